using System.Collections.Concurrent;
using System.Diagnostics;

namespace Server.Tests;

/// <summary>
/// The built server program as a process of its own (dotnet Server.dll from the server's own output
/// folder), started from another working folder, with its output kept; stopped on <see cref="Dispose"/>.
/// </summary>
public sealed class ServerProcessRun : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();
    private readonly ConcurrentQueue<string> _errors = new();

    public ServerProcessRun(string connectionString, int port, IReadOnlyDictionary<string, string> environment)
    {
        Port = port;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (string a in (string[])[Program, "--urls", $"http://127.0.0.1:{port}"])
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["Server__Database"] = connectionString;
        // Processes run side by side: none takes the default management port unless a test gives it one.
        start.Environment["Server__Management__Url"] = "off";
        foreach ((string key, string value) in environment)
        {
            start.Environment[key] = value;
        }

        _process = Process.Start(start) ?? throw new InvalidOperationException("cannot start the server");
        _process.OutputDataReceived += (_, e) => Keep(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(_errors, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The server's Server.dll in its own output folder, beside its appsettings.json.</summary>
    public static string Program
    {
        get
        {
            // tests/Server.Tests/bin/{Configuration}/net10.0 → src/Server/bin/{Configuration}/net10.0
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
            string framework = here.Name;
            string configuration = here.Parent!.Name;
            string root = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(root, "src", "Server", "bin", configuration, framework, "Server.dll");
        }
    }

    public int Port { get; }

    public IReadOnlyList<string> Output => _output.ToArray();

    public IReadOnlyList<string> Errors => _errors.ToArray();

    /// <summary>Waits (at most <paramref name="limit"/>) for the process to end; answers its exit code, or null if it still runs.</summary>
    public async Task<int?> ExitAsync(TimeSpan limit)
    {
        using var wait = new CancellationTokenSource(limit);
        try
        {
            await _process.WaitForExitAsync(wait.Token);
            _process.WaitForExit();
            return _process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>Waits (at most <paramref name="limit"/>) until GET <paramref name="path"/> answers 200.</summary>
    public async Task<bool> AnswersAsync(string path, TimeSpan limit)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit && !_process.HasExited)
        {
            try
            {
                if ((await http.GetAsync(new Uri($"http://127.0.0.1:{Port}{path}"))).IsSuccessStatusCode)
                {
                    return true;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }

            await Task.Delay(200);
        }

        return false;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(TimeSpan.FromSeconds(10));
        }

        _process.Dispose();
    }

    private static void Keep(ConcurrentQueue<string> lines, string? line)
    {
        if (line is not null)
        {
            lines.Enqueue(line);
        }
    }
}
