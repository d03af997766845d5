/*
 * Boots the play scene on a headless host, with local game services in a temporary folder, and
 * leaves callers to step frames, tap and finally dispose it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Platform.GameServices;
using Platform.GameServices.Local;
using Tavoro.Scenes;
using Tavoro.Script;

namespace Tavoro.Bench.Desktop;

/// <summary>A headless play screen for the benchmarks: the local platform on a temporary folder, booted, started and settled.</summary>
internal sealed class PlayBench : IDisposable
{
    private readonly string _folder;
    private readonly LocalGameServices _services;

    public PlayBench(Action<Runtime>? beforeBoot = null, ProjectContextSO.Mode mode = ProjectContextSO.Mode.normal)
    {
        // The new GUID gives each instance its own folder, so no run starts from another's stored
        // data.
        _folder = Path.Combine(Path.GetTempPath(), "xp-tavoro-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Host = new HeadlessHost(EngineSettings.Canvas, EngineSettings.PlayerClassName);
        _services = LocalGameServices.Create(Host.Runtime, _folder);
        GameSetup.Register(Host.Runtime);
        // Runs before the project and scene exist, so a random seed set here already governs what
        // booting draws.
        beforeBoot?.Invoke(Host.Runtime);
        Project = new ProjectContextSO(new HostServices { GameServices = _services });
        Project.Holder.Mode = mode;
        Host.Boot(Project, PlayScene.Name);
        Host.Step(5);
        // Measured once, after five frames have run; it is not updated if the object moves later.
        ClickPoint = Host.CanvasPointOf(Host.Scene.Find("Clicks")!);
    }

    public HeadlessHost Host { get; }

    public ProjectContextSO Project { get; }

    public Runtime Runtime => Host.Runtime;

    public Vector2 ClickPoint { get; }

    public void Dispose()
    {
        Host.Dispose();
        _services.Dispose();
        // Comes last because the services work in this folder until disposed; a failed delete
        // throws to the caller.
        Directory.Delete(_folder, recursive: true);
    }
}
