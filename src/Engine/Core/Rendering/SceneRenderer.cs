/*
 * Draws each frame's 3D scene by turning meshes, materials and render textures into raylib, rlgl
 * and direct GL calls. Render empties the mesh upload queue, then either runs the pipeline or
 * loops over the mesh renderers itself; both paths draw between BeginGl and EndGl. During a
 * pipeline frame the context holds this object as its backend, and the backend methods share
 * _target and _pipelineFrame. DrawMesh gets its shader from Program and its buffers from Upload,
 * which build on first use and then reuse. EnsureLoaded has to run before any of this touches the
 * GPU, and Dispose undoes it.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Loop;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Rendering;

/// <summary>
/// The 3D pass. With a render pipeline in <see cref="GraphicsSettings"/> it hands the frame to the
/// pipeline and draws what the pipeline asks for (global values, shadow map, keyword variants);
/// without one it clears to the main camera's background and draws every enabled mesh renderer
/// with the lit shader lit by <see cref="Light.Main"/> ("_MudAmount" blends towards the mud
/// colour; "_OverlayColor" is added as a highlight). Shaders it does not know draw magenta.
/// The game's left-handed world is mirrored in z into GL's right-handed one here and nowhere
/// else. Headless the pipeline still runs its bookkeeping, but nothing is drawn and no GL call is made.
/// Later passes (UI) use a higher <see cref="IFrameRenderer.Order"/>.
/// </summary>
public sealed unsafe class SceneRenderer : IFrameRenderer, IDisposable, IRenderBackend
{
    public const int RenderOrder = 0;
    /// <summary>The keyword that selects the low-quality variant of every built-in shader.</summary>
    public const string LowQualityKeyword = "LOW_QUALITY";

    /// <summary>
    /// Texture unit for the shadow map. BindShadowMap binds the depth texture to this unit and
    /// writes the same number into the sampler uniform, so the two must stay equal.
    /// </summary>
    private const int ShadowMapSlot = 5;

    /// <summary>
    /// Negates z, so (1, 2, 3) becomes (1, 2, -3). Models and the camera view must both go through
    /// it, or objects and camera end up on different sides of the world.
    /// </summary>
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    private static readonly int ShadowMapId = Material.PropertyToId("_ShadowMap");
    private static readonly int ShadowsOnId = Material.PropertyToId("_ShadowsOn");
    private static readonly int CullId = Material.PropertyToId("_Cull");
    private static readonly int LightDirectionId = Material.PropertyToId("_DirectionalLightDirection");
    private static readonly int LightColorId = Material.PropertyToId("_DirectionalLightColor");
    private static readonly int AmbientId = Material.PropertyToId("_AmbientColor");
    private static readonly int MudColorId = Material.PropertyToId("_MudColor");

    private enum ProgramKind { Lit, Caster, FilterTest, Error }

    /// <summary>Compiled-in features of a program: the shadow lookup only exists where a map is bound.</summary>
    [Flags]
    private enum Variant { None = 0, LowQuality = 1, Shadows = 2 }

    /// <summary>
    /// One compiled shader. Locations maps property ids to uniform locations and also keeps the -1
    /// of names the shader lacks, so a missing name is looked up only once.
    /// </summary>
    private sealed class GpuProgram
    {
        public Shader Shader;
        public ProgramKind Kind;
        public readonly Dictionary<int, int> Locations = new();
    }

    /// <summary>
    /// Buffers of one mesh. Version is the mesh's version at upload time; Upload rebuilds the
    /// buffers when the two no longer match.
    /// </summary>
    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
    }

    /// <summary>
    /// GL names behind a render texture. Color stays 0 for a depth map, and Target, ReleaseTarget
    /// and ReadTarget use that to tell the two kinds apart.
    /// </summary>
    private sealed class GpuTarget
    {
        public uint Fbo, Color, Depth;
    }

    private bool _loaded;
    private RlMaterial _material;
    private readonly Dictionary<(ProgramKind, Variant), GpuProgram> _programs = new();
    private readonly List<GpuMesh> _uploaded = new();
    private readonly List<Camera> _cameras = new();
    private RenderContext? _context;
    /// <summary>
    /// True only while the pipeline's Render call runs. DrawMesh applies the global shader values
    /// and looks for a lit shadow map only then.
    /// </summary>
    private bool _pipelineFrame;
    /// <summary>
    /// Turns false the first time a needed GL function is missing and stays so; UsableShadowMap
    /// then rejects every map, and lit meshes draw without the shadow variant.
    /// </summary>
    private bool _depthCompareAvailable = true;
    private bool _copyWarned;
    /// <summary>
    /// A 1 x 1 depth texture bound when no usable shadow map exists, so the shadow sampler still
    /// has a depth texture with comparison set up behind it.
    /// </summary>
    private uint _dummyDepth;
    /// <summary>
    /// The render texture being drawn into; null means the screen.
    /// </summary>
    private RenderTexture? _target;
    private Matrix4x4 _savedProjection, _savedModelView;

    public int Order => RenderOrder;

    /// <summary>Renderers drawn to the screen in the last frame; 0 headless.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>
    /// Uploads come before the headless and pipeline checks, so the queue is emptied on every path,
    /// even in frames with no camera.
    /// </summary>
    public void Render(IPlatform platform)
    {
        DrawnLastFrame = 0;
        UploadAhead(platform);
        var pipeline = GraphicsSettings.EnsurePipeline();
        if (pipeline != null)
        {
            RenderWithPipeline(platform, pipeline);
            return;
        }
        if (platform.IsHeadless) return;
        var camera = Camera.Main;
        if (camera == null)
        {
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            return;
        }
        EnsureLoaded();
        if (camera.ClearColor) Raylib.ClearBackground(ToRl(camera.BackgroundColor));
        BeginGl(camera);

        // Fixed lighting: the main light and the scene's ambient, set straight on the lit shader.
        var lit = Program(ProgramKind.Lit, Variant.None);
        var light = Light.Main;
        var dir = light != null ? light.Transform.Forward : new Vector3(0f, -1f, 0f);
        // Without a main light the direction points straight down and the colour is black, which
        // leaves the ambient colour as the only light set here.
        var lightColor = light != null ? light.Color * light.Intensity : Color.Black;
        SetVec4(lit, LightDirectionId, new Vector4(dir, 0f));
        SetVec4(lit, LightColorId, lightColor.ToVector4());
        SetVec4(lit, AmbientId, RenderSettings.AmbientColor.ToVector4());

        var renderers = MeshRenderer.AllActive;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh == null || r.SharedMaterial == null || r.Mesh.VertexCount == 0) continue;
            // Each layer is one bit of the mask: layer 3 tests bit 8, so a mask of 8 draws it and
            // a mask of 7 skips it. The & 31 keeps the shift within the 32 bits of an int.
            if ((camera.CullingMask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            // Caught per renderer, so one bad mesh or material is logged and the rest of the scene
            // still draws.
            try
            {
                ((IRenderBackend)this).DrawMesh(r.Mesh, r.Transform.LocalToWorldMatrix, r.SharedMaterial);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        EndGl();
    }

    /// <summary>
    /// Reuses one context but sets its backend anew each frame, null when headless. The finally
    /// block clears the current context and restores the GL state even if the pipeline throws; the
    /// exception itself still reaches the caller.
    /// </summary>
    private void RenderWithPipeline(IPlatform platform, RenderPipeline pipeline)
    {
        _context ??= new RenderContext(null);
        _context.Backend = platform.IsHeadless ? null : this;
        _context.BeginFrame();
        CollectCameras();
        if (!platform.IsHeadless)
        {
            EnsureLoaded();
            if (_cameras.Count == 0) Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            // No camera is given, so the projection and view stay as they were until SetupCamera
            // sets them.
            BeginGl(null);
        }
        _pipelineFrame = true;
        RenderContext.Current = _context;
        try
        {
            pipeline.Render(_context, _cameras);
        }
        finally
        {
            RenderContext.Current = null;
            _pipelineFrame = false;
            if (!platform.IsHeadless) EndGl();
        }
    }

    /// <summary>Enabled cameras in ascending depth, keeping enable order on ties.</summary>
    private void CollectCameras()
    {
        _cameras.Clear();
        var all = Camera.AllCameras;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // Insertion from the back, stepping only over strictly greater depths. Depths 1, 0, 1
            // enabled in that order give 0, first 1, second 1; using >= here would swap the two
            // equal ones.
            var at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].Depth > c.Depth) at--;
            _cameras.Insert(at, c);
        }
    }

    private void BeginGl(Camera? camera)
    {
        // rlgl batches geometry and draws it with the state current at flush time, so whatever is
        // pending has to go out before matrices and depth state change.
        Rlgl.DrawRenderBatchActive();
        // Pushing in model-view mode saves rlgl's transform, not the model-view itself, so the
        // 2D passes after this one get their matrices back explicitly.
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // The matrices here are built for row vectors and raylib expects column vectors, hence the
        // transpose at each hand-over.
        if (camera != null) Rlgl.SetMatrixProjection(Matrix4x4.Transpose(GlProjection(camera)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        if (camera != null) Rlgl.SetMatrixModelView(Matrix4x4.Transpose(GlView(camera)));
        Rlgl.EnableDepthTest();
        // Meshes wind clockwise in the left-handed world; the mirror makes that counter-clockwise
        // for GL, but generated and content meshes are not all closed, so draw both sides.
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>
    /// Undoes BeginGl in a fixed order: flush while this pass's state is still set, return to the
    /// screen and its viewport if a render texture was left bound, pop both stacks, then write back
    /// the saved matrices, which the pops alone do not restore.
    /// </summary>
    private void EndGl()
    {
        Rlgl.DrawRenderBatchActive();
        if (_target != null) ((IRenderBackend)this).SetRenderTarget(null);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Replaces the matrices without pushing, so it can be called for several cameras in a frame;
    /// EndGl still returns to those saved by BeginGl. The flush makes pending geometry use the
    /// previous camera.
    /// </summary>
    void IRenderBackend.SetupCamera(Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(GlProjection(camera)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(GlView(camera)));
    }

    /// <summary>
    /// Sets _target before binding, because BindCurrentTarget reads it. The viewport has to follow
    /// the target's size, or drawing would keep the previous target's area.
    /// </summary>
    void IRenderBackend.SetRenderTarget(RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        _target = target;
        if (target == null)
        {
            BindCurrentTarget();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            return;
        }
        var g = Target(target);
        // Needed even after Target: when Target has just created the framebuffer, its own rebind
        // ran before GpuData was set and so chose the screen.
        Rlgl.EnableFramebuffer(g.Fbo);
        Rlgl.Viewport(0, 0, target.Width, target.Height);
    }

    /// <summary>Binds the current render texture, or the frame's screen buffer (the window's own, or the platform's off-screen one).</summary>
    private void BindCurrentTarget()
    {
        if (_target?.GpuData is GpuTarget t) Rlgl.EnableFramebuffer(t.Fbo);
        else if (ScreenBuffer.Framebuffer != 0) Rlgl.EnableFramebuffer(ScreenBuffer.Framebuffer);
        else Rlgl.DisableFramebuffer();
    }

    /// <summary>
    /// Acts on whichever framebuffer is bound, so the target has to be set first. With neither flag
    /// set it returns without flushing.
    /// </summary>
    void IRenderBackend.Clear(bool depth, bool colour, Color background)
    {
        if (!depth && !colour) return;
        Rlgl.DrawRenderBatchActive();
        try
        {
            uint mask = 0;
            if (depth) mask |= Gl.DepthBufferBit;
            if (colour)
            {
                mask |= Gl.ColorBufferBit;
                Gl.ClearColor(background.R, background.G, background.B, background.A);
            }
            Gl.Clear(mask);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without direct GL only the combined clear is there.
            if (colour) Rlgl.ClearColor(background.R8, background.G8, background.B8, background.A8);
            Rlgl.ClearScreenBuffers();
        }
    }

    void IRenderBackend.Flush() => Rlgl.DrawRenderBatchActive();

    void IRenderBackend.CopyTexture(RenderTexture source, RenderTexture destination, TexelRect region)
    {
        // The region is limited to the area both textures have: 1280 x 720 and 640 x 720 leave 640
        // x 720. An empty region, different formats, a released texture or copying a texture onto
        // itself does nothing.
        var r = region.ClampTo(Math.Min(source.Width, destination.Width), Math.Min(source.Height, destination.Height));
        if (r.IsEmpty || source.Format != destination.Format || source.IsReleased || destination.IsReleased || ReferenceEquals(source, destination)) return;
        Rlgl.DrawRenderBatchActive();
        var s = Target(source);
        var d = Target(destination);
        try
        {
            // Same size and format, no scaling: drivers do this as a plain memory copy.
            Gl.BindFramebuffer(Gl.ReadFramebuffer, s.Fbo);
            Gl.BindFramebuffer(Gl.DrawFramebuffer, d.Fbo);
            var mask = source.Format == RenderTextureFormat.Depth ? Gl.DepthBufferBit : Gl.ColorBufferBit;
            Gl.BlitFramebuffer(r.X, r.Y, r.X + r.Width, r.Y + r.Height, r.X, r.Y, r.X + r.Width, r.Y + r.Height, mask, Gl.Nearest);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (!_copyWarned) Log.Warning($"Texture copies are skipped: {e.Message}");
            _copyWarned = true;
        }
        // The blit leaves the read and draw bindings on the two copied textures, so later draws
        // would land in the destination without this. It runs after a failed copy too.
        BindCurrentTarget();
    }

    /// <summary>
    /// Picks a program from the material's shader name, uploads the mesh if it is new or changed,
    /// fills the uniforms and draws. Shared by the plain loop and the pipeline.
    /// </summary>
    void IRenderBackend.DrawMesh(Mesh mesh, Matrix4x4 localToWorld, Material material)
    {
        var kind = material.Shader switch
        {
            ShaderLibrary.LitShader => ProgramKind.Lit,
            ShaderLibrary.ShadowCasterShader => ProgramKind.Caster,
            ShaderLibrary.ShadowMapFilterTestShader => ProgramKind.FilterTest,
            _ => ProgramKind.Error,
        };
        var variant = Variant.None;
        RenderTexture? shadowMap = null;
        if (kind == ProgramKind.Lit)
        {
            if (ShaderGlobals.IsKeywordEnabled(LowQualityKeyword)) variant |= Variant.LowQuality;
            // The flags combine: low quality with a usable map gives 1 | 2 = 3, a separate program
            // compiled with both defines.
            if (_pipelineFrame && UsableShadowMap(ShaderGlobals.GetTexture(ShadowMapId)) is { } map)
            {
                variant |= Variant.Shadows;
                shadowMap = map;
            }
        }
        var program = Program(kind, variant);
        var gpu = Upload(mesh);

        // Uniforms keep their values in a program between draws, so the order matters: globals
        // first, then the lit defaults, then the material, with later writes winning. Without the
        // defaults, one mesh's mud or highlight would carry over to the next mesh whose material
        // does not set it.
        if (_pipelineFrame) ApplyGlobals(program);
        // The filter test program gets a binding even when there is no usable map; BindShadowMap
        // then falls back to the dummy texture and switches shadows off.
        if ((variant & Variant.Shadows) != 0 || kind == ProgramKind.FilterTest) BindShadowMap(program, kind == ProgramKind.FilterTest ? ShaderGlobals.GetTexture(ShadowMapId) : shadowMap);
        if (kind == ProgramKind.Lit)
        {
            SetVec4(program, MudColorId, RenderSettings.MudColor.ToVector4());
            // Per-draw values: defaults first, then the material's table.
            SetFloat(program, Material.MudAmountId, 0f);
            SetVec4(program, Material.OverlayColorId, Vector4.Zero);
            SetFloat(program, MaterialAsset.IgnoreVertexColorId, 0f);
        }
        foreach (var kv in material)
        {
            var loc = Location(program, kv.Key);
            if (loc < 0) continue;
            // Floats and ints are both read from X of the vector; other kinds pass all four
            // components.
            var v = kv.Value.Value;
            switch (kv.Value.Kind)
            {
                case MaterialValueKind.Float: Raylib.SetShaderValue(program.Shader, loc, v.X, ShaderUniformDataType.Float); break;
                case MaterialValueKind.Int: Raylib.SetShaderValue(program.Shader, loc, (int)v.X, ShaderUniformDataType.Int); break;
                default: Raylib.SetShaderValue(program.Shader, loc, v, ShaderUniformDataType.Vec4); break;
            }
        }

        var screen = kind is ProgramKind.Lit or ProgramKind.Error;
        if (kind == ProgramKind.Caster)
        {
            // 2: both faces cast; otherwise only faces turned towards the light.
            if (material.GetInt(CullId) == 2) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
        }
        // One raylib material serves all draws, so its shader and albedo colour are overwritten
        // each time.
        _material.Shader = program.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(kind == ProgramKind.Lit ? material.Color : Color.White);
        // The screen's shaders work in GL's mirrored world; the shadow shaders take the game's world matrices as they are.
        var model = screen ? localToWorld * MirrorZ : localToWorld;
        Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(model));
        // Back to the two-sided drawing that BeginGl set up, so a caster's culling does not affect
        // later draws.
        if (kind == ProgramKind.Caster) Rlgl.DisableBackfaceCulling();
        // Counts draw calls, so a mesh drawn to the screen for two cameras counts twice; shadow
        // casters and draws into render textures are left out.
        if (screen && _target == null) DrawnLastFrame++;
    }

    /// <summary>
    /// Writes the global floats, vectors and matrices the program has a uniform for. Other kinds
    /// have no case here; the shadow map texture is bound by BindShadowMap instead.
    /// </summary>
    private void ApplyGlobals(GpuProgram program)
    {
        var e = ShaderGlobals.GetEnumerator();
        while (e.MoveNext())
        {
            var kv = e.Current;
            var loc = Location(program, kv.Key);
            if (loc < 0) continue;
            var v = kv.Value;
            switch (v.Kind)
            {
                case ShaderValueKind.Float: Raylib.SetShaderValue(program.Shader, loc, v.Vector.X, ShaderUniformDataType.Float); break;
                case ShaderValueKind.Vector: Raylib.SetShaderValue(program.Shader, loc, v.Vector, ShaderUniformDataType.Vec4); break;
                case ShaderValueKind.Matrix: Raylib.SetShaderValueMatrix(program.Shader, loc, Matrix4x4.Transpose(v.Matrix)); break;
            }
        }
    }

    /// <summary>
    /// Returns the map, or null if it cannot be sampled. The current target is refused because GL
    /// leaves reading a texture while drawing into it undefined, and a released one because the
    /// pool may hand it to another user.
    /// </summary>
    private RenderTexture? UsableShadowMap(RenderTexture? map)
        => map != null && !map.IsReleased && map.Format == RenderTextureFormat.Depth && _depthCompareAvailable && map != _target ? map : null;

    private void BindShadowMap(GpuProgram program, RenderTexture? map)
    {
        var on = UsableShadowMap(map) != null;
        var tex = on ? Target(map!).Depth : _dummyDepth;
        Rlgl.ActiveTextureSlot(ShadowMapSlot);
        Rlgl.EnableTexture(tex);
        // Selects unit 0 again so that later texture calls do not replace the shadow map on its
        // own unit.
        Rlgl.ActiveTextureSlot(0);
        var samplerLoc = Location(program, ShadowMapId);
        if (samplerLoc >= 0) Raylib.SetShaderValue(program.Shader, samplerLoc, ShadowMapSlot, ShaderUniformDataType.Int);
        SetFloat(program, ShadowsOnId, on ? 1f : 0f);
    }

    /// <summary>
    /// Returns the texture's framebuffer, creating it on first use. Every target gets a depth
    /// texture; only colour formats get a colour one.
    /// </summary>
    private GpuTarget Target(RenderTexture texture)
    {
        if (texture.GpuData is GpuTarget g) return g;
        g = new GpuTarget { Fbo = Rlgl.LoadFramebuffer() };
        // A depth map has no colour: nothing would sample it, and writing it costs as much as the depth.
        if (texture.Format != RenderTextureFormat.Depth)
        {
            g.Color = Rlgl.LoadTexture(null, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(g.Fbo, g.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        g.Depth = Rlgl.LoadTextureDepth(texture.Width, texture.Height, false);
        Rlgl.FramebufferAttach(g.Fbo, g.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // A framebuffer without colour has to be told that it neither draws nor reads colour, or
        // some GL versions treat it as incomplete. These settings belong to the bound framebuffer,
        // so it is bound first.
        if (g.Color == 0)
        {
            Rlgl.EnableFramebuffer(g.Fbo);
            try
            {
                Gl.DrawBuffer(0);
                Gl.ReadBuffer(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        if (!Rlgl.FramebufferComplete(g.Fbo)) Log.Warning($"Render target {texture.Width} x {texture.Height} ({texture.Format}) is not complete.");
        // Building the target changed the framebuffer binding; this puts back the one that was in
        // use, so a target can be created in the middle of a pass.
        BindCurrentTarget();
        if (texture.DepthCompare) SetDepthCompare(g.Depth);
        texture.GpuData = g;
        return g;
    }

    /// <summary>
    /// Makes sampling return a comparison result instead of a depth. With a stored depth of 0.5, a
    /// reference of 0.4 passes (1) and 0.6 fails (0); linear filtering blends the results of
    /// neighbouring texels, which softens shadow edges.
    /// </summary>
    private void SetDepthCompare(uint depthTexture)
    {
        if (!_depthCompareAvailable) return;
        try
        {
            Gl.BindTexture(Gl.Texture2D, depthTexture);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareMode, Gl.CompareRefToTexture);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareFunc, Gl.Lequal);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
            Gl.BindTexture(Gl.Texture2D, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _depthCompareAvailable = false;
            Log.Warning($"Shadow maps are off: depth comparison could not be set up ({e.Message}).");
        }
    }

    /// <summary>
    /// Called through RenderTexture.GpuRelease. It leaves GpuData alone, because the render texture
    /// clears that itself right after the call.
    /// </summary>
    private static void ReleaseTarget(RenderTexture texture)
    {
        if (texture.GpuData is not GpuTarget g) return;
        if (g.Color != 0) Rlgl.UnloadTexture(g.Color);
        Rlgl.UnloadTexture(g.Depth);
        Rlgl.UnloadFramebuffer(g.Fbo);
    }

    private static Color[]? ReadTarget(RenderTexture texture)
    {
        if (texture.GpuData is not GpuTarget g || g.Color == 0) return null;
        Rlgl.DrawRenderBatchActive();
        // Native memory allocated by raylib, four bytes per pixel: pixel 2 is bytes 8 to 11. It is
        // copied into a managed array and has to be freed with raylib's own MemFree.
        var p = (byte*)Rlgl.ReadTexturePixels(g.Color, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
        if (p == null) return null;
        var pixels = new Color[texture.Width * texture.Height];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = Color.FromBytes(p[i * 4], p[i * 4 + 1], p[i * 4 + 2], p[i * 4 + 3]);
        Raylib.MemFree(p);
        return pixels;
    }

    /// <summary>GL view: the camera mirrored in z, looking down GL's -z.</summary>
    internal static Matrix4x4 GlView(Camera camera)
    {
        // Position and both directions are mirrored: a camera at (0, 1, -5) facing +z becomes an
        // eye at (0, 1, 5) facing -z, which matches models multiplied by MirrorZ.
        var t = camera.Transform;
        var eye = Vector3.Transform(t.Position, MirrorZ);
        var forward = Vector3.TransformNormal(t.Forward, MirrorZ);
        var up = Vector3.TransformNormal(t.Up, MirrorZ);
        return Matrix4x4.CreateLookAt(eye, eye + forward, up);
    }

    /// <summary>GL perspective with depth in -1..1 (row-vector convention).</summary>
    internal static Matrix4x4 GlProjection(Camera camera)
    {
        // A 90 degree field of view gives f = 1. With near 1 and far 3 the depth terms are -2 and
        // -3: a point 1 away gets (2 - 3) / 1 = -1 and a point 3 away gets (6 - 3) / 3 = 1. Near
        // and far must differ, since their difference is a divisor.
        var f = 1f / MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad);
        var n = camera.NearClipPlane;
        var fa = camera.FarClipPlane;
        return new Matrix4x4(
            f / camera.Aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (n - fa), -1,
            0, 0, 2 * fa * n / (n - fa), 0);
    }

    private Action<Mesh>? _uploadAhead;

    /// <summary>
    /// Uploads queued meshes before drawing starts, so their first draw finds the buffers ready.
    /// Headless the queue is only cleared, which keeps it from growing. The delegate is kept in a
    /// field to avoid an allocation per frame, and a mesh that fails is logged without stopping the
    /// others.
    /// </summary>
    private void UploadAhead(IPlatform platform)
    {
        if (MeshUploadQueue.Count == 0) return;
        if (platform.IsHeadless)
        {
            MeshUploadQueue.Clear();
            return;
        }
        EnsureLoaded();
        MeshUploadQueue.Drain(_uploadAhead ??= m =>
        {
            try { Upload(m); }
            catch (Exception ex) { Log.Exception(ex); }
        });
    }

    /// <summary>
    /// Returns the existing buffers while the versions match. If the mesh was uploaded at version 3
    /// and is now at 4, the old buffers are unloaded and everything is built again.
    /// </summary>
    private GpuMesh Upload(Mesh mesh)
    {
        if (mesh.GpuData is GpuMesh g && g.Version == mesh.Version) return g;
        if (mesh.GpuData is GpuMesh old)
        {
            // Taken off the list so that Dispose does not unload the same buffers a second time.
            _uploaded.Remove(old);
            Raylib.UnloadMesh(old.Mesh);
        }
        mesh.Validate();
        var count = mesh.VertexCount;
        var rm = new RlMesh(count, mesh.TriangleCount);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocTexCoords();
        rm.AllocIndices();
        var verts = rm.VerticesAs<Vector3>();
        var normals = rm.NormalsAs<Vector3>();
        var colors = rm.ColorsAs<RlColor>();
        var uv = rm.TexCoordsAs<Vector2>();
        var idx = rm.IndicesAs<ushort>();
        for (var i = 0; i < count; i++)
        {
            verts[i] = mesh.Vertices[i];
            // Normals, colours and texture coordinates may be shorter than the vertex list or
            // empty; the missing ones become straight up, white and (0, 0).
            normals[i] = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            colors[i] = i < mesh.Colors.Length ? ToRl(mesh.Colors[i]) : new RlColor(255, 255, 255, 255);
            uv[i] = i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero;
        }
        // raylib keeps mesh indices in 16 bits, so values have to lie within 0 to 65535.
        for (var i = 0; i < mesh.Indices.Length; i++) idx[i] = (ushort)mesh.Indices[i];
        // Fills the GL buffer ids into rm, so the struct must be stored in GpuMesh only after this
        // call.
        Raylib.UploadMesh(ref rm, false);
        var gpu = new GpuMesh { Mesh = rm, Version = mesh.Version };
        mesh.GpuData = gpu;
        _uploaded.Add(gpu);
        return gpu;
    }

    /// <summary>
    /// One-time GPU setup; it needs a live GL context, so callers reach it only when not headless.
    /// The two hooks let RenderTexture free and read its GPU side without knowing this class.
    /// </summary>
    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _material = Raylib.LoadMaterialDefault();
        _dummyDepth = Rlgl.LoadTextureDepth(1, 1, false);
        SetDepthCompare(_dummyDepth);
        RenderTexture.GpuRelease = ReleaseTarget;
        RenderTexture.GpuRead = ReadTarget;
    }

    private GpuProgram Program(ProgramKind kind, Variant variant)
    {
        if (_programs.TryGetValue((kind, variant), out var p)) return p;
        var (vs, fs) = kind switch
        {
            ProgramKind.Lit => (ShaderSources.LitVertex, ShaderSources.LitFragment),
            ProgramKind.Caster => (ShaderSources.CasterVertex, ShaderSources.CasterFragment),
            ProgramKind.FilterTest => (ShaderSources.FilterTestVertex, ShaderSources.FilterTestFragment),
            _ => (ShaderSources.ErrorVertex, ShaderSources.ErrorFragment),
        };
        // GLSL requires #version before any other code, so the header goes first and the defines
        // follow it, ahead of both sources.
        var header = "#version 330\n"
            + ((variant & Variant.LowQuality) != 0 ? "#define LOW_QUALITY\n" : "")
            + ((variant & Variant.Shadows) != 0 ? "#define MAIN_LIGHT_SHADOWS\n" : "");
        var shader = Raylib.LoadShaderFromMemory(header + vs, header + fs);
        if (!Raylib.IsShaderValid(shader))
        {
            Log.Error($"The {kind} shader ({variant}) did not compile; drawing with the default shader.");
        }
        p = new GpuProgram { Shader = shader, Kind = kind };
        // Stored even when the shader is invalid, so the error is logged once per kind and variant
        // rather than on every draw.
        _programs[(kind, variant)] = p;
        return p;
    }

    private static int Location(GpuProgram program, int propertyId)
    {
        if (program.Locations.TryGetValue(propertyId, out var loc)) return loc;
        loc = Raylib.GetShaderLocation(program.Shader, Material.PropertyName(propertyId));
        program.Locations[propertyId] = loc;
        return loc;
    }

    private static void SetFloat(GpuProgram program, int id, float v)
    {
        var loc = Location(program, id);
        if (loc >= 0) Raylib.SetShaderValue(program.Shader, loc, v, ShaderUniformDataType.Float);
    }

    private static void SetVec4(GpuProgram program, int id, Vector4 v)
    {
        var loc = Location(program, id);
        if (loc >= 0) Raylib.SetShaderValue(program.Shader, loc, v, ShaderUniformDataType.Vec4);
    }

    private static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Does nothing if the GPU side was never set up. Otherwise it has to run while the GL context
    /// still exists. Clearing the hooks means later releases of render textures make no GL calls
    /// and ReadPixels returns null.
    /// </summary>
    public void Dispose()
    {
        if (!_loaded) return;
        foreach (var m in _uploaded) Raylib.UnloadMesh(m.Mesh);
        _uploaded.Clear();
        foreach (var p in _programs.Values) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
        Rlgl.UnloadTexture(_dummyDepth);
        RenderTexture.GpuRelease = null;
        RenderTexture.GpuRead = null;
        _loaded = false;
    }
}
