using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// A mesh as content stores it, in flat JSON arrays:
/// <code>
/// "positions": [x, y, z, ...]          three numbers per vertex (required)
/// "normals":   [x, y, z, ...]          optional; without them each vertex gets the mean of its
///                                      triangles' normals (unshared vertices give flat shading)
/// "palette":   ["#rrggbb", ...]        optional colours the vertices pick from
/// "colors":    [i, ...]                optional palette index per vertex (white without)
/// "indices":   [a, b, c, ...]          optional triangles, clockwise seen from the front;
///                                      without them every three vertices make one triangle
/// </code>
/// The mesh is built once, when the asset loads, and shared by every renderer that uses it.
/// </summary>
public sealed class MeshAsset : DataAsset, IAfterLoad
{
    [Authored("positions")] public float[] Positions = Array.Empty<float>();
    [Authored("normals")] public float[] Normals = Array.Empty<float>();
    [Authored("palette")] public Color[] Palette = Array.Empty<Color>();
    [Authored("colors")] public int[] Colors = Array.Empty<int>();
    [Authored("indices")] public int[] Indices = Array.Empty<int>();

    private Mesh? _mesh;

    /// <summary>The shared mesh; built on first use when the asset was made in code.</summary>
    public Mesh Mesh
    {
        get
        {
            if (_mesh != null) return _mesh;
            var built = Build();
            return Interlocked.CompareExchange(ref _mesh, built, null) ?? built;
        }
    }

    public void OnAfterLoad() => _mesh = Build();

    /// <summary>Checks the arrays and makes the mesh; throws naming the first fault.</summary>
    // Runs once per mesh over every vertex, mostly while the code is still cold: compiled
    // optimised at once rather than first in the slow unoptimised tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Mesh Build()
    {
        if (Positions.Length % 3 != 0) throw new FormatException($"positions: {Positions.Length} numbers is not whole vertices (three each)");
        var count = Positions.Length / 3;
        if (count > Mesh.MaxVertices) throw new FormatException($"positions: {count} vertices; the limit is {Mesh.MaxVertices}");
        if (Normals.Length != 0 && Normals.Length != Positions.Length)
            throw new FormatException($"normals: {Normals.Length / 3} normals for {count} vertices");
        if (Colors.Length != 0 && Colors.Length != count)
            throw new FormatException($"colors: {Colors.Length} colours for {count} vertices");
        for (var i = 0; i < Colors.Length; i++)
            if ((uint)Colors[i] >= (uint)Palette.Length)
                throw new FormatException($"colors[{i}]: palette index {Colors[i]} is out of range (the palette has {Palette.Length})");
        var indices = Indices;
        if (indices.Length == 0)
        {
            if (count % 3 != 0) throw new FormatException($"{count} vertices without indices is not whole triangles");
            indices = new int[count];
            for (var i = 0; i < count; i++) indices[i] = i;
        }
        else
        {
            if (indices.Length % 3 != 0) throw new FormatException($"indices: {indices.Length} is not whole triangles");
            for (var i = 0; i < indices.Length; i++)
                if ((uint)indices[i] >= (uint)count) throw new FormatException($"indices[{i}]: vertex {indices[i]} is out of range ({count} vertices)");
            indices = (int[])indices.Clone();
        }

        var verts = new Vector3[count];
        for (var i = 0; i < count; i++) verts[i] = new Vector3(Positions[i * 3], Positions[i * 3 + 1], Positions[i * 3 + 2]);
        var colors = new Color[count];
        for (var i = 0; i < count; i++) colors[i] = Colors.Length == 0 ? Color.White : Palette[Colors[i]];
        var mesh = new Mesh { Name = Name.Length > 0 ? Name : "Mesh", Vertices = verts, Colors = colors, Indices = indices };
        if (Normals.Length == 0) mesh.RecalculateNormals();
        else
        {
            var normals = new Vector3[count];
            for (var i = 0; i < count; i++)
            {
                var n = new Vector3(Normals[i * 3], Normals[i * 3 + 1], Normals[i * 3 + 2]);
                normals[i] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
            mesh.Normals = normals;
        }
        mesh.Validate();
        return mesh;
    }
}
