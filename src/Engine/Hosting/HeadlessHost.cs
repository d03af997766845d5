using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Injection;
using Engine.Input;
using Engine.Rendering;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>
/// Runs the real frame loop with no window: a manual clock, injected pointer events, a settable local
/// time, a switchable network report, captured log lines and off-screen rendering to PNG. The URL opener,
/// the clipboard and the audio are fakes that write down what they were given. The game names its canvas and the
/// Java name of the engine's player class, as it does for its window.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(CanvasSize canvas, string playerClassName, IPreferences? preferences = null, string? assetsRoot = null, DateTime? localNow = null)
    {
        Clock = new ManualClock();
        LogCapture = new CapturingLogSink();
        LocalClock = new SettableLocalClock(localNow ?? new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Unspecified));
        Network = new SwitchableNetwork();
        UrlOpener = new RecordingUrlOpener();
        Clipboard = new MemoryClipboard();
        Audio = new RecordingAudio();
        Preferences = preferences ?? new MemoryPreferences();
        var mainThread = new MainThreadQueue();
        FileDialog = new ScriptedFileDialog(mainThread);
        Runtime = new Runtime(new RuntimeOptions
        {
            MainThread = mainThread,
            FileDialog = FileDialog,
            Clock = Clock,
            Log = new Log(LogCapture),
            Preferences = Preferences,
            Resources = new Resources(assetsRoot ?? Engine.Core.Resources.DefaultAssetsRoot),
            Canvas = canvas,
            PlayerClassName = playerClassName,
            Network = Network,
            LocalClock = LocalClock,
            UrlOpener = UrlOpener,
            Clipboard = Clipboard,
            Audio = Audio,
        });
    }

    public Runtime Runtime { get; }

    /// <summary>The desktop's file dialog, answering as a test says.</summary>
    public ScriptedFileDialog FileDialog { get; }

    public ManualClock Clock { get; }

    public CapturingLogSink LogCapture { get; }

    public SettableLocalClock LocalClock { get; }

    public SwitchableNetwork Network { get; }

    public RecordingUrlOpener UrlOpener { get; }

    public MemoryClipboard Clipboard { get; }

    public RecordingAudio Audio { get; }

    public IPreferences Preferences { get; }

    /// <summary>Seconds the manual clock moves per frame in <see cref="Step"/>; 60 frames a second by default.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    public Scene Scene => Runtime.ActiveScene ?? throw new InvalidOperationException("no scene is loaded");

    public void Boot(ScopeInstaller projectInstaller, string firstScene)
    {
        Runtime.Boot(projectInstaller, firstScene);
        Step();
    }

    /// <summary>Runs <paramref name="frames"/> frames, moving the clock by <see cref="FrameSeconds"/> before each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            Runtime.Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        if (!condition())
        {
            throw new TimeoutException($"not reached within {maxFrames} frames: {what ?? "condition"}");
        }
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of game time.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);
        Step(Math.Max(1, frames));
    }

    /// <summary>Queues a tap (press and release) on the centre of the object's graphic.</summary>
    public void Tap(GameObject target, int pointerId = PointerEvent.MousePointerId)
    {
        Runtime.Input.EnqueueTap(CanvasPointOf(target), pointerId);
    }

    public void TapAt(Vector2 canvasPoint, int pointerId = PointerEvent.MousePointerId) => Runtime.Input.EnqueueTap(canvasPoint, pointerId);

    /// <summary>Where the object's centre lies on the canvas.</summary>
    public Vector2 CanvasPointOf(GameObject target) => Runtime.Canvas.WorldToCanvas(target.Transform.Position);

    /// <summary>The current frame as PNG; by default one pixel per canvas unit.</summary>
    public byte[] RenderPng(int? width = null, int? height = null)
    {
        (int w, int h) = Renderer.PixelSize(Runtime.Canvas);
        return Renderer.RenderPng(Runtime, width ?? w, height ?? h);
    }

    public void SaveScreenshot(string path, int? width = null, int? height = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, RenderPng(width, height));
    }

    public void Quit() => Runtime.Quit();

    public void Dispose()
    {
        if (!Runtime.HasQuit)
        {
            Runtime.Quit();
        }
    }
}
