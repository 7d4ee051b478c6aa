/*
 * Drives its own copy of a state machine asset from the component callbacks. Init must run first:
 * it instantiates the asset and builds one LayerState per layer, which LayerController then reads
 * and writes. Update walks the layers in order, hands each its pair of parameters, and clears the
 * triggers of the transitions that fired only after the last layer is done. The parameter setters
 * and getters share one checked lookup. Before Init, Update and the reset methods do nothing,
 * while parameter access and UpdateLayer throw.
 */
using System.Text;
using Engine.Content;
using Engine.Scene;
using Engine.Timing;

namespace Quorvel.AnimationStateMachine;

/// <summary>
/// Runs one copy of an animation state machine for its object: parameters and triggers set by
/// index, every layer advanced by <see cref="Update"/>, clips written into the target animators.
/// </summary>
public class AnimationStateMachinePlayer : Component
{
    [Authored] public AnimationStateMachine? _animationStateMachine;
    public AnimationStateMachine? _animationStateMachineInstance;
    [Authored] public object?[] _eventObjects = Array.Empty<object?>();
    [Authored] public List<SkeletonAnimator?> _targetSkeletonAnimators = new();
    [Authored] public List<int> _activeAnimationSetIndices = new();
    public List<LayerState> _layerStates = new();
    [Authored] public bool _initOnCreate;
    public Random _random = new();

    public AnimationStateMachine? Instance => _animationStateMachineInstance;

    protected override void OnCreate()
    {
        if (_initOnCreate) Init();
    }

    /// <summary>
    /// A zero step is enough to enter the first states, because LayerController searches for a
    /// change whenever a layer has no current state.
    /// </summary>
    protected override void OnStart() => Update(0f);

    protected override void OnUpdate() => Update(GameTime.DeltaTime);

    public void Init()
    {
        var asset = _animationStateMachine ?? throw new InvalidOperationException($"{this}: no animation state machine asset to play.");
        var copy = asset.Instantiate();
        _animationStateMachineInstance = copy;
        // Entry i belongs to layer i of the copy; the other methods index both with the same
        // number.
        _layerStates = new List<LayerState>(copy._layers.Length);
        for (var i = 0; i < copy._layers.Length; i++) _layerStates.Add(new LayerState(i));
        _random = new Random();
        for (var i = 0; i < _targetSkeletonAnimators.Count; i++) _targetSkeletonAnimators[i]?.Init();
    }

    public void Update(float deltaTime)
    {
        var asm = _animationStateMachineInstance;
        if (asm == null) return;
        var dt = deltaTime * asm._speed;
        var parameters = asm._parameters;
        for (var i = 0; i < asm._layers.Length; i++)
        {
            // Parameters 2 * i and 2 * i + 1 are the time and attribute parameters of layer i, so
            // layer 1 uses entries 2 and 3. The array must hold at least two entries per layer.
            LayerController.OnUpdate(dt, parameters[2 * i], parameters[2 * i + 1], asm._layers[i], _layerStates[i], asm, _eventObjects,
                _targetSkeletonAnimators, _activeAnimationSetIndices, _random);
        }
        // Triggers are cleared in a second pass so that one trigger can fire transitions in
        // several layers during the same update. Clearing them inside the first loop would hide
        // the trigger from later layers.
        for (var i = 0; i < _layerStates.Count; i++)
        {
            var fired = _layerStates[i]._activeTransitions;
            for (var k = 0; k < fired.Count; k++)
            {
                // Condition records are shared by every player of the asset: bind them to ours first.
                fired[k].InitializeRuntime(asm);
                fired[k].ResetTriggers();
            }
            fired.Clear();
        }
    }

    /// <summary>
    /// Advances one layer but leaves its fired transitions listed in the LayerState; the next
    /// Update resets their triggers.
    /// </summary>
    public void UpdateLayer(int index, float deltaTime, bool forceUpdate)
    {
        var asm = _animationStateMachineInstance ?? throw new InvalidOperationException($"{this}: Init has not run.");
        LayerController.OnUpdate(deltaTime * asm._speed, asm._parameters[2 * index], asm._parameters[2 * index + 1], asm._layers[index], _layerStates[index], asm,
            _eventObjects, _targetSkeletonAnimators, _activeAnimationSetIndices, _random);
    }

