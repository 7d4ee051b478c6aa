/*
 * Drives toys through their event methods and checks what ends up in the parameters of their
 * animation state machines. Each test takes authored toys from a fresh play-mat harness, calls the
 * methods a gesture would cause, and reads the parameter at once, before a frame can consume it.
 * One test instead checks that the authored toys are wired to a state machine, an animator and,
 * for animals, a face.
 */
using System.Numerics;
using Engine.Physics;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using Tapet.Tests.PlayMat;
using DropType = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.DropType;

namespace Tapet.Tests.TapetObjects;

/// <summary>
/// What the animals and the tractor tell their state machines, read right after each event (the
/// next step would fire the transition and clear the trigger).
/// </summary>
[Collection(PlayMatCollection.Name)]
public sealed class AnimalAnimationParameterTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no parameter carries over from one case
    /// to the next.
    /// </summary>
    private readonly PlayMatHarness _h = new();

    public void Dispose() => _h.Dispose();

    private Animal Cow => _h.First<Animal>(TapetObjectId.Cow);
    private Animal Pig => _h.First<Animal>(TapetObjectId.Pig);
    private static int P(Animal a, int index) => a.AnimationStateMachinePlayer!.GetIntParameter(index);

    /// <summary>
    /// Each row is an event name, the parameter to read and its expected value. The name must match
    /// a case in the switch of Each_event_sets_its_parameter, which performs the event.
    /// </summary>
    public static TheoryData<string, int, int> Events() => new()
    {
        { "drag", Animal.DragParameter, Animal.DragStarted },
        { "drop", Animal.DragParameter, Animal.DragStopped },
        { "mud", Animal.MudParameter, 1 },
        { "water", Animal.WaterParameter, Animal.LandedInWater },
        { "lift out of water", Animal.WaterParameter, Animal.LiftedOutOfWater },
        { "poke", Animal.PokeParameter, 1 },
        { "poke swimming", Animal.WaterParameter, Animal.LandedInWater },
        { "eat", Animal.ActionParameter, Animal.Eats },
        { "milk", Animal.ActionParameter, Animal.Milked },
        { "drink", Animal.ActionParameter, Animal.Drinks },
        { "bucket mud", Animal.ActionParameter, Animal.Muddied },
        { "bucket wash", Animal.ActionParameter, Animal.Washed },
        { "into the barn", Animal.AnimationSetParameter, 7 },
        { "out of the barn", Animal.LeaveBuildingParameter, 1 },
        { "onto the roof", Animal.RoofParameter, 1 },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_sets_its_parameter(string what, int index, int value)
    {
        var cow = Cow;
        var here = cow.Transform.Position;
        var bucket = _h.First<TapetObject>(TapetObjectId.Bucket);
        var hay = _h.First<TapetObject>(TapetObjectId.Hay);
        var barn = _h.First<Building>(TapetObjectId.CowBarn);
        switch (what)
        {
            case "drag": cow.OnMove(here + Vector3.UnitX); break;
            // The move comes first so that the stop has a started drag to end.
            case "drop": cow.OnMove(here + Vector3.UnitX); cow.OnDrop(here, DropType.Default); break;
            case "mud": cow.OnDrop(here, DropType.Mud); break;
            case "water": cow.OnDrop(here, DropType.Water); break;
            // Both calls write the water parameter with no frame between them, so the lift's value
            // must replace the landing's.
            case "lift out of water": cow.OnDrop(here, DropType.Water); cow.OnMove(here + Vector3.UnitX); break;
            case "poke": cow.OnPoke(default(RaycastHit)); break;
            // The frame uses up the trigger set by the landing, so the value read afterwards has
            // to come from the poke.
            case "poke swimming": cow.OnDrop(here, DropType.Water); _h.Frame(); cow.OnPoke(default(RaycastHit)); break;
            case "eat": cow.ReceiveInteraction(hay, TapetObjectInteraction.Eat); break;
            case "milk": cow.ReceiveInteraction(bucket, TapetObjectInteraction.FillWithLiquid); break;
            case "drink": cow.ReceiveInteraction(bucket, TapetObjectInteraction.Drink); break;
            case "bucket mud": cow.GetMuddy(bucket); break;
            case "bucket wash": cow.DissolveMud(bucket); break;
            case "into the barn": cow.StackWithOther(barn); break;
            case "out of the barn": cow.StackWithOther(barn); cow.SpawnAnimalFromBuilding(); break;
            case "onto the roof":
                cow.OnMove(here + Vector3.UnitX);
                var roof = (Engine.Physics.BoxCollider)barn.CustomRoofCollider!;
                // Center is in the collider's own space, so TransformPoint turns it into the world
                // position the cow is bounced to.
                cow.BounceObjectToDropPosition(roof.Transform.TransformPoint(roof.Center), here, DropType.Default);
                break;
        }
        Assert.Equal(value, P(cow, index));
    }

    /// <summary>
    /// Expected playback rates: 15 frames per second for the animals and 30 for the tractor.
    /// </summary>
    public static TheoryData<TapetObjectId, int> Animated() => new()
    {
        { TapetObjectId.Cow, 15 }, { TapetObjectId.Pig, 15 }, { TapetObjectId.Horse, 15 }, { TapetObjectId.Tractor, 30 },
    };

    [Theory]
    [MemberData(nameof(Animated))]
    public void Each_animated_toy_has_its_state_machine_stepped_animator_and_face_authored(TapetObjectId id, int fps)
    {
        var toy = _h.First<TapetObject>(id);
        // Animal and Vehicle each expose their own player, so any other kind yields null and fails
        // the next check.
        var asm = toy switch { Animal a => a.AnimationStateMachinePlayer, Vehicle v => v.AnimationStateMachinePlayer, _ => null };
        Assert.NotNull(asm);
        Assert.NotNull(asm!._animationStateMachine);
        Assert.NotNull(asm.Instance); // initialised by the toy
        Assert.Contains(toy, asm._eventObjects);
        // Single returns the one element it finds and fails on none or several; IsType wants the
        // exact type, so a subclass fails too.
        var target = Assert.IsType<NonInterpolatingOzzSkeletonAnimator>(Assert.Single(asm._targetSkeletonAnimators));
        Assert.NotNull(target._animator);
        Assert.Equal(fps, target.Fps);
        // The tractor is done here: only animals are expected to have a face.
        if (toy is not Animal) return;
        var face = toy.GameObject.GetComponentInChildren<CharacterAnimationController>(includeInactive: true);
        Assert.NotNull(face);
        Assert.NotNull(face!._blinkControlJoint);
        Assert.All(new[] { face._leftBlinkRenderers, face._rightBlinkRenderers, face._mouthRenderers }, r => Assert.NotEmpty(r));
    }

    [Fact]
    public void A_carrier_picks_the_stacked_set_while_dragged_and_the_barn_set_inside_and_its_rider_stops_dangling()
    {
        var pig = Pig;
        var cow = Cow;
        cow.OnMove(cow.Transform.Position + Vector3.UnitX);
        // The pig is the carrier and the cow the rider; stacking ends the cow's drag without an
        // OnDrop.
        pig.StackFromOther(cow);
        Assert.True(pig.HasAnimalOnBack);
        Assert.Equal(Animal.DragStopped, P(cow, Animal.DragParameter)); // the rider stopped its drag animation
        _h.Frame();
        pig.OnMove(pig.Transform.Position + Vector3.UnitX);
        Assert.Equal(5, P(pig, Animal.AnimationSetParameter)); // a pig carrying
        pig.StackWithOther(_h.First<Building>(TapetObjectId.Piggery));
        // The set changes from 5 to 8 on entering, with no call that takes the cow off first.
        Assert.Equal(8, P(pig, Animal.AnimationSetParameter)); // a pig at home
    }

    [Fact]
    public void The_tractor_is_held_while_taken_and_poked_as_a_trigger()
    {
        var tractor = _h.First<Vehicle>(TapetObjectId.Tractor);
        var asm = tractor.AnimationStateMachinePlayer!;
        // Held is a lasting flag from pickup to drop, while the poke is a trigger, read back as 1
        // before a step clears it.
        Assert.False(asm.GetBoolParameter(Vehicle.HeldParameter));
        tractor.OnPickup(0f);
        Assert.True(asm.GetBoolParameter(Vehicle.HeldParameter));
        tractor.OnDrop(tractor.Transform.Position, DropType.Default);
        Assert.False(asm.GetBoolParameter(Vehicle.HeldParameter));
        tractor.OnPoke(default(RaycastHit));
        Assert.Equal(1, asm.GetIntParameter(Vehicle.PokeParameter));
    }
}
