using Engine.Core;
using Engine.Plugins;

namespace Tavoro.Script.Notification;

/// <summary>
/// Calls the notification plugin's static methods through the plugin bridge. A failure of the call
/// itself is a warning, any other failure (reaching the plugin, the activity, releasing) an error;
/// neither reaches the caller.
/// </summary>
public sealed class NotificationManager
{
    /// <summary>The plugin's Java class.</summary>
    public const string PlugiInClassPath = PublisherSettings.PluginPackagePrefix + ".notificationlib.NotificationController";

    /// <summary>The engine's player class, whose static field holds the app's current activity.</summary>
    public const string CurrentAntivity = EngineSettings.PlayerClassName;

    private readonly PluginBridge _bridge;
    private readonly ILog _log;

    public NotificationManager(PluginBridge bridge, ILog log)
    {
        _bridge = bridge;
        _log = log;
    }

    /// <summary>Asks the plugin to show the notification <paramref name="id"/> <paramref name="second"/> seconds from now.</summary>
    public void SetNotification(int id, int second, string text, string title)
    {
        try
        {
            using JavaClass plugin = _bridge.OpenClass(PlugiInClassPath);
            using JavaClass player = _bridge.OpenClass(CurrentAntivity);
            using JavaObject? activity = player.GetStatic<JavaObject>(EnginePlayer.CurrentActivityField);
            try
            {
                plugin.CallStatic("SetNotification", activity, id, second, text, title);
            }
            catch (Exception e)
            {
                _log.Warning("notification  " + e);
            }
        }
        catch (Exception e)
        {
            _log.Error("SetNotification " + e);
        }
    }

    /// <summary>Asks the plugin to cancel the notification <paramref name="id"/>.</summary>
    public void RemoveNotification(int id)
    {
        try
        {
            using JavaClass plugin = _bridge.OpenClass(PlugiInClassPath);
            using JavaClass player = _bridge.OpenClass(CurrentAntivity);
            using JavaObject? activity = player.GetStatic<JavaObject>(EnginePlayer.CurrentActivityField);
            try
            {
                plugin.CallStatic("RemoveNotification", activity, id);
            }
            catch (Exception e)
            {
                _log.Warning("remove notification  " + e);
            }
        }
        catch (Exception e)
        {
            _log.Error("RemoveNotification " + e);
        }
    }
}
