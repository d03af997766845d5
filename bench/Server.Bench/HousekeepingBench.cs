/*
 * Times one call of the storage layer's `Housekeeping.RunOnceAsync`, made in this process, while
 * HTTP clients load a separate server process on the same database. Client tasks start first, then
 * a lock sampler, then the timed round between two readings of the WAL position. The sampler stops
 * before the clients do, and the report is computed only after both have ended, because the tasks
 * fill the shared counters and the request list without the report taking any lock. Requests are
 * matched to the round afterwards by comparing `Stopwatch` timestamps.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Npgsql;
using Server.Storage;
using Services.Contracts;

namespace Server.Bench;

/// <summary>
/// One housekeeping round over boards long over (every seeded player on a day three days ago, a third
/// of them on a week three weeks ago), while clients post and look their ranks up through a server
/// instance on the current boards: the rows removed, the time the round took, the locks its session held
/// (sampled every few milliseconds, with how long each was seen) and how the requests of the clients
/// fared while it ran.
/// </summary>
public static class HousekeepingBench
{
    /// <summary>
    /// Expects a database already seeded with the past boards. `seeded` is indexed by player id,
    /// with players starting at 1, and `sessions` should be at least `clients` so that every client
    /// gets players of its own.
    /// </summary>
    public static async Task RunAsync(string connectionString, int clients, int sessions, long[] seeded, bool durable)
    {
        // The application name marks the sessions of the round. The server and the sampler connect
        // with the plain string, so the lock query can tell the round's locks from those of
        // others.
        string tagged = new NpgsqlConnectionStringBuilder(connectionString) { ApplicationName = "housekeeping-bench" }.ConnectionString;
        var services = new ServiceCollection();
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(Options.Create(new ServerOptions()));
        services.AddSingleton<ILogger<Housekeeping>>(NullLogger<Housekeeping>.Instance);
        await using NpgsqlDataSource source = NpgsqlDataSource.Create(tagged);
        services.AddSingleton(source);
        // The partitioned boards' helper, where this build has one.
        if (typeof(Housekeeping).Assembly.GetType("Server.Storage.BoardPartitions") is { } partitions)
        {
            // Looked up by name, so the bench compiles without the type; once registered, the
            // container can build it if the constructor of `Housekeeping` asks for it.
            services.AddSingleton(partitions);
        }

        await using ServiceProvider provider = services.BuildServiceProvider();
        Housekeeping housekeeping = ActivatorUtilities.CreateInstance<Housekeeping>(provider);

        using ServerProcess server = await ServerProcess.StartAsync(connectionString, durable, new Dictionary<string, string> { ["Server__HousekeepingInterval"] = "1.00:00:00" });
        // One connection per client, so that no request waits on the client side for a free one
        // and adds that wait to its latency.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };

        using var stop = new CancellationTokenSource();
        var during = new List<(long Start, long End, bool Post, bool Ok)>();
        long roundStart = 0, roundEnd = long.MaxValue;
        // A copy, as the posts raise these scores and the caller's array should stay as seeded.
        long[] scores = (long[])seeded.Clone();
        Task load = Task.WhenAll(Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
        {
            var random = new Random(worker);
            int perClient = sessions / clients;
            var mine = new List<(long, long, bool, bool)>();
            while (!stop.IsCancellationRequested)
            {
                // Ranges do not overlap: with 20,000 sessions and 64 clients each has 312 players,
                // worker 0 ids 1 to 312 and worker 1 ids 313 to 624. That is why `scores` needs no
                // lock.
                long player = 1 + (worker * perClient) + random.Next(perClient);
                bool post = random.Next(2) == 0;
                using var request = post
                    ? new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, Routes.Scores(Seeder.Board)))
                    {
                        Content = JsonContent.Create(new PostScoreRequest(scores[player] += 1, null), options: ProtocolJson.Options),
                    }
                    : new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, Routes.MyEntry(Seeder.Board, LeaderboardSpan.Day)));
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Seeder.Token(player));
                long start = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    using HttpResponseMessage answer = await http.SendAsync(request);
                    ok = answer.StatusCode == HttpStatusCode.OK;
                }
                catch (HttpRequestException)
                {
                    ok = false;
                }

                // Failed requests are kept with their time too, so they count in the percentiles
                // as well as in the failures.
                mine.Add((start, Stopwatch.GetTimestamp(), post, ok));
            }

            // Merged once per client, when its loop ends, so clients do not contend for the lock
            // while they are measured.
            lock (during)
            {
                during.AddRange(mine);
            }
        })));

        // Warm: the load runs a while before the round starts.
        await Task.Delay(TimeSpan.FromSeconds(3));
        var held = new Dictionary<string, int>(StringComparer.Ordinal);
        int samples = 0, othersWaiting = 0;
        using var sampling = new CancellationTokenSource();
        Task sampler = Task.Run(async () =>
        {
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            // A row is either a lock of the round's session, granted or waiting, or a lock another
            // session still waits for; the second column says which. Relation names resolve only
            // within their own database, hence the `datname` filter.
            await using var locks = new NpgsqlCommand(
                "SELECT coalesce(l.relation::regclass::text, l.locktype) || ' ' || l.mode || CASE WHEN l.granted THEN '' ELSE ' (waiting)' END, a.application_name = 'housekeeping-bench' "
                + "FROM pg_locks l JOIN pg_stat_activity a USING (pid) WHERE a.datname = current_database() AND a.pid <> pg_backend_pid() "
                + "AND (a.application_name = 'housekeeping-bench' OR NOT l.granted)", connection);
            while (!sampling.IsCancellationRequested)
            {
                bool waiting = false;
                await using (NpgsqlDataReader r = await locks.ExecuteReaderAsync())
                {
                    while (await r.ReadAsync())
                    {
                        if (r.GetBoolean(1))
                        {
                            string key = r.GetString(0);
                            held[key] = held.GetValueOrDefault(key) + 1;
                        }
                        else
                        {
                            // A flag, not a count: a sample with five waiting sessions adds one to
                            // `othersWaiting`.
                            waiting = true;
                        }
                    }
                }

                samples++;
                othersWaiting += waiting ? 1 : 0;
                // Takes no token, so cancelling ends the loop at its next check and awaiting the
                // sampler does not throw.
                await Task.Delay(2);
            }
        });

        await using var wal = new NpgsqlConnection(connectionString);
        await wal.OpenAsync();
        await using var lsn = new NpgsqlCommand("SELECT pg_current_wal_lsn()::text", wal);
        // Read before the clock starts, on a connection already open, so neither adds to the
        // round's time.
        string walBefore = (string)(await lsn.ExecuteScalarAsync())!;
        roundStart = Stopwatch.GetTimestamp();
        long removed = await housekeeping.RunOnceAsync(CancellationToken.None);
        roundEnd = Stopwatch.GetTimestamp();
        // `pg_wal_lsn_diff` gives a numeric; the cast to bigint lets the scalar be unboxed as a
        // long.
        await using var walDiff = new NpgsqlCommand("SELECT pg_wal_lsn_diff(pg_current_wal_lsn(), $1::pg_lsn)::bigint", wal);
        walDiff.Parameters.AddWithValue(walBefore);
        long walBytes = (long)(await walDiff.ExecuteScalarAsync())!;
        await sampling.CancelAsync();
        await sampler;
        // The clients go on for a second after the round, so its last moments are under full load
        // too.
        await Task.Delay(TimeSpan.FromSeconds(1));
        await stop.CancelAsync();
        await load;

        double seconds = (roundEnd - roundStart) / (double)Stopwatch.Frequency;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"housekeeping: {removed:N0} rows removed in {seconds:0.000} s, {walBytes / 1048576.0:N1} MiB of WAL written meanwhile (the clients' posts' included; {samples} lock samples, other sessions waiting on a lock in {othersWaiting} of them)"));
        // Every transaction locks its own ids, which says nothing about blocking on tables, so
        // those keys are left out.
        foreach ((string key, int count) in held.Where(x => !x.Key.StartsWith("virtualxid", StringComparison.Ordinal) && !x.Key.StartsWith("transactionid", StringComparison.Ordinal))
            .OrderByDescending(x => x.Value).Take(24))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  held {key,-70} in {count,5} samples ({100.0 * count / Math.Max(1, samples),5:0.0} %)"));
        }

        foreach (bool post in (bool[])[true, false])
        {
            // Any overlap counts: a request sent before the round and answered during it is
            // included, as it may have waited on the round.
            List<double> overlapping = during.Where(x => x.Post == post && x.End >= roundStart && x.Start <= roundEnd)
                .Select(x => (x.End - x.Start) * 1000.0 / Stopwatch.Frequency).Order().ToList();
            int failed = during.Count(x => x.Post == post && !x.Ok && x.End >= roundStart && x.Start <= roundEnd);
            // Picks by rank from the sorted times: of 1,000 values, 0.5 takes index 500 and 0.99
            // index 990, while 1 would give 1,000 and is held to 999. With no requests it prints
            // NaN.
            double Q(double q) => overlapping.Count == 0 ? double.NaN : overlapping[Math.Min(overlapping.Count - 1, (int)(q * overlapping.Count))];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {(post ? "score posts" : "day-board ranks"),-16} during the round: {overlapping.Count,7:N0} ({failed} failed)   p50 {Q(0.5),8:0.00} ms   p99 {Q(0.99),8:0.00} ms   max {Q(1),8:0.00} ms"));
        }
    }
}
