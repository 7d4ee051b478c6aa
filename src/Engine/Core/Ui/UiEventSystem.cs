using System.Numerics;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Ui;

public enum PointerPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>Answers whether a finger is over the UI (what touch dispatch asks of the event system).</summary>
public interface IPointerOverUiQuery
{
    bool IsPointerOverUi(int fingerId);
}

/// <summary>
/// Turns pointer phases into widget events: hits are found top canvas first, topmost object
/// first; handlers are looked up on the hit object and its ancestors. Every press gets exactly
/// one pointer-up, also when cancelled; a click is an up over the pressed handler without a drag.
/// </summary>
public static class UiEventSystem
{
    public const int MaxFingers = 10;
    /// <summary>Pixels a pointer must move from its press before it counts as a drag.</summary>
    public static float DragThreshold { get; set; } = 10f;

    private static readonly PointerEventData[] Pointers = CreatePointers();
    private static readonly bool[] Down = new bool[MaxFingers];
    private static readonly bool[] OverUi = new bool[MaxFingers];

    // The wheel has its own event, so a turn never disturbs a finger's press or drag.
    private static PointerEventData _wheel = new();

    private static PointerEventData[] CreatePointers()
    {
        var a = new PointerEventData[MaxFingers];
        for (var i = 0; i < a.Length; i++) a[i] = new PointerEventData { FingerId = i };
        return a;
    }

    /// <summary>
    /// True when the finger's position in this frame is over a UI object that takes hits;
    /// it still answers for the frame in which the finger lifted.
    /// </summary>
    public static bool IsPointerOverUi(int fingerId) => fingerId >= 0 && fingerId < MaxFingers && OverUi[fingerId];

    /// <summary>The query as an object, for code that is handed an event system.</summary>
    public static IPointerOverUiQuery Query { get; } = new PointerOverUiQuery();

    private sealed class PointerOverUiQuery : IPointerOverUiQuery
    {
        public bool IsPointerOverUi(int fingerId) => UiEventSystem.IsPointerOverUi(fingerId);
    }

    public static PointerEventData GetPointer(int fingerId) => Pointers[fingerId];

    public static void Process(int fingerId, PointerPhase phase, Vector2 position)
    {
        if (fingerId < 0 || fingerId >= MaxFingers) return;
        var e = Pointers[fingerId];
        e.Delta = position - e.Position;
        e.Position = position;
        e.Used = false;
        e.Cancelled = false;
        var hit = phase == PointerPhase.Canceled ? null : Raycast(position);
        if (phase != PointerPhase.Canceled) OverUi[fingerId] = hit != null;

        switch (phase)
        {
            case PointerPhase.Began:
                if (Down[fingerId]) Release(e, cancelled: true);
                Press(e, position, hit);
                break;
            case PointerPhase.Moved:
            case PointerPhase.Stationary:
                if (!Down[fingerId]) { UpdateHover(e, hit); break; }
                Move(e, position, hit);
                break;
            case PointerPhase.Ended:
                if (Down[fingerId]) { Move(e, position, hit); Release(e, cancelled: false); }
                break;
            case PointerPhase.Canceled:
                if (Down[fingerId]) Release(e, cancelled: true);
                break;
        }
    }

    /// <summary>
    /// A wheel turn at a screen point goes to the nearest scroll handler on the topmost hit and
    /// its ancestors; over no UI, or over UI that does not scroll, it does nothing.
    /// </summary>
    public static void Scroll(Vector2 position, Vector2 notches)
    {
        if (notches == Vector2.Zero) return;
        var hit = Raycast(position);
        if (hit == null) return;
        var handler = FindHandler<IScrollHandler>(hit, out _);
        if (handler == null) return;
        var e = _wheel;
        e.Position = position;
        e.ScrollDelta = notches;
        e.CurrentTarget = hit;
        e.Used = false;
        Safe(handler, e, static (h, ev) => h.OnScroll(ev));
        e.CurrentTarget = null;
    }

    private static void Press(PointerEventData e, Vector2 position, GameObject? target)
    {
        Down[e.FingerId] = true;
        e.PressPosition = position;
        e.Delta = Vector2.Zero;
        e.Dragging = false;
        UpdateHover(e, target);
        e.PointerPress = null;
        e.PointerDrag = null;
        if (target == null) return;

        var down = FindHandler<IPointerDownHandler>(target, out var downObj);
        // Clicks without a down handler still need a press owner.
        if (down == null) FindHandler<IPointerClickHandler>(target, out downObj);
        e.PointerPress = downObj;
        if (down != null) Safe(down, e, static (h, ev) => h.OnPointerDown(ev));
        FindHandler<IDragHandler>(target, out var dragObj);
        e.PointerDrag = dragObj;
    }

