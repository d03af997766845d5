using System.Diagnostics;
using System.Globalization;
using Engine.Storage;

namespace Tavoro.Bench;

/// <summary>
/// The save path at the pace of a busy game: one save every 10 ms (100 a second), each timed on the
/// calling thread with <see cref="Stopwatch"/>, in whole and stage by stage. The first saves warm up
/// and are left out.
/// </summary>
public static class SaveLatency
{
    private const int WarmUp = 200;
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(10);
    /// <summary>
    /// The order must match the indexes 0 to 3 that Run fills, since the names are paired with the
    /// timings by position.
    /// </summary>
    private static readonly string[] Stages = ["Json.Serialize", "log line", "SetString", "Save"];

    /// <summary>`saves [count] [--score-only]`: `--score-only` leaves out the run with the statistics (a shorter run, for a loaded machine).</summary>
    public static int Run(string[] args)
    {
        int count = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
        Run(count, statistics: null);
        if (Array.IndexOf(args, "--score-only") >= 0)
        {
            return 0;
        }

        // The same save carrying the profile's statistics in the same commit, as the game's save does
        // now: two machines' tallies, a year of days each.
        Console.WriteLine();
        Run(count, Tavoro.Bench.StatisticsRecord.Sample());
        return 0;
    }

    private static void Run(int count, Tavoro.Script.Statistics.PlayStatistics? statistics)
    {
        using var path = new SavePath();
        var gameJson = new Json();
        gameJson.AddTypes(Tavoro.GameJson.Default);
        var record = new SaveRecord { Score = 5_000_000_000, Rank = 7, Mode = SaveMode.Bubble };
        var whole = new double[count];
        double[][] stages = Stages.Select(_ => new double[count]).ToArray();
        string what = statistics is null ? "the score alone" : "the score and the statistics";
        Console.WriteLine($"saves of {what}: {count} timed saves after {WarmUp} warm-up saves, one every {Period.TotalMilliseconds} ms, in {path.Folder}");

        long next = Stopwatch.GetTimestamp();
        long period = (long)(Period.TotalSeconds * Stopwatch.Frequency);
        for (int i = -WarmUp; i < count; i++)
        {
            record.Score++;
            long t0 = Stopwatch.GetTimestamp();
            string json = path.Json.Serialize(record);
            long t1 = Stopwatch.GetTimestamp();
            path.LogSaved(json);
            long t2 = Stopwatch.GetTimestamp();
            path.Preferences.SetString(SavePath.Key, json);
            if (statistics is not null)
            {
                statistics.Machines[0].Taps++;
                path.Preferences.SetString("Statistics", gameJson.Serialize(statistics));
            }

            long t3 = Stopwatch.GetTimestamp();
            path.Preferences.Save();
            long t4 = Stopwatch.GetTimestamp();
            if (i >= 0)
            {
                whole[i] = Milliseconds(t0, t4);
                stages[0][i] = Milliseconds(t0, t1);
                stages[1][i] = Milliseconds(t1, t2);
                stages[2][i] = Milliseconds(t2, t3);
                stages[3][i] = Milliseconds(t3, t4);
            }

            next += period;
            TimeSpan wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }

        Report("whole save", whole);
        for (int s = 0; s < Stages.Length; s++)
        {
            Report("  " + Stages[s], stages[s]);
        }
    }

    private static double Milliseconds(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    private static void Report(string what, double[] ms)
    {
        double[] sorted = ms.Order().ToArray();
        // Nearest-rank percentile: for 3000 samples p50 is Ceiling(1500) - 1, index 1499 of the
        // sorted times.
        string At(double p) => F(sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)]);
        Console.WriteLine($"{what,-16} p50 {At(0.50)} ms  p90 {At(0.90)} ms  p99 {At(0.99)} ms  p99.9 {At(0.999)} ms  max {F(sorted[^1])} ms  mean {F(sorted.Average())} ms");
    }

    private static string F(double ms) => ms.ToString("0.000", CultureInfo.InvariantCulture);
}
