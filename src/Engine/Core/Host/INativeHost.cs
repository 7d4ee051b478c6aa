namespace Engine.Host;

/// <summary>
/// The host side of the program (the desktop stand-in for the mobile activity). Calls are
/// synchronous, by method name, with boxed arguments: text, bool, int, long, float, byte
/// arrays and text arrays. A call the host does not know raises <see cref="MissingNativeMethodException"/>.
/// </summary>
public interface INativeHost
{
    /// <summary>Calls <paramref name="method"/> and returns its raw result (null for none).</summary>
    object? Call(string method, object?[] args);

    /// <summary>The service object handed out by the getter <paramref name="getter"/>, or null when there is none.</summary>
    INativeService? GetService(string getter);
}

/// <summary>A service object of the host (consent, loading screen); answers calls by method name.</summary>
public interface INativeService
{
    object? Call(string method, object?[] args);
}

public sealed class MissingNativeMethodException : InvalidOperationException
{
    public MissingNativeMethodException(string owner, string method)
        : base($"The host has no method '{method}' on {owner}.")
    {
        Owner = owner;
        Method = method;
    }

    public string Owner { get; }
    public string Method { get; }
}

/// <summary>Typed forms of the calls.</summary>
public static class NativeCallExtensions
{
    public static readonly object?[] NoArgs = Array.Empty<object?>();

    public static T Call<T>(this INativeHost host, string method, params object?[] args)
        => NativeResult.Convert<T>(host.Call(method, args), method);

    public static T Call<T>(this INativeService service, string method, params object?[] args)
        => NativeResult.Convert<T>(service.Call(method, args), method);
}

public static class NativeResult
{
    /// <summary>A null result gives the type's default (null for text); a result of another type is an error.</summary>
    public static T Convert<T>(object? value, string method)
    {
        if (value is null) return default!;
        if (value is T t) return t;
        throw new InvalidCastException($"The host answered '{method}' with {value.GetType().Name}, not {typeof(T).Name}.");
    }
}

/// <summary>Where the running host is installed; the bridge reaches it through here.</summary>
public static class NativeHost
{
    private static INativeHost? _current;
    private static NativeMessageQueue _messages = new();

    public static INativeHost? Current => Volatile.Read(ref _current);

    /// <summary>The queue of messages from the host to the program's receiver objects.</summary>
    public static NativeMessageQueue Messages => _messages;

    public static void Install(INativeHost? host) => Volatile.Write(ref _current, host);

    /// <summary>No host and a fresh, held queue; for tests.</summary>
    public static void ResetForTests()
    {
        Volatile.Write(ref _current, null);
        _messages = new NativeMessageQueue();
    }
}
