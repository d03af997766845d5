using Engine.Core;
using Platform.GameServices.Screens;
using Platform.Threading;

namespace Platform.GameServices.Local;

/// <summary>
/// The game-services platform for a desktop player: local profiles, leaderboards and achievements in
/// SQLite in the data folder, and the platform's own sign-in, achievements and leaderboards screens and
/// unlock toast drawn over the game. Every piece of storage work runs on the platform's worker thread;
/// every answer is handed to the main thread with <see cref="IMainThread.Post"/> and so reaches the game
/// in a later frame, never inside the call that asked. Unknown identifiers and storage failures are
/// answered with failure and logged; the database file is never deleted.
/// </summary>
/// <remarks>
/// A score report is kept in the <see cref="ScoreOutbox"/> before <see cref="ReportScore"/> returns, so
/// once reported it is never lost: the worker then writes it to the leaderboard, a failed write is tried
/// again after a pause that doubles from 1 s up to 30 s (<see cref="RetryBackoff"/>), and a leaderboard load writes
/// what is still unsent first (answering with it counted in when the write fails). A damaged database
/// is moved aside and a new one started; the sign-in screen tells the player so.
/// Call everything except <see cref="Dispose"/> on the main thread.
/// </remarks>
public sealed class LocalGameServices : GameServicesPlatform
{
    /// <summary>How many entries a leaderboard load returns: the top of the board.</summary>
    public const int DefaultPageSize = 25;

    /// <summary>The sign-in screen's line when the data file was damaged and a new one started.</summary>
    public const string SetAsideNotice = GameServicesPlatform.ProfilesSetAsideNotice;

    /// <summary>The sign-in screen's line when the data file is another program's.</summary>
    public const string ForeignNotice = "game-services.db is another program's file.";

    private readonly LocalGameStore _store;
    private readonly ScoreOutbox _outbox;
    private readonly PlatformWorker _worker;
    private readonly HashSet<(string Player, string Achievement)> _knownUnlocked = new(); // worker thread only
    private readonly HashSet<(string Player, string Achievement)> _answeredUnlocked = new(); // main thread only
    private readonly Action _relayAnswer;
    private Action? _landAnswer;
    private readonly Stack<ScoreDelivery> _spareDeliveries = new(); // main thread only
    private readonly DeliveryRetry _retry; // main thread only
    private int _inFlight;
    private UserProfile? _player;
    private SignInOverlay? _signIn;
    private string? _notice;
    private bool _setAsideReported; // worker thread only
    private bool _activated;
    private bool _disposed;

    // Main thread: the profile signed in last (kept across sign-outs; the store's most recently used one at start).
    private string _lastProfileId = string.Empty;

    public LocalGameServices(Runtime runtime, string dataFolder, GameServicesConfig config, TimeProvider? time = null)
        : this(runtime, dataFolder, config, new ScoreOutbox(dataFolder, runtime.Log, time), time)
    {
    }

    /// <summary>
    /// The platform on an outbox opened beforehand (a start-up opens it on another thread while the window
    /// opens). The outbox must be the one in <paramref name="dataFolder"/>; the platform owns it from now on.
    /// </summary>
    public LocalGameServices(Runtime runtime, string dataFolder, GameServicesConfig config, ScoreOutbox outbox, TimeProvider? time = null)
        : base(runtime, dataFolder, config, time)
    {
        ArgumentNullException.ThrowIfNull(outbox);
        _outbox = outbox;
        _store = LocalGameStore.InFolder(dataFolder, Time);
        _worker = new PlatformWorker("game-services", e => MainThread.Post(() => Log.Error($"game services: unexpected failure: {e}")));
        _relayAnswer = () => MainThread.Post(_landAnswer!);
        _retry = new DeliveryRetry(MainThread, Time, Log, () => DeliverUnsent(), "game services: the kept scores reached the leaderboard");
    }

