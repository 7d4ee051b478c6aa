/*
 * Drives the tractor over a hand-built ground and checks steering, terrain, obstacles, its trailer
 * and its garage. A drive starts with OnPickup, after which Drive plays the held finger by
 * repeating OnMove, a fixture step and the late update for each frame. OnDrop ends it. The
 * fixture's own Step and Run never call the late update, so tests that need the tractor to travel
 * go through Drive or repeat that sequence themselves.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Scene;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using static Tapet.Config.TapetObjectInteraction;

namespace Tapet.Tests.TapetObjects;

[Collection(TapetObjectsCollection.Name)]
public sealed class VehicleTests : IDisposable
{
    private readonly TapetObjectFixture _f = new();
    private readonly Vehicle _tractor;

    public VehicleTests()
    {
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height at which the
        // tractor starts.
        Ground("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        _f.MoveConfig._vehicleMoveSpeed = 4f;
        _tractor = _f.MakeFarm<Vehicle>(TapetObjectId.Tractor, Vector3.Zero);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Adds a terrain box. The position is set in world space after parenting, so it counts from
    /// the mat's origin even when the box hangs under another object.
    /// </summary>
    private BoxCollider Ground(string name, Vector3 at, Vector3 size, string tag = "Untagged", Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? _f.Map.Transform, _f.World) { Layer = LayerMask.TapetTerrain, Tag = tag };
        go.Transform.Position = TapetObjectFixture.Origin + at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    private static Vector3 At(float x, float z) => TapetObjectFixture.Origin + new Vector3(x, 0, z);

    /// <summary>
    /// The order within a frame matters: the target first, then the object's update, then its late
    /// update.
    /// </summary>
    private void Drive(Vector3 target, float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.05f)
        {
            _tractor.OnMove(target);
            _f.Step(0.05f);
            _tractor.LateUpdateTapetObject();
        }
    }

    /// <summary>
    /// The rows fit a damping of the squared distance less 0.5, held at 1: 0.6 gives 0.1, 1.5 gives
    /// 1 and 9 stays at 1. At 0.49 the target is ignored and the damping is not checked.
    /// </summary>
    [Theory]
    [InlineData(0.49f, false, 0f)]
    [InlineData(0.6f, true, 0.1f)]
    [InlineData(1.5f, true, 1f)]
    [InlineData(9f, true, 1f)]
    public void FingerTargetsCloserThanTheThresholdAreIgnored(float squaredDistance, bool moves, float damping)
    {
        _tractor.OnPickup(0f);
        _tractor.OnMove(_tractor.Transform.Position + new Vector3(MathF.Sqrt(squaredDistance), 0, 0));
        Assert.Equal(moves, _tractor.IsMoving);
        if (moves)
            Assert.Equal(damping, _tractor.SpeedDamping, 2);
    }

    [Fact]
    public void DrivesToTheTargetOnTheGroundStopsThereAndStaysWhenReleased()
    {
        _tractor.OnPickup(0f);
        Assert.True(_tractor.IsVehicleMovingOrParking);
        // At speed 4, three seconds would cover 12 units, so the tractor has time to arrive at 5
        // and stop by itself.
        Drive(At(5, 0), 3f);
        Assert.False(_tractor.IsMoving);
        var p = _tractor.Transform.Position;
        Assert.True(Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(At(5, 0).X, 0)) < Vehicle.SqrStopThreshold + 0.01f);
        Assert.Equal(0f, p.Y - TapetObjectFixture.Origin.Y, 3);

        // The drop point is deliberately not where the tractor stands. Unlike a prop, it must stay
        // in place and not travel to that point.
        _tractor.OnDrop(At(0, 0), TapetObjectUtils.DropType.Default);
        _f.Run(0.5f);
        Assert.Equal(p, _tractor.Transform.Position);
        Assert.True(_tractor.CanBeTouched);
        Assert.False(_tractor.IsVehicleMovingOrParking);
    }

    [Fact]
    public void TheGroundsSprayShowsWhileItDrivesAndStopsWhenLetGo()
    {
        var grass = new GameObject("Grass", _tractor.Transform, _f.World).AddComponent<Engine.Rendering.ParticleSystem>();
        TapetObjectFixture.Set(_tractor, "_onGrassDrivingParticle", grass);
        for (var round = 0; round < 2; round++)
        {
            _tractor.OnPickup(0f);
            // The target is x = 5 in the first round and x = 0 in the second, so there is a way to
            // go both times. The second round also shows that the spray can start again after
            // being stopped.
            Drive(At(5f * (1 - round), 0), 0.3f);
            Assert.True(grass.IsEmitting, $"no spray while driving (round {round})");
            _tractor.OnDrop(_tractor.Transform.Position, TapetObjectUtils.DropType.Default);
            Assert.False(grass.IsEmitting);
        }
    }

    [Fact]
    public void BuildingsAndTreesStopIt()
    {
        var barn = _f.MakeFarm<Building>(TapetObjectId.CowBarn, new Vector3(3, 0, 0));
        // The fixture assigns no layer to its objects, so the barn is put on the building layer
        // here for the tractor to meet it as an obstacle.
        barn.GameObject.Layer = LayerMask.TapetBuilding;
        _tractor.OnPickup(0f);
        Drive(At(8, 0), 2f);
        Assert.True(_tractor.HasObstacleInFront);
        Assert.True(_tractor.Transform.Position.X < TapetObjectFixture.Origin.X + 3f);
    }

    [Fact]
    public void MudGroundMuddiesItOncePerChange()
    {
        var pit = _f.MakeFarm<MudPit>(TapetObjectId.MudPit, new Vector3(4, 0, 0));
        // The top of the mud lies at -0.45 + 0.5 = 0.05, just above the plain ground, so a look
        // downwards meets the mud first. It spans x from 3 to 5 and z from -2 to 2.
        Ground("Mud", new Vector3(4, -0.45f, 0), new Vector3(2, 1, 4), "MudCollider", pit.Transform);
        _tractor.OnPickup(0f);
        Drive(At(4, 0), 2f);
        Assert.Equal(TapetObjectUtils.TerrainType.Mud, _tractor.CurrentTerrainType);
        _f.Run(1.1f);
        Assert.Equal(0.34f, _tractor.CurrentMuddiness, 3);
        // The target z = 1 is still inside the mud. The terrain does not change, so no second 0.34
        // may be added.
        Drive(At(4, 1), 1f);
        _f.Run(1.1f);
        Assert.Equal(0.34f, _tractor.CurrentMuddiness, 3);
        Drive(At(9, 1), 3f);
        Assert.Equal(TapetObjectUtils.TerrainType.Ground, _tractor.CurrentTerrainType);
    }

    [Fact]
    public void ALoadLiftedOffTheTrailerIsLeftAloneWhenTheTractorUnloads()
    {
        var pig = _f.MakeFarm<Animal>(TapetObjectId.Pig, new Vector3(3, 0, 0));
        var cow = _f.MakeFarm<Animal>(TapetObjectId.Cow, new Vector3(6, 0, 0));
        pig.InstigateInteraction(_tractor, Stack);
        Assert.Same(pig, _tractor.TapetObjectInTrailer);

        // Lifted off the trailer and put on the cow's back; then the tractor is poked (it unloads).
        pig.OnPickup(1f);
        // Lifting has to clear the trailer's reference. If it stayed, the unloading below would
        // pull the pig off the cow.
        Assert.Null(_tractor.TapetObjectInTrailer);
        pig.InstigateInteraction(cow, Stack);
        _tractor.OnPoke(new RaycastHit { Point = _tractor.Transform.Position, Collider = _tractor.Collider! });
        Assert.Same(cow, pig.ParentObject);
        Assert.Same(pig, cow.ChildObject);
    }

    [Fact]
    public void DrivingIntoTheTriggerParksItInsideAndPickingItUpDrivesOut()
    {
        var garage = _f.MakeFarm<VehicleGarage>(TapetObjectId.TractorGarage, new Vector3(0, 0, 10), g =>
        {
            TapetObjectFixture.Set(g, "_vehicle", _tractor);
            // The garage stands at z = 10, so these local nodes lie at z = 10 (parked), 9 (in) and
            // 5 (out) on the mat.
            TapetObjectFixture.Set(g, "_vehicleLocator", Node(g, "Parked", new Vector3(0, 0, 0)));
            TapetObjectFixture.Set(g, "_vehicleInLocator", Node(g, "In", new Vector3(0, 0, -1)));
            TapetObjectFixture.Set(g, "_vehicleOutLocator", Node(g, "Out", new Vector3(0, 0, -5)));
        });
        var trigger = _f.MakeFarm<VehicleGarageTrigger>(TapetObjectId.Trigger, new Vector3(0, 0, 6), t => TapetObjectFixture.Set(t, "_garage", garage));
        // Half a turn about Y makes the trigger's Z axis point back at the tractor, which comes
        // from z = 0.
        trigger.Transform.Rotation = MathX.Euler(0f, 180f, 0f);

        _tractor.OnPickup(0f);
        // The target at z = 8 lies behind the trigger at z = 6, so the tractor has to pass through
        // it.
        Drive(At(0, 8), 3f);
        Assert.True(garage.HasVehicle);
        Assert.True(_tractor.ForceStopTouches);
        // Parking goes on without a finger, so OnMove is not called. The limit of 60 frames turns
        // a tractor that never finishes into a failed assertion instead of an endless loop.
        for (var i = 0; i < 60 && _tractor.IsParking; i++)
        {
            _f.Step(0.05f);
            _tractor.LateUpdateTapetObject();
        }
        Assert.False(_tractor.IsParking);
        Assert.Same(garage, _tractor.ParentObject);
        Assert.Same(garage.VehicleLocator, _tractor.Transform.Parent);
        Assert.True(_tractor.CanBeTouched);
        // A parked tractor takes no load. The bit has to be back once it has driven out.
        Assert.Equal((TapetObjectInteraction)0, _tractor.ReceivingInteractions & Stack);

        // Taken hold of again, it drives out to the out-locator first, ignoring the finger.
        _tractor.OnPickup(0f);
        Assert.Null(_tractor.ParentObject);
        Assert.False(garage.HasVehicle);
        Assert.True(_tractor.IsParking);
        for (var i = 0; i < 100 && _tractor.IsParking; i++)
        {
            // The far target is repeated in each frame to show that it has no influence until the
            // tractor has reached the out-locator at z = 5.
            _tractor.OnMove(At(20, 20));
            _f.Step(0.05f);
            _tractor.LateUpdateTapetObject();
        }
        Assert.False(_tractor.IsParking);
        Assert.Equal(Stack, _tractor.ReceivingInteractions & Stack);
        Assert.True(MathF.Abs(_tractor.Transform.Position.Z - (TapetObjectFixture.Origin.Z + 5f)) < 0.5f);
    }

    private Transform Node(TapetObject owner, string name, Vector3 local)
    {
        var go = new GameObject(name, owner.Transform, _f.World);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }
}
