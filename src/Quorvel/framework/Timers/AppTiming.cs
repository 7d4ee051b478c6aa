/*
 * Keeps two kinds of state: static clock readings shared by all instances, and each instance's
 * running times, stored through IPreferences. A running time is a base value that was correct at
 * LastRunningTimesUpdateMonotonicTicks, and reading one adds the monotonic time elapsed since that
 * mark. UpdateAllRunningTimes folds the elapsed time into every base and moves the mark. The
 * constructor loads the stored values and then registers for pause and resume. Pausing folds and
 * saves, and resuming moves the mark forward so time in the background is not counted.
 */
using System.Globalization;
using Engine.Timing;
using Quorvel.Corvane;
using Quorvel.Verdane.Json;
using Quorvel.Verdane.Persistence.Preferences;
using Quorvel.Verdane.Utils;

namespace Quorvel.Verdane.Timers;

/// <summary>
/// The app clock: UTC and local time read once per engine frame, the first-start date, app
/// update detection, and named running times that count foreground time across runs. Running
/// times advance by the monotonic clock, so setting the wall clock back never shrinks them.
/// Main thread only.
/// </summary>
public sealed class AppTiming
{
    public const string FirstStartTimePrefKey = "GameState.FirstStartDateTime";
    public const string FirstStartTicksPrefKey = "AdManager.TimeSpentInApp";
    public const string AppUpdateTimePrefKey = "AppTiming.AppUpdateTime";
    public const string LastAppVersionPrefKey = "AppTiming.LastAppVersion";
    public const string PauseTimePrefKey = "AppSession.PauseTime";
    public const string RunningTimesPrefKey = "AppTiming.RunningTimes";
    public const string FirstStartTimeId = "!firstStart";
    public const string AppUpdateTimeId = "!appUpdate";
    public const string StartTimeId = "!start";
    public const string IdJsonKey = "id";
    public const string TimeJsonKey = "time";

    private static IWallClock _clock = SystemWallClock.Instance;
    private static IMonotonicClock _monotonic = new StopwatchClock();
    private static Func<int> _frameCounter = static () => GameTime.FrameCount;
    /// <summary>
    /// -1 marks the cached readings as stale, which relies on the frame counter not returning -1
    /// itself.
    /// </summary>
    private static int LastFrameNumber = -1;
    /// <summary>
    /// Static initializers run in textual order, so this must stay below _clock. The offset is read
    /// again only in SetClocksForTests.
    /// </summary>
    private static TimeSpan Offset = _clock.LocalOffset;
    private static DateTime CachedUtcTime;
    private static DateTime CachedLocalTime;
    private static long CachedMonotonicTicks;

    /// <summary>
    /// The single mark shared by all entries of IdRunningTimes. Moving it without first folding the
    /// elapsed time into the bases discards that time.
    /// </summary>
    private long LastRunningTimesUpdateMonotonicTicks;
    private Dictionary<string, TimeSpan> IdRunningTimes;
    private readonly IPreferences Preferences;

    public DateTime FirstStartTime { get; private set; }
    public bool IsFirstStart { get; private set; }
    public DateTime AppUpdateTime { get; private set; }
    public bool IsAppUpdate { get; private set; }
    public DateTime StartTime { get; private set; }
    public DateTime ResumeTime { get; private set; }
    public DateTime PauseTime { get; private set; }

    /// <summary>The UTC time of the current engine frame.</summary>
    public static DateTime UtcNow
    {
        get
        {
            UpdateCachedTimes();
            return CachedUtcTime;
        }
    }

    /// <summary>The local clock reading of the current frame (kept as a UTC-kind date).</summary>
    public static DateTime Now
    {
        get
        {
            UpdateCachedTimes();
            return CachedLocalTime;
        }
    }

    private static long MonotonicTicks
    {
        get
        {
            UpdateCachedTimes();
            return CachedMonotonicTicks;
        }
    }

