/*
 * Slider views of the developer menu, with a shared base that handles widgets, colours and event
 * hooks and two subclasses for float and int elements. Bind stores the element, sets range and
 * value through InitSlider, colours the widgets, hooks the step buttons, writes the value text and
 * lastly attaches the slider and pointer handlers. From then on a drag reaches
 * OnSliderValueChanged and a release reaches OnPointerUp, and the element's Mode decides which of
 * the two invokes it. The step buttons go straight to the element in either mode.
 */
using System.Globalization;
using Engine.Content;
using Engine.Ui;
using Quorvel.DeveloperMenu.Domain.Elements;

namespace Quorvel.DeveloperMenu.Presentation.Elements;

/// <summary>A labelled slider with a value text and minus and plus buttons.</summary>
public abstract class DeveloperMenuSliderUiComponent : DeveloperMenuElementUiComponent
{
    [Authored] public Label? label;
    [Authored] public Label? value;
    [Authored] public DeveloperMenuUiEventBroadcaster? uiEventBroadcaster;
    [Authored] public Image? background;
    [Authored] public Slider? slider;
    [Authored] public Image? knob;
    [Authored] public Image? fillArea;
    [Authored] public Image? fill;
    [Authored] public Button? minusButton;
    [Authored] public Image? minusButtonIcon;
    [Authored] public Button? plusButton;
    [Authored] public Image? plusButtonIcon;

    private Action<float>? _valueChanged;
    private Action? _pointerUp;
    /// <summary>
    /// True only while InitSlider changes the slider; the hooked handler ignores notifications
    /// during that time.
    /// </summary>
    private bool _initializing;

    public abstract void OnSliderValueChanged(float newValue);
    public abstract void OnPointerUp();

    public virtual void RefreshValueText()
    {
        if (value != null && slider != null) value.Text = string.Format(CultureInfo.CurrentCulture, "{0}", slider.Value);
    }

    /// <summary>Sets the slider up; the change, if any, is reported once, after the range and the value are in place.</summary>
    public void InitSlider(string text, float minValue, float maxValue, bool wholeNumbers, float initValue)
    {
        if (label != null) label.Text = text;
        if (slider == null) return;
        // Remembered so that the end of the method can tell whether range and value together moved
        // the slider.
        var before = slider.Value;
        _initializing = true;
        try
        {
            slider.MinValue = minValue;
            slider.MaxValue = maxValue;
            slider.WholeNumbers = wholeNumbers;
            slider.SetValueWithoutNotify(initValue);
        }
        finally { _initializing = false; }
        // Raised by hand because the value was set silently. A slider going from 0 to 7 in a new
        // range of 5 to 10 reports 7 once, without a stop at 5; one that ends where it began
        // reports nothing.
        if (slider.Value != before) slider.OnValueChanged.Invoke(slider.Value);
    }

    public void ApplyColors()
    {
        var c = Colors;
        if (label != null) label.Color = c.HeaderTextColor;
        if (plusButton?.TargetGraphic != null) plusButton.TargetGraphic.Color = c.FinalActionButtonColor;
        if (plusButtonIcon != null) plusButtonIcon.Color = c.IconColor;
        if (minusButton?.TargetGraphic != null) minusButton.TargetGraphic.Color = c.FinalActionButtonColor;
        if (minusButtonIcon != null) minusButtonIcon.Color = c.IconColor;
        if (background != null) background.Color = c.BackgroundColor;
        if (value != null) value.Color = c.TextColor;
        if (knob != null) knob.Color = c.IconColor;
        if (fillArea != null) fillArea.Color = c.IconColor;
        if (fill != null) fill.Color = c.IconColor;
    }

    /// <summary>Hooks both handlers exactly once, however often the view is bound.</summary>
    public void SetupSliderCallbackMode()
    {
        // The delegates are created once and kept, so the removal below matches what an earlier
        // bind added. Removing a handler that isn't attached does nothing, which makes the first
        // bind work the same way.
        _valueChanged ??= v => { if (!_initializing) OnSliderValueChanged(v); };
        _pointerUp ??= OnPointerUp;
        if (slider != null)
        {
            slider.OnValueChanged.RemoveListener(_valueChanged);
            slider.OnValueChanged.AddListener(_valueChanged);
        }
        if (uiEventBroadcaster != null)
        {
            uiEventBroadcaster.OnPointerUpCallback -= _pointerUp;
            uiEventBroadcaster.OnPointerUpCallback += _pointerUp;
        }
    }

    /// <summary>
    /// Clears all click listeners on both buttons first, so lambdas holding a previously bound
    /// element go away.
    /// </summary>
    protected void HookButtons(Action minus, Action plus)
    {
        if (minusButton != null) { minusButton.OnClick.RemoveAllListeners(); minusButton.OnClick.AddListener(minus); }
        if (plusButton != null) { plusButton.OnClick.RemoveAllListeners(); plusButton.OnClick.AddListener(plus); }
    }
}

