/*
 * Runs ContentBuild on small content folders written to a temporary directory, and checks what it
 * packs and how it reports faults. Write and Carrier put asset files under content; a test then
 * calls Run, with an output folder or with null to look only at the errors. Good content is loaded
 * back through the catalog and the bundles, while broken content must give errors that name the
 * file, the asset and the field. Each test gets its own directory, deleted afterwards, but type
 * registration and loaded bundles are shared by the process.
 */
using ContentBuilder;
using Engine.Content;
using Quorvel.Packwright;
using Tapet.Localization;

namespace Tapet.Tests.Content;

/// <summary>
/// An asset type that exists only for these tests, with one field for each kind of value checked: a
/// number, a direct asset reference, a nested object with typed references, and a reference open to
/// any asset type. Its field names appear in the expected messages, so renaming one means changing
/// those too.
/// </summary>
public sealed class CarrierAsset : DataAsset
{
    [Authored] public int _number;
    [Authored] public CarrierAsset? _other;
    [Authored] public TranslationsConfig _translations = new();
    [Authored] public AssetReference _anything = new();
}

/// <summary>The builder on small content folders: good content packs, broken content is named.</summary>
[Collection("Shell")] // bundles and the localization state are process-wide, as in the shell tests
public sealed class ContentBuilderTests : IDisposable
{
    private const string G1 = "11111111111111111111111111111111";
    private const string G2 = "22222222222222222222222222222222";
    private const string G3 = "33333333333333333333333333333333";
    private readonly string _root = Directory.CreateTempSubdirectory("content-build-").FullName;
    private string Content => Path.Combine(_root, "content");
    private string Out => Path.Combine(_root, "out");

    /// <summary>
    /// Registration must come before any build, because the builder accepts only type names it
    /// knows. A static constructor runs once, before the first instance or static member is used.
    /// </summary>
    static ContentBuilderTests() => TypeRegistry.Register<CarrierAsset>("Test.Carrier");

    public void Dispose() => Directory.Delete(_root, true);

