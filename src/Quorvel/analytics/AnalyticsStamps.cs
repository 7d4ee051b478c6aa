using Quorvel.Verdane.Timers;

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
/// The running program's stamps: the app clock's frame time, the local zone's offset at the
/// app clock's local reading, and the platform's reachability check.
/// </summary>
public sealed class EngineAnalyticsStampSource : IAnalyticsStampSource
{
    public static readonly EngineAnalyticsStampSource Instance = new();

    public int NetworkReachability => Quorvel.Corvane.AppPlugin.InternetReachability();

    public DateTime UtcNow => AppTiming.UtcNow;

    // The offset at the instant whose UTC reading equals the app clock's local time; away
    // from a daylight-saving change this is the current local offset.
    public TimeSpan TimeZoneOffset => TimeZoneInfo.Local.GetUtcOffset(DateTime.SpecifyKind(AppTiming.Now, DateTimeKind.Utc));
}

/// <summary>Fixed stamps a test sets by hand.</summary>
public sealed class FixedAnalyticsStampSource : IAnalyticsStampSource
{
    public int NetworkReachability { get; set; }
    public DateTime UtcNow { get; set; } = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public TimeSpan TimeZoneOffset { get; set; }
}
