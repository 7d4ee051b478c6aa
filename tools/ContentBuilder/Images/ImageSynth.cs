using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Ui;

namespace ContentBuilder.Images;

/// <summary>
/// Paints the screens' pictures from per-pixel functions and writes each as a PNG beside its
/// texture asset (content/ui/NAME.png and NAME.json). No randomness: the same build always
/// writes the same pixels, and unchanged files are left alone.
/// </summary>
public static class ImageSynth
{
    public const string Folder = "ui";

    public sealed record Picture(string Name, int Width, int Height, bool Bilinear, Func<float, float, Color> Shade);

    /// <summary>Every picture, in writing order.</summary>
    public static IReadOnlyList<Picture> All { get; } = new Picture[]
    {
        new("clouds", 256, 144, true, Clouds),
        new("switch_on", 128, 64, true, (u, v) => Pill(u, v, 128, 64, Hex("#6CC551"))),
        new("switch_off", 128, 64, true, (u, v) => Pill(u, v, 128, 64, Hex("#C9C2DA"))),
        // The developer menu's icons: white strokes on clear, tinted by the menu's colour set.
        new("dev_arrow_right", 64, 64, true, (u, v) => Strokes(u, v, 64, 0.1f, (0.38f, 0.2f, 0.66f, 0.5f), (0.66f, 0.5f, 0.38f, 0.8f))),
        new("dev_arrow_left", 64, 64, true, (u, v) => Strokes(u, v, 64, 0.1f, (0.62f, 0.2f, 0.34f, 0.5f), (0.34f, 0.5f, 0.62f, 0.8f))),
        new("dev_close", 64, 64, true, (u, v) => Strokes(u, v, 64, 0.1f, (0.26f, 0.26f, 0.74f, 0.74f), (0.74f, 0.26f, 0.26f, 0.74f))),
        new("dev_plus", 64, 64, true, (u, v) => Strokes(u, v, 64, 0.1f, (0.5f, 0.22f, 0.5f, 0.78f), (0.22f, 0.5f, 0.78f, 0.5f))),
        new("dev_minus", 64, 64, true, (u, v) => Strokes(u, v, 64, 0.1f, (0.22f, 0.5f, 0.78f, 0.5f))),
        new("dev_gear", 64, 64, true, Gear),
        new("dev_box", 64, 64, true, (u, v) => Box(u, v, 64)),
        new("dev_box_checked", 64, 64, true, (u, v) => Over(Box(u, v, 64), Strokes(u, v, 64, 0.09f, (0.3f, 0.52f, 0.45f, 0.67f), (0.45f, 0.67f, 0.72f, 0.34f)))),
        new("dev_pill", 128, 64, true, (u, v) => Pill(u, v, 128, 64, Color.White)),
        new("dev_dot", 64, 64, true, (u, v) => Color.White.WithAlpha(Math.Clamp((0.3f - Distance(u, v, 0.5f, 0.5f)) * 64f, 0f, 1f))),
    };

