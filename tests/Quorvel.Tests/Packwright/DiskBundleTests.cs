/*
 * Exercises an asset manager against a real bundle file on disk, with the engine's own bundle
 * loading instead of a recording backend. The constructor writes one bundle, "texts", holding one
 * text asset, and builds a manager whose catalog maps that asset to the bundle. Tests then damage
 * the file, rewrite it, or pair it with another checksum, and check both the error text and what
 * the manager still holds. Asynchronous loads finish only while a test pumps the main-thread
 * context, so tasks go through Run or Result. Loaded bundles are static state, which Dispose
 * clears.
 */
using System.Text;
using Engine.Content;
using Engine.Threading;
using Quorvel.Packwright;
using Quorvel.Localization;

namespace Quorvel.Tests.Packwright;

/// <summary>The manager over real bundle files: missing and damaged files fail by name and leave the books straight.</summary>
[Collection("ContentStatics")]
public sealed class DiskBundleTests : IDisposable
{
    private const string Keys = "0123456789abcdef0123456789abcdef";
    private readonly ManagerFixture _f = new();
    /// <summary>
    /// Field initialisers run in textual order, so this reads the thread's context before Install
    /// runs on the next line; Dispose puts it back for whatever runs next on the thread.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly MainThreadContext _main = MainThreadContext.Install();
    private readonly AssetManager _m;

    public DiskBundleTests()
    {
        Directory.CreateDirectory(_f.BundlesDir);
        WriteGood();
        _m = new AssetManager(new AssetManager.Parameters
        {
            _assetBundlesDirectory = _f.BundlesDir,
            _dlcBundlesDirectory = _f.DlcDir,
            _assetCatalogData = new AssetCatalogData { _catalog = ManagerFixture.Catalog(new[] { ("texts", new[] { Keys }, Array.Empty<string>()) }) },
            _preferences = _f.Preferences,
        });
    }

    public void Dispose()
    {
        // Bundles are unloaded before the fixture deletes the folder that holds their files, and
        // so that no later test finds them in the static list.
        AssetBundle.UnloadAllAssetBundles(true);
        SynchronizationContext.SetSynchronizationContext(_previous);
        _f.Dispose();
    }

    private string BundlePath => Path.Combine(_f.BundlesDir, "texts");

    private void WriteGood() => BundleFile.Write(BundlePath, new[]
    {
        new BundleFile.Input(BundleFile.EntryKind.Asset, Keys, "", "",
            Encoding.UTF8.GetBytes($$"""{ "guid": "{{Keys}}", "type": "Quorvel.Localization.LocalizationAsset", "name": "Keys", "fields": { "_values": ["a", "b"] } }""")),
    });

    private void Damage()
    {
        var bytes = File.ReadAllBytes(BundlePath);
        // Inverts the bits of the fifth byte from the end and keeps the length, so the file still
        // exists but its content is wrong. A second call would undo the first.
        bytes[^5] ^= 0xFF;
        File.WriteAllBytes(BundlePath, bytes);
    }

    private T? Result<T>(Task<T?> t) where T : class => Run(t).GetAwaiter().GetResult();

    private Task<T> Run<T>(Task<T> t)
    {
        // Pumps the context because continuations queued there run on this thread; a blocking wait
        // would stall them. Gives up after 2000 rounds with a sleep of at least 1 ms in each. A
        // faulted task is returned without throwing, so callers can inspect its Exception, while
        // Result rethrows.
        for (var i = 0; i < 2000 && !t.IsCompleted; i++)
        {
            _main.PumpUntilIdle();
            if (!t.IsCompleted) Thread.Sleep(1);
        }
        Assert.True(t.IsCompleted);
        return t;
    }

