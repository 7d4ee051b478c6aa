/*
 * Tests how InteractionManager finds the partner for a dragged object by casting a ray through the
 * scene and comparing what it hits. TryDetectNearestOtherTapetObject is called directly with
 * vertical rays to pin down distance, ties and direction, while InteractionDetected is tested with
 * a real camera and the edge flag that permits a second, vertical ray. SteadyStateAllocationTests
 * then repeats the same search together with object updates and demands that no managed memory is
 * allocated. Positions are relative to the fixture's Origin, so rays and cameras have to add it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using static Tapet.Config.TapetObjectInteraction;

namespace Tapet.Tests.TapetObjects;

[Collection(TapetObjectsCollection.Name)]
public sealed class InteractionManagerTests : IDisposable
{
    private readonly TapetObjectFixture _f = new();
    private readonly Camera _camera;
    /// <summary>
    /// Starts as false, so only the camera ray counts until a test sets it to true.
    /// </summary>
    private readonly EdgeState _edge = new();
    private readonly InteractionManager _manager;

    public InteractionManagerTests()
    {
        // Looking straight down at the mat from 20 up.
        var go = new GameObject("Camera", null, _f.World);
        go.Transform.Position = TapetObjectFixture.Origin + new Vector3(0f, 20f, 0f);
        go.Transform.Rotation = MathX.Euler(90f, 0f, 0f);
        _camera = go.AddComponent<Camera>();
        _manager = new InteractionManager(_camera, _edge, 8);
    }

    public void Dispose()
    {
        // The camera object lives in the fixture's world, so it is destroyed before the fixture is
        // disposed.
        GameObject.DestroyImmediate(_camera.GameObject);
        _f.Dispose();
    }

    private sealed class EdgeState : ITapetMapCameraEdge
    {
        public bool IsOverEdge { get; set; }
    }

    /// <summary>
    /// Starts 10 above the given point and runs straight down, so objects stacked on the same
    /// vertical line are all on the ray, the dragged one included.
    /// </summary>
    private static Ray Down(Vector3 above) => new(TapetObjectFixture.Origin + above + new Vector3(0f, 10f, 0f), -Vector3.UnitY);

    [Fact]
    public void NearestPartnerWins_TiesGoToTheLaterHit_AndReverseCounts()
    {
        var cow = _f.Make<Animal>(TapetObjectId.Cow, new Vector3(0, 3, 0), Stack | WashInWater);
        // Two partners at the same place: the same squared distance, so the later collider wins.
        var first = _f.Make<Pond>(TapetObjectId.Pond, Vector3.Zero, 0, WashInWater);
        var second = _f.Make<Pond>(TapetObjectId.River, Vector3.Zero, 0, WashInWater);

        Assert.True(_manager.TryDetectNearestOtherTapetObject(Down(Vector3.Zero), cow, cow.Transform.Position,
            out var other, out var interaction, out var point, out var isStatic, out var reverse));
        Assert.Same(second, other);
        Assert.Equal(WashInWater, interaction);
        Assert.True(isStatic);
        Assert.False(reverse);
        // The reported point is where the ray meets the partner's collider, half a unit above its
        // position, and not the partner's position itself.
        Assert.Equal(0.5f, point.Y - TapetObjectFixture.Origin.Y, 3);
    }

    [Fact]
    public void ANearerHitReplacesAPartnerFoundInTheOtherDirection()
    {
        // The cow can wash in the pond and can be fed by the apple, so both directions are open.
        // Measured from its height of 3, the pond at 1 is 2 away and the apple at -1 is 4 away;
        // the pond must win and also set reverse back to false.
        var cow = _f.Make<Animal>(TapetObjectId.Cow, new Vector3(0, 3, 0), WashInWater, Eat);
        // Further down the ray: found first, in the other direction (the apple would feed the cow).
        var apple = _f.Make<Food>(TapetObjectId.Apple, new Vector3(0, -1, 0), Eat);
        var pond = _f.Make<Pond>(TapetObjectId.Pond, new Vector3(0, 1, 0), 0, WashInWater);

        Assert.True(_manager.TryDetectNearestOtherTapetObject(Down(Vector3.Zero), cow, cow.Transform.Position,
            out var other, out var interaction, out _, out _, out var reverse));
        Assert.Same(pond, other);
        Assert.Equal(WashInWater, interaction);
        Assert.False(reverse);

        // The pig instigates nothing, so a match can only come from the other side. The cow is
        // still on the ray but is no partner, as it instigates only WashInWater and the pig
        // receives only Eat.
        var pig = _f.Make<Animal>(TapetObjectId.Pig, new Vector3(0, 6, 0), 0, Eat);
        pond.GameObject.SetActive(false);
        // Dragging the pig over the apple: the apple instigates, so the order is reversed.
        Assert.True(_manager.TryDetectNearestOtherTapetObject(Down(Vector3.Zero), pig, pig.Transform.Position,
            out other, out interaction, out _, out _, out reverse));
        Assert.Same(apple, other);
        Assert.Equal(Eat, interaction);
        Assert.True(reverse);
    }

    [Fact]
    public void OwnColliderAndObjectsWithoutPartnersAreSkipped()
    {
        var cow = _f.Make<Animal>(TapetObjectId.Cow, new Vector3(0, 2, 0), WashInWater);
        _f.Make<TapetObject>(TapetObjectId.Rock, new Vector3(0, 1, 0));
        Assert.False(_manager.TryDetectNearestOtherTapetObject(Down(Vector3.Zero), cow, cow.Transform.Position,
            out var other, out var interaction, out var point, out var isStatic, out var reverse));
        Assert.Null(other);
        Assert.Equal((TapetObjectInteraction)0, interaction);
        // Without a partner the point falls back to the start position passed in, so callers get a
        // usable position even when the answer is false.
        Assert.Equal(cow.Transform.Position, point);
        Assert.True(isStatic);
        Assert.False(reverse);
    }

    [Fact]
    public void CameraRayFirst_VerticalRayOnlyPastAClamp_TractorNever()
    {
        var cow = _f.Make<Animal>(TapetObjectId.Cow, new Vector3(0, 1, 0), WashInWater);
        var pond = _f.Make<Pond>(TapetObjectId.Pond, new Vector3(0, 0, 0), 0, WashInWater);
        // Move the camera off to the side, so its ray through the cow misses the pond below it.
        _camera.Transform.Position = TapetObjectFixture.Origin + new Vector3(-30f, 1f, 0f);
        _camera.Transform.Rotation = MathX.Euler(0f, 90f, 0f);

        // The camera ray runs level at height 1 through the cow and passes over the pond. The edge
        // flag is still false, so no vertical ray is tried.
        Assert.False(_manager.InteractionDetected(cow.Transform.Position, cow, out _, out _, out _, out _, out _));
        _edge.IsOverEdge = true;
        // Nothing has moved since the failed call; the flag alone lets the vertical ray find the
        // pond.
        Assert.True(_manager.InteractionDetected(cow.Transform.Position, cow, out var other, out var interaction, out _, out _, out _));
        Assert.Same(pond, other);
        Assert.Equal(WashInWater, interaction);

        // The tractor gets the cow's bit, hovers over the same pond and the edge flag is still
        // set, yet it must find nothing.
        var tractor = _f.Make<Vehicle>(TapetObjectId.Tractor, new Vector3(0, 1.5f, 0), WashInWater);
        Assert.False(_manager.InteractionDetected(tractor.Transform.Position, tractor, out other, out _, out _, out var isStatic, out _));
        Assert.Null(other);
        // A search that finds no partner reports isStatic as true, so false here tells the
        // tractor's early refusal apart from a search that came up empty.
        Assert.False(isStatic);
    }

    [Fact]
    public void TheCameraRayThroughTheObjectFindsThePartnerUnderIt()
    {
        // The camera is 20 above Origin, so its ray has moved 1 sideways after falling 18 to the
        // cow. At height 0 it is at 20/18, about 1.11, still close enough to the pit at 1 to hit
        // it.
        var cow = _f.Make<Animal>(TapetObjectId.Cow, new Vector3(1, 2, 1), GetMudFromReceiver);
        var pit = _f.Make<MudPit>(TapetObjectId.MudPit, new Vector3(1, 0, 1), 0, GetMudFromReceiver);
        Assert.True(_manager.InteractionDetected(cow.Transform.Position, cow, out var other, out var interaction, out var point, out _, out _));
        Assert.Same(pit, other);
        Assert.Equal(GetMudFromReceiver, interaction);
        Assert.NotEqual(cow.Transform.Position, point);
    }
}

[Collection(TapetObjectsCollection.Name)]
public sealed class SteadyStateAllocationTests : IDisposable
{
    private readonly TapetObjectFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ThePartnerSearchAndTheRampsAllocateNothing()
    {
        var camera = new GameObject("Camera", null, _f.World).AddComponent<Camera>();
        camera.Transform.Position = TapetObjectFixture.Origin + new Vector3(0f, 20f, 0f);
        camera.Transform.Rotation = MathX.Euler(90f, 0f, 0f);
        var manager = new InteractionManager(camera, null, 8);
        // The pond lies directly below the cow, so the measured frames start with a search that
        // has a partner to find, not just an empty ray.
        var cow = _f.Make<Animal>(TapetObjectId.Cow, new Vector3(0, 2, 0), WashInWater | GetMudFromReceiver);
        _f.Make<Pond>(TapetObjectId.Pond, Vector3.Zero, 0, WashInWater);
        var pig = _f.Make<Animal>(TapetObjectId.Pig, new Vector3(4, 0, 0));
        var pit = _f.Make<MudPit>(TapetObjectId.MudPit, new Vector3(8, 0, 0));
        // Mud and highlight are started before measuring, so that the pig's updates have running
        // ramps to advance.
        pig.GetMuddy(pit);
        pig.HighlightObject();

        void Frame()
        {
            manager.InteractionDetected(cow.Transform.Position, cow, out _, out _, out _, out _, out _);
            cow.OnMove(cow.Transform.Position + Vector3.UnitX * 0.01f);
            cow.UpdateTapetObject();
            pig.UpdateTapetObject();
        }

        // One frame runs before the baseline is read, so that one-time costs such as first-use
        // setup are not counted.
        Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Frame();
        // The counter covers this thread only and must not grow by a single byte over 100 frames;
        // one boxed value or closure per frame would fail it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        GameObject.DestroyImmediate(camera.GameObject);
    }
}
