/*
 * Checks the animation clips that ClipSynth makes from keyframe JSON, and the binary archives it
 * writes from them. Some tests run over the whole shipped set, read once through a shared lazy
 * list, and compare each clip with the rig RigSynth builds for it. Others pass small inline
 * descriptions to Read to pin down how face keys, waves and faulty input are handled. Tracks and
 * joints are matched by index throughout, so their order must agree.
 */
using System.Buffers.Binary;
using System.Numerics;
using ContentBuilder.Animation;
using ContentBuilder.Models;

namespace Tapet.Tests.Content;

/// <summary>The toys' clips made from their keyframe descriptions, and the archives they are written as.</summary>
public sealed class ClipSynthTests
{
    /// <summary>
    /// Five levels up from the output folder (tests/Tapet.Tests/bin/configuration/framework) is the
    /// repository root; a different output depth breaks this path.
    /// </summary>
    private static readonly string RealContent = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content"));

    private static readonly Lazy<List<ClipSynth.Clip>> All = new(() => ClipSynth.ReadAll(RealContent));

    /// <summary>
    /// The path is only a label here, since the JSON is passed in directly; the fault test expects
    /// to find it in the error message.
    /// </summary>
    private static List<ClipSynth.Clip> Read(string json) => ClipSynth.Read("content/animation/clips/test.keys.json", json, RigSynth.Build);

    [Fact]
    public void Every_clip_has_one_track_per_joint_with_keys_in_order_inside_its_length()
    {
        Assert.NotEmpty(All.Value);
        foreach (var clip in All.Value)
        {
            var rig = RigSynth.Build(clip.Rig);
            Assert.Equal(rig.Joints.Count, clip.Tracks.Count);
            foreach (var track in clip.Tracks)
            {
                AssertKeys(clip, track.Translation.Select(k => k.Time).ToList());
                AssertKeys(clip, track.Rotation.Select(k => k.Time).ToList());
                AssertKeys(clip, track.Scale.Select(k => k.Time).ToList());
                Assert.All(track.Rotation, k => Assert.InRange(k.Value.Length(), 0.999f, 1.001f));
            }
        }
    }

    /// <summary>
    /// Times must rise strictly, so two keys at the same time fail. Zero and the full duration are
    /// both allowed, and an empty channel is not.
    /// </summary>
    private static void AssertKeys(ClipSynth.Clip clip, List<float> times)
    {
        Assert.NotEmpty(times);
        for (var i = 0; i < times.Count; i++)
        {
            Assert.InRange(times[i], 0f, clip.Duration);
            if (i > 0) Assert.True(times[i] > times[i - 1], $"{clip.Rig} {clip.Name}: key times {times[i - 1]} then {times[i]}");
        }
    }

    [Theory]
    [InlineData("cow", "idle")]
    [InlineData("horse", "poke")]
    [InlineData("tractor", "held")]
    public void A_clip_moves_its_joints_away_from_rest_and_unanimated_joints_hold_it(string rigName, string name)
    {
        var clip = All.Value.Single(c => c.Rig == rigName && c.Name == name);
        var rig = RigSynth.Build(rigName);
        var moved = 0;
        for (var i = 0; i < rig.Joints.Count; i++)
        {
            var t = clip.Tracks[i];
            // More than one key in a channel counts as movement. A joint that doesn't move still
            // has a single key per channel, which must equal its rest translation and no rotation.
            if (t.Rotation.Count > 1 || t.Translation.Count > 1 || t.Scale.Count > 1) moved++;
            else
            {
                Assert.Equal(rig.Joints[i].Rest, t.Translation[0].Value);
                Assert.Equal(Quaternion.Identity, t.Rotation[0].Value);
            }
        }
        Assert.True(moved >= 2, $"{rigName} {name} moves {moved} joints");
    }

