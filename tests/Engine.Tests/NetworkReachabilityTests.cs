/*
 * Checks the network reading a game polls: 0 for no usable link, 1 or 2 for the kind of the best
 * one. Classify is tested directly and through Current with substituted interfaces, then Current
 * is polled under a hand-driven clock to show that refreshing costs the caller nothing. The
 * override, the cached reading and the game clocks are static, so each test restores them in a
 * finally block.
 */
using System.Net.NetworkInformation;
using Engine.Host;
using Engine.Timing;

namespace Engine.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class NetworkReachabilityTests
{
    /// <summary>
    /// Types and states pair up by index. When several links are up the highest value wins: Wwanpp
    /// with Ethernet gives 2, not 1.
    /// </summary>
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
            // Drops both the override and the reading taken through it, so the next row starts
            // fresh.
            NetworkReachability.ResetForTests();
        }
    }

    [Fact]
    public void Asking_again_after_the_refresh_time_costs_the_caller_no_allocation_and_keeps_the_reading()
    {
        var clock = new ManualMonotonicClock();
        GameTime.SetClocks(realClock: clock);
        NetworkReachability.ResetForTests();
        try
        {
            // This reads the real machine, whose links are unknown, so only the range can be
            // checked.
            Assert.InRange(NetworkReachability.Current, 0, 2);
            // One refresh first, so the thread pool is up before measuring.
            clock.Seconds += 6;
            _ = NetworkReachability.Current;
            // Lets the background refresh finish before the baseline is taken.
            Thread.Sleep(50);

            // Bad readings are only counted inside the loop and asserted afterwards, to keep the
            // assertion library's own allocations out of the measurement.
            var outOfRange = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
            {
                // Six seconds passes the refresh time on each turn, so the loop exercises
                // refreshes and not just cached reads.
                clock.Seconds += 6;
                if (NetworkReachability.Current is < 0 or > 2) outOfRange++;
                Thread.Sleep(5);
            }
            // The counter covers the calling thread only; what the refresh thread allocates is not
            // included.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(0, outOfRange);

            // Every re-read runs on one thread made once, never on a pool worker: the pool retires
            // idle workers, and waking a new one for a refresh every few seconds allocates on the asker.
            var thread = NetworkReachability.RefreshThread;
            Assert.NotNull(thread);
            Assert.True(thread!.IsAlive);
            Assert.True(thread.IsBackground);
            Assert.False(thread.IsThreadPoolThread);
            clock.Seconds += 6;
            _ = NetworkReachability.Current;
            Assert.Same(thread, NetworkReachability.RefreshThread);
        }
        finally
        {
            NetworkReachability.ResetForTests();
            GameTime.Reset();
        }
    }
}
