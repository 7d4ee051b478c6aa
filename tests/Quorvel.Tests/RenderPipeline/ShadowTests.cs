/*
 * Tests the directional light's shadow maths, the static sets of shadow casters and the pass that
 * keeps and redraws the shadow map. ShadowMathTests recomputes the settings for a known light,
 * then reads matrices, resolutions and shader globals back. ShadowCasterTests registers renderers
 * through components and runs RenderIfNeeded against a RecordingBackend, whose Calls list shows as
 * text what was cleared, copied and drawn. Both classes work on process-wide state such as
 * ShaderGlobals, SystemRenderSettings and the caster sets, so they share one xUnit collection and
 * do not run side by side.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Quorvel.CustomRenderPipeline;
using Quorvel.CustomRenderPipeline.DynamicShadows;
using Quorvel.CustomRenderPipeline.Lighting;
using Quorvel.Skiffton.LiteRenderPipeline.Runtime.DynamicShadows;

using Pipeline = Quorvel.CustomRenderPipeline.CustomRenderPipeline;

namespace Quorvel.Tests.RenderPipeline;

[Collection(RenderStaticsCollection.Name)]
public sealed class ShadowMathTests : RenderTest
{
    /// <summary>
    /// Size is half the width of the light box, and far reaches both ways from the light, so the
    /// defaults span 20 units across and 40 in depth. ScaleType.None keeps ResolutionY as given
    /// instead of deriving it from ResolutionX.
    /// </summary>
    private static DirectionalLightShadowSettings Settings(float size = 10f, float far = 20f) => new()
    {
        ShadowsEnabled = true,
        Size = size,
        FarClipPlane = far,
        ResolutionX = 1024,
        ScaleType = ShadowMapScaleType.None,
        ResolutionY = 1024,
    };

    /// <summary>A light 10 units up at the origin, pointing straight down.</summary>
    private static Matrix4x4 DownLight => Matrix4x4.CreateFromQuaternion(MathX.Euler(90f, 0f, 0f)) * Matrix4x4.CreateTranslation(0f, 10f, 0f);

    /// <summary>
    /// Takes a world point through the decode matrix as a row vector and divides by W, so the
    /// result compares directly with map coordinates in 0..1.
    /// </summary>
    private static Vector3 Decode(DirectionalLightShadowSettings s, Vector3 world)
    {
        var v = Vector4.Transform(new Vector4(world, 1f), s.RuntimeSettings._shadowLightDecodeMatrix);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    [Fact]
    public void The_decode_matrix_maps_the_light_box_to_map_coordinates_and_depth()
    {
        var s = Settings();
        s.RecomputeDynamicSettings(DownLight, 1f);
        // Straight below the light: the map's centre; depth grows along the light.
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), Decode(s, new Vector3(0f, 10f, 0f)));
        // Depth is (distance along the light + 20) / 40. The origin lies 10 units ahead of the
        // light, giving 30 / 40 = 0.75; the next point lies 10 units behind it, giving 10 / 40 =
        // 0.25.
        AssertNear(new Vector3(0.5f, 0.5f, 0.75f), Decode(s, new Vector3(0f, 0f, 0f)));
        AssertNear(new Vector3(0.5f, 0.5f, 0.25f), Decode(s, new Vector3(0f, 20f, 0f)));
        // The box's edges are the map's edges.
        Assert.Equal(1f, Decode(s, new Vector3(10f, 0f, 0f)).X, 5);
        Assert.Equal(0f, Decode(s, new Vector3(-10f, 0f, 0f)).X, 5);
        // The light's up axis (world +z when pointing down) is the map's +v.
        Assert.Equal(1f, Decode(s, new Vector3(0f, 0f, 10f)).Y, 5);
    }

    [Fact]
    public void The_encode_matrix_is_clip_space_and_decode_adds_the_half_scale_and_offset()
    {
        var s = Settings();
        s.RecomputeDynamicSettings(DownLight, 1f);
        // Three different non-zero coordinates, one of them negative, so that a swapped axis or a
        // lost sign shows up in the comparison.
        var p = new Vector3(3f, 4f, -2f);
        var clip = Vector4.Transform(new Vector4(p, 1f), s.RuntimeSettings._shadowLightEncodeMatrix);
        var tex = Decode(s, p);
        AssertNear(new Vector3(clip.X, clip.Y, clip.Z) * 0.5f + new Vector3(0.5f), tex);
        AssertNear(tex, Vector3.Transform(new Vector3(clip.X, clip.Y, clip.Z), DirectionalLightShadowSettings.ClipToTexture(false)));
        // With true, Y is flipped and depth passes through without the half scale and offset,
        // which is why z is compared with clip.Z and not with tex.Z.
        var reversed = Vector3.Transform(new Vector3(clip.X, clip.Y, clip.Z), DirectionalLightShadowSettings.ClipToTexture(true));
        AssertNear(new Vector3(tex.X, 1f - tex.Y, clip.Z), reversed);
    }

    /// <summary>
    /// The expected height is x * multiplier / aspect, with aspect as width over height: 1024 / (16
    /// / 9) = 576 and 1000 / 0.5 = 2000. The second row works out at about 0.06 and is lifted to
    /// the minimum.
    /// </summary>
    [Theory]
    [InlineData(1024, 1f, 16f / 9f, 576)]
    [InlineData(1024, 0.0001f, 16f / 9f, 8)]   // never below 8
    [InlineData(1000, 1f, 0.5f, 2000)]
    public void Downscale_y_from_x_uses_the_camera_aspect(int x, float multiplier, float aspect, int expected)
    {
        var s = new DirectionalLightShadowSettings { ShadowsEnabled = true, ResolutionX = x, ScaleType = ShadowMapScaleType.DownscaleYFromX, DownscaleXMultiplier = multiplier };
        s.RecomputeDynamicSettings(Matrix4x4.Identity, aspect);
        Assert.Equal(expected, s.RuntimeSettings._shadowMapResolutionY);
        // The multiplier affects the derived height alone; X stays as set even with a multiplier
        // of 0.0001.
        Assert.Equal(x, s.RuntimeSettings._shadowMapResolutionX);
    }

    [Fact]
    public void The_normal_bias_scales_with_the_box_depth_over_the_map_size()
    {
        var s = Settings(far: 20f);
        s.NormalBias = 0.5f;
        s.RecomputeDynamicSettings(DownLight, 1f);
        // 40 is the box depth, twice the far plane, 1024 the map size and 1.4142137 the square
        // root of two, which gives a bias of about 0.0276.
        Assert.Equal(0.5f * 40f / 1024f * 1.4142137f, s.RuntimeSettings._normalBias, 6);
    }

    [Fact]
    public void Disabled_or_never_recomputed_shadows_set_only_the_shadow_map()
    {
        foreach (var s in new[] { new DirectionalLightShadowSettings { ShadowsEnabled = false }, new DirectionalLightShadowSettings { ShadowsEnabled = true } })
        {
            // Globals outlive an iteration, so they are emptied first; otherwise values set for
            // the first settings object would count in the checks on the second.
            ShaderGlobals.Reset();
            s.RecomputeDynamicSettings(DownLight, s.ShadowsEnabled ? 0f : 1f); // disabled: ignored
            if (s.ShadowsEnabled) s.RecomputeDynamicSettings(DownLight, 1f);
            var cmd = new CommandBuffer();
            // The enabled case sets up the pass from an instance on which RecomputeDynamicSettings
            // was not called, while the disabled case uses the very object that was recomputed.
            var fresh = s.ShadowsEnabled ? new DirectionalLightShadowSettings { ShadowsEnabled = true } : s;
            fresh.SetupForwardPass(cmd);
            // SetupForwardPass records into the command buffer, so the globals can be checked only
            // once the buffer has been executed.
            Graphics.ExecuteCommandBuffer(cmd);
            Assert.True(ShaderGlobals.Has(DirectionalLightShadowSettings.ShadowMapId));
            Assert.False(ShaderGlobals.Has(DirectionalLightShadowSettings.NormalBiasId));
            Assert.False(ShaderGlobals.Has(DirectionalLightShadowSettings.ShadowLightDecodeMatrixId));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Filter_offsets_are_half_texels_and_left_alone_in_low_quality(bool low)
    {
        SystemRenderSettings.LowQuality = low;
        var s = Settings();
        // Unequal sides, so that an offset built from the wrong side's texel size fails the check.
        s.ResolutionY = 512;
        s.SlopeBias = 0.01f;
        s.RecomputeDynamicSettings(DownLight, 1f);
        var cmd = new CommandBuffer();
        s.SetupForwardPass(cmd);
        Graphics.ExecuteCommandBuffer(cmd);
        Assert.Equal(!low, ShaderGlobals.Has(DirectionalLightShadowSettings.MainLightShadowOffset0Id));
        Assert.Equal(!low, ShaderGlobals.Has(DirectionalLightShadowSettings.MainLightShadowOffset1Id));
        if (!low)
        {
            // Half a texel is 0.5 / 1024, about 0.00049, across and 0.5 / 512, about 0.00098,
            // down. Each vector packs two XY offsets, so the pair holds the four corners around a
            // sample point.
            float hx = 0.5f / 1024, hy = 0.5f / 512;
            Assert.Equal(new Vector4(-hx, -hy, -hx, hy), ShaderGlobals.GetVector(DirectionalLightShadowSettings.MainLightShadowOffset0Id));
            Assert.Equal(new Vector4(hx, hy, hx, -hy), ShaderGlobals.GetVector(DirectionalLightShadowSettings.MainLightShadowOffset1Id));
        }
        // A forward depth buffer takes the slope bias negated.
        Assert.Equal(-0.01f, ShaderGlobals.GetFloat(DirectionalLightShadowSettings.SlopeBiasId));
    }

    /// <summary>
    /// Compares by distance instead of per component; the tolerance absorbs the rounding left by
    /// the quaternion and matrix products.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

/// <summary>
/// The two caster sets are static, so the tests that count entries rely on no earlier test having
/// left a caster behind.
/// </summary>
[Collection(RenderStaticsCollection.Name)]
public sealed class ShadowCasterTests : RenderTest
{
    /// <summary>
    /// Entries are PotentialCaster values but membership is asked by renderer, so a test needs no
    /// hold on the component that registered it.
    /// </summary>
    private static bool InSingle(MeshRenderer r) => ShadowCasterComponent.PotentialShadowCasters.Contains(r);
    private static bool InTwoSided(MeshRenderer r) => ShadowCasterComponent.PotentialTwoSidedShadowCasters.Contains(r);

    [Theory]
    [InlineData(ShadowCastingMode.On, false, true, false)]
    [InlineData(ShadowCastingMode.ShadowsOnly, false, true, false)]
    [InlineData(ShadowCastingMode.TwoSided, false, false, true)]
    [InlineData(ShadowCastingMode.Off, false, false, true)]   // the component casts an "off" renderer two-sided
    [InlineData(ShadowCastingMode.On, true, false, true)]     // inverted culling moves single-sided casters
    public void A_caster_component_joins_by_mode_and_leaves_on_disable(ShadowCastingMode mode, bool invert, bool single, bool twoSided)
    {
        var r = Renderable("r", mode);
        var c = r.GameObject.AddComponent<ShadowCasterComponent>();
        // AddComponent registers the renderer at once, so the component is switched off while
        // InvertCulling is set, then on again to join under the new value.
        c.Enabled = false;
        c.InvertCulling = invert;
        c.Enabled = true;
        // Comparing both memberships as a pair also shows that the renderer is not listed in the
        // two sets at once.
        Assert.Equal((single, twoSided), (InSingle(r), InTwoSided(r)));
        c.Enabled = false;
        Assert.False(InSingle(r) || InTwoSided(r));
    }

    [Fact]
    public void A_caster_leaves_the_set_it_joined_even_after_its_mode_changed()
    {
        var r = Renderable("r", ShadowCastingMode.On);
        r.GameObject.AddComponent<ShadowCasterComponent>();
        Assert.True(InSingle(r));
        // If leaving chose the set by the current mode, it would search the two-sided set and
        // strand the entry in the single-sided one.
        r.ShadowCastingMode = ShadowCastingMode.TwoSided;
        World.DestroyImmediate(r.GameObject);
        Assert.Equal(0, ShadowCasterComponent.PotentialShadowCasters.Count);
        Assert.Equal(0, ShadowCasterComponent.PotentialTwoSidedShadowCasters.Count);
    }

    [Fact]
    public void A_static_collector_casts_by_mode_skipping_off_and_removes_on_destroy()
    {
        var on = Renderable("on", ShadowCastingMode.On);
        var two = Renderable("two", ShadowCastingMode.TwoSided);
        var off = Renderable("off", ShadowCastingMode.Off);
        var holder = Object("collector");
        var collector = new ShadowCastStaticCollector();
        // The list is filled before the collector is added to its object, because adding it
        // registers the casters. The null entry has to be passed over without an exception.
        collector.shadowCasters.AddRange(new MeshRenderer?[] { on, two, off, null });
        holder.AddComponent(collector);
        Assert.True(InSingle(on));
        Assert.True(InTwoSided(two));
        // Here the collector differs from ShadowCasterComponent, which lists an Off renderer as
        // two-sided.
        Assert.False(InSingle(off) || InTwoSided(off));
        // Off is a mode the collector skips when it registers, so this checks that removal does
        // not apply the same test and leave the entry in place.
        on.ShadowCastingMode = ShadowCastingMode.Off;
        World.DestroyImmediate(holder);
        Assert.Equal(0, ShadowCasterComponent.PotentialShadowCasters.Count + ShadowCasterComponent.PotentialTwoSidedShadowCasters.Count);
    }

    [Fact]
    public void A_new_pipeline_empties_the_sets_but_keeps_casters_that_are_still_enabled()
    {
        var kept = Renderable("kept");
        kept.GameObject.AddComponent<ShadowCasterComponent>();
        var stale = Renderable("stale");
        ShadowCasterComponent.PotentialShadowCasters.Add(new PotentialCaster(stale)); // registered by nothing alive
        // Building a pipeline clears the static sets and lets components that are still enabled
        // join again. The count of one below shows that kept was not entered twice.
        var pipeline = new Pipeline(new CustomRenderPipelineAsset());
        Assert.True(InSingle(kept));
        Assert.False(InSingle(stale));
        Assert.Equal(1, ShadowCasterComponent.PotentialShadowCasters.Count);
        pipeline.Dispose();
    }

    [Fact]
    public void The_shadow_pass_draws_enabled_casters_in_the_light_box_single_then_two_sided_into_a_depth_map()
    {
        // The two-sided caster is registered first, so drawing b before a shows that the kind of
        // caster decides the order and not the time of registration.
        var a = Renderable("a", ShadowCastingMode.TwoSided);
        a.GameObject.AddComponent<ShadowCasterComponent>();
        var b = Renderable("b", ShadowCastingMode.On);
        b.GameObject.AddComponent<ShadowCasterComponent>();
        var hidden = Renderable("hidden", ShadowCastingMode.On);
        hidden.GameObject.AddComponent<ShadowCasterComponent>();
        hidden.Enabled = false; // a disabled renderer stays listed but is skipped
        var away = Renderable("away", ShadowCastingMode.On, position: new Vector3(500f, 0f, 0f));
        away.GameObject.AddComponent<ShadowCasterComponent>(); // outside the light's box
        var settings = new DirectionalLightShadowSettings { ShadowsEnabled = true, ResolutionX = 256, ScaleType = ShadowMapScaleType.None, ResolutionY = 128 };
        settings.RecomputeDynamicSettings(Matrix4x4.Identity, 1f);
        var pipeline = new Pipeline(new CustomRenderPipelineAsset());
        var backend = new RecordingBackend();
        // Taken before the pass draws, so the comparison at the end covers the temporary textures
        // that rendering took.
        var inUse = RenderTexture.TemporaryInUse;

        pipeline.ShadowPass.RenderIfNeeded(new RenderContext(backend), settings);
        // The still casters go into the still map, which is then the whole shadow map.
        Assert.Equal(new[] { "target 256x128 Depth", "clear depth=True colour=False", "draw b ShadowCaster", "draw a ShadowCasterDoubleSided", "copy 0,0 256x128", "target screen" }, backend.Calls);
        Assert.NotNull(settings.ShadowMap);
        Assert.True(settings.ShadowMap!.DepthCompare);
        Assert.Equal(1, pipeline.ShadowPass.ShadowCasterMaterial.GetInt("_Cull"));
        Assert.Equal(2, pipeline.ShadowPass.ShadowCasterDoubleSidedMaterial.GetInt("_Cull"));

        // Both cleanups run before the count is compared: the textures have to be handed back, and
        // the settings must not go on pointing at a returned map.
        pipeline.ShadowPass.Cleanup();
        settings.Cleanup();
        Assert.Equal(inUse, RenderTexture.TemporaryInUse);
        Assert.Null(settings.ShadowMap);
        pipeline.Dispose();
    }

    [Fact]
    public void Maps_prepared_for_a_coming_screen_are_made_ahead_kept_while_shadows_are_off_and_drawn_whole_on_its_first_frame()
    {
        var b = Renderable("b", ShadowCastingMode.On);
        b.GameObject.AddComponent<ShadowCasterComponent>();
        var coming = new DirectionalLightShadowSettings { ShadowsEnabled = true, ResolutionX = 64, ScaleType = ShadowMapScaleType.None, ResolutionY = 32 };
        var here = new DirectionalLightShadowSettings(); // the screen showing now has no shadows
        var pipeline = new Pipeline(new CustomRenderPipelineAsset());
        var backend = new RecordingBackend();
        var context = new RenderContext(backend);
        var pass = pipeline.ShadowPass;

        // PrepareFor is given the light matrix and the aspect, so the test makes no
        // RecomputeDynamicSettings call for the coming settings.
        pass.PrepareFor(coming, Matrix4x4.Identity, 1f);
        // The map is made during a frame rendered for other settings: it has the coming size of 64
        // by 32, although the settings passed here have no shadows.
        pass.RenderIfNeeded(context, here);
        var map = pass.ShadowCasterTexture;
        Assert.NotNull(map);
        Assert.Equal((64, 32), (map!.Width, map.Height));
        // The warm-up draws go through both caster materials and a lit one, so each has been used
        // before the first frame that depends on it.
        Assert.Contains("draw ShadowWarmUp ShadowCaster", backend.Calls);
        Assert.Contains("draw ShadowWarmUp ShadowCasterDoubleSided", backend.Calls);
        Assert.Contains("draw ShadowWarmUp ShadowWarmUpLit", backend.Calls);
        Assert.Null(here.ShadowMap);
        // With the call above, that makes four frames without shadows. Prepared maps must outlast
        // them, whereas maps that have been used go back after a single such frame, as the end of
        // this test shows.
        for (var i = 0; i < 3; i++) pass.RenderIfNeeded(context, here);
        Assert.Same(map, pass.ShadowCasterTexture);

        backend.Calls.Clear();
        pass.RenderIfNeeded(context, coming);
        Assert.Same(map, pass.ShadowCasterTexture);
        Assert.Same(map, coming.ShadowMap);
        // The counter stands at one after five passes, so the warm-up draws were not counted as a
        // redraw of the still map.
        Assert.Equal(1, pass.StillRedraws);
        Assert.Contains("clear depth=True colour=False", backend.Calls);
        Assert.Contains("draw b ShadowCaster", backend.Calls);

        // Used, the maps go back as before when a screen without shadows follows.
        pass.RenderIfNeeded(context, here);
        Assert.Null(pass.ShadowCasterTexture);
        pipeline.Dispose();
    }

    [Fact]
    public void The_map_is_redrawn_only_when_a_caster_or_the_light_changed()
    {
        var b = Renderable("b", ShadowCastingMode.On);
        b.GameObject.AddComponent<ShadowCasterComponent>();
        var settings = new DirectionalLightShadowSettings { ShadowsEnabled = true, ResolutionX = 64, ScaleType = ShadowMapScaleType.None, ResolutionY = 64 };
        settings.RecomputeDynamicSettings(Matrix4x4.Identity, 1f);
        var pipeline = new Pipeline(new CustomRenderPipelineAsset());
        var backend = new RecordingBackend();
        var context = new RenderContext(backend);
        var pass = pipeline.ShadowPass;
        pass.RenderIfNeeded(context, settings);
        var map = settings.ShadowMap;

        // The steps build on one another and cannot be reordered freely: disabling b, for
        // instance, is what keeps its later mesh change from causing a redraw.
        var steps = new (string Change, Action Apply, bool Redraws)[]
        {
            ("nothing", () => { }, false),
            ("a caster moved", () => b.Transform.Position = new Vector3(1f, 0f, 0f), true),
            ("nothing again", () => { }, false),
            ("the light turned", () => settings.RecomputeDynamicSettings(Matrix4x4.CreateRotationY(0.3f), 1f), true),
            ("a caster was disabled", () => b.Enabled = false, true),
            ("a caster joined", () => { var c = Renderable("c"); c.GameObject.AddComponent<ShadowCasterComponent>(); }, true),
            ("a caster's mesh changed", () => b.Mesh = MeshPrimitives.Box(2f), false), // b is disabled: not in the map
        };
        foreach (var (change, apply, redraws) in steps)
        {
            apply();
            backend.Calls.Clear();
            pass.RenderIfNeeded(context, settings);
            // The > binds tighter than ==, so this reads redraws == (Count > 0). An unchanged
            // frame must issue no backend calls at all, not merely skip the draws.
            Assert.True(redraws == backend.Calls.Count > 0, $"{change}: {string.Join(", ", backend.Calls)}");
            // The kept map is handed on every frame, drawn or not.
            Assert.Same(map, settings.ShadowMap);
        }

        // Shadows off: the map's memory goes back; on again, a fresh map is drawn.
        settings.ShadowsEnabled = false;
        // Both references are checked after a pass with shadows off, because settings that still
        // pointed at a returned texture could sample one reused elsewhere.
        pass.RenderIfNeeded(context, settings);
        Assert.Null(settings.ShadowMap);
        Assert.Null(pass.ShadowCasterTexture);
        settings.ShadowsEnabled = true;
        backend.Calls.Clear();
        pass.RenderIfNeeded(context, settings);
        // Neither the casters nor the light changed since the last draw, yet the new texture holds
        // nothing of them, so the unchanged state must not suppress this redraw.
        Assert.NotEmpty(backend.Calls);
        pipeline.Dispose();
    }

    [Fact]
    public void Moving_casters_are_drawn_over_the_still_map_which_is_redrawn_only_for_still_changes()
    {
        var a = Renderable("a");
        a.GameObject.AddComponent<ShadowCasterComponent>();
        var b = Renderable("b", position: new Vector3(3f, 0f, 0f));
        b.GameObject.AddComponent<ShadowCasterComponent>();
        var settings = new DirectionalLightShadowSettings { ShadowsEnabled = true, ResolutionX = 64, ScaleType = ShadowMapScaleType.None, ResolutionY = 64 };
        settings.RecomputeDynamicSettings(Matrix4x4.Identity, 1f);
        var pipeline = new Pipeline(new CustomRenderPipelineAsset());
        var backend = new RecordingBackend();
        var context = new RenderContext(backend);
        var pass = pipeline.ShadowPass;
        pass.RenderIfNeeded(context, settings);
        // Runs extra frames within one step. For settling, "b stopped" gives 1 resting frame, this
        // gives SettleFrames - 3 and the loop's own pass 1 more, which makes SettleFrames - 1; the
        // following step adds the last one and b settles.
        void Frames(int n)
        {
            for (var i = 0; i < n; i++) pass.RenderIfNeeded(context, settings);
        }

        // Still says whether the still map is redrawn, Drawn whether the shadow map changes, and
        // Moving how many casters are kept out of the still map after the frame. Disabling a while
        // it moves needs no still redraw, as the still map does not contain it; disabling b once
        // it has settled does. The steps depend on their order.
        var steps = new (string Change, Action Apply, bool Still, bool Drawn, int Moving)[]
        {
            ("nothing", () => { }, false, false, 0),
            ("b moved: it leaves the still map", () => b.Transform.Position = new Vector3(4f, 0f, 0f), true, true, 1),
            ("b moved again: only b is drawn", () => b.Transform.Position = new Vector3(5f, 0f, 0f), false, true, 1),
            ("b stopped", () => { }, false, false, 1),
            ("b rests one frame short of settling", () => Frames(DirectionalLightShadowPass.SettleFrames - 3), false, false, 1),
            ("b settles: it joins the still map", () => { }, true, true, 0),
            ("a's mesh changed: a is moving", () => a.Mesh = MeshPrimitives.Box(2f), true, true, 1),
            ("a was disabled while moving", () => a.Enabled = false, false, true, 0),
            ("b was disabled while still", () => b.Enabled = false, true, true, 0),
            ("a caster joined", () => { var c = Renderable("c"); c.GameObject.AddComponent<ShadowCasterComponent>(); }, true, true, 0),
            ("the light turned", () => settings.RecomputeDynamicSettings(Matrix4x4.CreateRotationY(0.3f), 1f), true, true, 0),
        };
        foreach (var (change, apply, still, drawn, moving) in steps)
        {
            apply();
            backend.Calls.Clear();
            // Read after Apply and before the pass, so the differences cover exactly one frame and
            // leave out any that Apply itself ran.
            var (redraws, stillRedraws) = (pass.Redraws, pass.StillRedraws);
            pass.RenderIfNeeded(context, settings);
            var calls = string.Join(", ", backend.Calls);
            Assert.True(still == (pass.StillRedraws > stillRedraws), $"{change}: still map {calls}");
            Assert.True(drawn == (pass.Redraws > redraws), $"{change}: shadow map {calls}");
            Assert.True(drawn == backend.Calls.Count > 0, $"{change}: {calls}");
            Assert.Equal(moving, pass.MovingCasters);
            // Without a still redraw the still casters are left alone: no clear, and a is never moving then.
            if (!still) Assert.DoesNotContain(backend.Calls, c => c.StartsWith("clear", StringComparison.Ordinal) || c == "draw a ShadowCaster");
        }
        pipeline.Dispose();
    }

    [Fact]
    public void A_moving_caster_is_redrawn_after_its_old_place_is_put_back_from_the_still_map()
    {
        var a = Renderable("a");
        a.GameObject.AddComponent<ShadowCasterComponent>();
        var b = Renderable("b", position: new Vector3(3f, 0f, 0f));
        b.GameObject.AddComponent<ShadowCasterComponent>();
        var settings = new DirectionalLightShadowSettings { ShadowsEnabled = true, Size = 8f, ResolutionX = 64, ScaleType = ShadowMapScaleType.None, ResolutionY = 64 };
        settings.RecomputeDynamicSettings(Matrix4x4.Identity, 1f);
        var pipeline = new Pipeline(new CustomRenderPipelineAsset());
        var backend = new RecordingBackend();
        var context = new RenderContext(backend);
        var pass = pipeline.ShadowPass;
        // This pass puts b into the still map at x = 3 and the first move takes it out again. Only
        // the second move leaves behind a place, x = 4, that was drawn over the still map and can
        // be restored by a copy.
        pass.RenderIfNeeded(context, settings);
        b.Transform.Position = new Vector3(4f, 0f, 0f);
        pass.RenderIfNeeded(context, settings);
        b.Transform.Position = new Vector3(-4f, 2f, 0f);
        backend.Calls.Clear();
        pass.RenderIfNeeded(context, settings);

        // The copy restores the old place, then come the target, one draw and the return to the
        // screen. There is no clear and no draw of a, whose depth is already in the still map.
        Assert.Equal(4, backend.Calls.Count);
        Assert.Equal(new[] { "target 64x64 Depth", "draw b ShadowCaster", "target screen" }, backend.Calls.Skip(1));
        // The copy covers the unit box at x = 4 and stays clear of the one at x = -4: with a box
        // of ±8 units on 64 texels, texels 46..50 (plus a small margin), not 14..18.
        var copy = backend.Calls[0].Split(' ', ',', 'x');
        // A call such as "copy 46,30 4x4" splits into copy, 46, 30, 4 and 4, so the numbers start
        // at index 1.
        var (x, y, w, h) = (int.Parse(copy[1]), int.Parse(copy[2]), int.Parse(copy[3]), int.Parse(copy[4]));
        Assert.True(x <= 46 && x + w >= 50 && x > 18, $"x {x} w {w}");
        // At y = 0 the unit box spans -0.5 to 0.5, and at 4 texels a unit that is (-0.5 + 8) * 4 =
        // 30 to 34. The limit on h rules out a copy over the full height of the map.
        Assert.True(y <= 30 && y + h >= 34 && h < 16, $"y {y} h {h}");

        // Two moving casters that overlap (parts of one animal) are put back with one copy covering both.
        var c = Renderable("c", position: new Vector3(-4.5f, 2f, 0f));
        // c joins as a still caster and becomes a moving one with the half-unit step below, so
        // both it and b have been drawn over the still map before b leaves.
        c.GameObject.AddComponent<ShadowCasterComponent>();
        pass.RenderIfNeeded(context, settings);
        c.Transform.Position = new Vector3(-4.5f, 2.5f, 0f);
        pass.RenderIfNeeded(context, settings);
        b.Transform.Position = new Vector3(0f, 0f, 0f);
        backend.Calls.Clear();
        pass.RenderIfNeeded(context, settings);
        var copies = backend.Calls.Where(call => call.StartsWith("copy", StringComparison.Ordinal)).ToArray();
        // c does not move in this last frame, yet its area is put back too, because it stays among
        // the moving casters until it has settled.
        Assert.Single(copies);
        var u = copies[0].Split(' ', ',', 'x');
        // b at x = -4 (texels 14..18) and c at x = -4.5 (12..16), both around v = 40.
        Assert.True(int.Parse(u[1]) <= 12 && int.Parse(u[1]) + int.Parse(u[3]) >= 18, copies[0]);
        pipeline.Dispose();
    }

    [Fact]
    public void Without_a_read_back_the_filter_test_means_unsupported()
    {
        GraphicsSettings.RenderPipelineAsset = new CustomRenderPipelineAsset();
        // The frame has to run before the results are asked for; with no pixels to read back, the
        // outcome must be a plain false.
        Frame(); // headless: the test runs but draws nothing
        ((Pipeline)GraphicsSettings.CurrentPipeline!).ShadowPass.GetTestResults();
        Assert.False(SystemRenderSettings.ShadowMapFilteringSupported);
    }

    [Fact]
    public void A_selector_made_before_the_result_chooses_again_when_it_arrives()
    {
        var lights = Object("lights");
        var filtered = lights.AddComponent<CustomMainLight>();
        var plain = lights.AddComponent<CustomMainLight>();
        lights.AddComponent(new LightSettingsSelector { _default_light_settings = filtered, _no_shadow_map_filter_light_settings = plain });
        // Until the filter test has an outcome, the selector keeps to the light that does not need
        // shadow map filtering.
        Assert.Equal((false, true), (filtered.Enabled, plain.Enabled));

        // Assigning the result is enough to switch the lights: no frame runs between this line and
        // the checks.
        SystemRenderSettings.ShadowMapFilteringSupported = true;
        Assert.Equal((true, false), (filtered.Enabled, plain.Enabled));
        // Enabling a main light also makes its shadow settings the current ones, so the switch
        // reaches the lighting configuration and not just the Enabled flags.
        Assert.Same(filtered.ShadowSettings, LightingManager.Instance.CurrentLightingConfiguration.MainLightShadowSettings);

        // A selector made once the result is known takes it at once.
        var later = Object("later");
        var f2 = later.AddComponent<CustomMainLight>();
        var p2 = later.AddComponent<CustomMainLight>();
        later.AddComponent(new LightSettingsSelector { _default_light_settings = f2, _no_shadow_map_filter_light_settings = p2 });
        Assert.Equal((true, false), (f2.Enabled, p2.Enabled));
    }
}
