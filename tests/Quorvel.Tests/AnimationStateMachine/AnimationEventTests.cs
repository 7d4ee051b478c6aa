/*
 * Tests the events that clips, states and transitions raise, and the conditions that guard
 * transitions. An event names a function and its arguments, and InvokeReceivers maps that name,
 * the receiver type and the argument types to a delegate. EventReceiver logs each call, so the
 * tests compare both the number and the order of calls. Some tests call the event helpers
 * directly, while others step a player built with Sm through small time steps.
 */
using Quorvel.AnimationStateMachine;
using static Quorvel.Tests.AnimationStateMachineTests.Sm;

namespace Quorvel.Tests.AnimationStateMachineTests;
using AnimationStateMachine = Quorvel.AnimationStateMachine.AnimationStateMachine;

public sealed class EventReceiver
{
    public readonly List<string> Calls = new();
}

/// <summary>
/// Has no registered operations, so an event must pass over it.
/// </summary>
public sealed class OtherReceiver { }

[Collection("AnimationClipCache")]
public sealed class AnimationEventTests : AnimTestBase
{
    /// <summary>
    /// The registrations are static, so the static constructor makes them once, before the first
    /// test of the class runs. Step takes no arguments, and Say takes a string and an int in that
    /// order.
    /// </summary>
    static AnimationEventTests()
    {
        InvokeReceivers.Register<EventReceiver>("Step", r => r.Calls.Add("Step"));
        InvokeReceivers.Register<EventReceiver>("Say", new[] { typeof(string), typeof(int) }, (r, a) => r.Calls.Add($"Say {a[0]} {a[1]}"));
    }

    private static InvokeEventTime At(float time, string name = "Step") => new() { _functionName = name, _time = time };

    [Fact]
    public void An_event_runs_on_every_receiver_with_the_operation_and_exact_types()
    {
        var r = new EventReceiver();
        var e = new InvokeEvent
        {
            _functionName = "Say",
            _parameters = { new InvokeParameter { _type = InvokeParameterType.String, _s = "moo" }, new InvokeParameter { _type = InvokeParameterType.Int, _i = 3 } },
        };
        // The receiver without the operation and the null entry are skipped, and one receiver that
        // answers is enough for true.
        Assert.True(e.Invoke(new object?[] { new OtherReceiver(), null, r }));
        Assert.Equal(new[] { "Say moo 3" }, r.Calls);
        // With the int missing, the argument types no longer match the registered pair, so nothing
        // runs and the result is false. An event without a function name gives false as well.
        var wrongTypes = new InvokeEvent { _functionName = "Say", _parameters = { new InvokeParameter { _type = InvokeParameterType.String, _s = "x" } } };
        Assert.False(wrongTypes.Invoke(new object?[] { r }));
        Assert.False(new InvokeEvent { _functionName = "" }.Invoke(new object?[] { r }));
    }

    /// <summary>
    /// 300 does not fit a byte, and 1e40 is finite but beyond the float range, so both throw
    /// instead of wrapping or turning into infinity. An infinity that was authored as such passes
    /// unchanged, and 65535, the largest ushort, is still accepted.
    /// </summary>
    [Fact]
    public void Argument_conversion_checks_ranges()
    {
        Assert.Throws<OverflowException>(() => new InvokeParameter { _type = InvokeParameterType.Byte, _i = 300 }.GetValue());
        var ex = Assert.Throws<OverflowException>(() => new InvokeParameter { _type = InvokeParameterType.Float, _d = 1e40 }.GetValue());
        Assert.Contains("would convert into float +/- infinity", ex.Message);
        Assert.Equal(float.PositiveInfinity, new InvokeParameter { _type = InvokeParameterType.Float, _d = double.PositiveInfinity }.GetValue());
        Assert.Equal("Invalid type", Assert.Throws<InvalidOperationException>(() => new InvokeParameter { _type = (InvokeParameterType)19 }.GetValueType()).Message);
        Assert.Equal((ushort)65535, new InvokeParameter { _type = InvokeParameterType.UInt16, _i = 65535 }.GetValue());
    }

