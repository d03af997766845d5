using System.Security.Cryptography;
using Engine.Core;

namespace Platform.Ads;

/// <summary>
/// The ad network's key for signing reward receipts, read from its PEM text the first time a receipt is
/// signed: a run that signs none never loads the cryptography behind it. A key that cannot be read (or is
/// not P-256) is said once in the log, and then rewards carry no receipts. Safe on any thread.
/// </summary>
internal sealed class ReceiptKey : IDisposable
{
    private readonly string? _pem;
    private readonly ILog _log;
    private readonly object _gate = new();
    private IDisposable? _key;
    private bool _read;

    public ReceiptKey(string? pem, ILog log)
    {
        _pem = pem;
        _log = log;
    }

    /// <summary>The key, or null when there is none to sign with.</summary>
    public ECDsa? Get()
    {
        lock (_gate)
        {
            if (!_read)
            {
                _read = true;
                _key = Load(_pem, _log);
            }

            return (ECDsa?)_key;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _read = true;
            _key?.Dispose();
            _key = null;
        }
    }

    private static ECDsa? Load(string? pem, ILog log)
    {
        if (string.IsNullOrWhiteSpace(pem))
        {
            return null;
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize == 256)
            {
                return key;
            }

            log.Error("demo ad network: ReceiptSigningKey is not a P-256 key; rewards carry no receipts");
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            log.Error($"demo ad network: ReceiptSigningKey cannot be read ({e.Message}); rewards carry no receipts");
        }

        key.Dispose();
        return null;
    }
}
