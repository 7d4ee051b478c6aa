using Engine.Content;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Root of a UI tree drawn over the 3D scene. Canvases draw in order of
/// <see cref="Layer"/> (the scene state machine's layer: 1 over 0), then <see cref="SortOrder"/>.
/// Its rectangle is the screen, with its origin at the bottom-left.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> ActiveCanvases = new(16);
    private static int _version;

    [Authored("layer")] private int _layer;
    [Authored("sortOrder")] private int _sortOrder;

    public int Layer { get => _layer; set { _layer = value; _version++; } }
    public int SortOrder { get => _sortOrder; set { _sortOrder = value; _version++; } }

    public Rect LocalRect => UiScreen.Rect;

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
        // Placed at the origin so children's world positions are screen pixels.
        if (Transform.Parent == null) Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    protected internal override void OnDisable()
    {
        ActiveCanvases.Remove(this);
        _version++;
    }

    /// <summary>Re-lays out every rectangle under every canvas (after the screen size changed).</summary>
    public static void RelayoutAll()
    {
        foreach (var c in ActiveCanvases)
            foreach (var child in c.Transform.Children)
                child.GameObject.GetComponent<RectTransform>()?.ApplyTree();
    }

    public static void ResetForTests()
    {
        ActiveCanvases.Clear();
        _version++;
    }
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
