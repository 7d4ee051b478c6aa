/*
 * Carries managed calls to the native skeletal animation library in three steps. A nested class of
 * Bindings forwards each call to the object that Runtime holds at that moment. By default that is
 * NativeOzzRuntime.Instance, which calls the library through an unmanaged function pointer. Each
 * pointer field starts null and is filled through Resolve, which also loads the library if no
 * handle is held yet. Handles, pointers and counts pass through this layer as given, so null
 * checks, alignment checks and the pairing of New with Free are left to the handle classes that
 * call it.
 */
using System.Runtime.InteropServices;

namespace Ozz;

/// <summary>
/// The sixteen entry points of the skeletal runtime library. <see cref="Bindings"/> calls them
/// through this seam, so tests can count or refuse calls without the library.
/// </summary>
public unsafe interface IOzzRuntime
{
    /// <summary>
    /// The memory behind data must keep its address until IArchiveFree, because later reads go back
    /// to it; InputArchive pins its array for this reason.
    /// </summary>
    IntPtr IArchiveNew(void* data, nuint size);
    void IArchiveFree(IntPtr archive);
    /// <summary>
    /// The result is the number of bytes placed in buffer, which InputArchive.Read hands on as its
    /// own result after narrowing it to int.
    /// </summary>
    nuint IArchiveRead(IntPtr archive, void* buffer, nuint size);
    /// <summary>
    /// A zero handle means that creation failed. The handle classes turn it into an
    /// OutOfMemoryException, so a test runtime must return some nonzero value to get past their
    /// constructors.
    /// </summary>
    IntPtr AnimationNew();
    void AnimationFree(IntPtr animation);
    void AnimationLoad(IntPtr animation, IntPtr archive);
    float AnimationGetDuration(IntPtr animation);
    int AnimationGetNumTracks(IntPtr animation);
    IntPtr SamplingJobNew();
    void SamplingJobFree(IntPtr job);
    void SamplingJobBindAnimation(IntPtr job, IntPtr animation);
    void SamplingJobUnbindAnimation(IntPtr job);
    /// <summary>
    /// Returns a status, not a count: SamplingJob.RunUnsafe takes 0 as success and anything else as
    /// a refusal.
    /// </summary>
    int SamplingJobRun(IntPtr job, float ratio, SoaTransform* output, nuint outputCount);
    IntPtr BlendingJobNew();
    void BlendingJobFree(IntPtr job);
    /// <summary>
    /// Follows the same status rule as SamplingJobRun. Each pointer is directly followed by the
    /// count that belongs to it, with threshold standing between the inputs and the output pair.
    /// </summary>
    int BlendingJobRun(IntPtr job, SoaTransform* restPose, nuint restPoseCount, BlendingJobLayerUnsafe* layers, nuint layerCount,
        BlendingJobLayerUnsafe* additiveLayers, nuint additiveCount, float threshold, SoaTransform* output, nuint outputCount);
}

/// <summary>
/// The library "ozz_animation_bindings" (native/skeletal, built beside every program). Each
/// entry point is looked up by name on its first call and kept; a missing library or entry
/// point fails that call.
/// </summary>
public sealed unsafe class NativeOzzRuntime : IOzzRuntime
{
    /// <summary>
    /// Kept bare, without prefix or extension. Resolve adds "lib" and ".so" for its first attempt
    /// and uses the bare form for the second, where the .NET loader may try the platform's own name
    /// variations.
    /// </summary>
    public const string LibraryName = "ozz_animation_bindings";
    /// <summary>
    /// Creating this object loads nothing, so Bindings can be touched, and its Runtime replaced, on
    /// a machine that lacks the library.
    /// </summary>
    public static readonly NativeOzzRuntime Instance = new();

