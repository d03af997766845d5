using Engine.Core;
using Engine.Rendering;
using SkiaSharp;

namespace Engine.Desktop;

/// <summary>
/// Draws and presents the window's frames. A frame whose picture would not differ from the one shown
/// is neither drawn nor presented; otherwise only the changed part is drawn (<see cref="Renderer.DrawChanges"/>).
/// Each present path keeps the picture between frames in a target of its own.
/// </summary>
public abstract unsafe class WindowPresenter : IFramePresenter, IScreenCaptureSource, IDisposable
{
    private Renderer? _renderer;

    private protected WindowPresenter(SDL.SDL_Window* window) => Window = window;

    /// <summary>The path's name as the log and the launch options say it ("surface", "gl").</summary>
    public abstract string Name { get; }

    /// <summary>What draws: the GL renderer's own name, or the CPU.</summary>
    public abstract string Drawer { get; }

    /// <summary>Frames presented so far (frames that changed nothing are not presented).</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>Pixels drawn and sent by the last presented frame.</summary>
    public long LastPresentedPixels { get; private set; }

    /// <summary>The size of the drawn frames in pixels.</summary>
    public (int Width, int Height) PixelSize { get; private set; }

    /// <summary>Called after each present with the number of the frame just presented.</summary>
    public Action<long>? Presented { get; set; }

    private protected SDL.SDL_Window* Window { get; }

    /// <summary>The window lost what it showed (it was exposed): the next frame shows the whole picture again.</summary>
    private protected bool ShowAll { get; set; } = true;

    internal void UseFonts(FontSet fonts) => _renderer ??= new Renderer(fonts);

    /// <summary>What draws the frames (once <see cref="UseFonts"/> made it): the trace reads what it drew.</summary>
    internal Renderer? Renderer => _renderer;

    public void Invalidate() => ShowAll = true;

    public void Present(Runtime runtime)
    {
        if (_renderer is null)
        {
            return;
        }

        long pixels = Show(runtime, _renderer, out int width, out int height);
        PixelSize = (width, height);
        if (pixels == 0)
        {
            return;
        }

        ShowAll = false;
        LastPresentedPixels = pixels;
        PresentedFrames++;
        Presented?.Invoke(PresentedFrames);
    }

    /// <summary>
    /// The scenes as they are now, drawn afresh at the window's pixel size into a picture of its own (what
    /// changed since the frame was presented, an object shown just for the screenshot, is in it).
    /// </summary>
    public byte[] CapturePng(Runtime runtime)
    {
        (int w, int h) = PixelSize;
        if (_renderer is null || w <= 0 || h <= 0)
        {
            return Renderer.RenderPng(runtime);
        }

        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            _renderer.Draw(runtime, canvas, w, h);
        }

        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Draws what changed and presents it; returns the pixels presented (0: nothing was).</summary>
    private protected abstract long Show(Runtime runtime, Renderer renderer, out int width, out int height);

    private protected static long Area(IReadOnlyList<SKRectI> rects)
    {
        long area = 0;
        for (int i = 0; i < rects.Count; i++)
        {
            area += (long)rects[i].Width * rects[i].Height;
        }

        return area;
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
