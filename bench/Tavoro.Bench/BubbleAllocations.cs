namespace Tavoro.Bench;

/// <summary>
/// `bubbles [frames]`: a quick count of the bytes each kind of bubble-mode frame allocates on the main
/// thread, after a warm-up, and a PNG of the steady state for a look.
/// </summary>
public static class BubbleAllocations
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 5000;
        using var frame = new BubbleFrame();
        for (int i = 0; i < 600; i++)
        {
            frame.Frame(flying: true);
            frame.BurstFrame();
        }

        Report("six bubbles falling", frames, () => frame.Frame(flying: false));
        Report("six bubbles, a particle in flight", frames, () => frame.Frame(flying: true));
        Report("a tap that bursts a bubble", frames, frame.BurstFrame);
        Report("in flight, drawn off-screen", frames / 10, () =>
        {
            frame.Frame(flying: true);
            frame.Draw();
        });

        frame.Frame(flying: true);
        string png = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", "bench-bubbles.png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        File.WriteAllBytes(png, frame.Png());
        Console.WriteLine($"live bubbles {frame.Manager.Bubbles.Count}, objects {frame.Manager.ObjectCount}, score {frame.Holder.Score}; frame written to {png}");
        return 0;
    }

    private static void Report(string what, int frames, Action step)
    {
        step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            step();
        }

        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{what,-36} {clock.Elapsed.TotalMicroseconds / frames,9:F1} us/frame {bytes / (double)frames,9:F1} B/frame");
    }
}
