using Tapet.Game.Managers;

namespace Tapet.Game.Ui;

/// <summary>Where every widget posts its UI event: the shell's event manager.</summary>
public static class UiEvents
{
    /// <summary>Sees every posted event before the state machine; for tests and the developer tools.</summary>
    internal static event Action<string, object?, uint>? Posted;

    public static void Post(string eventType, object? data, uint mask)
    {
        Posted?.Invoke(eventType, data, mask);
        ManagerSystem.EventManager?.PostEvent(eventType, data, mask);
    }
}
