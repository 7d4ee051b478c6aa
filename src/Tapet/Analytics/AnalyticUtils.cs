/*
 * Builds and posts analytics events for taps, drags, map choices and a periodic heartbeat. Each
 * post method converts its arguments through the shared helpers inside a try block, so an
 * exception from a conversion or from Post ends in Skipped as a log line and does not reach the
 * caller. The heartbeat needs InitHeartbeatEventSending once and TrySendHeartbeatEvent every
 * frame; other code adds view time to AnalyticsSectionData between sends. Times come from the
 * replaceable Clock. The static state has no lock, so calls belong on one thread.
 */
using System.Globalization;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Timing;
using Quorvel.Verdane.Analytics;
using Tapet.Analytics.Events.GameInfo;
using Tapet.Analytics.Events.MapCollection;
using Tapet.Analytics.Events.TapetObject;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using Tapet.Game.SceneStates.Dialog.TapetSelection;
using LiquidType = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.LiquidType;
using TapetObjectModel = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObject;

namespace Tapet.Game.Utils;

/// <summary>The clocks the poster reads; swapped in tests.</summary>
public interface IAnalyticsClock
{
    /// <summary>Real seconds since start-up as of this frame, ignoring the game's time scale.</summary>
    double UnscaledTime { get; }

    /// <summary>The app's foreground running time since its very first start.</summary>
    TimeSpan FirstStartRunningDuration { get; }
}

/// <summary>
/// Turns play-mat happenings into analytics events: names objects, categories and interactions
/// with fixed texts, converts positions and times, and sends the 30-second heartbeat with the
/// view time of the 15 map sections. Posting never breaks play: a value outside the tables is
/// logged and that event skipped.
/// </summary>
public static class AnalyticUtils
{
    public const int SectionCount = 15;
    public const float HeartbeatIntervalSeconds = 30f;
    private const string None = "None";

    /// <summary>
    /// Doubles as the list of what counts as food for the Eat interaction: a kind without an entry
    /// here is passed over and the other object is tried.
    /// </summary>
    private static readonly Dictionary<TapetObjectId, string> s_objectActions = new()
    {
        [TapetObjectId.Hay] = "EatHay",
        [TapetObjectId.Apple] = "EatApple",
        [TapetObjectId.Pear] = "EatPear",
        [TapetObjectId.Lettuce] = "EatLettuce",
        [TapetObjectId.Carrot] = "EatCarrot",
    };

    private static readonly Dictionary<TapetObjectId, string> s_objectIdMappings = BuildIdMappings();

    private static readonly Dictionary<TapetObjectType, string> s_objectTypeMappings = new()
    {
        [TapetObjectType.None] = "None",
        [TapetObjectType.Animal] = "Animal",
        [TapetObjectType.Building] = "Building",
        [TapetObjectType.Food] = "Food",
        [TapetObjectType.Landmark] = "Landmark",
        [TapetObjectType.Prop] = "Prop",
        [TapetObjectType.Vehicle] = "Vehicle",
    };

    /// <summary>
    /// Made once, as "0" to "14", so that starting the sections over needs no new id texts.
    /// </summary>
    private static readonly string[] SectionIds = Enumerable.Range(0, SectionCount)
        .Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static IAnalyticsClock _clock = EngineAnalyticsClock.Instance;

    // The heartbeat's payload wraps the live section list, and the session number's text is
    // made again only when the number changes: a heartbeat allocates nothing.
    private static readonly SectionData s_heartbeatSections = new();
    /// <summary>
    /// Key of the cached text below; int.MinValue stands for no text made yet.
    /// </summary>
    private static int s_sessionIdOfText = int.MinValue;
    private static string s_sessionIdText = "";

    /// <summary>The 15 map sections; between heartbeats each Time holds view time in microseconds.</summary>
    public static List<TimeInSectionData> AnalyticsSectionData { get; } = new(SectionCount);

    /// <summary>Unscaled seconds at which the next heartbeat is due.</summary>
    public static float NextHeartbeatEventTime { get; private set; }

