using System.Numerics;

namespace Engine.Input;

internal enum InputEventKind : byte
{
    Press,
    Move,
    Release,
    Cancel,
    BackDown,
    BackUp,
}

internal struct InputEvent
{
    public InputEventKind Kind;
    public int FingerId;
    public Vector2 Position;
}

/// <summary>
/// Raw pointer and key events, in the order they happened, waiting for the next
/// <see cref="InputState.Update"/>. Sources write here; tests can write here directly.
/// Positions are pixels with a bottom-left origin.
/// </summary>
public sealed class InputFeed
{
    internal readonly List<InputEvent> Events = new(64);

    public void Press(int fingerId, Vector2 position) => Add(InputEventKind.Press, fingerId, position);
    public void Move(int fingerId, Vector2 position) => Add(InputEventKind.Move, fingerId, position);
    public void Release(int fingerId, Vector2 position) => Add(InputEventKind.Release, fingerId, position);
    /// <summary>The system took the finger away (focus lost, window hidden).</summary>
    public void Cancel(int fingerId) => Add(InputEventKind.Cancel, fingerId, default);
    public void PressBack() => Add(InputEventKind.BackDown, 0, default);
    public void ReleaseBack() => Add(InputEventKind.BackUp, 0, default);

    /// <summary>
    /// The mouse wheel turned by <paramref name="notches"/> (y positive away from the user, x
    /// positive to the left) with the pointer at <paramref name="position"/>. Turns within one
    /// frame add up; the last position holds.
    /// </summary>
    public void Wheel(Vector2 notches, Vector2 position)
    {
        WheelDelta += notches;
        WheelPosition = position;
    }

    internal Vector2 WheelDelta;
    internal Vector2 WheelPosition;

    public int Pending => Events.Count;

    public void Clear()
    {
        Events.Clear();
        WheelDelta = Vector2.Zero;
    }

    private void Add(InputEventKind kind, int fingerId, Vector2 position) =>
        Events.Add(new InputEvent { Kind = kind, FingerId = fingerId, Position = position });
}
