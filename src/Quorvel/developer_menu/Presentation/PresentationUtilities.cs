using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Engine.Ui;

namespace Quorvel.DeveloperMenu.Presentation
{
    /// <summary>The menu's colour set; every view reads it when it binds.</summary>
    public sealed class DeveloperMenuUiElementSettings
    {
        public Color TextColor { get; init; }
        public Color SelectedTextColor { get; init; }
        public Color DeselectedTextColor { get; init; }
        public Color DisabledTextColor { get; init; }
        public Color InfoTextColor { get; init; }
        public Color InfoTextDescriptionColor { get; init; }
        public Color LabelDescriptionColor { get; init; }
        public Color HeaderTextColor { get; init; }
        public Color IconColor { get; init; }
        public Color SelectedIconColor { get; init; }
        public Color DeselectedIconColor { get; init; }
        public Color DisabledIconColor { get; init; }
        public Color CanvasColor { get; init; }
        public Color BackgroundColor { get; init; }
        public Color SelectedBackgroundColor { get; init; }
        public Color DeselectedBackgroundColor { get; init; }
        public Color ActionButtonColor { get; init; }
        public Color FinalActionButtonColor { get; init; }
        public Color DisabledButtonColor { get; init; }
        public Color ActiveToggleBackgroundColor { get; init; }
        public Color InactiveToggleBackgroundColor { get; init; }
    }

    /// <summary>Turns the toolkit's pointer down and up on a widget into plain callbacks.</summary>
    public sealed class DeveloperMenuUiEventBroadcaster : Component, IPointerDownHandler, IPointerUpHandler
    {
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

        public void Restart(float timerDuration, float timerDelay)
        {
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
            if (delay > 0f)
            {
                delay -= deltaTime;
                return;
            }
            if (timer >= duration) isPlaying = false;
            callback?.Invoke(timer * oneOverDuration);
            timer = MathF.Min(timer + deltaTime, duration);
        }

        public void Update() => Update(GameTime.UnscaledDeltaTime);
    }

    /// <summary>The on/off switch of toggle buttons: a knob moving between two markers and a tinted background.</summary>
    public sealed class ToggleAnimationComponent : Component
    {
        private Color offColor;
        private Color onColor;
        public Image? knob;
        public Image? backgroundImage;
        public RectTransform? offPosition;
        public RectTransform? onPosition;
        public AnimationCurve? animationCurve;
        public float animationDuration = 0.15f;
        private float animationTimer;
        private bool isAnimating;
        private Action<float>? _transitionStep;

        public event Action<float>? AnimationUpdateCallback;

        public bool IsAnimating => isAnimating;

        public void SetOnOffColor(Color on, Color off, Color knobColor)
        {
            onColor = on;
            offColor = off;
            if (knob != null) knob.Color = knobColor;
        }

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
            var startPos = knob?.Transform.Position ?? Vector3.Zero;
            var endPos = target?.Transform.Position ?? startPos;
            var startColor = backgroundImage?.Color ?? targetColor;
            var step = (Action<float>)(p =>
            {
                var e = Math.Clamp(animationCurve?.Evaluate(p) ?? p, 0f, 1f);
                if (knob != null) knob.Transform.Position = startPos + (endPos - startPos) * e;
                if (backgroundImage != null)
                    backgroundImage.Color = new Color(
                        startColor.R + (targetColor.R - startColor.R) * e,
                        startColor.G + (targetColor.G - startColor.G) * e,
                        startColor.B + (targetColor.B - startColor.B) * e,
                        startColor.A + (targetColor.A - startColor.A) * e);
            });
            if (_transitionStep != null) AnimationUpdateCallback -= _transitionStep;
            _transitionStep = step;
            AnimationUpdateCallback += step;
        }

        protected override void OnUpdate() => Step(GameTime.UnscaledDeltaTime);

