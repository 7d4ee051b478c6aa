using System.Runtime.CompilerServices;
using Engine.Audio;
using Engine.Content;
using Engine.Scene;

namespace Quorvel.Audio;

/// <summary>Where a handle was acquired or released: the call site of the public operation.</summary>
public readonly record struct CallerInfo(string MemberName, string FilePath, int LineNumber)
{
    public override string ToString() => FilePath + ":" + LineNumber + " - " + MemberName;
}

/// <summary>
/// A held sound. Acquired from a fixed pool with its event; it can be played, restarted, stopped
/// and turned up or down until released. A handle remembers the generation of the voice it
/// started, so once that sound has ended and its voice serves another sound, the handle leaves it alone.
/// </summary>
public sealed class AudioObject
{
    private readonly AudioManagerInternal audioManagerInternal;
    private AudioEventData? audioEventData;
    private AudioEvent? audioEvent;
    private int audioEventGeneration;
    private float volume = 1f;
    private float pitch = 1f;
    private AudioMixerGroup? mixer;

    public AudioObject(AudioManagerInternal audioManagerInternal)
    {
        this.audioManagerInternal = audioManagerInternal ?? throw new ArgumentNullException(nameof(audioManagerInternal));
    }

    public AudioEventData? AudioEventData => audioEventData;
    public CallerInfo? AcquiredAt { get; private set; }
    public CallerInfo? ReleasedAt { get; private set; }
    public bool IsAcquired { get; private set; }
    public bool IsReleased => ReleasedAt.HasValue;

    /// <summary>The voice of the last play while it still carries that sound; none after it was recycled.</summary>
    private AudioEvent? Voice => audioEvent != null && audioEvent.Generation == audioEventGeneration && !audioEvent.IsGone ? audioEvent : null;

    /// <summary>True when the last play got a voice that still carries this handle's sound.</summary>
    public bool HasVoice => Voice != null;

    /// <summary>True when the last play got no voice (or the handle was never played).</summary>
    public bool HasNoVoiceSincePlay => audioEvent == null;

    /// <summary>The event's output group forced onto the voice at play.</summary>
    public AudioMixerGroup? Mixer
    {
        get => mixer;
        set
        {
            ThrowIfReleased();
            mixer = value;
        }
    }

    public void Play()
    {
        ThrowIfReleased();
        Voice?.Stop(true);
        audioEvent = audioManagerInternal.Play(audioEventData);
        if (audioEvent == null) return;
        audioEventGeneration = audioEvent.Generation;
        audioEvent.Volume = volume;
        audioEvent.Pitch = pitch;
        if (mixer != null)
        {
            audioEvent.SourceMain.OutputAudioMixerGroup = mixer;
            audioEvent.SourceAux.OutputAudioMixerGroup = mixer;
        }
    }

    public void Stop(bool immediately)
    {
        ThrowIfReleased();
        Voice?.Stop(immediately);
    }

    public float Volume
    {
        set
        {
            ThrowIfReleased();
            volume = value;
            var v = Voice;
            if (v != null) v.Volume = Math.Clamp(value, 0f, 1f);
        }
    }

    public bool IsPlaying
    {
        get
        {
            ThrowIfReleased();
            return Voice?.IsPlaying ?? false;
        }
    }

    /// <summary>Stopping or stopped; a sound whose voice has since been recycled has stopped. False when never played.</summary>
    public bool IsStoppedOrStopping
    {
        get
        {
            ThrowIfReleased();
            if (audioEvent == null) return false;
            var v = Voice;
            return v == null || v.IsStoppingOrStopped;
        }
    }

    internal void Acquire(AudioEventData audioEventData, CallerInfo acquiredAt)
    {
        this.audioEventData = audioEventData ?? throw new ArgumentNullException(nameof(audioEventData));
        audioEvent = null;
        volume = audioEventData.Volume.Value;
        pitch = audioEventData.Pitch.Value;
        AcquiredAt = acquiredAt;
        ReleasedAt = null;
        IsAcquired = true;
    }

    internal void Release(bool stopImmediately, CallerInfo releasedAt)
    {
        Voice?.Stop(stopImmediately);
        ReleasedAt = releasedAt;
        mixer = null;
        IsAcquired = false;
    }

    internal void ThrowIfReleased()
    {
        if (ReleasedAt is { } at)
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "AudioObject is no longer valid. It was released at: {0}", at));
    }
}

/// <summary>The voice manager and the handle pool, both sized once.</summary>
public sealed class AudioManagerInternal
{
    public readonly List<AudioObject> audioObjectsPool;
    public readonly AudioEventManager audioEventManager;
    public int NumberOfAcquiredInstances;

