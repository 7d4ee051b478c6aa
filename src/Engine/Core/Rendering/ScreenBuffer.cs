/*
 * Redirects a frame's drawing into an off-screen framebuffer so its edges can be anti-aliased on
 * the way to the window. Begin runs before the frame's passes and Resolve after them, both on the
 * thread that owns the GL context. Begin compares the wanted size and sample count with those last
 * built and calls Create on a difference, which tries real multisampling first and the smoothing
 * shader second. Resolve then blits or draws the shader pass, depending on Mode. The static
 * Framebuffer carries the bound id to other passes and returns to 0 once the frame is resolved.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Rendering;

/// <summary>The frame's quality settings the renderer applies.</summary>
public static class QualitySettings
{
    /// <summary>Anti-aliasing samples of the screen (0 or 1: none); the render pipeline sets it from the device.</summary>
    public static int AntiAliasing { get; set; }
}

/// <summary>How the screen is anti-aliased.</summary>
public enum ScreenAntiAliasing
{
    None,
    /// <summary>A multisampled buffer of exactly the asked sample count, resolved into the window.</summary>
    Multisample,
    /// <summary>
    /// An edge-smoothing pass over a single-sampled buffer, where the device cannot give the asked
    /// count (a software rasteriser rounds 2 up to 4 samples, at twice the cost).
    /// </summary>
    EdgeSmoothing,
}

/// <summary>
/// The window's off-screen colour and depth buffer: every pass of a frame draws into it, and it is
/// resolved into the window before the frame is captured or shown. Rebuilt when the window's
/// size or the asked sample count changes.
/// </summary>
public sealed unsafe class ScreenBuffer : IDisposable
{
    /// <summary>
    /// GL ids owned by this object, with 0 meaning not made. Begin takes a non-zero _fbo as proof
    /// that a complete buffer exists.
    /// </summary>
    private uint _fbo, _colour, _depth;
    /// <summary>
    /// Tells Release how to free _colour: a texture in smoothing mode, a renderbuffer in
    /// multisample mode.
    /// </summary>
    private bool _colourIsTexture;
    /// <summary>
    /// The size and asked sample count of the last Create, which Begin compares with the current
    /// ones.
    /// </summary>
    private int _width, _height, _samples;
    /// <summary>
    /// Set when neither kind of buffer could be made and not cleared again, so later frames draw
    /// directly instead of retrying and logging each time.
    /// </summary>
    private bool _failed;
    /// <summary>
    /// Compiled on the first need and kept across rebuilds: Release leaves it alone and only
    /// Dispose unloads it.
    /// </summary>
    private Shader _smooth;
    private int _texelLoc = -1;
    /// <summary>
    /// True from a successful Begin until Resolve or Release, so Resolve does nothing for a frame
    /// drawn straight into the window.
    /// </summary>
    private bool _bound;

    /// <summary>The framebuffer passes return to when they leave a render texture; 0 is the window's own.</summary>
    internal static uint Framebuffer { get; private set; }

    public ScreenAntiAliasing Mode { get; private set; }

    /// <summary>Makes or keeps the buffer for this frame and binds it; without anti-aliasing the window is drawn into directly.</summary>
    public void Begin(int width, int height)
    {
        // Read anew each frame, so a changed setting takes effect at the next Begin.
        var samples = QualitySettings.AntiAliasing;
        if (samples <= 1 || _failed || width < 1 || height < 1)
        {
            // Turning anti-aliasing off, or a window with a zero side, frees the old buffer here.
            // A later valid frame finds _fbo at 0 and builds a new one.
            if (_fbo != 0) Release();
            Mode = ScreenAntiAliasing.None;
            _bound = false;
            return;
        }
        // Going from 1280x720 to 1920x1080, or from 2 to 4 samples, rebuilds; an unchanged frame
        // reuses the buffer.
        if (_fbo == 0 || width != _width || height != _height || samples != _samples) Create(width, height, samples);
        // Create has failed and already set Mode and _failed, and its Release cleared _bound, so
        // the frame goes directly to the window.
        if (_fbo == 0) return;
        Rlgl.EnableFramebuffer(_fbo);
        Framebuffer = _fbo;
        _bound = true;
    }

    /// <summary>Puts the frame into the window (multisample resolve or the smoothing pass) and binds the window.</summary>
    public void Resolve()
    {
        if (!_bound || _fbo == 0) return;
        // rlgl collects draws in a batch. Those still waiting belong to the off-screen buffer and
        // must be flushed before another framebuffer is bound, or they would land in the window.
        Rlgl.DrawRenderBatchActive();
        try
        {
            if (Mode == ScreenAntiAliasing.Multisample)
            {
                // Separate read and draw bindings let the blit copy from the buffer into
                // framebuffer 0, the window.
                GlFb.BindFramebuffer(GlFb.ReadFramebuffer, _fbo);
                GlFb.BindFramebuffer(GlFb.DrawFramebuffer, 0);
                // Source and target rectangles are equal because a multisample resolve cannot
                // scale. Only colour is copied; the buffer's depth stays behind.
                GlFb.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GlFb.ColorBufferBit, GlFb.Nearest);
                // Binds both the read and the draw target to the window again, so that later reads
                // do not come from the multisampled buffer.
                GlFb.BindFramebuffer(GlFb.Framebuffer, 0);
            }
            else
            {
                Rlgl.DisableFramebuffer();
                // One pixel in texture coordinates: 1280x720 gives about (0.00078, 0.00139). The
                // shader uses it to turn pixel distances into sampling offsets.
                var texel = new Vector2(1f / _width, 1f / _height);
                Raylib.SetShaderValue(_smooth, _texelLoc, texel, ShaderUniformDataType.Vec2);
                // The pass replaces the window's pixels, so nothing may be mixed with what the
                // window held before.
                Rlgl.DisableColorBlend();
                Raylib.BeginShaderMode(_smooth);
                // A plain wrapper around the existing id for the draw call. _colour keeps the
                // ownership, so this value must not be unloaded.
                var tex = new Texture2D { Id = _colour, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                // Render textures are stored bottom row first: flip while drawing.
                Raylib.DrawTextureRec(tex, new Rectangle(0, 0, _width, -_height), Vector2.Zero, new RlColor(255, 255, 255, 255));
                // Leaving shader mode flushes the quad, so it is drawn with the smoothing shader
                // and before blending comes back on.
                Raylib.EndShaderMode();
                Rlgl.EnableColorBlend();
            }
        }
        finally
        {
            // Cleared even when a call above throws, so later passes return to the window and not
            // to this buffer.
            Framebuffer = 0;
            _bound = false;
        }
    }

    private void Create(int width, int height, int samples)
    {
        // Frees the previous buffer first, as the attempts below overwrite the id fields.
        Release();
        _width = width;
        _height = height;
        _samples = samples;
        try
        {
            // A failed multisample attempt leaves the id fields at 0, so the smoothing attempt
            // starts from an empty state.
            if (TryMultisample(width, height, samples)) Mode = ScreenAntiAliasing.Multisample;
            else if (TrySmoothing(width, height)) Mode = ScreenAntiAliasing.EdgeSmoothing;
            else
            {
                _failed = true;
                Mode = ScreenAntiAliasing.None;
                Log.Warning("Anti-aliasing is off: no off-screen buffer could be made.");
                return;
            }
            Log.Info($"Screen anti-aliasing: {Mode} ({(Mode == ScreenAntiAliasing.Multisample ? samples + " samples" : "edge smoothing in place of " + samples + " samples")}).");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Reached when the GL library or one of its functions is missing. Ids stored so far
            // are dropped and the game goes on without anti-aliasing.
            Release();
            _failed = true;
            Mode = ScreenAntiAliasing.None;
            Log.Warning($"Anti-aliasing is off: {e.Message}");
        }
    }

    private bool TryMultisample(int width, int height, int samples)
    {
        var max = 0;
        GlFb.GetIntegerv(GlFb.MaxSamples, ref max);
        // The device's limit rules out impossible counts before anything is allocated: a limit of
        // 4 with 8 asked returns false.
        if (max < samples) return false;
        uint colour = 0, depth = 0;
        GlFb.GenRenderbuffers(1, ref colour);
        GlFb.BindRenderbuffer(GlFb.Renderbuffer, colour);
        GlFb.RenderbufferStorageMultisample(GlFb.Renderbuffer, samples, GlFb.Rgba8, width, height);
        var got = 0;
        // A driver may allocate more samples than asked, so the real count is read back: asking
        // for 2 and getting 4 fails the test below and leads to edge smoothing.
        GlFb.GetRenderbufferParameteriv(GlFb.Renderbuffer, GlFb.RenderbufferSamples, ref got);
        if (got != samples)
        {
            // More samples than asked cost more than they are worth here.
            GlFb.DeleteRenderbuffers(1, ref colour);
            return false;
        }
        GlFb.GenRenderbuffers(1, ref depth);
        GlFb.BindRenderbuffer(GlFb.Renderbuffer, depth);
        // Depth needs the same size and sample count as colour, or the framebuffer is incomplete.
        GlFb.RenderbufferStorageMultisample(GlFb.Renderbuffer, samples, GlFb.Depth24Stencil8, width, height);
        GlFb.BindRenderbuffer(GlFb.Renderbuffer, 0);
        _fbo = Rlgl.LoadFramebuffer();
        // The raw attach calls below act on whichever framebuffer is bound, so the new one must be
        // bound first.
        Rlgl.EnableFramebuffer(_fbo);
        GlFb.FramebufferRenderbuffer(GlFb.Framebuffer, GlFb.ColorAttachment0, GlFb.Renderbuffer, colour);
        GlFb.FramebufferRenderbuffer(GlFb.Framebuffer, GlFb.DepthStencilAttachment, GlFb.Renderbuffer, depth);
        // From here the fields own both renderbuffers, which lets Release free them if the
        // completeness check fails.
        _colour = colour;
        _depth = depth;
        _colourIsTexture = false;
        var ok = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (!ok) Release();
        return ok;
    }

    private bool TrySmoothing(int width, int height)
    {
        if (!Raylib.IsShaderValid(_smooth))
        {
            // A null vertex source selects raylib's default one. Worked case for the fragment:
            // upper neighbours of luma 1 over lower ones of 0 give dir (-2, 0), reduce 0.0625 and
            // scale 16. The -32 is clamped to -8, so the taps lie 1.33 pixels to either side,
            // along the horizontal edge.
            _smooth = Raylib.LoadShaderFromMemory(null, SmoothingFragment);
            if (!Raylib.IsShaderValid(_smooth)) return false;
            _texelLoc = Raylib.GetShaderLocation(_smooth, "texelSize");
        }
        _colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        _colourIsTexture = true;
        Gl.BindTexture(Gl.Texture2D, _colour);
        // The shader's taps fall between texel centres, so they need linear filtering; clamping
        // below keeps taps past the border from wrapping to the opposite side.
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
        Gl.BindTexture(Gl.Texture2D, 0);
        uint depth = 0;
        GlFb.GenRenderbuffers(1, ref depth);
        GlFb.BindRenderbuffer(GlFb.Renderbuffer, depth);
        // Depth is tested but not sampled by the smoothing shader, so a renderbuffer is enough
        // here while colour has to be a texture.
        GlFb.RenderbufferStorage(GlFb.Renderbuffer, GlFb.Depth24Stencil8, width, height);
        GlFb.BindRenderbuffer(GlFb.Renderbuffer, 0);
        _depth = depth;
        _fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_fbo, _colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(_fbo);
        GlFb.FramebufferRenderbuffer(GlFb.Framebuffer, GlFb.DepthStencilAttachment, GlFb.Renderbuffer, depth);
        var ok = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (!ok) Release();
        return ok;
    }

    /// <summary>
    /// Zero ids are skipped, so it can run on an empty or half-built buffer and more than once.
    /// </summary>
    private void Release()
    {
        try
        {
            if (_colour != 0)
            {
                if (_colourIsTexture) Rlgl.UnloadTexture(_colour);
                else GlFb.DeleteRenderbuffers(1, ref _colour);
            }
            if (_depth != 0) GlFb.DeleteRenderbuffers(1, ref _depth);
            if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        // Runs after a caught exception too. The zeros make the next Begin build anew and keep
        // freed ids from being used.
        _colour = _depth = _fbo = 0;
        Framebuffer = 0;
        _bound = false;
    }

    public void Dispose()
    {
        Release();
        if (Raylib.IsShaderValid(_smooth)) Raylib.UnloadShader(_smooth);
        // An empty shader is not valid, so a second Dispose does not unload it again.
        _smooth = default;
    }

    /// <summary>
    /// Edge smoothing: where the luma of a pixel's diagonal neighbours differs enough, blend along
    /// the edge direction found from them; flat areas (most of the frame) keep their pixel.
    /// </summary>
    private const string SmoothingFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        out vec4 finalColor;
        float Luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            // The buffer is the window's size and stored bottom row first, like the window: pixel = texel.
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float lnw = Luma(texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb);
            float lne = Luma(texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb);
            float lsw = Luma(texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb);
            float lse = Luma(texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb);
            float lm = Luma(m);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            // Flat areas (most of the frame) keep their pixel.
            if (hi - lo < max(0.0312, hi * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texelSize;
            vec2 uv = gl_FragCoord.xy * texelSize;
            // Two taps along the edge; two more reaching further cost a fifth of the pass in software.
            vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            finalColor = vec4(a, 1.0);
        }
        """;

    /// <summary>The framebuffer calls rlgl does not wrap.</summary>
    private static class GlFb
    {
        /// <summary>
        /// Resolved at the first call, so a system without this library throws inside Create, which
        /// catches it.
        /// </summary>
        private const string Lib = "libGL.so.1";
        public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
        public const uint Renderbuffer = 0x8D41, RenderbufferSamples = 0x8CAB, MaxSamples = 0x8D57;
        public const uint Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0;
        public const uint ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A;
        public const uint ColorBufferBit = 0x00004000, Nearest = 0x2600;

        /// <summary>
        /// The ref passes room for a single id, so n must be 1; the same holds for the delete call
        /// below.
        /// </summary>
        [DllImport(Lib, EntryPoint = "glGenRenderbuffers")] public static extern void GenRenderbuffers(int n, ref uint id);
        [DllImport(Lib, EntryPoint = "glDeleteRenderbuffers")] public static extern void DeleteRenderbuffers(int n, ref uint id);
        [DllImport(Lib, EntryPoint = "glBindRenderbuffer")] public static extern void BindRenderbuffer(uint target, uint id);
        [DllImport(Lib, EntryPoint = "glRenderbufferStorage")] public static extern void RenderbufferStorage(uint target, uint format, int w, int h);
        [DllImport(Lib, EntryPoint = "glRenderbufferStorageMultisample")] public static extern void RenderbufferStorageMultisample(uint target, int samples, uint format, int w, int h);
        [DllImport(Lib, EntryPoint = "glGetRenderbufferParameteriv")] public static extern void GetRenderbufferParameteriv(uint target, uint name, ref int value);
        [DllImport(Lib, EntryPoint = "glFramebufferRenderbuffer")] public static extern void FramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint id);
        [DllImport(Lib, EntryPoint = "glBindFramebuffer")] public static extern void BindFramebuffer(uint target, uint id);
        /// <summary>
        /// Both rectangles are given as two corners, not as a corner and a size.
        /// </summary>
        [DllImport(Lib, EntryPoint = "glBlitFramebuffer")] public static extern void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);
        /// <summary>
        /// Writes through a ref to one int, so it suits only names that return a single value.
        /// </summary>
        [DllImport(Lib, EntryPoint = "glGetIntegerv")] public static extern void GetIntegerv(uint name, ref int value);
    }
}
