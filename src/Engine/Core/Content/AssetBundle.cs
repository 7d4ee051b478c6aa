using Engine.Diagnostics;
using Engine.Scene;
using Engine.Threading;

namespace Engine.Content;

/// <summary>
/// An open bundle file. Assets are named by GUID and built on first load (templates as inert
/// prototypes, data assets with their fields set); a reference to an asset of another open
/// bundle resolves through the set of open bundles, so bundles a bundle depends on must be
/// opened first. Main thread only, except the file reading of asynchronous opens.
/// </summary>
public sealed class AssetBundle
{
    private static readonly Dictionary<string, AssetBundle> OpenByPath = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AssetBundle> ByGuid = new(StringComparer.Ordinal);
    private static long _bytesRead;

    private readonly BundleFile.Contents _contents;
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly Resolver _resolver;
    private readonly HashSet<string> _building = new(StringComparer.Ordinal);

    private AssetBundle(string path, BundleFile.Contents contents)
    {
        FilePath = path;
        Name = System.IO.Path.GetFileName(path);
        _contents = contents;
        _resolver = new Resolver(this);
    }

    public string Name { get; }
    public string FilePath { get; }
    public bool IsUnloaded { get; private set; }
    public uint Crc => _contents.Crc;

    /// <summary>Bytes of bundle files read since start-up (for the start-up benchmark).</summary>
    public static long BytesRead => Interlocked.Read(ref _bytesRead);

    public static IReadOnlyCollection<AssetBundle> AllLoaded => OpenByPath.Values;

    public IEnumerable<string> GetAllAssetNames()
    {
        foreach (var e in _contents.Entries.Values)
            if (e.Kind == BundleFile.EntryKind.Asset) yield return e.Name;
    }

    public bool Contains(string name) => _contents.Entries.TryGetValue(name, out var e) && e.Kind == BundleFile.EntryKind.Asset;

