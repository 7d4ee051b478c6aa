using Engine.Content;
using Engine.Diagnostics;
using Quorvel.AnimationStateMachine;

namespace Quorvel.Timeline;

/// <summary>
/// The closed set of operations that authored event listeners may call: each is registered per
/// receiver type under a name with its exact argument type, called without boxing. Operations
/// registered for animation events (<see cref="InvokeReceivers"/>) serve as well. A listener
/// naming anything else is logged once and skipped; names are never looked up by reflection.
/// </summary>
public static class TimelineOperationRegistry
{
    private readonly record struct Key(Type Receiver, string Name, Type? Argument);

    private static readonly Dictionary<Key, Delegate> Operations = new();

    /// <summary>An operation without argument.</summary>
    public static void Register<TReceiver>(string name, Action<TReceiver> operation) where TReceiver : class
    {
        ArgumentNullException.ThrowIfNull(operation);
        Action<object> call = r => operation((TReceiver)r);
        lock (Operations) Operations[new Key(typeof(TReceiver), name, null)] = call;
    }

    /// <summary>An operation taking one <typeparamref name="TArg"/>.</summary>
    public static void Register<TReceiver, TArg>(string name, Action<TReceiver, TArg> operation) where TReceiver : class
    {
        ArgumentNullException.ThrowIfNull(operation);
        Action<object, TArg> call = (r, a) => operation((TReceiver)r, a);
        lock (Operations) Operations[new Key(typeof(TReceiver), name, typeof(TArg))] = call;
    }

    /// <summary>The operation for <paramref name="receiverType"/> or its nearest base type with that name and argument type.</summary>
    public static Delegate? Find(Type receiverType, string name, Type? argument)
    {
        lock (Operations)
        {
            for (var t = receiverType; t != null; t = t.BaseType)
                if (Operations.TryGetValue(new Key(t, name, argument), out var d)) return d;
        }
        return null;
    }
}

/// <summary>One authored listener: a receiver object and the name of a registered operation of its type.</summary>
[AuthoredData]
public sealed class TimelineEventListener
{
    [Authored] public object? target;
    [Authored] public string? operation;

    private Delegate? _resolved;
    private object? _resolvedFor;
    private bool _reported;

    internal Delegate? Resolve(Type? argument)
    {
        if (target == null || string.IsNullOrEmpty(operation)) return null;
        if (ReferenceEquals(_resolvedFor, target)) return _resolved;
        _resolvedFor = target;
        _resolved = TimelineOperationRegistry.Find(target.GetType(), operation, argument);
        return _resolved;
    }

    internal void Call()
    {
        if (Resolve(null) is Action<object> call) call(target!);
        else if (target != null && !string.IsNullOrEmpty(operation) && !InvokeReceivers.TryInvoke(target, operation, Type.EmptyTypes, Array.Empty<object?>())) Report(null);
    }

    internal void Call<T>(T value)
    {
        if (Resolve(typeof(T)) is Action<object, T> call) call(target!, value);
        else if (target != null && !string.IsNullOrEmpty(operation) && !InvokeReceivers.TryInvoke(target, operation, [typeof(T)], [value])) Report(typeof(T));
    }

    private void Report(Type? argument)
    {
        if (_reported) return;
        _reported = true;
        Log.Warning($"Timeline event listener: {target!.GetType().FullName} has no operation \"{operation}\" taking {argument?.Name ?? "no argument"}; skipped.");
    }
}

/// <summary>An event without argument: authored listeners, then listeners added by code, in order.</summary>
[AuthoredData]
public sealed class TimelineEvent
{
    [Authored] public List<TimelineEventListener> persistentListeners = new();
    private Action[] _added = Array.Empty<Action>();

    public void AddListener(Action listener) => _added = [.. _added, listener];

    public void RemoveListener(Action listener)
    {
        var i = Array.LastIndexOf(_added, listener);
        if (i < 0) return;
        var copy = new List<Action>(_added);
        copy.RemoveAt(i);
        _added = copy.ToArray();
    }

    public void Invoke()
    {
        for (var i = 0; i < persistentListeners.Count; i++) persistentListeners[i].Call();
        var added = _added;
        for (var i = 0; i < added.Length; i++) added[i]();
    }
}

/// <summary>An event with one argument: authored listeners, then listeners added by code, in order.</summary>
[AuthoredData]
public abstract class TimelineEvent<T>
{
    [Authored] public List<TimelineEventListener> persistentListeners = new();
    private Action<T>[] _added = Array.Empty<Action<T>>();

    public void AddListener(Action<T> listener) => _added = [.. _added, listener];

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.LastIndexOf(_added, listener);
        if (i < 0) return;
        var copy = new List<Action<T>>(_added);
        copy.RemoveAt(i);
        _added = copy.ToArray();
    }

    public void Invoke(T value)
    {
        for (var i = 0; i < persistentListeners.Count; i++) persistentListeners[i].Call(value);
        var added = _added;
        for (var i = 0; i < added.Length; i++) added[i](value);
    }
}

[AuthoredData] public sealed class FloatEvent : TimelineEvent<float> { }
[AuthoredData] public sealed class IntEvent : TimelineEvent<int> { }
[AuthoredData] public sealed class ObjectEvent : TimelineEvent<object?> { }
[AuthoredData] public sealed class StringEvent : TimelineEvent<string?> { }
[AuthoredData] public sealed class BoolEvent : TimelineEvent<bool> { }
