/*
 * Starts the clips of an animation state and blends them. OnEnter goes through every blend tree
 * point and target animator, loads the chosen slot and records the new clip layer in
 * LayerStateData. OnUpdate later reads the bound x and y parameters and hands the clips to the
 * method for the state's blend tree type, which sets their weights and returns the rate at which
 * normalized time should advance. The blend methods pair clips with points by list position, so
 * the order in which OnEnter adds clips matters. The class keeps no state of its own; everything
 * lives in the arguments.
 */
using System.Numerics;

namespace Quorvel.AnimationStateMachine;

/// <summary>Picks and starts a state's clips, and weights them by the state's blend tree every frame.</summary>
public static class StateController
{
    /// <summary>Starts the state's clips into <paramref name="state_data"/>; false for a Switch state.</summary>
    public static bool OnEnter(State state, LayerStateData state_data, bool call_on_enter, int layer_index, Layer layer, AnimationStateMachine global_data,
        IReadOnlyList<object?>? eventObjects, List<SkeletonAnimator?> targetSkeletonAnimators, List<int> active_animation_set_indices, Random random)
    {
        if (state.IsSwitch) return false;
        state_data.InitParameters(global_data._parameters, state);
        // A bound parameter picks the clip unless it holds -1, which, like no parameter, asks for
        // a random number from 0 to 99. It is drawn once, before the loops, so all points and
        // targets share the same offset.
        var offset = state_data._parameterIndex is { } op && op._valueInt != -1 ? op._valueInt : random.Next(100);
        var group = -1;
        if (state._animationClipMode == ClipMode.Group)
            group = state_data._parameterGroupIndex is { } gp && gp._valueInt != -1 ? gp._valueInt : random.Next(100);
        var additive = layer._animationBlendMode == BlendMode.Additive;
        // With no set chosen, set 0 is used. The list belongs to the caller, which sees this entry
        // as well as the removals below.
        if (active_animation_set_indices.Count == 0) active_animation_set_indices.Add(0);

        var points = state._blendTreePoints;
        for (var p = 0; p < points.Length; p++)
        {
            var point = points[p];
            // The loop has no step of its own: after a removal the next target has moved into
            // position j, so j must advance only when an entry was kept.
            for (var j = 0; j < active_animation_set_indices.Count;)
            {
                var target = targetSkeletonAnimators[j];
                if (target == null || target.IsDestroyed)
                {
                    // The two lists are parallel, entry j of one belonging to entry j of the
                    // other, so both must lose the same position.
                    active_animation_set_indices.RemoveAt(j);
                    targetSkeletonAnimators.RemoveAt(j);
                    continue;
                }
                var setIndex = active_animation_set_indices[j];
                var slot = point.GetAnimationClipObject(setIndex, group, offset, state._animationRandomMode, random);
                if (slot == null || slot._clipReference?.RuntimeKeyIsValid != true)
                {
                    slot = null;
                    // Falling back to set 0 is allowed only when a single set is active. With
                    // several, a set that has no usable clip for this point just adds nothing.
                    if (setIndex != 0 && active_animation_set_indices.Count == 1)
                    {
                        slot = point.GetAnimationClipObject(0, group, offset, state._animationRandomMode, random);
                        if (slot != null && slot._clipReference?.RuntimeKeyIsValid != true) slot = null;
                    }
                    if (slot == null) { j++; continue; }
                }

                // Loading has to come before the wrapper is built, since the wrapper takes the
                // slot's clip.
                slot.Load();
                AnimationClipWrapper clip;
                try { clip = new AnimationClipWrapper(slot._clip); }
                catch
                {
                    // Keep the cache balanced: this slot will never be stopped, so release it now.
                    slot.Unload();
                    throw;
                }
                var clipLayer = target.AddLayer(layer_index, clip);
                clipLayer.SetFlags(additive ? SkeletonAnimatorLayerFlags.Additive : SkeletonAnimatorLayerFlags.Interpolate);
                clipLayer.SetNormalizedTime(0f);
                clipLayer.SetWeight(1f);
                clipLayer.SetAnimationWeightSet(layer._weightSet);
                // A speed of 0 keeps the clip from advancing by itself; its time comes only from
                // SetNormalizedTime.
                clipLayer.SetSpeed(0f);
                state_data.ActiveAnimations.Add(new ActiveAnimation(j, clipLayer, slot, target));
                AnimationClipEvent.OnEnter(slot._clipEvent, slot._clip, eventObjects);
                j++;
            }
        }
        return true;
    }

    public static void OnCurrentStateUpdate(LayerState layerState, Layer layer) =>
        OnUpdate(layerState._currentState!, layerState._currentStateData, ref layerState._currentNormalizedSpeed, layerState._layerIndex, layer);

