/*
 * Reads a small timeline written as JSON and checks the typed tracks, clips, bookmarks and
 * bindings that come out of it. The error cases reuse the same text with one replacement each, and
 * type registration comes before reading in both tests.
 */
using System.Text;
using Engine.Playables;
using Quorvel.Timeline;

namespace Quorvel.Tests.Timeline;

public sealed class TimelineContentTests
{
    private const string Pit = """
        { "name": "PitStages", "duration": 2,
          "tracks": [
            { "type": "Quorvel.Timeline.ObjectActivationTrack", "name": "Foam", "binding": "foam",
              "fields": { "postPlaybackState": "Inactive" },
              "clips": [ { "type": "Quorvel.Timeline.ObjectActivationTrackClip", "name": "Active", "start": 0.5, "duration": 1 } ] },
            { "type": "Engine.Playables.MarkerTrack", "name": "Bookmarks",
              "markers": [
                { "type": "Quorvel.Timeline.TimelineBookmark", "name": "Start", "time": 0, "fields": { "onReach": "Continue" } },
                { "type": "Quorvel.Timeline.TimelineBookmark", "name": "StartDelay", "time": 1, "fields": { "onReach": "Pause" } } ] } ] }
        """;

    [Fact]
    public void AuthoredTimelineReadsWithRegisteredTypesAndItsFields()
    {
        // The JSON names its types as strings, so they are registered before the reader has to
        // resolve them.
        TimelineTypes.Register();
        var timeline = TimelineReader.Read(Encoding.UTF8.GetBytes(Pit), "pit.json");
        var foam = Assert.IsType<ObjectActivationTrack>(timeline.RootTracks[0]);
        Assert.Equal((PostPlaybackState.Inactive, "foam"), (foam.postPlaybackState, foam.BindingName));
        Assert.IsType<ObjectActivationTrackClip>(foam.Clips[0].Asset);
        timeline.GetBookmarks(out var bookmarks);
        Assert.Equal(BookmarkOnReachBehaviour.Pause, bookmarks["StartDelay"].OnReach);
        Assert.Equal(NotificationFlags.Retroactive, bookmarks["Start"].Flags);

        var binder = new TimelineAssetBinder { timeline = timeline };
        // The result is the number of tracks bound: one track in the text has the binding name
        // foam.
        Assert.Equal(1, binder.BindByName("foam", "bound"));
        Assert.Equal("bound", binder.GetGenericBinding(foam));
    }

    /// <summary>
    /// The first string must occur in Pit exactly as written. If it did not, Replace would change
    /// nothing and the case would no longer test its error.
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"StartDelay\", \"time\": 1", "\"name\": \"Start\", \"time\": 1", "bookmark name \"Start\" is used more than once")]
    [InlineData("Quorvel.Timeline.ObjectActivationTrackClip", "Quorvel.Timeline.TimelineBookmark", "is not a clip type")]
    [InlineData("\"onReach\": \"Pause\"", "\"onReach\": \"Sometimes\"", "\"Sometimes\" is not one of Pause, Continue")]
    public void ContentErrorsNameTheirInput(string from, string to, string expected)
    {
        TimelineTypes.Register();
        var errors = TimelineReader.Check(Encoding.UTF8.GetBytes(Pit.Replace(from, to)), "pit.json");
        // Single also demands that one mistake gives one message, with no follow-on errors.
        Assert.Contains(expected, Assert.Single(errors));
    }
}
