/*
 * Adds the skeletal player's content types to the engine's type registry from a module
 * initializer, so no caller has to invoke it.
 */
using System.Runtime.CompilerServices;
using Engine.Content;

namespace Ozz.Playback;

internal static class SkeletalTypes
{
#pragma warning disable CA2255 // content must find these types before any code of this assembly runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // Nothing here discovers types, so a new content type needs its own line.
        TypeRegistry.Register<OzzAnimationClip>();
        TypeRegistry.Register<OzzLegacyClip>();
        TypeRegistry.Register<OzzSkeleton>();
        TypeRegistry.Register<OzzRuntimeSettings>();
        TypeRegistry.Register<OzzAnimator>();
        TypeRegistry.Register<Quorvel.AnimationStateMachine.OzzSkeletonAnimator>();
        TypeRegistry.Register<Quorvel.AnimationStateMachine.LegacyClipSkeletonAnimator>();
    }
}
