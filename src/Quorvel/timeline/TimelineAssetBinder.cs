using Engine.Content;
using Engine.Playables;

namespace Quorvel.Timeline;

/// <summary>One binding: a track and the scene object or component bound to it.</summary>
[AuthoredData]
public sealed class TimelineBind
{
    [Authored] public TimelineTrack? bindKey;
    [Authored] public object? bindObject;
}

/// <summary>One exposed reference: an id made from a name and the object it names.</summary>
[AuthoredData]
public sealed class TimelineExposedReference
{
    [Authored] public int propertyName;
    [Authored] public object? propertyValue;
}

/// <summary>The binding table of one timeline; the graph's resolver while the graph is built.</summary>
[AuthoredData]
public sealed class TimelineAssetBinder : IExposedReferenceResolver
{
    [Authored] public TimelineDefinition? timeline;
    [Authored] public List<TimelineBind> bindings = new();
    [Authored] public List<TimelineExposedReference> exposedReferences = new();
    [Authored] public TimelineWrapMode extrapolationMode;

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
