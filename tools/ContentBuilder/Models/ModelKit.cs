/*
 * Builds low-polygon meshes as a plain list of coloured triangles. The shape methods compute
 * corner points, usually in local space and then through a placement matrix, and hand them to Face
 * directly or by way of Quad or FaceTowards. Face is the one place that adds to Tris, and it
 * settles the winding there. Callers can therefore list corners in either direction, but must
 * supply a point that really lies behind the face.
 */
using System.Numerics;
using Engine;

namespace ContentBuilder.Models;

/// <summary>
/// Collects flat-coloured triangles from simple convex solids. Every solid winds its faces
/// away from its own inside point, so face normals point outwards whatever the placement.
/// Trigonometry runs in double precision so the output does not depend on float rounding.
/// </summary>
internal sealed class ModelKit
{
    /// <summary>
    /// Corners are stored per triangle, with no shared vertices, and the colour covers the whole
    /// face.
    /// </summary>
    public readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Color Color);

    /// <summary>
    /// Grows with each shape call, in call order, so one kit gathers a whole model.
    /// </summary>
    public List<Tri> Tris { get; } = new();

    /// <summary>
    /// Takes 0xRRGGBB, and the byte casts drop the higher bits: 0xFF8000 gives 255, 128, 0.
    /// </summary>
    public static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>Scale, then rotation (Euler degrees), then translation.</summary>
    public static Matrix4x4 At(Vector3 position, Vector3? euler = null, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One)
        * Matrix4x4.CreateFromQuaternion(euler is { } e ? MathX.Euler(e) : Quaternion.Identity)
        * Matrix4x4.CreateTranslation(position);

    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static float Sin(double a) => (float)Math.Sin(a);
    private static float Cos(double a) => (float)Math.Cos(a);

    /// <summary>One triangle wound so its normal points away from <paramref name="inside"/>.</summary>
    public void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color color)
    {
        // The cross product is twice the triangle's area long. Slivers and collapsed triangles are
        // dropped because their normal has no dependable direction, and other methods rely on this
        // for coinciding corners.
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        var centre = (a + b + c) / 3f;
        // A normal pointing towards the inside point is turned round by swapping two corners.
        if (Vector3.Dot(n, centre - inside) < 0f) (b, c) = (c, b);
        Tris.Add(new Tri(a, b, c, color));
    }

    /// <summary>One triangle wound so its normal points along <paramref name="outward"/>.</summary>
    public void FaceTowards(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        var centre = (a + b + c) / 3f;
        // Placing the inside point one step behind the centre makes the test in Face reduce to the
        // sign of the normal along outward.
        Face(a, b, c, centre - outward, color);
    }

    /// <summary>
    /// The corners must follow the outline, in either direction, because the split runs along the
    /// diagonal a-c. A crossed order would give overlapping triangles.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color color)
    {
        Face(a, b, c, inside, color);
        Face(a, c, d, inside, color);
    }

    /// <summary>
    /// Transforms a point, so the matrix's translation applies.
    /// </summary>
    private static Vector3 P(Matrix4x4 m, Vector3 p) => Vector3.Transform(p, m);

    public void Box(Vector3 centre, Vector3 size, Color color, Vector3? euler = null) =>
        Box(At(centre, euler), size, color);

    /// <summary>
    /// The box is centred on the matrix's origin, unlike Frustum, which stands on it.
    /// </summary>
    public void Box(Matrix4x4 m, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        // The bits of the index choose the side: bit 0 for x, bit 1 for y, bit 2 for z. Corner 5
        // (binary 101) is +x, -y, +z.
        var c = new Vector3[8];
        for (var i = 0; i < 8; i++)
            c[i] = P(m, new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
        var inside = P(m, Vector3.Zero);
        // Indices go 0, 1, 3, 2 rather than 0, 1, 2, 3, because counting order would cross the
        // face diagonally.
        Quad(c[0], c[1], c[3], c[2], inside, color); // -z
        Quad(c[4], c[5], c[7], c[6], inside, color); // +z
        Quad(c[0], c[1], c[5], c[4], inside, color); // -y
        Quad(c[2], c[3], c[7], c[6], inside, color); // +y
        Quad(c[0], c[2], c[6], c[4], inside, color); // -x
        Quad(c[1], c[3], c[7], c[5], inside, color); // +x
    }

    /// <summary>A solid from y = 0 (radius <paramref name="bottom"/>) to y = height (radius <paramref name="top"/>), placed by <paramref name="m"/>.</summary>
    public void Frustum(Matrix4x4 m, float bottom, float top, float height, int segments, Color color, bool capBottom = true, bool capTop = true, Color? topColor = null)
    {
        // Halfway up the axis lies behind the sides and both caps, so one point serves them all.
        var inside = P(m, new Vector3(0f, height * 0.5f, 0f));
        var b0 = P(m, Vector3.Zero);
        var t0 = P(m, new Vector3(0f, height, 0f));
        for (var s = 0; s < segments; s++)
        {
            // Multiplying before dividing, rather than adding up a step, keeps rounding errors
            // from accumulating round the circle.
            var a0 = 2.0 * Math.PI * s / segments;
            var a1 = 2.0 * Math.PI * (s + 1) / segments;
            var d0 = new Vector3(Cos(a0), 0f, Sin(a0));
            var d1 = new Vector3(Cos(a1), 0f, Sin(a1));
            var pb0 = P(m, d0 * bottom);
            var pb1 = P(m, d1 * bottom);
            var pt0 = P(m, d0 * top + new Vector3(0f, height, 0f));
            var pt1 = P(m, d1 * top + new Vector3(0f, height, 0f));
            // With a top radius of 0 the upper corners coincide, so one triangle to the apex
            // replaces the quad. A bottom radius of 0 needs no such case, as Face drops the
            // collapsed half.
            if (top > 0f) Quad(pb0, pb1, pt1, pt0, inside, color);
            else Face(pb0, pb1, t0, inside, color);
            // Caps are fans round the axis point. With both radii positive and both caps on, a
            // segment adds 4 triangles, so 8 segments give 32.
            if (capBottom && bottom > 0f) Face(b0, pb0, pb1, inside, color);
            if (capTop && top > 0f) Face(t0, pt0, pt1, inside, topColor ?? color);
        }
    }

    /// <summary>A cylinder standing on <paramref name="basePoint"/>.</summary>
    public void Cylinder(Vector3 basePoint, float radius, float height, int segments, Color color, Vector3? euler = null, Color? topColor = null) =>
        Frustum(At(basePoint, euler), radius, radius, height, segments, color, topColor: topColor);

    /// <summary>
    /// A top radius of 0 selects the apex case of Frustum and leaves out the top cap.
    /// </summary>
    public void Cone(Vector3 basePoint, float radius, float height, int segments, Color color, Vector3? euler = null) =>
        Frustum(At(basePoint, euler), radius, 0f, height, segments, color);

    /// <summary>A cylinder of <paramref name="radius"/> between two points.</summary>
    public void Rod(Vector3 from, Vector3 to, float radius, int segments, Color color)
    {
        var axis = to - from;
        var length = axis.Length();
        // Coinciding end points add nothing and would otherwise divide by zero below.
        if (length <= 0f) return;
        var dir = axis / length;
        var rot = Rotation(Vector3.UnitY, dir);
        // Frustum grows from y = 0 along +Y, so turning +Y onto the axis and moving to the start
        // point ends the rod at the other point.
        var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(from);
        Frustum(m, radius, radius, length, segments, color);
    }

    /// <summary>A box of the given cross-section between two points.</summary>
    public void Beam(Vector3 from, Vector3 to, float width, float thickness, Color color)
    {
        var axis = to - from;
        var length = axis.Length();
        if (length <= 0f) return;
        var rot = Rotation(Vector3.UnitY, axis / length);
        // Box is centred, so the beam is placed at the midpoint, not at the start as in Rod. Its
        // length runs along local Y, width along local X and thickness along local Z.
        var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((from + to) * 0.5f);
        Box(m, new Vector3(width, length, thickness), color);
    }

    /// <summary>
    /// Shortest rotation from one unit vector to another. Both arguments must be normalised, since
    /// the dot product is read as a cosine.
    /// </summary>
    private static Quaternion Rotation(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        // For opposite vectors the cross product vanishes and gives no axis. A half turn about X
        // works because the callers pass UnitY as the start, which is perpendicular to X.
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, (float)Math.Acos(Math.Clamp(d, -1f, 1f)));
    }

    /// <summary>An ellipsoid; <paramref name="radius"/> optionally varies per vertex (a lumpy rock).</summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, int segments, int rings, Color color, Vector3? euler = null, Func<int, int, float>? radius = null)
    {
        // The points form a grid of rings from the +Y pole (r = 0) to the -Y pole (r = rings). A
        // closed solid needs at least 2 rings and 3 segments.
        var m = At(centre, euler);
        var pts = new Vector3[rings + 1, segments];
        for (var r = 0; r <= rings; r++)
            for (var s = 0; s < segments; s++)
            {
                var phi = Math.PI * r / rings;
                var theta = 2.0 * Math.PI * s / segments;
                // The factor scales the point's distance from the centre. It should stay positive,
                // so that the centre remains a valid inside point.
                var k = radius?.Invoke(r, s) ?? 1f;
                var p = new Vector3(Sin(phi) * Cos(theta), Cos(phi), Sin(phi) * Sin(theta)) * radii * k;
                pts[r, s] = P(m, p);
            }
        var inside = P(m, Vector3.Zero);
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                // Wraps the last segment round to the first, closing the seam.
                var s1 = (s + 1) % segments;
                // All points of a pole ring coincide in direction, so only the one at segment 0 is
                // used, along with its radius factor. Single triangles meet there and quads fill
                // the rest: 8 segments with 4 rings give 8 + 32 + 8 = 48.
                if (r == 0) Face(pts[0, 0], pts[1, s], pts[1, s1], inside, color);
                else if (r == rings - 1) Face(pts[r, s], pts[r, s1], pts[rings, 0], inside, color);
                else Quad(pts[r, s], pts[r, s1], pts[r + 1, s1], pts[r + 1, s], inside, color);
            }
    }

    public void Sphere(Vector3 centre, float radius, int segments, int rings, Color color) =>
        Ellipsoid(centre, new Vector3(radius), segments, rings, color);

    /// <summary>A convex polygon in the local XY plane pushed out along local Z from -depth/2 to +depth/2.</summary>
    public void Prism(Matrix4x4 m, IReadOnlyList<Vector2> outline, float depth, Color color, Color? capColor = null)
    {
        var n = outline.Count;
        // The average of the corners lies inside a convex outline, which is why the outline must
        // be convex but may run either way round.
        var centre2 = Vector2.Zero;
        foreach (var p in outline) centre2 += p;
        centre2 /= n;
        var inside = P(m, new Vector3(centre2, 0f));
        var h = depth * 0.5f;
        for (var i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            Quad(P(m, new Vector3(a, -h)), P(m, new Vector3(b, -h)), P(m, new Vector3(b, h)), P(m, new Vector3(a, h)), inside, color);
        }
        // Each cap is a fan from corner 0 with n - 2 triangles. A hexagon gets 4 per cap and 12 on
        // its sides, 20 in all.
        for (var i = 1; i + 1 < n; i++)
        {
            Face(P(m, new Vector3(outline[0], -h)), P(m, new Vector3(outline[i], -h)), P(m, new Vector3(outline[i + 1], -h)), inside, capColor ?? color);
            Face(P(m, new Vector3(outline[0], h)), P(m, new Vector3(outline[i], h)), P(m, new Vector3(outline[i + 1], h)), inside, capColor ?? color);
        }
    }

    /// <summary>A flat star-shaped polygon on y = <paramref name="y"/> facing up; radius per corner.</summary>
    public void Disc(Vector3 centre, Func<int, float> radiusX, float scaleZ, int segments, Color color)
    {
        for (var s = 0; s < segments; s++)
        {
            var a0 = 2.0 * Math.PI * s / segments;
            var a1 = 2.0 * Math.PI * (s + 1) / segments;
            var r0 = radiusX(s);
            // The modulo gives the last wedge the first corner's radius, so an uneven outline
            // still closes. The callback must return the same value for the same index, as each
            // corner is asked for twice.
            var r1 = radiusX((s + 1) % segments);
            var p0 = centre + new Vector3(Cos(a0) * r0, 0f, Sin(a0) * r0 * scaleZ);
            var p1 = centre + new Vector3(Cos(a1) * r1, 0f, Sin(a1) * r1 * scaleZ);
            FaceTowards(centre, p0, p1, Vector3.UnitY, color);
        }
    }

    /// <summary>
    /// A flat ring between two outlines (inner at <paramref name="innerY"/>, outer at
    /// <paramref name="outerY"/>), facing up: a bank or a rim.
    /// </summary>
    public void Ring(Vector3 centre, Func<int, float> inner, Func<int, float> outer, float innerY, float outerY, float scaleZ, int segments, Color color)
    {
        for (var s = 0; s < segments; s++)
        {
            var a0 = 2.0 * Math.PI * s / segments;
            var a1 = 2.0 * Math.PI * (s + 1) / segments;
            // This local function hides the class's matrix method At within the loop. The height
            // is added to centre, so innerY and outerY are relative to it.
            Vector3 At(double a, float r, float y) => centre + new Vector3(Cos(a) * r, y, Sin(a) * r * scaleZ);
            var i0 = At(a0, inner(s), innerY);
            var i1 = At(a1, inner((s + 1) % segments), innerY);
            var o0 = At(a0, outer(s), outerY);
            var o1 = At(a1, outer((s + 1) % segments), outerY);
            // Two triangles split the strip along i0-o1. Facing is set by UnitY instead of an
            // inside point, because an open surface has none.
            FaceTowards(i0, o0, o1, Vector3.UnitY, color);
            FaceTowards(i0, o1, i1, Vector3.UnitY, color);
        }
    }

    /// <summary>A ring of rods along a circle arc in the local XY plane (handles, tails).</summary>
    public void Arc(Matrix4x4 m, float radius, float startDeg, float endDeg, int pieces, float thickness, Color color)
    {
        // Spreads pieces + 1 points evenly, both ends included: 0 to 90 degrees in 3 pieces gives
        // 0, 30, 60 and 90.
        Vector3 Point(int i)
        {
            var a = (startDeg + (endDeg - startDeg) * i / pieces) * Math.PI / 180.0;
            return P(m, new Vector3(Cos(a) * radius, Sin(a) * radius, 0f));
        }
        // The thickness is passed as the rod's radius, so the arc is twice that wide. Each piece
        // is a closed five-sided rod that meets the next at a shared point.
        for (var i = 0; i < pieces; i++) Rod(Point(i), Point(i + 1), thickness, 5, color);
    }
}
