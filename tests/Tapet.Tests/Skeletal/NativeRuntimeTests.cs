/*
 * Tests the native animation library through its managed handles, its SoA pose accessors and the
 * function table that loads it. Most tests write a clip archive in memory, read it into an
 * animation, run a sampling or blending job into an aligned unmanaged pose, and compare single
 * lanes with hand-worked numbers or a plain managed model. Poses are raw pointers, so each test
 * frees its own in a finally block. The classes share one xunit collection and so do not run in
 * parallel with each other, which matters to the tests that count native calls or captured log
 * lines.
 */
using System.Buffers.Binary;
using System.Numerics;
using ContentBuilder.Animation;
using Ozz;
using Ozz.Playback;
using static Tapet.Tests.Skeletal.Skel;

namespace Tapet.Tests.Skeletal;

/// <summary>The native library through the handles: archives, sampling, blending, lane access.</summary>
[Collection(SkeletalCollection.Name)]
public sealed unsafe class NativeRuntimeTests
{
    /// <summary>
    /// The archive is disposed before the animation is returned, so an animation must stay usable
    /// without the bytes it came from. Malformed data does not throw here; it comes back as an
    /// animation with no tracks.
    /// </summary>
    private static Animation Read(byte[] data)
    {
        using var archive = new InputArchive(data);
        return archive.ReadAnimation();
    }

