using Engine.Core;
using Engine.Rendering;
using SkiaSharp;
using static SDL.SDL3;

namespace Engine.Desktop;

/// <summary>
/// Draws each frame with the engine's renderer into a Skia raster surface at the window's pixel size and
/// hands it to SDL through a streaming texture. The surface and texture are made again only when the
/// window's pixel size changes; a steady frame allocates nothing.
/// </summary>
public sealed unsafe class SdlFramePresenter : IFramePresenter, IScreenCaptureSource, IDisposable
{
    private readonly SDL.SDL_Window* _window;
    private readonly SDL.SDL_Renderer* _sdlRenderer;
    private readonly Renderer _renderer;
    private SDL.SDL_Texture* _texture;
    private SKBitmap? _bitmap;
    private SKCanvas? _canvas;
    private int _width;
    private int _height;

    internal SdlFramePresenter(SDL.SDL_Window* window, SDL.SDL_Renderer* sdlRenderer, FontSet fonts)
    {
        _window = window;
        _sdlRenderer = sdlRenderer;
        _renderer = new Renderer(fonts);
    }

    /// <summary>Frames presented so far.</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>The size of the drawn frames in pixels.</summary>
    public (int Width, int Height) PixelSize => (_width, _height);

    /// <summary>Called after each present with the number of the frame just presented.</summary>
    public Action<long>? Presented { get; set; }

    public void Present(Runtime runtime)
    {
        EnsureTarget();
        _renderer.Draw(runtime, _canvas!, _width, _height);
        _canvas!.Flush();
        SDL_UpdateTexture(_texture, null, _bitmap!.GetPixels(), _bitmap.RowBytes);
        SDL_RenderClear(_sdlRenderer);
        SDL_RenderTexture(_sdlRenderer, _texture, null, null);
        SDL_RenderPresent(_sdlRenderer);
        PresentedFrames++;
        Presented?.Invoke(PresentedFrames);
    }

    /// <summary>
    /// The scenes as they are now, drawn at the window's pixel size without presenting. Drawn afresh, so
    /// what changed since the frame was presented (an object shown just for the screenshot) is in it.
    /// </summary>
    public byte[] CapturePng(Runtime runtime)
    {
        EnsureTarget();
        _renderer.Draw(runtime, _canvas!, _width, _height);
        _canvas!.Flush();
        using SKData data = _bitmap!.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private void EnsureTarget()
    {
        int w;
        int h;
        if (!SDL_GetWindowSizeInPixels(_window, &w, &h) || w <= 0 || h <= 0)
        {
            w = Math.Max(1, _width);
            h = Math.Max(1, _height);
        }

        if (_bitmap is not null && w == _width && h == _height)
        {
            return;
        }

        ReleaseTarget();
        _width = w;
        _height = h;
        _bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);
        _texture = SDL_CreateTexture(_sdlRenderer, SDL.SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL.SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, w, h);
        if (_texture is null)
        {
            throw new DesktopHostException($"cannot create a {w}x{h} frame texture: {SDL_GetError()}");
        }
    }

    private void ReleaseTarget()
    {
        if (_texture is not null)
        {
            SDL_DestroyTexture(_texture);
            _texture = null;
        }

        _canvas?.Dispose();
        _bitmap?.Dispose();
        _canvas = null;
        _bitmap = null;
    }

    public void Dispose() => ReleaseTarget();
}
