/*
 * Moves a touchable object through one drag cycle: OnPickup lifts it with a tween, OnMove stores a
 * finger target, UpdateTapetObject steps towards it, and OnDrop or OnBounce starts a tween that
 * ends in OnHitGround. CanBeTouched is false from the drop until that landing, and OnMove ignores
 * calls meanwhile. Beside this, CanInteractWith picks one interaction from the flags two objects
 * share, and InstigateInteraction, called directly or by the hold timer, carries it out. Stacking
 * ends the lift and the following, and unstacking restores the scale and rotation saved in Init.
 */
using System.Numerics;
using Engine.Content;
using Engine.Physics;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Quorvel.Audio;
using Quorvel.Timeline;
using Tapet.Game.Utils;
using Tapet.Config;
using Tapet.Game.Audio;
using DropType = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.DropType;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>
/// A play-mat object a finger can pick up, drag and drop: lifting, following the finger,
/// dropping and bouncing with landing, hold-to-interact, and the default interaction rules.
/// </summary>
public class DynamicTapetObject : TapetObject
{
    /// <summary>A lift whose goal height differs by more than this from a new finger height is rebuilt towards it.</summary>
    public const float LiftRetargetThreshold = 0.05f;

    [Authored] protected Transform? _stackFromOtherTransform;
    [Authored] protected float _pickupTime = 0.3f;
    [Authored] protected float _pickupDelay;
    [Authored] protected float _dropTime = 0.2f;
    [Authored] protected float _dropInLiquidTime = 0.37f;
    [Authored] protected float _bounceTime = 0.4f;
    [Authored] protected float _dropInWaterYOffset = 0.15f;
    [Authored] protected TimelineDirector? _onPickupTimeline;
    [Authored] protected TimelineDirector? _onDropTimeline;
    [Authored] protected TimelineDirector? _onDropInLiquidTimeline;
    [Authored] protected TimelineDirector? _onBounceTimeline;
    [Authored] protected AudioEventData? _onPickupAudioEvent;
    [Authored] protected AudioEventData? _onDropAudioEvent;
    [Authored] protected AudioEventData? _onDropInMudAudioEvent;
    [Authored] protected AudioEventData? _onDropInWaterAudioEvent;
    [Authored] protected AudioEventData? _onSpawnAudioEvent;

    protected TweenHandle _pickupTween;
    /// <summary>
    /// One handle serves drops, bounces and an animal's sinking in mud, so a pickup has a single
    /// tween to kill.
    /// </summary>
    protected TweenHandle _dropTween;
    /// <summary>
    /// Position at the last OnMove, and the start of the step in TryUpdatePosition.
    /// </summary>
    protected Vector3 _currentObjectPosition;
    protected Vector3 _objectTargetPosition;
    protected Vector3 _defaultScale = Vector3.One;
    protected Quaternion _defaultRotation = Quaternion.Identity;
    protected bool _isMoving;
    protected bool _isPickingUp;
    protected float _moveSpeed;
    protected float _dynamicInteractionStartTime;
    protected TapetObject? _otherObjectInDynamicInteraction;
    protected TapetObjectInteraction _currentDynamicInteraction;
    protected bool _dynamicInteractionInProgress;
    protected float _dynamicInteractionTimer;
    protected Vector3 _dragStartPosition;

    private readonly Action _onPickupTweenComplete;

    /// <summary>
    /// One delegate serves the first lift and the lifts rebuilt in OnMove, so whichever tween
    /// finishes clears _isPickingUp.
    /// </summary>
    public DynamicTapetObject() => _onPickupTweenComplete = () => _isPickingUp = false;

    /// <summary>Raised when a drop or bounce tween ends.</summary>
    public event Action<DynamicTapetObject>? LandedOnGround;

    /// <summary>Set by a subclass whose interaction happens while it is still dragged; the touch handler clears it on release.</summary>
    public bool DynamicInteractionIsPossible { get; set; }
    /// <summary>Hold time before a dynamic interaction fires.</summary>
    public float InteractionTreshold { get; set; }

