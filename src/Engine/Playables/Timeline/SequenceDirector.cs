/*
 * Runs a timeline for a game object by turning it into an evaluation graph, and keeps the play
 * position while no graph exists. Play and Evaluate build the graph through RebuildGraph if there
 * is none, and DestroyGraph saves the root's time so that a later build resumes from it. An extra
 * control node is added beside the timeline's nodes; when it is prepared it calls OnControlFrame,
 * which holds, wraps or flags the end. A flagged end is acted on only in the graph's Evaluated
 * callback, which calls Stop.
 */
using Engine.Content;
using Engine.Scene;

namespace Engine.Playables;

public enum DirectorPlayState
{
    Paused = 0,
    Playing = 1,
}

/// <summary>
/// The module's own director component: plays one timeline in a graph it builds on demand,
/// with its own binding and exposed-reference tables, and applies its wrap mode at the end.
/// <see cref="Stop"/> frees the graph and rewinds to the initial time; <see cref="Pause"/> keeps it.
/// Notification receivers on the director's object hear the timeline's markers.
/// </summary>
public sealed class SequenceDirector : Component, IExposedReferenceResolver
{
    private readonly List<KeyValuePair<TimelineTrack, object?>> _bindings = new();
    private readonly Dictionary<int, object?> _references = new();
    private readonly Action<EvaluationGraph> _onEvaluated;
    private GraphNode? _root;
    /// <summary>
    /// Holds the position only while no valid root exists; otherwise the root's own time is the one
    /// that counts.
    /// </summary>
    private double _time;
    /// <summary>
    /// Set in OnControlFrame and consumed by OnEvaluated, so the graph is not freed while its nodes
    /// are being prepared.
    /// </summary>
    private bool _endReached;

    public SequenceDirector() => _onEvaluated = OnEvaluated;

    /// <summary>
    /// Assigning this leaves a built graph as it is; RebuildGraph reads it to make new nodes, while
    /// Duration follows it at once.
    /// </summary>
    [Authored("timeline")] public TimelineDefinition? Timeline { get; set; }
    [Authored("wrapMode")] public TimelineWrapMode ExtrapolationMode { get; set; } = TimelineWrapMode.None;
    private TimeUpdateMode _updateMode = TimeUpdateMode.GameTime;

    [Authored("updateMode")]
    public TimeUpdateMode TimeUpdateMode
    {
        get => _updateMode;
        set
        {
            _updateMode = value;
            if (IsGraphValid) Graph!.TimeUpdateMode = value;
        }
    }
    [Authored("playOnAwake")] public bool PlayOnAwake { get; set; }
    [Authored("initialTime")] public double InitialTime { get; set; }

    public EvaluationGraph? Graph { get; private set; }
    public bool IsGraphValid => Graph is { IsValid: true };
    public double Duration => Timeline?.Duration ?? 0;
    /// <summary>
    /// A director with no graph also reports Paused, so this alone does not tell a stop from a
    /// pause.
    /// </summary>
    public DirectorPlayState State => IsGraphValid && Graph!.IsPlaying ? DirectorPlayState.Playing : DirectorPlayState.Paused;

    /// <summary>Raised by <see cref="Stop"/> and when a None-wrapped timeline reaches its end.</summary>
    public event Action<SequenceDirector>? Stopped;

    public double Time
    {
        get => _root is { IsValid: true } ? _root.Time : _time;
        set
        {
            _time = value;
            if (_root is { IsValid: true }) _root.SetTime(value);
        }
    }

    protected override void OnCreate()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>
    /// Frees the graph without raising Stopped, unlike Stop.
    /// </summary>
    protected override void OnDestroy() => DestroyGraph();

    public void RebuildGraph()
    {
        // Read before the old graph goes, then set on the new root at the end, so a rebuild keeps
        // the position.
        var time = Time;
        DestroyGraph();
        if (Timeline == null) return;
        var graph = new EvaluationGraph(Timeline.Name) { Resolver = this, TimeUpdateMode = TimeUpdateMode };
        GraphNode root;
        try
        {
            root = TimelineBuilder.Build(Timeline, graph, GameObject);
            root.PropagateSetTime = true;
            // Copies the current bindings onto the outputs, so a binding changed later reaches
            // them only at the next rebuild.
            for (var i = 0; i < graph.OutputCount; i++)
            {
                var output = graph.GetOutput(i);
                if (output.ReferenceObject is not TimelineTrack track) continue;
                var binding = GetGenericBinding(track);
                if (binding == null) continue;
                // The cast throws for a binding that is not an animation target; the catch below
                // then destroys the new graph and rethrows.
                if (output.Kind == OutputKind.Animation) output.Target = (IAnimationTarget)binding;
                output.UserData = binding;
                if (binding is IGraphNotificationReceiver r) output.AddNotificationReceiver(r);
            }
            AddOwnReceivers(graph);
            var control = graph.CreateNode(new DirectorControlBehaviour(this));
            // Created after the binding loop and the timeline's outputs, so output 0 is a track's
            // output whenever the timeline has any.
            graph.CreateScriptOutput("DirectorControl", control);
            graph.Evaluated += _onEvaluated;
        }
        catch
        {
            graph.Destroy();
            throw;
        }
        Graph = graph;
        _root = root;
        // PropagateSetTime is on, so this also marks the time-driven nodes below as seeked; they
        // get their actual times when the root is prepared.
        root.SetTime(time);
    }

