using Engine.Storage;
using Tavoro.Script;
using static ProjectContextSO;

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
            frame.Settle();
        }

        Report("six bubbles falling", frames, () => frame.Frame(flying: false));
        Report("six bubbles, a particle in flight", frames, () => frame.Frame(flying: true));
        // The platform's worker writes each burst's score before the next burst, as it does at the
        // game's pace; in a loop this tight it would fall ever further behind.
        Report("a tap that bursts a bubble", frames, () =>
        {
            long bytes = Measure(frame.BurstFrame);
            frame.Settle();
            return bytes;
        });
        Report("the frame after a burst", frames, () =>
        {
            frame.BurstFrame();
            frame.Settle();
            return Measure(() => frame.Frame(flying: false));
        });
        Report("a tap that bursts none", frames, frame.TapFrame);
        Report("in flight, drawn off-screen", frames / 10, () =>
        {
            frame.Frame(flying: true);
            frame.Draw();
        });

        // A burst's steps one by one, each as the burst makes it, to show where its bytes go.
        Console.WriteLine("a burst's steps on their own:");
        GlobalHolder holder = frame.Holder;
        Engine.Injection.DiContainer app = frame.Host.Runtime.ProjectContainer!;
        var addScore = app.Resolve<AddScoreSignal>();
        var emotion = app.Resolve<Tavoro.Script.SuperMode.EmotionSignal>();
        var localSave = app.Resolve<LocalSave>();
        IPreferences preferences = frame.Host.Preferences;
        var click = app.Resolve<ClickOnSignal>();
        Report("  the record's JSON text", frames, () => { holder.Score++; _ = frame.Host.Runtime.Json.Serialize(holder); });
        Report("  the post (AddScoreSignal)", frames, () =>
        {
            holder.Score++;
            long bytes = Measure(() => addScore.Fire(holder.Score, GPGSIds.leaderboard_top_clicker, null));
            frame.Settle();
            frame.Frame(flying: false);
            return bytes;
        });
        Report("  the next frame: answer, score label", frames, () =>
        {
            holder.Score++;
            addScore.Fire(holder.Score, GPGSIds.leaderboard_top_clicker, null);
            frame.Settle();
            return Measure(() => frame.Frame(flying: false));
        });
        Report("  LocalSave.SaveData", frames, () =>
        {
            holder.Score++;
            return Measure(() => localSave.SaveData(holder, Constant.SavedScore));
        });
        Report("  the store's SetString and Save", frames, () =>
        {
            holder.Score++;
            string text = frame.Host.Runtime.Json.Serialize(holder);
            return Measure(() =>
            {
                preferences.SetString(Constant.SavedScore, text);
                preferences.Save();
            });
        });
        Report("  EmotionSignal", frames, () =>
        {
            long bytes = Measure(() => emotion.Fire(frame.Manager.Bubbles[0].GameObject));
            frame.Frame(flying: false);
            return bytes;
        });
        Report("  ClickOnSignal", frames, () =>
        {
            long bytes = Measure(() => click.Fire(holder.Score));
            frame.Frame(flying: false);
            return bytes;
        });

        // What a burst must allocate: the texts its two saves store, the game's record and the platform's outbox.
        holder.Score++;
        addScore.Fire(holder.Score, GPGSIds.leaderboard_top_clicker, null);
        string outbox = System.Text.Json.JsonSerializer.Serialize(frame.Unsent);
        localSave.SaveData(holder, Constant.SavedScore);
        frame.Settle();
        foreach ((string what, string text) in new[] { ("the saved record", preferences.GetString(Constant.SavedScore)), ("the outbox's record", outbox) })
        {
            Console.WriteLine($"{what,-22} {text.Length,4} characters, a string of {StringBytes(text),4} B: {text}");
        }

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

    /// <summary>As above, for a step that measures only a part of itself: it returns that part's bytes.</summary>
    private static void Report(string what, int frames, Func<long> step)
    {
        step();
        long bytes = 0;
        var counts = new Dictionary<long, int>();
        for (int i = 0; i < frames; i++)
        {
            long b = step();
            bytes += b;
            counts[b] = counts.GetValueOrDefault(b) + 1;
        }

        // The mean carries the rare frames (an autosave, a queue that grew); the most frequent is the usual one.
        KeyValuePair<long, int> usual = counts.MaxBy(c => c.Value);

        Console.WriteLine($"{what,-36} {"",9}          {bytes / (double)frames,9:F1} B/frame, {usual.Key} B in {usual.Value} of {frames}");
    }

    /// <summary>The bytes a string of that text takes on the heap (64-bit): header, length, characters and terminator, in 8-byte steps.</summary>
    private static int StringBytes(string text) => (22 + (2 * text.Length) + 7) / 8 * 8;

    /// <summary>The bytes <paramref name="step"/> allocates on this thread.</summary>
    private static long Measure(Action step)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
