/*
 * Checks the legacy clip player, the layer back end on top of it and the timeline tracks that feed
 * it. The clips move one child, Leg, so a blend can be read from a single transform. The player
 * poses from its enabled states, either at their present times through Sample or after moving them
 * on through Step. The back end turns layers into player states, and the track tests build an
 * evaluation graph, evaluate it and destroy it in a finally block.
 */
using System.Numerics;
using ContentBuilder.Animation;
using Engine.Animation;
using Engine.Playables;
using Engine.Scene;
using Ozz.Playback;
using Quorvel.AnimationStateMachine;
using Quorvel.Timeline;
using Quorvel.Timeline.Animation;
using static Tapet.Tests.Skeletal.Skel;

namespace Tapet.Tests.Skeletal;

/// <summary>The legacy clip player, the legacy skeleton-animator back end and the additive animation tracks (Parts 5.113, 5.123).</summary>
[Collection(SkeletalCollection.Name)]
public sealed class LegacyTests : IDisposable
{
    private readonly World _world = new();
    private readonly GameObject _root;
    private readonly Transform _leg;
    private readonly LegacyAnimation _player;

    public LegacyTests()
    {
        _root = new GameObject("Pig", null, _world);
        _leg = new GameObject("Leg", _root.Transform, _world).Transform;
        // The rest pose differs from the clips in y, where the clips are 0, so the share of the
        // rest pose in a blend can be read from y alone.
        _leg.LocalPosition = new Vector3(0, 5, 0);
        _player = _root.AddComponent<LegacyAnimation>();
    }

    public void Dispose()
    {
        foreach (var root in _world.Roots.ToArray()) _world.DestroyImmediate(root);
    }