    private void Write(string rel, string text)
    {
        var path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The fields text goes in unescaped as the inside of a JSON object. Callers can therefore
    /// break the syntax on purpose, as the row with a trailing comma does.
    /// </summary>
    private static string Carrier(string guid, string name, string fields) =>
        $$"""{ "guid": "{{guid}}", "type": "Test.Carrier", "name": "{{name}}", "fields": { {{fields}} } }""";

    [Fact]
    public void Good_content_packs_one_bundle_per_folder_with_dependencies_in_the_catalog()
    {
        Write("first/a.json", Carrier(G1, "First", $$"""
            "_number": 1, "_other": { "$asset": "{{G2}}" }, "_anything": { "m_AssetGUID": "{{G2}}" }
            """));
        Write("second/b.json", Carrier(G2, "Second", "\"_number\": 2"));
        var result = ContentBuild.Run(Content, Out);
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        Assert.Equal((2, 2), (result.AssetCount, result.BundleCount));

        var catalog = Load(Path.Combine(Out, "Resources", "AssetCatalog.json"));
        Assert.Equal("first", catalog.GetBundleForAsset(G1));
        Assert.Equal(new[] { "second" }, catalog.GetAllDependencies("first"));
        Assert.Empty(catalog.GetAllDependencies("second"));
        Assert.NotEqual(0u, catalog.GetAssetBundleCrc("first"));

        var bundles = Path.Combine(Out, "Bundles", "android");
        // The dependency is loaded before the bundle that needs it, so that the reference from
        // First can resolve. The check below then asks for the very same object, not an equal
        // copy.
        var second = AssetBundle.LoadFromFile(Path.Combine(bundles, "second"))!;
        var first = AssetBundle.LoadFromFile(Path.Combine(bundles, "first"))!;
        try
        {
            var a = (CarrierAsset)first.LoadAsset(G1)!;
            Assert.Same(second.LoadAsset(G2), a._other);
            Assert.Equal(2, a._other!._number);
        }
        finally
        {
            // Loaded bundles are process-wide, so they are unloaded even when an assertion fails;
            // otherwise they would leak into later tests.
            AssetBundle.UnloadAllAssetBundles(true);
        }
    }

    private static AssetCatalog Load(string path)
    {
        // The catalog is stored in the same envelope format as other assets. Its fields are
        // applied to a fresh AssetCatalog before the envelope is disposed on return.
        using var env = AssetEnvelope.Parse(File.ReadAllBytes(path), path);
        var catalog = new AssetCatalog();
        new ContentReader(env.Label).ApplyFields(catalog, env.Fields, "");
        return catalog;
    }

    /// <summary>
    /// Each row holds the asset's JSON, its path under content, and a part of the expected message.
    /// A reference can fail because its target is missing or because the target has the wrong type:
    /// in the _localizationKeys row the asset points at itself, which exists but is a Test.Carrier.
    /// In the row where all translation fields are null, a single error is still expected, naming
    /// _defaultFontAsset.
    /// </summary>
    public static TheoryData<string, string, string> BrokenAssets => new()
    {
        { Carrier(G1, "Bad", "\"_number\": \"many\""), "a/bad.json", "asset 'Bad' (11111111111111111111111111111111), field '_number': expected a number" },
        { Carrier(G1, "Bad", "\"_numbr\": 1"), "a/bad.json", "field '_numbr': type Test.Carrier has no authored field '_numbr'" },
        { Carrier(G1, "Bad", $$"""  "_other": { "$asset": "{{G3}}" } """), "a/bad.json", $"field '_other': refers to asset {G3}, which does not exist" },
        { Carrier(G1, "Bad", $$"""  "_anything": { "m_AssetGUID": "{{G3}}" } """), "a/bad.json", $"field '_anything': refers to asset {G3}, which does not exist" },
        { Carrier(G1, "Bad", $$"""  "_translations": { "_localizationKeys": { "m_AssetGUID": "{{G1}}" } } """), "a/bad.json",
            $"field '_translations._localizationKeys': refers to 'Bad' ({G1}), a Test.Carrier, where a Quorvel.Localization.LocalizationAsset is expected" },
        { $$"""{ "guid": "{{G1}}", "type": "System.Diagnostics.Process", "name": "Bad" }""", "a/bad.json", "field 'type': unknown asset type 'System.Diagnostics.Process'" },
        { $$"""{ "guid": "{{G1}}", "type": "Engine.Scene.GameObject", "name": "Bad", "fields": { "components": [ { "type": "Nope" } ] } }""", "a/bad.json",
            "field 'components[0]': unknown component type 'Nope'" },
        { """{ "guid": "ABC", "type": "Test.Carrier" }""", "a/bad.json", "field 'guid': 'ABC' is not 32 lowercase hex digits" },
        { Carrier(G1, "Bad", "\"_number\": 1,"), "a/bad.json", "not a valid asset" },
        // A localization entry with every field null.
        { Carrier(G1, "Bad", "\"_translations\": { " + string.Join(", ", Engine.Content.AuthoredModel.Of(typeof(TranslationsConfig)).Members.Select(m => $"\"{m.Key}\": null")) + " }"),
            "a/bad.json", "asset 'Bad' (11111111111111111111111111111111), field '_translations._defaultFontAsset': null is not a" },
        { Carrier(G1, "Bad", "\"_translations\": null"), "a/bad.json", "field '_translations': null is not a" },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void A_broken_asset_fails_the_build_with_a_message_naming_it(string json, string file, string expected)
    {
        // A valid asset sits beside the broken one. It must add no error of its own, and it must
        // not be packed either: one fault stops all bundle output.
        Write("ok/fine.json", Carrier(G2, "Fine", "\"_number\": 1"));
        Write(file, json);
        var result = ContentBuild.Run(Content, Out);
        Assert.False(result.Ok);
        var error = Assert.Single(result.Errors);
        Assert.Equal("content/" + file, error.File);
        Assert.Contains(expected, error.Message);
        Assert.False(Directory.Exists(Path.Combine(Out, "Bundles")), "nothing is written when content is broken");
    }

    [Theory]
    [InlineData("link-to-outside", "is a symbolic link")]
    [InlineData("link-inside", "is a symbolic link")]
    [InlineData("linked-folder/secret.bin", "resolves outside content/")]
    [InlineData("../../outside.bin", "is outside content/")]
    [InlineData("missing.bin", "does not exist")]
    public void A_file_field_that_is_a_link_or_leads_out_of_content_is_refused(string rel, string expected)
    {
        // These targets really exist, outside content but inside the temporary root. From
        // content/a, "../../outside.bin" leads to the second one, so that refusal is about where
        // the file is, not about a missing file.
        var outside = Path.Combine(_root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.bin"), "secret");
        File.WriteAllText(Path.Combine(_root, "outside.bin"), "secret");
        // This also creates content/a, which must exist before links can be placed in it.
        Write("a/real.bin", "inside");
        File.CreateSymbolicLink(Path.Combine(Content, "a", "link-to-outside"), Path.Combine(outside, "secret.bin"));
        // The target is a proper content file, yet the link is still refused: being a link is
        // enough, wherever it points.
        File.CreateSymbolicLink(Path.Combine(Content, "a", "link-inside"), Path.Combine(Content, "a", "real.bin"));
        Directory.CreateSymbolicLink(Path.Combine(Content, "a", "linked-folder"), outside);
        Write("a/bad.json", Carrier(G1, "Bad", $$"""  "_number": { "$file": "{{rel}}" } """));

        var result = ContentBuild.Run(Content, Out);

        Assert.False(result.Ok);
        // The field is a number, so a $file value might not be the only complaint; the test looks
        // for the file error among the others instead of asking for a single one.
        Assert.Contains(result.Errors, e => e.File == "content/a/bad.json" && e.Message.Contains($"field '_number': file '{rel}' {expected}"));
        Assert.False(Directory.Exists(Path.Combine(Out, "Bundles")));
    }

    [Fact]
    public void Two_assets_with_one_guid_are_both_named()
    {
        Write("a/one.json", Carrier(G1, "One", ""));
        Write("b/two.json", Carrier(G1, "Two", ""));
        // With null for the output folder, the checks still run and return their errors. The error
        // is filed under the later path, b/two.json, and its message points back to the first
        // holder of the guid.
        var error = Assert.Single(ContentBuild.Run(Content, null).Errors);
        Assert.Equal("content/b/two.json", error.File);
        Assert.Contains("also used by content/a/one.json", error.Message);
    }

    [Fact]
    public void Timelines_with_a_bookmark_name_twice_are_refused_by_asset_and_field()
    {
        // The same text is inserted twice below, giving two bookmarks with equal names on one
        // track. The expected field path shows how the fault is located: component index,
        // component type, then the timeline field.
        const string bookmark = "{ \"type\": \"Quorvel.Timeline.TimelineBookmark\", \"name\": \"Fill\", \"time\": 0 }";
        Write("props/bucket.json", $$"""
            { "guid": "{{G1}}", "type": "Engine.Scene.GameObject", "name": "Bucket",
              "fields": { "components": [ { "type": "Engine.Playables.SequenceDirector", "fields": { "timeline":
                { "name": "BucketPour", "duration": 2.0, "tracks": [ { "type": "Engine.Playables.MarkerTrack", "name": "Markers",
                  "markers": [ {{bookmark}}, {{bookmark}} ] } ] } } } ] } }
            """);
        var error = Assert.Single(ContentBuild.Run(Content, null).Errors);
        Assert.Equal("content/props/bucket.json", error.File);
        Assert.Contains("asset 'Bucket' (11111111111111111111111111111111), field 'components[0](Engine.Playables.SequenceDirector).timeline'", error.Message);
        Assert.Contains("bookmark name \"Fill\" is used more than once", error.Message);
    }

    /// <summary>
    /// The highest index is returned, not the number of placeholders: {0} and {12} give 12, and
    /// text without any gives -1. Doubled braces are literal text and don't count. For malformed
    /// text the index is not checked.
    /// </summary>
    [Theory]
    [InlineData("Hello {0}", true, 0)]
    [InlineData("{0,-5:N2} and {{literal}} {12}", true, 12)]
    [InlineData("no placeholders", true, -1)]
    [InlineData("{0", false, -1)]
    [InlineData("}", false, -1)]
    [InlineData("{}", false, -1)]
    [InlineData("{x}", false, -1)]
    [InlineData("{0,}", false, -1)]
    public void Placeholders_must_be_well_formed(string text, bool ok, int max)
    {
        var (isOk, maxIndex, _) = Translations.Placeholders(text);
        Assert.Equal(ok, isOk);
        if (ok) Assert.Equal(max, maxIndex);
    }

    [Fact]
    public void Translation_tables_must_match_the_english_keys_and_placeholders()
    {
        var real = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content");
        foreach (var f in Directory.GetFiles(Path.Combine(real, "localization"), "*.lang.json")) Write("localization/" + Path.GetFileName(f), File.ReadAllText(f));
        // The fonts are copied too, because the character check looks for glyphs in the fonts
        // shipped with the content.
        Directory.CreateDirectory(Path.Combine(Content, "fonts"));
        foreach (var f in Directory.GetFiles(Path.Combine(real, "fonts"), "*.ttf")) File.Copy(f, Path.Combine(Content, "fonts", Path.GetFileName(f)));
        var de = Path.Combine(Content, "localization", "de.lang.json");
        var text = File.ReadAllText(de);
        // Replace does nothing when its text is absent, so these edits rely on the exact German
        // wording. The first drops one entry, giving 236 against 237 keys; adding a key to the
        // tables means updating both numbers in the expected message.
        text = text.Replace("\"common.no\": \"Nein\",", "").Replace("\"Version {0}\"", "\"Version {1}\"");
        File.WriteAllText(de, text);
        var fr = Path.Combine(Content, "localization", "fr.lang.json");
        // This character is U+10330, which takes two UTF-16 units, so the check must join the pair
        // to report it correctly.
        File.WriteAllText(fr, File.ReadAllText(fr).Replace("\"Suivant\"", "\"Suivant 𐌰\""));

        var errors = ContentBuild.Run(Content, null).Errors;
        Assert.Contains(errors, e => e.File.EndsWith("de.lang.json") && e.Message.Contains("has 236 entries, the keys table 237: missing common.no"));
        Assert.Contains(errors, e => e.File.EndsWith("de.lang.json") && e.Message.Contains("field 'settings.version': placeholder {1} is not in the English text"));
        Assert.Contains(errors, e => e.File.EndsWith("fr.lang.json") && e.Message.Contains("field 'howtoplay.next': no shipped font has U+10330"));
        // One error per edit, and no more: the copied tables and fonts must themselves be free of
        // errors.
        Assert.Equal(3, errors.Count);
    }
}
