using System.Net.NetworkInformation;
using Engine.Device;

namespace Engine.Desktop;

/// <summary>
/// The machine's network report. The network counts as reachable when some interface other than
/// loopback and tunnels is up: through the carrier's data network when that interface is a mobile
/// broadband or point-to-point link, through a local network otherwise. A machine with only loopback has
/// no network. The report is refreshed off the main thread (every few seconds and on address changes)
/// and read as a cached field, so reading it costs nothing.
/// </summary>
public sealed class SystemNetworkReachability : INetworkReachability, IDisposable
{
    private static readonly TimeSpan RefreshPeriod = TimeSpan.FromSeconds(2);

    private readonly Timer _timer;
    private readonly NetworkAddressChangedEventHandler _onChange;
    private volatile int _reachability;

    public SystemNetworkReachability()
    {
        Refresh();
        _onChange = (_, _) => Refresh();
        NetworkChange.NetworkAddressChanged += _onChange;
        _timer = new Timer(_ => Refresh(), null, RefreshPeriod, RefreshPeriod);
    }

    public NetworkReachability Reachability => (NetworkReachability)_reachability;

    public void Refresh()
    {
        NetworkReachability found;
        try
        {
            found = Classify(NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.OperationalStatus, n.NetworkInterfaceType)));
        }
        catch (NetworkInformationException)
        {
            found = NetworkReachability.NotReachable;
        }

        _reachability = (int)found;
    }

    /// <summary>The report for a set of interfaces, by the rule above.</summary>
    public static NetworkReachability Classify(IEnumerable<(OperationalStatus Status, NetworkInterfaceType Type)> interfaces)
    {
        NetworkReachability best = NetworkReachability.NotReachable;
        foreach ((OperationalStatus status, NetworkInterfaceType type) in interfaces)
        {
            if (status != OperationalStatus.Up)
            {
                continue;
            }

            if (type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
            {
                continue;
            }

            if (type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
            {
                best = best == NetworkReachability.NotReachable ? NetworkReachability.ReachableViaCarrierDataNetwork : best;
            }
            else
            {
                best = NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }

        return best;
    }

    public void Dispose()
    {
        NetworkChange.NetworkAddressChanged -= _onChange;
        _timer.Dispose();
    }
}
