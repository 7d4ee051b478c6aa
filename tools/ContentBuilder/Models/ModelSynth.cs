/*
 * Turns a table of named build functions into mesh and material JSON files. WriteAll walks the
 * table in order; for each name Triangles runs the build function on a fresh ModelKit, shifts and
 * rounds the result, and MeshJson turns it into text that Write stores only when it differs. Build
 * functions just add shapes to the kit they are given and take their irregularities from Hash, so
 * they keep no state between runs. Some models repeat each other's numbers, such as the soil plot
 * and its sprouts, or the mud pit and its surface, and have to be changed together.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using static ContentBuilder.Models.ModelKit;

namespace ContentBuilder.Models;

/// <summary>
/// Makes the farm's low-poly models from boxes, cylinders, cones and ellipsoids with flat
/// vertex colours, and writes each as a mesh asset (content/models/NAME.json) with its default
/// material (NAME.material.json). No randomness: the same build always writes the same bytes.
/// Models stand on y = 0, centred on their footprint, facing +Z; 1 unit is about a metre.
/// The farm pieces the game places by their own pivot (the trailer hangs off its hitch, the fish
/// and the lily float) keep the coordinates they are made in.
/// </summary>
public static class ModelSynth
{
    /// <summary>
    /// ModelPreview joins the same folder name to its content directory, so reader and writer stay
    /// in step through this constant.
    /// </summary>
    public const string Folder = "models";
    /// <summary>
    /// The mesh is written with three separate vertices per triangle, so 3000 vertices means 1000
    /// triangles.
    /// </summary>
    public const int VertexBudget = 3000;

    /// <summary>
    /// The terrain is the one model past <see cref="VertexBudget"/>: a 30 x 48 check of 2-unit cells
    /// (two greens alternate, so no two neighbours merge) is 1440 quads. It is drawn once, flat.
    /// </summary>
    public const int TerrainVertexBudget = 9000;

    /// <summary>
    /// This is a lookup only; Triangles and WriteAll do not compare a model against it, so that is
    /// left to the caller. The terrain comes to 1440 quads * 6 = 8640 vertices as written, which
    /// fits under 9000.
    /// </summary>
    public static int BudgetFor(string name) => name == "terrain" ? TerrainVertexBudget : VertexBudget;

    /// <summary>Whether the model keeps the coordinates it is made in rather than being centred on its footprint.</summary>
    public static bool KeepsPivot(string name) => Array.Find(Table(), m => m.Name == name).KeepPivot;

    /// <summary>Every model name, in writing order.</summary>
    public static IReadOnlyList<string> Names { get; } = Table().Select(m => m.Name).ToArray();

    /// <summary>
    /// Each build is wrapped in a lambda for a reason beyond style. Names calls this while the
    /// static fields are still being set, in the order they are declared, and the palette colours
    /// come later in the class. The lambdas read colours such as White only when they run; a colour
    /// read directly in the table would still be its default value. A new model needs just a row
    /// here, and its place sets the writing order.
    /// </summary>
    private static (string Name, Action<ModelKit> Make, bool KeepPivot)[] Table() => new (string, Action<ModelKit>, bool)[]
    {
        ("tractor", k => Tractor(k), false),
        ("garage", k => Garage(k), false),
        ("barn_cow", k => BarnCow(k), false),
        ("barn_pig", k => BarnPig(k), false),
        ("stable_horse", k => StableHorse(k), false),
        ("cow", k => Cow(k), false),
        ("pig", k => Pig(k), false),
        ("horse", k => Horse(k), false),
        ("tree_apple", k => Tree(k, Hex(0x4caf50), Hex(0xe53935), pear: false), false),
        ("tree_pear", k => Tree(k, Hex(0x66bb45), Hex(0xd4e157), pear: true), false),
        ("bucket", k => Bucket(k), false),
        ("watering_can", k => WateringCan(k), false),
        ("seed_bag", k => SeedBag(k), false),
        ("scissors", k => Scissors(k), false),
        ("apple", k => Apple(k), false),
        ("pear", k => Pear(k), false),
        ("carrot", k => Carrot(k), false),
        ("tomato", k => Tomato(k), false),
        ("hay_bale", k => HayBale(k), false),
        ("wheat", k => Wheat(k), false),
        ("wheat_field", k => WheatField(k), false),
        ("soil_plot", k => SoilPlot(k), false),
        ("soil_seeded", k => SoilSeeded(k), false),
        ("mud_pit", k => MudPit(k), false),
        ("pond", k => Pond(k), false),
        ("river", k => River(k), false),
        ("ground_tile", k => GroundTile(k), false),
        ("fence", k => Fence(k), false),
        ("spawner_shelf", k => SpawnerShelf(k), false),
        ("water_dispenser", k => WaterDispenser(k), false),
        ("flower", k => Flower(k), false),
        ("bush", k => Bush(k), false),
        ("rock", k => Rock(k), false),
        ("puddle", k => Puddle(k), false),
        ("terrain", k => Terrain(k), true),
        ("terrain_collision", k => TerrainCollision(k), true),
        ("trailer", k => Trailer(k), true),
        ("lettuce", k => Lettuce(k), true),
        ("fish", k => Fish(k), true),
        ("water_lily", k => WaterLily(k), true),
        ("mud_dispenser", k => MudDispenser(k), true),
        ("garage_trigger", k => GarageTrigger(k), true),
        ("liquid_surface", k => k.Cylinder(Vector3.Zero, 0.19f, 0.01f, 12, White), false),
        ("liquid_stream", k => k.Cylinder(Vector3.Zero, 0.035f, 0.45f, 8, White), false),
        ("mud_surface", k => MudSurface(k), false),
        ("droplet", k => k.Sphere(Vector3.Zero, 0.5f, 8, 5, White), false),
    };

    /// <summary>
    /// The GUID depends on nothing but the name, so it survives rebuilds and changes of shape,
    /// while renaming a model gives it a new identity. The differing prefixes keep a model and its
    /// material from sharing one.
    /// </summary>
    public static string ModelGuid(string name) => Md5Hex("tapet.model." + name);
    public static string MaterialGuid(string name) => Md5Hex("tapet.material." + name);

    /// <summary>
    /// The 16 hash bytes become 32 lower-case hex digits. The hash serves as a stable identifier
    /// here.
    /// </summary>
    internal static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Writes every model into contentDir/models; unchanged files are left alone. Returns the files.</summary>
    public static IReadOnlyList<string> WriteAll(string contentDir)
    {
        // Two files come out per name, mesh first. Nothing is deleted, so the files of a name
        // taken out of the table stay on disk. A build function that throws stops the run with the
        // earlier models already written.
        var dir = Path.Combine(contentDir, Folder);
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (var name in Names)
        {
            written.Add(Write(Path.Combine(dir, name + ".json"), MeshJson(name)));
            written.Add(Write(Path.Combine(dir, name + ".material.json"), MaterialJson(name)));
        }
        return written;
    }

    internal static string Write(string path, string text)
    {
        // GetBytes adds no byte order mark, so the comparison below is exact, byte for byte.
        var bytes = Encoding.UTF8.GetBytes(text);
        // An identical file is not touched and keeps its timestamp, yet its path is still
        // returned, so the result of WriteAll lists all files and not just the changed ones.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return path;
        // The text goes to a temporary file beside the target and is then moved over it, so a
        // write that fails halfway leaves the old file in place rather than a cut-off one.
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
        return path;
    }

    /// <summary>The model's triangles, standing on y = 0 and centred on its footprint, rounded as written.</summary>
    internal static List<Tri> Triangles(string name)
    {
        var entry = Array.Find(Table(), m => m.Name == name);
        // For an unknown name Array.Find returns a default tuple with a null Make, which is turned
        // into a clear exception here. KeepsPivot has no such check and answers false for an
        // unknown name.
        var make = entry.Make ?? throw new ArgumentException($"no model named '{name}'", nameof(name));
        var kit = new ModelKit();
        make(kit);
        var tris = kit.Tris;
        if (tris.Count == 0) throw new InvalidOperationException($"model {name} made no triangles");
        // The bounds start inside out, so the first point replaces both ends. That only works with
        // at least one triangle, which the check above ensures.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var t in tris)
            foreach (var p in new[] { t.A, t.B, t.C })
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        // Centres x and z and lifts the lowest point to y = 0. A model reaching from x = -0.2 to
        // 1.0 is moved by -0.4 and ends up at -0.6 to 0.6. Anything that sticks out to one side
        // therefore moves the whole model, which matters when adding a part to a model that does
        // not keep its pivot.
        var shift = entry.KeepPivot ? Vector3.Zero : new Vector3(-(min.X + max.X) * 0.5f, -min.Y, -(min.Z + max.Z) * 0.5f);
        return Shifted(tris, shift);
    }

    /// <summary>Triangles moved by <paramref name="shift"/> and rounded as written.</summary>
    internal static List<Tri> Shifted(List<Tri> tris, Vector3 shift)
    {
        var result = new List<Tri>(tris.Count);
        foreach (var t in tris)
        {
            // The corners are rounded after the shift, since the sums are what gets written;
            // rounding first could leave extra decimals again.
            var a = Round(t.A + shift);
            var b = Round(t.B + shift);
            var c = Round(t.C + shift);
            // Rounding can flatten a sliver; drop it rather than write a face without a normal.
            if (Vector3.Cross(b - a, c - a).Length() < 1e-6f) continue;
            // The copy keeps the triangle's colour and leaves the triangle in the source list as
            // it was.
            result.Add(t with { A = a, B = b, C = c });
        }
        return result;
    }

    private static Vector3 Round(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));
    private static float R(float f)
    {
        // Three decimals is one millimetre at this scale, and Num prints the same three. Change
        // both together, or the triangles handed to callers will no longer match the file. Halves
        // round away from zero, so mirrored parts stay mirrored.
        var r = (float)Math.Round(f, 3, MidpointRounding.AwayFromZero);
        return r == 0f ? 0f : r; // no "-0"
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every machine; a decimal comma would
    /// break the JSON. Trailing zeros are dropped, so 0.5 is written as 0.5 and 2 as 2.
    /// </summary>
    private static string Num(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    public static string MeshJson(string name) => MeshJson(name, ModelGuid(name), Triangles(name));

    /// <summary>
    /// Name and GUID go into the text without escaping, so they must not contain quotes or
    /// backslashes. Line ends are written as \n by hand, so the bytes do not depend on the
    /// operating system.
    /// </summary>
    internal static string MeshJson(string name, string guid, List<Tri> tris)
    {
        var palette = new List<string>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var colors = new List<int>(tris.Count);
        foreach (var t in tris)
        {
            var hex = $"#{t.Color.R8:x2}{t.Color.G8:x2}{t.Color.B8:x2}";
            // Colours enter the palette in order of first use, and the dictionary finds the index
            // of a repeated one. Adding a shape early in a model can therefore renumber the colour
            // list after it.
            if (!index.TryGetValue(hex, out var i)) { i = palette.Count; palette.Add(hex); index[hex] = i; }
            colors.Add(i);
        }
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"guid\": \"{guid}\",\n");
        sb.Append("  \"type\": \"Engine.Rendering.MeshAsset\",\n");
        sb.Append($"  \"name\": \"{name}\",\n");
        sb.Append("  \"fields\": {\n");
        sb.Append("    \"palette\": [").Append(string.Join(", ", palette.Select(p => $"\"{p}\""))).Append("],\n");
        sb.Append("    \"colors\": [");
        for (var i = 0; i < colors.Count; i++)
        {
            // Sixteen triangles share a text line, which keeps changes to the file readable.
            if (i % 16 == 0) sb.Append("\n      ");
            var c = colors[i].ToString(CultureInfo.InvariantCulture);
            // The index is written three times, once for each corner of the triangle, so the
            // colour list has as many entries as there are vertices in the positions list.
            sb.Append(c).Append(", ").Append(c).Append(", ").Append(c);
            // No comma follows the last entry, and the last one on a line gets a comma without a
            // trailing space.
            if (i + 1 < colors.Count) sb.Append(i % 16 == 15 ? "," : ", ");
        }
        sb.Append("\n    ],\n");
        sb.Append("    \"positions\": [");
        for (var i = 0; i < tris.Count; i++)
        {
            var t = tris[i];
            sb.Append("\n      ");
            // One triangle per line, nine numbers, corners in the order A, B, C. Corners are never
            // shared between triangles, which lets each face keep its own flat colour.
            sb.Append(Num(t.A.X)).Append(", ").Append(Num(t.A.Y)).Append(", ").Append(Num(t.A.Z)).Append(", ");
            sb.Append(Num(t.B.X)).Append(", ").Append(Num(t.B.Y)).Append(", ").Append(Num(t.B.Z)).Append(", ");
            sb.Append(Num(t.C.X)).Append(", ").Append(Num(t.C.Y)).Append(", ").Append(Num(t.C.Z));
            if (i + 1 < tris.Count) sb.Append(',');
        }
        sb.Append("\n    ]\n");
        sb.Append("  }\n}\n");
        return sb.ToString();
    }

    public static string MaterialJson(string name) =>
        "{\n" +
        $"  \"guid\": \"{MaterialGuid(name)}\",\n" +
        "  \"type\": \"Engine.Rendering.MaterialAsset\",\n" +
        $"  \"name\": \"{name}\",\n" +
        "  \"fields\": {\n" +
        "    \"color\": \"#ffffff\",\n" +
        "    \"vertexColors\": true\n" +
        "  }\n}\n";

    // ---- palette ----
    private static readonly Color Red = Hex(0xd8392b), DarkRed = Hex(0x9e2a20), Green = Hex(0x3f9f4a), DarkGreen = Hex(0x2e6b34);
    private static readonly Color LeafGreen = Hex(0x5cb84a), Grass = Hex(0x72c150), GrassDark = Hex(0x5aa540);
    private static readonly Color Wood = Hex(0xa8743f), WoodDark = Hex(0x7a4f27), Trunk = Hex(0x7b5230), Soil = Hex(0x6b4426), SoilDark = Hex(0x4a2e18);
    private static readonly Color White = Hex(0xf6f4ee), Cream = Hex(0xf1e3c0), Black = Hex(0x2a2a2a), Grey = Hex(0x9ea4a8), DarkGrey = Hex(0x5b6066), LightGrey = Hex(0xc9ced2);
    private static readonly Color Pink = Hex(0xf5a9b8), PinkDark = Hex(0xe07a95), Yellow = Hex(0xf7cf3b), Gold = Hex(0xe3b23c), Orange = Hex(0xf08a24);
    private static readonly Color Water = Hex(0x3d9be9), WaterLight = Hex(0x8ccaf5), Glass = Hex(0xa9dcf2), Tan = Hex(0xd9b98a), TanDark = Hex(0xb08f5e);
    private static readonly Color HorseBrown = Hex(0x9a5b2e), HorseDark = Hex(0x4a2c17), Hay = Hex(0xeac85a), HayDark = Hex(0xc9a23c);

    /// <summary>A fixed pseudo-random number in 0..1 for an index (no state, same on every run).</summary>
    private static float Hash(int i)
    {
        // The multiplications overflow and wrap in the default unchecked arithmetic, which is part
        // of the mixing. The low 16 bits are then divided by 65535, so both 0 and 1 can occur, and
        // Hash(0) is exactly 0. Altering a constant here, or an index passed in, reshapes the
        // models that use it and so changes their files.
        var x = (uint)i * 2654435761u;
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        return (x & 0xffff) / 65535f;
    }

    // ---- vehicles and buildings ----

    private static void Tractor(ModelKit k)
    {
        // Chassis and bonnet (front is +Z).
        k.Box(V(0, 0.55f, 0.25f), V(0.7f, 0.3f, 2.2f), Red);
        // Spans y from 0.67 to 1.09 while the chassis ends at 0.7, so the two overlap by 0.03.
        // Parts across these models are sunk into each other like this to avoid gaps and faces
        // lying in the same plane, which would flicker.
        k.Box(V(0, 0.88f, 0.75f), V(0.72f, 0.42f, 1.2f), Red);
        k.Box(V(0, 0.82f, 1.36f), V(0.6f, 0.32f, 0.04f), DarkGrey); // grille
        // The steps forward are small but needed: the bonnet ends at z = 1.35, the grille at 1.38
        // and the lamps at 1.39, so each shows in front of the one behind.
        k.Box(V(-0.26f, 0.95f, 1.37f), V(0.12f, 0.1f, 0.04f), Yellow);
        k.Box(V(0.26f, 0.95f, 1.37f), V(0.12f, 0.1f, 0.04f), Yellow);
        // Cab: green with windows all round and a roof.
        k.Box(V(0, 0.95f, -0.45f), V(0.96f, 0.5f, 0.9f), Green);
        foreach (var x in new[] { -0.44f, 0.44f })
            foreach (var z in new[] { -0.86f, -0.04f })
                k.Box(V(x, 1.45f, z), V(0.08f, 0.55f, 0.08f), Green);
        // The pane reaches x = 0.41 and the corner posts start at 0.40, so its edges end inside
        // the posts.
        k.Box(V(0, 1.45f, -0.45f), V(0.82f, 0.5f, 0.76f), Glass);
        k.Box(V(0, 1.76f, -0.45f), V(1.1f, 0.1f, 1.05f), DarkGreen);
        k.Box(V(0, 1.24f, -0.45f), V(0.3f, 0.12f, 0.3f), Black); // seat
        // Mudguards over the big wheels.
        foreach (var x in new[] { -0.62f, 0.62f })
            k.Box(V(x, 1.1f, -0.5f), V(0.4f, 0.06f, 0.9f), Red);
        // Wheels: big at the back, small at the front, yellow hubs.
        foreach (var x in new[] { -0.62f, 0.62f })
        {
            // Each wheel centre is as high as its radius, which puts the tyres on the ground line.
            // The last argument only supplies the sign that tells the sides apart.
            Wheel(k, V(x, 0.55f, -0.5f), 0.55f, 0.34f, x);
            Wheel(k, V(x * 0.85f, 0.3f, 1.0f), 0.3f, 0.22f, x);
        }
        // Exhaust pipe with a dark tip.
        k.Cylinder(V(0.22f, 1.05f, 0.95f), 0.05f, 0.55f, 6, DarkGrey);
        // Starts at 1.6, where the pipe ends (1.05 + 0.55); move both if the pipe's length
        // changes.
        k.Cylinder(V(0.22f, 1.6f, 0.95f), 0.065f, 0.08f, 6, Black);
        // Tow hitch.
        k.Box(V(0, 0.45f, -0.95f), V(0.2f, 0.1f, 0.2f), DarkGrey);
    }

    private static void Wheel(ModelKit k, Vector3 centre, float radius, float width, float side)
    {
        // Only the sign of the side counts, and zero is taken as the right side. It mirrors the
        // wheel so that the hub always faces outwards.
        var dir = side < 0 ? -1f : 1f;
        // Cylinder along X: stand it on its side.
        k.Frustum(At(centre + V(-width * 0.5f * dir, 0, 0), V(0, 0, -90 * dir)), radius, radius, width, 12, Black);
        // The hub starts 0.01 inside the tyre's outer face and is 0.04 deep, so 0.03 sticks out.
        // For the right rear wheel the tyre runs from x = 0.45 to 0.79 and the hub from 0.78 to
        // 0.82.
        k.Frustum(At(centre + V(width * 0.5f * dir - 0.01f * dir, 0, 0), V(0, 0, -90 * dir)), radius * 0.5f, radius * 0.4f, 0.04f, 8, Yellow);
    }

    private static void Garage(ModelKit k)
    {
        var wall = Hex(0xb7c6d6);
        var trim = White;
        var roof = Hex(0x3f5f8a);
        // The walls, door and trim are all worked out from these sizes, so the garage can be
        // resized here, apart from the side and back windows, whose height and size are fixed
        // numbers.
        const float w = 4.4f, d = 4.0f, h = 2.8f, doorW = 2.9f, doorH = 2.3f, t = 0.2f;
        k.Box(V(0, 0.03f, 0), V(w + 0.3f, 0.06f, d + 0.3f), LightGrey); // floor slab
        k.Box(V(0, 0.07f, 0.2f), V(doorW, 0.02f, d - 0.2f), DarkGrey); // inside floor
        k.Box(V(0, h / 2, -d / 2 + t / 2), V(w, h, t), wall); // back
        k.Box(V(-w / 2 + t / 2, h / 2, 0), V(t, h, d), wall);
        k.Box(V(w / 2 - t / 2, h / 2, 0), V(t, h, d), wall);
        // The front wall is built in three pieces to leave a real opening: two sides of (4.4 -
        // 2.9) / 2 = 0.75 each, and a piece above the door from y = 2.3 to 2.8.
        var side = (w - doorW) / 2;
        k.Box(V(-w / 2 + side / 2, h / 2, d / 2 - t / 2), V(side, h, t), wall);
        k.Box(V(w / 2 - side / 2, h / 2, d / 2 - t / 2), V(side, h, t), wall);
        k.Box(V(0, (h + doorH) / 2, d / 2 - t / 2), V(doorW, h - doorH, t), wall);
        // Door frame and the rolled-up door above the opening.
        k.Box(V(-doorW / 2 - 0.06f, doorH / 2, d / 2 + 0.02f), V(0.12f, doorH, 0.06f), trim);
        k.Box(V(doorW / 2 + 0.06f, doorH / 2, d / 2 + 0.02f), V(0.12f, doorH, 0.06f), trim);
        k.Box(V(0, doorH + 0.06f, d / 2 + 0.02f), V(doorW + 0.24f, 0.12f, 0.06f), trim);
        // Three slats at y = 2.2, 2.06 and 1.92, set just behind the wall over the door, so the
        // opening below them stays free.
        for (var i = 0; i < 3; i++)
            k.Box(V(0, doorH - 0.1f - i * 0.14f, d / 2 - t - 0.04f), V(doorW - 0.1f, 0.1f, 0.06f), i % 2 == 0 ? Hex(0x8fa3b8) : Hex(0x7b90a6));
        // Flat roof with an overhang and a white edge.
        k.Box(V(0, h + 0.1f, 0), V(w + 0.5f, 0.2f, d + 0.5f), roof);
        k.Box(V(0, h + 0.22f, 0), V(w + 0.1f, 0.06f, d + 0.1f), Hex(0x4e72a3));
        // Side windows.
        foreach (var x in new[] { -w / 2 - 0.02f, w / 2 + 0.02f })
            k.Box(V(x, 1.7f, -0.4f), V(0.04f, 0.6f, 1.0f), Glass);
        // The z passed in is the outer face of the back wall, since BackWindow builds outwards
        // from there.
        BackWindow(k, 0, 1.7f, -d / 2, 1.4f, 0.6f, trim);
        // A red stripe sign above the door.
        k.Box(V(0, (h + doorH) / 2 + 0.08f, d / 2 + 0.02f), V(1.2f, 0.22f, 0.04f), Red);
    }

    /// <summary>Walls with a gable end: a house outline pushed along Z.</summary>
    private static void Gable(ModelKit k, float width, float depth, float wallH, float ridgeH, Color wall, Color roof, float overhang, Color? ridgeCap = null)
    {
        // The cap is 0.02 longer than the roof slabs, so its ends stand 0.01 clear of theirs.
        // Without a colour of its own it takes the roof colour darkened to 80 percent.
        k.Box(V(0, ridgeH + 0.14f, 0), V(0.24f, 0.14f, depth + overhang * 2 + 0.02f), ridgeCap ?? roof * 0.8f);
        var outline = new[] { new Vector2(-width / 2, 0), new Vector2(width / 2, 0), new Vector2(width / 2, wallH), new Vector2(0, ridgeH), new Vector2(-width / 2, wallH) };
        k.Prism(At(Vector3.Zero), outline, depth, wall);
        // Two roof slabs resting on the slopes.
        var halfW = width / 2 + overhang;
        var rise = ridgeH - wallH;
        // Length of a slab from ridge to the end of the overhang, by Pythagoras. For the cow barn
        // halfW is 2.8 and the drop is 1.4 * 2.8 / 2.5 = 1.568, which gives about 3.21. The
        // overhang continues the wall's slope, so the eaves end lower than the top of the wall.
        var slope = MathF.Sqrt(halfW * halfW + (rise * halfW / (width / 2)) * (rise * halfW / (width / 2)));
        // Taken from the wall outline without the overhang, since the slope is the same along its
        // whole length; the cow barn gets about 29 degrees.
        var angle = MathF.Atan2(rise, width / 2) * 180f / MathF.PI;
        var thick = 0.14f;
        foreach (var sgn in new[] { -1f, 1f })
        {
            // The slab's centre is halfway down the slope and lifted by half the thickness. For
            // the right side of the cow barn that is x = 1.4, y = 4.0 - 0.784 + 0.07 = 3.286. The
            // lift goes straight up, not along the tilted slab, so the underside sinks slightly
            // into the walls and leaves no gap.
            var mid = new Vector3(sgn * halfW / 2, ridgeH - rise * (halfW / 2) / (width / 2) + thick / 2, 0);
            k.Box(At(mid, V(0, 0, -sgn * angle)), V(slope, thick, depth + overhang * 2), roof);
        }
    }

    /// <summary>A framed window on the back wall (-Z), so a building reads from behind too.</summary>
    private static void BackWindow(ModelKit k, float x, float y, float z, float w, float h, Color frame)
    {
        // Here z is the wall's outer face, and each layer reaches further out: the frame to z -
        // 0.04, the glass to z - 0.06 and the bars to z - 0.07. Because the steps go towards -Z,
        // this suits back walls only.
        k.Box(V(x, y, z - 0.02f), V(w + 0.14f, h + 0.14f, 0.04f), frame);
        k.Box(V(x, y, z - 0.04f), V(w, h, 0.04f), Glass);
        k.Box(V(x, y, z - 0.06f), V(0.05f, h, 0.02f), frame);
        k.Box(V(x, y, z - 0.06f), V(w, 0.05f, 0.02f), frame);
    }

    private static void BarnCow(ModelKit k)
    {
        const float w = 5.0f, d = 4.4f, wallH = 2.6f, ridge = 4.0f;
        Gable(k, w, d, wallH, ridge, Red, Hex(0x70757b), 0.3f, White);
        // A little cupola on the ridge with a pointed roof.
        k.Box(V(0, ridge + 0.4f, 0), V(0.6f, 0.55f, 0.6f), Red);
        // This box and the next are each 0.62 long in one direction, 0.02 more than the cupola.
        // They run right through it and show as a thin white panel on all four sides.
        k.Box(V(0, ridge + 0.45f, 0), V(0.62f, 0.3f, 0.4f), White);
        k.Box(V(0, ridge + 0.45f, 0), V(0.4f, 0.3f, 0.62f), White);
        k.Frustum(At(V(0, ridge + 0.67f, 0), V(0, 45, 0)), 0.55f, 0f, 0.45f, 4, Hex(0x70757b));
        // A reference plane 0.03 in front of the wall; the door, trim and windows on this side are
        // placed relative to it, so they follow if the depth changes.
        var fz = d / 2 + 0.03f;
        // White corner trim and the eaves line.
        foreach (var x in new[] { -w / 2, w / 2 })
            foreach (var z in new[] { -d / 2, d / 2 })
                k.Box(V(x, wallH / 2, z), V(0.16f, wallH, 0.16f), White);
        k.Box(V(0, wallH, fz), V(w, 0.12f, 0.06f), White);
        // Big double door with white frame and crosses.
        const float dw = 2.2f, dh = 2.1f;
        k.Box(V(0, dh / 2, fz), V(dw, dh, 0.05f), DarkRed);
        k.Box(V(0, dh + 0.06f, fz + 0.03f), V(dw + 0.24f, 0.12f, 0.06f), White);
        foreach (var x in new[] { -dw / 2 - 0.06f, 0f, dw / 2 + 0.06f })
            k.Box(V(x, dh / 2, fz + 0.03f), V(0.12f, dh, 0.06f), White);
        foreach (var cx in new[] { -dw / 4, dw / 4 })
        {
            // Each door leaf gets its own cross, inset by 0.08. For the left leaf cx is -0.55, so
            // the beams run between x = -1.02 and -0.08.
            k.Beam(V(cx - dw / 4 + 0.08f, 0.08f, fz + 0.04f), V(cx + dw / 4 - 0.08f, dh - 0.08f, fz + 0.04f), 0.1f, 0.05f, White);
            k.Beam(V(cx + dw / 4 - 0.08f, 0.08f, fz + 0.04f), V(cx - dw / 4 + 0.08f, dh - 0.08f, fz + 0.04f), 0.1f, 0.05f, White);
        }
        // Hay loft window in the gable.
        k.Box(V(0, 3.05f, fz), V(0.8f, 0.6f, 0.05f), Hex(0x4a2e18));
        // The white frame, the dark opening and the hay reach 0.035, 0.055 and 0.095 beyond fz, so
        // each smaller piece is seen in front of the larger one behind it.
        k.Box(V(0, 3.05f, fz + 0.02f), V(0.95f, 0.75f, 0.03f), White);
        k.Box(V(0, 3.05f, fz + 0.04f), V(0.8f, 0.6f, 0.03f), Hex(0x3a2414));
        k.Box(V(0, 3.0f, fz + 0.07f), V(0.6f, 0.3f, 0.05f), Hay);
        // Side and back windows.
        foreach (var x in new[] { -w / 2 - 0.03f, w / 2 + 0.03f })
        {
            k.Box(V(x, 1.5f, 0), V(0.05f, 0.75f, 0.95f), White);
            // Multiplying moves the glass away from the centre on either side without needing the
            // sign: 2.53 * 1.004 is about 2.54, so it stands 0.01 proud of its frame.
            k.Box(V(x * 1.004f, 1.5f, 0), V(0.05f, 0.6f, 0.8f), Glass);
        }
        BackWindow(k, -1.2f, 1.5f, -d / 2, 0.7f, 0.6f, White);
        BackWindow(k, 1.2f, 1.5f, -d / 2, 0.7f, 0.6f, White);
        k.Box(V(0, 3.05f, -d / 2 - 0.03f), V(0.6f, 0.45f, 0.05f), White);
    }

    private static void BarnPig(ModelKit k)
    {
        const float w = 3.6f, d = 3.0f, wallH = 1.6f, ridge = 2.6f;
        Gable(k, w, d, wallH, ridge, Pink, Hex(0x8a5a34), 0.25f);
        // The base at y = 2.1 lies below the top of the roof slab across the chimney's whole
        // width, so the chimney seems to grow out of the roof. Steepening or lowering the roof
        // means checking this again.
        k.Box(V(0.9f, 2.5f, -0.5f), V(0.3f, 0.8f, 0.3f), Hex(0xb0563f)); // chimney
        k.Box(V(0.9f, 2.92f, -0.5f), V(0.36f, 0.08f, 0.36f), DarkGrey);
        var fz = d / 2 + 0.03f;
        k.Box(V(0, 0.6f, fz), V(1.2f, 1.2f, 0.05f), Hex(0x6e4226)); // door
        k.Box(V(0, 0.6f, fz + 0.02f), V(1.2f, 0.08f, 0.05f), Hex(0x553219));
        foreach (var x in new[] { -w / 2, w / 2 })
            foreach (var z in new[] { -d / 2, d / 2 })
                k.Box(V(x, wallH / 2, z), V(0.14f, wallH, 0.14f), White);
        // Round window in the gable with a heart-pink frame.
        k.Frustum(At(V(0, 2.0f, fz - 0.02f), V(90, 0, 0)), 0.3f, 0.3f, 0.06f, 10, White);
        k.Frustum(At(V(0, 2.0f, fz + 0.01f), V(90, 0, 0)), 0.22f, 0.22f, 0.06f, 10, Glass);
        // A low fence pen in front.
        const float penD = 1.4f;
        foreach (var x in new[] { -w / 2 + 0.1f, w / 2 - 0.1f })
        {
            k.Box(V(x, 0.35f, fz + penD), V(0.1f, 0.7f, 0.1f), Wood);
            k.Box(V(x, 0.45f, fz + penD / 2), V(0.06f, 0.1f, penD), Wood);
            k.Box(V(x, 0.2f, fz + penD / 2), V(0.06f, 0.1f, penD), Wood);
        }
        // The front rails run from x = 0.75 to 1.75 on each side, leaving a gap 1.5 wide in front
        // of the 1.2 wide door. The pen counts towards the footprint, so centring the model puts
        // the house about 0.61 behind the origin.
        foreach (var sgn in new[] { -1f, 1f })
        {
            k.Box(V(sgn * (w / 4 + 0.35f), 0.45f, fz + penD), V(w / 2 - 0.8f, 0.1f, 0.06f), Wood);
            k.Box(V(sgn * (w / 4 + 0.35f), 0.2f, fz + penD), V(w / 2 - 0.8f, 0.1f, 0.06f), Wood);
        }
        k.Box(V(0, 0.02f, fz + penD / 2), V(w - 0.3f, 0.04f, penD), Hex(0x7a5232)); // muddy ground
        BackWindow(k, 0, 1.0f, -d / 2, 0.6f, 0.5f, White);
    }

    private static void StableHorse(ModelKit k)
    {
        const float w = 4.8f, d = 4.0f, wallH = 2.5f, ridge = 3.6f;
        Gable(k, w, d, wallH, ridge, Wood, Hex(0x5e3a1e), 0.35f);
        var fz = d / 2 + 0.03f;
        // Planks.
        for (var i = 0; i < 9; i++)
        {
            // Nine evenly spaced positions, 0.525 apart from -2.1 to 2.1. The three nearest the
            // middle are skipped to keep the door free, which leaves six planks.
            var x = -w / 2 + 0.3f + i * (w - 0.6f) / 8;
            if (MathF.Abs(x) < 0.9f) continue;
            k.Box(V(x, wallH / 2, fz), V(0.04f, wallH, 0.03f), WoodDark);
        }
        // Dutch stable door: top half open showing a dark stall, bottom half closed with a cross.
        k.Box(V(0, 0.6f, fz), V(1.4f, 1.2f, 0.05f), WoodDark);
        k.Box(V(0, 1.65f, fz - 0.01f), V(1.4f, 0.9f, 0.05f), Hex(0x2f1c0e));
        k.Box(V(0, 2.15f, fz + 0.02f), V(1.6f, 0.12f, 0.06f), Cream);
        foreach (var x in new[] { -0.76f, 0.76f })
            k.Box(V(x, 1.07f, fz + 0.02f), V(0.12f, 2.14f, 0.06f), Cream);
        k.Box(V(0, 1.2f, fz + 0.03f), V(1.5f, 0.1f, 0.06f), Cream);
        k.Beam(V(-0.6f, 0.1f, fz + 0.04f), V(0.6f, 1.1f, fz + 0.04f), 0.1f, 0.05f, Cream);
        k.Beam(V(0.6f, 0.1f, fz + 0.04f), V(-0.6f, 1.1f, fz + 0.04f), 0.1f, 0.05f, Cream);
        // A horseshoe over the door.
        k.Arc(At(V(0, 2.7f, fz + 0.05f)), 0.22f, -30, 210, 8, 0.04f, Yellow);
        BackWindow(k, -1.2f, 1.5f, -d / 2, 0.6f, 0.55f, Cream);
        BackWindow(k, 1.2f, 1.5f, -d / 2, 0.6f, 0.55f, Cream);
        // Hay poking out of a side window.
        foreach (var x in new[] { -w / 2 - 0.03f, w / 2 + 0.03f })
        {
            k.Box(V(x, 1.6f, 0.3f), V(0.05f, 0.7f, 0.9f), Cream);
            k.Box(V(x * 1.005f, 1.6f, 0.3f), V(0.05f, 0.55f, 0.75f), Hex(0x2f1c0e));
        }
    }

    // ---- animals ----

    /// <summary>A friendly eye: a white square with a black pupil, on a face whose outward normal is <paramref name="outward"/>.</summary>
    private static void Eye(ModelKit k, Vector3 at, Vector3 outward, float size)
    {
        var thin = V(0.012f, 0.012f, 0.012f);
        // Zeroes the direction the face looks along, so the eye is a thin plate on it: for +Z this
        // is (1, 1, 0), for +X or -X it is (0, 1, 1). The normal has to lie along the X or Z axis;
        // a slanted one would not give a flat eye.
        var flat = V(MathF.Abs(outward.X) > 0.5f ? 0 : 1, 1, MathF.Abs(outward.Z) > 0.5f ? 0 : 1);
        k.Box(at, flat * size + thin, White);
        // The pupil is moved out by the plate thickness, so it starts where the white ends, and
        // sits slightly low.
        k.Box(at + outward * 0.012f + V(0, -size * 0.08f, 0), flat * size * 0.68f + thin, Black);
        // The bracket leaves the one horizontal direction that lies in the face, X for a face
        // looking along Z and Z for one looking along X. The glint moves up and sideways by a
        // tenth of the size, in the same direction for both eyes of a pair.
        k.Box(at + outward * 0.02f + V(0, size * 0.1f, 0) + (V(1, 0, 1) - V(MathF.Abs(outward.X), 0, MathF.Abs(outward.Z))) * size * 0.1f, flat * size * 0.18f + thin, White);
    }

    private static void Cow(ModelKit k)
    {
        // Body and legs; front is +Z.
        k.Box(V(0, 0.78f, -0.08f), V(0.62f, 0.55f, 1.05f), White);
        foreach (var x in new[] { -0.2f, 0.2f })
            foreach (var z in new[] { -0.45f, 0.3f })
            {
                k.Box(V(x, 0.3f, z), V(0.15f, 0.46f, 0.15f), White);
                k.Box(V(x, 0.04f, z), V(0.16f, 0.08f, 0.16f), Black);
            }
        // Black spots on the back and sides.
        k.Box(V(0.1f, 1.06f, -0.28f), V(0.34f, 0.03f, 0.36f), Black);
        k.Box(V(-0.12f, 1.06f, 0.18f), V(0.26f, 0.03f, 0.26f), Black);
        k.Box(V(0.315f, 0.82f, 0.1f), V(0.03f, 0.3f, 0.3f), Black);
        k.Box(V(-0.315f, 0.74f, -0.3f), V(0.03f, 0.28f, 0.36f), Black);
        k.Box(V(0.315f, 0.72f, -0.4f), V(0.03f, 0.2f, 0.2f), Black);
        // A big friendly head: snout, eyes, ears, horns, and a bell.
        k.Box(V(0, 1.08f, 0.62f), V(0.48f, 0.46f, 0.4f), White);
        k.Box(V(0.1f, 1.25f, 0.62f), V(0.2f, 0.1f, 0.41f), Black);
        k.Box(V(0, 0.94f, 0.86f), V(0.42f, 0.22f, 0.14f), Pink);
        k.Box(V(-0.1f, 0.96f, 0.935f), V(0.06f, 0.06f, 0.02f), PinkDark);
        k.Box(V(0.1f, 0.96f, 0.935f), V(0.06f, 0.06f, 0.02f), PinkDark);
        Eye(k, V(-0.13f, 1.15f, 0.825f), Vector3.UnitZ, 0.13f);
        Eye(k, V(0.13f, 1.15f, 0.825f), Vector3.UnitZ, 0.13f);
        foreach (var sgn in new[] { -1f, 1f })
        {
            // Multiplying both position and tilt by the sign mirrors ear and horn, so one set of
            // numbers serves both sides.
            k.Box(V(sgn * 0.32f, 1.2f, 0.56f), V(0.2f, 0.08f, 0.12f), White, V(0, 0, sgn * -15));
            k.Box(V(sgn * 0.34f, 1.2f, 0.57f), V(0.12f, 0.06f, 0.1f), Pink, V(0, 0, sgn * -15));
            k.Cone(V(sgn * 0.15f, 1.3f, 0.6f), 0.05f, 0.18f, 6, Cream, V(0, 0, sgn * -25));
        }
        k.Box(V(0, 0.8f, 0.5f), V(0.3f, 0.05f, 0.22f), Red); // collar
        // The bell spans y = 0.66 to 0.78 and the collar starts at 0.775, so it just touches what
        // it hangs from.
        k.Frustum(At(V(0, 0.66f, 0.56f)), 0.07f, 0.04f, 0.12f, 6, Yellow);
        // Udder and tail.
        k.Ellipsoid(V(0, 0.48f, -0.3f), V(0.13f, 0.08f, 0.13f), 8, 4, Pink);
        k.Beam(V(0, 1.0f, -0.6f), V(0, 0.55f, -0.68f), 0.04f, 0.04f, White);
        k.Box(V(0, 0.5f, -0.69f), V(0.08f, 0.12f, 0.08f), Black);
    }

    private static void Pig(ModelKit k)
    {
        k.Ellipsoid(V(0, 0.45f, 0), V(0.34f, 0.3f, 0.48f), 10, 6, Pink);
        foreach (var x in new[] { -0.17f, 0.17f })
            foreach (var z in new[] { -0.25f, 0.25f })
            {
                // The legs reach up to 0.25, inside the body, whose lowest point is at 0.15, so
                // their tops are hidden.
                k.Cylinder(V(x, 0, z), 0.07f, 0.25f, 6, Pink);
                k.Cylinder(V(x, 0, z), 0.075f, 0.05f, 6, PinkDark);
            }
        // Head with snout, nostrils, eyes and pointy ears.
        k.Ellipsoid(V(0, 0.56f, 0.45f), V(0.26f, 0.24f, 0.21f), 10, 6, Pink);
        // Turned by 90 degrees to point forward, the snout runs from z = 0.6 to 0.7; the nostrils
        // are set at 0.705 so they show on its end.
        k.Frustum(At(V(0, 0.5f, 0.6f), V(90, 0, 0)), 0.11f, 0.11f, 0.1f, 10, PinkDark);
        k.Box(V(-0.04f, 0.5f, 0.705f), V(0.035f, 0.055f, 0.02f), Hex(0x8c3a50));
        k.Box(V(0.04f, 0.5f, 0.705f), V(0.035f, 0.055f, 0.02f), Hex(0x8c3a50));
        Eye(k, V(-0.1f, 0.66f, 0.64f), Vector3.UnitZ, 0.075f);
        Eye(k, V(0.1f, 0.66f, 0.64f), Vector3.UnitZ, 0.075f);
        foreach (var sgn in new[] { -1f, 1f })
            k.Prism(At(V(sgn * 0.14f, 0.76f, 0.42f), V(-20, 0, sgn * -30)), new[] { new Vector2(-0.08f, 0), new Vector2(0.08f, 0), new Vector2(0, 0.16f) }, 0.03f, PinkDark);
        // Curly tail.
        k.Arc(At(V(0, 0.55f, -0.5f), V(0, 90, 0)), 0.06f, 0, 330, 8, 0.02f, PinkDark);
    }

    private static void Horse(ModelKit k)
    {
        // Body on long legs.
        k.Box(V(0, 1.0f, -0.1f), V(0.46f, 0.48f, 1.0f), HorseBrown);
        foreach (var x in new[] { -0.15f, 0.15f })
            foreach (var z in new[] { -0.48f, 0.3f })
            {
                k.Box(V(x, 0.42f, z), V(0.12f, 0.72f, 0.12f), HorseBrown);
                k.Box(V(x, 0.05f, z), V(0.14f, 0.1f, 0.14f), HorseDark);
            }
        // Long neck up to a big head.
        k.Beam(V(0, 1.05f, 0.32f), V(0, 1.62f, 0.6f), 0.24f, 0.32f, HorseBrown);
        // Head, muzzle, nostrils and blaze share this tilt. Their centres are set by hand to
        // follow the same slope, so a new angle needs new positions too.
        var tilt = V(25, 0, 0);
        k.Box(V(0, 1.66f, 0.74f), V(0.3f, 0.3f, 0.55f), HorseBrown, tilt);
        k.Box(V(0, 1.5f, 0.98f), V(0.28f, 0.2f, 0.16f), Hex(0xc89a6b), tilt); // muzzle
        k.Box(V(-0.06f, 1.5f, 1.06f), V(0.05f, 0.05f, 0.02f), HorseDark, tilt);
        k.Box(V(0.06f, 1.5f, 1.06f), V(0.05f, 0.05f, 0.02f), HorseDark, tilt);
        k.Box(V(0, 1.72f, 0.86f), V(0.08f, 0.04f, 0.26f), White, tilt); // blaze
        // The eyes are on the sides of the head, so the normals point along X and Eye makes its
        // plates thin in that direction.
        Eye(k, V(-0.155f, 1.74f, 0.7f), -Vector3.UnitX, 0.08f);
        Eye(k, V(0.155f, 1.74f, 0.7f), Vector3.UnitX, 0.08f);
        foreach (var sgn in new[] { -1f, 1f })
            k.Cone(V(sgn * 0.09f, 1.84f, 0.56f), 0.05f, 0.16f, 4, HorseBrown, V(-10, 0, sgn * -10));
        // Dark mane along the neck, a forelock and a long tail.
        k.Beam(V(0, 1.12f, 0.16f), V(0, 1.8f, 0.47f), 0.1f, 0.12f, HorseDark);
        k.Box(V(0, 1.86f, 0.6f), V(0.12f, 0.08f, 0.12f), HorseDark);
        k.Beam(V(0, 1.12f, -0.6f), V(0, 0.5f, -0.76f), 0.14f, 0.1f, HorseDark);
    }

    // ---- trees and plants ----

    private static void Tree(ModelKit k, Color crown, Color fruit, bool pear)
    {
        k.Frustum(At(Vector3.Zero), 0.22f, 0.14f, 1.5f, 7, Trunk);
        k.Beam(V(0, 1.1f, 0), V(0.35f, 1.6f, 0.1f), 0.1f, 0.1f, Trunk);
        // Each pair is a centre and the radii around it. The first must stay the main crown: it
        // alone gets the lighter colour, and the fruit is placed on it.
        var crowns = pear
            ? new[] { (V(0, 2.2f, 0), V(0.8f, 1.0f, 0.8f)), (V(0.3f, 1.85f, 0.2f), V(0.55f, 0.55f, 0.55f)), (V(-0.3f, 1.9f, -0.15f), V(0.55f, 0.6f, 0.55f)) }
            : new[] { (V(0, 2.1f, 0), V(0.95f, 0.8f, 0.95f)), (V(0.5f, 1.85f, 0.2f), V(0.6f, 0.55f, 0.6f)), (V(-0.45f, 1.9f, -0.2f), V(0.6f, 0.55f, 0.6f)) };
        var shade = pear ? Hex(0x55a63a) : Hex(0x3f9a45);
        for (var i = 0; i < crowns.Length; i++)
            k.Ellipsoid(crowns[i].Item1, crowns[i].Item2, 9, 6, i == 0 ? crown : shade);
        // Fruit dotted over the crown's front and sides.
        var main = crowns[0];
        for (var i = 0; i < 9; i++)
        {
            // Steps of 137.5 degrees, the golden angle, spread the fruit all the way round without
            // lining up: 20, 157.5, 295, then 72.5 and so on.
            var theta = (i * 137.5 + 20) * Math.PI / 180.0;
            // The angle is measured from straight up and stays between 55 and 115 degrees, which
            // keeps fruit off the top and the underside of the crown.
            var phi = (55 + 60 * Hash(i + 7)) * Math.PI / 180.0;
            var dir = new Vector3((float)(Math.Sin(phi) * Math.Cos(theta)), (float)Math.Cos(phi), (float)(Math.Sin(phi) * Math.Sin(theta)));
            // Scaling the unit direction by the crown's radii gives a point on its surface, and
            // 0.97 pulls it slightly inside, so each fruit is partly sunk in the leaves.
            var p = main.Item1 + dir * main.Item2 * 0.97f;
            if (pear)
            {
                // A pear is two overlapping blobs, the wider one below and the narrower one above.
                k.Ellipsoid(p + V(0, -0.05f, 0), V(0.13f, 0.14f, 0.13f), 6, 4, fruit);
                k.Ellipsoid(p + V(0, 0.1f, 0), V(0.08f, 0.09f, 0.08f), 6, 3, fruit);
            }
            else k.Ellipsoid(p, V(0.16f, 0.15f, 0.16f), 6, 4, fruit);
        }
    }

    private static void Flower(ModelKit k)
    {
        k.Cylinder(Vector3.Zero, 0.015f, 0.3f, 5, Green);
        k.Ellipsoid(V(0.06f, 0.1f, 0), V(0.06f, 0.015f, 0.03f), 6, 3, LeafGreen, V(0, 0, 30));
        k.Ellipsoid(V(-0.06f, 0.15f, 0), V(0.06f, 0.015f, 0.03f), 6, 3, LeafGreen, V(0, 0, -30));
        var petal = Hex(0xf06292);
        for (var i = 0; i < 5; i++)
        {
            // Five petals 72 degrees apart, on a circle of radius 0.07 just above the stem's end
            // at 0.3.
            var a = i * 72.0 * Math.PI / 180.0;
            var p = V((float)Math.Cos(a) * 0.07f, 0.32f, (float)Math.Sin(a) * 0.07f);
            k.Ellipsoid(p, V(0.055f, 0.02f, 0.055f), 6, 3, petal);
        }
        k.Ellipsoid(V(0, 0.335f, 0), V(0.04f, 0.03f, 0.04f), 6, 3, Yellow);
    }

    private static void Bush(ModelKit k)
    {
        // In all four clumps the centre height equals the vertical radius, so each one rests on y
        // = 0.
        k.Ellipsoid(V(0, 0.4f, 0), V(0.5f, 0.4f, 0.45f), 9, 6, Hex(0x4a9e3f));
        k.Ellipsoid(V(0.35f, 0.3f, 0.1f), V(0.32f, 0.3f, 0.32f), 8, 5, Hex(0x5cb24a));
        k.Ellipsoid(V(-0.33f, 0.28f, -0.05f), V(0.3f, 0.28f, 0.3f), 8, 5, Hex(0x3f8f37));
        k.Ellipsoid(V(0.05f, 0.25f, 0.3f), V(0.3f, 0.25f, 0.25f), 8, 5, Hex(0x56a845));
    }

    private static void Rock(ModelKit k)
    {
        // The callback scales the surface points by 0.85 to 1.15 to roughen the stone. The second
        // stone adds 100 to its index so that it draws on other Hash values.
        k.Ellipsoid(V(0, 0.2f, 0), V(0.32f, 0.22f, 0.26f), 7, 5, Hex(0x9097a0), radius: (r, s) => 0.85f + 0.3f * Hash(r * 31 + s));
        k.Ellipsoid(V(0.22f, 0.1f, 0.12f), V(0.14f, 0.1f, 0.12f), 6, 4, Hex(0x7d848c), radius: (r, s) => 0.85f + 0.3f * Hash(r * 17 + s + 100));
    }

    private static void Puddle(ModelKit k)
    {
        // The layers lie at 0.01, 0.02 and 0.025, far enough apart not to flicker. Triangles then
        // moves the lowest one to y = 0, and the gaps between them remain.
        k.Disc(V(0, 0.01f, 0), s => 0.5f + 0.12f * Hash(s + 3), 0.75f, 12, Hex(0x7a5232));
        k.Disc(V(0.05f, 0.02f, -0.02f), s => 0.32f + 0.08f * Hash(s + 40), 0.7f, 10, Hex(0x5e3d22));
        k.Disc(V(-0.12f, 0.025f, 0.06f), s => 0.08f, 0.6f, 6, Hex(0x9c7550));
    }

    // ---- props and food ----

    private static void Bucket(ModelKit k)
    {
        k.Frustum(At(Vector3.Zero), 0.17f, 0.22f, 0.36f, 12, Grey, capTop: false);
        k.Frustum(At(V(0, 0.34f, 0)), 0.225f, 0.225f, 0.03f, 12, LightGrey, capTop: false, capBottom: false);
        // Closes the open bucket just under the rim. The wall's radius at this height is 0.17 +
        // 0.05 * 0.3 / 0.36, about 0.212, so a disc of 0.2 fits inside it.
        k.Disc(V(0, 0.3f, 0), _ => 0.2f, 1f, 12, DarkGrey);
        // The band follows the bucket's taper about 0.001 outside it: the wall is 0.184 and 0.189
        // at the band's two edges, the band 0.185 and 0.19. Changing the taper would bury or
        // loosen it.
        k.Frustum(At(V(0, 0.1f, 0)), 0.185f, 0.19f, 0.04f, 12, Hex(0x7f878d), capTop: false, capBottom: false);
        // Handle over the top, from side to side.
        k.Arc(At(V(0, 0.33f, 0)), 0.22f, 0, 180, 8, 0.012f, DarkGrey);
    }

    private static void WateringCan(ModelKit k)
    {
        var can = Hex(0x43a047);
        k.Cylinder(Vector3.Zero, 0.15f, 0.28f, 10, can);
        k.Frustum(At(V(0, 0.28f, 0)), 0.15f, 0.08f, 0.05f, 10, can);
        k.Cylinder(V(0, 0.33f, -0.02f), 0.05f, 0.02f, 8, Yellow);
        // Spout rising forward, with a rose at the tip.
        k.Rod(V(0, 0.08f, 0.1f), V(0, 0.34f, 0.4f), 0.025f, 6, can);
        // The tilt nearly matches the spout, which rises 0.26 over 0.3 forward and so leans about
        // 49 degrees from upright.
        k.Frustum(At(V(0, 0.34f, 0.4f), V(48, 0, 0)), 0.03f, 0.06f, 0.05f, 8, Yellow);
        // Handle arching over the back half.
        k.Arc(At(V(0, 0.28f, -0.06f), V(0, 90, 0)), 0.12f, 10, 170, 6, 0.02f, Hex(0x2e7d32));
        k.Box(V(0, 0.18f, 0), V(0.305f, 0.04f, 0.2f), Yellow); // stripe
    }

    private static void SeedBag(ModelKit k)
    {
        // A sack gathered at the neck with a tie and a flared top, a seed label on the front.
        var sack = At(V(0, 0, 0), null, V(1f, 1f, 0.7f));
        // Three pieces are stacked into one sack, flattened to 0.7 in depth. Each starts at the
        // height and radius where the last ended (0.19 at y = 0.08, 0.16 at 0.28), and the joints
        // have no caps because they cannot be seen. Change one joint and its neighbour must
        // follow.
        k.Frustum(sack, 0.17f, 0.19f, 0.08f, 8, Tan, capTop: false);
        k.Frustum(At(V(0, 0.08f, 0), null, V(1f, 1f, 0.7f)), 0.19f, 0.16f, 0.2f, 8, Tan, capBottom: false, capTop: false);
        k.Frustum(At(V(0, 0.28f, 0), null, V(1f, 1f, 0.7f)), 0.16f, 0.05f, 0.08f, 8, Tan, capBottom: false, capTop: false);
        k.Cylinder(V(0, 0.35f, 0), 0.055f, 0.035f, 8, Red);
        k.Frustum(At(V(0, 0.38f, 0)), 0.045f, 0.09f, 0.07f, 8, TanDark, topColor: Hex(0x9c7a4a));
        k.Box(V(0, 0.17f, 0.125f), V(0.18f, 0.15f, 0.01f), White, V(-3, 0, 0));
        k.Box(V(0, 0.15f, 0.133f), V(0.015f, 0.08f, 0.01f), Green);
        k.Ellipsoid(V(-0.03f, 0.2f, 0.134f), V(0.035f, 0.018f, 0.006f), 6, 3, LeafGreen, V(0, 0, 25));
        k.Ellipsoid(V(0.03f, 0.2f, 0.134f), V(0.035f, 0.018f, 0.006f), 6, 3, LeafGreen, V(0, 0, -25));
        foreach (var x in new[] { -0.05f, 0.05f })
            k.Box(V(x, 0.11f, 0.133f), V(0.022f, 0.016f, 0.01f), Trunk);
    }

    private static void Scissors(ModelKit k)
    {
        // Lying flat, blades towards +Z, handles at the back.
        var blade = LightGrey;
        foreach (var sgn in new[] { -1f, 1f })
        {
            // Drawn upright and then laid flat by the 90 degree turn, so the outline's length of
            // 0.3 points along +Z. The sign mirrors the blade and turns it 8 degrees to its own
            // side, which opens the scissors.
            var outline = new[] { new Vector2(0, -0.02f), new Vector2(0.018f * sgn, 0.04f), new Vector2(0, 0.3f), new Vector2(-0.02f * sgn, 0.02f) };
            k.Prism(At(V(0, 0.035f, 0), V(90, sgn * 8, 0)), outline, 0.016f, blade);
            // Handle ring and the arm from the pivot to it.
            k.Beam(V(0, 0.03f, 0), V(sgn * 0.07f, 0.03f, -0.1f), 0.03f, 0.03f, Red);
            k.Arc(At(V(sgn * 0.09f, 0.03f, -0.16f), V(90, 0, 0)), 0.06f, 0, 360, 8, 0.018f, Red);
        }
        k.Cylinder(V(0, 0.01f, 0), 0.022f, 0.05f, 6, DarkGrey);
    }

    private static void Apple(ModelKit k)
    {
        k.Ellipsoid(V(0, 0.16f, 0), V(0.18f, 0.16f, 0.18f), 10, 7, Hex(0xe53935));
        k.Ellipsoid(V(0.06f, 0.24f, 0.1f), V(0.05f, 0.03f, 0.04f), 6, 3, Hex(0xff8a80)); // shine
        k.Rod(V(0, 0.3f, 0), V(0.02f, 0.38f, 0), 0.012f, 5, Trunk);
        k.Ellipsoid(V(0.06f, 0.35f, 0), V(0.06f, 0.012f, 0.03f), 6, 3, LeafGreen, V(0, 0, 20));
    }

    private static void Pear(ModelKit k)
    {
        var c = Hex(0xc6d64a);
        k.Ellipsoid(V(0, 0.14f, 0), V(0.15f, 0.14f, 0.15f), 10, 6, c);
        // The narrow upper part starts at y = 0.18, well inside the lower one, which ends at 0.28,
        // so the two read as one shape.
        k.Ellipsoid(V(0, 0.3f, 0), V(0.09f, 0.12f, 0.09f), 8, 5, c);
        k.Rod(V(0, 0.4f, 0), V(0.02f, 0.47f, 0), 0.012f, 5, Trunk);
        k.Ellipsoid(V(0.055f, 0.44f, 0), V(0.055f, 0.012f, 0.028f), 6, 3, LeafGreen, V(0, 0, 20));
    }

    private static void Carrot(ModelKit k)
    {
        // Lying on its side, tip forward.
        k.Frustum(At(V(0, 0.09f, -0.12f), V(90, 0, 0)), 0.09f, 0.01f, 0.4f, 8, Orange);
        // The widths follow the taper: at z = 0, 0.1 and 0.2 the carrot is 0.132, 0.092 and 0.052
        // across and the bars are 0.018 wider each time, so only their ends show.
        for (var i = 0; i < 3; i++)
            k.Box(V(0, 0.09f, 0.0f + i * 0.1f), V(0.15f - i * 0.04f, 0.008f, 0.01f), Hex(0xd9731a));
        // The three leaves fan out to x = -0.07, 0 and 0.07, and the middle one stands 0.04
        // higher.
        for (var i = 0; i < 3; i++)
            k.Beam(V(0, 0.09f, -0.12f), V((i - 1) * 0.07f, 0.16f + (i == 1 ? 0.04f : 0), -0.3f), 0.035f, 0.02f, LeafGreen);
    }

    private static void Tomato(ModelKit k)
    {
        k.Ellipsoid(V(0, 0.13f, 0), V(0.17f, 0.13f, 0.17f), 10, 7, Hex(0xe8352a));
        for (var i = 0; i < 5; i++)
        {
            var a = i * 72.0 * Math.PI / 180.0;
            k.Beam(V(0, 0.26f, 0), V((float)Math.Cos(a) * 0.08f, 0.245f, (float)Math.Sin(a) * 0.08f), 0.025f, 0.012f, Green);
        }
        k.Cylinder(V(0, 0.25f, 0), 0.012f, 0.05f, 5, DarkGreen);
    }

    private static void HayBale(ModelKit k)
    {
        k.Box(V(0, 0.2f, 0), V(0.7f, 0.4f, 0.45f), Hay);
        // The twine is 0.01 larger than the bale in height and depth. It dips to y = -0.005, so
        // Triangles raises the model and the bale itself ends up 0.005 above the ground.
        foreach (var x in new[] { -0.18f, 0.18f })
            k.Box(V(x, 0.2f, 0), V(0.03f, 0.41f, 0.46f), Hex(0xb5452f)); // twine
        for (var i = 0; i < 4; i++)
            k.Box(V(-0.28f + i * 0.18f, 0.401f, -0.1f + Hash(i) * 0.2f), V(0.1f, 0.01f, 0.015f), HayDark);
        for (var i = 0; i < 3; i++)
            k.Box(V(-0.26f + i * 0.2f, 0.1f + i * 0.1f, 0.226f), V(0.12f, 0.012f, 0.01f), HayDark);
    }

    private static void WheatStalk(ModelKit k, Vector3 basePoint, float height, float lean, int seed)
    {
        var top = basePoint + V(lean * 0.6f, height, lean * 0.3f * (Hash(seed) - 0.5f));
        k.Beam(basePoint, top, 0.02f, 0.02f, Hex(0xb9a24a));
        // The ear's centre is 0.07 above the stalk's tip and its half height is 0.09, so the two
        // overlap and stay joined; the tilt follows the lean.
        var ear = top + V(lean * 0.15f, 0.07f, 0);
        k.Ellipsoid(ear, V(0.035f, 0.09f, 0.035f), 5, 3, Gold, V(0, 0, -lean * 60));
    }

    private static void Wheat(ModelKit k)
    {
        for (var i = 0; i < 6; i++)
        {
            var a = i * 60.0 * Math.PI / 180.0;
            // The first stalk stands in the middle and the other five on a circle around it. The
            // offsets 1 and 11 in the Hash calls give height and lean separate values.
            var r = i == 0 ? 0f : 0.06f;
            var b = V((float)Math.Cos(a) * r, 0, (float)Math.Sin(a) * r);
            WheatStalk(k, b, 0.38f + 0.1f * Hash(i + 1), (Hash(i + 11) - 0.5f) * 0.3f, i);
        }
        k.Beam(V(-0.05f, 0.05f, 0), V(-0.14f, 0.2f, 0.02f), 0.04f, 0.01f, Hex(0x9cb04a));
        k.Beam(V(0.05f, 0.05f, 0), V(0.13f, 0.22f, -0.02f), 0.04f, 0.01f, Hex(0x9cb04a));
    }

    private static void WheatField(ModelKit k)
    {
        const float size = 3.2f;
        k.Box(V(0, 0.06f, 0), V(size, 0.12f, size), Soil);
        for (var row = 0; row < 6; row++)
        {
            var z = -1.3f + row * 0.52f;
            // Turned by 90 degrees so the ridge runs along X. It sits on the soil's top at 0.12
            // and is 0.1 shorter than the field, so it does not poke out at the edges.
            k.Prism(At(V(0, 0.12f, z), V(0, 90, 0)), new[] { new Vector2(-0.18f, 0), new Vector2(0.18f, 0), new Vector2(0, 0.08f) }, size - 0.1f, SoilDark);
            for (var i = 0; i < 8; i++)
            {
                var x = -1.36f + i * 0.39f + (Hash(row * 7 + i) - 0.5f) * 0.08f;
                var h = 0.4f + 0.12f * Hash(row * 13 + i + 5);
                // There are 48 tufts, so each triangle added to one costs 144 vertices of the
                // 3000. That is why they have four sides and no caps; the ear covers the open top.
                k.Frustum(At(V(x, 0.12f, z), V(0, 45, 0)), 0.14f, 0.07f, h, 4, Hex(0xd8b24a), capBottom: false, capTop: false);
                k.Ellipsoid(V(x, 0.12f + h + 0.05f, z), V(0.1f, 0.11f, 0.1f), 4, 2, Gold);
            }
        }
    }

    private static void SoilPlot(ModelKit k)
    {
        const float w = 1.3f, d = 1.0f, h = 0.22f, t = 0.08f;
        k.Box(V(0, h / 2, d / 2 - t / 2), V(w, h, t), Wood);
        k.Box(V(0, h / 2, -d / 2 + t / 2), V(w, h, t), Wood);
        k.Box(V(w / 2 - t / 2, h / 2, 0), V(t, h, d - 2 * t), WoodDark);
        k.Box(V(-w / 2 + t / 2, h / 2, 0), V(t, h, d - 2 * t), WoodDark);
        // The soil ends at 0.8 of the frame height, y = 0.176, and the ridges add 0.07. SoilSeeded
        // repeats these heights and the ridge spacing of 0.26 as its own numbers, so change both
        // together.
        k.Box(V(0, h * 0.4f, 0), V(w - 2 * t, h * 0.8f, d - 2 * t), SoilDark);
        for (var i = 0; i < 3; i++)
            k.Prism(At(V(0, h * 0.8f, -0.26f + i * 0.26f), V(0, 90, 0)), new[] { new Vector2(-0.1f, 0), new Vector2(0.1f, 0), new Vector2(0, 0.07f) }, w - 2 * t - 0.02f, Soil);
    }

    /// <summary>Sprouts along the plot's three ridges, shown while a seed waits for water.</summary>
    private static void SoilSeeded(ModelKit k)
    {
        // Top of the ridges built by SoilPlot: soil at 0.176 plus ridges of 0.07. The sprouts are
        // not marked as keeping their pivot, so Triangles takes this height off again and the
        // written mesh starts at y = 0; whatever places it on a plot has to add the height back.
        const float ridgeTop = 0.176f + 0.07f;
        for (var row = 0; row < 3; row++)
            for (var i = 0; i < 4; i++)
            {
                // The middle row is shifted by 0.06, so the sprouts do not stand in a strict grid.
                var x = -0.42f + i * 0.28f + (row % 2) * 0.06f;
                var z = -0.26f + row * 0.26f;
                k.Box(V(x, ridgeTop + 0.065f, z), V(0.04f, 0.13f, 0.04f), DarkGreen);
                k.Box(V(x - 0.055f, ridgeTop + 0.135f, z), V(0.11f, 0.03f, 0.07f), LeafGreen, V(0, 0, 25));
                k.Box(V(x + 0.055f, ridgeTop + 0.135f, z), V(0.11f, 0.03f, 0.07f), LeafGreen, V(0, 0, -25));
            }
    }

    private static void MudPit(ModelKit k)
    {
        const int seg = 16;
        // These radius functions are shared by neighbouring pieces, so their edges meet point for
        // point as long as the segment count and the 0.8 factor are the same. Their ranges (1.55
        // to 1.67, 1.3 to 1.38, 1.15 to 1.21) do not overlap, so the rings cannot cross whatever
        // Hash returns.
        float Outer(int s) => 1.55f + 0.12f * Hash(s + 1);
        float Rim(int s) => 1.3f + 0.08f * Hash(s + 21);
        float Inner(int s) => 1.15f + 0.06f * Hash(s + 41);
        // The bank climbs from 0 at the outside to 0.16 at the rim, and the next ring drops to
        // 0.06, where the mud disc begins.
        k.Ring(Vector3.Zero, Rim, Outer, 0.16f, 0.0f, 0.8f, seg, Hex(0x8d6238));
        k.Ring(Vector3.Zero, Inner, Rim, 0.06f, 0.16f, 0.8f, seg, Hex(0x7a5230));
        k.Disc(V(0, 0.06f, 0), Inner, 0.8f, seg, Hex(0x6a4427));
        k.Disc(V(0.1f, 0.07f, -0.05f), s => 0.75f + 0.1f * Hash(s + 61), 0.75f, 12, Hex(0x4e3019));
        k.Ellipsoid(V(-0.35f, 0.07f, 0.2f), V(0.1f, 0.04f, 0.1f), 6, 3, Hex(0x5e3b20));
        k.Ellipsoid(V(0.4f, 0.07f, -0.25f), V(0.07f, 0.03f, 0.07f), 6, 3, Hex(0x5e3b20));
    }

    private static void Pond(ModelKit k)
    {
        const int seg = 18;
        // As in MudPit, grass, sand and water are cut along the same functions, so no gap opens
        // between them. The sand is a strip 0.08 wide that falls from 0.1 to the water at 0.04.
        float Outer(int s) => 1.9f + 0.15f * Hash(s + 5);
        float Edge(int s) => 1.6f + 0.1f * Hash(s + 25);
        k.Ring(Vector3.Zero, Edge, Outer, 0.1f, 0.0f, 0.8f, seg, Grass);
        k.Ring(Vector3.Zero, s => Edge(s) - 0.08f, Edge, 0.04f, 0.1f, 0.8f, seg, Hex(0xc9b27a)); // sandy edge
        k.Disc(V(0, 0.04f, 0), s => Edge(s) - 0.08f, 0.8f, seg, Water);
        k.Disc(V(-0.3f, 0.045f, 0.15f), s => 0.9f, 0.6f, 12, Hex(0x5aafef));
        // Lily pads, stones and reeds.
        k.Disc(V(0.6f, 0.05f, 0.3f), _ => 0.18f, 1f, 8, Hex(0x4caf50));
        k.Disc(V(-0.7f, 0.05f, -0.35f), _ => 0.14f, 1f, 8, Hex(0x4caf50));
        k.Ellipsoid(V(0.62f, 0.06f, 0.32f), V(0.05f, 0.03f, 0.05f), 6, 3, Hex(0xf48fb1));
        k.Ellipsoid(V(1.55f, 0.08f, -0.7f), V(0.2f, 0.12f, 0.15f), 6, 4, Grey);
        k.Ellipsoid(V(1.35f, 0.06f, -0.95f), V(0.12f, 0.08f, 0.1f), 6, 3, DarkGrey);
        for (var i = 0; i < 5; i++)
        {
            var x = -1.5f + i * 0.09f;
            var z = 0.75f + Hash(i + 80) * 0.15f;
            k.Beam(V(x, 0.05f, z), V(x + 0.02f, 0.5f + 0.15f * Hash(i), z), 0.025f, 0.025f, DarkGreen);
            // Repeats the height expression of the reed, with the same index, so the brown head
            // sits exactly on its tip. Only reeds 0, 2 and 4 get one.
            if (i % 2 == 0) k.Box(V(x + 0.02f, 0.5f + 0.15f * Hash(i), z), V(0.05f, 0.12f, 0.05f), Trunk);
        }
    }

    private static void River(ModelKit k)
    {
        // A straight segment 4 long in x that tiles: every piece stops at the ends.
        const float len = 4f, halfW = 1.0f, bank = 0.35f;
        k.Box(V(0, 0.02f, 0), V(len, 0.04f, halfW * 2), Water);
        foreach (var sgn in new[] { -1f, 1f })
        {
            var zIn = sgn * halfW;
            var zOut = sgn * (halfW + bank);
            // The sloping bank starts at the water's surface (0.04) and rises to 0.1 at z = 1.35,
            // where the grass strip begins at the same height.
            k.Quad(V(-len / 2, 0.1f, zOut), V(len / 2, 0.1f, zOut), V(len / 2, 0.04f, zIn), V(-len / 2, 0.04f, zIn), V(0, -1, 0), Hex(0xc9b27a));
            k.Box(V(0, 0.05f, sgn * (halfW + bank + 0.1f)), V(len, 0.1f, 0.2f), Grass);
        }
        // Light ripples inside the segment.
        k.Box(V(-1.0f, 0.045f, -0.3f), V(1.0f, 0.01f, 0.06f), WaterLight);
        k.Box(V(0.8f, 0.045f, 0.35f), V(1.2f, 0.01f, 0.06f), WaterLight);
        k.Box(V(-0.2f, 0.045f, 0.05f), V(0.6f, 0.01f, 0.05f), WaterLight);
    }

    private static void GroundTile(ModelKit k)
    {
        // Farm in ModelPreview lays these in steps of 2 and stands the models at y = 0.1, so it
        // relies on both the size and the thickness.
        k.Box(V(0, 0.05f, 0), V(2f, 0.1f, 2f), Grass);
    }

    private static void Fence(ModelKit k)
    {
        // 2 long in x; posts at ±0.5 so pieces laid end to end keep a post every metre.
        foreach (var x in new[] { -0.5f, 0.5f })
        {
            k.Box(V(x, 0.35f, 0), V(0.12f, 0.7f, 0.12f), Wood);
            k.Prism(At(V(x, 0.7f, 0)), new[] { new Vector2(-0.06f, 0), new Vector2(0.06f, 0), new Vector2(0, 0.08f) }, 0.12f, WoodDark);
        }
        // The rails overlap the posts by 0.01 and are fixed to the +Z side only. Centring
        // therefore moves the fence by -0.015 in z, and the posts stand slightly behind the
        // origin.
        k.Box(V(0, 0.5f, 0.07f), V(2f, 0.1f, 0.04f), Wood);
        k.Box(V(0, 0.25f, 0.07f), V(2f, 0.1f, 0.04f), Wood);
    }

    private static void SpawnerShelf(ModelKit k)
    {
        // An open wooden crate.
        const float w = 0.9f, d = 0.6f, h = 0.35f, t = 0.05f;
        k.Box(V(0, t / 2, 0), V(w, t, d), WoodDark);
        // Each pair is a wall's position and size with the height left at zero; the loop fills in
        // the height for two planks. They cover y = 0.035 to 0.175 and 0.203 to 0.343, leaving a
        // slit between them. The end walls are shortened by two thicknesses so they fit between
        // the long ones.
        foreach (var (c, s) in new[] { (V(0, 0, d / 2 - t / 2), V(w, 0, t)), (V(0, 0, -d / 2 + t / 2), V(w, 0, t)), (V(w / 2 - t / 2, 0, 0), V(t, 0, d - 2 * t)), (V(-w / 2 + t / 2, 0, 0), V(t, 0, d - 2 * t)) })
        {
            k.Box(c + V(0, h * 0.3f, 0), s + V(0, h * 0.4f, 0), Wood);
            k.Box(c + V(0, h * 0.78f, 0), s + V(0, h * 0.4f, 0), Wood);
        }
        foreach (var x in new[] { -w / 2 + t / 2, w / 2 - t / 2 })
            foreach (var z in new[] { -d / 2 + t / 2, d / 2 - t / 2 })
                k.Box(V(x, h / 2, z), V(t + 0.02f, h, t + 0.02f), WoodDark);
    }

    private static void WaterDispenser(ModelKit k)
    {
        // A wooden trough with water in it and a pump with a tap at one end.
        const float w = 1.4f, d = 0.55f, h = 0.4f, t = 0.06f;
        k.Box(V(0, 0.06f, 0), V(w, 0.12f, d), WoodDark);
        k.Box(V(0, h / 2, d / 2 - t / 2), V(w, h, t), Wood);
        k.Box(V(0, h / 2, -d / 2 + t / 2), V(w, h, t), Wood);
        k.Box(V(w / 2 - t / 2, h / 2, 0), V(t, h, d - 2 * t), Wood);
        k.Box(V(-w / 2 + t / 2, h / 2, 0), V(t, h, d - 2 * t), Wood);
        k.Box(V(0, h * 0.75f, 0), V(w - 2 * t, 0.02f, d - 2 * t), Water);
        foreach (var x in new[] { -w / 2 + 0.1f, w / 2 - 0.1f })
            k.Box(V(x, 0.08f, 0), V(0.1f, 0.16f, d + 0.1f), WoodDark);
        // Pump: grey post, spout over the trough, red handle wheel.
        var px = w / 2 + 0.18f;
        // The pump stands outside the trough at x = 0.88 and counts towards the footprint, so
        // centring moves the trough about 0.14 away from it. The spout reaches back over the water
        // to x = 0.5.
        k.Cylinder(V(px, 0, 0), 0.08f, 1.0f, 8, Grey);
        k.Cylinder(V(px, 1.0f, 0), 0.1f, 0.06f, 8, DarkGrey);
        k.Rod(V(px, 0.85f, 0), V(w / 2 - 0.2f, 0.85f, 0), 0.04f, 6, Grey);
        k.Rod(V(w / 2 - 0.2f, 0.87f, 0), V(w / 2 - 0.2f, 0.72f, 0), 0.045f, 6, DarkGrey);
        k.Arc(At(V(px, 1.12f, 0), V(0, 90, 0)), 0.1f, 0, 360, 8, 0.02f, Red);
        k.Rod(V(px, 1.06f, 0), V(px, 1.12f, 0), 0.02f, 5, Red);
    }

    // ---- the play mat's own pieces, placed by their pivots ----

    private static readonly Color MatGrass = Color.FromBytes(110, 178, 74), MatGrassDark = Color.FromBytes(88, 156, 60);
    private static readonly Color MatPath = Color.FromBytes(214, 186, 128), MatYard = Color.FromBytes(196, 176, 120);
    private static readonly Color MatWood = Color.FromBytes(134, 90, 52), MatWoodLight = Color.FromBytes(176, 128, 80);
    private static readonly Color MatBlack = Color.FromBytes(30, 30, 34), MatMetal = Color.FromBytes(160, 166, 172), MatMud = Color.FromBytes(112, 78, 44);

    /// <summary>
    /// Both sizes must be whole multiples of the cell, because Terrain cuts the cell count down to
    /// an integer. GroundColor divides by its own literal 2, so a new cell size has to be changed
    /// there as well.
    /// </summary>
    private const float TerrainWidth = 60f, TerrainDepth = 96f, TerrainCell = 2f;

    /// <summary>Grass in checks, a path down the middle and a yard before the buildings.</summary>
    private static Color GroundColor(float x, float z)
    {
        // Terrain asks only at cell centres, which are odd numbers. Just x = -1 and 1 pass the
        // test, so the path is two cells, 4 units, wide and starts at z = -16. It is tested before
        // the yard and so runs through it.
        if (MathF.Abs(x) < 1.2f && z > -17f) return MatPath;
        if (z > 12f && z < 22f && MathF.Abs(x) < 10f) return MatYard;
        // Flooring and then masking the lowest bit keeps the pattern even across zero, where a
        // remainder could be negative. For x = -29 and z = -47 the cells are -15 and -24, the sum
        // is -39 and the result is 1, the dark green.
        var check = ((int)MathF.Floor(x / 2f) + (int)MathF.Floor(z / 2f)) & 1;
        return check == 0 ? MatGrass : MatGrassDark;
    }

    /// <summary>The farm's ground: one flat quad per cell, coloured at the cell's centre, centred on the origin.</summary>
    private static void Terrain(ModelKit k)
    {
        // 60 / 2 = 30 cells across and 96 / 2 = 48 deep.
        var nx = (int)(TerrainWidth / TerrainCell);
        var nz = (int)(TerrainDepth / TerrainCell);
        for (var iz = 0; iz < nz; iz++)
            for (var ix = 0; ix < nx; ix++)
            {
                var x0 = -TerrainWidth * 0.5f + ix * TerrainCell;
                var z0 = -TerrainDepth * 0.5f + iz * TerrainCell;
                var c = GroundColor(x0 + TerrainCell * 0.5f, z0 + TerrainCell * 0.5f);
                FlatQuad(k, x0, z0, x0 + TerrainCell, z0 + TerrainCell, c);
            }
    }

    /// <summary>What the rays hit: the terrain's rectangle as two triangles.</summary>
    private static void TerrainCollision(ModelKit k) =>
        FlatQuad(k, -TerrainWidth * 0.5f, -TerrainDepth * 0.5f, TerrainWidth * 0.5f, TerrainDepth * 0.5f, Color.White);

    private static void FlatQuad(ModelKit k, float x0, float z0, float x1, float z1, Color color)
    {
        // Two triangles sharing the diagonal from (x0, z0) to (x1, z1), both given the upward
        // direction. TerrainCollision uses this once for the whole rectangle, so it lies exactly
        // in the drawn ground's plane.
        k.FaceTowards(V(x0, 0, z0), V(x0, 0, z1), V(x1, 0, z1), Vector3.UnitY, color);
        k.FaceTowards(V(x0, 0, z0), V(x1, 0, z1), V(x1, 0, z0), Vector3.UnitY, color);
    }

    /// <summary>A unit solid (radius 0.5, height 1, centred on its middle) scaled, turned and placed like a mesh part.</summary>
    private static void Unit(ModelKit k, Vector3 centre, Vector3 size, float top, int segments, Color color, Vector3? euler = null) =>
        k.Frustum(Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * At(centre, euler, size), 0.5f, top, 1f, segments, color);

    /// <summary>An ellipsoid filling a box of <paramref name="size"/> around <paramref name="centre"/>.</summary>
    private static void Ball(ModelKit k, Vector3 centre, Vector3 size, Color color) => k.Ellipsoid(centre, size * 0.5f, 8, 6, color);

    /// <summary>The tractor's trailer; its pivot is the hitch, the bed reaching back along -Z.</summary>
    private static void Trailer(ModelKit k)
    {
        k.Box(V(0, 0.6f, -1.0f), V(1.2f, 0.12f, 1.6f), MatWood);
        k.Box(V(-0.57f, 0.8f, -1.0f), V(0.06f, 0.35f, 1.6f), MatWoodLight);
        k.Box(V(0.57f, 0.8f, -1.0f), V(0.06f, 0.35f, 1.6f), MatWoodLight);
        k.Box(V(0, 0.8f, -1.77f), V(1.2f, 0.35f, 0.06f), MatWoodLight);
        // Runs from z = -0.35, under the bed, to 0.15, just past the pivot at the hitch.
        k.Box(V(0, 0.5f, -0.1f), V(0.1f, 0.1f, 0.5f), MatBlack); // drawbar
        // Unit moves its solid down by half before it is scaled and turned, so the wheel turns
        // about its middle. After 90 degrees its height of 0.2 becomes the wheel's width, and the
        // radius of 0.35 equals the centre's height, so it touches the ground.
        foreach (var side in new[] { -1f, 1f })
            Unit(k, V(side * 0.68f, 0.35f, -1.0f), V(0.7f, 0.2f, 0.7f), 0.5f, 10, MatBlack, V(0, 0, 90));
    }

    private static void Lettuce(ModelKit k)
    {
        Ball(k, V(0, 0.18f, 0), V(0.5f, 0.36f, 0.5f), Color.FromBytes(92, 176, 70));
        // The lighter heart reaches y = 0.39 and the outer leaves 0.36, so only its top shows.
        Ball(k, V(0, 0.26f, 0), V(0.34f, 0.26f, 0.34f), Color.FromBytes(160, 214, 100));
    }

    /// <summary>Swims just above its pivot, tail towards -Z.</summary>
    private static void Fish(ModelKit k)
    {
        var c = Color.FromBytes(250, 140, 40);
        Ball(k, V(0, 0.12f, 0), V(0.2f, 0.2f, 0.42f), c);
        // The turn swaps the axes: the size's 0.16 becomes the length along Z and its 0.2 the
        // height. The cone covers z = -0.18 to -0.34 with its wide end inside the body, which ends
        // at -0.21.
        Unit(k, V(0, 0.12f, -0.26f), V(0.04f, 0.16f, 0.2f), 0f, 8, c, V(-90, 0, 0));
    }

    /// <summary>A pad floating above the pond's water with a flower on it.</summary>
    private static void WaterLily(ModelKit k)
    {
        // The pad lies at y = 0.065 to 0.095. That height survives in the file because the table
        // marks this model as keeping its pivot.
        Unit(k, V(0, 0.08f, 0), V(0.6f, 0.03f, 0.6f), 0.5f, 10, Color.FromBytes(62, 150, 58));
        Ball(k, V(0.05f, 0.13f, 0.05f), V(0.18f, 0.12f, 0.18f), Color.FromBytes(250, 200, 220));
    }

    /// <summary>A wooden barrel with metal bands, full of mud.</summary>
    /// <summary>The pit's moving mud: a dark middle with a lighter, foamy edge.</summary>
    private static void MudSurface(ModelKit k)
    {
        const int seg = 16;
        // Uses the same Hash index as Inner in MudPit, with the same segment count and 0.8 factor,
        // so the surface follows the pit's bumps and stays 0.03 to 0.04 inside its edge. Change
        // one and the other must follow.
        float Edge(int s) => 1.12f + 0.05f * Hash(s + 41);
        k.Ring(Vector3.Zero, s => Edge(s) - 0.18f, Edge, 0.0f, 0.0f, 0.8f, seg, Hex(0x9c7550));
        k.Disc(Vector3.Zero, s => Edge(s) - 0.18f, 0.8f, seg, Hex(0x5a3a1e));
        // This lump dips to y = -0.02, so Triangles lifts the model and the flat surface lies at
        // about 0.02 in the written mesh.
        k.Ellipsoid(V(-0.3f, 0.01f, 0.15f), V(0.09f, 0.03f, 0.09f), 6, 3, Hex(0x6e4a2a));
    }

    private static void MudDispenser(ModelKit k)
    {
        Unit(k, V(0, 0.5f, 0), V(0.8f, 1.0f, 0.8f), 0.5f, 10, MatWood);
        // The bands are 0.84 across against the barrel's 0.8, so they stand out by 0.02 all round.
        Unit(k, V(0, 0.25f, 0), V(0.84f, 0.08f, 0.84f), 0.5f, 10, MatMetal);
        Unit(k, V(0, 0.75f, 0), V(0.84f, 0.08f, 0.84f), 0.5f, 10, MatMetal);
        // The mud spans y = 0.995 to 1.025, starting just inside the barrel's top, and is
        // narrower, which leaves a wooden rim.
        Unit(k, V(0, 1.01f, 0), V(0.7f, 0.03f, 0.7f), 0.5f, 10, MatMud);
    }

    /// <summary>The pad before the garage door that the tractor drives onto.</summary>
    private static void GarageTrigger(ModelKit k) => k.Box(V(0, 0.01f, 0), V(2f, 0.02f, 1f), MatPath);
}
