using System.Numerics;
using Engine.Scene;

namespace Engine.Tweens;

/// <summary>Shapes of a tween's progress. <see cref="Default"/> is <see cref="OutQuad"/>: fast start, gentle stop.</summary>
public enum Ease
{
    Linear,
    /// <summary>1 - (1 - t)²: decelerates to a stop.</summary>
    OutQuad,
    InQuad,
    InOutQuad,
    OutCubic,
    Default = OutQuad,
}

internal enum TweenKind : byte
{
    Delay,
    MoveY,
    Move,
    LocalMove,
    LocalScale,
    Float,
}

/// <summary>One running tween or delayed action; pooled, reached only through <see cref="TweenHandle"/>.</summary>
internal sealed class TweenState
{
    public int Id;
    public bool Alive;
    public bool Started;
    public TweenKind Kind;
    public GameObject? Owner;
    public Transform? Target;
    public Vector3 From, To;
    public float FromValue, ToValue;
    public Action<float>? Setter;
    public float Duration, Delay, Elapsed, ElapsedDelay;
    public Ease Ease;
    public AnimationCurve? Curve;
    public Action? OnComplete;

    public void Clear()
    {
        Alive = false;
        Started = false;
        Owner = null;
        Target = null;
        Setter = null;
        Curve = null;
        OnComplete = null;
        Elapsed = ElapsedDelay = Delay = Duration = 0f;
    }
}

/// <summary>
/// A tween or delayed action. A handle outlives its tween safely: once the tween has completed
/// or been killed, the handle is inactive and its operations do nothing.
/// </summary>
public readonly struct TweenHandle
{
    private readonly TweenState? _tween;
    private readonly int _id;

    internal TweenHandle(TweenState tween)
    {
        _tween = tween;
        _id = tween.Id;
    }

    /// <summary>Still waiting or running.</summary>
    public bool IsActive => _tween != null && _tween.Alive && _tween.Id == _id;

    public float Duration => IsActive ? _tween!.Duration : 0f;
    public float Delay => IsActive ? _tween!.Delay : 0f;
    /// <summary>Seconds run after the delay.</summary>
    public float Elapsed => IsActive ? _tween!.Elapsed : 0f;
    /// <summary>Seconds of the delay that have passed.</summary>
    public float ElapsedDelay => IsActive ? _tween!.ElapsedDelay : 0f;

    /// <summary>Waits this many seconds (scaled) before starting; the start values are read then.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (IsActive) _tween!.Delay = MathF.Max(0f, seconds);
        return this;
    }

    public TweenHandle SetEase(Ease ease)
    {
        if (IsActive) { _tween!.Ease = ease; _tween.Curve = null; }
        return this;
    }

    /// <summary>Shapes progress with a curve over 0..1; the curve's values are not clamped.</summary>
    public TweenHandle SetEase(AnimationCurve curve)
    {
        if (IsActive) _tween!.Curve = curve;
        return this;
    }

    public TweenHandle OnComplete(Action action)
    {
        if (IsActive) _tween!.OnComplete = action;
        return this;
    }

    /// <summary>Stops where it is; OnComplete is not called.</summary>
    public void Kill()
    {
        if (IsActive) Scheduler.Release(_tween!);
    }

    /// <summary>Steps this tween alone by <paramref name="seconds"/> of its own time, now (delay first, then progress).</summary>
    public void Advance(float seconds)
    {
        if (IsActive && seconds > 0f) Scheduler.Advance(_tween!, seconds);
    }

    /// <summary>Jumps to the end value and calls OnComplete.</summary>
    public void Complete()
    {
        if (IsActive) Scheduler.Finish(_tween!);
    }
}

/// <summary>
/// Tweens of transforms and values in scaled time. Each belongs to an owner object: it keeps
/// running while the owner is hidden and is dropped, without completing, when the owner is
/// destroyed. Stepped once a frame by the loop, after the components' update.
/// </summary>
public static class Tween
{
    /// <summary>Moves the world y of <paramref name="target"/> to <paramref name="y"/>.</summary>
    public static TweenHandle MoveY(Transform target, float y, float duration) =>
        new(Scheduler.Start(TweenKind.MoveY, target.GameObject, target, new Vector3(0f, y, 0f), duration));

    public static TweenHandle Move(Transform target, Vector3 position, float duration) =>
        new(Scheduler.Start(TweenKind.Move, target.GameObject, target, position, duration));

    public static TweenHandle LocalMove(Transform target, Vector3 localPosition, float duration) =>
        new(Scheduler.Start(TweenKind.LocalMove, target.GameObject, target, localPosition, duration));

    public static TweenHandle LocalScale(Transform target, Vector3 scale, float duration) =>
        new(Scheduler.Start(TweenKind.LocalScale, target.GameObject, target, scale, duration));

    /// <summary>Feeds <paramref name="setter"/> values from <paramref name="from"/> to <paramref name="to"/>; owner may be null for a tween nobody owns.</summary>
    public static TweenHandle To(GameObject? owner, float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = Scheduler.Start(TweenKind.Float, owner, null, default, duration);
        t.FromValue = from;
        t.ToValue = to;
        t.Setter = setter;
        return new TweenHandle(t);
    }

    /// <summary>Kills every tween and delayed action of <paramref name="owner"/> without completing them.</summary>
    public static int Kill(GameObject owner) => Scheduler.KillOwned(owner);

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.OutQuad => 1f - (1f - t) * (1f - t),
        Ease.InQuad => t * t,
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
        Ease.OutCubic => 1f - (1f - t) * (1f - t) * (1f - t),
        _ => t,
    };
}
