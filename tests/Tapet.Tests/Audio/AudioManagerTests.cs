/*
 * Tests the game's audio manager against the real mixer, with time advanced by hand. GameAudio
 * resets the static audio, time, log and world state, then builds the manager and makes
 * constant-level clips as audio events. Tests start sounds through the manager's static methods,
 * step frames, and read back mixer gains, playing handles or the internal voice lists. Since
 * nearly all of this state is static, each test owns one GameAudio and disposes it before the next
 * starts.
 */
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Timing;
using Quorvel.Audio;
using Tapet.Game.Audio;

namespace Tapet.Tests.Audio;

/// <summary>
/// Keeps these tests from running beside others, as they share the static manager, engine and
/// clock.
/// </summary>
[CollectionDefinition("TapetAudioStatic", DisableParallelization = true)]
public sealed class TapetAudioStaticCollection { }

/// <summary>The game audio manager over the real mixer on the null device, stepped frame by frame.</summary>
public sealed class GameAudio : IDisposable
{
    /// <summary>
    /// At 1000 samples a second one sample lasts one millisecond, which keeps clips small and times
    /// easy to work out.
    /// </summary>
    public const int Rate = 1000;
    public readonly AudioMixer Mixer;
    public readonly AudioMixerSnapshot Start, MuteMusic, MuteSfx;
    public readonly AudioMixerGroup MusicGroup, SfxGroup;

    /// <summary>
    /// The order matters: the backend is chosen and the engine reset before the snapshots and
    /// groups are looked up, because they must belong to the new mixer.
    /// </summary>
    public GameAudio()
    {
        World.ResetCurrent();
        GameTime.Reset();
        Log.ResetForTests();
        Log.EchoToStderr = false;
        // A fixed seed makes random choices in the audio code repeat from run to run.
        AudioRandom.Source = new SeededAudioRandom(3);
        AudioBackend.Current = MixerAudioBackend.Instance;
        Mixer = AudioEngine.Reset(Rate);
        Start = Mixer.FindSnapshot(AudioMixerSetup.StartSnapshot)!;
        MuteMusic = Mixer.FindSnapshot(AudioMixerSetup.MuteMusicSnapshot)!;
        MuteSfx = Mixer.FindSnapshot(AudioMixerSetup.MuteSfxSnapshot)!;
        MusicGroup = Mixer.FindGroup(AudioMixerSetup.MusicGroup)!;
        SfxGroup = Mixer.FindGroup(AudioMixerSetup.SfxGroup)!;
    }

    /// <summary>
    /// The saved switches go in through the constructor, so they take effect without a later call.
    /// The music and ambience handles are static and are cleared here, so a test starts with none.
    /// A small voice count lets a test fill the pool quickly.
    /// </summary>
    public TapetAudioManager Create(bool music, bool sfx, int voices = 8)
    {
        var saved = new Tapet.Game.User.DiskSavedUserData { IsMusicEnabled = music, IsSfxEnabled = sfx };
        var m = new TapetAudioManager(voices, Start, MuteMusic, MuteSfx, saved);
        TapetAudioManager.ResetMusicAndAmbienceProperties();
        return m;
    }

    /// <summary>
    /// Builds a one-clip mono event in memory. The clip holds seconds times Rate samples, so 0.5
    /// seconds gives 500 samples, all at 0.1.
    /// </summary>
    public static AudioEventData Event(string name, float seconds, ELoopMode loop, EPriority priority, string group)
    {
        var e = new AudioEventData { Name = name, LoopMode = loop, Priority = priority };
        e.SourceData.MixerGroupName = group;
        e.AudioDefinitions.Add(new AudioEventDataClip
        {
            ClipReference = AudioClip.Create(name, Enumerable.Repeat(0.1f, (int)(seconds * Rate)).ToArray(), 1, Rate),
        });
        return e;
    }

    /// <summary>
    /// Loops at Epic priority, so it never ends by itself and outranks the effects the tests play.
    /// </summary>
    public static AudioEventData Music(string name, float seconds = 4f) => Event(name, seconds, ELoopMode.LoopSingle, EPriority.Epic, AudioMixerSetup.MusicGroup);
    public static AudioEventData Effect(string name, float seconds = 0.5f, EPriority p = EPriority.Normal) => Event(name, seconds, ELoopMode.OneShot, p, AudioMixerSetup.SfxGroup);

    /// <summary>One frame: game step, then the audio device pump.</summary>
    public void Frame(float dt = 0.05f)
    {
        // The clock moves before the manager updates, and the same step then goes to the engine,
        // so game time and audio time stay level.
        GameTime.BeginFrame(dt);
        TapetAudioManager.Update();
        AudioEngine.Update(dt);
    }

