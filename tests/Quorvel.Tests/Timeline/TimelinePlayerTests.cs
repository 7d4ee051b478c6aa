/*
 * Pins down the timing of the timeline player frame by frame: wrap modes, bookmarks, stopping,
 * restarting, manual updates and handlers that change the player from inside an event. Each test
 * builds a fixture, subscribes to the player's events, starts playback and then steps frames,
 * checking time, state and event counts. Steps are 0.25 s, which binary floating point holds
 * exactly, so times are compared without a tolerance. The first class covers ordinary playback and
 * the second covers calls made back into the player from a Completed handler.
 */
using Engine.Playables;
using Quorvel.Tests.Framework;
using Quorvel.Timeline;

namespace Quorvel.Tests.Timeline;

/// <summary>
/// The shared collection keeps these tests from running in parallel with others in it, which
/// matters because the clock and graph runner are static.
/// </summary>
[Collection(FrameworkStatic.Name)]
public sealed class TimelinePlayerTests
{
    // Per step (0.25 s each on a 1 s timeline): root time after the step, Completed raised so far, state.
    public static TheoryData<TimelineWrapMode, double[], int[], GraphPlaybackState[]> WrapTable => new()
    {
        {
            TimelineWrapMode.Loop,
            new[] { 0.25, 0.5, 0.0, 0.25, 0.5, 0.0, 0.25 },
            new[] { 0, 0, 1, 1, 1, 2, 2 },
            Enumerable.Repeat(GraphPlaybackState.Playing, 7).ToArray()
        },
        {
            TimelineWrapMode.Hold,
            new[] { 0.25, 0.5, 0.75, 1.0, 1.25, 1.5, 1.5 },
            new[] { 0, 0, 0, 0, 1, 1, 1 },
            new[] { GraphPlaybackState.Playing, GraphPlaybackState.Playing, GraphPlaybackState.Playing, GraphPlaybackState.Playing,
                    GraphPlaybackState.Playing, GraphPlaybackState.Paused, GraphPlaybackState.Paused }
        },
        {
            TimelineWrapMode.None,
            new[] { 0.25, 0.5, 0.75, 0.0, 0.25, 0.5, 0.5 },
            new[] { 0, 0, 0, 0, 1, 1, 1 },
            new[] { GraphPlaybackState.Playing, GraphPlaybackState.Playing, GraphPlaybackState.Playing, GraphPlaybackState.Playing,
                    GraphPlaybackState.Playing, GraphPlaybackState.Stopped, GraphPlaybackState.Stopped }
        },
    };

    /// <summary>
    /// Each row of the table is one run of seven frames on a 1 s timeline. Loop completes on step 3
    /// and is back at 0 on that step, so a pass takes three steps and the second completion falls
    /// on step 6. Hold runs on to 1.25 before it completes on step 5, and pauses on step 6. None is
    /// back at 0 on step 4, completes on step 5 and stops on step 6, where its time stays at 0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrapTable))]
    public void WrapModesCompleteOnTheirStep(TimelineWrapMode wrap, double[] times, int[] completed, GraphPlaybackState[] states)
    {
        using var f = new TimelineFixture(wrap: wrap, clipEnd: 1.0);
        var player = f.Player;
        var raised = 0;
        player.Completed += _ => raised++;
        player.PlayFromStart();
        // All three values are checked after each frame, so a completion that comes one step early
        // or late fails at that step and the message names it.
        for (var step = 0; step < times.Length; step++)
        {
            f.Frame();
            Assert.True(times[step] == player.GetTime(), $"{wrap} step {step + 1}: time {player.GetTime()}, expected {times[step]}");
            Assert.True(completed[step] == raised, $"{wrap} step {step + 1}: {raised} completions, expected {completed[step]}");
            Assert.True(states[step] == player.State, $"{wrap} step {step + 1}: {player.State}, expected {states[step]}");
        }
        // Hold keeps the last frame; None and a graph stop hand the target back.
        Assert.Equal(wrap != TimelineWrapMode.None, f.Target.ActiveSelf);
    }

