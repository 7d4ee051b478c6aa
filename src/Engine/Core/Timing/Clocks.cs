/*
 * Supplies calendar time and elapsed seconds behind two interfaces, each with a system version and
 * one set by hand, so that code reading time can run against fixed values.
 */
using System.Diagnostics;

namespace Engine.Timing;

/// <summary>Wall clock, injectable so time-dependent code can be tested.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
    TimeSpan LocalOffset { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
    /// <summary>
    /// Worked out on each read, so it follows a daylight saving change while running.
    /// </summary>
    public TimeSpan LocalOffset => TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);
}

/// <summary>A wall clock a test moves by hand.</summary>
public sealed class ManualWallClock : IWallClock
{
    public DateTime UtcNow { get; set; }
    public TimeSpan LocalOffset { get; set; }

    public ManualWallClock(DateTime utcNow, TimeSpan? offset = null)
    {
        // Relabels without converting: 10:00 local becomes 10:00 UTC.
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        LocalOffset = offset ?? TimeSpan.Zero;
    }

    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>Monotonic seconds since an origin; never goes back.</summary>
public interface IMonotonicClock
{
    double Seconds { get; }
}

public sealed class StopwatchClock : IMonotonicClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();
    /// <summary>
    /// The cast keeps the fraction: 1500 ticks at 1000 per second give 1.5, not 1.
    /// </summary>
    public double Seconds => (Stopwatch.GetTimestamp() - _origin) / (double)Stopwatch.Frequency;
}

public sealed class ManualMonotonicClock : IMonotonicClock
{
    public double Seconds { get; set; }
}
