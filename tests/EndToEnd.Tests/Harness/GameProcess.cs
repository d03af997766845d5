using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Rendering;
using SkiaSharp;

namespace EndToEnd.Tests.Harness;

/// <summary>
/// The built game running in a real window on an X display, with a fresh data folder of its own:
/// find its window, click it at canvas coordinates (the 540 by 960 canvas mapped into the window's
/// letterbox), take screenshots, stop it with a signal and read its log.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public const string WindowTitle = "XP TAVORO";

    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly string _xdotool;
    private readonly bool _ownsDataDir;

    private GameProcess(X11Display display, string dataDir, bool ownsDataDir, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment)
    {
        Display = display;
        DataDir = dataDir;
        _ownsDataDir = ownsDataDir;
        _xdotool = Tool.Find("xdotool") ?? throw new InvalidOperationException("xdotool is not installed");
        var start = new ProcessStartInfo(Tool.Find("dotnet") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(ProgramPath)!,
        };
        start.ArgumentList.Add(ProgramPath);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = display.Name;
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        _process = Process.Start(start) ?? throw new InvalidOperationException("cannot start the game");
        _process.OutputDataReceived += (_, e) => Append(_stdout, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_stderr, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public X11Display Display { get; }

    public string DataDir { get; }

    public int ProcessId => _process.Id;

    public string LogPath => Path.Combine(DataDir, "xp-tavoro.log");

    /// <summary>The X window id, once <see cref="WaitForWindow"/> has found it.</summary>
    public string? WindowId { get; private set; }

    public string StandardOutput
    {
        get
        {
            lock (_stdout)
            {
                return _stdout.ToString();
            }
        }
    }

    public string StandardError
    {
        get
        {
            lock (_stderr)
            {
                return _stderr.ToString();
            }
        }
    }

    /// <summary>The built program (src/Tavoro's output for the same configuration as these tests).</summary>
    public static string ProgramPath
    {
        get
        {
            string testDir = AppContext.BaseDirectory;
            string configuration = new DirectoryInfo(testDir).Parent!.Name; // bin/<Configuration>/<tfm>
            string tfm = new DirectoryInfo(testDir).Name;
            string root = RepositoryRoot();
            string path = Path.Combine(root, "src", "Tavoro", "bin", configuration, tfm, "Tavoro.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException($"the built game is not at {path}; build the solution first");
        }
    }

    public static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "XpTavoro.slnx")))
            {
                return d.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository root (XpTavoro.slnx) is not above the test binaries");
    }

    /// <summary>Starts the game with a fresh data folder (or <paramref name="dataDir"/>, kept afterwards) and the given flags.</summary>
    public static GameProcess Start(X11Display display, IEnumerable<string> args, string? dataDir = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        bool owns = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "xp-tavoro-e2e", Guid.NewGuid().ToString("N"));
        return new GameProcess(display, dataDir, owns, args, environment);
    }

    /// <summary>Presses keys (xdotool key names) in the game's window with real X events, <paramref name="delayMs"/> apart.</summary>
    public void Key(int delayMs, params string[] keys) =>
        Tool.Check(_xdotool, ["key", "--window", RequireWindow(), "--delay", delayMs.ToString(System.Globalization.CultureInfo.InvariantCulture), .. keys], Display.Name);

    /// <summary>Holds a key down for <paramref name="held"/> (long enough for the X server to repeat it), then lets go.</summary>
    public void HoldKey(string key, TimeSpan held)
    {
        Tool.Check(_xdotool, ["keydown", "--window", RequireWindow(), key], Display.Name);
        Thread.Sleep(held);
        Tool.Check(_xdotool, ["keyup", "--window", RequireWindow(), key], Display.Name);
    }

    /// <summary>Types text (any script) into the focused window with real X events.</summary>
    public void Type(string text) => Tool.Check(_xdotool, ["type", "--delay", "60", "--window", RequireWindow(), text], Display.Name);

    /// <summary>Waits until the game's window is mapped and has drawn its first frame.</summary>
    public string WaitForWindow(TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan limit = timeout ?? TimeSpan.FromSeconds(30);
        while (clock.Elapsed < limit)
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"the game exited ({_process.ExitCode}) before showing its window: {StandardError}{StandardOutput}");
            }

            (int status, string output, _) = Tool.Run(_xdotool, ["search", "--onlyvisible", "--name", $"^{WindowTitle}$"], Display.Name);
            string? id = status == 0 ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() : null;
            if (id is not null && StandardOutput.Contains("window open", StringComparison.Ordinal))
            {
                WindowId = id.Trim();

                // Give the first frames time to reach the screen.
                Thread.Sleep(500);
                return WindowId;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"no window \"{WindowTitle}\" within {limit.TotalSeconds} s; output: {StandardOutput}{StandardError}");
    }

    /// <summary>The window's position and size on the screen, in X pixels.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        string output = Tool.Check(_xdotool, ["getwindowgeometry", "--shell", RequireWindow()], Display.Name);
        var values = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>The game's canvas: 540 by 960 units.</summary>
    public static Engine.Core.CanvasSize Canvas { get; } = new(540, 960);

    /// <summary>A canvas point (origin top left, y down) in window pixels.</summary>
    public (int X, int Y) CanvasToWindow(float canvasX, float canvasY)
    {
        (_, _, int w, int h) = Geometry();
        SKRect fit = Renderer.FitRect(Canvas, w, h);
        return ((int)MathF.Round(fit.Left + (canvasX / Canvas.Width * fit.Width)),
            (int)MathF.Round(fit.Top + (canvasY / Canvas.Height * fit.Height)));
    }

    /// <summary>Clicks the left button <paramref name="count"/> times at a canvas point, <paramref name="delayMs"/> apart, with real X events.</summary>
    public void Click(float canvasX, float canvasY, int count = 1, int delayMs = 5)
    {
        (int x, int y) = CanvasToWindow(canvasX, canvasY);
        Tool.Check(
            _xdotool,
            ["mousemove", "--window", RequireWindow(), x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "click", "--repeat", count.ToString(System.Globalization.CultureInfo.InvariantCulture), "--delay", delayMs.ToString(System.Globalization.CultureInfo.InvariantCulture), "1"],
            Display.Name);
    }

    /// <summary>Gives the game's window the keyboard focus (and waits until it has it).</summary>
    public void Focus() => Tool.Check(_xdotool, ["windowfocus", "--sync", RequireWindow()], Display.Name);

    /// <summary>Moves the keyboard focus away from the game, to the screen's root window.</summary>
    public void FocusAway()
    {
        string info = Tool.Check(Tool.Find("xwininfo") ?? "xwininfo", ["-root"], Display.Name);
        string root = info.Split('\n').First(l => l.Contains("Window id:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];
        Tool.Check(_xdotool, ["windowfocus", root], Display.Name);
    }

    /// <summary>Waits until the log file holds <paramref name="text"/> <paramref name="times"/> times or more.</summary>
    public void WaitForLog(string text, int times = 1, TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        while (CountInLog(text) < times)
        {
            if (clock.Elapsed > (timeout ?? TimeSpan.FromSeconds(10)))
            {
                throw new TimeoutException($"the log does not hold \"{text}\" {times} times: {ReadLog()}");
            }

            Thread.Sleep(50);
        }
    }

    public int CountInLog(string text)
    {
        string log = ReadLog();
        int count = 0;
        for (int at = log.IndexOf(text, StringComparison.Ordinal); at >= 0; at = log.IndexOf(text, at + text.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>The whole screen as a bitmap (xwd of the root window).</summary>
    public SKBitmap Screenshot()
    {
        string path = Path.Combine(Path.GetTempPath(), $"xp-tavoro-e2e-{Guid.NewGuid():N}.xwd");
        try
        {
            Tool.Check(Tool.Find("xwd")!, ["-root", "-silent", "-out", path], Display.Name);
            return XwdImage.Decode(File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>The game's window only, cut out of a screenshot of the screen.</summary>
    public SKBitmap WindowScreenshot()
    {
        (int x, int y, int w, int h) = Geometry();
        using SKBitmap screen = Screenshot();
        var rect = SKRectI.Intersect(new SKRectI(x, y, x + w, y + h), new SKRectI(0, 0, screen.Width, screen.Height));
        var window = new SKBitmap(rect.Width, rect.Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        if (!screen.ExtractSubset(window, rect))
        {
            throw new InvalidOperationException("the window lies outside the screen");
        }

        return window.Copy();
    }

    public static void SavePng(SKBitmap bitmap, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>Sends a signal (SIGTERM by default) to the game.</summary>
    public void Signal(int signal = SigTerm)
    {
        if (kill(_process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"cannot signal the game: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    public const int SigInt = 2;
    public const int SigTerm = 15;

    /// <summary>Waits for the game to end; returns its exit status.</summary>
    public int WaitForExit(TimeSpan? timeout = null)
    {
        if (!_process.WaitForExit(timeout ?? TimeSpan.FromSeconds(30)))
        {
            throw new TimeoutException("the game did not exit");
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    public string ReadLog() => File.Exists(LogPath) ? File.ReadAllText(LogPath) : string.Empty;

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
        if (_ownsDataDir && Directory.Exists(DataDir))
        {
            Directory.Delete(DataDir, recursive: true);
        }
    }

    private string RequireWindow() => WindowId ?? throw new InvalidOperationException("call WaitForWindow first");

    private static void Append(StringBuilder target, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (target)
        {
            target.AppendLine(line);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
