/*
 * Holds the state and callbacks of the menu's widgets, without any drawing. A view reads an
 * element's properties and reports user input through Invoke, which stores the new state first and
 * then runs the callback where there is one. Code that changes a slider or label goes through
 * SetValue or SetRange, which raise the dirty flag and run no callback. Plain property setters
 * leave that flag alone.
 */
namespace Quorvel.DeveloperMenu.Domain.Elements;

/// <summary>Base of every element record; a dirty element is re-bound by its view on the next frame.</summary>
public abstract class DeveloperMenuElement
{
    /// <summary>
    /// Nothing in these classes lowers the flag, so whoever re-binds the element has to call
    /// SetDirty(false) afterwards.
    /// </summary>
    private bool isDirty;
    public bool IsDirty => isDirty;
    public void SetDirty(bool dirty) => isDirty = dirty;
}

/// <summary>
/// The slider merely stores this choice. Its Invoke runs the callback every time, so the caller
/// decides when to call Invoke according to Mode.
/// </summary>
public enum SliderCallbackMode
{
    OnChange = 0,
    OnRelease = 1,
}

public sealed class DeveloperMenuButton : DeveloperMenuElement
{
    public DeveloperMenuButton(string label, Action? onClick) { Label = label; OnClick = onClick; }
    public string Label { get; set; }
    public bool Interactable { get; set; } = true;
    public Action? OnClick;
    /// <summary>
    /// Does not look at Interactable; the caller tests that before invoking. A missing handler
    /// makes this a no-op.
    /// </summary>
    public void Invoke() => OnClick?.Invoke();
}

public sealed class DeveloperMenuToggleButton : DeveloperMenuElement
{
    public DeveloperMenuToggleButton(string label, bool defaultState, Action<bool>? onClick) { Label = label; State = defaultState; OnClick = onClick; }
    public string Label { get; set; }
    public bool State { get; set; }
    public Action<bool>? OnClick;

    public void Invoke()
    {
        // Flipped before the callback, so the handler gets the new state: a toggle created with
        // false passes true on its first press.
        State = !State;
        OnClick?.Invoke(State);
    }
}

/// <summary>A slider of T; the range is widened to the initial value, later values are clamped.</summary>
public abstract class DeveloperMenuSlider<T> : DeveloperMenuElement where T : struct, IComparable<T>
{
    public Action<T>? Callback;

    protected DeveloperMenuSlider(string label, T value, T minValue, T maxValue, SliderCallbackMode mode, Action<T>? callback, T decrementStep, T incrementStep)
    {
        Label = label;
        Mode = mode;
        Callback = callback;
        IncrementStep = incrementStep;
        DecrementStep = decrementStep;
        // An initial value outside the limits moves the limit instead of being cut: value 12 with
        // limits 0 to 10 gives the range 0 to 12, and Value stays 12.
        var min = value.CompareTo(minValue) < 0 ? value : minValue;
        var max = value.CompareTo(maxValue) > 0 ? value : maxValue;
        // The range must be set before the value, because clamping reads MinValue and MaxValue. In
        // the other order both would still be zero and the value would become 0.
        SetRange(min, max);
        SetValue(value);
    }

    public string Label { get; set; }
    public T Value { get; set; }
    public T MinValue { get; set; }
    public T MaxValue { get; set; }
    public T DecrementStep { get; set; }
    public T IncrementStep { get; set; }
    public SliderCallbackMode Mode { get; set; }

    /// <summary>
    /// The base constructor calls this before the derived constructor's body has run, so an
    /// override may rely on the range but not on its own fields set there.
    /// </summary>
    public abstract T GetClampedValue(T value);

    /// <summary>
    /// For changes made by code: it clamps and marks the slider for re-binding but does not run
    /// Callback, so a handler may call it without recursion.
    /// </summary>
    public void SetValue(T value)
    {
        Value = GetClampedValue(value);
        SetDirty(true);
    }

    /// <summary>
    /// Leaves Value as it is, so follow it with SetValue to bring the value into the new range, as
    /// the constructor does.
    /// </summary>
    public void SetRange(T min, T max)
    {
        MinValue = min;
        MaxValue = max;
        SetDirty(true);
    }

    /// <summary>Stores the clamped value and hands the unclamped one to the callback.</summary>
    public void Invoke(T value)
    {
        // With a range of 0 to 10, Invoke(15) stores 10 while the callback receives 15. A handler
        // that needs the limited number reads Value, which is already updated.
        Value = GetClampedValue(value);
        Callback?.Invoke(value);
    }
}

public sealed class DeveloperMenuIntSlider : DeveloperMenuSlider<int>
{
    public DeveloperMenuIntSlider(string label, int value, int minValue, int maxValue, SliderCallbackMode mode, Action<int>? callback, int decrementStep, int incrementStep)
        : base(label, value, minValue, maxValue, mode, callback, decrementStep, incrementStep) { }

