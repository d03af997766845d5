using Engine.Core;
using Engine.Device;
using Platform.Threading;

namespace Platform.Desktop;

/// <summary>
/// Opens addresses in the desktop's browser with the system's opener (<c>xdg-open</c>; <c>open</c> on macOS,
/// <c>explorer.exe</c> on Windows), the address passed as one argument.
/// It runs on a thread of its own so a frame never waits; a failure is logged as an error and reported
/// through <see cref="OpenFailed"/>, handed to the main thread.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener, IDisposable
{
    private readonly ILog _log;
    private readonly ICommandRunner _runner;
    private readonly IMainThread _mainThread;
    private readonly PlatformWorker _worker;

    public XdgUrlOpener(ILog log, IMainThread mainThread, ICommandRunner? runner = null)
    {
        _log = log;
        _mainThread = mainThread;
        _runner = runner ?? new ProcessCommandRunner();
        _worker = new PlatformWorker("url opener", e => _log.Error($"opening an address failed: {e}"));
    }

    public event Action<string>? OpenFailed;

    public void OpenUrl(string url)
    {
        // Only a whole absolute address goes to the command: nothing that could read as one of its options.
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out Uri? address) || address.IsFile || address.IsUnc)
        {
            _log.Error($"not opening \"{url}\": it is not a web address");
            Report(url ?? string.Empty);
            return;
        }

        string target = address.AbsoluteUri;
        if (!_worker.Enqueue(() => Open(target, url)))
        {
            Report(url);
        }
    }

    /// <summary>The desktop's opener of addresses: xdg-open on Linux, open on macOS, explorer.exe on Windows.</summary>
    public static string OpenerName => OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool Flush(TimeSpan timeout) => _worker.Flush(timeout);

    // A failure is reported with the address as it was asked for (the command gets its normal form).
    private void Open(string url, string asked)
    {
        // The system's own opener, the address as its one argument (no shell reads it).
        string opener = OpenerName;
        string? program = _runner.Find(opener);
        if (program is null)
        {
            _log.Error($"could not open {url}: {opener} is not installed");
            Report(asked);
            return;
        }

        // Some desktops keep the opener running as long as the browser it started: still running is opened.
        CommandResult result = _runner.Run(program, [url], TimeSpan.FromSeconds(15), leaveRunning: true);
        if (result.Succeeded || result.StillRunning)
        {
            _log.Info($"opened {url}");
        }
        else
        {
            _log.Error($"could not open {url}: {result.Describe()}");
            Report(asked);
        }
    }

    private void Report(string url) => _mainThread.Post(() => OpenFailed?.Invoke(url));

    public void Dispose() => _worker.Dispose();
}
