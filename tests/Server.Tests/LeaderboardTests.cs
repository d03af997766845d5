/*
 * Checks leaderboards, their daily and weekly periods, housekeeping and achievements over HTTP
 * against a real database. A test gets its server from NewServer, makes players, fills the board
 * either by posting scores or, where exact or lower values are needed, by writing rows through
 * SetScoresAsync, and compares the answers with ranks worked out in memory. The rule behind those
 * ranks is one plus the number of strictly higher scores, with ties listed by who got there first.
 * Time moves only when a test advances the server's fake clock, and Dispose takes down the servers
 * a test has made.
 */
using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Services.Contracts;

namespace Server.Tests;

/// <summary>
/// The Database fixture is shared by the tests of this class, but each test works on a fresh
/// database, which is why exact player counts and row counts can be asserted.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class LeaderboardTests : IClassFixture<Database>, IDisposable
{
    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;
    /// <summary>
    /// Filled by NewServer and emptied of its servers by Dispose. xUnit makes a new instance of the
    /// class for each test, so the list holds one test's servers.
    /// </summary>
    private readonly List<ServerInstance> _servers = new();

    public LeaderboardTests(Database database) => _database = database;

    /// <summary>
    /// Fresh also skips the test when there is no PostgreSQL, so this call has to come before any
    /// other work. The server's clock stands at the given start, or at ServerInstance.Start, until
    /// it is advanced.
    /// </summary>
    private ServerInstance NewServer(out string connectionString, DateTimeOffset? start = null)
    {
        connectionString = _database.Fresh();
        var server = new ServerInstance(connectionString, new FakeTimeProvider(start ?? ServerInstance.Start), _adNetwork);
        _servers.Add(server);
        return server;
    }

    [SkippableFact]
    public async Task Equal_scores_share_a_rank_and_pages_follow_their_cursors()
    {
        ServerInstance server = NewServer(out _);
        var players = new List<SessionAnswer>();
        // Ten seconds pass before each post, so tied players have different times and a known
        // order: "Ninety early" comes before "Ninety late", though both have rank 2.
        foreach ((string name, long score) in (ValueTuple<string, long>[])[("Seventy", 70), ("Ninety early", 90), ("Hundred", 100), ("Ninety late", 90), ("Eighty", 80), ("Eighty too", 80)])
        {
            (SessionAnswer p, _) = await server.NewPlayerAsync(name);
            server.Time.Advance(TimeSpan.FromSeconds(10));
            await server.Client(p.SessionToken).PostScore(score).Ok<PostScoreAnswer>();
            players.Add(p);
        }

        using HttpClient client = server.Client(players[0].SessionToken);
        var seen = new List<LeaderboardEntry>();
        string? cursor = null;
        int pages = 0;
        // Six entries at two a page must take exactly three pages: the last full page has to come
        // without a cursor, or a fourth, empty page would be fetched and the count below would
        // fail.
        do
        {
            LeaderboardPage page = await client.GetAsync(Routes.Top(Http.Board, LeaderboardSpan.AllTime, 2, cursor)).Ok<LeaderboardPage>();
            Assert.Equal(6, page.PlayerCount);
            Assert.Null(page.ResetsAt);
            seen.AddRange(page.Entries);
            cursor = page.NextCursor;
            pages++;
        }
        while (cursor is not null);

        Assert.Equal(3, pages);
        Assert.Equal(["Hundred", "Ninety early", "Ninety late", "Eighty", "Eighty too", "Seventy"], seen.Select(e => e.DisplayName));
        // Equal scores share a rank and the next one skips: 100 is 1, both 90s are 2, both 80s are
        // 4 as three scores are higher, and 70 is 6.
        Assert.Equal([1L, 2, 2, 4, 4, 6], seen.Select(e => e.Rank));

        // One big page has to give the same entries in the same order as the three small ones,
        // ranks included, so paging neither drops nor repeats a tied player.
        LeaderboardPage all = await client.GetAsync(Routes.Top(Http.Board, LeaderboardSpan.AllTime, 100)).Ok<LeaderboardPage>();
        Assert.Equal(seen, all.Entries);
        Assert.Null(all.NextCursor);

        MyEntryAnswer mine = await server.Client(players[3].SessionToken).GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>();
        Assert.Equal(("Ninety late", 90L, 2L), (mine.Entry!.DisplayName, mine.Entry.Score, mine.Entry.Rank));

        // "Eighty" is fourth in board order, so two neighbours on each side give positions two to
        // six; only "Hundred" is left out.
        LeaderboardPage around = await server.Client(players[4].SessionToken).GetAsync(Routes.AroundMe(Http.Board, LeaderboardSpan.AllTime, 2)).Ok<LeaderboardPage>();
        Assert.Equal(["Ninety early", "Ninety late", "Eighty", "Eighty too", "Seventy"], around.Entries.Select(e => e.DisplayName));
        Assert.Equal([2L, 2, 4, 4, 6], around.Entries.Select(e => e.Rank));

        // The last two are properly encoded text, so the server has to refuse them for what they
        // contain and not for their encoding.
        foreach (string bad in (string[])["garbage", Base64Url.Encode("1|1|0|5|5|5"u8), Base64Url.Encode("1|0|7|5|5|5"u8)])
        {
            await client.GetAsync(Routes.Top(Http.Board, LeaderboardSpan.AllTime, 2, bad)).Problem(HttpStatusCode.BadRequest, ErrorCodes.InvalidCursor);
        }

        // A page of 100 was accepted above, so the limit lies between the two: 100 is the largest
        // size allowed.
        await client.GetAsync(Routes.Top(Http.Board, LeaderboardSpan.AllTime, 101)).Problem(HttpStatusCode.BadRequest, ErrorCodes.MalformedRequest);
    }

    [SkippableFact]
    public async Task Ranks_from_the_bucket_counts_match_counting_every_score()
    {
        ServerInstance server = NewServer(out string connectionString);
        var sessions = new List<SessionAnswer>();
        for (int i = 0; i < 60; i++)
        {
            sessions.Add((await server.NewPlayerAsync("Counted " + i)).Session);
        }

        // Scores of every size, with ties, bucket edges and the largest score there is; ties in a bucket of
        // one value (3) and in wider buckets with other scores around them (1024 and 1025, 2048 to 2051).
        var random = new Random(7);
        // Fourteen fixed values for the first fourteen players; index 13, the largest score but
        // one, belongs to "Counted 13", who is deleted further down.
        long[] edges = [0, 1, 1023, 1024, 1025, 2047, 2048, 2049, 2049, 2051, 1L << 40, (1L << 40) + 1, long.MaxValue, long.MaxValue - 1];
        // From index 14 on, multiples of 5 get 1024 and the remaining multiples of 7 get 3, which
        // makes the big ties. The others get a random value below a random power of two, at most
        // 2^61, so small and huge scores both occur. The fixed seed repeats the same scores on the
        // next run.
        long[] scores = sessions.Select((_, i) => i < edges.Length ? edges[i] : i % 5 == 0 ? 1024 : i % 7 == 0 ? 3 : random.NextInt64(0, 1L << random.Next(1, 62))).ToArray();
        await SetScoresAsync(connectionString, sessions, scores);
        await CheckRanksAsync(server, sessions, scores);

        // Moves inside a bucket, across fine and coarse buckets, and a player leaving.
        for (int i = 0; i < scores.Length; i += 3)
        {
            // Every third score rises: by one at even indexes (index 6 goes from 2048 to 2049), to
            // twice itself plus five at odd ones (index 3 goes from 1024 to 2053). Scores from
            // half of long.MaxValue up stay as they are, as doubling them would overflow.
            scores[i] = scores[i] >= long.MaxValue / 2 ? scores[i] : scores[i] + (i % 2 == 0 ? 1 : scores[i] + 5);
        }

        await SetScoresAsync(connectionString, sessions, scores);
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            await using var delete = new NpgsqlCommand("DELETE FROM players WHERE display_name = 'Counted 13'", connection);
            await delete.ExecuteNonQueryAsync();
            // Counts the buckets whose stored number differs from a recount of the scores, in the
            // fine table and then in the coarse one, whose rows are summed per bucket first. The
            // full join keeps a bucket found on one side only, and IS DISTINCT FROM treats its
            // missing number as a difference. Stored zeros are left out, since an emptied bucket
            // may keep its row. The sum must be 0.
            await using var recount = new NpgsqlCommand(
                "SELECT (SELECT count(*) FROM (SELECT board, span, period, score_fine_lo(score) lo, count(*) n FROM scores GROUP BY 1, 2, 3, 4) x "
                + "FULL JOIN (SELECT * FROM score_fine WHERE n <> 0) f USING (board, span, period, lo) WHERE x.n IS DISTINCT FROM f.n) "
                + "+ (SELECT count(*) FROM (SELECT board, span, period, score_bits(score) bits, count(*) n FROM scores GROUP BY 1, 2, 3, 4) x "
                + "FULL JOIN (SELECT board, span, period, bits, sum(n) n FROM score_coarse GROUP BY 1, 2, 3, 4 HAVING sum(n) <> 0) c USING (board, span, period, bits) WHERE x.n IS DISTINCT FROM c.n)", connection);
            Assert.Equal(0L, await recount.ExecuteScalarAsync());
        }

        // Both lists lose index 13, because CheckRanksAsync pairs players and scores by index and
        // expects the player count to equal the length of the list, now 59.
        sessions.RemoveAt(13);
        scores = scores.Where((_, i) => i != 13).ToArray();
        await CheckRanksAsync(server, sessions, scores);
    }

    [SkippableFact]
    public async Task The_week_and_the_day_start_afresh_at_midnight_UTC()
    {
        ServerInstance server = NewServer(out _, new DateTimeOffset(2025, 3, 9, 23, 0, 0, TimeSpan.Zero)); // a Sunday
        (SessionAnswer steady, _) = await server.NewPlayerAsync("Steady");
        (SessionAnswer riser, _) = await server.NewPlayerAsync("Riser");
        // Brings the clock to 23:59:50 on Sunday, so the two posts below land in the last seconds
        // of both the day and the week.
        server.Time.Advance(TimeSpan.FromMinutes(59) + TimeSpan.FromSeconds(50));
        await server.Client(steady.SessionToken).PostScore(1000).Ok<PostScoreAnswer>();
        await server.Client(riser.SessionToken).PostScore(500).Ok<PostScoreAnswer>();

        // A page of one on purpose: it leaves "Riser" for the next page, and its cursor is used
        // again at the end, after the day has changed.
        LeaderboardPage sunday = await server.Client(riser.SessionToken).GetAsync(Routes.Top(Http.Board, LeaderboardSpan.Day, 1)).Ok<LeaderboardPage>();
        Assert.Equal(new DateTimeOffset(2025, 3, 10, 0, 0, 0, TimeSpan.Zero), sunday.ResetsAt);
        Assert.Equal([("Steady", 1L)], sunday.Entries.Select(e => (e.DisplayName, e.Rank)));

        server.Time.Advance(TimeSpan.FromSeconds(20)); // Monday 00:00:10
        foreach (LeaderboardSpan span in (LeaderboardSpan[])[LeaderboardSpan.Day, LeaderboardSpan.Week])
        {
            LeaderboardPage fresh = await server.Client(riser.SessionToken).GetAsync(Routes.Top(Http.Board, span, 10)).Ok<LeaderboardPage>();
            Assert.Empty(fresh.Entries);
            Assert.Equal(0, fresh.PlayerCount);
        }

        // The week runs from Monday to Monday, so ten seconds into the 10th the next reset is the
        // 17th. The answer carries it although this player has no score in the new week yet.
        Assert.Equal(new DateTimeOffset(2025, 3, 17, 0, 0, 0, TimeSpan.Zero),
            (await server.Client(riser.SessionToken).GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.Week)).Ok<MyEntryAnswer>()).ResetsAt);

        // The rise counts on every span; the same best again counts on the new week and day, and raises nothing.
        await server.Client(riser.SessionToken).PostScore(600).Ok<PostScoreAnswer>();
        PostScoreAnswer again = await server.Client(steady.SessionToken).PostScore(1000).Ok<PostScoreAnswer>();
        // Raised speaks of the all-time best: 1000 equals the old best, so it is false even though
        // the same post puts the player on the new day's and week's boards.
        Assert.False(again.Raised);
        Assert.Equal(1000, again.Best);
        foreach (LeaderboardSpan span in Spans.All)
        {
            LeaderboardPage page = await server.Client(riser.SessionToken).GetAsync(Routes.Top(Http.Board, span, 10)).Ok<LeaderboardPage>();
            Assert.Equal([("Steady", 1000L, 1L), ("Riser", 600L, 2L)], page.Entries.Select(e => (e.DisplayName, e.Score, e.Rank)));
        }

        // A cursor handed out on Sunday still pages Sunday's board.
        LeaderboardPage old = await server.Client(riser.SessionToken).GetAsync(Routes.Top(Http.Board, LeaderboardSpan.Day, 1, sunday.NextCursor)).Ok<LeaderboardPage>();
        // The old score of 500, not the 600 posted since, shows that the period comes from the
        // cursor and not from the clock, and rank 2 shows that counting goes on from the page
        // before.
        Assert.Equal([("Riser", 500L, 2L)], old.Entries.Select(e => (e.DisplayName, e.Score, e.Rank)));
    }

    [SkippableFact]
    public async Task Housekeeping_removes_past_boards_and_expired_sessions_only()
    {
        ServerInstance server = NewServer(out string connectionString);
        (SessionAnswer p, string credential) = await server.NewPlayerAsync("Old Timer");
        server.Time.Advance(TimeSpan.FromSeconds(10));
        await server.Client(p.SessionToken).PostScore(100).Ok<PostScoreAnswer>();
        // Fifteen days put the first post's day and week in the past and outlive the first
        // session, so the player has to resume with the device credential to post again.
        server.Time.Advance(TimeSpan.FromDays(15));
        SessionAnswer fresh = await server.Client().Post(Routes.Sessions, new ResumeRequest(credential)).Ok<SessionAnswer>();
        await server.Client(fresh.SessionToken).PostScore(200).Ok<PostScoreAnswer>();

        var housekeeping = (Server.Storage.Housekeeping)server.Services.GetService(typeof(Server.Storage.Housekeeping))!;
        // Moving the clock has woken the background round too: a round of our own that gets the lock
        // runs after it has finished.
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        // A negative result means that the round did not run, so it is tried again for up to ten
        // seconds of real time. Should the time run out, the loop just ends and the counts below
        // decide.
        while (await housekeeping.RunOnceAsync(CancellationToken.None) < 0 && deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            await Task.Yield();
        }

        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var left = new NpgsqlCommand(
            "SELECT (SELECT count(*) FROM scores), (SELECT count(*) FROM sessions), (SELECT sum(n) FROM score_coarse), (SELECT count(DISTINCT (span, period)) FROM score_fine)", connection);
        await using (NpgsqlDataReader r = await left.ExecuteReaderAsync())
        {
            Assert.True(await r.ReadAsync());
            // Five score rows were written: one all-time row, which the second post raised, and a
            // day and a week row for each post. The old day and week go, which leaves three rows,
            // three counted scores and three boards with counts, besides the one live session.
            // PostgreSQL sums bigint values as numeric, hence the decimal.
            Assert.Equal((3L, 1L, 3m, 3L), (r.GetInt64(0), r.GetInt64(1), r.GetDecimal(2), r.GetInt64(3)));
        }

        MyEntryAnswer mine = await server.Client(fresh.SessionToken).GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.Day)).Ok<MyEntryAnswer>();
        Assert.Equal((200L, 1L, 1L), (mine.Entry!.Score, mine.Entry.Rank, mine.PlayerCount));
    }

    [SkippableFact]
    public async Task Around_me_is_empty_without_a_score_and_clipped_at_the_top()
    {
        ServerInstance server = NewServer(out _);
        var players = new List<SessionAnswer>();
        for (int i = 1; i <= 5; i++)
        {
            (SessionAnswer p, _) = await server.NewPlayerAsync("Around " + i);
            server.Time.Advance(TimeSpan.FromSeconds(5));
            await server.Client(p.SessionToken).PostScore(i * 10).Ok<PostScoreAnswer>();
            players.Add(p);
        }

        // The last player has the top score of 50, so nobody is above. The window is cut to three
        // entries and not filled up with more from below.
        LeaderboardPage top = await server.Client(players[4].SessionToken).GetAsync(Routes.AroundMe(Http.Board, LeaderboardSpan.Week, 2)).Ok<LeaderboardPage>();
        Assert.Equal([(50L, 1L), (40L, 2L), (30L, 3L)], top.Entries.Select(e => (e.Score, e.Rank)));

        (SessionAnswer newcomer, _) = await server.NewPlayerAsync("Newcomer");
        LeaderboardPage none = await server.Client(newcomer.SessionToken).GetAsync(Routes.AroundMe(Http.Board, LeaderboardSpan.AllTime, 2)).Ok<LeaderboardPage>();
        Assert.Empty(none.Entries);
        // PlayerCount counts the players with a score on the board, so the newcomer, the sixth
        // player, does not add to it.
        Assert.Equal(5, none.PlayerCount);
        Assert.Null((await server.Client(newcomer.SessionToken).GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>()).Entry);
    }

    [SkippableFact]
    public async Task Pages_inside_a_crowd_of_equal_scores_show_the_right_neighbours()
    {
        ServerInstance server = NewServer(out string connectionString);
        var sessions = new List<SessionAnswer>();
        for (int i = 0; i < 14; i++)
        {
            sessions.Add((await server.NewPlayerAsync("Crowded " + i)).Session);
        }

        // Reached in the order of the list: a crowd of nine at 30 between higher and lower scores.
        long[] scores = [50, 40, 30, 30, 30, 30, 30, 30, 30, 30, 30, 20, 10, 45];
        await SetScoresAsync(connectionString, sessions, scores);
        // The expected board: highest score first, then list position, which matches the times
        // SetScoresAsync gives.
        List<int> order = Enumerable.Range(0, scores.Length).OrderByDescending(i => scores[i]).ThenBy(i => i).ToList();
        foreach (int count in (int[])[0, 1, 3, 12])
        {
            for (int i = 0; i < scores.Length; i++)
            {
                int at = order.IndexOf(i);
                // Cuts the expected window out of the board. The player with 45 is at position 1,
                // so a count of 3 skips none and takes 1 + 1 + 3 = 5 entries. At the lower end
                // Take simply stops: position 13 skips ten and gets the last four. A count of 0
                // leaves the player alone.
                List<int> expected = order.Skip(Math.Max(0, at - count)).Take(Math.Min(at, count) + 1 + count).ToList();
                LeaderboardPage page = await server.Client(sessions[i].SessionToken).GetAsync(Routes.AroundMe(Http.Board, LeaderboardSpan.AllTime, count)).Ok<LeaderboardPage>();
                Assert.Equal(expected.Select(x => (sessions[x].PlayerId, 1L + scores.Count(s => s > scores[x]))), page.Entries.Select(e => (e.PlayerId, e.Rank)));
            }
        }

        // A page of two at a time walks through the crowd in board order, each cursor landing inside it.
        var walked = new List<string>();
        string? cursor = null;
        do
        {
            LeaderboardPage page = await server.Client(sessions[0].SessionToken).GetAsync(Routes.Top(Http.Board, LeaderboardSpan.AllTime, 2, cursor)).Ok<LeaderboardPage>();
            walked.AddRange(page.Entries.Select(e => e.PlayerId));
            cursor = page.NextCursor;
        }
        while (cursor is not null);

        Assert.Equal(order.Select(x => sessions[x].PlayerId), walked);
    }

    [SkippableFact]
    public async Task Achievements_unlock_once_and_list_with_their_state()
    {
        ServerInstance server = NewServer(out _);
        (SessionAnswer p, _) = await server.NewPlayerAsync("Achiever");
        using HttpClient client = server.Client(p.SessionToken);
        AchievementList before = await client.GetAsync(Routes.Achievements).Ok<AchievementList>();
        Assert.Equal(5, before.Achievements.Count);
        Assert.All(before.Achievements, a => Assert.False(a.Unlocked));
        Assert.Equal("Quick Fingers", before.Achievements[1].Title);

        UnlockAnswer first = await client.PostAsync(Routes.Unlock("XPTAVORODESKTOP1A1"), null).Ok<UnlockAnswer>();
        Assert.True(first.NewlyUnlocked);
        Assert.Equal(ServerInstance.Start, first.Achievement.UnlockedAt);
        server.Time.Advance(TimeSpan.FromMinutes(1));
        UnlockAnswer second = await client.PostAsync(Routes.Unlock("XPTAVORODESKTOP1A1"), null).Ok<UnlockAnswer>();
        Assert.False(second.NewlyUnlocked);
        // A repeated unlock succeeds but changes nothing: the time stays that of the first one,
        // though the clock has moved on a minute.
        Assert.Equal(ServerInstance.Start, second.Achievement.UnlockedAt);

        await client.PostScore(500).Ok<PostScoreAnswer>();
        // Eight unlocks of the same achievement run at once; all must succeed, and exactly one may
        // report it as new.
        UnlockAnswer[] racing = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => client.PostAsync(Routes.Unlock("XPTAVORODESKTOP1A3"), null).Ok<UnlockAnswer>()));
        Assert.Single(racing, r => r.NewlyUnlocked);

        AchievementList after = await client.GetAsync(Routes.Achievements).Ok<AchievementList>();
        // The list keeps a fixed order, so the two unlocked achievements show up first and third.
        // The score posted in between has unlocked nothing by itself.
        Assert.Equal([true, false, true, false, false], after.Achievements.Select(a => a.Unlocked));
        await client.PostAsync(Routes.Unlock("XPTAVORODESKTOP1A9"), null).Problem(HttpStatusCode.NotFound, ErrorCodes.UnknownAchievement);

        (SessionAnswer other, _) = await server.NewPlayerAsync("Not Achiever");
        Assert.All((await server.Client(other.SessionToken).GetAsync(Routes.Achievements).Ok<AchievementList>()).Achievements, a => Assert.False(a.Unlocked));
    }

    /// <summary>
    /// Writes rows straight into the all-time board (span 0, period 0), past the server, so a score
    /// can be any value. The player at index i gets scores[i], so the array must be at least as
    /// long as the list. The count tables are not written here, yet the tests expect them to
    /// follow.
    /// </summary>
    private static async Task SetScoresAsync(string connectionString, List<SessionAnswer> sessions, long[] scores)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        for (int i = 0; i < sessions.Count; i++)
        {
            await using var upsert = new NpgsqlCommand(
                "INSERT INTO scores (board, span, period, player_id, score, achieved_at) VALUES ($1, 0, 0, $2, $3, $4) "
                + "ON CONFLICT (board, span, period, player_id) DO UPDATE SET score = excluded.score", connection);
            upsert.Parameters.AddWithValue(Http.Board);
            // A player id is one letter followed by hexadecimal digits; the letter is dropped and
            // the rest read as the 64-bit key. With all 16 digits in use, a high first digit gives
            // a negative number, not an overflow.
            upsert.Parameters.AddWithValue(long.Parse(sessions[i].PlayerId.AsSpan(1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture));
            upsert.Parameters.AddWithValue(scores[i]);
            // One second per index makes the earlier player in the list win a tie. A second call
            // for the same player changes the score alone and keeps this time.
            upsert.Parameters.AddWithValue(DateTime.UnixEpoch.AddSeconds(i));
            await upsert.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Checks the server's ranks in two ways against a plain count of higher scores: first each
    /// player's own entry, then the whole board walked in pages. Sessions and scores must be
    /// parallel, and nobody else may be on the board.
    /// </summary>
    private static async Task CheckRanksAsync(ServerInstance server, List<SessionAnswer> sessions, long[] scores)
    {
        for (int i = 0; i < sessions.Count; i++)
        {
            long expected = 1 + scores.Count(s => s > scores[i]);
            MyEntryAnswer mine = await server.Client(sessions[i].SessionToken).GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>();
            Assert.True(expected == mine.Entry!.Rank, $"score {scores[i]}: rank {mine.Entry.Rank}, expected {expected}");
            Assert.Equal(sessions.Count, mine.PlayerCount);
        }

        var walked = new List<LeaderboardEntry>();
        string? cursor = null;
        do
        {
            // Seven does not divide 60 or 59, so the walk ends on a part-filled page, and page
            // borders can fall inside ties.
            LeaderboardPage page = await server.Client(sessions[0].SessionToken).GetAsync(Routes.Top(Http.Board, LeaderboardSpan.AllTime, 7, cursor)).Ok<LeaderboardPage>();
            walked.AddRange(page.Entries);
            cursor = page.NextCursor;
        }
        while (cursor is not null);

        Assert.Equal(scores.OrderDescending(), walked.Select(e => e.Score));
        Assert.All(walked, e => Assert.Equal(1 + scores.Count(s => s > e.Score), e.Rank));
    }

    public void Dispose()
    {
        // The servers go before the key, which they were given and may still use while they stop.
        foreach (ServerInstance server in _servers)
        {
            server.Dispose();
        }

        _adNetwork.Dispose();
    }
}
