/*
 * Gives asset references value equality over their GUID text. The abstract base builds Equals,
 * GetHashCode and both operators on RuntimeKey alone, and the sealed class supplies that key from
 * its one authored field. Since the hash follows a field that can be written, a reference used as
 * a dictionary key must not have its GUID changed.
 */
using Engine.Content;

namespace Quorvel.Packwright;

/// <summary>A reference to an asset by its GUID text; equal references have equal keys (ordinal).</summary>
public abstract class IAssetReference : IEquatable<IAssetReference>
{
    public abstract string RuntimeKey { get; }
    public abstract bool RuntimeKeyIsValid { get; }

    public override bool Equals(object? obj) => obj is IAssetReference other && Equals(other);

    public override int GetHashCode() => RuntimeKey is { } key ? StringComparer.Ordinal.GetHashCode(key) : 0;

    public virtual bool Equals(IAssetReference? other) =>
        other is null ? RuntimeKey is null : string.Equals(RuntimeKey, other.RuntimeKey, StringComparison.Ordinal);

    public static bool operator ==(IAssetReference? a, IAssetReference? b)
    {
        if (a is null) return b is null;
        if (b is null) return false;
        return a.Equals(b);
    }

    public static bool operator !=(IAssetReference? a, IAssetReference? b) => !(a == b);
}

/// <summary>The serialised asset reference embedded in authored content: one GUID text.</summary>
[AuthoredData]
public sealed class AssetReference : IAssetReference
{
    [Authored] public string? m_AssetGUID = "";

    public AssetReference() { }
    public AssetReference(string guid) => m_AssetGUID = guid;

    /// <summary>
    /// Reading the key writes to the field: a null GUID becomes "" here, so AssetGuid can return
    /// null before the first read and "" after it.
    /// </summary>
    public override string RuntimeKey => m_AssetGUID ??= "";
    public override bool RuntimeKeyIsValid => !string.IsNullOrEmpty(RuntimeKey);
    public string? AssetGuid => m_AssetGUID;

    public override bool Equals(object? obj) => base.Equals(obj);
    public override int GetHashCode() => base.GetHashCode();
    public override string ToString() => "[" + m_AssetGUID + "]";
}
