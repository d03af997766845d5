/*
 * Checks that a reminder requested from the game's controller crosses the plugin bridge and ends
 * as a systemd-run command. The fixture starts without its fake plugins, so the desktop plugin can
 * register under the game's package prefix, and a recording runner takes the place of starting
 * programs.
 */
using Platform.Desktop;
using Platform.Notifications;
using Tavoro.Script;
using Tavoro.Script.Notification;

namespace Tavoro.Tests.Notifications;

public sealed class DesktopNotificationPluginTests
{
    private sealed class FakeDesktop : ICommandRunner
    {
        public List<string[]> Runs { get; } = new();

        /// <summary>
        /// Reports any program as installed, so the result does not depend on the machine.
        /// </summary>
        public string? Find(string program) => "/usr/bin/" + program;

        public CommandResult Run(string program, IReadOnlyList<string> arguments, TimeSpan? timeout = null, bool leaveRunning = false)
        {
            // Guards the list in case the plugin runs commands on another thread.
            lock (Runs)
            {
                Runs.Add([program, .. arguments]);
            }

            return new CommandResult(true, 0, string.Empty);
        }
    }

    [Fact]
    public void The_game_reaches_the_desktop_plugin_through_the_bridge()
    {
        using var game = new GameFixture(fakePlugins: false);
        var desktop = new FakeDesktop();
        using DesktopNotificationPlugin plugin = DesktopNotificationPlugin.Register(game.Runtime.Plugins, PublisherSettings.PluginPackagePrefix, game.Runtime.Log, desktop, _ => null);
        // Six hours from 10:00 is 16:00, which needs no stretch, so the delay arrives as 21600.
        game.Host.LocalClock.LocalNow = new DateTime(2026, 6, 1, 10, 0, 0);

        game.Resolve<NotificationController>().SetNotification(1, 21600, "text", "XP TAVORO");
        // Must come before Runs is read, as it waits for outstanding commands.
        Assert.True(plugin.Flush(TimeSpan.FromSeconds(10)));

        Assert.Contains(desktop.Runs, r => r[0].EndsWith("systemd-run", StringComparison.Ordinal) && r.Contains("--on-active=21600s") && r[^2] == "XP TAVORO");
        Assert.DoesNotContain(game.Log, m => m.StartsWith("SetNotification ", StringComparison.Ordinal) || m.StartsWith("notification  ", StringComparison.Ordinal));
    }
}
