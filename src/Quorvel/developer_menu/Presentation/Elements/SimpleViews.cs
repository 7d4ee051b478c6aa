/*
 * Views that show developer-menu elements on authored widgets: buttons, button grids, toggles,
 * labels, headers, footers and page links. Each view names the domain type it serves through
 * GetDomainType, and its Bind returns untouched when given null or another type. Otherwise Bind
 * copies texts, colours and enabled state from the element into whichever widgets are assigned,
 * using the Colors and Menu members inherited from the base class. Clickable views drop earlier
 * listeners before adding their own, so binding again swaps the element instead of stacking
 * handlers. The group view builds its rows in code and binds one button view per button.
 */
using System.Globalization;
using System.Numerics;
using Engine.Content;
using Engine.Scene;
using Engine.Ui;
using Quorvel.DeveloperMenu.Domain.Elements;
using Quorvel.DeveloperMenu.Presentation.Utils;

namespace Quorvel.DeveloperMenu.Presentation.Elements;

public sealed class DeveloperMenuButtonUiComponent : DeveloperMenuElementUiComponent
{
    [Authored] public Button? button;
    [Authored] public Label? label;

    public override Type GetDomainType() => typeof(DeveloperMenuButton);

    public override void Bind(Domain.Elements.DeveloperMenuElement? element)
    {
        if (element is not DeveloperMenuButton e) return;
        if (label != null) label.Text = e.Label;
        // Without a button the view still shows its text, but the handler and both colour choices
        // below are skipped.
        if (button == null) return;
        button.Interactable = e.Interactable;
        button.OnClick.RemoveAllListeners();
        // The closure holds this element, so a click acts on the element bound last; the log line
        // is written before the action runs and appears even if the action throws.
        button.OnClick.AddListener(() =>
        {
            Menu.Log("Button '" + e.Label + "' clicked");
            e.Invoke();
        });
        var colors = Colors;
        if (button.TargetGraphic != null) button.TargetGraphic.Color = e.Interactable ? colors.FinalActionButtonColor : colors.DisabledButtonColor;
        if (label != null) label.Color = e.Interactable ? colors.TextColor : colors.DisabledTextColor;
    }

    public void SetTextAlignment(TextAlignment alignment) { if (label != null) label.Alignment = alignment; }
}

public sealed class DeveloperMenuButtonGroupUiComponent : DeveloperMenuElementUiComponent
{
    [Authored] public DeveloperMenuButtonUiComponent? buttonTemplate;
    [Authored] public float rowHeight = 70f;
    private readonly List<DeveloperMenuButtonUiComponent> elements = new();
    private readonly List<GameObject> _rows = new();

    public IReadOnlyList<DeveloperMenuButtonUiComponent> Buttons => elements;
    public IReadOnlyList<GameObject> Rows => _rows;

    public override Type GetDomainType() => typeof(DeveloperMenuButtonGroup);

    /// <summary>
    /// Rebuilds the whole grid on each bind: old views and rows go first, then the rows are made,
    /// filled with buttons and laid out, and finally the group's own height is set.
    /// </summary>
    public override void Bind(Domain.Elements.DeveloperMenuElement? element)
    {
        if (element is not DeveloperMenuButtonGroup e) return;
        DestroyAllElements();
        elements.Capacity = Math.Max(elements.Capacity, e.Buttons.Length);
        // The float division keeps the remainder that rounds a part-filled row up: 7 buttons in 3
        // columns give 2.33, hence 3 rows.
        var rowCount = (int)MathF.Ceiling(e.Buttons.Length / (float)e.Columns);
        for (var r = 0; r < rowCount; r++)
        {
            var row = new GameObject("ButtonGroupRow", Transform);
            var rt = row.AddComponent<RectTransform>();
            // Each row spans the parent's width and hangs from its top edge, so offsets run
            // downwards: with a rowHeight of 70, row 2 sits at -140.
            rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, rowHeight);
            rt.AnchoredPosition = new Vector2(0, -r * rowHeight);
            var layout = row.AddComponent<LayoutGroup>();
            layout.Spacing = e.Spacing;
            layout.ControlChildSize = true;
            _rows.Add(row);
        }
        var own = GameObject.GetComponent<RectTransform>();
        var width = own?.Size.X ?? 0f;
        // The gaps between columns are taken off before sharing the width: 320 wide, spacing 10
        // and 3 columns give (320 - 20) / 3 = 100. The floor of 0 covers a group narrower than its
        // gaps, or one without a RectTransform, whose width counts as 0.
        var buttonWidth = MathF.Max(0f, (width - e.Spacing * (e.Columns - 1)) / e.Columns);
        for (var i = 0; i < e.Buttons.Length; i++)
        {
            // Integer division fills rows from left to right: with 3 columns, button 4 goes to row
            // 1. AddElement appends its view, which is why elements[^1] just below is the button
            // made here.
            AddElement(e.Buttons[i], _rows[i / e.Columns].Transform);
            var rt = elements[^1].GameObject.GetComponent<RectTransform>();
            if (rt != null) rt.SizeDelta = new Vector2(buttonWidth, rowHeight);
        }
        // Layout has to wait until a row holds all its buttons at their final size.
        foreach (var row in _rows)
        {
            row.GetComponent<LayoutGroup>()!.Layout();
            // The layout resizes and re-pivots the buttons after their labels were placed.
            row.GetComponent<RectTransform>()!.ApplyTree();
        }
        // An empty group keeps the height of one row instead of collapsing to zero.
        if (own != null) own.SizeDelta = new Vector2(own.SizeDelta.X, Math.Max(1, rowCount) * rowHeight);
    }

    /// <summary>
    /// Clones the template under the given row and records the clone in elements, which
    /// DestroyAllElements relies on for clean-up. Throws if no template is assigned, though a bind
    /// with no buttons doesn't get this far.
    /// </summary>
    public void AddElement(DeveloperMenuButton element, Transform parent)
    {
        if (buttonTemplate == null) throw new InvalidOperationException("The button group has no button template.");
        var view = ObjectTemplate.Instantiate(buttonTemplate, parent);
        view.SetTextAlignment(TextAlignment.Center);
        // The binding is stored on the view before Bind runs, so the view already knows its
        // element while it binds.
        view.activeBinding = element;
        view.Bind(element);
        elements.Add(view);
    }

    /// <summary>
    /// Button views go before the rows that parent them, and views that are no longer alive are
    /// skipped. Destruction is immediate, so old rows are gone before Bind creates new ones.
    /// </summary>
    public void DestroyAllElements()
    {
        foreach (var v in elements) if (v.IsAlive()) GameObject.DestroyImmediate(v.GameObject);
        elements.Clear();
        foreach (var r in _rows) GameObject.DestroyImmediate(r);
        _rows.Clear();
    }
}

