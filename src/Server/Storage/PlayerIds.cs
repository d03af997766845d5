using System.Globalization;
using System.Security.Cryptography;

namespace Server.Storage;

/// <summary>Players are random positive 63-bit numbers in the database and "p" with 16 hex digits outside.</summary>
public static class PlayerIds
{
    public static long NewId() => RandomNumberGenerator.GetInt32(1, int.MaxValue) * (1L << 31) + RandomNumberGenerator.GetInt32(0, int.MaxValue);

    public static string ToPublic(long id) => "p" + id.ToString("x16", CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out long id)
    {
        id = 0;
        return text is { Length: 17 } && text[0] == 'p'
            && long.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out id) && id > 0;
    }
}
