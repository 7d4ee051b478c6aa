/*
 * Covers tracks that steer or signal playback: loop clips that send the time back, event clips
 * that fire a configured event, and the authored listeners that an event calls. The loop tests
 * step a player and watch its time for backward jumps, mostly through one shared helper. The event
 * tests count calls to listeners over plays, stops and loops. The listener test needs no timeline;
 * it registers operations in static tables and invokes an event directly.
 */
using Engine.Diagnostics;
using Engine.Playables;
using Quorvel.Tests.Framework;
using Quorvel.AnimationStateMachine;
using Quorvel.Timeline;

namespace Quorvel.Tests.Timeline.Tracks;

[Collection(FrameworkStatic.Name)]
public sealed class FlowTrackTests
{
    private const float Fps30 = 1f / 30f;

    /// <summary>
    /// Tracks feed the root node in the order they were created, so the index is that of the track
    /// in the test.
    /// </summary>
    private static T Mixer<T>(TrackFixture f, int track) where T : NodeBehaviour =>
        (T)f.Player.Graph.GetRootNode(0).GetInput(track)!.Behaviour!;

    /// <summary>Plays to the end (or a frame limit) and returns the times just before each jump back.</summary>
    private static List<double> PlayAndCollectJumps(TrackFixture f, int maxFrames = 2000, float dt = Fps30)
    {
        // A jump is a frame that ends earlier than the one before it, and the time recorded is the
        // one before. The run ends when the player leaves the Playing state or at the frame limit,
        // which a loop without end needs.
        var jumps = new List<double>();
        f.Player.PlayFromStart();
        var last = f.Player.GetTime();
        for (var i = 0; i < maxFrames && f.Player.State == GraphPlaybackState.Playing; i++)
        {
            f.Frame(dt);
            var now = f.Player.GetTime();
            // The end of a pass rewinds to 0 too; that is not a jump (every loop clip here starts later).
            if (now < last && now > 0.5) jumps.Add(last);
            last = now;
        }
        return jumps;
    }

    /// <summary>
    /// The clip covers 2 to 4 and repeats twice, so a play holds two jumps before it runs out to 5
    /// and stops. The second play must give two again, which shows that the count of repeats starts
    /// afresh.
    /// </summary>
    [Fact]
    public void LoopClipJumpsBackWithinTwoFramesOfItsEndRepeatTimesPerPlay()
    {
        using var f = new TrackFixture(5.0);
        var track = f.Track<LoopTrack>("Loop");
        f.Clip(track, new LoopTrackClip { repeat = 2 }, 2, 2);
        for (var play = 0; play < 2; play++)
        {
            var jumps = PlayAndCollectJumps(f);
            Assert.Equal(2, jumps.Count);
            // The last time seen before a jump is within two frames of the clip's end.
            Assert.All(jumps, t => Assert.InRange(t, 4 - 3 * Fps30, 4 - Fps30));
            Assert.Equal(GraphPlaybackState.Stopped, f.Player.State);
        }
    }

    /// <summary>
    /// The limit of 600 frames is 20 s of game time. Without jumps the 5 s timeline ends well
    /// before that and stops. With -1 the first jump comes near 4 s and the next ones about every 2
    /// s, so some eight fit in, above the minimum of five, and the player is still playing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 5)]
    public void RepeatZeroNeverJumpsAndNegativeRepeatsWithoutEnd(int repeat, int atLeast)
    {
        using var f = new TrackFixture(5.0);
        var track = f.Track<LoopTrack>("Loop");
        f.Clip(track, new LoopTrackClip { repeat = repeat }, 2, 2);
        var jumps = PlayAndCollectJumps(f, maxFrames: 600);
        Assert.True(jumps.Count >= atLeast && (repeat != 0 || jumps.Count == 0), $"{jumps.Count} jumps: {string.Join(",", jumps)}");
        Assert.Equal(repeat < 0 ? GraphPlaybackState.Playing : GraphPlaybackState.Stopped, f.Player.State);
    }

