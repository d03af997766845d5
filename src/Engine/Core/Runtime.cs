using Engine.Device;
using Engine.Injection;
using Engine.Input;
using Engine.Plugins;
using Engine.Storage;

namespace Engine.Core;

/// <summary>What the runtime is made of; the hosts fill it (the window with real devices, tests with fakes).</summary>
public sealed class RuntimeOptions
{
    public required IClock Clock { get; init; }

    public required Log Log { get; init; }

    public required IPreferences Preferences { get; init; }

    public required Resources Resources { get; init; }

    /// <summary>The logical canvas the game's scenes are laid out on when the runtime starts; the host may change it (<see cref="Runtime.SetCanvas"/>).</summary>
    public required CanvasSize Canvas { get; init; }

    /// <summary>The text scale the runtime starts with (1 = as laid out; see <see cref="Runtime.TextScale"/>).</summary>
    public float TextScale { get; init; } = 1f;

    /// <summary>The Java name under which the engine's player class (holding the current activity) is registered on the plugin bridge.</summary>
    public required string PlayerClassName { get; init; }

    public INetworkReachability Network { get; init; } = new SwitchableNetwork();

    public ILocalClock LocalClock { get; init; } = new SystemLocalClock();

    public required IUrlOpener UrlOpener { get; init; }

    public required IClipboard Clipboard { get; init; }

    public IAudio Audio { get; init; } = new SilentAudio();

    /// <summary>The desktop's file dialog; without one, every request answers that there is none.</summary>
    public IFileDialog? FileDialog { get; init; }

    public MainThreadQueue MainThread { get; init; } = new();

    public PluginBridge Plugins { get; init; } = new();
}

/// <summary>
/// The engine: scenes, the frame loop, game time, timed tasks, input and the container's root scope.
/// Everything here runs on one main thread; other threads reach it only through <see cref="MainThread"/>.
/// </summary>
public sealed class Runtime
{
    private readonly List<Component> _frameComponents = new();

    /// <summary>The components of <see cref="_frameComponents"/> that have a per-frame step, in the same order.</summary>
    private readonly List<Component> _updating = new();

    // What _frameComponents was collected for (the trees' HierarchyVersion and the active scene), and the
    // HierarchyVersion at which the last start pass found nothing to start: while the trees hold still, the
    // frame neither walks them for its components nor looks for new ones to start.
    private int _collectedAt;
    private Scene? _collectedFor;
    private IFileDialog? _fileDialog;
    private bool _collected;
    private int _nothingToStartAt = -1;
    private readonly List<GameObject> _toDestroy = new();
    private IFramePresenter? _presenter;
    private bool _quitting;
    private CanvasSize _canvas;
    private CanvasSize _askedCanvas;
    private float _textScale;
    private float _askedTextScale;

    public Runtime(RuntimeOptions options)
    {
        Options = options;
        Log = options.Log;
        _canvas = _askedCanvas = options.Canvas;
        _textScale = _askedTextScale = CheckTextScale(options.TextScale);
        Time = new GameTime(options.Clock);
        Coroutines = new CoroutineScheduler(this);
        Input = new EventSystem(this);
        Comfort = new Comfort(VisualVersion);
        Resources = options.Resources;
        Preferences = options.Preferences;
        MainThread = options.MainThread;
        PersistentScene = new Scene("(persistent)") { Runtime = this };

        // The root scope holds the engine's own services; the game's scopes are its children.
        EngineContainer = new DiContainer(null, this);
        EngineContainer.BindInstance(this);
        EngineContainer.BindInstance<ILog>(Log);
        EngineContainer.BindInstance(Log);
        EngineContainer.BindInstance(Preferences);
        EngineContainer.BindInstance(Random);
        EngineContainer.BindInstance(Json);
        EngineContainer.BindInstance(FileDialog);
        EngineContainer.BindInstance<IMainThread>(MainThread);
        EngineContainer.BindInstance(options.Network);
        EngineContainer.BindInstance(options.LocalClock);
        EngineContainer.BindInstance(options.UrlOpener);
        EngineContainer.BindInstance(options.Clipboard);
        EngineContainer.BindInstance(options.Audio);
        EngineContainer.BindInstance(options.Plugins);
        EngineContainer.BindInstance(Resources);
        EngineContainer.BindInstance(Scenes);
        EngineContainer.BindInstance(Time);
        EngineContainer.BindInstance<IScreenCapture>(new RuntimeScreenCapture(this));

        // Plugins find the app's activity in the engine's player class, as on Android.
        EnginePlayer.Register(options.Plugins, options.PlayerClassName, new EngineActivity(this));
    }

