using Engine.Scene;

namespace Quorvel.AnimationStateMachine;

public enum SkeletonAnimatorLayerFlags { Interpolate = 0, Additive = 1 }

/// <summary>One playing clip of a skeleton animator.</summary>
public interface ISkeletonAnimatorLayer
{
    void SetWeight(float weight);
    /// <summary>The clip's length in seconds.</summary>
    float GetLength();
    float GetWeight();
    void SetFlags(SkeletonAnimatorLayerFlags flags);
    void SetNormalizedTime(float normalizedTime);
    void SetAnimationWeightSet(AnimationWeightSet? set);
    int GetLayerIndex();
    void SetSpeed(float speed);
}

/// <summary>
/// The output of a state machine player: starts and stops clip layers and samples them. The
/// player sets every layer's weight and time each frame and never lets a layer advance itself.
/// </summary>
public abstract class SkeletonAnimator : Component
{
    public abstract ISkeletonAnimatorLayer AddLayer(int order, AnimationClipWrapper clip);
    public abstract void RemoveLayer(ISkeletonAnimatorLayer layer);
    public abstract void Sample();
    public abstract void Init();
    public abstract void RemoveClip(string name);
    public abstract void RemoveAllClips();
}
