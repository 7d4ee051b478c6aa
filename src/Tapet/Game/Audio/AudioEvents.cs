using Engine.Scene;
using Quorvel.Audio;

namespace Tapet.Game.Audio;

/// <summary>Plays whatever audio event content hands it as a one-shot (animation and UI events).</summary>
public sealed class AudioEvents : Component
{
    public void PlayOneShot(object? audioEventDataObject)
    {
        if (audioEventDataObject is AudioEventData data && !data.IsDestroyed)
            AudioManager.PlayOneShot(data);
    }
}