    /// <summary>
    /// The lower limit is applied last and wins if the limits are crossed: with MinValue 10 and
    /// MaxValue 5, an input of 7 gives 10. Math.Clamp would throw there.
    /// </summary>
    public override int GetClampedValue(int value) => Math.Max(Math.Min(value, MaxValue), MinValue);
}

public sealed class DeveloperMenuFloatSlider : DeveloperMenuSlider<float>
{
    public DeveloperMenuFloatSlider(string label, float value, float minValue, float maxValue, int numDecimalPlaces, SliderCallbackMode mode,
        Action<float>? callback, float decrementStep, float incrementStep)
        : base(label, value, minValue, maxValue, mode, callback, decrementStep, incrementStep) => NumDecimalPlaces = numDecimalPlaces;

    /// <summary>
    /// Not used in clamping, so Value keeps its full precision. It is assigned after the base
    /// constructor has already clamped the first value.
    /// </summary>
    public int NumDecimalPlaces { get; set; }

    /// <summary>
    /// The lower limit wins here too if the limits are crossed. NaN is not caught by the limits and
    /// comes out as NaN.
    /// </summary>
    public override float GetClampedValue(float value) => MathF.Max(MathF.Min(value, MaxValue), MinValue);
}

public sealed class DeveloperMenuLabel : DeveloperMenuElement
{
    public DeveloperMenuLabel(string label, string? value) { Label = label; Value = value; }
    public string Label { get; }
    /// <summary>
    /// Assigning this directly does not raise the dirty flag; use SetValue when a view has to pick
    /// up the change.
    /// </summary>
    public string? Value { get; set; }

    public void SetValue(string? value)
    {
        Value = value;
        SetDirty(true);
    }
}

public sealed class DeveloperMenuHeader : DeveloperMenuElement
{
    public DeveloperMenuHeader(string? label) => Label = label;
    public string? Label { get; set; }
}

public sealed class DeveloperMenuFooter : DeveloperMenuElement
{
    public DeveloperMenuFooter(string label) => Label = label;
    public string Label { get; }
}

public sealed class DeveloperMenuOpenPageButton : DeveloperMenuElement
{
    /// <summary>
    /// Only stores the target. The target's Parent is set by DeveloperMenuPage.AddPage, so a button
    /// constructed directly leaves it unset.
    /// </summary>
    public DeveloperMenuOpenPageButton(DeveloperMenuPage page) => Page = page;
    public DeveloperMenuPage Page { get; }
    public bool Interactable { get; set; } = true;
}

public sealed class DeveloperMenuButtonGroup : DeveloperMenuElement
{
    public DeveloperMenuButtonGroup(int columns, DeveloperMenuButton[] buttons, int spacing)
    {
        if (columns < 1) throw new ArgumentOutOfRangeException(nameof(columns), columns, "A button group needs at least one column.");
        Columns = columns;
        // The array is kept, not copied, so later changes to it by the caller show up in the
        // group.
        Buttons = buttons ?? throw new ArgumentNullException(nameof(buttons));
        Spacing = spacing;
    }

    public int Columns { get; }
    public DeveloperMenuButton[] Buttons { get; }
    public int Spacing { get; }
}

public sealed class DeveloperMenuDropdown : DeveloperMenuElement
{
    private readonly string[] options;
    private int selectedOptionIndex;
    public Action<int, string>? OnChange;

    public DeveloperMenuDropdown(string[] options, Action<int, string>? onChange, int selectedOptionIndex, string label)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        OnChange = onChange;
        // Taken without a range check; the caller passes an index that fits options.
        this.selectedOptionIndex = selectedOptionIndex;
        Label = label;
    }

    public IReadOnlyList<string> Options => options;
    public int SelectedOptionIndex => selectedOptionIndex;
    public string Label { get; }

    /// <summary>
    /// The index and the text are passed on as given and not compared with Options, so the caller
    /// must supply a matching pair.
    /// </summary>
    public void Invoke(int newSelectedOptionIndex, string selectedOption)
    {
        // Stored first, so a handler that reads SelectedOptionIndex sees the new choice.
        selectedOptionIndex = newSelectedOptionIndex;
        OnChange?.Invoke(newSelectedOptionIndex, selectedOption);
    }
}

/// <summary>One option of any enumeration, carried as the boxed value with its type.</summary>
public sealed class DeveloperMenuDropdownEnum : DeveloperMenuElement
{
    public Action<Enum>? OnChange;

    public DeveloperMenuDropdownEnum(string label, Enum state, Action<Enum>? onChange)
    {
        Label = label;
        State = state ?? throw new ArgumentNullException(nameof(state));
        OnChange = onChange;
    }

