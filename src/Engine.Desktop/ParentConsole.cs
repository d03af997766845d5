using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// A windowed program on Windows starts without a console: its standard output goes nowhere. Started from a
/// terminal, it can write to that terminal by attaching to it, so that <c>--help</c>, <c>--version</c>, a bad
/// command line and the log reach whoever typed the command. Output already redirected (to a file or a
/// pipe) is left as it is, and double-clicked, with no terminal to attach to, nothing changes. Elsewhere the
/// program has its terminal already and this does nothing.
/// </summary>
public static partial class ParentConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;
    private const int StdErrorHandle = -12;

    /// <summary>Whether this run writes to a terminal it attached to (Windows only).</summary>
    public static bool Attached { get; private set; }

    /// <summary>Whether what the program writes reaches anyone: a terminal or a redirection. False only for a windowed program on Windows started with neither.</summary>
    public static bool HasOutput => !OperatingSystem.IsWindows() || Attached || HasHandle(StdOutputHandle) || HasHandle(StdErrorHandle);

    /// <summary>
    /// Whether standard error is a terminal (isatty on Unix, a console on Windows). False for a start from the
    /// desktop's menu or file manager, whose standard error goes to a session log nobody reads, and for
    /// standard error redirected to a file or a pipe.
    /// </summary>
    public static bool ErrorIsTerminal => !Console.IsErrorRedirected;

    /// <summary>Attaches to the terminal the program was started from, when it has none of its own. Call before anything is written.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows() || Attached)
        {
            return;
        }

        if (HasHandle(StdOutputHandle) || HasHandle(StdErrorHandle))
        {
            return;
        }

        Attached = AttachConsole(AttachParentProcess);
    }

    private static bool HasHandle(int which)
    {
        nint handle = GetStdHandle(which);
        return handle != 0 && handle != -1;
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);
}
