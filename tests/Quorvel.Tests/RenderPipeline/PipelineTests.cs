/*
 * Drives the custom render pipeline without a GPU and checks what it writes to shader globals,
 * which draws it issues and what resolution it picks. Some tests install the pipeline asset in
 * GraphicsSettings and draw whole frames through the inherited Frame; others build a pipeline
 * directly and call RenderCamera with a recording backend, comparing the logged calls as text. The
 * settings, shader globals and light registry are static, so the class belongs to the render
 * collection and relies on the base class to reset them. Tests that replace the display also have
 * to restore it themselves.
 */
using System.Numerics;
using Engine;
using Engine.Host;
using Engine.Rendering;
using Quorvel.CustomRenderPipeline;
using Quorvel.CustomRenderPipeline.DynamicShadows;
using Quorvel.CustomRenderPipeline.Lighting;
using Quorvel.Skiffton.LiteRenderPipeline.Runtime.DynamicShadows;

using Pipeline = Quorvel.CustomRenderPipeline.CustomRenderPipeline;

namespace Quorvel.Tests.RenderPipeline;

[Collection(RenderStaticsCollection.Name)]
public sealed class PipelineTests : RenderTest
{
    [Fact]
    public void The_keyword_follows_the_flag_and_is_set_only_on_a_change()
    {
        GraphicsSettings.RenderPipelineAsset = new CustomRenderPipelineAsset();
        Frame();
        Frame();
        Assert.Equal(0, ShaderGlobals.KeywordCallCount); // a flag that stays false makes no call

        SystemRenderSettings.LowQuality = true;
        Frame();
        Assert.True(ShaderGlobals.IsKeywordEnabled(Pipeline.LowQualityKeyword));
        Frame();
        Frame();
        // Three frames ran with the flag on, yet one call was made: the pipeline compares the flag
        // with the state it last applied.
        Assert.Equal(1, ShaderGlobals.KeywordCallCount);

        SystemRenderSettings.LowQuality = false;
        Frame();
        Assert.False(ShaderGlobals.IsKeywordEnabled(Pipeline.LowQualityKeyword));
        Assert.Equal(2, ShaderGlobals.KeywordCallCount);
    }

    [Fact]
    public void A_flag_set_before_the_first_frame_enables_the_keyword_in_that_frame()
    {
        SystemRenderSettings.LowQuality = true;
        GraphicsSettings.RenderPipelineAsset = new CustomRenderPipelineAsset();
        Frame();
        Assert.True(ShaderGlobals.IsKeywordEnabled(Pipeline.LowQualityKeyword));
        Assert.Equal(1, ShaderGlobals.KeywordCallCount);
    }

    [Fact]
    public void Without_a_main_light_the_default_lighting_reaches_the_shaders()
    {
        GraphicsSettings.RenderPipelineAsset = new CustomRenderPipelineAsset();
        Frame();
        Assert.Equal(new Vector4(0.5f), ShaderGlobals.GetVector(DirectionalLightSettings.AmbientColorId));
        Assert.Equal(new Vector4(0.5f), ShaderGlobals.GetVector(DirectionalLightSettings.DirectionalLightColorId));
        // This is (1, -2, 0) scaled to unit length: 1/√5 ≈ 0.447 and -2/√5 ≈ -0.894, a light
        // shining downwards at a slant.
        Assert.Equal(new Vector4(0.4472136f, -0.8944272f, 0f, 0f), ShaderGlobals.GetVector(DirectionalLightSettings.DirectionalLightDirectionId));
        Assert.True(ShaderGlobals.Has(DirectionalLightShadowSettings.ShadowMapId));
        // Has is true while the texture is null: the shadow map slot is written explicitly with
        // nothing, whereas the normal bias below is not written at all.
        Assert.Null(ShaderGlobals.GetTexture(DirectionalLightShadowSettings.ShadowMapId));
        Assert.False(ShaderGlobals.Has(DirectionalLightShadowSettings.NormalBiasId));
    }