    public void Play()
    {
        if (Timeline == null) return;
        if (!IsGraphValid) RebuildGraph();
        var graph = Graph!;
        graph.TimeUpdateMode = TimeUpdateMode;
        // Receivers added to the object since the graph was built hear this play too.
        AddOwnReceivers(graph);
        // Drops an end noted earlier, which would otherwise stop this new run after its first
        // evaluation.
        _endReached = false;
        graph.Play();
    }

    /// <summary>Holds the timeline where it is; <see cref="Play"/> resumes.</summary>
    public void Pause()
    {
        if (IsGraphValid) Graph!.Stop();
    }

    /// <summary>Stops, frees the graph and rewinds to <see cref="InitialTime"/>.</summary>
    public void Stop()
    {
        var had = IsGraphValid;
        DestroyGraph();
        // Must follow DestroyGraph, which overwrites _time with the root's last time.
        _time = InitialTime;
        if (had) Stopped?.Invoke(this);
    }

    /// <summary>Evaluates the timeline once at the current time, building the graph when needed.</summary>
    public void Evaluate()
    {
        if (Timeline == null) return;
        if (!IsGraphValid) RebuildGraph();
        Graph!.Evaluate(0f);
    }

    private void AddOwnReceivers(EvaluationGraph graph)
    {
        // Safe to repeat on every Play, because an output ignores a receiver it already has.
        if (graph.OutputCount == 0 || GameObject == null) return;
        foreach (var c in GameObject.Components)
            if (c is IGraphNotificationReceiver r && !c.IsDestroyed) graph.GetOutput(0).AddNotificationReceiver(r);
    }

    private void DestroyGraph()
    {
        // Saves the time while the root is still valid; once the graph is destroyed it can no
        // longer be read through Time.
        if (_root is { IsValid: true }) _time = _root.Time;
        var graph = Graph;
        // The fields are cleared before Destroy, so a behaviour called back during destruction
        // finds the director without a graph.
        Graph = null;
        _root = null;
        graph?.Destroy();
    }

    internal void OnControlFrame(float deltaTime)
    {
        var root = _root;
        // A zero step, as made by Evaluate, never wraps or ends the timeline, even when the time
        // is at the duration.
        if (root == null || !root.IsValid || deltaTime <= 0) return;
        var duration = Duration;
        if (root.Time < duration) return;
        switch (ExtrapolationMode)
        {
            case TimelineWrapMode.Hold:
                // Moves the time back without marking a seek: with duration 5, a time of 5.25
                // becomes 5 and the root's previous time stays.
                root.ClampTime(duration);
                break;
            case TimelineWrapMode.Loop:
                // Carries the overshoot into the next pass: with duration 5, a time of 5.25
                // becomes 0.25, marked as a seek. A zero duration gives 0, since the remainder
                // would be NaN.
                root.SetTime(duration > 0 ? root.Time % duration : 0);
                break;
            default:
                _endReached = true;
                break;
        }
    }

    private void OnEvaluated(EvaluationGraph graph)
    {
        // Ignores a graph the director no longer holds. The flag is cleared before Stop because a
        // Stopped handler may call Play again.
        if (!_endReached || graph != Graph) return;
        _endReached = false;
        Stop();
    }

    public object? GetGenericBinding(TimelineTrack track)
    {
        // Tracks are matched by reference; null comes back both for an unknown track and for one
        // bound to null.
        foreach (var kv in _bindings)
            if (ReferenceEquals(kv.Key, track)) return kv.Value;
        return null;
    }

    public void SetGenericBinding(TimelineTrack track, object? value)
    {
        for (var i = 0; i < _bindings.Count; i++)
        {
            if (!ReferenceEquals(_bindings[i].Key, track)) continue;
            // Replaces the pair in place, which keeps one entry per track.
            _bindings[i] = new KeyValuePair<TimelineTrack, object?>(track, value);
            return;
        }
        _bindings.Add(new KeyValuePair<TimelineTrack, object?>(track, value));
    }

    public object? GetReferenceValue(int id, out bool idValid)
    {
        // An id stored with a null value is still valid; only a missing id reports false.
        idValid = _references.TryGetValue(id, out var value);
        return value;
    }

    public void SetReferenceValue(int id, object? value) => _references[id] = value;
    /// <summary>
    /// Hashes the name with ExposedId.Of, so it writes the same entry as the overload taking that
    /// id.
    /// </summary>
    public void SetReferenceValue(string name, object? value) => _references[ExposedId.Of(name)] = value;
}

/// <summary>Applies the director's wrap mode once the timeline's node passed its end.</summary>
internal sealed class DirectorControlBehaviour : NodeBehaviour
{
    private readonly SequenceDirector _director;
    public DirectorControlBehaviour(SequenceDirector director) => _director = director;
    public override void PrepareFrame(GraphNode node, in FrameInfo info) => _director.OnControlFrame(info.DeltaTime);
}
