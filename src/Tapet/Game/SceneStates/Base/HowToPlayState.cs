/*
 * Drives the pages, progress fills, backgrounds and counter of a booklet from one scene state.
 * OnEnter puts every object back to the first page; after that the page events reach OnEvent,
 * which either moves on through ShowBookletPage or, for the last event, queues the next state.
 * Pages are indexed from zero while counter and fills count from one, so index + 1 ties them
 * together. Events it does not know go to the base class.
 */
using System.Globalization;
using Engine.Content;
using Engine.Scene;
using Engine.Ui;
using Quorvel.Audio;
using Quorvel.SceneStateMachine;
using Tapet.Analytics.Events.OnboardingInfo;
using Tapet.Game.Audio;
using Tapet.Game.Managers;

namespace Tapet.Game.SceneStates.Base;

/// <summary>
/// The three-page how-to-play booklet shown on every start until its last page is reached;
/// the last page records that the booklet was finished and opens the mat selection.
/// </summary>
public sealed class HowToPlayState : StateComponent
{
    public const string Page1Event = "HowToPlay/Page1";
    public const string Page2Event = "HowToPlay/Page2";
    public const string Page3Event = "HowToPlay/Page3";

    /// <summary>
    /// Needs at least three entries, because indexes 0 to 2 are used without a range check. Its
    /// count is also the total in the counter.
    /// </summary>
    [Authored] public List<GameObject> pages = new();
    [Authored] public GameObject? background_booklet;
    [Authored] public GameObject? background_full;
    [Authored] public List<GameObject> fills = new();
    [Authored] public Label? counterText;
    [Authored("_backgroundMusicAudioEventData")] private AudioEventData? _backgroundMusicAudioEventData = null;

    public override void OnEnter(StateData? stateData)
    {
        if (_backgroundMusicAudioEventData != null) TapetAudioManager.PlayBackgroundMusic(_backgroundMusicAudioEventData, null);
        DisableAllPages();
        DisableAllBackgrounds();
        background_booklet?.SetActive(true);
        // SetFillsStage only switches fills on, so without this reset a second visit would still
        // show the fills of the last one.
        ResetFills();
        SetPageIndexActive(0);
        SetFillsStage(1);
        SetCounter(1);
        base.OnEnter(stateData);
    }

    public override bool OnEvent(StateEvent stateEvent)
    {
        switch (stateEvent.EventType)
        {
            // The event names the page being left: Page1Event shows index 1, the second page, with
            // two fills lit and the counter at "2/3" when there are three pages.
            case Page1Event:
                ShowBookletPage(1, background_booklet);
                PostOnboardingStep(OnboardingInfoOnboarding.StepIdEnum.Step1Parents);
                return true;
            case Page2Event:
                ShowBookletPage(2, background_full);
                PostOnboardingStep(OnboardingInfoOnboarding.StepIdEnum.Step2CoAdventurer);
                return true;
            case Page3Event:
                DisableAllBackgrounds();
                DisableAllPages();
                // StartupState.ShowFirstState reads this flag to choose between the booklet and
                // the mat selection.
                ManagerSystem.PersistentDataManager!.DiskSavedUserData.IsTutorialComplete = true;
                ManagerSystem.StateMachineManager!.QueueStateChange(SceneSM.Base.TapetSelectionState, null, SceneStateLoadFlags.Default);
                PostOnboardingStep(OnboardingInfoOnboarding.StepIdEnum.Step3HowToPlay);
                return true;
        }
        return base.OnEvent(stateEvent);
    }

    public override void OnBackButtonPressed() =>
        ManagerSystem.StateMachineManager!.QueueStateChange(SceneSM.Dialog.QuitGameState, null, SceneStateLoadFlags.Default);

    private void ShowBookletPage(int index, GameObject? background)
    {
        DisableAllBackgrounds();
        background?.SetActive(true);
        SetCounter(index + 1);
        SetFillsStage(index + 1);
        DisableAllPages();
        SetPageIndexActive(index);
    }

    private void SetCounter(int page)
    {
        if (counterText == null) return;
        counterText.Text = page.ToString(CultureInfo.InvariantCulture) + "/" + pages.Count.ToString(CultureInfo.InvariantCulture);
    }

    private static void PostOnboardingStep(OnboardingInfoOnboarding.StepIdEnum step)
    {
        // Without a timing source the step is still posted, with a duration of zero. The integer
        // division drops parts of a millisecond, so 1.9 ms is sent as 1.
        var running = ManagerSystem.AppTiming?.FirstStartRunningDuration ?? TimeSpan.Zero;
        OnboardingInfoOnboarding.Create(running.Ticks / TimeSpan.TicksPerMillisecond, step).Post();
    }

    public void DisableAllBackgrounds()
    {
        background_booklet?.SetActive(false);
        background_full?.SetActive(false);
    }

    public void DisableAllPages()
    {
        foreach (var page in pages) page.SetActive(false);
    }

    public void SetPageIndexActive(int index) => pages[index].SetActive(true);

    public void ResetFills()
    {
        foreach (var fill in fills) fill.SetActive(false);
    }

    public void SetFillsStage(int fillsCount)
    {
        for (var i = 0; i < fillsCount; i++) fills[i].SetActive(true);
    }
}
