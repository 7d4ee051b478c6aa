/*
 * Exercises AssetManager's synchronous loads against a fake backend that records which bundles are
 * opened and closed, and in what order. The constructor builds a catalog in which "one" and "two"
 * both need "shared". A load opens dependencies before the bundle itself and records the owner
 * under the asset's guid in each of them; Unload takes the owner out again, and a bundle closes
 * once no guid in it has owners. Further tests cover construction, the cleanup of downloads,
 * AssetLoader on top of the manager, and the equality of references.
 */
using Engine.Scene;
using Quorvel.Packwright;

namespace Quorvel.Tests.Packwright;

public sealed class AssetManagerTests : IDisposable
{
    private const string A = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    private const string B = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb";
    private const string C = "cccccccccccccccccccccccccccccccc";
    private readonly ManagerFixture _f = new();
    private readonly AssetManager _m;
    private readonly object _assetA = new Thing("a"), _assetB = new Thing("b"), _assetC = new Thing("c");

    private sealed record Thing(string Name);

    public AssetManagerTests()
    {
        // one: A and B, needs shared; two: C, needs shared and (harmlessly) itself.
        var catalog = ManagerFixture.Catalog(new[]
        {
            ("one", new[] { A, B }, new[] { "shared" }),
            ("two", new[] { C }, new[] { "two", "shared" }),
            ("shared", Array.Empty<string>(), Array.Empty<string>()),
        });
        // A bundle must be registered at its shipped path or opening it fails. "shared" holds no
        // assets because it serves only as a dependency.
        _f.Backend.AddFile(_f.Shipped("one"), (A, _assetA), (B, _assetB));
        _f.Backend.AddFile(_f.Shipped("two"), (C, _assetC));
        _f.Backend.AddFile(_f.Shipped("shared"));
        _m = _f.Manager(catalog);
    }

    public void Dispose() => _f.Dispose();

    private static AssetReference R(string guid) => new(guid);
    /// <summary>
    /// Paths are cut to file names, so tries in the shipped and downloads folders look alike: a
    /// bundle found in neither shows up twice.
    /// </summary>
    private IReadOnlyList<string> OpenNames => _f.Backend.Opens.Select(Path.GetFileName).ToList()!;
    /// <summary>
    /// Counts the owner entries under one guid, repeats included, so one owner can count for more
    /// than 1.
    /// </summary>
    private int Owners(string bundle, string guid) => _m.LoadedBundles[bundle].ReferenceToOwnersMap[guid].Count;

    [Fact]
    public void Repeated_loads_of_one_owner_count_once_and_one_unload_closes()
    {
        Assert.Same(_assetA, _m.Load<object>(R(A), 1));
        // A second Load by the same owner adds no entry, unlike AddReference, so a single Unload
        // is enough below.
        Assert.Same(_assetA, _m.Load<object>(R(A), 1));
        Assert.Equal(new[] { "shared", "one" }, OpenNames);
        Assert.Equal(1, Owners("one", A));

        _m.Unload(R(A), 1);
        Assert.Equal(new[] { "shared", "one" }, _f.Backend.Closes);
        Assert.Empty(_m.LoadedBundles);
        // The error names "shared" rather than "one" because Unload goes through the dependencies
        // first.
        var ex = Assert.Throws<InvalidOperationException>(() => _m.Unload(R(A), 1));
        Assert.Equal("Trying to unload an unloaded bundle 'shared'!", ex.Message);
    }

    [Fact]
    public void Every_added_reference_needs_its_own_unload()
    {
        _m.Load<object>(R(A), 3);
        // Load records one entry and each AddReference one more, giving 3; two unloads therefore
        // leave one entry and close nothing.
        _m.AddReference(R(A), 3);
        _m.AddReference(R(A), 3);
        Assert.Equal(3, Owners("one", A));
        _m.Unload(R(A), 3);
        _m.Unload(R(A), 3);
        Assert.Empty(_f.Backend.Closes);
        _m.Unload(R(A), 3);
        Assert.Equal(new[] { "shared", "one" }, _f.Backend.Closes);
    }

