/*
 * Fires the events attached to animation clips and finds the time events that a playback step
 * passes. AnimationClipEvent acts at once: OnEnter, OnExit and UpdateTimeEvents invoke events on
 * the given objects, choosing their source by the kind of clip. InvokeEventUtils invokes nothing;
 * its searches append matches to the caller's list, each with the fraction of the step at which it
 * was passed. The list is neither cleared nor ordered by a search, so a caller that needs playback
 * order calls SortFoundEvents afterwards.
 */
using Engine.Content;

namespace Quorvel.AnimationStateMachine;

/// <summary>A skeletal clip as the state machine sees it: its length and its own events.</summary>
public interface ISkeletalAnimationClip
{
    float Duration { get; }
    InvokeEvent[]? StartEvents { get; }
    InvokeEvent[]? StopEvents { get; }
    InvokeEventTime[]? TimeEvents { get; }
}

/// <summary>A clip of the engine's legacy clip player, which fires its own time events.</summary>
public interface ILegacyAnimationClip
{
    float Length { get; }
    bool HasEvents { get; }
}

/// <summary>Enter and exit events of a legacy clip (skeletal clips carry their own).</summary>
public sealed class AnimationClipEvent : DataAsset
{
    [Authored] public InvokeEvent[] _enterEvents = Array.Empty<InvokeEvent>();
    [Authored] public InvokeEvent[] _exitEvents = Array.Empty<InvokeEvent>();

    /// <summary>
    /// A legacy clip takes its events from clipEvent, and a skeletal clip uses its own and ignores
    /// clipEvent. A null or other clip fires nothing.
    /// </summary>
    public static void OnEnter(AnimationClipEvent? clipEvent, object? clip, IReadOnlyList<object?>? objects)
    {
        if (clip is ILegacyAnimationClip) Fire(clipEvent?._enterEvents, objects);
        else if (clip is ISkeletalAnimationClip s) Fire(s.StartEvents, objects);
    }

    public static void OnExit(AnimationClipEvent? clipEvent, object? clip, IReadOnlyList<object?>? objects)
    {
        if (clip is ILegacyAnimationClip) Fire(clipEvent?._exitEvents, objects);
        else if (clip is ISkeletalAnimationClip s) Fire(s.StopEvents, objects);
    }

    public static bool HasTimeEvents(object? clip) => clip switch
    {
        ILegacyAnimationClip l => l.HasEvents,
        ISkeletalAnimationClip s => s.TimeEvents is { Length: > 0 },
        _ => false,
    };

    /// <summary>Fires the skeletal clip's time events whose time (at least minTime) is in [startTime, endTime).</summary>
    public static void UpdateTimeEvents(float startTime, float endTime, float minTime, object? clip, IReadOnlyList<object?>? objects)
    {
        // A step of almost no length fires nothing, and neither does a backward one, since no time
        // can be at or after the start and before a smaller end. An event at 0.05 with minTime 0.1
        // counts as being at 0.1, so the step from 0.1 to 0.2 fires it.
        if (MathF.Abs(endTime - startTime) <= 1e-7f || clip is not ISkeletalAnimationClip s) return;
        var events = s.TimeEvents;
        if (events == null) return;
        for (var i = 0; i < events.Length; i++)
        {
            var e = events[i];
            var t = MathF.Max(e._time, minTime);
            if (startTime <= t && t < endTime) e.Invoke(objects);
        }
    }

    private static void Fire(InvokeEvent[]? events, IReadOnlyList<object?>? objects)
    {
        if (events == null) return;
        for (var i = 0; i < events.Length; i++) events[i]?.Invoke(objects);
    }
}

/// <summary>The search for the time events passed by one playback step.</summary>
public static class InvokeEventUtils
{
    public enum FindRepeatEventsMode { Loop = 0, PingPong = 1 }

    public struct FoundInvokeEventTime
    {
        public float _normalizedDeltaTime;
        public InvokeEventTime _invokeEvent;
    }

    private static readonly Comparison<FoundInvokeEventTime> ByFraction = static (a, b) => a._normalizedDeltaTime.CompareTo(b._normalizedDeltaTime);

    /// <summary>
    /// The window includes oldTime and excludes newTime in both directions, so adjoining steps in
    /// one direction do not find an event twice. deltaTime is the length of the whole step, which
    /// may be longer than this window; deltaTimeOffset is the distance covered before the window,
    /// positive going forward and negative going backward.
    /// </summary>
    public static void FindEvents(InvokeEventTime[] events, float oldTime, float newTime, float deltaTime, float deltaTimeOffset, List<FoundInvokeEventTime> foundEvents)
    {
        for (var i = 0; i < events.Length; i++)
        {
            var e = events[i];
            var t = e._time;
            if (deltaTime > 0f)
            {
                if (oldTime <= t && t < newTime)
                    foundEvents.Add(new FoundInvokeEventTime { _normalizedDeltaTime = (t + deltaTimeOffset - oldTime) / deltaTime, _invokeEvent = e });
            }
            else if (deltaTime < 0f)
            {
                if (newTime < t && t <= oldTime)
                    foundEvents.Add(new FoundInvokeEventTime { _normalizedDeltaTime = (oldTime - deltaTimeOffset - t) / -deltaTime, _invokeEvent = e });
            }
        }
    }