    /// <summary>
    /// Playback that runs over the end of a clip in one long frame must still loop, while a time
    /// set from outside must be respected. From 3.7, a third of a second lands near 4.03, past the
    /// clip, and the time comes back to its start at 2.
    /// </summary>
    [Fact]
    public void AFrameThatOvershootsTheClipStillJumpsButASeekPastItDoesNot()
    {
        using var f = new TrackFixture(6.0);
        var track = f.Track<LoopTrack>("Loop");
        f.Clip(track, new LoopTrackClip { repeat = 1 }, 2, 2);
        f.Player.PlayFromStart();
        f.Frames(37, 0.1f); // 3.7 s: not yet within two frames of the end
        f.Frame(1f / 3f);  // lands past 4 s with the clip inactive
        Assert.InRange(f.Player.GetTime(), 1.99, 2.01);

        // The stop and new play give the clip its repeat back. Thirty frames reach 3.0, inside the
        // clip, so the seek to 5.0 leaves an active loop clip behind; three more frames must run
        // on to about 5.3.
        f.Player.Stop();
        f.Player.PlayFromStart();
        f.Frames(30, 0.1f);
        f.Player.SetTime(5.0);
        f.Frames(3, 0.1f);
        Assert.True(f.Player.GetTime() > 5.0);
    }

    /// <summary>
    /// The clips cover 1 to 2 and 3 to 4 with one repeat each. A count shared between them would
    /// let the first clip use up the second one's jump. The mixer's counter is the sum over both,
    /// and can still be read after the play has ended.
    /// </summary>
    [Fact]
    public void EachLoopClipCountsItsOwnJumps()
    {
        using var f = new TrackFixture(5.0);
        var track = f.Track<LoopTrack>("Loop");
        f.Clip(track, new LoopTrackClip { repeat = 1 }, 1, 1);
        f.Clip(track, new LoopTrackClip { repeat = 1 }, 3, 1);
        var jumps = PlayAndCollectJumps(f);
        Assert.Equal(2, jumps.Count);
        Assert.InRange(jumps[0], 1.8, 2.0);
        Assert.InRange(jumps[1], 3.8, 4.0);
        Assert.Equal(2, Mixer<LoopTrackMixerBehaviour>(f, 0).counter);
    }

    /// <summary>
    /// Plays the same asset through the engine's own director instead of the fixture's player,
    /// which is not started here. The clip covers 0.5 to 1.0, so the time must drop at some point
    /// during the run.
    /// </summary>
    [Fact]
    public void TheEngineDirectorsTimeIsLoopedToo()
    {
        using var f = new TrackFixture(3.0);
        var track = f.Track<LoopTrack>("Loop");
        f.Clip(track, new LoopTrackClip { repeat = 1 }, 0.5, 0.5);
        var director = f.Object("engine").AddComponent<SequenceDirector>();
        director.Timeline = f.Asset;
        director.Play();
        var back = false;
        var last = director.Time;
        for (var i = 0; i < 30; i++)
        {
            f.Frame(0.1f);
            // Remembers a single backward step for the rest of the run.
            back |= director.Time < last;
            last = director.Time;
        }
        Assert.True(back);
    }

    /// <summary>
    /// The two events take different argument types. The first clip sets all three parameters, but
    /// an int event hears only intParam, so 7 arrives and the float and string are left out.
    /// </summary>
    [Fact]
    public void EventClipsFireOncePerActivationEachWithItsOwnArgument()
    {
        using var f = new TrackFixture(3.0);
        var ints = new EventIntConfig();
        var texts = new EventStringConfig();
        var heardInts = new List<int>();
        var heardTexts = new List<string?>();
        ints.eventTrigger.AddListener(heardInts.Add);
        texts.eventTrigger.AddListener(heardTexts.Add);
        var loop = f.Track<LoopTrack>("Loop");
        f.Clip(loop, new LoopTrackClip { repeat = 1 }, 0, 2);
        var events = f.Track<EventsTrack>("Events");
        var a = new EventsTrackClip();
        a.eventsTrackBehaviour.trackEvent = ints;
        a.eventsTrackBehaviour.intParam = 7;
        a.eventsTrackBehaviour.floatParam = 9f;
        a.eventsTrackBehaviour.stringParam = "ignored";
        f.Clip(events, a, 1.0, 0.5);
        var b = new EventsTrackClip();
        b.eventsTrackBehaviour.trackEvent = texts;
        b.eventsTrackBehaviour.stringParam = "b";
        f.Clip(events, b, 1.2, 0.5);
        f.Clip(events, new EventsTrackClip(), 0, 0.5); // no configuration: fires nothing
        // Used here only to run the timeline to its end; the returned jumps are not needed.
        PlayAndCollectJumps(f, dt: 0.1f);
        // The loop sends playback back over both clips once: each fires twice.
        Assert.Equal(new[] { 7, 7 }, heardInts);
        Assert.Equal(new[] { "b", "b" }, heardTexts);
    }

