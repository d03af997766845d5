using Engine.Core;
using Engine.Hosting;
using Tavoro.Scenes;

// The window host arrives with the desktop layer; until then the game runs its frames headless.
using var host = new HeadlessHost();
GameSetup.Register(host.Runtime);
host.Boot(new ProjectContextSO(), PlayScene.Name);
host.Step(10);
Console.WriteLine($"XP TAVORO ran {host.Runtime.FrameCount} frames on scene {host.Runtime.ActiveScene?.Name}");
