/*
 * Registers the widgets and their authored data classes with TypeRegistry as the assembly loads,
 * then has ScreenTypes register its own.
 */
using System.Runtime.CompilerServices;
using Engine.Content;
using Tapet.Game.Ui.Data;
using Tapet.Game.SceneStates;

namespace Tapet.Game.Ui;

/// <summary>The game's widgets that content may name.</summary>
internal static class UiWidgetTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    /// <summary>
    /// The runtime calls this by itself, once, when the module is initialized, so no startup code
    /// has to.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register<ButtonUi>();
        TypeRegistry.Register<ToggleUi>();
        TypeRegistry.Register<TextHyperlinkEventDispatcher>();
        TypeRegistry.Register<TextStyleUi>();
        TypeRegistry.Register<ButtonColorStyleUi>();
        TypeRegistry.Register<SafeAreaComponent>();
        TypeRegistry.Register<TouchBlockerComponent>();
        TypeRegistry.Register<AspectRatioFitter>();
        TypeRegistry.Register<LinearGradient>();
        TypeRegistry.Register<QualitySelectorUi>();
        TypeRegistry.Register<ToggleableImageButtonUi>();
        TypeRegistry.Register<AnimationCurveCatalog>();
        // Data classes are registered alongside the components that hold them: ToggleUi has an
        // authored StateEventData, and AspectRatioFitter a list of AspectRatioFitterEntry.
        TypeRegistry.Register<StateEventData>();
        TypeRegistry.Register<AnimationCurveDescriptor>();
        TypeRegistry.Register<AspectRatioFitterEntry>();
        TypeRegistry.Register<LocalizedText>();
        ScreenTypes.Register();
    }
}
