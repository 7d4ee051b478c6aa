/*
 * Feeds timeline JSON to TimelineReader and checks either the timeline that comes back or the
 * error it reports. The static constructor registers the test types by name first, because the
 * "type" strings in the JSON refer to them. Good input is read once and its tracks, clips and
 * durations are compared; each bad input goes through both Read, which throws, and Check, which
 * returns its findings.
 */
using System.Text;
using Engine.Content;
using Engine.Playables;

namespace Engine.Tests.Playables;

public sealed class PlayablesReaderTests
{
    /// <summary>
    /// Runs once, before the first test of the class. ProbeClip is needed even by a failing row:
    /// its name must be known for the reader to say that it is not a track type.
    /// </summary>
    static PlayablesReaderTests()
    {
        TimelineModuleTypes.Register();
        TypeRegistry.Register<ProbeTrack>("Test.ProbeTrack");
        TypeRegistry.Register<ProbeClip>("Test.ProbeClip");
        TypeRegistry.Register<TestMarker>("Test.Marker");
    }

    private static byte[] Json(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void ReadsTracksClipsMarkersAndBindingNames()
    {
        var t = TimelineReader.Read(Json("""
            { "name": "Bucket", "tracks": [
              { "type": "Engine.Playables.GroupTrack", "name": "g", "children": [
                { "type": "Test.ProbeTrack", "name": "probe", "binding": "bucket",
                  "clips": [ { "type": "Test.ProbeClip", "name": "c", "start": 0.5, "duration": 1, "postExtrapolation": "Hold" } ] } ] },
              { "type": "Engine.Playables.MarkerTrack", "name": "m",
                "markers": [ { "type": "Test.Marker", "name": "Fill", "time": 2 } ] } ] }
            """), "bucket.json");
        Assert.Equal("Bucket", t.Name);
        // The clip ends at 0.5 + 1 = 1.5, so it is the marker at 2 that sets the length.
        Assert.Equal(2.0, t.Duration);
        var outputs = t.GetOutputTracks();
        // The group gives no output of its own; its child "probe" stands in its place.
        Assert.Equal(new[] { "probe", "m" }, outputs.Select(o => o.Name));
        Assert.Equal("bucket", outputs[0].BindingName);
        var clip = Assert.Single(outputs[0].Clips);
        Assert.Equal((0.5, 1.5, ClipExtrapolation.Hold, "c"), (clip.Start, clip.End, clip.PostExtrapolation, clip.DisplayName));
    }

    [Theory]
    [InlineData("""{ "tracks": [ { "type": "Game.Unknown", "name": "x" } ] }""", "unknown track type \"Game.Unknown\"")]
    [InlineData("""{ "tracks": [ { "type": "Test.ProbeClip", "name": "x" } ] }""", "is not a track type")]
    [InlineData("""{ "tracks": [ { "type": "Test.ProbeTrack", "name": "x", "colour": 1 } ] }""", "unknown key \"colour\"")]
    [InlineData("""{ "tracks": [ { "type": "Test.ProbeTrack", "name": "x", "markers": [] } ] }""", "only marker tracks have markers")]
    [InlineData("""{ "tracks": [ { "type": "Test.ProbeTrack", "name": "x", "clips": [ { "type": "Test.ProbeClip", "duration": -1 } ] } ] }""", "not negative")]
    [InlineData("""{ "tracks": [ { "type": "Engine.Playables.MarkerTrack", "name": "m", "markers": [ { "type": "Test.Marker", "name": "Pour", "time": 0 }, { "type": "Test.Marker", "name": "Pour", "time": 1 } ] } ] }""",
                "bookmark name \"Pour\" is used more than once")]
    [InlineData("""{ "tracks": [ """, "not valid JSON")]
    public void RejectsBadAssetsByName(string json, string expected)
    {
        var ex = Assert.Throws<TimelineFormatException>(() => TimelineReader.Read(Json(json), "bad.json"));
        Assert.Contains(expected, ex.Message);
        Assert.StartsWith("bad.json", ex.Message);
        // The same fault must come back from Check as exactly one entry, without an exception.
        Assert.Contains(expected, Assert.Single(TimelineReader.Check(Json(json), "bad.json")));
    }
}
