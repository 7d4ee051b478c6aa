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

    public void Dispose() => _h.Dispose();

    private static string ReplayPath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tapet.sln"))) return Path.Combine(dir.FullName, "replays", name);
        throw new FileNotFoundException("The repository root (Tapet.sln) is not above the test folder.");
    }

    private void Play(string name)
    {
        var replay = ReplayTouchSource.Load(ReplayPath(name));
        Assert.NotEmpty(replay.Events);
        InputState.Source = replay;
        var guard = 0;
        while (!replay.IsFinished && guard++ < 60 * 60) _h.Frame();
        Assert.True(replay.IsFinished);
        InputState.Source = null;
        _h.Seconds(2f);
        _h.AssertNoFingerHeldAndCollidersOn();
        Assert.Equal(0, _h.Input.ActiveTouchCount);
    }

    private DynamicTapetObject Pig => _h.First<DynamicTapetObject>(TapetObjectId.Pig);

    private static void AssertResting(DynamicTapetObject o)
    {
        Assert.True(o.CanBeTouched && o.ShouldPickUp, $"{o.Name} is not resting");
        Assert.InRange(o.Transform.Position.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void Scroll_moves_the_view_and_bounces_back_inside_the_soft_clamp()
    {
        var z0 = _h.Camera.Transform.Position.Z;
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
        Assert.True(bottom <= _h.Map.BottomCameraClampZ + 1e-3f, $"the view rests at {bottom}, past the soft clamp");
        _h.AssertNoFingerHeldAndCollidersOn();
    }

    [Fact]
    public void Drop_on_the_ground_lands_the_pig_where_it_was_let_go()
    {
        var start = Pig.Transform.Position;
        Play("farm-drop-ground.txt");
        AssertResting(Pig);
        Assert.True(Vector3.Distance(start, Pig.Transform.Position) > 1f);
        Assert.Null(Pig.ParentObject);
    }

    [Fact]
    public void Dragging_into_the_top_band_scrolls_the_map_up()
    {
        var z0 = _h.Camera.Transform.Position.Z;
        Play("farm-drag-edge.txt");
        Assert.True(_h.Camera.Transform.Position.Z < z0 - 1f, $"camera z {_h.Camera.Transform.Position.Z} from {z0}");
        AssertResting(Pig);
    }

    [Fact]
    public void Drop_on_a_fence_bounces_the_pig_to_a_free_drop_spot()
    {
        Play("farm-drop-bounce.txt");
        AssertResting(Pig);
        Assert.Contains(_h.Map.DropPositions, s => Vector3.Distance(s, Pig.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Drop_on_the_cow_stacks_the_pig_on_its_back()
    {
        Play("farm-partner.txt");
        var cow = _h.First<TapetObject>(TapetObjectId.Cow);
        Assert.Same(cow, Pig.ParentObject);
        Assert.False(cow.HasHighlight);
    }

    [Fact]
    public void The_tractor_drives_out_of_its_garage_after_the_finger()
    {
        var tractor = _h.First<DynamicTapetObject>(TapetObjectId.Tractor);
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
        Assert.NotNull(horse.ParentObject);
        Play("farm-poke.txt");
        Assert.Null(horse.ParentObject);
    }
}
