using System.Globalization;
using System.Runtime.InteropServices;
using Engine.App;

namespace Tapet.Utils;

/// <summary>
/// The app-not-responding watchdog (our own C module, libqvwatchdog). Spawned once from the
/// main thread; when a whole time-out passes without a feed, the process ends in the main
/// thread with SIGSEGV, after a hang report file is written to the user data folder.
/// </summary>
public static class AnrWatchdog
{
    private const string Library = "qvwatchdog";

    [DllImport(Library)] private static extern void SpawnWatchdog(int timeoutInMs);
    [DllImport(Library)] private static extern void FeedWatchdog();
    [DllImport(Library)] private static extern void PauseWatchdog();
    [DllImport(Library)] private static extern void ResumeWatchdog();
    [DllImport(Library, CharSet = CharSet.Ansi)] private static extern void SetWatchdogReportPath(string? path);
    [DllImport(Library)] private static extern void SetWatchdogBreadcrumb(nint slots);

    /// <summary>The hang report of this process, set by the first <see cref="Spawn"/>.</summary>
    public static string? ReportPath { get; private set; }

    /// <summary>Starts the watchdog with the time-out in whole milliseconds (saturating); only the first call counts.</summary>
    public static void Spawn(TimeSpan timeout)
    {
        if (ReportPath == null)
        {
            ReportPath = Path.Combine(AppPaths.EnsureUserData(),
                string.Format(CultureInfo.InvariantCulture, "QvCrash_{0:yyyy-MM-dd-HH-mm-ss}_{1}_anr.txt", DateTime.Now, Environment.ProcessId));
            SetWatchdogReportPath(ReportPath);
            SetWatchdogBreadcrumb(Engine.Diagnostics.Breadcrumb.Address);
        }
        SpawnWatchdog(ToMilliseconds(timeout));
    }

    public static void Feed() => FeedWatchdog();
    public static void Pause() => PauseWatchdog();
    public static void Resume() => ResumeWatchdog();

    /// <summary>Total milliseconds truncated toward zero, clamped to the 32-bit range.</summary>
    public static int ToMilliseconds(TimeSpan timeout)
    {
        var ms = Math.Truncate(timeout.TotalMilliseconds);
        if (ms >= int.MaxValue) return int.MaxValue;
        if (ms <= int.MinValue) return int.MinValue;
        return (int)ms;
    }
}
