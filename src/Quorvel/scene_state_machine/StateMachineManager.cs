/*
 * Runs the state changes of all layers, from a queued request to the entered component.
 * QueueStateChange only fills the layer's request slot; the work happens in FrameStep, where each
 * pass walks the layers from index 0 upwards, starts a queued change and, once its templates are
 * ready, exits the old state, swaps the instances and enters the new one. Initialize must run
 * first, as FrameStep does nothing before it and the queries need its layer list. The scratch
 * lists are shared by the layers, which works because one layer's exchange ends before the next
 * one's begins.
 */
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Timing;
using Quorvel.Packwright;

namespace Quorvel.SceneStateMachine;

/// <summary>
/// The layered scene state machine. Each layer has one current state; requests are queued
/// per layer and served in the frame step, which repeats its pass while new requests arrive,
/// so a chain of changes completes within one frame.
/// </summary>
public sealed class StateMachineManager : Component
{
    /// <summary>
    /// Passes allowed in one frame step. A chain longer than this is a loop of states queuing
    /// each other from their entries and exits; it fails instead of hanging the frame.
    /// </summary>
    public const int MaxPassesPerFrame = 64;

    public delegate void OnWaterfallStateChangeDelegate(LayerState previousLayerState, LayerState currentLayerState, State previousState, State currentState);

    private readonly List<LayerState> _layerStates = new(2);
    private readonly List<IAutoOpenGroup> _autoOpenGroups = new();
    /// <summary>
    /// Filled by the components themselves as they are created and emptied as they are destroyed,
    /// so it holds candidates from all layers in order of registration.
    /// </summary>
    private readonly List<StateComponent> _availableStates = new(8);
    private LayerState _highestActiveLayerState = null!;
    /// <summary>
    /// Set by QueueStateChange and cleared at the start of a pass; if it is set after the pass, a
    /// request arrived while the pass ran.
    /// </summary>
    private bool _updateStateChanges;
    private readonly List<SceneInstance> _previouslyLoadedSceneInstances = new(4);
    private readonly List<SceneInstance> _toUnloadCache = new(4);
    private readonly List<AssetReference> _toLoadCache = new(4);
    private ISceneAssetLoader _assetLoader = null!;
    private bool _initialized;

    public static StateMachineManager? InternalInstance { get; private set; }

    /// <summary>
    /// For one change the events come in this order: OnStateStartsLoading, OnBeforeStateExit,
    /// OnAfterStateExit, OnBeforeStateEnter, OnAfterStateEnter, OnAfterStateLoadingComplete. The
    /// exit pair is raised only if the old state has a live component, the enter pair only if one
    /// is found for the new state. OnWaterfallStateChange follows at the end of the pass.
    /// </summary>
    public event Action<LayerState, State>? OnStateStartsLoading;
    public event Action<LayerState>? OnAfterStateExit;
    public event Action<LayerState>? OnBeforeStateExit;
    public event Action<LayerState>? OnBeforeStateEnter;
    public event Action<LayerState, State>? OnAfterStateEnter;
    public event Action<LayerState, State, double>? OnAfterStateLoadingComplete;
    public event OnWaterfallStateChangeDelegate? OnWaterfallStateChange;

    public IReadOnlyList<StateComponent> AvailableStates => _availableStates;

    /// <summary>Builds the layer states; the templates load through a new loader of <paramref name="assetManager"/>.</summary>
    public void Initialize(StateMachine stateMachine, AssetManager assetManager) =>
        Initialize(stateMachine, new AssetManagerSceneSource(assetManager));

    public void Initialize(StateMachine stateMachine, ISceneAssetSource assetManager)
    {
        ArgumentNullException.ThrowIfNull(stateMachine);
        ArgumentNullException.ThrowIfNull(assetManager);
        // State components read this property in OnCreate to register themselves, so it has to be
        // set before the first template is instantiated.
        InternalInstance = this;
        _layerStates.Clear();
        var layers = stateMachine._layers;
        for (var i = 0; i < layers.Length; i++)
        {
            var layer = layers[i];
            var layerState = new LayerState { _layer = layer };
            // Creates the default state under id 0, which is read just below, and rebuilds the id
            // table that requests are checked against.
            layer.InitializeRuntime(i);
            _layerStates.Add(layerState);
            var defaultState = layer._states[0];
            layerState._currentState = defaultState;
            layerState._previousState = defaultState;
        }
        if (_layerStates.Count == 0) throw new ArgumentException("The state machine has no layers.", nameof(stateMachine));
        _highestActiveLayerState = _layerStates[0];
        _assetLoader = assetManager.CreateLoader();
        // Set last, so FrameStep stays idle until both the layers and the loader exist.
        _initialized = true;
    }

