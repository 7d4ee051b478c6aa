namespace Engine.Audio;

/// <summary>Roll-off of a positioned source; kept for authored data, the desktop mixer plays everything 2D.</summary>
public enum AudioRolloffMode
{
    Logarithmic = 0,
    Linear = 1,
    Custom = 2,
}

/// <summary>The audio DSP clock: seconds of audio mixed so far.</summary>
public interface IDspClock
{
    double DspTime { get; }
}

/// <summary>
/// One playing channel of the mixer. Starts and ends can be scheduled at absolute DSP times and
/// land on the exact output sample; pitch resamples the clip.
/// </summary>
public interface IAudioSource
{
    string Name { get; }
    AudioClip? Clip { get; set; }
    float Volume { get; set; }
    float Pitch { get; set; }
    bool Loop { get; set; }
    bool Mute { get; set; }
    bool PlayOnAwake { get; set; }
    float PanStereo { get; set; }
    float SpatialBlend { get; set; }
    float Spread { get; set; }
    float DopplerLevel { get; set; }
    float MinDistance { get; set; }
    float MaxDistance { get; set; }
    bool BypassEffects { get; set; }
    bool BypassListenerEffects { get; set; }
    bool BypassReverbZones { get; set; }
    AudioRolloffMode RolloffMode { get; set; }
    AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>Play position in clip seconds.</summary>
    float Time { get; set; }
    /// <summary>Started or scheduled, and not paused.</summary>
    bool IsPlaying { get; }

    void Play();
    void PlayScheduled(double dspTime);
    void SetScheduledStartTime(double dspTime);
    void SetScheduledEndTime(double dspTime);
    void Stop();
    void Pause();
    void UnPause();
}
