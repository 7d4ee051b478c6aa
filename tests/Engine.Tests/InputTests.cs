/*
 * Checks how raw press, move, release, key and wheel events turn into per-frame input state. A
 * test pushes events into InputState.Feed, starts a frame with GameTime.BeginFrame, calls
 * InputState.Update, and then reads the touches and flags, which hold until the next update. A
 * finger shows one phase per frame, so events that arrive together are spread over the frames that
 * follow. Replay files and mouse buttons are tested as further sources that end in the same
 * touches. Since the input state is static, the class shares the xunit collection of the other
 * static-state tests.
 */
using System.Numerics;
using Engine.Input;
using Engine.Timing;

namespace Engine.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class InputTests : StaticStateTest
{
    /// <summary>
    /// A and B differ only in x, so the move from A to B gives a delta of (20, 0).
    /// </summary>
    private static readonly Vector2 A = new(10, 20), B = new(30, 20), C = new(50, 60);

    /// <summary>Steps one frame and returns "finger:Phase" for each touch, space-separated.</summary>
    private static string Frame(Action<InputFeed>? events = null)
    {
        events?.Invoke(InputState.Feed);
        GameTime.BeginFrame(1f / 60f);
        InputState.Update();
        var parts = new List<string>();
        // The loop index is a slot in this frame's list, not a finger number; the finger is read
        // from the touch.
        for (var i = 0; i < InputState.TouchCount; i++)
        {
            var t = InputState.GetTouch(i);
            parts.Add($"{t.FingerId}:{t.Phase}");
        }
        return string.Join(" ", parts);
    }

    /// <summary>
    /// RawPosition stays at the press point A while Position follows the pointer to B. The release
    /// point C shows up in the Ended touch itself, which is gone one frame later.
    /// </summary>
    [Fact]
    public void MousePathGivesBeganStationaryMovedEnded()
    {
        Assert.Equal("0:Began", Frame(f => f.Press(0, A)));
        Assert.Equal("0:Stationary", Frame());
        Assert.Equal("0:Moved", Frame(f => f.Move(0, B)));
        var t = InputState.GetTouch(0);
        Assert.Equal(B, t.Position);
        Assert.Equal(A, t.RawPosition);
        Assert.Equal(B - A, t.DeltaPosition);
        Assert.Equal("0:Stationary", Frame());
        Assert.Equal(Vector2.Zero, InputState.GetTouch(0).DeltaPosition);
        Assert.Equal("0:Ended", Frame(f => f.Release(0, C)));
        Assert.Equal(C, InputState.GetTouch(0).Position);
        Assert.Equal("", Frame());
    }

    /// <summary>
    /// A press and its end take two frames even when they arrive together, and a move between them
    /// gets no frame of its own. A second press cancels the open touch before it begins a new one,
    /// while a release or move with no open touch gives nothing.
    /// </summary>
    public static TheoryData<string, string[]> SameFrameCases => new()
    {
        // events in one frame -> phases over the following frames
        { "press release", new[] { "0:Began", "0:Ended", "" } },
        { "press move release", new[] { "0:Began", "0:Ended", "" } },
        { "press press", new[] { "0:Began", "0:Canceled", "0:Began" } },
        { "press cancel", new[] { "0:Began", "0:Canceled", "" } },
        { "release", new[] { "", "" } },
        { "move", new[] { "" } },
        { "press release press release", new[] { "0:Began", "0:Ended", "0:Began", "0:Ended", "" } },
    };

    [Theory]
    [MemberData(nameof(SameFrameCases))]
    public void EventsOfOneFrameAreSpreadSoEveryBeganEnds(string events, string[] frames)
    {
        var first = true;
        foreach (var expected in frames)
        {
            // Events go in on the first frame only; later frames run empty, so what they show
            // comes from events still waiting.
            var actual = Frame(first ? f => Script(f, events) : null);
            first = false;
            Assert.Equal(expected, actual);
        }
    }

    private static void Script(InputFeed f, string events)
    {
        // Words run in order on finger 0, with the press at A and the rest at B or without a
        // position. A word outside these four feeds nothing.
        foreach (var e in events.Split(' '))
        {
            switch (e)
            {
                case "press": f.Press(0, A); break;
                case "move": f.Move(0, B); break;
                case "release": f.Release(0, B); break;
                case "cancel": f.Cancel(0); break;
            }
        }
    }

