using Engine.Core;
using Engine.Device;
using Engine.Injection;
using Engine.Storage;

namespace Tavoro.Script;

/// <summary>
/// The game's sounds: a tap for every counted tap, a pop for a burst bubble, a chime for a reward (the
/// reward popup's and the multiplier offer's), and the popup sound when a popup opens. The player's choice
/// of sound on or off is kept in the preferences under <see cref="PreferenceKey"/> and applies at once.
/// Playing only hands the sound to the audio thread, so a tap is counted and drawn without waiting.
/// </summary>
/// <remarks>
/// The sounds hear no signal: the game's signals have the listeners its rules give them and no more.
/// The code that makes a moment asks for its sound where it happens (the play screen for a counted tap,
/// a bubble for its burst, the reward popup and the multiplier offer for their rewards, a popup for its
/// opening), as a button shows its own press.
/// </remarks>
public sealed class GameSounds : IInitializable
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

    public GameSounds(IAudio audio, IPreferences preferences, ILog log)
    {
        _audio = audio;
        _preferences = preferences;
        _log = log;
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

    /// <summary>Takes the player's sound switch from the preferences before anything plays.</summary>
    public void Initialize() => _audio.Muted = _preferences.GetString(PreferenceKey, "1") == "0";

    /// <summary>Plays one of the game's sounds (nothing while muted or paused).</summary>
    public void Play(string sound) => _audio.Play(sound);
}
