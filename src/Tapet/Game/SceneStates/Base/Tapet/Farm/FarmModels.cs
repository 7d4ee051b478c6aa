/*
 * Builds small vertex-coloured meshes by merging scaled unit primitives, and hands them out by
 * name. Get looks a name up in a shared cache and, on a miss, has Make pick the recipe that fills
 * a MeshBuilder, then stores the built mesh. Trailer keeps its result in the same cache but is
 * reached through its own method, while Terrain builds a new mesh on every call. Cached meshes are
 * shared between callers, so a change to one shows wherever it is used.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tapet.Game.SceneStates.Base.Tapet.Farm;

/// <summary>
/// The farm's low-poly models, generated from combined primitives with vertex colours and flat
/// shading. Every model stands on its pivot (y = 0 at the ground) unless it says otherwise.
/// Models are made once per name and shared.
/// </summary>
public static class FarmModels
{
    // Palette.
    public static readonly Color Grass = Color.FromBytes(110, 178, 74);
    public static readonly Color GrassDark = Color.FromBytes(88, 156, 60);
    public static readonly Color Path = Color.FromBytes(214, 186, 128);
    public static readonly Color Water = Color.FromBytes(70, 150, 222);
    public static readonly Color WaterDeep = Color.FromBytes(48, 118, 196);
    public static readonly Color Sand = Color.FromBytes(230, 210, 150);
    public static readonly Color Mud = Color.FromBytes(112, 78, 44);
    public static readonly Color Soil = Color.FromBytes(130, 88, 52);
    public static readonly Color SoilDark = Color.FromBytes(100, 66, 38);
    public static readonly Color Wheat = Color.FromBytes(236, 198, 78);
    public static readonly Color Wood = Color.FromBytes(134, 90, 52);
    public static readonly Color WoodLight = Color.FromBytes(176, 128, 80);
    public static readonly Color Leaf = Color.FromBytes(62, 150, 58);
    public static readonly Color LeafLight = Color.FromBytes(92, 176, 70);
    public static readonly Color BarnRed = Color.FromBytes(196, 52, 44);
    public static readonly Color Roof = Color.FromBytes(70, 62, 66);
    public static readonly Color White = Color.FromBytes(245, 245, 240);
    public static readonly Color Black = Color.FromBytes(30, 30, 34);
    public static readonly Color Pink = Color.FromBytes(244, 160, 176);
    public static readonly Color PinkDark = Color.FromBytes(222, 120, 142);
    public static readonly Color HorseBrown = Color.FromBytes(140, 86, 46);
    public static readonly Color Mane = Color.FromBytes(60, 40, 28);
    public static readonly Color TractorRed = Color.FromBytes(214, 40, 36);
    public static readonly Color Metal = Color.FromBytes(160, 166, 172);
    public static readonly Color Glass = Color.FromBytes(170, 214, 236);
    public static readonly Color Yellow = Color.FromBytes(250, 214, 60);

    /// <summary>
    /// Guarded by locking the dictionary itself. Keys compare by ordinal, so "fish" does not find
    /// "Fish".
    /// </summary>
    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The primitives measure one unit across, so the scale given to Add reads as the finished
    /// size. A ball 0.36 high centred at y = 0.18 therefore spans 0 to 0.36 and rests on the
    /// ground.
    /// </summary>
    private static readonly Mesh UnitBox = MeshPrimitives.Box(1f);
    private static readonly Mesh UnitSphere = MeshPrimitives.Sphere(0.5f, 8, 6);
    private static readonly Mesh UnitCylinder = MeshPrimitives.Cylinder(0.5f, 1f, 10);
    private static readonly Mesh UnitCone = MeshPrimitives.Cone(0.5f, 1f, 8);

    /// <summary>The model of that name; throws naming an unknown one.</summary>
    public static Mesh Get(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var mesh)) return mesh;
            // Runs inside the lock, so two threads asking for the same name cannot both build it.
            // An unknown name throws here, before anything is stored.
            mesh = Make(name).Build(name, flatShaded: true);
            Cache[name] = mesh;
            return mesh;
        }
    }

    /// <summary>The shapes the content builder's model set has no model for.</summary>
    public static IReadOnlyList<string> Names { get; } = new[] { "Lettuce", "Fish", "WaterLilly", "MudDispenser", "Trigger" };

    /// <summary>
    /// Each entry in Names needs a case here, because Get can only build what this switch knows.
    /// </summary>
    private static MeshBuilder Make(string name) => name switch
    {
        "Lettuce" => Lettuce(),
        "Fish" => Fish(),
        "WaterLilly" => WaterLilly(),
        "MudDispenser" => MudDispenser(),
        "Trigger" => new MeshBuilder().Add(UnitBox, new Vector3(0, 0.01f, 0), Quaternion.Identity, new Vector3(2f, 0.02f, 1f), Path),
        _ => throw new ArgumentException($"No farm model is named '{name}': the content builder's models (FarmContent) give every other one.", nameof(name)),
    };

    /// <summary>The ground of the farm: a grid of grass cells coloured by <paramref name="colorAt"/> (x, z).</summary>
    public static Mesh Terrain(float width, float depth, float cellSize, Func<float, float, Color> colorAt)
    {
        var b = new MeshBuilder();
        // The cell count is rounded to a whole number, at least 1, and the cells are then
        // stretched to fill the width exactly. A width of 10 with cellSize 3 gives 3 cells of
        // about 3.33. cellSize must be above zero.
        var nx = Math.Max(1, (int)MathF.Round(width / cellSize));
        var nz = Math.Max(1, (int)MathF.Round(depth / cellSize));
        var cw = width / nx;
        var cd = depth / nz;
        for (var iz = 0; iz < nz; iz++)
            for (var ix = 0; ix < nx; ix++)
            {
                // Half the width and depth is subtracted to centre the grid on the origin.
                var x0 = -width * 0.5f + ix * cw;
                var z0 = -depth * 0.5f + iz * cd;
                // Sampled at the middle of the cell, so each quad gets one colour and the edges
                // between colours follow the grid.
                var c = colorAt(x0 + cw * 0.5f, z0 + cd * 0.5f);
                // Clockwise seen from above (+Y): a, (a + z), (a + x + z), (a + x).
                b.AddQuad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z0 + cd), new Vector3(x0 + cw, 0, z0 + cd), new Vector3(x0 + cw, 0, z0), c);
            }
        return b.Build("Terrain", flatShaded: true);
    }

    private static Quaternion Rot(float x, float y, float z) => MathX.Euler(x, y, z);

    private static MeshBuilder Box(MeshBuilder b, Vector3 centre, Vector3 size, Color c, Quaternion? rot = null) =>
        b.Add(UnitBox, centre, rot ?? Quaternion.Identity, size, c);

    private static MeshBuilder Ball(MeshBuilder b, Vector3 centre, Vector3 size, Color c) =>
        b.Add(UnitSphere, centre, Quaternion.Identity, size, c);

    /// <summary>
    /// The size applies before the rotation: height runs along the cylinder's own Y axis, whichever
    /// way rot then turns it.
    /// </summary>
    private static MeshBuilder Cyl(MeshBuilder b, Vector3 centre, float diameter, float height, Color c, Quaternion? rot = null) =>
        b.Add(UnitCylinder, centre, rot ?? Quaternion.Identity, new Vector3(diameter, height, diameter), c);

    private static MeshBuilder Lettuce()
    {
        var b = new MeshBuilder();
        Ball(b, new Vector3(0, 0.18f, 0), new Vector3(0.5f, 0.36f, 0.5f), LeafLight);
        // Reaches y = 0.39, just above the outer ball's 0.36, so only its paler tip shows.
        Ball(b, new Vector3(0, 0.26f, 0), new Vector3(0.34f, 0.26f, 0.34f), Color.FromBytes(160, 214, 100));
        return b;
    }

    /// <summary>The tractor's trailer, on its own node so it can swing.</summary>
    public static Mesh Trailer()
    {
        lock (Cache)
        {
            if (Cache.TryGetValue("Trailer", out var cached)) return cached;
        }
        var b = new MeshBuilder();
        // The bed runs from z = -1.8 to -0.2, behind the pivot, so turning the node swings the
        // trailer about its drawbar end. The side and back boards sit flush with the bed's edges
        // and start at y = 0.625, slightly inside its top at 0.66, which leaves no gap.
        Box(b, new Vector3(0, 0.6f, -1.0f), new Vector3(1.2f, 0.12f, 1.6f), Wood);
        Box(b, new Vector3(-0.57f, 0.8f, -1.0f), new Vector3(0.06f, 0.35f, 1.6f), WoodLight);
        Box(b, new Vector3(0.57f, 0.8f, -1.0f), new Vector3(0.06f, 0.35f, 1.6f), WoodLight);
        Box(b, new Vector3(0, 0.8f, -1.77f), new Vector3(1.2f, 0.35f, 0.06f), WoodLight);
        Box(b, new Vector3(0, 0.5f, -0.1f), new Vector3(0.1f, 0.1f, 0.5f), Black);
        // The 90 degree turn about Z lays the axle along X. With a diameter of 0.7 and a centre at
        // 0.35, the wheels just touch the ground.
        foreach (var side in new[] { -1f, 1f }) Cyl(b, new Vector3(side * 0.68f, 0.35f, -1.0f), 0.7f, 0.2f, Black, Rot(0, 0, 90));
        var mesh = b.Build("Trailer", flatShaded: true);
        lock (Cache) Cache["Trailer"] = mesh;
        return mesh;
    }

    private static MeshBuilder Fish()
    {
        var b = new MeshBuilder();
        var c = Color.FromBytes(250, 140, 40);
        Ball(b, new Vector3(0, 0.12f, 0), new Vector3(0.2f, 0.2f, 0.42f), c);
        // The turn about X lays the cone's 0.16 length along Z and stands its 0.2 depth upright,
        // giving a tail fin only 0.04 thick.
        b.Add(UnitCone, new Vector3(0, 0.12f, -0.26f), Rot(-90, 0, 0), new Vector3(0.04f, 0.16f, 0.2f), c);
        return b;
    }

    private static MeshBuilder WaterLilly()
    {
        var b = new MeshBuilder();
        // The pad floats slightly above the pivot, from y = 0.065 to 0.095, and the flower's
        // underside sinks into it.
        Cyl(b, new Vector3(0, 0.08f, 0), 0.6f, 0.03f, Leaf);
        Ball(b, new Vector3(0.05f, 0.13f, 0.05f), new Vector3(0.18f, 0.12f, 0.18f), Color.FromBytes(250, 200, 220));
        return b;
    }

    private static MeshBuilder MudDispenser()
    {
        var b = new MeshBuilder();
        Cyl(b, new Vector3(0, 0.5f, 0), 0.8f, 1.0f, Wood);
        // The hoops are 0.04 wider than the barrel, so they stand out 0.02 all round instead of
        // sharing its surface.
        Cyl(b, new Vector3(0, 0.25f, 0), 0.84f, 0.08f, Metal);
        Cyl(b, new Vector3(0, 0.75f, 0), 0.84f, 0.08f, Metal);
        // Spans y = 0.995 to 1.025, overlapping the barrel's top at 1.0 so the mud covers it
        // without coinciding faces.
        Cyl(b, new Vector3(0, 1.01f, 0), 0.7f, 0.03f, Mud);
        return b;
    }
}
