using System.Diagnostics;
using System.Globalization;
using System.Text;
using Npgsql;
using Server.Tests;

namespace Server.Bench;

/// <summary>
/// How many standbys a commit of the replicated cluster waits for, and for what (flushed: "on";
/// applied: "remote_apply"), changed on the running cluster through Patroni's dynamic configuration
/// (PATCH /config), so two settings can be measured in turns on the same nodes, data and servers.
/// </summary>
public sealed record SyncSettings(int Standbys, string Commit)
{
    /// <summary>What tools/pg-ha.sh starts with.</summary>
    public static readonly SyncSettings Started = new(2, "remote_apply");

    /// <summary>"N:LEVEL", as in 1:on.</summary>
    public static SyncSettings Parse(string text)
    {
        string[] parts = text.Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n is < 1 or > 2
            || parts[1] is not ("on" or "remote_write" or "remote_apply"))
        {
            throw new ArgumentException($"not a synchronous setting: {text} (STANDBYS:LEVEL, with 1 or 2 standbys and on, remote_write or remote_apply)");
        }

        return new SyncSettings(n, parts[1]);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Standbys} standby(s) {Commit}");

    /// <summary>Sets the cluster to these settings and waits until the primary runs with them.</summary>
    public async Task ApplyAsync(ReplicatedCluster cluster, string connectionString)
    {
        ArgumentNullException.ThrowIfNull(cluster);
        int restPort = int.Parse(File.ReadAllText(Path.Combine(cluster.Folder, "base-port")).Trim(), CultureInfo.InvariantCulture) + 30;
        string netns = Path.Combine(cluster.Folder, "netns");
        string host = File.Exists(netns) ? File.ReadAllText(netns).Trim() + ".129" : "127.0.0.1";
        string body = string.Create(CultureInfo.InvariantCulture,
            $"{{\"synchronous_node_count\": {Standbys}, \"postgresql\": {{\"parameters\": {{\"synchronous_commit\": \"{Commit}\"}}}}}}");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using HttpResponseMessage answer = await http.PatchAsync(new Uri($"http://{host}:{restPort}/config"), content);
        answer.EnsureSuccessStatusCode();

        // Patroni applies it on its next loop: reloads PostgreSQL and rewrites synchronous_standby_names.
        var clock = Stopwatch.StartNew();
        while (true)
        {
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            await using var show = new NpgsqlCommand("SELECT current_setting('synchronous_commit'), current_setting('synchronous_standby_names')", connection);
            await using NpgsqlDataReader r = await show.ExecuteReaderAsync();
            await r.ReadAsync();
            string commit = r.GetString(0);
            string names = r.GetString(1);
            bool counted = names.StartsWith(Standbys.ToString(CultureInfo.InvariantCulture) + " ", StringComparison.Ordinal) || (Standbys == 1 && !names.Contains(',', StringComparison.Ordinal) && names.Length > 0);
            if (commit == Commit && counted)
            {
                cluster.Control("wait-healthy", "60", Standbys.ToString(CultureInfo.InvariantCulture));
                return;
            }

            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new InvalidOperationException($"the cluster did not take {this} within 60 s (synchronous_commit {commit}, synchronous_standby_names {names})");
            }

            await Task.Delay(250);
        }
    }
}
