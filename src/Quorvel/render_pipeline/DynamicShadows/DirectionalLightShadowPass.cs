using System.Numerics;
using Engine;
using Engine.Loop;
using Engine.Rendering;
using Quorvel.CustomRenderPipeline.Lighting;
using Quorvel.Skiffton.LiteRenderPipeline.Runtime.DynamicShadows;

namespace Quorvel.CustomRenderPipeline.DynamicShadows;

/// <summary>
/// Renders the main light's shadow map from the registered caster sets each frame, and runs the
/// one-time test of whether the GPU filters shadow-map comparisons.
/// </summary>
public sealed class DirectionalLightShadowPass : IDisposable
{
    public static readonly int ShadowLightMatrixPropertyId = Material.PropertyToId("_ShadowMatrix");
    public static readonly int HalfTexelOffsetPropertyId = Material.PropertyToId("_HalfTexelOffset");
    public static readonly int CullPropertyId = Material.PropertyToId("_Cull");

    internal RenderTexture? testRenderTexture;
    private RenderTexture? _shadowCasterTexture;
    private readonly Material _shadowCasterMaterial;
    private readonly Material _shadowCasterDoubleSidedMaterial;
    private readonly Material _testShadowRecieveMaterial;
    private readonly CustomRenderPipeline _pipeline;
    private bool _needCleanup;
    private bool _disposed;

    public DirectionalLightShadowPass(CustomRenderPipeline pipeline, DynamicShadowSettings settings)
    {
        _pipeline = pipeline;
        _shadowCasterMaterial = new Material("ShadowCaster", settings.DynamicShadowCaster);
        _shadowCasterMaterial.SetInt(CullPropertyId, 1);
        _shadowCasterDoubleSidedMaterial = new Material("ShadowCasterDoubleSided", settings.DynamicShadowCaster);
        _shadowCasterDoubleSidedMaterial.SetInt(CullPropertyId, 2);
        _testShadowRecieveMaterial = new Material("ShadowMapFilterModeTest", settings.ShadowMapFilterModeTest);
        pipeline.PreRenderEvents += TestShadowMapFiltering;
    }

    public Material ShadowCasterMaterial => _shadowCasterMaterial;
    public Material ShadowCasterDoubleSidedMaterial => _shadowCasterDoubleSidedMaterial;
    /// <summary>The frame's shadow map, between the shadow pass and the clean-up.</summary>
    public RenderTexture? ShadowCasterTexture => _shadowCasterTexture;

