namespace Tapet.Game.Managers;

/// <summary>
/// Runs registered late-update actions once per after-frame step. Registrations made while
/// the actions run take effect from the next frame.
/// </summary>
public sealed class UpdateManager
{
    private readonly HashSet<Action> onLateUpdateActions = new();
    private readonly List<Action> tmpCopy = new(16);

    public void RegisterOnLateUpdate(Action action) => onLateUpdateActions.Add(action);

    public void UnregisterOnLateUpdate(Action action) => onLateUpdateActions.Remove(action);

    public void TriggerOnLateUpdateActions()
    {
        foreach (var action in onLateUpdateActions) tmpCopy.Add(action);
        try
        {
            for (var i = 0; i < tmpCopy.Count; i++) tmpCopy[i]?.Invoke();
        }
        finally
        {
            tmpCopy.Clear();
        }
    }
}
