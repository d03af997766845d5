using Microsoft.Extensions.Options;
using Npgsql;
using NpgsqlTypes;
using Server.Accounts;
using Server.Achievements;
using Server.Storage;
using Services.Contracts;

namespace Server.Leaderboards;

/// <summary>
/// Scores and their boards: the plausibility check on every post, keep-best per span and period, pages
/// with cursors, the entries around a player and a player's own entry with its rank. Ranks come from
/// the bucket counts that the database keeps beside the scores, so finding one reads a few hundred
/// small rows at most, however many players there are.
/// </summary>
public sealed partial class LeaderboardService
{
    private const string BoardOrder = "score DESC, achieved_at, player_id";

    private const string Board = "board = $1 AND span = $2 AND period = $3";

    private const string CountAboveSql = "SELECT above FROM score_rank_counts($1, $2, $3, $4)";

    // A page of rows (ROWS: the statement answering player_id, score, achieved_at, hidden) and, in the same
    // statement and so from the same snapshot, the counts that rank its first entry. An empty page
    // answers one row with the number of players alone. The page is materialised and the counts come
    // from one call; the names are looked up row by row by key.
    private const string PageSql = """
        WITH page AS MATERIALIZED (ROWS)
        SELECT page.player_id, (SELECT p.display_name FROM players p WHERE p.id = page.player_id), page.score, page.achieved_at,
               c.total, c.above, c.ties, page.hidden
        FROM (SELECT max(score) AS score FROM page) top
        CROSS JOIN LATERAL score_rank_counts($1, $2, $3, top.score) c
        LEFT JOIN page ON true
        ORDER BY page.score DESC, page.achieved_at, page.player_id
        """;

    private readonly NpgsqlDataSource _db;
    private readonly DataSources _sources;
    private readonly TimeProvider _time;
    private readonly ServerOptions _options;
    private readonly GameDefinitions _definitions;
    private readonly ReceiptVerifier _verifier;
    private readonly CursorKey _cursorKey;
    private readonly BoardPartitions _partitions;
    private readonly ILogger<LeaderboardService> _log;

    public LeaderboardService(
        DataSources db, TimeProvider time, IOptions<ServerOptions> options, GameDefinitions definitions, ReceiptVerifier verifier, CursorKey cursorKey,
        BoardPartitions partitions, ILogger<LeaderboardService> log)
    {
        ArgumentNullException.ThrowIfNull(db);
        _sources = db;
        _db = db.Game;
        _time = time;
        _options = options.Value;
        _definitions = definitions;
        _verifier = verifier;
        _cursorKey = cursorKey;
        _partitions = partitions;
        _log = log;
    }

    public LeaderboardList List() => new(_definitions.Leaderboards.Select(l => new LeaderboardInfo(l.Id, l.Title)).ToList());

    // ---- posting ---------------------------------------------------------------------------------