        public void Step(float deltaTime)
        {
            if (!isAnimating) return;
            float progress;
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
        public Label? text;
        public RectTransform? rectTransform;
        public CanvasGroup? canvasGroup;
        public float animationDuration = 1.5f;
        public AnimationCurve? animationCurve;
        public AnimationCurve? alphaAnimationCurve;
        internal DeveloperMenuAnimationTimer timer;
        private Vector2 spawnPosition;
        private Vector2 targetPosition;
        private bool isAnimated;
        private Action<float>? _step;

        public RectTransform? RectTransform => rectTransform;
        public float AnimationDuration => animationDuration;
        public Label? Text => text;
        public bool IsPlaying => timer.IsPlaying;

        public void DisplayText(Vector2 spawnAnchoredPosition, string newText, Color textColor, float newAnimationDuration, bool animated)
        {
            spawnPosition = spawnAnchoredPosition;
            targetPosition = spawnPosition + new Vector2(0f, 600f);
            isAnimated = animated;
            GameObject.SetActive(true);
            if (text != null)
            {
                text.Color = textColor;
                text.Text = newText;
            }
            if (rectTransform != null) rectTransform.AnchoredPosition = spawnPosition;
            _step ??= Step;
            timer.Start(newAnimationDuration, _step);
        }

        public void UpdateFloatingTextItem(float deltaTime) => timer.Update(deltaTime);

        private void Step(float p)
        {
            if (isAnimated)
            {
                var e = Math.Clamp(animationCurve?.Evaluate(p) ?? p, 0f, 1f);
                if (rectTransform != null) rectTransform.AnchoredPosition = spawnPosition + (targetPosition - spawnPosition) * e;
                if (canvasGroup != null) canvasGroup.Alpha = alphaAnimationCurve?.Evaluate(p) ?? 1f - p;
            }
            if (MathF.Abs(p - 1f) <= 0.000001f * MathF.Max(MathF.Abs(p), 1f)) GameObject.SetActive(false);
        }
    }

    /// <summary>Shows short texts that rise and fade over the menu; items are pooled, never destroyed.</summary>
    public sealed class DeveloperMenuFloatingTextComponent : Component
    {
        public GameObject? floatingTextCanvas;
        public Func<Transform, FloatingTextItem>? itemTemplate;
        public Color templateColor = Color.White;
        public Vector2 templatePosition;
        public float templateDuration = 1.5f;
        private readonly Stack<FloatingTextItem> floatingTextItemPool = new();
        private readonly List<FloatingTextItem> activeFloatingTextItems = new();

        public int PooledCount => floatingTextItemPool.Count;
        public IReadOnlyList<FloatingTextItem> ActiveItems => activeFloatingTextItems;
        public int CreatedCount { get; private set; }

        public void Setup(GameObject canvas, Func<Transform, FloatingTextItem> template)
        {
            floatingTextCanvas = canvas;
            itemTemplate = template;
            canvas.SetActive(false);
        }

        public void DisplayText(string text) => DisplayText(text, templateColor, templateDuration, templatePosition, true);
        public void DisplayText(string text, Color color) => DisplayText(text, color, templateDuration, templatePosition, true);
        public void DisplayText(string text, Color color, float duration, bool isAnimated) => DisplayText(text, color, duration, templatePosition, isAnimated);

        public void DisplayText(string text, Color color, float duration, Vector2 spawnAnchoredPosition, bool isAnimated)
        {
            var item = GetFreshFloatingTextItem();
            item.DisplayText(spawnAnchoredPosition, text, color, duration, isAnimated);
            activeFloatingTextItems.Add(item);
            floatingTextCanvas?.SetActive(true);
        }

        public FloatingTextItem GetFreshFloatingTextItem()
        {
            if (floatingTextItemPool.Count > 0) return floatingTextItemPool.Pop();
            if (itemTemplate == null || floatingTextCanvas == null) throw new InvalidOperationException("The floating-text component has no item template.");
            CreatedCount++;
            return itemTemplate(floatingTextCanvas.Transform);
        }

        public void UpdateFloatingText(float deltaTime)
        {
            for (var i = activeFloatingTextItems.Count - 1; i >= 0; i--)
            {
                var item = activeFloatingTextItems[i];
                item.UpdateFloatingTextItem(deltaTime);
                if (item.IsPlaying) continue;
                floatingTextItemPool.Push(item);
                activeFloatingTextItems.RemoveAt(i);
            }
            if (activeFloatingTextItems.Count == 0 && floatingTextCanvas != null && floatingTextCanvas.ActiveSelf) floatingTextCanvas.SetActive(false);
        }
    }
}
