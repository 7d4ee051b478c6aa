/*
 * Drives a scene state machine through SceneFixture: a test queues state ids, calls Step for a
 * frame, then compares the current states, the journals and the loader's calls with exact lists. A
 * valid request only takes effect in a step, so the order of Queue and Step calls is what each
 * test is about. A and B belong to layer 0 and D to layer 1 above it. Journal.Lines and
 * JournalState.EnterHook are static, and tests in one xUnit collection do not run in parallel with
 * each other.
 */
using Engine.Scene;
using Quorvel.SceneStateMachine;
using static Quorvel.Tests.SceneStateMachine.SceneFixture;

namespace Quorvel.Tests.SceneStateMachine;

[Collection("Scene state machine")]
public sealed class StateMachineManagerTests : IDisposable
{
    private readonly SceneFixture _f = new();
    public void Dispose() => _f.Dispose();

    private const SceneStateLoadFlags Def = SceneStateLoadFlags.Default;
    /// <summary>
    /// Override and atomic are added to Default, not used alone, so the cases below differ only in
    /// how they queue and keep Default's reloading.
    /// </summary>
    private const SceneStateLoadFlags Ovr = SceneStateLoadFlags.Default | SceneStateLoadFlags.OverrideQueuedStateChange;
    private const SceneStateLoadFlags Atm = SceneStateLoadFlags.Default | SceneStateLoadFlags.Atomic;

    public static TheoryData<SceneStateLoadFlags, SceneStateLoadFlags, string> SecondRequestCases => new()
    {
        { Def, Def, "A" },          // a second request is ignored
        { Def, Ovr, "B" },          // override replaces it
        { Atm, Ovr, "A" },          // unless the first is atomic
        { Atm, Def, "A" },
    };

    [Theory]
    [MemberData(nameof(SecondRequestCases))]
    public void Two_requests_on_one_layer_follow_the_queue_rules(SceneStateLoadFlags first, SceneStateLoadFlags second, string expected)
    {
        _f.Queue(A, first);
        _f.Queue(B, second);
        _f.Step();
        Assert.Equal(expected, _f.Manager.GetCurrentState(0).Name);
        // The losing request is dropped, not kept for later: an empty queue after the step rules
        // out a delayed second switch.
        Assert.False(_f.Manager.IsAnyStateQueued());
    }

    [Fact]
    public void A_transition_raises_its_events_in_order_and_swaps_the_instances()
    {
        _f.Queue(A);
        _f.Step();
        var aRoot = _f.Current<StateA>(0).GameObject;
        _f.ClearJournals();

        _f.Queue(B);
        _f.Step();

        // Both exit events come before either enter event, and the waterfall comes last, once the
        // layer has settled on B. Handlers can depend on this order, so the whole list is
        // compared.
        Assert.Equal(new[]
        {
            "starts B", "beforeExit A", "afterExit A", "beforeEnter B", "afterEnter B", "complete Base B", "waterfall A->B",
        }, _f.Events);
        Assert.Equal(new[] { "exit StateA", "enter StateB" }, Journal.Lines);
        // Default reloads: the shared template gets a reference before its old use is released.
        Assert.Equal(new[] { "addref shared", "addref b", "unload shared", "unload a", "load shared", "load b" }, _f.Loader.Calls);
        Assert.True(aRoot.IsDestroyed);
        Assert.Equal(2, _f.Manager.GetLayerState(0).LoadedSceneInstances.Count);
        Assert.Equal("A", _f.Manager.GetLayerState(0).PreviousState.Name);
        Assert.Equal(SceneStateLoadFlags.Default, _f.Manager.GetLayerState(0).LoadFlags);
    }

    [Fact]
    public void Without_reload_a_template_both_states_list_keeps_its_instance()
    {
        _f.Queue(A);
        _f.Step();
        var shared = _f.Manager.GetLayerState(0).LoadedSceneInstances[0].Instance;
        _f.Loader.Calls.Clear();

        _f.Queue(B, SceneStateLoadFlags.None);
        _f.Step();

        Assert.False(shared.IsDestroyed);
        Assert.Same(shared, _f.Manager.GetLayerState(0).LoadedSceneInstances[0].Instance);
        // Only the templates that differ are touched. The shared one is neither loaded nor
        // unloaded, and without a reload no addref is recorded either.
        Assert.Equal(new[] { "unload a", "load b" }, _f.Loader.Calls);
    }

