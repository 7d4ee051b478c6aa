using System.Numerics;
using Engine.Content;
using Engine.Scene;
using Engine.Timing;

namespace Engine.Ui;

/// <summary>A plain button: a click is a release over the pressed button without a drag.</summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    [Authored("interactable")] private bool _interactable = true;
    [Authored("pressedTint")] public Color PressedTint = new(0.85f, 0.85f, 0.85f);
    [Authored("targetGraphic")] public Graphic? TargetGraphic;

    private bool _pressed;
    private Color _baseColor;
    private bool _tinted;

    public UiEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) ClearPress(); }
    }

    /// <summary>Interactable and not inside a non-interactable group.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        CanvasGroup.AlphaOf(GameObject, out _, out var groupInteractable);
        return groupInteractable;
    }

    public bool IsPressed => _pressed;

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        var g = TargetGraphic ?? GameObject.GetComponent<Graphic>();
        if (g != null && !_tinted) { _baseColor = g.Color; g.Color = _baseColor * PressedTint; _tinted = true; }
    }

    public void OnPointerUp(PointerEventData e) => ClearPress();
    public void OnPointerExit(PointerEventData e) => ClearPress();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    private void ClearPress()
    {
        _pressed = false;
        if (_tinted)
        {
            var g = TargetGraphic ?? GameObject.GetComponent<Graphic>();
            if (g != null) g.Color = _baseColor;
            _tinted = false;
        }
    }

    // Hidden while pressed: forget the press so a later release elsewhere cannot click.
    protected internal override void OnDisable() => ClearPress();
}

/// <summary>A value between a minimum and a maximum, dragged along its rectangle's width.</summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    [Authored("minValue")] private float _min;
    [Authored("maxValue")] private float _max = 1f;
    [Authored("wholeNumbers")] private bool _whole;
    [Authored("value")] private float _value;
    [Authored("interactable")] public bool Interactable = true;
    [Authored("fillRect")] public RectTransform? FillRect;
    [Authored("handleRect")] public RectTransform? HandleRect;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => _min; set { _min = value; Set(_value); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value); } }
    public float Value { get => _value; set => Set(value); }

    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Set(_min + (_max - _min) * MathX.Clamp01(value));
    }

    /// <summary>Sets the value without raising the change event.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify = true)
    {
        var lo = MathF.Min(_min, _max); var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v, MidpointRounding.ToEven);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        if (FillRect != null) FillRect.AnchorMax = new Vector2(NormalizedValue, FillRect.AnchorMax.Y);
        if (HandleRect != null)
        {
            var n = NormalizedValue;
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    public void OnPointerDown(PointerEventData e) => DragTo(e.Position);
    public void OnDrag(PointerEventData e) => DragTo(e.Position);

    private void DragTo(Vector2 p)
    {
        if (!Interactable) return;
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.WorldRect;
        if (r.Width <= 0) return;
        NormalizedValue = (p.X - r.X) / r.Width;
    }
}

/// <summary>Lays its active children out in a row or a column with spacing.</summary>
public sealed class LayoutGroup : Component
{
    [Authored("vertical")] public bool Vertical;
    [Authored("spacing")] public float Spacing;
    [Authored("padding")] public float Padding;
    [Authored("controlChildSize")] public bool ControlChildSize;

    private int _lastHash;

    protected internal override void OnEnable() => Layout();
    protected internal override void OnLateUpdate()
    {
        var hash = Transform.ChildCount;
        for (var i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject.ActiveSelf) hash = hash * 31 + i;
        if (hash != _lastHash) Layout();
    }

