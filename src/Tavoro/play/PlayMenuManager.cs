using Engine.Core;
using Engine.Device;
using Engine.Injection;
using Engine.UI;
using Tavoro.Script;
using Tavoro.Script.Statistics;
using Tavoro.Script.SuperMode;
using static ProjectContextSO;

/// <summary>
/// The play screen: counts taps on the click button into the score while a network is reported,
/// announces each tap on <see cref="ClickOnSignal"/>, and posts and saves the score when the player
/// returns to the menu, or the app is paused or quits. While the score changes it is also saved and
/// posted every <see cref="AutosaveSeconds"/> seconds of game time, so a crash loses at most that much play.
/// </summary>
public sealed class PlayMenuManager : Component
{
    public const string SceneMenu = "Menu";

    /// <summary>The most play a crash, a kill or a power cut can take away, in seconds of game time.</summary>
    public const double AutosaveSeconds = 2;

    public Text Text = null!;
    public Button Clicks = null!;
    public Button Menu = null!;

    [Inject]
    private AddScoreSignal AddScoreSignal = null!;

    [Inject]
    private ClickOnSignal ClickOnSignal = null!;

    [Inject]
    private GlobalHolder Holder = null!;

    [Inject]
    private LocalSave LocalSave = null!;

    /// <summary>This screen's own bubble manager (a new one for every visit).</summary>
    [Inject]
    private BubbleManager BubbleManager = null!;

    [Inject]
    private GameSounds Sounds = null!;

    [Inject]
    private StatisticsKeeper Statistics = null!;

    /// <summary>The longest frame that counts whole as time played (a stall or a stop in a debugger counts this much).</summary>
    private const double LongestPlayedFrame = 0.25;

    private bool _paused;

    // The score as last saved from this screen, and when.
    private long _savedScore;
    private double _savedAt;

    protected override void Start()
    {
        InitBubbleModes();
        InitScoreCount();
        InitClickButton();
        InitMenuButton();
        _savedScore = Holder.Score;
        _savedAt = Runtime.Time.TimeAsDouble;
    }

    private void InitBubbleModes()
    {
        if (Holder.Mode == Mode.bubble)
        {
            BubbleManager.AddBubbles();
        }
    }

    private void InitScoreCount() => Text.SetNumber(Holder.Score);

    private void InitClickButton()
    {
        Mode mode = Holder.Mode;
        if (mode == Mode.normal)
        {
            Clicks.OnClick.AddListener(AddClicks);
        }
        else
        {
            Clicks.OnClick.AddListener(BubbleMode);
        }

        Runtime.Input.MultiTouchEnabled = mode == Mode.normal;
        Clicks.OnClick.AddListener(() => FireClickSignal(Holder.Score));
    }

    private void InitMenuButton()
    {
        Menu.OnClick.AddListener(() => Runtime.Scenes.LoadScene(SceneMenu));
        Menu.OnClick.AddListener(() => AddScoreSignal.Fire(Holder.Score, GPGSIds.leaderboard_top_clicker, null));
        Menu.OnClick.AddListener(() =>
        {
            _savedScore = Holder.Score;
            _savedAt = Runtime.Time.TimeAsDouble;
            LocalSave.SaveData(Holder, Constant.SavedScore);
        });
    }

    private bool NetworkReachable => Runtime.Network.Reachability != NetworkReachability.NotReachable;

    private void AddClicks()
    {
        if (!NetworkReachable)
        {
            return;
        }

        Holder.Score = ScoreMath.Add(Holder.Score, 1);
        Statistics.Tap(Runtime.Time.TimeAsDouble);
    }

    /// <summary>In bubble mode a tap goes to the newest live bubble, which pays when it bursts.</summary>
    private void BubbleMode()
    {
        if (!NetworkReachable)
        {
            return;
        }

        Statistics.Tap(Runtime.Time.TimeAsDouble);
        BubbleManager.Click(1);
    }

    private void FireClickSignal(long score)
    {
        if (!NetworkReachable)
        {
            return;
        }

        ClickOnSignal.Fire(score);
        Sounds.Play(GameSounds.Tap);
    }

    protected override void Update()
    {
        Text.SetNumber(Holder.Score);
        if (!_paused)
        {
            Statistics.Played(Math.Min(Runtime.Time.DeltaTime, LongestPlayedFrame));
        }

        Autosave();
    }

    /// <summary>
    /// Saves and posts a changed score once <see cref="AutosaveSeconds"/> have passed since the last save;
    /// never on a tap. Taps that changed only the statistics (into bubbles that have not burst) are saved, not posted.
    /// </summary>
    private void Autosave()
    {
        double now = Runtime.Time.TimeAsDouble;
        if ((Holder.Score == _savedScore && !Statistics.Changed) || now - _savedAt < AutosaveSeconds)
        {
            return;
        }

        if (Holder.Score == _savedScore)
        {
            _savedAt = now;
            LocalSave.SaveData(Holder, Constant.SavedScore);
            return;
        }

        PostAndSave();
    }

    protected override void OnApplicationPause(bool paused)
    {
        _paused = paused;
        if (!paused || !GameObject.Exists(GameObject))
        {
            return;
        }

        PostAndSave();
    }

    protected override void OnApplicationQuit() => PostAndSave();

    private void PostAndSave()
    {
        _savedScore = Holder.Score;
        _savedAt = Runtime.Time.TimeAsDouble;
        AddScoreSignal.Fire(Holder.Score, GPGSIds.leaderboard_top_clicker, null);
        LocalSave.SaveData(Holder, Constant.SavedScore);
    }
}
