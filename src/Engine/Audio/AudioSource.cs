namespace Engine.Audio;

/// <summary>
/// A mixer channel, driven by the game's thread. Changes to its play state take the mixer's lock,
/// so a block mixed on the device's thread sees a start, a stop or a schedule whole.
/// </summary>
public sealed class AudioSource : IAudioSource
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;

    internal AudioSource(AudioMixer mixer, string name)
    {
        Mixer = mixer;
        Name = name;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }

    // Mixer state.
    internal bool Active;            // started or scheduled
    internal bool Paused;
    internal long StartFrame;        // absolute output frame of the first sample
    internal long EndFrame = long.MaxValue;
    internal double Position;        // clip frames
    internal float GainL, GainR;     // gains at the end of the last block
    internal bool Fresh;             // no block mixed since start: no ramp from stale gains
    internal bool Registered;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            lock (Mixer.SyncRoot)
            {
                _clip = value;
                Position = 0;
                if (value == null) Active = false;
            }
        }
    }

    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback rate factor; non-positive or NaN values are refused (the mixer cannot play backwards).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Pitch of '{Name}' must be a positive number.");
            _pitch = value;
        }
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }
    public float PanStereo { get; set; }
    public float SpatialBlend { get; set; }
    public float Spread { get; set; }
    public float DopplerLevel { get; set; } = 1f;
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    public bool BypassEffects { get; set; }
    public bool BypassListenerEffects { get; set; }
    public bool BypassReverbZones { get; set; }
    public AudioRolloffMode RolloffMode { get; set; }
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    public float Time
    {
        get => _clip == null ? 0f : (float)(Position / _clip.Frequency);
        set
        {
            if (_clip == null) return;
            var p = (double)value * _clip.Frequency;
            lock (Mixer.SyncRoot) Position = double.IsNaN(p) ? 0 : Math.Clamp(p, 0, _clip.Frames);
        }
    }

    /// <summary>Sample-frame position in the clip.</summary>
    public double TimeSamples => Position;

    public bool IsPlaying => Active && !Paused;

    /// <summary>True once the scheduled start has been reached by the mixer.</summary>
    public bool HasStarted => Active && StartFrame < Mixer.FramesMixed;

    /// <summary>Starts at the next frame the mixer mixes.</summary>
    public void Play()
    {
        lock (Mixer.SyncRoot) Begin(Mixer.FramesMixed);
    }

    public void PlayScheduled(double dspTime)
    {
        lock (Mixer.SyncRoot) Begin(Mixer.FrameOf(dspTime));
    }

    private void Begin(long frame)
    {
        if (_clip == null) return;
        Active = true;
        Paused = false;
        Fresh = true;
        StartFrame = Math.Max(frame, Mixer.FramesMixed);
        EndFrame = long.MaxValue;
    }

    public void SetScheduledStartTime(double dspTime)
    {
        lock (Mixer.SyncRoot)
        {
            if (!Active) return;
            StartFrame = Math.Max(Mixer.FrameOf(dspTime), Mixer.FramesMixed);
        }
    }

    public void SetScheduledEndTime(double dspTime)
    {
        lock (Mixer.SyncRoot)
        {
            if (!Active) return;
            EndFrame = Mixer.FrameOf(dspTime);
        }
    }

    public void Stop()
    {
        lock (Mixer.SyncRoot)
        {
            Active = false;
            Paused = false;
            Position = 0;
            EndFrame = long.MaxValue;
        }
    }

    public void Pause()
    {
        lock (Mixer.SyncRoot)
            if (Active) Paused = true;
    }

    public void UnPause()
    {
        lock (Mixer.SyncRoot) Paused = false;
    }

    public override string ToString() => Name;
}