    public static void OnPreviousStateUpdate(LayerState layerState, Layer layer) =>
        OnUpdate(layerState._previousState!, layerState._previousStateData, ref layerState._previousNormalizedSpeed, layerState._layerIndex, layer);

    /// <summary>Weights the state's clips and writes its normalized-time rate (1 / blended clip length).</summary>
    public static void OnUpdate(State state, LayerStateData? layerStateData, ref float normalizedSpeed, int layerIndex, Layer layer)
    {
        // The blend methods below index clips[0] or divide by clip lengths, so an empty list must
        // stop here; the speed then keeps its last value.
        if (layerStateData == null || layerStateData.ActiveAnimations.Count == 0) return;
        var clips = layerStateData.ActiveAnimations;
        var x = layerStateData._parameterX?._valueFloat ?? 0f;
        var y = layerStateData._parameterY?._valueFloat ?? 0f;
        switch (state._blendTreeType)
        {
            case BlendTreeType.None:
                normalizedSpeed = UpdateOneBlendTreePoint(clips, layer);
                break;
            case BlendTreeType.Custom:
                // Weights and speed are deliberately untouched here, so they stay as they were
                // last set.
                break;
            case BlendTreeType.OneDimensional:
                normalizedSpeed = UpdateOneDimensionalBlendTree(state, clips, layer, x);
                break;
            case BlendTreeType.BarycentricTriangle:
                normalizedSpeed = UpdateBarycentricTriangleArea(state, clips, layer, x, y);
                break;
            case BlendTreeType.GradientBand:
                normalizedSpeed = UpdateGradientBand(state, clips, new Vector2(x, y));
                break;
            case BlendTreeType.PolarGradientBand:
                normalizedSpeed = UpdatePolarGradientBand(state, clips, new Vector2(x, y));
                break;
        }
    }

    /// <summary>
    /// Converts seconds to clip lengths per second: 2 seconds gives 0.5. A zero length gives 1 in
    /// place of a division by zero.
    /// </summary>
    private static float Rate(float length) => length > 0f ? 1f / length : 1f;

    /// <summary>
    /// All clips get the full layer weight, while the rate comes from the first one alone, so the
    /// list must not be empty.
    /// </summary>
    public static float UpdateOneBlendTreePoint(List<ActiveAnimation> clips, Layer layer)
    {
        for (var k = 0; k < clips.Count; k++) clips[k]._layer.SetWeight(layer._weight);
        return Rate(clips[0]._layer.GetLength());
    }

    public static float UpdateOneDimensionalBlendTree(State state, List<ActiveAnimation> clips, Layer layer, float x)
    {
        var points = state._blendTreePoints;
        var n = clips.Count;
        var limit = Math.Min(n, points.Length);
        var i = 0;
        // Searches from the end for the last point strictly below x, which needs points sorted by
        // ascending X. If x is at or below the first point, i stays 0 and the clamp further down
        // gives that point the whole weight.
        for (var k = limit - 1; k >= 0; k--)
            if (x > points[k]._position.X) { i = k; break; }
        // At the last point j equals i, so there is no neighbour to blend with and a stays 1.
        var j = Math.Min(i + 1, points.Length - 1);
        var a = 1f;
        if (i != j)
        {
            var xi = points[i]._position.X;
            var xj = points[j]._position.X;
            var c = Math.Clamp(x, MathF.Min(xi, xj), MathF.Max(xi, xj));
            // Two points at one place blend nothing: the ratio is 0.
            a = xj == xi ? 1f : 1f - (c - xi) / (xj - xi);
        }
        // Clearing all weights first silences clips that were in the blended pair last time but
        // are not now.
        for (var k = 0; k < n; k++) clips[k]._layer.SetWeight(0f);
        clips[i]._layer.SetWeight(a * layer._weight);
        if (i != j && j < n) clips[j]._layer.SetWeight((1f - a) * layer._weight);
        var li = clips[i]._layer.GetLength();
        if (li > 0f && j < n)
        {
            var lj = clips[j]._layer.GetLength();
            if (lj > 0f)
            {
                var ac = Math.Clamp(a, 0f, 1f);
                return Rate(ac * li + (1f - ac) * lj);
            }
        }
        return 1f;
    }