    /// <summary>
    /// Records the signed-in player's score on a board. A rise above their best must be one play can
    /// explain since the best was accepted (see <see cref="Plausibility"/>); a refused post changes
    /// nothing and is logged. A score at or below the best is accepted and counts in the week's and
    /// the day's board.
    /// </summary>
    public async Task<PostScoreAnswer> PostAsync(SignedIn caller, string board, PostScoreRequest request, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(caller);
        ArgumentNullException.ThrowIfNull(request);
        RequireBoard(board);
        long player = caller.Player;
        string publicId = PlayerIds.ToPublic(player);
        if (request.Score < 0 || request.Gained < 0)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.InvalidScore, "A score and a tally are 0 or more.");
        }

        IReadOnlyList<RewardReceipt> receipts = request.Receipts ?? [];
        if (receipts.Count > Routes.MaxReceiptsPerPost)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, $"A post carries at most {Routes.MaxReceiptsPerPost} receipts.");
        }

        DateTimeOffset now = _time.GetUtcNow();
        CheckReceipts(publicId, board, receipts, now);
        Dictionary<string, RewardReceipt> byId = new(StringComparer.Ordinal);
        foreach (RewardReceipt receipt in receipts)
        {
            byId.TryAdd(receipt.TransactionId, receipt);
        }

        try
        {
            return await WriteAsync(caller, publicId, board, request, byId, now, ct);
        }
        catch (PostgresException e) when (BoardPartitions.IsMissing(e))
        {
            // A table of this week or day was dropped after this instance had seen it made: make it
            // again and post once more (nothing of the first try was kept).
            _partitions.Forget(BoardPartitions.PeriodsAt(now));
            return await WriteAsync(caller, publicId, board, request, byId, now, ct);
        }
    }

    private async Task<PostScoreAnswer> WriteAsync(
        SignedIn caller, string publicId, string board, PostScoreRequest request, Dictionary<string, RewardReceipt> byId, DateTimeOffset now, CancellationToken ct)
    {
        long player = caller.Player;
        DateTime stamp = Times.ToDb(now);
        await using NpgsqlConnection connection = await _db.OpenConnectionAsync(ct);
        await _partitions.EnsureAsync(connection, now, ct);

        // Two round trips: the session check with the locked reads, then the writes with the commit. A
        // refusal or failure between them returns the connection with its transaction open, and the
        // pool rolls that back as it takes the connection back.
        long baseline;
        bool hidden;
        bool claimsWaiting;
        byte[]? device = null;
        long tallyBefore = 0;
        Plausibility.Ceiling ceiling;
        var usedBefore = new List<string>();
        var applied = new List<Plausibility.Applied>();
        var grantTimes = new List<DateTimeOffset>();
        DateTimeOffset? firstMultiplier = byId.Values.Where(x => x.Kind == RewardKind.Multiply).Select(x => GrantedAt(x) > now ? now : GrantedAt(x)).Order().Cast<DateTimeOffset?>().FirstOrDefault();

        // The player's receipts used before that a post's receipts need: those granted after its first
        // multiplier on this board, and on any board those of the hour around each receipt for the cap.
        int cap = _options.Rewards.MaxPerPlayerPerHour;
        DateTimeOffset? since = cap > 0 && byId.Count > 0 ? byId.Values.Min(x => GrantedAt(x) > now ? now : GrantedAt(x)) - RewardCap.Window : null;
        since = firstMultiplier is { } m && (since is null || m < since) ? m : since;
        await using (var batch = new NpgsqlBatch(connection))
        {
            batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
            batch.BatchCommands.Add(caller.StillLive(now));

            // The player's row lock orders every post of one player, on any instance. The statements
            // after it start once the lock is held, so they read what the post before committed.
            // Whether the player is hidden is read under the same lock that moderation takes to change it.
            batch.BatchCommands.Add(Sql.Command("SELECT created_at, hidden OR banned FROM players WHERE id = $1 FOR UPDATE", player));
            batch.BatchCommands.Add(Sql.Command(
                "SELECT s.score, s.achieved_at, s.ceiling, s.ceiling_at, EXISTS (SELECT 1 FROM achievement_claims c WHERE c.player_id = $1 AND c.board = $2) "
                + "FROM (SELECT 1) one LEFT JOIN scores s ON s.board = $2 AND s.span = 0 AND s.period = 0 AND s.player_id = $1", player, board));
            batch.BatchCommands.Add(Sql.Command("SELECT transaction_id FROM reward_receipts WHERE transaction_id = ANY($1)", (object)byId.Keys.ToArray()));
            if (since is { } from)
            {
                batch.BatchCommands.Add(Sql.Command(
                    "SELECT issued_at, gain, board = $2 FROM reward_receipts WHERE player_id = $1 AND issued_at > $3", player, board, Times.ToDb(from)));
            }

            // The machine the session was opened on, and what its tally stood at when last taken.
            if (request.Gained is not null)
            {
                batch.BatchCommands.Add(Sql.Command(
                    "SELECT s.device, t.gained FROM sessions s LEFT JOIN score_tallies t ON t.player_id = $1 AND t.board = $2 AND t.device = s.device WHERE s.token_hash = $3",
                    player, board, caller.TokenHash));
            }

            await using NpgsqlDataReader r = await batch.ExecuteReaderAsync(ct);
            await SignedIn.RequireLiveAsync(r, ct);
            if (!await r.ReadAsync(ct))
            {
                throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized, "The profile no longer exists.");
            }

            DateTimeOffset created = Times.FromDb(r.GetDateTime(0));
            hidden = r.GetBoolean(1);
            await r.NextResultAsync(ct);
            await r.ReadAsync(ct);
            claimsWaiting = r.GetBoolean(4);
            if (!r.IsDBNull(0))
            {
                baseline = r.GetInt64(0);
                // A ceiling counts while it was kept with this best; a row an earlier version raised has none.
                DateTime achieved = r.GetDateTime(1);
                bool kept = !r.IsDBNull(2) && !r.IsDBNull(3) && r.GetDateTime(3) == achieved;
                ceiling = new Plausibility.Ceiling(kept ? r.GetInt64(2) : baseline, Times.FromDb(achieved));
            }
            else
            {
                baseline = 0;
                ceiling = new Plausibility.Ceiling(0, created);
            }

            await r.NextResultAsync(ct);
            while (await r.ReadAsync(ct))
            {
                usedBefore.Add(r.GetString(0));
            }

            if (since is not null)
            {
                await r.NextResultAsync(ct);
                while (await r.ReadAsync(ct))
                {
                    DateTimeOffset at = Times.FromDb(r.GetDateTime(0));
                    grantTimes.Add(at);
                    if (r.GetBoolean(2) && at > firstMultiplier)
                    {
                        applied.Add(new Plausibility.Applied(at, r.GetInt64(1)));
                    }
                }
            }

            if (request.Gained is not null)
            {
                await r.NextResultAsync(ct);
                if (await r.ReadAsync(ct) && !r.IsDBNull(0))
                {
                    device = r.GetFieldValue<byte[]>(0);
                    tallyBefore = r.IsDBNull(1) ? 0 : r.GetInt64(1);
                }
            }
        }

        // What the machine's tally rose by since it was last taken is added to the best: its taps count
        // even when another machine of the profile raised the best meanwhile. The total still meets the
        // one allowance of the profile below, however many machines it is played on.
        long rise = device is not null && request.Gained > tallyBefore ? request.Gained.Value - tallyBefore : 0;
        long score = rise > 0 ? Math.Max(request.Score, baseline > long.MaxValue - rise ? long.MaxValue : baseline + rise) : request.Score;
        bool raised = score > baseline;
        List<RewardReceipt> fresh = byId.Values.Where(x => !usedBefore.Contains(x.TransactionId)).ToList();
        IReadOnlyList<int> overCap = RewardCap.Over(grantTimes, fresh.Select(GrantedAt).ToList(), cap);
        if (overCap.Count > 0)
        {
            List<string> ids = overCap.Select(i => fresh[i].TransactionId).ToList();
            LogReceiptRefused(publicId, board, ErrorCodes.ReceiptOverCap, string.Join(",", ids));
            throw new ApiException(StatusCodes.Status422UnprocessableEntity, ErrorCodes.ReceiptOverCap,
                FormattableString.Invariant($"More than {cap} rewards granted in an hour: the ones named are not taken."),
                new Dictionary<string, object?> { ["transactionIds"] = ids });
        }
        long? keptCeiling = null;
        await using (var write = new NpgsqlBatch(connection))
        {
            if (raised)
            {
                Plausibility.Allowance allowance = Plausibility.Allow(ceiling, now, fresh.Select(ToReward).ToList(), applied, _options.Plausibility);
                long max = allowance.MaxScore;
                if (score > max)
                {
                    double seconds = Math.Max(0, (now - ceiling.At).TotalSeconds);
                    LogRefused(publicId, board, baseline, score, seconds, max, fresh.Count, usedBefore.Count);

                    // The refusal's figures go to the operators' review queue, outside the post's transaction.
                    await using (var record = new NpgsqlBatch(connection))
                    {
                        record.BatchCommands.Add(new NpgsqlBatchCommand("ROLLBACK"));
                        record.BatchCommands.Add(Moderation.ReviewQueue.RecordRefusal(player, board, baseline, score, seconds, max, stamp));
                        await record.ExecuteNonQueryAsync(ct);
                    }

                    string detail = FormattableString.Invariant(
                        $"A rise from {baseline} to {score} in {seconds:0.#} s is more than play can make (at most {max}).");
                    if (usedBefore.Count > 0)
                    {
                        detail += " Receipts already used count no more.";
                    }

                    throw new ApiException(StatusCodes.Status422UnprocessableEntity, ErrorCodes.ScoreImplausible, detail, new Dictionary<string, object?>
                    {
                        ["best"] = baseline,
                        ["maxPlausible"] = max,
                    });
                }

                keptCeiling = allowance.After(score);
                for (int i = 0; i < fresh.Count; i++)
                {
                    RewardReceipt receipt = fresh[i];
                    write.BatchCommands.Add(Sql.Command(
                        "INSERT INTO reward_receipts (transaction_id, player_id, board, kind, amount, issued_at, used_at, gain) VALUES ($1, $2, $3, $4, $5, $6, $7, $8)",
                        receipt.TransactionId, player, board, (short)receipt.Kind, receipt.Amount, Times.ToDb(GrantedAt(receipt)), stamp, allowance.Gains[i]));
                }
            }

            if (!_options.DurableScorePosts)
            {
                write.BatchCommands.Add(new NpgsqlBatchCommand("SET LOCAL synchronous_commit = off"));
            }

            // Spans in order (all-time, week, day): the bucket counts are then always taken in one order.
            // The all-time row keeps the ceiling; a post that raises nothing leaves it as it was. A hidden
            // player's new rows are hidden too; an existing row keeps its flag.
            write.BatchCommands.Add(Sql.Command(
                "INSERT INTO scores (board, span, period, player_id, score, achieved_at, ceiling, ceiling_at, hidden) VALUES "
                + "($1, 0, 0, $2, $3, $4, $7::bigint, $4, $8), ($1, 1, $5, $2, $3, $4, NULL, NULL, $8), ($1, 2, $6, $2, $3, $4, NULL, NULL, $8) "
                + "ON CONFLICT (board, span, period, player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at, "
                + "ceiling = excluded.ceiling, ceiling_at = excluded.ceiling_at "
                + "WHERE excluded.score > scores.score",
                board, player, score, stamp, Spans.PeriodOf(LeaderboardSpan.Week, now), Spans.PeriodOf(LeaderboardSpan.Day, now), (object?)keptCeiling ?? DBNull.Value,
                hidden));

            if (rise > 0)
            {
                write.BatchCommands.Add(Sql.Command(
                    "INSERT INTO score_tallies (player_id, board, device, gained) VALUES ($1, $2, $3, $4) "
                    + "ON CONFLICT (player_id, board, device) DO UPDATE SET gained = greatest(score_tallies.gained, excluded.gained)",
                    player, board, device!, request.Gained!.Value));
            }

            // Achievements claimed before this score was accepted, and reached by it, are granted with it.
            if (raised && claimsWaiting)
            {
                write.BatchCommands.Add(AchievementService.GrantClaims(player, board, score, stamp));
            }

            // The commit rides in the same round trip; an error in a statement before it skips it.
            write.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
            using var confirmed = new CommitConfirmation(connection);
            await write.ExecuteNonQueryAsync(ct);
            confirmed.ThrowIfUnconfirmed();
        }

        List<string> used = raised ? usedBefore.Concat(fresh.Select(x => x.TransactionId)).ToList() : usedBefore;
        Telemetry.ServiceMetrics.Receipts.Add(used.Count, new("outcome", "used"), new("code", "ok"));
        return new PostScoreAnswer(Math.Max(baseline, score), raised, used);
    }

    private void CheckReceipts(string publicId, string board, IReadOnlyList<RewardReceipt> receipts, DateTimeOffset now)
    {
        if (receipts.Count > 0 && !_verifier.RewardsOn)
        {
            List<string> all = receipts.Select(r => r?.TransactionId ?? string.Empty).ToList();
            LogReceiptRefused(publicId, board, ErrorCodes.ReceiptRewardsOff, string.Join(",", all));
            throw new ApiException(StatusCodes.Status422UnprocessableEntity, ErrorCodes.ReceiptRewardsOff,
                "This server takes no reward receipts: no reward key is configured.", new Dictionary<string, object?> { ["transactionIds"] = all });
        }

        var forged = new List<string>();
        var wrongPlayer = new List<string>();
        var expired = new List<string>();
        foreach (RewardReceipt? receipt in receipts)
        {
            if (receipt is null || !_verifier.IsGenuine(receipt, now)
                || DateTimeOffset.FromUnixTimeMilliseconds(Math.Min(receipt.IssuedAt, 253_402_300_799_000)) > now + _options.Rewards.ClockSkew)
            {
                forged.Add(receipt?.TransactionId ?? string.Empty);
            }
            else if (!string.Equals(receipt.PlayerId, publicId, StringComparison.Ordinal))
            {
                wrongPlayer.Add(receipt.TransactionId);
            }
            else if (DateTimeOffset.FromUnixTimeMilliseconds(receipt.IssuedAt) < now - _options.Rewards.MaxAge)
            {
                expired.Add(receipt.TransactionId);
            }
        }

        (string code, List<string> ids, string detail)? problem =
            forged.Count > 0 ? (ErrorCodes.ReceiptInvalid, forged, "A reward receipt is not signed by the ad network.")
            : wrongPlayer.Count > 0 ? (ErrorCodes.ReceiptWrongPlayer, wrongPlayer, "A reward receipt was granted to another player.")
            : expired.Count > 0 ? (ErrorCodes.ReceiptExpired, expired, "A reward receipt is too old to be used.")
            : null;
        if (problem is { } p)
        {
            LogReceiptRefused(publicId, board, p.code, string.Join(",", p.ids));
            throw new ApiException(StatusCodes.Status422UnprocessableEntity, p.code, p.detail, new Dictionary<string, object?> { ["transactionIds"] = p.ids });
        }
    }

    private static Plausibility.Reward ToReward(RewardReceipt receipt) => new(GrantedAt(receipt), receipt.Kind, receipt.Amount);

    private static DateTimeOffset GrantedAt(RewardReceipt receipt) => DateTimeOffset.FromUnixTimeMilliseconds(receipt.IssuedAt);

    // ---- reading ---------------------------------------------------------------------------------

    /// <summary>A page of the board from the top, or after a cursor; at most 100 entries.</summary>
    public async Task<LeaderboardPage> TopAsync(SignedIn? caller, string board, LeaderboardSpan span, int limit, string? cursorText, CancellationToken ct)
    {
        RequireBoard(board);
        if (limit is < 1 or > Routes.MaxPageSize)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, $"A page holds 1 to {Routes.MaxPageSize} entries.");
        }

        Cursor? cursor = cursorText is null ? null : Cursor.Parse(cursorText, span, _time.GetUtcNow(), _cursorKey);
        int period = cursor?.Period ?? Spans.PeriodOf(span, _time.GetUtcNow());
        // After a cursor: the rest of the cursor's score (those reached later), then the lower scores.
        // Each is one index range, so a cursor deep inside a crowd of equal scores reads no more than a
        // page, instead of every equal score reached before it.
        const string Columns = "player_id, score, achieved_at, hidden";
        string rowsSql = cursor is null
            ? $"SELECT {Columns} FROM scores WHERE {Board} AND NOT hidden ORDER BY {BoardOrder} LIMIT $4"
            : $"SELECT {Columns} FROM ("
                + $"(SELECT {Columns}, 0 AS part FROM scores WHERE {Board} AND NOT hidden AND score = $5 AND (achieved_at, player_id) > ($6, $7) ORDER BY achieved_at, player_id LIMIT $4) "
                + $"UNION ALL (SELECT {Columns}, 1 FROM scores WHERE {Board} AND NOT hidden AND score < $5 ORDER BY {BoardOrder} LIMIT $4)) after_cursor "
                + $"ORDER BY part, {BoardOrder} LIMIT $4";
        object[] args = cursor is { } c
            ? [board, (short)span, period, limit + 1, c.Score, c.Achieved, c.PlayerId]
            : [board, (short)span, period, limit + 1];
        (List<Row> rows, Counts counts) = await ReadPageAsync(caller, rowsSql, args, mayLag: true, ct);
        string? next = null;
        if (rows.Count > limit)
        {
            rows.RemoveAt(rows.Count - 1);
            Row last = rows[^1];
            next = new Cursor(span, period, last.Score, Times.Micros(last.Achieved), last.PlayerId).Encode(_cursorKey);
        }

        return new LeaderboardPage(board, span, ResetsAt(span, period), counts.Players, Rank(rows, counts), next);
    }

    /// <summary>The player's entry with up to <paramref name="count"/> entries above and below it (none when they have no score).</summary>
    public async Task<LeaderboardPage> AroundAsync(SignedIn caller, string board, LeaderboardSpan span, int count, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(caller);
        RequireBoard(board);
        if (count is < 0 or > Routes.MaxAroundCount)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, $"Ask for 0 to {Routes.MaxAroundCount} entries on each side.");
        }

        int period = Spans.PeriodOf(span, _time.GetUtcNow());
        const string Same = "s.board = $1 AND s.span = $2 AND s.period = $3";
        // Hidden players are never neighbours; a hidden player still finds their own entry among the others.
        // Nearest first on each side: the equal scores reached before (above) or after (below) the
        // player's, then the higher or lower scores. Each part is one index range, so a player inside a
        // crowd of equal scores reads a few entries, not the crowd.
        const string Columns = "s.player_id, s.score, s.achieved_at, s.hidden";
        const string Visible = Same + " AND NOT s.hidden";
        string rowsSql = $"WITH me AS MATERIALIZED (SELECT {Columns} FROM scores s WHERE {Same} AND s.player_id = $4) "
            + "SELECT a.player_id, a.score, a.achieved_at, a.hidden FROM me, LATERAL (SELECT * FROM ("
            + $"(SELECT {Columns}, 0 AS part FROM scores s WHERE {Visible} AND s.score = me.score AND (s.achieved_at, s.player_id) < (me.achieved_at, me.player_id) "
            + "ORDER BY s.achieved_at DESC, s.player_id DESC LIMIT $5) "
            + $"UNION ALL (SELECT {Columns}, 1 FROM scores s WHERE {Visible} AND s.score > me.score ORDER BY s.score, s.achieved_at DESC, s.player_id DESC LIMIT $5)) n "
            + "ORDER BY n.part, n.score, n.achieved_at DESC, n.player_id DESC LIMIT $5) a "
            + "UNION ALL SELECT * FROM me "
            + "UNION ALL SELECT b.player_id, b.score, b.achieved_at, b.hidden FROM me, LATERAL (SELECT * FROM ("
            + $"(SELECT {Columns}, 0 AS part FROM scores s WHERE {Visible} AND s.score = me.score AND (s.achieved_at, s.player_id) > (me.achieved_at, me.player_id) "
            + "ORDER BY s.achieved_at, s.player_id LIMIT $5) "
            + $"UNION ALL (SELECT {Columns}, 1 FROM scores s WHERE {Visible} AND s.score < me.score ORDER BY s.score DESC, s.achieved_at, s.player_id LIMIT $5)) n "
            + "ORDER BY n.part, n.score DESC, n.achieved_at, n.player_id LIMIT $5) b";
        (List<Row> rows, Counts counts) = await ReadPageAsync(caller, rowsSql, [board, (short)span, period, caller.Player, count], mayLag: false, ct);
        return new LeaderboardPage(board, span, ResetsAt(span, period), counts.Players, Rank(rows, counts), null);
    }

    /// <summary>
    /// The player's own entry of the span's current period, with its rank; a hidden player's entry is
    /// marked so and ranked where the visible players would place it.
    /// </summary>
    public Task<MyEntryAnswer> MineAsync(SignedIn caller, string board, LeaderboardSpan span, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(caller);
        return EntryAsync(caller, caller.Player, board, span, mayLag: false, ct);
    }

    /// <summary>A player's entry of the span's current period for anyone (the public pages): no session, read where pages are read; none while hidden.</summary>
    public Task<MyEntryAnswer> PublicEntryAsync(long player, string board, LeaderboardSpan span, CancellationToken ct)
        => EntryAsync(null, player, board, span, mayLag: true, ct);

    private async Task<MyEntryAnswer> EntryAsync(SignedIn? caller, long player, string board, LeaderboardSpan span, bool mayLag, CancellationToken ct)
    {
        RequireBoard(board);
        int period = Spans.PeriodOf(span, _time.GetUtcNow());
        (List<Row> rows, Counts counts) = await ReadPageAsync(caller,
            "SELECT player_id, score, achieved_at, hidden FROM scores WHERE board = $1 AND span = $2 AND period = $3 AND player_id = $4"
            + (caller is null ? " AND NOT hidden" : string.Empty),
            [board, (short)span, period, player], mayLag, ct);
        List<LeaderboardEntry> entries = Rank(rows, counts);
        return new MyEntryAnswer(board, span, ResetsAt(span, period), counts.Players, entries.Count == 1 ? entries[0] : null);
    }

    /// <summary>The number of players with a score above <paramref name="score"/> (below 0: all of them), from the bucket counts.</summary>
    internal static NpgsqlBatchCommand CountAbove(string board, LeaderboardSpan span, int period, long score)
        => Sql.Command(CountAboveSql, board, (short)span, period, score);

    /// <summary>
    /// One round trip: the caller's session check, and the rows of <paramref name="rowsSql"/> (in board
    /// order, with $1 to $3 the board, span and period) together with the counts that rank them. A read
    /// that <paramref name="mayLag"/> goes to a standby where there is one; a player's own entry always
    /// reads on the primary, so it shows the player's last post whichever instance took it. A standby
    /// that does not know the session (one made a moment ago) or cannot answer hands the read to the
    /// primary, which decides.
    /// </summary>
    private async Task<(List<Row> Rows, Counts Counts)> ReadPageAsync(SignedIn? caller, string rowsSql, object[] args, bool mayLag, CancellationToken ct)
    {
        if (mayLag && _sources.ReadsOnStandbys)
        {
            try
            {
                if (await TryReadPageAsync(_sources.GameLagging, caller, rowsSql, args, ct) is { } fromStandby)
                {
                    return fromStandby;
                }
            }
            catch (NpgsqlException e) when (!ct.IsCancellationRequested)
            {
                LogStandbyFailed(e);
            }
        }

        return await TryReadPageAsync(_db, caller, rowsSql, args, ct)
            ?? throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized, "The session has expired or was ended.");
    }

    /// <summary>The page, or null when the session is not live on that database.</summary>
    private async Task<(List<Row> Rows, Counts Counts)?> TryReadPageAsync(NpgsqlDataSource source, SignedIn? caller, string rowsSql, object[] args, CancellationToken ct)
    {
        await using NpgsqlConnection connection = await source.OpenConnectionAsync(ct);
        await using var batch = new NpgsqlBatch(connection);
        if (caller is not null)
        {
            batch.BatchCommands.Add(caller.StillLive(_time.GetUtcNow()));
        }

        var page = new NpgsqlBatchCommand(PageSql.Replace("ROWS", rowsSql, StringComparison.Ordinal));
        foreach (object arg in args)
        {
            page.Parameters.Add(arg is DateTime ? new NpgsqlParameter { Value = arg, NpgsqlDbType = NpgsqlDbType.TimestampTz } : new NpgsqlParameter { Value = arg });
        }

        batch.BatchCommands.Add(page);
        await using NpgsqlDataReader r = await batch.ExecuteReaderAsync(ct);
        if (caller is not null && !await SignedIn.IsLiveAsync(r, ct))
        {
            return null;
        }

        var rows = new List<Row>();
        Counts counts = default;
        while (await r.ReadAsync(ct))
        {
            counts = new Counts(r.GetInt64(4), r.GetInt64(5), r.GetInt64(5) + r.GetInt64(6));
            if (!r.IsDBNull(0))
            {
                rows.Add(new Row(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetDateTime(3), r.GetBoolean(7)));
            }
        }

        return (rows, counts);
    }

    /// <summary>
    /// Ranks for consecutive entries in board order: the first entry's from the counts, the others from
    /// their place after it (equal scores share a rank; the next rank counts everyone above it). Only
    /// visible entries take a place: a hidden one (the caller's own) is ranked where the visible
    /// players would place it, and moves no one.
    /// </summary>
    private static List<LeaderboardEntry> Rank(List<Row> rows, Counts counts)
    {
        var entries = new List<LeaderboardEntry>(rows.Count);
        if (rows.Count > 0)
        {
            int firstTies = rows.TakeWhile(x => x.Score == rows[0].Score).Count(x => !x.Hidden);
            int visibleBefore = 0;
            int runStart = 0;
            for (int i = 0; i < rows.Count; i++)
            {
                if (i > 0 && rows[i].Score != rows[i - 1].Score)
                {
                    runStart = visibleBefore;
                }

                long rank = rows[i].Score == rows[0].Score ? counts.AboveFirst + 1 : counts.AtLeastFirst + 1 + (runStart - firstTies);
                entries.Add(new LeaderboardEntry(PlayerIds.ToPublic(rows[i].PlayerId), rows[i].Name, rows[i].Score, rank, Times.FromDb(rows[i].Achieved), rows[i].Hidden));
                visibleBefore += rows[i].Hidden ? 0 : 1;
            }
        }

        return entries;
    }

    private static DateTimeOffset? ResetsAt(LeaderboardSpan span, int period) => span switch
    {
        LeaderboardSpan.Day => DateTimeOffset.UnixEpoch.AddDays(period + 1),
        LeaderboardSpan.Week => DateTimeOffset.UnixEpoch.AddDays(period + 7),
        _ => null,
    };

    private void RequireBoard(string board)
    {
        if (_definitions.FindLeaderboard(board) is null)
        {
            throw new ApiException(StatusCodes.Status404NotFound, ErrorCodes.UnknownLeaderboard, "There is no such leaderboard.");
        }
    }

    private sealed record Row(long PlayerId, string Name, long Score, DateTime Achieved, bool Hidden);

    /// <summary>Players on the board, players above a page's first score, and players at or above it.</summary>
    private readonly record struct Counts(long Players, long AboveFirst, long AtLeastFirst);

    [LoggerMessage(Level = LogLevel.Warning, Message = "score refused: player {PlayerId} on {Board} rose from {Best} to {Score} in {Seconds:0.#} s, at most {Max} plausible ({Fresh} new receipts, {Reused} used before)")]
    private partial void LogRefused(string playerId, string board, long best, long score, double seconds, long max, int fresh, int reused);

    [LoggerMessage(Level = LogLevel.Warning, Message = "a standby could not answer a page; the primary answers it")]
    private partial void LogStandbyFailed(Exception exception);

    [LoggerMessage(Level = LogLevel.Warning, Message = "score refused: player {PlayerId} on {Board} sent receipts refused as {Code}: {TransactionIds}")]
    private partial void LogReceiptRefused(string playerId, string board, string code, string transactionIds);
}
