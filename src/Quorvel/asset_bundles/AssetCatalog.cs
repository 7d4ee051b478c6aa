/*
 * Answers which bundle holds an asset, which bundles must be open along with it, and what is known
 * about downloadable bundles. The data lives in two forms: parallel lists for storage and
 * dictionaries for lookup. After loading, OnAfterLoad runs BuildMaps, which turns the lists into
 * the dictionaries that the lookups read. A content build goes the other way: SetResults comes
 * first, because the setters for dependencies and downloadable bundles take checksums, file names
 * and hashes from it, and PrepareForStore comes last to refill the lists.
 */
using Engine.Content;

namespace Quorvel.Packwright;

/// <summary>A bundle's CRC from the content build and the bundles it needs open first.</summary>
[AuthoredData]
public struct DependenciesV2
{
    [Authored] public uint _crc;
    /// <summary>
    /// Null in a default value; BuildMaps and GetAllDependencies both read null as no dependencies.
    /// </summary>
    [Authored] public string[] _dependencies;

    public DependenciesV2(uint crc, string[] dependencies)
    {
        _crc = crc;
        _dependencies = dependencies;
    }
}

/// <summary>Details of a downloadable bundle.</summary>
[AuthoredData]
public struct DlcDetails
{
    [Authored] public string _path;
    /// <summary>
    /// Length in bytes, which SetDlcBundleDetails reads from the built bundle file.
    /// </summary>
    [Authored] public int _size;
    [Authored] public string _hash;
}

/// <summary>The content build's result for one bundle.</summary>
public sealed record BundleBuildResult(string FileName, uint Crc, string Hash, string[] Dependencies);

/// <summary>
/// Maps every asset GUID to its bundle and every bundle to the bundles it depends on. Stored as
/// four pairs of parallel lists; the maps are built once after loading and the lists dropped.
/// </summary>
public sealed class AssetCatalog : DataAsset, IAfterLoad
{
    public const string ResourceName = "AssetCatalog";

    /// <summary>
    /// Key i belongs to value i in each Keys and Values pair, so both lists of a pair must change
    /// together. BuildMaps ignores the surplus of the longer one: 5 keys and 4 values give 4
    /// entries.
    /// </summary>
    [Authored] public List<string> _assetToBundleMapKeys = new();
    [Authored] public List<string> _assetToBundleMapValues = new();
    [Authored] public List<string> _bundleToBundleDependenciesMapKeys = new();
    [Authored] public List<DependenciesV2> _bundleToBundleDependenciesMapValues = new();
    [Authored] public List<string> _dlcReferenceToBundleMapKeys = new();
    [Authored] public List<string> _dlcReferenceToBundleMapValues = new();
    [Authored] public List<string> _dlcBundleToDlcDetailsMapKeys = new();
    [Authored] public List<DlcDetails> _dlcBundleToDlcDetailsMapValues = new();

    private Dictionary<string, string> _assetToBundleMap = new(StringComparer.Ordinal);
    private Dictionary<string, DependenciesV2> _bundleToBundleDependenciesMap = new(StringComparer.Ordinal);
    private Dictionary<string, string> _dlcReferenceToBundleMap = new(StringComparer.Ordinal);
    private Dictionary<string, DlcDetails> _dlcBundleToDlcDetailsMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until SetResults runs. BuildMaps does not fill it, so it serves the setters of the
    /// content build and not a loaded catalog.
    /// </summary>
    private Dictionary<string, BundleBuildResult>? _bundleToBundleDetailsMap;
    /// <summary>
    /// Scratch list that GetAllDlcDependencies clears before and after use; being shared, it allows
    /// one call at a time.
    /// </summary>
    private readonly List<string> _stringListCache = new(16);

    public void OnAfterLoad() => BuildMaps();

    /// <summary>Builds the run-time maps from the stored lists (interning equal texts) and drops the lists.</summary>
    public void BuildMaps()
    {
        // Equal texts read from storage can be separate string objects. The set keeps the first
        // one met, so a bundle name used by a thousand assets is held once by the values of the
        // asset map.
        var intern = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in _assetToBundleMapKeys) intern.Add(s);
        foreach (var s in _assetToBundleMapValues) intern.Add(s);
        foreach (var s in _bundleToBundleDependenciesMapKeys) intern.Add(s);
        // Texts outside the three seeding lists, such as those of downloadable bundles, join the
        // set on first use.
        string Interned(string s)
        {
            if (intern.TryGetValue(s, out var shared)) return shared;
            intern.Add(s);
            return s;
        }

