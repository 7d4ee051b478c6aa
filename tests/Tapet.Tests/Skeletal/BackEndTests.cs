/*
 * Checks the two layer back ends that sit on top of the skeletal animator: a plain one, and a
 * stepped one that snaps time to whole frames and keeps removed layers for reuse. A back end needs
 * its _animator before Init or AddLayer; AddLayer then creates or reuses an animation state, and
 * the returned layer writes time, weight, speed and flags into it. The tests drive the layer and
 * read the state behind it, or the joint's transform after Evaluate.
 */
using Engine.Scene;
using Ozz.Playback;
using Quorvel.AnimationStateMachine;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using static Tapet.Tests.Skeletal.Skel;

namespace Tapet.Tests.Skeletal;

[Collection(SkeletalCollection.Name)]
public sealed class BackEndTests : IDisposable
{
    private readonly World _world = new();
    private readonly OzzAnimator _animator;
    private readonly OzzSkeleton _skeleton = Joints("Cow", 2);

    /// <summary>
    /// Implements just the legacy interface, so it can be wrapped but not cast to the kind of clip
    /// the skeletal back end plays.
    /// </summary>
    private sealed class LegacyClip : ILegacyAnimationClip
    {
        public float Length => 1f;
        public bool HasEvents => false;
    }

    public BackEndTests()
    {
        var go = new GameObject("Cow", null, _world);
        new GameObject("J1", go.Transform, _world);
        _animator = go.AddComponent<OzzAnimator>();
    }

    public void Dispose()
    {
        foreach (var root in _world.Roots.ToArray()) _world.DestroyImmediate(root);
    }

    /// <summary>
    /// The clips share one skeleton instance, so adding them causes no merging. The ramp makes x
    /// equal to the clip time in seconds.
    /// </summary>
    private AnimationClipWrapper Wrap(string name, float duration) => new(Clip(name, _skeleton, Ramp(2, duration)));

    [Fact]
    public void TheSkeletalBackEndDrivesAnimationStates()
    {
        var backEnd = _animator.GameObject.AddComponent<OzzSkeletonAnimator>();
        backEnd._animator = _animator;
        // Init switches the animator's own event triggering off, so the animator must be assigned
        // before this call.
        backEnd.Init();
        Assert.False(_animator.TriggerEvents);

        var layer = backEnd.AddLayer(3, Wrap("Walk", 1.2f));
        var state = _animator.GetAnimationStateAt(0);
        Assert.True(state.Enabled);
        Assert.Equal(3, layer.GetLayerIndex());
        // Normalised time is scaled by the clip's length: 0.5 * 1.2 s = 0.6 s.
        layer.SetNormalizedTime(0.5f);
        Assert.Equal(0.6f, state.Time, 5);
        layer.SetFlags(SkeletonAnimatorLayerFlags.Additive);
        // A second call with the value 2 must leave the state additive.
        layer.SetFlags((SkeletonAnimatorLayerFlags)2);
        Assert.Equal(SkeletalBlendMode.Additive, state.BlendMode);
        layer.SetWeight(0.3f);
        Assert.Equal(0.3f, layer.GetWeight());
        Assert.Equal(1.2f, layer.GetLength(), 5);

        // A legacy clip is refused before a state is added.
        Assert.Throws<InvalidCastException>(() => backEnd.AddLayer(0, new AnimationClipWrapper(new LegacyClip())));
        Assert.Equal(1, _animator.AnimationStatesCount);

        backEnd.AddLayer(4, Wrap("Walk", 1f));
        backEnd.AddLayer(5, Wrap("Run", 1f));
        // Two states play a clip of this name, and only the first goes. It belonged to the first
        // layer, so removing that layer below changes nothing and the count stays at 2.
        backEnd.RemoveClip("Walk");
        Assert.Equal(new[] { "Walk", "Run" }, Enumerable.Range(0, _animator.AnimationStatesCount).Select(i => _animator.GetAnimationStateAt(i).Clip!.Name));
        backEnd.RemoveLayer(layer);
        Assert.Equal(2, _animator.AnimationStatesCount);
        backEnd.RemoveAllClips();
        Assert.Equal(0, _animator.AnimationStatesCount);
    }

    /// <summary>
    /// The time is cut down to a whole frame, not rounded: 0.52 * 2 s * 15 = 15.6 gives frame 15,
    /// so 1 s, and 0.54 gives 16.2, so 16 / 15 = 1.0667 s. A frame rate of 0 turns the snapping
    /// off, and a negative time is held at 0.
    /// </summary>
    [Theory]
    [InlineData(15, 2f, 0.5f, 1f)]
    [InlineData(15, 2f, 0.52f, 1f)]
    [InlineData(15, 2f, 0.54f, 1.0666667f)]
    [InlineData(0, 2f, 0.54f, 1.08f)]
    [InlineData(15, 2f, 1.2f, 2f)]   // past the end: held on the last frame, not past it
    [InlineData(15, 2f, -0.5f, 0f)]
    public void TheSteppedBackEndSnapsTimeToWholeFrames(int fps, float length, float normalized, float expected)
    {
        var backEnd = _animator.GameObject.AddComponent<NonInterpolatingOzzSkeletonAnimator>();
        backEnd._animator = _animator;
        backEnd._fps = fps;
        var layer = backEnd.AddLayer(0, Wrap("Trot", length));
        layer.SetNormalizedTime(normalized);
        Assert.Equal(expected, _animator.GetAnimationStateAt(0).Time, 4);
    }

