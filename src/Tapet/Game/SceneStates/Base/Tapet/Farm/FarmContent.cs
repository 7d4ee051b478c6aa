using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Content;
using Engine.Rendering;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet.Farm;

/// <summary>One model of the farm: a content mesh with its material.</summary>
[AuthoredData]
public sealed class FarmModelEntry
{
    [Authored] public MeshAsset? _mesh;
    [Authored] public MaterialAsset? _material;
}

/// <summary>
/// What content gives the code-built farm (content/farm/FarmContent.json): the models by the
/// names <see cref="FarmModels"/> uses, and the camera configuration. A name content does not
/// list is drawn with the generated model of that name.
/// </summary>
public sealed class FarmContent : DataAsset
{
    [Authored] public Dictionary<string, FarmModelEntry> _models = new();
    [Authored] public TapetCameraConfig? _cameraConfig;

    /// <summary>
    /// The farm's content read straight from the source folder (content/), for headless tests and
    /// benchmarks that run without bundles: FarmContent.json's models and camera configuration.
    /// </summary>
    public static FarmContent LoadFromSource(string contentDir)
    {
        var byGuid = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(contentDir, "*.json", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("guid", out var g) && g.ValueKind == JsonValueKind.String)
                byGuid[g.GetString()!] = file;
        }
        T Load<T>(string guid) where T : DataAsset, new()
        {
            if (!byGuid.TryGetValue(guid, out var file)) throw new ContentException($"asset {guid}", "guid", "no file under the content folder has this guid");
            using var envelope = AssetEnvelope.Parse(File.ReadAllBytes(file), file);
            var asset = new T { Name = envelope.Name };
            new ContentReader(envelope.Label).ApplyFields(asset, envelope.Fields, "");
            if (asset is IAfterLoad after) after.OnAfterLoad();
            return asset;
        }
        var content = new FarmContent { Name = "FarmContent" };
        using var farm = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(contentDir, "farm", "FarmContent.json")));
        var fields = farm.RootElement.GetProperty("fields");
        foreach (var model in fields.GetProperty("_models").EnumerateObject())
        {
            content._models[model.Name] = new FarmModelEntry
            {
                _mesh = Load<MeshAsset>(model.Value.GetProperty("_mesh").GetProperty("$asset").GetString()!),
                _material = Load<MaterialAsset>(model.Value.GetProperty("_material").GetProperty("$asset").GetString()!),
            };
        }
        content._cameraConfig = Load<TapetCameraConfig>(fields.GetProperty("_cameraConfig").GetProperty("$asset").GetString()!);
        return content;
    }

    public bool TryGetModel(string name, out Mesh mesh, out Material? material)
    {
        if (_models.TryGetValue(name, out var e) && e._mesh != null)
        {
            mesh = e._mesh.Mesh;
            material = e._material?.Material;
            return true;
        }
        mesh = null!;
        material = null;
        return false;
    }
}

internal static class PlayMatContentTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register<FarmContent>();
        TypeRegistry.Register<TapetCameraConfig>();
        TypeRegistry.Register<TapetMap>();
    }
}
