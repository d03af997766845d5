using System.Security.Cryptography;

namespace Services.Contracts;

/// <summary>
/// The secret a machine keeps for each profile: 32 random bytes (256 bits) in base64url. The server
/// stores only its SHA-256; the client keeps it in the data folder, readable by its user only.
/// </summary>
public static class DeviceCredentials
{
    public const int Bytes = 32;

    public static string Create() => Base64Url.Encode(RandomNumberGenerator.GetBytes(Bytes));

    /// <summary>True for a credential of the right form (43 base64url characters holding 32 bytes).</summary>
    public static bool IsWellFormed(string? credential) => Base64Url.TryDecode(credential, out byte[] bytes) && bytes.Length == Bytes;
}
