using Npgsql;
using Server.Achievements;
using Server.Leaderboards;
using Server.Moderation;
using Server.Pages;
using Server.Storage;
using Services.Contracts;

namespace Server.ConsolePages;

/// <summary>What the console reads about players: searches, and a player's page. Boards are read through <see cref="LeaderboardService"/>, so they rank as the API does.</summary>
public sealed class ConsoleData
{
    public const int SearchLimit = 50;
    public const int SessionsShown = 20;
    public const int RefusalsShown = 20;
    public const int AuditShown = 50;
    public const int QueueShown = 50;

    private readonly NpgsqlDataSource _db;
    private readonly TimeProvider _time;
    private readonly GameDefinitions _definitions;
    private readonly LeaderboardService _boards;
    private readonly AchievementService _achievements;
    private readonly ModerationService _moderation;
    private readonly ReviewQueue _queue;

    public ConsoleData(NpgsqlDataSource db, TimeProvider time, GameDefinitions definitions, LeaderboardService boards, AchievementService achievements,
        ModerationService moderation, ReviewQueue queue)
    {
        _moderation = moderation;
        _queue = queue;
        _db = db;
        _time = time;
        _definitions = definitions;
        _boards = boards;
        _achievements = achievements;
    }

    /// <summary>
    /// Players whose id is the query (the public "p…" form or the plain number) or whose name starts with it
    /// (case aside), at most <see cref="SearchLimit"/>, by name.
    /// </summary>
    public async Task<IReadOnlyList<PlayerSummary>> SearchAsync(string query, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(query);
        query = query.Trim();
        long id = PlayerIds.TryParse(query, out long parsed) ? parsed
            : long.TryParse(query, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out parsed) ? parsed : 0;
        string prefix = Accounts.AccountService.LegacyKey(query).Replace("\\", "\\\\", StringComparison.Ordinal)
            .Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal) + "%";
        await using NpgsqlCommand select = _db.CreateCommand(
            "SELECT id, display_name, created_at FROM players WHERE id = $1 "
            + "UNION SELECT id, display_name, created_at FROM (SELECT id, display_name, created_at FROM players WHERE name_key LIKE $2 ESCAPE '\\' ORDER BY name_key LIMIT $3) n "
            + "ORDER BY 2 LIMIT $3");
        select.Parameters.AddWithValue(id);
        select.Parameters.AddWithValue(prefix);
        select.Parameters.AddWithValue(SearchLimit);
        var found = new List<PlayerSummary>();
        await using NpgsqlDataReader r = await select.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            found.Add(Summary(r));
        }

        return found;
    }

    public async Task<PlayerSummary?> FindAsync(long player, CancellationToken ct)
    {
        await using NpgsqlCommand select = _db.CreateCommand("SELECT id, display_name, created_at FROM players WHERE id = $1");
        select.Parameters.AddWithValue(player);
        await using NpgsqlDataReader r = await select.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? Summary(r) : null;
    }

    /// <summary>The player's page: moderation state, standing on every board and span, achievements, latest sessions, refusals and audit entries.</summary>
    public async Task<PlayerDetails?> DetailsAsync(long player, CancellationToken ct)
    {
        if (await FindAsync(player, ct) is not { } summary || await _moderation.StateAsync(player, ct) is not { } state)
        {
            return null;
        }

        var standings = new List<PlayerStanding>();
        foreach (GameDefinitions.Definition board in _definitions.Leaderboards)
        {
            foreach (LeaderboardSpanView span in LeaderboardSpanView.All)
            {
                MyEntryAnswer entry = await _boards.PublicEntryAsync(player, board.Id, span.Span, ct);
                standings.Add(new PlayerStanding(board.Id, board.Title, span, entry.Entry?.Rank, entry.Entry?.Score, entry.Entry?.AchievedAt, entry.PlayerCount));
            }
        }

        AchievementList achievements = await _achievements.ListAsync(player, ct);
        var sessions = new List<PlayerSession>();
        int live = 0;
        await using (NpgsqlCommand select = _db.CreateCommand(
            "SELECT created_at, expires_at, count(*) FILTER (WHERE expires_at > $2) OVER () FROM sessions WHERE player_id = $1 ORDER BY opened DESC LIMIT $3"))
        {
            select.Parameters.AddWithValue(player);
            select.Parameters.AddWithValue(Times.ToDb(_time.GetUtcNow()));
            select.Parameters.AddWithValue(SessionsShown);
            await using NpgsqlDataReader r = await select.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                sessions.Add(new PlayerSession(Times.FromDb(r.GetDateTime(0)), Times.FromDb(r.GetDateTime(1))));
                live = (int)r.GetInt64(2);
            }
        }

        IReadOnlyList<RefusedPost> refusals = await _queue.RefusedPostsAsync(player, RefusalsShown, ct);
        IReadOnlyList<AuditEntry> audit = await _moderation.AuditAsync(player, null, AuditShown, ct);
        return new PlayerDetails(summary, state, standings, achievements.Achievements, sessions, live, refusals, audit);
    }

    /// <summary>The review queue: refused posts, the players refused most this week, reported names, names holding a listed word, the list.</summary>
    public async Task<ReviewItems> ReviewAsync(CancellationToken ct)
    {
        IReadOnlyList<ModerationWord> words = await _queue.WordsAsync(ct);
        // Matching reads every player's name (half a second at a million players): not while the list is empty.
        IReadOnlyList<MatchedName> matched = words.Count == 0 ? [] : await _queue.WordMatchesAsync(QueueShown, ct);
        return new(
            await _queue.RefusedPostsAsync(null, QueueShown, ct),
            await _queue.MostRefusedAsync(TimeSpan.FromDays(7), 20, ct),
            await _queue.ReportedNamesAsync(QueueShown, ct),
            matched,
            words,
            BoardTitles);
    }

    /// <summary>The audit trail, newest first, a page at a time.</summary>
    public Task<IReadOnlyList<AuditEntry>> AuditAsync(long? beforeId, CancellationToken ct) => _moderation.AuditAsync(null, beforeId, AuditShown, ct);

    /// <summary>One audit entry, or null.</summary>
    public async Task<AuditEntry?> AuditEntryAsync(long id, CancellationToken ct)
        => id is > 0 and < long.MaxValue ? (await _moderation.AuditAsync(null, id + 1, 1, ct)).FirstOrDefault(e => e.Id == id) : null;

    public IReadOnlyDictionary<string, string> BoardTitles => _definitions.Leaderboards.ToDictionary(l => l.Id, l => l.Title, StringComparer.Ordinal);

    /// <summary>A page of a board, from the top or after a cursor, ranked exactly as the API ranks it.</summary>
    public async Task<ConsoleBoard?> BoardAsync(string board, LeaderboardSpanView span, string? after, CancellationToken ct)
    {
        if (_definitions.FindLeaderboard(board) is not { } definition)
        {
            return null;
        }

        LeaderboardPage page = await _boards.TopAsync(null, board, span.Span, Routes.MaxPageSize, after, ct);
        var rows = page.Entries.Select(e => new ConsoleRow(e.Rank, e.DisplayName, e.PlayerId, e.Score, e.AchievedAt)).ToList();
        return new ConsoleBoard(board, definition.Title, span, page.PlayerCount, rows, page.NextCursor, after is null);
    }

    private static PlayerSummary Summary(NpgsqlDataReader r)
        => new(r.GetInt64(0), PlayerIds.ToPublic(r.GetInt64(0)), r.GetString(1), Times.FromDb(r.GetDateTime(2)));
}
