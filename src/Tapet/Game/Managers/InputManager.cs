/*
 * Turns the raw touches of each frame into calls on subscribed receivers. A touch must first be
 * recorded by its Began phase; the later phases look the finger up in that record and are dropped
 * when it is missing. Ending or cancelling removes the record before the receivers are told. A
 * change of scene state cancels the recorded touches and skips one update, so a finger held across
 * the change does not reach the new state's receivers.
 */
using Engine.Input;
using Engine.Timing;
using Engine.Ui;
using Tapet.Utils;
using Quorvel.SceneStateMachine;
using Tapet.Game.Inputs;

namespace Tapet.Game.Managers;

/// <summary>
/// Offers every touch that does not start over the UI to a chain of receivers in ascending
/// priority, until one consumes it. Short, small touches are pokes: their moves are withheld.
/// </summary>
public sealed class InputManager
{
    public const float PokeTime = 0.125f;
    /// <summary>
    /// Multiplied by the dots per inch: at the fallback of 250 the limit is 0.14 * 250 = 35 units
    /// of screen position.
    /// </summary>
    public const float PokeDistanceFactor = 0.14f;
    public const float RenderDpiFallback = 250f;
    private const int MaxActive = 16;

    private readonly List<(ITouchReceiver receiver, int priority)> _subscribedTouchReceivers = new(8);
    private readonly IPointerOverUiQuery? _eventSystem;
    /// <summary>
    /// Start data by finger, with the unscaled time of the touch down. An entry is what entitles a
    /// finger to its later phases.
    /// </summary>
    private readonly Dictionary<int, (Touch touch, double time)> _activeTouchesByFingerId = new(MaxActive);
    /// <summary>
    /// Cancelling removes dictionary entries and runs receiver code, so the entries are copied here
    /// before the first cancel call.
    /// </summary>
    private readonly (int finger, Touch touch, double time)[] _cancelScratch = new (int, Touch, double)[MaxActive];
    private bool _ignoreTouchesNextUpdate;

    /// <summary>Supplies this frame's touches; the engine's input state unless a test replaces it.</summary>
    internal Func<int>? TouchCountSource;
    internal Func<int, Touch>? TouchSource;

    public InputManager(IPointerOverUiQuery? eventSystem = null)
    {
        _eventSystem = eventSystem ?? UiEventSystem.Query;
        // The state machine manager must be published before this constructor runs, or state
        // changes will not cancel touches.
        if (ManagerSystem.StateMachineManager != null)
            ManagerSystem.StateMachineManager.OnWaterfallStateChange += StateMachineManagerOnOnWaterfallStateChange;
    }

    public int ActiveTouchCount => _activeTouchesByFingerId.Count;

    public void SubscribeToInputEvents(ITouchReceiver touchReceiver, int priority)
    {
        // Only builds other than release pay for this scan; in a release build a duplicate is
        // added as a second entry.
        if (!BuildInfo.IsReleaseBuild())
        {
            foreach (var entry in _subscribedTouchReceivers)
                if (ReferenceEquals(entry.receiver, touchReceiver))
                    throw new InvalidOperationException("TouchReceiver duplicates are not allowed, call UnsubscribeFromInputEvents first!");
        }

        var list = _subscribedTouchReceivers;
        // The value 100 only picks which end of the list is tried first; the resulting order is
        // the same as the loop below would give.
        if (list.Count == 0 || (priority >= 100 && priority >= list[^1].priority))
        {
            list.Add((touchReceiver, priority));
            return;
        }
        if (priority < 100 && priority < list[0].priority)
        {
            list.Insert(0, (touchReceiver, priority));
            return;
        }
        for (var i = 0; i < list.Count; i++)
        {
            // The strict comparison puts a newcomer behind receivers of equal priority. Adding 50
            // to 10, 50, 100 passes 10 and 50 and inserts before 100.
            if (list[i].priority > priority)
            {
                list.Insert(i, (touchReceiver, priority));
                return;
            }
        }
        list.Add((touchReceiver, priority));
    }

    public void UnsubscribeFromInputEvents(ITouchReceiver touchReceiver)
    {
        for (var i = 0; i < _subscribedTouchReceivers.Count; i++)
        {
            if (!ReferenceEquals(_subscribedTouchReceivers[i].receiver, touchReceiver)) continue;
            _subscribedTouchReceivers.RemoveAt(i);
            return;
        }
        throw new InvalidOperationException("Cannot UnsubscribeFromInputEvents, provided TouchReceiver does not exist in the list, did you forget to subscribe?");
    }

    public void OnUpdate()
    {
        // The touches of this frame are dropped whole. A finger whose Began falls here is never
        // recorded, so its later phases are ignored too.
        if (_ignoreTouchesNextUpdate)
        {
            _ignoreTouchesNextUpdate = false;
            return;
        }
        var count = TouchCountSource?.Invoke() ?? InputState.TouchCount;
        for (var i = 0; i < count; i++)
            HandleTouch(TouchSource?.Invoke(i) ?? InputState.GetTouch(i));
    }

