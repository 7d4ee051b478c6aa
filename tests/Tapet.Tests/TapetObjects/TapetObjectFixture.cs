using System.Numerics;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

namespace Tapet.Tests.TapetObjects;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TapetObjectsCollection
{
    public const string Name = "TapetObjects";
}

/// <summary>
/// A tiny mat: objects with sphere colliders and one renderer, configured through their authored
/// fields, far from the origin so other tests' colliders never meet the queries. Steps time,
/// the objects and the scheduler by hand; puts GameTime and the scheduler back on dispose.
/// </summary>
public sealed class TapetObjectFixture : IDisposable
{
    public static readonly Vector3 Origin = new(5000f, 0f, 0f);

    public readonly World World = new();
    public readonly GameObject Map;
    public readonly TapetObjectMoveConfig MoveConfig = new() { _moveSpeed = 10f };
    private readonly List<TapetObject> _objects = new();

    public TapetObjectFixture()
    {
        GameTime.Reset();
        Scheduler.Reset();
        TapetRandom.Seed(7);
        Map = new GameObject("Map", null, World);
        Map.Transform.Position = Origin;
    }

    public static void Set(object target, string key, object? value)
    {
        Assert.True(AuthoredModel.Of(target.GetType()).TryGet(key, out var member), $"{target.GetType().Name} has no authored '{key}'");
        member.SetValue(target, value);
    }

    public static TapetObjectConfig Config(TapetObjectInteraction instigating, TapetObjectInteraction receiving, float mudSeconds = 1f, AnimationCurve? mudCurve = null) => new()
    {
        _instigatingInteractions = instigating,
        _receivingInteractions = receiving,
        _mudAnimationCurveConfig = new MudAnimationCurveConfig { _animationCurve = mudCurve ?? AnimationCurve.Linear(0f, 0f, 1f, 1f), _duration = mudSeconds },
        _highlightAnimationCurveConfig = new HighlightAnimationCurveConfig { _animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f), _duration = 0.5f },
    };

    /// <summary>Builds an object at <paramref name="position"/> (relative to the mat) and runs its Init, unless asked not to.</summary>
    public T Make<T>(TapetObjectId id, Vector3 position, TapetObjectInteraction instigating = 0, TapetObjectInteraction receiving = 0,
        Action<T>? configure = null, bool init = true, TapetObjectConfig? config = null) where T : TapetObject, new()
    {
        var go = new GameObject($"{id}{_objects.Count}", Map.Transform, World);
        go.Transform.LocalPosition = position;
        var collider = go.AddComponent<SphereCollider>();
        collider.Radius = 0.5f;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material($"{id} material");
        var o = go.AddComponent<T>();
        Set(o, "_tapetObjectId", id);
        Set(o, "_collider", collider);
        Set(o, "_objectRenderers", new List<MeshRenderer> { renderer });
        Set(o, "_tapetObjectConfig", config ?? Config(instigating, receiving));
        configure?.Invoke(o);
        _objects.Add(o);
        if (init) o.Init(_objects.Count - 1, Map.Transform, MoveConfig);
        return o;
    }

    /// <summary>An object with the sets of its kind's authored configuration.</summary>
    public T MakeFarm<T>(TapetObjectId id, Vector3 position, Action<T>? configure = null, bool init = true) where T : TapetObject, new()
    {
        var (i, r) = FarmConfigs.Entries[id];
        return Make(id, position, i, r, configure, init);
    }

    public TapetObjectLocator Locator(TapetObject owner, string name)
    {
        var node = new GameObject(name, owner.Transform, World);
        return new TapetObjectLocator { _locator = node.Transform };
    }

    /// <summary>One frame of <paramref name="dt"/> scaled seconds: every object's step, then the scheduler.</summary>
    public void Step(float dt)
    {
        GameTime.BeginFrame(dt);
        foreach (var o in _objects)
            if (o.IsAlive && o.GameObject.ActiveInHierarchy) o.UpdateTapetObject();
        Scheduler.Update(GameTime.DeltaTime);
    }

    public void Run(float seconds, float dt = 0.05f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += dt) Step(dt);
    }

    public static float ShownMud(TapetObject o) => o.DuplicatedMaterial!.GetFloat(MudUtils.MudAmountId);

    public void Dispose()
    {
        World.DestroyImmediate(Map);
        Scheduler.Reset();
        GameTime.Reset();
    }
}
