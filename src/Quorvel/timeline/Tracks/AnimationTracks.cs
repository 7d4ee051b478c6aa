using Engine.Animation;
using Engine.Content;
using Engine.Playables;
using Engine.Scene;

namespace Quorvel.Timeline.Animation;

/// <summary>
/// Plays legacy clips on a bound legacy clip player, every clip added on top of what the player
/// shows: a layer mixer of one layer per clip, each marked additive, weighted as the timeline
/// weighs the clips. Its one output is an animation output named after the track.
/// </summary>
public sealed class AdditiveAnimationTrack : TimelineTrack
{
    public override OutputKind OutputKind => OutputKind.Animation;
    public override Type? ClipAssetType => typeof(AnimationClipAsset);

    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount)
    {
        var node = AnimationLayerMixerBehaviour.Create(graph, inputCount, out var mixer);
        for (var i = 0; i < inputCount; i++) mixer.SetLayerAdditive(i, true);
        return node;
    }
}

/// <summary>
/// Plays legacy clips on a bound legacy clip player as a plain weighted blend of its clips (no
/// additive layer). <see cref="CreateLayerMixer"/> is the alternative mixer the track can be given:
/// layer 0 plain, every further layer additive, every input at weight 1.
/// </summary>
public class LayeredAdditiveAnimationTrack : TimelineTrackBase
{
    public override OutputKind OutputKind => OutputKind.Animation;
    public override Type? ClipAssetType => typeof(AnimationClipAsset);

    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount) =>
        AnimationMixerBehaviour.Create(graph, inputCount);

    public virtual GraphNode CreateLayerMixer(EvaluationGraph graph, GameObject? owner, int inputCount)
    {
        var node = AnimationLayerMixerBehaviour.Create(graph, inputCount, out var mixer);
        for (var i = 0; i < inputCount; i++)
        {
            mixer.SetLayerAdditive(i, i > 0);
            node.SetInputWeight(i, 1f);
        }
        return node;
    }

    /// <summary>The module's animation clips are not the project's clip assets: they make their node themselves.</summary>
    public override GraphNode CreateClipNode(EvaluationGraph graph, GameObject? owner, TimelineClip clip) =>
        clip.Asset is AnimationClipAsset animation ? animation.CreateNode(graph, owner) : base.CreateClipNode(graph, owner, clip);
}

/// <summary>
/// An animation clip whose legacy clip each player supplies: the graph's resolver gives the clip
/// named by <see cref="overrideClip"/> ("clip" when the name is empty; the default is written
/// into the asset). Duration and the other settings are the base asset's.
/// </summary>
public sealed class LegacyClipOverride : AnimationClipAsset
{
    public const string DefaultReferenceName = "clip";

    /// <summary>The exposed-reference name of the legacy clip.</summary>
    [Authored] public string? overrideClip;

    public override GraphNode CreateNode(EvaluationGraph graph, GameObject? owner)
    {
        if (string.IsNullOrEmpty(overrideClip)) overrideClip = DefaultReferenceName;
        return CreateClipNode(graph, TrackSupport.Resolve<LegacyClip>(graph.Resolver, overrideClip));
    }
}
