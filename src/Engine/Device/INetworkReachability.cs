namespace Engine.Device;

/// <summary>What the device reports about its network.</summary>
public interface INetworkReachability
{
    /// <summary>Read afresh on every call; must be cheap (it is read on every tap).</summary>
    NetworkReachability Reachability { get; }
}
