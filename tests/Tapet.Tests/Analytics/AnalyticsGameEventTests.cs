/*
 * Checks the exact JSON text that posted game events turn into, and how their payload classes are
 * read back. Each row of a table pairs a deferred create-and-post call with the full string it
 * must yield. The theory opens an AnalyticsScope, runs the call and compares the one captured
 * event character by character, so key order and omitted keys count too. The other tests read
 * payloads through the JSON chain that the scope installs, and query the analytics resolver
 * directly.
 */
using Quorvel.Verdane.Json;
using Tapet.Analytics;
using Tapet.Analytics.Events.GameInfo;
using Tapet.Analytics.Events.MapCollection;
using Tapet.Analytics.Events.OnboardingInfo;
using Tapet.Analytics.Events.Screen;
using Tapet.Analytics.Events.Settings;
using Tapet.Analytics.Events.TapetObject;
using Music = Tapet.Analytics.Events.Settings.SettingsSettingsChangeMusicAndSound;

namespace Tapet.Tests.Analytics;

/// <summary>
/// Joins the collection that runs without parallel tests, because the scope rewrites static
/// analytics and JSON state that another test could change midway.
/// </summary>
[Collection("Analytics")]
public sealed class AnalyticsGameEventTests
{
    /// <summary>
    /// Stamps and flag that sit between an event's own fields and its closing "immediate" key. A
    /// change to the values AnalyticsScope fixes must reach this text through
    /// AnalyticsScope.Stamped, or every row fails.
    /// </summary>
    private const string Tail = AnalyticsScope.Stamped + ",\"oDE\":false";

