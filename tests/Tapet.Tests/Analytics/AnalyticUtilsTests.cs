/*
 * Checks the analytics calls of AnalyticUtils: the names it gives to interactions, objects and
 * maps, the JSON of tap, drag, map and heartbeat events, and what happens on bad values or a
 * failing sink. AnalyticsScope stands around each posting test with a clock the test can set and
 * lists of the events and errors produced. Heartbeats need InitHeartbeatEventSending first;
 * section times then collect in AnalyticsSectionData, and TrySendHeartbeatEvent sends them when a
 * beat is due and sets them to zero. One test runs the heartbeat through the desktop host to check
 * the bytes in its journal.
 */
using System.Numerics;
using System.Text.Json;
using Engine.App;
using Engine.Host;
using Native.Host;
using Quorvel.Corvane;
using Quorvel.Native.AndroidInterface;
using Quorvel.Verdane.Analytics;
using Tapet.Analytics.Events.MapCollection;
using Tapet.Config;
using Tapet.Game.SceneStates.Dialog.TapetSelection;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using Tapet.Game.Utils;
using I = Tapet.Config.TapetObjectInteraction;
using L = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.LiquidType;

namespace Tapet.Tests.Analytics;

/// <summary>
/// AnalyticUtils and the event builder keep static state, so classes in this collection must not
/// run side by side.
/// </summary>
[Collection("Analytics")]
public sealed class AnalyticUtilsTests
{
    // this: kind, liquid when it is a bucket (null when not), muddiness; other: kind, category.
    public static TheoryData<I, TapetObjectId, L?, float, TapetObjectId, TapetObjectType, string> Interactions => new()
    {
        { I.Stack, TapetObjectId.Cow, null, 0, TapetObjectId.CowBarn, TapetObjectType.Building, "PutAnimalInBuilding" },
        { I.Stack, TapetObjectId.Pig, null, 0, TapetObjectId.Tractor, TapetObjectType.Vehicle, "PutObjectOnTractor" },
        { I.Stack, TapetObjectId.Pig, null, 0, TapetObjectId.Cow, TapetObjectType.Animal, "None" },
        { I.PropToSpawner, TapetObjectId.Seeds, null, 0, TapetObjectId.SeedsBase, TapetObjectType.Prop, "PropToSpawner" },
        { I.GetMudFromInstigator, TapetObjectId.Bucket, L.Mud, 0, TapetObjectId.Pig, TapetObjectType.Animal, "GetMudFromBucket" },
        { I.GetMudFromInstigator, TapetObjectId.MudDispenser, null, 0, TapetObjectId.Pig, TapetObjectType.Animal, "None" },
        { I.GetMudFromReceiver, TapetObjectId.Pig, null, 0, TapetObjectId.MudPit, TapetObjectType.Landmark, "GetMudFromMudPit" },
        { I.Eat, TapetObjectId.Cow, null, 0, TapetObjectId.Apple, TapetObjectType.Food, "EatApple" },
        { I.Eat, TapetObjectId.Apple, null, 0, TapetObjectId.Cow, TapetObjectType.Animal, "EatApple" },
        { I.Eat, TapetObjectId.Hay, null, 0, TapetObjectId.Carrot, TapetObjectType.Food, "EatHay" },
        { I.Eat, TapetObjectId.Horse, null, 0, TapetObjectId.Pear, TapetObjectType.Food, "EatPear" },
        { I.Eat, TapetObjectId.Lettuce, null, 0, TapetObjectId.Pig, TapetObjectType.Animal, "EatLettuce" },
        { I.Eat, TapetObjectId.Pig, null, 0, TapetObjectId.Carrot, TapetObjectType.Food, "EatCarrot" },
        { I.Eat, TapetObjectId.Cow, null, 0, TapetObjectId.Pig, TapetObjectType.Animal, "None" },
        // Fill: a bucket.
        { I.FillWithLiquid, TapetObjectId.Bucket, L.Water, 0, TapetObjectId.Pond, TapetObjectType.Landmark, "Drag" },
        { I.FillWithLiquid, TapetObjectId.Bucket, L.Water, 0.2f, TapetObjectId.Pond, TapetObjectType.Landmark, "FillWithWater" },
        { I.FillWithLiquid, TapetObjectId.Bucket, L.Water, 0, TapetObjectId.River, TapetObjectType.Landmark, "Drag" },
        { I.FillWithLiquid, TapetObjectId.Bucket, L.Water, 0, TapetObjectId.WateringCan, TapetObjectType.Prop, "Drag" },
        { I.FillWithLiquid, TapetObjectId.Bucket, L.None, 0, TapetObjectId.River, TapetObjectType.Landmark, "FillWithWater" },
        { I.FillWithLiquid, TapetObjectId.Bucket, L.Milk, 0, TapetObjectId.WateringCan, TapetObjectType.Prop, "FillWithWater" },
        { I.FillWithLiquid, TapetObjectId.Bucket, L.Water, 0, TapetObjectId.MudPit, TapetObjectType.Landmark, "FillWithMud" },
        { I.FillWithLiquid, TapetObjectId.Bucket, L.None, 0, TapetObjectId.MudPit, TapetObjectType.Landmark, "FillWithMud" },
        { I.FillWithLiquid, TapetObjectId.Bucket, L.Mud, 0.5f, TapetObjectId.MudPit, TapetObjectType.Landmark, "GetMudFromMudPit" },
        { I.FillWithLiquid, TapetObjectId.Bucket, L.Mud, 1f, TapetObjectId.MudPit, TapetObjectType.Landmark, "Drag" },
        { I.FillWithLiquid, TapetObjectId.Bucket, L.Milk, 0, TapetObjectId.Cow, TapetObjectType.Animal, "Drag" },
        { I.FillWithLiquid, TapetObjectId.Bucket, L.Water, 0, TapetObjectId.Cow, TapetObjectType.Animal, "FillWithMilk" },
        { I.FillWithLiquid, TapetObjectId.Bucket, L.Water, 0, TapetObjectId.Bucket, TapetObjectType.Prop, "None" },
        // Fill: anything else.
        { I.FillWithLiquid, TapetObjectId.WateringCan, null, 0, TapetObjectId.Bucket, TapetObjectType.Prop, "FillWithWater" },
        { I.FillWithLiquid, TapetObjectId.WateringCan, null, 0, TapetObjectId.Pond, TapetObjectType.Landmark, "FillWithWater" },
        { I.FillWithLiquid, TapetObjectId.WateringCan, null, 0, TapetObjectId.River, TapetObjectType.Landmark, "FillWithWater" },
        { I.FillWithLiquid, TapetObjectId.Pond, null, 0, TapetObjectId.WateringCan, TapetObjectType.Prop, "FillWithWater" },
        { I.FillWithLiquid, TapetObjectId.WateringCan, null, 0, TapetObjectId.MudPit, TapetObjectType.Landmark, "FillWithMud" },
        { I.FillWithLiquid, TapetObjectId.WateringCan, null, 0, TapetObjectId.Cow, TapetObjectType.Animal, "FillWithMilk" },
        { I.FillWithLiquid, TapetObjectId.WateringCan, null, 0, TapetObjectId.Soil, TapetObjectType.Landmark, "None" },
        // A bucket kind that is not of the bucket class counts as "not a bucket".
        { I.FillWithLiquid, TapetObjectId.Bucket, null, 0, TapetObjectId.Cow, TapetObjectType.Animal, "FillWithMilk" },
        { I.WashInWater, TapetObjectId.Pig, null, 0.3f, TapetObjectId.Pond, TapetObjectType.Landmark, "GetWashedInPond" },
        { I.WashInWater, TapetObjectId.Pig, null, 0, TapetObjectId.Pond, TapetObjectType.Landmark, "Drag" },
        { I.WashInWater, TapetObjectId.Pig, null, 0.3f, TapetObjectId.River, TapetObjectType.Landmark, "GetWashedInRiver" },
        { I.WashInWater, TapetObjectId.Pig, null, 0, TapetObjectId.River, TapetObjectType.Landmark, "Drag" },
        { I.WashInWater, TapetObjectId.Pig, null, 0.3f, TapetObjectId.MudPit, TapetObjectType.Landmark, "None" },
        { I.GetWashedWithWater, TapetObjectId.Bucket, L.Water, 0, TapetObjectId.Pig, TapetObjectType.Animal, "GetWashedWithBucket" },
        { I.GetWashedWithWater, TapetObjectId.WateringCan, null, 0, TapetObjectId.Pig, TapetObjectType.Animal, "GetWashedWithCan" },
        { I.GetWashedWithWater, TapetObjectId.Pig, null, 0, TapetObjectId.Pig, TapetObjectType.Animal, "None" },
        { I.PlantSeed, TapetObjectId.Seeds, null, 0, TapetObjectId.Soil, TapetObjectType.Landmark, "PlantSeed" },
        { I.WaterPlants, TapetObjectId.WateringCan, null, 0, TapetObjectId.Soil, TapetObjectType.Landmark, "WaterPlants" },
        { I.PutInGarage, TapetObjectId.None, null, 0, TapetObjectId.None, TapetObjectType.None, "PutInGarage" },
        { I.HarvestField, TapetObjectId.Scissors, null, 0, TapetObjectId.Field, TapetObjectType.Landmark, "HarvestField" },
        { I.Drink, TapetObjectId.Bucket, L.Water, 0, TapetObjectId.Cow, TapetObjectType.Animal, "DrinkWater" },
        { I.Drink, TapetObjectId.Bucket, L.Milk, 0, TapetObjectId.Pig, TapetObjectType.Animal, "DrinkMilk" },
        { I.Drink, TapetObjectId.Bucket, L.Mud, 0, TapetObjectId.Cow, TapetObjectType.Animal, "None" },
        { I.Drink, TapetObjectId.Bucket, L.None, 0, TapetObjectId.Cow, TapetObjectType.Animal, "None" },
        { I.Drink, TapetObjectId.WateringCan, null, 0, TapetObjectId.Cow, TapetObjectType.Animal, "None" },
        { I.VehicleOutOfGarageDontPutInConfig, TapetObjectId.Tractor, null, 0, TapetObjectId.TractorGarage, TapetObjectType.Building, "VehicleOutOfGarage" },
        { I.VehicleBounceDontPutInConfig, TapetObjectId.Tractor, null, 0, TapetObjectId.Rock, TapetObjectType.Landmark, "VehicleBounceObject" },
    };

