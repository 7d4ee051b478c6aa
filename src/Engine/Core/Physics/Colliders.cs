/*
 * Gives the physics queries their shapes: sphere, box, capsule and triangle mesh. Each collider
 * registers itself in one shared static list when created and removes itself when destroyed. A
 * shape turns its local settings and its object's transform into world space, then leaves the
 * maths to Geometry. Cast answers rays and moving spheres, and ClosestPoint answers nearness, on
 * which Overlaps is built. The simple shapes work out their world placement on each query, while
 * MeshCollider caches its vertices until a version number changes.
 */
using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// A shape the physics queries can hit, on its object's layer and with its object's tag.
/// A collider joins the query list when it first becomes active and keeps that place; it is
/// skipped while disabled or while its object is hidden, and leaves the list when destroyed.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>
    /// Disabled and hidden colliders stay in this list, so code that walks it has to skip them
    /// itself.
    /// </summary>
    internal static readonly List<Collider> All = new(256);

    public int Layer => GameObject.Layer;
    public string Tag => GameObject.Tag;

    protected internal override void OnCreate() => All.Add(this);
    protected internal override void OnDestroy() => All.Remove(this);

    /// <summary>Entering hit of a sphere of radius <paramref name="r"/> (0 for a ray) moving along the unit direction.</summary>
    internal abstract bool Cast(Vector3 o, Vector3 d, float r, float maxDistance, out float t, out Vector3 normal);

    /// <summary>The point of the shape closest to <paramref name="p"/> (p itself when inside a solid shape).</summary>
    internal abstract Vector3 ClosestPoint(Vector3 p);

    /// <summary>
    /// Touching counts as overlapping. A mesh with nothing to hit returns an infinite point, which
    /// fails this test for any finite radius.
    /// </summary>
    internal bool Overlaps(Vector3 center, float radius) => Vector3.DistanceSquared(ClosestPoint(center), center) <= radius * radius;

    internal static void ResetForTests() => All.Clear();
}

public sealed class SphereCollider : Collider
{
    [Authored] public Vector3 Center;
    [Authored] public float Radius = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            // A sphere stays a sphere under uneven scale by taking the largest axis: radius 0.5 at
            // scale (1, -3, 2) gives 1.5.
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    /// <summary>
    /// A moving sphere against a sphere equals a ray against one grown by r. maxDistance is not
    /// applied here, so t may lie beyond it.
    /// </summary>
    internal override bool Cast(Vector3 o, Vector3 d, float r, float maxDistance, out float t, out Vector3 normal) =>
        Geometry.RaySphere(o, d, WorldCenter, WorldRadius + r, out t, out normal);

    internal override Vector3 ClosestPoint(Vector3 p)
    {
        var c = WorldCenter;
        var radius = WorldRadius;
        var off = p - c;
        // A point at the centre returns early, so Normalize does not see a zero vector.
        return off.LengthSquared() <= radius * radius ? p : c + Vector3.Normalize(off) * radius;
    }
}

public sealed class BoxCollider : Collider
{
    [Authored] public Vector3 Center;
    [Authored] public Vector3 Size = Vector3.One;

    /// <summary>
    /// Scale is applied per axis and made positive, so mirrored objects keep a valid box: size (1,
    /// 2, 1) at scale (2, 1, -4) gives half (1, 1, 2).
    /// </summary>
    private void World(out Vector3 c, out Quaternion rot, out Vector3 half)
    {
        c = Transform.TransformPoint(Center);
        rot = Transform.Rotation;
        half = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
    }

    internal override bool Cast(Vector3 o, Vector3 d, float r, float maxDistance, out float t, out Vector3 normal)
    {
        World(out var c, out var rot, out var half);
        return Geometry.SweepBox(o, d, r, c, rot, half, out t, out normal);
    }

    internal override Vector3 ClosestPoint(Vector3 p)
    {
        World(out var c, out var rot, out var half);
        return Geometry.ClosestOnBox(p, c, rot, half);
    }
}

/// <summary>
/// The numbers are used as vector component indexes in CapsuleCollider.Segment, so they must stay
/// 0, 1 and 2.
/// </summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

public sealed class CapsuleCollider : Collider
{
    [Authored] public Vector3 Center;
    [Authored] public float Radius = 0.5f;
    /// <summary>Full length along the axis, end caps included.</summary>
    [Authored] public float Height = 2f;
    [Authored] public CapsuleDirection Direction = CapsuleDirection.Y;

    /// <summary>
    /// Gives the centres of the two end caps and the world radius; the capsule is all points within
    /// that radius of the segment.
    /// </summary>
    internal void Segment(out Vector3 a, out Vector3 b, out float radius)
    {
        var s = Vector3.Abs(Transform.LossyScale);
        var axis = (int)Direction;
        var along = Geometry.Get(s, axis);
        // The modulo picks the other two axes, for Z (2) these are 0 and 1, and the larger scale
        // keeps the cross-section round.
        var across = MathF.Max(Geometry.Get(s, (axis + 1) % 3), Geometry.Get(s, (axis + 2) % 3));
        radius = Radius * across;
        // Height includes the caps, so the radius comes off each half: height 2 and radius 0.5 at
        // scale 1 leave 0.5. A capsule shorter than its own caps clamps to 0 and acts as a sphere.
        var half = MathF.Max(0f, Height * along * 0.5f - radius);
        var dirLocal = Vector3.Zero;
        Geometry.Set(ref dirLocal, axis, 1f);
        var dir = Vector3.Transform(dirLocal, Transform.Rotation);
        var c = Transform.TransformPoint(Center);
        a = c - dir * half;
        b = c + dir * half;
    }

