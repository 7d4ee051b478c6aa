/*
 * Turns timeline clips into eased values for a tween asset's callback. For each clip,
 * TweenValueTrackClip makes a graph node whose behaviour carries the easing curve, and the track's
 * mixer reads those nodes as its inputs. In a frame the mixer takes an active clip's progress,
 * runs it through the curve and hands the result to the TweenTrack bound to the track, which
 * interpolates and calls UpdateDelegate. The owner must therefore set StartValue, FinalValue and
 * UpdateDelegate on the asset before playback reaches a clip.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Playables;
using Engine.Scene;
using Engine.Tweens;

namespace Quorvel.Timeline;

/// <summary>
/// A tween asset: a start and a final value and the callback that receives the value between
/// them. The values and the callback are set by the code that owns the asset, not authored.
/// </summary>
public abstract class TweenTrack : DataAsset
{
    /// <summary>Calls the callback with start + (final − start) × <paramref name="currentTime"/>, not clamped.</summary>
    public abstract void InterpolateValue(float currentTime);
}

public sealed class FloatTweenTrack : TweenTrack
{
    public Action<float>? UpdateDelegate { get; set; }
    public float FinalValue { get; set; }
    public float StartValue { get; set; }

    /// <summary>
    /// With StartValue 10 and FinalValue 20, 0.25 gives 12.5 and an overshooting 1.2 gives 22.
    /// Without a callback the call does nothing.
    /// </summary>
    public override void InterpolateValue(float currentTime) =>
        UpdateDelegate?.Invoke(StartValue + (FinalValue - StartValue) * currentTime);
}

public sealed class Vector2TweenTrack : TweenTrack
{
    public Action<Vector2>? UpdateDelegate { get; set; }
    public Vector2 FinalValue { get; set; }
    public Vector2 StartValue { get; set; }

    public override void InterpolateValue(float currentTime) =>
        UpdateDelegate?.Invoke(StartValue + (FinalValue - StartValue) * currentTime);
}

public sealed class Vector3TweenTrack : TweenTrack
{
    public Action<Vector3>? UpdateDelegate { get; set; }
    public Vector3 FinalValue { get; set; }
    public Vector3 StartValue { get; set; }

    public override void InterpolateValue(float currentTime) =>
        UpdateDelegate?.Invoke(StartValue + (FinalValue - StartValue) * currentTime);
}

public sealed class ColorTweenTrack : TweenTrack
{
    public Action<Color>? UpdateDelegate { get; set; }
    public Color FinalValue { get; set; }
    public Color StartValue { get; set; }

    /// <summary>
    /// Interpolates the four channels separately, alpha included, so a fade and a colour change run
    /// on the same eased time.
    /// </summary>
    public override void InterpolateValue(float currentTime)
    {
        var s = StartValue;
        var f = FinalValue;
        UpdateDelegate?.Invoke(new Color(
            s.R + (f.R - s.R) * currentTime,
            s.G + (f.G - s.G) * currentTime,
            s.B + (f.B - s.B) * currentTime,
            s.A + (f.A - s.A) * currentTime));
    }
}

/// <summary>Pushes an eased value of its bound tween asset while a clip is active.</summary>
public sealed class TweenValueTrack : TimelineTrackBase
{
    public override Type? ClipAssetType => typeof(TweenValueTrackClip);

    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount) =>
        CreateMixer<TweenValueTrackMixerBehaviour>(graph, inputCount, out _);
}

public sealed class TweenValueTrackClip : TrackClipBase
{
    [Authored] public TweenValueTrackBehaviour tweenBehaviour = new();

    public override GraphNode CreateClipNode(EvaluationGraph graph)
    {
        // Each node gets its own behaviour, so ClipReference is never written to the authored one;
        // the curve object itself is shared with the asset.
        var copy = new TweenValueTrackBehaviour { interpolationCurve = tweenBehaviour.interpolationCurve, ClipReference = this };
        return CreateBehaviourNode(graph, copy);
    }
}

[AuthoredData]
public sealed class TweenValueTrackBehaviour : ClipBehaviourBase
{
    [Authored] public AnimationCurve interpolationCurve = TrackSupport.LinearCurve();
}

public sealed class TweenValueTrackMixerBehaviour : MixerBehaviourBase
{
    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData)
    {
        // A track bound to nothing, or to something other than a tween asset, is silently skipped.
        if (userData is not TweenTrack asset) return;
        for (var i = 0; i < node.InputCount; i++)
        {
            var input = node.GetInput(i);
            // Weight only decides whether a clip counts and does not scale its value. When two
            // clips overlap, both call the callback in input order, so the higher input has the
            // last word.
            if (input == null || node.GetInputWeight(i) <= 0f) continue;
            var b = input.Behaviour as TweenValueTrackBehaviour
                ?? throw new InvalidCastException($"Input {i} of tween track '{Track?.Name}' is not a tween clip.");
            // Clamping applies to the curve's input, not its output, so a curve may still
            // overshoot the final value.
            var t = Math.Clamp(TrackSupport.Progress(input, b.ClipReference), 0f, 1f);
            // A missing curve falls back to linear progress.
            asset.InterpolateValue(b.interpolationCurve?.Evaluate(t) ?? t);
        }
    }
}
