/*
 * Opens bundles, fetches assets from them and tracks which owners use them. Load turns a reference
 * into a GUID, asks the catalog for its bundle, opens the dependencies and then the bundle, and
 * records the owner in each under that GUID; Unload walks the same bundles and takes the entries
 * back. A Load that throws removes just the entries it made itself. The dictionary of open bundles
 * holds this state and is shared, without locks, with the asynchronous loads. Owners need an id
 * from GetNewOwnerId before they load.
 */
using Engine.App;
using Engine.Diagnostics;
using Engine.Content;
using Engine.Loop;
using Engine.Scene;

namespace Quorvel.Packwright;

/// <summary>The asset preference store as the manager reads it (hashes of downloaded bundles).</summary>
public interface IAssetPreferences
{
    string? GetString(string key, string? defaultValue);
}

public static class AssetManagerUtil
{
    public static readonly string DefaultAssetBundlesPath = Path.Combine(AppPaths.StreamingAssets, "Bundles", "android");
    public static readonly string DefaultDlcBundlesPath = Path.Combine(AppPaths.UserData, "DLC", "android");
    public const string DefaultCatalogPath = "Assets/Resources/AssetCatalog.asset";
}

public struct AssetCatalogData
{
    public string? _path;
    /// <summary>
    /// A catalog given here wins; the path matters for loading only when this is null.
    /// </summary>
    public AssetCatalog? _catalog;

    public override readonly string ToString() => string.Format("Path: '{0}', Catalog: {1}", _path, _catalog);
}

/// <summary>
/// Opens bundle files, hands out assets by reference and keeps, per open bundle, which asset
/// GUIDs are used by which owners; a bundle closes when its last owner lets go. Main thread only.
/// </summary>
public sealed partial class AssetManager
{
    public struct Parameters
    {
        public string? _assetBundlesDirectory;
        public string? _dlcBundlesDirectory;
        public AssetCatalogData _assetCatalogData;
        public bool? _editorUseBundles;
        public bool? _downloadDlcBundles;
        /// <summary>
        /// Required in spite of the nullable type: the constructor throws without it.
        /// </summary>
        public IAssetPreferences? _preferences;
        /// <summary>The bundle facility; the engine's own when not given.</summary>
        public IBundleBackend? _backend;
    }

