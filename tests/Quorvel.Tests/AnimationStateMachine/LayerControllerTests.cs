/*
 * Plays small state machines against a recording animator and checks parameters, transitions,
 * fades, loops, nested machines and switch states. A test builds contexts, wraps them in a
 * machine, gets a player and steps it with Update, then reads the active state, the animator's
 * layers and its call log. The machine's parameter list begins with two entries per layer, so a
 * test's own parameters start at index 2 with one layer and at 4 with two. Parameter 0 receives
 * the first layer's state time. Update(0) enters the default state without moving time.
 */
using Quorvel.AnimationStateMachine;
using static Quorvel.Tests.AnimationStateMachineTests.Sm;

namespace Quorvel.Tests.AnimationStateMachineTests;
using AnimationStateMachine = Quorvel.AnimationStateMachine.AnimationStateMachine;

/// <summary>
/// Keeps the test classes in this collection from running in parallel. Slots and players are not
/// handed a cache; they use the manager built last, so tests running at once would replace each
/// other's cache and upset the usage counts.
/// </summary>
[CollectionDefinition("AnimationClipCache", DisableParallelization = true)]
public sealed class AnimationClipCacheCollection { }

/// <summary>Base of tests that play state machines: a fresh clip cache over fake clips.</summary>
public abstract class AnimTestBase
{
    protected readonly FakeClipSource Source = new();
    protected readonly AnimationStateMachineManager Cache;
    /// <summary>
    /// Time as the cache sees it. The manager gets a lambda that reads this field on each call, so
    /// a test moves the clock by assigning it.
    /// </summary>
    protected double Now;

    protected AnimTestBase()
    {
        // The lengths in seconds matter to the expected values: a 0.5 s step moves idle by 0.5 of
        // its length but walk by 0.25.
        Source.Add("idle", 1f);
        Source.Add("walk", 2f);
        Source.Add("run", 0.5f);
        Cache = new AnimationStateMachineManager(Source, () => Now);
    }
}

[Collection("AnimationClipCache")]
public sealed class PlayerParameterTests : AnimTestBase
{
    /// <summary>
    /// The four parameters land at indices 2 (bool trigger), 3 (bool), 4 (int) and 5 (float), so 6
    /// is the first index out of range.
    /// </summary>
    private static AnimationStateMachine Simple() => Machine(new[] { Ctx(1, new[] { S("any"), S("idle", "idle") }) },
        ParameterType.BoolTrigger, ParameterType.Bool, ParameterType.Int, ParameterType.Float);

    [Fact]
    public void Setters_write_by_index_and_copies_are_per_player()
    {
        var asm = Simple();
        var (a, _) = Player(asm);
        var (b, _) = Player(asm);
        a.SetBoolParameter(3, true);
        Assert.Equal(1, a.GetIntParameter(3));
        a.SetBoolParameter(3, false);
        Assert.Equal(0, a.GetIntParameter(3));
        a.SetIntParameter(4, 5);
        // Bools and ints share one stored value, and a nonzero value such as 5 reads as true.
        Assert.True(a.GetBoolParameter(4));
        a.SetBoolTriggerParameter(2);
        Assert.Equal(1, a.GetIntParameter(2));
        a.SetIntTriggerParameter(2, 7);
        Assert.Equal(7, a.GetIntParameter(2));
        a.SetFloatParameter(5, 2.5f);
        // The reset clears the float value too, although parameter 5 is no trigger.
        a.ResetTriggerParameter(5);
        Assert.Equal(0f, a.GetFloatParameter(5));
        // Player a's writes reach neither player b nor the asset, because each player works on its
        // own copy of the parameters.
        Assert.Equal(0, b.GetIntParameter(4));
        Assert.Equal(0, asm._parameters[4]._valueInt);
        Assert.Throws<IndexOutOfRangeException>(() => a.SetIntParameter(6, 1));
        Assert.Throws<IndexOutOfRangeException>(() => a.GetBoolParameter(-1));
    }