    private Parameter P(int index)
    {
        var asm = _animationStateMachineInstance ?? throw new InvalidOperationException($"{this}: Init has not run.");
        var parameters = asm._parameters;
        // The unsigned comparison also catches negative indices: -1 becomes 4294967295, which is
        // above any array length.
        if ((uint)index >= (uint)parameters.Length)
            throw new IndexOutOfRangeException($"Parameter index {index} is outside the {parameters.Length} parameters of '{asm.Name}'.");
        return parameters[index];
    }

    public void SetIntParameter(int index, int value) => P(index).SetInt(value);
    public int GetIntParameter(int index) => P(index)._valueInt;
    public void SetFloatParameter(int index, float value) => P(index).SetFloat(value);
    public float GetFloatParameter(int index) => P(index)._valueFloat;
    public void SetBoolParameter(int index, bool value) => P(index).SetBool(value);
    /// <summary>
    /// Booleans are read from the integer value, where anything but 0 counts as true.
    /// </summary>
    public bool GetBoolParameter(int index) => P(index)._valueInt != 0;
    public void SetBoolTriggerParameter(int index) => P(index).SetBoolTrigger();
    public void SetIntTriggerParameter(int index, int value) => P(index).SetIntTrigger(value);
    public void ResetTriggerParameter(int index) => P(index).ResetTrigger();

    public void ResetParameters()
    {
        var asm = _animationStateMachineInstance;
        if (asm == null) return;
        foreach (var p in asm._parameters) p.ResetTrigger();
    }

    public void Reset()
    {
        var asm = _animationStateMachineInstance;
        if (asm == null) return;
        ResetParameters();
        for (var i = 0; i < _layerStates.Count; i++)
            LayerController.Reset(asm._layers[i], _layerStates[i], asm, _eventObjects, _targetSkeletonAnimators);
    }

    /// <summary>
    /// Keeps each layer's current context and context stacks, so the next search starts again
    /// inside the context the layer was in. Reset also empties the stacks and goes back to the
    /// layer's own context.
    /// </summary>
    public void ResetToNullStates()
    {
        var asm = _animationStateMachineInstance;
        if (asm == null) return;
        for (var i = 0; i < _layerStates.Count; i++)
            LayerController.ResetToNullState(_layerStates[i], asm, _eventObjects, _targetSkeletonAnimators);
    }

    /// <summary>
    /// Call this after Init, which installs a new generator of its own.
    /// </summary>
    public void SetRandom(Random random) => _random = random ?? throw new ArgumentNullException(nameof(random));

    public int GetLayerCount() => _animationStateMachineInstance?._layers.Length ?? 0;
    public Layer GetLayer(int index) => (_animationStateMachineInstance ?? throw new InvalidOperationException($"{this}: Init has not run."))._layers[index];
    public List<SkeletonAnimator?> GetTargetSkeletonAnimators() => _targetSkeletonAnimators;
    public List<int> GetActiveAnimationSetIndices() => _activeAnimationSetIndices;
    /// <summary>
    /// A layer without a current state reports 0, the same as a state whose mask is 0.
    /// </summary>
    public int GetLayerStateAttributeMask(int index) => _layerStates[index]._currentState?._attrbuteMask ?? 0;
    public int GetActiveStateIndex(int layerIndex) => _layerStates[layerIndex]._currentStateIndex;
    public LayerState GetLayerState(int layerIndex) => _layerStates[layerIndex];

    /// <summary>
    /// The layer acts on the push in its next transition search, as a zero-length transition,
    /// unless an atomic transition is holding that search back.
    /// </summary>
    public void PushContext(int layerIndex, Context context) => _layerStates[layerIndex].PushDynamicContext(context);
    /// <summary>
    /// LayerController takes up a pop only when the context is the layer's current one; it then
    /// leaves through that context's exit state.
    /// </summary>
    public void PopContext(int layerIndex, Context context) => _layerStates[layerIndex].PopDynamicContext(context);

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("[ ").Append(GameObject?.Name).Append(", ").Append(_animationStateMachineInstance?.Name);
        var asm = _animationStateMachineInstance;
        if (asm != null)
            for (var i = 0; i < asm._layers.Length; i++)
                sb.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, "(Layer:{0} {1} {2}", i, asm._layers[i]._name, asm._layers[i]);
        sb.Append(']');
        return sb.ToString();
    }
}
