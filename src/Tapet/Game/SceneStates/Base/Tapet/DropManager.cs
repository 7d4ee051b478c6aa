using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using Tapet.Utils;
using DropType = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.DropType;

namespace Tapet.Game.SceneStates.Base.Tapet;

/// <summary>
/// Knows the map's move area and its drop spots: gives a dragged object the clamped point it
/// follows, drops a released object on the terrain under it, and bounces one that would land on
/// another object to the nearest free drop spot.
/// </summary>
public sealed class DropManager
{
    public const float ScreenDpiFallback = 250f;
    public const float DropRayLength = 500f;
    public const float BlockedCastRadius = 0.1f;
    public const float BlockedCastLength = 50f;
    public const float ProbeHeight = 20f;
    public const float ProbeRadius = 0.2f;
    public const float ProbeLength = 30f;
    public const float RoofRayLength = 50f;
    public const float BounceProbeHeight = 5f;
    private const float NoDistanceYet = 9999999f;
    /// <summary>A bounce lands at least this far (a fraction of the screen's height) inside the view's edges.</summary>
    public const float BounceViewMargin = 0.08f;

    private readonly int _tapetTerrainLayerMask;
    private readonly int _tapetObjectsLayerMask;
    private readonly int _tapetBuildingLayerMask;
    private readonly Camera _worldCamera;
    private readonly Vector3 _objectMoveAreaMin;
    private readonly Vector3 _objectMoveAreaMax;
    private readonly List<Vector3> _dropPositions;
    private RaycastHit[] _hitResultList = new RaycastHit[3];

    public DropManager(Camera worldCamera, Transform tapetMoveObjectArea, List<Vector3> dropPositions)
    {
        _worldCamera = worldCamera;
        _tapetTerrainLayerMask = LayerMask.GetMask("TapetTerrain");
        _tapetObjectsLayerMask = ~LayerMask.GetMask("TapetTerrain", "NotTappableTapetObject");
        _tapetBuildingLayerMask = LayerMask.GetMask("TapetBuilding");
        var centre = tapetMoveObjectArea.Position;
        var half = tapetMoveObjectArea.LocalScale * 0.5f;
        _objectMoveAreaMin = centre - half;
        _objectMoveAreaMax = centre + half;
        _dropPositions = dropPositions;
    }

    public Vector3 ObjectMoveAreaMin => _objectMoveAreaMin;
    public Vector3 ObjectMoveAreaMax => _objectMoveAreaMax;
    public IReadOnlyList<Vector3> DropPositions => _dropPositions;

    /// <summary>The point a dragged object follows: the ground under the finger, held inside the move area, floating about dpi × offset pixels above the finger.</summary>
    public Vector3 GetClampedPoint(RaycastHit hitInfo, Vector2 screenPosition, float objectFingerOffsetDpsMultiplier)
    {
        var dpi = DeviceInfo.GetScreenDpi(ScreenDpiFallback);
        // The hit's depth along the camera's forward axis: the ray's length is longer away from
        // the screen's centre, and taking it as the depth would sink the object below the ground.
        var camera = _worldCamera.Transform;
        var depth = Vector3.Dot(hitInfo.Point - camera.Position, camera.Forward);
        var y = _worldCamera.ScreenToWorldPoint(new Vector3(screenPosition.X, screenPosition.Y + dpi * objectFingerOffsetDpsMultiplier, depth)).Y;
        var x = Math.Clamp(hitInfo.Point.X, _objectMoveAreaMin.X, _objectMoveAreaMax.X);
        var z = Math.Clamp(hitInfo.Point.Z, _objectMoveAreaMin.Z, _objectMoveAreaMax.Z);
        return new Vector3(x, y, z);
    }

