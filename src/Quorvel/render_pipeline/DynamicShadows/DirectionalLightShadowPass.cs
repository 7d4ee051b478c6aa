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
    /// <summary>The shadow map, kept while shadows are on.</summary>
    public RenderTexture? ShadowCasterTexture => _shadowCasterTexture;

    /// <summary>Times the map was drawn; a still scene keeps the map it has.</summary>
    public int Redraws { get; private set; }

    /// <summary>
    /// Draws the casters that reach the light's box into a depth-only map, when a caster or the
    /// light moved since the last drawing; otherwise the map from then is handed on as it is.
    /// </summary>
    public void RenderIfNeeded(RenderContext context, DirectionalLightShadowSettings shadowSettings)
    {
        var rt = shadowSettings.RuntimeSettings;
        if (!shadowSettings.ShadowsEnabled || rt._shadowMapResolutionX < 1 || rt._shadowMapResolutionY < 1)
        {
            // No shadows here (another screen): give the map's memory back, and hand it on nowhere.
            if (_shadowCasterTexture != null && shadowSettings._shadowMap == _shadowCasterTexture) shadowSettings._shadowMap = null;
            ReleaseMap();
            return;
        }
        if (_shadowCasterTexture != null && (_shadowCasterTexture.Width != rt._shadowMapResolutionX || _shadowCasterTexture.Height != rt._shadowMapResolutionY))
            ReleaseMap();
        var fresh = _shadowCasterTexture == null;
        _shadowCasterTexture ??= new RenderTexture(rt._shadowMapResolutionX, rt._shadowMapResolutionY, RenderTextureFormat.Depth, depthCompare: true);
        shadowSettings._shadowMap = _shadowCasterTexture;

        var box = ScriptableCullingParameters.OrthographicBox(shadowSettings._lightLocalToWorldMatrix, LightBoxHalfSize(shadowSettings));
        _nextCount = 0;
        Stamp(ShadowCasterComponent.PotentialShadowCasters, false, box);
        Stamp(ShadowCasterComponent.PotentialTwoSidedShadowCasters, true, box);
        if (!fresh && !_lastDrawFailed && rt._shadowLightEncodeMatrix == _drawnMatrix && SameStamps()) return;
        (_stamps, _next) = (_next, _stamps);
        _stampCount = _nextCount;
        _drawnMatrix = rt._shadowLightEncodeMatrix;
        _lastDrawFailed = context.Backend == null;
        Redraws++;

        var cmd = CommandBufferPool.Get("ShadowCasterBuffer");
        cmd.SetRenderTarget(_shadowCasterTexture);
        cmd.ClearRenderTarget(true, false, Color.Clear);
        cmd.SetGlobalMatrix(ShadowLightMatrixPropertyId, rt._shadowLightEncodeMatrix);
        for (var i = 0; i < _stampCount; i++)
        {
            ref var st = ref _stamps[i];
            cmd.DrawRenderer(st.Renderer, st.TwoSided ? _shadowCasterDoubleSidedMaterial : _shadowCasterMaterial);
        }
        cmd.SetRenderTarget(null);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>Half sizes of the light's box: the map's width, its height by the map's aspect, and the depth.</summary>
    private static Vector3 LightBoxHalfSize(DirectionalLightShadowSettings s)
    {
        var r = s.ResolutionX != 0 ? (float)s.ResolutionY / s.ResolutionX : 1f;
        return new Vector3(s.Size, s.Size * r, s.FarClipPlane);
    }

    private void Stamp(PotentialCasterSet set, bool twoSided, in ScriptableCullingParameters box)
    {
        for (var i = 0; i < set.Count; i++)
        {
            var r = set[i].Renderer;
            if (r == null || !r.IsActiveAndEnabled || r.Mesh == null) continue;
            if (!box.Intersects(r.Bounds)) continue;
            if (_nextCount == _next.Length) Array.Resize(ref _next, Math.Max(16, _next.Length * 2));
            _next[_nextCount++] = new CasterStamp(r, r.Transform.LocalToWorldMatrix, r.Mesh, r.Mesh.Version, twoSided);
        }
        if (_stamps.Length < _next.Length) Array.Resize(ref _stamps, _next.Length);
    }

    private bool SameStamps()
    {
        if (_nextCount != _stampCount) return false;
        for (var i = 0; i < _nextCount; i++)
            if (!_next[i].Equals(_stamps[i])) return false;
        return true;
    }

    private void ReleaseMap()
    {
        _shadowCasterTexture?.Destroy();
        _shadowCasterTexture = null;
        _stampCount = 0;
    }

    /// <summary>What a caster looked like when the map was drawn.</summary>
    private readonly record struct CasterStamp(MeshRenderer Renderer, Matrix4x4 LocalToWorld, Mesh Mesh, int MeshVersion, bool TwoSided);

    private CasterStamp[] _stamps = new CasterStamp[64];
    private CasterStamp[] _next = new CasterStamp[64];
    private int _stampCount;
    private int _nextCount;
    private Matrix4x4 _drawnMatrix;
    private bool _lastDrawFailed;

    /// <summary>Draws a caster whose renderer is enabled; the light-space bounds arguments are unused.</summary>
    public void DrawShadowCaster(PotentialCaster caster, Matrix4x4 lightSpace, Vector3 size, Vector2 yBounds, Vector2 xBounds, CommandBuffer commandBuffer, Material material)
    {
        var r = caster.Renderer;
        if (r == null || !r.IsActiveAndEnabled) return;
        commandBuffer.DrawRenderer(r, material);
    }

    /// <summary>The map outlives the frame (it is redrawn only on a change); nothing is released here.</summary>
    public void Cleanup()
    {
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
        ReleaseMap();
    }
}
