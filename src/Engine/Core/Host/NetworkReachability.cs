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

    private static int _refreshing;
    private static readonly object RefreshGate = new();
    private static Thread? _refresher;
    private static bool _refreshWanted;

    /// <summary>
    /// The last reading. The machine's interfaces are re-read off the caller's thread: reading
    /// them allocates and touches the file system, which a frame must not pay for. The very
    /// first reading is taken at once. The re-reads run on one thread of their own, made at the
    /// first: the thread pool retires idle workers, and waking a new one costs the asking thread
    /// an allocation.
    /// </summary>
    public static int Current
    {
        get
        {
            var now = GameTime.RealtimeSinceStartup;
            if (InterfacesOverride != null || double.IsNegativeInfinity(_checkedAt))
            {
                _checkedAt = now;
                Volatile.Write(ref _last, Read());
                return _last;
            }
            if ((now - _checkedAt >= RefreshSeconds || now < _checkedAt) && Interlocked.CompareExchange(ref _refreshing, 1, 0) == 0)
            {
                _checkedAt = now;
                RequestRefresh();
            }
            return Volatile.Read(ref _last);
        }
    }

    private static int Read()
    {
        try { return Classify(InterfacesOverride?.Invoke() ?? MachineInterfaces()); }
        catch (NetworkInformationException) { return NotReachable; }
    }

    /// <summary>The refreshing thread once made; for tests.</summary>
    internal static Thread? RefreshThread
    {
        get { lock (RefreshGate) return _refresher; }
    }

    private static void RequestRefresh()
    {
        lock (RefreshGate)
        {
            _refreshWanted = true;
            if (_refresher != null)
            {
                Monitor.Pulse(RefreshGate);
                return;
            }
            _refresher = new Thread(RefreshLoop) { IsBackground = true, Name = "Network reachability" };
            _refresher.Start();
        }
    }

    private static void RefreshLoop()
    {
        while (true)
        {
            lock (RefreshGate)
            {
                while (!_refreshWanted) Monitor.Wait(RefreshGate);
                _refreshWanted = false;
            }
            try { Volatile.Write(ref _last, Read()); }
            catch (Exception e)
            {
                // The last reading stands; the next refresh tries again.
                Engine.Diagnostics.Log.Warning($"The network interfaces could not be read ({e.GetType().Name}: {e.Message}).");
            }
            finally { Volatile.Write(ref _refreshing, 0); }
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
