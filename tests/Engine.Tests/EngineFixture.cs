/*
 * Wraps a HeadlessHost so that a test can describe scenes in lambdas, boot one and step through
 * frames without a window. The usual order is to construct the fixture, register scenes with
 * Scene, call Boot, then drive Host. Probe is the component those scenes carry to record its
 * callbacks in a list and to run test code in the middle of a frame.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Injection;

namespace Engine.Tests;

/// <summary>A headless runtime with scenes built by the test, on a portrait canvas of 540 by 960 units.</summary>
public sealed class EngineFixture : IDisposable
{
    public const string PlayerClassName = "com.example.engine.Player";

    public EngineFixture() => Host = new HeadlessHost(Canvas, PlayerClassName);

    public static CanvasSize Canvas => new(540, 960);

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    /// <summary>
    /// Stores the builder under the name; objects it creates do not exist until that scene is
    /// loaded.
    /// </summary>
    public void Scene(string name, Action<Scene> build) => Runtime.Scenes.Register(name, build);

    /// <summary>
    /// Bindings made in install land in the runtime's project container. Without install the
    /// container gets none from the test.
    /// </summary>
    public void Boot(string firstScene, Action<DiContainer>? install = null)
    {
        Host.Boot(new DelegateInstaller(install ?? (_ => { })), firstScene);
    }

    public void Dispose() => Host.Dispose();

    private sealed class DelegateInstaller : ScopeInstaller
    {
        private readonly Action<DiContainer> _install;

        public DelegateInstaller(Action<DiContainer> install) => _install = install;

        public override void InstallBindings() => _install(Container);
    }
}

/// <summary>Writes each lifecycle step it receives into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Starts as a list of its own. Give several components the same list to compare their order.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public string Id { get; set; } = "probe";

    public Action<Probe>? OnStart { get; set; }

    /// <summary>
    /// Called after the entry is written, so a hook that throws still leaves its update in the
    /// journal. A hook may replace or clear itself while it runs.
    /// </summary>
    public Action<Probe>? OnUpdate { get; set; }

    protected internal override void Start()
    {
        Journal.Add($"{Id}.start");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        Journal.Add($"{Id}.update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void OnApplicationPause(bool paused) => Journal.Add($"{Id}.pause({paused})");

    protected internal override void OnApplicationQuit() => Journal.Add($"{Id}.quit");

    protected internal override void OnDestroy() => Journal.Add($"{Id}.destroy");
}
