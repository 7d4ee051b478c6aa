using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Mouse buttons as fingers: each press and release the window reported, in order, becomes a
/// touch event, so a click that went down and up between two frames still begins and ends a
/// touch (the input state spreads the two over two frames). Between events the finger moves
/// to where the pointer was; a button found up with no release seen (the release went
/// elsewhere) ends its touch.
/// </summary>
public sealed class ButtonFingers
{
    private readonly bool[] _down;
    private readonly Vector2[] _last;

    public ButtonFingers(int fingers)
    {
        _down = new bool[fingers];
        _last = new Vector2[fingers];
    }

    public bool IsDown(int finger) => _down[finger];

    /// <summary>A press or release of one finger at a position (bottom-left origin).</summary>
    public void Button(InputFeed feed, int finger, bool down, Vector2 position)
    {
        MoveTo(feed, finger, position);
        if (down)
        {
            if (_down[finger]) feed.Release(finger, _last[finger]);
            feed.Press(finger, position);
            _down[finger] = true;
            _last[finger] = position;
        }
        else if (_down[finger])
        {
            feed.Release(finger, position);
            _down[finger] = false;
        }
    }

    /// <summary>End of the events of a frame: the pointer is at <paramref name="position"/>, the button is or is not held.</summary>
    public void Settle(InputFeed feed, int finger, bool heldNow, Vector2 position)
    {
        if (!_down[finger]) return;
        if (!heldNow)
        {
            feed.Release(finger, position);
            _down[finger] = false;
            return;
        }
        MoveTo(feed, finger, position);
    }

    /// <summary>The system took the fingers away.</summary>
    public void CancelAll(InputFeed feed)
    {
        for (var f = 0; f < _down.Length; f++)
        {
            if (!_down[f]) continue;
            _down[f] = false;
            feed.Cancel(f);
        }
    }

    private void MoveTo(InputFeed feed, int finger, Vector2 position)
    {
        if (!_down[finger] || position == _last[finger]) return;
        feed.Move(finger, position);
        _last[finger] = position;
    }
}