    [Fact]
    public void Every_archive_holds_what_its_header_says()
    {
        foreach (var clip in All.Value)
        {
            var bytes = ClipSynth.Archive(clip);
            Assert.Equal("TPAN"u8.ToArray(), bytes[..4]);
            Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
            Assert.Equal(clip.Duration, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(8)));
            var tracks = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
            Assert.Equal(clip.Tracks.Count, tracks);
            // Walks the tracks after the 16-byte header. Each has three key counts (12 bytes),
            // then 16 bytes per translation or scale key and 20 per rotation key. One key in each
            // channel makes 12 + 16 + 20 + 16 = 64 bytes, so a one-track archive would end at 80.
            // Ending exactly at the array's length rules out both missing and surplus data.
            var at = 16;
            for (var i = 0; i < tracks; i++)
            {
                var t = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));
                var r = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
                var s = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 8));
                Assert.True(t >= 1 && r >= 1 && s >= 1);
                at += 12 + (int)(t * 16 + r * 20 + s * 16);
            }
            Assert.Equal(bytes.Length, at);
        }
    }

    [Fact]
    public void The_whole_set_stays_small()
    {
        var total = All.Value.Sum(c => ClipSynth.Archive(c).Length);
        Assert.True(total < 1_000_000, $"the clips take {total} bytes");
    }

    [Fact]
    public void Face_keys_hold_until_the_next_one_and_waves_start_and_end_at_their_offset()
    {
        var clip = Read("""
            { "for": ["pig"], "duration": 1.0, "joints": {
                "Body/Neck/Head/Blink": { "face": [[0, 0, 0, 0], [0.5, 2, 1, 0]] },
                "Body/Tail": { "rotate": { "wave": [0, 0, 20], "period": 0.5, "from": 0.2, "to": 0.7, "offset": [10, 0, 0] } } } }
            """).Single();
        var rig = RigSynth.Build("pig");
        var blink = clip.Tracks[rig.Joints.FindIndex(j => j.Path == RigSynth.Blink)].Scale;
        // Two authored keys become three: the extra one repeats the old value just before 0.5, so
        // the face switches there instead of blending across the half second. Face values are
        // stored in the joint's scale channel.
        Assert.Equal(3, blink.Count);
        Assert.Equal(Vector3.Zero, blink[1].Value); // held just before the change
        Assert.True(0.5f - blink[1].Time < 0.01f);
        Assert.Equal(new Vector3(2, 1, 0), blink[2].Value);
        // The wave runs from 0.2 to 0.7, exactly one 0.5 period, so it is back at its offset when
        // it ends. The track must still cover the whole clip, with keys at 0 and 1.
        var tail = clip.Tracks[rig.Joints.FindIndex(j => j.Path == RigSynth.Tail)].Rotation;
        Assert.Equal(0f, tail[0].Time);
        Assert.Equal(1f, tail[^1].Time);
        // A dot product near 1 means the same rotation with the same sign; the negated quaternion
        // would give -1 and fail.
        Assert.True(Quaternion.Dot(Engine.MathX.Euler(10, 0, 0), tail[^1].Value) > 0.9999f);
    }

    [Theory]
    [InlineData("""{ "for": ["cow"], "duration": 1, "joints": { "Body/Wing": { "rotate": [[0, 0, 0, 0]] } } }""", "no joint 'Body/Wing'")]
    [InlineData("""{ "for": ["cow"], "duration": 1, "joints": { "Body": { "rotate": [[0.5, 0, 0, 0], [0.2, 0, 0, 0]] } } }""", "must rise")]
    [InlineData("""{ "for": ["cow"], "duration": 1, "joints": { "Body": { "rotate": [[1.5, 0, 0, 0]] } } }""", "outside the clip")]
    [InlineData("""{ "for": ["cow"], "duration": 1, "joints": { "Body": { "spin": [[0, 0, 0, 0]] } } }""", "unknown channel 'spin'")]
    [InlineData("""{ "for": ["cow"], "duration": 1, "joints": { "Body": { "face": [[0, 1, 1, 1]] } } }""", "only the face control joint")]
    [InlineData("""{ "for": ["goat"], "duration": 1 }""", "no rig named 'goat'")]
    [InlineData("""{ "for": ["cow"], "duration": 0 }""", "'duration' must be above 0")]
    [InlineData("""{ "for": ["cow"], "duration": 1, "events": [{ "time": 2, "function": "OnFeedComplete" }] }""", "outside the clip")]
    [InlineData("""{ "for": ["cow"], "duration": 1, "loop": true }""", "unknown key 'loop'")]
    public void A_bad_description_names_the_file_and_the_fault(string json, string fault)
    {
        // Assert.Throws accepts only this exact exception type, so a fault that surfaces as
        // another exception, such as a failed lookup, fails the test.
        var ex = Assert.Throws<InvalidDataException>(() => Read(json));
        Assert.Contains("content/animation/clips/test.keys.json", ex.Message);
        Assert.Contains(fault, ex.Message);
    }
}