    /// <summary>
    /// Jobs take a ratio, not a time. The clip lasts 2 seconds, so ratio 0.25 is 0.5 s: halfway
    /// through the first translation segment, a quarter of the way through the 90 degree turn
    /// (pi/8), and exactly on the first scale key.
    /// </summary>
    [Fact]
    public void SamplingInterpolatesEveryChannelAndTakesTheShortArc()
    {
        var w = new ClipArchiveWriter(2f);
        var t = w.AddTrack();
        t.Translations.Add(new(0f, new Vector3(0, 0, 0)));
        t.Translations.Add(new(1f, new Vector3(2, 4, 6)));
        t.Translations.Add(new(2f, new Vector3(2, 4, 10)));
        var q90 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        t.Rotations.Add(new(0f, Quaternion.Identity));
        // The same rotation stored on the far hemisphere: the blend must not swing the long way.
        t.Rotations.Add(new(2f, -q90));
        // Scale keys start late and end early, so both holds are exercised. Ratio 0.5 is 1 s,
        // halfway from 0.5 to 1.5, which gives scale 2; ratio 1 is past the last key and keeps 3.
        t.Scales.Add(new(0.5f, Vector3.One));
        t.Scales.Add(new(1.5f, new Vector3(3, 3, 3)));
        w.Tracks.Add(ClipArchiveWriter.Track.Constant(new Vector3(7, 8, 9), Quaternion.Identity, new Vector3(2, 2, 2)));

        using var animation = Read(w.ToArray());
        Assert.Equal(2f, animation.Duration);
        Assert.Equal(2, animation.NumTracks);
        using var job = new SamplingJob { Animation = animation };
        // One SoA element carries four joints, so the two tracks fill lanes 0 and 1 and leave two
        // lanes as padding.
        var pose = Pose(1);
        try
        {
            // (ratio, translation, rotation angle about y, scale) of track 0
            (float Ratio, Vector3 T, float Angle, float S)[] cases =
            {
                (0f, Vector3.Zero, 0f, 1f),
                (0.25f, new Vector3(1, 2, 3), MathF.PI / 8, 1f),
                (0.5f, new Vector3(2, 4, 6), MathF.PI / 4, 2f),
                (1f, new Vector3(2, 4, 10), MathF.PI / 2, 3f),
                (1.5f, new Vector3(2, 4, 10), MathF.PI / 2, 3f),  // clamped to the end
                (0.1f, new Vector3(0.4f, 0.8f, 1.2f), MathF.PI / 20, 1f), // before the first scale key: held
            };
            foreach (var c in cases)
            {
                Assert.True(job.RunUnsafe(c.Ratio, pose, 1));
                var (tr, rot, sc) = Lane(pose, 1, 0);
                Near(c.T, tr);
                Near(new Vector3(c.S), sc);
                // nlerp is not slerp: the angle is close, the arc is the short one.
                var angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(rot.W), 0f, 1f));
                Assert.InRange(angle, c.Angle - 0.03f, c.Angle + 0.03f);
                // The angle from |W| cannot tell a turn about +Y from one about -Y. Multiplying Y
                // by the sign of W brings the result to the W-positive hemisphere, where Y must
                // not be negative. MathF.Sign(0) is 0 and would hide the check, so W of 0 counts
                // as positive.
                Assert.True(rot.Y * MathF.Sign(rot.W == 0 ? 1 : rot.W) >= -1e-6f, "rotation swung the long way");
                var (t1, _, s1) = Lane(pose, 1, 1);
                Near(new Vector3(7, 8, 9), t1);
                Near(new Vector3(2, 2, 2), s1);
                // Lanes past the last track are the identity.
                var (t3, r3, s3) = Lane(pose, 1, 3);
                Assert.Equal(Vector3.Zero, t3);
                Near(Quaternion.Identity, r3);
                Assert.Equal(Vector3.One, s3);
            }
        }
        finally { Free(pose); }
    }

    /// <summary>
    /// One job keeps its state across all ratios while a new job starts from nothing for each, so
    /// any influence of earlier samples on later ones shows up as a difference.
    /// </summary>
    [Fact]
    public void PlaybackOrderThenAJumpBackGivesTheSameSamplesAsFreshJobs()
    {
        var w = new ClipArchiveWriter(1f);
        var rng = new Random(3);
        for (var i = 0; i < 5; i++)
        {
            var t = w.AddTrack();
            // The inclusive bound gives 31 keys, the last at 30/30, which is exactly the duration.
            for (var k = 0; k <= 30; k++) t.Translations.Add(new(k / 30f, new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle())));
            t.Rotations.Add(new(0f, Quaternion.Identity));
            t.Scales.Add(new(0f, Vector3.One));
        }
        using var animation = Read(w.ToArray());
        using var cursorJob = new SamplingJob { Animation = animation };
        var a = Pose(2);
        var b = Pose(2);
        try
        {
            // Small steps forward, long skips, and two moves backwards: 0.97 to 0.2, and 1 to 0.
            float[] ratios = { 0f, 0.11f, 0.5f, 0.51f, 0.97f, 0.2f, 0.21f, 1f, 0f };
            foreach (var r in ratios)
            {
                using var fresh = new SamplingJob { Animation = animation };
                Assert.True(cursorJob.RunUnsafe(r, a, 2));
                Assert.True(fresh.RunUnsafe(r, b, 2));
                // Bytes are compared rather than values within a tolerance, so the two paths must
                // agree exactly, including the three padding lanes after the fifth track.
                Assert.Equal(new ReadOnlySpan<byte>(a, 2 * sizeof(SoaTransform)).ToArray(), new ReadOnlySpan<byte>(b, 2 * sizeof(SoaTransform)).ToArray());
            }
        }
        finally { Free(a); Free(b); }
    }

    // The sampler as the contract states it, key by key: lerp of translation and scale, nlerp of
    // rotation on the short arc, the first key held before it and the last after it.
    private static T Reference<T>(IReadOnlyList<(float Time, T Value)> keys, float t, Func<T, T, float, T> mix)
    {
        // Needs at least one key, in strictly ascending time. A time equal to a later key moves on
        // to the segment starting there with fraction 0: with keys at 0, 1 and 2, time 1 gives k =
        // 1 and the second key's value. Distinct times also keep the division from being by zero.
        if (t <= keys[0].Time) return keys[0].Value;
        for (var k = 0; k + 1 < keys.Count; k++)
            if (t < keys[k + 1].Time) return mix(keys[k].Value, keys[k + 1].Value, (t - keys[k].Time) / (keys[k + 1].Time - keys[k].Time));
        return keys[^1].Value;
    }

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float f)
    {
        // The hemisphere is chosen anew for each pair of keys. Without the flip, two nearby
        // rotations stored with opposite signs would be blended through the long arc.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        // Linear mixing shortens the quaternion, so it is normalised afterwards. Halfway between
        // rotations 90 degrees apart the length is only cos(22.5 degrees), about 0.92.
        return Quaternion.Normalize(new Quaternion(
            a.X + (b.X - a.X) * f, a.Y + (b.Y - a.Y) * f, a.Z + (b.Z - a.Z) * f, a.W + (b.W - a.W) * f));
    }

    /// <summary>
    /// Compares the native sampler with Reference for every track and channel. The fixed seed makes
    /// a failure repeatable; changing the number or order of random draws changes the whole clip.
    /// </summary>
    [Fact]
    public void SamplesMatchAKeyByKeyModelInPlaybackOrderLoopsAndJumps()
    {
        const float duration = 1.3f;
        var rng = new Random(11);
        var w = new ClipArchiveWriter(duration);
        // Seven tracks: one group of four and a part group; irregular key times, some channels of one key.
        for (var i = 0; i < 7; i++)
        {
            // Track 2 is forced to a single translation key and track 5 to a single rotation key,
            // so the constant case is covered whatever the random numbers give.
            var t = w.AddTrack();
            foreach (var time in Times(rng, duration, i == 2 ? 1 : rng.Next(2, 40))) t.Translations.Add(new(time, new Vector3(rng.NextSingle() * 4 - 2, rng.NextSingle(), rng.NextSingle())));
            var q = Quaternion.Identity;
            foreach (var time in Times(rng, duration, i == 5 ? 1 : rng.Next(2, 40)))
            {
                // Neighbours up to 90 degrees apart, stored on either hemisphere at random.
                q = Quaternion.Normalize(q * Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f)), rng.NextSingle() * MathF.PI / 2));
                // Only the stored key is negated, while q carries on unchanged. Neighbouring keys
                // can therefore have a negative dot product, which takes the sampler and Nlerp
                // through their short-arc handling.
                t.Rotations.Add(new(time, rng.Next(2) == 0 ? q : -q));
            }
            foreach (var time in Times(rng, duration, rng.Next(1, 40))) t.Scales.Add(new(time, new Vector3(0.5f + rng.NextSingle())));
        }
        using var animation = Read(w.ToArray());
        using var job = new SamplingJob { Animation = animation };
        var pose = Pose(2);
        try
        {
            var ratios = new List<float>();
            // 200 frames at 60 per second cover about 3.3 s of a 1.3 s clip, so the remainder
            // wraps the ratio back to the start twice.
            for (var f = 0; f < 200; f++) ratios.Add(f * (1f / 60f) / duration % 1f); // playback order, looping
            // The repeated 1 and 0.5 sample the same moment twice in a row, and 0.5 to 0.49 is a
            // very small step back.
            ratios.AddRange(new[] { 0.9f, 0.1f, 0.95f, 1f, 1f, 0f, 0.5f, 0.5f, 0.49f, 0.99f });           // jumps both ways
            foreach (var r in ratios)
            {
                Assert.True(job.RunUnsafe(r, pose, 2));
                var time = r * duration;
                for (var i = 0; i < 7; i++)
                {
                    var tr = w.Tracks[i];
                    // Lanes are numbered across elements, so tracks 4 to 6 come from lanes 0 to 2
                    // of the second element.
                    var (lt, lr, ls) = Lane(pose, 2, i);
                    Near(Reference(tr.Translations.Select(k => (k.Time, k.Value)).ToList(), time, Vector3.Lerp), lt);
                    Near(Reference(tr.Scales.Select(k => (k.Time, k.Value)).ToList(), time, Vector3.Lerp), ls);
                    var expected = Reference(tr.Rotations.Select(k => (k.Time, k.Value)).ToList(), time, Nlerp);
                    // The absolute dot product accepts either sign of the same rotation. A limit
                    // of 1 - 1e-5 allows an angle of about 0.009 radians, roughly half a degree.
                    Assert.True(MathF.Abs(Quaternion.Dot(expected, lr)) > 1f - 1e-5f, $"track {i} at {time}: {lr} is not {expected}");
                }
            }
        }
        finally { Free(pose); }
    }

    /// <summary>
    /// Supplies strictly ascending key times for a count of at least 1. A single key lands anywhere
    /// in the clip, so its value has to be held on both sides.
    /// </summary>
    private static IEnumerable<float> Times(Random rng, float duration, int count)
    {
        if (count == 1) return new[] { rng.NextSingle() * duration };
        // Zero and the duration are added to the random times, and either may be dropped again
        // below. Distinct is needed because the writer refuses two keys at one time. ToList makes
        // all the random draws here, before the caller draws any key values, which keeps the
        // sequence repeatable.
        var times = Enumerable.Range(0, count).Select(_ => rng.NextSingle() * duration).Append(0f).Append(duration).Distinct().OrderBy(t => t).ToList();
        // Not always starting at 0 nor ending at the duration.
        if (rng.Next(3) == 0) times.RemoveAt(0);
        if (rng.Next(3) == 0) times.RemoveAt(times.Count - 1);
        return times;
    }

    /// <summary>
    /// Each case damages one valid archive in one place. The edits rely on this layout: version at
    /// byte 4, duration at 8, track count at 12, then track 0's three key counts from 16. Each
    /// translation key is 16 bytes, a time followed by three floats.
    /// </summary>
    public static IEnumerable<object[]> BadArchives()
    {
        var good = Ramp(2, 1f);
        // Edits a fresh clone, so damage from one case does not carry over into the next.
        byte[] With(Action<byte[]> edit) { var c = (byte[])good.Clone(); edit(c); return c; }
        yield return new object[] { "bad magic", With(b => b[0] = (byte)'X') };
        yield return new object[] { "version 2", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), 2)) };
        yield return new object[] { "negative duration", With(b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(8), -1f)) };
        yield return new object[] { "NaN duration", With(b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(8), float.NaN)) };
        yield return new object[] { "track count past the end", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), 1_000_000)) };
        // With 16-byte keys this count overflows 32 bits when multiplied into a byte size, so a
        // length check done in 32-bit arithmetic could wrongly pass.
        yield return new object[] { "key count past the end", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 0x7fffffff)) };
        yield return new object[] { "a channel without keys", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), 0)) };
        // Three bytes short leaves the last 4-byte field incomplete, with everything before it
        // intact.
        yield return new object[] { "truncated", good[..^3] };
        yield return new object[] { "bytes after the last track", good.Concat(new byte[] { 0 }).ToArray() };
        // key times: track 0's translation keys start at byte 28
        yield return new object[] { "times not ascending", With(b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(28 + 16), 0f)) };
        // Byte 44 is the time of the second translation key; 5 s lies beyond the 1 s duration.
        yield return new object[] { "time past the duration", With(b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(28 + 16), 5f)) };
        // Four bytes into the first key is the X of its value, just after the time.
        yield return new object[] { "infinite value", With(b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(28 + 4), float.PositiveInfinity)) };
        // Ten bytes end in the middle of the duration field.
        yield return new object[] { "header only, half", good[..10] };
    }

    /// <summary>
    /// Two levels are checked. The raw read gives an animation with zero tracks and zero duration,
    /// without an exception; the clip turns that failure into a null Animation and an error naming
    /// the clip.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadArchives))]
    public void AMalformedArchiveReadsAsEmptyAndTheClipSaysWhichOne(string what, byte[] data)
    {
        using (var animation = Read(data))
        {
            Assert.Equal(0, animation.NumTracks);
            Assert.Equal(0f, animation.Duration);
        }
        // Capture starts after the direct read, so the single expected message can only come from
        // building the clip.
        using var log = new LogCapture();
        var clip = Clip("Cow_Walk", Joints("Cow", 2), data);
        Assert.Null(clip.Animation);
        Assert.Contains("Cow_Walk", clip.LoadError);
        Assert.Equal(1, log.Count("'Cow_Walk'"));
        // The text only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    /// <summary>
    /// Zero tracks and zero duration are also what a malformed archive reads as, so those numbers
    /// cannot signal failure. The clip shows the difference through a non-null Animation and a null
    /// LoadError.
    /// </summary>
    [Fact]
    public void AValidArchiveWithoutTracksIsNotAnError()
    {
        var data = new ClipArchiveWriter(0f).ToArray();
        Assert.Equal(ClipArchive.EmptyArchiveLength, data.Length);
        var clip = Clip("Empty", Joints("None", 0), data);
        Assert.NotNull(clip.Animation);
        Assert.Null(clip.LoadError);
        Assert.Equal(0, clip.NumTracks);
    }

    /// <summary>
    /// Covers three refusals: two keys at the same time, since times must strictly increase; a
    /// track whose channels have no keys; and a NaN duration, which is already rejected by the
    /// constructor. The first track gets valid rotation and scale keys so that the repeated time is
    /// its only fault.
    /// </summary>
    [Fact]
    public void TheWriterRefusesWhatTheRuntimeWouldRefuse()
    {
        var w = new ClipArchiveWriter(1f);
        var t = w.AddTrack();
        t.Translations.Add(new(0.5f, Vector3.Zero));
        t.Translations.Add(new(0.5f, Vector3.One));
        t.Rotations.Add(new(0f, Quaternion.Identity));
        t.Scales.Add(new(0f, Vector3.One));
        Assert.Contains("does not come after", Assert.Throws<InvalidDataException>(() => w.ToArray()).Message);
        Assert.Throws<InvalidDataException>(() => { var x = new ClipArchiveWriter(1f); x.AddTrack(); x.ToArray(); });
        Assert.Throws<ArgumentOutOfRangeException>(() => new ClipArchiveWriter(float.NaN));
    }

    /// <summary>
    /// Writes all four lanes of each of the n elements, so a test may read any lane of the result.
    /// </summary>
    private static void Fill(SoaTransform* p, int n, Vector3 t, Quaternion r, Vector3 s)
    {
        for (var i = 0; i < n * 4; i++) SoaTransforms.SetJointValuesAtIndex(p, n, i, t, r, s);
    }

    [Fact]
    public void BlendingWeighsLayersFillsWithTheRestPoseAndAppliesAdditiveLayers()
    {
        const int n = 1;
        var rest = Pose(n);
        var a = Pose(n);
        var b = Pose(n);
        var add = Pose(n);
        var output = Pose(n);
        // Sixteen bytes hold one SimdFloat4, that is, one weight for each of the four joints in
        // the single element.
        var jw = (SimdFloat4*)AlignedMemory.AllocateZeroed(16);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.8f);
        try
        {
            // The rest pose sits far away at x = 100, so even a small unwanted share of it would
            // be plain in the results.
            Fill(rest, n, new Vector3(100, 0, 0), Quaternion.Identity, Vector3.One);
            Fill(a, n, new Vector3(0, 0, 0), Quaternion.Identity, new Vector3(1, 1, 1));
            Fill(b, n, new Vector3(4, 0, 0), q, new Vector3(3, 3, 3));
            Fill(add, n, new Vector3(0, 1, 0), q, new Vector3(2, 2, 2));
            using var job = new BlendingJob();
            var layers = stackalloc BlendingJobLayerUnsafe[2];
            layers[0] = new BlendingJobLayerUnsafe { weight = 0.25f, transforms = a, transformsLength = n };
            layers[1] = new BlendingJobLayerUnsafe { weight = 0.75f, transforms = b, transformsLength = n };
            // The weights add up to 1, which reaches the threshold of 1, so the rest pose adds
            // nothing. X is 0.75 * 4 = 3 and scale is 0.25 * 1 + 0.75 * 3 = 2.5.
            Assert.True(job.RunUnsafe(rest, n, layers, 2, null, 0, 1f, output, n));
            var (t, r, s) = Lane(output, n, 0);
            Near(new Vector3(3, 0, 0), t);
            Near(new Vector3(2.5f, 2.5f, 2.5f), s);
            // A normalised linear blend gives about 0.602 radians instead of 0.75 * 0.8 = 0.6,
            // hence the wider tolerance.
            Near(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f), r, 2e-3f);

            // Joint weights per lane: lane 1 weighs nothing, so the rest pose fills it.
            *jw = new SimdFloat4(1f, 0f, 0.5f, 1f);
            // The threshold applies per joint. Lane 2 has weight 0.5, so the rest pose supplies
            // the missing half: 0.5 * 4 + 0.5 * 100 = 52.
            layers[0] = new BlendingJobLayerUnsafe { weight = 1f, transforms = b, transformsLength = n, jointWeights = jw, jointWeightsLength = 1 };
            Assert.True(job.RunUnsafe(rest, n, layers, 1, null, 0, 1f, output, n));
            Near(new Vector3(4, 0, 0), Lane(output, n, 0).T);
            Near(new Vector3(100, 0, 0), Lane(output, n, 1).T);
            Near(new Vector3(52, 0, 0), Lane(output, n, 2).T);

            // No layers: the rest pose; then additive +1 and -1.
            var additive = stackalloc BlendingJobLayerUnsafe[1];
            // An additive layer adds its translation and multiplies in its rotation and scale on
            // top of the rest pose: Y goes from 0 to 1, identity becomes q, and scale 1 becomes 2.
            additive[0] = new BlendingJobLayerUnsafe { weight = 1f, transforms = add, transformsLength = n };
            Assert.True(job.RunUnsafe(rest, n, null, 0, additive, 1, 1f, output, n));
            (t, r, s) = Lane(output, n, 3);
            Near(new Vector3(100, 1, 0), t);
            Near(q, r);
            Near(new Vector3(2, 2, 2), s);
            // A negative weight takes the layer away again: Y drops to -1, the rotation is the
            // inverse of q, and the scale is divided by 2, giving 0.5.
            additive[0].weight = -1f;
            Assert.True(job.RunUnsafe(rest, n, null, 0, additive, 1, 1f, output, n));
            (t, r, s) = Lane(output, n, 3);
            Near(new Vector3(100, -1, 0), t);
            Near(Quaternion.Conjugate(q), r);
            Near(new Vector3(0.5f, 0.5f, 0.5f), s);

            // Refused, not garbage: a layer shorter than the output, a rest pose shorter than the output.
            layers[0] = new BlendingJobLayerUnsafe { weight = 1f, transforms = b, transformsLength = 0 };
            // Lengths that are too short are reported by a false return, unlike the null,
            // misaligned and negative arguments, which throw.
            Assert.False(job.RunUnsafe(rest, n, layers, 1, null, 0, 1f, output, n));
            Assert.False(job.RunUnsafe(rest, 0, null, 0, null, 0, 1f, output, n));
        }
        finally { Free(rest); Free(a); Free(b); Free(add); Free(output); Free(jw); }
    }

    /// <summary>
    /// Pins which exception each bad argument raises, down to its message or parameter name, and
    /// that none of these calls gets as far as the native library.
    /// </summary>
    [Fact]
    public void ArgumentChecksComeFirstAndAnEmptyOutputMakesNoNativeCall()
    {
        using var animation = Read(Ramp(1, 1f));
        using var sampling = new SamplingJob { Animation = animation };
        using var blending = new BlendingJob();
        var pose = Pose(2);
        try
        {
            // Counting starts once the animation and both jobs exist, so their creation does not
            // show up in the recorded calls.
            using var calls = new CountingRuntime();
            // A length of zero succeeds at once: there is nothing to write, so the native job is
            // not run.
            Assert.True(sampling.RunUnsafe(0.5f, pose, 0));
            Assert.True(blending.RunUnsafe(pose, 1, null, 0, null, 0, 1f, pose, 0));
            Assert.Equal("output is not aligned to 16-bytes", Assert.Throws<ArgumentException>(() => sampling.RunUnsafe(0f, (SoaTransform*)((byte*)pose + 8), 1)).Message);
            Assert.Equal("outputLength", Assert.Throws<ArgumentOutOfRangeException>(() => sampling.RunUnsafe(0f, pose, -1)).ParamName);
            Assert.Equal("output", Assert.Throws<ArgumentNullException>(() => sampling.RunUnsafe(0f, null, 1)).ParamName);
            Assert.Equal("layers", Assert.Throws<ArgumentNullException>(() => blending.RunUnsafe(pose, 1, null, 2, null, 0, 1f, pose, 1)).ParamName);
            Assert.Equal("additiveLayers", Assert.Throws<ArgumentNullException>(() => blending.RunUnsafe(pose, 1, null, 0, null, 1, 1f, pose, 1)).ParamName);
            Assert.Equal("threshold", Assert.Throws<ArgumentOutOfRangeException>(() => blending.RunUnsafe(pose, 1, null, 0, null, 0, -1f, pose, 1)).ParamName);
            // Forty bytes is the size of one layer. The layer itself is aligned and only the
            // pointer inside it is off by 4, so the check has to look into each layer, not just at
            // the array.
            var misaligned = (BlendingJobLayerUnsafe*)AlignedMemory.AllocateZeroed(40);
            misaligned->transforms = (SoaTransform*)((byte*)pose + 4);
            try { Assert.Equal("transforms is not aligned to 16-bytes", Assert.Throws<ArgumentException>(() => blending.RunUnsafe(pose, 1, misaligned, 1, null, 0, 1f, pose, 1)).Message); }
            finally { AlignedMemory.Free(misaligned); }
            Assert.Empty(calls.Calls);

            // Created after the check for no calls, so whatever making this job calls cannot
            // disturb it.
            using var unbound = new SamplingJob();
            Assert.Equal("Animation is null", Assert.Throws<InvalidOperationException>(() => unbound.RunUnsafe(0f, pose, 1)).Message);
        }
        finally { Free(pose); }
    }

    /// <summary>
    /// Follows the handles through their whole life: binding, double disposal, use after disposal,
    /// and unbinding an animation that is already gone.
    /// </summary>
    [Fact]
    public void HandlesFreeTheirNativeObjectOnceAndRefuseUseAfterwards()
    {
        // The counter must be in place before the first handle is made, because the counts below
        // cover the archive, the bind and every free.
        using var calls = new CountingRuntime();
        var animation = Read(Ramp(1, 1f));
        var job = new SamplingJob { Animation = animation };
        job.Animation = animation; // the same animation again binds nothing
        Assert.Equal(1, calls["ozz_sampling_job_bind_animation"]);
        // Read has already disposed its archive, exactly once.
        Assert.Equal(1, calls["ozz_iarchive_free"]);
        animation.Dispose();
        animation.Dispose();
        Assert.Equal(1, calls["ozz_animation_free"]);
        Assert.Equal("Animation", Assert.Throws<ObjectDisposedException>(() => animation.NumTracks).ObjectName);
        var pose = Pose(1);
        // The job itself is still alive here; the exception names the Animation because that is
        // the handle that was disposed while bound.
        try { Assert.Equal("Animation", Assert.Throws<ObjectDisposedException>(() => job.RunUnsafe(0f, pose, 1)).ObjectName); }
        finally { Free(pose); }
        // Unbinding must still work after the animation is disposed, and it reaches the native
        // side once.
        job.Animation = null;
        Assert.Equal(1, calls["ozz_sampling_job_unbind_animation"]);
        job.Dispose();
        job.Dispose();
        Assert.Equal(1, calls["ozz_sampling_job_free"]);
        // Even assigning null is refused once the job is disposed, so the disposed check comes
        // before any comparison with the current binding.
        Assert.Equal("SamplingJob", Assert.Throws<ObjectDisposedException>(() => job.Animation = null).ObjectName);
    }

    /// <summary>
    /// The reads share one position over ten bytes: the first takes 4, the second asks for 20 and
    /// gets the remaining 6, and the third gets 0, the usual end-of-stream result.
    /// </summary>
    [Fact]
    public void TheArchiveStreamReadsInPlaceAndRefusesEverythingElse()
    {
        var data = Enumerable.Range(0, 10).Select(i => (byte)i).ToArray();
        using var archive = new InputArchive(data);
        var buffer = new byte[8];
        Assert.Equal(4, archive.Read(buffer, 2, 4));
        Assert.Equal(new byte[] { 0, 0, 0, 1, 2, 3, 0, 0 }, buffer);
        Assert.Equal(6, archive.Read(new byte[20], 0, 20));
        Assert.Equal(0, archive.Read(buffer, 0, 8));
        // The stream is already at its end, yet bad ranges still throw instead of returning 0.
        // Offset 6 plus count 4 runs past the 8-byte buffer.
        Assert.Throws<ArgumentOutOfRangeException>(() => archive.Read(buffer, -1, 1));
        Assert.Throws<ArgumentException>(() => archive.Read(buffer, 6, 4));
        Assert.Throws<NotSupportedException>(() => archive.Length);
        Assert.Throws<NotSupportedException>(() => archive.Seek(0, SeekOrigin.Begin));
        Assert.False(archive.CanSeek || archive.CanWrite);
    }

    /// <summary>
    /// A joint index splits into element index / 4 and lane index % 4. Index 5 is therefore element
    /// 1, lane 1, which the SIMD fields call y.
    /// </summary>
    [Fact]
    public void LaneAccessorsAddressBindingsAndStayInsideThePose()
    {
        const int n = 3;
        var pose = Pose(n);
        try
        {
            SoaTransforms.SetIdentity(pose, n);
            SoaTransforms.SetJointValuesAtIndex(pose, n, 5, new Vector3(1, 2, 3), new Quaternion(0, 0, 1, 0), new Vector3(4, 5, 6));
            Assert.Equal(1f, pose[1].translation.x.y);
            Assert.Equal(3f, pose[1].translation.z.y);
            Assert.Equal(1f, pose[1].rotation.z.y);
            Assert.Equal(6f, pose[1].scale.z.y);
            Assert.Equal(new Vector3(1, 2, 3), pose[1].translation.TransposedY);
            SoaTransforms.SetPropertyValueAtIndex(pose, n, 6, 3, 2.5f); // binding 9: element 2, lane 1
            Assert.Equal(2.5f, pose[2].translation.x.y);
            SoaTransforms.GetPropertyValueAtIndex(pose, n, 6, 3, out var v);
            Assert.Equal(2.5f, v);
            // The outputs come lane by lane, positions first, so the second one is joint 5 again.
            SoaTransforms.GetSoaJointValuesAtIndex(pose, n, 1, out _, out var p1, out _, out _, out _, out _, out _, out _, out _, out _, out _, out _);
            Assert.Equal(new Vector3(1, 2, 3), p1);

            // Three elements hold joints 0 to 11, so 12 is the first index outside.
            Assert.Throws<ArgumentOutOfRangeException>(() => SoaTransforms.GetJointValuesAtIndex(pose, n, 12, out _, out _, out _));
            // The two indices are added before the range check: 10 + 2 is 12, although each is in
            // range alone.
            Assert.Throws<ArgumentOutOfRangeException>(() => SoaTransforms.SetPropertyValueAtIndex(pose, n, 10, 2, 0f));
            Assert.Throws<ArgumentOutOfRangeException>(() => SoaTransforms.GetSoaJointValuesAtIndex(pose, n, 3, out _, out _, out _, out _, out _, out _, out _, out _, out _, out _, out _, out _));
            // The two negative indices fail differently. C# division truncates towards zero, so -5
            // % 4 is -1, which is no lane, while -4 % 4 is 0, a valid lane of element -1.
            Assert.Throws<InvalidOperationException>(() => SoaTransforms.GetJointValuesAtIndex(pose, n, -5, out _, out _, out _));
            Assert.Throws<ArgumentOutOfRangeException>(() => SoaTransforms.GetJointValuesAtIndex(pose, n, -4, out _, out _, out _));
        }
        finally { Free(pose); }
    }
}

