/*
 * Checks where a DropManager sends an object that is let go. The constructor builds a new rig for
 * each test case, and Dispose tears it down with its colliders. Most tests pass _object to
 * TryDropOrBounce, then read the recorded result through Landing. Block puts obstacles in the way,
 * and CameraRayGround works out the landing that a clear drop should give. The last checks cover
 * the object's collider state and the clamping of the finger point.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Tapet.Game.SceneStates.Base.Tapet;
using DropType = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.DropType;

namespace Tapet.Tests.PlayMat;

/// <summary>
/// Drops over a small rig far from every other test's colliders: a terrain plane 40 wide, a
/// camera 10 above looking down at 60°, a move area 10 × 10, and drop spots in a row.
/// </summary>
[Collection(PlayMatCollection.Name)]
public sealed class DropManagerTests : IDisposable
{
    private static readonly Vector3 O = new(-3000f, 0f, 0f);
    private readonly World _world = new();
    private readonly Camera _camera;
    private readonly GameObject _root;
    /// <summary>
    /// The list is not sorted by distance: from x = 0 the spots lie 3, 2 and 4 away, so index 1 is
    /// nearest and index 0 second. Taking the first free entry would fail the bounce tests.
    /// </summary>
    private readonly List<Vector3> _spots = new() { O + new Vector3(-3f, 0, 0), O + new Vector3(2f, 0, 0), O + new Vector3(4f, 0, 0) };
    private readonly DropManager _drop;
    private readonly DynamicProbe _object;

    public DropManagerTests()
    {
        GameTime.Reset();
        Scheduler.Reset();
        // The screen size feeds the world-to-screen conversions, so it is fixed before any test
        // projects a point.
        Screen.Width = 1280;
        Screen.Height = 720;
        _root = new GameObject("Rig", null, _world);
        var terrain = new GameObject("Terrain", _root.Transform, _world) { Layer = LayerMask.TapetTerrain };
        terrain.Transform.Position = O;
        terrain.AddComponent<MeshCollider>().Mesh = MeshPrimitives.Plane(40f, 40f, 1);
        var cam = new GameObject("Camera", _root.Transform, _world);
        cam.Transform.Position = O + new Vector3(0f, 10f, 6f);
        // At 60° down from a height of 10, the middle ray travels 10 / tan 60° ≈ 5.8 along the
        // ground. Starting at z = 6, it lands near z = 0.2, so the area's centre is in view.
        cam.Transform.Rotation = MathX.Euler(60f, 180f, 0f);
        _camera = cam.AddComponent<Camera>();
        var area = new GameObject("Area", _root.Transform, _world);
        area.Transform.Position = O;
        // A scale of 10 gives the move area a half-extent of 5 on x and z, the limits the clamping
        // test expects.
        area.Transform.LocalScale = new Vector3(10f, 10f, 10f);
        _drop = new DropManager(_camera, area.Transform, _spots);
        _object = ProbeFactory.Make(_world, _root.Transform, new DynamicProbe(), O + new Vector3(0f, 2f, 0f), new Vector3(0.5f));
    }

    public void Dispose()
    {
        // Everything the rig and Block create hangs under this root, so destroying it removes the
        // obstacles too.
        _world.DestroyImmediate(_root);
        Scheduler.Reset();
        GameTime.Reset();
    }

    private void Block(Vector3 at, float size = 1f) =>
        ProbeFactory.Make(_world, _root.Transform, new PokeProbe(), at, new Vector3(size));

    /// <summary>
    /// Assert.Single makes each read also check that exactly one landing was recorded.
    /// </summary>
    private (string Kind, Vector3 From, Vector3 To, DropType Type) Landing => Assert.Single(_object.Landings);

    /// <summary>
    /// Projects p to the screen and follows the ray back through it to the ground. For p at height
    /// 2 and z = 0, the ray from height 10 and z = 6 falls 8 while moving 6 back, so it meets the
    /// ground at z = -1.5, not right below p.
    /// </summary>
    private Vector3 CameraRayGround(Vector3 p)
    {
        var s = _camera.WorldToScreenPoint(p);
        Assert.True(_camera.ScreenPointToRay(new Vector2(s.X, s.Y)).IntersectGround(out var g, out _));
        return g;
    }

    [Fact]
    public void Clear_ground_drops_onto_the_terrain_under_the_camera_ray()
    {
        var p = _object.Transform.Position;
        _drop.TryDropOrBounce(_object, p);
        Assert.Equal("drop", Landing.Kind);
        Assert.True(Vector3.Distance(CameraRayGround(p), Landing.To) < 1e-3f);
        Assert.Equal(DropType.Default, Landing.Type);
    }

    [Theory]
    [InlineData(false, 1)] // every spot free: the one at x + 2 is nearest
    [InlineData(true, 0)]  // that one taken: the one at x - 3 is the nearest free
    public void A_blocked_drop_bounces_to_the_nearest_free_spot(bool takeNearest, int expectedSpot)
    {
        var p = _object.Transform.Position;
        Block(CameraRayGround(p)); // something sits where it would land
        if (takeNearest) Block(_spots[1], 0.6f);
        _drop.TryDropOrBounce(_object, p);
        Assert.Equal("bounce", Landing.Kind);
        Assert.Equal(_spots[expectedSpot], Landing.To);
    }

    [Fact]
    public void A_bounce_skips_spots_out_of_sight_and_pulls_the_last_free_one_into_view()
    {
        var far = O + new Vector3(0f, 0f, -30f); // outside the move area, off the screen
        // Inserting at the front shifts the three original spots to indices 1 to 3, which is why
        // the blocking loop below starts at 1.
        _spots.Insert(0, far);
        Assert.False(_drop.IsInPlainView(far));
        // Only 1 away from the hidden spot and about 29 from the others, so distance alone would
        // pick the hidden one.
        var nearFar = far + new Vector3(0f, 0f, 1f);

        Assert.True(_drop.FindNearestDropPosition(null, nearFar, out var found));
        Assert.Equal(O + new Vector3(2f, 0f, 0f), found); // the nearest spot that can be seen

        // Now only the hidden spot is free. The search must still succeed, but with a point moved
        // away from it and into view.
        for (var i = 1; i < _spots.Count; i++) Block(_spots[i]);
        Assert.True(_drop.FindNearestDropPosition(null, nearFar, out found));
        Assert.NotEqual(far, found);
        Assert.True(_drop.IsInPlainView(found), $"the pulled-in landing {found} is still out of sight");
    }

    [Fact]
    public void A_blocked_drop_with_no_free_spot_lands_in_place()
    {
        var p = _object.Transform.Position;
        Block(CameraRayGround(p));
        foreach (var s in _spots) Block(s, 0.6f);
        _drop.TryDropOrBounce(_object, p);
        Assert.Equal("drop", Landing.Kind);
        Assert.True(Vector3.Distance(CameraRayGround(p), Landing.To) < 1e-3f);
    }

    [Fact]
    public void Outside_the_move_area_the_object_drops_straight_down()
    {
        // x = 12 is past the area's half-extent of 5 but still over the terrain, which reaches 20.
        // The camera ray would land near x = 14.1, so the tolerance tells the two results apart.
        var p = O + new Vector3(12f, 1.5f, -2f);
        _drop.TryDropOrBounce(_object, p);
        Assert.Equal("drop", Landing.Kind);
        Assert.True(Vector3.Distance(new Vector3(p.X, O.Y, p.Z), Landing.To) < 1e-3f);
    }

    [Fact]
    public void Without_terrain_under_it_the_object_drops_where_it_was_let_go()
    {
        var p = O + new Vector3(0f, 1f, -60f); // beyond the terrain's far edge
        _drop.TryDropOrBounce(_object, p);
        // The landing must equal p exactly, including its height of 1.
        Assert.Equal(("drop", p), (Landing.Kind, Landing.To));
    }

    [Fact]
    public void The_drop_tests_leave_the_object_collider_as_they_found_it()
    {
        _object.Collider!.Enabled = false; // held by a finger
        Block(CameraRayGround(_object.Transform.Position));
        _drop.TryDropOrBounce(_object, _object.Transform.Position);
        Assert.False(_object.Collider.Enabled);
        // Repeats the check from the enabled state, so code that simply forces one value after
        // probing would fail one half.
        _object.Collider.Enabled = true;
        _drop.BounceCloseToPosition(_object, O + new Vector3(1f, 0f, 1f));
        Assert.True(_object.Collider.Enabled);
    }

    [Fact]
    public void The_finger_point_is_clamped_to_the_move_area()
    {
        var hit = new RaycastHit { Point = O + new Vector3(30f, 0f, -30f), Distance = 12f };
        var p = _drop.GetClampedPoint(hit, new Vector2(640, 360), 0f);
        Assert.Equal(O.X + 5f, p.X);
        Assert.Equal(-5f, p.Z);
    }
}
