using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Loop;

namespace Engine.Rendering;

/// <summary>
/// Facts about the graphics device. The strings come from GL once a window exists; headless
/// (or before the window) they are empty. GL keeps depth in -1..1 and render textures bottom
/// row first, so there is no reversed depth and the projection into a texture needs no flip.
/// </summary>
public static class GraphicsDevice
{
    private static string? _name, _vendor, _version;

    /// <summary>Overrides the device strings; for tests and for a configured stand-in.</summary>
    public static (string Name, string Vendor, string Version)? Override { get; set; }

    public static string Name => Override?.Name ?? Query(ref _name, GlRenderer);
    public static string Vendor => Override?.Vendor ?? Query(ref _vendor, GlVendor);
    public static string Version => Override?.Version ?? Query(ref _version, GlVersion);

    public static bool UsesReversedZBuffer => false;

    /// <summary>The projection as the GPU takes it; unchanged on GL, also when rendering into a texture.</summary>
    public static Matrix4x4 GetGpuProjectionMatrix(Matrix4x4 projection, bool renderIntoTexture) => projection;

    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;

    private static string Query(ref string? cache, uint name)
    {
        if (cache != null) return cache;
        var loop = GameLoop.Current;
        if (loop == null || loop.Platform.IsHeadless) return "";
        try
        {
            var p = Gl.GetString(name);
            cache = p == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            cache = "";
        }
        return cache;
    }

    internal static void ResetForTests()
    {
        _name = _vendor = _version = null;
        Override = null;
    }
}

/// <summary>The few GL calls rlgl does not wrap (depth-only clears, depth comparison, copies between targets, device strings).</summary>
internal static class Gl
{
    private const string Lib = "libGL.so.1";

    public const uint Texture2D = 0x0DE1;
    public const uint TextureCompareMode = 0x884C;
    public const uint TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int Lequal = 0x0203;
    public const uint TextureMinFilter = 0x2801, TextureMagFilter = 0x2800;
    public const uint TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    public const int Linear = 0x2601;
    public const int ClampToEdge = 0x812F;
    public const uint DepthBufferBit = 0x00000100, ColorBufferBit = 0x00004000;
    public const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    public const uint Nearest = 0x2600;

    [DllImport(Lib, EntryPoint = "glBindFramebuffer")]
    public static extern void BindFramebuffer(uint target, uint framebuffer);

    [DllImport(Lib, EntryPoint = "glBlitFramebuffer")]
    public static extern void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);

    [DllImport(Lib, EntryPoint = "glDrawBuffer")]
    public static extern void DrawBuffer(uint buffer);

    [DllImport(Lib, EntryPoint = "glReadBuffer")]
    public static extern void ReadBuffer(uint buffer);

    [DllImport(Lib, EntryPoint = "glGetString")]
    public static extern IntPtr GetString(uint name);

    [DllImport(Lib, EntryPoint = "glTexParameteri")]
    public static extern void TexParameteri(uint target, uint pname, int param);

    [DllImport(Lib, EntryPoint = "glBindTexture")]
    public static extern void BindTexture(uint target, uint texture);

    [DllImport(Lib, EntryPoint = "glClear")]
    public static extern void Clear(uint mask);

    [DllImport(Lib, EntryPoint = "glClearColor")]
    public static extern void ClearColor(float r, float g, float b, float a);

    [DllImport(Lib, EntryPoint = "glClearDepth")]
    public static extern void ClearDepth(double depth);
}
