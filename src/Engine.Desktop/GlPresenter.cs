using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Rendering;
using SkiaSharp;
using static SDL.SDL3;

namespace Engine.Desktop;

/// <summary>
/// Skia draws with the GPU on SDL's OpenGL context. The picture is kept in a GPU surface of its own, where
/// only what changed is drawn; a presented frame copies it whole onto the window's framebuffer (whose
/// contents a swap does not keep) and swaps. The framebuffer has no depth, stencil or multisample buffers,
/// since nothing but that copy is drawn into it. On a software renderer (a forced gl path) Skia also draws
/// its paths without a stencil: there every buffer is the process's own memory, and every way of drawing a
/// shader program that the driver compiles on the CPU when it is first used, tens of milliseconds each; a
/// GPU draws animated paths faster with one.
/// </summary>
public sealed unsafe class GlPresenter : WindowPresenter
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlRgba8 = 0x8058;

    /// <summary>
    /// The glyph atlas's budget. Skia sizes its atlas pages from it (1 MiB: 1024 by 1024 for plain text) and
    /// adds pages as text needs them; its default, 8 MiB, reserves far more than the game's few faces and sizes use.
    /// </summary>
    private const int GlyphAtlasBytes = 1 << 20;

    /// <summary>
    /// What Skia may keep of textures (kept pictures, atlases, path masks) besides <see cref="CachedPictures"/>
    /// pictures of the window's size: the game's screens use about 20 MiB at 540 by 960 and 55 MiB at 1080
    /// by 1920, most of it in pictures that grow with the window. Skia's own budget, 256 MiB, is the
    /// process's own memory on a software renderer.
    /// </summary>
    private const long CacheBaseBytes = 16L << 20;

    /// <summary>Whole-window pictures the cache has room for: the kept picture, backgrounds, backdrops, large cards and their shadows.</summary>
    private const int CachedPictures = 8;

    private SDL.SDL_GLContextState* _context;
    private GRGlInterface? _interface;
    private GRContext? _gpu;
    private SKSurface? _picture;
    private SKSurface? _framebuffer;
    private GRBackendRenderTarget? _target;
    private int _width;
    private int _height;

    internal GlPresenter(SDL.SDL_Window* window, bool vsync)
        : base(window)
    {
        _context = SDL_GL_CreateContext(window);
        if (_context is null)
        {
            throw new DesktopHostException($"no OpenGL context: {SDL_GetError()}");
        }

        try
        {
            SDL_GL_MakeCurrent(window, _context);
            Drawer = ReadRenderer();
            // Skia finds the GL functions of the current context itself.
            _interface = GRGlInterface.Create();
            var options = new GRContextOptions
            {
                AvoidStencilBuffers = IsSoftware(Drawer),
                GlyphCacheTextureMaximumBytes = GlyphAtlasBytes,
            };
            _gpu = _interface is null ? null : GRContext.CreateGl(_interface, options);
            if (_gpu is null)
            {
                throw new DesktopHostException($"Skia cannot draw with the OpenGL renderer {Drawer}");
            }

            VSyncOn = vsync && SDL_GL_SetSwapInterval(1);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public override string Name => "gl";

    public override string Drawer { get; }

    public bool VSyncOn { get; }

    /// <summary>
    /// Asks SDL for a GL framebuffer with colour only (its default has a depth buffer); call it before the
    /// window is made, since on X11 the window's visual is chosen with these attributes.
    /// </summary>
    internal static void AskForColourOnly()
    {
        SDL_GL_SetAttribute(SDL.SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
        SDL_GL_SetAttribute(SDL.SDL_GLAttr.SDL_GL_STENCIL_SIZE, 0);
        SDL_GL_SetAttribute(SDL.SDL_GLAttr.SDL_GL_MULTISAMPLEBUFFERS, 0);
        SDL_GL_SetAttribute(SDL.SDL_GLAttr.SDL_GL_MULTISAMPLESAMPLES, 0);
    }

    /// <summary>Whether a GL renderer's name is one of the software rasterisers (Mesa's llvmpipe and softpipe, and the like).</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("lavapipe", StringComparison.OrdinalIgnoreCase);

    private protected override long Show(Runtime runtime, Renderer renderer, out int width, out int height)
    {
        int w;
        int h;
        if (!SDL_GetWindowSizeInPixels(Window, &w, &h) || w <= 0 || h <= 0)
        {
            width = _width;
            height = _height;
            return 0;
        }

        width = w;
        height = h;
        if (_picture is null || w != _width || h != _height)
        {
            MakeTargets(w, h);
            renderer.Invalidate();
            ShowAll = true;
        }

        IReadOnlyList<SKRectI> damage = renderer.DrawChanges(runtime, _picture!.Canvas, w, h);
        if (damage.Count == 0 && !ShowAll)
        {
            return 0;
        }

        SKCanvas frame = _framebuffer!.Canvas;
        frame.DrawSurface(_picture, 0, 0);
        frame.Flush();
        _gpu!.Flush();
        SDL_GL_SwapWindow(Window);
        return ShowAll ? (long)w * h : Area(damage);
    }

    private void MakeTargets(int w, int h)
    {
        ReleaseTargets();
        _width = w;
        _height = h;
        // The framebuffer as the context made it: no multisampling, no stencil.
        _target = new GRBackendRenderTarget(w, h, 0, 0, new GRGlFramebufferInfo(0, GlRgba8));
        _framebuffer = SKSurface.Create(_gpu, _target, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888);
        _picture = SKSurface.Create(_gpu, true, new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        _gpu!.SetResourceCacheLimit(CacheBaseBytes + (CachedPictures * 4L * w * h));
        if (_framebuffer is null || _picture is null)
        {
            throw new DesktopHostException($"cannot make {w}x{h} GPU surfaces with {Drawer}");
        }
    }

    private static string ReadRenderer()
    {
        var glGetString = (delegate* unmanaged<uint, byte*>)(nint)SDL_GL_GetProcAddress("glGetString");
        if (glGetString is null)
        {
            throw new DesktopHostException("the OpenGL library has no glGetString");
        }

        byte* name = glGetString(GlRenderer);
        return name is null ? "unknown" : Marshal.PtrToStringUTF8((nint)name) ?? "unknown";
    }

    private void ReleaseTargets()
    {
        _picture?.Dispose();
        _framebuffer?.Dispose();
        _target?.Dispose();
        _picture = null;
        _framebuffer = null;
        _target = null;
    }

    protected override void Dispose(bool disposing)
    {
        ReleaseTargets();
        _gpu?.Dispose();
        _interface?.Dispose();
        _gpu = null;
        _interface = null;
        if (_context is not null)
        {
            SDL_GL_DestroyContext(_context);
            _context = null;
        }

        base.Dispose(disposing);
    }
}
