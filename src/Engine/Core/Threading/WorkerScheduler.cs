using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Engine.Threading;

/// <summary>
/// A task scheduler with a fixed number of dedicated threads. The .NET pool cannot be
/// capped below the core count, so background work that must stay small runs here.
/// </summary>
public sealed class WorkerScheduler : TaskScheduler, IDisposable
{
    private readonly BlockingCollection<Task> _tasks = new();
    private readonly Thread[] _threads;

    public static WorkerScheduler Shared { get; } = new(2, "Worker");

    public TaskFactory Factory { get; }

    public WorkerScheduler(int threadCount, string name)
    {
        if (threadCount < 1) throw new ArgumentOutOfRangeException(nameof(threadCount));
        _threads = new Thread[threadCount];
        for (var i = 0; i < threadCount; i++)
        {
            _threads[i] = new Thread(Run) { IsBackground = true, Name = $"{name} {i}" };
            _threads[i].Start();
        }
        Factory = new TaskFactory(CancellationToken.None, TaskCreationOptions.DenyChildAttach, TaskContinuationOptions.None, this);
    }

    public override int MaximumConcurrencyLevel => _threads.Length;

    public Task Run(Action action) => Factory.StartNew(action);
    public Task<T> Run<T>(Func<T> func) => Factory.StartNew(func);

    private void Run()
    {
        try
        {
            foreach (var task in _tasks.GetConsumingEnumerable())
                TryExecuteTask(task);
        }
        catch (ObjectDisposedException) { }
        catch (Exception ex) { Log.Exception(ex); }
    }

    protected override void QueueTask(Task task) => _tasks.Add(task);

    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued)
    {
        // Only our own threads may run work inline, so the cap holds.
        if (Array.IndexOf(_threads, Thread.CurrentThread) < 0) return false;
        return !taskWasPreviouslyQueued && TryExecuteTask(task);
    }

    protected override IEnumerable<Task> GetScheduledTasks() => _tasks.ToArray();

    public void Dispose() => _tasks.CompleteAdding();
}
