/*
 * Tests the way from JSON to live objects: WriteBundle packs JSON assets into a file, AssetBundle
 * opens it, LoadAsset builds a prototype and Instantiate copies it into the current world. Mover,
 * Settings and Curve are the authored types these assets use; Mover's counters and references show
 * when a copy came to life and what it points to. Bundles, registered types and the current world
 * are static, so the tests run without parallel ones, start in a new world and unload the bundles
 * at the end.
 */
using System.Numerics;
using System.Text;
using Engine.Content;
using Engine.Scene;

namespace Engine.Tests.Content;

/// <summary>
/// Nested data: a copied component gets its own Curve, while an asset such as Settings is shared
/// between copies.
/// </summary>
[AuthoredData]
public sealed class Curve
{
    [Authored] public List<Vector2> keys = new();
}

public enum Mood { Calm, Happy }

/// <summary>
/// An asset with a guid of its own, which templates point to with $asset.
/// </summary>
public sealed class Settings : DataAsset
{
    [Authored] public float _speed;
    [Authored] public Mood _mood;
    [Authored] public Curve _curve = new();
}

/// <summary>
/// Test component whose fields cover plain values, nested data and references to a transform, a
/// component, a game object and an asset. It also records its own creation, so tests can tell a
/// living copy from one still waiting.
/// </summary>
public sealed class Mover : Component
{
    [Authored] public float _speed;
    [Authored] public string _label = "";
    [Authored] public Mood _mood;
    [Authored] public Curve _curve = new();
    [Authored] public Transform? _target;
    [Authored] public Mover? _partner;
    [Authored] public GameObject? _spawn;
    [Authored] public Settings? _settings;
    [Authored] public int[] _counts = Array.Empty<int>();
    /// <summary>
    /// Starts at -1 to tell two failures apart: it stays -1 if OnCreate never ran, and would be 0
    /// if OnCreate ran before the authored speed was set.
    /// </summary>
    public float CreatedWithSpeed = -1;
    public int Creates;

    protected internal override void OnCreate()
    {
        CreatedWithSpeed = _speed;
        Creates++;
    }
}

/// <summary>
/// For test classes that touch the static content state. They run one after another, and not beside
/// other collections either.
/// </summary>
[CollectionDefinition("ContentStatics", DisableParallelization = true)]
public sealed class ContentStaticsCollection { }

/// <summary>Templates packed in a real bundle file, loaded and copied into a live world.</summary>
[Collection("ContentStatics")]
public sealed class TemplateTests : IDisposable
{
    private const string SettingsGuid = "5e77000000000000000000000000aaaa";
    private const string TemplateGuid = "7e3a000000000000000000000000bbbb";
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets an empty folder and
    /// a fresh world.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bundles-").FullName;
    private readonly World _world = World.ResetCurrent();

    /// <summary>
    /// The JSON below names its types by these strings, so they must be registered before an asset
    /// that uses them is built.
    /// </summary>
    static TemplateTests()
    {
        TypeRegistry.Register<Mover>("Test.Mover");
        TypeRegistry.Register<Settings>("Test.Settings");
    }

    /// <summary>
    /// The bundles go first: they are held statically and would otherwise outlive the folder and
    /// reach the next test.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(_dir, true);
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Writes the assets in the order given and returns the path. Opening the file is left to the
    /// caller, so a test can damage it first or load bundles in an order of its choice.
    /// </summary>
    private string WriteBundle(string name, params (string Guid, string Json)[] assets)
    {
        var path = Path.Combine(_dir, name);
        BundleFile.Write(path, assets.Select(a => new BundleFile.Input(BundleFile.EntryKind.Asset, a.Guid, "", "", Utf8(a.Json))).ToList());
        return path;
    }

    /// <summary>
    /// The curve's number pairs become Vector2 keys. This asset has to be loaded before a template
    /// that refers to it is built.
    /// </summary>
    private const string SettingsJson = $$"""
        { "guid": "{{SettingsGuid}}", "type": "Test.Settings", "name": "FastSettings",
          "fields": { "_speed": 4.5, "_mood": "Happy", "_curve": { "keys": [[0, 0], [1, 2]] } } }
        """;