    /// <summary>
    /// Zero until the first successful load. The function pointers below lead into this library, so
    /// it has to stay loaded for as long as one of them may be called.
    /// </summary>
    private IntPtr _library;
    /// <summary>
    /// Null means not looked up yet. The types listed here must match the native function exactly,
    /// since the cast from a plain address checks neither the number nor the size of the arguments,
    /// and a mismatch would corrupt the call.
    /// </summary>
    private delegate* unmanaged<void*, nuint, IntPtr> _iarchiveNew;
    private delegate* unmanaged<IntPtr, void> _iarchiveFree;
    private delegate* unmanaged<IntPtr, void*, nuint, nuint> _iarchiveRead;
    private delegate* unmanaged<IntPtr> _animationNew;
    private delegate* unmanaged<IntPtr, void> _animationFree;
    private delegate* unmanaged<IntPtr, IntPtr, void> _animationLoad;
    private delegate* unmanaged<IntPtr, float> _animationGetDuration;
    private delegate* unmanaged<IntPtr, int> _animationGetNumTracks;
    private delegate* unmanaged<IntPtr> _samplingJobNew;
    private delegate* unmanaged<IntPtr, void> _samplingJobFree;
    private delegate* unmanaged<IntPtr, IntPtr, void> _samplingJobBind;
    private delegate* unmanaged<IntPtr, void> _samplingJobUnbind;
    private delegate* unmanaged<IntPtr, float, SoaTransform*, nuint, int> _samplingJobRun;
    private delegate* unmanaged<IntPtr> _blendingJobNew;
    private delegate* unmanaged<IntPtr, void> _blendingJobFree;
    /// <summary>
    /// A change to this argument list has to be made alike in the cast inside BlendingJobRun, in
    /// the interface and in Bindings.BlendingJob.Run. Several neighbours share a type, so the
    /// compiler would accept swapped arguments.
    /// </summary>
    private delegate* unmanaged<IntPtr, SoaTransform*, nuint, BlendingJobLayerUnsafe*, nuint, BlendingJobLayerUnsafe*, nuint, float, SoaTransform*, nuint, int> _blendingJobRun;

    /// <summary>
    /// Null selects the default search in Resolve; a given path is the sole place tried.
    /// </summary>
    private readonly string? _libraryPath;

    private NativeOzzRuntime() { }

    /// <summary>The entry points of the library at <paramref name="libraryPath"/> (for tests and tools); nothing is loaded until a first call.</summary>
    public NativeOzzRuntime(string libraryPath) => _libraryPath = libraryPath;

    /// <summary>How many entry points were looked up by name so far: each once, on its first call.</summary>
    public int Resolutions { get; private set; }

    /// <summary>
    /// Turns an export name into an address, loading the library first when needed. It throws
    /// rather than return zero, so callers can store and call the result without a test.
    /// </summary>
    private IntPtr Resolve(string name)
    {
        if (_library == IntPtr.Zero)
        {
            // With a base directory of /app/ this gives /app/libozz_animation_bindings.so.
            var path = _libraryPath ?? Path.Combine(AppContext.BaseDirectory, "lib" + LibraryName + ".so");
            // An explicit path that fails goes straight to the exception, so a test never ends up
            // with some other copy of the library. Without one, the bare name is tried next. A
            // failed TryLoad leaves _library at zero, so the next call searches again.
            if (!NativeLibrary.TryLoad(path, out _library)
                && (_libraryPath != null
                    || !NativeLibrary.TryLoad(LibraryName, typeof(NativeOzzRuntime).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out _library)))
                throw new DllNotFoundException($"The skeletal runtime library '{LibraryName}' was not found (looked for {path}).");
        }
        // Counted before the lookup, so a name the library lacks is counted as well, and again on
        // each new attempt.
        Resolutions++;
        return NativeLibrary.TryGetExport(_library, name, out var address)
            ? address
            : throw new EntryPointNotFoundException($"The skeletal runtime library '{LibraryName}' has no entry point '{name}'.");
    }

