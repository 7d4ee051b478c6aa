/*
 * Sums playing sources into blocks of stereo samples and keeps time by counting the frames it
 * produces. The Mix overloads and Advance cut a request into blocks and run MixBlock on each under
 * SyncRoot. MixBlock steps the snapshot blend, multiplies group gains down the tree, lets
 * MixSource add each active source to the shared accumulator, then applies the master volume,
 * clamps and moves the clock. That order matters: sources read the gains just computed and compare
 * their start and end frames with the clock as it stood at the block's start.
 */
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// The software mixer: every source is resampled (linear) and summed into stereo float output,
/// through its group's gain, the snapshot blend and the master volume. The DSP clock is the count
/// of frames mixed, so every scheduled start and end lands on an exact output sample. A device
/// mixes on its own thread: mixing and every change the game makes to sources, volumes and
/// snapshots take <see cref="SyncRoot"/>, held only for a block or a field write. Once sources
/// exist, mixing allocates nothing.
/// </summary>
public sealed class AudioMixer : IDspClock
{
    /// <summary>
    /// Sizes both buffers and bounds how long the lock is held. Blend and group gains change once
    /// per block, so at 44100 Hz a full block of 512 frames updates them about every 11.6 ms.
    /// </summary>
    public const int MaxBlockFrames = 512;
    /// <summary>
    /// 2^32, the value of one whole clip frame in the 32.32 play head; FracScale is its inverse and
    /// turns the low 32 bits into a 0 to 1 weight.
    /// </summary>
    private const double FixedOne = 4294967296.0;
    private const float FracScale = 1f / 4294967296f;
    /// <summary>
    /// Levels at or below this become a gain of exactly 0, which lets MixSource take its silent
    /// path.
    /// </summary>
    public const float SilenceDb = -80f;

