namespace Engine.Playables;

/// <summary>What one node sees of the evaluation it takes part in.</summary>
public readonly struct FrameInfo
{
    public FrameInfo(float deltaTime, bool seeked, NodePlayState effectivePlayState, double effectiveSpeed, float weight, GraphOutput? output, long frameId)
    {
        DeltaTime = deltaTime;
        Seeked = seeked;
        EffectivePlayState = effectivePlayState;
        EffectiveSpeed = effectiveSpeed;
        Weight = weight;
        Output = output;
        FrameId = frameId;
    }

    /// <summary>Seconds this evaluation advances; 0 for an evaluation made on purpose in place.</summary>
    public float DeltaTime { get; }
    /// <summary>The node's time was set (not advanced) since its last process step.</summary>
    public bool Seeked { get; }
    /// <summary>Playing when the graph plays; a stopped graph evaluated by hand reports paused.</summary>
    public NodePlayState EffectivePlayState { get; }
    public double EffectiveSpeed { get; }
    /// <summary>The node's weight on its parent's input (1 for a root).</summary>
    public float Weight { get; }
    /// <summary>The output being evaluated.</summary>
    public GraphOutput? Output { get; }
    public long FrameId { get; }
}

/// <summary>
/// Script behaviour carried by a node. Every callback is optional. A paused node and everything
/// under it is skipped by prepare and process.
/// </summary>
public abstract class NodeBehaviour
{
    public virtual void OnGraphStart(GraphNode node) { }
    public virtual void OnGraphStop(GraphNode node) { }
    public virtual void OnNodeCreate(GraphNode node) { }
    public virtual void OnNodeDestroy(GraphNode node) { }
    /// <summary>The node became effectively playing (graph playing, node and its parents playing).</summary>
    public virtual void OnNodePlay(GraphNode node, in FrameInfo info) { }
    /// <summary>The node stopped being effectively playing (paused itself, by a parent, or by a graph stop).</summary>
    public virtual void OnNodePause(GraphNode node, in FrameInfo info) { }
    public virtual void PrepareFrame(GraphNode node, in FrameInfo info) { }
    /// <summary>Runs after the node's inputs were processed; <paramref name="userData"/> is the output's user data.</summary>
    public virtual void ProcessFrame(GraphNode node, in FrameInfo info, object? userData) { }
}