    [Fact]
    public void Update_before_init_does_nothing_and_init_initialises_targets()
    {
        var p = new AnimationStateMachinePlayer { _animationStateMachine = Simple() };
        var animator = new RecordingAnimator();
        p._targetSkeletonAnimators.Add(animator);
        // Without Init these three calls must neither throw nor touch the animator.
        p.Update(1f);
        p.Reset();
        p.ResetToNullStates();
        Assert.Empty(animator.Layers);
        p.Init();
        Assert.Equal(1, animator.InitCount);
        // Init prepares the animator but enters no state; -1 means none is active until the first
        // Update.
        Assert.Equal(-1, p.GetActiveStateIndex(0));
    }

    [Fact]
    public void Fresh_update_of_zero_enters_default_state_and_starts_its_clip_frozen()
    {
        var (p, anim) = Player(Simple());
        p.Update(0f);
        Assert.Equal(1, p.GetActiveStateIndex(0));
        var l = Assert.Single(anim.Layers);
        Assert.Equal("idle", l.Clip.Name);
        Assert.Equal(0f, l.Speed);
        Assert.Equal(1f, l.Weight);
        Assert.Equal("[ , asm(Layer:0 L0 Layer: L0]", p.ToString());
    }

    [Fact]
    public void Trigger_stays_set_until_a_fired_transition_tests_it_and_is_seen_by_both_layers()
    {
        // Builds a separate context per layer. Transition 0 goes to walk on parameter 4;
        // transition 1 tests parameter 5, but no state lists it.
        Context Layer() => Ctx(1, new[] { S("any"), S("idle", "idle"), S("walk", "walk") },
            new[] { T(2, 0f, C(4, ConditionMode.Equal, 1)), T(1, 0f, C(5, ConditionMode.Equal, 1)) });
        var c0 = Layer();
        c0._states[1]._transitionIndices = new[] { 0 };
        var c1 = Layer();
        c1._states[1]._transitionIndices = new[] { 0 };
        var asm = Machine(new[] { c0, c1 }, ParameterType.BoolTrigger, ParameterType.BoolTrigger);
        var (p, _) = Player(asm);
        p.Update(0.1f);
        p.SetBoolTriggerParameter(5);
        p.Update(0.1f);
        Assert.Equal(1, p.GetIntParameter(5)); // nothing tests parameter 5 from idle
        p.SetBoolTriggerParameter(4);
        p.Update(0.1f);
        Assert.Equal(2, p.GetActiveStateIndex(0));
        Assert.Equal(2, p.GetActiveStateIndex(1));
        // The trigger is cleared after both layers have moved. Clearing it when the first layer
        // fired would leave the second in idle. Parameter 5 keeps its 1 because the fired
        // transitions did not test it.
        Assert.Equal(0, p.GetIntParameter(4));
        Assert.Equal(1, p.GetIntParameter(5));
    }

    [Fact]
    public void Asset_speed_zero_gives_every_layer_a_zero_step()
    {
        var asm = Simple();
        // Set on the asset before the player is made; each 0.5 step is then multiplied by zero.
        asm._speed = 0f;
        var (p, anim) = Player(asm);
        p.Update(0.5f);
        p.Update(0.5f);
        Assert.Equal(0f, anim.Layers[0].NormalizedTime);
        Assert.Equal(0f, asm._parameters[0]._valueFloat);
    }
}

[Collection("AnimationClipCache")]
public sealed class TransitionTests : AnimTestBase
{
    [Fact]
    public void A_qualifying_state0_transition_is_taken_before_the_default_state()
    {
        var ctx = Ctx(1, new[] { S("any"), S("idle", "idle"), S("walk", "walk") }, new[] { T(2, 0f, C(2, ConditionMode.Equal, 1)) });
        // Transitions listed on state 0 are tested whatever state is active, even when there is
        // none yet.
        ctx._states[0]._transitionIndices = new[] { 0 };
        var (p, anim) = Player(Machine(new[] { ctx }, ParameterType.Bool));
        p.SetBoolParameter(2, true);
        p.Update(0f);
        Assert.Equal(2, p.GetActiveStateIndex(0));
        // No "add idle" is logged, so the default state was skipped rather than entered and left.
        Assert.Equal(new[] { "add walk" }, anim.Calls);
    }