    public void TryDropOrBounce(DynamicTapetObject thisDynamicTapetObject, Vector3 thisTapetObjectPosition)
    {
        var ray = _worldCamera.ScreenPointToRay(_worldCamera.WorldToScreenPoint(thisTapetObjectPosition));
        if (!PhysicsQuery.Raycast(ray, out var hit, DropRayLength, _tapetTerrainLayerMask))
        {
            thisDynamicTapetObject.OnDrop(thisTapetObjectPosition, DropType.Default);
            return;
        }

        var landing = hit.Point;
        if (IsOutsideMoveArea(hit.Point))
        {
            // Outside the area the camera ray is no guide: land straight below.
            var down = new Ray(thisTapetObjectPosition, -Vector3.UnitY);
            if (!PhysicsQuery.Raycast(down, out var below, DropRayLength, _tapetTerrainLayerMask))
            {
                thisDynamicTapetObject.OnDrop(thisTapetObjectPosition, DropType.Default);
                return;
            }
            landing = below.Point;
        }

        var collider = thisDynamicTapetObject.Collider;
        if (ShouldFindNewDropPosition(collider, ray, out var blockedAt) && FindNearestDropPosition(collider, blockedAt, out var spot))
        {
            thisDynamicTapetObject.OnBounce(blockedAt, spot, DropType.Default);
            return;
        }
        thisDynamicTapetObject.OnDrop(landing, DropType.Default);
    }

    /// <summary>Pushes an object aside (the tractor): to the nearest free spot when the point is taken, else to the point itself.</summary>
    public void BounceCloseToPosition(DynamicTapetObject thisDynamicTapetObject, Vector3 position)
    {
        var x = Math.Clamp(position.X, _objectMoveAreaMin.X, _objectMoveAreaMax.X);
        var z = Math.Clamp(position.Z, _objectMoveAreaMin.Z, _objectMoveAreaMax.Z);
        var collider = thisDynamicTapetObject.Collider;
        var from = thisDynamicTapetObject.Transform.Position;
        var ray = new Ray(new Vector3(x, BounceProbeHeight, z), -Vector3.UnitY);
        if (ShouldFindNewDropPosition(collider, ray, out var blockedAt) && FindNearestDropPosition(collider, blockedAt, out var spot))
        {
            thisDynamicTapetObject.OnBounce(from, spot, DropType.Default);
            return;
        }
        thisDynamicTapetObject.OnBounce(from, new Vector3(x, position.Y, z), DropType.Default);
    }

    /// <summary>Whether the camera ray through the point meets a building's roof collider among its first three hits.</summary>
    public bool HasBeenDroppedOnRoof(Vector3 hitPoint)
    {
        _hitResultList = new RaycastHit[3];
        var ray = _worldCamera.ScreenPointToRay(_worldCamera.WorldToScreenPoint(hitPoint));
        var n = PhysicsQuery.RaycastNonAlloc(ray, _hitResultList, RoofRayLength, _tapetObjectsLayerMask);
        for (var i = 0; i < n; i++)
        {
            var hit = _hitResultList[i];
            var building = hit.GameObject.GetComponentInParent<Building>();
            if (building != null && ReferenceEquals(building.CustomRoofCollider, hit.Collider)) return true;
        }
        return false;
    }

    /// <summary>A sphere along the ray, with the object's own collider off, that meets another object: it would land on it, at <paramref name="hitPoint"/>.</summary>
    internal bool ShouldFindNewDropPosition(Collider? thisTapetObjectCollider, Ray ray, out Vector3 hitPoint)
    {
        var was = SwitchOff(thisTapetObjectCollider);
        try
        {
            if (PhysicsQuery.SphereCast(ray, BlockedCastRadius, out var hit, BlockedCastLength, _tapetObjectsLayerMask))
            {
                hitPoint = hit.Point;
                return true;
            }
            hitPoint = default;
            return false;
        }
        finally
        {
            Restore(thisTapetObjectCollider, was);
        }
    }

    /// <summary>
    /// The nearest drop spot whose column from height 20 down is free of objects; on equal
    /// distance the later spot. A child must see where the toy went, so a spot counts only when
    /// it lies inside the move area, in view and not behind a building; when no such spot is
    /// free, the nearest free spot is pulled into view.
    /// </summary>
    internal bool FindNearestDropPosition(Collider? thisTapetObjectCollider, Vector3 position, out Vector3 foundPosition)
    {
        if (FindNearestDropPosition(thisTapetObjectCollider, position, true, out foundPosition)) return true;
        if (!FindNearestDropPosition(thisTapetObjectCollider, position, false, out foundPosition)) return false;
        foundPosition = ClampIntoView(foundPosition);
        return true;
    }

