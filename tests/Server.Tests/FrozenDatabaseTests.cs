/*
 * Freezes a PostgreSQL cluster of its own under a running server and checks what clients see
 * before, during and after. The shared fixture just decides whether the test runs at all; the
 * server works on a second cluster, started and disposed inside the test. Control goes from a
 * healthy profile call to the freeze, then through timed and parallel calls to the finally block,
 * and ends by polling until readiness returns.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Time.Testing;
using Services.Contracts;

namespace Server.Tests;

/// <summary>
/// A database that stops answering without closing anything (its processes stopped with SIGSTOP): calls
/// give up after a bounded time with 503 and Retry-After, readiness says so within about a second, and all
/// is well again once the database goes on. The cluster is this test's own, so stopping it stops no other test.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class FrozenDatabaseTests : IClassFixture<Database>, IDisposable
{
    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;

    public FrozenDatabaseTests(Database database) => _database = database;

    [SkippableFact]
    public async Task A_frozen_database_turns_calls_into_503_and_readiness_answers_at_once()
    {
        // Read for its side effect: without PostgreSQL the getter skips the test, or fails it
        // under CI, before a cluster is started here.
        _ = _database.ConnectionString;
        using PostgresCluster cluster = PostgresCluster.Start(PostgresCluster.FindBinaries()!);
        string db = cluster.CreateDatabase("frozen");
        // The two-second database timeout keeps the waits short, and a session cache of no entries
        // keeps calls from being authorised out of memory while the database is silent.
        using var server = new ServerInstance(db, new FakeTimeProvider(ServerInstance.Start), _adNetwork,
            new Dictionary<string, string> { ["Server:DatabaseTimeout"] = "00:00:02", ["Server:SessionCacheEntries"] = "0" });
        (SessionAnswer p, _) = await server.NewPlayerAsync("Patient");
        using HttpClient client = server.Client(p.SessionToken);
        // Well above the server's two seconds, so a stalled call ends in the server's 503 and not
        // in the client's own timeout.
        client.Timeout = TimeSpan.FromSeconds(30);
        await client.GetAsync(Routes.Me).Ok<PlayerProfile>();
        await Task.Delay(Server.Http.Readiness.Fresh);

        cluster.Signal(freeze: true);
        try
        {
            var clock = Stopwatch.StartNew();
            HttpResponseMessage health = await client.GetAsync(Routes.Health);
            TimeSpan healthTook = clock.Elapsed;
            await Task.FromResult(health).Problem(HttpStatusCode.ServiceUnavailable, ErrorCodes.Unavailable);
            Assert.True(healthTook < TimeSpan.FromSeconds(2), $"readiness took {healthTook}");
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(Routes.Alive)).StatusCode);

            // All four are sent before the first is awaited, so their timeouts run side by side.
            Task<HttpResponseMessage>[] calls =
            [
                client.GetAsync(Routes.Me),
                client.PostScore(10),
                client.GetAsync(Routes.Top(Http.Board, LeaderboardSpan.AllTime)),
                server.Client().Post(Routes.Players, new NewPlayerRequest(DeviceCredentials.Create(), "Late")),
            ];
            foreach (Task<HttpResponseMessage> call in calls)
            {
                HttpResponseMessage answer = await call;
                await Task.FromResult(answer).Problem(HttpStatusCode.ServiceUnavailable, ErrorCodes.Unavailable);
                Assert.Equal("5", answer.Headers.GetValues("Retry-After").Single());
            }
        }
        finally
        {
            // Runs even when an assertion fails, so the cluster is going again before its using
            // declaration disposes it.
            cluster.Signal(freeze: false);
        }

        bool ready = false;
        // Fifty tries 200 ms apart give recovery about ten seconds, plus the time the calls take.
        for (int i = 0; i < 50 && !ready; i++)
        {
            ready = (await client.GetAsync(Routes.Health)).StatusCode == HttpStatusCode.OK;
            await Task.Delay(200);
        }

        Assert.True(ready);
        await client.GetAsync(Routes.Me).Ok<PlayerProfile>();
    }

    public void Dispose() => _adNetwork.Dispose();
}
