using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Server.Moderation;
using Server.Operators;
using Server.Storage;
using Services.Contracts;

namespace Server.Tests;

/// <summary>
/// A primary whose synchronous standbys never answer (cut off from them): each commit waits, the
/// server's statement timeout cancels the wait, and PostgreSQL then answers the commit as done with a
/// warning that it might not be replicated. The server must not answer such a post, or a registration,
/// as stored. The cluster is this test's own (the setting holds every commit of the cluster).
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class UnconfirmedCommitTests : IClassFixture<Database>, IDisposable
{
    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;

    public UnconfirmedCommitTests(Database database) => _database = database;

    [SkippableFact]
    public async Task A_commit_whose_wait_for_the_standbys_was_cancelled_answers_503_not_stored()
    {
        _ = _database.ConnectionString;
        using PostgresCluster cluster = PostgresCluster.Start(PostgresCluster.FindBinaries()!);
        string db = cluster.CreateDatabase("unconfirmed");
        using var server = new ServerInstance(db, new FakeTimeProvider(ServerInstance.Start), _adNetwork,
            new Dictionary<string, string> { ["Server:DatabaseTimeout"] = "00:00:01" });
        (SessionAnswer p, _) = await server.NewPlayerAsync("Alone");
        using HttpClient client = server.Client(p.SessionToken);
        client.Timeout = TimeSpan.FromSeconds(30);
        await client.PostScore(10).Ok<PostScoreAnswer>();

        await SetStandbysAsync(db, "'nobody'");
        try
        {
            await client.PostScore(20).Problem(HttpStatusCode.ServiceUnavailable, ErrorCodes.Unavailable);
            await client.Post(Routes.Sessions, new ResumeRequest(DeviceCredentials.Create())).Problem(HttpStatusCode.Unauthorized, ErrorCodes.UnknownCredential);
            await server.Client().Post(Routes.Players, new NewPlayerRequest(DeviceCredentials.Create(), "Later")).Problem(HttpStatusCode.ServiceUnavailable, ErrorCodes.Unavailable);
        }
        finally
        {
            await SetStandbysAsync(db, "''");
        }

        // Sent again once the standbys answer, the post is stored.
        Assert.Equal(20, (await client.PostScore(20).Ok<PostScoreAnswer>()).Best);
    }

    /// <summary>
    /// Every other call that answers a write as done: each commits in its own way (a transaction's
    /// commit, a statement that commits as it runs), and each answers 503 with Retry-After, not done.
    /// The moderation and operator calls answer the console, which shows the database's being out of
    /// reach the same way: here they are asked of the services, which throw it.
    /// </summary>
    [SkippableFact]
    public async Task Every_other_write_answers_503_with_retry_after_when_its_commit_is_not_confirmed()
    {
        _ = _database.ConnectionString;
        using PostgresCluster cluster = PostgresCluster.Start(PostgresCluster.FindBinaries()!);
        string db = cluster.CreateDatabase("unconfirmed_writes");
        using var server = new ServerInstance(db, new FakeTimeProvider(ServerInstance.Start), _adNetwork,
            new Dictionary<string, string> { ["Server:DatabaseTimeout"] = "00:00:01" });
        (SessionAnswer p, string credential) = await server.NewPlayerAsync("Alone");
        (SessionAnswer other, _) = await server.NewPlayerAsync("Other");
        (SessionAnswer twice, string twiceCredential) = await server.NewPlayerAsync("Twice");
        using HttpClient client = server.Client(p.SessionToken);
        client.Timeout = TimeSpan.FromSeconds(30);
        LinkCodeAnswer link = await client.Post(Routes.LinkCodes, new LinkCodeRequest()).Ok<LinkCodeAnswer>();
        ModerationService moderation = server.Services.GetRequiredService<ModerationService>();
        var op = new ActingOperator(7, "Olga");
        long otherId = PlayerIds.TryParse(other.PlayerId, out long id) ? id : throw new InvalidOperationException("not a player id");
        await moderation.ResetNameAsync(op, PlayerIds.TryParse(p.PlayerId, out long own) ? own : 0, null, "offered a new name", CancellationToken.None);
        SessionAnswer leaving = await server.Client().Post(Routes.Sessions, new ResumeRequest(credential)).Ok<SessionAnswer>();
        OperatorAccounts operators = server.Services.GetRequiredService<OperatorAccounts>();
        long operatorId = (await operators.AddAsync("Olga", CancellationToken.None)).Account.Id;
        var machine = new MachineStatistics("home", 40, 4, 2, 100, 60, 9, 70, MachineStatistics.Runs([739_000]), 739_000);

        var calls = new (string Call, Func<Task<HttpResponseMessage>> Send)[]
        {
            ("redeem a link code", () => server.Client().Post(Routes.RedeemLinkCode, new RedeemLinkCodeRequest(link.Code, DeviceCredentials.Create()))),
            ("sign up again (an answer lost)", () => server.Client().Post(Routes.Players, new NewPlayerRequest(twiceCredential, "Twice"))),
            ("unlock an achievement", () => client.PostAsync(Routes.Unlock("XPTAVORODESKTOP1A1"), null)),
            ("claim an achievement by score", () => client.PostAsync(Routes.Unlock("XPTAVORODESKTOP1A5"), null)),
            ("ask for a link code", () => client.Post(Routes.LinkCodes, new LinkCodeRequest())),
            ("choose a new name", () => client.PutAsJsonAsync(Routes.MyName, new RenameRequest("Renamed"), ProtocolJson.Options)),
            ("report a name", () => client.PostAsync(Routes.ReportName(other.PlayerId), null)),
            ("report statistics", () => client.Post(Routes.Statistics, new StatisticsReport([machine]))),
            ("sign out", () => server.Client(leaving.SessionToken).DeleteAsync(Routes.CurrentSession)),
        };
        var services = new (string Call, Func<Task> Run)[]
        {
            ("hide a player", () => moderation.HideAsync(op, otherId, "a test", CancellationToken.None)),
            ("add a word", () => server.Services.GetRequiredService<ReviewQueue>().AddWordAsync(op, "badword", "a test", CancellationToken.None)),
            ("add an operator", () => operators.AddAsync("Later", CancellationToken.None)),
            ("open an operator's session", () => server.Services.GetRequiredService<OperatorSessions>().OpenAsync(operatorId, CancellationToken.None)),
        };

        await SetStandbysAsync(db, "'nobody'");
        var answered = new List<string>();
        try
        {
            foreach ((string call, Func<Task<HttpResponseMessage>> send) in calls)
            {
                using HttpResponseMessage answer = await send();
                string retry = answer.Headers.TryGetValues("Retry-After", out IEnumerable<string>? values) ? values.Single() : "none";
                answered.Add($"{call}: {(int)answer.StatusCode}, Retry-After {retry}");
            }

            foreach ((string call, Func<Task> run) in services)
            {
                Exception? failed = await Record.ExceptionAsync(run);
                answered.Add($"{call}: {(failed is NpgsqlException && DatabaseFaults.IsUnavailable(failed) ? "unavailable" : failed?.GetType().Name ?? "done")}");
            }
        }
        finally
        {
            await SetStandbysAsync(db, "''");
        }

        Assert.Equal(
            calls.Select(c => $"{c.Call}: 503, Retry-After 5").Concat(services.Select(s => $"{s.Call}: unavailable")),
            answered);
    }

    public void Dispose() => _adNetwork.Dispose();

    private static async Task SetStandbysAsync(string connectionString, string names)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using (var set = new NpgsqlCommand($"ALTER SYSTEM SET synchronous_standby_names = {names}", connection))
        {
            await set.ExecuteNonQueryAsync();
        }

        await using (var reload = new NpgsqlCommand("SELECT pg_reload_conf()", connection))
        {
            await reload.ExecuteNonQueryAsync();
        }

        // The postmaster and then each backend take the new setting on their next look at it.
        await Task.Delay(TimeSpan.FromMilliseconds(500));
    }
}
