/*
 * Computes vertex, normal, uv and index arrays for simple solids and turns them into meshes. Boxes
 * are delegated to MeshBuilder; the other shapes lay out rows of vertices themselves, index them,
 * and end in Finish, which corrects the winding, paints the vertices white and validates the mesh.
 * Cylinder and Cone are one Frustum with different top radii, and Sphere, Capsule and the frustum
 * side share Grid for their indices. The class holds no state, so calls do not depend on each
 * other.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Generated shapes, each centred on the origin with Y as its axis, white, with uvs and
/// outward normals. Combine and colour them with <see cref="MeshBuilder"/>.
/// </summary>
public static class MeshPrimitives
{
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size, Color.White);
        return b.Build("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat rectangle on y = 0 facing +Y, split into <paramref name="subdivisions"/>² quads.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        // Zero or negative input becomes one quad, which also keeps the uv divisions below from
        // dividing by zero.
        subdivisions = Math.Max(1, subdivisions);
        // Quads share corners, so a side has one more vertex than quads: 2 subdivisions give 3 × 3
        // = 9 vertices, 4 quads and 24 indices.
        var n = subdivisions + 1;
        var verts = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                var u = (float)x / subdivisions;
                var v = (float)z / subdivisions;
                verts[z * n + x] = new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth);
                uv[z * n + x] = new Vector2(u, v);
            }
        var idx = new List<int>(subdivisions * subdivisions * 6);
        for (var z = 0; z < subdivisions; z++)
            for (var x = 0; x < subdivisions; x++)
            {
                int a = z * n + x, b = (z + 1) * n + x, c = (z + 1) * n + x + 1, d = z * n + x + 1;
                idx.AddRange(new[] { a, b, c, a, c, d });
            }
        return Finish("Plane", verts, Fill(verts.Length, Vector3.UnitY), uv, idx.ToArray());
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 10)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // The last column repeats the positions of the first but with u = 1 instead of 0;
            // without it the final strip would run the texture backwards to u = 0.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                // phi runs from 0 at the top pole to π at the bottom, so sin(phi) is the ring's
                // radius and cos(phi) its height. The unit vector serves as both normal and,
                // scaled, position.
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius);
                normals.Add(n);
                uv.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        var idx = Grid(rings, segments);
        return Finish("Sphere", verts.ToArray(), normals.ToArray(), uv.ToArray(), idx);
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 16) =>
        Frustum("Cylinder", radius, radius, height, segments);

    /// <summary>Base of <paramref name="radius"/> at -height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 16) =>
        Frustum("Cone", radius, 0f, height, segments);

    /// <summary>A cylinder with hemispherical ends; <paramref name="height"/> is the full length, at least 2 × radius.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int capRings = 4)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        // Half the length of the straight part: height 2 and radius 0.5 give 0.5. A height below 2
        // × radius gives 0, so the result is a sphere of the full radius, longer than asked.
        var half = MathF.Max(0f, height * 0.5f - radius);
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var rows = capRings * 2 + 1; // top cap rings, then bottom cap rings, sharing the seam rows
        for (var r = 0; r <= rows; r++)
        {
            float phi;
            float offset;
            // The equator is emitted twice, once per cap. With capRings = 4, rows 4 and 5 both
            // have phi = π/2 but sit at +half and -half, and the grid cells between them form the
            // straight side.
            if (r <= capRings) { phi = MathF.PI * 0.5f * r / capRings; offset = half; }
            else { phi = MathF.PI * 0.5f + MathF.PI * 0.5f * (r - capRings - 1) / capRings; offset = -half; }
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius + new Vector3(0f, offset, 0f));
                normals.Add(n);
                uv.Add(new Vector2((float)s / segments, 1f - (float)r / rows));
            }
        }
        return Finish("Capsule", verts.ToArray(), normals.ToArray(), uv.ToArray(), Grid(rows, segments));
    }

    private static Mesh Frustum(string name, float bottomRadius, float topRadius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var h = height * 0.5f;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Side: two rows, normals tilted by the slope.
        var slope = height > 0f ? (bottomRadius - topRadius) / height : 0f;
        for (var row = 0; row < 2; row++)
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
                var radius = row == 0 ? topRadius : bottomRadius;
                verts.Add(dir * radius + new Vector3(0f, row == 0 ? h : -h, 0f));
                normals.Add(Vector3.Normalize(dir + new Vector3(0f, slope, 0f)));
                uv.Add(new Vector2((float)s / segments, row == 0 ? 1f : 0f));
            }
        // Grid numbers vertices from 0, so the side must be in the lists before any cap is added.
        idx.AddRange(Grid(1, segments));
        Cap(verts, normals, uv, idx, -h, bottomRadius, -Vector3.UnitY, segments);
        // A cone's top has no area, so it gets no cap.
        if (topRadius > 0f) Cap(verts, normals, uv, idx, h, topRadius, Vector3.UnitY, segments);
        return Finish(name, verts.ToArray(), normals.ToArray(), uv.ToArray(), idx.ToArray());
    }

    /// <summary>
    /// Appends a disc as a triangle fan. It has its own rim vertices because the side's carry
    /// outward normals; sharing them would smooth the hard edge.
    /// </summary>
    private static void Cap(List<Vector3> verts, List<Vector3> normals, List<Vector2> uv, List<int> idx, float y, float radius, Vector3 normal, int segments)
    {
        // Must be read before adding, as the fan's indices are relative to it. With 16 segments
        // the last triangle is centre, centre + 16, centre + 17, the repeated closing rim vertex.
        var centre = verts.Count;
        verts.Add(new Vector3(0f, y, 0f));
        normals.Add(normal);
        uv.Add(new Vector2(0.5f, 0.5f));
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2f * MathF.PI * s / segments;
            verts.Add(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius));
            normals.Add(normal);
            uv.Add(new Vector2(0.5f + 0.5f * MathF.Cos(theta), 0.5f + 0.5f * MathF.Sin(theta)));
        }
        for (var s = 0; s < segments; s++) idx.AddRange(new[] { centre, centre + 1 + s, centre + 2 + s });
    }

    /// <summary>Two triangles per cell of a (rows × segments) grid of (segments + 1)-wide rows.</summary>
    private static int[] Grid(int rows, int segments)
    {
        var idx = new List<int>(rows * segments * 6);
        var w = segments + 1;
        for (var r = 0; r < rows; r++)
            for (var s = 0; s < segments; s++)
            {
                // Cell corners, with row r first. For 3 segments, w is 4 and the last cell of row
                // 0 is 2, 3, 7, 6.
                int a = r * w + s, b = r * w + s + 1, c = (r + 1) * w + s + 1, d = (r + 1) * w + s;
                idx.AddRange(new[] { a, b, c, a, c, d });
            }
        return idx.ToArray();
    }

    private static Vector3[] Fill(int count, Vector3 value)
    {
        var a = new Vector3[count];
        Array.Fill(a, value);
        return a;
    }

    private static Mesh Finish(string name, Vector3[] verts, Vector3[] normals, Vector2[] uv, int[] idx)
    {
        // Lets the shapes list triangles in either order: both caps use the same fan order, and
        // the top one is turned here.
        OrientToNormals(verts, normals, idx);
        var colors = new Color[verts.Length];
        Array.Fill(colors, Color.White);
        var m = new Mesh { Name = name, Vertices = verts, Normals = normals, Uv = uv, Colors = colors, Indices = idx };
        m.Validate();
        return m;
    }

    /// <summary>Winds every triangle so its face normal agrees with its vertices' normals.</summary>
    internal static void OrientToNormals(Vector3[] verts, Vector3[] normals, int[] idx)
    {
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            var face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            var wanted = normals[a] + normals[b] + normals[c];
            // Only the sign matters, so neither vector is normalised. Zero-area triangles, as at a
            // sphere's top pole, give 0 and stay as they are.
            if (Vector3.Dot(face, wanted) < 0f)
            {
                idx[i + 1] = c;
                idx[i + 2] = b;
            }
        }
    }
}
