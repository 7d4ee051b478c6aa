/*
 * Tests ray, sphere-cast and overlap queries against a fixed scene, and the layer masks that
 * filter them. The constructor lines shapes up along +Z over a flat ground, among them one on the
 * ignored layer, one disabled and one on a hidden object. Most tests shoot AlongZ through that row
 * or straight down beside it and work out distances from the default shape sizes. Buffer and
 * overlap queries report colliders in creation order, so the order of the constructor's calls is
 * part of what is tested.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class PhysicsTests : StaticStateTest
{
    private readonly BoxCollider _box, _disabled, _ignored;
    private readonly SphereCollider _sphere, _hidden;
    private readonly CapsuleCollider _capsule;
    private readonly MeshCollider _terrain;
    /// <summary>
    /// The usual raycast layers with the ground's bit cleared, for tests where the ground would
    /// otherwise add a hit.
    /// </summary>
    private static readonly int NoTerrain = LayerMask.DefaultRaycastLayers & ~LayerMask.GetMask("TapetTerrain");

    public PhysicsTests()
    {
        // Created first and placed nearest the ray's start, so it leads the results whenever a
        // mask lets its layer through.
        _ignored = Add<BoxCollider>("Ignored", new Vector3(0, 0.5f, 3), LayerMask.IgnoreRaycast);
        _terrain = Add<MeshCollider>("Ground", Vector3.Zero, LayerMask.NameToLayer("TapetTerrain"));
        _terrain.Mesh = MeshPrimitives.Plane(40, 40, 4);
        _box = Add<BoxCollider>("Box", new Vector3(0, 0.5f, 5), 0);
        _disabled = Add<BoxCollider>("Disabled", new Vector3(0, 0.5f, 7), 0);
        _disabled.Enabled = false;
        _sphere = Add<SphereCollider>("Sphere", new Vector3(0, 0.5f, 10), 0);
        _sphere.GameObject.Tag = "WaterCollider";
        _hidden = Add<SphereCollider>("Hidden", new Vector3(0, 0.5f, 12), 0);
        _hidden.GameObject.SetActive(false);
        _capsule = Add<CapsuleCollider>("Capsule", new Vector3(0, 1f, 15), 0);
    }

    private static T Add<T>(string name, Vector3 position, int layer) where T : Collider, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Runs at y = 0.5, through the box and sphere centres and parallel to the ground, which it
    /// therefore never meets. Starting at z = -5, an object centred at z is z + 5 away.
    /// </summary>
    private static readonly Ray AlongZ = new(new Vector3(0, 0.5f, -5), Vector3.UnitZ);

    [Fact]
    public void RaycastFindsTheNearestVisibleEnabledColliderInTheMask()
    {
        Assert.True(PhysicsQuery.Raycast(AlongZ, out var hit));
        Assert.Same(_box, hit.Collider);
        // The unit box at z = 5 has its front face at 4.5, so the distance is 4.5 + 5 = 9.5.
        Assert.Equal(9.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0.5f, 4.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        Assert.True(PhysicsQuery.Raycast(AlongZ, out hit, layerMask: LayerMask.Everything));
        Assert.Same(_ignored, hit.Collider);
        // A limit of 9 stops short of the box at 9.5. The ignored box is nearer, at 7.5, but the
        // default mask leaves it out.
        Assert.False(PhysicsQuery.Raycast(AlongZ, 9f));
    }

    [Fact]
    public void BufferQueriesListHitsInColliderOrderOncePerCollider()
    {
        var buffer = new RaycastHit[8];
        var n = PhysicsQuery.RaycastNonAlloc(AlongZ, buffer);
        Assert.Equal(new Collider[] { _box, _sphere, _capsule }, buffer.Take(n).Select(h => h.Collider));
        Assert.Equal("WaterCollider", buffer[1].Collider.Tag);

        var two = new RaycastHit[2];
        // Three more colliders lie on this ray, but the count is capped at the buffer's length and
        // the earliest created ones fill it.
        Assert.Equal(2, PhysicsQuery.RaycastNonAlloc(AlongZ, two, layerMask: LayerMask.Everything));
        Assert.Same(_ignored, two[0].Collider);
        Assert.Same(_box, two[1].Collider);

        // Showing and enabling colliders again restores them at their old place in the order.
        _hidden.GameObject.SetActive(true);
        _disabled.Enabled = true;
        n = PhysicsQuery.SphereCastNonAlloc(AlongZ, 0.2f, buffer, 500f, NoTerrain);
        Assert.Equal(new Collider[] { _box, _disabled, _sphere, _hidden, _capsule }, buffer.Take(n).Select(h => h.Collider));
    }

    [Fact]
    public void TerrainIsHitFromAboveAndFilteredByItsLayer()
    {
        var down = new Ray(new Vector3(3, 10, 3), -Vector3.UnitY);
        Assert.True(PhysicsQuery.Raycast(down, out var hit, 100f));
        Assert.Same(_terrain, hit.Collider);
        // The spot (3, 3) is on the 40 by 40 plane and clear of the other shapes, so only the
        // ground at y = 0 lies below.
        Assert.Equal(10f, hit.Distance, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.False(PhysicsQuery.Raycast(down, 100f, NoTerrain));
        Assert.True(PhysicsQuery.Raycast(down, out hit, 100f, LayerMask.GetMask("TapetTerrain")));
    }

    /// <summary>
    /// The box is 0.5 wide on each side. At x = 0.6 the ray passes 0.1 outside the edge, so a 0.2
    /// sphere touches sqrt(0.04 - 0.01) = 0.173 before the face plane, at 9.327. At x = 0.75 the
    /// gap of 0.25 exceeds the radius. A distance of -1 marks an expected miss, and radius 0 acts
    /// as a plain ray.
    /// </summary>
    public static TheoryData<string, float, float, float> SphereCastCases => new()
    {
        // name, x offset of the ray, radius, expected distance to the box
        { "face", 0f, 0.2f, 9.3f },
        { "edge", 0.6f, 0.2f, 9.5f - MathF.Sqrt(0.2f * 0.2f - 0.1f * 0.1f) },
        { "miss beside", 0.75f, 0.2f, -1f },
        { "thin ray", 0f, 0f, 9.5f },
    };

    [Theory]
    [MemberData(nameof(SphereCastCases))]
    public void SphereCastSweepsAgainstFacesAndEdges(string name, float x, float radius, float distance)
    {
        var ray = new Ray(new Vector3(x, 0.5f, -5), Vector3.UnitZ);
        var hit = PhysicsQuery.SphereCast(ray, radius, out var h, 7f + 3f, NoTerrain) && h.Collider == _box;
        // The comparison binds tighter than ==, so this reads hit == (distance >= 0): a hit is
        // required just when a real distance is expected.
        Assert.True(hit == distance >= 0f, name);
        if (!hit) return;
        Assert.Equal(distance, h.Distance, 3);
        // The point lies on the box surface.
        Assert.Equal(4.5f, h.Point.Z, 3);
    }

    [Fact]
    public void SphereStartingInsideReportsDistanceZeroAtTheOrigin()
    {
        // The box spans z 4.5 to 5.5, so this point is already inside it.
        var origin = new Vector3(0, 0.5f, 4.6f);
        var buffer = new RaycastHit[4];
        var n = PhysicsQuery.SphereCastNonAlloc(new Ray(origin, Vector3.UnitZ), 0.2f, buffer, 50f, NoTerrain);
        Assert.True(n >= 1);
        Assert.Same(_box, buffer[0].Collider);
        Assert.Equal(0f, buffer[0].Distance);
        Assert.Equal(origin, buffer[0].Point);
        // With no surface crossed there is no face normal to report, so the result is the reverse
        // of the cast direction.
        Assert.Equal(-Vector3.UnitZ, buffer[0].Normal);
        // A ray starting inside does not hit that collider.
        Assert.True(PhysicsQuery.Raycast(new Ray(origin, Vector3.UnitZ), out var hit, 50f, NoTerrain));
        Assert.Same(_sphere, hit.Collider);
    }

    [Fact]
    public void CapsuleAndRotatedBoxGeometry()
    {
        Assert.True(PhysicsQuery.Raycast(new Ray(new Vector3(0, 1, 20), -Vector3.UnitZ), out var side, 50f, NoTerrain));
        Assert.Same(_capsule, side.Collider);
        // The capsule at z = 15 has radius 0.5, so its side facing z = 20 is at 15.5.
        Assert.Equal(4.5f, side.Distance, 4);
        Assert.True(PhysicsQuery.Raycast(new Ray(new Vector3(0, 10, 15), -Vector3.UnitY), out var top, 50f, NoTerrain));
        Assert.Equal(8f, top.Distance, 4); // centre 1 + half height 1

        // Turned by 45 degrees, the box points an edge at the ray. That edge is half the diagonal,
        // sqrt(0.5) = 0.707, in front of the centre at distance 10, giving about 9.293.
        _box.Transform.Rotation = MathX.Euler(0, 45, 0);
        Assert.True(PhysicsQuery.Raycast(AlongZ, out var corner));
        Assert.Equal(10f - MathF.Sqrt(0.5f), corner.Distance, 3);
    }

    [Fact]
    public void OverlapSphereHonoursMaskVisibilityAndBufferSize()
    {
        var results = new Collider[8];
        // The sphere collider's centre is 1 away, within 1 + 0.5, and the ground is 0.5 below. The
        // hidden sphere at z = 12 is just as close but must not be listed.
        var n = PhysicsQuery.OverlapSphereNonAlloc(new Vector3(0, 0.5f, 11f), 1f, results);
        Assert.Equal(new Collider[] { _terrain, _sphere }, results.Take(n));
        n = PhysicsQuery.OverlapSphereNonAlloc(new Vector3(0, 0.5f, 11f), 1f, results, NoTerrain);
        Assert.Equal(new Collider[] { _sphere }, results.Take(n));
        var one = new Collider[1];
        Assert.Equal(1, PhysicsQuery.OverlapSphereNonAlloc(new Vector3(0, 0.5f, 5), 20f, one));
        // Many colliders lie within 20 units; the single slot goes to the ground, the earliest
        // created one that the default mask admits.
        Assert.Same(_terrain, one[0]);
    }

    [Fact]
    public void DestroyedCollidersLeaveAndQueriesAllocateNothing()
    {
        GameObject.DestroyImmediate(_box.GameObject);
        Assert.True(PhysicsQuery.Raycast(AlongZ, out var hit));
        // With the box gone the next on the ray is the disabled one, which is skipped, so the
        // sphere is hit.
        Assert.Same(_sphere, hit.Collider);

        var buffer = new RaycastHit[8];
        var overlap = new Collider[8];
        var down = new Ray(new Vector3(3, 10, 3), -Vector3.UnitY);
        PhysicsQuery.SphereCastNonAlloc(down, 0.2f, buffer, 50f); // warm the terrain cache
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            PhysicsQuery.Raycast(AlongZ, out _);
            PhysicsQuery.RaycastNonAlloc(down, buffer, 100f);
            PhysicsQuery.SphereCast(down, 0.1f, out _, 50f);
            PhysicsQuery.SphereCastNonAlloc(AlongZ, 0.2f, buffer, 500f);
            PhysicsQuery.OverlapSphereNonAlloc(new Vector3(0, 0.5f, 10), 1f, overlap);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// Pins the layer numbers that names map to and the bit arithmetic built on them. Lookup is
/// case-sensitive, and an unknown name gives -1.
/// </summary>
public sealed class LayerMaskTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("IgnoreRaycast", 2)]
    [InlineData("UI", 5)]
    [InlineData("TapetTerrain", 8)]
    [InlineData("NotTappableTapetObject", 9)]
    [InlineData("TapetBuilding", 10)]
    [InlineData("tapetterrain", -1)]
    [InlineData("Water", -1)]
    public void NamesMapToLayers(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void MasksCombineNamedLayers()
    {
        // The unknown name adds no bits, so the mask is 256 + 1024 = 1280. If its -1 were used as
        // a shift count, a wrong layer would slip in.
        Assert.Equal((1 << 8) | (1 << 10), LayerMask.GetMask("TapetTerrain", "TapetBuilding", "Nope"));
        Assert.False(LayerMask.Contains(LayerMask.DefaultRaycastLayers, LayerMask.IgnoreRaycast));
        // Layer 31 is the sign bit of an int mask, so a test for a positive result would wrongly
        // miss it.
        Assert.True(LayerMask.Contains(LayerMask.DefaultRaycastLayers, 31));
    }
}