    [Fact]
    public void A_main_light_shines_along_its_forward_axis_with_its_colours()
    {
        var go = Object("Light");
        // A turn of 90 degrees about X points the forward axis straight down, hence the expected Y
        // of -1.
        go.Transform.Rotation = MathX.Euler(90f, 0f, 0f);
        var light = go.AddComponent<CustomMainLight>();
        light.LightSettings.LightColor = new Color(1f, 0.5f, 0f);
        light.LightSettings.LightIntensity = 2f;
        GraphicsSettings.RenderPipelineAsset = new CustomRenderPipelineAsset();
        World.Update();
        Frame();
        var dir = ShaderGlobals.GetVector(DirectionalLightSettings.DirectionalLightDirectionId);
        Assert.Equal(0f, dir.X, 5);
        Assert.Equal(-1f, dir.Y, 5);
        Assert.Equal(0f, dir.W);
        // The colour is multiplied by the intensity, alpha included: (1, 0.5, 0, 1) × 2 = (2, 1,
        // 0, 2).
        Assert.Equal(new Vector4(2f, 1f, 0f, 2f), ShaderGlobals.GetVector(DirectionalLightSettings.DirectionalLightColorId));
    }

    [Fact]
    public void The_forward_pass_clears_by_camera_flags_and_draws_opaque_front_to_back_then_the_error_pass()
    {
        var camGo = Object("Cam", new Vector3(0f, 0f, -10f));
        var cam = camGo.AddComponent<Camera>();
        // Far is created before Near, so creation order alone would not pass. Seen from z = -10,
        // Near is 10 away, Glass 15 and Far 20; Glass still follows Far because its transparent
        // queue is drawn after the opaque ones.
        Renderable("Far", position: new Vector3(0f, 0f, 10f));
        Renderable("Near", position: new Vector3(0f, 0f, 0f));
        var glass = Renderable("Glass", position: new Vector3(0f, 0f, 5f));
        glass.SharedMaterial!.RenderQueue = Material.TransparentQueue;
        Renderable("Legacy", shader: "Legacy/ForwardBaseOnly");
        Renderable("ShadowOnly", ShadowCastingMode.ShadowsOnly);
        var pipeline = new Pipeline(new CustomRenderPipelineAsset());
        var backend = new RecordingBackend();
        var context = new RenderContext(backend);

        foreach (var (flags, clear) in new[]
                 {
                     (CameraClearFlags.Skybox, "clear depth=True colour=True"),
                     (CameraClearFlags.SolidColor, "clear depth=True colour=True"),
                     (CameraClearFlags.Depth, "clear depth=True colour=False"),
                 })
        {
            cam.ClearFlags = flags;
            backend.Calls.Clear();
            pipeline.RenderCamera(context, cam);
            // Legacy is drawn last, with the error material in place of its own, because the
            // forward pass does not handle its shader. ShadowOnly gets no draw in the camera pass.
            Assert.Equal(new[] { "camera Cam", clear, "draw Near Near", "draw Far Far", "draw Glass Glass", "draw Legacy InternalError" }, backend.Calls);
        }

        cam.ClearFlags = CameraClearFlags.Nothing;
        backend.Calls.Clear();
        pipeline.RenderCamera(context, cam);
        // Even with nothing to clear, the call is still made, with both switches off.
        Assert.Contains("clear depth=False colour=False", backend.Calls);
        pipeline.Dispose();
    }

