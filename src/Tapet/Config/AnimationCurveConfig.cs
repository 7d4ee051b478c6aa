using Engine.Content;
using Engine.Tweens;

namespace Tapet.Config;

/// <summary>A curve over 0..1 with a duration, evaluated at elapsed time / duration.</summary>
public class AnimationCurveConfig : DataAsset
{
    [Authored] public AnimationCurve _animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [Authored] public float _duration = 1f;

    public AnimationCurve AnimationCurve => _animationCurve;
    public float Duration => _duration;

    /// <summary>The curve at <paramref name="elapsed"/> seconds; a zero duration counts as finished.</summary>
    public float EvaluateAt(float elapsed) => _animationCurve.Evaluate(_duration > 0f ? elapsed / _duration : 1f);
}

/// <summary>The ramp of getting muddy, and of being washed.</summary>
public sealed class MudAnimationCurveConfig : AnimationCurveConfig { }

/// <summary>The overlay fade of a highlighted interaction partner.</summary>
public sealed class HighlightAnimationCurveConfig : AnimationCurveConfig { }

/// <summary>Carried by the object configuration; nothing reads it.</summary>
public sealed class DissolveMudAnimationCurveConfig : AnimationCurveConfig { }
