using System.Text.Json.Nodes;
using Npgsql;
using Server.Accounts;
using Server.Storage;
using Services.Contracts;

namespace Server.Moderation;

/// <summary>
/// What operators do to players: hide and show, ban and lift a ban, remove or lower scores, reset a
/// display name. Each action names the operator and a reason, takes the player's row lock (the lock
/// every post of the player takes first, so an action and a post never interleave), changes the
/// database, and writes its audit row with the state before and after, all in one transaction. Nothing
/// is cached on an instance: every instance's next request reads the new state.
/// </summary>
public sealed partial class ModerationService
{
    /// <summary>The longest reason kept; the audit row keeps the text as given.</summary>
    public const int MaxReasonLength = 2000;

    private readonly NpgsqlDataSource _db;
    private readonly TimeProvider _time;
    private readonly SessionCache _sessions;
    private readonly GameDefinitions _definitions;
    private readonly ILogger<ModerationService> _log;

    public ModerationService(NpgsqlDataSource db, TimeProvider time, SessionCache sessions, GameDefinitions definitions, ILogger<ModerationService> log)
    {
        _db = db;
        _time = time;
        _sessions = sessions;
        _definitions = definitions;
        _log = log;
    }

    /// <summary>Takes the player off every board for everyone else; they still see their own entry, marked hidden.</summary>
    public Task<ModerationOutcome> HideAsync(ActingOperator by, long player, string reason, CancellationToken ct)
        => SetHiddenAsync(by, player, reason, hidden: true, ct);

    /// <summary>Puts the player back on the boards where their scores place them (a banned player's stay hidden).</summary>
    public Task<ModerationOutcome> UnhideAsync(ActingOperator by, long player, string reason, CancellationToken ct)
        => SetHiddenAsync(by, player, reason, hidden: false, ct);

    /// <summary>Bans the player: every session ends at once, sign-in answers "banned", link codes go, scores are hidden.</summary>
    public Task<ModerationOutcome> BanAsync(ActingOperator by, long player, string reason, CancellationToken ct)
        => ActAsync(by, ModerationActions.Ban, player, reason, async (c, state, after) =>
        {
            await using var batch = new NpgsqlBatch(c);
            batch.BatchCommands.Add(Sql.Command("UPDATE players SET banned = true WHERE id = $1", player));
            batch.BatchCommands.Add(Sql.Command("DELETE FROM link_codes WHERE player_id = $1", player));
            await ShowScoresAsync(c, batch, player, shown: false, ct);
            var ended = new List<byte[]>();
            await using (var end = new NpgsqlCommand("DELETE FROM sessions WHERE player_id = $1 RETURNING token_hash", c))
            {
                end.Parameters.AddWithValue(player);
                await using NpgsqlDataReader r = await end.ExecuteReaderAsync(ct);
                while (await r.ReadAsync(ct))
                {
                    ended.Add(r.GetFieldValue<byte[]>(0));
                }
            }

            foreach (byte[] hash in ended)
            {
                _sessions.Forget(hash);
            }

            after["banned"] = true;
            after["hidden"] = state.Hidden;
            after["sessionsEnded"] = ended.Count;
        }, ct);

    /// <summary>Lifts a ban: the player may sign in again, and their scores show unless they are hidden as well.</summary>
    public Task<ModerationOutcome> UnbanAsync(ActingOperator by, long player, string reason, CancellationToken ct)
        => ActAsync(by, ModerationActions.Unban, player, reason, async (c, state, after) =>
        {
            await using var batch = new NpgsqlBatch(c);
            batch.BatchCommands.Add(Sql.Command("UPDATE players SET banned = false WHERE id = $1", player));
            await ShowScoresAsync(c, batch, player, !state.Hidden, ct);
            after["banned"] = false;
        }, ct);

