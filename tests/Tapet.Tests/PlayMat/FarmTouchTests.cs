/*
 * Presses, moves and releases fingers at screen points and checks which object or handler takes
 * them. A touch goes first to the object handler, seen through _h.Objects, and falls through to
 * the camera handler when no object accepts it. Real farm toys are used for picking and culling,
 * while probes placed on open ground count pokes and landings without a toy's own reactions. An
 * input needs at least one harness frame after it before its effect can be checked.
 */
using System.Numerics;
using Engine.Physics;
using Tapet.Config;
using Tapet.Game.Inputs;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates.Base.Tapet;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

namespace Tapet.Tests.PlayMat;

/// <summary>Touch paths over the whole farm, entered headless; every path must end with no finger held and every collider on.</summary>
[Collection(PlayMatCollection.Name)]
public sealed class FarmTouchTests : IDisposable
{
    private readonly PlayMatHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Puts a test object into the running farm, under the map and with a box of 0.8 per side. Rock
    /// is the default kind, for fixed probes; the dynamic probe passes a different one.
    /// </summary>
    private T Probe<T>(T o, Vector3 at, TapetObjectId id = TapetObjectId.Rock) where T : TapetObject
    {
        var probe = ProbeFactory.Make(_h.World, _h.Map.Transform, o, at, new Vector3(0.8f), id);
        _h.Map._tapetObjects.Add(probe); // stepped with the farm
        return probe;
    }

    /// <summary>A point of the map in view, clear of the farm's objects.</summary>
    private Vector3 OpenGround => new(-2.5f, 0f, 21.5f);

    [Fact]
    public void The_farm_holds_every_kind_and_its_view_band_sees_the_terrain()
    {
        var kinds = _h.Map.TapetObjects.Select(o => o.TapetObjectId).ToHashSet();
        foreach (var id in new[]
                 {
                     TapetObjectId.Tractor, TapetObjectId.TractorGarage, TapetObjectId.Trigger, TapetObjectId.Cow, TapetObjectId.Pig,
                     TapetObjectId.Horse, TapetObjectId.CowBarn, TapetObjectId.Piggery, TapetObjectId.Stables, TapetObjectId.Pond,
                     TapetObjectId.River, TapetObjectId.MudPit, TapetObjectId.MudDispenser, TapetObjectId.Soil, TapetObjectId.Field,
                     TapetObjectId.Wheat, TapetObjectId.Tree, TapetObjectId.Apple, TapetObjectId.Pear, TapetObjectId.Carrot,
                     TapetObjectId.Lettuce, TapetObjectId.Hay, TapetObjectId.Bucket, TapetObjectId.WateringCan, TapetObjectId.Seeds,
                     TapetObjectId.Scissors, TapetObjectId.BucketBase, TapetObjectId.WateringCanBase, TapetObjectId.SeedsBase,
                     TapetObjectId.Fence, TapetObjectId.Rock, TapetObjectId.Bush, TapetObjectId.Flower, TapetObjectId.Fish, TapetObjectId.WaterLilly,
                 })
            Assert.Contains(id, kinds);
        // An object's Id must equal its index in the map's list.
        for (var i = 0; i < _h.Map.TapetObjects.Count; i++) Assert.Equal(i, _h.Map.TapetObjects[i].Id);
        // Z grows from top to bottom, and the soft clamps must lie strictly inside the absolute
        // ones, which leaves room for the view to overshoot and spring back.
        Assert.True(_h.Map.AbsoluteTopCameraClampZ < _h.Map.TopCameraClampZ && _h.Map.TopCameraClampZ < _h.Map.BottomCameraClampZ
                    && _h.Map.BottomCameraClampZ < _h.Map.AbsoluteBottomCameraClampZ);
        Assert.NotEmpty(_h.Map.DropPositions);
        // Both corner rays meet the terrain: the band is the view's stretch of the map.
        Assert.True(MapPlane.Ground.TryGetTopGroundZ(_h.Camera, out var top));
        Assert.True(MapPlane.Ground.TryGetBottomGroundZ(_h.Camera, out var bottom));
        // The culling band has to agree with the camera's own corner rays to within 0.5, or toys
        // would be switched on or off at the wrong edge of the view.
        Assert.InRange(ObjectOptimizationManager.TopPoint, top - 0.5f, top + 0.5f);
        Assert.InRange(ObjectOptimizationManager.BottomPoint, bottom - 0.5f, bottom + 0.5f);
        // Tests both sides of the culling: the cow stands inside the starting view and is stepped,
        // the first tree lies outside and is not.
        Assert.Contains(_h.First<TapetObject>(TapetObjectId.Cow), ManagerSystem.ObjectOptimizationManager!.ActiveTapetObjects);
        Assert.DoesNotContain(_h.First<TapetObject>(TapetObjectId.Tree), ManagerSystem.ObjectOptimizationManager!.ActiveTapetObjects);
    }

