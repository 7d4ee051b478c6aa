/*
 * Changes the course of playback with two kinds of timeline track: one sends time back to a clip's
 * start, the other fires events as clips become active. In both, the track creates a mixer node,
 * each clip supplies an input node with a behaviour, and the mixer's ProcessFrame walks the inputs
 * and acts on their weights. State of a play, such as jump counters and triggered flags, lives on
 * the behaviours and not on the clip assets. The loop mixer relies on OnGraphStart to find the
 * object whose time it moves.
 */
using Engine.Content;
using Engine.Playables;
using Engine.Scene;

namespace Quorvel.Timeline;

// ---------------------------------------------------------------- loop

/// <summary>Repeats stretches of its timeline: each clip sends playback back to its start a set number of times per play.</summary>
public sealed class LoopTrack : TimelineTrackBase
{
    public override Type? ClipAssetType => typeof(LoopTrackClip);

    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount) =>
        CreateMixer<LoopTrackMixerBehaviour>(graph, inputCount, out _);
}

/// <summary>
/// With repeat at 2 the stretch plays three times: the first pass and two jumps back. At 0 the clip
/// makes no jump.
/// </summary>
public sealed class LoopTrackClip : TrackClipBase
{
    /// <summary>Jumps back per play; negative repeats without end.</summary>
    [Authored] public int repeat;

    public override ClipCaps ClipCaps => ClipCaps.None;

    public override GraphNode CreateClipNode(EvaluationGraph graph) => CreateBehaviourNode(graph, new LoopTrackBehaviour { repeat = repeat });
}

public sealed class LoopTrackBehaviour : ClipBehaviourBase
{
    public int repeat;
    /// <summary>
    /// Set by the mixer once the clip has weight; it lets the clip still jump when one long frame
    /// carries time past its end.
    /// </summary>
    public bool wasPlaying;
    /// <summary>Jumps this clip made since the graph started.</summary>
    public int counter;

    public override void OnGraphStart(GraphNode node) => counter = 0;
}

public sealed class LoopTrackMixerBehaviour : MixerBehaviourBase
{
    public SequenceDirector? director;
    public TimelineGraphController? graphController;
    /// <summary>Jumps made by every clip of the track since the graph started.</summary>
    public int counter;

    public override void OnNodeCreate(GraphNode node) => counter = 0;

    /// <summary>
    /// The resolver may be either kind, and a failed cast leaves that field null. This must run
    /// before ProcessFrame, which does nothing while both are null.
    /// </summary>
    public override void OnGraphStart(GraphNode node)
    {
        var resolver = node.Graph.Resolver;
        graphController = resolver as TimelineGraphController;
        director = resolver as SequenceDirector;
        counter = 0;
    }

    /// <summary>
    /// The controller is asked before the director, in the same order as SetGraphTime, so a jump is
    /// written to the clock it was measured on.
    /// </summary>
    public double GetGraphTime() => graphController != null ? graphController.GetTime() : director?.Time ?? 0;

    public void SetGraphTime(double time)
    {
        if (graphController != null) graphController.SetTime(time);
        else if (director != null) director.Time = time;
    }

    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData)
    {
        // Without a player or a director there is no time to read or set.
        if (graphController == null && director == null) return;
        for (var i = 0; i < node.InputCount; i++)
        {
            var input = node.GetInput(i);
            if (input == null) continue;
            var b = input.Behaviour as LoopTrackBehaviour
                ?? throw new InvalidCastException($"Input {i} of loop track '{Track?.Name}' is not a loop clip.");
            var w = node.GetInputWeight(i);
            // A seek out of the clip must not pass for an overrun of its end, so the flag is
            // dropped and no jump follows.
            if (w <= 0f && info.Seeked)
            {
                b.wasPlaying = false;
                continue;
            }
            if (w <= 0f && !b.wasPlaying) continue;
            // Still set on the frame that overshot the clip's end without a seek.
            b.wasPlaying = true;
            // A negative repeat skips this limit. The clip's own counter is compared, not the
            // mixer's, so clips on one track use up their repeats separately.
            if (b.repeat >= 0 && b.counter >= b.repeat) continue;
            var clip = b.ClipReference;
            if (clip == null) continue;
            var now = GetGraphTime();
            var dt = info.DeltaTime;
            // Jumps up to two steps early, so that time need not run past the end first. With an
            // end at 5 s and a step of 0.1 s, 4.7 gives 4.9 and waits, while 4.85 gives 5.05 and
            // jumps.
            if (now + (dt + dt) < clip.EndTime) continue;
            counter++;
            b.counter++;
            var start = clip.StartTime;
            node.SetTime(start);
            input.SetTime(start);
            SetGraphTime(start);
        }
    }
}

// ---------------------------------------------------------------- events

