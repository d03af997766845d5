/*
 * Registers a recorder under the class path the game calls, so tests can read plugin calls as
 * text. Set and remove calls share one list in order of arrival, which lets a test check that the
 * removal came first. The handlers read the failure properties on each call, so a test can set
 * them after registration.
 */
using Engine.Plugins;
using Tavoro.Script.Notification;

namespace Tavoro.Tests.Notifications;

/// <summary>Stands in for the notification plugin on the bridge and writes down every call it gets.</summary>
public sealed class FakeNotificationPlugin
{
    public List<string> Calls { get; } = new();

    public List<object?> Activities { get; } = new();

    /// <summary>
    /// While set, a call still records its activity but throws before it reaches Calls.
    /// </summary>
    public Exception? SetFails { get; set; }

    public Exception? RemoveFails { get; set; }

    public static FakeNotificationPlugin Register(PluginBridge bridge)
    {
        var plugin = new FakeNotificationPlugin();
        bridge.RegisterClass(NotificationManager.PlugiInClassPath)
            .StaticMethod("SetNotification", (object? activity, int id, int second, string text, string title) =>
            {
                plugin.Activities.Add(activity);
                if (plugin.SetFails is { } e)
                {
                    throw e;
                }

                // For example "set 1 21600 text | title"; tests compare this text exactly.
                plugin.Calls.Add($"set {id} {second} {text} | {title}");
            })
            .StaticMethod("RemoveNotification", (object? activity, int id) =>
            {
                plugin.Activities.Add(activity);
                if (plugin.RemoveFails is { } e)
                {
                    throw e;
                }

                plugin.Calls.Add($"remove {id}");
            });
        return plugin;
    }
}
