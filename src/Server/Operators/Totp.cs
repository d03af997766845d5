using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Server.Operators;

/// <summary>
/// Time-based one-time codes (RFC 6238 over RFC 4226's HOTP): the code of a time step is the HMAC of the
/// step number under the shared secret, cut dynamically to <see cref="Digits"/> decimal digits. What
/// authenticator apps speak by default: HMAC-SHA-1, 30-second steps from the Unix epoch, 6 digits.
/// </summary>
public static class Totp
{
    public const int Digits = 6;

    public static readonly TimeSpan Step = TimeSpan.FromSeconds(30);

    /// <summary>20 random bytes, the size of SHA-1's output that RFC 4226 recommends.</summary>
    public static byte[] NewSecret() => RandomNumberGenerator.GetBytes(20);

    /// <summary>The time step a moment falls in.</summary>
    public static long StepAt(DateTimeOffset at) => (long)Math.Floor((at - DateTimeOffset.UnixEpoch) / Step);

    /// <summary>The code of one time step.</summary>
    public static string Code(ReadOnlySpan<byte> secret, long step, int digits = Digits, HashAlgorithmName? algorithm = null)
    {
        Span<byte> counter = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(counter, step);
        Span<byte> mac = stackalloc byte[64];
        HashAlgorithmName name = algorithm ?? HashAlgorithmName.SHA1;
#pragma warning disable CA5350 // HMAC-SHA-1 is what RFC 6238 and every authenticator app use; HMAC's strength does not rest on SHA-1's collision resistance.
        int length = name == HashAlgorithmName.SHA1 ? HMACSHA1.HashData(secret, counter, mac)
            : name == HashAlgorithmName.SHA256 ? HMACSHA256.HashData(secret, counter, mac)
            : name == HashAlgorithmName.SHA512 ? HMACSHA512.HashData(secret, counter, mac)
            : throw new ArgumentException($"no one-time codes over {name}", nameof(algorithm));
#pragma warning restore CA5350
        int offset = mac[length - 1] & 0x0F;
        int binary = (BinaryPrimitives.ReadInt32BigEndian(mac[offset..]) & 0x7FFF_FFFF) % (int)Math.Pow(10, digits);
        return binary.ToString("D" + digits, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The step whose code <paramref name="code"/> is, among the step of <paramref name="now"/> and the one
    /// before and after (clocks drift and a code takes a moment to type); null for none. Spaces are allowed.
    /// </summary>
    public static long? Match(ReadOnlySpan<byte> secret, string? code, DateTimeOffset now)
    {
        if (code is null)
        {
            return null;
        }

        string digits = code.Replace(" ", string.Empty, StringComparison.Ordinal);
        if (digits.Length != Digits || !digits.All(char.IsAsciiDigit))
        {
            return null;
        }

        long current = StepAt(now);
        long? found = null;
        // Every candidate is computed and compared in fixed time, so the answer's timing tells nothing.
        for (long step = current - 1; step <= current + 1; step++)
        {
            if (CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Code(secret, step)), Encoding.ASCII.GetBytes(digits)))
            {
                found ??= step;
            }
        }

        return found;
    }

    /// <summary>The enrolment address authenticator apps read (by hand or from a QR code).</summary>
    public static string Uri(string issuer, string account, ReadOnlySpan<byte> secret)
        => $"otpauth://totp/{System.Uri.EscapeDataString(issuer)}:{System.Uri.EscapeDataString(account)}"
            + $"?secret={Base32(secret)}&issuer={System.Uri.EscapeDataString(issuer)}&algorithm=SHA1&digits={Digits}&period={(int)Step.TotalSeconds}";

    /// <summary>RFC 4648 base32 without padding, the form authenticator apps take a secret in.</summary>
    public static string Base32(ReadOnlySpan<byte> data)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ234567";
        var text = new StringBuilder((data.Length * 8 + 4) / 5);
        int buffer = 0;
        int bits = 0;
        foreach (byte b in data)
        {
            buffer = (buffer << 8) | b;
            bits += 8;
            while (bits >= 5)
            {
                text.Append(alphabet[(buffer >> (bits - 5)) & 31]);
                bits -= 5;
            }
        }

        if (bits > 0)
        {
            text.Append(alphabet[(buffer << (5 - bits)) & 31]);
        }

        return text.ToString();
    }
}
