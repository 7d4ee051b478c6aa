/*
 * Pins down which interaction CanInteractWith chooses when several bits match, and what the
 * Instigate and Receive calls do with it. The choice is table driven: each case gives the bits of
 * both sides, and MakePartner builds a partner in the state the case needs, such as swimming,
 * full, seeded or stacked on the dragged object. The remaining tests cover fixed objects,
 * unsupported interactions, Init without renderers and partners that rest on the instigator.
 * Objects come from the fixture's Make, which takes the instigating bits before the receiving
 * ones.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using static Tapet.Config.TapetObjectInteraction;

namespace Tapet.Tests.TapetObjects;

[Collection(TapetObjectsCollection.Name)]
public sealed class InteractionRulesTests : IDisposable
{
    private readonly TapetObjectFixture _f = new();

    public void Dispose() => _f.Dispose();

    public enum Partner { Plain, River, Pond, SwimmingAnimal, Animal, FullBuilding, Building, SeededSoil, EmptySoil, ChildOfDragged, GrandchildOfDragged }

    /// <summary>
    /// The columns are case name, instigating bits, receiving bits, partner, whether the dragged
    /// object is stacked, expected interaction and expected answer. The last two are separate
    /// because a refusal can still name an interaction: seeded soil yields PlantSeed together with
    /// false. Most cases offer a second shared bit, so a rule that blocks the first shows up as a
    /// fall-through, as when a full building turns Stack down and GetMudFromReceiver is chosen.
    /// </summary>
    public static TheoryData<string, TapetObjectInteraction, TapetObjectInteraction, Partner, bool, TapetObjectInteraction, bool> ChoiceCases => new()
    {
        { "no common bit", Stack, Eat, Partner.Plain, false, 0, false },
        { "stack beats wash over the river", Stack | WashInWater, Stack | WashInWater, Partner.River, false, Stack, true },
        { "wash only in river or pond", WashInWater | GetMudFromReceiver, WashInWater | GetMudFromReceiver, Partner.Plain, false, GetMudFromReceiver, true },
        { "wash in the pond", WashInWater, WashInWater, Partner.Pond, false, WashInWater, true },
        { "mud from instigator before eat", GetMudFromInstigator | Eat, GetMudFromInstigator | Eat, Partner.Animal, false, GetMudFromInstigator, true },
        { "eat an animal that is not swimming", Eat | GetMudFromReceiver, Eat | GetMudFromReceiver, Partner.Animal, false, Eat, true },
        { "no eating over a swimming animal", Eat | GetMudFromReceiver, Eat | GetMudFromReceiver, Partner.SwimmingAnimal, false, GetMudFromReceiver, true },
        { "no eating while stacked", Eat | PlantSeed, Eat | PlantSeed, Partner.Plain, true, PlantSeed, true },
        { "a full building takes no Stack", Stack | GetMudFromReceiver, Stack | GetMudFromReceiver, Partner.FullBuilding, false, GetMudFromReceiver, true },
        { "building with room", Stack, Stack, Partner.Building, false, Stack, true },
        { "seed into empty soil", PlantSeed, PlantSeed, Partner.EmptySoil, false, PlantSeed, true },
        { "seeded soil refuses", PlantSeed, PlantSeed, Partner.SeededSoil, false, PlantSeed, false },
        { "partner resting on the dragged object", Stack | GetMudFromReceiver, Stack | GetMudFromReceiver, Partner.ChildOfDragged, false, GetMudFromReceiver, true },
        { "partner two levels up the dragged object", Stack | GetMudFromReceiver, Stack | GetMudFromReceiver, Partner.GrandchildOfDragged, false, GetMudFromReceiver, true },
    };

    [Theory]
    [MemberData(nameof(ChoiceCases))]
    public void ChoiceOfTheInteraction(string name, TapetObjectInteraction instigating, TapetObjectInteraction receiving, Partner partner,
        bool draggedIsStacked, TapetObjectInteraction expected, bool expectedAnswer)
    {
        // Stack is always added to what the dragged object receives, because the partners that
        // rest on it have to be stackable onto it whatever the case says.
        var dragged = _f.Make<Animal>(TapetObjectId.Cow, new Vector3(0, 0, 0), instigating, Stack | receiving);
        var other = MakePartner(partner, receiving, dragged);
        if (draggedIsStacked)
        {
            var carrier = _f.Make<Animal>(TapetObjectId.Horse, new Vector3(10, 0, 0), Stack, Stack);
            dragged.StackWithOther(carrier);
            // Confirms the setup, so that a failure further down is about the choice and not about
            // stacking that never took place.
            Assert.Same(carrier, dragged.ParentObject);
        }

        var answer = dragged.CanInteractWith(other, out var interaction, out var isStatic);

        // Compared inside Assert.True so that a failure prints the case name.
        Assert.True(expectedAnswer == answer, name);
        Assert.Equal(expected, interaction);
        // Expected to be true in refused cases as well as accepted ones.
        Assert.True(isStatic);
    }

    /// <summary>
    /// Partners instigate nothing, so a match can only come from the dragged object. The exceptions
    /// are the ones that must climb onto something, which need Stack for that.
    /// </summary>
    private TapetObject MakePartner(Partner partner, TapetObjectInteraction receiving, Animal dragged)
    {
        var at = new Vector3(3, 0, 0);
        switch (partner)
        {
            case Partner.River: return _f.Make<Pond>(TapetObjectId.River, at, 0, receiving);
            case Partner.Pond: return _f.Make<Pond>(TapetObjectId.Pond, at, 0, receiving);
            case Partner.Animal: return _f.Make<Animal>(TapetObjectId.Pig, at, 0, receiving);
            case Partner.SwimmingAnimal:
            {
                var pig = _f.Make<Animal>(TapetObjectId.Pig, at, 0, receiving);
                // A water drop is what puts the animal into the swimming state; the assertion
                // after it makes sure the case really differs from Partner.Animal.
                pig.OnDrop(pig.Transform.Position, TapetObjectUtils.DropType.Water);
                Assert.True(pig.IsSwimming);
                return pig;
            }
            // The building is full because it has no locators at all; the next case differs only
            // by having one.
            case Partner.FullBuilding: return _f.Make<Building>(TapetObjectId.CowBarn, at, 0, receiving);
            case Partner.Building:
                return _f.Make<Building>(TapetObjectId.CowBarn, at, 0, receiving,
                    b => TapetObjectFixture.Set(b, "_entityLocators", new List<TapetObjectLocator> { _f.Locator(b, "Slot") }));
            // A new plot already counts as seeded, so nothing else is needed here, while the empty
            // case has to unstack its veggie first.
            case Partner.SeededSoil: return _f.Make<SoilPlot>(TapetObjectId.Soil, at, 0, receiving);
            case Partner.EmptySoil:
            {
                var soil = _f.Make<SoilPlot>(TapetObjectId.Soil, at, 0, receiving);
                soil.UnstackVeggie();
                return soil;
            }
            case Partner.ChildOfDragged:
            {
                var child = _f.Make<Animal>(TapetObjectId.Pig, at, Stack, receiving);
                child.StackWithOther(dragged);
                return child;
            }
            case Partner.GrandchildOfDragged:
            {
                // The middle animal both instigates and receives Stack, since it rests on the
                // dragged object and carries the grandchild.
                var child = _f.Make<Animal>(TapetObjectId.Pig, at, Stack, Stack);
                child.StackWithOther(dragged);
                var grandchild = _f.Make<Animal>(TapetObjectId.Horse, at + Vector3.UnitX, Stack, receiving);
                grandchild.StackWithOther(child);
                // The direct parent must not be the dragged object, or this case would only repeat
                // ChildOfDragged; the rule has to follow the chain of parents further up.
                Assert.NotSame(dragged, grandchild.ParentObject);
                return grandchild;
            }
            default: return _f.Make<TapetObject>(TapetObjectId.Rock, at, 0, receiving);
        }
    }

    [Fact]
    public void FixedObjectsNeverInstigate()
    {
        // Both objects offer and accept Stack, so the bits would allow it in either direction and
        // the refusal comes from the pond being a fixed object.
        var pond = _f.Make<Pond>(TapetObjectId.Pond, Vector3.Zero, Stack, Stack);
        var cow = _f.Make<Animal>(TapetObjectId.Cow, new Vector3(2, 0, 0), Stack, Stack);
        Assert.False(pond.CanInteractWith(cow, out var i, out var s));
        Assert.Equal((TapetObjectInteraction)0, i);
        Assert.True(s);
    }

    [Fact]
    public void UnsupportedReceiveNamesBothIdsAndTheInteraction()
    {
        var cow = _f.Make<DynamicTapetObject>(TapetObjectId.Cow, Vector3.Zero);
        var seeds = _f.Make<DynamicTapetObject>(TapetObjectId.Seeds, new Vector3(2, 0, 0));
        var ex = Assert.Throws<InvalidOperationException>(() => cow.ReceiveInteraction(seeds, PlantSeed));
        // The receiver's id comes first and the instigator's second, followed by the interaction
        // in brackets.
        Assert.Equal($"Tapet interaction not supported on tapet entity {cow.Id} from tapet entity {seeds.Id} (PlantSeed)\nUpdate config to allow this interaction.", ex.Message);

        // Classes that handle some interactions themselves must still reject the others: the pit
        // refuses Eat and the pond refuses Stack.
        var pit = _f.Make<MudPit>(TapetObjectId.MudPit, new Vector3(4, 0, 0));
        Assert.Throws<InvalidOperationException>(() => pit.ReceiveInteraction(seeds, Eat));
        var pond = _f.Make<Pond>(TapetObjectId.Pond, new Vector3(6, 0, 0));
        Assert.Throws<InvalidOperationException>(() => pond.ReceiveInteraction(seeds, Stack));
    }

    [Fact]
    public void InitWithoutRenderersFailsUnlessTrigger()
    {
        // Init is held back so that the exception comes from the explicit call below, where it can
        // be caught.
        var rock = _f.Make<TapetObject>(TapetObjectId.Rock, Vector3.Zero, configure: o => TapetObjectFixture.Set(o, "_objectRenderers", new List<MeshRenderer>()), init: false);
        var ex = Assert.Throws<InvalidOperationException>(() => rock.Init(0, _f.Map.Transform, null));
        Assert.Equal(rock.Name + " does not have object renderers set!", ex.Message);

        // The same empty renderer list is accepted for a trigger, which must come out of Init
        // alive.
        var trigger = _f.Make<VehicleGarageTrigger>(TapetObjectId.Trigger, Vector3.One, configure: o => TapetObjectFixture.Set(o, "_objectRenderers", new List<MeshRenderer>()), init: false);
        trigger.Init(1, _f.Map.Transform, null);
        Assert.True(trigger.IsAlive);
    }

    [Fact]
    public void WashingInTheRiverWithoutMudStillTellsTheRiver()
    {
        var cow = _f.Make<Animal>(TapetObjectId.Cow, Vector3.Zero, WashInWater | GetMudFromReceiver);
        var river = _f.Make<RecordingPond>(TapetObjectId.River, new Vector3(2, 0, 0), 0, WashInWater);
        cow.InstigateInteraction(river, WashInWater);
        // Comparing with a one-element array also catches a river that is told twice. The cow was
        // never muddied, so no dissolving may start.
        Assert.Equal(new[] { WashInWater }, river.Received);
        Assert.False(cow.IsDissolvingMuddiness);
    }

    [Fact]
    public void InstigatingOnAPartnerRestingOnItDoesTheOtherRulesInstead()
    {
        var cow = _f.Make<Animal>(TapetObjectId.Cow, Vector3.Zero, Stack | GetMudFromReceiver, Stack);
        var pit = _f.Make<MudPit>(TapetObjectId.MudPit, new Vector3(3, 0, 0), 0, GetMudFromReceiver);
        // Serves as the control: the same interaction with a pit that does not rest on the cow
        // does start the mud.
        cow.InstigateInteraction(pit, GetMudFromReceiver);
        Assert.True(cow.IsIncreasingMuddiness);

        var pig = _f.Make<Animal>(TapetObjectId.Pig, new Vector3(6, 0, 0), Stack | GetMudFromReceiver, Stack | GetMudFromReceiver);
        pig.StackWithOther(cow);
        // The pig now rests on the cow and shares both bits with it. The call must not throw, and
        // the stack must stay as it was, with the pig on the cow and the cow without a parent.
        cow.InstigateInteraction(pig, GetMudFromReceiver);
        Assert.Same(cow, pig.ParentObject);
        Assert.Null(cow.ParentObject);
    }

    private sealed class RecordingPond : Pond
    {
        public readonly List<TapetObjectInteraction> Received = new();

        public override void ReceiveInteraction(TapetObject other, TapetObjectInteraction interaction)
        {
            // The base runs first, so an interaction it rejects by throwing is not recorded.
            base.ReceiveInteraction(other, interaction);
            Received.Add(interaction);
        }
    }
}
