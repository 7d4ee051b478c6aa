using BenchmarkDotNet.Attributes;
using Engine.Audio;

namespace Bench;

/// <summary>
/// The software mixer with 100 voices sounding at once (mono and stereo clips, each at its own
/// pitch, in two groups): the time to mix one second of 44.1 kHz stereo and the bytes it allocates.
/// One second of audio mixed in under 10 ms is under 1% of one core.
/// </summary>
[MemoryDiagnoser]
public class AudioMixerBench
{
    private const int Rate = 44100;
    private const int DeviceBuffer = 2048;
    private AudioMixer _mixer = null!;
    private readonly float[] _output = new float[DeviceBuffer * 2];

    [Params(100)]
    public int Voices;

    [GlobalSetup]
    public void Setup()
    {
        _mixer = AudioMixerSetup.CreateDefault(Rate);
        var music = _mixer.FindGroup(AudioMixerSetup.MusicGroup)!;
        var sfx = _mixer.FindGroup(AudioMixerSetup.SfxGroup)!;
        var random = new Random(5);
        var mono = MakeClip("mono", 1, 22050, 2f, random);
        var stereo = MakeClip("stereo", 2, 44100, 3f, random);
        for (var i = 0; i < Voices; i++)
        {
            var s = _mixer.CreateSource("voice " + i);
            s.Clip = i % 3 == 0 ? stereo : mono;
            s.Loop = true;
            s.Pitch = 0.8f + (float)random.NextDouble() * 0.4f;
            s.Volume = 0.3f + (float)random.NextDouble() * 0.5f;
            s.PanStereo = (float)random.NextDouble() * 2f - 1f;
            s.OutputAudioMixerGroup = i % 4 == 0 ? music : sfx;
            s.Play();
        }
        _mixer.Mix(_output, DeviceBuffer);
    }

    private static AudioClip MakeClip(string name, int channels, int rate, float seconds, Random random)
    {
        var data = new float[(int)(seconds * rate) * channels];
        for (var i = 0; i < data.Length; i++) data[i] = (float)(random.NextDouble() * 2 - 1) * 0.5f;
        return AudioClip.Create(name, data, channels, rate);
    }

    /// <summary>One second of output, in the device's buffer size.</summary>
    [Benchmark]
    public long MixOneSecondStereo()
    {
        var frames = 0;
        while (frames < Rate)
        {
            var n = Math.Min(DeviceBuffer, Rate - frames);
            _mixer.Mix(_output, n);
            frames += n;
        }
        return _mixer.FramesMixed;
    }
}
