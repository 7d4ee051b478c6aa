/*
 * Builds a timeline's graph from a binder and drives it through two nodes: the timeline's root and
 * a separate playback node whose behaviour reports play, pause, stop and completion. Seeking and
 * rewinding set both nodes to the same time. InitializeGraph runs in the constructor and must
 * succeed before any playback call, because it assigns both nodes. Bookmarks reach OnNotify, which
 * filters them by the playingMarker and isBookmarkStarting that PlayBookmark leaves behind.
 */
using Engine.Playables;
using Engine.Scene;
using Engine.Timing;

namespace Quorvel.Timeline;

/// <summary>
/// Plays one authored timeline in a graph of its own: a root playback node decides what happens
/// at the end of a pass, bookmarks start and pause playback, and <see cref="Completed"/> reports
/// each pass. Once built, the player is its graph's resolver. A constructor that fails destroys
/// the graph it had built before the error leaves it.
/// </summary>
public class TimelineGraphController : ITimelineDirector, IGraphNotificationReceiver, IExposedReferenceResolver
{
    /// <summary>
    /// The relays are kept in fields so that Dispose can unsubscribe the same delegates that
    /// InitializeGraph subscribed.
    /// </summary>
    private readonly Action relayComplete;
    private readonly Action relayPlay;
    private readonly Action relayStop;
    private readonly Action relayPause;
    private GraphPlaybackBehaviour? graphPlaybackBehaviour;
    private GraphNode playbackNode = null!;
    private GraphNode rootNode = null!;
    /// <summary>
    /// The bookmark playback was started from. Null after a stop, or once a bookmark has passed the
    /// filter in OnNotify.
    /// </summary>
    private TimelineBookmark? playingMarker;
    /// <summary>
    /// True from PlayBookmark until the starting bookmark's own notification has been swallowed.
    /// </summary>
    private bool isBookmarkStarting;
    private readonly IExposedReferenceResolver timelineBinder;
    private Dictionary<string, TimelineBookmark> cachedBookmarks;
    private TimelineWrapMode wrapMode;

    public event Action<ITimelineDirector>? Played;
    public event Action<ITimelineDirector>? Stopped;
    public event Action<ITimelineDirector>? Paused;
    public event Action<ITimelineDirector>? Completed;
    public event Action<TimelineBookmark>? BookmarkReached;
    public event Action<TimelineBookmark>? BookmarkPlayed;

