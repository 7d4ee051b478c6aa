/*
 * Runs a prop that holds one liquid at a time and keeps its type, its instigating bits and its
 * look in step. CanInteractWith picks one interaction for a target in a fixed order of preference.
 * InstigateInteraction and ReceiveInteraction then carry it out, filling through FillFrom and
 * LiquidAction or pouring through Empty. Pouring and milking lock the bucket until the scheduled
 * PutDown drops it and makes it touchable again.
 */
using Engine.Content;
using Engine.Rendering;
using Quorvel.Timeline;
using Engine.Tweens;
using Tapet.Config;
using Tapet.Game.Managers;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>
/// The bucket: scoops water, milk or mud and pours it. While it holds a liquid, that liquid's
/// bits are in its instigating set.
/// </summary>
public class Bucket : PropObject
{
    public const float DrinkPourSeconds = 0.5f;
    public const float PourSeconds = 1.1f;
    public const float MilkFillSeconds = 0.8f;

    [Authored] protected MeshRenderer? _liquidMeshRenderer;
    [Authored] protected TimelineDirector? _mainBucketTimeline;
    [Authored] protected List<LiquidMaterials> _enumMaterialPairs = new();
    [Authored] protected MeshRenderer? _liquidPourRenderer;
    [Authored] protected MeshRenderer? _liquidSplashRenderer;
    [Authored] protected MeshRenderer? _liquidDropletRenderer;
    [Authored] protected MeshRenderer? _liquidRippleRenderer;

    /// <summary>
    /// FillFrom and Empty change this together with the liquid's bits; setting it alone would leave
    /// the old liquid's interactions on offer.
    /// </summary>
    public TapetObjectUtils.LiquidType CurrentLiquidType { get; protected set; }
    public IReadOnlyList<LiquidMaterials> LiquidMaterials => _enumMaterialPairs;

    /// <summary>The bits a held liquid adds to the instigating set.</summary>
    public static TapetObjectInteraction LiquidInteractions(TapetObjectUtils.LiquidType liquid) => liquid switch
    {
        TapetObjectUtils.LiquidType.None => 0,
        TapetObjectUtils.LiquidType.Water => TapetObjectInteraction.Drink | TapetObjectInteraction.GetWashedWithWater,
        TapetObjectUtils.LiquidType.Milk => TapetObjectInteraction.Drink,
        TapetObjectUtils.LiquidType.Mud => TapetObjectInteraction.GetMudFromInstigator,
        _ => throw new ArgumentOutOfRangeException(nameof(liquid), liquid, null),
    };

    /// <summary>What a source gives when the bucket is filled from it.</summary>
    public static TapetObjectUtils.LiquidType LiquidFrom(TapetObject source) => source.TapetObjectId switch
    {
        TapetObjectId.WateringCan or TapetObjectId.Pond or TapetObjectId.River => TapetObjectUtils.LiquidType.Water,
        TapetObjectId.MudPit or TapetObjectId.MudDispenser => TapetObjectUtils.LiquidType.Mud,
        TapetObjectId.Cow => TapetObjectUtils.LiquidType.Milk,
        _ => throw new ArgumentOutOfRangeException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Can not geet liquid type from {0}", source)),
    };

    public override void Init(int id, Engine.Scene.Transform worldParent, TapetObjectMoveConfig? tapetObjectMoveConfig)
    {
        base.Init(id, worldParent, tapetObjectMoveConfig);
        _liquidMeshRenderer?.GameObject.SetActive(false);
    }

    public override bool CanInteractWith(TapetObject other, out TapetObjectInteraction interaction, out bool staticInteraction)
    {
        interaction = 0;
        staticInteraction = true;
        // Both sides must agree: the target has to receive what the bucket can instigate now. An
        // empty bucket has no liquid bits from a fill, so pouring drops out here.
        var flags = other.ReceivingInteractions & _instigatingInteractions;
        if (flags == 0) return false;
        var free = _parentObject == null;
        // Washing comes before drinking because water offers both. A target with mud 0.34 is
        // washed, and one with mud 0 gets a drink.
        if (free && Has(flags, TapetObjectInteraction.GetWashedWithWater) && other.CurrentMuddiness > 0f)
        {
            interaction = TapetObjectInteraction.GetWashedWithWater;
            return true;
        }
        // Milk has no washing bit, so it may also be drunk by a muddy target; water needs a clean
        // one. A swimming animal is not given a drink.
        if (free && Has(flags, TapetObjectInteraction.Drink)
            && (other.CurrentMuddiness == 0f || CurrentLiquidType == TapetObjectUtils.LiquidType.Milk)
            && other is not Animal { IsSwimming: true })
        {
            interaction = TapetObjectInteraction.Drink;
            return true;
        }
        // Only a vehicle is refused for being fully muddy; other targets take mud at any amount.
        if (free && Has(flags, TapetObjectInteraction.GetMudFromInstigator) && !(other is Vehicle && other.CurrentMuddiness >= 1f))
        {
            interaction = TapetObjectInteraction.GetMudFromInstigator;
            return true;
        }
        if (free && Has(flags, TapetObjectInteraction.FillWithLiquid))
        {
            interaction = TapetObjectInteraction.FillWithLiquid;
            return true;
        }
        // Unlike the cases above, stacking is also open to a bucket that has a parent.
        if (Has(flags, TapetObjectInteraction.Stack) && !WouldStackOntoItself(other) && other is not Building)
        {
            interaction = TapetObjectInteraction.Stack;
            return true;
        }
        // Reached when no case above fits; the base call sets both out values anew.
        return base.CanInteractWith(other, out interaction, out staticInteraction);
    }

