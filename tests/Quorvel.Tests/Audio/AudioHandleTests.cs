/*
 * Checks the handles that AudioManagerInternal gives out, which are objects separate from the
 * pooled voices that make the sound. A handle is acquired, played any number of times and
 * released; the voice it started may meanwhile have ended and gone to another sound. The tests
 * cover that case, the errors for wrong use, and how volume and fades pass from handle to voice.
 * Layer joins the manager under test with an AudioFixture, which supplies the fake backend and the
 * clock.
 */
using Quorvel.Audio;

namespace Quorvel.Tests.Audio;

[Collection("AudioStatic")]
public class AudioHandleTests
{
    private sealed class Layer : IDisposable
    {
        public readonly AudioFixture Fixture;
        public readonly AudioManagerInternal Manager;

        public Layer(int voices)
        {
            // The fixture has to come first, because its constructor installs the fake backend
            // that the manager's voices are then created on. Its own one-voice pool is not used.
            Fixture = new AudioFixture(poolSize: 1);
            Manager = new AudioManagerInternal(voices);
        }

        public AudioEventManager Voices => Manager.audioEventManager;

        /// <summary>
        /// Moves the shared clock but updates the layer's own voice pool. Fixture.Step would update
        /// the fixture's pool and leave these voices standing.
        /// </summary>
        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                Fixture.Backend.DspTime += 1 / 60.0;
                Manager.audioEventManager.OnUpdate(1f / 60f);
            }
        }

        public void Dispose()
        {
            // The inner pool is cleaned up before the fixture takes the fake backend away.
            Manager.audioEventManager.Cleanup();
            Fixture.Dispose();
        }
    }

    [Fact]
    public void A_handle_whose_sound_ended_leaves_the_voice_that_now_plays_another_sound_alone()
    {
        // With a single voice, the second sound is bound to get the very voice the handle used
        // before.
        using var layer = new Layer(voices: 1);
        var shortSound = AudioFixture.Event("short");
        var other = AudioFixture.Event("other", loop: ELoopMode.LoopSingle);

        var handle = layer.Manager.AcquireInstance(shortSound, "Test", "HandleTests.cs", 1);
        handle.Play();
        var voice = layer.Voices.AudioEventPoolUsed.Single();
        Assert.True(handle.IsPlaying);

        AudioFixture.EndClip(voice);
        layer.Step(2);                          // stops, then goes back to the pool
        var reused = layer.Voices.PlayOneShot(other, null);
        Assert.Same(voice, reused);             // the one voice now carries the other sound

        Assert.False(handle.IsPlaying);
        Assert.True(handle.IsStoppedOrStopping);
        // Both calls go through a handle whose sound is over. If they reached the voice, the other
        // sound would fall silent or stop, which the next two asserts would show.
        handle.Volume = 0f;
        handle.Stop(true);
        Assert.True(voice.IsPlaying);
        Assert.Equal(1f, voice.Volume);

        // Playing the handle again must not cut the other sound; it simply gets no voice here.
        handle.Play();
        Assert.True(voice.IsPlaying);
        Assert.Same(other, voice.EventDataInternal);
        Assert.False(handle.IsPlaying);

        // Releasing it does not stop the other sound either.
        layer.Manager.ReleaseInstance(handle, true, "Test", "HandleTests.cs", 2);
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void Pool_exhaustion_double_release_and_use_after_release_fail_with_the_callers_place()
    {
        using var layer = new Layer(voices: 2);
        var e = AudioFixture.Event("e");
        var a = layer.Manager.AcquireInstance(e, "Acquire1", "a.cs", 10);
        layer.Manager.AcquireInstance(e, "Acquire2", "a.cs", 11);
        // Neither handle has been played, so the limit counts acquired handles and not sounding
        // voices.
        var full = Assert.Throws<InvalidOperationException>(() => layer.Manager.AcquireInstance(e, "Acquire3", "a.cs", 12));
        Assert.Equal("Unable to acquire new audio object. Pool too small or a memory leak.", full.Message);

        layer.Manager.ReleaseInstance(a, false, "Release", "b.cs", 20);
        // Release puts the handle back for reuse, so the next acquire returns the same object with
        // a new acquiring place and its released mark cleared.
        Assert.Same(a, layer.Manager.AcquireInstance(e, "Again", "c.cs", 30));
        Assert.Equal(new CallerInfo("Again", "c.cs", 30), a.AcquiredAt);
        Assert.False(a.IsReleased);
        layer.Manager.ReleaseInstance(a, false, "Release", "b.cs", 21);

        var twice = Assert.Throws<InvalidOperationException>(() => layer.Manager.ReleaseInstance(a, false, "Again", "d.cs", 40));
        Assert.Equal("Given AudioObject was already released at: $b.cs:21 - Release", twice.Message);

        // Reading state from a released handle throws just as playing, stopping or setting the
        // volume does.
        var uses = new Action[]
        {
            () => a.Play(), () => a.Stop(true), () => a.Volume = 0.5f,
            () => _ = a.IsPlaying, () => _ = a.IsStoppedOrStopping,
        };
        foreach (var use in uses)
            Assert.Equal("AudioObject is no longer valid. It was released at: b.cs:21 - Release",
                Assert.Throws<InvalidOperationException>(use).Message);

        Assert.Equal("audioData", Assert.Throws<ArgumentNullException>(() => layer.Manager.AcquireInstance(null, "", "", 0)).ParamName);
        Assert.Equal("audioData", Assert.Throws<ArgumentNullException>(() => layer.Manager.PlayOneShot(null)).ParamName);
        Assert.Equal("audioObject", Assert.Throws<ArgumentNullException>(() => layer.Manager.ReleaseInstance(null, false, "", "", 0)).ParamName);
    }

    [Fact]
    public void Handle_state_play_twice_and_the_volume_range_drawn_twice()
    {
        using var layer = new Layer(voices: 4);
        var e = AudioFixture.Event("half", loop: ELoopMode.LoopSingle);
        // The last two values are the range drawn from. Both are 0.5, so each draw gives exactly
        // 0.5.
        e.Volume = new AudioMinMax(0f, 1f, 0.5f, 0.5f);

        var h = layer.Manager.AcquireInstance(e, "T", "t.cs", 1);
        // A handle that has not been played yet is neither playing nor stopped.
        Assert.False(h.IsPlaying);
        Assert.False(h.IsStoppedOrStopping);

        h.Play();
        var first = layer.Voices.AudioEventPoolUsed.Single();
        layer.Step();
        // A handle draws the volume once for itself and the voice draws it again: 0.5 * 0.5 =
        // 0.25. The one-shot further down has no handle and stays at 0.5.
        Assert.Equal(0.25f, AudioFixture.MainOf(first).Volume, 5);

        h.Play();
        // Playing the handle again stops the voice it started before, so one handle does not stack
        // up sounds.
        Assert.Equal(EAudioEventState.Stopped, first.EventState);
        Assert.Single(layer.Voices.ActiveAudioEvents);

        layer.Manager.PlayOneShot(e);
        var oneShot = layer.Voices.ActiveAudioEvents.Last();
        Assert.Equal(0.5f, AudioFixture.MainOf(oneShot).Volume, 5);

        // A refused one-shot is silent and raises nothing.
        var limited = AudioFixture.Event("limited");
        limited.InstanceLimit = 1;
        layer.Manager.PlayOneShot(limited);
        layer.Manager.PlayOneShot(limited);
        Assert.Equal(1, limited.InstanceCounter);
    }

    [Fact]
    public void Release_with_fade_lets_the_sound_fade_then_frees_its_voice()
    {
        using var layer = new Layer(voices: 2);
        var e = AudioFixture.Event("loop", loop: ELoopMode.LoopSingle);
        e.FadeInOut.FadeOutTime = new AudioMinMax(0f, 10f, 1f, 1f);
        var h = layer.Manager.AcquireInstance(e, "T", "t.cs", 1);
        h.Play();
        var voice = layer.Voices.AudioEventPoolUsed.Single();
        layer.Manager.ReleaseInstance(h, false, "T", "t.cs", 2);
        Assert.True(voice.IsStopping);
        // Thirty frames are half of the one-second fade, so the voice must still sound although
        // its handle is already released.
        layer.Step(30);
        Assert.True(voice.IsPlaying);
        // That makes 65 frames, about 1.08 s, which is enough for the fade to finish and the voice
        // to return to the pool.
        layer.Step(35);
        Assert.Contains(voice, layer.Voices.AudioEventPoolFree);
    }
}
