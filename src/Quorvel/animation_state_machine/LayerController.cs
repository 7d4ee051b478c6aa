/*
 * Moves one layer forward by one step, keeping all progress in the LayerState it is given.
 * OnUpdate first lets SearchAndChange follow transitions until none fires, with OnTransition
 * carrying out each change, and then OnUpdateWeights fades and advances the clips. Two
 * LayerStateData slots hold the clips of the current and the previous state and trade places when
 * a playing state is left. Authored events fire in the middle of these steps and may call back
 * into the player, so the order in which fields are written before an event matters.
 */
using System.Buffers;

namespace Quorvel.AnimationStateMachine;

/// <summary>
/// The per-layer engine of a player: finds the transitions that fire, performs the changes,
/// then fades and times the clips of the current and the previous state.
/// </summary>
public static class LayerController
{
    private const int MaxChangesPerUpdate = 10;
    private const float AdditiveMinEventTime = 0.033334333f;

    /// <summary>
    /// Both events are shared by all players and pass _previousState as it is at that moment.
    /// Before a change from A to B it is still the state that was fading out earlier, or null.
    /// Afterwards it is A, unless A is a switch, which leaves _previousState alone.
    /// </summary>
    public static event Action<Layer, State?, State>? OnPreStateChange;
    public static event Action<Layer, State?, State>? OnPostStateChange;

    /// <summary>
    /// Null arrays and null entries are skipped, so states and transitions need not define events.
    /// </summary>
    public static void InvokeEvents(InvokeEvent[]? events, IReadOnlyList<object?>? eventObjects)
    {
        if (events == null) return;
        for (var i = 0; i < events.Length; i++) events[i]?.Invoke(eventObjects);
    }

    private static State StateAt(Context context, int index)
    {
        var states = context._states;
        if ((uint)index >= (uint)states.Length)
            throw new IndexOutOfRangeException($"State index {index} is outside the {states.Length} states of context '{context.Name}'.");
        return states[index];
    }

    public static void OnUpdate(float deltaTime, Parameter timeParameter, Parameter attributeParameter, Layer layer, LayerState layerState,
        AnimationStateMachine globalData, IReadOnlyList<object?>? eventObjects, List<SkeletonAnimator?> targetSkeletonAnimators,
        List<int> activeAnimationSetIndices, Random random)
    {
        var ls = layerState;
        var dt = deltaTime;
        // dt2 drives clip time and becomes 0 once a change happens, so a new state is shown at its
        // start. dt keeps the full step for the fade.
        var dt2 = deltaTime;
        // A zero or negative step skips the search only if a state is already current and no
        // pushed context is waiting.
        if (!(dt <= 0f && ls._currentState != null && ls._dynamicContext == null))
            SearchAndChange(ref dt2, timeParameter, attributeParameter, layer, ls, globalData, eventObjects, targetSkeletonAnimators, activeAnimationSetIndices, random);

        // The sum covers only switches passed within one update.
        ls._accumulatedDuration = 0f;
        var current = ls._currentState;
        if (current == null) return;
        // While a switch is current no clips are timed or faded; only the time parameter moves on.
        if (current.IsSwitch)
        {
            timeParameter._valueFloat += dt2;
            return;
        }
        if (ls._previousState != null) StateController.OnPreviousStateUpdate(ls, layer);
        StateController.OnCurrentStateUpdate(ls, layer);
        OnUpdateWeights(dt2, dt, timeParameter, layer, ls, globalData, eventObjects, targetSkeletonAnimators, activeAnimationSetIndices, random);
    }

