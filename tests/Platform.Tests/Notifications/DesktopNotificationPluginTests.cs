/*
 * Checks DesktopNotificationPlugin from two sides: a fake command runner shows the exact programs
 * and arguments a reminder turns into, and a fake reminder system shows what the plugin itself
 * adds, such as defaults, order and logging. Requests are carried out away from the calling
 * thread, so the tests wait for Flush to return true before they compare the full record. Reasons
 * for failure travel as strings from the fakes into the log, where their wording is compared
 * exactly. The toast test stands apart and checks only the XML text and the id's length.
 */
using Engine.Core;
using Platform.Desktop;
using Platform.Notifications;

namespace Platform.Tests.Notifications;

public sealed class DesktopNotificationPluginTests
{
    /// <summary>A desktop whose commands are written down; each can be held until the test lets it go.</summary>
    private sealed class FakeDesktop : ICommandRunner
    {
        /// <summary>
        /// Find looks here at each call, so a test takes a program away by removing its name before
        /// the plugin is used.
        /// </summary>
        public HashSet<string> Installed { get; } = ["systemd-run", "systemctl", "notify-send"];

        /// <summary>
        /// A value other than zero makes only the show-environment query fail; the other commands
        /// still return 0.
        /// </summary>
        public int ManagerExitCode { get; set; }

        /// <summary>
        /// Starts open, so commands wait only in a test that resets it. One Set lets through every
        /// later command too, until the next Reset.
        /// </summary>
        public ManualResetEventSlim Gate { get; } = new(true);

        /// <summary>
        /// One entry per command, the program first and then its arguments, in the order they ran.
        /// </summary>
        public List<string[]> Runs { get; } = new();

        public string? Find(string program) => Installed.Contains(program) ? "/usr/bin/" + program : null;

        public CommandResult Run(string program, IReadOnlyList<string> arguments, TimeSpan? timeout = null, bool leaveRunning = false)
        {
            // The wait comes before the recording, so a command that is held does not show in Runs
            // yet.
            Gate.Wait();
            // Run is called from a thread other than the test's, hence the lock around the list.
            lock (Runs)
            {
                Runs.Add([program, .. arguments]);
            }

            bool manager = arguments.Contains("show-environment");
            return new CommandResult(true, manager ? ManagerExitCode : 0, manager && ManagerExitCode != 0 ? "Failed to connect to bus" : string.Empty);
        }
    }

    /// <summary>
    /// Stands in for the process's variables, so results do not depend on the machine; a name not
    /// listed reads as null. Inside this class the name hides System.Environment.
    /// </summary>
    private static readonly Dictionary<string, string?> Environment = new()
    {
        ["DISPLAY"] = ":0",
        ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/run/user/1000/bus",
    };

    private static DesktopNotificationPlugin Plugin(FakeDesktop desktop, CapturingLogSink log) =>
        new(new Log(log), desktop, name => Environment.GetValueOrDefault(name));

