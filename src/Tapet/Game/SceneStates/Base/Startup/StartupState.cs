using Engine.Threading;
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

    public void ShowFirstState()
    {
        var next = IsTutorialComplete() ? SceneSM.Base.TapetSelectionState : SceneSM.Base.HowToPlayState;
        ManagerSystem.StateMachineManager!.QueueStateChange(next, null, SceneStateLoadFlags.Default);
    }

    // Switches multi-touch on and then does nothing else; kept as the screens have it.
    public void InitializeGame() => EnableMultiTouch();
    public void InitializeDeveloperMenu() { }

    // ---- native loading screen ------------------------------------------------------------

    private bool _dialogSubscribed;

    private static void EnableMultiTouch()
    {
        // Platform: multi-touch input on.
    }

    private static void SetLoadingScreenProgress(float progress)
    {
        // Native bridge: CorvaneContext.LoadingScreenPlugin.SetLoadingScreenProgress(progress);
    }

    private void SubscribePostLoadingDialogClosed()
    {
        // Native bridge: CorvaneContext.LoadingScreenPlugin.OnPostLoadingDialogClosed += OnPostLoadingDialogClosed;
        _dialogSubscribed = true;
    }

    private void UnsubscribePostLoadingDialogClosed()
    {
        // Native bridge: CorvaneContext.LoadingScreenPlugin.OnPostLoadingDialogClosed -= OnPostLoadingDialogClosed;
        _dialogSubscribed = false;
    }

    private void ShowPostLoadingDialog()
    {
        // Native bridge: CorvaneContext.LoadingScreenPlugin.ShowPostLoadingDialog(); the host answers
        // with "_OnPostLoadingDialogClosed" on a later frame. Until the bridge is in, close it next frame.
        MainThreadContext.Instance?.Post(static s =>
        {
            var state = (StartupState)s!;
            if (state._dialogSubscribed && !state.IsDestroyed) state.OnPostLoadingDialogClosed();
        }, this);
    }

    private static void HideLoadingScreen()
    {
        // Native bridge: CorvaneContext.LoadingScreenPlugin.HideLoadingScreen();
    }

    private static bool IsTutorialComplete()
    {
        // Framework: ManagerSystem.PersistentDataManager.DiskSavedUserData.IsTutorialComplete
        return false;
    }
}
