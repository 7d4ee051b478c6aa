using Engine.Diagnostics;
using Engine.Loop;
using Engine.Timing;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>Where mixed audio goes. The pump runs once per frame on the main thread; a device may mix on its own thread instead.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True for the device that mixes into nothing.</summary>
    bool IsNull { get; }
    /// <summary>Mixes whatever the device needs now; <paramref name="deltaSeconds"/> is the frame's unscaled time.</summary>
    void Pump(AudioMixer mixer, float deltaSeconds);
    void SetPaused(bool paused);
}

/// <summary>
/// No sound card: mixes the same frames a device would, paced by the frame time, into nothing,
/// so the DSP clock, scheduled starts and clip ends behave exactly as with sound.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private double _pendingFrames;
    private bool _paused;

    public bool IsNull => true;

    /// <summary>Longest stretch mixed in one pump, so a stall does not cost seconds of mixing.</summary>
    public float MaxPumpSeconds { get; set; } = 0.25f;

    public void Pump(AudioMixer mixer, float deltaSeconds)
    {
        if (_paused || !(deltaSeconds > 0f)) return;
        _pendingFrames += Math.Min(deltaSeconds, MaxPumpSeconds) * mixer.SampleRate;
        var frames = (long)_pendingFrames;
        _pendingFrames -= frames;
        if (frames > 0) mixer.Advance(frames);
    }

    public void SetPaused(bool paused) => _paused = paused;
    public void Dispose() { }
}

/// <summary>
/// The sound card through one raylib audio stream of stereo float frames. A thread of its own
/// fills each buffer the stream has played, so mixing runs a fixed latency (two buffers) ahead of
/// what is heard however long a frame of the game takes.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly float[] _buffer;
    private readonly int _bufferFrames;
    private AudioStream _stream;
    private bool _open;
    private bool _ownsDevice;
    private Thread? _thread;
    private AudioMixer? _mixer;
    private volatile bool _stopping;
    private readonly object _streamLock = new();

    private RaylibAudioOutput(int bufferFrames)
    {
        _bufferFrames = bufferFrames;
        _buffer = new float[bufferFrames * 2];
    }

    public bool IsNull => false;

    /// <summary>Opens the default device; null (with the reason in <paramref name="failure"/>) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(int sampleRate, int bufferFrames, out string? failure)
    {
        failure = null;
        var output = new RaylibAudioOutput(bufferFrames);
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.InitAudioDevice();
                output._ownsDevice = true;
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                failure = "the audio device could not be opened";
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
            output._stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(output._stream))
            {
                failure = "the audio stream could not be created";
                output.Dispose();
                return null;
            }
            output._open = true;
            // Prime both buffers with silence so the stream starts cleanly.
            fixed (float* p = output._buffer)
            {
                Raylib.UpdateAudioStream(output._stream, p, bufferFrames);
                Raylib.UpdateAudioStream(output._stream, p, bufferFrames);
            }
            Raylib.PlayAudioStream(output._stream);
            return output;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            failure = ex.Message;
            return null;
        }
    }

    /// <summary>Starts the mixing thread on the first call; the frame itself mixes nothing.</summary>
    public void Pump(AudioMixer mixer, float deltaSeconds)
    {
        if (!_open || _thread != null) return;
        _mixer = mixer;
        _thread = new Thread(MixLoop) { Name = "Audio mixer", IsBackground = true, Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>Refills each buffer the stream has played; polls at a fraction of a buffer's length.</summary>
    private void MixLoop()
    {
        var mixer = _mixer!;
        var pollMs = Math.Clamp(_bufferFrames * 1000 / mixer.SampleRate / 8, 1, 10);
        while (!_stopping)
        {
            var filled = false;
            lock (_streamLock)
            {
                if (_stopping) break;
                if (Raylib.IsAudioStreamProcessed(_stream))
                {
                    mixer.Mix(_buffer, _bufferFrames);
                    fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, _bufferFrames);
                    filled = true;
                }
            }
            if (!filled) Thread.Sleep(pollMs);
        }
    }

    public void SetPaused(bool paused)
    {
        if (!_open) return;
        lock (_streamLock)
        {
            if (paused) Raylib.PauseAudioStream(_stream);
            else Raylib.ResumeAudioStream(_stream);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _thread?.Join();
        _thread = null;
        if (_open)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _open = false;
        }
        if (_ownsDevice)
        {
            Raylib.CloseAudioDevice();
            _ownsDevice = false;
        }
    }
}

