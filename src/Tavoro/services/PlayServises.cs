using System.Globalization;
using Engine.Core;
using Engine.Injection;
using Platform.GameServices;
using Tavoro.Script.Signals.PlayServiesesSignals;

/// <summary>
/// The one place the game talks to the game-services platform: sign-in and sign-out, leaderboard posts
/// and loads, achievements, and the platform's own screens. It listens to the click, add-score and
/// multi-achievement signals between <see cref="Initialize"/> and <see cref="Dispose"/>. The sign-in state
/// is the platform's, read afresh on every call; every platform answer reaches it on the main thread.
/// </summary>
public sealed class PlayServises : IInitializable, IDisposable
{
    private readonly AddScoreSignal AddScoreSignal;
    private readonly AchivmentWithScore AchivmentWithScore;
    private readonly ClickOnSignal ClickOnSignal;
    private readonly MultiAchivmentsSignal MultiAchivmentsSignal;

    [Inject]
    private IGameServices _platform = null!;

    [Inject]
    private ILog _log = null!;

    private static readonly Action<bool> IgnoreAnswer = static _ => { };

    private readonly Dictionary<string, UnlockAnswerLog> _answerLogs = new(StringComparer.Ordinal);
    private readonly LogLine _line = new();

    public PlayServises(AddScoreSignal addScoreSignal, AchivmentWithScore achivmentWithScore, ClickOnSignal clickOnSignal, MultiAchivmentsSignal multiAchivmentsSignal)
    {
        AddScoreSignal = addScoreSignal;
        AchivmentWithScore = achivmentWithScore;
        ClickOnSignal = clickOnSignal;
        MultiAchivmentsSignal = multiAchivmentsSignal;
    }

    public void Initialize()
    {
        Init();
        ClickOnSignal.Listen(GetAchiv);
        AddScoreSignal.Listen(AddScore);
        MultiAchivmentsSignal.Listen(GiveMultiAchivments);
    }

    public void Dispose()
    {
        ClickOnSignal.Unlisten(GetAchiv);
        AddScoreSignal.Unlisten(AddScore);
        MultiAchivmentsSignal.Unlisten(GiveMultiAchivments);
    }

    /// <summary>Activates the game-services client.</summary>
    public void Init()
    {
        _platform.Activate();
        _log.Info("Init Playservises");
    }

    /// <summary>True while the local user is signed in.</summary>
    public bool CheckStatuse() => _platform.IsAuthenticated;

    /// <summary>
    /// True when the last failed sign-in was the player's own cancel, false when the platform failed
    /// without the player; read it in the failure callback of <see cref="SignIn"/>.
    /// </summary>
    public bool LastSignInCancelled => _platform.LastSignInCancelled;

    /// <summary>
    /// Signs in when signed out (the answer comes later: <paramref name="afterSignIn"/> on success,
    /// <paramref name="afterSignOut"/> otherwise); signs out at once when signed in, then runs <paramref name="afterSignOut"/>.
    /// </summary>
    public void SignIn(Action? afterSignIn, Action? afterSignOut)
    {
        if (!_platform.IsAuthenticated)
        {
            _platform.Authenticate((success, _) =>
            {
                if (success)
                {
                    afterSignIn?.Invoke();
                }
                else
                {
                    afterSignOut?.Invoke();
                }
            });
            return;
        }

        _platform.SignOut();
        afterSignOut?.Invoke();
    }

    /// <summary>Hands the local user's entry of the leaderboard to <paramref name="act"/> (0 and 0 when it is not on the page).</summary>
    public void LoadScore(string leaderBoard, Action<long, int> act)
    {
        if (!_platform.IsAuthenticated)
        {
            return;
        }

        _platform.LoadScores(leaderBoard, scores =>
        {
            string localId = _platform.LocalUserId;
            foreach (ScoreEntry entry in scores)
            {
                _log.Info(string.Format(CultureInfo.InvariantCulture, "curent User ID : {0} , user : {1} ", localId, entry.UserId));
                if (string.Equals(entry.UserId, localId, StringComparison.Ordinal))
                {
                    _log.Info(string.Format(CultureInfo.InvariantCulture, "curent User ID : {0} , curent User Rank : {1} ", entry.Value, entry.Rank));
                    act(entry.Value, entry.Rank);
                    return;
                }
            }

            act(0, 0);
        });
    }

