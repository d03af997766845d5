/*
 * Plays scripted cheating against two server instances that share one database, one ad-network key
 * and one fake clock, and checks the best score each script ends with. Time moves only where a
 * test advances it, so every ceiling can be worked out as seconds played times 30, plus 30 grace,
 * plus what rewards give. Tests switch between the instances to show that an allowance belongs to
 * the player and not to the server that answers. LoopAsync repeats PostGreedyAsync for the plain
 * score scripts, and BestAsync reads the stored result.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Services.Contracts;

namespace Server.Tests;

/// <summary>
/// The cheats a player can try with a script, each against two instances on one database: none of them
/// lifts a best above what tapping at the configured rate (30 a second, 30 grace taps) and the rewards
/// really granted explain.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class CheatTests : IClassFixture<Database>, IDisposable
{
    /// <summary>
    /// Both instances are given this one key, so a receipt made by A.Receipt can be spent through B
    /// as well.
    /// </summary>
    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;
    /// <summary>
    /// xUnit builds the class anew for each test, so each starts at ServerInstance.Start, while the
    /// database fixture and its players stay for the whole class.
    /// </summary>
    private readonly FakeTimeProvider _time = new(ServerInstance.Start);
    private ServerInstance? _a;
    private ServerInstance? _b;

    public CheatTests(Database database) => _database = database;

    /// <summary>
    /// Built at first use, so a test that makes its own instances starts neither of these. Both
    /// take the same clock: advancing it moves them together.
    /// </summary>
    private ServerInstance A => _a ??= new ServerInstance(_database.ConnectionString, _time, _adNetwork);

    private ServerInstance B => _b ??= new ServerInstance(_database.ConnectionString, _time, _adNetwork);

    /// <summary>
    /// Ten seconds allow 10 * 30 + 30 = 330. If the grace came back with each post, or were kept
    /// per instance, the loop would end well above that; the lower bound of 300 shows that honest
    /// play is still counted.
    /// </summary>
    [SkippableFact]
    public async Task Posting_often_earns_the_grace_once()
    {
        (SessionAnswer p, _) = await A.NewPlayerAsync("Grace Looper");
        HttpClient[] clients = [A.Client(p.SessionToken), B.Client(p.SessionToken)];
        long best = await LoopAsync(clients, TimeSpan.FromSeconds(10));
        Assert.InRange(best, 300, 330);

        // Many posts at one instant add nothing either.
        for (int i = 0; i < 20; i++)
        {
            // The clock stands still here and the posts alternate between the instances, so the
            // best must stay exactly at 330.
            await PostGreedyAsync(clients[i % 2]);
        }

        Assert.Equal(330, await BestAsync(clients[0]));
    }

    /// <summary>
    /// Covers both ways to hold several sessions of one player: redeeming a link code with new
    /// device credentials, and resuming with the first credential. The code is made on A and
    /// redeemed on B.
    /// </summary>
    [SkippableFact]
    public async Task Linked_machines_and_instances_share_one_allowance()
    {
        (SessionAnswer first, string credential) = await A.NewPlayerAsync("Two Machines");
        LinkCodeAnswer code = await A.Client(first.SessionToken).PostAsync(Routes.LinkCodes, null).Ok<LinkCodeAnswer>();
        SessionAnswer second = await B.Client().Post(Routes.RedeemLinkCode, new RedeemLinkCodeRequest(code.Code, DeviceCredentials.Create())).Ok<SessionAnswer>();
        Assert.Equal(first.PlayerId, second.PlayerId);
        SessionAnswer third = await B.Client().Post(Routes.Sessions, new ResumeRequest(credential)).Ok<SessionAnswer>();
        // Three sessions over four clients; the second session is used on both instances, so
        // neither a new token nor another server may bring an allowance of its own.
        HttpClient[] clients = [A.Client(first.SessionToken), B.Client(second.SessionToken), A.Client(second.SessionToken), B.Client(third.SessionToken)];
        long best = await LoopAsync(clients, TimeSpan.FromSeconds(10));
        Assert.InRange(best, 300, 330);
    }

    /// <summary>
    /// Here the machines post running tallies, whose increases add up, instead of competing for one
    /// highest score. That makes the shared ceiling matter more, since each machine's taps count in
    /// full.
    /// </summary>
    [SkippableFact]
    public async Task Machines_whose_taps_all_count_still_share_one_allowance()
    {
        (SessionAnswer first, _) = await A.NewPlayerAsync("Tally Machines");
        LinkCodeAnswer code = await A.Client(first.SessionToken).PostAsync(Routes.LinkCodes, null).Ok<LinkCodeAnswer>();
        SessionAnswer second = await B.Client().Post(Routes.RedeemLinkCode, new RedeemLinkCodeRequest(code.Code, DeviceCredentials.Create())).Ok<SessionAnswer>();
        HttpClient[] machines = [A.Client(first.SessionToken), B.Client(second.SessionToken)];

        // Each machine's tally counts on its own: 5 and 7 from a best of 0 are 12, and a post sent again adds nothing.
        Assert.Equal(5, (await machines[0].PostTally(5, 5).Ok<PostScoreAnswer>()).Best);
        Assert.Equal(12, (await machines[1].PostTally(7, 7).Ok<PostScoreAnswer>()).Best);
        Assert.Equal(12, (await machines[1].PostTally(7, 7).Ok<PostScoreAnswer>()).Best);
        // Machine 0 went from 5 to 6, so only 1 is added to 12. All 13 taps so far fit in the 30
        // grace taps, which is why no time has to pass.
        Assert.Equal(13, (await machines[0].PostTally(6, 6).Ok<PostScoreAnswer>()).Best);

        // A script on both raising its tally by 31 every 100 ms, then by what the refusal says would pass:
        // the two together rise at the one rate of the profile, not at twice it.
        long[] tally = [6, 7];
        for (TimeSpan t = TimeSpan.Zero; t < TimeSpan.FromSeconds(10); t += TimeSpan.FromMilliseconds(100))
        {
            _time.Advance(TimeSpan.FromMilliseconds(100));
            for (int m = 0; m < 2; m++)
            {
                long best = await BestAsync(machines[m]);
                // Asks for 31 more, one above the grace, so that it is often refused and the
                // answer tells how far the machine may go.
                HttpResponseMessage answer = await machines[m].PostTally(best, tally[m] + 31);
                if (answer.StatusCode == HttpStatusCode.OK)
                {
                    tally[m] += 31;
                    continue;
                }

                Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
                long max = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("maxPlausible").GetInt64();
                // When the ceiling equals the best there is nothing left to gain, and the machine
                // waits for the next step.
                if (max > best)
                {
                    // The gap between ceiling and best is added to this machine's own tally. Ok
                    // requires success, so the ceiling named in the refusal must really be
                    // reachable.
                    await machines[m].PostTally(best, tally[m] + (max - best)).Ok<PostScoreAnswer>();
                    tally[m] += max - best;
                }
            }
        }

        // The 13 taps from before the loop plus 10 * 30 + 30 give at most 343. Two separate
        // allowances would bring about 600 or more.
        Assert.InRange(await BestAsync(machines[0]), 300, 13 + 330);
    }

    /// <summary>
    /// A multiplier works on the play reachable at its grant, not on the score at the time it is
    /// sent. The first receipt is made before any time has passed, so tenfold of nothing adds
    /// nothing.
    /// </summary>
    [SkippableFact]
    public async Task A_multiplier_kept_back_multiplies_only_what_play_had_reached_when_granted()
    {
        (SessionAnswer p, _) = await A.NewPlayerAsync("Kept Back");
        RewardReceipt tenfold = A.Receipt(p.PlayerId, RewardKind.Multiply, 10);
        _time.Advance(TimeSpan.FromSeconds(4));
        Assert.True((await A.Client(p.SessionToken).PostScore(100).Ok<PostScoreAnswer>()).Raised);
        JsonElement refused = await B.Client(p.SessionToken).PostScore(1000, tenfold).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ScoreImplausible);
        // Four seconds allow 4 * 30 + 30 = 150, the same ceiling as without the receipt.
        Assert.True(refused.GetProperty("maxPlausible").GetInt64() <= 4 * 30 + 30);

        // Granted after 2 s of play, it multiplies the 60 taps reachable then, whenever it comes.
        (SessionAnswer q, _) = await A.NewPlayerAsync("Kept Back Twice");
        _time.Advance(TimeSpan.FromSeconds(2));
        // Must be made between the two advances: that fixes the grant at 2 s, where 60 taps were
        // reachable.
        RewardReceipt twice = A.Receipt(q.PlayerId, RewardKind.Multiply, 2);
        _time.Advance(TimeSpan.FromSeconds(3));
        // Five seconds give 150, doubling the 60 adds another 60, and the grace 30: 240 in all, so
        // 241 is one too many. The refusal does not use up the receipt, because the next post
        // spends it on the other instance.
        await A.Client(q.SessionToken).PostScore(150 + 60 + 30 + 1, twice).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ScoreImplausible);
        Assert.Equal([twice.TransactionId], (await B.Client(q.SessionToken).PostScore(150 + 60 + 30, twice).Ok<PostScoreAnswer>()).ReceiptsUsed);
    }

    [SkippableFact]
    public async Task An_added_reward_adds_its_amount_once()
    {
        (SessionAnswer p, _) = await A.NewPlayerAsync("Added Once");
        HttpClient[] clients = [A.Client(p.SessionToken), B.Client(p.SessionToken)];
        RewardReceipt fifty = A.Receipt(p.PlayerId, RewardKind.Add, 50);
        _time.Advance(TimeSpan.FromSeconds(1));
        // One second gives 30, the grace 30 and the reward 50, which is exactly 110.
        Assert.Equal(110, (await clients[0].PostScore(110, fifty).Ok<PostScoreAnswer>()).Best);

        // Sent with every later post, through either instance, it adds nothing more.
        for (int i = 0; i < 10; i++)
        {
            _time.Advance(TimeSpan.FromSeconds(0.05));
            // By the end of the loop 1.5 s have passed: 45 + 30 + 50 = 125, short of 170. Were the
            // reward counted twice, 175 would let 170 through and raise the best.
            HttpResponseMessage answer = await clients[i % 2].PostScore(110 + 60, fifty);
            Assert.True(answer.StatusCode is HttpStatusCode.OK or HttpStatusCode.UnprocessableEntity);
        }

        Assert.Equal(110, await BestAsync(clients[0]));
        _time.Advance(TimeSpan.FromSeconds(2));
        // At 3.5 s the ceiling is 105 + 30 + 50 = 185, so 170 now passes on play and the one
        // reward. The spent receipt in the post does no harm.
        Assert.Equal(170, (await clients[1].PostScore(170, fifty).Ok<PostScoreAnswer>()).Best);
    }

    /// <summary>
    /// Uses its own pair of instances, as the cap of 3 must be set on both. Minutes of play allow
    /// thousands of points, so the scores posted here never meet the ceiling and only the cap can
    /// refuse them.
    /// </summary>
    [SkippableFact]
    public async Task An_ad_watching_script_meets_the_hourly_cap()
    {
        var settings = new Dictionary<string, string> { ["Server:Rewards:MaxPerPlayerPerHour"] = "3" };
        using var a = new ServerInstance(_database.ConnectionString, _time, _adNetwork, settings);
        using var b = new ServerInstance(_database.ConnectionString, _time, _adNetwork, settings);
        (SessionAnswer p, _) = await a.NewPlayerAsync("Ad Script");
        DateTimeOffset start = _time.GetUtcNow();
        // Sets the grant time in minutes from the start, apart from the time of posting, because
        // the cap goes by when a reward was granted.
        RewardReceipt At(double minutes) => a.Receipt(p.PlayerId, RewardKind.Add, 50, start.AddMinutes(minutes));
        RewardReceipt[] first = [At(1), At(2), At(3), At(4)];
        _time.Advance(TimeSpan.FromMinutes(5));
        JsonElement refused = await a.Client(p.SessionToken).PostScore(200, first).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ReceiptOverCap);
        // The refusal names only the receipt beyond the cap, the fourth. It spends none of the
        // others: the next post uses the first three on the other instance.
        Assert.Equal([first[3].TransactionId], refused.GetProperty("transactionIds").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(3, (await b.Client(p.SessionToken).PostScore(150, first[..3]).Ok<PostScoreAnswer>()).ReceiptsUsed.Count);

        // Kept back, or granted within the hour of the three, it is over the cap on the other instance too;
        // an hour after the first, one more is taken.
        await b.Client(p.SessionToken).PostScore(300, first[3]).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ReceiptOverCap);
        await a.Client(p.SessionToken).PostScore(300, At(0.5)).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ReceiptOverCap);
        _time.Advance(TimeSpan.FromMinutes(57));
        // The clock is at 62 minutes. The grant at minute 1 is over an hour before 61.5, but those
        // at 2 and 3 still count, which leaves room for one: two together are refused, then one
        // alone is taken.
        await b.Client(p.SessionToken).PostScore(300, At(61.5), At(61.9)).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ReceiptOverCap);
        Assert.Single((await a.Client(p.SessionToken).PostScore(300, At(61.5)).Ok<PostScoreAnswer>()).ReceiptsUsed);
    }

    /// <summary>
    /// A claim made too early is remembered as pending and settled by a later accepted score,
    /// without the player claiming again.
    /// </summary>
    [SkippableFact]
    public async Task An_achievement_a_score_earns_waits_for_that_score_to_be_accepted()
    {
        (SessionAnswer p, _) = await A.NewPlayerAsync("Early Claimer");
        HttpClient[] clients = [A.Client(p.SessionToken), B.Client(p.SessionToken)];
        const string Legend = "XPTAVORODESKTOP1A5"; // 1000 XP on the board
        _time.Advance(TimeSpan.FromSeconds(1));
        await clients[0].PostScore(1).Ok<PostScoreAnswer>();

        // Claimed with a best of 1: kept, not granted.
        UnlockAnswer early = await clients[1].PostAsync(Routes.Unlock(Legend), null).Ok<UnlockAnswer>();
        Assert.Equal((false, true, false), (early.NewlyUnlocked, early.Pending, early.Achievement.Unlocked));
        Assert.False(await UnlockedAsync(clients[0], Legend));

        // A refused score and one below the mark grant nothing; the accepted one that reaches it does.
        await clients[0].PostScore(1000).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ScoreImplausible);
        _time.Advance(TimeSpan.FromSeconds(33));
        // 34 s of play allow 34 * 30 + 30 = 1050, so 999 is accepted, yet it is one short of the
        // mark.
        await clients[1].PostScore(999).Ok<PostScoreAnswer>();
        Assert.False(await UnlockedAsync(clients[0], Legend));
        _time.Advance(TimeSpan.FromSeconds(1));
        await clients[0].PostScore(1000).Ok<PostScoreAnswer>();
        Assert.True(await UnlockedAsync(clients[1], Legend));
        UnlockAnswer again = await clients[1].PostAsync(Routes.Unlock(Legend), null).Ok<UnlockAnswer>();
        Assert.Equal((false, false, true), (again.NewlyUnlocked, again.Pending, again.Achievement.Unlocked));

        // Claimed once the score is there, it unlocks at once; one the game reports stays the game's word.
        Assert.True((await clients[0].PostAsync(Routes.Unlock("XPTAVORODESKTOP1A4"), null).Ok<UnlockAnswer>()).NewlyUnlocked);
        Assert.True((await clients[1].PostAsync(Routes.Unlock("XPTAVORODESKTOP1A1"), null).Ok<UnlockAnswer>()).NewlyUnlocked);
        AchievementList all = await clients[0].GetAsync(Routes.Achievements).Ok<AchievementList>();
        // In list order: the first was reported by the game, the fourth claimed with its score
        // already there, the fifth settled by the score of 1000.
        Assert.Equal([true, false, false, true, true], all.Achievements.Select(a => a.Unlocked));
    }

    private static async Task<bool> UnlockedAsync(HttpClient client, string achievement)
        => (await client.GetAsync(Routes.Achievements).Ok<AchievementList>()).Achievements.Single(a => a.Id == achievement).Unlocked;

    [SkippableFact]
    public async Task A_best_that_a_server_of_an_earlier_version_raised_counts_as_its_score()
    {
        // During a rolling upgrade an instance of the version before raises the best without a ceiling.
        (SessionAnswer p, _) = await A.NewPlayerAsync("Upgraded");
        _time.Advance(TimeSpan.FromSeconds(10));
        await A.Client(p.SessionToken).PostScore(330).Ok<PostScoreAnswer>();
        _time.Advance(TimeSpan.FromSeconds(10));
        await using (var connection = new Npgsql.NpgsqlConnection(_database.ConnectionString))
        {
            await connection.OpenAsync();
            // Writes past the server's own check. The time comes from the fake clock, since the
            // instances reckon by it and not by the database's clock.
            await using var raise = new Npgsql.NpgsqlCommand("UPDATE scores SET score = 600, achieved_at = $1 WHERE span = 0 AND player_id = (SELECT id FROM players WHERE display_name = 'Upgraded')", connection);
            raise.Parameters.AddWithValue(_time.GetUtcNow().UtcDateTime);
            Assert.Equal(1, await raise.ExecuteNonQueryAsync());
        }

        _time.Advance(TimeSpan.FromSeconds(1));
        // From 600, one more second gives 30 and the grace 30: 660 passes and 661 does not.
        await B.Client(p.SessionToken).PostScore(661).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ScoreImplausible);
        Assert.Equal(660, (await B.Client(p.SessionToken).PostScore(660).Ok<PostScoreAnswer>()).Best);
    }

    /// <summary>
    /// The script of a cheater: every 100 ms, each client posts the best plus 31; refused, it posts the
    /// highest score the answer says would pass. Answers the best reached.
    /// </summary>
    private async Task<long> LoopAsync(HttpClient[] clients, TimeSpan playing)
    {
        for (TimeSpan t = TimeSpan.Zero; t < playing; t += TimeSpan.FromMilliseconds(100))
        {
            // Advances once per step and not per client, so all clients post at the same instant
            // and compete for the same 3 new taps.
            _time.Advance(TimeSpan.FromMilliseconds(100));
            foreach (HttpClient client in clients)
            {
                await PostGreedyAsync(client);
            }
        }

        return await BestAsync(clients[0]);
    }

    /// <summary>
    /// One greedy move: try the best plus 31, and if refused take the ceiling named in the answer.
    /// At a ceiling equal to the best it posts nothing more; a status other than OK or 422 fails
    /// the test.
    /// </summary>
    private static async Task PostGreedyAsync(HttpClient client)
    {
        long best = await BestAsync(client);
        HttpResponseMessage answer = await client.PostScore(best + 31);
        if (answer.StatusCode == HttpStatusCode.UnprocessableEntity)
        {
            JsonElement problem = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
            long max = problem.GetProperty("maxPlausible").GetInt64();
            if (max > best)
            {
                await client.PostScore(max).Ok<PostScoreAnswer>();
            }
        }
        else
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
    }

    /// <summary>
    /// A player without an entry on the board counts as 0, which lets the loops start before any
    /// score is posted.
    /// </summary>
    private static async Task<long> BestAsync(HttpClient client)
        => (await client.GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>()).Entry?.Score ?? 0;

    public void Dispose()
    {
        // Either may be null, as a test builds only the instances it uses. The key goes last,
        // after the servers that hold it.
        _a?.Dispose();
        _b?.Dispose();
        _adNetwork.Dispose();
    }
}
