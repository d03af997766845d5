/*
 * Reads a Mach-O file held in memory far enough to list its libraries and run paths and to see
 * whether it carries a signature. Read finds the arm64 slice if the file is universal, checks that
 * slice's magic number, then walks its load commands, using Text for those that hold a path. The
 * universal header is big-endian and the slice little-endian, so the two are read differently.
 * IsMachO is the check to make first, as Read throws on other data.
 */
using System.Buffers.Binary;
using System.Text;

namespace Release.Tests;

/// <summary>What a Mach-O file's load commands say (its arm64 or only slice): the libraries it loads, its run paths, whether it is signed.</summary>
internal sealed class MachOFile
{
    private const uint Fat = 0xCAFEBABE;
    private const uint Thin64 = 0xFEEDFACF;
    private const int Arm64 = 0x0100000C;
    private const uint LoadDylib = 0xC;
    /// <summary>
    /// The top bit belongs to the command's number, so the value is compared whole.
    /// </summary>
    private const uint LoadWeakDylib = 0x80000018;
    private const uint ReexportDylib = 0x8000001F;
    private const uint LazyLoadDylib = 0x20;
    private const uint RunPath = 0x8000001C;
    private const uint CodeSignature = 0x1D;

    public List<string> Libraries { get; } = new();

    public List<string> RunPaths { get; } = new();

    /// <summary>
    /// Says only that a signature command is present; the signature itself is not verified.
    /// </summary>
    public bool Signed { get; private set; }

    /// <summary>
    /// The length is tested first because reading four bytes from a shorter array would throw.
    /// </summary>
    public static bool IsMachO(byte[] data) =>
        data.Length >= 4 && (BinaryPrimitives.ReadUInt32BigEndian(data) == Fat || BinaryPrimitives.ReadUInt32LittleEndian(data) == Thin64);

    public static MachOFile Read(byte[] data)
    {
        // A file with a single slice starts at 0; all later positions are counted from this
        // offset.
        int offset = 0;
        if (BinaryPrimitives.ReadUInt32BigEndian(data) == Fat)
        {
            int count = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(4));
            offset = -1;
            for (int i = 0; i < count; i++)
            {
                // Entries of 20 bytes follow an 8-byte header, so entry 1 starts at 28. The
                // processor type is at 0 and the slice's offset at 8.
                ReadOnlySpan<byte> arch = data.AsSpan(8 + (i * 20));
                if (BinaryPrimitives.ReadInt32BigEndian(arch) == Arm64)
                {
                    offset = (int)BinaryPrimitives.ReadUInt32BigEndian(arch[8..]);
                }
            }

            if (offset < 0)
            {
                throw new InvalidDataException("a universal binary without an arm64 slice");
            }
        }

        if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(offset)) != Thin64)
        {
            throw new InvalidDataException("not a 64-bit Mach-O file");
        }

        var file = new MachOFile();
        // The command count is at byte 16 of the 64-bit header, which is 32 bytes long; the
        // commands follow directly.
        int commands = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(offset + 16));
        int at = offset + 32;
        for (int i = 0; i < commands; i++)
        {
            uint command = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at));
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 4));
            // Other commands are passed over, including the one in which a library states its own
            // name, so Libraries holds only what is loaded.
            switch (command)
            {
                case LoadDylib or LoadWeakDylib or ReexportDylib or LazyLoadDylib:
                    file.Libraries.Add(Text(data, at, size));
                    break;
                case RunPath:
                    file.RunPaths.Add(Text(data, at, size));
                    break;
                case CodeSignature:
                    file.Signed = true;
                    break;
            }

            // The size counts the whole command, its type and size fields included.
            at += size;
        }

        return file;
    }

    /// <summary>The text a load command carries at the offset written after its size.</summary>
    private static string Text(byte[] data, int command, int size)
    {
        // The offset counts from the command's start. For a command at 1000 with size 56 and
        // offset 24, the text starts at 1024 and has 32 bytes at most.
        int start = command + (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(command + 8));
        ReadOnlySpan<byte> bytes = data.AsSpan(start, command + size - start);
        // Padding follows the text, so it ends at the first zero byte, or at the command's end if
        // there is none.
        int end = bytes.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? bytes : bytes[..end]);
    }
}
