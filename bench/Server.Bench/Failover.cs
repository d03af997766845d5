using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Npgsql;
using Server.Storage;
using Server.Tests;
using Services.Contracts;

namespace Server.Bench;

/// <summary>
/// Failover under load: score posts at a steady rate through two server instances on a replicated
/// cluster (three nodes under Patroni), while the primary is killed with SIGKILL again and again (and
/// once the etcd member that leads). The clients behave as the game's: a post that is not answered 200
/// is sent again, the same score with the same receipts, until it is. Every answered post is recorded
/// on the client's side and compared with the database at the end. Where the machine lets it make
/// network namespaces (root, iproute2), the nodes live in namespaces of their own and once the primary
/// is cut off from the other two instead of killed: the servers still reach it, but it can no longer
/// commit (no standby hears it) and demotes itself, and the others elect a new primary.
/// Lost and counted twice:
/// lost = answered posts whose score the player's rows do not hold, plus answered receipts that are not
/// recorded; counted twice = players counted more than once in the rank counts (the count tables
/// against the rows), plus receipts recorded for more than one post.
/// </summary>
public static class Failover
{
    private const int Players = 400;

    /// <param name="partition">on, off, or auto: on where namespaces can be made.</param>
    /// <param name="partitions">How many times the primary is cut off, when it is.</param>
    public static async Task<int> RunAsync(int kills, double postsPerSecond, bool killEtcdLeader, string partition, int partitions = 1)
    {
        string script = ReplicatedCluster.FindScript() ?? throw new InvalidOperationException("patroni, etcd or tools/pg-ha.sh is missing");
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load {LoadAverage()}");
        string? cannot = Environment.IsPrivilegedProcess ? (OnPath("ip") ? null : "iproute2's ip is not installed") : "network namespaces take root";
        bool cutOff = partition == "on" || (partition == "auto" && cannot is null);
        if (partition == "auto" && cannot is not null)
        {
            Console.WriteLine($"no partition of the primary: {cannot}");
        }

        using ReplicatedCluster cluster = cutOff ? ReplicatedCluster.Start(script, "--netns") : ReplicatedCluster.Start(script);
        string connection = cluster.CreateDatabase("bench");
        DateTimeOffset now = DateTimeOffset.UtcNow;
        long[] seeded = await Seeder.SeedAsync(connection, 10_000, Players, now);

        using var adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var settings = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Server__Rewards__CurrentKey__Id"] = "bench",
            ["Server__Rewards__CurrentKey__PublicKey"] = adNetwork.ExportSubjectPublicKeyInfoPem(),

            // A receipt every tenth post of a worker is more than a player's hourly cap over a long run; the
            // cap's refusal would be sent again for ever. Off: the bench counts what is kept, not what is capped.
            ["Server__Rewards__MaxPerPlayerPerHour"] = "0",

            // Every 503 of an outage is logged as a warning; a 500 (an error) still shows.
            ["Logging__LogLevel__Server.Http.Problems"] = "Error",
        };
        using ServerProcess first = await ServerProcess.StartAsync(connection, durablePosts: true, settings);
        using ServerProcess second = await ServerProcess.StartAsync(connection, durablePosts: true, settings);
        Uri[] bases = [first.BaseAddress, second.BaseAddress];

