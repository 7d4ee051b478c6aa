using System.Numerics;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// The engine's animator: the target that skeletal players write poses through. Stream handles
/// bind a transform of the object's hierarchy, or a named value of one of its components; a
/// handle from before the last <see cref="Rebind"/> no longer writes.
/// </summary>
public sealed class Animator : Component
{
    private int _generation = 1;

    public bool ApplyRootMotion { get; set; }

    public TransformStreamHandle BindStreamTransform(Transform transform) => new(this, _generation, transform);

    /// <summary>A handle for the named value of the first component of <paramref name="componentType"/> on the transform; empty when it has none.</summary>
    public PropertyStreamHandle BindStreamProperty(Transform transform, Type componentType, string propertyName)
    {
        var components = transform.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !componentType.IsInstanceOfType(c)) continue;
            return new PropertyStreamHandle(this, _generation, c, AnimatedProperties.Find(c.GetType(), propertyName));
        }
        return default;
    }

    /// <summary>Drops every handle made so far.</summary>
    public void Rebind() => _generation++;

    public void UnbindAllStreamHandles() => _generation++;

    internal bool IsCurrent(int generation) => generation == _generation && !IsDestroyed;
}

/// <summary>Writes one transform's local placement.</summary>
public readonly struct TransformStreamHandle
{
    private readonly Animator? _animator;
    private readonly int _generation;
    private readonly Transform? _transform;

    internal TransformStreamHandle(Animator animator, int generation, Transform transform)
    {
        _animator = animator;
        _generation = generation;
        _transform = transform;
    }

    public bool IsValid => _transform != null && _animator != null && _animator.IsCurrent(_generation) && !_transform.GameObject.IsDestroyed;

    public void SetLocalTRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (!IsValid) throw new InvalidOperationException("The transform stream handle is not bound.");
        _transform!.SetLocalPositionRotationScale(position, rotation, scale);
    }
}

/// <summary>Writes one animated value of a component, as the type its registration accepts.</summary>
public readonly struct PropertyStreamHandle
{
    private readonly Animator? _animator;
    private readonly int _generation;
    private readonly Component? _target;
    private readonly AnimatedProperties.Entry? _entry;

    internal PropertyStreamHandle(Animator animator, int generation, Component target, AnimatedProperties.Entry? entry)
    {
        _animator = animator;
        _generation = generation;
        _target = target;
        _entry = entry;
    }

    private Component Target(Delegate? setter)
    {
        if (_target == null || _animator == null || !_animator.IsCurrent(_generation) || _target.IsDestroyed || setter == null)
            throw new InvalidOperationException("The property stream handle is not bound to a value of that type.");
        return _target;
    }

    public void SetFloat(float value)
    {
        var set = _entry?.SetFloat;
        var target = Target(set);
        set!(target, value);
    }

    public void SetInt(int value)
    {
        var set = _entry?.SetInt;
        var target = Target(set);
        set!(target, value);
    }

    public void SetBool(bool value)
    {
        var set = _entry?.SetBool;
        var target = Target(set);
        set!(target, value);
    }
}

/// <summary>
/// The closed table of component values clips may animate: per component type and value name,
/// the setters of the types it accepts. Nothing is found by reflection.
/// </summary>
public static class AnimatedProperties
{
    public sealed record Entry(Action<Component, float>? SetFloat, Action<Component, int>? SetInt, Action<Component, bool>? SetBool);

    private static readonly Dictionary<(Type, string), Entry> Table = new();

    static AnimatedProperties()
    {
        Register<Component>("enabled", setBool: static (c, v) => c.Enabled = v);
    }

    public static void Register<T>(string propertyName, Action<T, float>? setFloat = null, Action<T, int>? setInt = null, Action<T, bool>? setBool = null)
        where T : Component
    {
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        var entry = new Entry(
            setFloat == null ? null : (c, v) => setFloat((T)c, v),
            setInt == null ? null : (c, v) => setInt((T)c, v),
            setBool == null ? null : (c, v) => setBool((T)c, v));
        lock (Table) Table[(typeof(T), propertyName)] = entry;
    }

    /// <summary>The registration for the type or its nearest base type; none when there is none.</summary>
    public static Entry? Find(Type componentType, string propertyName)
    {
        lock (Table)
        {
            for (var t = componentType; t != null; t = t.BaseType)
                if (Table.TryGetValue((t, propertyName), out var e)) return e;
        }
        return null;
    }
}

internal static class AnimationTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Engine.Content.TypeRegistry.Register<Animator>();
}
