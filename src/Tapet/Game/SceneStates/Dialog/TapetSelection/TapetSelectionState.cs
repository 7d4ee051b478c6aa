/*
 * Runs the map selection screen around one live page, held in _currentSubState. OnEnable creates
 * the default page, applies its colours and shows the buttons; arrows and swipes then go through
 * MoveTo, which replaces the page with a copy of its neighbour template. Button presses arrive as
 * event strings in OnEvent, which moves, starts a map or queues another state. Opening a dialog
 * from here hides the buttons and unbinds the swipes, and OnTransitionInActivateButtons brings
 * them back.
 */
using Engine.Content;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Ui;
using Quorvel.Audio;
using Quorvel.SceneStateMachine;
using Tapet.Game.Utils;
using Tapet.Analytics.Events.MapCollection;
using Tapet.Game.Audio;
using Tapet.Game.Managers;
using Tapet.Game.Ui;

namespace Tapet.Game.SceneStates.Dialog.TapetSelection;

/// <summary>
/// The hub screen: one mat page of the farm, city and beach ring at a time, moved by the arrows
/// and by swipes; Play on the farm enters the play mat.
/// </summary>
public sealed class TapetSelectionState : StateComponent
{
    public const string ArrowRightEvent = "TapetSelection/ArrowRight";
    public const string ArrowLeftEvent = "TapetSelection/ArrowLeft";
    public const string PlayEvent = "TapetSelection/Play";
    public const string ComingSoonEvent = "TapetSelection/ComingSoon";
    public const string SettingsEvent = "TapetSelection/Settings";

    [Authored] public SwipeController? swipeController;
    [Authored] public LinearGradient? linearGradient;
    [Authored("_playButton")] private GameObject? _playButton = null;
    [Authored("_comingSoonButton")] private GameObject? _comingSoonButton = null;
    [Authored("_leftArrow")] private GameObject? _leftArrow = null;
    [Authored("_rightArrow")] private GameObject? _rightArrow = null;
    [Authored("_settingsButton")] private GameObject? _settingsButton = null;
    [Authored("_worldPresentHolder")] private RectTransform? _worldPresentHolder = null;
    [Authored("_defaultSubState")] private TapetSelectionSubState? _defaultSubState = null;
    [Authored("_backgroundMusicAudioEventData")] private AudioEventData? _backgroundMusicAudioEventData = null;
    [Authored("_skyTextureImageComponent")] private Image? _skyTextureImageComponent = null;
    private TapetSelectionSubState? _currentSubState;

    public TapetSelectionSubState? CurrentSubState => _currentSubState;
    internal GameObject? PlayButton => _playButton;
    internal GameObject? ComingSoonButton => _comingSoonButton;
    internal GameObject? SettingsButton => _settingsButton;

    protected override void OnEnable()
    {
        // The page must exist first, because ApplyPageLook and the button setup read
        // _currentSubState. The gradient texture is created before its colours are set, and
        // OnDisable destroys it again.
        InstantiateSubState(_defaultSubState!, _worldPresentHolder!);
        linearGradient?.CreateNew2DTexture();
        ApplyPageLook();
        OnTransitionInActivateButtons();
    }

    protected override void OnDisable() => linearGradient?.DestroyTexture();

    public override void OnEnter(StateData? stateData)
    {
        base.OnEnter(stateData);
        if (_backgroundMusicAudioEventData != null) TapetAudioManager.PlayBackgroundMusic(_backgroundMusicAudioEventData, null);
        TapetAudioManager.StopAmbience();
        // Reads the map of the live page, so OnEnable must already have created one.
        AnalyticUtils.PostMapCollectionShowEvent(_currentSubState!.GetMap());
    }

    public override void OnExit()
    {
        base.OnExit();
        // Without this, a swipe after leaving the screen would still reach the arrow handlers and
        // change the page.
        UnbindSwipes();
    }

    public override bool OnEvent(StateEvent stateEvent)
    {
        switch (stateEvent.EventType)
        {
            // Returning true reports the event as handled; event types not listed here go to the
            // base class.
            case ArrowRightEvent: OnArrowRight(); return true;
            case ArrowLeftEvent: OnArrowLeft(); return true;
            case PlayEvent: LoadMap(); return true;
            case ComingSoonEvent:
                AnalyticUtils.PostMapSelectEvent(_currentSubState!.GetMap(), MapCollectionSelect.LockedStatusEnum.Locked);
                return true;
            case SettingsEvent:
                // The buttons and swipes are switched off before the dialog is queued, so the page
                // cannot be moved from underneath it. They stay off until
                // OnTransitionInActivateButtons is called.
                OnTransitionOutDeactivateButtons();
                ManagerSystem.StateMachineManager!.QueueStateChange(SceneSM.Dialog.SettingsState, null, SceneStateLoadFlags.Default);
                return true;
        }
        return base.OnEvent(stateEvent);
    }

