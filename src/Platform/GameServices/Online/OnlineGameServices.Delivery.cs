using Engine.Core;
using Services.Contracts;

namespace Platform.GameServices.Online;

/// <summary>Score delivery: the outbox's unsent scores and the receipts earned since, posted to the server.</summary>
public sealed partial class OnlineGameServices
{
    // Main thread only. A round is one pass over what is unsent; while one is out, a request for an
    // immediate post waits for it to land and then starts the next.
    private readonly DeliveryRetry _retry;
    private bool _roundOut;
    private bool _roundAgain;
    private ITimer? _postTimer;
    private DateTimeOffset _lastPostAt = DateTimeOffset.MinValue;
    private readonly HashSet<UnsentScore> _implausibleLogged = new();
    private readonly HashSet<string> _heldBackPlayers = new(StringComparer.Ordinal);

    // Players whose credential the server no longer knows: nothing of theirs is posted until they are made again.
    private readonly HashSet<string> _unknownPlayers = new(StringComparer.Ordinal);

    // Main thread: profiles the game's moderators banned, found by a delivery; their scores stay kept and unsent.
    private readonly HashSet<string> _bannedPlayers = new(StringComparer.Ordinal);

    /// <summary>True while unsent scores wait for the server after a failed post.</summary>
    public bool DeliveryFailing => _retry.Failing;

    /// <summary>
    /// The server away while a post failed to reach it; else a score of the signed-in player it does not
    /// take yet, as the last round that reached it left them (main thread).
    /// </summary>
    public override ServiceTrouble Trouble => _retry.Failing ? ServiceTrouble.ServerAway
        : _unknownPlayers.Contains(LocalUserId) ? ServiceTrouble.ProfileUnknown
        : _heldBackPlayers.Contains(LocalUserId) ? ServiceTrouble.ScoreHeldBack
        : ServiceTrouble.None;

    /// <summary>The player asked to try now: a post waiting for its next try goes at once.</summary>
    public override void RetryNow()
    {
        Log.Info("game services: the player asked to try the server again now");
        DeliverSoon(immediate: true);
    }

    /// <summary>Posts what is unsent now (a pause, a scene switch).</summary>
    internal void DeliverNow() => DeliverSoon(immediate: true);

    private DeliveryRetry BuildRetry() => new(MainThread, Time, Log, () => DeliverSoon(immediate: true), "game services: the kept scores reached the server");

    /// <summary>
    /// Posts what is unsent: at once when <paramref name="immediate"/> or when the last post is older
    /// than the post interval, else when the interval is over. While a failed post waits for its next
    /// try, a new score joins that try (an immediate one starts it now).
    /// </summary>
    private void DeliverSoon(bool immediate)
    {
        if (_disposed || !HasUnsentOfOurs())
        {
            return;
        }

        if (_roundOut)
        {
            _roundAgain |= immediate;
            return;
        }

        if (_retry.Waiting)
        {
            if (immediate)
            {
                _retry.Cancel();
                StartRound();
            }

            return;
        }

        DateTimeOffset due = _lastPostAt == DateTimeOffset.MinValue ? Time.GetUtcNow() : _lastPostAt + _options.PostInterval;
        if (immediate || due <= Time.GetUtcNow())
        {
            _postTimer?.Dispose();
            _postTimer = null;
            StartRound();
            return;
        }

        _postTimer ??= Time.CreateTimer(_ => MainThread.Post(PostTimerFired), null, due - Time.GetUtcNow(), Timeout.InfiniteTimeSpan);
    }

    private void PostTimerFired()
    {
        _postTimer?.Dispose();
        _postTimer = null;
        DeliverSoon(immediate: true);
    }

    /// <summary>
    /// One round of posts on the worker, landing back here: a round that leaves scores for later (the
    /// server out of reach, a score it does not take yet) is tried again after 1 s, 2 s, 4 s … up to 30 s.
    /// </summary>
    private void StartRound()
    {
        DeliveryBatch batch = TakeBatch();
        if (batch.IsEmpty)
        {
            return;
        }

        _roundOut = true;
        Run(async ct =>
        {
            DeliveryResult result;
            try
            {
                result = await DeliverAsync(batch, ct);
            }
            catch (OperationCanceledException)
            {
                return; // the quit: what is unsent stays in the outbox
            }

            MainThread.Post(() => LandRound(result));
        });
    }

