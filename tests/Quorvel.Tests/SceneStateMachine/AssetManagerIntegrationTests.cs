/*
 * Runs scene state changes against an asset manager with a recording bundle backend, to check when
 * bundles open and close. The test puts three prototypes into bundles, lists them in a catalog and
 * starts a second StateMachineManager over the scene fixture's Machine. It then goes from state A
 * to B to an empty layer. Each change is queued first and takes effect in FrameStep, so the checks
 * follow that call.
 */
using Engine.Content;
using Engine.Scene;
using Quorvel.Packwright;
using Quorvel.SceneStateMachine;
using Quorvel.Tests.Packwright;

namespace Quorvel.Tests.SceneStateMachine;

/// <summary>The state machine over the real asset manager: bundles open and close with the states' owner counts.</summary>
[Collection("Scene state machine")]
public sealed class AssetManagerIntegrationTests : IDisposable
{
    private readonly ManagerFixture _bundles = new();
    private readonly SceneFixture _scene = new();

    public void Dispose()
    {
        // The scene goes first, while the bundles its states came from still exist.
        _scene.Dispose();
        _bundles.Dispose();
    }

    /// <summary>
    /// Builds the prototype in PrototypeWorld, apart from the live scene, so a loaded state has to
    /// be an instance of it.
    /// </summary>
    private static GameObject Prototype<T>(GameObject holder, string name) where T : StateComponent, new()
    {
        var go = new GameObject(name, holder.Transform, ObjectTemplate.PrototypeWorld);
        go.AddComponent<T>();
        return go;
    }

    [Fact]
    public void Shared_content_stays_open_across_a_change_and_everything_closes_with_the_layer()
    {
        TypeRegistry.Register<StateA>();
        TypeRegistry.Register<StateB>();
        var holder = new GameObject("prototypes", null, ObjectTemplate.PrototypeWorld);
        holder.SetActive(false);
        _bundles.Backend.AddFile(_bundles.Shipped("shared.bundle"), ("shared", new GameObject("shared", holder.Transform, ObjectTemplate.PrototypeWorld)));
        _bundles.Backend.AddFile(_bundles.Shipped("a.bundle"), ("a", Prototype<StateA>(holder, "A root")));
        _bundles.Backend.AddFile(_bundles.Shipped("b.bundle"), ("b", Prototype<StateB>(holder, "B root")));
        var catalog = ManagerFixture.Catalog(new[]
        {
            ("shared.bundle", new[] { "shared" }, Array.Empty<string>()),
            ("a.bundle", new[] { "a" }, Array.Empty<string>()),
            ("b.bundle", new[] { "b" }, Array.Empty<string>()),
        });
        var assets = _bundles.Manager(catalog);

        var host = new GameObject("Main2");
        var manager = host.AddComponent<StateMachineManager>();
        manager.Initialize(_scene.Machine, assets);

        manager.QueueStateChange(SceneFixture.A, null, SceneStateLoadFlags.Default);
        manager.FrameStep();
        Assert.IsType<StateA>(manager.GetLayerState(0).CurrentSceneComponent);
        // The running component must belong to a copy; entering the prototype itself would change
        // what later loads start from.
        Assert.False(manager.GetLayerState(0).CurrentSceneComponent!.GameObject.World == ObjectTemplate.PrototypeWorld);

        manager.QueueStateChange(SceneFixture.B, null, SceneStateLoadFlags.Default);
        manager.FrameStep();
        Assert.IsType<StateB>(manager.GetLayerState(0).CurrentSceneComponent);
        // Only A's own bundle closes. Both states list "shared", and its single open shows that it
        // was not closed and reopened in between.
        Assert.Equal(new[] { "a.bundle" }, _bundles.Backend.Closes);
        Assert.Single(_bundles.Backend.Opens, p => p.EndsWith("shared.bundle"));

        // State 0 is none of the fixture's states and leaves the layer empty, so the last owners
        // go.
        manager.QueueStateChange(0x000000, null, SceneStateLoadFlags.Default);
        manager.FrameStep();
        Assert.Empty(assets.LoadedBundles);
        manager.Destroy();
    }
}
