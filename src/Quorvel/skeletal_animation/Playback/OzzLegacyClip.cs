using Engine.Animation;
using Engine.Content;
using Engine.Diagnostics;
using Quorvel.AnimationStateMachine;

namespace Ozz.Playback;

/// <summary>
/// A clip of the engine's legacy clip player, stored as a skeletal clip archive (content/README.md)
/// and sampled by the skeletal runtime: track i animates the transform at <see cref="paths"/>[i]
/// below the player's object. A malformed archive, or one whose track count is not the path
/// count, is refused at load with an error naming the clip; the clip then plays nothing.
/// </summary>
public sealed unsafe class OzzLegacyClip : LegacyClip, ILegacyAnimationClip, IAfterLoad, IDisposable
{
    [Authored] public byte[]? animationData;
    [Authored] public string[] paths = Array.Empty<string>();

    private Animation? _animation;

    public string? LoadError { get; private set; }
    public Animation? Animation => _animation;

    public override float Length => _animation?.Duration ?? 0f;
    public override IReadOnlyList<string> TrackPaths => _animation == null ? Array.Empty<string>() : paths;

    /// <summary>Legacy clips carry no time events here; the state machine fires the slots' enter and exit events.</summary>
    public bool HasEvents => false;

    void IAfterLoad.OnAfterLoad()
    {
        Load();
        animationData = null;
    }

    public void Load()
    {
        if (_animation != null) return;
        LoadError = null;
        if (animationData == null || animationData.Length == 0)
        {
            LoadError = "Missing animation data";
            OzzLog.Write(LogKind.Error, "Missing animation data", this);
            return;
        }
        using (var archive = new InputArchive(animationData)) _animation = archive.ReadAnimation();
        var tracks = _animation.NumTracks;
        string? problem = null;
        if (tracks == 0 && animationData.Length != ClipArchive.EmptyArchiveLength)
            problem = $"Legacy clip '{Name}': its animation data is not a readable clip archive (bad header, version or counts, or truncated); the clip plays nothing.";
        else if (tracks != paths.Length)
            problem = $"Legacy clip '{Name}': its animation has {tracks} tracks but it names {paths.Length} paths; the clip plays nothing.";
        if (problem == null) return;
        LoadError = problem;
        _animation.Dispose();
        _animation = null;
        Log.Error(problem);
    }

    public override ILegacyClipSampler? CreateSampler() => _animation == null ? null : new Sampler(_animation);

    public void Dispose()
    {
        _animation?.Dispose();
        _animation = null;
    }

    /// <summary>A sampling job of the clip and its structure-of-arrays output, read out lane by lane.</summary>
    private sealed class Sampler : ILegacyClipSampler
    {
        private readonly Animation _animation;
        private readonly SamplingJob _job;
        private readonly int _n;
        private SoaTransform* _output;

        public Sampler(Animation animation)
        {
            _animation = animation;
            _job = new SamplingJob { Animation = animation };
            _n = animation.NumSoaTracks;
            _output = (SoaTransform*)AlignedMemory.Allocate((nuint)(Math.Max(_n, 1) * sizeof(SoaTransform)));
        }

        public bool Sample(float time, Span<LegacyPose> pose)
        {
            if (_output == null || _animation.NativePtr == IntPtr.Zero) return false;
            var d = _animation.Duration;
            var ratio = d > 0f ? time / d : 0f;
            if (!_job.RunUnsafe(ratio, _output, _n)) return false;
            var tracks = Math.Min(pose.Length, _animation.NumTracks);
            for (var i = 0; i < tracks; i++)
            {
                SoaTransforms.GetJointValuesAtIndex(_output, _n, i, out var t, out var r, out var s);
                pose[i] = new LegacyPose { Position = t, Rotation = r, Scale = s };
            }
            return true;
        }

        public void Dispose()
        {
            _job.Dispose();
            if (_output != null) AlignedMemory.Free(_output);
            _output = null;
        }
    }
}
