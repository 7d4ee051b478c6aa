namespace Engine.Playables;

/// <summary>
/// A named output of a graph: the node (and input port) it evaluates, the object it stands for
/// (a timeline's track), the user data handed to every process step, and notification receivers.
/// </summary>
public sealed class GraphOutput
{
    private readonly List<IGraphNotificationReceiver> _receivers = new(2);

    internal GraphOutput(EvaluationGraph graph, OutputKind kind, string name, int index)
    {
        Graph = graph;
        Kind = kind;
        Name = name;
        Index = index;
    }

    public EvaluationGraph Graph { get; }
    public OutputKind Kind { get; }
    public string Name { get; }
    public int Index { get; }
    public bool IsValid => Graph.IsValid;

    public GraphNode? Source { get; private set; }
    /// <summary>The source's input this output evaluates; -1 evaluates the whole source.</summary>
    public int SourcePort { get; private set; } = -1;
    public object? ReferenceObject { get; set; }
    public object? UserData { get; set; }
    /// <summary>The driven component of an animation output.</summary>
    public IAnimationTarget? Target { get; set; }
    public float Weight { get; set; } = 1f;

    public IReadOnlyList<IGraphNotificationReceiver> Receivers => _receivers;

    public void SetSource(GraphNode? node, int port = -1)
    {
        if (node != null && node.Graph != Graph) throw new ArgumentException("The node belongs to another graph.", nameof(node));
        Source = node;
        SourcePort = port;
    }

    public void AddNotificationReceiver(IGraphNotificationReceiver receiver)
    {
        if (!_receivers.Contains(receiver)) _receivers.Add(receiver);
    }

    public void RemoveNotificationReceiver(IGraphNotificationReceiver receiver) => _receivers.Remove(receiver);

    internal bool HasReceiver(IGraphNotificationReceiver receiver)
    {
        for (var i = 0; i < _receivers.Count; i++)
            if (ReferenceEquals(_receivers[i], receiver)) return true;
        return false;
    }

    internal void ClearSourceIf(GraphNode node)
    {
        if (Source == node) { Source = null; SourcePort = -1; }
    }
}
