using static Tapet.Config.TapetObjectInteraction;

namespace Tapet.Config;

/// <summary>
/// The farm's interaction table: the instigating and receiving sets each object kind's
/// configuration asset carries. Content authors the assets from it and the tests check the
/// object classes against it. Bits that objects add at run time (the bucket's liquid, the
/// can's PropToSpawner, the field's WaterPlants) are not in it.
/// </summary>
public static class FarmInteractionTable
{
    private const TapetObjectInteraction Muddies = GetMudFromInstigator | GetWashedWithWater;
    private const TapetObjectInteraction GoesInWater = GetMudFromReceiver | WashInWater;

    public static readonly IReadOnlyDictionary<TapetObjectId, (TapetObjectInteraction Instigating, TapetObjectInteraction Receiving)> Entries =
        new Dictionary<TapetObjectId, (TapetObjectInteraction, TapetObjectInteraction)>
        {
            // Animals go onto each other, into their buildings and onto the trailer; they eat and drink.
            [TapetObjectId.Cow] = (Stack | GoesInWater, Stack | Muddies | Eat | Drink | FillWithLiquid),
            [TapetObjectId.Pig] = (Stack | GoesInWater, Stack | Muddies | Eat | Drink),
            [TapetObjectId.Horse] = (Stack | GoesInWater, Stack | Muddies | Eat | Drink),

            // Props go home to their spawner and ride on the trailer.
            [TapetObjectId.Bucket] = (Stack | PropToSpawner | FillWithLiquid, Muddies | FillWithLiquid),
            [TapetObjectId.WateringCan] = (Stack | GoesInWater | FillWithLiquid | GetWashedWithWater | WaterPlants, Muddies),
            [TapetObjectId.Seeds] = (Stack | PropToSpawner | GoesInWater | PlantSeed, Muddies),
            [TapetObjectId.Scissors] = (Stack | PropToSpawner | GoesInWater, Muddies),

            // Food is eaten; it is never stacked onto an animal, so it does not instigate Stack.
            [TapetObjectId.Apple] = (Eat | GoesInWater, Muddies),
            [TapetObjectId.Pear] = (Eat | GoesInWater, Muddies),
            [TapetObjectId.Carrot] = (Eat | GoesInWater, Muddies),
            [TapetObjectId.Lettuce] = (Eat | GoesInWater, Muddies),
            [TapetObjectId.Hay] = (Eat | GoesInWater, Muddies),

            [TapetObjectId.Tractor] = (HarvestField | PutInGarage, Stack | Muddies),
            [TapetObjectId.Trigger] = (0, PutInGarage),
            [TapetObjectId.TractorGarage] = (0, 0),

            [TapetObjectId.Pond] = (0, FillWithLiquid | WashInWater),
            [TapetObjectId.River] = (0, FillWithLiquid | WashInWater),
            [TapetObjectId.MudPit] = (0, FillWithLiquid | GetMudFromReceiver),
            [TapetObjectId.MudDispenser] = (0, FillWithLiquid),
            [TapetObjectId.CowBarn] = (0, Stack | Muddies),
            [TapetObjectId.Stables] = (0, Stack | Muddies),
            [TapetObjectId.Piggery] = (0, Stack | Muddies),

            [TapetObjectId.BucketBase] = (0, PropToSpawner),
            [TapetObjectId.WateringCanBase] = (0, PropToSpawner),
            [TapetObjectId.SeedsBase] = (0, PropToSpawner),

            [TapetObjectId.Tree] = (0, WaterPlants),
            [TapetObjectId.Soil] = (0, PlantSeed | WaterPlants),
            [TapetObjectId.Field] = (0, 0),
            [TapetObjectId.Wheat] = (0, HarvestField),

            // Decor only answers pokes.
            [TapetObjectId.Fish] = (0, 0),
            [TapetObjectId.WaterLilly] = (0, 0),
            [TapetObjectId.Rock] = (0, 0),
            [TapetObjectId.Fence] = (0, 0),
            [TapetObjectId.Bush] = (0, 0),
            [TapetObjectId.Flower] = (0, 0),
        };
}