/// <summary>How the entry points are found: by name, each on its first call, and an error at that call when missing.</summary>
[Collection(SkeletalCollection.Name)]
public sealed unsafe class EntryPointResolutionTests
{
    /// <summary>
    /// A full path next to the test program keeps loading independent of the working directory.
    /// </summary>
    private static string Beside(string file) => Path.Combine(AppContext.BaseDirectory, file);

    /// <summary>
    /// Uses its own runtime instance, so the count starts at zero. Two creations add one lookup,
    /// the two getters add one each, and two frees add one more, which makes 4.
    /// </summary>
    [Fact]
    public void EachEntryPointIsLookedUpOnceOnItsFirstCall()
    {
        var runtime = new NativeOzzRuntime(Beside("libozz_animation_bindings.so"));
        Assert.Equal(0, runtime.Resolutions);
        var a = runtime.AnimationNew();
        var b = runtime.AnimationNew();
        Assert.Equal(1, runtime.Resolutions);
        Assert.Equal(0, runtime.AnimationGetNumTracks(a));
        Assert.Equal(0f, runtime.AnimationGetDuration(a));
        Assert.Equal(3, runtime.Resolutions);
        runtime.AnimationFree(a);
        runtime.AnimationFree(b);
        Assert.Equal(4, runtime.Resolutions);
    }

