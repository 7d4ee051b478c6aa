/*
 * Checks the farm's configured interaction bits against the real object classes. Make turns an id
 * into the matching component through the fixture's MakeFarm, and the tests then ask
 * CanInteractWith which interaction two objects choose and run it with InstigateInteraction. The
 * configuration itself is read straight from FarmConfigs.Entries, where an entry is a pair of
 * instigating and receiving bits. A choice depends on the bits both sides share, and also on state
 * such as the trigger's rotation or whether the garage is taken, so the order of steps inside a
 * test matters.
 */
using System.Numerics;
using Engine;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using static Tapet.Config.TapetObjectInteraction;

namespace Tapet.Tests.TapetObjects;

/// <summary>
/// xUnit runs the classes of one collection one after another, never in parallel, and builds a new
/// instance with its own fixture for each test case.
/// </summary>
[Collection(TapetObjectsCollection.Name)]
public sealed class FarmInteractionTests : IDisposable
{
    private readonly TapetObjectFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void EveryKindHasAnEntryAndNoEntryCarriesTheAnalyticsOnlyBits()
    {
        // Walking the enum instead of the table means that a newly added id without an entry fails
        // here. None is the only id allowed to be missing.
        foreach (var id in Enum.GetValues<TapetObjectId>())
            if (id != TapetObjectId.None) Assert.True(FarmConfigs.Entries.ContainsKey(id), $"{id} has no entry");
        const TapetObjectInteraction analyticsOnly = VehicleOutOfGarageDontPutInConfig | VehicleBounceDontPutInConfig;
        // Both roles are merged with OR before the mask is applied, so one forbidden bit on either
        // side is enough to fail.
        foreach (var (id, (i, r)) in FarmConfigs.Entries)
            Assert.True(((i | r) & analyticsOnly) == 0, $"{id} carries an analytics-only bit");
    }