    public TimelineGraphController(TimelineAssetBinder binder, GameObject? owner)
    {
        ArgumentNullException.ThrowIfNull(binder);
        relayComplete = () => Completed?.Invoke(this);
        relayPlay = () => Played?.Invoke(this);
        relayStop = () =>
        {
            playingMarker = null;
            isBookmarkStarting = false;
            Stopped?.Invoke(this);
        };
        relayPause = () => Paused?.Invoke(this);

        cachedBookmarks = new Dictionary<string, TimelineBookmark>(StringComparer.Ordinal);
        Timeline = binder.timeline;
        timelineBinder = binder;
        // Stays outside the try because a failed build destroys its own graph, and Dispose needs
        // Graph to be set.
        Graph = TimelineGraphExtensions.ExtractGraph(binder, owner);
        try
        {
            WrapMode = binder.extrapolationMode;
            InitializeGraph();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public EvaluationGraph Graph { get; }
    public TimelineDefinition? Timeline { get; }
    internal TimelineAssetBinder Binder => (TimelineAssetBinder)timelineBinder;
    internal GraphPlaybackBehaviour? PlaybackBehaviour => graphPlaybackBehaviour;

    public GraphPlaybackState State => graphPlaybackBehaviour?.GraphState ?? GraphPlaybackState.Stopped;

    public virtual TimelineWrapMode WrapMode
    {
        get => wrapMode;
        // Only stored here. Play copies it to the playback behaviour, so a change made during
        // playback takes effect at the next Play.
        set => wrapMode = value;
    }

    public virtual TimeUpdateMode TimeUpdateMode
    {
        get => Graph.TimeUpdateMode;
        set => Graph.TimeUpdateMode = value;
    }

    public double Duration => Timeline?.Duration ?? 0;
    public bool IsValid => Graph.IsValid;

    private void InitializeGraph()
    {
        if (graphPlaybackBehaviour != null) return;
        var behaviour = new GraphPlaybackBehaviour();
        playbackNode = Graph.CreateNode(behaviour, 0);
        rootNode = Graph.GetRootNode(0);
        rootNode.PropagateSetTime = true;
        playbackNode.Duration = rootNode.Duration;
        Graph.CreateScriptOutput("playbackOutput", playbackNode);
        Graph.GetOutput(0).AddNotificationReceiver(this);
        // From here on the graph asks this player for references, which it forwards to the binder.
        // Track bindings are not served this way: GetGenericBinding returns null for this type.
        Graph.Resolver = this;
        // A repeated bookmark name throws here. The behaviour field is still null then, so the
        // constructor's Dispose skips the unsubscribing and just destroys the graph.
        Timeline.GetBookmarks(out cachedBookmarks);
        graphPlaybackBehaviour = behaviour;
        behaviour.OnComplete += relayComplete;
        behaviour.OnPlay += relayPlay;
        behaviour.OnStop += relayStop;
        behaviour.OnPause += relayPause;
    }

    public virtual void Dispose()
    {
        var behaviour = graphPlaybackBehaviour;
        if (behaviour != null)
        {
            behaviour.OnComplete -= relayComplete;
            behaviour.OnPlay -= relayPlay;
            behaviour.OnStop -= relayStop;
            behaviour.OnPause -= relayPause;
        }
        if (Graph.IsValid) Graph.Destroy();
    }

    public virtual double GetTime() => rootNode.Time;

    public void SetTime(double time)
    {
        rootNode.SetTime(time);
        playbackNode.SetTime(time);
    }

    public void Evaluate(float deltaTime)
    {
        // Once the playback node is done, steps are ignored until Play or a rewind clears the
        // flag.
        if (!playbackNode.IsDone) Graph.Evaluate(deltaTime);
    }

    public void Play()
    {
        rootNode.SetDone(false);
        playbackNode.SetDone(false);
        Graph.Play();
        playbackNode.Play();
        var behaviour = graphPlaybackBehaviour!;
        // With an initial delay the timeline's root is held while the playback node already runs.
        if (behaviour.InitialDelay > 0f) rootNode.Pause();
        else rootNode.Play();
        behaviour.WrapMode = WrapMode;
        // Under manual update the caller does the stepping, so the current frame is evaluated at
        // once and does not wait for the first Evaluate.
        if (Graph.TimeUpdateMode == TimeUpdateMode.Manual) Graph.Evaluate(0f);
    }

    public void PlayFromStart()
    {
        ResetTime();
        Play();
    }

    public void Stop()
    {
        if (State == GraphPlaybackState.Stopped) return;
        // Lifts a pause before stopping, so that it does not outlast the stop.
        if (rootNode.PlayState == NodePlayState.Paused)
        {
            rootNode.Play();
            playbackNode.Play();
        }
        ResetTime();
        Graph.Stop();
        // Evaluates once more at time 0 after the rewind. A mixer that treats a zero step as a
        // revert, such as the object activation one, can restore its target here.
        Graph.Evaluate(0f);
    }

    public virtual void Pause()
    {
        rootNode.Pause();
        playbackNode.Pause();
    }

    private void ResetTime()
    {
        playbackNode.SetTime(0);
        rootNode.SetTime(0);
        playbackNode.SetDone(false);
    }

    public void PlayBookmark(string bookmarkName)
    {
        if (!cachedBookmarks.TryGetValue(bookmarkName, out var bookmark))
            throw new KeyNotFoundException($"Timeline '{Timeline?.Name}' has no bookmark '{bookmarkName}'.");
        PlayBookmark(bookmark);
    }

    public virtual void PlayBookmark(TimelineBookmark bookmark)
    {
        // Both fields must be set before Play, which under manual update evaluates at once and may
        // already bring the bookmark's notification.
        playingMarker = bookmark;
        isBookmarkStarting = true;
        SetTime(bookmark.Time);
        Play();
        BookmarkPlayed?.Invoke(bookmark);
    }

    /// <summary>
    /// Passes the binder and not Graph.Resolver, which is this player by now and would yield no
    /// track bindings.
    /// </summary>
    public void RefreshBindings() => TimelineGraphExtensions.UpdateBindings(Graph, timelineBinder);

    public virtual object? GetReferenceValue(int id, out bool idValid) => timelineBinder.GetReferenceValue(id, out idValid);

    public virtual void OnNotify(GraphNode origin, IGraphNotification notification, object? context)
    {
        if (notification is not TimelineBookmark bookmark || !Graph.IsValid || !Graph.IsPlaying) return;
        // The bookmark playback starts from notifies too. That first notice is dropped, or a
        // pausing bookmark would halt playback where it began.
        if (bookmark == playingMarker && isBookmarkStarting)
        {
            isBookmarkStarting = false;
            return;
        }
        // After a start from a bookmark at 5.0, a notice from one at 3.0 is ignored, while one at
        // 8.0 passes and ends the filtering.
        if (playingMarker != null && bookmark.Time < playingMarker.Time) return;
        playingMarker = null;
        if (bookmark.OnReach == BookmarkOnReachBehaviour.Pause)
        {
            // A step can overshoot the marker, say to 2.03 for one at 2.0, so both nodes are first
            // set back to its time.
            SetTime(bookmark.Time);
            // A playing graph is never stepped by zero: with a frozen game clock the pause shows the frame already on screen.
            var dt = Graph.TimeUpdateMode == TimeUpdateMode.UnscaledGameTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime;
            if (dt > 0f) Graph.Evaluate(dt);
            Pause();
        }
        // Raised after the pause, so a listener that starts playback again is not undone by it.
        BookmarkReached?.Invoke(bookmark);
    }
}
