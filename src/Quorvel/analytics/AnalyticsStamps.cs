using System.Net.NetworkInformation;
using Engine.Timing;

namespace Quorvel.Verdane.Analytics;

/// <summary>
/// Where an event's stamps come from. Swapped in tests so records are deterministic.
/// </summary>
public interface IAnalyticsStampSource
{
    /// <summary>0 not reachable, 1 mobile data, 2 local area network.</summary>
    int NetworkReachability { get; }

    /// <summary>UTC now as the app clock sees it this frame.</summary>
    DateTime UtcNow { get; }

    /// <summary>The local zone's offset from UTC at the app clock's instant.</summary>
    TimeSpan TimeZoneOffset { get; }
}

/// <summary>
/// The running program's stamps: the frame's cached wall clock and local offset, and a
/// reachability check that is refreshed at most every few seconds so posting stays cheap.
/// </summary>
public sealed class EngineAnalyticsStampSource : IAnalyticsStampSource
{
    public static readonly EngineAnalyticsStampSource Instance = new();

    private const double RefreshSeconds = 5.0;
    private double _checkedAt = double.NegativeInfinity;
    private int _reachability;

    public int NetworkReachability
    {
        get
        {
            var now = GameTime.RealtimeSinceStartup;
            if (now - _checkedAt >= RefreshSeconds || now < _checkedAt)
            {
                _checkedAt = now;
                try { _reachability = NetworkInterface.GetIsNetworkAvailable() ? 2 : 0; }
                catch { _reachability = 0; }
            }
            return _reachability;
        }
    }

    public DateTime UtcNow => GameTime.UtcNow;

    public TimeSpan TimeZoneOffset => GameTime.LocalOffset;
}

/// <summary>Fixed stamps a test sets by hand.</summary>
public sealed class FixedAnalyticsStampSource : IAnalyticsStampSource
{
    public int NetworkReachability { get; set; }
    public DateTime UtcNow { get; set; } = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public TimeSpan TimeZoneOffset { get; set; }
}