    private static void SearchAndChange(ref float dt2, Parameter timeParameter, Parameter attributeParameter, Layer layer, LayerState ls,
        AnimationStateMachine globalData, IReadOnlyList<object?>? eventObjects, List<SkeletonAnimator?> targets, List<int> setIndices, Random random)
    {
        // A missing or destroyed context falls back to the layer's own one.
        if (ls._currentContext == null || ls._currentContext.IsDestroyed) ls._currentContext = layer._context;
        var anyContext = ls._currentContext;
        var changes = 0;
        var skipGate = false;
        while (true)
        {
            var context = ls._currentContext ?? throw new InvalidOperationException($"{layer} has no context.");
            // An atomic transition may not be interrupted while it is still current. A switch is
            // exempt, since the search has to move on from it, and so is the pass right after
            // entering a sub-context.
            if (!skipGate && ls._currentState is { IsSwitch: false } && ls._currentTransition is { IsAtomic: true }) return;

            Transition? t = null;
            var taken = ls.RemoveDynamicContextTransition(out var request);
            if (taken)
            {
                // A push is always taken up, a pop only if it names the context the layer is in
                // now.
                if (!request._pop || ReferenceEquals(request._context, context)) ls._dynamicContext = request._context;
            }
            var fromExit = false;
            // State 0 holds transitions that apply whichever state is current, and they are tried
            // before the current state's own. After a change they are tried again only in a
            // different context or for a new request; otherwise one whose condition stays true
            // would fire on each pass.
            if (changes == 0 || !ReferenceEquals(context, anyContext) || taken)
            {
                if (ls._dynamicContext != null && taken && request._pop)
                {
                    // A pop becomes an instant transition to the exit state, so the exit branch
                    // below does the unwinding.
                    t = ls._dynamicContextTransition;
                    t._duration = 0f;
                    t._destinationStateIndex = ls._dynamicContext._exitStateIndex;
                    ls._dynamicContext = null;
                }
                else if (ls._dynamicContext != null && taken)
                {
                    // A push becomes an instant transition to index -1, which stands for the
                    // layer's own _dynamicContextTransitionState instead of an entry in the
                    // context.
                    t = ls._dynamicContextTransition;
                    t._duration = 0f;
                    t._destinationStateIndex = -1;
                    ls._dynamicContextTransitionState._dynamicSubStateMachine = ls._dynamicContext;
                    ls._dynamicContext = null;
                }
                else t = CheckStateTransitions(StateAt(context, 0), layer, ls, globalData);
                anyContext = context;
            }
            if (t == null)
            {
                if (ls._currentState != null)
                {
                    t = CheckStateTransitions(ls._currentState, layer, ls, globalData);
                    if (t == null) return;
                }
                else
                {
                    // With no current state and nothing fired from state 0, the layer enters the
                    // context's default state without a fade.
                    t = ls._initialTransition;
                    t._destinationStateIndex = context._defaultStateIndex;
                    t._duration = 0f;
                }
            }

            var d = t._destinationStateIndex == -1 ? ls._dynamicContextTransitionState : StateAt(context, t._destinationStateIndex);
            if (d.IsSubStateMachine)
            {
                // The two stacks grow and shrink together. A context that exits to default is not
                // recorded: if the root enters A, and A has this flag and enters B, then leaving B
                // returns straight to the root.
                if (!context._exitToDefaultState)
                {
                    ls._contextStateStack.Add(d);
                    ls._contextStack.Add(context);
                }
                var sub = t._destinationStateIndex == -1 ? d._dynamicSubStateMachine : d._subStateMachine ?? d._dynamicSubStateMachine;
                ls._currentContext = sub!;
                // The sub-context's default state becomes current without OnTransition, so its
                // clips and enter events are not started here. The next pass looks for a
                // transition out of it.
                ls._currentState = StateAt(sub!, sub!._defaultStateIndex);
                InvokeEvents(d._enterEvents, eventObjects);
                skipGate = true;
                continue;
            }
            if (d._isExitState)
            {
                // The flag is read from the context being left. It decides whether the outer
                // context resumes at its default state or at the sub-state-machine state saved on
                // entry.
                var toDefault = context._exitToDefaultState;
                if (ls._contextStack.Count == 0 || ls._contextStateStack.Count == 0)
                    throw new IndexOutOfRangeException($"Exit state '{d._name}' of context '{context.Name}' reached with no context to return to ({layer}).");
                var restored = ls._contextStack[^1];
                ls._contextStack.RemoveAt(ls._contextStack.Count - 1);
                ls._currentContext = restored;
                if (ls._currentState != null) InvokeEvents(ls._currentState._exitEvents, eventObjects);
                ls._currentState = toDefault ? StateAt(restored, restored._defaultStateIndex) : ls._contextStateStack[^1];
                ls._contextStateStack.RemoveAt(ls._contextStateStack.Count - 1);
                // The layer does not rest on the restored state if it can move on: its transitions
                // are searched at once, and without a match the search ends there.
                t = CheckStateTransitions(ls._currentState, layer, ls, globalData);
                if (t == null) return;
                fromExit = true;
            }

            context = ls._currentContext!;
            if (t._destinationStateIndex == -1 && !fromExit && ls._dynamicContextTransitionState._dynamicSubStateMachine == null)
                throw new IndexOutOfRangeException($"A transition of context '{context.Name}' leads to the pushed context, but none was pushed ({layer}).");
            var destination = StateAt(context, t._destinationStateIndex);
            OnPreStateChange?.Invoke(layer, ls._previousState, destination);
            // Cleared before OnTransition, so events fired there and conditions checked on later
            // passes read the time of the new state.
            timeParameter._valueFloat = 0f;
            OnTransition(timeParameter, t, layer, ls, globalData, eventObjects, targets, setIndices, random);
            // A switch leaves the mask of the last non-switch state in place.
            if (!destination.IsSwitch) attributeParameter._valueInt = ls._currentState!._attrbuteMask;
            OnPostStateChange?.Invoke(layer, ls._previousState, destination);
            changes++;
            // Counts calls of OnTransition in one update; nine may pass and the tenth throws,
            // which stops switches that lead to each other in a circle.
            if (changes >= MaxChangesPerUpdate)
                throw new InvalidOperationException(string.Format("Infinite loop on [{0} - {1}]!", layer, ls._currentState?._name ?? "null"));
            dt2 = 0f;
            skipGate = false;
        }
    }