    public void Layout()
    {
        var own = GameObject.GetComponent<RectTransform>();
        if (own == null) return;
        var size = own.Size;
        var cursor = Padding;
        var hash = Transform.ChildCount;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!child.ActiveSelf) continue;
            hash = hash * 31 + i;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (Vertical)
            {
                rt.AnchorMin = new Vector2(rt.AnchorMin.X, 1f);
                rt.AnchorMax = new Vector2(rt.AnchorMax.X, 1f);
                rt.Pivot = new Vector2(rt.Pivot.X, 1f);
                if (ControlChildSize) rt.SizeDelta = new Vector2(size.X - 2 * Padding, rt.SizeDelta.Y);
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -cursor);
                cursor += rt.Size.Y + Spacing;
            }
            else
            {
                rt.AnchorMin = new Vector2(0f, rt.AnchorMin.Y);
                rt.AnchorMax = new Vector2(0f, rt.AnchorMax.Y);
                rt.Pivot = new Vector2(0f, rt.Pivot.Y);
                if (ControlChildSize) rt.SizeDelta = new Vector2(rt.SizeDelta.X, size.Y - 2 * Padding);
                rt.AnchoredPosition = new Vector2(cursor, rt.AnchoredPosition.Y);
                cursor += rt.Size.X + Spacing;
            }
        }
        _lastHash = hash;
    }
}

