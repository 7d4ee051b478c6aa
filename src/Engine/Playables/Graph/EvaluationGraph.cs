/*
 * Owns nodes and outputs and evaluates them in passes. For each output, Evaluate runs Prepare from
 * the source node down to its inputs, then Process from the inputs back up, with stamps keeping a
 * node from running twice in one evaluation. Notifications pushed meanwhile wait in _pending until
 * the outermost evaluation ends, when Deliver hands them out. Play, Stop and Connect go through
 * RefreshEffective, which tells behaviours when their effective play state changes. Callbacks may
 * destroy nodes or the whole graph, so the loops test _destroyed again after each call.
 */
using Engine.Diagnostics;

namespace Engine.Playables;

/// <summary>
/// A graph of script nodes evaluated by its outputs. While playing, the runner steps it once a
/// frame from its clock (never with a zero step); <see cref="Evaluate"/> steps it by hand.
/// Notifications raised during an evaluation are delivered after it, in order; evaluations made
/// while they are being delivered deliver nothing of their own, so a receiver that evaluates
/// the graph cannot re-trigger itself.
/// </summary>
public sealed class EvaluationGraph
{
    private struct PendingNotification
    {
        public GraphOutput Output;
        public GraphNode Origin;
        public IGraphNotification Notification;
    }

    private readonly List<GraphNode> _nodes = new(16);
    private readonly List<GraphOutput> _outputs = new(4);
    private readonly List<PendingNotification> _pending = new(8);
    /// <summary>
    /// Number of the latest evaluation. Nodes store the stamp they last ran with, which is how a
    /// second visit is recognised.
    /// </summary>
    private long _stamp;
    /// <summary>
    /// Nesting level of Evaluate, above one when a behaviour evaluates the graph from inside a
    /// frame callback.
    /// </summary>
    private int _depth;
    private bool _delivering;
    /// <summary>
    /// Set when a node is destroyed during an evaluation; its removal from _nodes then waits until
    /// the outermost one ends.
    /// </summary>
    private bool _hasDeadNodes;
    private bool _destroyed;
    private TimeUpdateMode _updateMode = TimeUpdateMode.GameTime;
    internal double LastDspTime;

    public EvaluationGraph(string name)
    {
        Name = name;
        GraphRunner.Register(this);
    }

    public string Name { get; }
    public bool IsValid => !_destroyed;
    public bool IsPlaying { get; private set; }
    public bool IsEvaluating => _depth > 0;
    public IExposedReferenceResolver? Resolver { get; set; }

    public TimeUpdateMode TimeUpdateMode
    {
        get => _updateMode;
        set
        {
            _updateMode = value;
            // Takes the current clock reading as the new base, as Play does, so that time from
            // before the switch is not left in LastDspTime.
            if (value == TimeUpdateMode.DspClock) LastDspTime = GraphRunner.ReadDspClock();
        }
    }

    /// <summary>Raised after every evaluation, once its notifications were delivered.</summary>
    public event Action<EvaluationGraph>? Evaluated;

    public int NodeCount => _nodes.Count;
    public int OutputCount => _outputs.Count;
    public GraphOutput GetOutput(int index) => _outputs[index];

    public GraphOutput? FindOutput(string name)
    {
        // With equal names the output created first is returned.
        for (var i = 0; i < _outputs.Count; i++)
            if (string.Equals(_outputs[i].Name, name, StringComparison.Ordinal)) return _outputs[i];
        return null;
    }