    /// <summary>Reports achievement progress (100 unlocks); the answer is logged. No sign-in check here.</summary>
    public void UnlockAchivment(string id, float progres)
    {
        // One answer handler per achievement, with its two log lines made once: a report repeated on every
        // tap (after the score jumped past a threshold) costs no garbage.
        if (!_answerLogs.TryGetValue(id, out UnlockAnswerLog? answer))
        {
            answer = new UnlockAnswerLog(_log, id);
            _answerLogs.Add(id, answer);
        }

        _platform.ReportProgress(id, progres, answer.Logged);
    }

    public void ShowAchivmentUI()
    {
        if (_platform.IsAuthenticated)
        {
            _platform.ShowAchievementsUI();
        }
    }

    public void ShowLeaderBoard()
    {
        if (_platform.IsAuthenticated)
        {
            _platform.ShowLeaderboardUI();
        }
    }

    /// <summary>Loads the local user's profile and logs its name; for diagnostics.</summary>
    public void CheckShareBoardsData()
    {
        if (!_platform.IsAuthenticated)
        {
            return;
        }

        _platform.LoadUsers([_platform.LocalUserId], profiles =>
        {
            UserProfile? prof = profiles.Count > 0 ? profiles[^1] : null;
            _log.Info(prof is null ? "prof == null" : "+++" + prof.UserName);
        });
    }

    private void GetAchiv(long clicks)
    {
        if (!CheckStatuse())
        {
            return;
        }

        string id = AchivmentWithScore.GetAchivment(clicks);
        if (id.Length > 0)
        {
            UnlockAchivment(id, 100);
        }
    }

    private void AddScore(long click, string id, Action? AfterScoreAdded)
    {
        if (!_platform.IsAuthenticated)
        {
            return;
        }

        LogScorePost(_platform.LocalUserId, click, id);
        _platform.ReportScore(click, id, AfterScoreAdded is null ? IgnoreAnswer : Answer(AfterScoreAdded));
    }

    // A method of its own, so that a post without a callback (every bubble burst) makes no closure.
    private static Action<bool> Answer(Action afterScoreAdded) => _ => afterScoreAdded();

    /// <summary>
    /// "User id : {0} clicks : {1} , leader board {2} ", written from a kept buffer: a post on every bubble
    /// burst makes no garbage for its log line.
    /// </summary>
    private void LogScorePost(string userId, long click, string id)
    {
        _line.Clear().Append("User id : ").Append(userId).Append(" clicks : ").Append(click).Append(" , leader board ").Append(id).Append(" ");
        _log.Info(_line.Text);
    }

    private void GiveMultiAchivments(long clicks)
    {
        if (!_platform.IsAuthenticated)
        {
            return;
        }

        foreach (string id in AchivmentWithScore.GetAchivmets(clicks))
        {
            if (!string.IsNullOrEmpty(id))
            {
                UnlockAchivment(id, 100);
            }
        }
    }

    /// <summary>Logs the platform's answer to an achievement report: "UnlockAchivment --- > ID  True" (or False).</summary>
    private sealed class UnlockAnswerLog
    {
        private readonly ILog _log;
        private readonly string _succeeded;
        private readonly string _failed;

        public UnlockAnswerLog(ILog log, string id)
        {
            _log = log;
            _succeeded = "UnlockAchivment --- > " + id + "  True";
            _failed = "UnlockAchivment --- > " + id + "  False";
            Logged = success => _log.Info(success ? _succeeded : _failed);
        }

        public Action<bool> Logged { get; }
    }
}
