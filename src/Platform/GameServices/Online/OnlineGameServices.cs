using System.Globalization;
using Engine.Core;
using Platform.Ads;
using Platform.GameServices.Screens;
using Platform.Threading;
using Services.Contracts;

namespace Platform.GameServices.Online;

/// <summary>
/// The game-services platform as a client of the shared game-services server: profiles kept on this
/// machine as device credentials, sign-in to the server, leaderboards with their day, week and all-time
/// spans, achievements, and the platform's own screens drawn over the game. Every call to the server
/// runs on the platform's worker thread (<see cref="AsyncWorker"/>); every answer is handed to the main
/// thread with <see cref="IMainThread.Post"/> and reaches the game in a later frame, never inside the
/// call that asked. A server that cannot be reached answers failure after the call's timeout.
/// </summary>
/// <remarks>
/// A reported score is kept in the <see cref="ScoreOutbox"/> before the report is answered, and sent with
/// every reward receipt earned since the last accepted post: at most one post per leaderboard every
/// <see cref="OnlineOptions.PostInterval"/> while playing, at once on a pause, a scene switch, a
/// leaderboard load (which answers only after it) and the quit. Scores the server cannot take now are
/// posted again after a pause that doubles from one second to thirty. Call everything except
/// <see cref="Dispose"/> on the main thread.
/// </remarks>
public sealed partial class OnlineGameServices : GameServicesPlatform, IRewardReceiver
{
    /// <summary>Entries a leaderboard load answers with: the top of the all-time board, and the player's own entry.</summary>
    public const int DefaultPageSize = 25;

    private readonly OnlineOptions _options;
    private readonly ServicesClient _client;
    private readonly AsyncWorker _worker;
    private readonly DeviceProfiles _profiles;
    private readonly ScoreOutbox _outbox;
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tokens = new(StringComparer.Ordinal);
    private readonly HashSet<(string Player, string Achievement)> _knownUnlocked = new();
    private readonly Dictionary<(string Player, string Achievement), List<Action<bool>>> _unlocking = new();
    private readonly Dictionary<(string Player, string Board), long> _knownScores = new();
    private readonly List<RewardGrant> _grants = new();
    private Session? _session;
    private OnlinePump? _pump;
    private bool _activated;
    private bool _disposed;

