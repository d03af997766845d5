using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Platform.GameServices;
using Platform.GameServices.Local;

namespace Tavoro.Bench;

/// <summary>
/// A score report to the local game-services platform at the pace of a busy game: one every 10 ms
/// (100 a second), each a higher score, as taps and bursts make it. Timed on the calling thread is
/// <see cref="LocalGameServices.ReportScore"/> in whole: the durable record in the outbox and the
/// delivery handed to the platform's worker. The worker's writes and the answers (drained by a frame
/// between reports, not timed) happen meanwhile, as in the game. Then the outbox's durable record on
/// its own, at the same pace. The first reports warm up and are left out.
/// </summary>
public static class ReportLatency
{
    private const int WarmUp = 200;
    private const string Board = "XPTAVORODESKTOP1L1";
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(10);

    public static int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
        string folder = Path.Combine(Path.GetTempPath(), "tavoro-bench-reports-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (LocalGameStore store = LocalGameStore.InFolder(folder))
            {
                store.Remember(store.CreateProfile("Bench").UserId);
            }

            using var host = new HeadlessHost(Tavoro.Script.EngineSettings.Canvas, Tavoro.Script.EngineSettings.PlayerClassName);
            using var services = LocalGameServices.Create(host.Runtime, folder);
            services.Activate();
            host.StepUntil(() => { services.Flush(); return services.IsAuthenticated; }, 600, "the silent sign-in");
            Console.WriteLine($"reports: {count} timed score reports after {WarmUp} warm-up reports, one every {Period.TotalMilliseconds} ms, in {folder}");

            var whole = new double[count];
            int answered = 0;
            Action<bool> answer = _ => answered++;
            long score = 5_000_000_000;
            long next = Stopwatch.GetTimestamp();
            long period = (long)(Period.TotalSeconds * Stopwatch.Frequency);
            for (int i = -WarmUp; i < count; i++)
            {
                score++;
                long t0 = Stopwatch.GetTimestamp();
                services.ReportScore(score, Board, answer);
                long t1 = Stopwatch.GetTimestamp();
                if (i >= 0)
                {
                    whole[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                }

                host.Step();
                next += period;
                TimeSpan wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
            }

            services.Flush();
            host.Step(2);
            Report("ReportScore", whole);
            Console.WriteLine($"answered {answered} of {count + WarmUp}; still unsent {services.Unsent.Count}");

            // The durable record alone, on an outbox of its own at the same pace.
            using var outbox = new ScoreOutbox(Path.Combine(folder, "outbox-only"), new Log());
            next = Stopwatch.GetTimestamp();
            for (int i = -WarmUp; i < count; i++)
            {
                score++;
                long t0 = Stopwatch.GetTimestamp();
                outbox.Record("bench", Board, score);
                long t1 = Stopwatch.GetTimestamp();
                if (i >= 0)
                {
                    whole[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                }

                next += period;
                TimeSpan wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
            }

            Report("  outbox Record", whole);
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Report(string what, double[] ms)
    {
        double[] sorted = ms.Order().ToArray();
        string At(double p) => F(sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)]);
        Console.WriteLine($"{what,-16} p50 {At(0.50)} ms  p90 {At(0.90)} ms  p99 {At(0.99)} ms  p99.9 {At(0.999)} ms  max {F(sorted[^1])} ms  mean {F(sorted.Average())} ms");
    }

    private static string F(double ms) => ms.ToString("0.000", CultureInfo.InvariantCulture);
}
