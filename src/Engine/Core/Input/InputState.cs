using System.Numerics;
using Engine.Timing;

namespace Engine.Input;

/// <summary>
/// The per-frame touch list and the back key, updated once per frame by the loop before any
/// component runs. Raw events from <see cref="Source"/> (the mouse, a replay) and from
/// <see cref="Feed"/> (tests) become phases here, with these guarantees:
/// every began is followed by exactly one ended or cancelled; a finger shows at most one
/// phase per frame (an event that cannot share the frame waits for the next one, in order);
/// a press on a finger that is still down cancels the old touch first.
/// </summary>
public static class InputState
{
    public const int MaxTouches = 10;

    private struct Finger
    {
        public Touch Touch;
        public bool HasEvent;
    }

    private static readonly Finger[] Fingers = new Finger[MaxTouches];
    private static readonly Touch[] Touches = new Touch[MaxTouches];
    private static int _fingerCount;
    private static int _touchCount;
    private static List<InputEvent> _deferred = new(64);
    private static bool _backEventThisFrame;

    /// <summary>Where test code and sources put raw events.</summary>
    public static InputFeed Feed { get; } = new();

    /// <summary>Polled at the start of every update; null when nothing feeds input (headless).</summary>
    public static ITouchSource? Source { get; set; }

    /// <summary>Answers whether a finger is over a UI element; set by the UI toolkit. Default: never.</summary>
    public static Func<int, bool>? PointerOverUi { get; set; }

    /// <summary>Kept for the host call that enables it; the desktop has one mouse either way.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    public static int TouchCount => _touchCount;

    public static ReadOnlySpan<Touch> TouchList => new(Touches, 0, _touchCount);

    /// <summary>The back key (Escape) went down this frame.</summary>
    public static bool BackPressedThisFrame { get; private set; }
    /// <summary>The back key went up this frame.</summary>
    public static bool BackReleasedThisFrame { get; private set; }
    public static bool BackHeld { get; private set; }

