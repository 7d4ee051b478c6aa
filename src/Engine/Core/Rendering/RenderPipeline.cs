using System.Numerics;

namespace Engine.Rendering;

/// <summary>A content asset that makes the render pipeline the renderer calls each frame.</summary>
public abstract class RenderPipelineAsset
{
    public abstract RenderPipeline CreatePipeline();
}

/// <summary>
/// A frame's rendering logic. The scene renderer makes one from <see cref="GraphicsSettings.RenderPipelineAsset"/>
/// on its first frame and calls <see cref="Render"/> once per drawn frame, on the main thread.
/// </summary>
public abstract class RenderPipeline : IDisposable
{
    public bool Disposed { get; private set; }

    protected internal abstract void Render(RenderContext context, IReadOnlyList<Camera> cameras);

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}

public static class GraphicsSettings
{
    private static RenderPipelineAsset? _asset;

    /// <summary>The pipeline asset; null draws with the renderer's own fixed lighting. Changing it disposes the current pipeline.</summary>
    public static RenderPipelineAsset? RenderPipelineAsset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value)) return;
            _asset = value;
            CurrentPipeline?.Dispose();
            CurrentPipeline = null;
        }
    }

    public static RenderPipeline? CurrentPipeline { get; internal set; }

    /// <summary>Makes the pipeline when there is an asset and no live pipeline.</summary>
    internal static RenderPipeline? EnsurePipeline()
    {
        if (_asset == null) return null;
        if (CurrentPipeline == null || CurrentPipeline.Disposed) CurrentPipeline = _asset.CreatePipeline();
        return CurrentPipeline;
    }

    public static void Reset()
    {
        CurrentPipeline?.Dispose();
        CurrentPipeline = null;
        _asset = null;
    }
}

public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>A range of material render queues, both ends included.</summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    public static readonly RenderQueueRange Opaque = new(0, 2500);
    public static readonly RenderQueueRange Transparent = new(2501, 5000);
    public static readonly RenderQueueRange All = new(0, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}

public enum SortingCriteria
{
    /// <summary>Front to back, by distance from the camera.</summary>
    CommonOpaque,
    /// <summary>Back to front, by distance from the camera.</summary>
    CommonTransparent,
}

/// <summary>Which renderers a draw takes: a render-queue range and a layer mask.</summary>
public struct FilteringSettings
{
    public FilteringSettings(RenderQueueRange range, int layerMask = ~0)
    {
        RenderQueueRange = range;
        LayerMask = layerMask;
    }

    public RenderQueueRange RenderQueueRange;
    public int LayerMask;
}

/// <summary>How a draw draws: the shader pass it takes, its sorting, and an optional material that replaces each renderer's.</summary>
public struct DrawingSettings
{
    public DrawingSettings(string passName, SortingCriteria sorting)
    {
        PassName = passName;
        Sorting = sorting;
        OverrideMaterial = null;
        EnableInstancing = true;
        EnableDynamicBatching = false;
    }

    public string PassName;
    public SortingCriteria Sorting;
    public Material? OverrideMaterial;
    public bool EnableInstancing;
    public bool EnableDynamicBatching;
}

/// <summary>
/// The shaders the renderer knows, by name, with their pass names. A material naming a shader
/// that is not here counts as a legacy shader (pass "Always"), so the pipeline's error pass draws it.
/// </summary>
public static class ShaderLibrary
{
    public const string LitShader = Material.DefaultShader;
    public const string ShadowCasterShader = "Tapet/DynamicShadowCaster";
    public const string ShadowMapFilterTestShader = "Tapet/ShadowMapFilterModeTest";
    public const string ErrorShader = "Hidden/InternalErrorShader";
    public const string DefaultPass = "SRPDefaultUnlit";

    private static readonly string[] LegacyPasses = { "Always" };
    private static readonly Dictionary<string, string[]> Passes = new(StringComparer.Ordinal)
    {
        [LitShader] = new[] { DefaultPass },
        [ShadowCasterShader] = new[] { "ShadowCaster" },
        [ShadowMapFilterTestShader] = new[] { DefaultPass },
        [ErrorShader] = new[] { DefaultPass },
    };

    public static bool IsKnown(string shader) => Passes.ContainsKey(shader);

    public static IReadOnlyList<string> PassesOf(string shader) => Passes.TryGetValue(shader, out var p) ? p : LegacyPasses;