        var load = new Load(bases, seeded, adNetwork, postsPerSecond);
        Task running = load.RunAsync();
        var outages = new List<double>();
        var events = new List<string>();
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(3));
            // The kills of the primary, then the etcd leader's, then the partitions.
            string[] faults = [.. Enumerable.Repeat("kill-primary", kills), .. killEtcdLeader ? ["kill-etcd-leader"] : (string[])[], .. cutOff ? Enumerable.Repeat("partition-primary", partitions) : (string[])[]];
            for (int k = 1; k <= faults.Length; k++)
            {
                string fault = faults[k - 1];
                long before = load.Acknowledged;
                var clock = Stopwatch.StartNew();
                DateTime faultAt = DateTime.UtcNow;
                string victim = cluster.Control(fault);
                double killedAt = load.Now;

                // The outage this kill caused: from the last answered post before it to the first after it.
                while (load.FirstAckAfter(killedAt) is null)
                {
                    if (clock.Elapsed > TimeSpan.FromSeconds(120))
                    {
                        throw new InvalidOperationException($"no post was answered for 120 s after killing {victim}");
                    }

                    await Task.Delay(50);
                }

                double outage = load.FirstAckAfter(killedAt)!.Value - load.LastAckBefore(killedAt);
                outages.Add(outage);
                bool cut = fault == "partition-primary";
                events.Add(string.Create(CultureInfo.InvariantCulture, $"{victim}{(cut ? " cut off" : string.Empty)} {outage:0.0} s"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"fault {k} at {faultAt:HH:mm:ss.fff}: {victim} {(cut ? "cut off from the others" : "killed")}, posts answered again after {outage:0.0} s; {load.Acknowledged - before:N0} answered since; load {LoadAverage()}"));
                if (cut)
                {
                    // Still cut off a while longer: the old primary must stay demoted, the new one keep serving.
                    await Task.Delay(TimeSpan.FromSeconds(5));
                    cluster.Control("heal");
                }
                else
                {
                    cluster.Control("start-node", victim);
                }

                cluster.Control("wait-healthy", "180");
                await Task.Delay(TimeSpan.FromSeconds(2));
            }
        }
        finally
        {
            load.Stop();
            await running;
        }

        (long lost, long twice, string detail) = await CompareAsync(connection, load);
        if (Environment.GetEnvironmentVariable("XP_TAVORO_FAILOVER_LOGS") is { Length: > 0 } keep)
        {
            // The nodes' Patroni and PostgreSQL logs, kept for a look at how each fault went (the cluster's folder goes with it).
            foreach (string log in Directory.EnumerateFiles(cluster.Folder, "*.log", SearchOption.AllDirectories).Where(f => !f.Contains("/data/base/", StringComparison.Ordinal)))
            {
                string to = Path.Combine(keep, Path.GetRelativePath(cluster.Folder, log));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(log, to, overwrite: true);
            }
        }

        Console.WriteLine($"answers other than 200 while retrying: {load.Refusals()}; load at the end {LoadAverage()}");
        Console.WriteLine($"outages: {string.Join(", ", events)}");
        Console.WriteLine(detail);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"failover: {kills} kills, {load.Acknowledged} acknowledged, {lost} lost, {twice} counted twice, longest outage {(outages.Count == 0 ? 0 : outages.Max()):0.0} s"));
        return lost == 0 && twice == 0 && load.ServerErrors == 0 ? 0 : 1;
    }

    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Trim();

    private static bool OnPath(string program)
        => (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, program)));

    private static async Task<(long Lost, long Twice, string Detail)> CompareAsync(string connection, Load load)
    {
        await using var db = new NpgsqlConnection(connection);
        await db.OpenAsync();
        var best = new Dictionary<long, long>();
        await using (var read = new NpgsqlCommand("SELECT player_id, score FROM scores WHERE board = $1 AND span = 0 AND player_id <= $2", db))
        {
            read.Parameters.AddWithValue(Seeder.Board);
            read.Parameters.AddWithValue((long)Players);
            await using NpgsqlDataReader r = await read.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                best[r.GetInt64(0)] = r.GetInt64(1);
            }
        }

        var recorded = new Dictionary<string, long>(StringComparer.Ordinal);
        await using (var read = new NpgsqlCommand("SELECT transaction_id, count(*) FROM reward_receipts GROUP BY 1", db))
        await using (NpgsqlDataReader r = await read.ExecuteReaderAsync())
        {
            while (await r.ReadAsync())
            {
                recorded[r.GetString(0)] = r.GetInt64(1);
            }
        }

        long lostPosts = load.Acks.Count(a => best.GetValueOrDefault(a.Player) < a.Score);
        long lostReceipts = load.Acks.SelectMany(a => a.Used).Distinct(StringComparer.Ordinal).Count(id => !recorded.ContainsKey(id));
        long twiceReceipts = recorded.Values.Sum(n => n - 1);

        // Every player of a period is in exactly one fine bucket and one coarse bucket.
        long overCounted = 0;
        foreach (string sql in (string[])[
            "SELECT COALESCE(sum(greatest(c.n - COALESCE(s.n, 0), 0)), 0) FROM (SELECT board, span, period, lo, sum(n) AS n FROM score_fine GROUP BY 1, 2, 3, 4) c "
                + "LEFT JOIN (SELECT board, span, period, score_fine_lo(score) AS lo, count(*) AS n FROM scores GROUP BY 1, 2, 3, 4) s USING (board, span, period, lo)",
            "SELECT COALESCE(sum(greatest(c.n - COALESCE(s.n, 0), 0)), 0) FROM (SELECT board, span, period, bits, sum(n) AS n FROM score_coarse GROUP BY 1, 2, 3, 4) c "
                + "LEFT JOIN (SELECT board, span, period, score_bits(score) AS bits, count(*) AS n FROM scores GROUP BY 1, 2, 3, 4) s USING (board, span, period, bits)",
        ])
        {
            await using var check = new NpgsqlCommand(sql, db);
            overCounted += Convert.ToInt64(await check.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        }

        string detail = $"compared: {lostPosts} answered posts above the stored best, {lostReceipts} answered receipts not recorded, "
            + $"{twiceReceipts} receipts recorded twice, {overCounted} players over-counted in the rank counts";
        return (lostPosts + lostReceipts, twiceReceipts + overCounted, detail);
    }

    /// <summary>One answered post: the player, the score, and the receipts the answer named as used.</summary>
    private sealed record Ack(long Player, long Score, IReadOnlyList<string> Used, double At);

    /// <summary>Posts at a steady rate, each player's posts one after the other, each sent again until answered 200.</summary>
    private sealed class Load
    {
        private readonly Uri[] _bases;
        private readonly long[] _scores;
        private readonly ECDsa _adNetwork;
        private readonly double _rate;
        private readonly CancellationTokenSource _stop = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly ConcurrentDictionary<string, int> _refusals = new(StringComparer.Ordinal);
        private readonly object _gate = new();
        private readonly List<double> _ackTimes = new();
        private readonly List<(double Sent, double At)> _sentAndAnswered = new();

        public Load(Uri[] bases, long[] seeded, ECDsa adNetwork, double rate)
        {
            _bases = bases;
            _scores = (long[])seeded.Clone();
            _adNetwork = adNetwork;
            _rate = rate;
        }

        public ConcurrentBag<Ack> Acks { get; } = new();

        public long Acknowledged => Acks.Count;

        public int ServerErrors => _refusals.Where(r => r.Key.StartsWith('5') && !r.Key.StartsWith("503", StringComparison.Ordinal)).Sum(r => r.Value);

        public double Now => _clock.Elapsed.TotalSeconds;

        public string Refusals() => _refusals.IsEmpty ? "none" : string.Join(", ", _refusals.OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => $"{r.Key} × {r.Value}"));

        /// <summary>
        /// When the first post sent after <paramref name="t"/> was answered: a post sent before it and
        /// answered just after (its commit done before the fault) says nothing of the outage.
        /// </summary>
        public double? FirstAckAfter(double t)
        {
            lock (_gate)
            {
                double? first = null;
                foreach ((double sent, double at) in _sentAndAnswered)
                {
                    if (sent > t && (first is null || at < first))
                    {
                        first = at;
                    }
                }

                return first;
            }
        }

        public double LastAckBefore(double t)
        {
            lock (_gate)
            {
                int i = _ackTimes.FindLastIndex(x => x <= t);
                return i < 0 ? t : _ackTimes[i];
            }
        }

        public void Stop() => _stop.Cancel();

        public async Task RunAsync()
        {
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 64, PooledConnectionLifetime = TimeSpan.FromMinutes(10), ConnectTimeout = TimeSpan.FromSeconds(2) };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(15) };
            const int Workers = 32;
            await Task.WhenAll(Enumerable.Range(0, Workers).Select(w => Task.Run(() => WorkerAsync(http, w, Workers))));
        }

        private async Task WorkerAsync(HttpClient http, int worker, int workers)
        {
            var random = new Random(worker * 7 + 1);
            int perWorker = Players / workers;
            double interval = workers / _rate;
            double next = _clock.Elapsed.TotalSeconds + random.NextDouble() * interval;
            var pending = new Dictionary<long, List<RewardReceipt>>();
            int sent = 0;
            while (!_stop.IsCancellationRequested)
            {
                double wait = next - _clock.Elapsed.TotalSeconds;
                if (wait > 0)
                {
                    await Task.Delay(TimeSpan.FromSeconds(wait));
                }

                next += interval;
                long player = 1 + worker * perWorker + random.Next(perWorker);
                long score = _scores[player] += random.Next(1, 10);
                List<RewardReceipt> receipts = pending.TryGetValue(player, out List<RewardReceipt>? held) ? held : pending[player] = new();
                if (++sent % 10 == 0)
                {
                    receipts.Add(RewardReceipts.Sign(
                        new RewardReceipt($"fo-{player}-{sent}-{worker}", "bench/1", RewardKind.Add, 2, PlayerIds.ToPublic(player), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), string.Empty),
                        _adNetwork));
                }

                (PostScoreAnswer? answer, double sentAt) = await PostUntilAnsweredAsync(http, player, new PostScoreRequest(score, receipts.ToList()), random);
                if (answer is null)
                {
                    return;
                }

                double at = _clock.Elapsed.TotalSeconds;
                Acks.Add(new Ack(player, score, answer.ReceiptsUsed, at));
                lock (_gate)
                {
                    int i = _ackTimes.BinarySearch(at);
                    _ackTimes.Insert(i < 0 ? ~i : i, at);
                    _sentAndAnswered.Add((sentAt, at));
                }

                receipts.RemoveAll(r => answer.ReceiptsUsed.Contains(r.TransactionId));

                // A post is sent again until it is answered, so the load falls behind during an outage; it
                // does not then rush to catch up.
                next = Math.Max(next, _clock.Elapsed.TotalSeconds);
            }
        }

        /// <summary>The answer and when the attempt answered was sent, or null when the load was stopped and the post still finds no answer.</summary>
        private async Task<(PostScoreAnswer? Answer, double SentAt)> PostUntilAnsweredAsync(HttpClient http, long player, PostScoreRequest body, Random random)
        {
            for (int attempt = 0; ; attempt++)
            {
                if (_stop.IsCancellationRequested && attempt >= 150)
                {
                    return (null, 0);
                }

                Uri baseAddress = _bases[random.Next(_bases.Length)];
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseAddress, Routes.Scores(Seeder.Board)))
                {
                    Content = JsonContent.Create(body, options: ProtocolJson.Options),
                };
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Seeder.Token(player));
                string outcome;
                double sentAt = _clock.Elapsed.TotalSeconds;
                try
                {
                    using HttpResponseMessage answer = await http.SendAsync(request);
                    if (answer.StatusCode == HttpStatusCode.OK)
                    {
                        return ((await answer.Content.ReadFromJsonAsync<PostScoreAnswer>(ProtocolJson.Options))!, sentAt);
                    }

                    string text = await answer.Content.ReadAsStringAsync();
                    outcome = $"{(int)answer.StatusCode}{(answer.Headers.RetryAfter is null ? string.Empty : " with Retry-After")}";
                    if ((int)answer.StatusCode != 503 && _refusals.GetValueOrDefault(outcome) == 0)
                    {
                        Console.Error.WriteLine($"post answered {outcome}: {text}");
                    }
                }
                catch (HttpRequestException e)
                {
                    outcome = "no answer: " + e.HttpRequestError;
                }
                catch (TaskCanceledException)
                {
                    outcome = "no answer in 15 s";
                }

                _refusals.AddOrUpdate(outcome, 1, (_, n) => n + 1);

                // The game's client waits the Retry-After; this one tries sooner, so the outage it measures is the
                // service's and not the wait's.
                await Task.Delay(TimeSpan.FromMilliseconds(200));
            }
        }
    }
}