        var deps = new Dictionary<string, DependenciesV2>(_bundleToBundleDependenciesMapKeys.Count, StringComparer.Ordinal);
        var n = Math.Min(_bundleToBundleDependenciesMapKeys.Count, _bundleToBundleDependenciesMapValues.Count);
        for (var i = 0; i < n; i++)
        {
            var v = _bundleToBundleDependenciesMapValues[i];
            var src = v._dependencies ?? Array.Empty<string>();
            // A new array is filled, so the stored one stays unchanged and a null one becomes
            // empty.
            var arr = src.Length <= 0 ? Array.Empty<string>() : new string[src.Length];
            for (var j = 0; j < src.Length; j++) arr[j] = Interned(src[j]);
            // Add throws on a repeated key, so a catalog that lists a bundle twice fails here
            // instead of letting one entry win silently. The same holds for the three loops below.
            deps.Add(_bundleToBundleDependenciesMapKeys[i], new DependenciesV2(v._crc, arr));
        }

        var assets = new Dictionary<string, string>(_assetToBundleMapKeys.Count, StringComparer.Ordinal);
        n = Math.Min(_assetToBundleMapKeys.Count, _assetToBundleMapValues.Count);
        for (var i = 0; i < n; i++) assets.Add(Interned(_assetToBundleMapKeys[i]), Interned(_assetToBundleMapValues[i]));

        var dlcRefs = new Dictionary<string, string>(_dlcReferenceToBundleMapKeys.Count, StringComparer.Ordinal);
        n = Math.Min(_dlcReferenceToBundleMapKeys.Count, _dlcReferenceToBundleMapValues.Count);
        for (var i = 0; i < n; i++) dlcRefs.Add(Interned(_dlcReferenceToBundleMapKeys[i]), Interned(_dlcReferenceToBundleMapValues[i]));

        var dlcDetails = new Dictionary<string, DlcDetails>(_dlcBundleToDlcDetailsMapKeys.Count, StringComparer.Ordinal);
        n = Math.Min(_dlcBundleToDlcDetailsMapKeys.Count, _dlcBundleToDlcDetailsMapValues.Count);
        for (var i = 0; i < n; i++) dlcDetails.Add(Interned(_dlcBundleToDlcDetailsMapKeys[i]), _dlcBundleToDlcDetailsMapValues[i]);

