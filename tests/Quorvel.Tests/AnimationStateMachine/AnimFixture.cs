/*
 * Supplies the fakes and builders for running an animation state machine player without a real
 * skeleton or asset bundles. Sm builds clips, states, transitions and contexts in code, Machine
 * joins them into a validated state machine, and Player starts a player on it with a
 * RecordingAnimator. The animator and its layers only store what the player tells them, and
 * FakeClipSource serves clips by key, so tests can assert on layers, weights, calls, loads and
 * unloads.
 */
using Quorvel.AnimationStateMachine;
using Quorvel.Packwright;

namespace Quorvel.Tests.AnimationStateMachineTests;
using AnimationStateMachine = Quorvel.AnimationStateMachine.AnimationStateMachine;

/// <summary>A skeletal clip of a given length, with optional time events.</summary>
public sealed class TestClip : ISkeletalAnimationClip
{
    public TestClip(string name, float duration) { Name = name; Duration = duration; }
    public string Name { get; }
    public float Duration { get; }
    public InvokeEvent[]? StartEvents { get; set; }
    public InvokeEvent[]? StopEvents { get; set; }
    public InvokeEventTime[]? TimeEvents { get; set; }
    public override string ToString() => Name;
}

/// <summary>
/// Keeps the last value given to each setter. The floats start at -1 so that a test can tell a
/// value that was never set from one set to 0.
/// </summary>
public sealed class RecordingLayer : ISkeletonAnimatorLayer
{
    public RecordingLayer(TestClip clip, int index) { Clip = clip; Index = index; }
    public TestClip Clip { get; }
    public int Index { get; }
    public float Weight = -1f, NormalizedTime = -1f, Speed = -1f;
    public SkeletonAnimatorLayerFlags Flags;
    public AnimationWeightSet? WeightSet;
    public bool Removed;
    public void SetWeight(float weight) => Weight = weight;
    public float GetLength() => Clip.Duration;
    public float GetWeight() => Weight;
    public void SetFlags(SkeletonAnimatorLayerFlags flags) => Flags = flags;
    public void SetNormalizedTime(float normalizedTime) => NormalizedTime = normalizedTime;
    public void SetAnimationWeightSet(AnimationWeightSet? set) => WeightSet = set;
    public int GetLayerIndex() => Index;
    public void SetSpeed(float speed) => Speed = speed;
}

/// <summary>Records every layer the player starts and stops.</summary>
public sealed class RecordingAnimator : SkeletonAnimator
{
    public readonly List<RecordingLayer> Layers = new();
    public readonly List<string> Calls = new();
    public int InitCount;

    /// <summary>
    /// Removed layers stay in Layers with their flag set, so the full history remains readable
    /// while this shows only the live ones.
    /// </summary>
    public IEnumerable<RecordingLayer> Playing => Layers.Where(l => !l.Removed);
    /// <summary>
    /// Throws unless exactly one live layer plays the clip, so a lookup also proves that the clip
    /// was not started twice.
    /// </summary>
    public RecordingLayer Playing1(string clip) => Playing.Single(l => l.Clip.Name == clip);

    public override ISkeletonAnimatorLayer AddLayer(int order, AnimationClipWrapper clip)
    {
        // The wrapped clip must be a TestClip, otherwise the cast throws. The order passed in
        // becomes the layer's index.
        var l = new RecordingLayer((TestClip)clip.Clip, order);
        Layers.Add(l);
        Calls.Add("add " + l.Clip.Name);
        return l;
    }

    public override void RemoveLayer(ISkeletonAnimatorLayer layer)
    {
        var l = (RecordingLayer)layer;
        l.Removed = true;
        Calls.Add("remove " + l.Clip.Name);
    }

    public override void Sample() { }
    public override void Init() => InitCount++;
    public override void RemoveClip(string name) { }
    public override void RemoveAllClips() { }
}

/// <summary>Clips by key, counting loads and unloads.</summary>
public sealed class FakeClipSource : IAnimationClipSource
{
    public readonly Dictionary<string, TestClip> Clips = new();
    public readonly List<string> Loads = new(), Unloads = new();
    public bool Fail;

    public TestClip Add(string key, float duration) => Clips[key] = new TestClip(key, duration);

