/*
 * Reports that a booklet page was left, with a time and the page's text: Create turns the step
 * into its text through SetStepId, and Post sends both as one record.
 */
using Quorvel.Verdane.Analytics;

namespace Tapet.Analytics.Events.OnboardingInfo;

/// <summary>A page of the how-to-play booklet was left.</summary>
public struct OnboardingInfoOnboarding
{
    public enum StepIdEnum { Step1Parents = 0, Step2CoAdventurer = 1, Step3HowToPlay = 2, Step4SelectMap = 3 }

    /// <summary>
    /// Positions match StepIdEnum: Step3HowToPlay = 2 gives "step3-how-to-play". A new step needs
    /// an entry in both.
    /// </summary>
    private static readonly string[] StepIdTexts = { "step1-parents", "step2-co-adventurer", "step3-how-to-play", "step4-select-map" };

    public long Res;
    public string? StepId;

    public static OnboardingInfoOnboarding Create(long res, StepIdEnum stepId)
    {
        var e = new OnboardingInfoOnboarding { Res = res };
        e.SetStepId(stepId);
        return e;
    }

    public OnboardingInfoOnboarding SetRes(long value) { Res = value; return this; }
    public OnboardingInfoOnboarding SetStepId(StepIdEnum value) { StepId = EventTexts.Of(StepIdTexts, (int)value); return this; }

    /// <summary>
    /// Res goes out as the elapsed time, not in a numbered slot.
    /// </summary>
    public readonly void Post() =>
        BigQueryEventBuilder.Create("onboarding-info", "onboarding", notOnDemand: true, immediate: true)
            .SetElapsedTime(Res)
            .SetP1(StepId)
            .Add();
}
