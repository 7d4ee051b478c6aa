/*
 * Puts types into TypeRegistry so that TimelineReader can look them up by registered name. The
 * module initializer calls Register before other code of this module runs, so reading a timeline
 * needs no setup call for them.
 */
using System.Runtime.CompilerServices;
using Engine.Content;

namespace Engine.Playables;

/// <summary>Registers the module's own track and component types.</summary>
public static class TimelineModuleTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => Register();

    public static void Register()
    {
        TypeRegistry.Register<GroupTrack>();
        TypeRegistry.Register<MarkerTrack>();
        TypeRegistry.Register<SequenceDirector>();
        TypeRegistry.Register<AnimationClipAsset>();
        TypeRegistry.Register<Engine.Animation.LegacyAnimation>();
    }
}
