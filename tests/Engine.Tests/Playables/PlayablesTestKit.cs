/*
 * Supplies the probes that the timeline tests plug into the engine. ProbeTrack and ProbeClip
 * create graph nodes driven by a ProbeBehaviour and keep a reference to it, so that a test can
 * look at its counters after evaluating. TestMarker is a notification whose flags a test can
 * choose, and RecordingReceiver notes the names of the markers delivered to it.
 */
using Engine.Playables;
using Engine.Scene;

namespace Engine.Tests.Playables;

/// <summary>Counts callbacks and records what each process step saw.</summary>
internal sealed class ProbeBehaviour : NodeBehaviour
{
    public int Prepares, Processes, Plays, Pauses, GraphStarts, GraphStops, Destroys;
    public readonly List<float> Steps = new();
    public override void PrepareFrame(GraphNode node, in FrameInfo info) => Prepares++;
    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData) { Processes++; Steps.Add(info.DeltaTime); }
    public override void OnNodePlay(GraphNode node, in FrameInfo info) => Plays++;
    public override void OnNodePause(GraphNode node, in FrameInfo info) => Pauses++;
    public override void OnGraphStart(GraphNode node) => GraphStarts++;
    public override void OnGraphStop(GraphNode node) => GraphStops++;
    public override void OnNodeDestroy(GraphNode node) => Destroys++;
}

internal sealed class ProbeClip : ClipAsset
{
    /// <summary>
    /// Gains one entry per CreateNode call, so building two graphs from one asset leaves two
    /// behaviours here.
    /// </summary>
    public readonly List<ProbeBehaviour> Made = new();
    public override GraphNode CreateNode(EvaluationGraph graph, GameObject? owner)
    {
        var b = new ProbeBehaviour();
        Made.Add(b);
        return graph.CreateNode(b);
    }
}

internal sealed class ProbeTrack : TimelineTrack
{
    public ProbeBehaviour Mixer = new();
    /// <summary>
    /// The assignment inside the call replaces Mixer, so the field holds the behaviour of the
    /// latest node built, not the one from the initialiser.
    /// </summary>
    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount) => graph.CreateNode(Mixer = new ProbeBehaviour(), inputCount);
}

internal sealed class TestMarker : TimelineMarker, IGraphNotification, INotificationOptions
{
    public NotificationFlags Flags { get; set; } = NotificationFlags.Retroactive;
    public int Id => 1;
    public override bool RequiresUniqueName => true;
}

internal sealed class RecordingReceiver : IGraphNotificationReceiver
{
    public readonly List<string> Names = new();
    public Action<IGraphNotification>? OnReceive;
    public void OnNotify(GraphNode origin, IGraphNotification notification, object? context)
    {
        // The cast throws for a notification that is not a TimelineMarker. The name is stored
        // before the callback runs, so a nested delivery shows up as a later entry.
        Names.Add(((TimelineMarker)notification).Name);
        OnReceive?.Invoke(notification);
    }
}
