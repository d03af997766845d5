using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using static SDL.SDL3;

namespace Engine.Desktop;

/// <summary>
/// The desktop window: an SDL3 window, resizable and high-density aware, that runs the engine's frame
/// loop on the thread that made it. Every mouse-button and touch event SDL queues becomes its own engine
/// pointer event, in queue order, before the frame that delivers it (so quick clicks are never merged or
/// lost). Minimising or losing focus pauses the app and restoring or regaining focus resumes it. Closing
/// the window, SIGINT and SIGTERM quit in order on this thread: the quit steps run and the preferences
/// are flushed before <see cref="Run"/> returns.
/// </summary>
public sealed unsafe class DesktopHost : IDisposable
{
    /// <summary>The smallest window the host lets the desktop make, in points (a portrait column still legible).</summary>
    public const int MinimumWidth = 180;

    public const int MinimumHeight = 320;

    private readonly DesktopHostOptions _options;
    private readonly uint _wakeEvent;
    private readonly PosixSignalRegistration[] _signals;
    private readonly WindowPresenter _windowPresenter;
    private readonly FramePacer _pacer;
    private readonly FrameTrace? _trace;
    private SDL.SDL_Window* _window;

    /// <summary>The SDL window, for the desktop's own dialogs over it.</summary>
    internal SDL.SDL_Window* WindowHandle => _window;
    private WindowPresenter? _presenter;
    private PointerInput? _pointer;
    private KeyboardInput? _keyboard;
    private GamepadInput? _gamepads;
    private TestGamepad? _testGamepad;
    private SdlAudio? _audio;
    private List<Action>? _afterFirstFrame = new();
    private volatile bool _quitRequested;
    private bool _minimized;
    private bool _hidden;
    private bool _focused = true;
    private Runtime? _runtime;
    private long _presses;
    private long _characters;
    private long _keys;

