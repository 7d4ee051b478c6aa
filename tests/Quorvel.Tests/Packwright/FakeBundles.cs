/*
 * Stands in for bundle files and asset loading so that manager tests can decide when each
 * asynchronous step finishes. The backend looks a path up in its Files table, logs the call and
 * hands out handles and requests; requests wait in pending lists until a test completes them,
 * unless the matching CompleteAtOnce flag is set. Completing a request marks it done, which
 * reveals its result, and then runs its callbacks. The fixture ties this backend to a catalog,
 * preferences and a temporary root folder. Files are keyed by full path, so a test registers them
 * under the path the manager will ask for, as built by Shipped.
 */
using Quorvel.Packwright;

namespace Quorvel.Tests.Packwright;

/// <summary>
/// A bundle backend under the test's control: it records every open and close, serves assets
/// from tables, and completes asynchronous requests only when the test says so.
/// </summary>
internal sealed class FakeBackend : IBundleBackend
{
    public readonly Dictionary<string, Dictionary<string, object?>> Files = new(StringComparer.Ordinal);
    public readonly List<string> Opens = new();
    public readonly List<string> Closes = new();
    public readonly List<string> AssetRequests = new();
    public readonly List<FakeOpenRequest> PendingOpens = new();
    public readonly List<FakeLoadRequest> PendingLoads = new();
    public bool AsyncOpensCompleteAtOnce;
    public bool AssetLoadsCompleteAtOnce;

    /// <summary>Puts a bundle file at <paramref name="path"/> holding the given assets.</summary>
    public void AddFile(string path, params (string Guid, object? Asset)[] assets) =>
        Files[path] = assets.ToDictionary(a => a.Guid, a => a.Asset, StringComparer.Ordinal);

    public IBundleHandle? Open(string path)
    {
        // Logged before the lookup, so an attempt on an absent file counts as an open too.
        Opens.Add(path);
        return Files.TryGetValue(path, out var assets) ? new FakeHandle(this, Path.GetFileName(path), assets) : null;
    }

    public IBundleOpenRequest? OpenAsync(string path)
    {
        Opens.Add(path);
        // The file is looked up now, not on completion: adding it afterwards does not change this
        // request. An absent file still yields a request, whose Bundle stays null once done.
        var handle = Files.TryGetValue(path, out var assets) ? new FakeHandle(this, Path.GetFileName(path), assets) : null;
        var r = new FakeOpenRequest(path, handle);
        if (AsyncOpensCompleteAtOnce) r.Complete();
        else PendingOpens.Add(r);
        return r;
    }

    public bool FileExists(string path) => Files.ContainsKey(path);

    /// <summary>Completes the pending open of the file named <paramref name="name"/>.</summary>
    public void CompleteOpen(string name)
    {
        var r = PendingOpens.First(o => Path.GetFileName(o.Path) == name);
        // Removed before completing, because callbacks may start further opens and so change the
        // list. First throws if no pending open has that file name.
        PendingOpens.Remove(r);
        r.Complete();
    }

    public void CompleteAllLoads()
    {
        // Works on a copy and empties the list first, so loads started by a callback land in the
        // list and wait for the next call instead of disturbing this loop.
        var loads = PendingLoads.ToArray();
        PendingLoads.Clear();
        foreach (var l in loads) l.Complete();
    }
}

internal sealed class FakeHandle : IBundleHandle
{
    private readonly FakeBackend _backend;
    /// <summary>
    /// The same dictionary instance as in the backend's Files, so edits to it show through open
    /// handles; AddFile replaces the instance and leaves open handles on the old one.
    /// </summary>
    private readonly Dictionary<string, object?> _assets;

    public FakeHandle(FakeBackend backend, string name, Dictionary<string, object?> assets)
    {
        _backend = backend;
        Name = name;
        _assets = assets;
    }

    public string Name { get; }
    public bool Closed { get; private set; }

    public object? LoadAsset(string name) => _assets.TryGetValue(name, out var a) ? a : null;

    public IAssetLoadRequest LoadAssetAsync(string name)
    {
        _backend.AssetRequests.Add(name);
        // The asset is resolved at request time and held back by the request until completion. An
        // unknown name gives a finished request with a null Asset, not an error.
        var r = new FakeLoadRequest(LoadAsset(name));
        if (_backend.AssetLoadsCompleteAtOnce) r.Complete();
        else _backend.PendingLoads.Add(r);
        return r;
    }

