using Engine.Content;
using Engine.Scene;

namespace Quorvel.SceneStateMachine;

/// <summary>
/// A state's reference to one object template, by its asset GUID text. Two references are
/// equal when their GUID texts are equal (ordinal).
/// </summary>
public sealed class TemplateReference : IEquatable<TemplateReference>
{
    [Authored("m_AssetGUID")] internal string _guid = "";

    public TemplateReference() { }
    public TemplateReference(string guid) => _guid = guid ?? "";

    public string Guid => _guid ?? "";

    public bool Equals(TemplateReference? other) => other is not null && string.Equals(Guid, other.Guid, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is TemplateReference r && Equals(r);
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Guid);
    public override string ToString() => "[" + Guid + "]";
}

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
    GameObject LoadAndInstantiate(TemplateReference reference);
    ISceneLoadOperation LoadAsync(TemplateReference reference);
    /// <summary>One more use of an already loaded template by this owner.</summary>
    void AddReference(TemplateReference reference);
    /// <summary>Releases one use of the template by this owner.</summary>
    void Unload(TemplateReference reference);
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
