/*
 * Boots the whole game through ShellFixture and checks the farm it reaches. The constructor sets a
 * static first state, which must happen before Enter boots the fixture, and Dispose clears it
 * again. Enter steps frames until the base layer is in TapetState and returns that state's
 * component. The tests then inspect the loaded content, or feed a replay through InputState.Source
 * and check where the toys ended up.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Tapet.Config;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates;
using Tapet.Game.SceneStates.Base.Startup;
using Tapet.Game.SceneStates.Base.Tapet;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using Tapet.Tests.Shell;

namespace Tapet.Tests.PlayMat;

/// <summary>The farm as the game enters it: booted from the shipped bundles, with the content models, music and configuration.</summary>
[Collection("Shell")]
public sealed class FarmContentTests : IDisposable
{
    private readonly ShellFixture _f = new();

    public FarmContentTests() => StartupState.DeveloperFirstState = SceneSM.Base.TapetState;

    public void Dispose()
    {
        StartupState.DeveloperFirstState = null;
        InputState.Source = null;
        // Colliders are listed process-wide: the booted farm must not stay behind for other tests' rays.
        var world = Engine.Scene.World.Current;
        // ToList takes a snapshot, since destroying a root while walking the live list could
        // disturb the loop.
        foreach (var root in world.Roots.ToList()) world.DestroyImmediate(root);
        _f.Dispose();
    }

    private TapetState Enter()
    {
        _f.Boot();
        // The wait is capped at 600 frames, so a boot that stalls ends in the assertion below,
        // which names the state it got stuck in, instead of hanging.
        for (var i = 0; i < 600 && ManagerSystem.StateMachineManager?.GetCurrentState(0).Name != "TapetState"; i++) _f.Frames(1);
        Assert.Equal("TapetState", _f.CurrentBaseState);
        _f.Frames(2);
        return Assert.IsType<TapetState>(_f.Machine.GetLayerState(0).CurrentSceneComponent);
    }

    [Fact]
    public void The_farm_enters_from_content_with_its_models_music_and_managers()
    {
        var state = Enter();
        Assert.Empty(_f.Errors);
        var map = state.TapetMap!;
        var cow = map.TapetObjects.First(o => o.TapetObjectId == TapetObjectId.Cow);
        // The cow is drawn with the content builder's rig: its body part first.
        Assert.Equal(ContentBuilder.Models.RigSynth.MeshGuid("cow", "body"), cow.ObjectRenderers[0].MeshAsset!.Guid);
        Assert.NotNull(cow.ObjectRenderers[0].Mesh);
        Assert.Equal(3f, map.TapetCameraConfig.CameraSpeed);
        Assert.NotNull(ManagerSystem.DropManager);
        Assert.NotNull(ManagerSystem.InteractionManager);
        Assert.NotNull(state.HomeButton);
        Assert.True(state.HomeButton!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("farm-partner.txt")]
    [InlineData("farm-poke.txt")]
    [InlineData("farm-tractor.txt")]
    public void The_replays_do_in_the_booted_game_what_they_do_headless(string file)
    {
        var state = Enter();
        var map = state.TapetMap!;
        TapetObject Kind(TapetObjectId id) => map.TapetObjects.First(o => o.TapetObjectId == id);
        var horse = Kind(TapetObjectId.Horse);
        // The poke case expects this parent to be gone at the end, so the test first proves that
        // the horse starts with one.
        Assert.NotNull(horse.ParentObject); // at home in the stables
        var replay = ReplayTouchSource.Load(Path.Combine(RepoRoot(), "replays", file));
        InputState.Source = replay;
        // Stops at the replay's end or after 1800 frames, whichever comes first. The 120 frames
        // that follow let landings and interactions settle before the checks.
        for (var i = 0; i < 60 * 30 && !replay.IsFinished; i++) _f.Frames(1);
        _f.Frames(120);
        switch (file)
        {
            case "farm-partner.txt": Assert.Same(Kind(TapetObjectId.Cow), Kind(TapetObjectId.Pig).ParentObject); break;
            case "farm-poke.txt": Assert.Null(horse.ParentObject); break;
            default: Assert.Null(Kind(TapetObjectId.Tractor).ParentObject); break; // out of its garage
        }
        // Whatever the replay did, no toy may still be held once its touches are over.
        Assert.Equal(0, state.TapetObjectInputHandler!.HeldCount);
        Assert.Empty(_f.Errors);
    }

    /// <summary>
    /// Walks up from the test binaries to the folder holding Tapet.sln. At the top of the drive
    /// Parent is null, the loop ends and the method throws.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tapet.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Tapet.sln not found");
    }
}
