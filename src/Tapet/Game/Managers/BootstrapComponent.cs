using Engine.Content;
using Engine.Diagnostics;
using Engine.Scene;
using Quorvel.Packwright;
using Quorvel.SceneStateMachine;
using Quorvel.Verdane;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates;

namespace Tapet.Game;

/// <summary>
/// The boot scene's one component: initialises the framework, creates the asset manager,
/// yields to the frame loop twice and instantiates the main template.
/// </summary>
public sealed class BootstrapComponent : Component
{
    /// <summary>The main object template.</summary>
    [Authored] internal AssetReference _mainTemplate = new(GameContent.MainTemplateGuid);

    /// <summary>The instantiated main template, once the boot has run.</summary>
    public GameObject? MainInstance { get; private set; }

    /// <summary>Completes when the boot sequence has run (or failed, after logging).</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    protected override void OnCreate() => Completion = Boot();

    private async Task Boot()
    {
        try
        {
            InitializeFramework();
            CreateAssetManager();
            await Task.Yield();
            await Task.Yield();
            MainInstance = InstantiateMainTemplate(_mainTemplate);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private static void InitializeFramework()
    {
        VerdaneInitializer.Init();
        SceneStateControllers.RegisterAll();
    }

    private static void CreateAssetManager()
    {
        var assetManager = GameContent.CreateAssetManager();
        ManagerSystem.AssetManager = assetManager;
        ManagerSystem.SceneAssetSource = new AssetManagerSceneSource(assetManager);
    }

    private static GameObject InstantiateMainTemplate(AssetReference mainTemplate) =>
        GameContent.InstantiateMainTemplate(ManagerSystem.AssetManager!, mainTemplate);
}
