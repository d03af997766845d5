using Engine.Core;
using Engine.Plugins;
using Platform.Desktop;
using Platform.Threading;

namespace Platform.Notifications;

/// <summary>
/// The notification plugin on the desktop. "SetNotification" schedules a real desktop notification that shows
/// when the delay has passed, also when the game has quit; "RemoveNotification" cancels it. How depends on the
/// system (<see cref="IReminderSystem"/>): a user timer of systemd running notify-send on Linux, a scheduled toast
/// on Windows, a pending request of the user notification centre on macOS. The requests run on the plugin's own
/// thread, so a call from a frame returns at once. Where the system offers no way, the plugin says once in the
/// log that reminders are unavailable, and why, and otherwise answers as usual.
/// </summary>
public sealed class DesktopNotificationPlugin : IDisposable
{
    /// <summary>The Java name of the plugin class, after the publisher's package prefix.</summary>
    public const string ClassSuffix = ".notificationlib.NotificationController";

    public const string AppName = "XP TAVORO";

    private readonly ILog _log;
    private readonly IReminderSystem _system;
    private readonly PlatformWorker _worker;
    private bool _probed;
    private bool _available;

    /// <param name="log">Where scheduled reminders and trouble are written.</param>
    /// <param name="runner">Runs the desktop's commands (Linux).</param>
    /// <param name="environment">The environment the reminders' commands are given (Linux).</param>
    /// <param name="system">The system that schedules; by default the one of this desktop (<see cref="ForThisDesktop"/>).</param>
    /// <param name="appId">The game's id in reverse-domain form: on Windows the AppUserModelID the installer gives the game's Start-menu entry.</param>
    public DesktopNotificationPlugin(ILog log, ICommandRunner? runner = null, Func<string, string?>? environment = null, IReminderSystem? system = null, string? appId = null)
    {
        _log = log;
        _system = system ?? ForThisDesktop(runner ?? new ProcessCommandRunner(), environment ?? Environment.GetEnvironmentVariable, appId);
        _worker = new PlatformWorker("notification plugin", e => _log.Error($"notification plugin failed: {e}"));
    }

    /// <summary>Whether reminders can be scheduled here; null until the first request has been looked at.</summary>
    public bool? Available => _probed ? _available : null;

    /// <summary>The system this desktop schedules reminders with.</summary>
    public static IReminderSystem ForThisDesktop(ICommandRunner runner, Func<string, string?> environment, string? appId)
    {
        if (OperatingSystem.IsWindows())
        {
            return new WindowsToastReminders(appId, AppName);
        }

        if (OperatingSystem.IsMacOS())
        {
            return new MacUserNotificationReminders();
        }

        return new SystemdReminders(runner, environment, AppName);
    }

    /// <summary>Makes the plugin and registers its class under <paramref name="packagePrefix"/> + <see cref="ClassSuffix"/>.</summary>
    public static DesktopNotificationPlugin Register(PluginBridge bridge, string packagePrefix, ILog log, ICommandRunner? runner = null, Func<string, string?>? environment = null, string? appId = null)
    {
        var plugin = new DesktopNotificationPlugin(log, runner, environment, appId: appId);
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

    private void Schedule(int id, int delay, string body, string summary)
    {
        if (!Probe())
        {
            return;
        }

        string? trouble = _system.Schedule(id, delay, summary, body);
        if (trouble is null)
        {
            _log.Info($"reminder {id} scheduled in {delay} s");
        }
        else
        {
            _log.Warning($"reminder {id} could not be scheduled: {trouble}");
        }
    }

    private void Cancel(int id)
    {
        if (Probe())
        {
            _system.Cancel(id);
        }
    }

    /// <summary>Opens the system once; logs once when reminders are unavailable.</summary>
    private bool Probe()
    {
        if (_probed)
        {
            return _available;
        }

        _probed = true;
        string? reason = _system.Open();
        if (reason is not null)
        {
            _log.Warning("Reminders are unavailable on this desktop: " + reason);
        }

        _available = reason is null;
        return _available;
    }

    /// <summary>Lets the requests already made reach the desktop, then ends the plugin's thread.</summary>
    public void Dispose()
    {
        // What the system holds is let go on the thread that made it.
        if (_system is IDisposable system)
        {
            _worker.Enqueue(system.Dispose);
        }

        _worker.Dispose();
    }
}
