/*
 * Checks what the server does between its launch and its first answer. Starts that must fail run
 * the built program as a child process: StartFailure expects exit code 1 and a single line on
 * standard error, which the tests then match. Starts that must succeed mostly use the in-process
 * ServerInstance, whose fake clock also drives the housekeeping test. The migration test alters
 * schema_migrations through Sql between starts, so its steps depend on their order.
 * ServerProcessRunLater supplies a connection string for a cluster that does not run yet.
 */
using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Services.Contracts;

namespace Server.Tests;

/// <summary>A server starts only when it can serve: its settings sound, its schema one it knows, its database up (waited for).</summary>
[Collection(PostgresCollection.Name)]
public sealed class ServerStartTests : IClassFixture<Database>, IDisposable
{
    /// <summary>
    /// xUnit makes a new object of this class for each test case, so the key pair lives for one
    /// case and is disposed with it.
    /// </summary>
    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;

    public ServerStartTests(Database database) => _database = database;

    /// <summary>
    /// Each row gives a setting, a bad value and the text the failure line must contain. Each case
    /// launches a process of its own, so a row adds a full server start to the run.
    /// </summary>
    [SkippableTheory]
    [InlineData("Server:Rewards:CurrentKey:PublicKey", "not a key", "Rewards:CurrentKey")]
    [InlineData("Server:SessionLifetime", "-00:05:00", "Server:SessionLifetime")]
    [InlineData("Server:SessionLifetime", "a day", "Server:SessionLifetime")]
    [InlineData("Server:Plausibility:MaxTapsPerSecond", "0", "Server:Plausibility:MaxTapsPerSecond")]
    [InlineData("Server:RateLimits:SignInPerMinute", "-1", "Server:RateLimits:SignInPerMinute")]
    [InlineData("Server:CursorKey", "c2hvcnQ=", "Server:CursorKey")]
    [InlineData("Server:Definitions", "/nowhere/game-services.json", "/nowhere/game-services.json")]
    [InlineData("Server:Management:Url", "http://0.0.0.0:9464", "Server:Management:Url")]
    public async Task A_bad_setting_stops_the_start_with_one_line_naming_it(string setting, string value, string named)
    {
        // .NET configuration reads a double underscore in an environment variable's name as a
        // colon, so Server:SessionLifetime travels as Server__SessionLifetime. ServerProcessRun
        // applies these after its own defaults, which lets the Management:Url row replace "off".
        string failure = await StartFailure(_database.ConnectionString, new Dictionary<string, string> { [setting.Replace(":", "__", StringComparison.Ordinal)] = value });
        Assert.StartsWith("server: ", failure, StringComparison.Ordinal);
        Assert.Contains(named, failure, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_schema_from_a_newer_server_or_an_edited_migration_stops_the_start()
    {
        // The test rewrites the migration table, so it keeps off the database that the class's
        // other tests share.
        string db = _database.Fresh();
        var time = new FakeTimeProvider(ServerInstance.Start);
        using (var first = new ServerInstance(db, time, _adNetwork))
        {
            // Creating the client starts the host. The health answer shows that the server is up,
            // and the statements below need the schema_migrations table to exist by then.
            await first.Client().GetAsync(Routes.Health).Ok<HealthAnswer>();
        }

        await Sql(db, "INSERT INTO schema_migrations (name, checksum) VALUES ('9999_from_the_future.sql', 'abc')");
        Assert.Contains("migrations this server does not know (9999_from_the_future.sql)", await StartFailure(db), StringComparison.Ordinal);

        // The unknown row goes first; otherwise the next start could still fail because of it and
        // not because of the changed checksum.
        await Sql(db, "DELETE FROM schema_migrations WHERE name = '9999_from_the_future.sql'");
        // Putting a prefix before the stored checksum makes it differ whatever its value was.
        await Sql(db, "UPDATE schema_migrations SET checksum = 'edited' || checksum WHERE name = '0002_striped_coarse_counts.sql'");
        Assert.Contains("0002_striped_coarse_counts.sql was edited", await StartFailure(db), StringComparison.Ordinal);

        // A database from before checksums were kept takes the files as they are now.
        await Sql(db, "UPDATE schema_migrations SET checksum = NULL");
        // This start must succeed although one checksum was altered earlier: with all of them NULL
        // there is nothing left to compare. The count below shows that it also filled them in
        // again.
        using (var fourth = new ServerInstance(db, time, _adNetwork))
        {
            await fourth.Client().GetAsync(Routes.Health).Ok<HealthAnswer>();
        }

        await using var connection = new NpgsqlConnection(db);
        await connection.OpenAsync();
        await using var count = new NpgsqlCommand("SELECT count(*) FROM schema_migrations WHERE checksum IS NOT NULL", connection);
        // PostgreSQL's count(*) comes back as a boxed long, so the script count is cast to long; a
        // boxed int would not compare equal.
        Assert.Equal((long)Server.Storage.Migrator.Scripts().Count, await count.ExecuteScalarAsync());
    }

    [SkippableFact]
    public async Task Started_from_another_folder_it_reads_its_own_settings_and_waits_for_the_database_then_gives_up()
    {
        _ = _database.ConnectionString;
        int nothing = PostgresCluster.FreePort();
        string closed = $"Host=127.0.0.1;Port={nothing};Username=nobody;Password=x;Database=none";
        // The port has no listener, so connections are refused at once and several tries fit into
        // the two seconds.
        using var run = new ServerProcessRun(closed, PostgresCluster.FreePort(), new Dictionary<string, string> { ["Server__DatabaseStartWait"] = "00:00:02" });
        // ExitAsync gives null when the limit runs out, so a server that hangs fails here just as
        // one with another exit code does.
        Assert.Equal(1, await run.ExitAsync(TimeSpan.FromSeconds(60)));

        // appsettings.json beside the program asks for JSON log lines; each try is one.
        string[] tries = run.Output.Where(l => l.Contains("database not reachable yet", StringComparison.Ordinal)).ToArray();
        Assert.True(tries.Length >= 2, string.Join('\n', run.Output));
        // The process works in "/", so JSON lines show that the settings were found beside the
        // program and not through the working folder.
        Assert.All(tries, l => Assert.StartsWith("{", l, StringComparison.Ordinal));
        string failure = Assert.Single(run.Errors);
        Assert.Contains("did not answer within 2 s", failure, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_database_that_comes_up_late_is_waited_for()
    {
        _ = _database.ConnectionString;
        string bin = PostgresCluster.FindBinaries()!;
        int port = PostgresCluster.FreePort();
        // Declared before the server process and therefore disposed after it: the server is killed
        // first, then its database goes.
        using var later = new ServerProcessRunLater(bin, port);
        using var run = new ServerProcessRun(later.ConnectionString, PostgresCluster.FreePort(), new Dictionary<string, string> { ["Server__DatabaseStartWait"] = "00:01:30" });
        // Leaves the server time for at least one failed try while the port is still closed; the
        // last assertion looks for that try in the log.
        await Task.Delay(TimeSpan.FromSeconds(2));
        later.Start();
        Assert.True(await run.AnswersAsync(Routes.Health, TimeSpan.FromSeconds(90)), string.Join('\n', run.Output.Concat(run.Errors)));
        Assert.Contains(run.Output, l => l.Contains("database not reachable yet (try 1", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task Housekeeping_that_fails_logs_and_goes_on()
    {
        // The clock starts in 2025, and the maximum age set below is 1,000,000 days, about 2,738
        // years, so the subtraction leaves the range of DateTimeOffset.
        var time = new FakeTimeProvider(ServerInstance.Start);
        // A reward age so long that the oldest receipt's time falls before year 1: not a database error.
        using var server = new ServerInstance(_database.ConnectionString, time, _adNetwork,
            new Dictionary<string, string> { ["Server:HousekeepingInterval"] = "00:01:00", ["Server:Rewards:MaxAge"] = "1000000.00:00:00" });
        CapturedLogs log = server.Logs;
        // The host has to run before the clock moves, because advancing a FakeTimeProvider fires
        // only timers that already exist.
        await server.Client().GetAsync(Routes.Health).Ok<HealthAnswer>();
        for (int round = 0; round < 2; round++)
        {
            time.Advance(TimeSpan.FromMinutes(1));
            // The clock jumps at once, but the work runs in real time, so this polls for up to 5 s
            // (100 times 50 ms). Round 0 waits for one failure line, round 1 for two. Advancing
            // again before the first failure is logged could merge the two rounds.
            for (int i = 0; i < 100 && log.Lines.Count(l => l.Contains("housekeeping failed", StringComparison.Ordinal)) <= round; i++)
            {
                await Task.Delay(50);
            }
        }

        Assert.Equal(2, log.Lines.Count(l => l.Contains("housekeeping failed", StringComparison.Ordinal)));
        // By default .NET stops the host when a background service lets an exception escape, so
        // this shows that the failure was caught inside.
        Assert.False(server.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.IsCancellationRequested);
        await server.Client().GetAsync(Routes.Health).Ok<HealthAnswer>();
    }

    public void Dispose() => _adNetwork.Dispose();

    /// <summary>Starts the server program on a database and answers what it said on standard error when it stopped (it must stop).</summary>
    private static async Task<string> StartFailure(string connectionString, IReadOnlyDictionary<string, string>? settings = null)
    {
        using var run = new ServerProcessRun(connectionString, PostgresCluster.FreePort(), settings ?? new Dictionary<string, string>());
        Assert.Equal(1, await run.ExitAsync(TimeSpan.FromSeconds(60)));
        // ExitAsync also waits for the redirected streams to end, so the line is complete here. No
        // line, or more than one, fails the test.
        return Assert.Single(run.Errors);
    }

    private static async Task Sql(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>A cluster started only when the test says so, on a port chosen before.</summary>
    private sealed class ServerProcessRunLater : IDisposable
    {
        private readonly string _bin;
        private readonly int _port;
        /// <summary>
        /// Null until Start is called, so Dispose also works when the test fails before that.
        /// </summary>
        private PostgresCluster? _cluster;

        public ServerProcessRunLater(string bin, int port)
        {
            _bin = bin;
            _port = port;
            // 16 random bytes become 32 hex digits, which need no quoting in a connection string.
            Password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        }

        public string Password { get; }

        public string ConnectionString => $"Host=127.0.0.1;Port={_port};Username={PostgresCluster.User};Password={Password};Database=postgres";

        /// <summary>
        /// Uses the port and password fixed in the constructor, so the ConnectionString handed out
        /// earlier fits the cluster once it runs.
        /// </summary>
        public void Start() => _cluster = PostgresCluster.Start(_bin, port: _port, password: Password);

        public void Dispose() => _cluster?.Dispose();
    }
}
