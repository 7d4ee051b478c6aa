/*
 * Checks that stepping twenty looping timeline players allocates no managed memory once they are
 * built and warmed up. FramesAllocation measures a run of frames driven through the first fixture.
 */
using Engine.Playables;
using Quorvel.Tests.Framework;
using Quorvel.Timeline;

namespace Quorvel.Tests.Timeline;

[Collection(FrameworkStatic.Name)]
public sealed class TimelineAllocationTests
{
    [Fact]
    public void SteppingBuiltPlayersAllocatesNothing()
    {
        var fixtures = new List<TimelineFixture>();
        try
        {
            for (var i = 0; i < 20; i++)
            {
                var f = new TimelineFixture(wrap: TimelineWrapMode.Loop, clipStart: 0.25, clipEnd: 0.75, author: fx =>
                {
                    fx.Bookmark("Fill", 0, BookmarkOnReachBehaviour.Continue);
                    fx.Bookmark("Pour", 0.5, BookmarkOnReachBehaviour.Continue);
                }, resetStatics: fixtures.Count == 0);
                // Added before playback starts, so the finally block disposes it even if a later
                // line throws. The count is zero only for the first fixture, which alone resets
                // the statics.
                fixtures.Add(f);
                f.Player.Completed += static _ => { };
                f.Player.PlayFromStart();
            }
            // The same code warms up first, so the measured run sees no first-call work.
            FramesAllocation(fixtures[0], 500);
            Assert.Equal(0, FramesAllocation(fixtures[0], 400));
            // Guards the measurement: players that had stopped would also allocate nothing.
            Assert.All(fixtures, f => Assert.Equal(GraphPlaybackState.Playing, f.Player.State));
        }
        finally
        {
            foreach (var f in fixtures) f.Dispose();
        }
    }

    private static long FramesAllocation(TimelineFixture driver, int frames)
    {
        // This counter only grows, so a collection during the run cannot hide an allocation.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) driver.Frame(0.05f);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