    /// <summary>
    /// References are paths from the template's root: "Wheel" is the child, and an empty path is
    /// the root itself. Root and wheel point at each other, so a copy has to map references both
    /// down and up the tree. The wheel is inactive, which holds back its OnCreate.
    /// </summary>
    private const string TemplateJson = $$"""
        { "guid": "{{TemplateGuid}}", "type": "Engine.Scene.GameObject", "name": "Tractor",
          "fields": {
            "layer": 3, "tag": "Vehicle", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
            "components": [ { "type": "Test.Mover", "fields": {
                "_speed": 3, "_label": "root", "_mood": "Happy", "_curve": { "keys": [[0, 1]] },
                "_target": { "$object": "Wheel" }, "_partner": { "$component": "Wheel" },
                "_settings": { "$asset": "{{SettingsGuid}}" }, "_counts": [1, 2, 3] } } ],
            "children": [
              { "name": "Wheel", "active": false, "position": [0, -1, 0],
                "components": [ { "type": "Test.Mover", "fields": { "_partner": { "$component": "" }, "_spawn": { "$object": "" } } } ] }
            ] } }
        """;

    [Fact]
    public void A_template_from_a_bundle_copies_with_its_fields_placement_and_inner_references()
    {
        // Settings and template lie in separate files, so the $asset reference has to be resolved
        // across bundles.
        var settingsBundle = AssetBundle.LoadFromFile(WriteBundle("settings", (SettingsGuid, SettingsJson)))!;
        var bundle = AssetBundle.LoadFromFile(WriteBundle("objects", (TemplateGuid, TemplateJson)))!;
        var prototype = (GameObject)bundle.LoadAsset(TemplateGuid)!;
        var protoMover = prototype.GetComponent<Mover>()!;
        // The prototype is only a pattern for copies, so OnCreate must not have run on it.
        Assert.Equal(0, protoMover.Creates);

        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var copy = prototype.Instantiate(parent.Transform);

        Assert.Same(_world, copy.World);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // The position in the JSON is local to the parent: 10 + 1 gives x = 11.
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        Assert.Equal(90f, copy.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal((3, "Vehicle"), (copy.Layer, copy.Tag));

        var mover = copy.GetComponent<Mover>()!;
        Assert.Equal(3f, mover.CreatedWithSpeed); // fields were set before OnCreate
        Assert.Equal(("root", Mood.Happy), (mover._label, mover._mood));
        Assert.Equal(new[] { 1, 2, 3 }, mover._counts);
        var wheel = copy.Transform.Find("Wheel")!;
        Assert.False(wheel.GameObject.ActiveSelf);
        Assert.Same(wheel, mover._target);
        Assert.Same(wheel.GameObject.GetComponent<Mover>(), mover._partner);
        // The wheel's empty path leads back to the root of this copy, not to the prototype's.
        Assert.Same(mover, mover._partner!._partner);
        Assert.Same(copy, mover._partner._spawn);
        Assert.Equal(0, mover._partner.Creates); // inactive child: not created yet

        // Assets are shared, nested data is copied.
        Assert.Same(settingsBundle.LoadAsset(SettingsGuid), mover._settings);
        Assert.Equal((4.5f, Mood.Happy, "FastSettings"), (mover._settings!._speed, mover._settings._mood, mover._settings.Name));
        Assert.NotSame(protoMover._curve, mover._curve);
        Assert.Equal(new[] { new Vector2(0, 1) }, mover._curve.keys);
        Assert.NotSame(protoMover._counts, mover._counts);

        GameObject.Destroy(copy);
        // Destruction is completed from a queue, which a running loop is not here to work off. The
        // prototype belongs to its bundle, so it outlives its copies until Unload(true).
        _world.ProcessDestroyQueue();
        Assert.True(copy.IsDestroyed);
        Assert.False(prototype.IsDestroyed);
        bundle.Unload(true);
        Assert.True(prototype.IsDestroyed);
    }

    /// <summary>
    /// Each row puts one bad field into an otherwise valid component: a wrong type, an unknown
    /// field, an unknown enum name, a missing object and an asset that is not loaded. The error
    /// must carry the exact path, so that an author can find the spot in the JSON.
    /// </summary>
    [Theory]
    [InlineData("\"_speed\": \"fast\"", "components[0](Test.Mover)._speed", "expected a number")]
    [InlineData("\"_sped\": 1", "components[0](Test.Mover)._sped", "no authored field '_sped'")]
    [InlineData("\"_mood\": \"Angry\"", "components[0](Test.Mover)._mood", "'Angry' is not a value")]
    [InlineData("\"_target\": { \"$object\": \"Nope\" }", "components[0](Test.Mover)._target", "no object 'Nope'")]
    [InlineData("\"_settings\": { \"$asset\": \"00000000000000000000000000000000\" }", "components[0](Test.Mover)._settings", "is not loaded")]
    public void Broken_fields_name_the_asset_and_the_field(string field, string path, string problem)
    {
        var json = $$"""
            { "guid": "{{TemplateGuid}}", "type": "Engine.Scene.GameObject", "name": "Broken",
              "fields": { "components": [ { "type": "Test.Mover", "fields": { {{field}} } } ] } }
            """;
        var bundle = AssetBundle.LoadFromFile(WriteBundle("broken", (TemplateGuid, json)))!;
        var ex = Assert.Throws<ContentException>(() => bundle.LoadAsset(TemplateGuid));
        Assert.Equal($"'Broken' ({TemplateGuid})", ex.Asset);
        Assert.Equal(path, ex.Field);
        Assert.Contains(problem, ex.Message);
    }

    private const string SceneGuid = "5cee000000000000000000000000cccc";

    /// <summary>
    /// The scene's values win over the template's: Left moves to x = -5 and the second tractor gets
    /// speed 9. What the scene leaves out, such as scale, layer and tag, comes from the template.
    /// </summary>
    [Fact]
    public void Nested_templates_are_copied_in_place_with_their_own_references_and_outer_overrides()
    {
        // Two tractors from one template, placed and overridden by the scene; the second one's
        // partner is the first one's wheel, a reference only the outer template can make.
        var scene = $$"""
            { "guid": "{{SceneGuid}}", "type": "Engine.Scene.GameObject", "name": "Scene",
              "fields": { "children": [
                { "name": "Left", "template": { "$asset": "{{TemplateGuid}}" }, "position": [-5, 0, 0] },
                { "template": { "$asset": "{{TemplateGuid}}" },
                  "overrides": [ { "type": "Test.Mover", "fields": { "_speed": 9, "_partner": { "$component": "Left/Wheel" } } },
                                 { "path": "Wheel", "type": "Test.Mover", "fields": { "_label": "spare" } } ],
                  "children": [ { "name": "Flag", "position": [0, 3, 0] } ] } ] } }
            """;
        AssetBundle.LoadFromFile(WriteBundle("settings", (SettingsGuid, SettingsJson)));
        var bundle = AssetBundle.LoadFromFile(WriteBundle("objects", (TemplateGuid, TemplateJson), (SceneGuid, scene)))!;
        var copy = ((GameObject)bundle.LoadAsset(SceneGuid)!).Instantiate();

        var left = copy.Transform.Find("Left")!;
        var right = copy.Transform.Find("Tractor")!; // no name: the template's
        Assert.Equal(new Vector3(-5, 0, 0), left.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 3), right.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), left.LocalScale);
        Assert.Equal((3, "Vehicle"), (left.GameObject.Layer, left.GameObject.Tag));
        Assert.NotNull(right.Find("Flag"));

