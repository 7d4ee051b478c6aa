using Engine.Content;
using Engine.Scene;

namespace Quorvel.SceneStateMachine;

/// <summary>
/// Drives one state: entered, exited, paused, resumed, offered string events and told about
/// the back key. It registers with the running manager as soon as it is created.
/// </summary>
public abstract class StateComponent : Component
{
    [Authored] internal IStateUiCamera[] _stateUiCameras = Array.Empty<IStateUiCamera>();

    /// <summary>The manager that entered this state; set on enter, cleared on exit.</summary>
    public StateMachineManager? SceneStateMachineManager { get; internal set; }

    public IReadOnlyList<IStateUiCamera> StateUiCameras => _stateUiCameras;

    /// <summary>Sets the state's UI cameras (content or a code-built template).</summary>
    public void SetStateUiCameras(params IStateUiCamera[] cameras) => _stateUiCameras = cameras;

    public virtual void OnPause() { }
    public virtual void OnResume() { }
    public virtual void OnEnter(StateData? stateData) { }
    public virtual void OnExit() { }
    public virtual bool OnEvent(StateEvent stateEvent) => false;
    public abstract void OnBackButtonPressed();

    /// <summary>Registers with the running manager; overrides must call the base.</summary>
    protected override void OnCreate()
    {
        StateMachineManager.InternalInstance?.RegisterStateController(this);
    }

    /// <summary>Unregisters from the running manager; overrides must call the base.</summary>
    protected override void OnDestroy()
    {
        StateMachineManager.InternalInstance?.UnRegisterStateController(this);
    }
}
