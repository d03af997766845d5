/*
 * Imports the configured PEM keys once, in the constructor, then accepts a receipt as soon as one
 * of them verifies it. A single unusable key makes the constructor throw, so no instance works
 * with a partial list. The instance owns the key handles until Dispose.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Services.Contracts;

namespace Server.Leaderboards;

/// <summary>Checks reward receipts against the ad network's public keys from the configuration.</summary>
public sealed class ReceiptVerifier : IDisposable
{
    private readonly List<ECDsa> _keys = new();

    public ReceiptVerifier(IOptions<ServerOptions> options)
    {
        foreach (string pem in options.Value.Rewards.PublicKeys)
        {
            var key = ECDsa.Create();
            try
            {
                key.ImportFromPem(pem);
                if (key.KeySize != 256)
                {
                    throw new InvalidOperationException("Rewards:PublicKeys holds a key that is not P-256");
                }
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                key.Dispose();
                throw new InvalidOperationException($"Rewards:PublicKeys holds a key that cannot be read: {e.Message}", e);
            }
            catch
            {
                // The key-size exception lands here because the filter above does not match it.
                // The key is not in _keys yet, so Dispose would not release it.
                key.Dispose();
                throw;
            }

            _keys.Add(key);
        }
    }

    /// <summary>
    /// With no keys configured, Exists finds nothing and receipts are refused.
    /// </summary>
    public bool IsGenuine(RewardReceipt receipt) => _keys.Exists(k => RewardReceipts.Verify(receipt, k));

    public void Dispose()
    {
        foreach (ECDsa key in _keys)
        {
            key.Dispose();
        }

        _keys.Clear();
    }
}
