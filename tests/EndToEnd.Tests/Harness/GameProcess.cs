using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Rendering;
using SkiaSharp;

namespace EndToEnd.Tests.Harness;

/// <summary>
/// The built game running in a real window on an X display, with a fresh data folder of its own:
/// find its window, click it at canvas coordinates (the 540 by 960 canvas mapped into the window's
/// letterbox), type into it, take screenshots, stop it with a signal and read its log. The game runs
/// with its frame trace on, so a test can wait until its input has been handled and shown
/// (<see cref="WaitForInputShown"/>), a scene or an overlay is on screen (<see cref="WaitForFrame"/>),
/// or the window shows something (<see cref="WaitForScreen"/>), never for a fixed time.
/// </summary>
public sealed partial class GameProcess : IDisposable
{
    public const string WindowTitle = "XP TAVORO";

    /// <summary>The environment variable that turns the game's frame trace on.</summary>
    public const string TraceFramesVariable = "XP_TAVORO_TRACE_FRAMES";

    /// <summary>
    /// The environment variable that keeps a start that stops from showing a message box: the harness reads
    /// standard error itself, and a box would wait for a click. Every program the harness runs gets it set to "1".
    /// </summary>
    public const string NoMessageBoxVariable = "XP_TAVORO_NO_MESSAGE_BOX";

    public const int SigInt = Posix.SigInt;
    public const int SigTerm = Posix.SigTerm;

    // The keys the window hands to the game as key events (editing and moving keys); others only type text, or nothing.
    private static readonly HashSet<string> GameKeys = new(StringComparer.Ordinal)
    {
        "Return", "KP_Enter", "space", "BackSpace", "Delete", "Escape", "Tab", "shift+Tab", "ISO_Left_Tab",
        "Up", "Down", "Left", "Right", "Home", "End",
    };

    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly string _xdotool;
    private readonly bool _ownsDataDir;
    private readonly long _logStart;
    private long _pressesSent;
    private long _charactersSent;
    private long _keysSent;

