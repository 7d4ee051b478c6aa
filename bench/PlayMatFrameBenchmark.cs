using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Engine.Ui;
using Tapet.Config;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates.Base.Tapet;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

namespace Bench;

/// <summary>
/// One frame of the farm mat, headless, over the full farm, in the game loop's order: touch
/// dispatch of a finger dragging the pig back and forth, every component's step (the play mat's
/// camera, culling and objects, particles, the audio mixer), the scheduler, the late step (the
/// particles drawn), the timelines and the audio mix. Every second the cow shows an emoji and the piggery
/// wiggles, so particles, timelines and sounds run in the steady state. Prints the time and the
/// managed bytes per steady-state frame; the target is zero bytes.
/// </summary>
[MemoryDiagnoser]
public class PlayMatFrameBenchmark
{
    private const float Dt = 1f / 60f;

    private sealed class NoUi : IPointerOverUiQuery
    {
        public bool IsPointerOverUi(int fingerId) => false;
    }

    private TapetState _state = null!;
    private World _world = null!;
    private Animal _cow = null!;
    private TapetObject _piggery = null!;
    private InputManager _input = null!;
    private Vector2 _a, _b;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        GameTime.Reset();
        Scheduler.Reset();
        InputState.Reset();
        Screen.Width = 1280;
        Screen.Height = 720;
        var world = _world = new World();
        // The state starts its music and ambience on entry.
        if (Quorvel.Audio.AudioManager.AudioManagerInternal == null) Quorvel.Audio.AudioManager.Init(32);
        // The benchmark runs from a generated copy that may have no content beside it.
        Engine.App.AppPaths.StreamingAssets = FrameLoopBenchmark.FindStreamingAssets();
        var holder = new GameObject("States", null, world);
        _state = Tapet.Game.GameContent.LoadPlayMatStateTemplate().Instantiate(holder.Transform).GetComponent<TapetState>()!;
        _state.OnEnter(null);
        _input = new InputManager(new NoUi());
        _input.SubscribeToInputEvents(_state.TapetMapCameraHandler!, TapetState.CameraHandlerTouchPriority);
        _input.SubscribeToInputEvents(_state.TapetObjectInputHandler!, TapetState.ObjectHandlerTouchPriority);

        var camera = _state.WorldCamera!;
        TapetObject pig = null!;
        foreach (var o in _state.TapetMap!.TapetObjects)
        {
            if (o.TapetObjectId == TapetObjectId.Pig) pig = o;
            if (o.TapetObjectId == TapetObjectId.Cow) _cow = (Animal)o;
            if (o.TapetObjectId == TapetObjectId.Piggery) _piggery = o;
        }
        var s = camera.WorldToScreenPoint(pig.Transform.Position + new Vector3(0f, 0.3f, 0f));
        _a = new Vector2(s.X, s.Y);
        _b = _a + new Vector2(-120f, -40f);

        // Pick the pig up and start dragging; the steady state is the drag going on.
        InputState.Feed.Press(0, _a);
        for (var i = 0; i < 30; i++) Frame();
        for (var i = 0; i < 1200; i++) Frame();
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        _mixTicks = 0;
        sw.Start();
        const int n = 6000;
        for (var i = 0; i < n; i++) Frame();
        sw.Stop();
        var mixMicros = _mixTicks * 1e6 / Stopwatch.Frequency / n;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
        // What runs at the end of the timed frames: sounds on the mixer and particles shown.
        var sounds = 0;
        for (var i = 0; i < 30; i++)
        {
            Frame();
            sounds = Math.Max(sounds, Quorvel.Audio.AudioManager.AudioManagerInternal?.AudioEventManager.ActiveAudioEvents.Count ?? 0);
        }
        var particles = 0;
        foreach (var p in _state.TapetMap.GameObject.GetComponentsInChildren<ParticleRenderer>()) particles += p.DrawnCount;
        Console.WriteLine($"// Play-mat frame: {_state.TapetMap.TapetObjects.Count} objects, {ManagerSystem.ObjectOptimizationManager!.ActiveTapetObjects.Count} in view, " +
                          $"{sw.Elapsed.TotalMilliseconds * 1000.0 / n:0.0} µs ({sw.Elapsed.TotalMilliseconds * 1000.0 / n - mixMicros:0.0} µs of it on the main thread, " +
                          $"{mixMicros:0.0} µs the mix, which the game does on its sound thread) and {bytes:0.###} bytes allocated per frame (steady state, one drag; " +
                          $"an emoji and a wiggle each second: up to {sounds} sounds playing, {particles} particles drawn)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        InputState.Reset();
        Scheduler.Reset();
        GameTime.Reset();
    }

    private void Frame()
    {
        // The finger sweeps between two points of the yard, one move per frame.
        var t = (_frame++ % 120) / 60f;
        var f = t < 1f ? t : 2f - t;
        InputState.Feed.Move(0, Vector2.Lerp(_a, _b, f));
        if (_frame % 60 == 0) _cow.PlayEmojis(TapetObjectUtils.Emoji.Love);
        if (_frame % 60 == 30) _piggery.PlayPokeEffects();
        GameTime.BeginFrame(Dt);
        InputState.Update();
        _input.OnUpdate();
        _world.Update();
        Scheduler.Update(GameTime.DeltaTime);
        _world.LateUpdate();
        Engine.Playables.GraphRunner.Step();
        // Mixed after the frame as in the game (no device: the silent mixer keeps the clock), so voices
        // end; with a device this runs on the sound thread, so it is timed apart.
        var mixStart = Stopwatch.GetTimestamp();
        Engine.Audio.AudioEngine.Update(GameTime.UnscaledDeltaTime);
        _mixTicks += Stopwatch.GetTimestamp() - mixStart;
    }

    private long _mixTicks;

    [Benchmark]
    public void PlayMatFrame() => Frame();
}