    public override void OnBackButtonPressed()
    {
        OnTransitionOutDeactivateButtons();
        ManagerSystem.StateMachineManager!.QueueStateChange(SceneSM.Dialog.QuitGameState, null, SceneStateLoadFlags.Default);
    }

    /// <summary>Shows the buttons and binds the swipes; the dialogs call it when they close over this screen.</summary>
    public void OnTransitionInActivateButtons()
    {
        _settingsButton?.SetActive(true);
        _leftArrow?.SetActive(true);
        _rightArrow?.SetActive(true);
        if (_currentSubState != null) FromAvailabilityEnableButton(_currentSubState.getAvailability());
        // Enabling and a dialog's closing both bind: unbind first so each handler is bound once.
        UnbindSwipes();
        if (swipeController != null)
        {
            // A left swipe does the same as the left arrow: it goes to the page's left neighbour.
            swipeController.OnSwipeLeft += OnArrowLeft;
            swipeController.OnSwipeRight += OnArrowRight;
        }
    }

    public void OnTransitionOutDeactivateButtons()
    {
        _settingsButton?.SetActive(false);
        _leftArrow?.SetActive(false);
        _rightArrow?.SetActive(false);
        SetButtonsInactive();
        UnbindSwipes();
    }

    private void UnbindSwipes()
    {
        if (swipeController == null) return;
        // Removing a handler that is not subscribed does nothing, so this can be called repeatedly
        // and before the first bind.
        swipeController.OnSwipeLeft -= OnArrowLeft;
        swipeController.OnSwipeRight -= OnArrowRight;
    }

    public void OnArrowRight() => MoveTo(_currentSubState!.GetRight());
    public void OnArrowLeft() => MoveTo(_currentSubState!.GetLeft());

    private void MoveTo(TapetSelectionSubState? neighbour)
    {
        // Checked before anything is changed, so a page without a neighbour on that side stays in
        // place when the exception is thrown.
        if (neighbour == null) throw new InvalidOperationException($"Mat page '{_currentSubState!.GameObject.Name}' has no neighbour template.");
        // The neighbour was read from the old page before this point, and it is a template rather
        // than a live page, so the old page can go first. Hiding it as well takes it out of sight
        // even if the destruction only takes effect later.
        _currentSubState!.GameObject.SetActive(false);
        DestroyCurrent(_currentSubState);
        InstantiateSubState(neighbour, _worldPresentHolder!);
        ApplyPageLook();
        // Availability belongs to the page, so the action button has to be chosen again after each
        // move; moving from a Play page to a ComingSoon page swaps the two buttons.
        FromAvailabilityEnableButton(_currentSubState!.getAvailability());
        AnalyticUtils.PostMapCollectionShowEvent(_currentSubState.GetMap());
    }

    private void ApplyPageLook()
    {
        var page = _currentSubState!;
        linearGradient?.SetColor(page.BottomScreenGradientColor, page.TopScreenGradientColor);
        if (_skyTextureImageComponent != null) _skyTextureImageComponent.Color = page.TextureColor;
    }

    public void LoadMap()
    {
        var map = _currentSubState!.GetMap();
        // Only the farm has a state to enter. Another map writes a log line and leaves the player
        // on this screen, though the selection event below is posted in both cases.
        if (map == Maps.Farm)
            ManagerSystem.StateMachineManager!.QueueStateChange(SceneSM.Base.TapetState, null, SceneStateLoadFlags.Default);
        else
            Log.Info("Not yet implemented");
        AnalyticUtils.PostMapSelectEvent(map, MapCollectionSelect.LockedStatusEnum.Unlocked);
    }

    public void FromAvailabilityEnableButton(TapetSelectionAvailability availability)
    {
        // Both buttons are cleared first, so at most one is visible afterwards. An availability
        // that matches neither branch leaves both hidden.
        SetButtonsInactive();
        if (availability == TapetSelectionAvailability.Play) _playButton?.SetActive(true);
        else if (availability == TapetSelectionAvailability.ComingSoon) _comingSoonButton?.SetActive(true);
    }

    private void SetButtonsInactive()
    {
        _playButton?.SetActive(false);
        _comingSoonButton?.SetActive(false);
    }

    public void DisableInteractableButtons() => SetButtonsInactive();

    /// <summary>
    /// Overwrites _currentSubState without touching the page it held before, which is why MoveTo
    /// destroys the old one first.
    /// </summary>
    public void InstantiateSubState(TapetSelectionSubState subState, RectTransform holder) =>
        _currentSubState = ObjectTemplate.Instantiate(subState, holder.Transform);

    public void DestroyCurrent(TapetSelectionSubState? current)
    {
        if (current != null) GameObject.Destroy(current.GameObject);
    }
}
