/*
 * Checks under which keys a server takes reward receipts, at two levels. Two tests run a pair of
 * servers on one database and one fake clock, first without a reward key and then in the middle of
 * a change from _old to _new. The theory needs no server: it spoils one setting at a time and
 * builds a ReceiptVerifier directly, whose constructor must refuse it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Time.Testing;
using Server.Leaderboards;
using Services.Contracts;

namespace Server.Tests;

/// <summary>A server takes reward receipts only under keys its operator configured, each named by its id.</summary>
[Collection(PostgresCollection.Name)]
public sealed class RewardKeyTests : IClassFixture<Database>, IDisposable
{
    private readonly ECDsa _old = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa _new = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;

    public RewardKeyTests(Database database) => _database = database;

    [SkippableFact]
    public async Task A_server_with_the_shipped_settings_takes_no_receipt_and_says_so()
    {
        var time = new FakeTimeProvider(ServerInstance.Start);
        using var a = new ServerInstance(_database.ConnectionString, time, _old, trustAdNetwork: false);
        using var b = new ServerInstance(_database.ConnectionString, time, _old, trustAdNetwork: false);
        (SessionAnswer p, _) = await a.NewPlayerAsync("Key Reader");
        // An add this large would explain almost any score, so the refusal of the receipt is what
        // must keep long.MaxValue off the board.
        RewardReceipt forged = a.Receipt(p.PlayerId, RewardKind.Add, long.MaxValue - 1);
        foreach (ServerInstance server in (ServerInstance[])[a, b])
        {
            // The same receipt goes to both servers, and each must refuse it by its transaction id
            // and log that rewards are off.
            JsonElement refused = await server.Client(p.SessionToken).PostScore(long.MaxValue, forged).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ReceiptRewardsOff);
            Assert.Equal(forged.TransactionId, refused.GetProperty("transactionIds")[0].GetString());
            Assert.Contains(server.Logs.Lines, l => l.Contains("rewards are off", StringComparison.Ordinal));
        }

        time.Advance(TimeSpan.FromSeconds(1));
        // A plain score still counts after the refusals, and a best of 60 shows that the refused
        // posts stored nothing: long.MaxValue would have stayed the best.
        Assert.Equal(60, (await b.Client(p.SessionToken).PostScore(60).Ok<PostScoreAnswer>()).Best);
    }

    [SkippableFact]
    public async Task Receipts_name_their_key_and_the_previous_key_is_taken_for_the_overlap()
    {
        var time = new FakeTimeProvider(ServerInstance.Start);
        // k2 is current from the start of the fake clock and the overlap lasts one hour, so k1 is
        // taken until an hour after that start.
        Dictionary<string, string> keys = new()
        {
            ["Server:Rewards:CurrentKey:Id"] = "k2",
            ["Server:Rewards:CurrentKey:PublicKey"] = _new.ExportSubjectPublicKeyInfoPem(),
            ["Server:Rewards:CurrentKey:Since"] = ServerInstance.Start.ToString("O"),
            ["Server:Rewards:PreviousKey:Id"] = "k1",
            ["Server:Rewards:PreviousKey:PublicKey"] = _old.ExportSubjectPublicKeyInfoPem(),
            ["Server:Rewards:KeyOverlap"] = "01:00:00",
        };
        using var a = new ServerInstance(_database.ConnectionString, time, _old, keys, trustAdNetwork: false);
        using var b = new ServerInstance(_database.ConnectionString, time, _old, keys, trustAdNetwork: false);
        (SessionAnswer p, _) = await a.NewPlayerAsync("Key Rotator");
        // Key and key id are passed separately so that they can disagree. A receipt without an id
        // is checked against the current key: _new passes and _old does not. "k9" is refused
        // although _new signed it, because no configured key has that id. The issue time is that
        // of the call, so the cases below are signed before the clock moves.
        RewardReceipt Signed(ECDsa key, string? keyId) => RewardReceipts.Sign(
            new RewardReceipt("tx-" + Guid.NewGuid().ToString("N"), "unit-1", RewardKind.Add, 10, p.PlayerId, time.GetUtcNow().ToUnixTimeMilliseconds(), string.Empty, keyId), key);

        (RewardReceipt Receipt, string? Refused)[] cases =
        [
            (Signed(_new, "k2"), null),
            (Signed(_new, null), null),
            (Signed(_old, "k1"), null),
            (Signed(_old, "k2"), ErrorCodes.ReceiptInvalid),
            (Signed(_old, null), ErrorCodes.ReceiptInvalid),
            (Signed(_new, "k9"), ErrorCodes.ReceiptInvalid),
        ];
        // Each accepted receipt lifts the best by 40, so the three good cases give 40, 80 and 120.
        // The three refused ones ask for 160 and must leave 120 as it is.
        long best = 0;
        foreach ((RewardReceipt receipt, string? refused) in cases)
        {
            time.Advance(TimeSpan.FromSeconds(1));
            HttpClient client = (best % 20 == 0 ? a : b).Client(p.SessionToken);
            if (refused is null)
            {
                best = (await client.PostScore(best + 40, receipt).Ok<PostScoreAnswer>()).Best;
            }
            else
            {
                await client.PostScore(best + 40, receipt).Problem(HttpStatusCode.UnprocessableEntity, refused);
            }
        }

        Assert.Equal(120, best);
        // Six cases took one second each, so the clock now stands at 1:00:06 after k2's start,
        // just past the overlap.
        time.Advance(TimeSpan.FromHours(1));
        // The receipt is signed after the clock moved, so it is fresh, and what has expired is its
        // key.
        await b.Client(p.SessionToken).PostScore(best + 1, Signed(_old, "k1")).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ReceiptInvalid);
        // The same score of 121 passes under k2, which shows that the refusal above was about the
        // key and not the score.
        Assert.True((await a.Client(p.SessionToken).PostScore(best + 1, Signed(_new, "k2")).Ok<PostScoreAnswer>()).Raised);
        Assert.Contains(a.Logs.Lines, l => l.Contains("key k2", StringComparison.Ordinal) && l.Contains("previous key k1", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first value picks a case of the switch in the test, the second is a part of the message
    /// expected. "previous alone" is handled by the default branch, so a new row without a case of
    /// its own would silently test that one instead.
    /// </summary>
    public static TheoryData<string, string> BadKeys => new()
    {
        { "PublicKeys", "Rewards:PublicKeys" },
        { "unreadable", "Rewards:CurrentKey:PublicKey" },
        { "private", "Rewards:CurrentKey:PublicKey holds a private key" },
        { "P-384", "Rewards:CurrentKey:PublicKey is not a P-256 key" },
        { "no id", "Rewards:CurrentKey:Id" },
        { "previous without since", "Rewards:CurrentKey:Since" },
        { "previous with the same id", "the same id" },
        { "previous alone", "without a Rewards:CurrentKey" },
        { "negative cap", "Rewards:MaxPerPlayerPerHour" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_reward_key_that_cannot_serve_stops_the_start_naming_its_setting(string what, string message)
    {
        using ECDsa p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        string pem = _new.ExportSubjectPublicKeyInfoPem();
        // Starts from settings that are in order, so that the one change made by the switch is
        // what the verifier objects to. The previous key is built here but attached only in the
        // cases that need it.
        var rewards = new RewardOptions { CurrentKey = new RewardKeyOptions { Id = "k2", PublicKey = pem, Since = ServerInstance.Start } };
        var previous = new RewardKeyOptions { Id = "k1", PublicKey = _old.ExportSubjectPublicKeyInfoPem() };
        switch (what)
        {
            case "PublicKeys": rewards.PublicKeys.Add(pem); break;
            case "unreadable": rewards.CurrentKey.PublicKey = "-----BEGIN PUBLIC KEY-----\nnot a key\n-----END PUBLIC KEY-----"; break;
            case "private": rewards.CurrentKey.PublicKey = _new.ExportPkcs8PrivateKeyPem(); break;
            case "P-384": rewards.CurrentKey.PublicKey = p384.ExportSubjectPublicKeyInfoPem(); break;
            // The id is present but holds a space, and is refused under the same setting name.
            case "no id": rewards.CurrentKey.Id = "two words"; break;
            // The overlap is counted from the current key's Since, so a previous key cannot go
            // without it.
            case "previous without since": rewards.PreviousKey = previous; rewards.CurrentKey.Since = null; break;
            // The options hold a reference to previous, so changing its id after the assignment
            // still reaches the verifier.
            case "previous with the same id": rewards.PreviousKey = previous; previous.Id = "k2"; break;
            case "negative cap": rewards.MaxPerPlayerPerHour = -1; break;
            default: rewards.PreviousKey = previous; rewards.CurrentKey = null; break;
        }

        var e = Assert.Throws<InvalidOperationException>(() => new ReceiptVerifier(Options.Create(new ServerOptions { Rewards = rewards }), NullLogger<ReceiptVerifier>.Instance));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        _old.Dispose();
        _new.Dispose();
    }
}
