/*
 * Follows a voice from start to stop: scheduling the next clip of a loop, swapping its main and
 * aux sources, fades, intro and outro, delayed starts and a pitch of zero. Most tests use the fake
 * sources of AudioFixture, setting play head and clock by hand and then running an update to see
 * how the voice reacts. Two tests install the real mixer instead, one to compare samples and one
 * to measure allocations. These build a second manager after switching the backend, because the
 * fixture's own voices already hold fake sources.
 */
using Engine.Audio;
using Quorvel.Audio;

namespace Quorvel.Tests.Audio;

[Collection("AudioStatic")]
public class AudioVoiceTests
{
    /// <summary>
    /// The two play heads lie on either side of the moment of scheduling. In the 10 s clip 7.9
    /// leaves 2.1 s and 8.1 leaves 1.9 s; in the 3 s clip 1.4 leaves 1.6 s and 1.6 leaves 1.4 s,
    /// around the half at 1.5 s.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, 7.9f, 8.1f, 0.0)]    // schedules when 2 s remain
    [InlineData(3f, 0f, 0f, 1.4f, 1.6f, 0.0)]     // short clips: when half the clip remains
    [InlineData(10f, 0.5f, 0.25f, 7.9f, 8.1f, 0.75)] // lead-out + lead-in overlap
    public void Loop_cycle_schedules_the_next_clip_on_the_dsp_clock(float length, float leadOut, float leadIn, float before, float after, double overlap)
    {
        using var f = new AudioFixture();
        var e = AudioFixture.Event("loop", clips: 2, seconds: length, loop: ELoopMode.LoopCycle);
        e.AudioDefinitions[0].LeadOutLength = leadOut;
        e.AudioDefinitions[1].LeadInLength = leadIn;
        var ae = f.Manager.PlayOneShot(e, null)!;
        var main = AudioFixture.MainOf(ae);
        var aux = AudioFixture.AuxOf(ae);
        // The source must not loop by itself, or it would never end and hand over to the next
        // clip.
        Assert.False(main.Loop);

        main.Time = before;
        f.Step();
        Assert.Null(aux.Clip);

        main.Time = after;
        // A round clock value and an update of zero length make the times easy to work out. At 8.1
        // s of 10 s, main ends at 101.9; with an overlap of 0.75 s, aux starts at 101.15.
        f.Backend.DspTime = 100.0;
        f.Manager.OnUpdate(0f);
        var remaining = length - after;
        Assert.Same(e.AudioDefinitions[1].ClipReference, aux.Clip);
        Assert.False(aux.Loop);
        Assert.Equal(100.0 + remaining, main.ScheduledEnd!.Value, 4);
        Assert.Equal(100.0 + remaining, ae.StopDelayDspTime, 4);
        Assert.Equal(100.0 + remaining - overlap, aux.ScheduledStart!.Value, 4);
        Assert.Equal(aux.ScheduledStart.Value, ae.StartAuxDelayDspTime, 9);
        Assert.True(aux.Playing);

        if (overlap > 0)
        {
            // Where clips overlap, the next one is scheduled silent, since the crossfade is what
            // raises its volume.
            Assert.Equal(0f, aux.Volume);
            // Puts the play head just inside the overlap, at 9.26 s of 10 s. The clock is only at
            // 100.1 after the step, well before 101.15, so it is the play head that starts the
            // crossfade.
            main.Time = length - (float)overlap + 0.01f;
            f.Step(0.1f);
            Assert.True((ae.EventState & EAudioEventState.CrossFade) != 0);
            Assert.Equal(EFadeDirection.FadeOut, ae.CrossFadeMain.FadeDirection);
            Assert.Equal(EFadeDirection.FadeIn, ae.CrossFadeAux.FadeDirection);
            // The first step only set the fade directions; a second one is needed before the
            // volumes have moved.
            f.Step(0.1f);
            Assert.True(aux.Volume > 0f && main.Volume < 1f);
        }
        else
        {
            // Stitched end to end, the next clip is at full level from its first sample.
            Assert.Equal(1f, aux.Volume);
        }

        // The current clip ends: the sources swap roles and the old one lets go of its clip.
        main.Stop();
        f.Step(1f);
        // The locals still name the old objects, so what was aux must now be the voice's main
        // source and the other way round.
        Assert.Same(aux, ae.SourceMain);
        Assert.Same(main, ae.SourceAux);
        Assert.Null(main.Clip);
        Assert.True(ae.IsPlaying);
        // The crossfade levels are back to full for main and zero for aux, ready for the next
        // change of clip.
        Assert.Equal(1f, ae.CrossFadeMain.FadeVolume);
        Assert.Equal(0f, ae.CrossFadeAux.FadeVolume);
    }

