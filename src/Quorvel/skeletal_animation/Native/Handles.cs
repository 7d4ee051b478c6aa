/*
 * Gives native archives, animations and jobs managed owners that pair each successful New with one
 * Free. Data starts as a byte array in an InputArchive, ReadAnimation loads it into an Animation,
 * and a SamplingJob bound to that animation writes a pose to caller memory. A BlendingJob combines
 * poses that its layers point to. In all four owners a zero NativePtr means disposed, and it is
 * cleared before the native free, so a repeated Dispose does nothing. Finalizers release what was
 * not disposed, which means that a native free can arrive on the finalizer thread.
 */
using System.Runtime.InteropServices;

namespace Ozz;

/// <summary>One native animation; frees it exactly once.</summary>
public sealed class Animation : IDisposable
{
    public IntPtr NativePtr { get; private set; }
    /// <summary>
    /// Null means not asked since the last Load. Null and not 0 marks the empty cache, so a
    /// duration of 0 is kept like any other.
    /// </summary>
    private float? cachedDuration;
    private int? cachedNumTracks;

    public Animation()
    {
        NativePtr = Bindings.Animation.New();
        // The finalizer still runs for an object whose constructor threw; Free then finds a zero
        // pointer and returns.
        if (NativePtr == IntPtr.Zero) throw new OutOfMemoryException("The skeletal runtime could not create an animation.");
    }

    public void Load(InputArchive archive)
    {
        ArgumentNullException.ThrowIfNull(archive);
        if (NativePtr == IntPtr.Zero) throw new ObjectDisposedException("Animation");
        if (archive.NativePtr == IntPtr.Zero) throw new ObjectDisposedException("InputArchive");
        // Both caches are dropped before the native call, so values of the former content cannot
        // outlive it even if the call throws.
        cachedDuration = null;
        cachedNumTracks = null;
        Bindings.Animation.Load(NativePtr, archive.NativePtr);
    }

    public float Duration
    {
        get
        {
            if (NativePtr == IntPtr.Zero) throw new ObjectDisposedException("Animation");
            return cachedDuration ??= Bindings.Animation.GetDuration(NativePtr);
        }
    }

    public int NumTracks
    {
        get
        {
            if (NativePtr == IntPtr.Zero) throw new ObjectDisposedException("Animation");
            return cachedNumTracks ??= Bindings.Animation.GetNumTracks(NativePtr);
        }
    }

    /// <summary>
    /// Four tracks share one SoaTransform, so the count is rounded up: 67 tracks give 70 / 4 = 17
    /// elements, 64 give 16 and 0 gives 0. Reading it after Dispose throws, through NumTracks.
    /// </summary>
    public int NumSoaTracks => (NumTracks + 3) / 4;

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~Animation() => Free();

    private void Free()
    {
        var p = NativePtr;
        if (p == IntPtr.Zero) return;
        // Cleared first, so that a second call stops at the test above and never passes the same
        // handle to the native free again.
        NativePtr = IntPtr.Zero;
        Bindings.Animation.Free(p);
    }
}

/// <summary>A read-only stream over bytes that stay pinned while the native archive reads them.</summary>
public sealed unsafe class InputArchive : Stream
{
    public IntPtr NativePtr { get; private set; }
    /// <summary>
    /// Must not be made readonly: GCHandle is a struct that Free changes, and on a readonly field
    /// Free would act on a copy and IsAllocated would stay true.
    /// </summary>
    private GCHandle pinnedDataHandle;