    public override void InstigateInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        switch (interaction)
        {
            case TapetObjectInteraction.GetMudFromInstigator:
            case TapetObjectInteraction.GetWashedWithWater:
            case TapetObjectInteraction.Drink:
                // Emptied before the target is told, so during its ReceiveInteraction the bucket
                // already reports LiquidType.None. The target has to go by the interaction it is
                // passed, not by CurrentLiquidType.
                Empty(interaction);
                other.ReceiveInteraction(this, interaction);
                break;
            case TapetObjectInteraction.FillWithLiquid:
                // A mud pit at stage 0 gives nothing, and the bucket keeps whatever it held.
                if (other is MudPit { CurrentStage: 0 }) return;
                // The liquid action follows every fill, also one that brings the same liquid again.
                FillFrom(other, tellSource: true);
                LiquidAction(other);
                break;
            default:
                base.InstigateInteraction(other, interaction);
                break;
        }
    }

    public override void ReceiveInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        switch (interaction)
        {
            case TapetObjectInteraction.FillWithLiquid:
                FillFrom(other, tellSource: true);
                LiquidAction(other);
                break;
            case TapetObjectInteraction.GetMudFromInstigator:
                // A bucket already holding mud skips the fill but still gets muddy. Skipping also
                // avoids LiquidFrom, which throws for a source it does not list.
                if (CurrentLiquidType != TapetObjectUtils.LiquidType.Mud) FillFrom(other, tellSource: true);
                LiquidAction(other);
                break;
            default:
                base.ReceiveInteraction(other, interaction);
                break;
        }
    }

    /// <summary>Pours out what it holds, then is put down; untouchable meanwhile.</summary>
    protected void Empty(TapetObjectInteraction interaction)
    {
        CanBeTouched = false;
        float seconds;
        if (interaction == TapetObjectInteraction.Drink)
        {
            // Drinking has no pour animation: the liquid vanishes at once and the bucket is put
            // down after 0.5 seconds, against 1.1 for a pour.
            TryStopTimeline(_mainBucketTimeline);
            _liquidMeshRenderer?.GameObject.SetActive(false);
            seconds = DrinkPourSeconds;
        }
        else
        {
            TryPlayTimelineBookmark(_mainBucketTimeline, "Pour");
            seconds = PourSeconds;
        }
        Scheduler.Delay(GameObject, seconds, PutDown);
        // The bits must go before the type is reset. They are looked up from CurrentLiquidType,
        // and None maps to 0, so the reverse order would remove nothing and leave an empty bucket
        // offering to pour.
        RemoveInstigatingInteraction(LiquidInteractions(CurrentLiquidType));
        CurrentLiquidType = TapetObjectUtils.LiquidType.None;
    }

    private void PutDown()
    {
        // Dropped first and unlocked after, so it cannot be picked up between the two steps.
        // Without a drop manager it is still unlocked, where it stands.
        ManagerSystem.DropManager?.TryDropOrBounce(this, Transform.Position);
        CanBeTouched = true;
    }

    /// <summary>Takes the source's liquid; the same liquid again changes nothing (false).</summary>
    protected bool FillFrom(TapetObject source, bool tellSource)
    {
        var liquid = LiquidFrom(source);
        if (liquid == CurrentLiquidType) return false;
        // Old bits out before new bits in, because liquids share some. From water to milk, adding
        // first and removing after would also take away Drink, leaving the milk undrinkable.
        RemoveInstigatingInteraction(LiquidInteractions(CurrentLiquidType));
        CurrentLiquidType = liquid;
        AddInstigatingInteraction(LiquidInteractions(liquid));
        // With no material pairs authored, the lookup is skipped and the renderers keep the
        // materials they have.
        if (_enumMaterialPairs.Count > 0)
        {
            var (surface, flow, splash, droplets, ripple) = TapetObjectUtils.GetLiquidMaterials(_enumMaterialPairs, liquid);
            if (_liquidMeshRenderer != null) _liquidMeshRenderer.SharedMaterial = surface;
            if (_liquidPourRenderer != null) _liquidPourRenderer.SharedMaterial = flow;
            if (_liquidSplashRenderer != null) _liquidSplashRenderer.SharedMaterial = splash;
            if (_liquidDropletRenderer != null) _liquidDropletRenderer.SharedMaterial = droplets;
            if (_liquidRippleRenderer != null) _liquidRippleRenderer.SharedMaterial = ripple;
        }
        _liquidMeshRenderer?.GameObject.SetActive(true);
        TryPlayTimelineBookmark(_mainBucketTimeline, "Fill");
        // Told last, so the source sees the bucket with its new liquid. Watering cans and mud
        // dispensers are not told.
        if (tellSource && source.TapetObjectId is not (TapetObjectId.WateringCan or TapetObjectId.MudDispenser))
            source.ReceiveInteraction(this, TapetObjectInteraction.FillWithLiquid);
        return true;
    }

    /// <summary>What a fresh fill does to the bucket itself.</summary>
    protected void LiquidAction(TapetObject source)
    {
        switch (CurrentLiquidType)
        {
            case TapetObjectUtils.LiquidType.Water:
                // A wash already running is left to finish rather than started again, and a clean
                // bucket needs none.
                if (!IsDissolvingMuddiness && CurrentMuddiness > 0f) DissolveMud(source);
                break;
            case TapetObjectUtils.LiquidType.Mud:
                GetMuddy(source);
                break;
            case TapetObjectUtils.LiquidType.Milk:
                // Put down, still full, once the milking is over; untouchable until then.
                CanBeTouched = false;
                Scheduler.Delay(GameObject, MilkFillSeconds, PutDown);
                break;
        }
    }
}
