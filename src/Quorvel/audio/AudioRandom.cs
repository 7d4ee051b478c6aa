namespace Quorvel.Audio;

/// <summary>Random draws of the audio layer; replaceable so tests can seed it.</summary>
public interface IAudioRandom
{
    /// <summary>Uniform float in [min, max], both ends included.</summary>
    float Range(float min, float max);
    /// <summary>Uniform int in [min, maxExclusive).</summary>
    int Range(int min, int maxExclusive);
}

public sealed class SeededAudioRandom : IAudioRandom
{
    private readonly Random _random;

    public SeededAudioRandom(int seed) => _random = new Random(seed);

    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // k / (n - 1) over k in [0, n - 1] reaches both ends.
        var u = _random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * u);
    }

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);
}

public static class AudioRandom
{
    private static IAudioRandom _source = new SeededAudioRandom(Environment.TickCount);

    public static IAudioRandom Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static float Range(float min, float max) => _source.Range(min, max);
    public static int Range(int min, int maxExclusive) => _source.Range(min, maxExclusive);
}