    public InputArchive(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Pinning comes before the address is taken, as the collector could otherwise move the
        // array and leave the native archive with a stale pointer.
        pinnedDataHandle = GCHandle.Alloc(data, GCHandleType.Pinned);
        NativePtr = Bindings.IArchive.New((void*)pinnedDataHandle.AddrOfPinnedObject(), (nuint)data.Length);
        if (NativePtr == IntPtr.Zero)
        {
            // Dispose skips its cleanup when NativePtr is zero, so the pin has to be released here
            // or the array would stay pinned for the life of the process.
            pinnedDataHandle.Free();
            throw new OutOfMemoryException("The skeletal runtime could not open an archive.");
        }
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;

    public override int Read(byte[] buffer, int offset, int count)
    {
        if (buffer == null) throw new ArgumentOutOfRangeException(nameof(buffer));
        if (offset < 0) throw new ArgumentOutOfRangeException(nameof(offset));
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        // The sum is made in long because two large ints can wrap to a negative number and pass
        // the test: 2,000,000,000 twice is 4,000,000,000 here and is refused.
        if ((long)offset + count > buffer.Length) throw new ArgumentException("offset + count is beyond the buffer.");
        if (NativePtr == IntPtr.Zero) throw new ObjectDisposedException("InputArchive");
        // For an empty buffer p is null, but the checks above then allow just offset 0 and count
        // 0, so the native side is asked for no bytes.
        fixed (byte* p = buffer)
        {
            var n = Bindings.IArchive.Read(NativePtr, p + offset, (nuint)count);
            // A count too large for int raises an OverflowException instead of turning into a
            // wrong or negative length.
            return checked((int)n);
        }
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    /// <summary>
    /// Does nothing instead of throwing, because a read-only stream has no pending output and
    /// general stream code may call it.
    /// </summary>
    public override void Flush() { }

    /// <summary>
    /// Reached from Stream.Dispose and from the finalizer. The disposing flag makes no difference
    /// to the cleanup, since the native handle and the pin are both unmanaged resources that either
    /// route must release.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        var p = NativePtr;
        if (p != IntPtr.Zero)
        {
            NativePtr = IntPtr.Zero;
            Bindings.IArchive.Free(p);
            // The pin goes after the native free, so the archive never holds the address of an
            // array that may move.
            if (pinnedDataHandle.IsAllocated) pinnedDataHandle.Free();
        }
        base.Dispose(disposing);
    }

    /// <summary>
    /// Stream has no finalizer of its own, so without this one a forgotten archive would keep its
    /// array pinned.
    /// </summary>
    ~InputArchive() => Dispose(false);
}

public static class InputArchiveExtensions
{
    /// <summary>A new animation read from the archive; never none (failures are errors).</summary>
    public static Animation ReadAnimation(this InputArchive archive)
    {
        var animation = new Animation();
        // On failure the new animation is freed at once instead of waiting for its finalizer. A
        // null archive also ends here, as Load rejects it. The archive itself stays with the
        // caller in either case.
        try { animation.Load(archive); }
        catch
        {
            animation.Dispose();
            throw;
        }
        return animation;
    }
}

/// <summary>One native sampling job; refers to its animation without owning it.</summary>
public sealed unsafe class SamplingJob : IDisposable
{
    public IntPtr NativePtr { get; private set; }
    /// <summary>
    /// Keeps the bound animation reachable while the job is in use, so its finalizer cannot free
    /// the native data under the job. Null means that nothing is bound.
    /// </summary>
    private Animation? animation;

    public SamplingJob()
    {
        NativePtr = Bindings.SamplingJob.New();
        if (NativePtr == IntPtr.Zero) throw new OutOfMemoryException("The skeletal runtime could not create a sampling job.");
    }

    public Animation? Animation
    {
        get => animation;
        // Setting null unbinds, or does nothing if nothing was bound. Setting another animation
        // binds it directly with no unbind before it, and setting the one already bound makes no
        // native call unless it was disposed, which throws.
        set
        {
            if (NativePtr == IntPtr.Zero) throw new ObjectDisposedException("SamplingJob");
            if (value == null)
            {
                if (animation == null) return;
                animation = null;
                Bindings.SamplingJob.UnbindAnimation(NativePtr);
                return;
            }
            if (value.NativePtr == IntPtr.Zero) throw new ObjectDisposedException("Animation");
            if (ReferenceEquals(value, animation)) return;
            animation = value;
            Bindings.SamplingJob.BindAnimation(NativePtr, value.NativePtr);
        }
    }

