using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>The most memory this process has held resident so far, read the way each system reports it; and giving back what the start has read once.</summary>
public static partial class ProcessMemory
{
    private const int MadviseDontNeed = 4;

    /// <summary>
    /// On Linux, in the natively compiled program: lets go of the pages of the program's read-only data that
    /// it has read so far, so they stay in the system's file cache without counting as this process's memory.
    /// Call it first thing in Main. The runtime's start reads the whole compressed form of the program's type
    /// data there (about 2 MiB, expanded into writable memory and never read again); what is read later
    /// (strings, metadata, unwinding tables) comes back page by page from the file cache when it is used.
    /// Only mappings of the program's own file that are read-only and hold no private copy of a page (none
    /// written by the loader, such as relocated data) are let go, so nothing can be lost. Returns the KiB let go
    /// (0 elsewhere, or when /proc cannot be read).
    /// </summary>
    public static long ReleaseReadImagePages()
    {
        if (!OperatingSystem.IsLinux() || RuntimeFeature.IsDynamicCodeSupported || Environment.ProcessPath is not { } exe)
        {
            return 0;
        }

        try
        {
            long released = 0;
            foreach ((ulong start, ulong end, long rssKb) in ReleasableImageMappings(File.ReadLines("/proc/self/smaps"), exe))
            {
                if (Madvise((nint)start, (nuint)(end - start), MadviseDontNeed) == 0)
                {
                    released += rssKb;
                }
            }

            return released;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The mappings of <paramref name="exe"/> in a smaps listing that may be let go: read-only, private, with pages
    /// resident and none of them a private copy (Anonymous 0 kB); each with its resident KiB.
    /// </summary>
    internal static List<(ulong Start, ulong End, long RssKb)> ReleasableImageMappings(IEnumerable<string> smaps, string exe)
    {
        var found = new List<(ulong, ulong, long)>();
        (ulong Start, ulong End, bool Candidate, long Rss) mapping = default;
        foreach (string line in smaps)
        {
            // An entry starts "start-end perms offset dev inode path"; its fields are "Name: value".
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash > 0 && space > dash && line[space - 1] != ':')
            {
                string[] f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                mapping = (ulong.Parse(f[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                    ulong.Parse(f[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                    f.Length == 6 && f[1] == "r--p" && f[5].Trim() == exe, 0);
            }
            else if (mapping.Candidate && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                mapping.Rss = KbOf(line, "Rss:");
            }
            else if (mapping.Candidate && line.StartsWith("Anonymous:", StringComparison.Ordinal))
            {
                // Anonymous comes after Rss in each entry.
                if (KbOf(line, "Anonymous:") == 0 && mapping.Rss > 0)
                {
                    found.Add((mapping.Start, mapping.End, mapping.Rss));
                }

                mapping.Candidate = false;
            }
        }

        return found;
    }

    private static long KbOf(string line, string key) =>
        long.Parse(line.AsSpan(key.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int Madvise(nint address, nuint length, int advice);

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
