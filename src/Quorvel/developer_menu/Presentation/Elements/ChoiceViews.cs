/*
 * Shows the menu's choice elements (check lists, dropdowns, enum and flag dropdowns, and lists
 * with deletable entries) as a title above rows cloned from a template. A view's Bind checks the
 * element's type, calls Init to set the title and drop old rows, adds one row per option through
 * NewRow, and ends with FitHeight. A click goes from the row's button through its stored callback
 * to the view's handler, which logs, invokes the domain element and then updates the row marks or,
 * for a list, sets the dirty flag. Init must come before NewRow, because row positions and indexes
 * follow from the number of rows already held.
 */
using InvalidEnumArgumentException = System.ComponentModel.InvalidEnumArgumentException;
using System.Globalization;
using System.Numerics;
using Engine.Content;
using Engine.Scene;
using Engine.Ui;
using Quorvel.DeveloperMenu.Domain.Elements;

namespace Quorvel.DeveloperMenu.Presentation.Elements;

/// <summary>One row of a check list: a label, a background and an on/off icon.</summary>
public sealed class DeveloperMenuCheckListItemUiComponent : Component
{
    [Authored] public Button? button;
    [Authored] public Label? labelText;
    [Authored] public Image? background;
    [Authored] public Sprite? deselectedIcon;
    [Authored] public Sprite? selectedIcon;
    [Authored] public Image? icon;
    /// <summary>
    /// Read at the moment of the click, so a row that has not been bound yet ignores clicks.
    /// </summary>
    public Action<int, string>? OnButtonClickCallback;
    public string Label { get; private set; } = "";
    public int Index { get; private set; }
    /// <summary>
    /// The row's own record of its mark; the check list flips this flag instead of asking the
    /// domain element again.
    /// </summary>
    public bool IsSelected { get; private set; }

    /// <summary>
    /// The listener is added here and not in Bind, so binding a row again replaces the callback
    /// instead of stacking a second handler on the button.
    /// </summary>
    protected override void OnCreate() => button?.OnClick.AddListener(() => OnButtonClickCallback?.Invoke(Index, Label));

    public void Bind(int index, string label, bool isSelected, Action<int, string> onClick)
    {
        Label = label;
        Index = index;
        if (labelText != null) labelText.Text = label;
        SetSelected(isSelected);
        OnButtonClickCallback = onClick;
    }

    public void SetSelected(bool selected)
    {
        // Stored before the settings are looked up, so the flag stays right when there is no menu
        // instance or colour set; the colours and icon then remain as they were.
        IsSelected = selected;
        var c = DeveloperMenuComponent.Instance?.DeveloperMenuUiElementSettings;
        if (c == null) return;
        if (labelText != null) labelText.Color = selected ? c.SelectedTextColor : c.DeselectedTextColor;
        if (background != null) background.Color = selected ? c.SelectedBackgroundColor : c.DeselectedBackgroundColor;
        if (icon != null)
        {
            icon.Sprite = selected ? selectedIcon : deselectedIcon;
            icon.Color = selected ? c.SelectedIconColor : c.DeselectedIconColor;
        }
    }
}

/// <summary>One row of a dropdown; it shows its selection but keeps no flag of it.</summary>
public sealed class DeveloperMenuDropdownItemUiComponent : Component
{
    [Authored] public Button? button;
    [Authored] public Label? labelText;
    [Authored] public Image? image;
    [Authored] public Image? background;
    public Action<int, string>? OnButtonClickCallback;
    public string Label { get; private set; } = "";
    public int Index { get; private set; }
    /// <summary>What the row shows now; for tests and diagnostics.</summary>
    public bool ShownSelected { get; private set; }

    protected override void OnCreate()
    {
        button?.OnClick.AddListener(() => OnButtonClickCallback?.Invoke(Index, Label));
        // Starts the row unmarked. Bind has to come after this, since the call would clear a mark
        // that Bind had set.
        SetSelected(false);
    }

    public void Bind(int index, string label, bool isSelected, Action<int, string> onClick)
    {
        Label = label;
        Index = index;
        if (labelText != null) labelText.Text = label;
        SetSelected(isSelected);
        OnButtonClickCallback = onClick;
    }

    /// <summary>
    /// The view works out the mark for each row and passes it in; unlike a check list row, this one
    /// is not flipped from its previous state.
    /// </summary>
    public void SetSelected(bool selected)
    {
        ShownSelected = selected;
        var c = DeveloperMenuComponent.Instance?.DeveloperMenuUiElementSettings;
        if (c == null) return;
        if (labelText != null) labelText.Color = selected ? c.SelectedTextColor : c.DeselectedTextColor;
        if (image != null) image.Color = selected ? c.SelectedIconColor : c.DeselectedIconColor;
        if (background != null) background.Color = selected ? c.SelectedBackgroundColor : c.DeselectedBackgroundColor;
    }
}

