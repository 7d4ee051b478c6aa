/*
 * Holds one clip slot of an animator, together with the per-binding weights that scale it. The
 * setters for clip, enabled flag and order report to the owning animator, while time, weight and
 * speed are plain values that the frame step reads and advances. A change of clip, enabled flag or
 * owner first records the outgoing clip's stop events, then makes the change, and fires those
 * events last if the state was playing. A state from the parameterless constructor has no sampling
 * job until Attach creates one, and Disown disposes it again.
 */
using Engine.Content;
using Engine.Scene;
using Quorvel.AnimationStateMachine;

namespace Ozz.Playback;

public enum SkeletalBlendMode { Blend = 0, Additive = 1 }

public enum SkeletalWrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>Per-binding weights of one state, for the bindings of one skeleton.</summary>
[AuthoredData]
public sealed class OzzAnimatorAnimationStateWeights
{
    private OzzSkeleton? skeleton;
    [Authored] public bool Enabled;
    [Authored] public float[]? weights;

    public OzzSkeleton? Skeleton
    {
        get => skeleton;
        set
        {
            if (ReferenceEquals(skeleton, value)) return;
            skeleton = value;
            // The array is indexed by the bindings of the previous skeleton, so its entries would
            // mean other bindings under the new one.
            weights = null;
        }
    }

    public float[]? Weights => weights;
    public bool EnabledAndValid => Enabled && weights != null;

    public void EnsureValidWeights()
    {
        // New weights are all zero, so an enabled set mutes its bindings until values are written.
        // Without a skeleton the array is empty but not null, and so still counts as valid.
        if (weights == null) weights = new float[skeleton?.NumBindings ?? 0];
    }
}

/// <summary>The stop events of a state's clip and its owner, as they were when recorded.</summary>
public readonly struct StopEventsSnapshot
{
    public readonly OzzAnimator? Owner;
    public readonly InvokeEvent[]? StopEvents;

    public StopEventsSnapshot(OzzAnimator? owner, InvokeEvent[]? stopEvents)
    {
        Owner = owner;
        StopEvents = stopEvents;
    }
}

/// <summary>One clip slot of a skeletal animator: clip, time, weight, speed, blend and wrap mode.</summary>
[AuthoredData]
public sealed class OzzAnimatorAnimationState
{
    public OzzAnimator? Owner;
    [Authored("clip")] public OzzAnimationClip? clip;
    private SamplingJob? samplingJob;
    [Authored("enabled")] public bool enabled;
    [Authored("time")] public float time;
    [Authored("weight")] public float weight;
    [Authored("speed")] public float speed = 1f;
    [Authored("blendMode")] public SkeletalBlendMode blendMode;
    [Authored("wrapMode")] public SkeletalWrapMode wrapMode;
    [Authored("order")] public int order;
    public bool IsPlaying;
    [Authored("weights")] public OzzAnimatorAnimationStateWeights weights = new();
#pragma warning disable CS0649 // never set: states are not driven through the adapter
    internal OzzAnimationStateAdapter? animationStateAdapter;
#pragma warning restore CS0649

    /// <summary>For content: a detached state, attached when its animator is created.</summary>
    public OzzAnimatorAnimationState() { }

    public OzzAnimatorAnimationState(OzzAnimator? owner, int order)
    {
        Owner = owner;
        this.order = order;
        samplingJob = new SamplingJob();
    }

    public SamplingJob? SamplingJob => samplingJob;

    /// <summary>
    /// A destroyed clip is treated as no clip at all, so readers need only a null test.
    /// </summary>
    private static OzzAnimationClip? Live(OzzAnimationClip? c) => c == null || c.IsDestroyed ? null : c;

