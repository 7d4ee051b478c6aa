using Engine.Playables;

namespace Quorvel.Timeline;

/// <summary>A timeline player's state; the game treats <see cref="Playing"/> as busy.</summary>
public enum GraphPlaybackState
{
    Stopped = 0,
    Paused = 1,
    Playing = 2,
}

public enum PlaybackSessionState
{
    Playing = 0,
    Completed = 1,
    Stopping = 2,
    Stopped = 3,
}

public enum BookmarkOnReachBehaviour
{
    Pause = 0,
    Continue = 1,
}

/// <summary>What the game's objects do with a timeline: play it from the start or a bookmark, stop it, and hear when a pass completes.</summary>
public interface ITimelineDirector : IDisposable
{
    event Action<ITimelineDirector>? Completed;
    GraphPlaybackState State { get; }
    TimelineWrapMode WrapMode { set; }
    TimeUpdateMode TimeUpdateMode { set; }
    TimelineDefinition? Timeline { get; }
    double Duration { get; }
    bool IsValid { get; }
    void Evaluate(float deltaTime);
    void SetTime(double time);
    void Play();
    void PlayFromStart();
    void Stop();
    void PlayBookmark(string bookmarkName);
    void RefreshBindings();
}
