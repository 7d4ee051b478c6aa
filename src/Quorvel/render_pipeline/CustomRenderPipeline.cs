using Engine.Host;
using Engine.Rendering;
using Quorvel.CustomRenderPipeline.DynamicShadows;
using Quorvel.CustomRenderPipeline.Lighting;
using Quorvel.CustomRenderPipeline.Passes;
using Quorvel.Skiffton.LiteRenderPipeline.Runtime.DynamicShadows;
using Quorvel.Verdane.Ext;

namespace Quorvel.CustomRenderPipeline;

/// <summary>
/// The light forward pipeline: one directional light with ambient, an optional shadow map, one
/// shader pass for every object, the 300-DPI render-resolution rule and the "LOW_QUALITY" keyword.
/// The desktop never changes the display mode: the chosen render resolution is kept as data only.
/// </summary>
public sealed class CustomRenderPipeline : RenderPipeline
{
    public const string LowQualityKeyword = "LOW_QUALITY";
    public const int TargetRenderDpi = 300;

    public static readonly string[] LegacyShaderTagIds = { "Always", "ForwardBase", "PrepassBase", "Vertex", "VertexLMRGBM", "VertexLM" };

    private readonly CustomRenderPipelineAsset _configuration;
    private readonly CameraData _defaultCameraData = new();
    private Material? _cameraRenderMaterial;
    private Material? _errorMaterial;
    private readonly DirectionalLightShadowPass _directionalLightShadowPass;
    private readonly ForwardPass _forwardPass;
    private RenderingData _renderingData;
    private int _currentSystemWidth = -1;
    private int _currentSystemHeight = -1;
    private bool _perfLevelLow;

    public event Action<RenderContext, CustomRenderPipeline>? PreRenderEvents;
    public event Action<RenderContext, CustomRenderPipeline>? PostRenderEvents;
    public event Action? OnDisplayChanged;

    public static CustomRenderPipeline? Instance { get; private set; }

    /// <summary>The sample count this device family asks for, applied to the screen through <see cref="QualitySettings"/>.</summary>
    public int AntiAliasing { get; }

    public CustomRenderPipelineAsset Configuration => _configuration;
    public RenderingData RenderingData => _renderingData;
    public DirectionalLightShadowPass ShadowPass => _directionalLightShadowPass;

    public CustomRenderPipeline(CustomRenderPipelineAsset configuration)
    {
        _currentSystemWidth = -1;
        _currentSystemHeight = -1;
        Instance = this;
        _configuration = configuration;
        _cameraRenderMaterial = new Material("CameraRenderer", configuration.CameraRendererShader);
        _directionalLightShadowPass = new DirectionalLightShadowPass(this, configuration.DynamicShadowSettings);
        _forwardPass = new ForwardPass();
        _renderingData = new RenderingData { _gpuInstancingEnabled = true, _dynamicBatchingEnabled = false };
        DetectAndDisplayScreenChange(Array.Empty<Camera>());
        ShadowCasterComponent.ResetSets();
        AntiAliasing = SampleCountFor(GraphicsDevice.Name);
        QualitySettings.AntiAliasing = AntiAliasing;
    }

    /// <summary>4 samples on Mali GPUs (exact, case-sensitive name match), else 2.</summary>
    public static int SampleCountFor(string? deviceName) => deviceName != null && deviceName.Contains("Mali", StringComparison.Ordinal) ? 4 : 2;

    protected override void Render(RenderContext context, IReadOnlyList<Camera> cameras)
    {
        DetectAndDisplayQualityChange();
        DetectAndDisplayScreenChange(cameras);
        var configuration = LightingManager.Instance.CurrentLightingConfiguration;
        PreRenderEvents?.Invoke(context, this);
        _directionalLightShadowPass.RenderIfNeeded(context, configuration.MainLightShadowSettings);
        LightingManager.Instance.SetupRender();
        for (var i = 0; i < cameras.Count; i++) RenderCamera(context, cameras[i]);
        _directionalLightShadowPass.Cleanup();
        configuration.Cleanup();
        context.Submit();
        PostRenderEvents?.Invoke(context, this);
    }

    /// <summary>Follows the low-quality flag with the global keyword; no call while it is unchanged.</summary>
    public void DetectAndDisplayQualityChange()
    {
        var low = SystemRenderSettings.LowQuality;
        if (low == _perfLevelLow) return;
        _perfLevelLow = low;
        if (low) ShaderGlobals.EnableKeyword(LowQualityKeyword);
        else ShaderGlobals.DisableKeyword(LowQualityKeyword);
    }

    public void DetectAndDisplayScreenChange(IReadOnlyList<Camera> cameras)
    {
        var (w, h) = DisplayInfo.Probe.NativeResolution;
        if (w == _currentSystemWidth && h == _currentSystemHeight) return;
        _currentSystemWidth = w;
        _currentSystemHeight = h;
        TryToReduceRenderDPI(true, DisplayInfo.Probe);
        OnDisplayChanged?.Invoke();
    }