    [Fact]
    public void A_damaged_file_fails_sync_and_async_loads_by_name_and_a_repaired_one_loads()
    {
        Damage();
        var loader = new AssetLoader(_m);
        var reference = new AssetReference(Keys);
        Assert.Equal("Unable to load bundle 'texts'.", Assert.Throws<InvalidOperationException>(() => loader.Load<LocalizationAsset>(reference)).Message);
        var failed = Run(loader.LoadAsync<LocalizationAsset>(reference));
        Assert.Equal("Unable to load bundle 'texts'.", failed.Exception!.InnerException!.Message);
        Assert.Empty(_m.LoadedBundles);
        Assert.Empty(loader.LoadedReferences);
        Assert.False(_m.IsBundleOpening("texts"));

        // The same loader and reference are used again, so this also proves that the earlier
        // failures were not remembered.
        WriteGood();
        var table = Result(loader.LoadAsync<LocalizationAsset>(reference));
        Assert.Equal(new[] { "a", "b" }, table!.Values);
        Assert.Same(table, loader.Load<LocalizationAsset>(reference));
        // One Unload releases both the async and the sync load, since they went through one loader
        // with the same reference.
        loader.Unload(reference);
        Assert.Empty(_m.LoadedBundles);
        Assert.True(table.IsDestroyed);
    }

    [Fact]
    public void A_sync_load_during_an_async_open_of_the_same_file_shares_the_open()
    {
        var pending = _m.LoadAsync<LocalizationAsset>(new AssetReference(Keys), 1);
        Assert.True(_m.IsBundleOpening("texts"));
        var now = _m.Load<LocalizationAsset>(new AssetReference(Keys), 2);
        Assert.NotNull(now);
        Assert.Same(now, Result(pending));
        Assert.Single(AssetBundle.AllLoaded);
        // Owner 2 comes first: its sync load finished the open and registered at once, while owner
        // 1 was added when its pending load completed.
        Assert.Equal(new ulong[] { 2, 1 }, _m.LoadedBundles["texts"].ReferenceToOwnersMap[Keys]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bundle_whose_checksum_is_not_the_catalogs_fails_like_a_damaged_one(bool matching)
    {
        // Reads the checksum from the file itself, then unloads, so the count of loaded bundles at
        // the end starts from zero. A new manager is needed because the shared one has a catalog
        // with unchecked checksums.
        var crc = AssetBundle.LoadFromFile(BundlePath)!.Crc;
        AssetBundle.UnloadAllAssetBundles(true);
        var m = new AssetManager(new AssetManager.Parameters
        {
            _assetBundlesDirectory = _f.BundlesDir,
            _dlcBundlesDirectory = _f.DlcDir,
            _assetCatalogData = new AssetCatalogData { _catalog = ManagerFixture.Catalog(new[] { ("texts", new[] { Keys }, Array.Empty<string>()) }, crc: matching ? crc : crc ^ 1) },
            _preferences = _f.Preferences,
        });
        var loader = new AssetLoader(m);
        var reference = new AssetReference(Keys);
        if (matching)
        {
            Assert.NotNull(loader.Load<LocalizationAsset>(reference));
            return;
        }
        Assert.Equal("Unable to load bundle 'texts'.", Assert.Throws<InvalidOperationException>(() => loader.Load<LocalizationAsset>(reference)).Message);
        Assert.Equal("Unable to load bundle 'texts'.", Run(loader.LoadAsync<LocalizationAsset>(reference)).Exception!.InnerException!.Message);
        Assert.Empty(m.LoadedBundles);
        Assert.Empty(AssetBundle.AllLoaded);
    }

    /// <summary>
    /// Covers an absolute path and climbs out of the folder, also behind a subfolder:
    /// "sub/../../texts" goes one level down and two up, ending beside the bundle folder.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../texts")]
    [InlineData("sub/../../texts")]
    [InlineData("..")]
    [InlineData("")]
    public void A_bundle_name_that_leaves_the_bundle_folder_is_refused(string name)
    {
        var ex = Assert.Throws<InvalidOperationException>(() => _m.GetAssetBundlePath(name, false));
        Assert.Contains("not a file name inside the bundle folder", ex.Message);
    }
}