    public void Unload()
    {
        Closed = true;
        // Records the bare file name, whereas Opens holds full paths; comparisons between the two
        // lists must allow for that.
        _backend.Closes.Add(Name);
    }
}

internal sealed class FakeOpenRequest : IBundleOpenRequest
{
    private Action? _callbacks;
    private readonly IBundleHandle? _handle;

    public FakeOpenRequest(string path, IBundleHandle? handle)
    {
        Path = path;
        _handle = handle;
    }

    public string Path { get; }
    public bool IsDone { get; private set; }
    public IBundleHandle? Bundle => IsDone ? _handle : null;
    public void OnCompleted(Action callback) => _callbacks += callback;

    public void Complete()
    {
        if (IsDone) return;
        // Set before the callbacks run, so they can already read Bundle. The check above makes
        // repeated completion harmless and runs the callbacks once.
        IsDone = true;
        _callbacks?.Invoke();
    }

    public IBundleHandle? WaitForCompletion()
    {
        // Finishes the open on the spot, callbacks included, before returning. The request stays
        // in PendingOpens, where a later CompleteOpen removes it and has no further effect.
        Complete();
        return Bundle;
    }
}

internal sealed class FakeLoadRequest : IAssetLoadRequest
{
    private Action? _callbacks;
    private readonly object? _asset;

    public FakeLoadRequest(object? asset) => _asset = asset;

    public bool IsDone { get; private set; }
    public object? Asset => IsDone ? _asset : null;
    public Exception? Error => null;
    public int Priority { get; set; } = -1;
    public void OnCompleted(Action callback) => _callbacks += callback;

    public void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        _callbacks?.Invoke();
    }
}

internal sealed class MemoryPreferences : IAssetPreferences
{
    public readonly Dictionary<string, string> Values = new();
    public string? GetString(string key, string? defaultValue) => Values.TryGetValue(key, out var v) ? v : defaultValue;
}

/// <summary>A catalog, a fake backend and a manager over temporary folders.</summary>
internal sealed class ManagerFixture : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("packwright-").FullName;
    public readonly FakeBackend Backend = new();
    public readonly MemoryPreferences Preferences = new();
    /// <summary>
    /// Just a path: the fixture creates Root but not this folder, so tests that write real files
    /// create it themselves.
    /// </summary>
    public string BundlesDir => Path.Combine(Root, "Bundles");
    public string DlcDir => Path.Combine(Root, "DLC");

    /// <summary>bundle name → (asset GUIDs, dependencies); DLC bundles listed in <paramref name="dlc"/>.</summary>
    /// <summary>A catalog of the given bundles; a <paramref name="crc"/> of 0 leaves the bundles' checksums unchecked.</summary>
    public static AssetCatalog Catalog(IEnumerable<(string Bundle, string[] Assets, string[] Deps)> bundles, IEnumerable<(string Bundle, string Hash)>? dlc = null, uint crc = 0)
    {
        // The catalog stores its maps as parallel lists in which equal indexes belong together. A
        // bundle with two assets adds two asset rows and one dependency row, and the one crc goes
        // to all the bundles given.
        var c = new AssetCatalog();
        foreach (var (bundle, assets, deps) in bundles)
        {
            foreach (var a in assets)
            {
                c._assetToBundleMapKeys.Add(a);
                c._assetToBundleMapValues.Add(bundle);
            }
            c._bundleToBundleDependenciesMapKeys.Add(bundle);
            c._bundleToBundleDependenciesMapValues.Add(new DependenciesV2(crc, deps));
        }
        foreach (var (bundle, hash) in dlc ?? Array.Empty<(string, string)>())
        {
            c._dlcBundleToDlcDetailsMapKeys.Add(bundle);
            c._dlcBundleToDlcDetailsMapValues.Add(new DlcDetails { _path = bundle, _size = 1, _hash = hash });
        }
        // Must come after the lists are filled, since the lookup maps are built from them.
        c.BuildMaps();
        return c;
    }

    public AssetManager Manager(AssetCatalog catalog) => new(new AssetManager.Parameters
    {
        _assetBundlesDirectory = BundlesDir,
        _dlcBundlesDirectory = DlcDir,
        _assetCatalogData = new AssetCatalogData { _catalog = catalog },
        _preferences = Preferences,
        _backend = Backend,
    });

    public string Shipped(string bundle) => Path.Combine(BundlesDir, bundle);

    public void Dispose()
    {
        // A file still in use may block the delete; a leftover temporary folder then does not fail
        // the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