    /// <summary>
    /// Requests a change on the constant's layer. An id its layer does not know is refused
    /// here, with the layer's request slot left as it was.
    /// </summary>
    public void QueueStateChange(uint stateID, StateData? stateData, SceneStateLoadFlags loadFlags)
    {
        // The constant carries both parts: 0x01000005 asks layer 1 for state 5, and 0x01000000
        // asks layer 1 to go back to its default state.
        var layerState = LayerStateFor(stateID);
        var id = State.StateConstantToId(stateID);
        if (!layerState._layer._states.ContainsKey(id))
            throw new KeyNotFoundException(
                $"State 0x{stateID:X8} is not known: layer {layerState._layer._layerIndex} '{layerState._layer._name}' has no state with id {id}.");

        if (layerState._queuedStateChange != -1)
        {
            // A layer holds one request at a time, so without the override flag a second one is
            // dropped silently.
            if ((loadFlags & SceneStateLoadFlags.OverrideQueuedStateChange) == 0) return;
            // The flags tested here are those stored on the layer with the waiting request, not
            // those of the new one.
            if ((layerState._loadFlags & SceneStateLoadFlags.Atomic) != 0) return;
        }
        layerState._queuedStateChange = (int)id;
        layerState._loadFlags = loadFlags;
        layerState._stateData = stateData;
        _updateStateChanges = true;
    }

    protected override void OnUpdate() => FrameStep();

    /// <summary>One frame: auto-open groups, then passes over every layer until no request is left.</summary>
    public void FrameStep()
    {
        if (!_initialized) return;
        // Polled before the passes, so a change requested by a group can start in the same frame.
        for (var i = 0; i < _autoOpenGroups.Count; i++) _autoOpenGroups[i].TryToAutoOpenPendingStates();

        var passes = 0;
        // At least one pass runs even without a new request, because unfinished asynchronous loads
        // are polled there. If state A queues B on entry and B queues A, each pass completes one
        // change and sets the flag again, until the 65th pass is refused with an exception.
        do
        {
            if (++passes > MaxPassesPerFrame) ThrowInfiniteLoop();
            Pass();
        }
        while (_updateStateChanges);
    }

    /// <summary>
    /// Updates each layer once and compares the topmost non-default state before and after; layer 0
    /// stands in when all layers are at their default. Example: layer 0 shows a menu and layer 1 is
    /// at its default. When layer 1 enters a dialog, the topmost state goes from menu to dialog and
    /// the waterfall event fires. If layer 0 then changes beneath the dialog, the dialog is topmost
    /// both times and no event is raised.
    /// </summary>
    private void Pass()
    {
        _updateStateChanges = false;

        var previousLayerState = _layerStates[0];
        var previousState = previousLayerState._currentState;
        for (var i = 0; i < _layerStates.Count; i++)
        {
            var ls = _layerStates[i];
            if (!ls._currentState._isDefault)
            {
                previousLayerState = ls;
                previousState = ls._currentState;
            }
        }

        var currentLayerState = _layerStates[0];
        var currentState = currentLayerState._currentState;
        for (var i = 0; i < _layerStates.Count; i++)
        {
            var ls = _layerStates[i];
            UpdateLayer(ls);
            if (!ls._currentState._isDefault)
            {
                currentLayerState = ls;
                currentState = ls._currentState;
            }
        }

        _highestActiveLayerState = currentLayerState;
        if (!ReferenceEquals(previousState, currentState))
            OnWaterfallStateChange?.Invoke(previousLayerState, currentLayerState, previousState, currentState);
    }

