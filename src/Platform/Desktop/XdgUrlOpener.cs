using Engine.Core;
using Engine.Device;
using Platform.Threading;

namespace Platform.Desktop;

/// <summary>
/// Opens addresses in the desktop's browser: with the system's opener (<c>xdg-open</c>; <c>open</c> on macOS),
/// the address passed as one argument, and on Windows with the shell's own open (<see cref="ShellOpen"/>),
/// judged by what the shell reports.
/// It runs on a thread of its own so a frame never waits; a failure is logged as an error and reported
/// through <see cref="OpenFailed"/>, handed to the main thread.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener, IDisposable
{
    private readonly ILog _log;
    private readonly ICommandRunner _runner;
    private readonly IMainThread _mainThread;
    private readonly PlatformWorker _worker;
    private readonly Func<string, CommandResult>? _shellOpen;

    /// <param name="log">Where opened addresses and failures are written.</param>
    /// <param name="mainThread">Where <see cref="OpenFailed"/> is raised.</param>
    /// <param name="runner">Runs the system's opener (not used where the shell opens addresses).</param>
    /// <param name="shellOpen">The shell's open; by default <see cref="ShellOpen.Open"/> on Windows, and none elsewhere.</param>
    public XdgUrlOpener(ILog log, IMainThread mainThread, ICommandRunner? runner = null, Func<string, CommandResult>? shellOpen = null)
    {
        _log = log;
        _mainThread = mainThread;
        _runner = runner ?? new ProcessCommandRunner();
        _shellOpen = shellOpen ?? (OperatingSystem.IsWindows() ? ShellOpen.Open : null);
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

    /// <summary>The desktop's opener of addresses where the shell does not open them: xdg-open on Linux, open on macOS.</summary>
    public static string OpenerName => OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool Flush(TimeSpan timeout) => _worker.Flush(timeout);

    // A failure is reported with the address as it was asked for (the command gets its normal form).
    private void Open(string url, string asked)
    {
        if (_shellOpen is not null)
        {
            CommandResult opened = _shellOpen(url);
            if (opened.Succeeded)
            {
                _log.Info($"opened {url}");
            }
            else
            {
                _log.Error($"could not open {url}: {opened.Describe()}");
                Report(asked);
            }

            return;
        }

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