    public void RenderIfNeeded(RenderContext context, DirectionalLightShadowSettings shadowSettings)
    {
        var rt = shadowSettings.RuntimeSettings;
        if (!shadowSettings.ShadowsEnabled || rt._shadowMapResolutionX < 1 || rt._shadowMapResolutionY < 1) return;
        _needCleanup = true;
        var cmd = CommandBufferPool.Get("ShadowCasterBuffer");
        _shadowCasterTexture = RenderTexture.GetTemporary(rt._shadowMapResolutionX, rt._shadowMapResolutionY, RenderTextureFormat.Depth, depthCompare: true);
        cmd.SetRenderTarget(_shadowCasterTexture);
        cmd.ClearRenderTarget(true, false, Color.Clear);
        cmd.SetGlobalMatrix(ShadowLightMatrixPropertyId, rt._shadowLightEncodeMatrix);
        var single = ShadowCasterComponent.PotentialShadowCasters;
        for (var i = 0; i < single.Count; i++) DrawShadowCaster(single[i], default, default, default, default, cmd, _shadowCasterMaterial);
        var twoSided = ShadowCasterComponent.PotentialTwoSidedShadowCasters;
        for (var i = 0; i < twoSided.Count; i++) DrawShadowCaster(twoSided[i], default, default, default, default, cmd, _shadowCasterDoubleSidedMaterial);
        cmd.SetRenderTarget(null);
        shadowSettings._shadowMap = _shadowCasterTexture;
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>Draws a caster whose renderer is enabled; no visibility test is made, so the bounds arguments are unused.</summary>
    public void DrawShadowCaster(PotentialCaster caster, Matrix4x4 lightSpace, Vector3 size, Vector2 yBounds, Vector2 xBounds, CommandBuffer commandBuffer, Material material)
    {
        var r = caster.Renderer;
        if (r == null || !r.IsActiveAndEnabled) return;
        commandBuffer.DrawRenderer(r, material);
    }

    /// <summary>Releases the frame's shadow map.</summary>
    public void Cleanup()
    {
        if (!_needCleanup) return;
        if (_shadowCasterTexture != null) RenderTexture.ReleaseTemporary(_shadowCasterTexture);
        _shadowCasterTexture = null;
    }

    /// <summary>The self-test, in the first frame before its shadow pass; it runs once and chains its own read-back.</summary>
    public void TestShadowMapFiltering(RenderContext context, CustomRenderPipeline pipeline)
    {
        pipeline.PreRenderEvents -= TestShadowMapFiltering;
        var cmd = CommandBufferPool.Get("TestShadowMapFiltering");
        var depth = RenderTexture.GetTemporary(4, 4, RenderTextureFormat.Depth, depthCompare: true);
        cmd.SetRenderTarget(depth);
        cmd.ClearRenderTarget(true, false, Color.Clear);

        var triangle = new Mesh
        {
            Name = "ShadowFilterTestTriangle",
            Vertices = new[] { new Vector3(-1f, -1f, -0.5f), new Vector3(-1f, 1f, -0.5f), new Vector3(1f, -1f, -0.5f) },
            Indices = new[] { 0, 2, 1 },
        };
        var p = GraphicsDevice.GetGpuProjectionMatrix(DirectionalLightShadowSettings.Orthographic(-1f, 1f, -1f, 1f, 0f, 2f), true);
        var v = DirectionalLightShadowSettings.ViewFrom(Matrix4x4.CreateTranslation(0f, 0f, -1f));
        cmd.SetGlobalMatrix(ShadowLightMatrixPropertyId, v * p);
        cmd.DrawMesh(triangle, Matrix4x4.Identity, _shadowCasterMaterial);

        testRenderTexture = RenderTexture.GetTemporary(4, 4, RenderTextureFormat.Rgba8);
        cmd.SetRenderTarget(testRenderTexture);
        cmd.ClearRenderTarget(true, true, Color.Clear);
        var quad = new Mesh
        {
            Name = "ShadowFilterTestQuad",
            Vertices = new[] { new Vector3(-1f, -1f, 0f), new Vector3(-1f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, -1f, 0f) },
            Indices = new[] { 0, 1, 3, 1, 2, 3 },
        };
        cmd.SetGlobalMatrix(ShadowLightMatrixPropertyId, v * p * DirectionalLightShadowSettings.ClipToTexture(SystemRenderSettings.ReverseZBuffer));
        cmd.SetGlobalVector(HalfTexelOffsetPropertyId, new Vector4(0.125f, 0f, 0f, 0f));
        cmd.SetGlobalTexture(DirectionalLightShadowSettings.ShadowMapId, depth);
        cmd.DrawMesh(quad, Matrix4x4.Identity, _testShadowRecieveMaterial);
        cmd.SetRenderTarget(null);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        CommandBufferPool.Release(cmd);
        RenderTexture.ReleaseTemporary(depth);

        // Read back after this frame; without a loop (tests) the caller reads it.
        GameLoop.Current?.Context.Post(static s => ((DirectionalLightShadowPass)s!).GetTestResults(), this);
    }

    /// <summary>
    /// Reads the test image: any pixel that is neither white nor black means the GPU filtered the
    /// comparisons. No image (headless, or the test never drew) counts as not supported.
    /// </summary>
    public void GetTestResults()
    {
        var pixels = testRenderTexture?.ReadPixels();
        var supported = false;
        if (pixels != null)
        {
            for (var i = 0; i < pixels.Length; i++)
            {
                // The copy the pixels are judged on has no alpha channel: alpha reads as 1.
                var c = new Vector4(pixels[i].R, pixels[i].G, pixels[i].B, 1f);
                if (Vector4.DistanceSquared(c, Vector4.One) >= 9.9999994e-11f && Vector4.DistanceSquared(c, new Vector4(0f, 0f, 0f, 1f)) >= 9.9999994e-11f)
                {
                    supported = true;
                    break;
                }
            }
        }
        if (testRenderTexture != null) RenderTexture.ReleaseTemporary(testRenderTexture);
        testRenderTexture = null;
        SystemRenderSettings.ShadowMapFilteringSupported = supported;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _pipeline.PreRenderEvents -= TestShadowMapFiltering;
        if (_shadowCasterTexture != null) RenderTexture.ReleaseTemporary(_shadowCasterTexture);
        _shadowCasterTexture = null;
    }
}
