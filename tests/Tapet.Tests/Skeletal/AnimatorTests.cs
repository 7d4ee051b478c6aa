/*
 * Checks how an animator component turns enabled, weighted states into local positions, property
 * values and clip events. The constructor builds a small object tree; a test then adds states,
 * usually through Play, calls Evaluate with a time step in seconds, and reads the result from the
 * transforms or from AnimProbe. The expected numbers rest on two clip shapes: a ramp, where x
 * equals the clip time in seconds and y the joint index, and a held pose that does not change with
 * time. Play mode and the current world are static state, so whatever a test sets there has to be
 * put back afterwards.
 */
using System.Numerics;
using ContentBuilder.Animation;
using Engine.Animation;
using Engine.Content;
using Engine.Loop;
using Engine.Scene;
using Ozz.Playback;
using Quorvel.AnimationStateMachine;
using static Tapet.Tests.Skeletal.Skel;

namespace Tapet.Tests.Skeletal;

/// <summary>Receives clip events and carries animated values.</summary>
public sealed class AnimProbe : Component
{
    /// <summary>
    /// Kept in the order of arrival, because the event tests compare the whole sequence and not
    /// just which events came.
    /// </summary>
    public readonly List<string> Hits = new();
    public float F;
    public int I;
    public bool B;

    /// <summary>
    /// A static constructor runs once, before the first instance or static member is used, so the
    /// registrations are in place before an animator can look for the receiver or the properties.
    /// </summary>
    static AnimProbe()
    {
        // The registered signature is one string, which is why a[0] can be cast without a check;
        // an event built with another parameter type would not fit it.
        InvokeReceivers.Register<AnimProbe>("Hit", new[] { typeof(string) }, (p, a) => p.Hits.Add((string)a[0]!));
        AnimatedProperties.Register<AnimProbe>("f", setFloat: (p, v) => p.F = v);
        AnimatedProperties.Register<AnimProbe>("i", setInt: (p, v) => p.I = v);
        AnimatedProperties.Register<AnimProbe>("b", setBool: (p, v) => p.B = v);
        TypeRegistry.Register<AnimProbe>();
    }

    /// <summary>
    /// Start and stop events carry no time: they belong to the beginning and end of playing, not to
    /// a point in the clip.
    /// </summary>
    public static InvokeEvent Event(string what) =>
        new() { _functionName = "Hit", _parameters = { new InvokeParameter { _type = InvokeParameterType.String, _s = what } } };

    public static InvokeEventTime TimeEvent(string what, float time)
    {
        // The time is a position inside the clip; the receiver and the string parameter are the
        // same as for untimed events, so both kinds land in one list.
        var e = new InvokeEventTime { _functionName = "Hit", _time = time };
        e._parameters.Add(new InvokeParameter { _type = InvokeParameterType.String, _s = what });
        return e;
    }
}

/// <summary>
/// xUnit creates a new instance for each test, so the constructor and Dispose surround every one.
/// Tests in one collection do not run in parallel, which matters because PlayMode.Override and
/// World.Current are shared by the whole process.
/// </summary>
[Collection(SkeletalCollection.Name)]
public sealed class AnimatorTests : IDisposable
{
    private readonly World _world = new();
    private readonly GameObject _cow;
    private readonly OzzAnimator _animator;
    private readonly AnimProbe _probe;

    public AnimatorTests()
    {
        _cow = new GameObject("Cow", null, _world);
        // Clips find their joints by these child names. Joints("Cow", 3) therefore covers the
        // object itself, J1 and J2, and leaves J3 and J4 untouched.
        for (var i = 1; i <= 4; i++) new GameObject("J" + i, _cow.Transform, _world);
        _probe = _cow.AddComponent<AnimProbe>();
        _animator = _cow.AddComponent<OzzAnimator>();
    }

    public void Dispose()
    {
        // Destroying a root changes the collection being walked, so the loop runs over a copy.
        foreach (var root in _world.Roots.ToArray()) _world.DestroyImmediate(root);
        // The override is static and would otherwise leak into the next test.
        PlayMode.Override = null;
    }

    private Vector3 Pos(string child) => _cow.Transform.Find(child)!.LocalPosition;