    public string Label { get; }
    public Enum State { get; set; }

    public void Invoke(Enum state)
    {
        // Replaced before the callback, so State and the argument agree inside the handler.
        State = state;
        OnChange?.Invoke(state);
    }
}

public sealed class DeveloperMenuDropdownEnumFlags : DeveloperMenuElement
{
    public Action<Enum>? OnChange;

    public DeveloperMenuDropdownEnumFlags(Action<Enum>? onChange, string label, Enum state)
    {
        OnChange = onChange;
        Label = label;
        State = state ?? throw new ArgumentNullException(nameof(state));
    }

    public string Label { get; }
    public Enum State { get; set; }

    /// <summary>Zero clears all flags; a value sharing a bit with the state clears its bits, else sets them.</summary>
    public void Invoke(Enum state)
    {
        // The argument is the option picked, not the new total. Both sides become plain integers
        // because Enum itself has no bit operators.
        var a = ToInt32(state);
        var b = ToInt32(State);
        int result;
        // From state 3, picking 2 gives 1; from state 1, picking 4 gives 5. An option of several
        // bits is cleared as soon as one of them overlaps: from state 1, picking 3 gives 0.
        if (a == 0) result = 0;
        else if ((a & b) != 0) result = b & ~a;
        else result = a | b;
        // Turns the number back into an enum value of the picked option's type, so the option must
        // be of the same enum type as State. The callback then gets the combined flags, not the
        // single option.
        State = (Enum)Enum.ToObject(state.GetType(), result);
        OnChange?.Invoke(State);
    }

    /// <summary>The value as a 32-bit integer; other underlying types are refused.</summary>
    public static int ToInt32(Enum value)
    {
        // Unboxing to int demands exactly that underlying type, so this test comes first and gives
        // an error that names the enum.
        if (Enum.GetUnderlyingType(value.GetType()) != typeof(int))
            throw new InvalidCastException($"Flags of '{value.GetType().Name}' must have a 32-bit signed underlying type.");
        return (int)(object)value;
    }
}

public abstract class DeveloperMenuCheckList<T> : DeveloperMenuElement
{
    public Action<int, T>? OnChange;

    protected DeveloperMenuCheckList(Action<int, T>? onChange, string label, T[] options)
    {
        OnChange = onChange;
        Label = label;
        Options = options ?? throw new ArgumentNullException(nameof(options));
    }

    public string Label { get; }
    public T[] Options { get; }
    /// <summary>
    /// Starts empty and keeps the order of selection, not the order of Options.
    /// </summary>
    public List<int> SelectedIndexes { get; } = new();

    public void Invoke(int newSelection, T selectedOption)
    {
        // Remove works by value and returns false if the index was absent, which makes this a
        // toggle: invoking 2, 0, 2 leaves just 0. The callback is not told which way it went; a
        // handler checks SelectedIndexes.
        if (!SelectedIndexes.Remove(newSelection)) SelectedIndexes.Add(newSelection);
        OnChange?.Invoke(newSelection, selectedOption);
    }
}

public sealed class DeveloperMenuCheckListEnum : DeveloperMenuCheckList<Enum>
{
    public DeveloperMenuCheckListEnum(Action<int, Enum>? onChange, string label, Enum[] options) : base(onChange, label, options) { }
}

public sealed class DeveloperMenuCheckListString : DeveloperMenuCheckList<string>
{
    public DeveloperMenuCheckListString(Action<int, string>? onChange, string label, string[] options) : base(onChange, label, options) { }
}

public sealed class DeveloperMenuList : DeveloperMenuElement
{
    private string[] list;
    public Action<int, string>? OnRemove;

    public DeveloperMenuList(string[] list, Action<int, string>? onRemove, string label)
    {
        this.list = list ?? throw new ArgumentNullException(nameof(list));
        OnRemove = onRemove;
        Label = label;
    }

    /// <summary>
    /// Gives the current array. Invoke swaps in a new one, so a reference taken earlier still shows
    /// the old items.
    /// </summary>
    public IReadOnlyList<string> List => list;
    public string Label { get; }

    public void Invoke(int indexToRemove, string listItem)
    {
        // Copies the remaining items to a new array, which leaves the caller's array untouched.
        // Removing index 1 from a, b, c gives a, c, and c moves to index 1. An index out of range
        // removes nothing, but the callback still runs.
        var kept = new List<string>(list.Length);
        for (var i = 0; i < list.Length; i++)
            if (i != indexToRemove) kept.Add(list[i]);
        list = kept.ToArray();
        // The index passed on is the position before the removal, so it fits a handler's own list
        // that still holds the item.
        OnRemove?.Invoke(indexToRemove, listItem);
    }
}