    // ---- pick ------------------------------------------------------------------------------

    [Fact]
    public void Priority_beats_distance()
    {
        // Both toys lie on the same ray and the press aims at the cow, so picking the nearest hit
        // would return the cow; the bucket must win by its priority.
        var cow = _h.First<DynamicTapetObject>(TapetObjectId.Cow);
        var bucket = _h.First<DynamicTapetObject>(TapetObjectId.Bucket);
        // The bucket stands just behind the cow, seen through it: the cow is nearer the camera.
        bucket.Transform.Position = cow.Transform.Position + new Vector3(0f, 0f, -0.6f);
        _h.Frame(); // the culling step switches it on where it now stands
        _h.Press(_h.ScreenOf(cow));
        _h.Frame();
        Assert.True(_h.Objects.TryGetHeld(0, out var held));
        Assert.Same(bucket, held.TapetObject);
        // A held toy's collider is off, which keeps it out of the rays cast while it is carried.
        // The check after the release makes sure it comes back on.
        Assert.False(bucket.Collider!.Enabled);
        _h.Release(_h.ScreenOf(cow));
        _h.Frames(30);
        _h.AssertNoFingerHeldAndCollidersOn();
    }

    /// <summary>
    /// In all three cases the ray can still hit the pig, so it is the object's state, not a missing
    /// collider, that has to make the handler pass it over.
    /// </summary>
    [Theory]
    [InlineData("held")]
    [InlineData("dead")]
    [InlineData("untouchable")]
    public void A_held_dead_or_untouchable_object_is_skipped_and_the_touch_falls_through(string why)
    {
        var pig = _h.First<DynamicTapetObject>(TapetObjectId.Pig);
        var at = _h.ScreenOf(pig);
        switch (why)
        {
            case "held":
                // Finger 7 is handed straight to the object handler, past the input source, which
                // leaves finger 0 free for the press below.
                Assert.True(_h.Objects.OnTouchBegan(new TouchData(7, at, 0f)));
                pig.Collider!.Enabled = true; // seen again by the rays, still held by finger 7
                break;
            case "dead":
                pig.IsAlive = false;
                pig.GameObject.SetActive(true); // shown, but not alive
                break;
            case "untouchable":
                pig.CanBeTouched = false;
                break;
        }
        _h.Press(at);
        _h.Frame();
        Assert.False(_h.Objects.TryGetHeld(0, out _));
        Assert.True(_h.CameraHandler.IsTouchingMap); // the map took the finger
        _h.Release(at);
        _h.Frames(2);
    }

    // ---- poke ------------------------------------------------------------------------------

    [Fact]
    public void A_quick_tap_pokes_a_fixed_object_without_lifting_anything()
    {
        var probe = Probe(new PokeProbe(), OpenGround);
        _h.Tap(_h.ScreenOf(probe));
        Assert.Equal(1, probe.Pokes);
        _h.AssertNoFingerHeldAndCollidersOn();
        Assert.True(probe.Collider!.Enabled);
    }

    /// <summary>
    /// The probe could be lifted, so the height must be exactly unchanged and no landing recorded;
    /// a brief lift and drop would leave a landing behind.
    /// </summary>
    [Fact]
    public void A_quick_tap_pokes_a_dynamic_object_and_does_not_lift_it()
    {
        var probe = Probe(new DynamicProbe(), OpenGround, TapetObjectId.Cow);
        var y = probe.Transform.Position.Y;
        _h.Tap(_h.ScreenOf(probe));
        Assert.Equal(1, probe.Pokes);
        Assert.Equal(y, probe.Transform.Position.Y);
        Assert.Empty(probe.Landings);
        _h.AssertNoFingerHeldAndCollidersOn();
    }

    /// <summary>
    /// A poke can come about in two ways: at the release of a short press, or while a longer press
    /// is still held. Running through the lengths one by one catches a press at the border that
    /// triggers both or neither.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_still_press_of_any_length_up_to_the_tap_limit_pokes_a_fixed_object_once(bool desktopProfile)
    {
        using var profile = Engine.Input.InputProfile.Use(desktopProfile ? Engine.Input.InputProfile.Desktop : null);
        var probe = Probe(new PokeProbe(), OpenGround);
        var at = _h.ScreenOf(probe);
        // 1 to 20 frames at 60 Hz: 17 to 333 ms, across the poke window and the first held frames.
        for (var held = 1; held <= 20; held++)
        {
            // The same probe serves all the lengths, so the pokes are counted from here and not
            // from zero.
            var before = probe.Pokes;
            _h.Press(at);
            _h.Frames(held);
            _h.Release(at);
            _h.Frames(3);
            Assert.True(probe.Pokes == before + 1, $"a press of {held} frames poked {probe.Pokes - before} times");
            _h.AssertNoFingerHeldAndCollidersOn();
        }
    }

