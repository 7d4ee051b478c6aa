using Engine.Scene;

namespace Engine.Content;

public static partial class ObjectTemplate
{
    private static readonly Dictionary<GameObject, GameObject> Prepared = new(ReferenceEqualityComparer.Instance);
    private static GameObject? _preparedHolder;

    /// <summary>
    /// Copies <paramref name="template"/> now, ahead of its use, into an inactive holder of the
    /// current world, so that the next <see cref="Instantiate(GameObject, Transform?)"/> of it only
    /// moves that copy into place: a big template's copying is paid on a frame chosen by the caller.
    /// The copy is the same as a fresh one: its components hear OnCreate/OnEnable only when it is
    /// handed over. One copy per template: returns the one waiting, made now or before.
    /// </summary>
    public static GameObject Prepare(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new InvalidOperationException($"Cannot prepare destroyed object '{template.Name}'.");
        DropStale();
        if (Prepared.TryGetValue(template, out var waiting)) return waiting;
        var holder = PreparedHolder();
        var copy = Copy(template, holder.Transform, holder.World);
        Prepared[template] = copy;
        return copy;
    }

    /// <summary>Whether a prepared copy of the template is waiting.</summary>
    public static bool IsPrepared(GameObject template)
    {
        DropStale();
        return Prepared.ContainsKey(template);
    }

    /// <summary>Destroys every waiting copy (a world reset, a test).</summary>
    public static void DiscardPrepared()
    {
        foreach (var copy in Prepared.Values)
            if (!copy.IsDestroyed) copy.World.DestroyImmediate(copy);
        Prepared.Clear();
    }

    private static GameObject? TakePrepared(GameObject original, Transform? parent, World world)
    {
        if (Prepared.Count == 0) return null;
        DropStale();
        if (!Prepared.TryGetValue(original, out var copy) || copy.World != world) return null;
        Prepared.Remove(original);
        // Leaving the inactive holder is what activates the copy, as the last step of a fresh copy does.
        copy.Transform.SetParent(parent, false);
        return copy;
    }

    private static GameObject PreparedHolder()
    {
        var world = World.Current;
        if (_preparedHolder == null || _preparedHolder.IsDestroyed || _preparedHolder.World != world)
        {
            _preparedHolder = new GameObject("Prepared", null, world) { Persistent = true };
            _preparedHolder.SetActive(false);
        }
        return _preparedHolder;
    }

    /// <summary>Copies whose template was unloaded, or that were destroyed with their world, are let go.</summary>
    private static void DropStale()
    {
        if (Prepared.Count == 0) return;
        List<GameObject>? stale = null;
        foreach (var (template, copy) in Prepared)
            if (template.IsDestroyed || copy.IsDestroyed || copy.World != World.Current) (stale ??= new()).Add(template);
        if (stale == null) return;
        foreach (var template in stale)
        {
            var copy = Prepared[template];
            Prepared.Remove(template);
            if (!copy.IsDestroyed) copy.World.DestroyImmediate(copy);
        }
    }
}
