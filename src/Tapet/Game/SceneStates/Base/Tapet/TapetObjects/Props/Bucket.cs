using Engine.Content;
using Engine.Rendering;
using Quorvel.Timeline;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>
/// The bucket: scoops water, milk or mud and pours it. While it holds a liquid, that liquid's
/// bits are in its instigating set.
/// </summary>
public class Bucket : PropObject
{
    [Authored] protected MeshRenderer? _liquidMeshRenderer;
    [Authored] protected TimelineDirector? _mainBucketTimeline;
    [Authored] protected List<LiquidMaterials> _enumMaterialPairs = new();
    [Authored] protected MeshRenderer? _liquidPourRenderer;
    [Authored] protected MeshRenderer? _liquidSplashRenderer;
    [Authored] protected MeshRenderer? _liquidDropletRenderer;
    [Authored] protected MeshRenderer? _liquidRippleRenderer;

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

    public override void ReceiveInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        switch (interaction)
        {
            case TapetObjectInteraction.FillWithLiquid:
                FillFrom(other);
                break;
            case TapetObjectInteraction.GetMudFromInstigator:
                if (CurrentLiquidType != TapetObjectUtils.LiquidType.Mud) FillFrom(other);
                break;
            default:
                base.ReceiveInteraction(other, interaction);
                break;
        }
    }

    /// <summary>Takes the source's liquid; the same liquid again changes nothing.</summary>
    protected void FillFrom(TapetObject source)
    {
        var liquid = LiquidFrom(source);
        if (liquid == CurrentLiquidType) return;
        RemoveInstigatingInteraction(LiquidInteractions(CurrentLiquidType));
        CurrentLiquidType = liquid;
        AddInstigatingInteraction(LiquidInteractions(liquid));
        _liquidMeshRenderer?.GameObject.SetActive(true);
        TryPlayTimelineBookmark(_mainBucketTimeline, "Fill");
    }
}
