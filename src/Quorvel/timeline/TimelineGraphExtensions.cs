/*
 * Builds a timeline into a new evaluation graph and connects each track's output to the object
 * bound to that track. ExtractGraph takes timeline and resolver from a binder and passes them to
 * CreateGraph, which builds first and binds second, since the outputs exist only after the build.
 * UpdateBindings can be run again on a live graph.
 */
using Engine.Playables;
using Engine.Scene;

namespace Quorvel.Timeline;

public static class TimelineGraphExtensions
{
    /// <summary>A new graph named after the timeline with the timeline built into it; a failed build destroys the graph.</summary>
    public static EvaluationGraph CreateGraph(TimelineDefinition timeline, IExposedReferenceResolver resolver, GameObject? owner)
    {
        // The resolver is set before the build because tracks and clips look up their objects
        // while their nodes are made.
        var graph = new EvaluationGraph(timeline.Name) { Resolver = resolver };
        try
        {
            TimelineBuilder.Build(timeline, graph, owner);
            UpdateBindings(graph, resolver);
        }
        catch
        {
            graph.Destroy();
            throw;
        }
        return graph;
    }

    public static EvaluationGraph ExtractGraph(TimelineAssetBinder binder, GameObject? owner) =>
        CreateGraph(binder.timeline ?? throw new NullReferenceException("Cannot build player with a null timeline asset"), binder, owner);

    public static void UpdateBindings(EvaluationGraph graph, IExposedReferenceResolver? resolver)
    {
        for (var i = 0; i < graph.OutputCount; i++)
        {
            var output = graph.GetOutput(i);
            if (!output.IsValid) continue;
            if (output.ReferenceObject is not TimelineTrack track) continue;
            var binding = GetGenericBinding(resolver, track);
            // An unbound track is skipped, and its output keeps what it had.
            if (binding == null) continue;
            // A binding that is no animation target throws here; during CreateGraph that also
            // destroys the graph.
            if (output.Kind == OutputKind.Animation) output.Target = (IAnimationTarget)binding;
            output.UserData = binding;
            if (binding is IGraphNotificationReceiver receiver) output.AddNotificationReceiver(receiver);
        }
    }

    /// <summary>
    /// Only a binder or a SequenceDirector can answer; another resolver type gives null, the same
    /// as an unbound track.
    /// </summary>
    public static object? GetGenericBinding(IExposedReferenceResolver? resolver, TimelineTrack track) => resolver switch
    {
        null => null,
        TimelineAssetBinder binder => binder.GetGenericBinding(track),
        SequenceDirector director => director.GetGenericBinding(track),
        _ => null,
    };
}
