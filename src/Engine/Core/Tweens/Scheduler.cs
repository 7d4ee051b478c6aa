/*
 * Keeps every live tween and delay in one list and steps them in start order. Start takes a record
 * from the pool and appends it. Update passes each record to Step, which uses up the delay, lets
 * Begin capture the start values, then calls Apply until the duration is reached and Finish ends
 * it. Ending a record only clears it; Compact later moves cleared records from the list back to
 * the pool. While Update is walking the list, Release and KillOwned leave that compaction to the
 * end of the pass, so indices stay valid when callbacks start or kill tweens.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Tweens;

/// <summary>
/// Delayed actions and tweens in scaled time, owned by objects. Hiding the owner does not stop
/// them; destroying it drops them without running them. TweenState records are pooled, so a steady
/// state of starting and finishing tweens allocates nothing here.
/// </summary>
public static class Scheduler
{
    private const int InitialPool = 128;

    private static readonly List<TweenState> Running = new(InitialPool);
    private static readonly Stack<TweenState> Pool = Prewarm();
    private static int _nextId = 1;
    private static bool _updating;

    /// <summary>Tweens and delays waiting or running.</summary>
    public static int ActiveCount
    {
        // Counts rather than returning the list size, because records cleared during an update
        // stay in the list until it is compacted.
        get
        {
            var n = 0;
            for (var i = 0; i < Running.Count; i++) if (Running[i].Alive) n++;
            return n;
        }
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of scaled time, unless the owner is destroyed first or the handle is killed.</summary>
    public static TweenHandle Delay(GameObject? owner, float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var t = Start(TweenKind.Delay, owner, null, default, seconds);
        t.OnComplete = action;
        return new TweenHandle(t);
    }

    /// <summary>
    /// The caller fills in kind-specific fields, such as the setter or OnComplete, after this
    /// returns. A negative, NaN or infinite duration becomes 0, so the tween ends on the first step
    /// after its delay.
    /// </summary>
    internal static TweenState Start(TweenKind kind, GameObject? owner, Transform? target, Vector3 to, float duration)
    {
        var t = Pool.Count > 0 ? Pool.Pop() : new TweenState();
        // A fresh id on each reuse makes handles to the record's previous tween inactive, since
        // they compare ids.
        t.Id = _nextId++;
        if (_nextId == int.MaxValue) _nextId = 1;
        t.Alive = true;
        t.Started = false;
        t.Kind = kind;
        t.Owner = owner;
        t.Target = target;
        t.To = to;
        t.Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        t.Ease = Ease.Default;
        Running.Add(t);
        return t;
    }

    /// <summary>Advances everything by <paramref name="deltaSeconds"/>; tweens started during the step wait for the next one.</summary>
    public static void Update(float deltaSeconds)
    {
        // A callback that calls Update again gets no nested step.
        if (_updating) return;
        _updating = true;
        try
        {
            var count = Running.Count;
            for (var i = 0; i < count; i++)
            {
                var t = Running[i];
                if (!t.Alive) continue;
                if (t.Owner != null && t.Owner.IsDestroyed) { Release(t); continue; }
                Step(t, deltaSeconds);
            }
            Compact();
        }
        finally
        {
            // A setter that throws in mid-tween escapes Update; without this reset, later updates
            // would return at once.
            _updating = false;
        }
    }

    internal static void Advance(TweenState t, float dt)
    {
        if (t.Alive) Step(t, dt);
    }

    private static void Step(TweenState t, float dt)
    {
        if (t.ElapsedDelay < t.Delay)
        {
            t.ElapsedDelay += dt;
            if (t.ElapsedDelay < t.Delay) return;
            // Time beyond the delay goes into the tween: with a delay of 0.5, 0.25 already waited
            // and a step of 0.5, the tween advances by 0.25.
            dt = t.ElapsedDelay - t.Delay;
            t.ElapsedDelay = t.Delay;
        }
        if (!t.Started) Begin(t);
        t.Elapsed += dt;
        if (t.Elapsed >= t.Duration)
        {
            t.Elapsed = t.Duration;
            Finish(t);
            return;
        }
        Apply(t, t.Elapsed / t.Duration);
    }

    /// <summary>
    /// Runs once the delay is over, so movement during the delay is included in the start value.
    /// Float tweens have no target and use FromValue instead.
    /// </summary>
    private static void Begin(TweenState t)
    {
        t.Started = true;
        var tr = t.Target;
        if (tr == null) return;
        t.From = t.Kind switch
        {
            TweenKind.MoveY or TweenKind.Move => tr.Position,
            TweenKind.LocalMove => tr.LocalPosition,
            TweenKind.LocalScale => tr.LocalScale,
            _ => default,
        };
    }

    private static void Apply(TweenState t, float progress)
    {
        // A curve takes precedence over the ease and may end away from 1: going from 10 to 20, a
        // curve value of 1.5 gives 25.
        var e = t.Curve != null ? t.Curve.Evaluate(progress) : Tween.Evaluate(t.Ease, progress);
        var tr = t.Target;
        switch (t.Kind)
        {
            case TweenKind.MoveY:
            {
                // Reads the position afresh so that x and z changes made elsewhere during the
                // tween survive.
                var p = tr!.Position;
                p.Y = t.From.Y + (t.To.Y - t.From.Y) * e;
                tr.Position = p;
                break;
            }
            case TweenKind.Move: tr!.Position = t.From + (t.To - t.From) * e; break;
            case TweenKind.LocalMove: tr!.LocalPosition = t.From + (t.To - t.From) * e; break;
            case TweenKind.LocalScale: tr!.LocalScale = t.From + (t.To - t.From) * e; break;
            case TweenKind.Float: t.Setter!(t.FromValue + (t.ToValue - t.FromValue) * e); break;
        }
    }

    /// <summary>Sets the end value, releases the tween, then calls its OnComplete.</summary>
    internal static void Finish(TweenState t)
    {
        if (!t.Started) Begin(t);
        // Read before Release, which clears it. Releasing before the call means the callback
        // already sees the handle as inactive.
        var done = t.OnComplete;
        try
        {
            if (t.Target == null || !t.Target.GameObject.IsDestroyed) Apply(t, 1f);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        Release(t);
        if (done == null) return;
        try { done(); } catch (Exception ex) { Log.Exception(ex); }
    }

    internal static void Release(TweenState t)
    {
        if (!t.Alive) return;
        t.Clear();
        if (!_updating) Compact();
    }

    internal static int KillOwned(GameObject owner)
    {
        var n = 0;
        for (var i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            // Clears directly because Release could compact the list under this loop.
            if (t.Alive && t.Owner == owner) { t.Clear(); n++; }
        }
        if (n > 0 && !_updating) Compact();
        return n;
    }

    /// <summary>
    /// Slides live records down in order: [A, dead, B] becomes [A, B], and the dead record goes to
    /// the pool.
    /// </summary>
    private static void Compact()
    {
        var w = 0;
        for (var r = 0; r < Running.Count; r++)
        {
            var t = Running[r];
            if (t.Alive) Running[w++] = t;
            else Pool.Push(t);
        }
        Running.RemoveRange(w, Running.Count - w);
    }

    private static Stack<TweenState> Prewarm()
    {
        var s = new Stack<TweenState>(InitialPool);
        for (var i = 0; i < InitialPool; i++) s.Push(new TweenState());
        return s;
    }

    /// <summary>Drops every tween and delay without running them; for tests and a new run.</summary>
    public static void Reset()
    {
        for (var i = 0; i < Running.Count; i++) Running[i].Clear();
        Compact();
    }
}
