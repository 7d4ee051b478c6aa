using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Timing;
using Tapet.Config;
using Tapet.Game.Inputs;
using Tapet.Utils;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

namespace Tapet.Game.SceneStates.Base.Tapet;

/// <summary>
/// Scrolls the world camera along the map's z: the map follows the finger that grabbed it, the
/// camera eases to each new target, brakes past the soft clamps, bounces back to them on release
/// and never shows past the absolute clamps. Dragging an object into the screen's top or bottom
/// band scrolls it too. The camera keeps x = 0 and the configured height.
/// </summary>
public sealed class TapetMapCameraHandler : ITouchReceiver, ITapetMapCameraEdge
{
    public const float BounceBackOnDragReleaseThreshold = 0.2f;
    /// <summary>Any lerp value of 1 or more means the camera is at rest.</summary>
    private const float RestLerpValue = 10f;
    private const float ScreenDpiFallback = 250f;

    private readonly Camera _worldCamera;
    private readonly TapetCameraConfig _cameraConfig;
    private readonly Transform _cameraTransform;
    private readonly MapPlane _mapPlane = MapPlane.Ground;

    private readonly float _cameraTopClampZ;
    private readonly float _cameraBottomClampZ;
    private readonly float _cameraAbsoluteTopClampZ;
    private readonly float _cameraAbsoluteBottomClampZ;

    private bool _isTouchingMap;
    private bool _isBouncingBack;
    private bool _cameraTargetPositionChanged;
    private int _currentFingerId;
    private float _cameraLerpValue = RestLerpValue;
    private float _cameraSpeedDamping = 1f;
    private Vector3 _currentCameraPosition;
    private Vector3 _cameraTargetPosition;
    private Vector3 _previousWorldTouchPosition;

    public TapetMapCameraHandler(Camera worldCamera, TapetCameraConfig cameraConfig, float cameraTopClampZ, float cameraBottomClampZ,
        float cameraAbsoluteTopClampZ, float cameraAbsoluteBottomClampZ)
    {
        _worldCamera = worldCamera;
        _cameraConfig = cameraConfig;
        _cameraTransform = worldCamera.Transform;
        _cameraTopClampZ = cameraTopClampZ;
        _cameraBottomClampZ = cameraBottomClampZ;
        _cameraAbsoluteTopClampZ = cameraAbsoluteTopClampZ;
        _cameraAbsoluteBottomClampZ = cameraAbsoluteBottomClampZ;
        SetDbgInitialValues();
    }

    /// <summary>True while the view lies past a clamp; the interaction search then also looks straight down.</summary>
    public bool IsOverEdge { get; private set; }

    public bool DbgConfigOverride { get; set; }
    public float DbgCameraSpeed { get; set; }
    public float DbgCameraDragSpeed { get; set; }
    public float DbgTopEdgeOffsetTimesDPI { get; set; }
    public float DbgBottomEdgeOffsetTimesDPI { get; set; }

    /// <summary>The finger that last took the map (kept after its touch ends).</summary>
    public int CurrentFingerId => _currentFingerId;
    public bool IsTouchingMap => _isTouchingMap;
    public bool IsBouncingBack => _isBouncingBack;
    /// <summary>Below 1 while the camera eases.</summary>
    public float CameraLerpValue => _cameraLerpValue;
    public Vector3 CameraTargetPosition => _cameraTargetPosition;

    private float CameraSpeed => DbgConfigOverride ? DbgCameraSpeed : _cameraConfig.CameraSpeed;
    private float CameraDragSpeed => DbgConfigOverride ? DbgCameraDragSpeed : _cameraConfig.CameraEdgeDragSpeed;
    private float TopEdgeOffsetTimesDpi => DbgConfigOverride ? DbgTopEdgeOffsetTimesDPI : _cameraConfig.TopEdgeOffsetTimesDPI;
    private float BottomEdgeOffsetTimesDpi => DbgConfigOverride ? DbgBottomEdgeOffsetTimesDPI : _cameraConfig.BottomEdgeOffsetTimesDPI;

    public void SetDbgInitialValues()
    {
        DbgCameraSpeed = _cameraConfig.CameraSpeed;
        DbgCameraDragSpeed = _cameraConfig.CameraEdgeDragSpeed;
        DbgTopEdgeOffsetTimesDPI = _cameraConfig.TopEdgeOffsetTimesDPI;
        DbgBottomEdgeOffsetTimesDPI = _cameraConfig.BottomEdgeOffsetTimesDPI;
    }

