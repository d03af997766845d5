using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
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
