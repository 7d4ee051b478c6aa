/*
 * Checks the tween and delay scheduler, the loop that drives it, and the evaluation of animation
 * curves. The tween tests start work through Tween or Scheduler, advance time by hand with
 * Scheduler.Update or through a headless GameLoop, then compare transforms, handles and callback
 * logs with worked values. Scheduler, world and time are static, so TweenTests runs in the serial
 * collection with a reset around each test. AnimationCurveTests needs none of that, because it
 * evaluates curves it builds itself.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;

namespace Engine.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class TweenTests : StaticStateTest
{
    /// <summary>
    /// Advances in whole steps, so a length that is no multiple of the step is rounded up: 0.6
    /// seconds at 0.25 makes three steps, 0.75 in all. The small margin stops float rounding in t
    /// from adding a step.
    /// </summary>
    private static void Run(float seconds, float step = 0.25f)
    {
        for (var t = 0f; t < seconds - 1e-6f; t += step) Scheduler.Update(step);
    }

    [Fact]
    public void LinearMoveYReachesTheEndAndCompletesOnce()
    {
        var go = new GameObject("Lift");
        go.Transform.Position = new Vector3(1, 0, 2);
        var done = 0;
        var h = Tween.MoveY(go.Transform, 4f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Scheduler.Update(0.25f);
        Assert.Equal(1f, go.Transform.Position.Y, 4);
        Assert.Equal(0.25f, h.Elapsed, 4);
        Assert.Equal(1f, h.Duration);
        // Four more steps bring the total to 1.25 seconds, past the end, so the position must stop
        // at 4 and not overshoot to 5. X and Z keep their starting values because MoveY drives one
        // axis.
        Run(1f);
        Assert.Equal(new Vector3(1, 4, 2), go.Transform.Position);
        Assert.Equal(1, done);
        Assert.False(h.IsActive);
        // A finished tween must not report completion again, however long the scheduler keeps
        // running.
        Run(1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void DefaultEaseIsOutQuad()
    {
        var go = new GameObject("Box");
        Tween.LocalScale(go.Transform, new Vector3(3), 1f);
        Scheduler.Update(0.5f);
        // 1 + (3 - 1) * (1 - 0.5²) = 2.5
        Assert.Equal(2.5f, go.Transform.LocalScale.X, 4);
        Assert.Equal(0.75f, Tween.Evaluate(Ease.Default, 0.5f), 5);
    }

    [Fact]
    public void DelayWaitsAndTheStartIsReadWhenItEnds()
    {
        var go = new GameObject("Cow");
        var h = Tween.Move(go.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Scheduler.Update(0.25f);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        Assert.Equal(0.5f, h.Delay);
        Assert.Equal(0.25f, h.ElapsedDelay, 4);
        Assert.Equal(0f, h.Elapsed);
        go.Transform.Position = new Vector3(6, 0, 0); // moved during the delay
        Scheduler.Update(0.75f); // 0.25 finishes the delay, 0.5 runs
        Assert.Equal(0.5f, h.Elapsed, 4);
        // The start is read as 6 when the delay ends, so halfway to 10 is 8. A start captured when
        // the tween was created would give 5.
        Assert.Equal(8f, go.Transform.Position.X, 4);
    }

    [Fact]
    public void KillStopsInPlaceWhileCompleteJumpsToTheEnd()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        var completed = new List<string>();
        var ka = Tween.LocalMove(a.Transform, new Vector3(0, 0, 8), 1f).SetEase(Ease.Linear).OnComplete(() => completed.Add("a"));
        var kb = Tween.LocalMove(b.Transform, new Vector3(0, 0, 8), 1f).SetEase(Ease.Linear).SetDelay(5f).OnComplete(() => completed.Add("b"));
        Scheduler.Update(0.5f);
        // Halfway through a linear move to 8, a is left at 4 and its callback is dropped.
        // Completing b skips the rest of its 5 second delay, puts it at 8 and runs its callback.
        // The two seconds that follow show that neither moves again.
        ka.Kill();
        kb.Complete(); // still in its delay
        Run(2f);
        Assert.Equal(4f, a.Transform.LocalPosition.Z, 4);
        Assert.Equal(8f, b.Transform.LocalPosition.Z, 4);
        Assert.Equal(new[] { "b" }, completed);
        kb.Complete(); // a second complete does nothing
        Assert.Single(completed);
    }

    [Fact]
    public void TweensAndDelaysRunOnHiddenObjectsAndDieWithTheirOwner()
    {
        var hidden = new GameObject("Hidden");
        var doomed = new GameObject("Doomed");
        var log = new List<string>();
        Tween.MoveY(hidden.Transform, 2f, 1f).OnComplete(() => log.Add("tween hidden"));
        Scheduler.Delay(hidden, 0.5f, () => log.Add("delay hidden"));
        Tween.MoveY(doomed.Transform, 2f, 1f).OnComplete(() => log.Add("tween doomed"));
        Scheduler.Delay(doomed, 0.5f, () => log.Add("delay doomed"));
        hidden.SetActive(false);
        Scheduler.Update(0.25f);
        // Both jobs of the doomed object are still pending at 0.25 seconds, so neither may log
        // afterwards. The hidden object's delay ends at 0.5 and its tween at 1, which fixes the
        // order of the log.
        GameObject.DestroyImmediate(doomed);
        Run(2f);
        Assert.Equal(new[] { "delay hidden", "tween hidden" }, log);
        Assert.Equal(2f, hidden.Transform.Position.Y, 4);
        Assert.Equal(0, Scheduler.ActiveCount);
    }

    [Fact]
    public void DelaysFollowScaledTimeInTheLoop()
    {
        var loop = new GameLoop(new HeadlessPlatform(fixedDelta: 0.1f));
        var ran = 0;
        Scheduler.Delay(null, 0.45f, () => ran++);
        // Ten frames at scale 0 add no scaled time. At scale 2 each 0.1 frame adds 0.2, so the
        // 0.45 delay is still waiting at 0.4 and fires on the third frame, at 0.6.
        GameTime.TimeScale = 0f;
        loop.Run(10);
        Assert.Equal(0, ran);
        GameTime.TimeScale = 2f;
        loop.Run(2); // 0.4 scaled seconds
        Assert.Equal(0, ran);
        loop.Run(1);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void AFixedStepLoopAdvancesItsStepWhateverTheFrameTook()
    {
        // Frames that take half a second each, stepped a tenth of a second (a replay on a slow machine).
        var loop = new GameLoop(new HeadlessPlatform(fixedDelta: 0.5f)) { FixedDeltaSeconds = 0.1f };
        var ran = new List<string>();
        Scheduler.Delay(null, 0.25f, () => ran.Add("early"));
        Scheduler.Delay(null, 0.35f, () => ran.Add("late"));
        // Three steps of 0.1 reach 0.3, between the two delays. Counting the platform's 0.5 per
        // frame would fire both.
        loop.Run(3);
        Assert.Equal(new[] { "early" }, ran);
        Assert.Equal(0.3, GameTime.UnscaledTime, 4);
    }

    [Fact]
    public void AStaleHandleCannotTouchTheTweenThatReusedItsRecord()
    {
        var go = new GameObject("Pig");
        // A delay of zero ends on the next update, which frees its record for the second delay.
        // Kill and Complete on the old handle must then do nothing: the first would cancel the new
        // delay, the second would fire it early.
        var first = Scheduler.Delay(go, 0f, () => { });
        Scheduler.Update(0.1f);
        Assert.False(first.IsActive);
        var fired = false;
        var second = Scheduler.Delay(go, 1f, () => fired = true);
        first.Kill();
        first.Complete();
        Assert.True(second.IsActive);
        Assert.False(fired);
    }

    [Fact]
    public void ZeroDurationEndsOnTheFirstStepAndCallbacksMayStartTweens()
    {
        var go = new GameObject("Hay");
        // Starts at a value that neither tween produces, so reading 5 proves the setter ran.
        float value = -1;
        Tween.To(go, 0f, 5f, 0f, v => value = v).OnComplete(() =>
            Tween.To(go, 5f, 9f, 1f, v => value = v).SetEase(Ease.Linear));
        Scheduler.Update(0.1f);
        Assert.Equal(5f, value);
        // The tween started in the callback gets none of the step that started it: 0.5 seconds
        // from 5 towards 9 gives 7, whereas a carried-over 0.1 would give 7.4.
        Scheduler.Update(0.5f);
        Assert.Equal(7f, value, 4);
    }

    [Fact]
    public void KillByOwnerDropsOnlyThatOwnersWork()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        var ran = new List<string>();
        Scheduler.Delay(a, 0.1f, () => ran.Add("a"));
        Scheduler.Delay(b, 0.1f, () => ran.Add("b"));
        // Kill returns how many jobs it dropped; b's delay has the same length and must still
        // fire.
        Assert.Equal(1, Tween.Kill(a));
        Scheduler.Update(1f);
        Assert.Equal(new[] { "b" }, ran);
    }

    [Fact]
    public void SteadyStateStepsAllocateNothing()
    {
        var go = new GameObject("Tractor");
        float sink = 0;
        // One delegate is shared by all the tweens and created before measuring, so the test's own
        // closure does not count as an allocation.
        Action<float> setter = v => sink = v;
        for (var i = 0; i < 50; i++)
        {
            Tween.To(go, 0f, 1f, 1000f, setter);
            Tween.Move(go.Transform, Vector3.One, 1000f);
        }
        // The first update runs before the counter is read, so one-time costs stay out of the
        // measurement. With durations of 1000 seconds, none of the 100 tweens ends during the
        // measured steps.
        Scheduler.Update(0.01f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Scheduler.Update(0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        _ = sink;
    }
}

public sealed class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]   // before the first key: first value
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]    // after the last key: last value
    public void LinearCurveClampsOutsideItsKeys(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void HermiteUsesTheTangents()
    {
        // Flat ends: smoothstep, 0.5 at the middle, 0.15625 at a quarter.
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 5);
        // Steep tangents overshoot: values are not clamped.
        var bounce = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, 4, 0));
        Assert.True(bounce.Evaluate(0.3f) > 0.5f);
        // A steep rise out of the first key and a fall into the last one lift the curve to about
        // 1.856 at 0.8, well above both key values.
        var over = new AnimationCurve(new Keyframe(0, 0, 0, 6), new Keyframe(1, 1, -6, 0));
        Assert.True(over.Evaluate(0.8f) > 1f);
        // A segment on a longer span scales its tangents by the span: a line of slope 2 over 0..2.
        var line = new AnimationCurve(new Keyframe(0, 0, 2, 2), new Keyframe(2, 4, 2, 2));
        Assert.Equal(1f, line.Evaluate(0.5f), 5);
    }

    [Fact]
    public void InfiniteTangentHoldsAndUnsortedKeysAreOrdered()
    {
        // An infinite outgoing tangent turns the segment into a step: the value stays 1 right up
        // to the next key and becomes 5 exactly on it.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
        // Keys given in reverse order must be sorted before evaluation. A curve without keys gives
        // 0, and one with a single key gives that key's value even before its time.
        var unsorted = new AnimationCurve { Keys = new[] { new Keyframe(1, 1, 1, 1), new Keyframe(0, 0, 1, 1) } };
        Assert.Equal(0.5f, unsorted.Evaluate(0.5f), 5);
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(2, 7)).Evaluate(0f));
    }
}
