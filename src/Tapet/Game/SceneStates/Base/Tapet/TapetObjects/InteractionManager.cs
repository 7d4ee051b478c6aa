/*
 * Picks the partner for a dragged object with one or two sphere casts. `InteractionDetected` casts
 * along the camera ray and, only if that finds nothing and the camera is over an edge, casts
 * straight down. Both casts go through `TryDetectNearestOtherTapetObject`, which filters the hits
 * by `CanInteractWith` and keeps the closest. The searches of one instance share its hit buffer,
 * so they must not overlap.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>What the interaction search reads of the map camera: whether the view lies past a clamp.</summary>
public interface ITapetMapCameraEdge
{
    bool IsOverEdge { get; }
}

/// <summary>
/// Finds the partner a dragged object would act on: the nearest object along the camera ray
/// through it (or, while the view lies past a clamp, straight below it) with which an
/// interaction is possible in either direction. One per visit; one preallocated hit buffer.
/// </summary>
public sealed class InteractionManager
{
    public const float SphereCastSize = 0.2f;
    public const float SphereCastLength = 50f;
    public const float VerticalRayHeight = 10f;
    /// <summary>
    /// Start value for `best`, which holds squared distances, so it stands for about 3162 units,
    /// far more than the cast length.
    /// </summary>
    private const float NoDistance = 9999999f;

    /// <summary>
    /// The inverted mask covers every layer except `TapetTerrain`, so the ground takes up no room
    /// in the hit buffer.
    /// </summary>
    private readonly int _tapetObjectsLayerMask = ~LayerMask.GetMask("TapetTerrain");
    private readonly RaycastHit[] _hitResultList;
    private readonly Camera _worldCamera;
    private readonly ITapetMapCameraEdge? _tapetMapCameraHandler;

    public InteractionManager(Camera worldCamera, ITapetMapCameraEdge? tapetMapCameraHandler, int numberOfObjects)
    {
        _worldCamera = worldCamera ?? throw new ArgumentNullException(nameof(worldCamera));
        _tapetMapCameraHandler = tapetMapCameraHandler;
        // A count of zero or less still gives one slot. A cast can store no more hits than this
        // length, so the nearest partner is chosen among those that fit.
        _hitResultList = new RaycastHit[Math.Max(1, numberOfObjects)];
    }

    public int HitBufferSize => _hitResultList.Length;

    public bool InteractionDetected(Vector3 objectPosition, DynamicTapetObject thisDynamicTapetObject,
        out TapetObject? otherTapetObject, out TapetObjectInteraction interaction, out Vector3 interactionPoint,
        out bool staticInteraction, out bool reverseObjectOrder)
    {
        otherTapetObject = null;
        interaction = 0;
        interactionPoint = objectPosition;
        staticInteraction = false;
        reverseObjectOrder = false;
        if (thisDynamicTapetObject.HasCustomInteractionBehaviour) return false;

        var cameraRay = _worldCamera.ScreenPointToRay(_worldCamera.WorldToScreenPoint(objectPosition));
        if (TryDetectNearestOtherTapetObject(cameraRay, thisDynamicTapetObject, objectPosition,
                out otherTapetObject, out interaction, out interactionPoint, out staticInteraction, out reverseObjectOrder))
            return true;

        if (_tapetMapCameraHandler is { IsOverEdge: true })
        {
            // Starting above the object lets the cast meet things at or over its height too. An
            // object at height 2 is searched from 12 down to -38, as the cast is 50 long.
            var down = new Ray(objectPosition + new Vector3(0f, VerticalRayHeight, 0f), -Vector3.UnitY);
            if (TryDetectNearestOtherTapetObject(down, thisDynamicTapetObject, objectPosition,
                    out otherTapetObject, out interaction, out interactionPoint, out staticInteraction, out reverseObjectOrder))
                return true;
        }
        return false;
    }

    public bool TryDetectNearestOtherTapetObject(Ray ray, DynamicTapetObject thisDynamicTapetObject, Vector3 objectPosition,
        out TapetObject? otherTapetObject, out TapetObjectInteraction interaction, out Vector3 interactionPoint,
        out bool staticInteraction, out bool reverseObjectOrder)
    {
        otherTapetObject = null;
        interactionPoint = objectPosition;
        reverseObjectOrder = false;
        interaction = 0;
        staticInteraction = true;

        var count = PhysicsQuery.SphereCastNonAlloc(ray, SphereCastSize, _hitResultList, SphereCastLength, _tapetObjectsLayerMask);
        var best = NoDistance;
        var found = false;
        var ownCollider = thisDynamicTapetObject.Collider;
        for (var i = 0; i < count; i++)
        {
            var hit = _hitResultList[i];
            // Emptied once read, so the buffer does not hold on to colliders after the search.
            _hitResultList[i] = default;
            if (ownCollider != null && ReferenceEquals(hit.Collider, ownCollider)) continue;
            var d = Vector3.DistanceSquared(hit.Point, objectPosition);
            // `best` changes only once an interaction is found, so a nearer object without one
            // does not hide a farther partner. A hit at 0.04 replaces one at 0.09, and an equal
            // distance also replaces the earlier hit, since only greater ones are skipped.
            if (d > best) continue;
            var other = hit.Collider.GameObject.GetComponentInParent<TapetObject>();
            if (other == null) continue;
            TapetObjectInteraction chosen;
            bool isStatic;
            bool reverse;
            // The dragged object is asked first, so it stays the instigator when both directions
            // are possible. `reverse` means that `other` acts on the dragged object instead.
            if (thisDynamicTapetObject.CanInteractWith(other, out chosen, out isStatic)) reverse = false;
            else if (other.CanInteractWith(thisDynamicTapetObject, out chosen, out isStatic)) reverse = true;
            else continue;
            otherTapetObject = other;
            interaction = chosen;
            staticInteraction = isStatic;
            reverseObjectOrder = reverse;
            interactionPoint = hit.Point;
            best = d;
            found = true;
        }
        return found;
    }
}
