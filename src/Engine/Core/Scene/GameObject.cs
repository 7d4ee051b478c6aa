/*
 * Holds an object's components and answers lookups on them, while lifecycle work is handed to the
 * World the object was built with. A change of active state, from SetActive or from a new parent,
 * is found by comparing ActiveInHierarchy before and after, and reaches the components through
 * World.PropagateActive. Destruction goes through the world too, which marks components Destroyed
 * before they leave the list, so lookups here skip marked ones.
 */
namespace Engine.Scene;

/// <summary>A node of the scene: a name, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null, World? world = null)
    {
        Name = name;
        World = world ?? World.Current;
        Transform = new Transform(this);
        // Registered as a root even when a parent is given: SetParent then calls
        // OnHierarchyChanged, which takes it out of the roots again.
        World.RegisterRoot(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public World World { get; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics and render layer index, 0..31.</summary>
    public int Layer { get; set; }
    /// <summary>Kept when scene states change; set for objects that must outlive their creator's scene.</summary>
    public bool Persistent { get; set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // One inactive ancestor makes the whole branch inactive; IsDestroyed is read for this
            // object alone.
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        // Under an inactive parent both readings are false, so only the flag changes and no
        // callback runs; the components are activated later, with the parent.
        var was = ActiveInHierarchy;
        _activeSelf = active;
        var now = ActiveInHierarchy;
        if (was != now) World.PropagateActive(this, now);
    }

    /// <summary>
    /// wasActive must be read before the parent link changes, as SetParent does. The roots are
    /// updated first, so enable and disable callbacks see the object in its new place.
    /// </summary>
    internal void OnHierarchyChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        World.OnReparented(this);
        if (wasActive != now) World.PropagateActive(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component made elsewhere (e.g. by a content template).</summary>
    public Component AddComponent(Component component)
    {
        if (component.GameObject != null) throw new InvalidOperationException("Component already attached.");
        component.GameObject = this;
        // Traits must be set before OnComponentAdded, which reads them to choose the step lists.
        // On an active object OnCreate and OnEnable can run inside that call, and GetComponent
        // already finds the component from there; OnStart waits for World.Update.
        component.Traits = ComponentTraits.Of(component.GetType());
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing, so the recursive search below can gather a whole tree in one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) results.Add(t);
    }

    /// <summary>On this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Depth-first, this object first; inactive descendants only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tested at each level, so an inactive child cuts off its own branch while its siblings
        // are still searched.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public override string ToString() => Name;

    /// <summary>Destroys at the end of the frame.</summary>
    public static void Destroy(GameObject? obj) => obj?.World.Destroy(obj);
    /// <summary>
    /// Takes effect before returning, callbacks included, where Destroy leaves the object usable
    /// until the queue is processed.
    /// </summary>
    public static void DestroyImmediate(GameObject? obj) => obj?.World.DestroyImmediate(obj);
    public static void Destroy(Component? component) => component?.GameObject.World.DestroyComponent(component);
}

public static class SceneExtensions
{
    /// <summary>Present and not destroyed.</summary>
    public static bool IsAlive(this GameObject? obj) => obj != null && !obj.IsDestroyed;
    public static bool IsAlive(this Component? c) => c != null && !c.Destroyed && !c.GameObject.IsDestroyed;
}
