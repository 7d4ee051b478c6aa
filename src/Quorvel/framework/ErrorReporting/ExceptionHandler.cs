using System.Collections.Concurrent;
using Engine.Diagnostics;
using Engine.Threading;
using Quorvel.Corvane;
using Quorvel.QvLogs;

namespace Quorvel.Verdane.ErrorReporting;

/// <summary>
/// Turns logged exceptions and failed assertions into the host's crash reports. Every such
/// entry is fatal unless it came through <see cref="DispatchException"/>; after the first fatal
/// entry nothing more is reported (a one-way latch). Non-fatal reports and fatal ones from
/// other threads reach the host from the main thread's dispatch context.
/// </summary>
public static class ExceptionHandler
{
    private static int dispatchExceptions = 1;
    private static bool dispatchedFatalException;
    private static int mainThreadId = -1;
    private static SynchronizationContext? synchronizationContext;
    [ThreadStatic] private static bool? FatalLog;

    public static bool Initialized { get; private set; }

    /// <summary>Hands a non-fatal report to the host ("reportNonFatalError").</summary>
    public static Action<string, string> NonFatalDispatcher { get; set; } = ExceptionHandlingPlugin.DispatchException;

    /// <summary>Hands a fatal report to the host ("dispatchException"), which then ends the process.</summary>
    public static Action<string, string> FatalDispatcher { get; set; } = ExceptionHandlingPlugin.DispatchFatalException;

    /// <summary>True once the latch has closed: no further entry is reported.</summary>
    public static bool IsClosed => Volatile.Read(ref dispatchExceptions) == 0;

    public static void Init() => Init(SynchronizationContext.Current ?? MainThreadContext.Instance);

    public static void Init(SynchronizationContext? context)
    {
        if (Initialized) return;
        Initialized = true;
        dispatchExceptions = 1;
        dispatchedFatalException = false;
        FatalLog = null;
        synchronizationContext = context;
        mainThreadId = Environment.CurrentManagedThreadId;
        QvLog.OnLogMessageReceivedThreaded += LogMessageReceivedThreaded;
        TaskScheduler.UnobservedTaskException += UnobservedTaskException;
    }

    public static void DispatchException(Exception exception)
    {
        FatalLog = false;
        try
        {
            Log.Exception(new AggregateException("Dispatch exception", exception));
        }
        finally
        {
            FatalLog = null;
        }
    }

    public static void DispatchFatalException(Exception exception)
    {
        FatalLog = true;
        try
        {
            Log.Exception(new AggregateException("Dispatch fatal exception", exception));
        }
        finally
        {
            FatalLog = null;
        }
    }

    public static void UnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs args)
    {
        FatalLog = true;
        try
        {
            Log.Exception(args.Exception);
        }
        finally
        {
            FatalLog = null;
        }
    }

    public static void LogMessageReceivedThreaded(string logString, string stackTrace, LogKind kind)
    {
        if (kind != LogKind.Exception && kind != LogKind.Assert) return;
        var fatal = FatalLog ?? true;
        FatalLog = null;
        if (Interlocked.CompareExchange(ref dispatchExceptions, fatal ? 0 : 1, 1) != 1) return;

        if (!fatal)
        {
            Post(() => DispatchNonFatalOnMain(logString, stackTrace));
            return;
        }
        if (Environment.CurrentManagedThreadId == mainThreadId) DispatchFatalOnMain(logString, stackTrace);
        else Post(() => DispatchFatalOnMain(logString, stackTrace));
    }

    private static void Post(Action action)
    {
        var ctx = synchronizationContext;
        if (ctx != null) ctx.Post(static s => ((Action)s!)(), action);
        else action();
    }

    private static void DispatchNonFatalOnMain(string logString, string stackTrace)
    {
        if (dispatchedFatalException) return;
        try { QvLogSubscriber.FlushQueuedReports(); } catch { /* the report goes out regardless */ }
        NonFatalDispatcher(logString, stackTrace);
    }

    private static void DispatchFatalOnMain(string logString, string stackTrace)
    {
        if (dispatchedFatalException) return;
        dispatchedFatalException = true;
        try { QvLogSubscriber.FlushQueuedReports(); } catch { /* the report goes out regardless */ }
        FatalDispatcher(logString, stackTrace);
    }

    /// <summary>Unsubscribes and reopens the latch; for tests.</summary>
    internal static void ResetForTests()
    {
        QvLog.OnLogMessageReceivedThreaded -= LogMessageReceivedThreaded;
        TaskScheduler.UnobservedTaskException -= UnobservedTaskException;
        Initialized = false;
        dispatchExceptions = 1;
        dispatchedFatalException = false;
        synchronizationContext = null;
        mainThreadId = -1;
        NonFatalDispatcher = ExceptionHandlingPlugin.DispatchException;
        FatalDispatcher = ExceptionHandlingPlugin.DispatchFatalException;
    }
}

/// <summary>The framework's single subscriber to the log library's report publisher.</summary>
public static class QvLogSubscriber
{
    public static ReportSubscriber? ReportSubscriberInstance { get; private set; }

    public static void Init()
    {
        if (ReportSubscriberInstance != null) return;
        ReportSubscriberInstance = new ReportSubscriber();
        QvLog.Report.Publisher.Subscribe(ReportSubscriberInstance);
    }

    public static void FlushQueuedReports() => ReportSubscriberInstance?.Flush();

    internal static void ResetForTests() => ReportSubscriberInstance = null;

    public sealed class ReportSubscriber : IReportSubscriber
    {
        public int MainThreadId { get; }
        private readonly ConcurrentQueue<Action> Actions = new();
        private readonly SemaphoreSlim ActionsSemaphore = new(0, 1);

        public ReportSubscriber()
        {
            MainThreadId = Environment.CurrentManagedThreadId;
            _ = RunFlushAsync();
        }

        public void NotifyException(Exception e) => ExceptionHandler.DispatchException(e);

        public void NotifyFatalException(Exception e) => ExceptionHandler.DispatchFatalException(e);

        /// <summary>Queues an action for the next flush (an extension point; nothing in the game queues one).</summary>
        public void Enqueue(Action action)
        {
            Actions.Enqueue(action);
            try { ActionsSemaphore.Release(); } catch (SemaphoreFullException) { }
        }

        public void Flush()
        {
            var count = Actions.Count;
            for (var i = 0; i < count; i++)
                if (Actions.TryDequeue(out var action)) action();
        }

        private async Task RunFlushAsync()
        {
            try
            {
                while (true)
                {
                    await ActionsSemaphore.WaitAsync().ConfigureAwait(true);
                    Flush();
                }
            }
            catch (OperationCanceledException)
            {
            }
        }
    }
}