    /// <summary>
    /// Continue bookmarks only raise the event, while a Pause bookmark also halts the player. With
    /// 0.25 s frames, Fill at 0 is reported by frame 1, Pour at 0.5 by frame 2 and Empty at 1.0 by
    /// frame 4.
    /// </summary>
    [Fact]
    public void BookmarksFromTheStartContinueThenPauseThenResume()
    {
        using var f = new TimelineFixture(duration: 2.0, clipEnd: 2.0, author: fx =>
        {
            fx.Bookmark("Fill", 0, BookmarkOnReachBehaviour.Continue);
            fx.Bookmark("Pour", 0.5, BookmarkOnReachBehaviour.Continue);
            fx.Bookmark("Empty", 1.0, BookmarkOnReachBehaviour.Pause);
        });
        var player = f.Player;
        var reached = new List<string>();
        player.BookmarkReached += b => reached.Add(b.Name);

        player.PlayFromStart();
        f.Frame();
        Assert.Equal(new[] { "Fill" }, reached);
        f.Frame();
        Assert.Equal(new[] { "Fill", "Pour" }, reached);
        Assert.Equal(GraphPlaybackState.Playing, player.State);
        // Frame 3 takes the time to 0.75 and frame 4 reaches the pausing bookmark at 1.0.
        f.Frame();
        f.Frame();
        // Paused at the bookmark, shown one frame step on from it.
        Assert.Equal(new[] { "Fill", "Pour", "Empty" }, reached);
        Assert.Equal(GraphPlaybackState.Paused, player.State);
        Assert.Equal(1.25, player.GetTime());
        // Frames that pass while paused must not move the time, and the target stays on because a
        // pause does not apply the post-playback state.
        f.Frame();
        f.Frame();
        Assert.Equal(1.25, player.GetTime());
        Assert.True(f.Target.ActiveSelf);

        // Resuming carries on from 1.25, so one frame gives 1.5, and the count of 3 shows that the
        // bookmark behind it is not raised again.
        player.Play();
        Assert.Equal(GraphPlaybackState.Playing, player.State);
        f.Frame();
        Assert.Equal(1.5, player.GetTime());
        Assert.Equal(3, reached.Count);
    }

    /// <summary>
    /// Starting at Pour raises BookmarkPlayed at once, without a frame. The first frame goes from
    /// 2.0 to 2.25 without reporting Pour or pausing on it, although its behaviour is Pause;
    /// otherwise playing from a pausing bookmark would halt straight away. Fill, at 0, is never
    /// reported.
    /// </summary>
    [Fact]
    public void PlayingFromABookmarkIgnoresEarlierOnesAndSwallowsItsOwnOnce()
    {
        using var f = new TimelineFixture(duration: 3.0, clipEnd: 3.0, author: fx =>
        {
            fx.Bookmark("Fill", 0, BookmarkOnReachBehaviour.Pause);
            fx.Bookmark("Pour", 2.0, BookmarkOnReachBehaviour.Pause);
            fx.Bookmark("Empty", 2.5, BookmarkOnReachBehaviour.Pause);
        });
        var player = f.Player;
        var reached = new List<string>();
        var played = new List<string>();
        player.BookmarkReached += b => reached.Add(b.Name);
        player.BookmarkPlayed += b => played.Add(b.Name);

        player.PlayBookmark("Pour");
        Assert.Equal(new[] { "Pour" }, played);
        f.Frame();
        Assert.Empty(reached);
        Assert.Equal(GraphPlaybackState.Playing, player.State);
        Assert.Equal(2.25, player.GetTime());
        // This frame reaches Empty at 2.5, which is reported and pauses as usual.
        f.Frame();
        Assert.Equal(new[] { "Empty" }, reached);
        Assert.Equal(GraphPlaybackState.Paused, player.State);

        // An unknown name throws, and the player must keep the state it had before the call.
        Assert.Throws<KeyNotFoundException>(() => player.PlayBookmark("Missing"));
        Assert.Equal(GraphPlaybackState.Paused, player.State);
    }

