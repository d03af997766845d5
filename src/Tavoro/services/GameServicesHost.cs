using Engine.Core;
using Platform.GameServices;
using Platform.GameServices.Online;
using Tavoro;

/// <summary>
/// How a host supplies the game-services platform: the online platform when a server was chosen, else
/// the local platform on the data folder, registered in the engine scope so that <see cref="PlayServises"/>
/// receives it. The choice is written in the log. Call before booting; dispose the platform after the
/// runtime has quit, so that what was reported at quit is written or sent first.
/// </summary>
public static class GameServicesHost
{
    public static IDisposable Install(Runtime runtime, string dataFolder, ServicesChoice choice)
    {
        ArgumentNullException.ThrowIfNull(choice);
        if (choice.Server is { } server)
        {
            OnlineGameServices online = OnlineGameServices.Create(runtime, dataFolder, new OnlineOptions { Server = server });
            runtime.EngineContainer.BindInstance<IGameServices>(online);
            runtime.EngineContainer.BindInstance<Platform.Ads.IRewardReceiver>(online);
            runtime.Log.Info($"game services: online at {server} (from {choice.Source}); profiles of this machine in {Path.Combine(dataFolder, DeviceProfiles.FileName)}");
            return online;
        }

        LocalGameServices services = Install(runtime, dataFolder);
        runtime.Log.Info($"game services: local profiles in {services.DatabasePath}");
        return services;
    }

    /// <summary>The local platform on the data folder.</summary>
    public static LocalGameServices Install(Runtime runtime, string dataFolder)
    {
        LocalGameServices services = LocalGameServices.Create(runtime, dataFolder);
        runtime.EngineContainer.BindInstance<IGameServices>(services);
        return services;
    }
}
