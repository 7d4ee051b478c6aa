using BenchmarkDotNet.Attributes;
using Engine.Diagnostics;
using Engine.Host;
using Engine.Loop;
using Engine.Scene;
using Engine.Timing;
using Native.Host;
using Tapet.Game;
using Tapet.Game.Managers;

namespace Bench;

/// <summary>
/// The headless frame loop with the scene state machine at rest: booted through start-up to
/// the first screen, then stepped. Prints the time and the managed bytes allocated per frame;
/// the target is zero bytes per steady-state frame.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int FramesPerInvoke = 100;
    private GameLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = BootToRest();
        // 4000 frames are 66 s of game time: two 30 s analytics heartbeats fall inside.
        PrintAllocationsPerFrame(_loop, 4000);
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void SteadyStateFrame()
    {
        for (var i = 0; i < FramesPerInvoke; i++) _loop.Step(1f / 60f);
    }

    /// <summary>A headless loop with the desktop host and the game booted to its first resting screen.</summary>
    public static GameLoop BootToRest()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "tapet-bench-" + Environment.ProcessId);
        Engine.App.AppPaths.OverrideUserData(dataDir);
        Engine.App.AppPaths.StreamingAssets = FindStreamingAssets();
        World.ResetCurrent();
        GameTime.Reset();
        Log.EchoToStderr = false;
        // A benchmark's pauses between runs are not hangs.
        ManagerSystem.AnrWatchdog = NullAnrWatchdogControl.Instance;

        var platform = new HeadlessPlatform();
        var loop = new GameLoop(platform);
        SynchronizationContext.SetSynchronizationContext(loop.Context);
        DesktopHost.Install(loop);
        Engine.Audio.AudioEngine.Install(loop, headless: true);
        Engine.Playables.GraphRunner.DspClock = static () => Engine.Audio.AudioEngine.DspTime;
        Engine.Playables.GraphRunner.Install(loop);
        new GameObject("Boot").AddComponent<BootstrapComponent>();

        // Start-up, the post-loading dialog and the first screen; then settle.
        for (var i = 0; i < 600 && !AtRest(); i++) loop.Step(1f / 60f);
        if (!AtRest()) throw new InvalidOperationException("The game did not reach its first screen.");
        for (var i = 0; i < 120; i++) loop.Step(1f / 60f);
        return loop;
    }

    /// <summary>The built content: beside the executable, else the repository's build output (the benchmark runs from a generated copy).</summary>
    internal static string FindStreamingAssets()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var built = Path.Combine(dir.FullName, "artifacts", "StreamingAssets");
            if (Directory.Exists(built)) return built;
        }
        throw new DirectoryNotFoundException("No built content found; build the solution first.");
    }

    private static bool AtRest()
    {
        var machine = ManagerSystem.StateMachineManager;
        if (machine == null) return false;
        var name = machine.GetCurrentState(0).Name;
        return !machine.IsAnyStateQueued() && name is "HowToPlayState" or "TapetSelectionState";
    }

    /// <summary>Managed bytes allocated by each frame on this thread, over <paramref name="frames"/> frames.</summary>
    public static void PrintAllocationsPerFrame(GameLoop loop, int frames)
    {
        long total = 0, worst = 0;
        var framesWithAllocations = 0;
        var allocating = new System.Text.StringBuilder();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            loop.Step(1f / 60f);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes > worst) worst = bytes;
            if (bytes > 0)
            {
                framesWithAllocations++;
                if (allocating.Length < 200) allocating.Append(" frame ").Append(i).Append(": ").Append(bytes).Append(" B;");
            }
        }
        sw.Stop();
        Console.WriteLine($"// Frame loop at rest: {frames} frames, {sw.Elapsed.TotalMilliseconds * 1000.0 / frames:F2} us/frame, " +
                          $"{(double)total / frames:F1} B/frame allocated on average, {frames - framesWithAllocations} frames with 0 B" +
                          (framesWithAllocations > 0 ? $", allocating frames:{allocating}" : ""));
    }
}
