namespace Engine.Timing;

/// <summary>
/// Frame-driven time. The loop advances it once per frame; everything else reads it.
/// Scaled time follows <see cref="TimeScale"/>, unscaled time ignores it, real time is
/// seconds since start-up from the monotonic clock.
/// </summary>
public static class GameTime
{
    private static IMonotonicClock _realClock = new StopwatchClock();
    private static IWallClock _wallClock = SystemWallClock.Instance;
    private static DateTime _utcNowCached = DateTime.UtcNow;
    private static TimeSpan _localOffset = TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of the last frame.</summary>
    public static float DeltaTime { get; private set; }
    /// <summary>Unscaled seconds of the last frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start-up, as of this frame.</summary>
    public static double Time { get; private set; }
    /// <summary>Unscaled seconds since start-up, as of this frame.</summary>
    public static double UnscaledTime { get; private set; }
    /// <summary>Frames begun since start-up; 0 during the first frame.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Upper bound of one frame's step, so a stall does not teleport everything.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Real seconds since start-up, read live (not cached per frame).</summary>
    public static double RealtimeSinceStartup => _realClock.Seconds;

    /// <summary>UTC now, cached once per frame.</summary>
    public static DateTime UtcNow => _utcNowCached;
    /// <summary>The local offset from UTC, read once per frame.</summary>
    public static TimeSpan LocalOffset => _localOffset;
    public static IWallClock WallClock => _wallClock;

    public static void SetClocks(IMonotonicClock? realClock = null, IWallClock? wallClock = null)
    {
        if (realClock != null) _realClock = realClock;
        if (wallClock != null) _wallClock = wallClock;
        RefreshWallClock();
    }

    /// <summary>Starts a new frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public static void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        FrameCount++;
        RefreshWallClock();
    }

    private static void RefreshWallClock()
    {
        _utcNowCached = _wallClock.UtcNow;
        _localOffset = _wallClock.LocalOffset;
    }

    /// <summary>Back to the start-up state; for tests and for a new loop.</summary>
    public static void Reset(IMonotonicClock? realClock = null, IWallClock? wallClock = null)
    {
        _realClock = realClock ?? new StopwatchClock();
        _wallClock = wallClock ?? SystemWallClock.Instance;
        _timeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        Time = 0;
        UnscaledTime = 0;
        FrameCount = 0;
        RefreshWallClock();
    }
}
