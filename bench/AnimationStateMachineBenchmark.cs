/*
 * Builds a small state machine asset in code and steps many players of it with no real skeleton or
 * clip files behind them. Source answers clip lookups from a dictionary, and PooledAnimator hands
 * out layer objects made up front, so these helpers create no new layers or clips while frames
 * run. Setup wires them together, warms the players up, then prints its own timing. The benchmark
 * method carries on with the same players and frame counter through Frames.
 */
using BenchmarkDotNet.Attributes;
using Quorvel.AnimationStateMachine;
using Quorvel.Packwright;
using Asm = Quorvel.AnimationStateMachine.AnimationStateMachine;

namespace Bench;

/// <summary>
/// 50 players of a typical animal state machine (a looping idle with clip time events, a walk
/// reached by a trigger with a 0.25 s cross-fade and back on its exit time), stepped once a frame.
/// Prints the time and the managed bytes allocated per frame; the target is zero bytes.
/// </summary>
[MemoryDiagnoser]
public class AnimationStateMachineBenchmark
{
    private const int Players = 50;
    private const int FramesPerInvoke = 60;
    private const float Dt = 1f / 60f;
    private readonly List<AnimationStateMachinePlayer> _players = new();
    private int _frame;

    private sealed class Clip : ISkeletalAnimationClip
    {
        public Clip(float duration, InvokeEventTime[]? events) { Duration = duration; TimeEvents = events; }
        public float Duration { get; }
        public InvokeEvent[]? StartEvents => null;
        public InvokeEvent[]? StopEvents => null;
        public InvokeEventTime[]? TimeEvents { get; }
    }

    private sealed class Source : IAnimationClipSource
    {
        private readonly Dictionary<string, Clip> _clips = new()
        {
            ["idle"] = new Clip(1.5f, new[] { new InvokeEventTime { _functionName = "Footstep", _time = 0.4f } }),
            ["walk"] = new Clip(0.8f, null),
        };
        /// <summary>
        /// An unknown key throws, so each clip key used in Setup must be in the dictionary.
        /// </summary>
        public object? Load(AssetReference reference) => _clips[reference.RuntimeKey];
        public void Unload(AssetReference reference) { }
    }

    /// <summary>An animator that only holds its layers' values, from a pool made once.</summary>
    private sealed class PooledAnimator : SkeletonAnimator
    {
        private readonly Stack<Layer> _free = new();
        /// <summary>
        /// Eight layers is the limit per animator: a ninth held at the same time would make Pop
        /// throw.
        /// </summary>
        public PooledAnimator() { for (var i = 0; i < 8; i++) _free.Push(new Layer()); }

        private sealed class Layer : ISkeletonAnimatorLayer
        {
            public float Weight, Time, Length;
            public void SetWeight(float weight) => Weight = weight;
            public float GetLength() => Length;
            public float GetWeight() => Weight;
            public void SetFlags(SkeletonAnimatorLayerFlags flags) { }
            public void SetNormalizedTime(float normalizedTime) => Time = normalizedTime;
            public void SetAnimationWeightSet(AnimationWeightSet? set) { }
            public int GetLayerIndex() => 0;
            public void SetSpeed(float speed) { }
        }

        public override ISkeletonAnimatorLayer AddLayer(int order, AnimationClipWrapper clip)
        {
            var l = _free.Pop();
            l.Length = ((ISkeletalAnimationClip)clip.Clip).Duration;
            return l;
        }
        /// <summary>
        /// Returning the layer keeps the pool from running out. Its old weight and time stay in it
        /// until they are set again.
        /// </summary>
        public override void RemoveLayer(ISkeletonAnimatorLayer layer) => _free.Push((Layer)layer);
        public override void Sample() { }
        public override void Init() { }
        public override void RemoveClip(string name) { }
        public override void RemoveAllClips() { }
    }

    private sealed class Receiver { public int Steps; }