    public OzzAnimationClip? Clip
    {
        get => Live(clip);
        set
        {
            var old = Live(clip);
            // Live clips are compared, so replacing a destroyed clip with null counts as no change
            // and fires nothing.
            if (ReferenceEquals(old, Live(value))) return;
            // This must come before the assignment; afterwards the snapshot would hold the new
            // clip's stop events.
            var snapshot = RecordStopEventsSnapshot();
            clip = value;
            var now = Live(value);
            if (samplingJob != null) samplingJob.Animation = now?.Animation;
            weights.Skeleton = now?.Skeleton;
            Owner?.AnimationStateClipChanged(this, old, now);
            TryDisablePlayingAndInvokeStopEvents(snapshot);
        }
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            var snapshot = RecordStopEventsSnapshot();
            enabled = value;
            Owner?.AnimationStateEnabledChanged(this);
            TryDisablePlayingAndInvokeStopEvents(snapshot);
        }
    }

    public int Order
    {
        get => order;
        set
        {
            if (order == value) return;
            order = value;
            Owner?.AnimationStateOrderChanged(this);
        }
    }

    public float Time { get => time; set => time = value; }
    public float Weight { get => weight; set => weight = value; }
    public float Speed { get => speed; set => speed = value; }
    public SkeletalBlendMode BlendMode { get => blendMode; set => blendMode = value; }
    public SkeletalWrapMode WrapMode => wrapMode;
    public OzzAnimatorAnimationStateWeights Weights { get => weights; set => weights = value ?? new(); }
    public OzzAnimationStateAdapter? AnimationStateAdapter => animationStateAdapter;

    /// <summary>Enabled, with a live clip whose animation is loaded.</summary>
    public bool EnabledAndValid => enabled && Live(clip)?.Animation != null;

    /// <summary>
    /// An additive weight may be negative, so only exactly zero is idle, while a blend layer needs
    /// a weight above zero. At -0.5 an additive state still contributes and a blend state does not.
    /// </summary>
    public bool HasNoEffect => blendMode == SkeletalBlendMode.Additive ? weight == 0f : blendMode == SkeletalBlendMode.Blend && weight <= 0f;

    /// <summary>The time inside the clip's duration, by wrap mode; 0 without a clip or with a clip of no length.</summary>
    public float WrappedTime
    {
        get
        {
            var c = Live(clip);
            var d = c?.Animation == null ? 0f : c.Duration;
            return Wrap(time, d, wrapMode);
        }
    }

    public static float Wrap(float t, float d, SkeletalWrapMode mode)
    {
        switch (mode)
        {
            case SkeletalWrapMode.Default:
            case SkeletalWrapMode.Once:
            case SkeletalWrapMode.ClampForever:
                return t < 0f ? 0f : t > d ? d : t;
            case SkeletalWrapMode.Loop:
                // A clip of no length has one place to be; dividing by it would give NaN.
                if (!(d > 0f)) return 0f;
                // With d = 2 and t = 5 this gives 5 - 2 * 2 = 1. The clamp catches rounding that
                // would land just outside the clip.
                if (t >= 0f) return Math.Clamp(t - d * MathF.Floor(t / d), 0f, d);
                var u = -t;
                // Negative time counts back from the end: with d = 2, t = -0.5 gives 1.5. An exact
                // negative multiple such as -2 gives d, not 0.
                return d - Math.Clamp(u - d * MathF.Floor(u / d), 0f, d);
            case SkeletalWrapMode.PingPong:
                if (!(d > 0f)) return 0f;
                var a = 2f * d;
                var at = MathF.Abs(t);
                var m = Math.Clamp(at - a * MathF.Floor(at / a), 0f, a);
                // One cycle is there and back, 2d long. With d = 2, t = 3 gives m = 3 and 2 - |3 -
                // 2| = 1, on the way back; negative times mirror positive ones.
                return d - MathF.Abs(m - d);
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "wrap mode");
        }
    }

    public void Attach(OzzAnimator owner)
    {
        // Ends play under the former owner and disposes its job, so a new job is created below.
        Disown();
        Owner = owner;
        samplingJob ??= new SamplingJob();
        var c = Live(clip);
        samplingJob.Animation = c?.Animation;
        weights.Skeleton = c?.Skeleton;
    }

    public void Disown()
    {
        // Taken while Owner is still set, since the events are fired on the former owner's
        // components.
        var snapshot = RecordStopEventsSnapshot();
        Owner = null;
        samplingJob?.Dispose();
        samplingJob = null;
        TryDisablePlayingAndInvokeStopEvents(snapshot);
    }

    /// <summary>
    /// Skips the owner's notification and leaves IsPlaying set, which is how the frame step knows
    /// to queue the stop events itself.
    /// </summary>
    public void DisableWithoutTriggeringEvents() => enabled = false;

    public StopEventsSnapshot RecordStopEventsSnapshot() => new(Owner, Live(clip)?.StopEvents);

    public void TryDisablePlayingAndInvokeStopEvents(StopEventsSnapshot snapshot)
    {
        if (!IsPlaying) return;
        // Cleared before any event runs, so a handler that changes this state cannot set off the
        // same stop events again. It is cleared even when the owner is gone or there are no
        // events.
        IsPlaying = false;
        var owner = snapshot.Owner;
        if (owner == null || owner.IsDestroyed || snapshot.StopEvents is not { Length: > 0 } events) return;
        var components = owner.EventComponents();
        for (var i = 0; i < events.Length; i++) events[i]?.Invoke(components);
    }
}
