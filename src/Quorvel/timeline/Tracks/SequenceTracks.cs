/*
 * Lets a timeline drive nested timelines, and holds a clip that stops the graph it plays in. Both
 * sequence tracks use the same clip and behaviour, which turn a clip's progress into a nested
 * time; their mixers differ in the target, an engine director or the player of a TimelineDirector.
 * A mixer keeps the first usable binding and its duration, then sets the nested time and evaluates
 * it for clips that have weight. Stopping or destroying the graph releases the target. The pause
 * clip works alone, through its node's play and pause callbacks.
 */
using Engine.Content;
using Engine.Playables;
using Engine.Scene;

namespace Quorvel.Timeline;

/// <summary>A general-purpose track: takes any clip asset and mixes nothing; its clips act on their own.</summary>
public sealed class PlayableTrack : TimelineTrack
{
}

/// <summary>Scrubs a nested engine director's timeline by the progress of its clips.</summary>
public sealed class SequenceTrack : TimelineTrackBase
{
    /// <summary>Authoring preview only.</summary>
    public SequenceDirector? editorBinding;

    public override Type? ClipAssetType => typeof(SequenceClip);

    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount) =>
        CreateMixer<SequenceMixerBehaviour>(graph, inputCount, out _);
}

/// <summary>Scrubs a nested <see cref="TimelineDirector"/>'s player by the progress of its clips.</summary>
public sealed class TimelineDirectorSequenceTrack : TimelineTrackBase
{
    public override Type? ClipAssetType => typeof(SequenceClip);

    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount) =>
        CreateMixer<GraphSequenceMixerBehaviour>(graph, inputCount, out _);
}

public sealed class SequenceClip : TrackClipBase
{
    [Authored] public bool playBackwards;
    /// <summary>Authoring preview only.</summary>
    public object? EditorTrackBinding;

    public override GraphNode CreateClipNode(EvaluationGraph graph) => CreateBehaviourNode(graph, new SequenceBehaviour { playBackwards = playBackwards });
}

public sealed class SequenceBehaviour : ClipBehaviourBase
{
    public bool playBackwards;

    /// <summary>Where the nested timeline of <paramref name="timelineDuration"/> seconds stands for this clip at its node's time.</summary>
    internal double NestedTime(GraphNode clipNode, double timelineDuration)
    {
        // Progress maps onto the whole nested timeline, whatever the clip's length: for 8 s at
        // progress 0.25 this gives 2 s forwards and 6 s backwards.
        var p = TrackSupport.Progress(clipNode, ClipReference);
        return playBackwards ? timelineDuration * (1f - p) : timelineDuration * p;
    }

    internal static SequenceBehaviour Of(GraphNode input, int port, string? track) =>
        input.Behaviour as SequenceBehaviour
        ?? throw new InvalidCastException($"Input {port} of sequence track '{track}' is not a sequence clip.");
}

public sealed class SequenceMixerBehaviour : MixerBehaviourBase
{
    public SequenceDirector? director;
    public TimeUpdateMode defaultUpdateMethod;
    public double timelineDuration;

    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData)
    {
        if (info.EffectivePlayState == NodePlayState.Paused) return;
        if (userData is not SequenceDirector bound || bound.Timeline == null) return;
        // Captured once: reading the update mode again on a later frame would pick up the Manual
        // set below and lose the mode that Release has to give back.
        if (director == null)
        {
            defaultUpdateMethod = bound.TimeUpdateMode;
            director = bound;
            timelineDuration = bound.Duration;
        }
        for (var i = 0; i < node.InputCount; i++)
        {
            var input = node.GetInput(i);
            // Clips without weight leave the nested timeline where it is. When two overlap, both
            // are evaluated in turn and the later input decides the final time.
            if (input == null || node.GetInputWeight(i) <= 0f) continue;
            var b = SequenceBehaviour.Of(input, i, Track?.Name);
            // Manual is set before Play, so that the director takes its time from the clip and
            // does not advance by itself. After OnNodePause this branch starts it again.
            if (director.State != DirectorPlayState.Playing)
            {
                director.TimeUpdateMode = TimeUpdateMode.Manual;
                director.Play();
            }
            if (!director.IsGraphValid) director.RebuildGraph();
            director.Time = b.NestedTime(input, timelineDuration);
            director.Graph!.Evaluate(info.DeltaTime);
        }
    }

    public override void OnNodePause(GraphNode node, in FrameInfo info) => director?.Pause();

    public override void OnGraphStop(GraphNode node) => Release();
    public override void OnNodeDestroy(GraphNode node) => Release();

    private void Release()
    {
        var d = director;
        if (d == null) return;
        d.TimeUpdateMode = defaultUpdateMethod;
        // The validity check guards the access to the root node. A graph whose root is already
        // done is not stopped again.
        if (d.IsGraphValid && !d.Graph!.GetRootNode(0).IsDone) d.Stop();
    }
}

