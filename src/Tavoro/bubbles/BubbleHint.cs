using Engine.Core;
using Engine.Injection;
using Engine.Storage;
using static ProjectContextSO;

namespace Tavoro.Script.SuperMode;

/// <summary>
/// The first visit to bubble mode says in one line what to do; the preferences remember under
/// <see cref="PreferenceKey"/> that it was shown, so later visits go without it. It goes when its
/// seconds are over or once the player's first bubble bursts, whichever comes first.
/// </summary>
public sealed class BubbleHint : Component
{
    /// <summary>The preferences key: "1" once the hint has been shown.</summary>
    public const string PreferenceKey = "XpTavoro.BubbleHintSeen";

    public const string Message = "Tap the button to pop the ringed bubble";

    /// <summary>Seconds of game time the hint stays when no bubble bursts first.</summary>
    public const float ShowSeconds = 8f;

    /// <summary>Where the hint shows; set by the layout.</summary>
    public GameToast Toast = null!;

    [Inject]
    private GlobalHolder _holder = null!;

    [Inject]
    private IPreferences _preferences = null!;

    // The score when the hint came up: a burst raises it.
    private long _scoreAtStart;

    protected override void Start()
    {
        if (_holder.Mode != Mode.bubble || _preferences.GetString(PreferenceKey, "0") == "1")
        {
            return;
        }

        Toast.ShowSeconds = ShowSeconds;
        Toast.Show(Message);
        _preferences.SetString(PreferenceKey, "1");
        _preferences.Save();
        _scoreAtStart = _holder.Score;
    }

    protected override void Update()
    {
        if (Toast.Showing == Message && _holder.Score != _scoreAtStart)
        {
            Toast.Hide();
        }
    }
}
