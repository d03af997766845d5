/*
 * Reads a Windows executable's subsystem and flattens its resource tree into one list. PEReader
 * handles the headers and turns addresses into section data; Read walks the three directory levels
 * with Entries and copies each leaf's bytes, so the result outlives the closed file. The language
 * is dropped, so a resource present in two languages appears twice under the same type and id.
 */
using System.Reflection.PortableExecutable;

namespace Release.Tests;

/// <summary>What a Windows executable's headers say: its subsystem and its resources (type, id, bytes).</summary>
internal sealed class PeImage
{
    /// <summary>
    /// Windows' standard resource type numbers, matched against the ids at the tree's first level.
    /// </summary>
    public const int IconType = 3;
    public const int GroupIconType = 14;
    public const int ManifestType = 24;

    private PeImage(Subsystem subsystem, IReadOnlyList<Resource> resources)
    {
        Subsystem = subsystem;
        Resources = resources;
    }

    public Subsystem Subsystem { get; }

    public IReadOnlyList<Resource> Resources { get; }

    public IEnumerable<Resource> OfType(int type) => Resources.Where(r => r.Type == type);

    public static PeImage Read(string path)
    {
        // The reader owns the stream and closes it when disposed.
        using var reader = new PEReader(File.OpenRead(path));
        PEHeader header = reader.PEHeaders.PEHeader ?? throw new InvalidDataException($"{path} has no optional header");
        var resources = new List<Resource>();
        DirectoryEntry table = header.ResourceTableDirectory;
        // A program without resources gives an empty list, not an error.
        if (table.Size > 0)
        {
            // Offsets inside the tree count from the table's start, so they index this copy
            // directly.
            byte[] section = reader.GetSectionData(table.RelativeVirtualAddress).GetContent(0, table.Size).ToArray();
            // Three levels: type, then name or id, then language; each leaf points at the data by its address.
            foreach ((uint type, uint typeOffset) in Entries(section, 0))
            {
                foreach ((uint id, uint idOffset) in Entries(section, typeOffset))
                {
                    foreach ((_, uint leaf) in Entries(section, idOffset))
                    {
                        // Unlike the offsets above, a leaf holds an address in the loaded image,
                        // so the data is looked up through the reader again; its size follows four
                        // bytes later.
                        int rva = BitConverter.ToInt32(section, (int)leaf);
                        int size = BitConverter.ToInt32(section, (int)leaf + 4);
                        byte[] data = reader.GetSectionData(rva).GetContent(0, size).ToArray();
                        // A named entry has its top bit set and turns negative in this cast, so it
                        // matches none of the type constants.
                        resources.Add(new Resource((int)type, (int)id, data));
                    }
                }
            }
        }

        return new PeImage(header.Subsystem, resources);
    }

    /// <summary>The entries of the resource directory at <paramref name="offset"/>: (name or id, offset of what it points to).</summary>
    private static IEnumerable<(uint Id, uint Offset)> Entries(byte[] section, uint offset)
    {
        // The 16-byte directory header ends with two counts, named entries and then numbered ones;
        // both kinds follow in one run.
        int named = BitConverter.ToUInt16(section, (int)offset + 12);
        int ids = BitConverter.ToUInt16(section, (int)offset + 14);
        for (int i = 0; i < named + ids; i++)
        {
            // Entries are 8 bytes each: in the directory at 0, the third one (i = 2) starts at 32.
            int entry = (int)offset + 16 + (i * 8);
            uint name = BitConverter.ToUInt32(section, entry);
            // The top bit only marks a subdirectory, which the caller knows from the level, so
            // 0x80000030 becomes offset 0x30.
            uint target = BitConverter.ToUInt32(section, entry + 4) & 0x7FFFFFFF;
            yield return (name, target);
        }
    }

    /// <summary>
    /// Record equality compares Data by reference, so two reads of the same resource are not equal.
    /// </summary>
    public sealed record Resource(int Type, int Id, byte[] Data);
}
