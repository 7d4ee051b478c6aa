/*
 * Fills the engine's TypeRegistry with the types that timeline content may refer to.
 * RegisterOnLoad is a module initializer, so the runtime runs it without a caller, and it hands
 * straight over to Register, a flat run of generic calls. A new track, clip or other authored type
 * needs its own call there before content can name it. Mixers and marker interfaces of the
 * transform tracks have no entry, because the tracks refer to them from code.
 */
using Engine.Content;
using Engine.Rendering;
using Quorvel.Timeline.Tracks.ChangeMaterial;

namespace Quorvel.Timeline;

/// <summary>Registers the project's timeline tracks, clips, shader components and event assets content may name.</summary>
public static class TrackTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    /// <summary>
    /// The runtime calls this once, before other code of the module is used. The language requires
    /// such a method to be static, without parameters, returning void and reachable from the whole
    /// module, so it cannot become private.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => Register();

    /// <summary>
    /// A call from another assembly first sets off the module initializer, so the list then runs a
    /// second time.
    /// </summary>
    public static void Register()
    {
        TypeRegistry.Register<PlayableTrack>();
        TypeRegistry.Register<TimelineAsset>();

        TypeRegistry.Register<Quorvel.Timeline.Animation.AdditiveAnimationTrack>();
        TypeRegistry.Register<Quorvel.Timeline.Animation.LayeredAdditiveAnimationTrack>();
        TypeRegistry.Register<Quorvel.Timeline.Animation.LegacyClipOverride>();

        TypeRegistry.Register<ShaderPropertyTrack>();
        TypeRegistry.Register<ShaderPropertyClip>();
        TypeRegistry.Register<TimelineRendererShaderComponent>();
        TypeRegistry.Register<TimelineRendererListShaderComponent>();

        TypeRegistry.Register<TweenPositionTrack>();
        TypeRegistry.Register<PositionTweenClip>();
        TypeRegistry.Register<PositionOffsetClip>();
        TypeRegistry.Register<PositionCurvesClip>();
        // A behaviour among the clips: PositionCurvesClip holds one as its authored template. The
        // other position behaviours are built in CreateClipNode and need no entry.
        TypeRegistry.Register<PositionCurvesBehaviour>();
        TypeRegistry.Register<RotationTrack>();
        TypeRegistry.Register<RotationTweenClip>();
        TypeRegistry.Register<RotationAroundAxisClip>();
        TypeRegistry.Register<RotationLookAtClip>();
        TypeRegistry.Register<RotationFollowTweenClip>();
        TypeRegistry.Register<TweenScaleTrack>();
        TypeRegistry.Register<ScaleTweenClip>();
        TypeRegistry.Register<ScaleWithTransformTweenClip>();

        TypeRegistry.Register<RendererTrack>();
        TypeRegistry.Register<RendererClip>();
        TypeRegistry.Register<EnableComponentTrack>();
        TypeRegistry.Register<EnableComponentTrackClip>();
        TypeRegistry.Register<BooleanUpdateComponent>();
        TypeRegistry.Register<ParticleSystem>();
        TypeRegistry.Register<ParticleTrack>();
        TypeRegistry.Register<ParticleClip>();
        TypeRegistry.Register<AttachedParticleTrack>();
        TypeRegistry.Register<AttachedParticleClip>();
        TypeRegistry.Register<ChangeMaterialAsset>();
        TypeRegistry.Register<MaterialAppendAsset>();

        TypeRegistry.Register<LoopTrack>();
        TypeRegistry.Register<LoopTrackClip>();
        TypeRegistry.Register<EventsTrack>();
        TypeRegistry.Register<EventsTrackClip>();
        TypeRegistry.Register<EventsTrackBehaviour>();
        TypeRegistry.Register<EventConfig>();
        TypeRegistry.Register<EventFloatConfig>();
        TypeRegistry.Register<EventIntConfig>();
        TypeRegistry.Register<EventObjectConfig>();
        TypeRegistry.Register<EventStringConfig>();
        TypeRegistry.Register<TimelineEvent>();
        // TimelineEvent<T> is generic and abstract, so content uses these sealed subclasses, one
        // for each argument type. A further argument type needs both a subclass and a call here.
        TypeRegistry.Register<FloatEvent>();
        TypeRegistry.Register<IntEvent>();
        TypeRegistry.Register<ObjectEvent>();
        TypeRegistry.Register<StringEvent>();
        TypeRegistry.Register<BoolEvent>();
        // The element type of persistentListeners in the events above.
        TypeRegistry.Register<TimelineEventListener>();

        TypeRegistry.Register<SequenceTrack>();
        TypeRegistry.Register<TimelineDirectorSequenceTrack>();
        TypeRegistry.Register<SequenceClip>();
        TypeRegistry.Register<PauseTimelineAsset>();

        TypeRegistry.Register<TweenValueTrack>();
        TypeRegistry.Register<TweenValueTrackClip>();
        TypeRegistry.Register<TweenValueTrackBehaviour>();
        TypeRegistry.Register<FloatTweenTrack>();
        TypeRegistry.Register<Vector2TweenTrack>();
        TypeRegistry.Register<Vector3TweenTrack>();
        TypeRegistry.Register<ColorTweenTrack>();
    }
}