    [Fact]
    public void Requesting_the_current_state_reenters_it_with_new_instances_and_no_waterfall()
    {
        _f.Queue(A);
        _f.Step();
        var first = _f.Current<StateA>(0);
        _f.ClearJournals();

        _f.Queue(A);
        _f.Step();

        Assert.Equal(new[] { "exit StateA", "enter StateA" }, Journal.Lines);
        Assert.NotSame(first, _f.Current<StateA>(0));
        Assert.True(first.IsDestroyed);
        // The topmost state is A both before and after the step, so a waterfall has no change to
        // report.
        Assert.DoesNotContain(_f.Events, e => e.StartsWith("waterfall"));
    }

    [Fact]
    public void A_request_from_an_entry_on_a_later_layer_is_served_in_the_same_pass()
    {
        // The hook runs inside the state's entry. Layer 0 is handled before layer 1, so a request
        // for D made while A enters still lies ahead in the pass.
        JournalState.EnterHook = s => { if (s is StateA) _f.Queue(D); };
        _f.Queue(A);
        _f.Step();
        Assert.True(_f.Manager.IsStateActive(A));
        Assert.True(_f.Manager.IsStateActive(D));
        Assert.Same(_f.Manager.GetLayerState(1), _f.Manager.GetHighestActiveLayerState());
        // The waterfall spans the whole step, from the topmost state before it to the topmost one
        // after it, so A, which ends up beneath D, is not named.
        Assert.Equal("waterfall <default>->D", Assert.Single(_f.Events, e => e.StartsWith("waterfall")));
    }

    [Fact]
    public void A_request_from_an_exit_on_the_same_layer_is_served_in_the_next_pass_of_the_frame()
    {
        _f.Queue(A);
        _f.Step();
        // A's exit, caused by the first request for B, queues B again on the layer being handled.
        // That layer has had its turn, so the repeat waits: pass one exits A and enters B and the
        // dialog, pass two exits and enters B, all within one Step.
        _f.Current<StateA>(0).OnExited = () => _f.Queue(B, Ovr);
        _f.ClearJournals();

        _f.Queue(D);        // the dialog opens; then we close the base through A's exit
        _f.Queue(B);
        _f.Step();

        Assert.Equal(new[] { "exit StateA", "enter StateB", "enter DialogState", "exit StateB", "enter StateB" }, Journal.Lines);
        Assert.False(_f.Manager.IsAnyStateQueued());
        Assert.Equal(0, _f.Loader.References["a"]);
        Assert.Equal(1, _f.Loader.References["b"]);
    }

    [Fact]
    public void Closing_the_dialog_destroys_its_instances_and_waterfalls_back_to_the_base()
    {
        _f.Queue(A);
        _f.Step();
        _f.Queue(D);
        _f.Step();
        var dialog = _f.Current<DialogState>(1);
        Assert.Same(_f.Manager.GetLayerState(1), _f.Manager.GetHighestActiveLayerState());
        _f.ClearJournals();

        // The dialog is closed by requesting its layer's default state, which has no component and
        // does not count as active.
        _f.Queue(DialogDefault);
        _f.Step();

        Assert.True(dialog.IsDestroyed);
        Assert.Equal(0, _f.Loader.References["d"]);
        Assert.Contains("complete Dialog <default>", _f.Events);
        Assert.Equal("waterfall D->A", _f.Events[^1]);
        Assert.Same(_f.Manager.GetLayerState(0), _f.Manager.GetHighestActiveLayerState());
        Assert.Null(_f.Manager.GetLayerState(1).CurrentSceneComponent);
        Assert.False(_f.Manager.IsLayerActive(1));
    }

