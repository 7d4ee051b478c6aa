/*
 * Animates the position, rotation and scale of a bound transform from timeline clips. Each track
 * creates a mixer node and each clip a behaviour node, looking up named transforms at that moment.
 * On playing frames the mixer captures the transform and its starting value if it holds none,
 * evaluates its inputs in order up to the first with a weight above zero, and writes that result
 * at full strength. Position clips pass their result on to the next clip, while rotation and scale
 * clips are given the captured value. Stopping the graph writes the captured value back, unless a
 * rotation track holds.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Playables;
using Engine.Scene;
using Engine.Tweens;
using Engine.Ui;

namespace Quorvel.Timeline;

/// <summary>
/// Tells RotationMixerBehaviour.Extrapolate what to leave behind when the graph stops or the node
/// is destroyed. It tests for Hold alone, so a new member would act as Reset until handled there.
/// </summary>
public enum RotationTrackExtrapolateBehaviour
{
    Reset = 0,
    Hold = 1,
}

/// <summary>A position clip: the position it gives after the clips before it left the object at <paramref name="lastPosition"/>.</summary>
public interface IPositionTweenBehaviour
{
    /// <summary>
    /// The time is progress through the clip, not seconds: 0.5 is halfway, and values outside 0 to
    /// 1 can arrive because the mixer does not clamp them. lastPosition and the result are local or
    /// world positions according to isLocal.
    /// </summary>
    Vector3 EvaluateInput(Vector3 lastPosition, bool isLocal, float time);
}

/// <summary>
/// Rotation clips are not chained as position clips are: the mixer hands each one the same captured
/// rotation, not the result of the clip before it.
/// </summary>
public interface IRotationEvaluator
{
    Quaternion EvaluateRotation(Transform bound, Quaternion defaultRotation, float time, bool useWorldCoordinates);
}

/// <summary>
/// Takes no flag for local or world space, because the scale mixer reads and writes LocalScale
/// alone.
/// </summary>
public interface IScaleEvaluator
{
    Vector3 EvaluateScale(Vector3 defaultScale, float time);
}

/// <summary>The clip kinds each transform track takes (for content checks).</summary>
public interface IPositionTrackClip { }
/// <summary>
/// Empty marker returned by RotationTrack.ClipAssetType. The mixer checks for IRotationEvaluator on
/// the node's behaviour instead, so a new clip kind needs both.
/// </summary>
public interface IRotationTrackClip { }
public interface IScaleTrackClip { }

// ---------------------------------------------------------------- position

/// <summary>Moves its bound transform by chained clips; puts it back when playback stops.</summary>
public sealed class TweenPositionTrack : TimelineTrackBase
{
    [Authored] public bool isLocal;

    public override Type? ClipAssetType => typeof(IPositionTrackClip);

    /// <summary>
    /// The mixer needs no setup here: it reads isLocal from its Track when it captures the
    /// transform.
    /// </summary>
    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount) =>
        CreateMixer<PositionTweenMixerBehaviour>(graph, inputCount, out _);
}

public sealed class PositionTweenClip : TrackClipBase, IPositionTrackClip
{
    /// <summary>Exposed-reference names of the start and end transforms; empty uses the running position.</summary>
    [Authored] public string? start;
    [Authored] public string? end;
    [Authored] public AnimationCurve xExtrapolation = AnimationCurve.Constant(0f, 1f, 0f);
    [Authored] public AnimationCurve yExtrapolation = AnimationCurve.Constant(0f, 1f, 0f);
    [Authored] public AnimationCurve zExtrapolation = AnimationCurve.Constant(0f, 1f, 0f);
    [Authored] public AnimationCurve interpolation = TrackSupport.LinearCurve();

    /// <summary>
    /// The names are looked up once, when the node is created. One that is unknown or does not lead
    /// to a transform becomes null, which EvaluateInput treats like an empty name.
    /// </summary>
    public override GraphNode CreateClipNode(EvaluationGraph graph) => CreateBehaviourNode(graph, new PositionTweenBehaviour
    {
        interpolation = interpolation,
        start = TrackSupport.Resolve<Transform>(graph.Resolver, start),
        end = TrackSupport.Resolve<Transform>(graph.Resolver, end),
        xExtrapolation = xExtrapolation,
        yExtrapolation = yExtrapolation,
        zExtrapolation = zExtrapolation,
    });
}

public sealed class PositionTweenBehaviour : ClipBehaviourBase, IPositionTweenBehaviour
{
    public AnimationCurve? interpolation;
    public Transform? start;
    public Transform? end;
    public AnimationCurve? xExtrapolation;
    public AnimationCurve? yExtrapolation;
    public AnimationCurve? zExtrapolation;

    /// <summary>
    /// Both transforms are read again on each call, so the tween follows them if they move. One
    /// that is unset or whose object is gone is replaced by lastPosition. From (0, 0, 0) to (10, 0,
    /// 0), with e at 0.5 and a y offset of 2 there, the result is (5, 2, 0).
    /// </summary>
    public Vector3 EvaluateInput(Vector3 lastPosition, bool isLocal, float time)
    {
        var from = start.IsAliveTransform() ? (isLocal ? start!.LocalPosition : start!.Position) : lastPosition;
        var to = end.IsAliveTransform() ? (isLocal ? end!.LocalPosition : end!.Position) : lastPosition;
        var e = interpolation?.Evaluate(time) ?? time;
        // The offset curves are read at the eased value, so they follow the tween's pace.
        var offset = new Vector3(xExtrapolation?.Evaluate(e) ?? 0f, yExtrapolation?.Evaluate(e) ?? 0f, zExtrapolation?.Evaluate(e) ?? 0f);
        // Since e is not clamped, a curve can run past the end: with e at 1.1, a move from 0 to 10
        // reaches 11.
        return from + (to - from) * e + offset;
    }
}

public sealed class PositionOffsetClip : TrackClipBase, IPositionTrackClip
{
    [Authored] public Vector3 offset;
    [Authored] public AnimationCurve interpolation = TrackSupport.LinearCurve();

    public override GraphNode CreateClipNode(EvaluationGraph graph) =>
        CreateBehaviourNode(graph, new PositionOffsetBehaviour { offset = offset, interpolation = interpolation });
}

public sealed class PositionOffsetBehaviour : ClipBehaviourBase, IPositionTweenBehaviour
{
    public Vector3 offset;
    public AnimationCurve? interpolation;

    public Vector3 EvaluateInput(Vector3 lastPosition, bool isLocal, float time)
    {
        var e = interpolation?.Evaluate(time) ?? time;
        // Comes to lastPosition plus the offset scaled by e: from (1, 0, 0) with offset (4, 0, 0)
        // and e at 0.25 it gives (2, 0, 0). The offset applies in whichever space lastPosition is
        // in.
        return lastPosition + (lastPosition + offset - lastPosition) * e;
    }
}

public sealed class PositionCurvesClip : TrackClipBase, IPositionTrackClip
{
    [Authored] public PositionCurvesBehaviour template = new();

    /// <summary>
    /// Copies the position into a fresh behaviour, so nodes made from the same clip do not share
    /// the template, and later changes to the template do not reach a node already made.
    /// </summary>
    public override GraphNode CreateClipNode(EvaluationGraph graph) =>
        CreateBehaviourNode(graph, new PositionCurvesBehaviour { position = template.position });
}

/// <summary>Holds a position that something else animates; its inputs are ignored.</summary>
[AuthoredData]
public sealed class PositionCurvesBehaviour : ClipBehaviourBase, IPositionTweenBehaviour
{
    [Authored] public Vector3 position;

    /// <summary>
    /// Drops lastPosition, so a later clip in the chain starts from this position and not from what
    /// came before.
    /// </summary>
    public Vector3 EvaluateInput(Vector3 lastPosition, bool isLocal, float time) => position;
}

/// <summary>
/// A target that is null or no longer alive means nothing is captured. Capture sets the state on a
/// playing frame, and it then stays until the target is cleared or dies; another binding passed in
/// meanwhile is ignored.
/// </summary>
public sealed class PositionTweenMixerBehaviour : MixerBehaviourBase
{
    /// <summary>
    /// Held in the space isLocal selects. It is both the start of the chain on each frame and the
    /// value put back on stop.
    /// </summary>
    public Vector3 originalPosition;
    public float originalZPos;
    /// <summary>
    /// What the latest evaluated clip received, not what it returned.
    /// </summary>
    public Vector3 lastPosition;
    public Transform? target;
    public bool isLocal;
    public RectTransform? rectTransform;

    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData)
    {
        var bound = TrackSupport.AsTransform(userData);
        if (bound == null) return;
        // A stopped graph's evaluation (the player's stop makes one) must not undo what the stop put back.
        if (info.EffectivePlayState != NodePlayState.Playing) return;
        // Must come before the first write, or the position kept for the restore would already be
        // a clip's.
        if (!target.IsAliveTransform()) Capture(bound);
        if (node.InputCount == 0) return;
        // The chain restarts from the captured position each frame, so movement does not pile up.
        // With an original of (0, 0, 0), linear curves, an offset clip of (2, 0, 0) at progress 1
        // and weight 0, then one of (0, 3, 0) at progress 0.5 and weight 1, running becomes (2, 0,
        // 0) and then (2, 1.5, 0).
        var running = originalPosition;
        var sum = 0f;
        for (var i = 0; i < node.InputCount; i++)
        {
            var input = node.GetInput(i);
            if (input == null) continue;
            lastPosition = running;
            // A wrong clip kind throws, while an empty input is skipped. Inputs after the break
            // are not checked.
            var behaviour = input.Behaviour as IPositionTweenBehaviour
                ?? throw new InvalidCastException($"Input {i} of position track '{Track?.Name}' is not a position clip.");
            // Without a ClipReference the progress is 1, so the clip counts as finished.
            running = behaviour.EvaluateInput(lastPosition, isLocal, TrackSupport.Progress(input, (input.Behaviour as ClipBehaviourBase)?.ClipReference));
            var w = node.GetInputWeight(i);
            sum += w;
            // The test comes after the evaluation because clips of weight zero ahead of the active
            // one must still move the chain on. In an overlap the earlier input decides alone
            // until its weight reaches zero.
            if (w > 0f) break;
        }
        // The weight decides only whether to write: a clip at weight 0.3 still moves the object
        // all the way. With no weighted clip nothing is written, so the object keeps its place in
        // a gap.
        if (sum > 0f) SetTrackBindingPosition(running);
    }

    private void Capture(Transform bound)
    {
        target = bound;
        // Kept from here on, so that the restore writes in the same space the original position
        // was read in.
        isLocal = Track is TweenPositionTrack t && t.isLocal;
        originalPosition = isLocal ? bound.LocalPosition : bound.Position;
        // Null for an object without a RectTransform, which turns off the depth step in
        // SetTrackBindingPosition.
        rectTransform = bound.GameObject.GetComponent<RectTransform>();
        if (rectTransform != null) originalZPos = rectTransform.AnchoredPosition3D.Z;
    }

    /// <summary>
    /// Does nothing while no target is captured, so a stop without an earlier playing frame leaves
    /// the object alone. The depth step comes after the move and reads the anchored position again,
    /// so x and y keep the new values.
    /// </summary>
    public void SetTrackBindingPosition(Vector3 position)
    {
        if (target == null) return;
        if (isLocal) target.LocalPosition = position;
        else target.Position = position;
        if (rectTransform.IsAlive())
        {
            // UI depth stays where it was captured, whatever the clips do.
            var a = rectTransform!.AnchoredPosition3D;
            rectTransform.AnchoredPosition3D = new Vector3(a.X, a.Y, originalZPos);
        }
    }

    public override void OnGraphStop(GraphNode node)
    {
        // Has to come before target is cleared, since SetTrackBindingPosition returns at once
        // without one. Clearing it makes the next run capture afresh.
        SetTrackBindingPosition(originalPosition);
        target = null;
    }

    /// <summary>
    /// Lets go of the transform without moving it; the restore belongs to OnGraphStop.
    /// </summary>
    public override void OnNodeDestroy(GraphNode node) => target = null;
}

// ---------------------------------------------------------------- rotation

/// <summary>Turns its bound transform by the first active clip; resets or holds it when playback stops.</summary>
public sealed class RotationTrack : TimelineTrackBase
{
    [Authored] public RotationTrackExtrapolateBehaviour extrapolateBehaviour = RotationTrackExtrapolateBehaviour.Reset;
    [Authored] public bool useWorldTransform;

    public override Type? ClipAssetType => typeof(IRotationTrackClip);

    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount)
    {
        var node = CreateMixer<RotationMixerBehaviour>(graph, inputCount, out var mixer);
        // Copied once at node creation, whereas extrapolateBehaviour is read from the track when
        // playback ends.
        mixer.UseWorldCoordinates = useWorldTransform;
        return node;
    }
}

public sealed class RotationTweenClip : TrackClipBase, IRotationTrackClip
{
    /// <summary>
    /// When off, startRotation is ignored and the captured rotation takes its place; useEndRotation
    /// does the same for the end.
    /// </summary>
    [Authored] public bool useStartRotation = true;
    [Authored] public Vector3 startRotation;
    [Authored] public bool useEndRotation = true;
    [Authored] public Vector3 endRotation;
    [Authored] public AnimationCurve interpolation = TrackSupport.LinearCurve();

    public override GraphNode CreateClipNode(EvaluationGraph graph) => CreateBehaviourNode(graph, new RotationTweenBehaviour
    {
        useStartRotation = useStartRotation,
        startRotation = startRotation,
        useEndRotation = useEndRotation,
        endRotation = endRotation,
        interpolation = interpolation,
    });
}

public sealed class RotationTweenBehaviour : ClipBehaviourBase, IRotationEvaluator
{
    public bool useStartRotation;
    public Vector3 startRotation;
    public bool useEndRotation;
    public Vector3 endRotation;
    public AnimationCurve? interpolation;

    /// <summary>
    /// Because plain angles are blended, the path can take the long way round: from 350 to 10 about
    /// one axis, e at 0.5 gives 180, not 0. Where the captured rotation is used, the path depends
    /// on the angles ToEuler returns for it.
    /// </summary>
    public Quaternion EvaluateRotation(Transform bound, Quaternion defaultRotation, float time, bool useWorldCoordinates)
    {
        var fallback = MathX.ToEuler(defaultRotation);
        var from = useStartRotation ? startRotation : fallback;
        var to = useEndRotation ? endRotation : fallback;
        var e = interpolation?.Evaluate(time) ?? time;
        // Angles, not quaternions, are interpolated: 0 to 360 makes a whole turn.
        return MathX.Euler(from + (to - from) * e);
    }
}

public sealed class RotationAroundAxisClip : TrackClipBase, IRotationTrackClip
{
    [Authored] public float angle;
    [Authored] public Vector3 axis;
    [Authored] public AnimationCurve interpolation = TrackSupport.LinearCurve();

    public override GraphNode CreateClipNode(EvaluationGraph graph) =>
        CreateBehaviourNode(graph, new RotationAroundAxisBehaviour { angle = angle, axis = axis, interpolation = interpolation });
}

public sealed class RotationAroundAxisBehaviour : ClipBehaviourBase, IRotationEvaluator
{
    public float angle;
    public Vector3 axis;
    public AnimationCurve? interpolation;

    public Quaternion EvaluateRotation(Transform bound, Quaternion defaultRotation, float time, bool useWorldCoordinates)
    {
        // A zero axis has no turn.
        var turn = axis.LengthSquared() > 0f ? MathX.AngleAxis(angle, axis) : Quaternion.Identity;
        // The turn is multiplied on the right, so the axis is read in the object's captured
        // orientation, not in its parent's or the world's. Two orientations are blended, not the
        // angle, so a full turn has the same orientation at both ends.
        return MathX.LerpUnclamped(defaultRotation, defaultRotation * turn, interpolation?.Evaluate(time) ?? time);
    }
}

public sealed class RotationLookAtClip : TrackClipBase, IRotationTrackClip
{
    [Authored] public string? lookAtTransform;
    [Authored] public AnimationCurve interpolation = TrackSupport.LinearCurve();

    public override GraphNode CreateClipNode(EvaluationGraph graph) => CreateBehaviourNode(graph, new RotationLookAtBehaviour
    {
        lookAtTransform = TrackSupport.Resolve<Transform>(graph.Resolver, lookAtTransform),
        interpolation = interpolation,
    });
}

public sealed class RotationLookAtBehaviour : ClipBehaviourBase, IRotationEvaluator
{
    public Transform? lookAtTransform;
    public AnimationCurve? interpolation;

    public Quaternion EvaluateRotation(Transform bound, Quaternion defaultRotation, float time, bool useWorldCoordinates)
    {
        // Without a target, or with the target on the object, there is nothing to look at.
        if (!lookAtTransform.IsAliveTransform()) return defaultRotation;
        // Read on each call, so the aim follows a moving target. Local positions are subtracted as
        // they are, which suits two objects under the same parent.
        var direction = useWorldCoordinates ? lookAtTransform!.Position - bound.Position : lookAtTransform!.LocalPosition - bound.LocalPosition;
        // The length is squared, so the limit is a distance of one millionth.
        if (direction.LengthSquared() < 1e-12f) return defaultRotation;
        return MathX.LerpUnclamped(defaultRotation, MathX.LookRotation(direction, Vector3.UnitY), interpolation?.Evaluate(time) ?? time);
    }
}

public sealed class RotationFollowTweenClip : TrackClipBase, IRotationTrackClip
{
    [Authored] public string? startRotation;
    [Authored] public string? endRotation;
    [Authored] public AnimationCurve interpolation = TrackSupport.LinearCurve();

    public override GraphNode CreateClipNode(EvaluationGraph graph) => CreateBehaviourNode(graph, new RotationFollowTweenBehaviour
    {
        startRotation = TrackSupport.Resolve<Transform>(graph.Resolver, startRotation),
        endRotation = TrackSupport.Resolve<Transform>(graph.Resolver, endRotation),
        interpolation = interpolation,
    });
}

public sealed class RotationFollowTweenBehaviour : ClipBehaviourBase, IRotationEvaluator
{
    public Transform? startRotation;
    public Transform? endRotation;
    public AnimationCurve? interpolation;

    /// <summary>
    /// Reads both transforms on each call, in the space the mixer writes in. A missing start begins
    /// from the captured rotation, and a missing end returns to it.
    /// </summary>
    public Quaternion EvaluateRotation(Transform bound, Quaternion defaultRotation, float time, bool useWorldCoordinates)
    {
        var from = startRotation.IsAliveTransform() ? (useWorldCoordinates ? startRotation!.Rotation : startRotation!.LocalRotation) : defaultRotation;
        var to = endRotation.IsAliveTransform() ? (useWorldCoordinates ? endRotation!.Rotation : endRotation!.LocalRotation) : defaultRotation;
        return MathX.LerpUnclamped(from, to, interpolation?.Evaluate(time) ?? time);
    }
}

/// <summary>
/// Unlike the position mixer, this one keeps its target after a stop. While that transform lives,
/// later runs go on using the rotation captured first, even after a Hold.
/// </summary>
public sealed class RotationMixerBehaviour : MixerBehaviourBase
{
    public Quaternion defaultRotation = Quaternion.Identity;
    public Transform? targetTransform;
    public bool UseWorldCoordinates;

    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData)
    {
        var bound = TrackSupport.AsTransform(userData);
        if (bound == null) return;
        // A stopped graph's evaluation (the player's stop makes one) must not undo what the stop put back.
        if (info.EffectivePlayState != NodePlayState.Playing) return;
        if (!targetTransform.IsAliveTransform())
        {
            targetTransform = bound;
            defaultRotation = UseWorldCoordinates ? bound.Rotation : bound.LocalRotation;
        }
        if (node.InputCount == 0) return;
        var result = defaultRotation;
        var sum = 0f;
        for (var i = 0; i < node.InputCount; i++)
        {
            var input = node.GetInput(i);
            if (input == null) continue;
            var evaluator = input.Behaviour as IRotationEvaluator
                ?? throw new InvalidCastException($"Input {i} of rotation track '{Track?.Name}' is not a rotation clip.");
            // Overwrites the result of the input before, so only the clip at which the loop stops
            // counts.
            result = evaluator.EvaluateRotation(targetTransform!, defaultRotation, TrackSupport.Progress(input, (input.Behaviour as ClipBehaviourBase)?.ClipReference), UseWorldCoordinates);
            var w = node.GetInputWeight(i);
            sum += w;
            if (w > 0f) break;
        }
        // The graph's state was checked above; what this adds is that the mixer node itself must
        // be playing.
        if (sum > 0f && IsPlaying(node, info)) Write(result);
    }

    /// <summary>The node plays, and so does its graph: the evaluation a stop makes does not undo the stop's reset.</summary>
    internal static bool IsPlaying(GraphNode node, in FrameInfo info) =>
        node.PlayState == NodePlayState.Playing && info.EffectivePlayState == NodePlayState.Playing;

    private void Write(Quaternion rotation)
    {
        // Before the first capture there is no target, which keeps the initial Identity of
        // defaultRotation from being written to an object.
        if (targetTransform == null) return;
        if (UseWorldCoordinates) targetTransform.Rotation = rotation;
        else targetTransform.LocalRotation = rotation;
    }

    /// <summary>
    /// Hold returns without writing, so the last clip's rotation remains.
    /// </summary>
    public void Extrapolate()
    {
        if (Track is RotationTrack { extrapolateBehaviour: RotationTrackExtrapolateBehaviour.Hold }) return;
        ResetRotation();
    }

    public void ResetRotation() => Write(defaultRotation);

    public override void OnGraphStop(GraphNode node) => Extrapolate();
    /// <summary>
    /// As the target is kept after a stop, a destroy that follows applies the same rule again.
    /// </summary>
    public override void OnNodeDestroy(GraphNode node) => Extrapolate();
}

// ---------------------------------------------------------------- scale

/// <summary>Scales its bound transform by the first active clip; puts the scale back when playback stops.</summary>
public sealed class TweenScaleTrack : TimelineTrackBase
{
    public override Type? ClipAssetType => typeof(IScaleTrackClip);

    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount) =>
        CreateMixer<ScaleTweenMixerBehaviour>(graph, inputCount, out _);
}

public sealed class ScaleTweenClip : TrackClipBase, IScaleTrackClip
{
    [Authored] public Vector3 endScale;
    [Authored] public Vector3 startScale;
    [Authored] public AnimationCurve xInterpolation = TrackSupport.LinearCurve();
    [Authored] public AnimationCurve yInterpolation = TrackSupport.LinearCurve();
    [Authored] public AnimationCurve zInterpolation = TrackSupport.LinearCurve();

    public override GraphNode CreateClipNode(EvaluationGraph graph) => CreateBehaviourNode(graph, new ScaleTweenBehaviour
    {
        endScale = endScale,
        startScale = startScale,
        xInterpolation = xInterpolation,
        yInterpolation = yInterpolation,
        zInterpolation = zInterpolation,
    });
}

public sealed class ScaleTweenBehaviour : ClipBehaviourBase, IScaleEvaluator
{
    public Vector3 endScale;
    public Vector3 startScale;
    public AnimationCurve? xInterpolation;
    public AnimationCurve? yInterpolation;
    public AnimationCurve? zInterpolation;

    /// <summary>
    /// Ignores defaultScale: both ends are authored local scales, so the object jumps at the clip's
    /// start if its own scale differs from startScale.
    /// </summary>
    public Vector3 EvaluateScale(Vector3 defaultScale, float time) =>
        ScaleMath.PerAxis(startScale, endScale, time, xInterpolation, yInterpolation, zInterpolation);
}

public sealed class ScaleWithTransformTweenClip : TrackClipBase, IScaleTrackClip
{
    [Authored] public string? startScale;
    [Authored] public string? endScale;
    [Authored] public AnimationCurve xInterpolation = TrackSupport.LinearCurve();
    [Authored] public AnimationCurve yInterpolation = TrackSupport.LinearCurve();
    [Authored] public AnimationCurve zInterpolation = TrackSupport.LinearCurve();

    public override GraphNode CreateClipNode(EvaluationGraph graph) => CreateBehaviourNode(graph, new ScaleWithTransformTweenBehaviour
    {
        startScale = TrackSupport.Resolve<Transform>(graph.Resolver, startScale),
        endScale = TrackSupport.Resolve<Transform>(graph.Resolver, endScale),
        xInterpolation = xInterpolation,
        yInterpolation = yInterpolation,
        zInterpolation = zInterpolation,
    });
}

public sealed class ScaleWithTransformTweenBehaviour : ClipBehaviourBase, IScaleEvaluator
{
    public Transform? startScale;
    public Transform? endScale;
    public AnimationCurve? xInterpolation;
    public AnimationCurve? yInterpolation;
    public AnimationCurve? zInterpolation;

    /// <summary>
    /// A missing transform stands for the captured scale, so with only an end given the object goes
    /// from its own scale to that one. Scales of parents are not counted in.
    /// </summary>
    public Vector3 EvaluateScale(Vector3 defaultScale, float time)
    {
        var from = startScale.IsAliveTransform() ? startScale!.LocalScale : defaultScale;
        var to = endScale.IsAliveTransform() ? endScale!.LocalScale : defaultScale;
        return ScaleMath.PerAxis(from, to, time, xInterpolation, yInterpolation, zInterpolation);
    }
}

internal static class ScaleMath
{
    /// <summary>
    /// A null curve means linear. For x from 1 to 3 at t 0.5, a null curve gives 2, and a curve
    /// that returns 1.2 gives 3.4, past the end.
    /// </summary>
    public static Vector3 PerAxis(Vector3 from, Vector3 to, float t, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z) => new(
        from.X + (x?.Evaluate(t) ?? t) * (to.X - from.X),
        from.Y + (y?.Evaluate(t) ?? t) * (to.Y - from.Y),
        from.Z + (z?.Evaluate(t) ?? t) * (to.Z - from.Z));
}

/// <summary>
/// Works like the rotation mixer but has no hold option. Its capture also outlives a stop, so later
/// runs keep the first defaultScale while the transform lives.
/// </summary>
public sealed class ScaleTweenMixerBehaviour : MixerBehaviourBase
{
    public Vector3 defaultScale = Vector3.One;
    public Transform? targetTransform;

    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData)
    {
        var bound = TrackSupport.AsTransform(userData);
        if (bound == null) return;
        // A stopped graph's evaluation (the player's stop makes one) must not undo what the stop put back.
        if (info.EffectivePlayState != NodePlayState.Playing) return;
        if (!targetTransform.IsAliveTransform())
        {
            targetTransform = bound;
            defaultScale = bound.LocalScale;
        }
        if (node.InputCount == 0) return;
        var result = defaultScale;
        var sum = 0f;
        for (var i = 0; i < node.InputCount; i++)
        {
            var input = node.GetInput(i);
            if (input == null) continue;
            var evaluator = input.Behaviour as IScaleEvaluator
                ?? throw new InvalidCastException($"Input {i} of scale track '{Track?.Name}' is not a scale clip.");
            // Clips ahead of the active one are evaluated too, but their results are overwritten,
            // not passed on.
            result = evaluator.EvaluateScale(defaultScale, TrackSupport.Progress(input, (input.Behaviour as ClipBehaviourBase)?.ClipReference));
            var w = node.GetInputWeight(i);
            sum += w;
            if (w > 0f) break;
        }
        // The target cannot be null here, since a missing one was replaced by the bound transform
        // above.
        if (sum > 0f && RotationMixerBehaviour.IsPlaying(node, info)) targetTransform!.LocalScale = result;
    }

    public void ResetScale()
    {
        // Without a capture there is no target, so the initial scale of one is not written.
        if (targetTransform != null) targetTransform.LocalScale = defaultScale;
    }

    public override void OnGraphStop(GraphNode node) => ResetScale();
    public override void OnNodeDestroy(GraphNode node) => ResetScale();
}

internal static class TransformAlive
{
    /// <summary>
    /// As an extension method it can be called on null. The object is asked as well, because a
    /// reference can outlast its GameObject. The compiler does not learn from the result that t is
    /// set, hence the null-forgiving marks at the callers.
    /// </summary>
    public static bool IsAliveTransform(this Transform? t) => t != null && t.GameObject.IsAlive();
}
