/*
 * Registers the components and data used by the selection and settings screens with the content
 * type registry. Register should run before content naming these types is loaded, and a new
 * component of that kind has to be added here. State classes are registered separately, in
 * SceneStateControllers.
 */
using Engine.Content;
using Tapet.Game.SceneStates.Dialog.Settings;
using Tapet.Game.SceneStates.Dialog.Settings.Ui;
using Tapet.Game.SceneStates.Dialog.TapetSelection;

namespace Tapet.Game.SceneStates;

/// <summary>The screens' components and data that content may name (and templates may copy).</summary>
internal static class ScreenTypes
{
    internal static void Register()
    {
        TypeRegistry.Register<TapetSelectionSubState>();
        TypeRegistry.Register<SwipeController>();
        TypeRegistry.Register<SettingsMenuUi>();
        TypeRegistry.Register<SettingsMenuMainUi>();
        TypeRegistry.Register<GameOptionsMenuUi>();
        TypeRegistry.Register<CountrySettingsMenuUi>();
        TypeRegistry.Register<LegalSettingsMenuUi>();
        TypeRegistry.Register<SettingsCountryMenuButtonUi>();
        TypeRegistry.Register<SettingsFooterUi>();
        TypeRegistry.Register<CountryScrollerUi>();
        TypeRegistry.Register<CountryCellUi>();
        TypeRegistry.Register<SettingsLinks>();
    }
}