    /// <summary>
    /// The post-playback state is Inactive, so a target that is off after Stop shows that the stop
    /// applied it. The bookmark at 0.5 pauses the player on the second frame, which gives the
    /// paused state to stop from.
    /// </summary>
    [Fact]
    public void StopFromPausedRewindsAndStopsAndStopFromStoppedDoesNothing()
    {
        using var f = new TimelineFixture(duration: 2.0, clipEnd: 2.0, post: PostPlaybackState.Inactive,
            author: fx => fx.Bookmark("Pour", 0.5, BookmarkOnReachBehaviour.Pause));
        var player = f.Player;
        player.PlayFromStart();
        f.Frame();
        f.Frame();
        Assert.Equal(GraphPlaybackState.Paused, player.State);
        Assert.True(f.Target.ActiveSelf);

        player.Stop();
        Assert.Equal(GraphPlaybackState.Stopped, player.State);
        Assert.Equal(0, player.GetTime());
        Assert.False(f.Target.ActiveSelf);

        // The target is switched on by hand, so a second Stop that applied Inactive again would
        // show up as the target going off.
        f.Target.SetActive(true);
        player.Stop();
        f.Frame();
        Assert.True(f.Target.ActiveSelf);
        Assert.Equal(GraphPlaybackState.Stopped, player.State);

        // After a stop a new play starts over, bookmark included.
        player.PlayFromStart();
        f.Frame();
        f.Frame();
        Assert.Equal(GraphPlaybackState.Paused, player.State);
    }

    /// <summary>
    /// Six frames of a 1 s loop hold two completions, on frames 3 and 6. In the first, the handler
    /// that removes itself must not make the next one be skipped, so both are called; in the second
    /// only the other one is left. That gives self, other, other.
    /// </summary>
    [Fact]
    public void CompletedHandlerThatUnsubscribesItselfMissesOnlyLaterPasses()
    {
        using var f = new TimelineFixture(wrap: TimelineWrapMode.Loop);
        var player = f.Player;
        var calls = new List<string>();
        // Declared before it is assigned so that the lambda can refer to its own delegate when it
        // unsubscribes.
        Action<ITimelineDirector>? self = null;
        self = p =>
        {
            calls.Add("self");
            p.Completed -= self;
        };
        player.Completed += self;
        player.Completed += _ => calls.Add("other");
        player.PlayFromStart();
        for (var i = 0; i < 6; i++) f.Frame();
        Assert.Equal(new[] { "self", "other", "other" }, calls);
    }

    /// <summary>
    /// In Manual mode a runner step leaves the time at 0. Evaluate(0.75f) then moves it by the
    /// amount passed, into the clip that covers 0.5 to 2.0, so the target goes on.
    /// </summary>
    [Fact]
    public void ManualModeAdvancesOnlyThroughEvaluate()
    {
        using var f = new TimelineFixture(duration: 2.0, clipStart: 0.5, clipEnd: 2.0);
        var player = f.Player;
        player.TimeUpdateMode = TimeUpdateMode.Manual;
        player.PlayFromStart();
        f.Frame();
        Assert.Equal(0, player.GetTime());
        player.Evaluate(0.75f);
        Assert.Equal(0.75, player.GetTime());
        Assert.True(f.Target.ActiveSelf);
    }