    private void ThrowInfiniteLoop()
    {
        // Blames the lowest layer that still has a request waiting, and falls back to the highest
        // active layer when none has.
        var culprit = _highestActiveLayerState;
        foreach (var ls in _layerStates)
        {
            if (ls._queuedStateChange != -1) { culprit = ls; break; }
        }
        throw new InvalidOperationException(string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "Infinite loop on [{0} - {1}]!", culprit._layer._name, culprit._currentState._name ?? "null"));
    }

    /// <summary>
    /// Moves one layer forward. A synchronous change starts and completes within this call; an
    /// asynchronous one may stay in progress over many frames. While it does, the layer takes no
    /// further request: a new one waits in the slot until the current change is complete.
    /// </summary>
    private void UpdateLayer(LayerState layerState)
    {
        if (!layerState._loadingNextState)
        {
            var next = TryToSelectNextState(layerState);
            if (next != null) StartTransitionToNextState(next, layerState);
            if (!layerState._loadingNextState) return;
        }
        UpdateStateLoading(layerState);
    }

    private static State? TryToSelectNextState(LayerState layerState)
    {
        if (layerState._queuedStateChange == -1) return null;
        return layerState._layer._states.TryGetValue((uint)layerState._queuedStateChange, out var state) ? state : null;
    }

    private void StartTransitionToNextState(State state, LayerState layerState)
    {
        layerState._loadingState = state;
        layerState._lastLoadingTime = GameTime.RealtimeSinceStartup;
        layerState._loadingNextState = true;
        // The slot is freed before the handlers run, so from here on the queue queries no longer
        // report this change; IsLoadingNextState does instead.
        layerState._queuedStateChange = -1;
        OnStateStartsLoading?.Invoke(layerState, state);

        var refs = state._assetReferences;
        var async = (layerState._loadFlags & SceneStateLoadFlags.Async) != 0;
        for (var i = 0; i < refs.Length; i++)
        {
            if (async)
            {
                var op = _assetLoader.LoadAsync(refs[i]);
                SetAsync(layerState, refs[i], op);
            }
            else
            {
                // No loading happens yet; the list tells the exchange which templates the next
                // state wants, so that matching instances can be kept.
                layerState._loadingScenes.Add(refs[i]);
            }
        }
    }

    /// <summary>
    /// Keeps one operation per template: if a state lists the same template twice, the later
    /// operation replaces the earlier one and is the one polled.
    /// </summary>
    private static void SetAsync(LayerState layerState, AssetReference reference, ISceneLoadOperation op)
    {
        var list = layerState._asyncLoadingScenes;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Key.Equals(reference))
            {
                list[i] = new KeyValuePair<AssetReference, ISceneLoadOperation>(reference, op);
                return;
            }
        }
        list.Add(new KeyValuePair<AssetReference, ISceneLoadOperation>(reference, op));
    }

    /// <summary>
    /// Returns false only while an asynchronous load is unfinished. Nothing has been exited at that
    /// point, so the old state stays current and the layer is polled again in a later pass.
    /// </summary>
    private bool UpdateStateLoading(LayerState layerState)
    {
        // The default state has no templates to wait for or controller to enter, so going to it
        // just exits the current state and releases its instances, whatever the load flags say.
        if (layerState._loadingState!._isDefault)
        {
            CopyLoadedInstances(layerState);
            ExitFromCurrentState(layerState);
            for (var i = 0; i < _previouslyLoadedSceneInstances.Count; i++)
            {
                var pair = _previouslyLoadedSceneInstances[i];
                GameObject.DestroyImmediate(pair.Instance);
                _assetLoader.Unload(pair.Template);
            }
            _previouslyLoadedSceneInstances.Clear();
            layerState._currentSceneComponent = null;
            layerState._currentState = layerState._layer._states[0];
        }
        else if ((layerState._loadFlags & SceneStateLoadFlags.Async) != 0)
        {
            var pending = layerState._asyncLoadingScenes;
            for (var i = 0; i < pending.Count; i++)
                if (!pending[i].Value.IsDone) return false;
            ExitDestroyCreateEnter(layerState);
        }
        else
        {
            ExitDestroyCreateEnter(layerState);
        }

        layerState._loadingNextState = false;
        layerState._loadFlags = SceneStateLoadFlags.Default;
        layerState._asyncLoadingScenes.Clear();
        // Until here the field held the start time: a change begun at 12.0 s and completed at 12.5
        // s leaves 0.5.
        layerState._lastLoadingTime = GameTime.RealtimeSinceStartup - layerState._lastLoadingTime;
        OnAfterStateLoadingComplete?.Invoke(layerState, layerState._currentState, layerState._lastLoadingTime);
        return true;
    }

    /// <summary>
    /// Moves the instances rather than only copying them: the layer's own list ends up empty, ready
    /// for the instances that are kept or newly created.
    /// </summary>
    private void CopyLoadedInstances(LayerState layerState)
    {
        _previouslyLoadedSceneInstances.Clear();
        _previouslyLoadedSceneInstances.AddRange(layerState._loadedSceneInstances);
        layerState._loadedSceneInstances.Clear();
    }

    /// <summary>
    /// Ends the old state and makes the loading state current, before any of the new state's
    /// objects are created. A layer without a live component skips the callbacks but still
    /// switches. Callers destroy the old instances only afterwards, so OnExit can still use them.
    /// </summary>
    private void ExitFromCurrentState(LayerState layerState)
    {
        var component = layerState._currentSceneComponent;
        if (component.IsAlive())
        {
            OnBeforeStateExit?.Invoke(layerState);
            component!.OnExit();
            component.Enabled = false;
            OnAfterStateExit?.Invoke(layerState);
            // Cleared last, so OnExit and the handlers of both exit events can still reach the
            // manager through the component.
            component.SceneStateMachineManager = null;
        }
        layerState._previousState = layerState._currentState;
        layerState._currentState = layerState._loadingState!;
        layerState._currentSceneComponent = null;
        layerState._loadingState = null;
        OrderActiveUiCameras();
    }

    /// <summary>
    /// Exchanges the old state's instances for those of the next. Example for a synchronous change
    /// from templates A and B to B and C: without ReloadExistingScenes, B's instance is kept, A's
    /// is destroyed and C is instantiated; with it, A and B are both destroyed, then B and C are
    /// created anew.
    /// </summary>
    private void ExitDestroyCreateEnter(LayerState layerState)
    {
        CopyLoadedInstances(layerState);
        // Read before the exit, which sets _loadingState to null.
        var next = layerState._loadingState!;
        ExitFromCurrentState(layerState);

        _toLoadCache.Clear();
        _toUnloadCache.Clear();
        var flags = layerState._loadFlags;
        var reload = (flags & SceneStateLoadFlags.ReloadExistingScenes) != 0;

        for (var i = 0; i < _previouslyLoadedSceneInstances.Count; i++)
        {
            var pair = _previouslyLoadedSceneInstances[i];
            if (!reload && ContainsTemplate(layerState._loadingScenes, pair.Template))
                layerState._loadedSceneInstances.Add(pair);
            else
                _toUnloadCache.Add(pair);
        }
        _previouslyLoadedSceneInstances.Clear();

        var refs = next._assetReferences;
        for (var i = 0; i < refs.Length; i++)
        {
            if (reload || !layerState.TryGetLoadedInstance(refs[i], out _))
            {
                _toLoadCache.Add(refs[i]);
                // Must come before the unload loop below: a template used by both states then
                // still has a use when the old state's use is released.
                if ((flags & SceneStateLoadFlags.AddReferencesToNextState) != 0) _assetLoader.AddReference(refs[i]);
            }
        }

        for (var i = 0; i < _toUnloadCache.Count; i++)
        {
            var pair = _toUnloadCache[i];
            GameObject.DestroyImmediate(pair.Instance);
            _assetLoader.Unload(pair.Template);
        }
        _toUnloadCache.Clear();

        for (var i = 0; i < _toLoadCache.Count; i++)
        {
            var reference = _toLoadCache[i];
            // Instantiating the template creates its components, and a state component registers
            // itself in OnCreate; that is how EnterToNextState can find it afterwards.
            var instance = _assetLoader.LoadAndInstantiate(reference);
            StoreInstance(layerState, reference, instance);
        }
        _toLoadCache.Clear();

        EnterToNextState(layerState);
        layerState._loadingScenes.Clear();
    }

    private static bool ContainsTemplate(List<AssetReference> list, AssetReference template)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].Equals(template)) return true;
        return false;
    }

    private static void StoreInstance(LayerState layerState, AssetReference reference, GameObject instance)
    {
        var list = layerState._loadedSceneInstances;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Template.Equals(reference))
            {
                list[i] = new SceneInstance(reference, instance);
                return;
            }
        }
        list.Add(new SceneInstance(reference, instance));
    }

    /// <summary>
    /// Finds the component that drives the new current state and enters it. The state's type name
    /// is looked up in the registry, then the first live registered component of that type is
    /// taken. If there is none, the state remains current without a component, so it gets no
    /// callbacks.
    /// </summary>
    private void EnterToNextState(LayerState layerState)
    {
        var name = layerState._currentState._sceneStateControllerTypeName;
        StateComponent? found = null;
        if (StateControllerRegistry.TryGetType(name, out var controllerType))
        {
            for (var i = 0; i < _availableStates.Count; i++)
            {
                var c = _availableStates[i];
                // The type must match exactly; a component of a derived class is not accepted.
                if (c.GetType() == controllerType && c.IsAlive()) { found = c; break; }
            }
        }

        if (found != null)
        {
            layerState._currentSceneComponent = found;
            var root = found.Transform.Root;
            // Disables live components of other types under the same root object, so that only the
            // chosen type of controller stays enabled in that hierarchy.
            for (var i = 0; i < _availableStates.Count; i++)
            {
                var other = _availableStates[i];
                if (other.GetType() != controllerType && other.IsAlive() && other.Transform.Root == root)
                    other.Enabled = false;
            }

            var data = layerState._stateData;
            // Taken out of the slot before OnEnter runs: the new state may queue another change
            // with its own data, and clearing the slot afterwards would erase that.
            layerState._stateData = null;
            found.SceneStateMachineManager = this;
            OnBeforeStateEnter?.Invoke(layerState);
            found.Enabled = true;
            found.OnEnter(data);
            OnAfterStateEnter?.Invoke(layerState, layerState._currentState);
        }
        else
        {
            layerState._stateData = null;
            // Only an unregistered name is logged; a registered class with no live component
            // passes without a message.
            if (!string.IsNullOrEmpty(name) && controllerType == null)
                Log.Warning($"State '{layerState._currentState._name}' names the controller '{name}', which is not a registered state component.");
        }
        OrderActiveUiCameras();
    }

    /// <summary>
    /// Lays the UI cameras of all live current components out along the x axis, lowest layer first.
    /// A camera's place depends on those before it, so the whole row is computed again after each
    /// exit and entry. A camera that is not orthographic throws, since its width could not be
    /// derived from the orthographic size.
    /// </summary>
    private void OrderActiveUiCameras()
    {
        var x = 0f;
        for (var i = 0; i < _layerStates.Count; i++)
        {
            var component = _layerStates[i]._currentSceneComponent;
            if (!component.IsAlive()) continue;
            var cameras = component!._stateUiCameras;
            for (var c = 0; c < cameras.Length; c++)
            {
                var camera = cameras[c];
                if (!camera.Orthographic)
                    throw new InvalidOperationException(camera.Name + " is not orthographic! All UI cameras must be orthographic");
                camera.Transform.LocalPosition = new System.Numerics.Vector3(x, 20f, 0f);
                // Advances by the camera's full width plus a gap of 3. With size 5 and aspect 1.6
                // the width is 16, so cameras of that kind stand at x = 0, 19 and 38.
                x += 2f * camera.OrthographicSize * camera.Aspect + 3f;
            }
        }
    }

    /// <summary>
    /// Unlike the back button, pausing and resuming reach the live component of each layer, not
    /// just the topmost one.
    /// </summary>
    public void OnPause()
    {
        for (var i = 0; i < _layerStates.Count; i++)
        {
            var c = _layerStates[i]._currentSceneComponent;
            if (c.IsAlive()) c!.OnPause();
        }
    }

    public void OnResume()
    {
        for (var i = 0; i < _layerStates.Count; i++)
        {
            var c = _layerStates[i]._currentSceneComponent;
            if (c.IsAlive()) c!.OnResume();
        }
    }

    /// <summary>
    /// The key is ignored while a request waits on any layer, as the screen it was meant for may be
    /// about to go. Otherwise it goes only to the highest active layer, as determined at the end of
    /// the last pass.
    /// </summary>
    public void OnBackButtonPressed()
    {
        if (IsAnyStateQueued()) return;
        var c = _highestActiveLayerState?._currentSceneComponent;
        if (c.IsAlive()) c!.OnBackButtonPressed();
    }

    public void RegisterStateController(StateComponent component) => _availableStates.Add(component);
    public void UnRegisterStateController(StateComponent component) => _availableStates.Remove(component);
    public void AddAutoOpenGroup(IAutoOpenGroup group) => _autoOpenGroups.Add(group);

    /// <summary>
    /// An unknown id on an existing layer gives false, while a layer index beyond the list throws.
    /// </summary>
    public bool IsStateQueued(uint stateID)
    {
        var ls = LayerStateFor(stateID);
        return ls._queuedStateChange == (int)State.StateConstantToId(stateID);
    }

    public bool IsAnyStateQueuedOnLayer(int layerIndex) => _layerStates[layerIndex]._queuedStateChange != -1;

    public bool IsAnyStateQueued()
    {
        for (var i = 0; i < _layerStates.Count; i++)
            if (_layerStates[i]._queuedStateChange != -1) return true;
        return false;
    }

    /// <summary>
    /// Throws for an unknown layer or id instead of returning null, so IsStateActive and
    /// AddReferencesToState throw for them too.
    /// </summary>
    public (LayerState LayerState, State State) GetLayerAndState(uint stateId)
    {
        var ls = LayerStateFor(stateId);
        var id = State.StateConstantToId(stateId);
        if (!ls._layer._states.TryGetValue(id, out var state))
            throw new KeyNotFoundException($"Layer {ls._layer._layerIndex} '{ls._layer._name}' has no state with id {id}.");
        return (ls, state);
    }

    public bool IsStateActive(uint stateId)
    {
        var (ls, state) = GetLayerAndState(stateId);
        return ReferenceEquals(ls._currentState, state);
    }

    public LayerState GetLayerState(int index) => _layerStates[index];
    public int GetLayerCount() => _layerStates.Count;
    public State GetCurrentState(int layerIndex) => _layerStates[layerIndex]._currentState;

    /// <summary>
    /// Accepts any index and answers false outside the list, whereas GetLayerState and
    /// GetCurrentState throw there.
    /// </summary>
    public bool IsLayerActive(int layerIndex) =>
        layerIndex >= 0 && layerIndex < _layerStates.Count && !_layerStates[layerIndex]._currentState._isDefault;

    public LayerState GetHighestActiveLayerState() => _highestActiveLayerState;

    /// <summary>
    /// The loader's AddReference expects templates this owner has already loaded, so call this only
    /// for a state whose templates are loaded.
    /// </summary>
    public void AddReferencesToState(uint stateId)
    {
        var (_, state) = GetLayerAndState(stateId);
        foreach (var reference in state._assetReferences) _assetLoader.AddReference(reference);
    }

    /// <summary>
    /// Clears the shared instance only if it is still this one; a manager initialized later has
    /// replaced it and must stay reachable when the older one is destroyed.
    /// </summary>
    public void Destroy()
    {
        if (ReferenceEquals(InternalInstance, this)) InternalInstance = null;
    }

    protected override void OnDestroy() => Destroy();

    /// <summary>
    /// The index is the constant's top 8 bits, so it lies between 0 and 255 and only the upper
    /// bound needs a check. With two layers, 0x02000001 names layer 2 and throws.
    /// </summary>
    private LayerState LayerStateFor(uint stateConstant)
    {
        var index = Layer.StateConstantToLayerIndex(stateConstant);
        if (index >= _layerStates.Count)
            throw new ArgumentOutOfRangeException(nameof(stateConstant),
                $"State 0x{stateConstant:X8} names layer {index}, but the state machine has {_layerStates.Count} layers.");
        return _layerStates[index];
    }
}
