/*
 * Holds one parsed native animation together with its skeleton and events, and derives the inverse
 * of its first frame on demand. Bytes arrive either through asset loading, which parses and then
 * drops them, or through the AnimationData setter, which keeps them; both go through Load, which
 * refuses unreadable or mismatched data and records why in LoadError. Without an animation,
 * Duration and the track counts throw, while IsFirstFrameIdentity returns false unless a result is
 * already cached. The first-frame inverse is unmanaged memory owned by the clip and freed by
 * Unload or the finalizer.
 */
using System.Numerics;
using Engine.Content;
using Engine.Diagnostics;
using Quorvel.AnimationStateMachine;

namespace Ozz.Playback;

/// <summary>
/// A skeletal clip: one native animation parsed once from its archive bytes, the skeleton its
/// tracks follow (track i animates binding i), and its time, start and stop events.
/// </summary>
public sealed unsafe class OzzAnimationClip : DataAsset, IAfterLoad, ISkeletalAnimationClip, IDisposable
{
    [Authored] public byte[]? animationData;
    [Authored] public OzzSkeleton? skeleton;
    [Authored] public InvokeEventTime[]? events;
    [Authored] public InvokeEvent[]? startEvents;
    [Authored] public InvokeEvent[]? stopEvents;
    private Animation? animation;
    /// <summary>
    /// Owned by this clip and handed out as a raw pointer, so callers must not free it or keep it
    /// past Unload.
    /// </summary>
    private SoaTransform* firstFrameInverse;
    private bool isFirstFrameIdentityCalculated;
    private bool isFirstFrameIdentity;
#pragma warning disable CS0649 // never set: clips are not driven through the adapter
    private OzzAnimationClipAdapter? animationClipAdapter;
#pragma warning restore CS0649

    /// <summary>Why the last load left the clip without animation, or none.</summary>
    public string? LoadError { get; private set; }

    public OzzAnimationClipAdapter? AnimationClipAdapter => animationClipAdapter;

    /// <summary>The asset is ready: parse the bytes once and drop them.</summary>
    void IAfterLoad.OnAfterLoad()
    {
        Load();
        // With the bytes gone, a Load after Unload ends in "Missing animation data" until
        // AnimationData is assigned again.
        animationData = null;
    }

    public byte[]? AnimationData
    {
        get => animationData;
        set
        {
            // Must come before Load, which returns at once while an animation is present and would
            // otherwise ignore the new bytes.
            Unload();
            animationData = value;
            Load();
            firstFrameInverse = null;
            // Unload leaves this flag alone, so without the reset the answer for the previous
            // animation would be returned for the new one.
            isFirstFrameIdentityCalculated = false;
            // Read for its side effect: the inverse and the identity flag are computed now instead
            // of at first use. If Load failed, the getter returns false without touching the
            // throwing track counts.
            _ = IsFirstFrameIdentity;
        }
    }

    public OzzSkeleton? Skeleton { get => skeleton; set => skeleton = value; }
    public OzzSkeletonId SkeletonID => skeleton?.SkeletonID ?? OzzSkeletonId.Zero;

    /// <summary>
    /// Callers get an empty array in place of null, so they can loop without a check.
    /// </summary>
    public InvokeEventTime[] Events { get => events ?? Array.Empty<InvokeEventTime>(); set => events = value; }
    public InvokeEvent[] StartEvents { get => startEvents ?? Array.Empty<InvokeEvent>(); set => startEvents = value; }
    public InvokeEvent[] StopEvents { get => stopEvents ?? Array.Empty<InvokeEvent>(); set => stopEvents = value; }

    InvokeEvent[]? ISkeletalAnimationClip.StartEvents => StartEvents;
    InvokeEvent[]? ISkeletalAnimationClip.StopEvents => StopEvents;
    InvokeEventTime[]? ISkeletalAnimationClip.TimeEvents => Events;

    public void CheckEventsValid() { }

    public Animation? Animation => animation;

    public float Duration => Loaded.Duration;
    public int NumTracks => Loaded.NumTracks;
    /// <summary>
    /// Rounds up to groups of four: 4 tracks need 1 and 5 need 2, the last group then holding
    /// unused lanes.
    /// </summary>
    public int NumSoaTracks => (NumTracks + 3) / 4;

    private Animation Loaded => animation ?? throw new InvalidOperationException($"Skeletal clip '{Name}' has no animation.");

