/*
 * Tests AppTiming and AppSession with a hand-driven wall clock, monotonic clock and frame counter.
 * Start builds the pair on a store, Elapse moves time on, and the LifecycleEventHandler triggers
 * play the app's way into the background and back. A restart is played by resetting that handler
 * and calling Start with a new Preferences of the same name. The clocks, the handler, the event
 * builder and the host are static, so the constructor sets them up and Dispose puts them back.
 */
using System.Text;
using Engine.Timing;
using Quorvel.Verdane;
using Quorvel.Verdane.Analytics;
using Quorvel.Verdane.Persistence.Preferences;
using Quorvel.Verdane.Timers;

namespace Quorvel.Tests.Framework;

[Collection(FrameworkStatic.Name)]
public class AppTimingTests : IDisposable
{
    private readonly FrameworkSandbox _box = new();
    private readonly RecordingHost _host = RecordingHost.Install();
    private readonly ManualWallClock _wall = new(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
    private readonly ManualMonotonicClock _mono = new() { Seconds = 100 };
    private readonly List<string> _events = new();
    /// <summary>
    /// AppTiming reads the clock once per frame, so a test that moves a clock must also raise this
    /// counter, or the old time is still returned.
    /// </summary>
    private int _frame;

    public AppTimingTests()
    {
        LifecycleEventHandler.ResetForTests();
        AppTiming.SetClocksForTests(_wall, _mono, () => _frame);
        BigQueryEventBuilder.ResetForTests();
        // Events arrive as UTF-8 bytes and are kept as text, so the tests can search the JSON
        // directly.
        BigQueryEventBuilder.OnAddEvent = bytes => _events.Add(Encoding.UTF8.GetString(bytes));
    }

    /// <summary>
    /// The static hooks outlive the test instance. Left in place, the event callback and the frame
    /// delegate would still point at this one during later tests.
    /// </summary>
    public void Dispose()
    {
        BigQueryEventBuilder.ResetForTests();
        LifecycleEventHandler.ResetForTests();
        AppTiming.SetClocksForTests(null, null);
        RecordingHost.Uninstall();
        _box.Dispose();
    }

    /// <summary>
    /// A new instance for each call, so a value read through it shows that it is not held only by
    /// the Preferences that wrote it.
    /// </summary>
    private Preferences Store() => new("com.quorvel.tapet.game");

    /// <summary>Both clocks move on (the process keeps running while in the background), then a new frame.</summary>
    private void Elapse(TimeSpan t)
    {
        _wall.Advance(t);
        _mono.Seconds += t.TotalSeconds;
        _frame++;
    }

    private (AppTiming, AppSession) Start(Preferences p)
    {
        var timing = new AppTiming(p);
        return (timing, new AppSession(timing, p, null));
    }

    [Fact]
    public void A_first_start_posts_the_first_run_event_and_keeps_session_zero()
    {
        var (timing, session) = Start(Store());
        Assert.True(timing.IsFirstStart);
        // With no stored version to compare, a first start counts as an app update too.
        Assert.True(timing.IsAppUpdate);
        Assert.Equal(0, session.SessionId);
        Assert.Equal(0, BigQueryEventBuilder.SessionId);
        Assert.Contains(_events, e => e.Contains("\"eid\":\"new-session\"") && e.Contains("\"res\":0"));
        Assert.Single(_events);
        Assert.Equal("1.0.0", Store().GetString(AppTiming.LastAppVersionPrefKey, null));
    }

    /// <summary>Time spent in the background, and whether the session number moves on.</summary>
    public static TheoryData<TimeSpan, bool> Pauses => new()
    {
        { TimeSpan.FromSeconds(179), false },
        { TimeSpan.FromSeconds(180), false },
        { TimeSpan.FromSeconds(181), true },
        { TimeSpan.FromHours(30), true },
        { TimeSpan.FromMinutes(-1), true },
        { TimeSpan.FromDays(-2), true },
    };

    /// <summary>
    /// The limit is 180 seconds and belongs to the old session: 180 keeps it, 181 renews it. A wall
    /// clock set back gives a negative pause, and that renews the session however small it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pauses))]
    public void Resume_after_a_pause_keeps_or_renews_the_session(TimeSpan background, bool newSession)
    {
        var (timing, session) = Start(Store());
        Elapse(TimeSpan.FromSeconds(40));
        LifecycleEventHandler.TriggerOnPauseActions();
        // Drops the new-session event of the first start, so that what follows holds only events
        // from the resume.
        _events.Clear();

        // The wall clock moves by the background time (back, for a negative one); real time moves on regardless.
        _wall.Advance(background);
        // Monotonic time cannot run backwards, so it advances by the size of the pause even when
        // the wall clock goes back.
        _mono.Seconds += Math.Abs(background.TotalSeconds);
        _frame++;
        LifecycleEventHandler.TriggerOnResumeActions();

        Assert.Equal(newSession ? 1 : 0, session.SessionId);
        Assert.Equal(session.SessionId, BigQueryEventBuilder.SessionId);
        if (!newSession)
        {
            Assert.Empty(_events);
            // The pause is left out of the session's length: 40 seconds before it, still 40 just
            // after the resume.
            Assert.Equal(TimeSpan.FromSeconds(40), session.CurrentSessionRunningDuration);
            return;
        }

        var e = Assert.Single(_events);
        Assert.Contains("\"eid\":\"new-session\"", e);
        // The previous session's foreground time in ms, and whole days in the background.
        Assert.Matches("\"p4\":\"?40000\\b", e);
        // The cast cuts towards zero: 181 seconds give 0, 30 hours (1.25 days) give 1, minus one
        // minute gives 0 and minus two days give -2.
        Assert.Matches($"\"p3\":\"?{(long)background.TotalDays}\\b", e);
        Assert.Equal(TimeSpan.Zero, session.CurrentSessionRunningDuration);
        Assert.Equal(1, Store().GetInt(AppSession.SessionIdPref, -1));
        // The pause is measured by the wall clock, so it is expected to be negative when that
        // clock was set back.
        Assert.Equal(background, session.PauseDuration);
    }

    [Fact]
    public void Running_times_count_foreground_time_only_and_never_shrink_when_the_clock_is_set_back()
    {
        var (timing, _) = Start(Store());
        Elapse(TimeSpan.FromSeconds(10));
        Assert.Equal(TimeSpan.FromSeconds(10), timing.GetRunningTime(AppTiming.StartTimeId));

        // Only the wall clock moves here, so a running time built on it would drop by five hours;
        // it must stay at 10 seconds.
        _wall.Advance(TimeSpan.FromHours(-5));
        _frame++;
        Assert.Equal(TimeSpan.FromSeconds(10), timing.GetRunningTime(AppTiming.StartTimeId));

        LifecycleEventHandler.TriggerOnPauseActions();
        Elapse(TimeSpan.FromMinutes(10));
        LifecycleEventHandler.TriggerOnResumeActions();
        Elapse(TimeSpan.FromSeconds(5));
        // 10 seconds before the pause plus 5 after it; the ten minutes in the background are not
        // counted.
        Assert.Equal(TimeSpan.FromSeconds(15), timing.GetRunningTime(AppTiming.StartTimeId));
        Assert.Equal(TimeSpan.FromSeconds(15), timing.FirstStartRunningDuration);
        // An unknown id counts from the first start; with the flag off it is the fallback.
        Assert.Equal(TimeSpan.FromSeconds(15), timing.GetRunningTime("unknown"));
        Assert.Equal(TimeSpan.FromSeconds(3), timing.GetRunningTime("unknown", TimeSpan.FromSeconds(3), false));
    }

    [Fact]
    public void The_clock_is_read_once_per_frame()
    {
        _ = AppTiming.UtcNow;
        var first = AppTiming.UtcNow;
        _wall.Advance(TimeSpan.FromSeconds(1));
        // The wall clock is a second ahead, but the frame is the same, so the earlier reading is
        // returned until the counter moves.
        Assert.Equal(first, AppTiming.UtcNow);
        _frame++;
        Assert.Equal(first.AddSeconds(1), AppTiming.UtcNow);
        Assert.Equal(DateTimeKind.Utc, AppTiming.UtcNow.Kind);
    }

    [Fact]
    public void A_restart_within_three_minutes_continues_the_session_and_running_times_carry_over()
    {
        var p = Store();
        var (_, s1) = Start(p);
        Elapse(TimeSpan.FromSeconds(30));
        LifecycleEventHandler.TriggerOnPauseActions();
        Assert.Equal(0, s1.SessionId);

        // Plays the end of the process: the first AppTiming and AppSession should not hear the
        // triggers meant for their successors.
        LifecycleEventHandler.ResetForTests();
        Elapse(TimeSpan.FromMinutes(2));
        var (timing2, s2) = Start(Store());
        Assert.False(timing2.IsFirstStart);
        Assert.False(timing2.IsAppUpdate);
        Assert.Equal(0, s2.SessionId);
        Assert.Equal(TimeSpan.FromSeconds(30), timing2.FirstStartRunningDuration);
        // The time since the first start carries over at 30 seconds, while the time since this
        // start begins again at zero.
        Assert.Equal(TimeSpan.Zero, timing2.GetRunningTime(AppTiming.StartTimeId));

        LifecycleEventHandler.TriggerOnPauseActions();
        LifecycleEventHandler.ResetForTests();
        // Four minutes after the last pause is beyond the three-minute limit, so the third start
        // moves from session 0 to 1.
        Elapse(TimeSpan.FromMinutes(4));
        var (_, s3) = Start(Store());
        Assert.Equal(1, s3.SessionId);
        Assert.True(s3.NewSessionOnStart);
    }

    [Fact]
    public void A_new_app_version_restarts_the_update_time()
    {
        Start(Store());
        Elapse(TimeSpan.FromSeconds(20));
        LifecycleEventHandler.TriggerOnPauseActions();
        LifecycleEventHandler.ResetForTests();

        var (same, _) = Start(Store());
        Assert.False(same.IsAppUpdate);
        // With the version unchanged, the 20 seconds counted before the restart are kept.
        Assert.Equal(TimeSpan.FromSeconds(20), same.GetRunningTime(AppTiming.AppUpdateTimeId));
        LifecycleEventHandler.ResetForTests();

        // The context is reset before the host's answer changes, so that the next start picks up
        // the new version.
        Quorvel.Corvane.CorvaneContext.ResetForTests();
        _host.Answers["getAppVersion"] = _ => "1.1.0";
        var (updated, _) = Start(Store());
        Assert.True(updated.IsAppUpdate);
        Assert.Equal(TimeSpan.Zero, updated.GetRunningTime(AppTiming.AppUpdateTimeId));
        Assert.Equal("1.1.0", Store().GetString(AppTiming.LastAppVersionPrefKey, null));
    }

    /// <summary>Stored running-times texts and the "!firstStart" they give (seconds).</summary>
    public static TheoryData<string?, string?, double> StoredRunningTimes => new()
    {
        { "[{\"id\":\"!firstStart\",\"time\":\"600000000\"}]", null, 60 },
        { "[{\"id\":\"!firstStart\",\"time\":\"600000000\"},{\"id\":\"!firstStart\",\"time\":\"1\"}]", null, 60 },
        { "[{\"id\":\"!firstStart\",\"time\":\"junk\"}]", null, 0 },
        { "{\"!firstStart\":600000000}", null, 60 },
        { "not json", "36000000000", 3600 },
        { "{\"!firstStart\":\"x\"}", null, 0 },
        { null, "36000000000", 3600 },
        { "[{\"id\":\"!firstStart\",\"time\":\"600000000\"},null]", "1", 60 },
    };

    /// <summary>
    /// The numbers are ticks of 100 ns: 600000000 is 60 seconds and 36000000000 an hour. Of two
    /// entries with the same id the first counts, an unreadable time gives 0 and a null entry is
    /// skipped. The separate ticks value is used only when the stored text is absent or not JSON;
    /// in the last case its "1" is ignored.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredRunningTimes))]
    public void Stored_running_times_are_read_in_either_form_and_rewritten_as_an_object(string? stored, string? seed, double firstStartSeconds)
    {
        var p = Store();
        // Gives the store a first-start time, as an app that has run before would have.
        p.Set(AppTiming.FirstStartTimePrefKey, new DateTime(2023, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        if (stored != null) p.Set(AppTiming.RunningTimesPrefKey, stored);
        if (seed != null) p.Set(AppTiming.FirstStartTicksPrefKey, seed);

        var timing = new AppTiming(Store());
        Assert.Equal(TimeSpan.FromSeconds(firstStartSeconds), timing.FirstStartRunningDuration);
        var text = Store().GetString(AppTiming.RunningTimesPrefKey, null)!;
        Assert.StartsWith("{", text);
        // The text is rewritten as soon as AppTiming is built, with no pause needed, and the time
        // since this start is reset to zero in it.
        Assert.Contains("\"!start\":0", text);
    }
}
