using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Npgsql;
using Server.Bench;
using Server.Leaderboards;
using Server.Tests;
using Services.Contracts;

// Load benchmark of the game-services server (see the README's server section for how to run it):
//   dotnet run -c Release --project bench/Server.Bench -- [--players N] [--clients N] [--seconds S] [--max-requests N]
// Failover under load, on a replicated cluster (tools/pg-ha.sh): K kills of the primary, then one of the etcd leader,
// then one partition of the primary from the other nodes (auto: where network namespaces can be made, as root):
//   dotnet run -c Release --project bench/Server.Bench -- --failover K [--failover-rate POSTS_PER_S] [--etcd-kill on|off] [--partition auto|on|off] [--partitions N]
// Score posts and the public top-100 page with the metrics served and scraped every second against the
// management listener off, in turns on the same database:
//   dotnet run -c Release --project bench/Server.Bench -- --metrics compare [--pairs N] [--players N] ...
// The operators' console's pages (a player's page, a board page, the review queue) beside the public
// top-100 page, on one instance, signed in as an operator:
//   dotnet run -c Release --project bench/Server.Bench -- --console on [--players N] [--clients N] [--seconds S]
// Score posts of this build against another one (a Server.dll folder), in turns A B A B on the same database:
//   dotnet run -c Release --project bench/Server.Bench -- --against DIR [--pairs N] [--players N] ...
// With players hidden by the moderation service before the load (the top 10 and others at random), and
// with two instances rounds of hide/unhide on one side each followed at once by a top page of the other:
//   dotnet run -c Release --project bench/Server.Bench -- --hide N [--visibility ROUNDS] ...
// The phases to run (of accounts, ranks, posts, pages; accounts = registrations and sign-ins), here or in turns:
//   dotnet run -c Release --project bench/Server.Bench -- --phases accounts,posts --server-cpus 12 ...
// Score posts on the replicated cluster as it starts (two synchronous standbys, remote_apply) and with another
// synchronous setting (STANDBYS:LEVEL, as 1:on), in turns on the same servers:
//   dotnet run -c Release --project bench/Server.Bench -- --database replicated --sync-against 1:on [--pairs N] ...
// Score posts in turns with two SQL files run on the database before their turns (two definitions of a function, say):
//   dotnet run -c Release --project bench/Server.Bench -- --sql-turns A.sql,B.sql [--database replicated] [--pairs N] ...
// Rank look-ups and pages around players, of the crowd at the commonest score and of anyone, against another build:
//   dotnet run -c Release --project bench/Server.Bench -- --against DIR --compare ranks [--pairs N] [--clients N] ...
// One housekeeping round over past boards (a day of N players, a week of N/3) under posts and look-ups:
//   dotnet run -c Release --project bench/Server.Bench -- --housekeeping on [--players N] [--clients N]
// Exact ranks at scale: N players seeded, three instances over the replicated cluster, a mixed load for
// a while, then sampled own entries and pages compared with rank() over the board (the last line counts the mismatches):
//   dotnet run -c Release --project bench/Server.Bench -- --exactness 10000000 [--mixed-seconds 600] [--samples 100000] [--pages 1000]
// (--rank-samples N compares N own entries after the load phases of an ordinary run.)
// The single PostgreSQL pinned to processors of its own, settings for every server (environment variables),
// and settings for the other side only (--against self compares this build with itself under them):
//   dotnet run -c Release --project bench/Server.Bench -- --database-cpus 13 --server-env "DOTNET_gcServer=0" --against self --against-env "DOTNET_GCgen0size=0x4000000" ...
// (--against-connection "Name=Value" adds to the other side's connection string.)
// Everything runs on loopback against a throw-away PostgreSQL cluster that is deleted at the end.
var settings = new Dictionary<string, string>(StringComparer.Ordinal)
{
    ["--players"] = "1000000",
    ["--clients"] = "64",
    ["--seconds"] = "15",
    ["--max-requests"] = "400000",
    ["--sessions"] = "20000",
    ["--durable"] = "on",
    ["--waits"] = "off",
    ["--failover"] = "0",
    ["--failover-rate"] = "200",
    ["--etcd-kill"] = "on",
    ["--partition"] = "auto",
    ["--partitions"] = "1",
    ["--instances"] = "1,2",
    ["--database"] = "single",
    ["--server-cpus"] = "",
    ["--exactness"] = "0",
    ["--against"] = "",
    ["--pairs"] = "3",
    ["--metrics"] = "",
    ["--console"] = "",
    ["--hide"] = "0",
    ["--visibility"] = "0",
    ["--phases"] = "ranks,posts,pages",
    ["--sync-against"] = "",
    ["--sql-turns"] = "",
    ["--sizes"] = "off",
    ["--housekeeping"] = "off",
    ["--compare"] = "posts",
    ["--rank-samples"] = "0",
    ["--mixed-seconds"] = "600",
    ["--samples"] = "100000",
    ["--pages"] = "1000",
    ["--database-cpus"] = "",
    ["--server-env"] = "",
    ["--against-env"] = "",
    ["--against-connection"] = "",
};
var given = new HashSet<string>(StringComparer.Ordinal);
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (!settings.ContainsKey(args[i]))
    {
        Console.Error.WriteLine($"server bench: unknown option {args[i]} (known: {string.Join(", ", settings.Keys)})");
        return 2;
    }

    settings[args[i]] = args[i + 1];
    given.Add(args[i]);
}

