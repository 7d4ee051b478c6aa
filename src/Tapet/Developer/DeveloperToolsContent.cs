using System.Runtime.CompilerServices;
using Engine.App;
using Engine.Content;
using Engine.Scene;
using Quorvel.Packwright;
using Tapet.Developer.DeveloperMenu;

namespace Tapet.Developer;

/// <summary>The developer tools' side of the content: their types and their scene template.</summary>
public static class DeveloperToolsContent
{
    /// <summary>content/developer/DeveloperTools.json: the initializer, the menu template, the button and the readouts.</summary>
    public const string ToolsTemplateGuid = "311ef91267577e0562c5dbcae1347a20";
    /// <summary>content/developer/DeveloperMenu.json: the menu's own template.</summary>
    public const string MenuTemplateGuid = "124f1c2899919c6e8b0e78760b9cedd8";

#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterTypes()
    {
        TypeRegistry.Register<DeveloperMenuInitializer>();
        TypeRegistry.Register<DevMenuButtonDragger>();
        TypeRegistry.Register<FpsCounter>();
        TypeRegistry.Register<KeyboardShortcuts>();
    }

    /// <summary>The tools' template through the game's asset manager, held for good like the main template.</summary>
    public static GameObject LoadTemplate(AssetManager assets) =>
        assets.Load<GameObject>(new AssetReference(ToolsTemplateGuid), Tapet.Game.GameContent.BootOwnerId)
            ?? throw new InvalidOperationException($"The developer tools' template ({ToolsTemplateGuid}) is not in its bundle.");

    /// <summary>An asset straight from the bundles beside the executable.</summary>
    public static GameObject LoadFromShippedBundles(string guid)
    {
        if (AssetBundle.FindLoadedAsset(guid) is GameObject { IsDestroyed: false } loaded) return loaded;
        AssetBundle.LoadAllFromFolder(Path.Combine(AppPaths.StreamingAssets, "Bundles", "android"));
        return AssetBundle.FindLoadedAsset(guid) as GameObject
            ?? throw new InvalidOperationException($"The shipped bundles in {AppPaths.StreamingAssets} have no template {guid}.");
    }
}