    /// <summary>Nodes without a parent, in creation order.</summary>
    public int RootNodeCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _nodes.Count; i++)
                if (IsRoot(_nodes[i])) n++;
            return n;
        }
    }

    public GraphNode GetRootNode(int index)
    {
        var n = 0;
        for (var i = 0; i < _nodes.Count; i++)
        {
            if (!IsRoot(_nodes[i])) continue;
            // The index counts roots only: with nodes A (root), B (child of A) and C (root), index
            // 1 gives C. When nothing matches, n has become the total that the exception reports.
            if (n++ == index) return _nodes[i];
        }
        throw new ArgumentOutOfRangeException(nameof(index), index, $"Graph '{Name}' has {n} root nodes.");
    }

    /// <summary>
    /// The Destroyed test matters because dead nodes can stay in _nodes until an evaluation ends.
    /// </summary>
    private static bool IsRoot(GraphNode node) => !node.Destroyed && node.Parent == null;

    public GraphNode CreateNode(NodeBehaviour? behaviour, int inputCount = 0)
    {
        ThrowIfDestroyed();
        var node = new GraphNode(this, behaviour, inputCount);
        _nodes.Add(node);
        behaviour?.OnNodeCreate(node);
        // OnNodeCreate may have destroyed the node, hence the second look. A node added to a
        // playing graph gets here the start and play calls that Play gave to the others.
        if (IsPlaying && node.IsValid)
        {
            behaviour?.OnGraphStart(node);
            RefreshEffective(node);
        }
        return node;
    }

    public GraphNode CreateNode<T>(int inputCount = 0) where T : NodeBehaviour, new() => CreateNode(new T(), inputCount);

    public void Connect(GraphNode source, GraphNode destination, int port, float weight = 1f)
    {
        if (source.Graph != this || destination.Graph != this) throw new ArgumentException("Both nodes must belong to this graph.");
        destination.ConnectInput(port, source, weight);
        // The source was a root until now and its effective state did not depend on a parent.
        // Under a destination that is not effectively playing, it is told to pause here.
        RefreshEffective(source);
    }

    public GraphOutput CreateOutput(OutputKind kind, string name, GraphNode? source = null, int sourcePort = -1)
    {
        ThrowIfDestroyed();
        // The index is the count before adding, so the first output gets 0, the one whose
        // receivers Deliver also serves for the other outputs.
        var output = new GraphOutput(this, kind, name, _outputs.Count);
        output.SetSource(source, sourcePort);
        _outputs.Add(output);
        return output;
    }

    public GraphOutput CreateScriptOutput(string name, GraphNode? source = null) => CreateOutput(OutputKind.Script, name, source);

    public void Play()
    {
        if (_destroyed || IsPlaying) return;
        IsPlaying = true;
        if (_updateMode == TimeUpdateMode.DspClock) LastDspTime = GraphRunner.ReadDspClock();
        // The count is fixed before the callbacks run: a node created by OnGraphStart has already
        // been started by CreateNode, since IsPlaying is true, and must not be started twice.
        var count = _nodes.Count;
        for (var i = 0; i < count && !_destroyed; i++)
        {
            var node = _nodes[i];
            if (!node.Destroyed) Guard(node, static (b, n) => b.OnGraphStart(n));
        }
        // Runs after the start calls, so the nodes started above hear OnGraphStart before
        // OnNodePlay.
        RefreshRoots();
    }

    public void Stop()
    {
        if (_destroyed || !IsPlaying) return;
        IsPlaying = false;
        // Mirrors Play: with IsPlaying already false this sends OnNodePause, and OnGraphStop
        // follows.
        RefreshRoots();
        var count = _nodes.Count;
        for (var i = 0; i < count && !_destroyed; i++)
        {
            var node = _nodes[i];
            if (!node.Destroyed) Guard(node, static (b, n) => b.OnGraphStop(n));
        }
    }

    /// <summary>Stops the graph, tells every node, and frees it. Safe to call more than once.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        Stop();
        // A callback inside Stop may itself have called Destroy, in which case the work is already
        // done.
        if (_destroyed) return;
        // Set before the callbacks, so a behaviour that calls Destroy or DestroyNode from
        // OnNodeDestroy gets a plain return instead of a second round.
        _destroyed = true;
        for (var i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            if (node.Destroyed) continue;
            Guard(node, static (b, n) => b.OnNodeDestroy(n));
        }
        // Marking waits for a second loop, so that no node is marked by this method until the
        // OnNodeDestroy calls are over.
        for (var i = 0; i < _nodes.Count; i++) _nodes[i].MarkDestroyed();
        _pending.Clear();
        GraphRunner.Unregister(this);
        Evaluated = null;
    }

    internal void DestroyNode(GraphNode node)
    {
        if (node.Graph != this || node.Destroyed || _destroyed) return;
        Guard(node, static (b, n) => b.OnNodeDestroy(n));
        node.MarkDestroyed();
        // Outputs let go of the node, so later evaluations find no source there and skip them.
        for (var i = 0; i < _outputs.Count; i++) _outputs[i].ClearSourceIf(node);
        if (_depth > 0) _hasDeadNodes = true;
        else _nodes.Remove(node);
    }

    /// <summary>Advances every playing node by <paramref name="deltaTime"/> seconds and runs the outputs in order.</summary>
    public void Evaluate(float deltaTime)
    {
        ThrowIfDestroyed();
        var stamp = ++_stamp;
        _depth++;
        try
        {
            // Fixed up front, so an output created during this evaluation first runs in the next
            // one.
            var count = _outputs.Count;
            for (var i = 0; i < count && !_destroyed; i++)
            {
                var output = _outputs[i];
                var source = output.Source;
                if (source == null || source.Destroyed) continue;
                // Each output is prepared and processed in full before the next begins, so output
                // 1 sees what processing output 0 has changed.
                Prepare(source, output, deltaTime, stamp, output.SourcePort, 1.0, 1f);
                if (_destroyed) break;
                Process(source, output, deltaTime, stamp, output.SourcePort, 1.0, 1f);
                if (output.Kind == OutputKind.Animation && output.Target != null && !_destroyed)
                {
                    // An animation output poses its target from the clips its nodes weigh now.
                    try { AnimationOutputEvaluator.Evaluate(output); }
                    catch (Exception ex) { Log.Exception(ex); }
                }
            }
        }
        finally
        {
            _depth--;
        }
        // A nested evaluation stops here and leaves its notifications and dead nodes to the
        // outermost one.
        if (_depth > 0 || _destroyed) return;
        if (_hasDeadNodes)
        {
            _nodes.RemoveAll(static n => n.Destroyed);
            _hasDeadNodes = false;
        }
        // An evaluation made by a receiver arrives here with _delivering set. It skips delivery
        // but still raises Evaluated.
        if (!_delivering) Deliver();
        if (!_destroyed)
        {
            try { Evaluated?.Invoke(this); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void Prepare(GraphNode node, GraphOutput output, float dt, long stamp, int onlyPort, double parentSpeed, float weight)
    {
        // A paused node cuts off its whole subtree: its inputs are neither advanced nor prepared
        // through it.
        if (node.Destroyed || node.PlayState == NodePlayState.Paused) return;
        var speed = parentSpeed * node.Speed;
        // Compared with less-than because a nested evaluation has a higher stamp: if evaluation 6
        // ran inside 5, nodes it prepared are not advanced again by 5. Inputs are still walked
        // below, as another output may use a different port.
        if (node.PrepareStamp < stamp)
        {
            node.PrepareStamp = stamp;
            // Only the node's own speed scales its time, while the product along the path goes
            // into FrameInfo. With a parent at 2, a node at 0.5 and a step of 0.1, the node
            // advances by 0.05 and FrameInfo carries speed 1.
            if (!node.TimeDriven) node.Advance(dt * node.Speed);
            var behaviour = node.Behaviour;
            if (behaviour != null)
            {
                var info = new FrameInfo(dt, node.Seeked, IsPlaying ? NodePlayState.Playing : NodePlayState.Paused, speed, weight, output, stamp);
                try { behaviour.PrepareFrame(node, info); }
                catch (Exception ex) { Log.Exception(ex); }
                if (_destroyed || node.Destroyed || node.PlayState == NodePlayState.Paused) return;
            }
        }
        // The port limit applies to the output's source node only; deeper calls pass -1 and take
        // every input. A port beyond InputCount reaches no input.
        if (onlyPort >= 0)
        {
            if (onlyPort < node.InputCount)
            {
                var input = node.GetInput(onlyPort);
                // The weight handed down is that of this one connection, not a product along the
                // path.
                if (input != null) Prepare(input, output, dt, stamp, -1, speed, node.GetInputWeight(onlyPort));
            }
            return;
        }
        for (var i = 0; i < node.InputCount && !_destroyed; i++)
        {
            var input = node.GetInput(i);
            if (input != null) Prepare(input, output, dt, stamp, -1, speed, node.GetInputWeight(i));
        }
    }

    private void Process(GraphNode node, GraphOutput output, float dt, long stamp, int onlyPort, double parentSpeed, float weight)
    {
        if (node.Destroyed || node.PlayState == NodePlayState.Paused) return;
        var speed = parentSpeed * node.Speed;
        if (onlyPort >= 0)
        {
            if (onlyPort < node.InputCount)
            {
                var input = node.GetInput(onlyPort);
                if (input != null) Process(input, output, dt, stamp, -1, speed, node.GetInputWeight(onlyPort));
            }
        }
        else
        {
            for (var i = 0; i < node.InputCount && !_destroyed; i++)
            {
                var input = node.GetInput(i);
                if (input != null) Process(input, output, dt, stamp, -1, speed, node.GetInputWeight(i));
            }
        }
        // Tested after the inputs, whose callbacks may have paused or destroyed this node or
        // processed it in a nested evaluation.
        if (_destroyed || node.Destroyed || node.ProcessStamp >= stamp || node.PlayState == NodePlayState.Paused) return;
        node.ProcessStamp = stamp;
        var behaviour = node.Behaviour;
        if (behaviour != null)
        {
            var info = new FrameInfo(dt, node.Seeked, IsPlaying ? NodePlayState.Playing : NodePlayState.Paused, speed, weight, output, stamp);
            try { behaviour.ProcessFrame(node, info, output.UserData); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        // Cleared only now, so that both PrepareFrame and ProcessFrame see the seek.
        node.Seeked = false;
    }

    /// <summary>Queues a notification for the receivers of <paramref name="output"/> (and of output 0).</summary>
    public void PushNotification(GraphOutput output, GraphNode origin, IGraphNotification notification)
    {
        // Dropping rather than queueing during delivery keeps _pending unchanged while Deliver
        // walks it.
        if (_delivering || _destroyed) return;
        _pending.Add(new PendingNotification { Output = output, Origin = origin, Notification = notification });
        if (_depth == 0) Deliver();
    }

    private void Deliver()
    {
        if (_pending.Count == 0) return;
        _delivering = true;
        try
        {
            for (var i = 0; i < _pending.Count && !_destroyed; i++)
            {
                var p = _pending[i];
                var own = p.Output;
                // The context stays that of the notification's own output, even for receivers
                // reached through output 0.
                var context = own.UserData;
                for (var r = 0; r < own.Receivers.Count && !_destroyed; r++)
                    Notify(own.Receivers[r], p, context);
                if (own.Index == 0 || _outputs.Count == 0) continue;
                var first = _outputs[0];
                for (var r = 0; r < first.Receivers.Count && !_destroyed; r++)
                {
                    var receiver = first.Receivers[r];
                    // A receiver registered on both outputs was already told above, so it is
                    // skipped here.
                    if (!own.HasReceiver(receiver)) Notify(receiver, p, context);
                }
            }
        }
        finally
        {
            _pending.Clear();
            _delivering = false;
        }
    }

    private static void Notify(IGraphNotificationReceiver receiver, in PendingNotification p, object? context)
    {
        try { receiver.OnNotify(p.Origin, p.Notification, context); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private void RefreshRoots()
    {
        var count = _nodes.Count;
        for (var i = 0; i < count && !_destroyed; i++)
        {
            var node = _nodes[i];
            if (IsRoot(node)) RefreshEffective(node, true);
        }
    }

    internal void RefreshEffective(GraphNode node)
    {
        var parent = node.Parent;
        // Uses what the parent was last told, so the parent must be up to date before its input is
        // refreshed.
        RefreshEffective(node, parent == null || parent.PlayNotified);
    }

    private void RefreshEffective(GraphNode node, bool parentEffective)
    {
        if (node.Destroyed || _destroyed) return;
        // A node plays effectively only if its ancestors do too. With a playing root, a paused
        // child and a playing grandchild, the results are true, false and false. Callbacks run
        // only when the result differs from PlayNotified.
        var effective = parentEffective && IsPlaying && node.PlayState == NodePlayState.Playing;
        if (effective != node.PlayNotified)
        {
            node.PlayNotified = effective;
            var behaviour = node.Behaviour;
            if (behaviour != null)
            {
                var info = new FrameInfo(0f, node.Seeked, effective ? NodePlayState.Playing : NodePlayState.Paused, node.Speed, 1f, null, _stamp);
                try
                {
                    if (effective) behaviour.OnNodePlay(node, info);
                    else behaviour.OnNodePause(node, info);
                }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        for (var i = 0; i < node.InputCount && !_destroyed; i++)
        {
            var input = node.GetInput(i);
            // Reads PlayNotified again instead of the local value, since the callback above may
            // have changed it through a nested refresh.
            if (input != null) RefreshEffective(input, node.PlayNotified);
        }
    }

    /// <summary>
    /// Logs an exception instead of passing it on, so one failing behaviour does not keep the
    /// remaining nodes from their lifecycle call.
    /// </summary>
    private static void Guard(GraphNode node, Action<NodeBehaviour, GraphNode> call)
    {
        var behaviour = node.Behaviour;
        if (behaviour == null) return;
        try { call(behaviour, node); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private void ThrowIfDestroyed()
    {
        if (_destroyed) throw new InvalidOperationException($"Graph '{Name}' was destroyed.");
    }

    public override string ToString() => Name;
}
