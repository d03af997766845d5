using System.Buffers.Binary;
using System.Security.Cryptography;
using Server.Leaderboards;

namespace Server.Operators;

/// <summary>
/// Seals the one-time-code secrets operators enrol (they must be read back to check a code, so they cannot
/// be hashed): AES-256-GCM under a key derived from the cursor key, the operator's id bound in as
/// associated data so a sealed secret is good only in its own row. With <see cref="ServerOptions.CursorKey"/>
/// given in the settings, a copy of the database alone does not open them.
/// </summary>
public sealed class OperatorSecrets
{
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly CursorKey _cursorKey;

    public OperatorSecrets(CursorKey cursorKey) => _cursorKey = cursorKey;

    public byte[] Seal(long operatorId, ReadOnlySpan<byte> secret)
    {
        byte[] sealedBytes = new byte[NonceSize + TagSize + secret.Length];
        RandomNumberGenerator.Fill(sealedBytes.AsSpan(0, NonceSize));
        using AesGcm aes = Cipher();
        aes.Encrypt(sealedBytes.AsSpan(0, NonceSize), secret, sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize), Bound(operatorId));
        return sealedBytes;
    }

    /// <summary>The secret, or null when the bytes were not sealed for this operator under this key.</summary>
    public byte[]? Open(long operatorId, byte[] sealedBytes)
    {
        ArgumentNullException.ThrowIfNull(sealedBytes);
        if (sealedBytes.Length <= NonceSize + TagSize)
        {
            return null;
        }

        byte[] secret = new byte[sealedBytes.Length - NonceSize - TagSize];
        using AesGcm aes = Cipher();
        try
        {
            aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize), secret, Bound(operatorId));
            return secret;
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
    }

    private AesGcm Cipher()
    {
        Span<byte> key = stackalloc byte[32];
        _cursorKey.Sign("xptavoro operator one-time-code secrets"u8, key);
        return new AesGcm(key, TagSize);
    }

    private static byte[] Bound(long operatorId)
    {
        byte[] bound = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(bound, operatorId);
        return bound;
    }
}
