using System.Globalization;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>Shared enumerations and the material and highlight helpers of the play-mat objects.</summary>
public static partial class TapetObjectUtils
{
    /// <summary>How an object lands.</summary>
    public enum DropType { Default = 0, Mud = 1, Water = 2 }

    /// <summary>What a bucket holds.</summary>
    public enum LiquidType { None = 0, Water = 1, Milk = 2, Mud = 3 }

    /// <summary>With the animal's kind it selects the animation set.</summary>
    public enum AnimalAnimationType { Default = 0, Stacked = 1, InBuilding = 2 }

    public enum Emoji { None = 0, Happy = 1, Sad = 2, Love = 3 }

    /// <summary>The ground under the tractor.</summary>
    public enum TerrainType { Ground = 0, Water = 1, Mud = 2 }

    public const string OverlayColorProperty = "_OverlayColor";
    public static readonly int OverlayColorId = Material.PropertyToId(OverlayColorProperty);
    /// <summary>95/255 grey with alpha 0.</summary>
    public static readonly Color HighlightColor = new(0.37254903f, 0.37254903f, 0.37254903f, 0f);
    public static readonly Color UnhighlightColor = new(0f, 0f, 0f, 0f);

    public const string InteractionNotSupportedFormat =
        "Tapet interaction not supported on tapet entity {0} from tapet entity {1} ({2})\nUpdate config to allow this interaction.";

    /// <summary>(animal kind, animation type) to the animation-set index the animal's state machine takes.</summary>
    public static readonly IReadOnlyDictionary<(TapetObjectId, AnimalAnimationType), int> AnimalAnimationTypeMapping =
        new Dictionary<(TapetObjectId, AnimalAnimationType), int>
        {
            [(TapetObjectId.Cow, AnimalAnimationType.Default)] = 1,
            [(TapetObjectId.Cow, AnimalAnimationType.Stacked)] = 4,
            [(TapetObjectId.Cow, AnimalAnimationType.InBuilding)] = 7,
            [(TapetObjectId.Pig, AnimalAnimationType.Default)] = 2,
            [(TapetObjectId.Pig, AnimalAnimationType.Stacked)] = 5,
            [(TapetObjectId.Pig, AnimalAnimationType.InBuilding)] = 8,
            [(TapetObjectId.Horse, AnimalAnimationType.Default)] = 3,
            [(TapetObjectId.Horse, AnimalAnimationType.Stacked)] = 6,
            [(TapetObjectId.Horse, AnimalAnimationType.InBuilding)] = 9,
        };

    /// <summary>The animation set of an animal kind; a kind missing from the table is an error.</summary>
    public static int GetAnimalAnimationSet(TapetObjectId kind, AnimalAnimationType type) =>
        AnimalAnimationTypeMapping.TryGetValue((kind, type), out var set)
            ? set
            : throw new ArgumentOutOfRangeException("TapetObjectId", kind, "No animation set for this kind.");

    /// <summary>The configuration error of an object asked to receive what it does not handle.</summary>
    public static InvalidOperationException InteractionNotSupported(TapetObject receiver, TapetObject? other, TapetObjectInteraction interaction) =>
        new(string.Format(CultureInfo.InvariantCulture, InteractionNotSupportedFormat, receiver.Id, other?.Id ?? -1, interaction));

    public static void TrySetDuplicatedMaterial(TapetObject o)
    {
        if (!o._hasOriginalMaterial) return;
        SetMaterial(o, o._duplicatedMaterial);
        o._hasOriginalMaterial = false;
    }

    public static void TrySetOriginalMaterial(TapetObject o)
    {
        if (o._hasOriginalMaterial || o._currentMuddiness > 0f || o._hasHighlight) return;
        SetMaterial(o, o._originalMaterial);
        o._hasOriginalMaterial = true;
    }

    /// <summary>Back to the shared look at once: no highlight, no mud (pooled objects being reset).</summary>
    public static void ForceSetOriginalMaterial(TapetObject o)
    {
        // A highlighted object reset from its pool also gets its scale back.
        if (o._hasHighlight) o.ResetHighlightScale();
        SetMaterial(o, o._originalMaterial);
        o._hasOriginalMaterial = true;
        o._hasHighlight = false;
        o._duplicatedMaterial?.SetColor(OverlayColorId, UnhighlightColor);
        o._shouldHighlight = false;
        o._shouldUnhighlight = false;
        MudUtils.ResetDuplicatedMaterialValues(o);
    }

    public static void IncreaseOverlayColor(TapetObject o)
    {
        var config = o.TapetObjectConfig?.HighlightAnimationCurveConfig;
        if (config == null || o._highlightTime >= config.Duration)
        {
            o._highlightTime = 0f;
            o._shouldHighlight = false;
            o._duplicatedMaterial?.SetColor(OverlayColorId, HighlightColor);
            return;
        }
        o._duplicatedMaterial?.SetColor(OverlayColorId, LerpColor(UnhighlightColor, HighlightColor, config.EvaluateAt(o._highlightTime)));
    }

    public static void DecreaseOverlayColor(TapetObject o)
    {
        var config = o.TapetObjectConfig?.HighlightAnimationCurveConfig;
        if (config == null || o._highlightTime >= config.Duration)
        {
            o._highlightTime = 0f;
            o._shouldHighlight = false;
            o._shouldUnhighlight = false;
            o._duplicatedMaterial?.SetColor(OverlayColorId, UnhighlightColor);
            o._hasHighlight = false;
            TrySetOriginalMaterial(o);
            return;
        }
        o._duplicatedMaterial?.SetColor(OverlayColorId, LerpColor(HighlightColor, UnhighlightColor, config.EvaluateAt(o._highlightTime)));
    }

    /// <summary>The five materials (surface, flow, splash, droplets, ripple) of a liquid.</summary>
    public static (Material? Surface, Material? Flow, Material? Splash, Material? Droplets, Material? Ripple) GetLiquidMaterials(
        IReadOnlyList<LiquidMaterials> enumMaterialPairs, LiquidType enumValue)
    {
        foreach (var m in enumMaterialPairs)
            if (m._liquidType == enumValue)
                return (m._liquidSurfaceMaterial, m._liquidFlowMaterial, m._liquidSplashMaterial, m._liquidDropletsMaterial, m._liquidRippleMaterial);
        throw new InvalidOperationException("No material found for enum value: " + enumValue);
    }

    private static void SetMaterial(TapetObject o, Material? material)
    {
        foreach (var r in o._objectRenderers)
            if (r != null) r.SharedMaterial = material;
    }

    private static Color LerpColor(Color a, Color b, float x) =>
        new(a.R + (b.R - a.R) * x, a.G + (b.G - a.G) * x, a.B + (b.B - a.B) * x, a.A + (b.A - a.A) * x);
}

/// <summary>The five materials of one liquid, edited in lists on the bucket.</summary>
[AuthoredData]
public sealed class LiquidMaterials
{
    [Authored] public TapetObjectUtils.LiquidType _liquidType;
    [Authored] public Material? _liquidSurfaceMaterial;
    [Authored] public Material? _liquidFlowMaterial;
    [Authored] public Material? _liquidSplashMaterial;
    [Authored] public Material? _liquidDropletsMaterial;
    [Authored] public Material? _liquidRippleMaterial;
}

/// <summary>The kinds of food that make an animal show an emoji.</summary>
[AuthoredData]
public sealed class EmojiConnection
{
    [Authored] public TapetObjectUtils.Emoji _emoji;
    [Authored] public List<TapetObjectId> _tapetObjectId = new();
}
