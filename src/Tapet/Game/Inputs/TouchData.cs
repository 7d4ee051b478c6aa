using System.Numerics;

namespace Tapet.Game.Inputs;

/// <summary>One touch as a receiver sees it.</summary>
public readonly record struct TouchData(int FingerId, Vector2 ScreenPosition, float TimeSinceTouchStart);

/// <summary>A moving touch. The constructor's argument order differs from the field order.</summary>
public readonly struct DragData
{
    public DragData(int fingerId, Vector2 screenPosition, Vector2 touchDownScreenPosition, Vector2 dragDelta, float timeSinceTouchStart)
    {
        FingerId = fingerId;
        ScreenPosition = screenPosition;
        DragDelta = dragDelta;
        TouchDownScreenPosition = touchDownScreenPosition;
        TimeSinceTouchStart = timeSinceTouchStart;
    }

    public int FingerId { get; }
    public Vector2 ScreenPosition { get; }
    public Vector2 DragDelta { get; }
    public Vector2 TouchDownScreenPosition { get; }
    public float TimeSinceTouchStart { get; }
}

/// <summary>A link of the touch chain; each call returns true when it consumed the touch.</summary>
public interface ITouchReceiver
{
    bool OnTouchBegan(TouchData touchData);
    bool OnTouchStationary(TouchData touchData);
    bool OnTouchMoved(DragData dragData);
    bool OnTouchEnded(TouchData touchData, bool isPoke);
    bool OnTouchCanceled(TouchData touchData);
}
