using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Scene;
using Engine.Ui;
using Tapet.Game.Ui;

namespace Tapet.Game.SceneStates.Templates;

/// <summary>
/// Building blocks of the screens built in code: rectangles, drawn shapes, labels from the
/// translation tables, game buttons, generated pictures, and prototypes for templates.
/// </summary>
internal static class ScreenKit
{
    public static readonly Color Ink = Hex("#3B2A5A");
    public static readonly Color Cream = Hex("#FFF8EC");
    public static readonly Color Sunny = Hex("#FFC93C");
    public static readonly Color Grass = Hex("#6CC551");
    public static readonly Color GrassDark = Hex("#4FA83D");
    public static readonly Color Berry = Hex("#FF6B8B");
    public static readonly Color Sky = Hex("#8FD3FF");
    public static readonly Color Coral = Hex("#FF8C5A");
    public static readonly Color Shadow = new(0.16f, 0.1f, 0.25f, 0.18f);

    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.Magenta;

    private static GameObject? s_holder;

    /// <summary>An inactive holder in the prototype world: templates built in code live under it.</summary>
    public static Transform TemplateHolder
    {
        get
        {
            if (s_holder == null || s_holder.IsDestroyed)
            {
                s_holder = new GameObject("ScreenTemplates", null, ObjectTemplate.PrototypeWorld);
                s_holder.SetActive(false);
            }
            return s_holder.Transform;
        }
    }

