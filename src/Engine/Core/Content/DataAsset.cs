namespace Engine.Content;

/// <summary>
/// Base of configuration and other data assets that live in bundles. Loading sets the name
/// from the asset's envelope; closing the bundle that loaded it marks it destroyed.
/// </summary>
public abstract class DataAsset
{
    public string Name { get; set; } = "";
    public string Guid { get; internal set; } = "";
    public bool IsDestroyed { get; internal set; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Called once the loader has set every authored field of an object.</summary>
public interface IAfterLoad
{
    void OnAfterLoad();
}

/// <summary>
/// An asset that stands for a value of another type (a timeline held in an asset of its own):
/// a field of the value's type that references the asset gets the value.
/// </summary>
public interface IWrappedAsset
{
    object? Content { get; }
}

/// <summary>An opaque blob from a bundle (a sound, a texture, a font file) with its name.</summary>
public sealed class BinaryAsset : DataAsset
{
    [Authored("data")] public byte[] Data = Array.Empty<byte>();
}
