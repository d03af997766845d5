using Engine.Core;
using Engine.Hosting;
using Platform.Ads;
using Platform.GameServices;
using Platform.GameServices.Local;
using Tavoro.Scenes;
using Tavoro.Script;

namespace Tavoro.Tests;

/// <summary>
/// A headless run of the game with its own project scope. The game-services platform is the local one
/// on a temporary data folder (removed afterwards) unless <c>gameServices</c> supplies another. With
/// <c>signedInPlayer</c>, that folder holds a remembered profile of that name, signed in silently at start.
/// <c>preferences</c> replaces the host's store in memory; <c>canvas</c> the portrait canvas. <c>prepareHost</c> runs on the new host before anything is registered (to seed the shared random, say).
/// The publisher's notification and share plugins are stood in for on the plugin bridge by fakes that
/// write down their calls (<see cref="Notifications"/>, <see cref="Shares"/>), unless <c>fakePlugins</c> is false.
/// <c>adNetwork</c> makes the host's own ad network (after <c>prepareHost</c>); without it the game runs the demo network.
/// The platform and the network reach the game as a host does it: through the installer's <see cref="HostServices"/>.
/// </summary>
public sealed class GameFixture : IDisposable
{
    private readonly string? _tempFolder;

    public GameFixture(string firstScene = PlayScene.Name, Action<ProjectContextSO>? prepare = null, Func<Runtime, IGameServices>? gameServices = null, string? signedInPlayer = null, Action<HeadlessHost>? prepareHost = null, bool fakePlugins = true, Func<HeadlessHost, AdNetwork>? adNetwork = null, Engine.Storage.IPreferences? preferences = null, CanvasSize? canvas = null)
    {
        Host = new HeadlessHost(canvas ?? EngineSettings.Canvas, EngineSettings.PlayerClassName, preferences);
        prepareHost?.Invoke(Host);
        if (fakePlugins)
        {
            Notifications = Tavoro.Tests.Notifications.FakeNotificationPlugin.Register(Host.Runtime.Plugins);
            Shares = Tavoro.Tests.Sharing.FakeSharePlugin.Register(Host.Runtime.Plugins);
        }

        if (gameServices is null)
        {
            _tempFolder = Path.Combine(Path.GetTempPath(), "xp-tavoro-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_tempFolder);
            if (signedInPlayer is not null)
            {
                using LocalGameStore store = LocalGameStore.InFolder(_tempFolder);
                Player = store.CreateProfile(signedInPlayer);
                store.Remember(Player.UserId);
            }

            LocalServices = LocalGameServices.Create(Host.Runtime, _tempFolder);
            GameServices = LocalServices;
        }
        else
        {
            GameServices = gameServices(Host.Runtime);
            LocalServices = GameServices as LocalGameServices;
        }

        GameSetup.Register(Host.Runtime);
        Project = new ProjectContextSO(new HostServices { GameServices = GameServices, AdNetwork = adNetwork?.Invoke(Host) });
        prepare?.Invoke(Project);
        Host.Boot(Project, firstScene);
        if (signedInPlayer is not null)
        {
            SettlePlatform();
        }
    }

    /// <summary>The fake notification plugin on the bridge, unless the fixture was asked for none.</summary>
    public Tavoro.Tests.Notifications.FakeNotificationPlugin? Notifications { get; }

    /// <summary>The fake share plugin on the bridge, unless the fixture was asked for none.</summary>
    public Tavoro.Tests.Sharing.FakeSharePlugin? Shares { get; }

    /// <summary>The remembered player the fixture prepared, if any.</summary>
    public UserProfile? Player { get; }

    /// <summary>The temporary data folder of the local platform, when the fixture made it.</summary>
    public string? DataFolder => _tempFolder;

    public HeadlessHost Host { get; }

    public ProjectContextSO Project { get; }

    /// <summary>The platform the game talks to.</summary>
    public IGameServices GameServices { get; }

    /// <summary>The local platform, when the fixture made it (or was given one).</summary>
    public LocalGameServices? LocalServices { get; }

    public ProjectContextSO.GlobalHolder Holder => Project.Holder;

    public Runtime Runtime => Host.Runtime;

    public T Resolve<T>() => Runtime.ProjectContainer!.Resolve<T>();

    public GameObject Find(string name) => Host.Scene.Find(name) ?? throw new InvalidOperationException($"no object {name}");

    public IEnumerable<string> Log => Host.LogCapture.Messages;

    /// <summary>
    /// Runs a frame (delivering queued input), lets the platform finish what it was asked, and runs frames
    /// until its answers have reached the game.
    /// </summary>
    public void SettlePlatform(int frames = 2)
    {
        LocalServices?.Flush();
        Host.Step();
        LocalServices?.Flush();
        Host.Step(frames);
    }

    public void Dispose()
    {
        Host.Dispose();
        (GameServices as IDisposable)?.Dispose();
        if (_tempFolder is not null)
        {
            try
            {
                Directory.Delete(_tempFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