/// <summary>Fires an authored event each time one of its clips becomes active.</summary>
public sealed class EventsTrack : TimelineTrack
{
    public override Type? ClipAssetType => typeof(EventsTrackClip);

    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount) =>
        graph.CreateNode(new EventsTrackMixerBehaviour(), inputCount);

    public override GraphNode CreateClipNode(EvaluationGraph graph, GameObject? owner, TimelineClip clip)
    {
        if (clip.Asset is TrackClipBase asset) asset.parentClip = clip;
        return base.CreateClipNode(graph, owner, clip);
    }
}

public sealed class EventsTrackClip : TrackClipBase
{
    [Authored] public EventsTrackBehaviour eventsTrackBehaviour = new();

    public override GraphNode CreateClipNode(EvaluationGraph graph) => CreateBehaviourNode(graph, eventsTrackBehaviour.CopyForNode());
}

[AuthoredData]
public sealed class EventsTrackBehaviour : ClipBehaviourBase
{
    [Authored] public EventBaseConfig? trackEvent;
    [Authored] public int intParam;
    [Authored] public float floatParam;
    [Authored] public object? objectParam;
    [Authored] public string? stringParam;
    /// <summary>This clip's event fired since it last became active.</summary>
    public bool triggered;

    /// <summary>
    /// Gives each node its own triggered flag, which starts false because it is left out here. The
    /// config and the object parameter are still shared with the asset.
    /// </summary>
    internal EventsTrackBehaviour CopyForNode() => new()
    {
        trackEvent = trackEvent,
        intParam = intParam,
        floatParam = floatParam,
        objectParam = objectParam,
        stringParam = stringParam,
    };

    /// <summary>
    /// The config's type picks the argument: a float config with floatParam at 2.5 invokes its
    /// listeners with 2.5 and ignores the other parameters. Without a config no case matches and
    /// nothing happens.
    /// </summary>
    public void Fire()
    {
        switch (trackEvent)
        {
            case EventConfig c: c.eventTrigger.Invoke(); break;
            case EventFloatConfig c: c.eventTrigger.Invoke(floatParam); break;
            case EventIntConfig c: c.eventTrigger.Invoke(intParam); break;
            case EventObjectConfig c: c.eventTrigger.Invoke(objectParam); break;
            case EventStringConfig c: c.eventTrigger.Invoke(stringParam); break;
        }
    }

    public override void OnGraphStop(GraphNode node) => triggered = false;
    public override void OnNodeDestroy(GraphNode node) => triggered = false;
}

public sealed class EventsTrackMixerBehaviour : NodeBehaviour
{
    /// <summary>Some clip of the track has fired and is still active.</summary>
    public bool triggered;

    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData)
    {
        // The evaluation a player makes after stopping is not a play: nothing fires then.
        var playing = info.EffectivePlayState == NodePlayState.Playing;
        var any = false;
        for (var i = 0; i < node.InputCount; i++)
        {
            var input = node.GetInput(i);
            if (input == null) continue;
            var b = input.Behaviour as EventsTrackBehaviour
                ?? throw new InvalidCastException($"Input {i} of an events track is not an events clip.");
            if (node.GetInputWeight(i) <= 0f)
            {
                // Losing its weight arms the clip again, so entering it once more, for instance
                // after a loop, fires again.
                b.triggered = false;
                continue;
            }
            // A clip entered while not playing is left unmarked, so it fires on the first playing
            // frame if it still has weight then.
            if (!b.triggered && playing)
            {
                // Marked before firing, so a listener that throws or causes another evaluation
                // does not make the event fire twice.
                b.triggered = true;
                b.Fire();
            }
            any |= b.triggered;
        }
        triggered = any;
    }

    public override void OnGraphStop(GraphNode node) => Clear(node);
    public override void OnNodeDestroy(GraphNode node) => Clear(node);

    /// <summary>
    /// The clips' flags are cleared along with the mixer's, so that the next play can fire their
    /// events again.
    /// </summary>
    private void Clear(GraphNode node)
    {
        triggered = false;
        for (var i = 0; i < node.InputCount; i++)
        {
            var b = node.GetInputBehaviour<EventsTrackBehaviour>(i);
            if (b != null) b.triggered = false;
        }
    }
}

/// <summary>Base of the event configuration assets; their listeners are authored on the asset and shared.</summary>
public abstract class EventBaseConfig : DataAsset
{
    public const string EventsMenuName = "Quorvel/Timeline/Events/";
}

/// <summary>
/// Invokes its listeners with no argument; the other configs pass the clip parameter that matches
/// their type.
/// </summary>
public sealed class EventConfig : EventBaseConfig
{
    [Authored] public TimelineEvent eventTrigger = new();
}

public sealed class EventFloatConfig : EventBaseConfig
{
    [Authored] public FloatEvent eventTrigger = new();
}

public sealed class EventIntConfig : EventBaseConfig
{
    [Authored] public IntEvent eventTrigger = new();
}

public sealed class EventObjectConfig : EventBaseConfig
{
    [Authored] public ObjectEvent eventTrigger = new();
}

public sealed class EventStringConfig : EventBaseConfig
{
    [Authored] public StringEvent eventTrigger = new();
}
