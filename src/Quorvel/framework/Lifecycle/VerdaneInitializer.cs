using Engine.Threading;
using Quorvel.Corvane;
using Quorvel.QvLogs;
using Quorvel.Verdane.ErrorReporting;

namespace Quorvel.Verdane;

/// <summary>The framework's one-time start-up, run by the boot component before anything else, on the main thread.</summary>
public static class VerdaneInitializer
{
    public static bool Initialized { get; private set; }

    /// <summary>
    /// The framework's two worker threads: backend-configuration parsing and HTTP run here.
    /// A scheduler of its own, since the .NET pool cannot be capped below the core count.
    /// </summary>
    public static WorkerScheduler Workers => WorkerScheduler.Shared;

    public static void Init()
    {
        if (Initialized) return;
        Initialized = true;
        _ = Workers;
        QvLog.Init();
        ExceptionHandler.Init();
        QvLogSubscriber.Init();
        CorvaneContext.InitExceptionHandling();
    }

    internal static void ResetForTests() => Initialized = false;
}
