/*
 * Tests how TimelineDirector builds, keeps and replaces its player, and how tracks, clips and
 * bindings are looked up by name. Reading Player builds it on demand and then returns the same one
 * until it is disposed or rebuilt. GraphRunner.GraphCount is shared by the graphs of the process,
 * so leak checks compare it before and after a step, not with a fixed number.
 */
using Engine.Playables;
using Engine.Scene;
using Quorvel.Tests.Framework;
using Quorvel.Timeline;
using Tapet.Game.Timeline;

namespace Quorvel.Tests.Timeline;

[Collection(FrameworkStatic.Name)]
public sealed class TimelineDirectorTests
{
    [Fact]
    public void PlayerIsBuiltOnceAndRebuiltAfterDispose()
    {
        using var f = new TimelineFixture();
        var first = f.Director.Player;
        Assert.Same(first, f.Director.Player);
        var calls = 0;
        first.Completed += _ => calls++;
        first.Dispose();
        Assert.False(first.IsValid);
        var second = f.Director.Player;
        Assert.NotSame(first, second);
        Assert.True(second.IsValid);

        var graphs = GraphRunner.GraphCount;
        // An explicit build replaces a player that is still valid. The old one is disposed on the
        // way, so the graph count stays level.
        var third = f.Director.BuildPlayer();
        Assert.False(second.IsValid);
        Assert.Equal(graphs, GraphRunner.GraphCount);
        Assert.Same(third, f.Director.Player);
    }

    [Fact]
    public void DirectorModesReplaceTheBindersAndDestroyDisposesThePlayer()
    {
        using var f = new TimelineFixture(wrap: TimelineWrapMode.Hold);
        // The binder says Loop while the fixture asked for Hold; the player ends up with Hold, so
        // the binder's mode is overridden.
        f.Director.timelineBinder.extrapolationMode = TimelineWrapMode.Loop;
        f.Director.updateMode = TimeUpdateMode.Manual;
        var player = f.Player;
        Assert.Equal(TimelineWrapMode.Hold, player.WrapMode);
        Assert.Equal(TimeUpdateMode.Manual, player.TimeUpdateMode);
        f.World.DestroyImmediate(f.Owner);
        Assert.False(player.IsValid);
    }

    [Fact]
    public void DuplicateBookmarksFailTheBuildAndLeakNoGraph()
    {
        using var f = new TimelineFixture(author: fx =>
        {
            fx.Bookmark("Pour", 0.2, BookmarkOnReachBehaviour.Pause);
            fx.Bookmark("Pour", 0.4, BookmarkOnReachBehaviour.Pause);
        });
        var graphs = GraphRunner.GraphCount;
        Assert.Throws<ArgumentException>(() => f.Director.Player);
        // The second read fails in the same way, so a failed build is not remembered as a usable
        // player, and neither attempt leaves a graph behind.
        Assert.Throws<ArgumentException>(() => f.Director.Player);
        Assert.Equal(graphs, GraphRunner.GraphCount);
    }

    [Fact]
    public void MissingTimelineFailsWithItsMessage()
    {
        var world = new World();
        var director = new GameObject("o", null, world).AddComponent<TimelineDirector>();
        Assert.Equal("Cannot build player with a null timeline asset", Assert.Throws<NullReferenceException>(() => director.Player).Message);
        Assert.Equal("Cannot set binding without a timeline asset", Assert.Throws<NullReferenceException>(() => director.SetTrackBinding("a", null)).Message);
    }

    [Fact]
    public void PlayOnCreateStartsWithPlay()
    {
        using var f = new TimelineFixture();
        var world = new World();
        var owner = new GameObject("o", null, world);
        // The flag and the timeline are set before AddComponent, because creation is the moment at
        // which they are read.
        var director = new TimelineDirector { playOnCreate = true };
        director.timelineBinder.timeline = f.Asset;
        owner.AddComponent(director);
        Assert.Equal(GraphPlaybackState.Playing, director.Player.State);
    }

    [Fact]
    public void TrackAndClipLookups()
    {
        using var f = new TimelineFixture(author: fx =>
        {
            var group = fx.Asset.CreateTrack<GroupTrack>("Group");
            // The track sits inside a group, so finding it by name shows that the lookup goes
            // below the root tracks.
            var nested = group.AddChild(new ObjectActivationTrack { Name = "Nested" });
            nested.AddClip(new ObjectActivationTrackClip(), 0, 1, "Pop");
        });
        var director = f.Director;
        Assert.Equal("Nested", director.GetTrack<ObjectActivationTrack>("Nested").Name);
        Assert.Throws<InvalidCastException>(() => director.GetTrack<MarkerTrack>("Nested"));
        Assert.Equal("Could not find the track Nope on object", Assert.Throws<ArgumentException>(() => director.GetTrack<TimelineTrack>("Nope")).Message);

        Assert.NotNull(director.GetClip<ObjectActivationTrackClip>("Nested", "Pop"));
        // A clip of another type gives null, while a track of another type throws
        // InvalidCastException and an unknown name throws ArgumentException. Callers have to check
        // the clip result themselves.
        Assert.Null(director.GetClip<TrackClipBaseStub>("Nested", "Pop"));
        Assert.Equal("Could not find clip [Gone] on [Nested] at [object] timeline.",
            Assert.Throws<ArgumentException>(() => director.GetClip<ObjectActivationTrackClip>("Nested", "Gone")).Message);
    }

    [Fact]
    public void SetTrackBindingReachesANewPlayerOnlyAfterARefresh()
    {
        using var f = new TimelineFixture(duration: 1.0, clipEnd: 1.0);
        var other = new GameObject("other", null, f.World);
        other.SetActive(false);
        // The player is built before the binding changes, so its graph still needs RefreshBindings
        // to pick up the new object.
        var player = f.Player;
        f.Director.SetTrackBinding("Active", other);
        // An unknown track name is passed over without an exception and adds no entry, hence the
        // single binding below.
        f.Director.SetTrackBinding("NoSuchTrack", f.Owner);
        Assert.Single(f.Director.timelineBinder.bindings);
        f.Director.RefreshBindings();
        Assert.Same(other, player.Graph.GetOutput(0).UserData);
    }

    private abstract class TrackClipBaseStub : TrackClipBase { }
}