/// <summary>
/// A scrolled view: the content moves inside the viewport (which clips) under drags, with
/// inertia. The normalised position is 0 at the bottom (or left) and 1 at the top (or right).
/// Runs on unscaled time so a paused game still scrolls.
/// </summary>
public class ScrollRect : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Authored("content")] public RectTransform? Content;
    [Authored("viewport")] public RectTransform? Viewport;
    [Authored("vertical")] public bool Vertical = true;
    [Authored("horizontal")] public bool Horizontal;
    [Authored("inertia")] public bool Inertia = true;
    [Authored("decelerationRate")] public float DecelerationRate = 0.135f;

    private Vector2 _velocity;
    private bool _dragging;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform ViewRect => Viewport ?? GameObject.GetComponent<RectTransform>()!;

    /// <summary>How far the content can move, in pixels, along each axis.</summary>
    public Vector2 ScrollRange
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var v = ViewRect.Size; var c = Content.Size;
            return new Vector2(MathF.Max(0, c.X - v.X), MathF.Max(0, c.Y - v.Y));
        }
    }

    /// <summary>Content offset in pixels: x grows as content moves left, y as it moves up.</summary>
    public Vector2 Offset
    {
        get => Content == null ? Vector2.Zero : new Vector2(-Content.AnchoredPosition.X, Content.AnchoredPosition.Y);
        set
        {
            if (Content == null) return;
            var range = ScrollRange;
            var x = Horizontal ? Math.Clamp(value.X, 0, range.X) : -Content.AnchoredPosition.X;
            var y = Vertical ? Math.Clamp(value.Y, 0, range.Y) : Content.AnchoredPosition.Y;
            var before = Content.AnchoredPosition;
            Content.AnchoredPosition = new Vector2(-x, y);
            if (before != Content.AnchoredPosition) { OnScrolled(); OnValueChanged.Invoke(NormalizedPosition); }
        }
    }

    public float VerticalNormalizedPosition
    {
        get { var r = ScrollRange.Y; return r <= 0 ? 1f : 1f - Offset.Y / r; }
        set => Offset = new Vector2(Offset.X, (1f - MathX.Clamp01(value)) * ScrollRange.Y);
    }

    public float HorizontalNormalizedPosition
    {
        get { var r = ScrollRange.X; return r <= 0 ? 0f : Offset.X / r; }
        set => Offset = new Vector2(MathX.Clamp01(value) * ScrollRange.X, Offset.Y);
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    public void StopMovement() => _velocity = Vector2.Zero;

    protected virtual void OnScrolled() { }

    public void OnPointerDown(PointerEventData e) => StopMovement();
    public void OnBeginDrag(PointerEventData e) { _dragging = true; _velocity = Vector2.Zero; }

    public void OnDrag(PointerEventData e)
    {
        // The finger moves in screen pixels, the content in layout units of a scaled canvas.
        var scale = GameObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        if (scale <= 0f) scale = 1f;
        var d = new Vector2(Horizontal ? -e.Delta.X : 0, Vertical ? e.Delta.Y : 0) / scale;
        Offset += d;
        var dt = GameTime.UnscaledDeltaTime;
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, d / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    /// <summary>How far one wheel notch moves the content, in layout units (so it scales with the canvas).</summary>
    public static float WheelStep => Engine.Input.InputProfile.Current?.WheelScrollStep ?? Engine.Input.InputProfile.DefaultWheelScrollStep;

    /// <summary>
    /// A wheel notch away from the user shows earlier rows (or columns); a list that only
    /// scrolls sideways takes the up-down wheel too. The turn stops any coasting or tween.
    /// </summary>
    public void OnScroll(PointerEventData e)
    {
        StopMovement();
        StopTween();
        var n = e.ScrollDelta;
        var step = WheelStep;
        var dx = Horizontal ? (!Vertical && n.X == 0 ? n.Y : n.X) : 0f;
        var dy = Vertical ? n.Y : 0f;
        Offset -= new Vector2(dx, dy) * step;
    }

    /// <summary>Ends a scripted scroll the user overrides.</summary>
    protected virtual void StopTween() { }

    protected internal override void OnLateUpdate()
    {
        if (_dragging || !Inertia || _velocity == Vector2.Zero) return;
        var dt = GameTime.UnscaledDeltaTime;
        Offset += _velocity * dt;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
    }
}

/// <summary>The cells of a recycling list.</summary>
public interface IRecyclingDataSource
{
    int GetCellCount(RecyclingScrollView view);
    float GetCellSize(RecyclingScrollView view, int dataIndex);
    /// <summary>The cell view for a data index; get a recycled one with <see cref="RecyclingScrollView.GetCellView"/>.</summary>
    RectTransform GetCellView(RecyclingScrollView view, int dataIndex);
}

/// <summary>
/// A vertical list that keeps only the visible cells alive, reusing cells that scroll out.
/// Cells are laid top to bottom in data order with <see cref="Spacing"/> between them.
/// </summary>
public sealed class RecyclingScrollView : ScrollRect
{
    private readonly List<(int index, RectTransform cell, RectTransform template)> _visible = new();
    private readonly List<(RectTransform template, RectTransform cell)> _pool = new();
    private float[] _offsets = Array.Empty<float>();
    private float _total;
    private Tweening? _jump;

    [Authored("spacing")] public float Spacing;

    public IRecyclingDataSource? DataSource { get; set; }

    private sealed class Tweening
    {
        public float From, To, Duration, Elapsed;
    }

    public int VisibleCellCount => _visible.Count;

    /// <summary>The live cell view of a data index, or none when it is out of view.</summary>
    public RectTransform? GetVisibleCell(int dataIndex)
    {
        foreach (var v in _visible) if (v.index == dataIndex) return v.cell;
        return null;
    }

    /// <summary>A cell made from <paramref name="template"/>, reused when one is free.</summary>
    public RectTransform GetCellView(RectTransform template)
    {
        for (var i = 0; i < _pool.Count; i++)
        {
            if (_pool[i].template != template) continue;
            var cell = _pool[i].cell;
            _pool.RemoveAt(i);
            cell.GameObject.SetActive(true);
            _lastTemplate = template;
            return cell;
        }
        _lastTemplate = template;
        var made = UiTemplates.Instantiate(template, Content!.Transform);
        return made;
    }

    private RectTransform? _lastTemplate;

    public void ReloadData()
    {
        foreach (var v in _visible) Recycle(v.cell, v.template);
        _visible.Clear();
        var n = DataSource?.GetCellCount(this) ?? 0;
        _offsets = new float[n + 1];
        float y = 0;
        for (var i = 0; i < n; i++)
        {
            _offsets[i] = y;
            y += DataSource!.GetCellSize(this, i) + (i < n - 1 ? Spacing : 0);
        }
        _offsets[n] = y;
        _total = y;
        if (Content != null)
        {
            Content.AnchorMin = new Vector2(0, 1); Content.AnchorMax = new Vector2(1, 1); Content.Pivot = new Vector2(0.5f, 1);
            Content.SizeDelta = new Vector2(0, _total);
        }
        Offset = new Vector2(0, Math.Clamp(Offset.Y, 0, ScrollRange.Y));
        Refresh();
    }

    /// <summary>
    /// Scrolls so the cell of <paramref name="dataIndex"/> sits at <paramref name="viewOffset"/> of the view
    /// (0 top, 1 bottom) with <paramref name="cellOffset"/> of the cell on that line, over a linear tween.
    /// </summary>
    public void JumpToDataIndex(int dataIndex, float viewOffset = 0.5f, float cellOffset = 0.5f, float tweenTime = 0f)
    {
        if (DataSource == null || _offsets.Length <= 1) return;
        dataIndex = Math.Clamp(dataIndex, 0, _offsets.Length - 2);
        var cellSize = DataSource.GetCellSize(this, dataIndex);
        var target = _offsets[dataIndex] + cellSize * cellOffset - ViewRect.Size.Y * viewOffset;
        target = Math.Clamp(target, 0, ScrollRange.Y);
        StopMovement();
        if (tweenTime <= 0f) { _jump = null; Offset = new Vector2(Offset.X, target); return; }
        _jump = new Tweening { From = Offset.Y, To = target, Duration = tweenTime };
    }

    protected override void OnScrolled() => Refresh();

    protected override void StopTween() => _jump = null;

    protected internal override void OnLateUpdate()
    {
        if (_jump != null)
        {
            _jump.Elapsed += GameTime.UnscaledDeltaTime;
            var t = MathX.Clamp01(_jump.Elapsed / _jump.Duration);
            Offset = new Vector2(Offset.X, _jump.From + (_jump.To - _jump.From) * t);
            if (t >= 1f) _jump = null;
            return;
        }
        base.OnLateUpdate();
    }

    private void Refresh()
    {
        if (DataSource == null || Content == null) return;
        var n = _offsets.Length - 1;
        var top = Offset.Y;
        var bottom = top + ViewRect.Size.Y;
        // Drop cells that left the view.
        for (var i = _visible.Count - 1; i >= 0; i--)
        {
            var v = _visible[i];
            if (v.index >= n || _offsets[v.index + 1] < top || _offsets[v.index] > bottom)
            {
                Recycle(v.cell, v.template);
                _visible.RemoveAt(i);
            }
        }
        for (var i = 0; i < n; i++)
        {
            if (_offsets[i + 1] < top || _offsets[i] > bottom) continue;
            var present = false;
            foreach (var v in _visible) if (v.index == i) { present = true; break; }
            if (present) continue;
            _lastTemplate = null;
            var cell = DataSource.GetCellView(this, i);
            var template = _lastTemplate ?? cell;
            cell.AnchorMin = new Vector2(0, 1); cell.AnchorMax = new Vector2(1, 1); cell.Pivot = new Vector2(0.5f, 1);
            cell.SizeDelta = new Vector2(0, DataSource.GetCellSize(this, i));
            cell.AnchoredPosition = new Vector2(0, -_offsets[i]);
            _visible.Add((i, cell, template));
        }
    }

    private void Recycle(RectTransform cell, RectTransform template)
    {
        cell.GameObject.SetActive(false);
        _pool.Add((template, cell));
    }
}

/// <summary>How UI code makes copies of a UI template object; content installs its instantiation.</summary>
public static class UiTemplates
{
    /// <summary>Copies a template object under a parent. Set by the content layer; tests may replace it.</summary>
    public static Func<RectTransform, Transform, RectTransform> Instantiator { get; set; } =
        static (template, parent) => ObjectTemplate.Instantiate(template, parent);

    public static RectTransform Instantiate(RectTransform template, Transform parent) => Instantiator(template, parent);
}
