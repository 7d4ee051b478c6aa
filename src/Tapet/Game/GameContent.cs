using System.Runtime.CompilerServices;
using Engine.App;
using Engine.Content;
using Engine.Prefs;
using Engine.Scene;
using Quorvel.Localization;
using Quorvel.Packwright;
using Quorvel.SceneStateMachine;
using Quorvel.Verdane.Persistence.Preferences;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates.Base;
using Tapet.Game.SceneStates.Base.Startup;
using Tapet.Game.SceneStates.Dialog.QuitGame;
using Tapet.Game.SceneStates.Dialog.Settings;
using Tapet.Game.SceneStates.Dialog.TapetSelection;
using Tapet.Localization;

namespace Tapet.Game;

/// <summary>
/// The game's side of its content: the types content may name, the asset manager over the
/// asset preference store, and the main template, loaded for the boot's fixed owner 0.
/// </summary>
public static class GameContent
{
    public const string AssetPreferencesName = "com.quorvel.tapet.packwright";
    /// <summary>The main object template (content/main/MainTemplate.json).</summary>
    public const string MainTemplateGuid = "89ee782e59e4f08bc19a7ad792269145";
    /// <summary>The play-mat state's template with the farm (content/farm/TapetState.json).</summary>
    public const string PlayMatStateTemplateGuid = "e51ff02d1761173823ee2a117446a074";
    /// <summary>The boot component's owner id: its hold on the main template is never released.</summary>
    public const ulong BootOwnerId = 0;

#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterTypes()
    {
        TypeRegistry.Register<ManagerSystem>();
        TypeRegistry.Register<Config.BackendConfig.BackendConfigurationObject>();
        TypeRegistry.Register<StateMachineManager>();
        TypeRegistry.Register<StateMachine>();
        TypeRegistry.Register<Layer>();
        TypeRegistry.Register<Context>();
        TypeRegistry.Register<State>();
        TypeRegistry.Register<StartupState>();
        TypeRegistry.Register<HowToPlayState>();
        TypeRegistry.Register<TapetSelectionState>();
        TypeRegistry.Register<SceneStates.Base.Tapet.TapetState>();
        TypeRegistry.Register<SettingsState>();
        TypeRegistry.Register<QuitGameState>();
        TypeRegistry.Register<TranslationsConfig>();
        TypeRegistry.Register<RichTextLocalizer>();
    }

    /// <summary>
    /// The play-mat state's template straight from the shipped bundles beside the executable, for
    /// benchmarks and tests that enter the farm without booting the game.
    /// </summary>
    public static GameObject LoadPlayMatStateTemplate()
    {
        // The farm's state machines load their clips through the clip cache; without the boot's
        // asset manager they come from the same loaded bundles.
        _ = new Quorvel.AnimationStateMachine.AnimationStateMachineManager(new LoadedBundleClips(), null);
        if (AssetBundle.FindLoadedAsset(PlayMatStateTemplateGuid) is GameObject { IsDestroyed: false } loaded) return loaded;
        AssetBundle.LoadAllFromFolder(Path.Combine(AppPaths.StreamingAssets, "Bundles", "android"));
        return AssetBundle.FindLoadedAsset(PlayMatStateTemplateGuid) as GameObject
            ?? throw new InvalidOperationException($"The shipped bundles in {AppPaths.StreamingAssets} have no play-mat state template ({PlayMatStateTemplateGuid}).");
    }

    private sealed class LoadedBundleClips : Quorvel.AnimationStateMachine.IAnimationClipSource
    {
        public object? Load(AssetReference reference) => AssetBundle.FindLoadedAsset(reference.RuntimeKey);
        public void Unload(AssetReference reference) { }
    }

    /// <summary>
    /// The one asset manager: shipped bundles from StreamingAssets, downloaded ones from the user
    /// data folder (the app's own, since the start-up clean-up empties it of unknown files).
    /// </summary>
    public static AssetManager CreateAssetManager()
    {
        LocalizationManager.PreferenceReader = static key => EnginePrefs.GetString(key, "");
        return new AssetManager(new AssetManager.Parameters
        {
            _assetBundlesDirectory = Path.Combine(AppPaths.StreamingAssets, "Bundles", "android"),
            _dlcBundlesDirectory = Path.Combine(AppPaths.UserData, "DLC", "android"),
            _preferences = new PreferencesAdapter(new Preferences(AssetPreferencesName)),
        });
    }

    /// <summary>Loads the main template for owner 0 and instantiates it; the instance outlives scene loads.</summary>
    public static GameObject InstantiateMainTemplate(AssetManager assetManager, AssetReference mainTemplate)
    {
        var template = assetManager.Load<GameObject>(mainTemplate, BootOwnerId)
            ?? throw new InvalidOperationException("The main template " + mainTemplate + " is not in its bundle.");
        var instance = ObjectTemplate.Instantiate(template, null);
        instance.Persistent = true;
        return instance;
    }

    private sealed class PreferencesAdapter : IAssetPreferences
    {
        private readonly Preferences _store;
        public PreferencesAdapter(Preferences store) => _store = store;
        public string? GetString(string key, string? defaultValue) => _store.GetString(key, defaultValue);
    }
}
