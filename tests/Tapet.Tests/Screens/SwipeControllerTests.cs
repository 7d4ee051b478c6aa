/*
 * Feeds a SwipeController hand-made touches with explicit times and checks which of its two events
 * fire. The constructor subscribes to both and appends "left" or "right" to _seen, which is not
 * cleared within a test. The threshold and blocker cases go through Swipe, which sends one touch
 * down and one touch up; the cancel case calls Step itself to control each phase.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using Tapet.Game.SceneStates.Dialog.TapetSelection;
using Tapet.Game.Ui;

namespace Tapet.Tests.Screens;

[Collection("Shell")]
public sealed class SwipeControllerTests : IDisposable
{
    private readonly World _world = new();
    private readonly SwipeController _swipe;
    private readonly List<string> _seen = new();

    public SwipeControllerTests()
    {
        _swipe = new GameObject("Swipe", null, _world).AddComponent<SwipeController>();
        _swipe.OnSwipeLeft += () => _seen.Add("left");
        _swipe.OnSwipeRight += () => _seen.Add("right");
    }

    public void Dispose() => UiEventSystem.ResetForTests();

    private static Touch T(TouchPhase phase, float x, float y) => new() { FingerId = 0, Phase = phase, Position = new Vector2(x, y) };

    /// <summary>
    /// Only the differences in position and time vary between cases; the start is fixed at (500,
    /// 300) and 10 s. The result joins everything seen so far in the test, so a second call also
    /// returns earlier swipes.
    /// </summary>
    private string Swipe(float dx, float dy, float seconds)
    {
        _swipe.Step(new[] { T(TouchPhase.Began, 500, 300) }, 10f);
        _swipe.Step(new[] { T(TouchPhase.Ended, 500 + dx, 300 + dy) }, 10f + seconds);
        return string.Join(",", _seen);
    }

    [Theory]
    [InlineData(76, 0, 0.4f, "right")]
    [InlineData(-76, 0, 0.4f, "left")]
    [InlineData(75, 0, 0.4f, "")]        // exactly 75 px: not more than the minimum
    [InlineData(300, 0, 0.5f, "")]       // exactly 0.5 s: not less than the maximum
    [InlineData(300, 0, 0.49f, "right")]
    [InlineData(100, 100, 0.2f, "")]     // |dx| = |dy|: not sideways
    [InlineData(60, -200, 0.2f, "")]     // mostly vertical
    [InlineData(-80, 79, 0.2f, "left")]
    public void A_swipe_is_more_than_75_px_in_less_than_half_a_second_and_more_sideways_than_up(float dx, float dy, float seconds, string expected) =>
        Assert.Equal(expected, Swipe(dx, dy, seconds));

    [Fact]
    public void A_cancelled_touch_is_no_swipe_and_each_touch_down_restarts_the_record()
    {
        _swipe.Step(new[] { T(TouchPhase.Began, 500, 300) }, 1f);
        _swipe.Step(new[] { T(TouchPhase.Canceled, 700, 300) }, 1.1f);
        _swipe.Step(new[] { T(TouchPhase.Ended, 700, 300) }, 1.2f);
        Assert.Empty(_seen);
        _swipe.Step(new[] { T(TouchPhase.Began, 500, 300) }, 2f);
        // The second touch down moves the start from 500 to 900, so ending at 800 gives -100 and
        // "left". Measured from the old start it would be +300 and "right".
        _swipe.Step(new[] { T(TouchPhase.Began, 900, 300), T(TouchPhase.Ended, 800, 300) }, 2.1f);
        Assert.Equal(new[] { "left" }, _seen);
    }

    [Fact]
    public void Touches_are_ignored_while_a_blocker_button_is_pressed()
    {
        var button = new GameObject("Button", null, _world).AddComponent<ButtonUi>();
        _swipe.blockerButtons.Add(button);
        button.OnPointerDown(new PointerEventData());
        Assert.Equal("", Swipe(300, 0, 0.2f));
        // Leaving the button is enough to end its press; no pointer-up is sent.
        button.OnPointerExit(new PointerEventData());
        Assert.Equal("right", Swipe(300, 0, 0.2f));
    }
}
