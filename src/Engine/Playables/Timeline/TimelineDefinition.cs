namespace Engine.Playables;

/// <summary>
/// An authored timeline: root tracks (group tracks nest others), their clips and markers.
/// Output tracks are all non-group tracks, depth first in authored order; each one gets one
/// output of the graph built from the timeline, with the same index.
/// </summary>
public sealed class TimelineDefinition
{
    private readonly List<TimelineTrack> _tracks = new();

    public TimelineDefinition(string name = "Timeline") => Name = name;

    public string Name { get; set; }
    /// <summary>A fixed length; when unset the duration is where the last clip or marker ends.</summary>
    public double? FixedDuration { get; set; }
    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<TimelineTrack> RootTracks => _tracks;

    /// <summary>Seconds; 0 once the asset is destroyed or unloaded.</summary>
    public double Duration
    {
        get
        {
            if (IsDestroyed) return 0;
            if (FixedDuration is { } fixedDuration) return fixedDuration;
            var end = 0.0;
            foreach (var t in _tracks) end = Math.Max(end, t.ContentEnd());
            return end;
        }
    }

    /// <summary>Unloads the asset: players built from it keep their graphs but see a duration of 0.</summary>
    public void Destroy() => IsDestroyed = true;

    public T AddTrack<T>(T track) where T : TimelineTrack
    {
        if (track.Timeline != null) throw new InvalidOperationException($"Track '{track.Name}' already belongs to a timeline.");
        track.Attach(this, null);
        _tracks.Add(track);
        return track;
    }

    public T CreateTrack<T>(string name) where T : TimelineTrack, new() => AddTrack(new T { Name = name });

    public List<TimelineTrack> GetOutputTracks()
    {
        var list = new List<TimelineTrack>();
        GetOutputTracks(list);
        return list;
    }

    public void GetOutputTracks(List<TimelineTrack> results)
    {
        foreach (var t in _tracks) t.CollectOutputs(results);
    }

    /// <summary>Every track, groups included, depth first.</summary>
    public IEnumerable<TimelineTrack> GetAllTracks()
    {
        var stack = new Stack<TimelineTrack>();
        for (var i = _tracks.Count - 1; i >= 0; i--) stack.Push(_tracks[i]);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            for (var i = t.Children.Count - 1; i >= 0; i--) stack.Push(t.Children[i]);
        }
    }

    public override string ToString() => Name;
}