/// <summary>One row of a list, with a delete button.</summary>
public sealed class DeveloperMenuListItemUiComponent : Component
{
    [Authored] public Button? button;
    [Authored] public Label? labelText;
    [Authored] public Image? background;
    public Action<int, string>? OnButtonClickCallback;
    public string Label { get; private set; } = "";
    public int Index { get; private set; }

    protected override void OnCreate() => button?.OnClick.AddListener(() => OnButtonClickCallback?.Invoke(Index, Label));

    /// <summary>
    /// Text, index and callback are set even without a colour set; only the colouring is skipped
    /// then. This row has no selected state, so its button graphic takes the deselected text
    /// colour.
    /// </summary>
    public void Bind(int index, string label, Action<int, string> onClick)
    {
        Label = label;
        Index = index;
        var c = DeveloperMenuComponent.Instance?.DeveloperMenuUiElementSettings;
        if (labelText != null) { labelText.Text = label; if (c != null) labelText.Color = c.TextColor; }
        if (c != null)
        {
            if (button?.TargetGraphic != null) button.TargetGraphic.Color = c.DeselectedTextColor;
            if (background != null) background.Color = c.ActionButtonColor;
        }
        OnButtonClickCallback = onClick;
    }
}

/// <summary>Common part of the choice views: a title and rows cloned under the content.</summary>
public abstract class DeveloperMenuChoiceUiComponent<TRow> : DeveloperMenuElementUiComponent where TRow : Component
{
    [Authored] public TRow? rowTemplate;
    [Authored] public Label? labelText;
    [Authored] public RectTransform? content;
    /// <summary>
    /// Rows in display order. Each Bind gives a row an Index equal to its position here, and the
    /// count drives both row offsets and the view's height.
    /// </summary>
    protected readonly List<TRow> elements = new();
    [Authored] public float titleHeight = 50f;
    [Authored] public float rowHeight = 50f;

    /// <summary>
    /// Exposes the live list, not a copy, so its contents change when the view is bound again.
    /// </summary>
    public IReadOnlyList<TRow> Rows => elements;

    protected void Init(string label, int optionsSize)
    {
        if (labelText != null) { labelText.Text = label; labelText.Color = Colors.HeaderTextColor; }
        // Without this, binding again would add new rows below the old ones and the indexes would
        // no longer start at 0.
        DestroyAllElements();
        // optionsSize is only a capacity hint that saves regrowth; it does not limit the number of
        // rows, and the capacity is never lowered.
        elements.Capacity = Math.Max(elements.Capacity, optionsSize);
    }

    /// <summary>
    /// Clones the template under content, or under the view itself when content is not set, and
    /// adds the clone to elements. The caller still has to bind it.
    /// </summary>
    protected TRow NewRow()
    {
        if (rowTemplate == null) throw new InvalidOperationException($"The view '{GetType().Name}' has no row template.");
        var row = ObjectTemplate.Instantiate(rowTemplate, content != null ? content.Transform : Transform);
        var rt = row.GameObject.GetComponent<RectTransform>();
        // Uses the count before the new row is added: with a rowHeight of 50 the first row sits at
        // 0 and the third at -100.
        if (rt != null) rt.AnchoredPosition = new Vector2(0, -elements.Count * rowHeight);
        elements.Add(row);
        return row;
    }

    /// <summary>Sizes the view to its rows.</summary>
    protected void FitHeight()
    {
        var own = GameObject.GetComponent<RectTransform>();
        // Keeps the width and changes only the height: with the default sizes, three rows give 50
        // + 3 * 50 = 200.
        if (own != null) own.SizeDelta = new Vector2(own.SizeDelta.X, titleHeight + elements.Count * rowHeight);
        // Requested after the resize, so that the menu's layout pass comes when this view already
        // has its new height.
        DeveloperMenuComponent.Instance?.UiComponent?.LayoutContent();
    }

    /// <summary>
    /// Rows that were already destroyed elsewhere are skipped by the IsAlive test. The list is
    /// cleared after the loop, as changing it inside would break the enumeration. The view keeps
    /// its old height until FitHeight runs.
    /// </summary>
    public void DestroyAllElements()
    {
        foreach (var row in elements) if (row.IsAlive()) GameObject.DestroyImmediate(row.GameObject);
        elements.Clear();
    }
}

/// <summary>
/// Several rows may be marked at once, so a click flips one row and leaves the others alone.
/// </summary>
public abstract class DeveloperMenuCheckListUiComponent : DeveloperMenuChoiceUiComponent<DeveloperMenuCheckListItemUiComponent>
{
    protected static void LogSelection(string label, string option) =>
        Menu.Log("Checkbox '" + label + "' selected with value of '" + option + "'");

