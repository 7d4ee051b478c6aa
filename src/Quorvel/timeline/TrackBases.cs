using Engine.Playables;
using Engine.Scene;

namespace Quorvel.Timeline;

/// <summary>
/// Base of the project's tracks: links each clip asset to its placement before the clip's node
/// is made. Derived tracks override <see cref="TimelineTrack.CreateMixerNode"/>.
/// </summary>
public abstract class TimelineTrackBase : TimelineTrack
{
    public override double DefaultClipDuration => 1.0;

    protected override void OnClipCreated(TimelineClip clip)
    {
        clip.Duration = 1.0;
        base.OnClipCreated(clip);
    }

    public override GraphNode CreateClipNode(EvaluationGraph graph, GameObject? owner, TimelineClip clip)
    {
        if (clip.Asset == null) throw new NullReferenceException($"Clip '{clip.DisplayName}' on track '{Name}' has no asset.");
        if (clip.Asset is not TrackClipBase asset)
            throw new InvalidCastException($"Clip '{clip.DisplayName}' on track '{Name}' is a {clip.Asset.GetType().Name}, not a {nameof(TrackClipBase)}.");
        asset.parentClip = clip;
        return base.CreateClipNode(graph, owner, clip);
    }

    /// <summary>Typed mixer creation shared by derived tracks: a node carrying a new <typeparamref name="T"/> with its track set.</summary>
    protected GraphNode CreateMixer<T>(EvaluationGraph graph, int inputCount, out T mixer) where T : MixerBehaviourBase, new()
    {
        mixer = new T { Track = this };
        return graph.CreateNode(mixer, inputCount);
    }
}

/// <summary>
/// Base of the project's clip assets: knows its placement, supports extrapolation only, and
/// links the behaviour it creates back to itself.
/// </summary>
public abstract class TrackClipBase : ClipAsset, IClipCapabilities
{
    /// <summary>The clip's placement on its track; set at graph build.</summary>
    public TimelineClip? parentClip;

    public double StartTime => parentClip?.Start ?? 0;
    public double EndTime => parentClip?.End ?? 0;
    public double ClipDuration => parentClip?.Duration ?? 0;

    public virtual ClipCaps ClipCaps => ClipCaps.Extrapolation;

    /// <summary>Creates this clip's behaviour node (no inputs) with the clip's settings copied in.</summary>
    public abstract GraphNode CreateClipNode(EvaluationGraph graph);

    public sealed override GraphNode CreateNode(EvaluationGraph graph, GameObject? owner)
    {
        var node = CreateClipNode(graph);
        if (node.Behaviour is not ClipBehaviourBase behaviour)
            throw new InvalidCastException($"{GetType().Name} made a node whose behaviour is {node.Behaviour?.GetType().Name ?? "none"}, not a {nameof(ClipBehaviourBase)}.");
        behaviour.ClipReference = this;
        return node;
    }

    /// <summary>A node with no inputs carrying <paramref name="behaviour"/>.</summary>
    protected static GraphNode CreateBehaviourNode(EvaluationGraph graph, ClipBehaviourBase behaviour) => graph.CreateNode(behaviour, 0);
}

/// <summary>Base of the project's clip behaviours.</summary>
public abstract class ClipBehaviourBase : NodeBehaviour
{
    public TrackClipBase? ClipReference;
}

/// <summary>Base of the project's mixers.</summary>
public abstract class MixerBehaviourBase : NodeBehaviour
{
    public TimelineTrackBase? Track { get; set; }
}

/// <summary>Mixer helpers over a mixer node's clip inputs.</summary>
public static class MixerNodeExtensions
{
    /// <summary>Local time divided by the clip's duration, as a float; 0 for a zero-length clip.</summary>
    public static float NormalizedTime(this GraphNode clipNode, TrackClipBase? clip)
    {
        var duration = clip?.ClipDuration ?? 0;
        return duration > 0 ? (float)(clipNode.Time / duration) : 0f;
    }
}