/// <summary>
/// The process's audio: one mixer and its output. Start it once (headless gives the null device;
/// a device that fails to open falls back to it with a warning) and pump it once per frame.
/// </summary>
public static class AudioEngine
{
    public const int DefaultSampleRate = 44100;
    public const int DefaultBufferFrames = 2048;

    private static AudioMixer _mixer = AudioMixerSetup.CreateDefault(DefaultSampleRate);
    private static IAudioOutput _output = new NullAudioOutput();

    public static AudioMixer Mixer => _mixer;
    public static IAudioOutput Output => _output;
    public static double DspTime => _mixer.DspTime;

    /// <summary>Opens the output. Call once at start-up, before sounds play.</summary>
    public static void Start(bool headless, int bufferFrames = DefaultBufferFrames)
    {
        _output.Dispose();
        _output = new NullAudioOutput();
        if (headless) return;
        var device = RaylibAudioOutput.TryOpen(_mixer.SampleRate, bufferFrames, out var failure);
        if (device == null)
        {
            Log.Warning($"Audio: no sound device ({failure}); sounds are mixed silently.");
            return;
        }
        _output = device;
    }

    /// <summary>
    /// Opens the output and hooks it to the loop: mixed after every frame's steps (so voices
    /// scheduled this frame are heard), paused with the application, closed when the loop ends.
    /// </summary>
    public static void Install(GameLoop loop, bool headless)
    {
        Start(headless);
        loop.AddAfterFrame(static () => Update(GameTime.UnscaledDeltaTime));
        loop.ApplicationPaused += SetPaused;
        loop.Quitting += Shutdown;
    }

    /// <summary>The frame's audio step: mixes what the output needs. Main thread, once per frame.</summary>
    public static void Update(float unscaledDeltaSeconds) => _output.Pump(_mixer, unscaledDeltaSeconds);

    public static void SetPaused(bool paused) => _output.SetPaused(paused);

    public static void Shutdown()
    {
        _output.Dispose();
        _output = new NullAudioOutput();
    }

    /// <summary>A fresh default mixer on the null device; for tests and a new run.</summary>
    public static AudioMixer Reset(int sampleRate = DefaultSampleRate)
    {
        _output.Dispose();
        _output = new NullAudioOutput();
        _mixer = AudioMixerSetup.CreateDefault(sampleRate);
        return _mixer;
    }
}

/// <summary>The game's mixer layout: music and sound-effect groups with exposed volumes and three snapshots.</summary>
public static class AudioMixerSetup
{
    public const string MusicGroup = "Music";
    public const string SfxGroup = "Sfx";
    public const string StartSnapshot = "Start";
    public const string MuteMusicSnapshot = "MuteMusic";
    public const string MuteSfxSnapshot = "MuteSfx";

    public static AudioMixer CreateDefault(int sampleRate)
    {
        var mixer = new AudioMixer(sampleRate);
        var music = mixer.AddGroup(MusicGroup, mixer.Master);
        var sfx = mixer.AddGroup(SfxGroup, mixer.Master);
        mixer.ExposeVolume("MasterVolume", mixer.Master);
        mixer.ExposeVolume("MusicVolume", music);
        mixer.ExposeVolume("SfxVolume", sfx);
        mixer.AddSnapshot(StartSnapshot).SetVolume(music, 0f).SetVolume(sfx, 0f);
        mixer.AddSnapshot(MuteMusicSnapshot).SetVolume(music, AudioMixer.SilenceDb).SetVolume(sfx, 0f);
        mixer.AddSnapshot(MuteSfxSnapshot).SetVolume(music, 0f).SetVolume(sfx, AudioMixer.SilenceDb);
        return mixer;
    }
}
