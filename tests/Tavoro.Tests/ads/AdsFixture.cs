using Engine.Core;
using Engine.Hosting;
using Platform.Ads;
using Tavoro.Scenes;
using Tavoro.Script.AdsManager;

namespace Tavoro.Tests.Ads;

/// <summary>
/// A headless run of the game with a demo ad network of the test's choosing on the manual clock.
/// Every frame is followed by a catch-up with the network's thread, so an answer due at a time of
/// the clock reaches the game in the frame after the one in which that time was passed.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    /// <summary>A scene with nothing in it: for the ad manager on its own, and to leave the play screen.</summary>
    public const string EmptyScene = "Empty";

    private AdNetwork? _network;

    public AdsFixture(string firstScene = PlayScene.Name, Action<AdNetworkOptions>? options = null, long score = 0)
    {
        Game = new GameFixture(
            firstScene,
            prepare: p => p.Holder.Score = score,
            prepareHost: host => host.Runtime.Scenes.Register(EmptyScene, _ => { }),
            adNetwork: host =>
            {
                var settings = new AdNetworkOptions { Clock = host.Clock, Seed = 7 };
                options?.Invoke(settings);
                _network = new AdNetwork(host.Runtime, settings);
                return _network;
            });
        Network.CatchUp();
    }

    /// <summary>The shared game fixture underneath: the local game-services platform and the plugin fakes.</summary>
    public GameFixture Game { get; }

    public HeadlessHost Host => Game.Host;

    public AdNetwork Network => _network!;

    public ProjectContextSO Project => Game.Project;

    public ProjectContextSO.GlobalHolder Holder => Project.Holder;

    public Runtime Runtime => Host.Runtime;

    public AdsManager Ads => Resolve<AdsManager>();

    public IEnumerable<string> Log => Host.LogCapture.Messages;

    public T Resolve<T>() => Runtime.ProjectContainer!.Resolve<T>();

    public GameObject Find(string name) => Host.Scene.Find(name) ?? throw new InvalidOperationException($"no object {name}");

    public AdVideoOverlay? Overlay => Runtime.PersistentScene.Find(AdVideoOverlay.ObjectName)?.GetComponent<AdVideoOverlay>();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            Network.CatchUp();
        }
    }

    public void StepSeconds(double seconds) => Step(Math.Max(1, (int)Math.Ceiling((seconds / Host.FrameSeconds) - 1e-9)));

    public void StepUntil(Func<bool> condition, double maxSeconds = 30, string? what = null)
    {
        int frames = (int)Math.Ceiling(maxSeconds / Host.FrameSeconds);
        for (int i = 0; i < frames && !condition(); i++)
        {
            Step();
        }

        if (!condition())
        {
            throw new TimeoutException($"not reached within {maxSeconds} s of game time: {what ?? "condition"}");
        }
    }

    /// <summary>Taps an object and runs the frame that delivers the tap.</summary>
    public void Tap(GameObject target)
    {
        Host.Tap(target);
        Step();
    }

    /// <summary>Requests an ad as a screen would and waits until it has loaded.</summary>
    public void LoadAdAndWait()
    {
        Ads.LoadAd();
        StepUntil(Ads.CheckIfIsLoaded, what: "an ad loaded");
    }

    public void Dispose()
    {
        Game.Dispose();
        Network.Dispose();
    }
}
