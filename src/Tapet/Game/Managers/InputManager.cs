namespace Tapet.Game.Managers;

/// <summary>
/// Touch dispatch to prioritised receivers. Minimal for now: the shell's call sites exist,
/// the receiver chain arrives with the play mat.
/// </summary>
public sealed class InputManager
{
    public InputManager(object? eventSystem = null)
    {
        EventSystem = eventSystem;
        if (ManagerSystem.StateMachineManager != null)
            ManagerSystem.StateMachineManager.OnWaterfallStateChange += StateMachineManagerOnOnWaterfallStateChange;
    }

    public object? EventSystem { get; }

    public void OnUpdate() { }

    public void CancelAllTouches() { }

    public void OnResume() { }

    private void StateMachineManagerOnOnWaterfallStateChange(
        Quorvel.SceneStateMachine.LayerState previousLayerState, Quorvel.SceneStateMachine.LayerState currentLayerState,
        Quorvel.SceneStateMachine.State previousState, Quorvel.SceneStateMachine.State currentState) => CancelAllTouches();
}
