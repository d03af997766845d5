using SkiaSharp;
using static SDL.SDL3;

namespace Engine.Desktop;

/// <summary>Sets a window's icon from a PNG file (the desktop shows it in its task bar and window switcher).</summary>
internal static unsafe class WindowIcon
{
    /// <summary>Sets the icon; a missing or unreadable file leaves the desktop's default and says why.</summary>
    public static string? TrySet(SDL.SDL_Window* window, string? pngPath)
    {
        if (string.IsNullOrEmpty(pngPath))
        {
            return null;
        }

        if (!File.Exists(pngPath))
        {
            return $"no window icon: {pngPath} is missing";
        }

        using SKBitmap? decoded = SKBitmap.Decode(pngPath);
        if (decoded is null)
        {
            return $"no window icon: {pngPath} cannot be read";
        }

        // RGBA bytes in memory order are SDL's ABGR8888 on a little-endian machine.
        using SKBitmap rgba = decoded.Copy(SKColorType.Rgba8888) ?? decoded;
        SDL.SDL_Surface* surface = SDL_CreateSurfaceFrom(rgba.Width, rgba.Height, SDL.SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, rgba.GetPixels(), rgba.RowBytes);
        if (surface is null)
        {
            return $"no window icon: {SDL_GetError()}";
        }

        bool set = SDL_SetWindowIcon(window, surface);
        SDL_DestroySurface(surface);
        return set ? null : $"no window icon: {SDL_GetError()}";
    }
}