    public override int TouchPriority => 1;
    public virtual bool DynamicInteractionObject => false;

    public Vector3 DragStartPosition => _dragStartPosition;
    public bool IsMoving => _isMoving;
    public bool IsPickingUp => _isPickingUp;
    public bool ShouldPickUp => !_isPickingUp && !_isMoving;
    public bool DynamicInteractionInProgress => _dynamicInteractionInProgress;
    public Vector3 ObjectTargetPosition => _objectTargetPosition;
    public Transform? StackFromOtherTransform => _stackFromOtherTransform;

    /// <summary>
    /// True when a release left the object in the air: it is not landing, rests on nothing and
    /// nothing took it, yet it still follows its last finger target. The touch handler asks this
    /// after a release's interaction and then hands the object to the drop manager, so no object
    /// is left floating. Subclasses that place themselves later (after a pour) answer false meanwhile.
    /// </summary>
    public virtual bool IsLeftFloating => CanBeTouched && _parentObject == null && (_isMoving || _isPickingUp);

    public override void Init(int id, Transform worldParent, TapetObjectMoveConfig? tapetObjectMoveConfig)
    {
        base.Init(id, worldParent, tapetObjectMoveConfig);
        // Without a config the speed is 0, so the follow factor is 0 and the object stays where
        // OnMove last saw it.
        _moveSpeed = tapetObjectMoveConfig?.MoveSpeed ?? 0f;
        // Saved for UnstackFromOther, which undoes changes a carrier or building made, such as a
        // flipped scale.
        _defaultScale = Transform.LocalScale;
        _defaultRotation = Transform.Rotation;
    }

    public override void UpdateTapetObject()
    {
        base.UpdateTapetObject();
        TryUpdatePosition();
        if (_dynamicInteractionInProgress)
        {
            _dynamicInteractionTimer += GameTime.DeltaTime;
            // InstigateDynamicInteraction starts the timer at one frame's time, and the test is
            // strict. With a hold time of 0.25 and frames of 0.1, the timer reads 0.1, 0.2 and
            // then 0.3, so the interaction fires on the second update.
            if (_dynamicInteractionTimer > InteractionTreshold)
            {
                var other = _otherObjectInDynamicInteraction!;
                InstigateInteraction(other, _currentDynamicInteraction);
                AnalyticUtils.PostTapetObjectDragAndHoldEvent(this, other,
                    (float)GameTime.UnscaledTime - _dynamicInteractionStartTime, _currentDynamicInteraction, false);
                // Cleared so that one hold fires once; calling InstigateDynamicInteraction again
                // starts a new count.
                _dynamicInteractionInProgress = false;
            }
        }
    }

    // ---- Hold-to-interact ---------------------------------------------------------------

    public void InstigateDynamicInteraction(TapetObject other, TapetObjectInteraction interaction, DynamicTapetObject thisObject, float timeSinceTouchStart)
    {
        // A repeated call for the same partner and interaction must not restart the timer, or a
        // hold reported every frame would never finish. A change of either starts over.
        if (_dynamicInteractionInProgress && ReferenceEquals(_otherObjectInDynamicInteraction, other) && _currentDynamicInteraction == interaction)
            return;
        _dynamicInteractionInProgress = true;
        _otherObjectInDynamicInteraction = other;
        _currentDynamicInteraction = interaction;
        _dynamicInteractionTimer = GameTime.DeltaTime;
    }

    public void InterruptDynamicInteraction() => _dynamicInteractionInProgress = false;

    public virtual void DynamicInteractionEffects(RaycastHit hit) { }

    // ---- Lift and follow ------------------------------------------------------------------

    public virtual void OnPickup(float toY)
    {
        _dragStartPosition = Transform.Position;
        // A fall or sink still running would pull against the lift, so it is killed before the
        // lift tween starts.
        TryCancelDropTweenAndTimelines();
        _isPickingUp = true;
        _pickupTween = Tween.MoveY(Transform, toY, _pickupTime).SetDelay(_pickupDelay).SetEase(Ease.Linear).OnComplete(_onPickupTweenComplete);
        TryPlayPickUpEffects();
        TryUnstackFromOther();
    }

