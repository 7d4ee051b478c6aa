using Engine.App;

namespace Engine.Content;

/// <summary>
/// Data assets shipped beside the executable rather than in a bundle, found by name:
/// StreamingAssets/Resources/&lt;name&gt;.json, each one asset envelope. They may not refer to
/// other assets.
/// </summary>
public static class BuiltinResources
{
    public const string Folder = "Resources";

    public static string PathOf(string name) => Path.Combine(AppPaths.StreamingAssets, Folder, name + ".json");

    /// <summary>The resource as a <typeparamref name="T"/>; null when there is no such resource.</summary>
    public static T? Load<T>(string name) where T : class
    {
        var path = PathOf(name);
        if (!File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        using var envelope = AssetEnvelope.Parse(bytes, $"resource '{name}'");
        if (!TypeRegistry.TryGet(envelope.Type, out var entry)) throw new ContentException(envelope.Label, "type", $"unknown asset type '{envelope.Type}'");
        var instance = entry.Factory();
        if (instance is DataAsset da)
        {
            da.Name = envelope.Name;
            da.Guid = envelope.Guid;
        }
        new ContentReader(envelope.Label).ApplyFields(instance, envelope.Fields, "");
        return instance as T ?? throw new ContentException(envelope.Label, "type", $"is a {envelope.Type}, not a {typeof(T).Name}");
    }
}