    public DesktopHost(DesktopHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _trace = _options.TraceFrames ? new FrameTrace() : null;

        // The process's own handlers turn SIGINT and SIGTERM into an orderly quit; SDL must not take them.
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        SDL_SetHint(SDL_HINT_APP_NAME, _options.Title);
        if (!string.IsNullOrEmpty(_options.AppId))
        {
            SDL_SetHint(SDL_HINT_APP_ID, _options.AppId);
        }

        // Wayland's client library says on standard error that it cannot find its socket when there is no
        // runtime folder (an X server started by hand, a test display); SDL then goes on to X11 anyway. Only on
        // Linux: Windows and macOS have one window system each, and no X11 in SDL.
        if (OperatingSystem.IsLinux() && !WaylandReachable() && Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER") is null)
        {
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        }

        if (!SDL_Init(SDL.SDL_InitFlags.SDL_INIT_VIDEO | SDL.SDL_InitFlags.SDL_INIT_EVENTS))
        {
            throw new DesktopHostException($"cannot open a window: {SDL_GetError()} (is a display available? DISPLAY={Environment.GetEnvironmentVariable("DISPLAY") ?? "unset"})");
        }

        _wakeEvent = SDL_RegisterEvents(1);
        (int w, int h) = FitToScreen(_options.Width, _options.Height);

        // The window surface is SDL's own framebuffer (a shared-memory image on X11), not a texture of a renderer.
        SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        PresentSetup setup;
        try
        {
            setup = PresentSetup.Open(_options, w, h);
        }
        catch (DesktopHostException)
        {
            SDL_Quit();
            throw;
        }

        _window = setup.Window;
        _windowPresenter = setup.Presenter;
        PresentNotes = setup.Notes;
        SDL_SetWindowMinimumSize(_window, MinimumWidth, MinimumHeight);
        if (_options.Position is { } at && OnSomeDisplay(at.X, at.Y, w, h))
        {
            SDL_SetWindowPosition(_window, at.X, at.Y);
        }

        if (_options.FullScreen)
        {
            SDL_SetWindowFullscreen(_window, true);
        }

        // From here on a stop request waits for the loop, which quits in order (even one that comes before Run).
        _signals = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)];
        VSyncOn = _windowPresenter is GlPresenter { VSyncOn: true };
        RendererName = _windowPresenter.Drawer;
        VideoDriver = SDL_GetCurrentVideoDriver() ?? "unknown";
        _pacer = new FramePacer(RefreshRate());
        Canvas = ChooseCanvas();
    }

    /// <summary>
    /// The canvas the window's shape gets now (<see cref="DesktopHostOptions.Canvas"/>), for the runtime made
    /// after the window; null without a choice. It follows the window's size from the event pump on.
    /// </summary>
    public CanvasSize? Canvas { get; private set; }

    private CanvasSize? ChooseCanvas()
    {
        if (_options.Canvas is not { } choice)
        {
            return null;
        }

        int w, h;
        return SDL_GetWindowSizeInPixels(_window, &w, &h) ? choice.For(w, h) : choice.Portrait;
    }

    /// <summary>Told on the main thread when the window entered (true) or left full screen, by F11, the desktop or <see cref="FullScreen"/>.</summary>
    public Action<bool>? FullScreenChanged { get; set; }

    /// <summary>Whether the window fills the screen; on the thread that runs SDL.</summary>
    public bool FullScreen
    {
        get => (SDL_GetWindowFlags(_window) & SDL.SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        set => SDL_SetWindowFullscreen(_window, value);
    }

    /// <summary>
    /// Where the window is and how large, in points, while it is windowed (null in full screen or
    /// maximised, where what to remember is the size it had before); on the thread that runs SDL.
    /// </summary>
    public (int X, int Y, int Width, int Height)? WindowedBounds
    {
        get
        {
            if ((SDL_GetWindowFlags(_window) & (SDL.SDL_WindowFlags.SDL_WINDOW_FULLSCREEN | SDL.SDL_WindowFlags.SDL_WINDOW_MAXIMIZED | SDL.SDL_WindowFlags.SDL_WINDOW_MINIMIZED)) != 0)
            {
                return null;
            }

            int x, y, w, h;
            return SDL_GetWindowPosition(_window, &x, &y) && SDL_GetWindowSize(_window, &w, &h) ? (x, y, w, h) : null;
        }
    }

    /// <summary>Whether a window at (<paramref name="x"/>, <paramref name="y"/>) would show its title bar's corner on a display now connected.</summary>
    private static bool OnSomeDisplay(int x, int y, int w, int h)
    {
        int count;
        SDL.SDL_DisplayID* displays = SDL_GetDisplays(&count);
        if (displays is null)
        {
            return false;
        }

        try
        {
            for (int i = 0; i < count; i++)
            {
                SDL.SDL_Rect usable;
                if (SDL_GetDisplayUsableBounds(displays[i], &usable)
                    && x + Math.Min(w, 100) > usable.x && x < usable.x + usable.w - 40
                    && y >= usable.y - 10 && y < usable.y + usable.h - 40)
                {
                    return true;
                }
            }

            return false;
        }
        finally
        {
            SDL_free(displays);
        }
    }

    /// <summary>
    /// Whether a Wayland compositor can be there at all: its socket is named by an absolute
    /// <c>WAYLAND_DISPLAY</c>, or lives in an existing <c>XDG_RUNTIME_DIR</c>.
    /// </summary>
    private static bool WaylandReachable()
    {
        string? display = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (display is not null && Path.IsPathRooted(display))
        {
            return true;
        }

        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && Directory.Exists(runtime);
    }

    /// <summary>What draws the frames: the GL renderer's name, or "cpu" on the window surface.</summary>
    public string RendererName { get; }

    /// <summary>The present path in use ("surface" or "gl").</summary>
    public string PresentPathName => _windowPresenter.Name;

    /// <summary>Why this present path was chosen (or what failed before it).</summary>
    public string PresentNotes { get; }

    /// <summary>The display's refresh rate that frames are paced to, in frames a second.</summary>
    public double RefreshHz => _pacer.RefreshHz;

    /// <summary>
    /// Why the window shows no icon of its own, or null when it does (or none was asked for). The icon is set
    /// once the first frame has been presented; a problem is said in the log then.
    /// </summary>
    public string? IconProblem { get; private set; }

    /// <summary>
    /// The window's sound player, made once (SDL's audio lives and ends with the window's SDL). Its device
    /// opens once the first frame has been presented, so the first frame does not wait for the sound
    /// system; until then sounds are dropped. With no audio device it is silent and has said so in the log.
    /// </summary>
    public SdlAudio OpenAudio(string soundsFolder, Engine.Core.ILog log) => _audio ??= new SdlAudio(soundsFolder, log);

    /// <summary>
    /// Work for the main thread that the first frame does not need: it runs once the first frame has been
    /// presented (or a second after the first frame when none could be presented yet), between frames, in
    /// the order it was given; given later, it runs after the next frame. None of it runs when the window
    /// quits before then. The window's own such work (its icon, its sound device) goes first.
    /// </summary>
    public void AfterFirstFrame(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (_afterFirstFrame is { } waiting)
        {
            waiting.Add(work);
        }
        else
        {
            _afterFirstFrame = [work];
        }
    }

    /// <summary>Brings the window to the front (another start of the program asked for it).</summary>
    public void Raise()
    {
        if (_window is not null)
        {
            SDL_RestoreWindow(_window);
            SDL_RaiseWindow(_window);
        }
    }

    public string VideoDriver { get; }

    public bool VSyncOn { get; }

    public WindowPresenter? Presenter => _presenter;

    /// <summary>The monotonic time (<see cref="Stopwatch.GetTimestamp"/>) at which the first frame was presented.</summary>
    public long FirstFrameTimestamp { get; private set; }

    /// <summary>Asks the loop to quit in order; safe from any thread.</summary>
    public void RequestQuit()
    {
        _quitRequested = true;
        SDL.SDL_Event wake = default;
        wake.type = _wakeEvent;
        SDL_PushEvent(&wake);
    }

    /// <summary>
    /// Makes the window the runtime's presenter and input source. <see cref="Run"/> does this itself; call it
    /// directly only to drive frames by hand (<see cref="PumpEvents"/>, then <see cref="Runtime.Frame"/>).
    /// </summary>
    public WindowPresenter Attach(Runtime runtime)
    {
        if (_presenter is not null)
        {
            return _presenter;
        }

        _presenter = _windowPresenter;
        _presenter.UseFonts(FontSet.For(runtime.Resources.AssetsRoot));
        _presenter.Presented = OnPresented;
        runtime.Presenter = _presenter;
        if (_trace is not null && _presenter.Renderer is { } renderer)
        {
            renderer.MeasuresText = true;
        }

        _runtime = runtime;
        if (Canvas is { } canvas && canvas != runtime.Canvas)
        {
            runtime.SetCanvas(canvas);
        }

        _pointer = new PointerInput(Canvas ?? runtime.Canvas, runtime.Input.Enqueue);
        UpdateWindowSize();

        // Typed text and editing keys reach the text field that holds the focus (the sign-in screen's name field).
        SDL_StartTextInput(_window);
        return _presenter;
    }

    /// <summary>Hands every event SDL has queued to the runtime, in order; true while no quit was asked for.</summary>
    public bool PumpEvents(Runtime runtime)
    {
        // One look at the window system, then the queue taken in batches: polling one event at a time would
        // ask the window system again for each, and once more to find the queue empty.
        SDL_PumpEvents();
        const int Batch = 16;
        SDL.SDL_Event* events = stackalloc SDL.SDL_Event[Batch];
        int n;
        do
        {
            n = SDL_PeepEvents(events, Batch, SDL.SDL_EventAction.SDL_GETEVENT, (uint)SDL.SDL_EventType.SDL_EVENT_FIRST, (uint)SDL.SDL_EventType.SDL_EVENT_LAST);
            for (int i = 0; i < n; i++)
            {
                Handle(runtime, &events[i]);
            }
        }
        while (n == Batch);

        return !_quitRequested;
    }

    /// <summary>
    /// Runs frames until the window is closed or the process is told to stop, then quits the runtime in
    /// order. The runtime must be booted on this thread. Returns the exit status (0 after an orderly quit).
    /// </summary>
    public int Run(Runtime runtime)
    {
        Attach(runtime);
        runtime.Log.Info($"window open: {VideoDriver} video, {PresentPathName} present ({RendererName}{(PresentNotes.Length > 0 ? "; " + PresentNotes : string.Empty)}), vsync {(VSyncOn ? "on" : "off")}, {RefreshHz:0.#} Hz");

        // Frames run at the display's pace (a few a second while the window is in the background), because
        // per-frame steps and timed tasks depend on them; between frames the loop sleeps in SDL until the
        // next frame is due or an event comes. A press, key or typed text may run the next frame early, once
        // a period; pointer motion waits for it (FramePacer). A frame that changes nothing on the screen
        // draws and presents nothing (the presenter knows).
        SDL.SDL_Event e;
        long started = Stopwatch.GetTimestamp();
        bool firstFrameDone = false;
        bool waitedOut = false;
        while (waitedOut ? !_quitRequested : PumpEvents(runtime))
        {
            _testGamepad?.Poll(runtime);
            long now = Stopwatch.GetTimestamp();
            waitedOut = false;
            if (!_pacer.IsDue(now))
            {
                if (SDL_WaitEventTimeout(&e, _pacer.WaitMilliseconds(now)))
                {
                    Handle(runtime, &e);
                }
                else
                {
                    // The wait looked at the window system as it ended and found nothing: no need to look again
                    // before the frame it waited for.
                    waitedOut = true;
                }

                continue;
            }

            _pacer.FrameStarted(now, background: _minimized || _hidden || !_focused);
            runtime.Frame();
            _trace?.AfterFrame(runtime, _presses, _characters, _keys, _presenter?.PresentedFrames ?? 0, _presenter);
            if (_quitRequested || (_afterFirstFrame is null && firstFrameDone))
            {
                continue;
            }

            if (!firstFrameDone && (FirstFrameTimestamp != 0 || Stopwatch.GetElapsedTime(started).TotalSeconds >= 1))
            {
                // What the first frame does not need starts once it is shown.
                firstFrameDone = true;
                IconProblem = WindowIcon.TrySet(_window, _options.IconPath);
                if (IconProblem is not null)
                {
                    runtime.Log.Warning(IconProblem);
                }

                _audio?.Open();
                OpenControllers(runtime);
            }

            if (firstFrameDone && _afterFirstFrame is { } work)
            {
                _afterFirstFrame = null;
                foreach (Action action in work)
                {
                    action();
                }
            }
        }

        if (runtime.Input.HasQueued)
        {
            // Clicks that came before the request to quit still count: one last frame delivers them.
            runtime.Frame();
        }

        runtime.Log.Info($"quitting after {runtime.FrameCount} frames, {_presenter?.PresentedFrames ?? 0} of them drawn");
        runtime.Quit();
        return 0;
    }

    private void OnPresented(long frame)
    {
        if (frame != 1)
        {
            return;
        }

        FirstFrameTimestamp = Stopwatch.GetTimestamp();
        if (_options.ExitAfterFirstFrame)
        {
            _quitRequested = true;
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // Keep the process alive: the loop quits in order and the program exits with status 0.
        context.Cancel = true;
        RequestQuit();
    }

    private void Handle(Runtime runtime, SDL.SDL_Event* e)
    {
        SDL.SDL_EventType type = (SDL.SDL_EventType)e->type;
        if (IsAnswered(type))
        {
            // A press, a key, typed text or a new size is answered by a frame at once (at most one early frame
            // a period); pointer motion waits for the next frame on the schedule.
            _pacer.InputArrived(Stopwatch.GetTimestamp(), early: true);
        }

        switch (type)
        {
            case SDL.SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL.SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e->button.which != SDL_TOUCH_MOUSEID)
                {
                    _presses += e->button.down ? 1 : 0;
                    runtime.Input.ControllerInUse = false;
                    _pointer!.MouseButton(e->button.button, e->button.down, e->button.x, e->button.y);
                }

                break;
            case SDL.SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e->motion.which != SDL_TOUCH_MOUSEID)
                {
                    _pointer!.MouseMotion(e->motion.x, e->motion.y);
                }

                break;
            case SDL.SDL_EventType.SDL_EVENT_FINGER_DOWN:
                _presses++;
                Finger(e, PointerEventKind.Down);
                break;
            case SDL.SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL.SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                Finger(e, PointerEventKind.Up);
                break;
            case SDL.SDL_EventType.SDL_EVENT_FINGER_MOTION:
                Finger(e, PointerEventKind.Move);
                break;
            case SDL.SDL_EventType.SDL_EVENT_TEXT_INPUT:
                if (Marshal.PtrToStringUTF8((IntPtr)e->text.text) is { Length: > 0 } typed)
                {
                    _characters += typed.Length;
                    runtime.Input.EnqueueText(typed);
                }

                break;
            case SDL.SDL_EventType.SDL_EVENT_KEY_DOWN:
                _keyboard ??= new KeyboardInput(_window, RequestQuit);
                runtime.Input.ControllerInUse = false;
                _keys += _keyboard.KeyDown(runtime, &e->key) ? 1 : 0;
                break;
            case SDL.SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
            case SDL.SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
            case SDL.SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
            case SDL.SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                _keys += _gamepads?.Handle(runtime, e) == true ? 1 : 0;
                break;
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN:
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN:
                FullScreenChanged?.Invoke(type == SDL.SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN);
                break;
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                UpdateWindowSize();
                break;
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                // The window lost what it showed: show the whole picture again.
                _presenter?.Invalidate();
                _hidden = false;
                _pacer.RunNow();
                break;
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_HIDDEN:
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_OCCLUDED:
                _hidden = true;
                break;
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                _hidden = false;
                _pacer.RunNow();
                break;
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                _minimized = true;
                UpdatePause(runtime);
                break;
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                _minimized = false;
                _pacer.RunNow();
                UpdatePause(runtime);
                break;
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                _focused = false;
                UpdatePause(runtime);
                break;
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                _focused = true;
                _pacer.RunNow();
                UpdatePause(runtime);
                break;
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
            case SDL.SDL_EventType.SDL_EVENT_QUIT:
                _quitRequested = true;
                break;
        }
    }

    /// <summary>Input the player waits to see answered: everything but pointer motion.</summary>
    private static bool IsAnswered(SDL.SDL_EventType type) => type is SDL.SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN
        or SDL.SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP
        or SDL.SDL_EventType.SDL_EVENT_FINGER_DOWN
        or SDL.SDL_EventType.SDL_EVENT_FINGER_UP
        or SDL.SDL_EventType.SDL_EVENT_FINGER_CANCELED
        or SDL.SDL_EventType.SDL_EVENT_TEXT_INPUT
        or SDL.SDL_EventType.SDL_EVENT_KEY_DOWN
        or SDL.SDL_EventType.SDL_EVENT_KEY_UP
        or SDL.SDL_EventType.SDL_EVENT_WINDOW_RESIZED
        or SDL.SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED;

    /// <summary>The editing key an SDL key code stands for, or null for keys that only type text (or nothing).</summary>
    internal static EditKey? EditKeyOf(SDL.SDL_Keycode code) => code switch
    {
        SDL.SDL_Keycode.SDLK_BACKSPACE => EditKey.Backspace,
        SDL.SDL_Keycode.SDLK_DELETE => EditKey.Delete,
        SDL.SDL_Keycode.SDLK_RETURN or SDL.SDL_Keycode.SDLK_KP_ENTER => EditKey.Enter,
        SDL.SDL_Keycode.SDLK_ESCAPE => EditKey.Escape,
        SDL.SDL_Keycode.SDLK_TAB => EditKey.Tab,
        SDL.SDL_Keycode.SDLK_LEFT => EditKey.Left,
        SDL.SDL_Keycode.SDLK_RIGHT => EditKey.Right,
        SDL.SDL_Keycode.SDLK_HOME => EditKey.Home,
        SDL.SDL_Keycode.SDLK_END => EditKey.End,
        _ => null,
    };

    private void Finger(SDL.SDL_Event* e, PointerEventKind kind)
    {
        SDL.SDL_TouchFingerEvent f = e->tfinger;
        _pointer!.Finger((ulong)f.touchID, (ulong)f.fingerID, kind, f.x, f.y);
    }

    /// <summary>Starts SDL's gamepad support once the first frame is shown; without it the game plays on with the mouse and keys.</summary>
    private void OpenControllers(Runtime runtime)
    {
        if (!SDL_InitSubSystem(SDL.SDL_InitFlags.SDL_INIT_GAMEPAD))
        {
            runtime.Log.Warning($"controller: no controller support ({SDL_GetError()}); the mouse and the keys play");
            return;
        }

        _gamepads = new GamepadInput();
        _gamepads.OpenConnected(runtime);
        if (_options.TestGamepadScript is { } script)
        {
            _testGamepad = new TestGamepad(script);
            runtime.Log.Info($"test gamepad: commands from {script}");
        }
    }

    private void UpdatePause(Runtime runtime)
    {
        bool paused = _minimized || !_focused;
        if (paused == runtime.IsPaused)
        {
            return;
        }

        runtime.Log.Info(paused ? $"window: paused ({(_minimized ? "minimised" : "focus lost")})" : "window: resumed");
        runtime.SetPaused(paused);
    }

    /// <summary>
    /// The window changed size (or went full screen or back): the pointer maps into the new letterbox, and
    /// the runtime is asked for the canvas the new shape gets. The runtime takes it at the next frame's
    /// layout phase; the pointer maps events from now on into it already, so what is clicked after the
    /// change lands where the next frame lays it out. On the main thread (the event pump).
    /// </summary>
    private void UpdateWindowSize()
    {
        if (ChooseCanvas() is { } canvas && canvas != Canvas)
        {
            Canvas = canvas;
            if (_runtime is not null)
            {
                _runtime.Log.Info($"window: canvas {canvas.Width:0}x{canvas.Height:0}");
                _runtime.SetCanvas(canvas);
            }

            _pointer?.SetCanvas(canvas);
        }

        int w;
        int h;
        if (SDL_GetWindowSize(_window, &w, &h))
        {
            _pointer?.SetWindowSize(w, h);
        }
    }

    /// <summary>The refresh rate of the window's display, or 60 when the display does not say.</summary>
    private double RefreshRate()
    {
        SDL.SDL_DisplayID display = SDL_GetDisplayForWindow(_window);
        SDL.SDL_DisplayMode* mode = display == 0 ? null : SDL_GetCurrentDisplayMode(display);
        return mode is not null && mode->refresh_rate is > 1f and < 1000f ? mode->refresh_rate : 60.0;
    }

    private static (int Width, int Height) FitToScreen(int width, int height)
    {
        SDL.SDL_Rect usable;
        SDL.SDL_DisplayID display = SDL_GetPrimaryDisplay();
        if (display == 0 || !SDL_GetDisplayUsableBounds(display, &usable) || usable.w <= 0 || usable.h <= 0)
        {
            return (width, height);
        }

        float scale = MathF.Min(1f, MathF.Min(usable.w / (float)width, usable.h / (float)height));
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration signal in _signals)
        {
            signal.Dispose();
        }

        _audio?.Dispose();
        _audio = null;
        _testGamepad?.Dispose();
        _testGamepad = null;
        _gamepads?.Dispose();
        _gamepads = null;
        _windowPresenter.Dispose();
        _presenter = null;

        if (_window is not null)
        {
            SDL_DestroyWindow(_window);
            _window = null;
            SDL_Quit();
        }
    }
}