    public virtual void TryPlayPickUpEffects()
    {
        TryPlayTimeline(_onPickupTimeline);
        TryPlayAudioEvent(_onPickupAudioEvent);
    }

    public virtual void OnMove(Vector3 touchWorldPosition)
    {
        if (!CanBeTouched) return;
        _currentObjectPosition = Transform.Position;
        var target = touchWorldPosition;
        // Compares the object's present height with the finger's. An object at 0.4 with the finger
        // at 1.0 differs by 0.6, so its lift is rebuilt; within 0.05 the finger's height goes
        // straight into the target.
        if (_isPickingUp && MathF.Abs(_currentObjectPosition.Y - target.Y) > LiftRetargetThreshold)
        {
            // Keep the lift's end time: the rebuilt tween runs for what is left of the old one.
            var delay = _pickupTween.Delay;
            var elapsedDelay = _pickupTween.ElapsedDelay;
            var duration = _pickupTween.Duration;
            var elapsed = _pickupTween.Elapsed;
            _pickupTween.Kill();
            var remainingDelay = MathF.Max(0f, delay - elapsedDelay);
            // If 0.1 of a 0.3 second lift has passed, the new tween gets 0.2. The clamps keep a
            // finished lift or delay from giving a negative time.
            _pickupTween = Tween.MoveY(Transform, target.Y, MathF.Max(0f, duration - elapsed))
                .SetEase(Ease.Linear).SetDelay(remainingDelay).OnComplete(_onPickupTweenComplete);
            // With no delay left, the new tween takes this frame's step at once rather than
            // waiting for its next update.
            if (remainingDelay <= 0f) _pickupTween.Advance(GameTime.DeltaTime);
            // The lift tween is in charge of the height here, so the follow target keeps the
            // present Y and only X and Z are steered.
            target.Y = _currentObjectPosition.Y;
        }
        _objectTargetPosition = target;
        _isMoving = true;
    }

    public virtual void TryUpdatePosition()
    {
        if (!_isMoving) return;
        // With a speed of 10 and a frame of 0.02 the factor is 0.2, a fifth of the way. The clamp
        // stops a long frame from overshooting the target.
        var f = Math.Clamp(GameTime.DeltaTime * _moveSpeed, 0f, 1f);
        Transform.Position = _currentObjectPosition + (_objectTargetPosition - _currentObjectPosition) * f;
    }

    public void TryCancelPickupTween()
    {
        // Does nothing when no lift is running, so the drop, bounce and stack paths can call it
        // unconditionally.
        if (!_isPickingUp) return;
        _pickupTween.Kill();
        TryStopTimeline(_onPickupTimeline);
        _isPickingUp = false;
    }

    public void TryCancelDropTweenAndTimelines()
    {
        _dropTween.Kill();
        TryStopTimeline(_onDropTimeline);
        TryStopTimeline(_onBounceTimeline);
        TryStopTimeline(_onDropInLiquidTimeline);
    }

    // ---- Drop, bounce, landing ------------------------------------------------------------

    public virtual void OnDrop(Vector3 dropPosition, DropType dropType)
    {
        CanBeTouched = false;
        // dropPosition is a copy, so the caller's value stays. The lowered point goes to the tween
        // and on to OnHitGround: a height of 0 becomes -0.15 with the default offset.
        if (dropType == DropType.Water) dropPosition.Y -= _dropInWaterYOffset;
        // The lift is stopped before the fall starts, or two tweens would drive the height at
        // once.
        TryCancelPickupTween();
        PlayOnDropEffects(dropType);
        MoveObjectToDropPosition(dropPosition, dropType);
        _isMoving = false;
    }

    public virtual void OnBounce(Vector3 fromPosition, Vector3 toPosition, DropType dropType)
    {
        // Same order as OnDrop: lock touch, lower for water, end the lift, then start the tween
        // through a method that Animal overrides for roofs.
        CanBeTouched = false;
        if (dropType == DropType.Water) toPosition.Y -= _dropInWaterYOffset;
        TryCancelPickupTween();
        PlayOnBounceEffects(dropType);
        BounceObjectToDropPosition(fromPosition, toPosition, dropType);
        _isMoving = false;
    }