    /// <summary>
    /// Each row is one call. A bucket's contents and muddiness both count: clean water at the pond
    /// gives Drag, since there is nothing to gain, but with muddiness 0.2 the same bucket gives
    /// FillWithWater. At the mud pit a mud bucket at 0.5 gives GetMudFromMudPit and one at 1 gives
    /// Drag.
    /// </summary>
    [Theory]
    [MemberData(nameof(Interactions))]
    public void Interaction_texts_follow_the_table(I interaction, TapetObjectId thisKind, L? liquid, float muddiness,
        TapetObjectId otherKind, TapetObjectType otherCategory, string expected)
    {
        using var scope = new AnalyticsScope();
        TapetObject self;
        // Null and L.None differ: null builds an object that is not of the bucket class, whatever
        // its kind, while L.None builds a bucket holding no liquid. At the cow, kind Bucket with
        // null gives FillWithMilk by the rule for other objects.
        if (liquid is { } l)
        {
            var bucket = scope.Make<TestBucket>(thisKind, muddiness: muddiness);
            bucket.Hold(l);
            self = bucket;
        }
        else self = scope.Make<TestDynamicObject>(thisKind, muddiness: muddiness);
        // The row supplies kind and category separately, so a result can rest on either. Eat works
        // both ways round: Cow with Apple and Apple with Cow both give EatApple, and with food on
        // both sides, Hay and Carrot, the result is EatHay.
        var other = scope.Make<TestObject>(otherKind);
        other.Category = otherCategory;
        Assert.Equal(expected, AnalyticUtils.GetAnalyticsInteraction(self, other, interaction));
    }

