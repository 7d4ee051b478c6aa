using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Loop;
using Engine.Rendering;
using Quorvel.CustomRenderPipeline.Lighting;
using Quorvel.Skiffton.LiteRenderPipeline.Runtime.DynamicShadows;

namespace Quorvel.CustomRenderPipeline.DynamicShadows;

/// <summary>
/// Keeps the main light's shadow map from the registered caster sets, drawing only what changed,
/// and runs the one-time test of whether the GPU filters shadow-map comparisons.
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
    /// <summary>The shadow map the receivers sample, kept while shadows are on.</summary>
    public RenderTexture? ShadowCasterTexture => _shadowCasterTexture;
    /// <summary>The still casters' depth alone: the shadow map is this plus the moving casters.</summary>
    public RenderTexture? StillCasterTexture => _stillTexture;

    /// <summary>Frames a caster stays unchanged before it counts as still and is drawn into the still map.</summary>
    public const int SettleFrames = 60;

    /// <summary>Times the shadow map changed; a still scene keeps the map it has.</summary>
    public int Redraws { get; private set; }
    /// <summary>Times the still casters were drawn again (the light, or the set of still casters, changed).</summary>
    public int StillRedraws { get; private set; }
    /// <summary>Casters in the light's box that moved within the last <see cref="SettleFrames"/> frames.</summary>
    public int MovingCasters { get; private set; }

    /// <summary>
    /// Keeps the shadow map of the casters that reach the light's box, as two layers: still casters
    /// are drawn into a map of their own only when one of them or the light changes; casters that
    /// moved lately (animals, a carried toy) are drawn over a copy of it whenever one of them moves,
    /// after the places they covered before are copied back from the still map. A frame where
    /// nothing changed hands the map on as it is.
    /// </summary>
    public void RenderIfNeeded(RenderContext context, DirectionalLightShadowSettings shadowSettings)
    {
        if (_warmUp is { } size)
        {
            _warmUp = null;
            WarmUp(context, size.Width, size.Height);
        }
        var rt = shadowSettings.RuntimeSettings;
        if (!shadowSettings.ShadowsEnabled || rt._shadowMapResolutionX < 1 || rt._shadowMapResolutionY < 1)
        {
            // No shadows here (another screen): give the map's memory back, and hand it on nowhere;
            // maps made for a coming screen are kept for it.
            if (_shadowCasterTexture != null && shadowSettings._shadowMap == _shadowCasterTexture) shadowSettings._shadowMap = null;
            if (!_warmedOnly) ReleaseMap();
            return;
        }
        if (_shadowCasterTexture != null && (_shadowCasterTexture.Width != rt._shadowMapResolutionX || _shadowCasterTexture.Height != rt._shadowMapResolutionY))
            ReleaseMap();
        // Maps only warmed up hold nothing yet: the first real frame draws them whole.
        var fresh = _shadowCasterTexture == null || _warmedOnly;
        _warmedOnly = false;
        _shadowCasterTexture ??= new RenderTexture(rt._shadowMapResolutionX, rt._shadowMapResolutionY, RenderTextureFormat.Depth, depthCompare: true);
        _stillTexture ??= new RenderTexture(rt._shadowMapResolutionX, rt._shadowMapResolutionY, RenderTextureFormat.Depth);
        shadowSettings._shadowMap = _shadowCasterTexture;

        _frame++;
        var stillDirty = fresh || _lastDrawFailed || rt._shadowLightEncodeMatrix != _drawnMatrix;
        var movingDirty = false;
        var box = ScriptableCullingParameters.OrthographicBox(shadowSettings._lightLocalToWorldMatrix, LightBoxHalfSize(shadowSettings));
        _casterCount = 0;
        Track(ShadowCasterComponent.PotentialShadowCasters, false, box, ref stillDirty, ref movingDirty);
        Track(ShadowCasterComponent.PotentialTwoSidedShadowCasters, true, box, ref stillDirty, ref movingDirty);
        // Casters that left the box, were disabled or destroyed.
        foreach (var kv in _tracks)
            if (kv.Value.SeenFrame != _frame) _gone.Add(kv.Key);
        for (var i = 0; i < _gone.Count; i++)
        {
            if (_tracks[_gone[i]].Still) stillDirty = true;
            else movingDirty = true;
            _tracks.Remove(_gone[i]);
        }
        _gone.Clear();
        if (!stillDirty && !movingDirty) return;

        _drawnMatrix = rt._shadowLightEncodeMatrix;
        _lastDrawFailed = context.Backend == null;
        Redraws++;
        var cmd = CommandBufferPool.Get("ShadowCasterBuffer");
        cmd.SetGlobalMatrix(ShadowLightMatrixPropertyId, rt._shadowLightEncodeMatrix);
        if (stillDirty)
        {
            StillRedraws++;
            for (var i = 0; i < _casterCount; i++)
            {
                ref var t = ref CollectionsMarshal.GetValueRefOrNullRef(_tracks, _casters[i]);
                t.Still = _frame - t.ChangedFrame >= SettleFrames;
            }
            cmd.SetRenderTarget(_stillTexture);
            cmd.ClearRenderTarget(true, false, Color.Clear);
            DrawCasters(cmd, still: true);
            cmd.CopyTexture(_stillTexture, _shadowCasterTexture);
        }
        else
        {
            // Put back the still map where the moving casters were drawn last time.
            for (var i = 0; i < _coveredCount; i++)
            {
                var r = _covered[i];
                cmd.CopyTexture(_stillTexture, r.X, r.Y, r.Width, r.Height, _shadowCasterTexture);
            }
        }
        _coveredCount = 0;
        var moving = 0;
        for (var i = 0; i < _casterCount; i++)
            if (!CollectionsMarshal.GetValueRefOrNullRef(_tracks, _casters[i]).Still) moving++;
        MovingCasters = moving;
        if (moving > 0)
        {
            cmd.SetRenderTarget(_shadowCasterTexture);
            DrawCasters(cmd, still: false);
            for (var i = 0; i < _casterCount; i++)
            {
                var key = _casters[i];
                if (CollectionsMarshal.GetValueRefOrNullRef(_tracks, key).Still) continue;
                var r = CoveredTexels(key.Renderer.Bounds, rt._shadowLightEncodeMatrix, _shadowCasterTexture.Width, _shadowCasterTexture.Height);
                if (!r.IsEmpty) Cover(r);
            }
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

    /// <summary>
    /// Notes which casters are in the box and what changed: a caster seen for the first time
    /// counts as still; one whose transform or mesh changed is moving from then on, until it has
    /// stayed unchanged for <see cref="SettleFrames"/> frames.
    /// </summary>
    private void Track(PotentialCasterSet set, bool twoSided, in ScriptableCullingParameters box, ref bool stillDirty, ref bool movingDirty)
    {
        for (var i = 0; i < set.Count; i++)
        {
            var r = set[i].Renderer;
            if (r == null || !r.IsActiveAndEnabled || r.Mesh == null) continue;
            if (!box.Intersects(r.Bounds)) continue;
            var key = new CasterKey(r, twoSided);
            ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(_tracks, key, out var known);
            if (known && t.SeenFrame == _frame) continue;
            var looks = new CasterLook(r.Transform.LocalToWorldMatrix, r.Mesh, r.Mesh.Version);
            if (!known)
            {
                t.Look = looks;
                t.Still = true;
                t.ChangedFrame = _frame - SettleFrames;
                stillDirty = true;
            }
            else if (!t.Look.Equals(looks))
            {
                t.Look = looks;
                t.ChangedFrame = _frame;
                if (t.Still) stillDirty = true;
                else movingDirty = true;
            }
            // Settled: it joins the still map.
            else if (!t.Still && _frame - t.ChangedFrame >= SettleFrames) stillDirty = true;
            t.SeenFrame = _frame;
            if (_casterCount == _casters.Length) Array.Resize(ref _casters, _casters.Length * 2);
            _casters[_casterCount++] = key;
        }
    }

    private void DrawCasters(CommandBuffer cmd, bool still)
    {
        for (var i = 0; i < _casterCount; i++)
        {
            var key = _casters[i];
            if (CollectionsMarshal.GetValueRefOrNullRef(_tracks, key).Still != still) continue;
            cmd.DrawRenderer(key.Renderer, key.TwoSided ? _shadowCasterDoubleSidedMaterial : _shadowCasterMaterial);
        }
    }

    /// <summary>Notes a place to put back next time; the parts of one animal overlap, so overlapping places become one copy.</summary>
    private void Cover(TexelRect r)
    {
        for (var i = 0; i < _coveredCount; i++)
        {
            var c = _covered[i];
            if (r.X > c.X + c.Width || c.X > r.X + r.Width || r.Y > c.Y + c.Height || c.Y > r.Y + r.Height) continue;
            var x0 = Math.Min(r.X, c.X);
            var y0 = Math.Min(r.Y, c.Y);
            _covered[i] = new TexelRect(x0, y0, Math.Max(r.X + r.Width, c.X + c.Width) - x0, Math.Max(r.Y + r.Height, c.Y + c.Height) - y0);
            return;
        }
        if (_coveredCount == _covered.Length) Array.Resize(ref _covered, _covered.Length * 2);
        _covered[_coveredCount++] = r;
    }

    /// <summary>The map's texels a world box can cover, with a margin for rasterisation; empty when it misses the map.</summary>
    internal static TexelRect CoveredTexels(in Bounds bounds, in Matrix4x4 worldToClip, int width, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var c = bounds.Center;
        var e = bounds.Extents;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? c.X + e.X : c.X - e.X, (i & 2) != 0 ? c.Y + e.Y : c.Y - e.Y, (i & 4) != 0 ? c.Z + e.Z : c.Z - e.Z);
            var p = Vector4.Transform(new Vector4(corner, 1f), worldToClip);
            var w = MathF.Abs(p.W) > 1e-6f ? p.W : 1f;
            var u = (p.X / w * 0.5f + 0.5f) * width;
            var v = (p.Y / w * 0.5f + 0.5f) * height;
            x0 = MathF.Min(x0, u);
            x1 = MathF.Max(x1, u);
            y0 = MathF.Min(y0, v);
            y1 = MathF.Max(y1, v);
        }
        const int margin = 2;
        var left = (int)MathF.Floor(Math.Clamp(x0, -1f, width + 1f)) - margin;
        var bottom = (int)MathF.Floor(Math.Clamp(y0, -1f, height + 1f)) - margin;
        var right = (int)MathF.Ceiling(Math.Clamp(x1, -1f, width + 1f)) + margin;
        var top = (int)MathF.Ceiling(Math.Clamp(y1, -1f, height + 1f)) + margin;
        return new TexelRect(left, bottom, right - left, top - bottom).ClampTo(width, height);
    }

    private (int Width, int Height)? _warmUp;
    private bool _warmedOnly;
    private static Mesh? _warmUpTriangle;
    private Material? _warmUpLit;

    /// <summary>
    /// Gets the shadow maps of a screen about to show ready ahead of it: on the next frame the maps
    /// of <paramref name="settings"/>' size (for a light placed at <paramref name="lightLocalToWorld"/>
    /// and a camera of <paramref name="cameraAspect"/>) are made and drawn into once with the caster
    /// materials, and the lit program that reads them draws once, so the screen's first frame does
    /// not pay for making them or for the GPU's first use of those programs. They are kept until
    /// that screen draws its shadows.
    /// </summary>
    public void PrepareFor(DirectionalLightShadowSettings settings, Matrix4x4 lightLocalToWorld, float cameraAspect)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.ShadowsEnabled) return;
        settings.RecomputeDynamicSettings(lightLocalToWorld, cameraAspect);
        var rt = settings.RuntimeSettings;
        if (rt._shadowMapResolutionX < 1 || rt._shadowMapResolutionY < 1) return;
        _warmUp = (rt._shadowMapResolutionX, rt._shadowMapResolutionY);
    }

    private void WarmUp(RenderContext context, int width, int height)
    {
        if (_shadowCasterTexture != null && (_shadowCasterTexture.Width != width || _shadowCasterTexture.Height != height)) ReleaseMap();
        if (_shadowCasterTexture != null && !_warmedOnly) return; // in use already
        _shadowCasterTexture ??= new RenderTexture(width, height, RenderTextureFormat.Depth, depthCompare: true);
        _stillTexture ??= new RenderTexture(width, height, RenderTextureFormat.Depth);
        _warmedOnly = true;
        var triangle = _warmUpTriangle ??= new Mesh
        {
            Name = "ShadowWarmUp",
            Vertices = new[] { new Vector3(0f, 0f, 0f), new Vector3(0.01f, 0f, 0f), new Vector3(0f, 0.01f, 0f) },
            Indices = new[] { 0, 1, 2 },
        };
        var cmd = CommandBufferPool.Get("ShadowWarmUp");
        cmd.SetGlobalMatrix(ShadowLightMatrixPropertyId, Matrix4x4.Identity);
        cmd.SetRenderTarget(_stillTexture);
        cmd.ClearRenderTarget(true, false, Color.Clear);
        cmd.DrawMesh(triangle, Matrix4x4.Identity, _shadowCasterMaterial);
        cmd.DrawMesh(triangle, Matrix4x4.Identity, _shadowCasterDoubleSidedMaterial);
        cmd.CopyTexture(_stillTexture, _shadowCasterTexture);
        cmd.SetRenderTarget(_shadowCasterTexture);
        cmd.DrawMesh(triangle, Matrix4x4.Identity, _shadowCasterMaterial);
        cmd.SetRenderTarget(null);
        // The lit program that reads the map, drawn once far below the ground.
        cmd.SetGlobalTexture(DirectionalLightShadowSettings.ShadowMapId, _shadowCasterTexture);
        cmd.DrawMesh(triangle, Matrix4x4.CreateTranslation(0f, -1000f, 0f), _warmUpLit ??= new Material("ShadowWarmUpLit"));
        cmd.SetGlobalTexture(DirectionalLightShadowSettings.ShadowMapId, null);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    private void ReleaseMap()
    {
        _warmedOnly = false;
        _shadowCasterTexture?.Destroy();
        _shadowCasterTexture = null;
        _stillTexture?.Destroy();
        _stillTexture = null;
        _tracks.Clear();
        _casterCount = 0;
        _coveredCount = 0;
        MovingCasters = 0;
    }

    private readonly record struct CasterKey(MeshRenderer Renderer, bool TwoSided);

    /// <summary>What a caster looked like when it was last drawn.</summary>
    private readonly record struct CasterLook(Matrix4x4 LocalToWorld, Mesh Mesh, int MeshVersion);

    private struct CasterTrack
    {
        public CasterLook Look;
        public int ChangedFrame;
        public int SeenFrame;
        public bool Still;
    }

    private readonly Dictionary<CasterKey, CasterTrack> _tracks = new(64);
    private readonly List<CasterKey> _gone = new(16);
    private CasterKey[] _casters = new CasterKey[64];
    private TexelRect[] _covered = new TexelRect[16];
    private RenderTexture? _stillTexture;
    private int _casterCount;
    private int _coveredCount;
    private int _frame;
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