    private GameProcess(X11Display display, string dataDir, bool ownsDataDir, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment)
    {
        Display = display;
        DataDir = dataDir;
        _ownsDataDir = ownsDataDir;

        // A data folder used before already holds a log: this run's frames are those logged after it.
        _logStart = File.Exists(LogPath) ? new FileInfo(LogPath).Length : 0;
        _xdotool = Tool.Find("xdotool") ?? throw new InvalidOperationException("xdotool is not installed");
        (string file, string[] prefix) = Launcher(ProgramPath);

        // The game starts with SIGINT and SIGTERM at their defaults, whatever the runner inherited: a
        // runner started in the background ignores SIGINT, and an ignored signal stays ignored across exec.
        prefix = ["--default-signal=INT,TERM", file, .. prefix];
        file = Tool.Find("env") ?? throw new InvalidOperationException("env (coreutils) is not installed");
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(ProgramPath)!,
        };
        foreach (string a in prefix)
        {
            start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = display.Name;
        start.Environment[TraceFramesVariable] = "1";
        start.Environment[NoMessageBoxVariable] = "1";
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

    /// <summary>
    /// The program under test: src/Tavoro's output for the same configuration as these tests, or, when
    /// <see cref="ProgramVariable"/> names one, another build of it (a published folder's natively compiled
    /// <c>Tavoro</c>, or a <c>Tavoro.dll</c>).
    /// </summary>
    public static string ProgramPath
    {
        get
        {
            if (Environment.GetEnvironmentVariable(ProgramVariable) is { Length: > 0 } given)
            {
                string full = Path.GetFullPath(given);
                return File.Exists(full) ? full : throw new FileNotFoundException($"{ProgramVariable} names {full}, which does not exist");
            }

            string testDir = AppContext.BaseDirectory;
            string configuration = new DirectoryInfo(testDir).Parent!.Name; // bin/<Configuration>/<tfm>
            string tfm = new DirectoryInfo(testDir).Name;
            string root = RepositoryRoot();
            string path = Path.Combine(root, "src", "Tavoro", "bin", configuration, tfm, "Tavoro.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException($"the built game is not at {path}; build the solution first");
        }
    }

    /// <summary>Names a build of the game to test instead of the one beside these tests.</summary>
    public const string ProgramVariable = "XP_TAVORO_GAME";

    /// <summary>How to start <paramref name="program"/>: a <c>.dll</c> through <c>dotnet</c>, a native build as it is.</summary>
    public static (string File, string[] Prefix) Launcher(string program) =>
        program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? (Tool.Find("dotnet") ?? "dotnet", [program]) : (program, []);

    /// <summary>Runs <paramref name="program"/> to its end with <paramref name="args"/>.</summary>
    public static (int Status, string Output, string Error) RunToEnd(string program, IEnumerable<string> args, string? display = null)
    {
        (string file, string[] prefix) = Launcher(program);
        return Tool.Run(file, [.. prefix, .. args], display);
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
    public void Key(int delayMs, params string[] keys)
    {
        _keysSent += keys.Count(HandedToTheGame);
        Tool.Check(_xdotool, ["key", "--window", RequireWindow(), "--delay", delayMs.ToString(CultureInfo.InvariantCulture), .. keys], Display.Name);
    }

    /// <summary>Holds a key down for <paramref name="held"/> (long enough for the X server to repeat it), then lets go.</summary>
    public void HoldKey(string key, TimeSpan held)
    {
        // The press at least; its repeats are counted by the game as they come.
        _keysSent += HandedToTheGame(key) ? 1 : 0;
        Tool.Check(_xdotool, ["keydown", "--window", RequireWindow(), key], Display.Name);
        Thread.Sleep(held);
        Tool.Check(_xdotool, ["keyup", "--window", RequireWindow(), key], Display.Name);
    }

    /// <summary>
    /// Types text (any script) into the focused window with real X events, <paramref name="delayMs"/> between
    /// keys. Letters outside the X server's keymap may be dropped on the way; after those, wait on what the
    /// game did with them rather than on <see cref="WaitForInputShown"/>.
    /// </summary>
    public void Type(string text, int delayMs = 60)
    {
        _charactersSent += text.Length;
        Tool.Check(_xdotool, ["type", "--delay", delayMs.ToString(CultureInfo.InvariantCulture), "--window", RequireWindow(), text], Display.Name);
    }

    /// <summary>Waits until the game's window is mapped and its first two frames have been shown.</summary>
    public string WaitForWindow(TimeSpan? timeout = null)
    {
        WindowId = Wait.For(
            () =>
            {
                if (_process.HasExited)
                {
                    throw new InvalidOperationException($"the game exited ({_process.ExitCode}) before showing its window: {StandardError}{StandardOutput}");
                }

                (int status, string output, _) = Tool.Run(_xdotool, ["search", "--onlyvisible", "--name", $"^{WindowTitle}$"], Display.Name);
                string? id = status == 0 ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() : null;
                // The first frame, and the one after it: what the first frame set off is on screen too.
                return id is not null && Frames().Count > 1 ? id : null;
            },
            $"the window \"{WindowTitle}\" with its first frame",
            timeout ?? TimeSpan.FromSeconds(30),
            () => StandardOutput + StandardError);
        return WindowId;
    }

    /// <summary>The window's position and size on the screen, in X pixels.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        string output = Tool.Check(_xdotool, ["getwindowgeometry", "--shell", RequireWindow()], Display.Name);
        var values = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>The game's canvas: 540 by 960 units.</summary>
    public static Engine.Core.CanvasSize Canvas { get; } = new(540, 960);

    /// <summary>The canvas this window shows, for <see cref="Click"/>: the portrait one unless a test says its window is wide (a landscape canvas).</summary>
    public Engine.Core.CanvasSize WindowCanvas { get; set; } = Canvas;

    /// <summary>A canvas point (origin top left, y down) in window pixels.</summary>
    public (int X, int Y) CanvasToWindow(float canvasX, float canvasY)
    {
        (_, _, int w, int h) = Geometry();
        Engine.Core.CanvasSize canvas = WindowCanvas;
        SKRect fit = Renderer.FitRect(canvas, w, h);
        return ((int)MathF.Round(fit.Left + (canvasX / canvas.Width * fit.Width)),
            (int)MathF.Round(fit.Top + (canvasY / canvas.Height * fit.Height)));
    }

    /// <summary>Resizes the game's window to <paramref name="width"/> by <paramref name="height"/> pixels, as a window manager would.</summary>
    public void ResizeWindow(int width, int height) =>
        Tool.Check(_xdotool, ["windowsize", "--sync", RequireWindow(), width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture)], Display.Name);

    /// <summary>Clicks the left button <paramref name="count"/> times at a canvas point, <paramref name="delayMs"/> apart, with real X events.</summary>
    public void Click(float canvasX, float canvasY, int count = 1, int delayMs = 5)
    {
        (int x, int y) = CanvasToWindow(canvasX, canvasY);
        _pressesSent += count;
        Tool.Check(
            _xdotool,
            ["mousemove", "--window", RequireWindow(), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
                "click", "--repeat", count.ToString(CultureInfo.InvariantCulture), "--delay", delayMs.ToString(CultureInfo.InvariantCulture), "1"],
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
    /// <summary>The variable whose value says why a runner without OpenGL may skip the tests of the gl path under CI.</summary>
    public const string NoGlVariable = "XP_TAVORO_NO_GL";

    /// <summary>
    /// Waits for the window to open and skips the test unless it shows frames on <paramref name="path"/>
    /// ("gl" needs OpenGL on the display, which the game falls back from). Under CI it fails instead,
    /// unless <see cref="NoGlVariable"/> says why this runner has no OpenGL.
    /// </summary>
    public void SkipUnlessPresentPath(string path)
    {
        WaitForLog("window open: ");
        string opened = ReadLogOfThisRun().Split('\n').First(l => l.Contains("window open: ", StringComparison.Ordinal));
        Skips.Unless(opened.Contains($", {path} present (", StringComparison.Ordinal), $"the window cannot show frames on the {path} path here: {opened}", NoGlVariable);
    }

    public void WaitForLog(string text, int times = 1, TimeSpan? timeout = null) =>
        Wait.Until(() => CountInLog(text) >= times, $"the log holding \"{text}\" {times} times", timeout, ReadLog);

    /// <summary>Whether the log comes to hold <paramref name="text"/> within <paramref name="timeout"/>.</summary>
    public bool LogWithin(string text, TimeSpan timeout) => Wait.Within(() => CountInLog(text) > 0, timeout);

    /// <summary>The frames this run of the game has reported as shown, in order.</summary>
    public IReadOnlyList<ShownFrame> Frames() => FrameLine().Matches(ReadLogOfThisRun()).Select(m => new ShownFrame(
        long.Parse(m.Groups["number"].Value, CultureInfo.InvariantCulture),
        m.Groups["scene"].Value,
        m.Groups["above"].Value == "none" ? [] : m.Groups["above"].Value.Split(", "),
        long.Parse(m.Groups["presses"].Value, CultureInfo.InvariantCulture),
        long.Parse(m.Groups["characters"].Value, CultureInfo.InvariantCulture),
        long.Parse(m.Groups["keys"].Value, CultureInfo.InvariantCulture),
        m.Groups["focus"].Success ? m.Groups["focus"].Value.TrimEnd('\r') : "none")).ToList();

    /// <summary>
    /// Waits until the window shows a frame that meets <paramref name="condition"/>, and has shown the frame
    /// after it too (which shows what the change set off at the next frame); returns the last frame. Only
    /// the present counts: a scene or an overlay shown earlier in the run and gone since does not.
    /// </summary>
    public ShownFrame WaitForFrame(Func<ShownFrame, bool> condition, string what, TimeSpan? timeout = null) =>
        Wait.For(
            () => SettledFrame(condition),
            what,
            timeout,
            () => string.Join('\n', Frames().TakeLast(5)) + "\n" + StandardError);

    /// <summary>Waits until every click, character and editing key sent so far has been handled and shown.</summary>
    public ShownFrame WaitForInputShown(TimeSpan? timeout = null) =>
        WaitForFrame(
            AllInputSoFar(),
            $"the game showing {_pressesSent} presses, {_charactersSent} characters and {_keysSent} keys",
            timeout);

    /// <summary>
    /// Whether everything sent so far is handled and shown within <paramref name="timeout"/>: for input
    /// that may partly never arrive (letters the X server drops), where the test goes on either way.
    /// </summary>
    public bool InputShownWithin(TimeSpan timeout)
    {
        Func<ShownFrame, bool> shown = AllInputSoFar();
        return Wait.Within(() => SettledFrame(shown) is not null, timeout);
    }

    /// <summary>Waits until the scene <paramref name="name"/> is on screen.</summary>
    public ShownFrame WaitForScene(string name, TimeSpan? timeout = null) =>
        WaitForFrame(f => f.Scene == name, $"the scene {name}", timeout);

    /// <summary>Waits until the object <paramref name="name"/> is open above the scene (or, with <paramref name="open"/> false, no longer).</summary>
    public ShownFrame WaitForAbove(string name, bool open = true, TimeSpan? timeout = null) =>
        WaitForFrame(f => f.Above.Contains(name) == open, $"{name} {(open ? "open" : "closed")} above the scene", timeout);

    /// <summary>
    /// Takes screenshots of the window until one passes <paramref name="test"/> or the time is up, and
    /// returns the last: the caller asserts on it, so a picture that never came fails with its own message.
    /// </summary>
    public SKBitmap WaitForScreen(Func<SKBitmap, bool> test, TimeSpan? timeout = null)
    {
        SKBitmap? last = null;
        Wait.Within(
            () =>
            {
                last?.Dispose();
                last = WindowScreenshot();
                return test(last);
            },
            timeout ?? TimeSpan.FromSeconds(10));
        return last!;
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
        if (!Posix.Send(_process.Id, signal))
        {
            throw new InvalidOperationException($"cannot signal the game: errno {Posix.LastError}");
        }
    }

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

    /// <summary>What this run has added to the log (all of it if the log has been started afresh since).</summary>
    private string ReadLogOfThisRun()
    {
        if (!File.Exists(LogPath))
        {
            return string.Empty;
        }

        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        stream.Position = stream.Length >= _logStart ? _logStart : 0;
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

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

    private static bool HandedToTheGame(string key) => GameKeys.Contains(key);

    /// <summary>A frame that shows every press, character and key sent until now.</summary>
    private Func<ShownFrame, bool> AllInputSoFar()
    {
        (long presses, long characters, long keys) = (_pressesSent, _charactersSent, _keysSent);
        return f => f.Presses >= presses && f.Characters >= characters && f.Keys >= keys;
    }

    /// <summary>
    /// The last frame shown, when it and the one logged before it both meet <paramref name="condition"/>, or
    /// null. Each change is logged with the frame after it, so the last line is what the window shows now,
    /// and the two together say that the change has been shown, with what it set off at the next frame.
    /// </summary>
    private ShownFrame? SettledFrame(Func<ShownFrame, bool> condition)
    {
        IReadOnlyList<ShownFrame> frames = Frames();
        return frames.Count > 1 && condition(frames[^2]) && condition(frames[^1]) ? frames[^1] : null;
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

    [GeneratedRegex(@"frame (?<number>\d+) shown: scene (?<scene>.+?); above: (?<above>.*?); input: (?<presses>\d+) presses, (?<characters>\d+) characters, (?<keys>\d+) keys(?:; focus: (?<focus>[^\n]*))?")]
    private static partial Regex FrameLine();
}
