/*
 * Turns the command-line arguments into one options object and works out which data folder to use.
 * Parse walks the list once, storing each recognised flag in a property with a private setter, so
 * callers get the object only after the whole line has been accepted. Value, NoValue and ParseSize
 * check what follows a flag, and Shown shortens and cleans text for messages. ResolveDataDir is a
 * separate, later step: it reads the parsed folder and, failing that, the system's environment.
 * Unusable input ends in an ArgumentException in both steps, and the defaults stand for flags that
 * were not given.
 */
using System.Globalization;
using System.Text;
using Engine.Desktop;

namespace Tavoro;

/// <summary>The program's command line.</summary>
public sealed class LaunchOptions
{
    /// <summary>How much of a value a message repeats before it cuts it short.</summary>
    public const int ShownLength = 80;

    /// <summary>The longest side <c>--window</c> takes, in points.</summary>
    public const int MaximumSide = 16384;

    /// <summary>The help text, naming the data folder as this system has it.</summary>
    public static string Usage =>
        "usage: Tavoro [--data-dir DIR] [--services URL [--allow-plain-http]] [--scene NAME] [--network system|online|offline] [--window WIDTHxHEIGHT] [--renderer auto|surface|gl] [--exit-after-first-frame]\n" +
        "       [--export FILE | --import FILE]\n" +
        "       Tavoro --help | --version\n" +
        "  --data-dir DIR            where the save, the local game-services data and the log live\n" +
        "                            (default " + DefaultDataDirText() + ")\n" +
        "  --services URL            play online on the game-services server at URL (also \"services\" in settings.json\n" +
        "                            in the data folder); without it the local profiles serve\n" +
        "  --allow-plain-http        let --services use plain http to another machine (unencrypted)\n" +
        "  --scene NAME              start on this scene instead of the first one\n" +
        "  --network MODE            the network report: the machine's (system, default), or always online / offline\n" +
        "  --window WIDTHxHEIGHT     the window's starting size in points (default 540x960)\n" +
        "  --renderer MODE           how frames are drawn: auto (default: GPU when the GL renderer is hardware,\n" +
        "                            else the CPU), surface (the CPU, into the window surface) or gl (the GPU)\n" +
        "  --exit-after-first-frame  quit in order once the first frame is shown (start-up timing)\n" +
        "  --export FILE             once signed in, write the profile (score, statistics, achievements, settings)\n" +
        "                            to FILE and quit\n" +
        "  --import FILE             check FILE, and once signed in take it into the profile (nothing is lowered)\n" +
        "  --help, -h                this text\n" +
        "  --version                 the game's version\n" +
        "keys: Space or Enter taps, Esc goes back, Tab and the arrows move between buttons, F11 full screen, Ctrl+Q quits";

    /// <summary>How the help names the default data folder on this system (see <see cref="ResolveDataDir"/>).</summary>
    public static string DefaultDataDirText() =>
        OperatingSystem.IsWindows() ? @"%LOCALAPPDATA%\xp-tavoro"
        : OperatingSystem.IsMacOS() ? "~/Library/Application Support/xp-tavoro"
        : "$XDG_DATA_HOME/xp-tavoro, else ~/.local/share/xp-tavoro";

    /// <summary>
    /// Kept as typed, possibly relative, and null without the flag; ResolveDataDir turns it into
    /// the path to use.
    /// </summary>
    public string? DataDir { get; private set; }

    /// <summary>
    /// Null without the flag. Parse checks only that a name was given, not that such a scene
    /// exists.
    /// </summary>
    public string? Scene { get; private set; }

    /// <summary>The game-services server to play on, or null for the settings file's choice.</summary>
    public string? Services { get; private set; }

    /// <summary>
    /// Recorded on its own: Parse does not look at the server's address or tie this flag to
    /// --services.
    /// </summary>
    public bool AllowPlainHttp { get; private set; }

    public NetworkMode Network { get; private set; } = NetworkMode.System;

    /// <summary>
    /// Assigned together with WindowHeight from one ParseSize result, so a given width is never
    /// paired with the default height.
    /// </summary>
    public int WindowWidth { get; private set; } = 540;

