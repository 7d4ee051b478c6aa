/*
 * Registers the UI's component and asset types with TypeRegistry from a module initializer, which
 * the runtime runs by itself, so no start-up code has to call it.
 */
using System.Runtime.CompilerServices;
using Engine.Content;

namespace Engine.Ui;

/// <summary>The UI toolkit's types that content may name.</summary>
internal static class UiTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // The list is written by hand, with no scan of the assembly, so a new type that content
        // should name needs its own line here.
        TypeRegistry.Register<Canvas>();
        TypeRegistry.Register<CanvasGroup>();
        TypeRegistry.Register<RectMask>();
        TypeRegistry.Register<RectTransform>();
        TypeRegistry.Register<Image>();
        TypeRegistry.Register<RawImage>();
        TypeRegistry.Register<TextureAsset>();
        TypeRegistry.Register<InvisibleGraphic>();
        TypeRegistry.Register<RoundedBox>();
        TypeRegistry.Register<Label>();
        TypeRegistry.Register<Button>();
        TypeRegistry.Register<Slider>();
        TypeRegistry.Register<LayoutGroup>();
        TypeRegistry.Register<ScrollRect>();
        TypeRegistry.Register<RecyclingScrollView>();
    }
}
