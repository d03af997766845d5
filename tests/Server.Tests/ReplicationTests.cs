/*
 * Checks which exceptions count as the database being unavailable, what a server answers once its
 * PostgreSQL has gone, and on which node a replicated cluster serves pages. The first check is a
 * plain table run through DatabaseFaults. The second builds a server on a PostgreSQL of its own,
 * lets that be disposed and goes on calling the server. The third runs two servers over one
 * database, posts and reads on them in turn, then asks the nodes themselves what they last ran.
 */
using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Server.Storage;
using Services.Contracts;

namespace Server.Tests;

/// <summary>
/// The database out of reach, and the server on a replicated cluster: which failures answer 503
/// "unavailable" with Retry-After, and where reads go.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class ReplicationTests : IClassFixture<Database>, IDisposable
{
    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;

    public ReplicationTests(Database database) => _database = database;

    /// <summary>
    /// True marks a fault of reach. ReadOnlySqlTransaction is one although a node did answer: a
    /// standby refuses writes that way, so a write can meet it during a failover. A unique
    /// violation or a syntax error comes from a database that was reached and did its work, so
    /// those stay false.
    /// </summary>
    public static TheoryData<Exception, bool> Faults => new()
    {
        { new PostgresException("read-only", "ERROR", "ERROR", PostgresErrorCodes.ReadOnlySqlTransaction), true },
        { new PostgresException("shutting down", "FATAL", "FATAL", PostgresErrorCodes.AdminShutdown), true },
        { new PostgresException("starting up", "FATAL", "FATAL", PostgresErrorCodes.CannotConnectNow), true },
        { new PostgresException("connection lost", "FATAL", "FATAL", PostgresErrorCodes.ConnectionFailure), true },
        { new PostgresException("duplicate", "ERROR", "ERROR", PostgresErrorCodes.UniqueViolation), false },
        { new PostgresException("syntax", "ERROR", "ERROR", PostgresErrorCodes.SyntaxError), false },
        { new NpgsqlException("Unable to connect to a suitable host", new System.Net.Sockets.SocketException()), true },
        { new TimeoutException(), true },
        { new InvalidOperationException("a fault of ours"), false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Only_failures_of_reach_count_as_the_database_unavailable(Exception fault, bool unavailable)
        => Assert.Equal(unavailable, DatabaseFaults.IsUnavailable(fault));

    [SkippableFact]
    public async Task Calls_answer_unavailable_with_retry_after_while_the_database_is_gone()
    {
        _ = _database.ConnectionString;
        string? bin = PostgresCluster.FindBinaries();
        Skip.If(bin is null, "PostgreSQL is not installed");
        var time = new FakeTimeProvider(ServerInstance.Start);
        ServerInstance server;
        SessionAnswer player;
        // The server is declared outside this block because it has to outlive the PostgreSQL,
        // which is disposed at the closing brace.
        using (PostgresCluster own = PostgresCluster.Start(bin!, ["fsync=off"]))
        {
            server = new ServerInstance(own.CreateDatabase("gone"), time, _adNetwork);
            (player, _) = await server.NewPlayerAsync("Stranded");
            time.Advance(TimeSpan.FromSeconds(5));
            // This post must succeed: it shows the server and the session worked before the
            // database went, so the refusals below come from its absence.
            await server.Client(player.SessionToken).PostScore(10).Ok<PostScoreAnswer>();
        }

        using (server)
        {
            HttpClient signedIn = server.Client(player.SessionToken);
            // The calls are delegates so that each request is sent and checked in its own turn.
            // They cover a write, a page, a player's own data and a session resumed without a
            // token.
            foreach (Func<Task<HttpResponseMessage>> call in (Func<Task<HttpResponseMessage>>[])[
                () => signedIn.PostScore(20),
                () => signedIn.GetAsync(Routes.Top(Http.Board, LeaderboardSpan.AllTime)),
                () => signedIn.GetAsync(Routes.Achievements),
                () => server.Client().Post(Routes.Sessions, new ResumeRequest(DeviceCredentials.Create())),
            ])
            {
                // The task is kept because it is awaited twice: the second await gives the same
                // response again, so its headers are read without another request.
                Task<HttpResponseMessage> sent = call();
                await sent.Problem(HttpStatusCode.ServiceUnavailable, ErrorCodes.Unavailable);
                // Delta is set when Retry-After holds a number of seconds; a header holding a date
                // would leave it null and fail here.
                Assert.NotNull((await sent).Headers.RetryAfter?.Delta);
            }
        }
    }

    [SkippableFact]
    public async Task On_a_replicated_cluster_pages_read_on_a_standby_and_a_players_own_entry_shows_their_last_post()
    {
        // On the replicated run the shared cluster serves; on a run against one PostgreSQL the test starts a
        // replicated cluster of its own, so it runs (and under CI cannot skip) either way.
        using ReplicatedCluster? own = Database.Replicated ? null : StartOwnCluster();
        // When own is null the using has nothing to dispose and the fixture's database serves.
        string connectionString = own is null ? _database.ConnectionString : own.CreateDatabase("mirror");
        var time = new FakeTimeProvider(ServerInstance.Start);
        // Locals are disposed in reverse order, so both servers are gone before a cluster started
        // here is destroyed.
        using var a = new ServerInstance(connectionString, time, _adNetwork);
        using var b = new ServerInstance(connectionString, time, _adNetwork);
        (SessionAnswer p, _) = await a.NewPlayerAsync("Mirror");
        // No page has been read yet, so the count starts at zero and whatever is found at the end
        // comes from the loop.
        Assert.Equal(0, await ServerConnectionsOnStandbysAsync(connectionString));
        // Posts alternate: 10, 30 and 50 go to b, while 20 and 40 go to a. The player's own entry
        // is read on the other instance, so it cannot come from the memory of the one that took
        // the post.
        for (long score = 10; score <= 50; score += 10)
        {
            time.Advance(TimeSpan.FromSeconds(1));
            await (score % 20 == 0 ? a : b).Client(p.SessionToken).PostScore(score).Ok<PostScoreAnswer>();

            // Right after the post, on either instance: the player's own entry and the page show it.
            MyEntryAnswer mine = await (score % 20 == 0 ? b : a).Client(p.SessionToken).GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>();
            Assert.Equal(score, mine.Entry!.Score);
            // Pages are read on b throughout, so for 20 and 40 the page must show a post that a
            // took.
            LeaderboardPage page = await b.Client(p.SessionToken).GetAsync(Routes.Top(Http.Board, LeaderboardSpan.Day)).Ok<LeaderboardPage>();
            Assert.Equal(score, Assert.Single(page.Entries).Score);
        }

        Assert.True(await ServerConnectionsOnStandbysAsync(connectionString) > 0, "the pages were read on the primary");
    }

    public void Dispose() => _adNetwork.Dispose();

    /// <summary>
    /// Gives a running cluster, or ends the test: by an exception when CI is "true", so that a
    /// missing tool fails the run, and by a skip elsewhere.
    /// </summary>
    private static ReplicatedCluster StartOwnCluster()
    {
        string? script = ReplicatedCluster.FindScript();
        if (script is null)
        {
            const string why = "a replicated cluster needs patroni, etcd and tools/pg-ha.sh";
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException(why + " (.ci/run installs the \"patroni\" and \"etcd-server\" packages)");
            }

            Skip.If(true, why);
        }

        return ReplicatedCluster.Start(script!);
    }

    /// <summary>
    /// Connections to the test's database, on the nodes that are standbys now, whose last statement ranked
    /// a page (Npgsql also keeps the connections it opened to learn a host's role, which ran no page).
    /// </summary>
    private static async Task<long> ServerConnectionsOnStandbysAsync(string connectionString)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        long count = 0;
        foreach (string host in settings.Host!.Split(','))
        {
            string[] parts = host.Split(':');
            // Connects to exactly this node. "any" lets a standby accept the connection, which the
            // "primary" target would rule out, and without pooling the connection really closes
            // afterwards.
            var one = new NpgsqlConnectionStringBuilder(connectionString)
            {
                Host = parts[0],
                Port = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture),
                TargetSessionAttributes = "any",
                Pooling = false,
            };
            await using var connection = new NpgsqlConnection(one.ConnectionString);
            await connection.OpenAsync();
            // For an idle connection, pg_stat_activity still shows the last statement. This query
            // holds the searched text itself, so it has to leave out its own backend.
            await using var query = new NpgsqlCommand(
                "SELECT pg_is_in_recovery(), count(*) FROM pg_stat_activity WHERE datname = current_database() AND backend_type = 'client backend' "
                + "AND pid <> pg_backend_pid() AND query LIKE '%score_rank_counts%'",
                connection);
            await using NpgsqlDataReader r = await query.ExecuteReaderAsync();
            await r.ReadAsync();
            // An aggregate without GROUP BY gives one row even when nothing matches, so a single
            // read is enough. The role comes from the same row as the count, and a primary's count
            // is dropped.
            if (r.GetBoolean(0))
            {
                count += r.GetInt64(1);
            }
        }

        return count;
    }
}
