using System.Runtime.InteropServices;

namespace EndToEnd.Tests.Harness;

/// <summary>Signals for the processes the tests start (the game, Xvfb).</summary>
internal static class Posix
{
    public const int SigInt = 2;
    public const int SigTerm = 15;

    /// <summary>Sends <paramref name="signal"/> to the process; false when it is gone.</summary>
    public static bool Send(int pid, int signal) => kill(pid, signal) == 0;

    public static int LastError => Marshal.GetLastPInvokeError();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