    // ---- touches -------------------------------------------------------------------------

    public bool OnTouchBegan(TouchData touchData)
    {
        if (_mapPlane.TryGetGroundPoint(_worldCamera, touchData.ScreenPosition, out var ground))
        {
            _isTouchingMap = true;
            _isBouncingBack = false;
            _currentFingerId = touchData.FingerId;
            _previousWorldTouchPosition = ground;
            return true;
        }
        _isTouchingMap = false;
        return false;
    }

    public bool OnTouchStationary(TouchData touchData) => false;

    public bool OnTouchMoved(DragData dragData)
    {
        if (!_isTouchingMap || dragData.FingerId != _currentFingerId) return false;
        if (!_mapPlane.TryGetGroundPoint(_worldCamera, dragData.ScreenPosition, out var ground))
        {
            _isTouchingMap = false;
            return false;
        }
        // The world point first touched stays under the finger for the whole drag.
        var cameraPosition = _cameraTransform.Position;
        _currentCameraPosition = cameraPosition;
        _cameraTargetPosition = new Vector3(0f, _cameraConfig.CameraYOffset, cameraPosition.Z - (ground.Z - _previousWorldTouchPosition.Z));
        _cameraTargetPositionChanged = true;
        return true;
    }

    public bool OnTouchEnded(TouchData touchData, bool isPoke)
    {
        if (touchData.FingerId != _currentFingerId) return false;
        OnEndMapTouch();
        return true;
    }

    public bool OnTouchCanceled(TouchData touchData)
    {
        if (touchData.FingerId != _currentFingerId) return false;
        OnEndMapTouch();
        return true;
    }

    /// <summary>The map finger let go: a view past a soft clamp bounces back onto it.</summary>
    public void OnEndMapTouch()
    {
        _isTouchingMap = false;
        var cameraZ = _cameraTransform.Position.Z;
        if (_mapPlane.TryGetBottomGroundZ(_worldCamera, out var bottomZ) && bottomZ - _cameraBottomClampZ > 0f)
            StartBounceBack(cameraZ, bottomZ - _cameraBottomClampZ);
        else if (_mapPlane.TryGetTopGroundZ(_worldCamera, out var topZ) && topZ - _cameraTopClampZ < 0f)
            StartBounceBack(cameraZ, topZ - _cameraTopClampZ);
    }

    private void StartBounceBack(float cameraZ, float overshoot)
    {
        _currentCameraPosition = _cameraTransform.Position;
        _cameraTargetPosition = new Vector3(0f, _cameraConfig.CameraYOffset, cameraZ - overshoot);
        _isBouncingBack = true;
        _cameraTargetPositionChanged = true;
    }

    // ---- edge scrolling while an object is dragged --------------------------------------

    public void TryMoveCameraAtScreenEdge(Vector2 screenPosition, int fingerId)
    {
        var dpi = DeviceInfo.GetScreenDpi(ScreenDpiFallback);
        var topBand = dpi * TopEdgeOffsetTimesDpi;
        var bottomBand = dpi * BottomEdgeOffsetTimesDpi;
        var height = (float)_worldCamera.PixelHeight;
        float interpolator;
        if (screenPosition.Y < bottomBand) interpolator = (bottomBand - screenPosition.Y) / bottomBand;
        else if (screenPosition.Y > height - topBand) interpolator = (height - topBand - screenPosition.Y) / topBand;
        else return;
        UpdateTapetCameraPositionFromObjectDragging(interpolator, fingerId);
    }

    public void TryReleaseCameraAtScreenEdge(int fingerId)
    {
        if (fingerId == _currentFingerId) OnEndMapTouch();
    }