        // The fields change only after all four dictionaries are complete, so an exception above
        // leaves the former maps and lists as they were.
        _bundleToBundleDependenciesMap = deps;
        _assetToBundleMap = assets;
        _dlcReferenceToBundleMap = dlcRefs;
        _dlcBundleToDlcDetailsMap = dlcDetails;
        // With the lists now empty, a second BuildMaps would replace the maps with empty ones
        // unless PrepareForStore has refilled the lists first.
        _assetToBundleMapKeys = new();
        _assetToBundleMapValues = new();
        _bundleToBundleDependenciesMapKeys = new();
        _bundleToBundleDependenciesMapValues = new();
        _dlcReferenceToBundleMapKeys = new();
        _dlcReferenceToBundleMapValues = new();
        _dlcBundleToDlcDetailsMapKeys = new();
        _dlcBundleToDlcDetailsMapValues = new();
    }

    /// <summary>
    /// The null test comes first because TryGetValue would raise its own error on null; this way a
    /// null GUID ends in the same exception as an unknown one.
    /// </summary>
    public string GetBundleForAsset(string assetGuid) =>
        assetGuid != null && _assetToBundleMap.TryGetValue(assetGuid, out var bundle)
            ? bundle
            : throw new InvalidOperationException("Couldn't get bundle for asset '" + assetGuid + "'.");

    /// <summary>
    /// Returns the catalog's own array for a known bundle, not a copy, so callers must not write to
    /// it. An unknown bundle gives an empty array, the same answer as a bundle without
    /// dependencies.
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName) =>
        _bundleToBundleDependenciesMap.TryGetValue(assetBundleName, out var d) ? d._dependencies ?? Array.Empty<string>() : new string[0];

    /// <summary>
    /// Direct and indirect dependencies are not told apart: the one stored list answers both
    /// questions.
    /// </summary>
    public string[] GetDirectDependencies(string assetBundleName) => GetAllDependencies(assetBundleName);

    /// <summary>
    /// Gives 0 for an unknown bundle, which AssetManager.CheckedAgainstCatalog takes as no checksum
    /// to compare.
    /// </summary>
    public uint GetAssetBundleCrc(string assetBundleName) =>
        _bundleToBundleDependenciesMap.TryGetValue(assetBundleName, out var d) ? d._crc : 0;

    public string[] GetAllAssetBundles() => _bundleToBundleDependenciesMap.Keys.ToArray();
    public string[] GetAllDlcAssetBundles() => _dlcBundleToDlcDetailsMap.Keys.ToArray();
    public string[] GetAllAssetBundlesWithVariant() => new string[0];
    public bool IsDlcBundle(string assetBundleName) => _dlcBundleToDlcDetailsMap.ContainsKey(assetBundleName);

    /// <summary>Every asset GUID the catalog knows (for tools and tests).</summary>
    public IReadOnlyCollection<string> AllAssets => _assetToBundleMap.Keys;

    public string GetDlcBundleForDlcReference(string dlcReference) =>
        _dlcReferenceToBundleMap.TryGetValue(dlcReference, out var b) ? b : throw new InvalidOperationException("'" + dlcReference + "' is not a DLC reference!");

    public DlcDetails GetDlcBundleDetails(string dlcBundleName) =>
        _dlcBundleToDlcDetailsMap.TryGetValue(dlcBundleName, out var d) ? d : throw new InvalidOperationException("'" + dlcBundleName + "' bundle is not a DLC bundle!");

    public string[] GetAllDlcDependencies(string dlcAssetBundleName)
    {
        if (!IsDlcBundle(dlcAssetBundleName)) throw new InvalidOperationException("'" + dlcAssetBundleName + "' bundle is not a DLC bundle!");
        _stringListCache.Clear();
        // Filters the bundle's dependencies and keeps their order: of a, b and c with only a and c
        // downloadable, the result is a, c.
        foreach (var d in GetAllDependencies(dlcAssetBundleName))
            if (IsDlcBundle(d)) _stringListCache.Add(d);
        var result = _stringListCache.ToArray();
        _stringListCache.Clear();
        return result;
    }

    // Operations of the content build.

    public void SetResults(IReadOnlyDictionary<string, BundleBuildResult> results, IReadOnlyDictionary<string, string> assetToBundle)
    {
        // Both inputs are copied into ordinal dictionaries, so later changes to the caller's
        // dictionaries do not reach the catalog.
        _bundleToBundleDetailsMap = new Dictionary<string, BundleBuildResult>(results, StringComparer.Ordinal);
        _assetToBundleMap = new Dictionary<string, string>(assetToBundle, StringComparer.Ordinal);
    }

    public void SetCustomDependencies(IReadOnlyDictionary<string, string[]> customDependencies)
    {
        // Starts from empty, so a bundle missing from the input is no longer reported by
        // GetAllAssetBundles, even if it has a build result.
        _bundleToBundleDependenciesMap = new Dictionary<string, DependenciesV2>(StringComparer.Ordinal);
        foreach (var (bundle, deps) in customDependencies)
        {
            // A bundle without a build result gets checksum 0, so opening it later is not compared
            // with the catalog.
            var crc = _bundleToBundleDetailsMap != null && _bundleToBundleDetailsMap.TryGetValue(bundle, out var r) ? r.Crc : 0u;
            _bundleToBundleDependenciesMap[bundle] = new DependenciesV2(crc, deps);
        }
    }

    public void SetDlcReferenceToBundleMap(IReadOnlyDictionary<string, string> dlcReferenceToBundleMap) =>
        _dlcReferenceToBundleMap = new Dictionary<string, string>(dlcReferenceToBundleMap, StringComparer.Ordinal);

    public void SetDlcBundleDetails(IReadOnlyDictionary<string, string> dlcBundlePaths)
    {
        _dlcBundleToDlcDetailsMap = new Dictionary<string, DlcDetails>(StringComparer.Ordinal);
        foreach (var (bundle, path) in dlcBundlePaths)
        {
            // Every bundle passed in needs a build result: without SetResults, or with a bundle it
            // did not cover, this throws. The built file must also still exist, because its length
            // is read now.
            var r = _bundleToBundleDetailsMap![bundle];
            _dlcBundleToDlcDetailsMap[bundle] = new DlcDetails { _path = path, _size = (int)new FileInfo(r.FileName).Length, _hash = r.Hash };
        }
    }

    /// <summary>Rebuilds the stored lists from the maps, in the maps' order, before the catalog is written.</summary>
    public void PrepareForStore()
    {
        // A dictionary lists Keys and Values in matching order while it is unchanged, which keeps
        // index i aligned in each pair. The maps stay filled, so lookups go on working after this
        // call.
        _assetToBundleMapKeys = _assetToBundleMap.Keys.ToList();
        _assetToBundleMapValues = _assetToBundleMap.Values.ToList();
        _bundleToBundleDependenciesMapKeys = _bundleToBundleDependenciesMap.Keys.ToList();
        _bundleToBundleDependenciesMapValues = _bundleToBundleDependenciesMap.Values.ToList();
        _dlcReferenceToBundleMapKeys = _dlcReferenceToBundleMap.Keys.ToList();
        _dlcReferenceToBundleMapValues = _dlcReferenceToBundleMap.Values.ToList();
        _dlcBundleToDlcDetailsMapKeys = _dlcBundleToDlcDetailsMap.Keys.ToList();
        _dlcBundleToDlcDetailsMapValues = _dlcBundleToDlcDetailsMap.Values.ToList();
    }
}