    /// <summary>Removes the player's scores of the selection (every period kept of each span); the ranks behind them move up.</summary>
    public Task<ModerationOutcome> RemoveScoresAsync(ActingOperator by, long player, ScoreSelection which, string reason, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(which);
        RequireBoard(which.Board);
        return ActAsync(by, ModerationActions.RemoveScores, player, reason, async (c, state, after) =>
        {
            List<ScoreRow> rows = await ScoresAsync(c, player, which, ct);
            await using var batch = new NpgsqlBatch(c);
            foreach (ScoreRow row in rows)
            {
                // One row at a time in board, span and period order: the count rows are taken in the order posts take them.
                batch.BatchCommands.Add(Sql.Command("DELETE FROM scores WHERE board = $1 AND span = $2 AND period = $3 AND player_id = $4", row.Board, row.Span, row.Period, player));
            }

            if (rows.Count > 0)
            {
                await batch.ExecuteNonQueryAsync(ct);
            }

            after["selection"] = Selection(which);
            after["scores"] = new JsonArray();
            state.Before["selection"] = Selection(which);
            state.Before["scores"] = ToJson(rows);
        }, ct);
    }

    /// <summary>
    /// Lowers the player's scores of the selection to at most <paramref name="to"/>, as reached now. The
    /// all-time row's ceiling comes down with it, so the next rise is what play makes from here; lowering
    /// an all-time best lowers that board's week and day bests above it too (a period's best is never
    /// above the all-time one).
    /// </summary>
    public Task<ModerationOutcome> LowerScoresAsync(ActingOperator by, long player, ScoreSelection which, long to, string reason, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(which);
        RequireBoard(which.Board);
        if (to < 0)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.InvalidScore, "A score is 0 or more.");
        }

        ScoreSelection touched = which.Span == LeaderboardSpan.AllTime ? which with { Span = null } : which;
        return ActAsync(by, ModerationActions.LowerScores, player, reason, async (c, state, after) =>
        {
            List<ScoreRow> rows = (await ScoresAsync(c, player, touched, ct)).Where(r => r.Score > to).ToList();
            DateTime now = Times.ToDb(_time.GetUtcNow());
            await using var batch = new NpgsqlBatch(c);
            foreach (ScoreRow row in rows)
            {
                batch.BatchCommands.Add(Sql.Command(
                    "UPDATE scores SET score = $5, achieved_at = $6, "
                    + "ceiling = CASE WHEN span = 0 THEN least(COALESCE(ceiling, score), $5) END, ceiling_at = CASE WHEN span = 0 THEN $6 END "
                    + "WHERE board = $1 AND span = $2 AND period = $3 AND player_id = $4",
                    row.Board, row.Span, row.Period, player, to, now));
            }

            if (rows.Count > 0)
            {
                await batch.ExecuteNonQueryAsync(ct);
            }

            state.Before["selection"] = Selection(which);
            state.Before["scores"] = ToJson(rows);
            after["selection"] = Selection(which);
            after["scores"] = ToJson(rows.Select(r => r with { Score = to }).ToList());
        }, ct);
    }

    /// <summary>
    /// Replaces the player's display name with <paramref name="newName"/> (or, when null, a plain
    /// generated one) and lets them choose again: their next sign-in says so.
    /// </summary>
    public Task<ModerationOutcome> ResetNameAsync(ActingOperator by, long player, string? newName, string reason, CancellationToken ct)
    {
        string? given = null;
        if (newName is not null)
        {
            given = DisplayNames.Normalize(newName, out string error) ?? throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.InvalidName, error);
        }

        return ActAsync(by, ModerationActions.ResetName, player, reason, async (c, state, after) =>
        {
            for (int attempt = 0; ; attempt++)
            {
                string name = given ?? GeneratedName();
                try
                {
                    await using var batch = new NpgsqlBatch(c);
                    batch.BatchCommands.Add(new NpgsqlBatchCommand("SAVEPOINT rename"));
                    batch.BatchCommands.Add(Sql.Command(
                        "UPDATE players SET display_name = $2, name_key = $3, name_skeleton = $4, name_reset = true WHERE id = $1",
                        player, name, AccountService.LegacyKey(name), DisplayNames.ComparisonKey(name)));
                    batch.BatchCommands.Add(new NpgsqlBatchCommand("RELEASE SAVEPOINT rename"));
                    await batch.ExecuteNonQueryAsync(ct);
                    after["displayName"] = name;
                    after["nameReset"] = true;
                    return;
                }
                catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
                {
                    await using var back = new NpgsqlCommand("ROLLBACK TO SAVEPOINT rename", c);
                    await back.ExecuteNonQueryAsync(ct);
                    if (given is not null || attempt >= 8)
                    {
                        throw new ApiException(StatusCodes.Status409Conflict, ErrorCodes.NameTaken, $"There is already a profile named \"{name}\".");
                    }
                }
            }
        }, ct);
    }

    /// <summary>The player's moderation state, or null when there is no such player.</summary>
    public async Task<PlayerModeration?> StateAsync(long player, CancellationToken ct)
    {
        await using NpgsqlConnection c = await _db.OpenConnectionAsync(ct);
        return await ReadStateAsync(c, player, forUpdate: false, ct);
    }

    /// <summary>
    /// The audit trail, newest first: every action, or one player's; <paramref name="beforeId"/> pages on
    /// from an entry's id. Read-only: no call changes a row, and the database refuses to.
    /// </summary>
    public async Task<IReadOnlyList<AuditEntry>> AuditAsync(long? player, long? beforeId, int limit, CancellationToken ct)
    {
        limit = Math.Clamp(limit, 1, 500);
        await using NpgsqlCommand cmd = _db.CreateCommand(
            "SELECT id, at, operator_id, operator_name, action, player_id, reason, before::text, after::text FROM moderation_audit "
            + "WHERE ($1::bigint IS NULL OR player_id = $1) AND ($2::bigint IS NULL OR id < $2) ORDER BY id DESC LIMIT $3");
        cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)player ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bigint });
        cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)beforeId ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bigint });
        cmd.Parameters.AddWithValue(limit);
        var entries = new List<AuditEntry>();
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            entries.Add(new AuditEntry(r.GetInt64(0), Times.FromDb(r.GetDateTime(1)), r.GetInt64(2), r.GetString(3), r.GetString(4),
                r.IsDBNull(5) ? null : r.GetInt64(5), r.GetString(6), (JsonObject)JsonNode.Parse(r.GetString(7))!, (JsonObject)JsonNode.Parse(r.GetString(8))!));
        }

        return entries;
    }

    /// <summary>Writes an audit row for an action that is not about one player (the word list), in the caller's transaction.</summary>
    internal static async Task<(long Id, DateTimeOffset At)> AuditAsync(
        NpgsqlConnection c, ActingOperator by, string action, long? player, string reason, JsonObject before, JsonObject after, DateTimeOffset now, CancellationToken ct)
    {
        await using NpgsqlCommand cmd = new(
            "INSERT INTO moderation_audit (at, operator_id, operator_name, action, player_id, reason, before, after) "
            + "VALUES ($1, $2, $3, $4, $5, $6, $7::jsonb, $8::jsonb) RETURNING id", c);
        cmd.Parameters.AddWithValue(Times.ToDb(now));
        cmd.Parameters.AddWithValue(by.Id);
        cmd.Parameters.AddWithValue(by.Name);
        cmd.Parameters.AddWithValue(action);
        cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)player ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bigint });
        cmd.Parameters.AddWithValue(reason);
        cmd.Parameters.AddWithValue(before.ToJsonString());
        cmd.Parameters.AddWithValue(after.ToJsonString());
        long id = (long)(await cmd.ExecuteScalarAsync(ct))!;
        Telemetry.ServiceMetrics.ModerationActions.Add(1, new KeyValuePair<string, object?>("action", action));
        return (id, Times.FromDb(Times.ToDb(now)));
    }

    /// <summary>The reason as kept, or a 400 when it is empty or too long.</summary>
    internal static string CheckReason(string? reason)
    {
        string trimmed = reason?.Trim() ?? string.Empty;
        if (trimmed.Length == 0)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, "Every moderation action needs a reason.");
        }

        return trimmed.Length <= MaxReasonLength
            ? trimmed
            : throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, $"A reason is at most {MaxReasonLength} characters.");
    }

    internal static void CheckOperator(ActingOperator by)
    {
        ArgumentNullException.ThrowIfNull(by);
        if (by.Id <= 0 || string.IsNullOrWhiteSpace(by.Name))
        {
            throw new ArgumentException("An action is taken by an operator with an id and a name.", nameof(by));
        }
    }

    private Task<ModerationOutcome> SetHiddenAsync(ActingOperator by, long player, string reason, bool hidden, CancellationToken ct)
        => ActAsync(by, hidden ? ModerationActions.Hide : ModerationActions.Unhide, player, reason, async (c, state, after) =>
        {
            await using var batch = new NpgsqlBatch(c);
            batch.BatchCommands.Add(Sql.Command("UPDATE players SET hidden = $2 WHERE id = $1", player, hidden));
            await ShowScoresAsync(c, batch, player, !(hidden || state.Banned), ct);
            after["hidden"] = hidden;
        }, ct);

    /// <summary>
    /// Adds to <paramref name="batch"/> the statements that hide or show each of the player's score rows,
    /// one row at a time in board, span and period order (the order posts take the count rows in), and
    /// runs it.
    /// </summary>
    private async Task ShowScoresAsync(NpgsqlConnection c, NpgsqlBatch batch, long player, bool shown, CancellationToken ct)
    {
        foreach (ScoreRow row in await ScoresAsync(c, player, ScoreSelection.All, ct))
        {
            if (row.Hidden == shown)
            {
                batch.BatchCommands.Add(Sql.Command(
                    "UPDATE scores SET hidden = $5 WHERE board = $1 AND span = $2 AND period = $3 AND player_id = $4", row.Board, row.Span, row.Period, player, !shown));
            }
        }

        await batch.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// One action in one transaction: the player's row locked and read, the change (which fills in the
    /// after state), the audit row, the commit. An unknown player is a 404 and changes nothing.
    /// </summary>
    private async Task<ModerationOutcome> ActAsync(
        ActingOperator by, string action, long player, string reason, Func<NpgsqlConnection, Locked, JsonObject, Task> change, CancellationToken ct)
    {
        CheckOperator(by);
        string why = CheckReason(reason);
        await using NpgsqlConnection c = await _db.OpenConnectionAsync(ct);
        await using NpgsqlTransaction tx = await c.BeginTransactionAsync(ct);
        PlayerModeration state = await ReadStateAsync(c, player, forUpdate: true, ct)
            ?? throw new ApiException(StatusCodes.Status404NotFound, ErrorCodes.NotFound, "There is no such player.");
        JsonObject before = StateJson(state);
        JsonObject after = StateJson(state);
        await change(c, new Locked(state, before), after);
        DateTimeOffset now = _time.GetUtcNow();
        (long id, DateTimeOffset at) = await AuditAsync(c, by, action, player, why, before, after, now, ct);
        await CommitConfirmation.CommitAsync(tx, ct);
        string publicId = PlayerIds.ToPublic(player);
        LogAction(by.Id, by.Name, action, publicId, id);
        return new ModerationOutcome(id, action, player, at, before, after);
    }

    private static async Task<PlayerModeration?> ReadStateAsync(NpgsqlConnection c, long player, bool forUpdate, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(
            "SELECT display_name, hidden, banned, name_reset FROM players WHERE id = $1" + (forUpdate ? " FOR UPDATE" : string.Empty), c);
        cmd.Parameters.AddWithValue(player);
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new PlayerModeration(player, r.GetString(0), r.GetBoolean(1), r.GetBoolean(2), r.GetBoolean(3)) : null;
    }

    /// <summary>
    /// The player's score rows of the selection, in board, span and period order. Each is read by its
    /// key, never by a scan of every score: the boards' periods are the ones the counts know and the
    /// current week and day (a period whose every row is hidden has counts only while they are current).
    /// </summary>
    private async Task<List<ScoreRow>> ScoresAsync(NpgsqlConnection c, long player, ScoreSelection which, CancellationToken ct)
    {
        DateTimeOffset now = _time.GetUtcNow();
        var boards = new List<string>();
        var spans = new List<short>();
        var periods = new List<int>();
        foreach (GameDefinitions.Definition board in _definitions.Leaderboards.Where(b => which.Board is null || b.Id == which.Board))
        {
            foreach (LeaderboardSpan span in (LeaderboardSpan[])[LeaderboardSpan.AllTime, LeaderboardSpan.Week, LeaderboardSpan.Day])
            {
                if (which.Span is null || which.Span == span)
                {
                    boards.Add(board.Id);
                    spans.Add((short)span);
                    periods.Add(Spans.PeriodOf(span, now));
                }
            }
        }

        await using var cmd = new NpgsqlCommand(
            "WITH keys AS (SELECT DISTINCT c.board, c.span, c.period FROM score_coarse c JOIN unnest($2::text[], $3::smallint[]) w(board, span) USING (board, span) "
            + "UNION SELECT * FROM unnest($2::text[], $3::smallint[], $4::integer[])) "
            + "SELECT s.board, s.span, s.period, s.score, s.hidden FROM keys k "
            + "JOIN scores s ON s.board = k.board AND s.span = k.span AND s.period = k.period AND s.player_id = $1 ORDER BY s.board, s.span, s.period", c);
        cmd.Parameters.AddWithValue(player);
        cmd.Parameters.AddWithValue(boards.ToArray());
        cmd.Parameters.AddWithValue(spans.ToArray());
        cmd.Parameters.AddWithValue(periods.ToArray());
        var rows = new List<ScoreRow>();
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            rows.Add(new ScoreRow(r.GetString(0), r.GetInt16(1), r.GetInt32(2), r.GetInt64(3), r.GetBoolean(4)));
        }

        return rows;
    }

    private void RequireBoard(string? board)
    {
        if (board is not null && _definitions.FindLeaderboard(board) is null)
        {
            throw new ApiException(StatusCodes.Status404NotFound, ErrorCodes.UnknownLeaderboard, "There is no such leaderboard.");
        }
    }

    private static JsonObject StateJson(PlayerModeration s) => new()
    {
        ["displayName"] = s.DisplayName,
        ["hidden"] = s.Hidden,
        ["banned"] = s.Banned,
        ["nameReset"] = s.NameReset,
    };

    private static JsonObject Selection(ScoreSelection which) => new()
    {
        ["board"] = which.Board,
        ["span"] = which.Span is { } s ? Spans.ToPath(s) : null,
    };

    private static JsonArray ToJson(List<ScoreRow> rows)
        => new(rows.Select(r => (JsonNode)new JsonObject
        {
            ["board"] = r.Board,
            ["span"] = Spans.ToPath((LeaderboardSpan)r.Span),
            ["period"] = r.Period,
            ["score"] = r.Score,
        }).ToArray());

    private static string GeneratedName()
        => "Player " + System.Security.Cryptography.RandomNumberGenerator.GetInt32(10_000_000, 100_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The player's state read under the lock, and the before state the change may add to.</summary>
    private sealed record Locked(PlayerModeration State, JsonObject Before)
    {
        public bool Hidden => State.Hidden;

        public bool Banned => State.Banned;
    }

    private sealed record ScoreRow(string Board, short Span, int Period, long Score, bool Hidden);

    [LoggerMessage(Level = LogLevel.Information, Message = "operator {OperatorId} ({OperatorName}) took action {Action} on player {PlayerId} (audit {AuditId})")]
    private partial void LogAction(long operatorId, string operatorName, string action, string playerId, long auditId);
}
