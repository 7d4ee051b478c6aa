/*
 * Turns the inherited pickup, move, drop and stack events of an animal into parameters of its
 * animation state machine, and adds eating, emojis, swimming and life in a building. Init comes
 * first and ends by housing the animal. The first OnMove of a drag sets _dragged, and a drop, a
 * bounce or a successful stack clears it again. Landing runs through a tween stored in _dropTween
 * that ends in OnHitGround. The flags _isSwimming, _inBuilding and _hasAnimalOnBack record where
 * the animal is, and later calls read them to pick an animation set or trigger.
 */
using System.Globalization;
using System.Numerics;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Quorvel.AnimationStateMachine;
using Quorvel.Audio;
using Tapet.Config;
using Tapet.Game.Managers;
using AnimalAnimationType = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.AnimalAnimationType;
using DropType = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.DropType;
using Emoji = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.Emoji;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>A farm animal: lives in a building, eats, drinks, swims, gets muddy and carries one animal on its back.</summary>
public class Animal : DynamicTapetObject
{
    [Authored] protected Building? _spawnBuilding;
    [Authored] protected Transform? _feedJoint;
    [Authored] protected Vector3 _feedOffset = new(-0.02f, -0.35f, 0.33f);
    [Authored] protected MeshRenderer? _emojiRenderer;
    [Authored] protected Material? _happyEmoji;
    [Authored] protected Material? _sadEmoji;
    [Authored] protected Material? _heartEmoji;
    /// <summary>
    /// TryToEmote scans this list in order and stops at the first entry that names the food, so an
    /// earlier entry hides a later one for the same food.
    /// </summary>
    [Authored] protected List<EmojiConnection> _emojiConnection = new();
    [Authored] protected AudioEventData? _sadEmojiAudioEvent;
    [Authored] protected AudioEventData? _loveEmojiAudioEvent;
    [Authored] protected AudioEventData? _happyEmojiAudioEvent;
    /// <summary>
    /// A negative x flips the model. Building assigns this scale in locators that face right, and
    /// UnstackFromOther puts the normal scale back.
    /// </summary>
    [Authored] protected Vector3 _scaledDownRight = new(-1f, 1f, 1f);
    [Authored] protected Vector3 _offsetInBuilding = new(0f, 1f, 0f);
    [Authored] protected AnimationStateMachinePlayer? _asm;

    // The animal's state machine parameters, by index.
    public const int DragParameter = 2;          // int trigger: 1 drag started, 2 drag stopped
    public const int WaterParameter = 3;         // int trigger: 1 landed in water (or poked swimming), 2 lifted out
    public const int ActionParameter = 4;        // int trigger: 1 muddied, 2 eats, 3 washed, 4 milked, 5 drinks
    public const int MudParameter = 5;           // bool trigger: landed in mud
    public const int LeaveBuildingParameter = 6; // bool trigger
    public const int RoofParameter = 7;          // bool trigger: dropped on a roof
    public const int PokeParameter = 8;          // bool trigger
    public const int AnimationSetParameter = 9;  // int: the animation set
    public const int DragStarted = 1, DragStopped = 2;
    public const int LandedInWater = 1, LiftedOutOfWater = 2;
    public const int Muddied = 1, Eats = 2, Washed = 3, Milked = 4, Drinks = 5;

    [Authored] protected ParticleSystem? _mudPuddle;
    [Authored] protected ParticleSystem? _emojisParticleSystem;

    public const float MudSinkDepth = 0.25f;
    public const float MudSinkSeconds = 0.97f;
    public const float RoofBounceDelay = 0.15f;
    public const float RoofBounceSeconds = 0.6f;

    /// <summary>
    /// True from the first OnMove of a drag until it ends, so the start triggers are sent once per
    /// drag rather than on each move.
    /// </summary>
    protected bool _dragged;
    protected bool _isSwimming;
    protected bool _inBuilding;
    protected bool _hasAnimalOnBack;
    protected Emoji _lastEmoji;

    public override TapetObjectType TapetObjectType => TapetObjectType.Animal;
    public bool IsSwimming => _isSwimming;
    public bool InBuilding => _inBuilding;
    public bool HasAnimalOnBack => _hasAnimalOnBack;
    public Transform? FeedJoint => _feedJoint;
    public Vector3 FeedOffset => _feedOffset;
    public Vector3 ScaledDownRight => _scaledDownRight;
    public Vector3 OffsetInBuilding => _offsetInBuilding;
    public Emoji LastEmoji => _lastEmoji;
    public AnimationStateMachinePlayer? AnimationStateMachinePlayer => _asm;
    public bool IsDragged => _dragged;

