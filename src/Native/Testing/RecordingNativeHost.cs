using Engine.Host;

namespace Native.Testing;

/// <summary>One recorded call: the owner ("host" or a getter name), the method and its arguments.</summary>
public sealed record RecordedCall(string Owner, string Method, object?[] Args);

/// <summary>
/// A host for tests: records every call, answers from a table of canned results (null when
/// none), hands out recording services for the getters it knows, and releases its message
/// queue on the handshake. Other test projects use it through the bridge.
/// </summary>
public sealed class RecordingNativeHost : INativeHost
{
    private readonly Dictionary<string, Func<object?[], object?>> _answers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RecordingNativeService> _services = new(StringComparer.Ordinal);

    public RecordingNativeHost(NativeMessageQueue? messages = null)
    {
        Messages = messages ?? NativeHost.Messages;
        Answer("readyToReceiveMessages", _ => { Messages.Release(); return null; });
    }

    public NativeMessageQueue Messages { get; }
    public List<RecordedCall> Calls { get; } = new();
    /// <summary>How often each getter was asked for its service.</summary>
    public Dictionary<string, int> GetterCalls { get; } = new(StringComparer.Ordinal);
    /// <summary>When set, an unanswered method throws like a real host does; otherwise it returns null.</summary>
    public bool Strict { get; set; }

    public RecordingNativeHost Answer(string method, object? result) => Answer(method, _ => result);

    public RecordingNativeHost Answer(string method, Func<object?[], object?> answer)
    {
        _answers[method] = answer;
        return this;
    }

    /// <summary>The service of <paramref name="getter"/>, made on first use.</summary>
    public RecordingNativeService Service(string getter)
    {
        if (!_services.TryGetValue(getter, out var s))
        {
            s = new RecordingNativeService(getter, Calls);
            _services.Add(getter, s);
        }
        return s;
    }

    /// <summary>Makes the getter answer null (no service).</summary>
    public void RemoveService(string getter) => _services.Remove(getter);

    public object? Call(string method, object?[] args)
    {
        Calls.Add(new RecordedCall("host", method, args));
        if (_answers.TryGetValue(method, out var a)) return a(args);
        if (Strict) throw new MissingNativeMethodException("the recording host", method);
        return null;
    }

    public INativeService? GetService(string getter)
    {
        GetterCalls[getter] = GetterCalls.GetValueOrDefault(getter) + 1;
        return _services.GetValueOrDefault(getter);
    }

    /// <summary>A message as the host would send it.</summary>
    public void Send(string receiver, string method, string? payload = null) => Messages.Enqueue(receiver, method, payload);

    public IEnumerable<RecordedCall> CallsTo(string method) => Calls.Where(c => c.Method == method);
}

public sealed class RecordingNativeService : INativeService
{
    private readonly Dictionary<string, Func<object?[], object?>> _answers = new(StringComparer.Ordinal);
    private readonly List<RecordedCall> _log;

    internal RecordingNativeService(string name, List<RecordedCall> log)
    {
        Name = name;
        _log = log;
    }

    public string Name { get; }

    public RecordingNativeService Answer(string method, object? result) => Answer(method, _ => result);

    public RecordingNativeService Answer(string method, Func<object?[], object?> answer)
    {
        _answers[method] = answer;
        return this;
    }

    public object? Call(string method, object?[] args)
    {
        _log.Add(new RecordedCall(Name, method, args));
        return _answers.TryGetValue(method, out var a) ? a(args) : null;
    }
}