    [Fact]
    public void A_reminder_becomes_a_user_timer_running_the_notification_command_with_its_arguments_as_they_are()
    {
        var desktop = new FakeDesktop();
        var log = new CapturingLogSink();
        using DesktopNotificationPlugin plugin = Plugin(desktop, log);
        // Title and text hold what a shell or an option parser would act on. They must arrive as
        // single, unchanged arguments.
        const string title = "XP TAVORO; rm -rf ~";
        const string text = "-u critical $(reboot) \"quoted\"";

        // The text comes before the title here, while notify-send takes the title first; the
        // expected command below shows the swap.
        plugin.SetNotification(7, 21600, text, title);
        plugin.RemoveNotification(7);
        Assert.True(plugin.Flush(TimeSpan.FromSeconds(10)));

        // The manager is queried once, before the first request. Scheduling first stops the timer
        // of the same id, because the unit name is fixed per id and a waiting one would clash; the
        // last stop comes from RemoveNotification. The first "--" ends systemd-run's options and
        // the second ends notify-send's, so a text starting with "-u" is not read as an option.
        Assert.Equal(
            [
                ["/usr/bin/systemctl", "--user", "show-environment"],
                ["/usr/bin/systemctl", "--user", "stop", "xp-tavoro-reminder-7.timer"],
                [
                    "/usr/bin/systemd-run", "--user", "--quiet", "--unit=xp-tavoro-reminder-7", "--description=XP TAVORO reminder",
                    "--on-active=21600s", "--timer-property=AccuracySec=1s", "--property=CollectMode=inactive-or-failed",
                    "--setenv=DISPLAY=:0", "--setenv=DBUS_SESSION_BUS_ADDRESS=unix:path=/run/user/1000/bus",
                    "--", "/usr/bin/notify-send", "--app-name=XP TAVORO", "--", title, text,
                ],
                ["/usr/bin/systemctl", "--user", "stop", "xp-tavoro-reminder-7.timer"],
            ],
            desktop.Runs);
        Assert.True(plugin.Available);
        Assert.Contains("reminder 7 scheduled in 21600 s", log.Messages);
    }

    [Fact]
    public void Scheduling_returns_at_once_while_the_desktop_is_still_busy()
    {
        var desktop = new FakeDesktop();
        // Closed before the plugin is made, so even its first command is held.
        desktop.Gate.Reset();
        using DesktopNotificationPlugin plugin = Plugin(desktop, new CapturingLogSink());

        plugin.SetNotification(1, 0, "text", "");
        // Reaching this line is the main proof: a command run on the calling thread would have
        // blocked SetNotification at the closed gate.
        Assert.Empty(desktop.Runs);

        // Has to come before Flush, which could not finish its work while the gate is closed.
        desktop.Gate.Set();
        Assert.True(plugin.Flush(TimeSpan.FromSeconds(10)));
        string[] run = desktop.Runs.Single(r => r[0].EndsWith("systemd-run", StringComparison.Ordinal));
        // The delay of 0 asked for above is raised to one second.
        Assert.Contains("--on-active=1s", run);
        Assert.Equal(["XP TAVORO", "text"], run[^2..]); // an empty title would make no notification
    }

    [Theory]
    [InlineData("notify-send", 0, "the desktop notification command (notify-send) is not installed")]
    [InlineData("systemd-run", 0, "the user service manager (systemd) is not installed")]
    [InlineData(null, 1, "the user service manager is not running (exit code 1: Failed to connect to bus)")]
    public void Without_the_desktop_facility_it_says_once_that_reminders_are_unavailable(string? missing, int managerExit, string reason)
    {
        // With a program's name given, that program is missing and the manager answers; with null,
        // all three are installed and the manager's query fails with exit code 1.
        var desktop = new FakeDesktop { ManagerExitCode = managerExit };
        if (missing is not null)
        {
            desktop.Installed.Remove(missing);
        }

        var log = new CapturingLogSink();
        using DesktopNotificationPlugin plugin = Plugin(desktop, log);
        // Three requests meet the same obstacle, yet Single below accepts only one log line.
        plugin.SetNotification(1, 21600, "text", "title");
        plugin.RemoveNotification(1);
        plugin.SetNotification(1, 21600, "text", "title");
        Assert.True(plugin.Flush(TimeSpan.FromSeconds(10)));

        (LogLevel level, string message) line = Assert.Single(log.Lines);
        Assert.Equal((LogLevel.Warning, "Reminders are unavailable on this desktop: " + reason), line);
        // The query may have run, as in the third case, but no timer was created or stopped.
        Assert.DoesNotContain(desktop.Runs, r => r[0].EndsWith("systemd-run", StringComparison.Ordinal) || r.Contains("stop"));
        Assert.False(plugin.Available);
    }

