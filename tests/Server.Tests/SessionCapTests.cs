/*
 * Opens more sessions than a cap allows, then checks which tokens still answer and how many rows
 * are left. One test caps sessions per profile across two instances, the other per client address.
 * Both count the whole sessions table, so each needs a fresh database. The fake clock never moves,
 * so no session ends because time passed.
 */
using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Services.Contracts;

namespace Server.Tests;

/// <summary>Signing in again and again does not pile up sessions: a profile and an address keep their newest few.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SessionCapTests : IClassFixture<Database>, IDisposable
{
    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;

    public SessionCapTests(Database database) => _database = database;

    [SkippableFact]
    public async Task A_profile_keeps_its_newest_sessions_whichever_instance_opened_them()
    {
        string db = _database.Fresh();
        var time = new FakeTimeProvider(ServerInstance.Start);
        var settings = new Dictionary<string, string> { ["Server:Sessions:PerProfile"] = "3" };
        using var a = new ServerInstance(db, time, _adNetwork, settings);
        using var b = new ServerInstance(db, time, _adNetwork, settings);
        (SessionAnswer first, string credential) = await a.NewPlayerAsync("Looper");
        // Tokens are kept in the order they were opened, so an index tells a session's age; the
        // checks below rely on that.
        var tokens = new List<string> { first.SessionToken };
        for (int i = 0; i < 5; i++)
        {
            // Resumes go to b, a, b, a, b after the first session on a, so neither instance alone
            // has opened all six.
            ServerInstance via = i % 2 == 0 ? b : a;
            tokens.Add((await via.Client().Post(Routes.Sessions, new ResumeRequest(credential)).Ok<SessionAnswer>()).SessionToken);
        }

        foreach (ServerInstance server in (ServerInstance[])[a, b])
        {
            for (int i = 0; i < tokens.Count; i++)
            {
                Task<HttpResponseMessage> me = server.Client(tokens[i]).GetAsync(Routes.Me);
                // With six tokens and a cap of 3, indexes 0 to 2 must be refused and 3 to 5 must
                // answer, on both instances, including sessions the other one opened.
                if (i < tokens.Count - 3)
                {
                    await me.Problem(HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
                }
                else
                {
                    await me.Ok<PlayerProfile>();
                }
            }
        }

        // The older sessions must be gone from the table, not merely refused.
        Assert.Equal(3L, await CountAsync(db, "SELECT count(*) FROM sessions"));
    }

    [SkippableFact]
    public async Task An_address_keeps_its_newest_sessions()
    {
        string db = _database.Fresh();
        // The cap goes by client address, so the instance listens on a real socket, where requests
        // carry the loopback address.
        using var server = new ServerInstance(db, new FakeTimeProvider(ServerInstance.Start), _adNetwork,
            new Dictionary<string, string> { ["Server:Sessions:PerAddress"] = "4" }, kestrel: true);
        var tokens = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // Each session belongs to a new profile, so only the shared address links them.
            tokens.Add((await server.NewPlayerAsync($"Neighbour {i}")).Session.SessionToken);
        }

        // Six sessions under a cap of 4 drop indexes 0 and 1; index 2 is the oldest one kept and 5
        // the newest.
        await server.Client(tokens[0]).GetAsync(Routes.Me).Problem(HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
        await server.Client(tokens[1]).GetAsync(Routes.Me).Problem(HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
        await server.Client(tokens[2]).GetAsync(Routes.Me).Ok<PlayerProfile>();
        await server.Client(tokens[5]).GetAsync(Routes.Me).Ok<PlayerProfile>();
        Assert.Equal(4L, await CountAsync(db, "SELECT count(*) FROM sessions"));
    }

    public void Dispose() => _adNetwork.Dispose();

    private static async Task<long> CountAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        // count(*) is a bigint in PostgreSQL, which Npgsql returns as a long, so the cast is
        // exact.
        return (long)(await command.ExecuteScalarAsync())!;
    }
}