    public RuntimeOptions Options { get; }

    /// <summary>
    /// The logical canvas the scenes are laid out on now. It changes only in a frame's
    /// <see cref="FramePhase.Layout"/> phase, together with <see cref="LayoutChanged"/>, so a frame's input,
    /// steps and drawing all see one canvas.
    /// </summary>
    public CanvasSize Canvas => _canvas;

    /// <summary>
    /// How much larger than laid out the text is drawn (1 to 2; the player's UI scale). Every
    /// <see cref="Engine.UI.Text"/> sizes its letters through <see cref="Engine.UI.UiScale.TextSize"/>
    /// with it, and layouts size their boxes by the same curve. Set on the main thread: the new value
    /// reads back at once, and takes effect (with <see cref="LayoutChanged"/>) in the next frame's
    /// <see cref="FramePhase.Layout"/> phase; until then <see cref="AppliedTextScale"/> is the one drawn.
    /// </summary>
    public float TextScale
    {
        get => _askedTextScale;
        set
        {
            CheckMainThread();
            _askedTextScale = CheckTextScale(value);
        }
    }

    /// <summary>The text scale this frame's layout and drawing use (<see cref="TextScale"/> once applied).</summary>
    public float AppliedTextScale => _textScale;

    /// <summary>
    /// Raised on the main thread in a frame's <see cref="FramePhase.Layout"/> phase (after posted work,
    /// before input), at most once a frame, when <see cref="Canvas"/> or the applied text scale changed.
    /// A screen subscribes while it lives and unsubscribes when it is destroyed (or uses
    /// <see cref="Engine.UI.Layout.Follow"/>, which ties both to an object), and lays its objects out again in
    /// place: focus, open popups and typed text stay as they are. A failing handler is logged and does not
    /// stop the others.
    /// </summary>
    public event Action? LayoutChanged;

    /// <summary>Counts the changes of the canvas or the applied text scale (each raise of <see cref="LayoutChanged"/>).</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>
    /// Asks for another canvas (the host's window changed shape); on the main thread. It takes effect in the
    /// next frame's <see cref="FramePhase.Layout"/> phase; asking again before then keeps only the last one.
    /// </summary>
    public void SetCanvas(CanvasSize canvas)
    {
        CheckMainThread();
        _askedCanvas = canvas;
    }

    public Log Log { get; }

    public GameTime Time { get; }

    public CoroutineScheduler Coroutines { get; }

    public EventSystem Input { get; }

    public SharedRandom Random { get; } = new();

    /// <summary>This runtime's JSON serialiser: the record types it is told of (<see cref="Json.AddTypes"/>) are its own.</summary>
    public Json Json { get; } = new();

    /// <summary>The player's comfort switches (reduced motion, no flashing) that animations read as they play.</summary>
    public Comfort Comfort { get; }

    /// <summary>Changes to what this runtime's scenes show; the renderer draws nothing while it and <see cref="HierarchyVersion"/> stand.</summary>
    public VisualVersion VisualVersion { get; } = new();

    /// <summary>Changes to this runtime's object trees.</summary>
    public HierarchyVersion HierarchyVersion { get; } = new();

    public SceneManager Scenes { get; } = new();

    public Resources Resources { get; }

    public IPreferences Preferences { get; }

    public MainThreadQueue MainThread { get; }

    public INetworkReachability Network => Options.Network;

    public ILocalClock LocalClock => Options.LocalClock;

    public IFileDialog FileDialog => _fileDialog ??= Options.FileDialog ?? new NoFileDialog(MainThread);

    public IUrlOpener UrlOpener => Options.UrlOpener;

    public IClipboard Clipboard => Options.Clipboard;

    public IAudio Audio => Options.Audio;

    public PluginBridge Plugins => Options.Plugins;

    /// <summary>Objects that outlive scene switches (those the app-wide scope makes).</summary>
    public Scene PersistentScene { get; }

    public Scene? ActiveScene { get; private set; }

    public DiContainer EngineContainer { get; }

    /// <summary>The app-wide scope, built once by <see cref="Boot"/>.</summary>
    public DiContainer? ProjectContainer { get; private set; }

    public long FrameCount { get; private set; }

    public bool IsPaused { get; private set; }

    public bool HasQuit { get; private set; }

    /// <summary>Where a frame is drawn and presented (<see cref="FramePhase.Draw"/>). Null draws nothing.</summary>
    public IFramePresenter? Presenter
    {
        get => _presenter;
        set => _presenter = value;
    }

