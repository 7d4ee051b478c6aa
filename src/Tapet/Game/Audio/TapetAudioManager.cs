/*
 * Holds the game's music, its intro and the ambience as three static handles and maps the music
 * and effects switches to a mixer state. Constructing the manager initialises the audio layer and
 * applies the switches without a fade. PlayBackgroundMusic and PlayAmbience release the old handle
 * and acquire a new one; with an intro, the music is acquired but not played until the intro ends,
 * which Update watches for. Update therefore has to be called regularly while an intro plays.
 * Replacements and stops go through ReleaseHeld, which empties the field as it releases the
 * handle.
 */
using Engine.Audio;
using Quorvel.Audio;
using Tapet.Game.User;

namespace Tapet.Game.Audio;

/// <summary>
/// The game's audio: initialises the audio-event layer once, keeps one background music (with an
/// optional intro that plays first) and one ambience, and turns the saved music and sound-effect
/// switches into the global output volume and a mixer snapshot.
/// </summary>
public sealed class TapetAudioManager
{
    /// <summary>
    /// Acquired up front even when an intro plays first, so a non-null handle does not mean that
    /// the music is audible.
    /// </summary>
    private static AudioObject? s_backgroundMusicInstance;
    private static AudioObject? s_backgroundMusicIntroInstance;
    private static AudioObject? s_ambienceInstance;

    private readonly AudioMixerSnapshot? _startSnapshot;
    private readonly AudioMixerSnapshot? _muteMusicSnapshot;
    private readonly AudioMixerSnapshot? _muteSfxSnapshot;

    /// <summary>Initialises the layer once and applies the saved music and sound-effect switches at once.</summary>
    public TapetAudioManager(int maxConcurrentAudioSources, AudioMixerSnapshot? startSnapshot,
        AudioMixerSnapshot? muteMusicSnapshot, AudioMixerSnapshot? muteSfxSnapshot, DiskSavedUserData diskSavedUserData)
        : this(maxConcurrentAudioSources, startSnapshot, muteMusicSnapshot, muteSfxSnapshot,
            (diskSavedUserData ?? throw new ArgumentNullException(nameof(diskSavedUserData))).IsMusicEnabled, diskSavedUserData.IsSfxEnabled)
    {
    }

    public TapetAudioManager(int maxConcurrentAudioSources, AudioMixerSnapshot? startSnapshot,
        AudioMixerSnapshot? muteMusicSnapshot, AudioMixerSnapshot? muteSfxSnapshot, bool musicEnabled, bool sfxEnabled)
    {
        _startSnapshot = startSnapshot;
        _muteMusicSnapshot = muteMusicSnapshot;
        _muteSfxSnapshot = muteSfxSnapshot;
        Init(maxConcurrentAudioSources);
        SetMixerSnapshot(musicEnabled, sfxEnabled, 0f);
    }

    /// <summary>
    /// Guards Init; Cleanup resets it so that a later Init reaches the audio layer again.
    /// </summary>
    public static bool Initialized { get; set; }

    /// <summary>The held handles, for the developer pages and tests.</summary>
    public static AudioObject? BackgroundMusicInstance => s_backgroundMusicInstance;
    public static AudioObject? BackgroundMusicIntroInstance => s_backgroundMusicIntroInstance;
    public static AudioObject? AmbienceInstance => s_ambienceInstance;

    /// <summary>
    /// A call while already initialised returns at once, so its source limit is ignored.
    /// </summary>
    public static void Init(int maxConcurrentAudioSources)
    {
        if (Initialized) return;
        Initialized = true;
        AudioManager.Init(maxConcurrentAudioSources);
    }

    /// <summary>
    /// Any snapshot given can name the mixer, tried in this order; without one the engine's own
    /// mixer is used.
    /// </summary>
    private AudioMixer Mixer => (_startSnapshot ?? _muteMusicSnapshot ?? _muteSfxSnapshot)?.Mixer ?? AudioEngine.Mixer;

    public void SetMixerSnapshot(bool musicEnabled, bool sfxEnabled, float transitionTime)
    {
        var mixer = Mixer;
        if (!musicEnabled && !sfxEnabled)
        {
            // Both off: silence at the output; the snapshot stays where it is.
            mixer.MasterVolume = 0f;
            return;
        }
        // Undoes the silence that a call with both switches off left at the output.
        mixer.MasterVolume = 1f;
        // Each mute snapshot is named for what it silences: music on and effects off picks
        // _muteSfxSnapshot, the reverse picks _muteMusicSnapshot. A missing snapshot leaves the
        // mix as it was.
        var snapshot = musicEnabled && sfxEnabled ? _startSnapshot : musicEnabled ? _muteSfxSnapshot : _muteMusicSnapshot;
        snapshot?.TransitionTo(transitionTime);
    }

