using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Ui;
using Tapet.Game.Ui;

namespace Tapet.Game.SceneStates.Templates;

/// <summary>
/// The little UI still built in code (the play mat's home button): a canvas in a state's layer
/// and the game's pill button, drawn as the authored screens draw theirs.
/// </summary>
internal static class ScreenKit
{
    public static readonly Color Ink = Hex("#3B2A5A");
    public static readonly Color Sunny = Hex("#FFC93C");
    public static readonly Color Shadow = new(0.16f, 0.1f, 0.25f, 0.18f);

    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.Magenta;

    /// <summary>The screen's canvas on a child of the owner, drawn in the given layer.</summary>
    public static RectTransform CanvasRoot(GameObject owner, int layer)
    {
        var go = new GameObject("Canvas", owner.Transform, owner.World);
        go.AddComponent<Canvas>().Layer = layer;
        var root = Node(go.Transform, "SafeArea", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        root.GameObject.AddComponent<SafeAreaComponent>();
        return root;
    }

    public static RectTransform Node(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent, parent.GameObject.World);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = new Vector2(0.5f, 0.5f);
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

    /// <summary>A pill button with a soft shadow and a glyph, posting its UI event on a click.</summary>
    public static ButtonUi Button(Transform parent, string name, float ax, float ay, float x, float y, float w, float h, Color color,
        string eventType, string glyph, float fontSize = 34, Color? textColor = null)
    {
        var r = h / 2;
        var rt = At(parent, name, ax, ay, x, y, w, h);
        Box(At(rt.Transform, "Shadow", 0.5f, 0.5f, 0, -6, w, h), Shadow, r);
        var face = Fill(rt.Transform, "Face");
        Box(face, color, r, Color.White.WithAlpha(0.9f), 4).RaycastTarget = true;
        Box(At(face.Transform, "Shine", 0.5f, 0.72f, 0, 0, w - 2 * r * 0.6f - 8, h * 0.18f), Color.White.WithAlpha(0.28f), h * 0.09f);
        var label = Fill(face.Transform, "Caption", 6).GameObject.AddComponent<Label>();
        label.Text = glyph;
        label.FontSize = fontSize;
        label.Color = textColor ?? Color.White;
        label.FontStyle = FontStyles.Bold;
        label.RaycastTarget = false;
        var button = rt.GameObject.AddComponent<ButtonUi>();
        button.SetEventType(eventType);
        return button;
    }
}