    /// <summary>
    /// Takes all three readings together, so within a frame they agree and repeated reads return
    /// equal values.
    /// </summary>
    private static void UpdateCachedTimes()
    {
        var frame = _frameCounter();
        if (frame == LastFrameNumber) return;
        LastFrameNumber = frame;
        CachedUtcTime = DateTime.SpecifyKind(_clock.UtcNow, DateTimeKind.Utc);
        // Adding an offset keeps the UTC kind: 12:00 UTC with an offset of two hours becomes
        // 14:00, still marked as UTC. Converting this value to UTC would not take the offset off
        // again.
        CachedLocalTime = CachedUtcTime + Offset;
        // Converts seconds to 100-nanosecond ticks, so 1.5 seconds becomes 15,000,000.
        CachedMonotonicTicks = (long)(_monotonic.Seconds * TimeSpan.TicksPerSecond);
    }

    /// <summary>The next read of the clock takes a fresh time even within the same frame.</summary>
    public static void ForceFreshClock() => LastFrameNumber = -1;

    /// <summary>Replaces the clocks and the frame counter; for tests. Null arguments restore the system's.</summary>
    public static void SetClocksForTests(IWallClock? wall, IMonotonicClock? monotonic, Func<int>? frameCounter = null)
    {
        _clock = wall ?? SystemWallClock.Instance;
        _monotonic = monotonic ?? new StopwatchClock();
        _frameCounter = frameCounter ?? (static () => GameTime.FrameCount);
        Offset = _clock.LocalOffset;
        // Without this, a read under the same frame number would still return values from the
        // previous clocks.
        LastFrameNumber = -1;
    }

    public AppTiming(IPreferences preferences)
    {
        Preferences = preferences;
        var firstStart = preferences.GetDateTime(FirstStartTimePrefKey, DateTime.MinValue);
        // DateTime.MinValue stands for "never stored", so this branch runs when no first-start
        // date has been kept.
        if (firstStart == DateTime.MinValue)
        {
            IsFirstStart = true;
            FirstStartTime = UtcNow;
            preferences.Set(FirstStartTimePrefKey, FirstStartTime);
            preferences.Save();
        }
        else
        {
            FirstStartTime = firstStart;
        }

        AppUpdateTime = preferences.GetDateTime(AppUpdateTimePrefKey, UtcNow);
        StartTime = ResumeTime = UtcNow;
        // The mark must be set before the first ResetRunningTime call, which folds the elapsed
        // time into the loaded values. With the mark still at 0, each would grow by the whole
        // monotonic reading.
        LastRunningTimesUpdateMonotonicTicks = MonotonicTicks;
        PauseTime = preferences.GetDateTime(PauseTimePrefKey, UtcNow);
        IdRunningTimes = LoadRunningTimes();
        ResetRunningTime(StartTimeId);
        // When the loaded map has no first-start entry, it is seeded from the separate tick count,
        // or from zero if that is absent too.
        if (!IdRunningTimes.ContainsKey(FirstStartTimeId))
            ResetRunningTime(FirstStartTimeId, new TimeSpan(preferences.GetLong(FirstStartTicksPrefKey, 0)));
        CheckAndHandleAppUpdate(false);

        LifecycleEventHandler.RegisterOnPause(OnAppPause);
        LifecycleEventHandler.RegisterOnResume(OnAppResume);
    }

    public TimeSpan FirstStartRunningDuration => GetRunningTime(FirstStartTimeId);

    public TimeSpan GetRunningTime(string timeId) => GetRunningTime(timeId, TimeSpan.Zero, true);

    /// <summary>
    /// An unknown id either returns the fallback unchanged or builds on the first-start time. With
    /// a fallback of 5 s, a first-start base of 100 s and 3 s elapsed, the results are 5 s and 108
    /// s. The one-argument overload takes the second path with a zero fallback.
    /// </summary>
    public TimeSpan GetRunningTime(string timeId, TimeSpan fallbackTime, bool addFirstStartRunningDurationToFallbackTime)
    {
        TimeSpan baseTime;
        if (IdRunningTimes.TryGetValue(timeId, out var known))
        {
            baseTime = known;
        }
        else if (!addFirstStartRunningDurationToFallbackTime)
        {
            return fallbackTime;
        }
        else
        {
            IdRunningTimes.TryGetValue(FirstStartTimeId, out var firstStart);
            baseTime = fallbackTime.AddSafely(firstStart);
        }
        var elapsed = MonotonicTicks - LastRunningTimesUpdateMonotonicTicks;
        return baseTime.AddSafely(new TimeSpan(Math.Max(0, elapsed)));
    }

