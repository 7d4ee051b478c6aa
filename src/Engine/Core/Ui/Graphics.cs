using System.Numerics;
using Engine.Content;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>Pixels for the UI, decoded once; uploaded to the GPU by the renderer when a window exists.</summary>
public sealed class UiTexture
{
    public UiTexture(int width, int height, byte[] rgba, bool bilinear = true, string? name = null)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes, got {rgba.Length}.");
        Width = width; Height = height; Rgba = rgba; Bilinear = bilinear; Name = name ?? "texture";
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public bool Bilinear { get; }
    public string Name { get; }
    /// <summary>Bumped when the pixels change so the renderer re-uploads.</summary>
    public int Version { get; private set; }
    /// <summary>The renderer's handle; opaque to everything else.</summary>
    internal object? GpuHandle;

    /// <summary>Sets one pixel; rows count from the top, as in image files.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Rgba[i] = c.R8; Rgba[i + 1] = c.G8; Rgba[i + 2] = c.B8; Rgba[i + 3] = c.A8;
    }

    public void Apply() => Version++;

    /// <summary>Releases the GPU copy; the renderer frees it on its next frame.</summary>
    public void Destroy() { Destroyed = true; }
    public bool Destroyed { get; private set; }
}

/// <summary>A region of a texture, as shown by an image. Content names sprites as texture assets.</summary>
public class Sprite : DataAsset
{
    public Sprite(UiTexture texture, Rect? region = null, string? name = null)
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }

    /// <summary>For assets that make their texture when they load.</summary>
    private protected Sprite() { }

    public UiTexture Texture { get; private protected set; } = null!;
    /// <summary>Pixels of the texture, origin bottom-left.</summary>
    public Rect Region { get; private protected set; }
}

/// <summary>
/// A picture as content: a PNG file beside the asset, decoded once when the asset loads and
/// shared by everything that shows it. It is also the sprite of the whole picture, so an image
/// ("sprite") or a raw image ("texture") names it directly with {"$asset": guid}.
/// </summary>
public sealed class TextureAsset : Sprite, IAfterLoad
{
    [Authored("image")] public byte[] Image = Array.Empty<byte>();
    /// <summary>Smooth scaling; off for pixel art.</summary>
    [Authored("bilinear")] public bool Bilinear = true;

    public void OnAfterLoad()
    {
        if (Image.Length == 0) throw new FormatException("image: no picture (name a PNG file with {\"$file\": ...})");
        var (w, h, rgba) = Png.Decode(Image);
        Texture = new UiTexture(w, h, rgba, Bilinear, Name);
        Region = new Rect(0, 0, w, h);
        // The file's bytes are not needed once decoded.
        Image = Array.Empty<byte>();
    }
}

/// <summary>Base of everything the UI draws; a graphic with <see cref="RaycastTarget"/> takes pointer hits.</summary>
public abstract class Graphic : Component
{
    [Authored("color")] private Color _color = Color.White;
    [Authored("raycastTarget")] private bool _raycastTarget = true;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>The material the graphic draws with; none is the plain UI material. Its colour tints the graphic.</summary>
    public Rendering.Material? Material { get; set; }

    /// <summary>The colour as drawn: <see cref="Color"/> tinted by the material's colour.</summary>
    public Color DrawColor => Material == null ? _color : _color * Material.Color;

    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    private RectTransform? _rect;
    public RectTransform RectTransform => _rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Draws this graphic in its world rectangle with the subtree's alpha.</summary>
    internal abstract void Draw(IUiPainter painter, Rect rect, float alpha);

    /// <summary>Whether a point inside the rectangle counts as a hit (labels may refine).</summary>
    internal virtual bool HitTest(Vector2 screenPoint, Rect rect) => rect.Contains(screenPoint);
}

/// <summary>A sprite or a plain colour filling the rectangle.</summary>
public sealed class Image : Graphic
{
    [Authored("sprite")] public Sprite? Sprite;
    [Authored("preserveAspect")] public bool PreserveAspect;
    /// <summary>Horizontal fill from the left, 0..1.</summary>
    [Authored("fillAmount")] public float FillAmount = 1f;

    internal override void Draw(IUiPainter painter, Rect rect, float alpha)
    {
        var c = DrawColor.WithAlpha(DrawColor.A * alpha);
        if (c.A <= 0f) return;
        if (FillAmount < 1f) rect = new Rect(rect.X, rect.Y, rect.Width * MathX.Clamp01(FillAmount), rect.Height);
        if (Sprite == null) { painter.FillRect(rect, c); return; }
        var region = Sprite.Region;
        if (FillAmount < 1f) region = new Rect(region.X, region.Y, region.Width * MathX.Clamp01(FillAmount), region.Height);
        if (PreserveAspect && region.Height > 0 && rect.Height > 0)
        {
            var aspect = region.Width / region.Height;
            if (rect.Width / rect.Height > aspect)
            {
                var w = rect.Height * aspect;
                rect = new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
            }
            else
            {
                var h = rect.Width / aspect;
                rect = new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
            }
        }
        painter.DrawTexture(Sprite.Texture, region, rect, c);
    }
}

/// <summary>A whole texture with a UV rectangle (0..1), e.g. a generated gradient.</summary>
public sealed class RawImage : Graphic
{
    public UiTexture? Texture;

    /// <summary>The picture content sets; code may set <see cref="Texture"/> directly (a generated gradient).</summary>
    [Authored("texture")]
    public TextureAsset? TextureAsset
    {
        get => _textureAsset;
        set { _textureAsset = value; Texture = value?.Texture; }
    }
    private TextureAsset? _textureAsset;
    public Rect UvRect = new(0, 0, 1, 1);

    internal override void Draw(IUiPainter painter, Rect rect, float alpha)
    {
        var c = DrawColor.WithAlpha(DrawColor.A * alpha);
        if (c.A <= 0f) return;
        if (Texture == null) { painter.FillRect(rect, c); return; }
        var region = new Rect(UvRect.X * Texture.Width, UvRect.Y * Texture.Height, UvRect.Width * Texture.Width, UvRect.Height * Texture.Height);
        painter.DrawTexture(Texture, region, rect, c);
    }
}

/// <summary>Takes pointer hits and draws nothing (touch blockers, hit areas).</summary>
public class InvisibleGraphic : Graphic
{
    internal override void Draw(IUiPainter painter, Rect rect, float alpha) { }
}

/// <summary>A filled rounded rectangle, for drawn buttons and panels.</summary>
public sealed class RoundedBox : Graphic
{
    [Authored("cornerRadius")] public float CornerRadius = 16f;
    [Authored("outlineColor")] public Color OutlineColor = Color.Clear;
    [Authored("outlineWidth")] public float OutlineWidth;

    internal override void Draw(IUiPainter painter, Rect rect, float alpha)
    {
        var c = DrawColor.WithAlpha(DrawColor.A * alpha);
        // Radius and outline are layout units, scaled with the rectangle.
        var size = RectTransform.Size;
        var scale = size.X > 0f ? rect.Width / size.X : 1f;
        painter.FillRoundedRect(rect, CornerRadius * scale, c);
        if (OutlineWidth > 0f && OutlineColor.A > 0f)
            painter.StrokeRoundedRect(rect, CornerRadius * scale, OutlineWidth * scale, OutlineColor.WithAlpha(OutlineColor.A * alpha));
    }
}
