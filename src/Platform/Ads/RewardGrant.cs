using System.Security.Cryptography;
using Services.Contracts;

namespace Platform.Ads;

/// <summary>
/// One reward the network granted, not yet signed: the ad unit pays an amount that the game adds to the
/// score or multiplies it by, which only the game's use of it tells. The receiver signs it once, in the
/// kind it was used; a second signing is refused, so a grant never pays twice.
/// </summary>
public sealed class RewardGrant
{
    private readonly ECDsa _key;
    private readonly string? _keyId;
    private int _signed;

    internal RewardGrant(ECDsa key, string? keyId, string transactionId, string adUnitId, long amount, string playerId, DateTimeOffset issuedAt)
    {
        _key = key;
        _keyId = keyId;
        TransactionId = transactionId;
        AdUnitId = adUnitId;
        Amount = amount;
        PlayerId = playerId;
        IssuedAt = issuedAt;
    }

    public string TransactionId { get; }

    public string AdUnitId { get; }

    /// <summary>The amount as the game pays it (whole clicks, or the factor).</summary>
    public long Amount { get; }

    public string PlayerId { get; }

    public DateTimeOffset IssuedAt { get; }

    public bool IsSigned => Volatile.Read(ref _signed) != 0;

    /// <summary>The network's signed receipt for this grant, as <paramref name="kind"/>.</summary>
    /// <exception cref="InvalidOperationException">The grant was signed already, or the amount does not fit the kind.</exception>
    public RewardReceipt Sign(RewardKind kind)
    {
        if (kind == RewardKind.Multiply && Amount < 2)
        {
            throw new InvalidOperationException("a multiplier of less than 2 raises nothing");
        }

        if (Interlocked.Exchange(ref _signed, 1) != 0)
        {
            throw new InvalidOperationException($"the reward {TransactionId} was signed already");
        }

        var receipt = new RewardReceipt(TransactionId, AdUnitId, kind, Math.Max(1, Amount), PlayerId, IssuedAt.ToUnixTimeMilliseconds(), string.Empty, _keyId);
        return RewardReceipts.Sign(receipt, _key);
    }
}
