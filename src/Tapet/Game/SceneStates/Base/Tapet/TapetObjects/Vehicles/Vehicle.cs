using System.Numerics;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Quorvel.Audio;
using Engine.Scene;
using Engine;
using Engine.Timing;
using Quorvel.AnimationStateMachine;
using Quorvel.Timeline;
using Tapet.Config;
using Tapet.Game.Managers;
using Tapet.Game.Utils;
using DropType = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.DropType;
using TerrainType = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.TerrainType;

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
    [Authored] protected AnimationStateMachinePlayer? _asm;

    // The tractor's state machine parameters, by index.
    public const int PokeParameter = 2; // bool trigger
    public const int HeldParameter = 3; // bool: held and driving

    [Authored] protected ParticleSystem? _onGrassDrivingParticle;
    [Authored] protected ParticleSystem? _onWaterDrivingParticle;
    [Authored] protected ParticleSystem? _onMudDrivingParticle;

    protected AudioObject? _tractorAudioObject;
    protected bool _isPlayingAudio;
    protected Quaternion _trailerJointOldLocalRotation = Quaternion.Identity;
    protected Quaternion _trailerJointOldRotation = Quaternion.Identity;
    protected Quaternion _oldLocalWheelRotation = Quaternion.Identity;

    // The animated pose of the trailer joint (slot 0) and each wheel. Nothing here animates
    // them unless a skeleton does; a node that still shows what was written last frame has
    // its remembered pose, so the procedural turn never piles up on itself.
    private Quaternion[] _rigWritten = Array.Empty<Quaternion>();
    private Vector3[] _rigPose = Array.Empty<Vector3>();

    protected readonly Collider[] _detectedColliders = new Collider[10];
    protected float _trailerMinAngleX;
    protected float _trailerMinAngleY;
    protected bool _hasObstacleInFront;
    protected DynamicTapetObject? _tapetObjectInTrailer;
    protected float _speedDamping = 1f;
    protected bool _isParking;
    protected TapetObjectUtils.TerrainType _currentTerrainType = TapetObjectUtils.TerrainType.Ground;

    protected float _holdStartTime;
    protected Vector3 _moveDirection;
    private int _tapetObjectsLayerMask;
    private int _tapetBuildingLayerMask;
    private int _tapetTerrainLayerMask;

    public override bool HasCustomInteractionBehaviour => true;
    /// <summary>Unscaled seconds since the tractor was last taken hold of.</summary>
    public float TimeSinceTaken => (float)Engine.Timing.GameTime.UnscaledTime - _holdStartTime;
    public override TapetObjectType TapetObjectType => TapetObjectType.Vehicle;
    public bool IsVehicleMovingOrParking => _isMoving || _isParking || _isPickingUp;
    public DynamicTapetObject? TapetObjectInTrailer => _tapetObjectInTrailer;
    public AnimationStateMachinePlayer? AnimationStateMachinePlayer => _asm;

    public override void Init(int id, Transform worldParent, TapetObjectMoveConfig? tapetObjectMoveConfig)
    {
        base.Init(id, worldParent, tapetObjectMoveConfig);
        _moveSpeed = tapetObjectMoveConfig?.VehicleMoveSpeed ?? 0f;
        _trailerMinAngleX = 360f - _trailerMaxAngleX;
        _trailerMinAngleY = 360f - _trailerMaxAngleY;
        _tapetObjectsLayerMask = ~LayerMask.GetMask("TapetTerrain", "TapetBuilding");
        _tapetBuildingLayerMask = LayerMask.GetMask("TapetBuilding");
        _tapetTerrainLayerMask = LayerMask.GetMask("TapetTerrain");
        if (_asm != null)
        {
            _asm.Init();
            // Stepped from UpdateTapetObject, so it only animates while the tractor is in view.
            _asm.Enabled = false;
            _asm.SetBoolParameter(HeldParameter, false);
        }
        if (_trailerJoint != null) _trailerJointOldRotation = _trailerJoint.Rotation;
        _rigWritten = new Quaternion[_wheelsToRotate.Count + 1];
        _rigPose = new Vector3[_wheelsToRotate.Count + 1];
        for (var i = 0; i < _rigPose.Length; i++)
        {
            var node = RigNode(i);
            if (node == null) continue;
            _rigWritten[i] = node.LocalRotation;
            _rigPose[i] = NonNegative(MathX.ToEuler(node.LocalRotation));
        }
    }

    public override void UpdateTapetObject()
    {
        base.UpdateTapetObject();
        _asm?.Update(GameTime.DeltaTime);
    }

    private Transform? RigNode(int slot) => slot == 0 ? _trailerJoint : _wheelsToRotate[slot - 1];

    private Vector3 AnimatedPose(int slot, Transform node)
    {
        if ((uint)slot >= (uint)_rigPose.Length) return NonNegative(MathX.ToEuler(node.LocalRotation));
        if (node.LocalRotation != _rigWritten[slot]) _rigPose[slot] = NonNegative(MathX.ToEuler(node.LocalRotation));
        return _rigPose[slot];
    }

    private void WriteRig(int slot, Transform node, Vector3 pose, Quaternion offset)
    {
        node.LocalRotation = MathX.Euler(pose + MathX.ToEuler(offset));
        if ((uint)slot < (uint)_rigWritten.Length) _rigWritten[slot] = node.LocalRotation;
    }

    /// <summary>True while the motor sound is held.</summary>
    public bool IsPlayingMotorSound => _isPlayingAudio;
    public Quaternion TrailerJointOldLocalRotation => _trailerJointOldLocalRotation;
    public Quaternion OldLocalWheelRotation => _oldLocalWheelRotation;

    public override void Cleanup()
    {
        base.Cleanup();
        ReleaseMotorSound();
    }

    private void ReleaseMotorSound()
    {
        TryReleaseHeldAudioEvent(ref _tractorAudioObject);
        _isPlayingAudio = false;
    }

    /// <summary>The driving particles of the ground under the wheels: that one plays, the two others stop emitting.</summary>
    private void SwitchDrivingParticles(TerrainType type)
    {
        var playing = type switch
        {
            TerrainType.Water => _onWaterDrivingParticle,
            TerrainType.Mud => _onMudDrivingParticle,
            _ => _onGrassDrivingParticle,
        };
        if (playing != null && !playing.IsEmitting) playing.Play();
        StopDrivingParticles(except: playing);
    }

    private void StopDrivingParticles(ParticleSystem? except = null)
    {
        foreach (var p in (ReadOnlySpan<ParticleSystem?>)[_onGrassDrivingParticle, _onWaterDrivingParticle, _onMudDrivingParticle])
            if (p != null && !ReferenceEquals(p, except) && p.IsEmitting) p.Stop();
    }

    // ---- Taking hold and driving ----------------------------------------------------------

    public bool IsParking => _isParking;
    public float SpeedDamping => _speedDamping;
    public bool HasObstacleInFront => _hasObstacleInFront;
    public TerrainType CurrentTerrainType => _currentTerrainType;

    /// <summary>No lift: the tractor is taken hold of where it stands, and leaves its garage first when parked.</summary>
    public override void OnPickup(float toY)
    {
        _dragStartPosition = Transform.Position;
        _holdStartTime = (float)GameTime.UnscaledTime;
        _isPickingUp = true;
        TryPlayHeldAudioEvent(_onPickupAudioEvent, ref _tractorAudioObject);
        _isPlayingAudio = _tractorAudioObject != null;
        if (_parentObject is VehicleGarage) PutVehicleOutOfGarage();
        _asm?.SetBoolParameter(HeldParameter, true);
    }

    /// <summary>Sets the drive target; near targets and finger moves while parking are ignored.</summary>
    public override void OnMove(Vector3 touchWorldPosition)
    {
        var d2 = Vector3.DistanceSquared(Transform.Position, touchWorldPosition);
        if (d2 < SqrMoveThreshold || _isParking) return;
        _objectTargetPosition = touchWorldPosition;
        // The finger point floats above the ground; the tractor drives in the ground plane.
        var towards = touchWorldPosition - Transform.Position;
        towards.Y = 0f;
        _moveDirection = towards.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(towards);
        _speedDamping = Math.Clamp(d2 - SqrMoveThreshold, 0.1f, 1f);
        _isMoving = true;
    }

    /// <summary>The follow step is replaced by the drive step.</summary>
    public override void TryUpdatePosition() { }

    public override void OnDrop(Vector3 dropPosition, DropType dropType) => StopInPlace();

    public override void OnBounce(Vector3 fromPosition, Vector3 toPosition, DropType dropType) => StopInPlace();

    private void StopInPlace()
    {
        _isMoving = false;
        _isPickingUp = false;
        _asm?.SetBoolParameter(HeldParameter, false);
        StopDrivingParticles();
        ReleaseMotorSound();
    }

    public override void LateUpdateTapetObject()
    {
        if (!_isMoving && !_isParking)
        {
            ApplyIdleRig();
            return;
        }
        DriveStep();
        if (_isMoving && !_isParking)
        {
            PathTest();
            ObstacleTest();
        }
    }

    private void DriveStep()
    {
        if (_isParking && (!_isMoving || _moveDirection == Vector3.Zero))
        {
            _isMoving = false;
            OnParkingLocatorReached();
            return;
        }
        var dt = GameTime.DeltaTime;
        var animatedTrailer = _trailerJoint != null ? AnimatedPose(0, _trailerJoint) : Vector3.Zero;
        var body = _bodyRaycastLocator ?? Transform;
        var bodyOffset = body.Position - Transform.Position;
        var n = body.Position + _moveDirection * (dt * _moveSpeed * _speedDamping);
        var height = n.Y;
        if (PhysicsQuery.Raycast(new Ray(n + new Vector3(0f, 5f, 0f), -Vector3.UnitY), out var hit, 20f, _tapetTerrainLayerMask))
        {
            UpdateTerrainType(hit.Collider);
            // Under the finger the ground's spray shows on whatever it drives, also when it was
            // stopped by a let-go or a parking on the same ground.
            if (_isMoving && !_isParking) SwitchDrivingParticles(_currentTerrainType);
            height = hit.Point.Y + (_currentTerrainType == TerrainType.Ground ? 0f : WaterDrivingDescent);
            if (_moveDirection != Vector3.Zero)
                Transform.Rotation = MathX.Lerp(Transform.Rotation, MathX.LookRotation(_moveDirection, hit.Normal), dt * BodyRotationLerpSpeed);
        }
        var next = new Vector3(n.X, height, n.Z) - bodyOffset;
        if (!_hasObstacleInFront) Transform.Position = next;
        SwingTrailer(animatedTrailer, dt);
        TurnWheels(dt);
        var target = _objectTargetPosition;
        if (new Vector2(next.X - target.X, next.Z - target.Z).LengthSquared() < SqrStopThreshold)
        {
            _isMoving = false;
            if (_isParking) OnParkingLocatorReached();
        }
    }

    private static Vector3 NonNegative(Vector3 euler) => new(MathX.Wrap360(euler.X), MathX.Wrap360(euler.Y), MathX.Wrap360(euler.Z));

    /// <summary>
    /// The trailer hangs back on its joint: it keeps last frame's world turn, pitches toward the
    /// ground under its end, straightens its yaw and roll slowly, and stays within its limits;
    /// the procedural turn goes on top of the joint's animated pose.
    /// </summary>
    private void SwingTrailer(Vector3 animated, float dt)
    {
        var joint = _trailerJoint;
        if (joint == null) return;
        joint.Rotation = _trailerJointOldRotation;
        if (_trailerRaycastLocator != null
            && PhysicsQuery.Raycast(new Ray(_trailerRaycastLocator.Position + new Vector3(0f, 5f, 0f), -Vector3.UnitY), out var hit, 20f, _tapetTerrainLayerMask))
        {
            var end = _trailerRaycastLocator.Position;
            var targetHeight = hit.Point.Y;
            if (hit.Collider.Tag is "WaterCollider" or "MudCollider") targetHeight -= 0.15f;
            var angle = MathX.SignedAngle(end - joint.Position, new Vector3(end.X, targetHeight, end.Z) - joint.Position, joint.Right);
            var r = joint.LocalRotation;
            r = MathX.Lerp(r, r * MathX.AngleAxis(angle, Vector3.UnitX), dt * TrailerXRotationLerpSpeed);
            var e = MathX.ToEuler(r);
            r = MathX.Lerp(r, r * MathX.AngleAxis(-e.Y, Vector3.UnitY) * MathX.AngleAxis(-e.Z, Vector3.UnitZ), dt * TrailerYZRotationLerpSpeed);
            var c = NonNegative(MathX.ToEuler(r));
            c.X = c.X > 180f ? Math.Clamp(c.X, _trailerMinAngleX, 360f) : Math.Clamp(c.X, 0f, _trailerMaxAngleX);
            c.Y = c.Y > 180f ? Math.Clamp(c.Y, _trailerMinAngleY, 360f) : Math.Clamp(c.Y, 0f, _trailerMaxAngleY);
            joint.LocalRotation = MathX.Euler(c);
        }
        _trailerJointOldLocalRotation = joint.LocalRotation;
        _trailerJointOldRotation = joint.Rotation;
        WriteRig(0, joint, animated, _trailerJointOldLocalRotation);
    }

    /// <summary>One shared wheel turn, advanced once per wheel, on top of each wheel's animated pose.</summary>
    private void TurnWheels(float dt)
    {
        for (var i = 0; i < _wheelsToRotate.Count; i++)
        {
            var wheel = _wheelsToRotate[i];
            if (wheel == null) continue;
            var animated = AnimatedPose(i + 1, wheel);
            _oldLocalWheelRotation = MathX.Lerp(_oldLocalWheelRotation, _oldLocalWheelRotation * MathX.AngleAxis(15f, Vector3.UnitX),
                dt * _moveSpeed * _speedDamping * WheelRotationSpeedMultiplier);
            WriteRig(i + 1, wheel, animated, _oldLocalWheelRotation);
        }
    }

    /// <summary>Standing still, the procedural offsets stay on top of the animation.</summary>
    private void ApplyIdleRig()
    {
        if (_trailerJoint != null) WriteRig(0, _trailerJoint, AnimatedPose(0, _trailerJoint), _trailerJointOldLocalRotation);
        for (var i = 0; i < _wheelsToRotate.Count; i++)
            if (_wheelsToRotate[i] is { } wheel) WriteRig(i + 1, wheel, AnimatedPose(i + 1, wheel), _oldLocalWheelRotation);
    }

    private void UpdateTerrainType(Collider ground)
    {
        var type = ground.Tag switch
        {
            "WaterCollider" => TerrainType.Water,
            "MudCollider" => TerrainType.Mud,
            _ => TerrainType.Ground,
        };
        if (type == _currentTerrainType) return;
        _currentTerrainType = type;
        var terrainObject = ground.GameObject.GetComponentInParent<TapetObject>();
        if (type == TerrainType.Mud)
        {
            AnalyticUtils.PostTapetObjectDragAndHoldEvent(this, terrainObject, TimeSinceTaken, TapetObjectInteraction.GetMudFromReceiver, false);
            GetMuddy(terrainObject);
        }
        else if (type == TerrainType.Water)
        {
            AnalyticUtils.PostTapetObjectDragAndHoldEvent(this, terrainObject, TimeSinceTaken, TapetObjectInteraction.WashInWater, false);
            DissolveMud(terrainObject);
        }
        SwitchDrivingParticles(type);
    }

    /// <summary>What the tractor drives into: it acts on what it can, and pushes resting objects aside.</summary>
    private void PathTest()
    {
        var position = Transform.Position;
        var n = PhysicsQuery.OverlapSphereNonAlloc(position, 0.5f, _detectedColliders, _tapetObjectsLayerMask);
        for (var i = 0; i < n; i++)
        {
            var c = _detectedColliders[i];
            _detectedColliders[i] = null!;
            if (ReferenceEquals(c, _trailerCollider) || ReferenceEquals(c, _collider)) continue;
            var o = c.GameObject.GetComponentInParent<DynamicTapetObject>();
            // What rides in the trailer is never pushed out of it.
            if (o == null || ReferenceEquals(o, this) || ReferenceEquals(o.ParentObject, this)) continue;
            if (CanInteractWith(o, out var interaction, out _))
            {
                InstigateInteraction(o, interaction);
            }
            else if (o.CanGetBouncedByVehicle())
            {
                var op = o.Transform.Position;
                var from = new Vector3(op.X + 2f * (op.X - position.X), 5f, op.Z + 2f * (op.Z - position.Z));
                var push = PhysicsQuery.Raycast(new Ray(from, -Vector3.UnitY), out var ground, 15f, _tapetTerrainLayerMask) ? ground.Point : op;
                o.TryUnstackFromOther();
                AnalyticUtils.PostTapetObjectDragAndHoldEvent(this, o, TimeSinceTaken, TapetObjectInteraction.VehicleBounceDontPutInConfig, false);
                ManagerSystem.DropManager?.BounceCloseToPosition(o, push);
            }
        }
    }

    /// <summary>Trees and buildings stop the tractor; it turns in place until the way is free.</summary>
    private void ObstacleTest()
    {
        var centre = Transform.Position + Transform.Forward * 0.15f;
        var n = PhysicsQuery.OverlapSphereNonAlloc(centre, 0.35f, _detectedColliders, _tapetBuildingLayerMask);
        var blocked = false;
        for (var i = 0; i < n; i++)
        {
            var o = _detectedColliders[i].GameObject.GetComponentInParent<TapetObject>();
            _detectedColliders[i] = null!;
            if (o != null && (o.TapetObjectId == TapetObjectId.Tree || o.TapetObjectType == TapetObjectType.Building)) blocked = true;
        }
        _hasObstacleInFront = blocked;
    }

    public override void OnPoke(RaycastHit hit)
    {
        PlayPokeEffects();
        _asm?.SetBoolTriggerParameter(PokeParameter);
        UnloadTrailer();
        AnalyticUtils.PostTapetObjectTapEvent(this, hit.Point, "Fidget");
    }

    /// <summary>The carried object is put down where it is.</summary>
    protected void UnloadTrailer()
    {
        var carried = _tapetObjectInTrailer;
        if (carried == null) return;
        _tapetObjectInTrailer = null;
        carried.TryUnstackFromOther();
        ManagerSystem.DropManager?.TryDropOrBounce(carried, carried.Transform.Position);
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

    public override void UnstackWithOther(TapetObject other)
    {
        base.UnstackWithOther(other);
        // A load lifted off the trailer is no longer carried: a later unloading must not pull it
        // off whatever it rests on by then.
        if (ReferenceEquals(other, _tapetObjectInTrailer)) _tapetObjectInTrailer = null;
    }

    /// <summary>Parks: the finger lets go and the tractor drives itself in to the garage's in-locator.</summary>
    public virtual void PutVehicleInGarage(VehicleGarageTrigger trigger)
    {
        var garage = trigger.Garage;
        if (garage == null) return;
        _parentObject = garage;
        ForceStopTouches = true;
        CanBeTouched = false;
        _hasObstacleInFront = false;
        garage.PutVehicleInGarage();
        AnalyticUtils.PostTapetObjectDragEvent(this, trigger, TimeSinceTaken, TapetObjectInteraction.PutInGarage, false);
        OnDrop(Transform.Position, DropType.Default);
        TryStopTimeline(_onGoOutOfGarageTimeline);
        TryPlayTimeline(_onGoInGarageTimeline);
        UnloadTrailer();
        TryDisableStackInteraction();
        StartParking(garage.VehicleInLocator);
    }

    /// <summary>Leaves the garage under program control, to its out-locator; finger moves wait until it gets there.</summary>
    public void PutVehicleOutOfGarage()
    {
        var garage = _parentObject as VehicleGarage;
        Transform.SetParent(_worldParent, true);
        _parentObject = null;
        garage?.RemoveVehicleFromGarage();
        TryStopTimeline(_onGoInGarageTimeline);
        TryPlayTimeline(_onGoOutOfGarageTimeline);
        AnalyticUtils.PostTapetObjectDragAndHoldEvent(this, garage, TimeSinceTaken, TapetObjectInteraction.VehicleOutOfGarageDontPutInConfig, false);
        StartParking(garage?.VehicleOutLocator);
    }

    /// <summary>
    /// Drives to a garage locator under program control. A locator already within reach (or
    /// missing) counts as reached at once, so parking can never wait for a drive that does not start.
    /// </summary>
    private void StartParking(Transform? locator)
    {
        _isParking = true;
        var d2 = locator == null ? 0f : Vector3.DistanceSquared(Transform.Position, locator.Position);
        if (locator == null || d2 < SqrStopThreshold)
        {
            _isMoving = false;
            OnParkingLocatorReached();
            return;
        }
        _objectTargetPosition = locator.Position;
        var towards = locator.Position - Transform.Position;
        towards.Y = 0f;
        _moveDirection = towards.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(towards);
        _speedDamping = Math.Clamp(d2 - SqrMoveThreshold, 0.1f, 1f);
        _isMoving = true;
    }

    public void OnParkingLocatorReached()
    {
        if (_parentObject is VehicleGarage garage)
        {
            ParkAt(garage);
            CanBeTouched = true;
        }
        else
        {
            TryEnableStackInteraction();
        }
        StopDrivingParticles();
        _isParking = false;
    }

    /// <summary>Start-up placement: already parked, the go-in pose showing.</summary>
    public void PutInGarageInstant(VehicleGarage garage)
    {
        _parentObject = garage;
        ParkAt(garage);
        if (_onGoInGarageTimeline != null)
        {
            var player = _onGoInGarageTimeline.Player;
            player.SetTime(player.Duration);
            player.Play();
        }
        CanBeTouched = true;
        TryDisableStackInteraction();
    }

    private void ParkAt(VehicleGarage garage)
    {
        Transform.SetParent(garage.VehicleLocator ?? garage.Transform, false);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalPosition = Vector3.Zero;
        if (_trailerJoint == null) return;
        _trailerJoint.LocalRotation = Quaternion.Identity;
        // Parked straight: the swing starts over from here.
        _trailerJointOldLocalRotation = Quaternion.Identity;
        _trailerJointOldRotation = _trailerJoint.Rotation;
    }

    public void TryDisableStackInteraction() => RemoveReceivingInteraction(TapetObjectInteraction.Stack);

    /// <summary>Adds Stack back, only when the configuration lets the tractor carry things.</summary>
    public void TryEnableStackInteraction()
    {
        if ((_tapetObjectConfig?.ReceivingInteractions & TapetObjectInteraction.Stack) != 0) AddReceivingInteraction(TapetObjectInteraction.Stack);
    }
}
