/*
 * Takes a booted shell from the mat selection into the farm, back out and in again, and checks by
 * object identity that the copy prepared in advance is the one entered. The test installs the
 * preparation before booting, runs frames until each stage is reached, then compares the waiting
 * copy with the scene instance loaded on layer 0. A recording renderer shows which frame was last
 * drawn around the entry. The first state, the prepared copies and the world's roots are
 * process-wide, so Dispose puts them back.
 */
using Engine.Content;
using Engine.Scene;
using Tapet.Game;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates;
using Tapet.Game.SceneStates.Base.Startup;
using Tapet.Game.SceneStates.Base.Tapet;
using Tapet.Tests.Shell;

namespace Tapet.Tests.Screens;

/// <summary>The farm made ready on the mat selection, then entered, left and entered again.</summary>
[Collection("Shell")]
public sealed class PlayMatPreparationTests : IDisposable
{
    private readonly ShellFixture _f = new();

    /// <summary>
    /// Set before the test boots, so that startup leads to the selection instead of the booklet.
    /// </summary>
    public PlayMatPreparationTests() => StartupState.DeveloperFirstState = SceneSM.Base.TapetSelectionState;

    public void Dispose()
    {
        StartupState.DeveloperFirstState = null;
        ObjectTemplate.DiscardPrepared();
        // Colliders are listed process-wide: the entered farm must not stay behind for other tests' rays.
        var world = World.Current;
        // The roots are copied to a list first, because destroying one changes the collection
        // being walked.
        foreach (var root in world.Roots.ToList()) world.DestroyImmediate(root);
        _f.Dispose();
    }

    /// <summary>
    /// Stops at the first frame where the condition holds, after at most 3000. The condition is
    /// evaluated again by the assert, so it must have no side effects.
    /// </summary>
    private void FramesUntil(Func<bool> done, string what)
    {
        for (var i = 0; i < 3000 && !done(); i++) _f.Frames(1);
        Assert.True(done(), what);
    }

    /// <summary>
    /// Single makes this fail too when layer 0 holds no scene instance or more than one.
    /// </summary>
    private GameObject FarmInstance() => _f.Machine.GetLayerState(0).LoadedSceneInstances.Single().Instance;

    [Fact]
    public void The_farm_prepared_on_the_selection_is_the_one_entered_and_is_prepared_again_after_leaving()
    {
        var preparation = PlayMatPreparation.Install(_f.Loop);
        _f.Boot();
        FramesUntil(() => ManagerSystem.StateMachineManager != null && _f.CurrentBaseState == "TapetSelectionState", "the mat selection shows");
        FramesUntil(() => preparation.Current == PlayMatPreparation.Phase.Ready, "the farm is prepared");
        var waiting = PreparedCopy();
        Assert.False(waiting.ActiveInHierarchy);

        var drawn = new DrawnFrames(_f.Loop);
        _f.Loop.AddRenderer(drawn);
        _f.Frames(1);
        _f.Machine.QueueStateChange(SceneSM.Base.TapetState, null, Quorvel.SceneStateMachine.SceneStateLoadFlags.Default);
        FramesUntil(() => _f.CurrentBaseState == "TapetState", "the farm is entered");
        // The entry frame keeps the last picture; the farm's first one is the next frame's.
        Assert.Equal(_f.Loop.FrameNumber - 1, drawn.Last);
        _f.Frames(1);
        Assert.Equal(_f.Loop.FrameNumber, drawn.Last);
        _f.Frames(1);
        Assert.Same(waiting, FarmInstance());
        Assert.True(waiting.ActiveInHierarchy);
        var state = Assert.IsType<TapetState>(_f.Machine.GetLayerState(0).CurrentSceneComponent);
        Assert.NotEmpty(state.TapetMap!.TapetObjects);
        // Nothing is prepared while the farm shows.
        _f.Frames(PlayMatPreparation.QuietFrames * 3);
        Assert.False(ObjectTemplate.IsPrepared(Template()));

        _f.Machine.QueueStateChange(SceneSM.Base.TapetSelectionState, null, Quorvel.SceneStateMachine.SceneStateLoadFlags.Default);
        FramesUntil(() => _f.CurrentBaseState == "TapetSelectionState", "back on the selection");
        // The entered farm was the prepared object itself, so leaving destroys it and a second
        // entry needs a new copy.
        Assert.True(waiting.IsDestroyed);
        FramesUntil(() => ObjectTemplate.IsPrepared(Template()), "the farm is prepared again");
        var again = PreparedCopy();
        Assert.NotSame(waiting, again);

        _f.Machine.QueueStateChange(SceneSM.Base.TapetState, null, Quorvel.SceneStateMachine.SceneStateLoadFlags.Default);
        FramesUntil(() => _f.CurrentBaseState == "TapetState", "the farm is entered again");
        Assert.Same(again, FarmInstance());
        Assert.Empty(_f.Errors);
    }

    private sealed class DrawnFrames(Engine.Loop.GameLoop loop) : Engine.Loop.IFrameRenderer
    {
        /// <summary>
        /// Stays at its old value through a frame in which the renderers are not run, which is how
        /// the kept picture on entry is noticed.
        /// </summary>
        public int Last;
        public int Order => 1000;
        public void Render(Engine.Loop.IPlatform platform) => Last = loop.FrameNumber;
    }

    private static GameObject Template() => (GameObject)AssetBundle.FindLoadedAsset(GameContent.PlayMatStateTemplateGuid)!;

    /// <summary>
    /// Checks that a copy is waiting before calling Prepare, so the object returned is that copy
    /// and can be compared by reference.
    /// </summary>
    private static GameObject PreparedCopy()
    {
        Assert.True(ObjectTemplate.IsPrepared(Template()));
        return ObjectTemplate.Prepare(Template());
    }
}
