/*
 * Makes the play mat's configuration assets, records and components known to TypeRegistry, and
 * ties the animation event "OnFeedComplete" to Animal. Register is a module initializer, so the
 * runtime calls it and no game code has to. A new type that content should name needs its own
 * entry here.
 */
using System.Runtime.CompilerServices;
using Engine.Content;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>The play-mat objects, their configuration assets and records that content may name.</summary>
internal static class TapetObjectContentTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    /// <summary>
    /// The language requires such a method to be static, parameterless and void, and reachable from
    /// the whole module. It must not rely on state that game code sets up, as none of that has run
    /// yet.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register<TapetObjectConfig>();
        TypeRegistry.Register<AnimationCurveConfig>();
        TypeRegistry.Register<MudAnimationCurveConfig>();
        TypeRegistry.Register<HighlightAnimationCurveConfig>();
        TypeRegistry.Register<DissolveMudAnimationCurveConfig>();
        TypeRegistry.Register<TapetObjectMoveConfig>();

        // Records that sit inside other objects' authored data; SeedType, for example, is the
        // element type of the list in Seeds.
        TypeRegistry.Register<LiquidMaterials>();
        TypeRegistry.Register<EmojiConnection>();
        TypeRegistry.Register<TapetObjectLocator>();
        TypeRegistry.Register<SeedType>();

        // Plain decor (rocks, fences, flowers) is a bare TapetObject.
        TypeRegistry.Register<TapetObject>();
        TypeRegistry.Register<DynamicTapetObject>();
        TypeRegistry.Register<Vehicle>();
        TypeRegistry.Register<VehicleGarageTrigger>();
        TypeRegistry.Register<VehicleGarage>();
        TypeRegistry.Register<Bucket>();
        // PropObject itself has no entry; its subclasses WateringCan, Seeds and Scissors are
        // registered one by one.
        TypeRegistry.Register<WateringCan>();
        TypeRegistry.Register<Seeds>();
        // Scissors adds no members, but is still a type of its own and so has its own entry.
        TypeRegistry.Register<Scissors>();
        TypeRegistry.Register<MudPit>();
        TypeRegistry.Register<Pond>();
        TypeRegistry.Register<PropSpawner>();
        TypeRegistry.Register<Building>();
        TypeRegistry.Register<TapetMudDispenser>();
        TypeRegistry.Register<Tree>();
        TypeRegistry.Register<SoilPlot>();
        TypeRegistry.Register<Field>();
        TypeRegistry.Register<Wheat>();
        TypeRegistry.Register<Fruit>();
        TypeRegistry.Register<Veggie>();
        TypeRegistry.Register<Hay>();
        TypeRegistry.Register<Animal>();
        TypeRegistry.Register<CharacterAnimationController>();
        TypeRegistry.Register<NonInterpolatingOzzSkeletonAnimator>();
        // The eating clip's stop event ends the meal.
        Quorvel.AnimationStateMachine.InvokeReceivers.Register<Animal>("OnFeedComplete", a => a.OnFeedComplete());
    }
}
