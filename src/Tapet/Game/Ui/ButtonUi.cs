/*
 * Turns pointer events into clicks and a short scale animation. A press sets _isPointerOverButton;
 * a release clears it and, if it counts as a click, posts the state event and then raises OnClick.
 * Both changes restart one shared timer, which OnUpdate advances and whose ticks set the scale
 * through the press or the release curve. Leaving the button or hiding it cancels the press.
 */
using System.Numerics;
using Engine.Content;
using Engine.Scene;
using Engine.Timing;
using Engine.Ui;
using Quorvel.Audio;
using Tapet.Utils;
using Tapet.Game.Audio;
using Tapet.Game.Managers;
using Tapet.Game.Ui.Data;

namespace Tapet.Game.Ui;

/// <summary>
/// The game's button: scales on press and release, plays its press sound and posts its UI
/// event on a click (a release over the pressed button that was not a drag).
/// </summary>
public sealed class ButtonUi : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public const float AnimationDuration = 0.15f;
    public const string PressCurveGuid = "4296193e-2169-431c-b2cd-1e5b7bf98275";
    public const string ReleaseCurveGuid = "12467a64-0dff-483d-ad8b-c0074c0798b2";

    [Authored("_interactable")] private bool _interactable = true;
    [Authored("_enableAnimation")] private bool _enableAnimation = true;
    [Authored("_animationRootTransform")] private Transform? _animationRootTransform;
    [Authored("_stateEvent")] private StateEventData _stateEvent = new();
    [Authored("_buttonPressSfx")] private AudioEventData? _buttonPressSfx;
    [Authored("_useUnscaledDeltaTimeForAnimation")] private bool _useUnscaledDeltaTimeForAnimation = false;

    private object? _data;
    private AnimationCurveRef _pressDownCr;
    private AnimationCurveRef _releaseCr;
    private readonly SimpleTimer _buttonScaleTimer = new();
    private bool _isPointerOverButton;
    /// <summary>
    /// Keeps a repeated OnStart from adding the handler twice.
    /// </summary>
    private bool _subscribed;

    public event Action? OnClick;

    public bool Interactable { get => _interactable; set => _interactable = value; }
    public bool EnableAnimation { set => _enableAnimation = value; }
    public Transform AnimationRootTransform => _animationRootTransform ?? Transform;
    /// <summary>True from a press on the button until its release, drag release or exit.</summary>
    public bool IsPointerOverButton => _isPointerOverButton;

    public StateEventData GetStateEventData() => _stateEvent;
    public object? GetEventData() => _data;
    public uint GetStateEventMask() => _stateEvent.EventMask;
    /// <summary>
    /// With no event type a click posts nothing, but OnClick is still raised.
    /// </summary>
    public bool IsStateEventEmpty() => string.IsNullOrEmpty(_stateEvent.EventType);
    public void SetEventType(string? type) => _stateEvent.EventType = type;
    public void SetData(object? data) => _data = data;
    public void SetPressSfx(AudioEventData? sfx) => _buttonPressSfx = sfx;
    public void Wobble() { }

    protected override void OnStart()
    {
        _pressDownCr = new AnimationCurveRef(PressCurveGuid);
        _releaseCr = new AnimationCurveRef(ReleaseCurveGuid);
        // Decided once at start: a button whose animation is enabled only afterwards runs its
        // timer without scaling.
        if (_enableAnimation && !_subscribed)
        {
            _buttonScaleTimer.OnUpdate += AnimateButtonScale;
            _subscribed = true;
        }
        _animationRootTransform ??= Transform;
    }

    protected override void OnUpdate()
    {
        _buttonScaleTimer.Update(_useUnscaledDeltaTimeForAnimation ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime);
    }

    private void AnimateButtonScale(float normalizedTime)
    {
        // The flag selects the curve, so it must be updated before StartButtonAnimation is called,
        // as all callers do.
        var s = _isPointerOverButton ? _pressDownCr.Evaluate(normalizedTime) : _releaseCr.Evaluate(normalizedTime);
        AnimationRootTransform.LocalScale = new Vector3(s, s, s);
    }

    public void StartButtonAnimation()
    {
        if (_enableAnimation) _buttonScaleTimer.Start(AnimationDuration, false);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!_interactable) return;
        if (_buttonPressSfx != null) TapetAudioManager.PlayOneShot(_buttonPressSfx);
        _isPointerOverButton = true;
        StartButtonAnimation();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!_interactable) return;
        // A release that ends a drag, such as scrolling a list by one of its rows, lets the button
        // spring back without a click.
        if (e.Dragging)
        {
            _isPointerOverButton = false;
            StartButtonAnimation();
            return;
        }
        var under = e.CurrentTarget;
        // The hit object is usually a part of the button, such as its face, so any descendant
        // counts. The flag also rules out releases whose press began elsewhere or was cancelled by
        // an exit.
        if (!_isPointerOverButton || under == null || !under.Transform.IsChildOf(Transform)) return;
        // Cleared before the event goes out, so handlers already see the button as released even
        // if they hide it.
        _isPointerOverButton = false;
        StartButtonAnimation();
        if (!IsStateEventEmpty())
            UiEvents.Post(_stateEvent.EventType!, _data, _stateEvent.EventMask);
        OnClick?.Invoke();
    }

    public void OnPointerExit(PointerEventData e)
    {
        // After this a release no longer clicks, even if the pointer has returned to the button.
        if (!_interactable || !_isPointerOverButton) return;
        _isPointerOverButton = false;
        StartButtonAnimation();
    }

    protected override void OnDisable()
    {
        _buttonScaleTimer.Stop();
        // A press must not survive hiding: a later release could click a hidden button.
        _isPointerOverButton = false;
        // The stopped timer can't finish the release animation, so the scale is restored directly;
        // otherwise the button could reappear at its pressed size.
        if (_enableAnimation) AnimationRootTransform.LocalScale = Vector3.One;
    }
}