    [Fact]
    public void The_back_key_reaches_only_the_topmost_current_state_and_never_while_a_change_is_queued()
    {
        _f.Manager.OnBackButtonPressed(); // every layer at its default: nobody
        _f.Queue(A);
        _f.Step();
        _f.Queue(D);
        _f.Step();

        _f.Manager.OnBackButtonPressed();
        _f.Queue(DialogDefault);
        _f.Manager.OnBackButtonPressed(); // queued: ignored
        _f.Step();
        _f.Manager.OnBackButtonPressed();

        // Four presses give two back lines: the first finds only default states, the second
        // reaches the dialog, the third falls while the close is queued, and the fourth reaches
        // StateA once the dialog is gone.
        Assert.Equal(new[] { "enter StateA", "enter DialogState", "back DialogState", "exit DialogState", "back StateA" }, Journal.Lines);
    }

    [Fact]
    public void Pause_and_resume_reach_every_layers_current_state_in_layer_order()
    {
        _f.Queue(A);
        _f.Queue(D);
        _f.Step();
        Journal.Lines.Clear();
        _f.Manager.OnPause();
        _f.Manager.OnResume();
        Assert.Equal(new[] { "pause StateA", "pause DialogState", "resume StateA", "resume DialogState" }, Journal.Lines);
    }

    [Fact]
    public void A_state_whose_controller_is_not_registered_becomes_current_without_a_component()
    {
        _f.Queue(A);
        _f.Step();
        var data = new StateData();
        _f.Queue(Unbound, data: data);
        _f.Step();

        var layer = _f.Manager.GetLayerState(0);
        Assert.Equal("Unbound", layer.CurrentState.Name);
        // The layer is in Unbound although nothing represents it, so readers of
        // CurrentSceneComponent must allow for null even when the state is not a default. The back
        // key below meets that case.
        Assert.Null(layer.CurrentSceneComponent);
        _f.Manager.OnBackButtonPressed();
        Assert.DoesNotContain(Journal.Lines, l => l.StartsWith("back"));

        // The dropped data does not leak into the next entry.
        _f.Queue(A);
        _f.Step();
        Assert.Null(_f.Current<StateA>(0).LastData);
    }

    [Fact]
    public void Entry_data_goes_to_the_entered_state_once()
    {
        var data = new StateData();
        _f.Queue(A, data: data);
        _f.Step();
        Assert.Same(data, _f.Current<StateA>(0).LastData);
        // This request carries no data, so a null afterwards shows that the first object was not
        // held over for the next entry.
        _f.Queue(A);
        _f.Step();
        Assert.Null(_f.Current<StateA>(0).LastData);
    }

    [Fact]
    public void Only_the_named_controller_of_a_template_stays_enabled()
    {
        _f.Queue(Multi);
        _f.Step();
        var side = _f.Current<SideState>(0);
        // Both controllers sit on one object. StateA is present but disabled, so finding a
        // controller there does not mean that its state is current.
        var a = side.GameObject.GetComponent<StateA>()!;
        Assert.True(side.Enabled);
        Assert.False(a.Enabled);
        Assert.Same(_f.Manager, side.SceneStateMachineManager);
    }

    [Fact]
    public void An_async_change_completes_in_the_first_step_in_which_every_load_has_finished()
    {
        // The test finishes each load by hand. With shared done and a pending, the second step
        // still waits and the default state stays current; the third step, with both done, makes
        // the switch.
        _f.Queue(A, SceneStateLoadFlags.Async);
        _f.Step();
        Assert.True(_f.Manager.GetLayerState(0).IsLoadingNextState);
        Assert.True(_f.Manager.GetLayerState(0).CurrentState.IsDefault);

        _f.Loader.Pending["shared"].IsDone = true;
        _f.Step();
        Assert.True(_f.Manager.GetLayerState(0).IsLoadingNextState);

        _f.Loader.Pending["a"].IsDone = true;
        _f.Step();
        Assert.False(_f.Manager.GetLayerState(0).IsLoadingNextState);
        Assert.Equal("A", _f.Manager.GetCurrentState(0).Name);
        Assert.Equal(new[] { "loadAsync shared", "loadAsync a", "load shared", "load a" }, _f.Loader.Calls);
    }

