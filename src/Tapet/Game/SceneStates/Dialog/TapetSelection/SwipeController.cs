/*
 * Turns touch input into left and right swipe events. OnUpdate passes the frame's touches and the
 * game time to Step, which records where and when a touch began and lets Ended judge it on
 * release. Because Step takes both as parameters, detection can also be driven without the live
 * input. Listeners subscribe to the two events and must unsubscribe themselves.
 */
using System.Numerics;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Scene;
using Engine.Timing;
using Tapet.Game.Ui;

namespace Tapet.Game.SceneStates.Dialog.TapetSelection;

/// <summary>
/// Recognises a quick horizontal swipe: down and up within 0.5 s, more than 75 px apart, more
/// sideways than up or down. Touches are ignored while a blocker button is pressed.
/// </summary>
public sealed class SwipeController : Component
{
    [Authored] public List<ButtonUi> blockerButtons = new();

    public event Action? OnSwipeRight;
    public event Action? OnSwipeLeft;

    private float _fingerStartTime;
    private Vector2 _fingerStartPos;
    private bool _isSwipe;
    private readonly float _minSwipeDistance = 75f;
    private readonly float _maxSwipeTime = 0.5f;

    public int SwipeRightSubscriberCount => OnSwipeRight?.GetInvocationList().Length ?? 0;
    public int SwipeLeftSubscriberCount => OnSwipeLeft?.GetInvocationList().Length ?? 0;

    public bool FingerIsOverBlockerButtons()
    {
        for (var i = 0; i < blockerButtons.Count; i++)
        {
            var b = blockerButtons[i];
            // Null and destroyed entries are skipped before the pointer is asked about, so the
            // list may outlive its buttons.
            if (b != null && !b.IsDestroyed && b.IsPointerOverButton) return true;
        }
        return false;
    }

    protected override void OnUpdate() => Step(InputState.TouchList, (float)GameTime.Time);

    /// <summary>One frame of detection over the given touches at the given game time.</summary>
    public void Step(ReadOnlySpan<Touch> touches, float now)
    {
        if (touches.Length == 0) return;
        for (var i = 0; i < touches.Length; i++)
        {
            if (FingerIsOverBlockerButtons()) continue;
            var touch = touches[i];
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    _isSwipe = true;
                    _fingerStartTime = now;
                    _fingerStartPos = touch.Position;
                    break;
                case TouchPhase.Canceled:
                    _isSwipe = false;
                    break;
                case TouchPhase.Ended:
                    Ended(touch.Position, now);
                    break;
            }
        }
    }

    private void Ended(Vector2 end, float now)
    {
        if (!_isSwipe) return;
        // The limits are strict, so exactly 0.5 s or exactly 75 px is not a swipe. A touch from
        // (100, 200) to (220, 240) in 0.3 s covers about 126 px, with 120 sideways against 40
        // vertical, and counts as a right swipe.
        if (!(now - _fingerStartTime < _maxSwipeTime)) return;
        if (!(Vector2.Distance(_fingerStartPos, end) > _minSwipeDistance)) return;
        var dx = end.X - _fingerStartPos.X;
        var dy = end.Y - _fingerStartPos.Y;
        if (!(MathF.Abs(dx) > MathF.Abs(dy))) return;
        // A dx of 0 cannot get here, because the check above demands that it exceed the vertical
        // distance; an exact diagonal was rejected there too.
        if (dx >= 0)
        {
            OnSwipeRight?.Invoke();
            Log.Info("#SWIPE - RIGHT");
        }
        else
        {
            OnSwipeLeft?.Invoke();
            Log.Info("#SWIPE - LEFT");
        }
    }
}
