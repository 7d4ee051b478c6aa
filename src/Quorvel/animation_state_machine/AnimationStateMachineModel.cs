/*
 * Describes animation state machines as authored data, together with the rules for checking them,
 * testing their conditions and picking their clips. An AnimationStateMachine owns layers and
 * parameters; each layer points to a Context, a graph of states and transitions whose links are
 * stored as array indices. OnAfterLoad runs Validate over those indices, down through nested
 * contexts, so that later code can follow them unchecked. Instantiate then gives a player its own
 * layers and parameters, while contexts stay shared. Because Condition records are shared too,
 * InitializeRuntime has to bind them to a player's parameters before IsTrue is asked, and
 * ResetTriggers clears the triggers those conditions read.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Content;

namespace Quorvel.AnimationStateMachine;

/// <summary>
/// The three trigger kinds are the ones Parameter.IsTrigger accepts, so a condition can reset them;
/// a parameter of another kind keeps its value until a setter is called.
/// </summary>
public enum ParameterType { Int = 0, Float = 1, Bool = 2, Enum = 3, BoolTrigger = 4, IntTrigger = 5, EnumTrigger = 6, EnumBitMask = 7 }

[Flags] public enum LayerFlags { None = 0, Enabled = 1 }

public enum BlendMode { Blend = 0, Additive = 1 }

/// <summary>
/// Each flag is a separate power of two, so a state can combine them: Loop with RandomStartTime is
/// stored as 8 + 64 = 72.
/// </summary>
[Flags]
public enum StateFlags
{
    None = 0, RestartLoopOnEnd = 1, CanStopLoop = 2, Preload = 4, Loop = 8, Switch = 16, TimeInSeconds = 32, RandomStartTime = 64,
}

[Flags]
public enum TransitionFlags { None = 0, Enabled = 1, Atomic = 2, UpdateTime = 4, ExitTime = 8, DefaultMask = 7 }

public enum ConditionMode
{
    Less = 0, LessOrEqual = 1, Equal = 2, GreaterOrEqual = 3, Greater = 4, NotEqual = 5,
    /// <summary>
    /// The bit modes work on integer values only; Condition.IsTrue returns false for them when the
    /// parameter is a Float.
    /// </summary>
    BitSet = 6, BitNotSet = 7, BitMaskSet = 8, BitMaskNotSet = 9,
}

public enum ConditionRandomMode { None = 0, RandomMultiply = 1, RandomDivide = 2, RandomAdd = 3, RandomSubtract = 4 }

public enum ClipMode { Single = 0, Group = 1 }
public enum RandomMode { Default = 0, Weight = 1, Shuffle = 2 }

public enum BlendTreeType { None = 0, Custom = 1, OneDimensional = 2, BarycentricTriangle = 3, GradientBand = 4, PolarGradientBand = 5 }

/// <summary>Stands for a per-joint weight set; handed on to clip layers, used by no back end.</summary>
public interface AnimationWeightSet { }

/// <summary>One parameter of a state machine; floats in _valueFloat, every other kind in _valueInt.</summary>
[AuthoredData]
public sealed class Parameter
{
    [Authored] public ParameterType _parameterType;
    /// <summary>
    /// Plain data here: conditions and states find a parameter by its position in the _parameters
    /// array, not through this field.
    /// </summary>
    [Authored] public int _parameterIndex;
    [Authored] public float _valueFloat;
    [Authored] public int _valueInt;

    public ParameterType ParameterType => _parameterType;
    public float ValueFloat => _valueFloat;
    public int ValueInt => _valueInt;

    public bool IsTrigger => _parameterType is ParameterType.BoolTrigger or ParameterType.IntTrigger or ParameterType.EnumTrigger;

    /// <summary>
    /// The setters do not check _parameterType, so the caller must pick the one that fits. SetInt
    /// on a Float parameter changes _valueInt, which a float condition does not read.
    /// </summary>
    public void SetInt(int i) => _valueInt = i;
    public void SetIntTrigger(int i) => _valueInt = i;
    public void SetFloat(float f) => _valueFloat = f;
    public void SetBool(bool b) => _valueInt = b ? 1 : 0;
    /// <summary>
    /// The value stays 1 until ResetTrigger clears it, so a trigger set once can satisfy conditions
    /// over several evaluations.
    /// </summary>
    public void SetBoolTrigger() => _valueInt = 1;
    public void ResetTrigger() { _valueFloat = 0f; _valueInt = 0; }

    /// <summary>
    /// Makes a separate record with the current values, so one player setting a parameter does not
    /// alter the asset or another player.
    /// </summary>
    internal Parameter Copy() => new() { _parameterType = _parameterType, _parameterIndex = _parameterIndex, _valueFloat = _valueFloat, _valueInt = _valueInt };
}

[AuthoredData]
public sealed class Layer
{
    [Authored] public string _name = "";
    [Authored] public LayerFlags _flags = LayerFlags.Enabled;
    [Authored] public BlendMode _animationBlendMode;
    [Authored] public float _weight = 1f;
    [Authored] public float _speed = 1f;
    [Authored] public Context? _context;
    public AnimationWeightSet? _weightSet;
    [Authored] public bool ImportEnabled = true;
    [Authored] public Vector4 _editorPositionOffsetAndScale;
    [Authored] public string? Comment;

    /// <summary>
    /// A shallow copy: weight, speed and flags become the player's own, while _context and
    /// _weightSet still refer to the same objects as the source layer.
    /// </summary>
    internal Layer Copy() => (Layer)MemberwiseClone();

    public override string ToString() => "Layer: " + _name;
}

[AuthoredData]
public sealed class Condition
{
    /// <summary>
    /// Position in the state machine's _parameters. The default of -1 is not a legal value:
    /// validation rejects a condition that names no parameter.
    /// </summary>
    [Authored] public int _parameterIndex = -1;
    [Authored] public float _valueFloat;
    [Authored] public int _valueInt;
    /// <summary>
    /// Position of a second parameter to compare against, or -1 to compare against the constants
    /// _valueFloat and _valueInt.
    /// </summary>
    [Authored] public int _valueIndex = -1;
    [Authored] public ConditionMode _conditionMode;
    [Authored] public ConditionRandomMode _conditionRandomMode;
    /// <summary>
    /// X is the value drawn at the low end of the random range and Y the one at the high end.
    /// </summary>
    [Authored] public Vector2 _randomMinMax;

    // Bound to the evaluating player's parameters before every evaluation: the record is shared.
    public Parameter? _parameter;
    public Parameter? _valueParameter;
    /// <summary>
    /// Kept from the last UpdateRandomValue, so the threshold holds steady between draws. Before
    /// the first draw it is 0, which makes a RandomMultiply threshold 0.
    /// </summary>
    public float _randomValue;

    /// <summary>
    /// Looks both parameters up in the given machine. Pass the player's instance, not the asset, or
    /// the condition reads values that the player never sets. The indices are followed unchecked
    /// and rely on AnimationStateMachine.Validate.
    /// </summary>
    public void InitializeRuntime(AnimationStateMachine animationStateMachine)
    {
        var p = animationStateMachine._parameters;
        _parameter = p[_parameterIndex];
        _valueParameter = _valueIndex == -1 ? null : p[_valueIndex];
    }

    /// <summary>
    /// Yields the right-hand side of a float comparison, with the random value applied, or null if
    /// the condition is unbound or its parameter is not a Float. With a base of 2 and a random
    /// value of 0.5, multiply gives 1, divide 4, add 2.5 and subtract 1.5. Division by zero gives 0
    /// instead of infinity.
    /// </summary>
    public float? GetFloatValue()
    {
        if (_parameter == null || _parameter._parameterType != ParameterType.Float) return null;
        var x = _valueParameter != null ? _valueParameter._valueFloat : _valueFloat;
        var r = _randomValue;
        return _conditionRandomMode switch
        {
            ConditionRandomMode.RandomMultiply => x * r,
            ConditionRandomMode.RandomDivide => r == 0f ? 0f : x / r,
            ConditionRandomMode.RandomAdd => x + r,
            ConditionRandomMode.RandomSubtract => x - r,
            _ => x,
        };
    }

    /// <summary>
    /// Compares the bound parameter (left) with the constant or second parameter (right).
    /// InitializeRuntime must have run, since an unbound condition has no parameter to read.
    /// </summary>
    public bool IsTrue()
    {
        var p = _parameter!;
        if (p._parameterType == ParameterType.Float)
        {
            var x = GetFloatValue()!.Value;
            var f = p._valueFloat;
            // Equality uses a tolerance of 0.0001, because computed floats rarely match exactly:
            // 1.00005 counts as equal to 1, and 1.001 does not.
            return _conditionMode switch
            {
                ConditionMode.Less => f < x,
                ConditionMode.LessOrEqual => f <= x,
                ConditionMode.Equal => MathF.Abs(f - x) < 1e-4f,
                ConditionMode.GreaterOrEqual => f >= x,
                ConditionMode.Greater => f > x,
                ConditionMode.NotEqual => MathF.Abs(f - x) >= 1e-4f,
                _ => false,
            };
        }
        // Integer kinds use the plain value; the random mode has no effect on this branch.
        var v = _valueParameter != null ? _valueParameter._valueInt : _valueInt;
        var i = p._valueInt;
        // BitSet and BitNotSet take v as a bit number, BitMaskSet and BitMaskNotSet take it as a
        // mask. With i = 10 (binary 1010), BitSet with v = 3 tests 8 and is true, while BitMaskSet
        // with v = 3 needs bits 0 and 1 and is false. BitMaskNotSet holds only if no bit of the
        // mask is set. The & 31 keeps the shift in 0 to 31.
        return _conditionMode switch
        {
            ConditionMode.Less => i < v,
            ConditionMode.LessOrEqual => i <= v,
            ConditionMode.Equal => i == v,
            ConditionMode.GreaterOrEqual => i >= v,
            ConditionMode.Greater => i > v,
            ConditionMode.NotEqual => i != v,
            ConditionMode.BitSet => (i & (1 << (v & 31))) != 0,
            ConditionMode.BitNotSet => (i & (1 << (v & 31))) == 0,
            ConditionMode.BitMaskSet => (i & v) == v,
            ConditionMode.BitMaskNotSet => (i & v) == 0,
            _ => false,
        };
    }

    /// <summary>
    /// Scales a draw from 0 to 1 onto the range: with X = 2, Y = 6 and a draw of 0.25 the result is
    /// 3. Without a random mode it returns before drawing, so the generator's sequence is not
    /// advanced.
    /// </summary>
    public void UpdateRandomValue(Random random)
    {
        if (_conditionRandomMode == ConditionRandomMode.None) return;
        _randomValue = _randomMinMax.X + (_randomMinMax.Y - _randomMinMax.X) * (float)random.NextDouble();
    }

    public void OnStateEnter(Random random) => UpdateRandomValue(random);
    public void OnStateExit() { }

    /// <summary>
    /// Acts on the bound parameter, so it clears the trigger of whichever player was bound last.
    /// Ordinary parameters and unbound conditions are left alone.
    /// </summary>
    public void ResetTrigger()
    {
        if (_parameter is { IsTrigger: true } p) p.ResetTrigger();
    }
}

[AuthoredData]
public sealed class Transition
{
    [Authored] public TransitionFlags _flags = TransitionFlags.DefaultMask;
    /// <summary>
    /// Index into the owning context's _states; validation also accepts -1, which names no state.
    /// </summary>
    [Authored] public int _destinationStateIndex = -1;
    [Authored] public float _duration;
    [Authored] public float _exitNormalizedTime;
    [Authored] public Condition[] _conditions = Array.Empty<Condition>();
    [Authored] public InvokeEvent[] _preEnterEvents = Array.Empty<InvokeEvent>();
    [Authored] public InvokeEvent[] _postEnterEvents = Array.Empty<InvokeEvent>();

    /// <summary>
    /// Builds a new object at each access, so changing one result does not affect the next; keep
    /// the reference if identity matters.
    /// </summary>
    public static Transition Empty => new();

    public bool IsEnabled => (_flags & TransitionFlags.Enabled) != 0;
    public bool IsAtomic => (_flags & TransitionFlags.Atomic) != 0;
    public bool IsUpdateTime => (_flags & TransitionFlags.UpdateTime) != 0;
    public bool IsExitTime => (_flags & TransitionFlags.ExitTime) != 0;

    /// <summary>
    /// Rebinds every condition to one player's parameters. Conditions are shared between players,
    /// so another player's call replaces this binding.
    /// </summary>
    public void InitializeRuntime(AnimationStateMachine animationStateMachine)
    {
        for (var i = 0; i < _conditions.Length; i++) _conditions[i].InitializeRuntime(animationStateMachine);
    }

    public void ResetTriggers()
    {
        for (var i = 0; i < _conditions.Length; i++) _conditions[i].ResetTrigger();
    }
}

/// <summary>
/// A triangle of the blend tree: three positions in the owning state's _blendTreePoints,
/// range-checked when the context is validated.
/// </summary>
[AuthoredData]
public struct BlendTreeArea
{
    [Authored] public int _a;
    [Authored] public int _b;
    [Authored] public int _c;
}

/// <summary>An alternative clip list of a clip set.</summary>
public sealed class AnimationClipGroup : DataAsset
{
    [Authored] public AnimationClipObject[] _clips = Array.Empty<AnimationClipObject>();
}

[AuthoredData]
public sealed class SetClips
{
    /// <summary>
    /// Used when the requested group index is negative; otherwise a list from _groups is taken.
    /// </summary>
    [Authored] public AnimationClipObject[] _clips = Array.Empty<AnimationClipObject>();
    [Authored] public AnimationClipGroup?[] _groups = Array.Empty<AnimationClipGroup?>();
    // Shared by every player of the asset, like the set itself.
    public byte[]?[]? _shuffleLists;
    /// <summary>
    /// Next position to hand out from a shuffle list; reaching the list's end triggers a new
    /// shuffle in GetIndex.
    /// </summary>
    public int _shuffleIndex;
}

[AuthoredData]
public sealed class State
{
    [Authored] public string _name = "";
    [Authored] public StateFlags _flags;
    /// <summary>
    /// Positions in the owning context's _transitions, so several states can refer to the same
    /// transition record.
    /// </summary>
    [Authored] public int[] _transitionIndices = Array.Empty<int>();
    [Authored] public float _playRangeStart;
    [Authored] public float _playRangeEnd = 1f;
    [Authored] public int _attrbuteMask;
    [Authored] public float _speed = 1f;
    [Authored] public float _weight = 1f;
    [Authored] public bool _isExitState;
    [Authored] public BlendTreeType _blendTreeType;
    [Authored] public ClipMode _animationClipMode;
    [Authored] public RandomMode _animationRandomMode;
    [Authored] public BlendTreePoint[] _blendTreePoints = Array.Empty<BlendTreePoint>();
    [Authored] public BlendTreeArea[] _blendTreeAreas = Array.Empty<BlendTreeArea>();
    /// <summary>
    /// This and the three indices below point into the state machine's _parameters, with -1 for
    /// none. Blend types other than None and Custom require x, and the triangle and both gradient
    /// band types require y as well.
    /// </summary>
    [Authored] public int _xParameterIndex = -1;
    [Authored] public int _yParameterIndex = -1;
    [Authored] public int _offsetParameterIndex = -1;
    [Authored] public int _groupOffsetParameterIndex = -1;
    [Authored] public float _loopRangeStart;
    [Authored] public float _loopRangeEnd = 1f;
    [Authored] public InvokeEvent[] _enterEvents = Array.Empty<InvokeEvent>();
    [Authored] public InvokeEvent[] _exitEvents = Array.Empty<InvokeEvent>();
    [Authored] public InvokeEvent[] _restartLoopEvents = Array.Empty<InvokeEvent>();
    [Authored] public Context? _subStateMachine;
    [Authored] public Context? _dynamicSubStateMachine;

    public bool IsSwitch => (_flags & StateFlags.Switch) != 0;
    public bool IsLoop => (_flags & StateFlags.Loop) != 0;
    public bool IsRestartOnLoopEnd => (_flags & StateFlags.RestartLoopOnEnd) != 0;
    public bool IsTimeInSeconds => (_flags & StateFlags.TimeInSeconds) != 0;
    public bool IsRandomStartTime => (_flags & StateFlags.RandomStartTime) != 0;
    public bool IsSubStateMachine => _subStateMachine != null || _dynamicSubStateMachine != null;

    public override string ToString() => _name;
}

/// <summary>A graph of states; one asset is shared by every player that uses it.</summary>
public sealed class Context : DataAsset, IAfterLoad
{
    [Authored] public int _defaultStateIndex = -1;
    /// <summary>
    /// May stay at -1 for a context without an exit state, whereas the default state index must
    /// name a real state.
    /// </summary>
    [Authored] public int _exitStateIndex = -1;
    [Authored] public Transition[] _transitions = Array.Empty<Transition>();
    [Authored] public State[] _states = Array.Empty<State>();
    [Authored] public int[] _stateIndices = Array.Empty<int>();
    [Authored] public bool _exitToDefaultState;

    public void OnAfterLoad() => Validate();

    /// <summary>
    /// Checks the indices the layer controller follows, so a bad asset fails at load naming the
    /// state instead of failing a frame later.
    /// </summary>
    public void Validate()
    {
        if (_states.Length == 0) throw new InvalidDataException($"context '{Name}' has no states");
        if (_defaultStateIndex < 0 || _defaultStateIndex >= _states.Length)
            throw new InvalidDataException($"context '{Name}': default state index {_defaultStateIndex} is outside its {_states.Length} states");
        if (_exitStateIndex < -1 || _exitStateIndex >= _states.Length)
            throw new InvalidDataException($"context '{Name}': exit state index {_exitStateIndex} is outside its {_states.Length} states");
        // A null transition is rejected first, so that reading its destination cannot fail without
        // naming the context.
        for (var t = 0; t < _transitions.Length; t++)
        {
            var tr = _transitions[t] ?? throw new InvalidDataException($"context '{Name}': transition {t} is missing");
            if (tr._destinationStateIndex < -1 || tr._destinationStateIndex >= _states.Length)
                throw new InvalidDataException($"context '{Name}': transition {t} leads to state {tr._destinationStateIndex}, outside its {_states.Length} states");
        }
        for (var s = 0; s < _states.Length; s++)
        {
            var st = _states[s] ?? throw new InvalidDataException($"context '{Name}': state {s} is missing");
            foreach (var k in st._transitionIndices)
                if (k < 0 || k >= _transitions.Length)
                    throw new InvalidDataException($"context '{Name}', state '{st._name}': transition index {k} is outside its {_transitions.Length} transitions");
            ValidateBlendTree(st);
        }
    }

    /// <summary>
    /// Checks what blending needs from one state: area corners, required parameters and shuffle
    /// list sizes. Whether the parameter indices are in range is left to AnimationStateMachine,
    /// because a context does not know the parameter count.
    /// </summary>
    private void ValidateBlendTree(State st)
    {
        var where = $"context '{Name}', state '{st._name}'";
        var n = st._blendTreePoints.Length;
        // With 3 points the corners may be 0 to 2. An area left at its zero defaults passes as
        // soon as the state has one point.
        foreach (var a in st._blendTreeAreas)
            if (a._a < 0 || a._a >= n || a._b < 0 || a._b >= n || a._c < 0 || a._c >= n)
                throw new InvalidDataException($"{where}: a blend tree area names a point outside its {n} points");
        if (st._blendTreeType == BlendTreeType.BarycentricTriangle && st._blendTreeAreas.Length == 0)
            throw new InvalidDataException($"{where}: a triangle blend needs at least one area");
        if (st._blendTreeType is not (BlendTreeType.None or BlendTreeType.Custom) && st._xParameterIndex < 0)
            throw new InvalidDataException($"{where}: its blend tree needs an x parameter");
        if (st._blendTreeType is BlendTreeType.BarycentricTriangle or BlendTreeType.GradientBand or BlendTreeType.PolarGradientBand && st._yParameterIndex < 0)
            throw new InvalidDataException($"{where}: its blend tree needs a y parameter");
        // GetIndex stores shuffled positions as bytes. Capping lists at 255 clips keeps positions
        // within 0 to 254, so the cast cannot wrap and repeat early clips. Other random modes have
        // no such limit.
        if (st._animationRandomMode == RandomMode.Shuffle)
            foreach (var p in st._blendTreePoints)
                foreach (var set in p._sets)
                {
                    if (set._clips.Length > 255) throw new InvalidDataException($"{where}: a shuffled clip list holds more than 255 clips");
                    foreach (var g in set._groups)
                        if (g != null && g._clips.Length > 255) throw new InvalidDataException($"{where}: a shuffled clip group holds more than 255 clips");
                }
    }
}

[AuthoredData]
public sealed class BlendTreePoint
{
    [Authored] public SetClips[] _sets = Array.Empty<SetClips>();
    [Authored] public Vector4 _position;

    /// <summary>
    /// Picks the list first, then the clip within it. A set index past the end, a missing group or
    /// an empty list gives null, so callers must handle having no clip; set_index itself must not
    /// be negative.
    /// </summary>
    public AnimationClipObject? GetAnimationClipObject(int set_index, int group_index, int index, RandomMode random_mode, Random random)
    {
        if (set_index >= _sets.Length) return null;
        var set = _sets[set_index];
        AnimationClipObject[] list;
        if (group_index >= 0)
        {
            if (set._groups.Length == 0) return null;
            // Group numbers wrap around: group 5 of 3 groups selects group 2.
            var group = set._groups[group_index % set._groups.Length];
            if (group == null) return null;
            list = group._clips;
        }
        else list = set._clips;
        // GetIndex needs at least one clip: its modulo would divide by zero, and its weighted
        // fallback would return -1.
        if (list.Length == 0) return null;
        return list[GetIndex(index, set, list, random_mode, group_index, random)];
    }

    public static int GetIndex(int index, SetClips set_clips, AnimationClipObject[] clips, RandomMode random_mode, int groupIndex, Random random)
    {
        var n = clips.Length;
        switch (random_mode)
        {
            case RandomMode.Weight:
            {
                // Picks in proportion to weight by walking the list and subtracting. With weights
                // 1 and 3 and a draw of 0.5, r is 2; it is not below 1, so it drops to 1, which is
                // below 3, and index 1 is returned.
                var total = 0f;
                for (var k = 0; k < n; k++) total += clips[k]._weight;
                var r = (float)random.NextDouble() * total;
                for (var k = 0; k < n; k++)
                {
                    if (r < clips[k]._weight) return k;
                    r -= clips[k]._weight;
                }
                // Reached when no weight exceeds what is left of r, as when all weights are zero
                // or rounding leaves a remainder; the last clip is then used.
                return n - 1;
            }
            case RandomMode.Shuffle:
            {
                var groups = set_clips._groups.Length;
                var k = groupIndex >= 0 && groups > 0 ? groupIndex % groups : 0;
                // The array is sized by the first call: one slot per group for a grouped request,
                // a single slot otherwise. The check below folds k to 0 if a later request needs a
                // slot that was not allocated.
                set_clips._shuffleLists ??= new byte[]?[groupIndex >= 0 ? Math.Max(groups, 1) : 1];
                if (k >= set_clips._shuffleLists.Length) k = 0;
                var list = set_clips._shuffleLists[k];
                // Rebuilt when the clip count differs from the stored list, since old positions
                // could lie outside the new list. A fresh list holds 0 to n - 1 in order.
                if (list == null || list.Length != n)
                {
                    list = new byte[n];
                    for (var i = 0; i < n; i++) list[i] = (byte)i;
                    set_clips._shuffleLists[k] = list;
                }
                // Testing for >= also catches a cursor left beyond the end of a shorter list.
                // Reshuffling only here lets a list be walked to its end before its order changes.
                if (set_clips._shuffleIndex >= list.Length)
                {
                    Shuffle(list, random);
                    set_clips._shuffleIndex = 0;
                }
                return list[set_clips._shuffleIndex++];
            }
            default:
                return index % n;
        }
    }

    /// <summary>
    /// Fisher-Yates shuffle in place: the last open slot swaps with a random slot at or below it,
    /// then the open range shrinks by one. For 4 entries the draws are from 4, 3 and 2 slots. Lists
    /// of 0 or 1 entries stay unchanged.
    /// </summary>
    public static void Shuffle(byte[] list, Random random)
    {
        for (var m = list.Length; m >= 2; m--)
        {
            var j = random.Next(m);
            (list[j], list[m - 1]) = (list[m - 1], list[j]);
        }
    }
}

/// <summary>
/// The authored state machine. Players copy it: layers and parameters are per player, the
/// contexts (with their states, transitions, conditions and clip slots) are shared.
/// </summary>
public sealed class AnimationStateMachine : DataAsset, IAfterLoad
{
    /// <summary>
    /// Parameters required per layer, so Validate asks a machine with 3 layers for at least 6.
    /// </summary>
    public const int BuiltInParameterCount = 2;

    [Authored] public Layer[] _layers = Array.Empty<Layer>();
    [Authored] public float _speed = 1f;
    [Authored] public Parameter[] _parameters = Array.Empty<Parameter>();
    [Authored] public bool _disableTransitionsInEditor;
    [Authored] public string[] _attributeNames = Array.Empty<string>();

    /// <summary>The per-player copy: own layer records and parameters, shared contexts.</summary>
    public AnimationStateMachine Instantiate()
    {
        // The attribute name array is shared with the source, so treat it as read-only. No
        // validation runs on the copy; it relies on the source having no null layers or
        // parameters.
        var copy = new AnimationStateMachine
        {
            Name = Name,
            _speed = _speed,
            _disableTransitionsInEditor = _disableTransitionsInEditor,
            _attributeNames = _attributeNames,
            _layers = new Layer[_layers.Length],
            _parameters = new Parameter[_parameters.Length],
        };
        for (var i = 0; i < _layers.Length; i++) copy._layers[i] = _layers[i].Copy();
        // Order must be preserved, because conditions and states refer to parameters by position.
        for (var i = 0; i < _parameters.Length; i++) copy._parameters[i] = _parameters[i].Copy();
        return copy;
    }

    public void OnAfterLoad() => Validate();

    /// <summary>
    /// Checks every index the run time follows (parameters, states, transitions, blend points),
    /// through the layers' contexts and their sub-state machines.
    /// </summary>
    public void Validate()
    {
        var pc = _parameters.Length;
        for (var i = 0; i < pc; i++)
            if (_parameters[i] == null) throw new InvalidDataException($"state machine '{Name}': parameter {i} is missing");
        if (pc < BuiltInParameterCount * _layers.Length)
            throw new InvalidDataException($"state machine '{Name}': {_layers.Length} layers need {BuiltInParameterCount * _layers.Length} built-in parameters, it has {pc} parameters");
        // Contexts are compared by identity, so one used by several layers is checked once, and
        // two assets with equal content are both checked.
        var seen = new HashSet<Context>(ReferenceEqualityComparer.Instance);
        for (var l = 0; l < _layers.Length; l++)
        {
            var layer = _layers[l] ?? throw new InvalidDataException($"state machine '{Name}': layer {l} is missing");
            if (layer._context == null) throw new InvalidDataException($"state machine '{Name}': layer '{layer._name}' has no context");
            ValidateContext(layer._context, seen);
        }
    }

    private void ValidateContext(Context context, HashSet<Context> seen)
    {
        // Also ends the recursion when sub-state machines refer back to each other: for A to B to
        // A, the second visit to A returns here.
        if (!seen.Add(context)) return;
        // Must come before the loops below, which read transitions and states without null checks.
        context.Validate();
        foreach (var t in context._transitions)
            foreach (var c in t._conditions)
            {
                CheckParameter(c._parameterIndex, false, context, "a condition");
                CheckParameter(c._valueIndex, true, context, "a condition's value");
            }
        foreach (var s in context._states)
        {
            CheckParameter(s._xParameterIndex, true, context, $"state '{s._name}' x");
            CheckParameter(s._yParameterIndex, true, context, $"state '{s._name}' y");
            CheckParameter(s._offsetParameterIndex, true, context, $"state '{s._name}' offset");
            CheckParameter(s._groupOffsetParameterIndex, true, context, $"state '{s._name}' group");
            if (s._subStateMachine != null) ValidateContext(s._subStateMachine, seen);
            if (s._dynamicSubStateMachine != null) ValidateContext(s._dynamicSubStateMachine, seen);
        }
    }

    /// <summary>
    /// Accepts -1 only where the parameter is optional; any other index must lie in 0 to length -
    /// 1. The text in what goes into the message, so the author can find the faulty field.
    /// </summary>
    private void CheckParameter(int index, bool optional, Context context, string what)
    {
        if (optional && index == -1) return;
        if (index < 0 || index >= _parameters.Length)
            throw new InvalidDataException($"state machine '{Name}', context '{context.Name}': {what} parameter index {index} is outside its {_parameters.Length} parameters");
    }
}

/// <summary>
/// Makes these types known to the content system. The module initializer attribute has the runtime
/// call Register, so no code needs to; a new asset type in this family needs its own line there.
/// </summary>
internal static class AnimationStateMachineTypes
{
#pragma warning disable CA2255 // content must find these types before any code of this assembly runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register<AnimationStateMachine>();
        TypeRegistry.Register<Context>();
        TypeRegistry.Register<AnimationClipGroup>();
        TypeRegistry.Register<AnimationClipEvent>();
        TypeRegistry.Register<AnimationStateMachinePlayer>();
    }
}
