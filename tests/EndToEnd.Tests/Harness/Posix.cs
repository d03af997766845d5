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

    /// <summary>Whether <paramref name="signal"/> is ignored by the process (its SigIgn mask in /proc).</summary>
    public static bool Ignores(int pid, int signal)
    {
        string line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        ulong mask = ulong.Parse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        return (mask & (1UL << (signal - 1))) != 0;
    }

    /// <summary>
    /// Ignores <paramref name="signal"/> in this process until the result is disposed, as a runner started in
    /// the background (or by <c>nohup</c>, or under <c>trap '' INT</c>) does: processes started meanwhile inherit it.
    /// </summary>
    public static IDisposable IgnoreWhileStarting(int signal)
    {
        nint previous = signal_(signal, SigIgn);
        return new Restore(() => signal_(signal, previous));
    }

    private const nint SigIgn = 1;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [DllImport("libc", EntryPoint = "signal")]
    private static extern nint signal_(int sig, nint handler);

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
