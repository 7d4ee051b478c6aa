/*
 * Reports what the player does with objects on the mat: a drag, an interaction during a hold, and
 * a tap. Create fills a struct with ids, a type, a time and a payload object; Post maps the plain
 * fields to builder slots, turns the payload into JSON text and adds the record. The JSON step
 * goes through PayloadJson, which writes into one shared buffer, so Post belongs on the main
 * thread. The object type is in P5 for all three events, so one query can read it the same way.
 */
using Quorvel.Verdane.Analytics;


namespace Tapet.Analytics.Events.TapetObject;

/// <summary>An object dragged onto another object, or dropped without a partner.</summary>
public struct TapetObjectDrag
{
    /// <summary>
    /// Sent as the record's elapsed time; the time since the drag began travels in the payload as
    /// TimeSinceDragStart.
    /// </summary>
    public long TimeSinceFirstStartApp;
    public string? ObjectId;
    public string? EndObjectId;
    public string? ObjectType;
    /// <summary>
    /// A class reference, so copies of the struct share one payload, and a change made to it before
    /// Post shows up in the JSON of them all.
    /// </summary>
    public DragDescriptionData? DragDescriptionData;

    public static TapetObjectDrag Create(long timeSinceFirstStartApp, string? objectId, string? endObjectId, string? objectType,
        DragDescriptionData? dragDescriptionData) => new()
    {
        TimeSinceFirstStartApp = timeSinceFirstStartApp,
        ObjectId = objectId,
        EndObjectId = endObjectId,
        ObjectType = objectType,
        DragDescriptionData = dragDescriptionData,
    };

    public TapetObjectDrag SetTimeSinceFirstStartApp(long value) { TimeSinceFirstStartApp = value; return this; }
    public TapetObjectDrag SetObjectId(string? value) { ObjectId = value; return this; }
    public TapetObjectDrag SetEndObjectId(string? value) { EndObjectId = value; return this; }
    public TapetObjectDrag SetObjectType(string? value) { ObjectType = value; return this; }
    public TapetObjectDrag SetDragDescriptionData(DragDescriptionData? value) { DragDescriptionData = value; return this; }

    /// <summary>
    /// The payload is turned into a string here, not in Create. That string has its own storage, so
    /// the next payload overwriting the shared buffer does not alter this record. A null payload is
    /// passed on without a check.
    /// </summary>
    public readonly void Post() =>
        BigQueryEventBuilder.Create("tapet-object", "drag", notOnDemand: true, immediate: false)
            .SetElapsedTime(TimeSinceFirstStartApp)
            .SetP1(ObjectId)
            .SetP2(EndObjectId)
            .SetP5(ObjectType)
            .SetCustomData(PayloadJson.ToText(DragDescriptionData))
            .Add();
}

/// <summary>An interaction that played out while the object was held.</summary>
public struct TapetObjectDragAndHold
{
    public long TimeSinceFirstStartApp;
    public string? ObjectId;
    public string? EndObjectId;
    public string? ObjectType;
    /// <summary>
    /// Not interchangeable with the drag's payload: its coordinates go out as holdStartCoordinates
    /// and holdEndCoordinates.
    /// </summary>
    public DragAndHoldDescriptionData? DragAndHoldDescriptionData;

    public static TapetObjectDragAndHold Create(long timeSinceFirstStartApp, string? objectId, string? endObjectId, string? objectType,
        DragAndHoldDescriptionData? dragAndHoldDescriptionData) => new()
    {
        TimeSinceFirstStartApp = timeSinceFirstStartApp,
        ObjectId = objectId,
        EndObjectId = endObjectId,
        ObjectType = objectType,
        DragAndHoldDescriptionData = dragAndHoldDescriptionData,
    };

    public TapetObjectDragAndHold SetTimeSinceFirstStartApp(long value) { TimeSinceFirstStartApp = value; return this; }
    public TapetObjectDragAndHold SetObjectId(string? value) { ObjectId = value; return this; }
    public TapetObjectDragAndHold SetEndObjectId(string? value) { EndObjectId = value; return this; }
    public TapetObjectDragAndHold SetObjectType(string? value) { ObjectType = value; return this; }
    public TapetObjectDragAndHold SetDragAndHoldDescriptionData(DragAndHoldDescriptionData? value) { DragAndHoldDescriptionData = value; return this; }

    /// <summary>
    /// Uses the same slots as a drag, so only the event name and the payload tell the two apart.
    /// </summary>
    public readonly void Post() =>
        BigQueryEventBuilder.Create("tapet-object", "drag-and-hold", notOnDemand: true, immediate: false)
            .SetElapsedTime(TimeSinceFirstStartApp)
            .SetP1(ObjectId)
            .SetP2(EndObjectId)
            .SetP5(ObjectType)
            .SetCustomData(PayloadJson.ToText(DragAndHoldDescriptionData))
            .Add();
}

/// <summary>A tap on an object.</summary>
public struct TapetObjectTap
{
    public long TimeSinceFirstStartApp;
    public string? ObjectId;
    public string? ObjectType;
    public TapDescriptionData? TapDescriptionData;

    public static TapetObjectTap Create(long timeSinceFirstStartApp, string? objectId, string? objectType,
        TapDescriptionData? tapDescriptionData) => new()
    {
        TimeSinceFirstStartApp = timeSinceFirstStartApp,
        ObjectId = objectId,
        ObjectType = objectType,
        TapDescriptionData = tapDescriptionData,
    };

    public TapetObjectTap SetTimeSinceFirstStartApp(long value) { TimeSinceFirstStartApp = value; return this; }
    public TapetObjectTap SetObjectId(string? value) { ObjectId = value; return this; }
    public TapetObjectTap SetObjectType(string? value) { ObjectType = value; return this; }
    public TapetObjectTap SetTapDescriptionData(TapDescriptionData? value) { TapDescriptionData = value; return this; }

    /// <summary>
    /// A tap has no second object, so P2 is not set and the type stays in P5 rather than moving up.
    /// </summary>
    public readonly void Post() =>
        BigQueryEventBuilder.Create("tapet-object", "tap", notOnDemand: true, immediate: false)
            .SetElapsedTime(TimeSinceFirstStartApp)
            .SetP1(ObjectId)
            .SetP5(ObjectType)
            .SetCustomData(PayloadJson.ToText(TapDescriptionData))
            .Add();
}
