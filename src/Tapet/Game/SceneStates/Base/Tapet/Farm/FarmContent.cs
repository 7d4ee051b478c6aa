using System.Runtime.CompilerServices;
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