    public static float UpdateBarycentricTriangleArea(State state, List<ActiveAnimation> clips, Layer layer, float x, float y)
    {
        var area = FindBestBlendTreeArea(state, new Vector3(x, y, 0f), out var uv);
        // A negative index means there are no areas, or none with a closest point within 1000
        // units of the parameters.
        if (area < 0) throw new InvalidOperationException("Blend tree area not found! " + state._name);
        var t = state._blendTreeAreas[area];
        var n = clips.Count;
        for (var k = 0; k < n; k++) clips[k]._layer.SetWeight(0f);
        if (t._a < n) clips[t._a]._layer.SetWeight((1f - uv.X - uv.Y) * layer._weight);
        if (t._b < n) clips[t._b]._layer.SetWeight(uv.X * layer._weight);
        if (t._c < n) clips[t._c]._layer.SetWeight(uv.Y * layer._weight);
        // The lengths are mixed with the same shares as the weights: 1, 2 and 3 seconds with uv
        // (0.25, 0.25) give 1 + 0.25 + 0.5 = 1.75 seconds. A corner without a clip counts as
        // length 0.
        var la = t._a < n ? clips[t._a]._layer.GetLength() : 0f;
        var lb = t._b < n ? clips[t._b]._layer.GetLength() : 0f;
        var lc = t._c < n ? clips[t._c]._layer.GetLength() : 0f;
        return Rate(GetPositionFromBarycentric(new Vector3(la), new Vector3(lb), new Vector3(lc), uv).X);
    }

    public static int FindBestBlendTreeArea(State state, Vector3 p, out Vector2 pair)
    {
        // Also the search limit: a triangle farther away than this is never chosen.
        var best = 1000f;
        var result = -1;
        pair = Vector2.Zero;
        var points = state._blendTreePoints;
        for (var k = 0; k < state._blendTreeAreas.Length; k++)
        {
            var area = state._blendTreeAreas[k];
            var q = GetClosestPointOnTriangle(Xyz(points[area._a]), Xyz(points[area._b]), Xyz(points[area._c]), p, out var st);
            var d = Vector3.Distance(q, p);
            // On equal distance the later area wins, so a point on a shared edge takes the last
            // triangle listed.
            if (d <= best)
            {
                best = d;
                result = k;
                pair = st;
            }
        }
        return result;
    }

    private static Vector3 Xyz(BlendTreePoint point) => new(point._position.X, point._position.Y, point._position.Z);

