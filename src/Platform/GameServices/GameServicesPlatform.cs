using Engine.Core;
using Platform.GameServices.Screens;

namespace Platform.GameServices;

/// <summary>
/// What every game-services platform does the same way, whatever keeps its data: the queue of sign-in
/// requests (one sign-in at a time; every caller waiting meanwhile hears its outcome), answers handed to
/// the main thread in the order they were asked and each guarded, so a failing callback is logged and
/// harms no other, and the platform's screens and unlock toast over the game. A platform adds where its
/// data lives (<see cref="Local.LocalGameServices"/>: SQLite on its worker thread;
/// <see cref="Online.OnlineGameServices"/>: the server over HTTP).
/// </summary>
/// <remarks>
/// Threading: every member is called on the main thread; a platform's own threads reach the game only
/// through <see cref="MainThread"/>. Lifetime: the host makes the platform, hands it to the game, and
/// disposes it after the quit.
/// </remarks>
public abstract class GameServicesPlatform : IGameServices, IDisposable
{
    /// <summary>What the sign-in card says when the file of this machine's profiles was damaged and set aside.</summary>
    public const string ProfilesSetAsideNotice = "Your profiles were damaged; a copy was kept.";

    // Main thread only.
    private readonly Queue<PendingAnswer> _answers = new();
    private readonly Action _deliverNextAnswer;
    private List<Action<bool, string>>? _signInWaiting;
    private GameObject? _screen;
    private UnlockToast? _toast;
    private int _sessionVersion;
    private readonly List<Action<ProfileSwitch>> _profileListeners = [];

