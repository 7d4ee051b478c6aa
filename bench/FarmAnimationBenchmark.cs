using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Content;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Tapet.Game.SceneStates.Base.Tapet;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

namespace Bench;

/// <summary>
/// The farm's animation step, headless: every animal's and the tractor's state machine stepped
/// (clip choice, cross-fades, time events), the animation phase (sampling, blending and writing
/// every joint), and the face controllers' after-frame switch. All of them animate at once: the
/// objects are stepped whether or not they are in view, and the animals are taken out of their
/// buildings so none sits in a single pose. Prints the time and the managed bytes per steady frame.
/// </summary>
[MemoryDiagnoser]
public class FarmAnimationBenchmark
{
    private const float Dt = 1f / 60f;

    private TapetState _state = null!;
    private readonly List<TapetObject> _animated = new();
    private readonly List<CharacterAnimationController> _faces = new();

    [GlobalSetup]
    public void Setup()
    {
        GameTime.Reset();
        Scheduler.Reset();
        InputState.Reset();
        Screen.Width = 1280;
        Screen.Height = 720;
        var world = new World();
        // The skeletal animators play as in the running game.
        Ozz.Playback.PlayMode.Override = true;
        if (Quorvel.Audio.AudioManager.AudioManagerInternal == null) Quorvel.Audio.AudioManager.Init(32);
        Engine.App.AppPaths.StreamingAssets = FrameLoopBenchmark.FindStreamingAssets();
        var holder = new GameObject("States", null, world);
        _state = Tapet.Game.GameContent.LoadPlayMatStateTemplate().Instantiate(holder.Transform).GetComponent<TapetState>()!;
        _state.OnEnter(null);
        foreach (var o in _state.TapetMap!.TapetObjects)
        {
            if (o is not (Animal or Vehicle)) continue;
            o.GameObject.SetActive(true);
            _animated.Add(o);
        }
        foreach (var o in _animated)
        {
            if (o is Animal { InBuilding: true } a) a.SpawnAnimalFromBuilding();
            var faces = new List<CharacterAnimationController>();
            o.GameObject.GetComponentsInChildren(faces, includeInactive: true);
            _faces.AddRange(faces);
        }

        for (var i = 0; i < 1200; i++) Frame();
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        const int n = 6000;
        for (var i = 0; i < n; i++) Frame();
        sw.Stop();
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
        Console.WriteLine($"// Farm animation step: {_animated.Count} animated objects, {AnimationPhase.ClientCount} skeletal animators, " +
                          $"{sw.Elapsed.TotalMilliseconds / n:0.0000} ms and {bytes:0.###} bytes allocated per frame (steady state; target: < 0.05 ms, 0 bytes)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AnimationPhase.Reset();
        Ozz.Playback.PlayMode.Override = null;
        InputState.Reset();
        Scheduler.Reset();
        GameTime.Reset();
    }

    private void Frame()
    {
        GameTime.BeginFrame(Dt);
        for (var i = 0; i < _animated.Count; i++) _animated[i].UpdateTapetObject();
        Scheduler.Update(Dt);
        AnimationPhase.Step(Dt);
        for (var i = 0; i < _faces.Count; i++) _faces[i].ApplyVariants();
    }

    [Benchmark]
    public void FarmAnimationStep() => Frame();
}
