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

    private OzzAnimator Animator => _animator ?? throw new InvalidOperationException($"NonInterpolatingOzzSkeletonAnimator on '{Name}' has no skeletal animator.");

    public override ISkeletonAnimatorLayer AddLayer(int order, AnimationClipWrapper clip)
    {
        var layer = new OzzNonInterpolatingSkeletonAnimatorLayer(Animator, _fps);
        layer.SetClipAndOrder(clip, order);
        return layer;
    }

    public override void RemoveLayer(ISkeletonAnimatorLayer layer)
    {
        var ozz = (OzzNonInterpolatingSkeletonAnimatorLayer)layer;
        if (ozz.AnimationState != null) Animator.RemoveAnimationState(ozz.AnimationState);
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
                return;
            }
        }
    }

    public override void RemoveAllClips() => Animator.ClearAnimationStates();
}

/// <summary>One clip of the stepped animator; its frame rate is fixed when it is made.</summary>
public sealed class OzzNonInterpolatingSkeletonAnimatorLayer : OzzSkeletonAnimatorLayer
{
    private readonly int _fps;

    public OzzNonInterpolatingSkeletonAnimatorLayer(OzzAnimator animator, int fps) : base(animator) => _fps = fps;

    public int Fps => _fps;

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
