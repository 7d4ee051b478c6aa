/*
 * Lets the audio tests run a voice pool without a sound device and with time under their control.
 * AudioFixture resets the world, the game time and the log, puts a FakeBackend and a seeded random
 * source into the static slots, and only then initialises its manager, whose voices take their
 * sources from that backend. Tests drive it with Step, which moves the DSP clock and updates the
 * manager, and by writing to FakeSource directly. Dispose must run, because it puts the static
 * slots back for the next test.
 */
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Timing;
using Quorvel.Audio;

namespace Quorvel.Tests.Audio;

/// <summary>
/// Tests in this collection do not run in parallel with others, since they share the static
/// backend, random source, log and world. The class exists only to carry the attribute.
/// </summary>
[CollectionDefinition("AudioStatic", DisableParallelization = true)]
public sealed class AudioStaticCollection { }

/// <summary>A source that records what the voice asks of it; the test moves its play head.</summary>
public sealed class FakeSource : IAudioSource
{
    public FakeSource(string name) => Name = name;
    public string Name { get; }
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }
    public float PanStereo { get; set; }
    public float SpatialBlend { get; set; }
    public float Spread { get; set; }
    public float DopplerLevel { get; set; }
    public float MinDistance { get; set; }
    public float MaxDistance { get; set; }
    public bool BypassEffects { get; set; }
    public bool BypassListenerEffects { get; set; }
    public bool BypassReverbZones { get; set; }
    public AudioRolloffMode RolloffMode { get; set; }
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }
    /// <summary>
    /// Nothing here advances the play head. A test sets it, and Stop rewinds it to zero.
    /// </summary>
    public float Time { get; set; }
    public bool Playing;
    public bool IsPlaying => Playing;
    public double? ScheduledStart;
    public double? ScheduledEnd;
    public int Plays;

    /// <summary>
    /// Without a clip the call is counted but the source stays silent. Clearing ScheduledStart
    /// shows that the latest start was immediate.
    /// </summary>
    public void Play() { Playing = Clip != null; Plays++; ScheduledStart = null; }
    /// <summary>
    /// The source reports playing at once, even when dspTime still lies ahead.
    /// </summary>
    public void PlayScheduled(double dspTime) { Playing = Clip != null; Plays++; ScheduledStart = dspTime; }
    public void SetScheduledStartTime(double dspTime) => ScheduledStart = dspTime;
    /// <summary>
    /// Only records the time. The source does not stop when the clock reaches it, so a test ends
    /// the clip itself.
    /// </summary>
    public void SetScheduledEndTime(double dspTime) => ScheduledEnd = dspTime;
    public void Stop() { Playing = false; Time = 0f; }
    public void Pause() { }
    public void UnPause() { }
    public override string ToString() => Name;
}

public sealed class FakeBackend : IAudioBackend
{
    public double DspTime { get; set; }
    public readonly List<FakeSource> Sources = new();
    /// <summary>
    /// Sources are kept even after DestroySource, so the count is the number ever created.
    /// </summary>
    public IAudioSource CreateSource(string name) { var s = new FakeSource(name); Sources.Add(s); return s; }
    public void DestroySource(IAudioSource source) { }
    public AudioMixerGroup? FindGroup(string name) => null;
}

/// <summary>Float draws from a script (then 0.5), int draws from a seeded generator.</summary>
public sealed class ScriptedRandom : IAudioRandom
{
    private readonly Queue<float> _floats;
    private readonly Random _ints = new(7);
    public ScriptedRandom(params float[] floats) => _floats = new Queue<float>(floats);
    /// <summary>
    /// Scales a scripted value from 0..1 onto the range: 0.25 over 0 to 4 gives 1, and a value of 1
    /// gives max itself.
    /// </summary>
    public float Range(float min, float max) => min + (max - min) * (_floats.Count > 0 ? _floats.Dequeue() : 0.5f);
    public int Range(int min, int maxExclusive) => _ints.Next(min, maxExclusive);
}

/// <summary>A voice pool over fake sources, a hand-moved DSP clock and a seeded random source.</summary>
public sealed class AudioFixture : IDisposable
{
    public readonly FakeBackend Backend = new();
    public readonly AudioEventManager Manager = new();
    public readonly List<string> Warnings = new();

    public AudioFixture(int poolSize = 4, int seed = 1)
    {
        World.ResetCurrent();
        GameTime.Reset();
        Log.ResetForTests();
        Log.EchoToStderr = false;
        Log.MessageReceivedThreaded += OnLog;
        AudioBackend.Current = Backend;
        AudioRandom.Source = new SeededAudioRandom(seed);
        Manager.Init(poolSize);
    }

    private void OnLog(string message, string trace, LogKind kind)
    {
        // The log event may be raised from another thread, hence the lock. The kind is put in
        // front so that tests can filter on it, for example by the prefix "Exception".
        lock (Warnings) Warnings.Add($"{kind}: {message}");
    }

    /// <summary>
    /// Makes a silent mono clip. At the default rate 2 s become 2000 samples, and a length of zero
    /// still gives one sample.
    /// </summary>
    public static AudioClip Clip(string name, float seconds, int rate = 1000) =>
        AudioClip.Create(name, new float[Math.Max(1, (int)(seconds * rate))], 1, rate);

    public static AudioEventData Event(string name, int clips = 1, float seconds = 1f, ELoopMode loop = ELoopMode.OneShot,
        EPlayMode mode = EPlayMode.Sequential, EPriority priority = EPriority.Normal)
    {
        var e = new AudioEventData { Name = name, LoopMode = loop, PlayMode = mode, Priority = priority };
        // Clips are named by letter, so an event "seq" with three clips holds seqA, seqB and seqC.
        for (var i = 0; i < clips; i++)
            e.AudioDefinitions.Add(new AudioEventDataClip { ClipReference = Clip($"{name}{(char)('A' + i)}", seconds) });
        return e;
    }

    /// <summary>
    /// The cast works only for voices created over FakeBackend. A voice swaps its two sources when
    /// it loops through clips, so the result can differ after a step.
    /// </summary>
    public static FakeSource MainOf(AudioEvent ae) => (FakeSource)ae.SourceMain;
    public static FakeSource AuxOf(AudioEvent ae) => (FakeSource)ae.SourceAux;

    /// <summary>Lets the main source of a voice reach its end, as the mixer would.</summary>
    public static void EndClip(AudioEvent ae) => MainOf(ae).Stop();

    /// <summary>
    /// The clock moves before the update, so voices see the new time in the same frame. Play heads
    /// stay where they are. Step(0.5f, frames: 3) passes 1.5 s in three updates.
    /// </summary>
    public void Step(float dt = 1f / 60f, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Backend.DspTime += dt;
            Manager.OnUpdate(dt);
        }
    }

    public void Dispose()
    {
        // The manager is cleaned up first, while the backend and world it was built on are still
        // in place.
        Manager.Cleanup();
        AudioBackend.Current = null!;
        AudioRandom.Source = new SeededAudioRandom(Environment.TickCount);
        Log.ResetForTests();
        Log.EchoToStderr = true;
        World.ResetCurrent();
        GameTime.Reset();
    }
}
