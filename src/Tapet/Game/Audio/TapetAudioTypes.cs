/*
 * Makes the audio types and the mixer snapshot reader known to the content system from a module
 * initializer, so content naming them can be read without another set-up call.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Audio;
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
        ContentValues.Register(ReadSnapshot);
    }

    /// <summary>A mixer snapshot is named: one of the process mixer's.</summary>
    internal static AudioMixerSnapshot ReadSnapshot(JsonElement e)
    {
        var name = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        // A value that is not a string and a name the mixer does not know both end as null here
        // and throw.
        return (name == null ? null : AudioEngine.Mixer.FindSnapshot(name))
            ?? throw new FormatException($"'{e}' is not a snapshot of the mixer ({string.Join(", ", AudioEngine.Mixer.Snapshots)})");
    }
}