    /// <summary>
    /// A step from 0.95 to 0.05 has wrapped, so it covers 0.95 to 1 and 0 to 0.05. Exit times 0.97
    /// and 0.02 each lie in one of those parts, while 0.5 lies in neither.
    /// </summary>
    [Theory]
    // exit time, last, now: crossing in a forward step, wrapping steps, and a miss
    [InlineData(0.9f, 0.8f, 1.0f, true)]
    [InlineData(0.02f, 0.95f, 0.05f, true)]
    [InlineData(0.97f, 0.95f, 0.05f, true)]
    [InlineData(0.5f, 0.95f, 0.05f, false)]
    [InlineData(0.5f, 0.1f, 0.4f, false)]
    public void Exit_time_must_be_crossed(float exit, float last, float now, bool fires)
    {
        // It has no condition, so the exit time alone decides whether it fires.
        var t = T(2);
        t._flags |= TransitionFlags.ExitTime;
        t._exitNormalizedTime = exit;
        var ctx = Ctx(1, new[] { S("any"), S("idle", "idle"), S("walk", "walk") }, new[] { t });
        ctx._states[1]._transitionIndices = new[] { 0 };
        var asm = Machine(new[] { ctx });
        // The layer state is filled by hand and the check called directly, which gives exact last
        // and current times without playing up to them.
        var ls = new LayerState(0) { _currentContext = ctx, _currentLastNormalizedTime = last, _currentNormalizedTime = now };
        Assert.Equal(fires, LayerController.CheckStateTransitions(ctx._states[1], asm._layers[0], ls, asm) != null);
    }

    [Fact]
    public void Ten_chained_changes_raise_the_loop_error_and_nine_do_not()
    {
        // A chain of n states joined by unconditional zero-length transitions, ending in a state without transitions.
        static AnimationStateMachine Chain(int changes)
        {
            var states = new List<State> { S("any") };
            var transitions = new List<Transition>();
            for (var i = 1; i <= changes; i++)
            {
                var s = S("s" + i, "idle");
                // Reading transitions.Count before the Add gives the index the new transition will
                // have. The last state gets none, which ends the chain.
                if (i < changes) { s._transitionIndices = new[] { transitions.Count }; transitions.Add(T(i + 1)); }
                states.Add(s);
            }
            return Machine(new[] { Ctx(1, states.ToArray(), transitions.ToArray()) });
        }
        var (ok, _) = Player(Chain(9));
        ok.Update(0.1f);
        // Entering s1 from no state counts as the first change, so nine states take nine changes,
        // all within one Update.
        Assert.Equal(9, ok.GetActiveStateIndex(0));
        var (bad, _) = Player(Chain(10));
        var ex = Assert.Throws<InvalidOperationException>(() => bad.Update(0.1f));
        Assert.Equal("Infinite loop on [Layer: L0 - s10]!", ex.Message);
        // The tenth change is carried out before the error is raised, so the layer is left in s10.
        Assert.Equal(10, bad.GetActiveStateIndex(0));
    }

    [Fact]
    public void Two_states_joined_both_ways_loop_at_zero_duration_but_wait_for_an_atomic_fade()
    {
        // Joins a and b by unconditional transitions of the given duration, so nothing but a
        // running fade can hold the layer in either state.
        AnimationStateMachine Ping(float duration)
        {
            var ctx = Ctx(1, new[] { S("any"), S("a", "idle"), S("b", "walk") }, new[] { T(2, duration), T(1, duration) });
            ctx._states[1]._transitionIndices = new[] { 0 };
            ctx._states[2]._transitionIndices = new[] { 1 };
            return Machine(new[] { ctx });
        }
        var (loop, _) = Player(Ping(0f));
        Assert.Throws<InvalidOperationException>(() => loop.Update(0.1f));
        var (fade, _) = Player(Ping(0.25f));
        fade.Update(0.1f);
        // One update enters a and moves on to b. The fade has then started, which stops b's own
        // transition from firing in the same update.
        Assert.Equal(2, fade.GetActiveStateIndex(0));
        fade.Update(0.1f);
        Assert.Equal(2, fade.GetActiveStateIndex(0)); // the atomic fade still runs
    }

