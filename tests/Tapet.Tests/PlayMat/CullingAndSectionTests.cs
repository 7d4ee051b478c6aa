/*
 * Checks the play mat through a PlayMatHarness: which objects are switched on in the view band,
 * what keeps running on objects that are switched off, how time is credited to map sections, and
 * how the state handles events and leaving. Each test gets its own harness and moves the camera or
 * objects, runs frames, then looks at ActiveSelf or the managers. Some state is static, such as
 * the section list and the graph runner, and the tests that touch it put it back themselves.
 */
using System.Numerics;
using Engine.Timing;
using Tapet.Analytics.Events.GameInfo;
using Tapet.Config;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates.Base.Tapet;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using Tapet.Game.Utils;
using Engine.Playables;
using Quorvel.SceneStateMachine;
using Quorvel.Timeline;

namespace Tapet.Tests.PlayMat;

[Collection(PlayMatCollection.Name)]
public sealed class CullingAndSectionTests : IDisposable
{
    private readonly PlayMatHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The probes differ only in z and id, so a difference in the result comes from z alone.
    /// </summary>
    private PokeProbe ProbeAtZ(float z, int id)
    {
        var p = ProbeFactory.Make(_h.World, _h.Map.Transform, new PokeProbe(), new Vector3(30f, 0f, 0f), new Vector3(0.2f), TapetObjectId.Rock, id);
        p.Transform.Position = new Vector3(30f, 0f, z);
        return p;
    }

    [Fact]
    public void The_band_edges_are_inside_and_a_hundredth_further_is_outside()
    {
        var manager = ManagerSystem.ObjectOptimizationManager!;
        // Z grows from the top of the view to the bottom, so the allowed offset is subtracted at
        // the top and added at the bottom. Both edges belong to the band: exactly at the edge is
        // on, 0.01 beyond it is off.
        var top = ObjectOptimizationManager.TopPoint - ObjectOptimizationManager.KAllowedOffset;
        var bottom = ObjectOptimizationManager.BottomPoint + ObjectOptimizationManager.KAllowedOffset;
        var atTop = ProbeAtZ(top, 910);
        var pastTop = ProbeAtZ(top - 0.01f, 911);
        var atBottom = ProbeAtZ(bottom, 912);
        var pastBottom = ProbeAtZ(bottom + 0.01f, 913);
        // This probe lies in the middle of the band, so only IsAlive can be what switches it off.
        var dead = ProbeAtZ((top + bottom) * 0.5f, 914);
        dead.IsAlive = false;
        var river = _h.First<TapetObject>(TapetObjectId.River);
        river.IsAlive = false; // the river is on wherever it lies, alive or not
        manager.UpdateTapetObjects(new TapetObject[] { atTop, pastTop, atBottom, pastBottom, dead, river });
        Assert.True(atTop.GameObject.ActiveSelf);
        Assert.False(pastTop.GameObject.ActiveSelf);
        Assert.True(atBottom.GameObject.ActiveSelf);
        Assert.False(pastBottom.GameObject.ActiveSelf);
        Assert.False(dead.GameObject.ActiveSelf);
        Assert.True(river.GameObject.ActiveSelf);
        // The active list keeps the order of the array that was passed in.
        Assert.Equal(new TapetObject[] { atTop, atBottom, river }, manager.ActiveTapetObjects);
    }

    [Fact]
    public void A_culled_object_still_gets_its_delayed_mud()
    {
        var cow = _h.First<TapetObject>(TapetObjectId.Cow);
        var bucket = _h.First<TapetObject>(TapetObjectId.Bucket);
        // The delay must run on although the object is switched off before it elapses: 0.5 s pass
        // below, more than the 0.4 s needed. The cow is checked to be still off at the end, so the
        // mud did not wait for it to return to view.
        cow.GetMuddy(bucket); // from a bucket: 0.4 s later
        // Scroll far up the map: the cow leaves the view band and is switched off.
        _h.Camera.Transform.Position = new Vector3(0f, _h.Camera.Transform.Position.Y, -10f);
        _h.Frame();
        Assert.False(cow.GameObject.ActiveSelf);
        _h.Seconds(0.5f);
        Assert.False(cow.GameObject.ActiveSelf);
        Assert.True(cow.IsIncreasingMuddiness);
    }