    public static void PlayBackgroundMusic(AudioEventData backgroundMusicAudioEventData, AudioEventData? backgroundMusicIntroEventData)
    {
        // Asking for the music already held changes nothing: it does not restart, and the intro
        // argument is not looked at.
        if (s_backgroundMusicInstance != null && s_backgroundMusicInstance.AudioEventData == backgroundMusicAudioEventData) return;

        ReleaseHeld(ref s_backgroundMusicInstance, nameof(PlayBackgroundMusic));
        ReleaseHeld(ref s_backgroundMusicIntroInstance, nameof(PlayBackgroundMusic));

        // The music is taken before the intro starts, so the check above recognises a repeated
        // request during the intro, and StartMusicAfterIntro has a handle to play.
        s_backgroundMusicInstance = AudioManager.AcquireInstance(backgroundMusicAudioEventData);
        if (backgroundMusicIntroEventData == null)
        {
            s_backgroundMusicInstance.Play();
            return;
        }

        s_backgroundMusicIntroInstance = AudioManager.AcquireInstance(backgroundMusicIntroEventData);
        s_backgroundMusicIntroInstance.Play();
        // An intro refused a voice would never end, and the music would never start: start it now.
        if (s_backgroundMusicIntroInstance.HasNoVoiceSincePlay) StartMusicAfterIntro(nameof(PlayBackgroundMusic));
    }

    public static void PlayAmbience(AudioEventData ambienceAudioEventData)
    {
        if (s_ambienceInstance != null && s_ambienceInstance.AudioEventData == ambienceAudioEventData) return;
        ReleaseHeld(ref s_ambienceInstance, nameof(PlayAmbience));
        s_ambienceInstance = AudioManager.AcquireInstance(ambienceAudioEventData);
        s_ambienceInstance.Play();
    }

    public static void StopBackgroundMusic()
    {
        ReleaseHeld(ref s_backgroundMusicInstance, nameof(StopBackgroundMusic));
        ReleaseHeld(ref s_backgroundMusicIntroInstance, nameof(StopBackgroundMusic));
    }

    public static void StopAmbience() => ReleaseHeld(ref s_ambienceInstance, nameof(StopAmbience));

    public static void Update()
    {
        AudioManager.Update();
        var intro = s_backgroundMusicIntroInstance;
        if (intro != null && !intro.IsReleased && (intro.IsStoppedOrStopping || intro.HasNoVoiceSincePlay))
            StartMusicAfterIntro(nameof(Update));
    }

    private static void StartMusicAfterIntro(string caller)
    {
        // Releasing clears the intro field, so later updates find no intro and the music is
        // started once. The music handle may be gone or no longer acquired by then, hence the test
        // before Play.
        ReleaseHeld(ref s_backgroundMusicIntroInstance, caller);
        if (s_backgroundMusicInstance is { IsAcquired: true } music) music.Play();
    }

    public static void ResetMusicAndAmbienceProperties()
    {
        StopAmbience();
        StopBackgroundMusic();
        s_backgroundMusicInstance = null;
        s_backgroundMusicIntroInstance = null;
        s_ambienceInstance = null;
    }

    public static void Cleanup()
    {
        Initialized = false;
        StopAmbience();
        StopBackgroundMusic();
    }

    public static void PlayOneShot(AudioEventData audioEventData) => AudioManager.PlayOneShot(audioEventData);

    public static AudioObject AcquireInstance(AudioEventData audioData, string memberName, string filePath, int lineNumber) =>
        AudioManager.AcquireInstance(audioData, memberName, filePath, lineNumber);

    public static void ReleaseInstance(AudioObject audioObject, bool stopImmediately, string memberName, string filePath, int lineNumber) =>
        AudioManager.ReleaseInstance(audioObject, stopImmediately, memberName, filePath, lineNumber);

    /// <summary>Releases a held handle (with its fade-out) unless already released, and forgets it at once.</summary>
    private static void ReleaseHeld(ref AudioObject? handle, string caller,
        [System.Runtime.CompilerServices.CallerFilePath] string filePath = "",
        [System.Runtime.CompilerServices.CallerLineNumber] int lineNumber = 0)
    {
        // The field is emptied before the release call, so it no longer points at a handle that is
        // fading out and can take the next one at once. A null or already released handle is just
        // dropped.
        var h = handle;
        handle = null;
        if (h != null && !h.IsReleased) AudioManager.ReleaseInstance(h, false, caller, filePath, lineNumber);
    }
}
