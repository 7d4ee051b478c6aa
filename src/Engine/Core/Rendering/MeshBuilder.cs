using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Combines shapes into one mesh: primitives or other meshes placed by position, rotation and
/// scale and tinted, plus raw triangles and quads. <see cref="Build"/> with flat shading gives
/// every face its own normal, the usual look of low-poly models.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _verts = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _idx = new();

    public int VertexCount => _verts.Count;

    /// <summary>Adds <paramref name="mesh"/> transformed by scale, then rotation, then translation, its colours multiplied by <paramref name="tint"/>.</summary>
    public MeshBuilder Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color tint)
    {
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return Add(mesh, m, tint);
    }

    public MeshBuilder Add(Mesh mesh, Vector3 position, Color tint) => Add(mesh, position, Quaternion.Identity, Vector3.One, tint);

    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        var baseIndex = _verts.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var mirrored = transform.GetDeterminant() < 0f;
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            _verts.Add(Vector3.Transform(mesh.Vertices[i], transform));
            var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
            _normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
            _colors.Add((i < mesh.Colors.Length ? mesh.Colors[i] : Color.White) * tint);
            _uv.Add(i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero);
        }
        for (var i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            // A mirroring transform turns the winding over; turn it back.
            _idx.Add(baseIndex + mesh.Indices[i]);
            _idx.Add(baseIndex + mesh.Indices[mirrored ? i + 2 : i + 1]);
            _idx.Add(baseIndex + mesh.Indices[mirrored ? i + 1 : i + 2]);
        }
        return this;
    }

    /// <summary>One triangle, front face clockwise seen from the side it faces.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
        var i = _verts.Count;
        Vertex(a, n, color, new Vector2(0, 0));
        Vertex(b, n, color, new Vector2(0, 1));
        Vertex(c, n, color, new Vector2(1, 1));
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
        return this;
    }

    /// <summary>A quad a-b-c-d, clockwise seen from the side it faces.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
        var i = _verts.Count;
        Vertex(a, n, color, new Vector2(0, 0));
        Vertex(b, n, color, new Vector2(0, 1));
        Vertex(c, n, color, new Vector2(1, 1));
        Vertex(d, n, color, new Vector2(1, 0));
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
        _idx.Add(i); _idx.Add(i + 2); _idx.Add(i + 3);
        return this;
    }

    /// <summary>An axis-aligned box around <paramref name="center"/>.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Face(center, Vector3.UnitY, Vector3.UnitZ, h, color);
        Face(center, -Vector3.UnitY, Vector3.UnitZ, h, color);
        Face(center, Vector3.UnitX, Vector3.UnitY, h, color);
        Face(center, -Vector3.UnitX, Vector3.UnitY, h, color);
        Face(center, Vector3.UnitZ, Vector3.UnitY, h, color);
        Face(center, -Vector3.UnitZ, Vector3.UnitY, h, color);
        return this;
    }

    private void Face(Vector3 center, Vector3 n, Vector3 v, Vector3 half, Color color)
    {
        // cross(v, u) = n for u = cross(n, v), which makes a-b-c-d clockwise seen along -n.
        var u = Vector3.Cross(n, v);
        var c = center + n * MathF.Abs(Vector3.Dot(n, half));
        var du = u * MathF.Abs(Vector3.Dot(u, half));
        var dv = v * MathF.Abs(Vector3.Dot(v, half));
        AddQuad(c - du - dv, c - du + dv, c + du + dv, c + du - dv, color);
    }

    private void Vertex(Vector3 p, Vector3 n, Color c, Vector2 uv)
    {
        _verts.Add(p);
        _normals.Add(n);
        _colors.Add(c);
        _uv.Add(uv);
    }

    /// <summary>The combined mesh. With <paramref name="flatShaded"/>, every triangle gets its own three vertices and face normal.</summary>
    public Mesh Build(string name = "Mesh", bool flatShaded = false)
    {
        Mesh mesh;
        if (!flatShaded)
        {
            mesh = new Mesh
            {
                Name = name,
                Vertices = _verts.ToArray(),
                Normals = _normals.ToArray(),
                Colors = _colors.ToArray(),
                Uv = _uv.ToArray(),
                Indices = _idx.ToArray(),
            };
        }
        else
        {
            var count = _idx.Count;
            var v = new Vector3[count];
            var n = new Vector3[count];
            var c = new Color[count];
            var uv = new Vector2[count];
            var idx = new int[count];
            for (var i = 0; i + 2 < count; i += 3)
            {
                var a = _verts[_idx[i]]; var b = _verts[_idx[i + 1]]; var cc = _verts[_idx[i + 2]];
                var face = Vector3.Cross(b - a, cc - a);
                face = face.LengthSquared() > 0f ? Vector3.Normalize(face) : Vector3.UnitY;
                for (var k = 0; k < 3; k++)
                {
                    var src = _idx[i + k];
                    v[i + k] = _verts[src];
                    n[i + k] = face;
                    c[i + k] = _colors[src];
                    uv[i + k] = _uv[src];
                    idx[i + k] = i + k;
                }
            }
            mesh = new Mesh { Name = name, Vertices = v, Normals = n, Colors = c, Uv = uv, Indices = idx };
        }
        mesh.Validate();
        return mesh;
    }
}
