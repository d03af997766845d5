using Engine.Core;
using Platform.GameServices;
using Platform.Notifications;
using Platform.Sharing;
using Tavoro.Script;

namespace Tavoro;

/// <summary>
/// The outside systems as the desktop provides them, set up for a runtime in one place: the local
/// game-services platform on the data folder, and the publisher's notification and share plugins on the
/// runtime's plugin bridge under the publisher's Java names. <see cref="Host"/> is what the game's
/// app-wide installer receives. Install before booting; dispose after the runtime has quit, so that
/// what was asked at quit (a score report, a reminder) is finished before they let go.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    private readonly LocalGameServices _gameServices;
    private readonly DesktopNotificationPlugin _notifications;
    private readonly DesktopSharePlugin _shares;

    private DesktopServices(LocalGameServices gameServices, DesktopNotificationPlugin notifications, DesktopSharePlugin shares)
    {
        _gameServices = gameServices;
        _notifications = notifications;
        _shares = shares;
        Host = new HostServices { GameServices = gameServices };
    }

    /// <summary>What the game's composition receives.</summary>
    public HostServices Host { get; }

    /// <exception cref="MissingResourceException">The platform's shipped configuration is missing or unreadable.</exception>
    /// <exception cref="IOException">The platform's data in <paramref name="dataFolder"/> cannot be opened (also <see cref="UnauthorizedAccessException"/>, <c>SqliteException</c>).</exception>
    public static DesktopServices Install(Runtime runtime, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        LocalGameServices gameServices = LocalGameServices.Create(runtime, dataFolder);
        DesktopNotificationPlugin? notifications = null;
        try
        {
            notifications = DesktopNotificationPlugin.Register(runtime.Plugins, PublisherSettings.PluginPackagePrefix, runtime.Log);
            DesktopSharePlugin shares = DesktopSharePlugin.Register(runtime.Plugins, PublisherSettings.PluginPackagePrefix, runtime);
            return new DesktopServices(gameServices, notifications, shares);
        }
        catch
        {
            notifications?.Dispose();
            gameServices.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _gameServices.Dispose();
        _shares.Dispose();
        _notifications.Dispose();
    }
}