    [Fact]
    public void Cross_fade_weights_follow_the_duration_and_stop_the_previous_clips_when_faded_out()
    {
        var ctx = Ctx(1, new[] { S("any"), S("idle", "idle"), S("walk", "walk") }, new[] { T(2, 0.25f, C(2, ConditionMode.Equal, 1)) });
        ctx._states[1]._transitionIndices = new[] { 0 };
        var (p, anim) = Player(Machine(new[] { ctx }, ParameterType.BoolTrigger));
        p.Update(0f);
        // Brings idle to 0.1 of its 1 s length, the value it must still have after the update that
        // changes state.
        p.Update(0.1f);
        p.SetBoolTriggerParameter(2);
        p.Update(0.1f);
        var idle = anim.Layers[0];
        var walk = anim.Layers[1];
        // The change itself: the fade advanced by the whole step, the new state's time did not.
        Assert.Equal(0.4f, walk.Weight, 4);
        Assert.Equal(0.6f, idle.Weight, 4);
        Assert.Equal(0f, walk.NormalizedTime);
        Assert.Equal(0.1f, idle.NormalizedTime, 4); // state times hold in the update of a change
        p.Update(0.1f);
        Assert.Equal(0.8f, walk.Weight, 4);
        Assert.Equal(0.2f, idle.Weight, 4);
        Assert.False(idle.Removed);
        // The fade time reaches 0.3, past 0.25, so walk's weight stops at 1, idle's clip is
        // removed and the previous state is forgotten.
        p.Update(0.1f);
        Assert.Equal(1f, walk.Weight, 4);
        Assert.True(idle.Removed);
        Assert.Null(p.GetLayerState(0)._previousState);
    }

    [Fact]
    public void A_change_without_fade_stops_the_previous_clips_at_once()
    {
        var ctx = Ctx(1, new[] { S("any"), S("idle", "idle"), S("walk", "walk") }, new[] { T(2, 0f, C(2, ConditionMode.Equal, 1)) });
        ctx._states[1]._transitionIndices = new[] { 0 };
        var (p, anim) = Player(Machine(new[] { ctx }, ParameterType.BoolTrigger));
        p.Update(0f);
        p.SetBoolTriggerParameter(2);
        p.Update(0.1f);
        // The old clip is removed before the new one is added. The animator's Layers list keeps
        // removed entries, which is why walk is found at index 1 below.
        Assert.Equal(new[] { "add idle", "remove idle", "add walk" }, anim.Calls);
        Assert.Equal(1f, anim.Layers[1].Weight);
    }

    [Fact]
    public void Without_update_time_the_new_state_time_and_time_parameter_stay_during_the_fade()
    {
        var t = T(2, 0.5f, C(2, ConditionMode.Equal, 1));
        // With this flag cleared, the entered state's time waits until the fade is over.
        t._flags &= ~TransitionFlags.UpdateTime;
        var ctx = Ctx(1, new[] { S("any"), S("idle", "idle"), S("walk", "walk") }, new[] { t });
        ctx._states[1]._transitionIndices = new[] { 0 };
        var asm = Machine(new[] { ctx }, ParameterType.BoolTrigger);
        var (p, anim) = Player(asm);
        p.Update(0f);
        p.SetBoolTriggerParameter(2);
        p.Update(0.1f);
        p.Update(0.1f);
        // The fade is at 0.2 of 0.5 s here, so neither the clip nor the time parameter has moved.
        Assert.Equal(0f, anim.Layers[1].NormalizedTime);
        Assert.Equal(0f, p.Instance!._parameters[0]._valueFloat);
        p.Update(0.5f); // fade done: time runs again (walk is 2 s long)
        // The fade needed just 0.3 s more, yet the whole 0.5 s step counts towards the time: 0.5 /
        // 2 = 0.25.
        Assert.Equal(0.25f, anim.Layers[1].NormalizedTime, 4);
        Assert.Equal(0.25f, p.Instance!._parameters[0]._valueFloat, 4);
    }

