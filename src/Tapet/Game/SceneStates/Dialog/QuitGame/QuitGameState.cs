/*
 * Asks whether to quit, on the dialog layer. Close and quit events, and the back button, all end
 * in a queued change to the dialog layer's default state; quitting also asks the platform to end
 * the application. When the state exits, it turns the buttons of the screen beneath back on.
 */
using Engine.Content;
using Quorvel.Audio;
using Quorvel.Corvane;
using Quorvel.SceneStateMachine;
using Tapet.Game.Audio;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates.Dialog.TapetSelection;

namespace Tapet.Game.SceneStates.Dialog.QuitGame;

/// <summary>The quit confirmation over whatever layer 0 shows: closes itself or ends the game.</summary>
public sealed class QuitGameState : StateComponent
{
    public const string CloseEvent = "Common/Close";
    public const string QuitEvent = "Common/Quit";

    [Authored("_dialogEnterSfx")] private AudioEventData? _dialogEnterSfx = null;
    [Authored("_dialogExitSfx")] private AudioEventData? _dialogExitSfx = null;

    public override void OnEnter(StateData? stateData)
    {
        base.OnEnter(stateData);
        if (_dialogEnterSfx != null) TapetAudioManager.PlayOneShot(_dialogEnterSfx);
    }

    public override bool OnEvent(StateEvent stateEvent)
    {
        switch (stateEvent.EventType)
        {
            case CloseEvent: CloseDialog(); return true;
            case QuitEvent: QuitGame(); return true;
        }
        return base.OnEvent(stateEvent);
    }

    public override void OnBackButtonPressed() => CloseDialog();

    public void CloseDialog() =>
        ManagerSystem.StateMachineManager!.QueueStateChange(SceneSM.Dialog.DefaultState, null, SceneStateLoadFlags.Default);

    public void QuitGame()
    {
        // Queued before the quit request, so the dialog is already due to close if the game keeps
        // running after that call.
        ManagerSystem.StateMachineManager!.QueueStateChange(SceneSM.Dialog.DefaultState, null, SceneStateLoadFlags.Default);
        AppPlugin.ApplicationQuit();
    }

    public override void OnExit()
    {
        base.OnExit();
        if (_dialogExitSfx != null) TapetAudioManager.PlayOneShot(_dialogExitSfx);
        var machine = ManagerSystem.StateMachineManager;
        // Without a manager there is no screen to look up.
        if (machine == null) return;
        var layer0 = machine.GetLayerState(0);
        var current = machine.GetCurrentState(0);
        // Both the state id and the component's type must match before the buttons are touched; on
        // other screens nothing happens.
        if (current.Id == SceneSM.Base.TapetSelectionState && layer0.CurrentSceneComponent is TapetSelectionState selection)
            selection.OnTransitionInActivateButtons();
        if (current.Id == SceneSM.Base.TapetState && layer0.CurrentSceneComponent is Base.Tapet.TapetState tapet)
            tapet.OnTransitionInActivateButtons();
    }
}
