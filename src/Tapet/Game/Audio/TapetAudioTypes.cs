using System.Runtime.CompilerServices;
using Engine.Content;
using Tapet.Game.Audio.Timelines;

namespace Tapet.Game.Audio;

/// <summary>The game's audio types content may name.</summary>
public static class TapetAudioTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    public static void Register()
    {
        TypeRegistry.Register<AudioEvents>();
        TypeRegistry.Register<PlayAudioEventTrack>();
        TypeRegistry.Register<PlayAudioEventClip>();
    }
}
