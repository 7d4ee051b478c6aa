using System.Numerics;
using Engine.Content;
using Engine.Physics;
using Engine.Scene;
using Tapet.Config;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

namespace Tapet.Game.SceneStates.Base.Tapet;

/// <summary>
/// The map of a mat, on its scene root: every toy object in the order that gives each its id,
/// the move area, the drop spots, the terrain, the four camera clamp nodes and the camera
/// configuration.
/// </summary>
public sealed class TapetMap : Component
{
    [Authored] internal List<TapetObject> _tapetObjects = new();
    [Authored] internal Transform? _tapetMoveObjectArea;
    [Authored] internal Collider? _terrainCollider;
    [Authored] internal GameObject? _dropPositionCollectionParent;
    [Authored] internal Transform? _topCameraClampPoint;
    [Authored] internal Transform? _bottomCameraClampPoint;
    [Authored] internal Transform? _topCameraAbsoluteClampPoint;
    [Authored] internal Transform? _bottomCameraAbsoluteClampPoint;
    [Authored] internal TapetCameraConfig? _tapetCameraConfig;

    private List<Fruit> _fruits = new();
    private List<Veggie> _veggies = new();
    private List<Hay> _hayStacks = new();

    public IReadOnlyList<TapetObject> TapetObjects => _tapetObjects;
    public Transform TapetObjectMoveArea => _tapetMoveObjectArea!;
    public Collider? TerrainCollider => _terrainCollider;
    public GameObject DropPositionsCollectionParent => _dropPositionCollectionParent!;
    public float TopCameraClampZ => _topCameraClampPoint!.Position.Z;
    public float BottomCameraClampZ => _bottomCameraClampPoint!.Position.Z;
    public float AbsoluteTopCameraClampZ => _topCameraAbsoluteClampPoint!.Position.Z;
    public float AbsoluteBottomCameraClampZ => _bottomCameraAbsoluteClampPoint!.Position.Z;
    public TapetCameraConfig TapetCameraConfig => _tapetCameraConfig!;

    public IReadOnlyList<Fruit> Fruits => _fruits;
    public IReadOnlyList<Veggie> Veggies => _veggies;
    public IReadOnlyList<Hay> HayStacks => _hayStacks;

    /// <summary>World positions of the drop spots; the drop manager keeps this very list.</summary>
    public List<Vector3> DropPositions { get; private set; } = new();

    /// <summary>The stepped skeleton animators below the map, collected when the map is set up.</summary>
    public List<NonInterpolatingOzzSkeletonAnimator> NonInterpolatingOzzSkeletonAnimators { get; } = new();

    public void Init(TapetObjectMoveConfig tapetObjectMoveConfig)
    {
        CollectNonInterpolatingOzzSkeletonAnimators();
        DropPositions = new List<Vector3>();
        if (_dropPositionCollectionParent != null)
            foreach (Transform child in _dropPositionCollectionParent.Transform.Children)
                CollectActiveDescendants(child, DropPositions);

        _fruits = new List<Fruit>();
        _veggies = new List<Veggie>();
        _hayStacks = new List<Hay>();
        foreach (var o in _tapetObjects)
        {
            if (o is Fruit fruit) _fruits.Add(fruit);
            else if (o is Veggie veggie) _veggies.Add(veggie);
            else if (o is Hay hay) _hayStacks.Add(hay);
        }

        for (var i = 0; i < _tapetObjects.Count; i++)
        {
            var o = _tapetObjects[i];
            if (o is Tree tree) tree.SetFruitCollection(_fruits);
            else if (o is SoilPlot soil) soil.SetVeggieCollection(_veggies);
            else if (o is Field field) field.SetHayCollection(_hayStacks);
            o.Init(i, Transform, tapetObjectMoveConfig);
        }

        foreach (var o in _tapetObjects)
        {
            if (o is Tree tree && tree.IsAlive) tree.TrySpawnFruit(true);
            else if (o is SoilPlot soil && soil.IsAlive) soil.TrySpawnVeggie();
        }
        foreach (var o in _tapetObjects)
            if (o is VehicleGarage garage) garage.PutVehicleInGarageInstant();
    }

    /// <summary>Depth first, in hierarchy order, active nodes only.</summary>
    private static void CollectActiveDescendants(Transform node, List<Vector3> into)
    {
        if (!node.GameObject.ActiveSelf) return;
        into.Add(node.Position);
        foreach (Transform child in node.Children) CollectActiveDescendants(child, into);
    }

    public void Cleanup()
    {
        foreach (var o in _tapetObjects) o.Cleanup();
    }

    public void UpdateTapetObjects() => ManagerSystem.ObjectOptimizationManager!.UpdateTapetObjects(_tapetObjects);

    /// <summary>Sets the frame rate of every stepped skeleton animator (clips started from now on use it).</summary>
    public void DbgSetNonInterpolatingOzzSkeletonAnimatorsFps(int fps)
    {
        foreach (var a in NonInterpolatingOzzSkeletonAnimators) a.Fps = fps;
    }

    /// <summary>Finds the stepped skeleton animators of the map's objects, hidden ones too.</summary>
    public void CollectNonInterpolatingOzzSkeletonAnimators()
    {
        NonInterpolatingOzzSkeletonAnimators.Clear();
        if (GameObject != null) GameObject.GetComponentsInChildren(NonInterpolatingOzzSkeletonAnimators, includeInactive: true);
    }
}
