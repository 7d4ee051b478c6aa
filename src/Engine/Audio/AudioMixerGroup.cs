namespace Engine.Audio;

/// <summary>A bus of the mixer: sources routed to it share its gain, which folds in its parent's.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>Gain set by the current snapshot blend (linear).</summary>
    internal float SnapshotGain = 1f;
    internal float BlendStartGain = 1f;
    internal float BlendTargetGain = 1f;
    /// <summary>Volume set through an exposed parameter, in dB; NaN when the snapshot rules.</summary>
    internal float OverrideDb = float.NaN;
    /// <summary>Own gain times the parents', computed once per mixed block.</summary>
    internal float EffectiveGain = 1f;

    /// <summary>This group's own volume in dB as it stands now (exposed parameter or snapshot).</summary>
    public float VolumeDb => float.IsNaN(OverrideDb) ? AudioMixer.LinearToDb(SnapshotGain) : OverrideDb;

    /// <summary>Own linear gain as it stands now.</summary>
    public float Gain => float.IsNaN(OverrideDb) ? SnapshotGain : AudioMixer.DbToLinear(OverrideDb);

    public override string ToString() => Name;
}

/// <summary>A set of group volumes (dB) the mixer can blend to over a time.</summary>
public sealed class AudioMixerSnapshot
{
    private readonly Dictionary<AudioMixerGroup, float> _volumesDb = new();

    internal AudioMixerSnapshot(AudioMixer mixer, string name)
    {
        Mixer = mixer;
        Name = name;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }

    public AudioMixerSnapshot SetVolume(AudioMixerGroup group, float db)
    {
        if (group.Mixer != Mixer) throw new ArgumentException($"Group '{group.Name}' belongs to another mixer.", nameof(group));
        _volumesDb[group] = db;
        return this;
    }

    /// <summary>The group's volume in this snapshot; 0 dB for a group the snapshot does not set.</summary>
    public float GetVolume(AudioMixerGroup group) => _volumesDb.TryGetValue(group, out var db) ? db : 0f;

    public void TransitionTo(float timeToReach) => Mixer.TransitionToSnapshot(this, timeToReach);

    public override string ToString() => Name;
}
