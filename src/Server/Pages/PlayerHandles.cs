using System.Buffers.Binary;
using System.Buffers.Text;
using System.Security.Cryptography;
using Server.Leaderboards;

namespace Server.Pages;

/// <summary>
/// The name of a player in the public pages' addresses: the player's number sealed (AES-256, one block,
/// its second half zeros that must come back) under a key derived from the cursor key, so it is the same
/// on every instance, cannot be made or turned back into the player id by anyone else, and is nothing
/// the API or the console takes.
/// </summary>
public sealed class PlayerHandles
{
    private readonly CursorKey _cursorKey;
    private readonly Lock _gate = new();
    private Aes? _aes;

    public PlayerHandles(CursorKey cursorKey) => _cursorKey = cursorKey;

    public string Seal(long player)
    {
        Span<byte> block = stackalloc byte[16];
        block.Clear();
        BinaryPrimitives.WriteInt64BigEndian(block, player);
        Span<byte> sealedBlock = stackalloc byte[16];
        lock (_gate)
        {
            Cipher.EncryptEcb(block, sealedBlock, PaddingMode.None);
        }

        return Base64Url.EncodeToString(sealedBlock);
    }

    public bool TryOpen(string? handle, out long player)
    {
        player = 0;
        Span<byte> sealedBlock = stackalloc byte[16];
        if (handle is not { Length: 22 } || !Base64Url.TryDecodeFromChars(handle, sealedBlock, out int written) || written != 16)
        {
            return false;
        }

        Span<byte> block = stackalloc byte[16];
        lock (_gate)
        {
            Cipher.DecryptEcb(sealedBlock, block, PaddingMode.None);
        }

        player = BinaryPrimitives.ReadInt64BigEndian(block);
        return block[8..].IndexOfAnyExcept((byte)0) < 0 && player > 0;
    }

    private Aes Cipher
    {
        get
        {
            if (_aes is null)
            {
                Span<byte> key = stackalloc byte[32];
                _cursorKey.Sign("xptavoro public player pages"u8, key);
                var aes = Aes.Create();
                aes.Key = key.ToArray();
                _aes = aes;
            }

            return _aes;
        }
    }
}
