using System.Numerics;
using Engine.Content;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Root of a UI tree drawn over the 3D scene. Canvases draw in order of
/// <see cref="Layer"/> (the scene state machine's layer: 1 over 0), then <see cref="SortOrder"/>.
/// Its rectangle is the screen, with its origin at the bottom-left; with a reference
/// resolution it is laid out in units of that resolution and scaled onto the screen, so the
/// layout keeps its proportions at any window size.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> ActiveCanvases = new(16);
    private static int _version;

    [Authored("layer")] private int _layer;
    [Authored("sortOrder")] private int _sortOrder;
    /// <summary>The screen size the layout is authored for; zero keeps one unit to a pixel.</summary>
    [Authored("referenceResolution")] private Vector2 _referenceResolution;
    [Authored("screenMatchMode")] private CanvasMatch _screenMatchMode;
    /// <summary>With <see cref="CanvasMatch.WidthOrHeight"/>: 0 follows the width, 1 the height, between them a blend.</summary>
    [Authored("matchWidthOrHeight")] private float _matchWidthOrHeight;

    public int Layer { get => _layer; set { _layer = value; _version++; } }
    public int SortOrder { get => _sortOrder; set { _sortOrder = value; _version++; } }

    public Vector2 ReferenceResolution { get => _referenceResolution; set { _referenceResolution = value; ApplyScale(); } }
    public CanvasMatch ScreenMatchMode { get => _screenMatchMode; set { _screenMatchMode = value; ApplyScale(); } }
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set { _matchWidthOrHeight = value; ApplyScale(); } }

    /// <summary>Screen pixels per layout unit at the current screen size.</summary>
    public float ScaleFactor => ScaleFor(UiScreen.Width, UiScreen.Height, _referenceResolution, _screenMatchMode, _matchWidthOrHeight);

    /// <summary>The canvas in layout units: the screen divided by the scale factor.</summary>
    public Rect LocalRect
    {
        get
        {
            var s = ScaleFactor;
            return s == 1f ? UiScreen.Rect : new Rect(0, 0, UiScreen.Width / s, UiScreen.Height / s);
        }
    }

    /// <summary>
    /// How much a layout made for <paramref name="reference"/> is scaled on a screen of the given
    /// size, as a phone's canvas follows its screen: the width's and the height's ratios blended
    /// (on a log scale, so halving one and doubling the other cancel), or the smaller ratio (the
    /// whole reference stays on screen), or the larger one (the reference covers the screen).
    /// </summary>
    public static float ScaleFor(int width, int height, Vector2 reference, CanvasMatch mode, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || width <= 0 || height <= 0) return 1f;
        var sx = width / reference.X;
        var sy = height / reference.Y;
        return mode switch
        {
            CanvasMatch.Expand => MathF.Min(sx, sy),
            CanvasMatch.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(match, 0f, 1f))),
        };
    }

    private void ApplyScale()
    {
        if (GameObject == null) return;
        var s = ScaleFactor;
        if (s != 1f || Transform.LocalScale != Vector3.One) Transform.LocalScale = new Vector3(s, s, 1f);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponent<RectTransform>()?.ApplyTree();
    }

    /// <summary>Shown and hit: enabled, active, and in the world that runs (a world left behind shows nothing).</summary>
    internal bool IsLive => IsActiveAndEnabled && GameObject.World == World.Current;

    /// <summary>Active canvases, bottom first. The list is owned by the UI system; do not keep it.</summary>
    internal static List<Canvas> Sorted
    {
        get
        {
            if (_sortedVersion != _version)
            {
                ActiveCanvases.Sort(static (a, b) =>
                {
                    var c = a._layer.CompareTo(b._layer);
                    return c != 0 ? c : a._sortOrder.CompareTo(b._sortOrder);
                });
                _sortedVersion = _version;
            }
            return ActiveCanvases;
        }
    }

    private static int _sortedVersion = -1;

    protected internal override void OnEnable()
    {
        if (!ActiveCanvases.Contains(this)) ActiveCanvases.Add(this);
        _version++;
        // Placed at the origin (and scaled) so children's world positions are screen pixels.
        if (Transform.Parent == null) Transform.LocalPosition = Vector3.Zero;
        ApplyScale();
    }

    protected internal override void OnDisable()
    {
        ActiveCanvases.Remove(this);
        _version++;
    }

    /// <summary>Re-lays out every rectangle under every canvas (after the screen size changed).</summary>
    public static void RelayoutAll()
    {
        foreach (var c in ActiveCanvases) c.ApplyScale();
    }

    public static void ResetForTests()
    {
        ActiveCanvases.Clear();
        _version++;
    }
}

/// <summary>How a canvas with a reference resolution follows the screen's size.</summary>
public enum CanvasMatch
{
    WidthOrHeight = 0,
    Expand = 1,
    Shrink = 2,
}

/// <summary>Fades and gates a subtree: alpha multiplies drawing; raycasts and interaction can be switched off.</summary>
public sealed class CanvasGroup : Component
{
    [Authored("alpha")] public float Alpha = 1f;
    [Authored("interactable")] public bool Interactable = true;
    [Authored("blocksRaycasts")] public bool BlocksRaycasts = true;

    /// <summary>Product of the alphas of every group on this object and its ancestors.</summary>
    public static float AlphaOf(GameObject obj, out bool blocks, out bool interactable)
    {
        var alpha = 1f;
        blocks = true;
        interactable = true;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            alpha *= g.Alpha;
            blocks &= g.BlocksRaycasts;
            interactable &= g.Interactable;
        }
        return alpha;
    }
}

/// <summary>Clips drawing and hits of its subtree to its own rectangle.</summary>
public sealed class RectMask : Component
{
}
