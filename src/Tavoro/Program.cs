using Engine.Core;
using Engine.Hosting;
using Tavoro.Scenes;

// The window host arrives with the desktop layer; until then the game runs its frames headless.
string dataFolder = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
    ? Path.Combine(xdg, "xp-tavoro")
    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "xp-tavoro");
var host = new HeadlessHost();
Platform.GameServices.LocalGameServices gameServices = GameServicesHost.Install(host.Runtime, dataFolder);
try
{
    GameSetup.Register(host.Runtime);
    host.Boot(new ProjectContextSO(), PlayScene.Name);
    host.Step(10);
    Console.WriteLine($"XP TAVORO ran {host.Runtime.FrameCount} frames on scene {host.Runtime.ActiveScene?.Name}");
}
finally
{
    host.Dispose();
    gameServices.Dispose();
}
