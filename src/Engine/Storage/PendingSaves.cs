using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine.Storage;

/// <summary>
/// The file of saves not yet copied into the database: one record per save, written with a single
/// write and checked by its checksum when read back, so a record cut short by a killed process is
/// recognised and ignored (its save had not returned; it may be followed by the zeros the store keeps
/// past its records, written up to a page boundary), and a damaged stretch anywhere in the file is
/// skipped up to the next whole record. Zero bytes between and after records are room the store keeps
/// written for later saves, not damage. The store empties the file by writing zeros over it from the
/// start; a process that dies during that write leaves zeros up to a page boundary, the rest of the
/// record the boundary cut, and the records after it (whose saves are all in the database already):
/// that cut record is no damage either.
/// </summary>
/// <remarks>
/// A record: magic "TVPS", payload length, CRC-32 of the payload (three little-endian 32-bit words),
/// then the payload: the entry count, and per entry the UTF-8 key and value, each after its byte length.
/// </remarks>
internal static class PendingSaves
{
    private const uint Magic = 0x53505654; // "TVPS"
    private const int HeaderSize = 12;

    // The write granularity that zeros written over the file are cut at when the process dies: a page
    // (every page size in use is a multiple of 4 KiB).
    private const int Page = 4096;

    private static ReadOnlySpan<byte> MagicBytes => "TVPS"u8;