    [Fact]
    public void Repeat_search_over_a_loop_finds_every_pass_in_step_order()
    {
        var e0 = At(0f);
        var e95 = At(0.95f);
        var found = new List<InvokeEventUtils.FoundInvokeEventTime>();
        // The stretch from 0.9 to 2.1 is 1.2 long and crosses the loop end twice. The events are
        // met at 0.95, 1.0, 1.95 and 2.0, so their distances from the start are 0.05, 0.1, 1.05
        // and 1.1, each divided by 1.2. Sorting is needed because the expected order goes by
        // distance and not by event.
        InvokeEventUtils.FindRepeatEvents(new[] { e0, e95 }, 1f, 0.9f, 2.1f, InvokeEventUtils.FindRepeatEventsMode.Loop, found);
        InvokeEventUtils.SortFoundEvents(found);
        Assert.Equal(new[] { e95, e0, e95, e0 }, found.Select(f => f._invokeEvent));
        Assert.Equal(new[] { 0.05f / 1.2f, 0.1f / 1.2f, 1.05f / 1.2f, 1.1f / 1.2f }, found.Select(f => f._normalizedDeltaTime), new Near());

        found.Clear();
        InvokeEventUtils.FindRepeatEvents(new[] { e0 }, 1f, 0.5f, -0.5f, InvokeEventUtils.FindRepeatEventsMode.Loop, found);
        Assert.Single(found); // exactly 0 counts on a backward stretch
        found.Clear();
        InvokeEventUtils.FindRepeatEvents(new[] { e0 }, 0f, 0f, 1f, InvokeEventUtils.FindRepeatEventsMode.Loop, found);
        Assert.Empty(found); // no length: nothing to pass, no division
    }

    /// <summary>
    /// Compares within 1e-5, since the expected fractions carry float rounding. Values that count
    /// as equal must share a hash code, and a constant is the simple way to ensure that.
    /// </summary>
    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        public int GetHashCode(float f) => 0;
    }

    /// <summary>
    /// The next float above 1 has the raw bits of 1 plus one. Negative zero must step up like
    /// positive zero, although its bits differ, and NaN stays NaN; the assert can check that
    /// because float's Equals treats two NaNs as equal.
    /// </summary>
    [Fact]
    public void Adjacent_floats()
    {
        Assert.Equal(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(1f) + 1), InvokeEventUtils.NextBiggerFloat(1f));
        Assert.Equal(-1.0842023e-19f, InvokeEventUtils.NextSmallerFloat(0f));
        Assert.Equal(-1.0842023e-19f, InvokeEventUtils.NextSmallerFloat(-0f));
        Assert.Equal(float.Epsilon, InvokeEventUtils.NextBiggerFloat(-0f));
        Assert.Equal(float.NaN, InvokeEventUtils.NextBiggerFloat(float.NaN));
    }

    /// <summary>
    /// Builds a player that loops a one-second clip carrying the given time events. The clip is
    /// added to Source first, since loading an unknown key would create one without events. The
    /// zero-length update enters the state, so the log already holds the clip's start event on
    /// return and callers clear it before counting.
    /// </summary>
    private (AnimationStateMachinePlayer p, EventReceiver r) LoopingWithEvents(BlendMode mode, params InvokeEventTime[] events)
    {
        var clip = Source.Add("idle", 1f);
        clip.TimeEvents = events;
        clip.StartEvents = new[] { new InvokeEvent { _functionName = "Say", _parameters = { new InvokeParameter { _type = InvokeParameterType.String, _s = "start" }, new InvokeParameter { _type = InvokeParameterType.Int } } } };
        var loop = S("loop", "idle");
        loop._flags = StateFlags.Loop;
        var asm = Machine(new[] { Ctx(1, new[] { S("any"), loop }) });
        asm._layers[0]._animationBlendMode = mode;
        var r = new EventReceiver();
        var (p, _) = Player(asm, new object?[] { r });
        p.Update(0f);
        return (p, r);
    }

    [Fact]
    public void Clip_time_events_fire_once_per_pass_across_the_loop_end()
    {
        var (p, r) = LoopingWithEvents(BlendMode.Blend, At(0.05f, "Step"), At(0.95f, "Step"));
        Assert.Equal(new[] { "Say start 0" }, r.Calls);
        r.Calls.Clear();
        p.Update(0.9f);  // [0, 0.9): fires 0.05
        Assert.Single(r.Calls);
        p.Update(0.2f);  // wraps: [0.9, 1) fires 0.95, then [0, 0.1) fires 0.05
        Assert.Equal(3, r.Calls.Count);
        p.Update(0.3f);  // [0.1, 0.4): nothing
        Assert.Equal(3, r.Calls.Count);
    }

    /// <summary>
    /// By 0.02 s the event at zero has not fired, and by 0.04 s it has, exactly once. On a blended
    /// layer the time windows would start at zero itself.
    /// </summary>
    [Fact]
    public void On_an_additive_layer_an_event_at_zero_waits_for_the_first_frame()
    {
        var (p, r) = LoopingWithEvents(BlendMode.Additive, At(0f));
        r.Calls.Clear();
        p.Update(0.02f);
        Assert.Empty(r.Calls);
        p.Update(0.02f);
        Assert.Equal(new[] { "Step" }, r.Calls);
    }

    [Fact]
    public void State_and_transition_events_fire_in_order()
    {
        InvokeEvent Say(string s) => new() { _functionName = "Say", _parameters = { new InvokeParameter { _type = InvokeParameterType.String, _s = s }, new InvokeParameter { _type = InvokeParameterType.Int } } };
        var idle = S("idle", "idle");
        idle._exitEvents = new[] { Say("exit idle") };
        var walk = S("walk", "walk");
        walk._enterEvents = new[] { Say("enter walk") };
        // The two 2s mean different things: the destination is state 2, walk, and the condition
        // reads parameter 2, the first authored one after the layer's own pair. Setting the
        // trigger makes that parameter equal 1.
        var t = T(2, 0f, C(2, ConditionMode.Equal, 1));
        t._preEnterEvents = new[] { Say("pre") };
        t._postEnterEvents = new[] { Say("post") };
        var ctx = Ctx(1, new[] { S("any"), idle, walk }, new[] { t });
        idle._transitionIndices = new[] { 0 };
        var r = new EventReceiver();
        var (p, _) = Player(Machine(new[] { ctx }, ParameterType.BoolTrigger), new object?[] { r });
        // Enters idle first, which has no enter events, so the log holds only what the transition
        // raises. With a duration of 0, all four events come in the single update after the
        // trigger is set.
        p.Update(0f);
        p.SetBoolTriggerParameter(2);
        p.Update(0.1f);
        Assert.Equal(new[] { "Say exit idle 0", "Say enter walk 0", "Say pre 0", "Say post 0" }, r.Calls);
    }
}