    public IntPtr IArchiveNew(void* data, nuint size)
    {
        // Resolve throws before the assignment, so after a failed lookup the field is still null
        // and the next call retries. The other entry points below use the same pattern.
        if (_iarchiveNew == null) _iarchiveNew = (delegate* unmanaged<void*, nuint, IntPtr>)Resolve("ozz_iarchive_new");
        return _iarchiveNew(data, size);
    }

    public void IArchiveFree(IntPtr archive)
    {
        if (_iarchiveFree == null) _iarchiveFree = (delegate* unmanaged<IntPtr, void>)Resolve("ozz_iarchive_free");
        _iarchiveFree(archive);
    }

    public nuint IArchiveRead(IntPtr archive, void* buffer, nuint size)
    {
        if (_iarchiveRead == null) _iarchiveRead = (delegate* unmanaged<IntPtr, void*, nuint, nuint>)Resolve("ozz_iarchive_read");
        return _iarchiveRead(archive, buffer, size);
    }

    public IntPtr AnimationNew()
    {
        if (_animationNew == null) _animationNew = (delegate* unmanaged<IntPtr>)Resolve("ozz_animation_new");
        return _animationNew();
    }

    public void AnimationFree(IntPtr animation)
    {
        if (_animationFree == null) _animationFree = (delegate* unmanaged<IntPtr, void>)Resolve("ozz_animation_free");
        _animationFree(animation);
    }

    public void AnimationLoad(IntPtr animation, IntPtr archive)
    {
        if (_animationLoad == null) _animationLoad = (delegate* unmanaged<IntPtr, IntPtr, void>)Resolve("ozz_animation_load");
        _animationLoad(animation, archive);
    }

    public float AnimationGetDuration(IntPtr animation)
    {
        if (_animationGetDuration == null) _animationGetDuration = (delegate* unmanaged<IntPtr, float>)Resolve("ozz_animation_get_duration");
        return _animationGetDuration(animation);
    }

    public int AnimationGetNumTracks(IntPtr animation)
    {
        if (_animationGetNumTracks == null) _animationGetNumTracks = (delegate* unmanaged<IntPtr, int>)Resolve("ozz_animation_get_num_tracks");
        return _animationGetNumTracks(animation);
    }

    public IntPtr SamplingJobNew()
    {
        if (_samplingJobNew == null) _samplingJobNew = (delegate* unmanaged<IntPtr>)Resolve("ozz_sampling_job_new");
        return _samplingJobNew();
    }

    public void SamplingJobFree(IntPtr job)
    {
        if (_samplingJobFree == null) _samplingJobFree = (delegate* unmanaged<IntPtr, void>)Resolve("ozz_sampling_job_free");
        _samplingJobFree(job);
    }

    public void SamplingJobBindAnimation(IntPtr job, IntPtr animation)
    {
        if (_samplingJobBind == null) _samplingJobBind = (delegate* unmanaged<IntPtr, IntPtr, void>)Resolve("ozz_sampling_job_bind_animation");
        _samplingJobBind(job, animation);
    }

    public void SamplingJobUnbindAnimation(IntPtr job)
    {
        if (_samplingJobUnbind == null) _samplingJobUnbind = (delegate* unmanaged<IntPtr, void>)Resolve("ozz_sampling_job_unbind_animation");
        _samplingJobUnbind(job);
    }

    /// <summary>
    /// The null test costs one comparison per run once the pointer is held, which matters little
    /// even when this is called for each sampled pose.
    /// </summary>
    public int SamplingJobRun(IntPtr job, float ratio, SoaTransform* output, nuint outputCount)
    {
        if (_samplingJobRun == null) _samplingJobRun = (delegate* unmanaged<IntPtr, float, SoaTransform*, nuint, int>)Resolve("ozz_sampling_job_run");
        return _samplingJobRun(job, ratio, output, outputCount);
    }

    public IntPtr BlendingJobNew()
    {
        if (_blendingJobNew == null) _blendingJobNew = (delegate* unmanaged<IntPtr>)Resolve("ozz_blending_job_new");
        return _blendingJobNew();
    }

