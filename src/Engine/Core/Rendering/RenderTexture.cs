namespace Engine.Rendering;

public enum RenderTextureFormat : byte
{
    /// <summary>Colour, 8 bits per channel with alpha.</summary>
    Rgba8,
    /// <summary>No colour to sample: a depth map (the device's shadow depth format).</summary>
    Depth,
}

/// <summary>
/// An off-screen target. The GPU side is made by the renderer on first use, so making, pooling
/// and releasing these is plain data headless. Temporary textures come from a pool and go back
/// to it; a released texture must not be used again by its releaser.
/// </summary>
public sealed class RenderTexture
{
    private static readonly List<RenderTexture> Pool = new();

    public RenderTexture(int width, int height, RenderTextureFormat format, bool depthCompare = false)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a size of at least 1 x 1, got {width} x {height}.");
        Width = width;
        Height = height;
        Format = format;
        DepthCompare = depthCompare && format == RenderTextureFormat.Depth;
    }

    public int Width { get; }
    public int Height { get; }
    public RenderTextureFormat Format { get; }
    /// <summary>Sampled with depth comparison (bilinear, clamped) instead of as values.</summary>
    public bool DepthCompare { get; }
    public bool IsTemporary { get; private set; }
    public bool IsReleased { get; private set; }

    /// <summary>The renderer's GPU objects; null until first drawn into or headless.</summary>
    internal object? GpuData { get; set; }

    internal static Action<RenderTexture>? GpuRelease;
    internal static Func<RenderTexture, Color[]?>? GpuRead;

    /// <summary>Temporary textures handed out and not yet released.</summary>
    public static int TemporaryInUse { get; private set; }

    public static RenderTexture GetTemporary(int width, int height, RenderTextureFormat format, bool depthCompare = false)
    {
        for (var i = Pool.Count - 1; i >= 0; i--)
        {
            var p = Pool[i];
            if (p.Width != width || p.Height != height || p.Format != format || p.DepthCompare != (depthCompare && format == RenderTextureFormat.Depth)) continue;
            Pool.RemoveAt(i);
            p.IsReleased = false;
            TemporaryInUse++;
            return p;
        }
        var t = new RenderTexture(width, height, format, depthCompare) { IsTemporary = true };
        TemporaryInUse++;
        return t;
    }

    public static void ReleaseTemporary(RenderTexture texture)
    {
        if (!texture.IsTemporary || texture.IsReleased) return;
        texture.IsReleased = true;
        TemporaryInUse--;
        // Sizes change with the window; keep only a few spares.
        if (Pool.Count >= 4)
        {
            var old = Pool[0];
            Pool.RemoveAt(0);
            old.ReleaseGpu();
        }
        Pool.Add(texture);
    }

    /// <summary>The pixels, bottom row first; null when the texture has no GPU side (headless, never drawn) or is a depth map.</summary>
    public Color[]? ReadPixels() => GpuData == null || Format != RenderTextureFormat.Rgba8 ? null : GpuRead?.Invoke(this);

    /// <summary>Frees the GPU side of a texture that is not temporary.</summary>
    public void Destroy()
    {
        if (IsTemporary) ReleaseTemporary(this);
        else ReleaseGpu();
    }

    private void ReleaseGpu()
    {
        if (GpuData != null) GpuRelease?.Invoke(this);
        GpuData = null;
    }

    internal static void ResetForTests()
    {
        foreach (var p in Pool) p.ReleaseGpu();
        Pool.Clear();
        TemporaryInUse = 0;
    }
}
