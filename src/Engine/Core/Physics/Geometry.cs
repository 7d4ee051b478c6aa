/*
 * Intersects rays with spheres, capsules, boxes and triangles, and moves a sphere along a ray by
 * testing the ray against the same shape enlarged by the radius. The sweeps are built from the ray
 * tests: SweepTriangle and SweepBox keep the nearest of several RayTriangle, RayBox and RayCapsule
 * results, and RayCapsule in turn uses RaySphere for its ends. The methods keep no state between
 * calls. Distances come out right only for a unit direction, and t and normal mean something only
 * when the result is true. The closest-point methods clamp or project a point onto a shape, and
 * RayHitsAabb gives just a yes or no.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Ray tests against simple shapes in world space. Each returns the entering distance t ≥ 0
/// along a unit direction and the outward normal there; a ray that starts inside a shape does
/// not hit it (callers test overlap at the start separately).
/// </summary>
internal static class Geometry
{
    /// <summary>
    /// Compared both with direction components and with squared lengths; as a squared length it
    /// corresponds to about 0.0003 units.
    /// </summary>
    private const float Eps = 1e-7f;

    /// <summary>
    /// Solves |m + t d|² = radius² for the smaller root, with the leading coefficient dropped
    /// because d is unit. From (-5,0,0) along +X at a unit sphere on the origin: b = -5, cc = 24,
    /// disc = 1, so t = 5 - 1 = 4 and the normal is (-1,0,0).
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float radius, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = Vector3.Dot(m, m) - radius * radius;
        // Zero counts as inside, so a ray starting exactly on the surface reports no hit.
        if (cc <= 0f) return false; // inside
        if (b > 0f) return false;   // pointing away
        var disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) return false;
        normal = SafeNormalize(o + d * t - c, -d);
        return true;
    }

    /// <summary>Capsule of radius around the segment a-b: the body and the two end spheres.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float radius, out float t, out Vector3 normal)
    {
        var found = false;
        t = float.PositiveInfinity;
        normal = default;
        var ba = b - a;
        var baba = Vector3.Dot(ba, ba);
        // A segment of almost no length has no usable axis; the end spheres below then do all the
        // work.
        if (baba > Eps)
        {
            var oa = o - a;
            var bard = Vector3.Dot(ba, d);
            var baoa = Vector3.Dot(ba, oa);
            var rdoa = Vector3.Dot(d, oa);
            var oaoa = Vector3.Dot(oa, oa);
            // Shrinks to zero as the ray becomes parallel to the axis. The side cannot be entered
            // then, only an end, and the division by qa is avoided.
            var qa = baba - bard * bard;
            if (qa > Eps)
            {
                var qb = baba * rdoa - baoa * bard;
                var qc = baba * oaoa - baoa * baoa - radius * radius * baba;
                var h = qb * qb - qa * qc;
                // A positive qc means the origin is outside the infinite cylinder. From within it,
                // the capsule can only be entered through an end sphere.
                if (h >= 0f && qc > 0f)
                {
                    var tb = (-qb - MathF.Sqrt(h)) / qa;
                    // Position along the axis scaled by baba, so 0..baba spans a to b. With a =
                    // (0,0,0), b = (0,2,0), radius 1 and a ray from (-5,1,0) along +X, tb = (20 -
                    // 4) / 4 = 4 and y = 2 of 4, halfway up the body.
                    var y = baoa + tb * bard;
                    if (tb >= 0f && y > 0f && y < baba)
                    {
                        t = tb;
                        var p = o + d * tb;
                        var axisPoint = a + ba * (y / baba);
                        normal = SafeNormalize(p - axisPoint, -d);
                        found = true;
                    }
                }
            }
        }
        if (RaySphere(o, d, a, radius, out var ts, out var ns) && ts < t) { t = ts; normal = ns; found = true; }
        if (RaySphere(o, d, b, radius, out ts, out ns) && ts < t) { t = ts; normal = ns; found = true; }
        // An origin in the body but outside both end spheres would otherwise hit an end sphere
        // from within. t and normal stay filled in on this path.
        if (found && DistanceToSegment(o, a, b) <= radius) return false; // started inside
        return found;
    }

    /// <summary>Box given by centre, rotation and half extents; slab test in its frame.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 c, Quaternion rot, Vector3 half, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        // The conjugate undoes the rotation only if rot is a unit quaternion.
        var inv = Quaternion.Conjugate(rot);
        var lo = Vector3.Transform(o - c, inv);
        var ld = Vector3.Transform(d, inv);
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = Get(lo, i);
            var di = Get(ld, i);
            var hi = Get(half, i);
            // Parallel to this pair of faces: the division would blow up, and the ray is either
            // between them for its whole length or never.
            if (MathF.Abs(di) < Eps)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            // Moving towards + enters through the negative face, hence -1; a swap means the ray
            // moves towards - and enters through the positive one.
            var s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tNear) { tNear = t1; axis = i; sign = s; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        if (axis < 0 || tNear < 0f) return false; // inside, or parallel and inside every slab
        t = tNear;
        var ln = Vector3.Zero;
        Set(ref ln, axis, sign);
        normal = Vector3.Transform(ln, rot);
        return true;
    }

    /// <summary>Two-sided triangle; the normal faces the ray.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // det scales with the triangle's area as well as the angle, so this rejects parallel rays
        // and degenerate triangles alike.
        if (MathF.Abs(det) < 1e-10f) return false;
        var inv = 1f / det;
        var s = o - a;
        // u is the weight of b and v below that of c; a has the remaining 1 - u - v. Points on an
        // edge count as hits.
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        var n = Vector3.Cross(e1, e2);
        normal = SafeNormalize(Vector3.Dot(n, d) > 0f ? -n : n, -d);
        return true;
    }

    /// <summary>A sphere of <paramref name="r"/> swept along the ray against a triangle: two offset faces and three edge capsules.</summary>
    public static bool SweepTriangle(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        if (r <= 0f) return RayTriangle(o, d, a, b, c, out t, out normal);
        var found = false;
        t = float.PositiveInfinity;
        normal = default;
        var n = Vector3.Cross(b - a, c - a);
        // A triangle collapsed to a line or point has no face direction; its edge capsules are
        // still tested.
        if (n.LengthSquared() > 1e-20f)
        {
            n = Vector3.Normalize(n);
            var off = n * r;
            // The offset faces are two-sided, so a sphere already touching the triangle could hit
            // one from within; that start must be ruled out beforehand.
            if (RayTriangle(o, d, a + off, b + off, c + off, out var t1, out var n1) && t1 < t) { t = t1; normal = n1; found = true; }
            if (RayTriangle(o, d, a - off, b - off, c - off, out t1, out n1) && t1 < t) { t = t1; normal = n1; found = true; }
        }
        // The capsules' end spheres also round off the three corners.
        if (RayCapsule(o, d, a, b, r, out var tc, out var nc) && tc < t) { t = tc; normal = nc; found = true; }
        if (RayCapsule(o, d, b, c, r, out tc, out nc) && tc < t) { t = tc; normal = nc; found = true; }
        if (RayCapsule(o, d, c, a, r, out tc, out nc) && tc < t) { t = tc; normal = nc; found = true; }
        return found;
    }

    /// <summary>A sphere swept against a box: the box grown along each axis, and its twelve edges as capsules.</summary>
    public static bool SweepBox(Vector3 o, Vector3 d, float r, Vector3 c, Quaternion rot, Vector3 half, out float t, out Vector3 normal)
    {
        if (r <= 0f) return RayBox(o, d, c, rot, half, out t, out normal);
        var found = false;
        t = float.PositiveInfinity;
        normal = default;
        // Growing all axes at once would leave square corners reaching farther than r. Half
        // extents (1,2,3) with r = 0.5 give (1.5,2,3), (1,2.5,3) and (1,2,3.5), and the capsules
        // fill the rounded gaps.
        for (var i = 0; i < 3; i++)
        {
            var grown = half;
            Set(ref grown, i, Get(half, i) + r);
            if (RayBox(o, d, c, rot, grown, out var tb, out var nb) && tb < t) { t = tb; normal = nb; found = true; }
        }
        // Edges: for each axis, the four edges parallel to it.
        for (var axis = 0; axis < 3; axis++)
        {
            var u = (axis + 1) % 3;
            var v = (axis + 2) % 3;
            for (var k = 0; k < 4; k++)
            {
                // The low bit of k picks the side on u, the next bit the side on v. For axis 1, u
                // is Z and v is X, so k = 2 is the edge at -Z, +X.
                var p = Vector3.Zero;
                Set(ref p, u, (k & 1) == 0 ? -Get(half, u) : Get(half, u));
                Set(ref p, v, (k & 2) == 0 ? -Get(half, v) : Get(half, v));
                var p0 = p;
                var p1 = p;
                Set(ref p0, axis, -Get(half, axis));
                Set(ref p1, axis, Get(half, axis));
                var w0 = c + Vector3.Transform(p0, rot);
                var w1 = c + Vector3.Transform(p1, rot);
                if (RayCapsule(o, d, w0, w1, r, out var tc, out var nc) && tc < t) { t = tc; normal = nc; found = true; }
            }
        }
        return found;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = Vector3.Dot(ab, ab);
        // Avoids dividing by almost zero when both ends coincide.
        if (len2 < Eps) return a;
        var s = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.Distance(p, ClosestOnSegment(p, a, b));

    public static Vector3 ClosestOnBox(Vector3 p, Vector3 c, Quaternion rot, Vector3 half)
    {
        var l = Vector3.Transform(p - c, Quaternion.Conjugate(rot));
        // A point inside the box is unchanged by the clamp, so it comes back as its own closest
        // point.
        l = Vector3.Clamp(l, -half, half);
        return c + Vector3.Transform(l, rot);
    }

    /// <summary>Closest point of triangle abc to p (by regions of the triangle).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        // Corners are tried before the edges next to them, and the interior is what remains, so
        // the order of these tests matters.
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        // A vc of zero or less puts p on or beyond edge ab, and d1 - d3 equals |ab|². For a =
        // (0,0,0), b = (4,0,0), c = (0,4,0), p = (1,-2,0): vc = -128 and the fraction is 4 / 16,
        // giving (1,0,0).
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Whether the ray (grown by r) can reach the box min..max within maxDistance.</summary>
    public static bool RayHitsAabb(Vector3 o, Vector3 d, float r, float maxDistance, Vector3 min, Vector3 max)
    {
        // The grown box keeps square corners, so near them it may accept a ray that passes farther
        // than r from the box.
        min -= new Vector3(r);
        max += new Vector3(r);
        // Starting from 0 and maxDistance instead of infinities accepts an origin inside the box
        // and rejects boxes behind the ray or out of reach.
        var tNear = 0f;
        var tFar = maxDistance;
        for (var i = 0; i < 3; i++)
        {
            var oi = Get(o, i);
            var di = Get(d, i);
            if (MathF.Abs(di) < Eps)
            {
                if (oi < Get(min, i) || oi > Get(max, i)) return false;
                continue;
            }
            var t1 = (Get(min, i) - oi) / di;
            var t2 = (Get(max, i) - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear) tNear = t1;
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        return true;
    }

    /// <summary>
    /// Vectors shorter than about 1e-10 have no dependable direction and yield the fallback, which
    /// is returned as given.
    /// </summary>
    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : fallback;

    /// <summary>
    /// Any index other than 0 or 1 means Z, here and in Set.
    /// </summary>
    public static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    public static void Set(ref Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value;
        else if (i == 1) v.Y = value;
        else v.Z = value;
    }
}
