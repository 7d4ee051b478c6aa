using System.Numerics;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>
/// A play-mat object a finger can pick up. Minimal for now: only the drag start position the
/// analytics poster reads; the object model fills in lifting, dragging and dropping.
/// </summary>
public class DynamicTapetObject : TapetObject
{
    protected Vector3 _dragStartPosition;

    public Vector3 DragStartPosition => _dragStartPosition;
}
