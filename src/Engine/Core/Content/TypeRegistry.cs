namespace Engine.Content;

/// <summary>
/// The closed set of types content may name: components, configuration assets and other
/// data types, each registered by its full name with a factory. Content that names anything
/// else is rejected by name, never resolved by reflection.
/// </summary>
public static class TypeRegistry
{
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    // The first name (in registration order) of each type; rebuilt after a registration.
    private static Dictionary<Type, Entry>? _byType;

    public sealed record Entry(string Name, Type Type, Func<object> Factory);

    public static void Register<T>(string? name = null) where T : class, new() =>
        Register(name ?? typeof(T).FullName!, typeof(T), static () => new T());

    public static void Register(string name, Type type, Func<object> factory)
    {
        lock (Entries)
        {
            Entries[name] = new Entry(name, type, factory);
            _byType = null;
        }
    }

    public static bool TryGet(string name, out Entry entry)
    {
        lock (Entries) return Entries.TryGetValue(name, out entry!);
    }

    public static bool TryGetByType(Type type, out Entry entry)
    {
        lock (Entries)
        {
            if (_byType == null)
            {
                _byType = new Dictionary<Type, Entry>(Entries.Count);
                foreach (var e in Entries.Values) _byType.TryAdd(e.Type, e);
            }
            return _byType.TryGetValue(type, out entry!);
        }
    }

    public static IReadOnlyCollection<Entry> All
    {
        get { lock (Entries) return Entries.Values.ToArray(); }
    }
}
