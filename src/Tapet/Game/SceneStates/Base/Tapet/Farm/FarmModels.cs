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

    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);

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
            mesh = Make(name).Build(name, flatShaded: true);
            Cache[name] = mesh;
            return mesh;
        }
    }

    public static IReadOnlyList<string> Names { get; } = new[]
    {
        "River", "Pond", "MudPit", "SoilPlot", "Field", "WheatStalk", "AppleTree", "PearTree", "Apple", "Pear", "Carrot", "Lettuce", "Hay",
        "CowBarn", "Piggery", "Stables", "Garage", "Tractor", "Cow", "Pig", "Horse", "Bucket", "WateringCan", "Seeds",
        "Scissors", "BucketBase", "WateringCanBase", "SeedsBase", "Fence", "Rock", "Bush", "Flower", "Fish", "WaterLilly",
        "MudDispenser", "Trigger",
    };

    private static MeshBuilder Make(string name) => name switch
    {
        "River" => River(),
        "Pond" => Pond(),
        "MudPit" => MudPit(),
        "SoilPlot" => SoilPlot(),
        "Field" => Field(),
        "WheatStalk" => WheatStalk(),
        "Tree" or "AppleTree" or "PearTree" => Tree(),
        "Apple" => Fruit(Color.FromBytes(220, 34, 40), 0.36f),
        "Pear" => Pear(),
        "Carrot" => Carrot(),
        "Lettuce" => Lettuce(),
        "Hay" => Hay(),
        "CowBarn" => Building(BarnRed, new Vector3(3.4f, 2.2f, 2.6f), White),
        "Piggery" => Building(PinkDark, new Vector3(3.0f, 1.8f, 2.4f), White),
        "Stables" => Building(Wood, new Vector3(3.4f, 2.0f, 2.6f), WoodLight),
        "Garage" => Building(Metal, new Vector3(3.0f, 2.0f, 3.2f), Black),
        "Tractor" => Tractor(),
        "Cow" => Cow(),
        "Pig" => Pig(),
        "Horse" => Horse(),
        "Bucket" => Bucket(),
        "WateringCan" => WateringCan(),
        "Seeds" => Seeds(),
        "Scissors" => Scissors(),
        "BucketBase" => Pad(Color.FromBytes(120, 160, 210)),
        "WateringCanBase" => Pad(Color.FromBytes(110, 190, 110)),
        "SeedsBase" => Pad(Color.FromBytes(220, 180, 100)),
        "Fence" => Fence(),
        "Rock" => new MeshBuilder().Add(UnitSphere, new Vector3(0, 0.25f, 0), Quaternion.Identity, new Vector3(0.9f, 0.55f, 0.7f), Color.FromBytes(150, 150, 156)),
        "Bush" => Bush(),
        "Flower" => Flower(),
        "Fish" => Fish(),
        "WaterLilly" => WaterLilly(),
        "MudDispenser" => MudDispenser(),
        "Trigger" => new MeshBuilder().Add(UnitBox, new Vector3(0, 0.01f, 0), Quaternion.Identity, new Vector3(2f, 0.02f, 1f), Path),
        _ => throw new ArgumentException($"No farm model is named '{name}'.", nameof(name)),
    };

    /// <summary>The ground of the farm: a grid of grass cells coloured by <paramref name="colorAt"/> (x, z).</summary>
    public static Mesh Terrain(float width, float depth, float cellSize, Func<float, float, Color> colorAt)
    {
        var b = new MeshBuilder();
        var nx = Math.Max(1, (int)MathF.Round(width / cellSize));
        var nz = Math.Max(1, (int)MathF.Round(depth / cellSize));
        var cw = width / nx;
        var cd = depth / nz;
        for (var iz = 0; iz < nz; iz++)
            for (var ix = 0; ix < nx; ix++)
            {
                var x0 = -width * 0.5f + ix * cw;
                var z0 = -depth * 0.5f + iz * cd;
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

    private static MeshBuilder Cyl(MeshBuilder b, Vector3 centre, float diameter, float height, Color c, Quaternion? rot = null) =>
        b.Add(UnitCylinder, centre, rot ?? Quaternion.Identity, new Vector3(diameter, height, diameter), c);

    private static MeshBuilder River()
    {
        var b = new MeshBuilder();
        // A strip across the map along x, one unit deep, with sandy banks.
        Box(b, new Vector3(0, 0.02f, 0), new Vector3(40f, 0.04f, 3.4f), Sand);
        Box(b, new Vector3(0, 0.05f, 0), new Vector3(40f, 0.04f, 2.6f), Water);
        Box(b, new Vector3(0, 0.06f, 0), new Vector3(40f, 0.04f, 1.2f), WaterDeep);
        return b;
    }

    private static MeshBuilder Pond()
    {
        var b = new MeshBuilder();
        Cyl(b, new Vector3(0, 0.02f, 0), 5.2f, 0.04f, Sand);
        Cyl(b, new Vector3(0, 0.05f, 0), 4.4f, 0.04f, Water);
        Cyl(b, new Vector3(0, 0.06f, 0), 2.4f, 0.04f, WaterDeep);
        return b;
    }

    private static MeshBuilder MudPit()
    {
        var b = new MeshBuilder();
        Cyl(b, new Vector3(0, 0.03f, 0), 3.6f, 0.06f, SoilDark);
        Cyl(b, new Vector3(0, 0.06f, 0), 3.0f, 0.04f, Mud);
        Ball(b, new Vector3(-0.6f, 0.08f, 0.3f), new Vector3(0.5f, 0.12f, 0.4f), SoilDark);
        Ball(b, new Vector3(0.7f, 0.08f, -0.4f), new Vector3(0.4f, 0.1f, 0.5f), SoilDark);
        return b;
    }

    private static MeshBuilder SoilPlot()
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(0, 0.06f, 0), new Vector3(1.8f, 0.12f, 1.8f), Soil);
        for (var i = -1; i <= 1; i++) Box(b, new Vector3(i * 0.55f, 0.14f, 0), new Vector3(0.3f, 0.08f, 1.6f), SoilDark);
        return b;
    }

    private static MeshBuilder Field()
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(0, 0.04f, 0), new Vector3(4.4f, 0.08f, 3.2f), Color.FromBytes(190, 160, 84));
        return b;
    }

    private static MeshBuilder WheatStalk()
    {
        var b = new MeshBuilder();
        Cyl(b, new Vector3(0, 0.35f, 0), 0.08f, 0.7f, Color.FromBytes(200, 170, 60));
        b.Add(UnitCone, new Vector3(0, 0.85f, 0), Quaternion.Identity, new Vector3(0.22f, 0.4f, 0.22f), Wheat);
        return b;
    }

    private static MeshBuilder Tree()
    {
        var b = new MeshBuilder();
        Cyl(b, new Vector3(0, 0.7f, 0), 0.45f, 1.4f, Wood);
        Ball(b, new Vector3(0, 2.1f, 0), new Vector3(2.4f, 2.0f, 2.4f), Leaf);
        Ball(b, new Vector3(0.6f, 2.5f, 0.3f), new Vector3(1.4f, 1.3f, 1.4f), LeafLight);
        Ball(b, new Vector3(-0.6f, 2.4f, -0.3f), new Vector3(1.3f, 1.2f, 1.3f), LeafLight);
        return b;
    }

    private static MeshBuilder Fruit(Color c, float size)
    {
        var b = new MeshBuilder();
        Ball(b, new Vector3(0, size * 0.5f, 0), new Vector3(size), c);
        Cyl(b, new Vector3(0, size + 0.04f, 0), 0.04f, 0.1f, Wood);
        Ball(b, new Vector3(0.07f, size + 0.06f, 0), new Vector3(0.12f, 0.04f, 0.08f), Leaf);
        return b;
    }

    private static MeshBuilder Pear()
    {
        var b = new MeshBuilder();
        var c = Color.FromBytes(190, 210, 70);
        Ball(b, new Vector3(0, 0.17f, 0), new Vector3(0.34f), c);
        Ball(b, new Vector3(0, 0.36f, 0), new Vector3(0.22f, 0.26f, 0.22f), c);
        Cyl(b, new Vector3(0, 0.52f, 0), 0.04f, 0.1f, Wood);
        return b;
    }

    private static MeshBuilder Carrot()
    {
        var b = new MeshBuilder();
        b.Add(UnitCone, new Vector3(0, 0.25f, 0), Rot(180, 0, 0), new Vector3(0.24f, 0.5f, 0.24f), Color.FromBytes(240, 130, 30));
        b.Add(UnitCone, new Vector3(0.05f, 0.6f, 0), Rot(0, 0, -15), new Vector3(0.1f, 0.25f, 0.1f), Leaf);
        b.Add(UnitCone, new Vector3(-0.05f, 0.6f, 0), Rot(0, 0, 15), new Vector3(0.1f, 0.25f, 0.1f), LeafLight);
        return b;
    }

    private static MeshBuilder Lettuce()
    {
        var b = new MeshBuilder();
        Ball(b, new Vector3(0, 0.18f, 0), new Vector3(0.5f, 0.36f, 0.5f), LeafLight);
        Ball(b, new Vector3(0, 0.26f, 0), new Vector3(0.34f, 0.26f, 0.34f), Color.FromBytes(160, 214, 100));
        return b;
    }

    private static MeshBuilder Hay()
    {
        var b = new MeshBuilder();
        Cyl(b, new Vector3(0, 0.35f, 0), 0.7f, 0.8f, Wheat, Rot(0, 0, 90));
        Cyl(b, new Vector3(0, 0.35f, 0), 0.72f, 0.1f, Color.FromBytes(200, 160, 50), Rot(0, 0, 90));
        return b;
    }

    private static MeshBuilder Building(Color wall, Vector3 size, Color trim)
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(0, size.Y * 0.5f, 0), size, wall);
        // A gable roof of two tilted slabs meeting along x.
        var half = size.Z * 0.5f;
        var slope = 32f;
        var slab = new Vector3(size.X + 0.4f, 0.14f, half / MathF.Cos(slope * MathX.Deg2Rad) + 0.25f);
        var rise = MathF.Tan(slope * MathX.Deg2Rad) * half * 0.5f;
        Box(b, new Vector3(0, size.Y + rise, -half * 0.5f), slab, Roof, Rot(-slope, 0, 0));
        Box(b, new Vector3(0, size.Y + rise, half * 0.5f), slab, Roof, Rot(slope, 0, 0));
        // Gable ends, stepped, under the roof: a step of height h spans the depth where the roof is higher.
        for (var k = 1; k <= 3; k++)
        {
            var h = 2f * rise * k / 4f;
            var depth = size.Z * (1f - k / 4f) * 0.95f;
            Box(b, new Vector3(0, size.Y + h * 0.5f, 0), new Vector3(size.X - 0.02f, h, depth), wall);
        }
        // A door facing the bottom of the screen (+z) with its trim.
        Box(b, new Vector3(0, size.Y * 0.34f, half + 0.02f), new Vector3(size.X * 0.34f, size.Y * 0.68f, 0.05f), Mane);
        Box(b, new Vector3(0, size.Y * 0.34f, half + 0.05f), new Vector3(size.X * 0.06f, size.Y * 0.68f, 0.04f), trim);
        Box(b, new Vector3(0, size.Y * 0.34f, half + 0.05f), new Vector3(size.X * 0.34f, 0.08f, 0.04f), trim, Rot(0, 0, 50));
        Box(b, new Vector3(0, size.Y * 0.34f, half + 0.05f), new Vector3(size.X * 0.34f, 0.08f, 0.04f), trim, Rot(0, 0, -50));
        // Two windows.
        Box(b, new Vector3(-size.X * 0.33f, size.Y * 0.62f, half + 0.03f), new Vector3(0.45f, 0.45f, 0.04f), Glass);
        Box(b, new Vector3(size.X * 0.33f, size.Y * 0.62f, half + 0.03f), new Vector3(0.45f, 0.45f, 0.04f), Glass);
        return b;
    }

    private static MeshBuilder Tractor()
    {
        var b = new MeshBuilder();
        // Faces +z. Body, bonnet, cabin with glass, exhaust.
        Box(b, new Vector3(0, 0.75f, 0.2f), new Vector3(1.0f, 0.6f, 1.9f), TractorRed);
        Box(b, new Vector3(0, 0.95f, 0.75f), new Vector3(0.8f, 0.4f, 0.8f), TractorRed);
        Box(b, new Vector3(0, 1.55f, -0.35f), new Vector3(1.0f, 0.9f, 0.9f), TractorRed);
        Box(b, new Vector3(0, 1.6f, -0.35f), new Vector3(1.04f, 0.55f, 0.7f), Glass);
        Box(b, new Vector3(0, 2.03f, -0.35f), new Vector3(1.15f, 0.08f, 1.05f), White);
        Cyl(b, new Vector3(0.3f, 1.4f, 0.75f), 0.1f, 0.7f, Black);
        Box(b, new Vector3(0, 0.95f, 1.17f), new Vector3(0.6f, 0.25f, 0.05f), Metal);
        // Big rear wheels, small front wheels, yellow hubs.
        foreach (var side in new[] { -1f, 1f })
        {
            Cyl(b, new Vector3(side * 0.68f, 0.62f, -0.45f), 1.24f, 0.36f, Black, Rot(0, 0, 90));
            Cyl(b, new Vector3(side * 0.87f, 0.62f, -0.45f), 0.5f, 0.04f, Yellow, Rot(0, 0, 90));
            Cyl(b, new Vector3(side * 0.6f, 0.36f, 0.85f), 0.72f, 0.28f, Black, Rot(0, 0, 90));
            Cyl(b, new Vector3(side * 0.75f, 0.36f, 0.85f), 0.3f, 0.04f, Yellow, Rot(0, 0, 90));
        }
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
        Box(b, new Vector3(0, 0.6f, -1.0f), new Vector3(1.2f, 0.12f, 1.6f), Wood);
        Box(b, new Vector3(-0.57f, 0.8f, -1.0f), new Vector3(0.06f, 0.35f, 1.6f), WoodLight);
        Box(b, new Vector3(0.57f, 0.8f, -1.0f), new Vector3(0.06f, 0.35f, 1.6f), WoodLight);
        Box(b, new Vector3(0, 0.8f, -1.77f), new Vector3(1.2f, 0.35f, 0.06f), WoodLight);
        Box(b, new Vector3(0, 0.5f, -0.1f), new Vector3(0.1f, 0.1f, 0.5f), Black);
        foreach (var side in new[] { -1f, 1f }) Cyl(b, new Vector3(side * 0.68f, 0.35f, -1.0f), 0.7f, 0.2f, Black, Rot(0, 0, 90));
        var mesh = b.Build("Trailer", flatShaded: true);
        lock (Cache) Cache["Trailer"] = mesh;
        return mesh;
    }

    private static void Legs(MeshBuilder b, float x, float zFront, float zBack, float height, float thick, Color c)
    {
        foreach (var sx in new[] { -x, x })
            foreach (var z in new[] { zFront, zBack })
                Box(b, new Vector3(sx, height * 0.5f, z), new Vector3(thick, height, thick), c);
    }

    private static MeshBuilder Cow()
    {
        var b = new MeshBuilder();
        Legs(b, 0.28f, 0.45f, -0.45f, 0.6f, 0.16f, White);
        Box(b, new Vector3(0, 0.85f, 0), new Vector3(0.8f, 0.6f, 1.4f), White);
        // Black spots on the flanks and back.
        Box(b, new Vector3(0.41f, 0.9f, 0.2f), new Vector3(0.03f, 0.3f, 0.4f), Black);
        Box(b, new Vector3(-0.41f, 0.8f, -0.3f), new Vector3(0.03f, 0.34f, 0.36f), Black);
        Box(b, new Vector3(0.1f, 1.16f, -0.35f), new Vector3(0.4f, 0.03f, 0.3f), Black);
        Box(b, new Vector3(-0.15f, 1.16f, 0.3f), new Vector3(0.3f, 0.03f, 0.25f), Black);
        // Head, pink muzzle, horns, ears, udder, tail.
        Box(b, new Vector3(0, 1.1f, 0.85f), new Vector3(0.5f, 0.45f, 0.45f), White);
        Box(b, new Vector3(0, 0.98f, 1.1f), new Vector3(0.42f, 0.24f, 0.12f), Pink);
        Box(b, new Vector3(0.15f, 1.12f, 1.09f), new Vector3(0.07f, 0.07f, 0.03f), Black);
        Box(b, new Vector3(-0.15f, 1.12f, 1.09f), new Vector3(0.07f, 0.07f, 0.03f), Black);
        b.Add(UnitCone, new Vector3(0.2f, 1.42f, 0.82f), Rot(0, 0, -25), new Vector3(0.08f, 0.22f, 0.08f), Sand);
        b.Add(UnitCone, new Vector3(-0.2f, 1.42f, 0.82f), Rot(0, 0, 25), new Vector3(0.08f, 0.22f, 0.08f), Sand);
        Box(b, new Vector3(0.33f, 1.22f, 0.8f), new Vector3(0.2f, 0.08f, 0.12f), Black);
        Box(b, new Vector3(-0.33f, 1.22f, 0.8f), new Vector3(0.2f, 0.08f, 0.12f), Black);
        Box(b, new Vector3(0, 0.52f, -0.3f), new Vector3(0.3f, 0.14f, 0.3f), Pink);
        Box(b, new Vector3(0, 0.75f, -0.75f), new Vector3(0.05f, 0.5f, 0.05f), White, Rot(20, 0, 0));
        return b;
    }

    private static MeshBuilder Pig()
    {
        var b = new MeshBuilder();
        Legs(b, 0.22f, 0.32f, -0.32f, 0.32f, 0.14f, PinkDark);
        Ball(b, new Vector3(0, 0.58f, 0), new Vector3(0.82f, 0.6f, 1.1f), Pink);
        Ball(b, new Vector3(0, 0.68f, 0.55f), new Vector3(0.52f, 0.48f, 0.46f), Pink);
        Cyl(b, new Vector3(0, 0.64f, 0.8f), 0.24f, 0.12f, PinkDark, Rot(90, 0, 0));
        Box(b, new Vector3(0.05f, 0.64f, 0.865f), new Vector3(0.04f, 0.06f, 0.02f), Mane);
        Box(b, new Vector3(-0.05f, 0.64f, 0.865f), new Vector3(0.04f, 0.06f, 0.02f), Mane);
        Box(b, new Vector3(0.11f, 0.8f, 0.77f), new Vector3(0.06f, 0.06f, 0.02f), Black);
        Box(b, new Vector3(-0.11f, 0.8f, 0.77f), new Vector3(0.06f, 0.06f, 0.02f), Black);
        b.Add(UnitCone, new Vector3(0.17f, 0.95f, 0.55f), Rot(20, 0, -20), new Vector3(0.16f, 0.2f, 0.1f), PinkDark);
        b.Add(UnitCone, new Vector3(-0.17f, 0.95f, 0.55f), Rot(20, 0, 20), new Vector3(0.16f, 0.2f, 0.1f), PinkDark);
        Ball(b, new Vector3(0, 0.66f, -0.56f), new Vector3(0.1f, 0.1f, 0.1f), PinkDark);
        return b;
    }

    private static MeshBuilder Horse()
    {
        var b = new MeshBuilder();
        Legs(b, 0.24f, 0.48f, -0.48f, 0.8f, 0.14f, HorseBrown);
        foreach (var sx in new[] { -0.24f, 0.24f })
            foreach (var z in new[] { 0.48f, -0.48f })
                Box(b, new Vector3(sx, 0.06f, z), new Vector3(0.16f, 0.12f, 0.16f), Mane);
        Box(b, new Vector3(0, 1.05f, 0), new Vector3(0.62f, 0.55f, 1.4f), HorseBrown);
        Box(b, new Vector3(0, 1.45f, 0.72f), new Vector3(0.32f, 0.75f, 0.36f), HorseBrown, Rot(-30, 0, 0));
        Box(b, new Vector3(0, 1.82f, 1.02f), new Vector3(0.3f, 0.3f, 0.6f), HorseBrown);
        Box(b, new Vector3(0, 1.76f, 1.33f), new Vector3(0.28f, 0.22f, 0.06f), Mane);
        Box(b, new Vector3(0, 1.55f, 0.6f), new Vector3(0.1f, 0.75f, 0.3f), Mane, Rot(-30, 0, 0));
        Box(b, new Vector3(0.1f, 2.02f, 0.85f), new Vector3(0.07f, 0.16f, 0.07f), HorseBrown);
        Box(b, new Vector3(-0.1f, 2.02f, 0.85f), new Vector3(0.07f, 0.16f, 0.07f), HorseBrown);
        Box(b, new Vector3(0.16f, 1.9f, 1.1f), new Vector3(0.02f, 0.07f, 0.07f), Black);
        Box(b, new Vector3(-0.16f, 1.9f, 1.1f), new Vector3(0.02f, 0.07f, 0.07f), Black);
        Box(b, new Vector3(0, 0.9f, -0.8f), new Vector3(0.12f, 0.7f, 0.14f), Mane, Rot(25, 0, 0));
        return b;
    }

    private static MeshBuilder Bucket()
    {
        var b = new MeshBuilder();
        b.Add(MeshPrimitives.Cone(0.5f, 1f, 10), new Vector3(0, 0.55f, 0), Rot(180, 0, 0), new Vector3(0.9f, 1.1f, 0.9f), Metal);
        Cyl(b, new Vector3(0, 0.56f, 0), 0.46f, 0.03f, WaterDeep);
        Box(b, new Vector3(0, 0.78f, 0), new Vector3(0.5f, 0.04f, 0.04f), Black);
        Box(b, new Vector3(0.25f, 0.66f, 0), new Vector3(0.04f, 0.24f, 0.04f), Black);
        Box(b, new Vector3(-0.25f, 0.66f, 0), new Vector3(0.04f, 0.24f, 0.04f), Black);
        // The cone apex is cut by the ground; a flat bottom hides it.
        Cyl(b, new Vector3(0, 0.05f, 0), 0.4f, 0.1f, Metal);
        return b;
    }

    private static MeshBuilder WateringCan()
    {
        var b = new MeshBuilder();
        var c = Color.FromBytes(70, 170, 90);
        Cyl(b, new Vector3(0, 0.28f, 0), 0.5f, 0.56f, c);
        Cyl(b, new Vector3(0, 0.48f, 0.36f), 0.1f, 0.6f, c, Rot(55, 0, 0));
        Cyl(b, new Vector3(0, 0.68f, 0.6f), 0.18f, 0.06f, Color.FromBytes(50, 130, 70), Rot(55, 0, 0));
        Box(b, new Vector3(0, 0.62f, -0.18f), new Vector3(0.06f, 0.06f, 0.34f), Color.FromBytes(50, 130, 70));
        return b;
    }

    private static MeshBuilder Seeds()
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(0, 0.25f, 0), new Vector3(0.42f, 0.5f, 0.22f), Color.FromBytes(210, 170, 110));
        Box(b, new Vector3(0, 0.53f, 0), new Vector3(0.44f, 0.06f, 0.24f), Color.FromBytes(180, 140, 90));
        Ball(b, new Vector3(0, 0.3f, 0.115f), new Vector3(0.2f, 0.2f, 0.02f), Color.FromBytes(240, 120, 40));
        return b;
    }

    private static MeshBuilder Scissors()
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(0, 0.06f, 0.15f), new Vector3(0.07f, 0.04f, 0.55f), Metal, Rot(0, 12, 0));
        Box(b, new Vector3(0, 0.07f, 0.15f), new Vector3(0.07f, 0.04f, 0.55f), Metal, Rot(0, -12, 0));
        Cyl(b, new Vector3(0.1f, 0.06f, -0.2f), 0.2f, 0.05f, BarnRed);
        Cyl(b, new Vector3(-0.1f, 0.06f, -0.2f), 0.2f, 0.05f, BarnRed);
        return b;
    }

    private static MeshBuilder Pad(Color c)
    {
        var b = new MeshBuilder();
        Cyl(b, new Vector3(0, 0.04f, 0), 1.2f, 0.08f, c);
        Cyl(b, new Vector3(0, 0.05f, 0), 0.9f, 0.08f, White);
        return b;
    }

    private static MeshBuilder Fence()
    {
        var b = new MeshBuilder();
        for (var i = -1; i <= 1; i++) Box(b, new Vector3(i * 0.9f, 0.4f, 0), new Vector3(0.12f, 0.8f, 0.12f), WoodLight);
        Box(b, new Vector3(0, 0.55f, 0), new Vector3(2.0f, 0.1f, 0.06f), WoodLight);
        Box(b, new Vector3(0, 0.3f, 0), new Vector3(2.0f, 0.1f, 0.06f), WoodLight);
        return b;
    }

    private static MeshBuilder Bush()
    {
        var b = new MeshBuilder();
        Ball(b, new Vector3(0, 0.35f, 0), new Vector3(0.9f, 0.7f, 0.9f), Leaf);
        Ball(b, new Vector3(0.35f, 0.3f, 0.1f), new Vector3(0.6f, 0.5f, 0.6f), LeafLight);
        Ball(b, new Vector3(-0.3f, 0.28f, -0.1f), new Vector3(0.55f, 0.45f, 0.55f), LeafLight);
        return b;
    }

    private static MeshBuilder Flower()
    {
        var b = new MeshBuilder();
        Cyl(b, new Vector3(0, 0.2f, 0), 0.04f, 0.4f, Leaf);
        Ball(b, new Vector3(0, 0.45f, 0), new Vector3(0.26f, 0.1f, 0.26f), Color.FromBytes(240, 90, 160));
        Ball(b, new Vector3(0, 0.47f, 0), new Vector3(0.1f, 0.06f, 0.1f), Yellow);
        return b;
    }

    private static MeshBuilder Fish()
    {
        var b = new MeshBuilder();
        var c = Color.FromBytes(250, 140, 40);
        Ball(b, new Vector3(0, 0.12f, 0), new Vector3(0.2f, 0.2f, 0.42f), c);
        b.Add(UnitCone, new Vector3(0, 0.12f, -0.26f), Rot(-90, 0, 0), new Vector3(0.04f, 0.16f, 0.2f), c);
        return b;
    }

    private static MeshBuilder WaterLilly()
    {
        var b = new MeshBuilder();
        Cyl(b, new Vector3(0, 0.08f, 0), 0.6f, 0.03f, Leaf);
        Ball(b, new Vector3(0.05f, 0.13f, 0.05f), new Vector3(0.18f, 0.12f, 0.18f), Color.FromBytes(250, 200, 220));
        return b;
    }

    private static MeshBuilder MudDispenser()
    {
        var b = new MeshBuilder();
        Cyl(b, new Vector3(0, 0.5f, 0), 0.8f, 1.0f, Wood);
        Cyl(b, new Vector3(0, 0.25f, 0), 0.84f, 0.08f, Metal);
        Cyl(b, new Vector3(0, 0.75f, 0), 0.84f, 0.08f, Metal);
        Cyl(b, new Vector3(0, 1.01f, 0), 0.7f, 0.03f, Mud);
        return b;
    }
}