    [Fact]
    public void Loop_cycle_on_the_real_mixer_stitches_clips_without_a_gap()
    {
        using var f = new AudioFixture();
        // The mixer runs at the clips' own rate of 1000, so one clip sample becomes one output
        // frame and 1000 samples last exactly one second.
        var mixer = AudioEngine.Reset(1000);
        AudioBackend.Current = MixerAudioBackend.Instance;
        var manager = new AudioEventManager();
        manager.Init(2);
        try
        {
            var a = AudioClip.Create("a", Enumerable.Repeat(0.25f, 1000).ToArray(), 1, 1000);
            var b = AudioClip.Create("b", Enumerable.Repeat(0.5f, 1000).ToArray(), 1, 1000);
            var e = new AudioEventData { Name = "stitch", LoopMode = ELoopMode.LoopCycle };
            e.AudioDefinitions.Add(new AudioEventDataClip { ClipReference = a });
            e.AudioDefinitions.Add(new AudioEventDataClip { ClipReference = b });
            manager.PlayOneShot(e, null);

            // 2600 frames with two channels each: the first clip, the second, and 600 frames of
            // the first again.
            var heard = new float[2600 * 2];
            for (var frame = 0; frame < 26; frame++)
            {
                // Each round mixes 100 frames, or 200 floats, and then gives the voice the
                // matching 0.1 s. The next clip is scheduled with about half a clip left, several
                // blocks before it is needed.
                mixer.Mix(heard.AsSpan(frame * 200, 200), 100);
                manager.OnUpdate(0.1f);
            }
            for (var i = 0; i < 2600; i++)
            {
                var expected = i < 1000 ? 0.25f : i < 2000 ? 0.5f : 0.25f;
                // The comparison is exact on purpose: a gap would show as 0 and an overlap as a
                // sum of both levels. Only the first channel of each frame is read.
                Assert.True(heard[i * 2] == expected, $"sample {i}: {heard[i * 2]}");
            }
        }
        finally
        {
            // Done in a finally block so that a failed assert does not leave the shared engine at
            // this test's sample rate.
            manager.Cleanup();
            AudioEngine.Reset();
        }
    }

    [Fact]
    public void Stop_with_fade_out_keeps_playing_until_the_fade_ends_then_returns_to_the_pool()
    {
        using var f = new AudioFixture();
        var e = AudioFixture.Event("fade", loop: ELoopMode.LoopSingle);
        e.FadeInOut.FadeOutTime = new AudioMinMax(0f, 10f, 1f, 1f);
        var outro = AudioFixture.Event("outro");
        e.Outro = outro;
        var ae = f.Manager.PlayOneShot(e, null)!;
        var main = AudioFixture.MainOf(ae);
        Assert.Equal(1f, main.Volume);

        ae.Stop(false);
        Assert.True(ae.IsPlaying && ae.IsStopping);
        // The outro starts together with the fade-out, not after it.
        Assert.Equal(1, outro.InstanceCounter);
        f.Step(0.5f);
        Assert.Equal(0.5f, main.Volume, 2);
        Assert.True(ae.IsPlaying);

        // Playing again while fading out turns the fade around from where it is.
        e.FadeInOut.FadeInTime = new AudioMinMax(0f, 10f, 1f, 1f);
        ae.Play();
        Assert.False(ae.IsStopping);
        Assert.Equal(EFadeDirection.FadeIn, ae.FadeMain.FadeDirection);
        // Half a second of the one-second fade has passed, so the new fade-in starts at 0.5 and
        // does not jump to silence first.
        Assert.Equal(0.5f, ae.FadeMain.Accu, 2);
        f.Step(0.25f);
        Assert.True(main.Volume > 0.5f);

        ae.Stop(false);
        // 1.5 s is more than a full fade needs, which leaves time for the voice to go back to the
        // pool as well.
        f.Step(0.5f, frames: 3);
        Assert.Equal(EAudioEventState.Stopped, ae.EventState);
        Assert.False(main.Playing);
        Assert.Contains(ae, f.Manager.AudioEventPoolFree);
        Assert.Equal(0, e.InstanceCounter);
    }