    /// <summary>
    /// The clip covers 0 to 1. It fires on the first frame, stays quiet for three more frames while
    /// active, and stays quiet during Stop although the stop evaluates the graph once more. A new
    /// play counts as a new activation.
    /// </summary>
    [Fact]
    public void AnEventClipActiveAtTheStartFiresOnTheFirstFrameButNotOnTheStopsEvaluation()
    {
        using var f = new TrackFixture(2.0);
        var config = new EventConfig();
        var count = 0;
        config.eventTrigger.AddListener(() => count++);
        var events = f.Track<EventsTrack>("Events");
        var clip = new EventsTrackClip();
        clip.eventsTrackBehaviour.trackEvent = config;
        f.Clip(events, clip, 0, 1);
        f.Player.PlayFromStart();
        f.Frame(0.1f);
        Assert.Equal(1, count);
        f.Frames(3, 0.1f);
        f.Player.Stop();
        Assert.Equal(1, count);
        f.Player.PlayFromStart();
        f.Frame(0.1f);
        Assert.Equal(2, count);
    }

    /// <summary>
    /// A type of its own keeps the operations registered below apart from those of other types in
    /// the static tables.
    /// </summary>
    private sealed class Counter
    {
        public int Total;
    }

    /// <summary>
    /// Operations are looked up by target type, name and argument type. The event passes an int, so
    /// Add and Hundreds run, while Scale, registered for float, is not converted to and counts as
    /// unresolved, as does Missing. Invoke(3) gives 3 + 300 and Invoke(4) adds 4 + 400, 707 in all.
    /// </summary>
    [Fact]
    public void AuthoredListenersCallOnlyRegisteredOperationsWithTheExactArgumentType()
    {
        TimelineOperationRegistry.Register<Counter, int>("Add", static (c, v) => c.Total += v);
        TimelineOperationRegistry.Register<Counter, float>("Scale", static (c, v) => c.Total = (int)(c.Total * v));
        // The animation events' table serves timeline listeners too.
        InvokeReceivers.Register<Counter>("Hundreds", new[] { typeof(int) }, static (c, a) => c.Total += 100 * (int)a[0]!);
        var target = new Counter();
        var e = new IntEvent();
        e.persistentListeners.Add(new TimelineEventListener { target = target, operation = "Add" });
        e.persistentListeners.Add(new TimelineEventListener { target = target, operation = "Scale" });
        e.persistentListeners.Add(new TimelineEventListener { target = target, operation = "Missing" });
        e.persistentListeners.Add(new TimelineEventListener { target = target, operation = "Hundreds" });
        var warnings = 0;
        // Counts warnings only, and is removed in the finally block because the log event is
        // static.
        void OnLog(string message, string trace, LogKind kind) { if (kind == LogKind.Warning) warnings++; }
        Log.MessageReceivedThreaded += OnLog;
        try
        {
            e.Invoke(3);
            e.Invoke(4);
        }
        finally
        {
            Log.MessageReceivedThreaded -= OnLog;
        }
        Assert.Equal(707, target.Total);
        // Each unresolved listener is reported once, not every time.
        Assert.Equal(2, warnings);
    }
}
