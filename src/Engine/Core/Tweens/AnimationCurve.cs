using Engine.Content;

namespace Engine.Tweens;

/// <summary>One key of a curve: a value at a time with the slopes arriving (in) and leaving (out).</summary>
[AuthoredData]
public struct Keyframe
{
    [Authored] public float Time;
    [Authored] public float Value;
    [Authored] public float InTangent;
    [Authored] public float OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}

/// <summary>
/// A float-to-float curve through keyframes, cubic Hermite between keys, values not clamped
/// (a curve may overshoot 0..1). Before the first key it holds the first value, after the
/// last key the last value. An infinite tangent holds the left key's value up to the next key.
/// </summary>
[AuthoredData]
public sealed class AnimationCurve
{
    private static readonly IComparer<Keyframe> ByTime = Comparer<Keyframe>.Create(static (a, b) => a.Time.CompareTo(b.Time));

    [Authored] public Keyframe[] Keys = Array.Empty<Keyframe>();
    private Keyframe[]? _checked;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    public int Length => Keys.Length;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Flat tangents at both ends: slow in, slow out.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys == null || keys.Length == 0) return 0f;
        if (!ReferenceEquals(keys, _checked)) EnsureSorted(keys);
        if (keys.Length == 1 || time <= keys[0].Time) return keys[0].Value;
        var last = keys[^1];
        if (time >= last.Time) return last.Value;

        var i = 1;
        while (keys[i].Time < time) i++;
        var k0 = keys[i - 1];
        var k1 = keys[i];
        var dt = k1.Time - k0.Time;
        if (dt <= 0f) return k1.Value;
        if (float.IsInfinity(k0.OutTangent) || float.IsInfinity(k1.InTangent)) return k0.Value;

        var s = (time - k0.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * k0.Value + h10 * dt * k0.OutTangent + h01 * k1.Value + h11 * dt * k1.InTangent;
    }

    private void EnsureSorted(Keyframe[] keys)
    {
        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i].Time < keys[i - 1].Time)
            {
                Array.Sort(keys, ByTime);
                break;
            }
        }
        _checked = keys;
    }
}