    /// <summary>
    /// Rows hold a label for failure messages, the call and the expected text. The calls are
    /// lambdas because the table is built outside any scope; a direct Post here would run before
    /// the stamps and the capture are in place. Null string arguments drop their key, as in
    /// "payload absent", where p1 and p5 vanish, yet a null payload still writes "data":"null".
    /// Payloads are JSON inside a JSON string, hence the doubled escapes, and inside them a null
    /// member is written out, as startCoordinates shows. Only the onboarding and heartbeat rows
    /// expect "immediate":true. A link value of 2 has no text of its own and encodes as "None".
    /// </summary>
    public static TheoryData<string, Action, string> Events => new()
    {
        { "music on", () => Music.Create(Music.SettingsTypeEnum.Music, Music.NewSettingEnum.On).Post(),
            "{\"gid\":\"settings\",\"eid\":\"settings-change\",\"p1\":\"music\",\"p2\":\"on\"," + Tail + ",\"immediate\":false}" },
        { "sounds off", () => Music.Create(Music.SettingsTypeEnum.Sounds, Music.NewSettingEnum.Off).Post(),
            "{\"gid\":\"settings\",\"eid\":\"settings-change\",\"p1\":\"sounds\",\"p2\":\"off\"," + Tail + ",\"immediate\":false}" },
        { "EULA", () => SettingsSettingsClick.Create(SettingsSettingsClick.LinkTypeEnum.EULA).Post(),
            "{\"gid\":\"settings\",\"eid\":\"settings-click\",\"p1\":\"EULA\"," + Tail + ",\"immediate\":false}" },
        { "contact", () => SettingsSettingsClick.Create(SettingsSettingsClick.LinkTypeEnum.Contact).Post(),
            "{\"gid\":\"settings\",\"eid\":\"settings-click\",\"p1\":\"contact\"," + Tail + ",\"immediate\":false}" },
        { "privacy", () => SettingsSettingsClick.Create(SettingsSettingsClick.LinkTypeEnum.PrivacyPolicy).Post(),
            "{\"gid\":\"settings\",\"eid\":\"settings-click\",\"p1\":\"privacy-policy\"," + Tail + ",\"immediate\":false}" },
        { "website", () => SettingsSettingsClick.Create(SettingsSettingsClick.LinkTypeEnum.Website).Post(),
            "{\"gid\":\"settings\",\"eid\":\"settings-click\",\"p1\":\"website\"," + Tail + ",\"immediate\":false}" },
        { "third party", () => SettingsSettingsClick.Create(SettingsSettingsClick.LinkTypeEnum.ThirdParty).Post(),
            "{\"gid\":\"settings\",\"eid\":\"settings-click\",\"p1\":\"third-party\"," + Tail + ",\"immediate\":false}" },
        { "link value without a text", () => SettingsSettingsClick.Create((SettingsSettingsClick.LinkTypeEnum)2).Post(),
            "{\"gid\":\"settings\",\"eid\":\"settings-click\",\"p1\":\"None\"," + Tail + ",\"immediate\":false}" },
        { "screen enter", () => ScreenScreenEnter.Create(1500, "StartupState", "TapetSelectionState", 90, 250).Post(),
            "{\"gid\":\"screen\",\"eid\":\"screen-enter\",\"res\":1500,\"p1\":\"StartupState\",\"p2\":\"TapetSelectionState\",\"p3\":90,\"p4\":250," + Tail + ",\"immediate\":false}" },
        { "onboarding step 3", () => OnboardingInfoOnboarding.Create(4200, OnboardingInfoOnboarding.StepIdEnum.Step3HowToPlay).Post(),
            "{\"gid\":\"onboarding-info\",\"eid\":\"onboarding\",\"res\":4200,\"p1\":\"step3-how-to-play\"," + Tail + ",\"immediate\":true}" },
        { "onboarding step 2", () => OnboardingInfoOnboarding.Create(1, OnboardingInfoOnboarding.StepIdEnum.Step2CoAdventurer).Post(),
            "{\"gid\":\"onboarding-info\",\"eid\":\"onboarding\",\"res\":1,\"p1\":\"step2-co-adventurer\"," + Tail + ",\"immediate\":true}" },
        { "map show", () => MapCollectionShow.Create("City").Post(),
            "{\"gid\":\"map-collection\",\"eid\":\"show\",\"p2\":\"City\"," + Tail + ",\"immediate\":false}" },
        { "map select", () => MapCollectionSelect.Create("City", MapCollectionSelect.LockedStatusEnum.Locked).Post(),
            "{\"gid\":\"map-collection\",\"eid\":\"select\",\"p1\":\"City\",\"p5\":\"locked\"," + Tail + ",\"immediate\":false}" },
        { "tap", () => TapetObjectTap.Create(65000, "Cow", "Animal", new TapDescriptionData
            { Interaction = "Fidget", TapCoordinates = new TapCoordinatesData { X = -125, Y = 310 } }).Post(),
            "{\"gid\":\"tapet-object\",\"eid\":\"tap\",\"res\":65000,\"p1\":\"Cow\",\"p5\":\"Animal\"," +
            "\"data\":\"{\\\"interaction\\\":\\\"Fidget\\\",\\\"tapCoordinates\\\":{\\\"x\\\":-125,\\\"y\\\":310}}\"," + Tail + ",\"immediate\":false}" },
        { "drag without start", () => TapetObjectDrag.Create(7, "Apple", "Cow", "Food", new DragDescriptionData
            { TimeSinceDragStart = 999, Interaction = "EatApple", EndCoordinates = new EndCoordinatesData { X = 1, Y = 2 } }).Post(),
            "{\"gid\":\"tapet-object\",\"eid\":\"drag\",\"res\":7,\"p1\":\"Apple\",\"p2\":\"Cow\",\"p5\":\"Food\"," +
            "\"data\":\"{\\\"timeSinceDragStart\\\":999,\\\"interaction\\\":\\\"EatApple\\\",\\\"isIndirectInteraction\\\":false," +
            "\\\"startCoordinates\\\":null,\\\"endCoordinates\\\":{\\\"x\\\":1,\\\"y\\\":2}}\"," + Tail + ",\"immediate\":false}" },
        { "drag and hold", () => TapetObjectDragAndHold.Create(8, "Tractor", "Pond", "Vehicle", new DragAndHoldDescriptionData
            { TimeSinceDragStart = 10, Interaction = "VehicleBounceObject", IsIndirectInteraction = true,
              HoldStartCoordinates = new HoldStartCoordinatesData { X = 3, Y = 4 }, HoldEndCoordinates = new HoldEndCoordinatesData { X = 5, Y = 6 } }).Post(),
            "{\"gid\":\"tapet-object\",\"eid\":\"drag-and-hold\",\"res\":8,\"p1\":\"Tractor\",\"p2\":\"Pond\",\"p5\":\"Vehicle\"," +
            "\"data\":\"{\\\"timeSinceDragStart\\\":10,\\\"interaction\\\":\\\"VehicleBounceObject\\\",\\\"isIndirectInteraction\\\":true," +
            "\\\"holdStartCoordinates\\\":{\\\"x\\\":3,\\\"y\\\":4},\\\"holdEndCoordinates\\\":{\\\"x\\\":5,\\\"y\\\":6}}\"," + Tail + ",\"immediate\":false}" },
        { "heartbeat", () => GameInfoHeartbeat.Create(90, "5", new SectionData
            { TimeInSection = new() { new("0", 1), new("1", 0) } }).Post(),
            "{\"gid\":\"game-info\",\"eid\":\"heartbeat\",\"res\":90,\"p2\":\"5\"," +
            "\"data\":\"{\\\"timeInSection\\\":[{\\\"sectionId\\\":\\\"0\\\",\\\"time\\\":1},{\\\"sectionId\\\":\\\"1\\\",\\\"time\\\":0}]}\"," + Tail + ",\"immediate\":true}" },
        { "payload absent", () => TapetObjectTap.Create(0, null, null, null).Post(),
            "{\"gid\":\"tapet-object\",\"eid\":\"tap\",\"res\":0,\"data\":\"null\"," + Tail + ",\"immediate\":false}" },
    };

