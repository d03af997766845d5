using System.Globalization;
using Platform.Desktop;

namespace Platform.Notifications;

/// <summary>
/// Reminders on a Linux desktop: a timer of the user's service manager (systemd) runs the desktop's notification
/// command (notify-send) when the delay has passed, also when the game has quit. Every argument is passed as it
/// is, never through a shell.
/// </summary>
public sealed class SystemdReminders : IReminderSystem
{
    /// <summary>The name under which the reminders' timers appear in the user's service manager.</summary>
    public const string UnitPrefix = "xp-tavoro-reminder-";

    private static readonly string[] PassedEnvironment = ["DISPLAY", "WAYLAND_DISPLAY", "DBUS_SESSION_BUS_ADDRESS", "XDG_RUNTIME_DIR"];

    private readonly ICommandRunner _runner;
    private readonly Func<string, string?> _environment;
    private readonly string _appName;
    private Tools? _tools;

    public SystemdReminders(ICommandRunner runner, Func<string, string?> environment, string appName)
    {
        _runner = runner;
        _environment = environment;
        _appName = appName;
    }

    public static string UnitName(int id) => UnitPrefix + id.ToString(CultureInfo.InvariantCulture);

    public string? Open()
    {
        string? systemdRun = _runner.Find("systemd-run");
        string? systemctl = _runner.Find("systemctl");
        string? notifySend = _runner.Find("notify-send");
        if (systemdRun is null || systemctl is null)
        {
            return "the user service manager (systemd) is not installed";
        }

        if (notifySend is null)
        {
            return "the desktop notification command (notify-send) is not installed";
        }

        CommandResult manager = _runner.Run(systemctl, ["--user", "show-environment"]);
        if (!manager.Succeeded)
        {
            return "the user service manager is not running (" + manager.Describe() + ")";
        }

        _tools = new Tools(systemdRun, systemctl, notifySend);
        return null;
    }

    public string? Schedule(int id, int delaySeconds, string title, string body)
    {
        Tools tools = _tools ?? throw new InvalidOperationException("not open");

        // A new reminder under an id replaces the one scheduled under it.
        Cancel(id);
        var arguments = new List<string>
        {
            "--user",
            "--quiet",
            "--unit=" + UnitName(id),
            "--description=" + _appName + " reminder",
            "--on-active=" + delaySeconds.ToString(CultureInfo.InvariantCulture) + "s",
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

        arguments.AddRange(["--", tools.NotifySend, "--app-name=" + _appName, "--", title, body]);
        CommandResult result = _runner.Run(tools.SystemdRun, arguments);
        return result.Succeeded ? null : result.Describe();
    }

    public void Cancel(int id)
    {
        // Stopping a timer that does not exist fails harmlessly ("not loaded"): nothing was scheduled.
        Tools tools = _tools ?? throw new InvalidOperationException("not open");
        _runner.Run(tools.Systemctl, ["--user", "stop", UnitName(id) + ".timer"]);
    }

    private sealed record Tools(string SystemdRun, string Systemctl, string NotifySend);
}
