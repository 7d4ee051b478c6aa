using Quorvel.SceneStateMachine;

// Stand-in for the play mat until its own screen lands: it can be entered and left.

namespace Tapet.Game.SceneStates.Base.Tapet
{
    public sealed class TapetState : StateComponent
    {
        public override void OnBackButtonPressed() =>
            Managers.ManagerSystem.StateMachineManager!.QueueStateChange(SceneSM.Dialog.QuitGameState, null, SceneStateLoadFlags.Default);

        /// <summary>Shows the screen's buttons again when a dialog over it closes.</summary>
        public void OnTransitionInActivateButtons() { }
    }
}