// The exactness run: N players, three instances over the replicated cluster unless told otherwise.
int exactPlayers = int.Parse(settings["--exactness"], CultureInfo.InvariantCulture);
if (exactPlayers > 0)
{
    settings["--players"] = settings["--exactness"];
    settings["--database"] = given.Contains("--database") ? settings["--database"] : "replicated";
    settings["--instances"] = given.Contains("--instances") ? settings["--instances"] : "3";
    settings["--sessions"] = given.Contains("--sessions") ? settings["--sessions"] : "100000";
}

int failoverKills = int.Parse(settings["--failover"], CultureInfo.InvariantCulture);
if (failoverKills > 0)
{
    return await Failover.RunAsync(failoverKills, double.Parse(settings["--failover-rate"], CultureInfo.InvariantCulture), settings["--etcd-kill"] == "on", settings["--partition"],
        int.Parse(settings["--partitions"], CultureInfo.InvariantCulture));
}

int players = int.Parse(settings["--players"], CultureInfo.InvariantCulture);
int clients = int.Parse(settings["--clients"], CultureInfo.InvariantCulture);
var duration = TimeSpan.FromSeconds(double.Parse(settings["--seconds"], CultureInfo.InvariantCulture));
int maxRequests = int.Parse(settings["--max-requests"], CultureInfo.InvariantCulture);
int sessions = Math.Min(players, int.Parse(settings["--sessions"], CultureInfo.InvariantCulture));
bool durable = settings["--durable"] == "on";
bool sampleWaits = settings["--waits"] == "on";
var phases = settings["--phases"].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
if (phases.Except(["accounts", "ranks", "posts", "pages"]).FirstOrDefault() is { } unknownPhase)
{
    Console.Error.WriteLine($"server bench: unknown phase {unknownPhase} (known: accounts, ranks, posts, pages)");
    return 2;
}

string bin = PostgresCluster.FindBinaries() ?? throw new InvalidOperationException("PostgreSQL is not installed");
Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Trim()}");
Console.WriteLine($"PostgreSQL from {bin}; score posts {(durable ? "durable (each commit flushed to disk)" : "with Server:DurableScorePosts=false (commit not waiting for the flush)")}");
if (settings["--server-cpus"] is { Length: > 0 } cpus)
{
    ServerProcess.Cpus = cpus;
    Console.WriteLine($"server instances pinned to processors {cpus}");
}

// One PostgreSQL, or the replicated cluster of tools/pg-ha.sh (three nodes under Patroni, synchronous).
bool replicated = settings["--database"] == "replicated";
using IDisposable cluster = replicated
    ? ReplicatedCluster.Start(ReplicatedCluster.FindScript() ?? throw new InvalidOperationException("patroni, etcd or tools/pg-ha.sh is missing"))
    : PostgresCluster.Start(bin,
    [
        "shared_buffers=1GB", exactPlayers > 0 ? "max_wal_size=1GB" : "max_wal_size=4GB", "checkpoint_timeout=15min", "wal_buffers=64MB",
        "synchronous_commit=on",
    ]);
if (settings["--database-cpus"] is { Length: > 0 } databaseCpus)
{
    if (cluster is not PostgresCluster single)
    {
        Console.Error.WriteLine("server bench: --database-cpus pins the single PostgreSQL only");
        return 2;
    }

    single.Pin(databaseCpus);
    Console.WriteLine($"PostgreSQL pinned to processors {databaseCpus}");
}

foreach ((string key, string value) in ServerProcess.ParseSettings(settings["--server-env"]))
{
    ServerProcess.Settings[key] = value;
    Console.WriteLine($"servers start with {key}={value}");
}

var againstSettings = ServerProcess.ParseSettings(settings["--against-env"]);
if (settings["--against-connection"] is { Length: > 0 } againstConnection)
{
    againstSettings[ServerProcess.ConnectionExtra] = againstConnection;
}

string connectionString = cluster is ReplicatedCluster ha ? ha.CreateDatabase("bench") : ((PostgresCluster)cluster).CreateDatabase("bench");
Console.WriteLine(replicated ? "database: three nodes under Patroni, synchronous (remote_apply on two standbys)" : "database: one PostgreSQL");
DateTimeOffset now = DateTimeOffset.UtcNow;
bool housekeepingRound = settings["--housekeeping"] == "on";
long[] seeded = await Seeder.SeedAsync(connectionString, players, sessions, now, pastBoards: housekeepingRound);
if (settings["--sizes"] == "on")
{
    await Sizes.ReportAsync(connectionString);
}