    internal override bool Cast(Vector3 o, Vector3 d, float r, float maxDistance, out float t, out Vector3 normal)
    {
        Segment(out var a, out var b, out var radius);
        return Geometry.RayCapsule(o, d, a, b, radius + r, out t, out normal);
    }

    internal override Vector3 ClosestPoint(Vector3 p)
    {
        Segment(out var a, out var b, out var radius);
        var onAxis = Geometry.ClosestOnSegment(p, a, b);
        var off = p - onAxis;
        return off.LengthSquared() <= radius * radius ? p : onAxis + Vector3.Normalize(off) * radius;
    }
}

/// <summary>
/// Triangles of a mesh (the terrain, say), hit from either side. The world copy of the
/// vertices is rebuilt only when the object moves or the mesh changes.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    /// <summary>
    /// World-space vertices, index for index with the mesh's own, valid only after Refresh has
    /// returned true.
    /// </summary>
    private Vector3[] _world = Array.Empty<Vector3>();
    private long _cachedTransformVersion = -1;
    private int _cachedMeshVersion = -1;
    private Vector3 _min, _max;

    public Mesh? Mesh
    {
        get => _mesh;
        // Another mesh may have the same version and vertex count as the old one, so the cached
        // transform version is reset to force a rebuild.
        set { _mesh = value; _cachedTransformVersion = -1; }
    }

    private Engine.Rendering.MeshAsset? _meshAsset;

    /// <summary>The collision shape from a mesh asset, as content sets it.</summary>
    [Authored("mesh")]
    public Engine.Rendering.MeshAsset? MeshAsset
    {
        get => _meshAsset;
        // Goes through the Mesh property so that the cache is dropped. The asset's mesh is read
        // once, at this moment.
        set { _meshAsset = value; Mesh = value?.Mesh; }
    }

    /// <summary>
    /// Both queries call this first, as nothing else updates the cache. False means there is no
    /// triangle to test, and the cached data must not be used.
    /// </summary>
    private bool Refresh()
    {
        var mesh = _mesh;
        if (mesh == null || mesh.VertexCount == 0 || mesh.Indices.Length < 3) return false;
        if (_cachedTransformVersion == Transform.Version && _cachedMeshVersion == mesh.Version && _world.Length == mesh.VertexCount) return true;
        if (_world.Length != mesh.VertexCount) _world = new Vector3[mesh.VertexCount];
        var m = Transform.LocalToWorldMatrix;
        var verts = mesh.Vertices;
        // Inverted infinite bounds let the first vertex set both corners.
        _min = new Vector3(float.PositiveInfinity);
        _max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < verts.Length; i++)
        {
            var w = Vector3.Transform(verts[i], m);
            _world[i] = w;
            _min = Vector3.Min(_min, w);
            _max = Vector3.Max(_max, w);
        }
        _cachedTransformVersion = Transform.Version;
        _cachedMeshVersion = mesh.Version;
        return true;
    }

    internal override bool Cast(Vector3 o, Vector3 d, float r, float maxDistance, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        // The box test spares the triangle loop when the path misses the whole mesh. It is the
        // only use of maxDistance here; hits on triangles are not compared with it.
        if (!Refresh() || !Geometry.RayHitsAabb(o, d, r, maxDistance, _min, _max)) return false;
        var idx = _mesh!.Indices;
        var found = false;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            // The cast turns a negative index into a huge number, so one comparison covers both
            // ends; a triangle with a bad index is skipped.
            if ((uint)idx[i] >= (uint)_world.Length || (uint)idx[i + 1] >= (uint)_world.Length || (uint)idx[i + 2] >= (uint)_world.Length) continue;
            // Comparing with t, which starts at infinity, keeps the nearest hit whatever the
            // triangle order.
            if (Geometry.SweepTriangle(o, d, r, _world[idx[i]], _world[idx[i + 1]], _world[idx[i + 2]], out var ti, out var ni) && ti < t)
            {
                t = ti;
                normal = ni;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// A mesh counts as a surface without an inside, so a point enclosed by it still gets a point
    /// on a triangle, unlike the solid shapes.
    /// </summary>
    internal override Vector3 ClosestPoint(Vector3 p)
    {
        if (!Refresh()) return new Vector3(float.PositiveInfinity);
        var idx = _mesh!.Indices;
        var best = new Vector3(float.PositiveInfinity);
        var bestD = float.PositiveInfinity;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            if ((uint)idx[i] >= (uint)_world.Length || (uint)idx[i + 1] >= (uint)_world.Length || (uint)idx[i + 2] >= (uint)_world.Length) continue;
            var q = Geometry.ClosestOnTriangle(p, _world[idx[i]], _world[idx[i + 1]], _world[idx[i + 2]]);
            var dq = Vector3.DistanceSquared(p, q);
            // The strict comparison keeps the earlier triangle on a tie, such as a shared edge.
            if (dq < bestD) { bestD = dq; best = q; }
        }
        return best;
    }
}
