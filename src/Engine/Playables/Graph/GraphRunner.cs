using Engine.Diagnostics;
using Engine.Loop;
using Engine.Timing;

namespace Engine.Playables;

/// <summary>
/// Steps every playing graph once a frame from its clock: game time, unscaled time or the DSP
/// clock. Manual graphs are left alone. A frame whose step is zero (time scale 0, the clock
/// did not move) is skipped, so a playing graph never sees a zero step from its clock. Graph
/// clocks do not look at any object's active flag: a hidden object's timeline keeps time.
/// </summary>
public static class GraphRunner
{
    private static readonly List<EvaluationGraph> Graphs = new(256);
    private static EvaluationGraph[] _snapshot = new EvaluationGraph[256];
    private static Func<double>? _dspClock;

    /// <summary>The DSP clock in seconds (the audio mixer's); game time until one is set.</summary>
    public static Func<double>? DspClock
    {
        get => _dspClock;
        set => _dspClock = value;
    }

    public static int GraphCount => Graphs.Count;

    private static GameLoop? _installedOn;

    /// <summary>
    /// Hooks the runner into the loop, after every component's late step; once per loop. The
    /// first graph made while a loop exists installs it on that loop by itself.
    /// </summary>
    public static void Install(GameLoop loop)
    {
        if (ReferenceEquals(_installedOn, loop)) return;
        _installedOn = loop;
        loop.AddAfterFrame(Step);
    }

    internal static double ReadDspClock() => _dspClock?.Invoke() ?? GameTime.Time;

    internal static void Register(EvaluationGraph graph)
    {
        Graphs.Add(graph);
        var loop = GameLoop.Current;
        if (loop != null && !ReferenceEquals(loop, _installedOn)) Install(loop);
    }
    internal static void Unregister(EvaluationGraph graph) => Graphs.Remove(graph);

    /// <summary>One frame: every playing, non-manual graph that existed when the frame began.</summary>
    public static void Step()
    {
        var count = Graphs.Count;
        if (_snapshot.Length < count) _snapshot = new EvaluationGraph[Math.Max(count, _snapshot.Length * 2)];
        Graphs.CopyTo(_snapshot);
        var dsp = double.NaN;
        for (var i = 0; i < count; i++)
        {
            var graph = _snapshot[i];
            _snapshot[i] = null!;
            if (!graph.IsValid || !graph.IsPlaying) continue;
            double dt;
            switch (graph.TimeUpdateMode)
            {
                case TimeUpdateMode.GameTime: dt = GameTime.DeltaTime; break;
                case TimeUpdateMode.UnscaledGameTime: dt = GameTime.UnscaledDeltaTime; break;
                case TimeUpdateMode.DspClock:
                    if (double.IsNaN(dsp)) dsp = ReadDspClock();
                    dt = dsp - graph.LastDspTime;
                    graph.LastDspTime = dsp;
                    break;
                default: continue;
            }
            if (!(dt > 0)) continue;
            try { graph.Evaluate((float)dt); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Destroys every graph and forgets the clock; for tests and a new run.</summary>
    public static void Reset()
    {
        for (var i = Graphs.Count - 1; i >= 0; i--)
        {
            if (i >= Graphs.Count) continue;
            try { Graphs[i].Destroy(); } catch (Exception ex) { Log.Exception(ex); }
        }
        Graphs.Clear();
        _dspClock = null;
    }
}
