using Engine.Content;
using Engine.Scene;

namespace Engine.Playables;

/// <summary>
/// Base of every track. A track has a name, child tracks, clips, and the name of the binding
/// it expects. At graph build it makes one mixer node with one input per clip, and one node
/// per clip through <see cref="CreateClipNode"/>.
/// </summary>
public abstract class TimelineTrack
{
    private readonly List<TimelineTrack> _children = new();
    private readonly List<TimelineClip> _clips = new();

    public string Name { get; set; } = "";
    /// <summary>The name content binds an object to this track by (see the binding tables).</summary>
    public string? BindingName { get; set; }
    public bool Muted { get; set; }
    public TimelineDefinition? Timeline { get; private set; }
    public TimelineTrack? Parent { get; private set; }
    public IReadOnlyList<TimelineTrack> Children => _children;
    public IReadOnlyList<TimelineClip> Clips => _clips;

    /// <summary>Group tracks only hold other tracks; they have no output.</summary>
    public virtual bool IsGroup => false;
    public virtual OutputKind OutputKind => OutputKind.Script;
    /// <summary>The clip asset type this track takes; null takes any.</summary>
    public virtual Type? ClipAssetType => null;
    /// <summary>Length a clip made on the track by authoring gets.</summary>
    public virtual double DefaultClipDuration => 5.0;

    internal void Attach(TimelineDefinition timeline, TimelineTrack? parent)
    {
        Timeline = timeline;
        Parent = parent;
        foreach (var c in _children) c.Attach(timeline, this);
    }

    public T AddChild<T>(T track) where T : TimelineTrack
    {
        if (track.Timeline != null || track.Parent != null) throw new InvalidOperationException($"Track '{track.Name}' already has a parent.");
        _children.Add(track);
        if (Timeline != null) track.Attach(Timeline, this);
        else track.Parent = this;
        return track;
    }

    /// <summary>Adds a clip as authored (placement given); no authoring hook runs.</summary>
    public TimelineClip AddClip(ClipAsset asset, double start, double duration, string? displayName = null)
    {
        var clip = new TimelineClip(this)
        {
            Asset = asset,
            Start = start,
            Duration = duration,
            DisplayName = displayName ?? asset?.GetType().Name ?? "Clip",
        };
        _clips.Add(clip);
        return clip;
    }

    /// <summary>Authoring: a new clip after the last one, shaped by the track's clip-created hook.</summary>
    public TimelineClip CreateClip(ClipAsset asset)
    {
        var start = 0.0;
        foreach (var c in _clips) start = Math.Max(start, c.End);
        var clip = new TimelineClip(this)
        {
            Asset = asset,
            Start = start,
            Duration = DefaultClipDuration,
            DisplayName = asset.GetType().Name,
        };
        OnClipCreated(clip);
        _clips.Add(clip);
        return clip;
    }

    public T CreateClip<T>() where T : ClipAsset, new() => (T)CreateClip(new T()).Asset!;

    public bool RemoveClip(TimelineClip clip) => _clips.Remove(clip);

    /// <summary>Authoring hook: a clip was created on this track.</summary>
    protected virtual void OnClipCreated(TimelineClip clip) { }

    /// <summary>The track's mixer node with <paramref name="inputCount"/> inputs.</summary>
    public virtual GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount) =>
        graph.CreateNode(null, inputCount);

    /// <summary>The node of one clip; by default the clip asset makes it.</summary>
    public virtual GraphNode CreateClipNode(EvaluationGraph graph, GameObject? owner, TimelineClip clip)
    {
        if (clip.Asset == null) throw new NullReferenceException($"Clip '{clip.DisplayName}' on track '{Name}' has no asset.");
        return clip.Asset.CreateNode(graph, owner);
    }

    internal virtual double ContentEnd()
    {
        var end = 0.0;
        foreach (var c in _clips) end = Math.Max(end, c.End);
        foreach (var t in _children) end = Math.Max(end, t.ContentEnd());
        return end;
    }

    internal void CollectOutputs(List<TimelineTrack> results)
    {
        if (!IsGroup) results.Add(this);
        foreach (var c in _children) c.CollectOutputs(results);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>A folder of tracks.</summary>
public sealed class GroupTrack : TimelineTrack
{
    public override bool IsGroup => true;
}

/// <summary>A track of markers; its node delivers them as notifications on output 0 and its own output.</summary>
public class MarkerTrack : TimelineTrack
{
    private readonly List<TimelineMarker> _markers = new();

    public IReadOnlyList<TimelineMarker> Markers => _markers;

    public T AddMarker<T>(T marker) where T : TimelineMarker
    {
        if (marker.Track != null) throw new InvalidOperationException($"Marker '{marker.Name}' already belongs to a track.");
        marker.Track = this;
        _markers.Add(marker);
        return marker;
    }

    public T CreateMarker<T>(string name, double time) where T : TimelineMarker, new() =>
        AddMarker(new T { Name = name, Time = time });

    internal override double ContentEnd()
    {
        var end = base.ContentEnd();
        foreach (var m in _markers) end = Math.Max(end, m.Time);
        return end;
    }
}

/// <summary>A point on a marker track.</summary>
public abstract class TimelineMarker
{
    /// <summary>The marker asset's name.</summary>
    [Authored("name")] public string Name { get; set; } = "";
    [Authored("time")] public double Time { get; set; }
    public MarkerTrack? Track { get; internal set; }

    /// <summary>Markers looked up by name must be unique within their timeline.</summary>
    public virtual bool RequiresUniqueName => false;

    public override string ToString() => $"{Name} @ {Time}";
}
