using System.Globalization;
using System.Text;
using Server.Storage;
using Services.Contracts;

namespace Server.Leaderboards;

/// <summary>
/// Where a page ended: the span's period and the last entry's place in the board's order (score, time
/// reached, player). Opaque to clients; a page asked for with it continues the same period even after
/// the board has reset.
/// </summary>
public readonly record struct Cursor(LeaderboardSpan Span, int Period, long Score, long AchievedMicros, long PlayerId)
{
    public string Encode() => Base64Url.Encode(Encoding.UTF8.GetBytes(string.Create(
        CultureInfo.InvariantCulture, $"1|{(int)Span}|{Period}|{Score}|{AchievedMicros}|{PlayerId}")));

    public static Cursor Parse(string text, LeaderboardSpan span)
    {
        string[] parts = Base64Url.TryDecode(text, out byte[] bytes) ? Encoding.UTF8.GetString(bytes).Split('|') : [];
        if (parts.Length == 6 && parts[0] == "1"
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s == (int)span
            && int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int period)
            && long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out long score)
            && long.TryParse(parts[4], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long micros)
            && long.TryParse(parts[5], NumberStyles.None, CultureInfo.InvariantCulture, out long player)
            && (span != LeaderboardSpan.AllTime || period == 0)
            && micros is > -62_135_596_800_000_000 and < 253_402_300_799_000_000)
        {
            return new Cursor(span, period, score, micros, player);
        }

        throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.InvalidCursor, "The cursor is not one this board gave out.");
    }

    public DateTime Achieved => Times.FromMicros(AchievedMicros);
}