    public void Dispose()
    {
        // Cleanup runs while the backend and engine are still in place; the backend is taken away
        // only after both have been reset.
        TapetAudioManager.Cleanup();
        TapetAudioManager.ResetMusicAndAmbienceProperties();
        TapetAudioManager.Initialized = false;
        AudioManager.ResetForTests();
        AudioEngine.Reset();
        AudioBackend.Current = null!;
        Log.ResetForTests();
        Log.EchoToStderr = true;
        World.ResetCurrent();
        GameTime.Reset();
    }
}

[Collection("TapetAudioStatic")]
public class AudioManagerTests
{
    /// <summary>
    /// With both switches off, silence comes from a master volume of 0 and no snapshot is chosen,
    /// so the last row expects null.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1f, AudioMixerSetup.StartSnapshot)]
    [InlineData(true, false, 1f, AudioMixerSetup.MuteSfxSnapshot)]
    [InlineData(false, true, 1f, AudioMixerSetup.MuteMusicSnapshot)]
    [InlineData(false, false, 0f, null)]
    public void Saved_switches_give_the_output_volume_and_snapshot_at_once(bool music, bool sfx, float volume, string? snapshot)
    {
        using var g = new GameAudio();
        g.Create(music, sfx);
        Assert.Equal(volume, g.Mixer.MasterVolume);
        Assert.Equal(snapshot, g.Mixer.CurrentSnapshot?.Name);
        // The group gains are checked only where a snapshot was applied, since the muted case
        // works through the master volume alone.
        if (snapshot != null)
        {
            // A transition time of 0 means the gains are already at their targets before any frame
            // has run.
            Assert.Equal(0f, g.Mixer.LastTransitionTime);
            Assert.Equal(music ? 1f : 0f, g.MusicGroup.Gain);
            Assert.Equal(sfx ? 1f : 0f, g.SfxGroup.Gain);
        }
    }

    [Fact]
    public void Switch_flips_blend_over_their_time_and_both_off_keeps_the_snapshot()
    {
        using var g = new GameAudio();
        var m = g.Create(true, true);
        // Turning both off drops the master volume to 0 and leaves the current snapshot as it was,
        // despite the blend time passed in.
        m.SetMixerSnapshot(false, false, 0.3f);
        Assert.Equal(0f, g.Mixer.MasterVolume);
        Assert.Same(g.Start, g.Mixer.CurrentSnapshot);

        m.SetMixerSnapshot(true, false, 0.3f);
        Assert.Equal(1f, g.Mixer.MasterVolume);
        Assert.Same(g.MuteSfx, g.Mixer.CurrentSnapshot);
        Assert.Equal(0.3f, g.Mixer.LastTransitionTime);
        // The blend has only been requested; gains move when the engine is stepped, so effects are
        // still at full level here.
        Assert.Equal(1f, g.SfxGroup.Gain);
        // Half of the 0.3 second blend has passed, so the gain is halfway from 1 to 0. Two
        // decimals of precision absorb float rounding.
        g.Frame(0.15f);
        Assert.Equal(0.5f, g.SfxGroup.Gain, 2);
        // The total is now 0.35 seconds, past the end of the blend, and the gain must stop at
        // exactly 0.
        g.Frame(0.2f);
        Assert.Equal(0f, g.SfxGroup.Gain);
        Assert.Equal(1f, g.MusicGroup.Gain);
    }

    [Fact]
    public void The_intro_plays_first_and_the_music_starts_when_it_ends()
    {
        using var g = new GameAudio();
        g.Create(true, true);
        var music = GameAudio.Music("music");
        var intro = GameAudio.Event("intro", 0.5f, ELoopMode.OneShot, EPriority.Epic, AudioMixerSetup.MusicGroup);

        TapetAudioManager.PlayBackgroundMusic(music, intro);
        var musicHandle = TapetAudioManager.BackgroundMusicInstance!;
        // The music handle exists at once but stays silent while the intro plays.
        Assert.False(musicHandle.IsPlaying);
        Assert.True(TapetAudioManager.BackgroundMusicIntroInstance!.IsPlaying);

        var frames = 0;
        // The cap of 40 frames, or 2 seconds, turns music that never starts into a failed
        // assertion, not an endless loop.
        while (!musicHandle.IsPlaying && frames < 40) { g.Frame(); frames++; }
        // A 0.5 second intro takes 10 frames of 0.05. The upper bound leaves about three frames
        // for the end to be noticed and the music to start.
        Assert.InRange(frames * 0.05f, 0.5f, 0.65f);
        Assert.Null(TapetAudioManager.BackgroundMusicIntroInstance);

        // The same music again restarts nothing.
        TapetAudioManager.PlayBackgroundMusic(music, intro);
        Assert.Same(musicHandle, TapetAudioManager.BackgroundMusicInstance);
        Assert.True(musicHandle.IsPlaying);
        Assert.Null(TapetAudioManager.BackgroundMusicIntroInstance);
    }

