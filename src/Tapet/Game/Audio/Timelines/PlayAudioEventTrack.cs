using Engine.Content;
using Engine.Playables;
using Engine.Scene;
using Quorvel.Audio;
using Quorvel.Timeline;

namespace Tapet.Game.Audio.Timelines;

/// <summary>A timeline track whose clips play audio events: fired once per activation, or held while the clip has weight.</summary>
public sealed class PlayAudioEventTrack : TimelineTrackBase
{
    public override Type? ClipAssetType => typeof(PlayAudioEventClip);

    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount) =>
        graph.CreateNode(new PlayAudioEventMixerBehaviour(), inputCount);
}

/// <summary>One audio clip of the track; it carries its own authored behaviour template.</summary>
public sealed class PlayAudioEventClip : TrackClipBase
{
    [Authored] public PlayAudioEventBehaviour _template = new();

    /// <summary>The clip's node: a behaviour copied from the template.</summary>
    public GraphNode CreateScriptPlayable(EvaluationGraph graph) => CreateBehaviourNode(graph, _template.CopyForNode());

    public override GraphNode CreateClipNode(EvaluationGraph graph) => CreateScriptPlayable(graph);
}

/// <summary>The run-time copy of a clip's template, one per clip of a playing timeline.</summary>
[AuthoredData]
public sealed class PlayAudioEventBehaviour : ClipBehaviourBase
{
    [Authored] public AudioEventData? _eventData;
    [Authored] public bool _isTrigger = true;
    [Authored] public bool _stopWithTimeline;
    public AudioObject? _audioEvent;
    public bool _wasTriggered;

    internal PlayAudioEventBehaviour CopyForNode() => new()
    {
        _eventData = _eventData,
        _isTrigger = _isTrigger,
        _stopWithTimeline = _stopWithTimeline,
    };

    internal bool HasEvent => _eventData != null && !_eventData.IsDestroyed;

    /// <summary>True while it holds a handle whose voice plays.</summary>
    public bool IsPlaying => _audioEvent != null && _audioEvent.IsPlaying;

    /// <summary>The held handle's volume; nothing without a handle.</summary>
    public float Volume
    {
        set
        {
            if (_audioEvent != null) _audioEvent.Volume = value;
        }
    }

    public void Play()
    {
        if (_audioEvent != null) return;
        // A clip that holds no handle fires once per activation, whether or not it is marked a trigger.
        if ((_isTrigger || !_stopWithTimeline) && _wasTriggered) return;
        _wasTriggered = true;
        if (_stopWithTimeline)
        {
            _audioEvent = AudioManager.AcquireInstance(_eventData);
            _audioEvent.Play();
        }
        else
        {
            AudioManager.PlayOneShot(_eventData);
        }
    }

    public void Stop()
    {
        var handle = _audioEvent;
        if (handle == null) return;
        _audioEvent = null;
        if (handle.IsPlaying && _stopWithTimeline) handle.Stop(false);
        AudioManager.ReleaseInstance(handle, false);
    }

    public override void OnNodePlay(GraphNode node, in FrameInfo info)
    {
        if (IsPlaying) return;
        _wasTriggered = false;
        Stop();
    }

    public override void OnGraphStop(GraphNode node) => _wasTriggered = false;
}

/// <summary>The track's mixer: starts, follows and stops each clip's sound by its weight.</summary>
public sealed class PlayAudioEventMixerBehaviour : NodeBehaviour
{
    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData)
    {
        if (!(info.DeltaTime > 0f)) return;
        for (var i = 0; i < node.InputCount; i++)
        {
            var behaviour = node.GetInputBehaviour<PlayAudioEventBehaviour>(i);
            if (behaviour == null || !behaviour.HasEvent) continue;
            var weight = node.GetInputWeight(i);
            if (weight > 0f)
            {
                behaviour.Play();
                if (!behaviour._isTrigger && behaviour._audioEvent != null) behaviour.Volume = weight;
            }
            else if (!behaviour._isTrigger)
            {
                behaviour.Stop();
            }
        }
    }

    public override void OnNodePause(GraphNode node, in FrameInfo info) => StopAll(node);
    public override void OnGraphStop(GraphNode node) => StopAll(node);
    public override void OnNodeDestroy(GraphNode node) => StopAll(node);

    private static void StopAll(GraphNode node)
    {
        for (var i = 0; i < node.InputCount; i++)
            node.GetInputBehaviour<PlayAudioEventBehaviour>(i)?.Stop();
    }
}
