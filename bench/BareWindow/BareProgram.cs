using System.Diagnostics;
using SkiaSharp;
using static SDL.SDL3;

namespace BareWindow;

/// <summary>
/// The least an SDL3 and SkiaSharp program does to show a frame: open a 540×960 window like the game's
/// (resizable, high density, vsync), draw one Skia frame at its pixel size, present it through a
/// streaming texture, and exit. It reports when the frame was presented and its peak memory.
/// </summary>
public static unsafe class BareProgram
{
    public static int Run()
    {
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        if (!SDL_Init(SDL.SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.Error.WriteLine($"bare-window: {SDL_GetError()}");
            return 1;
        }

        SDL.SDL_Window* window = SDL_CreateWindow("BARE WINDOW", 540, 960, SDL.SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL.SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        SDL.SDL_Renderer* renderer = SDL_CreateRenderer(window, (byte*)null);
        SDL_SetRenderVSync(renderer, 1);
        int w;
        int h;
        SDL_GetWindowSizeInPixels(window, &w, &h);
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0x5A, 0x6E) })
        {
            canvas.Clear(new SKColor(0x1B, 0x1F, 0x4B));
            canvas.DrawCircle(w / 2f, h / 2f, w / 3.5f, paint);
        }

        SDL.SDL_Texture* texture = SDL_CreateTexture(renderer, SDL.SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL.SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, w, h);
        SDL.SDL_Event e;
        while (SDL_PollEvent(&e))
        {
        }

        SDL_UpdateTexture(texture, null, bitmap.GetPixels(), bitmap.RowBytes);
        SDL_RenderClear(renderer);
        SDL_RenderTexture(renderer, texture, null, null);
        SDL_RenderPresent(renderer);
        long presented = Stopwatch.GetTimestamp();

        SDL_DestroyTexture(texture);
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
        Console.WriteLine($"start-up: first frame presented at monotonic {presented} ticks; peak RSS {PeakRssKb()} kB");
        return 0;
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
}