    public static string TextureGuid(string name) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("tapet.texture." + name)));

    public static Picture Find(string name) => All.FirstOrDefault(p => p.Name == name) ?? throw new ArgumentException($"no picture named '{name}'", nameof(name));

    /// <summary>RGBA pixels, rows top first; u and v are pixel centres in 0..1 from the top-left.</summary>
    public static byte[] Paint(Picture p)
    {
        var rgba = new byte[p.Width * p.Height * 4];
        for (var y = 0; y < p.Height; y++)
        for (var x = 0; x < p.Width; x++)
        {
            var c = p.Shade((x + 0.5f) / p.Width, (y + 0.5f) / p.Height);
            var i = (y * p.Width + x) * 4;
            rgba[i] = c.R8; rgba[i + 1] = c.G8; rgba[i + 2] = c.B8; rgba[i + 3] = c.A8;
        }
        return rgba;
    }

    public static string AssetJson(Picture p) =>
        "{\n" +
        $"  \"guid\": \"{TextureGuid(p.Name)}\",\n" +
        "  \"type\": \"Engine.Ui.TextureAsset\",\n" +
        $"  \"name\": \"{p.Name}\",\n" +
        "  \"fields\": {\n" +
        $"    \"image\": {{ \"$file\": \"{p.Name}.png\" }},\n" +
        $"    \"bilinear\": {(p.Bilinear ? "true" : "false")}\n" +
        "  }\n" +
        "}\n";

    /// <summary>Writes every picture and its asset into contentDir/ui; returns the files.</summary>
    public static IReadOnlyList<string> WriteAll(string contentDir)
    {
        var dir = Path.Combine(contentDir, Folder);
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (var p in All)
        {
            var png = Path.Combine(dir, p.Name + ".png");
            var pixels = Paint(p);
            // Compare pixels, not bytes: another zlib may pack the same picture differently.
            if (!SamePixels(png, p, pixels)) Write(png, Png.Encode(p.Width, p.Height, pixels));
            written.Add(png);
            written.Add(Write(Path.Combine(dir, p.Name + ".json"), Encoding.UTF8.GetBytes(AssetJson(p))));
        }
        return written;
    }

    private static bool SamePixels(string path, Picture p, byte[] pixels)
    {
        if (!File.Exists(path)) return false;
        try
        {
            var (w, h, rgba) = Png.Decode(File.ReadAllBytes(path));
            return w == p.Width && h == p.Height && rgba.AsSpan().SequenceEqual(pixels);
        }
        catch (FormatException) { return false; }
    }

    private static string Write(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return path;
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
        return path;
    }

    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException(hex);

    /// <summary>A pill of one colour with a one-pixel soft edge.</summary>
    private static Color Pill(float u, float v, int w, int h, Color color)
    {
        var px = u * w; var py = v * h; var r = h / 2f;
        var cx = Math.Clamp(px, r, w - r);
        var d = MathF.Sqrt((px - cx) * (px - cx) + (py - r) * (py - r));
        var a = Math.Clamp(r - d, 0f, 1f);
        return color.WithAlpha(color.A * a);
    }

    private static float Distance(float u, float v, float x, float y) => MathF.Sqrt((u - x) * (u - x) + (v - y) * (v - y));

    /// <summary>Distance from (u, v) to the segment (x0, y0)-(x1, y1).</summary>
    private static float ToSegment(float u, float v, (float X0, float Y0, float X1, float Y1) s)
    {
        var dx = s.X1 - s.X0; var dy = s.Y1 - s.Y0;
        var t = Math.Clamp(((u - s.X0) * dx + (v - s.Y0) * dy) / (dx * dx + dy * dy), 0f, 1f);
        return Distance(u, v, s.X0 + dx * t, s.Y0 + dy * t);
    }

    /// <summary>Round-capped white strokes of the given width, with a one-pixel soft edge.</summary>
    private static Color Strokes(float u, float v, int size, float width, params (float, float, float, float)[] segments)
    {
        var d = float.MaxValue;
        foreach (var s in segments) d = MathF.Min(d, ToSegment(u, v, s));
        return Color.White.WithAlpha(Math.Clamp((width * 0.5f - d) * size + 0.5f, 0f, 1f));
    }

    /// <summary>A white cog: eight teeth round a ring with a hole.</summary>
    private static Color Gear(float u, float v)
    {
        var d = Distance(u, v, 0.5f, 0.5f);
        var angle = MathF.Atan2(v - 0.5f, u - 0.5f);
        var outer = MathF.Cos(angle * 8f) > 0f ? 0.44f : 0.34f;
        var a = Math.Clamp((outer - d) * 64f, 0f, 1f) * Math.Clamp((d - 0.15f) * 64f, 0f, 1f);
        return Color.White.WithAlpha(a);
    }

    /// <summary>A white rounded square outline.</summary>
    private static Color Box(float u, float v, int size)
    {
        var qx = MathF.Max(MathF.Abs(u - 0.5f) - 0.22f, 0f);
        var qy = MathF.Max(MathF.Abs(v - 0.5f) - 0.22f, 0f);
        var d = MathF.Abs(MathF.Sqrt(qx * qx + qy * qy) - 0.08f);
        return Color.White.WithAlpha(Math.Clamp((0.04f - d) * size + 0.5f, 0f, 1f));
    }

    private static Color Over(Color a, Color b) => Color.White.WithAlpha(MathF.Max(a.A, b.A));

    private static readonly (float X, float Y, float R)[] CloudPuffs =
    {
        (0.12f, 0.18f, 0.05f), (0.16f, 0.16f, 0.06f), (0.2f, 0.19f, 0.045f),
        (0.62f, 0.1f, 0.045f), (0.66f, 0.08f, 0.06f), (0.71f, 0.11f, 0.045f),
        (0.42f, 0.24f, 0.035f), (0.45f, 0.22f, 0.045f), (0.9f, 0.3f, 0.04f), (0.93f, 0.28f, 0.05f),
    };

    /// <summary>Soft white clouds on clear, drawn for a 16:9 screen; the screen tints them per page.</summary>
    private static Color Clouds(float u, float v)
    {
        var a = 0f;
        foreach (var c in CloudPuffs)
        {
            var dx = (u - c.X) * 16f / 9f;
            var dy = v - c.Y;
            var d = MathF.Sqrt(dx * dx + dy * dy) * 9f / 16f;
            a = MathF.Max(a, Math.Clamp((c.R - d) / 0.006f, 0f, 1f));
        }
        return Color.White.WithAlpha(a * 0.9f);
    }
}
