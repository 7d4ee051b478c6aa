/*
 * Defines the bookmark marker and finds bookmarks by name on the marker tracks among a timeline's
 * outputs. TimelineGraphController fills its name table once through GetBookmarks, then reads each
 * bookmark's time and OnReach when the graph notifies it. Names are compared ordinally, so case
 * matters.
 */
using System.Security.Cryptography;
using Engine.Content;
using Engine.Playables;

namespace Quorvel.Timeline;

/// <summary>A named marker players start from and pause at; retroactive by default.</summary>
public class TimelineBookmark : TimelineMarker, IGraphNotification, INotificationOptions
{
    /// <summary>
    /// Left unset, this is Pause, the enum's zero value.
    /// </summary>
    [Authored] public BookmarkOnReachBehaviour onReach;
    /// <summary>
    /// Drawn anew for each instance and not authored, so it must not be stored or compared between
    /// runs.
    /// </summary>
    private readonly int id = RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
    [Authored] public NotificationFlags flags = NotificationFlags.Retroactive;

    public BookmarkOnReachBehaviour OnReach => onReach;
    public virtual int Id => id;
    public virtual NotificationFlags Flags => flags;
    public override bool RequiresUniqueName => true;
}

/// <summary>Bookmark lookups over a timeline's output marker tracks.</summary>
public static class BookmarkExtension
{
    /// <summary>Every bookmark by name; a repeated name fails with a duplicate-key error.</summary>
    public static void GetBookmarks(this TimelineDefinition? timeline, out Dictionary<string, TimelineBookmark> dictionary)
    {
        // Assigned before the null test, so a null timeline gives an empty dictionary and not
        // null.
        dictionary = new Dictionary<string, TimelineBookmark>(StringComparer.Ordinal);
        if (timeline == null) return;
        foreach (var track in timeline.GetOutputTracks())
        {
            if (track is not MarkerTrack markers) continue;
            foreach (var marker in markers.Markers)
                if (marker is TimelineBookmark bookmark) dictionary.Add(bookmark.Name, bookmark);
        }
    }

    /// <summary>
    /// Returns the first match in track and marker order, or null when there is none. Unlike
    /// GetBookmarks it accepts repeated names.
    /// </summary>
    public static TimelineBookmark? GetBookmark(this TimelineDefinition? timeline, string markerName)
    {
        if (timeline == null) return null;
        foreach (var track in timeline.GetOutputTracks())
        {
            if (track is not MarkerTrack markers) continue;
            foreach (var marker in markers.Markers)
                if (marker is TimelineBookmark bookmark && string.Equals(bookmark.Name, markerName, StringComparison.Ordinal)) return bookmark;
        }
        return null;
    }

    public static TimelineBookmark? GetBookmark(this SequenceDirector director, string markerName) => director.Timeline.GetBookmark(markerName);
}
