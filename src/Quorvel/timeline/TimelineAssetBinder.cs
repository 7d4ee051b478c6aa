using Engine.Content;
using Engine.Playables;

namespace Quorvel.Timeline;

/// <summary>One binding: a track and the scene object or component bound to it.</summary>
[AuthoredData]
public sealed class TimelineBind
{
    [Authored] public TimelineTrack? bindKey;
    [Authored] public object? bindObject;
    /// <summary>Content names the track by its name; loading finds the track in the binder's timeline.</summary>
    [Authored("track")] public string? trackName;
}

/// <summary>One exposed reference: an id made from a name and the object it names.</summary>
[AuthoredData]
public sealed class TimelineExposedReference
{
    [Authored] public int propertyName;
    [Authored] public object? propertyValue;
    /// <summary>Content names the reference; loading turns the name into its id.</summary>
    [Authored("name")] public string? name;
}

/// <summary>The binding table of one timeline; the graph's resolver while the graph is built.</summary>
[AuthoredData]
public sealed class TimelineAssetBinder : IExposedReferenceResolver, IAfterLoad
{
    [Authored] public TimelineDefinition? timeline;
    [Authored] public List<TimelineBind> bindings = new();
    [Authored] public List<TimelineExposedReference> exposedReferences = new();
    [Authored] public TimelineWrapMode extrapolationMode;

    /// <summary>Resolves the track names and reference names that content wrote; a name no track has is a content error.</summary>
    public void OnAfterLoad()
    {
        foreach (var r in exposedReferences)
            if (!string.IsNullOrEmpty(r.name)) r.propertyName = ExposedId.Of(r.name);
        foreach (var b in bindings)
        {
            if (string.IsNullOrEmpty(b.trackName)) continue;
            b.bindKey = null;
            if (timeline != null)
                foreach (var track in timeline.GetAllTracks())
                    if (string.Equals(track.Name, b.trackName, StringComparison.Ordinal)) { b.bindKey = track; break; }
            if (b.bindKey == null)
                throw new InvalidOperationException($"binding names the track \"{b.trackName}\", which timeline \"{timeline?.Name}\" does not have");
        }
    }

    public object? GetGenericBinding(TimelineTrack key)
    {
        foreach (var b in bindings)
            if (ReferenceEquals(b.bindKey, key)) return b.bindObject;
        return null;
    }

    public void SetGenericBinding(TimelineTrack track, object? bind)
    {
        foreach (var b in bindings)
        {
            if (!ReferenceEquals(b.bindKey, track)) continue;
            b.bindKey = track;
            b.bindObject = bind;
            return;
        }
        bindings.Add(new TimelineBind { bindKey = track, bindObject = bind });
    }

    public object? GetReferenceValue(int id, out bool idValid)
    {
        foreach (var r in exposedReferences)
        {
            if (r.propertyName != id) continue;
            idValid = true;
            return r.propertyValue;
        }
        idValid = false;
        return null;
    }

    /// <summary>Content's way in: binds <paramref name="obj"/> to every output track whose binding name is <paramref name="bindingName"/>.</summary>
    public int BindByName(string bindingName, object? obj)
    {
        if (timeline == null) return 0;
        var n = 0;
        foreach (var track in timeline.GetOutputTracks())
        {
            if (!string.Equals(track.BindingName, bindingName, StringComparison.Ordinal)) continue;
            SetGenericBinding(track, obj);
            n++;
        }
        return n;
    }

    /// <summary>Sets (or replaces) the exposed reference named <paramref name="name"/>.</summary>
    public void SetReference(string name, object? value)
    {
        var id = ExposedId.Of(name);
        foreach (var r in exposedReferences)
        {
            if (r.propertyName != id) continue;
            r.propertyValue = value;
            return;
        }
        exposedReferences.Add(new TimelineExposedReference { propertyName = id, propertyValue = value });
    }
}

/// <summary>A timeline kept in an asset of its own, so several directors can share it: a binder's timeline field may reference it.</summary>
public sealed class TimelineAsset : DataAsset, IWrappedAsset
{
    [Authored("timeline")] public TimelineDefinition? Timeline;

    object? IWrappedAsset.Content => Timeline;
}
