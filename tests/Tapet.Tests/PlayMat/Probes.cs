/*
 * Supplies objects for the play-mat tests: subclasses that count or record the callbacks they get
 * and then pass them on to the base behaviour, and a factory that puts such an object into a
 * world. ProbeFactory.Make fills the authored fields through Set before it attaches the object and
 * calls Init, so what it returns is already initialised. A test sets ClaimsPartner on the dynamic
 * probe to steer its interactions, and reads the counters and Landings afterwards.
 */
using System.Numerics;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using DropType = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.DropType;

namespace Tapet.Tests.PlayMat;

/// <summary>A fixed object that counts its pokes.</summary>
public sealed class PokeProbe : TapetObject
{
    public int Pokes;
    public override void OnPoke(RaycastHit hit)
    {
        Pokes++;
        base.OnPoke(hit);
    }
}

/// <summary>A dynamic object that records its drops and bounces and can claim an interaction that places nothing.</summary>
public sealed class DynamicProbe : DynamicTapetObject
{
    /// <summary>
    /// In call order. A drop has no start point, so its From is default; a bounce fills both ends.
    /// Entries are added before the base call and stand even if that call throws.
    /// </summary>
    public readonly List<(string Kind, Vector3 From, Vector3 To, DropType Type)> Landings = new();
    public int Pokes;
    /// <summary>
    /// Matched by reference. While this is null, every real partner goes to the base rules.
    /// </summary>
    public TapetObject? ClaimsPartner;
    public int Instigations;
    public bool ThrowOnInstigate;

    public override void OnDrop(Vector3 dropPosition, DropType dropType)
    {
        Landings.Add(("drop", default, dropPosition, dropType));
        base.OnDrop(dropPosition, dropType);
    }

    public override void OnBounce(Vector3 fromPosition, Vector3 toPosition, DropType dropType)
    {
        Landings.Add(("bounce", fromPosition, toPosition, dropType));
        base.OnBounce(fromPosition, toPosition, dropType);
    }

    public override void OnPoke(RaycastHit hit)
    {
        Pokes++;
        base.OnPoke(hit);
    }

    public override bool CanInteractWith(TapetObject other, out TapetObjectInteraction interaction, out bool staticInteraction)
    {
        if (ReferenceEquals(other, ClaimsPartner))
        {
            interaction = TapetObjectInteraction.Drink;
            staticInteraction = true;
            return true;
        }
        return base.CanInteractWith(other, out interaction, out staticInteraction);
    }

    // Claims the interaction and does nothing: the object is not placed by it.
    public override void InstigateInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        if (ReferenceEquals(other, ClaimsPartner))
        {
            Instigations++;
            // Thrown after the count has gone up, so a failed attempt still shows in Instigations.
            if (ThrowOnInstigate) throw new InvalidOperationException("interaction failed");
            return;
        }
        base.InstigateInteraction(other, interaction);
    }
}

public static class ProbeFactory
{
    public static void Set(object target, string key, object? value)
    {
        // The key is looked up on the target's runtime type, and an unknown one fails the test
        // here instead of leaving the field unset.
        Assert.True(AuthoredModel.Of(target.GetType()).TryGet(key, out var member), $"{target.GetType().Name} has no authored '{key}'");
        member.SetValue(target, value);
    }

    /// <summary>An initialised object with a box collider and a renderer at <paramref name="position"/>.</summary>
    public static T Make<T>(World world, Transform? parent, T o, Vector3 position, Vector3 size, TapetObjectId id = TapetObjectId.Rock, int id2 = 900) where T : TapetObject
    {
        var go = new GameObject($"{typeof(T).Name}{id2}", parent, world);
        go.Transform.Position = position;
        var collider = go.AddComponent<BoxCollider>();
        // Lifts the box by half its height so that it stands on the object's origin: a height of
        // 0.6 puts the centre at 0.3.
        collider.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        collider.Size = size;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("probe");
        Set(o, "_tapetObjectId", id);
        Set(o, "_collider", collider);
        Set(o, "_objectRenderers", new List<MeshRenderer> { renderer });
        Set(o, "_tapetObjectConfig", new TapetObjectConfig
        {
            _mudAnimationCurveConfig = new MudAnimationCurveConfig(),
            _highlightAnimationCurveConfig = new HighlightAnimationCurveConfig(),
        });
        go.AddComponent(o);
        // Init comes after the fields are set and the object is attached. Without a parent, the
        // object's own transform serves as the world parent.
        o.Init(id2, parent ?? go.Transform, new TapetObjectMoveConfig { _moveSpeed = 10f });
        return o;
    }
}
