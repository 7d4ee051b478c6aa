/*
 * Takes a plot through the stages seeded, grown and empty. PlantSeed stores the seed's type and
 * marks the soil as seeded; water or a poke then leads to TrySpawnVeggie, which puts a veggie from
 * the collection on the locator. UnstackVeggie frees the locator and empties the soil. Growth
 * needs both an empty locator and seeded soil, so the two must change together.
 */
using Engine.Content;
using Engine.Rendering;
using Quorvel.Timeline;
using Engine.Physics;
using Tapet.Config;
using Tapet.Game.Utils;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

public enum SoilStage
{
    EmptySoil = 0,
    SoilWithSeed = 1,
    SoilWithProduce = 2,
}

/// <summary>A soil plot: takes a seed and grows one veggie.</summary>
public class SoilPlot : TapetObject
{
    [Authored] protected TapetObjectLocator _locator = new();
    [Authored] protected TapetObjectId _allowedVeggieType;
    [Authored] protected MeshRenderer? _soilWithSeed;
    [Authored] protected TimelineDirector? _soilCollectTimeline;
    [Authored] protected TimelineDirector? _wobbleTimeline;
    [Authored] protected TimelineDirector? _seedPlantedTimeline;
    protected List<Veggie>? _veggieCollection;
    /// <summary>
    /// Starts seeded, so a plot can grow its authored veggie type before any seed is planted.
    /// </summary>
    protected SoilStage _soilStage = SoilStage.SoilWithSeed;

    public TapetObjectLocator Locator => _locator;
    public SoilStage SoilStage => _soilStage;
    public TapetObjectId AllowedVeggieType => _allowedVeggieType;
    public override TapetObjectType TapetObjectType => TapetObjectType.Landmark;

    public void SetVeggieCollection(List<Veggie> veggies) => _veggieCollection = veggies;

    public bool CanPutSeedInSoil() => _soilStage == SoilStage.EmptySoil;

    public override void ReceiveInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        switch (interaction)
        {
            case TapetObjectInteraction.PlantSeed:
                if (_soilWithSeed != null) _soilWithSeed.Enabled = true;
                TryPlayTimeline(_seedPlantedTimeline);
                _soilStage = SoilStage.SoilWithSeed;
                // A planter that is not Seeds leaves the allowed type as it was.
                if (other is Seeds seeds) _allowedVeggieType = seeds.SeedType;
                break;
            case TapetObjectInteraction.WaterPlants:
                TrySpawnVeggie();
                break;
        }
    }

    /// <summary>Grows the veggie on a seeded, empty plot; nothing when no veggie qualifies.</summary>
    public virtual void TrySpawnVeggie()
    {
        if (_locator.ObjectId != TapetObjectLocator.Empty || _soilStage != SoilStage.SoilWithSeed) return;
        var veggie = Food.TakeFromPool(_veggieCollection, _allowedVeggieType);
        // The stage stays SoilWithSeed here, so a later poke or watering tries again.
        if (veggie == null) return;
        _locator.Set(veggie);
        veggie.SpawnOnParent(this, _locator, 0f);
        TryPlayTimeline(_soilCollectTimeline);
        _soilStage = SoilStage.SoilWithProduce;
    }

    public override void OnPoke(RaycastHit hit)
    {
        PlayPokeEffects();
        // Worked out before spawning, because TrySpawnVeggie changes both values and the tap event
        // below still needs the answer.
        var grows = _locator.ObjectId == TapetObjectLocator.Empty && _soilStage == SoilStage.SoilWithSeed;
        if (grows) TrySpawnVeggie();
        AnalyticUtils.PostTapetObjectTapEvent(this, hit.Point, grows ? "SpawnPlant" : "Fidget");
        TryPlayTimeline(_wobbleTimeline);
    }

    public void UnstackVeggie()
    {
        // Back to EmptySoil, not SoilWithSeed: CanPutSeedInSoil becomes true, and nothing grows
        // until a seed is planted.
        _soilStage = SoilStage.EmptySoil;
        _locator.Clear();
    }
}
