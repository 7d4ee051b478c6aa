using BenchmarkDotNet.Attributes;
using Engine.Playables;
using Engine.Scene;
using Engine.Timing;
using Quorvel.Timeline;

namespace Bench;

/// <summary>
/// 200 built players of a typical object timeline (an activation track bound to a child object
/// and a marker track with two bookmarks), looping, stepped once a frame by the graph runner.
/// Prints the time and the managed bytes allocated per frame; the target is zero bytes.
/// </summary>
[MemoryDiagnoser]
public class TimelineBenchmark
{
    private const int Players = 200;
    private const int FramesPerInvoke = 60;
    private readonly List<TimelineDirector> _directors = new();

    [GlobalSetup]
    public void Setup()
    {
        GameTime.Reset();
        GraphRunner.Reset();
        var world = new World();
        for (var i = 0; i < Players; i++)
        {
            var owner = new GameObject("object" + i, null, world);
            var target = new GameObject("splash", owner.Transform, world);
            var asset = new TimelineDefinition("poke") { FixedDuration = 1.0 };
            var activation = asset.CreateTrack<ObjectActivationTrack>("Active");
            activation.AddClip(new ObjectActivationTrackClip(), 0.2, 0.5, "Active");
            var markers = asset.CreateTrack<MarkerTrack>("Bookmarks");
            markers.AddMarker(new TimelineBookmark { Name = "Fill", Time = 0, onReach = BookmarkOnReachBehaviour.Continue });
            markers.AddMarker(new TimelineBookmark { Name = "Pour", Time = 0.5, onReach = BookmarkOnReachBehaviour.Continue });
            var director = new TimelineDirector { wrapMode = TimelineWrapMode.Loop };
            director.timelineBinder.timeline = asset;
            director.timelineBinder.SetGenericBinding(activation, target);
            owner.AddComponent(director);
            director.Player.Completed += static _ => { };
            // Spread the players over the pass so every frame has clips switching and markers firing.
            director.Player.SetTime(i % 60 / 60.0);
            director.Player.Play();
            _directors.Add(director);
        }
        Frames(600);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(1000);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;
        Console.WriteLine($"// Timeline: {Players} players, {perFrame:0.###} bytes allocated per frame (steady state)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GraphRunner.Reset();
        GameTime.Reset();
    }

    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            GameTime.BeginFrame(1f / 60f);
            GraphRunner.Step();
        }
    }

    /// <summary>One frame of all 200 players.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void Step200Players() => Frames(FramesPerInvoke);
}