    [Fact]
    public void The_camera_draws_only_what_its_view_and_its_layers_take()
    {
        var cam = Object("Cam", new Vector3(0f, 0f, -10f)).AddComponent<Camera>();
        cam.FarClipPlane = 100f;
        // Layer 3 only: renderers other tests leave in the static list stay out of the draws.
        cam.CullingMask = 1 << 3;
        void Place(string name, Vector3 at, int layer = 3) => Renderable(name, position: at).GameObject.Layer = layer;
        Place("Ahead", new Vector3(0f, 0f, 0f));
        Place("Behind", new Vector3(0f, 0f, -20f));
        Place("Aside", new Vector3(100f, 0f, 0f));
        // The camera stands at z = -10 with a far plane of 100, so this object, 130 away, lies
        // past it.
        Place("Beyond", new Vector3(0f, 0f, 120f));
        // Its centre is outside the left plane, its box is not: it shows at the edge.
        var halfWidth = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f) * cam.Aspect * 10f;
        // The box reaches 0.5 to either side and its centre is 0.4 past the plane, so a strip of
        // 0.1 remains in view at that depth.
        Place("Edge", new Vector3(-(halfWidth + 0.4f), 0f, 0f));
        Place("OtherLayer", new Vector3(0f, 1f, 0f), layer: 5);
        var pipeline = new Pipeline(new CustomRenderPipelineAsset());
        var backend = new RecordingBackend();
        var context = new RenderContext(backend);

        context.BeginFrame();
        pipeline.RenderCamera(context, cam);
        // Sorted by name, so the check concerns which objects are drawn and not their order.
        Assert.Equal(new[] { "draw Ahead Ahead", "draw Edge Edge" }, backend.Calls.Where(c => c.StartsWith("draw", StringComparison.Ordinal)).OrderBy(c => c, StringComparer.Ordinal));
        // Behind, Aside, Beyond and OtherLayer make four; renderers left over from other tests can
        // raise the count, so it is a lower bound.
        Assert.True(context.CulledLastFrame >= 4);