if (exactPlayers > 0)
{
    int mismatched = await ExactnessRun.RunAsync(connectionString, players, sessions, seeded, int.Parse(settings["--instances"], CultureInfo.InvariantCulture), clients,
        TimeSpan.FromSeconds(double.Parse(settings["--mixed-seconds"], CultureInfo.InvariantCulture)),
        int.Parse(settings["--samples"], CultureInfo.InvariantCulture), int.Parse(settings["--pages"], CultureInfo.InvariantCulture), durable);
    Console.WriteLine($"machine load at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
    return mismatched;
}

if (housekeepingRound)
{
    await HousekeepingBench.RunAsync(connectionString, clients, sessions, seeded, durable);
    Console.WriteLine($"machine load at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
    return 0;
}

if (settings["--against"] is { Length: > 0 } against)
{
    against = against == "self" ? AppContext.BaseDirectory : against;
    if (againstSettings.Count > 0)
    {
        Console.WriteLine($"B starts with {string.Join(", ", againstSettings.Select(p => $"{p.Key}={p.Value}"))}");
    }

    if (settings["--compare"] == "ranks")
    {
        await CompareRanksAsync(connectionString, Path.GetFullPath(against), againstSettings, int.Parse(settings["--pairs"], CultureInfo.InvariantCulture), clients, duration, maxRequests, sessions, durable, seeded);
    }
    else
    {
        await CompareAsync(connectionString, Path.GetFullPath(against), againstSettings, int.Parse(settings["--pairs"], CultureInfo.InvariantCulture), clients, duration, maxRequests, sessions, durable, seeded,
            settings["--instances"].Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray(), phases);
    }

    Console.WriteLine($"machine load at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
    return 0;
}

if (settings["--sql-turns"] is { Length: > 0 } sqlTurns)
{
    string[] files = sqlTurns.Split(',');
    if (files.Length != 2 || files.Any(f => !File.Exists(f)))
    {
        Console.Error.WriteLine("server bench: --sql-turns takes two SQL files, A.sql,B.sql");
        return 2;
    }

    await TurnsAsync(connectionString, Path.GetFileName(files[0]), () => RunSqlAsync(connectionString, files[0]), Path.GetFileName(files[1]), () => RunSqlAsync(connectionString, files[1]),
        int.Parse(settings["--pairs"], CultureInfo.InvariantCulture), int.Parse(settings["--instances"].Split(',')[0], CultureInfo.InvariantCulture),
        clients, duration, maxRequests, sessions, durable, seeded);
    await RunSqlAsync(connectionString, files[0]);
    Console.WriteLine($"machine load at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
    return 0;
}

if (settings["--sync-against"] is { Length: > 0 } syncAgainst)
{
    if (cluster is not ReplicatedCluster replicatedCluster)
    {
        Console.Error.WriteLine("server bench: --sync-against needs --database replicated");
        return 2;
    }

    SyncSettings other = SyncSettings.Parse(syncAgainst);
    await TurnsAsync(connectionString, SyncSettings.Started.ToString(), () => SyncSettings.Started.ApplyAsync(replicatedCluster, connectionString),
        other.ToString(), () => other.ApplyAsync(replicatedCluster, connectionString), int.Parse(settings["--pairs"], CultureInfo.InvariantCulture),
        int.Parse(settings["--instances"].Split(',')[0], CultureInfo.InvariantCulture), clients, duration, maxRequests, sessions, durable, seeded);
    await SyncSettings.Started.ApplyAsync(replicatedCluster, connectionString);
    Console.WriteLine($"machine load at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
    return 0;
}

if (settings["--metrics"] == "compare")
{
    await MetricsCompareAsync(connectionString, int.Parse(settings["--pairs"], CultureInfo.InvariantCulture), clients, duration, maxRequests, sessions, durable, seeded);
    Console.WriteLine($"machine load at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
    return 0;
}

if (settings["--console"] == "on")
{
    await ConsolePagesAsync(connectionString, players, clients, duration, maxRequests, sessions, durable, seeded);
    Console.WriteLine($"machine load at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
    return 0;
}

int hide = int.Parse(settings["--hide"], CultureInfo.InvariantCulture);
if (hide > 0)
{
    await Moderation.HideAsync(connectionString, hide, sessions);
}

if (phases.Contains("ranks"))
{
    await RankQueriesAsync(connectionString, players);
}

foreach (int instances in settings["--instances"].Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)))
{
    var servers = new List<ServerProcess>();
    try
    {
        for (int i = 0; i < instances; i++)
        {
            servers.Add(await ServerProcess.StartAsync(connectionString, durable));
        }

        Console.WriteLine();
        Console.WriteLine($"== {instances} server instance(s), {clients} concurrent clients, at most {duration.TotalSeconds:0} s or {maxRequests:N0} requests a phase ==");
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        Uri[] bases = servers.Select(s => s.BaseAddress).ToArray();
        long[] scores = (long[])seeded.Clone();

        if (phases.Contains("accounts"))
        {
            await AccountsAsync(null, bases, clients, duration, maxRequests);
        }

        // Warm-up (not reported): the servers compile their code paths and fill their connection pools.
        foreach (Kind warm in (Kind[])[Kind.Post, Kind.Rank, Kind.Page])
        {
            await RunAsync(null, http, bases, clients, TimeSpan.FromSeconds(2), maxRequests, sessions, scores, warm);
        }

        int rounds = int.Parse(settings["--visibility"], CultureInfo.InvariantCulture);
        if (rounds > 0 && bases.Length > 1)
        {
            await Moderation.VisibilityAsync(connectionString, http, bases[1], 1, rounds);
        }

        if (phases.Contains("ranks"))
        {
            // The crowd: the players (with sessions) who share the board's commonest score, which is where
            // every new player starts. Looked up before the posts move them out of it.
            (long crowdScore, long crowdSize, long[] crowd) = await CrowdAsync(connectionString, sessions);
            await RunAsync($"rank look-ups, {crowdSize:N0} tied at {crowdScore}", http, bases, clients, duration, maxRequests, sessions, scores, Kind.Rank, crowd);
            await RunAsync("rank look-ups, anyone", http, bases, clients, duration, maxRequests, sessions, scores, Kind.Rank);
            await RunAsync($"around me, {crowdSize:N0} tied", http, bases, clients, duration, maxRequests, sessions, scores, Kind.Around, crowd);
            await RunAsync("around me, anyone", http, bases, clients, duration, maxRequests, sessions, scores, Kind.Around);
        }

        if (phases.Contains("posts"))
        {
            using var waits = sampleWaits ? new WaitSampler(connectionString) : null;
            await RunAsync("score posts", http, bases, clients, duration, maxRequests, sessions, scores, Kind.Post);
        }

        if (phases.Contains("ranks"))
        {
            await RunAsync("rank look-ups (my entry)", http, bases, clients, duration, maxRequests, sessions, scores, Kind.Rank);
        }

        if (phases.Contains("pages"))
        {
            await RunAsync("page look-ups (top 25, around me)", http, bases, clients, duration, maxRequests, sessions, scores, Kind.Page);
        }

        int samples = int.Parse(settings["--rank-samples"], CultureInfo.InvariantCulture);
        if (samples > 0)
        {
            await ExactnessAsync(connectionString, http, bases, sessions, samples);
        }
    }
    finally
    {
        foreach (ServerProcess server in servers)
        {
            server.Dispose();
        }
    }
}

Console.WriteLine($"machine load at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
return 0;

// Score posts on this build's servers and on another build's, in turns, each turn on freshly started
// instances after the same warm-up, with the machine's load before each.
static async Task CompareAsync(
    string connectionString, string against, Dictionary<string, string> againstSettings, int pairs, int clients, TimeSpan duration, int maxRequests, int sessions, bool durable, long[] seeded, int[] instanceCounts, ISet<string> phases)
{
    long[] scores = (long[])seeded.Clone();
    foreach (int instances in instanceCounts)
    {
        Console.WriteLine();
        Console.WriteLine($"== {string.Join(", ", phases.Order(StringComparer.Ordinal))}, {instances} server instance(s){(ServerProcess.Cpus is { } cpus ? $" on processors {cpus}" : string.Empty)}, {clients} concurrent clients, {duration.TotalSeconds:0} s a turn: A = this build, B = {against} ==");
        for (int pair = 1; pair <= pairs; pair++)
        {
            foreach ((string label, string? folder) in ((string, string?)[])[("A", null), ("B", against)])
            {
                var servers = new List<ServerProcess>();
                try
                {
                    for (int i = 0; i < instances; i++)
                    {
                        servers.Add(await ServerProcess.StartAsync(connectionString, durable, folder is null ? null : againstSettings, folder: folder));
                    }

                    using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
                    using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
                    Uri[] bases = servers.Select(s => s.BaseAddress).ToArray();
                    string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
                    if (phases.Contains("accounts"))
                    {
                        await AccountsAsync($"pair {pair} {label} (load {load})", bases, clients, duration, maxRequests);
                    }

                    if (phases.Contains("posts"))
                    {
                        await RunAsync(null, http, bases, clients, TimeSpan.FromSeconds(2), maxRequests, sessions, scores, Kind.Post);
                        load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
                        await RunAsync($"pair {pair} {label} posts (load {load})", http, bases, clients, duration, maxRequests, sessions, scores, Kind.Post);
                    }
                }
                finally
                {
                    foreach (ServerProcess server in servers)
                    {
                        server.Dispose();
                    }
                }
            }
        }
    }
}

// Score posts in turns A B A B on the same servers, each turn after its own setting is applied (a
// synchronous setting of the cluster, SQL run on the database) and a warm-up under it.
static async Task TurnsAsync(
    string connectionString, string nameA, Func<Task> applyA, string nameB, Func<Task> applyB, int pairs, int instances, int clients, TimeSpan duration, int maxRequests,
    int sessions, bool durable, long[] seeded)
{
    long[] scores = (long[])seeded.Clone();
    var servers = new List<ServerProcess>();
    try
    {
        for (int i = 0; i < instances; i++)
        {
            servers.Add(await ServerProcess.StartAsync(connectionString, durable));
        }

        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        Uri[] bases = servers.Select(s => s.BaseAddress).ToArray();
        Console.WriteLine();
        Console.WriteLine($"== score posts, {instances} server instance(s){(ServerProcess.Cpus is { } cpus ? $" on processors {cpus}" : string.Empty)}, {clients} concurrent clients, {duration.TotalSeconds:0} s a turn: A = {nameA}, B = {nameB} ==");
        for (int pair = 1; pair <= pairs; pair++)
        {
            foreach ((string label, Func<Task> apply) in ((string, Func<Task>)[])[("A", applyA), ("B", applyB)])
            {
                await apply();
                await RunAsync(null, http, bases, clients, TimeSpan.FromSeconds(2), maxRequests, sessions, scores, Kind.Post);
                string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
                await RunAsync($"pair {pair} {label} posts (load {load})", http, bases, clients, duration, maxRequests, sessions, scores, Kind.Post);
            }
        }
    }
    finally
    {
        foreach (ServerProcess server in servers)
        {
            server.Dispose();
        }
    }
}

// Runs a file of SQL on the database (on the primary: the connection string targets it).
static async Task RunSqlAsync(string connectionString, string file)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand(await File.ReadAllTextAsync(file), connection);
    await command.ExecuteNonQueryAsync();
}

// Registrations, then sign-ins with the credentials registered, each after a warm-up of its own.
static async Task AccountsAsync(string? label, Uri[] bases, int clients, TimeSpan duration, int maxRequests)
{
    using HttpClient http = AccountLoad.CreateClient(clients);
    IReadOnlyList<string> warm = await AccountLoad.RegisterAsync(null, http, bases, clients, TimeSpan.FromSeconds(2), maxRequests);
    await AccountLoad.SignInAsync(null, http, bases, clients, TimeSpan.FromSeconds(2), maxRequests, warm);
    string prefix = label is null ? string.Empty : label + " ";
    IReadOnlyList<string> registered = await AccountLoad.RegisterAsync(prefix + "registrations", http, bases, clients, duration, maxRequests);
    await AccountLoad.SignInAsync(prefix + "sign-ins", http, bases, clients, duration, maxRequests, registered);
}

// Rank look-ups, pages around players and pages after a cursor, of the crowd (the players who share the
// board's commonest score), of players at the board's median score and of anyone, on this build's server
// and on another build's (or this build under other settings), in turns on the same database, each turn
// on a freshly started instance after the same warm-up, with the machine's load before each.
static async Task CompareRanksAsync(
    string connectionString, string against, Dictionary<string, string> againstSettings, int pairs, int clients, TimeSpan duration, int maxRequests, int sessions, bool durable, long[] seeded)
{
    long[] scores = (long[])seeded.Clone();
    (long crowdScore, long crowdSize, long[] crowd) = await CrowdAsync(connectionString, sessions);
    (long medianScore, long[] median) = await MedianAsync(connectionString, sessions);
    string[] crowdCursors = await CrowdCursorsAsync(connectionString, crowdScore);
    Console.WriteLine();
    Console.WriteLine($"== ranks and pages, 1 server instance, {clients} concurrent clients, {duration.TotalSeconds:0} s a phase; the crowd: {crowdSize:N0} tied at {crowdScore} ({crowd.Length:N0} with sessions); "
        + $"{median.Length:N0} players nearest the median score {medianScore}; pages of 25 after {crowdCursors.Length:N0} places inside the crowd ==");
    for (int pair = 1; pair <= pairs; pair++)
    {
        foreach ((string label, string? folder) in new (string, string?)[] { ("A", null), ("B", against) })
        {
            using ServerProcess server = await ServerProcess.StartAsync(connectionString, durable, folder is null ? null : againstSettings, folder: folder);
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
            Uri[] bases = [server.BaseAddress];
            foreach (Kind warm in (Kind[])[Kind.Rank, Kind.Around, Kind.Cursor])
            {
                await RunAsync(null, http, bases, clients, TimeSpan.FromSeconds(2), maxRequests, sessions, scores, warm, cursors: crowdCursors);
            }

            string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            await RunAsync($"{pair} {label} rank, crowd (load {load})", http, bases, clients, duration, maxRequests, sessions, scores, Kind.Rank, crowd);
            await RunAsync($"{pair} {label} rank, median", http, bases, clients, duration, maxRequests, sessions, scores, Kind.Rank, median);
            await RunAsync($"{pair} {label} rank, anyone", http, bases, clients, duration, maxRequests, sessions, scores, Kind.Rank);
            await RunAsync($"{pair} {label} around me, crowd", http, bases, clients, duration, maxRequests, sessions, scores, Kind.Around, crowd);
            await RunAsync($"{pair} {label} around me, median", http, bases, clients, duration, maxRequests, sessions, scores, Kind.Around, median);
            await RunAsync($"{pair} {label} cursor page in the crowd", http, bases, clients, duration, maxRequests, sessions, scores, Kind.Cursor, cursors: crowdCursors);
        }
    }
}

// The board's median score and the players with sessions whose scores are nearest it (up to 500).
static async Task<(long Score, long[] Players)> MedianAsync(string connectionString, int sessions)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var median = new NpgsqlCommand(
        "SELECT percentile_disc(0.5) WITHIN GROUP (ORDER BY score) FROM scores WHERE board = $1 AND span = 0 AND period = 0", connection);
    median.Parameters.AddWithValue(Seeder.Board);
    long score = (long)(await median.ExecuteScalarAsync())!;
    await using var nearest = new NpgsqlCommand(
        "SELECT player_id FROM scores WHERE board = $1 AND span = 0 AND period = 0 AND player_id <= $2 ORDER BY abs(score - $3), player_id LIMIT 500", connection);
    nearest.Parameters.AddWithValue(Seeder.Board);
    nearest.Parameters.AddWithValue((long)sessions);
    nearest.Parameters.AddWithValue(score);
    var players = new List<long>();
    await using NpgsqlDataReader r = await nearest.ExecuteReaderAsync();
    while (await r.ReadAsync())
    {
        players.Add(r.GetInt64(0));
    }

    return (score, players.ToArray());
}

// Cursors (signed with the servers' key, as a page would hand them out) at up to 1,000 places spread over the crowd.
static async Task<string[]> CrowdCursorsAsync(string connectionString, long crowdScore)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var places = new NpgsqlCommand(
        "SELECT achieved_at, player_id FROM scores WHERE board = $1 AND span = 0 AND period = 0 AND score = $2 AND player_id % 29 = 0 ORDER BY achieved_at, player_id LIMIT 1000", connection);
    places.Parameters.AddWithValue(Seeder.Board);
    places.Parameters.AddWithValue(crowdScore);
    var cursors = new List<string>();
    await using NpgsqlDataReader r = await places.ExecuteReaderAsync();
    while (await r.ReadAsync())
    {
        var cursor = new Cursor(LeaderboardSpan.AllTime, 0, crowdScore, Server.Storage.Times.Micros(r.GetDateTime(0)), r.GetInt64(1));
        cursors.Add(cursor.Encode(ServerProcess.CursorKey));
    }

    return cursors.ToArray();
}

// Score posts, then public board pages, with the metrics served and scraped every second (on) against the
// management listener off, in turns on freshly started instances; on the same board and database.
static async Task MetricsCompareAsync(string connectionString, int pairs, int clients, TimeSpan duration, int maxRequests, int sessions, bool durable, long[] seeded)
{
    long[] scores = (long[])seeded.Clone();
    Console.WriteLine();
    Console.WriteLine($"== score posts and public pages, 1 server instance, {clients} concurrent clients, {duration.TotalSeconds:0} s a turn: metrics on (scraped every second) and off ==");
    for (int pair = 1; pair <= pairs; pair++)
    {
        foreach (bool on in (bool[])[true, false])
        {
            int management = 0;
            if (on)
            {
                using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
                probe.Start();
                management = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            }

            var environment = new Dictionary<string, string> { ["Server__Management__Url"] = on ? $"http://127.0.0.1:{management}" : "off" };
            using ServerProcess server = await ServerProcess.StartAsync(connectionString, durable, environment);
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
            using var stop = new CancellationTokenSource();
            long scrapes = 0;
            Task scraping = on ? Task.Run(async () =>
            {
                using var scraper = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
                while (!stop.IsCancellationRequested)
                {
                    _ = await scraper.GetStringAsync(new Uri($"http://127.0.0.1:{management}/metrics"));
                    scrapes++;
                    try
                    {
                        await Task.Delay(1000, stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                }
            }) : Task.CompletedTask;
            Uri[] bases = [server.BaseAddress];
            await RunAsync(null, http, bases, clients, TimeSpan.FromSeconds(2), maxRequests, sessions, scores, Kind.Post);
            string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            string label = on ? "on " : "off";
            await RunAsync($"pair {pair} metrics {label} posts (load {load})", http, bases, clients, duration, maxRequests, sessions, scores, Kind.Post);
            await RunAsync($"pair {pair} metrics {label} public top-100 page", http, bases, clients, duration, maxRequests, sessions, scores, Kind.PublicPage);
            await stop.CancelAsync();
            await scraping;
            if (on)
            {
                Console.WriteLine($"  ({scrapes} scrapes)");
            }
        }
    }
}

// The console's pages and the public page, one instance, an operator signed in through a session made
// straight in the database (as sign-in would make it); the review queue over 20,000 refused posts and 2,000
// name reports, first with no word listed, then with three (matching them reads every player's name).
static async Task ConsolePagesAsync(string connectionString, int players, int clients, TimeSpan duration, int maxRequests, int sessions, bool durable, long[] seeded)
{
    await using (var connection = new NpgsqlConnection(connectionString))
    {
        await connection.OpenAsync();
        string token = Server.Storage.Secrets.NewToken();
        await using var seed = new NpgsqlBatch(connection);
        seed.BatchCommands.Add(new NpgsqlBatchCommand("INSERT INTO operators (name, name_key, created_at) VALUES ('bench', 'bench', now())"));
        seed.BatchCommands.Add(Server.Storage.Sql.Command(
            "INSERT INTO operator_sessions (id_hash, operator_id, created_at, seen_at, expires_at) SELECT $1, id, now(), now(), now() + interval '1 day' FROM operators WHERE name = 'bench'",
            Server.Storage.Secrets.Hash(token)));
        seed.BatchCommands.Add(Server.Storage.Sql.Command(
            "INSERT INTO refused_posts (at, player_id, board, best, score, seconds, max_plausible) "
            + "SELECT now() - (g % 5000) * interval '1 minute', 1 + (g * 7919) % $1, $2, 1000, 100000, 2.5, 105 FROM generate_series(1, 20000) g",
            (long)players, Seeder.Board));
        seed.BatchCommands.Add(Server.Storage.Sql.Command(
            "INSERT INTO name_reports (reporter_id, player_id, display_name, at) "
            + "SELECT 1 + (g * 104729) % $1, 1 + (g % 300), 'Player ' || (1 + (g % 300)), now() FROM generate_series(1, 2000) g ON CONFLICT DO NOTHING",
            (long)players));
        await seed.ExecuteNonQueryAsync();
        await new NpgsqlCommand("ANALYZE", connection).ExecuteNonQueryAsync();
        ConsoleCookie.Value = $"xpt_console={token}";
    }

    long[] scores = (long[])seeded.Clone();
    using ServerProcess server = await ServerProcess.StartAsync(connectionString, durable);
    using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10), UseCookies = false };
    using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    Uri[] bases = [server.BaseAddress];
    Console.WriteLine();
    Console.WriteLine($"== console and public pages, 1 server instance, {players:N0} players, {clients} concurrent clients, {duration.TotalSeconds:0} s a kind ==");
    foreach ((Kind kind, string name) in ((Kind, string)[])[
        (Kind.ConsolePlayer, "console: a player's page"), (Kind.ConsoleBoard, "console: board page (100 rows)"),
        (Kind.ConsoleQueue, "console: review queue, no words listed"), (Kind.ConsoleQueue, "console: review queue, 3 words listed"), (Kind.PublicPage, "public top-100 page")])
    {
        if (name.EndsWith("3 words listed", StringComparison.Ordinal))
        {
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            await new NpgsqlCommand("INSERT INTO moderation_words (word_key, word, added_at) VALUES ('admin', 'admin', now()), ('cheat', 'cheat', now()), ('rude', 'rude', now())", connection)
                .ExecuteNonQueryAsync();
        }

        await RunAsync(null, http, bases, clients, TimeSpan.FromSeconds(2), maxRequests, sessions, scores, kind);
        string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        await RunAsync($"{name} (load {load})", http, bases, clients, duration, maxRequests, sessions, scores, kind);
    }
}

// The rank query alone, straight on the database: the bucket counts against a full count of higher scores.
static async Task RankQueriesAsync(string connectionString, int players)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    var random = new Random(5);
    (long crowdScore, long crowdSize, _) = await CrowdAsync(connectionString, 0);
    foreach ((string name, Func<long, NpgsqlCommand> make, int count) in new (string, Func<long, NpgsqlCommand>, int)[]
    {
        ("rank from bucket counts (SQL only)", s => ToCommand(LeaderboardService.CountAbove(Seeder.Board, LeaderboardSpan.AllTime, 0, s), connection), 2000),
        ($"rank of {crowdScore}, {crowdSize:N0} tied (SQL only)", _ => ToCommand(LeaderboardService.CountAbove(Seeder.Board, LeaderboardSpan.AllTime, 0, crowdScore), connection), 500),
        ("rank by count(*) of higher (SQL only)", s =>
        {
            var c = new NpgsqlCommand("SELECT count(*) FROM scores WHERE board = $1 AND span = 0 AND period = 0 AND score > $2", connection);
            c.Parameters.AddWithValue(Seeder.Board);
            c.Parameters.AddWithValue(s);
            return c;
        }, 100),
    })
    {
        var ticks = new List<long>(count);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            long score = Seeder.ScoreOf(random);
            await using NpgsqlCommand cmd = make(score);
            long start = Stopwatch.GetTimestamp();
            await cmd.ExecuteScalarAsync();
            ticks.Add(Stopwatch.GetTimestamp() - start);
        }

        var latencies = new Latencies();
        latencies.Add(ticks, 0);
        Console.WriteLine(latencies.Report(name, clock.Elapsed) + $"   (among {players:N0})");
    }
}

// Turns a batch command into one that can run by itself. The parameters are unnamed and bound by
// position, so their order must be kept; only the values are carried over, and Npgsql infers the
// types from them.
static NpgsqlCommand ToCommand(NpgsqlBatchCommand batchCommand, NpgsqlConnection connection)
{
    var cmd = new NpgsqlCommand(batchCommand.CommandText, connection);
    foreach (NpgsqlParameter p in batchCommand.Parameters)
    {
        cmd.Parameters.Add(new NpgsqlParameter { Value = p.Value });
    }

    return cmd;
}

// Once the load has stopped: sampled players' own entries, their entries around them and pages of the
// board from the top, every rank compared with rank() over the whole board computed by PostgreSQL.
static async Task ExactnessAsync(string connectionString, HttpClient http, Uri[] bases, int sessions, int samples)
{
    var expected = new Dictionary<long, long>();
    await using (var connection = new NpgsqlConnection(connectionString))
    {
        await connection.OpenAsync();
        await using var ranks = new NpgsqlCommand(
            "SELECT player_id, rank() OVER (ORDER BY score DESC) FROM scores WHERE board = $1 AND span = 0 AND period = 0", connection)
        { CommandTimeout = 600 };
        ranks.Parameters.AddWithValue(Seeder.Board);
        await using NpgsqlDataReader r = await ranks.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            expected[r.GetInt64(0)] = r.GetInt64(1);
        }
    }

    var random = new Random(11);
    long compared = 0, mismatches = 0;
    void Check(LeaderboardEntry entry)
    {
        compared++;
        if (!Server.Storage.PlayerIds.TryParse(entry.PlayerId, out long id) || expected.GetValueOrDefault(id) != entry.Rank)
        {
            if (mismatches++ < 5)
            {
                Console.Error.WriteLine($"rank mismatch: {entry.PlayerId} score {entry.Score} rank {entry.Rank}, rank() says {expected.GetValueOrDefault(id)}");
            }
        }
    }

    async Task<T> GetAsync<T>(long player, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(bases[random.Next(bases.Length)], path));
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Seeder.Token(player));
        using HttpResponseMessage answer = await http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<T>(ProtocolJson.Options))!;
    }

    int own = 0, pages = 0;
    for (int i = 0; i < samples; i++)
    {
        long player = 1 + random.Next(sessions);
        MyEntryAnswer mine = await GetAsync<MyEntryAnswer>(player, Routes.MyEntry(Seeder.Board, LeaderboardSpan.AllTime));
        if (mine.Entry is { } entry)
        {
            Check(entry);
            own++;
        }

        if (i % 100 == 0)
        {
            foreach (LeaderboardEntry e in (await GetAsync<LeaderboardPage>(player, Routes.AroundMe(Seeder.Board, LeaderboardSpan.AllTime, 10))).Entries)
            {
                Check(e);
            }

            pages++;
        }
    }

    string? cursor = null;
    for (int i = 0; i < Math.Max(1, samples / 100); i++)
    {
        LeaderboardPage page = await GetAsync<LeaderboardPage>(1, Routes.Top(Seeder.Board, LeaderboardSpan.AllTime, 100, cursor));
        foreach (LeaderboardEntry e in page.Entries)
        {
            Check(e);
        }

        pages++;
        cursor = page.NextCursor;
    }

    Console.WriteLine($"exactness: {own:N0} own entries and {pages:N0} pages, {compared:N0} ranks compared with rank() over {expected.Count:N0} players: {mismatches} mismatches");
}

