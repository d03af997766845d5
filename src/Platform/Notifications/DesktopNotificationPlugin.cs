using System.Globalization;
using Engine.Core;
using Engine.Plugins;
using Platform.Desktop;
using Platform.Threading;

namespace Platform.Notifications;

/// <summary>
/// The notification plugin on the desktop. "SetNotification" schedules a real desktop notification
/// with a timer of the user's service manager (systemd), which runs the desktop's notification command
/// when the delay has passed, also when the game has quit; "RemoveNotification" stops that timer. The
/// commands run on the plugin's own thread, so a call from a frame returns at once. Where the desktop
/// has no user service manager or no notification command, the plugin says once in the log that
/// reminders are unavailable and otherwise answers as usual.
/// </summary>
public sealed class DesktopNotificationPlugin : IDisposable
{
    /// <summary>The Java name of the plugin class, after the publisher's package prefix.</summary>
    public const string ClassSuffix = ".notificationlib.NotificationController";

    /// <summary>The name under which the reminders' timers appear in the user's service manager.</summary>
    public const string UnitPrefix = "xp-tavoro-reminder-";

    public const string AppName = "XP TAVORO";

    private static readonly string[] PassedEnvironment = ["DISPLAY", "WAYLAND_DISPLAY", "DBUS_SESSION_BUS_ADDRESS", "XDG_RUNTIME_DIR"];

    private readonly ILog _log;
    private readonly ICommandRunner _runner;
    private readonly PlatformWorker _worker;
    private readonly Func<string, string?> _environment;
    private Tools? _tools;
    private bool _probed;

    public DesktopNotificationPlugin(ILog log, ICommandRunner? runner = null, Func<string, string?>? environment = null)
    {
        _log = log;
        _runner = runner ?? new ProcessCommandRunner();
        _environment = environment ?? Environment.GetEnvironmentVariable;
        _worker = new PlatformWorker("notification plugin", e => _log.Error($"notification plugin failed: {e}"));
    }

    /// <summary>Whether reminders can be scheduled here; null until the first request has been looked at.</summary>
    public bool? Available => _probed ? _tools is not null : null;

    /// <summary>Makes the plugin and registers its class under <paramref name="packagePrefix"/> + <see cref="ClassSuffix"/>.</summary>
    public static DesktopNotificationPlugin Register(PluginBridge bridge, string packagePrefix, ILog log, ICommandRunner? runner = null, Func<string, string?>? environment = null)
    {
        var plugin = new DesktopNotificationPlugin(log, runner, environment);
        bridge.RegisterClass(packagePrefix + ClassSuffix)
            .StaticMethod("SetNotification", (object? activity, int id, int second, string text, string title) => plugin.SetNotification(id, second, text, title))
            .StaticMethod("RemoveNotification", (object? activity, int id) => plugin.RemoveNotification(id));
        return plugin;
    }

    /// <summary>Shows a notification with <paramref name="title"/> and <paramref name="text"/> <paramref name="second"/> seconds from now, under <paramref name="id"/>.</summary>
    public void SetNotification(int id, int second, string text, string title)
    {
        string body = text ?? string.Empty;
        string summary = string.IsNullOrEmpty(title) ? AppName : title;
        int delay = Math.Max(1, second);
        _worker.Enqueue(() => Schedule(id, delay, body, summary));
    }

    /// <summary>Cancels the notification scheduled under <paramref name="id"/>, if any.</summary>
    public void RemoveNotification(int id) => _worker.Enqueue(() => Cancel(id));

    /// <summary>Waits until the requests made so far have been handed to the desktop.</summary>
    public bool Flush(TimeSpan timeout) => _worker.Flush(timeout);

    public static string UnitName(int id) => UnitPrefix + id.ToString(CultureInfo.InvariantCulture);

    private void Schedule(int id, int delay, string body, string summary)
    {
        if (Probe() is not { } tools)
        {
            return;
        }

        // A new reminder under an id replaces the one scheduled under it.
        _runner.Run(tools.Systemctl, ["--user", "stop", UnitName(id) + ".timer"]);

        var arguments = new List<string>
        {
            "--user",
            "--quiet",
            "--unit=" + UnitName(id),
            "--description=" + AppName + " reminder",
            "--on-active=" + delay.ToString(CultureInfo.InvariantCulture) + "s",
            "--timer-property=AccuracySec=1s",
            "--property=CollectMode=inactive-or-failed",
        };
        foreach (string name in PassedEnvironment)
        {
            if (_environment(name) is { Length: > 0 } value)
            {
                arguments.Add("--setenv=" + name + "=" + value);
            }
        }

        arguments.AddRange(["--", tools.NotifySend, "--app-name=" + AppName, "--", summary, body]);
        CommandResult result = _runner.Run(tools.SystemdRun, arguments);
        if (result.Succeeded)
        {
            _log.Info($"reminder {id} scheduled in {delay} s");
        }
        else
        {
            _log.Warning($"reminder {id} could not be scheduled: {result.Describe()}");
        }
    }

    private void Cancel(int id)
    {
        if (Probe() is not { } tools)
        {
            return;
        }

        // Stopping a timer that does not exist fails harmlessly ("not loaded"): nothing was scheduled.
        _runner.Run(tools.Systemctl, ["--user", "stop", UnitName(id) + ".timer"]);
    }

    /// <summary>Looks once for the service manager and the notification command; logs once when they are missing.</summary>
    private Tools? Probe()
    {
        if (_probed)
        {
            return _tools;
        }

        _probed = true;
        if (!OperatingSystem.IsLinux())
        {
            _log.Warning("Reminders are unavailable on this desktop: no reminder plugin exists for " + (OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "this system") + " yet");
            return null;
        }

        string? systemdRun = _runner.Find("systemd-run");
        string? systemctl = _runner.Find("systemctl");
        string? notifySend = _runner.Find("notify-send");
        string? reason = null;
        if (systemdRun is null || systemctl is null)
        {
            reason = "the user service manager (systemd) is not installed";
        }
        else if (notifySend is null)
        {
            reason = "the desktop notification command (notify-send) is not installed";
        }
        else
        {
            CommandResult manager = _runner.Run(systemctl, ["--user", "show-environment"]);
            if (!manager.Succeeded)
            {
                reason = "the user service manager is not running (" + manager.Describe() + ")";
            }
        }

        if (reason is not null)
        {
            _log.Warning("Reminders are unavailable on this desktop: " + reason);
            return null;
        }

        _tools = new Tools(systemdRun!, systemctl!, notifySend!);
        return _tools;
    }

    /// <summary>Lets the requests already made reach the desktop, then ends the plugin's thread.</summary>
    public void Dispose() => _worker.Dispose();

    private sealed record Tools(string SystemdRun, string Systemctl, string NotifySend);
}
