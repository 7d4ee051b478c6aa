using Engine.Input;
using Quorvel.Corvane;
using Quorvel.SceneStateMachine;
using Tapet.Game.Managers;

namespace Tapet.Game.SceneStates.Base.Startup;

/// <summary>
/// The first screen: hands over from the native loading screen. It waits for the post-loading
/// dialog to close, then opens the mat selection (booklet finished) or the how-to-play booklet.
/// </summary>
public sealed class StartupState : StateComponent
{
    public override void OnEnter(StateData? stateData)
    {
        base.OnEnter(stateData);
        EnableMultiTouch();
        SetLoadingScreenProgress(1.0f);
        SubscribePostLoadingDialogClosed();
        ShowPostLoadingDialog();
    }

    public override void OnExit()
    {
        base.OnExit();
        HideLoadingScreen();
    }

    public override void OnBackButtonPressed() { }

    public void OnPostLoadingDialogClosed()
    {
        UnsubscribePostLoadingDialogClosed();
        ShowFirstState();
    }

    /// <summary>A developer start: the state shown after start-up instead of the first screen (the desktop's --start-mat).</summary>
    public static uint? DeveloperFirstState { get; set; }

    public void ShowFirstState()
    {
        var next = DeveloperFirstState ?? (IsTutorialComplete() ? SceneSM.Base.TapetSelectionState : SceneSM.Base.HowToPlayState);
        ManagerSystem.StateMachineManager!.QueueStateChange(next, null, SceneStateLoadFlags.Default);
    }

    // Switches multi-touch on and then does nothing else; kept as the screens have it.
    public void InitializeGame() => EnableMultiTouch();
    public void InitializeDeveloperMenu() { }

    // ---- native loading screen ------------------------------------------------------------

    private static void EnableMultiTouch() => InputState.MultiTouchEnabled = true;

    private static void SetLoadingScreenProgress(float progress) => CorvaneContext.LoadingScreenPlugin.SetLoadingScreenProgress(progress);

    private void SubscribePostLoadingDialogClosed() => CorvaneContext.LoadingScreenPlugin.OnPostLoadingDialogClosed += OnPostLoadingDialogClosed;

    private void UnsubscribePostLoadingDialogClosed() => CorvaneContext.LoadingScreenPlugin.OnPostLoadingDialogClosed -= OnPostLoadingDialogClosed;

    private static void ShowPostLoadingDialog() => CorvaneContext.LoadingScreenPlugin.ShowPostLoadingDialog();

    private static void HideLoadingScreen() => CorvaneContext.LoadingScreenPlugin.HideLoadingScreen();

    private static bool IsTutorialComplete() => ManagerSystem.PersistentDataManager!.DiskSavedUserData.IsTutorialComplete;
}
