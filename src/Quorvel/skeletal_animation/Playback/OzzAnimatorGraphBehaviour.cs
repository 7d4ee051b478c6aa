/*
 * Runs one animation step for an animator and writes the resulting pose through the engine's
 * stream handles. PrepareFrame advances the state times and queues events, binds the skeleton,
 * samples and blends the states into unmanaged memory, stores a job record and fires the events;
 * RunJob then writes that record to joints and properties. The record points into a block owned by
 * the behaviour, so it is good only while the skeleton stays bound. That block holds two pose
 * buffers that trade places at each blend, so the last pose is the base of the next. It also holds
 * one status byte per binding, which carries over between frames.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Engine.Animation;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Scene;
using Quorvel.AnimationStateMachine;
using static Quorvel.AnimationStateMachine.InvokeEventUtils;

namespace Ozz.Playback;

/// <summary>
/// The job record handed from the frame step to the animation job: where this frame's pose is
/// and which bindings to write. An empty record writes nothing.
/// </summary>
public unsafe struct OzzAnimatorAnimationJob
{
    public TransformStreamHandle[]? Joints;
    public int JointsLength;
    public PropertyStreamHandle[]? Properties;
    public int PropertiesLength;
    public SoaTransform* BlendingJobOutput;
    public int BlendingJobOutputLength;
    public byte* HandleValidity;
    public int HandleValidityLength;
    public bool HasRootJoint;

    public readonly bool IsEmpty => BlendingJobOutput == null;

    /// <summary>
    /// The low four bits of a status byte are lasting knowledge about the handle. A joint is
    /// written only when its whole byte is zero, and a property only when its byte is at most
    /// PropertyBool.
    /// </summary>
    public const byte JointWrite = 0, JointFailed = 1;
    public const byte PropertyUnknown = 0, PropertyFloat = 1, PropertyInt = 2, PropertyBool = 3, PropertyFailed = 4;
    /// <summary>
    /// Uses only the high four bits, so blending can set and clear it without losing the low ones:
    /// PropertyInt becomes 0xF2 while undriven and returns to 2 when masked with 0x0F.
    /// </summary>
    public const byte NotDriven = 0xF0;

    /// <summary>The root joint alone, before the rest.</summary>
    public readonly void ProcessRootMotion()
    {
        // A root that failed earlier, or that no blend layer drives, has a nonzero status and is
        // left alone.
        if (BlendingJobOutput == null || !HasRootJoint || HandleValidity[0] != 0) return;
        SoaTransforms.GetJointValuesAtIndex(BlendingJobOutput, BlendingJobOutputLength, 0, out var t, out var r, out var s);
        try { Joints![0].SetLocalTRS(t, r, s); }
        catch (InvalidOperationException) { FailJoint(0); }
    }

    public readonly void ProcessAnimation()
    {
        if (BlendingJobOutput == null) return;
        var j = JointsLength;
        var n = BlendingJobOutputLength;
        // Joints are stored in groups of four. With 10 joints, two whole groups cover 0 to 7 and
        // the loop after them reads 8 and 9 one at a time.
        var groups = j / 4;
        for (var e = 0; e < groups; e++)
        {
            SoaTransforms.GetSoaJointValuesAtIndex(BlendingJobOutput, n, e,
                out var p0, out var p1, out var p2, out var p3, out var r0, out var r1, out var r2, out var r3,
                out var s0, out var s1, out var s2, out var s3);
            var b = e * 4;
            WriteJoint(b, p0, r0, s0);
            WriteJoint(b + 1, p1, r1, s1);
            WriteJoint(b + 2, p2, r2, s2);
            WriteJoint(b + 3, p3, r3, s3);
        }
        for (var i = groups * 4; i < j; i++)
        {
            if (HandleValidity[i] != 0) continue;
            SoaTransforms.GetJointValuesAtIndex(BlendingJobOutput, n, i, out var t, out var r, out var s);
            WriteJoint(i, t, r, s);
        }
        for (var k = 0; k < PropertiesLength; k++)
        {
            // Property status bytes follow those of the joints: with 10 joints, property 2 uses
            // byte 12.
            var b = j + k;
            var status = HandleValidity[b];
            // One comparison skips both failed properties, at 4, and undriven ones, whose high
            // bits make the byte at least 0xF0.
            if (status > PropertyBool) continue;
            SoaTransforms.GetPropertyValueAtIndex(BlendingJobOutput, n, j, k, out var v);
            ref readonly var handle = ref Properties![k];
            try
            {
                switch (status)
                {
                    case PropertyFloat: handle.SetFloat(v); break;
                    // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
                    case PropertyInt: handle.SetInt((int)MathF.Round(v, MidpointRounding.ToEven)); break;
                    case PropertyBool: handle.SetBool(v != 0f); break;
                    // The first driven write finds which type the handle accepts and stores it, so
                    // later frames go straight to the matching case.
                    default: HandleValidity[b] = FindPropertyType(handle, v); break;
                }
            }
            catch (InvalidOperationException) { FailProperty(b); }
        }
    }

    private static byte FindPropertyType(in PropertyStreamHandle handle, float v)
    {
        // Float, int and bool are tried in turn, a refusal showing as InvalidOperationException.
        // The bool attempt is not caught here, so a handle that refuses all three reaches the
        // caller, which marks it failed.
        try { handle.SetFloat(v); return PropertyFloat; } catch (InvalidOperationException) { }
        try { handle.SetInt((int)MathF.Round(v, MidpointRounding.ToEven)); return PropertyInt; } catch (InvalidOperationException) { }
        handle.SetBool(v != 0f);
        return PropertyBool;
    }

    private readonly void WriteJoint(int j, Vector3 t, Quaternion r, Vector3 s)
    {
        // Covers failed and undriven joints alike, and is the only status test for joints written
        // in groups of four.
        if (HandleValidity[j] != 0) return;
        try { Joints![j].SetLocalTRS(t, r, s); }
        catch (InvalidOperationException) { FailJoint(j); }
    }

    private readonly void FailJoint(int j)
    {
        // The write goes through the pointer, so it outlives this copy of the record. The joint is
        // then skipped and not logged again until a new skeleton is bound with fresh status bytes.
        HandleValidity[j] = JointFailed;
        OzzLog.Write(OzzRuntimeSettings.GetOrCreate().BindingBindFailLogType, string.Format(CultureInfo.InvariantCulture, "Unable to bind joint at index {0}", j));
    }

    private readonly void FailProperty(int b)
    {
        HandleValidity[b] = PropertyFailed;
        OzzLog.Write(OzzRuntimeSettings.GetOrCreate().BindingBindFailLogType, string.Format(CultureInfo.InvariantCulture, "Unable to bind property at index {0}", b));
    }
}

/// <summary>
/// The animator's frame step: advances the states and collects their events, binds the merged
/// skeleton, samples every contributing state, remaps clips of other skeletons, normalises the
/// weights, blends over the previous frame's pose and hands the result to the animation job;
/// then fires the collected events on the animator's object.
/// </summary>
public sealed unsafe class OzzAnimatorGraphBehaviour
{
    public readonly OzzAnimator OzzAnimator;
    public readonly Animator? EngineAnimator;
    public readonly List<OzzAnimatorAnimationState> AnimationStates;
    public readonly List<Component> OzzAnimatorComponents = new(8);
    /// <summary>
    /// This queue and the two below are filled while the states advance and emptied by
    /// InvokeEvents; which of the three an event sits in sets when it fires.
    /// </summary>
    public readonly List<FoundInvokeEventTime> FrameEvents = new(8);
    public readonly List<InvokeEvent> PreFrameEvents = new(8);
    public readonly List<InvokeEvent> PostFrameEvents = new(8);
    public OzzSkeleton? Skeleton;
    public IReadOnlyDictionary<OzzSkeletonId, OzzSkeletonMapping>? SkeletonMappings;
    public BlendingJob? BlendingJob = new();

    // The bound skeleton's long-lived block: two pose buffers, then the status bytes.
    public void* AnimationJobBuffer;
    /// <summary>
    /// The names change sense during a step: BlendStates swaps the two pointers before blending,
    /// then reads the last pose through this one and writes the new pose through
    /// OldBlendingJobOutput.
    /// </summary>
    public SoaTransform* CurrentBlendingJobOutput;
    public SoaTransform* OldBlendingJobOutput;
    public TransformStreamHandle[]? Joints;
    public PropertyStreamHandle[]? Properties;
    public byte* HandleValidity;
    public bool HasRootJoint;

    /// <summary>The record the job runs with this frame (empty when nothing is to be written).</summary>
    public OzzAnimatorAnimationJob JobRecord;

    // The per-step block, kept between steps (grown when a step needs more) and cleared each step.
    private void* _stepBlock;
    /// <summary>
    /// Size of the block in bytes; it must change together with _stepBlock, since StepBlock trusts
    /// it when deciding to reuse the memory.
    /// </summary>
    private nuint _stepBlockSize;

    public OzzAnimatorGraphBehaviour(OzzAnimator animator, Animator? engineAnimator, List<OzzAnimatorAnimationState> states)
    {
        OzzAnimator = animator;
        EngineAnimator = engineAnimator;
        // The list itself is kept, not a copy, so states added or removed by its holder are seen
        // at the next step.
        AnimationStates = states;
    }

    public bool SkeletonMappingNeeded => SkeletonMappings is { Count: > 0 };

    /// <summary>
    /// A clip needs remapping when mappings exist and its skeleton id differs from the bound one.
    /// Callers must first make sure that the clip is live and a skeleton is bound.
    /// </summary>
    private bool IsMapped(OzzAnimatorAnimationState s) => SkeletonMappingNeeded && s.Clip!.SkeletonID != Skeleton!.SkeletonID;

    public void OnDestroy()
    {
        // Frees the pose block and clears its pointer. The finalizer still runs later, and the
        // null pointers keep it from freeing either block twice.
        UnbindSkeleton();
        BlendingJob?.Dispose();
        BlendingJob = null;
        if (_stepBlock != null) AlignedMemory.Free(_stepBlock);
        _stepBlock = null;
        _stepBlockSize = 0;
    }

    ~OzzAnimatorGraphBehaviour()
    {
        // Only unmanaged memory is released here, because other managed objects may already have
        // been finalized by this time.
        if (AnimationJobBuffer != null) AlignedMemory.Free(AnimationJobBuffer);
        if (_stepBlock != null) AlignedMemory.Free(_stepBlock);
    }

    /// <summary>Runs the job with this frame's record: the root first, then every binding.</summary>
    public void RunJob()
    {
        // An empty record has a null pose pointer, which is the state after a failed step, an
        // unbind or a step with nothing to show.
        if (JobRecord.IsEmpty) return;
        JobRecord.ProcessRootMotion();
        JobRecord.ProcessAnimation();
    }

    // ---- binding --------------------------------------------------------------------------

    public void BindSkeleton(OzzSkeleton? skeleton, IReadOnlyDictionary<OzzSkeletonId, OzzSkeletonMapping>? mappings)
    {
        // The same skeleton object keeps its handles, poses and status bytes, and only the
        // mappings are replaced. Any other skeleton, or null, drops the old binding first.
        if (!ReferenceEquals(skeleton, Skeleton))
        {
            UnbindSkeleton();
            if (skeleton != null)
            {
                if (EngineAnimator == null) throw new InvalidOperationException(typeof(Animator).FullName);
                var b = skeleton.NumBindings;
                var j = skeleton.NumJoints;
                var n = skeleton.NumSoaTransforms;
                var poseBytes = (nuint)(n * sizeof(SoaTransform));
                // Layout is two poses of n transforms, then b status bytes: with n = 3, the status
                // bytes begin six transforms in. Zeroed memory matters for them, as zero means
                // JointWrite for a joint and PropertyUnknown for a property.
                var block = (byte*)AlignedMemory.AllocateZeroed(2 * poseBytes + (nuint)b);
                Skeleton = skeleton;
                AnimationJobBuffer = block;
                OldBlendingJobOutput = (SoaTransform*)block;
                CurrentBlendingJobOutput = (SoaTransform*)(block + poseBytes);
                HandleValidity = block + 2 * poseBytes;
                // The first blend uses one of these buffers as its base pose, so it must hold a
                // valid transform rather than zero scales and rotations.
                SoaTransforms.SetIdentity(OldBlendingJobOutput, n);
                SoaTransforms.SetIdentity(CurrentBlendingJobOutput, n);
                Joints = new TransformStreamHandle[j];
                Properties = new PropertyStreamHandle[b - j];
                var root = EngineAnimator.Transform;
                // Joints and properties are packed into separate arrays, while status bytes and
                // weights go by binding index. The two agree only if Bindings lists its joints
                // before its properties.
                int ji = 0, pi = 0;
                foreach (var binding in skeleton.Bindings!)
                {
                    // An empty path means the animator's own transform.
                    var t = binding.Path.Length == 0 ? root : root.Find(binding.Path);
                    if (binding.IsJoint)
                    {
                        // A transform that is not found still takes up a slot with a default
                        // handle, so the handles after it keep their index.
                        Joints[ji++] = t != null ? EngineAnimator.BindStreamTransform(t) : default;
                        continue;
                    }
                    var type = TypeRegistry.TryGet(binding.ComponentType, out var entry) ? entry.Type : null;
                    // A missing transform or an unknown component type leaves a default handle
                    // here, for the same reason.
                    Properties[pi++] = t != null && type != null ? EngineAnimator.BindStreamProperty(t, type, binding.PropertyName) : default;
                }
                // True when the first joint is the animator's own transform; only then does the
                // job write a root ahead of the other joints.
                HasRootJoint = j > 0 && skeleton.Bindings![0].Path.Length == 0;
            }
        }
        SkeletonMappings = mappings;
    }

    public void UnbindSkeleton()
    {
        if (AnimationJobBuffer != null) AlignedMemory.Free(AnimationJobBuffer);
        AnimationJobBuffer = null;
        CurrentBlendingJobOutput = null;
        OldBlendingJobOutput = null;
        HandleValidity = null;
        Joints = null;
        Properties = null;
        // The record holds pointers into the block just freed, so it must be emptied before RunJob
        // can be called again.
        JobRecord = default;
        if (EngineAnimator != null && !EngineAnimator.IsDestroyed)
        {
            EngineAnimator.Rebind();
            EngineAnimator.UnbindAllStreamHandles();
        }
        HasRootJoint = false;
        Skeleton = null;
        SkeletonMappings = null;
    }

    // ---- frame step -----------------------------------------------------------------------

    /// <summary>One frame step of <paramref name="deltaTime"/> seconds at an effective speed.</summary>
    public void PrepareFrame(float deltaTime, float effectiveSpeed)
    {
        // Stays empty unless BlendStates gets all the way through, so a failure on the way writes
        // no pose this frame.
        var record = default(OzzAnimatorAnimationJob);
        ExceptionDispatchInfo? escaped = null;
        try
        {
            // Times move before sampling, so the pose shows the new time. If a later step throws,
            // the exception is held back until the events queued here have been fired.
            UpdateAnimationStateTimesAndCollectEvents(deltaTime, effectiveSpeed);
            OzzAnimator.AnimationAdapter?.PrepareFrame();
            // Must come before the count below, because whether a clip is mapped depends on the
            // bound skeleton and its mappings.
            BindSkeleton(OzzAnimator.Skeleton, OzzAnimator.SkeletonMappings);
            CalculateAnimationsToProcess(out var blendCount, out var additiveCount, out var weightCount);
            if (blendCount + additiveCount > 0 && Skeleton != null)
                BlendStates(blendCount, additiveCount, weightCount, ref record);
        }
        catch (Exception ex) { escaped = ExceptionDispatchInfo.Capture(ex); }

        // The engine's animator is switched on only for a frame that has a pose to write.
        if (EngineAnimator != null && !EngineAnimator.IsDestroyed) EngineAnimator.Enabled = !record.IsEmpty;
        JobRecord = record;
        InvokeEvents();
        escaped?.Throw();
    }

    public void UpdateAnimationStateTimesAndCollectEvents(float deltaTime, float effectiveSpeed)
    {
        // With events off, times still advance and finished states are still disabled, but
        // IsPlaying and the queues are left as they are.
        var eventsOn = OzzAnimator.TriggerEvents && PlayMode.IsPlaying;
        for (var i = 0; i < AnimationStates.Count; i++)
        {
            var s = AnimationStates[i];
            if (!s.EnabledAndValid) continue;
            var clip = s.Clip!;
            var d = clip.Duration;
            var old = s.time;
            var speed = s.speed;
            var dt = deltaTime * effectiveSpeed * speed;
            var now = old + dt;
            var mode = s.wrapMode;
            var disabled = false;
            switch (mode)
            {
                case SkeletalWrapMode.Default:
                case SkeletalWrapMode.Once:
                    // A one-shot state ends only when its own speed and the step point the same
                    // way, and only past the end. With d = 1, going from 0.95 by 0.1 gives 1.05,
                    // so it is disabled and rewound to 0, while landing on exactly 1 keeps it
                    // running. In reverse it ends below 0 and is set to d, ready to play backwards
                    // again.
                    if (speed >= 0f && dt >= 0f && now > d) { s.DisableWithoutTriggeringEvents(); now = 0f; disabled = true; }
                    else if (speed <= 0f && dt <= 0f && now < 0f) { s.DisableWithoutTriggeringEvents(); now = d; disabled = true; }
                    break;
                case SkeletalWrapMode.Loop:
                case SkeletalWrapMode.PingPong:
                case SkeletalWrapMode.ClampForever:
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(s.WrapMode), mode, "wrap mode");
            }
            // Stored unwrapped: a looping state's time keeps growing and is folded into the clip
            // only by WrappedTime.
            s.time = now;
            if (!eventsOn) continue;

            if (!s.IsPlaying)
            {
                // A one-shot state starts only if its old time was not already past the end it is
                // moving towards. Set to 1.5 on a clip of length 1 and moving forward, it ends in
                // this step with no start events, and so no stop events either.
                var starts = mode is SkeletalWrapMode.Loop or SkeletalWrapMode.PingPong or SkeletalWrapMode.ClampForever
                    || (old <= d && speed >= 0f && dt >= 0f) || (old >= 0f && speed <= 0f && dt <= 0f);
                if (starts)
                {
                    s.IsPlaying = true;
                    var start = clip.StartEvents;
                    for (var k = 0; k < start.Length; k++) PreFrameEvents.Add(start[k]);
                }
            }

            var timeEvents = clip.Events;
            if (d != 0f && dt != 0f && timeEvents.Length > 0)
            {
                var forward = dt > 0f;
                switch (mode)
                {
                    case SkeletalWrapMode.Default:
                    case SkeletalWrapMode.Once:
                    case SkeletalWrapMode.ClampForever:
                        // A state that ended in this step searches up to just past its end (or before its start).
                        var search = disabled ? (forward ? NextBiggerFloat(d) : NextSmallerFloat(0f)) : now;
                        if (forward)
                        {
                            var e = NextBiggerFloat(d);
                            // Clamping keeps the search within the clip plus the smallest step
                            // past its end. With d = 1, a ClampForever state moving from 1.2 to
                            // 1.3 gets two equal bounds, so its last events are not found over and
                            // over.
                            FindEvents(timeEvents, Math.Clamp(old, 0f, e), Math.Clamp(search, 0f, e), FrameEvents);
                        }
                        else
                        {
                            var st = NextSmallerFloat(0f);
                            // The mirror case for reverse play: the bounds run from d down to just
                            // below 0, so the old time is normally the larger of the two.
                            FindEvents(timeEvents, Math.Clamp(old, st, d), Math.Clamp(search, st, d), FrameEvents);
                        }
                        break;
                    case SkeletalWrapMode.Loop:
                        // Raw times are passed because wrapping would hide the crossing: with d =
                        // 1, a step from 0.9 to 1.1 would look like a move back to 0.1.
                        FindRepeatEvents(timeEvents, d, old, now, FindRepeatEventsMode.Loop, FrameEvents);
                        break;
                    case SkeletalWrapMode.PingPong:
                        FindRepeatEvents(timeEvents, d, old, now, FindRepeatEventsMode.PingPong, FrameEvents);
                        break;
                }
            }

            // Catches a state that ended in this very step, whose enabled flag was cleared above.
            // A short clip can start and stop in one step, and its stop events then queue behind
            // its start and timed events.
            if (s.IsPlaying && !s.enabled)
            {
                s.IsPlaying = false;
                var stop = clip.StopEvents;
                for (var k = 0; k < stop.Length; k++) PostFrameEvents.Add(stop[k]);
            }
        }
    }

    public void CalculateAnimationsToProcess(out int blendCount, out int additiveCount, out int weightCount)
    {
        blendCount = additiveCount = weightCount = 0;
        for (var i = 0; i < AnimationStates.Count; i++)
        {
            var s = AnimationStates[i];
            // BlendStates must skip exactly the same states, since these counts set the size of
            // its memory block and the place of its first additive record.
            if (!s.EnabledAndValid || s.HasNoEffect) continue;
            if (s.blendMode == SkeletalBlendMode.Blend) blendCount++;
            else if (s.blendMode == SkeletalBlendMode.Additive) additiveCount++;
            else throw new ArgumentOutOfRangeException(nameof(s.BlendMode), s.blendMode, "blend mode");
            // A layer needs a weight buffer when it has weights of its own or when it is mapped,
            // as a mapped clip may not cover every bound binding.
            if (s.weights.EnabledAndValid || (Skeleton != null && IsMapped(s))) weightCount++;
        }
    }

    private void BlendStates(int blendCount, int additiveCount, int weightCount, ref OzzAnimatorAnimationJob record)
    {
        var skeleton = Skeleton!;
        var n = skeleton.NumSoaTransforms;
        var bindings = skeleton.NumBindings;
        var layerCount = blendCount + additiveCount;
        var pose = (nuint)(n * sizeof(SoaTransform));
        // Four floats per transform group, read below as one float per binding.
        var weightsSize = (nuint)(n * sizeof(SimdFloat4));
        // layer poses, scratch, a full-length rest pose for mapped additive corrections, joint weights, accumulated weights, records
        var size = (nuint)layerCount * pose + 2 * pose + (nuint)weightCount * weightsSize + weightsSize + (nuint)(layerCount * sizeof(BlendingJobLayerUnsafe));
        var block = (byte*)StepBlock(size);
        // With 3 layers and 1 weight buffer, scratch starts after 3 poses, the rest pose after 4,
        // the joint weights after 5, and these sums one weight buffer later. The layer records
        // come last.
        var accumulatedOffset = (nuint)layerCount * pose + 2 * pose + (nuint)weightCount * weightsSize;
        var layerPoses = (SoaTransform*)block;
        var scratch = (SoaTransform*)(block + (nuint)layerCount * pose);
        var restScratch = (SoaTransform*)(block + (nuint)layerCount * pose + pose);
        var jointWeights = (SimdFloat4*)(block + (nuint)layerCount * pose + 2 * pose);
        var accumulated = (float*)(block + accumulatedOffset);
        // Only the accumulated weights start at zero: every other part is written before it is read
        // (a sampled pose covers all n transforms, a joint-weight buffer is cleared when taken).
        if (weightCount > 0) System.Runtime.InteropServices.NativeMemory.Clear(accumulated, weightsSize);
        var records = (BlendingJobLayerUnsafe*)((byte*)accumulated + weightsSize);

        // Blend and additive records share one array, each kind in an unbroken run. With 2 blend
        // states and 1 additive, the blend slots are 0 and 1 and the additive slot is 2.
        int blendSlot = 0, additiveSlot = blendCount, weightIndex = 0, blendSampled = 0, additiveSampled = 0;
        var sum = 0f;
        var anyJointWeights = false;
        for (var i = 0; i < AnimationStates.Count; i++)
        {
            var s = AnimationStates[i];
            if (!s.EnabledAndValid || s.HasNoEffect) continue;
            var isBlend = s.blendMode switch
            {
                SkeletalBlendMode.Blend => true,
                SkeletalBlendMode.Additive => false,
                _ => throw new ArgumentOutOfRangeException(nameof(s.BlendMode), s.blendMode, "blend mode"),
            };
            var slot = isBlend ? blendSlot : additiveSlot;
            var target = layerPoses + slot * n;
            // A failed sample does not advance its slot, so the next state of that kind overwrites
            // it and the records stay packed. The sampled counts, not the planned ones, go to the
            // blending job.
            if (!SampleAnimation(s, target, scratch, restScratch, n))
            {
                OzzLog.Write(LogKind.Error, string.Format(CultureInfo.InvariantCulture, "Failed to sample {0}", s.Clip!.Name), s.Clip);
                continue;
            }
            var mapped = IsMapped(s);
            var weightBuffer = (s.weights.EnabledAndValid || mapped) && weightIndex < weightCount ? jointWeights + weightIndex * n : null;
            var layer = CreateBlendingJobLayer(s, target, n, weightBuffer, n);
            records[slot] = layer;
            // A buffer is used up only if the layer took it; otherwise the next state gets the
            // same one.
            if (layer.jointWeights != null) weightIndex++;
            if (isBlend)
            {
                var jw = (float*)layer.jointWeights;
                // Per-binding sums matter only when some layer may carry joint weights.
                if (weightCount > 0)
                    for (var b = 0; b < bindings; b++) accumulated[b] += jw != null ? s.weight * jw[b] : s.weight;
                sum += s.weight;
                if (jw != null) anyJointWeights = true;
                blendSlot++;
                blendSampled++;
            }
            else
            {
                additiveSlot++;
                additiveSampled++;
            }
        }
        if (blendSampled + additiveSampled == 0) return;

        if (blendSampled > 0)
        {
            if (!anyJointWeights)
            {
                // Scales the layer weights to add up to 1: weights 1 and 3 give a factor of 0.25
                // and become 0.25 and 0.75. The sum is above zero because HasNoEffect has already
                // dropped blend weights of zero or less.
                var inv = 1f / sum;
                for (var l = 0; l < blendSampled; l++) records[l].weight *= inv;
                // Without joint weights each binding is driven, so undriven marks from earlier
                // frames are lifted and the low bits kept.
                for (var b = 0; b < bindings; b++) HandleValidity[b] &= 0x0F;
            }
            else
            {
                // From here on the buffer holds reciprocals. Take two layers of weight 1, one
                // plain and one with joint weight 0.5: the sum 1.5 becomes 0.667, giving shares of
                // 0.667 and 0.333. A sum of zero stays zero instead of dividing.
                for (var b = 0; b < bindings; b++) accumulated[b] = accumulated[b] > 0f ? 1f / accumulated[b] : 0f;
                for (var l = 0; l < blendSampled; l++)
                {
                    ref var r = ref records[l];
                    if (r.jointWeights == null)
                    {
                        // Plain layers all point at this one buffer, so it must not be changed
                        // after this. Their own weight is left unscaled, because the reciprocal
                        // already accounts for it.
                        r.jointWeights = (SimdFloat4*)accumulated;
                        r.jointWeightsLength = (nuint)n;
                    }
                    else
                    {
                        var jw = (float*)r.jointWeights;
                        for (var b = 0; b < bindings; b++) jw[b] *= accumulated[b];
                    }
                }
                // A binding with no weight from any blend layer is marked so that the job leaves
                // its current value in the scene. Additive layers do not count towards this.
                for (var b = 0; b < bindings; b++)
                    HandleValidity[b] = (byte)((HandleValidity[b] & 0x0F) | (accumulated[b] == 0f ? OzzAnimatorAnimationJob.NotDriven : 0));
            }
        }

        // The swap turns the last output into the base pose, the first argument below, and frees
        // the other buffer for the new output. Blending without it would use the pose from two
        // blends ago as the base.
        var previous = OldBlendingJobOutput;
        OldBlendingJobOutput = CurrentBlendingJobOutput;
        CurrentBlendingJobOutput = previous;
        var ok = BlendingJob!.RunUnsafe(CurrentBlendingJobOutput, n,
            blendSampled > 0 ? records : null, blendSampled,
            additiveSampled > 0 ? records + blendCount : null, additiveSampled,
            1f, OldBlendingJobOutput, n);
        if (!ok)
        {
            OzzLog.Write(LogKind.Error, "Failed to blend", OzzAnimator);
            // The record is still empty at this point, so nothing is written this frame.
            return;
        }
        record = new OzzAnimatorAnimationJob
        {
            Joints = Joints,
            JointsLength = skeleton.NumJoints,
            Properties = Properties,
            PropertiesLength = bindings - skeleton.NumJoints,
            BlendingJobOutput = OldBlendingJobOutput,
            BlendingJobOutputLength = n,
            HandleValidity = HandleValidity,
            HandleValidityLength = bindings,
            HasRootJoint = HasRootJoint,
        };
    }

    private void* StepBlock(nuint size)
    {
        // Growing frees the old block without copying it, so pointers from an earlier step must
        // not be kept. The contents are unspecified either way.
        if (_stepBlockSize < size)
        {
            if (_stepBlock != null) AlignedMemory.Free(_stepBlock);
            _stepBlock = AlignedMemory.Allocate(size);
            _stepBlockSize = size;
        }
        return _stepBlock;
    }

    /// <summary>Samples one state into its layer's pose, through the scratch buffer when it is mapped.</summary>
    public bool SampleAnimation(OzzAnimatorAnimationState state, SoaTransform* layerPose, SoaTransform* scratch, SoaTransform* restScratch, int n)
    {
        var clip = state.Clip!;
        var job = state.SamplingJob;
        // A state that was never attached, or has been disowned, has no job; the caller logs the
        // failure and leaves the state out.
        if (job == null) return false;
        // The clip may have been reloaded since the job was bound.
        if (!ReferenceEquals(job.Animation, clip.Animation)) job.Animation = clip.Animation;
        var d = clip.Duration;
        var t = state.WrappedTime;
        if (state.wrapMode == SkeletalWrapMode.PingPong && t > d) t = MathF.Max(2f * d - t, 0f);
        // The job takes a position from 0 to 1: 0.5 seconds into a clip of 2 seconds is 0.25. A
        // clip of no length samples its start.
        var ratio = d > 0f ? t / d : 0f;
        var mapped = IsMapped(state);
        // A mapped clip is sampled in its own skeleton's order, so it lands in scratch first and
        // is rearranged into the layer afterwards. The buffer left over serves the additive
        // correction.
        var target = mapped ? scratch : layerPose;
        var spare = mapped ? layerPose : scratch;
        bool ok;
        // An additive layer should add only the change since the clip's first frame. Where that
        // frame is not the identity, the raw sample is combined with the first frame's inverse.
        if (state.blendMode == SkeletalBlendMode.Additive && !clip.IsFirstFrameIdentity)
        {
            var inverse = clip.FirstFrameInverse;
            if (inverse == null) return false;
            // The raw sample goes to the spare buffer because the blend below reads it while
            // writing the target.
            if (!job.RunUnsafe(ratio, spare, n)) return false;
            var rest = inverse;
            var k = clip.NumSoaTracks;
            // With 3 tracks and n = 5, three transforms are copied and the last two are set to the
            // identity, so the base pose covers all n.
            if (k < n)
            {
                // The inverse covers the clip's own bindings; past them the rest pose is the identity.
                Buffer.MemoryCopy(inverse, restScratch, (long)n * sizeof(SoaTransform), (long)k * sizeof(SoaTransform));
                SoaTransforms.SetIdentity(restScratch + k, n - k);
                rest = restScratch;
            }
            var layer = new BlendingJobLayerUnsafe { weight = 1f, transforms = spare, transformsLength = (nuint)n };
            ok = BlendingJob!.RunUnsafe(rest, n, null, 0, &layer, 1, 1f, target, n);
        }
        else ok = job.RunUnsafe(ratio, target, n);
        if (!ok) return false;
        if (!mapped)
        {
            // A clip covers its own skeleton's transforms; should that be fewer than the bound
            // skeleton's, the rest of the layer is the identity, never an earlier frame's values.
            var own = clip.NumSoaTracks;
            if (own < n) SoaTransforms.SetIdentity(target + own, n - own);
            return true;
        }

        // Bindings with no counterpart in the clip stay all zero, which is no valid transform.
        // They must not carry weight, and CreateBlendingJobLayer gives them a joint weight of
        // zero.
        System.Runtime.InteropServices.NativeMemory.Clear(layerPose, (nuint)(n * sizeof(SoaTransform)));
        // Indexed by the clip's own bindings, joints first and then properties; each entry is the
        // index in the bound skeleton, or negative when there is no counterpart.
        var map = SkeletonMappings![clip.SkeletonID].Mapping;
        var from = clip.Skeleton!;
        var fromN = from.NumSoaTransforms;
        var joints = from.NumJoints;
        for (var i = 0; i < joints; i++)
        {
            if (map[i] < 0) continue;
            SoaTransforms.GetJointValuesAtIndex(scratch, fromN, i, out var p, out var r, out var s);
            SoaTransforms.SetJointValuesAtIndex(layerPose, n, map[i], p, r, s);
        }
        for (var j = 0; j < from.NumProperties; j++)
        {
            if (map[joints + j] < 0) continue;
            SoaTransforms.GetPropertyValueAtIndex(scratch, fromN, joints, j, out var v);
            // The mapped index already counts the bound skeleton's joints, so the joint count is
            // passed as 0. The read above passes the joint count and a property number separately.
            SoaTransforms.SetPropertyValueAtIndex(layerPose, n, 0, map[joints + j], v);
        }
        return true;
    }

    public BlendingJobLayerUnsafe CreateBlendingJobLayer(OzzAnimatorAnimationState state, SoaTransform* pose, int n, SimdFloat4* weightBuffer, int weightLength)
    {
        var layer = new BlendingJobLayerUnsafe { weight = state.weight, transforms = pose, transformsLength = (nuint)n };
        // Without a buffer the layer weight applies evenly to the whole pose.
        if (weightBuffer == null) return layer;
        var jw = (float*)weightBuffer;
        var own = state.weights.EnabledAndValid ? state.weights.Weights : null;
        if (IsMapped(state))
        {
            System.Runtime.InteropServices.NativeMemory.Clear(weightBuffer, (nuint)(weightLength * sizeof(SimdFloat4)));
            var map = SkeletonMappings![state.Clip!.SkeletonID].Mapping;
            // Weights are moved from the clip's order into the bound skeleton's. A mapped binding
            // without a weight of its own gets 1, and a bound binding that nothing maps to keeps
            // the zero set above.
            for (var i = 0; i < map.Length; i++)
                if (map[i] >= 0) jw[map[i]] = own != null && i < own.Length ? own[i] : 1f;
        }
        else if (own != null)
        {
            System.Runtime.InteropServices.NativeMemory.Clear(weightBuffer, (nuint)(weightLength * sizeof(SimdFloat4)));
            // Guards against an array of another length: extra entries are ignored, and bindings
            // past its end keep a weight of zero.
            var count = Math.Min(own.Length, weightLength * 4);
            for (var i = 0; i < count; i++) jw[i] = own[i];
        }
        else return layer;
        layer.jointWeights = weightBuffer;
        layer.jointWeightsLength = (nuint)weightLength;
        return layer;
    }

    public void InvokeEvents()
    {
        if (PreFrameEvents.Count == 0 && FrameEvents.Count == 0 && PostFrameEvents.Count == 0) return;
        try
        {
            // Components are looked up once per call, so events fired in the same frame share one
            // list.
            var components = OzzAnimator.EventComponents();
            OzzAnimatorComponents.Clear();
            OzzAnimatorComponents.AddRange(components);
            for (var i = 0; i < PreFrameEvents.Count; i++) PreFrameEvents[i]?.Invoke(OzzAnimatorComponents);
            PreFrameEvents.Clear();
            if (FrameEvents.Count > 0)
            {
                // Timed events were gathered state by state, so they are sorted together before
                // firing.
                SortFoundEvents(FrameEvents);
                for (var i = 0; i < FrameEvents.Count; i++) FrameEvents[i]._invokeEvent?.Invoke(OzzAnimatorComponents);
                FrameEvents.Clear();
            }
            for (var i = 0; i < PostFrameEvents.Count; i++) PostFrameEvents[i]?.Invoke(OzzAnimatorComponents);
            PostFrameEvents.Clear();
        }
        catch
        {
            // When a handler throws, all three queues are dropped; otherwise events that have
            // already run would fire again next frame.
            PreFrameEvents.Clear();
            FrameEvents.Clear();
            PostFrameEvents.Clear();
            throw;
        }
    }

    /// <summary>The graph stopped: playing states end and fire their stop events.</summary>
    public void OnGraphStop()
    {
        for (var i = 0; i < AnimationStates.Count; i++)
        {
            var s = AnimationStates[i];
            if (!s.EnabledAndValid || !s.IsPlaying) continue;
            // The state remains enabled, so once the graph steps again it counts as newly started
            // and queues its start events again.
            s.IsPlaying = false;
            var stop = s.Clip!.StopEvents;
            for (var k = 0; k < stop.Length; k++) PostFrameEvents.Add(stop[k]);
        }
        // No frame step follows a stop, so the queued stop events are fired here directly.
        InvokeEvents();
    }
}