    /// <summary>Wheel notches turned this frame (y positive away from the user); zero when it did not turn.</summary>
    public static Vector2 WheelDelta { get; private set; }
    /// <summary>Where the pointer was when the wheel turned this frame, bottom-left origin.</summary>
    public static Vector2 WheelPosition { get; private set; }

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"Only {_touchCount} touches this frame.");
        return Touches[index];
    }

    public static bool IsPointerOverUi(int fingerId) => PointerOverUi?.Invoke(fingerId) ?? false;

    /// <summary>One frame of input: drops last frame's ended touches, polls the source, applies the events.</summary>
    public static void Update()
    {
        RemoveFinished();
        BackPressedThisFrame = false;
        BackReleasedThisFrame = false;
        _backEventThisFrame = false;

        Source?.Poll(Feed);
        WheelDelta = Feed.WheelDelta;
        WheelPosition = Feed.WheelPosition;
        Feed.WheelDelta = Vector2.Zero;

        for (var i = 0; i < _fingerCount; i++)
        {
            Fingers[i].HasEvent = false;
            Fingers[i].Touch.DeltaPosition = Vector2.Zero;
        }

        var events = Feed.Events;
        var now = GameTime.UnscaledTime;
        _deferred.Clear();
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (MustWait(e) || !Apply(e, now)) _deferred.Add(e);
        }
        events.Clear();
        events.AddRange(_deferred);
        _deferred.Clear();

        _touchCount = 0;
        for (var i = 0; i < _fingerCount; i++)
        {
            ref var f = ref Fingers[i];
            if (!f.HasEvent) f.Touch.Phase = TouchPhase.Stationary;
            Touches[_touchCount++] = f.Touch;
        }
    }

    /// <summary>Cancels every active touch in the next update (pause, lost focus).</summary>
    public static void CancelAll()
    {
        for (var i = 0; i < _fingerCount; i++)
        {
            if (Fingers[i].Touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            Feed.Cancel(Fingers[i].Touch.FingerId);
        }
    }

    /// <summary>An event waits when an earlier event of the same finger (or key) already waits.</summary>
    private static bool MustWait(in InputEvent e)
    {
        var isBack = e.Kind is InputEventKind.BackDown or InputEventKind.BackUp;
        for (var i = 0; i < _deferred.Count; i++)
        {
            var d = _deferred[i];
            var dBack = d.Kind is InputEventKind.BackDown or InputEventKind.BackUp;
            if (isBack ? dBack : !dBack && d.FingerId == e.FingerId) return true;
        }
        return false;
    }

    /// <summary>Applies one event to this frame; false when it must wait for the next frame.</summary>
    private static bool Apply(in InputEvent e, double now)
    {
        switch (e.Kind)
        {
            case InputEventKind.BackDown:
                if (_backEventThisFrame) return false;
                if (!BackHeld) { BackHeld = true; BackPressedThisFrame = true; _backEventThisFrame = true; }
                return true;
            case InputEventKind.BackUp:
                if (_backEventThisFrame) return false;
                if (BackHeld) { BackHeld = false; BackReleasedThisFrame = true; _backEventThisFrame = true; }
                return true;
        }

        var index = IndexOf(e.FingerId);
        if (e.Kind == InputEventKind.Press)
        {
            if (index >= 0)
            {
                ref var old = ref Fingers[index];
                if (old.HasEvent) return false;
                // A second press for a finger that never let go: close the old touch first.
                old.HasEvent = true;
                old.Touch.Phase = TouchPhase.Canceled;
                return false;
            }
            if (_fingerCount == MaxTouches) return true;
            Fingers[_fingerCount++] = new Finger
            {
                HasEvent = true,
                Touch = new Touch
                {
                    FingerId = e.FingerId,
                    Phase = TouchPhase.Began,
                    Position = e.Position,
                    RawPosition = e.Position,
                    BeganTime = now,
                },
            };
            return true;
        }

        if (index < 0) return true; // nothing down: a stray move or release is dropped
        ref var f = ref Fingers[index];
        var phase = f.Touch.Phase;
        if (f.HasEvent && phase is TouchPhase.Ended or TouchPhase.Canceled) return true;
        if (f.HasEvent && phase == TouchPhase.Began) return false;

        switch (e.Kind)
        {
            case InputEventKind.Move:
                f.Touch.DeltaPosition += e.Position - f.Touch.Position;
                f.Touch.Position = e.Position;
                f.Touch.Phase = TouchPhase.Moved;
                break;
            case InputEventKind.Release:
                f.Touch.DeltaPosition += e.Position - f.Touch.Position;
                f.Touch.Position = e.Position;
                f.Touch.Phase = TouchPhase.Ended;
                break;
            case InputEventKind.Cancel:
                f.Touch.Phase = TouchPhase.Canceled;
                break;
        }
        f.HasEvent = true;
        return true;
    }

    private static int IndexOf(int fingerId)
    {
        for (var i = 0; i < _fingerCount; i++)
            if (Fingers[i].Touch.FingerId == fingerId) return i;
        return -1;
    }

    private static void RemoveFinished()
    {
        var w = 0;
        for (var r = 0; r < _fingerCount; r++)
        {
            if (Fingers[r].Touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            Fingers[w++] = Fingers[r];
        }
        _fingerCount = w;
    }

    /// <summary>Takes this frame's back-key press and release away from later readers (an overlay used them).</summary>
    public static void ConsumeBack()
    {
        BackPressedThisFrame = false;
        BackReleasedThisFrame = false;
    }

    /// <summary>No touches, no pending events, no source, no UI query; for tests and a new run.</summary>
    public static void Reset()
    {
        _fingerCount = 0;
        _touchCount = 0;
        Feed.Clear();
        _deferred.Clear();
        Source = null;
        PointerOverUi = null;
        MultiTouchEnabled = true;
        BackHeld = false;
        BackPressedThisFrame = false;
        BackReleasedThisFrame = false;
        WheelDelta = Vector2.Zero;
    }
}