    /// <summary>
    /// 0 has no bit set, 8192 is a single bit without an entry, and 3 and 1025 each have two bits
    /// set; the lookup takes one known interaction at a time, so all four fail.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8192)]
    [InlineData(3)]
    [InlineData(1024 | 1)]
    public void Interaction_values_outside_the_table_fail_naming_the_argument(int value)
    {
        // Both objects are null, so the interaction has to be rejected before either is touched,
        // or a NullReferenceException would come out instead.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => AnalyticUtils.GetAnalyticsInteraction(null, null, (I)value));
        Assert.Equal("tapetObjectInteraction", e.ParamName);
    }

    [Fact]
    public void Object_and_category_names_cover_every_value_and_name_others_none()
    {
        // Walking the enum means that a new member without a name in GetObjectId fails here.
        foreach (var id in Enum.GetValues<TapetObjectId>()) Assert.Equal(id.ToString(), AnalyticUtils.GetObjectId(id));
        Assert.Equal("WaterLilly", AnalyticUtils.GetObjectId(TapetObjectId.WaterLilly));
        Assert.Equal("None", AnalyticUtils.GetObjectId((TapetObjectId)36));
        // Goes by number, so the order of the members is fixed as well as their names; 7, just
        // past the end, gives None.
        Assert.Equal(new[] { "None", "Animal", "Building", "Food", "Landmark", "Prop", "Vehicle" },
            Enumerable.Range(0, 7).Select(i => AnalyticUtils.GetObjectType((TapetObjectType)i)));
        Assert.Equal("None", AnalyticUtils.GetObjectType((TapetObjectType)7));
        Assert.Equal(new[] { "Farm", "City", "Beach" }, new[] { Maps.Farm, Maps.City, Maps.Beach }.Select(AnalyticUtils.GetMapName));
        // A map outside the enum throws, unlike an object or category, so code that posts map
        // events has to handle the failure.
        Assert.Equal("map", Assert.Throws<ArgumentOutOfRangeException>(() => AnalyticUtils.GetMapName((Maps)3)).ParamName);
    }

