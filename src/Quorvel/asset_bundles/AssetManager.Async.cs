/*
 * Loads assets and opens bundles without blocking, sharing one pending record among callers who
 * want the same thing. LoadAsync registers a record for the GUID and starts RunLoadAsync, which
 * opens the dependencies, then the bundle, then requests the asset; FinishAssetRequest ends the
 * record with a result, a failure or, after a cancel, a clean-up. Owner entries made on the way
 * are noted in a list that ReleaseAdded takes back when the load does not succeed. The
 * dictionaries of open and pending bundles are shared with the synchronous loads and are not
 * locked, so calls belong on the main thread.
 */
namespace Quorvel.Packwright;

/// <summary>A pending-load record: one completion source shared by every caller of one asset GUID.</summary>
public abstract class TaskCompletionSourceWrapperBase
{
    protected abstract void CancelTaskInternal();
    protected abstract bool IsCancelledInternal();
    protected abstract Task GetTaskInternal();
    /// <summary>
    /// Read it only once the task has ended: before that Result would block, and for a failed or
    /// cancelled task it throws.
    /// </summary>
    internal abstract object? ResultObject { get; }

    public void CancelTask() => CancelTaskInternal();
    public bool IsCancelled() => IsCancelledInternal();
    public Task GetTask() => GetTaskInternal();
}

/// <summary>
/// Carries the asset type of the caller that started the load; the untyped base lets records of
/// different types share one dictionary.
/// </summary>
public sealed class TaskCompletionSourceWrapper<T> : TaskCompletionSourceWrapperBase where T : class
{
    public TaskCompletionSourceWrapper(TaskCompletionSource<T?> source) => TaskCompletionSource = source;

    public TaskCompletionSource<T?> TaskCompletionSource { get; }

    // Ends once: cancelling an ended source raises its already-completed failure.
    protected override void CancelTaskInternal() => TaskCompletionSource.SetCanceled();
    protected override bool IsCancelledInternal() => TaskCompletionSource.Task.IsCanceled;
    protected override Task GetTaskInternal() => TaskCompletionSource.Task;
    internal override object? ResultObject => TaskCompletionSource.Task.Result;
}

/// <summary>An asynchronous bundle open under way: its awaitable result and the engine request behind it.</summary>
internal sealed class PendingBundleOpen
{
    public PendingBundleOpen(Task<IBundleHandle> task, IBundleOpenRequest request)
    {
        Task = task;
        Request = request;
    }

    /// <summary>
    /// Asynchronous loads await this to join the open, while a synchronous load waits on Request
    /// instead.
    /// </summary>
    public Task<IBundleHandle> Task { get; }
    public IBundleOpenRequest Request { get; }
}

public sealed partial class AssetManager
{
    // Every source resumes its waiters through the main-thread queue, in the order they began
    // to wait, never inline inside the engine's completion call.
    private static TaskCompletionSource<TR> NewSource<TR>() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Loads an asset asynchronously for <paramref name="ownerId"/>. Every caller of one GUID
    /// gets the same pending result, so callers resume in the order in which they asked.
    /// </summary>
    public Task<T?> LoadAsync<T>(IAssetReference assetReference, ulong ownerId) where T : class
    {
        // Both lookups run before anything is registered, and their exceptions are put into the
        // returned task, so the caller meets them at the await and no record is left behind.
        string guid, bundle;
        try
        {
            guid = GetOrAddAssetReferenceStringRemap(assetReference);
            bundle = _assetCatalog.GetBundleForAsset(guid);
        }
        catch (Exception ex)
        {
            return Task.FromException<T?>(ex);
        }

        if (_asyncLoadingAssets.TryGetValue(guid, out var existing))
        {
            // A pending load with another T is awaited and its result converted: a GameObject
            // requested first can serve a later request for one of its components.
            if (!existing.IsCancelled())
                return existing is TaskCompletionSourceWrapper<T> same ? same.TaskCompletionSource.Task : CastWhenDone<T>(existing);
            // A cancelled record can no longer give a result, so a new load takes its place while
            // the old one still runs on to its clean-up.
            _asyncLoadingAssets.Remove(guid);
        }

        var source = NewSource<T?>();
        var wrapper = new TaskCompletionSourceWrapper<T>(source);
        // Registered before the load starts: when everything is already open, RunLoadAsync can
        // reach FinishAssetRequest within the call below, and that throws if no record is found.
        _asyncLoadingAssets[guid] = wrapper;
        _ = RunLoadAsync(guid, bundle, wrapper, ownerId);
        return source.Task;
    }