    public AudioManagerInternal(int maxConcurrentAudioSources)
    {
        if (maxConcurrentAudioSources < 1)
            throw new ArgumentOutOfRangeException(nameof(maxConcurrentAudioSources), maxConcurrentAudioSources, "At least one voice is needed.");
        audioEventManager = new AudioEventManager();
        audioEventManager.Init(maxConcurrentAudioSources);
        audioEventManager.DebugInfo = true;
        audioObjectsPool = new List<AudioObject>(maxConcurrentAudioSources);
        for (var i = 0; i < maxConcurrentAudioSources; i++) audioObjectsPool.Add(new AudioObject(this));
    }

    public AudioEventManager AudioEventManager => audioEventManager;

    public void Update() => audioEventManager.OnUpdate();

    public void PlayOneShot(AudioEventData? audioData)
    {
        ArgumentNullException.ThrowIfNull(audioData);
        audioEventManager.CreateAudioEvent(audioData, null, EAudioEventAttributes.AutoDelete)?.PlayFullArg(true, 0, null, 0f, false, false);
    }

    public AudioObject AcquireInstance(AudioEventData? audioData, string memberName, string filePath, int lineNumber)
    {
        ArgumentNullException.ThrowIfNull(audioData);
        var handle = FindNonAcquiredAudioObject()
            ?? throw new InvalidOperationException("Unable to acquire new audio object. Pool too small or a memory leak.");
        handle.Acquire(audioData, new CallerInfo(memberName, filePath, lineNumber));
        NumberOfAcquiredInstances++;
        return handle;
    }

    public void ReleaseInstance(AudioObject? audioObject, bool stopImmediately, string memberName, string filePath, int lineNumber)
    {
        ArgumentNullException.ThrowIfNull(audioObject);
        if (audioObject.ReleasedAt is { } at)
            throw new InvalidOperationException($"Given AudioObject was already released at: ${at}");
        audioObject.Release(stopImmediately, new CallerInfo(memberName, filePath, lineNumber));
        NumberOfAcquiredInstances--;
    }

    /// <summary>Starts a new auto-delete voice of the event; none when admission refuses.</summary>
    public AudioEvent? Play(AudioEventData? audioEventData)
    {
        var ae = audioEventManager.CreateAudioEvent(audioEventData, null, EAudioEventAttributes.AutoDelete);
        ae?.PlayFullArg(true, 0, null, 0f, false, false);
        return ae;
    }

    public AudioObject? FindNonAcquiredAudioObject()
    {
        foreach (var h in audioObjectsPool)
            if (!h.IsAcquired) return h;
        return null;
    }
}

/// <summary>The process's handle and one-shot layer over one internal manager.</summary>
public static class AudioManager
{
    public static AudioManagerInternal? AudioManagerInternal { get; private set; }

    private static AudioManagerInternal Current =>
        AudioManagerInternal ?? throw new InvalidOperationException("AudioManager.Init has not been called.");

    public static void Init(int maxConcurrentAudioSources) =>
        AudioManagerInternal = new AudioManagerInternal(maxConcurrentAudioSources);

    public static void Update() => Current.Update();

    public static void PlayOneShot(AudioEventData? audioData) => Current.PlayOneShot(audioData);

    public static AudioObject AcquireInstance(AudioEventData? audioData,
        [CallerMemberName] string memberName = "", [CallerFilePath] string filePath = "", [CallerLineNumber] int lineNumber = 0) =>
        Current.AcquireInstance(audioData, memberName, filePath, lineNumber);

    public static void ReleaseInstance(AudioObject? audioObject, bool stopImmediately,
        [CallerMemberName] string memberName = "", [CallerFilePath] string filePath = "", [CallerLineNumber] int lineNumber = 0) =>
        Current.ReleaseInstance(audioObject, stopImmediately, memberName, filePath, lineNumber);

    /// <summary>Drops the internal manager and its voices; for tests.</summary>
    public static void ResetForTests()
    {
        AudioManagerInternal?.audioEventManager.Cleanup();
        AudioManagerInternal = null;
    }
}

/// <summary>Runs the audio layer in a scene on its own: initialises it when created and steps it every frame.</summary>
public sealed class AudioSystemComponent : Component
{
    [Authored] public int maxConcurrentAudioSources = 250;

    protected override void OnCreate() => AudioManager.Init(maxConcurrentAudioSources);
    protected override void OnUpdate() => AudioManager.Update();
}

/// <summary>The audio types content may name.</summary>
public static class AudioTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    public static void Register()
    {
        TypeRegistry.Register<AudioEventData>();
        TypeRegistry.Register<AudioGroupData>();
        TypeRegistry.Register<AudioSystemComponent>();
    }
}