    /// <summary>The first transition of <paramref name="state"/> that may fire now, or null.</summary>
    public static Transition? CheckStateTransitions(State state, Layer layer, LayerState layerState, AnimationStateMachine globalData)
    {
        var transitions = layerState._currentContext!._transitions;
        var indices = state._transitionIndices;
        // The order of the indices is the priority, as the first match wins. A transition with
        // neither exit time nor conditions fires at once.
        for (var k = 0; k < indices.Length; k++)
        {
            var t = transitions[indices[k]];
            if (!t.IsEnabled) continue;
            if (t.IsExitTime)
            {
                // The exit time must lie in the span covered by the last step, both ends included,
                // with the ends swapped for backward play. After a loop lo exceeds hi: going from
                // 0.9 to 0.1, an exit time of 0.95 or 0.05 passes and 0.5 does not.
                float lo, hi;
                if (layerState._currentNormalizedSpeed >= 0f) { lo = layerState._currentLastNormalizedTime; hi = layerState._currentNormalizedTime; }
                else { lo = layerState._currentNormalizedTime; hi = layerState._currentLastNormalizedTime; }
                var e = t._exitNormalizedTime;
                if (lo <= hi) { if (!(lo <= e && e <= hi)) continue; }
                else if (!(e <= hi || e >= lo)) continue;
            }
            // Binding has to come right before the test, because another player may have bound the
            // same condition records to its own parameters.
            t.InitializeRuntime(globalData);
            var all = true;
            var conditions = t._conditions;
            for (var c = 0; c < conditions.Length; c++)
                if (!conditions[c].IsTrue()) { all = false; break; }
            if (all) return t;
        }
        return null;
    }

