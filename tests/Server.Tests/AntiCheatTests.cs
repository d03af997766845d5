/*
 * Checks the ceiling the server puts on a posted score: 30 taps for each second since the profile
 * was made, 30 grace taps once, and whatever signed reward receipts add or multiply. A typical
 * test creates a profile, advances the fake clock by a known time, and posts one point above the
 * ceiling and then exactly on it. The clock never runs by itself, which makes these sums exact.
 * Each test has its own server on a shared database, except the concurrency test, which runs two
 * servers on a fresh one.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Services.Contracts;

namespace Server.Tests;

/// <summary>Every way of raising a score that play cannot explain is refused and leaves the board as it was.</summary>
[Collection(PostgresCollection.Name)]
public sealed class AntiCheatTests : IClassFixture<Database>, IDisposable
{
    /// <summary>
    /// The key the servers are given for the ad network. The test with two instances passes the
    /// same one to both.
    /// </summary>
    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;
    private ServerInstance? _server;

    public AntiCheatTests(Database database) => _database = database;

    /// <summary>
    /// Built on first use and kept for the test, so the clock being advanced is the one the server
    /// judges posts by.
    /// </summary>
    private ServerInstance Server => _server ??= new ServerInstance(_database.ConnectionString, new FakeTimeProvider(ServerInstance.Start), _adNetwork);

    [SkippableFact]
    public async Task A_rise_faster_than_tapping_is_refused()
    {
        (SessionAnswer p, _) = await Server.NewPlayerAsync("Fast Fingers");
        using HttpClient client = Server.Client(p.SessionToken);
        Server.Time.Advance(TimeSpan.FromSeconds(10)); // 10 s at 30 taps a second, and 30 grace taps
        JsonElement refused = await client.PostScore(331).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ScoreImplausible);
        // The refusal names the highest score that would have passed: 10 * 30 + 30 = 330.
        Assert.Equal(330, refused.GetProperty("maxPlausible").GetInt64());
        // No entry exists after the refusal; the score was not lowered to the ceiling and stored.
        Assert.Null((await client.GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>()).Entry);

        // The ceiling itself is allowed, and the refused attempt just before has cost nothing.
        Assert.True((await client.PostScore(330).Ok<PostScoreAnswer>()).Raised);

        // The grace is spent: a second later the taps of that second are all that play adds.
        Server.Time.Advance(TimeSpan.FromSeconds(1));
        // At 11 seconds the ceiling is 11 * 30 + 30 = 360, so 361 is one too many. Had the grace
        // been renewed by the last post, it would have passed.
        await client.PostScore(361).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ScoreImplausible);
        // The largest possible value must not overflow the sum and come out as plausible.
        await client.PostScore(long.MaxValue).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ScoreImplausible);
        // A negative score is an invalid request whatever the clock says, hence 400 instead of
        // 422.
        await client.PostScore(-5).Problem(HttpStatusCode.BadRequest, ErrorCodes.InvalidScore);
        Assert.Equal(340, (await client.PostScore(340).Ok<PostScoreAnswer>()).Best);

        // A lower score is fine and changes nothing: two seconds on, 60 taps and the grace once more.
        Server.Time.Advance(TimeSpan.FromSeconds(2));
        // At 13 seconds the ceiling is 13 * 30 + 30 = 420. The post of 10 must not use up any of
        // it, as the next line shows by reaching 420.
        Assert.False((await client.PostScore(10).Ok<PostScoreAnswer>()).Raised);
        Assert.Equal(420, (await client.PostScore(420).Ok<PostScoreAnswer>()).Best);
        await client.PostScore(421).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ScoreImplausible);
        Assert.Equal(420, (await client.GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>()).Entry!.Score);
    }

    [SkippableFact]
    public async Task The_owner_of_a_score_is_the_session_player()
    {
        (SessionAnswer cheat, _) = await Server.NewPlayerAsync("Impostor");
        (SessionAnswer victim, _) = await Server.NewPlayerAsync("Victim");
        // Five seconds allow 180, so the 100 below is plausible and only its owner is in question.
        Server.Time.Advance(TimeSpan.FromSeconds(5));
        // Two extra fields name the other player. The post still succeeds, so they are ignored
        // rather than refused, and the score goes to the session's player.
        string body = JsonSerializer.Serialize(new { playerId = victim.PlayerId, score = 100, userId = victim.PlayerId });
        await Server.Client(cheat.SessionToken).PostAsync(Routes.Scores(Http.Board), new StringContent(body, System.Text.Encoding.UTF8, "application/json")).Ok<PostScoreAnswer>();
        Assert.Null((await Server.Client(victim.SessionToken).GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>()).Entry);
        Assert.Equal(100, (await Server.Client(cheat.SessionToken).GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>()).Entry!.Score);
    }

    [SkippableFact]
    public async Task Receipts_authorise_their_reward_once()
    {
        (SessionAnswer p, _) = await Server.NewPlayerAsync("Ad Watcher");
        using HttpClient client = Server.Client(p.SessionToken);
        Server.Time.Advance(TimeSpan.FromSeconds(1)); // 30 taps and 30 grace: 60 without a reward
        RewardReceipt fifty = Server.Receipt(p.PlayerId, RewardKind.Add, 50);
        // 60 from play and 50 from the receipt make 110, which is exactly the ceiling.
        PostScoreAnswer added = await client.PostScore(110, fifty).Ok<PostScoreAnswer>();
        Assert.Equal([fifty.TransactionId], added.ReceiptsUsed);

        // The same receipt again counts no more; sent along with a rise play explains, it is reported used.
        Server.Time.Advance(TimeSpan.FromSeconds(1));
        // At two seconds the ceiling is 60 + 30 + 50 = 140. Counting the receipt twice would only
        // make 190, so 220 fails either way, and the detail tells the client why.
        JsonElement replay = await client.PostScore(220, fifty).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ScoreImplausible);
        Assert.Contains("already used", replay.GetProperty("detail").GetString(), StringComparison.Ordinal);
        // 140 needs no second use of the receipt. Reporting it as used lets a client that missed
        // the first answer drop it.
        PostScoreAnswer honest = await client.PostScore(140, fifty).Ok<PostScoreAnswer>();
        Assert.Equal([fifty.TransactionId], honest.ReceiptsUsed);

        // A multiplier doubles what play could have reached when it was granted: the 110 of the ceiling
        // (the 140 just posted took 30 grace taps, which count once).
        Server.Time.Advance(TimeSpan.FromSeconds(1));
        // The receipt is dated one second back, to the moment when play stood at 60 + 50 = 110
        // without grace. Doubling applies to that amount, not to the score at posting time.
        RewardReceipt twice = Server.Receipt(p.PlayerId, RewardKind.Multiply, 2, Server.Time.GetUtcNow() - TimeSpan.FromSeconds(1));
        // 220, the 30 taps since the grant and 30 grace give 280; this asks for 281. The refusal
        // must leave the receipt unused, as the next post needs it.
        await client.PostScore(2 * 110 + 30 + 30 + 1, twice).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ScoreImplausible);
        Assert.True((await client.PostScore(2 * 110 + 30 + 30, twice).Ok<PostScoreAnswer>()).Raised);

        // A receipt sent with a post that raises nothing stays unused for the next one.
        RewardReceipt later = Server.Receipt(p.PlayerId, RewardKind.Add, 1000);
        // 5 is far below the best, so nothing rises and the receipt is not consumed.
        PostScoreAnswer unchanged = await client.PostScore(5, later).Ok<PostScoreAnswer>();
        Assert.Empty(unchanged.ReceiptsUsed);
        // The ceiling was 280 and the kept receipt lifts it by 1000, to 1280, which is the sum
        // posted here.
        Assert.Equal([later.TransactionId], (await client.PostScore(2 * 110 + 30 + 1000 + 30, later).Ok<PostScoreAnswer>()).ReceiptsUsed);
    }

    [SkippableFact]
    public async Task Forged_foreign_and_stale_receipts_are_refused()
    {
        (SessionAnswer p, _) = await Server.NewPlayerAsync("Receipt Forger");
        (SessionAnswer other, _) = await Server.NewPlayerAsync("Receipt Owner");
        using HttpClient client = Server.Client(p.SessionToken);
        using ECDsa stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The cases below alter copies of this receipt while keeping its signature, so a changed
        // amount or kind no longer matches what was signed.
        RewardReceipt genuine = Server.Receipt(p.PlayerId, RewardKind.Add, 50);
        // Receipts are dated against the server's clock: one hour ahead is invalid, four days back
        // is expired.
        DateTimeOffset now = Server.Time.GetUtcNow();
        (RewardReceipt Receipt, string Code)[] cases =
        [
            (RewardReceipts.Sign(genuine with { TransactionId = "tx-stranger" }, stranger), ErrorCodes.ReceiptInvalid),
            (genuine with { Amount = 5000 }, ErrorCodes.ReceiptInvalid),
            (genuine with { Kind = RewardKind.Multiply, Amount = 50 }, ErrorCodes.ReceiptInvalid),
            (genuine with { Signature = string.Empty }, ErrorCodes.ReceiptInvalid),
            (genuine with { Signature = "!!notbase64" }, ErrorCodes.ReceiptInvalid),
            (Server.Receipt(p.PlayerId, RewardKind.Add, 50, now.AddHours(1)), ErrorCodes.ReceiptInvalid),
            (Server.Receipt(other.PlayerId, RewardKind.Add, 50), ErrorCodes.ReceiptWrongPlayer),
            (Server.Receipt(p.PlayerId, RewardKind.Add, 50, now.AddDays(-4)), ErrorCodes.ReceiptExpired),
        ];
        foreach ((RewardReceipt receipt, string code) in cases)
        {
            // The clock has not moved, so play explains only the 30 grace taps. The answer must
            // still name the receipt's fault, not an implausible score.
            JsonElement problem = await client.PostScore(50, receipt).Problem(HttpStatusCode.UnprocessableEntity, code);
            // The transaction id tells the client which receipt to drop.
            Assert.Equal(receipt.TransactionId, problem.GetProperty("transactionIds")[0].GetString());
        }

        // None of the refused posts left a score behind.
        Assert.Null((await client.GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>()).Entry);

        // A receipt field that cannot be signed is malformed rather than forged, and refused just the same.
        string body = JsonSerializer.Serialize(new PostScoreRequest(50, [genuine with { TransactionId = "two\nlines" }]), ProtocolJson.Options);
        await client.PostAsync(Routes.Scores(Http.Board), new StringContent(body, System.Text.Encoding.UTF8, "application/json"))
            .Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ReceiptInvalid);
        // 33 receipts are too many for one post, so the request is malformed as a whole, before
        // any receipt is judged.
        await client.PostAsJsonAsync(Routes.Scores(Http.Board), new PostScoreRequest(50, Enumerable.Repeat(genuine, 33).ToList()), ProtocolJson.Options)
            .Problem(HttpStatusCode.BadRequest, ErrorCodes.MalformedRequest);
    }

    [SkippableFact]
    public async Task Posts_of_one_player_from_two_instances_at_once_stay_consistent()
    {
        // A board of its own, so the player's rank is 1 whatever the other tests posted.
        string connectionString = _database.Fresh();
        // Both instances share one clock, so they agree on how much time has passed.
        var time = new FakeTimeProvider(ServerInstance.Start);
        using var first = new ServerInstance(connectionString, time, _adNetwork);
        using var second = new ServerInstance(connectionString, time, _adNetwork);
        (SessionAnswer p, _) = await first.NewPlayerAsync("Two Windows");
        time.Advance(TimeSpan.FromSeconds(100)); // 3030 plausible
        HttpClient[] clients = [first.Client(p.SessionToken), second.Client(p.SessionToken)];
        // Scores run from 75 to 3000, each within the ceiling if it came first. Even ones of i go
        // to the first instance and odd ones to the second, all at once.
        HttpResponseMessage[] answers = await Task.WhenAll(Enumerable.Range(1, 40).Select(i => clients[i % 2].PostScore(i * 75)));

        // Each rise restarts the clock, so of posts at one instant only some are plausible; none fails otherwise.
        Assert.All(answers, a => Assert.True(a.StatusCode is HttpStatusCode.OK or HttpStatusCode.UnprocessableEntity, a.StatusCode.ToString()));
        long best = 0;
        // Every accepted answer reports the best at that moment, so the highest of them is what
        // the board must end with.
        foreach (HttpResponseMessage answer in answers.Where(a => a.IsSuccessStatusCode))
        {
            best = Math.Max(best, (await answer.Content.ReadFromJsonAsync<PostScoreAnswer>(ProtocolJson.Options))!.Best);
        }

        // The post handled first is plausible whatever its score, and the smallest is 75.
        Assert.True(best >= 75);
        foreach (LeaderboardSpan span in Spans.All)
        {
            // Read through the second instance, so posts taken by the first must be visible there,
            // and in each span alike.
            MyEntryAnswer mine = await clients[1].GetAsync(Routes.MyEntry(Http.Board, span)).Ok<MyEntryAnswer>();
            Assert.Equal((best, 1L), (mine.Entry!.Score, mine.Entry.Rank));
        }
    }

    public void Dispose()
    {
        // The server may never have been built, as in the test with two instances; the key is
        // disposed after it.
        _server?.Dispose();
        _adNetwork.Dispose();
    }
}
