using System.Text.Json.Nodes;
using Npgsql;
using Server.Storage;
using Services.Contracts;

namespace Server.Moderation;

/// <summary>
/// What operators look at: posts refused as more than play can make (with their figures), the players
/// refused most often, names other players reported, and names holding a word of the operators' list.
/// Players report names here too; the word list is edited here, each change audited.
/// </summary>
public sealed partial class ReviewQueue
{
    /// <summary>How many names one player may report in a day.</summary>
    public const int MaxReportsPerDay = 20;

    /// <summary>How long refused posts and name reports stay in the queue; housekeeping removes older ones.</summary>
    public static readonly TimeSpan KeptFor = TimeSpan.FromDays(90);

    /// <summary>The longest word of the list, in characters.</summary>
    public const int MaxWordLength = 64;

    private readonly NpgsqlDataSource _db;
    private readonly TimeProvider _time;
    private readonly ILogger<ReviewQueue> _log;

    public ReviewQueue(NpgsqlDataSource db, TimeProvider time, ILogger<ReviewQueue> log)
    {
        _db = db;
        _time = time;
        _log = log;
    }

    /// <summary>Keeps a refused post's figures for the queue, outside the post's own (rolled back) transaction.</summary>
    internal static NpgsqlBatchCommand RecordRefusal(long player, string board, long best, long score, double seconds, long maxPlausible, DateTime at)
        => Sql.Command(
            "INSERT INTO refused_posts (at, player_id, board, best, score, seconds, max_plausible) VALUES ($1, $2, $3, $4, $5, $6, $7)",
            at, player, board, best, score, seconds, maxPlausible);