    [Fact]
    public void A_request_made_during_an_async_change_waits_for_it_and_then_runs_with_the_reset_flags()
    {
        _f.Queue(A, SceneStateLoadFlags.Async);
        _f.Step();
        _f.Queue(B, SceneStateLoadFlags.Async);
        _f.Step();
        Assert.True(_f.Manager.IsStateQueued(B));
        Assert.True(_f.Manager.GetLayerState(0).CurrentState.IsDefault);

        _f.Loader.Pending["shared"].IsDone = true;
        _f.Loader.Pending["a"].IsDone = true;
        _f.Step();
        // A completes; B, queued before this frame, starts with the layer's next step. The layer
        // holds one flag slot, set back to Default when A's change ended, so B runs synchronously.
        Assert.Equal("A", _f.Manager.GetCurrentState(0).Name);
        Assert.True(_f.Manager.IsStateQueued(B));
        // Nothing marks B's loads as done, so reaching B in this one step shows that its own Async
        // flag was not kept.
        _f.Step();
        Assert.Equal("B", _f.Manager.GetCurrentState(0).Name);
        Assert.False(_f.Manager.IsAnyStateQueued());
    }

    [Fact]
    public void A_request_for_an_unknown_id_fails_clearly_and_leaves_the_slot_free()
    {
        // The id is checked inside Queue, so the error reaches the caller that made the request
        // and not a later Step.
        var ex = Assert.Throws<KeyNotFoundException>(() => _f.Queue(0x000099));
        Assert.Contains("0x00000099", ex.Message);
        Assert.Contains("Base", ex.Message);
        Assert.False(_f.Manager.IsAnyStateQueued());

        // A later valid request is still served.
        _f.Queue(A);
        _f.Step();
        Assert.Equal("A", _f.Manager.GetCurrentState(0).Name);

        Assert.Throws<ArgumentOutOfRangeException>(() => _f.Queue(0x02000001));
        Assert.Throws<KeyNotFoundException>(() => _f.Manager.IsStateActive(0x000099));
    }

    [Fact]
    public void States_queuing_each_other_forever_fail_the_frame_instead_of_hanging_it()
    {
        // A's entry asks for B and B's entry asks for A, so each pass leaves a new request behind
        // and the frame could not end by itself.
        JournalState.EnterHook = s => _f.Queue(s is StateA ? B : A);
        _f.Queue(A);
        var ex = Assert.Throws<InvalidOperationException>(() => _f.Step());
        // Which state is named depends on whether the pass limit is odd or even, so the pattern
        // accepts both. One entry per pass makes the count below equal the limit.
        Assert.Matches(@"^Infinite loop on \[Base - [AB]\]!$", ex.Message);
        Assert.Equal(StateMachineManager.MaxPassesPerFrame, Journal.Lines.Count(l => l.StartsWith("enter")));
    }

    /// <summary>
    /// A post is blocked when its mask shares a bit with an earlier one: 1 then 1 blocks, 1 then 2
    /// shares nothing and passes, 3 then 2 shares the bit 2 and blocks. A zero mask shares no bit,
    /// so it neither locks nor is locked. The third post follows a clear and passes.
    /// </summary>
    public static TheoryData<uint, uint, uint, bool[]> EventMaskCases => new()
    {
        // mask of the first post, mask of the second, mask after the clear, which posts got through
        { 1u, 1u, 1u, new[] { true, false, true } },
        { 1u, 2u, 1u, new[] { true, true, true } },
        { 0u, 0u, 0u, new[] { true, true, true } },
        { 3u, 2u, 2u, new[] { true, false, true } },
    };

