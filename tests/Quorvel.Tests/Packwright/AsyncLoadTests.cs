/*
 * Follows asynchronous loads through AssetManager and AssetLoader one step at a time. A load
 * normally opens the dependency, then the bundle, then asks for the asset, and its continuations
 * wait in the MainThreadContext queue between those steps. By stopping at a chosen step, the tests
 * can join, cancel, replace or dispose a load while it is pending. They then judge it by the
 * backend's opens and closes and by the owners left in LoadedBundles.
 */
using Engine.Threading;
using Quorvel.Packwright;

namespace Quorvel.Tests.Packwright;

/// <summary>
/// Tests in this collection do not run in parallel with other collections; the class only carries
/// the attribute.
/// </summary>
[CollectionDefinition("ContentStatics", DisableParallelization = true)]
public sealed class ContentStaticsCollection { }

/// <summary>
/// Asynchronous loads against a scripted backend: the test completes each open and asset
/// request and pumps the main-thread queue by hand.
/// </summary>
[Collection("ContentStatics")]
public sealed class AsyncLoadTests : IDisposable
{
    private const string A = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    private const string B = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb";
    private const string C = "cccccccccccccccccccccccccccccccc";
    private readonly ManagerFixture _f = new();
    private readonly AssetManager _m;
    /// <summary>
    /// Field initializers run before the constructor body, so this is the context from before
    /// Install, and Dispose can restore it.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly MainThreadContext _main;
    private readonly object _assetA = new Thing("a"), _assetB = new Thing("b"), _assetC = new Thing("c");

    private sealed record Thing(string Name);