    /// <summary>
    /// Opens every bundle file of a folder that is not open yet, for tools, tests and benchmarks
    /// that take content without the game's catalog. Returns how many are open from it.
    /// </summary>
    public static int LoadAllFromFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"No bundle folder at {folder}.");
        var open = 0;
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(file).StartsWith('.')) continue;
            if (OpenByPath.ContainsKey(Path.GetFullPath(file)) || LoadFromFile(file) != null) open++;
        }
        return open;
    }

    /// <summary>Opens a bundle file; null (with a logged warning) when it is missing, damaged or already open.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (OpenByPath.ContainsKey(full))
        {
            Log.Warning($"Bundle '{System.IO.Path.GetFileName(path)}' is already open; it was not opened again.");
            return null;
        }
        var contents = BundleFile.TryRead(full, out var problem);
        if (contents == null)
        {
            Log.Warning($"Bundle file '{path}' did not open: {problem}.");
            return null;
        }
        Interlocked.Add(ref _bytesRead, contents.Bytes.Length);
        return Register(full, contents);
    }

    /// <summary>Opens a bundle file on a worker; the request completes on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var request = new AssetBundleCreateRequest(full);
        request.Start();
        return request;
    }

    internal static AssetBundle? CompleteOpen(string full, BundleFile.Contents? contents, string? problem)
    {
        if (contents == null)
        {
            Log.Warning($"Bundle file '{full}' did not open: {problem}.");
            return null;
        }
        Interlocked.Add(ref _bytesRead, contents.Bytes.Length);
        if (OpenByPath.ContainsKey(full))
        {
            Log.Warning($"Bundle '{System.IO.Path.GetFileName(full)}' is already open; it was not opened again.");
            return null;
        }
        return Register(full, contents);
    }

    private static AssetBundle Register(string full, BundleFile.Contents contents)
    {
        var bundle = new AssetBundle(full, contents);
        OpenByPath[full] = bundle;
        foreach (var e in contents.Entries.Values)
            if (e.Kind == BundleFile.EntryKind.Asset) ByGuid[e.Name] = bundle;
        return bundle;
    }

    /// <summary>The asset named <paramref name="name"/>, built on first use; null when the bundle has none.</summary>
    public object? LoadAsset(string name)
    {
        if (IsUnloaded) throw new InvalidOperationException($"Bundle '{Name}' is closed.");
        if (_loaded.TryGetValue(name, out var cached)) return cached;
        if (!_contents.Entries.TryGetValue(name, out var entry) || entry.Kind != BundleFile.EntryKind.Asset) return null;
        return Build(entry);
    }

    /// <summary>Loads on the next main-thread pump; an asset already built completes at once.</summary>
    public AssetBundleRequest LoadAssetAsync(string name)
    {
        var request = new AssetBundleRequest(this, name);
        if (IsUnloaded || _loaded.ContainsKey(name) || !Contains(name)) request.Finish(IsUnloaded ? null : LoadAsset(name));
        else request.Schedule();
        return request;
    }

    private object Build(BundleFile.Entry entry)
    {
        using var envelope = AssetEnvelope.Parse(_contents.Payload(entry), $"{entry.Name} in bundle '{Name}'");
        if (envelope.Guid != entry.Name)
            throw new ContentException(envelope.Label, "guid", $"is stored in bundle '{Name}' under another name ({entry.Name})");
        var readers = new ContentReaderFactory(envelope.Label, _resolver);
        if (envelope.Type == ObjectTemplate.TypeName)
        {
            // A template that nests itself, directly or through others, would recurse for ever.
            if (!_building.Add(entry.Name)) throw new ContentException(envelope.Label, "template", "the template contains itself through nested templates");
            try
            {
                var go = ObjectTemplate.Build(envelope.Name, envelope.Fields, readers);
                _loaded[entry.Name] = go;
                return go;
            }
            finally { _building.Remove(entry.Name); }
        }
        if (!TypeRegistry.TryGet(envelope.Type, out var reg)) throw new ContentException(envelope.Label, "type", $"unknown asset type '{envelope.Type}'");
        var instance = reg.Factory();
        if (instance is DataAsset da)
        {
            da.Name = envelope.Name;
            da.Guid = envelope.Guid;
        }
        _loaded[entry.Name] = instance; // before the fields, so assets that refer to each other resolve
        try { readers.Create().ApplyFields(instance, envelope.Fields, ""); }
        catch
        {
            _loaded.Remove(entry.Name);
            throw;
        }
        return instance;
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> its assets are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        OpenByPath.Remove(FilePath);
        foreach (var e in _contents.Entries.Values)
            if (ByGuid.TryGetValue(e.Name, out var b) && b == this) ByGuid.Remove(e.Name);
        if (!unloadAllLoadedObjects) return;
        foreach (var asset in _loaded.Values)
        {
            if (asset is GameObject go) ObjectTemplate.PrototypeWorld.DestroyImmediate(go);
            else if (asset is DataAsset da) da.IsDestroyed = true;
        }
        ObjectTemplate.PrototypeWorld.ProcessDestroyQueue();
        _loaded.Clear();
    }

    /// <summary>Closes every open bundle; for tests.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in OpenByPath.Values.ToArray()) b.Unload(unloadAllObjects);
    }

    /// <summary>Whether the asset is open in some bundle and already built.</summary>
    public static bool IsBuilt(string guid) => ByGuid.TryGetValue(guid, out var b) && b._loaded.ContainsKey(guid);

    /// <summary>
    /// The assets of open bundles that <paramref name="guid"/> needs and that are not built yet,
    /// each after the ones it refers to, ending with the asset itself: building them one by one in
    /// this order spreads the work of one big load, each step building little more than its own
    /// asset. References are found as asset names quoted in the stored text; empty when the asset
    /// is in no open bundle.
    /// </summary>
    public static List<string> UnbuiltInDependencyOrder(string guid)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<(string Guid, List<string> Refs, int Next)>();
        if (!ByGuid.ContainsKey(guid)) return order;
        seen.Add(guid);
        stack.Push((guid, QuotedAssetNames(guid), 0));
        while (stack.Count > 0)
        {
            var (g, refs, next) = stack.Pop();
            if (next < refs.Count)
            {
                stack.Push((g, refs, next + 1));
                var r = refs[next];
                if (seen.Add(r)) stack.Push((r, QuotedAssetNames(r), 0));
                continue;
            }
            if (!IsBuilt(g)) order.Add(g);
        }
        return order;
    }

    /// <summary>Names of assets in open bundles that appear as quoted texts in the asset's stored form.</summary>
    private static List<string> QuotedAssetNames(string guid)
    {
        var found = new List<string>();
        if (!ByGuid.TryGetValue(guid, out var bundle) || !bundle._contents.Entries.TryGetValue(guid, out var entry)) return found;
        var bytes = bundle._contents.Payload(entry).Span;
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != (byte)'"') continue;
            var end = bytes[(i + 1)..].IndexOf((byte)'"');
            if (end < 0) break;
            var text = bytes.Slice(i + 1, end);
            i += end + 1;
            if (text.Length is < 8 or > 64 || !IsNameLike(text)) continue;
            var name = System.Text.Encoding.ASCII.GetString(text);
            if (name != guid && ByGuid.ContainsKey(name) && !found.Contains(name)) found.Add(name);
        }
        return found;
    }

    private static bool IsNameLike(ReadOnlySpan<byte> text)
    {
        foreach (var c in text)
            if (!(c is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or (byte)'_' or (byte)'-')) return false;
        return true;
    }

    /// <summary>Finds a loaded or loadable asset in any open bundle.</summary>
    public static object? FindLoadedAsset(string guid) =>
        ByGuid.TryGetValue(guid, out var bundle) ? bundle.LoadAsset(guid) : null;

    private sealed class Resolver : IContentResolver
    {
        private readonly AssetBundle _bundle;
        public Resolver(AssetBundle bundle) => _bundle = bundle;

        public object? ResolveAsset(string guid) =>
            _bundle.Contains(guid) ? _bundle.LoadAsset(guid) : FindLoadedAsset(guid);

        public byte[]? ResolveBlob(string id) =>
            _bundle._contents.Entries.TryGetValue(id, out var e) && e.Kind == BundleFile.EntryKind.Blob
                ? _bundle._contents.Payload(e).ToArray()
                : null;
    }
}

