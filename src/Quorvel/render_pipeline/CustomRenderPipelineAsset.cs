/*
 * Holds the authored shader names and default materials of the render pipeline and builds the
 * pipeline from them. CreatePipeline passes the asset itself to the CustomRenderPipeline
 * constructor, which reads the camera shader and the shadow shaders from it. A module initializer
 * registers the asset and the other listed types with the TypeRegistry.
 */
using System.Runtime.CompilerServices;
using Engine.Content;
using Engine.Rendering;
using Quorvel.CustomRenderPipeline.DynamicShadows;
using Quorvel.Skiffton.LiteRenderPipeline.Runtime.DynamicShadows;

namespace Quorvel.CustomRenderPipeline;

/// <summary>What the pipeline answers for default shader and materials.</summary>
[AuthoredData]
public sealed class DefaultMaterialData
{
    [Authored] public string defaultShader = ShaderLibrary.LitShader;
    [Authored] public MaterialAsset? default3d;
    [Authored] public MaterialAsset? defaultUi;
    [Authored] public MaterialAsset? defaultParticle;
}

/// <summary>The shaders of the shadow casters and of the shadow filtering self-test.</summary>
[AuthoredData]
public sealed class DynamicShadowSettings
{
    [Authored] public string DynamicShadowCaster = ShaderLibrary.ShadowCasterShader;
    [Authored] public string ShadowMapFilterModeTest = ShaderLibrary.ShadowMapFilterTestShader;
}

/// <summary>The content asset the graphics settings name; it makes the pipeline.</summary>
public sealed class CustomRenderPipelineAsset : RenderPipelineAsset
{
    [Authored] internal string cameraRendererShader = ShaderLibrary.LitShader;
    [Authored] internal DefaultMaterialData defaultMaterialData = new();
    [Authored] internal DynamicShadowSettings dynamicShadowSettings = new();

    public string CameraRendererShader => cameraRendererShader;
    public DefaultMaterialData DefaultMaterialData => defaultMaterialData;
    public DynamicShadowSettings DynamicShadowSettings => dynamicShadowSettings;

    public string DefaultShader => defaultMaterialData.defaultShader;
    /// <summary>
    /// Null when no material asset is set, so callers need a fallback; defaultMaterialData itself
    /// must not be null.
    /// </summary>
    public Material? Default3dMaterial => defaultMaterialData.default3d?.Material;
    public Material? DefaultUiMaterial => defaultMaterialData.defaultUi?.Material;
    public Material? DefaultParticleMaterial => defaultMaterialData.defaultParticle?.Material;

    /// <summary>
    /// Each call makes a new pipeline, and its constructor points CustomRenderPipeline.Instance at
    /// it. Shader names are read during construction, so changing them later does not alter the
    /// materials already made.
    /// </summary>
    public override RenderPipeline CreatePipeline() => new CustomRenderPipeline(this);
}

internal static class RenderPipelineTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    /// <summary>
    /// The runtime calls this by itself, which is why it must stay static, parameterless and void,
    /// and why no caller appears in the code.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register<CustomRenderPipelineAsset>();
        TypeRegistry.Register<GpuScoreData>();
        TypeRegistry.Register<CustomMainLight>();
        TypeRegistry.Register<CameraSettings>();
        TypeRegistry.Register<ShadowCasterComponent>();
        TypeRegistry.Register<ShadowCastStaticCollector>();
        TypeRegistry.Register<LightSettingsSelector>();
    }
}