    private void HandleTouch(Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began: OnTouchBegan(touch); break;
            case TouchPhase.Moved: OnTouchMoved(touch); break;
            case TouchPhase.Stationary: OnTouchStationary(touch); break;
            case TouchPhase.Ended: OnTouchEnded(touch); break;
            case TouchPhase.Canceled: OnTouchCanceled(touch); break;
            default: throw new ArgumentOutOfRangeException(nameof(touch), touch.Phase, null);
        }
    }

    public bool IsTouchOverUi(int fingerId) => _eventSystem?.IsPointerOverUi(fingerId) ?? false;
    public bool IsTouchOverBanner(float touchScreenPosition) => false;
    public bool WasBackButtonPressedThisFrame => InputState.BackPressedThisFrame;

    private static double Now => GameTime.UnscaledTime;

    private void OnTouchBegan(Touch touch)
    {
        // Returning before the touch is recorded also silences its moves and its end, even if the
        // finger later leaves the UI.
        if (IsTouchOverUi(touch.FingerId)) return;
        ActivateTouch(touch);
        var data = new TouchData(touch.FingerId, touch.RawPosition, 0f);
        for (var i = 0; i < _subscribedTouchReceivers.Count; i++)
            if (_subscribedTouchReceivers[i].receiver.OnTouchBegan(data)) return;
    }

    private void ActivateTouch(Touch touch)
    {
        // With no receivers nothing is recorded, so one that subscribes during a touch does not
        // get the rest of it.
        if (_subscribedTouchReceivers.Count == 0) return;
        // A repeated Began keeps the first start time.
        if (_activeTouchesByFingerId.ContainsKey(touch.FingerId)) return;
        _activeTouchesByFingerId[touch.FingerId] = (touch, Now);
    }

    internal bool IsTouchCandidateForPoke(Touch touch, double timeOfTouchDown)
    {
        // Both limits must hold, and the distance is taken from the touch down to the current
        // position, not along the path. No result is stored, so each phase decides afresh.
        if (Now - timeOfTouchDown > DeviceInfo.TouchTime(PokeTime)) return false;
        var dpi = DeviceInfo.GetRenderDPI(RenderDpiFallback);
        return System.Numerics.Vector2.Distance(touch.Position, touch.RawPosition) <= PokeDistanceFactor * dpi;
    }

    private void OnTouchMoved(Touch touch)
    {
        if (!_activeTouchesByFingerId.TryGetValue(touch.FingerId, out var active)) return;
        // Withheld moves are not replayed. The first delivered one carries the full distance
        // through its touch-down position, but only this frame's delta.
        if (IsTouchCandidateForPoke(touch, active.time)) return;
        var data = new DragData(touch.FingerId, touch.Position, touch.RawPosition, touch.DeltaPosition, (float)(Now - active.time));
        for (var i = 0; i < _subscribedTouchReceivers.Count; i++)
            if (_subscribedTouchReceivers[i].receiver.OnTouchMoved(data)) return;
    }

    private void OnTouchStationary(Touch touch)
    {
        if (!_activeTouchesByFingerId.TryGetValue(touch.FingerId, out var active)) return;
        if (IsTouchCandidateForPoke(touch, active.time)) return;
        var data = new TouchData(touch.FingerId, touch.Position, (float)(Now - active.time));
        for (var i = 0; i < _subscribedTouchReceivers.Count; i++)
            if (_subscribedTouchReceivers[i].receiver.OnTouchStationary(data)) return;
    }

    private void OnTouchEnded(Touch touch)
    {
        // Lifting the finger over the UI must not count as a tap on the scene, so receivers get a
        // cancel instead of an end.
        if (IsTouchOverUi(touch.FingerId))
        {
            OnTouchCanceled(touch);
            return;
        }
        if (!DeactivateTouch(touch.FingerId, out var record)) return;
        var isPoke = IsTouchCandidateForPoke(touch, record.time);
        var data = new TouchData(touch.FingerId, touch.Position, (float)(Now - record.time));
        for (var i = 0; i < _subscribedTouchReceivers.Count; i++)
            if (_subscribedTouchReceivers[i].receiver.OnTouchEnded(data, isPoke)) return;
    }

    private void OnTouchCanceled(Touch touch)
    {
        if (!DeactivateTouch(touch.FingerId, out var record)) return;
        var data = new TouchData(touch.FingerId, touch.Position, (float)(Now - record.time));
        for (var i = 0; i < _subscribedTouchReceivers.Count; i++)
            if (_subscribedTouchReceivers[i].receiver.OnTouchCanceled(data)) return;
    }

    private bool DeactivateTouch(int fingerId, out (Touch touch, double time) record) =>
        _activeTouchesByFingerId.Remove(fingerId, out record);

    public void CancelAllTouches()
    {
        var n = 0;
        foreach (var kv in _activeTouchesByFingerId)
        {
            // At most 16 touches are announced as cancelled; the Clear at the end drops any others
            // without a call.
            if (n == _cancelScratch.Length) break;
            _cancelScratch[n++] = (kv.Key, kv.Value.touch, kv.Value.time);
        }
        for (var i = 0; i < n; i++)
        {
            // This is the touch stored at Began, so receivers see the cancel at the position it
            // had then.
            var snapshot = _cancelScratch[i].touch;
            snapshot.FingerId = _cancelScratch[i].finger;
            OnTouchCanceled(snapshot);
        }
        // A receiver that threw must not leave stale fingers behind.
        _activeTouchesByFingerId.Clear();
    }

    public void OnPause() => CancelAllTouches();
    public void OnResume() { }

    internal void StateMachineManagerOnOnWaterfallStateChange(LayerState previousLayerState, LayerState currentLayerState, State previousState, State currentState)
    {
        // Cancelling covers the fingers already down; the flag covers what the input still reports
        // for them in the next update.
        CancelAllTouches();
        _ignoreTouchesNextUpdate = true;
    }
}
