using System.Numerics;
using BenchmarkDotNet.Attributes;
using ContentBuilder.Animation;
using Engine.Scene;
using Ozz;
using Ozz.Playback;

namespace Bench;

/// <summary>
/// The skeletal runtime through its C# handles, on clips of 31 to 37 keys per channel and track
/// (a 1.2 s clip at about 30 keys per second): sampling one clip in playback order (60 frames a
/// second, looping), one frame of two clips sampled and blended over the rest pose, and one
/// whole animator frame (two states advanced, sampled, blended and written into 16, 32 or 64
/// joints of a farm-shaped rig). Target figures for the same shapes: sampling 0.36 / 0.68 / 1.31 µs, two
/// clips blended 0.84 / 1.6 / 3.1 µs for 16 / 32 / 64 joints. The animator frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public unsafe class SkeletalBenchmarks
{
    private const int FramesPerInvoke = 240;
    private const float Dt = 1f / 60f;

    [Params(16, 32, 64)]
    public int Joints;

    private Animation _a = null!, _b = null!;
    private SamplingJob _jobA = null!, _jobB = null!;
    private BlendingJob _blend = null!;
    private SoaTransform* _rest, _poseA, _poseB, _out;
    private BlendingJobLayerUnsafe* _layers;
    private int _n;
    private float _ratioA, _ratioB;
    private World _world = null!;
    private OzzAnimator _animator = null!;

    private static byte[] MakeClip(int tracks, float duration, int seed)
    {
        var rng = new Random(seed);
        var w = new ClipArchiveWriter(duration);
        for (var i = 0; i < tracks; i++)
        {
            var t = w.AddTrack();
            Keys(rng, duration, k => t.Translations.Add(new(k, new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()))));
            Keys(rng, duration, k => t.Rotations.Add(new(k, Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 1f)))));
            Keys(rng, duration, k => t.Scales.Add(new(k, new Vector3(1f + 0.1f * rng.NextSingle()))));
        }
        return w.ToArray();
    }

    private static void Keys(Random rng, float duration, Action<float> add)
    {
        var count = rng.Next(31, 38);
        for (var k = 0; k < count; k++) add(duration * k / (count - 1));
    }

    private static Animation Read(byte[] data)
    {
        using var archive = new InputArchive(data);
        return archive.ReadAnimation();
    }

    [GlobalSetup]
    public void Setup()
    {
        var dataA = MakeClip(Joints, 1.2f, 1);
        var dataB = MakeClip(Joints, 0.9f, 2);
        _a = Read(dataA);
        _b = Read(dataB);
        _jobA = new SamplingJob { Animation = _a };
        _jobB = new SamplingJob { Animation = _b };
        _blend = new BlendingJob();
        _n = (Joints + 3) / 4;
        var bytes = (nuint)(_n * sizeof(SoaTransform));
        _rest = (SoaTransform*)AlignedMemory.Allocate(bytes);
        _poseA = (SoaTransform*)AlignedMemory.Allocate(bytes);
        _poseB = (SoaTransform*)AlignedMemory.Allocate(bytes);
        _out = (SoaTransform*)AlignedMemory.Allocate(bytes);
        SoaTransforms.SetIdentity(_rest, _n);
        _layers = (BlendingJobLayerUnsafe*)AlignedMemory.AllocateZeroed((nuint)(2 * sizeof(BlendingJobLayerUnsafe)));
        _layers[0] = new BlendingJobLayerUnsafe { weight = 0.6f, transforms = _poseA, transformsLength = (nuint)_n };
        _layers[1] = new BlendingJobLayerUnsafe { weight = 0.4f, transforms = _poseB, transformsLength = (nuint)_n };

        // The same two clips on an animator over a rig of scene nodes shaped like the farm's:
        // the object is the root joint, every joint has up to four children (depth 3 for 16
        // joints, 4 for 64), and every joint carries one rigid part.
        _world = new World();
        var root = new GameObject("Rig", null, _world);
        var bindings = new OzzSkeletonBinding[Joints];
        var nodes = new Transform[Joints];
        var paths = new string[Joints];
        nodes[0] = root.Transform;
        paths[0] = "";
        for (var i = 1; i < Joints; i++)
        {
            var p = (i - 1) / 4;
            nodes[i] = new GameObject("J" + i, nodes[p], _world).Transform;
            paths[i] = paths[p].Length == 0 ? "J" + i : paths[p] + "/J" + i;
        }
        for (var i = 0; i < Joints; i++)
        {
            new GameObject("Part" + i, nodes[i], _world);
            bindings[i] = new OzzSkeletonBinding(paths[i]);
        }
        var skeleton = new OzzSkeleton { Name = "Rig" };
        skeleton.Bindings = bindings;
        skeleton.SkeletonID = OzzSkeleton.ComputeSkeletonID(bindings);
        _animator = root.AddComponent<OzzAnimator>();
        _animator.TriggerEvents = false;
        foreach (var (name, data, weight) in new[] { ("A", dataA, 0.6f), ("B", dataB, 0.4f) })
        {
            var clip = new OzzAnimationClip { Name = name, skeleton = skeleton, animationData = data };
            ((Engine.Content.IAfterLoad)clip).OnAfterLoad();
            var s = _animator.AddAnimationState();
            s.Clip = clip;
            s.Weight = weight;
            s.wrapMode = SkeletalWrapMode.Loop;
            s.Enabled = true;
        }
        for (var i = 0; i < 120; i++) _animator.Evaluate(Dt);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var r in _world.Roots.ToArray()) _world.DestroyImmediate(r);
        _jobA.Dispose(); _jobB.Dispose(); _blend.Dispose(); _a.Dispose(); _b.Dispose();
        AlignedMemory.Free(_rest); AlignedMemory.Free(_poseA); AlignedMemory.Free(_poseB); AlignedMemory.Free(_out); AlignedMemory.Free(_layers);
    }

    private static float Advance(ref float ratio, float duration)
    {
        ratio += Dt / duration;
        if (ratio > 1f) ratio -= 1f;
        return ratio;
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public bool SampleInPlaybackOrder()
    {
        var ok = true;
        for (var f = 0; f < FramesPerInvoke; f++) ok &= _jobA.RunUnsafe(Advance(ref _ratioA, 1.2f), _poseA, _n);
        return ok;
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public bool TwoClipsBlendedOverRestPose()
    {
        var ok = true;
        for (var f = 0; f < FramesPerInvoke; f++)
        {
            ok &= _jobA.RunUnsafe(Advance(ref _ratioA, 1.2f), _poseA, _n);
            ok &= _jobB.RunUnsafe(Advance(ref _ratioB, 0.9f), _poseB, _n);
            ok &= _blend.RunUnsafe(_rest, _n, _layers, 2, null, 0, 1f, _out, _n);
        }
        return ok;
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void AnimatorFrameWritingNodes()
    {
        for (var f = 0; f < FramesPerInvoke; f++) _animator.Evaluate(Dt);
    }
}
