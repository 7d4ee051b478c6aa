using Engine.Content;
using Quorvel.Packwright;

namespace Quorvel.SceneStateMachine;

/// <summary>The authored state machine: its layers, in layer-index order.</summary>
public sealed class StateMachine
{
    [Authored] internal Layer[] _layers = Array.Empty<Layer>();

    public StateMachine() { }
    public StateMachine(params Layer[] layers) => _layers = layers;

    public IReadOnlyList<Layer> Layers => _layers;

    public Layer? GetLayerByName(string layerName)
    {
        foreach (var layer in _layers)
            if (string.Equals(layer._name, layerName, StringComparison.Ordinal)) return layer;
        Engine.Diagnostics.Log.Error("Layer name " + layerName + " does not exist in SceneSM");
        return null;
    }

    public Context? GetContextByName(Layer layer, string contextName)
    {
        var name = contextName + "Context";
        foreach (var context in layer._contexts)
            if (string.Equals(context.Name, name, StringComparison.Ordinal)) return context;
        Engine.Diagnostics.Log.Error("Context " + name + " does not exist in SceneSM layer " + layer._name);
        return null;
    }
}

/// <summary>One layer of the state machine: groups of states, keyed at run time by their 24-bit id.</summary>
public sealed class Layer
{
    [Authored] internal string _name = "";
    [Authored] internal List<Context> _contexts = new();
    internal readonly Dictionary<uint, State> _states = new();
    internal int _layerIndex;

    public Layer() { }

    public Layer(string name, params Context[] contexts)
    {
        _name = name;
        _contexts = new List<Context>(contexts);
    }

    public string Name => _name;
    public int LayerIndex => _layerIndex;
    public IReadOnlyList<Context> Contexts => _contexts;
    public IReadOnlyDictionary<uint, State> States => _states;

    public static int StateConstantToLayerIndex(uint constant) => (int)(constant >> 24);

    public void InitializeRuntime(int layerIndex)
    {
        _layerIndex = layerIndex;
        _states.Clear();
        _states[0] = new State { _isDefault = true };
        foreach (var context in _contexts)
            foreach (var state in context._states)
                _states[state._id] = state;
    }

    public bool TryGetState(uint id, out State state) => _states.TryGetValue(id, out state!);
}

/// <summary>A named group of states of one layer; its object name is the group name followed by "Context".</summary>
public sealed class Context
{
    [Authored] internal string _name = "";
    [Authored] internal State[] _states = Array.Empty<State>();

    public Context() { }

    public Context(string name, params State[] states)
    {
        _name = name;
        _states = states;
    }

    public string Name => _name;
    public IReadOnlyList<State> States => _states;
}

/// <summary>One screen: the templates it instantiates and the class of the component that drives it.</summary>
public sealed class State
{
    [Authored] internal string? _sceneStateControllerTypeName;
    [Authored] internal string? _name;
    [Authored] internal bool _allowsAutoOpening;
    [Authored] internal AssetReference[] _assetReferences = Array.Empty<AssetReference>();
    [Authored] internal object? _customData;
    [Authored] internal uint _id;
    internal bool _isDefault;

    public State() { }

    public State(uint id, string name, string controllerTypeName, params AssetReference[] templates)
    {
        _id = id & 0xFFFFFF;
        _name = name;
        _sceneStateControllerTypeName = controllerTypeName;
        _assetReferences = templates;
    }

    public string? Name => _name;
    public bool IsDefault => _isDefault;
    public uint Id => _id;
    public string? SceneStateControllerTypeName => _sceneStateControllerTypeName;
    public IReadOnlyList<AssetReference> AssetReferences => _assetReferences;
    public object? CustomData => _customData;

    public static uint StateConstantToId(uint constant) => constant & 0xFFFFFF;

    public override string ToString() => _isDefault ? "<default>" : _name ?? "<unnamed>";
}

/// <summary>Data handed to a state when it is entered.</summary>
public class StateData { }

/// <summary>An area/action event posted by a widget, with an optional payload.</summary>
public sealed class StateEvent
{
    internal readonly string _eventType;
    internal readonly object? _eventData;

    public StateEvent(string eventType, object? eventData)
    {
        _eventType = eventType;
        _eventData = eventData;
    }

    public string EventType => _eventType;
    public object? EventData => _eventData;
}

/// <summary>A state's templates that open later on their own; polled once per frame step.</summary>
public interface IAutoOpenGroup
{
    void TryToAutoOpenPendingStates();
}