    /// <summary>Encodes one save into a rented buffer; returns the record's length in it.</summary>
    public static int Encode(ReadOnlySpan<KeyValuePair<string, string>> entries, out byte[] buffer)
    {
        int payload = 4;
        foreach ((string key, string value) in entries)
        {
            payload += 8 + Encoding.UTF8.GetByteCount(key) + Encoding.UTF8.GetByteCount(value);
        }

        int length = HeaderSize + payload;
        buffer = ArrayPool<byte>.Shared.Rent(length);
        Span<byte> record = buffer.AsSpan(0, length);
        Span<byte> body = record[HeaderSize..];
        BinaryPrimitives.WriteInt32LittleEndian(body, entries.Length);
        int at = 4;
        foreach ((string key, string value) in entries)
        {
            at += WriteText(body[at..], key);
            at += WriteText(body[at..], value);
        }

        BinaryPrimitives.WriteUInt32LittleEndian(record, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(record[4..], payload);
        BinaryPrimitives.WriteUInt32LittleEndian(record[8..], Crc32.HashToUInt32(body));
        return length;
    }

    /// <summary>
    /// The saves in <paramref name="data"/>, oldest first. A damaged stretch is skipped up to the next whole
    /// record, so every save after it is still found; a record cut short at the very end (a save that was
    /// being written when the process died, which had therefore not returned) is no damage.
    /// </summary>
    public static Contents Decode(ReadOnlySpan<byte> data)
    {
        var saves = new List<KeyValuePair<string, string>[]>();
        var damaged = new List<Stretch>();
        int tornTail = 0;
        int at = 0;
        while (at < data.Length)
        {
            if (data[at] == 0)
            {
                // Zeros are room kept for later saves (or saves already taken), never a save or damage.
                int next0 = data[at..].IndexOfAnyExcept((byte)0);
                if (next0 < 0)
                {
                    break;
                }

                at += next0;
                continue;
            }

            int length = ReadRecord(data[at..], out KeyValuePair<string, string>[]? entries);
            if (length > 0)
            {
                saves.Add(entries!);
                at += length;
                continue;
            }

            // Only zeros before it, from the start of the file past a page boundary: the end of a record
            // whose start an emptying of the file had already covered with zeros (the end itself may
            // begin with zeros). New records are written from the start, so nothing else leaves that.
            bool emptiedUpToHere = at >= Page && saves.Count == 0 && damaged.Count == 0;
            int next = FindRecord(data, at + 1);
            if (next < 0)
            {
                if (length < 0)
                {
                    tornTail = data.Length - at;
                }
                else if (CutShortBeforeZeros(data, at) is int written and > 0)
                {
                    tornTail = written;
                }
                else if (!emptiedUpToHere)
                {
                    damaged.Add(new Stretch(at, data.Length - at));
                }

                break;
            }

            if (!emptiedUpToHere)
            {
                damaged.Add(new Stretch(at, next - at));
            }

            at = next;
        }

        return new Contents(saves, damaged, tornTail);
    }

    /// <summary>
    /// The whole record at the start of <paramref name="data"/>: its length; 0 when there is none; or -1
    /// when <paramref name="data"/> is the beginning of a record that ends short.
    /// </summary>
    private static int ReadRecord(ReadOnlySpan<byte> data, out KeyValuePair<string, string>[]? entries)
    {
        entries = null;
        ReadOnlySpan<byte> magic = MagicBytes;
        if (data.Length < magic.Length)
        {
            return magic.StartsWith(data) ? -1 : 0;
        }

        if (!data.StartsWith(magic))
        {
            return 0;
        }

        if (data.Length < HeaderSize)
        {
            return -1;
        }

        int payload = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
        if (payload < 4)
        {
            return 0;
        }

        if (payload > data.Length - HeaderSize)
        {
            return -1;
        }

        ReadOnlySpan<byte> body = data.Slice(HeaderSize, payload);
        if (Crc32.HashToUInt32(body) != BinaryPrimitives.ReadUInt32LittleEndian(data[8..]))
        {
            return 0;
        }

        entries = DecodeEntries(body);
        return entries is null ? 0 : HeaderSize + payload;
    }

    /// <summary>
    /// For the last record, written over the zeros the store keeps past its records: how much of it was
    /// written when the write stopped at a page boundary before its end (the process died during it), or
    /// 0 when it is not a record cut short that way.
    /// </summary>
    private static int CutShortBeforeZeros(ReadOnlySpan<byte> data, int at)
    {
        ReadOnlySpan<byte> rest = data[at..];
        if (!rest.StartsWith(MagicBytes))
        {
            return 0;
        }

        int written = rest.LastIndexOfAnyExcept((byte)0) + 1;
        long cut = ((long)at + written + Page - 1) / Page * Page;
        if (cut - at < HeaderSize)
        {
            // Cut inside the header: only its start was written.
            return written;
        }

        int payload = rest.Length < HeaderSize ? -1 : BinaryPrimitives.ReadInt32LittleEndian(rest[4..]);
        return payload >= 4 && cut < (long)at + HeaderSize + payload ? written : 0;
    }

    /// <summary>Where the next whole record starts at or after <paramref name="from"/>, or -1.</summary>
    private static int FindRecord(ReadOnlySpan<byte> data, int from)
    {
        while (from < data.Length)
        {
            int hit = data[from..].IndexOf(MagicBytes);
            if (hit < 0)
            {
                return -1;
            }

            from += hit;
            if (ReadRecord(data[from..], out _) > 0)
            {
                return from;
            }

            from++;
        }

        return -1;
    }

    private static int WriteText(Span<byte> into, string text)
    {
        int written = Encoding.UTF8.GetBytes(text, into[4..]);
        BinaryPrimitives.WriteInt32LittleEndian(into, written);
        return 4 + written;
    }

    private static KeyValuePair<string, string>[]? DecodeEntries(ReadOnlySpan<byte> body)
    {
        int count = BinaryPrimitives.ReadInt32LittleEndian(body);
        if (count < 0 || count > body.Length / 8)
        {
            return null;
        }

        var entries = new KeyValuePair<string, string>[count];
        int at = 4;
        for (int i = 0; i < count; i++)
        {
            if (ReadText(body, ref at) is not { } key || ReadText(body, ref at) is not { } value)
            {
                return null;
            }

            entries[i] = new KeyValuePair<string, string>(key, value);
        }

        return at == body.Length ? entries : null;
    }

    private static string? ReadText(ReadOnlySpan<byte> body, ref int at)
    {
        if (body.Length - at < 4)
        {
            return null;
        }

        int length = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
        if (length < 0 || length > body.Length - at - 4)
        {
            return null;
        }

        string text = Encoding.UTF8.GetString(body.Slice(at + 4, length));
        at += 4 + length;
        return text;
    }

    /// <summary>A stretch of a pending-saves file, in bytes from its start.</summary>
    public readonly record struct Stretch(int Start, int Length);

    /// <summary>What a pending-saves file held: its whole saves, oldest first, the damaged stretches skipped, and the length of a record cut short at its end.</summary>
    public sealed record Contents(List<KeyValuePair<string, string>[]> Saves, List<Stretch> Damaged, int TornTail);
}
