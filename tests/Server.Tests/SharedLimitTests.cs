using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Server.Accounts;
using Server.Storage;
using Services.Contracts;

namespace Server.Tests;

/// <summary>
/// The rate limits hold for the instances of a database together, and a request over a limit is refused
/// before it costs the database anything. Measured through two instances on one database.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class SharedLimitTests : IClassFixture<Database>, IDisposable
{
    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;

    public SharedLimitTests(Database database) => _database = database;

    [SkippableFact]
    public async Task Link_code_guesses_and_sign_ins_are_limited_for_both_instances_together()
    {
        string db = _database.Fresh();
        (ServerInstance a, ServerInstance b) = await TwoAsync(db, new Dictionary<string, string> { ["Server:RateLimits:SignInPerMinute"] = "30" });
        using (a)
        using (b)
        {
            int accepted = 0, limited = 0;
            for (int i = 0; i < 80; i++)
            {
                ServerInstance via = i % 2 == 0 ? a : b;
                HttpResponseMessage answer = await via.Client().Post(Routes.RedeemLinkCode, new RedeemLinkCodeRequest("ABCDE-23456", DeviceCredentials.Create()));
                if (answer.StatusCode == HttpStatusCode.TooManyRequests)
                {
                    limited++;
                    Assert.True(answer.Headers.Contains("Retry-After"));
                }
                else
                {
                    Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
                    accepted++;
                }
            }

            // 30 a minute for the two together, not 30 on each.
            Assert.Equal((30, 50), (accepted, limited));

            // A minute later each instance's share has come back.
            a.Time.Advance(TimeSpan.FromMinutes(1));
            await a.Client().Post(Routes.Sessions, new ResumeRequest(DeviceCredentials.Create())).Problem(HttpStatusCode.Unauthorized, ErrorCodes.UnknownCredential);
        }
    }

    [SkippableFact]
    public async Task A_flood_of_bad_tokens_is_refused_before_the_database_and_readiness_is_asked_once_a_second()
    {
        string db = _database.Fresh();
        (ServerInstance a, ServerInstance b) = await TwoAsync(db, new Dictionary<string, string>
        {
            ["Server:RateLimits:PerAddressPerSecond"] = "50",
            ["Server:RateLimits:PerAccountPerSecond"] = "10",
        });
        using (a)
        using (b)
        using (var calls = new DatabaseCalls(db))
        {
            int unauthorized = 0, limited = 0;
            for (int i = 0; i < 400; i++)
            {
                if (i == 200)
                {
                    // A heartbeat inside the count is none of the calls': it is not counted.
                    await a.Services.GetRequiredService<InstanceRegistry>().BeatAsync(CancellationToken.None);
                }

                // A well-formed token that names no session: only the database could tell.
                using HttpClient client = (i % 2 == 0 ? a : b).Client(Base64Url.Encode(RandomNumberGenerator.GetBytes(32)));
                HttpStatusCode status = (await client.GetAsync(Routes.Me)).StatusCode;
                unauthorized += status == HttpStatusCode.Unauthorized ? 1 : 0;
                limited += status == HttpStatusCode.TooManyRequests ? 1 : 0;
            }

            // The address's burst (2 s of 50 a second) for both instances together; one look-up each, none for the rest.
            Assert.Equal((100, 300), (unauthorized, limited));
            Assert.Equal(unauthorized, calls.Count);

            int before = calls.Count;
            using HttpClient health = a.Client();
            for (int i = 0; i < 500; i++)
            {
                Assert.Equal(HttpStatusCode.OK, (await health.GetAsync(Routes.Health)).StatusCode);
            }

            Assert.InRange(calls.Count - before, 1, 10);
        }
    }

    public void Dispose() => _adNetwork.Dispose();

    /// <summary>
    /// Two instances on one database, each having seen the other's heartbeat and done its start-up work
    /// (the name backfill runs beside serving and would otherwise still be talking to the database).
    /// </summary>
    private async Task<(ServerInstance A, ServerInstance B)> TwoAsync(string db, Dictionary<string, string> settings)
    {
        var time = new FakeTimeProvider(ServerInstance.Start);
        var a = new ServerInstance(db, time, _adNetwork, settings);
        var b = new ServerInstance(db, time, _adNetwork, settings);
        _ = a.Client();
        _ = b.Client();
        foreach (ServerInstance server in (ServerInstance[])[a, b])
        {
            Assert.Equal(2, await server.Services.GetRequiredService<InstanceRegistry>().BeatAsync(CancellationToken.None));
            await server.Services.GetRequiredService<NameSkeletons>().Completion;
        }

        return (a, b);
    }
}
