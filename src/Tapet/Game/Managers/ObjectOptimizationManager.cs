using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

namespace Tapet.Game.Managers;

/// <summary>
/// Keeps only the play-mat objects near the camera's view switched on: every frame it finds the
/// stretch of the map the camera shows (two corner raycasts), switches every object inside it,
/// widened by <see cref="KAllowedOffset"/> on both sides, on and the others off, and steps the ones
/// that are on. The river is always on. Hiding an object does not stop its delayed actions,
/// tweens or timeline clocks: those run on the scheduler and the graph runner, not on the object.
/// </summary>
public sealed class ObjectOptimizationManager
{
    public const float KAllowedOffset = 3.5f;

    private static Camera? _mainCamera;
    private static float s_topPoint;
    private static float s_bottomPoint;

    public ObjectOptimizationManager(Camera mainCamera) => _mainCamera = mainCamera;

    /// <summary>The objects switched on in this frame's step, in the order of the map's list.</summary>
    public List<TapetObject> ActiveTapetObjects { get; } = new(128);

    /// <summary>World z of the ground seen at the screen's top-left corner, from the last ray that hit.</summary>
    public static float TopPoint => s_topPoint;
    /// <summary>World z of the ground seen at the screen's bottom-left corner, likewise.</summary>
    public static float BottomPoint => s_bottomPoint;

    public static void SetCameraViewLimit()
    {
        var camera = _mainCamera;
        if (camera == null) return;
        if (PhysicsQuery.Raycast(camera.ScreenPointToRay(new Vector2(0f, camera.PixelHeight)), out var top))
            s_topPoint = top.Point.Z;
        if (PhysicsQuery.Raycast(camera.ScreenPointToRay(Vector2.Zero), out var bottom))
            s_bottomPoint = bottom.Point.Z;
    }

    public void UpdateTapetObjects(IReadOnlyList<TapetObject> tapetObjects)
    {
        ActiveTapetObjects.Clear();
        SetCameraViewLimit();
        var min = s_topPoint - KAllowedOffset;
        var max = s_bottomPoint + KAllowedOffset;
        for (var i = 0; i < tapetObjects.Count; i++)
        {
            var o = tapetObjects[i];
            var z = o.Transform.Position.Z;
            var on = (z >= min && z <= max && o.IsAlive) || o.TapetObjectId == TapetObjectId.River;
            o.GameObject.SetActive(on);
            if (!on) continue;
            ActiveTapetObjects.Add(o);
            o.UpdateTapetObject();
        }
    }

    public void LateUpdateTapetObjects()
    {
        var active = ActiveTapetObjects;
        for (var i = 0; i < active.Count; i++) active[i].LateUpdateTapetObject();
    }

    /// <summary>Forgets the static camera and band (tests).</summary>
    internal static void ResetForTests()
    {
        _mainCamera = null;
        s_topPoint = 0f;
        s_bottomPoint = 0f;
    }
}
