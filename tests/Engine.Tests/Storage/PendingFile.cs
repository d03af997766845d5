namespace Engine.Tests.Storage;

/// <summary>The bytes of a pending-saves file as its records: without the zeros the store keeps written after them.</summary>
internal static class PendingFile
{
    public static byte[] Records(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        return bytes[..(bytes.AsSpan().LastIndexOfAnyExcept((byte)0) + 1)];
    }

    /// <summary>Where each record of the file ends, from the lengths in their headers.</summary>
    public static int[] RecordEnds(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var ends = new List<int>();
        for (int at = 0; at + 12 <= bytes.Length && bytes.AsSpan(at, 4).SequenceEqual("TVPS"u8);)
        {
            at += 12 + System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            ends.Add(at);
        }

        return [.. ends];
    }
}
