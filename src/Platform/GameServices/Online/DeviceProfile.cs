using Services.Contracts;

namespace Platform.GameServices.Online;

/// <summary>
/// A profile this machine can open on one server: its device credential (the secret), the player's id
/// on the server (null while the profile's creation has not been answered yet), the display name, and
/// the reward receipts earned and not yet used by an accepted score post.
/// </summary>
public sealed record DeviceProfile(string Credential, string? PlayerId, string Name, IReadOnlyList<RewardReceipt> Receipts)
{
    /// <summary>The record without its secret, for logs and messages.</summary>
    public override string ToString() => $"{Name} ({PlayerId ?? "not created yet"})";
}
