using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Timing;
using Engine.Ui;

namespace Bench;

/// <summary>
/// The mat selection screen at rest: its UI objects' frame step (buttons, swipe detector, safe
/// area) and the UI draw with the null painter. Prints the time and the managed bytes per frame;
/// the target is zero bytes per frame on a static screen.
/// </summary>
[MemoryDiagnoser]
public class MatSelectionUiBenchmark
{
    private const int FramesPerInvoke = 100;
    private const string TapetSelectionTemplateGuid = "3cb76786fe9bc15a37d1698b1148b573";
    private World _world = null!;
    private readonly NullUiPainter _painter = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStderr = false;
        GameTime.Reset();
        Canvas.ResetForTests();
        UiEventSystem.ResetForTests();
        _world = World.ResetCurrent();
        // The screen as shipped: its template from the built bundles.
        AssetBundle.UnloadAllAssetBundles(true);
        ContentTypes.EnsureRegistered(typeof(Tapet.Game.BootstrapComponent).Assembly);
        ContentTypes.EnsureRegistered(typeof(Quorvel.Audio.AudioEventData).Assembly);
        AssetBundle.LoadAllFromFolder(Path.Combine(FrameLoopBenchmark.FindStreamingAssets(), "Bundles", "android"));
        var template = AssetBundle.FindLoadedAsset(TapetSelectionTemplateGuid) as GameObject
            ?? throw new InvalidOperationException("The mat selection's template is not in the built bundles.");
        ObjectTemplate.Instantiate(template, null);
        // Starts, first layouts and font glyphs happen in the first frames.
        for (var i = 0; i < 10; i++) Frame();
        PrintPerFrame(2000);
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void StaticScreenFrame()
    {
        for (var i = 0; i < FramesPerInvoke; i++) Frame();
    }

    private void Frame()
    {
        UiSystem.FeedPointers();
        _world.Update();
        _world.LateUpdate();
        UiRenderer.DrawAll(_painter);
    }

    private void PrintPerFrame(int frames)
    {
        long total = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            total += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        sw.Stop();
        Console.WriteLine($"// Mat selection UI frame: {sw.Elapsed.TotalMilliseconds * 1000.0 / frames:F2} us/frame, " +
                          $"{(double)total / frames:F1} B/frame allocated, {_painter.Rects / Math.Max(1, frames + 10)} shapes and " +
                          $"{_painter.Texts / Math.Max(1, frames + 10)} texts drawn per frame");
    }
}
