using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Tapet.Config;
using Tapet.Game.Inputs;
using Tapet.Game.SceneStates.Base.Tapet;

namespace Tapet.Tests.PlayMat;

/// <summary>
/// The camera step over a plain camera 10 above the ground, pitched 45° towards smaller z, with
/// linear curves: the view spans about [z - 37.3, z - 2.68]. Soft clamps 10 / -100, absolute 14 / -110.
/// </summary>
[Collection(PlayMatCollection.Name)]
public sealed class TapetMapCameraHandlerTests : IDisposable
{
    private const float SoftBottom = 10f, AbsBottom = 14f, SoftTop = -100f, AbsTop = -110f;
    private readonly World _world = new();
    private readonly Camera _camera;
    private readonly TapetCameraConfig _config = new()
    {
        _cameraSpeed = 2f,
        _cameraYOffset = 10f,
        _cameraLerpCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f),
        _cameraEdgeDragSpeedLerpCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f),
        _topEdgeOffsetTimesDPI = 0.4f,
        _bottomEdgeOffsetTimesDPI = 0.4f,
        _cameraEdgeDragSpeed = 2f,
        _cameraBorderSpeedDamping = AnimationCurve.Linear(0f, 1f, 1f, 0f),
    };
    private readonly TapetMapCameraHandler _handler;
    // The camera rules with their figures as written (no platform profile).
    private readonly IDisposable _figuresAsWritten = Engine.Input.InputProfile.Use(null);

    public TapetMapCameraHandlerTests()
    {
        GameTime.Reset();
        Screen.Width = 1280;
        Screen.Height = 720;
        var go = new GameObject("Camera", null, _world);
        go.Transform.Position = new Vector3(0f, 10f, 0f);
        go.Transform.Rotation = MathX.Euler(45f, 180f, 0f);
        _camera = go.AddComponent<Camera>();
        _camera.FieldOfView = 60f;
        _handler = new TapetMapCameraHandler(_camera, _config, SoftTop, SoftBottom, AbsTop, AbsBottom);
    }

    public void Dispose()
    {
        _figuresAsWritten.Dispose();
        GameTime.Reset();
    }

    private float CameraZ => _camera.Transform.Position.Z;

    private float BottomGroundZ
    {
        get
        {
            Assert.True(MapPlane.Ground.TryGetBottomGroundZ(_camera, out var z));
            return z;
        }
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            GameTime.BeginFrame(1f / 60f);
            _handler.UpdateTapetMapCamera();
        }
    }

    private static TouchData Touch(float x, float y) => new(0, new Vector2(x, y), 0.5f);
    private static DragData Drag(float x, float y) => new(0, new Vector2(x, y), Vector2.Zero, Vector2.Zero, 0.5f);

    [Fact]
    public void At_rest_without_touches_the_step_changes_nothing()
    {
        var before = _camera.Transform.Position;
        Step(30);
        Assert.Equal(before, _camera.Transform.Position);
        Assert.False(_handler.IsOverEdge);
    }

    [Fact]
    public void The_map_follows_the_finger_from_the_first_point_touched()
    {
        Assert.True(_handler.OnTouchBegan(Touch(640, 300)));
        Assert.True(MapPlane.Ground.TryGetGroundPoint(_camera, new Vector2(640, 300), out var anchor));
        Assert.True(_handler.OnTouchMoved(Drag(640, 200)));
        Assert.True(MapPlane.Ground.TryGetGroundPoint(_camera, new Vector2(640, 200), out var g));
        Assert.Equal(-(g.Z - anchor.Z), _handler.CameraTargetPosition.Z, 3);
        Assert.Equal(new Vector2(0f, 10f), new Vector2(_handler.CameraTargetPosition.X, _handler.CameraTargetPosition.Y));
        Step(40);
        Assert.Equal(_handler.CameraTargetPosition.Z, CameraZ, 3);
    }

    [Fact]
    public void A_touch_that_sees_no_ground_is_left_to_others()
    {
        // The top of the screen looks above the horizon when the camera faces straight ahead.
        _camera.Transform.Rotation = MathX.Euler(0f, 180f, 0f);
        Assert.False(_handler.OnTouchBegan(Touch(640, 700)));
        Assert.False(_handler.IsTouchingMap);
    }

    [Fact]
    public void Passing_the_absolute_bottom_clamp_snaps_the_view_onto_it_and_ends_the_ease()
    {
        _handler.OnTouchBegan(Touch(640, 100));
        _handler.OnTouchMoved(Drag(640, 700)); // a long pull: the view runs far past the bottom clamps
        Step();
        for (var i = 0; i < 120 && _handler.CameraLerpValue < 1f; i++) Step();
        Assert.Equal(AbsBottom, BottomGroundZ, 3);
        Assert.True(_handler.CameraLerpValue >= 1f);
        Assert.True(_handler.IsOverEdge);
    }

    [Fact]
    public void Past_the_soft_clamp_with_the_finger_down_the_ease_is_damped()
    {
        // Put the view 1 past the soft bottom clamp (ratio 0.25), then ease further.
        _camera.Transform.Position = new Vector3(0f, 10f, SoftBottom + 1f + (CameraZ - BottomGroundZ));
        _handler.OnTouchBegan(Touch(640, 360));
        _handler.OnTouchMoved(Drag(640, 362));
        Step();
        var lerpAfterFirst = _handler.CameraLerpValue;
        Assert.True(_handler.IsOverEdge);
        var ratio = (BottomGroundZ - SoftBottom) / (AbsBottom - SoftBottom);
        Step();
        var expectedAdvance = (1f - ratio) * (1f / 60f) * _config._cameraSpeed;
        Assert.Equal(lerpAfterFirst + expectedAdvance, _handler.CameraLerpValue, 3);
        Assert.False(_handler.IsBouncingBack); // the finger is still on the map
    }

    [Fact]
    public void Lifting_the_finger_past_the_soft_clamp_bounces_back_onto_it()
    {
        _camera.Transform.Position = new Vector3(0f, 10f, SoftBottom + 0.3f + (CameraZ - BottomGroundZ));
        _handler.OnTouchBegan(Touch(640, 360));
        Assert.True(_handler.OnTouchEnded(Touch(640, 360), false));
        Assert.True(_handler.IsBouncingBack);
        Step(120);
        Assert.Equal(SoftBottom, BottomGroundZ, 3);
    }

    [Theory]
    [InlineData(0.1f, false)] // ratio 0.1: only damped
    [InlineData(0.3f, true)]  // ratio 0.3 > 0.2: bounces back once no finger is down
    public void A_coasting_camera_past_the_soft_clamp_bounces_only_beyond_the_threshold(float ratio, bool bounces)
    {
        var offset = CameraZ - BottomGroundZ;
        // From just inside the soft clamp, an edge drag aims the ease at the wanted overshoot; then the finger lifts.
        _camera.Transform.Position = new Vector3(0f, 10f, SoftBottom - 0.01f + offset);
        _config._cameraEdgeDragSpeed = SoftBottom + ratio * (AbsBottom - SoftBottom) + offset - CameraZ;
        _handler.UpdateTapetCameraPositionFromObjectDragging(1f, 0);
        _handler.OnEndMapTouch();
        Assert.False(_handler.IsBouncingBack); // still inside the clamps when it let go
        Step(120);
        Assert.Equal(bounces, _handler.IsBouncingBack);
        if (bounces) Assert.Equal(SoftBottom, BottomGroundZ, 2);
        else Assert.True(BottomGroundZ > SoftBottom);
    }

    [Theory]
    [InlineData(0f, 1f)]     // at the screen's bottom edge: full depth, towards larger z
    [InlineData(50f, 0.5f)]  // halfway into the 100-pixel band
    [InlineData(670f, -0.5f)] // halfway into the top band: towards smaller z
    [InlineData(360f, 0f)]   // the middle of the screen: no target
    public void Edge_scrolling_moves_the_target_by_the_band_depth(float y, float expected)
    {
        // 250 dpi × 0.4 = a 100-pixel band at each edge.
        var z0 = CameraZ;
        _handler.TryMoveCameraAtScreenEdge(new Vector2(640, y), 3);
        if (expected == 0f)
        {
            Assert.False(_handler.IsTouchingMap);
            Step();
            Assert.Equal(z0, CameraZ);
            return;
        }
        Assert.True(_handler.IsTouchingMap);
        Assert.Equal(3, _handler.CurrentFingerId);
        Assert.Equal(z0 + expected * _config._cameraEdgeDragSpeed, _handler.CameraTargetPosition.Z, 3);
    }

    [Fact]
    public void The_developer_override_replaces_the_configuration_and_keeps_its_values()
    {
        _handler.DbgConfigOverride = true;
        _handler.DbgCameraDragSpeed = 10f;
        _handler.DbgBottomEdgeOffsetTimesDPI = 1f; // a 250-pixel band
        var z0 = CameraZ;
        _handler.TryMoveCameraAtScreenEdge(new Vector2(640, 125), 0);
        Assert.Equal(z0 + 0.5f * 10f, _handler.CameraTargetPosition.Z, 3);
        _handler.DbgConfigOverride = false;
        _handler.TryMoveCameraAtScreenEdge(new Vector2(640, 50), 0);
        Assert.Equal(z0 + 0.5f * 2f, _handler.CameraTargetPosition.Z, 3);
        Assert.Equal(10f, _handler.DbgCameraDragSpeed);
    }

    [Fact]
    public void The_end_of_a_touch_with_the_stored_finger_reruns_the_end_check()
    {
        _handler.OnTouchBegan(Touch(640, 360));
        Assert.True(_handler.OnTouchEnded(Touch(640, 360), false));
        Assert.False(_handler.IsTouchingMap);
        // A later touch of the same finger that someone else took down still ends here.
        Assert.True(_handler.OnTouchCanceled(Touch(640, 360)));
        Assert.False(_handler.OnTouchEnded(new TouchData(5, Vector2.Zero, 0f), false));
    }
}
