/*
 * Frames and seconds add up in OnUpdate until the state machine reports a finished load;
 * OnNewStateLoaded then posts the totals of the screen being left, with the new screen's name and
 * loading time, and starts again from zero. Updates that run during a load therefore count towards
 * the screen before it.
 */
using Engine.Timing;
using Quorvel.SceneStateMachine;
using Tapet.Analytics.Events.Screen;

namespace Tapet.Game.Managers;

/// <summary>
/// Counts frames and time on the current screen and posts a screen-enter event whenever a
/// new screen has finished loading.
/// </summary>
public sealed class StateAnalyticsManager
{
    private string? _previousScreenId;
    private bool _firstLoad;
    private long _frameCounter;
    private float _timeSpentInCurrentScreen;

    /// <summary>Receives every screen-enter record; the analytics event is posted through it.</summary>
    internal static Action<long, string?, string?, long, long>? ScreenEnterSink;

    public StateAnalyticsManager()
    {
        _firstLoad = true;
        // The state machine manager must already exist here, or construction throws.
        ManagerSystem.StateMachineManager!.OnAfterStateLoadingComplete += OnNewStateLoaded;
    }

    public long FrameCounter => _frameCounter;
    public float TimeSpentInCurrentScreen => _timeSpentInCurrentScreen;
    public string? PreviousScreenId => _previousScreenId;

    public void OnUpdate()
    {
        _frameCounter++;
        _timeSpentInCurrentScreen += GameTime.DeltaTime;
    }

    public void OnNewStateLoaded(LayerState layerState, State state, double loadingTime)
    {
        // A default state leaves before the reset, so its frames and time go on adding to the
        // earlier screen.
        if (state.IsDefault) return;
        if (_firstLoad)
        {
            // The first screen has no predecessor to report, so it only starts the counts.
            _firstLoad = false;
        }
        else
        {
            // Seconds become whole milliseconds, with any fraction cut off: 2.5 gives 2500.
            var durationMs = (long)(_timeSpentInCurrentScreen * 1000f);
            var loadingMs = (long)(loadingTime * 1000.0);
            PostScreenEnter(durationMs, _previousScreenId, state.Name, _frameCounter, loadingMs);
        }
        _frameCounter = 0;
        _timeSpentInCurrentScreen = 0;
        _previousScreenId = state.Name;
    }

    private static void PostScreenEnter(long previousDurationMs, string? previousScreenId, string? currentScreenId, long previousFrames, long loadingMs)
    {
        ScreenEnterSink?.Invoke(previousDurationMs, previousScreenId, currentScreenId, previousFrames, loadingMs);
        ScreenScreenEnter.Create(previousDurationMs, previousScreenId, currentScreenId, previousFrames, loadingMs).Post();
    }
}