    /// <summary>A reminder system that writes down what it was asked, or says why it cannot serve.</summary>
    private sealed class FakeSystem(string? unavailable) : IReminderSystem
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Null means the system can be used; a string is the reason it cannot, which the plugin
        /// puts in its warning.
        /// </summary>
        public string? Open()
        {
            Calls.Add("open");
            return unavailable;
        }

        /// <summary>
        /// Id 13 is refused so that one test can see both outcomes; null means the reminder was
        /// accepted.
        /// </summary>
        public string? Schedule(int id, int delaySeconds, string title, string body)
        {
            Calls.Add($"schedule {id} {delaySeconds} {title} / {body}");
            return id == 13 ? "refused" : null;
        }

        public void Cancel(int id) => Calls.Add($"cancel {id}");
    }

    [Fact]
    public void Every_system_is_opened_once_and_asked_in_order_and_its_refusal_is_logged()
    {
        var system = new FakeSystem(unavailable: null);
        var log = new CapturingLogSink();
        // The block ends before the record is compared, so calls made while disposing would show
        // up as well.
        using (var plugin = new DesktopNotificationPlugin(new Log(log), system: system))
        {
            plugin.RemoveNotification(1);
            plugin.SetNotification(1, 0, "text", "");
            plugin.SetNotification(13, 60, "text", "title");
            Assert.True(plugin.Flush(TimeSpan.FromSeconds(10)));
            // One refused reminder does not make the whole system unavailable.
            Assert.True(plugin.Available);
        }

        // The delay 0 became 1 and the empty title became XP TAVORO before the system was asked.
        // No cancel precedes a schedule here, so the stop seen in the command test is not the
        // plugin's own request.
        Assert.Equal(["open", "cancel 1", "schedule 1 1 XP TAVORO / text", "schedule 13 60 title / text"], system.Calls);
        Assert.Equal(
            [(LogLevel.Info, "reminder 1 scheduled in 1 s"), (LogLevel.Warning, "reminder 13 could not be scheduled: refused")],
            log.Lines);
    }

    [Fact]
    public void A_system_that_offers_nothing_is_said_once_and_never_asked_again()
    {
        var system = new FakeSystem("Windows shows reminders only for a game installed with its Start-menu entry");
        var log = new CapturingLogSink();
        using var plugin = new DesktopNotificationPlugin(new Log(log), system: system);
        plugin.SetNotification(1, 21600, "text", "title");
        plugin.RemoveNotification(1);
        Assert.True(plugin.Flush(TimeSpan.FromSeconds(10)));
        // After the refusal neither the schedule nor the cancel reaches the system.
        Assert.Equal(["open"], system.Calls);
        Assert.Equal([(LogLevel.Warning, "Reminders are unavailable on this desktop: Windows shows reminders only for a game installed with its Start-menu entry")], log.Lines);
        Assert.False(plugin.Available);
    }

    /// <summary>
    /// The second case tries to close the text element and add an image, and its body already holds
    /// an entity: "&amp;amp;" must become "&amp;amp;amp;" so that the player sees it as typed.
    /// </summary>
    [Theory]
    [InlineData("XP TAVORO", "Come back", "<text>XP TAVORO</text><text>Come back</text>")]
    [InlineData("a</text><image src=\"file:///x\"/><text>", "<b>&amp;", "<text>a&lt;/text&gt;&lt;image src=&quot;file:///x&quot;/&gt;&lt;text&gt;</text><text>&lt;b&gt;&amp;amp;</text>")]
    public void A_toasts_texts_stay_texts(string title, string body, string texts)
    {
        string xml = WindowsToastReminders.ToastXml(title, body);
        Assert.Equal("<toast><visual><binding template=\"ToastGeneric\">" + texts + "</binding></visual></toast>", xml);
        // Parsing proves the XML well formed, and the count proves that no title or body added an
        // element of its own.
        Assert.Equal(2, System.Xml.Linq.XDocument.Parse(xml).Descendants("text").Count());
        Assert.True(WindowsToastReminders.ToastId(int.MaxValue).Length <= 16);
    }
}