    private void LandRound(DeliveryResult result)
    {
        _roundOut = false;
        if (_disposed)
        {
            return;
        }

        bool pending = ApplyDelivery(result);
        bool again = _roundAgain;
        _roundAgain = false;
        if (pending && !again)
        {
            _retry.RetryLater();
            return;
        }

        if (!pending)
        {
            _retry.Reset();
        }

        // Scores reported while the round was out go at the usual pace, or now when asked for.
        DeliverSoon(immediate: again);
    }

    /// <summary>A load or the quit posts now: no try waits any more.</summary>
    private void StopRedelivery() => _retry.Cancel();

    private void CancelRetryTimers()
    {
        _postTimer?.Dispose();
        _postTimer = null;
    }

    /// <summary>What waits to be posted: per player this machine can sign in, the unsent scores and the receipts (main thread).</summary>
    private DeliveryBatch TakeBatch()
    {
        var players = new List<PlayerBatch>();
        IReadOnlyList<UnsentScore> scores = _outbox.Unsent;
        IReadOnlyList<UnsentUnlock> unlocks = _outbox.UnsentUnlocks;
        IReadOnlyList<UnsentStatistics> statistics = _outbox.UnsentStatistics;
        foreach (string player in scores.Select(u => u.PlayerId).Concat(unlocks.Select(u => u.PlayerId)).Concat(statistics.Select(u => u.PlayerId)).Distinct(StringComparer.Ordinal))
        {
            if (_profiles.Find(player) is not { } profile || _unknownPlayers.Contains(player) || _bannedPlayers.Contains(player))
            {
                // Another server's player, or the local platform's: not ours to send. Or one the server no
                // longer knows: kept until the profile is made again.
                continue;
            }

            string? token;
            lock (_tokens)
            {
                token = _tokens.GetValueOrDefault(player) ?? (_session is { } s && s.PlayerId == player ? s.Token : null);
            }

            UnsentScore[] theirs = scores.Where(u => u.PlayerId == player).ToArray();
            string device = Session.DeviceOf(profile.Credential);
            players.Add(new PlayerBatch(
                player,
                profile.Credential,
                token,
                theirs,
                theirs.Select(u => _outbox.TallyOf(u.PlayerId, u.LeaderboardId) is { } t && t.Device == device ? t.Gained : (long?)null).ToArray(),
                profile.Receipts.ToArray(),
                unlocks.Where(u => u.PlayerId == player && !_unlocking.ContainsKey((u.PlayerId, u.AchievementId))).ToArray(),
                statistics.Where(u => u.PlayerId == player).Take(StatisticsReport.MaxMachines).ToArray()));
        }

        return new DeliveryBatch(players);
    }