    [Fact]
    public void Tap_carries_base_data_and_truncated_hit_coordinates()
    {
        using var scope = new AnalyticsScope();
        // A tick is 100 ns, so there are 10,000 to the millisecond; the expected 65432 shows
        // truncation and not rounding.
        scope.Clock.FirstStartRunningDuration = TimeSpan.FromTicks(654_329_999); // 65,432.9999 ms
        var cow = scope.Make<TestObject>(TapetObjectId.Cow);
        cow.Category = TapetObjectType.Animal;
        // Coordinates are world units times 100, cut towards zero: 1.234 gives 123 and -0.567
        // gives -56, where rounding down would give -57. The JSON y is the world z; the height of
        // 5 is not sent.
        AnalyticUtils.PostTapetObjectTapEvent(cow, new Vector3(1.234f, 5f, -0.567f), "Fidget");
        using var doc = JsonDocument.Parse(scope.Single());
        var root = doc.RootElement;
        Assert.Equal(65432, root.GetProperty("res").GetInt64());
        Assert.Equal("Cow", root.GetProperty("p1").GetString());
        Assert.Equal("Animal", root.GetProperty("p5").GetString());
        // The data field is a JSON text stored as a string inside the event, so this comparison
        // also fixes the order of its fields.
        Assert.Equal("{\"interaction\":\"Fidget\",\"tapCoordinates\":{\"x\":123,\"y\":-56}}", root.GetProperty("data").GetString());
    }

    [Fact]
    public void Drags_carry_start_end_and_duration()
    {
        using var scope = new AnalyticsScope();
        // The current position serves as the end of the drag: 2.5 gives 250 and -3.019 gives -301,
        // again cut towards zero. SetDragStart supplies the start, which becomes -50 and 1000.
        var apple = scope.Make<TestDynamicObject>(TapetObjectId.Apple, new Vector3(2.5f, 1f, -3.019f));
        apple.Category = TapetObjectType.Food;
        apple.SetDragStart(new Vector3(-0.5f, 0, 10f));
        var cow = scope.Make<TestObject>(TapetObjectId.Cow);

        // The time in seconds becomes whole milliseconds, also by truncation: 0.9999 gives 999.
        AnalyticUtils.PostTapetObjectDragEvent(apple, cow, 0.9999f, I.Eat, false);
        AnalyticUtils.PostTapetObjectDragAndHoldEvent(apple, cow, 1.5f, I.Eat, false);
        // No partner is passed here, so p2 is None and the interaction is Drag.
        AnalyticUtils.PostTapetObjectNoInteractionDragEvent(apple, 0.25f);

        Assert.Equal(3, scope.Events.Count);
        // Unescapes the inner document of one event, so that the expected texts need only one
        // level of escaping.
        string Data(int i) => JsonDocument.Parse(scope.Events[i]).RootElement.GetProperty("data").GetString()!;
        Assert.Contains("\"eid\":\"drag\",\"res\":0,\"p1\":\"Apple\",\"p2\":\"Cow\",\"p5\":\"Food\"", scope.Events[0]);
        Assert.Equal("{\"timeSinceDragStart\":999,\"interaction\":\"EatApple\",\"isIndirectInteraction\":false," +
                     "\"startCoordinates\":{\"x\":-50,\"y\":1000},\"endCoordinates\":{\"x\":250,\"y\":-301}}", Data(0));
        Assert.Contains("\"eid\":\"drag-and-hold\"", scope.Events[1]);
        Assert.Equal("{\"timeSinceDragStart\":1500,\"interaction\":\"EatApple\",\"isIndirectInteraction\":false," +
                     "\"holdStartCoordinates\":{\"x\":-50,\"y\":1000},\"holdEndCoordinates\":{\"x\":250,\"y\":-301}}", Data(1));
        Assert.Contains("\"p2\":\"None\"", scope.Events[2]);
        Assert.Equal("{\"timeSinceDragStart\":250,\"interaction\":\"Drag\",\"isIndirectInteraction\":false," +
                     "\"startCoordinates\":{\"x\":-50,\"y\":1000},\"endCoordinates\":{\"x\":250,\"y\":-301}}", Data(2));
    }

