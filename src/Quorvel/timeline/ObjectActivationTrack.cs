/*
 * Turns a bound scene object on and off from the summed weight of a track's clips. While the graph
 * is built, the track makes one mixer and hands it the bound object and the post-playback choice.
 * The clip behaviours are empty, so a clip counts only through its input weight on the mixer. The
 * mixer records the object's active flag before first changing it, and applies the post-playback
 * choice on a zero step, on graph stop and on node destruction.
 */
using Engine.Content;
using Engine.Playables;
using Engine.Scene;

namespace Quorvel.Timeline;

/// <summary>What the bound object does once playback stops.</summary>
public enum PostPlaybackState
{
    Active = 0,
    Inactive = 1,
    Revert = 2,
    LeaveAsIs = 3,
}

/// <summary>Switches its bound scene object on while any of its clips has weight.</summary>
public sealed class ObjectActivationTrack : TimelineTrackBase
{
    [Authored] public PostPlaybackState postPlaybackState = PostPlaybackState.Revert;

    public override Type? ClipAssetType => typeof(ObjectActivationTrackClip);

    protected override void OnClipCreated(TimelineClip clip)
    {
        clip.DisplayName = "Active";
        clip.Duration = 1.0;
        base.OnClipCreated(clip);
    }

    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount)
    {
        var node = CreateMixer<ObjectActivationTrackMixerBehaviour>(graph, inputCount, out var mixer);
        mixer.PostPlaybackState = postPlaybackState;
        // The binding is read here, while the graph's resolver is still the binder. A binding that
        // is not a GameObject gives null, and the mixer then does nothing.
        mixer.TargetObject = TimelineGraphExtensions.GetGenericBinding(graph.Resolver, this) as GameObject;
        return node;
    }
}

public sealed class ObjectActivationTrackClip : TrackClipBase
{
    public override GraphNode CreateClipNode(EvaluationGraph graph) => CreateBehaviourNode(graph, new ObjectActivationBehaviour());
}

public sealed class ObjectActivationBehaviour : ClipBehaviourBase { }

public sealed class ObjectActivationTrackMixerBehaviour : MixerBehaviourBase
{
    public PostPlaybackState PostPlaybackState;
    /// <summary>The target's own active flag before the track first changed it; recorded once per graph.</summary>
    public bool? initialState;
    public GameObject? TargetObject;

    public override void OnNodePlay(GraphNode node, in FrameInfo info)
    {
        // A track without clips sums to 0, so its target is switched off as soon as the node
        // plays.
        if (node.InputCount == 0) EvaluateClips(node);
    }

    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData)
    {
        if (info.DeltaTime <= 0f) RevertChanges();
        else EvaluateClips(node);
    }

    public override void OnGraphStop(GraphNode node) => RevertChanges();
    public override void OnNodeDestroy(GraphNode node) => RevertChanges();

    private void EvaluateClips(GraphNode node)
    {
        var target = TargetObject;
        if (target == null) return;
        // Must run before SetActive. Only the first evaluation records the flag; a later read
        // would pick up the track's own change.
        initialState ??= target.ActiveSelf;
        var sum = 0f;
        for (var i = 0; i < node.InputCount; i++) sum += node.GetInputWeight(i);
        // Weights 0 and 0.3 sum to 0.3 and switch the target on; in a gap between clips the sum is
        // 0 and it goes off.
        target.SetActive(sum > 0f);
    }

    /// <summary>
    /// Does nothing until EvaluateClips has recorded a flag, even for Active and Inactive. The flag
    /// is kept afterwards, so a stop followed by a destroy applies the same choice twice.
    /// </summary>
    public void RevertChanges()
    {
        var target = TargetObject;
        if (target == null || initialState is not { } initial) return;
        switch (PostPlaybackState)
        {
            case PostPlaybackState.Active: target.SetActive(true); break;
            case PostPlaybackState.Inactive: target.SetActive(false); break;
            case PostPlaybackState.Revert: target.SetActive(initial); break;
            case PostPlaybackState.LeaveAsIs: break;
            default: throw new ArgumentOutOfRangeException(nameof(PostPlaybackState), PostPlaybackState, "Unknown post-playback state.");
        }
    }
}
