using Engine.Core;
using Engine.Rendering;
using SkiaSharp;
using static SDL.SDL3;

namespace Engine.Desktop;

/// <summary>
/// Skia draws on the CPU straight into SDL's window surface (on X11 a shared-memory image), and only the
/// rectangles that changed are sent to the window. The surface keeps its pixels between frames; SDL makes
/// it anew when the window's size changes, and then the whole picture is drawn again.
/// </summary>
public sealed unsafe class SurfacePresenter : WindowPresenter
{
    private SDL.SDL_Surface* _sdlSurface;
    private nint _pixels;
    private SKSurface? _surface;
    private SKCanvas? _canvas;
    private SDL.SDL_Rect[] _rects = new SDL.SDL_Rect[8];
    private bool _fresh;
    private string? _problem;

    internal SurfacePresenter(SDL.SDL_Window* window)
        : base(window)
    {
        if (Target() is null)
        {
            throw new DesktopHostException($"the window surface cannot be drawn into: {_problem ?? SDL_GetError()}");
        }
    }

    public override string Name => "surface";

    public override string Drawer => "cpu";

    private protected override long Show(Runtime runtime, Renderer renderer, out int width, out int height)
    {
        width = height = 0;
        SKSurface? surface = Target();
        if (surface is null)
        {
            return 0;
        }

        width = _sdlSurface->w;
        height = _sdlSurface->h;
        if (_fresh)
        {
            // A new surface holds no picture yet.
            renderer.Invalidate();
            _fresh = false;
        }

        IReadOnlyList<SKRectI> damage = renderer.DrawChanges(runtime, surface, width, height);
        if (damage.Count == 0 && !ShowAll)
        {
            return 0;
        }

        _canvas!.Flush();
        if (ShowAll || damage.Count == 1 && damage[0].Width == width && damage[0].Height == height)
        {
            SDL_UpdateWindowSurface(Window);
            return (long)width * height;
        }

        if (_rects.Length < damage.Count)
        {
            _rects = new SDL.SDL_Rect[damage.Count * 2];
        }

        for (int i = 0; i < damage.Count; i++)
        {
            SKRectI r = damage[i];
            _rects[i] = new SDL.SDL_Rect { x = r.Left, y = r.Top, w = r.Width, h = r.Height };
        }

        fixed (SDL.SDL_Rect* rects = _rects)
        {
            SDL_UpdateWindowSurfaceRects(Window, rects, damage.Count);
        }

        return Area(damage);
    }

    /// <summary>The window surface wrapped for Skia, made again when SDL made a new one; null when there is none.</summary>
    private SKSurface? Target()
    {
        SDL.SDL_Surface* s = SDL_GetWindowSurface(Window);
        if (s is null || s->w <= 0 || s->h <= 0)
        {
            return null;
        }

        if (_surface is not null && s == _sdlSurface && s->pixels == _pixels)
        {
            return _surface;
        }

        SKColorType colorType = s->format switch
        {
            SDL.SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 or SDL.SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888 => SKColorType.Bgra8888,
            SDL.SDL_PixelFormat.SDL_PIXELFORMAT_XBGR8888 or SDL.SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 => SKColorType.Rgba8888,
            _ => SKColorType.Unknown,
        };
        if (colorType == SKColorType.Unknown)
        {
            _problem = $"its pixel format {s->format} is not one Skia draws";
            return null;
        }

        _surface?.Dispose();
        _surface = SKSurface.Create(new SKImageInfo(s->w, s->h, colorType, SKAlphaType.Premul), s->pixels, s->pitch);

        // Kept with the surface: asking a surface for its canvas looks it up in SkiaSharp's handle table, every frame.
        _canvas = _surface?.Canvas;
        _sdlSurface = s;
        _pixels = s->pixels;
        ShowAll = true;
        _fresh = true;
        return _surface;
    }

    protected override void Dispose(bool disposing)
    {
        _surface?.Dispose();
        _surface = null;
        _canvas = null;
        _sdlSurface = null;
        base.Dispose(disposing);
    }
}
