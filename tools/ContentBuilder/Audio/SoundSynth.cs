/*
 * Synthesises sound effects and music as float sample arrays and stores them as WAV files.
 * WriteAll goes through the Sounds table, runs each generator, encodes the samples with Wav and
 * replaces a file when its bytes differ. A generator allocates a silent buffer, lets helpers such
 * as Tone, Noise and Note add their voices into it, and hands it to Finish for the final level.
 * Loops wrap their tails or go through LoopCrossfade, and turn off the edge fade. Random values
 * come from Rng objects seeded inside each call, so generators share no changing state.
 */
using System.Buffers.Binary;

namespace ContentBuilder.Audio;

/// <summary>
/// Makes the game's sounds and music from fixed seeds: short, soft, cheerful one-shots and
/// seamless music loops, written as 16-bit mono WAV. The same build always writes the same bytes.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// Samples per second, used to turn seconds into indices and for the WAV header. Another value
    /// changes the bytes of all files and moves the highest pitch that can be represented, which is
    /// half the rate, 11025 Hz.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>Every file name and its generator, in writing order.</summary>
    public static IReadOnlyList<(string File, Func<float[]> Make)> Sounds { get; } = new (string, Func<float[]>)[]
    {
        ("ui_button_press.wav", ButtonPress),
        ("ui_toggle.wav", Toggle),
        ("ui_dialog_open.wav", () => Arpeggio(new[] { 72, 76, 79 }, 0.07f, 0.9f)),
        ("ui_dialog_close.wav", () => Arpeggio(new[] { 79, 76, 72 }, 0.07f, 0.9f)),
        ("object_pickup.wav", Pickup),
        ("object_drop.wav", Drop),
        ("object_drop_mud.wav", () => Squelch(11, 0.35f)),
        ("object_drop_water.wav", () => Splash(12, 0.45f)),
        ("object_spawn.wav", Spawn),
        ("object_stack.wav", Stack),
        ("object_poke_1.wav", () => Boing(420f, 0.32f)),
        ("object_poke_2.wav", () => Boing(520f, 0.30f)),
        ("object_poke_3.wav", () => Boing(360f, 0.34f)),
        ("animal_eat.wav", Eat),
        ("animal_drink.wav", Drink),
        ("emoji_happy.wav", () => Arpeggio(new[] { 72, 76, 79, 84 }, 0.08f, 1.0f)),
        ("emoji_sad.wav", Sad),
        ("emoji_love.wav", Love),
        ("tractor_motor.wav", Motor),
        ("can_pour.wav", Pour),
        ("mud.wav", () => Squelch(21, 0.5f)),
        ("water.wav", Bubbles),
        ("splash.wav", () => Splash(31, 0.6f)),
        ("music_booklet.wav", () => Music(101, 96, new[] { 0, 5, 3, 4 }, 60, Instrument.Bell)),
        ("music_selection.wav", () => Music(202, 112, new[] { 0, 3, 4, 0 }, 62, Instrument.Marimba)),
        ("music_playmat_a.wav", () => Music(303, 120, new[] { 0, 3, 5, 4 }, 60, Instrument.Marimba)),
        ("music_playmat_b.wav", () => Music(304, 120, new[] { 5, 3, 0, 4 }, 60, Instrument.Bell)),
        ("music_playmat_intro.wav", Intro),
        ("ambience_playmat.wav", Ambience),
    };

    /// <summary>Writes every sound into <paramref name="outputDir"/>; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string outputDir)
    {
        Directory.CreateDirectory(outputDir);
        // Holds unchanged paths as well as rewritten ones, so the caller gets the full set in
        // table order.
        var written = new List<string>();
        foreach (var (file, make) in Sounds)
        {
            var path = Path.Combine(outputDir, file);
            var bytes = Wav(make());
            // Unchanged files are left alone, so a rebuild does not touch their dates.
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) { written.Add(path); continue; }
            // The bytes go to a temporary name first and are then moved over the target, so an
            // interrupted write cannot leave half a WAV under the real name.
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
            written.Add(path);
        }
        return written;
    }

    // ----- sound effects -----

    private static float[] ButtonPress()
    {
        var b = Buffer(0.09f);
        Tone(b, 0, 0.09f, t => 900f - 2500f * t, 0.8f, Env(0.002f, 0.08f));
        Tone(b, 0, 0.03f, _ => 1800f, 0.2f, Env(0.001f, 0.03f));
        return Finish(b, 0.7f);
    }

    private static float[] Toggle()
    {
        var b = Buffer(0.16f);
        Tone(b, 0f, 0.07f, _ => 660f, 0.7f, Env(0.003f, 0.065f));
        Tone(b, 0.06f, 0.1f, _ => 990f, 0.7f, Env(0.003f, 0.095f));
        return Finish(b, 0.7f);
    }

    private static float[] Arpeggio(int[] notes, float step, float gain)
    {
        var b = Buffer(step * notes.Length + 0.2f);
        // The lambda captures the loop variable itself, not its value. That works because Tone
        // calls it before returning; kept for later, it would read notes[i] with i past the end.
        for (var i = 0; i < notes.Length; i++)
            Tone(b, i * step, 0.2f, _ => Midi(notes[i]), gain * 0.6f, Env(0.003f, 0.19f), harmonic: 0.3f);
        return Finish(b, 0.65f);
    }

    private static float[] Pickup()
    {
        var b = Buffer(0.18f);
        Tone(b, 0, 0.18f, t => 300f + 2600f * t, 0.8f, Env(0.005f, 0.17f), harmonic: 0.25f);
        return Finish(b, 0.75f);
    }

    private static float[] Drop()
    {
        var b = Buffer(0.25f);
        Tone(b, 0, 0.25f, t => 200f - 400f * t, 1f, Env(0.002f, 0.24f));
        Noise(b, 0, 0.06f, 5, 0.35f, Env(0.001f, 0.06f), lowpass: 0.15f);
        return Finish(b, 0.8f);
    }

    private static float[] Squelch(int seed, float length)
    {
        var b = Buffer(length);
        var rng = new Rng(seed);
        for (var k = 0; k < 3; k++)
        {
            // The three parts start a quarter of the length apart, plus up to 30 ms of jitter. The
            // last ends by 5/6 of the length + 0.03 s, for example 0.32 s of 0.35 s, so it fits.
            var start = k * length / 4f + rng.Float() * 0.03f;
            Noise(b, start, length / 3f, seed + k, 0.7f, Env(0.01f, length / 3f), lowpass: 0.04f + 0.02f * k);
            Tone(b, start, length / 3f, t => 140f + 90f * MathF.Sin(t * 60f), 0.35f, Env(0.01f, length / 3.2f));
        }
        return Finish(b, 0.75f);
    }

    private static float[] Splash(int seed, float length)
    {
        var b = Buffer(length);
        Noise(b, 0, length, seed, 0.9f, Env(0.004f, length * 0.9f), lowpass: 0.45f, highpass: true);
        var rng = new Rng(seed + 1);
        for (var k = 0; k < 5; k++)
        {
            // Starts between 0.05 s and length - 0.1 s, so a 0.07 s droplet ends inside the
            // buffer. This needs a length above 0.15 s.
            var start = 0.05f + rng.Float() * (length - 0.15f);
            var f0 = 500f + rng.Float() * 700f;
            Tone(b, start, 0.07f, t => f0 + 4000f * t, 0.35f, Env(0.002f, 0.065f));
        }
        return Finish(b, 0.7f);
    }

    private static float[] Bubbles()
    {
        var b = Buffer(0.6f);
        var rng = new Rng(41);
        for (var k = 0; k < 7; k++)
        {
            var start = k * 0.075f + rng.Float() * 0.02f;
            var f0 = 380f + rng.Float() * 500f;
            Tone(b, start, 0.08f, t => f0 + 3500f * t, 0.6f, Env(0.003f, 0.075f));
        }
        return Finish(b, 0.65f);
    }

    private static float[] Spawn()
    {
        var b = Buffer(0.45f);
        int[] notes = { 84, 88, 91, 96 };
        for (var i = 0; i < notes.Length; i++)
            Tone(b, i * 0.06f, 0.25f, _ => Midi(notes[i]), 0.5f, Env(0.002f, 0.24f), harmonic: 0.3f);
        return Finish(b, 0.6f);
    }

    private static float[] Stack()
    {
        var b = Buffer(0.2f);
        Tone(b, 0, 0.08f, _ => 700f, 0.8f, Env(0.001f, 0.07f), harmonic: 0.5f);
        Tone(b, 0.07f, 0.1f, _ => 520f, 0.8f, Env(0.001f, 0.09f), harmonic: 0.5f);
        Noise(b, 0, 0.01f, 9, 0.3f, Env(0.0005f, 0.01f));
        return Finish(b, 0.7f);
    }

    private static float[] Boing(float f0, float length)
    {
        var b = Buffer(length);
        // The base pitch climbs to one and a half times f0, 420 Hz to 630 Hz for the first poke,
        // while a 40 Hz wobble around it shrinks to nothing at the end.
        Tone(b, 0, length, t => f0 * (1f + 0.5f * t / length) + 40f * MathF.Sin(t * 50f) * (1f - t / length), 0.9f, Env(0.003f, length * 0.95f));
        return Finish(b, 0.7f);
    }

    private static float[] Eat()
    {
        var b = Buffer(0.5f);
        for (var k = 0; k < 3; k++)
        {
            Noise(b, k * 0.15f, 0.07f, 51 + k, 0.8f, Env(0.002f, 0.07f), lowpass: 0.3f);
            Tone(b, k * 0.15f, 0.07f, _ => 230f - 20f * k, 0.4f, Env(0.002f, 0.07f));
        }
        return Finish(b, 0.7f);
    }

    private static float[] Drink()
    {
        var b = Buffer(0.45f);
        Tone(b, 0f, 0.18f, t => 260f + 500f * t, 0.8f, Env(0.01f, 0.17f));
        Tone(b, 0.22f, 0.18f, t => 240f + 500f * t, 0.8f, Env(0.01f, 0.17f));
        return Finish(b, 0.7f);
    }

    private static float[] Sad()
    {
        var b = Buffer(0.7f);
        Tone(b, 0f, 0.3f, t => Midi(67) * (1f - 0.05f * t / 0.3f), 0.7f, Env(0.02f, 0.28f), harmonic: 0.2f);
        Tone(b, 0.3f, 0.4f, t => Midi(63) * (1f - 0.06f * t / 0.4f), 0.7f, Env(0.02f, 0.38f), harmonic: 0.2f);
        return Finish(b, 0.6f);
    }

    private static float[] Love()
    {
        var b = Buffer(0.7f);
        Tone(b, 0f, 0.25f, _ => Midi(79), 0.6f, Env(0.01f, 0.24f), harmonic: 0.2f);
        Tone(b, 0.18f, 0.45f, _ => Midi(84), 0.6f, Env(0.01f, 0.44f), harmonic: 0.2f);
        Tone(b, 0.2f, 0.4f, t => Midi(96) + 30f * MathF.Sin(t * 40f), 0.15f, Env(0.05f, 0.3f));
        return Finish(b, 0.6f);
    }

    /// <summary>A soft putt-putt that loops seamlessly: every part repeats a whole number of times in one second.</summary>
    private static float[] Motor()
    {
        const float length = 1f;
        var b = Buffer(length);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Rate;
            // A sine shifted into 0..1 and cubed, which narrows the peaks into twelve separate
            // puffs a second. Below, 0.35 keeps the hum audible between them.
            var putt = MathF.Pow(0.5f + 0.5f * MathF.Sin(2 * MathF.PI * 12f * t), 3f);
            var body = MathF.Sin(2 * MathF.PI * 60f * t) + 0.5f * MathF.Sin(2 * MathF.PI * 120f * t) + 0.2f * MathF.Sin(2 * MathF.PI * 180f * t);
            b[i] = body * (0.35f + 0.65f * putt) * 0.5f;
        }
        return Finish(b, 0.55f, fadeEdges: false);
    }

    /// <summary>Trickling water that loops seamlessly (the noise is made circular by a cross-fade).</summary>
    private static float[] Pour()
    {
        const float length = 1.5f;
        var n = (int)(length * Rate);
        var raw = new float[n + n / 4];
        var rng = new Rng(61);
        float lp = 0f;
        for (var i = 0; i < raw.Length; i++)
        {
            lp += 0.25f * (rng.Signed() - lp);
            raw[i] = lp;
        }
        var b = LoopCrossfade(raw, n);
        var bubbles = new Rng(62);
        for (var k = 0; k < 14; k++)
        {
            // Tone cuts at the buffer end instead of wrapping, so starts stay below 1.44 s and
            // each 0.05 s bubble finishes before the loop point.
            var start = bubbles.Float() * (length - 0.06f);
            var f0 = 900f + bubbles.Float() * 900f;
            Tone(b, start, 0.05f, t => f0 + 5000f * t, 0.25f, Env(0.002f, 0.045f));
        }
        return Finish(b, 0.5f, fadeEdges: false);
    }

    // ----- music -----

    private enum Instrument { Marimba, Bell }

    private static readonly int[] Pentatonic = { 0, 2, 4, 7, 9 };

    /// <summary>
    /// A loop of <paramref name="beats"/> beats (four bars): chords by scale degree, a bass, a seeded melody on a
    /// major pentatonic and soft drums. Tails past the end wrap to the start, so it loops without a seam.
    /// </summary>
    private static float[] Music(int seed, int bpm, int[] chordRoots, int key, Instrument lead, int beats = 16)
    {
        var beat = 60f / bpm;
        // The length is computed in double and rounded to the nearest sample: 16 beats at 112 bpm
        // give 189000 samples.
        var b = new float[(int)Math.Round(beats * 60.0 / bpm * Rate)];
        var rng = new Rng(seed);
        // Integer division, 16 / 4 = 4. The number of chords must divide beats, or the last beats
        // would get no chord or bass.
        var beatsPerChord = beats / chordRoots.Length;
        int[] major = { 0, 2, 4, 5, 7, 9, 11 };

        for (var c = 0; c < chordRoots.Length; c++)
        {
            var start = c * beatsPerChord * beat;
            var rootDegree = chordRoots[c];
            // An octave below the key. With key 60 and degree 5 this is 60 - 12 + 9 = 57, and the
            // bass plays one octave lower still, at 45.
            var root = key - 12 + major[rootDegree % 7];
            // Bass on every beat, root and fifth.
            for (var k = 0; k < beatsPerChord; k++)
            {
                var note = k % 2 == 0 ? root : root + 7;
                Note(b, start + k * beat, beat * 0.9f, Midi(note - 12), 0.35f, Instrument.Marimba, wrap: true);
            }
            // A soft pad of the triad.
            foreach (var step in new[] { 0, 2, 4 })
            {
                var deg = rootDegree + step;
                // Degrees past the seventh continue in the next octave. Degree 5 in key 60 gives
                // degrees 5, 7 and 9, so notes 69, 72 and 76.
                var midi = key + major[deg % 7] + 12 * (deg / 7);
                Pad(b, start, beatsPerChord * beat, Midi(midi), 0.07f);
            }
        }

        // Melody: eighth notes walking the pentatonic, with rests.
        var index = 2;
        for (var e = 0; e < beats * 2; e++)
        {
            // About three in ten steps are rests. A rest leaves index alone, so the walk resumes
            // from the last note played.
            if (rng.Float() < 0.3f) continue;
            // Moves by -2 to 2 steps and stays in 0..9, two octaves of the scale. Index 7 in key
            // 60, for example, gives 72 + 4 + 12 = 88.
            index = Math.Clamp(index + rng.Int(-2, 3), 0, Pentatonic.Length * 2 - 1);
            var midi = key + 12 + Pentatonic[index % 5] + 12 * (index / 5);
            Note(b, e * beat / 2f, beat * 0.8f, Midi(midi), 0.28f, lead, wrap: true);
        }

        // Drums: soft kick on 1 and 3, a shaker on the off-beats.
        for (var k = 0; k < beats; k++)
        {
            if (k % 2 == 0) Kick(b, k * beat);
            Shaker(b, k * beat + beat / 2f, seed + k);
        }
        return Finish(b, 0.6f, fadeEdges: false);
    }

    private static float[] Intro()
    {
        const float seconds = 2.5f;
        var b = Buffer(seconds);
        int[] notes = { 60, 64, 67, 72, 76, 79, 84 };
        for (var i = 0; i < notes.Length; i++)
            Note(b, i * 0.12f, 1.2f, Midi(notes[i]), 0.3f, Instrument.Bell, wrap: false);
        // Pad wraps at the buffer end, so in this one-shot it has to finish in time: 0.8 + 1.6 =
        // 2.4 s of 2.5 s.
        Pad(b, 0.8f, 1.6f, Midi(60), 0.1f);
        Pad(b, 0.8f, 1.6f, Midi(67), 0.08f);
        Kick(b, 0.84f);
        return Finish(b, 0.6f);
    }

    /// <summary>Wind and far-off birds; the wind loops by a cross-fade, the chirps wrap around.</summary>
    private static float[] Ambience()
    {
        const float seconds = 10f;
        var n = (int)(seconds * Rate);
        var raw = new float[n + n / 5];
        var rng = new Rng(71);
        float lp = 0f, lp2 = 0f;
        for (var i = 0; i < raw.Length; i++)
        {
            lp += 0.02f * (rng.Signed() - lp);
            lp2 += 0.02f * (lp - lp2);
            var t = i / (float)Rate;
            // The swell has a 5 s period, which fits twice into the loop, so the samples after the
            // loop end are in the same swell phase as the start they are blended into.
            raw[i] = lp2 * 4f * (0.6f + 0.4f * MathF.Sin(2 * MathF.PI * t / 5f));
        }
        var b = LoopCrossfade(raw, n);
        var birds = new Rng(72);
        for (var k = 0; k < 9; k++)
        {
            var start = birds.Float() * seconds;
            var f0 = 2600f + birds.Float() * 1400f;
            var chirps = 2 + birds.Int(0, 3);
            for (var c = 0; c < chirps; c++)
                ToneWrapped(b, start + c * 0.11f, 0.08f, t => f0 + 1800f * MathF.Sin(t * 40f), 0.12f, Env(0.005f, 0.07f));
        }
        return Finish(b, 0.4f, fadeEdges: false);
    }

    // ----- building blocks -----

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// Equal temperament: note 69 is 440 Hz and each 12 notes double it, so note 60 is about 261.6
    /// Hz.
    /// </summary>
    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Attack then exponential-ish decay to 0 at the end.</summary>
    private static Func<float, float> Env(float attack, float decay) => t =>
        t < attack ? t / attack : MathF.Max(0f, 1f - (t - attack) / decay) * MathF.Exp(-2.5f * (t - attack) / decay);

    /// <summary>
    /// Adds a sine voice with variable pitch to what b already holds. freq and env receive seconds
    /// since the start of the voice, not of the buffer. start must not be negative; what runs past
    /// the buffer end is dropped.
    /// </summary>
    private static void Tone(float[] b, float start, float length, Func<float, float> freq, float gain, Func<float, float> env, float harmonic = 0f)
    {
        var i0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        double phase = 0;
        for (var i = 0; i < n && i0 + i < b.Length; i++)
        {
            var t = i / (float)Rate;
            // The phase is summed up sample by sample because the pitch moves. Using freq(t) * t
            // instead would sweep too far: 900 - 2500t would sound like 900 - 5000t.
            phase += 2 * Math.PI * freq(t) / Rate;
            var s = MathF.Sin((float)phase) + harmonic * MathF.Sin((float)(2 * phase));
            b[i0 + i] += s * gain * env(t);
        }
    }

    /// <summary>
    /// Works like Tone without the overtone, but samples past the end land at the start, for use in
    /// loops.
    /// </summary>
    private static void ToneWrapped(float[] b, float start, float length, Func<float, float> freq, float gain, Func<float, float> env)
    {
        var i0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            phase += 2 * Math.PI * freq(t) / Rate;
            b[(i0 + i) % b.Length] += MathF.Sin((float)phase) * gain * env(t);
        }
    }

    /// <summary>
    /// Adds seeded noise; the same seed gives the same random values on each call. lowpass is the
    /// share of the gap that the filter closes per sample, so 1 lets everything through and small
    /// values sound duller. highpass keeps what the filter removed, so it needs a lowpass below 1.
    /// </summary>
    private static void Noise(float[] b, float start, float length, int seed, float gain, Func<float, float> env, float lowpass = 1f, bool highpass = false)
    {
        var rng = new Rng(seed);
        var i0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        float lp = 0f;
        for (var i = 0; i < n && i0 + i < b.Length; i++)
        {
            var x = rng.Signed();
            lp += lowpass * (x - lp);
            var s = highpass ? x - lp : lp;
            b[i0 + i] += s * gain * env(i / (float)Rate);
        }
    }

    private static void Note(float[] b, float start, float length, float freq, float gain, Instrument instrument, bool wrap)
    {
        var i0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        for (var i = 0; i < n; i++)
        {
            var idx = i0 + i;
            if (idx >= b.Length)
            {
                if (!wrap) break;
                idx %= b.Length;
            }
            var t = i / (float)Rate;
            var w = 2 * MathF.PI * freq * t;
            // Both voices are a fundamental plus one overtone that fades faster. After 0.1 s the
            // marimba's fundamental is down to about 50 percent and the bell's to 70.
            float s = instrument == Instrument.Marimba
                ? (MathF.Sin(w) + 0.25f * MathF.Sin(4 * w) * MathF.Exp(-t * 30f)) * MathF.Exp(-t * 7f)
                : (MathF.Sin(w) + 0.4f * MathF.Sin(2.76f * w) * MathF.Exp(-t * 6f)) * MathF.Exp(-t * 3.5f);
            var attack = MathF.Min(1f, t / 0.004f);
            // The decay has not reached zero when the note ends, so the last 20 ms are ramped down
            // to avoid a click.
            var release = MathF.Min(1f, (length - t) / 0.02f);
            b[idx] += s * gain * attack * release;
        }
    }

    private static void Pad(float[] b, float start, float length, float freq, float gain)
    {
        var i0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Min(1f, t / 0.3f) * MathF.Min(1f, (length - t) / 0.3f);
            // The second sine is 0.5 percent sharp, so the two drift in and out of step, about 1.3
            // times a second at 261.6 Hz.
            var s = MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(2 * MathF.PI * freq * 1.005f * t);
            b[(i0 + i) % b.Length] += s * gain * env;
        }
    }

    private static void Kick(float[] b, float start)
    {
        var i0 = (int)(start * Rate);
        var n = (int)(0.18f * Rate);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // The pitch drops quickly from 175 Hz towards 55 Hz, so the phase has to be summed up
            // as in Tone.
            phase += 2 * Math.PI * (55f + 120f * MathF.Exp(-t * 35f)) / Rate;
            b[(i0 + i) % b.Length] += MathF.Sin((float)phase) * 0.45f * MathF.Exp(-t * 18f);
        }
    }

    private static void Shaker(float[] b, float start, int seed)
    {
        var rng = new Rng(seed);
        var i0 = (int)(start * Rate);
        var n = (int)(0.05f * Rate);
        float lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var x = rng.Signed();
            lp += 0.5f * (x - lp);
            b[(i0 + i) % b.Length] += (x - lp) * 0.06f * MathF.Exp(-i / (float)Rate * 60f);
        }
    }

    /// <summary>Folds the tail past <paramref name="length"/> back over the start with a cross-fade, so the loop has no seam.</summary>
    private static float[] LoopCrossfade(float[] raw, int length)
    {
        // The surplus samples set the fade length. It must not exceed length, or the loop below
        // would index past b.
        var fade = raw.Length - length;
        var b = new float[length];
        Array.Copy(raw, b, length);
        for (var i = 0; i < fade; i++)
        {
            // At i = 0 the output is raw[length], the natural successor of the last sample, and
            // the weight then moves over to the original start. With no surplus the result is a
            // plain copy.
            var w = i / (float)fade;
            b[i] = b[i] * w + raw[length + i] * (1f - w);
        }
        return b;
    }

    /// <summary>Normalises to <paramref name="peak"/> and, for one-shots, ramps the edges so nothing clicks.</summary>
    private static float[] Finish(float[] b, float peak, bool fadeEdges = true)
    {
        var max = 0f;
        foreach (var s in b) max = MathF.Max(max, MathF.Abs(s));
        // A silent buffer stays silent; dividing by a zero maximum would fill it with NaN.
        if (max > 0f)
        {
            // The loudest sample becomes peak, so gains inside a generator set the balance between
            // voices, not the final level. The array is changed in place.
            var k = peak / max;
            for (var i = 0; i < b.Length; i++) b[i] *= k;
        }
        if (fadeEdges)
        {
            // 44 samples, about 2 ms, or a quarter of a very short buffer so that the two ramps
            // cannot overlap.
            var ramp = Math.Min(b.Length / 4, Rate / 500);
            for (var i = 0; i < ramp; i++)
            {
                var w = i / (float)ramp;
                b[i] *= w;
                b[^(i + 1)] *= w;
            }
        }
        return b;
    }

    /// <summary>16-bit mono PCM RIFF/WAVE.</summary>
    public static byte[] Wav(float[] samples)
    {
        var data = samples.Length * 2;
        var w = new byte[44 + data];
        "RIFF"u8.CopyTo(w);
        // The RIFF size counts the bytes after this field: the whole file minus 8.
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(w.AsSpan(8));
        // The format chunk: 16 bytes long, format 1 (PCM), one channel, then rate, bytes per
        // second, bytes per frame and bits per sample. The last three follow from two bytes per
        // mono sample and must change together.
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(34), 16);
        "data"u8.CopyTo(w.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(40), data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps the product within short; -1 and 1 become -32767 and 32767.
            var v = (int)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(44 + i * 2), (short)v);
        }
        return w;
    }

    /// <summary>A small fixed-seed generator (xorshift), independent of the runtime's Random.</summary>
    private sealed class Rng
    {
        private uint _s;
        /// <summary>
        /// The multiplication wraps around and spreads neighbouring seeds apart. The + 1 gives seed
        /// 0 a state of 1, because shifts and XORs would turn a zero state into zero again.
        /// </summary>
        public Rng(int seed) => _s = (uint)seed * 2654435761u + 1u;
        private uint Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return _s;
        }
        /// <summary>
        /// The top 24 bits over 2^24. A float holds them exactly, so the result lies in 0 up to but
        /// excluding 1; all 32 bits could round up to 1.
        /// </summary>
        public float Float() => (Next() >> 8) / 16777216f;
        public float Signed() => Float() * 2f - 1f;
        /// <summary>
        /// maxExclusive must be above min; equal values would divide by zero. Int(-2, 3) yields -2
        /// to 2.
        /// </summary>
        public int Int(int min, int maxExclusive) => min + (int)(Next() % (uint)(maxExclusive - min));
    }
}
