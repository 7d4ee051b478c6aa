/*
 * Drives components through their life: OnComponentAdded files a new one and activates it if its
 * object is active, Activate queues its start, Update runs the starts and then the steps, and
 * LateUpdate ends the frame with the queued destroys. The flags Created, EnabledCalled, Started
 * and Destroyed on each component record how far it has come and keep callbacks from repeating.
 * Destroying only marks a component; ProcessDestroyQueue later sweeps the marked ones out of the
 * lists. An exception from a component callback is logged, so the other components still run.
 */
using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>
/// All scene objects and the per-frame dispatch of their components. Lists are walked by
/// index over the count at the start of the walk, so components added during a walk wait
/// for the next one and nothing is allocated per frame.
/// </summary>
public sealed class World
{
    private static World? _current;

    private readonly List<GameObject> _roots = new(256);
    private readonly List<Component> _components = new(1024);
    // The steps' own lists, in the same order: most components (pooled particles, renderers,
    // colliders) have no step, and walking past them every frame costs more than the steps.
    private readonly List<Component> _updating = new(256);
    private readonly List<Component> _lateUpdating = new(256);
    private readonly List<Component> _startQueue = new(256);
    private readonly List<GameObject> _destroyQueue = new(64);
    private readonly List<Component> _componentDestroyQueue = new(16);
    /// <summary>
    /// The batch RunStarts is working on, kept apart because an OnStart may add to _startQueue
    /// meanwhile.
    /// </summary>
    private readonly List<Component> _scratch = new(64);
    /// <summary>
    /// Set when a component is marked, so a frame without destroys skips the sweep over the four
    /// lists.
    /// </summary>
    private bool _hasDeadComponents;
    private bool _hasDeadRoots;

    public static World Current
    {
        get => _current ??= new World();
        set => _current = value;
    }

    /// <summary>A fresh, empty world as <see cref="Current"/>; for tests and a new run.</summary>
    public static World ResetCurrent() => _current = new World();

    public IReadOnlyList<GameObject> Roots => _roots;
    public int ComponentCount => _components.Count;

    internal void RegisterRoot(GameObject obj) => _roots.Add(obj);
    internal int RootIndexOf(GameObject obj) => _roots.IndexOf(obj);

    /// <summary>
    /// Brings the root list in line with the parent link. A move from one parent to another matches
    /// neither branch and changes nothing.
    /// </summary>
    internal void OnReparented(GameObject obj)
    {
        var isRoot = obj.Transform.Parent == null;
        var index = _roots.IndexOf(obj);
        if (isRoot && index < 0) _roots.Add(obj);
        else if (!isRoot && index >= 0) _roots.RemoveAt(index);
    }

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        if (c.Traits.HasUpdate) _updating.Add(c);
        if (c.Traits.HasLateUpdate) _lateUpdating.Add(c);
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    private void Activate(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Created)
        {
            // Set before the call, so a nested activation from inside OnCreate does not create the
            // component twice.
            c.Created = true;
            Breadcrumb.Detail(c.Traits.Crumb);
            try { c.OnCreate(); } catch (Exception ex) { Log.Exception(ex); }
            // OnCreate may have destroyed the component or switched its object off; without this
            // test OnEnable would still follow.
            if (c.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Breadcrumb.Detail(c.Traits.Crumb);
            try { c.OnEnable(); } catch (Exception ex) { Log.Exception(ex); }
            // A component without a start step counts as started at once, or Update would skip it
            // for good. The Contains test covers one disabled and enabled again while still
            // waiting in the queue.
            if (!c.Started && c.Traits.HasStart && !_startQueue.Contains(c)) _startQueue.Add(c);
            else if (!c.Traits.HasStart) c.Started = true;
        }
    }

