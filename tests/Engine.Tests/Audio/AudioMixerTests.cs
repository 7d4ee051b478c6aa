/*
 * Checks the audio mixer by mixing clips of known values and comparing single samples, which pins
 * a start, an end or a gain to its frame. The helpers build the clips and return an interleaved
 * stereo buffer: frame f has its left sample at f * 2 and its right one at f * 2 + 1. Other tests
 * cover the WAV reader and clip names. AudioEngineTests drives the static AudioEngine through a
 * game loop and resets it afterwards.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// One frame lasts a millisecond, so 0.137 s can be read directly as frame 137.
    /// </summary>
    private const int Rate = 1000;

    private static AudioClip Constant(string name, float value, int frames, int channels = 1, int rate = Rate)
    {
        var data = new float[frames * channels];
        Array.Fill(data, value);
        return AudioClip.Create(name, data, channels, rate);
    }

    private static AudioClip Ramp(int frames)
    {
        var data = new float[frames];
        for (var i = 0; i < frames; i++) data[i] = i / 1000f;
        return AudioClip.Create("ramp", data, 1, Rate);
    }

    /// <summary>
    /// Allocates a buffer per call and moves the mixer's clock on, so the allocation test calls the
    /// mixer directly instead.
    /// </summary>
    private static float[] Mix(AudioMixer mixer, int frames)
    {
        var output = new float[frames * 2];
        mixer.Mix(output, frames);
        return output;
    }

    /// <summary>
    /// Times are rounded to the nearest frame: 0.5126 s is 512.6 frames, so the clip starts on 513.
    /// The full 0.5 is expected from there on, with no fade-in.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.137, 137)]
    [InlineData(0.5126, 513)]
    [InlineData(1.999, 1999)]
    public void Scheduled_start_lands_on_its_sample(double startTime, int expectedFrame)
    {
        var mixer = new AudioMixer(Rate);
        var s = mixer.CreateSource("s");
        s.Clip = Constant("c", 0.5f, 5000);
        s.PlayScheduled(startTime);

        // Mixed in uneven chunks, so the start falls inside a block.
        var all = new List<float>();
        // The chunks end at frames 7, 307, 819 and 2000, so 137 falls inside the second, 513
        // inside the third, and 1999 is the very last frame.
        foreach (var chunk in new[] { 7, 300, 512, 1181 }) all.AddRange(Mix(mixer, chunk));

        for (var f = 0; f < all.Count / 2; f++)
        {
            var expected = f < expectedFrame ? 0f : 0.5f;
            Assert.True(all[f * 2] == expected && all[f * 2 + 1] == expected, $"frame {f}: {all[f * 2]} (start at {expectedFrame})");
        }
        Assert.Equal(2000, mixer.FramesMixed);
        Assert.Equal(2.0, mixer.DspTime, 9);
    }

    [Fact]
    public void Scheduled_end_cuts_on_its_sample_and_stops_the_source()
    {
        var mixer = new AudioMixer(Rate);
        var s = mixer.CreateSource("s");
        s.Clip = Constant("c", 0.25f, 5000);
        s.Play();
        // 0.3 s is frame 300, and the end is exclusive: 299 still sounds, 300 is silent. The clip
        // is 5000 frames long, so its own end cannot be what stopped it.
        s.SetScheduledEndTime(0.3);
        var output = Mix(mixer, 1000);
        Assert.Equal(0.25f, output[299 * 2]);
        Assert.Equal(0f, output[300 * 2]);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Back_to_back_schedules_leave_no_gap_and_no_overlap()
    {
        var mixer = new AudioMixer(Rate);
        var a = mixer.CreateSource("a");
        var b = mixer.CreateSource("b");
        a.Clip = Constant("a", 0.25f, 400);
        b.Clip = Constant("b", 0.5f, 400);
        a.PlayScheduled(0.1);
        b.PlayScheduled(0.5); // exactly where a's 400 frames end
        var output = Mix(mixer, 1000);
        // Source a sounds on frames 100 to 499 and b on 500 to 899. Sources add up, so an overlap
        // would read 0.75 and a gap 0.
        for (var f = 100; f < 900; f++)
            Assert.Equal(f < 500 ? 0.25f : 0.5f, output[f * 2]);
        Assert.Equal(0f, output[900 * 2]);
    }

    [Theory]
    [InlineData(1.0f, 1000)]
    [InlineData(2.0f, 500)]
    [InlineData(0.5f, 2000)]
    public void Pitch_resamples_and_sets_how_long_a_clip_plays(float pitch, int expectedFrames)
    {
        var mixer = new AudioMixer(Rate);
        var s = mixer.CreateSource("s");
        s.Clip = Constant("c", 0.5f, 1000);
        s.Pitch = pitch;
        s.Play();
        var output = Mix(mixer, 3000);
        // The clip lasts 1000 / pitch output frames, so 500 at pitch 2. The checks stand two
        // frames before the end and one after it, which leaves room for rounding of the read
        // position.
        Assert.Equal(0.5f, output[(expectedFrames - 2) * 2]);
        Assert.Equal(0f, output[(expectedFrames + 1) * 2]);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Linear_interpolation_between_samples_and_clip_rate_conversion()
    {
        // A 1000 Hz clip played by a 2000 Hz mixer: every other output sample is a midpoint.
        var mixer = new AudioMixer(2000);
        var s = mixer.CreateSource("s");
        var data = new float[100];
        for (var i = 0; i < data.Length; i++) data[i] = i / 100f;
        s.Clip = AudioClip.Create("half", data, 1, 1000);
        s.Play();
        var output = Mix(mixer, 50);
        // Each output frame moves the clip position by 1000 / 2000 = 0.5. Frame 20 reads position
        // 10, and frame 21 reads 10.5, halfway between 0.10 and 0.11.
        Assert.Equal(0.10f, output[20 * 2], 5);
        Assert.Equal(0.105f, output[21 * 2], 5);
    }

    [Fact]
    public void Loop_wraps_and_stereo_clip_keeps_its_channels()
    {
        var mixer = new AudioMixer(Rate);
        var s = mixer.CreateSource("s");
        var data = new float[20];
        for (var i = 0; i < 10; i++) { data[i * 2] = 0.1f; data[i * 2 + 1] = -0.2f; }
        s.Clip = AudioClip.Create("st", data, 2, Rate);
        s.Loop = true;
        s.Play();
        var output = Mix(mixer, 1000);
        Assert.True(s.IsPlaying);
        // The clip is 10 frames long, so frame 995 lies 5 frames into its hundredth round.
        Assert.Equal(0.1f, output[995 * 2], 5);
        Assert.Equal(-0.2f, output[995 * 2 + 1], 5);
    }

    [Fact]
    public void Volume_mute_pause_and_group_gains_apply()
    {
        var mixer = AudioMixerSetup.CreateDefault(Rate);
        var music = mixer.FindGroup(AudioMixerSetup.MusicGroup)!;
        var s = mixer.CreateSource("s");
        s.Clip = Constant("c", 0.5f, 10000);
        s.OutputAudioMixerGroup = music;
        s.Volume = 0.5f;
        s.Play();
        // Clip value 0.5 times source volume 0.5. Index 18 is the left sample of frame 9, the last
        // of the ten.
        Assert.Equal(0.25f, Mix(mixer, 10)[18], 5);

        // -6.0206 dB is a factor of 10^(-6.0206 / 20) = 0.5, which halves 0.25 to 0.125.
        Assert.True(mixer.SetFloat("MusicVolume", -6.0206f));
        Assert.Equal(0.125f, Mix(mixer, 600)[1198], 3); // after the gain ramp of the first block

        s.Mute = true;
        // This block is thrown away: it gives the gain time to ramp down before silence is
        // checked. Muting must not stop the source.
        Mix(mixer, 600);
        Assert.Equal(0f, Mix(mixer, 10)[18]);
        Assert.True(s.IsPlaying);

        s.Mute = false;
        s.Pause();
        var before = s.Time;
        Assert.Equal(0f, Mix(mixer, 100)[18]);
        Assert.Equal(before, s.Time);
        s.UnPause();
        Assert.True(s.IsPlaying);

        mixer.MasterVolume = 0f;
        Mix(mixer, 600);
        Assert.Equal(0f, Mix(mixer, 10)[18]);
    }

    [Fact]
    public void Snapshot_transition_blends_group_gains_over_its_time_on_the_mixed_clock()
    {
        var mixer = AudioMixerSetup.CreateDefault(Rate);
        var music = mixer.FindGroup(AudioMixerSetup.MusicGroup)!;
        var sfx = mixer.FindGroup(AudioMixerSetup.SfxGroup)!;

        mixer.FindSnapshot(AudioMixerSetup.MuteSfxSnapshot)!.TransitionTo(0f);
        Assert.Equal(0f, sfx.Gain);
        Assert.Equal(1f, music.Gain);
        Assert.False(mixer.IsBlending);

        mixer.FindSnapshot(AudioMixerSetup.MuteMusicSnapshot)!.TransitionTo(0.3f);
        Assert.Same(mixer.FindSnapshot(AudioMixerSetup.MuteMusicSnapshot), mixer.CurrentSnapshot);
        // Advance moves the clock without an output buffer. 150 of the blend's 300 frames is
        // halfway, so both gains stand at 0.5; 200 more run past the end, where they must rest at
        // 0 and 1.
        mixer.Advance(150);
        Assert.Equal(0.5f, music.Gain, 2);
        Assert.Equal(0.5f, sfx.Gain, 2);
        mixer.Advance(200);
        Assert.Equal(0f, music.Gain);
        Assert.Equal(1f, sfx.Gain);
        Assert.False(mixer.IsBlending);
    }

    [Fact]
    public void Null_output_advances_the_clock_with_frame_time()
    {
        var mixer = new AudioMixer(Rate);
        var output = new NullAudioOutput();
        // One pump is worth 16.67 frames, so the fraction has to be carried over: dropping it each
        // time would give only 60 * 16 = 960. The range allows a frame lost to float rounding.
        for (var i = 0; i < 60; i++) output.Pump(mixer, 1f / 60f);
        Assert.InRange(mixer.FramesMixed, 999, 1000);
        output.SetPaused(true);
        output.Pump(mixer, 1f);
        Assert.InRange(mixer.FramesMixed, 999, 1000);
    }

    [Fact]
    public void Mixing_allocates_nothing_once_running()
    {
        var mixer = AudioMixerSetup.CreateDefault(44100);
        var clip = Ramp(44100);
        for (var i = 0; i < 50; i++)
        {
            var s = mixer.CreateSource("s" + i);
            s.Clip = clip;
            s.Loop = true;
            s.Pitch = 0.9f + i * 0.01f;
            s.Play();
        }
        var buffer = new float[2048 * 2];
        // Left out of the count, so that one-time allocations in the first call do not matter. The
        // counter covers the current thread only.
        mixer.Mix(buffer, 2048);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) mixer.Mix(buffer, 2048);
        mixer.Advance(4096);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Builds a WAV file in memory: a 44-byte header, then the samples. The bits and format
    /// arguments change only their header fields while the data stays 16-bit, which is enough to
    /// make files the reader must refuse.
    /// </summary>
    private static byte[] Wav(short[] samples, int channels, int rate, int bits = 16, ushort format = 1)
    {
        var data = samples.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size counts what follows its own field: the other 36 header bytes and the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), (ushort)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), samples[i]);
        return b;
    }

    [Fact]
    public void Wav_reader_decodes_pcm16_and_names_the_file_in_errors()
    {
        // Four samples in two channels make two frames. Dividing by 32768 maps -32768 to exactly
        // -1 and leaves 32767 just under 1.
        var clip = WavReader.Read(Wav(new short[] { 0, 16384, -32768, 32767 }, 2, 22050), "x.wav");
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(2, clip.Frames);
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767 / 32768f }, clip.Data);

        Assert.Contains("bad.wav", Assert.Throws<InvalidDataException>(() => WavReader.Read(new byte[10], "bad.wav")).Message);
        Assert.Contains("8-bit", Assert.Throws<InvalidDataException>(() => WavReader.Read(Wav(new short[2], 1, 8000, bits: 8), "b8.wav")).Message);
        Assert.Contains("PCM", Assert.Throws<InvalidDataException>(() => WavReader.Read(Wav(new short[2], 1, 8000, format: 3), "f.wav")).Message);
    }

    [Fact]
    public void Clip_library_refuses_names_outside_its_folder()
    {
        // Dot segments are refused as such: "a/./b.wav" would stay inside the folder and is still
        // turned down.
        Assert.True(AudioClipLibrary.IsSafeRelativeName("music/farm.wav"));
        Assert.False(AudioClipLibrary.IsSafeRelativeName("../secret.wav"));
        Assert.False(AudioClipLibrary.IsSafeRelativeName("/etc/passwd"));
        Assert.False(AudioClipLibrary.IsSafeRelativeName("a/./b.wav"));
    }
}

[Collection("AudioEngineStatic")]
public class AudioEngineTests
{
    [Fact]
    public void Installed_engine_mixes_after_every_frame_and_stops_with_the_loop()
    {
        Engine.Timing.GameTime.Reset();
        var mixer = AudioEngine.Reset(1000);
        var loop = new Engine.Loop.GameLoop(new Engine.Loop.HeadlessPlatform(fixedDelta: 0.1f), new Engine.Scene.World());
        try
        {
            AudioEngine.Install(loop, headless: true);
            Assert.True(AudioEngine.Output.IsNull);
            loop.Run(maxFrames: 5);
            // Five frames of 0.1 s at 1000 Hz make 5 * 100 mixed frames.
            Assert.Equal(500, mixer.FramesMixed);
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not meet the installed engine
            // or a moved clock.
            AudioEngine.Reset();
            Engine.Timing.GameTime.Reset();
        }
    }
}

/// <summary>
/// AudioEngine and GameTime are static, so tests in this collection must not run beside others.
/// </summary>
[CollectionDefinition("AudioEngineStatic", DisableParallelization = true)]
public sealed class AudioEngineStaticCollection { }
