/*
 * Makes the menu's component and settings types known to the engine's TypeRegistry, so that
 * content can refer to them. The single method is a module initializer, which the runtime calls by
 * itself, once, so nothing has to call it by hand. It keeps no state of its own and does nothing
 * beyond the registrations.
 */
using System.Runtime.CompilerServices;
using Engine.Content;
using Quorvel.DeveloperMenu.Presentation.Elements;
using Quorvel.DeveloperMenu.Presentation.FloatingText;
using Quorvel.DeveloperMenu.Presentation.Utils;

namespace Quorvel.DeveloperMenu.Presentation;

/// <summary>The developer menu's types that content may name: its template, views, rows and colour set.</summary>
internal static class DeveloperMenuTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    /// <summary>
    /// The attribute is accepted only on a static, parameterless, non-generic method that returns
    /// void and is reachable from the whole module, so keep this signature when editing.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register<DeveloperMenuUiElementSettings>();
        TypeRegistry.Register<DeveloperMenuUiElementCollection>();
        TypeRegistry.Register<DeveloperMenuComponent>();
        TypeRegistry.Register<DeveloperMenuUiComponent>();
        TypeRegistry.Register<DeveloperMenuNavigationHeaderUiComponent>();
        TypeRegistry.Register<DeveloperMenuScrollPositionAdjusterComponent>();
        TypeRegistry.Register<DeveloperMenuSettingsUiComponent>();
        TypeRegistry.Register<DeveloperMenuUiEventBroadcaster>();
        TypeRegistry.Register<DeveloperMenuUiTouchBlockerComponent>();
        TypeRegistry.Register<ToggleAnimationComponent>();
        TypeRegistry.Register<DeveloperMenuFloatingTextComponent>();
        TypeRegistry.Register<FloatingTextItem>();
        TypeRegistry.Register<DeveloperMenuButtonUiComponent>();
        TypeRegistry.Register<DeveloperMenuButtonGroupUiComponent>();
        TypeRegistry.Register<DeveloperMenuToggleButtonUiComponent>();
        TypeRegistry.Register<DeveloperMenuLabelUiComponent>();
        TypeRegistry.Register<DeveloperMenuHeaderUiComponent>();
        TypeRegistry.Register<DeveloperMenuFooterUiComponent>();
        TypeRegistry.Register<DeveloperMenuOpenPageButtonUiComponent>();
        TypeRegistry.Register<DeveloperMenuFloatSliderUiComponent>();
        TypeRegistry.Register<DeveloperMenuIntSliderUiComponent>();
        // The choice views are registered by their concrete classes; their abstract bases, such as
        // DeveloperMenuCheckListUiComponent, have no line here.
        TypeRegistry.Register<DeveloperMenuCheckListEnumUiComponent>();
        TypeRegistry.Register<DeveloperMenuCheckListStringUiComponent>();
        TypeRegistry.Register<DeveloperMenuDropdownUiComponent>();
        TypeRegistry.Register<DeveloperMenuDropdownEnumUiComponent>();
        TypeRegistry.Register<DeveloperMenuDropdownEnumFlagsUiComponent>();
        TypeRegistry.Register<DeveloperMenuListUiComponent>();
        // The last three are row types: the choice views clone them from their rowTemplate, so
        // they are registered beside the views that use them.
        TypeRegistry.Register<DeveloperMenuCheckListItemUiComponent>();
        TypeRegistry.Register<DeveloperMenuDropdownItemUiComponent>();
        TypeRegistry.Register<DeveloperMenuListItemUiComponent>();
    }
}