    public void PlayOnDropEffects(DropType dropType)
    {
        if (dropType is DropType.Mud or DropType.Water)
        {
            TryPlayTimeline(_onDropInLiquidTimeline);
            TryPlayAudioEvent(dropType == DropType.Mud ? _onDropInMudAudioEvent : _onDropInWaterAudioEvent);
        }
        else
        {
            TryPlayTimeline(_onDropTimeline);
            TryPlayAudioEvent(_onDropAudioEvent);
        }
    }

    public void PlayOnBounceEffects(DropType dropType)
    {
        if (dropType is DropType.Mud or DropType.Water)
        {
            TryPlayTimeline(_onDropInLiquidTimeline);
            TryPlayAudioEvent(dropType == DropType.Mud ? _onDropInMudAudioEvent : _onDropInWaterAudioEvent);
        }
        else
        {
            // Only the timeline differs from a normal drop on dry ground; the sound is the same
            // drop sound. In liquid both methods match.
            TryPlayTimeline(_onBounceTimeline);
            TryPlayAudioEvent(_onDropAudioEvent);
        }
    }

    public virtual void MoveObjectToDropPosition(Vector3 dropPosition, DropType dropType)
    {
        // didBounce is false here and true in the bounce version, which lets a landing override
        // tell them apart.
        _dropTween = Tween.Move(Transform, dropPosition, _dropTime).SetEase(Ease.Linear)
            .OnComplete(() => OnHitGround(dropPosition, dropType, false));
    }

    public virtual void BounceObjectToDropPosition(Vector3 fromPosition, Vector3 toPosition, DropType dropType)
    {
        _dropTween = Tween.Move(Transform, toPosition, _bounceTime).SetEase(Ease.Linear)
            .OnComplete(() => OnHitGround(toPosition, dropType, true));
    }

    public virtual void OnHitGround(Vector3 dropPosition, DropType dropType, bool didBounce)
    {
        // Set before the event, so a listener already finds the object touchable and may move it
        // again.
        CanBeTouched = true;
        LandedOnGround?.Invoke(this);
    }

    /// <summary>True while resting: not lifting, touchable and not following a finger.</summary>
    public virtual bool CanGetBouncedByVehicle() => !_isPickingUp && CanBeTouched && !_isMoving;

    public void TryPlaySpawnSound()
    {
        if (_onSpawnAudioEvent != null) TapetAudioManager.PlayOneShot(_onSpawnAudioEvent);
    }

    // ---- Stacking ---------------------------------------------------------------------------

    public override void StackWithOther(TapetObject other)
    {
        // Tested before the lift is cancelled, so a refused stack leaves the running lift and the
        // following untouched.
        if (WouldStackOntoItself(other))
        {
            // Refused; the object stays as it is and the release places it.
            base.StackWithOther(other);
            return;
        }
        TryCancelPickupTween();
        base.StackWithOther(other);
        _isMoving = false;
    }

    public override void StackFromOther(TapetObject other)
    {
        base.StackFromOther(other);
        // An object without a stacking joint carries the other on its own transform.
        other.Transform.SetParent(_stackFromOtherTransform ?? Transform, true);
    }

    public override void UnstackFromOther()
    {
        base.UnstackFromOther();
        Transform.LocalScale = _defaultScale;
        Transform.Rotation = _defaultRotation;
    }

    // ---- Interaction rules ------------------------------------------------------------------

