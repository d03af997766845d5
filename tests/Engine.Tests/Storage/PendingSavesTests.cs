using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PendingSavesTests
{
    // A record as the store has always written it: files left by earlier versions must still read.
    private const string KnownRecord =
        "545650535B0000001C291B89020000000A000000536176656453636F72652D0000007B2253636F7265223A313233342C2250726553636F7265223A302C2252616E6B223A372C224D6F6465223A317D080000007075736854696D6508000000D0BAD0BBD18ED187";

    private static readonly KeyValuePair<string, string>[] KnownEntries =
    [
        new("SavedScore", """{"Score":1234,"PreScore":0,"Rank":7,"Mode":1}"""),
        new("pushTime", "ключ"),
    ];

    [Fact]
    public void A_record_is_written_and_read_byte_for_byte_as_before()
    {
        int length = PendingSaves.Encode(KnownEntries, out byte[] buffer);
        Assert.Equal(KnownRecord, Convert.ToHexString(buffer, 0, length));

        KeyValuePair<string, string>[] read = Assert.Single(PendingSaves.Decode(Convert.FromHexString(KnownRecord)));
        Assert.Equal(KnownEntries, read);
    }
}
