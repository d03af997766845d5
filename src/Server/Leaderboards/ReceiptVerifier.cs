/*
 * Decides whether a reward receipt's signature counts, using ECDSA public keys read from the
 * settings once, in the constructor. Construction either ends with usable keys, ends with none
 * (rewards off) or throws, so the later methods check no settings. IsGenuine picks at most one key
 * by the receipt's key id and the time given, then verifies with that key alone. StartAsync only
 * logs the state that construction left. The verifier owns its keys until Dispose, and none of its
 * fields change between construction and disposal.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Services.Contracts;

namespace Server.Leaderboards;

/// <summary>
/// Checks reward receipts against the ad network's keys that the operator configured: the current key,
/// and the previous one for an overlap after a rotation. A key that cannot be read stops the start with
/// the setting's name; no current key turns rewards off, which the start log says.
/// </summary>
public sealed partial class ReceiptVerifier : IHostedService, IDisposable
{
    private readonly ILogger<ReceiptVerifier> _log;
    private readonly Key? _current;
    private readonly Key? _previous;
    /// <summary>
    /// Exclusive end of the previous key's time; it has meaning only while _previous is set.
    /// </summary>
    private readonly DateTimeOffset _previousUntil;

    public ReceiptVerifier(IOptions<ServerOptions> options, ILogger<ReceiptVerifier> log)
    {
        _log = log;
        RewardOptions rewards = options.Value.Rewards;
        // Checked before the current key, so a leftover list stops the start even beside a valid
        // Rewards:CurrentKey; an empty list passes.
        if (rewards.PublicKeys.Count > 0)
        {
            throw new InvalidOperationException(
                "Rewards:PublicKeys is not read any more: give the ad network's key an id, as Rewards:CurrentKey:Id and Rewards:CurrentKey:PublicKey");
        }

        if (rewards.MaxPerPlayerPerHour < 0)
        {
            throw new InvalidOperationException("Rewards:MaxPerPlayerPerHour must be 0 (no cap) or more");
        }

        // An entry with both id and key blank counts as not configured. With only one of them
        // filled in, it goes on to Key.Read and fails there, so a half-finished setting does not
        // quietly turn rewards off.
        if (rewards.CurrentKey is null || (string.IsNullOrWhiteSpace(rewards.CurrentKey.Id) && string.IsNullOrWhiteSpace(rewards.CurrentKey.PublicKey)))
        {
            if (rewards.PreviousKey is not null)
            {
                throw new InvalidOperationException("Rewards:PreviousKey is set without a Rewards:CurrentKey");
            }

            return;
        }

        _current = Key.Read(rewards.CurrentKey, "Rewards:CurrentKey");
        // When a constructor throws, the caller gets no object to dispose, so the catch below
        // releases whichever keys were already read.
        try
        {
            if (rewards.PreviousKey is { } previous)
            {
                if (rewards.CurrentKey.Since is not { } since)
                {
                    throw new InvalidOperationException("Rewards:PreviousKey needs Rewards:CurrentKey:Since, when the current key took over");
                }

                if (rewards.KeyOverlap < TimeSpan.Zero)
                {
                    throw new InvalidOperationException("Rewards:KeyOverlap must not be negative");
                }

                _previous = Key.Read(previous, "Rewards:PreviousKey");
                // IsGenuine compares with the current id first, so a previous key sharing that id
                // could never be chosen. The comparison is ordinal: "k1" and "K1" are different
                // ids.
                if (string.Equals(_previous.Id, _current.Id, StringComparison.Ordinal))
                {
                    _previous.Dispose();
                    // Cleared so that the Dispose call in the catch does not release it a second
                    // time.
                    _previous = null;
                    throw new InvalidOperationException("Rewards:PreviousKey and Rewards:CurrentKey have the same id");
                }

                // The overlap counts from the takeover, not from the server's start. With Since at
                // 12:00 and an overlap of two hours, the previous key is taken at 13:59 and
                // refused from 14:00.
                _previousUntil = since + rewards.KeyOverlap;
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Whether any receipt can be genuine: false when no key is configured.</summary>
    public bool RewardsOn => _current is not null;

    /// <summary>True when the receipt's signature verifies with the key it names (none: the current key), and that key is taken at <paramref name="now"/>.</summary>
    public bool IsGenuine(RewardReceipt receipt, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        // A receipt without a key id is tried with the current key only, even during the overlap.
        // An unknown id, an expired previous key or rewards being off all give null, which the
        // return below turns into false.
        Key? key = receipt.KeyId is null || (_current is not null && string.Equals(receipt.KeyId, _current.Id, StringComparison.Ordinal))
            ? _current
            : _previous is not null && string.Equals(receipt.KeyId, _previous.Id, StringComparison.Ordinal) && now < _previousUntil ? _previous : null;
        return key is not null && RewardReceipts.Verify(receipt, key.Ecdsa);
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        if (_current is null)
        {
            LogRewardsOff();
        }
        else if (_previous is null)
        {
            LogRewardsOn(_current.Id);
        }
        else
        {
            LogRewardsOnWithPrevious(_current.Id, _previous.Id, _previousUntil);
        }

        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose()
    {
        _current?.Dispose();
        _previous?.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "rewards are off: no reward key is configured (Rewards:CurrentKey), so every reward receipt is refused")]
    private partial void LogRewardsOff();

    [LoggerMessage(Level = LogLevel.Information, Message = "rewards: receipts signed with key {KeyId} are taken")]
    private partial void LogRewardsOn(string keyId);

    [LoggerMessage(Level = LogLevel.Information, Message = "rewards: receipts signed with key {KeyId} are taken, and with the previous key {PreviousKeyId} until {Until:u}")]
    private partial void LogRewardsOnWithPrevious(string keyId, string previousKeyId, DateTimeOffset until);

    private sealed class Key : IDisposable
    {
        private Key(string id, ECDsa ecdsa)
        {
            Id = id;
            Ecdsa = ecdsa;
        }

        public string Id { get; }

        public ECDsa Ecdsa { get; }

        /// <summary>
        /// On success the returned Key owns the ECDsa object; on each failure after its creation,
        /// it is disposed here.
        /// </summary>
        public static Key Read(RewardKeyOptions options, string setting)
        {
            if (!IsKeyId(options.Id))
            {
                throw new InvalidOperationException($"{setting}:Id must be 1 to 64 printable ASCII characters");
            }

            var ecdsa = ECDsa.Create();
            try
            {
                ecdsa.ImportFromPem(options.PublicKey);
                if (ecdsa.KeySize != 256)
                {
                    throw new InvalidOperationException($"{setting}:PublicKey is not a P-256 key");
                }

                if (HasPrivateHalf(ecdsa))
                {
                    throw new InvalidOperationException($"{setting}:PublicKey holds a private key: the server needs the public half only, and the private one must not sit in its settings");
                }
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                // Import failures are wrapped so that the message names the setting. The
                // InvalidOperationExceptions thrown above do not match this filter and go to the
                // next catch, which keeps their own message.
                ecdsa.Dispose();
                throw new InvalidOperationException($"{setting}:PublicKey cannot be read as a P-256 public key in PEM: {e.Message}", e);
            }
            catch
            {
                ecdsa.Dispose();
                throw;
            }

            return new Key(options.Id, ecdsa);
        }

        public void Dispose() => Ecdsa.Dispose();

        /// <summary>
        /// Tells by trying: exporting private parameters from a public-only key throws
        /// CryptographicException, which here is the expected answer "no".
        /// </summary>
        private static bool HasPrivateHalf(ECDsa ecdsa)
        {
            try
            {
                return ecdsa.ExportParameters(includePrivateParameters: true).D is { Length: > 0 };
            }
            catch (CryptographicException)
            {
                return false;
            }
        }

        /// <summary>
        /// The range from '!' to '~' leaves out the space and control characters, so "key-1" passes
        /// and "key 1" does not.
        /// </summary>
        private static bool IsKeyId(string? id) => !string.IsNullOrEmpty(id) && id.Length <= 64 && id.All(c => c is >= '!' and <= '~');
    }
}