    [Fact]
    public void RandomEventStreamsKeepEveryBeganPairedWithOneEnd()
    {
        // The fixed seed makes a failing stream repeat.
        var rng = new Random(1234);
        // Maps a finger to true from its Began until its Ended or Canceled; a finger not yet seen
        // counts as closed.
        var open = new Dictionary<int, bool>();
        for (var frame = 0; frame < 3000; frame++)
        {
            // Zero to three events a frame over three fingers, with no regard to what is open, so
            // stray releases, double presses and empty frames all come up.
            var n = rng.Next(4);
            for (var k = 0; k < n; k++)
            {
                var finger = rng.Next(3);
                var p = new Vector2(rng.Next(100), rng.Next(100));
                switch (rng.Next(4))
                {
                    case 0: InputState.Feed.Press(finger, p); break;
                    case 1: InputState.Feed.Move(finger, p); break;
                    case 2: InputState.Feed.Release(finger, p); break;
                    default: InputState.Feed.Cancel(finger); break;
                }
            }
            GameTime.BeginFrame(0.016f);
            InputState.Update();
            var seen = new HashSet<int>();
            for (var i = 0; i < InputState.TouchCount; i++)
            {
                var t = InputState.GetTouch(i);
                Assert.True(seen.Add(t.FingerId), "a finger shows once per frame");
                var isOpen = open.GetValueOrDefault(t.FingerId);
                if (t.Phase == TouchPhase.Began) { Assert.False(isOpen, "began while open"); open[t.FingerId] = true; }
                else { Assert.True(isOpen, $"{t.Phase} without began"); }
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) open[t.FingerId] = false;
            }
            // An open touch has to be listed even in a frame without events for it, as Stationary
            // if nothing else.
            foreach (var (finger, isOpen) in open)
                if (isOpen) Assert.Contains(finger, seen);
        }
        // Let go of everything: every open touch must end.
        for (var f = 0; f < 3; f++) InputState.Feed.Release(f, A);
        // No more events are fed here; the extra frames let waiting ones play out, since a finger
        // shows just one phase per frame.
        for (var i = 0; i < 5; i++)
        {
            GameTime.BeginFrame(0.016f);
            InputState.Update();
            for (var j = 0; j < InputState.TouchCount; j++)
            {
                var t = InputState.GetTouch(j);
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) open[t.FingerId] = false;
            }
        }
        Assert.DoesNotContain(true, open.Values);
    }

    /// <summary>
    /// The back key is spread like a touch: press and release arrive together, yet the release flag
    /// waits for the second frame, so no frame shows both.
    /// </summary>
    [Fact]
    public void BackKeyTapWithinOneFrameIsPressedThenReleased()
    {
        Frame(f => { f.PressBack(); f.ReleaseBack(); });
        Assert.True(InputState.BackPressedThisFrame);
        Assert.False(InputState.BackReleasedThisFrame);
        Frame();
        Assert.False(InputState.BackPressedThisFrame);
        Assert.True(InputState.BackReleasedThisFrame);
        Frame();
        Assert.False(InputState.BackPressedThisFrame || InputState.BackReleasedThisFrame || InputState.BackHeld);
    }

    [Fact]
    public void PointerOverUiDefaultsToFalseAndFollowsTheDelegate()
    {
        Assert.False(InputState.IsPointerOverUi(0));
        // The delegate gets the pointer id and its answer is passed on, so pointer 1 is over the
        // UI while pointer 0 is not.
        InputState.PointerOverUi = id => id == 1;
        Assert.False(InputState.IsPointerOverUi(0));
        Assert.True(InputState.IsPointerOverUi(1));
    }

    [Fact]
    public void CancelAllCancelsOpenTouchesNextFrame()
    {
        Frame(f => { f.Press(0, A); f.Press(1, B); });
        // Called between frames, so the cancels show at the next update, and the touches are gone
        // in the one after.
        InputState.CancelAll();
        Assert.Equal("0:Canceled 1:Canceled", Frame());
        Assert.Equal("", Frame());
    }

    /// <summary>
    /// The parser has to accept comment lines, blank lines, trailing comments and fields in any
    /// order. The tap at 0.20 begins and ends at one time, yet must show as two frames.
    /// </summary>
    [Fact]
    public void ReplayFileFeedsTimedTouches()
    {
        var replay = ReplayTouchSource.Parse(new[]
        {
            "# drag then tap",
            "t=0.00 finger=0 phase=began x=100 y=50",
            "",
            "t=0.05 finger=0 phase=moved x=120 y=50   # trailing comment",
            "t=0.10 phase=ended finger=0 y=50 x=130",
            "t=0.10 key=back phase=down",
            "t=0.20 finger=0 phase=began x=5 y=5",
            "t=0.20 finger=0 phase=ended x=5 y=5",
        });
        InputState.Source = replay;
        var log = new List<string>();
        // Twenty frames of 1/60 s cover about 0.33 s, which passes the last event at 0.20 and
        // leaves room for its Ended frame.
        for (var i = 0; i < 20; i++)
        {
            var s = Frame();
            // Empty and Stationary frames are dropped because their number depends on the frame
            // length. The back key shares t=0.10 with the release, so its mark must land on the
            // Ended entry.
            if (s.Length > 0 && !s.EndsWith("Stationary")) log.Add(s + (InputState.BackPressedThisFrame ? " back" : ""));
        }
        Assert.Equal(new[] { "0:Began", "0:Moved", "0:Ended back", "0:Began", "0:Ended" }, log);
        Assert.True(replay.IsFinished);
    }

    /// <summary>
    /// Each row has one fault, and the whole message is compared. The "r" is the source name handed
    /// to Parse, and the 1 is the line number, counted from one.
    /// </summary>
    [Theory]
    [InlineData("t=0 finger=0 phase=tapped x=1 y=1", "r:1: unknown phase 'tapped' (began, moved, ended, canceled)")]
    [InlineData("finger=0 phase=began x=1 y=1", "r:1: missing t=SECONDS")]
    [InlineData("t=abc finger=0 phase=began x=1 y=1", "r:1: t must be a number, got 'abc'")]
    [InlineData("t=0 finger=0 phase=began x=1", "r:1: missing x= or y=")]
    [InlineData("t=0 finger=zero phase=began x=1 y=1", "r:1: finger must be a whole number, got 'zero'")]
    [InlineData("t=0 finger=0 phase=began x=1 y=1 z=3", "r:1: unknown field 'z'")]
    [InlineData("t=0 key=home phase=down", "r:1: unknown key 'home' (only 'back')")]
    [InlineData("t=-1 finger=0 phase=began x=1 y=1", "r:1: t must not be negative")]
    public void BadReplayLinesNameTheLineAndTheFault(string line, string message)
    {
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayTouchSource.Parse(new[] { line }, "r"));
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// Button passes on press and release events, while Settle compares the finger with the
    /// button's present state and supplies the move or release that no event brought.
    /// </summary>
    [Fact]
    public void ButtonEventsBetweenFramesStillBeginAndEndATouch()
    {
        var fingers = new ButtonFingers(2);
        // A click that went down and up before the frame polled: the button is already up.
        Assert.Equal("0:Began", Frame(f =>
        {
            fingers.Button(f, 0, true, A);
            fingers.Button(f, 0, false, A);
            // The release was already passed on, so finding the button up must not end the touch
            // again.
            fingers.Settle(f, 0, heldNow: false, A);
        }));
        Assert.Equal("0:Ended", Frame());
        Assert.False(fingers.IsDown(0));

        // Held across frames: the pointer's moves follow; a release that went elsewhere
        // (the button is found up with no release event) still ends the touch where it is.
        Assert.Equal("0:Began", Frame(f => fingers.Button(f, 0, true, A)));
        Assert.Equal("0:Moved", Frame(f => fingers.Settle(f, 0, heldNow: true, B)));
        Assert.Equal(B, InputState.GetTouch(0).Position);
        Assert.Equal("0:Ended", Frame(f => fingers.Settle(f, 0, heldNow: false, C)));
        Assert.Equal(C, InputState.GetTouch(0).Position);

        // A second press with no release between them ends the first touch; taking the
        // fingers away cancels what is down.
        Assert.Equal("0:Began", Frame(f => fingers.Button(f, 0, true, A)));
        // ButtonFingers closes the open touch as Ended, whereas two bare presses on the feed give
        // Canceled. The new Began waits one frame.
        Assert.Equal("0:Ended", Frame(f => fingers.Button(f, 0, true, B)));
        Assert.Equal("0:Began", Frame());
        Assert.Equal("0:Canceled", Frame(fingers.CancelAll));
        Assert.False(fingers.IsDown(0));
    }

    /// <summary>
    /// Turns add up, (0, 1) and (0, 2) giving (0, 3), but the position is that of the last turn.
    /// </summary>
    [Fact]
    public void Wheel_turns_of_one_frame_add_up_and_last_that_frame_only()
    {
        Frame(f => { f.Wheel(new Vector2(0, 1), A); f.Wheel(new Vector2(0, 2), B); });
        Assert.Equal(new Vector2(0, 3), InputState.WheelDelta);
        Assert.Equal(B, InputState.WheelPosition);
        // A turn is no touch, and goes with its frame.
        Assert.Equal(0, InputState.TouchCount);
        Frame();
        Assert.Equal(Vector2.Zero, InputState.WheelDelta);

        InputState.Feed.Wheel(new Vector2(0, -1), C);
        // The turn has been fed but no update has read it yet; Reset must drop it as well, or it
        // would show in the next frame.
        InputState.Reset();
        Frame();
        Assert.Equal(Vector2.Zero, InputState.WheelDelta);
    }
}