    [Fact]
    public void Values_outside_the_tables_are_logged_and_their_events_skipped()
    {
        using var scope = new AnalyticsScope();
        var pig = scope.Make<TestDynamicObject>(TapetObjectId.Pig);
        // Each of these four calls has a value without a name. Each logs one error, sends nothing
        // and does not throw, though the lookups themselves do.
        AnalyticUtils.PostTapetObjectDragEvent(pig, pig, 1f, (I)8192, false);
        AnalyticUtils.PostTapetObjectDragAndHoldEvent(pig, null, 1f, 0, false);
        AnalyticUtils.PostMapCollectionShowEvent((Maps)7);
        AnalyticUtils.PostMapSelectEvent((Maps)(-1), MapCollectionSelect.LockedStatusEnum.Unlocked);
        Assert.Empty(scope.Events);
        Assert.Equal(4, scope.Errors.Count);
        Assert.Contains("tapetObjectInteraction", scope.Errors[0]);

        AnalyticUtils.PostMapCollectionShowEvent(Maps.City);
        AnalyticUtils.PostMapSelectEvent(Maps.City, MapCollectionSelect.LockedStatusEnum.Locked);
        // Running on to the wifi field shows that no data field stands between it and p2.
        Assert.Contains("\"eid\":\"show\",\"p2\":\"City\",\"wifi\"", scope.Events[0]);
        Assert.Contains("\"eid\":\"select\",\"p1\":\"City\",\"p5\":\"locked\",\"wifi\"", scope.Events[1]);
    }

    /// <summary>
    /// Fails on each event with a text that the test can look for in the logged errors.
    /// </summary>
    private sealed class BrokenSink : Quorvel.Corvane.IBigQueryPlugin
    {
        public void AddEvent(byte[] data) => throw new IOException("disk full");
    }

    [Fact]
    public void A_failing_sink_never_reaches_the_caller()
    {
        using var scope = new AnalyticsScope();
        Quorvel.Verdane.Analytics.BigQueryEventBuilder.BigQueryPlugin = new BrokenSink();
        var pig = scope.Make<TestDynamicObject>(TapetObjectId.Pig);
        AnalyticUtils.PostTapetObjectTapEvent(pig, Vector3.Zero, "Fidget");
        AnalyticUtils.PostTapetObjectNoInteractionDragEvent(pig, 1f);
        AnalyticUtils.InitHeartbeatEventSending();
        // A time other than zero, without which the reset checked at the end would prove nothing.
        AnalyticUtils.AnalyticsSectionData[3].Time = 5000;
        AnalyticUtils.TrySendHeartbeatEvent();
        Assert.Equal(3, scope.Errors.Count);
        Assert.All(scope.Errors, e => Assert.Contains("disk full", e));
        // The sections start over even when the heartbeat could not be handed over.
        Assert.All(AnalyticUtils.AnalyticsSectionData, s => Assert.Equal(0, s.Time));
    }

