/*
 * Feeds scripted touches to an InputManager and compares the exact list of callbacks its receivers
 * get. Frame advances the clock, puts at most one touch into _frame and runs OnUpdate; the manager
 * reads that list through its two touch sources, and each Receiver writes what it is told to _log.
 * The answer to whether a finger is over the UI is a plain switch that tests flip between frames.
 * The clock and the input profile are process-wide, so the collection does not run in parallel.
 */
using System.Numerics;
using Engine.Input;
using Engine.Timing;
using Engine.Ui;
using Tapet.Game.Inputs;
using Tapet.Game.Managers;

namespace Tapet.Tests.Inputs;

[CollectionDefinition("InputManagerStatic", DisableParallelization = true)]
public sealed class InputManagerStaticCollection { }

[Collection("InputManagerStatic")]
public sealed class InputManagerTests : IDisposable
{
    private sealed class OverUi : IPointerOverUiQuery
    {
        public bool Value;
        public bool IsPointerOverUi(int fingerId) => Value;
    }

    /// <summary>
    /// Every callback returns consume, and false lets the manager ask the next receiver. Receivers
    /// share one log, so it also shows the order between them. Began, moved and canceled entries
    /// carry the x they were given, which tells the tests which position was passed on.
    /// </summary>
    private sealed class Receiver(string name, List<string> log, bool consume = true) : ITouchReceiver
    {
        public bool OnTouchBegan(TouchData d) { log.Add($"{name}:began@{d.ScreenPosition.X}"); return consume; }
        public bool OnTouchStationary(TouchData d) { log.Add($"{name}:stationary"); return consume; }
        public bool OnTouchMoved(DragData d) { log.Add($"{name}:moved@{d.ScreenPosition.X}"); return consume; }
        public bool OnTouchEnded(TouchData d, bool isPoke) { log.Add($"{name}:ended poke={isPoke}"); return consume; }
        public bool OnTouchCanceled(TouchData d) { log.Add($"{name}:canceled@{d.ScreenPosition.X}"); return consume; }
    }

    /// <summary>
    /// The manager's delegates read this list at call time, so Frame clears and refills the same
    /// instance.
    /// </summary>
    private readonly List<Touch> _frame = new();
    private readonly OverUi _overUi = new();
    private readonly InputManager _manager;
    private readonly List<string> _log = new();

    // The dispatch rules with their figures as written (no platform profile).
    private readonly IDisposable _figuresAsWritten = Engine.Input.InputProfile.Use(null);

    /// <summary>
    /// Ends the profile scope that the field initialiser opened, so later tests do not run without
    /// a profile.
    /// </summary>
    public void Dispose() => _figuresAsWritten.Dispose();

    public InputManagerTests()
    {
        GameTime.Reset();
        _manager = new InputManager(_overUi)
        {
            TouchCountSource = () => _frame.Count,
            TouchSource = i => _frame[i],
        };
    }

    /// <summary>Advances time, then runs one frame with the given touch for finger 0.</summary>
    private void Frame(float dt, TouchPhase? phase, float x = 0f, float rawX = 0f)
    {
        GameTime.BeginFrame(dt);
        _frame.Clear();
        // A null phase makes a frame without any touch. The raw x stays 0 unless a test passes it,
        // whatever x is.
        if (phase is { } p)
            _frame.Add(new Touch { FingerId = 0, Phase = p, Position = new Vector2(x, 100), RawPosition = new Vector2(rawX, 100) });
        _manager.OnUpdate();
    }

    /// <summary>
    /// The camera subscribes first but with the higher number, so it is asked last; the two
    /// receivers at 99 keep their order. None of them consumes, as otherwise the list would stop
    /// after the first.
    /// </summary>
    [Fact]
    public void Receivers_are_asked_in_ascending_priority_and_equal_priorities_in_subscription_order()
    {
        _manager.SubscribeToInputEvents(new Receiver("camera", _log, consume: false), 100);
        _manager.SubscribeToInputEvents(new Receiver("objects", _log, consume: false), 99);
        _manager.SubscribeToInputEvents(new Receiver("second99", _log, consume: false), 99);
        Frame(0.016f, TouchPhase.Began);
        Assert.Equal(new[] { "objects:began@0", "second99:began@0", "camera:began@0" }, _log);
    }

