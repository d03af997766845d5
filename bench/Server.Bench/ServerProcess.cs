using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Server.Bench;

/// <summary>One server instance as a process of its own on a free loopback port, stopped on <see cref="Dispose"/>.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>The processors the servers are pinned to (taskset's list, "0-1"), or null for all of them.</summary>
    public static string? Cpus { get; set; }

    /// <summary>Settings every server of the run starts with (environment variables), before those of one start.</summary>
    public static Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    private static readonly byte[] CursorKeyBytes = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);

    /// <summary>The cursor key every server of the run signs its cursors with, so the load can make cursors of its own.</summary>
    public static readonly Server.Leaderboards.CursorKey CursorKey = MakeCursorKey(CursorKeyBytes);

    private static readonly string CursorKeyText = Convert.ToBase64String(CursorKeyBytes);

    /// <summary>
    /// The environment variable whose value is added to the connection string of one start
    /// ("No Reset On Close=true"), to compare connection settings on the same database.
    /// </summary>
    public const string ConnectionExtra = "XPT_BENCH_CONNECTION_EXTRA";

    /// <summary>"NAME=VALUE;NAME=VALUE" as environment variables.</summary>
    public static Dictionary<string, string> ParseSettings(string text)
        => text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair.Length == 2 ? pair[1] : throw new ArgumentException($"a server setting is NAME=VALUE, not \"{pair[0]}\""), StringComparer.Ordinal);

    /// <param name="folder">The folder of the Server.dll to start (another build, to compare with); none is this benchmark's own.</param>
    public static async Task<ServerProcess> StartAsync(string connectionString, bool durablePosts, IReadOnlyDictionary<string, string>? environment = null, string? folder = null)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        folder ??= AppContext.BaseDirectory;
        string dll = Path.Combine(folder, "Server.dll");
        if (!File.Exists(dll))
        {
            throw new InvalidOperationException($"there is no Server.dll in {folder}");
        }

        var start = new ProcessStartInfo(Cpus is null ? "dotnet" : "taskset") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        foreach (string a in (string[])[.. Cpus is null ? [] : (string[])["-c", Cpus, "dotnet"], dll, "--urls", $"http://127.0.0.1:{port}"])
        {
            start.ArgumentList.Add(a);
        }

        // The connection string goes in the environment: a command line is visible to every user.
        start.Environment["Server__Database"] = connectionString;
        start.Environment["Server__RateLimits__PerAddressPerSecond"] = "0";
        start.Environment["Server__RateLimits__PerAccountPerSecond"] = "0";
        start.Environment["Server__RateLimits__SignInPerMinute"] = "0";
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        start.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Warning";
        start.Environment["Logging__Console__FormatterName"] = "simple";
        start.Environment["Server__DurableScorePosts"] = durablePosts ? "true" : "false";
        // Servers run side by side here: none takes the default management port unless asked to.
        start.Environment["Server__Management__Url"] = "off";
        start.Environment["Server__CursorKey"] = CursorKeyText;
        foreach ((string key, string value) in Settings.Concat(environment ?? new Dictionary<string, string>()))
        {
            if (key == ConnectionExtra)
            {
                start.Environment["Server__Database"] = connectionString + ";" + value;
            }
            else
            {
                start.Environment[key] = value;
            }
        }

        Process process = Process.Start(start) ?? throw new InvalidOperationException("cannot start the server");
        process.OutputDataReceived += (_, e) => Forward(e.Data);
        process.ErrorDataReceived += (_, e) => Forward(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}"));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"the server ended at start with {process.ExitCode}");
            }

            try
            {
                if ((await http.GetAsync(new Uri(server.BaseAddress, "/health"))).IsSuccessStatusCode)
                {
                    return server;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }

            await Task.Delay(100);
        }

        server.Dispose();
        throw new InvalidOperationException("the server did not answer /health within 60 s");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Waits up to ten seconds for the process to end, so it has normally gone before the
            // caller tears down the database.
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
    }

    private static Server.Leaderboards.CursorKey MakeCursorKey(byte[] key)
    {
        var cursorKey = new Server.Leaderboards.CursorKey();
        cursorKey.Set(key);
        return cursorKey;
    }

    private static void Forward(string? line)
    {
        // A null line marks the end of the stream. The rest goes to standard error, apart from the
        // results on standard output.
        if (!string.IsNullOrEmpty(line))
        {
            Console.Error.WriteLine("  server: " + line);
        }
    }
}