    [Fact]
    public void Stop_without_fade_time_stops_at_once_and_still_plays_the_outro()
    {
        using var f = new AudioFixture();
        var e = AudioFixture.Event("nofade", loop: ELoopMode.LoopSingle);
        e.Outro = AudioFixture.Event("outro");
        var ae = f.Manager.PlayOneShot(e, null)!;
        ae.Stop(false);
        // The same call as for a fading stop, but with no fade time the voice is stopped before
        // Stop returns, without an update.
        Assert.Equal(EAudioEventState.Stopped, ae.EventState);
        Assert.DoesNotContain(ae, f.Manager.ActiveAudioEvents);
        // Searches by event, so a voice of the stopped sound that is still in the used pool cannot
        // be mistaken for the outro.
        var outroVoice = Assert.Single(f.Manager.AudioEventPoolUsed, v => v.EventDataInternal == e.Outro);
        Assert.True(outroVoice.IsPlaying);
        // The outro voice hangs under the transform of the voice it follows, so it sounds from the
        // same place.
        Assert.Same(ae.Transform, outroVoice.Transform.Parent);
    }

    [Fact]
    public void Intro_plays_when_a_voice_starts_from_silence_only()
    {
        using var f = new AudioFixture();
        var e = AudioFixture.Event("music", loop: ELoopMode.LoopSingle);
        e.Intro = AudioFixture.Event("intro");
        var ae = f.Manager.PlayOneShot(e, null)!;
        Assert.Equal(1, e.Intro.InstanceCounter);
        ae.Play();
        // The voice was already playing, so the second Play must not start another intro; a count
        // of 2 would mean it did.
        Assert.Equal(1, e.Intro.InstanceCounter);
    }

    [Fact]
    public void Delayed_start_is_scheduled_and_fades_in_once_reached()
    {
        using var f = new AudioFixture();
        var e = AudioFixture.Event("delayed");
        e.AudioDefinitions[0].Delay = 0.5f;
        e.FadeInOut.FadeInTime = new AudioMinMax(0f, 10f, 1f, 1f);
        f.Backend.DspTime = 10.0;
        var ae = f.Manager.PlayOneShot(e, null)!;
        var main = AudioFixture.MainOf(ae);
        // The clock stands at 10.0 and the clip has a delay of 0.5, so the start is set for 10.5
        // on the DSP clock.
        Assert.Equal(10.5, main.ScheduledStart!.Value, 9);
        // Both flags have to be set, because the fade waits for the delayed start too. Otherwise
        // part of the fade-in would run before anything is heard.
        Assert.True((ae.EventState & (EAudioEventState.DelayedPlay | EAudioEventState.DelayedFade)) == (EAudioEventState.DelayedPlay | EAudioEventState.DelayedFade));
        f.Step(0.25f);
        // The clock is at 10.25, still short of the start, so the fade has not begun.
        Assert.Equal(EFadeDirection.Idle, ae.FadeMain.FadeDirection);
        f.Step(0.3f);
        // At 10.55 the start has passed. Comparing the whole state also proves that both delay
        // flags are gone.
        Assert.Equal(EAudioEventState.Playing, ae.EventState);
        Assert.Equal(EFadeDirection.FadeIn, ae.FadeMain.FadeDirection);
    }

    [Fact]
    public void A_combined_pitch_of_zero_stops_the_voice_and_is_reported_once_without_throwing()
    {
        using var f = new AudioFixture();
        var e = AudioFixture.Event("flat", loop: ELoopMode.LoopSingle);
        e.Pitch = new AudioMinMax(0f, 1f, 0f, 0f);
        // The request still returns a voice, but one that has already been stopped, so a result
        // that is not null does not mean that sound is playing.
        var first = f.Manager.PlayOneShot(e, null)!;
        Assert.False(first.IsPlaying);
        f.Step(frames: 3);
        var second = f.Manager.PlayOneShot(e, null)!;
        Assert.False(second.IsPlaying);
        f.Step();
        // The event was played twice and updated several times, yet the warning appears once.
        Assert.Single(f.Warnings, w => w.Contains("Unable to play audio with pitch set to 0!"));
        Assert.DoesNotContain(f.Warnings, w => w.StartsWith("Exception"));

        // A caller pitch of 0 on a good event goes the same way.
        var good = AudioFixture.Event("good", loop: ELoopMode.LoopSingle);
        var v = f.Manager.PlayOneShot(good, null)!;
        // Here the pitch drops to zero while the voice is running, so it is the next update that
        // stops it.
        v.Pitch = 0f;
        f.Step();
        Assert.False(v.IsPlaying);
    }