    /// <summary>Performs one change: exit and enter events, cross-fade set-up, start of the new clips.</summary>
    public static bool OnTransition(Parameter timeParameter, Transition transition, Layer layer, LayerState layerState, AnimationStateMachine globalData,
        IReadOnlyList<object?>? eventObjects, List<SkeletonAnimator?> targetSkeletonAnimators, List<int> activeAnimationSetIndices, Random random)
    {
        var ls = layerState;
        var t = transition;
        var c = ls._currentState;
        // Read before anything changes; the new state's starting weight is derived from it.
        // Switches do not alter it, so going from A over a switch to B still uses A's weight.
        var w = ls._currentStateWeight;
        if (c != null)
        {
            InvokeEvents(c._exitEvents, eventObjects);
            ExitTransitions(c, ls);
            if (!c.IsSwitch)
            {
                var data = ls._currentStateData;
                // The clip weights at this moment are the base from which
                // OnUpdatePreviousStateTime fades. They are stored in the slot itself, so they
                // move along when the slots trade places just below.
                data.LoopEndWeightPreserve.Clear();
                for (var i = 0; i < data.ActiveAnimations.Count; i++) data.LoopEndWeightPreserve.Add(data.ActiveAnimations[i]._layer.GetWeight());
                (ls._currentStateData, ls._previousStateData) = (ls._previousStateData, ls._currentStateData);
                ls._previousState = c;
                ls._previousLastNormalizedTime = ls._currentLastNormalizedTime;
                ls._previousNormalizedTime = ls._currentNormalizedTime;
                ls._currentLastNormalizedTime = 0f;
                ls._currentNormalizedTime = 0f;
                ls._previousNormalizedSpeed = ls._currentNormalizedSpeed;
                ls._maxPreviousStateWeight = ls._maxCurrentStateWeight;
                ls._maxCurrentStateWeight = 0f;
                ls._previousStateIndex = ls._currentStateIndex;
            }
        }

        var d = StateAt(ls._currentContext!, t._destinationStateIndex);
        // Fade speed as 1 / duration, with 0 meaning an immediate cut. Over a switch, a longer
        // second duration replaces the first and a shorter one is added: 0.2 then 0.5 gives 0.5
        // and a rate of 2, while 0.2 then 0.1 gives 0.3 and a rate of about 3.33.
        float rate;
        if (c == null)
        {
            ls._accumulatedDuration = 0f;
            rate = 0f;
        }
        else if (t._duration > 0f && (!c.IsSwitch || ls._currentTransition == null || t._duration > ls._currentTransition._duration))
        {
            ls._currentTransition = t;
            ls._accumulatedDuration = t._duration;
            rate = 1f / t._duration;
        }
        else if (d.IsSwitch || c.IsSwitch)
        {
            ls._currentTransition = t;
            ls._accumulatedDuration += t._duration;
            rate = ls._accumulatedDuration > 0f ? 1f / ls._accumulatedDuration : 0f;
        }
        else
        {
            ls._accumulatedDuration = 0f;
            rate = 0f;
        }
        ls._transitionSpeed = rate;

        ls._loopCount = 0;
        ls._currentState = d;
        ls._currentStateIndex = t._destinationStateIndex;
        var start = d._playRangeStart;
        if (d.IsRandomStartTime) start += (d._playRangeEnd - d._playRangeStart) * (float)random.NextDouble();
        // Last and current time start out equal, so the first exit-time span is a single point.
        ls._currentLastNormalizedTime = start;
        ls._currentNormalizedTime = start;

        // Enter events and pre-enter events run before the new clips start, post-enter events
        // after OnEnter has started them.
        InvokeEvents(d._enterEvents, eventObjects);
        InvokeEvents(t._preEnterEvents, eventObjects);
        if (!d.IsSwitch)
        {
            // The new state takes up what the old one lacked: leaving a state at weight 1 starts
            // at 0, and interrupting one at 0.7 starts at 0.3. Without a fade it starts at 1 and
            // the previous clips stop immediately.
            ls._currentStateWeight = rate > 0f ? 1f - w : 1f;
            if (rate <= 0f) StopAnimationStates(ls._previousStateData, globalData, eventObjects, targetSkeletonAnimators);
            // After the slots trade places this one can still hold clips of an even older state.
            // They must go before OnEnter fills the slot, which limits a fade to two states.
            StopAnimationStates(ls._currentStateData, globalData, eventObjects, targetSkeletonAnimators);
        }
        EnterTransitions(d, ls, random);
        StateController.OnEnter(d, ls._currentStateData, true, ls._layerIndex, layer, globalData, eventObjects, targetSkeletonAnimators, activeAnimationSetIndices, random);
        InvokeEvents(t._postEnterEvents, eventObjects);
        // Remembered so that the player can reset the triggers once all layers have seen them.
        ls._activeTransitions.Add(t);
        return true;
    }

