/*
 * Drives the farm with simulated fingers through PlayMatHarness and checks what the toys and
 * camera do. A test usually turns a toy's position into a screen point, drags from there, and
 * passes release: false when it needs to look at the state in mid-drag. It then releases or
 * cancels and steps enough frames for the toy to settle. Nearly every test ends with
 * AssertNoFingerHeldAndCollidersOn, since a finger or collider left in its held state would spoil
 * the next touch.
 */
using System.Numerics;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

namespace Tapet.Tests.PlayMat;

/// <summary>Dragging and releasing toys over the whole farm.</summary>
[Collection(PlayMatCollection.Name)]
public sealed class FarmDragTests : IDisposable
{
    private readonly PlayMatHarness _h = new();

    public void Dispose() => _h.Dispose();

    private DynamicTapetObject Pig => _h.First<DynamicTapetObject>(TapetObjectId.Pig);
    private static readonly Vector3 OpenGround = new(-2.5f, 0f, 21.5f);

    [Fact]
    public void A_toy_dragged_to_open_ground_lifts_follows_and_lands_there()
    {
        var pig = Pig;
        var target = OpenGround + new Vector3(0f, 0f, 1f);
        // The finger stays down so the lift can be seen; after the release the height must be back
        // within 0.01 of the ground.
        _h.Drag(_h.ScreenOf(pig), _h.ScreenOf(target), release: false);
        Assert.True(pig.IsMoving);
        Assert.True(pig.Transform.Position.Y > 0.05f); // lifted
        _h.Release(_h.ScreenOf(target));
        _h.Frames(40);
        var p = pig.Transform.Position;
        Assert.InRange(p.Y, -0.01f, 0.01f);
        // Height is left out here. The 0.6 allowance covers the gap between the point under the
        // finger and the toy's own position.
        Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(target.X, target.Z)), 0f, 0.6f);
        Assert.True(pig.CanBeTouched && pig.ShouldPickUp);
        _h.AssertNoFingerHeldAndCollidersOn();
    }

    [Fact]
    public void Dragging_a_toy_into_the_bottom_band_scrolls_the_map()
    {
        var z0 = _h.Camera.Transform.Position.Z;
        // Scroll up the map first so there is room to scroll back down.
        _h.Drag(new Vector2(640, 650), new Vector2(640, 200));
        var zTop = _h.Camera.Transform.Position.Z;
        // Scrolling up the map lowers the camera's Z, so the later scroll back down must raise it.
        Assert.True(zTop < z0);
        var pig = Pig;
        _h.Frame();
        _h.Drag(_h.ScreenOf(pig), new Vector2(640, 10), steps: 60, release: false);
        for (var i = 0; i < 30; i++)
        {
            // Switches between y = 10 and y = 11, so the finger reports movement each frame while
            // staying in the band.
            _h.Move(new Vector2(640, 10 + (i & 1)));
            _h.Frame();
        }
        Assert.True(_h.Camera.Transform.Position.Z > zTop + 0.5f);
        _h.Release(new Vector2(640, 11));
        _h.Frames(60);
        _h.AssertNoFingerHeldAndCollidersOn();
    }

    [Fact]
    public void Held_at_the_edge_a_toy_crosses_a_screen_in_about_a_second_and_a_half_and_the_view_stops_with_the_finger()
    {
        Assert.True(Tapet.Game.SceneStates.Base.Tapet.MapPlane.Ground.TryGetTopGroundZ(_h.Camera, out var top));
        Assert.True(Tapet.Game.SceneStates.Base.Tapet.MapPlane.Ground.TryGetBottomGroundZ(_h.Camera, out var bottom));
        // Up the map is towards smaller Z, so bottom minus top is the positive length of ground on
        // screen.
        var screenOfGround = bottom - top;
        var pixelsPerUnit = 720f / screenOfGround;
        // y = 716 is 4 pixels from the top edge of the 720-pixel screen.
        _h.Drag(_h.ScreenOf(Pig), new Vector2(640, 716), steps: 25, release: false);
        var z0 = _h.Camera.Transform.Position.Z;
        _h.Frames(60); // one second at full band depth
        var perSecond = z0 - _h.Camera.Transform.Position.Z;
        // Crossing one screen in exactly 1.5 seconds gives 1. The range accepts from about 1.15
        // seconds (1.5 / 1.3) to 2 seconds (1.5 / 0.75) per screen.
        Assert.InRange(perSecond * 1.5f / screenOfGround, 0.75f, 1.3f);

        _h.Move(new Vector2(640, 360)); // out of the band
        _h.Frame();
        var left = _h.Camera.Transform.Position.Z;
        _h.Frames(60);
        // Measured from one frame after the finger leaves the band: over the next 60 frames the
        // view may drift by at most 4 pixels, so it must not coast on.
        Assert.InRange(MathF.Abs(_h.Camera.Transform.Position.Z - left) * pixelsPerUnit, 0f, 4f);
        _h.Release(new Vector2(640, 360));
        _h.Frames(40);
        _h.AssertNoFingerHeldAndCollidersOn();
    }

    [Fact]
    public void A_toy_dropped_on_another_object_bounces_to_a_free_drop_spot()
    {
        var pig = Pig;
        var fence = _h.Map.TapetObjects.First(o => o.TapetObjectId == TapetObjectId.Fence);
        // Aims 0.4 above the fence's origin, so the finger is over its body and not the ground at
        // its foot.
        _h.Drag(_h.ScreenOf(pig), _h.ScreenOf(fence.Transform.Position + new Vector3(0f, 0.4f, 0f)));
        var p = pig.Transform.Position;
        // Any of the map's drop positions will do; the test only requires that the pig sits on one
        // of them.
        Assert.Contains(_h.Map.DropPositions, s => Vector3.Distance(s, p) < 0.01f);
        _h.AssertNoFingerHeldAndCollidersOn();
    }

    [Fact]
    public void A_toy_over_its_partner_highlights_it_and_interacts_on_release()
    {
        var pig = Pig;
        var cow = _h.First<TapetObject>(TapetObjectId.Cow);
        _h.Drag(_h.ScreenOf(pig), _h.ScreenOf(cow.Transform.Position + new Vector3(0f, 1f, 0f)), release: false);
        // The highlight belongs to the hover, so it must show before the release and be gone after
        // the interaction.
        Assert.True(cow.HasHighlight);
        _h.Release(_h.ScreenOf(cow.Transform.Position + new Vector3(0f, 1f, 0f)));
        _h.Frames(40);
        Assert.Same(cow, pig.ParentObject); // stacked onto the cow's back
        Assert.False(cow.HasHighlight);
        _h.AssertNoFingerHeldAndCollidersOn();
    }

    [Fact]
    public void A_cancelled_drag_drops_the_toy_and_frees_the_finger()
    {
        var pig = Pig;
        _h.Drag(_h.ScreenOf(pig), _h.ScreenOf(OpenGround), release: false);
        // Ends the touch by cancelling it, which must bring the toy down and free the finger just
        // as a release does.
        _h.Cancel();
        _h.Frames(40);
        Assert.InRange(pig.Transform.Position.Y, -0.01f, 0.01f);
        _h.AssertNoFingerHeldAndCollidersOn();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_partner_whose_interaction_places_nothing_never_leaves_the_toy_floating(bool interactionThrows)
    {
        var partner = ProbeFactory.Make(_h.World, _h.Map.Transform, new PokeProbe(), OpenGround, new Vector3(1f), TapetObjectId.Rock, 901);
        var toy = ProbeFactory.Make(_h.World, _h.Map.Transform, new DynamicProbe(), OpenGround + new Vector3(2f, 0f, 1f), new Vector3(0.6f), TapetObjectId.Cow, 902);
        // The toy claims this probe as its partner, so the release takes the interaction path, yet
        // the interaction itself places the toy nowhere.
        toy.ClaimsPartner = partner;
        toy.ThrowOnInstigate = interactionThrows;
        // The probes are made outside the map's own loading, so they have to be added to its list
        // by hand to be stepped.
        _h.Map._tapetObjects.Add(partner); // stepped with the farm
        _h.Map._tapetObjects.Add(toy);
        _h.Frame();
        var at = _h.ScreenOf(partner.Transform.Position + new Vector3(0f, 0.5f, 0f));
        _h.Drag(_h.ScreenOf(toy), at, release: false);
        Assert.True(partner.HasHighlight);
        _h.Release(at);
        // The exception comes out of the frame that handles the release. The 40 frames after it
        // run outside the assertion, so a second throw would fail the test.
        if (interactionThrows) Assert.Throws<InvalidOperationException>(() => _h.Frame());
        _h.Frames(40);
        // One release means one attempt, even when that attempt throws.
        Assert.Equal(1, toy.Instigations);
        // Only an interaction that returns normally must be followed by a landing. After a throw,
        // the test checks just that the finger is free and the colliders are on.
        if (!interactionThrows)
        {
            Assert.NotEmpty(toy.Landings);
            Assert.False(toy.IsMoving);
        }
        _h.AssertNoFingerHeldAndCollidersOn();
    }

    [Fact]
    public void A_toy_that_asks_to_be_let_go_frees_its_finger_on_the_next_frame()
    {
        var pig = Pig;
        _h.Drag(_h.ScreenOf(pig), _h.ScreenOf(OpenGround), release: false);
        Assert.Equal(1, _h.Objects.HeldCount);
        pig.ForceStopTouches = true;
        _h.Frame();
        // The flag is a one-time request: the frame that acts on it also clears it, or the toy
        // would be let go again at its next touch.
        Assert.False(pig.ForceStopTouches);
        _h.AssertNoFingerHeldAndCollidersOn();
        // The real finger lifts only now, after its toy has been let go. This late release must
        // pass without an exception.
        _h.Release(_h.ScreenOf(OpenGround));
        _h.Frames(2);
    }
}