    /// <summary>One round of posts (worker thread). Stops at the first sign that the server cannot be reached.</summary>
    private async Task<DeliveryResult> DeliverAsync(DeliveryBatch batch, CancellationToken ct)
    {
        var result = new DeliveryResult();
        foreach (PlayerBatch player in batch.Players)
        {
            var receipts = player.Receipts.ToList();
            var session = new PlayerSession(player.Token);
            for (int i = 0; i < player.Scores.Length; i++)
            {
                UnsentScore score = player.Scores[i];
                // A post is made again only after the server's own answer tells what to change: a new
                // session, or the receipts it named dropped. Three posts at most.
                for (int post = 0; post < 3; post++)
                {
                    try
                    {
                        string token = await SessionTokenAsync(player, session, result, ct);
                        result.Posted = true;
                        PostScoreAnswer answer = await _client.PostAsync<PostScoreAnswer>(
                            Routes.Scores(score.LeaderboardId),
                            new PostScoreRequest(score.Score, receipts.Take(Routes.MaxReceiptsPerPost).ToArray(), player.Gained[i]),
                            token,
                            ct);
                        result.Delivered.Add((score, answer));
                        receipts.RemoveAll(r => answer.ReceiptsUsed.Contains(r.TransactionId));
                        break;
                    }
                    catch (ServicesException e) when (e.Status == 401 && session.Token is not null && post < 2)
                    {
                        session.Token = null;
                    }
                    catch (ServicesException e) when (e.Code == ErrorCodes.UnknownCredential)
                    {
                        // The profile is gone from the server: its scores stay kept, nothing more of it is tried.
                        result.Unknown.Add((player.PlayerId, e));
                        goto NextPlayer;
                    }
                    catch (ServicesException e) when (e.Code == ErrorCodes.Banned)
                    {
                        // Banned while playing: the scores stay kept on this machine, unsent.
                        result.Banned.Add(player.PlayerId);
                        goto NextPlayer;
                    }
                    catch (ServicesException e) when (e.Code.StartsWith("receipt_", StringComparison.Ordinal) && post < 2)
                    {
                        IReadOnlyList<string> refused = e.TransactionIds();
                        result.DroppedReceipts.Add((player.PlayerId, refused, e.Code));
                        if (receipts.RemoveAll(r => refused.Contains(r.TransactionId)) == 0)
                        {
                            receipts.Clear();
                        }
                    }
                    catch (ServicesException e) when (e.IsUnreachable)
                    {
                        result.Unreachable = e;
                        return result;
                    }
                    catch (ServicesException e) when (e.Code == ErrorCodes.ScoreImplausible)
                    {
                        result.Implausible.Add((score, e));
                        break;
                    }
                    catch (ServicesException e)
                    {
                        result.Refused.Add((score, e));
                        break;
                    }
                }
            }

            // Unlocks made while the server was away, after the scores that may have earned them.
            foreach (UnsentUnlock unlock in player.Unlocks)
            {
                PlayerCall end = await CallAsPlayerAsync(
                    player,
                    session,
                    result,
                    async t => result.UnlocksDelivered.Add((unlock, await _client.PostAsync<UnlockAnswer>(Routes.Unlock(unlock.AchievementId), null, t, ct))),
                    e => result.UnlocksRefused.Add((unlock, e)),
                    ct);
                if (end == PlayerCall.RoundOver)
                {
                    return result;
                }

                if (end == PlayerCall.PlayerOver)
                {
                    goto NextPlayer;
                }
            }

            // The statistics last: merged on the server, so a report sent again counts nothing twice.
            if (player.Statistics.Length > 0)
            {
                PlayerCall end = await CallAsPlayerAsync(
                    player,
                    session,
                    result,
                    async t =>
                    {
                        await _client.PostAsync<StatisticsAnswer>(Routes.Statistics, new StatisticsReport(player.Statistics.Select(u => u.Statistics).ToArray()), t, ct);
                        result.StatisticsDelivered.AddRange(player.Statistics);
                    },
                    e => result.StatisticsRefused.Add((player.Statistics, e)),
                    ct);
                if (end == PlayerCall.RoundOver)
                {
                    return result;
                }
            }

        NextPlayer:
            ;
        }

        return result;
    }

    /// <summary>A player's session token during a round (worker thread): cleared when the server says it expired.</summary>
    private sealed class PlayerSession(string? token)
    {
        public string? Token { get; set; } = token;
    }

    /// <summary>How one call made as a player ended: done (answered, or refused and kept), the player's turn over, or the round over.</summary>
    private enum PlayerCall
    {
        Done,
        PlayerOver,
        RoundOver,
    }

    /// <summary>The player's session token, resuming a session from the credential when there is none (worker thread).</summary>
    private async Task<string> SessionTokenAsync(PlayerBatch player, PlayerSession session, DeliveryResult result, CancellationToken ct)
    {
        if (session.Token is { } token)
        {
            return token;
        }

        SessionAnswer answer = await ResumeAsync(player.Credential, ct);
        session.Token = answer.SessionToken;
        result.Tokens[player.PlayerId] = answer.SessionToken;
        return answer.SessionToken;
    }

