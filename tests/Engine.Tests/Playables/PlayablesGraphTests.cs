/*
 * Tests how evaluation graphs keep time, pass play and pause to their nodes, and are stepped. A
 * graph is built from nodes and an output, then advanced by Evaluate directly, by GraphRunner.Step
 * from a chosen clock, or by a game loop with the runner installed. SequenceDirector tests add a
 * timeline and its behaviour at the end. Probe behaviours count the callbacks and record the step
 * sizes. GraphRunner is static, so each class resets it on Dispose.
 */
using Engine.Playables;
using Engine.Scene;
using Engine.Timing;

namespace Engine.Tests.Playables;

[Collection(StaticStateCollection.Name)]
public sealed class PlayablesGraphTests : StaticStateTest
{
    public override void Dispose()
    {
        GraphRunner.Reset();
        base.Dispose();
    }

    [Fact]
    public void SettingTimeSetsPreviousTimeAndAdvancingKeepsTheOldOne()
    {
        var graph = new EvaluationGraph("g");
        var node = graph.CreateNode(null);
        graph.CreateScriptOutput("out", node);
        graph.Evaluate(0.25f);
        graph.Evaluate(0.25f);
        // After two steps of 0.25 the node covers the span from 0.25 to 0.5.
        Assert.Equal((0.25, 0.5), (node.PreviousTime, node.Time));
        node.SetTime(2.0);
        // A jump moves both ends, so the skipped span is not mistaken for time played through.
        Assert.Equal((2.0, 2.0), (node.PreviousTime, node.Time));
        node.Duration = 2.2;
        graph.Evaluate(0.25f);
        // The step runs past the duration of 2.2 to 2.25: the time is not clamped, and IsDone
        // alone tells that the end was passed.
        Assert.Equal((2.0, 2.25), (node.PreviousTime, node.Time));
        Assert.True(node.IsDone);
    }

    [Fact]
    public void PausedSubtreeIsNotProcessedAndDoesNotSeeZeroSteps()
    {
        var graph = new EvaluationGraph("g");
        var parent = new ProbeBehaviour();
        var child = new ProbeBehaviour();
        var p = graph.CreateNode(parent, 1);
        var c = graph.CreateNode(child);
        // The child feeds input 0 of the parent, the only input it was created with. Play and
        // pause travel from parent to child along this link.
        graph.Connect(c, p, 0);
        graph.CreateScriptOutput("out", p);
        graph.Play();
        Assert.Equal((1, 1), (parent.Plays, child.Plays));

        graph.Evaluate(0.1f);
        p.Pause();
        Assert.Equal((1, 1), (parent.Pauses, child.Pauses));
        graph.Evaluate(0.1f);
        graph.Evaluate(0f);
        // Both counts still stand at 1 from the step before the pause; neither the 0.1 step nor
        // the zero step reached the nodes.
        Assert.Equal((1, 1), (parent.Processes, child.Processes));
        Assert.Equal(0.1, c.Time, 6);

        p.Play();
        Assert.Equal(2, child.Plays);
        graph.Evaluate(0.1f);
        Assert.Equal(2, child.Processes);
    }

    [Fact]
    public void RunnerSkipsZeroStepsAndManualGraphs()
    {
        var game = new EvaluationGraph("game") { TimeUpdateMode = TimeUpdateMode.GameTime };
        var unscaled = new EvaluationGraph("unscaled") { TimeUpdateMode = TimeUpdateMode.UnscaledGameTime };
        var manual = new EvaluationGraph("manual") { TimeUpdateMode = TimeUpdateMode.Manual };
        // ToArray matters: Select is lazy, and without it the graphs would not be wired up and
        // played before the frames run.
        var probes = new[] { game, unscaled, manual }.Select(g =>
        {
            var b = new ProbeBehaviour();
            g.CreateScriptOutput("out", g.CreateNode(b));
            g.Play();
            return b;
        }).ToArray();

        // A zero time scale makes the first frame 0 in game time but 0.1 unscaled, so only the
        // unscaled graph steps. The second frame is 0 on both clocks, and no graph may record it.
        GameTime.TimeScale = 0f;
        GameTime.BeginFrame(0.1f);
        GraphRunner.Step();
        GameTime.BeginFrame(0f);
        GraphRunner.Step();

        Assert.Empty(probes[0].Steps);
        Assert.Equal(new[] { 0.1f }, probes[1].Steps);
        Assert.Empty(probes[2].Steps);
    }

