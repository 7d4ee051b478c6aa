namespace Quorvel.SceneStateMachine;

/// <summary>Options of one state change request.</summary>
[Flags]
public enum SceneStateLoadFlags
{
    None = 0,
    /// <summary>Templates of the next state load asynchronously; the change completes once every load finished.</summary>
    Async = 1,
    /// <summary>A queued change with this flag can no longer be replaced.</summary>
    Atomic = 2,
    /// <summary>Every template of the next state is instantiated anew.</summary>
    ReloadExistingScenes = 4,
    /// <summary>Replaces a change already queued on the layer, unless that one is atomic.</summary>
    OverrideQueuedStateChange = 8,
    /// <summary>Keeps content shared by the old and the next state loaded across the exchange.</summary>
    AddReferencesToNextState = 16,
    Default = ReloadExistingScenes | AddReferencesToNextState,
}