    public void BlendingJobFree(IntPtr job)
    {
        if (_blendingJobFree == null) _blendingJobFree = (delegate* unmanaged<IntPtr, void>)Resolve("ozz_blending_job_free");
        _blendingJobFree(job);
    }

    public int BlendingJobRun(IntPtr job, SoaTransform* restPose, nuint restPoseCount, BlendingJobLayerUnsafe* layers, nuint layerCount,
        BlendingJobLayerUnsafe* additiveLayers, nuint additiveCount, float threshold, SoaTransform* output, nuint outputCount)
    {
        // The ten arguments go on in the order they came; no array is copied or examined here, so
        // the caller's memory must stay valid and in place until the call returns.
        if (_blendingJobRun == null)
            _blendingJobRun = (delegate* unmanaged<IntPtr, SoaTransform*, nuint, BlendingJobLayerUnsafe*, nuint, BlendingJobLayerUnsafe*, nuint, float, SoaTransform*, nuint, int>)Resolve("ozz_blending_job_run");
        return _blendingJobRun(job, restPose, restPoseCount, layers, layerCount, additiveLayers, additiveCount, threshold, output, outputCount);
    }
}

/// <summary>The entry points as the handles call them, grouped by native object.</summary>
public static unsafe class Bindings
{
    /// <summary>Where the calls go; the native library unless a test puts a stand-in here.</summary>
    public static IOzzRuntime Runtime { get; set; } = NativeOzzRuntime.Instance;

    /// <summary>
    /// Runtime is read anew on each call, so a replacement takes effect at once. A handle must be
    /// freed by the runtime that created it, so replace Runtime only when no handle of the former
    /// one is still alive, including those waiting for a finalizer.
    /// </summary>
    public static class IArchive
    {
        public static IntPtr New(void* data, nuint size) => Runtime.IArchiveNew(data, size);
        public static void Free(IntPtr archive) => Runtime.IArchiveFree(archive);
        public static nuint Read(IntPtr archive, void* buffer, nuint size) => Runtime.IArchiveRead(archive, buffer, size);
    }

    /// <summary>
    /// Shares its name with the handle class in the Ozz namespace. Inside Bindings the bare name
    /// means this static group, and the same holds for SamplingJob and BlendingJob.
    /// </summary>
    public static class Animation
    {
        public static IntPtr New() => Runtime.AnimationNew();
        public static void Free(IntPtr animation) => Runtime.AnimationFree(animation);
        public static void Load(IntPtr animation, IntPtr archive) => Runtime.AnimationLoad(animation, archive);
        public static float GetDuration(IntPtr animation) => Runtime.AnimationGetDuration(animation);
        public static int GetNumTracks(IntPtr animation) => Runtime.AnimationGetNumTracks(animation);
    }

    public static class SamplingJob
    {
        public static IntPtr New() => Runtime.SamplingJobNew();
        public static void Free(IntPtr job) => Runtime.SamplingJobFree(job);
        public static void BindAnimation(IntPtr job, IntPtr animation) => Runtime.SamplingJobBindAnimation(job, animation);
        public static void UnbindAnimation(IntPtr job) => Runtime.SamplingJobUnbindAnimation(job);
        public static int Run(IntPtr job, float ratio, SoaTransform* output, nuint outputCount) => Runtime.SamplingJobRun(job, ratio, output, outputCount);
    }

    public static class BlendingJob
    {
        public static IntPtr New() => Runtime.BlendingJobNew();
        public static void Free(IntPtr job) => Runtime.BlendingJobFree(job);
        public static int Run(IntPtr job, SoaTransform* restPose, nuint restPoseCount, BlendingJobLayerUnsafe* layers, nuint layerCount,
            BlendingJobLayerUnsafe* additiveLayers, nuint additiveCount, float threshold, SoaTransform* output, nuint outputCount) =>
            Runtime.BlendingJobRun(job, restPose, restPoseCount, layers, layerCount, additiveLayers, additiveCount, threshold, output, outputCount);
    }
}
