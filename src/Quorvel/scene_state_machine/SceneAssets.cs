using Engine.Content;
using Engine.Scene;
using Quorvel.Packwright;

namespace Quorvel.SceneStateMachine;

/// <summary>A pending asynchronous template load; failed or cancelled loads also count as done.</summary>
public interface ISceneLoadOperation
{
    bool IsDone { get; }
}

/// <summary>
/// The state machine's own per-owner loader of templates: every template it loads is held
/// under one owner and released by it.
/// </summary>
public interface ISceneAssetLoader
{
    /// <summary>Loads the template for this owner and instantiates it.</summary>
    GameObject LoadAndInstantiate(AssetReference reference);
    ISceneLoadOperation LoadAsync(AssetReference reference);
    /// <summary>One more use of an already loaded template by this owner.</summary>
    void AddReference(AssetReference reference);
    /// <summary>Releases one use of the template by this owner.</summary>
    void Unload(AssetReference reference);
}

/// <summary>Where the manager gets its loader from (the content's asset manager).</summary>
public interface ISceneAssetSource
{
    /// <summary>A new loader with the next owner id.</summary>
    ISceneAssetLoader CreateLoader();
}

/// <summary>
/// The closed set of state component classes that content may name, by full class name.
/// Names are never resolved by reflection: a class that is not registered matches nothing.
/// </summary>
public static class StateControllerRegistry
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);

    public static void Register<T>() where T : StateComponent => Register(typeof(T).FullName!, typeof(T));

    public static void Register(string fullName, Type type)
    {
        if (!typeof(StateComponent).IsAssignableFrom(type))
            throw new ArgumentException($"'{type.FullName}' is not a state component.", nameof(type));
        lock (ByName) ByName[fullName] = type;
    }

    public static bool TryGetType(string? fullName, out Type type)
    {
        if (fullName == null) { type = null!; return false; }
        lock (ByName) return ByName.TryGetValue(fullName, out type!);
    }

    public static bool IsRegistered(string fullName)
    {
        lock (ByName) return ByName.ContainsKey(fullName);
    }
}

/// <summary>A camera of a state's user interface; all must be orthographic.</summary>
public interface IStateUiCamera
{
    string Name { get; }
    bool Orthographic { get; }
    float OrthographicSize { get; }
    float Aspect { get; }
    Transform Transform { get; }
}