    /// <summary>
    /// Adds a state that takes part in the next Evaluate. Assigning the clip already settles the
    /// animator's skeleton, without waiting for a frame; Enabled comes last so that the state is
    /// complete when it is switched on.
    /// </summary>
    private OzzAnimatorAnimationState Play(OzzAnimationClip clip, float weight = 1f, SkeletalBlendMode mode = SkeletalBlendMode.Blend)
    {
        var s = _animator.AddAnimationState();
        s.Clip = clip;
        s.Weight = weight;
        s.BlendMode = mode;
        s.Enabled = true;
        return s;
    }

    /// <summary>
    /// One constant track per binding, 1 s long. With the pose independent of time, a position read
    /// back depends only on the weights.
    /// </summary>
    private static OzzAnimationClip Holding(string name, OzzSkeleton skeleton, Vector3 t) =>
        Clip(name, skeleton, Constant(skeleton.NumBindings, 1f, t, Quaternion.Identity, Vector3.One));

    [Fact]
    public void StatesStayInOrder()
    {
        var a = _animator.AddAnimationState();
        var b = _animator.AddAnimationState();
        var c = _animator.AddAnimationState();
        Assert.Equal(new[] { 0, 1, 2 }, States().Select(s => s.Order));
        c.Order = 7;
        // A new state goes after the highest order, 7 + 1 = 8; counting the states would give 3
        // and break the sorting.
        Assert.Equal(8, _animator.AddAnimationState().Order);
        // Moving forwards past two states lands after both (not between them).
        a.Order = 5;
        Assert.Equal(new[] { 1, 5, 7, 8 }, States().Select(s => s.Order));
        Assert.Same(a, _animator.GetAnimationStateAt(1));
        // An equal order lands before the state that has it.
        b.Order = 7;
        Assert.Equal(new[] { a, b, c }, States().Take(3));
        // Only four states exist, so index 9 must throw instead of returning null.
        Assert.Throws<ArgumentOutOfRangeException>(() => _animator.GetAnimationStateAt(9));
    }

    /// <summary>
    /// The list is a snapshot: a later change of order does not alter a result already taken.
    /// </summary>
    private IEnumerable<OzzAnimatorAnimationState> States() =>
        Enumerable.Range(0, _animator.AnimationStatesCount).Select(_animator.GetAnimationStateAt).ToList();

    [Fact]
    public void APlayingClipPosesTheObjectsTransforms()
    {
        // The state starts at 0.5 s and advances by 0.25 s, so x is 0.75 on the three joints,
        // while y is the joint's index.
        var skeleton = Joints("Cow", 3);
        var s = Play(Clip("Walk", skeleton, Ramp(3, 2f)));
        s.Time = 0.5f;
        _animator.Evaluate(0.25f);
        Assert.Equal(0.75f, s.Time, 5);
        Near(new Vector3(0.75f, 0, 0), _cow.Transform.LocalPosition); // the root joint is the object itself
        Near(new Vector3(0.75f, 1, 0), Pos("J1"));
        Near(new Vector3(0.75f, 2, 0), Pos("J2"));
        Assert.True(_animator.EngineAnimator!.Enabled);
        Assert.Same(skeleton, _animator.Skeleton);
    }

    [Fact]
    public void BlendWeightsAreNormalisedAndPerBindingWeightsToo()
    {
        var skeleton = Joints("Cow", 3);
        var a = Play(Holding("A", skeleton, new Vector3(0, 0, 0)), 1f);
        var b = Play(Holding("B", skeleton, new Vector3(4, 0, 0)), 3f);
        // A step of zero poses without moving time. The weights 1 and 3 are divided by their sum:
        // (1 * 0 + 3 * 4) / 4 = 3.
        _animator.Evaluate(0f);
        Near(new Vector3(3, 0, 0), Pos("J1"));

        // Alone, per-binding weights of 0.5 still give the clip in full.
        b.Enabled = false;
        a.Clip = Holding("A2", skeleton, new Vector3(2, 0, 0));
        // The array may be null until this call creates it, so it has to come before the indexing.
        // Index 0 is the root, 1 is J1 and 2 is J2.
        a.Weights.EnsureValidWeights();
        a.Weights.Weights![0] = 0.5f;
        a.Weights.Weights![1] = 0.5f;
        a.Weights.Weights![2] = 1f;
        a.Weights.Enabled = true;
        _animator.Evaluate(0f);
        // J1 has 0.5 * 2 / 0.5 = 2, the same as J2 with its full weight. A result of 1 would mean
        // the per-binding sum was not divided out.
        Near(new Vector3(2, 0, 0), Pos("J1"));
        Near(new Vector3(2, 0, 0), Pos("J2"));
    }