    [Fact]
    public void Adding_a_reference_to_a_closed_bundle_records_nothing()
    {
        // The guid is in the catalog, so there is no error, but AddReference does not open a
        // bundle and has nowhere to record the owner.
        _m.AddReference(R(A), 1);
        Assert.Empty(_m.LoadedBundles);
        Assert.Empty(_f.Backend.Opens);
    }

    [Fact]
    public void Owners_and_shared_dependencies_keep_bundles_open_until_the_last_release()
    {
        _m.Load<object>(R(A), 1);
        _m.Load<object>(R(B), 2);
        _m.Load<object>(R(C), 2);
        // "two" names itself among its dependencies: opened once, after "shared".
        Assert.Equal(new[] { "shared", "one", "two" }, OpenNames);
        // The map is keyed by guid, not by owner: A, B and C make three keys though only two
        // owners exist.
        Assert.Equal(3, _m.LoadedBundles["shared"].ReferenceToOwnersMap.Count);

        _m.Unload(R(A), 1);
        // "one" is still held through B, and "shared" through B and C.
        Assert.Empty(_f.Backend.Closes);
        _m.Unload(R(B), 2);
        Assert.Equal(new[] { "one" }, _f.Backend.Closes);
        _m.Unload(R(C), 2);
        // Releasing C empties both remaining bundles, and the dependency closes before the bundle
        // that needed it.
        Assert.Equal(new[] { "one", "shared", "two" }, _f.Backend.Closes);
    }