    public OnlineGameServices(Runtime runtime, string dataFolder, GameServicesConfig config, OnlineOptions options, TimeProvider? time = null, HttpMessageHandler? handler = null)
        : base(runtime, dataFolder, config, time)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _profiles = DeviceProfiles.Load(dataFolder, options.Server, Log, Time);
        _outbox = new ScoreOutbox(dataFolder, Log, Time);
        _client = new ServicesClient(options, handler);
        _worker = new AsyncWorker("game-services-online", e => MainThread.Post(() => Log.Error($"game services: unexpected failure: {e}")));
        _retry = BuildRetry();
    }

    /// <summary>The online platform for a runtime, with the game's achievement and leaderboard identifiers from the shipped assets.</summary>
    public static OnlineGameServices Create(Runtime runtime, string dataFolder, OnlineOptions options, TimeProvider? time = null)
        => new(runtime, dataFolder, GameServicesConfig.LoadFrom(runtime.Resources), options, time);

    public Uri Server => _options.Server;

    /// <summary>The server as messages name it.</summary>
    public string HostText => _options.HostText;

    /// <summary>The thread that talks to the server.</summary>
    public int WorkerThreadId => _worker.ManagedThreadId;

    public override bool IsAuthenticated => _session is not null;

    public override string LocalUserId => _session?.PlayerId ?? string.Empty;

    public override string LocalUserName => _session?.Name ?? string.Empty;

    public override string ProfileKey => _session is { } session ? KeyOf(session.PlayerId) : string.Empty;

    /// <summary>The profile key of a player of this server.</summary>
    public string KeyOf(string playerId) => $"online:{_options.Server.AbsoluteUri}#{playerId}";

    /// <summary>This machine's profiles for the server.</summary>
    public IReadOnlyList<DeviceProfile> Profiles => _profiles.Profiles;

    /// <summary>The scores reported and not yet accepted by the server.</summary>
    public IReadOnlyList<UnsentScore> Unsent => _outbox.Unsent;

    /// <summary>The statistics reported and not yet taken by the server.</summary>
    public IReadOnlyList<UnsentStatistics> UnsentStatistics => _outbox.UnsentStatistics;

    public string? RewardedPlayerId => _session?.PlayerId;

    internal OnlineSignInOverlay? SignInScreen => _signIn is { IsDestroyed: false } s ? s : null;

    internal OnlineLeaderboardsOverlay? LeaderboardsScreen => Screen?.GetComponent<OnlineLeaderboardsOverlay>();

    /// <summary>Waits until the worker has finished what it was asked so far (its answers still wait for the next frame).</summary>
    public bool Flush(TimeSpan? timeout = null) => _worker.WaitIdle(timeout ?? TimeSpan.FromSeconds(20));

    public override void Activate()
    {
        if (_activated)
        {
            return;
        }

        _activated = true;
        _pump = OnlinePump.Create(Runtime, this);
        if (_profiles.Remembered is { } remembered && _profiles.Find(remembered) is { } profile)
        {
            // The start's one sign-in call: a sign-in asked for meanwhile waits for this answer (see BeginSignIn).
            int version = SessionVersion;
            _silentResumeOut = true;
            Call(
                ct => ResumeAsync(profile.Credential, ct),
                session =>
                {
                    _silentResumeOut = false;
                    if (_session is null && (version == SessionVersion || _signInWaitsForSilentResume))
                    {
                        // Unchanged since the start, or a sign-in asked for meanwhile waits for this very answer.
                        _signInWaitsForSilentResume = false;
                        StartSession(session, profile.Credential);
                    }
                    else
                    {
                        SignInAfterSilentResume(null);
                    }
                },
                problem =>
                {
                    _silentResumeOut = false;
                    Log.Info($"game services: {profile.Name} is not signed in yet ({Describe(problem)})");
                    SignInAfterSilentResume(problem);
                });
        }

        // Scores a previous run kept go first.
        DeliverSoon(immediate: true);
    }

    // ---- scores -----------------------------------------------------------------------------

    protected override void ReportSignedInScore(long score, string leaderboardId, Action<bool> callback)
    {
        Session session = _session!;
        SignGrants(session.PlayerId, leaderboardId, score);
        (string, string) key = (session.PlayerId, leaderboardId);
        _knownScores[key] = Math.Max(_knownScores.GetValueOrDefault(key), score);
        bool recorded = _outbox.Record(session.PlayerId, leaderboardId, score, session.Device);

        // Kept durably: the report is accepted, and the outbox sees it to the server.
        Answer(callback, true);
        if (recorded || HasReceipts(session.PlayerId))
        {
            DeliverSoon(immediate: Runtime.IsPaused);
        }
    }

    protected override void ReportSignedInProgress(AchievementDefinition achievement, double progress, Action<bool> callback)
    {
        Session session = _session!;
        (string, string) key = (session.PlayerId, achievement.Id);
        if (progress < 100 || _knownUnlocked.Contains(key))
        {
            // The server keeps unlocks only: partial progress and repeated unlocks need no call.
            Answer(callback, true);
            return;
        }

        if (_unlocking.TryGetValue(key, out List<Action<bool>>? waiting))
        {
            waiting.Add(callback);
            return;
        }

        Unlock(session, achievement, key, callback);
    }

    // A method of its own: its closures are made only when the server is asked, not for a repeated unlock.
    private void Unlock(Session session, AchievementDefinition achievement, (string, string) key, Action<bool> callback)
    {
        _unlocking[key] = [callback];
        var kept = new UnsentUnlock(session.PlayerId, achievement.Id);

        // Kept durably before the server is asked: an unlock made while it is away is delivered with the scores.
        _outbox.RecordUnlock(kept.PlayerId, kept.AchievementId);
        Call(
            ct => WithSessionAsync(session, token => _client.PostAsync<UnlockAnswer>(Routes.Unlock(achievement.Id), null, token, ct), ct),
            answer =>
            {
                _knownUnlocked.Add(key);
                if (answer.NewlyUnlocked)
                {
                    Log.Info($"game services: {session.Name} unlocked {answer.Achievement.Title}");
                    ShowToast(answer.Achievement.Title);
                }
                else if (answer.Pending)
                {
                    // Reached by a score still on its way: the server grants it when that score arrives.
                    Log.Info($"game services: {session.Name} unlocked {answer.Achievement.Title} (the server grants it with the score)");
                    ShowToast(answer.Achievement.Title);
                }

                _outbox.UnlockDelivered(kept);
                FinishUnlock(key, true);
            },
            problem =>
            {
                if (problem.IsUnreachable)
                {
                    // Kept: it goes with the next delivery once the server is back.
                    Log.Warning($"game services: unlocking {achievement.Title} could not reach the server ({Describe(problem)}); it is kept and sent again");
                    FinishUnlock(key, true);
                    DeliverSoon(immediate: false);
                    return;
                }

                Log.Error($"game services: unlocking {achievement.Title} failed: {Describe(problem)}");
                _outbox.UnlockDelivered(kept);
                FinishUnlock(key, false);
            });
    }

    private void FinishUnlock((string, string) key, bool success)
    {
        if (_unlocking.Remove(key, out List<Action<bool>>? callbacks))
        {
            foreach (Action<bool> callback in callbacks)
            {
                Guarded(() => callback(success), "a progress callback");
            }
        }
    }

    public override void LoadScores(string leaderboardId, Action<IReadOnlyList<ScoreEntry>> callback)
    {
        Session? session = _session;
        if (Config.FindLeaderboard(leaderboardId) is null || session is null)
        {
            Log.Error(session is null ? "game services: scores were asked for while no player is signed in" : $"game services: unknown leaderboard \"{leaderboardId}\"; no scores loaded");
            Answer(() => callback([]));
            return;
        }

        // What is unsent goes to the server first, so that the page answers with it.
        DeliveryBatch batch = TakeBatch();
        StopRedelivery();
        Run(async ct =>
        {
            DeliveryResult delivered = await DeliverAsync(batch, ct);
            IReadOnlyList<ScoreEntry>? page = null;
            ServicesException? failed = null;
            try
            {
                page = await LoadDefaultPageAsync(session, leaderboardId, ct);
            }
            catch (ServicesException e)
            {
                failed = e;
            }

            MainThread.Post(() =>
            {
                ApplyDelivery(delivered);
                IReadOnlyList<ScoreEntry> entries = page ?? [];
                if (failed is not null)
                {
                    Log.Error($"game services: loading the leaderboard failed: {Describe(failed)}");
                }

                UnsentScore[] unsent = _outbox.UnsentFor(leaderboardId).Where(u => u.PlayerId == session.PlayerId).ToArray();
                if (page is null && _outbox.TallyOf(session.PlayerId, leaderboardId) is { Level: > 0 } tally && tally.Device == session.Device)
                {
                    // No page: the score this machine reported last (delivered, so no longer unsent) is what the player has at least.
                    unsent = [.. unsent, new UnsentScore(session.PlayerId, leaderboardId, tally.Level)];
                }

                if (unsent.Length > 0)
                {
                    // Not on the server yet: the page counts the kept score in, so the player never sees less than they made.
                    entries = ScoreOutbox.WithUnsent(entries, unsent, DefaultPageSize + 1);
                }

                if (entries.FirstOrDefault(e => e.UserId == session.PlayerId) is { } mine)
                {
                    (string, string) key = (session.PlayerId, leaderboardId);
                    _knownScores[key] = Math.Max(_knownScores.GetValueOrDefault(key), mine.Value);
                }

                if (page is not null && _session == session)
                {
                    // The game takes the board's score of the player (XP other machines added in it): this
                    // machine's tally counts on from there. Only a page the server answered tells that.
                    _outbox.Adopt(session.PlayerId, leaderboardId, session.Device, entries.FirstOrDefault(e => e.UserId == session.PlayerId)?.Value ?? 0);
                }

                Guarded(() => callback(entries), "a leaderboard callback");
                DeliverSoon(immediate: false);
            });
        });
    }

    /// <summary>The top of the all-time board, with the player's own entry after it when it is further down.</summary>
    private async Task<IReadOnlyList<ScoreEntry>> LoadDefaultPageAsync(Session session, string board, CancellationToken ct)
    {
        LeaderboardPage top = await WithSessionAsync(session, t => _client.GetAsync<LeaderboardPage>(Routes.Top(board, LeaderboardSpan.AllTime, DefaultPageSize), t, ct), ct);
        var entries = top.Entries.Select(ToScoreEntry).ToList();
        RememberNames(top.Entries);
        if (!entries.Exists(e => e.UserId == session.PlayerId))
        {
            MyEntryAnswer mine = await WithSessionAsync(session, t => _client.GetAsync<MyEntryAnswer>(Routes.MyEntry(board, LeaderboardSpan.AllTime), t, ct), ct);
            if (mine.Entry is { } entry)
            {
                entries.Add(ToScoreEntry(entry));
            }
        }

        return entries;
    }

    internal static ScoreEntry ToScoreEntry(LeaderboardEntry e) => new(e.PlayerId, e.Score, (int)Math.Clamp(e.Rank, 0, int.MaxValue));

    private void RememberNames(IEnumerable<LeaderboardEntry> entries)
    {
        var list = entries.Select(e => (e.PlayerId, e.DisplayName)).ToArray();
        MainThread.Post(() =>
        {
            foreach ((string id, string name) in list)
            {
                _names[id] = name;
            }
        });
    }

    public override void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile?>> callback)
    {
        ArgumentNullException.ThrowIfNull(userIds);

        // The server names players on its boards; those met there and the signed-in one are known here.
        UserProfile?[] profiles = userIds.Select(id =>
            id is null ? null
            : _session is { } s && s.PlayerId == id ? new UserProfile(id, s.Name)
            : _names.TryGetValue(id, out string? name) ? new UserProfile(id, name)
            : null).ToArray();
        Answer(() => callback(profiles));
    }

    public override void LoadAchievements(Action<IReadOnlyList<AchievementState>?> callback)
    {
        Session? session = _session;
        if (session is null)
        {
            Answer(() => callback(null));
            return;
        }

        Call(
            ct => WithSessionAsync(session, t => _client.GetAsync<AchievementList>(Routes.Achievements, t, ct), ct),
            list => callback(list.Achievements.Select(a => new AchievementState(a.Id, a.Unlocked ? 100 : 0, a.Unlocked ? (a.UnlockedAt ?? Time.GetUtcNow()).UtcDateTime : null)).ToArray()),
            problem =>
            {
                Log.Error($"game services: loading achievements failed: {Describe(problem)}");
                callback(null);
            });
    }

    /// <summary>The server keeps its own unlock times: an imported achievement is unlocked as of now, through the usual report.</summary>
    public override void ImportAchievements(IReadOnlyList<AchievementState> unlocked, Action<bool> callback)
    {
        string[] ids = unlocked.Where(a => a.IsUnlocked && Config.FindAchievement(a.AchievementId) is not null).Select(a => a.AchievementId).Distinct(StringComparer.Ordinal).ToArray();
        if (ids.Length == 0)
        {
            Answer(() => callback(_session is not null));
            return;
        }

        int waiting = ids.Length;
        bool all = true;
        foreach (string id in ids)
        {
            ReportProgress(id, 100, ok =>
            {
                all &= ok;
                if (--waiting == 0)
                {
                    callback(all);
                }
            });
        }
    }

    /// <summary>The score came from outside this machine's play: this machine's tally counts on from it, adding nothing.</summary>
    public override void ScoreTakenIn(string leaderboardId, long score)
    {
        if (_session is { } session && Config.FindLeaderboard(leaderboardId) is not null)
        {
            _outbox.Adopt(session.PlayerId, leaderboardId, session.Device, score);
        }
    }

    // ---- statistics -------------------------------------------------------------------------

    /// <summary>Kept in the outbox before it returns, and posted with the next delivery round (merged on the server, so sending it twice counts nothing twice).</summary>
    public override void ReportStatistics(MachineStatistics statistics)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        if (_session is not { } session)
        {
            return;
        }

        if (statistics.Problem() is { } problem)
        {
            Log.Error($"game services: statistics not kept for the server: {problem}");
            return;
        }

        _outbox.RecordStatistics(session.PlayerId, statistics);
        DeliverSoon(immediate: Runtime.IsPaused);
    }

    public override void LoadStatistics(Action<IReadOnlyList<MachineStatistics>?> callback)
    {
        if (_session is not { } session)
        {
            Answer(() => callback(null));
            return;
        }

        Call(
            ct => WithSessionAsync(session, t => _client.GetAsync<StatisticsAnswer>(Routes.Statistics, t, ct), ct),
            answer => callback(_session == session ? answer.Machines.Where(m => m?.Problem() is null).ToArray() : null),
            problem =>
            {
                Log.Warning($"game services: the statistics could not be loaded: {Describe(problem)}");
                callback(null);
            });
    }

    // ---- screens ----------------------------------------------------------------------------

    public override void ShowAchievementsUI()
    {
        Session? session = _session;
        if (session is null)
        {
            Log.Warning("game services: the achievements screen needs a signed-in player");
            return;
        }

        Call(
            ct => WithSessionAsync(session, t => _client.GetAsync<AchievementList>(Routes.Achievements, t, ct), ct),
            list =>
            {
                var config = new GameServicesConfig
                {
                    Achievements = list.Achievements.Select(a => new AchievementDefinition { Id = a.Id, Title = a.Title, Description = a.Description, Goal = Config.FindAchievement(a.Id)?.Goal }).ToList(),
                    Leaderboards = Config.Leaderboards,
                };
                var states = list.Achievements.ToDictionary(
                    a => a.Id,
                    a => new AchievementState(a.Id, a.Unlocked ? 100 : 0, a.Unlocked ? (a.UnlockedAt ?? Time.GetUtcNow()).UtcDateTime : null),
                    StringComparer.Ordinal);
                foreach (AchievementInfo a in list.Achievements.Where(a => a.Unlocked))
                {
                    _knownUnlocked.Add((session.PlayerId, a.Id));
                }

                Dictionary<string, long> best = _knownScores.Where(k => k.Key.Item1 == session.PlayerId).ToDictionary(k => k.Key.Item2, k => k.Value, StringComparer.Ordinal);
                OpenScreen(AchievementsOverlay.Open(Runtime, config, states, null, TimeZone, best).GameObject);
            },
            problem =>
            {
                Log.Error($"game services: loading achievements failed: {Describe(problem)}");
                OpenScreen(AchievementsOverlay.Open(Runtime, Config, new Dictionary<string, AchievementState>(), ProblemLine("Achievements", problem), TimeZone).GameObject);
            });
    }

    public override void ShowLeaderboardUI()
    {
        Session? session = _session;
        if (session is null)
        {
            Log.Warning("game services: the leaderboards screen needs a signed-in player");
            return;
        }

        LeaderboardDefinition? board = Config.Leaderboards.FirstOrDefault();
        if (board is null)
        {
            return;
        }

        OnlineLeaderboardsOverlay overlay = OnlineLeaderboardsOverlay.Open(Runtime, board.Title, session.PlayerId);
        OpenScreen(overlay.GameObject);
        overlay.PageRequested = (span, cursor) => LoadBoardPage(overlay, session, board.Id, span, cursor);
        overlay.Show(LeaderboardSpan.AllTime);
    }

    private void LoadBoardPage(OnlineLeaderboardsOverlay overlay, Session session, string board, LeaderboardSpan span, string? cursor)
    {
        // The player's latest score goes first when it is still on its way, so their row is up to date.
        DeliveryBatch batch = cursor is null ? TakeBatch() : DeliveryBatch.Empty;
        if (!batch.IsEmpty)
        {
            StopRedelivery();
        }

        int request = overlay.BeginRequest();
        int rows = overlay.PageRows;
        Run(async ct =>
        {
            DeliveryResult delivered = batch.IsEmpty ? DeliveryResult.Nothing : await DeliverAsync(batch, ct);
            LeaderboardPage? page = null;
            MyEntryAnswer? mine = null;
            ServicesException? failed = null;
            try
            {
                Task<LeaderboardPage> top = WithSessionAsync(session, t => _client.GetAsync<LeaderboardPage>(Routes.Top(board, span, rows, cursor), t, ct), ct);
                Task<MyEntryAnswer> me = WithSessionAsync(session, t => _client.GetAsync<MyEntryAnswer>(Routes.MyEntry(board, span), t, ct), ct);
                page = await top;
                mine = await me;
                RememberNames(page.Entries);
            }
            catch (ServicesException e)
            {
                failed = e;
            }

            MainThread.Post(() =>
            {
                if (!batch.IsEmpty)
                {
                    ApplyDelivery(delivered);
                    DeliverSoon(immediate: false);
                }

                if (failed is not null)
                {
                    Log.Error($"game services: loading the leaderboard failed: {Describe(failed)}");
                    overlay.ShowProblem(request, ProblemLine("The leaderboard", failed));
                    return;
                }

                overlay.ShowPage(request, span, cursor, page!, mine!.Entry);
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"game services: leaderboard {Spans.ToPath(span)} page {overlay.PageNumber}: ")
                    + string.Join("; ", overlay.Shown.Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Rank} {e.DisplayName} {e.Score}"))));
            });
        });
    }

    private string ProblemLine(string what, ServicesException problem) => problem.IsUnreachable
        ? $"Can't reach the game services at {HostText}"
        : $"{what} could not be loaded: {problem.Message}";

    // ---- rewards ----------------------------------------------------------------------------

    /// <summary>A reward the ad network granted: signed at the next score report, in the kind the score shows it was used.</summary>
    public void Granted(RewardGrant grant)
    {
        ArgumentNullException.ThrowIfNull(grant);
        _grants.Add(grant);
        Log.Info($"game services: reward {grant.TransactionId} of {grant.Amount} granted to {grant.PlayerId}");
    }

    /// <summary>
    /// Turns the grants waiting for the player into receipts. A score that reached the last known score
    /// times the amount shows a multiplier; anything less, an amount added.
    /// </summary>
    private void SignGrants(string playerId, string board, long score)
    {
        if (_grants.Count == 0 || _profiles.Find(playerId) is not { } profile)
        {
            return;
        }

        // The score the game held before the rewards: this machine's, not the board's (another machine may have raised that).
        long before = _outbox.TallyOf(playerId, board) is { } tally && tally.Device == Session.DeviceOf(profile.Credential)
            ? tally.Level
            : _knownScores.GetValueOrDefault((playerId, board));
        var receipts = profile.Receipts.ToList();
        foreach (RewardGrant grant in _grants.Where(g => g.PlayerId == playerId && !g.IsSigned).ToArray())
        {
            bool multiplied = grant.Amount >= 2 && before > 0 && score / grant.Amount >= before;
            receipts.Add(grant.Sign(multiplied ? RewardKind.Multiply : RewardKind.Add));
            before = multiplied ? before * grant.Amount : before + grant.Amount;
        }

        _grants.RemoveAll(g => g.IsSigned || g.PlayerId == playerId);
        _profiles.Put(profile with { Receipts = receipts });
        SaveProfiles();
    }

    private bool HasReceipts(string playerId) => _profiles.Find(playerId) is { Receipts.Count: > 0 };

    /// <summary>Whether a score of a player this machine can sign in waits to be posted (what a delivery round would take), found without making anything.</summary>
    private bool HasUnsentOfOurs()
    {
        foreach (UnsentStatistics statistics in _outbox.UnsentStatistics)
        {
            if (_profiles.Find(statistics.PlayerId) is not null)
            {
                return true;
            }
        }

        foreach (UnsentUnlock unlock in _outbox.UnsentUnlocks)
        {
            if (_profiles.Find(unlock.PlayerId) is not null)
            {
                return true;
            }
        }

        IReadOnlyList<OutboxEntry> unsent = _outbox.Entries;
        for (int i = 0; i < unsent.Count; i++)
        {
            if (_profiles.Find(unsent[i].PlayerId) is not null)
            {
                return true;
            }
        }

        return false;
    }

    // ---- the worker -------------------------------------------------------------------------

    /// <summary>Runs <paramref name="call"/> on the worker; its answer goes to <paramref name="done"/> on the main thread, a failure to <paramref name="failed"/>.</summary>
    private void Call<T>(Func<CancellationToken, Task<T>> call, Action<T> done, Action<ServicesException> failed)
    {
        Run(async ct =>
        {
            T result;
            try
            {
                result = await call(ct);
            }
            catch (ServicesException e)
            {
                MainThread.Post(() => Guarded(() => failed(e), "a failure handler"));
                return;
            }

            MainThread.Post(() => Guarded(() => done(result), "an answer handler"));
        });
    }

    private readonly CancellationTokenSource _stopping = new();

    private void Run(Func<CancellationToken, Task> work)
    {
        CancellationToken ct = _stopping.Token;
        if (_disposed || !_worker.Run(() => work(ct)))
        {
            Log.Warning("game services: the platform has stopped; the call was not made");
        }
    }

    /// <summary>A call with the player's session; a session the server no longer knows is opened again once with the credential.</summary>
    private async Task<T> WithSessionAsync<T>(Session session, Func<string, Task<T>> call, CancellationToken ct)
    {
        string token = session.Token;
        lock (_tokens)
        {
            token = _tokens.GetValueOrDefault(session.PlayerId, token);
        }

        try
        {
            return await call(token);
        }
        catch (ServicesException e) when (e.Status == 401)
        {
            SessionAnswer again = await ResumeAsync(session.Credential, ct);
            lock (_tokens)
            {
                _tokens[session.PlayerId] = again.SessionToken;
            }

            return await call(again.SessionToken);
        }
    }

    private Task<SessionAnswer> ResumeAsync(string credential, CancellationToken ct)
        => _client.PostAsync<SessionAnswer>(Routes.Sessions, new ResumeRequest(credential), null, ct);

    private void SaveProfiles()
    {
        string path = _profiles.FilePath;
        string text = _profiles.Snapshot();
        Run(_ =>
        {
            try
            {
                DeviceProfiles.Write(path, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                MainThread.Post(() => Log.Error($"game services: the profiles could not be saved to {path}: {e.Message}"));
            }

            return Task.CompletedTask;
        });
    }

    internal static string Describe(ServicesException problem) => problem.IsUnreachable
        ? "the server cannot be reached: " + problem.Message
        : string.Create(CultureInfo.InvariantCulture, $"{problem.Code} ({problem.Status}): {problem.Message}");

    /// <summary>Lets the last scores go to the server within the quit's deadline, saves what is left, then stops.</summary>
    public override void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        CancelRetryTimers();
        StopRedelivery();
        DeliverAtQuit();
        _disposed = true;
        _retry.Dispose();
        _stopping.Cancel();
        _worker.Dispose(TimeSpan.FromSeconds(2));
        if (_pump is { IsDestroyed: false } pump)
        {
            GameObject.Destroy(pump.GameObject);
        }

        _client.Dispose();
        _outbox.Dispose();
        _stopping.Dispose();
    }

    /// <summary>A signed-in player: the server's id and name, the session's bearer token, and the credential that opens it again.</summary>
    internal sealed record Session(string PlayerId, string Name, string Token, string Credential)
    {
        /// <summary>What names this machine's tallies of the player: a fingerprint of the credential, never the credential.</summary>
        public string Device { get; } = DeviceOf(Credential);

        public static string DeviceOf(string credential)
            => Base64Url.Encode(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("xp-tavoro-tally\n" + credential)).AsSpan(0, 12).ToArray());

        public override string ToString() => $"{Name} ({PlayerId})";
    }
}