    /// <summary>Whether --window gave the size (it then wins over the size the settings remember).</summary>
    public bool WindowGiven { get; private set; }

    public int WindowHeight { get; private set; } = 960;

    /// <summary>
    /// Only recorded here, like the other switches; Parse carries out nothing itself.
    /// </summary>
    public bool ExitAfterFirstFrame { get; private set; }

    /// <summary>Where <c>--export</c> writes the signed-in profile, or null.</summary>
    public string? Export { get; private set; }

    /// <summary>The profile file <c>--import</c> takes in, or null.</summary>
    public string? Import { get; private set; }

    public Engine.Desktop.PresentPath Renderer { get; private set; } = Engine.Desktop.PresentPath.Auto;

    /// <summary>
    /// Setting this does not stop Parse, so a bad argument after --help still throws.
    /// </summary>
    public bool ShowHelp { get; private set; }

    public bool ShowVersion { get; private set; }

    /// <summary>Reads the command line; a bad flag or value is an <see cref="ArgumentException"/> with a message for the player.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            // Kept apart from args[i], because the name may be trimmed below while error messages
            // still need the argument as typed.
            string arg = args[i];
            string? inline = null;
            // The split is at the first '=', so later ones stay in the value: "--export=a=b.txt"
            // gives the flag "--export" and the value "a=b.txt". Only arguments starting with "--"
            // are split.
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Names match exactly, case included. A repeated flag overwrites what its earlier use
            // stored, so the last one wins.
            switch (arg)
            {
                case "--data-dir":
                    // Value moves i onto the argument it consumes, and the loop's own i++ then
                    // steps past it; otherwise the value would be read next as a flag.
                    o.DataDir = Value(args, ref i, arg, inline);
                    break;
                case "--services":
                    o.Services = Value(args, ref i, arg, inline);
                    break;
                case "--allow-plain-http":
                    NoValue(arg, inline);
                    o.AllowPlainHttp = true;
                    break;
                case "--scene":
                    o.Scene = Value(args, ref i, arg, inline);
                    break;
                case "--network":
                    string mode = Value(args, ref i, arg, inline);
                    o.Network = mode switch
                    {
                        "system" => NetworkMode.System,
                        "online" => NetworkMode.Online,
                        "offline" => NetworkMode.Offline,
                        _ => throw new ArgumentException($"--network takes system, online or offline, not \"{Shown(mode)}\""),
                    };
                    break;
                case "--window":
                    (o.WindowWidth, o.WindowHeight) = ParseSize(Value(args, ref i, arg, inline));
                    // Reached only when ParseSize accepted the text, so this is true only with a
                    // size inside the limits.
                    o.WindowGiven = true;
                    break;
                case "--renderer":
                    string renderer = Value(args, ref i, arg, inline);
                    o.Renderer = renderer switch
                    {
                        "auto" => Engine.Desktop.PresentPath.Auto,
                        "surface" => Engine.Desktop.PresentPath.Surface,
                        "gl" => Engine.Desktop.PresentPath.Gl,
                        _ => throw new ArgumentException($"--renderer takes auto, surface or gl, not \"{renderer}\""),
                    };
                    break;
                case "--exit-after-first-frame":
                    NoValue(arg, inline);
                    o.ExitAfterFirstFrame = true;
                    break;
                case "--export":
                    o.Export = Value(args, ref i, arg, inline);
                    break;
                case "--import":
                    o.Import = Value(args, ref i, arg, inline);
                    break;
                case "--version":
                    NoValue(arg, inline);
                    o.ShowVersion = true;
                    break;
                case "--help":
                case "-h":
                    o.ShowHelp = true;
                    break;
                default:
                    // Uses args[i] rather than arg, so the message repeats the whole argument, any
                    // "=value" part included.
                    throw new ArgumentException($"unknown option \"{Shown(args[i])}\"");
            }
        }

        // Checked after the loop, so the order in which the two flags came makes no difference.
        if (o.Export is not null && o.Import is not null)
        {
            throw new ArgumentException("--export and --import cannot be given together");
        }

        return o;
    }

    /// <summary>
    /// A value from the command line as a message repeats it: on one line (control characters shown as
    /// '?') and cut after <see cref="ShownLength"/> characters, saying how long it was.
    /// </summary>
    public static string Shown(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // The length is judged on the whole value, and the closing note reports that same length:
        // 100 characters become the first 80 followed by "... (100 characters)", while exactly 80
        // are repeated in full.
        bool cut = value.Length > ShownLength;
        var text = new StringBuilder(cut ? value[..ShownLength] : value);
        for (int i = 0; i < text.Length; i++)
        {
            // Covers line breaks, tabs and the escape character, so a value cannot split the
            // message over lines or send control codes to a terminal. One character replaces one,
            // so the length stays the same.
            if (char.IsControl(text[i]))
            {
                text[i] = '?';
            }
        }

        if (cut)
        {
            text.Append(CultureInfo.InvariantCulture, $"... ({value.Length} characters)");
        }

        return text.ToString();
    }

    /// <summary>The data folder: the one given, else the XDG data folder.</summary>
    public string ResolveDataDir()
    {
        if (DataDir is not null)
        {
            // A relative folder is resolved against the current directory at the time of this
            // call.
            return Path.GetFullPath(DataDir);
        }

        if (OperatingSystem.IsWindows())
        {
            // %LOCALAPPDATA%\xp-tavoro, where Windows keeps a program's per-user data.
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            // When the system reports no such folder, control falls through to the XDG and home
            // rules below instead of failing.
            if (!string.IsNullOrEmpty(local))
            {
                return Path.Combine(local, "xp-tavoro");
            }
        }

        if (OperatingSystem.IsMacOS())
        {
            string macHome = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrEmpty(macHome))
            {
                return Path.Combine(macHome, "Library", "Application Support", "xp-tavoro");
            }
        }

        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, as the XDG specification asks, and the home folder
        // is used instead.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "xp-tavoro");
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            // The same exception type as Parse throws, with a message that tells the player which
            // flag gets round the problem.
            throw new ArgumentException("no home folder is known; give the data folder with --data-dir DIR");
        }

        return Path.Combine(home, ".local", "share", "xp-tavoro");
    }

    /// <summary>
    /// Gives the flag's value from either form, "--flag=value" or "--flag value", and never returns
    /// an empty one, so the stored options are null or have text. Only the second form moves i.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string flag, string? inline)
    {
        if (inline is not null)
        {
            return inline.Length > 0 ? inline : throw new ArgumentException($"{flag} needs a value");
        }

        // The next argument is refused when it starts with "--", so "--scene --version" reports a
        // missing value instead of taking "--version" as the scene. A value that does start that
        // way can be given as "--scene=--name"; a single dash is accepted in both forms.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            throw new ArgumentException($"{flag} needs a value");
        }

        i++;
        return args[i];
    }

    /// <summary>
    /// Guards the plain switches: "--version=1" is refused rather than having its value silently
    /// dropped.
    /// </summary>
    private static void NoValue(string flag, string? inline)
    {
        if (inline is not null)
        {
            throw new ArgumentException($"{flag} takes no value");
        }
    }

    /// <summary>
    /// Both sides must be plain digits within the limits, ends included. NumberStyles.None rejects
    /// signs and spaces, and a number too large for an int fails TryParse, so all bad input reaches
    /// the one message below. "540x960" gives (540, 960), while "540x960x2" splits into three parts
    /// and is refused.
    /// </summary>
    private static (int Width, int Height) ParseSize(string text)
    {
        string[] parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= DesktopHost.MinimumWidth and <= MaximumSide && h is >= DesktopHost.MinimumHeight and <= MaximumSide)
        {
            return (w, h);
        }

        throw new ArgumentException(
            $"--window takes WIDTHxHEIGHT in points, from {DesktopHost.MinimumWidth}x{DesktopHost.MinimumHeight} (the smallest window) "
            + $"to {MaximumSide}x{MaximumSide} (for example 540x960), not \"{Shown(text)}\"");
    }
}
