/*
 * Adds play behaviour around a SequenceDirector: starting at a bookmark, starting after a delay,
 * and choosing what is shown or destroyed when playback ends. The two components find the director
 * on their own object and follow it through its Stopped event, so both unsubscribe as they go
 * away. The delay works inside the graph instead: PlayWithDelay adds a DelayNode as an extra root,
 * which pauses the other roots and later plays them. The last class registers the content types at
 * module load.
 */
using Engine.Content;
using Engine.Playables;
using Engine.Scene;

namespace Quorvel.Timeline;

/// <summary>Plays named bookmarks on the module director of its object and pauses at those that ask for it.</summary>
public sealed class TimelineBookmarkComponent : Component, IGraphNotificationReceiver
{
    private SequenceDirector? timeline;
    /// <summary>
    /// The bookmark playback was last started from; until one at or after its time is reached,
    /// earlier ones are ignored. Null when no such start is pending.
    /// </summary>
    private TimelineBookmark? playingMarker;
    /// <summary>
    /// True from Play until the started bookmark's own notification arrives, which is swallowed.
    /// </summary>
    private bool isBookmarkStarting;
    private readonly Action<SequenceDirector> onStopped;

    public TimelineBookmarkComponent() => onStopped = OnDirectorStopped;

    public event Action<TimelineBookmark>? OnReachBookmark;
    public event Action<TimelineBookmark>? OnPlayBookmark;

    public SequenceDirector Timeline
    {
        get
        {
            if (timeline == null)
            {
                timeline = GetComponent<SequenceDirector>();
                if (timeline == null) throw new NullReferenceException("Timeline shouldn't be null at BookmarkComponent");
            }
            return timeline;
        }
    }

    protected override void OnCreate() => Timeline.Stopped += onStopped;

    protected override void OnDestroy()
    {
        // Reads the field, not the property, which would look the component up again and throw if
        // there is none.
        if (timeline != null) timeline.Stopped -= onStopped;
    }

    public void Play(string bookmarkName)
    {
        var director = Timeline;
        var bookmark = director.GetBookmark(bookmarkName) ?? throw new ArgumentException("Cannot find bookmark: " + bookmarkName);
        // Both fields are set before the director plays, so the bookmark's own notification is
        // recognised even if it comes during Play. An unknown name has already thrown, leaving the
        // state untouched.
        isBookmarkStarting = true;
        playingMarker = bookmark;
        director.Time = bookmark.Time;
        director.InitialTime = bookmark.Time;
        director.Play();
        OnPlayBookmark?.Invoke(bookmark);
    }

    public void OnNotify(GraphNode origin, IGraphNotification notification, object? context)
    {
        if (notification is not TimelineBookmark bookmark) return;
        if (bookmark == playingMarker && isBookmarkStarting)
        {
            isBookmarkStarting = false;
            return;
        }
        // After Play on a bookmark at 5 s, one at 3 s is dropped here, while one at 8 s passes and
        // clears the marker, which ends the filtering by time.
        if (playingMarker != null && bookmark.Time < playingMarker.Time) return;
        playingMarker = null;
        if (bookmark.OnReach == BookmarkOnReachBehaviour.Pause)
        {
            var director = Timeline;
            // The frame that reports the bookmark may lie past it, say 2.03 s for one at 2 s, so
            // the time is set back and evaluated to show the exact frame.
            director.Pause();
            director.Time = bookmark.Time;
            director.Evaluate();
        }
        OnReachBookmark?.Invoke(bookmark);
    }

    private void OnDirectorStopped(SequenceDirector director)
    {
        if (IsDestroyed) return;
        playingMarker = null;
        isBookmarkStarting = false;
    }
}

/// <summary>Holds every other root of its graph paused until its own duration has run out, then removes itself.</summary>
public sealed class DelayNode : NodeBehaviour
{
    private GraphNode? selfNode;

    public override void OnNodeCreate(GraphNode node) => selfNode = node;

    public override void OnNodePlay(GraphNode node, in FrameInfo info)
    {
        var graph = node.Graph;
        for (var i = 0; i < graph.RootNodeCount; i++)
        {
            var root = graph.GetRootNode(i);
            if (root != selfNode) root.Pause();
        }
    }

    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData)
    {
        var self = selfNode;
        if (self == null || !self.IsDone) return;
        var graph = node.Graph;
        for (var i = 0; i < graph.RootNodeCount; i++)
        {
            var root = graph.GetRootNode(i);
            // Any root that is not playing is started, even one that was paused before the delay
            // began.
            if (root != self && root.PlayState != NodePlayState.Playing) root.Play();
        }
        // Destroyed after the loop, so that the root count and indexes do not shift while it runs.
        self.Destroy();
    }
}

