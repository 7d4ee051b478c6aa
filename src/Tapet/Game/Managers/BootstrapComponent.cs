using Engine.Diagnostics;
using Engine.Scene;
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
            MainInstance = InstantiateMainTemplate();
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
        // Content: new AssetManager(over the preference store "com.quorvel.tapet.packwright"), published
        // as ManagerSystem.AssetManager; the scene states load through it.
        ManagerSystem.SceneAssetSource = CodeBuiltContent.SceneTemplates;
    }

    private static GameObject InstantiateMainTemplate()
    {
        // Content: ManagerSystem.AssetManager.Load main template (owner 0, never released), then instantiate.
        return CodeBuiltContent.InstantiateMainTemplate();
    }
}
