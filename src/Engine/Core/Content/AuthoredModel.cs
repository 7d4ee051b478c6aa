using System.Reflection;

namespace Engine.Content;

/// <summary>One authored member of a type: its content key, declared type and accessors.</summary>
public sealed class AuthoredMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private bool? _allowsNull;

    internal AuthoredMember(string key, FieldInfo field)
    {
        Key = key;
        _field = field;
        MemberType = field.FieldType;
    }

    internal AuthoredMember(string key, PropertyInfo property)
    {
        Key = key;
        _property = property;
        MemberType = property.PropertyType;
    }

    public string Key { get; }
    public Type MemberType { get; }
    /// <summary>False for value types and for references declared without "?": content may not set those to null.</summary>
    public bool AllowsNull => _allowsNull ??= ComputeAllowsNull();
    public string MemberName => _field?.Name ?? _property!.Name;
    public MemberInfo Member => (MemberInfo?)_field ?? _property!;

    // Asked only when content writes a null, so the nullability metadata is read only then.
    private bool ComputeAllowsNull()
    {
        if (MemberType.IsValueType) return false;
        var context = new NullabilityInfoContext();
        var info = _field != null ? context.Create(_field) : context.Create(_property!);
        return info.WriteState != NullabilityState.NotNull;
    }

    public object? GetValue(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// The authored members of a type, base classes first, computed once per type. Only members
/// marked <see cref="AuthoredAttribute"/> take part; everything else is run-time state.
/// </summary>
public sealed class AuthoredModel
{
    private static readonly Dictionary<Type, AuthoredModel> Cache = new();
    private static readonly Dictionary<Type, bool> Marked = new();
    private static readonly Dictionary<Type, AuthoredMember[]> Declared = new();
    private readonly Dictionary<string, AuthoredMember> _byKey = new(StringComparer.Ordinal);

    private AuthoredModel(Type type)
    {
        Type = type;
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var members = new List<AuthoredMember>();
        foreach (var t in chain)
            foreach (var m in DeclaredBy(t))
                Add(members, m);
        Members = members;
    }

    /// <summary>
    /// The authored members a type declares itself, found once per type: a base class's are
    /// shared by every class derived from it.
    /// </summary>
    private static AuthoredMember[] DeclaredBy(Type t)
    {
        lock (Declared)
            if (Declared.TryGetValue(t, out var known)) return known;
        var members = new List<AuthoredMember>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var f in t.GetFields(flags))
        {
            if (!Attribute.IsDefined(f, typeof(AuthoredAttribute))) continue;
            var a = f.GetCustomAttribute<AuthoredAttribute>()!;
            members.Add(new AuthoredMember(a.Key ?? f.Name, f));
        }
        foreach (var p in t.GetProperties(flags))
        {
            if (!Attribute.IsDefined(p, typeof(AuthoredAttribute))) continue;
            var a = p.GetCustomAttribute<AuthoredAttribute>()!;
            if (!p.CanRead || !p.CanWrite)
                throw new InvalidOperationException($"Authored property {t.FullName}.{p.Name} must be readable and writable.");
            members.Add(new AuthoredMember(a.Key ?? p.Name, p));
        }
        var result = members.ToArray();
        lock (Declared) Declared[t] = result;
        return result;
    }

    private void Add(List<AuthoredMember> members, AuthoredMember m)
    {
        if (!_byKey.TryAdd(m.Key, m))
            throw new InvalidOperationException($"Type {Type.FullName} has two authored members with the key '{m.Key}'.");
        members.Add(m);
    }

    public Type Type { get; }
    public IReadOnlyList<AuthoredMember> Members { get; }

    public bool TryGet(string key, out AuthoredMember member) => _byKey.TryGetValue(key, out member!);

    public static AuthoredModel Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var m)) Cache[type] = m = new AuthoredModel(type);
            return m;
        }
    }

    /// <summary>Nested data content may build by its declared type: marked or registered.</summary>
    public static bool IsAuthoredData(Type type) => IsMarkedAuthoredData(type) || TypeRegistry.TryGetByType(type, out _);

    /// <summary>Whether the type itself (not a base) carries <see cref="AuthoredDataAttribute"/>; looked up once per type.</summary>
    internal static bool IsMarkedAuthoredData(Type type)
    {
        lock (Marked)
        {
            if (!Marked.TryGetValue(type, out var marked))
                Marked[type] = marked = type.GetCustomAttribute<AuthoredDataAttribute>(inherit: false) != null;
            return marked;
        }
    }
}
