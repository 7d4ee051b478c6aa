/*
 * Turns keyframe tracks held in memory into one little-endian binary clip archive. A caller sets
 * the duration, fills tracks through AddTrack or the Tracks list, then calls ToArray or WriteTo.
 * Key data is not checked while tracks are being filled: ToArray makes two passes, the first
 * checking the channels and adding up the size, the second writing into a buffer of exactly that
 * size. The size sum and the writing code must therefore change together. A channel that breaks a
 * rule raises InvalidDataException before the buffer is allocated.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace ContentBuilder.Animation;

/// <summary>
/// Writes skeletal clip archives ("TPAN", version 1; the format is in content/README.md): one
/// track per binding of the clip's skeleton, joints first, then properties (a property's value
/// in translation x). Refuses what the runtime would refuse, naming the track and key.
/// </summary>
public sealed class ClipArchiveWriter
{
    public const uint Version = 1;

    public readonly record struct Vector3Key(float Time, Vector3 Value);
    public readonly record struct RotationKey(float Time, Quaternion Value);

    /// <summary>One track's keys; each channel needs at least one key, times ascending.</summary>
    public sealed class Track
    {
        public List<Vector3Key> Translations { get; } = new();
        public List<RotationKey> Rotations { get; } = new();
        public List<Vector3Key> Scales { get; } = new();

        /// <summary>A track that holds one pose for the whole clip.</summary>
        public static Track Constant(Vector3 translation, Quaternion rotation, Vector3 scale)
        {
            var t = new Track();
            t.Translations.Add(new(0f, translation));
            t.Rotations.Add(new(0f, rotation));
            t.Scales.Add(new(0f, scale));
            return t;
        }

        /// <summary>A property track: the value travels in translation x.</summary>
        public static Track Property(IEnumerable<(float Time, float Value)> keys)
        {
            var t = new Track();
            foreach (var (time, value) in keys) t.Translations.Add(new(time, new Vector3(value, 0f, 0f)));
            // Rotation and scale carry no data here, but Check refuses an empty channel, so each
            // gets one neutral key at time 0.
            t.Rotations.Add(new(0f, Quaternion.Identity));
            t.Scales.Add(new(0f, Vector3.One));
            return t;
        }
    }

    public float Duration { get; }
    public List<Track> Tracks { get; } = new();

    public ClipArchiveWriter(float duration)
    {
        // Zero is allowed; since key times must rise within 0..Duration, each channel of such a
        // clip can then hold just the one key at 0. NaN and infinity fail IsFinite.
        if (!float.IsFinite(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a clip's duration is finite and not negative");
        Duration = duration;
    }

    public Track AddTrack()
    {
        var t = new Track();
        Tracks.Add(t);
        return t;
    }

    public byte[] ToArray()
    {
        // The header takes 16 bytes: tag, version, duration and track count, 4 each. The sum is a
        // long so that it cannot wrap before the checked cast below.
        var size = 16L;
        for (var i = 0; i < Tracks.Count; i++)
        {
            var t = Tracks[i];
            Check(i, "translation", t.Translations.Count, k => t.Translations[k].Time, k => IsFinite(t.Translations[k].Value));
            // A squared length of 1e-12 is a length of 1e-6; anything that short has no usable
            // direction. Rotations are not normalized here and are written as given.
            Check(i, "rotation", t.Rotations.Count, k => t.Rotations[k].Time,
                k => IsFinite(t.Rotations[k].Value) && t.Rotations[k].Value.LengthSquared() > 1e-12f);
            Check(i, "scale", t.Scales.Count, k => t.Scales[k].Time, k => IsFinite(t.Scales[k].Value));
            // Three counts take 12 bytes, a vector key 4 + 12 and a rotation key 4 + 16. One
            // constant track makes an archive of 16 + 12 + 16 + 20 + 16 = 80 bytes.
            size += 12 + 16L * t.Translations.Count + 20L * t.Rotations.Count + 16L * t.Scales.Count;
        }
        // An archive above int.MaxValue bytes throws OverflowException instead of getting a
        // truncated size.
        var bytes = new byte[checked((int)size)];
        var span = bytes.AsSpan();
        "TPAN"u8.CopyTo(span);
        var at = 4;
        U32(span, ref at, Version);
        F32(span, ref at, Duration);
        U32(span, ref at, (uint)Tracks.Count);
        foreach (var t in Tracks)
        {
            U32(span, ref at, (uint)t.Translations.Count);
            U32(span, ref at, (uint)t.Rotations.Count);
            U32(span, ref at, (uint)t.Scales.Count);
            foreach (var k in t.Translations) { F32(span, ref at, k.Time); V3(span, ref at, k.Value); }
            foreach (var k in t.Rotations)
            {
                F32(span, ref at, k.Time);
                F32(span, ref at, k.Value.X); F32(span, ref at, k.Value.Y); F32(span, ref at, k.Value.Z); F32(span, ref at, k.Value.W);
            }
            foreach (var k in t.Scales) { F32(span, ref at, k.Time); V3(span, ref at, k.Value); }
        }
        return bytes;
    }

    /// <summary>
    /// ToArray runs before the file is opened, so a refused clip leaves an existing file as it was.
    /// </summary>
    public void WriteTo(string path) => File.WriteAllBytes(path, ToArray());

    private void Check(int track, string channel, int count, Func<int, float> time, Func<int, bool> valueOk)
    {
        if (count == 0) throw new InvalidDataException($"track {track}: no {channel} key (every channel needs one)");
        for (var k = 0; k < count; k++)
        {
            var t = time(k);
            if (!float.IsFinite(t) || t < 0f || t > Duration)
                throw new InvalidDataException($"track {track}: {channel} key {k} at {t} s lies outside the clip's 0..{Duration} s");
            // Equal times are refused too, so neighbouring keys always span more than zero
            // seconds.
            if (k > 0 && !(t > time(k - 1)))
                throw new InvalidDataException($"track {track}: {channel} key {k} at {t} s does not come after key {k - 1} at {time(k - 1)} s");
            if (!valueOk(k)) throw new InvalidDataException($"track {track}: {channel} key {k} has a value that is not finite (or a zero rotation)");
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// Each helper moves the shared offset past what it wrote, so the order of the calls is the
    /// file layout.
    /// </summary>
    private static void U32(Span<byte> s, ref int at, uint v) { BinaryPrimitives.WriteUInt32LittleEndian(s[at..], v); at += 4; }
    private static void F32(Span<byte> s, ref int at, float v) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], v); at += 4; }
    private static void V3(Span<byte> s, ref int at, Vector3 v) { F32(s, ref at, v.X); F32(s, ref at, v.Y); F32(s, ref at, v.Z); }
}