    [Theory]
    [InlineData("", "Couldn't get bundle for asset ''.")]
    [InlineData("dddddddddddddddddddddddddddddddd", "Couldn't get bundle for asset 'dddddddddddddddddddddddddddddddd'.")]
    public void Unknown_guids_raise_before_anything_opens(string guid, string message)
    {
        // The bundle is looked up by guid before anything else, so all three calls fail with the
        // same message and leave the backend untouched.
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => _m.Load<object>(R(guid), 1)).Message);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => _m.AddReference(R(guid), 1)).Message);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => _m.Unload(R(guid), 1)).Message);
        Assert.Empty(_f.Backend.Opens);
    }

    [Fact]
    public void Unload_errors_name_the_bundle_and_owner_and_keep_counts()
    {
        _m.Load<object>(R(A), 1);
        // "shared" has an entry for A, but owner 9 is not in it. As a dependency it is checked
        // before "one", hence its name in the message.
        Assert.Equal("Trying to unload an unowned bundle 'shared' for owner 9!",
            Assert.Throws<InvalidOperationException>(() => _m.Unload(R(A), 9)).Message);
        // B was not loaded, so "shared" has no entry for it at all, which gives a different error
        // from a wrong owner.
        Assert.Equal("Trying to unload an empty references bundle 'shared'!",
            Assert.Throws<InvalidOperationException>(() => _m.Unload(R(B), 1)).Message);
        // Both failures came before any entry was removed, so owner 1 can still unload normally.
        Assert.Equal(1, Owners("one", A));
    }

    [Fact]
    public void A_missing_bundle_fails_by_name_and_takes_back_what_the_load_opened()
    {
        _f.Backend.Files.Remove(_f.Shipped("one"));
        var ex = Assert.Throws<InvalidOperationException>(() => _m.Load<object>(R(A), 1));
        Assert.Equal("Unable to load bundle 'one'.", ex.Message);
        // Both folders were tried; the dependency opened for this load is closed again.
        Assert.Equal(new[] { "shared", "one", "one" }, OpenNames);
        Assert.Equal(new[] { "shared" }, _f.Backend.Closes);
        Assert.Empty(_m.LoadedBundles);

        var loader = new AssetLoader(_m);
        // The loader must not record a reference whose load threw, or its later cleanup would try
        // to release something the manager does not hold.
        Assert.Throws<InvalidOperationException>(() => loader.Load<object>(R(A)));
        Assert.Empty(loader.LoadedReferences);
    }

    [Fact]
    public void A_shipped_bundle_missing_from_its_folder_opens_from_the_downloads_folder()
    {
        // The same contents are registered again under the downloads folder, so the load succeeds
        // only if it goes on to that path after the shipped one fails.
        var moved = _f.Backend.Files[_f.Shipped("one")];
        _f.Backend.Files.Remove(_f.Shipped("one"));
        _f.Backend.Files[Path.Combine(_f.DlcDir, "one")] = moved;
        Assert.Same(_assetA, _m.Load<object>(R(A), 1));
    }

    [Fact]
    public void After_quitting_unload_does_nothing()
    {
        _m.Load<object>(R(A), 1);
        _m.NotifyQuitting();
        // Owner 5 holds nothing, so before quitting this call would throw; afterwards it is
        // ignored, as is the valid unload below.
        _m.Unload(R(B), 5);
        _m.Unload(R(A), 1);
        Assert.Empty(_f.Backend.Closes);
        // Quitting silences only the unloads: "one" is still open and goes on serving assets.
        Assert.Same(_assetB, _m.Load<object>(R(B), 1));
    }

    [Fact]
    public void An_asset_the_bundle_lacks_loads_as_nothing_and_keeps_the_owner()
    {
        // The catalog still places B in "one", so the bundle opens and owner 4 is recorded
        // although the result is null. The bundle therefore stays open until that owner unloads.
        _f.Backend.Files[_f.Shipped("one")].Remove(B);
        Assert.Null(_m.Load<object>(R(B), 4));
        Assert.Equal(1, Owners("one", B));
    }

    [Fact]
    public void Casts_find_components_on_templates_and_name_the_asset_when_they_fail()
    {
        var world = new World();
        var template = new GameObject("Tractor", null, world);
        var marker = template.AddComponent<Marker>();
        // A now yields a GameObject, so the same guid can be asked for as the object itself or as
        // a component on it.
        _f.Backend.Files[_f.Shipped("one")][A] = template;

        Assert.Same(template, _m.Load<GameObject>(R(A), 1));
        Assert.Same(marker, _m.Load<Marker>(R(A), 1));
        Assert.Equal("Asset 'Tractor' is not the type 'Other'", Assert.Throws<ArgumentException>(() => _m.Load<Other>(R(A), 2)).Message);
        // The failed cast left nothing behind for owner 2.
        Assert.Equal(new ulong[] { 1 }, _m.LoadedBundles["one"].ReferenceToOwnersMap[A]);
        Assert.Equal("Cannot cast a null asset to 'Marker'", Assert.Throws<NullReferenceException>(() => AssetManager.CastBundleAsset<Marker>(null)).Message);
    }

    private sealed class Marker : Component { }
    private sealed class Other : Component { }

    [Fact]
    public void Construction_deletes_only_stale_downloads_of_the_catalog_and_leaves_other_files()
    {
        // A separate fixture is used because the folder and preferences must be filled before the
        // manager is constructed.
        using var f = new ManagerFixture();
        Directory.CreateDirectory(f.DlcDir);
        foreach (var n in new[] { "stray", "dlc1", "dlc2" }) File.WriteAllText(Path.Combine(f.DlcDir, n), "x");
        // The preferences hold the hash saved for each download: "h1" matches the catalog for
        // dlc1, while "old" differs from "h2" and marks dlc2 as stale.
        f.Preferences.Values["Quorvel.Packwright.AssetManager.dlc1"] = "h1";
        f.Preferences.Values["Quorvel.Packwright.AssetManager.dlc2"] = "old";
        var catalog = ManagerFixture.Catalog(
            new[] { ("dlc1", Array.Empty<string>(), Array.Empty<string>()), ("dlc2", Array.Empty<string>(), Array.Empty<string>()) },
            new[] { ("dlc1", "h1"), ("dlc2", "h2") });
        f.Manager(catalog);
        // "stray" survives because the catalog does not list it. The names are sorted because
        // GetFiles promises no order.
        Assert.Equal(new[] { "dlc1", "stray" }, Directory.GetFiles(f.DlcDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_file_in_place_of_the_download_folder_is_set_aside_and_the_folder_made_private()
    {
        using var f = new ManagerFixture();
        // The override is static, so the finally block lifts it even when an assert fails.
        Engine.App.AppPaths.OverrideUserData(f.Root);
        try
        {
            File.WriteAllText(f.DlcDir, "not a folder");
            f.Manager(ManagerFixture.Catalog(Array.Empty<(string, string[], string[])>()));
            Assert.True(Directory.Exists(f.DlcDir));
            // GetUnixFileMode is not supported on Windows, so this test needs a Unix system.
            Assert.Equal(Engine.App.SafeFile.PrivateFolder, File.GetUnixFileMode(f.DlcDir));
            // The file in the way is renamed with its contents intact, not deleted.
            Assert.Equal("not a folder", File.ReadAllText(f.DlcDir + ".corrupt"));
        }
        finally
        {
            Engine.App.AppPaths.OverrideUserData(null);
        }
    }

    [Fact]
    public void Construction_refuses_a_missing_store_or_catalog()
    {
        using var f = new ManagerFixture();
        // This call has a catalog but no preferences and the next one the reverse, so each error
        // can be tied to one missing part.
        var noPrefs = Assert.Throws<InvalidOperationException>(() => new AssetManager(new AssetManager.Parameters
        {
            _assetCatalogData = new AssetCatalogData { _catalog = ManagerFixture.Catalog(Array.Empty<(string, string[], string[])>()) },
            _dlcBundlesDirectory = f.DlcDir,
        }));
        Assert.StartsWith("If using Verdane library, always pass custom preferences in.", noPrefs.Message);
        var noCatalog = Assert.Throws<InvalidOperationException>(() => new AssetManager(new AssetManager.Parameters
        {
            _assetCatalogData = new AssetCatalogData { _path = Path.Combine(f.Root, "Nothing.asset") },
            _preferences = f.Preferences,
            _dlcBundlesDirectory = f.DlcDir,
        }));
        // Nothing follows "Catalog: " because no catalog object was passed, only a path that leads
        // nowhere.
        Assert.Equal($"AssetCatalog failed to load. Parameters: Path: '{Path.Combine(f.Root, "Nothing.asset")}', Catalog: .", noCatalog.Message);
    }

    [Fact]
    public void Loaders_take_owner_ids_in_order_and_refuse_foreign_unloads()
    {
        var l1 = new AssetLoader(_m);
        var l2 = new AssetLoader(_m);
        // Ids count up from 1 for each manager, so loaders made in other tests do not shift them.
        Assert.Equal((1ul, 2ul), (l1.OwnerId, l2.OwnerId));
        l1.Load<object>(R(A));
        // Each loader goes by its own record of references, so A being open through l1 does not
        // let l2 unload it.
        Assert.Equal("Asset '" + A + "' not loaded!", Assert.Throws<InvalidOperationException>(() => l2.Unload(R(A))).Message);
        // Dispose releases what the loader still holds, which closes the bundles without an
        // explicit Unload.
        l1.Dispose();
        Assert.Empty(_m.LoadedBundles);
        var disposed = Assert.Throws<ObjectDisposedException>(() => l1.Load<object>(R(A)));
        Assert.Equal("AssetLoader: 1", disposed.ObjectName);
    }

    [Fact]
    public void References_compare_by_guid_text()
    {
        IAssetReference? none = null;
        Assert.True(R(A) == new AssetReference(A));
        Assert.False(R(A) == none);
        Assert.True(none == null);
        // A null guid reads back as an empty key, so RuntimeKey is not null here.
        Assert.Equal("", new AssetReference { m_AssetGUID = null }.RuntimeKey);
        Assert.False(new AssetReference().RuntimeKeyIsValid);
        Assert.Equal("[" + A + "]", R(A).ToString());
        // Equal guids must also give equal hash codes, or the set would keep both references.
        Assert.Single(new HashSet<IAssetReference> { R(A), new AssetReference(A) });
    }
}