    /// <summary>
    /// Draws new random values for the conditions on entry, so a random condition keeps its value
    /// for the whole stay instead of changing on each check.
    /// </summary>
    public static void EnterTransitions(State state, LayerState layerState, Random random)
    {
        var transitions = layerState._currentContext?._transitions;
        if (transitions == null) return;
        foreach (var k in state._transitionIndices)
        {
            if ((uint)k >= (uint)transitions.Length) continue;
            var t = transitions[k];
            if (!t.IsEnabled) continue;
            for (var c = 0; c < t._conditions.Length; c++) t._conditions[c].UpdateRandomValue(random);
        }
    }

    /// <summary>
    /// The indices are looked up in _currentContext, so this must run while that is still the
    /// context the state belongs to.
    /// </summary>
    public static void ExitTransitions(State state, LayerState layerState)
    {
        var transitions = layerState._currentContext?._transitions;
        if (transitions == null) return;
        foreach (var k in state._transitionIndices)
        {
            if ((uint)k >= (uint)transitions.Length) continue;
            var t = transitions[k];
            if (!t.IsEnabled) continue;
            for (var c = 0; c < t._conditions.Length; c++) t._conditions[c].OnStateExit();
        }
    }

    /// <summary>Drops the layer's clips and state; the next update enters the default state again.</summary>
    public static void Reset(Layer layer, LayerState layerState, AnimationStateMachine asm, IReadOnlyList<object?>? eventObjects, List<SkeletonAnimator?> targetSkeletonAnimators)
    {
        // Must come first: it fires the exit events of the states on the context stack, which is
        // emptied below.
        ResetToNullState(layerState, asm, eventObjects, targetSkeletonAnimators);
        layerState._dynamicContexts.Clear();
        layerState._currentContext = layer._context;
        layerState._dynamicContext = null;
        layerState._contextStack.Clear();
        layerState._contextStateStack.Clear();
    }

    public static void ResetToNullState(LayerState layerState, AnimationStateMachine asm, IReadOnlyList<object?>? eventObjects, List<SkeletonAnimator?> targetSkeletonAnimators)
    {
        var ls = layerState;
        var c = ls._currentState;
        // The fields are cleared before clips stop and events fire, so a handler that calls back
        // into the player finds a layer without a state.
        ls._previousState = null;
        ls._currentState = null;
        ls._currentTransition = null;
        ls._previousStateIndex = -1;
        ls._currentStateIndex = -1;
        ls._activeTransitions.Clear();
        StopAnimationStates(ls._currentStateData, asm, eventObjects, targetSkeletonAnimators);
        StopAnimationStates(ls._previousStateData, asm, eventObjects, targetSkeletonAnimators);
        if (c != null) InvokeEvents(c._exitEvents, eventObjects);
        // Exit events run from the innermost context outwards. The bound is tested again each time
        // because a handler may shrink the stack.
        for (var i = ls._contextStateStack.Count - 1; i >= 0; i--)
            if (i < ls._contextStateStack.Count) InvokeEvents(ls._contextStateStack[i]._exitEvents, eventObjects);
    }

