using Engine.Animation;
using Engine.Content;
using Engine.Scene;

namespace Engine.Playables;

/// <summary>
/// The module's animation clip asset: a legacy clip played by an animation output's legacy clip
/// player, at the clip node's local time.
/// </summary>
public class AnimationClipAsset : ClipAsset, IClipCapabilities
{
    [Authored] public LegacyClip? clip;

    public virtual ClipCaps ClipCaps => ClipCaps.All;

    public override GraphNode CreateNode(EvaluationGraph graph, GameObject? owner) => CreateClipNode(graph, clip);

    /// <summary>An animation clip node (no inputs) playing <paramref name="legacyClip"/> (none plays nothing).</summary>
    public static GraphNode CreateClipNode(EvaluationGraph graph, LegacyClip? legacyClip) =>
        graph.CreateNode(new AnimationClipBehaviour { Clip = legacyClip }, 0);
}

/// <summary>The behaviour of an animation clip node.</summary>
public sealed class AnimationClipBehaviour : NodeBehaviour
{
    public LegacyClip? Clip;
}

/// <summary>A weighted blend of its inputs: every input on one layer, by its input weight.</summary>
public sealed class AnimationMixerBehaviour : NodeBehaviour
{
    public static GraphNode Create(EvaluationGraph graph, int inputCount) => graph.CreateNode(new AnimationMixerBehaviour(), inputCount);
}

/// <summary>
/// Layers: input i is layer i, over the layers below it by its input weight, or added on top of
/// them when the layer is marked additive.
/// </summary>
public sealed class AnimationLayerMixerBehaviour : NodeBehaviour
{
    private bool[] _additive = Array.Empty<bool>();

    public static GraphNode Create(EvaluationGraph graph, int layerCount, out AnimationLayerMixerBehaviour mixer)
    {
        mixer = new AnimationLayerMixerBehaviour();
        mixer._additive = new bool[Math.Max(layerCount, 0)];
        return graph.CreateNode(mixer, layerCount);
    }

    public int LayerCount => _additive.Length;

    public bool IsLayerAdditive(int layer) => layer >= 0 && layer < _additive.Length && _additive[layer];

    public void SetLayerAdditive(int layer, bool additive)
    {
        if (layer < 0) throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer index is not negative");
        if (layer >= _additive.Length) Array.Resize(ref _additive, layer + 1);
        _additive[layer] = additive;
    }
}

/// <summary>
/// Evaluates an animation output: walks the output's source from its port down through the
/// animation mixers, layer mixers and clip nodes that play (a paused node and what is under it
/// give nothing), multiplying the input weights, and hands the clips with their local times,
/// weights, layers and additive flags to the output's legacy clip player.
/// </summary>
public static class AnimationOutputEvaluator
{
    [ThreadStatic] private static List<LegacyAnimation.GraphClip>? t_clips;

    public static void Evaluate(GraphOutput output)
    {
        if (output.Kind != OutputKind.Animation || output.Target is not LegacyAnimation player || player.IsDestroyed) return;
        var source = output.Source;
        if (source == null || !source.IsValid) return;
        var clips = t_clips ??= new List<LegacyAnimation.GraphClip>(8);
        clips.Clear();
        if (output.SourcePort >= 0)
        {
            if (output.SourcePort < source.InputCount && source.PlayState == NodePlayState.Playing)
                Collect(source.GetInput(output.SourcePort), source.GetInputWeight(output.SourcePort) * output.Weight, 0, false, clips);
        }
        else Collect(source, output.Weight, 0, false, clips);
        player.ApplyGraph(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(clips));
    }

    private static void Collect(GraphNode? node, float weight, int layer, bool additive, List<LegacyAnimation.GraphClip> clips)
    {
        if (node == null || !node.IsValid || node.PlayState == NodePlayState.Paused || !(weight > 0f)) return;
        switch (node.Behaviour)
        {
            case AnimationClipBehaviour clip:
                if (clip.Clip != null) clips.Add(new LegacyAnimation.GraphClip(clip.Clip, (float)node.Time, weight, layer, additive));
                return;
            case AnimationLayerMixerBehaviour layers:
                for (var i = 0; i < node.InputCount; i++)
                    Collect(node.GetInput(i), weight * node.GetInputWeight(i), layer * Math.Max(node.InputCount, 1) + i, additive || layers.IsLayerAdditive(i), clips);
                return;
            default:
                // A plain mixer, or any other node: its inputs on its layer, by their weights.
                for (var i = 0; i < node.InputCount; i++)
                    Collect(node.GetInput(i), weight * node.GetInputWeight(i), layer, additive, clips);
                return;
        }
    }
}
