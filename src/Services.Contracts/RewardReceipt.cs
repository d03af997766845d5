namespace Services.Contracts;

/// <summary>
/// Proof from the ad network that a player earned a reward: signed by the network (ECDSA P-256 over
/// <see cref="RewardReceipts.CanonicalBytes"/>), checked by the server, accepted once per transaction id.
/// </summary>
/// <param name="TransactionId">The network's unique id of this reward (1 to 128 printable ASCII characters).</param>
/// <param name="AdUnitId">The ad unit that paid it.</param>
/// <param name="Kind">Whether <paramref name="Amount"/> is added to the score or multiplies it.</param>
/// <param name="Amount">Clicks added (1 or more), or the factor (2 or more).</param>
/// <param name="PlayerId">The player the network granted the reward to (the server's player id).</param>
/// <param name="IssuedAt">When the network granted it, in milliseconds since 1970-01-01 UTC.</param>
/// <param name="Signature">The network's signature: IEEE P1363 (r then s, 64 bytes), base64url without padding.</param>
/// <param name="KeyId">
/// Which of the network's keys made the signature, so that keys can be rotated (up to 64 printable ASCII
/// characters). It is not signed: it only chooses the key the signature must verify with. None means the
/// server's current key.
/// </param>
public sealed record RewardReceipt(
    string TransactionId,
    string AdUnitId,
    RewardKind Kind,
    long Amount,
    string PlayerId,
    long IssuedAt,
    string Signature,
    string? KeyId = null);
