using System.Security.Cryptography;

namespace Server.Leaderboards;

/// <summary>
/// The key that signs leaderboard cursors (HMAC-SHA-256, cut to 16 bytes), the same on every instance of a
/// database: set from <see cref="ServerOptions.CursorKey"/>, or else made once and kept in the database
/// (<see cref="Storage.SharedSecrets"/>), before the first request.
/// </summary>
public sealed class CursorKey
{
    private byte[]? _key;

    public void Set(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length < 32)
        {
            throw new ArgumentException("a cursor key holds at least 32 bytes", nameof(key));
        }

        _key = key;
    }

    public void Sign(ReadOnlySpan<byte> payload, Span<byte> mac)
    {
        Span<byte> full = stackalloc byte[32];
        HMACSHA256.HashData(Key, payload, full);
        full[..mac.Length].CopyTo(mac);
    }

    public bool Verify(ReadOnlySpan<byte> payload, ReadOnlySpan<byte> mac)
    {
        Span<byte> expected = stackalloc byte[mac.Length];
        Sign(payload, expected);
        return CryptographicOperations.FixedTimeEquals(expected, mac);
    }

    private byte[] Key => _key ?? throw new InvalidOperationException("the cursor key is read at start, before requests are served");
}