    [Fact]
    public void DspGraphsFollowTheClockSource()
    {
        var clock = 10.0;
        // The lambda reads the local variable on each call, so assigning to it later moves the
        // clock.
        GraphRunner.DspClock = () => clock;
        var graph = new EvaluationGraph("dsp") { TimeUpdateMode = TimeUpdateMode.DspClock };
        var probe = new ProbeBehaviour();
        graph.CreateScriptOutput("out", graph.CreateNode(probe));
        graph.Play();
        GraphRunner.Step();
        clock = 10.5;
        GraphRunner.Step();
        // The first Step finds the clock still at 10, so no step is recorded. The second gives
        // 10.5 - 10 = 0.5, a difference and not the absolute reading.
        Assert.Equal(new[] { 0.5f }, probe.Steps);
    }

    [Fact]
    public void HiddenDirectorKeepsTime()
    {
        var world = new World();
        var owner = new GameObject("owner", null, world);
        var timeline = new TimelineDefinition("t") { FixedDuration = 10 };
        timeline.CreateTrack<ProbeTrack>("probe");
        var director = owner.AddComponent<SequenceDirector>();
        director.Timeline = timeline;
        director.Play();
        // Hiding the owner stops neither the director nor its graph; the runner still advances it
        // by the frame's 0.25 s.
        owner.SetActive(false);
        GameTime.BeginFrame(0.25f);
        GraphRunner.Step();
        Assert.Equal(0.25, director.Time, 6);
    }

    [Fact]
    public void DestroyStopsAndTellsEveryNode()
    {
        var graph = new EvaluationGraph("g");
        var probe = new ProbeBehaviour();
        graph.CreateScriptOutput("out", graph.CreateNode(probe));
        graph.Play();
        var count = GraphRunner.GraphCount;
        graph.Destroy();
        // A second Destroy must do nothing: each callback count stays at 1 and the graph leaves
        // the runner's count just once.
        graph.Destroy();
        Assert.Equal((1, 1, 1), (probe.Pauses, probe.GraphStops, probe.Destroys));
        Assert.False(graph.IsValid);
        Assert.Equal(count - 1, GraphRunner.GraphCount);
        Assert.Throws<InvalidOperationException>(() => graph.Evaluate(0.1f));
    }
}

[Collection(StaticStateCollection.Name)]
public sealed class PlayablesLoopTests : StaticStateTest
{
    public override void Dispose()
    {
        GraphRunner.Reset();
        base.Dispose();
    }

    [Fact]
    public void LoopStepsEachPlayingGraphOncePerFrame()
    {
        var loop = new Engine.Loop.GameLoop(new Engine.Loop.HeadlessPlatform(), World.Current);
        var graph = new EvaluationGraph("g");
        // Installing the runner is what gets the graph stepped here, as the test never calls
        // GraphRunner.Step itself.
        GraphRunner.Install(loop);
        var probe = new ProbeBehaviour();
        graph.CreateScriptOutput("out", graph.CreateNode(probe));
        graph.Play();
        loop.Step(0.1f);
        loop.Step(0.1f);
        Assert.Equal(new[] { 0.1f, 0.1f }, probe.Steps);
    }
}

[Collection(StaticStateCollection.Name)]
public sealed class PlayablesDirectorTests : StaticStateTest
{
    public override void Dispose()
    {
        GraphRunner.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Five frames of 0.25 s make 1.25 s against a duration of 1.0. Hold stays at 1.0, Loop wraps
    /// round to 0.25, and None ends the play: time returns to 0, the graph is gone and Stopped is
    /// raised once.
    /// </summary>
    [Theory]
    [InlineData(TimelineWrapMode.Hold, 1.0, true, 0)]
    [InlineData(TimelineWrapMode.Loop, 0.25, true, 0)]
    [InlineData(TimelineWrapMode.None, 0.0, false, 1)]
    public void DirectorAppliesItsWrapModeAtTheEnd(TimelineWrapMode wrap, double timeAfter, bool graphValid, int stops)
    {
        var world = new World();
        var owner = new GameObject("o", null, world);
        var timeline = new TimelineDefinition("t") { FixedDuration = 1.0 };
        timeline.CreateTrack<ProbeTrack>("probe");
        var director = owner.AddComponent<SequenceDirector>();
        director.Timeline = timeline;
        director.ExtrapolationMode = wrap;
        var stopped = 0;
        director.Stopped += _ => stopped++;
        director.Play();
        for (var i = 0; i < 5; i++)
        {
            GameTime.BeginFrame(0.25f);
            GraphRunner.Step();
        }
        Assert.Equal((timeAfter, graphValid, stops), (director.Time, director.IsGraphValid, stopped));
    }
}
