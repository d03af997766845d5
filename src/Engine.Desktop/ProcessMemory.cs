using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>The most memory this process has held resident so far, read the way each system reports it.</summary>
public static partial class ProcessMemory
{
    /// <summary>
    /// The peak resident size in KiB, or -1 when the system does not say: VmHWM of /proc/self/status on Linux,
    /// the peak working set on Windows, the maximum resident set size of getrusage on macOS.
    /// </summary>
    public static long PeakResidentKb()
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                using Process self = Process.GetCurrentProcess();
                return self.PeakWorkingSet64 / 1024;
            }

            if (OperatingSystem.IsMacOS())
            {
                // ru_maxrss is in bytes on macOS (in KiB on Linux).
                var usage = new RUsage();
                return GetRUsage(RUsageSelf, ref usage) == 0 ? usage.MaxResidentSet / 1024 : -1;
            }

            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or PlatformNotSupportedException)
        {
        }

        return -1;
    }

    private const int RUsageSelf = 0;

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRUsage(int who, ref RUsage usage);

    /// <summary>struct rusage of the 64-bit systems: two timevals, then fourteen longs, ru_maxrss first.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds;
        public long UserMicroseconds;
        public long SystemSeconds;
        public long SystemMicroseconds;
        public long MaxResidentSet;
        public long SharedText;
        public long UnsharedData;
        public long UnsharedStack;
        public long MinorFaults;
        public long MajorFaults;
        public long Swaps;
        public long BlocksIn;
        public long BlocksOut;
        public long MessagesSent;
        public long MessagesReceived;
        public long Signals;
        public long VoluntarySwitches;
        public long InvoluntarySwitches;
    }
}
