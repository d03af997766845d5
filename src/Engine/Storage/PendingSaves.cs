using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine.Storage;

/// <summary>
/// The file of saves not yet copied into the database: one record per save, written with a single
/// write and checked by its checksum when read back, so a record cut short by a killed process is
/// recognised and ignored (its save had not returned).
/// </summary>
/// <remarks>
/// A record: magic "TVPS", payload length, CRC-32 of the payload (three little-endian 32-bit words),
/// then the payload: the entry count, and per entry the UTF-8 key and value, each after its byte length.
/// </remarks>
internal static class PendingSaves
{
    private const uint Magic = 0x53505654; // "TVPS"
    private const int HeaderSize = 12;

    /// <summary>Encodes one save into a rented buffer; returns the record's length in it.</summary>
    public static int Encode(KeyValuePair<string, string>[] entries, out byte[] buffer)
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

    /// <summary>The saves in <paramref name="data"/>, oldest first, up to the first record that is not whole.</summary>
    public static List<KeyValuePair<string, string>[]> Decode(ReadOnlySpan<byte> data)
    {
        var saves = new List<KeyValuePair<string, string>[]>();
        while (data.Length >= HeaderSize && BinaryPrimitives.ReadUInt32LittleEndian(data) == Magic)
        {
            int payload = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
            if (payload < 4 || payload > data.Length - HeaderSize)
            {
                break;
            }

            ReadOnlySpan<byte> body = data.Slice(HeaderSize, payload);
            if (Crc32.HashToUInt32(body) != BinaryPrimitives.ReadUInt32LittleEndian(data[8..]) || DecodeEntries(body) is not { } entries)
            {
                break;
            }

            saves.Add(entries);
            data = data[(HeaderSize + payload)..];
        }

        return saves;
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
}