    /// <summary>
    /// Both runtimes are constructed outside Assert.Throws, so an exception from a constructor
    /// would fail the test. A library without the entry point and a library that does not exist
    /// give different exception types, both at the first call.
    /// </summary>
    [Fact]
    public void AMissingEntryPointOrLibraryFailsTheCallNotTheSetUp()
    {
        // The watchdog library is beside every program too, and has none of these entry points.
        var other = new NativeOzzRuntime(Beside("libqvwatchdog.so"));
        var e = Assert.Throws<EntryPointNotFoundException>(() => other.SamplingJobNew());
        Assert.Contains("'ozz_sampling_job_new'", e.Message);

        var missing = new NativeOzzRuntime(Beside("libno_such_library.so"));
        Assert.Throws<DllNotFoundException>(() => missing.BlendingJobNew());
    }

    [Fact]
    public void TheLibraryExportsTheSixteenEntryPointsAndTheLayoutsMatch()
    {
        var lib = System.Runtime.InteropServices.NativeLibrary.Load(Beside("libozz_animation_bindings.so"));
        try
        {
            string[] names =
            {
                "ozz_iarchive_new", "ozz_iarchive_free", "ozz_iarchive_read",
                "ozz_animation_new", "ozz_animation_free", "ozz_animation_load", "ozz_animation_get_duration", "ozz_animation_get_num_tracks",
                "ozz_sampling_job_new", "ozz_sampling_job_free", "ozz_sampling_job_bind_animation", "ozz_sampling_job_unbind_animation", "ozz_sampling_job_run",
                "ozz_blending_job_new", "ozz_blending_job_free", "ozz_blending_job_run",
            };
            // The name doubles as the failure message, so a missing export is identified directly.
            foreach (var name in names) Assert.True(System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, name, out _), name);
        }
        finally { System.Runtime.InteropServices.NativeLibrary.Free(lib); }