    public object? Load(AssetReference reference)
    {
        // Thrown before the load is recorded, so a failed load does not appear in Loads.
        if (Fail) throw new IOException("bundle missing");
        Loads.Add(reference.RuntimeKey);
        // An unknown key gets a clip of one second, which is stored, so later loads of that key
        // return the same instance. Call Add first when the length or the events matter.
        return Clips.GetValueOrDefault(reference.RuntimeKey) ?? (Clips[reference.RuntimeKey] = new TestClip(reference.RuntimeKey, 1f));
    }

    public void Unload(AssetReference reference) => Unloads.Add(reference.RuntimeKey);
}

/// <summary>Builds small state machines in code.</summary>
public static class Sm
{
    /// <summary>
    /// Holds only a reference built from the key; the same key is what FakeClipSource looks up and
    /// records.
    /// </summary>
    public static AnimationClipObject Slot(string key, float weight = 1f) => new() { _clipReference = new AssetReference(key), _weight = weight };

    public static BlendTreePoint Point(string key, float x = 0f, float y = 0f) =>
        new() { _sets = new[] { new SetClips { _clips = new[] { Slot(key) } } }, _position = new System.Numerics.Vector4(x, y, 0f, 0f) };

    /// <summary>
    /// Makes one blend tree point per clip, all at position (0, 0). Use Point directly when
    /// positions matter.
    /// </summary>
    public static State S(string name, params string[] clips)
    {
        var s = new State { _name = name };
        s._blendTreePoints = clips.Select(c => Point(c)).ToArray();
        return s;
    }

    /// <summary>
    /// The destination is an index into the context's states, where 0 is the any-state entry, so
    /// real states start at 1. The transition also has to be listed in a state's _transitionIndices
    /// by the caller.
    /// </summary>
    public static Transition T(int to, float duration = 0f, params Condition[] conditions) =>
        new() { _destinationStateIndex = to, _duration = duration, _conditions = conditions };

    public static Condition C(int parameter, ConditionMode mode, int value = 0, float f = 0f) =>
        new() { _parameterIndex = parameter, _conditionMode = mode, _valueInt = value, _valueFloat = f };

    /// <summary>A context: state 0 is the any-state entry; transitions[i] listed by the given states.</summary>
    public static Context Ctx(int defaultState, State[] states, Transition[]? transitions = null, string name = "ctx")
    {
        var c = new Context { Name = name, _defaultStateIndex = defaultState, _states = states, _transitions = transitions ?? Array.Empty<Transition>() };
        c.Validate();
        return c;
    }

    /// <summary>
    /// Each layer takes two parameters, a Float and then an Int, ahead of the authored ones. The
    /// first authored parameter therefore has index 2 × layers: 2 with one layer, 4 with two.
    /// Conditions and parameter setters in tests must use these shifted indices.
    /// </summary>
    public static AnimationStateMachine Machine(Context[] layerContexts, params ParameterType[] authored)
    {
        var p = new List<Parameter>();
        foreach (var _ in layerContexts)
        {
            p.Add(new Parameter { _parameterType = ParameterType.Float });
            p.Add(new Parameter { _parameterType = ParameterType.Int });
        }
        foreach (var t in authored) p.Add(new Parameter { _parameterType = t });
        var asm = new AnimationStateMachine
        {
            Name = "asm",
            _layers = layerContexts.Select((c, i) => new Layer { _name = "L" + i, _context = c }).ToArray(),
            _parameters = p.ToArray(),
        };
        asm.Validate();
        return asm;
    }

    /// <summary>
    /// The animator is added before Init so that it is present when the player starts up. The fixed
    /// seed makes random choices repeat from run to run.
    /// </summary>
    public static (AnimationStateMachinePlayer player, RecordingAnimator animator) Player(AnimationStateMachine asm, object?[]? receivers = null, int seed = 1)
    {
        var animator = new RecordingAnimator();
        var player = new AnimationStateMachinePlayer { _animationStateMachine = asm, _eventObjects = receivers ?? Array.Empty<object?>() };
        player._targetSkeletonAnimators.Add(animator);
        player.Init();
        player.SetRandom(new Random(seed));
        return (player, animator);
    }
}