    public override void Init(int id, Transform worldParent, TapetObjectMoveConfig? tapetObjectMoveConfig)
    {
        // The base stores the current scale and rotation as defaults, so it must run before the
        // animal is housed; a building may flip the scale, and that would then be kept as the
        // default.
        base.Init(id, worldParent, tapetObjectMoveConfig);
        if (_asm != null)
        {
            _asm.Init();
            SetAnimationSet(AnimalAnimationType.Default);
            // Stepped from UpdateTapetObject, so it only animates while the animal is in view.
            _asm.Enabled = false;
        }
        _dragged = false;
        // Comes last because moving in selects the InBuilding animation set, which the Default set
        // above would otherwise overwrite.
        PutAnimalToTheirHouse();
    }

    public ParticleSystem? MudPuddle => _mudPuddle;
    public ParticleSystem? EmojisParticleSystem => _emojisParticleSystem;

    /// <summary>Into the building it lives in, when it has one with room.</summary>
    public void PutAnimalToTheirHouse()
    {
        if (_spawnBuilding != null && _spawnBuilding.CanPutItemInBuilding(this)) StackWithOther(_spawnBuilding);
    }

    /// <summary>Mud from the bucket splashes around the animal as it lands on it.</summary>
    public override void ExecuteObjectMudding(TapetObject? other)
    {
        base.ExecuteObjectMudding(other);
        if (other != null && other.TapetObjectId == TapetObjectId.Bucket) _mudPuddle?.Play();
    }

    public override void UpdateTapetObject()
    {
        base.UpdateTapetObject();
        // The base update can fire a held interaction that sets triggers; stepping afterwards lets
        // the state machine see them in the same frame.
        _asm?.Update(GameTime.DeltaTime);
    }

    private void SetAnimationSet(AnimalAnimationType type) => _asm?.SetIntParameter(AnimationSetParameter, GetAnimalAnimationType(type));
    private void SetIntTrigger(int index, int value) => _asm?.SetIntTriggerParameter(index, value);
    private void SetBoolTrigger(int index) => _asm?.SetBoolTriggerParameter(index);

    /// <summary>Ends the drag animation (put down, or handed on to a carrier or a building).</summary>
    public void StopDragAnimation()
    {
        SetIntTrigger(DragParameter, DragStopped);
        _dragged = false;
    }

    public int GetAnimalAnimationType(AnimalAnimationType type) => TapetObjectUtils.GetAnimalAnimationSet(_tapetObjectId, type);

    public override void OnMove(Vector3 touchWorldPosition)
    {
        base.OnMove(touchWorldPosition);
        // Only the first move of a drag sends a trigger. A swimming animal gets LiftedOutOfWater
        // instead of DragStarted, and its animation set stays as it was.
        if (!_dragged)
        {
            if (_isSwimming)
            {
                SetIntTrigger(WaterParameter, LiftedOutOfWater);
                _isSwimming = false;
            }
            else
            {
                SetAnimationSet(_hasAnimalOnBack ? AnimalAnimationType.Stacked : AnimalAnimationType.Default);
                SetIntTrigger(DragParameter, DragStarted);
            }
        }
        _dragged = true;
    }

    public override void OnDrop(Vector3 dropPosition, DropType dropType)
    {
        // Rejects an unknown drop type before the base call, which would already have started the
        // tween and made the animal untouchable.
        if (dropType is not (DropType.Default or DropType.Mud or DropType.Water))
            throw new ArgumentOutOfRangeException(nameof(dropType), dropType, null);
        // The base starts the fall through the MoveObjectToDropPosition override below, so landing
        // comes later, in OnHitGround; the triggers here are sent as the fall begins.
        base.OnDrop(dropPosition, dropType);
        switch (dropType)
        {
            case DropType.Default:
                SetIntTrigger(DragParameter, DragStopped);
                break;
            case DropType.Mud:
                SetAnimationSet(AnimalAnimationType.Default);
                SetBoolTrigger(MudParameter);
                break;
            default:
                SetAnimationSet(AnimalAnimationType.Default);
                SetIntTrigger(WaterParameter, LandedInWater);
                break;
        }
        _dragged = false;
        if (dropType == DropType.Water) _isSwimming = true;
    }

