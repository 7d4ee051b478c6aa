/*
 * Runs the end of a timeline pass as a small state machine that PrepareFrame steps frame by frame.
 * Once the node is done, Playing becomes Completed; the next frame raises OnComplete and moves to
 * Stopping; the one after pauses or stops the graph and ends in Stopped. Loop instead rewinds both
 * nodes and plays on. The timeline is root 0 of the graph, kept in rootNode, and this node steers
 * its time and play state.
 */
using Engine.Playables;

namespace Quorvel.Timeline;

/// <summary>
/// The player's root playback node: decides at the end of a pass whether to hold the last
/// frame, loop or stop, and reports play, pause, stop and completion.
/// </summary>
public sealed class GraphPlaybackBehaviour : NodeBehaviour
{
    private GraphNode? rootNode;
    private GraphNode? selfNode;
    private PlaybackSessionState sessionState = PlaybackSessionState.Playing;
    private double duration;
    private double currentTime;

    public TimelineWrapMode WrapMode { get; set; }
    public GraphPlaybackState GraphState { get; private set; } = GraphPlaybackState.Stopped;
    /// <summary>Seconds to hold the timeline at 0 before it plays.</summary>
    public float InitialDelay { get; set; }

    public event Action? OnPause;
    public event Action? OnPlay;
    public event Action? OnStop;
    public event Action? OnComplete;

    internal PlaybackSessionState SessionState => sessionState;
    internal double CurrentTime => currentTime;

    public override void OnNodeCreate(GraphNode node)
    {
        selfNode = node;
        // Root 0 must already be the timeline here. Its duration is read only once, so a later
        // change to it goes unseen.
        rootNode = node.Graph.GetRootNode(0);
        duration = rootNode.Duration;
    }

    public override void OnGraphStart(GraphNode node)
    {
        GraphState = GraphPlaybackState.Playing;
        sessionState = PlaybackSessionState.Playing;
        OnPlay?.Invoke();
    }

    public override void OnGraphStop(GraphNode node)
    {
        // Raised before the state changes, so handlers still read the previous GraphState; OnPlay
        // is raised after its change.
        OnStop?.Invoke();
        GraphState = GraphPlaybackState.Stopped;
    }

    public override void OnNodePlay(GraphNode node, in FrameInfo info)
    {
        sessionState = PlaybackSessionState.Playing;
        GraphState = GraphPlaybackState.Playing;
        if (rootNode != null) node.SetTime(rootNode.Time);
    }

    public override void OnNodePause(GraphNode node, in FrameInfo info)
    {
        OnPause?.Invoke();
        GraphState = GraphPlaybackState.Paused;
    }

    public override void OnNodeDestroy(GraphNode node) => GraphState = GraphPlaybackState.Stopped;

    public override void PrepareFrame(GraphNode node, in FrameInfo info)
    {
        var root = rootNode;
        if (root == null || !root.IsValid) return;
        if (InitialDelay > 0f)
        {
            root.SetTime(0);
            node.SetTime(0);
            // With a delay of 0.5 and frames of 0.25, the second frame brings this to 0 and plays
            // the root, which is rewound on each frame until then.
            InitialDelay -= info.DeltaTime;
            if (InitialDelay <= 0f) root.Play();
            return;
        }

        var t = root.Time;
        currentTime = t;
        // Loops ahead of the end by assuming the next step is as long as the last: with a duration
        // of 10, going from 9.5 to 9.75 predicts 10 and rewinds now.
        if (WrapMode == TimelineWrapMode.Loop && t + (t - root.PreviousTime) >= duration)
        {
            CompletePass(node, root);
            return;
        }
        if (!node.IsDone)
        {
            sessionState = PlaybackSessionState.Playing;
            return;
        }
        switch (sessionState)
        {
            case PlaybackSessionState.Completed:
                CompletePass(node, root);
                break;
            case PlaybackSessionState.Stopping:
                Finalize(node, root);
                break;
            default:
                EvaluateLastFrame(node, root);
                break;
        }
    }

    private void CompletePass(GraphNode node, GraphNode root)
    {
        OnComplete?.Invoke();
        // A handler of OnComplete may have destroyed the node.
        if (!node.IsValid) return;
        if (WrapMode == TimelineWrapMode.Loop)
        {
            node.SetTime(0);
            root.SetTime(0);
            // The done flags are cleared along with the times, or the next frame could take the
            // pass as ended again.
            root.SetDone(false);
            node.SetDone(false);
            sessionState = PlaybackSessionState.Playing;
        }
        else
        {
            sessionState = PlaybackSessionState.Stopping;
        }
    }

    private void Finalize(GraphNode node, GraphNode root)
    {
        if (WrapMode == TimelineWrapMode.Hold)
        {
            node.Pause();
            root.Pause();
        }
        else
        {
            node.Graph.Stop();
        }
        sessionState = PlaybackSessionState.Stopped;
    }

    private void EvaluateLastFrame(GraphNode node, GraphNode root)
    {
        // None goes back to the frame at 0 before stopping, while Hold keeps the last one.
        if (WrapMode == TimelineWrapMode.None) root.SetTime(0);
        else if (WrapMode == TimelineWrapMode.Loop) CompletePass(node, root);
        sessionState = PlaybackSessionState.Completed;
    }
}
