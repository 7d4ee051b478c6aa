/*
 * Feeds recorded touches from the replays folder through InputState.Source and checks where the
 * toys and the camera end up. Play steps the harness alone, lets the farm settle and checks that
 * no finger is left over; PlayWithEffects also steps the world and the playable graphs, for tests
 * about pokes that need timelines or particles. Both clear the input source before the settling
 * time, so what moves then is the farm's own reaction. The scroll test runs its own loop because
 * it has to sample the camera while the replay plays.
 */
using System.Numerics;
using Engine.Input;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

namespace Tapet.Tests.PlayMat;

/// <summary>The replay files in replays/ played headless over the farm, each with the outcome its path is for.</summary>
[Collection(PlayMatCollection.Name)]
public sealed class FarmReplayTests : IDisposable
{
    private readonly PlayMatHarness _h = new();

    public FarmReplayTests() => Engine.Playables.GraphRunner.Reset();

    public void Dispose()
    {
        // Timelines started by the replays must not play on into the next test's farm.
        InputState.Source = null;
        Engine.Playables.GraphRunner.Reset();
        _h.Dispose();
    }

    /// <summary>
    /// Climbs from the test's output folder through its parents until one holds Tapet.sln, so the
    /// depth of the build folder does not matter. Above the drive's root the parent is null, the
    /// loop ends and the exception tells what is missing.
    /// </summary>
    private static string ReplayPath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tapet.sln"))) return Path.Combine(dir.FullName, "replays", name);
        throw new FileNotFoundException("The repository root (Tapet.sln) is not above the test folder.");
    }

    private void Play(string name)
    {
        var replay = ReplayTouchSource.Load(ReplayPath(name));
        // An empty recording would touch nothing, and a test of it would prove nothing.
        Assert.NotEmpty(replay.Events);
        InputState.Source = replay;
        // Limits the replay to 3600 frames, one minute at 60 Hz. A replay that does not finish
        // then fails the assertion after the loop and does not hang the test run.
        var guard = 0;
        while (!replay.IsFinished && guard++ < 60 * 60) _h.Frame();
        Assert.True(replay.IsFinished);
        InputState.Source = null;
        // Gives landings, bounces and camera springs time to end before the state is checked.
        _h.Seconds(2f);
        _h.AssertNoFingerHeldAndCollidersOn();
        Assert.Equal(0, _h.Input.ActiveTouchCount);
    }

    private DynamicTapetObject Pig => _h.First<DynamicTapetObject>(TapetObjectId.Pig);

    /// <summary>
    /// Holds for a toy standing on the ground at height 0 only. A pig stacked on the cow is higher
    /// up, so the partner test checks its parent instead.
    /// </summary>
    private static void AssertResting(DynamicTapetObject o)
    {
        Assert.True(o.CanBeTouched && o.ShouldPickUp, $"{o.Name} is not resting");
        Assert.InRange(o.Transform.Position.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void Scroll_moves_the_view_and_bounces_back_inside_the_soft_clamp()
    {
        var z0 = _h.Camera.Transform.Position.Z;
        // The furthest point has to be caught during the replay, because the view springs back
        // afterwards and the final position no longer shows it.
        var minZ = z0;
        var replay = ReplayTouchSource.Load(ReplayPath("farm-scroll.txt"));
        InputState.Source = replay;
        while (!replay.IsFinished)
        {
            _h.Frame();
            minZ = MathF.Min(minZ, _h.Camera.Transform.Position.Z);
        }
        InputState.Source = null;
        _h.Seconds(3f);
        Assert.True(minZ < z0 - 3f, $"the view only reached {minZ} from {z0}");
        Assert.True(Tapet.Game.SceneStates.Base.Tapet.MapPlane.Ground.TryGetBottomGroundZ(_h.Camera, out var bottom));
        // Z grows towards the bottom of the farm, so resting past the bottom clamp would mean a
        // larger value; 0.001 is allowed for rounding.
        Assert.True(bottom <= _h.Map.BottomCameraClampZ + 1e-3f, $"the view rests at {bottom}, past the soft clamp");
        _h.AssertNoFingerHeldAndCollidersOn();
    }

    [Fact]
    public void Drop_on_the_ground_lands_the_pig_where_it_was_let_go()
    {
        var start = Pig.Transform.Position;
        Play("farm-drop-ground.txt");
        AssertResting(Pig);
        // Rules out a pig that was not moved at all, which would pass the resting check as well.
        Assert.True(Vector3.Distance(start, Pig.Transform.Position) > 1f);
        Assert.Null(Pig.ParentObject);
    }

    [Fact]
    public void Dragging_into_the_top_band_scrolls_the_map_up()
    {
        var z0 = _h.Camera.Transform.Position.Z;
        Play("farm-drag-edge.txt");
        // A smaller z is further up the farm; the camera must have gone more than one unit that
        // way while the pig was dragged.
        Assert.True(_h.Camera.Transform.Position.Z < z0 - 1f, $"camera z {_h.Camera.Transform.Position.Z} from {z0}");
        AssertResting(Pig);
    }

    [Fact]
    public void Drop_on_a_fence_bounces_the_pig_to_a_free_drop_spot_in_view()
    {
        Play("farm-drop-bounce.txt");
        AssertResting(Pig);
        // The landing point must match one of the map's drop positions to within 0.01, so a pig
        // that merely slid off the fence fails.
        Assert.Contains(_h.Map.DropPositions, s => Vector3.Distance(s, Pig.Transform.Position) < 0.01f);
        Assert.True(Tapet.Game.Managers.ManagerSystem.DropManager!.IsInPlainView(Pig.Transform.Position), $"the pig landed out of sight at {_h.ScreenOf(Pig)}");
    }

    /// <summary>Steps the farm's timelines and particles too, so pokes show their effects; returns the peak particle count of the watched systems.</summary>
    private Dictionary<Engine.Rendering.ParticleSystem, int> PlayWithEffects(string name, params Engine.Rendering.ParticleSystem?[] watched)
    {
        var peak = new Dictionary<Engine.Rendering.ParticleSystem, int>();
        var replay = ReplayTouchSource.Load(ReplayPath(name));
        InputState.Source = replay;
        // One step in the same order as a frame of the reaction tests, with the particles sampled
        // last. Null systems are skipped and get no entry, which callers read as a peak of 0.
        void Step()
        {
            _h.Frame();
            _h.World.Update();
            _h.World.LateUpdate();
            Engine.Playables.GraphRunner.Step();
            foreach (var p in watched)
                if (p != null) peak[p] = Math.Max(peak.GetValueOrDefault(p), p.ParticleCount);
        }
        var guard = 0;
        while (!replay.IsFinished && guard++ < 60 * 60) Step();
        Assert.True(replay.IsFinished);
        InputState.Source = null;
        // Another 150 frames, 2.5 seconds at 60 Hz, through Step and not through the harness
        // alone, so timelines begun by the last touch play out and late particles still count.
        for (var i = 0; i < 150; i++) Step();
        _h.AssertNoFingerHeldAndCollidersOn();
        return peak;
    }

    /// <summary>
    /// Press and release both fall between two frames here, and the tap must still count as one
    /// poke: the pit rises by exactly one level.
    /// </summary>
    [Fact]
    public void A_click_shorter_than_a_frame_on_the_barrel_pours_mud_into_the_pit()
    {
        var pit = _h.First<MudPit>(TapetObjectId.MudPit);
        var before = pit.CurrentStage;
        PlayWithEffects("farm-tap-barrel.txt");
        Assert.Equal(before + 1, pit.CurrentStage);
    }

    [Fact]
    public void Taps_of_160_ms_on_the_pond_and_the_mud_pit_poke_both()
    {
        var pit = _h.First<MudPit>(TapetObjectId.MudPit);
        var pond = _h.First<Pond>(TapetObjectId.Pond);
        var before = pit.CurrentStage;
        var peak = PlayWithEffects("farm-tap-pond-mudpit.txt", pond.WaterSplash, pit.MudSplash);
        Assert.True(peak.GetValueOrDefault(pond.WaterSplash!) > 0, "the pond did not splash");
        Assert.True(peak.GetValueOrDefault(pit.MudSplash!) > 0, "the mud pit did not splash");
        // Asks only for a lower level, not for exactly one less, because the splash may also reach
        // the bucket, which scoops another level.
        Assert.True(pit.CurrentStage < before, $"the mud pit stayed at level {pit.CurrentStage}");
    }

    [Fact]
    public void A_toy_held_at_the_bottom_edge_is_carried_from_the_top_of_the_farm_to_the_bottom()
    {
        // Looked up by name, so that the test follows the very apple the recording picks up.
        var apple = _h.Map.TapetObjects.First(o => o.Name == "Apple");
        var z0 = apple.Transform.Position.Z;
        Play("farm-carry-top-to-bottom.txt");
        Assert.True(Tapet.Game.SceneStates.Base.Tapet.MapPlane.Ground.TryGetBottomGroundZ(_h.Camera, out var bottom));
        Assert.True(bottom >= _h.Map.BottomCameraClampZ - 0.5f, $"the view stopped at {bottom}, short of the bottom clamp {_h.Map.BottomCameraClampZ}");
        // The apple must end no more than 3 units above the bottom edge of the view: with the edge
        // at z 20, it has to lie beyond 17.
        Assert.True(apple.Transform.Position.Z > bottom - 3f, $"the apple only went from z {z0} to {apple.Transform.Position.Z}");
        // The view stopped at its soft clamp, so it did not spring back from under the toy just let go.
        Assert.InRange(_h.ScreenOf(apple.Transform.Position).Y, 0f, 720f);
    }

    [Fact]
    public void Drop_on_the_cow_stacks_the_pig_on_its_back()
    {
        Play("farm-partner.txt");
        var cow = _h.First<TapetObject>(TapetObjectId.Cow);
        Assert.Same(cow, Pig.ParentObject);
        // The highlight shown for a possible partner must be gone once the pig has been stacked.
        Assert.False(cow.HasHighlight);
    }

    [Fact]
    public void The_tractor_drives_out_of_its_garage_after_the_finger()
    {
        var tractor = _h.First<DynamicTapetObject>(TapetObjectId.Tractor);
        // Having a parent at the start is what gives the later null check its meaning: the drive
        // must have detached the tractor from where it was parked.
        Assert.NotNull(tractor.ParentObject); // parked
        var start = tractor.Transform.Position;
        Play("farm-tractor.txt");
        Assert.Null(tractor.ParentObject);
        Assert.True(Vector3.Distance(start, tractor.Transform.Position) > 2f, $"the tractor only reached {tractor.Transform.Position} from {start}");
    }

    [Fact]
    public void Poking_the_stables_lets_the_horse_out()
    {
        var horse = _h.First<TapetObject>(TapetObjectId.Horse);
        // The horse must start out inside something, or the null check after the poke would pass
        // without the stables doing anything.
        Assert.NotNull(horse.ParentObject);
        Play("farm-poke.txt");
        Assert.Null(horse.ParentObject);
    }
}
