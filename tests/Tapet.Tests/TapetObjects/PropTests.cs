/*
 * Plays through the life of two carried props, the watering can and the seed bag, using the
 * authored farm configuration for each kind. A prop is asked through CanInteractWith what it may
 * do with a target, and the interaction it reports is then passed to InstigateInteraction. The
 * tests follow the prop until it has fallen to its drop point or returned to its spawner.
 */
using System.Numerics;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using static Tapet.Config.TapetObjectInteraction;
using DropType = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.DropType;

namespace Tapet.Tests.TapetObjects;

[Collection(TapetObjectsCollection.Name)]
public sealed class PropTests : IDisposable
{
    private readonly TapetObjectFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheCanWatersOnlyWhileCarried_AndFallsAfterItsDropTime()
    {
        var can = _f.MakeFarm<WateringCan>(TapetObjectId.WateringCan, new Vector3(0, 1, 0));
        var soil = _f.MakeFarm<SoilPlot>(TapetObjectId.Soil, new Vector3(3, 0, 0));
        var river = _f.MakeFarm<Pond>(TapetObjectId.River, new Vector3(6, 0, 0));

        Assert.False(can.CanInteractWith(soil, out _, out _));
        Assert.True(can.CanInteractWith(river, out var i, out var isStatic));
        Assert.Equal((WashInWater, true), (i, isStatic));

        can.OnPickup(1f);
        Assert.Equal(PropToSpawner, can.InstigatingInteractions & PropToSpawner);
        Assert.True(can.CanInteractWith(soil, out i, out isStatic));
        Assert.Equal((WaterPlants, false), (i, isStatic));
        can.InstigateInteraction(soil, i);

        // Drop points are in world space, while the positions given to MakeFarm are relative to
        // the mat, so the origin is added here.
        var point = TapetObjectFixture.Origin + new Vector3(1, 0, 0);
        can.OnDrop(point, DropType.Default);
        Assert.False(can.CanBeTouched);
        Assert.False(can.IsLeftFloating);
        Assert.Equal((TapetObjectInteraction)0, can.InstigatingInteractions & PropToSpawner);
        // The can starts at x = 0 and falls to x = 1. It must still be on its way after 0.25 s and
        // have landed, touchable again, after 0.65 s.
        _f.Run(0.25f);
        Assert.NotEqual(point.X, can.Transform.Position.X, 3);
        _f.Run(0.4f);
        Assert.Equal(point.X, can.Transform.Position.X, 3);
        Assert.True(can.CanBeTouched);
    }

    [Fact]
    public void PlantingPoursTheSeedAndSendsTheBagHomeWithANewSeed()
    {
        var spawner = _f.MakeFarm<PropSpawner>(TapetObjectId.SeedsBase, new Vector3(10, 0, 0));
        var bag = _f.MakeFarm<Seeds>(TapetObjectId.Seeds, new Vector3(0, 1, 0), s =>
        {
            TapetObjectFixture.Set(s, "_propSpawner", spawner);
            TapetObjectFixture.Set(s, "_allowedSeeds", new List<SeedType>
            {
                new() { _seedTapetObjectId = TapetObjectId.Carrot },
                new() { _seedTapetObjectId = TapetObjectId.Lettuce },
            });
        });
        // Bag and spawner refer to each other. The spawner has to exist first, so its side of the
        // link is filled in afterwards.
        TapetObjectFixture.Set(spawner, "_spawnPropObject", bag);
        var soil = _f.MakeFarm<SoilPlot>(TapetObjectId.Soil, new Vector3(3, 0, 0));
        // The plot must be emptied before it can take a seed, here and again at the end of each
        // round.
        soil.UnstackVeggie();

        var seeds = new HashSet<TapetObjectId>();
        // Eight rounds leave room for repeated picks while both allowed seeds still have to turn
        // up.
        for (var n = 0; n < 8; n++)
        {
            // Read before planting, because the bag already holds its next seed when
            // InstigateInteraction returns.
            var planted = bag.SeedType;
            Assert.True(bag.CanInteractWith(soil, out var i, out _));
            Assert.Equal(PlantSeed, i);
            bag.InstigateInteraction(soil, i);
            Assert.Equal(SoilStage.SoilWithSeed, soil.SoilStage);
            Assert.Equal(planted, soil.AllowedVeggieType);
            // No time is stepped in this loop, so the bag has to be home and touchable within the
            // same call.
            Assert.Equal(spawner.SpawnLocatorPosition, bag.Transform.Position);
            Assert.True(bag.CanBeTouched);
            seeds.Add(planted);
            soil.UnstackVeggie();
        }
        Assert.Equal(2, seeds.Count);

        // Home again: only its own spawner takes it.
        Assert.True(bag.CanInteractWith(spawner, out var home, out _));
        Assert.Equal(PropToSpawner, home);
        var other = _f.MakeFarm<PropSpawner>(TapetObjectId.BucketBase, new Vector3(14, 0, 0));
        Assert.False(bag.CanInteractWith(other, out _, out _));
    }
}
