/*
 * Tests the engine's SequenceDirector with the delay, reset, playback and bookmark helpers built
 * on it. The constructor sets up a one-second timeline whose single clip activates a target, and
 * Frame advances the clock and then the graphs. GameTime and GraphRunner are static, so they are
 * reset before and after each test, and the collection keeps its tests from running side by side.
 */
using Engine.Playables;
using Engine.Scene;
using Engine.Timing;
using Quorvel.Tests.Framework;
using Quorvel.Timeline;

namespace Quorvel.Tests.Timeline;

[Collection(FrameworkStatic.Name)]
public sealed class TimelineEngineDirectorTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly World world = new();
    private readonly GameObject owner;
    private readonly GameObject target;
    private readonly TimelineDefinition asset = new("panel") { FixedDuration = 1.0 };
    private readonly MarkerTrack markers;
    private readonly SequenceDirector director;

    public TimelineEngineDirectorTests()
    {
        GameTime.Reset();
        GraphRunner.Reset();
        owner = new GameObject("panel", null, world);
        target = new GameObject("target", owner.Transform, world);
        target.SetActive(false);
        var activation = asset.CreateTrack<ObjectActivationTrack>("Active");
        // With LeaveAsIs the end of playback does not itself switch the target, so its active flag
        // reflects the clip.
        activation.postPlaybackState = PostPlaybackState.LeaveAsIs;
        activation.AddClip(new ObjectActivationTrackClip(), 0, 1, "Active");
        markers = asset.CreateTrack<MarkerTrack>("Bookmarks");
        director = new SequenceDirector { Timeline = asset, ExtrapolationMode = TimelineWrapMode.Hold };
        director.SetGenericBinding(activation, target);
        owner.AddComponent(director);
    }

    public void Dispose()
    {
        GraphRunner.Reset();
        GameTime.Reset();
    }

    private void Frame(float dt = Dt)
    {
        // The clock moves first, so that the graph step sees this frame's delta and not the
        // previous one.
        GameTime.BeginFrame(dt);
        GraphRunner.Step();
    }

    /// <summary>
    /// The release frame is the first one whose summed time covers the delay, and at least frame 1.
    /// For 2.5 frames, two frames fall short and the third passes it. The timeline itself first
    /// moves one frame later.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(Dt, 1)]
    [InlineData(2.5f * Dt, 3)]
    public void PlayWithDelayHoldsTheTimelineUntilTheDelayRanOut(float delay, int releaseFrame)
    {
        Assert.False(director.IsGraphValid);
        director.PlayWithDelay(delay);
        Assert.True(director.IsGraphValid);
        Assert.Equal(DirectorPlayState.Playing, director.State);
        var roots = director.Graph!.RootNodeCount;
        for (var frame = 1; frame <= releaseFrame; frame++)
        {
            Frame();
            Assert.Equal(0, director.Time);
            Assert.False(target.ActiveSelf);
        }
        // The delay is held by an extra root node in the graph, which is removed in the release
        // frame.
        Assert.Equal(roots - 1, director.Graph!.RootNodeCount);
        Frame();
        Assert.Equal(Dt, director.Time, 5);
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void StopAndResetShowsFrameZeroAndStops()
    {
        director.Play();
        Frame(0.5f);
        // A value other than zero, so the check below shows that the reset clears it.
        director.InitialTime = 0.3;
        director.StopAndReset();
        Assert.Equal((0.0, 0.0), (director.Time, director.InitialTime));
        Assert.False(director.IsGraphValid);
    }

    [Fact]
    public void PlaybackComponentForcesTheFirstFrameWhenDisabled()
    {
        var playback = new TimelinePlaybackComponent { behaviourWhenDisabled = PlaybackStopBehaviour.ForceFirstFrame };
        owner.AddComponent(playback);
        director.Play();
        Frame(0.5f);
        director.InitialTime = 0.4;
        playback.Enabled = false;
        Assert.Equal((0.0, 0.0), (director.Time, director.InitialTime));
        Assert.Equal(DirectorPlayState.Paused, director.State);
    }

    [Fact]
    public void PlaybackComponentWithoutDirectorFailsItsCreation()
    {
        var lone = new GameObject("lone", null, world);
        var messages = new List<string>();
        // The failure is looked for in the log, since AddComponent is expected to return normally.
        // The handler is taken off in the finally block because the event is static and would
        // outlive the test.
        Engine.Diagnostics.LogCallback capture = (m, _, _) => messages.Add(m);
        Engine.Diagnostics.Log.MessageReceivedThreaded += capture;
        try { lone.AddComponent(new TimelinePlaybackComponent()); }
        finally { Engine.Diagnostics.Log.MessageReceivedThreaded -= capture; }
        Assert.Contains(messages, m => m.Contains("TimelinePlaybackComponent needs a timeline component."));
    }

    [Fact]
    public void BookmarkComponentSwallowsItsStartIgnoresEarlierOnesAndPausesOnRequest()
    {
        markers.AddMarker(new TimelineBookmark { Name = "Start", Time = 0, onReach = BookmarkOnReachBehaviour.Pause });
        markers.AddMarker(new TimelineBookmark { Name = "Open", Time = 0.25, onReach = BookmarkOnReachBehaviour.Continue });
        markers.AddMarker(new TimelineBookmark { Name = "Close", Time = 0.5, onReach = BookmarkOnReachBehaviour.Pause });
        var component = new TimelineBookmarkComponent();
        owner.AddComponent(component);
        var reached = new List<string>();
        component.OnReachBookmark += b => reached.Add(b.Name);

        // Playback starts at 0.25, so Start lies behind it and Open is the bookmark played from;
        // neither is reported. Two frames of 0.125 lead through 0.375 to 0.5, where Close is
        // reported and pauses the director. These fractions are exact in binary, so the times can
        // be compared without a tolerance.
        component.Play("Open");
        Assert.Equal(0.25, director.InitialTime);
        Frame(0.125f);
        Assert.Empty(reached);
        Frame(0.125f);
        Assert.Equal(new[] { "Close" }, reached);
        Assert.Equal(DirectorPlayState.Paused, director.State);
        Assert.Equal(0.5, director.Time);

        Assert.Equal("Cannot find bookmark: Nope", Assert.Throws<ArgumentException>(() => component.Play("Nope")).Message);
    }
}