    [Fact]
    public void PerBindingSumsStartFromZeroEveryFrame()
    {
        // The per-step block is reused between frames: sums left over from the last frame
        // would change the weights frame after frame.
        var skeleton = Joints("Cow", 3);
        var a = Play(Holding("A", skeleton, new Vector3(0, 0, 0)), 1f);
        var b = Play(Holding("B4", skeleton, new Vector3(4, 0, 0)), 1f);
        var b4 = b.Clip!;
        var b8 = Holding("B8", skeleton, new Vector3(8, 0, 0));
        a.Weights.EnsureValidWeights();
        a.Weights.Weights![0] = 1f;
        a.Weights.Weights![1] = 0.5f;
        a.Weights.Weights![2] = 1f;
        a.Weights.Enabled = true;
        for (var frame = 0; frame < 4; frame++)
        {
            // B alternates between two poses, so a wrong weight shows through the previous frame's pose.
            b.Clip = frame % 2 == 0 ? b4 : b8;
            // On J1 the weights are 0.5 at x = 0 and 1 at x, which gives x / 1.5, so 2.667 and
            // then 5.333. On J2 they are equal and give x / 2, so 2 and then 4.
            var x = frame % 2 == 0 ? 4f : 8f;
            _animator.Evaluate(1f / 60f);
            Near(new Vector3(x * 2f / 3f, 0, 0), Pos("J1"));
            Near(new Vector3(x / 2f, 0, 0), Pos("J2"));
        }
    }

    [Fact]
    public void ClipsOfDifferentSkeletonsPlayTogetherThroughAMergedSkeleton()
    {
        // Captures the log so that the mismatch message can be counted: it belongs to the building
        // of a merged skeleton and not to each added clip.
        using var log = new LogCapture();
        var front = Skeleton("Front", Joint(""), Joint("J1"));
        var back = Skeleton("Back", Joint(""), Joint("J2"));
        Play(Holding("F", front, new Vector3(2, 0, 0)));
        Play(Holding("B", back, new Vector3(4, 0, 0)));
        Assert.NotNull(_animator.Skeleton);
        Assert.True(_animator.Skeleton!.IsRuntimeMerged);
        Assert.Equal(1, log.Count(OzzAnimator.MismatchMessage));
        // The root is (2 + 4) / 2 = 3. J1 and J2 each occur in one clip only, so that clip gets
        // full weight there and is not pulled towards zero by the other.
        _animator.Evaluate(0f);
        Near(new Vector3(3, 0, 0), _cow.Transform.LocalPosition); // both drive the root
        Near(new Vector3(2, 0, 0), Pos("J1"));                    // only the front clip has J1
        Near(new Vector3(4, 0, 0), Pos("J2"));
        var merged = _animator.Skeleton;
        // Front is already part of the merged skeleton, so a third clip on it must neither rebuild
        // the skeleton nor log again.
        Play(Holding("F2", front, Vector3.Zero));
        Assert.Same(merged, _animator.Skeleton);
        Assert.Equal(1, log.Count(OzzAnimator.MismatchMessage));
    }

    [Fact]
    public void RemovingStatesRebuildsOnlyWhenASkeletonLosesItsLastUser()
    {
        var skeleton = Joints("Cow", 2);
        var idle = _animator.AddAnimationState();
        idle.Clip = Holding("Idle", skeleton, Vector3.Zero);
        var walk = Play(Holding("Walk", skeleton, Vector3.One));
        Assert.Same(skeleton, _animator.Skeleton);
        // Null serves as a marker here. Walk still uses the skeleton when Idle goes, so no rebuild
        // happens and the marker survives.
        _animator.Skeleton = null; // a rebuild would set it again
        Assert.True(_animator.RemoveAnimationState(idle));
        Assert.Null(_animator.Skeleton);
        // Restored first, so that the null seen after the last removal comes from the rebuild and
        // not from the marker.
        _animator.Skeleton = skeleton;
        _animator.RemoveAnimationStateAt(0);
        Assert.Null(_animator.Skeleton);
        // Walk was the state removed by index, so removing it again reports false and does not
        // throw.
        Assert.False(_animator.RemoveAnimationState(walk));
        // Evaluating with no states is allowed; it switches the engine's animator off and leaves
        // an empty job record.
        _animator.Evaluate(0.1f);
        Assert.False(_animator.EngineAnimator!.Enabled);
        Assert.True(_animator.GraphBehaviour!.JobRecord.IsEmpty);
    }

