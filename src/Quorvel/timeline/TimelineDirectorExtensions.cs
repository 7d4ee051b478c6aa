using Engine.Playables;
using Quorvel.Timeline;

namespace Tapet.Game.Timeline;

/// <summary>The game's lookups of tracks and clips in the timeline of a director's player.</summary>
public static class TimelineDirectorExtensions
{
    /// <summary>The track named <paramref name="trackName"/> among the output tracks and, depth first, their children.</summary>
    public static T GetTrack<T>(this TimelineDirector director, string trackName) where T : TimelineTrack
    {
        var timeline = director.Player.Timeline;
        if (timeline != null)
        {
            foreach (var track in timeline.GetOutputTracks())
            {
                if (track == null) continue;
                var found = GetTrackRecursive<T>(track, trackName);
                if (found != null) return found;
            }
        }
        throw new ArgumentException("Could not find the track " + trackName + " on " + timeline?.Name);
    }

    /// <summary>The track itself when its name matches (cast to <typeparamref name="T"/>), else the first match among its children.</summary>
    public static T? GetTrackRecursive<T>(this TimelineTrack track, string trackName) where T : TimelineTrack
    {
        if (string.Equals(track.Name, trackName, StringComparison.Ordinal)) return (T)track;
        foreach (var child in track.Children)
        {
            var found = GetTrackRecursive<T>(child, trackName);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// The asset of the first clip named <paramref name="clipName"/> on the track, or none when
    /// that clip's asset is of another type; a name no clip has fails.
    /// </summary>
    public static T? GetClip<T>(this TimelineDirector director, string trackName, string clipName) where T : class
    {
        var track = director.GetTrack<TimelineTrack>(trackName);
        foreach (var clip in track.Clips)
        {
            if (string.Equals(clip.DisplayName, clipName, StringComparison.Ordinal)) return clip.Asset as T;
        }
        throw new ArgumentException("Could not find clip [" + clipName + "] on [" + trackName + "] at [" + director.Player.Timeline?.Name + "] timeline.");
    }
}