    /// <summary>
    /// EnabledCalled pairs the callbacks: OnDisable runs only after a matching OnEnable, and once
    /// for each.
    /// </summary>
    private void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        try { c.OnDisable(); } catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>
    /// Applies the Enabled flag. On an inactive object nothing happens yet, since Activate reads
    /// the flag when the object becomes active.
    /// </summary>
    internal void RefreshEnabled(Component c)
    {
        if (c.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    internal void PropagateActive(GameObject obj, bool active)
    {
        // Children first on disable, parent first on enable, as a hierarchy walk.
        if (active)
        {
            var comps = obj.Components;
            for (var i = 0; i < comps.Count; i++) Activate(comps[i]);
            var children = obj.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i].GameObject;
                // A child switched off by itself was inactive before and stays so, hence its
                // branch is left alone in both directions.
                if (child.ActiveSelf) PropagateActive(child, true);
            }
        }
        else
        {
            var comps = obj.Components;
            for (var i = 0; i < comps.Count; i++) Deactivate(comps[i]);
            var children = obj.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i].GameObject;
                if (child.ActiveSelf) PropagateActive(child, false);
            }
        }
    }

    /// <summary>Runs pending starts, then every active component's per-frame step.</summary>
    public void Update()
    {
        RunStarts();
        // Counted after the starts, so a component added by an OnStart can still get its first
        // step this frame.
        var count = _updating.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updating[i];
            // Started is still false for a component enabled during this walk whose OnStart is
            // pending; its steps begin after the next RunStarts.
            if (!c.Started || !c.EnabledCalled || c.Destroyed) continue;
            Breadcrumb.Detail(c.Traits.Crumb);
            try { c.OnUpdate(); } catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Every active component's after-frame step, then the end-of-frame destroys.</summary>
    public void LateUpdate()
    {
        var count = _lateUpdating.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _lateUpdating[i];
            if (!c.Started || !c.EnabledCalled || c.Destroyed) continue;
            Breadcrumb.Detail(c.Traits.Crumb);
            try { c.OnLateUpdate(); } catch (Exception ex) { Log.Exception(ex); }
        }
        ProcessDestroyQueue();
    }

    /// <summary>
    /// Each pass serves the starts queued by the pass before. If every OnStart adds one more
    /// component with a start, a chain of 20 runs 16 this frame and the other 4 in the next.
    /// </summary>
    private void RunStarts()
    {
        // Starts may enable more components; serve them in the same pass, bounded.
        for (var guard = 0; guard < 16 && _startQueue.Count > 0; guard++)
        {
            _scratch.Clear();
            _scratch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _scratch)
            {
                if (c.Started || c.Destroyed) continue;
                // Disabled while waiting: dropped here with Started still false, so the next
                // Activate queues it again.
                if (!c.EnabledCalled) { continue; }
                c.Started = true;
                Breadcrumb.Detail(c.Traits.Crumb);
                try { c.OnStart(); } catch (Exception ex) { Log.Exception(ex); }
            }
        }
        _scratch.Clear();
    }

    public void BroadcastPause(bool paused) => Broadcast(static (c, v) => { if (c.Traits.HasPause) c.OnApplicationPause(v); }, paused);
    public void BroadcastFocus(bool focused) => Broadcast(static (c, v) => { if (c.Traits.HasFocus) c.OnApplicationFocus(v); }, focused);
    public void BroadcastQuit() => Broadcast(static (c, _) => { if (c.Traits.HasQuit) c.OnApplicationQuit(); }, false);

    /// <summary>
    /// Walks the full component list, as these events have no lists of their own. The value is
    /// passed in so that the static lambdas capture nothing.
    /// </summary>
    private void Broadcast(Action<Component, bool> call, bool value)
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.Destroyed || !c.EnabledCalled) continue;
            Breadcrumb.Detail(c.Traits.Crumb);
            try { call(c, value); } catch (Exception ex) { Log.Exception(ex); }
        }
    }

    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        // Keeps a second Destroy in the same frame from queueing the object twice.
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    public void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        // May hold the same component twice; the second pass finds it Destroyed and already gone
        // from its object.
        _componentDestroyQueue.Add(c);
    }

    public void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        var wasActive = obj.ActiveInHierarchy;
        // The whole tree gets its OnDisable calls before the first OnDestroy. The parent link is
        // cut last, so OnDestroy can still look up its ancestors.
        if (wasActive) PropagateActive(obj, false);
        DestroyTree(obj);
        obj.Transform.DetachFromParentForDestroy();
        var index = _roots.IndexOf(obj);
        if (index >= 0) _roots.RemoveAt(index);
    }

    private void DestroyTree(GameObject obj)
    {
        var children = obj.Transform.Children;
        // Descendants go first, so a parent's OnDestroy runs when its children are already
        // destroyed.
        for (var i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].GameObject);
        foreach (var c in obj.Components) DestroyComponentNow(c);
        obj.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnabledCalled) Deactivate(c);
        // Marked before OnDestroy, so lookups skip it and a nested destroy returns early. A
        // component whose object was never active has no OnCreate behind it and gets no OnDestroy.
        c.Destroyed = true;
        _hasDeadComponents = true;
        if (c.Created)
        {
            try { c.OnDestroy(); } catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Runs the destroys queued during the frame; called at the end of every frame.</summary>
    public void ProcessDestroyQueue()
    {
        // Count is read anew on each pass, so components queued by these callbacks are handled
        // too. Those queued later, while objects are destroyed below, wait for the next call.
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            DestroyComponentNow(c);
            c.GameObject.RemoveComponent(c);
        }
        _componentDestroyQueue.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_hasDeadComponents)
        {
            _components.RemoveAll(static c => c.Destroyed);
            _updating.RemoveAll(static c => c.Destroyed);
            _lateUpdating.RemoveAll(static c => c.Destroyed);
            _startQueue.RemoveAll(static c => c.Destroyed);
            _hasDeadComponents = false;
        }
        if (_hasDeadRoots) { _roots.RemoveAll(static r => r.IsDestroyed); _hasDeadRoots = false; }
    }

    /// <summary>Destroys every root not marked persistent (a scene load).</summary>
    public void UnloadScene()
    {
        // Backwards, because DestroyImmediate removes the root from this list. Persistent is read
        // on roots only: a persistent child goes with its root.
        for (var i = _roots.Count - 1; i >= 0; i--)
            if (!_roots[i].Persistent) DestroyImmediate(_roots[i]);
        ProcessDestroyQueue();
    }

    /// <summary>Finds a root object by name.</summary>
    public GameObject? FindRoot(string name)
    {
        foreach (var r in _roots)
            if (!r.IsDestroyed && string.Equals(r.Name, name, StringComparison.Ordinal)) return r;
        return null;
    }

    /// <summary>Every live component of type T on active objects.</summary>
    public void FindComponents<T>(List<T> results) where T : class
    {
        // EnabledCalled also leaves out disabled components on active objects. Results are
        // appended, not cleared.
        foreach (var c in _components)
            if (!c.Destroyed && c.EnabledCalled && c is T t) results.Add(t);
    }
}
