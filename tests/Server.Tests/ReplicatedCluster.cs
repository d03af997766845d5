using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Server.Tests;

/// <summary>
/// A throw-away replicated PostgreSQL: three nodes under Patroni over a three-member etcd, all on
/// loopback, started by tools/pg-ha.sh in a private temporary folder and destroyed on <see cref="Dispose"/>.
/// <see cref="ConnectionString"/> names all three nodes, so a server follows the primary by itself.
/// Clusters left behind by a process that died are destroyed by the next start.
/// </summary>
public sealed class ReplicatedCluster : IDisposable
{
    private const string Prefix = "xp-tavoro-ha-";

    private readonly string _script;
    private bool _stopped;

    private ReplicatedCluster(string script, string folder, string connection)
    {
        _script = script;
        Folder = folder;
        BaseConnection = connection;
    }

    /// <summary>The cluster's folder (tools/pg-ha.sh takes it as its DIR).</summary>
    public string Folder { get; }

    /// <summary>The connection string of the cluster's own database, with every node as a host.</summary>
    public string BaseConnection { get; }

    /// <summary>tools/pg-ha.sh of this checkout, or null when Patroni or etcd is not installed or the script is not found.</summary>
    public static string? FindScript()
    {
        if (!OnPath("patroni") || !OnPath("etcd"))
        {
            return null;
        }

        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tools", "pg-ha.sh");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <param name="options">tools/pg-ha.sh start's options: --netns puts each node in a network namespace of its own.</param>
    public static ReplicatedCluster Start(string script, params string[] options)
    {
        foreach (string old in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            string owner = Path.Combine(old, "owner.pid");
            if (File.Exists(owner) && int.TryParse(File.ReadAllText(owner), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && !IsAlive(pid))
            {
                Run(script, "destroy", old);
            }
        }

        string folder = Directory.CreateTempSubdirectory(Prefix).FullName;
        File.WriteAllText(Path.Combine(folder, "owner.pid"), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Run(script, "start", folder, options);
        string connection = File.ReadAllText(Path.Combine(folder, "connection")).Trim();
        return new ReplicatedCluster(script, folder, connection);
    }

    /// <summary>Runs one of tools/pg-ha.sh's commands on this cluster; answers what it printed.</summary>
    public string Control(params string[] command) => Run(_script, command[0], Folder, command[1..]);

    /// <summary>
    /// A database's connection string: every node as a host, and the primary as the target, so a test's
    /// own statements land where writes go; the server picks its own targets for reads and writes.
    /// </summary>
    public string ConnectionString(string database)
        => new NpgsqlConnectionStringBuilder(BaseConnection) { Database = database, TargetSessionAttributes = "primary", HostRecheckSeconds = 1 }.ConnectionString;

    /// <summary>Makes an empty database (on the primary; the standbys have it once this returns) and answers its connection string.</summary>
    public string CreateDatabase(string name) => PostgresCluster.CreateDatabase(ConnectionString, "xptavoro", name);

    public void Dispose()
    {
        if (_stopped)
        {
            return;
        }

        _stopped = true;
        NpgsqlConnection.ClearAllPools();
        Run(_script, "destroy", Folder);
    }

    private static bool OnPath(string program)
        => (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, program)));

    private static bool IsAlive(int pid)
    {
        try
        {
            using Process process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static string Run(string script, string command, string folder, params string[] more)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(command);
        start.ArgumentList.Add(folder);
        foreach (string m in more)
        {
            start.ArgumentList.Add(m);
        }

        using Process process = Process.Start(start) ?? throw new InvalidOperationException("cannot start tools/pg-ha.sh");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"tools/pg-ha.sh {command} did not finish in 4 minutes");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"tools/pg-ha.sh {command} failed ({process.ExitCode}): {error.Result}{output.Result}");
        }

        return output.Result.Trim();
    }
}
