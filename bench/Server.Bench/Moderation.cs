using System.Diagnostics;
using System.Net.Http.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Npgsql;
using Server.Accounts;
using Server.Moderation;
using Server.Storage;
using Services.Contracts;

namespace Server.Bench;

/// <summary>
/// Hidden players on the load's board, through the moderation service the console calls: the top ten
/// and others at random before the load (what filtering them costs a rank or a page), and a hide seen by
/// the other instance's first request after it (how soon the boards show it).
/// </summary>
internal static class Moderation
{
    private static readonly ActingOperator Bench = new(1, "bench");

    public static ModerationService Service(NpgsqlDataSource db)
    {
        string definitions = Path.Combine(AppContext.BaseDirectory, new ServerOptions().Definitions);
        return new ModerationService(db, TimeProvider.System, new SessionCache(Options.Create(new ServerOptions())), GameDefinitions.Load(definitions),
            NullLogger<ModerationService>.Instance);
    }

    /// <summary>Hides the board's top ten and <paramref name="count"/> − 10 players at random above <paramref name="sessions"/> (the load's own players stay shown); answers the ten.</summary>
    public static async Task<long[]> HideAsync(string connectionString, int count, int sessions)
    {
        await using NpgsqlDataSource db = NpgsqlDataSource.Create(connectionString);
        ModerationService moderation = Service(db);
        long[] top = await TopAsync(db, 10);
        var random = new Random(23);
        long players;
        await using (NpgsqlCommand n = db.CreateCommand("SELECT count(*) FROM players"))
        {
            players = (long)(await n.ExecuteScalarAsync())!;
        }

        var chosen = new HashSet<long>(top);
        while (chosen.Count < Math.Min(count, players - sessions))
        {
            chosen.Add(random.NextInt64(sessions + 1, players + 1));
        }

        var clock = Stopwatch.StartNew();
        foreach (long player in chosen)
        {
            await moderation.HideAsync(Bench, player, "bench", CancellationToken.None);
        }

        Console.WriteLine($"hid {chosen.Count:N0} players (the top 10 among them) through the moderation service in {clock.Elapsed.TotalSeconds:0.0} s");
        return top;
    }

    /// <summary>
    /// Rounds of: hide a top-ten player on the database (the service, as one instance's console would),
    /// then at once ask the other instance for the top page; then the same for unhiding. Reports how many
    /// first requests already showed the change and the time from the action's commit to that answer.
    /// </summary>
    public static async Task VisibilityAsync(string connectionString, HttpClient http, Uri other, long viewer, int rounds)
    {
        await using NpgsqlDataSource db = NpgsqlDataSource.Create(connectionString);
        ModerationService moderation = Service(db);
        int seen = 0;
        var ticks = new List<long>();
        var clock = new Stopwatch();
        for (int i = 0; i < rounds; i++)
        {
            long[] top = await TopAsync(db, 10);
            long target = top[i % top.Length];
            string publicId = PlayerIds.ToPublic(target);
            foreach (bool hide in (bool[])[true, false])
            {
                if (hide)
                {
                    await moderation.HideAsync(Bench, target, "bench visibility", CancellationToken.None);
                }
                else
                {
                    await moderation.UnhideAsync(Bench, target, "bench visibility", CancellationToken.None);
                }

                clock.Start();
                long start = Stopwatch.GetTimestamp();
                using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(other, Routes.Top(Seeder.Board, LeaderboardSpan.AllTime, 25)));
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Seeder.Token(viewer));
                using HttpResponseMessage answer = await http.SendAsync(request);
                LeaderboardPage page = (await answer.Content.ReadFromJsonAsync<LeaderboardPage>(ProtocolJson.Options))!;
                ticks.Add(Stopwatch.GetTimestamp() - start);
                clock.Stop();
                bool listed = page.Entries.Any(e => e.PlayerId == publicId);
                seen += listed != hide ? 1 : 0;
            }
        }

        var latencies = new Latencies();
        latencies.Add(ticks, 0);
        Console.WriteLine($"hide/unhide on one side, first top-25 request to the other instance: {seen} of {rounds * 2} showed the change");
        Console.WriteLine(latencies.Report("  time from the action's commit to that answer", clock.Elapsed));
    }

    private static async Task<long[]> TopAsync(NpgsqlDataSource db, int count)
    {
        await using NpgsqlCommand cmd = db.CreateCommand(
            "SELECT player_id FROM scores WHERE board = $1 AND span = 0 AND period = 0 AND NOT hidden ORDER BY score DESC, achieved_at, player_id LIMIT $2");
        cmd.Parameters.AddWithValue(Seeder.Board);
        cmd.Parameters.AddWithValue(count);
        var ids = new List<long>();
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            ids.Add(r.GetInt64(0));
        }

        return ids.ToArray();
    }
}