    public sealed class BundleLoadInfo
    {
        public BundleLoadInfo(IBundleHandle bundle) => Bundle = bundle;
        public IBundleHandle Bundle { get; }
        /// <summary>
        /// Maps an asset GUID to the ids of its owners; the GUID may belong to an asset in another
        /// bundle that depends on this one. A GUID is removed with its last owner, so an empty map
        /// means that nobody uses the bundle. A bundle opened asynchronously starts out empty until
        /// its first waiter records its owner.
        /// </summary>
        public Dictionary<string, List<ulong>> ReferenceToOwnersMap { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Followed by the bundle name, it forms the preference key under which the hash of a
    /// downloaded bundle is looked up.
    /// </summary>
    public const string DlcHashPreferencePrefix = "Quorvel.Packwright.AssetManager.";

    private readonly AssetCatalog _assetCatalog;
    private readonly string _assetBundlesDirectory;
    private readonly string _dlcBundlesDirectory;
    private readonly bool _useBundles;
    private readonly bool _downloadDlcBundles;
    private readonly IAssetPreferences _preferences;
    private readonly IBundleBackend _backend;
    /// <summary>
    /// The next id to hand out. It starts at 1, so the first two owners get 1 and 2.
    /// </summary>
    private ulong _ownerCounter;
    private bool _quitting;
    /// <summary>
    /// Open bundles by name. Synchronous and asynchronous loads both look here before they open a
    /// file, which keeps one handle and one set of owners per bundle.
    /// </summary>
    private readonly Dictionary<string, BundleLoadInfo> _loadedBundles = new(StringComparer.Ordinal);
    /// <summary>
    /// Bundles whose asynchronous open is under way; a successful completion moves the name from
    /// here to _loadedBundles.
    /// </summary>
    private readonly Dictionary<string, PendingBundleOpen> _asyncLoadingBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TaskCompletionSourceWrapperBase> _asyncLoadingAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TaskCompletionSourceWrapperBase> _asyncLoadingAllAssets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _assetReferenceRemapper = new(StringComparer.Ordinal);

    public AssetManager(Parameters parameters)
    {
        LogLevel = 2;
        _ownerCounter = 1;
        _assetBundlesDirectory = parameters._assetBundlesDirectory ?? AssetManagerUtil.DefaultAssetBundlesPath;
        _dlcBundlesDirectory = parameters._dlcBundlesDirectory ?? AssetManagerUtil.DefaultDlcBundlesPath;
        _useBundles = true;
        _downloadDlcBundles = true;
        _backend = parameters._backend ?? EngineBundleBackend.Instance;

        var catalog = parameters._assetCatalogData._catalog;
        if (catalog == null)
        {
            // Folder and extension are cut off, because the resource is loaded by name: the
            // default path gives AssetCatalog.
            var name = Path.GetFileNameWithoutExtension(parameters._assetCatalogData._path ?? AssetManagerUtil.DefaultCatalogPath);
            catalog = BuiltinResources.Load<AssetCatalog>(name);
        }
        _assetCatalog = catalog ?? throw new InvalidOperationException(string.Format("AssetCatalog failed to load. Parameters: {0}.", parameters._assetCatalogData));
        _preferences = parameters._preferences ?? throw new InvalidOperationException(
            "If using Verdane library, always pass custom preferences in. Otherwise clearing preferences will clear DLC state and some ad libraries do this randomly.");
        // Must stay below the assignments above, as it reads the catalog, the preferences and the
        // download folder.
        CleanupOldDlcs();
        // Without a current loop there is no event to listen to, and the flag changes only through
        // NotifyQuitting.
        var loop = GameLoop.Current;
        if (loop != null) loop.Quitting += () => _quitting = true;
    }

    public int LogLevel { get; }
    public AssetCatalog Catalog => _assetCatalog;
    public string AssetBundlesDirectory => _assetBundlesDirectory;
    public string DlcBundlesDirectory => _dlcBundlesDirectory;
    public bool UseBundles => _useBundles;
    public bool DownloadDlcBundles => _downloadDlcBundles;
    public bool IsQuitting => _quitting;

    /// <summary>The engine announced that the application quits: from now on unloads do nothing.</summary>
    public void NotifyQuitting() => _quitting = true;

    /// <summary>Open bundles and, per asset GUID, its owners (read-only view for tools and tests).</summary>
    public IReadOnlyDictionary<string, BundleLoadInfo> LoadedBundles => _loadedBundles;
    public bool IsBundleOpening(string bundleName) => _asyncLoadingBundles.ContainsKey(bundleName);
    public bool HasPendingAssetLoad(string guid) => _asyncLoadingAssets.ContainsKey(guid);

    /// <summary>
    /// Makes sure the download folder exists, then deletes downloaded bundles that do not match the
    /// catalog. An input/output or access error while making the folder skips the clean-up but does
    /// not stop the constructor.
    /// </summary>
    private void CleanupOldDlcs()
    {
        try
        {
            // In the user data folder: private like everything else there, and a file in its way is set aside.
            foreach (var aside in SafeFile.EnsureFolder(AppPaths.UserData, _dlcBundlesDirectory))
                Log.Warning($"'{aside[..^".corrupt".Length]}' was in the way of the download folder; it was moved to '{aside}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The download folder '{_dlcBundlesDirectory}' could not be made ({e.Message}); nothing is cleaned up.");
            return;
        }
        var dlcBundles = new HashSet<string>(_assetCatalog.GetAllDlcAssetBundles(), StringComparer.Ordinal);
        // Lists the top level of the folder only; files in subfolders are not visited.
        foreach (var file in Directory.GetFiles(_dlcBundlesDirectory, "*"))
        {
            // Only files this manager made (the catalog's downloadable bundles) are ours to delete.
            var name = Path.GetFileName(file);
            if (!dlcBundles.Contains(name)) continue;
            var stored = _preferences.GetString(DlcHashPreferencePrefix + name, null);
            // A file stays only if its stored hash equals the catalog's. A stored a1 against a1
            // keeps it, a1 against b2 deletes it, and so does a missing hash, since nothing then
            // tells which build the file came from.
            if (stored != null && string.Equals(stored, _assetCatalog.GetDlcBundleDetails(name)._hash, StringComparison.Ordinal)) continue;
            try { File.Delete(file); }
            catch (Exception) { /* left for the next start */ }
        }
    }

    /// <summary>
    /// Returns the present value and then raises the counter, so successive loaders get different
    /// ids and their entries in a bundle stay apart.
    /// </summary>
    public ulong GetNewOwnerId() => _ownerCounter++;

    public string GetOrAddAssetReferenceStringRemap(IAssetReference assetReference)
    {
        // A null key is replaced so that the set and the catalog lookups after it do not receive
        // null.
        var key = assetReference.RuntimeKey ?? "";
        // Equal keys yield one shared string object, so the dictionaries that use a GUID as their
        // key need not each hold another copy of it.
        if (_assetReferenceRemapper.TryGetValue(key, out var shared)) return shared;
        _assetReferenceRemapper.Add(key);
        return key;
    }

    /// <summary>The bundle's file; a name that is absolute or leads out of the bundle folder is refused.</summary>
    public string GetAssetBundlePath(string bundleName, bool reverseLookup)
    {
        var isDlc = _assetCatalog.IsDlcBundle(bundleName);
        // The flag swaps the two folders. With false, a downloadable bundle is sought in the
        // download folder and any other in the asset folder; with true, it is the other way round.
        var folder = isDlc != reverseLookup ? _dlcBundlesDirectory : _assetBundlesDirectory;
        return BundlePathInside(folder, bundleName);
    }

    internal static string BundlePathInside(string folder, string bundleName)
    {
        // Path.Combine drops the folder when the name is rooted, so such a name is refused before
        // the two are joined. A backslash is refused as well, so a subfolder in a name has to be
        // written with a forward slash.
        if (string.IsNullOrWhiteSpace(bundleName) || Path.IsPathRooted(bundleName) || bundleName.Contains('\\'))
            throw new InvalidOperationException($"Bundle name '{bundleName}' is not a file name inside the bundle folder.");
        // The closing separator matters for the prefix test below. From /data/b, the name ../b2/x
        // gives /data/b2/x, which starts with /data/b but not with /data/b/, and is refused.
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, bundleName));
        // GetFullPath has already resolved dot segments, so the prefix shows where the name really
        // leads. The length test refuses a name that leads to the folder itself.
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length)
            throw new InvalidOperationException($"Bundle name '{bundleName}' is not a file name inside the bundle folder.");
        return full;
    }

    public IBundleHandle LoadBundleFromFile(string bundleName)
    {
        // Tries the folder for the bundle's kind first, and the other one only when that open
        // gives null. The checksum is tested on whichever handle came back, so a mismatch ends the
        // load without a look in the other folder.
        return CheckedAgainstCatalog(bundleName, _backend.Open(GetAssetBundlePath(bundleName, false))
            ?? _backend.Open(GetAssetBundlePath(bundleName, true)))
            ?? throw new InvalidOperationException("Unable to load bundle '" + bundleName + "'.");
    }

    /// <summary>
    /// A bundle whose checksum is not the one the catalog recorded for it is from another build
    /// or damaged: it is closed again and fails like a bundle that did not open.
    /// </summary>
    internal IBundleHandle? CheckedAgainstCatalog(string bundleName, IBundleHandle? handle)
    {
        if (handle == null) return null;
        var expected = _assetCatalog.GetAssetBundleCrc(bundleName);
        // A 0 on either side means there is no checksum to compare, and the handle is accepted.
        // Otherwise both must be equal: 0x10 against 0x10 passes, 0x10 against 0x11 does not.
        if (expected == 0 || handle.Crc == 0 || handle.Crc == expected) return handle;
        Log.Warning($"Bundle '{bundleName}' did not open: its checksum {handle.Crc:x8} is not the catalog's {expected:x8}.");
        // Closed here because the bundle will not enter _loadedBundles, and so no later unload
        // could reach this handle.
        handle.Unload();
        return null;
    }

    public T? Load<T>(IAssetReference assetReference, ulong ownerId) where T : class
    {
        var guid = GetOrAddAssetReferenceStringRemap(assetReference);
        var bundle = _assetCatalog.GetBundleForAsset(guid);
        var added = new List<string>(2);
        try
        {
            var info = LoadBundleWithDependencies(bundle, guid, ownerId, added);
            var asset = info.Bundle.LoadAsset(guid);
            // Returning null is not a failure, so nothing is taken back: the owner entries stay,
            // and the caller still has to pair this load with an Unload.
            if (asset == null) return null;
            return CastBundleAsset<T>(asset);
        }
        catch
        {
            // A failed load keeps nothing: the owner entries it made would have nobody to release them.
            ReleaseAdded(added, guid, ownerId);
            throw;
        }
    }

    /// <summary>
    /// Passes no list for the added entries, so they are the caller's to release, for example with
    /// UnloadBundleWithDependencies and the same arguments.
    /// </summary>
    public BundleLoadInfo LoadBundleWithDependencies(string bundleName, string guid, ulong ownerId) =>
        LoadBundleWithDependencies(bundleName, guid, ownerId, null);

    private BundleLoadInfo LoadBundleWithDependencies(string bundleName, string guid, ulong ownerId, List<string>? added)
    {
        // The catalog's list is taken as complete and is not followed further: a dependency's own
        // dependencies are opened only if this list names them. They come before the bundle
        // itself, so they are open when its assets are loaded.
        foreach (var dep in _assetCatalog.GetAllDependencies(bundleName))
            if (!string.Equals(dep, bundleName, StringComparison.Ordinal)) LoadBundleWithoutDependencies(dep, guid, ownerId, added);
        return LoadBundleWithoutDependencies(bundleName, guid, ownerId, added);
    }

    public BundleLoadInfo LoadBundleWithoutDependencies(string bundleName, string guid, ulong ownerId) =>
        LoadBundleWithoutDependencies(bundleName, guid, ownerId, null);

    private BundleLoadInfo LoadBundleWithoutDependencies(string bundleName, string guid, ulong ownerId, List<string>? added)
    {
        if (!_loadedBundles.TryGetValue(bundleName, out var info))
        {
            if (_asyncLoadingBundles.TryGetValue(bundleName, out var pending))
            {
                // Join the pending open instead of opening the file a second time.
                pending.Request.WaitForCompletion();
            }
            // Checked again because the open just joined may have entered the bundle. If it did
            // not, the file is opened here, which also tries the other folder.
            if (!_loadedBundles.TryGetValue(bundleName, out info))
            {
                info = new BundleLoadInfo(LoadBundleFromFile(bundleName));
                // Entered only after the open succeeded, so a failed open leaves no entry that
                // later loads would take for an open bundle.
                _loadedBundles.Add(bundleName, info);
            }
        }
        RecordOwner(info, bundleName, guid, ownerId, added);
        return info;
    }

    /// <summary>
    /// Keeps an owner once per GUID: when owner 7 loads the same asset twice, the list still holds
    /// a single 7, and one unload releases it.
    /// </summary>
    private static void RecordOwner(BundleLoadInfo info, string bundleName, string guid, ulong ownerId, List<string>? added)
    {
        if (!info.ReferenceToOwnersMap.TryGetValue(guid, out var owners))
            info.ReferenceToOwnersMap[guid] = owners = new List<ulong>(2);
        if (owners.Contains(ownerId)) return;
        owners.Add(ownerId);
        // Noted only when an entry was really made, so a rollback does not take away what the
        // owner already held from an earlier load.
        added?.Add(bundleName);
    }

    /// <summary>Takes back the owner entries one load made (a failed or cancelled load).</summary>
    private void ReleaseAdded(List<string> added, string guid, ulong ownerId)
    {
        // Releases like UnloadBundleWithoutDependencies, but passes over entries that are already
        // gone. Throwing here would replace the error that the calling catch block is handling.
        foreach (var bundleName in added)
        {
            if (!_loadedBundles.TryGetValue(bundleName, out var info) || !info.ReferenceToOwnersMap.TryGetValue(guid, out var owners)) continue;
            if (!owners.Remove(ownerId)) continue;
            if (owners.Count > 0) continue;
            info.ReferenceToOwnersMap.Remove(guid);
            if (info.ReferenceToOwnersMap.Count > 0) continue;
            _loadedBundles.Remove(bundleName);
            info.Bundle.Unload();
        }
        // Emptied so that a repeated call with the same list does not release anything twice.
        added.Clear();
    }

    /// <summary>
    /// Gives the asset itself when it is a T, otherwise the component of type T on a GameObject. An
    /// asset that offers neither ends in an ArgumentException, and null throws before either test.
    /// </summary>
    public static T CastBundleAsset<T>(object? asset) where T : class
    {
        if (asset == null) throw new NullReferenceException(string.Format("Cannot cast a null asset to '{0}'", typeof(T).Name));
        if (asset is T t) return t;
        if (asset.GetType() == typeof(GameObject))
        {
            var c = ((GameObject)asset).GetComponent<T>();
            if (c != null) return c;
        }
        throw new ArgumentException(string.Format("Asset '{0}' is not the type '{1}'", AssetName(asset), typeof(T).Name));
    }

    private static string AssetName(object asset) => asset switch
    {
        GameObject go => go.Name,
        DataAsset da => da.Name,
        _ => asset.ToString() ?? "",
    };

    /// <summary>
    /// Adds an owner entry to the asset's bundle and its dependencies without opening any of them,
    /// so it has an effect only on bundles that are open at the time.
    /// </summary>
    public void AddReference(IAssetReference assetReference, ulong ownerId)
    {
        var guid = GetOrAddAssetReferenceStringRemap(assetReference);
        var bundle = _assetCatalog.GetBundleForAsset(guid);
        foreach (var dep in _assetCatalog.GetAllDependencies(bundle))
            if (!string.Equals(dep, bundle, StringComparison.Ordinal)) AddReferenceToBundleWithoutDependencies(dep, guid, ownerId);
        AddReferenceToBundleWithoutDependencies(bundle, guid, ownerId);
    }

    public void AddReferenceToBundleWithDependencies(string bundleName, string guid, ulong ownerId)
    {
        foreach (var dep in _assetCatalog.GetAllDependencies(bundleName))
            if (!string.Equals(dep, bundleName, StringComparison.Ordinal)) AddReferenceToBundleWithoutDependencies(dep, guid, ownerId);
        AddReferenceToBundleWithoutDependencies(bundleName, guid, ownerId);
    }

    public void AddReferenceToBundleWithoutDependencies(string bundleName, string guid, ulong ownerId)
    {
        // A bundle that is not open is passed over without an error, and no entry is made for it.
        if (!_loadedBundles.TryGetValue(bundleName, out var info)) return;
        if (!info.ReferenceToOwnersMap.TryGetValue(guid, out var owners))
            info.ReferenceToOwnersMap[guid] = owners = new List<ulong>(2);
        // Added without the duplicate test of RecordOwner: an owner already in the list appears
        // twice, and it takes two unloads to remove it.
        owners.Add(ownerId);
    }

    public void Unload(IAssetReference assetReference, ulong ownerId)
    {
        // Tested before the lookups, so an unload during shutdown can neither close a bundle nor
        // throw over a missing entry.
        if (_quitting) return;
        var guid = GetOrAddAssetReferenceStringRemap(assetReference);
        var bundle = _assetCatalog.GetBundleForAsset(guid);
        UnloadBundleWithDependencies(bundle, guid, ownerId);
    }

    public void UnloadBundleWithDependencies(string bundleName, string guid, ulong ownerId)
    {
        // Has to visit the same bundles as the load did, because the release below throws for a
        // bundle in which this owner has no entry under the GUID.
        foreach (var dep in _assetCatalog.GetAllDependencies(bundleName))
            if (!string.Equals(dep, bundleName, StringComparison.Ordinal)) UnloadBundleWithoutDependencies(dep, guid, ownerId);
        UnloadBundleWithoutDependencies(bundleName, guid, ownerId);
    }

    /// <summary>
    /// Demands that the bundle is open, the GUID is known in it and the owner is listed; each
    /// missing link throws its own error, so an unload without a matching load shows up at once.
    /// </summary>
    public void UnloadBundleWithoutDependencies(string bundleName, string guid, ulong ownerId)
    {
        if (!_loadedBundles.TryGetValue(bundleName, out var info))
            throw new InvalidOperationException("Trying to unload an unloaded bundle '" + bundleName + "'!");
        if (!info.ReferenceToOwnersMap.TryGetValue(guid, out var owners))
            throw new InvalidOperationException("Trying to unload an empty references bundle '" + bundleName + "'!");
        if (!owners.Remove(ownerId))
            throw new InvalidOperationException(string.Format("Trying to unload an unowned bundle '{0}' for owner {1}!", bundleName,
                ownerId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // One entry was taken out, and the rest decide. With g1 held by owners 1 and 2 and g2 by
        // owner 1, the bundle stays open through both releases of g1 and closes when owner 1
        // releases g2.
        if (owners.Count > 0) return;
        info.ReferenceToOwnersMap.Remove(guid);
        if (info.ReferenceToOwnersMap.Count > 0) return;
        // Taken out of the dictionary before it is closed, so a later load opens the file anew
        // instead of finding a closed handle.
        _loadedBundles.Remove(bundleName);
        info.Bundle.Unload();
    }
}
