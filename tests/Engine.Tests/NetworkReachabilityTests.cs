using System.Net.NetworkInformation;
using Engine.Host;

namespace Engine.Tests;

public sealed class NetworkReachabilityTests
{
    public static TheoryData<NetworkInterfaceType[], OperationalStatus[], int> Machines => new()
    {
        { new[] { NetworkInterfaceType.Loopback }, new[] { OperationalStatus.Up }, 0 },
        { new[] { NetworkInterfaceType.Loopback, NetworkInterfaceType.Tunnel }, new[] { OperationalStatus.Up, OperationalStatus.Up }, 0 },
        { new[] { NetworkInterfaceType.Ethernet }, new[] { OperationalStatus.Down }, 0 },
        { new[] { NetworkInterfaceType.Wireless80211 }, new[] { OperationalStatus.Up }, 2 },
        { new[] { NetworkInterfaceType.Ppp }, new[] { OperationalStatus.Up }, 1 },
        { new[] { NetworkInterfaceType.Wwanpp, NetworkInterfaceType.Ethernet }, new[] { OperationalStatus.Up, OperationalStatus.Up }, 2 },
        { Array.Empty<NetworkInterfaceType>(), Array.Empty<OperationalStatus>(), 0 },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Reachability_is_the_best_link_that_is_up_not_counting_loopback_and_tunnels(NetworkInterfaceType[] types, OperationalStatus[] states, int expected)
    {
        Assert.Equal(expected, NetworkReachability.Classify(types.Zip(states)));
        try
        {
            NetworkReachability.InterfacesOverride = () => types.Zip(states);
            Assert.Equal(expected, NetworkReachability.Current);
        }
        finally
        {
            NetworkReachability.ResetForTests();
        }
    }
}