    public AsyncLoadTests()
    {
        // Installed before any load starts, because an await captures the context that is current
        // at that moment.
        _main = MainThreadContext.Install();
        var catalog = ManagerFixture.Catalog(new[]
        {
            ("one", new[] { A, B }, new[] { "shared" }),
            ("two", new[] { C }, new[] { "shared" }),
            ("shared", Array.Empty<string>(), Array.Empty<string>()),
        });
        _f.Backend.AddFile(_f.Shipped("one"), (A, _assetA), (B, _assetB));
        _f.Backend.AddFile(_f.Shipped("two"), (C, _assetC));
        _f.Backend.AddFile(_f.Shipped("shared"));
        _m = _f.Manager(catalog);
    }

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_previous);
        _f.Dispose();
    }

    private static AssetReference R(string guid) => new(guid);
    private void Pump() => _main.PumpUntilIdle();

    private static T Done<T>(Task<T> t)
    {
        // The status is checked first because GetResult on an unfinished task would block the very
        // thread that has to pump the queue, and the test would hang.
        Assert.True(t.IsCompletedSuccessfully, $"task is {t.Status}");
        return t.GetAwaiter().GetResult();
    }

    private static Exception Fault(Task t)
    {
        Assert.True(t.IsFaulted, $"task is {t.Status}");
        // Task.Exception is an AggregateException, so the inner one is returned to let tests
        // compare its message.
        return t.Exception!.InnerException!;
    }
    private IReadOnlyList<string> OpenNames => _f.Backend.Opens.Select(Path.GetFileName).ToList()!;

    /// <summary>Completes every pending open (in order) and asset request, pumping between steps.</summary>
    private void RunAll()
    {
        // The limit of 20 rounds ends the loop if work keeps being queued; the caller then fails
        // on the task's status instead of hanging.
        for (var i = 0; i < 20 && (_f.Backend.PendingOpens.Count > 0 || _f.Backend.PendingLoads.Count > 0 || _main.Pending > 0); i++)
        {
            Pump();
            // The first pending open is read anew on each turn, since completing a dependency and
            // pumping may queue the open of the bundle that needs it.
            while (_f.Backend.PendingOpens.Count > 0) { _f.Backend.CompleteOpen(Path.GetFileName(_f.Backend.PendingOpens[0].Path)); Pump(); }
            _f.Backend.CompleteAllLoads();
            Pump();
        }
    }

    [Fact]
    public void Two_loads_of_one_asset_through_one_loader_share_one_open_and_one_request()
    {
        var loader = new AssetLoader(_m);
        var t1 = loader.LoadAsync<object>(R(A));
        // The second call joins the load still in flight. Both belong to one owner, so one
        // reference is recorded and one Unload below releases everything.
        var t2 = loader.LoadAsync<object>(R(A));
        RunAll();
        Assert.Same(_assetA, Done(t1));
        Assert.Same(_assetA, Done(t2));
        Assert.Equal(new[] { "shared", "one" }, OpenNames);
        Assert.Equal(new[] { A }, _f.Backend.AssetRequests);
        Assert.Single(loader.LoadedReferences);
        loader.Unload(R(A));
        Assert.Empty(_m.LoadedBundles);
    }

    [Fact]
    public void A_shared_dependency_opens_once_and_carries_both_guids()
    {
        var t1 = _m.LoadAsync<object>(R(A), 1);
        var t2 = _m.LoadAsync<object>(R(C), 2);
        RunAll();
        Assert.Same(_assetA, Done(t1));
        Assert.Same(_assetC, Done(t2));
        Assert.Single(OpenNames, "shared");
        // "shared" keeps an entry for each asset that needs it, so releasing only one of the two
        // would leave it open.
        Assert.Equal(new[] { A, C }, _m.LoadedBundles["shared"].ReferenceToOwnersMap.Keys.Order());
    }

    [Fact]
    public void Waiters_resume_on_the_main_thread_in_the_order_they_began_waiting()
    {
        var order = new List<string>();
        var threads = new HashSet<int>();
        async Task Wait(string name, AssetLoader loader)
        {
            await loader.LoadAsync<object>(R(A));
            // The set and list need no lock as long as the continuations all run on the main
            // thread, which the last assert confirms.
            threads.Add(Environment.CurrentManagedThreadId);
            order.Add(name);
        }
        // Separate loaders make four owners, so the order is checked across loads and not just
        // within one loader.
        var loaders = Enumerable.Range(0, 4).Select(_ => new AssetLoader(_m)).ToArray();
        var tasks = new[] { Wait("first", loaders[0]), Wait("second", loaders[1]), Wait("third", loaders[2]), Wait("fourth", loaders[3]) };
        RunAll();
        Assert.All(tasks, t => Assert.True(t.IsCompletedSuccessfully));
        Assert.Equal(new[] { "first", "second", "third", "fourth" }, order);
        Assert.Equal(new[] { _main.MainThreadId }, threads);
    }

    [Fact]
    public void A_sync_load_joins_a_pending_async_open_instead_of_opening_the_file_again()
    {
        var pending = _m.LoadAsync<object>(R(A), 1);
        Pump();
        Assert.True(_m.IsBundleOpening("shared"));
        // C also needs "shared", whose open is still pending. The synchronous call has to finish
        // that open itself, as the test completes nothing in between.
        Assert.Same(_assetC, _m.Load<object>(R(C), 2));
        Assert.Single(OpenNames, "shared");
        RunAll();
        Assert.Same(_assetA, Done(pending));
        Assert.Single(OpenNames, "shared");
        // The two entries are A from the asynchronous load and C from the synchronous one.
        Assert.Equal(2, _m.LoadedBundles["shared"].ReferenceToOwnersMap.Count);
    }

    [Fact]
    public void A_cancelled_load_ends_cancelled_and_releases_its_entries_when_its_request_finishes()
    {
        var loader = new AssetLoader(_m);
        var t = loader.LoadAsync<object>(R(A));
        _f.Backend.CompleteOpen("shared");
        Pump();
        _f.Backend.CompleteOpen("one");
        Pump();
        // Both opens are done, so the asset request is all that is left when the cancel arrives.
        Assert.Single(_f.Backend.PendingLoads);
        _m.CancelLoadAsync(R(A), loader.OwnerId);
        Pump();
        Assert.True(t.IsCanceled);
        Assert.Empty(loader.LoadedReferences);
        // The task ends at once, but the bundles must stay open while the backend is still reading
        // from one of them.
        Assert.Empty(_f.Backend.Closes);

        _f.Backend.CompleteAllLoads();
        Pump();
        Assert.Equal(new[] { "shared", "one" }, _f.Backend.Closes);
        Assert.Empty(_m.LoadedBundles);
        Assert.False(_m.HasPendingAssetLoad(A));
    }

    [Fact]
    public void A_load_that_replaces_a_cancelled_one_gets_its_own_asset_and_the_old_entries_are_released()
    {
        var old = _m.LoadAsync<object>(R(A), 1);
        _f.Backend.CompleteOpen("shared");
        Pump();
        _f.Backend.CompleteOpen("one");
        Pump();
        _m.CancelLoadAsync(R(A), 1);
        // Started before the queue is pumped, so the new load begins while the cancelled one still
        // has an unfinished request and entries of its own.
        var fresh = _m.LoadAsync<object>(R(A), 2);
        Pump();
        // The new load must not join the cancelled request, so the backend holds one for each.
        Assert.Equal(2, _f.Backend.PendingLoads.Count);
        RunAll();
        Assert.True(old.IsCanceled);
        Assert.Same(_assetA, Done(fresh));
        // Only owner 2 is left, here and in "shared". A leftover entry for owner 1 would keep both
        // bundles open after the Unload below.
        Assert.Equal(new ulong[] { 2 }, _m.LoadedBundles["one"].ReferenceToOwnersMap[A]);
        Assert.Equal(new ulong[] { 2 }, _m.LoadedBundles["shared"].ReferenceToOwnersMap[A]);
        _m.Unload(R(A), 2);
        Assert.Empty(_m.LoadedBundles);
    }

    [Fact]
    public void Cancelling_nothing_raises_the_pending_load_error()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => _m.CancelLoadAsync(R(A), 1));
        Assert.Equal("_asyncLoadingAssets does not contain '" + A + "'. Bundle either already loaded or never started loading.", ex.Message);
        // Cancelling a whole-bundle load looks up the bundle's name, so this error says 'one'
        // where the one above gives the guid.
        Assert.StartsWith("_asyncLoadingAllAssets does not contain 'one'.", Assert.Throws<InvalidOperationException>(() => _m.CancelLoadAllAsync(R(A), 1)).Message);
    }

    [Fact]
    public void A_missing_bundle_fails_every_waiter_by_name_records_nothing_and_is_tried_again_later()
    {
        _f.Backend.Files.Remove(_f.Shipped("one"));
        var loader = new AssetLoader(_m);
        var t1 = loader.LoadAsync<object>(R(A));
        // B lives in the same missing bundle, so this load waits on the same open and fails with
        // it.
        var t2 = new AssetLoader(_m).LoadAsync<object>(R(B));
        RunAll();
        Assert.Equal("Unable to load bundle 'one'.", Fault(t1).Message);
        Assert.Equal("Unable to load bundle 'one'.", Fault(t2).Message);
        Assert.Empty(loader.LoadedReferences);
        Assert.Empty(_m.LoadedBundles);
        // The dependency did open, once for both waiters, and is closed again because neither load
        // succeeded.
        Assert.Equal(new[] { "shared" }, _f.Backend.Closes);

        var again = loader.LoadAsync<object>(R(A));
        RunAll();
        Assert.True(again.IsFaulted);
        // The failure is not kept as an answer: the count of two covers both rounds, the first of
        // them shared by two waiters.
        Assert.Equal(2, OpenNames.Count(n => n == "one"));
    }

    [Fact]
    public void Unload_all_releases_loaded_references_and_cancels_pending_loads()
    {
        var loader = new AssetLoader(_m);
        _f.Backend.AsyncOpensCompleteAtOnce = true;
        _f.Backend.AssetLoadsCompleteAtOnce = true;
        loader.Load<object>(R(A));
        loader.Load<object>(R(C));
        // From here asset requests stay pending. "one" is already open for A, so the load of B
        // waits on its request alone.
        _f.Backend.AssetLoadsCompleteAtOnce = false;
        var pending = loader.LoadAsync<object>(R(B));
        Pump();
        loader.UnloadAllAndCancelAsyncLoads();
        Pump();
        Assert.True(pending.IsCanceled);
        Assert.Empty(loader.LoadedReferences);
        Assert.Empty(loader.AsyncLoadingReferences);
        // The entries of the cancelled load outlive the unload and go only when its request
        // finishes, so the bundles are checked after this.
        _f.Backend.CompleteAllLoads();
        Pump();
        Assert.Empty(_m.LoadedBundles);
    }

    [Fact]
    public void A_loader_disposed_while_loading_releases_the_result_at_once()
    {
        var loader = new DisposableLoader(_m);
        var t = loader.LoadAsync<object>(R(A));
        loader.DisposeWithoutRelease();
        RunAll();
        // The caller still receives the asset, but a disposed loader cannot hold it, so its
        // entries are released and the bundles close.
        Assert.Same(_assetA, Done(t));
        Assert.Empty(_m.LoadedBundles);
        Assert.Throws<ObjectDisposedException>(() => loader.Load<object>(R(A)));
    }

    private sealed class DisposableLoader : AssetLoader
    {
        public DisposableLoader(AssetManager m) : base(m) { }
        /// <summary>
        /// Passing false marks the loader as disposed without cancelling its loads, so a running
        /// load finishes into a disposed loader.
        /// </summary>
        public void DisposeWithoutRelease() => Dispose(false);
    }

    [Fact]
    public void A_reference_the_loader_holds_loads_at_once_and_records_nothing_new()
    {
        _f.Backend.AsyncOpensCompleteAtOnce = true;
        var loader = new AssetLoader(_m);
        loader.Load<object>(R(A));
        var t = loader.LoadAsync<object>(R(A));
        // The task is complete without any pumping because the loader already holds A.
        Assert.True(t.IsCompletedSuccessfully);
        // No second owner entry appears, so one Unload still balances both calls.
        Assert.Single(_m.LoadedBundles["one"].ReferenceToOwnersMap[A]);
    }
}
