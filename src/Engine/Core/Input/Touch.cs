using System.Numerics;

namespace Engine.Input;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>
/// One finger in one frame. Positions are pixels with the origin at the bottom-left of the
/// window. An ended or cancelled touch is listed for exactly one frame.
/// </summary>
public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    public Vector2 Position;
    /// <summary>Where the finger first made contact; fixed for the life of the touch.</summary>
    public Vector2 RawPosition;
    /// <summary>Change of <see cref="Position"/> since the previous frame.</summary>
    public Vector2 DeltaPosition;
    /// <summary>Unscaled game time (seconds) of the began phase.</summary>
    public double BeganTime;
}

/// <summary>Something that reports raw pointer events once per frame: the mouse, a replay file, a test.</summary>
public interface ITouchSource
{
    void Poll(InputFeed feed);
}
