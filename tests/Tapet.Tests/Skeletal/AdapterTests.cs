/*
 * Checks how OzzAnimationAdapter.PrepareFrame turns requested weights into the weights the
 * animator's states receive. Each test adds states through the State helper, calls PrepareFrame
 * once and reads the results from the wrapped state. A lower Order is served first, and states
 * with the same Order share as a group. The requested weight sits on the adapter, the computed one
 * on its state.
 */
using System.Numerics;
using Engine.Scene;
using Ozz.Playback;
using static Tapet.Tests.Skeletal.Skel;

namespace Tapet.Tests.Skeletal;

/// <summary>The named-state adapter: layers take their share from the top, the rest falls through.</summary>
[Collection(SkeletalCollection.Name)]
public sealed class AdapterTests : IDisposable
{
    private readonly World _world = new();
    private readonly OzzAnimator _animator;
    private readonly OzzAnimationAdapter _adapter;
    private readonly OzzSkeleton _skeleton = Joints("Horse", 2);

    public AdapterTests()
    {
        var go = new GameObject("Horse", null, _world);
        // The child brings the hierarchy to two transforms, matching the two joints of _skeleton.
        new GameObject("J1", go.Transform, _world);
        _animator = go.AddComponent<OzzAnimator>();
        _adapter = new OzzAnimationAdapter(_animator);
    }

    public void Dispose()
    {
        // Destroying a root changes the collection, so the loop walks over a copy.
        foreach (var root in _world.Roots.ToArray()) _world.DestroyImmediate(root);
    }

    /// <summary>
    /// The clip is constant because only weights are examined, not poses. The returned weight is a
    /// request and has no effect on the state's result until PrepareFrame runs.
    /// </summary>
    private OzzAnimationStateAdapter State(string name, int order, float weight, SkeletalBlendMode mode = SkeletalBlendMode.Blend)
    {
        var s = _animator.AddAnimationState();
        s.Clip = Clip(name, _skeleton, Constant(2, 1f, Vector3.Zero, Quaternion.Identity, Vector3.One));
        s.Order = order;
        s.BlendMode = mode;
        s.Enabled = true;
        var a = _adapter.Add(name, s);
        a.weight = weight;
        return a;
    }

    [Fact]
    public void AHigherLayerTakesItsShareAndTheRestFallsThrough()
    {
        var top = State("Top", 0, 0.6f);
        var below = State("Below", 1, 1f);
        _adapter.PrepareFrame();
        Assert.Equal(0.6f, top.state.Weight, 5);
        // The layer above leaves 1 - 0.6 = 0.4, and this one asks for all of it.
        Assert.Equal(0.4f, below.state.Weight, 5);
        Assert.False(top.state.Weights.Enabled);
    }

    [Fact]
    public void AGroupOverOneIsScaledDownAndLeavesNothingBelow()
    {
        var a = State("A", 0, 1f);
        var b = State("B", 0, 3f);
        var c = State("C", 1, 1f);
        var add = State("Add", 1, 2f, SkeletalBlendMode.Additive);
        _adapter.PrepareFrame();
        // The group asks for 1 + 3 = 4, so each weight is divided by 4, giving 0.25 and 0.75. That
        // uses up the full share and C gets 0. The additive state has the same Order as C but is
        // not reduced by the share.
        Assert.Equal(0.25f, a.state.Weight, 5);
        Assert.Equal(0.75f, b.state.Weight, 5);
        Assert.Equal(0f, c.state.Weight, 5);
        Assert.Equal(1f, add.state.Weight, 5); // additive weights are clamped to [0, 1]
    }

    [Fact]
    public void PerBindingWeightsSplitTheShareBindingByBinding()
    {
        var head = State("Head", 0, 1f);
        head.weights.Skeleton = _skeleton;
        // Needs the skeleton set above and must come before the array is written.
        head.weights.EnsureValidWeights();
        head.weights.Weights![0] = 1f;
        head.weights.Weights![1] = 0f;
        head.weights.Enabled = true;
        var body = State("Body", 1, 1f);
        _adapter.PrepareFrame();
        Assert.True(head.state.Weights.Enabled);
        Assert.Equal(new[] { 1f, 0f }, head.state.Weights.Weights);
        // Binding 0 is taken by the head; binding 1 is all the body's.
        Assert.True(body.state.Weights.Enabled);
        // The body asked for a plain weight of 1 but is given per-binding weights, because what
        // the head leaves differs: 1 - 1 = 0 for binding 0 and 1 - 0 = 1 for binding 1.
        Assert.Equal(new[] { 0f, 1f }, body.state.Weights.Weights);
    }
}