    protected GameServicesPlatform(Runtime runtime, string dataFolder, GameServicesConfig config, TimeProvider? time)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(config);
        Runtime = runtime;
        MainThread = runtime.MainThread;
        Log = runtime.Log;
        Time = time ?? TimeProvider.System;
        Config = config;
        DataFolder = dataFolder;
        _deliverNextAnswer = DeliverNextAnswer;
    }

    /// <summary>The game's achievements and leaderboards.</summary>
    public GameServicesConfig Config { get; }

    /// <summary>The folder the platform keeps its files in.</summary>
    public string DataFolder { get; }

    /// <summary>Time zone the screens show unlock times in.</summary>
    public TimeZoneInfo TimeZone { get; init; } = TimeZoneInfo.Local;

    public abstract bool IsAuthenticated { get; }

    public abstract string LocalUserId { get; }

    public abstract string LocalUserName { get; }

    /// <summary>None unless a platform's delivery says otherwise.</summary>
    public virtual ServiceTrouble Trouble => ServiceTrouble.None;

    public bool LastSignInCancelled { get; private set; }

    public abstract string ProfileKey { get; }

    /// <summary>Nothing waits on a server here unless a platform says otherwise.</summary>
    public virtual void RetryNow()
    {
    }

    /// <summary>A platform whose profiles live on this machine has none to make again.</summary>
    public virtual void MakeProfileAgain(Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Answer(() => callback(false, "This game service keeps its profiles on this machine."));
    }

    public void ListenProfileSwitch(Action<ProfileSwitch> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _profileListeners.Add(listener);
    }

    internal UnlockToast? Toast => _toast;

    protected Runtime Runtime { get; }

    protected IMainThread MainThread { get; }

    protected ILog Log { get; }

    protected TimeProvider Time { get; }

    /// <summary>True while a sign-in is under way and callers wait for its outcome.</summary>
    protected bool SignInUnderWay => _signInWaiting is not null;

    /// <summary>
    /// Counts sign-ins and sign-outs: an answer about a session that arrives after the count moved (the
    /// remembered player read at start, say) is stale and must change nothing.
    /// </summary>
    protected int SessionVersion => _sessionVersion;

    /// <summary>The screen open over the game, or null.</summary>
    protected GameObject? Screen => _screen is not null && GameObject.Exists(_screen) ? _screen : null;

    public abstract void Activate();

    /// <summary>
    /// Signs a player in: a signed-in player is answered at once (in a later frame); a request while a
    /// sign-in is under way waits for that one's outcome; otherwise <see cref="BeginSignIn"/> starts one.
    /// </summary>
    public void Authenticate(Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsAuthenticated)
        {
            Answer(() => callback(true, string.Empty));
            return;
        }

        if (_signInWaiting is not null)
        {
            _signInWaiting.Add(callback);
            return;
        }

        _signInWaiting = [callback];
        _sessionVersion++;
        BeginSignIn();
    }

    public abstract void SignOut();

    /// <summary>
    /// Reports a score: an unknown leaderboard or no signed-in player is answered failure (in a later
    /// frame) and logged; otherwise the platform takes it (<see cref="ReportSignedInScore"/>).
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (Config.FindLeaderboard(leaderboardId) is null)
        {
            Log.Error($"game services: unknown leaderboard \"{leaderboardId}\"; the score was not reported");
            Answer(callback, false);
            return;
        }

        if (!IsAuthenticated)
        {
            Log.Warning("game services: a score was reported while no player is signed in");
            Answer(callback, false);
            return;
        }

        ReportSignedInScore(score, leaderboardId, callback);
    }

    /// <summary>
    /// Reports achievement progress: an unknown achievement or no signed-in player is answered failure (in
    /// a later frame) and logged; otherwise the platform takes it (<see cref="ReportSignedInProgress"/>).
    /// </summary>
    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        AchievementDefinition? achievement = Config.FindAchievement(achievementId);
        if (achievement is null)
        {
            Log.Error($"game services: unknown achievement \"{achievementId}\"");
            Answer(callback, false);
            return;
        }

        if (!IsAuthenticated)
        {
            Log.Warning($"game services: progress of {achievement.Title} was reported while no player is signed in");
            Answer(callback, false);
            return;
        }

        ReportSignedInProgress(achievement, progress, callback);
    }

    public abstract void LoadScores(string leaderboardId, Action<IReadOnlyList<ScoreEntry>> callback);

    public abstract void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile?>> callback);

    public abstract void LoadAchievements(Action<IReadOnlyList<AchievementState>?> callback);

    public abstract void ImportAchievements(IReadOnlyList<AchievementState> unlocked, Action<bool> callback);

    /// <summary>A platform on this machine alone counts no XP per machine: nothing to note.</summary>
    public virtual void ScoreTakenIn(string leaderboardId, long score)
    {
    }

    /// <summary>A platform on this machine alone has no link codes.</summary>
    public virtual void CarryWithLinkCodes(Func<string?> capture, Action<string> arrived)
    {
    }

    /// <summary>A platform on this machine alone holds no statistics: the game's save keeps them.</summary>
    public virtual void ReportStatistics(Services.Contracts.MachineStatistics statistics)
    {
    }

    public virtual void LoadStatistics(Action<IReadOnlyList<Services.Contracts.MachineStatistics>?> callback) => Answer(() => callback(null));

    public abstract void ShowAchievementsUI();

    public abstract void ShowLeaderboardUI();

    public abstract void Dispose();

    /// <summary>The signed-in player's score on a known leaderboard; answers <paramref name="callback"/> once.</summary>
    protected abstract void ReportSignedInScore(long score, string leaderboardId, Action<bool> callback);

    /// <summary>The signed-in player's progress of a known achievement; answers <paramref name="callback"/> once.</summary>
    protected abstract void ReportSignedInProgress(AchievementDefinition achievement, double progress, Action<bool> callback);

    /// <summary>Starts a sign-in; it ends with <see cref="AnswerSignIn"/>.</summary>
    protected abstract void BeginSignIn();

    /// <summary>
    /// A profile is the signed-in one now: every <see cref="ListenProfileSwitch"/> listener hears it, each
    /// guarded, before the caller answers anyone about the sign-in. Call it on the main thread, right after
    /// the platform's own state names the new player.
    /// </summary>
    protected void ProfileSignedIn(string key, string lastKey, string replaces = "")
    {
        var change = new ProfileSwitch(key, lastKey, replaces);
        foreach (Action<ProfileSwitch> listener in _profileListeners)
        {
            Guarded(() => listener(change), "taking in the signed-in profile's records");
        }
    }

    /// <summary>Ends the session on this side: answers about the old one that are still on their way are stale.</summary>
    protected void SessionEnded() => _sessionVersion++;

    /// <summary>Ends the sign-in under way: every caller waiting for it hears the outcome, in the order they asked.</summary>
    protected void AnswerSignIn(bool success, string message, bool cancelled = false)
    {
        LastSignInCancelled = cancelled;
        List<Action<bool, string>>? waiting = _signInWaiting;
        _signInWaiting = null;
        foreach (Action<bool, string> callback in waiting ?? [])
        {
            Guarded(() => callback(success, message), "a sign-in callback");
        }
    }

    /// <summary>An answer that needs neither storage nor the server, still handed to the caller in a later frame, in order.</summary>
    protected void Answer(Action answer)
    {
        _answers.Enqueue(new PendingAnswer(answer, null, false));
        HandOverAnswer(_deliverNextAnswer);
    }

    /// <summary>
    /// <see cref="Answer(Action)"/> with <paramref name="result"/>, queued as it is rather than wrapped in a
    /// closure: reports during play (every burst, every autosave) answer here, and they make no garbage.
    /// </summary>
    protected void Answer(Action<bool> callback, bool result)
    {
        _answers.Enqueue(new PendingAnswer(null, callback, result));
        HandOverAnswer(_deliverNextAnswer);
    }

    /// <summary>
    /// Sends <paramref name="deliver"/> (which answers the oldest queued answer) to the main thread. A
    /// platform whose answers to earlier questions may still be on its worker sends it behind them.
    /// </summary>
    protected virtual void HandOverAnswer(Action deliver) => MainThread.Post(deliver);

    /// <summary>Runs <paramref name="action"/>; a failure is logged and goes no further.</summary>
    protected void Guarded(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"game services: {what} failed: {e}");
        }
    }

    /// <summary>Shows a platform screen over the game, closing the one open before.</summary>
    protected void OpenScreen(GameObject screen)
    {
        if (_screen is not null && GameObject.Exists(_screen) && _screen != screen)
        {
            GameObject.Destroy(_screen);
        }

        _screen = screen;
    }

    /// <summary>The unlock toast for <paramref name="title"/>.</summary>
    protected void ShowToast(string title)
    {
        if (_toast is null || _toast.IsDestroyed)
        {
            _toast = UnlockToast.Create(Runtime);
        }

        _toast.Show(title);
    }

    /// <summary>Main thread: answers the oldest queued answer.</summary>
    private void DeliverNextAnswer()
    {
        if (!_answers.TryDequeue(out PendingAnswer answer))
        {
            return;
        }

        try
        {
            if (answer.Plain is not null)
            {
                answer.Plain();
            }
            else
            {
                answer.Flag!(answer.Result);
            }
        }
        catch (Exception e)
        {
            Log.Error($"game services: an answer failed: {e}");
        }
    }

    private readonly record struct PendingAnswer(Action? Plain, Action<bool>? Flag, bool Result);
}
