/*
 * Checks the generated farm models at three stages: the JSON that ModelSynth returns, the files
 * committed under content/, and the bundles a content build makes from them. Load turns generated
 * JSON into a live asset through the envelope parser and ContentReader, and the mesh tests then
 * measure the geometry. Models listed in Pivoted must match exact bounds, while the others must be
 * centred, stand on the ground and fit the range Scale gives for their name. A new or resized
 * model may therefore need an entry in one of those two tables as well as regenerated content
 * files. The build test works in its own temporary folder and unloads its bundles when done.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using ContentBuilder.Models;
using Engine.Content;
using Engine.Rendering;

namespace Tapet.Tests.Content;

/// <summary>The generated farm models: well formed, standing on the ground, to scale, and committed as generated.</summary>
public sealed class ModelSynthTests
{
    /// <summary>
    /// Five levels up from bin/&lt;configuration&gt;/&lt;framework&gt; in tests/Tapet.Tests is the
    /// repository root, so the comparison uses the source content and not a copy in the output.
    /// </summary>
    private static readonly string RealContent = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content"));

    /// <summary>
    /// Gives one test case per model, so a failure names the model and the others still run.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var n in ModelSynth.Names) data.Add(n);
        return data;
    }

    /// <summary>
    /// Fills a new asset from the envelope's fields. The fields are applied before the envelope is
    /// disposed on return.
    /// </summary>
    private static T Load<T>(string json) where T : DataAsset, new()
    {
        using var envelope = AssetEnvelope.Parse(Encoding.UTF8.GetBytes(json), "test");
        var asset = new T { Name = envelope.Name };
        new ContentReader(envelope.Label).ApplyFields(asset, envelope.Fields, "");
        return asset;
    }

    // Largest horizontal extent and height, by what the model is: (min size, max size, max height).
    private static (float Min, float Max, float MaxHeight) Scale(string name) => name switch
    {
        "tractor" => (2.1f, 2.8f, 2.2f),
        "cow" or "pig" => (0.9f, 1.7f, 1.6f),
        "horse" => (1.2f, 2.0f, 2.1f),
        "flower" => (0.15f, 0.5f, 0.6f),
        "liquid_stream" => (0.05f, 0.2f, 0.6f),
        "garage" or "barn_cow" or "barn_pig" or "stable_horse" => (3.5f, 6.5f, 5.5f),
        "bucket" or "watering_can" or "seed_bag" or "scissors" or "apple" or "pear" or "carrot" or "tomato" or "wheat" => (0.25f, 0.7f, 0.7f),
        "tree_apple" or "tree_pear" => (1.5f, 3.0f, 3.5f),
        "pond" or "mud_pit" or "wheat_field" or "river" => (2.5f, 5f, 0.9f),
        _ => (0.3f, 3f, 1.5f),
    };

    // The play mat's pieces keep the pivots the farm places them by: exact bounds (min, max).
    private static readonly Dictionary<string, (Vector3 Min, Vector3 Max)> Pivoted = new()
    {
        ["terrain"] = (new(-30f, 0f, -48f), new(30f, 0f, 48f)),
        ["terrain_collision"] = (new(-30f, 0f, -48f), new(30f, 0f, 48f)),
        ["trailer"] = (new(-0.78f, 0f, -1.8f), new(0.78f, 0.975f, 0.15f)), // hangs off its hitch at z = 0
        ["lettuce"] = (new(-0.25f, 0f, -0.25f), new(0.25f, 0.39f, 0.25f)),
        ["fish"] = (new(-0.1f, 0.02f, -0.34f), new(0.1f, 0.22f, 0.21f)),
        ["water_lily"] = (new(-0.3f, 0.065f, -0.285f), new(0.3f, 0.19f, 0.285f)), // floats above the pond's water
        ["mud_dispenser"] = (new(-0.42f, 0f, -0.399f), new(0.42f, 1.025f, 0.399f)),
        ["garage_trigger"] = (new(-1f, 0f, -0.5f), new(1f, 0.02f, 0.5f)),
    };

    /// <summary>
    /// Runs the checks common to all models first, then splits: a model with a kept pivot is
    /// compared with its exact bounds and returns early, and the rest go on to the centring and
    /// scale checks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Every_model_is_well_formed_within_budget_standing_centred_and_to_scale(string name)
    {
        var json = ModelSynth.MeshJson(name);
        using (var envelope = AssetEnvelope.Parse(Encoding.UTF8.GetBytes(json), name))
        {
            Assert.Equal(("Engine.Rendering.MeshAsset", name), (envelope.Type, envelope.Name));
            // The GUID is the MD5 of a fixed prefix and the name, so regenerating a model keeps
            // references to it valid, while renaming it breaks them.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("tapet.model." + name))), envelope.Guid);
        }
        var mesh = Load<MeshAsset>(json).Mesh;
        mesh.Validate();
        // Three is the least a mesh can have, since a triangle with area needs three distinct
        // vertices.
        Assert.InRange(mesh.VertexCount, 3, ModelSynth.BudgetFor(name));
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Indices[i]], mesh.Vertices[mesh.Indices[i + 1]], mesh.Vertices[mesh.Indices[i + 2]]);
            // The cross product's length is twice the triangle's area, so it is zero when two
            // corners coincide or all three lie on one line.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 0f, $"{name}: triangle {i / 3} has no area");
            // Allows for rounding in a unit normal, read at the triangle's first corner.
            Assert.InRange(mesh.Normals[mesh.Indices[i]].Length(), 0.999f, 1.001f);
        }
        var bounds = mesh.Bounds;
        // The table here and the generator must agree on which models keep their pivot; adding a
        // name on one side only fails this line.
        Assert.Equal(Pivoted.ContainsKey(name), ModelSynth.KeepsPivot(name));
        if (Pivoted.TryGetValue(name, out var exact))
        {
            for (var axis = 0; axis < 3; axis++)
            {
                Assert.Equal(exact.Min[axis], bounds.Min[axis], 3);
                Assert.Equal(exact.Max[axis], bounds.Max[axis], 3);
            }
            // Repeats the check at the end of the method, which the return below would skip.
            Assert.Equal(json, ModelSynth.MeshJson(name));
            return;
        }
        // The origin lies on the ground under the middle of the model, so a template can place it
        // by position alone.
        Assert.Equal(0f, bounds.Min.Y, 3);
        Assert.Equal(0f, bounds.Center.X, 3);
        Assert.Equal(0f, bounds.Center.Z, 3);
        var (min, max, maxHeight) = Scale(name);
        // Takes the larger of width and depth, so the check holds whichever way the model faces: a
        // tractor 1.3 wide and 2.5 long is measured as 2.5, within 2.1 to 2.8.
        Assert.InRange(MathF.Max(bounds.Size.X, bounds.Size.Z), min, max);
        // The lower limit rejects a model with no height. The flat terrain meshes have none, but
        // they returned above with the pivoted models.
        Assert.InRange(bounds.Size.Y, 0.005f, maxHeight);
        Assert.Equal(json, ModelSynth.MeshJson(name)); // no hidden state between runs
    }

    /// <summary>
    /// Each point is the centre of a 2 x 2 cell, counted from the corner at (-30, -48). Where there
    /// is no path or yard, the sum of column and row picks the green: (-29, -47) is column 0, row
    /// 0, an even sum and #589c3c, while (11, 15) is column 20, row 31, an odd sum and #6eb24a.
    /// </summary>
    [Theory]
    [InlineData(-29f, -47f, "#589c3c")] // checks alternate from the first cell
    [InlineData(-27f, -47f, "#6eb24a")]
    [InlineData(-29f, -45f, "#6eb24a")]
    [InlineData(29f, 47f, "#589c3c")]
    [InlineData(-1f, -15f, "#d6ba80")] // the path down the middle...
    [InlineData(1f, 47f, "#d6ba80")]
    [InlineData(1f, 15f, "#d6ba80")] // ...crosses the yard
    [InlineData(1f, -17f, "#589c3c")] // ...and stops short of the river
    [InlineData(-9f, 13f, "#c4b078")] // the yard before the buildings
    [InlineData(9f, 21f, "#c4b078")]
    [InlineData(11f, 15f, "#6eb24a")]
    [InlineData(-9f, 23f, "#6eb24a")]
    public void The_terrain_is_flat_cells_of_grass_checks_a_path_and_a_yard(float x, float z, string color)
    {
        var mesh = Load<MeshAsset>(ModelSynth.MeshJson("terrain")).Mesh;
        // Skips the '#' and reads two hex digits per channel: #d6ba80 gives 214, 186 and 128.
        var expected = Engine.Color.FromBytes(Convert.ToByte(color[1..3], 16), Convert.ToByte(color[3..5], 16), Convert.ToByte(color[5..7], 16));
        var cells = 0;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Indices[i], mesh.Indices[i + 1], mesh.Indices[i + 2]);
            Assert.True(mesh.Normals[a].Y > 0.999f, "the terrain faces up");
            var centre = (mesh.Vertices[a] + mesh.Vertices[b] + mesh.Vertices[c]) / 3f;
            // A triangle that is half of a 2 x 2 quad has its centroid a third of a unit from the
            // quad's centre on both axes, and at least 1.67 from the centre of a neighbouring cell
            // on one of them. A limit of 1 thus keeps just the two triangles of the wanted cell.
            if (MathF.Abs(centre.X - x) >= 1f || MathF.Abs(centre.Z - z) >= 1f) continue;
            cells++;
            // All three corners carry the same colour, so nothing blends across the edge between
            // two cells.
            Assert.Equal((expected, expected, expected), (mesh.Colors[a], mesh.Colors[b], mesh.Colors[c]));
        }
        Assert.Equal(2, cells); // one 2 x 2 quad per cell
        // The collision mesh needs no cells: two triangles span the same bounds, which the Pivoted
        // table fixes for both meshes.
        Assert.Equal(2, Load<MeshAsset>(ModelSynth.MeshJson("terrain_collision")).Mesh.Indices.Length / 3);
    }

    [Fact]
    public void Materials_load_with_their_guids_and_the_committed_files_are_what_the_generator_writes()
    {
        foreach (var name in ModelSynth.Names)
        {
            var json = ModelSynth.MaterialJson(name);
            // The prefix differs from the one for meshes, so a model's mesh and material get
            // different GUIDs although they share a name.
            using (var envelope = AssetEnvelope.Parse(Encoding.UTF8.GetBytes(json), name))
                Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("tapet.material." + name))), envelope.Guid);
            var material = Load<MaterialAsset>(json).Material;
            Assert.Equal((Engine.Color.White, Material.DefaultShader), (material.Color, material.Shader));
        }

        var dir = Directory.CreateTempSubdirectory("models-").FullName;
        try
        {
            var written = ModelSynth.WriteAll(dir);
            // Two files per model, its mesh and its material.
            Assert.Equal(ModelSynth.Names.Count * 2, written.Count);
            foreach (var file in written)
            {
                var committed = Path.Combine(RealContent, ModelSynth.Folder, Path.GetFileName(file));
                Assert.True(File.Exists(committed), $"{committed} is not committed");
                // Compares bytes, so even a changed line ending or number format fails. After a
                // change to the generator the committed files must be written again.
                Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(committed)), $"{Path.GetFileName(file)} differs from what the generator writes");
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>The builder generates the models into a content folder that has a models folder, and templates can use them.</summary>
[Collection("Shell")] // bundles are process-wide
public sealed class ModelContentBuildTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("model-build-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Builds a small content tree whose template refers to the tractor by GUID, then loads the
    /// built bundles and follows that reference to the mesh.
    /// </summary>
    [Fact]
    public void A_farm_template_renders_a_generated_model_from_the_models_bundle()
    {
        var content = Path.Combine(_root, "content");
        // Stays empty: the folder's presence is enough for the builder to write the models into
        // it.
        Directory.CreateDirectory(Path.Combine(content, ModelSynth.Folder));
        Directory.CreateDirectory(Path.Combine(content, "farm"));
        const string templateGuid = "fa2e0000000000000000000000000001";
        // With two dollar signs only doubled braces interpolate, so the single braces of the JSON
        // stay literal.
        File.WriteAllText(Path.Combine(content, "farm", "tractor.json"), $$"""
            { "guid": "{{templateGuid}}", "type": "Engine.Scene.GameObject", "name": "Tractor",
              "fields": { "components": [ { "type": "Engine.Rendering.MeshRenderer", "fields": {
                "mesh": { "$asset": "{{ModelSynth.ModelGuid("tractor")}}" },
                "material": { "$asset": "{{ModelSynth.MaterialGuid("tractor")}}" } } } ] } }
            """);
        var result = ContentBuilder.ContentBuild.Run(content, Path.Combine(_root, "out"));
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        // The one template above, plus a mesh and a material for each model.
        Assert.Equal(1 + ModelSynth.Names.Count * 2, result.AssetCount);

        var bundles = Path.Combine(_root, "out", "Bundles", "android");
        // Loaded before the template is read, because the template's mesh and material live in
        // this bundle.
        var models = AssetBundle.LoadFromFile(Path.Combine(bundles, ModelSynth.Folder))!;
        var farm = AssetBundle.LoadFromFile(Path.Combine(bundles, "farm"))!;
        try
        {
            var renderer = ((Engine.Scene.GameObject)farm.LoadAsset(templateGuid)!).GetComponent<MeshRenderer>()!;
            var tractor = (MeshAsset)models.LoadAsset(ModelSynth.ModelGuid("tractor"))!;
            // The reference must lead to the very mesh the models bundle holds, not to an equal
            // copy.
            Assert.Same(tractor.Mesh, renderer.Mesh);
            Assert.InRange(renderer.Mesh!.Bounds.Size.Z, 2.1f, 2.8f);
            Assert.NotNull(renderer.SharedMaterial);
        }
        finally { AssetBundle.UnloadAllAssetBundles(true); }
    }
}
