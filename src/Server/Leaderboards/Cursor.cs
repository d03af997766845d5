using System.Buffers.Binary;
using System.Security.Cryptography;
using Server.Storage;
using Services.Contracts;

namespace Server.Leaderboards;

/// <summary>
/// Where a page ended: the span's period and the last entry's place in the board's order (score, time
/// reached, player). Opaque to clients, and tamper-evident: signed with the cursor key that every instance
/// of the database shares (<see cref="CursorKey"/>), so a cursor that was not handed out by one of them is
/// refused before any query, and every field is checked again all the same. A page asked for with it
/// continues the same period even after the board has reset.
/// </summary>
public readonly record struct Cursor(LeaderboardSpan Span, int Period, long Score, long AchievedMicros, long PlayerId)
{
    private const byte Version = 2;
    private const int PayloadLength = 1 + 1 + 4 + 8 + 8 + 8;
    private const int MacLength = 16;

    /// <summary>The earliest time a score can have been reached, and how far past now a cursor may name one (clocks differ).</summary>
    private static readonly DateTimeOffset Earliest = DateTimeOffset.UnixEpoch;
    private static readonly TimeSpan Ahead = TimeSpan.FromDays(1);

    public DateTime Achieved => Times.FromMicros(AchievedMicros);

    public string Encode(CursorKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Span<byte> bytes = stackalloc byte[PayloadLength + MacLength];
        bytes[0] = Version;
        bytes[1] = (byte)Span;
        BinaryPrimitives.WriteInt32BigEndian(bytes[2..], Period);
        BinaryPrimitives.WriteInt64BigEndian(bytes[6..], Score);
        BinaryPrimitives.WriteInt64BigEndian(bytes[14..], AchievedMicros);
        BinaryPrimitives.WriteInt64BigEndian(bytes[22..], PlayerId);
        key.Sign(bytes[..PayloadLength], bytes[PayloadLength..]);
        return Base64Url.Encode(bytes.ToArray());
    }

    /// <summary>The cursor a page of <paramref name="span"/> was handed, or 400 <c>invalid_cursor</c>.</summary>
    public static Cursor Parse(string text, LeaderboardSpan span, DateTimeOffset now, CursorKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (text.Length <= 128 && Base64Url.TryDecode(text, out byte[] bytes) && bytes.Length == PayloadLength + MacLength
            && bytes[0] == Version && key.Verify(bytes.AsSpan(0, PayloadLength), bytes.AsSpan(PayloadLength)))
        {
            var cursor = new Cursor(
                (LeaderboardSpan)bytes[1],
                BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(2)),
                BinaryPrimitives.ReadInt64BigEndian(bytes.AsSpan(6)),
                BinaryPrimitives.ReadInt64BigEndian(bytes.AsSpan(14)),
                BinaryPrimitives.ReadInt64BigEndian(bytes.AsSpan(22)));
            if (cursor.Span == span && cursor.IsSound(now))
            {
                return cursor;
            }
        }

        throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.InvalidCursor, "The cursor is not one this board gave out.");
    }

    /// <summary>Every field within what a page of the span can have handed out by <paramref name="now"/>.</summary>
    private bool IsSound(DateTimeOffset now)
    {
        long latest = Times.Micros(Times.ToDb(now + Ahead));
        bool periodSound = Span switch
        {
            LeaderboardSpan.AllTime => Period == 0,
            LeaderboardSpan.Day => Period >= Spans.PeriodOf(LeaderboardSpan.Day, Earliest) && Period <= Spans.PeriodOf(LeaderboardSpan.Day, now),
            LeaderboardSpan.Week => Period >= Spans.PeriodOf(LeaderboardSpan.Week, Earliest) && Period <= Spans.PeriodOf(LeaderboardSpan.Week, now)
                && Spans.PeriodOf(LeaderboardSpan.Week, DateTimeOffset.UnixEpoch.AddDays(Period)) == Period,
            _ => false,
        };
        return periodSound && Score >= 0 && PlayerId > 0 && AchievedMicros >= Times.Micros(Times.ToDb(Earliest)) && AchievedMicros <= latest;
    }
}