        var l = left.GameObject.GetComponent<Mover>()!;
        var r = right.GameObject.GetComponent<Mover>()!;
        Assert.Equal((3f, 9f), (l._speed, r._speed));
        Assert.Equal("root", r._label); // fields an override does not name keep the template's
        // Each tractor's inner reference leads to its own wheel, although both come from one
        // template.
        Assert.Same(left.Find("Wheel"), l._target);
        Assert.Same(right.Find("Wheel"), r._target);
        Assert.Same(left.Find("Wheel")!.GameObject.GetComponent<Mover>(), r._partner);
        // The template gives the wheel no label, so the left one keeps the class default "", and
        // only the one overridden by path reads "spare".
        Assert.Equal(("", "spare"), (l._partner!._label, right.Find("Wheel")!.GameObject.GetComponent<Mover>()!._label));
        Assert.False(left.Find("Wheel")!.GameObject.ActiveSelf);
        // Nested data is separate even between two copies in the same scene, while both share the
        // one Settings asset.
        Assert.NotSame(l._curve, r._curve);
        Assert.Same(l._settings, r._settings);
    }

    /// <summary>
    /// The rows cover a scene that contains itself, a template that is not a game object, overrides
    /// without a template, an override path that finds nothing, and an added child whose name the
    /// template already uses. The first reports plain "template"; the others give the path from the
    /// scene's child list.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "template": { "$asset": "5cee000000000000000000000000cccc" } }""", "template", "contains itself")]
    [InlineData("""{ "name": "A", "template": { "$asset": "5e77000000000000000000000000aaaa" } }""", "children[0].template", "is a Test.Settings, not a")]
    [InlineData("""{ "name": "A", "overrides": [] }""", "children[0].overrides", "need a \"template\"")]
    [InlineData("""{ "name": "A", "template": { "$asset": "7e3a000000000000000000000000bbbb" }, "overrides": [ { "path": "Nope", "type": "Test.Mover" } ] }""", "children[0].overrides[0].path", "no object 'Nope'")]
    [InlineData("""{ "name": "A", "template": { "$asset": "7e3a000000000000000000000000bbbb" }, "children": [ { "name": "Wheel" } ] }""", "children[0].children[0]", "two children named 'Wheel'")]
    public void Broken_nested_templates_name_the_node(string child, string path, string problem)
    {
        var scene = $$"""{ "guid": "{{SceneGuid}}", "type": "Engine.Scene.GameObject", "name": "Scene", "fields": { "children": [ {{child}} ] } }""";
        // Needed because one row names this asset as a template, and the tractor template refers
        // to it.
        AssetBundle.LoadFromFile(WriteBundle("settings", (SettingsGuid, SettingsJson)));
        var bundle = AssetBundle.LoadFromFile(WriteBundle("objects", (TemplateGuid, TemplateJson), (SceneGuid, scene)))!;
        var ex = Assert.Throws<ContentException>(() => bundle.LoadAsset(SceneGuid));
        Assert.Contains(problem, ex.Message);
        Assert.Equal(path, ex.Field);
    }

    [Fact]
    public void Unknown_component_types_are_refused_by_name()
    {
        // File is a real .NET type, so the refusal shows that a type name from the JSON is not
        // simply looked up in .NET.
        var json = $$"""{ "guid": "{{TemplateGuid}}", "type": "Engine.Scene.GameObject", "name": "T", "fields": { "components": [ { "type": "System.IO.File" } ] } }""";
        var bundle = AssetBundle.LoadFromFile(WriteBundle("b", (TemplateGuid, json)))!;
        Assert.Contains("unknown component type 'System.IO.File'", Assert.Throws<ContentException>(() => bundle.LoadAsset(TemplateGuid)).Message);
    }

    [Fact]
    public void Missing_damaged_or_doubly_opened_bundle_files_do_not_open()
    {
        var path = WriteBundle("good", (SettingsGuid, SettingsJson));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_dir, "absent")));
        var bytes = File.ReadAllBytes(path);
        // Changes one byte near the end and keeps the length, so the damage has to be noticed from
        // the bytes themselves. The ten-byte file further down stands for one cut short.
        bytes[^3] ^= 0x55;
        var damaged = Path.Combine(_dir, "damaged");
        File.WriteAllBytes(damaged, bytes);
        Assert.Null(AssetBundle.LoadFromFile(damaged));
        File.WriteAllBytes(damaged, bytes[..10]);
        Assert.Null(AssetBundle.LoadFromFile(damaged));

        var good = AssetBundle.LoadFromFile(path);
        Assert.NotNull(good);
        // A file that is already open gives null, not a second bundle. After Unload the same path
        // opens again.
        Assert.Null(AssetBundle.LoadFromFile(path));
        good!.Unload(true);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void Assets_a_template_needs_come_in_dependency_order_and_building_them_one_by_one_builds_each_once()
    {
        var scene = $$"""
            { "guid": "{{SceneGuid}}", "type": "Engine.Scene.GameObject", "name": "Scene",
              "fields": { "children": [ { "name": "Left", "template": { "$asset": "{{TemplateGuid}}" } } ] } }
            """;
        AssetBundle.LoadFromFile(WriteBundle("settings", (SettingsGuid, SettingsJson)));
        // The scene is stored ahead of the template it uses, so the right order can only come from
        // following references, not from the order in the file.
        AssetBundle.LoadFromFile(WriteBundle("objects", (SceneGuid, scene), (TemplateGuid, TemplateJson)));

        var order = AssetBundle.UnbuiltInDependencyOrder(SceneGuid);
        // Dependencies come first: the scene needs the tractor, and the tractor needs the settings
        // from the other bundle.
        Assert.Equal(new[] { SettingsGuid, TemplateGuid, SceneGuid }, order);
        foreach (var guid in order)
        {
            // Still unbuilt when its turn comes, so building the earlier ones did not build it
            // along the way. FindLoadedAsset then builds it, which is why nothing is left in the
            // order after the loop.
            Assert.False(AssetBundle.IsBuilt(guid));
            Assert.NotNull(AssetBundle.FindLoadedAsset(guid));
        }
        Assert.Empty(AssetBundle.UnbuiltInDependencyOrder(SceneGuid));
        Assert.Empty(AssetBundle.UnbuiltInDependencyOrder("00000000000000000000000000000000"));
    }

    [Fact]
    public void A_prepared_copy_waits_unborn_and_is_what_the_next_instantiate_hands_over()
    {
        AssetBundle.LoadFromFile(WriteBundle("settings", (SettingsGuid, SettingsJson)));
        var bundle = AssetBundle.LoadFromFile(WriteBundle("objects", (TemplateGuid, TemplateJson)))!;
        var prototype = (GameObject)bundle.LoadAsset(TemplateGuid)!;

        // Prepare makes the copy ahead of time but keeps it inactive, so its OnCreate waits. A
        // second call returns the waiting copy instead of making another.
        var waiting = ObjectTemplate.Prepare(prototype);
        Assert.Same(waiting, ObjectTemplate.Prepare(prototype));
        Assert.True(ObjectTemplate.IsPrepared(prototype));
        var mover = waiting.GetComponent<Mover>()!;
        Assert.False(waiting.ActiveInHierarchy);
        Assert.Equal(0, mover.Creates);

        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var copy = prototype.Instantiate(parent.Transform);
        // Instantiate hands over the waiting object and places it like a fresh copy, at x = 10 + 1
        // = 11. Only now does it become active and OnCreate run, exactly once and with the
        // authored speed.
        Assert.Same(waiting, copy);
        Assert.False(ObjectTemplate.IsPrepared(prototype));
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal((1, 3f), (mover.Creates, mover.CreatedWithSpeed));
        Assert.Same(copy.Transform.Find("Wheel"), mover._target);
        Assert.Equal(0, mover._partner!.Creates); // its inactive child stays unborn, as in a fresh copy

        // The next one is a fresh copy again.
        var second = prototype.Instantiate();
        // Handing the waiting copy over used it up, so this call has to make a new one.
        Assert.NotSame(copy, second);
        Assert.Equal(1, second.GetComponent<Mover>()!.Creates);
    }

    [Fact]
    public void A_prepared_copy_is_let_go_when_its_template_is_unloaded_or_its_world_is_gone()
    {
        AssetBundle.LoadFromFile(WriteBundle("settings", (SettingsGuid, SettingsJson)));
        var bundle = AssetBundle.LoadFromFile(WriteBundle("objects", (TemplateGuid, TemplateJson)))!;
        var prototype = (GameObject)bundle.LoadAsset(TemplateGuid)!;
        var waiting = ObjectTemplate.Prepare(prototype);
        // The waiting copy must go with its template, as no later Instantiate of that prototype
        // should receive it.
        bundle.Unload(true);
        Assert.False(ObjectTemplate.IsPrepared(prototype));
        Assert.True(waiting.IsDestroyed);

        // Unloading left the file in the folder, so it can be opened again and gives a prototype
        // to prepare anew.
        bundle = AssetBundle.LoadFromFile(Path.Combine(_dir, "objects"))!;
        prototype = (GameObject)bundle.LoadAsset(TemplateGuid)!;
        waiting = ObjectTemplate.Prepare(prototype);
        // The waiting copy belongs to the world that was current before. Instantiate must return
        // an object of the new world, and the old copy has to be destroyed, not handed over.
        var next = World.ResetCurrent();
        var copy = prototype.Instantiate();
        Assert.NotSame(waiting, copy);
        Assert.Same(next, copy.World);
        Assert.True(waiting.IsDestroyed);
    }
}
