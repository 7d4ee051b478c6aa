/*
 * Replaces a renderer's material when a clip's node plays and puts the old one back when the node
 * pauses or is destroyed. The asset resolves renderer and material by exposed name while the graph
 * is built and passes both to the behaviour. The behaviour's initialized flag pairs each swap with
 * one revert.
 */
using Engine.Content;
using Engine.Playables;
using Engine.Rendering;
using Engine.Scene;

namespace Quorvel.Timeline.Tracks.ChangeMaterial;

/// <summary>Swaps a renderer's material while the clip plays; goes on a general-purpose track.</summary>
public sealed class ChangeMaterialAsset : ClipAsset
{
    /// <summary>Exposed-reference names; an empty one is given its default name at graph build.</summary>
    [Authored] public string? target;
    [Authored] public string? newMaterial;

    public override GraphNode CreateNode(EvaluationGraph graph, GameObject? owner)
    {
        // The default is written into the asset itself, so it is still there at later builds.
        if (string.IsNullOrEmpty(target)) target = "target";
        if (string.IsNullOrEmpty(newMaterial)) newMaterial = "newMaterial";
        var behaviour = new ChangeMaterialBehaviour
        {
            Target = Quorvel.Timeline.TrackSupport.Resolve<MeshRenderer>(graph.Resolver, target),
            NewMaterial = ResolveMaterial(graph.Resolver, newMaterial),
        };
        return graph.CreateNode(behaviour, 0);
    }

    /// <summary>
    /// Looks the name up by the id the binder's table also uses. A missing resolver, an unknown id
    /// or a value of another type gives null.
    /// </summary>
    internal static Material? ResolveMaterial(IExposedReferenceResolver? resolver, string name)
    {
        if (resolver == null) return null;
        var value = resolver.GetReferenceValue(ExposedId.Of(name), out var valid);
        if (!valid) return null;
        return value switch
        {
            Material m => m,
            MaterialAsset a => a.Material,
            _ => null,
        };
    }
}

public sealed class ChangeMaterialBehaviour : NodeBehaviour
{
    public MeshRenderer? Target;
    public Material? NewMaterial;
    public bool revertToInstanceMaterial;
    public Material? originalMaterial;
    /// <summary>
    /// True only between a swap and its revert; originalMaterial is meaningful just for that time.
    /// </summary>
    public bool initialized;

    public override void OnNodePlay(GraphNode node, in FrameInfo info)
    {
        // A second play without a pause between must not swap again, or the new material would be
        // recorded as the original.
        if (initialized || !Target.IsAlive()) return;
        // The renderer's own copy is swapped as its own copy; a shared material as shared.
        var current = Target!.SharedMaterial;
        // Remembers which property was used, because the revert has to write through the same one.
        if (current is { IsInstance: true })
        {
            revertToInstanceMaterial = true;
            originalMaterial = current;
            Target.Material = NewMaterial;
        }
        else
        {
            revertToInstanceMaterial = false;
            originalMaterial = current;
            Target.SharedMaterial = NewMaterial;
        }
        initialized = true;
    }

    public override void OnNodePause(GraphNode node, in FrameInfo info) => RevertChanges();
    /// <summary>
    /// Covers a graph destroyed while the clip still plays. After a pause has already reverted,
    /// this call does nothing.
    /// </summary>
    public override void OnNodeDestroy(GraphNode node) => RevertChanges();

    public void RevertChanges()
    {
        if (!Target.IsAlive() || !initialized) return;
        if (revertToInstanceMaterial) Target!.Material = originalMaterial;
        else Target!.SharedMaterial = originalMaterial;
        // Lets the next play record the renderer's material afresh and swap again.
        initialized = false;
    }
}
