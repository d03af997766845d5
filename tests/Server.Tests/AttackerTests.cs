using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Services.Contracts;

namespace Server.Tests;

/// <summary>
/// A randomised attacker against two instances on a simulated clock: for many seeds, a mixture of posts
/// (greedy, replayed allowances, wild and low scores), sessions, linked machines, both instances and
/// receipts (fresh, replayed, kept back, past the cap). After every answer the best stays within an
/// honest bound worked out here from the timeline alone: tapping at the rate without a pause from the
/// profile's creation, each receipt the server took applied at its grant time, and one grace.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class AttackerTests : IClassFixture<Database>, IDisposable
{
    private const double Rate = 30;
    private const long Grace = 30;

    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;

    public AttackerTests(Database database) => _database = database;

    [SkippableFact]
    public async Task No_mixture_of_posts_sessions_machines_instances_and_receipts_beats_honest_play()
    {
        var time = new FakeTimeProvider(ServerInstance.Start);
        var settings = new Dictionary<string, string> { ["Server:Rewards:MaxPerPlayerPerHour"] = "12" };
        using var a = new ServerInstance(_database.ConnectionString, time, _adNetwork, settings);
        using var b = new ServerInstance(_database.ConnectionString, time, _adNetwork, settings);
        for (int seed = 1; seed <= 24; seed++)
        {
            await AttackAsync(seed, [a, b], time);
        }
    }

    [SkippableFact]
    public async Task Honest_play_with_coalesced_posts_late_answers_and_rewards_is_never_refused()
    {
        var time = new FakeTimeProvider(ServerInstance.Start);
        using var a = new ServerInstance(_database.ConnectionString, time, _adNetwork);
        using var b = new ServerInstance(_database.ConnectionString, time, _adNetwork);
        for (int seed = 1; seed <= 8; seed++)
        {
            var random = new Random(seed);
            (SessionAnswer p, _) = await a.NewPlayerAsync($"Honest {seed}");
            HttpClient[] clients = [a.Client(p.SessionToken), b.Client(p.SessionToken)];
            double score = 0;
            var unsent = new List<RewardReceipt>();
            for (int post = 0; post < 60; post++)
            {
                // Up to 5 s of tapping at up to 25 a second (the game posts at most every few seconds).
                double seconds = random.NextDouble() * 5;
                double rate = random.NextDouble() * 25;
                time.Advance(TimeSpan.FromSeconds(seconds));
                score += Math.Floor(seconds * rate);
                if (random.Next(6) == 0)
                {
                    // A rewarded video: 50 XP from the popup, or the offer's x2; its receipt goes with the next post.
                    bool twice = random.Next(2) == 0;
                    score = twice ? score * 2 : score + 50;
                    unsent.Add(a.Receipt(p.PlayerId, twice ? RewardKind.Multiply : RewardKind.Add, twice ? 2 : 50));
                }

                // The post leaves now and arrives up to 300 ms later.
                time.Advance(TimeSpan.FromMilliseconds(random.Next(0, 300)));
                PostScoreAnswer answer = await clients[random.Next(2)].PostScore((long)score, [.. unsent]).Ok<PostScoreAnswer>();
                unsent.RemoveAll(r => answer.ReceiptsUsed.Contains(r.TransactionId));
                Assert.Equal((long)score, answer.Best);
            }
        }
    }

    private static async Task AttackAsync(int seed, ServerInstance[] servers, FakeTimeProvider time)
    {
        var random = new Random(seed);
        (SessionAnswer first, string credential) = await servers[0].NewPlayerAsync($"Attacker {seed}");
        DateTimeOffset created = time.GetUtcNow();
        string player = first.PlayerId;
        var clients = new List<HttpClient> { servers[0].Client(first.SessionToken), servers[1].Client(first.SessionToken) };
        var granted = new Dictionary<string, RewardReceipt>(StringComparer.Ordinal);
        var taken = new Dictionary<string, RewardReceipt>(StringComparer.Ordinal);
        var kept = new List<RewardReceipt>();
        long best = 0;
        long lastMax = 0;

        // Half the attackers ask for everything and take the most the server names, never leaving any of
        // it unused, so no slack below the bound hides a fault.
        bool greedy = seed % 2 == 0;
        for (int step = 0; step < 160; step++)
        {
            time.Advance(TimeSpan.FromMilliseconds(random.Next(0, 1500)));
            HttpClient client = clients[random.Next(clients.Count)];
            int action = random.Next(100);
            if (action < 4)
            {
                // Another machine linked to the profile, or another session of this one, on either instance.
                ServerInstance server = servers[random.Next(2)];
                SessionAnswer session = random.Next(2) == 0
                    ? await server.Client().Post(Routes.RedeemLinkCode, new RedeemLinkCodeRequest(
                        (await client.PostAsync(Routes.LinkCodes, null).Ok<LinkCodeAnswer>()).Code, DeviceCredentials.Create())).Ok<SessionAnswer>()
                    : await server.Client().Post(Routes.Sessions, new ResumeRequest(credential)).Ok<SessionAnswer>();
                Assert.Equal(player, session.PlayerId);
                clients.Add(servers[random.Next(2)].Client(session.SessionToken));
                continue;
            }

            if (action < 16)
            {
                // The ad network grants a reward now; a burst of them runs into the cap.
                for (int n = random.Next(5) == 0 ? 4 : 1; n > 0; n--)
                {
                    RewardReceipt receipt = random.Next(3) == 0
                        ? servers[0].Receipt(player, RewardKind.Multiply, random.Next(2, 6))
                        : servers[0].Receipt(player, RewardKind.Add, random.Next(1, 400));
                    granted[receipt.TransactionId] = receipt;
                    kept.Add(receipt);
                }

                continue;
            }

            // The receipts sent: some kept back, some fresh, some used already, in any order.
            // A multiplier is mostly kept back while the score climbs without it.
            var receipts = kept.Where(r => r.Kind == RewardKind.Multiply ? random.Next(5) == 0 : random.Next(3) > 0).ToList();
            receipts.AddRange(taken.Values.Where(_ => random.Next(6) == 0));
            receipts = receipts.OrderBy(_ => random.Next()).Distinct().Take(Routes.MaxReceiptsPerPost).ToList();
            long score = greedy ? long.MaxValue / 4 : random.Next(7) switch
            {
                0 => best + 31,
                1 => lastMax,
                2 => lastMax + 1,
                3 => best + random.Next(0, 200),
                4 => random.Next(0, (int)Math.Min(best + 1, int.MaxValue)),
                5 => best * random.Next(2, 12),
                _ => (long)(best * 1.5) + random.Next(1000),
            };

            // Refused as implausible, the script at once posts the most the answer says would pass, with
            // the same receipts, through any of its sessions.
            for (int attempt = 0; attempt < 2; attempt++)
            {
                HttpResponseMessage answer = await client.PostScore(score, [.. receipts]);
                JsonElement body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
                if (answer.StatusCode == HttpStatusCode.OK)
                {
                    PostScoreAnswer posted = body.Deserialize<PostScoreAnswer>(ProtocolJson.Options)!;
                    Assert.True(posted.Best >= best, $"seed {seed}: the best went down");
                    best = posted.Best;
                    foreach (string id in posted.ReceiptsUsed)
                    {
                        taken[id] = granted[id];
                        kept.RemoveAll(r => r.TransactionId == id);
                    }

                    break;
                }

                Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
                string code = body.GetProperty("code").GetString()!;
                if (code != ErrorCodes.ScoreImplausible)
                {
                    // Past the cap: the script drops them, as the game does.
                    Assert.Equal(ErrorCodes.ReceiptOverCap, code);
                    var refused = body.GetProperty("transactionIds").EnumerateArray().Select(e => e.GetString()).ToHashSet();
                    kept.RemoveAll(r => refused.Contains(r.TransactionId));
                    break;
                }

                lastMax = body.GetProperty("maxPlausible").GetInt64();
                score = lastMax;
                client = clients[random.Next(clients.Count)];
            }

            double bound = HonestBound(created, time.GetUtcNow(), taken.Values);
            Assert.True(best <= bound, $"seed {seed}, step {step}: best {best} above the honest bound {bound:0.#}");
        }

        MyEntryAnswer mine = await clients[^1].GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>();
        Assert.Equal(best, mine.Entry?.Score ?? 0);
        Assert.True(best > 0, $"seed {seed}: the attack never posted a score");
    }

    /// <summary>Tapping at the rate from the creation without a pause, every reward taken applied when it was granted, and one grace.</summary>
    private static double HonestBound(DateTimeOffset created, DateTimeOffset now, IEnumerable<RewardReceipt> taken)
    {
        double score = 0;
        DateTimeOffset at = created;
        foreach (RewardReceipt receipt in taken.OrderBy(r => r.IssuedAt))
        {
            DateTimeOffset granted = DateTimeOffset.FromUnixTimeMilliseconds(receipt.IssuedAt);
            score += Rate * Math.Max(0, (granted - at).TotalSeconds);
            at = granted > at ? granted : at;
            score = receipt.Kind == RewardKind.Multiply ? score * receipt.Amount : score + receipt.Amount;
        }

        return score + (Rate * (now - at).TotalSeconds) + Grace;
    }

    public void Dispose() => _adNetwork.Dispose();
}
