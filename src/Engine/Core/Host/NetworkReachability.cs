using System.Net.NetworkInformation;
using Engine.Timing;

namespace Engine.Host;

/// <summary>
/// Whether the machine has a network, from the state of its own interfaces: no traffic is
/// sent. 0 none, 1 a mobile-data link only, 2 a local network (wired or wireless). Refreshed
/// at most every few seconds, so asking every frame stays cheap.
/// </summary>
public static class NetworkReachability
{
    public const int NotReachable = 0;
    public const int ViaCarrierDataNetwork = 1;
    public const int ViaLocalAreaNetwork = 2;

    private const double RefreshSeconds = 5.0;
    private static double _checkedAt = double.NegativeInfinity;
    private static int _last;

    /// <summary>Replaces the interface list (tests); null reads the machine's.</summary>
    public static Func<IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)>>? InterfacesOverride { get; set; }

    public static int Current
    {
        get
        {
            var now = GameTime.RealtimeSinceStartup;
            if (InterfacesOverride == null && now - _checkedAt < RefreshSeconds && now >= _checkedAt) return _last;
            _checkedAt = now;
            try { _last = Classify(InterfacesOverride?.Invoke() ?? MachineInterfaces()); }
            catch (NetworkInformationException) { _last = NotReachable; }
            return _last;
        }
    }

    /// <summary>The best link among interfaces that are up; loopback and tunnels do not count.</summary>
    public static int Classify(IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)> interfaces)
    {
        var best = NotReachable;
        foreach (var (type, status) in interfaces)
        {
            if (status != OperationalStatus.Up) continue;
            switch (type)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                    continue;
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                case NetworkInterfaceType.Ppp:
                    best = Math.Max(best, ViaCarrierDataNetwork);
                    break;
                default:
                    return ViaLocalAreaNetwork;
            }
        }
        return best;
    }

    private static IEnumerable<(NetworkInterfaceType, OperationalStatus)> MachineInterfaces() =>
        NetworkInterface.GetAllNetworkInterfaces().Select(static n => (n.NetworkInterfaceType, n.OperationalStatus));

    /// <summary>Forgets the last reading; for tests.</summary>
    public static void ResetForTests()
    {
        InterfacesOverride = null;
        _checkedAt = double.NegativeInfinity;
        _last = NotReachable;
    }
}
