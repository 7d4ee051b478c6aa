using Engine.Diagnostics;
using Engine.Loop;
using Engine.Scene;

namespace Engine.Host;

/// <summary>A receiver of host messages: one method name and at most one text argument.</summary>
public interface INativeMessageReceiver
{
    /// <summary>Handles the message and returns true, or returns false when it has no receiver of that name.</summary>
    bool ReceiveNativeMessage(string method, string? payload);
}

/// <summary>
/// Messages from the host to named receiver objects. The host enqueues from any thread; the
/// loop drains once a frame on the main thread. Nothing is delivered before <see cref="Release"/>
/// (the "ready to receive" handshake); then everything goes out in the order it was enqueued.
/// A message enqueued while a drain runs waits for the next drain, so delivery never re-enters a caller.
/// </summary>
public sealed class NativeMessageQueue
{
    private readonly struct Message
    {
        public readonly string Receiver;
        public readonly string Method;
        public readonly string? Payload;

        public Message(string receiver, string method, string? payload)
        {
            Receiver = receiver;
            Method = method;
            Payload = payload;
        }
    }

    private readonly object _lock = new();
    private readonly Dictionary<string, INativeMessageReceiver> _receivers = new(StringComparer.Ordinal);
    private Queue<Message> _queue = new(16);
    private Queue<Message> _draining = new(16);
    private bool _released;
    private bool _draining_now;
    private int _mainThreadId = -1;

    public bool IsReleased
    {
        get { lock (_lock) return _released; }
    }

    public int Pending
    {
        get { lock (_lock) return _queue.Count; }
    }

    /// <summary>Registers the receiver object <paramref name="name"/>; a second registration replaces the first.</summary>
    public void Register(string name, INativeMessageReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(receiver);
        lock (_lock) _receivers[name] = receiver;
    }

    public void Unregister(string name)
    {
        lock (_lock) _receivers.Remove(name);
    }

    /// <summary>Queues one message; safe from any thread.</summary>
    public void Enqueue(string receiver, string method, string? payload = null)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        ArgumentNullException.ThrowIfNull(method);
        lock (_lock) _queue.Enqueue(new Message(receiver, method, payload));
    }

    /// <summary>The handshake: from now on drains deliver, starting with what was held back.</summary>
    public void Release()
    {
        lock (_lock) _released = true;
    }

    /// <summary>Hooks the drain into the loop, before the components' step.</summary>
    public void AttachTo(GameLoop loop)
    {
        _mainThreadId = loop.Context.MainThreadId;
        loop.AddBeforeUpdate(Drain);
    }

    /// <summary>Delivers every message queued before this call, in order, on the calling (main) thread.</summary>
    public void Drain()
    {
        if (_mainThreadId >= 0 && Environment.CurrentManagedThreadId != _mainThreadId)
            throw new InvalidOperationException("Host messages are delivered on the main thread only.");
        if (_draining_now) return;

        lock (_lock)
        {
            if (!_released || _queue.Count == 0) return;
            (_queue, _draining) = (_draining, _queue);
        }

        _draining_now = true;
        try
        {
            while (_draining.Count > 0)
            {
                var m = _draining.Dequeue();
                Deliver(m);
            }
        }
        finally
        {
            _draining_now = false;
        }
    }

    private void Deliver(in Message m)
    {
        INativeMessageReceiver? receiver;
        lock (_lock) _receivers.TryGetValue(m.Receiver, out receiver);
        if (receiver == null)
        {
            Log.Warning($"Host message '{m.Method}' for unknown receiver '{m.Receiver}' dropped.");
            return;
        }
        try
        {
            if (!receiver.ReceiveNativeMessage(m.Method, m.Payload))
                Log.Warning($"Receiver '{m.Receiver}' has no method '{m.Method}'; message dropped.");
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}

/// <summary>A receiver object: asks each of its components that receives messages, in order, until one handles it.</summary>
public sealed class GameObjectMessageReceiver : INativeMessageReceiver
{
    private readonly GameObject _object;

    public GameObjectMessageReceiver(GameObject obj) => _object = obj;

    public bool ReceiveNativeMessage(string method, string? payload)
    {
        if (_object.IsDestroyed) return false;
        var components = _object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is INativeMessageReceiver r && !components[i].IsDestroyed && r.ReceiveNativeMessage(method, payload))
                return true;
        }
        return false;
    }
}
