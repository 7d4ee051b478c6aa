/*
 * Runs the engine's core pieces through small scripted cases: component callbacks across frames,
 * the main-thread work queue, Euler angles, and the version number of a transform. The lifecycle
 * tests drive World.Current, and their probe components append "id.callback" strings to one static
 * list, so each expected array spells out the exact order of calls. Those tests and the
 * main-thread ones sit in one xunit collection, which stops them running in parallel with each
 * other. The angle and transform tests stay outside it and use only local values and a World of
 * their own.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Threading;

namespace Engine.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class WorldLifecycleTests : StaticStateTest
{
    /// <summary>
    /// Static because the nested probes write to it without a reference to the test; being shared,
    /// it has to be emptied before each test.
    /// </summary>
    private static readonly List<string> Calls = new();

    private sealed class Probe : Component
    {
        public string Id = "";
        public bool ThrowInUpdate;
        protected internal override void OnCreate() => Calls.Add(Id + ".create");
        protected internal override void OnEnable() => Calls.Add(Id + ".enable");
        protected internal override void OnStart() => Calls.Add(Id + ".start");
        protected internal override void OnUpdate()
        {
            Calls.Add(Id + ".update");
            // The call is recorded before the throw, so the list shows that the update ran even
            // when it fails.
            if (ThrowInUpdate) throw new InvalidOperationException("boom in " + Id);
        }
        protected internal override void OnLateUpdate() => Calls.Add(Id + ".late");
        protected internal override void OnDisable() => Calls.Add(Id + ".disable");
        protected internal override void OnDestroy() => Calls.Add(Id + ".destroy");
    }

    /// <summary>
    /// xunit builds a new instance for each test, so this drops what the previous test left in the
    /// static list.
    /// </summary>
    public WorldLifecycleTests() => Calls.Clear();

    /// <summary>
    /// One whole frame as these tests see it. A destroyed object gets its disable and destroy calls
    /// within this pair, after the late updates.
    /// </summary>
    private static void Frame()
    {
        World.Current.Update();
        World.Current.LateUpdate();
    }

    [Fact]
    public void CallbacksRunInLifecycleOrder()
    {
        var go = new GameObject("A");
        go.AddComponent(new Probe { Id = "a" });
        Frame();
        Frame();
        // The next frame adds nothing to the list: a.disable is followed directly by a.enable from
        // the later activation, and a.start does not come again.
        go.SetActive(false);
        Frame();
        go.SetActive(true);
        GameObject.Destroy(go);
        Assert.True(go.IsAlive(), "destroy waits for the end of the frame");
        Frame();
        Assert.False(go.IsAlive());
        Assert.Equal(new[]
        {
            "a.create", "a.enable", "a.start", "a.update", "a.late",
            "a.update", "a.late",
            "a.disable",
            "a.enable", "a.update", "a.late", "a.disable", "a.destroy",
        }, Calls);
    }

    /// <summary>
    /// Overrides no callback. One is attached ahead of each of the first three probes, so the order
    /// must hold with such components in between.
    /// </summary>
    private sealed class Still : Component { }

    [Fact]
    public void StepsRunInCreationOrderPastComponentsWithoutStepsAndSkipTheDestroyed()
    {
        var objects = new List<GameObject>();
        foreach (var id in new[] { "a", "b", "c" })
        {
            var go = new GameObject(id);
            go.AddComponent(new Still());
            go.AddComponent(new Probe { Id = id });
            objects.Add(go);
        }
        // Uses up the create, enable and start calls, so the list cleared next begins with a
        // steady frame.
        Frame();
        Calls.Clear();
        GameObject.Destroy(objects[1]);
        Frame();
        var late = new GameObject("d");
        late.AddComponent(new Probe { Id = "d" });
        Frame();
        // The updates of a, b and c finish before the first late update, and b, though already
        // marked for destruction, runs that frame out. In the last frame d starts before a
        // updates, then takes its turn after c.
        Assert.Equal(new[]
        {
            "a.update", "b.update", "c.update", "a.late", "b.late", "c.late", "b.disable", "b.destroy",
            "d.create", "d.enable", "d.start", "a.update", "c.update", "d.update", "a.late", "c.late", "d.late",
        }, Calls);
    }

    /// <summary>
    /// Being off works in two ways: under an inactive object even OnCreate is held back, while a
    /// disabled component on an active object is created but not enabled. Once both are on, both
    /// starts run ahead of the first update.
    /// </summary>
    [Fact]
    public void StartWaitsForTheFirstEnable()
    {
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        hidden.AddComponent(new Probe { Id = "h" });
        // Enabled is cleared in the initializer, before the component is attached, so attaching it
        // brings no enable call.
        var off = new GameObject("Off").AddComponent(new Probe { Id = "o", Enabled = false });
        Frame();
        Assert.Equal(new[] { "o.create" }, Calls);
        Calls.Clear();
        hidden.SetActive(true);
        off.Enabled = true;
        Frame();
        Assert.Equal(new[] { "h.create", "h.enable", "o.enable", "h.start", "o.start", "h.update", "o.update", "h.late", "o.late" }, Calls);
    }

    /// <summary>
    /// The bad probe is added first, so good.update shows that the update loop went past the
    /// exception, and bad.late that the failing component keeps its later step in the same frame.
    /// </summary>
    [Fact]
    public void AThrowingCallbackIsLoggedAndTheFrameGoesOn()
    {
        var entries = new List<(string Message, LogKind Kind)>();
        // A static switch: off to keep the expected exception out of stderr, and back on in the
        // finally block because it outlives the test.
        Log.EchoToStderr = false;
        Log.MessageReceivedThreaded += (m, _, k) => entries.Add((m, k));
        try
        {
            new GameObject("Bad").AddComponent(new Probe { Id = "bad", ThrowInUpdate = true });
            new GameObject("Good").AddComponent(new Probe { Id = "good" });
            Frame();
        }
        finally
        {
            Log.EchoToStderr = true;
        }
        Assert.Contains("good.update", Calls);
        Assert.Contains("bad.late", Calls);
        var entry = Assert.Single(entries);
        Assert.Equal(LogKind.Exception, entry.Kind);
        Assert.Contains("boom in bad", entry.Message);
    }
}

[Collection(StaticStateCollection.Name)]
public sealed class MainThreadContextTests : IDisposable
{
    /// <summary>
    /// Read by a field initializer, thus before the test body calls Install; Dispose then puts this
    /// context back on the thread.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);

    /// <summary>
    /// A pump runs what was queued when it began. Item 2 posts item 4 while the pump is running, so
    /// the first pump gives 1, 2, 3 and the second adds 4.
    /// </summary>
    [Fact]
    public void PostsRunInOrderAndLatePostsWaitForTheNextPump()
    {
        var ctx = MainThreadContext.Install();
        var order = new List<int>();
        ctx.Post(_ => order.Add(1), null);
        ctx.Post(_ => { order.Add(2); ctx.Post(_ => order.Add(4), null); }, null);
        ctx.Post(_ => order.Add(3), null);
        ctx.Pump();
        Assert.Equal(new[] { 1, 2, 3 }, order);
        ctx.Pump();
        Assert.Equal(new[] { 1, 2, 3, 4 }, order);
    }

    [Fact]
    public void SendFromAWorkerWaitsForTheMainThread()
    {
        var ctx = MainThreadContext.Install();
        var mainId = Environment.CurrentManagedThreadId;
        var events = new List<string>();
        var worker = new Thread(() =>
        {
            ctx.Send(_ => { lock (events) events.Add(Environment.CurrentManagedThreadId == mainId ? "ran on main" : "ran elsewhere"); }, null);
            lock (events) events.Add("send returned");
        });
        worker.Start();
        // A pending item means the worker has reached Send and queued its callback. With no pump
        // yet, neither the callback nor the line after Send may have run.
        SpinWait.SpinUntil(() => ctx.Pending > 0, TimeSpan.FromSeconds(30));
        lock (events) Assert.Empty(events);
        ctx.Pump();
        // The join comes before the final read, so both of the worker's entries are in the list by
        // then.
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal(new[] { "ran on main", "send returned" }, events);

        var inline = false;
        ctx.Send(_ => inline = true, null); // on main: runs at once
        Assert.True(inline);
    }
}

public sealed class EulerTests
{
    /// <summary>
    /// The first three numbers go in, the last three are expected back: -30 reads as 330, 370 as
    /// 10. Pitches stay within 90 degrees of level, because beyond that a second triple names the
    /// same rotation: (120, 0, 0) equals (60, 180, 180).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(-30f, 0f, 0f, 330f, 0f, 0f)]
    [InlineData(300f, 45f, 0f, 300f, 45f, 0f)]
    [InlineData(10f, 370f, 5f, 10f, 10f, 5f)]
    [InlineData(70f, 315f, 20f, 70f, 315f, 20f)]
    [InlineData(45f, -90f, -45f, 45f, 270f, 315f)]
    [InlineData(330f, 180f, 90f, 330f, 180f, 90f)]
    public void AnglesReadBackIn0To360(float x, float y, float z, float ex, float ey, float ez)
    {
        var back = MathX.ToEuler(MathX.Euler(x, y, z));
        Assert.Equal(ex, back.X, 2);
        Assert.Equal(ey, back.Y, 2);
        Assert.Equal(ez, back.Z, 2);
        Assert.InRange(back.X, 0f, 360f);
    }

    [Fact]
    public void AxisOrderIsZThenXThenYInALeftHandedWorld()
    {
        // Yaw 90 turns forward (+Z) to the right (+X).
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0))) < 1e-5f);
        // Pitch 90 looks down.
        Assert.True(Vector3.Distance(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathX.Euler(90, 0, 0))) < 1e-5f);
        // (90, 90, 0): x before y sends up (+Y) to +Z, then to +X; y before x would give +Z.
        var q = MathX.Euler(90, 90, 0);
        // +X lies on the pitch axis, so only the yaw moves it, to -Z.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, q)) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, q)) < 1e-5f);
        // z is applied before x.
        var zx = MathX.Euler(90, 0, 90);
        // Roll takes +X onto the Y axis, from where pitch carries it to the Z axis. Pitch first
        // would leave +X alone, and the result would stay on the Y axis.
        var expected = Vector3.Transform(Vector3.Transform(Vector3.UnitX, MathX.Euler(0, 0, 90)), MathX.Euler(90, 0, 0));
        Assert.True(Vector3.Distance(expected, Vector3.Transform(Vector3.UnitX, zx)) < 1e-5f);
    }
}

public sealed class TransformVersionTests
{
    [Fact]
    public void TheVersionChangesWhenTheTransformOrAnAncestorMovesAndOnlyThen()
    {
        var world = new World();
        var root = new GameObject("Root", null, world);
        var mid = new GameObject("Mid", root.Transform, world);
        var leaf = new GameObject("Leaf", mid.Transform, world);
        var other = new GameObject("Other", null, world);

        var v = leaf.Transform.Version;
        other.Transform.LocalPosition = Vector3.One;
        Assert.Equal(v, leaf.Transform.Version);

        // The root is two levels above the leaf, so the change has to reach it through a parent
        // that did not move itself.
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var afterRoot = leaf.Transform.Version;
        Assert.True(afterRoot > v);

        mid.Transform.LocalScale = new Vector3(2f);
        Assert.True(leaf.Transform.Version > afterRoot);

        // A pose that writes the values a transform already has moves nothing.
        var before = leaf.Transform.Version;
        mid.Transform.SetLocalPositionRotationScale(mid.Transform.LocalPosition, mid.Transform.LocalRotation, mid.Transform.LocalScale);
        Assert.Equal(before, leaf.Transform.Version);
        // The scale goes from 2 back to 1, so unlike the write before, this one changes the
        // transform.
        mid.Transform.SetLocalPositionRotationScale(Vector3.UnitX, Quaternion.Identity, Vector3.One);
        Assert.True(leaf.Transform.Version > before);
        Assert.Equal(Vector3.UnitX, mid.Transform.LocalPosition);

        // Moving under another parent counts as a move, whatever that parent's history.
        var reparented = leaf.Transform.Version;
        // With worldPositionStays false the leaf keeps its local values, so the version must rise
        // from the change of parent alone.
        leaf.Transform.SetParent(other.Transform, worldPositionStays: false);
        Assert.True(leaf.Transform.Version > reparented);
    }
}