    private static BlendTreePoint Point(string key) => new() { _sets = new[] { new SetClips { _clips = new[] { new AnimationClipObject { _clipReference = new AssetReference(key) } } } } };

    [GlobalSetup]
    public void Setup()
    {
        _ = new AnimationStateMachineManager(new Source(), static () => 0);
        // The name must equal the _functionName of the idle clip's time event, which ties that
        // event to the Receiver in _eventObjects.
        InvokeReceivers.Register<Receiver>("Footstep", static r => r.Steps++);
        // Indices tie the graph together: the states are 0 any, 1 idle and 2 walk, the transitions
        // 0 toWalk and 1 toIdle. Reordering either array means changing these numbers as well.
        var idle = new State { _name = "idle", _flags = StateFlags.Loop, _blendTreePoints = new[] { Point("idle") }, _transitionIndices = new[] { 0 } };
        var walk = new State { _name = "walk", _flags = StateFlags.Loop, _blendTreePoints = new[] { Point("walk") }, _transitionIndices = new[] { 1 } };
        // The condition compares parameter 2 with 1, so the third entry of _parameters must stay
        // the BoolTrigger that Frames sets.
        var toWalk = new Transition { _destinationStateIndex = 2, _duration = 0.25f, _conditions = new[] { new Condition { _parameterIndex = 2, _conditionMode = ConditionMode.Equal, _valueInt = 1 } } };
        // Needs no trigger: 0.9 of the 0.8 s walk clip is 0.72 s, the point at which the fade back
        // may begin.
        var toIdle = new Transition { _destinationStateIndex = 1, _duration = 0.25f, _flags = TransitionFlags.DefaultMask | TransitionFlags.ExitTime, _exitNormalizedTime = 0.9f };
        var context = new Quorvel.AnimationStateMachine.Context { Name = "animal", _defaultStateIndex = 1, _states = new[] { new State { _name = "any" }, idle, walk }, _transitions = new[] { toWalk, toIdle } };
        var asset = new Asm
        {
            Name = "animal",
            _layers = new[] { new Layer { _name = "Base", _context = context } },
            _parameters = new[] { new Parameter { _parameterType = ParameterType.Float }, new Parameter(), new Parameter { _parameterType = ParameterType.BoolTrigger } },
        };
        asset.Validate();
        for (var i = 0; i < Players; i++)
        {
            var p = new AnimationStateMachinePlayer { _animationStateMachine = asset, _eventObjects = new object?[] { new Receiver() } };
            p._targetSkeletonAnimators.Add(new PooledAnimator());
            p.Init();
            p.Update(0f);
            _players.Add(p);
        }
        // Ten seconds of warm-up, in which each player is triggered five times, so that first-use
        // allocations fall outside the measured frames.
        Frames(600);
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(1000);
        // Read before the message is formatted, as building that string allocates.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;
        var us = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / 1000;
        Console.WriteLine($"// AnimationStateMachine: {Players} players, {us:0.0} us and {perFrame:0.###} bytes allocated per frame (steady state)");
    }

    private void Frames(int n)
    {
        for (var f = 0; f < n; f++)
        {
            _frame++;
            for (var i = 0; i < _players.Count; i++)
            {
                // Seven shares no factor with 120, so the 50 players have different trigger
                // frames: player 0 at frame 120, player 1 at 113, player 2 at 106. The trigger is
                // set before Update so that the same frame's step can see it.
                var p = _players[i];
                // Each player is poked once every two seconds, spread over the frames.
                if ((_frame + i * 7) % 120 == 0) p.SetBoolTriggerParameter(2);
                p.Update(Dt);
            }
        }
    }

    /// <summary>
    /// One call runs 60 frames, half of the 120-frame trigger cycle; OperationsPerInvoke divides
    /// the result so that it reads per frame.
    /// </summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void Frame() => Frames(FramesPerInvoke);
}