    public static float UpdateWeight(float weight, float weightTarget, float weightSpeed, float deltaTime)
    {
        // A speed of 0 jumps to the target. Otherwise the weight moves linearly and stops there:
        // from 0.2 towards 1 at speed 5 and a step of 0.1 it becomes 0.7, then 1.
        if (weightSpeed <= 0f) return weightTarget;
        return weight < weightTarget ? MathF.Min(weight + weightSpeed * deltaTime, weightTarget) : MathF.Max(weight - weightSpeed * deltaTime, weightTarget);
    }

    public static void OnUpdateWeights(float deltaTime, float realDeltaTime, Parameter timeParameter, Layer layer, LayerState layerState, AnimationStateMachine globalData,
        IReadOnlyList<object?>? eventObjects, List<SkeletonAnimator?> targetSkeletonAnimators, List<int> activeAnimationSetIndices, Random random)
    {
        var ls = layerState;
        var current = ls._currentState!;
        var cw = ls._currentStateWeight;
        // Uses the real step, so the fade already advances in the update that made the change. A
        // layer speed of 0 or less freezes it.
        if (layer._speed > 0f) cw = UpdateWeight(cw, 1f, layer._speed * ls._transitionSpeed, realDeltaTime);
        ls._currentStateWeight = cw;
        if (cw >= 1f) ls._currentTransition = null;
        ls._maxCurrentStateWeight = cw;
        // A transition without IsUpdateTime holds the new state's time still until the fade has
        // ended; the previous state keeps running.
        var u = ls._currentTransition == null || ls._currentTransition.IsUpdateTime ? 1f : 0f;
        var step = current._speed * ls._currentNormalizedSpeed * layer._speed * deltaTime * u;
        // False means the clips did not set the time parameter, either because there are none or
        // because the state counts in seconds, so the elapsed time is added here.
        if (!OnUpdateCurrentStateTime(cw * current._weight, step, timeParameter, layer, ls, globalData, eventObjects, targetSkeletonAnimators, activeAnimationSetIndices, random))
            timeParameter._valueFloat += u * deltaTime;

        var previous = ls._previousState;
        if (previous == null) return;
        // The old state fades from the weight it had reached, not from 1: with a maximum of 0.8
        // and the new state at 0.25, it gets 0.75 * 0.8 = 0.6.
        var pw = (1f - cw) * ls._maxPreviousStateWeight;
        OnUpdatePreviousStateTime(pw * previous._weight, ls._previousNormalizedSpeed * previous._speed * layer._speed * deltaTime, layer, ls, globalData,
            eventObjects, targetSkeletonAnimators, activeAnimationSetIndices, random);
        // Once its weight is practically zero the previous state is dropped and its clips are
        // released. With _previousState null, later updates skip this half.
        if (pw <= 1e-6f)
        {
            StopAnimationStates(ls._previousStateData, globalData, eventObjects, targetSkeletonAnimators);
            ls._previousNormalizedSpeed = 0f;
            ls._previousLastNormalizedTime = 0f;
            ls._previousNormalizedTime = 0f;
            ls._maxPreviousStateWeight = 0f;
            ls._previousState = null;
        }
    }

    public static bool OnUpdateCurrentStateTime(float weight, float normalizedDeltaTime, Parameter timeParameter, Layer layer, LayerState layerState,
        AnimationStateMachine globalData, IReadOnlyList<object?>? eventObjects, List<SkeletonAnimator?> targetSkeletonAnimators, List<int> activeAnimationSetIndices, Random random)
    {
        var ls = layerState;
        var data = ls._currentStateData;
        if (data == null || data.ActiveAnimations.Count == 0) return false;
        var state = ls._currentState!;
        UpdateAnimationTime(state, data, layer, ls, globalData, eventObjects, normalizedDeltaTime, ref ls._currentLastNormalizedTime, ref ls._currentNormalizedTime,
            ref ls._loopCount, targetSkeletonAnimators, activeAnimationSetIndices, random);
        // Whole loops are added to the position, so a condition can wait for several rounds: 0.25
        // after two loops reads 2.25.
        if (!state.IsTimeInSeconds) timeParameter._valueFloat = ls._currentNormalizedTime + ls._loopCount;
        var clips = data.ActiveAnimations;
        for (var i = 0; i < clips.Count; i++)
        {
            var l = clips[i]._layer;
            // Scales the weight the clip layer holds now, whereas clips of the previous state are
            // scaled from their saved weights.
            l.SetWeight(l.GetWeight() * weight);
        }
        return !state.IsTimeInSeconds;
    }

