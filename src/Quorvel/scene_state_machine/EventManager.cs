namespace Quorvel.SceneStateMachine;

/// <summary>
/// Offers area/action events to the current states, topmost layer first. At most one event
/// per mask bit passes between two clears of the lock mask (once a frame).
/// </summary>
public sealed class EventManager
{
    private readonly StateMachineManager _stateMachineManager;
    private uint _lockMask;

    public EventManager(StateMachineManager stateMachineManager)
    {
        _stateMachineManager = stateMachineManager ?? throw new ArgumentNullException(nameof(stateMachineManager));
    }

    public uint LockMask => _lockMask;

    public void PostEvent(string eventType, object? eventData, uint mask)
    {
        if ((mask & _lockMask) != 0) return;
        var stateEvent = new StateEvent(eventType, eventData);
        for (var layer = _stateMachineManager.GetLayerCount() - 1; layer >= 0; layer--)
        {
            var component = _stateMachineManager.GetLayerState(layer).CurrentSceneComponent;
            if (component != null && !component.IsDestroyed && component.OnEvent(stateEvent)) break;
        }
        _lockMask |= mask;
    }

    /// <summary>Clears the lock mask; the shell calls it once per frame.</summary>
    public void OnUpdate() => _lockMask = 0;

    public void SetFrameLockMask(uint mask) => _lockMask |= mask;
    public bool IsFrameLocked(uint mask) => (_lockMask & mask) != 0;
}
