using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Scene;
using Engine.Timing;
using Native.Host;
using Tapet.Game;
using Tapet.Game.Managers;

namespace Bench;

/// <summary>
/// Cold start-up, headless: from an empty process to the start-up screen's first frame (boot,
/// asset manager, main template, start-up sequence with the localization load, the start-up
/// state entered and one frame drawn). Each launch is a fresh process measured once. Prints
/// the time and the bytes of content read; the goal is well under one second.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class StartupBenchmark
{
    [Benchmark]
    public void ColdStartToFirstFrame()
    {
        var sw = Stopwatch.StartNew();
        var frames = BootToStartupScreen(out var loop);
        sw.Stop();
        var catalog = new FileInfo(BuiltinResources.PathOf("AssetCatalog")).Length;
        var sinceProcessStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"// Cold start-up to the start-up screen's first frame: {sw.Elapsed.TotalMilliseconds:F1} ms in {frames} frames " +
                          $"({sinceProcessStart.TotalMilliseconds:F0} ms since the process started); content loaded: " +
                          $"{AssetBundle.BytesRead + catalog} bytes ({AssetBundle.BytesRead} in bundles, {catalog} catalog)");
        loop.Shutdown();
    }

    /// <summary>Boots and steps until the start-up state is current, then draws its first frame.</summary>
    public static int BootToStartupScreen(out GameLoop loop)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "tapet-startup-bench-" + Environment.ProcessId);
        Engine.App.AppPaths.OverrideUserData(dataDir);
        World.ResetCurrent();
        GameTime.Reset();
        Log.EchoToStderr = false;
        ManagerSystem.AnrWatchdog = NullAnrWatchdogControl.Instance;

        loop = new GameLoop(new HeadlessPlatform());
        SynchronizationContext.SetSynchronizationContext(loop.Context);
        DesktopHost.Install(loop);
        ManagerSystem.LocalizationLoad = null;
        new GameObject("Boot").AddComponent<BootstrapComponent>();

        var frames = 0;
        while (frames < 600 && ManagerSystem.StateMachineManager?.GetCurrentState(0).Name != "StartupState")
        {
            loop.Step(1f / 60f);
            frames++;
        }
        if (ManagerSystem.StateMachineManager?.GetCurrentState(0).Name != "StartupState")
            throw new InvalidOperationException("The start-up screen never came.");
        loop.Step(1f / 60f);
        return frames + 1;
    }
}
