using Quorvel.SceneStateMachine;

// Minimal stand-ins for the screens that come later: each exists so its state can be entered
// and the start-up sequence runs to its end. They show nothing and handle nothing.

namespace Tapet.Game.SceneStates.Base
{
    public sealed class HowToPlayState : StateComponent
    {
        public override void OnBackButtonPressed() { }
    }
}

namespace Tapet.Game.SceneStates.Dialog.TapetSelection
{
    public sealed class TapetSelectionState : StateComponent
    {
        public override void OnBackButtonPressed() { }
    }
}

namespace Tapet.Game.SceneStates.Dialog.Settings
{
    public sealed class SettingsState : StateComponent
    {
        public override void OnBackButtonPressed() { }
    }
}

namespace Tapet.Game.SceneStates.Dialog.QuitGame
{
    public sealed class QuitGameState : StateComponent
    {
        public override void OnBackButtonPressed() { }
    }
}
