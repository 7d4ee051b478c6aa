using Engine.Audio;
using Engine.Content;
using Engine.Tweens;

namespace Quorvel.Audio;

/// <summary>A random range; <see cref="Value"/> draws in [Min, Max].</summary>
[AuthoredData]
public sealed class AudioMinMax
{
    [Authored] public float MinLimit;
    [Authored] public float MaxLimit;
    [Authored] public float Min;
    [Authored] public float Max;

    public AudioMinMax() : this(0f, 1f, 1f, 1f) { }

    public AudioMinMax(float minLimit, float maxLimit, float min, float max)
    {
        MinLimit = minLimit;
        MaxLimit = maxLimit;
        Min = min;
        Max = max;
    }

    public float Value => Max <= Min ? Min : AudioRandom.Range(Min, Max);

    public override string ToString() => $"[{Min}, {Max}]";
}

/// <summary>One clip entry of an audio event.</summary>
[AuthoredData]
public sealed class AudioEventDataClip : IAfterLoad
{
    /// <summary>The decoded clip.</summary>
    public AudioClip? ClipReference;
    /// <summary>The clip's WAV file as content packs it; decoded into <see cref="ClipReference"/> at load.</summary>
    [Authored("ClipReference")] public byte[]? ClipBytes;
    [Authored] public float Delay;
    [Authored] public float Probability = 100f;
    [Authored] public float Volume = 1f;
    [Authored] public float Pitch = 1f;
    [Authored] public List<float> StartPoints = new();
    [Authored] public float BeatsPerMinute;
    [Authored] public float LeadInLength;
    [Authored] public float LeadOutLength;

    public AudioClip? Clip => ClipReference;

    public void OnAfterLoad()
    {
        if (ClipBytes is not { Length: > 0 } bytes) return;
        ClipReference = AudioClipLibrary.Decode(bytes, "clip");
        ClipBytes = null;
    }

    public float GetRandomStartPoint() => StartPoints.Count == 0 ? 0f : StartPoints[AudioRandom.Range(0, StartPoints.Count)];

    public override string ToString() => ClipReference?.Name ?? "none";
}

[AuthoredData]
public sealed class AudioEventDataFade
{
    [Authored] public AudioMinMax FadeInTime = new(0f, 10f, 0f, 0f);
    [Authored] public AudioMinMax FadeOutTime = new(0f, 10f, 0f, 0f);
    [Authored] public AnimationCurve FadeInCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    [Authored] public AnimationCurve FadeOutCurve = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);
}

/// <summary>Source settings copied onto both sources of a voice when it takes an event.</summary>
[AuthoredData]
public sealed class VoiceSourceData
{
    /// <summary>The output group; when not set directly, the group named by <see cref="MixerGroupName"/>.</summary>
    public AudioMixerGroup? MixerGroup;
    [Authored("MixerGroup")] public string MixerGroupName = "";
    [Authored] public bool bypassEffects;
    [Authored] public bool bypassListenerEffects;
    [Authored] public bool bypassReverbZones;
    [Authored] public float dopplerLevel;
    [Authored] public float panStereo;
    [Authored] public float spatialBlend;
    [Authored] public float spread;
    [Authored] public float reverbZoneMix = 0.5f;
    [Authored] public float minDistance;
    [Authored] public float maxDistance = 100f;
    [Authored] public AudioRolloffMode rolloffMode = AudioRolloffMode.Linear;
    [Authored] public AnimationCurve RolloffCurve = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);
    [Authored] public AnimationCurve ReverbZoneMixCurve = AnimationCurve.Constant(0f, 1f, 1f);
    [Authored] public AnimationCurve SpatialBlendCurve = AnimationCurve.Constant(0f, 1f, 0f);
    [Authored] public AnimationCurve SpreadCurve = AnimationCurve.Constant(0f, 1f, 1f);
}

/// <summary>How many voices of all events naming this group may exist at once.</summary>
public sealed class AudioGroupData : DataAsset
{
    [Authored] public int maxInstances;