    [Fact]
    public void Heartbeat_runs_every_thirty_seconds_of_unscaled_time()
    {
        using var scope = new AnalyticsScope();
        // A start other than 0 shows that the beats count from the first send and not from
        // multiples of 30.
        scope.Clock.UnscaledTime = 10.1;
        AnalyticUtils.InitHeartbeatEventSending();
        Assert.Equal(Enumerable.Range(0, 15).Select(i => i.ToString()), AnalyticUtils.AnalyticsSectionData.Select(s => s.SectionId));

        // Due at once, on the first frame.
        AnalyticUtils.TrySendHeartbeatEvent();
        Assert.Single(scope.Events);

        var sent = new List<double> { 10.1 };
        // Steps as a game at 60 frames a second would. Beats fall near 10.1, 40.1, 70.1 and 100.1
        // s; the next, at about 130.1 s, lies past the end, hence 4.
        for (var t = 10.1; t < 130; t += 1.0 / 60)
        {
            scope.Clock.UnscaledTime = t;
            var before = scope.Events.Count;
            AnalyticUtils.TrySendHeartbeatEvent();
            if (scope.Events.Count > before) sent.Add(t);
        }
        Assert.Equal(4, sent.Count);
        for (var i = 1; i < sent.Count; i++)
        {
            // A beat is never early and is at most one frame late, since it can only go out on a
            // call; 1e-4 covers the rounding of the summed times.
            Assert.InRange(sent[i] - sent[i - 1], 30.0 - 1e-4, 30.0 + 1.0 / 60 + 1e-4);
        }
    }

    [Fact]
    public void Heartbeat_sends_section_milliseconds_and_starts_them_over()
    {
        using var scope = new AnalyticsScope();
        // The session id must be set before the send, as it becomes p2 of the heartbeat.
        BigQueryEventBuilderSession(12);
        // The heartbeat reports whole seconds, so 90.9 gives a res of 90, where the tap event
        // reports milliseconds.
        scope.Clock.FirstStartRunningDuration = TimeSpan.FromSeconds(90.9);
        AnalyticUtils.InitHeartbeatEventSending();
        // Section times are kept in microseconds and sent in milliseconds, cut down: 1,999 gives 1
        // and 30,000,000 gives 30,000.
        AnalyticUtils.AnalyticsSectionData[0].Time = 1_999;
        AnalyticUtils.AnalyticsSectionData[14].Time = 30_000_000;
        AnalyticUtils.TrySendHeartbeatEvent();

        var root = JsonDocument.Parse(scope.Single()).RootElement;
        Assert.Equal(90, root.GetProperty("res").GetInt64());
        Assert.Equal("12", root.GetProperty("p2").GetString());
        Assert.True(root.GetProperty("immediate").GetBoolean());
        var sections = JsonDocument.Parse(root.GetProperty("data").GetString()!).RootElement.GetProperty("timeInSection");
        Assert.Equal(15, sections.GetArrayLength());
        Assert.Equal(1, sections[0].GetProperty("time").GetInt64());
        Assert.Equal(0, sections[1].GetProperty("time").GetInt64());
        Assert.Equal("14", sections[14].GetProperty("sectionId").GetString());
        Assert.Equal(30_000, sections[14].GetProperty("time").GetInt64());
        Assert.All(AnalyticUtils.AnalyticsSectionData, s => Assert.Equal(0, s.Time));

        // A second call in the same 30 s sends nothing; a second init starts over at once.
        AnalyticUtils.TrySendHeartbeatEvent();
        Assert.Single(scope.Events);
        // The clock has not moved, so the second event comes from the init alone, which makes a
        // beat due again.
        AnalyticUtils.InitHeartbeatEventSending();
        AnalyticUtils.TrySendHeartbeatEvent();
        Assert.Equal(2, scope.Events.Count);
    }

