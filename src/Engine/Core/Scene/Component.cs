using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. Override the callbacks you need; the world calls
/// only those a type overrides. Every callback is caught and logged on its own.
/// Order on a new, active object: OnCreate, OnEnable, then OnStart before its first OnUpdate.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;

    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal ComponentTraits Traits = null!;

    /// <summary>True once destroyed; a destroyed component receives no more callbacks.</summary>
    public bool IsDestroyed => Destroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.World.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !Destroyed && _enabled && GameObject.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}

/// <summary>Which callbacks a component type overrides; computed once per type.</summary>
internal sealed class ComponentTraits
{
    private static readonly Dictionary<Type, ComponentTraits> Cache = new();

    public bool HasUpdate;
    public bool HasLateUpdate;
    public bool HasStart;
    public bool HasPause;
    public bool HasFocus;
    public bool HasQuit;
    /// <summary>The type's name for the hang breadcrumb.</summary>
    public nint Crumb;

    public static ComponentTraits Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var t)) return t;
            t = new ComponentTraits
            {
                HasUpdate = Overrides(type, nameof(Component.OnUpdate)),
                HasLateUpdate = Overrides(type, nameof(Component.OnLateUpdate)),
                HasStart = Overrides(type, nameof(Component.OnStart)),
                HasPause = Overrides(type, nameof(Component.OnApplicationPause)),
                HasFocus = Overrides(type, nameof(Component.OnApplicationFocus)),
                HasQuit = Overrides(type, nameof(Component.OnApplicationQuit)),
                Crumb = Engine.Diagnostics.Breadcrumb.Name(type.FullName ?? type.Name),
            };
            Cache[type] = t;
            return t;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        // Match the callback's own signature, so an overload of the same name (OnUpdate(dt, ...)) is not ambiguous.
        var signature = Array.ConvertAll(typeof(Component).GetMethod(method, flags)!.GetParameters(), p => p.ParameterType);
        var m = type.GetMethod(method, flags, null, signature, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

internal static class SafeCall
{
    public static void Run(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