    /// <summary>Into mud or water it takes the slower liquid drop.</summary>
    public override void MoveObjectToDropPosition(Vector3 dropPosition, DropType dropType)
    {
        // With the default times, ground takes 0.2 seconds and liquid 0.37. For water,
        // dropPosition already lies _dropInWaterYOffset lower, because OnDrop lowered it.
        var seconds = dropType is DropType.Water or DropType.Mud ? _dropInLiquidTime : _dropTime;
        _dropTween = Tween.Move(Transform, dropPosition, seconds).SetEase(Ease.Linear)
            .OnComplete(() => OnHitGround(dropPosition, dropType, false));
    }

    /// <summary>Bounced off a roof it first hangs there a moment, then slides down.</summary>
    public override void BounceObjectToDropPosition(Vector3 fromPosition, Vector3 toPosition, DropType dropType)
    {
        var dropManager = ManagerSystem.DropManager;
        if (dropManager == null || !dropManager.HasBeenDroppedOnRoof(fromPosition))
        {
            StopDragAnimation();
            base.BounceObjectToDropPosition(fromPosition, toPosition, dropType);
            return;
        }
        // An animal that was not being dragged, such as one leaving a building, still slides but
        // gets no roof trigger. The slide ends 0.15 + 0.6 = 0.75 seconds after the bounce.
        if (_dragged) SetBoolTrigger(RoofParameter);
        _dragged = false;
        _dropTween = Tween.Move(Transform, toPosition, RoofBounceSeconds).SetDelay(RoofBounceDelay).SetEase(Ease.Linear)
            .OnComplete(() => OnHitGround(toPosition, dropType, true));
    }

    /// <summary>Landed in mud, it sinks in a little.</summary>
    public override void OnHitGround(Vector3 dropPosition, DropType dropType, bool didBounce)
    {
        base.OnHitGround(dropPosition, dropType, didBounce);
        SetAnimationSet(AnimalAnimationType.Default);
        // The base call has already made the animal touchable, so it can be picked up while
        // sinking. Keeping the sink in _dropTween lets OnPickup kill it. From a height of 0 it
        // ends at -0.25.
        if (dropType == DropType.Mud)
            _dropTween = Tween.Move(Transform, dropPosition - new Vector3(0f, MudSinkDepth, 0f), MudSinkSeconds).SetEase(Ease.Linear);
    }