    public void OnOptionSelected(int index)
    {
        // The unsigned cast covers both bounds in one test: -1 becomes 4294967295, which is beyond
        // any count, so a bad index is ignored.
        if ((uint)index >= (uint)elements.Count) return;
        elements[index].SetSelected(!elements[index].IsSelected);
    }

    /// <summary>
    /// Shared by the enum and string check lists, which differ only in the function that turns an
    /// option into its label.
    /// </summary>
    protected void BindList<T>(DeveloperMenuCheckList<T> e, Func<T, string> text)
    {
        Init(e.Label, e.Options.Length);
        for (var i = 0; i < e.Options.Length; i++)
        {
            var row = NewRow();
            row.Bind(i, text(e.Options[i]), e.SelectedIndexes.Contains(i), (index, optionText) =>
            {
                LogSelection(e.Label, optionText);
                // The domain element is told first and the row flips afterwards, so if Invoke
                // throws, the row keeps its old mark.
                e.Invoke(index, e.Options[index]);
                OnOptionSelected(index);
            });
        }
        FitHeight();
    }
}

public sealed class DeveloperMenuCheckListEnumUiComponent : DeveloperMenuCheckListUiComponent
{
    public override Type GetDomainType() => typeof(DeveloperMenuCheckListEnum);

    public override void Bind(DeveloperMenuElement? element)
    {
        // A null element or one of another type fails the pattern, and the view stays as it was.
        if (element is DeveloperMenuCheckListEnum e) BindList(e, static v => v.ToString());
    }
}

public sealed class DeveloperMenuCheckListStringUiComponent : DeveloperMenuCheckListUiComponent
{
    public override Type GetDomainType() => typeof(DeveloperMenuCheckListString);

    public override void Bind(DeveloperMenuElement? element)
    {
        if (element is DeveloperMenuCheckListString e) BindList(e, static v => v);
    }
}

public sealed class DeveloperMenuDropdownUiComponent : DeveloperMenuChoiceUiComponent<DeveloperMenuDropdownItemUiComponent>
{
    public override Type GetDomainType() => typeof(DeveloperMenuDropdown);

    public override void Bind(DeveloperMenuElement? element)
    {
        if (element is not DeveloperMenuDropdown e) return;
        Init(e.Label, e.Options.Count);
        for (var i = 0; i < e.Options.Count; i++)
        {
            NewRow().Bind(i, e.Options[i], i == e.SelectedOptionIndex, (index, text) =>
            {
                Menu.Log("Dropdown '" + e.Label + "' selected with value of '" + text + "'");
                e.Invoke(index, text);
                OnOptionSelected(index);
            });
        }
        // Marks the rows from the element's index once all of them exist; an index that matches no
        // row, such as -1, leaves them all unmarked.
        OnOptionSelected(e.SelectedOptionIndex);
        FitHeight();
    }

    /// <summary>
    /// Sets every row anew, so at most one is marked: with four rows, index 2 marks the third and
    /// clears the rest.
    /// </summary>
    public void OnOptionSelected(int index)
    {
        foreach (var row in elements) row.SetSelected(row.Index == index);
    }
}

/// <summary>Shared enumeration listing: every defined value, by ascending unsigned underlying value.</summary>
internal static class EnumValues
{
    /// <summary>
    /// Names that share one value each yield an entry, so the result can hold equal values.
    /// </summary>
    public static Enum[] Of(Type enumType)
    {
        var raw = Enum.GetValues(enumType);
        var result = new Enum[raw.Length];
        for (var k = 0; k < raw.Length; k++) result[k] = (Enum)raw.GetValue(k)!;
        // Picks the conversion used by Key. Convert.ToUInt64 throws on a negative number, so
        // signed types go through Int64 and an unchecked cast: -1 becomes 18446744073709551615,
        // and the values -1, 0, 1 sort as 0, 1, -1.
        var signed = Enum.GetUnderlyingType(enumType) is var u && (u == typeof(int) || u == typeof(long) || u == typeof(short) || u == typeof(sbyte));
        Array.Sort(result, (a, b) => Key(a, signed).CompareTo(Key(b, signed)));
        return result;
    }

    // Signed values order as their unsigned bit patterns: negatives after every positive.
    private static ulong Key(Enum v, bool signed) =>
        signed ? unchecked((ulong)Convert.ToInt64(v, CultureInfo.InvariantCulture)) : Convert.ToUInt64(v, CultureInfo.InvariantCulture);
}