// The board's commonest score, how many players hold it, and those of them with a session.
static async Task<(long Score, long Count, long[] Players)> CrowdAsync(string connectionString, int sessions)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var mode = new NpgsqlCommand(
        "SELECT score, count(*) FROM scores WHERE board = $1 AND span = 0 AND period = 0 GROUP BY score ORDER BY count(*) DESC LIMIT 1", connection);
    mode.Parameters.AddWithValue(Seeder.Board);
    long score, count;
    await using (NpgsqlDataReader r = await mode.ExecuteReaderAsync())
    {
        await r.ReadAsync();
        (score, count) = (r.GetInt64(0), r.GetInt64(1));
    }

    await using var members = new NpgsqlCommand("SELECT player_id FROM scores WHERE board = $1 AND span = 0 AND period = 0 AND score = $2 AND player_id <= $3", connection);
    members.Parameters.AddWithValue(Seeder.Board);
    members.Parameters.AddWithValue(score);
    members.Parameters.AddWithValue((long)sessions);
    var players = new List<long>();
    await using (NpgsqlDataReader r = await members.ExecuteReaderAsync())
    {
        while (await r.ReadAsync())
        {
            players.Add(r.GetInt64(0));
        }
    }

    return (score, count, players.ToArray());
}

static async Task RunAsync(
    string? name, HttpClient http, Uri[] bases, int clients, TimeSpan duration, int maxRequests, int sessions, long[] scores, Kind kind, long[]? only = null, string[]? cursors = null)
{
    long[] postedAt = PostTimes.For(scores);
    var latencies = new Latencies();
    int issued = 0;
    using var stop = new CancellationTokenSource(duration);
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
    {
        var ticks = new List<long>(1 << 16);
        int failures = 0;
        var random = new Random(worker * 31 + (int)kind);
        // Each client plays its own players, so posts of one player never overlap.
        int perClient = sessions / clients;
        while (!stop.IsCancellationRequested && Interlocked.Increment(ref issued) <= maxRequests)
        {
            long player = only is { Length: > 0 } ? only[random.Next(only.Length)] : 1 + worker * perClient + random.Next(perClient);
            Uri baseAddress = bases[random.Next(bases.Length)];
            using var request = kind switch
            {
                Kind.Post => new HttpRequestMessage(HttpMethod.Post, new Uri(baseAddress, Routes.Scores(Seeder.Board)))
                {
                    Content = JsonContent.Create(new PostScoreRequest(scores[player] += Rise(random, postedAt, player), null), options: ProtocolJson.Options),
                },
                Kind.Rank => new HttpRequestMessage(HttpMethod.Get, new Uri(baseAddress, Routes.MyEntry(Seeder.Board, LeaderboardSpan.AllTime))),
                Kind.PublicPage => new HttpRequestMessage(HttpMethod.Get, new Uri(baseAddress, $"/boards/{Uri.EscapeDataString(Seeder.Board)}/all-time")),
                Kind.Around => new HttpRequestMessage(HttpMethod.Get, new Uri(baseAddress, Routes.AroundMe(Seeder.Board, LeaderboardSpan.AllTime, 5))),
                Kind.Cursor => new HttpRequestMessage(HttpMethod.Get, new Uri(baseAddress, Routes.Top(Seeder.Board, LeaderboardSpan.AllTime, 25, cursors![random.Next(cursors.Length)]))),
                Kind.ConsolePlayer => ConsolePage(new Uri(baseAddress, $"/console/players/{Server.Storage.PlayerIds.ToPublic(1 + random.NextInt64(scores.Length - 1))}")),
                Kind.ConsoleBoard => ConsolePage(new Uri(baseAddress, $"/console/boards/{Uri.EscapeDataString(Seeder.Board)}/all-time")),
                Kind.ConsoleQueue => ConsolePage(new Uri(baseAddress, "/console/queue")),
                _ => new HttpRequestMessage(HttpMethod.Get, new Uri(baseAddress, random.Next(2) == 0
                    ? Routes.Top(Seeder.Board, LeaderboardSpan.AllTime, 25)
                    : Routes.AroundMe(Seeder.Board, LeaderboardSpan.AllTime, 5))),
            };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Seeder.Token(player));
            long start = Stopwatch.GetTimestamp();
            try
            {
                using HttpResponseMessage answer = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead);
                long took = Stopwatch.GetTimestamp() - start;
                if (answer.StatusCode == HttpStatusCode.OK)
                {
                    ticks.Add(took);
                }
                else
                {
                    failures++;
                    if (failures == 1)
                    {
                        Console.Error.WriteLine($"{name}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
                    }
                }
            }
            catch (HttpRequestException e)
            {
                failures++;
                Console.Error.WriteLine($"{name}: {e.Message}");
            }
        }

        latencies.Add(ticks, failures);
    })));
    if (name is not null)
    {
        Console.WriteLine(latencies.Report(name, clock.Elapsed));
    }
}

