/*
 * Carries one screen change to analytics: which screen was left, its duration and frame count,
 * which was entered and its loading time. The caller measures these values; the struct only holds
 * them. Post then maps them onto the builder's slots and adds one record.
 */
using Quorvel.Verdane.Analytics;

namespace Tapet.Analytics.Events.Screen;

/// <summary>A screen state finished loading; describes the screen left and the one entered.</summary>
public struct ScreenScreenEnter
{
    public long PreviousScreenDurationMsec;
    public string? PreviousScreenId;
    public string? CurrentScreenId;
    public long PreviousScreenFrames;
    public long CurrentScreenLoadingTime;

    public static ScreenScreenEnter Create(long previousScreenDurationMsec, string? previousScreenId, string? currentScreenId,
        long previousScreenFrames, long currentScreenLoadingTime) => new()
    {
        PreviousScreenDurationMsec = previousScreenDurationMsec,
        PreviousScreenId = previousScreenId,
        CurrentScreenId = currentScreenId,
        PreviousScreenFrames = previousScreenFrames,
        CurrentScreenLoadingTime = currentScreenLoadingTime,
    };

    /// <summary>
    /// Setters change the struct they are called on and return a copy of it, so a later change to
    /// the returned value does not reach the first variable.
    /// </summary>
    public ScreenScreenEnter SetPreviousScreenDurationMsec(long value) { PreviousScreenDurationMsec = value; return this; }
    public ScreenScreenEnter SetPreviousScreenId(string? value) { PreviousScreenId = value; return this; }
    public ScreenScreenEnter SetCurrentScreenId(string? value) { CurrentScreenId = value; return this; }
    public ScreenScreenEnter SetPreviousScreenFrames(long value) { PreviousScreenFrames = value; return this; }
    public ScreenScreenEnter SetCurrentScreenLoadingTime(long value) { CurrentScreenLoadingTime = value; return this; }

    /// <summary>
    /// The duration of the screen left fills the elapsed time, so the numbered slots start with its
    /// id.
    /// </summary>
    public readonly void Post() =>
        BigQueryEventBuilder.Create("screen", "screen-enter", notOnDemand: true, immediate: false)
            .SetElapsedTime(PreviousScreenDurationMsec)
            .SetP1(PreviousScreenId)
            .SetP2(CurrentScreenId)
            .SetP3(PreviousScreenFrames)
            .SetP4(CurrentScreenLoadingTime)
            .Add();
}
