using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

public struct RaycastHit
{
    /// <summary>Where the ray, or the swept sphere, touches the collider.</summary>
    public Vector3 Point;
    /// <summary>The collider's outward surface normal at the point.</summary>
    public Vector3 Normal;
    /// <summary>How far the ray origin, or the sphere's centre, travelled to the hit.</summary>
    public float Distance;
    public Collider Collider;

    public readonly Transform Transform => Collider.Transform;
    public readonly GameObject GameObject => Collider.GameObject;
}

/// <summary>
/// Queries over every collider. Rules shared by all of them:
/// <list type="bullet">
/// <item>Disabled colliders and colliders on hidden objects are never hit; the mask filters by
/// the object's layer (default: every layer but "IgnoreRaycast").</item>
/// <item>Each collider is reported at most once, at its nearest hit.</item>
/// <item>The buffer queries list hits in collider order: the order in which colliders first
/// became active. They fill at most the buffer's length and never allocate.</item>
/// <item>The single-hit queries return the nearest hit; on equal distances the earlier collider.</item>
/// <item>A ray that starts inside a collider does not hit that collider. A sphere cast whose
/// sphere already overlaps a collider at the origin reports it at distance 0, with the point at
/// the ray's origin and the normal facing back along the ray.</item>
/// </list>
/// </summary>
public static class PhysicsQuery
{
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Nearest(ray, 0f, out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Nearest(ray, 0f, out _, maxDistance, layerMask);

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Fill(ray, 0f, results, maxDistance, layerMask);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Nearest(ray, MathF.Max(0f, radius), out hit, maxDistance, layerMask);

    public static int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Fill(ray, MathF.Max(0f, radius), results, maxDistance, layerMask);

    /// <summary>Colliders touching or inside the sphere, in collider order, at most the buffer's length.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        var n = 0;
        var all = Collider.All;
        for (var i = 0; i < all.Count && n < results.Length; i++)
        {
            var c = all[i];
            if (!Eligible(c, layerMask)) continue;
            if (c.Overlaps(position, radius)) results[n++] = c;
        }
        return n;
    }

    private static bool Nearest(Ray ray, float radius, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        var found = false;
        var best = float.PositiveInfinity;
        var all = Collider.All;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!Eligible(c, layerMask)) continue;
            if (Test(c, ray, radius, maxDistance, out var h) && h.Distance < best)
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    private static int Fill(Ray ray, float radius, RaycastHit[] results, float maxDistance, int layerMask)
    {
        var n = 0;
        var all = Collider.All;
        for (var i = 0; i < all.Count && n < results.Length; i++)
        {
            var c = all[i];
            if (!Eligible(c, layerMask)) continue;
            if (Test(c, ray, radius, maxDistance, out var h)) results[n++] = h;
        }
        return n;
    }

    private static bool Eligible(Collider c, int layerMask) =>
        !c.IsDestroyed && c.Enabled && LayerMask.Contains(layerMask, c.GameObject.Layer) && c.GameObject.ActiveInHierarchy;

    private static bool Test(Collider c, Ray ray, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var d = ray.Direction;
        if (d == Vector3.Zero || !(maxDistance >= 0f)) return false;
        var o = ray.Origin;
        if (radius > 0f && c.Overlaps(o, radius))
        {
            hit = new RaycastHit { Point = o, Normal = -d, Distance = 0f, Collider = c };
            return true;
        }
        if (!c.Cast(o, d, radius, maxDistance, out var t, out var normal) || t > maxDistance) return false;
        var centre = o + d * t;
        hit = new RaycastHit { Point = radius > 0f ? centre - normal * radius : centre, Normal = normal, Distance = t, Collider = c };
        return true;
    }
}
