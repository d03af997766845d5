using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace BareWindow;

/// <summary>
/// The cost of a window while the player taps: the game opened on a scene (the play screen by default),
/// its click button clicked with real X events (xdotool) at a steady rate for a number of seconds. The
/// game's frame trace says which frame it is on and how many presses it has had; the process's CPU time
/// (user and system, from /proc) is read when the first click has arrived and when the last has been
/// sent, which gives the frames a second and the CPU of a frame. Each run also checks that every click
/// sent was counted, and reads the peak memory. Medians of the runs are reported, with the machine's load. With
/// <c>--against OTHER.dll</c> another build of the game runs in turn with this one (A B A B ...), so that
/// both see the same machine. With <c>--bubbles</c> the game opens on its menu with a fresh data folder, a
/// new profile is made on the sign-in screen (its name typed), and bubble mode is chosen on the menu, as
/// a player does: the clicks then tap bubble mode's button.
/// </summary>
public static partial class TappingRun
{
    private const string Title = "XP TAVORO";

    /// <summary>The game's canvas and its click button's centre on it (units, origin top left, y down).</summary>
    private const float CanvasWidth = 540f;
    private const float CanvasHeight = 960f;
    private const float ButtonX = 270f;
    private const float ButtonY = 520f;

    /// <summary>The sign-in screen's name field and the menu's bubble-mode button (units, origin top left, y down).</summary>
    private const float NameFieldX = 208f;
    private const float NameFieldY = 652f;
    private const float BubbleModeX = 270f;
    private const float BubbleModeY = 584f;

    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: BareWindow --tapping GAME(.dll) [--against OTHER(.dll)] [--scene Play] [--renderer surface|gl] [--window WxH] [--rate TAPS_A_SECOND] [--seconds S] [--runs N] [--bubbles]");
            return 2;
        }

        string game = Path.GetFullPath(args[1]);
        string? against = StartupComparison.Option(args, "--against") is { } o ? Path.GetFullPath(o) : null;
        string scene = StartupComparison.Option(args, "--scene") ?? "Play";
        string path = StartupComparison.Option(args, "--renderer") ?? "surface";
        string window = StartupComparison.Option(args, "--window") ?? "1080x1920";
        double rate = StartupComparison.Option(args, "--rate") is { } r ? double.Parse(r, CultureInfo.InvariantCulture) : 62;
        double seconds = StartupComparison.Option(args, "--seconds") is { } s ? double.Parse(s, CultureInfo.InvariantCulture) : 25;
        int runs = StartupComparison.Option(args, "--runs") is { } n ? int.Parse(n, CultureInfo.InvariantCulture) : 1;
        bool bubbles = args.Contains("--bubbles");
        string xdotool = Find("xdotool") ?? throw new InvalidOperationException("xdotool is not installed");

        string[] games = against is null ? [game] : [game, against];
        var results = games.ToDictionary(g => g, _ => new List<Result>());
        bool allCounted = true;
        for (int i = 0; i < runs; i++)
        {
            foreach (string g in games)
            {
                Result result = Measure(g, xdotool, scene, path, window, rate, seconds, bubbles);
                results[g].Add(result);
                allCounted &= result.Counted == result.Sent;
                Console.WriteLine(
                    $"run {i + 1}, {g}: {result.TapsPerSecond:F1} taps/s, {result.Fps:F1} fps, {result.CorePercent:F1}% of a core, " +
                    $"{result.CpuMsPerFrame:F2} ms of CPU a frame, peak {result.PeakKb / 1024.0:F0} MiB; {result.Counted} of {result.Sent} clicks counted; {result.QuitLine}");
            }
        }

        Console.WriteLine($"tapping {(bubbles ? "bubble mode" : scene)}, {path} present, {window}, {seconds:0} s a run at {rate:0} taps/s; load {File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (string g in games)
        {
            List<Result> runsOf = results[g];
            Console.WriteLine(
                $"median of {runsOf.Count}, {g}: {Median(runsOf, x => x.TapsPerSecond):F1} taps/s, {Median(runsOf, x => x.Fps):F1} fps, " +
                $"{Median(runsOf, x => x.CorePercent):F1}% of a core, {Median(runsOf, x => x.CpuMsPerFrame):F2} ms of CPU a frame, peak {Median(runsOf, x => x.PeakKb) / 1024.0:F0} MiB");
        }

        if (!allCounted)
        {
            Console.WriteLine("some clicks were not counted");
            return 1;
        }

        return 0;
    }

    private static Result Measure(string game, string xdotool, string scene, string path, string window, double rate, double seconds, bool bubbles)
    {
        if (bubbles)
        {
            scene = "Menu";
        }

        string data = Path.Combine(Path.GetTempPath(), "xp-tavoro-tapping", Guid.NewGuid().ToString("N"));
        ProcessStartInfo start = StartupComparison.StartInfo(game);
        foreach (string a in (string[])["--data-dir", data, "--scene", scene, "--network", "online", "--renderer", path, "--window", window])
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["XP_TAVORO_TRACE_FRAMES"] = "1";
        var trace = new Trace();
        using Process p = Process.Start(start)!;
        p.OutputDataReceived += (_, e) => trace.Line(e.Data);
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            string id = WaitFor(() => trace.Frame > 1 ? WindowId(xdotool) : null, TimeSpan.FromSeconds(30), p, "the window's first frames");
            (int x, int y) = OnScreen(xdotool, id, ButtonX, ButtonY);
            if (bubbles)
            {
                EnterBubbleMode(xdotool, id, trace, p);
            }

            // Let start-up settle, then click at the rate asked for.
            Thread.Sleep(3000);
            long pressesBefore = trace.Presses;
            int count = (int)Math.Round(rate * seconds);
            // xdotool takes about a millisecond of its own for each click, on top of the delay between them.
            int delay = Math.Max(0, (int)Math.Round(1000.0 / rate) - 1);
            using Process clicks = Process.Start(xdotool, [
                "mousemove", "--window", id, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
                "click", "--repeat", count.ToString(CultureInfo.InvariantCulture), "--delay", delay.ToString(CultureInfo.InvariantCulture), "1"])!;
            WaitFor(() => trace.Presses > pressesBefore ? "first" : null, TimeSpan.FromSeconds(10), p, "the first click");
            (long frame0, long presses0) = trace.Now;
            double cpu0 = CpuSeconds(p.Id);
            var clock = Stopwatch.StartNew();
            if (!clicks.WaitForExit(TimeSpan.FromSeconds(seconds * 3 + 10)))
            {
                clicks.Kill();
                throw new InvalidOperationException("xdotool did not finish its clicks");
            }

            double cpu1 = CpuSeconds(p.Id);
            double elapsed = clock.Elapsed.TotalSeconds;
            (long frame1, long presses1) = trace.Now;

            // Every click sent reaches the game: wait for the last one to be counted.
            WaitFor(() => trace.Presses >= pressesBefore + count ? "all" : null, TimeSpan.FromSeconds(10), p, $"{count} clicks counted (have {trace.Presses - pressesBefore})");
            long peakKb = PeakKb(p.Id);
            Stop(p);
            return new Result(
                (presses1 - presses0) / elapsed,
                (frame1 - frame0) / elapsed,
                (cpu1 - cpu0) * 100.0 / elapsed,
                (cpu1 - cpu0) * 1000.0 / Math.Max(1, frame1 - frame0),
                count,
                trace.Presses - pressesBefore,
                peakKb,
                trace.Quit ?? "(no quit line)");
        }
        finally
        {
            Stop(p);
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// From the menu's sign-in screen to bubble mode: a new profile's name typed and entered, then the menu's
    /// bubble-mode button clicked once the menu has taken down its notice, until the first batch falls.
    /// </summary>
    private static void EnterBubbleMode(string xdotool, string id, Trace trace, Process game)
    {
        WaitFor(() => trace.Saw("Init Playservises") ? "gate" : null, TimeSpan.FromSeconds(30), game, "the sign-in gate");
        Thread.Sleep(1500);
        (int fx, int fy) = OnScreen(xdotool, id, NameFieldX, NameFieldY);
        Xdotool(xdotool, "mousemove", "--window", id, Text(fx), Text(fy), "click", "1");
        Xdotool(xdotool, "windowfocus", "--sync", id);
        Thread.Sleep(300);
        Xdotool(xdotool, "type", "--delay", "40", "--window", id, "Bencher");
        Xdotool(xdotool, "key", "--window", id, "Return");
        WaitFor(() => trace.Saw("created the profile") ? "profile" : null, TimeSpan.FromSeconds(30), game, "the new profile");
        WaitFor(() => trace.Saw("remove popup at index") ? "menu" : null, TimeSpan.FromSeconds(30), game, "the signed-in menu");
        Thread.Sleep(1000);
        (int bx, int by) = OnScreen(xdotool, id, BubbleModeX, BubbleModeY);
        Xdotool(xdotool, "mousemove", "--window", id, Text(bx), Text(by), "click", "1");
        WaitFor(() => trace.Saw("[Bubbles] a batch of") ? "bubbles" : null, TimeSpan.FromSeconds(30), game, "bubble mode's first batch");
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Xdotool(string xdotool, params string[] args)
    {
        using Process run = Process.Start(xdotool, args)!;
        run.WaitForExit();
        if (run.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({run.ExitCode})");
        }
    }

    /// <summary>SIGTERM: the game quits in order and logs how many frames it ran.</summary>
    private static void Stop(Process p)
    {
        if (p.HasExited)
        {
            return;
        }

        Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!p.WaitForExit(10000))
        {
            p.Kill();
        }

        p.WaitForExit();
    }

    private static string? WindowId(string xdotool)
    {
        using Process search = Process.Start(new ProcessStartInfo(xdotool, ["search", "--onlyvisible", "--name", $"^{Title}$"]) { RedirectStandardOutput = true })!;
        string output = search.StandardOutput.ReadToEnd();
        search.WaitForExit();
        return search.ExitCode == 0 ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() : null;
    }

    /// <summary>A canvas point in the window's pixels: the canvas is fitted to the window with its aspect kept.</summary>
    private static (int X, int Y) OnScreen(string xdotool, string id, float canvasX, float canvasY)
    {
        using Process geometry = Process.Start(new ProcessStartInfo(xdotool, ["getwindowgeometry", "--shell", id]) { RedirectStandardOutput = true })!;
        Dictionary<string, int> values = geometry.StandardOutput.ReadToEnd()
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2))
            .Where(kv => kv.Length == 2)
            .ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
        geometry.WaitForExit();
        int w = values["WIDTH"];
        int h = values["HEIGHT"];
        float scale = MathF.Min(w / CanvasWidth, h / CanvasHeight);
        float left = (w - (CanvasWidth * scale)) / 2f;
        float top = (h - (CanvasHeight * scale)) / 2f;
        return ((int)MathF.Round(left + (canvasX * scale)), (int)MathF.Round(top + (canvasY * scale)));
    }

    private static string WaitFor(Func<string?> fact, TimeSpan timeout, Process game, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (fact() is { } found)
            {
                return found;
            }

            if (game.HasExited)
            {
                throw new InvalidOperationException($"the game exited ({game.ExitCode}) while waiting for {what}");
            }

            if (clock.Elapsed > timeout)
            {
                throw new TimeoutException($"no {what} after {timeout.TotalSeconds:0} s");
            }

            Thread.Sleep(20);
        }
    }

    private static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, tool))
            .FirstOrDefault(File.Exists);

    /// <summary>User and system CPU seconds of a process so far (fields 14 and 15 of /proc/PID/stat).</summary>
    private static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    private static double Median(List<Result> runs, Func<Result, double> figure)
    {
        double[] sorted = runs.Select(figure).Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    [GeneratedRegex(@"frame (\d+) shown: .*input: (\d+) presses")]
    private static partial Regex FrameLine();

    private readonly record struct Result(double TapsPerSecond, double Fps, double CorePercent, double CpuMsPerFrame, long Sent, long Counted, long PeakKb, string QuitLine);

    /// <summary>The process's peak resident memory so far, in KiB (VmHWM in /proc/PID/status).</summary>
    private static long PeakKb(int pid)
    {
        foreach (string line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }

        return 0;
    }

    /// <summary>What the game's frame trace said last: its frame number and the presses it has had.</summary>
    private sealed class Trace
    {
        private readonly Lock _gate = new();
        private long _frame;
        private long _presses;
        private readonly List<string> _seen = [];

        public string? Quit { get; private set; }

        /// <summary>Whether a line holding <paramref name="text"/> has come.</summary>
        public bool Saw(string text)
        {
            lock (_gate)
            {
                return _seen.Exists(l => l.Contains(text, StringComparison.Ordinal));
            }
        }

        public long Frame
        {
            get
            {
                lock (_gate)
                {
                    return _frame;
                }
            }
        }

        public long Presses
        {
            get
            {
                lock (_gate)
                {
                    return _presses;
                }
            }
        }

        public (long Frame, long Presses) Now
        {
            get
            {
                lock (_gate)
                {
                    return (_frame, _presses);
                }
            }
        }

        public void Line(string? line)
        {
            if (line is null)
            {
                return;
            }

            if (line.Contains("quitting after", StringComparison.Ordinal))
            {
                Quit = line[line.IndexOf("quitting after", StringComparison.Ordinal)..];
                return;
            }

            Match m = FrameLine().Match(line);
            if (!m.Success && _seen.Count < 2000)
            {
                lock (_gate)
                {
                    _seen.Add(line);
                }
            }

            if (m.Success)
            {
                lock (_gate)
                {
                    _frame = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                    _presses = long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                }
            }
        }
    }
}
