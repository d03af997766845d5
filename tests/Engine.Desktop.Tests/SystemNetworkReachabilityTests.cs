/*
 * Passes made-up lists of link states and types to SystemNetworkReachability.Classify, so the
 * result does not depend on the network of the machine.
 */
using System.Net.NetworkInformation;
using Engine.Desktop;
using Engine.Device;

namespace Engine.Desktop.Tests;

public sealed class SystemNetworkReachabilityTests
{
    [Fact]
    public void The_network_counts_only_links_other_than_loopback_and_tunnels_that_are_up()
    {
        Assert.Equal(NetworkReachability.NotReachable, SystemNetworkReachability.Classify([]));
        // The Ethernet link is of a type that counts but is down; the other two are up but of
        // types that don't count.
        Assert.Equal(NetworkReachability.NotReachable, SystemNetworkReachability.Classify(
        [
            (OperationalStatus.Up, NetworkInterfaceType.Loopback),
            (OperationalStatus.Up, NetworkInterfaceType.Tunnel),
            (OperationalStatus.Down, NetworkInterfaceType.Ethernet),
        ]));
        // With a mobile broadband link as the only one that counts, the answer is the carrier
        // network.
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, SystemNetworkReachability.Classify(
        [
            (OperationalStatus.Up, NetworkInterfaceType.Loopback),
            (OperationalStatus.Up, NetworkInterfaceType.Wwanpp),
        ]));
        // Wi-Fi decides the answer although the Ppp link is listed before it.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, SystemNetworkReachability.Classify(
        [
            (OperationalStatus.Up, NetworkInterfaceType.Ppp),
            (OperationalStatus.Up, NetworkInterfaceType.Wireless80211),
        ]));
    }
}