    [Fact]
    public void The_pond_and_the_mud_pit_take_a_tap()
    {
        foreach (var id in new[] { TapetObjectId.Pond, TapetObjectId.MudPit })
        {
            var landmark = _h.First<TapetObject>(id);
            // Places the camera 14 up and 4 towards the bottom from the landmark; the two frames
            // after it let the culling switch the landmark on, as the ray could not hit it before.
            _h.Camera.Transform.Position = new Vector3(0f, 14f, landmark.Transform.Position.Z + 4f);
            _h.Frames(2);
            _h.Press(_h.ScreenOf(landmark.Transform.Position));
            _h.Frame();
            // Checked while the finger is still down, because the release empties the hold and
            // would hide who took the touch.
            Assert.True(_h.Objects.TryGetHeld(0, out var held), $"a tap on the {id} went to the map");
            Assert.Same(landmark, held.TapetObject);
            _h.Release(_h.ScreenOf(landmark.Transform.Position));
            _h.Frames(2);
            _h.AssertNoFingerHeldAndCollidersOn();
        }
    }

    [Fact]
    public void Holding_still_on_a_fixed_object_pokes_it_once_and_lets_the_finger_go()
    {
        var probe = Probe(new PokeProbe(), OpenGround);
        var at = _h.ScreenOf(probe);
        _h.Press(at);
        _h.Frames(20); // past the poke window: stationary events arrive
        Assert.Equal(1, probe.Pokes);
        // The finger is still on the screen here, but the poke has already ended its hold on the
        // object.
        Assert.Equal(0, _h.Objects.HeldCount);
        Assert.True(probe.Collider!.Enabled);
        _h.Release(at);
        _h.Frames(2);
        // The release comes after the poke and must not count as a second one.
        Assert.Equal(1, probe.Pokes);
        _h.AssertNoFingerHeldAndCollidersOn();
    }

    [Fact]
    public void A_quick_swipe_from_a_fixed_object_pokes_it_and_scrolls_the_map()
    {
        var probe = Probe(new PokeProbe(), OpenGround);
        var at = _h.ScreenOf(probe);
        var z0 = _h.Camera.Transform.Position.Z;
        _h.Press(at);
        _h.Frame();
        for (var i = 1; i <= 10; i++)
        {
            // Moves 25 pixels further each frame, measured from the starting point: 25 after the
            // first step and 250 after the tenth, where the release follows.
            _h.Move(at + new Vector2(0f, 25f * i));
            _h.Frame();
        }
        Assert.Equal(1, probe.Pokes);
        // The finger began on the probe, so this shows that it was handed over to the map during
        // the swipe.
        Assert.True(_h.CameraHandler.IsTouchingMap);
        _h.Release(at + new Vector2(0f, 250f));
        // One second at 60 Hz for the scroll to run on; the check below asks only that the camera
        // moved, not which way.
        _h.Frames(60);
        Assert.NotEqual(z0, _h.Camera.Transform.Position.Z);
        _h.AssertNoFingerHeldAndCollidersOn();
    }

    [Fact]
    public void A_tap_on_the_bare_map_ends_at_the_camera_handler()
    {
        _h.Tap(_h.ScreenOf(OpenGround + new Vector3(0f, 0f, 1.5f)));
        // Not touching the map after the tap means that the camera handler got the release too,
        // and not just the press.
        Assert.False(_h.CameraHandler.IsTouchingMap);
        _h.AssertNoFingerHeldAndCollidersOn();
    }

    [Fact]
    public void A_poke_whose_ray_finds_nothing_still_lets_the_finger_go()
    {
        var probe = Probe(new PokeProbe(), OpenGround);
        var at = _h.ScreenOf(probe);
        _h.Press(at);
        _h.Frame();
        Assert.Equal(1, _h.Objects.HeldCount);
        // Nothing left for the poke's ray to find.
        var off = new List<Collider>();
        var all = new List<Collider>();
        _h.World.FindComponents(all);
        // Only colliders that were on are switched off and remembered, so those that were already
        // off stay off after the restore. This happens after the press, as the probe must be held
        // first.
        foreach (var c in all) if (c.Enabled) { c.Enabled = false; off.Add(c); }
        _h.Release(at);
        _h.Frame();
        // Has to come before the final checks, which expect the colliders to be on.
        foreach (var c in off) c.Enabled = true;
        // The ray missed, so no poke is counted, yet the hold must still end; otherwise the finger
        // would stay bound to the probe.
        Assert.Equal(0, probe.Pokes);
        _h.AssertNoFingerHeldAndCollidersOn();
        Assert.True(probe.Collider!.Enabled);
    }
}
