using Engine.Core;
using Engine.Storage;
using Platform.Ads;
using Platform.GameServices;
using Platform.GameServices.Local;
using Platform.GameServices.Online;
using Platform.Notifications;
using Platform.Sharing;
using Tavoro.Script;

namespace Tavoro;

/// <summary>
/// The outside systems as the desktop provides them, set up for a runtime in one place: the game-services
/// platform (the online one when a server was chosen, else the local one on the data folder; the choice
/// is written in the log), and the publisher's notification and share plugins on the runtime's plugin
/// bridge under the publisher's Java names. Online, the demo ad network is made here too, handing each
/// reward it grants to the online platform, which sends the signed receipt with its next score post. <see cref="Host"/> is what the game's
/// app-wide installer receives. Install before booting; dispose after the runtime has quit, so that
/// what was asked at quit (a score report, a reminder) is finished before they let go.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    private readonly IDisposable _gameServices;
    private readonly AdNetwork? _adNetwork;
    private readonly DesktopNotificationPlugin _notifications;
    private readonly DesktopSharePlugin _shares;

    private DesktopServices(IGameServices gameServices, AdNetwork? adNetwork, AdNetworkOptions? adOptions, DesktopNotificationPlugin notifications, DesktopSharePlugin shares, GameSettings? settings)
    {
        _gameServices = (IDisposable)gameServices;
        _adNetwork = adNetwork;
        _notifications = notifications;
        _shares = shares;
        Host = new HostServices { GameServices = gameServices, AdNetwork = adNetwork, AdNetworkOptions = adNetwork is null ? adOptions : null, Settings = settings ?? new GameSettings() };
    }

    /// <summary>What the game's composition receives.</summary>
    public HostServices Host { get; }

    /// <summary>
    /// Reads the local platform's configuration from the assets and opens its score outbox in the data
    /// folder: the part of making the local platform that needs no runtime, so a start-up does it on a
    /// worker while the window opens. Any thread.
    /// </summary>
    /// <exception cref="MissingResourceException">The platform's shipped configuration is missing or unreadable.</exception>
    /// <exception cref="StorageException">The outbox in <paramref name="dataFolder"/> cannot be opened.</exception>
    public static LocalParts OpenLocalParts(string assetsRoot, string dataFolder, ILog log)
    {
        GameServicesConfig config = GameServicesConfig.Load(Path.Combine(assetsRoot, GameServicesConfig.FileName));
        return new LocalParts(config, new ScoreOutbox(dataFolder, log));
    }

    /// <param name="runtime">The runtime the platform serves.</param>
    /// <param name="dataFolder">Where the platform keeps its data.</param>
    /// <param name="choice">Which platform; none is the local one.</param>
    /// <param name="localParts">The local platform's parts (<see cref="OpenLocalParts"/>) being made on another
    /// thread, waited for here: what they met is thrown here, as if they were made here. The platform owns the
    /// outbox once they are made, whatever happens next. Null makes them here; ignored for the online platform.</param>
    /// <param name="adOptions">The demo ad network's settings, read already; null reads them when the network is made.</param>
    /// <exception cref="MissingResourceException">The platform's shipped configuration is missing or unreadable.</exception>
    /// <exception cref="IOException">The platform's data in <paramref name="dataFolder"/> cannot be opened (also <see cref="UnauthorizedAccessException"/>, <c>SqliteException</c>, <c>StorageException</c>).</exception>
    public static DesktopServices Install(Runtime runtime, string dataFolder, ServicesChoice? choice = null, Task<LocalParts>? localParts = null, AdNetworkOptions? adOptions = null, GameSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        IGameServices gameServices;
        AdNetwork? adNetwork = null;
        if (choice?.Server is { } server)
        {
            OnlineGameServices online = OnlineGameServices.Create(runtime, dataFolder, new OnlineOptions { Server = server });
            gameServices = online;
            adNetwork = new AdNetwork(runtime, adOptions ?? AdNetworkOptions.Load(runtime.Resources.AssetsRoot, runtime.Log)) { RewardReceiver = online };
            runtime.Log.Info($"game services: online at {server} (chosen by {choice.Source}); this machine's profiles in {Path.Combine(dataFolder, DeviceProfiles.FileName)}");
        }
        else
        {
            LocalParts parts = localParts?.GetAwaiter().GetResult() ?? OpenLocalParts(runtime.Resources.AssetsRoot, dataFolder, runtime.Log);
            LocalGameServices local;
            try
            {
                local = new LocalGameServices(runtime, dataFolder, parts.Config, parts.Outbox);
            }
            catch
            {
                parts.Outbox.Dispose();
                throw;
            }

            gameServices = local;
            runtime.Log.Info($"game services: local profiles in {local.DatabasePath}");
        }

        DesktopNotificationPlugin? notifications = null;
        try
        {
            notifications = DesktopNotificationPlugin.Register(runtime.Plugins, PublisherSettings.PluginPackagePrefix, runtime.Log, appId: ReverseDomainId(runtime));
            DesktopSharePlugin shares = DesktopSharePlugin.Register(runtime.Plugins, PublisherSettings.PluginPackagePrefix, runtime);
            return new DesktopServices(gameServices, adNetwork, adOptions, notifications, shares, settings);
        }
        catch
        {
            notifications?.Dispose();
            adNetwork?.Dispose();
            ((IDisposable)gameServices).Dispose();
            throw;
        }
    }

    /// <summary>The game's reverse-domain id (on Windows its reminders' AppUserModelID), or null when the settings do not say.</summary>
    private static string? ReverseDomainId(Runtime runtime)
    {
        try
        {
            string id = AppIdentity.Load(runtime.Resources.AssetsRoot).ReverseDomainId;
            return id.Length > 0 ? id : null;
        }
        catch (MissingResourceException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _gameServices.Dispose();
        _adNetwork?.Dispose();
        _shares.Dispose();
        _notifications.Dispose();
    }

    /// <summary>What the local platform needs before it can be made: its configuration and its score outbox.</summary>
    public sealed record LocalParts(GameServicesConfig Config, ScoreOutbox Outbox);
}