        // These structs cross into native code by pointer, so their sizes must match exactly. Each
        // SIMD value is 4 floats, or 16 bytes; a transform is 3 + 4 + 3 of them, or 160.
        Assert.Equal(16, sizeof(SimdFloat4));
        Assert.Equal(48, sizeof(SoaFloat3));
        Assert.Equal(64, sizeof(SoaQuaternion));
        Assert.Equal(160, sizeof(SoaTransform));
        Assert.Equal(12, sizeof(Float3));
        // On a 64-bit platform the 4-byte weight is padded to 8, and the two pointers and two
        // lengths take 8 bytes each, making 40.
        Assert.Equal(40, sizeof(BlendingJobLayerUnsafe));
        var layer = new BlendingJobLayerUnsafe();
        var p = (byte*)&layer;
        // Sizes alone would not reveal two swapped fields, so the offsets are measured too, as
        // distances from the address of a local.
        Assert.Equal(8, (int)((byte*)&layer.transforms - p));
        Assert.Equal(16, (int)((byte*)&layer.transformsLength - p));
        Assert.Equal(24, (int)((byte*)&layer.jointWeights - p));
        Assert.Equal(32, (int)((byte*)&layer.jointWeightsLength - p));
        var t = new SoaTransform();
        var q = (byte*)&t;
        // Rotation follows the 48 bytes of translation, and scale follows 64 more, at 112.
        Assert.Equal(48, (int)((byte*)&t.rotation - q));
        Assert.Equal(112, (int)((byte*)&t.scale - q));
    }
}
