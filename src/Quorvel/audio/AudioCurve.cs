using Engine.Content;

namespace Quorvel.Audio;

/// <summary>One key of a fade curve: time, value and the slopes on either side.</summary>
[AuthoredData]
public struct AudioCurveKey
{
    [Authored] public float Time;
    [Authored] public float Value;
    [Authored] public float InTangent;
    [Authored] public float OutTangent;

    public AudioCurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}

/// <summary>A keyframed float curve (cubic Hermite between keys, held flat outside them).</summary>
[AuthoredData]
public sealed class AudioCurve
{
    [Authored] public List<AudioCurveKey> Keys = new();

    public AudioCurve() { }

    public AudioCurve(params AudioCurveKey[] keys) => Keys = new List<AudioCurveKey>(keys);

    /// <summary>0 to 1 over 0..1, flat at both keys.</summary>
    public static AudioCurve EaseIn01() => new(new AudioCurveKey(0f, 0f), new AudioCurveKey(1f, 1f));
    /// <summary>1 to 0 over 0..1, flat at both keys.</summary>
    public static AudioCurve EaseOut10() => new(new AudioCurveKey(0f, 1f), new AudioCurveKey(1f, 0f));

    public float Evaluate(float time)
    {
        var keys = Keys;
        var n = keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        var i = 1;
        while (i < n - 1 && keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        var t = (time - a.Time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2f * t3 - 3f * t2 + 1f;
        var h10 = t3 - 2f * t2 + t;
        var h01 = -2f * t3 + 3f * t2;
        var h11 = t3 - t2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
