/*
 * Tests clips that control a whole timeline: sequence clips that drive a nested director, and
 * pause clips that stop the graph they play in. A sequence clip takes over the inner director,
 * setting its time from the clip's progress, and lets it go when the outer graph stops. The pause
 * tests step into the clip, play on and check whether a later pass stops again.
 */
using Engine.Playables;
using Quorvel.Tests.Framework;
using Quorvel.Timeline;

namespace Quorvel.Tests.Timeline.Tracks;

[Collection(FrameworkStatic.Name)]
public sealed class SequenceTrackTests
{
    /// <summary>A 4 s timeline with one (empty) track, so its root node is evaluated.</summary>
    private static TimelineDefinition InnerTimeline()
    {
        var t = new TimelineDefinition("inner") { FixedDuration = 4.0 };
        t.CreateTrack<ObjectActivationTrack>("Nothing");
        return t;
    }

    /// <summary>
    /// Progress through the 1 s clip is scaled to the 4 s inner timeline. Two frames are half of
    /// it, so 2.0 either way; one frame is a quarter, so 1.0 forwards and (1 - 0.25) * 4 = 3.0
    /// backwards.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 2.0)]
    [InlineData(true, 2, 2.0)]
    [InlineData(false, 1, 1.0)]
    [InlineData(true, 1, 3.0)]
    public void ASequenceClipMapsItsProgressOntoTheNestedTimeline(bool backwards, int frames, double nested)
    {
        using var f = new TrackFixture(3.0);
        var inner = f.Object("inner").AddComponent<TimelineDirector>();
        inner.timelineBinder.timeline = InnerTimeline();
        var track = f.Track<TimelineDirectorSequenceTrack>("Nested", inner);
        f.Clip(track, new SequenceClip { playBackwards = backwards }, 0, 1);
        f.Player.PlayFromStart();
        f.Frames(frames, 0.25f);
        // Set, then evaluated by the frame's step.
        var player = (TimelineGraphController)inner.Player;
        // The extra 0.25 is the inner graph's own step in the same frame, and the inner player is
        // never in the Playing state while it is driven like this.
        Assert.Equal(nested + 0.25, player.GetTime(), 3);
        Assert.NotEqual(GraphPlaybackState.Playing, player.State);
    }

    /// <summary>
    /// While the clip drives it, the inner director is in Manual mode, so that its own clock does
    /// not move it as well. Two frames are 0.5 of a 2 s clip, a quarter of 4 s, so 1.0 plus one
    /// frame's step. Stopping must restore the mode set before play and drop the inner graph.
    /// </summary>
    [Fact]
    public void StoppingTheOuterGraphStopsTheNestedDirectorAndGivesBackItsUpdateMode()
    {
        using var f = new TrackFixture(3.0);
        var inner = f.Object("inner").AddComponent<SequenceDirector>();
        inner.Timeline = InnerTimeline();
        inner.TimeUpdateMode = TimeUpdateMode.UnscaledGameTime;
        var track = f.Track<SequenceTrack>("Nested", inner);
        f.Clip(track, new SequenceClip(), 0, 2);
        f.Player.PlayFromStart();
        f.Frames(2, 0.25f);
        Assert.Equal(DirectorPlayState.Playing, inner.State);
        Assert.Equal(TimeUpdateMode.Manual, inner.TimeUpdateMode);
        Assert.Equal(1.0 + 0.25, inner.Time, 3);
        f.Player.Stop();
        Assert.Equal(TimeUpdateMode.UnscaledGameTime, inner.TimeUpdateMode);
        Assert.False(inner.IsGraphValid);
    }

    /// <summary>
    /// The caller owns the fixture and must dispose it. The pause clip covers 1.0 to 2.0 of a 4 s
    /// timeline.
    /// </summary>
    private static TrackFixture PauseFixture()
    {
        var f = new TrackFixture(4.0);
        var track = f.Track<PlayableTrack>("Generic");
        f.Clip(track, new PauseTimelineAsset(), 1.0, 1.0);
        return f;
    }

    /// <summary>
    /// The clip stops the graph at 1.0 and, unlike a call to Stop, leaves the time there instead of
    /// rewinding. Play then goes on from inside the clip without stopping: six frames give 1.0 +
    /// 1.5 = 2.5.
    /// </summary>
    [Fact]
    public void APauseClipStopsTheGraphOnEntryAndLetsTheNextPlayThrough()
    {
        using var f = PauseFixture();
        var stopped = 0;
        f.Player.Stopped += _ => stopped++;
        f.Player.PlayFromStart();
        f.Frames(5, 0.25f);
        Assert.Equal(GraphPlaybackState.Stopped, f.Player.State);
        Assert.Equal(1, stopped);
        Assert.Equal(1.0, f.Player.GetTime(), 3);
        f.Player.Play();
        f.Frames(6, 0.25f);
        Assert.Equal(GraphPlaybackState.Playing, f.Player.State);
        Assert.Equal(2.5, f.Player.GetTime(), 3);
    }

    /// <summary>
    /// After the first stop at 1.0 the player runs on and is stopped at 1.95 or at 1.5. Only
    /// leaving close to the clip's end at 2.0 arms the pause again, so the next play, whose 1.5 s
    /// crosses 1.0, stops in the first case and runs through in the second.
    /// </summary>
    [Theory]
    [InlineData(0.95, true)]
    [InlineData(0.5, false)]
    public void APauseClipIsReArmedOnlyWhenLeftLate(double leaveAt, bool stopsAgain)
    {
        using var f = PauseFixture();
        f.Player.PlayFromStart();
        f.Frames(5, 0.25f);
        f.Player.Play();
        // Rounded because the division may fall just short of a whole number, which the cast would
        // cut down: 0.95 gives 19 steps and 0.5 gives 10.
        var steps = (int)Math.Round(leaveAt / 0.05);
        f.Frames(steps, 0.05f);
        f.Player.Stop();
        f.Player.PlayFromStart();
        f.Frames(6, 0.25f);
        Assert.Equal(stopsAgain ? GraphPlaybackState.Stopped : GraphPlaybackState.Playing, f.Player.State);
    }
}
