/*
 * Shared tools for the skeletal tests: builders that turn a few bindings and keys into skeletons,
 * loaded clips and native pose buffers, comparers with a tolerance, and two probes that watch the
 * log and the native calls. A test builds a skeleton, passes it with archive bytes to the clip
 * builder, and can read a pose back joint by joint. Both probes hook into static state when
 * constructed, so each must be disposed before later tests rely on that state.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using ContentBuilder.Animation;
using Engine.Diagnostics;
using Ozz;
using Ozz.Playback;

namespace Tapet.Tests.Skeletal;

/// <summary>
/// Tests that swap Bindings.Runtime or PlayMode.Override change them for the whole process, so this
/// collection must not run beside others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SkeletalCollection
{
    public const string Name = "Skeletal runtime";
}

/// <summary>Skeletons, clips and native poses for the skeletal tests.</summary>
public static unsafe class Skel
{
    /// <summary>
    /// The ID is computed from the bindings alone, so two skeletons with different names and equal
    /// bindings share it.
    /// </summary>
    public static OzzSkeleton Skeleton(string name, params OzzSkeletonBinding[] bindings)
    {
        var s = new OzzSkeleton { Name = name };
        s.Bindings = bindings;
        s.SkeletonID = OzzSkeleton.ComputeSkeletonID(bindings);
        return s;
    }

    public static OzzSkeletonBinding Joint(string path) => new(path);
    public static OzzSkeletonBinding Property(string path, string type, string name) => new(path, type, name);

    /// <summary>Joints named "" (the root), "J1", "J2"...</summary>
    public static OzzSkeleton Joints(string name, int count)
    {
        var b = new OzzSkeletonBinding[count];
        for (var i = 0; i < count; i++) b[i] = Joint(i == 0 ? "" : "J" + i);
        return Skeleton(name, b);
    }

    /// <summary>
    /// Runs the after-load hook by hand, so the clip comes back with its data already parsed or, if
    /// that failed, without an animation.
    /// </summary>
    public static OzzAnimationClip Clip(string name, OzzSkeleton? skeleton, byte[] data)
    {
        var clip = new OzzAnimationClip { Name = name, skeleton = skeleton, animationData = data };
        ((Engine.Content.IAfterLoad)clip).OnAfterLoad();
        return clip;
    }

    /// <summary>Every track moves x from 0 to duration (x = time) and holds its other channels.</summary>
    public static byte[] Ramp(int tracks, float duration)
    {
        // y is the track index, which tells the tracks apart: in Ramp(3, 1.2f) track 2 goes from
        // (0, 2, 0) to (1.2, 2, 0).
        var w = new ClipArchiveWriter(duration);
        for (var i = 0; i < tracks; i++)
        {
            var t = w.AddTrack();
            t.Translations.Add(new(0f, new Vector3(0f, i, 0f)));
            t.Translations.Add(new(duration, new Vector3(duration, i, 0f)));
            t.Rotations.Add(new(0f, Quaternion.Identity));
            t.Scales.Add(new(0f, Vector3.One));
        }
        return w.ToArray();
    }

    /// <summary>Every track holds one transform.</summary>
    public static byte[] Constant(int tracks, float duration, Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        var w = new ClipArchiveWriter(duration);
        for (var i = 0; i < tracks; i++) w.Tracks.Add(ClipArchiveWriter.Track.Constant(translation, rotation, scale));
        return w.ToArray();
    }

    /// <summary>
    /// n counts SoaTransforms, not joints; one holds four joints. The memory is zeroed, so
    /// untouched scales and rotations are zero rather than identity, and the caller must release it
    /// with Free.
    /// </summary>
    public static SoaTransform* Pose(int n)
    {
        var p = (SoaTransform*)AlignedMemory.AllocateZeroed((nuint)(n * sizeof(SoaTransform)));
        return p;
    }

    public static void Free(void* p) => AlignedMemory.Free(p);

    /// <summary>
    /// n is again the number of SoaTransforms, while binding is the index of a single joint across
    /// them.
    /// </summary>
    public static (Vector3 T, Quaternion R, Vector3 S) Lane(SoaTransform* pose, int n, int binding)
    {
        SoaTransforms.GetJointValuesAtIndex(pose, n, binding, out var t, out var r, out var s);
        return (t, r, s);
    }

    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q are the same rotation, hence the absolute dot. For unit quaternions the default
    /// tolerance allows 2 × acos(0.9999), about 0.028 radians, between the two.
    /// </summary>
    public static void Near(Quaternion expected, Quaternion actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1f - tol, $"expected {expected}, got {actual}");
}

/// <summary>Collects log entries while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(string Message, LogKind Kind)> Entries = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate that was added.
    /// </summary>
    private readonly LogCallback _callback;

    public LogCapture()
    {
        // Messages may arrive on other threads, so writing and counting share a lock on the list.
        _callback = (m, _, k) => { lock (Entries) Entries.Add((m, k)); };
        Log.MessageReceivedThreaded += _callback;
    }

    public int Count(string contains) { lock (Entries) return Entries.Count(e => e.Message.Contains(contains, StringComparison.Ordinal)); }

    public void Dispose() => Log.MessageReceivedThreaded -= _callback;
}

/// <summary>Counts the calls that reach the native runtime, passing them on.</summary>
public sealed unsafe class CountingRuntime : IOzzRuntime, IDisposable
{
    private readonly IOzzRuntime _inner;
    // Finalizers of handles left by other tests call in from their own thread; only this test's calls count.
    private readonly int _thread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Keyed by native function name, such as ozz_animation_load; a function not yet called has no
    /// entry, and the indexer reads it as 0.
    /// </summary>
    public readonly Dictionary<string, int> Calls = new();

    public CountingRuntime()
    {
        // Read before the swap: otherwise the wrapper would forward to itself without end.
        _inner = Bindings.Runtime;
        Bindings.Runtime = this;
    }

    public int this[string name] => Calls.GetValueOrDefault(name);
    /// <summary>
    /// Puts back the runtime found at construction, so nested wrappers must be disposed in reverse
    /// order.
    /// </summary>
    public void Dispose() => Bindings.Runtime = _inner;
    /// <summary>
    /// The thread check also keeps the dictionary to one writer, which is why it needs no lock.
    /// </summary>
    private void Hit(string name)
    {
        if (Environment.CurrentManagedThreadId == _thread) Calls[name] = Calls.GetValueOrDefault(name) + 1;
    }

    /// <summary>
    /// The forwarders count before they pass the call on, so a call that throws is still counted.
    /// </summary>
    public IntPtr IArchiveNew(void* data, nuint size) { Hit("ozz_iarchive_new"); return _inner.IArchiveNew(data, size); }
    public void IArchiveFree(IntPtr archive) { Hit("ozz_iarchive_free"); _inner.IArchiveFree(archive); }
    public nuint IArchiveRead(IntPtr archive, void* buffer, nuint size) { Hit("ozz_iarchive_read"); return _inner.IArchiveRead(archive, buffer, size); }
    public IntPtr AnimationNew() { Hit("ozz_animation_new"); return _inner.AnimationNew(); }
    public void AnimationFree(IntPtr animation) { Hit("ozz_animation_free"); _inner.AnimationFree(animation); }
    public void AnimationLoad(IntPtr animation, IntPtr archive) { Hit("ozz_animation_load"); _inner.AnimationLoad(animation, archive); }
    public float AnimationGetDuration(IntPtr animation) { Hit("ozz_animation_get_duration"); return _inner.AnimationGetDuration(animation); }
    public int AnimationGetNumTracks(IntPtr animation) { Hit("ozz_animation_get_num_tracks"); return _inner.AnimationGetNumTracks(animation); }
    public IntPtr SamplingJobNew() { Hit("ozz_sampling_job_new"); return _inner.SamplingJobNew(); }
    public void SamplingJobFree(IntPtr job) { Hit("ozz_sampling_job_free"); _inner.SamplingJobFree(job); }
    public void SamplingJobBindAnimation(IntPtr job, IntPtr animation) { Hit("ozz_sampling_job_bind_animation"); _inner.SamplingJobBindAnimation(job, animation); }
    public void SamplingJobUnbindAnimation(IntPtr job) { Hit("ozz_sampling_job_unbind_animation"); _inner.SamplingJobUnbindAnimation(job); }
    public int SamplingJobRun(IntPtr job, float ratio, SoaTransform* output, nuint outputCount) { Hit("ozz_sampling_job_run"); return _inner.SamplingJobRun(job, ratio, output, outputCount); }
    public IntPtr BlendingJobNew() { Hit("ozz_blending_job_new"); return _inner.BlendingJobNew(); }
    public void BlendingJobFree(IntPtr job) { Hit("ozz_blending_job_free"); _inner.BlendingJobFree(job); }
    public int BlendingJobRun(IntPtr job, SoaTransform* restPose, nuint restPoseCount, BlendingJobLayerUnsafe* layers, nuint layerCount,
        BlendingJobLayerUnsafe* additiveLayers, nuint additiveCount, float threshold, SoaTransform* output, nuint outputCount)
    {
        Hit("ozz_blending_job_run");
        return _inner.BlendingJobRun(job, restPose, restPoseCount, layers, layerCount, additiveLayers, additiveCount, threshold, output, outputCount);
    }
}
