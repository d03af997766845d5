using Engine.Core;
using Platform.Notifications;
using Tavoro.Script;

/// <summary>
/// How a host supplies the notification plugin: the desktop one, registered on the runtime's plugin
/// bridge under the publisher's Java name. Call before booting; dispose it after the runtime has quit,
/// so that a reminder asked for just before quitting still reaches the desktop.
/// </summary>
public static class NotificationPluginHost
{
    public static DesktopNotificationPlugin Install(Runtime runtime) =>
        DesktopNotificationPlugin.Register(runtime.Plugins, PublisherSettings.PluginPackagePrefix, runtime.Log);
}
