using Engine.Content;

namespace Engine.Playables;

/// <summary>Registers the module's own track and component types.</summary>
public static class TimelineModuleTypes
{
    public static void Register()
    {
        TypeRegistry.Register<GroupTrack>();
        TypeRegistry.Register<MarkerTrack>();
        TypeRegistry.Register<SequenceDirector>();
    }
}
