using System.Security.Cryptography;
using System.Text;
using Services.Contracts;

namespace Server.Storage;

/// <summary>
/// The secrets of the protocol (device credentials, session tokens, link codes) are stored only as
/// their SHA-256: they are random enough (256 bits, or a short-lived one-time code behind a rate limit)
/// that a plain hash is the standard form.
/// </summary>
public static class Secrets
{
    private const string LinkAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    public static string NewToken() => Base64Url.Encode(RandomNumberGenerator.GetBytes(32));

    /// <summary>A link code of 10 characters (50 bits) in two groups, easy to read out and type: "ABCDE-23456".</summary>
    public static string NewLinkCode()
    {
        Span<char> code = stackalloc char[11];
        for (int i = 0; i < code.Length; i++)
        {
            code[i] = i == 5 ? '-' : LinkAlphabet[RandomNumberGenerator.GetInt32(LinkAlphabet.Length)];
        }

        return new string(code);
    }

    /// <summary>The code as stored: upper case, without spaces and dashes; null when it cannot be one of ours.</summary>
    public static string? NormalizeLinkCode(string? code)
    {
        if (code is null || code.Length > 32)
        {
            return null;
        }

        var text = new StringBuilder(10);
        foreach (char c in code)
        {
            if (c is '-' or ' ')
            {
                continue;
            }

            char upper = char.ToUpperInvariant(c);
            if (!LinkAlphabet.Contains(upper, StringComparison.Ordinal))
            {
                return null;
            }

            text.Append(upper);
        }

        return text.Length == 10 ? text.ToString() : null;
    }
}
