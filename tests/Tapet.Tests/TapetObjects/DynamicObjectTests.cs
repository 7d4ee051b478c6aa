/*
 * Checks the timed behaviour of toys that can be picked up: drop, bounce, lift, follow,
 * hold-to-interact and highlight. Each test makes toys in the fixture, starts an action, then
 * advances time with Step or Run and looks at the state along the way. The times asserted are
 * brackets around an action's end, not exact lengths, so changing a duration can break them. Touch
 * is refused while a drop or bounce is running.
 */
using System.Numerics;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using static Tapet.Config.TapetObjectInteraction;
using DropType = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.DropType;

namespace Tapet.Tests.TapetObjects;

[Collection(TapetObjectsCollection.Name)]
public sealed class DynamicObjectTests : IDisposable
{
    private readonly TapetObjectFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(DropType.Default, 0f)]
    [InlineData(DropType.Mud, 0f)]
    [InlineData(DropType.Water, -0.15f)]
    public void DropLandsOnThePointOrBelowItInWater(DropType type, float yOffset)
    {
        var cow = _f.Make<DynamicTapetObject>(TapetObjectId.Cow, new Vector3(0, 2, 0));
        var landed = 0;
        cow.LandedOnGround += _ => landed++;
        var point = TapetObjectFixture.Origin + new Vector3(1, 0, 1);
        cow.OnDrop(point, type);
        Assert.False(cow.CanBeTouched);
        // A move during the fall is ignored: IsMoving stays false and the toy still lands on
        // point.
        cow.OnMove(point + Vector3.UnitX * 5);
        Assert.False(cow.IsMoving);

        _f.Run(0.25f);
        Assert.Equal(1, landed);
        Assert.True(cow.CanBeTouched);
        Assert.Equal(point.X, cow.Transform.Position.X, 4);
        Assert.Equal(point.Y + yOffset, cow.Transform.Position.Y, 4);
        Assert.True(cow.CanGetBouncedByVehicle());
    }

    [Fact]
    public void AnimalsTakeLongerIntoLiquidsAndSinkIntoMud()
    {
        var pig = _f.Make<Animal>(TapetObjectId.Pig, new Vector3(0, 2, 0));
        var point = TapetObjectFixture.Origin + new Vector3(1, 0, 0);
        pig.OnDrop(point, DropType.Mud);
        _f.Run(0.25f);
        // A plain toy has landed by 0.25 s; the pig dropped into mud is touchable only by 0.4 s,
        // then goes on sinking to MudSinkDepth below the point.
        Assert.False(pig.CanBeTouched);
        _f.Run(0.15f);
        Assert.True(pig.CanBeTouched);
        _f.Run(1f);
        Assert.Equal(point.Y - Animal.MudSinkDepth, pig.Transform.Position.Y, 3);

        pig.OnDrop(point, DropType.Water);
        // Swimming begins with the drop call, not with the landing, and ends as soon as the pig is
        // moved.
        Assert.True(pig.IsSwimming);
        pig.OnMove(point + Vector3.UnitX);
        Assert.False(pig.IsSwimming);
    }

    [Fact]
    public void BounceTakesItsOwnTime()
    {
        var cow = _f.Make<DynamicTapetObject>(TapetObjectId.Cow, Vector3.Zero);
        var to = TapetObjectFixture.Origin + new Vector3(4, 0, 0);
        cow.OnBounce(cow.Transform.Position, to, DropType.Default);
        // Longer than a drop: still under way at 0.3 s, done by 0.45 s.
        _f.Run(0.3f);
        Assert.False(cow.CanBeTouched);
        _f.Run(0.15f);
        Assert.True(cow.CanBeTouched);
        Assert.Equal(to, cow.Transform.Position);
    }

    [Fact]
    public void LiftFollowAndARetargetedLiftKeepItsEndTime()
    {
        var cow = _f.Make<DynamicTapetObject>(TapetObjectId.Cow, Vector3.Zero);
        Assert.True(cow.ShouldPickUp);
        cow.OnPickup(1f);
        Assert.Equal(cow.Transform.Position, cow.DragStartPosition);
        _f.Step(0.1f);
        Assert.True(cow.IsPickingUp);

        // The finger's height changes halfway: the new lift ends when the old one would have.
        cow.OnMove(TapetObjectFixture.Origin + new Vector3(0, 2f, 0));
        _f.Step(0.1f);
        cow.OnMove(TapetObjectFixture.Origin + new Vector3(0, 2f, 0));
        Assert.True(cow.IsPickingUp);
        // The lift has now run for 0.3 s in all. Had the last move restarted it at full length, it
        // would still be going.
        _f.Step(0.1f);
        Assert.False(cow.IsPickingUp);
        Assert.Equal(2f, cow.Transform.Position.Y, 3);

        // Following: each frame closes dt × speed of the remaining distance.
        var target = TapetObjectFixture.Origin + new Vector3(4, 2f, 0);
        cow.OnMove(target);
        // 0.05 s covers half of the 4 units, which puts the follow speed at 10 per second: 4 ×
        // 0.05 × 10 = 2.
        _f.Step(0.05f);
        Assert.Equal(TapetObjectFixture.Origin.X + 2f, cow.Transform.Position.X, 3);
        Assert.True(cow.IsLeftFloating);

        cow.OnDrop(target with { Y = 0 }, DropType.Default);
        Assert.False(cow.IsLeftFloating);
    }

    [Fact]
    public void HoldFiresOnceAfterTheThreshold_AndRestartsOnANewPartner()
    {
        var can = _f.Make<CountingCan>(TapetObjectId.WateringCan, Vector3.Zero, WaterPlants);
        var tree = _f.Make<Tree>(TapetObjectId.Tree, new Vector3(3, 0, 0), 0, WaterPlants);
        var soil = _f.Make<SoilPlot>(TapetObjectId.Soil, new Vector3(6, 0, 0), 0, WaterPlants);
        can.InteractionTreshold = 0.3f;

        _f.Step(0.1f);
        can.InstigateDynamicInteraction(tree, WaterPlants, can, 0f);
        _f.Step(0.1f);
        can.InstigateDynamicInteraction(tree, WaterPlants, can, 0f);
        _f.Step(0.1f);
        Assert.Empty(can.Fired);
        // The tree has been held for 0.2 s of the 0.3 s needed. Switching to the soil starts again
        // from 0: 0.2 s later nothing has fired, and by 0.35 s the soil has.
        can.InstigateDynamicInteraction(soil, WaterPlants, can, 0f);
        _f.Step(0.1f);
        _f.Step(0.1f);
        Assert.Empty(can.Fired);
        _f.Step(0.15f);
        Assert.Single(can.Fired);
        Assert.Same(soil, can.Fired[0]);
        Assert.False(can.DynamicInteractionInProgress);
        // A completed hold does not repeat unless it is instigated again.
        _f.Run(1f);
        Assert.Single(can.Fired);

        can.InstigateDynamicInteraction(tree, WaterPlants, can, 0f);
        can.InterruptDynamicInteraction();
        _f.Run(1f);
        Assert.Single(can.Fired);
    }

    [Fact]
    public void HighlightScalesOnceAndBackToTheScaleItStartedFrom()
    {
        var pig = _f.Make<Animal>(TapetObjectId.Pig, Vector3.Zero);
        pig.Transform.LocalScale = new Vector3(2f);
        // Unhighlighting a toy that was not highlighted must leave its scale alone.
        pig.UnhighlightObject();
        _f.Run(0.2f);
        Assert.Equal(new Vector3(2f), pig.Transform.LocalScale);

        pig.HighlightObject();
        _f.Run(0.2f);
        // Called again while already highlighted; the result must be 2 × 1.1 = 2.2, not 2.2 × 1.1
        // = 2.42.
        pig.HighlightObject();
        _f.Run(0.4f);
        Assert.Equal(2.2f, pig.Transform.LocalScale.X, 4);
        Assert.Equal(TapetObjectUtils.HighlightColor, pig.DuplicatedMaterial!.GetColor(TapetObjectUtils.OverlayColorId));
        pig.UnhighlightObject();
        _f.Run(0.6f);
        Assert.Equal(2f, pig.Transform.LocalScale.X, 4);
        Assert.Equal(TapetObjectUtils.UnhighlightColor, pig.DuplicatedMaterial!.GetColor(TapetObjectUtils.OverlayColorId));
        Assert.True(pig.HasOriginalMaterial);
    }

    public sealed class CountingCan : WateringCan
    {
        /// <summary>
        /// The override records the partner and skips the base call, so a hold that fires is seen
        /// without its usual effect.
        /// </summary>
        public readonly List<TapetObject> Fired = new();

        public override void InstigateInteraction(TapetObject other, TapetObjectInteraction interaction) => Fired.Add(other);
    }
}
