/*
 * Builds small timelines in code, turns them into evaluation graphs with TimelineBuilder and steps
 * those by hand. The marker tests share BuildMarkers, then play, seek and evaluate, and compare
 * the names that the receiver collected. The other tests look at the built graph itself: the local
 * time and weight of a clip node, and the order of the outputs. GraphRunner holds static state, so
 * it is reset after each test.
 */
using Engine.Playables;

namespace Engine.Tests.Playables;

[Collection(StaticStateCollection.Name)]
public sealed class PlayablesTimelineTests : StaticStateTest
{
    public override void Dispose()
    {
        GraphRunner.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The timeline has a single track, so its output is number 0 and the receiver can be attached
    /// there. The length is fixed at 2 so that it doesn't depend on the markers passed in.
    /// </summary>
    private static (EvaluationGraph Graph, GraphNode Root, RecordingReceiver Receiver) BuildMarkers(params TestMarker[] markers)
    {
        var timeline = new TimelineDefinition("markers") { FixedDuration = 2 };
        var track = timeline.CreateTrack<MarkerTrack>("m");
        foreach (var m in markers) track.AddMarker(m);
        // Time moves only by the amounts that a test passes to Evaluate.
        var graph = new EvaluationGraph("g") { TimeUpdateMode = TimeUpdateMode.Manual };
        var root = TimelineBuilder.Build(timeline, graph, null);
        // Lets a SetTime on the root carry on to the nodes below it, which the seeking tests rely
        // on.
        root.PropagateSetTime = true;
        var receiver = new RecordingReceiver();
        graph.GetOutput(0).AddNotificationReceiver(receiver);
        return (graph, root, receiver);
    }

    /// <summary>
    /// A step fires markers after its old time and up to its new time, both as in (old, new].
    /// "plainStart" at 0 is therefore missed by the step from 0 to 0.25, while "start" fires
    /// because it is retroactive. "half" fires on the step that ends at 0.5.
    /// </summary>
    [Fact]
    public void MarkersFireOnTheHalfOpenIntervalAndRetroactiveOnesOnceAtTheStart()
    {
        var (graph, _, rx) = BuildMarkers(
            new TestMarker { Name = "start", Time = 0 },
            new TestMarker { Name = "plainStart", Time = 0, Flags = NotificationFlags.None },
            new TestMarker { Name = "half", Time = 0.5, Flags = NotificationFlags.None },
            new TestMarker { Name = "end", Time = 1.0 });
        graph.Play();
        graph.Evaluate(0.25f);
        Assert.Equal(new[] { "start" }, rx.Names);
        graph.Evaluate(0.25f);
        Assert.Equal(new[] { "start", "half" }, rx.Names);
        graph.Evaluate(0.25f);
        graph.Evaluate(0.25f);
        // This step goes from 1.0 to 1.25 and shows that "end", already fired on reaching 1.0,
        // does not fire again.
        graph.Evaluate(0.25f);
        Assert.Equal(new[] { "start", "half", "end" }, rx.Names);
    }

    [Fact]
    public void SeekingFiresRetroactiveMarkersAtOrBeforeTheNewTimeButNotPlainOnes()
    {
        var (graph, root, rx) = BuildMarkers(
            new TestMarker { Name = "a", Time = 0 },
            new TestMarker { Name = "b", Time = 1.0 },
            new TestMarker { Name = "plain", Time = 1.0, Flags = NotificationFlags.None },
            new TestMarker { Name = "later", Time = 1.5 });
        graph.Play();
        // The jump passes "a" and lands on "b", so both retroactive markers are due. "plain" sits
        // at 1.0 too, but the next step covers only what comes after 1.0.
        root.SetTime(1.0);
        graph.Evaluate(0.25f);
        Assert.Equal(new[] { "a", "b" }, rx.Names);
        // Time goes from 1.25 to 1.5 and reaches "later".
        graph.Evaluate(0.25f);
        Assert.Equal(new[] { "a", "b", "later" }, rx.Names);
    }

    [Fact]
    public void ReceiverThatEvaluatesDuringDeliveryDoesNotRetriggerItself()
    {
        var (graph, root, rx) = BuildMarkers(new TestMarker { Name = "pause", Time = 0.5 });
        // The marker is retroactive by default, so seeking back onto it would make it due again.
        // Without a guard in the graph, the receiver would call itself without end.
        rx.OnReceive = _ =>
        {
            root.SetTime(0.5);
            graph.Evaluate(0.1f);
        };
        graph.Play();
        graph.Evaluate(0.3f);
        graph.Evaluate(0.3f);
        Assert.Equal(new[] { "pause" }, rx.Names);
        // The second step reaches 0.6 and fires the marker; the receiver then seeks to 0.5 and
        // adds 0.1, which gives 0.6 again.
        Assert.Equal(0.6, root.Time, 5);
        graph.Evaluate(0.1f);
        Assert.Single(rx.Names);
    }

    /// <summary>
    /// Play is not called here. The marker at 0 is retroactive and would fire on the first step of
    /// a playing graph.
    /// </summary>
    [Fact]
    public void StoppedGraphEvaluatedByHandFiresNothing()
    {
        var (graph, _, rx) = BuildMarkers(new TestMarker { Name = "a", Time = 0 });
        graph.Evaluate(0.25f);
        Assert.Empty(rx.Names);
    }

    /// <summary>
    /// The clip covers 1 to 2, so local time is time - 1 before extrapolation. Loop at 2.25 gives
    /// 1.25, which wraps to 0.25, and at 0.75 gives -0.25, which wraps to 0.75. PingPong at 2.25
    /// runs backwards from the end: 2 - 1.25 = 0.75. None rests on the nearer edge with weight 0.
    /// </summary>
    [Theory]
    [InlineData(ClipExtrapolation.None, 0.5, 0.0, 0f)]
    [InlineData(ClipExtrapolation.None, 1.5, 0.5, 1f)]
    [InlineData(ClipExtrapolation.None, 2.5, 1.0, 0f)]
    [InlineData(ClipExtrapolation.Hold, 0.5, 0.0, 1f)]
    [InlineData(ClipExtrapolation.Hold, 2.5, 1.0, 1f)]
    [InlineData(ClipExtrapolation.Loop, 2.25, 0.25, 1f)]
    [InlineData(ClipExtrapolation.Loop, 0.75, 0.75, 1f)]
    [InlineData(ClipExtrapolation.PingPong, 2.25, 0.75, 1f)]
    [InlineData(ClipExtrapolation.Continue, 3.0, 2.0, 1f)]
    public void ClipsGiveLocalTimeAndWeightThroughTheirExtrapolation(ClipExtrapolation mode, double time, double local, float weight)
    {
        var timeline = new TimelineDefinition("x") { FixedDuration = 4 };
        var track = timeline.CreateTrack<ProbeTrack>("t");
        var asset = new ProbeClip();
        var clip = track.AddClip(asset, 1, 1);
        clip.PreExtrapolation = mode;
        clip.PostExtrapolation = mode;
        var graph = new EvaluationGraph("g");
        var root = TimelineBuilder.Build(timeline, graph, null);
        root.SetTime(time);
        // A step of zero applies the seek without moving time any further.
        graph.Evaluate(0f);
        // Input 0 of the root is the track's mixer, and input 0 of that mixer is the clip's node.
        var mixer = root.GetInput(0)!;
        Assert.Equal(local, mixer.GetInput(0)!.Time, 6);
        Assert.Equal(weight, mixer.GetInputWeight(0));
        // Weight alone decides the play state here: a clip that adds nothing must be paused.
        Assert.Equal(weight > 0 ? NodePlayState.Playing : NodePlayState.Paused, mixer.GetInput(0)!.PlayState);
    }

    [Fact]
    public void BuilderMakesOneOutputPerNonGroupTrackInOrder()
    {
        var timeline = new TimelineDefinition("x");
        var a = timeline.CreateTrack<ProbeTrack>("a");
        var group = timeline.CreateTrack<GroupTrack>("group");
        var nested = group.AddChild(new ProbeTrack { Name = "nested" });
        var markers = timeline.CreateTrack<MarkerTrack>("markers");
        a.AddClip(new ProbeClip(), 0, 3);
        var graph = new EvaluationGraph("g");
        var root = TimelineBuilder.Build(timeline, graph, null);
        // ReferenceObject ties each output to its track. The group is left out and "nested" takes
        // its place between "a" and "markers".
        Assert.Equal(new object[] { a, nested, markers }, Enumerable.Range(0, graph.OutputCount).Select(i => graph.GetOutput(i).ReferenceObject!));
        Assert.Same(root, graph.GetRootNode(0));
        // No fixed duration is set, so the clip that runs from 0 to 3 decides it.
        Assert.Equal(3, root.Duration);
    }
}