    public static void OnUpdatePreviousStateTime(float weight, float normalizedDeltaTime, Layer layer, LayerState layerState, AnimationStateMachine globalData,
        IReadOnlyList<object?>? eventObjects, List<SkeletonAnimator?> targetSkeletonAnimators, List<int> activeAnimationSetIndices, Random random)
    {
        var ls = layerState;
        var data = ls._previousStateData;
        if (data == null || data.ActiveAnimations.Count == 0) return;
        // Loops of the outgoing state are counted in a throwaway variable, since _loopCount
        // belongs to the current state.
        var loops = 0;
        UpdateAnimationTime(ls._previousState!, data, layer, ls, globalData, eventObjects, normalizedDeltaTime, ref ls._previousLastNormalizedTime,
            ref ls._previousNormalizedTime, ref loops, targetSkeletonAnimators, activeAnimationSetIndices, random);
        var clips = data.ActiveAnimations;
        var kept = data.LoopEndWeightPreserve;
        for (var i = 0; i < clips.Count; i++)
            clips[i]._layer.SetWeight((i < kept.Count ? kept[i] : 0f) * weight);
    }

    /// <summary>Advances one state's normalized time by <paramref name="normalizedSpeed"/>, wrapping or clamping it.</summary>
    public static void UpdateAnimationTime(State state, LayerStateData stateData, Layer layer, LayerState layerState, AnimationStateMachine globalData,
        IReadOnlyList<object?>? eventObjects, float normalizedSpeed, ref float lastNormalizedTime, ref float normalizedTime, ref int loopCount,
        List<SkeletonAnimator?> targetSkeletonAnimators, List<int> activeAnimationSetIndices, Random random)
    {
        lastNormalizedTime = normalizedTime;
        var t = normalizedTime + normalizedSpeed;
        normalizedTime = t;
        var looped = false;
        if (state.IsLoop)
        {
            if (t >= state._loopRangeEnd)
            {
                loopCount++;
                var len = state._loopRangeEnd - state._loopRangeStart;
                // The overshoot is carried over: with a range of 0 to 1, 0.95 plus 0.1 gives 1.05
                // and continues at 0.05. An empty range stays at its start.
                normalizedTime = len > 0f ? t - len : state._loopRangeStart;
                looped = true;
                if (state.IsRestartOnLoopEnd)
                {
                    var kept = stateData.LoopEndWeightPreserve;
                    kept.Clear();
                    var clips = stateData.ActiveAnimations;
                    // The restart may pick clips of another length, so the overshoot is kept in
                    // seconds of the first clip: 0.05 of 2 seconds is 0.1 seconds, which is 0.025
                    // of a 4-second clip.
                    var secs = clips.Count > 0 ? normalizedTime * clips[0]._layer.GetLength() : 0f;
                    // Saved before the stop empties the list, then given back by position to the
                    // clips that OnEnter starts, so the restart causes no jump in weight.
                    for (var i = 0; i < clips.Count; i++) kept.Add(clips[i]._layer.GetWeight());
                    StopAnimationStates(stateData, globalData, eventObjects, targetSkeletonAnimators);
                    InvokeEvents(state._restartLoopEvents, eventObjects);
                    if (StateController.OnEnter(state, stateData, false, layerState._layerIndex, layer, globalData, eventObjects, targetSkeletonAnimators, activeAnimationSetIndices, random))
                    {
                        var length = clips.Count > 0 ? clips[0]._layer.GetLength() : 0f;
                        // A clip without length has no place to resume at: the ratio is 0.
                        normalizedTime = length > 0f ? secs / length : 0f;
                        for (var i = 0; i < clips.Count && i < kept.Count; i++) clips[i]._layer.SetWeight(kept[i]);
                    }
                }
            }
        }
        else if (t > state._playRangeEnd) normalizedTime = state._playRangeEnd;

        var active = stateData.ActiveAnimations;
        for (var i = 0; i < active.Count; i++)
            UpdateAnimationState(active[i], active[i]._animationClipObject, layer, globalData, eventObjects, lastNormalizedTime, normalizedTime, state.IsLoop, looped);
    }

