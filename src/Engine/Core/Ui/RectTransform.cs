using System.Numerics;
using Engine.Content;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>An axis-aligned rectangle in pixels (origin bottom-left).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Rect Intersect(Rect o)
    {
        var x0 = MathF.Max(X, o.X); var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(XMax, o.XMax); var y1 = MathF.Min(YMax, o.YMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>
/// Layout of a UI object inside its parent's rectangle: anchors (fractions of the parent),
/// a pivot, a size offset and the pivot's offset from the anchors. UI world space is screen
/// pixels with the origin at the bottom-left, so a UI object's world position is on screen.
/// The transform's local position follows the layout; moving the transform directly moves
/// the anchored position with it.
/// </summary>
public sealed class RectTransform : Component
{
    [Authored("anchorMin")] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Authored("anchorMax")] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Authored("pivot")] private Vector2 _pivot = new(0.5f, 0.5f);
    [Authored("sizeDelta")] private Vector2 _sizeDelta = new(100f, 100f);
    [Authored("anchoredPosition")] private Vector2 _anchoredPosition;

    private Vector2 _writtenLocal;
    private bool _written;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Apply(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Apply(); } }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { _anchoredPosition = value; Apply(); }
    }

    /// <summary>The anchored position with the transform's z kept.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { Sync(); return new Vector3(_anchoredPosition, Transform.LocalPosition.Z); }
        set { _anchoredPosition = new Vector2(value.X, value.Y); Apply(value.Z); }
    }

    /// <summary>Anchors to the parent's full rectangle with no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero;
        Apply();
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var parent = ParentRect;
        if (horizontal) _sizeDelta.X = size - (_anchorMax.X - _anchorMin.X) * parent.Width;
        else _sizeDelta.Y = size - (_anchorMax.Y - _anchorMin.Y) * parent.Height;
        Apply();
    }

    /// <summary>This rectangle in its own local space (relative to its pivot).</summary>
    public Rect LocalRect
    {
        get
        {
            var parent = ParentRect;
            var w = (_anchorMax.X - _anchorMin.X) * parent.Width + _sizeDelta.X;
            var h = (_anchorMax.Y - _anchorMin.Y) * parent.Height + _sizeDelta.Y;
            return new Rect(-_pivot.X * w, -_pivot.Y * h, w, h);
        }
    }

    public Vector2 Size => LocalRect.Size;

    /// <summary>The rectangle on screen, in pixels; scale is applied, rotation ignored.</summary>
    public Rect WorldRect
    {
        get
        {
            Sync();
            var r = LocalRect;
            var min = Transform.TransformPoint(new Vector3(r.XMin, r.YMin, 0));
            var max = Transform.TransformPoint(new Vector3(r.XMax, r.YMax, 0));
            return Rect.FromMinMax(Vector2.Min(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y)),
                Vector2.Max(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y)));
        }
    }

    internal Rect ParentRect
    {
        get
        {
            var p = Transform.Parent;
            if (p == null) return UiScreen.Rect;
            var prt = p.GameObject.GetComponent<RectTransform>();
            if (prt != null) return prt.LocalRect;
            var canvas = p.GameObject.GetComponent<Canvas>();
            return canvas != null ? canvas.LocalRect : UiScreen.Rect;
        }
    }

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        var ax = _anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X;
        var ay = _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y;
        return new Vector2(parent.XMin + ax * parent.Width, parent.YMin + ay * parent.Height);
    }

    /// <summary>Picks up a direct move of the transform into the anchored position.</summary>
    private void Sync()
    {
        if (GameObject == null || !_written) return;
        var local = Transform.LocalPosition;
        if (local.X != _writtenLocal.X || local.Y != _writtenLocal.Y)
        {
            _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
            _writtenLocal = new Vector2(local.X, local.Y);
        }
    }

    /// <summary>Writes the layout into the transform's local position; z is kept unless given.</summary>
    public void Apply(float? z = null)
    {
        if (GameObject == null) return;
        var refPoint = AnchorReference();
        var p = refPoint + _anchoredPosition;
        var lz = z ?? Transform.LocalPosition.Z;
        Transform.LocalPosition = new Vector3(p, lz);
        _writtenLocal = p;
        _written = true;
    }

    /// <summary>Re-applies this rectangle and every descendant's after a parent or screen change.</summary>
    public void ApplyTree()
    {
        Sync();
        Apply();
        foreach (var child in Transform.Children)
            child.GameObject.GetComponent<RectTransform>()?.ApplyTree();
    }

    protected internal override void OnCreate() => Apply();
}

/// <summary>The screen as the UI sees it: size in pixels and the safe area (the window).</summary>
public static class UiScreen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static Rect Rect => new(0, 0, Width, Height);
    public static Rect SafeArea => Rect;
}
