/*
 * Runs a two-state switch whose knob slides between two markers. A click flips the state, starts
 * the slide and posts the event at once, while the background sprite waits for the end of the
 * slide. OnUpdate advances a timer that reports progress to OnAnimationProgress and the end to
 * OnAnimationComplete, which lets clicks in again. Initialize sets the state without posting
 * anything.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Engine.Ui;
using Quorvel.Audio;
using Tapet.Game.Audio;
using Tapet.Game.Managers;
using Tapet.Game.Ui.Data;
using Tapet.Utils;

namespace Tapet.Game.Ui;

/// <summary>An animated on/off switch that posts its new state; clicks during the animation are ignored.</summary>
public sealed class ToggleUi : Component
{
    [Authored("_button")] private Button? _button;
    [Authored("_knob")] private RectTransform? _knob;
    [Authored("_backgroundImage")] private Image? _backgroundImage;
    [Authored("_offPosition")] private RectTransform? _offPosition;
    [Authored("_onPosition")] private RectTransform? _onPosition;
    [Authored("_isOn")] private bool _isOn;
    [Authored("_offSprite")] private Sprite? _offSprite;
    [Authored("_onSprite")] private Sprite? _onSprite;
    [Authored("_togglePressSfx")] private AudioEventData? _togglePressSfx;
    [Authored("_animationCurve")] private AnimationCurve _animationCurve = AnimationCurve.Linear(0, 0, 1, 1);
    [Authored("_animationDuration")] private float _animationDuration = 0.2f;
    [Authored("_stateEvent")] private StateEventData _stateEvent = new();

    private SimpleTimer _animationTimer = new();
    /// <summary>
    /// True from the start of a slide until OnAnimationComplete; it both keeps the timer running
    /// and blocks clicks.
    /// </summary>
    private bool _isAnimating;
    /// <summary>
    /// The ends of the slide are captured when it starts, so a marker that moves meanwhile is not
    /// followed.
    /// </summary>
    private Vector3 _startPos;
    private Vector3 _endPos;

    public bool IsOn => _isOn;
    public bool IsAnimating => _isAnimating;

    /// <summary>Wires the parts when built in code rather than from content.</summary>
    public void Configure(Button button, RectTransform knob, Image background, RectTransform offPosition, RectTransform onPosition,
        Sprite? offSprite, Sprite? onSprite, StateEventData stateEvent, float duration, AudioEventData? pressSfx = null)
    {
        // Only stores the parts. The click listener is added in OnEnable, so a button set while
        // the component is already enabled gets none until the next enable.
        _button = button; _knob = knob; _backgroundImage = background; _offPosition = offPosition; _onPosition = onPosition;
        _offSprite = offSprite; _onSprite = onSprite; _stateEvent = stateEvent; _animationDuration = duration; _togglePressSfx = pressSfx;
    }

    protected override void OnStart()
    {
        _animationTimer = new SimpleTimer();
        // A slide needs OnStart to have run, because these handlers are what move the knob and
        // clear _isAnimating.
        _animationTimer.OnUpdate += OnAnimationProgress;
        _animationTimer.OnComplete += OnAnimationComplete;
        SetState(false);
    }

    /// <summary>
    /// Paired with the removal in OnDisable, so enabling again leaves one listener rather than two.
    /// </summary>
    protected override void OnEnable() => _button?.OnClick.AddListener(OnClick);
    protected override void OnDisable() => _button?.OnClick.RemoveListener(OnClick);

    protected override void OnUpdate()
    {
        if (_isAnimating) _animationTimer.Update(GameTime.DeltaTime);
    }

    /// <summary>Sets the state and shows it without animation.</summary>
    public void Initialize(bool isOn)
    {
        _isOn = isOn;
        SetState(false);
    }

    private void OnClick()
    {
        if (_isAnimating) return;
        if (_togglePressSfx != null) TapetAudioManager.PlayOneShot(_togglePressSfx);
        // Flipped first because SetState picks the marker from _isOn and InvokeEvent posts it.
        _isOn = !_isOn;
        SetState(true);
        InvokeEvent();
    }

    /// <summary>
    /// Shows the current _isOn without changing it. A duration of exactly 0 is treated as no
    /// animation, so sprite and knob change at once.
    /// </summary>
    public void SetState(bool animate)
    {
        var mark = _isOn ? _onPosition : _offPosition;
        if (!animate || _animationDuration == 0f)
        {
            ShowSprite();
            if (_knob != null && mark != null) _knob.Transform.Position = mark.Transform.Position;
            return;
        }
        // A missing knob or marker gets a fallback position, so the timer still runs and its
        // completion still changes the sprite.
        _startPos = _knob?.Transform.Position ?? Vector3.Zero;
        _endPos = mark?.Transform.Position ?? _startPos;
        _animationTimer.Start(_animationDuration, false);
        _isAnimating = true;
    }

    private void OnAnimationProgress(float t)
    {
        // Clamping keeps a curve that overshoots from pushing the knob past a marker. Sliding from
        // x = 10 to x = 50, a curve value of 0.25 gives 10 + 40 * 0.25 = 20.
        var a = MathX.Clamp01(_animationCurve.Evaluate(t));
        if (_knob != null) _knob.Transform.Position = _startPos + (_endPos - _startPos) * a;
    }

    private void OnAnimationComplete()
    {
        ShowSprite();
        _isAnimating = false;
    }

    private void ShowSprite()
    {
        if (_backgroundImage != null) _backgroundImage.Sprite = _isOn ? _onSprite : _offSprite;
    }

    /// <summary>
    /// Sends _isOn as the event's data; with a null or empty event type nothing is posted.
    /// </summary>
    public void InvokeEvent()
    {
        if (string.IsNullOrEmpty(_stateEvent.EventType)) return;
        UiEvents.Post(_stateEvent.EventType!, _isOn, _stateEvent.EventMask);
    }
}
