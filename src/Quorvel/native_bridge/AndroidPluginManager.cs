using Engine.Host;

namespace Quorvel.Native.AndroidInterface;

/// <summary>
/// The call transport to the host: synchronous calls by method name, either on the host
/// itself or on a service object that one of its getters hands out (fetched once per getter).
/// Nothing here catches: a host error reaches the caller.
/// </summary>
public sealed class AndroidPluginManager
{
    public static readonly object?[] EmptyArray = Array.Empty<object?>();

    private static AndroidPluginManager? _instance;

    private readonly INativeHost _activityObject;
    private readonly Dictionary<string, INativeService> _objectList = new(StringComparer.Ordinal);

    private AndroidPluginManager(INativeHost host) => _activityObject = host;

    /// <summary>The single transport; the first read binds it to the installed host.</summary>
    public static AndroidPluginManager Instance
    {
        get
        {
            if (_instance != null) return _instance;
            var host = NativeHost.Current;
            NotNull(host, "ActivityObject");
            return _instance = new AndroidPluginManager(host!);
        }
    }

    public void ActivityCall(string methodName) => _activityObject.Call(methodName, EmptyArray);

    public void ActivityCall(string methodName, object?[] args) => _activityObject.Call(methodName, args);

    public T ActivityCall<T>(string methodName) => _activityObject.Call<T>(methodName, EmptyArray);

    public T ActivityCall<T>(string methodName, object?[] args) => _activityObject.Call<T>(methodName, args);

    public void CallAnActivityRef(string activityGetterAndObjectId, string methodName)
        => GetObject(activityGetterAndObjectId).Call(methodName, EmptyArray);

    public void CallAnActivityRef(string activityGetterAndObjectId, string methodName, object?[] objects)
        => GetObject(activityGetterAndObjectId).Call(methodName, objects);

    public T CallAnActivityRef<T>(string activityGetterAndObjectId, string methodName)
        => GetObject(activityGetterAndObjectId).Call<T>(methodName, EmptyArray);

    public T CallAnActivityRef<T>(string activityGetterAndObjectId, string methodName, object?[] objects)
        => GetObject(activityGetterAndObjectId).Call<T>(methodName, objects);

    private INativeService GetObject(string getter)
    {
        if (_objectList.TryGetValue(getter, out var obj)) return obj;
        var fetched = _activityObject.GetService(getter);
        NotNull(fetched, "obj");
        _objectList.Add(getter, fetched!);
        return fetched!;
    }

    public static void NotNull(object? argument, string name)
    {
        if (argument == null) throw new ArgumentNullException(name, "Argument '" + name + "' must not be null");
    }

    /// <summary>Forgets the bound host and its service objects; for tests.</summary>
    internal static void ResetForTests() => _instance = null;
}
