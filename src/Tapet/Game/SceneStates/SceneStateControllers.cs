/*
 * Registers the state component classes with the state machine's registry in one place.
 * RegisterAll should run before the state machine asset is resolved, and a new state class that
 * the asset names needs its own line here.
 */
using Quorvel.SceneStateMachine;
using Tapet.Game.SceneStates.Base;
using Tapet.Game.SceneStates.Base.Startup;
using Tapet.Game.SceneStates.Dialog.QuitGame;
using Tapet.Game.SceneStates.Dialog.Settings;
using Tapet.Game.SceneStates.Dialog.TapetSelection;

namespace Tapet.Game.SceneStates;

/// <summary>The closed set of state component classes the state machine asset may name.</summary>
public static class SceneStateControllers
{
    public static void RegisterAll()
    {
        StateControllerRegistry.Register<StartupState>();
        StateControllerRegistry.Register<HowToPlayState>();
        StateControllerRegistry.Register<TapetSelectionState>();
        StateControllerRegistry.Register<Base.Tapet.TapetState>();
        StateControllerRegistry.Register<SettingsState>();
        StateControllerRegistry.Register<QuitGameState>();
    }
}
