/*
 * Builds a small world with an owner, a child target and an authored timeline, then lets a test
 * drive it. The constructor authors all content before the director joins the owner; a test then
 * starts playback through Player and advances it with Frame. The clock and the graph runner are
 * static, so they are reset both on construction and on disposal to keep one test's graphs and
 * time out of the next.
 */
using Engine.Playables;
using Engine.Scene;
using Engine.Timing;
using Quorvel.Timeline;

namespace Quorvel.Tests.Timeline;

/// <summary>
/// A play-mat-like object with one timeline: an activation track bound to a child object and a
/// marker track. Frames are stepped through the runner with game time, as the loop does.
/// </summary>
internal sealed class TimelineFixture : IDisposable
{
    public readonly World World = new();
    public readonly GameObject Owner;
    public readonly GameObject Target;
    public readonly TimelineDefinition Asset;
    public readonly ObjectActivationTrack Activation;
    public readonly MarkerTrack Markers;
    public readonly TimelineDirector Director;

    public TimelineFixture(double duration = 1.0, double clipStart = 0, double clipEnd = 1.0, TimelineWrapMode wrap = TimelineWrapMode.None,
        PostPlaybackState post = PostPlaybackState.Revert, bool targetActive = false, Action<TimelineFixture>? author = null, bool resetStatics = true)
    {
        // False leaves the shared clock and runner as they are, for a fixture built while another
        // is in use.
        if (resetStatics)
        {
            GameTime.Reset();
            GraphRunner.Reset();
        }
        Owner = new GameObject("owner", null, World);
        Target = new GameObject("target", Owner.Transform, World);
        Target.SetActive(targetActive);
        Asset = new TimelineDefinition("object") { FixedDuration = duration };
        Activation = Asset.CreateTrack<ObjectActivationTrack>("Active");
        Activation.postPlaybackState = post;
        // An end at or before the start leaves the track without clips, as with clipEnd 0 and
        // clipStart 0.
        if (clipEnd > clipStart) Activation.AddClip(new ObjectActivationTrackClip(), clipStart, clipEnd - clipStart, "Active");
        Markers = Asset.CreateTrack<MarkerTrack>("Bookmarks");
        // Runs once the tracks exist but before the director does, so the callback may add clips
        // and bookmarks but must not touch Director or Player.
        author?.Invoke(this);
        Director = new TimelineDirector { wrapMode = wrap };
        Director.timelineBinder.timeline = Asset;
        Director.timelineBinder.SetGenericBinding(Activation, Target);
        Owner.AddComponent(Director);
    }

    public TimelineBookmark Bookmark(string name, double time, BookmarkOnReachBehaviour onReach) =>
        Markers.AddMarker(new TimelineBookmark { Name = name, Time = time, onReach = onReach });

    public TimelineGraphController Player => (TimelineGraphController)Director.Player;

    /// <summary>One frame of <paramref name="dt"/> game seconds.</summary>
    public void Frame(float dt = 0.25f)
    {
        // The clock must move first, so that the step sees this frame's delta.
        GameTime.BeginFrame(dt);
        GraphRunner.Step();
    }

    public void Dispose()
    {
        GraphRunner.Reset();
        GameTime.Reset();
    }
}
