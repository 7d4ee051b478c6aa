/*
 * Checks mud, washing, highlighting and stacking on objects built by a TapetObjectFixture. Time
 * moves only when a test calls Run or Step, so an action such as GetMuddy is started first and its
 * ramp is then played frame by frame. CurrentMuddiness is read for the amount once a ramp is over,
 * while ShownMud reads what the material displays in the meantime. The stacking tests step no time
 * and check parents, scene nodes and the Stack bits straight after each call.
 */
using System.Numerics;
using Engine.Tweens;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using static Tapet.Config.TapetObjectInteraction;

namespace Tapet.Tests.TapetObjects;

[Collection(TapetObjectsCollection.Name)]
public sealed class MudAndStackingTests : IDisposable
{
    private readonly TapetObjectFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The pit only receives. It stands at x = 20, well away from the objects near the mat's
    /// origin, and the tests hand it to GetMuddy directly, so distance plays no part.
    /// </summary>
    private MudPit Pit() => _f.Make<MudPit>(TapetObjectId.MudPit, new Vector3(20, 0, 0), 0, GetMudFromReceiver);

    [Fact]
    public void MudRampsUpToTheCeilingAndAddsOnlyTheRemainder()
    {
        var pig = _f.Make<Animal>(TapetObjectId.Pig, Vector3.Zero);
        var pit = Pit();
        pig.GetMuddy(pit);
        Assert.False(pig.HasOriginalMaterial);
        // The fixture's default mud curve is linear over one second, so half a second shows half
        // of the pit's 0.34, which is 0.17.
        _f.Run(0.5f);
        Assert.Equal(0.17f, TapetObjectFixture.ShownMud(pig), 3);
        // This brings the total to 1.1 s. The extra 0.1 s makes sure the one-second ramp has ended
        // despite rounding in the summed 0.05 s steps.
        _f.Run(0.6f);
        Assert.Equal(0.34f, pig.CurrentMuddiness, 4);
        Assert.False(pig.IsIncreasingMuddiness);

        // 0.34 + 0.34 + 0.34 = 1.02: the third mud adds only what is left under 1.
        pig.GetMuddy(pit);
        _f.Run(1.1f);
        pig.GetMuddy(pit);
        _f.Run(1.1f);
        Assert.Equal(1f, pig.CurrentMuddiness, 4);
        Assert.Equal(1f, TapetObjectFixture.ShownMud(pig), 4);

        // At the ceiling there is nothing left to add, so no new ramp may start.
        pig.GetMuddy(pit);
        Assert.False(pig.IsIncreasingMuddiness);
    }

    /// <summary>
    /// One dispenser dose gives the cow 0.5. The apple gets two doses, which would add up to 1
    /// without a cap, and must still end at 0.5.
    /// </summary>
    [Fact]
    public void DispenserMudIsHalf_FoodStopsAtHalf()
    {
        var dispenser = _f.Make<TapetMudDispenser>(TapetObjectId.MudDispenser, new Vector3(20, 0, 0));
        var cow = _f.Make<Animal>(TapetObjectId.Cow, Vector3.Zero);
        var apple = _f.Make<Fruit>(TapetObjectId.Apple, new Vector3(3, 0, 0));
        cow.GetMuddy(dispenser);
        apple.GetMuddy(dispenser);
        apple.GetMuddy(dispenser);
        _f.Run(1.1f);
        Assert.Equal(0.5f, cow.CurrentMuddiness, 4);
        Assert.Equal(0.5f, apple.CurrentMuddiness, 4);
    }

    [Fact]
    public void ASecondMudDuringARampStartsFromTheShownValue()
    {
        var pig = _f.Make<Animal>(TapetObjectId.Pig, Vector3.Zero);
        var pit = Pit();
        pig.GetMuddy(pit);
        _f.Run(0.5f);
        var shown = TapetObjectFixture.ShownMud(pig);
        pig.GetMuddy(pit);
        // A step this small makes the object write its material once while the new ramp has barely
        // moved. A jump to the first mud's end value, 0.34, would show here.
        _f.Step(0.0001f);
        Assert.Equal(shown, TapetObjectFixture.ShownMud(pig), 3);
        _f.Run(1.1f);
        // Nothing of the first mud is lost: the new ramp carries its unshown half.
        Assert.Equal(0.68f, pig.CurrentMuddiness, 3);
    }

