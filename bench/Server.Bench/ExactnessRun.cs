using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Npgsql;
using Server.Storage;
using Services.Contracts;

namespace Server.Bench;

/// <summary>
/// Ranks exact everywhere, at scale: several server instances over one database (the replicated
/// cluster by default) take mixed score posts, own-entry look-ups, pages from the top and pages around
/// players for a while; once the load has stopped, sampled own entries and pages are asked of the
/// instances (at random) and every rank in them is compared with rank() over the whole board computed
/// by PostgreSQL, as is every answer's number of players. Ends with one line: the mismatches.
/// </summary>
public static class ExactnessRun
{
    public static async Task<int> RunAsync(
        string connectionString, int players, int sessions, long[] seeded, int instances, int clients, TimeSpan mixed, int samples, int pages, bool durable)
    {
        var servers = new List<ServerProcess>();
        try
        {
            for (int i = 0; i < instances; i++)
            {
                servers.Add(await ServerProcess.StartAsync(connectionString, durable));
            }

            Uri[] bases = servers.Select(s => s.BaseAddress).ToArray();
            await CaughtUpAsync(connectionString);
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"== {instances} instances, {clients} clients, {mixed.TotalSeconds:0} s of mixed posts, own entries, top pages and pages around players (load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}) =="));
            await MixedAsync(http, bases, clients, mixed, sessions, (long[])seeded.Clone());
            Console.WriteLine($"load after the mixed phase: {File.ReadAllText("/proc/loadavg").Trim()}");
            return await CompareAsync(connectionString, http, bases, players, sessions, samples, pages);
        }
        finally
        {
            foreach (ServerProcess server in servers)
            {
                server.Dispose();
            }
        }
    }

    /// <summary>
    /// Waits until every standby has applied all that the seeding wrote. Millions of copied rows and their
    /// indexes are gigabytes of WAL: a standby still replaying them makes every synchronous commit wait
    /// behind that backlog and answers reads slowly, so load started before it has caught up measures the
    /// replay, not the service. One PostgreSQL (no standbys) returns at once.
    /// </summary>
    private static async Task CaughtUpAsync(string connectionString)
    {
        var clock = Stopwatch.StartNew();
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(
            "SELECT count(*), coalesce(max(pg_wal_lsn_diff(pg_current_wal_lsn(), replay_lsn)), 0)::bigint FROM pg_stat_replication", connection);
        while (true)
        {
            await using NpgsqlDataReader r = await command.ExecuteReaderAsync();
            await r.ReadAsync();
            long standbys = r.GetInt64(0), behind = r.GetInt64(1);
            if (behind == 0)
            {
                if (standbys > 0)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{standbys} standbys caught up with the seeding after {clock.Elapsed.TotalSeconds:0.0} s"));
                }

                return;
            }

            if (clock.Elapsed > TimeSpan.FromMinutes(30))
            {
                throw new InvalidOperationException($"the standbys are still {behind:N0} bytes of WAL behind after 30 minutes");
            }

            await Task.Delay(TimeSpan.FromSeconds(2));
        }
    }

    private static async Task MixedAsync(HttpClient http, Uri[] bases, int clients, TimeSpan duration, int sessions, long[] scores)
    {
        string[] kinds = ["score posts", "own entries", "top pages", "pages around"];
        var latencies = kinds.Select(_ => new Latencies()).ToArray();
        long[] postedAt = new long[scores.Length];
        using var stop = new CancellationTokenSource(duration);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
        {
            var ticks = kinds.Select(_ => new List<long>()).ToArray();
            var failures = new int[kinds.Length];
            var random = new Random(worker * 7 + 1);
            // Each client posts for players of its own, so one player's posts never overlap.
            int perClient = Math.Max(1, sessions / clients);
            while (!stop.IsCancellationRequested)
            {
                long player = 1 + (worker * perClient) + random.Next(perClient);
                int roll = random.Next(100);
                int kind = roll < 50 ? 0 : roll < 75 ? 1 : roll < 90 ? 2 : 3;
                Uri at = bases[random.Next(bases.Length)];
                using var request = kind switch
                {
                    0 => new HttpRequestMessage(HttpMethod.Post, new Uri(at, Routes.Scores(Seeder.Board)))
                    {
                        Content = JsonContent.Create(new PostScoreRequest(scores[player] += Rise(random, postedAt, player), null), options: ProtocolJson.Options),
                    },
                    1 => new HttpRequestMessage(HttpMethod.Get, new Uri(at, Routes.MyEntry(Seeder.Board, LeaderboardSpan.AllTime))),
                    2 => new HttpRequestMessage(HttpMethod.Get, new Uri(at, Routes.Top(Seeder.Board, LeaderboardSpan.AllTime, 25))),
                    _ => new HttpRequestMessage(HttpMethod.Get, new Uri(at, Routes.AroundMe(Seeder.Board, LeaderboardSpan.AllTime, 5))),
                };
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Seeder.Token(player));
                long start = Stopwatch.GetTimestamp();
                try
                {
                    using HttpResponseMessage answer = await http.SendAsync(request);
                    if (answer.StatusCode == HttpStatusCode.OK)
                    {
                        ticks[kind].Add(Stopwatch.GetTimestamp() - start);
                    }
                    else if (failures[kind]++ == 0)
                    {
                        Console.Error.WriteLine($"{kinds[kind]}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
                    }
                }
                catch (HttpRequestException e)
                {
                    if (failures[kind]++ == 0)
                    {
                        Console.Error.WriteLine($"{kinds[kind]}: {e.Message}");
                    }
                }
            }

            for (int k = 0; k < kinds.Length; k++)
            {
                latencies[k].Add(ticks[k], failures[k]);
            }
        })));
        for (int k = 0; k < kinds.Length; k++)
        {
            Console.WriteLine(latencies[k].Report(kinds[k], clock.Elapsed));
        }
    }

    // A rise play explains: up to 20 taps a second since the player's last post (the server allows 30), at most 29.
    private static long Rise(Random random, long[] postedAt, long player)
    {
        long now = Stopwatch.GetTimestamp();
        double seconds = postedAt[player] == 0 ? 1 : (now - postedAt[player]) / (double)Stopwatch.Frequency;
        postedAt[player] = now;
        return Math.Max(1, random.Next((int)Math.Min(29, 20 * seconds) + 1));
    }

    private static async Task<int> CompareAsync(string connectionString, HttpClient http, Uri[] bases, int players, int sessions, int samples, int pages)
    {
        var clock = Stopwatch.StartNew();
        long[] expected = new long[players + 1];
        long total = 0;
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            await using (var memory = new NpgsqlCommand("SET work_mem = '512MB'", connection))
            {
                await memory.ExecuteNonQueryAsync();
            }

            await using var ranks = new NpgsqlCommand(
                "SELECT player_id, rank() OVER (ORDER BY score DESC) FROM scores WHERE board = $1 AND span = 0 AND period = 0", connection)
            { CommandTimeout = 1800 };
            ranks.Parameters.AddWithValue(Seeder.Board);
            await using NpgsqlDataReader r = await ranks.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                long id = r.GetInt64(0);
                if (id >= 1 && id <= players)
                {
                    expected[id] = r.GetInt64(1);
                }

                total++;
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rank() over {total:N0} players computed by PostgreSQL in {clock.Elapsed.TotalSeconds:0.0} s"));
        long compared = 0, mismatches = 0;
        object gate = new();
        void Check(LeaderboardEntry entry, long playerCount)
        {
            bool known = PlayerIds.TryParse(entry.PlayerId, out long id) && id >= 1 && id <= players;
            lock (gate)
            {
                compared++;
                if (!known || expected[id] != entry.Rank || playerCount != total)
                {
                    if (mismatches++ < 10)
                    {
                        Console.Error.WriteLine($"rank mismatch: {entry.PlayerId} score {entry.Score} rank {entry.Rank} of {playerCount}, rank() says {(known ? expected[id] : 0)} of {total}");
                    }
                }
            }
        }

        // A 503 says "not now", as the game's client hears it: asked again after its Retry-After (a few
        // times at most), on the same instance, so a busy moment is not taken for a wrong answer.
        int busy = 0;
        async Task<T> GetAsync<T>(Random random, long player, string path)
        {
            Uri address = new(bases[random.Next(bases.Length)], path);
            for (int attempt = 1; ; attempt++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, address);
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Seeder.Token(player));
                using HttpResponseMessage answer = await http.SendAsync(request);
                if (answer.StatusCode == HttpStatusCode.ServiceUnavailable && attempt < 10)
                {
                    Interlocked.Increment(ref busy);
                    await Task.Delay(answer.Headers.RetryAfter?.Delta is { } wait && wait < TimeSpan.FromSeconds(5) ? wait : TimeSpan.FromSeconds(1));
                    continue;
                }

                answer.EnsureSuccessStatusCode();
                return (await answer.Content.ReadFromJsonAsync<T>(ProtocolJson.Options))!;
            }
        }

        clock.Restart();
        int own = 0, around = 0, top = 0;
        // Own entries and the pages around players are asked 16 at a time; each sample draws its player and instance from a seed of its own.
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = 16 };
        await Parallel.ForEachAsync(Enumerable.Range(0, samples), parallel, async (i, _) =>
        {
            var random = new Random(11 + i);
            MyEntryAnswer mine = await GetAsync<MyEntryAnswer>(random, 1 + random.Next(sessions), Routes.MyEntry(Seeder.Board, LeaderboardSpan.AllTime));
            if (mine.Entry is { } entry)
            {
                Check(entry, mine.PlayerCount);
                Interlocked.Increment(ref own);
            }
        });

        // Half the pages around sampled players, half from the top down, each following the last one's cursor.
        await Parallel.ForEachAsync(Enumerable.Range(0, pages / 2), parallel, async (i, _) =>
        {
            var random = new Random(-1 - i);
            LeaderboardPage page = await GetAsync<LeaderboardPage>(random, 1 + random.Next(sessions), Routes.AroundMe(Seeder.Board, LeaderboardSpan.AllTime, 10));
            foreach (LeaderboardEntry e in page.Entries)
            {
                Check(e, page.PlayerCount);
            }

            Interlocked.Increment(ref around);
        });

        var walker = new Random(12);
        string? cursor = null;
        for (int i = 0; i < pages - (pages / 2); i++)
        {
            LeaderboardPage page = await GetAsync<LeaderboardPage>(walker, 1 + walker.Next(sessions), Routes.Top(Seeder.Board, LeaderboardSpan.AllTime, 100, cursor));
            foreach (LeaderboardEntry e in page.Entries)
            {
                Check(e, page.PlayerCount);
            }

            top++;
            cursor = page.NextCursor;
        }

        if (busy > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{busy:N0} answers of the comparison were 503 (busy) and asked again"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"exactness: {own:N0} own entries, {around:N0} pages around players and {top:N0} pages from the top ({compared:N0} ranks, asked in {clock.Elapsed.TotalSeconds:0.0} s) compared with rank() over {total:N0} players: {mismatches} mismatches"));
        return mismatches == 0 ? 0 : 1;
    }
}