    [Theory]
    [MemberData(nameof(EventMaskCases))]
    public void Events_pass_once_per_mask_bit_between_clears(uint first, uint second, uint afterClear, bool[] expected)
    {
        _f.Queue(A);
        _f.Step();
        var events = new EventManager(_f.Manager);
        var seen = new List<bool>();

        // A post got through if the number of event lines rose; if the lock stopped it, no state
        // was called and the count stays.
        int Count() => Journal.Lines.Count(l => l.StartsWith("event"));
        var before = Count();
        events.PostEvent("X/One", null, first);
        seen.Add(Count() > before);
        before = Count();
        events.PostEvent("X/Two", null, second);
        seen.Add(Count() > before);
        events.OnUpdate();
        before = Count();
        events.PostEvent("X/Three", null, afterClear);
        seen.Add(Count() > before);

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Events_go_to_the_dialog_first_then_down_and_lock_even_when_unhandled()
    {
        _f.Queue(A);
        _f.Queue(D);
        _f.Step();
        // The dialog accepts only Dialog/Close, so that event stops there, while Base/Other is
        // declined and goes on down to StateA.
        _f.Current<DialogState>(1).HandleEvent = e => e.EventType == "Dialog/Close";
        var events = new EventManager(_f.Manager);
        Journal.Lines.Clear();

        events.PostEvent("Dialog/Close", null, 1);
        events.OnUpdate();
        events.PostEvent("Base/Other", true, 2);
        // Mask 2 was used by the post before it with no OnUpdate in between, so this event reaches
        // no state.
        events.PostEvent("Base/Again", null, 2);

        Assert.Equal(new[] { "event DialogState Dialog/Close", "event DialogState Base/Other", "event StateA Base/Other" }, Journal.Lines);
        Assert.True(events.IsFrameLocked(2));
    }

    [Fact]
    public void Ui_cameras_stand_side_by_side_and_must_be_orthographic()
    {
        var c1 = new FakeCamera("ui0", true, 5, 2);
        var c2 = new FakeCamera("ui1", true, 5, 2);
        // The template is registered before Step loads it, and its cameras are set while the root
        // is built, before the state is entered.
        _f.Loader.Add("a", () =>
        {
            var go = new GameObject("A root");
            go.AddComponent<StateA>().SetStateUiCameras(c1);
            return go;
        });
        _f.Loader.Add("d", () =>
        {
            var go = new GameObject("D root");
            go.AddComponent<DialogState>().SetStateUiCameras(c2);
            return go;
        });
        _f.Queue(A);
        _f.Queue(D);
        _f.Step();
        Assert.Equal(new System.Numerics.Vector3(0, 20, 0), c1.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(23, 20, 0), c2.Transform.LocalPosition);

        var persp = new FakeCamera("persp", false, 5, 2);
        _f.Loader.Add("b", () =>
        {
            var go = new GameObject("B root");
            go.AddComponent<StateB>().SetStateUiCameras(persp);
            return go;
        });
        // Queueing B succeeds; the camera is only checked during the step, so the exception
        // surfaces there.
        _f.Queue(B);
        var ex = Assert.Throws<InvalidOperationException>(() => _f.Step());
        Assert.Equal("persp is not orthographic! All UI cameras must be orthographic", ex.Message);
    }

    [Fact]
    public void Queries_answer_for_layers_and_states()
    {
        _f.Queue(A);
        Assert.True(_f.Manager.IsStateQueued(A));
        Assert.False(_f.Manager.IsStateQueued(B));
        Assert.True(_f.Manager.IsAnyStateQueuedOnLayer(0));
        _f.Step();
        Assert.True(_f.Manager.IsStateActive(A));
        // The layer count is one past the last index, and the query answers false for it instead
        // of throwing.
        Assert.False(_f.Manager.IsLayerActive(_f.Manager.GetLayerCount()));
        var (ls, state) = _f.Manager.GetLayerAndState(D);
        Assert.Equal(1, ls.Layer.LayerIndex);
        Assert.Equal("D", state.Name);
        Assert.True(_f.Manager.GetLayerState(0).IsCurrentState(A));
        Assert.False(_f.Manager.GetLayerState(0).IsCurrentState(D));
    }

    [Fact]
    public void A_later_state_with_the_same_id_replaces_the_earlier_one()
    {
        // An id has to be unique within a layer, not just within a context: both contexts use 5,
        // and the one listed last takes the slot.
        var layer = new Layer("L", new Context("XContext", new State(5, "first", "x")), new Context("YContext", new State(5, "second", "y")));
        layer.InitializeRuntime(0);
        Assert.Equal("second", layer.States[5].Name);
        Assert.True(layer.States[0].IsDefault);
        Assert.NotNull(_f.Machine.GetContextByName(_f.Machine.Layers[0], "Screens"));
        Assert.Null(_f.Machine.GetLayerByName("Nope"));
    }
}
