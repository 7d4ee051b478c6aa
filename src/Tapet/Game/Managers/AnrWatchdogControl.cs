using Tapet.Utils;

namespace Tapet.Game.Managers;

/// <summary>The shell's handle on the app-not-responding watchdog; tests and benchmarks swap in one that does nothing.</summary>
public interface IAnrWatchdogControl
{
    void Spawn(TimeSpan timeout);
    void Feed();
    void Pause();
    void Resume();
}

/// <summary>The native watchdog module.</summary>
public sealed class NativeAnrWatchdogControl : IAnrWatchdogControl
{
    public static readonly NativeAnrWatchdogControl Instance = new();
    public void Spawn(TimeSpan timeout) => AnrWatchdog.Spawn(timeout);
    public void Feed() => AnrWatchdog.Feed();
    public void Pause() => AnrWatchdog.Pause();
    public void Resume() => AnrWatchdog.Resume();
}

/// <summary>A watchdog that never fires.</summary>
public sealed class NullAnrWatchdogControl : IAnrWatchdogControl
{
    public static readonly NullAnrWatchdogControl Instance = new();
    public void Spawn(TimeSpan timeout) { }
    public void Feed() { }
    public void Pause() { }
    public void Resume() { }
}
