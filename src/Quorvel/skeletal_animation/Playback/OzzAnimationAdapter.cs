/*
 * Turns the weights requested on named states into the weights an animator blends with. Add wraps
 * an animator state under a name, callers set the wrapper's weight and weights, and PrepareFrame
 * writes the results into the wrapped state's Weight and Weights. It walks the states in groups of
 * equal Order and carries the unused share from group to group, as one number at first and as one
 * number per merged-skeleton binding once a Blend state needs it. ForEachBinding translates clip
 * bindings to merged ones for both passes.
 */
namespace Ozz.Playback;

/// <summary>A skeletal clip as the named-state adapter hands it around.</summary>
public sealed class OzzAnimationClipAdapter
{
    public OzzAnimationClipAdapter(OzzAnimationClip clip) => Clip = clip;
    public OzzAnimationClip Clip { get; }
}

/// <summary>One named state of the adapter: the requested weight and per-binding weights of one animation state.</summary>
public sealed class OzzAnimationStateAdapter
{
    public readonly OzzAnimatorAnimationState state;
    public readonly OzzAnimationAdapter animation;
    /// <summary>
    /// This is the request; PrepareFrame writes its result into state.Weights, so the request is
    /// still intact on the next frame.
    /// </summary>
    public readonly OzzAnimatorAnimationStateWeights weights = new();
    public string name;
    /// <summary>
    /// Starts at 0, so an added state contributes nothing until this is set. PrepareFrame treats a
    /// negative value as 0.
    /// </summary>
    public float weight;
    public OzzAnimationClipAdapter? clip;

    public OzzAnimationStateAdapter(OzzAnimationAdapter animation, OzzAnimatorAnimationState state, string name)
    {
        this.animation = animation;
        this.state = state;
        this.name = name;
        if (state.Clip != null) clip = new OzzAnimationClipAdapter(state.Clip);
    }

    /// <summary>Higher layers take their share of the weight first.</summary>
    public int layer => -state.Order;
    public SkeletalBlendMode blendMode => state.BlendMode;
}

/// <summary>
/// Drives an animator through named states with layers: each layer, from the highest, takes its
/// share of the weight and leaves the rest to the layers below; per-binding weights split that
/// share binding by binding. Nothing in the game builds one.
/// </summary>
public sealed class OzzAnimationAdapter
{
    public sealed class PrepareFrameCachedData
    {
        public readonly List<OzzAnimationStateAdapter> sortedStates = new();
        /// <summary>
        /// Both arrays are indexed by merged-skeleton binding, and their contents count only after
        /// the current PrepareFrame call has switched to per-binding mode.
        /// </summary>
        public float[] remainingWeights = Array.Empty<float>();
        public float[] layerWeightSums = Array.Empty<float>();
    }

    private readonly OzzAnimator _animator;
    public readonly Dictionary<string, OzzAnimationStateAdapter> animationStateMap = new(StringComparer.Ordinal);
    public readonly PrepareFrameCachedData prepareFrameCachedData = new();
    private readonly Dictionary<OzzAnimatorAnimationState, OzzAnimationStateAdapter> _byState = new();

    public OzzAnimationAdapter(OzzAnimator animator) => _animator = animator;

    /// <summary>
    /// The state is not added to the animator here, and PrepareFrame visits only states found in
    /// the animator's own list.
    /// </summary>
    public OzzAnimationStateAdapter Add(string name, OzzAnimatorAnimationState state)
    {
        var a = new OzzAnimationStateAdapter(this, state, name);
        animationStateMap[name] = a;
        _byState[state] = a;
        return a;
    }

    /// <summary>
    /// Scales a group's sum down to 1 but does not raise a smaller one: a sum of 4 gives 0.25,
    /// while 0.6 gives 1 and leaves 0.4 for lower layers.
    /// </summary>
    private static float F(float x) => x > 1f ? 1f / x : 1f;