    /// <summary>Fires one clip's time events over the step and sets its clip layer's time.</summary>
    public static void UpdateAnimationState(ActiveAnimation activeAnimation, AnimationClipObject activeAnimationObject, Layer layer, AnimationStateMachine globalData,
        IReadOnlyList<object?>? eventObjects, float lastStateNormalizedTime, float stateNormalizedTime, bool loopable, bool looped)
    {
        var clip = activeAnimationObject._clip;
        if (eventObjects is { Count: > 0 } && AnimationClipEvent.HasTimeEvents(clip))
        {
            var len = activeAnimation._layer.GetLength();
            var start = len * lastStateNormalizedTime;
            var minTime = layer._animationBlendMode == BlendMode.Additive ? AdditiveMinEventTime : 0f;
            // A step across the loop end is split in two, or events near the seam would be missed.
            // For a 2-second clip going from 0.95 to 0.05, the spans are 1.9 to 2 and 0 to 0.1.
            if (looped)
            {
                AnimationClipEvent.UpdateTimeEvents(start, len, minTime, clip, eventObjects);
                start = 0f;
            }
            AnimationClipEvent.UpdateTimeEvents(start, len * stateNormalizedTime, minTime, clip, eventObjects);
        }
        // Looping states pass on only the fraction, so 1.25 shows 0.25 and -0.25 shows 0.75.
        // Others pass the time unchanged, as the fraction of 1 would send a finished clip back to
        // its start.
        activeAnimation._layer.SetNormalizedTime(loopable ? Math.Clamp(stateNormalizedTime - MathF.Floor(stateNormalizedTime), 0f, 1f) : stateNormalizedTime);
    }

    /// <summary>Stops every clip of a state: removes its layer, fires its exit events and releases it to the cache.</summary>
    public static void StopAnimationStates(LayerStateData? layerStateData, AnimationStateMachine? asm, IReadOnlyList<object?>? eventObjects, List<SkeletonAnimator?> targetSkeletonAnimators)
    {
        if (layerStateData == null) return;
        var list = layerStateData.ActiveAnimations;
        var n = list.Count;
        if (n == 0) return;
        // Exit events may re-enter the player; walk a copy so the list can change under them.
        var snapshot = ArrayPool<ActiveAnimation>.Shared.Rent(n);
        list.CopyTo(snapshot);
        list.Clear();
        try
        {
            for (var i = 0; i < n; i++)
            {
                // The rented array can be longer than n, so only the first n entries are valid.
                // Unload comes last because the exit events still use the clip.
                var a = snapshot[i];
                a._layer.SetAnimationWeightSet(null);
                var animator = a._skeletonAnimator;
                if (animator != null && !animator.IsDestroyed) animator.RemoveLayer(a._layer);
                AnimationClipEvent.OnExit(a._animationClipObject._clipEvent, a._animationClipObject._clip, eventObjects);
                a._animationClipObject.Unload();
            }
        }
        finally
        {
            // Emptied before it goes back, so that the shared pool does not keep stopped clips
            // reachable.
            Array.Clear(snapshot, 0, n);
            ArrayPool<ActiveAnimation>.Shared.Return(snapshot);
        }
    }
}
