namespace Engine.Content;

/// <summary>
/// The closed set of types content may name: components, configuration assets and other
/// data types, each registered by its full name with a factory. Content that names anything
/// else is rejected by name, never resolved by reflection.
/// </summary>
public static class TypeRegistry
{
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);

    public sealed record Entry(string Name, Type Type, Func<object> Factory);

    public static void Register<T>(string? name = null) where T : class, new() =>
        Register(name ?? typeof(T).FullName!, typeof(T), static () => new T());

    public static void Register(string name, Type type, Func<object> factory)
    {
        lock (Entries) Entries[name] = new Entry(name, type, factory);
    }

    public static bool TryGet(string name, out Entry entry)
    {
        lock (Entries) return Entries.TryGetValue(name, out entry!);
    }

    public static bool TryGetByType(Type type, out Entry entry)
    {
        lock (Entries)
        {
            foreach (var e in Entries.Values)
                if (e.Type == type) { entry = e; return true; }
        }
        entry = null!;
        return false;
    }

    public static IReadOnlyCollection<Entry> All
    {
        get { lock (Entries) return Entries.Values.ToArray(); }
    }
}