    /// <summary>
    /// Makes <paramref name="call"/> as the player (worker thread), once more with a new session when the
    /// server says the session expired. A profile the server no longer knows or has banned ends the
    /// player's turn; a server out of reach ends the round; any other refusal goes to <paramref name="refused"/>.
    /// </summary>
    private async Task<PlayerCall> CallAsPlayerAsync(PlayerBatch player, PlayerSession session, DeliveryResult result, Func<string, Task> call, Action<ServicesException> refused, CancellationToken ct)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                string token = await SessionTokenAsync(player, session, result, ct);
                result.Posted = true;
                await call(token);
                return PlayerCall.Done;
            }
            catch (ServicesException e) when (e.Status == 401 && session.Token is not null && attempt == 0)
            {
                session.Token = null;
            }
            catch (ServicesException e) when (e.Code == ErrorCodes.UnknownCredential)
            {
                result.Unknown.Add((player.PlayerId, e));
                return PlayerCall.PlayerOver;
            }
            catch (ServicesException e) when (e.Code == ErrorCodes.Banned)
            {
                result.Banned.Add(player.PlayerId);
                return PlayerCall.PlayerOver;
            }
            catch (ServicesException e) when (e.IsUnreachable)
            {
                result.Unreachable = e;
                return PlayerCall.RoundOver;
            }
            catch (ServicesException e)
            {
                refused(e);
                return PlayerCall.Done;
            }
        }
    }

    /// <summary>Takes a round's outcome into the outbox and the profiles (main thread); true when something still waits after a failure.</summary>
    private bool ApplyDelivery(DeliveryResult result)
    {
        if (result.Posted)
        {
            _lastPostAt = Time.GetUtcNow();
        }

        lock (_tokens)
        {
            foreach ((string player, string token) in result.Tokens)
            {
                _tokens[player] = token;
            }
        }

        bool profilesChanged = false;
        foreach ((UnsentScore score, PostScoreAnswer answer) in result.Delivered)
        {
            _outbox.Delivered(score);
            _implausibleLogged.Remove(score);
            (string, string) key = (score.PlayerId, score.LeaderboardId);
            _knownScores[key] = Math.Max(_knownScores.GetValueOrDefault(key), answer.Best);
            if (answer.ReceiptsUsed.Count > 0 && _profiles.Find(score.PlayerId) is { } profile)
            {
                _profiles.Put(profile with { Receipts = profile.Receipts.Where(r => !answer.ReceiptsUsed.Contains(r.TransactionId)).ToArray() });
                profilesChanged = true;
            }
        }

        foreach ((string player, IReadOnlyList<string> ids, string code) in result.DroppedReceipts)
        {
            Log.Warning($"game services: the server refused reward receipts ({code}): {string.Join(", ", ids)}; they are not sent again");
            if (_profiles.Find(player) is { } profile)
            {
                _profiles.Put(profile with { Receipts = ids.Count == 0 ? [] : profile.Receipts.Where(r => !ids.Contains(r.TransactionId)).ToArray() });
                profilesChanged = true;
            }
        }

        foreach ((UnsentScore score, ServicesException problem) in result.Refused)
        {
            // A refusal that no later try can change (an unknown board, a score below zero): the score
            // stays in the game's own save, but is not posted again.
            Log.Error($"game services: the server refused the score {score.Score} on {score.LeaderboardId} ({Describe(problem)}); it is not posted again");
            _outbox.Delivered(score);
        }

        foreach ((UnsentUnlock unlock, UnlockAnswer answer) in result.UnlocksDelivered)
        {
            _outbox.UnlockDelivered(unlock);
            _knownUnlocked.Add((unlock.PlayerId, unlock.AchievementId));
            Log.Info($"game services: the kept unlock of {answer.Achievement.Title} reached the server");
        }

        foreach ((UnsentUnlock unlock, ServicesException problem) in result.UnlocksRefused)
        {
            Log.Error($"game services: the server refused the unlock of {unlock.AchievementId} ({Describe(problem)}); it is not sent again");
            _outbox.UnlockDelivered(unlock);
        }

        foreach (UnsentStatistics statistics in result.StatisticsDelivered)
        {
            _outbox.StatisticsDelivered(statistics);
        }

        foreach ((UnsentStatistics[] statistics, ServicesException problem) in result.StatisticsRefused)
        {
            // Kept with the game's save all the same; only the server's copy misses them.
            Log.Error($"game services: the server refused the statistics of {statistics.Length} machine(s) ({Describe(problem)}); they are not sent again");
            foreach (UnsentStatistics one in statistics)
            {
                _outbox.StatisticsDelivered(one);
            }
        }

        foreach (string player in result.Banned)
        {
            if (_bannedPlayers.Add(player))
            {
                Log.Warning($"game services: the game's moderators banned the profile {_profiles.Find(player)?.Name ?? player} at {HostText}; its scores are kept on this machine and not sent");
            }
        }

        foreach ((string player, ServicesException problem) in result.Unknown)
        {
            if (_unknownPlayers.Add(player))
            {
                Log.Warning($"game services: {HostText} no longer knows the profile {_profiles.Find(player)?.Name ?? player} ({Describe(problem)}); its scores are kept on this machine until it is made again");
            }
        }

        foreach ((UnsentScore score, ServicesException problem) in result.Implausible)
        {
            if (_implausibleLogged.Add(score))
            {
                Log.Warning($"game services: the server does not take the score {score.Score} yet ({problem.Message}); it is kept and posted again later");
            }
        }

        if (profilesChanged)
        {
            SaveProfiles();
        }

        bool pending = result.Unreachable is not null || result.Implausible.Count > 0;
        if (result.Unreachable is null)
        {
            _heldBackPlayers.Clear();
            _heldBackPlayers.UnionWith(result.Implausible.Select(i => i.Score.PlayerId));
        }

        if (result.Unreachable is { } down)
        {
            _retry.Failed($"game services: the scores could not be posted, they are kept and posted again: {Describe(down)}");
        }
        else if (result.Posted || result.Unknown.Count > 0)
        {
            // The server answered (took the scores, held one back, or said it lost the profile): it is not away.
            _retry.Recovered();
        }

        return pending;
    }

    /// <summary>The quit (main thread, frames stopped): one round within the quit's deadline, applied here.</summary>
    private void DeliverAtQuit()
    {
        DeliveryBatch batch = TakeBatch();
        if (batch.IsEmpty)
        {
            return;
        }

        using var deadline = new CancellationTokenSource(_options.QuitDeadline);
        var done = new TaskCompletionSource<DeliveryResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Run(async _ =>
        {
            try
            {
                done.TrySetResult(await DeliverAsync(batch, deadline.Token));
            }
            catch (OperationCanceledException)
            {
                done.TrySetCanceled(CancellationToken.None);
            }
        });
        try
        {
            if (done.Task.Wait(_options.QuitDeadline + TimeSpan.FromSeconds(1)))
            {
                ApplyDelivery(done.Task.Result);
            }
        }
        catch (AggregateException)
        {
            // Out of time: the scores stay in the outbox for the next run.
        }

        if (_outbox.Unsent.Count > 0)
        {
            Log.Info($"game services: {_outbox.Unsent.Count} score(s) kept for the next start");
        }
    }

    /// <summary>A player's posts of one round; <see cref="Gained"/> is this machine's tally of each score's board, as it stood when the round was taken.</summary>
    private sealed record PlayerBatch(string PlayerId, string Credential, string? Token, UnsentScore[] Scores, long?[] Gained, RewardReceipt[] Receipts, UnsentUnlock[] Unlocks, UnsentStatistics[] Statistics);

    private sealed record DeliveryBatch(IReadOnlyList<PlayerBatch> Players)
    {
        public static readonly DeliveryBatch Empty = new([]);

        public bool IsEmpty => Players.Count == 0;
    }

    private sealed class DeliveryResult
    {
        public static readonly DeliveryResult Nothing = new();

        public bool Posted { get; set; }

        public Dictionary<string, string> Tokens { get; } = new(StringComparer.Ordinal);

        public List<(UnsentScore Score, PostScoreAnswer Answer)> Delivered { get; } = new();

        public List<(string Player, IReadOnlyList<string> Ids, string Code)> DroppedReceipts { get; } = new();

        public List<(UnsentScore Score, ServicesException Problem)> Implausible { get; } = new();

        public List<(UnsentScore Score, ServicesException Problem)> Refused { get; } = new();

        public List<(string Player, ServicesException Problem)> Unknown { get; } = new();

        public List<string> Banned { get; } = new();

        public List<(UnsentUnlock Unlock, UnlockAnswer Answer)> UnlocksDelivered { get; } = new();

        public List<(UnsentUnlock Unlock, ServicesException Problem)> UnlocksRefused { get; } = new();

        public List<UnsentStatistics> StatisticsDelivered { get; } = new();

        public List<(UnsentStatistics[] Statistics, ServicesException Problem)> StatisticsRefused { get; } = new();

        public ServicesException? Unreachable { get; set; }
    }
}
