/*
 * Builds the two analytics events of the map selection, one for a page chosen and one for a page
 * shown. Create fills a struct, the setters may still change it, and Post copies the fields into a
 * builder record and adds it. Nothing is handed over before Post, and a second Post adds a second
 * record.
 */
using Quorvel.Verdane.Analytics;

namespace Tapet.Analytics.Events.MapCollection;

/// <summary>A map page chosen on the mat selection (play or coming soon).</summary>
public struct MapCollectionSelect
{
    public enum LockedStatusEnum { Unlocked = 0, Locked = 1 }

    /// <summary>
    /// Read by the enum's number, so the order must match LockedStatusEnum: Locked = 1 gives
    /// "locked".
    /// </summary>
    private static readonly string[] LockedStatusTexts = { "unlocked", "locked" };

    public string? MapId;
    public string? LockedStatus;

    public static MapCollectionSelect Create(string? mapId, LockedStatusEnum lockedStatus)
    {
        var e = new MapCollectionSelect { MapId = mapId };
        e.SetLockedStatus(lockedStatus);
        return e;
    }

    public MapCollectionSelect SetMapId(string? value) { MapId = value; return this; }
    public MapCollectionSelect SetLockedStatus(LockedStatusEnum value) { LockedStatus = EventTexts.Of(LockedStatusTexts, (int)value); return this; }

    public readonly void Post() =>
        BigQueryEventBuilder.Create("map-collection", "select", notOnDemand: true, immediate: false)
            .SetP1(MapId)
            .SetP5(LockedStatus)
            .Add();
}

/// <summary>A map page shown on the mat selection.</summary>
public struct MapCollectionShow
{
    public string? MapId;

    public static MapCollectionShow Create(string? mapId) => new() { MapId = mapId };

    public MapCollectionShow SetMapId(string? value) { MapId = value; return this; }

    /// <summary>
    /// The map id goes into P2 here but into P1 for select.
    /// </summary>
    public readonly void Post() =>
        BigQueryEventBuilder.Create("map-collection", "show", notOnDemand: true, immediate: false)
            .SetP2(MapId)
            .Add();
}