public sealed class DeveloperMenuDropdownEnumUiComponent : DeveloperMenuChoiceUiComponent<DeveloperMenuDropdownItemUiComponent>
{
    private Enum[] _values = Array.Empty<Enum>();

    public override Type GetDomainType() => typeof(DeveloperMenuDropdownEnum);

    public override void Bind(DeveloperMenuElement? element)
    {
        if (element is not DeveloperMenuDropdownEnum e) return;
        // The enumeration type comes from the current State, which therefore must not be null.
        _values = EnumValues.Of(e.State.GetType());
        Init(e.Label, _values.Length);
        foreach (var v in _values)
        {
            var value = v;
            // NewRow runs before its Bind arguments are evaluated, so elements.Count already
            // includes the new row and the first index is 0. The handler passes the captured value
            // to the element and uses the index only to move the mark.
            NewRow().Bind(elements.Count - 1, value.ToString(), value.Equals(e.State), (index, _) =>
            {
                Menu.Log(string.Format(CultureInfo.InvariantCulture, "DropdownEnum '{0}' selected with value of '{1}'", e.Label, value));
                e.Invoke(value);
                OnEnumSelected(index);
            });
        }
        FitHeight();
    }

    public void OnEnumSelected(int index)
    {
        foreach (var row in elements) row.SetSelected(row.Index == index);
    }
}

public sealed class DeveloperMenuDropdownEnumFlagsUiComponent : DeveloperMenuChoiceUiComponent<DeveloperMenuDropdownItemUiComponent>
{
    /// <summary>
    /// Parallel to the rows: row.Index looks up its enum value here, so Bind fills this before it
    /// creates any row.
    /// </summary>
    private Enum[] values = Array.Empty<Enum>();

    public override Type GetDomainType() => typeof(DeveloperMenuDropdownEnumFlags);

    public override void Bind(DeveloperMenuElement? element)
    {
        if (element is not DeveloperMenuDropdownEnumFlags e) return;
        values = EnumValues.Of(e.State.GetType());
        Init(e.Label, values.Length);
        var state = DeveloperMenuDropdownEnumFlags.ToInt32(e.State);
        foreach (var v in values)
        {
            if (v is null) throw new InvalidEnumArgumentException(string.Format(CultureInfo.InvariantCulture, "Invalid value: {0}", v));
            var value = v;
            var bits = DeveloperMenuDropdownEnumFlags.ToInt32(value);
            NewRow().Bind(elements.Count - 1, value.ToString(), (state & bits) == bits, (index, _) =>
            {
                Menu.Log(string.Format(CultureInfo.InvariantCulture, "DropdownEnum '{0}' selected with value of '{1}'", e.Label, value));
                e.Invoke(values[index]);
                // Reads State again after Invoke and refreshes all rows, because one change of the
                // state can alter several marks, such as those of combined flags and of the zero
                // value.
                OnEnumSelected(e.State);
            });
        }
        // Settles the zero value. The test passed to Bind holds for zero bits whatever the state
        // is, while this pass marks that row only when the state itself is 0.
        OnEnumSelected(e.State);
        FitHeight();
    }

    public void OnEnumSelected(Enum state)
    {
        var s = DeveloperMenuDropdownEnumFlags.ToInt32(state);
        foreach (var row in elements)
        {
            // An index with no enum value throws here, whereas the check list ignores an index out
            // of range.
            if ((uint)row.Index >= (uint)values.Length) throw new InvalidEnumArgumentException("Invalid button index");
            var v = DeveloperMenuDropdownEnumFlags.ToInt32(values[row.Index]);
            // A value is marked when all its bits are set, and zero only for an empty state. With
            // values 0, 1, 2, 3 and 4, state 3 marks 1, 2 and 3, and state 0 marks just 0.
            row.SetSelected(v == 0 ? s == 0 : (s & v) == v);
        }
    }
}

public sealed class DeveloperMenuListUiComponent : DeveloperMenuChoiceUiComponent<DeveloperMenuListItemUiComponent>
{
    public override Type GetDomainType() => typeof(DeveloperMenuList);

    public override void Bind(DeveloperMenuElement? element)
    {
        if (element is not DeveloperMenuList e) return;
        Init(e.Label, e.List.Count);
        for (var i = 0; i < e.List.Count; i++)
        {
            // A click passes the index and text from binding time to the element and then sets its
            // dirty flag. The handler itself removes and renumbers no rows; a later Bind rebuilds
            // them with new indexes.
            NewRow().Bind(i, e.List[i], (index, text) =>
            {
                Menu.Log(string.Format(CultureInfo.InvariantCulture, "List '{0}' deleted element '{1}' with index '{2}'", e.Label, text, index));
                e.Invoke(index, text);
                e.SetDirty(true);
            });
        }
        FitHeight();
    }
}