static HttpRequestMessage ConsolePage(Uri address)
{
    var request = new HttpRequestMessage(HttpMethod.Get, address);
    request.Headers.Add("Cookie", ConsoleCookie.Value);
    return request;
}

// A player's score rises as a fast player's would: by up to 20 taps a second since their last post
// (under the server's 30) and at most 29, so each post is one that play explains and none is refused.
static long Rise(Random random, long[] postedAt, long player)
{
    long now = Stopwatch.GetTimestamp();
    double seconds = postedAt[player] == 0 ? 1 : (now - postedAt[player]) / (double)Stopwatch.Frequency;
    postedAt[player] = now;
    return Math.Max(1, random.Next((int)Math.Min(29, 20 * seconds) + 1));
}

/// <summary>When each player last posted, kept beside their scores across the phases of a run.</summary>
internal static class PostTimes
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<long[], long[]> Times = new();

    public static long[] For(long[] scores) => Times.GetValue(scores, s => new long[s.Length]);
}

/// <summary>The kinds of requests the load sends.</summary>
internal enum Kind
{
    Post,
    Rank,
    Page,
    PublicPage,
    Around,
    Cursor,
    ConsolePlayer,
    ConsoleBoard,
    ConsoleQueue,
}

/// <summary>The operator's console cookie the console pages are asked with.</summary>
internal static class ConsoleCookie
{
    public static string Value { get; set; } = string.Empty;
}
