using Engine.Playables;
using Engine.Scene;
using Engine.Tweens;

namespace Quorvel.Timeline;

/// <summary>Shared helpers of the project's tracks: clip progress, references by name, bindings.</summary>
public static class TrackSupport
{
    /// <summary>
    /// The clip node's local time over the clip's duration, in double then narrowed, not clamped.
    /// A clip of zero length counts as finished (1), never a division by zero.
    /// </summary>
    public static float Progress(GraphNode clipNode, TrackClipBase? clip)
    {
        var duration = clip?.ClipDuration ?? 0;
        return duration > 0 ? (float)(clipNode.Time / duration) : 1f;
    }

    /// <summary>The object named <paramref name="name"/> in the resolver's exposed references, when it is a <typeparamref name="T"/>.</summary>
    public static T? Resolve<T>(IExposedReferenceResolver? resolver, string? name) where T : class
    {
        if (resolver == null || string.IsNullOrEmpty(name)) return null;
        var value = resolver.GetReferenceValue(ExposedId.Of(name), out var valid);
        if (!valid) return null;
        return Convert<T>(value);
    }

    /// <summary>A transform reference: a transform, or the transform of a scene object.</summary>
    public static Transform? AsTransform(object? value) => value switch
    {
        Transform t when t.GameObject.IsAlive() => t,
        GameObject g when g.IsAlive() => g.Transform,
        _ => null,
    };

    /// <summary>A component binding: the component itself, or the one of its type on a bound scene object.</summary>
    public static T? AsComponent<T>(object? value) where T : Component => value switch
    {
        T c => c,
        GameObject g when g.IsAlive() => g.GetComponent<T>(),
        _ => null,
    };

    internal static T? Convert<T>(object? value) where T : class
    {
        if (value is T direct) return direct;
        if (typeof(T) == typeof(Transform)) return AsTransform(value) as T;
        if (value is GameObject g && typeof(Component).IsAssignableFrom(typeof(T))) return g.GetComponent<T>();
        return null;
    }

    /// <summary>The curve straight from (0, 0) to (1, 1).</summary>
    public static AnimationCurve LinearCurve() => AnimationCurve.Linear(0f, 0f, 1f, 1f);

    internal static float Eval(AnimationCurve? curve, float t) => curve?.Evaluate(t) ?? t;
}
