using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace BareWindow;

/// <summary>
/// Start-up of the game against the bare program, in one run: each is started alternately, several
/// times, both on the same present path (<c>--renderer surface|gl</c>, default surface). A <c>.dll</c>
/// is started with <c>dotnet</c>, anything else (a natively compiled build) as it is; <c>--bare PATH</c>
/// measures another build of the bare program than this one (for example its natively compiled twin), and
/// <c>--against OTHER</c> starts another build of the game in the same rounds (bare, game, other, bare, ...), so
/// two builds are compared side by side in one run. Time is from just before the process is started to the first
/// presented frame (both report the monotonic clock's reading, which every process on the machine
/// shares); memory is each process's own peak resident size. Medians are reported.
/// </summary>
public static partial class StartupComparison
{
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: BareWindow --compare GAME(.dll) [--runs N] [--renderer surface|gl] [--bare BARE(.dll)] [--against OTHER(.dll)]");
            return 2;
        }

        string game = Path.GetFullPath(args[1]);
        int runs = Option(args, "--runs") is { } n ? int.Parse(n, CultureInfo.InvariantCulture) : 10;
        string path = Option(args, "--renderer") ?? "surface";
        string bare = Option(args, "--bare") is { } other ? Path.GetFullPath(other) : Path.Combine(AppContext.BaseDirectory, "BareWindow.dll");
        string? against = Option(args, "--against") is { } second ? Path.GetFullPath(second) : null;
        string[] bareArgs = ["--present", path];
        var bareRuns = new List<(double Ms, long Kb)>();
        var gameRuns = new List<(double Ms, long Kb)>();
        var againstRuns = new List<(double Ms, long Kb)>();

        // One untimed start of each warms the disk cache.
        Measure(bare, bareArgs);
        Measure(game, GameArgs(path));
        if (against is not null)
        {
            Measure(against, GameArgs(path));
        }

        for (int i = 0; i < runs; i++)
        {
            bareRuns.Add(Measure(bare, bareArgs));
            gameRuns.Add(Measure(game, GameArgs(path)));
            if (against is not null)
            {
                againstRuns.Add(Measure(against, GameArgs(path)));
            }
        }

        (double bareMs, long bareKb) = Median(bareRuns);
        (double gameMs, long gameKb) = Median(gameRuns);
        Console.WriteLine($"present path   : {path}; load {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"bare program   : {bare}");
        Console.WriteLine($"game           : {game}");
        Console.WriteLine($"bare SDL3+Skia : first frame {bareMs,7:F1} ms, peak RSS {bareKb / 1024.0,6:F1} MiB (median of {runs})");
        Console.WriteLine($"XP TAVORO      : first frame {gameMs,7:F1} ms, peak RSS {gameKb / 1024.0,6:F1} MiB (median of {runs})");
        Console.WriteLine($"ratio          : time {gameMs / bareMs:F2}x (goal <= 1.0x), memory {(double)gameKb / bareKb:F2}x (goal <= 1.2x)");
        if (against is not null)
        {
            (double otherMs, long otherKb) = Median(againstRuns);
            Console.WriteLine($"against        : {against}");
            Console.WriteLine($"other build    : first frame {otherMs,7:F1} ms, peak RSS {otherKb / 1024.0,6:F1} MiB (median of {runs}); ratio time {otherMs / bareMs:F2}x, memory {(double)otherKb / bareKb:F2}x");
            Console.WriteLine($"each round     : {string.Join("  ", Enumerable.Range(0, runs).Select(i => $"{bareRuns[i].Kb / 1024.0:F1}/{gameRuns[i].Kb / 1024.0:F1}/{againstRuns[i].Kb / 1024.0:F1}"))} MiB (bare/game/other)");
        }

        return 0;
    }

    private static string[] GameArgs(string path) =>
        ["--data-dir", Path.Combine(Path.GetTempPath(), "xp-tavoro-startup", Guid.NewGuid().ToString("N")), "--scene", "Play", "--network", "online", "--renderer", path, "--exit-after-first-frame"];

    internal static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static (double Ms, long Kb) Measure(string dll, string[] args)
    {
        ProcessStartInfo start = StartInfo(dll);

        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        long launched = Stopwatch.GetTimestamp();
        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Match m = Report().Match(output);
        if (p.ExitCode != 0 || !m.Success)
        {
            throw new InvalidOperationException($"{dll} failed ({p.ExitCode}): {error}{output}");
        }

        long presented = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return (Stopwatch.GetElapsedTime(launched, presented).TotalMilliseconds, long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>How to start a program: a <c>.dll</c> through <c>dotnet</c>, a natively compiled one as it is.</summary>
    internal static ProcessStartInfo StartInfo(string program)
    {
        bool managed = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(managed ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (managed)
        {
            start.ArgumentList.Add(program);
        }

        // The game's standard error is read here: a start that stops shows no message box to wait on.
        start.Environment["XP_TAVORO_NO_MESSAGE_BOX"] = "1";
        return start;
    }

    private static (double Ms, long Kb) Median(List<(double Ms, long Kb)> runs)
    {
        double[] ms = runs.Select(r => r.Ms).Order().ToArray();
        long[] kb = runs.Select(r => r.Kb).Order().ToArray();
        return (ms[ms.Length / 2], kb[kb.Length / 2]);
    }

    [GeneratedRegex(@"first frame presented at monotonic (\d+) ticks; peak RSS (\d+) kB")]
    private static partial Regex Report();
}