public sealed class DeveloperMenuFloatSliderUiComponent : DeveloperMenuSliderUiComponent
{
    private DeveloperMenuFloatSlider? activeElement;

    public override Type GetDomainType() => typeof(DeveloperMenuFloatSlider);

    public override void Bind(DeveloperMenuElement? element)
    {
        if (element is not DeveloperMenuFloatSlider e) return;
        // Must be set before InitSlider: on a re-bind the handler is already attached, and the
        // notification InitSlider may raise has to reach the new element, not the old one.
        activeElement = e;
        InitSlider(e.Label, e.MinValue, e.MaxValue, false, e.Value);
        ApplyColors();
        // Value is read back after SetValue, so the callback and the log get what the element
        // actually stored, not the requested sum.
        HookButtons(
            () => { e.SetValue(e.Value - e.DecrementStep); e.Invoke(e.Value); Log(e, e.Value); },
            () => { e.SetValue(e.Value + e.IncrementStep); e.Invoke(e.Value); Log(e, e.Value); });
        RefreshValueText();
        SetupSliderCallbackMode();
    }

    /// <summary>The slider's value at the element's decimal places, ties to even.</summary>
    public float GetSliderValue()
    {
        var raw = slider?.Value ?? 0f;
        // Math.Round accepts 0 to 15 digits for a double and throws outside that range, hence the
        // clamp. With 2 places 0.125 becomes 0.12 and 0.375 becomes 0.38.
        var places = Math.Clamp(activeElement?.NumDecimalPlaces ?? 2, 0, 15);
        return (float)Math.Round((double)raw, places, MidpointRounding.ToEven);
    }

    public override void OnSliderValueChanged(float newValue)
    {
        if (activeElement == null) return;
        // The raw newValue is not used; the element receives the rounded value. In OnRelease mode
        // a drag only updates the text.
        if (activeElement.Mode == SliderCallbackMode.OnChange) activeElement.Invoke(GetSliderValue());
        RefreshValueText();
    }

    public override void OnPointerUp()
    {
        if (activeElement == null) return;
        // Read once so that the callback and the log line report the same number. The release is
        // logged in both modes.
        var v = GetSliderValue();
        if (activeElement.Mode == SliderCallbackMode.OnRelease) activeElement.Invoke(v);
        Log(activeElement, v);
    }

    public override void RefreshValueText()
    {
        // The text has two decimals whatever the element's precision: with 0 places, 7.4 is
        // rounded to 7 and shown as 7.00, with the separators of the current culture.
        if (value != null) value.Text = string.Format(CultureInfo.CurrentCulture, "{0:N2}", GetSliderValue());
    }

    private void Log(DeveloperMenuFloatSlider e, float v) =>
        Menu.Log(string.Format(CultureInfo.CurrentCulture, "FloatSlider '{0}' changed to a value of '{1}'", e.Label, v));
}

public sealed class DeveloperMenuIntSliderUiComponent : DeveloperMenuSliderUiComponent
{
    private DeveloperMenuIntSlider? activeElement;

    public override Type GetDomainType() => typeof(DeveloperMenuIntSlider);

    public override void Bind(DeveloperMenuElement? element)
    {
        if (element is not DeveloperMenuIntSlider e) return;
        activeElement = e;
        // Whole numbers are requested here, so the casts to int in the handlers below have no
        // fraction to cut off.
        InitSlider(e.Label, e.MinValue, e.MaxValue, true, e.Value);
        ApplyColors();
        HookButtons(
            () => { e.SetValue(e.Value - e.DecrementStep); e.Invoke(e.Value); Log(e); },
            () => { e.SetValue(e.Value + e.IncrementStep); e.Invoke(e.Value); Log(e); });
        RefreshValueText();
        SetupSliderCallbackMode();
    }

    public override void OnSliderValueChanged(float newValue)
    {
        if (activeElement == null) return;
        if (activeElement.Mode == SliderCallbackMode.OnChange) activeElement.Invoke((int)newValue);
        RefreshValueText();
    }

    public override void OnPointerUp()
    {
        if (activeElement == null) return;
        // Without a slider the element is invoked with 0. The log that follows reads the element's
        // own value, after Invoke has run.
        if (activeElement.Mode == SliderCallbackMode.OnRelease) activeElement.Invoke((int)(slider?.Value ?? 0f));
        Log(activeElement);
    }

    private void Log(DeveloperMenuIntSlider e) =>
        Menu.Log(string.Format(CultureInfo.CurrentCulture, "IntSlider '{0}' changed to a value of '{1}'", e.Label, e.Value));
}
