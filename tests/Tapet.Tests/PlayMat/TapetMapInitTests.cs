/*
 * Checks the order in which TapetMap.Init brings up its objects, using recording subclasses of a
 * tree, a soil plot and a garage that write their calls into one shared log. The test builds a
 * small hierarchy by hand, runs Init once and compares the log with the expected sequence, then
 * checks the fruit list, the ids and the drop positions. The log is static, so the nested classes
 * can write to it without a reference to the test, and the constructor has to clear it.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

namespace Tapet.Tests.PlayMat;

/// <summary>The map's entry: produce lists first, each object's Init with its index, then fruit and veggies, then the parked vehicles.</summary>
[Collection(PlayMatCollection.Name)]
public sealed class TapetMapInitTests : IDisposable
{
    private static readonly List<string> Log = new();
    private readonly World _world = new();
    private readonly GameObject _root;

    private sealed class RecordingTree : Tree
    {
        public override void Init(int id, Transform worldParent, TapetObjectMoveConfig? tapetObjectMoveConfig)
        {
            // Logged before the base Init runs, so the count shows what the tree had been given by
            // then: 2 means both fruits were already in its list.
            Log.Add($"init tree {id} fruits {_fruitCollection?.Count}");
            base.Init(id, worldParent, tapetObjectMoveConfig);
        }

        /// <summary>
        /// Does not call the base, so no fruit is spawned; just the moment of the call and its flag
        /// are recorded.
        /// </summary>
        public override void TrySpawnFruit(bool instant) => Log.Add($"spawn fruit {instant}");
    }

    private sealed class RecordingSoil : SoilPlot
    {
        public override void Init(int id, Transform worldParent, TapetObjectMoveConfig? tapetObjectMoveConfig)
        {
            Log.Add($"init soil {id}");
            base.Init(id, worldParent, tapetObjectMoveConfig);
        }

        public override void TrySpawnVeggie() => Log.Add("spawn veggie");
    }

    private sealed class RecordingGarage : VehicleGarage
    {
        public override void PutVehicleInGarageInstant() => Log.Add("park");
    }

    public TapetMapInitTests()
    {
        Log.Clear();
        GameTime.Reset();
        Scheduler.Reset();
        _root = new GameObject("Map", null, _world);
    }

    public void Dispose()
    {
        // Everything the test builds hangs below _root, so this one call takes down the whole
        // hierarchy.
        _world.DestroyImmediate(_root);
        Scheduler.Reset();
        GameTime.Reset();
    }

    /// <summary>
    /// Sets up an object but leaves out Init, unlike ProbeFactory.Make, because the map has to make
    /// that call itself. The x value keeps names and positions apart: 2 gives an X of -5998.
    /// </summary>
    private T Raw<T>(T o, float x) where T : TapetObject
    {
        var go = new GameObject(typeof(T).Name + x, _root.Transform, _world);
        go.Transform.Position = new Vector3(-6000f + x, 0f, 0f);
        var renderer = go.AddComponent<Engine.Rendering.MeshRenderer>();
        renderer.SharedMaterial = new Engine.Rendering.Material("m");
        ProbeFactory.Set(o, "_objectRenderers", new List<Engine.Rendering.MeshRenderer> { renderer });
        ProbeFactory.Set(o, "_tapetObjectConfig", new TapetObjectConfig());
        go.AddComponent(o);
        return o;
    }

    [Fact]
    public void Produce_lists_exist_before_any_Init_and_growth_and_parking_follow_every_Init()
    {
        var garage = Raw(new RecordingGarage(), 0);
        var tree = Raw(new RecordingTree(), 1);
        var apple = Raw(new Fruit(), 2);
        var soil = Raw(new RecordingSoil(), 3);
        // Stands after the tree in the list on purpose: a map that gathered fruit while
        // initialising would show the tree 1 fruit instead of 2.
        var pear = Raw(new Fruit(), 4);
        var drops = new GameObject("Drops", _root.Transform, _world);
        var a = new GameObject("A", drops.Transform, _world);
        a.Transform.Position = new Vector3(1f, 0f, 2f);
        var hidden = new GameObject("Hidden", drops.Transform, _world);
        // Switched off at the parent, so the child created next must be left out too, although it
        // is not switched off itself.
        hidden.SetActive(false);
        new GameObject("UnderHidden", hidden.Transform, _world);
        // Nested under A, so it is found only if the search goes deeper than the direct children
        // of Drops.
        var b = new GameObject("B", a.Transform, _world);
        b.Transform.Position = new Vector3(3f, 0f, 4f);
        var node = new GameObject("Node", _root.Transform, _world).Transform;
        var map = new TapetMap
        {
            _tapetObjects = new List<TapetObject> { garage, tree, apple, soil, pear },
            _tapetMoveObjectArea = node,
            _dropPositionCollectionParent = drops,
            _topCameraClampPoint = node,
            _bottomCameraClampPoint = node,
            _topCameraAbsoluteClampPoint = node,
            _bottomCameraAbsoluteClampPoint = node,
            _tapetCameraConfig = new TapetCameraConfig(),
        };
        _root.AddComponent(map);

        map.Init(new TapetObjectMoveConfig());

        // The numbers are list indexes: tree 1, soil 3. The garage is first in the list yet parks
        // last, which shows that parking waits for the other objects.
        Assert.Equal(new[] { "init tree 1 fruits 2", "init soil 3", "spawn fruit True", "spawn veggie", "park" }, Log);
        Assert.Equal(new[] { apple, pear }, map.Fruits);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, map.TapetObjects.Select(o => o.Id));
        // Active descendants in hierarchy order, the parent itself and hidden branches excluded.
        Assert.Equal(new[] { new Vector3(1f, 0f, 2f), new Vector3(3f, 0f, 4f) }, map.DropPositions);
    }
}