    /// <summary>Samples the bound animation at a ratio of its duration; false when the runtime refused.</summary>
    public bool RunUnsafe(float ratio, SoaTransform* output, int outputLength)
    {
        if (output == null) throw new ArgumentNullException("output");
        // A negative length is out of range, not a missing argument.
        if (outputLength < 0) throw new ArgumentOutOfRangeException("outputLength");
        // The low four bits must be zero: an address ending in hex 10 passes, one ending in 08
        // leaves 8 and is refused. Blocks from AlignedMemory meet this.
        if (((nuint)output & 15) != 0) throw new ArgumentException("output is not aligned to 16-bytes");
        if (NativePtr == IntPtr.Zero) throw new ObjectDisposedException("SamplingJob");
        if (animation == null) throw new InvalidOperationException("Animation is null");
        // The animation belongs to someone else and may have been disposed after it was bound; the
        // job would then read freed memory.
        if (animation.NativePtr == IntPtr.Zero) throw new ObjectDisposedException("Animation");
        // An empty output counts as success without a native call, but just after the checks, so
        // an unbound or disposed job still throws.
        if (outputLength == 0) return true;
        return Bindings.SamplingJob.Run(NativePtr, ratio, output, (nuint)outputLength) == 0;
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~SamplingJob() => Free();

    private void Free()
    {
        var p = NativePtr;
        if (p == IntPtr.Zero) return;
        NativePtr = IntPtr.Zero;
        // Drops the reference without disposing the animation, which the job does not own.
        animation = null;
        Bindings.SamplingJob.Free(p);
    }
}

/// <summary>One native blending job.</summary>
public sealed unsafe class BlendingJob : IDisposable
{
    public IntPtr NativePtr { get; private set; }

    public BlendingJob()
    {
        NativePtr = Bindings.BlendingJob.New();
        if (NativePtr == IntPtr.Zero) throw new OutOfMemoryException("The skeletal runtime could not create a blending job.");
    }

    /// <summary>Blends the layers over the rest pose, then the additive layers; false when the runtime refused.</summary>
    public bool RunUnsafe(SoaTransform* restPose, int restPoseLength, BlendingJobLayerUnsafe* layers, int layersLength,
        BlendingJobLayerUnsafe* additiveLayers, int additiveLayersLength, float threshold, SoaTransform* output, int outputLength)
    {
        if (restPose == null) throw new ArgumentNullException("restPose");
        if (restPoseLength < 0) throw new ArgumentOutOfRangeException("restPoseLength");
        if (layersLength < 0) throw new ArgumentOutOfRangeException("layersLength");
        if (additiveLayersLength < 0) throw new ArgumentOutOfRangeException("additiveLayersLength");
        // A positive count over no array would have the runtime read address 0 on.
        if (layers == null && layersLength > 0) throw new ArgumentNullException("layers");
        if (additiveLayers == null && additiveLayersLength > 0) throw new ArgumentNullException("additiveLayers");
        if (output == null) throw new ArgumentNullException("output");
        if (outputLength < 0) throw new ArgumentOutOfRangeException("outputLength");
        if (((nuint)output & 15) != 0) throw new ArgumentException("output is not aligned to 16-bytes");
        // Done for each layer before the native call, because the layers hold raw pointers that
        // the checks on the arguments alone do not reach. A null pointer inside a layer passes,
        // since its low bits are zero.
        for (var i = 0; i < layersLength; i++) layers[i].AssertAlignment();
        for (var i = 0; i < additiveLayersLength; i++) additiveLayers[i].AssertAlignment();
        if (NativePtr == IntPtr.Zero) throw new ObjectDisposedException("BlendingJob");
        if (threshold < 0f) throw new ArgumentOutOfRangeException("threshold");
        // Nothing to write is a success, yet bad arguments and a disposed job have already been
        // reported by this point.
        if (outputLength == 0) return true;
        return Bindings.BlendingJob.Run(NativePtr, restPose, (nuint)restPoseLength, layers, (nuint)layersLength,
            additiveLayers, (nuint)additiveLayersLength, threshold, output, (nuint)outputLength) == 0;
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~BlendingJob() => Free();

    private void Free()
    {
        var p = NativePtr;
        if (p == IntPtr.Zero) return;
        NativePtr = IntPtr.Zero;
        Bindings.BlendingJob.Free(p);
    }
}
