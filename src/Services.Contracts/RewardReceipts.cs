using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Services.Contracts;

/// <summary>
/// The signed form of a reward receipt, shared by the ad network that signs it and the server that
/// checks it. The signed bytes are the UTF-8 text
/// <c>xp-tavoro-reward/1\n{transactionId}\n{adUnitId}\n{add|multiply}\n{amount}\n{playerId}\n{issuedAt}\n</c>,
/// numbers in invariant decimal, signed with ECDSA P-256 and SHA-256, the signature in IEEE P1363 form.
/// </summary>
public static class RewardReceipts
{
    public const string Header = "xp-tavoro-reward/1";

    public const int MaxFieldLength = 128;

    /// <summary>Null when the receipt's fields can be signed; otherwise why not.</summary>
    public static string? Problem(RewardReceipt receipt)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        if (!IsField(receipt.TransactionId) || !IsField(receipt.AdUnitId) || !IsField(receipt.PlayerId))
        {
            return "transaction id, ad unit and player must be 1 to 128 printable ASCII characters";
        }

        if (!Enum.IsDefined(receipt.Kind))
        {
            return "unknown reward kind";
        }

        if (receipt.Kind == RewardKind.Add ? receipt.Amount < 1 : receipt.Amount < 2)
        {
            return "an added reward pays at least 1, a multiplier is at least 2";
        }

        return receipt.IssuedAt < 0 ? "the issue time is before 1970" : null;
    }

    /// <summary>The bytes the signature covers; throws <see cref="ArgumentException"/> for a receipt that cannot be signed.</summary>
    public static byte[] CanonicalBytes(RewardReceipt receipt)
    {
        string? problem = Problem(receipt);
        if (problem is not null)
        {
            throw new ArgumentException(problem, nameof(receipt));
        }

        var text = new StringBuilder(256);
        text.Append(Header).Append('\n')
            .Append(receipt.TransactionId).Append('\n')
            .Append(receipt.AdUnitId).Append('\n')
            .Append(receipt.Kind == RewardKind.Add ? "add" : "multiply").Append('\n')
            .Append(receipt.Amount.ToString(CultureInfo.InvariantCulture)).Append('\n')
            .Append(receipt.PlayerId).Append('\n')
            .Append(receipt.IssuedAt.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>The receipt with its signature made by <paramref name="key"/> (a P-256 private key).</summary>
    public static RewardReceipt Sign(RewardReceipt receipt, ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        byte[] signature = key.SignData(CanonicalBytes(receipt), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return receipt with { Signature = Base64Url.Encode(signature) };
    }

    /// <summary>True when the fields are well formed and the signature was made by the private half of <paramref name="publicKey"/>.</summary>
    public static bool Verify(RewardReceipt receipt, ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        if (receipt is null || Problem(receipt) is not null || !Base64Url.TryDecode(receipt.Signature, out byte[] signature) || signature.Length != 64)
        {
            return false;
        }

        return publicKey.VerifyData(CanonicalBytes(receipt), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    private static bool IsField(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length > MaxFieldLength)
        {
            return false;
        }

        foreach (char c in value)
        {
            if (c is < '!' or > '~')
            {
                return false;
            }
        }

        return true;
    }
}
