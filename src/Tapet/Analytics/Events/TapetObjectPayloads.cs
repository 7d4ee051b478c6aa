/*
 * Defines the JSON payloads of the tap, drag and drag-and-hold events, with one formatter for each
 * record. A formatter hands its base a list of fields, each pairing a JSON key with a getter and a
 * setter, and supplies an empty record from Create. Payloads hold coordinate records, so writing
 * one also needs the formatters of its nested types. TapetAnalyticsJsonResolver registers them
 * all; a new record needs a class, a formatter and an entry there.
 */
using Quorvel.Verdane.Json;

namespace Tapet.Analytics.Events.TapetObject;

/// <summary>Payload of a tap: the interaction text and where the finger hit.</summary>
public sealed class TapDescriptionData
{
    public string? Interaction;
    public TapCoordinatesData? TapCoordinates;
}

/// <summary>Payload of a drag onto another object or onto nothing.</summary>
public sealed class DragDescriptionData
{
    public long TimeSinceDragStart;
    public string? Interaction;
    public bool IsIndirectInteraction;
    public StartCoordinatesData? StartCoordinates;
    public EndCoordinatesData? EndCoordinates;
}

/// <summary>Payload of an interaction that played out while the object was held.</summary>
public sealed class DragAndHoldDescriptionData
{
    /// <summary>
    /// The first three fields repeat those of DragDescriptionData with no common base, so a change
    /// meant for both has to be made twice.
    /// </summary>
    public long TimeSinceDragStart;
    public string? Interaction;
    public bool IsIndirectInteraction;
    public HoldStartCoordinatesData? HoldStartCoordinates;
    public HoldEndCoordinatesData? HoldEndCoordinates;
}

// Five records with the same two fields: only their place in a payload tells them apart.
// X is the world x, Y the world z, both times 100.
public sealed class TapCoordinatesData { public long X; public long Y; }
/// <summary>
/// No scaling happens in these classes, so whoever fills them multiplies first: a world position of
/// x 1.25 and z -3 is stored as X = 125 and Y = -300.
/// </summary>
public sealed class StartCoordinatesData { public long X; public long Y; }
public sealed class EndCoordinatesData { public long X; public long Y; }
public sealed class HoldStartCoordinatesData { public long X; public long Y; }
public sealed class HoldEndCoordinatesData { public long X; public long Y; }

public sealed class TapDescriptionDataFormatter : RecordFormatter<TapDescriptionData>
{
    /// <summary>
    /// The key strings are what ends up in the JSON, so renaming a C# field leaves the output alone
    /// while changing a string does not. A field with no entry here is left out.
    /// </summary>
    public TapDescriptionDataFormatter() : base(
        Field("interaction", x => x.Interaction, (x, v) => x.Interaction = v),
        Field("tapCoordinates", x => x.TapCoordinates, (x, v) => x.TapCoordinates = v))
    { }

    protected override TapDescriptionData Create() => new();
}

public sealed class DragDescriptionDataFormatter : RecordFormatter<DragDescriptionData>
{
    public DragDescriptionDataFormatter() : base(
        Field("timeSinceDragStart", x => x.TimeSinceDragStart, (x, v) => x.TimeSinceDragStart = v),
        Field("interaction", x => x.Interaction, (x, v) => x.Interaction = v),
        Field("isIndirectInteraction", x => x.IsIndirectInteraction, (x, v) => x.IsIndirectInteraction = v),
        Field("startCoordinates", x => x.StartCoordinates, (x, v) => x.StartCoordinates = v),
        Field("endCoordinates", x => x.EndCoordinates, (x, v) => x.EndCoordinates = v))
    { }

    /// <summary>
    /// Gives a blank record for the setters above to fill, with zero, false and null for whatever
    /// is not set.
    /// </summary>
    protected override DragDescriptionData Create() => new();
}

public sealed class DragAndHoldDescriptionDataFormatter : RecordFormatter<DragAndHoldDescriptionData>
{
    /// <summary>
    /// The coordinate keys carry the hold prefix, unlike those of a plain drag, so a reader cannot
    /// treat the two payloads as one shape.
    /// </summary>
    public DragAndHoldDescriptionDataFormatter() : base(
        Field("timeSinceDragStart", x => x.TimeSinceDragStart, (x, v) => x.TimeSinceDragStart = v),
        Field("interaction", x => x.Interaction, (x, v) => x.Interaction = v),
        Field("isIndirectInteraction", x => x.IsIndirectInteraction, (x, v) => x.IsIndirectInteraction = v),
        Field("holdStartCoordinates", x => x.HoldStartCoordinates, (x, v) => x.HoldStartCoordinates = v),
        Field("holdEndCoordinates", x => x.HoldEndCoordinates, (x, v) => x.HoldEndCoordinates = v))
    { }

    protected override DragAndHoldDescriptionData Create() => new();
}

public sealed class TapCoordinatesDataFormatter : RecordFormatter<TapCoordinatesData>
{
    /// <summary>
    /// Keys are lower case, and "y" carries the world z, not a height.
    /// </summary>
    public TapCoordinatesDataFormatter() : base(
        Field("x", x => x.X, (x, v) => x.X = v), Field("y", x => x.Y, (x, v) => x.Y = v)) { }
    protected override TapCoordinatesData Create() => new();
}

public sealed class StartCoordinatesDataFormatter : RecordFormatter<StartCoordinatesData>
{
    public StartCoordinatesDataFormatter() : base(
        Field("x", x => x.X, (x, v) => x.X = v), Field("y", x => x.Y, (x, v) => x.Y = v)) { }
    protected override StartCoordinatesData Create() => new();
}

public sealed class EndCoordinatesDataFormatter : RecordFormatter<EndCoordinatesData>
{
    public EndCoordinatesDataFormatter() : base(
        Field("x", x => x.X, (x, v) => x.X = v), Field("y", x => x.Y, (x, v) => x.Y = v)) { }
    protected override EndCoordinatesData Create() => new();
}

/// <summary>
/// RecordFormatter is typed by its record, so the identical fields of StartCoordinatesData do not
/// let its formatter serve this type.
/// </summary>
public sealed class HoldStartCoordinatesDataFormatter : RecordFormatter<HoldStartCoordinatesData>
{
    public HoldStartCoordinatesDataFormatter() : base(
        Field("x", x => x.X, (x, v) => x.X = v), Field("y", x => x.Y, (x, v) => x.Y = v)) { }
    protected override HoldStartCoordinatesData Create() => new();
}

public sealed class HoldEndCoordinatesDataFormatter : RecordFormatter<HoldEndCoordinatesData>
{
    public HoldEndCoordinatesDataFormatter() : base(
        Field("x", x => x.X, (x, v) => x.X = v), Field("y", x => x.Y, (x, v) => x.Y = v)) { }
    protected override HoldEndCoordinatesData Create() => new();
}