    /// <summary>The latest refused posts, newest first: everyone's, or one player's.</summary>
    public async Task<IReadOnlyList<RefusedPost>> RefusedPostsAsync(long? player, int limit, CancellationToken ct)
    {
        await using NpgsqlCommand cmd = _db.CreateCommand(
            "SELECT r.id, r.at, r.player_id, p.display_name, r.board, r.best, r.score, r.seconds, r.max_plausible "
            + "FROM refused_posts r JOIN players p ON p.id = r.player_id WHERE ($1::bigint IS NULL OR r.player_id = $1) ORDER BY r.at DESC, r.id DESC LIMIT $2");
        cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)player ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bigint });
        cmd.Parameters.AddWithValue(Math.Clamp(limit, 1, 500));
        var posts = new List<RefusedPost>();
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            posts.Add(new RefusedPost(r.GetInt64(0), Times.FromDb(r.GetDateTime(1)), r.GetInt64(2), r.GetString(3), r.GetString(4),
                r.GetInt64(5), r.GetInt64(6), r.GetDouble(7), r.GetInt64(8)));
        }

        return posts;
    }

    /// <summary>The players refused most often in the last <paramref name="within"/>, most first.</summary>
    public async Task<IReadOnlyList<RefusedPlayer>> MostRefusedAsync(TimeSpan within, int limit, CancellationToken ct)
    {
        await using NpgsqlCommand cmd = _db.CreateCommand(
            "SELECT r.player_id, p.display_name, r.n, r.last FROM (SELECT player_id, count(*) AS n, max(at) AS last FROM refused_posts WHERE at > $1 GROUP BY player_id "
            + "ORDER BY n DESC, last DESC LIMIT $2) r JOIN players p ON p.id = r.player_id ORDER BY r.n DESC, r.last DESC");
        cmd.Parameters.AddWithValue(Times.ToDb(_time.GetUtcNow() - within));
        cmd.Parameters.AddWithValue(Math.Clamp(limit, 1, 500));
        var players = new List<RefusedPlayer>();
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            players.Add(new RefusedPlayer(r.GetInt64(0), r.GetString(1), r.GetInt64(2), Times.FromDb(r.GetDateTime(3))));
        }

        return players;
    }

    /// <summary>
    /// Reports of players' current names, most reported first. A report is of the name the player had
    /// when it was made: once they are renamed, the old name's reports leave the queue.
    /// </summary>
    public async Task<IReadOnlyList<ReportedName>> ReportedNamesAsync(int limit, CancellationToken ct)
    {
        await using NpgsqlCommand cmd = _db.CreateCommand(
            "SELECT p.id, p.display_name, count(*), min(n.at), max(n.at) FROM name_reports n JOIN players p ON p.id = n.player_id AND p.display_name = n.display_name "
            + "GROUP BY p.id, p.display_name ORDER BY count(*) DESC, max(n.at) DESC LIMIT $1");
        cmd.Parameters.AddWithValue(Math.Clamp(limit, 1, 500));
        var names = new List<ReportedName>();
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            names.Add(new ReportedName(r.GetInt64(0), r.GetString(1), r.GetInt64(2), Times.FromDb(r.GetDateTime(3)), Times.FromDb(r.GetDateTime(4))));
        }

        return names;
    }

    /// <summary>
    /// Display names holding a word of the list, compared as names are (case folded, look-alike letters
    /// mapped, see <see cref="DisplayNames.ComparisonKey"/>), so "B4D", "bad" and "ＢＡＤ" all hold "bad".
    /// Reads every profile's name: an operator's look, not a request path.
    /// </summary>
    public async Task<IReadOnlyList<MatchedName>> WordMatchesAsync(int limit, CancellationToken ct)
    {
        await using NpgsqlCommand cmd = _db.CreateCommand(
            "SELECT p.id, p.display_name, array_agg(w.word ORDER BY w.word) FROM players p "
            + "JOIN moderation_words w ON strpos(COALESCE(p.name_skeleton, p.name_key), w.word_key) > 0 "
            + "WHERE NOT p.banned GROUP BY p.id, p.display_name ORDER BY p.display_name, p.id LIMIT $1");
        cmd.Parameters.AddWithValue(Math.Clamp(limit, 1, 500));
        var names = new List<MatchedName>();
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            names.Add(new MatchedName(r.GetInt64(0), r.GetString(1), r.GetFieldValue<string[]>(2)));
        }

        return names;
    }

    /// <summary>The operators' word list, alphabetically.</summary>
    public async Task<IReadOnlyList<ModerationWord>> WordsAsync(CancellationToken ct)
    {
        await using NpgsqlCommand cmd = _db.CreateCommand("SELECT word, added_at FROM moderation_words ORDER BY word_key");
        var words = new List<ModerationWord>();
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            words.Add(new ModerationWord(r.GetString(0), Times.FromDb(r.GetDateTime(1))));
        }

        return words;
    }

    /// <summary>Adds a word to the list (a word already there, in any case or look-alike spelling, changes nothing but is audited).</summary>
    public Task<ModerationOutcome> AddWordAsync(ActingOperator by, string word, string reason, CancellationToken ct)
        => EditWordsAsync(by, ModerationActions.AddWord, word, reason,
            "INSERT INTO moderation_words (word_key, word, added_at) VALUES ($1, $2, $3) ON CONFLICT (word_key) DO NOTHING", ct);

    /// <summary>Takes a word off the list.</summary>
    public Task<ModerationOutcome> RemoveWordAsync(ActingOperator by, string word, string reason, CancellationToken ct)
        => EditWordsAsync(by, ModerationActions.RemoveWord, word, reason, "DELETE FROM moderation_words WHERE word_key = $1 AND ($2::text IS NOT NULL) AND ($3::timestamptz IS NOT NULL)", ct);

    /// <summary>
    /// A signed-in player reports another player's current display name. A reporter reports a name once
    /// (again is fine and counts once); a player cannot report themselves, and reports at most
    /// <see cref="MaxReportsPerDay"/> names a day.
    /// </summary>
    public async Task ReportAsync(long reporter, string reportedId, CancellationToken ct)
    {
        if (!PlayerIds.TryParse(reportedId, out long player))
        {
            throw new ApiException(StatusCodes.Status404NotFound, ErrorCodes.NotFound, "There is no such player.");
        }

        if (player == reporter)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, "Players report other players' names.");
        }

        DateTimeOffset now = _time.GetUtcNow();
        await using NpgsqlConnection c = await _db.OpenConnectionAsync(ct);
        await using NpgsqlTransaction tx = await c.BeginTransactionAsync(ct);
        await using var batch = new NpgsqlBatch(c, tx);

        // The reporter's row lock orders their reports, so the day's count holds across instances.
        batch.BatchCommands.Add(Sql.Command("SELECT 1 FROM players WHERE id = $1 FOR UPDATE", reporter));
        batch.BatchCommands.Add(Sql.Command("SELECT count(*) FROM name_reports WHERE reporter_id = $1 AND at > $2", reporter, Times.ToDb(now - TimeSpan.FromDays(1))));
        batch.BatchCommands.Add(Sql.Command(
            "INSERT INTO name_reports (reporter_id, player_id, display_name, at) SELECT $1, id, display_name, $3 FROM players WHERE id = $2 AND NOT banned "
            + "ON CONFLICT DO NOTHING RETURNING 1", reporter, player, Times.ToDb(now)));
        batch.BatchCommands.Add(Sql.Command("SELECT 1 FROM players WHERE id = $1 AND NOT banned", player));
        long already;
        bool added;
        bool exists;
        await using (NpgsqlDataReader r = await batch.ExecuteReaderAsync(ct))
        {
            await r.NextResultAsync(ct);
            await r.ReadAsync(ct);
            already = r.GetInt64(0);
            await r.NextResultAsync(ct);
            added = await r.ReadAsync(ct);
            await r.NextResultAsync(ct);
            exists = await r.ReadAsync(ct);
        }

        if (!exists)
        {
            throw new ApiException(StatusCodes.Status404NotFound, ErrorCodes.NotFound, "There is no such player.");
        }

        if (added && already >= MaxReportsPerDay)
        {
            // Rolled back with the transaction.
            throw new ApiException(StatusCodes.Status429TooManyRequests, ErrorCodes.TooManyReports, $"A player reports at most {MaxReportsPerDay} names a day.");
        }

        await tx.CommitAsync(ct);
        if (added)
        {
            string reported = PlayerIds.ToPublic(player);
            string by = PlayerIds.ToPublic(reporter);
            LogReported(reported, by);
        }
    }

    private async Task<ModerationOutcome> EditWordsAsync(ActingOperator by, string action, string word, string reason, string sql, CancellationToken ct)
    {
        ModerationService.CheckOperator(by);
        string why = ModerationService.CheckReason(reason);
        string shown = DisplayNames.Normalize(word, out string error)?.Trim()
            ?? throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, "A word of the list is printable text: " + error);
        if (shown.Length > MaxWordLength)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, $"A word of the list is at most {MaxWordLength} characters.");
        }

        string key = DisplayNames.ComparisonKey(shown);
        DateTimeOffset now = _time.GetUtcNow();
        await using NpgsqlConnection c = await _db.OpenConnectionAsync(ct);
        await using NpgsqlTransaction tx = await c.BeginTransactionAsync(ct);
        bool had;
        await using (var find = new NpgsqlCommand("SELECT 1 FROM moderation_words WHERE word_key = $1 FOR UPDATE", c))
        {
            find.Parameters.AddWithValue(key);
            had = await find.ExecuteScalarAsync(ct) is not null;
        }

        await using (var change = new NpgsqlCommand(sql, c))
        {
            change.Parameters.AddWithValue(key);
            change.Parameters.AddWithValue(shown);
            change.Parameters.AddWithValue(Times.ToDb(now));
            await change.ExecuteNonQueryAsync(ct);
        }

        var before = new JsonObject { ["word"] = shown, ["listed"] = had };
        var after = new JsonObject { ["word"] = shown, ["listed"] = action == ModerationActions.AddWord };
        (long id, DateTimeOffset at) = await ModerationService.AuditAsync(c, by, action, null, why, before, after, now, ct);
        await tx.CommitAsync(ct);
        return new ModerationOutcome(id, action, null, at, before, after);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "player {PlayerId}'s name was reported by {ReporterId}")]
    private partial void LogReported(string playerId, string reporterId);
}
