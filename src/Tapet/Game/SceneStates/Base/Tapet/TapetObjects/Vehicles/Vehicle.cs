using System.Numerics;
using Engine.Content;
using Engine.Physics;
using Engine.Scene;
using Quorvel.Timeline;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>
/// The tractor: driven toward the finger rather than carried. It runs its own interaction
/// search (the manager skips it), harvests wheat and parks in its garage.
/// </summary>
public class Vehicle : DynamicTapetObject
{
    public const float SqrMoveThreshold = 0.5f;
    public const float SqrStopThreshold = 0.1f;
    public const float BodyRotationLerpSpeed = 4.5f;
    public const float TrailerXRotationLerpSpeed = 8.0f;
    public const float TrailerYZRotationLerpSpeed = 3.0f;
    public const float WaterDrivingDescent = -0.15f;
    public const float MudDrivingDescent = -0.15f;
    public const float WheelRotationSpeedMultiplier = 2.3f;
    /// <summary>The tractor parks only when driving into the trigger against its facing.</summary>
    public const float GarageEntryMaxDot = -0.8f;

    [Authored] protected Collider? _trailerCollider;
    [Authored] protected Transform? _bodyRaycastLocator;
    [Authored] protected Transform? _trailerRaycastLocator;
    [Authored] protected Transform? _trailerJoint;
    [Authored] protected float _trailerMaxAngleX = 70f;
    [Authored] protected float _trailerMaxAngleY = 45f;
    [Authored] protected TimelineDirector? _onGoInGarageTimeline;
    [Authored] protected TimelineDirector? _onGoOutOfGarageTimeline;
    [Authored] protected List<Transform> _wheelsToRotate = new();

    protected readonly Collider[] _detectedColliders = new Collider[10];
    protected float _trailerMinAngleX;
    protected float _trailerMinAngleY;
    protected bool _hasObstacleInFront;
    protected DynamicTapetObject? _tapetObjectInTrailer;
    protected float _speedDamping = 1f;
    protected bool _isParking;
    protected TapetObjectUtils.TerrainType _currentTerrainType = TapetObjectUtils.TerrainType.Ground;

    protected float _holdStartTime;

    public override bool HasCustomInteractionBehaviour => true;
    /// <summary>Unscaled seconds since the tractor was last taken hold of.</summary>
    public float TimeSinceTaken => (float)Engine.Timing.GameTime.UnscaledTime - _holdStartTime;
    public override TapetObjectType TapetObjectType => TapetObjectType.Vehicle;
    public bool IsVehicleMovingOrParking => _isMoving || _isParking || _isPickingUp;
    public DynamicTapetObject? TapetObjectInTrailer => _tapetObjectInTrailer;

    public override void Init(int id, Transform worldParent, TapetObjectMoveConfig? tapetObjectMoveConfig)
    {
        base.Init(id, worldParent, tapetObjectMoveConfig);
        _moveSpeed = tapetObjectMoveConfig?.VehicleMoveSpeed ?? 0f;
        _trailerMinAngleX = 360f - _trailerMaxAngleX;
        _trailerMinAngleY = 360f - _trailerMaxAngleY;
    }

    public override void OnPickup(float toY)
    {
        _holdStartTime = (float)Engine.Timing.GameTime.UnscaledTime;
        base.OnPickup(toY);
    }

    public override bool CanInteractWith(TapetObject other, out TapetObjectInteraction interaction, out bool staticInteraction)
    {
        interaction = 0;
        staticInteraction = true;
        var flags = other.ReceivingInteractions & _instigatingInteractions;
        if (flags == 0) return false;
        if (Has(flags, TapetObjectInteraction.HarvestField))
        {
            interaction = TapetObjectInteraction.HarvestField;
            return true;
        }
        if (Has(flags, TapetObjectInteraction.PutInGarage) && other is VehicleGarageTrigger trigger
            && Vector3.Dot(Transform.Forward, trigger.Transform.Forward) < GarageEntryMaxDot
            && trigger.Garage != null && !trigger.Garage.HasVehicle)
        {
            interaction = TapetObjectInteraction.PutInGarage;
            return true;
        }
        return false;
    }

    public override void InstigateInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        var flags = other.ReceivingInteractions & _instigatingInteractions;
        if (Has(flags, TapetObjectInteraction.HarvestField))
        {
            other.ReceiveInteraction(this, TapetObjectInteraction.HarvestField);
        }
        else if (Has(flags, TapetObjectInteraction.PutInGarage))
        {
            other.ReceiveInteraction(this, TapetObjectInteraction.PutInGarage);
            if (other is VehicleGarageTrigger trigger) PutVehicleInGarage(trigger);
        }
    }

    public override void StackFromOther(TapetObject other)
    {
        base.StackFromOther(other);
        if (other.TapetObjectId != TapetObjectId.WateringCan) other.Transform.LocalRotation = Quaternion.Identity;
        _tapetObjectInTrailer = other as DynamicTapetObject;
    }

    /// <summary>Parks: the garage becomes the parent object and the finger lets go; the drive itself comes with the tractor.</summary>
    public virtual void PutVehicleInGarage(VehicleGarageTrigger trigger)
    {
        var garage = trigger.Garage;
        if (garage == null) return;
        _parentObject = garage;
        ForceStopTouches = true;
        CanBeTouched = false;
        _hasObstacleInFront = false;
        garage.PutVehicleInGarage();
        _isParking = true;
        TryDisableStackInteraction();
    }

    public void TryDisableStackInteraction() => RemoveReceivingInteraction(TapetObjectInteraction.Stack);
    public void TryEnableStackInteraction() => AddReceivingInteraction(TapetObjectInteraction.Stack);
}