    /// <summary>
    /// Music normally waits for its intro to end, so an intro that was refused must not leave it
    /// waiting for ever.
    /// </summary>
    [Fact]
    public void Music_whose_intro_gets_no_voice_starts_at_once()
    {
        using var g = new GameAudio();
        g.Create(true, true);
        var music = GameAudio.Music("music");
        var intro = GameAudio.Event("intro", 0.5f, ELoopMode.OneShot, EPriority.Epic, AudioMixerSetup.MusicGroup);
        intro.InstanceLimit = 1;
        TapetAudioManager.PlayOneShot(intro); // the one allowed instance is taken: the intro is refused

        TapetAudioManager.PlayBackgroundMusic(music, intro);
        Assert.True(TapetAudioManager.BackgroundMusicInstance!.IsPlaying);
        Assert.Null(TapetAudioManager.BackgroundMusicIntroInstance);
    }

    [Fact]
    public void New_music_fades_the_old_one_out_and_the_mat_selection_stops_the_ambience()
    {
        using var g = new GameAudio();
        g.Create(true, true);
        var a = GameAudio.Music("a");
        // Gives the old music a fade-out, so that it passes through a stopping phase the test can
        // observe.
        a.FadeInOut.FadeOutTime = new AudioMinMax(0f, 10f, 1f, 1f);
        var b = GameAudio.Music("b");
        var ambience = GameAudio.Music("ambience");
        // The manager's handle moves on to the new music, so the old voice can be followed only
        // through the internal event layer.
        var layer = AudioManager.AudioManagerInternal!.audioEventManager;

        TapetAudioManager.PlayBackgroundMusic(a, null);
        TapetAudioManager.PlayAmbience(ambience);
        g.Frame();
        // Taken before the switch, while exactly one active voice belongs to this event; Single
        // fails otherwise.
        var aVoice = layer.ActiveAudioEvents.Single(v => v.EventDataInternal == a);

        TapetAudioManager.PlayBackgroundMusic(b, null);
        TapetAudioManager.StopAmbience();
        // No frame runs between the switch and these checks: the old voice is already stopping,
        // the new one already plays, and the ambience handle is already cleared.
        Assert.True(aVoice.IsStopping);
        Assert.True(TapetAudioManager.BackgroundMusicInstance!.IsPlaying);
        Assert.Same(b, TapetAudioManager.BackgroundMusicInstance.AudioEventData);
        Assert.Null(TapetAudioManager.AmbienceInstance);

        // A stopped ambience must be able to start again from the same event data.
        TapetAudioManager.PlayAmbience(ambience);
        Assert.True(TapetAudioManager.AmbienceInstance!.IsPlaying);
    }

    /// <summary>
    /// Two of the four voices hold looping Epic sounds, which leaves two for effects.
    /// </summary>
    [Fact]
    public void Effects_never_evict_music_or_ambience_from_a_full_pool()
    {
        using var g = new GameAudio();
        g.Create(true, true, voices: 4);
        TapetAudioManager.PlayBackgroundMusic(GameAudio.Music("music"), null);
        TapetAudioManager.PlayAmbience(GameAudio.Music("ambience"));
        // Twelve effects are requested over 0.06 seconds and each lasts 0.5, so none can finish
        // and free a voice. High and low priorities alternate to try both kinds against the music.
        for (var i = 0; i < 6; i++)
        {
            TapetAudioManager.PlayOneShot(GameAudio.Effect("pop" + i, p: EPriority.High));
            TapetAudioManager.PlayOneShot(GameAudio.Effect("low" + i, p: EPriority.Low));
            g.Frame(0.01f);
        }
        Assert.True(TapetAudioManager.BackgroundMusicInstance!.IsPlaying);
        Assert.True(TapetAudioManager.AmbienceInstance!.IsPlaying);
        var layer = AudioManager.AudioManagerInternal!.audioEventManager;
        // The pool is full and has not grown past its limit, so the effects really did compete for
        // voices.
        Assert.Equal(4, layer.AudioEventPoolUsed.Count);
    }

    [Fact]
    public void Audio_events_component_plays_only_live_audio_events()
    {
        using var g = new GameAudio();
        g.Create(true, true);
        // The object goes into the current world, which GameAudio resets before and after each
        // test.
        var component = new GameObject("ui").AddComponent<AudioEvents>();
        var e = GameAudio.Effect("tap");
        // Three calls but one counted instance: a string and null are ignored without an
        // exception.
        component.PlayOneShot(e);
        component.PlayOneShot("not an event");
        component.PlayOneShot(null);
        Assert.Equal(1, e.InstanceCounter);
    }
}