    [Fact]
    public void AOnceStateThatEndsFiresStartTimeAndStopEventsInOrder()
    {
        PlayMode.Override = true;
        var clip = Clip("Eat", Joints("Cow", 1), Ramp(1, 1f));
        clip.StartEvents = new[] { AnimProbe.Event("start") };
        // The second event sits exactly at the clip's end. It must still fire although the same
        // step runs past the end and rewinds the state.
        clip.Events = new[] { AnimProbe.TimeEvent("middle", 0.5f), AnimProbe.TimeEvent("end", 1f) };
        clip.StopEvents = new[] { AnimProbe.Event("stop") };
        var s = _animator.AddAnimationState();
        s.Clip = clip;
        s.Weight = 1f;
        s.enabled = true;
        s.wrapMode = SkeletalWrapMode.Once;
        // The 1 s clip is at 0.75 s, past the middle event but not the end. The next step would
        // reach 1.25 s, which ends the state: it is disabled and its time goes back to 0.
        _animator.Evaluate(0.75f);
        Assert.Equal(new[] { "start", "middle" }, _probe.Hits);
        Assert.True(s.IsPlaying);
        _animator.Evaluate(0.5f);
        Assert.Equal(new[] { "start", "middle", "end", "stop" }, _probe.Hits);
        Assert.False(s.Enabled);
        Assert.Equal(0f, s.Time);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void WithoutTriggerEventsTimeStillRunsButNothingFires()
    {
        PlayMode.Override = true;
        _animator.TriggerEvents = false;
        var clip = Clip("Eat", Joints("Cow", 1), Ramp(1, 1f));
        clip.StartEvents = new[] { AnimProbe.Event("start") };
        clip.StopEvents = new[] { AnimProbe.Event("stop") };
        var s = Play(clip);
        // A step of 1.5 s runs through the whole 1 s clip at once, so start and stop would both be
        // due if events were on.
        _animator.Evaluate(1.5f);
        Assert.False(s.Enabled);
        Assert.False(s.IsPlaying);
        Assert.Empty(_probe.Hits);
    }

    [Fact]
    public void DisablingAPlayingStateFiresItsStopEventsAtOnce()
    {
        PlayMode.Override = true;
        var clip = Clip("Loop", Joints("Cow", 1), Ramp(1, 1f));
        clip.StopEvents = new[] { AnimProbe.Event("stop") };
        var s = Play(clip);
        s.Clip = clip; // the same clip: nothing
        // This frame is what makes the state count as playing; without it there would be nothing
        // to stop below.
        _animator.Evaluate(0.1f);
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        Assert.Equal(new[] { "stop" }, _probe.Hits);
        // Switched on and off with no Evaluate in between, the state never started playing, so no
        // second stop event follows.
        s.Enabled = true;
        s.Enabled = false;
        Assert.Single(_probe.Hits);
    }

    /// <summary>
    /// Loop uses a true modulo, so -0.5 in a 2 s clip becomes 1.5, where the C# remainder would
    /// stay at -0.5. PingPong runs back after the end: 2.5 is 0.5 past it, so 2 - 0.5 = 1.5.
    /// Default and ClampForever hold at the nearer end. A length of zero gives 0, because a
    /// remainder by zero would be NaN.
    /// </summary>
    [Theory]
    [InlineData(SkeletalWrapMode.Loop, 2f, 2.5f, 0.5f)]
    [InlineData(SkeletalWrapMode.Loop, 2f, -0.5f, 1.5f)]
    [InlineData(SkeletalWrapMode.PingPong, 2f, 2.5f, 1.5f)]
    [InlineData(SkeletalWrapMode.Default, 2f, 3f, 2f)]
    [InlineData(SkeletalWrapMode.ClampForever, 2f, -1f, 0f)]
    [InlineData(SkeletalWrapMode.Loop, 0f, 1f, 0f)]
    [InlineData(SkeletalWrapMode.PingPong, 0f, 1f, 0f)]
    [InlineData(SkeletalWrapMode.Once, 0f, 1f, 0f)]
    public void WrappedTime(SkeletalWrapMode mode, float duration, float time, float expected)
    {
        Assert.Equal(expected, OzzAnimatorAnimationState.Wrap(time, duration, mode), 5);
    }

    [Fact]
    public void AClipWithoutLengthSamplesItsOnlyPoseInsteadOfNaN()
    {
        // The clip's length is 0, so turning the state's time into a ratio of the length would
        // divide by zero, and the NaN would end up in the transforms.
        var s = Play(Clip("Pose", Joints("Cow", 2), Constant(2, 0f, new Vector3(1, 2, 3), Quaternion.Identity, Vector3.One)));
        s.wrapMode = SkeletalWrapMode.Loop;
        s.Time = 0.3f;
        _animator.Evaluate(0f);
        Near(new Vector3(1, 2, 3), Pos("J1"));
        // The length is a valid 1 s, so it is the mode value 3 that is refused, and not the time.
        Assert.Throws<ArgumentOutOfRangeException>(() => OzzAnimatorAnimationState.Wrap(1f, 1f, (SkeletalWrapMode)3));
    }

    [Fact]
    public void AnAdditiveStateAloneGoesOverThePreviousPoseRelativeToItsFirstFrame()
    {
        var skeleton = Joints("Cow", 2);
        var baseState = Play(Holding("Base", skeleton, new Vector3(10, 0, 0)));
        // Writes x = 10 into the transforms. After the base state is disabled, that pose is all
        // the additive state has to build on.
        _animator.Evaluate(0f);
        baseState.Enabled = false;
        // First frame at x = 1, later x = 3: relative to the first frame it adds 2 at the end.
        var w = new ClipArchiveWriter(1f);
        for (var i = 0; i < 2; i++)
        {
            var t = w.AddTrack();
            t.Translations.Add(new(0f, new Vector3(1, 0, 0)));
            t.Translations.Add(new(1f, new Vector3(3, 0, 0)));
            t.Rotations.Add(new(0f, Quaternion.Identity));
            t.Scales.Add(new(0f, Vector3.One));
        }
        var nod = Play(Clip("Nod", skeleton, w.ToArray()), 1f, SkeletalBlendMode.Additive);
        // Held on the last key: speed 0 keeps the 0.1 s step from running past the end. The result
        // is 10 + (3 - 1) = 12, not 13.
        nod.Time = 1f;
        nod.Speed = 0f;
        _animator.Evaluate(0.1f);
        Near(new Vector3(12, 0, 0), Pos("J1"));
    }

    [Fact]
    public void AMappedAdditiveClipIsMadeRelativeToItsFirstFrameOverTheWholeMergedPose()
    {
        // The clip's first-frame inverse covers its own 2 bindings (1 transform); the merged
        // skeleton has 6 (2 transforms): the correcting blend gets a rest pose of full length.
        new GameObject("J5", _cow.Transform, _world);
        Play(Holding("Stand", Joints("Big", 5), new Vector3(1, 0, 0)));
        var w = new ClipArchiveWriter(1f);
        for (var i = 0; i < 2; i++)
        {
            var t = w.AddTrack();
            t.Translations.Add(new(0f, new Vector3(1, 0, 0)));
            t.Translations.Add(new(1f, new Vector3(3, 0, 0)));
            t.Rotations.Add(new(0f, Quaternion.Identity));
            t.Scales.Add(new(0f, Vector3.One));
        }
        // J5 is binding 1 of this skeleton, while index 1 of the other one is J1, so the clip's
        // bindings have to be mapped before they can be blended.
        var nod = Play(Clip("Nod", Skeleton("Small", Joint(""), Joint("J5")), w.ToArray()), 1f, SkeletalBlendMode.Additive);
        nod.Time = 1f;
        nod.Speed = 0f;
        // Several frames show that the additive part does not pile up: the root stays at 3 and
        // does not go on to 5 and 7.
        for (var frame = 0; frame < 3; frame++)
        {
            _animator.Evaluate(0.1f);
            Assert.True(_animator.SkeletonMappingNeeded);
            Near(new Vector3(3, 0, 0), _cow.Transform.LocalPosition); // 1, plus 3 - 1 since the first frame
            Near(new Vector3(1, 0, 0), Pos("J1"));                    // not in the additive clip
        }
    }

    [Fact]
    public void AMissingJointIsReportedOnceAndTheOthersKeepMoving()
    {
        using var log = new LogCapture();
        // No child is called Nope, so index 3 cannot be bound. The joint behind it must keep its
        // own index and not move up into the gap.
        var skeleton = Skeleton("Cow", Joint(""), Joint("J1"), Joint("J2"), Joint("Nope"), Joint("J3"));
        var s = Play(Clip("Walk", skeleton, Ramp(5, 2f)));
        // Three steps of 0.25 s give x = 0.75, and give a warning that was repeated per frame
        // three chances to show.
        for (var f = 0; f < 3; f++) _animator.Evaluate(0.25f);
        Assert.Equal(1, log.Count("Unable to bind joint at index 3"));
        Near(new Vector3(0.75f, 4, 0), Pos("J3")); // joint 4 is written alone, from element 1
        _ = s;
    }

    [Fact]
    public void PropertiesFindTheirTypeOnceAndRoundHalvesToEven()
    {
        using var log = new LogCapture();
        // Binding 0 is a joint and bindings 1 to 4 are properties; the last names a type that does
        // not exist.
        var skeleton = Skeleton("Cow", Joint(""),
            Property("", typeof(AnimProbe).FullName!, "f"), Property("", typeof(AnimProbe).FullName!, "i"),
            Property("", typeof(AnimProbe).FullName!, "b"), Property("", "No.Such.Type", "x"));
        (float Value, int Int, bool Bool)[] cases = { (2.5f, 2, true), (3.5f, 4, true), (-2.5f, -2, true), (-0.2f, 0, true), (0f, 0, false) };
        // The integer takes halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4. The
        // boolean tests the raw value and not the rounded one, so -0.2 gives 0 but true.
        foreach (var c in cases)
        {
            var data = new ClipArchiveWriter(1f);
            // Tracks must follow the skeleton's binding order: the transform first, then one track
            // per property, including the one that cannot be bound.
            data.Tracks.Add(ClipArchiveWriter.Track.Constant(Vector3.Zero, Quaternion.Identity, Vector3.One));
            for (var p = 0; p < 4; p++) data.Tracks.Add(ClipArchiveWriter.Track.Property(new[] { (0f, c.Value) }));
            // Leaves the new clip as the only state, so its value arrives unblended and can be
            // compared exactly.
            _animator.ClearAnimationStates();
            Play(Clip("Face", skeleton, data.ToArray()));
            _animator.Evaluate(0f);
            Assert.Equal((c.Value, c.Int, c.Bool), (_probe.F, _probe.I, _probe.B));
        }
        Assert.Equal(1, log.Count("Unable to bind property at index 4"));
    }

    [Fact]
    public void TheAnimationPhasePosesBeforeTheLateStep()
    {
        // World.Current is static and Dispose does not touch it, so it is saved here and restored
        // in the finally block.
        var previous = World.Current;
        World.Current = _world;
        try
        {
            PlayMode.Override = true;
            var loop = new GameLoop(new HeadlessPlatform(fixedDelta: 0.1f), _world);
            var reader = new GameObject("Reader", null, _world).AddComponent<LateReader>();
            reader.Joint = _cow.Transform.Find("J1");
            var s = Play(Clip("Walk", Joints("Cow", 2), Ramp(2, 2f)));
            // From here the game loop moves the animator; the other tests call Evaluate by hand.
            _animator.Play();
            loop.Step(0.1f);
            // One step of 0.1 s puts J1 at x = 0.1. Had the pose been written after the late step,
            // the reader would have seen the position from before it.
            Assert.Equal(0.1f, reader.Seen.X, 4);
            _ = s;
        }
        finally { World.Current = previous; }
    }

    /// <summary>
    /// Records what a late update sees. Joint must be set before the loop steps, since it is read
    /// without a null check.
    /// </summary>
    private sealed class LateReader : Component
    {
        public Transform? Joint;
        public Vector3 Seen;
        protected override void OnLateUpdate() => Seen = Joint!.LocalPosition;
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        var skeleton = Joints("Cow", 5);
        Play(Clip("A", skeleton, Ramp(5, 2f)));
        Play(Clip("B", skeleton, Ramp(5, 3f)), 0.5f);
        // Warm-up, so that buffers created on first use are not counted. Together with the
        // measured frames this makes 1.1 s, short of both clips' ends, so no state stops during
        // the measurement.
        for (var i = 0; i < 10; i++) _animator.Evaluate(0.01f);
        // Counts this thread only, so allocations on other threads cannot disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) _animator.Evaluate(0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