    public void UpdateTapetCameraPositionFromObjectDragging(float interpolator, int fingerId)
    {
        _isTouchingMap = true;
        _isBouncingBack = false;
        _currentFingerId = fingerId;
        var step = _cameraConfig.CameraEdgeDragSpeedLerpCurve.Evaluate(MathF.Abs(interpolator)) * CameraDragSpeed;
        var cameraPosition = _cameraTransform.Position;
        _currentCameraPosition = cameraPosition;
        var stepsPerSecond = Engine.Input.InputProfile.Current?.EdgeDragStepsPerSecond ?? 0f;
        if (stepsPerSecond > 0f)
        {
            // A steady speed that stops with the finger: the view goes this frame's share of
            // the step at once, with nothing left to ease towards.
            // It also stops at the soft clamp: past it the view would spring back on release
            // and leave the toy just let go below or above the screen.
            var distance = step * stepsPerSecond * GameTime.DeltaTime * _cameraSpeedDamping;
            if (interpolator >= 0f && _mapPlane.TryGetBottomGroundZ(_worldCamera, out var bottomZ))
                distance = MathF.Min(distance, MathF.Max(0f, _cameraBottomClampZ - bottomZ));
            else if (interpolator < 0f && _mapPlane.TryGetTopGroundZ(_worldCamera, out var topZ))
                distance = MathF.Min(distance, MathF.Max(0f, topZ - _cameraTopClampZ));
            var steady = new Vector3(0f, _cameraConfig.CameraYOffset, interpolator >= 0f ? cameraPosition.Z + distance : cameraPosition.Z - distance);
            _currentCameraPosition = steady;
            _cameraTargetPosition = steady;
            _cameraTargetPositionChanged = true;
            return;
        }
        var z = interpolator >= 0f ? cameraPosition.Z + step : cameraPosition.Z - step;
        _cameraTargetPosition = new Vector3(0f, _cameraConfig.CameraYOffset, z);
        _cameraTargetPositionChanged = true;
    }

    // ---- the per-frame step --------------------------------------------------------------

    public void UpdateTapetMapCamera()
    {
        if (_cameraTargetPositionChanged)
        {
            _cameraTargetPositionChanged = false;
            _cameraLerpValue = 0f;
        }
        else if (_cameraLerpValue >= 1f)
        {
            return;
        }

        var z0 = _cameraTransform.Position.Z;
        _cameraLerpValue += _cameraSpeedDamping * GameTime.DeltaTime * CameraSpeed;
        var progress = Math.Clamp(_cameraConfig.CameraLerpCurve.Evaluate(_cameraLerpValue), 0f, 1f);
        _cameraTransform.Position = _currentCameraPosition + (_cameraTargetPosition - _currentCameraPosition) * progress;
        _cameraSpeedDamping = 1f;
        if (_isBouncingBack) return;

        var movement = _cameraTransform.Position.Z - z0;

        if (_mapPlane.TryGetBottomGroundZ(_worldCamera, out var bottomZ))
        {
            var overshoot = bottomZ - _cameraAbsoluteBottomClampZ;
            if (overshoot > 0f)
            {
                Snap(overshoot);
                return;
            }
            var soft = bottomZ - _cameraBottomClampZ;
            if (movement > 0f && soft > 0f)
            {
                SoftBorder(soft, _cameraAbsoluteBottomClampZ - _cameraBottomClampZ);
                return;
            }
        }

        if (!_mapPlane.TryGetTopGroundZ(_worldCamera, out var topZ))
        {
            IsOverEdge = false;
            return;
        }
        var topOvershoot = topZ - _cameraAbsoluteTopClampZ;
        if (topOvershoot < 0f)
        {
            Snap(topOvershoot);
            return;
        }
        var topSoft = topZ - _cameraTopClampZ;
        if (movement < 0f && topSoft < 0f)
        {
            SoftBorder(topSoft, _cameraAbsoluteTopClampZ - _cameraTopClampZ);
            return;
        }
        IsOverEdge = false;
    }

    /// <summary>Ends the ease and puts the view's edge exactly on the absolute clamp.</summary>
    private void Snap(float overshoot)
    {
        _cameraLerpValue = RestLerpValue;
        var p = _cameraTransform.Position;
        p.Z -= overshoot;
        _cameraTransform.Position = p;
        IsOverEdge = true;
    }

    private void SoftBorder(float overshoot, float span)
    {
        // Coincident soft and absolute clamps leave no span to brake in.
        var ratio = span != 0f ? overshoot / span : 0f;
        if (ratio > BounceBackOnDragReleaseThreshold && !_isTouchingMap)
            StartBounceBack(_cameraTransform.Position.Z, overshoot);
        else
            _cameraSpeedDamping = _cameraConfig.CameraBorderSpeedDamping.Evaluate(ratio);
        IsOverEdge = true;
    }
}
