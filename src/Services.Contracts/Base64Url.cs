/*
 * Wraps the platform's codec, written with its full namespace because this class has the same
 * name, and turns bad text into false.
 */
namespace Services.Contracts;

/// <summary>Base64url without padding, the form of every secret and signature of the protocol.</summary>
public static class Base64Url
{
    public static string Encode(ReadOnlySpan<byte> bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    public static bool TryDecode(string? text, out byte[] bytes)
    {
        bytes = [];
        if (string.IsNullOrEmpty(text) || text.Length > 1024)
        {
            return false;
        }

        // The platform's decoder tolerates white space and padding, so both are refused here
        // first.
        foreach (char c in text)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            {
                return false;
            }
        }

        // Five letters pass the loop, yet no byte count encodes to that length, so decoding
        // throws.
        try
        {
            bytes = System.Buffers.Text.Base64Url.DecodeFromChars(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
