using System.Numerics;
using Engine.Rendering;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using static Tapet.Config.TapetObjectInteraction;

namespace Tapet.Tests.TapetObjects;

[Collection(TapetObjectsCollection.Name)]
public sealed class GrowingTests : IDisposable
{
    private readonly TapetObjectFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static bool Shown(TapetObject o) => o.IsAlive && o.ObjectRenderers[0].Enabled;

    [Fact]
    public void TreesGrowFruitOneAfterTheOtherFromThePool_ReusingTheOldestLooseOne()
    {
        var pool = new List<Fruit>();
        for (var i = 0; i < 4; i++)
            pool.Add(_f.MakeFarm<Fruit>(TapetObjectId.Apple, new Vector3(i, 0, 5), a => TapetObjectFixture.Set(a, "_defaultAliveValue", false)));
        var tree = _f.MakeFarm<Tree>(TapetObjectId.Tree, Vector3.Zero, t =>
        {
            TapetObjectFixture.Set(t, "_allowedFruitType", TapetObjectId.Apple);
            TapetObjectFixture.Set(t, "_entityLocators", new List<TapetObjectLocator> { _f.Locator(t, "A"), _f.Locator(t, "B"), _f.Locator(t, "C") });
        });
        tree.SetFruitCollection(pool);
        Assert.All(pool, a => Assert.False(a.IsAlive));

        tree.TrySpawnFruit(false);
        Assert.True(Shown(pool[0]));
        Assert.False(Shown(pool[1]));
        _f.Step(0.16f);
        Assert.True(Shown(pool[1]));
        Assert.False(Shown(pool[2]));
        _f.Step(0.16f);
        Assert.True(Shown(pool[2]));
        Assert.False(pool[3].IsAlive);
        Assert.Same(tree, pool[0].ParentObject);
        Assert.Same(tree.EntityLocators[0].Locator, pool[0].Transform.Parent);
        Assert.False(tree.CanSpawnFruit());

        // Picked from the tree: its locator is free again and the unused fourth apple grows there.
        pool[1].OnPickup(1f);
        Assert.Null(pool[1].ParentObject);
        Assert.Equal(TapetObjectLocator.Empty, tree.EntityLocators[1].ObjectId);
        tree.TrySpawnFruit(true);
        Assert.True(Shown(pool[3]));

        // Every apple is alive now: a loose one is pulled back onto the tree, the oldest first
        // (the first three grew in one call, so the first of them).
        pool[3].OnPickup(1f);
        _f.Step(0.01f);
        tree.TrySpawnFruit(true);
        Assert.Same(tree, pool[1].ParentObject);
        Assert.Null(pool[3].ParentObject);
    }

    [Fact]
    public void WateringSeededSoilGrowsItsVeggieOnce()
    {
        var carrot = _f.MakeFarm<Veggie>(TapetObjectId.Carrot, new Vector3(0, 0, 5), v => TapetObjectFixture.Set(v, "_defaultAliveValue", false));
        var soil = _f.MakeFarm<SoilPlot>(TapetObjectId.Soil, Vector3.Zero, s =>
        {
            TapetObjectFixture.Set(s, "_locator", _f.Locator(s, "Spot"));
            TapetObjectFixture.Set(s, "_allowedVeggieType", TapetObjectId.Carrot);
        });
        soil.SetVeggieCollection(new List<Veggie> { carrot });
        var can = _f.MakeFarm<WateringCan>(TapetObjectId.WateringCan, new Vector3(3, 0, 0));

        soil.ReceiveInteraction(can, WaterPlants);
        Assert.True(Shown(carrot));
        Assert.Equal(SoilStage.SoilWithProduce, soil.SoilStage);
        soil.ReceiveInteraction(can, WaterPlants);
        Assert.Equal(carrot.Id, soil.Locator.ObjectId);

        carrot.OnPickup(1f);
        Assert.Equal(SoilStage.EmptySoil, soil.SoilStage);
        Assert.True(soil.CanPutSeedInSoil());
    }
}
