using System.Security.Cryptography;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Server.Storage;
using Services.Contracts;

namespace Server.Tests;

/// <summary>
/// The week and day boards are a table per period: boards kept before move into them whole, a post
/// makes its period's table when it is missing, and housekeeping drops past periods and makes the
/// coming ones.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PartitionTests : IClassFixture<Database>, IDisposable
{
    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;

    public PartitionTests(Database database) => _database = database;

    [SkippableFact]
    public async Task Boards_kept_before_move_into_a_table_per_period_with_their_ranks()
    {
        string connectionString = _database.Fresh();
        int today = Spans.PeriodOf(LeaderboardSpan.Day, ServerInstance.Start);
        int week = Spans.PeriodOf(LeaderboardSpan.Week, ServerInstance.Start);
        await using (NpgsqlConnection connection = await OpenAsync(connectionString))
        {
            // The schema as it was before the boards were partitioned, with boards in it: 300 players on
            // the all-time board, this week's and last week's, today's and the two days before.
            var before = Migrator.Scripts().Where(s => string.CompareOrdinal(s.Name, "0020") < 0).ToList();
            await ExecAsync(connection, string.Join("\n", before.Select(s => s.Sql))
                + "\nCREATE TABLE schema_migrations (name text PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now(), checksum text);");
            await using (var record = new NpgsqlCommand("INSERT INTO schema_migrations (name, checksum) SELECT * FROM unnest($1::text[], $2::text[])", connection))
            {
                record.Parameters.AddWithValue(before.Select(s => s.Name).ToArray());
                record.Parameters.AddWithValue(before.Select(s => Migrator.Checksum(s.Sql)).ToArray());
                await record.ExecuteNonQueryAsync();
            }

            await ExecAsync(connection,
                "INSERT INTO players (id, display_name, name_key, name_skeleton, created_at) SELECT g, 'Kept ' || g, 'kept ' || g, 'kept ' || g, '2025-01-01' FROM generate_series(1, 300) g;"
                + $"INSERT INTO scores (board, span, period, player_id, score, achieved_at) SELECT '{Http.Board}', s.span, s.period, g, (g * 37) % 101 + (CASE WHEN g % 7 = 0 THEN 5000 ELSE 0 END), '2025-03-01'::timestamptz + g * interval '1 second' "
                + $"FROM generate_series(1, 300) g, (VALUES (0::smallint, 0), (1::smallint, {week}), (1::smallint, {week - 7}), (2::smallint, {today}), (2::smallint, {today - 1}), (2::smallint, {today - 2})) s (span, period) WHERE s.span = 0 OR g % (s.span + 1) = 0");
        }

        var time = new FakeTimeProvider(ServerInstance.Start);
        using var server = new ServerInstance(connectionString, time, _adNetwork);
        (SessionAnswer newcomer, _) = await server.NewPlayerAsync("Newcomer");
        await using (NpgsqlConnection connection = await OpenAsync(connectionString))
        {
            // One table a period, named by its first day, and every row in the table of its own period.
            foreach (string table in (string[])["scores", "score_fine", "score_coarse"])
            {
                List<string> leaves = await ListAsync(connection, $"SELECT relid::regclass::text FROM pg_partition_tree('{table}') WHERE isleaf");
                Assert.Superset(
                    new[] { "_all_time", "_week_20250224", "_week_20250303", "_day_20250303", "_day_20250304", "_day_20250305" }.Select(x => table + x).ToHashSet(),
                    leaves.ToHashSet());
            }

            Assert.Equal(["0,0,300", "1,20143,150", "1,20150,150", "2,20150,100", "2,20151,100", "2,20152,100"],
                await ListAsync(connection, "SELECT concat_ws(',', span, period, count(*)) FROM scores "
                    + "WHERE tableoid::regclass::text = score_partition_name('scores', span, period) GROUP BY span, period ORDER BY 1"));
            Assert.Equal(["0"], await ListAsync(connection, CountsDisagree));
        }

        // Ranks read from the moved counts: a player of today's board against rank() over the rows.
        await using (NpgsqlConnection connection = await OpenAsync(connectionString))
        {
            long[] expected = (await ListAsync(connection, $"SELECT r::text FROM (SELECT player_id, rank() OVER (ORDER BY score DESC) r FROM scores WHERE span = 2 AND period = {today}) x ORDER BY player_id"))
                .Select(long.Parse).ToArray();
            LeaderboardPage page = await server.Client(newcomer.SessionToken).GetAsync(Routes.Top(Http.Board, LeaderboardSpan.Day, 100)).Ok<LeaderboardPage>();
            Assert.Equal(100, page.PlayerCount);
            Assert.Equal(expected.Order(), page.Entries.Select(e => e.Rank).Order());
        }

        // Keep-best goes on in the moved tables: a lower post counts nothing, a higher one moves the player.
        using HttpClient client = server.Client(newcomer.SessionToken);
        time.Advance(TimeSpan.FromMinutes(5));
        await client.PostScore(6000).Ok<PostScoreAnswer>();
        Assert.False((await client.PostScore(10).Ok<PostScoreAnswer>()).Raised);
        MyEntryAnswer mine = await client.GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.Day)).Ok<MyEntryAnswer>();
        Assert.Equal((6000L, 1L, 101L), (mine.Entry!.Score, mine.Entry.Rank, mine.PlayerCount));
        await using (NpgsqlConnection connection = await OpenAsync(connectionString))
        {
            Assert.Equal(["0"], await ListAsync(connection, CountsDisagree));

            // A player deleted takes their rows of every board along, and the counts follow.
            await ExecAsync(connection, "DELETE FROM players WHERE id = 6");
            Assert.Equal(["0"], await ListAsync(connection, "SELECT count(*)::text FROM scores WHERE player_id = 6"));
            Assert.Equal(["0"], await ListAsync(connection, CountsDisagree));
        }
    }

    [SkippableFact]
    public async Task Housekeeping_drops_past_periods_whole_and_makes_the_coming_ones()
    {
        string connectionString = _database.Fresh();
        var time = new FakeTimeProvider(ServerInstance.Start);
        using var server = new ServerInstance(connectionString, time, _adNetwork);
        (SessionAnswer p, string credential) = await server.NewPlayerAsync("Keeper");
        time.Advance(TimeSpan.FromSeconds(10));
        await server.Client(p.SessionToken).PostScore(100).Ok<PostScoreAnswer>();
        time.Advance(TimeSpan.FromDays(3));
        SessionAnswer later = await server.Client().Post(Routes.Sessions, new ResumeRequest(credential)).Ok<SessionAnswer>();
        using HttpClient client = server.Client(later.SessionToken);
        await client.PostScore(150).Ok<PostScoreAnswer>();

        var housekeeping = (Housekeeping)server.Services.GetService(typeof(Housekeeping))!;
        // Moving the clock has woken the background round too: a round of our own that gets the lock
        // runs after it has finished.
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (await housekeeping.RunOnceAsync(CancellationToken.None) < 0 && deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            await Task.Yield();
        }

        await using NpgsqlConnection connection = await OpenAsync(connectionString);
        // The day of the first post is three days past: its three tables are gone; this week's and the
        // day's, and tomorrow's and next week's, are there.
        string[] days = (await ListAsync(connection, "SELECT relid::regclass::text FROM pg_partition_tree('scores_day') WHERE isleaf ORDER BY 1")).ToArray();
        Assert.DoesNotContain("scores_day_20250305", days);
        Assert.Contains("scores_day_20250308", days);
        Assert.Contains("scores_day_20250309", days);
        Assert.Contains("scores_week_20250310", await ListAsync(connection, "SELECT relid::regclass::text FROM pg_partition_tree('scores_week') WHERE isleaf"));
        Assert.Empty(await ListAsync(connection, "SELECT relname::text FROM pg_class WHERE relname LIKE '%\\_20250305%'"));

        // A period's table dropped behind the instance's back (it had seen it made) is made again by the
        // next post, which is kept.
        await ExecAsync(connection, "ALTER TABLE scores_day DETACH PARTITION scores_day_20250308; DROP TABLE scores_day_20250308;");
        time.Advance(TimeSpan.FromSeconds(10));
        Assert.True((await client.PostScore(180).Ok<PostScoreAnswer>()).Raised);
        MyEntryAnswer today = await client.GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.Day)).Ok<MyEntryAnswer>();
        Assert.Equal((180L, 1L), (today.Entry!.Score, today.Entry.Rank));
    }

    public void Dispose() => _adNetwork.Dispose();

    // Rows of the count tables that do not match the scores they count (0 when they all agree).
    private const string CountsDisagree =
        "SELECT ((SELECT count(*) FROM (SELECT board, span, period, score_fine_lo(score) lo, count(*) n FROM scores GROUP BY 1, 2, 3, 4) x "
        + "FULL JOIN (SELECT * FROM score_fine WHERE n <> 0) f USING (board, span, period, lo) WHERE x.n IS DISTINCT FROM f.n) "
        + "+ (SELECT count(*) FROM (SELECT board, span, period, score_bits(score) bits, count(*) n FROM scores GROUP BY 1, 2, 3, 4) x "
        + "FULL JOIN (SELECT board, span, period, bits, sum(n) n FROM score_coarse GROUP BY 1, 2, 3, 4 HAVING sum(n) <> 0) c USING (board, span, period, bits) WHERE x.n IS DISTINCT FROM c.n))::text";

    private static async Task<NpgsqlConnection> OpenAsync(string connectionString)
    {
        var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        return connection;
    }

    private static async Task ExecAsync(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<List<string>> ListAsync(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await using NpgsqlDataReader r = await command.ExecuteReaderAsync();
        var rows = new List<string>();
        while (await r.ReadAsync())
        {
            rows.Add(r.GetString(0));
        }

        return rows;
    }
}
