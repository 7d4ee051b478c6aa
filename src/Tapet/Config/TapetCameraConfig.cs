using Engine.Content;
using Engine.Tweens;

namespace Tapet.Config;

/// <summary>How the play-mat camera eases, scrolls at the screen's edges and brakes past the soft clamps; one per mat.</summary>
public sealed class TapetCameraConfig : DataAsset
{
    /// <summary>Lerp units per second of the camera's ease.</summary>
    [Authored] public float _cameraSpeed = 2f;
    /// <summary>The camera height of every target.</summary>
    [Authored] public float _cameraYOffset = 12f;
    /// <summary>Lerp value to progress of the ease.</summary>
    [Authored] public AnimationCurve _cameraLerpCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Depth in the edge band (0..1) to speed factor.</summary>
    [Authored] public AnimationCurve _cameraEdgeDragSpeedLerpCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Height of the top edge band in inches (times the screen DPI).</summary>
    [Authored] public float _topEdgeOffsetTimesDPI = 0.5f;
    /// <summary>Height of the bottom edge band in inches (times the screen DPI).</summary>
    [Authored] public float _bottomEdgeOffsetTimesDPI = 0.5f;
    /// <summary>World units of target offset at full band depth.</summary>
    [Authored] public float _cameraEdgeDragSpeed = 1f;
    /// <summary>Overshoot ratio past a soft clamp (0..1) to the damping of the next frame's ease.</summary>
    [Authored] public AnimationCurve _cameraBorderSpeedDamping = AnimationCurve.Linear(0f, 1f, 1f, 0f);

    public float CameraSpeed => _cameraSpeed;
    public float CameraYOffset => _cameraYOffset;
    public AnimationCurve CameraLerpCurve => _cameraLerpCurve;
    public AnimationCurve CameraEdgeDragSpeedLerpCurve => _cameraEdgeDragSpeedLerpCurve;
    public float TopEdgeOffsetTimesDPI => _topEdgeOffsetTimesDPI;
    public float BottomEdgeOffsetTimesDPI => _bottomEdgeOffsetTimesDPI;
    public float CameraEdgeDragSpeed => _cameraEdgeDragSpeed;
    public AnimationCurve CameraBorderSpeedDamping => _cameraBorderSpeedDamping;
}