    public TimeSpan ResetRunningTime(string timeId) => ResetRunningTime(timeId, TimeSpan.Zero);

    /// <summary>
    /// Folds first because the mark is shared: if it lay 40 s back, a time reset to zero would at
    /// once read 40 s. Returns the previous running time, which for an unknown id is the
    /// first-start duration.
    /// </summary>
    public TimeSpan ResetRunningTime(string timeId, TimeSpan time)
    {
        UpdateAllRunningTimes(false);
        var old = GetRunningTime(timeId);
        IdRunningTimes[timeId] = time;
        SaveRunningTimes(IdRunningTimes);
        return old;
    }

    public void UpdateAllRunningTimes(bool save)
    {
        // Iterates over a copy of the keys because the loop writes to the dictionary. The mark
        // moves only after the loop, so every id receives the same elapsed time.
        foreach (var id in IdRunningTimes.Keys.ToArray())
            IdRunningTimes[id] = GetRunningTime(id);
        LastRunningTimesUpdateMonotonicTicks = MonotonicTicks;
        if (save) SaveRunningTimes(IdRunningTimes);
    }

    public void SaveRunningTimes(Dictionary<string, TimeSpan> idRunningTimes) =>
        Preferences.Set(RunningTimesPrefKey, JsonChain.SerializeToString(idRunningTimes));

    /// <summary>
    /// Tries the map form first, then the record list, and returns an empty map if neither parses.
    /// </summary>
    public Dictionary<string, TimeSpan> LoadRunningTimes()
    {
        var text = Preferences.GetString(RunningTimesPrefKey, null);
        if (string.IsNullOrWhiteSpace(text)) return new Dictionary<string, TimeSpan>(StringComparer.Ordinal);
        try
        {
            return JsonChain.Deserialize<Dictionary<string, TimeSpan>>(text) ?? new Dictionary<string, TimeSpan>(StringComparer.Ordinal);
        }
        catch (Exception)
        {
            // The older form: an array of {"id","time"} records.
        }

        var map = new Dictionary<string, TimeSpan>(StringComparer.Ordinal);
        List<RunningTime?>? records;
        try
        {
            records = JsonChain.Deserialize<List<RunningTime?>>(text);
        }
        catch (Exception)
        {
            return map;
        }
        if (records == null) return map;
        try
        {
            foreach (var r in records)
            {
                // A null record or null id throws here, which ends the loop with the earlier
                // entries kept. For a repeated id the first record wins, and a time that is not a
                // number counts as zero.
                var id = r!.id!;
                if (map.ContainsKey(id)) continue;
                map[id] = new TimeSpan(long.TryParse(r.time, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) ? ticks : 0);
            }
        }
        catch (Exception)
        {
            // Keep what was read before the bad record.
        }
        return map;
    }

    /// <summary>
    /// Compares versions by exact text, so any difference counts, a downgrade included. A missing
    /// stored version also differs from a known current one. Needs IdRunningTimes to be loaded,
    /// since it restarts the update timer.
    /// </summary>
    public void CheckAndHandleAppUpdate(bool write)
    {
        var last = Preferences.GetString(LastAppVersionPrefKey, null);
        var current = AppPlugin.AppVersion;
        if (string.Equals(last, current, StringComparison.Ordinal)) return;
        AppUpdateTime = UtcNow;
        IsAppUpdate = true;
        ResetRunningTime(AppUpdateTimeId);
        Preferences.Set(AppUpdateTimePrefKey, AppUpdateTime);
        if (current != null) Preferences.Set(LastAppVersionPrefKey, current);
        else Preferences.Remove(LastAppVersionPrefKey);
    }

    public void OnAppPause()
    {
        PauseTime = UtcNow;
        Preferences.Set(PauseTimePrefKey, PauseTime);
        UpdateAllRunningTimes(true);
    }

    /// <summary>
    /// The frame number may not have changed since the pause, so a fresh reading is forced first.
    /// Pausing at monotonic second 100 and resuming at 160 leaves those 60 seconds out, provided
    /// OnAppPause folded the time before them.
    /// </summary>
    public void OnAppResume()
    {
        ForceFreshClock();
        ResumeTime = UtcNow;
        LastRunningTimesUpdateMonotonicTicks = MonotonicTicks;
    }
}