public static class SequenceDirectorExtensions
{
    /// <summary>Rewinds to 0 (time and initial time), shows that frame, then stops.</summary>
    public static void StopAndReset(this SequenceDirector director)
    {
        director.Time = 0;
        director.InitialTime = 0;
        director.Evaluate();
        director.Stop();
    }

    /// <summary>Plays the director with its timeline held at its current time for <paramref name="delay"/> seconds.</summary>
    public static void PlayWithDelay(this SequenceDirector director, float delay)
    {
        if (!director.IsGraphValid) director.RebuildGraph();
        var graph = director.Graph;
        // Without a graph nothing is played, delayed or not.
        if (graph == null) return;
        // Added before Play, so that the node can pause the timeline as the graph starts.
        var node = graph.CreateNode(new DelayNode(), 0);
        node.Duration = delay;
        graph.CreateScriptOutput("DelayOutput", node);
        director.Play();
    }
}

public enum PlaybackStopBehaviour
{
    None = 0,
    ForceFirstFrame = 1,
    ForceLastFrame = 2,
    Destroy = 3,
}

/// <summary>What happens to the module director's timeline on its object when it stops or when this component is disabled.</summary>
public sealed class TimelinePlaybackComponent : Component
{
    [Authored] public PlaybackStopBehaviour behaviourWhenDisabled;
    [Authored] public PlaybackStopBehaviour behaviourOnStop;
    private SequenceDirector? timeline;
    private readonly Action<SequenceDirector> onStopped;

    public TimelinePlaybackComponent() => onStopped = OnDirectorStopped;

    protected override void OnCreate()
    {
        timeline = GetComponent<SequenceDirector>() ?? throw new NullReferenceException("TimelinePlaybackComponent needs a timeline component.");
    }

    protected override void OnEnable()
    {
        if (timeline != null) timeline.Stopped += onStopped;
    }

    protected override void OnDisable()
    {
        if (timeline == null) return;
        // Unsubscribed first, so the Stop inside StopAndReset does not also run behaviourOnStop.
        timeline.Stopped -= onStopped;
        // None matches no case and leaves the director as it is; ForceLastFrame shows the end
        // without stopping it.
        switch (behaviourWhenDisabled)
        {
            case PlaybackStopBehaviour.ForceFirstFrame: timeline.StopAndReset(); break;
            case PlaybackStopBehaviour.ForceLastFrame: ForceLastFrame(); break;
            case PlaybackStopBehaviour.Destroy: GameObject.Destroy(GameObject); break;
        }
    }

    private void OnDirectorStopped(SequenceDirector director)
    {
        switch (behaviourOnStop)
        {
            // Unlike StopAndReset, this does not call Stop again from within the stop event, and
            // it leaves InitialTime alone.
            case PlaybackStopBehaviour.ForceFirstFrame:
                director.Time = 0;
                director.Evaluate();
                break;
            case PlaybackStopBehaviour.ForceLastFrame: ForceLastFrame(); break;
            case PlaybackStopBehaviour.Destroy: GameObject.Destroy(GameObject); break;
        }
    }

    public void ForceLastFrame()
    {
        var director = timeline;
        if (director == null) return;
        // A stopped director may have no valid graph left, and the last frame is evaluated through
        // one.
        if (!director.IsGraphValid) director.RebuildGraph();
        director.Time = director.Duration;
        director.Evaluate();
    }
}

/// <summary>Registers the timeline components, tracks, clips and markers content may name.</summary>
public static class TimelineTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => Register();

    public static void Register()
    {
        TimelineModuleTypes.Register();
        TypeRegistry.Register<TimelineDirector>();
        TypeRegistry.Register<TimelineBookmarkComponent>();
        TypeRegistry.Register<TimelinePlaybackComponent>();
        TypeRegistry.Register<ObjectActivationTrack>();
        TypeRegistry.Register<ObjectActivationTrackClip>();
        TypeRegistry.Register<TimelineBookmark>();
    }
}