    public override void ReceiveInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        switch (interaction)
        {
            case TapetObjectInteraction.Eat:
                // Eat is withdrawn while the animal chews, so CanInteractWith finds no shared Eat
                // flag for more food until OnFeedComplete restores it.
                RemoveReceivingInteraction(TapetObjectInteraction.Eat);
                SetIntTrigger(ActionParameter, Eats);
                TryToEmote(other);
                break;
            case TapetObjectInteraction.FillWithLiquid:
                SetIntTrigger(ActionParameter, Milked);
                break;
            case TapetObjectInteraction.Drink:
                SetIntTrigger(ActionParameter, Drinks);
                break;
            default:
                base.ReceiveInteraction(other, interaction);
                break;
        }
    }

    /// <summary>Called by the eating animation when it ends; the animal can eat again.</summary>
    public void OnFeedComplete()
    {
        // Finding Eat still on offer means no meal was under way, so the call is out of order and
        // throws.
        if ((_receivingInteractions & TapetObjectInteraction.Eat) != 0)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "OnFeedComplete called before Eat interaction happened. {0}, {1}", Id, TapetObjectType));
        AddReceivingInteraction(TapetObjectInteraction.Eat);
    }

    public override void StackWithOther(TapetObject other)
    {
        base.StackWithOther(other);
        // The base may refuse the stack, for instance when it would put the animal onto itself.
        // Only a parent equal to other proves that it worked; otherwise the drag state stays as it
        // is.
        if (!ReferenceEquals(_parentObject, other)) return;
        if (other is not Building)
        {
            StopDragAnimation();
            return;
        }
        SetAnimationSet(AnimalAnimationType.InBuilding);
        _inBuilding = true;
        _dragged = false;
        // An animal riding on this one does not move in with it: it is put down where it stands.
        if (_hasAnimalOnBack && _childObject is Animal rider && ReferenceEquals(rider.ParentObject, this))
        {
            // Detaching comes first, so that the drop starts from a rider that no longer hangs on
            // this animal.
            rider.TryUnstackFromOther();
            ManagerSystem.DropManager?.TryDropOrBounce(rider, rider.Transform.Position);
            rider.StopDragAnimation();
        }
    }

    public override void StackFromOther(TapetObject other)
    {
        base.StackFromOther(other);
        if (other is Animal rider)
        {
            // Only an animal counts as a rider. The flag makes the next drag use the Stacked set
            // until UnstackWithOther clears it.
            _hasAnimalOnBack = true;
            rider.StopDragAnimation();
        }
    }

    public override void UnstackFromOther()
    {
        // Read before it is cleared below, because only an animal that was inside needs to leave
        // the InBuilding set.
        var wasInBuilding = _inBuilding;
        base.UnstackFromOther();
        _inBuilding = false;
        if (wasInBuilding) SetAnimationSet(AnimalAnimationType.Default);
    }

    public override void UnstackWithOther(TapetObject other)
    {
        base.UnstackWithOther(other);
        _hasAnimalOnBack = false;
        SetAnimationSet(AnimalAnimationType.Default);
    }

    /// <summary>Leaves its building (the building's poke) and is dropped from its door.</summary>
    public virtual void SpawnAnimalFromBuilding()
    {
        SetBoolTrigger(LeaveBuildingParameter);
        UnstackFromOther();
        // With the default offset the drop starts one unit above the animal's place.
        // UnstackFromOther has run by then, so scale, rotation and _inBuilding are already reset.
        ManagerSystem.DropManager?.TryDropOrBounce(this, Transform.Position + _offsetInBuilding);
    }

    public void TryToEmote(TapetObject food)
    {
        foreach (var connection in _emojiConnection)
        {
            // A match with Emoji.None ends the search without showing anything, so a food can be
            // listed as one that gets no reaction.
            if (!connection._tapetObjectId.Contains(food.TapetObjectId)) continue;
            if (connection._emoji != Emoji.None) PlayEmojis(connection._emoji);
            return;
        }
    }

    public void PlayEmojis(Emoji emoji)
    {
        // The material is swapped only when the emoji changes; particles and sound play on each
        // call. A new value other than Love, Sad or Happy throws before _lastEmoji is updated.
        if (emoji != _lastEmoji)
        {
            var material = emoji switch
            {
                Emoji.Love => _heartEmoji,
                Emoji.Sad => _sadEmoji,
                Emoji.Happy => _happyEmoji,
                _ => throw new ArgumentOutOfRangeException(nameof(emoji), emoji, null),
            };
            if (_emojiRenderer != null) _emojiRenderer.SharedMaterial = material;
            _lastEmoji = emoji;
        }
        _emojisParticleSystem?.Play();
        TryPlayAudioEvent(_lastEmoji switch
        {
            Emoji.Happy => _happyEmojiAudioEvent,
            Emoji.Sad => _sadEmojiAudioEvent,
            _ => _loveEmojiAudioEvent,
        });
    }

    // ---- Animation triggers of the pokes and of the bucket's mud and wash ----

    public override void OnPoke(RaycastHit hit)
    {
        base.OnPoke(hit);
        SetBoolTrigger(PokeParameter);
        if (_isSwimming) SetIntTrigger(WaterParameter, LandedInWater);
    }

    public override void GetMuddy(TapetObject? other)
    {
        base.GetMuddy(other);
        // The pattern also fails on null, so mud from anything but a bucket gets the base handling
        // without the Muddied animation.
        if (other is { TapetObjectId: TapetObjectId.Bucket }) SetIntTrigger(ActionParameter, Muddied);
    }

    public override void DissolveMud(TapetObject? other)
    {
        base.DissolveMud(other);
        if (other is { TapetObjectId: TapetObjectId.Bucket }) SetIntTrigger(ActionParameter, Washed);
    }

    /// <summary>
    /// Adds to the resting test that the animal sits on no carrier and in no building.
    /// </summary>
    public override bool CanGetBouncedByVehicle() => base.CanGetBouncedByVehicle() && _parentObject == null && !_inBuilding;
}