    [Fact]
    public void A_culled_object_timeline_keeps_its_clock_and_completes()
    {
        var cow = _h.First<TapetObject>(TapetObjectId.Cow);
        var asset = new TimelineDefinition("poke") { FixedDuration = 0.3 };
        // Without wrapping, the 0.3 s timeline ends once, so exactly one Completed is expected; a
        // count of 0 would mean the clock stopped with the object.
        var director = new TimelineDirector { wrapMode = TimelineWrapMode.None };
        director.timelineBinder.timeline = asset;
        cow.GameObject.AddComponent(director);
        var completed = 0;
        director.Player.Completed += _ => completed++;
        director.Player.PlayFromStart();
        _h.Camera.Transform.Position = new Vector3(0f, _h.Camera.Transform.Position.Y, -10f);
        _h.Frame();
        Assert.False(cow.GameObject.ActiveSelf);
        for (var i = 0; i < 40; i++)
        {
            _h.Frame();
            // The graph runner is stepped by hand after each frame; it is static, so it is reset
            // at the end of the test.
            GraphRunner.Step();
        }
        Assert.False(cow.GameObject.ActiveSelf);
        Assert.Equal(1, completed);
        GraphRunner.Reset();
    }

    [Fact]
    public void Sections_strictly_inside_the_view_get_the_frame_time_in_microseconds()
    {
        var sections = AnalyticUtils.AnalyticsSectionData;
        // A copy is needed because the static list itself is emptied below; the finally block
        // refills it from this copy.
        var saved = sections.ToList();
        try
        {
            sections.Clear();
            for (var i = 0; i < 15; i++) sections.Add(new TimeInSectionData($"s{i}", 0));
            var map = _h.Map;
            var observer = new TapetAnalyticsMapSectionObserver(_h.Camera, map.TopCameraClampZ, map.BottomCameraClampZ);
            Assert.True(MapPlane.Ground.TryGetTopGroundZ(_h.Camera, out var top));
            Assert.True(MapPlane.Ground.TryGetBottomGroundZ(_h.Camera, out var bottom));
            GameTime.BeginFrame(0.0125f);
            observer.OnUpdate();
            for (var i = 0; i < 15; i++)
            {
                var c = observer.MapSectionPoints[i];
                // The stretch between the camera clamps is cut into 15 equal sections and the
                // point tested is the middle of each: section 0 has its point half a section after
                // the top clamp, section 14 half a section before the bottom one.
                Assert.Equal(map.TopCameraClampZ + (map.BottomCameraClampZ - map.TopCameraClampZ) / 15f * (i + 0.5f), c, 4);
                // A frame of 0.0125 s is 12,500 microseconds. A section gets the whole frame time
                // or nothing, depending on whether its middle lies strictly between the top and
                // bottom ground z of the view.
                Assert.Equal(top < c && c < bottom ? 12500L : 0L, sections[i].Time);
            }
            // At least one section must be in view and one out of it, or the loop would have
            // tested only one of the two outcomes.
            Assert.Contains(sections, s => s.Time > 0);
            Assert.Contains(sections, s => s.Time == 0);
        }
        finally
        {
            sections.Clear();
            sections.AddRange(saved);
        }
    }

    /// <summary>
    /// True means the state has dealt with the event itself; false is the answer for an event it
    /// does not know.
    /// </summary>
    [Fact]
    public void Home_is_handled_and_other_events_go_to_the_base()
    {
        Assert.True(_h.State.OnEvent(new StateEvent(TapetState.HomeEventType, null)));
        Assert.False(_h.State.OnEvent(new StateEvent("Common/Close", null)));
    }

    [Fact]
    public void Leaving_the_mat_unsubscribes_both_handlers_and_keeps_the_managers()
    {
        var drop = ManagerSystem.DropManager;
        // The harness's two handlers are taken out before the state exits and put back with the
        // state's own priorities after it has entered again.
        _h.Input.UnsubscribeFromInputEvents(_h.CameraHandler);
        _h.Input.UnsubscribeFromInputEvents(_h.Objects);
        _h.State.OnExit();
        // Leaving keeps the old DropManager reachable; it is replaced only when the state is
        // entered again.
        Assert.Same(drop, ManagerSystem.DropManager);
        // Entering again builds new handlers and managers.
        _h.State.OnEnter(null);
        Assert.NotSame(drop, ManagerSystem.DropManager);
        _h.Input.SubscribeToInputEvents(_h.CameraHandler, TapetState.CameraHandlerTouchPriority);
        _h.Input.SubscribeToInputEvents(_h.Objects, TapetState.ObjectHandlerTouchPriority);
    }
}