    /// <summary>The local platform for a runtime, configured from the shipped assets (assets/game-services.json).</summary>
    public static LocalGameServices Create(Runtime runtime, string dataFolder, TimeProvider? time = null)
        => new(runtime, dataFolder, GameServicesConfig.LoadFrom(runtime.Resources), time);

    public string DatabasePath => _store.DatabasePath;

    /// <summary>The thread that does the platform's storage work.</summary>
    public int WorkerThreadId => _worker.ManagedThreadId;

    public override bool IsAuthenticated => _player is not null;

    public override string LocalUserId => _player?.UserId ?? string.Empty;

    public override string LocalUserName => _player?.UserName ?? string.Empty;

    public override string ProfileKey => _player is { } player ? KeyOf(player.UserId) : string.Empty;

    public UserProfile? LocalUser => _player;

    internal SignInOverlay? SignInScreen => _signIn is { IsDestroyed: false } s ? s : null;

    /// <summary>The pause the next failed score delivery will take before it is tried again.</summary>
    internal TimeSpan NextRetryDelay => _retry.NextDelay;

    /// <summary>The scores reported and not yet confirmed on the leaderboards.</summary>
    public IReadOnlyList<UnsentScore> Unsent => _outbox.Unsent;

    /// <summary>Waits until the worker has done everything asked so far (its answers still wait for the next frame).</summary>
    public bool Flush(TimeSpan? timeout = null) => _worker.Flush(timeout ?? TimeSpan.FromSeconds(10));

    public override void Activate()
    {
        if (_activated)
        {
            return;
        }

        _activated = true;
        int version = SessionVersion;
        Work(
            () => (Remembered: _store.RememberedPlayer(), LastUsed: _store.Profiles() is { Count: > 0 } all ? all[0] : null),
            found =>
            {
                if (_lastProfileId.Length == 0 && found.LastUsed is { } lastUsed)
                {
                    _lastProfileId = lastUsed.UserId;
                }

                if (found.Remembered is { } remembered && _player is null && !SignInUnderWay && version == SessionVersion)
                {
                    _player = remembered;
                    Log.Info($"game services: signed in as {remembered.UserName}");
                    SignedInNow(remembered);
                }
            },
            e => Log.Warning($"game services: the remembered player could not be read: {e.Message}"));

        // Scores a previous run accepted and could not write go first.
        DeliverUnsent();
    }

    protected override void BeginSignIn()
    {
        Work(
            () => (Remembered: _store.RememberedPlayer(), Profiles: _store.Profiles()),
            found =>
            {
                if (found.Remembered is not null)
                {
                    FinishSignIn(found.Remembered);
                }
                else
                {
                    OpenSignIn(found.Profiles);
                }
            },
            e =>
            {
                if (e is ForeignStoreException)
                {
                    // Nothing here can mend it: the player is shown why, and may still cancel.
                    Log.Error($"game services: sign-in is not possible: {e.Message}");
                    OpenSignIn([], ForeignNotice);
                    return;
                }

                Log.Error($"game services: sign-in failed, the player store is unavailable: {e.Message}");
                AnswerSignIn(false, "the player store is unavailable");
            });
    }

    public override void SignOut()
    {
        if (_player is null)
        {
            return;
        }

        Log.Info($"game services: {_player.UserName} signed out");
        _player = null;
        SessionEnded();
        Work(() => { _store.Remember(null); return true; }, _ => { }, e => Log.Error($"game services: forgetting the player failed: {e.Message}"));
    }

    protected override void ReportSignedInScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (!_outbox.Record(_player!.UserId, leaderboardId, score))
        {
            // The leaderboard has this score or a better one already, or it is on its way.
            Answer(callback, true);
            return;
        }

