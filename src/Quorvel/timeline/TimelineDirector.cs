using Engine.Content;
using Engine.Playables;
using Engine.Scene;

namespace Quorvel.Timeline;

/// <summary>
/// The scene component through which the game plays a timeline: holds the authored binding
/// table and builds a player on demand. It owns its player: a rebuild disposes the old one and
/// destroying the component disposes the current one.
/// </summary>
public sealed class TimelineDirector : Component
{
    [Authored] public TimelineAssetBinder timelineBinder = new();
    [Authored] public TimeUpdateMode updateMode = TimeUpdateMode.GameTime;
    [Authored] public TimelineWrapMode wrapMode = TimelineWrapMode.None;
    [Authored] public bool playOnCreate;
    private ITimelineDirector? cachedPlayer;

    public TimelineAssetBinder TimelineBinder => timelineBinder;
    public TimelineWrapMode WrapMode => wrapMode;

    public ITimelineDirector Player
    {
        get
        {
            if (cachedPlayer == null || !cachedPlayer.IsValid) BuildPlayer();
            return cachedPlayer!;
        }
    }

    protected override void OnCreate()
    {
        if (playOnCreate) Player.Play();
    }

    protected override void OnDestroy()
    {
        cachedPlayer?.Dispose();
        cachedPlayer = null;
    }

    public ITimelineDirector BuildPlayer()
    {
        if (timelineBinder.timeline == null) throw new NullReferenceException("Cannot build player with a null timeline asset");
        cachedPlayer?.Dispose();
        // A constructor that fails has destroyed its own graph; nothing half-built is kept.
        cachedPlayer = null;
        var player = new TimelineGraphController(timelineBinder, GameObject);
        cachedPlayer = player;
        player.WrapMode = wrapMode;
        player.TimeUpdateMode = updateMode;
        return player;
    }

    public void SetTrackBinding(string trackName, object? obj)
    {
        var timeline = timelineBinder.timeline ?? throw new NullReferenceException("Cannot set binding without a timeline asset");
        foreach (var track in timeline.GetOutputTracks())
            if (string.Equals(track.Name, trackName, StringComparison.Ordinal)) timelineBinder.SetGenericBinding(track, obj);
    }

    public void RefreshBindings() => Player.RefreshBindings();
}
