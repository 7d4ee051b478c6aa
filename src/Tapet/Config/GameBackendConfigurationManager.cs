/*
 * Keeps the backend record in use apart from a newly arrived one, so that a download does not
 * change values in the middle of a scene state. The constructor registers with the
 * BackendConfigurationManager, whose callback stores the record as pending. It is applied at once
 * during registration and otherwise on the next state entry, and OnConfigurationApplied then tells
 * the listeners.
 */
using Quorvel.SceneStateMachine;
using Quorvel.Verdane.Backend;
using Tapet.Config.BackendConfig;

namespace Tapet.Game.Managers;

/// <summary>
/// Holds the game's current backend record. A configuration present at start-up applies at
/// once; a later download waits until the next scene state is entered. Main thread only.
/// </summary>
public sealed class GameBackendConfigurationManager
{
    public delegate void OnConfigurationAppliedDelegate(GameBackendConfigurationManager manager);

    public event OnConfigurationAppliedDelegate? OnConfigurationApplied;

    public BackendConfiguration BackendConfiguration { get; set; }
    public bool ForceOverrideDataImmediatelyUponArrival { get; private set; }
    /// <summary>
    /// Holds one pending record at most: if A and then B arrive before a state entry, only B is
    /// applied and the event is raised once.
    /// </summary>
    private BackendConfiguration? _freshBackendConfiguration;

    /// <summary>
    /// Without a state machine no entry hook is made, so a later record waits until
    /// TryToApplyFreshBackendConfiguration is called directly.
    /// </summary>
    public GameBackendConfigurationManager(BackendConfigurationManager backendConfigurationManager, StateMachineManager? stateMachineManager,
        BackendConfiguration backendConfiguration, OnConfigurationAppliedDelegate? defaultCallback)
        : this(backendConfigurationManager, backendConfiguration, defaultCallback,
            stateMachineManager == null ? null : apply => stateMachineManager.OnBeforeStateEnter += _ => apply())
    { }

    /// <param name="subscribeToStateEntry">Hooks the given action to every state entry; for tests without a state machine.</param>
    public GameBackendConfigurationManager(BackendConfigurationManager backendConfigurationManager,
        BackendConfiguration backendConfiguration, OnConfigurationAppliedDelegate? defaultCallback, Action<Action>? subscribeToStateEntry)
    {
        BackendConfiguration = backendConfiguration;
        // Added before registration, so the callback also hears of a record applied during it.
        if (defaultCallback != null) OnConfigurationApplied += defaultCallback;
        // True only while registering; the finally block clears it even if registration throws.
        ForceOverrideDataImmediatelyUponArrival = true;
        try
        {
            backendConfigurationManager.RegisterAndTriggerConfigurationChanged<BackendConfiguration>(OverrideBackendConfigurationFromTunyard);
        }
        finally
        {
            ForceOverrideDataImmediatelyUponArrival = false;
        }
        subscribeToStateEntry?.Invoke(TryToApplyFreshBackendConfiguration);
    }

    public void OverrideBackendConfigurationFromTunyard(BackendConfiguration backendConfiguration)
    {
        _freshBackendConfiguration = backendConfiguration;
        if (ForceOverrideDataImmediatelyUponArrival) TryToApplyFreshBackendConfiguration();
    }

    public void TryToApplyFreshBackendConfiguration()
    {
        if (_freshBackendConfiguration == null) return;
        BackendConfiguration = _freshBackendConfiguration;
        // Cleared before the event, so a record that arrives from within a handler stays pending
        // instead of being wiped.
        _freshBackendConfiguration = null;
        OnConfigurationApplied?.Invoke(this);
    }
}
