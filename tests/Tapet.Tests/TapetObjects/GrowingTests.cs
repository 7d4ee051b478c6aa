/*
 * Exercises things that grow from pools of objects made in advance: fruit on a tree, a veggie in a
 * soil plot, and wheat and hay on a field. The pooled objects start out not alive and are handed
 * over with a Set...Collection call; growing brings one to life instead of creating it.
 * GrowingTests follows locators and parents as produce appears and is picked up, moving time on
 * with the fixture's Step. FieldTests builds one field with nine wheat objects and drives its
 * FieldStatus by tractor, water and pokes.
 */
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

    /// <summary>
    /// Being alive is not enough to count as shown: the first renderer must be enabled too. IsAlive
    /// is tested first, so the renderer list is not read for an object that is not alive.
    /// </summary>
    private static bool Shown(TapetObject o) => o.IsAlive && o.ObjectRenderers[0].Enabled;

    [Fact]
    public void TreesGrowFruitOneAfterTheOtherFromThePool_ReusingTheOldestLooseOne()
    {
        var pool = new List<Fruit>();
        // Four apples for three locators leave one spare, which is needed later to show that an
        // unused apple is preferred over pulling back a loose one.
        for (var i = 0; i < 4; i++)
            pool.Add(_f.MakeFarm<Fruit>(TapetObjectId.Apple, new Vector3(i, 0, 5), a => TapetObjectFixture.Set(a, "_defaultAliveValue", false)));
        var tree = _f.MakeFarm<Tree>(TapetObjectId.Tree, Vector3.Zero, t =>
        {
            TapetObjectFixture.Set(t, "_allowedFruitType", TapetObjectId.Apple);
            TapetObjectFixture.Set(t, "_entityLocators", new List<TapetObjectLocator> { _f.Locator(t, "A"), _f.Locator(t, "B"), _f.Locator(t, "C") });
        });
        // Handing over the pool must not grow anything by itself, which the next assertion checks.
        tree.SetFruitCollection(pool);
        Assert.All(pool, a => Assert.False(a.IsAlive));

        // With false the fruit appears staggered: pool[0] at once, pool[1] after the first step of
        // 0.16 and pool[2] after the second. With true, as used further down, the apple is visible
        // without any step.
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
        // The answer is no because all three locators are taken, even though pool[3] is still
        // unused.
        Assert.False(tree.CanSpawnFruit());

        // Picked from the tree: its locator is free again and the unused fourth apple grows there.
        pool[1].OnPickup(1f);
        Assert.Null(pool[1].ParentObject);
        // The second apple grew at the second locator, so index 1 is the one that must be back to
        // Empty.
        Assert.Equal(TapetObjectLocator.Empty, tree.EntityLocators[1].ObjectId);
        tree.TrySpawnFruit(true);
        Assert.True(Shown(pool[3]));

        // Every apple is alive now: a loose one is pulled back onto the tree, the oldest first
        // (the first three grew in one call, so the first of them).
        pool[3].OnPickup(1f);
        _f.Step(0.01f);
        // At this point pool[0] and pool[2] still hang on the tree, while pool[1] and pool[3] are
        // loose. pool[1] grew earlier, so it is the one reparented and pool[3] stays without a
        // parent.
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

        // No seed is planted first, because a new plot already counts as seeded; watering alone
        // takes it to SoilWithProduce.
        soil.ReceiveInteraction(can, WaterPlants);
        Assert.True(Shown(carrot));
        Assert.Equal(SoilStage.SoilWithProduce, soil.SoilStage);
        // Watering a plot that already carries produce must neither throw nor replace it: the
        // locator still holds the same carrot's id.
        soil.ReceiveInteraction(can, WaterPlants);
        Assert.Equal(carrot.Id, soil.Locator.ObjectId);

        // Picking the carrot up also changes the plot, which falls back to EmptySoil and accepts a
        // seed again.
        carrot.OnPickup(1f);
        Assert.Equal(SoilStage.EmptySoil, soil.SoilStage);
        Assert.True(soil.CanPutSeedInSoil());
    }
}

[Collection(TapetObjectsCollection.Name)]
public sealed class FieldTests : IDisposable
{
    private readonly TapetObjectFixture _f = new();
    private readonly Field _field;
    private readonly List<Wheat> _left = new(), _right = new();
    private readonly List<Hay> _hay = new();