    public static void FindEvents(InvokeEventTime[] events, float oldTime, float newTime, List<FoundInvokeEventTime> foundEvents)
    {
        if (newTime != oldTime) FindEvents(events, oldTime, newTime, newTime - oldTime, 0f, foundEvents);
    }

    /// <summary>
    /// Splits a step over unwrapped times into the rest of the first pass, the full passes and the
    /// start of the last one. Looping with duration 1 from 0.5 to 2.25, these are 0.5 to 1, one
    /// full pass, and 0 to 0.25. An event at 0.5 is found first at fraction 0, then in the full
    /// pass at (0.5 + 0.5) / 1.75, about 0.57.
    /// </summary>
    public static void FindRepeatEvents(InvokeEventTime[] events, float duration, float t0, float t1, FindRepeatEventsMode mode, List<FoundInvokeEventTime> foundEvents)
    {
        if (t1 - t0 == 0f) return;
        // A clip without length has nowhere to place a time: nothing can be passed.
        if (!(duration > 0f)) return;
        var d = duration;
        var m = MathF.Abs(t1 - t0);
        bool forward;
        float oldP, newP;
        if (mode == FindRepeatEventsMode.Loop)
        {
            oldP = LoopPlace(t0, d);
            newP = LoopPlace(t1, d);
            forward = t1 - t0 >= 0f;
        }
        else
        {
            oldP = PingPongPlace(t0, d);
            newP = PingPongPlace(t1, d);
            var pass = MathF.Floor(MathF.Abs(t0) / d);
            // Even passes run up and odd ones run down. An infinite quotient has no parity, as its
            // remainder is NaN, and is taken as running up.
            forward = float.IsInfinity(pass) || pass % 2f == 0f;
        }

        if (MathF.Floor(t0 / d) == MathF.Floor(t1 / d))
        {
            FindEvents(events, oldP, newP, forward ? m : -m, 0f, foundEvents);
            return;
        }

        float covered;
        // The window excludes its end, so the end is moved one step past the clip's edge;
        // otherwise an event placed exactly at the duration, or at 0 when running down, would be
        // missed.
        if (forward) { FindEvents(events, oldP, NextBiggerFloat(d), m, 0f, foundEvents); covered = d - oldP; }
        else { FindEvents(events, oldP, NextSmallerFloat(0f), -m, 0f, foundEvents); covered = oldP; }
        if (mode == FindRepeatEventsMode.PingPong) forward = !forward;

        var passes = MathF.Floor((m - covered) / d);
        for (var g = 0; g < passes; g++)
        {
            if (forward) FindEvents(events, 0f, NextBiggerFloat(d), m, covered + g * d, foundEvents);
            else FindEvents(events, d, NextSmallerFloat(0f), -m, -(covered + g * d), foundEvents);
            if (mode == FindRepeatEventsMode.PingPong) forward = !forward;
        }

        if (forward) FindEvents(events, 0f, newP, m, m - newP, foundEvents);
        else FindEvents(events, d, newP, -m, (d - newP) - m, foundEvents);
    }

    /// <summary>
    /// Negative times count back from the end: with duration 1, -0.25 gives 0.75. A negative whole
    /// multiple gives the duration, while a positive one gives 0. The clamps keep rounding errors
    /// inside the clip.
    /// </summary>
    private static float LoopPlace(float t, float d)
    {
        if (t >= 0f) return Math.Clamp(t - MathF.Floor(t / d) * d, 0f, d);
        var n = -t;
        return d - Math.Clamp(n - MathF.Floor(n / d) * d, 0f, d);
    }

    /// <summary>
    /// Folds time into a period of two durations and mirrors the second half: with duration 2, time
    /// 3 gives 2 - |3 - 2| = 1. A negative time gives the same place as its positive counterpart.
    /// </summary>
    private static float PingPongPlace(float t, float d)
    {
        var a = MathF.Abs(t);
        var r = Math.Clamp(a - MathF.Floor(a / (2f * d)) * 2f * d, 0f, 2f * d);
        return d - MathF.Abs(r - d);
    }

    /// <summary>
    /// List.Sort is not stable, so events with equal fractions may come out in any order.
    /// </summary>
    public static void SortFoundEvents(List<FoundInvokeEventTime> foundEvents) => foundEvents.Sort(ByFraction);

    public static float NextBiggerFloat(float f)
    {
        if (float.IsNaN(f) || float.IsInfinity(f)) return f;
        if (f == 0f) return float.Epsilon;
        // Neighbouring floats of one sign have neighbouring bit patterns, ordered by magnitude, so
        // a negative number grows by lowering its bits.
        var bits = BitConverter.SingleToInt32Bits(f);
        return BitConverter.Int32BitsToSingle(f > 0f ? bits + 1 : bits - 1);
    }

    public static float NextSmallerFloat(float f)
    {
        if (float.IsNaN(f) || float.IsInfinity(f)) return f;
        // For zero the result is a tiny negative number but not the nearest one; being below zero
        // is enough for the backward windows to include an event at 0.
        if (f == 0f) return BitConverter.Int32BitsToSingle(unchecked((int)0xA0000001)); // -2^-63 * (1 + 2^-23)
        var bits = BitConverter.SingleToInt32Bits(f);
        return BitConverter.Int32BitsToSingle(f > 0f ? bits - 1 : bits + 1);
    }
}
