/*
 * Ties assets to one owner id taken from the AssetManager, so that a holder can give back what it
 * loaded in one step. Load and LoadAsync pass the id to the manager and note the reference after
 * success; Unload checks that note before it calls the manager. A reference being loaded
 * asynchronously sits in a pending set and moves to the loaded set when its load ends well.
 * ReleaseAll, used for both bulk unloading and disposal, unloads the loaded ones and cancels the
 * pending ones.
 */
using System.Globalization;

namespace Quorvel.Packwright;

/// <summary>
/// Loads, references and releases assets for one owner id, remembering what it holds so it can
/// release everything at once. Main thread only.
/// </summary>
public class AssetLoader : IDisposable
{
    private readonly AssetManager _assetManager;
    private readonly ulong _assetOwnerId;
    /// <summary>
    /// Holds a reference once however often it was loaded. The manager also keeps one entry per
    /// owner and GUID for loads, so a single Unload undoes repeated loads.
    /// </summary>
    private readonly HashSet<IAssetReference> _loadedReferences = new();
    private readonly HashSet<IAssetReference> _asyncLoadingReferences = new();
    private readonly HashSet<IAssetReference> _asyncLoadingAllReferences = new();
    private bool _disposedValue;

    public AssetLoader(AssetManager assetManager)
    {
        _assetManager = assetManager ?? throw new ArgumentNullException(nameof(assetManager));
        _assetOwnerId = assetManager.GetNewOwnerId();
    }

    public ulong OwnerId => _assetOwnerId;
    public bool IsDisposed => _disposedValue;
    public IReadOnlyCollection<IAssetReference> LoadedReferences => _loadedReferences;
    public IReadOnlyCollection<IAssetReference> AsyncLoadingReferences => _asyncLoadingReferences;

    private void ThrowIfDisposed()
    {
        if (_disposedValue)
            throw new ObjectDisposedException(string.Format("{0}: {1}", "AssetLoader", _assetOwnerId.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Loads synchronously; the reference is remembered only when the load did not fail.</summary>
    public T? Load<T>(IAssetReference assetReference) where T : class
    {
        ThrowIfDisposed();
        var asset = _assetManager.Load<T>(assetReference, _assetOwnerId);
        _loadedReferences.Add(assetReference);
        return asset;
    }

    public async Task<T?> LoadAsync<T>(IAssetReference assetReference) where T : class
    {
        ThrowIfDisposed();
        // The bundle is already open for this owner, so the synchronous path can fetch the asset
        // without a pending record.
        if (_loadedReferences.Contains(assetReference)) return Load<T>(assetReference);

        // False when this loader already waits for the reference; only the first caller does the
        // bookkeeping below.
        var isNewLoad = _asyncLoadingReferences.Add(assetReference);
        Exception? failure = null;
        T? result = null;
        try { result = await _assetManager.LoadAsync<T>(assetReference, _assetOwnerId); }
        catch (Exception ex) { failure = ex; }
        var cancelled = failure is OperationCanceledException;

        if (isNewLoad)
        {
            _asyncLoadingReferences.Remove(assetReference);
            // A failed or cancelled load holds nothing at the manager, so it is not remembered.
            if (failure == null)
            {
                _loadedReferences.Add(assetReference);
                // Disposal may have come while the load was pending. No later call would release
                // the result, so it is given back at once.
                if (_disposedValue)
                {
                    _loadedReferences.Remove(assetReference);
                    _assetManager.Unload(assetReference, _assetOwnerId);
                }
            }
        }
        if (cancelled) throw failure!;
        // Rethrows with the stack trace of the place where the load failed, which a plain throw of
        // the stored exception would overwrite.
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return result;
    }

    public void AddReference(IAssetReference assetReference)
    {
        ThrowIfDisposed();
        _assetManager.AddReference(assetReference, _assetOwnerId);
    }

    public void Unload(IAssetReference assetReference)
    {
        ThrowIfDisposed();
        // The note goes before the manager is called, so a second Unload of the same reference
        // stops here.
        if (!_loadedReferences.Remove(assetReference))
            throw new InvalidOperationException("Asset '" + assetReference.RuntimeKey + "' not loaded!");
        _assetManager.Unload(assetReference, _assetOwnerId);
    }

    public void UnloadAllAndCancelAsyncLoads()
    {
        ThrowIfDisposed();
        ReleaseAll();
    }

    private void ReleaseAll()
    {
        foreach (var r in _loadedReferences) _assetManager.Unload(r, _assetOwnerId);
        _loadedReferences.Clear();
        // Cancelling does not resume waiters inline, so LoadAsync cannot change this set while it
        // is being enumerated.
        foreach (var r in _asyncLoadingReferences) _assetManager.CancelLoadAsync(r, _assetOwnerId);
        _asyncLoadingReferences.Clear();
        foreach (var r in _asyncLoadingAllReferences) _assetManager.CancelLoadAllAsync(r, _assetOwnerId);
        _asyncLoadingAllReferences.Clear();
    }

    public virtual void Dispose()
    {
        if (_disposedValue) return;
        ReleaseAll();
        _disposedValue = true;
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_disposedValue) return;
        // The manager's entries are given back only when disposing is true; otherwise just the
        // flag is set.
        if (disposing) ReleaseAll();
        _disposedValue = true;
    }
}