    /// <summary>
    /// Takes its cases from the table, so a new event needs a new row and no new test method.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Every_game_event_encodes_as_its_table_says(string name, Action post, string expected)
    {
        // Must exist before the call runs, since it installs the fixed stamps and the callback
        // that records the encoded bytes.
        using var scope = new AnalyticsScope();
        post();
        // Single also fails when the call posted nothing or posted twice. It only reads the list,
        // so calling it again for the message is harmless, and the message puts both texts on
        // separate lines for comparison by eye.
        Assert.True(expected == scope.Single(), $"{name}:\n{expected}\n{scope.Single()}");
    }

    /// <summary>
    /// Covers the reading direction: keys without a matching member are passed over, and members
    /// without a key keep their defaults.
    /// </summary>
    [Fact]
    public void Payload_reads_skip_unknown_keys_and_keep_defaults()
    {
        // Never used by name, but it puts the analytics resolver into the chain that Deserialize
        // goes through.
        using var scope = new AnalyticsScope();
        // The unknown "extra" value is nested, so the reader has to skip an object and the array
        // inside it to reach the next key. "Interaction" with a capital comes after the real key;
        // if matching ignored case, "x" would replace "Drag". The unknown "z" checks the same
        // skipping one level down.
        var drag = JsonChain.Deserialize<DragDescriptionData>(
            "{\"extra\":{\"a\":[1,2]},\"interaction\":\"Drag\",\"Interaction\":\"x\",\"timeSinceDragStart\":5,\"startCoordinates\":{\"x\":1,\"y\":-2,\"z\":3}}");
        Assert.Equal("Drag", drag!.Interaction);
        Assert.Equal(5, drag.TimeSinceDragStart);
        Assert.Equal((1L, -2L), (drag.StartCoordinates!.X, drag.StartCoordinates.Y));
        // The text has no endCoordinates key, so the member stays null and no empty coordinates
        // object is made.
        Assert.Null(drag.EndCoordinates);

        // An empty object still gives an instance with null members, while the bare null token
        // below gives no instance at all.
        var empty = JsonChain.Deserialize<TapDescriptionData>("{}");
        Assert.Null(empty!.Interaction);
        Assert.Null(empty.TapCoordinates);
        Assert.Null(JsonChain.Deserialize<SectionData>("null"));

        // Reads a list inside a payload, which needs formatters for both the list and its
        // elements.
        var sections = JsonChain.Deserialize<SectionData>("{\"timeInSection\":[{\"sectionId\":\"3\",\"time\":7}]}");
        Assert.Equal(("3", 7L), (sections!.TimeInSection![0].SectionId, sections.TimeInSection[0].Time));
    }

    /// <summary>
    /// Needs no scope, because it asks the resolver instance directly and leaves the static chain
    /// alone.
    /// </summary>
    [Fact]
    public void Resolver_serves_its_table_once_per_type_and_nothing_else()
    {
        var r = TapetAnalyticsJsonResolver.Instance;
        Assert.NotNull(r.GetFormatter<DragDescriptionData>());
        // Two lookups must return one object, so a formatter is not built anew for each call.
        Assert.Same(r.GetFormatter<DragDescriptionData>(), r.GetFormatter<DragDescriptionData>());
        Assert.NotNull(r.GetFormatter<List<TimeInSectionData>>());
        // Types outside the table give null, not an exception. That holds even for string, which
        // payload members use, so such types are left to the resolvers that follow in the chain.
        Assert.Null(r.GetFormatter<Uri>());
        Assert.Null(r.GetFormatter<string>());
    }
}
