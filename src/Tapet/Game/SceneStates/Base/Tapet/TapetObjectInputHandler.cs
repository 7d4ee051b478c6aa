/*
 * Keeps one dictionary entry per finger that holds a toy object, and every touch callback works
 * through it. A touch-down sphere-casts for an object and adds the entry; held frames poke a fixed
 * object and let it go, or drag a dynamic one and track its highlighted partner; a release, tap or
 * forced stop removes the entry. Adding switches the object's collider off and removing switches
 * it on again, so entries must come and go through the two map methods. The camera handler is
 * driven from here too: it is told to scroll at screen edges and to end the touch when its finger
 * lets go.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Tapet.Game.Utils;
using Tapet.Config;
using Tapet.Game.Inputs;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using DropType = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.DropType;

namespace Tapet.Game.SceneStates.Base.Tapet;

/// <summary>
/// Turns fingers on the play mat into actions on toy objects: picks the object under a finger
/// by touch priority, keeps a map from finger to held object, lifts and drags dynamic objects
/// after the finger (scrolling the map at the screen's edges), highlights the partner a dragged
/// object would act on, and on release performs the interaction or drops the object. Fixed
/// objects are poked. Subscribed before the map camera, so a touch it leaves goes on to the map.
/// </summary>
public sealed class TapetObjectInputHandler : ITouchReceiver
{
    /// <summary>
    /// Goes through DeviceInfo.TouchTime first; a touch on a fixed object that is younger than the
    /// result is handed to the map camera after the poke.
    /// </summary>
    public const float IgnoreMoveAndStationaryTouchTime = 0.2f;
    public const float SphereCastSize = 0.2f;
    public const float PickCastLength = 500f;
    public const float PokeRayLength = 100f;
    public const float DragRayLength = 500f;

    /// <summary>One held finger: whether the object is dynamic, the object, and the partner highlighted for it.</summary>
    public struct FingerEntry
    {
        /// <summary>
        /// Set from the object's type when the entry is made; the casts to DynamicTapetObject in
        /// the drag and release steps rely on it.
        /// </summary>
        public bool IsDynamic;
        public TapetObject TapetObject;
        /// <summary>
        /// Null until a static interaction is found during the drag. The entry is a struct, so a
        /// changed partner must be stored back into the map.
        /// </summary>
        public TapetObject? Partner;
        /// <summary>Where the finger first touched, for telling a tap from a drag on release.</summary>
        public Vector2 DownPosition;
    }

    private readonly int _tapetObjectsLayerMask;
    private readonly int _notTappableLayerMask;
    /// <summary>
    /// The pick skips objects that are already held, so a second finger cannot take an object from
    /// the first.
    /// </summary>
    private readonly Dictionary<int, FingerEntry> _fingerIdToObjectMap = new(8);
    /// <summary>
    /// Shared by both pick casts; its contents count only up to the number returned by the latest
    /// cast.
    /// </summary>
    private readonly RaycastHit[] _hitResultList;
    private readonly Camera _worldCamera;
    private readonly TapetMapCameraHandler _tapetMapCameraHandler;
    private readonly List<int> _forceStopTouchesFingerIds = new(8);

    public TapetObjectInputHandler(Camera worldCamera, float objectFingerOffsetDpsMultiplier, TapetMapCameraHandler tapetMapCameraHandler, int numberOfObjects)
    {
        _worldCamera = worldCamera;
        ObjectFingerOffsetDpsMultiplier = objectFingerOffsetDpsMultiplier;
        _tapetMapCameraHandler = tapetMapCameraHandler;
        // Keeps at least one slot, even when the map has no objects.
        _hitResultList = new RaycastHit[Math.Max(1, numberOfObjects)];
        // The complement of the two layers: the first pick cast tests all the others, and the
        // second cast then tests the not-tappable layer alone.
        _tapetObjectsLayerMask = ~LayerMask.GetMask("TapetTerrain", "NotTappableTapetObject");
        _notTappableLayerMask = LayerMask.GetMask("NotTappableTapetObject");
    }

    /// <summary>
    /// Read on each held frame, so a new value takes effect with the next drag step.
    /// </summary>
    public float ObjectFingerOffsetDpsMultiplier { get; set; }

    /// <summary>How many fingers hold an object.</summary>
    public int HeldCount => _fingerIdToObjectMap.Count;

    /// <summary>
    /// Hands out a copy of the entry; changing it does not change the map.
    /// </summary>
    public bool TryGetHeld(int fingerId, out FingerEntry entry) => _fingerIdToObjectMap.TryGetValue(fingerId, out entry);

    // ---- touch down ---------------------------------------------------------------------

    public bool OnTouchBegan(TouchData touchData)
    {
        // A mapping left from an earlier touch of this finger serves this one.
        if (_fingerIdToObjectMap.ContainsKey(touchData.FingerId)) return true;
        var ray = _worldCamera.ScreenPointToRay(touchData.ScreenPosition);
        var count = PhysicsQuery.SphereCastNonAlloc(ray, SphereCastSize, _hitResultList, PickCastLength, _tapetObjectsLayerMask);
        if (count > 0 && GetTapetObjectWithHighestPriorityInHitResults(count, out var tapetObject))
        {
            AddTapetObjectToFingerMap(touchData.FingerId, tapetObject!, touchData.ScreenPosition);
            return true;
        }
        // Water and mud lie on the layer that drops and picks look through, yet they answer a
        // tap: a fixed object there takes the touch when nothing above it does.
        count = PhysicsQuery.SphereCastNonAlloc(ray, SphereCastSize, _hitResultList, PickCastLength, _notTappableLayerMask);
        if (count > 0 && GetTapetObjectWithHighestPriorityInHitResults(count, out tapetObject, fixedOnly: true))
        {
            AddTapetObjectToFingerMap(touchData.FingerId, tapetObject!, touchData.ScreenPosition);
            return true;
        }
        return false;
    }

    /// <summary>The highest touch priority among the hits, in query order; on equal priority the later candidate.</summary>
    internal bool GetTapetObjectWithHighestPriorityInHitResults(int length, out TapetObject? tapetObject, bool fixedOnly = false)
    {
        // Starts below zero so that a priority of 0 can win; the result is true only if a
        // candidate of priority 0 or more was accepted.
        var best = -1;
        tapetObject = null;
        for (var i = 0; i < length; i++)
        {
            // The collider may sit on a child of the toy object, so the search climbs the
            // hierarchy; a hit that belongs to no toy object gives null and is skipped.
            var candidate = _hitResultList[i].Collider.GameObject.GetComponentInParent<TapetObject>();
            if (candidate == null || (fixedOnly && candidate is DynamicTapetObject)) continue;
            var priority = candidate.TouchPriority;
            // Only a strictly lower priority is rejected here. With usable hits of priorities 1,
            // 3, 3 and 2, best goes 1, 3, 3 and the last is skipped, so the third hit wins.
            if (priority < best || !candidate.IsAlive || !candidate.CanBeTouched || IsHeld(candidate)) continue;
            best = priority;
            tapetObject = candidate;
        }
        return best >= 0;
    }

    private bool IsHeld(TapetObject tapetObject)
    {
        foreach (var kv in _fingerIdToObjectMap)
            if (ReferenceEquals(kv.Value.TapetObject, tapetObject)) return true;
        return false;
    }

    /// <summary>
    /// The finger must not have an entry yet, which OnTouchBegan checks first: overwriting one
    /// would lose the earlier object while its collider is still off.
    /// </summary>
    internal void AddTapetObjectToFingerMap(int fingerId, TapetObject hitTapetObject, Vector2 downPosition = default)
    {
        // Later rays and casts pass through the held object.
        if (hitTapetObject.Collider != null) hitTapetObject.Collider.Enabled = false;
        _fingerIdToObjectMap[fingerId] = new FingerEntry { IsDynamic = hitTapetObject is DynamicTapetObject, TapetObject = hitTapetObject, DownPosition = downPosition };
        // Clears a request left from before this touch; otherwise the next
        // TryForceStopTouchesForObjects would take the object from the finger at once.
        hitTapetObject.ForceStopTouches = false;
    }

    internal void RemoveTapetObjectFromFingerMap(int fingerId)
    {
        // A finger without an entry changes nothing, so a second removal for the same finger does
        // no harm.
        if (!_fingerIdToObjectMap.Remove(fingerId, out var entry)) return;
        if (entry.TapetObject.Collider != null) entry.TapetObject.Collider.Enabled = true;
    }

    // ---- drag ---------------------------------------------------------------------------

    public bool OnTouchStationary(TouchData touchData) =>
        OnTouchStationaryOrMove(touchData.FingerId, touchData.ScreenPosition, touchData.TimeSinceTouchStart);

    public bool OnTouchMoved(DragData dragData) =>
        OnTouchStationaryOrMove(dragData.FingerId, dragData.ScreenPosition, dragData.TimeSinceTouchStart);

    /// <summary>
    /// Resting and moving fingers share this step, so edge scrolling and dynamic interactions go on
    /// while the finger is still. Returns true exactly when the finger holds a dynamic object.
    /// </summary>
    internal bool OnTouchStationaryOrMove(int fingerId, Vector2 screenPosition, float timeSinceTouchStart)
    {
        if (!_fingerIdToObjectMap.TryGetValue(fingerId, out var entry)) return false;
        var ray = _worldCamera.ScreenPointToRay(screenPosition);

        if (!entry.IsDynamic)
        {
            // A miss keeps the entry, so a later held frame or the release can still poke the
            // object.
            if (!PhysicsQuery.Raycast(ray, out var pokeHit, PokeRayLength)) return false;
            entry.TapetObject.OnPoke(pokeHit);
            RemoveTapetObjectFromFingerMap(fingerId);
            // A quick swipe that started on a fixed object goes on to scroll the map.
            if (timeSinceTouchStart < global::Tapet.Utils.DeviceInfo.TouchTime(IgnoreMoveAndStationaryTouchTime))
                _tapetMapCameraHandler.OnTouchBegan(new TouchData(fingerId, screenPosition, timeSinceTouchStart));
            return false;
        }

        var dynamicObject = (DynamicTapetObject)entry.TapetObject;
        // The tractor scrolls the map when its own place on screen reaches the edge band; other
        // objects do so when the finger reaches it.
        var edgePoint = dynamicObject.TapetObjectId == TapetObjectId.Tractor
            ? ToScreen(dynamicObject.Transform.Position)
            : screenPosition;
        // Comes before the ray test, so the map scrolls even when the ray hits nothing. It only
        // sets the camera's target, so the ray taken above still fits the view.
        _tapetMapCameraHandler.TryMoveCameraAtScreenEdge(edgePoint, fingerId);

        if (!PhysicsQuery.Raycast(ray, out var hit, DragRayLength)) return true;
        var dropManager = ManagerSystem.DropManager!;
        var target = dropManager.GetClampedPoint(hit, screenPosition, ObjectFingerOffsetDpsMultiplier);
        // Takes x and z from the clamped target but keeps the object's present height: target (2,
        // 0, 5) with the object at height 1.5 searches at (2, 1.5, 5).
        var searchPoint = new Vector3(target.X, dynamicObject.Transform.Position.Y, target.Z);

        if (ManagerSystem.InteractionManager!.InteractionDetected(searchPoint, dynamicObject, out var partner, out var interaction, out _, out var staticInteraction, out _)
            && partner != null)
        {
            // A static interaction only highlights its partner here and is carried out on release.
            // The comparison keeps an unchanged partner from being highlighted again on each
            // frame.
            if (staticInteraction && !ReferenceEquals(partner, entry.Partner))
            {
                entry.Partner?.UnhighlightObject();
                partner.HighlightObject();
                entry.Partner = partner;
                _fingerIdToObjectMap[fingerId] = entry;
            }
            // A dynamic interaction runs during the drag itself and is instigated again on each
            // held frame that finds a partner.
            if (dynamicObject.DynamicInteractionIsPossible && !staticInteraction)
            {
                GetRaycastHitForClampedObjectPosition(searchPoint, out var hit2);
                dynamicObject.DynamicInteractionEffects(hit2);
                dynamicObject.InstigateDynamicInteraction(partner, interaction, dynamicObject, timeSinceTouchStart);
            }
        }
        else
        {
            // Storing null matters: with the old partner left in the entry, coming back to it
            // would look like no change and would not highlight it.
            if (entry.Partner != null)
            {
                entry.Partner.UnhighlightObject();
                entry.Partner = null;
                _fingerIdToObjectMap[fingerId] = entry;
            }
            if (dynamicObject.DynamicInteractionIsPossible)
            {
                GetRaycastHitForClampedObjectPosition(searchPoint, out var hit2);
                dynamicObject.DynamicInteractionEffects(hit2);
                // Called on each held frame without a partner, not just on the first one after an
                // interaction.
                dynamicObject.InterruptDynamicInteraction();
            }
        }

        // While ShouldPickUp holds, the object is given only the target's height; it gets the full
        // target once the flag is false.
        if (!dynamicObject.ShouldPickUp) dynamicObject.OnMove(target);
        else dynamicObject.OnPickup(target.Y);
        return true;
    }

    /// <summary>
    /// Casts from the camera through the point's place on screen, so the hit lies on that line of
    /// sight and not straight below the point.
    /// </summary>
    internal bool GetRaycastHitForClampedObjectPosition(Vector3 objectPosition, out RaycastHit hit)
    {
        var ray = _worldCamera.ScreenPointToRay(ToScreen(objectPosition));
        return PhysicsQuery.Raycast(ray, out hit, DragRayLength);
    }

    private Vector2 ToScreen(Vector3 world)
    {
        var s = _worldCamera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    // ---- release ------------------------------------------------------------------------

    public bool OnTouchEnded(TouchData touchData, bool isPoke) => Release(touchData, isPoke, canceled: false);

    /// <summary>
    /// Serves both ended and canceled touches, and returns true exactly when the finger held an
    /// object. A fixed object released too far from its touch-down point is let go without a poke.
    /// </summary>
    private bool Release(TouchData touchData, bool isPoke, bool canceled)
    {
        var fingerId = touchData.FingerId;
        if (isPoke)
        {
            // A tap on the bare map belongs to the map camera, which took its touch-down.
            if (!_fingerIdToObjectMap.ContainsKey(fingerId)) return false;
            OnPoke(touchData);
            return true;
        }
        if (!_fingerIdToObjectMap.TryGetValue(fingerId, out var entry)) return false;
        if (!entry.IsDynamic && !canceled && StayedWithinPokeDistance(entry, touchData.ScreenPosition))
        {
            // Released just past the poke window, before any held frame poked it: still a tap.
            OnPoke(touchData);
            return true;
        }
        try
        {
            if (entry.IsDynamic) ReleaseDynamic((DynamicTapetObject)entry.TapetObject, entry.Partner, touchData);
        }
        finally
        {
            // Whatever the interaction did, the finger is let go and the collider is back on.
            RemoveTapetObjectFromFingerMap(fingerId);
        }
        return true;
    }

    /// <summary>
    /// A canceled drag still runs the whole dynamic release, interaction or drop included; only the
    /// tap on a fixed object is withheld.
    /// </summary>
    public bool OnTouchCanceled(TouchData touchData) => Release(touchData, false, canceled: true);

    /// <summary>
    /// The limit grows with the screen's DPI and is inclusive: a factor of 0.1 at 200 DPI would
    /// allow 20 pixels.
    /// </summary>
    private static bool StayedWithinPokeDistance(in FingerEntry entry, Vector2 releasePosition) =>
        Vector2.Distance(entry.DownPosition, releasePosition)
        <= InputManager.PokeDistanceFactor * global::Tapet.Utils.DeviceInfo.GetRenderDPI(InputManager.RenderDpiFallback);

    private void ReleaseDynamic(DynamicTapetObject tapetObject, TapetObject? highlightedPartner, TouchData touchData)
    {
        var dropManager = ManagerSystem.DropManager!;
        // Read before unstacking, so the search and the first drop use the place where the finger
        // let go.
        var position = tapetObject.Transform.Position;
        try
        {
            if (tapetObject.ShouldPickUp) tapetObject.TryUnstackFromOther();
            // Held frames test this flag before running dynamic interactions, so clearing it ends
            // them for this object.
            if (tapetObject.DynamicInteractionObject) tapetObject.DynamicInteractionIsPossible = false;

            // Searches again from the object's real position instead of trusting the highlighted
            // partner, which serves only to remove the highlight at the end.
            if (ManagerSystem.InteractionManager!.InteractionDetected(position, tapetObject, out var partner, out var interaction, out var point, out _, out var reverse)
                && partner != null)
            {
                // Posted before the interaction runs, while neither object has been changed by it.
                AnalyticUtils.PostTapetObjectDragEvent(tapetObject, partner, touchData.TimeSinceTouchStart, interaction, false);
                if (!reverse)
                {
                    tapetObject.InstigateInteraction(partner, interaction);
                }
                else
                {
                    // In a reversed interaction the partner acts on the dragged object, which must
                    // be dropped first. The partner's collider is off meanwhile so the drop
                    // ignores it, and then gets its earlier state back, not simply on: another
                    // finger may be holding the partner.
                    var partnerCollider = partner.Collider;
                    var was = partnerCollider?.Enabled ?? false;
                    if (partnerCollider != null) partnerCollider.Enabled = false;
                    try { dropManager.TryDropOrBounce(tapetObject, position); }
                    finally { if (partnerCollider != null) partnerCollider.Enabled = was; }
                    partner.InstigateInteraction(tapetObject, interaction);
                }

                // Only these cases report a drop surface at the found point; other interactions,
                // or a fill from a partner that is neither mud pit nor pond, get no OnDrop here.
                switch (interaction)
                {
                    case TapetObjectInteraction.GetMudFromReceiver:
                        tapetObject.OnDrop(point, MudUtils.GetDropTypeForMudObject(partner, point));
                        break;
                    case TapetObjectInteraction.WashInWater:
                        tapetObject.OnDrop(point, DropType.Water);
                        break;
                    case TapetObjectInteraction.FillWithLiquid when partner is MudPit mudPit:
                        tapetObject.OnDrop(point, mudPit.CanInteractWithMud() ? DropType.Mud : DropType.Default);
                        break;
                    case TapetObjectInteraction.FillWithLiquid when partner is Pond:
                        tapetObject.OnDrop(point, DropType.Water);
                        break;
                }

                // An interaction that did not place the object must not leave it in the air.
                if (tapetObject.IsAlive && tapetObject.IsLeftFloating) dropManager.TryDropOrBounce(tapetObject, tapetObject.Transform.Position);
            }
            else
            {
                dropManager.TryDropOrBounce(tapetObject, position);
                AnalyticUtils.PostTapetObjectNoInteractionDragEvent(tapetObject, touchData.TimeSinceTouchStart);
            }
        }
        finally
        {
            // Runs even if the interaction throws, so no highlight stays behind. The highlighted
            // object need not be the one that was acted on.
            highlightedPartner?.UnhighlightObject();
            // Scrolling at an edge makes this finger the camera's finger, so its release must also
            // end the map touch, which lets the view bounce back.
            if (touchData.FingerId == _tapetMapCameraHandler.CurrentFingerId) _tapetMapCameraHandler.OnEndMapTouch();
        }
    }

    /// <summary>Pokes the held object under a tap; the finger is let go whether or not the ray found anything.</summary>
    internal void OnPoke(TouchData touchData)
    {
        if (!_fingerIdToObjectMap.TryGetValue(touchData.FingerId, out var entry)) return;
        try
        {
            var ray = _worldCamera.ScreenPointToRay(touchData.ScreenPosition);
            if (PhysicsQuery.Raycast(ray, out var hit, PokeRayLength)) entry.TapetObject.OnPoke(hit);
        }
        finally
        {
            RemoveTapetObjectFromFingerMap(touchData.FingerId);
        }
    }

    // ---- forced release -----------------------------------------------------------------

    public void TryForceStopTouchesForObjects()
    {
        // Finger ids are gathered first and released in a second loop, so the map is not changed
        // while it is being enumerated.
        _forceStopTouchesFingerIds.Clear();
        foreach (var kv in _fingerIdToObjectMap)
            if (kv.Value.TapetObject.ForceStopTouches) _forceStopTouchesFingerIds.Add(kv.Key);
        for (var i = 0; i < _forceStopTouchesFingerIds.Count; i++)
        {
            var fingerId = _forceStopTouchesFingerIds[i];
            // The request is served once. The object is let go without ReleaseDynamic, so neither
            // a drop nor an interaction is started from here.
            if (_fingerIdToObjectMap.TryGetValue(fingerId, out var entry)) entry.TapetObject.ForceStopTouches = false;
            RemoveTapetObjectFromFingerMap(fingerId);
            if (fingerId == _tapetMapCameraHandler.CurrentFingerId) _tapetMapCameraHandler.OnEndMapTouch();
        }
    }
}
