/*
 * Checks how an object activation track switches its target during play and what it leaves behind
 * on stop, then how clips are placed and how the authored tracks become graph nodes. The playback
 * tests step the fixture by 0.25 s frames and read the target's active flag. The build tests look
 * into the graph behind the player, which the director builds when Player is first read.
 */
using Engine.Playables;
using Quorvel.Tests.Framework;
using Quorvel.Timeline;

namespace Quorvel.Tests.Timeline;

[Collection(FrameworkStatic.Name)]
public sealed class TimelineTrackTests
{
    /// <summary>
    /// Two frames end at 0.5, inside the clip, and four end at 1.0, past it. For Active, Inactive
    /// and Revert the rows stop while the target is in the opposite state to the expected one, so
    /// the stop has to change it. The LeaveAsIs rows end in the opposite of the initial state,
    /// which tells them apart from Revert.
    /// </summary>
    [Theory]
    [InlineData(PostPlaybackState.Active, false, 4, true)]
    [InlineData(PostPlaybackState.Inactive, true, 2, false)]
    [InlineData(PostPlaybackState.Revert, false, 2, false)]
    [InlineData(PostPlaybackState.Revert, true, 4, true)]
    [InlineData(PostPlaybackState.LeaveAsIs, false, 2, true)]
    [InlineData(PostPlaybackState.LeaveAsIs, true, 4, false)]
    public void ActivationTrackAppliesItsPostPlaybackStateOnStop(PostPlaybackState post, bool initiallyActive, int frames, bool afterStop)
    {
        // The clip covers 0.25..0.75: on after 2 frames, off again after 4.
        using var f = new TimelineFixture(duration: 2.0, clipStart: 0.25, clipEnd: 0.75, post: post, targetActive: initiallyActive);
        var player = f.Player;
        player.PlayFromStart();
        for (var i = 0; i < frames; i++) f.Frame();
        Assert.Equal(frames == 2, f.Target.ActiveSelf);
        player.Stop();
        Assert.Equal(afterStop, f.Target.ActiveSelf);
    }

    /// <summary>
    /// With clipEnd 0 the fixture adds no clip. The target must go off on PlayFromStart itself,
    /// before a frame is stepped, and Stop then applies Active.
    /// </summary>
    [Fact]
    public void ActivationTrackWithoutClipsSwitchesOffOnPlayAndAppliesThePostStateOnStop()
    {
        using var f = new TimelineFixture(duration: 1.0, clipEnd: 0, post: PostPlaybackState.Active, targetActive: true);
        var player = f.Player;
        player.PlayFromStart();
        Assert.False(f.Target.ActiveSelf);
        player.Stop();
        Assert.True(f.Target.ActiveSelf);
    }

    /// <summary>
    /// At 0.25 the clip still covers the time, yet evaluating the graph with a step of 0 turns the
    /// target off: Revert gives back the inactive state it had before play.
    /// </summary>
    [Fact]
    public void ZeroStepEvaluationAppliesThePostStateInsteadOfTheClips()
    {
        using var f = new TimelineFixture(duration: 1.0, clipEnd: 1.0, post: PostPlaybackState.Revert);
        var player = f.Player;
        player.PlayFromStart();
        f.Frame();
        Assert.True(f.Target.ActiveSelf);
        player.Graph.Evaluate(0f);
        Assert.False(f.Target.ActiveSelf);
    }

    /// <summary>
    /// A clip created without a position goes after the one before it: the first takes 0 to 1, so
    /// the second starts at 1.0.
    /// </summary>
    [Fact]
    public void NewClipsLastOneSecondAndActivationClipsAreNamedActive()
    {
        var timeline = new TimelineDefinition("t");
        var track = timeline.CreateTrack<ObjectActivationTrack>("a");
        track.CreateClip<ObjectActivationTrackClip>();
        var second = track.CreateClip(new ObjectActivationTrackClip());
        Assert.Equal(("Active", 1.0, 1.0), (second.DisplayName, second.Duration, second.Start));
    }

    /// <summary>
    /// Building copies each clip's placement onto its asset, here 0.5 to 1.5 and so a length of
    /// 1.0. The first input of the root is the activation track's mixer, since the fixture creates
    /// that track first, and the mixer's inputs are its clips.
    /// </summary>
    [Fact]
    public void BuildLinksClipAssetsToPlacementsAndBehavioursToAssets()
    {
        using var f = new TimelineFixture(duration: 2.0, clipStart: 0.5, clipEnd: 1.5);
        var player = f.Player;
        var asset = (ObjectActivationTrackClip)f.Activation.Clips[0].Asset!;
        Assert.Equal((0.5, 1.5, 1.0), (asset.StartTime, asset.EndTime, asset.ClipDuration));
        var mixerNode = player.Graph.GetRootNode(0).GetInput(0)!;
        var mixer = Assert.IsType<ObjectActivationTrackMixerBehaviour>(mixerNode.Behaviour);
        Assert.Same(f.Activation, mixer.Track);
        Assert.Same(f.Target, mixer.TargetObject);
        Assert.Same(asset, mixerNode.GetInputBehaviour<ObjectActivationBehaviour>(0)!.ClipReference);
    }

    /// <summary>
    /// AddClip accepts the foreign clip, so the failure only comes when Player is read and the
    /// graph is built. Reading it twice shows that a failed build is tried again, and the unchanged
    /// count shows that neither attempt leaves its graph in the runner.
    /// </summary>
    [Fact]
    public void ClipOfTheWrongKindFailsTheBuildWithoutLeakingAGraph()
    {
        using var f = new TimelineFixture(author: fx => fx.Activation.AddClip(new ForeignClip(), 0, 1, "foreign"));
        var graphs = GraphRunner.GraphCount;
        Assert.Throws<InvalidCastException>(() => f.Director.Player);
        Assert.Throws<InvalidCastException>(() => f.Director.Player);
        Assert.Equal(graphs, GraphRunner.GraphCount);
    }

    /// <summary>
    /// A valid clip asset of a type the activation track does not expect; its node carries no
    /// behaviour.
    /// </summary>
    private sealed class ForeignClip : ClipAsset
    {
        public override GraphNode CreateNode(EvaluationGraph graph, Engine.Scene.GameObject? owner) => graph.CreateNode(null);
    }
}
