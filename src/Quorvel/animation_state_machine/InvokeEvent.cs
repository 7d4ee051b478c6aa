/*
 * Turns calls stored as data into calls on live objects. An InvokeEvent converts its
 * InvokeParameter entries into two parallel arrays, types and values, keeps them, and offers them
 * to the receivers in a list. InvokeReceivers picks the handler by the receiver's class, the
 * operation name and the exact argument types, so a handler must be added with Register before an
 * event can reach it. A receiver that is null, destroyed or without a matching handler yields
 * false, and the remaining ones are still tried.
 */
using System.Numerics;
using Engine.Content;
using Engine.Scene;

namespace Quorvel.AnimationStateMachine;

public enum InvokeParameterType
{
    SByte = 0, Byte = 1, Int16 = 2, UInt16 = 3, Int = 4, UInt = 5, Int64 = 6, UInt64 = 7, Bool = 8,
    Float = 9, Double = 10, Vector2 = 11, Vector3 = 12, Vector4 = 13, Color = 14, Quaternion = 15,
    Rectangle = 16, String = 17, Object = 18,
}

/// <summary>A rectangle argument (x, y, width, height).</summary>
public readonly record struct EventRect(float X, float Y, float Width, float Height);

/// <summary>One typed argument of an authored event; only the field its type selects is used.</summary>
[AuthoredData]
public struct InvokeParameter
{
    /// <summary>
    /// Selects the field that GetValue reads: integers and Bool use _i, Float and Double use _d,
    /// Vector2 through Rectangle use _v, String uses _s and Object uses _o.
    /// </summary>
    [Authored] public InvokeParameterType _type;
    [Authored] public long _i;
    [Authored] public double _d;
    [Authored] public Vector4 _v;
    [Authored] public string? _s;
    [Authored] public object? _o;

    public readonly InvokeParameterType Type => _type;

    /// <summary>
    /// The result must equal the type given to Register, as no conversion is tried later. An Object
    /// argument reports typeof(object) whatever _o holds, so its handler has to be registered with
    /// object.
    /// </summary>
    public readonly Type GetValueType() => _type switch
    {
        InvokeParameterType.SByte => typeof(sbyte),
        InvokeParameterType.Byte => typeof(byte),
        InvokeParameterType.Int16 => typeof(short),
        InvokeParameterType.UInt16 => typeof(ushort),
        InvokeParameterType.Int => typeof(int),
        InvokeParameterType.UInt => typeof(uint),
        InvokeParameterType.Int64 => typeof(long),
        InvokeParameterType.UInt64 => typeof(ulong),
        InvokeParameterType.Bool => typeof(bool),
        InvokeParameterType.Float => typeof(float),
        InvokeParameterType.Double => typeof(double),
        InvokeParameterType.Vector2 => typeof(Vector2),
        InvokeParameterType.Vector3 => typeof(Vector3),
        InvokeParameterType.Vector4 => typeof(Vector4),
        InvokeParameterType.Color => typeof(Engine.Color),
        InvokeParameterType.Quaternion => typeof(Quaternion),
        InvokeParameterType.Rectangle => typeof(EventRect),
        InvokeParameterType.String => typeof(string),
        InvokeParameterType.Object => typeof(object),
        _ => throw new InvalidOperationException("Invalid type"),
    };

    /// <summary>
    /// Integer conversions run in a checked context, so a stored number that does not fit its type
    /// throws OverflowException instead of wrapping.
    /// </summary>
    public readonly object? GetValue()
    {
        checked
        {
            switch (_type)
            {
                case InvokeParameterType.SByte: return (sbyte)_i;
                // The bits are first viewed as unsigned, then narrowed with a check: 200 passes,
                // 300 throws, and -1 becomes 18446744073709551615 and throws too.
                case InvokeParameterType.Byte: return (byte)unchecked((ulong)_i);
                case InvokeParameterType.Int16: return (short)_i;
                case InvokeParameterType.UInt16: return (ushort)unchecked((ulong)_i);
                case InvokeParameterType.Int: return (int)_i;
                case InvokeParameterType.UInt: return (uint)unchecked((ulong)_i);
                case InvokeParameterType.Int64: return _i;
                // Keeps all 64 bits, which lets a long field carry the upper half of the ulong
                // range as negative numbers.
                case InvokeParameterType.UInt64: return unchecked((ulong)_i);
                case InvokeParameterType.Bool: return _i != 0;
                case InvokeParameterType.Float:
                    var f = (float)_d;
                    // A checked context does not cover double to float, where 1e39 silently
                    // becomes infinity, so that case is tested by hand. An infinity or NaN already
                    // stored in _d passes through.
                    if (double.IsFinite(_d) && float.IsInfinity(f))
                        throw new OverflowException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                            "{0} would convert into float +/- infinity ({1})", _d, f));
                    return f;
                case InvokeParameterType.Double: return _d;
                case InvokeParameterType.Vector2: return new Vector2(_v.X, _v.Y);
                case InvokeParameterType.Vector3: return new Vector3(_v.X, _v.Y, _v.Z);
                case InvokeParameterType.Vector4: return _v;
                case InvokeParameterType.Color: return new Engine.Color(_v.X, _v.Y, _v.Z, _v.W);
                case InvokeParameterType.Quaternion: return new Quaternion(_v.X, _v.Y, _v.Z, _v.W);
                case InvokeParameterType.Rectangle: return new EventRect(_v.X, _v.Y, _v.Z, _v.W);
                case InvokeParameterType.String: return _s;
                case InvokeParameterType.Object: return _o;
                default: throw new InvalidOperationException("Invalid type");
            }
        }
    }
}

