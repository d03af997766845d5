using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Server.Tests;

/// <summary>
/// A throw-away PostgreSQL cluster: initdb into a private temporary folder, listening only on 127.0.0.1
/// at a free port (and a Unix socket in that folder), password authentication with a random password,
/// stopped and deleted on <see cref="Dispose"/>. PostgreSQL refuses to run as root, so as root the
/// cluster runs as the "postgres" user. Clusters left behind by a process that died are cleaned up by
/// the next start.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private const string Prefix = "xp-tavoro-pg-";
    public const string User = "xptavoro";

    private readonly string _bin;
    private readonly string _folder;
    private bool _stopped;

    private PostgresCluster(string bin, string folder, int port, string password)
    {
        _bin = bin;
        _folder = folder;
        Port = port;
        Password = password;
    }

    public int Port { get; }

    public string Password { get; }

    /// <summary>The folder holding PostgreSQL's programs (initdb, pg_ctl), or null when it is not installed.</summary>
    public static string? FindBinaries()
    {
        // PG_BIN wins over the search below; when it names a folder without initdb, the search
        // goes on.
        string? fromEnvironment = Environment.GetEnvironmentVariable("PG_BIN");
        if (!string.IsNullOrEmpty(fromEnvironment) && File.Exists(Path.Combine(fromEnvironment, "initdb")))
        {
            return fromEnvironment;
        }

        if (Directory.Exists("/usr/lib/postgresql"))
        {
            // Versions are compared as numbers taken from the folder above bin, so 16 comes before
            // 9, which text order would reverse. A name that is not plain digits, such as 9.6,
            // counts as 0 and comes last.
            string? best = Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0)
                .FirstOrDefault();
            if (best is not null)
            {
                return best;
            }
        }

        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")))
            {
                return dir;
            }
        }

        return null;
    }

    /// <summary>Starts a new cluster; <paramref name="settings"/> are extra server settings ("name=value").</summary>
    public static PostgresCluster Start(string bin, IEnumerable<string>? settings = null, int? port = null, string? password = null)
    {
        CleanUpAbandoned(bin);
        string folder = Directory.CreateTempSubdirectory(Prefix).FullName;
        File.WriteAllText(Path.Combine(folder, "owner.pid"), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        password ??= Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        string passwordFile = Path.Combine(folder, "password");
        File.WriteAllText(passwordFile, password);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        if (IsRoot)
        {
            Run("chown", ["-R", "postgres:postgres", folder], asPostgres: false);
        }

        string data = Path.Combine(folder, "data");
        Run(Path.Combine(bin, "initdb"), ["-D", data, "-U", User, "--auth=scram-sha-256", "--pwfile=" + passwordFile, "-E", "UTF8", "--locale=C", "--no-sync"]);
        File.Delete(passwordFile);
        int listenPort = port ?? FreePort();
        var options = new List<string>
        {
            "-c listen_addresses=127.0.0.1",
            "-p " + listenPort.ToString(CultureInfo.InvariantCulture),
            "-k " + folder,
            "-c max_connections=300",
        };
        options.AddRange((settings ?? []).Select(s => "-c " + s));
        Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "-o", string.Join(' ', options), "start"]);
        return new PostgresCluster(bin, folder, listenPort, password);
    }

    /// <summary>
    /// Npgsql keeps one pool per distinct connection string, so another maxPool means another pool;
    /// together they share the server's 300 connections.
    /// </summary>
    public string ConnectionString(string database, int maxPool = 100) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = User,
        Password = Password,
        Database = database,
        MaxPoolSize = maxPool,
    }.ConnectionString;

    /// <summary>Makes an empty database and answers its connection string.</summary>
    public string CreateDatabase(string name) => CreateDatabase(database => ConnectionString(database), "postgres", name);

    /// <summary>
    /// Makes the database <paramref name="name"/> through a connection to <paramref name="existing"/> and
    /// answers its connection string; <paramref name="connectionString"/> names a database of the cluster.
    /// </summary>
    internal static string CreateDatabase(Func<string, string> connectionString, string existing, string name)
    {
        using var connection = new NpgsqlConnection(connectionString(existing));
        connection.Open();
        using var create = new NpgsqlCommand($"CREATE DATABASE \"{name.Replace("\"", string.Empty, StringComparison.Ordinal)}\"", connection);
        create.ExecuteNonQuery();
        return connectionString(name);
    }

    public void Dispose()
    {
        if (_stopped)
        {
            return;
        }

        _stopped = true;
        // Closes the idle pooled connections of the whole process before their server goes away.
        NpgsqlConnection.ClearAllPools();
        Stop(_bin, _folder);
    }

    /// <summary>A port on loopback that nothing listens on (at the moment of asking).</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Stops (SIGSTOP) or resumes (SIGCONT) every process of the cluster: a database that hangs without closing a connection.</summary>
    public void Signal(bool freeze)
        => Run("kill", [freeze ? "-STOP" : "-CONT", .. Processes().Select(p => p.ToString(CultureInfo.InvariantCulture))], asPostgres: false);

    /// <summary>
    /// Keeps the cluster on the processors <paramref name="cpus"/> (taskset's list, "13"): its processes
    /// now, and the backends it starts later, which inherit the postmaster's.
    /// </summary>
    public void Pin(string cpus)
    {
        foreach (int pid in Processes())
        {
            Run("taskset", ["-a", "-p", "-c", cpus, pid.ToString(CultureInfo.InvariantCulture)], asPostgres: false);
        }
    }

    /// <summary>The postmaster and its children.</summary>
    private List<int> Processes()
    {
        string pidFile = Path.Combine(_folder, "data", "postmaster.pid");
        int postmaster = int.Parse(File.ReadLines(pidFile).First(), CultureInfo.InvariantCulture);
        var pids = new List<int> { postmaster };
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
            {
                try
                {
                    string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    if (int.Parse(fields[1], CultureInfo.InvariantCulture) == postmaster)
                    {
                        pids.Add(pid);
                    }
                }
                catch (IOException)
                {
                    // The process ended while we looked.
                }
            }
        }

        return pids;
    }

    private static bool IsRoot => Environment.UserName == "root";

    private static void Stop(string bin, string folder)
    {
        string data = Path.Combine(folder, "data");
        // The server keeps this file while it runs, and it stays behind after a crash; without it
        // there is nothing to stop.
        if (File.Exists(Path.Combine(data, "postmaster.pid")))
        {
            try
            {
                // Immediate mode skips the orderly shutdown, since the data is deleted next; -w
                // waits for the server to end before its folder goes.
                Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "-w", "stop"]);
            }
            catch (InvalidOperationException)
            {
                // Already stopped: the folder goes all the same.
            }
        }

        // The folder is removed by a process of its own, which finishes even when the test host is ended
        // right after the run; a folder left anyway is removed by the next start.
        try
        {
            var remove = new ProcessStartInfo("rm") { UseShellExecute = false };
            remove.ArgumentList.Add("-rf");
            remove.ArgumentList.Add(folder);
            using Process? process = Process.Start(remove);
            process?.WaitForExit(TimeSpan.FromSeconds(10));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Reached when there is no rm program to start.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void CleanUpAbandoned(string bin)
    {
        foreach (string folder in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            string ownerFile = Path.Combine(folder, "owner.pid");
            // A folder whose owner file is absent or unreadable as a number is left alone, which
            // covers one that another process is just setting up.
            if (File.Exists(ownerFile) && int.TryParse(File.ReadAllText(ownerFile), NumberStyles.None, CultureInfo.InvariantCulture, out int owner) && !IsAlive(owner))
            {
                Stop(bin, folder);
            }
        }
    }

    private static bool IsAlive(int pid)
    {
        try
        {
            using Process process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            // GetProcessById throws this when no process has the id.
            return false;
        }
    }

    private static void Run(string program, IReadOnlyList<string> args, bool asPostgres = true)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asPostgres && IsRoot)
        {
            start.FileName = "runuser";
            // The "--" ends runuser's own options, so that arguments such as -D reach the program.
            foreach (string a in (string[])["-u", "postgres", "--", program])
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = program;
        }

        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using Process process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {program}");
        // Both pipes are read while the program runs; one left unread could fill up and block it
        // until the time limit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // Under runuser the real program is a child, so the whole tree has to go.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish in 90 s");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {error.Result}{output.Result}");
        }
    }
}
