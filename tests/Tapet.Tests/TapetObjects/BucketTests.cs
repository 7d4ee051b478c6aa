/*
 * Follows a bucket as it is filled, emptied and refilled, checking which interaction it picks for
 * each partner and what that does to both sides. Choose asks the bucket for its interaction and Do
 * carries that out, so the same Do(_cow) milks, waters or washes depending on what the bucket
 * holds and how muddy the cow is. Run lets the timed effects play out between steps.
 */
using System.Numerics;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using static Tapet.Config.TapetObjectInteraction;
using LiquidType = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.LiquidType;

namespace Tapet.Tests.TapetObjects;

[Collection(TapetObjectsCollection.Name)]
public sealed class BucketTests : IDisposable
{
    private readonly TapetObjectFixture _f = new();
    private readonly Bucket _bucket;
    private readonly Pond _pond;
    private readonly Animal _cow;
    private readonly MudPit _pit;

    public BucketTests()
    {
        _bucket = _f.MakeFarm<Bucket>(TapetObjectId.Bucket, Vector3.Zero);
        _pond = _f.MakeFarm<Pond>(TapetObjectId.Pond, new Vector3(4, 0, 0));
        _cow = _f.MakeFarm<Animal>(TapetObjectId.Cow, new Vector3(8, 0, 0));
        _pit = _f.MakeFarm<MudPit>(TapetObjectId.MudPit, new Vector3(12, 0, 0));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fails the test when nothing is offered, so a NotEqual on its result still demands some other
    /// interaction.
    /// </summary>
    private TapetObjectInteraction Choose(TapetObject other)
    {
        Assert.True(_bucket.CanInteractWith(other, out var i, out _), $"no interaction with {other.TapetObjectId}");
        return i;
    }

    private void Do(TapetObject other) => _bucket.InstigateInteraction(other, Choose(other));

    [Fact]
    public void WaterGivesADrinkToACleanAnimalAndWashesAMuddyOne()
    {
        Do(_pond);
        Assert.Equal(LiquidType.Water, _bucket.CurrentLiquidType);
        Assert.Equal(Drink, Choose(_cow));
        Do(_cow);
        Assert.Equal(LiquidType.None, _bucket.CurrentLiquidType);
        Assert.False(_bucket.CanBeTouched);
        _f.Run(0.55f);
        Assert.True(_bucket.CanBeTouched);

        _cow.GetMuddy(_pit);
        // Gives the mud time to build up, since it decides between drinking and washing.
        _f.Run(1.1f);
        Do(_pond);
        Assert.Equal(GetWashedWithWater, Choose(_cow));
        Do(_cow);
        // The wash has started 0.45 s after the pour and is over by 1.65 s.
        _f.Run(0.45f);
        Assert.True(_cow.IsDissolvingMuddiness);
        _f.Run(1.2f);
        Assert.Equal(0f, _cow.CurrentMuddiness);
    }

    [Fact]
    public void MilkIsAlwaysDrunkUnlessTheAnimalSwims()
    {
        Assert.Equal(FillWithLiquid, Choose(_cow));
        Do(_cow);
        Assert.Equal(LiquidType.Milk, _bucket.CurrentLiquidType);
        Assert.False(_bucket.CanBeTouched);
        _f.Run(0.85f);
        Assert.True(_bucket.CanBeTouched);

        var pig = _f.MakeFarm<Animal>(TapetObjectId.Pig, new Vector3(16, 0, 0));
        pig.GetMuddy(_pit);
        _f.Run(1.1f);
        // The pig is muddy and still drinks, because the bucket holds milk; a muddy cow met with
        // water is washed instead.
        Assert.Equal(Drink, Choose(pig));
        pig.OnDrop(pig.Transform.Position, TapetObjectUtils.DropType.Water);
        Assert.NotEqual(Drink, Choose(pig));
    }

    [Fact]
    public void RefillsAndAnEmptyPit()
    {
        Do(_pond);
        var touchable = _bucket.CanBeTouched;
        Do(_pond); // the same water again: nothing replays
        Assert.Equal(touchable, _bucket.CanBeTouched);
        // The mask drops the flags that are not at issue here, leaving the three that change with
        // the liquid.
        Assert.Equal(Drink | GetWashedWithWater, _bucket.InstigatingInteractions & (Drink | GetWashedWithWater | GetMudFromInstigator));

        // A scoop of mud lowers the pit and muddies the bucket.
        Do(_pit);
        Assert.Equal(LiquidType.Mud, _bucket.CurrentLiquidType);
        Assert.Equal(1, _pit.CurrentStage);
        Assert.Equal(GetMudFromInstigator, _bucket.InstigatingInteractions & (Drink | GetWashedWithWater | GetMudFromInstigator));
        _f.Run(1.1f);
        Assert.True(_bucket.CurrentMuddiness > 0f);

        // Filled with water again, the muddy bucket washes itself clean.
        Do(_pond);
        _f.Run(1.1f);
        Assert.Equal(0f, _bucket.CurrentMuddiness);

        _pit.DecreaseMudPit();
        Assert.Equal(0, _pit.CurrentStage);
        // At stage 0 an interaction is still offered, but the bucket keeps its water and the stage
        // stays at 0.
        Do(_pit);
        Assert.Equal(LiquidType.Water, _bucket.CurrentLiquidType);
        Assert.Equal(0, _pit.CurrentStage);
    }
}
