namespace Engine.Playables;

/// <summary>
/// One node of an evaluation graph: a behaviour, a time, a duration with its done flag, a play
/// state and weighted inputs. Nodes belong to one graph and have at most one parent.
/// </summary>
public sealed class GraphNode
{
    private GraphNode?[] _inputs;
    private float[] _weights;
    private bool _destroyed;

    internal GraphNode(EvaluationGraph graph, NodeBehaviour? behaviour, int inputCount)
    {
        Graph = graph;
        Behaviour = behaviour;
        _inputs = inputCount == 0 ? Array.Empty<GraphNode?>() : new GraphNode?[inputCount];
        _weights = inputCount == 0 ? Array.Empty<float>() : new float[inputCount];
    }

    public EvaluationGraph Graph { get; }
    public NodeBehaviour? Behaviour { get; }
    public bool IsValid => !_destroyed && Graph.IsValid;

    /// <summary>Seconds; advanced by evaluations while playing, unless a parent drives it.</summary>
    public double Time { get; private set; }
    /// <summary>The time before the last advance; equal to <see cref="Time"/> after a set.</summary>
    public double PreviousTime { get; private set; }
    public double Duration { get; set; } = double.MaxValue;
    /// <summary>Set once the time has reached the duration; stays set until cleared.</summary>
    public bool IsDone { get; private set; }
    public NodePlayState PlayState { get; private set; } = NodePlayState.Playing;
    public double Speed { get; set; } = 1.0;
    /// <summary>When set, <see cref="SetTime"/> also sets the inputs' times.</summary>
    public bool PropagateSetTime { get; set; }

    public GraphNode? Parent { get; private set; }
    public int ParentPort { get; private set; } = -1;
    public int InputCount => _inputs.Length;

    /// <summary>A parent (the timeline's root) sets this node's time every frame; it does not advance on its own.</summary>
    internal bool TimeDriven;
    internal bool Seeked;
    internal bool PlayNotified;
    internal long PrepareStamp;
    internal long ProcessStamp;
    internal bool Destroyed => _destroyed;

    public GraphNode? GetInput(int port) => _inputs[port];
    public float GetInputWeight(int port) => _weights[port];
    public void SetInputWeight(int port, float weight) => _weights[port] = weight;

    /// <summary>The behaviour of input <paramref name="port"/> when it is a <typeparamref name="T"/>.</summary>
    public T? GetInputBehaviour<T>(int port) where T : NodeBehaviour => _inputs[port]?.Behaviour as T;

    public void SetInputCount(int count)
    {
        if (count == _inputs.Length) return;
        for (var i = count; i < _inputs.Length; i++) Disconnect(i);
        Array.Resize(ref _inputs, count);
        Array.Resize(ref _weights, count);
    }

    /// <summary>Sets the time (and the previous time) without evaluating; marks the node seeked.</summary>
    public void SetTime(double time)
    {
        Time = time;
        PreviousTime = time;
        Seeked = true;
        if (!PropagateSetTime) return;
        for (var i = 0; i < _inputs.Length; i++)
        {
            var input = _inputs[i];
            if (input == null) continue;
            if (input.TimeDriven) input.MarkSeeked();
            else input.SetTime(time);
        }
    }

    private void MarkSeeked()
    {
        Seeked = true;
        for (var i = 0; i < _inputs.Length; i++) _inputs[i]?.MarkSeeked();
    }

    /// <summary>Sets the time a driving parent computed for this frame; a seek keeps the previous time equal to it.</summary>
    public void SetDrivenTime(double time)
    {
        PreviousTime = Seeked ? time : Time;
        Time = time;
    }

    internal void Advance(double delta)
    {
        PreviousTime = Time;
        Time += delta;
        if (Time >= Duration) IsDone = true;
    }

    /// <summary>Moves the time without marking a seek (the previous time is kept).</summary>
    internal void ClampTime(double time) => Time = time;

    public void SetDone(bool done) => IsDone = done;

    public void Play()
    {
        if (PlayState == NodePlayState.Playing || !IsValid) return;
        PlayState = NodePlayState.Playing;
        Graph.RefreshEffective(this);
    }

    public void Pause()
    {
        if (PlayState == NodePlayState.Paused || !IsValid) return;
        PlayState = NodePlayState.Paused;
        Graph.RefreshEffective(this);
    }

    /// <summary>Destroys this node; its inputs stay in the graph, disconnected.</summary>
    public void Destroy() => Graph.DestroyNode(this);

    internal void ConnectInput(int port, GraphNode source, float weight)
    {
        if (port < 0 || port >= _inputs.Length) throw new ArgumentOutOfRangeException(nameof(port), port, $"Node has {_inputs.Length} inputs.");
        if (source.Parent != null) throw new InvalidOperationException("The source node is already connected.");
        if (source == this) throw new InvalidOperationException("A node cannot be its own input.");
        Disconnect(port);
        _inputs[port] = source;
        _weights[port] = weight;
        source.Parent = this;
        source.ParentPort = port;
    }

    public void Disconnect(int port)
    {
        var old = _inputs[port];
        if (old == null) return;
        old.Parent = null;
        old.ParentPort = -1;
        _inputs[port] = null;
        _weights[port] = 0f;
    }

    internal void MarkDestroyed()
    {
        _destroyed = true;
        if (Parent != null) Parent.Disconnect(ParentPort);
        for (var i = 0; i < _inputs.Length; i++) Disconnect(i);
    }
}