public sealed class DeveloperMenuToggleButtonUiComponent : DeveloperMenuElementUiComponent
{
    [Authored] public Button? button;
    [Authored] public Label? label;
    [Authored] public ToggleAnimationComponent? toggleAnimationComponent;

    public override Type GetDomainType() => typeof(DeveloperMenuToggleButton);

    public override void Bind(Domain.Elements.DeveloperMenuElement? element)
    {
        if (element is not DeveloperMenuToggleButton e) return;
        var colors = Colors;
        if (label != null) { label.Text = e.Label; label.Color = colors.TextColor; }
        if (button?.TargetGraphic != null) button.TargetGraphic.Color = colors.BackgroundColor;
        toggleAnimationComponent?.SetOnOffColor(colors.ActiveToggleBackgroundColor, colors.InactiveToggleBackgroundColor, colors.IconColor);
        // Must follow SetOnOffColor, because the animation component picks its target colour from
        // the values stored there. No animation is wanted here, as binding only shows the current
        // state.
        RefreshState(e, false);
        if (button == null) return;
        // A re-bind replaces the handler rather than stacking a second one.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            // Invoke comes first so that the log and the animation below read the state it leaves
            // behind.
            e.Invoke();
            Menu.Log(string.Format(CultureInfo.InvariantCulture, "ToggleButton '{0}' clicked, new value: '{1}'", e.Label, e.State ? "True" : "False"));
            RefreshState(e, true);
        });
    }

    public void RefreshState(DeveloperMenuToggleButton element, bool animate) => toggleAnimationComponent?.SetState(element.State, animate);
}

public sealed class DeveloperMenuLabelUiComponent : DeveloperMenuElementUiComponent
{
    [Authored] public Label? label;
    [Authored] public Label? value;
    [Authored] public Image? background;

    public override Type GetDomainType() => typeof(DeveloperMenuLabel);

    public override void Bind(Domain.Elements.DeveloperMenuElement? element)
    {
        if (element is not DeveloperMenuLabel e) return;
        var colors = Colors;
        if (label != null) { label.Text = e.Label; label.Color = colors.TextColor; }
        // A missing value is shown as empty text, which also clears what an earlier bind left
        // there.
        if (value != null) { value.Text = e.Value ?? ""; value.Color = colors.LabelDescriptionColor; }
        if (background != null) background.Color = colors.BackgroundColor;
    }
}

public sealed class DeveloperMenuHeaderUiComponent : DeveloperMenuElementUiComponent
{
    [Authored] public Label? label;

    public override Type GetDomainType() => typeof(DeveloperMenuHeader);

    public override void Bind(Domain.Elements.DeveloperMenuElement? element)
    {
        if (element is not DeveloperMenuHeader e || label == null) return;
        label.Text = e.Label ?? "";
        label.Color = Colors.HeaderTextColor;
    }
}

public sealed class DeveloperMenuFooterUiComponent : DeveloperMenuElementUiComponent
{
    [Authored] public Label? label;

    public override Type GetDomainType() => typeof(DeveloperMenuFooter);

    public override void Bind(Domain.Elements.DeveloperMenuElement? element)
    {
        if (element is not DeveloperMenuFooter e || label == null) return;
        label.Text = e.Label;
        label.Color = Colors.TextColor;
    }
}

public sealed class DeveloperMenuOpenPageButtonUiComponent : DeveloperMenuElementUiComponent
{
    [Authored] public Button? button;
    [Authored] public Label? label;
    [Authored] public Image? arrow;

    public override Type GetDomainType() => typeof(DeveloperMenuOpenPageButton);

    public override void Bind(Domain.Elements.DeveloperMenuElement? element)
    {
        if (element is not DeveloperMenuOpenPageButton e) return;
        if (label != null) label.Text = e.Page.Name;
        // Worked out once per bind: if the page becomes buildable later, the button stays disabled
        // until the view is bound again. Both conditions must hold, so a buildable page whose
        // element isn't interactable is greyed out too.
        var enabled = e.Page.CanBuild() && e.Interactable;
        var colors = Colors;
        if (button != null)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() =>
            {
                Menu.Log("Page '" + e.Page.Name + "' opened");
                Menu.Open(e.Page);
            });
            button.Interactable = enabled;
            if (button.TargetGraphic != null) button.TargetGraphic.Color = enabled ? colors.ActionButtonColor : colors.DisabledButtonColor;
        }
        if (label != null) label.Color = enabled ? colors.TextColor : colors.DisabledTextColor;
        if (arrow != null) arrow.Color = enabled ? colors.IconColor : colors.DisabledIconColor;
    }
}