    /// <summary>
    /// A step is the time since the previous frame, the phase and the x. The tap ends 0.06 s after
    /// it began and moved 10 px, under the 35 px limit, so its move is not reported. In the hold
    /// row the stationary frame at 0.1 s leaves no entry, while the move at 0.2 s is reported
    /// although it is only 5 px. In the early drag 36 px exceeds the limit after just 0.016 s.
    /// </summary>
    public static TheoryData<string, (float dt, TouchPhase phase, float x)[], string[]> Paths => new()
    {
        // A quick small tap: moves withheld, ends as a poke.
        { "tap", new[] { (0.016f, TouchPhase.Began, 0f), (0.03f, TouchPhase.Moved, 10f), (0.03f, TouchPhase.Ended, 10f) },
            new[] { "r:began@0", "r:ended poke=True" } },
        // Held past the poke time: moves and stationary frames are offered, and it is no poke.
        { "hold", new[] { (0.016f, TouchPhase.Began, 0f), (0.1f, TouchPhase.Stationary, 0f), (0.1f, TouchPhase.Moved, 5f), (0.016f, TouchPhase.Ended, 5f) },
            new[] { "r:began@0", "r:moved@5", "r:ended poke=False" } },
        // A big early move stops being a poke at once (0.14 x 250 dpi = 35 px).
        { "early drag", new[] { (0.016f, TouchPhase.Began, 0f), (0.016f, TouchPhase.Moved, 36f), (0.016f, TouchPhase.Ended, 36f) },
            new[] { "r:began@0", "r:moved@36", "r:ended poke=False" } },
        { "cancelled", new[] { (0.016f, TouchPhase.Began, 0f), (0.016f, TouchPhase.Canceled, 3f) },
            new[] { "r:began@0", "r:canceled@3" } },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Poke_and_drag_paths(string name, (float dt, TouchPhase phase, float x)[] steps, string[] expected)
    {
        // The name only labels the row in the test results.
        _ = name;
        _manager.SubscribeToInputEvents(new Receiver("r", _log), 99);
        foreach (var (dt, phase, x) in steps) Frame(dt, phase, x);
        Assert.Equal(expected, _log);
        // Whether it ended or was cancelled, the touch must be dropped from tracking, or the next
        // one with finger 0 would meet a stale entry.
        Assert.Equal(0, _manager.ActiveTouchCount);
    }

    /// <summary>
    /// Where a touch begins decides its whole life: clearing the UI switch afterwards does not
    /// bring the first one back. The second touch reuses finger 0 and starts afresh. Ending over
    /// the UI is reported as a cancel with the current x of 1, so receivers see no normal end
    /// there.
    /// </summary>
    [Fact]
    public void A_touch_that_begins_over_the_ui_never_reaches_the_chain_and_one_that_ends_over_it_is_cancelled()
    {
        _manager.SubscribeToInputEvents(new Receiver("r", _log), 99);
        _overUi.Value = true;
        Frame(0.016f, TouchPhase.Began);
        _overUi.Value = false;
        Frame(0.2f, TouchPhase.Moved, 100f);
        Frame(0.016f, TouchPhase.Ended, 100f);
        Assert.Empty(_log);

        Frame(0.016f, TouchPhase.Began);
        _overUi.Value = true;
        Frame(0.016f, TouchPhase.Ended, 1f);
        Assert.Equal(new[] { "r:began@0", "r:canceled@1" }, _log);
    }

    /// <summary>
    /// The cancel reports 7, where the finger went down, and not the last position of 80 or the new
    /// one of 90. The finger is still down afterwards, yet its later move and end add nothing to
    /// the log.
    /// </summary>
    [Fact]
    public void A_screen_change_cancels_with_the_touch_down_position_and_skips_the_next_frame()
    {
        _manager.SubscribeToInputEvents(new Receiver("r", _log), 99);
        Frame(0.016f, TouchPhase.Began, 7f, 7f);
        Frame(0.2f, TouchPhase.Moved, 80f, 7f);
        _manager.StateMachineManagerOnOnWaterfallStateChange(null!, null!, null!, null!);
        Frame(0.016f, TouchPhase.Moved, 90f, 7f);
        Frame(0.016f, TouchPhase.Ended, 90f, 7f);
        Assert.Equal(new[] { "r:began@7", "r:moved@80", "r:canceled@7" }, _log);
    }

    /// <summary>
    /// Activation is decided when the touch begins. A receiver that subscribes while the finger is
    /// down does not get the rest of a touch whose beginning it missed.
    /// </summary>
    [Fact]
    public void With_an_empty_chain_touches_are_never_activated()
    {
        Frame(0.016f, TouchPhase.Began);
        _manager.SubscribeToInputEvents(new Receiver("r", _log), 99);
        Frame(0.2f, TouchPhase.Moved, 50f);
        Frame(0.016f, TouchPhase.Ended, 50f);
        Assert.Empty(_log);
    }

    [Fact]
    public void Subscription_errors_name_the_misuse()
    {
        var r = new Receiver("r", _log);
        _manager.SubscribeToInputEvents(r, 99);
        // The duplicate check costs a walk of the list, so only non-release builds make it.
        if (Tapet.Utils.BuildInfo.IsReleaseBuild())
        {
            _manager.SubscribeToInputEvents(r, 100);
            // In a release build the receiver is now in the chain twice, so one entry is removed
            // here; both branches then reach the common end with exactly one subscription.
            _manager.UnsubscribeFromInputEvents(r);
        }
        else
        {
            var dup = Assert.Throws<InvalidOperationException>(() => _manager.SubscribeToInputEvents(r, 100));
            Assert.Equal("TouchReceiver duplicates are not allowed, call UnsubscribeFromInputEvents first!", dup.Message);
        }
        // This removes the last subscription, which makes the second call the misuse: removing a
        // receiver that is not in the chain throws.
        _manager.UnsubscribeFromInputEvents(r);
        var missing = Assert.Throws<InvalidOperationException>(() => _manager.UnsubscribeFromInputEvents(r));
        Assert.StartsWith("Cannot UnsubscribeFromInputEvents", missing.Message);
    }
}