    public void TryToReduceRenderDPI(bool forceDpiQuery, IDisplayProbe display)
    {
        var dpi = ScreenDpiAsInt(ScreenExt.GetScreenDPI(forceDpiQuery));
        int width, height;
        if (dpi > TargetRenderDpi)
        {
            SetRenderDPI(dpi, TargetRenderDpi, display, out width, out height);
        }
        else
        {
            var (sw, sh) = display.NativeResolution;
            width = Math.Max(sw, sh);
            height = Math.Min(sw, sh);
        }
        _renderingData.UpdateScreenSize(width, height);
    }

    /// <summary>The DPI truncated to an integer; no value counts as 0, a non-finite one as the smallest integer.</summary>
    public static int ScreenDpiAsInt(float? dpi)
    {
        var d = dpi ?? 0f;
        return float.IsFinite(d) ? (int)d : int.MinValue;
    }

    public static void SetRenderDPI(int screenDpi, int targetDpi, out int width, out int height)
        => SetRenderDPI(screenDpi, targetDpi, DisplayInfo.Probe, out width, out height);

    public static void SetRenderDPI(int screenDpi, int targetDpi, IDisplayProbe display, out int width, out int height)
        => ComputeRenderResolution(display.IsFullScreen, screenDpi, targetDpi, display.NativeResolution, display.CurrentResolution, out width, out height);

    /// <summary>
    /// The render resolution for a DPI cap, larger side first. Full screen: the system resolution
    /// scaled by target / screen DPI (at most 1), rounded half to even, at least 1 x 1; windowed:
    /// the rendering size as it is.
    /// </summary>
    public static void ComputeRenderResolution(bool fullScreen, int screenDpi, int targetDpi, (int Width, int Height) system, (int Width, int Height) rendering, out int width, out int height)
    {
        if (!fullScreen)
        {
            width = Math.Max(rendering.Width, rendering.Height);
            height = Math.Min(rendering.Width, rendering.Height);
            return;
        }
        if (targetDpi <= 0)
        {
            width = Math.Max(system.Width, system.Height);
            height = Math.Min(system.Width, system.Height);
            return;
        }
        var ratio = Math.Clamp((float)targetDpi / screenDpi, 0f, 1f);
        var w = (int)MathF.Round(ratio * system.Width, MidpointRounding.ToEven);
        var h = (int)MathF.Round(ratio * system.Height, MidpointRounding.ToEven);
        width = Math.Max(1, Math.Max(w, h));
        height = Math.Max(1, Math.Min(w, h));
    }

    public void RenderCamera(RenderContext context, Camera camera)
    {
        if (camera == null || camera.IsDestroyed) return;
        if (!camera.TryGetCullingParameters(out var cullingParameters)) return;
        var settings = camera.GetComponent<CameraSettings>();
        SetupCullingParameters(ref cullingParameters, settings);
        var cullResults = context.Cull(ref cullingParameters);
        _renderingData._cullingResults = cullResults;
        _renderingData._camera = camera;
        _renderingData._cameraData = settings != null ? settings.CameraData : _defaultCameraData;
        context.SetupCameraProperties(camera);
        _forwardPass.RenderCamera(context, ref _renderingData);
        DrawUnsupportedShaders(context, ref cullResults, camera);
    }

    /// <summary>No per-object light lists: the one main light is global. Objects are still culled to the view.</summary>
    public static void SetupCullingParameters(ref ScriptableCullingParameters cullingParameters, CameraSettings? cameraSettings)
    {
        cullingParameters.CullingOptions = CullingOptions.DisablePerObjectCulling;
        cullingParameters.MaximumVisibleLights = 0;
    }

    /// <summary>Objects whose shaders only have legacy passes are drawn with the error material.</summary>
    public void DrawUnsupportedShaders(RenderContext context, ref CullingResults cullResults, Camera camera)
    {
        _errorMaterial ??= new Material("InternalError", ShaderLibrary.ErrorShader);
        var filtering = new FilteringSettings(RenderQueueRange.All, camera.CullingMask);
        // One draw per legacy pass name, so a renderer is drawn once for each such pass it has.
        for (var i = 0; i < LegacyShaderTagIds.Length; i++)
        {
            var drawing = new DrawingSettings(LegacyShaderTagIds[i], SortingCriteria.CommonOpaque) { OverrideMaterial = _errorMaterial };
            context.DrawRenderers(cullResults, drawing, filtering);
        }
    }

    protected override void Dispose(bool disposing)
    {
        _cameraRenderMaterial = null;
        _errorMaterial = null;
        _directionalLightShadowPass.Dispose();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