    [Fact]
    public void Voices_that_stop_during_the_step_do_not_make_the_walk_skip_the_next_one()
    {
        using var f = new AudioFixture(poolSize: 4);
        var e = AudioFixture.Event("shot");
        var voices = Enumerable.Range(0, 3).Select(_ => f.Manager.PlayOneShot(e, null)!).ToList();
        foreach (var v in voices) AudioFixture.EndClip(v);

        // All three voices end in this one update. A stopped voice leaves ActiveAudioEvents, so a
        // plain forward walk over that list would miss its neighbour and leave a voice playing.
        f.Manager.OnUpdate(1f / 60f);

        Assert.All(voices, v => Assert.Equal(EAudioEventState.Stopped, v.EventState));
        Assert.Empty(f.Manager.ActiveAudioEvents);
        Assert.Equal(4, f.Manager.AudioEventPoolFree.Count);
    }

    [Fact]
    public void Fade_curves_take_a_partial_start_as_that_fraction_of_the_time()
    {
        // The fade is tested by itself, without voice, manager or clock; only the time given to
        // OnUpdate moves it.
        var fade = new AudioEventFade();
        fade.Initialize(new AudioEventDataFade());
        fade.StartFadeIn(false, 1f);
        fade.OnUpdate(0.5f);
        Assert.Equal(0.5f, fade.FadeVolume, 3);
        fade.StartFadeOut(false, 1f);
        // Turning round halfway keeps the position at 0.5, so the fade-out needs only the
        // remaining half second and not a full one.
        Assert.Equal(0.5f, fade.Accu, 3);
        fade.OnUpdate(0.5f);
        Assert.Equal(0f, fade.FadeVolume);
        Assert.False(fade.IsActive);
        Assert.Equal("[Volume=0.00, Mode=Idle, Accu=0.00]", fade.ToString());
    }
}

[Collection("AudioStatic")]
public class AudioSteadyStateTests
{
    [Fact]
    public void Playing_one_shots_and_stepping_the_pool_allocates_nothing_once_warm()
    {
        using var f = new AudioFixture();
        var mixer = AudioEngine.Reset(44100);
        AudioBackend.Current = MixerAudioBackend.Instance;
        var manager = new AudioEventManager();
        manager.Init(100);
        try
        {
            // 4410 samples last a tenth of a second, so shots started once per frame overlap but
            // end soon enough for the pool of 100.
            var clip = AudioClip.Create("c", new float[4410], 1, 44100);
            var shot = new AudioEventData { Name = "shot", PlayMode = EPlayMode.RandomNoRepeat };
            for (var i = 0; i < 3; i++) shot.AudioDefinitions.Add(new AudioEventDataClip { ClipReference = clip });
            shot.Pitch = new AudioMinMax(0f, 2f, 0.9f, 1.1f);
            var loop = new AudioEventData { Name = "loop", LoopMode = ELoopMode.LoopCycle };
            loop.AudioDefinitions.Add(new AudioEventDataClip { ClipReference = AudioClip.Create("l", new float[44100], 1, 44100) });
            loop.AudioDefinitions.Add(new AudioEventDataClip { ClipReference = AudioClip.Create("m", new float[44100], 1, 44100) });
            // The loop runs beneath the shots, so the measured frames also include scheduling and
            // swapping clips.
            manager.PlayOneShot(loop, null);

            void Frames(int n)
            {
                for (var i = 0; i < n; i++)
                {
                    manager.PlayOneShot(shot, null);
                    manager.OnUpdate(1f / 60f);
                    // 735 samples are one sixtieth of 44100, which keeps the mixer in step with
                    // the time given to OnUpdate.
                    mixer.Advance(735);
                }
            }

            // Five seconds of warm-up let lists reach their size and let the one-second loop clips
            // change over several times, so first-use allocations fall outside the measurement.
            Frames(300);
            // The counter belongs to the current thread, so work on other threads does not disturb
            // the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames(300);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Shows that shots were sounding beside the loop; without this the test could pass
            // because nothing played.
            Assert.True(manager.ActiveAudioEvents.Count > 1);
        }
        finally
        {
            manager.Cleanup();
            AudioEngine.Reset();
        }
    }
}
