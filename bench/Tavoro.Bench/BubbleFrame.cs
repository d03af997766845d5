using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Storage;
using Platform.GameServices;
using Platform.GameServices.Local;
using SkiaSharp;
using Tavoro.Scenes;
using Tavoro.Script;
using Tavoro.Script.SuperMode;
using static ProjectContextSO;

namespace Tavoro.Bench;

/// <summary>
/// The play screen in bubble mode, headless, held in a steady state: six live bubbles (a bubble that
/// nears the leave line is lifted back to the top) and, when asked, always a particle in flight
/// (a new flight starts whenever the last one arrived). A burst frame taps the target down from 1,
/// then hands the pooled bubble back to play so six stay live. As in the game, a player is signed in
/// to the local game-services platform (so a burst posts its score), the save goes to a real
/// preferences store, and the log to a file.
/// </summary>
public sealed class BubbleFrame : IDisposable
{
    public const int LiveBubbles = 6;

    private static readonly FieldInfo ManagerField = typeof(PlayMenuManager).GetField("BubbleManager", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly string _folder;
    private readonly LocalGameServices _services;
    private readonly GameObject _clicks;
    private readonly Renderer _renderer;
    private readonly SKSurface _surface;
    private readonly FileLogSink _logFile;
    private readonly SqlitePreferences _preferences;

    public BubbleFrame(int seed = 5)
    {
        _folder = Path.Combine(Path.GetTempPath(), "tavoro-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        using (LocalGameStore store = LocalGameStore.InFolder(_folder))
        {
            store.Remember(store.CreateProfile("Bench").UserId);
        }

        // Log as the game does, to a file, instead of keeping every line in memory as tests do.
        _logFile = new FileLogSink(Path.Combine(_folder, "bench.log"));
        _preferences = new SqlitePreferences(_folder, new Log(_logFile));
        Host = new HeadlessHost(EngineSettings.Canvas, EngineSettings.PlayerClassName, _preferences);
        Host.Runtime.Log.RemoveSink(Host.LogCapture);
        Host.Runtime.Log.AddSink(_logFile);
        Host.Runtime.Random.Seed(seed);
        _services = LocalGameServices.Create(Host.Runtime, _folder);
        GameSetup.Register(Host.Runtime);
        var project = new ProjectContextSO(new HostServices { GameServices = _services });
        project.Holder.Mode = Mode.bubble;
        Host.Boot(project, PlayScene.Name);
        Host.StepUntil(() => { _services.Flush(); return _services.IsAuthenticated; }, 600, "the silent sign-in");
        Holder = project.Holder;

        PlayMenuManager screen = Host.Scene.Roots.Select(r => r.GetComponent<PlayMenuManager>()).First(m => m is not null)!;
        Manager = (BubbleManager)ManagerField.GetValue(screen)!;
        while (Manager.Bubbles.Count < LiveBubbles)
        {
            Manager.AddBubbles();
        }

        while (Manager.Bubbles.Count > LiveBubbles)
        {
            Manager.Bubbles[0].Destroy();
        }

        Generator = Host.Scene.Find(nameof(EmotionGenerator))!.GetComponent<EmotionGenerator>()!;
        _clicks = Host.Scene.Find("Clicks")!;
        _renderer = new Renderer(FontSet.For(Host.Runtime.Resources.AssetsRoot));
        _surface = SKSurface.Create(new SKImageInfo((int)EngineSettings.CanvasWidth, (int)EngineSettings.CanvasHeight));
        Host.Step(2);
    }

    public HeadlessHost Host { get; }

    public GlobalHolder Holder { get; }

    public BubbleManager Manager { get; }

    public EmotionGenerator Generator { get; }

    /// <summary>One frame; with <paramref name="flying"/>, a particle is in flight during it.</summary>
    public void Frame(bool flying)
    {
        KeepSteady(flying);
        Host.Step();
    }

    /// <summary>One frame in which a tap bursts the target bubble (and starts its particle's flight).</summary>
    public void BurstFrame()
    {
        KeepSteady(flying: false);
        ((Bubble)Manager.Bubbles[^1]).Count = 1;
        Host.Tap(_clicks);
        Host.Step();

        // Back to six live: the burst bubble comes straight back from the pool, as a batch would reuse it.
        AbstractBubbleFactory back = Manager.Pool[^1];
        Manager.Pool.RemoveAt(Manager.Pool.Count - 1);
        back.ReUse();
        Manager.Bubbles.Add(back);
    }

    /// <summary>Waits until the game-services platform's worker has done what it was asked (its answers land in the next frame).</summary>
    public void Settle() => _services.Flush();

    /// <summary>The scores the platform has accepted and not yet written to its leaderboard.</summary>
    public IReadOnlyList<UnsentScore> Unsent => _services.Unsent;

    /// <summary>One frame in which a tap lowers the target's count and bursts nothing.</summary>
    public void TapFrame()
    {
        KeepSteady(flying: false);
        ((Bubble)Manager.Bubbles[^1]).Count = 10;
        Host.Tap(_clicks);
        Host.Step();
    }

    /// <summary>Draws the current frame into an off-screen surface.</summary>
    public void Draw() => _renderer.Draw(Host.Runtime, _surface.Canvas, (int)EngineSettings.CanvasWidth, (int)EngineSettings.CanvasHeight);

    public byte[] Png() => Host.RenderPng();

    private void KeepSteady(bool flying)
    {
        // The capture keeps every line; a steady run must not grow it without end.
        Host.LogCapture.Clear();
        foreach (AbstractBubbleFactory bubble in Manager.Bubbles)
        {
            Vector3 p = bubble.Transform.LocalPosition;
            if (p.Y < -900f)
            {
                bubble.Transform.LocalPosition = p with { Y = 0f };
            }
        }

        if (flying && !AnyFlying())
        {
            Generator.ShowSuccessEmotion(Manager.Bubbles[0].GameObject);
        }
    }

    private bool AnyFlying()
    {
        foreach (FlyMover p in Generator.FlyParticl)
        {
            if (p.GameObject.ActiveSelf)
            {
                return true;
            }
        }

        return false;
    }

    public void Dispose()
    {
        _surface.Dispose();
        Host.Dispose();
        _services.Dispose();
        _preferences.Dispose();
        _logFile.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