    /// <summary>
    /// The setter refuses null, so the posts and the heartbeat can read the clock without a check.
    /// </summary>
    public static IAnalyticsClock Clock
    {
        get => _clock;
        set => _clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static Dictionary<TapetObjectId, string> BuildIdMappings()
    {
        var map = new Dictionary<TapetObjectId, string>();
        // Assigning by index lets two enum names share one value, where Add would throw on the
        // second. The texts are the enum's own names, so renaming a member changes what is sent.
        foreach (var id in Enum.GetValues<TapetObjectId>()) map[id] = id.ToString();
        return map;
    }

    // ---- Posts -------------------------------------------------------------------------

    public static void PostTapetObjectTapEvent(TapetObjectModel tapetObject, Vector3 hitPoint, string interaction)
    {
        try
        {
            // A null object throws here, inside the try, and so becomes a skipped event. The same
            // call opens the drag posts for the same reason, before they read the object's
            // positions.
            var (time, objectId, objectType) = GetBaseEventData(tapetObject);
            // Uses the point that was hit, not the object's own position, and the interaction text
            // is sent just as the caller gives it, without a table lookup.
            var (x, y) = GetCoordinatesData(hitPoint);
            TapetObjectTap.Create(time, objectId, objectType, new TapDescriptionData
            {
                Interaction = interaction,
                TapCoordinates = new TapCoordinatesData { X = x, Y = y },
            }).Post();
        }
        catch (Exception e)
        {
            Skipped("tap", e);
        }
    }

    public static void PostTapetObjectDragEvent(DynamicTapetObject tapetObject, TapetObjectModel? endTapetObject,
        float timeSinceTouchStart, TapetObjectInteraction interaction, bool isIndirectInteraction)
    {
        try
        {
            var (time, objectId, objectType) = GetBaseEventData(tapetObject);
            var (sx, sy) = GetCoordinatesData(tapetObject.DragStartPosition);
            // The end point is wherever the object stands at the time of the call, so post before
            // anything moves it away from where it was dropped.
            var (ex, ey) = GetCoordinatesData(tapetObject.Transform.Position);
            // Seconds become whole milliseconds, 1.5 to 1500. The interaction text depends on the
            // objects' present liquid and muddiness, so this must run before the interaction
            // changes them; afterwards a bucket just filled with clean water would be reported as
            // "Drag".
            var payload = new DragDescriptionData
            {
                TimeSinceDragStart = (long)(timeSinceTouchStart * 1000f),
                Interaction = GetAnalyticsInteraction(tapetObject, endTapetObject, interaction),
                IsIndirectInteraction = isIndirectInteraction,
                StartCoordinates = new StartCoordinatesData { X = sx, Y = sy },
                EndCoordinates = new EndCoordinatesData { X = ex, Y = ey },
            };
            TapetObjectDrag.Create(time, objectId, EndObjectText(endTapetObject), objectType, payload).Post();
        }
        catch (Exception e)
        {
            Skipped("drag", e);
        }
    }

    public static void PostTapetObjectDragAndHoldEvent(DynamicTapetObject tapetObject, TapetObjectModel? endTapetObject,
        float timeSinceTouchStart, TapetObjectInteraction interaction, bool isIndirectInteraction)
    {
        try
        {
            var (time, objectId, objectType) = GetBaseEventData(tapetObject);
            var (sx, sy) = GetCoordinatesData(tapetObject.DragStartPosition);
            var (ex, ey) = GetCoordinatesData(tapetObject.Transform.Position);
            // The hold start is filled from the position where the drag began, and the hold end
            // from the present position, the same two points the plain drag event sends.
            var payload = new DragAndHoldDescriptionData
            {
                TimeSinceDragStart = (long)(timeSinceTouchStart * 1000f),
                Interaction = GetAnalyticsInteraction(tapetObject, endTapetObject, interaction),
                IsIndirectInteraction = isIndirectInteraction,
                HoldStartCoordinates = new HoldStartCoordinatesData { X = sx, Y = sy },
                HoldEndCoordinates = new HoldEndCoordinatesData { X = ex, Y = ey },
            };
            TapetObjectDragAndHold.Create(time, objectId, EndObjectText(endTapetObject), objectType, payload).Post();
        }
        catch (Exception e)
        {
            Skipped("drag-and-hold", e);
        }
    }

    public static void PostTapetObjectNoInteractionDragEvent(DynamicTapetObject tapetObject, float timeSinceTouchStart)
    {
        try
        {
            var (time, objectId, objectType) = GetBaseEventData(tapetObject);
            var (sx, sy) = GetCoordinatesData(tapetObject.DragStartPosition);
            var (ex, ey) = GetCoordinatesData(tapetObject.Transform.Position);
            // With no second object there is nothing to look up: the interaction is fixed to
            // "Drag" and the end object to "None", so this path cannot fail on an unlisted
            // interaction.
            var payload = new DragDescriptionData
            {
                TimeSinceDragStart = (long)(timeSinceTouchStart * 1000f),
                Interaction = "Drag",
                IsIndirectInteraction = false,
                StartCoordinates = new StartCoordinatesData { X = sx, Y = sy },
                EndCoordinates = new EndCoordinatesData { X = ex, Y = ey },
            };
            TapetObjectDrag.Create(time, objectId, None, objectType, payload).Post();
        }
        catch (Exception e)
        {
            Skipped("drag", e);
        }
    }

    public static void PostMapCollectionShowEvent(Maps map)
    {
        try
        {
            // GetMapName throws for a map it does not list, which turns into a skipped event here
            // and in the select post.
            MapCollectionShow.Create(GetMapName(map)).Post();
        }
        catch (Exception e)
        {
            Skipped("map show", e);
        }
    }

    public static void PostMapSelectEvent(Maps map, MapCollectionSelect.LockedStatusEnum lockedStatus)
    {
        try
        {
            MapCollectionSelect.Create(GetMapName(map), lockedStatus).Post();
        }
        catch (Exception e)
        {
            Skipped("map select", e);
        }
    }

    private static string EndObjectText(TapetObjectModel? endTapetObject) =>
        endTapetObject == null ? None : GetObjectId(endTapetObject.TapetObjectId);

    /// <summary>
    /// Logs the exception's type and message without a stack trace; the first argument tells which
    /// post gave up.
    /// </summary>
    private static void Skipped(string what, Exception e) =>
        Log.Error($"Analytics {what} event skipped: {e.GetType().Name}: {e.Message}");

    // ---- Heartbeat ---------------------------------------------------------------------

    /// <summary>Fresh sections at zero, and a heartbeat due at once.</summary>
    public static void InitHeartbeatEventSending()
    {
        // Clearing first keeps the count at 15 when this is called again. The due time is set to
        // now, so the next TrySendHeartbeatEvent sends without waiting out an interval.
        AnalyticsSectionData.Clear();
        NextHeartbeatEventTime = (float)_clock.UnscaledTime;
        for (var i = 0; i < SectionCount; i++) AnalyticsSectionData.Add(new TimeInSectionData(SectionIds[i], 0));
    }

    /// <summary>Every frame: sends the heartbeat when it is due, then starts the sections over.</summary>
    public static void TrySendHeartbeatEvent()
    {
        // The clock is narrowed to float because the due time was stored as one. Initialized at
        // 0.1, the stored value is slightly above the double 0.1, so comparing the raw double
        // would find the heartbeat not yet due in that same frame.
        if ((float)_clock.UnscaledTime < NextHeartbeatEventTime) return;
        // Moved on before posting, so a failing post is tried again after 30 seconds and not on
        // the next frame. It counts from now, not from the old due time: a send at 60.02 sets
        // 90.02, and a long stall leads to one heartbeat, not several.
        NextHeartbeatEventTime = (float)_clock.UnscaledTime + HeartbeatIntervalSeconds;

        var sections = AnalyticsSectionData;
        try
        {
            // Microseconds become milliseconds in place, 2,500,000 to 2500, because the payload
            // wraps this same list. From here until the reset below, the list must not be added to
            // in microseconds.
            for (var i = 0; i < sections.Count; i++) sections[i].Time /= 1000;
            s_heartbeatSections.TimeInSection = sections;
            // The running time goes out in whole seconds here, 90.9 as 90, while the object events
            // send milliseconds.
            GameInfoHeartbeat.Create(
                _clock.FirstStartRunningDuration.Ticks / TimeSpan.TicksPerSecond,
                SessionIdText(),
                s_heartbeatSections).Post();
        }
        catch (Exception e)
        {
            Skipped("heartbeat", e);
        }
        finally
        {
            // Runs after a failure too, so values already divided to milliseconds never mix with
            // new microseconds; that period's view time is then lost. On success the payload was
            // already turned into UTF-8 inside Post, so the zeros come too late to alter it.
            for (var i = 0; i < sections.Count; i++) sections[i].Time = 0;
        }
    }

    private static string SessionIdText()
    {
        var id = BigQueryEventBuilder.SessionId;
        if (id != s_sessionIdOfText)
        {
            s_sessionIdText = id.ToString(CultureInfo.InvariantCulture);
            s_sessionIdOfText = id;
        }
        return s_sessionIdText;
    }

    // ---- Conversions -------------------------------------------------------------------

    /// <summary>The running time since the first start in milliseconds, and the object's kind and category texts.</summary>
    public static (long time, string objectId, string objectType) GetBaseEventData(TapetObjectModel tapetObject)
    {
        ArgumentNullException.ThrowIfNull(tapetObject);
        // Integer division drops the part below a millisecond: 15,000,000 ticks, or 1.5 seconds,
        // give 1500.
        var time = _clock.FirstStartRunningDuration.Ticks / TimeSpan.TicksPerMillisecond;
        return (time, GetObjectId(tapetObject.TapetObjectId), GetObjectType(tapetObject.TapetObjectType));
    }

    /// <summary>World x and z, times 100 in single precision, truncated toward zero; the height is dropped.</summary>
    public static (long x, long y) GetCoordinatesData(Vector3 position)
    {
        // The second coordinate comes from Z, not Y: (1.239, 5, -2.5) gives (123, -250).
        var x = position.X * 100f;
        var y = position.Z * 100f;
        return ((long)x, (long)y);
    }

    /// <summary>
    /// Throws for an unlisted map, unlike the object lookups below, which fall back to "None" and
    /// let the event go out.
    /// </summary>
    public static string GetMapName(Maps map) => map switch
    {
        Maps.Farm => "Farm",
        Maps.City => "City",
        Maps.Beach => "Beach",
        _ => throw new ArgumentOutOfRangeException(nameof(map), map, "Not a play map."),
    };

    public static string GetObjectId(TapetObjectId tapetObjectId) =>
        s_objectIdMappings.TryGetValue(tapetObjectId, out var text) ? text : None;

    public static string GetObjectType(TapetObjectType tapetObjectType) =>
        s_objectTypeMappings.TryGetValue(tapetObjectType, out var text) ? text : None;

    /// <summary>The analytics text of one interaction between the two objects, as they are before it plays out.</summary>
    public static string GetAnalyticsInteraction(TapetObjectModel? thisTapetObject, TapetObjectModel? otherTapetObject,
        TapetObjectInteraction tapetObjectInteraction)
    {
        // Either object may be null; its kind is then null, matches no case below, and the texts
        // that depend on it fall back to "None".
        var thisKind = thisTapetObject?.TapetObjectId;
        var otherKind = otherTapetObject?.TapetObjectId;
        switch (tapetObjectInteraction)
        {
            case TapetObjectInteraction.Stack:
                // Decided by the category of the other object alone, so each vehicle gives the
                // tractor text, whichever kind it is.
                return otherTapetObject?.TapetObjectType switch
                {
                    TapetObjectType.Building => "PutAnimalInBuilding",
                    TapetObjectType.Vehicle => "PutObjectOnTractor",
                    _ => None,
                };
            case TapetObjectInteraction.PropToSpawner:
                return "PropToSpawner";
            case TapetObjectInteraction.GetMudFromInstigator:
                return thisKind == TapetObjectId.Bucket ? "GetMudFromBucket" : None;
            case TapetObjectInteraction.GetMudFromReceiver:
                return "GetMudFromMudPit";
            case TapetObjectInteraction.Eat:
                // The first object wins if both are food: an apple on a carrot gives "EatApple". A
                // cow dragged to hay has no entry itself, so the second lookup gives "EatHay".
                if (thisKind is { } tk && s_objectActions.TryGetValue(tk, out var eat)) return eat;
                if (otherKind is { } ok && s_objectActions.TryGetValue(ok, out eat)) return eat;
                return None;
            case TapetObjectInteraction.FillWithLiquid:
                return FillWithLiquidText(thisTapetObject, otherKind);
            case TapetObjectInteraction.WashInWater:
            {
                // An object with no mud on it has nothing to wash off, so at the pond or river it
                // counts as a plain "Drag". Away from those two the answer is "None", muddy or
                // not.
                var muddy = thisTapetObject != null && thisTapetObject.CurrentMuddiness > 0f;
                return otherKind switch
                {
                    TapetObjectId.Pond => muddy ? "GetWashedInPond" : "Drag",
                    TapetObjectId.River => muddy ? "GetWashedInRiver" : "Drag",
                    _ => None,
                };
            }
            case TapetObjectInteraction.GetWashedWithWater:
                return thisKind switch
                {
                    TapetObjectId.Bucket => "GetWashedWithBucket",
                    TapetObjectId.WateringCan => "GetWashedWithCan",
                    _ => None,
                };
            case TapetObjectInteraction.PlantSeed:
                return "PlantSeed";
            case TapetObjectInteraction.WaterPlants:
                return "WaterPlants";
            case TapetObjectInteraction.PutInGarage:
                return "PutInGarage";
            case TapetObjectInteraction.HarvestField:
                return "HarvestField";
            case TapetObjectInteraction.Drink:
                // The liquid is read from the first object, which must be a Bucket; null, another
                // type or another liquid gives "None". It must be read before drinking changes the
                // bucket's contents.
                return (thisTapetObject as Bucket)?.CurrentLiquidType switch
                {
                    LiquidType.Water => "DrinkWater",
                    LiquidType.Milk => "DrinkMilk",
                    _ => None,
                };
            case TapetObjectInteraction.VehicleOutOfGarageDontPutInConfig:
                return "VehicleOutOfGarage";
            case TapetObjectInteraction.VehicleBounceDontPutInConfig:
                return "VehicleBounceObject";
            default:
                // A new interaction needs its own case above: until then its drag events are
                // logged and skipped, because the posts catch this.
                throw new ArgumentOutOfRangeException(nameof(tapetObjectInteraction), tapetObjectInteraction,
                    "Not a single interaction with an analytics text.");
        }
    }

    private static string FillWithLiquidText(TapetObjectModel? thisTapetObject, TapetObjectId? otherKind)
    {
        if (thisTapetObject is Bucket bucket)
        {
            var liquid = bucket.CurrentLiquidType;
            var muddiness = bucket.CurrentMuddiness;
            // A bucket's present contents decide whether anything changes. At the pond, clean
            // water gives "Drag", but water with muddiness 0.3 gives "FillWithWater". At the mud
            // pit, mud at 0.6 gives "GetMudFromMudPit" and at 1 "Drag".
            return otherKind switch
            {
                TapetObjectId.WateringCan or TapetObjectId.Pond or TapetObjectId.River =>
                    liquid == LiquidType.Water && !(muddiness > 0f) ? "Drag" : "FillWithWater",
                TapetObjectId.MudPit =>
                    liquid != LiquidType.Mud ? "FillWithMud" : muddiness < 1f ? "GetMudFromMudPit" : "Drag",
                TapetObjectId.Cow => liquid == LiquidType.Milk ? "Drag" : "FillWithMilk",
                _ => None,
            };
        }
        // Reached by null and by objects that are not buckets; their contents are not looked at,
        // so the source alone picks the text. A bucket counts as a water source only here: bucket
        // to bucket gives "None" above.
        return otherKind switch
        {
            TapetObjectId.Bucket or TapetObjectId.WateringCan or TapetObjectId.Pond or TapetObjectId.River => "FillWithWater",
            TapetObjectId.MudPit => "FillWithMud",
            TapetObjectId.Cow => "FillWithMilk",
            _ => None,
        };
    }

    /// <summary>Back to the start-up state; for tests.</summary>
    internal static void ResetForTests()
    {
        // The sections stay empty until InitHeartbeatEventSending runs again. The session text is
        // left alone, as it is checked against the current id on each use.
        _clock = EngineAnalyticsClock.Instance;
        AnalyticsSectionData.Clear();
        NextHeartbeatEventTime = 0f;
    }
}

/// <summary>The running program's clocks: the frame's unscaled time and the app clock's first-start running time.</summary>
public sealed class EngineAnalyticsClock : IAnalyticsClock
{
    /// <summary>
    /// The clock AnalyticUtils starts with, so a source set on this instance reaches the posts
    /// without replacing Clock.
    /// </summary>
    public static readonly EngineAnalyticsClock Instance = new();

    public double UnscaledTime => GameTime.UnscaledTime;

    /// <summary>Set at start-up to the app clock's first-start running time.</summary>
    public Func<TimeSpan>? FirstStartRunningDurationSource { get; set; }

    /// <summary>
    /// Until a source is set this is zero, and events are posted with time 0 instead of failing.
    /// </summary>
    public TimeSpan FirstStartRunningDuration => FirstStartRunningDurationSource?.Invoke() ?? TimeSpan.Zero;
}
