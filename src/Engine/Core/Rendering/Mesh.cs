using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangles in the object's local space. Front faces wind clockwise seen from outside
/// (left-handed world), so a face normal is cross(b - a, c - a). Arrays are replaced, not
/// edited in place; call <see cref="MarkChanged"/> after editing them.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = Array.Empty<Vector3>();

    public string Name { get; set; } = "Mesh";
    public Vector3[] Vertices { get => _vertices; set { _vertices = value; RecalculateBounds(); MarkChanged(); } }
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();
    /// <summary>Three indices per triangle.</summary>
    public int[] Indices { get; set; } = Array.Empty<int>();
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped by every change, so the GPU copy knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>GPU-side data owned by the window's renderer; null headless.</summary>
    internal object? GpuData;

    public int VertexCount => _vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < Indices.Length; i += 3)
        {
            var a = Indices[i]; var b = Indices[i + 1]; var c = Indices[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }

    /// <summary>Checks that the arrays agree; throws naming the first fault.</summary>
    public void Validate()
    {
        var count = _vertices.Length;
        if (count > MaxVertices) throw new InvalidOperationException($"Mesh '{Name}' has {count} vertices; the limit is {MaxVertices}.");
        if (Normals.Length != 0 && Normals.Length != count) throw new InvalidOperationException($"Mesh '{Name}': {Normals.Length} normals for {count} vertices.");
        if (Colors.Length != 0 && Colors.Length != count) throw new InvalidOperationException($"Mesh '{Name}': {Colors.Length} colours for {count} vertices.");
        if (Uv.Length != 0 && Uv.Length != count) throw new InvalidOperationException($"Mesh '{Name}': {Uv.Length} uvs for {count} vertices.");
        if (Indices.Length % 3 != 0) throw new InvalidOperationException($"Mesh '{Name}': {Indices.Length} indices is not whole triangles.");
        foreach (var i in Indices)
            if ((uint)i >= (uint)count) throw new InvalidOperationException($"Mesh '{Name}': index {i} is out of range.");
    }
}
