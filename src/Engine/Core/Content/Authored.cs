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