public sealed class ConditionTests
{
    /// <summary>
    /// Equal on floats has a tolerance, so 0.50005 matches 0.5. Bit modes read the int: 5 is binary
    /// 101, so bit 2 is set and bit 1 is not; 7 contains the whole mask 5, and 2 shares no bit with
    /// it. A bit mode on a float parameter is false, and so is an unknown mode, even when the
    /// values are equal.
    /// </summary>
    [Theory]
    [InlineData(ParameterType.Float, 0.50005f, 0, ConditionMode.Equal, 0.5f, 0, true)]
    [InlineData(ParameterType.Float, 0.6f, 0, ConditionMode.Greater, 0.5f, 0, true)]
    [InlineData(ParameterType.Float, 0.5f, 0, ConditionMode.BitSet, 0.5f, 0, false)]
    [InlineData(ParameterType.Int, 0, 5, ConditionMode.BitSet, 0, 34, true)]     // bit 34 mod 32 = 2
    [InlineData(ParameterType.Int, 0, 5, ConditionMode.BitNotSet, 0, 1, true)]
    [InlineData(ParameterType.Int, 0, 7, ConditionMode.BitMaskSet, 0, 5, true)]
    [InlineData(ParameterType.Int, 0, 2, ConditionMode.BitMaskNotSet, 0, 5, true)]
    [InlineData(ParameterType.Int, 0, 3, ConditionMode.LessOrEqual, 0, 3, true)]
    [InlineData(ParameterType.Int, 0, 3, (ConditionMode)42, 0, 3, false)]
    public void Modes(ParameterType type, float pf, int pi, ConditionMode mode, float vf, int vi, bool expected)
    {
        var asm = new AnimationStateMachine { _parameters = new[] { new Parameter { _parameterType = type, _valueFloat = pf, _valueInt = pi } } };
        var c = new Condition { _parameterIndex = 0, _conditionMode = mode, _valueFloat = vf, _valueInt = vi };
        c.InitializeRuntime(asm);
        Assert.Equal(expected, c.IsTrue());
    }

    /// <summary>
    /// The random fields keep their defaults, so the divisor is zero and the compared value becomes
    /// 0 instead of 3 or infinity. The parameter is also 0, so Equal holds.
    /// </summary>
    [Fact]
    public void Random_divide_by_zero_compares_with_zero()
    {
        var asm = new AnimationStateMachine { _parameters = new[] { new Parameter { _parameterType = ParameterType.Float } } };
        var c = new Condition { _parameterIndex = 0, _conditionMode = ConditionMode.Equal, _valueFloat = 3f, _conditionRandomMode = ConditionRandomMode.RandomDivide };
        c.InitializeRuntime(asm);
        Assert.Equal(0f, c.GetFloatValue());
        Assert.True(c.IsTrue());
    }
}
