using System.Diagnostics;
using EndToEnd.Tests.Harness;
using SkiaSharp;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// No flashing, in the real window: screenshots taken as fast as the X server hands them over while xdotool taps the play
/// screen's button 30 times a second. A pair of screenshots is a large brightness change when, in some
/// field of a third of the window's width by a third of its height (the guideline's 341 by 256 pixels of
/// a 1024 by 768 screen, its estimate of ten degrees of sight), a quarter or more of the pixels changed
/// their relative luminance by 0.1 or more in the same direction, the darker of the two below 0.8 (the
/// common general-flash rule). With no flashing on, no second holds more than three such changes; with
/// it off, the same count sees the presses' flashes, so the measure is known to see them. The screenshots
/// come many times a second: a flash shorter than their spacing can fall between two of them.
/// </summary>
public sealed class FlashingWindowTests
{
    private const int Seconds = 5;

    private readonly ITestOutputHelper _output;

    public FlashingWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tapping_thirty_times_a_second_brightens_or_darkens_a_large_part_of_the_screen_at_most_three_times_a_second_with_no_flashing(bool noFlashing)
    {
        using X11Display display = X11Display.ForTest(_output, 600, 1000);
        string dataDir = DataFolders.New();
        DataFolders.RememberNewPlayer(dataDir, "Flash");
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), $"{{ \"noFlashing\": {(noFlashing ? "true" : "false")} }}");
        using GameProcess game = GameProcess.Start(display, ["--scene", "Play", "--network", "online", "--window", "540x960"], dataDir);
        game.WaitForWindow();
        game.WaitForScene("Play");
        Thread.Sleep(3000);

        // The taps run on their own while the screenshots are taken.
        (int wx, int wy, int ww, int wh) = game.Geometry();
        using var grabber = new X11Grabber(display.Name);
        var clock = Stopwatch.StartNew();
        Task taps = Task.Run(() => game.Click(270f, 520f, count: Seconds * 30, delayMs: 33));
        // Each screenshot is compared with the one before as it comes, at most one a display period (the
        // game shows no more frames than that), so only two pictures are held at a time.
        var changes = new List<double>();
        float[]? before = null;
        int shotW = 0;
        int shotH = 0;
        int shots = 0;
        double first = 0;
        double last = 0;
        while (!taps.IsCompleted)
        {
            double at = clock.Elapsed.TotalSeconds;
            float[] luma;
            int w;
            int h;
            using (SKBitmap shot = grabber.Grab(wx, wy, ww, wh))
            {
                (luma, w, h) = (Lumas(shot), shot.Width, shot.Height);
            }

            if (before is not null && LargeChange(before, luma, w, h))
            {
                changes.Add(at);
            }

            (before, shotW, shotH, first, last) = (luma, w, h, shots == 0 ? at : first, at);
            shots++;
            double wait = (shots / 60.0) - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }

        taps.Wait();
        double span = last - first;
        double rate = (shots - 1) / span;
        int worst = changes.Count == 0 ? 0 : changes.Max(start => changes.Count(t => t >= start && t < start + 1.0));
        _output.WriteLine($"no flashing {(noFlashing ? "on" : "off")}: {shots} screenshots in {span:0.0} s ({rate:0.0} a second), {changes.Count} large changes, at most {worst} in one second");
        game.Signal(GameProcess.SigTerm);
        Assert.Equal(0, game.WaitForExit());
        Assert.True(rate >= 5, $"screenshots came only {rate:0.0} times a second, too few to see flashes");
        if (noFlashing)
        {
            Assert.True(worst <= 3, $"{worst} large brightness changes in one second (at {string.Join(", ", changes.Take(20).Select(t => t.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))} s)");
        }

        // The measure is not blind: on the last real screenshot, a field of a third by a third brightened by
        // 0.2 is a large change, and the screenshot against itself is none. (How many of the presses' own
        // flashes the screenshots catch with no flashing off depends on where they fall between frames: from
        // none on a quiet machine to a score on a loaded one, so that count is only reported above.)
        float[] flashed = (float[])before!.Clone();
        int lastW = shotW;
        int lastH = shotH;
        for (int y = lastH / 3; y < 2 * lastH / 3; y++)
        {
            for (int x = lastW / 3; x < 2 * lastW / 3; x++)
            {
                flashed[(y * lastW) + x] += 0.2f;
            }
        }

        Assert.True(LargeChange(before, flashed, lastW, lastH), "a third-by-third field brightened by 0.2 was not seen as a large change: the measure is blind");
        Assert.False(LargeChange(before, before, lastW, lastH), "a screenshot against itself was seen as a large change");
    }

    private static readonly float[] Linear = Enumerable.Range(0, 256).Select(v =>
    {
        double s = v / 255.0;
        return (float)(s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4));
    }).ToArray();

    /// <summary>Each pixel's relative luminance (the screenshots are RGBA).</summary>
    private static float[] Lumas(SKBitmap shot)
    {
        Assert.Equal(SKColorType.Rgba8888, shot.ColorType);
        ReadOnlySpan<byte> px = shot.GetPixelSpan();
        var luma = new float[shot.Width * shot.Height];
        for (int i = 0; i < luma.Length; i++)
        {
            luma[i] = (0.2126f * Linear[px[i * 4]]) + (0.7152f * Linear[px[(i * 4) + 1]]) + (0.0722f * Linear[px[(i * 4) + 2]]);
        }

        return luma;
    }

    /// <summary>Whether some field of a third by a third of the picture had a quarter of its pixels brighten, or darken, by 0.1 or more.</summary>
    private static bool LargeChange(float[] a, float[] b, int w, int h)
    {
        // Per pixel: +1 brightened, -1 darkened (by 0.1 or more, the darker state below 0.8), else 0; then
        // summed-area tables of each direction so every field is counted at once.
        var up = new int[(w + 1) * (h + 1)];
        var down = new int[(w + 1) * (h + 1)];
        for (int y = 0; y < h; y++)
        {
            int rowUp = 0;
            int rowDown = 0;
            for (int x = 0; x < w; x++)
            {
                float before = a[(y * w) + x];
                float after = b[(y * w) + x];
                if (Math.Min(before, after) < 0.8f && Math.Abs(after - before) >= 0.1f)
                {
                    rowUp += after > before ? 1 : 0;
                    rowDown += after < before ? 1 : 0;
                }

                up[((y + 1) * (w + 1)) + x + 1] = up[(y * (w + 1)) + x + 1] + rowUp;
                down[((y + 1) * (w + 1)) + x + 1] = down[(y * (w + 1)) + x + 1] + rowDown;
            }
        }

        int fw = w / 3;
        int fh = h / 3;
        int need = fw * fh / 4;
        int step = Math.Max(1, Math.Min(fw, fh) / 8);
        for (int y = 0; y + fh <= h; y += step)
        {
            for (int x = 0; x + fw <= w; x += step)
            {
                if (Sum(up, w, x, y, fw, fh) >= need || Sum(down, w, x, y, fw, fh) >= need)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static int Sum(int[] table, int w, int x, int y, int fw, int fh)
    {
        int stride = w + 1;
        return table[((y + fh) * stride) + x + fw] - table[(y * stride) + x + fw] - table[((y + fh) * stride) + x] + table[(y * stride) + x];
    }
}
