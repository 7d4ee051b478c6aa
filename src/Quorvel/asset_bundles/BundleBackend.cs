using Engine.Content;

namespace Quorvel.Packwright;

/// <summary>An open bundle as the manager sees it.</summary>
public interface IBundleHandle
{
    string Name { get; }
    /// <summary>The checksum stored in the bundle file; 0 when the back end has none.</summary>
    uint Crc => 0;
    /// <summary>The named asset; null when the bundle has none.</summary>
    object? LoadAsset(string name);
    IAssetLoadRequest LoadAssetAsync(string name);
    /// <summary>Closes the bundle and destroys every object loaded from it.</summary>
    void Unload();
}

/// <summary>A pending bundle open; completion is reported on the main thread.</summary>
public interface IBundleOpenRequest
{
    bool IsDone { get; }
    /// <summary>The opened bundle once done; null when the open failed.</summary>
    IBundleHandle? Bundle { get; }
    void OnCompleted(Action callback);
    /// <summary>Finishes the open now on the calling (main) thread, running the completion callbacks.</summary>
    IBundleHandle? WaitForCompletion();
}

/// <summary>A pending asset load from an open bundle; completion is reported on the main thread.</summary>
public interface IAssetLoadRequest
{
    bool IsDone { get; }
    object? Asset { get; }
    /// <summary>Set when building the asset failed.</summary>
    Exception? Error { get; }
    int Priority { get; set; }
    void OnCompleted(Action callback);
}

/// <summary>The engine's bundle facility behind the manager; tests put a scripted one in its place.</summary>
public interface IBundleBackend
{
    /// <summary>Opens synchronously; null when the file does not open.</summary>
    IBundleHandle? Open(string path);
    /// <summary>Starts an asynchronous open; null when no request could be made.</summary>
    IBundleOpenRequest? OpenAsync(string path);
    bool FileExists(string path);
}

/// <summary>Bundles on disk through <see cref="AssetBundle"/>.</summary>
public sealed class EngineBundleBackend : IBundleBackend
{
    public static readonly EngineBundleBackend Instance = new();

    public IBundleHandle? Open(string path) => AssetBundle.LoadFromFile(path) is { } b ? new Handle(b) : null;

    public IBundleOpenRequest? OpenAsync(string path) => new OpenRequest(AssetBundle.LoadFromFileAsync(path));

    public bool FileExists(string path) => File.Exists(path);

    private sealed class Handle : IBundleHandle
    {
        private readonly AssetBundle _bundle;
        public Handle(AssetBundle bundle) => _bundle = bundle;
        public string Name => _bundle.Name;
        public uint Crc => _bundle.Crc;
        public object? LoadAsset(string name) => _bundle.LoadAsset(name);
        public IAssetLoadRequest LoadAssetAsync(string name) => new LoadRequest(_bundle.LoadAssetAsync(name));
        public void Unload() => _bundle.Unload(true);
    }

    private sealed class OpenRequest : IBundleOpenRequest
    {
        private readonly AssetBundleCreateRequest _request;
        private IBundleHandle? _handle;
        public OpenRequest(AssetBundleCreateRequest request) => _request = request;
        public bool IsDone => _request.IsDone;
        public IBundleHandle? Bundle => _handle ??= _request.AssetBundle is { } b ? new Handle(b) : null;
        public void OnCompleted(Action callback) => _request.Completed += _ => callback();
        public IBundleHandle? WaitForCompletion()
        {
            _request.WaitForCompletion();
            return Bundle;
        }
    }

    private sealed class LoadRequest : IAssetLoadRequest
    {
        private readonly AssetBundleRequest _request;
        public LoadRequest(AssetBundleRequest request) => _request = request;
        public bool IsDone => _request.IsDone;
        public object? Asset => _request.Asset;
        public Exception? Error => _request.Error;
        public int Priority { get => _request.Priority; set => _request.Priority = value; }
        public void OnCompleted(Action callback) => _request.Completed += _ => callback();
    }
}