        DeliverUnsent(callback);
    }

    protected override void ReportSignedInProgress(AchievementDefinition achievement, double progress, Action<bool> callback)
    {
        UserProfile player = _player!;
        if (progress >= 100 && _answeredUnlocked.Contains((player.UserId, achievement.Id)))
        {
            // Unlocked already: the answer needs no disk (see HandOverAnswer for its way to the game).
            Answer(callback, true);
            return;
        }

        RecordProgressLater(achievement, player, progress, callback);
    }

    // A method of its own: its closures are made only when the disk is asked, not for a repeated unlock.
    private void RecordProgressLater(AchievementDefinition achievement, UserProfile player, double progress, Action<bool> callback)
    {
        Work(
            () => RecordProgress(player.UserId, achievement.Id, progress),
            recorded =>
            {
                if (recorded.Unlocked)
                {
                    _answeredUnlocked.Add((player.UserId, achievement.Id));
                }

                if (recorded.UnlockedNow)
                {
                    Log.Info($"game services: {player.UserName} unlocked {achievement.Title}");
                    ShowUnlock(achievement.Title);
                }

                callback(true);
            },
            e =>
            {
                Log.Error($"game services: reporting progress of {achievement.Title} failed: {e.Message}");
                callback(false);
            });
    }

    // Worker thread: an achievement known to be unlocked needs no visit to the disk.
    private (bool UnlockedNow, bool Unlocked) RecordProgress(string player, string achievement, double progress)
    {
        if (_knownUnlocked.Contains((player, achievement)))
        {
            return (false, true);
        }

        bool unlockedNow = _store.ReportProgress(player, achievement, progress);
        bool unlocked = unlockedNow || (progress >= 100 && _store.Achievements(player).TryGetValue(achievement, out AchievementState? s) && s.IsUnlocked);
        if (unlocked)
        {
            _knownUnlocked.Add((player, achievement));
        }

        return (unlockedNow, unlocked);
    }

    public override void LoadScores(string leaderboardId, Action<IReadOnlyList<ScoreEntry>> callback)
    {
        if (Config.FindLeaderboard(leaderboardId) is null)
        {
            Log.Error($"game services: unknown leaderboard \"{leaderboardId}\"; no scores loaded");
            Answer(() => callback([]));
            return;
        }

        // What was reported and is not on the board yet is written first, so the page answers with it.
        OutboxEntry[] unsent = _outbox.Entries.Where(e => e.LeaderboardId == leaderboardId).ToArray();
        Work(
            () =>
            {
                Exception? undelivered = null;
                try
                {
                    WriteScores(unsent);
                }
                catch (Exception e) when (IsStorageFailure(e))
                {
                    undelivered = e;
                    _store.Reset();
                }

                return (Page: _store.TopScores(leaderboardId, DefaultPageSize), Undelivered: undelivered);
            },
            loaded =>
            {
                IReadOnlyList<ScoreEntry> page = loaded.Page;
                if (loaded.Undelivered is null)
                {
                    Confirm(unsent);
                }
                else
                {
                    DeliveryFailed(loaded.Undelivered);
                    page = ScoreOutbox.WithUnsent(page, unsent.Select(e => e.ToUnsentScore()), DefaultPageSize);
                }

                callback(page);
            },
            e =>
            {
                Log.Error($"game services: loading the leaderboard failed: {e.Message}");
                callback([]);
            });
    }

    public override void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile?>> callback)
    {
        string[] ids = userIds.ToArray();
        Work(
            () => (IReadOnlyList<UserProfile?>)ids.Select(id => id is null ? null : _store.FindProfile(id)).ToArray(),
            callback,
            e =>
            {
                Log.Error($"game services: loading profiles failed: {e.Message}");
                callback([]);
            });
    }

    public override void LoadAchievements(Action<IReadOnlyList<AchievementState>?> callback)
    {
        UserProfile? player = _player;
        if (player is null)
        {
            Answer(() => callback(null));
            return;
        }

        Work(
            () => (IReadOnlyList<AchievementState>?)_store.Achievements(player.UserId).Values.OrderBy(a => a.AchievementId, StringComparer.Ordinal).ToArray(),
            callback,
            e =>
            {
                Log.Error($"game services: loading achievements failed: {e.Message}");
                callback(null);
            });
    }

    public override void ImportAchievements(IReadOnlyList<AchievementState> unlocked, Action<bool> callback)
    {
        UserProfile? player = _player;
        AchievementState[] known = unlocked.Where(a => a.UnlockedAtUtc is not null && Config.FindAchievement(a.AchievementId) is not null).ToArray();
        if (player is null)
        {
            Answer(() => callback(false));
            return;
        }

        Work(
            () =>
            {
                foreach (AchievementState a in known)
                {
                    _store.ImportUnlock(player.UserId, a.AchievementId, a.UnlockedAtUtc!.Value);
                    _knownUnlocked.Add((player.UserId, a.AchievementId));
                }

                return true;
            },
            callback,
            e =>
            {
                Log.Error($"game services: importing achievements failed: {e.Message}");
                callback(false);
            });
    }

    public override void ShowAchievementsUI()
    {
        UserProfile? player = _player;
        if (player is null)
        {
            Log.Warning("game services: the achievements screen needs a signed-in player");
            return;
        }

        // The outbox is the main thread's: what it still holds is read here, the store on the worker.
        UnsentScore[] unsent = _outbox.Unsent.Where(u => u.PlayerId == player.UserId).ToArray();
        Work(
            () => (States: _store.Achievements(player.UserId), Best: BestScores(player.UserId, unsent)),
            loaded => OpenScreen(AchievementsOverlay.Open(Runtime, Config, loaded.States, null, TimeZone, loaded.Best).GameObject),
            e =>
            {
                Log.Error($"game services: loading achievements failed: {e.Message}");
                OpenScreen(AchievementsOverlay.Open(Runtime, Config, new Dictionary<string, AchievementState>(), "Achievements could not be loaded", TimeZone).GameObject);
            });
    }

    public override void ShowLeaderboardUI()
    {
        string localId = LocalUserId;
        Work(
            () =>
            {
                Dictionary<string, string> names = _store.Profiles().ToDictionary(p => p.UserId, p => p.UserName, StringComparer.Ordinal);
                return Config.Leaderboards
                    .Select(l => new LeaderboardsOverlay.Board(
                        l.Title,
                        _store.TopScores(l.Id, DefaultPageSize).Select(e => (e, names.GetValueOrDefault(e.UserId, "Unknown player"))).ToArray()))
                    .ToArray();
            },
            boards => OpenScreen(LeaderboardsOverlay.Open(Runtime, boards, localId, null).GameObject),
            e =>
            {
                Log.Error($"game services: loading the leaderboards failed: {e.Message}");
                OpenScreen(LeaderboardsOverlay.Open(Runtime, [], localId, "Leaderboards could not be loaded").GameObject);
            });
    }

    // ---- score delivery ----------------------------------------------------------------------

    /// <summary>Hands every unsent score to the worker; those it writes leave the outbox. <paramref name="answered"/> hears the outcome.</summary>
    /// <remarks>
    /// A report during play (every bubble burst, every autosave) comes here: its delivery is one of a few
    /// kept for reuse, so a report makes no garbage beyond the outbox's record.
    /// </remarks>
    private void DeliverUnsent(Action<bool>? answered = null)
    {
        if (_outbox.Entries.Count == 0)
        {
            if (answered is not null)
            {
                Answer(answered, true);
            }

            return;
        }

        ScoreDelivery delivery = _spareDeliveries.Count > 0 ? _spareDeliveries.Pop() : new ScoreDelivery(this);
        delivery.Start(_outbox.Entries, answered);
        Interlocked.Increment(ref _inFlight);
        if (_disposed || !_worker.Enqueue(delivery.Write))
        {
            delivery.Fail(new ObjectDisposedException(nameof(LocalGameServices)));
            MainThread.Post(delivery.Land);
        }
    }

    // Worker thread: the leaderboard keeps each player's best, so writing a score twice changes nothing.
    private void WriteScores(IReadOnlyList<OutboxEntry> scores)
    {
        for (int i = 0; i < scores.Count; i++)
        {
            _store.ReportScore(scores[i].LeaderboardId, scores[i].PlayerId, scores[i].Score);
        }
    }

    private void Confirm(IReadOnlyList<OutboxEntry> written)
    {
        if (_disposed || written.Count == 0)
        {
            return;
        }

        for (int i = 0; i < written.Count; i++)
        {
            _outbox.Delivered(written[i]);
        }

        _retry.Reset();
        _retry.Recovered();
    }

    private void DeliveryFailed(Exception e)
    {
        if (_disposed)
        {
            return;
        }

        _retry.Failed($"game services: reporting the score failed, it is kept and tried again: {e.Message}");
        _retry.RetryLater();
    }

    // ---- sign-in screen ----------------------------------------------------------------------

    private void OpenSignIn(IReadOnlyList<UserProfile> profiles, string? notice = null)
    {
        SignInOverlay overlay = SignInOverlay.Open(Runtime, profiles);
        _signIn = overlay;
        if ((notice ?? _notice) is { } line)
        {
            overlay.ShowMessage(line);
        }

        overlay.Picked = profile =>
        {
            overlay.SetBusy(true);
            Work(
                () => { _store.Remember(profile.UserId); return profile; },
                FinishSignIn,
                e => SignInProblem(overlay, "Could not sign in: the player store is unavailable.", e));
        };
        overlay.CreateRequested = name =>
        {
            string? valid = ProfileNames.Normalize(name, out string error);
            if (valid is null)
            {
                overlay.ShowMessage(error);
                return;
            }

            overlay.SetBusy(true);
            overlay.ShowMessage(string.Empty);
            Work<UserProfile?>(
                () =>
                {
                    UserProfile created;
                    try
                    {
                        created = _store.CreateProfile(valid);
                    }
                    catch (ArgumentException refused)
                    {
                        MainThread.Post(() =>
                        {
                            overlay.SetBusy(false);
                            overlay.ShowMessage(refused.Message);
                        });
                        return null;
                    }

                    _store.Remember(created.UserId);
                    return created;
                },
                created =>
                {
                    if (created is not null)
                    {
                        Log.Info($"game services: created the profile {created.UserName}");
                        FinishSignIn(created);
                    }
                },
                e => SignInProblem(overlay, "Could not create the profile: the player store is unavailable.", e));
        };
        overlay.RenameRequested = (profile, name) => ChangeProfiles(
            overlay,
            () => _store.RenameProfile(profile.UserId, name).UserName,
            renamed => $"{Engine.UI.Text.Isolate(profile.UserName)} is now called {Engine.UI.Text.Isolate(renamed)}",
            "Could not rename the profile: the player store is unavailable.");
        overlay.DeleteRequested = profile => ChangeProfiles(
            overlay,
            () => _store.DeleteProfile(profile.UserId),
            _ => $"{Engine.UI.Text.Isolate(profile.UserName)} was deleted; a copy is kept in the data folder's deleted-profiles folder.",
            "Could not delete the profile: the player store is unavailable.");
        overlay.CancelRequested = () =>
        {
            CloseSignIn();
            MainThread.Post(() => AnswerSignIn(false, "cancelled", cancelled: true));
        };
    }

    /// <summary>
    /// Renames or deletes a profile on the worker, then opens the card again on the new list with a line
    /// saying what was done; a refusal (a name taken) is said on the card as it stands.
    /// </summary>
    private void ChangeProfiles(SignInOverlay overlay, Func<string> change, Func<string, string> done, string failure)
    {
        overlay.SetBusy(true);
        overlay.ShowMessage(string.Empty);
        Work<(string Result, IReadOnlyList<UserProfile> Profiles)?>(
            () =>
            {
                try
                {
                    string result = change();
                    return (result, _store.Profiles());
                }
                catch (ArgumentException refused)
                {
                    MainThread.Post(() =>
                    {
                        overlay.SetBusy(false);
                        overlay.ShowMessage(refused.Message);
                    });
                    return null;
                }
            },
            changed =>
            {
                if (changed is { } c && SignInScreen == overlay)
                {
                    string line = done(c.Result);
                    Log.Info("game services: " + line);
                    CloseSignIn();
                    OpenSignIn(c.Profiles, line);
                }
            },
            e => SignInProblem(overlay, failure, e));
    }

    private void SignInProblem(SignInOverlay overlay, string message, Exception e)
    {
        if (e is ForeignStoreException)
        {
            message = ForeignNotice;
        }

        Log.Error($"game services: {message} ({e.Message})");
        if (!overlay.IsDestroyed)
        {
            overlay.SetBusy(false);
            overlay.ShowMessage(message);
        }
    }

    private void FinishSignIn(UserProfile profile)
    {
        _player = profile;
        _notice = null;
        Log.Info($"game services: signed in as {profile.UserName}");
        SignedInNow(profile);
        CloseSignIn();
        AnswerSignIn(true, string.Empty);
    }

    /// <summary>The profile key of a local profile.</summary>
    public static string KeyOf(string userId) => "local:" + userId;

    private void SignedInNow(UserProfile profile)
    {
        string last = _lastProfileId.Length > 0 ? KeyOf(_lastProfileId) : string.Empty;
        _lastProfileId = profile.UserId;
        ProfileSignedIn(KeyOf(profile.UserId), last);
    }

    private void CloseSignIn()
    {
        if (SignInScreen is { } overlay)
        {
            overlay.Close();
        }

        _signIn = null;
    }

    // ---- screens and toast -------------------------------------------------------------------

    /// <summary>The player's best score on each leaderboard, the <paramref name="unsent"/> ones counted; on the worker.</summary>
    private Dictionary<string, long> BestScores(string playerId, UnsentScore[] unsent)
    {
        var best = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (LeaderboardDefinition board in Config.Leaderboards)
        {
            if (_store.BestScore(board.Id, playerId) is { } stored)
            {
                best[board.Id] = stored;
            }
        }

        foreach (UnsentScore score in unsent)
        {
            best[score.LeaderboardId] = Math.Max(best.GetValueOrDefault(score.LeaderboardId, long.MinValue), score.Score);
        }

        return best;
    }

    /// <summary>The sound of an unlock, heard with its toast.</summary>
    public const string UnlockSound = "achievement";

    private void ShowUnlock(string title)
    {
        ShowToast(title);
        Runtime.Audio.Play(UnlockSound);
    }

    // ---- the worker --------------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="work"/> on the worker; its result goes to <paramref name="done"/> on the main
    /// thread, or its failure to <paramref name="failed"/> there (after the store has let go of the file).
    /// </summary>
    private void Work<T>(Func<T> work, Action<T> done, Action<Exception> failed)
    {
        Interlocked.Increment(ref _inFlight);
        bool queued = !_disposed && _worker.Enqueue(() =>
        {
            T result;
            try
            {
                result = work();
            }
            catch (Exception e) when (IsStorageFailure(e))
            {
                _store.Reset();
                ReportSetAside();
                MainThread.Post(() => Landed(() => failed(e)));
                return;
            }

            ReportSetAside();
            MainThread.Post(() => Landed(() => done(result)));
        });
        if (!queued)
        {
            MainThread.Post(() => Landed(() => failed(new ObjectDisposedException(nameof(LocalGameServices)))));
        }
    }

    /// <summary>Main thread: an answer of the worker arrived; it no longer holds back answers asked after it.</summary>
    private void Landed(Action answer)
    {
        Interlocked.Decrement(ref _inFlight);
        answer();
    }

    private static bool IsStorageFailure(Exception e) =>
        e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException;

    // Worker thread: a damaged file the store moved aside is told once, in the log and on the sign-in screen.
    private void ReportSetAside()
    {
        if (_setAsideReported || _store.SetAside is not { } aside)
        {
            return;
        }

        _setAsideReported = true;
        MainThread.Post(() =>
        {
            Log.Error($"game services: the data file '{_store.DatabasePath}' could not be used ({aside.Reason}); it was kept as '{aside.Path}' and a new one was started");
            _notice = SetAsideNotice;
            SignInScreen?.ShowMessage(SetAsideNotice);
        });
    }

    /// <summary>
    /// An answer that needs no storage still comes after the answers to what was asked before it: straight
    /// to the main thread when nothing asked before it is on its way, else through the worker, behind that
    /// (counted in flight itself, so a later answer cannot overtake it). Each delivery answers the oldest
    /// waiting answer, so none overtakes another.
    /// </summary>
    protected override void HandOverAnswer(Action deliver)
    {
        if (Volatile.Read(ref _inFlight) == 0 || _disposed)
        {
            MainThread.Post(deliver);
            return;
        }

        // The base hands over one and the same delivery every time: its landing is made once.
        _landAnswer ??= () => Landed(deliver);
        Interlocked.Increment(ref _inFlight);
        if (!_worker.Enqueue(_relayAnswer))
        {
            Interlocked.Decrement(ref _inFlight);
            MainThread.Post(deliver);
        }
    }

    /// <summary>Lets the queued work finish (so what was reported at quit is on disk), then closes the store.</summary>
    public override void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _retry.Dispose();
        _worker.Dispose();
        _store.Dispose();
        _outbox.Dispose();
    }

    /// <summary>
    /// One delivery of the unsent scores to the leaderboards: what it writes, who hears the outcome, and
    /// its two steps (writing on the worker, landing on the main thread) made once, so reusing it costs nothing.
    /// </summary>
    private sealed class ScoreDelivery
    {
        private readonly LocalGameServices _owner;
        private readonly List<OutboxEntry> _scores = new();
        private Action<bool>? _answered;
        private Exception? _failure;

        public ScoreDelivery(LocalGameServices owner)
        {
            _owner = owner;
            Write = WriteOnWorker;
            Land = LandOnMain;
        }

        /// <summary>The worker's step: writes the scores, then hands <see cref="Land"/> to the main thread.</summary>
        public Action Write { get; }

        /// <summary>The main thread's step: confirms what was written (or notes the failure) and answers.</summary>
        public Action Land { get; }

        public void Start(IReadOnlyList<OutboxEntry> scores, Action<bool>? answered)
        {
            _scores.Clear();
            for (int i = 0; i < scores.Count; i++)
            {
                _scores.Add(scores[i]);
            }

            _answered = answered;
            _failure = null;
        }

        public void Fail(Exception e) => _failure = e;

        private void WriteOnWorker()
        {
            try
            {
                _owner.WriteScores(_scores);
            }
            catch (Exception e) when (IsStorageFailure(e))
            {
                _owner._store.Reset();
                _failure = e;
            }

            _owner.ReportSetAside();
            _owner.MainThread.Post(Land);
        }

        private void LandOnMain()
        {
            Interlocked.Decrement(ref _owner._inFlight);
            Action<bool>? answered = _answered;
            Exception? failure = _failure;
            if (failure is null)
            {
                _owner.Confirm(_scores);
            }
            else
            {
                _owner.DeliveryFailed(failure);
            }

            _scores.Clear();
            _answered = null;
            _failure = null;
            _owner._spareDeliveries.Push(this);
            answered?.Invoke(failure is null);
        }
    }
}
