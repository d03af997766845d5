using Engine.Core;
using Engine.Device;

/// <summary>
/// The play screen's note while the device reports no network, when taps do not count: shown as long as
/// that lasts, hidden as soon as the network is back.
/// </summary>
public sealed class OfflineBanner : Component
{
    public const string Message = "Offline: taps count again when you're back online";

    public GameObject Banner = null!;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        bool offline = Runtime.Network.Reachability == NetworkReachability.NotReachable;
        if (Banner.ActiveSelf != offline)
        {
            Banner.SetActive(offline);
        }
    }
}