    public void Load()
    {
        if (animation != null) return;
        LoadError = null;
        if (animationData == null || animationData.Length == 0)
        {
            LoadError = "Missing animation data";
            // LoadError is set in either case, but the log entry is written only while playing.
            if (PlayMode.IsPlaying) OzzLog.Write(LogKind.Error, "Missing animation data", this);
            return;
        }
        using (var archive = new InputArchive(animationData))
            animation = archive.ReadAnimation();

        // The runtime reports nothing on a bad archive: it reads as empty. Sampling garbage or
        // a pose of the wrong shape would be worse than playing nothing, so both are refused.
        var tracks = animation.NumTracks;
        // Zero tracks are accepted only from an archive of exactly the empty length; any other
        // length means the read failed. An empty archive is still refused if the skeleton has
        // bindings, and without a skeleton the track count goes unchecked.
        string? problem = null;
        if (tracks == 0 && animationData.Length != ClipArchive.EmptyArchiveLength)
            problem = $"Skeletal clip '{Name}': its animation data is not a readable clip archive (bad header, version or counts, or truncated); the clip plays nothing.";
        else if (skeleton != null && tracks != skeleton.NumBindings)
            problem = $"Skeletal clip '{Name}': its animation has {tracks} tracks but its skeleton '{skeleton.Name}' has {skeleton.NumBindings} bindings; the clip plays nothing.";
        if (problem == null) return;
        LoadError = problem;
        animation.Dispose();
        // Clearing the field makes the clip count as unloaded, so the track getters throw instead
        // of reading a disposed animation.
        animation = null;
        Log.Error(problem);
    }

    public void Unload()
    {
        // Each resource is cleared after release, so calling this twice is harmless.
        if (animation != null)
        {
            animation.Dispose();
            animation = null;
        }
        if (firstFrameInverse != null)
        {
            AlignedMemory.Free(firstFrameInverse);
            firstFrameInverse = null;
        }
    }

    public void Dispose()
    {
        Unload();
        GC.SuppressFinalize(this);
    }

    ~OzzAnimationClip()
    {
        // Only native memory is left to free here; the animation handle finalises itself.
        if (firstFrameInverse != null) AlignedMemory.Free(firstFrameInverse);
    }

    /// <summary>The inverse of the clip's first frame (k = NumSoaTracks transforms), computed once; none after a failure.</summary>
    public SoaTransform* FirstFrameInverse
    {
        get
        {
            if (firstFrameInverse != null) return firstFrameInverse;
            // Throws when there is no animation, and does so before anything is allocated, so
            // nothing leaks.
            var k = NumSoaTracks;
            // A clip with zero tracks still asks for room for one transform, which avoids a
            // zero-byte allocation.
            var bytes = (nuint)(Math.Max(k, 1) * sizeof(SoaTransform));
            var inverse = (SoaTransform*)AlignedMemory.Allocate(bytes);
            var output = (SoaTransform*)AlignedMemory.Allocate(bytes);
            var rest = (SoaTransform*)AlignedMemory.Allocate(bytes);
            SoaTransforms.SetIdentity(rest, k);
            var ok = false;
            var sampling = new SamplingJob();
            try
            {
                sampling.Animation = animation;
                if (sampling.RunUnsafe(0f, output, k))
                {
                    using var blending = new BlendingJob();
                    // Weight -1 subtracts the sampled frame from the identity rest pose, which
                    // yields its inverse: a translation of 2 along x becomes -2.
                    var layer = new BlendingJobLayerUnsafe { weight = -1f, transforms = output, transformsLength = (nuint)k };
                    ok = blending.RunUnsafe(rest, k, null, 0, &layer, 1, 1f, inverse, k);
                }
            }
            finally
            {
                // The two scratch buffers are freed on every path, exceptions included. The result
                // buffer is freed only on failure; on success the field takes ownership of it.
                AlignedMemory.Free(output);
                AlignedMemory.Free(rest);
                sampling.Dispose();
                if (!ok)
                {
                    AlignedMemory.Free(inverse);
                    inverse = null;
                }
            }
            if (!ok) OzzLog.Write(LogKind.Error, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to sample {0}", Name), this);
            // A failure stores null, so the next read samples again and logs again.
            firstFrameInverse = inverse;
            return inverse;
        }
    }

    public bool IsFirstFrameIdentity
    {
        get
        {
            if (isFirstFrameIdentityCalculated) return isFirstFrameIdentity;
            // Testing the inverse is enough, since it is the identity exactly when the first frame
            // is.
            var inverse = animation == null ? null : FirstFrameInverse;
            // Returned without setting the calculated flag, so a later successful load can still
            // give a real answer.
            if (inverse == null) return false;
            var identity = true;
            var k = NumSoaTracks;
            // Runs over tracks and not over whole groups of four, so the unused lanes of the last
            // group cannot affect the result.
            for (var i = 0; i < NumTracks && identity; i++)
            {
                SoaTransforms.GetJointValuesAtIndex(inverse, k, i, out var t, out var r, out var s);
                // Squared lengths are compared, so 1e-10 allows a deviation of 1e-5 in translation
                // or scale; the dot product bound allows a rotation of roughly 0.16 degrees.
                identity = t.LengthSquared() <= 1e-10f
                    && Quaternion.Dot(r, Quaternion.Identity) > 0.999999f
                    && (s - Vector3.One).LengthSquared() <= 1e-10f;
            }
            isFirstFrameIdentity = identity;
            isFirstFrameIdentityCalculated = true;
            return identity;
        }
    }
}

/// <summary>Facts of the clip archive that the player checks against.</summary>
public static class ClipArchive
{
    /// <summary>Magic, version, duration and a track count of 0.</summary>
    public const int EmptyArchiveLength = 16;
}