    private bool FindNearestDropPosition(Collider? thisTapetObjectCollider, Vector3 position, bool inViewOnly, out Vector3 foundPosition)
    {
        var was = SwitchOff(thisTapetObjectCollider);
        try
        {
            foundPosition = Vector3.Zero;
            var found = false;
            var best = NoDistanceYet;
            for (var i = 0; i < _dropPositions.Count; i++)
            {
                var spot = _dropPositions[i];
                var d = Vector3.DistanceSquared(position, spot);
                if (d > best) continue;
                if (inViewOnly && !IsInPlainView(spot)) continue;
                var probe = new Ray(new Vector3(spot.X, ProbeHeight, spot.Z), -Vector3.UnitY);
                if (PhysicsQuery.SphereCast(probe, ProbeRadius, out _, ProbeLength, _tapetObjectsLayerMask)) continue;
                foundPosition = spot;
                best = d;
                found = true;
            }
            return found;
        }
        finally
        {
            Restore(thisTapetObjectCollider, was);
        }
    }

    /// <summary>Inside the move area, inside the view's margin, and no building between the camera and the point.</summary>
    internal bool IsInPlainView(Vector3 p)
    {
        if (IsOutsideMoveArea(p)) return false;
        var s = _worldCamera.WorldToScreenPoint(p);
        var margin = BounceViewMargin * _worldCamera.PixelHeight;
        if (s.Z <= 0f || s.X < margin || s.X > _worldCamera.PixelWidth - margin || s.Y < margin || s.Y > _worldCamera.PixelHeight - margin)
            return false;
        var from = _worldCamera.Transform.Position;
        var toSpot = p - from;
        var distance = toSpot.Length();
        if (distance <= 0f) return true;
        return !PhysicsQuery.Raycast(new Ray(from, toSpot / distance), out _, distance - 0.05f, _tapetBuildingLayerMask);
    }

    /// <summary>The ground point nearest to <paramref name="p"/> that lies inside the move area and the view's margin.</summary>
    internal Vector3 ClampIntoView(Vector3 p)
    {
        var x = Math.Clamp(p.X, _objectMoveAreaMin.X, _objectMoveAreaMax.X);
        var z = Math.Clamp(p.Z, _objectMoveAreaMin.Z, _objectMoveAreaMax.Z);
        var inArea = new Vector3(x, p.Y, z);
        var s = _worldCamera.WorldToScreenPoint(inArea);
        var margin = BounceViewMargin * _worldCamera.PixelHeight;
        var clamped = new Vector2(Math.Clamp(s.X, margin, _worldCamera.PixelWidth - margin), Math.Clamp(s.Y, margin, _worldCamera.PixelHeight - margin));
        if (clamped == new Vector2(s.X, s.Y) && s.Z > 0f) return inArea;
        if (!MapPlane.Ground.TryGetGroundPoint(_worldCamera, clamped, out var ground)) return inArea;
        return new Vector3(Math.Clamp(ground.X, _objectMoveAreaMin.X, _objectMoveAreaMax.X), p.Y, Math.Clamp(ground.Z, _objectMoveAreaMin.Z, _objectMoveAreaMax.Z));
    }

    private bool IsOutsideMoveArea(Vector3 p) =>
        p.X < _objectMoveAreaMin.X || p.X > _objectMoveAreaMax.X || p.Z < _objectMoveAreaMin.Z || p.Z > _objectMoveAreaMax.Z;

    private static bool SwitchOff(Collider? collider)
    {
        if (collider == null) return false;
        var was = collider.Enabled;
        collider.Enabled = false;
        return was;
    }

    private static void Restore(Collider? collider, bool was)
    {
        if (collider != null) collider.Enabled = was;
    }
}