    /// <summary>The closest point of triangle ABC to P, with (s, t) such that Q = A + s(B − A) + t(C − A).</summary>
    public static Vector3 GetClosestPointOnTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 p, out Vector2 st)
    {
        // Minimises the squared distance over s and t, subject to s >= 0, t >= 0 and s + t <= 1.
        // The signs of s and t, and whether their sum passes det, tell which edge or corner region
        // P projects into; each branch then clamps along the matching edge.
        var e0 = b - a;
        var e1 = c - a;
        var d = a - p;
        var a00 = Vector3.Dot(e0, e0);
        var a01 = Vector3.Dot(e0, e1);
        var a11 = Vector3.Dot(e1, e1);
        var b0 = Vector3.Dot(e0, d);
        var b1 = Vector3.Dot(e1, d);
        var det = a00 * a11 - a01 * a01;
        // The corners lie on one line, so no unique s and t exist. The huge result puts the
        // triangle beyond the limit in FindBestBlendTreeArea, so it is not picked.
        if (det == 0f)
        {
            st = new Vector2(float.MaxValue, float.MaxValue);
            return new Vector3(float.MaxValue);
        }
        det = MathF.Abs(det);
        // Both are still multiplied by det here, which is why the next test compares their sum
        // with det instead of 1; only the interior case needs the division.
        var s = a01 * b1 - a11 * b0;
        var t = a01 * b0 - a00 * b1;
        if (s + t <= det)
        {
            if (s < 0f)
            {
                if (t < 0f)
                {
                    if (b0 < 0f) { t = 0f; s = -b0 >= a00 ? 1f : -b0 / a00; }
                    else { s = 0f; t = b1 >= 0f ? 0f : -b1 >= a11 ? 1f : -b1 / a11; }
                }
                else { s = 0f; t = b1 >= 0f ? 0f : -b1 >= a11 ? 1f : -b1 / a11; }
            }
            else if (t < 0f) { t = 0f; s = b0 >= 0f ? 0f : -b0 >= a00 ? 1f : -b0 / a00; }
            else { s /= det; t /= det; }
        }
        else
        {
            if (s < 0f)
            {
                var tmp0 = a01 + b0;
                var tmp1 = a11 + b1;
                if (tmp1 > tmp0)
                {
                    var numer = tmp1 - tmp0;
                    var denom = a00 - 2f * a01 + a11;
                    if (numer >= denom) { s = 1f; t = 0f; } else { s = numer / denom; t = 1f - s; }
                }
                else { s = 0f; t = tmp1 <= 0f ? 1f : b1 >= 0f ? 0f : -b1 / a11; }
            }
            else if (t < 0f)
            {
                var tmp0 = a01 + b1;
                var tmp1 = a00 + b0;
                if (tmp1 > tmp0)
                {
                    var numer = tmp1 - tmp0;
                    var denom = a00 - 2f * a01 + a11;
                    if (numer >= denom) { t = 1f; s = 0f; } else { t = numer / denom; s = 1f - t; }
                }
                else { t = 0f; s = tmp1 <= 0f ? 1f : b0 >= 0f ? 0f : -b0 / a00; }
            }
            else
            {
                // P lies beyond the edge from B to C, where s + t = 1. With A (0,0), B (1,0), C
                // (0,1) and P (1,1), numer is 1 and denom 2, so s and t are both 0.5 and the
                // closest point is (0.5, 0.5).
                var numer = a11 + b1 - a01 - b0;
                if (numer <= 0f) { s = 0f; t = 1f; }
                else
                {
                    var denom = a00 - 2f * a01 + a11;
                    if (numer >= denom) { s = 1f; t = 0f; } else { s = numer / denom; t = 1f - s; }
                }
            }
        }
        st = new Vector2(s, t);
        return a + s * e0 + t * e1;
    }

    public static Vector3 GetPositionFromBarycentric(Vector3 a, Vector3 b, Vector3 c, Vector2 uv) => a + (b - a) * uv.X + (c - a) * uv.Y;

    /// <summary>
    /// Radians from a to b, positive when the turn is counterclockwise: from (1,0) to (0,1) is π/2.
    /// </summary>
    public static float SignedAngle(Vector2 a, Vector2 b) => MathF.Atan2(a.X * b.Y - a.Y * b.X, a.X * b.X + a.Y * b.Y);

    private static Vector2 Pos(BlendTreePoint point) => new(point._position.X, point._position.Y);

    public static float UpdateGradientBand(State state, List<ActiveAnimation> clips, Vector2 p)
    {
        var points = state._blendTreePoints;
        var n = Math.Min(clips.Count, points.Length);
        for (var i = 0; i < n; i++)
        {
            // Each clip starts at full weight and keeps the smallest value any other point allows
            // it. The value falls from 1 at its own point to 0 at the other, measured along the
            // line between them: with points at 0 and 1 and p at 0.25, the weights are 0.75 and
            // 0.25.
            var w = 1f;
            var pi = Pos(points[i]);
            for (var j = 0; j < n; j++)
            {
                if (j == i) continue;
                var d = Pos(points[j]) - pi;
                var dd = Vector2.Dot(d, d);
                // Coincident points give no band: the ratio is 0.
                var h = Math.Clamp(1f - (dd > 0f ? Vector2.Dot(p - pi, d) / dd : 0f), 0f, 1f);
                w = MathF.Min(w, h);
            }
            clips[i]._layer.SetWeight(w);
        }
        return NormaliseAndRate(clips);
    }

    public static float UpdatePolarGradientBand(State state, List<ActiveAnimation> clips, Vector2 p)
    {
        var points = state._blendTreePoints;
        var n = Math.Min(clips.Count, points.Length);
        var lp = p.Length();
        for (var i = 0; i < n; i++)
        {
            var w = 1f;
            var pi = Pos(points[i]);
            var li = pi.Length();
            for (var j = 0; j < points.Length; j++)
            {
                if (j == i) continue;
                var pj = Pos(points[j]);
                var lj = pj.Length();
                var m = (li + lj) / 2f;
                // Compares points by relative length and by angle instead of by straight distance,
                // so directions blend along an arc. Dividing by the mean length m makes the first
                // part independent of scale. For (1,0) and (0,1) with p halfway between at length
                // 1, vij is (0, π), vip is (0, π/2) and h is 0.5.
                var vij = new Vector2(m > 0f ? (lj - li) / m : 0f, 2f * SignedAngle(pi, pj));
                var vip = new Vector2(m > 0f ? (lp - li) / m : 0f, 2f * SignedAngle(pi, p));
                var vv = Vector2.Dot(vij, vij);
                var h = Math.Clamp(1f - (vv > 0f ? Vector2.Dot(vip, vij) / vv : 0f), 0f, 1f);
                w = MathF.Min(w, h);
            }
            clips[i]._layer.SetWeight(w);
        }
        return NormaliseAndRate(clips);
    }

    /// <summary>
    /// The raw band weights need not add up to 1, so they are read back from the layers, divided by
    /// their sum and written again: 0.5, 0.5 and 1 become 0.25, 0.25 and 0.5. The same shares give
    /// the blended length for the rate.
    /// </summary>
    private static float NormaliseAndRate(List<ActiveAnimation> clips)
    {
        var sum = 0f;
        for (var k = 0; k < clips.Count; k++) sum += clips[k]._layer.GetWeight();
        // Written as a negation so that a NaN sum is caught as well as zero; the weights are then
        // left as they are.
        if (!(sum > 0f)) return 1f;
        var length = 0f;
        for (var k = 0; k < clips.Count; k++)
        {
            var layer = clips[k]._layer;
            var w = layer.GetWeight() / sum;
            layer.SetWeight(w);
            length += w * layer.GetLength();
        }
        return Rate(length);
    }
}
