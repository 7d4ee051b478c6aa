/*
 * Shared parts of the developer menu's presentation: its colour asset, pointer callbacks, a touch
 * blocker, a progress timer, the toggle switch animation and pooled floating texts. Both
 * animations report progress before advancing time, so they show 0 first and finish on 1.
 * ToggleAnimationComponent advances itself every frame, while floating texts move only when
 * UpdateFloatingText is called. That call passes the time step through each active item to its
 * embedded timer, whose callback moves, fades and finally hides the item. Finished items return to
 * the pool, and the canvas is switched off once none are active.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Engine.Ui;

namespace Quorvel.DeveloperMenu.Presentation
{
    /// <summary>The menu's colour set, an authored asset; every view reads it when it binds.</summary>
    public sealed class DeveloperMenuUiElementSettings : DataAsset
    {
        /// <summary>
        /// Each attribute carries its key as text, apart from the C# name. A colour that isn't
        /// authored stays Color.Clear.
        /// </summary>
        [Authored("_textColor")] private Color _textColor = Color.Clear;
        [Authored("_selectedTextColor")] private Color _selectedTextColor = Color.Clear;
        [Authored("_deselectedTextColor")] private Color _deselectedTextColor = Color.Clear;
        [Authored("_disabledTextColor")] private Color _disabledTextColor = Color.Clear;
        [Authored("_infoTextColor")] private Color _infoTextColor = Color.Clear;
        [Authored("_infoTextDescriptionColor")] private Color _infoTextDescriptionColor = Color.Clear;
        [Authored("_labelDescriptionColor")] private Color _labelDescriptionColor = Color.Clear;
        [Authored("_headerTextColor")] private Color _headerTextColor = Color.Clear;
        [Authored("_iconColor")] private Color _iconColor = Color.Clear;
        [Authored("_selectedIconColor")] private Color _selectedIconColor = Color.Clear;
        [Authored("_deselectedIconColor")] private Color _deselectedIconColor = Color.Clear;
        [Authored("_disabledIconColor")] private Color _disabledIconColor = Color.Clear;
        [Authored("_canvasColor")] private Color _canvasColor = Color.Clear;
        [Authored("_backgroundColor")] private Color _backgroundColor = Color.Clear;
        [Authored("_selectedBackgroundColor")] private Color _selectedBackgroundColor = Color.Clear;
        [Authored("_deselectedBackgroundColor")] private Color _deselectedBackgroundColor = Color.Clear;
        [Authored("_actionButtonColor")] private Color _actionButtonColor = Color.Clear;
        [Authored("_finalActionButtonColor")] private Color _finalActionButtonColor = Color.Clear;
        [Authored("_disabledButtonColor")] private Color _disabledButtonColor = Color.Clear;
        [Authored("_activeToggleBackgroundColor")] private Color _activeToggleBackgroundColor = Color.Clear;
        [Authored("_inactiveToggleBackgroundColor")] private Color _inactiveToggleBackgroundColor = Color.Clear;

        /// <summary>
        /// Views get read-only access, so a colour can't be changed through these properties while
        /// the menu runs.
        /// </summary>
        public Color TextColor => _textColor;
        public Color SelectedTextColor => _selectedTextColor;
        public Color DeselectedTextColor => _deselectedTextColor;
        public Color DisabledTextColor => _disabledTextColor;
        public Color InfoTextColor => _infoTextColor;
        public Color InfoTextDescriptionColor => _infoTextDescriptionColor;
        public Color LabelDescriptionColor => _labelDescriptionColor;
        public Color HeaderTextColor => _headerTextColor;
        public Color IconColor => _iconColor;
        public Color SelectedIconColor => _selectedIconColor;
        public Color DeselectedIconColor => _deselectedIconColor;
        public Color DisabledIconColor => _disabledIconColor;
        public Color CanvasColor => _canvasColor;
        public Color BackgroundColor => _backgroundColor;
        public Color SelectedBackgroundColor => _selectedBackgroundColor;
        public Color DeselectedBackgroundColor => _deselectedBackgroundColor;
        public Color ActionButtonColor => _actionButtonColor;
        public Color FinalActionButtonColor => _finalActionButtonColor;
        public Color DisabledButtonColor => _disabledButtonColor;
        public Color ActiveToggleBackgroundColor => _activeToggleBackgroundColor;
        public Color InactiveToggleBackgroundColor => _inactiveToggleBackgroundColor;
    }

    /// <summary>Turns the toolkit's pointer down and up on a widget into plain callbacks.</summary>
    public sealed class DeveloperMenuUiEventBroadcaster : Component, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Raised without the event data, so subscribers learn that the pointer went down but not
        /// where.
        /// </summary>
        public event Action? OnPointerDownCallback;
        public event Action? OnPointerUpCallback;

        public void OnPointerDown(PointerEventData eventData) => OnPointerDownCallback?.Invoke();
        public void OnPointerUp(PointerEventData eventData) => OnPointerUpCallback?.Invoke();
    }

    /// <summary>Draws nothing but stops touches on its area.</summary>
    public sealed class DeveloperMenuUiTouchBlockerComponent : InvisibleGraphic
    {
    }
}

namespace Quorvel.DeveloperMenu.Presentation.Utils
{
    /// <summary>A small progress timer embedded in its owner; reports 0 first and 1 last.</summary>
    public struct DeveloperMenuAnimationTimer
    {
        /// <summary>
        /// Mutable state inside a struct: keep the timer in a non-readonly field and call it there,
        /// since a copy would advance on its own and leave the owner's timer standing.
        /// </summary>
        private float delay;
        private float timer;
        private float duration;
        private float oneOverDuration;
        private bool isPlaying;
        private Action<float>? callback;

        public readonly bool IsPlaying => isPlaying;

        public void Start(float timerDuration, Action<float> updateCallback) => Start(timerDuration, 0f, updateCallback);

        public void Start(float timerDuration, float timerDelay, Action<float> updateCallback)
        {
            callback = updateCallback ?? throw new ArgumentNullException(nameof(updateCallback));
            Restart(timerDuration, timerDelay);
        }

        /// <summary>
        /// Starts again from zero with the callback of the last Start; without an earlier Start the
        /// timer runs but reports to nobody.
        /// </summary>
        public void Restart(float timerDuration, float timerDelay)
        {
            // Written as a negation so that NaN is rejected along with zero and negative values;
            // the reciprocal below needs a positive number.
            if (!(timerDuration > 0f)) throw new ArgumentOutOfRangeException(nameof(timerDuration), timerDuration, "A timer needs a positive duration.");
            delay = timerDelay;
            timer = 0f;
            duration = timerDuration;
            oneOverDuration = 1f / timerDuration;
            isPlaying = true;
        }

        public void Update(float deltaTime)
        {
            if (!isPlaying) return;
            // The update that uses up the delay reports nothing, and its surplus isn't carried
            // over: a delay of 0.1 with steps of 0.06 takes two updates, and the third reports 0.
            if (delay > 0f)
            {
                delay -= deltaTime;
                return;
            }
            // Checked before advancing, so the end is noticed one update after the timer fills up.
            // A duration of 1 with steps of 0.4 reports 0, 0.4, 0.8 and 1. IsPlaying already reads
            // false inside the last callback.
            if (timer >= duration) isPlaying = false;
            callback?.Invoke(timer * oneOverDuration);
            // Capped at the duration so that a long frame can't push progress past 1.
            timer = MathF.Min(timer + deltaTime, duration);
        }

        /// <summary>
        /// Uses unscaled time, so a paused or slowed game doesn't hold the timer up.
        /// </summary>
        public void Update() => Update(GameTime.UnscaledDeltaTime);
    }

    /// <summary>The on/off switch of toggle buttons: a knob moving between two markers and a tinted background.</summary>
    public sealed class ToggleAnimationComponent : Component
    {
        private Color offColor;
        private Color onColor;
        [Authored] public Image? knob;
        [Authored] public Image? backgroundImage;
        [Authored] public RectTransform? offPosition;
        [Authored] public RectTransform? onPosition;
        [Authored] public AnimationCurve? animationCurve;
        [Authored] public float animationDuration = 0.15f;
        private float animationTimer;
        private bool isAnimating;
        private Action<float>? _transitionStep;

        public event Action<float>? AnimationUpdateCallback;

        public bool IsAnimating => isAnimating;

        /// <summary>
        /// Only the knob is tinted at once; the background colours are stored and take effect with
        /// the next SetState, so call this first.
        /// </summary>
        public void SetOnOffColor(Color on, Color off, Color knobColor)
        {
            onColor = on;
            offColor = off;
            if (knob != null) knob.Color = knobColor;
        }

        /// <summary>
        /// Without animation the knob and background jump to the target at once. With animation
        /// this only prepares a transition, which Step then plays frame by frame.
        /// </summary>
        public void SetState(bool isOn, bool animate)
        {
            var target = isOn ? onPosition : offPosition;
            var targetColor = isOn ? onColor : offColor;
            if (!animate)
            {
                if (backgroundImage != null) backgroundImage.Color = targetColor;
                if (knob != null && target != null) knob.Transform.Position = target.Transform.Position;
                return;
            }
            animationTimer = 0f;
            isAnimating = true;
            // Start values come from what is on screen now, so a switch flipped halfway turns back
            // from there instead of jumping to an end. Without a target marker the knob stays
            // where it is and only the colour changes.
            var startPos = knob?.Transform.Position ?? Vector3.Zero;
            var endPos = target?.Transform.Position ?? startPos;
            var startColor = backgroundImage?.Color ?? targetColor;
            var step = (Action<float>)(p =>
            {
                // Without a curve the motion is linear. The clamp cuts off curves that overshoot,
                // keeping the knob between its start and end; at 0.5 a red channel going from 0.2
                // to 1 stands at 0.6.
                var e = Math.Clamp(animationCurve?.Evaluate(p) ?? p, 0f, 1f);
                if (knob != null) knob.Transform.Position = startPos + (endPos - startPos) * e;
                if (backgroundImage != null)
                    backgroundImage.Color = new Color(
                        startColor.R + (targetColor.R - startColor.R) * e,
                        startColor.G + (targetColor.G - startColor.G) * e,
                        startColor.B + (targetColor.B - startColor.B) * e,
                        startColor.A + (targetColor.A - startColor.A) * e);
            });
            // The former transition has to be unsubscribed first, or two steps with different
            // targets would write the same knob. Other subscribers of the event are left alone.
            if (_transitionStep != null) AnimationUpdateCallback -= _transitionStep;
            _transitionStep = step;
            AnimationUpdateCallback += step;
        }

        protected override void OnUpdate() => Step(GameTime.UnscaledDeltaTime);

        public void Step(float deltaTime)
        {
            if (!isAnimating) return;
            float progress;
            // With a duration of 0.15 and frames of 0.1, progress runs 0, 0.67 and 1. A duration
            // of zero ends on the first step, before any division by it.
            if (animationDuration <= animationTimer)
            {
                isAnimating = false;
                progress = 1f;
            }
            else progress = animationTimer / animationDuration;
            AnimationUpdateCallback?.Invoke(progress);
            animationTimer += deltaTime;
        }
    }
}

namespace Quorvel.DeveloperMenu.Presentation.FloatingText
{
    using Quorvel.DeveloperMenu.Presentation.Utils;

    /// <summary>One rising, fading text; pooled by the floating-text component.</summary>
    public sealed class FloatingTextItem : Component
    {
        [Authored] public Label? text;
        [Authored] public RectTransform? rectTransform;
        [Authored] public CanvasGroup? canvasGroup;
        [Authored] public float animationDuration = 1.5f;
        [Authored] public AnimationCurve? animationCurve;
        [Authored] public AnimationCurve? alphaAnimationCurve;
        /// <summary>
        /// Not readonly on purpose: calls on a readonly struct field would work on a copy and lose
        /// the progress.
        /// </summary>
        internal DeveloperMenuAnimationTimer timer;
        private Vector2 spawnPosition;
        private Vector2 targetPosition;
        private bool isAnimated;
        private Action<float>? _step;

        public RectTransform? RectTransform => rectTransform;
        public float AnimationDuration => animationDuration;
        public Label? Text => text;
        public bool IsPlaying => timer.IsPlaying;

        /// <summary>
        /// Prepares a new or reused item and starts its timer with the given duration, not the
        /// item's own animationDuration. That duration must be positive, or the timer throws.
        /// </summary>
        public void DisplayText(Vector2 spawnAnchoredPosition, string newText, Color textColor, float newAnimationDuration, bool animated)
        {
            spawnPosition = spawnAnchoredPosition;
            // Animated texts end 600 units above their spawn point.
            targetPosition = spawnPosition + new Vector2(0f, 600f);
            isAnimated = animated;
            // A reused item was deactivated by its last Step, so it has to be switched on again.
            GameObject.SetActive(true);
            if (text != null)
            {
                text.Color = textColor;
                text.Text = newText;
            }
            if (rectTransform != null) rectTransform.AnchoredPosition = spawnPosition;
            // Kept across uses so that a pooled item doesn't allocate a new delegate for each
            // text.
            _step ??= Step;
            timer.Start(newAnimationDuration, _step);
        }

        public void UpdateFloatingTextItem(float deltaTime) => timer.Update(deltaTime);

        private void Step(float p)
        {
            // Items that aren't animated skip movement and fading, but the timer still runs and
            // hides them when it ends.
            if (isAnimated)
            {
                var e = Math.Clamp(animationCurve?.Evaluate(p) ?? p, 0f, 1f);
                if (rectTransform != null) rectTransform.AnchoredPosition = spawnPosition + (targetPosition - spawnPosition) * e;
                // The fade follows raw progress, not the eased value. Without curves, progress
                // 0.25 puts the text 150 units up with an alpha of 0.75.
                if (canvasGroup != null) canvasGroup.Alpha = alphaAnimationCurve?.Evaluate(p) ?? 1f - p;
            }
            // The timer multiplies by a reciprocal, so its last report can miss 1 by a rounding
            // error; the small tolerance makes sure the item is still hidden.
            if (MathF.Abs(p - 1f) <= 0.000001f * MathF.Max(MathF.Abs(p), 1f)) GameObject.SetActive(false);
        }
    }

    /// <summary>Shows short texts that rise and fade over the menu; items are pooled, never destroyed.</summary>
    public sealed class DeveloperMenuFloatingTextComponent : Component
    {
        [Authored] public GameObject? floatingTextCanvas;
        [Authored] public FloatingTextItem? itemTemplate;
        private Stack<FloatingTextItem> floatingTextItemPool = new();
        private List<FloatingTextItem> activeFloatingTextItems = new();

        public int PooledCount => floatingTextItemPool.Count;
        public IReadOnlyList<FloatingTextItem> ActiveItems => activeFloatingTextItems;
        /// <summary>
        /// Counts instantiated items only; taking one from the pool leaves it unchanged.
        /// </summary>
        public int CreatedCount { get; private set; }

        protected override void OnCreate()
        {
            floatingTextItemPool = new Stack<FloatingTextItem>();
            activeFloatingTextItems = new List<FloatingTextItem>();
            floatingTextCanvas?.SetActive(false);
        }

        // The short forms take colour, duration and position from the item template.
        private Color TemplateColor => itemTemplate?.Text?.Color ?? Color.White;
        /// <summary>
        /// Falls back to one second without a template, which keeps the duration valid for the
        /// timer.
        /// </summary>
        private float TemplateDuration => itemTemplate?.AnimationDuration ?? 1f;
        private Vector2 TemplatePosition => itemTemplate?.RectTransform?.AnchoredPosition ?? Vector2.Zero;

        public void DisplayText(string text) => DisplayText(text, TemplateColor, TemplateDuration, TemplatePosition, true);
        public void DisplayText(string text, Color color) => DisplayText(text, color, TemplateDuration, TemplatePosition, true);
        public void DisplayText(string text, Color color, float duration, bool isAnimated) => DisplayText(text, color, duration, TemplatePosition, isAnimated);

        /// <summary>
        /// All the short forms end here. The canvas is switched on with each text because
        /// UpdateFloatingText turns it off when the last one ends.
        /// </summary>
        public void DisplayText(string text, Color color, float duration, Vector2 spawnAnchoredPosition, bool isAnimated)
        {
            var item = GetFreshFloatingTextItem();
            item.DisplayText(spawnAnchoredPosition, text, color, duration, isAnimated);
            activeFloatingTextItems.Add(item);
            floatingTextCanvas?.SetActive(true);
        }

        /// <summary>
        /// Pops a pooled item if there is one and clones the template otherwise; template and
        /// canvas are needed only for cloning. The item belongs to neither list until the caller
        /// adds it, as DisplayText does.
        /// </summary>
        public FloatingTextItem GetFreshFloatingTextItem()
        {
            if (floatingTextItemPool.Count > 0) return floatingTextItemPool.Pop();
            if (itemTemplate == null || floatingTextCanvas == null) throw new InvalidOperationException("The floating-text component has no item template.");
            CreatedCount++;
            return ObjectTemplate.Instantiate(itemTemplate, floatingTextCanvas.Transform);
        }

        public void UpdateFloatingText(float deltaTime)
        {
            // Runs backwards so that RemoveAt shifts only items already handled.
            for (var i = activeFloatingTextItems.Count - 1; i >= 0; i--)
            {
                var item = activeFloatingTextItems[i];
                item.UpdateFloatingTextItem(deltaTime);
                // Checked right after the update: an item that has just reported its end has
                // hidden itself and can go back to the pool in the same pass.
                if (item.IsPlaying) continue;
                floatingTextItemPool.Push(item);
                activeFloatingTextItems.RemoveAt(i);
            }
            if (activeFloatingTextItems.Count == 0 && floatingTextCanvas != null && floatingTextCanvas.ActiveSelf) floatingTextCanvas.SetActive(false);
        }
    }
}