    [Fact]
    public void Loops_wrap_by_their_range_and_non_loops_clamp_at_the_play_end()
    {
        var loop = S("loop", "idle");
        loop._flags = StateFlags.Loop;
        loop._loopRangeStart = 0.2f;
        loop._loopRangeEnd = 0.8f;
        var asm = Machine(new[] { Ctx(1, new[] { S("any"), loop }) });
        var (p, anim) = Player(asm);
        p.Update(0f);
        p.Update(0.75f);
        p.Update(0.1f);
        // 0.75 + 0.1 = 0.85 passes the loop end 0.8 by 0.05, and that rest is carried on from the
        // loop start: 0.2 + 0.05 = 0.25.
        Assert.Equal(0.25f, anim.Layers[0].NormalizedTime, 4);
        Assert.Equal(1, p.GetLayerState(0)._loopCount);
        // The time parameter adds the finished loops to the normalized time: 1 + 0.25.
        Assert.Equal(1.25f, p.Instance!._parameters[0]._valueFloat, 4);

        var empty = S("loop", "idle");
        empty._flags = StateFlags.Loop;
        // A loop range without length leaves nothing to wrap by; the time must settle on 0.3 and
        // stay a finite number.
        empty._loopRangeStart = 0.3f;
        empty._loopRangeEnd = 0.3f;
        var (q, qa) = Player(Machine(new[] { Ctx(1, new[] { S("any"), empty }) }));
        q.Update(0f);
        q.Update(0.5f);
        Assert.Equal(0.3f, qa.Layers[0].NormalizedTime, 4);

        var once = S("once", "idle");
        once._playRangeEnd = 0.6f;
        var (r, ra) = Player(Machine(new[] { Ctx(1, new[] { S("any"), once }) }));
        r.Update(0f);
        // Five seconds would run far past the end of the 1 s clip; without the loop flag, time
        // stops at the play range end of 0.6.
        r.Update(5f);
        Assert.Equal(0.6f, ra.Layers[0].NormalizedTime);
    }

    [Fact]
    public void Reset_drops_clips_and_reenters_the_default_state()
    {
        var ctx = Ctx(1, new[] { S("any"), S("idle", "idle"), S("walk", "walk") }, new[] { T(2, 0f, C(2, ConditionMode.Equal, 1)) });
        ctx._states[1]._transitionIndices = new[] { 0 };
        var (p, anim) = Player(Machine(new[] { ctx }, ParameterType.Bool));
        p.SetBoolParameter(2, true);
        p.Update(0f);
        // Update(0) enters idle and goes straight on to walk, since the parameter is already true.
        Assert.Equal(2, p.GetActiveStateIndex(0));
        p.Reset();
        Assert.Equal(-1, p.GetActiveStateIndex(0));
        Assert.All(anim.Layers, l => Assert.True(l.Removed));
        // Reset must also hand the clip back to the cache; a count left above 0 would keep it from
        // being evicted.
        Assert.Equal(0, Cache.GetEntry("walk")!._currentUsageCount);
        p.Update(0f);
        // Ending in 1 rather than 2 requires parameter 2 to be false again, as a true value would
        // lead on to walk in this same update.
        Assert.Equal(1, p.GetActiveStateIndex(0));
    }

    /// <summary>
    /// A pop cancels the push of the same context before it. The reverse order does not cancel: the
    /// later push is served. Of two pushes the last one wins.
    /// </summary>
    [Theory]
    [InlineData("push A, pop A", null)]
    [InlineData("pop A, push A", "push A")]
    [InlineData("push A, push B", "push B")]
    public void Dynamic_context_queue_cancels_pairs(string queue, string? served)
    {
        var a = new Context { Name = "A" };
        var b = new Context { Name = "B" };
        var ls = new LayerState(0);
        foreach (var item in queue.Split(", "))
        {
            var parts = item.Split(' ');
            var c = parts[1] == "A" ? a : b;
            if (parts[0] == "push") ls.PushDynamicContext(c); else ls.PopDynamicContext(c);
        }
        var got = ls.RemoveDynamicContextTransition(out var request);
        Assert.Equal(served != null, got);
        if (got) Assert.Equal(served, (request._pop ? "pop " : "push ") + request._context.Name);
        // Taking a request empties the queue, so the requests passed over are not served later.
        Assert.Empty(ls._dynamicContexts);
    }