    [Fact]
    public void AStateHeldOnItsLastFrameByTheSteppedBackEndKeepsPlaying()
    {
        var backEnd = _animator.GameObject.AddComponent<NonInterpolatingOzzSkeletonAnimator>();
        backEnd._animator = _animator;
        backEnd.Init();
        var layer = backEnd.AddLayer(0, Wrap("Sit", 1.2f));
        // With speed 0 the state's own clock stands still, so its time comes from
        // SetNormalizedTime alone.
        layer.SetSpeed(0f);
        layer.SetWeight(1f);
        layer.SetNormalizedTime(1.1f); // 19 whole frames: 1.267 s, past the 1.2 s end
        _animator.Evaluate(0.016f);
        // The state sits exactly at the clip's end. It must not be taken as finished, or it would
        // be disabled and the held pose would be lost.
        Assert.True(_animator.GetAnimationStateAt(0).Enabled);
        Near(new System.Numerics.Vector3(1.2f, 1, 0), _animator.Transform.Find("J1")!.LocalPosition);
    }

    [Fact]
    public void TheSteppedBackEndParksRemovedLayersAndRestartsThemForLaterClips()
    {
        var backEnd = _animator.GameObject.AddComponent<NonInterpolatingOzzSkeletonAnimator>();
        backEnd._animator = _animator;
        var a = backEnd.AddLayer(0, Wrap("A", 1f));
        var b = backEnd.AddLayer(0, Wrap("B", 1f));
        a.SetWeight(1f);
        a.SetSpeed(2f);
        a.SetNormalizedTime(0.5f);
        // Removing parks the layer and does not delete its state, which is why the animator still
        // has both states afterwards.
        backEnd.RemoveLayer(a);
        backEnd.RemoveLayer(a); // twice is once
        backEnd.RemoveLayer(b);
        Assert.Equal(2, backEnd.FreeLayerCount);
        // Parked: no effect on the pose, and its time stands still.
        var parked = ((OzzNonInterpolatingSkeletonAnimatorLayer)a).AnimationState!;
        Assert.True(parked.Enabled && parked.HasNoEffect && parked.Speed == 0f);

        // One parked layer is always kept back, so a reused state is never its skeleton's only user.
        var c = (OzzNonInterpolatingSkeletonAnimatorLayer)backEnd.AddLayer(3, Wrap("C", 2f));
        Assert.Equal(1, backEnd.FreeLayerCount);
        Assert.Same(b, c);
        // A reused layer starts afresh: new clip and index, time 0, weight 0, and speed back at 1
        // after parking had set it to 0.
        Assert.Equal(("C", 3, 0f, 0f, 1f), (c.AnimationState!.Clip!.Name, c.GetLayerIndex(), c.AnimationState.Time, c.GetWeight(), c.AnimationState.Speed));
        Assert.Equal(2, _animator.AnimationStatesCount);
        // One parked layer is left and must stay, so this call has to create a third state.
        var d = backEnd.AddLayer(0, Wrap("D", 1f));
        Assert.NotSame(a, d);
        Assert.Equal(3, _animator.AnimationStatesCount);

        // Clips removed by name or all at once take their parked layers with them.
        backEnd.RemoveClip("A");
        Assert.Equal(0, backEnd.FreeLayerCount);
        backEnd.RemoveLayer(c);
        backEnd.RemoveAllClips();
        Assert.Equal((0, 0), (backEnd.FreeLayerCount, _animator.AnimationStatesCount));
        // A new layer starts at weight 0, so it does not show until its weight is set.
        Assert.Equal(0f, backEnd.AddLayer(0, Wrap("E", 1f)).GetWeight());
    }

    [Fact]
    public void TheMapSetsTheFrameRateOfItsSteppedAnimators()
    {
        var mapObject = new GameObject("Map", null, _world);
        var map = mapObject.AddComponent<Tapet.Game.SceneStates.Base.Tapet.TapetMap>();
        var cow = new GameObject("Cow", mapObject.Transform, _world);
        // The stepped animator sits on an inactive object, so the map's search has to include
        // inactive children.
        cow.SetActive(false);
        var stepped = cow.AddComponent<NonInterpolatingOzzSkeletonAnimator>();
        // The map sets the frame rate on the animators it has collected, so the search must run
        // first.
        map.CollectNonInterpolatingOzzSkeletonAnimators();
        map.DbgSetNonInterpolatingOzzSkeletonAnimatorsFps(8);
        Assert.Equal(8, stepped.Fps);
        // A layer gets its frame rate from the back end that creates it.
        Assert.Equal(8, ((OzzNonInterpolatingSkeletonAnimatorLayer)new NonInterpolatingOzzSkeletonAnimator { _animator = _animator, _fps = stepped.Fps }.AddLayer(0, Wrap("A", 1f))).Fps);
    }
}