        // Culling parameters follow the camera: turned round, it sees what was behind it.
        cam.Transform.Rotation = MathX.Euler(0f, 180f, 0f);
        backend.Calls.Clear();
        pipeline.RenderCamera(context, cam);
        Assert.Equal(new[] { "draw Behind Behind" }, backend.Calls.Where(c => c.StartsWith("draw", StringComparison.Ordinal)));
        pipeline.Dispose();
    }

    [Fact]
    public void A_steady_frame_with_shadows_allocates_nothing()
    {
        var cam = Object("Cam", new Vector3(0f, 5f, -10f)).AddComponent<Camera>();
        var lightGo = Object("Light");
        lightGo.Transform.SetParent(cam.Transform, false);
        lightGo.Transform.Rotation = MathX.Euler(50f, 30f, 0f);
        var light = lightGo.AddComponent<CustomMainLight>();
        light.ShadowSettings.ShadowsEnabled = true;
        var casters = new MeshRenderer[5];
        for (var i = 0; i < 5; i++)
        {
            casters[i] = Renderable($"r{i}", position: new Vector3(i, 0f, 0f));
            casters[i].GameObject.AddComponent<ShadowCasterComponent>();
        }
        Renderable("legacy", shader: "Legacy/Unknown");
        GraphicsSettings.RenderPipelineAsset = new CustomRenderPipelineAsset();
        // Warm-up frames let buffers and caches reach their steady size, so that one-time
        // allocations fall before the baseline is taken.
        for (var i = 0; i < 3; i++) { World.Update(); Frame(); }
        ((Pipeline)GraphicsSettings.CurrentPipeline!).ShadowPass.GetTestResults();

        // This counter adds up allocations on the current thread and is not lowered by a
        // collection, so a difference of zero means that no frame allocated here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A caster moving every frame redraws the map every frame, still without allocating.
        var moving = casters[0];
        // Moving casters take the redraw path, which gets its own warm-up before the baseline is
        // read again.
        for (var i = 0; i < 3; i++) { moving.Transform.Position += Vector3.UnitX * 0.01f; Frame(); }
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) { moving.Transform.Position += Vector3.UnitX * 0.01f; Frame(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the shadow pass really ran; otherwise the zero could come from frames without
        // shadows.
        Assert.True(ShaderGlobals.Has(DirectionalLightShadowSettings.ShadowLightDecodeMatrixId));
    }

    /// <summary>
    /// Above 300 dpi both sides are scaled by 300/dpi: at 450 the factor is 2/3, so 2400 x 1080
    /// becomes 1600 x 720. Full screen starts from the native resolution; windowed mode takes the
    /// current one and ignores the DPI.
    /// </summary>
    [Theory]
    [InlineData(true, 450f, 2400, 1080, 1600, 720)]
    [InlineData(true, 480f, 2400, 1080, 1500, 675)]
    [InlineData(true, 600f, 2401, 1081, 1200, 540)] // 1200.5 and 540.5 round half to even
    [InlineData(true, 300f, 2400, 1080, 2400, 1080)] // at the cap: no reduction
    [InlineData(true, 0f, 2400, 1080, 2400, 1080)]   // DPI unknown
    [InlineData(true, 300f, 1080, 2400, 2400, 1080)] // portrait: larger side first
    [InlineData(false, 450f, 2400, 1080, 1280, 720)] // windowed: the rendering size as it is
    public void The_render_resolution_is_capped_at_300_dpi(bool fullScreen, float dpi, int w, int h, int expectW, int expectH)
    {
        DisplayInfo.Override = new FakeDisplay(fullScreen, dpi, (w, h), (1280, 720));
        // Called for its effect, after Override is set, so that the pipeline works with the
        // substituted DPI. The finally block repeats it once Override is cleared, or later tests
        // would keep the substituted value.
        Quorvel.Verdane.Ext.ScreenExt.GetScreenDPI(true);
        try
        {
            // The resolution is worked out during construction, so no frame has to be drawn.
            var pipeline = new Pipeline(new CustomRenderPipelineAsset());
            Assert.Equal((expectW, expectH), (pipeline.RenderingData._blitResolutionX, pipeline.RenderingData._blitResolutionY));
            pipeline.Dispose();
        }
        finally
        {
            DisplayInfo.Override = null;
            Quorvel.Verdane.Ext.ScreenExt.GetScreenDPI(true);
        }
    }

    [Fact]
    public void Dpi_values_truncate_and_odd_ones_never_reduce()
    {
        Assert.Equal(450, Pipeline.ScreenDpiAsInt(450.9f));
        Assert.Equal(0, Pipeline.ScreenDpiAsInt(null));
        // Infinity turns into a negative number, which is not above the cap and so causes no
        // reduction.
        Assert.Equal(int.MinValue, Pipeline.ScreenDpiAsInt(float.PositiveInfinity));
        // 2 × 300 / 100000 = 0.006 rounds to 0, and is then raised to 1.
        Pipeline.ComputeRenderResolution(true, 100000, 300, (2, 2), (2, 2), out var w, out var h);
        Assert.Equal((1, 1), (w, h)); // never below 1 x 1
    }

    /// <summary>
    /// The name must start with Mali: "arm mali-g76" gets 2. Unlike GpuScoreData.GetVendor, this
    /// accepts the capitalised form.
    /// </summary>
    [Theory]
    [InlineData("Mali-G76", 4)]
    [InlineData("Adreno (TM) 640", 2)]
    [InlineData("arm mali-g76", 2)]
    [InlineData("", 2)]
    public void Multisampling_is_four_on_mali_else_two(string device, int samples) => Assert.Equal(samples, Pipeline.SampleCountFor(device));

    /// <summary>
    /// Takes the native and current sizes separately, so a test can tell which of them the pipeline
    /// used. The one DPI value serves both axes.
    /// </summary>
    private sealed class FakeDisplay : IDisplayProbe
    {
        public FakeDisplay(bool fullScreen, float dpi, (int, int) native, (int, int) current)
        {
            IsFullScreen = fullScreen;
            Dpi = (dpi, dpi);
            NativeResolution = native;
            CurrentResolution = current;
        }

        public (float X, float Y) Dpi { get; }
        public bool IsFullScreen { get; }
        public (int Width, int Height) CurrentResolution { get; }
        public (int Width, int Height) NativeResolution { get; }
    }
}
