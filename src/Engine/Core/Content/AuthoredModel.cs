using System.Reflection;

namespace Engine.Content;

/// <summary>One authored member of a type: its content key, declared type and accessors.</summary>
public sealed class AuthoredMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal AuthoredMember(string key, FieldInfo field)
    {
        Key = key;
        _field = field;
        MemberType = field.FieldType;
        AllowsNull = !MemberType.IsValueType && new NullabilityInfoContext().Create(field).WriteState != NullabilityState.NotNull;
    }

    internal AuthoredMember(string key, PropertyInfo property)
    {
        Key = key;
        _property = property;
        MemberType = property.PropertyType;
        AllowsNull = !MemberType.IsValueType && new NullabilityInfoContext().Create(property).WriteState != NullabilityState.NotNull;
    }

    public string Key { get; }
    public Type MemberType { get; }
    /// <summary>False for value types and for references declared without "?": content may not set those to null.</summary>
    public bool AllowsNull { get; }
    public string MemberName => _field?.Name ?? _property!.Name;
    public MemberInfo Member => (MemberInfo?)_field ?? _property!;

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
    private readonly Dictionary<string, AuthoredMember> _byKey = new(StringComparer.Ordinal);

    private AuthoredModel(Type type)
    {
        Type = type;
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var members = new List<AuthoredMember>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                var a = f.GetCustomAttribute<AuthoredAttribute>();
                if (a == null) continue;
                Add(members, new AuthoredMember(a.Key ?? f.Name, f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                var a = p.GetCustomAttribute<AuthoredAttribute>();
                if (a == null) continue;
                if (!p.CanRead || !p.CanWrite)
                    throw new InvalidOperationException($"Authored property {t.FullName}.{p.Name} must be readable and writable.");
                Add(members, new AuthoredMember(a.Key ?? p.Name, p));
            }
        }
        Members = members;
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
    public static bool IsAuthoredData(Type type) =>
        type.GetCustomAttribute<AuthoredDataAttribute>(inherit: false) != null || TypeRegistry.TryGetByType(type, out _);
}
