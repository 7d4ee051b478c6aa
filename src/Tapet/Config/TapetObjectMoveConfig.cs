using Engine.Content;

namespace Tapet.Config;

/// <summary>How dragged objects and the tractor follow a finger; one per mat.</summary>
public sealed class TapetObjectMoveConfig : DataAsset
{
    /// <summary>Fraction of the remaining distance closed per second while following.</summary>
    [Authored] public float _moveSpeed = 10f;
    /// <summary>How far above the finger a dragged object floats, in inches (times the screen DPI).</summary>
    [Authored] public float _objectFingerOffsetDpsMultiplier;
    [Authored] public float _vehicleMoveSpeed = 3f;

    public float MoveSpeed => _moveSpeed;
    public float ObjectFingerOffsetDpsMultiplier => _objectFingerOffsetDpsMultiplier;
    public float VehicleMoveSpeed => _vehicleMoveSpeed;
}