    /// <summary>The farm's pairs: the object dragged, the partner under it, and what happens.</summary>
    public static TheoryData<TapetObjectId, TapetObjectId, TapetObjectInteraction, bool> Pairs => new()
    {
        { TapetObjectId.Cow, TapetObjectId.Pig, Stack, false },
        { TapetObjectId.Pig, TapetObjectId.Piggery, Stack, false },
        { TapetObjectId.Horse, TapetObjectId.Stables, Stack, false },
        { TapetObjectId.Cow, TapetObjectId.Tractor, Stack, false },
        { TapetObjectId.Scissors, TapetObjectId.Tractor, Stack, false },
        { TapetObjectId.Pig, TapetObjectId.Pond, WashInWater, false },
        { TapetObjectId.Seeds, TapetObjectId.River, WashInWater, false },
        { TapetObjectId.Horse, TapetObjectId.MudPit, GetMudFromReceiver, false },
        { TapetObjectId.Carrot, TapetObjectId.MudPit, GetMudFromReceiver, false },
        { TapetObjectId.Apple, TapetObjectId.Horse, Eat, false },
        { TapetObjectId.Hay, TapetObjectId.Cow, Eat, false },
        { TapetObjectId.Cow, TapetObjectId.Lettuce, Eat, true },
        { TapetObjectId.Seeds, TapetObjectId.Soil, PlantSeed, false },
        { TapetObjectId.Seeds, TapetObjectId.SeedsBase, PropToSpawner, false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void FarmPairsChooseTheirInteractionAndTheReceiverHandlesIt(TapetObjectId dragged, TapetObjectId partner, TapetObjectInteraction expected, bool reverse)
    {
        var a = (DynamicTapetObject)Make(dragged, Vector3.Zero);
        // The dragged object is passed as the related one, which matters only for ids that hold a
        // reference. For SeedsBase it makes the dragged seeds the spawner's own prop object, so
        // PropToSpawner is tested with the pair that belongs together.
        var b = Make(partner, new Vector3(3, 0, 0), a);

        TapetObject instigator = a, receiver = b;
        // The dragged object is asked first, and the partner only if it refuses. For Cow over
        // Lettuce the cow finds nothing, the lettuce then answers Eat, the roles swap, and found
        // is false, which matches reverse = true in the table.
        var found = a.CanInteractWith(b, out var interaction, out var isStatic);
        if (!found)
        {
            Assert.True(b.CanInteractWith(a, out interaction, out isStatic));
            instigator = b;
            receiver = a;
        }
        Assert.Equal(reverse, !found);
        Assert.Equal(expected, interaction);
        Assert.True(isStatic);

        // Nothing is asserted afterwards: the check is that the receiver does not throw, as
        // receivers do with InvalidOperationException for an interaction they do not support.
        instigator.InstigateInteraction(receiver, interaction);
    }

    [Fact]
    public void TractorHarvestsWheatAndParksOnlyAgainstTheTriggersFacing()
    {
        var tractor = Make(TapetObjectId.Tractor, Vector3.Zero);
        var wheat = (Wheat)Make(TapetObjectId.Wheat, new Vector3(3, 0, 0));
        // The garage has to exist before the trigger, because Make stores it in the trigger's
        // _garage field. That link is how parking at the trigger ends up setting HasVehicle on the
        // garage.
        var garage = (VehicleGarage)Make(TapetObjectId.TractorGarage, new Vector3(10, 0, 0));
        var trigger = (VehicleGarageTrigger)Make(TapetObjectId.Trigger, new Vector3(6, 0, 0), garage);

        Assert.True(tractor.CanInteractWith(wheat, out var i, out _));
        Assert.Equal(HarvestField, i);
        tractor.InstigateInteraction(wheat, i);
        Assert.True(wheat.IsHarvested);

        // Position and bits stay the same between this query and the next. Only the trigger's half
        // turn about the vertical axis changes the answer from no to yes.
        Assert.False(tractor.CanInteractWith(trigger, out _, out _));
        trigger.Transform.Rotation = MathX.Euler(0f, 180f, 0f);
        Assert.True(tractor.CanInteractWith(trigger, out i, out _));
        Assert.Equal(PutInGarage, i);
        tractor.InstigateInteraction(trigger, i);
        Assert.True(garage.HasVehicle);
        Assert.True(tractor.ForceStopTouches);
        // The query that succeeded before parking now fails with the rotation unchanged, so the
        // refusal comes from the parked state.
        Assert.False(tractor.CanInteractWith(trigger, out _, out _));
    }

    [Fact]
    public void PropAndLiquidBitsMeetTheirPartners()
    {
        var bucket = Make(TapetObjectId.Bucket, Vector3.Zero);
        var can = Make(TapetObjectId.WateringCan, new Vector3(3, 0, 0));
        // The AND of what the receiver accepts and what the instigator offers is compared as a
        // whole, so an extra shared bit fails as well as a missing one. The cow, for example, must
        // share exactly FillWithLiquid and Stack with the bucket.
        Assert.Equal(FillWithLiquid, Make(TapetObjectId.Pond, new Vector3(6, 0, 0)).ReceivingInteractions & bucket.InstigatingInteractions);
        Assert.Equal(FillWithLiquid, Make(TapetObjectId.MudPit, new Vector3(9, 0, 0)).ReceivingInteractions & bucket.InstigatingInteractions);
        Assert.Equal(FillWithLiquid | Stack, Make(TapetObjectId.Cow, new Vector3(12, 0, 0)).ReceivingInteractions & bucket.InstigatingInteractions);
        Assert.Equal(WaterPlants, Make(TapetObjectId.Tree, new Vector3(15, 0, 0)).ReceivingInteractions & can.InstigatingInteractions);
        Assert.Equal(FillWithLiquid | GetWashedWithWater, bucket.ReceivingInteractions & can.InstigatingInteractions);
        Assert.Equal(PutInGarage, FarmConfigs.Entries[TapetObjectId.Trigger].Receiving);

        // Filled from the pond, the bucket carries water's bits; the same water again changes nothing.
        bucket.ReceiveInteraction(can, FillWithLiquid);
        // GetMudFromInstigator is in the mask but not in the expected value, so this also proves
        // that a bucket of water does not offer mud.
        Assert.Equal(Drink | GetWashedWithWater, bucket.InstigatingInteractions & (Drink | GetWashedWithWater | GetMudFromInstigator));
        Assert.Equal(TapetObjectUtils.LiquidType.Water, ((Bucket)bucket).CurrentLiquidType);
    }

    /// <summary>
    /// Maps an id to the component class the tests cast to; an id without its own arm becomes a
    /// plain TapetObject, and a cast to a subclass would then throw. Only the trigger and the
    /// spawner bases use related. Buildings get one locator named Slot, since a building without
    /// any counts as full and refuses Stack.
    /// </summary>
    private TapetObject Make(TapetObjectId id, Vector3 at, TapetObject? related = null) => id switch
    {
        TapetObjectId.Cow or TapetObjectId.Pig or TapetObjectId.Horse => _f.MakeFarm<Animal>(id, at),
        TapetObjectId.Apple or TapetObjectId.Pear => _f.MakeFarm<Fruit>(id, at),
        TapetObjectId.Carrot or TapetObjectId.Lettuce => _f.MakeFarm<Veggie>(id, at),
        TapetObjectId.Hay => _f.MakeFarm<Hay>(id, at),
        TapetObjectId.Bucket => _f.MakeFarm<Bucket>(id, at),
        TapetObjectId.WateringCan => _f.MakeFarm<WateringCan>(id, at),
        TapetObjectId.Seeds => _f.MakeFarm<Seeds>(id, at),
        TapetObjectId.Scissors => _f.MakeFarm<Scissors>(id, at),
        TapetObjectId.Tractor => _f.MakeFarm<Vehicle>(id, at),
        TapetObjectId.Trigger => _f.MakeFarm<VehicleGarageTrigger>(id, at, t => TapetObjectFixture.Set(t, "_garage", related)),
        TapetObjectId.TractorGarage => _f.MakeFarm<VehicleGarage>(id, at),
        TapetObjectId.Pond or TapetObjectId.River => _f.MakeFarm<Pond>(id, at),
        TapetObjectId.MudPit => _f.MakeFarm<MudPit>(id, at),
        TapetObjectId.CowBarn or TapetObjectId.Stables or TapetObjectId.Piggery => _f.MakeFarm<Building>(id, at,
            b => TapetObjectFixture.Set(b, "_entityLocators", new List<TapetObjectLocator> { _f.Locator(b, "Slot") })),
        TapetObjectId.Soil => WithEmptySoil(_f.MakeFarm<SoilPlot>(id, at)),
        TapetObjectId.Tree => _f.MakeFarm<Tree>(id, at),
        TapetObjectId.Wheat => _f.MakeFarm<Wheat>(id, at),
        TapetObjectId.SeedsBase or TapetObjectId.BucketBase or TapetObjectId.WateringCanBase =>
            _f.MakeFarm<PropSpawner>(id, at, s => TapetObjectFixture.Set(s, "_spawnPropObject", related)),
        _ => _f.MakeFarm<TapetObject>(id, at),
    };

    /// <summary>
    /// A freshly made plot already counts as seeded and would refuse PlantSeed, so its veggie is
    /// unstacked first to let the Seeds and Soil pair succeed.
    /// </summary>
    private static SoilPlot WithEmptySoil(SoilPlot soil)
    {
        soil.UnstackVeggie();
        return soil;
    }
}