    [Fact]
    public void AWashDuringAMudRampStartsFromTheShownValueAndNeverGoesBelowZero()
    {
        // The curve reaches 1.6 halfway before it settles at 1. A wash from a shown value s down
        // to 0 would then pass through s * (1 - 1.6) = -0.6s if nothing held it at zero.
        var overshoot = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1.6f), new Keyframe(1f, 1f));
        var pig = _f.Make<Animal>(TapetObjectId.Pig, Vector3.Zero, config: TapetObjectFixture.Config(0, 0, 1f, overshoot));
        var pit = Pit();
        var river = _f.Make<Pond>(TapetObjectId.River, new Vector3(10, 0, 0), 0, WashInWater);
        pig.GetMuddy(pit);
        _f.Run(0.25f);
        var shown = TapetObjectFixture.ShownMud(pig);
        Assert.True(shown > 0f);

        pig.DissolveMud(river);
        _f.Step(0.0001f);
        Assert.Equal(shown, TapetObjectFixture.ShownMud(pig), 3);

        var lowest = float.MaxValue;
        // Thirty steps of 0.05 s cover 1.5 s, so the samples include the overshoot near 0.5 s as
        // well as the end of the one-second wash.
        for (var i = 0; i < 30; i++)
        {
            _f.Step(0.05f);
            lowest = MathF.Min(lowest, TapetObjectFixture.ShownMud(pig));
        }
        Assert.True(lowest >= 0f, $"_MudAmount went to {lowest}");
        Assert.Equal(0f, pig.CurrentMuddiness);
        Assert.True(pig.HasOriginalMaterial);
    }

    /// <summary>
    /// The can removes 0.34 per wash. The material copy carries both the mud and the highlight, so
    /// the original may return only when neither needs it any more.
    /// </summary>
    [Fact]
    public void WashAmounts_AndAHighlightKeepsTheCopyUntilItFades()
    {
        var cow = _f.Make<Animal>(TapetObjectId.Cow, Vector3.Zero);
        var can = _f.Make<WateringCan>(TapetObjectId.WateringCan, new Vector3(3, 0, 0));
        var pit = Pit();
        cow.GetMuddy(pit);
        // Both muds are given before a frame has passed. Nothing of the first is shown yet, so the
        // second ramp has to carry its whole 0.34 along with its own.
        cow.GetMuddy(pit);
        _f.Run(1.1f);
        Assert.Equal(0.68f, cow.CurrentMuddiness, 3);

        cow.DissolveMud(can);
        _f.Run(1.1f);
        Assert.Equal(0.34f, cow.CurrentMuddiness, 3);

        // The highlight is switched on before the last mud is washed off, so the mud reaches zero
        // while the copy is still needed.
        cow.HighlightObject();
        cow.DissolveMud(can);
        _f.Run(1.1f);
        Assert.Equal(0f, cow.CurrentMuddiness);
        Assert.False(cow.HasOriginalMaterial);
        cow.UnhighlightObject();
        // The highlight curve lasts 0.5 s, so 0.6 s is enough for the fade to finish and the
        // original material to come back.
        _f.Run(0.6f);
        Assert.True(cow.HasOriginalMaterial);
        Assert.False(cow.HasHighlight);
    }

    [Fact]
    public void DelayedMudAndWashStillArriveWhenTheObjectIsCulled()
    {
        var bucket = _f.Make<Bucket>(TapetObjectId.Bucket, new Vector3(3, 0, 0));
        var pond = _f.Make<Pond>(TapetObjectId.Pond, new Vector3(6, 0, 0));
        var cow = _f.Make<Animal>(TapetObjectId.Cow, Vector3.Zero);

        cow.GetMuddy(bucket);
        // Mud from a bucket waits before its ramp starts. It must not have begun after 0.2 s and
        // must have begun by 0.5 s.
        _f.Run(0.2f);
        Assert.False(cow.IsIncreasingMuddiness);
        // The fixture's Step skips the update of an inactive object but still runs the scheduler.
        // The waiting mud therefore cannot depend on the cow's own update.
        cow.GameObject.SetActive(false); // out of the view band
        _f.Run(0.3f);
        Assert.True(cow.IsIncreasingMuddiness);
        cow.GameObject.SetActive(true);
        // The cow is active again, so its updates can play the ramp to its end.
        _f.Run(1.1f);
        Assert.Equal(0.34f, cow.CurrentMuddiness, 3);

        // A pond washes an animal after the same delay, also while it is hidden.
        cow.DissolveMud(pond);
        cow.GameObject.SetActive(false);
        _f.Run(0.45f);
        Assert.True(cow.IsDissolvingMuddiness);
        cow.GameObject.SetActive(true);
        _f.Run(1.1f);
        Assert.Equal(0f, cow.CurrentMuddiness);
    }

    [Fact]
    public void AResetDropsMudStillOnItsWay()
    {
        var bucket = _f.Make<Bucket>(TapetObjectId.Bucket, new Vector3(3, 0, 0));
        var apple = _f.Make<Fruit>(TapetObjectId.Apple, Vector3.Zero);
        apple.GetMuddy(bucket);
        // The reset comes before a single frame has run, while the bucket's mud is still waiting.
        // The 1.5 s that follow would cover both the wait and the ramp if the mud had not been
        // dropped.
        TapetObjectUtils.ForceSetOriginalMaterial(apple);
        _f.Run(1.5f);
        Assert.Equal(0f, apple.CurrentMuddiness);
        Assert.True(apple.HasOriginalMaterial);
    }

    [Fact]
    public void APooledObjectRespawnedWhileHighlightedComesBackAtItsOwnScale()
    {
        var hay = _f.MakeFarm<Hay>(TapetObjectId.Hay, Vector3.Zero);
        hay.HighlightObject();
        _f.Run(0.3f);
        Assert.Equal(1.1f, hay.Transform.LocalScale.X, 4);
        // The respawn happens while the highlight still enlarges the hay. The half second
        // afterwards would reveal a leftover highlight animation that scales it up again.
        hay.SpawnHay(new Vector3(2f, 0f, 0f));
        _f.Run(0.5f);
        Assert.Equal(Vector3.One, hay.Transform.LocalScale);
        Assert.False(hay.HasHighlight);
        Assert.True(hay.HasOriginalMaterial);
    }

    [Fact]
    public void StackingAndUnstackingMoveTheStackBitAndTheNode()
    {
        var cow = _f.Make<Animal>(TapetObjectId.Cow, new Vector3(0, 0, 0), Stack, Stack);
        var pig = _f.Make<Animal>(TapetObjectId.Pig, new Vector3(3, 0, 0), Stack, Stack);
        pig.Transform.LocalScale = new Vector3(2f);
        // Init runs again after the scale is changed, so that 2 is the object's own scale, the one
        // the lift further down has to restore.
        pig.Init(pig.Id, _f.Map.Transform, _f.MoveConfig);

        Assert.True(pig.CanInteractWith(cow, out var interaction, out _));
        pig.InstigateInteraction(cow, interaction);
        Assert.Same(cow, pig.ParentObject);
        Assert.Same(cow.Transform, pig.Transform.Parent);
        Assert.Equal(Vector3.Zero, pig.Transform.LocalPosition);
        // Riding takes the Stack bit from both sides: the pig can't climb onto something else and
        // the cow can't take a second rider. Unstacking has to give both bits back.
        Assert.Equal((TapetObjectInteraction)0, pig.InstigatingInteractions & Stack);
        Assert.Equal((TapetObjectInteraction)0, cow.ReceivingInteractions & Stack);
        Assert.True(cow.HasAnimalOnBack);

        // Lifting the pig unstacks it at the start of the lift and restores its pose.
        pig.OnPickup(2f);
        Assert.Null(pig.ParentObject);
        Assert.Same(_f.Map.Transform, pig.Transform.Parent);
        Assert.Equal(new Vector3(2f), pig.Transform.LocalScale);
        Assert.Equal(Stack, pig.InstigatingInteractions & Stack);
        Assert.Equal(Stack, cow.ReceivingInteractions & Stack);
        Assert.False(cow.HasAnimalOnBack);
    }

    [Fact]
    public void StackingNeverMakesAnObjectItsOwnAncestor()
    {
        var cow = _f.Make<Animal>(TapetObjectId.Cow, new Vector3(0, 0, 0), Stack, Stack);
        var pig = _f.Make<Animal>(TapetObjectId.Pig, new Vector3(3, 0, 0), Stack, Stack);
        var horse = _f.Make<Animal>(TapetObjectId.Horse, new Vector3(6, 0, 0), Stack, Stack);
        // The chain is now cow, pig, horse from bottom to top. Putting the cow on the horse would
        // close it into a loop of parents.
        pig.StackWithOther(cow);
        horse.StackWithOther(pig);

        // The cow, dragged over the horse that rides on the pig on its back.
        cow.OnPickup(1f);
        cow.OnMove(cow.Transform.Position + Vector3.UnitX);
        Assert.False(cow.CanInteractWith(horse, out _, out _));
        // These calls skip the question to CanInteractWith, so each has to refuse by itself. The
        // last one tries the shortest loop, an object on itself.
        cow.InstigateInteraction(horse, Stack);
        cow.StackWithOther(horse);
        cow.StackWithOther(cow);

        Assert.Null(cow.ParentObject);
        Assert.Same(_f.Map.Transform, cow.Transform.Parent);
        Assert.Same(pig, horse.ParentObject);
        // Nothing took it, so the release must drop it.
        Assert.True(cow.IsLeftFloating);
    }

    [Fact]
    public void BuildingsTakeAnimalsWhileALocatorIsFree()
    {
        // The locators are set in the configure callback because Make runs it before Init.
        var barn = _f.Make<Building>(TapetObjectId.CowBarn, new Vector3(0, 0, 0), 0, Stack, b =>
            TapetObjectFixture.Set(b, "_entityLocators", new List<TapetObjectLocator> { _f.Locator(b, "A"), _f.Locator(b, "B") }));
        var cow = _f.Make<Animal>(TapetObjectId.Cow, new Vector3(3, 0, 0), Stack);
        var pig = _f.Make<Animal>(TapetObjectId.Pig, new Vector3(6, 0, 0), Stack);
        var horse = _f.Make<Animal>(TapetObjectId.Horse, new Vector3(9, 0, 0), Stack);
        var bag = _f.Make<Seeds>(TapetObjectId.Seeds, new Vector3(12, 0, 0), Stack);

        // The bits of bag and barn match, so the interaction is still reported as Stack, yet the
        // answer is no. Callers must go by the return value and not by the out parameter.
        Assert.False(bag.CanInteractWith(barn, out var i, out _));
        Assert.Equal(Stack, i);
        cow.InstigateInteraction(barn, Stack);
        pig.InstigateInteraction(barn, Stack);
        Assert.True(cow.InBuilding);
        Assert.Equal(0, barn.AvailableLocators);
        Assert.False(horse.CanInteractWith(barn, out _, out _));
        // A direct call with no free locator throws instead of putting the horse somewhere
        // undefined.
        Assert.Throws<InvalidOperationException>(() => barn.StackFromOther(horse));

        // Taking the cow out frees one of the two locators, and the horse that was refused before
        // is accepted.
        cow.UnstackFromOther();
        Assert.False(cow.InBuilding);
        Assert.Equal(1, barn.AvailableLocators);
        Assert.True(horse.CanInteractWith(barn, out _, out _));
    }
}