    /// <summary>One track on "Leg": x goes from <paramref name="from"/> to <paramref name="to"/> over 1 s; turns about y by <paramref name="turn"/>.</summary>
    private static OzzLegacyClip Clip(string name, float from, float to, float turn = 0f, float scaleTo = 1f)
    {
        // Both ends are keyed, so the values between them are interpolated: at 0.5 s, x is halfway
        // from the first value to the second.
        var w = new ClipArchiveWriter(1f);
        var t = w.AddTrack();
        t.Translations.Add(new(0f, new Vector3(from, 0, 0)));
        t.Translations.Add(new(1f, new Vector3(to, 0, 0)));
        t.Rotations.Add(new(0f, Quaternion.Identity));
        t.Rotations.Add(new(1f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn)));
        t.Scales.Add(new(0f, Vector3.One));
        t.Scales.Add(new(1f, new Vector3(scaleTo)));
        // The writer has one track, so there must be exactly one path. The fields are filled
        // before OnAfterLoad, which checks them against each other and sets up the animation.
        var clip = new OzzLegacyClip { Name = name, animationData = w.ToArray(), paths = new[] { "Leg" } };
        ((Engine.Content.IAfterLoad)clip).OnAfterLoad();
        return clip;
    }

    /// <summary>
    /// AnimationStep is reached through the interface. It advances the states by dt times their
    /// speed and then poses, while Sample only poses.
    /// </summary>
    private static void Step(LegacyAnimation player, float dt) => ((IAnimationPhaseClient)player).AnimationStep(dt);

    [Fact]
    public void ThePlayerPosesFromItsStatesLayerByLayerOverTheRestPose()
    {
        var walk = _player.AddClip(Clip("Walk", 0, 10), "Walk");
        walk.Enabled = true;
        walk.Weight = 1f;
        walk.NormalizedTime = 0.5f;
        _player.Sample();
        Near(new Vector3(5, 0, 0), _leg.LocalPosition);

        // Half a weight: the pose from before the player moved the leg fills the other half.
        walk.Weight = 0.5f;
        // Half of (5, 0, 0) and half of (0, 5, 0) make (2.5, 2.5, 0). The filler is the stored
        // rest pose and not the leg's current position, which is already (5, 0, 0).
        _player.Sample();
        Near(new Vector3(2.5f, 2.5f, 0), _leg.LocalPosition);

        // Weights of one layer adding up to more than 1 are scaled down to 1.
        var run = _player.AddClip(Clip("Run", 20, 20), "Run");
        run.Enabled = true;
        walk.Weight = 2f;
        run.Weight = 2f;
        // Weights 2 and 2 become 0.5 and 0.5: 0.5 * 5 + 0.5 * 20 = 12.5. They fill the whole
        // weight, so nothing of the rest pose's y is left.
        _player.Sample();
        Near(new Vector3(12.5f, 0, 0), _leg.LocalPosition);

        // A higher layer takes its share first: Run on layer 1 at 0.75 leaves 0.25 to Walk.
        run.Layer = 1;
        run.Weight = 0.75f;
        walk.Weight = 1f;
        // Run gives 0.75 * 20 = 15 and Walk gives the remaining 0.25 * 5 = 1.25, although its own
        // weight is 1.
        _player.Sample();
        Near(new Vector3(15f + 1.25f, 0, 0), _leg.LocalPosition);
    }

    [Fact]
    public void AnAdditiveStateAddsItsChangeSinceItsFirstFrame()
    {
        var baseState = _player.AddClip(Clip("Stand", 3, 3), "Stand");
        baseState.Enabled = true;
        baseState.Weight = 1f;
        // The start at 100 is far from the base pose on purpose: if the absolute position were
        // added instead of the change, the result would be far off.
        var nod = _player.AddClip(Clip("Nod", 100, 102, MathF.PI / 2, 2f), "Nod");
        nod.Enabled = true;
        nod.Weight = 0.5f;
        nod.BlendMode = LegacyBlendMode.Additive;
        // The normalised time 1 must sample the last key and not wrap round to the first, where
        // the change would be zero.
        nod.NormalizedTime = 1f;
        _player.Sample();
        // +0.5 of (102 - 100) in x, half of the 90-degree turn, half of the doubling.
        Near(new Vector3(4, 0, 0), _leg.LocalPosition);
        Near(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4), _leg.LocalRotation);
        Near(new Vector3(1.5f), _leg.LocalScale);
    }

    [Fact]
    public void StatesAdvanceByTheirSpeedAndAClipPlayedOnceEndsAndRewinds()
    {
        var walk = _player.AddClip(Clip("Walk", 0, 10), "Walk");
        walk.Enabled = true;
        walk.Weight = 1f;
        walk.Speed = 0.5f;
        // One second at speed 0.5 moves the state to 0.5 s, so x is 5.
        Step(_player, 1f);
        Assert.Equal(0.5f, walk.Time, 5);
        Near(new Vector3(5, 0, 0), _leg.LocalPosition);
        // 0.5 + 1.2 * 0.5 = 1.1 s is past the 1 s clip, so the state is disabled and its time set
        // back to 0.
        Step(_player, 1.2f);
        Assert.False(walk.Enabled);
        Assert.Equal(0f, walk.Time);

        var loop = _player.AddClip(Clip("Loop", 0, 10), "Loop");
        loop.WrapMode = LegacyWrapMode.Loop;
        loop.Enabled = true;
        loop.Weight = 1f;
        // 1.25 s wraps to 0.25 s, so x is 2.5. Walk is disabled by now and takes no share.
        Step(_player, 1.25f);
        Assert.True(loop.Enabled);
        Near(new Vector3(2.5f, 0, 0), _leg.LocalPosition);
    }

    [Fact]
    public void AClipWhoseTracksAreNotItsPathsIsRefusedByName()
    {
        using var log = new LogCapture();
        // The data has two tracks but only one path, so no track can be matched to an object with
        // certainty.
        var clip = new OzzLegacyClip { Name = "Broken", animationData = Ramp(2, 1f), paths = new[] { "Leg" } };
        ((Engine.Content.IAfterLoad)clip).OnAfterLoad();
        Assert.Null(clip.Animation);
        Assert.Contains("'Broken'", clip.LoadError);
        Assert.Equal(1, log.Count("Legacy clip 'Broken'"));
        // A refused clip stays usable as an object: it gives no sampler and a length of 0, and
        // nothing throws.
        Assert.Null(clip.CreateSampler());
        Assert.Equal(0f, clip.Length);
    }

    /// <summary>
    /// Assigns the player before returning, because Init and AddLayer work on it. Init is left to
    /// the caller, as some tests call it more than once.
    /// </summary>
    private LegacyClipSkeletonAnimator BackEnd()
    {
        var b = _root.AddComponent<LegacyClipSkeletonAnimator>();
        b._animation = _player;
        return b;
    }

    [Fact]
    public void TheLegacyBackEndHandsOutLayerIndicesFromTheEndAndReusesReleasedOnes()
    {
        var backEnd = BackEnd();
        backEnd.Init();
        backEnd.Init(); // a second Init must not hand out every index twice
        Assert.Equal(100, backEnd.AvailableLayers.Count);
        Assert.Equal(100, backEnd.AvailableLayers.Distinct().Count());

        // The index passed in, 7, is not used: the back end picks one from the end of its free
        // list, and so the three layers get different ones.
        var a = backEnd.AddLayer(7, new AnimationClipWrapper(Clip("A", 0, 1)));
        var b = backEnd.AddLayer(7, new AnimationClipWrapper(Clip("B", 0, 1)));
        var c = backEnd.AddLayer(7, new AnimationClipWrapper(Clip("C", 0, 1)));
        Assert.Equal(new[] { 99, 98, 97 }, new[] { a.GetLayerIndex(), b.GetLayerIndex(), c.GetLayerIndex() });
        Assert.True(_player["B"]!.Enabled);

        // Frees the index, takes the clip out of the player and keeps the layer object for the
        // next AddLayer.
        backEnd.RemoveLayer(b);
        Assert.Null(_player["B"]);
        var d = backEnd.AddLayer(0, new AnimationClipWrapper(Clip("D", 0, 1)));
        Assert.Same(b, d);                       // the pooled handle
        Assert.Equal(98, d.GetLayerIndex());     // the index just released

        // Init while clips play keeps their indices taken.
        backEnd.Init();
        Assert.Equal(97, backEnd.AvailableLayers.Count);
        Assert.DoesNotContain(99, backEnd.AvailableLayers);

        d.SetFlags(SkeletonAnimatorLayerFlags.Additive);
        // A second call with the value 2 leaves the state additive.
        d.SetFlags((SkeletonAnimatorLayerFlags)2);
        Assert.Equal(LegacyBlendMode.Additive, _player["D"]!.BlendMode);
        d.SetNormalizedTime(0.25f);
        d.SetWeight(0.4f);
        d.SetSpeed(0f);
        // The clip is 1 s long, so the normalised time 0.25 is also 0.25 s.
        Assert.Equal((0.25f, 0.4f, 0f, 1f), (_player["D"]!.Time, d.GetWeight(), _player["D"]!.Speed, d.GetLength()));

        backEnd.RemoveAllClips();
        Assert.Equal(0, _player.GetClipCount());
    }

    [Fact]
    public void TheLegacyBackEndRefusesTheOtherKindAndAHundredAndFirstClip()
    {
        var backEnd = BackEnd();
        backEnd.Init();
        // The class name is needed because this class has its own Clip method, which hides the
        // imported one.
        var skeletal = Skel.Clip("Skeletal", Joints("Rig", 1), Ramp(1, 1f));
        Assert.Throws<InvalidCastException>(() => backEnd.AddLayer(0, new AnimationClipWrapper(skeletal)));
        // The cast fails before anything is changed, so neither the player nor the list of used
        // layers holds a trace of the refused clip.
        Assert.Equal(0, _player.GetClipCount());
        Assert.Empty(backEnd.UsedLayers);

        var clip = Clip("Same", 0, 1);
        // Takes up the hundred indices. The names differ because the player looks its states up by
        // name.
        for (var i = 0; i < 100; i++)
        {
            var c = Clip("C" + i, 0, 1);
            backEnd.AddLayer(0, new AnimationClipWrapper(c));
        }
        // With no index left the call throws, and it must do so before the clip is added: the
        // player does not know Same afterwards.
        Assert.Throws<IndexOutOfRangeException>(() => backEnd.AddLayer(0, new AnimationClipWrapper(clip)));
        Assert.Equal(100, backEnd.UsedLayers.Count);
        Assert.Null(_player["Same"]);

        // This layer belongs to the skeletal animator, so the legacy back end has no state for it
        // and refuses it.
        var foreign = new OzzSkeletonAnimatorLayer(_root.AddComponent<OzzAnimator>());
        Assert.Throws<InvalidCastException>(() => backEnd.RemoveLayer(foreign));
    }

    [Fact]
    public void TheAdditiveTrackMakesAdditiveLayersAndTheLayeredTrackAPlainMixer()
    {
        var graph = new EvaluationGraph("tracks");
        try
        {
            var additive = new AdditiveAnimationTrack { Name = "add" };
            var node = additive.CreateMixerNode(graph, null, 3);
            var layers = Assert.IsType<AnimationLayerMixerBehaviour>(node.Behaviour);
            Assert.Equal(3, node.InputCount);
            // Layer 0 is additive too, since the track adds onto the player's own pose and has no
            // base layer itself.
            Assert.True(Enumerable.Range(0, 3).All(layers.IsLayerAdditive));
            Assert.Equal(OutputKind.Animation, additive.OutputKind);

            var layered = new LayeredAdditiveAnimationTrack { Name = "layered" };
            var plain = layered.CreateMixerNode(graph, null, 3);
            Assert.IsType<AnimationMixerBehaviour>(plain.Behaviour);
            Assert.Equal(3, plain.InputCount);
            // The layer mixer is a separate call. There layer 0 is the base and the layers above
            // it add to it, with their input weights at 1 from the start.
            var alt = layered.CreateLayerMixer(graph, null, 3);
            var altLayers = Assert.IsType<AnimationLayerMixerBehaviour>(alt.Behaviour);
            Assert.Equal(new[] { false, true, true }, Enumerable.Range(0, 3).Select(altLayers.IsLayerAdditive).ToArray());
            Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(1f, alt.GetInputWeight(i)));
            Assert.Equal(1.0, layered.DefaultClipDuration);
        }
        finally { graph.Destroy(); }
    }

    [Fact]
    public void AClipOverrideAnimatesEachPlayerWithItsOwnClip()
    {
        var timeline = new TimelineDefinition("wiggle") { FixedDuration = 1.0 };
        var track = timeline.CreateTrack<LayeredAdditiveAnimationTrack>("Body");
        // Holds only a reference name and no clip, so one timeline can serve several players; the
        // clip is looked up in the binder when a graph is created.
        var overrideAsset = new LegacyClipOverride();
        track.AddClip(overrideAsset, 0, 1, "wiggle");

        var otherRoot = new GameObject("Cow", null, _world);
        var otherLeg = new GameObject("Leg", otherRoot.Transform, _world).Transform;
        var otherPlayer = otherRoot.AddComponent<LegacyAnimation>();

        // Builds a graph of the shared timeline with a binder of its own, which maps the track to
        // one player and the reference name to one clip.
        EvaluationGraph Player(LegacyAnimation player, LegacyClip clip)
        {
            var binder = new TimelineAssetBinder { timeline = timeline };
            binder.SetGenericBinding(track, player);
            binder.SetReference(LegacyClipOverride.DefaultReferenceName, clip);
            return TimelineGraphExtensions.CreateGraph(timeline, binder, player.GameObject);
        }

        var g1 = Player(_player, Clip("Pig wiggle", 0, 10));
        // Both graphs exist before either is evaluated, so a clip stored in the shared asset would
        // show up on the wrong player.
        var g2 = Player(otherPlayer, Clip("Cow wiggle", 0, -10));
        try
        {
            Assert.Equal("clip", overrideAsset.overrideClip); // the default name is written into the asset
            g1.Evaluate(0.5f);
            g2.Evaluate(0.5f);
            Near(new Vector3(5, 0, 0), _leg.LocalPosition);
            Near(new Vector3(-5, 0, 0), otherLeg.LocalPosition);
        }
        finally
        {
            g1.Destroy();
            g2.Destroy();
        }

        // A reference that already has a name keeps it.
        var named = new LegacyClipOverride { overrideClip = "wiggle" };
        var graph = new EvaluationGraph("named");
        try
        {
            // Creating the node is the step that fills in a missing name, so it is also where an
            // existing one could be overwritten.
            named.CreateNode(graph, null);
            Assert.Equal("wiggle", named.overrideClip);
        }
        finally { graph.Destroy(); }
    }

    [Fact]
    public void AnAdditiveTrackAddsOnTopOfThePlayersOwnStates()
    {
        var stand = _player.AddClip(Clip("Stand", 3, 3), "Stand");
        stand.Enabled = true;
        stand.Weight = 1f;
        // Poses the leg at x = 3 before the graph exists, so the track has a pose of the player's
        // to add to.
        _player.Sample();

        var timeline = new TimelineDefinition("nod") { FixedDuration = 1.0 };
        var track = timeline.CreateTrack<AdditiveAnimationTrack>("Head");
        track.AddClip(new AnimationClipAsset { clip = Clip("Nod", 0, 4) }, 0, 1, "nod");
        var binder = new TimelineAssetBinder { timeline = timeline };
        binder.SetGenericBinding(track, _player);
        var graph = TimelineGraphExtensions.CreateGraph(timeline, binder, _root);
        try
        {
            // Stand at 3, plus the nod's 2 since its first frame; evaluating again does not add twice.
            graph.Evaluate(0.5f);
            Near(new Vector3(5, 0, 0), _leg.LocalPosition);
            // A zero step evaluates the same moment again. Adding to the leg's current position
            // would give 5 + 2 = 7, so the sum has to start from the player's states.
            graph.Evaluate(0f);
            Near(new Vector3(5, 0, 0), _leg.LocalPosition);
        }
        finally { graph.Destroy(); }
    }

    [Fact]
    public void ASteadyLegacyFrameAllocatesNothing()
    {
        var walk = _player.AddClip(Clip("Walk", 0, 10), "Walk");
        walk.Enabled = true;
        walk.Weight = 1f;
        walk.WrapMode = LegacyWrapMode.Loop;
        var timeline = new TimelineDefinition("nod") { FixedDuration = 1.0 };
        var track = timeline.CreateTrack<AdditiveAnimationTrack>("Head");
        track.AddClip(new AnimationClipAsset { clip = Clip("Nod", 0, 4) }, 0, 1, "nod");
        var binder = new TimelineAssetBinder { timeline = timeline };
        binder.SetGenericBinding(track, _player);
        var graph = TimelineGraphExtensions.CreateGraph(timeline, binder, _root);
        try
        {
            // Warm-up for buffers created on first use. The player steps before the graph, so the
            // track adds to this frame's pose. All 60 rounds make 0.6 s, which stays inside the 1
            // s timeline.
            for (var i = 0; i < 10; i++) { Step(_player, 0.01f); graph.Evaluate(0.01f); }
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 50; i++) { Step(_player, 0.01f); graph.Evaluate(0.01f); }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally { graph.Destroy(); }
    }

    [Fact]
    public void ALegacyClipIsAuthoredWithItsPathsAndWrapMode()
    {
        using var doc = System.Text.Json.JsonDocument.Parse("""{ "paths": [ "", "Leg" ], "wrapMode": 2 }""");
        var clip = new OzzLegacyClip { Name = "Gate_Open" };
        // Fills the clip's fields straight from JSON: the number 2 becomes the Loop mode, and the
        // paths keep their order, which matters because they are matched to the tracks.
        new Engine.Content.ContentReader("'Gate_Open' (test)").ApplyFields(clip, doc.RootElement, "");
        Assert.Equal(new[] { "", "Leg" }, clip.paths);
        Assert.Equal(LegacyWrapMode.Loop, clip.wrapMode);
    }
}
