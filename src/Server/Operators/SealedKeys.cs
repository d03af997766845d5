using System.Text;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;

namespace Server.Operators;

/// <summary>
/// Seals each Data Protection key before it is stored in the database (<see cref="DatabaseKeyRing"/>), with
/// <see cref="OperatorSecrets"/>: with the cursor key given in the settings, a copy of the database alone
/// cannot forge the console's anti-forgery tokens.
/// </summary>
public sealed class SealedKeyEncryptor : IXmlEncryptor
{
    /// <summary>What a key ring element is bound to in place of an operator's id (operators' ids start at 1).</summary>
    internal const long KeyRingBound = -1;

    private readonly OperatorSecrets _secrets;

    public SealedKeyEncryptor(OperatorSecrets secrets) => _secrets = secrets;

    public EncryptedXmlInfo Encrypt(XElement plaintextElement)
    {
        ArgumentNullException.ThrowIfNull(plaintextElement);
        byte[] plain = Encoding.UTF8.GetBytes(plaintextElement.ToString(SaveOptions.DisableFormatting));
        return new EncryptedXmlInfo(new XElement("sealedKey", Convert.ToBase64String(_secrets.Seal(KeyRingBound, plain))), typeof(SealedKeyDecryptor));
    }
}

/// <summary>Opens what <see cref="SealedKeyEncryptor"/> sealed; made by Data Protection with the services.</summary>
public sealed class SealedKeyDecryptor : IXmlDecryptor
{
    private readonly OperatorSecrets _secrets;

    public SealedKeyDecryptor(IServiceProvider services)
    {
        ArgumentNullException.ThrowIfNull(services);
        _secrets = services.GetRequiredService<OperatorSecrets>();
    }

    public XElement Decrypt(XElement encryptedElement)
    {
        ArgumentNullException.ThrowIfNull(encryptedElement);
        byte[] plain = _secrets.Open(SealedKeyEncryptor.KeyRingBound, Convert.FromBase64String(encryptedElement.Value))
            ?? throw new InvalidOperationException("a Data Protection key in the database was sealed under another cursor key (was Server:CursorKey changed?)");
        return XElement.Parse(Encoding.UTF8.GetString(plain));
    }
}