    /// <summary>A template root: a full-parent rectangle under the template holder.</summary>
    public static RectTransform TemplateRoot(string name)
    {
        var go = new GameObject(name, TemplateHolder, ObjectTemplate.PrototypeWorld);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    /// <summary>The screen's canvas on a child of the state object, drawn in the state's layer.</summary>
    public static RectTransform CanvasRoot(GameObject owner, int layer)
    {
        EnsureFont();
        var go = new GameObject("Canvas", owner.Transform, owner.World);
        go.AddComponent<Canvas>().Layer = layer;
        var root = Node(go.Transform, "SafeArea", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        root.GameObject.AddComponent<SafeAreaComponent>();
        return root;
    }

    public static RectTransform Node(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent, parent.GameObject.World);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size; rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle centred on an anchor point of its parent.</summary>
    public static RectTransform At(Transform parent, string name, float ax, float ay, float x, float y, float w, float h) =>
        Node(parent, name, new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h));

    public static RectTransform Fill(Transform parent, string name, float inset = 0) =>
        Node(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    public static RoundedBox Box(RectTransform rt, Color color, float radius, Color? outline = null, float outlineWidth = 0)
    {
        var b = rt.GameObject.AddComponent<RoundedBox>();
        b.Color = color; b.CornerRadius = radius;
        if (outline is { } o) { b.OutlineColor = o; b.OutlineWidth = outlineWidth; }
        b.RaycastTarget = false;
        return b;
    }

    public static RoundedBox Box(Transform parent, string name, float ax, float ay, float x, float y, float w, float h, Color color, float radius = 16,
        Color? outline = null, float outlineWidth = 0) => Box(At(parent, name, ax, ay, x, y, w, h), color, radius, outline, outlineWidth);

    public static RoundedBox Circle(Transform parent, string name, float ax, float ay, float x, float y, float d, Color color) =>
        Box(parent, name, ax, ay, x, y, d, d, color, d / 2);

    public static Image Flat(RectTransform rt, Color color)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A label showing a translation; the text follows the current language.</summary>
    public static Label Text(RectTransform rt, string key, float size, Color color, TextAlignment align = TextAlignment.Center, bool bold = false)
    {
        var label = Plain(rt, "", size, color, align, bold);
        rt.GameObject.AddComponent<LocalizedText>().Key = key;
        return label;
    }

    public static Label Plain(RectTransform rt, string text, float size, Color color, TextAlignment align = TextAlignment.Center, bool bold = false)
    {
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.RaycastTarget = false;
        if (bold) label.FontStyle = FontStyles.Bold;
        return label;
    }

    /// <summary>A pill button with a soft shadow and a label, posting its UI event on a click.</summary>
    public static ButtonUi Button(Transform parent, string name, float ax, float ay, float x, float y, float w, float h, Color color,
        string eventType, string? labelKey = null, string? glyph = null, float fontSize = 34, Color? textColor = null, float? radius = null,
        Action<Transform>? icon = null)
    {
        var r = radius ?? h / 2;
        var rt = At(parent, name, ax, ay, x, y, w, h);
        var shadow = Box(rt.Transform, "Shadow", 0.5f, 0.5f, 0, -6, w, h, Shadow, r);
        shadow.RaycastTarget = false;
        var face = Fill(rt.Transform, "Face");
        var faceBox = Box(face, color, r, Color.White.WithAlpha(0.9f), 4);
        faceBox.RaycastTarget = true;
        Box(face.Transform, "Shine", 0.5f, 0.72f, 0, 0, w - 2 * r * 0.6f - 8, h * 0.18f, Color.White.WithAlpha(0.28f), h * 0.09f);
        var caption = Fill(face.Transform, "Caption", 6);
        if (labelKey != null) Text(caption, labelKey, fontSize, textColor ?? Color.White, bold: true);
        else if (glyph != null) Plain(caption, glyph, fontSize, textColor ?? Color.White, bold: true);
        icon?.Invoke(caption.Transform);
        var button = rt.GameObject.AddComponent<ButtonUi>();
        button.SetEventType(eventType);
        return button;
    }

    /// <summary>A solid triangle pointing left or right, stacked from thin bars.</summary>
    public static void Arrow(Transform parent, bool right, float size, Color color)
    {
        const int steps = 12;
        for (var i = 0; i < steps; i++)
        {
            var h = size * (1f - i / (float)steps);
            var x = (i - steps / 2f) * size / steps * 0.9f * (right ? 1 : -1);
            Box(parent, "Step" + i, 0.5f, 0.5f, x, 0, size / steps + 1, h, color, 2);
        }
    }

    /// <summary>A cog: a disc with four teeth bars and a hole.</summary>
    public static void Cog(Transform parent, float size, Color color, Color hole)
    {
        Box(parent, "BarH", 0.5f, 0.5f, 0, 0, size, size * 0.26f, color, size * 0.06f);
        Box(parent, "BarV", 0.5f, 0.5f, 0, 0, size * 0.26f, size, color, size * 0.06f);
        Circle(parent, "Disc", 0.5f, 0.5f, 0, 0, size * 0.78f, color);
        Circle(parent, "Hole", 0.5f, 0.5f, 0, 0, size * 0.34f, hole);
    }

    /// <summary>A texture of <paramref name="w"/> x <paramref name="h"/> filled by a per-pixel function (RGBA, top row first).</summary>
    public static UiTexture Picture(string name, int w, int h, Func<float, float, Color> shade)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var c = shade((x + 0.5f) / w, (y + 0.5f) / h);
            var i = (y * w + x) * 4;
            rgba[i] = c.R8; rgba[i + 1] = c.G8; rgba[i + 2] = c.B8; rgba[i + 3] = c.A8;
        }
        return new UiTexture(w, h, rgba, true, name);
    }

    /// <summary>A pill-shaped sprite of one colour with soft edges.</summary>
    public static Sprite Pill(string name, Color color)
    {
        const int w = 128, h = 64;
        var tex = Picture(name, w, h, (u, v) =>
        {
            var px = u * w; var py = v * h; const float r = h / 2f;
            var cx = Math.Clamp(px, r, w - r);
            var d = MathF.Sqrt((px - cx) * (px - cx) + (py - r) * (py - r));
            var a = Math.Clamp(r - d, 0f, 1f);
            return color.WithAlpha(color.A * a);
        });
        return new Sprite(tex, null, name);
    }

    /// <summary>The drawn symbols of the screens join the labels' font (the game font, set by the localization load).</summary>
    public static void EnsureFont() => UiFont.Default.AddCodepoints(Symbols);

    private const string Symbols = "0123456789/✕✓♪★•©&.-+";
}
