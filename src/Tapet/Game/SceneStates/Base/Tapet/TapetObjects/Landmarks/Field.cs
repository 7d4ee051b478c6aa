/*
 * Tracks how much of a wheat field is cut and throws out hay as it is harvested. Pokes cut a side
 * or the remainder through `OnPoke`, while a harvester reports single stalks to
 * `OnWheatHarvested`; both move `_fieldStatus` and end in `SpawnHayStack`. `SpawnWheat`, reached
 * by watering or by poking an empty field, returns everything to full. `Init` must run first,
 * because the harvest thresholds are counted there.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Tapet.Config;
using Tapet.Game.Utils;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>
/// The side names tell which group still stands, so `LeftSideFull` means the right one was cut.
/// `HalfEmptyAnywhere` comes from single stalks being harvested, where the cut ones may lie in
/// either group.
/// </summary>
public enum FieldStatus
{
    Empty = 0,
    LeftSideFull = 1,
    RightSideFull = 2,
    HalfEmptyAnywhere = 3,
    Full = 4,
}

/// <summary>The wheat field: two groups of stalks, cut by pokes or the tractor, grown back by watering.</summary>
public class Field : TapetObject
{
    [Authored] protected List<Wheat> _wheatGroupLeft = new();
    [Authored] protected List<Wheat> _wheatGroupRight = new();
    protected FieldStatus _fieldStatus = FieldStatus.Full;
    protected List<Hay>? _hayCollection;
    protected int _harvestedWheat;
    protected int _halfWheat;
    protected int _totalWheat;

    public FieldStatus FieldStatus => _fieldStatus;
    public override TapetObjectType TapetObjectType => TapetObjectType.Landmark;

    public void SetHayCollection(List<Hay> hay) => _hayCollection = hay;

    public override void Init(int id, Engine.Scene.Transform worldParent, TapetObjectMoveConfig? tapetObjectMoveConfig)
    {
        base.Init(id, worldParent, tapetObjectMoveConfig);
        _totalWheat = _wheatGroupLeft.Count + _wheatGroupRight.Count;
        // Rounded down, so 7 stalks give a threshold of 3.
        _halfWheat = (int)MathF.Floor(_totalWheat * 0.5f);
    }

    public override void ReceiveInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        if (interaction == TapetObjectInteraction.WaterPlants) SpawnWheat();
    }

    public override void OnPoke(RaycastHit hit)
    {
        PlayPokeEffects();
        AnalyticUtils.PostTapetObjectTapEvent(this, hit.Point, _fieldStatus == FieldStatus.Empty ? "SpawnPlant" : "HarvestField");
        switch (_fieldStatus)
        {
            case FieldStatus.Full:
                CutPokedSide(hit);
                // Watering is accepted only once the field has lost a side or half its stalks;
                // `SpawnWheat` withdraws it again.
                AddReceivingInteraction(TapetObjectInteraction.WaterPlants);
                break;
            case FieldStatus.LeftSideFull:
                CutGroup(_wheatGroupLeft, FieldStatus.Empty);
                break;
            case FieldStatus.RightSideFull:
                CutGroup(_wheatGroupRight, FieldStatus.Empty);
                break;
            case FieldStatus.HalfEmptyAnywhere:
                // The standing stalks may be spread over both groups, so no single side can be cut
                // and the rest goes at once.
                CutAll();
                break;
            case FieldStatus.Empty:
                SpawnWheat();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(_fieldStatus), _fieldStatus, null);
        }
    }

    /// <summary>Which half the poke hit: seen from the hit collider's node, on a diagonal through the field's centre.</summary>
    private void CutPokedSide(RaycastHit hit)
    {
        var node = hit.Collider != null ? hit.Collider.Transform : Transform;
        var centre = _objectRenderers.Count > 0 && _objectRenderers[0] != null ? _objectRenderers[0].Bounds.Center : Transform.Position;
        // Both points are taken into the node's local space, so the dividing diagonal turns with
        // the field.
        var c = node.InverseTransformPoint(centre);
        var p = node.InverseTransformPoint(hit.Point);
        var right = Vector3.Transform(Vector3.UnitX, MathX.AngleAxis(-45f, Vector3.UnitY));
        // A negative result means the poke lies farther along `right` than the centre. With `c` at
        // the origin and `p` at (1, 0, 0) the product is about -0.71, so the left group is cut and
        // the right one stays. A poke exactly on the diagonal cuts the right group.
        if (Vector3.Dot(c - p, right) < 0f) CutGroup(_wheatGroupLeft, FieldStatus.RightSideFull);
        else CutGroup(_wheatGroupRight, FieldStatus.LeftSideFull);
    }

    private void CutGroup(List<Wheat> group, FieldStatus status)
    {
        foreach (var w in group)
        {
            // Stalks already cut were counted in `OnWheatHarvested`. If 3 of 10 in this group are
            // gone, the poke adds only 7, which keeps the total reachable by exact comparison.
            if (w.IsHarvested) continue;
            w.IsHarvested = true;
            _harvestedWheat++;
        }
        _fieldStatus = status;
        SpawnHayStack();
    }

    private void CutAll()
    {
        foreach (var w in _wheatGroupLeft) w.IsHarvested = true;
        foreach (var w in _wheatGroupRight) w.IsHarvested = true;
        _fieldStatus = FieldStatus.Empty;
        SpawnHayStack();
    }

    /// <summary>Grows every cut stalk back.</summary>
    public virtual void SpawnWheat()
    {
        foreach (var w in _wheatGroupRight) w.IsHarvested = false;
        foreach (var w in _wheatGroupLeft) w.IsHarvested = false;
        _fieldStatus = FieldStatus.Full;
        // Counting starts over with the regrown field. `CutAll` leaves the counter alone, so this
        // is where it is brought back in line.
        _harvestedWheat = 0;
        RemoveReceivingInteraction(TapetObjectInteraction.WaterPlants);
    }

    /// <summary>One stalk was cut by <paramref name="harvester"/> (the tractor): half a field throws a bale, the last stalk cuts the rest.</summary>
    public virtual void OnWheatHarvested(TapetObject harvester)
    {
        _harvestedWheat++;
        // The status check limits this to a field not yet poked. With 20 stalks the 10th throws a
        // bale here; if a poke already took one side, only the 20th matters, in the branch below.
        if (_harvestedWheat == _halfWheat && _fieldStatus == FieldStatus.Full)
        {
            _fieldStatus = FieldStatus.HalfEmptyAnywhere;
            AddReceivingInteraction(TapetObjectInteraction.WaterPlants);
            PostHarvest(harvester);
            SpawnHayStack();
        }
        else if (_harvestedWheat == _totalWheat)
        {
            PostHarvest(harvester);
            CutAll();
        }
    }

    private void PostHarvest(TapetObject harvester)
    {
        if (harvester is Vehicle vehicle)
            AnalyticUtils.PostTapetObjectDragAndHoldEvent(vehicle, this, vehicle.TimeSinceTaken, TapetObjectInteraction.HarvestField, false);
    }

    /// <summary>Throws out a bale from the hay pool (its first bale when none is free).</summary>
    public void SpawnHayStack()
    {
        // With no free bale the first in the list is pulled out of its current use. A missing or
        // empty collection throws nothing.
        var hay = Food.TakeFromPool(_hayCollection, TapetObjectId.Hay) ?? (_hayCollection is { Count: > 0 } ? _hayCollection[0] : null);
        hay?.SpawnHay(Transform.Position);
    }
}
