using Engine.Diagnostics;

namespace Engine.Threading;

/// <summary>
/// The main thread's synchronization context. Posted callbacks run in FIFO order when the
/// loop pumps it, once per frame; each is caught and logged on its own. A Send from a worker
/// blocks until the main thread has run the callback; a Send on the main thread runs inline.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly struct WorkItem
    {
        public readonly SendOrPostCallback Callback;
        public readonly object? State;
        public readonly ManualResetEventSlim? Done;
        public readonly ExceptionBox? Failure;

        public WorkItem(SendOrPostCallback callback, object? state, ManualResetEventSlim? done, ExceptionBox? failure)
        {
            Callback = callback;
            State = state;
            Done = done;
            Failure = failure;
        }
    }

    private sealed class ExceptionBox
    {
        public Exception? Exception;
    }

    private readonly object _lock = new();
    private Queue<WorkItem> _queue = new(64);
    private Queue<WorkItem> _draining = new(64);

    public static MainThreadContext? Instance { get; private set; }

    public int MainThreadId { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    private MainThreadContext() { }

    /// <summary>Makes a context for the calling thread, installs it, and publishes it as <see cref="Current"/>.</summary>
    public static MainThreadContext Install()
    {
        var ctx = new MainThreadContext { MainThreadId = Environment.CurrentManagedThreadId };
        SetSynchronizationContext(ctx);
        Instance = ctx;
        return ctx;
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_lock) _queue.Enqueue(new WorkItem(d, state, null, null));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim(false);
        var failure = new ExceptionBox();
        lock (_lock) _queue.Enqueue(new WorkItem(d, state, done, failure));
        done.Wait();
        if (failure.Exception != null)
            throw new InvalidOperationException("A callback sent to the main thread failed.", failure.Exception);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Number of callbacks waiting.</summary>
    public int Pending
    {
        get { lock (_lock) return _queue.Count; }
    }

    /// <summary>
    /// Runs the callbacks queued before this call, in order. Callbacks posted while pumping
    /// wait for the next pump, so a continuation that posts itself cannot starve the frame.
    /// </summary>
    public void Pump()
    {
        lock (_lock)
        {
            if (_queue.Count == 0) return;
            (_queue, _draining) = (_draining, _queue);
        }

        var previous = SynchronizationContext.Current;
        while (_draining.Count > 0)
        {
            var item = _draining.Dequeue();
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                if (item.Failure != null) item.Failure.Exception = ex;
                else Log.Exception(ex);
            }
            finally
            {
                item.Done?.Set();
            }
        }
        _ = previous;
    }

    /// <summary>Runs everything queued, including what the callbacks post, up to a bound.</summary>
    public void PumpUntilIdle(int maxRounds = 1000)
    {
        for (var i = 0; i < maxRounds && Pending > 0; i++) Pump();
    }
}