    public void PrepareFrame()
    {
        if (animationStateMap.Count == 0) return;
        var cache = prepareFrameCachedData;
        var skeleton = _animator.Skeleton;
        var bindings = skeleton?.NumBindings ?? 0;
        if (cache.remainingWeights.Length != bindings)
        {
            cache.remainingWeights = new float[bindings];
            cache.layerWeightSums = new float[bindings];
        }
        var sorted = cache.sortedStates;
        sorted.Clear();
        // Nothing is sorted here: the grouping below relies on the animator's list ascending by
        // Order, which puts the highest layer first.
        for (var i = 0; i < _animator.AnimationStatesCount; i++)
        {
            var s = _animator.GetAnimationStateAt(i);
            if (s.EnabledAndValid && _byState.TryGetValue(s, out var a)) sorted.Add(a);
        }
        var mappings = _animator.SkeletonMappings;
        var r = 1f;
        // Once true it stays true for the later groups, because the leftover can then differ
        // between bindings and r is no longer updated.
        var perBinding = false;
        var remaining = cache.remainingWeights;
        var sums = cache.layerWeightSums;
        var start = 0;
        while (start < sorted.Count)
        {
            var end = start;
            var order = sorted[start].state.Order;
            while (end < sorted.Count && sorted[end].state.Order == order) end++;
            if (perBinding) Array.Clear(sums);
            var s = 0f;
            // First pass: the group's weight sum, overall or per binding.
            for (var i = start; i < end; i++)
            {
                var a = sorted[i];
                if (a.blendMode != SkeletalBlendMode.Blend) continue;
                var c = MathF.Max(a.weight, 0f);
                // A clip on another skeleton may reach only some of the merged bindings, so one
                // sum could not describe them all.
                var foreign = mappings.Count > 0 && a.state.Clip!.SkeletonID != skeleton?.SkeletonID;
                if (!perBinding && !a.weights.EnabledAndValid && !foreign) { s += c; continue; }
                if (!perBinding)
                {
                    perBinding = true;
                    // Carries the single-number progress over to every binding. With r at 0.4 and
                    // an earlier plain state of weight 0.5 in this group, each binding starts at
                    // remaining 0.4 and sum 0.5.
                    Array.Fill(remaining, r);
                    Array.Fill(sums, s);
                }
                ForEachBinding(a, mappings, (i2, own) => sums[i2] += c * own);
            }
            // Second pass: the weights the animator blends with.
            for (var i = start; i < end; i++)
            {
                var a = sorted[i];
                if (a.blendMode != SkeletalBlendMode.Blend) continue;
                var c = MathF.Max(a.weight, 0f);
                // States summed before the switch take this branch too, since the mode is settled
                // for the whole group by now.
                if (perBinding)
                {
                    a.state.Weight = c;
                    var w = a.state.Weights;
                    w.Skeleton = a.state.Clip!.Skeleton;
                    w.EnsureValidWeights();
                    w.Enabled = true;
                    var target = w.Weights!;
                    var local = 0;
                    // The factor c is left out because state.Weight carries it. A sum of 2, an own
                    // weight of 1 and a remainder of 0.4 give 0.5 * 1 * 0.4 = 0.2.
                    ForEachBinding(a, mappings, (merged, own) => { if (local < target.Length) target[local] = F(sums[merged]) * own * remaining[merged]; local++; });
                }
                else
                {
                    // Weights 1 and 3 in the first group give s = 4, hence 0.25 and 0.75.
                    a.state.Weight = F(s) * r * c;
                    a.state.Weights.Enabled = false;
                }
            }
            // A binding with 0.4 left and a sum of 0.25 passes 0.3 down; sums above 1 would go
            // negative, hence the floor at 0.
            if (perBinding)
                for (var b = 0; b < remaining.Length; b++) remaining[b] = MathF.Max(remaining[b] - remaining[b] * sums[b], 0f);
            else
            {
                r -= r * s;
                // The negated test also turns NaN into 0, which a plain r <= 0 would let through.
                if (!(r > 0f)) r = 0f;
            }
            for (var i = start; i < end; i++)
            {
                var a = sorted[i];
                // Additive states neither use nor reduce the remaining share, so their weight is
                // only clamped and their binding weights are copied unscaled.
                if (a.blendMode != SkeletalBlendMode.Additive) continue;
                a.state.Weight = Math.Clamp(a.weight, 0f, 1f);
                if (a.weights.EnabledAndValid)
                {
                    var w = a.state.Weights;
                    w.Skeleton = a.state.Clip!.Skeleton;
                    w.EnsureValidWeights();
                    Array.Copy(a.weights.Weights!, w.Weights!, Math.Min(w.Weights!.Length, a.weights.Weights!.Length));
                    w.Enabled = true;
                }
                else a.state.Weights.Enabled = false;
            }
            start = end;
        }
    }

    /// <summary>Each binding of the state's clip skeleton: its index in the merged skeleton and its requested weight (1 without weights).</summary>
    private static void ForEachBinding(OzzAnimationStateAdapter a, IReadOnlyDictionary<OzzSkeletonId, OzzSkeletonMapping> mappings, Action<int, float> visit)
    {
        var clipSkeleton = a.state.Clip!.Skeleton;
        var n = clipSkeleton?.NumBindings ?? 0;
        var own = a.weights.EnabledAndValid ? a.weights.Weights : null;
        mappings.TryGetValue(a.state.Clip.SkeletonID, out var mapping);
        for (var i = 0; i < n; i++)
        {
            // Without a mapping the clip's indices are used as they are; a negative entry means
            // the binding is skipped.
            var merged = mapping != null ? mapping.Mapping[i] : i;
            if (merged < 0) continue;
            visit(merged, own != null && i < own.Length ? own[i] : 1f);
        }
    }
}
