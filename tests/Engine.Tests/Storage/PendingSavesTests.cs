/*
 * Pins the byte format of pending-save records and what PendingSaves.Decode recovers from a
 * damaged file. One test compares a fixed record in both directions. The other builds four records
 * with Record, damages them as a row of Damages names, and compares the saves read, the damaged
 * byte count and the torn tail. Record goes through PendingSaves.Encode, so only the fixed record
 * would reveal a format change made alike in writing and reading.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PendingSavesTests
{
    // A record as the store has always written it: files left by earlier versions must still read.
    private const string KnownRecord =
        "545650535B0000001C291B89020000000A000000536176656453636F72652D0000007B2253636F7265223A313233342C2250726553636F7265223A302C2252616E6B223A372C224D6F6465223A317D080000007075736854696D6508000000D0BAD0BBD18ED187";

    /// <summary>
    /// The entries KnownRecord must hold, in this order; the second value is not ASCII, so its
    /// length in bytes differs from its length in characters.
    /// </summary>
    private static readonly KeyValuePair<string, string>[] KnownEntries =
    [
        new("SavedScore", """{"Score":1234,"PreScore":0,"Rank":7,"Mode":1}"""),
        new("pushTime", "ключ"),
    ];

    [Fact]
    public void A_record_is_written_and_read_byte_for_byte_as_before()
    {
        // Encode returns how many bytes of the buffer belong to the record, so only that stretch
        // is compared.
        int length = PendingSaves.Encode(KnownEntries, out byte[] buffer);
        Assert.Equal(KnownRecord, Convert.ToHexString(buffer, 0, length));

        KeyValuePair<string, string>[] read = Assert.Single(PendingSaves.Decode(Convert.FromHexString(KnownRecord)).Saves);
        Assert.Equal(KnownEntries, read);
    }

    /// <summary>
    /// The first column is also the switch key in the test below. A name without a case there, such
    /// as "nothing", leaves the file undamaged, so a new row needs a matching case.
    /// </summary>
    public static TheoryData<string, int[], int, int> Damages => new()
    {
        // what is done to four records of saves 0..3; the saves read back; damaged bytes; torn tail
        { "nothing", [0, 1, 2, 3], 0, 0 },
        { "a bit flipped inside the second record", [0, 2, 3], Record(1).Length, 0 },
        { "the second record's length word broken", [0, 2, 3], Record(1).Length, 0 },
        { "garbage between the second and third", [0, 1, 2, 3], 7, 0 },
        { "the last record cut short", [0, 1, 2], 0, Record(3).Length - 5 },
        { "garbage after the last record", [0, 1, 2, 3], 9, 0 },
        { "the first record's magic broken", [1, 2, 3], Record(0).Length, 0 },
        { "emptied from the start up to a page boundary inside the second record", [2, 3], 0, 0 },
        { "the last record written up to a page boundary before the kept zeros", [0, 1, 2], 0, 4096 - 100 },
        { "a bit flipped inside the last record before the kept zeros", [0, 1, 2], Record(3).Length + 8192, 0 },
        { "zeros from the start up to no page boundary inside the second record", [2, 3], "score 1".Length, 0 },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Every_whole_record_after_a_damaged_stretch_is_read(string damage, int[] expected, int damagedBytes, int tornTail)
    {
        byte[][] records = [.. Enumerable.Range(0, 4).Select(i => Record(i))];
        int second = records[0].Length;
        List<byte> file = [.. records.SelectMany(r => r)];
        switch (damage)
        {
            case "a bit flipped inside the second record":
                // Offset 20 lies past the 12-byte header, so the length word stays right and only
                // the content is wrong.
                file[second + 20] ^= 0x10;
                break;
            case "the second record's length word broken":
                // The little-endian length starts at offset 4, so this byte counts in units of
                // 65,536: 0x7F makes the length over 8 million, far past the end of the file. The
                // reader must find the third record without trusting it.
                file[second + 6] = 0x7F;
                break;
            case "garbage between the second and third":
                // The 7 bytes begin with the same four letters as a real record, so a reader that
                // resumes at the magic alone meets a false start here.
                file.InsertRange(second + records[1].Length, "TVPS..."u8.ToArray());
                break;
            case "the last record cut short":
                file.RemoveRange(file.Count - 5, 5);
                break;
            case "garbage after the last record":
                file.AddRange("not saved"u8.ToArray());
                break;
            case "the first record's magic broken":
                file[0] = (byte)'X';
                break;
            case "the last record written up to a page boundary before the kept zeros":
                // A last save of several pages, starting 100 bytes before a page boundary.
                file.RemoveRange(file.Count - records[3].Length, records[3].Length);
                file.InsertRange(0, new byte[4096 - 100 - file.Count]);
                // The record is over 9,000 bytes long but only its first 3,996 are copied. With
                // the 8,192 zeros added next, the file is long enough for its length word, so
                // length alone cannot show that it is torn. The expected tail counts the 3,996
                // bytes, not the zeros.
                file.AddRange(Record(3, 9000)[..(4096 - 100)]);
                file.AddRange(new byte[8192]);
                break;
            case "a bit flipped inside the last record before the kept zeros":
                // The record is complete but wrong near its end, so it counts as damage, not as a
                // torn tail, and here the expected count includes the 8,192 zeros after it.
                file[^5] ^= 0x10;
                file.AddRange(new byte[8192]);
                break;
            case "emptied from the start up to a page boundary inside the second record":
                ZerosFromStartInsideSecond(file, second, 4096);
                break;
            case "zeros from the start up to no page boundary inside the second record":
                ZerosFromStartInsideSecond(file, second, 4000);
                break;
        }

        PendingSaves.Contents read = PendingSaves.Decode(file.ToArray());

        Assert.Equal(expected.Select(i => $"score {i}"), read.Saves.Select(s => Assert.Single(s).Value));
        // Only the total is compared, so a wrong position or a stretch reported in pieces would
        // pass here.
        Assert.Equal(damagedBytes, read.Damaged.Sum(d => d.Length));
        Assert.Equal(tornTail, read.TornTail);
    }

    /// <summary>Places the records so that <paramref name="until"/> falls where the second one's value begins, and writes zeros over everything before it.</summary>
    private static void ZerosFromStartInsideSecond(List<byte> file, int second, int until)
    {
        // The value is the last part of a record, so what precedes it is the record's length less
        // the 7 bytes of "score 1". These zeros shift the file until that value starts at until,
        // which must be large enough to keep the array size from going negative. After the wipe,
        // the 7 bytes are all that is left of the second record: ignored when until is 4096,
        // counted as damage when it is 4000.
        file.InsertRange(0, new byte[until - second - (Record(1).Length - "score 1".Length)]);
        for (int i = 0; i < until; i++)
        {
            file[i] = 0;
        }
    }

    /// <summary>
    /// Makes one record holding a single save; padding adds that many spaces to the value to make
    /// the record span several pages.
    /// </summary>
    private static byte[] Record(int i, int padding = 0)
    {
        int length = PendingSaves.Encode([new("SavedScore", $"score {i}" + new string(' ', padding))], out byte[] buffer);
        return buffer[..length];
    }
}