    private static async Task<T?> CastWhenDone<T>(TaskCompletionSourceWrapperBase other) where T : class
    {
        // A failure or cancellation of the load that was joined passes on to this caller here.
        await other.GetTask();
        return other.ResultObject is { } asset ? CastBundleAsset<T>(asset) : null;
    }

    private async Task RunLoadAsync<T>(string guid, string bundle, TaskCompletionSourceWrapper<T> wrapper, ulong ownerId) where T : class
    {
        var source = wrapper.TaskCompletionSource;
        var added = new List<string>(2);
        BundleLoadInfo info;
        try
        {
            info = await LoadBundleWithDependenciesAsync(bundle, guid, ownerId, added);
        }
        catch (Exception ex)
        {
            // No record is left that nobody will finish, and no owner entry that nobody will release.
            if (_asyncLoadingAssets.TryGetValue(guid, out var current) && current == wrapper) _asyncLoadingAssets.Remove(guid);
            ReleaseAdded(added, guid, ownerId);
            // Uses the Try form because a cancelled source has already ended, and SetException
            // would then throw.
            source.TrySetException(ex);
            return;
        }

        try
        {
            var request = info.Bundle.LoadAssetAsync(guid);
            // A request that is already done is finished directly; otherwise the callback does the
            // same work later.
            if (request.IsDone) FinishAssetRequest(guid, wrapper, request, ownerId, added);
            else
            {
                request.Priority = 0;
                request.OnCompleted(() => FinishAssetRequest(guid, wrapper, request, ownerId, added));
            }
        }
        catch (Exception ex)
        {
            if (_asyncLoadingAssets.TryGetValue(guid, out var current) && current == wrapper) _asyncLoadingAssets.Remove(guid);
            ReleaseAdded(added, guid, ownerId);
            source.TrySetException(ex);
        }
    }

    private void FinishAssetRequest<T>(string guid, TaskCompletionSourceWrapper<T> own, IAssetLoadRequest request, ulong ownerId, List<string> added) where T : class
    {
        var found = _asyncLoadingAssets.TryGetValue(guid, out var record);
        // Compared by object: after a cancel, the record under this GUID may belong to a newer
        // load and must then stay.
        if (found && record == own) _asyncLoadingAssets.Remove(guid);
        if (own.IsCancelled())
        {
            // A cancelled load takes back the entries it made, also when a newer load has
            // replaced its record meanwhile.
            ReleaseAdded(added, guid, ownerId);
            return;
        }
        if (!found)
            throw new InvalidOperationException("Somehow _asyncLoadingAssets doesn't contain asset '" + guid + "'. Usually means two of the same bundles were started loading async.");
        try
        {
            if (request.Error != null) throw request.Error;
            // A missing asset becomes a failure here, since CastBundleAsset throws on null; the
            // synchronous Load returns null instead.
            own.TaskCompletionSource.TrySetResult(CastBundleAsset<T>(request.Asset));
        }
        catch (Exception ex)
        {
            ReleaseAdded(added, guid, ownerId);
            own.TaskCompletionSource.TrySetException(ex);
        }
    }

    public Task<BundleLoadInfo> LoadBundleWithDependenciesAsync(string bundleName, string guid, ulong ownerId) =>
        LoadBundleWithDependenciesAsync(bundleName, guid, ownerId, null);

    private async Task<BundleLoadInfo> LoadBundleWithDependenciesAsync(string bundleName, string guid, ulong ownerId, List<string>? added)
    {
        var deps = _assetCatalog.GetAllDependencies(bundleName);
        var tasks = new List<Task<BundleLoadInfo>>(deps.Length);
        // The opens start side by side and are recorded under the asset's GUID, so the
        // dependencies stay open as long as that asset is held. A bundle that lists itself is
        // skipped here and opened last.
        foreach (var dep in deps)
            if (!string.Equals(dep, bundleName, StringComparison.Ordinal)) tasks.Add(LoadBundleWithoutDependenciesAsync(dep, guid, ownerId, added));
        // WhenAll waits for every task even when one has failed, so the list of added entries is
        // complete before RunLoadAsync takes them back.
        if (tasks.Count > 0) await Task.WhenAll(tasks);
        return await LoadBundleWithoutDependenciesAsync(bundleName, guid, ownerId, added);
    }

    public Task<BundleLoadInfo> LoadBundleWithoutDependenciesAsync(string bundleName, string guid, ulong ownerId) =>
        LoadBundleWithoutDependenciesAsync(bundleName, guid, ownerId, null);

