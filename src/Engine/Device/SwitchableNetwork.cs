namespace Engine.Device;

/// <summary>A network report a test switches.</summary>
public sealed class SwitchableNetwork : INetworkReachability
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
