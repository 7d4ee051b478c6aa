using Engine.Diagnostics;

namespace Quorvel.QvLogs;

/// <summary>A sink of exception reports.</summary>
public interface IReportSubscriber
{
    void NotifyException(Exception e);
    void NotifyFatalException(Exception e);
}

public struct LogCallbackArgs
{
    public bool Log;
}

/// <summary>
/// The logging hook: every engine log line is re-raised, on the thread that logged it, to
/// <see cref="OnLogMessageReceivedThreaded"/>. <see cref="Report"/> hands caught exceptions to the report subscribers.
/// </summary>
public static class QvLog
{
    public static bool EnabledInfo = true;
    public static bool EnabledWarn = true;
    public static bool EnabledError = true;
    public static int MainThreadId = -1;
    public static int MaxEngineLogLength = 5120;
    public static readonly Reporter Report = new();

    public static event LogCallback? OnLogMessageReceivedThreaded;

    public static bool Initialized { get; private set; }

    [ThreadStatic] public static LogCallbackArgs? LogCallbackArgsThreaded;

    public static int CurrentThreadId => Environment.CurrentManagedThreadId;

    /// <summary>Hooks the engine log once and records the calling thread as the main thread.</summary>
    public static void Init()
    {
        if (Initialized) return;
        Initialized = true;
        Log.MessageReceivedThreaded += Hook;
        SetMainThread();
        FileLogger.EnsureStarted();
    }

    public static void SetMainThread() => MainThreadId = CurrentThreadId;

    private static void Hook(string message, string stackTrace, LogKind kind)
    {
        if (LogCallbackArgsThreaded.HasValue) LogCallbackArgsThreaded = null;
        OnLogMessageReceivedThreaded?.Invoke(message, stackTrace, kind);
    }

    /// <summary>Unhooks and forgets subscribers and report subscribers; for tests.</summary>
    internal static void ResetForTests()
    {
        Log.MessageReceivedThreaded -= Hook;
        OnLogMessageReceivedThreaded = null;
        Initialized = false;
        MainThreadId = -1;
        Report.Publisher.ClearForTests();
    }

    public sealed class Publisher
    {
        private readonly List<IReportSubscriber> _subscribers = new();

        public IReadOnlyList<IReportSubscriber> Subscribers => _subscribers;

        /// <summary>Appends a subscriber; duplicates are kept and nothing removes one.</summary>
        public void Subscribe(IReportSubscriber subscriber) => _subscribers.Add(subscriber);

        /// <summary>Runs <paramref name="action"/> on each subscriber in order; a throwing subscriber stops the walk.</summary>
        internal void Publish(Action<IReportSubscriber> action)
        {
            for (var i = 0; i < _subscribers.Count; i++) action(_subscribers[i]);
        }

        internal void ClearForTests() => _subscribers.Clear();
    }

    public sealed class Reporter
    {
        public Publisher Publisher { get; } = new();

        public void NotifyException(Exception e) => Publisher.Publish(s => s.NotifyException(e));

        public void NotifyFatalException(Exception e) => Publisher.Publish(s => s.NotifyFatalException(e));
    }
}