    // The journal line of a heartbeat as the game has always written it; its bytes must not change.
    private const string JournaledHeartbeat =
        "{\"gid\":\"game-info\",\"eid\":\"heartbeat\",\"res\":90,\"p2\":\"1234\",\"data\":\"{\\\"timeInSection\\\":[{\\\"sectionId\\\":\\\"0\\\",\\\"time\\\":1},{\\\"sectionId\\\":\\\"1\\\",\\\"time\\\":0},{\\\"sectionId\\\":\\\"2\\\",\\\"time\\\":0},{\\\"sectionId\\\":\\\"3\\\",\\\"time\\\":0},{\\\"sectionId\\\":\\\"4\\\",\\\"time\\\":0},{\\\"sectionId\\\":\\\"5\\\",\\\"time\\\":0},{\\\"sectionId\\\":\\\"6\\\",\\\"time\\\":0},{\\\"sectionId\\\":\\\"7\\\",\\\"time\\\":12345},{\\\"sectionId\\\":\\\"8\\\",\\\"time\\\":0},{\\\"sectionId\\\":\\\"9\\\",\\\"time\\\":0},{\\\"sectionId\\\":\\\"10\\\",\\\"time\\\":0},{\\\"sectionId\\\":\\\"11\\\",\\\"time\\\":0},{\\\"sectionId\\\":\\\"12\\\",\\\"time\\\":0},{\\\"sectionId\\\":\\\"13\\\",\\\"time\\\":0},{\\\"sectionId\\\":\\\"14\\\",\\\"time\\\":30000}]}\",\"wifi\":2,\"rts\":1709640000123,\"rtzo\":0,\"usid\":1234,\"oDE\":false,\"immediate\":true}";

    [Fact]
    public void A_steady_heartbeat_allocates_nothing_and_reaches_the_journal_byte_for_byte()
    {
        using var scope = new AnalyticsScope();
        var dir = Path.Combine(Path.GetTempPath(), "tapet-heartbeat-" + Guid.NewGuid().ToString("N"));
        // The journal is read from this folder below, so the override has to be in place before
        // anything is written.
        AppPaths.OverrideUserData(dir);
        NativeHost.Install(new DesktopHost());
        AndroidPluginManager.ResetForTests();
        try
        {
            // The running program's chain: the bridge's sink, the desktop host and its journal.
            BigQueryEventBuilder.OnAddEvent = null;
            BigQueryEventBuilder.BigQueryPlugin = new BigQueryPlugin();
            BigQueryEventBuilderSession(1234);
            scope.Clock.FirstStartRunningDuration = TimeSpan.FromSeconds(90.9);
            AnalyticUtils.InitHeartbeatEventSending();
            // A first beat warms the chain up, so that one-time allocations do not count in the
            // measured one; the flush waits for its line to be written.
            AnalyticUtils.TrySendHeartbeatEvent();
            Assert.True(DesktopHost.FlushAnalytics(TimeSpan.FromSeconds(10)));

            // These become 1, 12345 and 30000 in the expected line; the sections left alone stay
            // 0.
            AnalyticUtils.AnalyticsSectionData[0].Time = 1_999;
            AnalyticUtils.AnalyticsSectionData[7].Time = 12_345_678;
            AnalyticUtils.AnalyticsSectionData[14].Time = 30_000_000;
            // This makes the second beat due; without it the measured call would send nothing, and
            // the allocation check would pass for no reason.
            scope.Clock.UnscaledTime = 30;
            // The counter covers this thread only, so work done on another thread does not count.
            // The second reading is taken before Assert runs, which keeps the assertion's own
            // allocations out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            AnalyticUtils.TrySendHeartbeatEvent();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

            Assert.True(DesktopHost.FlushAnalytics(TimeSpan.FromSeconds(10)));
            // The first line is the warm-up beat with its sections at zero, the second the
            // measured one. The second must match as a whole, so its time and session fields need
            // fixed values during the test.
            var lines = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
            Assert.Equal(2, lines.Length);
            Assert.Equal(JournaledHeartbeat, lines[1]);
            Assert.Empty(scope.Errors);
        }
        finally
        {
            // Runs on failure as well: the plugin manager, host and path are static, and left in
            // place they would point later tests at a deleted folder.
            AndroidPluginManager.ResetForTests();
            NativeHost.Install(null);
            AppPaths.OverrideUserData(null);
            // A file still open, or a folder that was never made, raises an IOException and must
            // not hide the test's own result; other kinds of exception still come through.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The builder's session id is static. It shows up twice in a heartbeat, as text in p2 and as a
    /// number in usid.
    /// </summary>
    private static void BigQueryEventBuilderSession(int id) => Quorvel.Verdane.Analytics.BigQueryEventBuilder.SessionId = id;
}