    /// <summary>
    /// Runs again for each test, so each one starts with an uncut field. Wheat and field refer to
    /// each other, so the field is created without Init, the wheat is pointed at it, and Init runs
    /// last, once both wheat groups and the hay have been set.
    /// </summary>
    public FieldTests()
    {
        for (var i = 0; i < 2; i++)
            _hay.Add(_f.MakeFarm<Hay>(TapetObjectId.Hay, new Vector3(20 + i * 2, 0, 0), h => TapetObjectFixture.Set(h, "_defaultAliveValue", false)));
        _field = _f.MakeFarm<Field>(TapetObjectId.Field, Vector3.Zero, init: false);
        // The wheat stands at x from -4 to 4. Indexes 0 to 4 (x -4 to 0) go left and 5 to 8 (x 1
        // to 4) go right, so the groups hold five and four.
        for (var i = 0; i < 9; i++)
        {
            var w = _f.MakeFarm<Wheat>(TapetObjectId.Wheat, new Vector3(i - 4, 0, 3), w => TapetObjectFixture.Set(w, "_field", _field));
            (i < 5 ? _left : _right).Add(w);
        }
        TapetObjectFixture.Set(_field, "_wheatGroupLeft", _left);
        TapetObjectFixture.Set(_field, "_wheatGroupRight", _right);
        _field.SetHayCollection(_hay);
        _field.Init(99, _f.Map.Transform, _f.MoveConfig);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheTractorCutsHalfThenAllThrowingABaleEachTime()
    {
        var tractor = _f.MakeFarm<Vehicle>(TapetObjectId.Tractor, new Vector3(0, 0, 8));
        var all = _left.Concat(_right).ToList();
        // Four of nine are cut, all from the left group, with the fifth left one still standing.
        // The status is therefore HalfEmptyAnywhere and not one that names a side.
        for (var i = 0; i < 4; i++) tractor.InstigateInteraction(all[i], TapetObjectInteraction.HarvestField);
        Assert.Equal(FieldStatus.HalfEmptyAnywhere, _field.FieldStatus);
        // The field accepts water only after cutting has begun to empty it; the same bit is
        // expected to be gone once it is full again.
        Assert.Equal(TapetObjectInteraction.WaterPlants, _field.ReceivingInteractions & TapetObjectInteraction.WaterPlants);
        Assert.Equal(1, _hay.Count(h => h.IsAlive));

        for (var i = 4; i < 9; i++) tractor.InstigateInteraction(all[i], TapetObjectInteraction.HarvestField);
        Assert.Equal(FieldStatus.Empty, _field.FieldStatus);
        Assert.All(all, w => Assert.True(w.IsHarvested));
        // The second bale comes with the empty field, so the pool of two is now used up.
        Assert.Equal(2, _hay.Count(h => h.IsAlive));

        // Watering grows everything back and the field no longer takes water.
        _field.ReceiveInteraction(tractor, TapetObjectInteraction.WaterPlants);
        Assert.Equal(FieldStatus.Full, _field.FieldStatus);
        Assert.All(all, w => Assert.False(w.IsHarvested));
        Assert.Equal((TapetObjectInteraction)0, _field.ReceivingInteractions & TapetObjectInteraction.WaterPlants);
        Assert.Throws<InvalidOperationException>(() => all[0].ReceiveInteraction(tractor, TapetObjectInteraction.Stack));
    }

    [Fact]
    public void PokesCutOneSideThenTheOtherThenGrowItBack()
    {
        // The hit is given in world space, hence the added Origin, and lies at x -3, among the
        // left wheat.
        var hit = new Engine.Physics.RaycastHit { Point = TapetObjectFixture.Origin + new Vector3(-3, 0, 3), Collider = _field.Collider! };
        _field.OnPoke(hit);
        var cutLeft = _left.All(w => w.IsHarvested);
        var cutRight = _right.All(w => w.IsHarvested);
        // Exactly one side must be cut, but which one is left open; the expected status is derived
        // from the side that was.
        Assert.True(cutLeft ^ cutRight);
        Assert.Equal(cutLeft ? FieldStatus.RightSideFull : FieldStatus.LeftSideFull, _field.FieldStatus);

        // The same hit is reused, so what changes from poke to poke is the field's state alone:
        // one side cut, then empty, then full again.
        _field.OnPoke(hit);
        Assert.Equal(FieldStatus.Empty, _field.FieldStatus);
        Assert.All(_left.Concat(_right), w => Assert.True(w.IsHarvested));

        _field.OnPoke(hit);
        Assert.Equal(FieldStatus.Full, _field.FieldStatus);
        Assert.All(_left.Concat(_right), w => Assert.False(w.IsHarvested));
    }
}
