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
    private readonly DesktopHostOptions _options;
    private readonly uint _wakeEvent;
    private readonly PosixSignalRegistration[] _signals;
    private readonly FrameTrace? _trace;
    private SDL.SDL_Window* _window;
    private SDL.SDL_Renderer* _renderer;
    private SdlFramePresenter? _presenter;
    private PointerInput? _pointer;
    private KeyboardInput? _keyboard;
    private SdlAudio? _audio;
    private volatile bool _quitRequested;
    private bool _minimized;
    private bool _focused = true;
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

        if (!SDL_Init(SDL.SDL_InitFlags.SDL_INIT_VIDEO | SDL.SDL_InitFlags.SDL_INIT_EVENTS))
        {
            throw new DesktopHostException($"cannot open a window: {SDL_GetError()} (is a display available? DISPLAY={Environment.GetEnvironmentVariable("DISPLAY") ?? "unset"})");
        }

        _wakeEvent = SDL_RegisterEvents(1);
        (int w, int h) = FitToScreen(_options.Width, _options.Height);
        _window = SDL_CreateWindow(_options.Title, w, h, SDL.SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL.SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        if (_window is null)
        {
            string error = SDL_GetError() ?? "unknown SDL error";
            SDL_Quit();
            throw new DesktopHostException($"cannot create the window: {error}");
        }

        SDL_SetWindowMinimumSize(_window, 180, 320);
        IconProblem = WindowIcon.TrySet(_window, _options.IconPath);
        _renderer = SDL_CreateRenderer(_window, (byte*)null);
        if (_renderer is null)
        {
            string error = SDL_GetError() ?? "unknown SDL error";
            SDL_DestroyWindow(_window);
            SDL_Quit();
            throw new DesktopHostException($"cannot create a renderer for the window: {error}");
        }

        // From here on a stop request waits for the loop, which quits in order (even one that comes before Run).
        _signals = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)];
        VSyncOn = _options.VSync && SDL_SetRenderVSync(_renderer, 1);
        RendererName = SDL_GetRendererName(_renderer) ?? "unknown";
        VideoDriver = SDL_GetCurrentVideoDriver() ?? "unknown";
    }

    public string RendererName { get; }

    /// <summary>Why the window shows no icon of its own, or null when it does (or none was asked for).</summary>
    public string? IconProblem { get; }

    /// <summary>
    /// The window's sound player, opened once (SDL's audio lives and ends with the window's SDL). With no
    /// audio device it is silent and has said so in the log.
    /// </summary>
    public SdlAudio OpenAudio(string soundsFolder, Engine.Core.ILog log) => _audio ??= new SdlAudio(soundsFolder, log);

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

    public SdlFramePresenter? Presenter => _presenter;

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
    public SdlFramePresenter Attach(Runtime runtime)
    {
        if (_presenter is not null)
        {
            return _presenter;
        }

        _presenter = new SdlFramePresenter(_window, _renderer, FontSet.For(runtime.Resources.AssetsRoot));
        _presenter.Presented = OnPresented;
        runtime.Presenter = _presenter;
        _pointer = new PointerInput(runtime.Canvas, runtime.Input.Enqueue);
        UpdateWindowSize();

        // Typed text and editing keys reach the text field that holds the focus (the sign-in screen's name field).
        SDL_StartTextInput(_window);
        return _presenter;
    }

    /// <summary>Hands every event SDL has queued to the runtime, in order; true while no quit was asked for.</summary>
    public bool PumpEvents(Runtime runtime)
    {
        SDL.SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            Handle(runtime, &e);
        }

        return !_quitRequested;
    }

    /// <summary>
    /// Runs frames until the window is closed or the process is told to stop, then quits the runtime in
    /// order. The runtime must be booted on this thread. Returns the exit status (0 after an orderly quit).
    /// </summary>
    public int Run(Runtime runtime)
    {
        Attach(runtime);
        runtime.Log.Info($"window open: {VideoDriver} video, {RendererName} renderer, vsync {(VSyncOn ? "on" : "off")}");

        SDL.SDL_Event e;
        while (PumpEvents(runtime))
        {
            if (_minimized)
            {
                // Nothing is shown: sleep until the window comes back (or a quit arrives).
                if (SDL_WaitEventTimeout(&e, 250))
                {
                    Handle(runtime, &e);
                }

                continue;
            }

            runtime.Frame();
            _trace?.AfterFrame(runtime, _presses, _characters, _keys);
        }

        runtime.Log.Info("quitting");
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
        switch ((SDL.SDL_EventType)e->type)
        {
            case SDL.SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL.SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e->button.which != SDL_TOUCH_MOUSEID)
                {
                    _presses += e->button.down ? 1 : 0;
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
                _keys += _keyboard.KeyDown(runtime, &e->key) ? 1 : 0;
                break;
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                UpdateWindowSize();
                break;
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                _minimized = true;
                UpdatePause(runtime);
                break;
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                _minimized = false;
                UpdatePause(runtime);
                break;
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                _focused = false;
                UpdatePause(runtime);
                break;
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                _focused = true;
                UpdatePause(runtime);
                break;
            case SDL.SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
            case SDL.SDL_EventType.SDL_EVENT_QUIT:
                _quitRequested = true;
                break;
        }
    }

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

    private void UpdateWindowSize()
    {
        int w;
        int h;
        if (SDL_GetWindowSize(_window, &w, &h))
        {
            _pointer?.SetWindowSize(w, h);
        }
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
        _presenter?.Dispose();
        _presenter = null;
        if (_renderer is not null)
        {
            SDL_DestroyRenderer(_renderer);
            _renderer = null;
        }

        if (_window is not null)
        {
            SDL_DestroyWindow(_window);
            _window = null;
            SDL_Quit();
        }
    }
}
