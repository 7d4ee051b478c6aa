/*
 * Checks how NativeMessageQueue carries messages from any thread to named receivers. Enqueue only
 * stores a message; delivery needs Release once and then a Drain, called directly or through the
 * steps of a loop the queue is attached to. A Recorder stands in for the game and notes what
 * arrives and on which thread.
 */
using Engine.Host;
using Engine.Loop;

namespace Native.Tests;

[Collection(HostStateCollection.Name)]
public sealed class NativeMessageQueueTests : HostTestBase
{
    private sealed class Recorder : INativeMessageReceiver
    {
        public readonly List<(string Method, string? Payload, int Thread)> Got = new();
        public Action<string>? OnReceive;

        public bool ReceiveNativeMessage(string method, string? payload)
        {
            // Returning false tells the queue that the receiver has no such method.
            if (method == "_Unknown") return false;
            // Recorded before the callback runs, so a message whose callback throws still shows up
            // in Got.
            Got.Add((method, payload, Environment.CurrentManagedThreadId));
            OnReceive?.Invoke(method);
            return true;
        }
    }

    [Fact]
    public void Messages_are_held_until_the_handshake_then_delivered_in_order_on_a_later_frame_on_the_main_thread()
    {
        var loop = new GameLoop(new HeadlessPlatform());
        var queue = NativeHost.Messages;
        queue.AttachTo(loop);
        var r = new Recorder();
        queue.Register("NativeInterface", r);

        var worker = new Thread(() =>
        {
            queue.Enqueue("NativeInterface", "_A", "1");
            queue.Enqueue("NativeInterface", "_B", null);
        });
        worker.Start();
        // Joining makes the order certain: _A and _B are queued before _C, though they come from
        // another thread.
        worker.Join();

        loop.Step(1 / 60f);
        loop.Step(1 / 60f);
        // Two frames have passed without the handshake, so the messages must be held and not
        // dropped.
        Assert.Empty(r.Got);

        queue.Release();
        queue.Enqueue("NativeInterface", "_C", "3");
        // Neither Release nor Enqueue delivers anything itself; that happens in the next step, on
        // the loop's main thread.
        Assert.Empty(r.Got);

        loop.Step(1 / 60f);
        Assert.Equal(new[] { "_A", "_B", "_C" }, r.Got.Select(g => g.Method));
        Assert.Equal(new[] { "1", null, "3" }, r.Got.Select(g => g.Payload));
        Assert.All(r.Got, g => Assert.Equal(loop.Context.MainThreadId, g.Thread));
    }

    [Fact]
    public void A_message_sent_while_delivering_waits_for_the_next_drain()
    {
        var queue = new NativeMessageQueue();
        var r = new Recorder();
        // Queues a message from inside a delivery. It has to wait for the next Drain, so receivers
        // that keep answering cannot make one Drain endless.
        r.OnReceive = m => { if (m == "_First") queue.Enqueue("N", "_Second"); };
        queue.Register("N", r);
        queue.Release();
        queue.Enqueue("N", "_First");

        queue.Drain();
        Assert.Equal(new[] { "_First" }, r.Got.Select(g => g.Method));
        queue.Drain();
        Assert.Equal(new[] { "_First", "_Second" }, r.Got.Select(g => g.Method));
    }

    [Fact]
    public void Unknown_receivers_and_methods_are_logged_and_dropped_and_the_rest_still_arrives()
    {
        var queue = new NativeMessageQueue();
        var r = new Recorder();
        queue.Register("NativeInterface", r);
        queue.Release();
        // The two bad messages come first, so _Known arrives only if the drain carries on past
        // both kinds of failure.
        queue.Enqueue("Nobody", "_X");
        queue.Enqueue("NativeInterface", "_Unknown");
        queue.Enqueue("NativeInterface", "_Known");
        queue.Drain();

        Assert.True(LoggedWarning("unknown receiver 'Nobody'"));
        Assert.True(LoggedWarning("no method '_Unknown'"));
        Assert.Equal(new[] { "_Known" }, r.Got.Select(g => g.Method));
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_does_not_stop_the_drain()
    {
        var queue = new NativeMessageQueue();
        var r = new Recorder();
        r.OnReceive = m => { if (m == "_Bad") throw new InvalidOperationException("boom"); };
        queue.Register("N", r);
        queue.Release();
        queue.Enqueue("N", "_Bad");
        queue.Enqueue("N", "_Good");
        // The exception must not escape from Drain; it is logged as an exception and _Good is
        // still delivered.
        queue.Drain();

        Assert.Contains(Logged, l => l.Kind == Engine.Diagnostics.LogKind.Exception && l.Message.Contains("boom"));
        Assert.Equal(new[] { "_Bad", "_Good" }, r.Got.Select(g => g.Method));
    }
}
