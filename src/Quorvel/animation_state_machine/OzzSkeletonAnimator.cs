/*
 * Drives an OzzAnimator on behalf of a state machine player, turning each started clip into one
 * animation state of that animator. AddLayer creates the state through an OzzSkeletonAnimatorLayer
 * and returns that object as the handle by which the caller sets weight, time and blend mode;
 * RemoveLayer takes the handle back and drops its state. Nothing set on a handle is evaluated here
 * until Sample runs, so a frame's weights and times must be written before it.
 */
using Engine.Content;
using Ozz.Playback;

namespace Quorvel.AnimationStateMachine;

/// <summary>Plays a state machine's clips as animation states of the skeletal animator on the same object.</summary>
public sealed class OzzSkeletonAnimator : SkeletonAnimator
{
    [Authored] public OzzAnimator? _animator;

    private OzzAnimator Animator => _animator ?? throw new InvalidOperationException($"OzzSkeletonAnimator on '{Name}' has no skeletal animator.");

    public override ISkeletonAnimatorLayer AddLayer(int order, AnimationClipWrapper clip)
    {
        var layer = new OzzSkeletonAnimatorLayer(Animator);
        layer.SetClipAndOrder(clip, order);
        return layer;
    }

    public override void RemoveLayer(ISkeletonAnimatorLayer layer)
    {
        var ozz = (OzzSkeletonAnimatorLayer)layer;
        // A handle that never received a clip has no state to remove. The handle keeps its
        // reference after removal, so its setters would still write to the detached state; callers
        // should drop it.
        if (ozz.AnimationState != null) Animator.RemoveAnimationState(ozz.AnimationState);
    }

    public override void Sample() => Animator.Evaluate();

    public override void Init() => Animator.TriggerEvents = false;

    public override void RemoveClip(string name) => RemoveFirstClipNamed(Animator, name);

    public override void RemoveAllClips() => Animator.ClearAnimationStates();

    /// <summary>
    /// Removing by index while counting up is fine only because the method returns straight after
    /// the first match. Names are compared case-sensitively, states without a clip are skipped,
    /// later states of the same name stay, and no match changes nothing.
    /// </summary>
    internal static void RemoveFirstClipNamed(OzzAnimator animator, string name)
    {
        for (var i = 0; i < animator.AnimationStatesCount; i++)
        {
            var clip = animator.GetAnimationStateAt(i).Clip;
            if (clip != null && string.Equals(clip.Name, name, StringComparison.Ordinal))
            {
                animator.RemoveAnimationStateAt(i);
                return;
            }
        }
    }
}

/// <summary>One clip of an <see cref="OzzSkeletonAnimator"/>: an animation state of its animator.</summary>
public class OzzSkeletonAnimatorLayer : ISkeletonAnimatorLayer
{
    protected readonly OzzAnimator _animator;
    /// <summary>
    /// Null until SetClipAndOrder runs; before that, reading or writing weight, length, time,
    /// order, speed or a known blend flag throws.
    /// </summary>
    protected OzzAnimatorAnimationState? _animationState;

    public OzzSkeletonAnimatorLayer(OzzAnimator animator) => _animator = animator;

    public OzzAnimatorAnimationState? AnimationState => _animationState;

    private OzzAnimatorAnimationState State => _animationState ?? throw new InvalidOperationException("The layer has no clip.");

    public virtual void SetClipAndOrder(AnimationClipWrapper clipWrapper, int order)
    {
        // The cast comes before the state is added, so a clip of another type throws without
        // leaving an empty state on the animator.
        var clip = (OzzAnimationClip)clipWrapper.Clip;
        _animationState = _animator.AddAnimationState();
        _animationState.Clip = clip;
        _animationState.Order = order;
        _animationState.Enabled = true;
    }

    public void SetWeight(float weight) => State.Weight = weight;
    public float GetWeight() => State.Weight;
    public float GetLength() => State.Clip?.Duration ?? 0f;

    public void SetFlags(SkeletonAnimatorLayerFlags flags)
    {
        if (flags == SkeletonAnimatorLayerFlags.Additive) State.BlendMode = SkeletalBlendMode.Additive;
        else if (flags == SkeletonAnimatorLayerFlags.Interpolate) State.BlendMode = SkeletalBlendMode.Blend;
    }

    /// <summary>
    /// The animator wants seconds, so the fraction is scaled by the clip length: 0.25 of a 2 second
    /// clip is 0.5. Without a clip the length is 0 and so is the time.
    /// </summary>
    public virtual void SetNormalizedTime(float normalizedTime) => State.Time = GetLength() * normalizedTime;
    public void SetAnimationWeightSet(AnimationWeightSet? set) { }
    /// <summary>
    /// This is the order given to AddLayer, so handles started for the same state machine layer
    /// share one number.
    /// </summary>
    public int GetLayerIndex() => State.Order;
    public void SetSpeed(float speed) => State.Speed = speed;
}
