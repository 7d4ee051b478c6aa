/*
 * Counts off a delay and then a duration from the deltas passed to Update, reporting normalized
 * progress through OnUpdate and the end of a non-looping run through OnComplete. Start resets the
 * run state and may be called in the middle of a run; Update does nothing before Start or after
 * Stop. Each counting Update reports first and adds its delta last, so progress lags one frame
 * behind.
 */
namespace Tapet.Utils;

/// <summary>
/// A timer its owner advances every frame. Progress is reported for the time counted before
/// the frame's delta, so the first report of a run is 0 and the last is 1. A class, so that
/// handing it around never leaves a copy without its subscribers.
/// </summary>
public sealed class SimpleTimer
{
    public sealed class TimedEvent
    {
        private readonly Action _action;
        private readonly float _time;
        private bool _wasInvoked;

        public TimedEvent(Action action, float time)
        {
            _action = action;
            _time = time;
        }

        public void TryInvoke(float normalizedTime)
        {
            // The flag is set before the action runs, so an action that calls back in here cannot
            // fire twice.
            if (_wasInvoked || !(normalizedTime >= _time)) return;
            _wasInvoked = true;
            _action();
        }

        public void Reset() => _wasInvoked = false;
    }

    private float _delay;
    private float _timer;
    private float _duration;
    private float _oneOverDuration;
    private bool _isPlaying;
    private bool _loop;
    private bool _wasOnStartInvoked;
    private readonly List<TimedEvent>? _timedEvents = null;
    private readonly Action? OnStart = null;
    private readonly Action? OnLoopComplete = null;

    public event Action<float>? OnUpdate;
    public event Action? OnComplete;

    public bool IsPlaying => _isPlaying;

    public void Start(float duration, bool loop) => Start(duration, 0f, loop);

    public void Start(float duration, float delay, bool loop)
    {
        _loop = loop;
        _duration = duration;
        _delay = delay;
        _timer = 0f;
        _wasOnStartInvoked = false;
        if (_timedEvents != null)
            foreach (var e in _timedEvents) e.Reset();
        _oneOverDuration = 1f / duration;
        _isPlaying = true;
    }

    public void Restart(float duration, float delay) => Start(duration, delay, _loop);

    public void Stop() => _isPlaying = false;

    public void Update(float deltaTime)
    {
        if (!_isPlaying) return;
        if (_delay > 0f)
        {
            // Overshoot of the delay is dropped: 0.5 with deltas of 0.3 uses up two updates, and
            // the third starts counting at 0.
            _delay -= deltaTime;
            return;
        }
        if (!_wasOnStartInvoked && OnStart != null)
        {
            _wasOnStartInvoked = true;
            OnStart();
        }

        if (!(_timer >= _duration))
        {
            OnUpdate?.Invoke(_timer * _oneOverDuration);
            InvokeTimedEvents();
        }
        else if (_loop)
        {
            OnUpdate?.Invoke(1f);
            InvokeTimedEvents();
            OnLoopComplete?.Invoke();
            // Subtracting keeps the overshoot: with duration 1, a timer at 1.2 reports 1 and goes
            // on from 0.2 plus this delta.
            _timer -= _duration;
        }
        else
        {
            // Cleared before the callbacks, so a handler that calls Start leaves the timer
            // playing.
            _isPlaying = false;
            OnUpdate?.Invoke(1f);
            InvokeTimedEvents();
            OnComplete?.Invoke();
        }
        _timer += deltaTime;
    }

    private void InvokeTimedEvents()
    {
        if (_timedEvents == null) return;
        for (var i = 0; i < _timedEvents.Count; i++) _timedEvents[i].TryInvoke(_oneOverDuration * _timer);
    }
}