    /// <summary>
    /// Builds the app-wide scope once with <paramref name="projectInstaller"/> (its eager and initialisable
    /// services are made now, before any scene component starts) and asks for the first scene.
    /// </summary>
    public void Boot(ScopeInstaller projectInstaller, string firstScene)
    {
        if (ProjectContainer is not null)
        {
            throw new InvalidOperationException("the app-wide scope is built only once");
        }

        MainThread.BindToCurrentThread();
        DiContainer project = EngineContainer.CreateSubContainer();
        projectInstaller.Container = project;
        projectInstaller.InstallBindings();
        ProjectContainer = project;
        project.Build();
        Scenes.LoadScene(firstScene);
    }

    /// <summary>
    /// One frame: every <see cref="FramePhase"/> in the order the enum declares them, from
    /// <see cref="FramePhase.SceneSwitch"/> to <see cref="FramePhase.Destroy"/>.
    /// </summary>
    public void Frame()
    {
        if (HasQuit)
        {
            return;
        }

        FrameCount++;
        for (FramePhase phase = FramePhase.SceneSwitch; phase <= FramePhase.Destroy; phase++)
        {
            Run(phase);
        }
    }

    private void Run(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.SceneSwitch:
                ApplyPendingScene();
                break;
            case FramePhase.AdvanceTime:
                Time.Advance();
                break;
            case FramePhase.PostedWork:
                MainThread.Drain(Log);
                break;
            case FramePhase.Layout:
                ApplyLayout();
                break;
            case FramePhase.Input:
                Input.DeliverQueued();
                break;
            case FramePhase.Start:
                StartPending();
                break;
            case FramePhase.Update:
                UpdateAll();
                break;
            case FramePhase.TimedTasks:
                Coroutines.ResumeWaits();
                break;
            case FramePhase.Draw:
                _presenter?.Present(this);
                break;
            case FramePhase.EndOfFrame:
                Coroutines.ResumeEndOfFrame();
                break;
            case FramePhase.Destroy:
                DestroyMarked();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(phase), phase, "not a frame phase");
        }
    }

    private void ApplyPendingScene()
    {
        string? name = Scenes.TakePending();
        if (name is null)
        {
            return;
        }

        if (ActiveScene is { } old)
        {
            old.DestroyAll();
            old.Container?.Dispose();
            old.Runtime = null;
            ActiveScene = null;
        }

        Scene scene = Scenes.Build(name, this);
        ActiveScene = scene;

        DiContainer scope = (ProjectContainer ?? EngineContainer).CreateSubContainer();
        scope.Scene = scene;
        scene.Container = scope;
        foreach (Component c in scene.AllComponents())
        {
            if (c is MonoInstaller installer)
            {
                installer.Container = scope;
                installer.InstallBindings();
            }
        }

        scope.Build();
        foreach (Component c in scene.AllComponents())
        {
            scope.Inject(c);
        }

        StartPending();
    }

    private void ApplyLayout()
    {
        if (_askedCanvas == _canvas && _askedTextScale == _textScale)
        {
            return;
        }

        _canvas = _askedCanvas;
        _textScale = _askedTextScale;
        LayoutVersion++;
        VisualVersion.Changed();
        Action? handlers = LayoutChanged;
        if (handlers is null)
        {
            return;
        }

        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Error($"laying out again for a {_canvas.Width:0}x{_canvas.Height:0} canvas at text scale {_textScale:0.##} failed in {handler.Method.DeclaringType?.Name}.{handler.Method.Name}: {e}");
            }
        }
    }

    private void CheckMainThread()
    {
        if (!MainThread.IsMainThread)
        {
            throw new InvalidOperationException("the canvas and the text scale are set on the main thread");
        }
    }

    private static float CheckTextScale(float scale) =>
        scale is >= Engine.UI.UiScale.Smallest and <= Engine.UI.UiScale.Largest
            ? scale
            : throw new ArgumentOutOfRangeException(nameof(scale), scale, $"a text scale lies between {Engine.UI.UiScale.Smallest} and {Engine.UI.UiScale.Largest}");

    /// <summary>
    /// How many times one start run looks again for components that start steps added. Objects added by a
    /// start step start in the same run, before any per-frame step sees them; a chain deeper than this (a
    /// start step that always adds another) carries over to the next frame's <see cref="FramePhase.Start"/>
    /// instead of holding the frame forever.
    /// </summary>
    public const int StartPassesPerRun = 8;

    private void StartPending()
    {
        // Only a change to the trees (an object added or switched on, a component added or enabled) makes a
        // component ready to start.
        if (_nothingToStartAt == HierarchyVersion.Value && _collectedFor == ActiveScene)
        {
            return;
        }

        // A start step may add objects; keep starting until nothing new is waiting, or the passes run out.
        for (int pass = 0; pass < StartPassesPerRun; pass++)
        {
            int version = HierarchyVersion.Value;
            CollectFrameComponents();
            bool any = false;
            foreach (Component c in _frameComponents)
            {
                if (!c.Started && c.IsLive)
                {
                    c.Started = true;
                    any = true;
                    Guard(c, "start", static x => x.Start());
                }
            }

            if (!any)
            {
                _nothingToStartAt = version;
                break;
            }
        }
    }

    private void UpdateAll()
    {
        CollectFrameComponents();
        foreach (Component c in _updating)
        {
            if (c.Started && c.IsLive)
            {
                Guard(c, "update", static x => x.Update());
            }
        }
    }

    /// <summary>Every component of the persistent and the active scene, parents first; collected again only when the trees changed.</summary>
    private void CollectFrameComponents()
    {
        int version = HierarchyVersion.Value;
        if (_collected && version == _collectedAt && _collectedFor == ActiveScene)
        {
            return;
        }

        _collected = true;
        _collectedAt = version;
        _collectedFor = ActiveScene;
        _frameComponents.Clear();
        PersistentScene.CollectComponents(_frameComponents);
        ActiveScene?.CollectComponents(_frameComponents);
        _updating.Clear();
        foreach (Component c in _frameComponents)
        {
            if (c.HasFrameStep)
            {
                _updating.Add(c);
            }
        }
    }

    internal void MarkForDestroy(GameObject go) => _toDestroy.Add(go);

    private void DestroyMarked()
    {
        if (_toDestroy.Count == 0)
        {
            return;
        }

        GameObject[] batch = _toDestroy.ToArray();
        _toDestroy.Clear();
        foreach (GameObject go in batch)
        {
            go.DestroyNow();
        }
    }

    /// <summary>The app is paused (true) or resumed (false): every component's pause step, with the flag.</summary>
    public void SetPaused(bool paused)
    {
        if (HasQuit || IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        Audio.Paused = paused;
        CollectFrameComponents();
        foreach (Component c in _frameComponents.ToArray())
        {
            if (!c.IsDestroyed)
            {
                Guard(c, "pause", c2 => c2.OnApplicationPause(paused));
            }
        }
    }

    /// <summary>
    /// Quits in order: every component's quit step, then the scenes' destroy steps, then the scopes end
    /// (the app-wide one last), then the preferences store is flushed and closed.
    /// </summary>
    public void Quit()
    {
        if (HasQuit || _quitting)
        {
            return;
        }

        _quitting = true;
        CollectFrameComponents();
        foreach (Component c in _frameComponents.ToArray())
        {
            if (!c.IsDestroyed)
            {
                Guard(c, "quit", static x => x.OnApplicationQuit());
            }
        }

        if (ActiveScene is { } scene)
        {
            scene.DestroyAll();
            scene.Container?.Dispose();
            ActiveScene = null;
        }

        ProjectContainer?.Dispose();
        PersistentScene.DestroyAll();
        try
        {
            Preferences.Save();
        }
        catch (Exception e)
        {
            Log.Error($"saving the preferences at quit failed: {e.Message}");
        }

        (Preferences as IDisposable)?.Dispose();
        HasQuit = true;
    }

    /// <summary>Runs one lifecycle step of a component; a failure is logged and does not stop the others.</summary>
    internal void Guard(Component c, string step, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error($"{step} step of {c} failed: {e}");
        }
    }

    private sealed class RuntimeScreenCapture : IScreenCapture
    {
        private readonly Runtime _runtime;

        public RuntimeScreenCapture(Runtime runtime) => _runtime = runtime;

        public byte[] CapturePng() => (_runtime.Presenter as IScreenCaptureSource)?.CapturePng(_runtime)
            ?? Rendering.Renderer.RenderPng(_runtime);
    }
}

/// <summary>Draws and presents a frame: the window, or nothing in a headless run.</summary>
public interface IFramePresenter
{
    void Present(Runtime runtime);
}

/// <summary>A presenter that can hand back what it presented as PNG bytes.</summary>
public interface IScreenCaptureSource
{
    byte[] CapturePng(Runtime runtime);
}
