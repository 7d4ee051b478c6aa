/*
 * Pours from pick-up until release and offers two groups of interactions: watering, filling and
 * washing while DynamicInteractionIsPossible, and otherwise static ones such as stacking or going
 * home. OnPickup starts the timeline, opens the dynamic phase and adds the PropToSpawner bit.
 * OnDrop, OnBounce during a move and StackWithOther end the pouring and remove that bit. The first
 * two then wait _wateringCanDropTime before the base class carries on.
 */
using System.Numerics;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Quorvel.Audio;
using Engine.Timing;
using Engine.Tweens;
using Quorvel.Timeline;
using Tapet.Config;
using DropType = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.DropType;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>
/// The watering can: works while held over its target (hold-to-interact) and pours while
/// carried; released, it stops pouring and falls after its drop time.
/// </summary>
public class WateringCan : PropObject
{
    /// <summary>The can is lifted this much higher than other objects.</summary>
    public const float ExtraLiftHeight = 1.2f;

    /// <summary>
    /// Seconds between the release and the base class's drop or bounce; WashInWater waits equally
    /// long.
    /// </summary>
    [Authored] protected float _wateringCanDropTime = 0.3f;
    [Authored] protected TimelineDirector? _mainWateringCanTimeline;
    [Authored] protected float _interactionTreshold = 0.5f;
    [Authored] protected ParticleSystem? _waterFloorSplashes;

    /// <summary>The collider name of the mat's ground: the floor splashes show only over it.</summary>
    public const string GroundColliderName = "Ground";

    /// <summary>
    /// True only while _wateringCanAudioObject holds a sound; the two are set and cleared together.
    /// </summary>
    protected bool _isPlayingAudio;
    protected AudioObject? _wateringCanAudioObject;

    public float WateringCanDropTime => _wateringCanDropTime;
    public override bool DynamicInteractionObject => true;

    public override void Init(int id, Engine.Scene.Transform worldParent, TapetObjectMoveConfig? tapetObjectMoveConfig)
    {
        base.Init(id, worldParent, tapetObjectMoveConfig);
        InteractionTreshold = _interactionTreshold;
    }

