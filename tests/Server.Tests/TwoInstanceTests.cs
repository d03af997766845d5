/*
 * Runs two server instances on one database, changes something through one and checks the effect
 * through the other. Both get the same clock and ad-network key, so they can differ only in what
 * each holds in its own memory. The tests cover a joint start, a player who moves between
 * instances, and sessions that one instance has already served when they end or expire. The last
 * test needs a single instance and turns the rate limits on.
 */
using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Services.Contracts;

namespace Server.Tests;

/// <summary>Instances share nothing but the database: any of them serves any request.</summary>
[Collection(PostgresCollection.Name)]
public sealed class TwoInstanceTests : IClassFixture<Database>, IDisposable
{
    /// <summary>
    /// xUnit makes a new object of this class for each test, so each test has its own key, while
    /// the Database fixture is shared by the class.
    /// </summary>
    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;

    public TwoInstanceTests(Database database) => _database = database;

    [SkippableFact]
    public async Task Two_instances_start_together_and_serve_one_set_of_players()
    {
        string connectionString = _database.ConnectionString;
        var time = new FakeTimeProvider(ServerInstance.Start);
        using var a = new ServerInstance(connectionString, time, _adNetwork);
        using var b = new ServerInstance(connectionString, time, _adNetwork);

        // Both apply the schema at once on an empty database: one does, the other finds it done.
        HttpClient[] clients = await Task.WhenAll(Task.Run(() => a.Client()), Task.Run(() => b.Client()));
        // The clients exist only once both hosts have started, so a failed schema race would
        // already have ended the test.
        HealthAnswer[] health = await Task.WhenAll(clients.Select(c => c.GetAsync(Routes.Health).Ok<HealthAnswer>()));
        Assert.All(health, h => Assert.Equal("ok", h.Status));
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            await using var count = new NpgsqlCommand("SELECT count(*) FROM schema_migrations", connection);
            // Each script is recorded exactly once, although two instances tried to apply them.
            Assert.Equal((long)Server.Storage.Migrator.Scripts().Count, await count.ExecuteScalarAsync());
        }

        (SessionAnswer p, string credential) = await a.NewPlayerAsync("Roamer");
        // The plausible score grows with the time played, so the clock must move before 200 can be
        // accepted.
        time.Advance(TimeSpan.FromSeconds(10));
        // The token was issued by a, so b can know the session only through the database.
        await b.Client(p.SessionToken).PostScore(200).Ok<PostScoreAnswer>();
        LeaderboardPage page = await a.Client(p.SessionToken).GetAsync(Routes.Top(Http.Board, LeaderboardSpan.AllTime)).Ok<LeaderboardPage>();
        Assert.Equal([("Roamer", 200L, 1L)], page.Entries.Select(e => (e.DisplayName, e.Score, e.Rank)));

        // Names are compared without regard to case, and the one taken through a counts on b too.
        await b.Client().Post(Routes.Players, new NewPlayerRequest(DeviceCredentials.Create(), "ROAMER")).Problem(HttpStatusCode.Conflict, ErrorCodes.NameTaken);

        Assert.Equal(HttpStatusCode.NoContent, (await b.Client(p.SessionToken).DeleteAsync(Routes.CurrentSession)).StatusCode);
        // a has served this token before, yet must refuse it now that b has ended the session.
        await a.Client(p.SessionToken).GetAsync(Routes.Me).Problem(HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
        // The device credential outlives the session: it opens a new one for the same player,
        // which the score of 200 then confirms.
        SessionAnswer back = await b.Client().Post(Routes.Sessions, new ResumeRequest(credential)).Ok<SessionAnswer>();
        Assert.Equal(200, (await a.Client(back.SessionToken).GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>()).Entry!.Score);
    }