    public static bool HasPass(string shader, string pass)
    {
        var passes = Passes.TryGetValue(shader, out var p) ? p : LegacyPasses;
        for (var i = 0; i < passes.Length; i++)
            if (string.Equals(passes[i], pass, StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>The GPU side of a frame (the window's renderer, or a recorder in tests); none headless.</summary>
public interface IRenderBackend
{
    void SetRenderTarget(RenderTexture? target);
    void Clear(bool depth, bool colour, Color background);
    void SetupCamera(Camera camera);
    void DrawMesh(Mesh mesh, Matrix4x4 localToWorld, Material material);
    /// <summary>Copies a region of one texture into the same place of another of the same format.</summary>
    void CopyTexture(RenderTexture source, RenderTexture destination, TexelRect region);
    void Flush();
}

/// <summary>A rectangle of texels: x and y of its first texel (row 0 is the first row stored), its size.</summary>
public readonly record struct TexelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The part inside a texture of the given size.</summary>
    public TexelRect ClampTo(int width, int height)
    {
        var x0 = Math.Clamp(X, 0, width);
        var y0 = Math.Clamp(Y, 0, height);
        var x1 = Math.Clamp(X + Width, 0, width);
        var y1 = Math.Clamp(Y + Height, 0, height);
        return new TexelRect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>
/// What a pipeline draws through in a frame. Command buffers run when executed; renderer draws
/// are filtered, sorted and drawn at once. Headless nothing reaches the GPU.
/// </summary>
public sealed class RenderContext
{
    private DrawItem[] _items = new DrawItem[256];
    private readonly List<MeshRenderer> _visible = new(256);
    // Cached delegates: sorting through an IComparer makes a new delegate on every call.
    private static readonly Comparison<DrawItem> FrontToBack = static (a, b) => Compare(a, b, false);
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) => Compare(a, b, true);

    /// <param name="backend">Where draws go; null keeps only the bookkeeping (headless).</param>
    public RenderContext(IRenderBackend? backend) => Backend = backend;

    public IRenderBackend? Backend { get; internal set; }

    /// <summary>The context's current camera, set by <see cref="SetupCameraProperties"/>.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>Renderer draws issued this frame (counted headless too).</summary>
    public int RenderersDrawn { get; private set; }

    /// <summary>The context the renderer uses for commands executed outside a pipeline's render call.</summary>
    internal static RenderContext? Current { get; set; }

    /// <summary>Renderers left out by this frame's culls.</summary>
    public int CulledLastFrame { get; private set; }

    public void BeginFrame()
    {
        RenderersDrawn = 0;
        CulledLastFrame = 0;
    }

    public void SetupCameraProperties(Camera camera)
    {
        Camera = camera;
        Backend?.SetupCamera(camera);
    }

    public void ExecuteCommandBuffer(CommandBuffer buffer) => buffer.Execute(Backend);

    /// <summary>
    /// Keeps the drawable renderers (enabled, on an active object, with a mesh and a material)
    /// whose world bounds meet the view and whose layer the view takes. The results are good
    /// until this context culls again.
    /// </summary>
    public CullingResults Cull(ref ScriptableCullingParameters parameters)
    {
        _visible.Clear();
        var renderers = MeshRenderer.AllActive;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh == null || r.SharedMaterial == null || r.Mesh.VertexCount == 0) continue;
            if ((parameters.CullingMask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            if (!parameters.Intersects(r.Bounds)) continue;
            _visible.Add(r);
        }
        CulledLastFrame += renderers.Count - _visible.Count;
        return new CullingResults(_visible, parameters.Origin);
    }

    /// <summary>Draws every enabled renderer on an active object that passes the filter and has the pass, sorted; nothing is culled.</summary>
    public void DrawRenderers(Camera camera, in DrawingSettings drawing, in FilteringSettings filtering)
    {
        var renderers = MeshRenderer.AllActive;
        var n = 0;
        var eye = camera.Transform.Position;
        for (var i = 0; i < renderers.Count; i++) Collect(renderers[i], i, eye, drawing, filtering, ref n);
        DrawCollected(n, drawing);
    }

    /// <summary>Draws the culled renderers that pass the filter and have the pass, sorted.</summary>
    public void DrawRenderers(in CullingResults cullingResults, in DrawingSettings drawing, in FilteringSettings filtering)
    {
        var n = 0;
        var eye = cullingResults.Origin;
        for (var i = 0; i < cullingResults.VisibleRendererCount; i++) Collect(cullingResults[i], i, eye, drawing, filtering, ref n);
        DrawCollected(n, drawing);
    }

    private void Collect(MeshRenderer r, int order, Vector3 eye, in DrawingSettings drawing, in FilteringSettings filtering, ref int n)
    {
        var mat = r.SharedMaterial;
        if (r.Mesh == null || mat == null || r.Mesh.VertexCount == 0) return;
        if (r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly) return;
        if ((filtering.LayerMask & (1 << (r.GameObject.Layer & 31))) == 0) return;
        if (!filtering.RenderQueueRange.Contains(mat.RenderQueue)) return;
        if (!ShaderLibrary.HasPass(mat.Shader, drawing.PassName)) return;
        if (n == _items.Length) Array.Resize(ref _items, n * 2);
        _items[n++] = new DrawItem(r, Vector3.DistanceSquared(eye, r.Bounds.Center), order);
    }

    private void DrawCollected(int n, in DrawingSettings drawing)
    {
        _items.AsSpan(0, n).Sort(drawing.Sorting == SortingCriteria.CommonTransparent ? BackToFront : FrontToBack);
        for (var i = 0; i < n; i++)
        {
            var r = _items[i].Renderer;
            _items[i] = default;
            RenderersDrawn++;
            Backend?.DrawMesh(r.Mesh!, r.Transform.LocalToWorldMatrix, drawing.OverrideMaterial ?? r.SharedMaterial!);
        }
    }

    public void Submit() => Backend?.Flush();

    private readonly record struct DrawItem(MeshRenderer Renderer, float DistanceSquared, int Order);

    private static int Compare(in DrawItem a, in DrawItem b, bool backToFront)
    {
        var c = a.DistanceSquared.CompareTo(b.DistanceSquared);
        if (backToFront) c = -c;
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }
}

public static class Graphics
{
    /// <summary>Runs a command buffer at once, outside any pipeline call.</summary>
    public static void ExecuteCommandBuffer(CommandBuffer buffer) => buffer.Execute(RenderContext.Current?.Backend);
}
