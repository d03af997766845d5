using System.Diagnostics;
using System.Globalization;

namespace BareWindow;

/// <summary>
/// The cost of a window left open: the game on a scene against the bare program kept open, in one run,
/// alternately, several times, both on the same present path. Each process is left to settle, then its
/// CPU time (user and system, from /proc) is read over a window of seconds; the figure is the share of
/// one core. Medians are reported, with the machine's load. With <c>--against OTHER.dll</c> another build
/// of the game runs in each round too (bare, game, other, ...), so that both builds see the same machine.
/// </summary>
public static class IdleComparison
{
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: BareWindow --idle GAME(.dll) [--scene Menu|Play] [--renderer surface|gl] [--seconds S] [--runs N] [--window WxH] [--against OTHER(.dll)]");
            return 2;
        }

        string game = Path.GetFullPath(args[1]);
        string scene = StartupComparison.Option(args, "--scene") ?? "Menu";
        string path = StartupComparison.Option(args, "--renderer") ?? "surface";
        string window = StartupComparison.Option(args, "--window") ?? "540x960";
        double seconds = StartupComparison.Option(args, "--seconds") is { } s ? double.Parse(s, CultureInfo.InvariantCulture) : 10;
        int runs = StartupComparison.Option(args, "--runs") is { } n ? int.Parse(n, CultureInfo.InvariantCulture) : 3;
        string? against = StartupComparison.Option(args, "--against") is { } o ? Path.GetFullPath(o) : null;
        string bare = Path.Combine(AppContext.BaseDirectory, "BareWindow.dll");
        var bareRuns = new List<double>();
        var gameRuns = new List<double>();
        var otherRuns = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            bareRuns.Add(Measure(bare, ["--present", path, "--keep-open", (seconds + 8).ToString(CultureInfo.InvariantCulture)], seconds));
            foreach ((string dll, List<double> into) in against is null ? [(game, gameRuns)] : (List<(string, List<double>)>)[(game, gameRuns), (against, otherRuns)])
            {
                string data = Path.Combine(Path.GetTempPath(), "xp-tavoro-idle", Guid.NewGuid().ToString("N"));
                into.Add(Measure(dll, ["--data-dir", data, "--scene", scene, "--network", "online", "--renderer", path, "--window", window], seconds));
            }
        }

        Console.WriteLine($"idle {scene}, {path} present, {window}, {seconds:0} s a run; load {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"bare SDL3+Skia, kept open : {Median(bareRuns),5:F1}% of a core (runs: {string.Join(", ", bareRuns.Select(r => r.ToString("F1", CultureInfo.InvariantCulture)))})");
        Console.WriteLine($"XP TAVORO                 : {Median(gameRuns),5:F1}% of a core (runs: {string.Join(", ", gameRuns.Select(r => r.ToString("F1", CultureInfo.InvariantCulture)))})");
        if (against is not null)
        {
            Console.WriteLine($"against {Path.GetFileName(Path.GetDirectoryName(against))}: {Median(otherRuns),5:F1}% of a core (runs: {string.Join(", ", otherRuns.Select(r => r.ToString("F1", CultureInfo.InvariantCulture)))})");
        }
        return 0;
    }

    private static double Measure(string dll, string[] args, double seconds)
    {
        ProcessStartInfo start = StartupComparison.StartInfo(dll);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using Process p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // Let start-up and the first frames pass.
            Thread.Sleep(4000);
            if (p.HasExited)
            {
                throw new InvalidOperationException($"{dll} exited early ({p.ExitCode})");
            }

            double before = CpuSeconds(p.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double after = CpuSeconds(p.Id);
            Console.WriteLine($"  {Path.GetFileName(dll)}: peak RSS after {seconds + 4:0} s open {PeakRssKb(p.Id) / 1024.0:F1} MiB");
            return (after - before) * 100.0 / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!p.HasExited)
            {
                // SIGTERM: the game quits in order.
                Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
                if (!p.WaitForExit(10000))
                {
                    p.Kill();
                }
            }
        }
    }

    /// <summary>A process's peak resident size so far, in kB (VmHWM of /proc/PID/status).</summary>
    private static long PeakRssKb(int pid)
    {
        foreach (string line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }

        return -1;
    }

    /// <summary>User and system CPU seconds of a process so far (fields 14 and 15 of /proc/PID/stat).</summary>
    private static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    private static double Median(List<double> runs)
    {
        double[] sorted = runs.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
