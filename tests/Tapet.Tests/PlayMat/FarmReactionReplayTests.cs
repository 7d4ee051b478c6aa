/*
 * Plays recorded touches in the booted game and checks the effects of each kind of play.
 * BootedFarm supplies the map, runs a replay and gathers errors, played timelines, sounds and
 * splash peaks. Many states are gone by the end of a replay, so tests pass Play a callback that
 * samples them as it runs, keeping a maximum, a latch or a list of changes. After Play returns,
 * they compare those samples and the final state, and finish with AssertNoErrors.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

namespace Tapet.Tests.PlayMat;

/// <summary>
/// The reaction replays in replays/, one per kind of play, each played in the booted game as a
/// child would touch the farm: what changes, which timelines ran, what was heard and what splashed.
/// </summary>
[Collection("Shell")]
public sealed class FarmReactionReplayTests : IDisposable
{
    private readonly BootedFarm _farm = new();

    public void Dispose() => _farm.Dispose();

    private T Kind<T>(TapetObjectId id) where T : TapetObject => _farm.First<T>(id);

    /// <summary>
    /// Finds a toy by object name instead of id. First throws when no toy has that name, and the
    /// cast throws when its type is different, so a changed map fails here.
    /// </summary>
    private T Named<T>(string name) where T : TapetObject => (T)_farm.Map.TapetObjects.First(o => o.Name == name);

    /// <summary>
    /// Joins the gathered errors into the failure message, so a failing run shows their text and
    /// not just a count.
    /// </summary>
    private void AssertNoErrors() => Assert.True(_farm.Errors.Count == 0, string.Join("\n", _farm.Errors));

    [Fact]
    public void Poking_the_landmarks_by_the_water_splashes_lowers_the_mud_and_the_dispenser_fills_it_again()
    {
        var pit = Kind<MudPit>(TapetObjectId.MudPit);
        var pond = Kind<Pond>(TapetObjectId.Pond);
        var dispenser = Kind<TapetMudDispenser>(TapetObjectId.MudDispenser);
        var stages = new List<int>();
        // Adds a stage only when it differs from the last one, so samples of 2, 2, 1, 1, 2 become
        // the list 2, 1, 2.
        _farm.Play("farm-poke-landmarks.txt", _ => { if (stages.Count == 0 || stages[^1] != pit.CurrentStage) stages.Add(pit.CurrentStage); });

        // The poke lowers the mud a level (its splash may land on the bucket, which scoops one more);
        // the dispenser then fills it a level again.
        Assert.Equal(2, stages[0]);
        var lowest = stages.Min();
        Assert.InRange(lowest, 0, 1);
        // Tied to the lowest level because either run is allowed: 2, 1, 2 when only the poke
        // lowers the mud, or 2, 1, 0, 1 when the bucket scoops as well.
        Assert.Equal(lowest + 1, stages[^1]);
        Assert.True(_farm.Peak(pit.MudSplash) > 0, "the mud pit did not splash");
        Assert.True(_farm.Peak(pond.WaterSplash) > 0, "the pond did not splash");
        Assert.True(_farm.PeakUnder(dispenser) > 0, "the dispenser poured no mud");
        _farm.AssertPlayed("MudPit/Poke", "Pond/Poke", "Fish/Poke", "WaterLilly/Poke", "MudDispenser/Poke");
        _farm.AssertHeard("mud", "water");
        AssertNoErrors();
    }

    [Fact]
    public void Lifting_and_dropping_the_pig_plays_its_lift_and_landing()
    {
        var pig = Kind<Animal>(TapetObjectId.Pig);
        var start = pig.Transform.Position;
        _farm.Play("farm-drop-ground.txt");

        // Rules out a pig that was lifted and set down again where it stood.
        Assert.True(Vector3.Distance(start, pig.Transform.Position) > 1f);
        _farm.AssertPlayed("Pig/Pickup", "Pig/Drop");
        _farm.AssertHeard("object_pickup", "object_drop");
        AssertNoErrors();
    }

    [Fact]
    public void The_pig_carried_into_the_mud_gets_muddy_and_the_pond_washes_it()
    {
        var pig = Kind<Animal>(TapetObjectId.Pig);
        var mostMud = 0f;
        // The pond takes the mud off again, so the final value alone could not show that the pig
        // was ever muddy. The highest value is kept for that.
        _farm.Play("farm-mud-wash.txt", _ => mostMud = MathF.Max(mostMud, pig.CurrentMuddiness));

        Assert.True(mostMud > 0.2f, $"the pig only got {mostMud} muddy");
        Assert.Equal(0f, pig.CurrentMuddiness);
        Assert.True(pig.IsSwimming);
        Assert.True(_farm.Peak(Kind<MudPit>(TapetObjectId.MudPit).MudSplash) > 0, "the mud did not splash");
        Assert.True(_farm.Peak(Kind<Pond>(TapetObjectId.Pond).WaterSplash) > 0, "the pond did not splash");
        _farm.AssertPlayed("Pig/DropInLiquid");
        _farm.AssertHeard("object_drop_mud", "object_drop_water");
        AssertNoErrors();
    }

    [Fact]
    public void The_bucket_scoops_mud_and_water_shows_them_and_pours_them_over_the_watering_can()
    {
        var bucket = Kind<Bucket>(TapetObjectId.Bucket);
        var can = Kind<WateringCan>(TapetObjectId.WateringCan);
        var pit = Kind<MudPit>(TapetObjectId.MudPit);
        var liquid = bucket.Transform.Find("Liquid")!.GameObject;
        var stream = bucket.Transform.Find("Stream")!.GameObject.GetComponent<Engine.Rendering.MeshRenderer>()!;
        var held = new List<TapetObjectUtils.LiquidType>();
        var shown = 0;
        var poured = 0;
        var canMud = 0f;
        _farm.Play("farm-fill-pour.txt", _ =>
        {
            if (held.Count == 0 || held[^1] != bucket.CurrentLiquidType) held.Add(bucket.CurrentLiquidType);
            if (liquid.ActiveInHierarchy) shown++;
            // Counts a frame only when the renderer is on and its object is active in the
            // hierarchy, since either one being off hides the stream.
            if (stream.Enabled && stream.GameObject.ActiveInHierarchy) poured++;
            canMud = MathF.Max(canMud, can.CurrentMuddiness);
        });

        var none = TapetObjectUtils.LiquidType.None;
        // Fixes the order as well as the contents: mud is scooped and poured out before the water,
        // with the bucket empty between the two.
        Assert.Equal([none, TapetObjectUtils.LiquidType.Mud, none, TapetObjectUtils.LiquidType.Water, none], held);
        Assert.True(shown > 0, "the bucket never showed what it held");
        Assert.False(liquid.ActiveInHierarchy, "the empty bucket still shows a liquid");
        Assert.True(poured > 30, $"the pouring stream showed in only {poured} frames");
        Assert.False(stream.Enabled, "the stream still shows after the pours");
        Assert.True(_farm.PeakUnder(bucket) > 0, "the pours splashed nothing");
        // The pit starts at stage 2, so a single scoop of mud leaves it at 1.
        Assert.Equal(1, pit.CurrentStage);
        Assert.True(canMud > 0.2f, "the poured mud did not reach the can");
        // The mud is poured first and the water after it, so the can must have been muddy at some
        // point, as the peak above shows, and end up clean.
        Assert.Equal(0f, can.CurrentMuddiness);
        _farm.AssertPlayed("Bucket/Main", "Bucket/Pickup");
        _farm.AssertHeard("splash", "object_drop_mud", "object_drop_water");
        AssertNoErrors();
    }

    [Fact]
    public void A_plot_emptied_and_seeded_grows_a_new_veggie_under_the_watering_can()
    {
        var plot = Named<SoilPlot>("Soil3");
        var can = Kind<WateringCan>(TapetObjectId.WateringCan);
        var stages = new List<SoilStage>();
        var sprouts = plot.Transform.Find("SoilWithSeed")!.GameObject.GetComponent<MeshRenderer>()!;
        var sproutsSeen = false;
        _farm.Play("farm-plant-grow.txt", _ =>
        {
            if (stages.Count == 0 || stages[^1] != plot.SoilStage) stages.Add(plot.SoilStage);
            // Latches to true once the sprouts are seen during the seeded stage. They are hidden
            // again when the veggie has grown, so the end state cannot show it.
            sproutsSeen |= plot.SoilStage == SoilStage.SoilWithSeed && sprouts.Enabled;
        });

        // The plot starts with a grown veggie, so it has to be emptied before it can be seeded.
        // The exact list also rejects a skipped or repeated stage.
        Assert.Equal([SoilStage.SoilWithProduce, SoilStage.EmptySoil, SoilStage.SoilWithSeed, SoilStage.SoilWithProduce], stages);
        Assert.True(sproutsSeen, "the seeded plot showed no sprouts");
        Assert.False(sprouts.Enabled, "the sprouts stay under the grown veggie");
        // The new veggie must be alive and have this very plot as its parent; one lying elsewhere
        // on the farm does not count.
        Assert.Contains(_farm.Map.TapetObjects, o => o is Veggie && o.IsAlive && ReferenceEquals(o.ParentObject, plot));
        Assert.True(_farm.PeakUnder(can) > 0, "the can poured no water");
        _farm.AssertPlayed("Soil3/SeedPlanted", "WateringCan/Main");
        _farm.AssertHeard("can_pour");
        AssertNoErrors();
    }

    [Fact]
    public void Tapping_both_halves_of_the_field_cuts_it_throws_hay_and_the_watering_can_grows_it_back()
    {
        var field = Kind<Field>(TapetObjectId.Field);
        // Taken before the replay, so the later check covers the same stalks that were cut and
        // shows that they grew back.
        var stalks = _farm.Map.TapetObjects.OfType<Wheat>().ToList();
        var statuses = new List<FieldStatus>();
        _farm.Play("farm-cut-field.txt", _ => { if (statuses.Count == 0 || statuses[^1] != field.FieldStatus) statuses.Add(field.FieldStatus); });

        Assert.Equal(FieldStatus.Full, statuses[0]);
        // Either half may be cut first, so the test accepts whichever half-full status turns up on
        // the way to empty.
        Assert.Contains(statuses, s => s is FieldStatus.LeftSideFull or FieldStatus.RightSideFull);
        Assert.Equal([FieldStatus.Empty, FieldStatus.Full], statuses.TakeLast(2));
        Assert.All(stalks, w => Assert.False(w.IsHarvested));
        Assert.Equal(2, _farm.Map.TapetObjects.Count(o => o.TapetObjectId == TapetObjectId.Hay && o.IsAlive));
        _farm.AssertPlayed("Field/Poke", "Wheat/Disappear", "Wheat/Appear", "Hay/Swirl");
        _farm.AssertHeard("can_pour");
        AssertNoErrors();
    }

    [Fact]
    public void The_tractor_pulls_the_pig_on_its_swinging_trailer_round_the_yard()
    {
        var tractor = Kind<Vehicle>(TapetObjectId.Tractor);
        var pig = Kind<Animal>(TapetObjectId.Pig);
        var mostSwing = 0f;
        var pigStart = pig.Transform.Position;
        var wheel = tractor.Transform.Find("Model/WheelFL")!;
        // The rotation at rest is the reference from which each later wheel turn is measured.
        var wheelStart = wheel.LocalRotation;
        var mostTurn = 0f;
        _farm.Play("farm-tractor-trailer.txt", _ =>
        {
            var yaw = MathX.ToEuler(tractor.TrailerJointOldLocalRotation).Y;
            // Folds the yaw to its distance from straight ahead, so a swing to either side counts
            // alike: 350° becomes 10°.
            mostSwing = MathF.Max(mostSwing, MathF.Min(yaw, 360f - yaw));
            // The angle between two rotations is twice the arccosine of their dot product, here in
            // degrees. Abs is needed because q and -q are the same rotation, and Clamp because
            // rounding just above 1 would make Acos return NaN. A dot of about 0.924 gives 45°.
            var turn = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(wheelStart, wheel.LocalRotation)), 0f, 1f)) * 180f / MathF.PI;
            // The measured angle falls again once a wheel passes half a turn, so the largest value
            // is kept, not the last.
            mostTurn = MathF.Max(mostTurn, turn);
        });

        Assert.Same(tractor, pig.ParentObject);
        // The link is held at both ends, as the pig's parent and as the tractor's trailer load,
        // and the two must agree.
        Assert.Same(pig, tractor.TapetObjectInTrailer);
        Assert.True(Vector3.Distance(pigStart, pig.Transform.Position) > 2f, "the pig did not ride along");
        Assert.True(mostSwing > 15f, $"the trailer swung only {mostSwing} degrees");
        Assert.True(mostTurn > 45f, $"the wheels turned only {mostTurn} degrees");
        Assert.True(_farm.PeakUnder(tractor) > 0, "the tractor raised no dust");
        Assert.False(tractor.IsPlayingMotorSound, "the motor runs on after the tractor was let go");
        _farm.AssertPlayed("Tractor/GoOut");
        _farm.AssertHeard("tractor_motor");
        AssertNoErrors();
    }

    [Fact]
    public void The_tractor_driven_back_into_the_trigger_parks_in_its_garage()
    {
        var tractor = Kind<Vehicle>(TapetObjectId.Tractor);
        var garage = Kind<VehicleGarage>(TapetObjectId.TractorGarage);
        // The tractor is parked both before and after, so the final state would look right even if
        // it never moved. This latch proves that it left.
        var wasOut = false;
        _farm.Play("farm-tractor-back.txt", _ => wasOut |= tractor.ParentObject == null);

        Assert.True(wasOut, "the tractor never left its garage");
        Assert.Same(garage, tractor.ParentObject);
        // The garage keeps its own record of being occupied, which must match the tractor's
        // parent.
        Assert.True(garage.HasVehicle);
        Assert.False(tractor.IsPlayingMotorSound);
        _farm.AssertPlayed("Tractor/GoOut", "Tractor/GoIn", "TractorGarage/PutIn", "TractorGarage/OpenDoor");
        _farm.AssertHeard("tractor_motor");
        AssertNoErrors();
    }
}
