/*
 * Holds what one layer of the state machine remembers between frames, including the pairs of
 * template and instance it has loaded. StateMachineManager creates one LayerState per layer and
 * writes its internal fields while it queues, loads, exits and enters states; the public members
 * give event handlers and other callers a read-only view. The queries take a full state constant,
 * whose top 8 bits name the layer and whose low 24 bits name the state.
 */
using Engine.Scene;
using Quorvel.Packwright;

namespace Quorvel.SceneStateMachine;

/// <summary>A template of the current state and its instance.</summary>
public readonly struct SceneInstance
{
    public SceneInstance(AssetReference template, GameObject instance)
    {
        Template = template;
        Instance = instance;
    }

    public AssetReference Template { get; }
    public GameObject Instance { get; }
}

/// <summary>The run-time state of one layer: its current state, its one request slot and the change in progress.</summary>
public sealed class LayerState
{
    internal State _previousState = null!;
    internal State _currentState = null!;
    internal State? _loadingState;
    internal StateComponent? _currentSceneComponent;
    internal readonly List<AssetReference> _loadingScenes = new(4);
    internal readonly List<KeyValuePair<AssetReference, ISceneLoadOperation>> _asyncLoadingScenes = new(4);
    internal readonly List<SceneInstance> _loadedSceneInstances = new(4);
    internal bool _loadingNextState;
    internal SceneStateLoadFlags _loadFlags = SceneStateLoadFlags.Default;
    internal StateData? _stateData;
    internal double _lastLoadingTime;
    /// <summary>
    /// Ids have 24 bits, so they fit an int as non-negative values and cannot collide with -1; 0 is
    /// a real request, for the layer's default state.
    /// </summary>
    internal int _queuedStateChange = -1;
    internal Layer _layer = null!;

    public State PreviousState => _previousState;
    public State CurrentState => _currentState;
    public State? LoadingState => _loadingState;
    public StateComponent? CurrentSceneComponent => _currentSceneComponent;
    public bool IsLoadingNextState => _loadingNextState;
    public SceneStateLoadFlags LoadFlags => _loadFlags;
    /// <summary>During a change: real time at its start; after it: its duration, in seconds.</summary>
    public double LastLoadingTime => _lastLoadingTime;
    /// <summary>Id of the queued change, -1 when none.</summary>
    public int QueuedStateChange => _queuedStateChange;
    public Layer Layer => _layer;
    public IReadOnlyList<SceneInstance> LoadedSceneInstances => _loadedSceneInstances;

    public bool IsStateOnLayer(uint stateUniqueConstantID) =>
        Layer.StateConstantToLayerIndex(stateUniqueConstantID) == _layer._layerIndex;

    /// <summary>
    /// The layer has to match as well because two layers can use the same id: 0x00000005 and
    /// 0x01000005 both have id 5 but name states on layers 0 and 1.
    /// </summary>
    public bool IsCurrentState(uint stateUniqueConstantID) =>
        IsStateOnLayer(stateUniqueConstantID) && _currentState._id == State.StateConstantToId(stateUniqueConstantID);

    internal bool TryGetLoadedInstance(AssetReference template, out GameObject instance)
    {
        for (var i = 0; i < _loadedSceneInstances.Count; i++)
        {
            if (_loadedSceneInstances[i].Template.Equals(template))
            {
                instance = _loadedSceneInstances[i].Instance;
                return true;
            }
        }
        // The instance is null here despite its non-null type, so callers must test the return
        // value.
        instance = null!;
        return false;
    }

    public override string ToString() => $"{_layer?._name}: {_currentState}";
}
