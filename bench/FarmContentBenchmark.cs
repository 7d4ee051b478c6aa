using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Scene;
using Tapet.Game;

namespace Bench;

/// <summary>
/// Building the farm's content, headless: the play-mat state's template built from its bundles
/// (every mesh, timeline, nested template and state machine it pulls in), then copied into a
/// live world. Each launch is a fresh process: the first build and copy are cold (code not yet
/// compiled, as when a child first enters the farm); then the bundles are closed and the
/// template is rebuilt and copied again warm. The copy goes under an inactive holder, so only
/// the copying is timed, not the farm's start. Prints milliseconds and managed bytes allocated
/// on the main thread.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class FarmContentBenchmark
{
    private const int WarmRounds = 5;

    [Benchmark]
    public void BuildAndInstantiatePlayMatState()
    {
        Log.EchoToStderr = false;
        Engine.App.AppPaths.StreamingAssets = FrameLoopBenchmark.FindStreamingAssets();
        if (Quorvel.Audio.AudioManager.AudioManagerInternal == null) Quorvel.Audio.AudioManager.Init(32);
        var world = new World();
        var holder = new GameObject("States", null, world);
        holder.SetActive(false);
        var bundles = Path.Combine(Engine.App.AppPaths.StreamingAssets, "Bundles", "android");

        var cold = Measure(bundles, holder, out var components);
        Console.WriteLine($"// Play-mat state, cold: open {cold.OpenMs:F1} ms, build {cold.BuildMs:F1} ms ({cold.BuildBytes / 1e6:F2} MB), " +
                          $"instantiate {cold.CopyMs:F1} ms ({cold.CopyBytes / 1e6:F2} MB) for {components} components");

        var warm = new List<Figures>();
        for (var i = 0; i < WarmRounds; i++)
        {
            AssetBundle.UnloadAllAssetBundles(true);
            world.ProcessDestroyQueue();
            warm.Add(Measure(bundles, holder, out _));
        }
        double Median(Func<Figures, double> f) => warm.Select(f).Order().ElementAt(warm.Count / 2);
        Console.WriteLine($"// Play-mat state, warm (median of {WarmRounds}): open {Median(f => f.OpenMs):F1} ms, " +
                          $"build {Median(f => f.BuildMs):F1} ms ({Median(f => f.BuildBytes) / 1e6:F2} MB), " +
                          $"instantiate {Median(f => f.CopyMs):F1} ms ({Median(f => f.CopyBytes) / 1e6:F2} MB)");
        AssetBundle.UnloadAllAssetBundles(true);
    }

    private readonly record struct Figures(double OpenMs, double BuildMs, long BuildBytes, double CopyMs, long CopyBytes);

    private static Figures Measure(string bundles, GameObject holder, out int components)
    {
        var sw = Stopwatch.StartNew();
        AssetBundle.LoadAllFromFolder(bundles);
        var openMs = sw.Elapsed.TotalMilliseconds;

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        var template = GameContent.LoadPlayMatStateTemplate();
        var buildMs = sw.Elapsed.TotalMilliseconds;
        var buildBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        bytes = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        var copy = template.Instantiate(holder.Transform);
        var copyMs = sw.Elapsed.TotalMilliseconds;
        var copyBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        var list = new List<Component>();
        copy.GetComponentsInChildren(list, includeInactive: true);
        components = list.Count;
        GameObject.DestroyImmediate(copy);
        return new Figures(openMs, buildMs, buildBytes, copyMs, copyBytes);
    }
}
