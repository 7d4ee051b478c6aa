/*
 * Runs one visit to the play mat from entry to exit. OnEnter checks the authored fields,
 * initialises the map, builds the handlers from it, subscribes them to input and publishes the
 * managers through ManagerSystem's static properties. From then on _isCurrent lets OnUpdate run
 * Step and OnLateUpdate run the late pass of the objects. OnExit clears the flag, unsubscribes the
 * handlers and cleans up the map. Leaving goes through queued state changes: home leads to the
 * selection screen, the back button to the quit dialog.
 */
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Quorvel.Audio;
using Quorvel.SceneStateMachine;
using Tapet.Config;
using Tapet.Game.Audio;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

namespace Tapet.Game.SceneStates.Base.Tapet;

/// <summary>
/// The play-mat screen. For one visit it owns the map, the camera handler, the object touch
/// handler and the map-section observer, and publishes the visit's culling, drop and interaction
/// managers. Every frame: the camera step, then the objects' culling and steps, then the forced
/// releases, then the section view times.
/// </summary>
public sealed class TapetState : StateComponent
{
    public const string HomeEventType = "Common/Home";
    public const int ObjectHandlerTouchPriority = 99;
    public const int CameraHandlerTouchPriority = 100;

    [Authored] internal Camera? _worldCamera;
    [Authored] internal TapetMap? _tapetMap;
    [Authored] internal TapetObjectMoveConfig? _tapetObjectMoveConfig;
    [Authored] internal AudioEventData? _backgroundMusicEventData;
    [Authored] internal AudioEventData? _backgroundMusicIntroEventData;
    [Authored] internal AudioEventData? _ambienceEventData;
    [Authored] internal GameObject? _homeButton;

    private TapetMapCameraHandler? _tapetMapCameraHandler;
    private TapetObjectInputHandler? _tapetObjectInputHandler;
    private TapetAnalyticsMapSectionObserver? _tapetAnalyticsMapSectionObserver;
    /// <summary>
    /// True only between a completed OnEnter and the start of OnExit; it guards the per-frame work,
    /// which uses the handlers without null checks.
    /// </summary>
    private bool _isCurrent;

    public TapetMapCameraHandler? TapetMapCameraHandler => _tapetMapCameraHandler;
    public TapetObjectInputHandler? TapetObjectInputHandler => _tapetObjectInputHandler;
    public TapetMap? TapetMap => _tapetMap;
    public Camera? WorldCamera => _worldCamera;
    public GameObject? HomeButton => _homeButton;

    public override void OnEnter(StateData? stateData)
    {
        base.OnEnter(stateData);
        // The state's template authors the map, its camera and the move configuration.
        var map = _tapetMap ?? throw new InvalidOperationException($"{GameObject.Name}: the play-mat state has no map ('_tapetMap' is not set).");
        var camera = _worldCamera ?? throw new InvalidOperationException($"{GameObject.Name}: the play-mat state has no camera ('_worldCamera' is not set).");
        var moveConfig = _tapetObjectMoveConfig ?? throw new InvalidOperationException($"{GameObject.Name}: the play-mat state has no move configuration ('_tapetObjectMoveConfig' is not set).");
        // Init comes after all three checks, so a missing field throws before the map is touched,
        // and before the lines below read the map's objects, clamps and drop positions.
        map.Init(moveConfig);

        _tapetMapCameraHandler = new TapetMapCameraHandler(camera, map.TapetCameraConfig,
            map.TopCameraClampZ, map.BottomCameraClampZ, map.AbsoluteTopCameraClampZ, map.AbsoluteBottomCameraClampZ);
        // Takes the camera handler built just above, so the two must be created in this order.
        _tapetObjectInputHandler = new TapetObjectInputHandler(camera, moveConfig.ObjectFingerOffsetDpsMultiplier, _tapetMapCameraHandler, map.TapetObjects.Count);
        _tapetAnalyticsMapSectionObserver = new TapetAnalyticsMapSectionObserver(camera, map.TopCameraClampZ, map.BottomCameraClampZ);

        var input = ManagerSystem.InputManager;
        input?.SubscribeToInputEvents(_tapetMapCameraHandler, CameraHandlerTouchPriority);
        input?.SubscribeToInputEvents(_tapetObjectInputHandler, ObjectHandlerTouchPriority);

        ManagerSystem.ObjectOptimizationManager = new ObjectOptimizationManager(camera);
        ManagerSystem.DropManager = new DropManager(camera, map.TapetObjectMoveArea, map.DropPositions);
        ManagerSystem.InteractionManager = new InteractionManager(camera, _tapetMapCameraHandler, map.TapetObjects.Count);

        // The intro is only handed over together with the main music; an intro set alone plays
        // nothing.
        if (_backgroundMusicEventData != null) TapetAudioManager.PlayBackgroundMusic(_backgroundMusicEventData, _backgroundMusicIntroEventData);
        if (_ambienceEventData != null) TapetAudioManager.PlayAmbience(_ambienceEventData);
        // Set last: if anything above throws, the flag stays false and no frame runs on half-built
        // handlers.
        _isCurrent = true;
    }

    public override void OnExit()
    {
        // Cleared before any teardown, so no later update steps a map that has been cleaned up.
        _isCurrent = false;
        base.OnExit();
        var input = ManagerSystem.InputManager;
        if (input != null)
        {
            // A handler is still null when OnEnter threw before building it.
            if (_tapetMapCameraHandler != null) input.UnsubscribeFromInputEvents(_tapetMapCameraHandler);
            if (_tapetObjectInputHandler != null) input.UnsubscribeFromInputEvents(_tapetObjectInputHandler);
        }
        _tapetMap?.Cleanup();
    }

    public override bool OnEvent(StateEvent stateEvent)
    {
        if (stateEvent.EventType == HomeEventType)
        {
            ManagerSystem.StateMachineManager?.QueueStateChange(SceneSM.Base.TapetSelectionState, null, SceneStateLoadFlags.Default);
            // The home event counts as handled even when there is no state machine manager to
            // queue the change.
            return true;
        }
        return base.OnEvent(stateEvent);
    }

    public override void OnBackButtonPressed()
    {
        // Hides the home button while the quit dialog is up; QuitGameState.OnExit shows it again
        // through OnTransitionInActivateButtons.
        OnTransitionOutDeactivateButtons();
        ManagerSystem.StateMachineManager?.QueueStateChange(SceneSM.Dialog.QuitGameState, null, SceneStateLoadFlags.Default);
    }

    public void OnTransitionOutDeactivateButtons() => _homeButton?.SetActive(false);
    public void OnTransitionInActivateButtons() => _homeButton?.SetActive(true);

    protected override void OnUpdate()
    {
        if (_isCurrent) Step();
    }

    protected override void OnLateUpdate()
    {
        if (_isCurrent) ManagerSystem.ObjectOptimizationManager?.LateUpdateTapetObjects();
    }

    /// <summary>One frame of the play mat, in its fixed order.</summary>
    internal void Step()
    {
        // The camera moves first, so the objects' step works with this frame's view. The
        // null-forgiving accesses need a completed OnEnter, which OnUpdate ensures through
        // _isCurrent; any other caller must ensure it too.
        _tapetMapCameraHandler!.UpdateTapetMapCamera();
        _tapetMap!.UpdateTapetObjects();
        _tapetObjectInputHandler!.TryForceStopTouchesForObjects();
        _tapetAnalyticsMapSectionObserver!.OnUpdate();
    }
}