    private static void Move(PointerEventData e, Vector2 position, GameObject? target)
    {
        UpdateHover(e, target);
        if (e.PointerDrag != null && e.PointerDrag.IsAlive())
        {
            if (!e.Dragging && Vector2.Distance(position, e.PressPosition) >= DragThreshold)
            {
                e.Dragging = true;
                var begin = FindHandler<IBeginDragHandler>(e.PointerDrag, out _);
                if (begin != null) Safe(begin, e, static (h, ev) => h.OnBeginDrag(ev));
            }
            if (e.Dragging && e.Delta != Vector2.Zero)
            {
                var drag = FindHandler<IDragHandler>(e.PointerDrag, out _);
                if (drag != null) Safe(drag, e, static (h, ev) => h.OnDrag(ev));
            }
        }
    }

    private static void Release(PointerEventData e, bool cancelled)
    {
        Down[e.FingerId] = false;
        e.Cancelled = cancelled;
        var press = e.PointerPress;
        var hovered = e.CurrentTarget;
        // A cancelled pointer is over nothing, so nothing can take it as a click.
        if (cancelled) e.CurrentTarget = null;
        if (press.IsAlive())
        {
            var up = FindHandler<IPointerUpHandler>(press!, out _);
            if (up != null) Safe(up, e, static (h, ev) => h.OnPointerUp(ev));
            if (!cancelled && !e.Dragging && e.CurrentTarget != null)
            {
                var click = FindHandler<IPointerClickHandler>(e.CurrentTarget, out var clickObj);
                if (click != null && clickObj == press) Safe(click, e, static (h, ev) => h.OnPointerClick(ev));
            }
        }
        if (e.Dragging && e.PointerDrag.IsAlive())
        {
            var end = FindHandler<IEndDragHandler>(e.PointerDrag!, out _);
            if (end != null) Safe(end, e, static (h, ev) => h.OnEndDrag(ev));
        }
        // A lifted finger leaves whatever it was over.
        e.CurrentTarget = hovered;
        UpdateHover(e, null);
        e.PointerPress = null;
        e.PointerDrag = null;
        e.Dragging = false;
    }

    private static void UpdateHover(PointerEventData e, GameObject? target)
    {
        var old = e.CurrentTarget;
        if (old == target) return;
        e.CurrentTarget = target;
        // Exit every handler on the old chain that is not on the new chain.
        for (var t = old?.Transform; t != null; t = t.Parent)
        {
            if (target != null && target.Transform.IsChildOf(t)) break;
            var exit = t.GameObject.GetComponent<IPointerExitHandler>();
            if (exit != null && ((Component)exit).IsActiveAndEnabled) Safe(exit, e, static (h, ev) => h.OnPointerExit(ev));
        }
        for (var t = target?.Transform; t != null; t = t.Parent)
        {
            if (old != null && old.Transform.IsChildOf(t)) break;
            var enter = t.GameObject.GetComponent<IPointerEnterHandler>();
            if (enter != null && ((Component)enter).IsActiveAndEnabled) Safe(enter, e, static (h, ev) => h.OnPointerEnter(ev));
        }
    }

    /// <summary>The first enabled component implementing T on the object or its nearest ancestor.</summary>
    public static T? FindHandler<T>(GameObject start, out GameObject? owner) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T h && comps[i].IsActiveAndEnabled)
                {
                    owner = t.GameObject;
                    return h;
                }
            }
        }
        owner = null;
        return null;
    }

    /// <summary>The topmost UI object that takes hits at a screen point, or none.</summary>
    public static GameObject? Raycast(Vector2 point)
    {
        var canvases = Canvas.Sorted;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsLive) continue;
            var hit = RaycastTree(c.Transform, point);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? RaycastTree(Transform t, Vector2 point)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return null;
        var mask = go.GetComponent<RectMask>();
        if (mask != null && mask.Enabled)
        {
            var rt = go.GetComponent<RectTransform>();
            if (rt != null && !rt.WorldRect.Contains(point)) return null;
        }
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastTree(t.GetChild(i), point);
            if (hit != null) return hit;
        }
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled || !g.RaycastTarget || g.IsDestroyed) continue;
            CanvasGroup.AlphaOf(go, out var blocks, out _);
            if (!blocks) continue;
            if (g.HitTest(point, g.RectTransform.WorldRect)) return go;
        }
        return null;
    }

    /// <summary>Cancels every pressed pointer (state changes, pause).</summary>
    public static void CancelAll()
    {
        for (var i = 0; i < MaxFingers; i++)
            if (Down[i]) Release(Pointers[i], cancelled: true);
    }

    public static void ResetForTests()
    {
        for (var i = 0; i < MaxFingers; i++)
        {
            Down[i] = false;
            OverUi[i] = false;
            Pointers[i] = new PointerEventData { FingerId = i };
        }
        _wheel = new PointerEventData();
    }

    // Static callbacks, so dispatching an event (every frame of a drag) allocates nothing.
    private static void Safe<T>(T handler, PointerEventData e, Action<T, PointerEventData> call)
    {
        try { call(handler, e); } catch (Exception ex) { Log.Exception(ex); }
    }
}
