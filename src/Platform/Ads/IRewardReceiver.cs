namespace Platform.Ads;

/// <summary>
/// Who hears of each reward the network grants, with the grant to turn into a signed receipt: the
/// online game-services platform, which sends the receipts with its next score post so that the server
/// accepts the jump the reward makes. The host sets it as the network's <see cref="AdNetwork.RewardReceiver"/>;
/// without one (the local platform) no receipt is made. Called on the main thread.
/// </summary>
public interface IRewardReceiver
{
    /// <summary>The server's id of the player the reward goes to, or null when nobody is signed in online.</summary>
    string? RewardedPlayerId { get; }

    /// <summary>A reward was granted to <see cref="RewardGrant.PlayerId"/>; called before the game hears of it.</summary>
    void Granted(RewardGrant grant);
}
