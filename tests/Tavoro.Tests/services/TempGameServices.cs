using Engine.Core;
using Platform.GameServices;

namespace Tavoro.Tests.Services;

/// <summary>
/// The local game-services platform on a temporary data folder, registered in a runtime's engine scope;
/// for fixtures that build their own host. Dispose after the runtime has quit: it lets the platform
/// finish and removes the folder.
/// </summary>
public sealed class TempGameServices : IDisposable
{
    private TempGameServices(Runtime runtime)
    {
        Folder = Path.Combine(Path.GetTempPath(), "xp-tavoro-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Services = LocalGameServices.Create(runtime, Folder);
        runtime.EngineContainer.BindInstance<IGameServices>(Services);
    }

    public string Folder { get; }

    public LocalGameServices Services { get; }

    public static TempGameServices Install(Runtime runtime) => new(runtime);

    public void Dispose()
    {
        Services.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
