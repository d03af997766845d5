using Engine.Core;
using Platform.GameServices;

/// <summary>
/// How a host supplies the game-services platform: the local platform on the data folder, registered
/// in the engine scope so that <see cref="PlayServises"/> receives it. Call before booting; dispose the
/// platform after the runtime has quit, so that what was reported at quit is written first.
/// </summary>
public static class GameServicesHost
{
    public static LocalGameServices Install(Runtime runtime, string dataFolder)
    {
        LocalGameServices services = LocalGameServices.Create(runtime, dataFolder);
        runtime.EngineContainer.BindInstance<IGameServices>(services);
        return services;
    }
}
