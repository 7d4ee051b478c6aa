using System.Collections.Concurrent;
using System.Text.Json;

namespace Quorvel.Verdane.Json;

/// <summary>Writes and reads one type. The reader sits on the value's first token on entry and on its last token on exit.</summary>
public interface IJsonFormatter<T>
{
    void Serialize(Utf8JsonWriter writer, T value, JsonResolver resolver);
    T Deserialize(ref Utf8JsonReader reader, JsonResolver resolver);
}

/// <summary>
/// Finds formatters by type. Each type's answer (a formatter or none) is made once, on the
/// first request, and kept for the life of the process; concurrent first requests wait for
/// the one that builds it.
/// </summary>
public abstract class JsonResolver
{
    private readonly ConcurrentDictionary<Type, Lazy<object?>> _cache = new();

    public IJsonFormatter<T>? GetFormatter<T>() => (IJsonFormatter<T>?)GetFormatter(typeof(T));

    public object? GetFormatter(Type type) =>
        _cache.GetOrAdd(type, static (t, self) => new Lazy<object?>(() => self.CreateFormatter(t), LazyThreadSafetyMode.ExecutionAndPublication), this).Value;

    /// <summary>The formatter this resolver serves for the type, or null when it does not know it.</summary>
    protected abstract object? CreateFormatter(Type type);

    /// <summary>The formatter of T, or an error naming T when no resolver serves it.</summary>
    public IJsonFormatter<T> GetFormatterWithVerify<T>() =>
        GetFormatter<T>() ?? throw new InvalidOperationException($"No JSON formatter is registered for {typeof(T).FullName}.");
}

/// <summary>Resolvers asked in order; the first that knows a type serves it.</summary>
public sealed class JsonResolverChain : JsonResolver
{
    private readonly JsonResolver[] _resolvers;

    public JsonResolverChain(params JsonResolver[] resolvers)
    {
        ArgumentNullException.ThrowIfNull(resolvers);
        foreach (var r in resolvers) ArgumentNullException.ThrowIfNull(r);
        _resolvers = resolvers.ToArray();
    }

    public IReadOnlyList<JsonResolver> Resolvers => _resolvers;

    protected override object? CreateFormatter(Type type)
    {
        foreach (var r in _resolvers)
        {
            var f = r.GetFormatter(type);
            if (f != null) return f;
        }
        return null;
    }
}

/// <summary>The entries of a table resolver: a factory per type, and generic formatter definitions per generic type definition.</summary>
public sealed class FormatterTable
{
    internal readonly Dictionary<Type, Func<object>> Lookup = new();
    internal readonly Dictionary<Type, Type> GenericMap = new();

    public FormatterTable Add<T>(Func<IJsonFormatter<T>> factory)
    {
        Lookup[typeof(T)] = factory;
        return this;
    }

    /// <summary>A list, set, map or other generic type served by the standard formatters.</summary>
    public FormatterTable AddStandard<T>()
    {
        Lookup[typeof(T)] = static () => StandardJsonResolver.CreateStandard(typeof(T))
            ?? throw new InvalidOperationException($"{typeof(T).FullName} has no standard JSON formatter.");
        return this;
    }

    /// <summary>Serves every closed form of <paramref name="genericType"/> with the same closed form of <paramref name="formatterDefinition"/>.</summary>
    public FormatterTable AddGeneric(Type genericType, Type formatterDefinition)
    {
        if (!genericType.IsGenericTypeDefinition || !formatterDefinition.IsGenericTypeDefinition)
            throw new ArgumentException("Both types must be generic type definitions.");
        GenericMap[genericType] = formatterDefinition;
        return this;
    }
}

/// <summary>A resolver over a fixed table of formatters; makes a new formatter the first time a type is asked for.</summary>
public abstract class TableJsonResolver : JsonResolver
{
    private readonly FormatterTable _table = new();

    protected TableJsonResolver(Action<FormatterTable> fill)
    {
        fill(_table);
    }

    public bool Knows(Type type) =>
        _table.Lookup.ContainsKey(type) || (type.IsGenericType && _table.GenericMap.ContainsKey(type.GetGenericTypeDefinition()));

    protected override object? CreateFormatter(Type type)
    {
        if (_table.Lookup.TryGetValue(type, out var factory)) return factory();
        if (type.IsGenericType && _table.GenericMap.TryGetValue(type.GetGenericTypeDefinition(), out var def))
            return Activator.CreateInstance(def.MakeGenericType(type.GetGenericArguments()));
        return null;
    }
}