    [Fact]
    public void A_sub_state_machine_is_entered_and_left_through_its_exit_state()
    {
        var exit = S("exit");
        exit._isExitState = true;
        // Within sub, inner goes to the exit state on parameter 2. Leaving that way makes the
        // layer take parent's own transition in root, number 1, which leads to idle
        // unconditionally.
        var sub = Ctx(1, new[] { S("any"), S("inner", "walk"), exit }, new[] { T(2, 0f, C(2, ConditionMode.Equal, 1)) }, "sub");
        sub._states[1]._transitionIndices = new[] { 0 };
        var parent = S("parent");
        parent._subStateMachine = sub;
        parent._transitionIndices = new[] { 1 };
        var root = Ctx(1, new[] { S("any"), S("idle", "idle"), parent }, new[] { T(2, 0f, C(3, ConditionMode.Equal, 1)), T(1) }, "root");
        root._states[1]._transitionIndices = new[] { 0 };
        var (p, anim) = Player(Machine(new[] { root }, ParameterType.Bool, ParameterType.Bool));
        p.Update(0f);
        p.SetBoolParameter(3, true);
        p.Update(0.1f);
        // Entering parent goes on into sub's default state within the same update, and the layer's
        // current context becomes sub.
        Assert.Same(sub, p.GetLayerState(0)._currentContext);
        Assert.Equal("inner", p.GetLayerState(0)._currentState!._name);
        // Must be cleared before leaving: back in idle, a true parameter 3 would enter parent
        // again, and with parameter 2 also true the layer would circle within one update.
        p.SetBoolParameter(3, false);
        p.SetBoolParameter(2, true);
        p.Update(0.1f);
        Assert.Same(root, p.GetLayerState(0)._currentContext);
        Assert.Equal(1, p.GetActiveStateIndex(0)); // back through parent's own transition to idle
    }

    [Fact]
    public void A_switch_state_keeps_the_clips_before_it_playing_and_runs_on_when_a_branch_holds()
    {
        // The switch state has no clips of its own. It waits in place until its one transition, to
        // walk on parameter 3, holds.
        var sw = new State { _name = "switch", _flags = StateFlags.Switch, _transitionIndices = new[] { 1 } };
        var ctx = Ctx(1, new[] { S("any"), S("idle", "idle"), sw, S("walk", "walk") },
            new[] { T(2, 0f, C(2, ConditionMode.Equal, 1)), T(3, 0f, C(3, ConditionMode.Equal, 1)) });
        ctx._states[1]._transitionIndices = new[] { 0 };
        var (p, anim) = Player(Machine(new[] { ctx }, ParameterType.BoolTrigger, ParameterType.Bool));
        p.Update(0f);
        p.SetBoolTriggerParameter(2);
        p.Update(0.1f);
        p.Update(0.1f);
        Assert.Equal(2, p.GetActiveStateIndex(0));
        Assert.False(anim.Layers[0].Removed);
        // Two updates of 0.1 have run since the trigger, but the one that entered the switch adds
        // no time.
        Assert.Equal(0.1f, p.Instance!._parameters[0]._valueFloat, 4); // seconds in the switch state
        p.SetBoolParameter(3, true);
        p.Update(0.1f);
        Assert.Equal(3, p.GetActiveStateIndex(0));
        // Idle's clip is removed when walk takes over, not when the switch state was entered.
        Assert.Equal(new[] { "add idle", "remove idle", "add walk" }, anim.Calls);
    }

    [Fact]
    public void An_atomic_fade_blocks_even_the_any_state_until_it_ends()
    {
        var ctx = Ctx(1, new[] { S("any"), S("idle", "idle"), S("walk", "walk"), S("run", "run") },
            new[] { T(2, 0.5f, C(2, ConditionMode.Equal, 1)), T(3, 0f, C(3, ConditionMode.Equal, 1)) });
        ctx._states[1]._transitionIndices = new[] { 0 };
        // State 0 lists the transition to run, so it would be taken from any state were it not for
        // the running fade.
        ctx._states[0]._transitionIndices = new[] { 1 };
        var (p, _) = Player(Machine(new[] { ctx }, ParameterType.BoolTrigger, ParameterType.Bool));
        p.Update(0f);
        p.SetBoolTriggerParameter(2);
        p.Update(0.1f);
        p.SetBoolParameter(3, true);
        p.Update(0.1f);
        Assert.Equal(2, p.GetActiveStateIndex(0));
        p.Update(0.4f); // the fade ends in this update's weight step
        // The fade ended after transitions had been tested in the update before, so the waiting
        // transition to run fires one update later.
        p.Update(0.1f);
        Assert.Equal(3, p.GetActiveStateIndex(0));
    }
}