/// <summary>An engine request that completes later on the main thread.</summary>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }
    /// <summary>Higher runs first among pending requests of the same kind; kept for callers, the desktop runs FIFO.</summary>
    public int Priority { get; set; }

    /// <summary>Raised once on completion, on the main thread; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected void MarkDone()
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    protected static MainThreadContext Main =>
        MainThreadContext.Instance ?? throw new InvalidOperationException("Asynchronous content requests need the main-thread context (MainThreadContext.Install).");
}

/// <summary>An asynchronous bundle open: the file is read and checked on a worker, then the bundle opens on the main thread.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly string _path;
    private Task<(BundleFile.Contents? Contents, string? Problem)>? _read;

    internal AssetBundleCreateRequest(string path) => _path = path;

    public AssetBundle? AssetBundle { get; private set; }

    internal void Start()
    {
        var main = Main;
        _read = WorkerScheduler.Shared.Run(() =>
        {
            var c = BundleFile.TryRead(_path, out var problem);
            return (c, problem);
        });
        _read.ContinueWith(_ => main.Post(static s => ((AssetBundleCreateRequest)s!).Complete(), this), TaskScheduler.Default);
    }

    /// <summary>Blocks until the file is read and completes the request now, on the calling (main) thread.</summary>
    public AssetBundle? WaitForCompletion()
    {
        if (!IsDone)
        {
            _read!.Wait();
            Complete();
        }
        return AssetBundle;
    }

    private void Complete()
    {
        if (IsDone) return;
        var (contents, problem) = _read!.IsCompletedSuccessfully ? _read.Result : (null, _read.Exception?.GetBaseException().Message);
        AssetBundle = AssetBundle.CompleteOpen(_path, contents, problem);
        MarkDone();
    }
}

/// <summary>An asynchronous asset load from an open bundle.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly AssetBundle _bundle;
    private readonly string _name;

    internal AssetBundleRequest(AssetBundle bundle, string name)
    {
        _bundle = bundle;
        _name = name;
    }

    public object? Asset { get; private set; }
    /// <summary>Set when building the asset failed; the asset is then null.</summary>
    public Exception? Error { get; private set; }

    internal void Schedule() => Main.Post(static s => ((AssetBundleRequest)s!).Run(), this);

    private void Run()
    {
        if (IsDone) return;
        try { Asset = _bundle.IsUnloaded ? null : _bundle.LoadAsset(_name); }
        catch (Exception ex) { Error = ex; }
        MarkDone();
    }

    internal void Finish(object? asset)
    {
        Asset = asset;
        MarkDone();
    }
}