/// <summary>
/// An authored call of a named receiver operation with typed arguments. Receivers publish their
/// operations in <see cref="InvokeReceivers"/>; nothing is looked up by reflection.
/// </summary>
[AuthoredData]
public class InvokeEvent
{
    [Authored] public string? _functionName;
    [Authored] public List<InvokeParameter> _parameters = new();

    // Authored events never change at run time, so their arguments are built once.
    private Type[]? _types;
    /// <summary>
    /// Handlers receive this same array on each call, so one that wrote into it would change the
    /// arguments of later calls.
    /// </summary>
    private object?[]? _values;

    public bool IsValid => !string.IsNullOrEmpty(_functionName);

    public (Type[] types, object?[] values) GetTypesAndValues()
    {
        if (_types != null) return (_types, _values!);
        var n = _parameters.Count;
        var types = new Type[n];
        var values = new object?[n];
        for (var i = 0; i < n; i++)
        {
            types[i] = _parameters[i].GetValueType();
            values[i] = _parameters[i].GetValue();
        }
        // _types is the test for a filled cache and is therefore set last. If an argument fails to
        // convert, both fields stay null and the next call tries again.
        _values = values;
        _types = types;
        return (types, values);
    }

    /// <summary>
    /// Expects a non-empty _functionName; the list overload checks IsValid before coming here.
    /// </summary>
    public bool Invoke(object? obj, Type[] types, object?[] values)
    {
        if (obj == null || obj is Component { IsDestroyed: true } || obj is GameObject { IsDestroyed: true }) return false;
        return InvokeReceivers.TryInvoke(obj, _functionName!, types, values);
    }

    public bool Invoke(IReadOnlyList<object?>? objects)
    {
        if (!IsValid || objects == null) return false;
        var (types, values) = GetTypesAndValues();
        // The |= operator does not short-circuit, so receivers after the first success are called
        // as well. The result tells whether at least one handler ran.
        var any = false;
        for (var i = 0; i < objects.Count; i++)
            any |= Invoke(objects[i], types, values);
        return any;
    }

    /// <summary>
    /// The cast selects the list overload; without it this method would call itself forever.
    /// </summary>
    public bool Invoke(object?[]? objects) => Invoke((IReadOnlyList<object?>?)objects);

    public override string ToString() => _functionName ?? "";
}

/// <summary>An event that fires when playback passes <see cref="_time"/> seconds into a clip.</summary>
[AuthoredData]
public class InvokeEventTime : InvokeEvent
{
    [Authored] public float _time;
}

/// <summary>
/// The closed table of operations that authored events may call: per receiver type, named
/// operations with their exact parameter types. A receiver without a matching entry is skipped.
/// </summary>
public static class InvokeReceivers
{
    private sealed record Operation(Type[] ParameterTypes, Action<object, object?[]> Call);

    /// <summary>
    /// Keyed by registered class, then by case-sensitive name, with one list entry per signature.
    /// The dictionary is also the lock that guards it.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, List<Operation>>> Table = new();

    public static void Register<T>(string name, Type[] parameterTypes, Action<T, object?[]> call) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Table)
        {
            if (!Table.TryGetValue(typeof(T), out var byName)) Table[typeof(T)] = byName = new(StringComparer.Ordinal);
            if (!byName.TryGetValue(name, out var ops)) byName[name] = ops = new();
            // Registering the same class, name and parameter types again replaces the earlier
            // handler; other signatures under that name stay.
            ops.RemoveAll(o => SameTypes(o.ParameterTypes, parameterTypes));
            // The types are cloned so that a caller reusing its array cannot alter the entry. The
            // cast to T holds because TryInvoke finds this entry only through the receiver's own
            // class chain.
            ops.Add(new Operation((Type[])parameterTypes.Clone(), (o, a) => call((T)o, a)));
        }
    }

    /// <summary>Convenience for operations without arguments.</summary>
    public static void Register<T>(string name, Action<T> call) where T : class =>
        Register<T>(name, Type.EmptyTypes, (o, _) => call(o));

    public static bool TryInvoke(object receiver, string name, Type[] types, object?[] values)
    {
        Operation? found = null;
        lock (Table)
        {
            // The search goes from the runtime class up through its bases, so the most derived
            // match wins. A class that has the name but not the signature does not stop the climb.
            // Interfaces are not visited, so handlers belong under a class.
            for (var t = receiver.GetType(); t != null && found == null; t = t.BaseType)
            {
                if (!Table.TryGetValue(t, out var byName) || !byName.TryGetValue(name, out var ops)) continue;
                foreach (var op in ops)
                    if (SameTypes(op.ParameterTypes, types)) { found = op; break; }
            }
        }
        if (found == null) return false;
        // The handler runs after the lock is released, so a slow one does not block Register or
        // TryInvoke on other threads.
        found.Call(receiver, values);
        return true;
    }

    /// <summary>
    /// Types are compared by position for identity: an int argument does not match a long
    /// parameter, nor a derived class its base.
    /// </summary>
    private static bool SameTypes(Type[] a, Type[] b)
    {
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return false;
        return true;
    }
}
