/*
 * Checks how a state turns blend points into clip weights and a playback rate, how clips are
 * picked from a set, and how bad targets, clips and indices are handled. Blend builds a one-state
 * machine, sets its two blend parameters and enters the state, so a test can read the result from
 * the animator's layers. The picking and triangle tests call the methods directly, with seeded
 * random numbers.
 */
using System.Numerics;
using Quorvel.AnimationStateMachine;
using static Quorvel.Tests.AnimationStateMachineTests.Sm;

namespace Quorvel.Tests.AnimationStateMachineTests;
using AnimationStateMachine = Quorvel.AnimationStateMachine.AnimationStateMachine;

[Collection("AnimationClipCache")]
public sealed class StateControllerTests : AnimTestBase
{
    /// <summary>
    /// Layers follow the order of points, so a.Layers[i] belongs to points[i]. The parameters are
    /// set before the first Update because entering the state already uses them for the weights.
    /// </summary>
    private (AnimationStateMachinePlayer p, RecordingAnimator a) Blend(BlendTreeType type, float x, float y, params (string clip, float px, float py)[] points)
    {
        var s = new State { _name = "blend", _blendTreeType = type, _xParameterIndex = 2, _yParameterIndex = 3 };
        s._blendTreePoints = points.Select(pt => Point(pt.clip, pt.px, pt.py)).ToArray();
        // The triangle blend works on listed areas; this one names the first three points as
        // corners, so that type needs at least three points.
        if (type == BlendTreeType.BarycentricTriangle) s._blendTreeAreas = new[] { new BlendTreeArea { _a = 0, _b = 1, _c = 2 } };
        var (p, a) = Player(Machine(new[] { Ctx(1, new[] { S("any"), s }) }, ParameterType.Float, ParameterType.Float));
        p.SetFloatParameter(2, x);
        p.SetFloatParameter(3, y);
        p.Update(0f);
        return (p, a);
    }

    [Theory]
    [InlineData("walk", 0.5f)] // 2 s
    [InlineData("zero", 1f)]   // no length: rate 1
    public void Single_clip_rate_is_one_over_its_length(string clip, float rate)
    {
        // Must be added before Blend, which loads the clip as it enters the state.
        Source.Add("zero", 0f);
        var (p, a) = Blend(BlendTreeType.None, 0, 0, (clip, 0, 0));
        Assert.Equal(rate, p.GetLayerState(0)._currentNormalizedSpeed);
        Assert.Equal(1f, a.Layers[0].Weight);
    }

    /// <summary>
    /// At x = 0.25, between points at 0 and 1, the weights are 0.75 and 0.25. Outside that span x
    /// is held to the nearest end, which gets the full weight.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.75f, 0.25f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(5f, 0f, 1f)]
    public void One_dimensional_weights(float x, float w0, float w1)
    {
        var (p, a) = Blend(BlendTreeType.OneDimensional, x, 0, ("idle", 0, 0), ("walk", 1, 0));
        Assert.Equal(w0, a.Layers[0].Weight, 4);
        Assert.Equal(w1, a.Layers[1].Weight, 4);
        if (x < 0) Assert.Equal(1f, p.GetLayerState(0)._currentNormalizedSpeed); // idle alone: 1 s
    }

    [Fact]
    public void Gradient_band_on_a_point_gives_it_all_the_weight()
    {
        var (_, a) = Blend(BlendTreeType.GradientBand, 1, 0, ("idle", 0, 0), ("walk", 1, 0), ("run", 0, 1));
        Assert.Equal(new[] { 0f, 1f, 0f }, a.Layers.Select(l => MathF.Round(l.Weight, 4)));
    }

    [Fact]
    public void Polar_band_weights_sum_to_one_and_coincident_points_do_not_divide_by_zero()
    {
        var (_, a) = Blend(BlendTreeType.PolarGradientBand, 0.5f, 0.5f, ("idle", 0, 0), ("walk", 1, 0), ("run", 0, 1));
        Assert.Equal(1f, a.Layers.Sum(l => l.Weight), 4);
        // Idle and walk share one position, so the distance between them is zero. The weights must
        // still be finite, whatever their split.
        var (_, b) = Blend(BlendTreeType.GradientBand, 0.5f, 0, ("idle", 0, 0), ("walk", 0, 0), ("run", 1, 0));
        Assert.All(b.Layers, l => Assert.True(float.IsFinite(l.Weight)));
    }

