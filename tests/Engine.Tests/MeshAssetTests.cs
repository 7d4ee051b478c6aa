/*
 * Builds small JSON assets, writes them to real bundle files in a temporary directory, and loads
 * them back through AssetBundle. The JSON helpers supply the asset text, Bundle packs and opens
 * it, and each test then inspects the loaded asset or an object instantiated from a template.
 * References between assets go by GUID, so a template in one bundle can name a mesh or material in
 * another. Loaded bundles are static state, which is why Dispose unloads them after each test.
 */
using System.Numerics;
using System.Text;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests;

/// <summary>Mesh and material assets packed in a bundle, loaded, and used by a template's renderer.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class MeshAssetTests : StaticStateTest
{
    /// <summary>
    /// These ids serve both as bundle entry keys and inside the JSON, where "$asset" references use
    /// them. The two uses must stay equal or a reference finds nothing.
    /// </summary>
    private const string MeshGuid = "3e5b0000000000000000000000000001";
    private const string MaterialGuid = "3a7e0000000000000000000000000002";
    private const string TemplateGuid = "7e3a0000000000000000000000000003";
    private readonly string _dir = Directory.CreateTempSubdirectory("mesh-assets-").FullName;

    /// <summary>
    /// Bundles are unloaded before the directory goes, so no loaded bundle outlives its file. The
    /// base class cleans up last.
    /// </summary>
    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(_dir, true);
        base.Dispose();
    }

    /// <summary>
    /// The name becomes a file name in the test's directory, so two bundles in one test need
    /// different names. Nothing in the JSON is checked here: the broken-asset tests rely on this
    /// call succeeding and on LoadAsset throwing later.
    /// </summary>
    private AssetBundle Bundle(string name, params (string Guid, string Json)[] assets)
    {
        var path = Path.Combine(_dir, name);
        BundleFile.Write(path, assets.Select(a => new BundleFile.Input(BundleFile.EntryKind.Asset, a.Guid, "", "", Encoding.UTF8.GetBytes(a.Json))).ToList());
        return AssetBundle.LoadFromFile(path)!;
    }

    /// <summary>
    /// With the $$ prefix only double braces interpolate, and single braces are plain JSON. The
    /// argument lands inside the "fields" object, so pass its members without outer braces.
    /// </summary>
    private static string MeshJson(string fields) =>
        $$"""{ "guid": "{{MeshGuid}}", "type": "Engine.Rendering.MeshAsset", "name": "wedge", "fields": { {{fields}} } }""";

    // Two triangles of a unit square on y = 0 plus a raised tip, sharing nothing.
    private const string WedgeFields = """
        "palette": ["#ff0000", "#00ff0080"],
        "colors": [0, 0, 0, 1, 1, 1],
        "positions": [0, 0, 0,  0, 0, 1,  1, 0, 0,   0, 0, 1,  1, 2, 1,  1, 0, 0]
        """;

    private const string MaterialJson = $$"""
        { "guid": "{{MaterialGuid}}", "type": "Engine.Rendering.MaterialAsset", "name": "paint",
          "fields": { "color": [0.5, 0.25, 1], "vertexColors": false, "mudAmount": 0.25 } }
        """;

    [Fact]
    public void A_mesh_asset_loads_into_one_shared_mesh_with_its_counts_bounds_colours_and_face_normals()
    {
        var bundle = Bundle("models", (MeshGuid, MeshJson(WedgeFields)));
        var asset = Assert.IsType<MeshAsset>(bundle.LoadAsset(MeshGuid));
        var mesh = asset.Mesh;
        // A second read must return the same instance, since renderers and colliders share this
        // mesh by reference.
        Assert.Same(mesh, asset.Mesh);
        // The 18 position numbers make 6 vertices, and with no "indices" given each run of three
        // vertices is a triangle, so the index list is simply 0 to 5.
        Assert.Equal((6, 2), (mesh.VertexCount, mesh.TriangleCount));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, mesh.Indices);
        // The corners span (0,0,0) to (1,2,1), the height coming from the raised tip, which gives
        // centre (0.5, 1, 0.5) and size (1, 2, 1).
        Assert.Equal(new Vector3(0.5f, 1f, 0.5f), mesh.Bounds.Center);
        Assert.Equal(new Vector3(1f, 2f, 1f), mesh.Bounds.Size);
        Assert.Equal(new Color(1, 0, 0), mesh.Colors[0]);
        // Vertex 5 uses palette entry 1, "#00ff0080", whose last two digits are alpha: hex 80 is
        // 128.
        Assert.Equal(128, mesh.Colors[5].A8);
        // Without normals each unshared vertex takes its own face's normal (clockwise from the front = up).
        Assert.All(mesh.Normals.Take(3), n => Assert.Equal(Vector3.UnitY, n));
        // Vertex 4 is the tip of the second triangle. Its edges from (0,0,1) are (1,2,1) - (0,0,1)
        // = (1,2,0) and (1,0,0) - (0,0,1) = (1,0,-1), crossed in that order to keep the winding.
        Assert.Equal(Vector3.Normalize(Vector3.Cross(new Vector3(1, 2, 0), new Vector3(1, 0, -1))), mesh.Normals[4]);
    }

    [Fact]
    public void Explicit_indices_and_normals_are_kept()
    {
        // Four vertices could not form whole triangles by themselves; the index list makes two by
        // sharing vertices 1 and 2.
        var bundle = Bundle("models", (MeshGuid, MeshJson("""
            "positions": [0, 0, 0,  0, 0, 1,  1, 0, 0,  1, 0, 1],
            "normals": [0, 2, 0,  0, 1, 0,  0, 1, 0,  0, 1, 0],
            "indices": [0, 1, 2,  1, 3, 2]
            """)));
        var mesh = ((MeshAsset)bundle.LoadAsset(MeshGuid)!).Mesh;
        Assert.Equal((4, 2), (mesh.VertexCount, mesh.TriangleCount));
        // The first normal was authored as (0, 2, 0), so explicit normals keep their direction but
        // are brought to unit length.
        Assert.Equal(Vector3.UnitY, mesh.Normals[0]);
        // Without a palette and colours, each vertex falls back to white.
        Assert.All(mesh.Colors, c => Assert.Equal(Color.White, c));
    }

    /// <summary>
    /// Each row breaks one rule: positions come in threes, indices stay below the vertex count,
    /// unindexed vertices come in threes, colour entries stay inside the palette, normals match the
    /// vertices one to one, and palette entries parse as colours. Messages count from zero, so
    /// "indices[2]: vertex 3" means the third index asks for a fourth vertex of three.
    /// </summary>
    [Theory]
    [InlineData("\"positions\": [0, 0, 0, 1]", "not whole vertices")]
    [InlineData("\"positions\": [0, 0, 0,  0, 0, 1,  1, 0, 0], \"indices\": [0, 1, 3]", "indices[2]: vertex 3 is out of range")]
    [InlineData("\"positions\": [0, 0, 0,  0, 0, 1,  1, 0, 0,  1, 1, 1]", "not whole triangles")]
    [InlineData("\"positions\": [0, 0, 0,  0, 0, 1,  1, 0, 0], \"palette\": [\"#ffffff\"], \"colors\": [0, 0, 1]", "colors[2]: palette index 1")]
    [InlineData("\"positions\": [0, 0, 0,  0, 0, 1,  1, 0, 0], \"normals\": [0, 1, 0]", "1 normals for 3 vertices")]
    [InlineData("\"palette\": [\"red\"]", "'red' is not a colour")]
    public void Broken_meshes_name_the_asset_and_the_fault(string fields, string problem)
    {
        var bundle = Bundle("models", (MeshGuid, MeshJson(fields)));
        var ex = Assert.Throws<ContentException>(() => bundle.LoadAsset(MeshGuid));
        // The exception carries the asset's name and GUID apart from the message, so a content
        // author can find the broken asset.
        Assert.Equal($"'wedge' ({MeshGuid})", ex.Asset);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void A_template_carries_its_colliders_and_a_mesh_collider_takes_its_shape_from_a_mesh_asset()
    {
        var models = Bundle("models", (MeshGuid, MeshJson(WedgeFields)));
        var template = $$"""
            { "guid": "{{TemplateGuid}}", "type": "Engine.Scene.GameObject", "name": "Ground",
              "fields": { "layer": 3, "components": [
                { "type": "Engine.Physics.MeshCollider", "fields": { "mesh": { "$asset": "{{MeshGuid}}" } } },
                { "type": "Engine.Physics.BoxCollider", "fields": { "Center": [0, 5, 0], "Size": [2, 2, 2] } } ] } }
            """;
        // The template sits in a different bundle from its mesh, so the "$asset" reference has to
        // resolve across loaded bundles.
        var objects = Bundle("objects", (TemplateGuid, template));
        var meshAsset = (MeshAsset)models.LoadAsset(MeshGuid)!;
        var ground = ((GameObject)objects.LoadAsset(TemplateGuid)!).Instantiate(null);

        Assert.Same(meshAsset.Mesh, ground.GetComponent<Engine.Physics.MeshCollider>()!.Mesh);
        var box = ground.GetComponent<Engine.Physics.BoxCollider>()!;
        Assert.Equal((new Vector3(0, 5, 0), new Vector3(2, 2, 2)), (box.Center, box.Size));
        // The authored shapes are live for queries.
        Assert.True(Engine.Physics.PhysicsQuery.Raycast(new Engine.Ray(new Vector3(0.2f, 10, 0.3f), -Vector3.UnitY), out var hit, 100f));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void A_template_renderer_takes_the_shared_mesh_and_material_of_the_assets_it_names()
    {
        var models = Bundle("models", (MeshGuid, MeshJson(WedgeFields)), (MaterialGuid, MaterialJson));
        var template = $$"""
            { "guid": "{{TemplateGuid}}", "type": "Engine.Scene.GameObject", "name": "Wedge",
              "fields": { "components": [ { "type": "Engine.Rendering.MeshRenderer",
                "fields": { "mesh": { "$asset": "{{MeshGuid}}" }, "material": { "$asset": "{{MaterialGuid}}" } } } ] } }
            """;
        var objects = Bundle("objects", (TemplateGuid, template));
        var meshAsset = (MeshAsset)models.LoadAsset(MeshGuid)!;
        var materialAsset = (MaterialAsset)models.LoadAsset(MaterialGuid)!;

        // Two instances of one template are made to show that both point at the same mesh and
        // material objects and get no copies of their own.
        var first = ((GameObject)objects.LoadAsset(TemplateGuid)!).Instantiate(null);
        var second = ((GameObject)objects.LoadAsset(TemplateGuid)!).Instantiate(null);
        var r1 = first.GetComponent<MeshRenderer>()!;
        var r2 = second.GetComponent<MeshRenderer>()!;
        Assert.Same(meshAsset.Mesh, r1.Mesh);
        Assert.Same(r1.Mesh, r2.Mesh);
        Assert.Same(materialAsset, r1.MaterialAsset);
        Assert.Same(materialAsset.Material, r1.SharedMaterial);
        Assert.Same(r1.SharedMaterial, r2.SharedMaterial);
        Assert.Contains(r1, MeshRenderer.AllActive);
        // The instance stands at the origin, so its world bounds have the same centre as the mesh.
        Assert.Equal(new Vector3(0.5f, 1f, 0.5f), r1.Bounds.Center);

        var m = r1.SharedMaterial!;
        Assert.Equal((new Color(0.5f, 0.25f, 1f), Material.DefaultShader, "paint"), (m.Color, m.Shader, m.Name));
        Assert.Equal(0.25f, m.GetFloat(Material.MudAmountId));
        // The authored flag is inverted on its way to the shader: "vertexColors": false becomes an
        // ignore value of 1.
        Assert.Equal(1f, m.GetFloat(MaterialAsset.IgnoreVertexColorId));
        // Changing one renderer's material leaves the shared one alone.
        r1.Material!.Color = Color.Black;
        // Material gives r1 something of its own to change, while SharedMaterial is the asset's
        // object. The check reads the asset directly, because a write that leaked there would
        // recolour each renderer using it.
        Assert.Equal(new Color(0.5f, 0.25f, 1f), materialAsset.Material.Color);
    }

    /// <summary>
    /// Fields are checked for range, colour syntax and element count. "#12345" has five digits and
    /// [1, 1] has two numbers where three or four are needed.
    /// </summary>
    [Theory]
    [InlineData("\"mudAmount\": 2", "mudAmount 2 is outside 0..1")]
    [InlineData("\"color\": \"#12345\"", "'#12345' is not a colour")]
    [InlineData("\"color\": [1, 1]", "expected 3-4 numbers")]
    public void Broken_materials_are_refused(string fields, string problem)
    {
        var json = $$"""{ "guid": "{{MaterialGuid}}", "type": "Engine.Rendering.MaterialAsset", "name": "bad", "fields": { {{fields}} } }""";
        var bundle = Bundle("models", (MaterialGuid, json));
        Assert.Contains(problem, Assert.Throws<ContentException>(() => bundle.LoadAsset(MaterialGuid)).Message);
    }
}
