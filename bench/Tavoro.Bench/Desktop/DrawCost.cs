using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Tavoro.Bench.Desktop;

/// <summary>
/// `drawcost [frames] [width] [folder|-] [score] [tapping|idle|bubble]`: where the drawing of a play frame goes while the
/// player taps on every frame (with `idle`, while the screen is left alone after a few seconds of tapping; with `bubble`,
/// tapping in bubble mode), as the window draws it (only what changed, into a raster surface of the window's format). Prints
/// the damaged pixels and the drawing time per frame, and each graphic's own share (grouped by its
/// object's path), then checks that the picture kept up this way matches the scenes drawn afresh (with a
/// folder, both pictures are written there as PNG, to compare with another build's: the shared random is seeded, so
/// the same frames of two builds show the same bubbles at the same game time).
/// </summary>
public static class DrawCost
{
    private const int Seed = 1234;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        int width = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1080;
        int height = width * 16 / 9;
        string what = args.Length > 4 ? args[4] : "tapping";
        bool idle = what == "idle";
        // The shared random is seeded, so that two builds draw the same bubbles at the same game time.
        using var play = new PlayBench(runtime => runtime.Random.Seed(Seed), what == "bubble" ? ProjectContextSO.Mode.bubble : ProjectContextSO.Mode.normal);
        long score = args.Length > 3 ? long.Parse(args[3], CultureInfo.InvariantCulture) : 1234567;
        play.Project.Holder.Score = score;
        play.Host.Step();
        var renderer = new Renderer(FontSet.For(play.Runtime.Resources.AssetsRoot));
        var info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using SKSurface surface = SKSurface.Create(info);
        renderer.DrawChanges(play.Runtime, surface, width, height);

        var costs = new Dictionary<string, (long Ticks, long Count)>();
        renderer.GraphicDrawn = (g, ticks) =>
        {
            string key = PathOf(g);
            costs[key] = costs.TryGetValue(key, out var c) ? (c.Ticks + ticks, c.Count + 1) : (ticks, 1);
        };

        void Frame(bool tap)
        {
            if (tap)
            {
                play.Host.TapAt(play.ClickPoint);
            }

            play.Host.Step();
        }

        // Spin the ring up and get the climb going, as a player tapping for a few seconds does.
        for (int i = 0; i < 240; i++)
        {
            Frame(tap: true);
            renderer.DrawChanges(play.Runtime, surface, width, height);
        }

        // Left alone, the ring slows to a stop (two seconds, then a step every frame) and the climb settles.
        for (int i = 0; idle && i < 1200; i++)
        {
            Frame(tap: false);
            renderer.DrawChanges(play.Runtime, surface, width, height);
        }

        costs.Clear();
        renderer.WalkTicks = 0;
        (long walked0, long kept0) = renderer.WalkCounts;
        long drawTicks = 0;
        long pixels = 0;
        int whole = 0;
        int drawn = 0;
        for (int i = 0; i < frames; i++)
        {
            Frame(tap: !idle);
            long start = Stopwatch.GetTimestamp();
            IReadOnlyList<SKRectI> damage = renderer.DrawChanges(play.Runtime, surface, width, height);
            drawTicks += Stopwatch.GetTimestamp() - start;
            long area = 0;
            foreach (SKRectI r in damage)
            {
                area += (long)r.Width * r.Height;
            }

            pixels += area;
            drawn += area > 0 ? 1 : 0;
            whole += area == (long)width * height ? 1 : 0;
        }

        double msPerFrame(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
        Console.WriteLine($"{(idle ? "idle, after tapping," : $"{what} on every frame")} from a score of {score}, {width}x{height}, {frames} frames; load {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"damaged {pixels / frames} of {(long)width * height} pixels a frame ({100.0 * pixels / frames / width / height:F1}%), {drawn} of {frames} frames drawn, {whole} whole");
        long graphics = costs.Values.Sum(c => c.Ticks);
        Console.WriteLine($"drawing {msPerFrame(drawTicks):F3} ms a frame: graphics {msPerFrame(graphics):F3} ms, the rest (damage walk, clear, clip) {msPerFrame(drawTicks - graphics):F3} ms");
        (long walked, long kept) = renderer.WalkCounts;
        Console.WriteLine($"  damage walk {msPerFrame(renderer.WalkTicks):F3} ms a frame; objects walked {(walked - walked0) / (double)frames:F1} a frame, kept from the walk before {(kept - kept0) / (double)frames:F1}");
        foreach ((string key, (long ticks, long count)) in costs.OrderByDescending(c => c.Value.Ticks).Take(24))
        {
            Console.WriteLine($"  {msPerFrame(ticks),7:F3} ms  {count / (double)frames,5:F1}x  {key}");
        }

        return Compare(play.Runtime, surface, info, args.Length > 2 && args[2] != "-" ? args[2] : null) ? 0 : 1;
    }

    /// <summary>Whether the picture kept up frame by frame is the one a fresh drawing makes.</summary>
    private static bool Compare(Runtime runtime, SKSurface kept, SKImageInfo info, string? folder)
    {
        using var fresh = new SKBitmap(info);
        using (var canvas = new SKCanvas(fresh))
        {
            new Renderer(FontSet.For(runtime.Resources.AssetsRoot)).Draw(runtime, canvas, info.Width, info.Height);
        }

        using var keptPixels = new SKBitmap(info);
        kept.ReadPixels(info, keptPixels.GetPixels(), keptPixels.RowBytes, 0, 0);
        ReadOnlySpan<byte> a = keptPixels.GetPixelSpan();
        ReadOnlySpan<byte> b = fresh.GetPixelSpan();
        int differ = 0;
        int worst = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            int d = 0;
            for (int k = 0; k < 4; k++)
            {
                d = Math.Max(d, Math.Abs(a[i + k] - b[i + k]));
            }

            differ += d > 2 ? 1 : 0;
            worst = Math.Max(worst, d);
        }

        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
            Write(keptPixels, Path.Combine(folder, "tapping-kept.png"));
            Write(fresh, Path.Combine(folder, "tapping-fresh.png"));
        }

        Console.WriteLine($"kept picture against a fresh drawing: {differ} pixels differ by more than 2 (largest difference {worst})");
        return differ == 0;
    }

    private static void Write(SKBitmap bitmap, string path)
    {
        using SKData png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, png.ToArray());
    }

    private static string PathOf(Graphic g)
    {
        string path = $"{g.GameObject.Name} ({g.GetType().Name})";
        for (Transform? t = g.Transform.Parent; t is not null; t = t.Parent)
        {
            path = $"{t.GameObject.Name}/{path}";
        }

        return path;
    }
}