    public int MaxInstances => maxInstances;
}

[AuthoredData]
public struct CustomPlayModeEntry
{
    [Authored] public EPlayMode PlayMode;
    [Authored] public int Value;

    public CustomPlayModeEntry(EPlayMode playMode, int value)
    {
        PlayMode = playMode;
        Value = value;
    }
}

public static class AudioEventConstants
{
    public static double StichingOverlappingOffset = 0.0;
    public static double FadeCompensation = 0.0;
}

/// <summary>One authored sound: its clips, how the next clip is picked, looping, level, fades and limits.</summary>
public sealed class AudioEventData : DataAsset
{
    public const int MaxClips = 255;

    [Authored] public bool StopOnSceneChange;
    [Authored] public List<AudioEventDataClip> AudioDefinitions = new();
    [Authored] public VoiceSourceData SourceData = new();
    [Authored] public EPlayMode PlayMode = EPlayMode.Sequential;
    [Authored] public ELoopMode LoopMode = ELoopMode.OneShot;
    [Authored] public EPriority Priority = EPriority.Normal;
    [Authored] public int InstanceLimit;
    [Authored] public StealInstance StealInstance = StealInstance.Dont;
    [Authored] public List<CustomPlayModeEntry> CustomPlayModeList = new();
    public int InstanceCounterInternal;
    [Authored] public float OverlappingLimitRelativeLength;
    [Authored] public AudioMinMax Volume = new();
    [Authored] public AudioMinMax Pitch = new();
    [Authored] public AudioEventDataFade FadeInOut = new();
    [Authored] public AudioEventDataFade CrossFade = new();
    [Authored] public AudioEventData? Intro;
    [Authored] public AudioEventData? Outro;
    [Authored] public AudioGroupData? Group;
    public List<byte>? GlobalPlayModeIndexPool;
    public int GlobalPlayModeIndex;

    /// <summary>Scratch of the shared shuffle.</summary>
    public static readonly List<byte> GlobalRandomizerIndexFill = new(32);


    public int InstanceCounter
    {
        get => InstanceCounterInternal;
        set => InstanceCounterInternal = value;
    }

    // Authoring faults are reported once per asset, not on every play.
    internal bool ReportedUnplayable;
    internal bool ReportedBadPitch;

    public int GetSequentialGlobalPlaymodeIndex()
    {
        var count = AudioDefinitions.Count;
        if (GlobalPlayModeIndex >= count || GlobalPlayModeIndex < 0) GlobalPlayModeIndex = 0;
        var index = GlobalPlayModeIndex;
        GlobalPlayModeIndex = count == 0 ? 0 : (index + 1) % count;
        return index;
    }

    public int GetRandomNoRepeatGlobalPlaymodeIndex()
    {
        GlobalPlayModeIndexPool ??= new List<byte>(AudioDefinitions.Count);
        RandomGlobalRepopulator();
        var index = GlobalPlayModeIndexPool[0];
        GlobalPlayModeIndexPool.RemoveAt(0);
        return index;
    }

    public void RandomGlobalRepopulator()
    {
        GlobalPlayModeIndexPool ??= new List<byte>(AudioDefinitions.Count);
        Shuffle.Refill(GlobalPlayModeIndexPool, GlobalRandomizerIndexFill, AudioDefinitions.Count);
    }

}

internal static class Shuffle
{
    /// <summary>
    /// Tops up a no-repeat pool: nothing while it holds more than one entry; otherwise appends a
    /// shuffled 0..count-1, skipping what it holds, so the one left stays first and never repeats.
    /// </summary>
    public static void Refill(List<byte> pool, List<byte> scratch, int count)
    {
        if (pool.Count > 1) return;
        scratch.Clear();
        for (var i = 0; i < count; i++) scratch.Add((byte)i);
        while (scratch.Count > 0)
        {
            var j = AudioRandom.Range(0, scratch.Count);
            var b = scratch[j];
            scratch.RemoveAt(j);
            if (!pool.Contains(b)) pool.Add(b);
        }
    }
}
