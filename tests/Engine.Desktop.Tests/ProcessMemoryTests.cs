/*
 * Checks how ProcessMemory picks, from a Linux smaps listing, the address ranges of the program's
 * own image that can be released. The listing is built from text entries, so no real process is
 * read, and the result pairs each chosen range with its resident size.
 */
using Engine.Desktop;
using Xunit;

namespace Engine.Desktop.Tests;

public class ProcessMemoryTests
{
    /// <summary>
    /// The space in the folder name is part of the test: a header cut at every space would lose
    /// half of the path.
    /// </summary>
    private const string Exe = "/opt/xp tavoro/Tavoro";

    /// <summary>
    /// A listing shaped like the native game's: only the program's own read-only mappings with no private
    /// copies may be let go. The loader's relocated data (read-only again, but with private pages), the code,
    /// the writable data, another file and anonymous memory stay.
    /// </summary>
    [Fact]
    public void Only_the_programs_own_clean_read_only_mappings_are_let_go()
    {
        string[] smaps =
        [
            .. Entry("55be4af03000-55be4af1e000 r--p 00000000 fd:01 131 " + Exe, rss: 108, anonymous: 0),
            .. Entry("55be4af1e000-55be4b5c7000 r-xp 0001b000 fd:01 131 " + Exe, rss: 1892, anonymous: 0),
            .. Entry("55be4b5c7000-55be4b9d8000 r--p 006c4000 fd:01 131 " + Exe, rss: 3588, anonymous: 0),
            .. Entry("55be4b9d8000-55be4b9d9000 r--p 00ad8000 fd:01 131 " + Exe, rss: 0, anonymous: 0),
            .. Entry("55be4bc58000-55be4bc59000 r--p 00d54000 fd:01 131 " + Exe, rss: 4, anonymous: 4),
            .. Entry("55be4bc59000-55be4bc8a000 rw-p 00d55000 fd:01 131 " + Exe, rss: 196, anonymous: 96),
            .. Entry("55be4bc8a000-55be4c055000 rw-p 00000000 00:00 0 ", rss: 3812, anonymous: 3812),
            .. Entry("7f8015c00000-7f8015c6c000 r--p 00000000 fd:01 140 /opt/xp tavoro/libSkiaSharp.so", rss: 432, anonymous: 0),
            .. Entry("7f8015c6c000-7f8015c6d000 r--p 00000000 fd:01 141 " + Exe + ".old", rss: 4, anonymous: 0),
        ];

        // The path has to match to its end, or the mapping of the ".old" file would be taken as
        // well.
        List<(ulong Start, ulong End, long RssKb)> found = ProcessMemory.ReleasableImageMappings(smaps, Exe);

        // The third number is the Rss, not the width of the range: the second range spans 4164 kB
        // but has 3588 kB resident. The clean read-only mapping at 55be4b9d8000 is missing because
        // its Rss is 0.
        Assert.Equal(
            [(0x55be4af03000UL, 0x55be4af1e000UL, 108L), (0x55be4b5c7000UL, 0x55be4b9d8000UL, 3588L)],
            found);
    }

    /// <summary>
    /// Only the header, Rss, Pss and Anonymous vary; Size stays at 108 kB whatever the range.
    /// </summary>
    private static string[] Entry(string header, long rss, long anonymous) =>
    [
        header,
        "Size:                108 kB",
        "KernelPageSize:        4 kB",
        "MMUPageSize:           4 kB",
        $"Rss:                 {rss} kB",
        $"Pss:                 {rss} kB",
        "Shared_Clean:          0 kB",
        "Private_Dirty:         0 kB",
        $"Anonymous:           {anonymous} kB",
        "AnonHugePages:         0 kB",
        "Swap:                  0 kB",
        "Locked:                0 kB",
        "THPeligible:    0",
        "VmFlags: rd mr mw me dw sd ",
    ];
}
