using System.Diagnostics;
using SkiaSharp;
using static SDL.SDL3;

namespace BareWindow;

/// <summary>
/// The least an SDL3 and SkiaSharp program does to show a frame: open a 540×960 window like the game's
/// (resizable, high density), draw one Skia frame at its pixel size and present it, then exit. It reports
/// when the frame was presented and its peak memory. Each of the game's present paths has its bare twin
/// (<c>--present surface|gl|texture</c>): Skia on the CPU into the window surface, Skia on the GPU on an
/// OpenGL context, or the CPU into a streaming texture of an SDL renderer.
/// With <c>--keep-open SECONDS</c> the window stays open that long after the first frame, as an idle
/// window does: the program sleeps in SDL until an event comes, and draws again only when the window is
/// exposed; with <c>--redraw</c> it instead draws and presents a frame every refresh (a plain game loop).
/// </summary>
public static unsafe class BareProgram
{
    private const uint GlRgba8 = 0x8058;

    public static int Run(string[] args)
    {
        string present = "surface";
        double keepOpen = 0;
        bool redraw = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--present" when i + 1 < args.Length:
                    present = args[++i];
                    break;
                case "--keep-open" when i + 1 < args.Length:
                    keepOpen = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--redraw":
                    redraw = true;
                    break;
                default:
                    Console.Error.WriteLine($"bare-window: unknown argument {args[i]}");
                    return 2;
            }
        }

        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        if (!SDL_Init(SDL.SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.Error.WriteLine($"bare-window: {SDL_GetError()}");
            return 1;
        }

        SDL.SDL_WindowFlags flags = SDL.SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL.SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (present == "gl")
        {
            flags |= SDL.SDL_WindowFlags.SDL_WINDOW_OPENGL;
        }

        SDL.SDL_Window* window = SDL_CreateWindow("BARE WINDOW", 540, 960, flags);
        IFrames frames = present switch
        {
            "surface" => new SurfaceFrames(window),
            "gl" => new GlFrames(window),
            "texture" => new TextureFrames(window),
            _ => throw new ArgumentException($"--present takes surface, gl or texture, not {present}"),
        };

        SDL.SDL_Event e;
        while (SDL_PollEvent(&e))
        {
        }

        frames.Show(0);
        long presented = Stopwatch.GetTimestamp();
        if (keepOpen > 0)
        {
            KeepOpen(frames, keepOpen, redraw);
        }

        frames.Dispose();
        SDL_DestroyWindow(window);
        SDL_Quit();
        Console.WriteLine($"start-up: first frame presented at monotonic {presented} ticks; peak RSS {PeakRssKb()} kB");
        return 0;
    }

    private static void KeepOpen(IFrames frames, double seconds, bool redraw)
    {
        long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        long period = Stopwatch.Frequency / 60;
        long next = Stopwatch.GetTimestamp();
        int frame = 1;
        SDL.SDL_Event e;
        for (long now = Stopwatch.GetTimestamp(); now < end; now = Stopwatch.GetTimestamp())
        {
            long until = redraw ? Math.Min(next, end) : end;
            int ms = (int)Math.Clamp(((until - now) * 1000) / Stopwatch.Frequency, 0, 1000);
            if (SDL_WaitEventTimeout(&e, ms))
            {
                SDL.SDL_EventType type = (SDL.SDL_EventType)e.type;
                if (type is SDL.SDL_EventType.SDL_EVENT_QUIT or SDL.SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED)
                {
                    return;
                }

                if (type == SDL.SDL_EventType.SDL_EVENT_WINDOW_EXPOSED)
                {
                    frames.Show(frame++);
                }

                continue;
            }

            if (redraw && Stopwatch.GetTimestamp() >= next)
            {
                frames.Show(frame++);
                next += period;
            }
        }
    }

    /// <summary>Draws the bare frame (a background and a disc that moves with the frame number) into a canvas of the given size.</summary>
    private static void Draw(SKCanvas canvas, int w, int h, int frame)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0x5A, 0x6E) };
        canvas.Clear(new SKColor(0x1B, 0x1F, 0x4B));
        canvas.DrawCircle((w / 2f) + (frame % 20), h / 2f, w / 3.5f, paint);
        canvas.Flush();
    }

    public static long PeakRssKb()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        return -1;
    }

    private interface IFrames : IDisposable
    {
        void Show(int frame);
    }

    private sealed class SurfaceFrames(SDL.SDL_Window* window) : IFrames
    {
        public void Show(int frame)
        {
            SDL.SDL_Surface* s = SDL_GetWindowSurface(window);
            using (var surface = SKSurface.Create(new SKImageInfo(s->w, s->h, SKColorType.Bgra8888, SKAlphaType.Premul), s->pixels, s->pitch))
            {
                Draw(surface.Canvas, s->w, s->h, frame);
            }

            SDL_UpdateWindowSurface(window);
        }

        public void Dispose()
        {
        }
    }

    private sealed class TextureFrames : IFrames
    {
        private readonly SDL.SDL_Renderer* _renderer;
        private readonly SDL.SDL_Texture* _texture;
        private readonly SKBitmap _bitmap;

        public TextureFrames(SDL.SDL_Window* window)
        {
            _renderer = SDL_CreateRenderer(window, (byte*)null);
            SDL_SetRenderVSync(_renderer, 1);
            int w;
            int h;
            SDL_GetWindowSizeInPixels(window, &w, &h);
            _bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul));
            _texture = SDL_CreateTexture(_renderer, SDL.SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL.SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, w, h);
        }

        public void Show(int frame)
        {
            using (var canvas = new SKCanvas(_bitmap))
            {
                Draw(canvas, _bitmap.Width, _bitmap.Height, frame);
            }

            SDL_UpdateTexture(_texture, null, _bitmap.GetPixels(), _bitmap.RowBytes);
            SDL_RenderClear(_renderer);
            SDL_RenderTexture(_renderer, _texture, null, null);
            SDL_RenderPresent(_renderer);
        }

        public void Dispose()
        {
            SDL_DestroyTexture(_texture);
            SDL_DestroyRenderer(_renderer);
            _bitmap.Dispose();
        }
    }

    private sealed class GlFrames : IFrames
    {
        private readonly SDL.SDL_Window* _window;
        private readonly SDL.SDL_GLContextState* _context;
        private readonly GRGlInterface _interface;
        private readonly GRContext _gpu;

        public GlFrames(SDL.SDL_Window* window)
        {
            _window = window;
            _context = SDL_GL_CreateContext(window);
            SDL_GL_MakeCurrent(window, _context);
            SDL_GL_SetSwapInterval(1);
            _interface = GRGlInterface.Create() ?? throw new InvalidOperationException("no GL interface");
            _gpu = GRContext.CreateGl(_interface) ?? throw new InvalidOperationException("no GPU context");
        }

        public void Show(int frame)
        {
            int w;
            int h;
            SDL_GetWindowSizeInPixels(_window, &w, &h);
            using var target = new GRBackendRenderTarget(w, h, 0, 8, new GRGlFramebufferInfo(0, GlRgba8));
            using (SKSurface surface = SKSurface.Create(_gpu, target, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888))
            {
                Draw(surface.Canvas, w, h, frame);
            }

            _gpu.Flush();
            SDL_GL_SwapWindow(_window);
        }

        public void Dispose()
        {
            _gpu.Dispose();
            _interface.Dispose();
            SDL_GL_DestroyContext(_context);
        }
    }
}
