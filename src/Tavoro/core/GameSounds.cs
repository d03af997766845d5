using Engine.Core;
using Engine.Device;
using Engine.Injection;
using Engine.Storage;
using Tavoro.Script.Signals;
using Tavoro.Script.Signals.PlayServiesesSignals;
using Tavoro.Script.SuperMode;

namespace Tavoro.Script;

/// <summary>
/// The game's sounds: a tap for every counted tap, a pop for a burst bubble, a chime for a reward (the
/// reward popup's and the multiplier offer's), and the popup sound when a popup opens. The player's choice
/// of sound on or off is kept in the preferences under <see cref="PreferenceKey"/> and applies at once.
/// Playing only hands the sound to the audio thread, so a tap is counted and drawn without waiting.
/// </summary>
public sealed class GameSounds : IInitializable, IDisposable
{
    /// <summary>The preferences key of the sound switch: "1" on (the default), "0" off.</summary>
    public const string PreferenceKey = "XpTavoro.SoundOn";

    public const string Tap = "tap";
    public const string Burst = "burst";
    public const string Reward = "reward";
    public const string Popup = "popup";

    private readonly IAudio _audio;
    private readonly IPreferences _preferences;
    private readonly ILog _log;
    private readonly ClickOnSignal _click;
    private readonly EmotionSignal _emotion;
    private readonly ProductConsumedSignal _product;
    private readonly MultiAchivmentsSignal _multi;

    public GameSounds(IAudio audio, IPreferences preferences, ILog log, ClickOnSignal click, EmotionSignal emotion, ProductConsumedSignal product, MultiAchivmentsSignal multi)
    {
        _audio = audio;
        _preferences = preferences;
        _log = log;
        _click = click;
        _emotion = emotion;
        _product = product;
        _multi = multi;
    }

    /// <summary>Whether the game is heard; set by the menu's sound switch, kept across runs.</summary>
    public bool On
    {
        get => !_audio.Muted;
        set
        {
            if (On == value)
            {
                return;
            }

            _audio.Muted = !value;
            _preferences.SetString(PreferenceKey, value ? "1" : "0");
            _preferences.Save();
            _log.Info(value ? "sound on" : "sound off");
        }
    }

    public void Initialize()
    {
        _audio.Muted = _preferences.GetString(PreferenceKey, "1") == "0";
        _click.Listen(OnClick);
        _emotion.Listen(OnBurst);
        _product.Listen(OnProduct);
        _multi.Listen(OnMultiplied);
    }

    /// <summary>Plays one of the game's sounds (nothing while muted or paused).</summary>
    public void Play(string sound) => _audio.Play(sound);

    private void OnClick(long score) => _audio.Play(Tap);

    private void OnBurst(Engine.Core.GameObject bubble) => _audio.Play(Burst);

    private void OnProduct(string id) => _audio.Play(Reward);

    private void OnMultiplied(long score) => _audio.Play(Reward);

    public void Dispose()
    {
        _click.Unlisten(OnClick);
        _emotion.Unlisten(OnBurst);
        _product.Unlisten(OnProduct);
        _multi.Unlisten(OnMultiplied);
    }
}
