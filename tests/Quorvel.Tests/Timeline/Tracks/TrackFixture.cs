/*
 * Plays one timeline on one owner object, so that a test can bind tracks, add clips and step time
 * by hand. The constructor gives the director its asset before attaching it to the owner; a test
 * then adds tracks and clips, starts Player and calls Frame or Frames. Game time and the graph
 * runner are static, so they are reset at both ends of the fixture's life.
 */
using Engine.Playables;
using Engine.Scene;
using Engine.Timing;
using Quorvel.Timeline;

namespace Quorvel.Tests.Timeline.Tracks;

/// <summary>One timeline on an owner object, played through a director's player; frames step the runner in game time.</summary>
internal sealed class TrackFixture : IDisposable
{
    public readonly World World = new();
    public readonly GameObject Owner;
    public readonly TimelineDefinition Asset;
    public readonly TimelineDirector Director;

    public TrackFixture(double duration, TimelineWrapMode wrap = TimelineWrapMode.None)
    {
        GameTime.Reset();
        GraphRunner.Reset();
        Owner = new GameObject("owner", null, World);
        Asset = new TimelineDefinition("tracks") { FixedDuration = duration };
        Director = new TimelineDirector { wrapMode = wrap };
        Director.timelineBinder.timeline = Asset;
        Owner.AddComponent(Director);
    }

    public T Track<T>(string name, object? binding = null) where T : TimelineTrack, new()
    {
        var track = Asset.CreateTrack<T>(name);
        if (binding != null) Director.timelineBinder.SetGenericBinding(track, binding);
        return track;
    }

    /// <summary>
    /// Returns the asset and not the timeline clip, so that a test can go on to edit its fields.
    /// The clip count in the name keeps two clips of one type on a track apart.
    /// </summary>
    public T Clip<T>(TimelineTrack track, T asset, double start, double duration, ClipExtrapolation post = ClipExtrapolation.None) where T : ClipAsset
    {
        var clip = track.AddClip(asset, start, duration, typeof(T).Name + track.Clips.Count);
        clip.PostExtrapolation = post;
        return asset;
    }

    public void Reference(string name, object? value) => Director.timelineBinder.SetReference(name, value);

    public GameObject Object(string name, Transform? parent = null) => new(name, parent ?? Owner.Transform, World);

    /// <summary>
    /// Read afresh on each use, because Director.BuildPlayer may put another player in place.
    /// </summary>
    public TimelineGraphController Player => (TimelineGraphController)Director.Player;

    public void Frame(float dt = 0.1f)
    {
        // The step takes no time of its own, so BeginFrame has to set it first.
        GameTime.BeginFrame(dt);
        GraphRunner.Step();
    }

    public void Frames(int n, float dt = 0.1f)
    {
        for (var i = 0; i < n; i++) Frame(dt);
    }

    /// <summary>Seeks the player and evaluates in place, as scrubbing does.</summary>
    public void Seek(double time)
    {
        Player.SetTime(time);
        Player.Graph.Evaluate(0f);
    }

    public void Dispose()
    {
        GraphRunner.Reset();
        GameTime.Reset();
    }
}