    [Fact]
    public void Triangle_blend_weights_are_barycentric()
    {
        var (p, a) = Blend(BlendTreeType.BarycentricTriangle, 0.25f, 0.25f, ("idle", 0, 0), ("walk", 1, 0), ("run", 0, 1));
        Assert.Equal(new[] { 0.5f, 0.25f, 0.25f }, a.Layers.Select(l => MathF.Round(l.Weight, 4)));
        // 1 / (1 + (2 - 1) * 0.25 + (0.5 - 1) * 0.25)
        Assert.Equal(1f / 1.125f, p.GetLayerState(0)._currentNormalizedSpeed, 4);
        // The point (2, 2) lies outside the edge between the second and third corners; the nearest
        // point is that edge's middle. The result st holds the weights of those two corners,
        // leaving 0 for the first.
        var q = StateController.GetClosestPointOnTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(2, 2, 0), out var st);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), q);
        Assert.Equal(new Vector2(0.5f, 0.5f), st);
    }

    private static SetClips Set(params AnimationClipObject[] clips) => new() { _clips = clips };

    [Fact]
    public void Default_pick_indexes_by_offset_and_weight_pick_skips_weightless_clips()
    {
        var set = Set(Slot("a"), Slot("b"), Slot("c"));
        var point = new BlendTreePoint { _sets = new[] { set } };
        var random = new Random(3);
        // The offset wraps around the three clips: 7 mod 3 = 1, which is "b".
        Assert.Equal("b", point.GetAnimationClipObject(0, -1, 7, RandomMode.Default, random)!._clipReference.RuntimeKey);
        Assert.Null(point.GetAnimationClipObject(1, -1, 0, RandomMode.Default, random));
        var weighted = Set(Slot("a", 1), Slot("b", 0), Slot("c", 3));
        // Draws are random, so many are made: index 1 has weight 0 and must not turn up in 200
        // tries.
        for (var i = 0; i < 200; i++)
            Assert.NotEqual(1, BlendTreePoint.GetIndex(0, weighted, weighted._clips, RandomMode.Weight, -1, random));
    }

    [Fact]
    public void Shuffle_pick_draws_authored_order_then_a_permutation()
    {
        var set = Set(Slot("a"), Slot("b"), Slot("c"));
        var random = new Random(5);
        // The six draws share one set, since a draw depends on those before it: the first three
        // follow the list, and the fourth starts a shuffled round.
        var draws = Enumerable.Range(0, 6).Select(_ => BlendTreePoint.GetIndex(0, set, set._clips, RandomMode.Shuffle, -1, random)).ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, draws[..3]);
        // Sorted first, because the second round's order is random; what must hold is that each
        // index comes once.
        Assert.Equal(new[] { 0, 1, 2 }, draws[3..].OrderBy(i => i));
    }

    [Fact]
    public void A_missing_set_falls_back_to_set_zero_and_destroyed_targets_are_dropped()
    {
        var s = S("idle", "idle");
        var (p, a) = Player(Machine(new[] { Ctx(1, new[] { S("any"), s }) }));
        p._activeAnimationSetIndices.Add(2);
        p.Update(0f);
        Assert.Equal("idle", Assert.Single(a.Layers).Clip.Name);

        var kept = new RecordingAnimator();
        var q = new AnimationStateMachinePlayer { _animationStateMachine = Machine(new[] { Ctx(1, new[] { S("any"), S("idle", "idle") }) }) };
        // Targets and set indices are parallel lists. Dropping the null target must drop the set
        // index at the same place, or later targets would use the wrong set.
        q._targetSkeletonAnimators.AddRange(new SkeletonAnimator?[] { null, kept });
        q._activeAnimationSetIndices.AddRange(new[] { 0, 0 });
        q.Init();
        q.Update(0f);
        Assert.Equal(new SkeletonAnimator?[] { kept }, q._targetSkeletonAnimators);
        Assert.Equal(new[] { 0 }, q._activeAnimationSetIndices);
        Assert.Single(kept.Layers);
    }

    [Fact]
    public void A_clip_that_is_not_found_is_released_again_before_the_error()
    {
        var s = new State { _name = "x", _blendTreePoints = new[] { Point("nothing") } };
        var (p, _) = Player(Machine(new[] { Ctx(1, new[] { S("any"), s }) }));
        var src = new NullSource();
        // Replaces the cache made by the base class. It has to be built before Update, which is
        // when the player loads the clip.
        var cache = new AnimationStateMachineManager(src, () => 0);
        Assert.Equal("clip", Assert.Throws<ArgumentException>(() => p.Update(0f)).Message);
        // The null clip is refused by the wrapper after the load was counted, so the count must be
        // taken back. The entry itself remains, unlike after a load that throws.
        Assert.Equal(0, cache.GetEntry("nothing")!._currentUsageCount);
    }

    /// <summary>
    /// Reports a missing clip by returning null instead of throwing, so the load itself completes.
    /// </summary>
    private sealed class NullSource : IAnimationClipSource
    {
        public object? Load(Quorvel.Packwright.AssetReference reference) => null;
        public void Unload(Quorvel.Packwright.AssetReference reference) { }
    }

    [Fact]
    public void Validation_rejects_indices_outside_the_asset()
    {
        Assert.Throws<InvalidDataException>(() => Ctx(3, new[] { S("any") }));
        Assert.Throws<InvalidDataException>(() => Ctx(0, new[] { S("any") }, new[] { T(4) }));
        var bad = S("any");
        // Set before calling Ctx, which validates as it builds. Index 1 is just past the end of a
        // list with one transition.
        bad._transitionIndices = new[] { 1 };
        Assert.Throws<InvalidDataException>(() => Ctx(0, new[] { bad }, new[] { T(0) }));
        // The context alone is accepted, since it does not know the parameters; index 9 is refused
        // when the machine is built.
        var ctx = Ctx(0, new[] { S("any") }, new[] { T(0, 0f, C(9, ConditionMode.Equal)) });
        Assert.Throws<InvalidDataException>(() => Machine(new[] { ctx }));
        // Put together by hand to get a single parameter for one layer, which Machine would not
        // produce, as it adds two per layer.
        var asm = new AnimationStateMachine { _layers = new[] { new Layer { _context = Ctx(0, new[] { S("any") }) } }, _parameters = new[] { new Parameter() } };
        Assert.Throws<InvalidDataException>(() => asm.Validate());
    }
}
