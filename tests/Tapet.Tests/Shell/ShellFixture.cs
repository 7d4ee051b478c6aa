/*
 * Builds the environment in which the shell tests boot the game without a window. The constructor
 * resets the process-wide statics, installs the fakes and recorders, then creates the loop and
 * ties the synchronization context and the native message queue to it. A test calls Boot, advances
 * with Frames and reads Calls, Errors, Host and Watchdog. Dispose undoes the global changes, so
 * only one booted fixture may be in use at a time.
 */
using Engine.App;
using Engine.Diagnostics;
using Engine.Host;
using Engine.Loop;
using Engine.Scene;
using Engine.Timing;
using Quorvel.SceneStateMachine;
using Tapet.Game;
using Tapet.Game.Managers;

namespace Tapet.Tests.Shell;

/// <summary>
/// Test classes join by naming "Shell". Tests in the collection run one after another and not
/// alongside other collections, which the shared statics require.
/// </summary>
[CollectionDefinition("Shell", DisableParallelization = true)]
public sealed class ShellCollection { }

/// <summary>A headless loop with the boot scene, a hand-moved real-time clock and a record of the shell's calls.</summary>
public sealed class ShellFixture : IDisposable
{
    public readonly HeadlessPlatform Platform;
    public readonly GameLoop Loop;
    public readonly ManualMonotonicClock Clock = new();
    public readonly List<string> Calls = new();
    public readonly List<string> Errors = new();
    public readonly FakeHost Host = new();
    public readonly RecordingWatchdog Watchdog = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the context that was
    /// current before the loop's own is installed.
    /// </summary>
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly string _dataDir;
    /// <summary>
    /// True only when the fixture made up the folder name itself; a folder passed in stays on disk
    /// for its caller.
    /// </summary>
    private readonly bool _ownsDataDir;
    public string DataDir => _dataDir;
    private readonly Action<string> _record;
    private readonly LogCallback _onLog;

    public ShellFixture(float refreshRate = 60f, string? dataDir = null)
    {
        _ownsDataDir = dataDir == null;
        _dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "tapet-shell-" + Guid.NewGuid().ToString("N"));
        AppPaths.OverrideUserData(_dataDir);
        World.ResetCurrent();
        GameTime.Reset(Clock);
        Log.ResetForTests();
        Log.EchoToStderr = false;
        ManagerSystem.ResetStatics();
        Engine.Animation.AnimationPhase.Reset();
        // The resets come before Install and the watchdog assignment, because they clear the same
        // statics and would undo them.
        ResetBridge();
        NativeHost.Install(Host);
        ManagerSystem.AnrWatchdog = Watchdog;
        _record = Calls.Add;
        ManagerSystem.Trace += _record;
        _onLog = (m, t, k) => { if (k is LogKind.Exception or LogKind.Error or LogKind.Assert) Errors.Add(m + "\n" + t); };
        Log.MessageReceivedThreaded += _onLog;
        Platform = new HeadlessPlatform { RefreshRate = refreshRate };
        Loop = new GameLoop(Platform);
        // Awaits in the boot code resume through the loop's context, so continuations run as
        // frames are stepped.
        SynchronizationContext.SetSynchronizationContext(Loop.Context);
        NativeHost.Messages.AttachTo(Loop);
    }

    private void ResetBridge()
    {
        Quorvel.Verdane.VerdaneInitializer.ResetForTests();
        Quorvel.Verdane.ErrorReporting.ExceptionHandler.ResetForTests();
        Quorvel.Verdane.ErrorReporting.QvLogSubscriber.ResetForTests();
        Quorvel.QvLogs.QvLog.ResetForTests();
        // Reports would end or park the process; here they are failures to look at.
        Quorvel.Verdane.ErrorReporting.ExceptionHandler.FatalDispatcher = (m, t) => Errors.Add("fatal " + m);
        Quorvel.Verdane.ErrorReporting.ExceptionHandler.NonFatalDispatcher = (m, t) => Errors.Add("non-fatal " + m);
        Quorvel.Corvane.CorvaneContext.ResetForTests();
        NativeHost.ResetForTests();
        Quorvel.Verdane.LifecycleEventHandler.ResetForTests();
        Engine.Input.InputState.Reset();
        Quorvel.Verdane.Analytics.BigQueryEventBuilder.ResetForTests();
    }

    public BootstrapComponent Boot() => new GameObject("Boot").AddComponent<BootstrapComponent>();

    /// <summary>Runs frames of 1/60 s, moving real time by <paramref name="realSecondsPerFrame"/> each.</summary>
    public void Frames(int count, double realSecondsPerFrame = 1.0 / 60.0)
    {
        // The clock moves before the step, so a frame already sees its own real time. Game time
        // ignores the parameter: Frames(5, 1.5) is 7.5 s of real time but only 5/60 s of game
        // time.
        for (var i = 0; i < count; i++)
        {
            Clock.Seconds += realSecondsPerFrame;
            Loop.Step(1f / 60f);
        }
    }

    /// <summary>
    /// Null until the boot has created the main object, about three frames in; the operator only
    /// silences the compiler.
    /// </summary>
    public StateMachineManager Machine => ManagerSystem.StateMachineManager!;
    public ManagerSystem Managers => World.Current.Roots.First(r => r.Name == "Main").GetComponent<ManagerSystem>()!;
    public string? CurrentBaseState => Machine.GetCurrentState(0).Name;

    public void Dispose()
    {
        ManagerSystem.Trace -= _record;
        // Has to precede ResetStatics, since the manager is reached through those statics.
        ManagerSystem.StateMachineManager?.Destroy();
        ManagerSystem.ResetStatics();
        ResetBridge();
        Log.ResetForTests();
        Log.EchoToStderr = true;
        // The booted game's sounds go with it, so the next test's audio starts empty.
        Quorvel.Audio.AudioManager.ResetForTests();
        Tapet.Game.Audio.TapetAudioManager.Initialized = false;
        World.ResetCurrent();
        GameTime.Reset();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        AppPaths.OverrideUserData(null);
        if (_ownsDataDir) { try { Directory.Delete(_dataDir, true); } catch (IOException) { } }
    }
}
