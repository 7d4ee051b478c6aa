namespace Engine.Content;

/// <summary>
/// Marks a field that content sets: the template loader fills it from the asset's data
/// under the given key (the field's name when none is given).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute
{
    public AuthoredAttribute(string? key = null) => Key = key;
    public string? Key { get; }
}

/// <summary>Marks a plain class or struct whose authored fields content can set (nested data).</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class AuthoredDataAttribute : Attribute { }

/// <summary>
/// The type of asset a GUID reference must point at; on a reference field (or list of
/// references) or on a reference class. The content builder checks it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Class)]
public sealed class AssetTypeAttribute : Attribute
{
    public AssetTypeAttribute(Type type) => Type = type;
    public Type Type { get; }
}