    private async Task<BundleLoadInfo> LoadBundleWithoutDependenciesAsync(string bundleName, string guid, ulong ownerId, List<string>? added)
    {
        // Joins an open already under way; if that open fails, its exception leaves here and no
        // owner is recorded.
        if (_asyncLoadingBundles.TryGetValue(bundleName, out var pending)) await pending.Task;
        if (!_loadedBundles.TryGetValue(bundleName, out var info))
        {
            var handle = await LoadBundleFromFileAsync(bundleName);
            // Looked up again after the await. The completion step normally has entered the bundle
            // by now, but a request that was done at once returns only its handle and leaves the
            // entry to this code.
            if (!_loadedBundles.TryGetValue(bundleName, out info))
            {
                info = new BundleLoadInfo(handle);
                _loadedBundles.Add(bundleName, info);
            }
        }
        RecordOwner(info, bundleName, guid, ownerId, added);
        return info;
    }

    /// <summary>
    /// Opens a bundle file asynchronously. The completion step enters the bundle in the open
    /// bundles before any waiter resumes, so every waiter only records its owner.
    /// </summary>
    public async Task<IBundleHandle> LoadBundleFromFileAsync(string bundleName)
    {
        var request = _backend.OpenAsync(GetAssetBundlePath(bundleName, false))
            ?? throw new InvalidOperationException("Unable to create request to load bundle '" + bundleName + "'.");
        // A request that is done at once gets no pending entry, as there is nothing left for
        // others to join.
        if (request.IsDone)
            return CheckedAgainstCatalog(bundleName, request.Bundle) ?? throw new InvalidOperationException("Unable to load bundle '" + bundleName + "'.");

        var source = NewSource<IBundleHandle>();
        var pending = new PendingBundleOpen(source.Task, request);
        // From here until completion, other loads of this bundle find the entry and join it
        // instead of opening the file again.
        _asyncLoadingBundles[bundleName] = pending;
        request.OnCompleted(() =>
        {
            // Compared by object, so that this completion does not remove the entry of another
            // open under the same name.
            var ownEntry = _asyncLoadingBundles.TryGetValue(bundleName, out var current) && current == pending;
            // On a checksum mismatch the handle has already been closed when null comes back, so
            // both kinds of failure need only end the pending open.
            if (request.Bundle == null || CheckedAgainstCatalog(bundleName, request.Bundle) == null)
            {
                if (ownEntry) _asyncLoadingBundles.Remove(bundleName);
                source.TrySetException(new InvalidOperationException("Unable to load bundle '" + bundleName + "'."));
                return;
            }
            if (!ownEntry)
            {
                var failure = new InvalidOperationException("Somehow _asyncLoadingBundles doesn't contain bundle '" + bundleName + "'. Usually means two of the same bundles were started loading async.");
                source.TrySetException(failure);
                throw failure;
            }
            _asyncLoadingBundles.Remove(bundleName);
            // An entry made in the meantime is kept together with its owners; Add would throw on
            // the repeated name.
            if (!_loadedBundles.ContainsKey(bundleName)) _loadedBundles.Add(bundleName, new BundleLoadInfo(request.Bundle));
            source.TrySetResult(request.Bundle);
        });
        return await source.Task;
    }

    public void CancelLoadAsync(IAssetReference assetReference, ulong ownerId)
    {
        var guid = GetOrAddAssetReferenceStringRemap(assetReference);
        if (!_asyncLoadingAssets.TryGetValue(guid, out var record))
            throw new InvalidOperationException("_asyncLoadingAssets does not contain '" + guid + "'. Bundle either already loaded or never started loading.");
        // Ends the source shared by the callers of this GUID, so they all see the cancellation.
        // The engine's work is not stopped: the load runs on and releases its owner entries at its
        // end. A second cancel of the same record throws.
        record.CancelTask();
    }

    public void CancelLoadAllAsync(IAssetReference assetReference, ulong ownerId)
    {
        var guid = GetOrAddAssetReferenceStringRemap(assetReference);
        var bundle = _assetCatalog.GetBundleForAsset(guid);
        // These records are looked up by bundle name, not by GUID as in CancelLoadAsync.
        if (!_asyncLoadingAllAssets.TryGetValue(bundle, out var record))
            throw new InvalidOperationException("_asyncLoadingAllAssets does not contain '" + bundle + "'. Bundle either already loaded or never started loading.");
        record.CancelTask();
    }
}
