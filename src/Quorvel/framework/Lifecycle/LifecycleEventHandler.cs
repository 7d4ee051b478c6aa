namespace Quorvel.Verdane;

/// <summary>
/// The actions the shell runs on pause, resume and at the start of every frame. Actions can
/// only be added. A trigger walks a copy, so an action registered during a trigger first runs
/// at the next one; an action that throws ends that pass and the exception goes to the caller.
/// Main thread only.
/// </summary>
public static class LifecycleEventHandler
{
    private static readonly List<Action?> OnPauseActions = new();
    private static readonly List<Action?> OnResumeActions = new();
    private static readonly List<Action?> OnUpdateActions = new();
    private static readonly List<Action?> TmpCopy = new();
    private static bool _triggering;

    public static void RegisterOnPause(Action action) => OnPauseActions.Add(action);
    public static void RegisterOnResume(Action action) => OnResumeActions.Add(action);

    public static void TriggerOnPauseActions() => Trigger(OnPauseActions);
    public static void TriggerOnResumeActions() => Trigger(OnResumeActions);
    public static void TriggerOnUpdateActions() => Trigger(OnUpdateActions);

    public static int PauseActionCount => OnPauseActions.Count;
    public static int ResumeActionCount => OnResumeActions.Count;

    private static void Trigger(List<Action?> list)
    {
        if (list.Count == 0) return;
        // The one scratch list cannot serve a trigger started from inside another.
        if (_triggering) throw new InvalidOperationException("A lifecycle trigger ran from inside another trigger.");
        _triggering = true;
        TmpCopy.AddRange(list);
        try
        {
            foreach (var action in TmpCopy) action?.Invoke();
        }
        finally
        {
            TmpCopy.Clear();
            _triggering = false;
        }
    }

    /// <summary>Forgets every action; for tests.</summary>
    public static void ResetForTests()
    {
        OnPauseActions.Clear();
        OnResumeActions.Clear();
        OnUpdateActions.Clear();
        TmpCopy.Clear();
        _triggering = false;
    }
}
