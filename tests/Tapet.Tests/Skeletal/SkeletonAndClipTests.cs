/*
 * Checks how bindings are identified, how skeletons get their IDs and merge, and how a clip goes
 * from archive bytes to a native animation and is unloaded again. The clip tests build through
 * Skel.Clip, which parses at once, so a log capture, runtime counter or play-mode override has to
 * be in place before the clip is made. The expected merge order depends on which ID is lower, so
 * that test works it out at run time.
 */
using System.Numerics;
using Ozz;
using Ozz.Playback;
using static Tapet.Tests.Skeletal.Skel;

namespace Tapet.Tests.Skeletal;

[Collection(SkeletalCollection.Name)]
public sealed unsafe class SkeletonAndClipTests
{
    [Fact]
    public void CompareStringsAndJointCounting()
    {
        Assert.Equal("::", new OzzSkeletonBinding(null).ToCompareString());
        Assert.Equal("Body/Head:Engine.Rendering.MeshRenderer:blend", Property("Body/Head", "Engine.Rendering.MeshRenderer", "blend").ToCompareString());
        Assert.NotEqual(new OzzSkeletonBinding(null), new OzzSkeletonBinding(""));
        var s = Skeleton("S", Joint(""), Joint("A"), Property("A", "T", "p"));
        // Two joints and one property make three bindings, and one SoaTransform has room for four
        // joints.
        Assert.Equal((3, 2, 1, 1), (s.NumBindings, s.NumJoints, s.NumProperties, s.NumSoaTransforms));
    }

    [Fact]
    public void TheIdSurvivesTheAuthoredHalves()
    {
        var bindings = new[] { Joint(""), Joint("Spine") };
        var id = OzzSkeleton.ComputeSkeletonID(bindings);
        OzzSkeleton.ToIdHalves(id, out var upper, out var lower);
        // What the content builder writes reads back as the same ID, and as the ID of a merge with those bindings.
        var authored = new OzzSkeleton { skeletonIDUpper = upper, skeletonIDLower = lower, bindings = bindings };
        // The ID is put together from the two stored halves; nothing has set SkeletonID on this
        // object.
        Assert.Equal(id, authored.SkeletonID);
        Assert.Equal(id, authored.ComputeSkeletonID());
        Assert.Equal(32, id.ToString().Length);
        var set = new OzzSkeleton();
        set.SkeletonID = id;
        Assert.Equal((upper, lower), (set.skeletonIDUpper, set.skeletonIDLower));
        Assert.NotEqual(id, OzzSkeleton.ComputeSkeletonID(new[] { Joint(""), Joint("Tail") }));
    }

    [Fact]
    public void MergingPutsJointsFirstAndMapsEachSkeleton()
    {
        var a = Skeleton("A", Joint("root"), Joint("spine"));
        var b = Skeleton("B", Joint("root"), Joint("tail"), Property("", "T", "p"));
        // The skeleton with the lower ID comes first in the merge, whichever is listed first.
        var (lo, hi) = a.SkeletonID.CompareTo(b.SkeletonID) < 0 ? (a, b) : (b, a);
        var mappings = new Dictionary<OzzSkeletonId, OzzSkeletonMapping>();
        // With A lower, the joints are root, spine, tail (0 to 2) and B's property goes to 3, so B
        // maps to { 0, 2, 3 }. hi is listed twice to show that a repeat adds nothing.
        var merged = OzzSkeleton.MergeSkeletons(new[] { hi, lo, hi }, mappings)!;
        var expected = lo == a
            ? new[] { "root", "spine", "tail", "" }
            : new[] { "root", "tail", "spine", "" };
        Assert.Equal(expected, merged.Bindings!.Select(x => x.Path).ToArray());
        Assert.Equal(3, merged.NumJoints);
        Assert.Equal(merged.ComputeSkeletonID(), merged.SkeletonID);
        Assert.True(merged.IsRuntimeMerged);
        Assert.Equal(2, mappings.Count);
        // Mapping[i] is the merged index of the skeleton's own binding i.
        Assert.Equal(lo == a ? new[] { 0, 1 } : new[] { 0, 2 }, mappings[a.SkeletonID].Mapping);
        Assert.Equal(lo == a ? new[] { 0, 2, 3 } : new[] { 0, 1, 3 }, mappings[b.SkeletonID].Mapping);
    }

