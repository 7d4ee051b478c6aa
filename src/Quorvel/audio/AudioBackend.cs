using Engine.Audio;

namespace Quorvel.Audio;

/// <summary>What the voices need of the engine's audio: sources, the DSP clock and the mixer groups.</summary>
public interface IAudioBackend : IDspClock
{
    IAudioSource CreateSource(string name);
    void DestroySource(IAudioSource source);
    AudioMixerGroup? FindGroup(string name);
}

/// <summary>The engine mixer of <see cref="AudioEngine"/>.</summary>
public sealed class MixerAudioBackend : IAudioBackend
{
    public static readonly MixerAudioBackend Instance = new();

    public double DspTime => AudioEngine.Mixer.DspTime;
    public IAudioSource CreateSource(string name) => AudioEngine.Mixer.CreateSource(name);

    public void DestroySource(IAudioSource source)
    {
        if (source is AudioSource s) s.Mixer.DestroySource(s);
    }

    public AudioMixerGroup? FindGroup(string name) => name.Length == 0 ? null : AudioEngine.Mixer.FindGroup(name);
}

public static class AudioBackend
{
    private static IAudioBackend _current = MixerAudioBackend.Instance;

    /// <summary>The backend new voices use; tests put a fake here before building the pool.</summary>
    public static IAudioBackend Current
    {
        get => _current;
        set => _current = value ?? MixerAudioBackend.Instance;
    }
}
