using Engine.Content;
using Ozz.Playback;
using Quorvel.AnimationStateMachine;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>
/// The animals' skeleton animator: plays the state machine's clips on the skeletal animator with
/// the clip time snapped to whole frames of <see cref="_fps"/> frames per second, the toy look.
/// </summary>
public sealed class NonInterpolatingOzzSkeletonAnimator : SkeletonAnimator
{
    [Authored] public OzzAnimator? _animator;
    [Authored] public int _fps = 15;

    public int Fps { get => _fps; set => _fps = value; }

    // Removed layers keep their animation state for the next clip: an idle that shuffles its
    // variants would otherwise make a state and a sampling job every few seconds. A parked
    // state stays enabled at weight 0 and speed 0, so it has no effect and parking or reusing
    // it never rebuilds the animator's skeleton, as long as another parked state of that
    // skeleton remains: so one is always kept back.
    private readonly List<OzzNonInterpolatingSkeletonAnimatorLayer> _free = new(4);

    private OzzAnimator Animator => _animator ?? throw new InvalidOperationException($"NonInterpolatingOzzSkeletonAnimator on '{Name}' has no skeletal animator.");

    public int FreeLayerCount => _free.Count;

    public override ISkeletonAnimatorLayer AddLayer(int order, AnimationClipWrapper clip)
    {
        OzzNonInterpolatingSkeletonAnimatorLayer layer;
        if (_free.Count > 1)
        {
            layer = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            layer.Fps = _fps;
        }
        else layer = new OzzNonInterpolatingSkeletonAnimatorLayer(Animator, _fps);
        layer.SetClipAndOrder(clip, order);
        return layer;
    }

    public override void RemoveLayer(ISkeletonAnimatorLayer layer)
    {
        var ozz = (OzzNonInterpolatingSkeletonAnimatorLayer)layer;
        if (ozz.AnimationState == null || _free.Contains(ozz)) return;
        ozz.AnimationState.Weight = 0f;
        ozz.AnimationState.Speed = 0f;
        _free.Add(ozz);
    }

    public override void Sample() => Animator.Evaluate();
    public override void Init() => Animator.TriggerEvents = false;

    public override void RemoveClip(string name)
    {
        var animator = Animator;
        for (var i = 0; i < animator.AnimationStatesCount; i++)
        {
            var clip = animator.GetAnimationStateAt(i).Clip;
            if (clip != null && string.Equals(clip.Name, name, StringComparison.Ordinal))
            {
                animator.RemoveAnimationStateAt(i);
                ForgetRemovedStates();
                return;
            }
        }
    }

    public override void RemoveAllClips()
    {
        Animator.ClearAnimationStates();
        _free.Clear();
    }

    private void ForgetRemovedStates()
    {
        for (var i = _free.Count - 1; i >= 0; i--)
            if (Animator.GetAnimationStateIndexOf(_free[i].AnimationState!) < 0) _free.RemoveAt(i);
    }
}

/// <summary>One clip of the stepped animator; its frame rate is fixed when it is made.</summary>
public sealed class OzzNonInterpolatingSkeletonAnimatorLayer : OzzSkeletonAnimatorLayer
{
    private int _fps;

    public OzzNonInterpolatingSkeletonAnimatorLayer(OzzAnimator animator, int fps) : base(animator) => _fps = fps;

    public int Fps { get => _fps; internal set => _fps = value; }

    /// <summary>A reused layer starts its state over as a new one would: time 0, weight 0, speed 1, blended.</summary>
    public override void SetClipAndOrder(AnimationClipWrapper clipWrapper, int order)
    {
        var state = _animationState;
        if (state == null || _animator.GetAnimationStateIndexOf(state) < 0)
        {
            base.SetClipAndOrder(clipWrapper, order);
            return;
        }
        state.Clip = (OzzAnimationClip)clipWrapper.Clip;
        state.Order = order;
        state.Time = 0f;
        state.Weight = 0f;
        state.Speed = 1f;
        state.BlendMode = SkeletalBlendMode.Blend;
        state.Enabled = true;
    }

    /// <summary>
    /// Whole frames of 1/fps seconds. The snapped time stays inside the clip: a time past the
    /// end would make the animator end a state that the state machine holds on its last frame.
    /// </summary>
    public override void SetNormalizedTime(float normalizedTime)
    {
        var length = GetLength();
        float time;
        if (_fps > 0)
        {
            var frames = (int)(length * normalizedTime * _fps);
            time = frames / (length * _fps) * length;
            if (!float.IsFinite(time)) time = 0f;
        }
        else time = length * normalizedTime;
        AnimationState!.Time = Math.Clamp(time, 0f, length);
    }
}