    [Fact]
    public void MergingOneSkeletonOrTwoObjectsOfOneIdMakesNothingNew()
    {
        var a = Skeleton("A", Joint("root"));
        var twin = Skeleton("A copy", Joint("root"));
        var mappings = new Dictionary<OzzSkeletonId, OzzSkeletonMapping>();
        // A single distinct ID returns the first skeleton itself and writes no mapping, so a
        // caller must cope with an empty dictionary.
        Assert.Same(a, OzzSkeleton.MergeSkeletons(new[] { a, a, a }, mappings));
        Assert.Empty(mappings);
        // Two assets with one ID would claim one mapping key: they are one skeleton.
        Assert.Same(a, OzzSkeleton.MergeSkeletons(new[] { a, twin }, mappings));
        Assert.Empty(mappings);
        Assert.Null(OzzSkeleton.MergeSkeletons(Array.Empty<OzzSkeleton>(), mappings));
    }

    [Fact]
    public void AClipParsesOnceDropsItsBytesAndFreesItsAnimation()
    {
        using var calls = new CountingRuntime();
        var clip = Clip("Walk", Joints("S", 3), Ramp(3, 1.2f));
        Assert.Null(clip.AnimationData);
        ((Engine.Content.IAfterLoad)clip).OnAfterLoad();
        // Skel.Clip already ran the hook once, so the second run above must not load again.
        Assert.Equal(1, calls["ozz_animation_load"]);
        Assert.Equal((1.2f, 3, 1), (clip.Duration, clip.NumTracks, clip.NumSoaTracks));
        Assert.Empty(clip.StopEvents);
        clip.Unload();
        Assert.Equal(1, calls["ozz_animation_free"]);
        // Unload leaves no animation to read from, so the getter throws instead of returning 0.
        Assert.Throws<InvalidOperationException>(() => clip.Duration);
    }

    [Fact]
    public void MissingBytesAndAMismatchedSkeletonLeaveTheClipEmptyWithItsNameInTheLog()
    {
        using var log = new LogCapture();
        // The missing-data message appears with play mode on and not with it off. The finally
        // blocks reset the override to null because it is static and would leak into later tests.
        PlayMode.Override = true;
        try
        {
            var missing = Clip("Moo", Joints("S", 1), Array.Empty<byte>());
            Assert.Null(missing.Animation);
            Assert.Equal(1, log.Count("Missing animation data (OzzAnimationClip 'Moo')"));
            var mismatch = Clip("Oink", Joints("Pig", 4), Ramp(3, 1f));
            Assert.Null(mismatch.Animation);
            Assert.Equal(1, log.Count("'Oink': its animation has 3 tracks but its skeleton 'Pig' has 4 bindings"));
        }
        finally { PlayMode.Override = null; }
        PlayMode.Override = false;
        try
        {
            Clip("Quiet", Joints("S", 1), Array.Empty<byte>());
            Assert.Equal(0, log.Count("Quiet"));
        }
        finally { PlayMode.Override = null; }
    }

    [Fact]
    public void TheFirstFrameInverseUndoesTheFirstFrame()
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var moved = Clip("Moved", Joints("S", 2), Constant(2, 1f, new Vector3(1, 2, 3), q, new Vector3(2, 2, 2)));
        Assert.False(moved.IsFirstFrameIdentity);
        var inverse = moved.FirstFrameInverse;
        Assert.True(inverse != null);
        // Pointer equality: the second read returns the same buffer.
        Assert.True(inverse == moved.FirstFrameInverse, "computed once");
        var (t, r, s) = Lane(inverse, 1, 1);
        // Each channel is inverted on its own: (1, 2, 3) becomes (-1, -2, -3) with no rotation or
        // scale applied to it, as a full matrix inverse would do.
        Near(new Vector3(-1, -2, -3), t);
        Near(Quaternion.Conjugate(q), r);
        Near(new Vector3(0.5f, 0.5f, 0.5f), s);

        // An offset of 1e-6 still counts as identity, so the check has a tolerance.
        var still = Clip("Still", Joints("S", 2), Constant(2, 1f, new Vector3(0, 0, 1e-6f), Quaternion.Identity, Vector3.One));
        Assert.True(still.IsFirstFrameIdentity);
        still.Unload();
        moved.Unload();
    }
}