    /// <summary>
    /// Two frames bring the time to 0.5. The second PlayFromStart rewinds, so the next frame ends
    /// at 0.25, and Stopped is not raised on the way.
    /// </summary>
    [Fact]
    public void PlayFromStartWhilePlayingRestartsWithoutStopping()
    {
        using var f = new TimelineFixture(duration: 2.0, clipEnd: 2.0);
        var player = f.Player;
        var stops = 0;
        player.Stopped += _ => stops++;
        player.PlayFromStart();
        f.Frame();
        f.Frame();
        player.PlayFromStart();
        f.Frame();
        Assert.Equal(0.25, player.GetTime());
        Assert.Equal(0, stops);
        Assert.Equal(GraphPlaybackState.Playing, player.State);
    }

    /// <summary>
    /// The duration is read again on each check: a player obtained while the asset was alive
    /// reports 0, and does not throw, after Destroy.
    /// </summary>
    [Fact]
    public void DurationIsZeroOnceTheAssetIsUnloaded()
    {
        using var f = new TimelineFixture(duration: 2.0);
        var player = f.Player;
        Assert.Equal(2.0, player.Duration);
        f.Asset.Destroy();
        Assert.Equal(0, player.Duration);
    }
}

/// <summary>
/// Calls back into the player while it is still raising Completed, where a stop, restart or
/// disposal changes state that the running step goes on to use.
/// </summary>
[Collection(FrameworkStatic.Name)]
public sealed class TimelinePlayerReentryTests
{
    /// <summary>
    /// Covers three handlers in turn, each with its own fixture. Errors and exceptions that reach
    /// the log are collected as well, because one caught and logged during a step would not fail
    /// the test by itself.
    /// </summary>
    [Fact]
    public void CompletedHandlersMayStopRestartOrDisposeThePlayer()
    {
        var logged = new List<string>();
        // Kept in a variable so that the same delegate can be removed in the finally block; the
        // log event is static and would otherwise keep the handler after the test.
        Engine.Diagnostics.LogCallback capture = (m, _, k) => { if (k is Engine.Diagnostics.LogKind.Exception or Engine.Diagnostics.LogKind.Error) logged.Add(m); };
        Engine.Diagnostics.Log.MessageReceivedThreaded += capture;
        try
        {
            // Hold completes on the fifth frame, so eight frames also cover what follows the
            // handler's Stop. The player must end stopped at 0 rather than go on to the pause that
            // Hold normally reaches, and the target reverts to off.
            using (var f = new TimelineFixture(wrap: TimelineWrapMode.Hold))
            {
                var player = f.Player;
                player.Completed += p => p.Stop();
                player.PlayFromStart();
                for (var i = 0; i < 8; i++) f.Frame();
                Assert.Equal((GraphPlaybackState.Stopped, 0.0), (player.State, player.GetTime()));
                Assert.False(f.Target.ActiveSelf);
            }
            // The handler restarts the first two passes and leaves the third alone, which then
            // ends in the usual pause of Hold. Thirty frames are ample for three passes that
            // complete after about five frames each.
            using (var f = new TimelineFixture(wrap: TimelineWrapMode.Hold))
            {
                var player = f.Player;
                var passes = 0;
                player.Completed += p => { if (++passes < 3) p.PlayFromStart(); };
                player.PlayFromStart();
                for (var i = 0; i < 30; i++) f.Frame();
                Assert.Equal(3, passes);
                Assert.Equal(GraphPlaybackState.Paused, player.State);
            }
            // The first completion comes on frame 3, so frame 4 steps the runner once more after
            // the disposal. Asking the director again must then give a new player, not the
            // disposed one.
            using (var f = new TimelineFixture(wrap: TimelineWrapMode.Loop))
            {
                var player = f.Player;
                player.Completed += p => p.Dispose();
                player.PlayFromStart();
                for (var i = 0; i < 4; i++) f.Frame();
                Assert.False(player.IsValid);
                Assert.NotSame(player, f.Director.Player);
            }
        }
        finally
        {
            Engine.Diagnostics.Log.MessageReceivedThreaded -= capture;
        }
        Assert.Empty(logged);
    }
}