    public override bool CanInteractWith(TapetObject other, out TapetObjectInteraction interaction, out bool staticInteraction)
    {
        interaction = 0;
        staticInteraction = false;
        var flags = other.ReceivingInteractions & _instigatingInteractions;
        if (flags == 0) return false;
        // Dynamic cases are tried first, and one that fails falls through to the static ones. A
        // bucket already holding water cannot be filled, but can still be stacked on if it shares
        // the Stack bit.
        if (DynamicInteractionIsPossible)
        {
            if (Has(flags, TapetObjectInteraction.WaterPlants) && CanWater(other))
            {
                interaction = TapetObjectInteraction.WaterPlants;
                return true;
            }
            if (Has(flags, TapetObjectInteraction.FillWithLiquid) && other is Bucket bucket && bucket.CurrentLiquidType != TapetObjectUtils.LiquidType.Water)
            {
                interaction = TapetObjectInteraction.FillWithLiquid;
                return true;
            }
            // Needs mud to remove and no wash in progress, so a can held over an object does not
            // add wash upon wash.
            if (Has(flags, TapetObjectInteraction.GetWashedWithWater) && other.CurrentMuddiness > 0f && !other.IsDissolvingMuddiness)
            {
                interaction = TapetObjectInteraction.GetWashedWithWater;
                return true;
            }
        }
        // The order below decides which interaction wins when several bits are shared: water comes
        // before home, mud and stacking.
        staticInteraction = true;
        if (Has(flags, TapetObjectInteraction.WashInWater) && IsWater(other))
        {
            interaction = TapetObjectInteraction.WashInWater;
            return true;
        }
        // Another prop's spawner returns false at once, without trying the mud or Stack cases.
        if (Has(flags, TapetObjectInteraction.PropToSpawner) && other is PropSpawner spawner)
        {
            interaction = TapetObjectInteraction.PropToSpawner;
            return ReferenceEquals(spawner.SpawnPropObject, this);
        }
        if (Has(flags, TapetObjectInteraction.GetMudFromReceiver))
        {
            interaction = TapetObjectInteraction.GetMudFromReceiver;
            return true;
        }
        if (Has(flags, TapetObjectInteraction.Stack) && !WouldStackOntoItself(other) && other is not Building)
        {
            interaction = TapetObjectInteraction.Stack;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The shared WaterPlants bit is enough for most receivers. A tree must also be able to spawn
    /// fruit, and a soil plot must have an empty locator and be at the SoilWithSeed stage.
    /// </summary>
    private static bool CanWater(TapetObject other) => other switch
    {
        Tree tree => tree.CanSpawnFruit(),
        SoilPlot soil => soil.Locator.ObjectId == TapetObjectLocator.Empty && soil.SoilStage == SoilStage.SoilWithSeed,
        _ => true,
    };

    public override void InstigateInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        switch (interaction)
        {
            // These go straight to the receiver; the can itself is neither dropped nor moved here.
            case TapetObjectInteraction.GetMudFromReceiver:
            case TapetObjectInteraction.FillWithLiquid:
            case TapetObjectInteraction.GetWashedWithWater:
            case TapetObjectInteraction.WaterPlants:
                other.ReceiveInteraction(this, interaction);
                break;
            case TapetObjectInteraction.WashInWater:
                Scheduler.Delay(GameObject, _wateringCanDropTime, () => base.InstigateInteraction(other, interaction));
                break;
            // Going home passes through PropObject, which tests the PropToSpawner bit. The bit
            // must still be set here; OnDrop removes it afterwards.
            default:
                base.InstigateInteraction(other, interaction);
                break;
        }
    }

    public override void OnPickup(float toY)
    {
        TryPlayTimeline(_mainWateringCanTimeline);
        DynamicInteractionIsPossible = true;
        _dynamicInteractionStartTime = (float)GameTime.UnscaledTime;
        // Each release takes this bit away, so every pick-up has to give it back.
        AddInstigatingInteraction(TapetObjectInteraction.PropToSpawner);
        // The extra height is added to the requested one: toY = 2 lifts the can to 3.2.
        base.OnPickup(toY + ExtraLiftHeight);
    }

    /// <summary>The can plays no pick-up timeline; its pick-up sound is the pouring, held until the carry ends.</summary>
    public override void TryPlayPickUpEffects()
    {
        TryPlayHeldAudioEvent(_onPickupAudioEvent, ref _wateringCanAudioObject);
        // Stays false when there is no audio event or no audio layer, since no handle is acquired
        // then.
        _isPlayingAudio = _wateringCanAudioObject != null;
    }

    public bool IsPlayingPourSound => _isPlayingAudio;
    public ParticleSystem? WaterFloorSplashes => _waterFloorSplashes;

    /// <summary>While carried: the floor splashes follow the ground under the can and show only over the ground itself.</summary>
    public override void DynamicInteractionEffects(RaycastHit hit)
    {
        if (_waterFloorSplashes == null) return;
        // Matched by object name, so renaming the ground collider in content would end the
        // splashes.
        var overGround = hit.Collider != null && hit.Collider.GameObject.Name == GroundColliderName;
        if (overGround)
        {
            _waterFloorSplashes.Transform.Position = hit.Point;
            // Started only when not yet emitting, so repeated hits move the effect without
            // restarting it.
            if (!_waterFloorSplashes.IsEmitting) _waterFloorSplashes.Play();
        }
        else if (_waterFloorSplashes.IsEmitting)
        {
            _waterFloorSplashes.Stop();
        }
    }

    public override void Cleanup()
    {
        base.Cleanup();
        // A held sound plays until released, so it is let go here even if no drop came before.
        ReleasePouringSound();
    }

    private void ReleasePouringSound()
    {
        // Sets the handle to null, which makes a second call harmless.
        TryReleaseHeldAudioEvent(ref _wateringCanAudioObject);
        _isPlayingAudio = false;
        if (_waterFloorSplashes != null && _waterFloorSplashes.IsEmitting) _waterFloorSplashes.Stop();
    }

    public override void OnDrop(Vector3 dropPosition, DropType dropType)
    {
        // Pouring ends at once while the fall waits; being untouchable keeps the can from being
        // picked up in between.
        HandleFallingWateringCan();
        Scheduler.Delay(GameObject, _wateringCanDropTime, () => base.OnDrop(dropPosition, dropType));
    }

    public override void OnBounce(Vector3 fromPosition, Vector3 toPosition, DropType dropType)
    {
        // Without a move in progress the bounce goes ahead immediately, with no release prelude.
        if (!_isMoving)
        {
            base.OnBounce(fromPosition, toPosition, dropType);
            return;
        }
        HandleFallingWateringCan();
        Scheduler.Delay(GameObject, _wateringCanDropTime, () => base.OnBounce(fromPosition, toPosition, dropType));
    }

    /// <summary>
    /// Ends the pour like HandleFallingWateringCan, but without a delay and without changing
    /// CanBeTouched.
    /// </summary>
    public override void StackWithOther(TapetObject other)
    {
        StopPouring();
        ReleasePouringSound();
        RemoveInstigatingInteraction(TapetObjectInteraction.PropToSpawner);
        base.StackWithOther(other);
    }

    /// <summary>The release prelude: untouchable, no longer going home, pouring stopped.</summary>
    public void HandleFallingWateringCan()
    {
        CanBeTouched = false;
        ReleasePouringSound();
        RemoveInstigatingInteraction(TapetObjectInteraction.PropToSpawner);
        StopPouring();
    }

    private void StopPouring()
    {
        // Stop comes before the bookmark, otherwise it could cut off the "Empty" section just
        // started.
        TryStopTimeline(_mainWateringCanTimeline);
        TryPlayTimelineBookmark(_mainWateringCanTimeline, "Empty");
        InterruptDynamicInteraction();
    }
}
