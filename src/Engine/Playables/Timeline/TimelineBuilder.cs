using Engine.Scene;

namespace Engine.Playables;

/// <summary>
/// Builds a timeline into a graph: a root node (the timeline's node, created first, so it is
/// root 0) with one input per output track, the tracks' mixers and clip nodes from the tracks'
/// own factories, a marker node per marker track, and one output per output track in order.
/// A failure leaves the half-built graph to the caller, who destroys it.
/// </summary>
public static class TimelineBuilder
{
    public static GraphNode Build(TimelineDefinition timeline, EvaluationGraph graph, GameObject? owner)
    {
        ArgumentNullException.ThrowIfNull(timeline);
        ArgumentNullException.ThrowIfNull(graph);
        var tracks = timeline.GetOutputTracks();
        var rootBehaviour = new TimelineRootBehaviour(timeline, tracks.Count);
        var root = graph.CreateNode(rootBehaviour, tracks.Count);
        root.Duration = timeline.Duration;

        for (var k = 0; k < tracks.Count; k++)
        {
            var track = tracks[k];
            GraphNode trackNode;
            if (track is MarkerTrack markerTrack)
            {
                trackNode = graph.CreateNode(new MarkerNotificationBehaviour(markerTrack), 0);
                trackNode.TimeDriven = true;
                rootBehaviour.Tracks[k] = new TimelineRootBehaviour.TrackEntry(trackNode, Array.Empty<TimelineClip>(), Array.Empty<GraphNode>());
            }
            else
            {
                var clips = SortedClips(track);
                var mixer = track.CreateMixerNode(graph, owner, clips.Length)
                    ?? throw new InvalidOperationException($"Track '{track.Name}' made no mixer node.");
                if (mixer.InputCount < clips.Length) mixer.SetInputCount(clips.Length);
                mixer.TimeDriven = true;
                var clipNodes = new GraphNode[clips.Length];
                for (var i = 0; i < clips.Length; i++)
                {
                    var clipNode = track.CreateClipNode(graph, owner, clips[i])
                        ?? throw new InvalidOperationException($"Clip '{clips[i].DisplayName}' on track '{track.Name}' made no node.");
                    clipNode.TimeDriven = true;
                    clipNode.Duration = clips[i].Duration;
                    // Clips start inactive; the root activates the ones under the play head.
                    clipNode.Pause();
                    graph.Connect(clipNode, mixer, i, 0f);
                    clipNodes[i] = clipNode;
                }
                trackNode = mixer;
                rootBehaviour.Tracks[k] = new TimelineRootBehaviour.TrackEntry(mixer, clips, clipNodes);
            }
            if (track.Muted) trackNode.Pause();
            graph.Connect(trackNode, root, k);
            var output = graph.CreateOutput(track.OutputKind, track.Name, root, k);
            output.ReferenceObject = track;
        }
        return root;
    }

    private static TimelineClip[] SortedClips(TimelineTrack track)
    {
        var clips = track.Clips.ToArray();
        Array.Sort(clips, static (a, b) => a.Start.CompareTo(b.Start));
        // Keep authored order as the input order, but bound extrapolation by the neighbours.
        for (var i = 0; i < clips.Length; i++)
        {
            clips[i].ExtrapolationStart = i == 0 ? double.NegativeInfinity : clips[i - 1].End;
            clips[i].ExtrapolationEnd = i == clips.Length - 1 ? double.PositiveInfinity : clips[i + 1].Start;
        }
        var authored = new TimelineClip[track.Clips.Count];
        for (var i = 0; i < authored.Length; i++) authored[i] = track.Clips[i];
        return authored;
    }
}

/// <summary>The timeline's own node: sets each clip's local time, weight and play state from the timeline time.</summary>
internal sealed class TimelineRootBehaviour : NodeBehaviour
{
    internal readonly struct TrackEntry
    {
        public TrackEntry(GraphNode node, TimelineClip[] clips, GraphNode[] clipNodes)
        {
            Node = node;
            Clips = clips;
            ClipNodes = clipNodes;
        }

        public GraphNode Node { get; }
        public TimelineClip[] Clips { get; }
        public GraphNode[] ClipNodes { get; }
    }

    public readonly TrackEntry[] Tracks;
    private readonly TimelineDefinition _timeline;

    public TimelineRootBehaviour(TimelineDefinition timeline, int trackCount)
    {
        _timeline = timeline;
        Tracks = new TrackEntry[trackCount];
    }

    public override void PrepareFrame(GraphNode node, in FrameInfo info)
    {
        // Past the end the content shows its last frame; before the start, its first.
        var t = Math.Clamp(node.Time, 0, Math.Max(node.Duration, 0));
        for (var k = 0; k < Tracks.Length; k++)
        {
            var entry = Tracks[k];
            var trackNode = entry.Node;
            if (trackNode == null || trackNode.Destroyed) continue;
            trackNode.SetDrivenTime(t);
            var clips = entry.Clips;
            for (var i = 0; i < clips.Length; i++)
            {
                var clipNode = entry.ClipNodes[i];
                if (clipNode.Destroyed) continue;
                var active = clips[i].Evaluate(t, out var local, out var weight);
                clipNode.SetDrivenTime(local);
                if (clipNode.Parent == trackNode) trackNode.SetInputWeight(clipNode.ParentPort, weight);
                if (active) clipNode.Play();
                else clipNode.Pause();
                if (!node.IsValid) return;
            }
        }
    }

    public override string ToString() => _timeline.Name;
}

/// <summary>
/// Fires the markers of one marker track: those in (previous time, time], and after a start
/// or a seek also the retroactive ones at or before the time, each once per evaluation.
/// Only while the graph plays.
/// </summary>
internal sealed class MarkerNotificationBehaviour : NodeBehaviour
{
    private readonly TimelineMarker[] _markers;
    private readonly bool[] _firedOnce;
    private bool _retroactivePending = true;

    public MarkerNotificationBehaviour(MarkerTrack track)
    {
        _markers = track.Markers.ToArray();
        Array.Sort(_markers, static (a, b) => a.Time.CompareTo(b.Time));
        _firedOnce = new bool[_markers.Length];
    }

    public override void OnGraphStart(GraphNode node) => _retroactivePending = true;

    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData)
    {
        var retroactive = _retroactivePending || info.Seeked;
        _retroactivePending = false;
        if (!node.Graph.IsPlaying || info.DeltaTime < 0 || info.Output == null) return;
        var previous = node.PreviousTime;
        var now = node.Time;
        for (var i = 0; i < _markers.Length; i++)
        {
            var marker = _markers[i];
            if (marker is not IGraphNotification notification) continue;
            var flags = marker is INotificationOptions o ? o.Flags : NotificationFlags.None;
            var fire = (previous < marker.Time && marker.Time <= now)
                       || (retroactive && (flags & NotificationFlags.Retroactive) != 0 && marker.Time <= now);
            if (!fire) continue;
            if ((flags & NotificationFlags.TriggerOnce) != 0)
            {
                if (_firedOnce[i]) continue;
                _firedOnce[i] = true;
            }
            node.Graph.PushNotification(info.Output, node, notification);
        }
    }
}