    public override bool CanInteractWith(TapetObject other, out TapetObjectInteraction interaction, out bool staticInteraction)
    {
        interaction = 0;
        staticInteraction = true;
        // Only bits that other accepts and this object can start remain; the tests below run in a
        // fixed order and the first match wins.
        var flags = other.ReceivingInteractions & _instigatingInteractions;
        if (flags == 0) return false;

        if (Has(flags, TapetObjectInteraction.Stack) && !WouldStackOntoItself(other))
        {
            interaction = TapetObjectInteraction.Stack;
            // Stack decides the result even when it fails: a full building returns false here and
            // the later rules are not tried.
            return other is not Building building || building.CanPutItemInBuilding(this);
        }
        if (Has(flags, TapetObjectInteraction.WashInWater) && IsWater(other))
        {
            interaction = TapetObjectInteraction.WashInWater;
            return true;
        }
        if (Has(flags, TapetObjectInteraction.GetMudFromInstigator))
        {
            interaction = TapetObjectInteraction.GetMudFromInstigator;
            return true;
        }
        // Food is eaten only when it rests on nothing, and a swimming animal does not eat.
        if (Has(flags, TapetObjectInteraction.Eat) && _parentObject == null && (other is not Animal animal || !animal.IsSwimming))
        {
            interaction = TapetObjectInteraction.Eat;
            return true;
        }
        if (Has(flags, TapetObjectInteraction.GetMudFromReceiver))
        {
            interaction = TapetObjectInteraction.GetMudFromReceiver;
            return true;
        }
        if (Has(flags, TapetObjectInteraction.PlantSeed))
        {
            interaction = TapetObjectInteraction.PlantSeed;
            // A soil plot is asked first; any other partner that shares the flag is accepted.
            return other is not SoilPlot soil || soil.CanPutSeedInSoil();
        }
        return false;
    }

    public override void InstigateInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        // Works out the shared flags afresh. Stack excludes the rest, while the mud and wash
        // branches can all run in one call.
        var flags = other.ReceivingInteractions & _instigatingInteractions;
        // A partner resting on this object is never stacked onto: the choice skipped Stack for
        // it, so the rest of the rules apply.
        if (Has(flags, TapetObjectInteraction.Stack) && !WouldStackOntoItself(other))
        {
            StackWithOther(other);
            return;
        }
        if (Has(flags, TapetObjectInteraction.GetMudFromReceiver))
            TryInstigateMudInteractionFromReceiver(other, TapetObjectInteraction.GetMudFromReceiver);
        if (Has(flags, TapetObjectInteraction.GetMudFromInstigator))
            TryInstigateMudInteraction(other, TapetObjectInteraction.GetMudFromInstigator);
        if (Has(flags, TapetObjectInteraction.WashInWater) && IsWater(other))
        {
            // A clean object skips DissolveMud, but the water is still told about the wash.
            if (_currentMuddiness > 0f) DissolveMud(other);
            other.ReceiveInteraction(this, TapetObjectInteraction.WashInWater);
        }
    }

    /// <summary>
    /// Animal handles eating, milking and drinking itself and falls back on this for the rest; an
    /// interaction outside the three cases here throws.
    /// </summary>
    public override void ReceiveInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        switch (interaction)
        {
            case TapetObjectInteraction.Stack: StackFromOther(other); break;
            case TapetObjectInteraction.GetMudFromInstigator: GetMuddy(other); break;
            case TapetObjectInteraction.GetWashedWithWater: DissolveMud(other); break;
            default: throw TapetObjectUtils.InteractionNotSupported(this, other, interaction);
        }
    }

    public void TryInstigateMudInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        // A partner that is not a mud pit, or a pit that refuses, is ignored without an error.
        // This object is muddied before the pit is notified.
        if (other is MudPit pit && pit.CanInteractWithMud())
        {
            GetMuddy(other);
            other.ReceiveInteraction(this, interaction);
        }
    }

    public void TryInstigateMudInteractionFromReceiver(TapetObject other, TapetObjectInteraction interaction) =>
        TryInstigateMudInteraction(other, interaction);

    public void GetClean(TapetObject other)
    {
        if (_currentMuddiness > 0f) DissolveMud(other);
    }

    /// <summary>
    /// True when the sets overlap at all, so pass a single bit to test for exactly one interaction.
    /// </summary>
    protected static bool Has(TapetObjectInteraction flags, TapetObjectInteraction bit) => (flags & bit) != 0;

    protected static bool IsWater(TapetObject other) => other.TapetObjectId is TapetObjectId.River or TapetObjectId.Pond;
}