public sealed class GraphSequenceMixerBehaviour : MixerBehaviourBase
{
    public TimelineDirector? timelineDirector;
    public double timelineDuration;

    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData)
    {
        if (info.EffectivePlayState == NodePlayState.Paused) return;
        if (userData is not TimelineDirector bound || bound.timelineBinder.timeline == null) return;
        if (timelineDirector == null)
        {
            timelineDirector = bound;
            timelineDuration = bound.timelineBinder.timeline.Duration;
        }
        for (var i = 0; i < node.InputCount; i++)
        {
            var input = node.GetInput(i);
            if (input == null || node.GetInputWeight(i) <= 0f) continue;
            var b = SequenceBehaviour.Of(input, i, Track?.Name);
            // The nested player is never started: it is only set and evaluated.
            var player = timelineDirector.Player;
            // The time goes first, so that the evaluation shows the nested timeline where the clip
            // now stands.
            player.SetTime(b.NestedTime(input, timelineDuration));
            player.Evaluate(info.DeltaTime);
        }
    }

    public override void OnGraphStop(GraphNode node) => Release();
    public override void OnNodeDestroy(GraphNode node) => Release();

    private void Release()
    {
        var d = timelineDirector;
        // A destroyed director, or one whose timeline is gone, has no player to stop.
        if (d == null || d.IsDestroyed || d.timelineBinder.timeline == null) return;
        d.Player.Stop();
    }
}

/// <summary>A clip that stops the graph playing it when playback enters it, once per pass.</summary>
public sealed class PauseTimelineAsset : ClipAsset
{
    public override GraphNode CreateNode(EvaluationGraph graph, GameObject? owner) =>
        graph.CreateNode(new PauseTimelineBehaviour { CurrentGraph = graph }, 0);
}

public sealed class PauseTimelineBehaviour : NodeBehaviour
{
    public EvaluationGraph? CurrentGraph;
    /// <summary>
    /// While set, starting the graph again from inside the clip passes through instead of stopping
    /// at once.
    /// </summary>
    public bool isStopped;

    public void Reset() => isStopped = false;

    public override void OnNodeCreate(GraphNode node) => isStopped = false;

    public override void OnNodePlay(GraphNode node, in FrameInfo info)
    {
        if (isStopped) return;
        // The flag is set after Stop, so it ends up true even if stopping calls back into
        // OnNodePause.
        CurrentGraph?.Stop();
        isStopped = true;
    }

    public override void OnNodePause(GraphNode node, in FrameInfo info)
    {
        // A clip of no length is left at its end.
        var progress = node.Duration > 0 ? (float)(node.Time / node.Duration) : 1f;
        // Only leaving near the end arms the clip again. In a 2 s clip, a pause at 1.9 s gives
        // 0.95 and arms it; one at 0.1 s gives 0.05 and keeps the flag, so play can resume from
        // there.
        if (progress >= 0.9f) isStopped = false;
    }
}