    private readonly List<AudioMixerGroup> _groups = new(8);
    private readonly List<AudioMixerSnapshot> _snapshots = new(4);
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);
    private readonly List<AudioSource> _sources = new(256);
    /// <summary>
    /// Sum of the sources before master volume and clamping. Like _scratchOut it is shared by every
    /// mixing call, so it is only touched with SyncRoot held.
    /// </summary>
    private readonly float[] _accum = new float[MaxBlockFrames * 2];
    private readonly float[] _scratchOut = new float[MaxBlockFrames * 2];
    private float _masterVolume = 1f;
    private float _blendTime;
    private float _blendElapsed;
    private bool _blending;
    /// <summary>
    /// Goes through Volatile in FramesMixed, so the clock can be read from another thread without
    /// taking the lock.
    /// </summary>
    private long _framesMixed;

    public AudioMixer(int sampleRate = 44100)
    {
        if (sampleRate is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        // Has to be the first group: AddGroup gives the first one no parent and hangs later ones
        // without a parent under Master.
        Master = AddGroup("Master", null);
    }

    public int SampleRate { get; }
    public int Channels => 2;
    /// <summary>Output frames mixed since start; the DSP clock.</summary>
    public long FramesMixed
    {
        get => Volatile.Read(ref _framesMixed);
        private set => Volatile.Write(ref _framesMixed, value);
    }

    /// <summary>Held while a block is mixed and while the game changes what the mixer reads.</summary>
    public object SyncRoot { get; } = new();
    /// <summary>
    /// Moves in whole blocks, not smoothly: 22050 frames at 44100 Hz read as 0.5 s.
    /// </summary>
    public double DspTime => FramesMixed / (double)SampleRate;

    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => _snapshots;
    public int SourceCount => _sources.Count;

    /// <summary>The snapshot of the last transition, none before the first.</summary>
    public AudioMixerSnapshot? CurrentSnapshot { get; private set; }
    /// <summary>Time of the last transition, seconds.</summary>
    public float LastTransitionTime { get; private set; }
    public bool IsBlending => _blending;

    /// <summary>Global output volume, 0..1, applied after every group.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        // Math.Clamp passes NaN through, and a NaN here would also slip past the output clamp and
        // reach every sample, so it becomes silence.
        set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// 0 dB gives 1, 20 dB gives 10 and -6 dB about 0.5; the floor gives 0 rather than the 0.0001
    /// the formula would yield.
    /// </summary>
    public static float DbToLinear(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);
    /// <summary>
    /// A gain of 0.0001 is -80 dB, so the cut-off meets SilenceDb without a step and keeps zero
    /// away from the logarithm.
    /// </summary>
    public static float LinearToDb(float gain) => gain <= 0.0001f ? SilenceDb : 20f * MathF.Log10(gain);

    /// <summary>
    /// Turns clock seconds into the nearest output frame, 0.5 s at 44100 Hz being frame 22050. NaN,
    /// zero and negative times mean frame 0, and huge ones are capped at half the range so that two
    /// results can be added without overflow.
    /// </summary>
    internal long FrameOf(double dspTime)
    {
        if (double.IsNaN(dspTime) || dspTime <= 0) return 0;
        var f = Math.Round(dspTime * SampleRate);
        return f >= long.MaxValue / 2 ? long.MaxValue / 2 : (long)f;
    }

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindGroup(name) != null) throw new ArgumentException($"Mixer group '{name}' already exists.", nameof(name));
        if (parent != null && parent.Mixer != this) throw new ArgumentException("Parent group belongs to another mixer.", nameof(parent));
        // A parent must already belong to this mixer, so it stands earlier in the list;
        // UpdateGroupGains relies on that order to finish in one pass.
        var g = new AudioMixerGroup(this, name, _groups.Count == 0 ? null : parent ?? Master);
        _groups.Add(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
            if (string.Equals(g.Name, name, StringComparison.Ordinal)) return g;
        return null;
    }

    public AudioMixerSnapshot AddSnapshot(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindSnapshot(name) != null) throw new ArgumentException($"Mixer snapshot '{name}' already exists.", nameof(name));
        var s = new AudioMixerSnapshot(this, name);
        _snapshots.Add(s);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string name)
    {
        foreach (var s in _snapshots)
            if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>Exposes a group's volume (dB) under a parameter name.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (group.Mixer != this) throw new ArgumentException("Group belongs to another mixer.", nameof(group));
        // Exposing a name again moves it to the new group.
        _exposed[parameter] = group;
    }

    /// <summary>Sets an exposed volume in dB; it overrides the snapshots until cleared. False for an unknown name.</summary>
    public bool SetFloat(string parameter, float valueDb)
    {
        // NaN is refused because ClearFloat stores NaN in OverrideDb to mean that no override is
        // set.
        if (!_exposed.TryGetValue(parameter, out var g) || float.IsNaN(valueDb)) return false;
        lock (SyncRoot) g.OverrideDb = Math.Clamp(valueDb, SilenceDb, 20f);
        return true;
    }

    public bool GetFloat(string parameter, out float valueDb)
    {
        if (_exposed.TryGetValue(parameter, out var g)) { valueDb = g.VolumeDb; return true; }
        // 0 dB is also a real level, so only the return value tells an unknown name apart.
        valueDb = 0f;
        return false;
    }

    public bool ClearFloat(string parameter)
    {
        if (!_exposed.TryGetValue(parameter, out var g)) return false;
        lock (SyncRoot) g.OverrideDb = float.NaN;
        return true;
    }

    /// <summary>Blends every group from its current gain to the snapshot's over the time (immediately at 0).</summary>
    public void TransitionToSnapshot(AudioMixerSnapshot snapshot, float timeToReach)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (snapshot.Mixer != this) throw new ArgumentException("Snapshot belongs to another mixer.", nameof(snapshot));
        lock (SyncRoot) BeginTransition(snapshot, timeToReach);
    }

    /// <summary>
    /// Needs SyncRoot held, so that no block is mixed with only some of the groups switched over.
    /// </summary>
    private void BeginTransition(AudioMixerSnapshot snapshot, float timeToReach)
    {
        CurrentSnapshot = snapshot;
        LastTransitionTime = float.IsNaN(timeToReach) ? 0f : Math.Max(0f, timeToReach);
        foreach (var g in _groups)
        {
            // Starts from wherever a running blend has got to, so interrupting one transition with
            // another makes no jump in level.
            g.BlendStartGain = g.SnapshotGain;
            g.BlendTargetGain = DbToLinear(snapshot.GetVolume(g));
            // A transition without duration leaves _blending false and StepBlend does nothing
            // then, so the target has to be applied here.
            if (LastTransitionTime <= 0f) g.SnapshotGain = g.BlendTargetGain;
        }
        _blendTime = LastTransitionTime;
        _blendElapsed = 0f;
        _blending = LastTransitionTime > 0f;
    }

    public AudioSource CreateSource(string name)
    {
        var s = new AudioSource(this, name) { Registered = true };
        lock (SyncRoot) _sources.Add(s);
        return s;
    }

    public void DestroySource(AudioSource source)
    {
        lock (SyncRoot)
        {
            // Makes a second destroy of the same source do nothing.
            if (!source.Registered) return;
            source.Stop();
            source.Registered = false;
            _sources.Remove(source);
        }
    }

    /// <summary>Sources started or scheduled and not paused.</summary>
    public int PlayingSourceCount
    {
        get
        {
            var n = 0;
            lock (SyncRoot)
                foreach (var s in _sources) if (s.IsPlaying) n++;
            return n;
        }
    }

    /// <summary>Mixes into nothing, advancing the clock by <paramref name="frames"/> exactly.</summary>
    public void Advance(long frames)
    {
        // 1300 frames run as blocks of 512, 512 and 276. Sources move on and end just as if they
        // were heard; a count of zero or less does nothing.
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, MaxBlockFrames);
            lock (SyncRoot) MixBlock(_scratchOut, n);
            frames -= n;
        }
    }

    /// <summary>Mixes <paramref name="frames"/> stereo frames into <paramref name="output"/> (interleaved L, R).</summary>
    public void Mix(Span<float> output, int frames)
    {
        if (output.Length < frames * 2) throw new ArgumentException("Output too small for the frame count.", nameof(output));
        var done = 0;
        while (done < frames)
        {
            var n = Math.Min(frames - done, MaxBlockFrames);
            // The lock is taken anew for each block, so a change from the game waits for one block
            // at most and takes effect from the next.
            lock (SyncRoot) MixBlock(output.Slice(done * 2, n * 2), n);
            done += n;
        }
    }

    /// <summary>Mixes into 16-bit output (for devices that take integers).</summary>
    public void Mix(Span<short> output, int frames)
    {
        if (output.Length < frames * 2) throw new ArgumentException("Output too small for the frame count.", nameof(output));
        var done = 0;
        while (done < frames)
        {
            var n = Math.Min(frames - done, MaxBlockFrames);
            var dst = output.Slice(done * 2, n * 2);
            lock (SyncRoot)
            {
                MixBlock(_scratchOut, n);
                // MixBlock has clamped to -1..1, so the product fits a short; the cast drops the
                // fraction, 0.5 becoming 16383. The copy stays inside the lock because another
                // mixing call would overwrite the scratch buffer.
                for (var i = 0; i < dst.Length; i++) dst[i] = (short)(_scratchOut[i] * 32767f);
            }
            done += n;
        }
    }

    /// <summary>
    /// Mixes one block. The caller holds SyncRoot, passes at most MaxBlockFrames and gives room for
    /// two samples per frame.
    /// </summary>
    private void MixBlock(Span<float> output, int n)
    {
        StepBlend(n);
        UpdateGroupGains();

        var accum = _accum.AsSpan(0, n * 2);
        accum.Clear();
        var blockStart = FramesMixed;
        // Looks straight into the list's storage, which must not change during the walk;
        // CreateSource and DestroySource wait for the same lock.
        var sources = CollectionsMarshal.AsSpan(_sources);
        for (var i = 0; i < sources.Length; i++)
        {
            var s = sources[i];
            // A paused source is passed over whole: its play head stays put and its scheduled end
            // is not checked.
            if (!s.Active || s.Paused) continue;
            MixSource(s, blockStart, n);
        }

        var master = _masterVolume;
        for (var i = 0; i < accum.Length; i++)
        {
            var v = accum[i] * master;
            // Sources are summed without scaling, so three at 0.5 in phase make 1.5, which is cut
            // to 1.
            output[i] = v > 1f ? 1f : v < -1f ? -1f : v;
        }
        // Moved last, so the clock counts a block only once its samples are written.
        FramesMixed = blockStart + n;
    }

    /// <summary>
    /// Steps by the whole block before it is mixed, so the block uses the level the blend reaches
    /// at its end. The blend is linear in gain, not in dB: halfway from 1 to 0 is 0.5.
    /// </summary>
    private void StepBlend(int frames)
    {
        if (!_blending) return;
        _blendElapsed += frames / (float)SampleRate;
        var t = _blendTime <= 0f ? 1f : Math.Clamp(_blendElapsed / _blendTime, 0f, 1f);
        foreach (var g in _groups) g.SnapshotGain = g.BlendStartGain + (g.BlendTargetGain - g.BlendStartGain) * t;
        if (t >= 1f) _blending = false;
    }

    /// <summary>
    /// With Master at 0.5 and a child at 0.5, the child's sources play at 0.25.
    /// </summary>
    private void UpdateGroupGains()
    {
        // Parents are always added before their children.
        foreach (var g in _groups)
            g.EffectiveGain = g.Gain * (g.Parent?.EffectiveGain ?? 1f);
    }

    /// <summary>
    /// Adds one source's part of the block to the accumulator, then stores its play head and gains
    /// for the next block.
    /// </summary>
    private unsafe void MixSource(AudioSource s, long blockStart, int n)
    {
        var clip = s.Clip;
        if (clip == null || clip.Frames == 0) { s.Stop(); return; }
        var blockEnd = blockStart + n;
        // A source scheduled for later stays active and untouched until the block that contains
        // its start.
        if (s.StartFrame >= blockEnd) return;
        if (s.EndFrame <= blockStart) { s.Stop(); return; }

        // With the block starting at frame 1024 and the source at 1100, writing begins at offset
        // 76.
        var from = s.StartFrame > blockStart ? (int)(s.StartFrame - blockStart) : 0;
        var to = n;
        var endReached = false;
        // An end at 1200 in that block makes `to` 176, leaving 100 frames. An end exactly on the
        // block's edge mixes in full and is stopped by the check above in the next block; an end
        // before the start leaves nothing to mix.
        if (s.EndFrame < blockEnd)
        {
            to = (int)Math.Max(from, s.EndFrame - blockStart);
            endReached = true;
        }

        var groupGain = (s.OutputAudioMixerGroup ?? Master).EffectiveGain;
        var g = s.Mute ? 0f : s.Volume * groupGain;
        var pan = Math.Clamp(s.PanStereo, -1f, 1f);
        // Panning only lowers the opposite side: 0.25 gives 0.75 left and 1 right, and the centre
        // leaves both at full gain.
        var targetL = g * (pan > 0f ? 1f - pan : 1f);
        var targetR = g * (pan < 0f ? 1f + pan : 1f);
        // The first block starts at its target gain; ramping from a stale value would blur the
        // attack.
        if (s.Fresh)
        {
            s.GainL = targetL;
            s.GainR = targetR;
            s.Fresh = false;
        }

        var count = to - from;
        // Clip frames per output frame: a 22050 Hz clip at pitch 1 on a 44100 Hz mixer moves by
        // 0.5.
        var step = s.Pitch * clip.Frequency / (double)SampleRate;
        var frames = clip.Frames;
        var loop = s.Loop;
        var pos = s.Position;
        var finished = false;

        if (count > 0)
        {
            var gl = s.GainL;
            var gr = s.GainR;
            // Spreads a change of volume, pan or group gain over the frames mixed, because a
            // sudden step would click. From 0.2 to 0.7 over 100 frames adds 0.005 a frame.
            var dl = (targetL - gl) / count;
            var dr = (targetR - gr) / count;

            // All four must be zero, since a fade into or out of silence still has audible
            // samples.
            if (gl == 0f && gr == 0f && targetL == 0f && targetR == 0f)
            {
                // Silent: move the play head only.
                pos += step * count;
                if (pos >= frames)
                {
                    // A remainder, not one subtraction, because a block can pass a short clip
                    // several times: 602 in a 100-frame clip becomes 2.
                    if (loop) pos %= frames;
                    else finished = true;
                }
            }
            else
            {
                fixed (float* data = clip.Data)
                fixed (float* acc = _accum)
                {
                    var i = from;
                    // The fast loops read the following frame unchecked. Stopping two frames short
                    // keeps that read inside the clip with one frame to spare for rounding; clips
                    // of one or two frames use the slow path throughout.
                    var fastLimit = frames - 2.0;
                    var stereo = clip.Channels == 2;
                    while (i < count + from)
                    {
                        var remaining = count + from - i;
                        if (pos < fastLimit)
                        {
                            // Counts the frames that start below the limit: with limit 98,
                            // position 97 and step 0.5 it is 2, for 97 and 97.5.
                            var run = (int)Math.Ceiling((fastLimit - pos) / step);
                            if (run > remaining) run = remaining;
                            // Guarantees progress, so the loop always ends.
                            if (run < 1) run = 1;
                            var o = acc + i * 2;
                            // Fixed point 32.32 for the play head: an integer add per sample instead of a double one.
                            var fp = (long)(pos * FixedOne);
                            // The cast drops less than 2^-32 of a clip frame per output frame, far
                            // too little to hear.
                            var fstep = (long)(step * FixedOne);
                            if (dl == 0f && dr == 0f)
                            {
                                if (stereo) RunStereo(data, o, run, ref fp, fstep, gl, gr);
                                else RunMono(data, o, run, ref fp, fstep, gl, gr);
                            }
                            else
                            {
                                if (stereo) RunStereoRamp(data, o, run, ref fp, fstep, ref gl, ref gr, dl, dr);
                                else RunMonoRamp(data, o, run, ref fp, fstep, ref gl, ref gr, dl, dr);
                            }
                            pos = fp / FixedOne;
                            i += run;
                        }
                        else if (pos < frames)
                        {
                            // The last frames: the neighbour is the loop start or the last sample.
                            var i0 = (int)pos;
                            // At 99.25 in a looping clip of 100 frames this blends a quarter of
                            // frame 0 into frame 99, which keeps the seam smooth.
                            var i1 = i0 + 1 < frames ? i0 + 1 : loop ? 0 : i0;
                            var f = (float)(pos - i0);
                            float l, r;
                            if (stereo)
                            {
                                l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * f;
                                r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * f;
                            }
                            else
                            {
                                l = r = data[i0] + (data[i1] - data[i0]) * f;
                            }
                            acc[i * 2] += l * gl;
                            acc[i * 2 + 1] += r * gr;
                            pos += step;
                            gl += dl;
                            gr += dr;
                            i++;
                        }
                        else if (loop)
                        {
                            // Keeps the overshoot, 100.4 becoming 0.4, so loops do not drift in
                            // time.
                            pos %= frames;
                        }
                        else
                        {
                            finished = true;
                            break;
                        }
                    }
                    // The block may fill up just as the play head passes the end; this stops the
                    // source now instead of a block later.
                    if (!finished && !loop && pos >= frames) finished = true;
                }
            }
        }

        // Stores the exact target, not the ramped sum, so rounding does not build up and a
        // finished fade-out is a true zero for the silent path.
        s.GainL = targetL;
        s.GainR = targetR;
        s.Position = pos;
        // Comes last so that the writes above cannot undo what Stop sets.
        if (finished || endReached) s.Stop();
    }


    /// <summary>
    /// Mixes `run` frames at constant gain and hands the moved play head back through fp. Nothing
    /// is bounds-checked: the caller picks `run` so that the frame after each one read exists.
    /// </summary>
    private static unsafe void RunMono(float* data, float* o, int run, ref long fp, long fstep, float gl, float gr)
    {
        var p = fp;
        for (var k = 0; k < run; k++)
        {
            // The high half is the frame and the low half the fraction: position 2.5 gives index 2
            // and weight 0.5.
            var i0 = (int)(p >> 32);
            var f = (uint)p * FracScale;
            var a = data[i0];
            var m = a + (data[i0 + 1] - a) * f;
            o[0] += m * gl;
            o[1] += m * gr;
            o += 2;
            p += fstep;
        }
        fp = p;
    }

    private static unsafe void RunStereo(float* data, float* o, int run, ref long fp, long fstep, float gl, float gr)
    {
        var p = fp;
        for (var k = 0; k < run; k++)
        {
            var i0 = (int)(p >> 32);
            var f = (uint)p * FracScale;
            // Samples are interleaved, so d[0] and d[1] are this frame's left and right, d[2] and
            // d[3] the next frame's.
            var d = data + i0 * 2;
            o[0] += (d[0] + (d[2] - d[0]) * f) * gl;
            o[1] += (d[1] + (d[3] - d[1]) * f) * gr;
            o += 2;
            p += fstep;
        }
        fp = p;
    }

    /// <summary>
    /// Each frame uses the gain before its increment, so 0.5 rising by 0.1 over four frames plays
    /// 0.5 to 0.8 and returns 0.9. The caller needs that value to continue the ramp in the same
    /// block.
    /// </summary>
    private static unsafe void RunMonoRamp(float* data, float* o, int run, ref long fp, long fstep, ref float gl, ref float gr, float dl, float dr)
    {
        var p = fp;
        var l = gl;
        var r = gr;
        for (var k = 0; k < run; k++)
        {
            var i0 = (int)(p >> 32);
            var f = (uint)p * FracScale;
            var a = data[i0];
            var m = a + (data[i0 + 1] - a) * f;
            o[0] += m * l;
            o[1] += m * r;
            o += 2;
            p += fstep;
            l += dl;
            r += dr;
        }
        fp = p;
        gl = l;
        gr = r;
    }

    /// <summary>
    /// Follows the same ramp and play head contract as RunMonoRamp, with a separate sample for each
    /// side.
    /// </summary>
    private static unsafe void RunStereoRamp(float* data, float* o, int run, ref long fp, long fstep, ref float gl, ref float gr, float dl, float dr)
    {
        var p = fp;
        var l = gl;
        var r = gr;
        for (var k = 0; k < run; k++)
        {
            var i0 = (int)(p >> 32);
            var f = (uint)p * FracScale;
            var d = data + i0 * 2;
            o[0] += (d[0] + (d[2] - d[0]) * f) * l;
            o[1] += (d[1] + (d[3] - d[1]) * f) * r;
            o += 2;
            p += fstep;
            l += dl;
            r += dr;
        }
        fp = p;
        gl = l;
        gr = r;
    }
}