    [SkippableFact]
    public async Task An_instance_that_knows_a_session_refuses_it_once_it_is_ended_or_expired()
    {
        var time = new FakeTimeProvider(ServerInstance.Start);
        using var a = new ServerInstance(_database.ConnectionString, time, _adNetwork);
        using var b = new ServerInstance(_database.ConnectionString, time, _adNetwork);
        (SessionAnswer leaver, string credential) = await a.NewPlayerAsync("Leaver");
        (SessionAnswer stayer, _) = await a.NewPlayerAsync("Stayer");
        time.Advance(TimeSpan.FromSeconds(10));

        // The addresses that check the session in their own statements, each first served (and so known) by a.
        Func<HttpClient, Task<HttpResponseMessage>>[] calls =
        [
            c => c.PostScore(100),
            c => c.GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)),
            c => c.GetAsync(Routes.Top(Http.Board, LeaderboardSpan.Week)),
            c => c.GetAsync(Routes.AroundMe(Http.Board, LeaderboardSpan.Day)),
        ];
        using HttpClient leaverOnA = a.Client(leaver.SessionToken);
        using HttpClient stayerOnA = a.Client(stayer.SessionToken);
        // This round makes both sessions known to a and stores a score of 100 for each player. The
        // answers differ in type and only success matters, hence JsonElement.
        foreach (Func<HttpClient, Task<HttpResponseMessage>> call in calls)
        {
            await call(leaverOnA).Ok<System.Text.Json.JsonElement>();
            await call(stayerOnA).Ok<System.Text.Json.JsonElement>();
        }

        Assert.Equal(HttpStatusCode.NoContent, (await b.Client(leaver.SessionToken).DeleteAsync(Routes.CurrentSession)).StatusCode);
        // Gives a score of 200 enough time to be plausible, so that the refusals below come from
        // the session alone.
        time.Advance(TimeSpan.FromSeconds(10));
        foreach (Func<HttpClient, Task<HttpResponseMessage>> call in calls)
        {
            await call(leaverOnA).Problem(HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
        }

        await leaverOnA.PostScore(200).Problem(HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
        // This session still holds, so the post passes the session check and is refused for its
        // score. The two posts thus take different ways out, and the transaction check below
        // covers both.
        await stayerOnA.PostScore(100_000).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ScoreImplausible);
        SessionAnswer back = await b.Client().Post(Routes.Sessions, new ResumeRequest(credential)).Ok<SessionAnswer>();
        // The 100 from the first round still stands, so the refused 200 was not stored.
        Assert.Equal(100, (await a.Client(back.SessionToken).GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>()).Entry!.Score);

        // A refused post leaves no transaction open behind it (it would hold the player's row lock).
        await using (var connection = new NpgsqlConnection(_database.ConnectionString))
        {
            await connection.OpenAsync();
            // The pattern also matches "idle in transaction (aborted)". The filter on the database
            // leaves out other tests' connections, and the one asking is active, so it does not
            // count itself.
            await using var open = new NpgsqlCommand(
                "SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND state LIKE 'idle in transaction%'", connection);
            Assert.Equal(0L, await open.ExecuteScalarAsync());
        }

        // Nobody signed this player out, so only the session's age can cause the refusals.
        time.Advance(TimeSpan.FromDays(1));
        foreach (Func<HttpClient, Task<HttpResponseMessage>> call in calls)
        {
            await call(stayerOnA).Problem(HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
        }
    }

    [SkippableFact]
    public async Task Rate_limits_answer_too_many_requests()
    {
        // Replaces the zero limits that ServerInstance sets by default.
        using var server = new ServerInstance(_database.ConnectionString, new FakeTimeProvider(ServerInstance.Start), _adNetwork,
            new Dictionary<string, string> { ["Server:RateLimits:PerAccountPerSecond"] = "2", ["Server:RateLimits:SignInPerMinute"] = "3" });
        (SessionAnswer p, string credential) = await server.NewPlayerAsync("Hasty");
        using HttpClient client = server.Client(p.SessionToken);
        // Ten requests at once against 2 per second must give both outcomes; how many of each
        // depends on timing, so it is not checked.
        HttpResponseMessage[] answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => client.GetAsync(Routes.Me)));
        Assert.Contains(answers, a => a.StatusCode == HttpStatusCode.OK);
        // Take(1) before Single means at least one refusal, and hands back the first.
        HttpResponseMessage limited = Assert.Single(answers.Where(a => a.StatusCode == HttpStatusCode.TooManyRequests).Take(1));
        Assert.True(limited.Headers.Contains("Retry-After"));
        // Problem works on a pending request, so the answer already received is wrapped in a
        // finished task.
        await Task.FromResult(limited).Problem(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);

        // Sign-in guesses from one address are limited per minute.
        for (int i = 0; i < 2; i++)
        {
            // Creating the profile counts as well: with these two resumes the limit of 3 is used
            // up, and the next one is refused.
            await server.Client().Post(Routes.Sessions, new ResumeRequest(credential)).Ok<SessionAnswer>();
        }

        await server.Client().Post(Routes.Sessions, new ResumeRequest(credential)).Problem(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
    }

    /// <summary>
    /// The instances in each test are disposed when its method ends, before the key they use.
    /// </summary>
    public void Dispose() => _adNetwork.Dispose();
}
