/*
 * Drives the developer menu's slider, checklist, dropdown and list views through a MenuFixture,
 * and checks what the callback hears, what the view shows and what is logged. A test adds elements
 * in the fixture's callback, opens the root menu and fetches a view by element index. It then acts
 * as a user would: it sets the slider's value, invokes a button's OnClick or raises OnPointerUp.
 * Where an element's change reaches its view by a re-bind, the test steps f.Frame() first.
 */
using Engine.Ui;
using Quorvel.DeveloperMenu.Domain.Elements;
using Quorvel.DeveloperMenu.Presentation.Elements;
using Xunit;

namespace Quorvel.Tests.DeveloperMenu;

[Collection(DeveloperMenuCollection.Name)]
public sealed class DeveloperMenuSliderViewTests
{
    private static readonly PointerEventData Up = new();

    /// <summary>
    /// With one place, 0.25 lies midway between 0.2 and 0.3 and goes to the even digit, 0.2; 0.75
    /// goes to 0.8 for the same reason. Both are exact in binary, so they are true ties. 0.1234
    /// with three places is ordinary rounding.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25f, 0.2f)]
    [InlineData(1, 0.75f, 0.8f)]
    [InlineData(3, 0.1234f, 0.123f)]
    public void FloatSliderRoundsToItsDecimalPlacesTiesToEven(int places, float dragged, float invoked)
    {
        var heard = new List<float>();
        using var f = new MenuFixture(p => p.AddFloatSlider("F", 0.5f, 0, 1, places, SliderCallbackMode.OnChange, heard.Add));
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuFloatSliderUiComponent>(0);
        Assert.Empty(heard); // setting the slider up invokes nothing
        view.slider!.Value = dragged;
        Assert.Equal(new[] { invoked }, heard);
        // The label shows two decimals whatever the places argument is: the callback gets 0.123
        // while the text reads 0.12.
        Assert.Equal(invoked.ToString("N2"), view.value!.Text);
    }

    [Fact]
    public void OnReleaseCallsOnceWithTheFinalValueAndLogsOnce()
    {
        var heard = new List<float>();
        using var f = new MenuFixture(p => p.AddFloatSlider("F", 0.5f, 0, 1, 2, SliderCallbackMode.OnRelease, heard.Add));
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuFloatSliderUiComponent>(0);
        view.slider!.Value = 0.1f;
        view.slider.Value = 0.3f;
        view.slider.Value = 0.7f;
        // In OnRelease mode the three moves are held back; only the pointer-up below hands over
        // the last one, 0.7.
        Assert.Empty(heard);
        view.uiEventBroadcaster!.OnPointerUp(Up);
        Assert.Equal(new[] { 0.7f }, heard);
        // Counts only this slider's lines, so log entries from opening the menu do not disturb the
        // check.
        Assert.Single(f.Log, l => l.StartsWith("FloatSlider 'F'", StringComparison.Ordinal));
    }

    [Fact]
    public void OnChangeCallsAtEveryChangeAndLogsAtRelease()
    {
        var heard = new List<int>();
        using var f = new MenuFixture(p => p.AddIntSlider("I", 5, 0, 10, SliderCallbackMode.OnChange, heard.Add));
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuIntSliderUiComponent>(0);
        view.slider!.Value = 6;
        view.slider.Value = 7;
        Assert.Equal(new[] { 6, 7 }, heard);
        Assert.Equal("7", view.value!.Text);
        view.uiEventBroadcaster!.OnPointerUp(Up);
        Assert.Equal("IntSlider 'I' changed to a value of '7'", f.Log[^1]);
        // The release adds its log line but must not call the callback again, since 7 was already
        // reported when the slider moved.
        Assert.Equal(new[] { 6, 7 }, heard);
    }

    [Fact]
    public void PlusPressInvokesThenTheRebindFiresExactlyOneChange()
    {
        var heard = new List<float>();
        DeveloperMenuFloatSlider? element = null;
        using var f = new MenuFixture(p => element = p.AddFloatSlider("F", 0.5f, 0, 1, 2, SliderCallbackMode.OnChange, heard.Add));
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuFloatSliderUiComponent>(0);
        // Clears a dirty mark left from set-up, so that the re-bind in the next frame is owed to
        // the plus press alone.
        element!.SetDirty(false);
        view.plusButton!.OnClick.Invoke();
        Assert.Single(heard);
        // One press moves 0.5 up by 0.1; four decimals of precision allow for float error in the
        // sum.
        Assert.Equal(0.6f, heard[0], 4);
        Assert.Equal(0.5f, view.slider!.Value); // the slider follows on the next frame
        f.Frame();
        Assert.Equal(0.6f, view.slider.Value, 4);
        Assert.Equal(2, heard.Count); // the re-bind reports its one change like a drag
        f.Frame();
        view.Bind(element); // binding again never stacks a handler
        view.slider.Value = 0.9f;
        // The count goes from 2 to 3 by the drag to 0.9 alone. A second handler left by Bind would
        // have made it 4, and a further change from the extra frame would show here too.
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void MinusAtTheMinimumInvokesWithTheMinimum()
    {
        var heard = new List<int>();
        using var f = new MenuFixture(p => p.AddIntSlider("I", 0, 0, 10, SliderCallbackMode.OnRelease, heard.Add));
        f.Menu.OpenRoot();
        f.View<DeveloperMenuIntSliderUiComponent>(0).minusButton!.OnClick.Invoke();
        // The value cannot go below 0, yet the press still calls back and logs. It also does so at
        // once in OnRelease mode, without a pointer-up.
        Assert.Equal(new[] { 0 }, heard);
        Assert.Equal("IntSlider 'I' changed to a value of '0'", f.Log[^1]);
    }
}

/// <summary>
/// Selection is compared as a whole sequence of rows, so a row wrongly left selected fails a test
/// just as a missing one does.
/// </summary>
[Collection(DeveloperMenuCollection.Name)]
public sealed class DeveloperMenuChoiceViewTests
{
    [Fact]
    public void CheckListRowsFollowClicks()
    {
        var calls = new List<(int, string)>();
        DeveloperMenuCheckListString? element = null;
        using var f = new MenuFixture(p =>
        {
            element = p.AddCheckList("C", new[] { "A", "B", "C" }, (i, o) => calls.Add((i, o)));
            // Preselects B directly on the element before the menu opens; this calls no callback,
            // as the two entries checked in calls show.
            element.SelectedIndexes.Add(1);
        });
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuCheckListStringUiComponent>(0);
        Assert.Equal(new[] { false, true, false }, view.Rows.Select(r => r.IsSelected));
        view.Rows[0].button!.OnClick.Invoke();
        view.Rows[1].button!.OnClick.Invoke();
        Assert.Equal(new[] { true, false, false }, view.Rows.Select(r => r.IsSelected));
        // Clicks toggle: row 0 is added and row 1 removed, so {1} becomes {0}. The callback and
        // the log line come with both clicks, also the one that clears B.
        Assert.Equal(new[] { 0 }, element!.SelectedIndexes);
        Assert.Equal(new[] { (0, "A"), (1, "B") }, calls);
        Assert.Equal("Checkbox 'C' selected with value of 'B'", f.Log[^1]);
    }

    [Fact]
    public void DropdownWithAnOutOfRangeIndexSelectsNothingUntilClicked()
    {
        using var f = new MenuFixture(p => p.AddDropdown("D", new[] { "x", "y", "z" }, 5, null));
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuDropdownUiComponent>(0);
        // Index 5 is beyond the three options; the view opens without failing and marks no row.
        Assert.All(view.Rows, r => Assert.False(r.ShownSelected));
        view.Rows[1].button!.OnClick.Invoke();
        Assert.Equal(new[] { false, true, false }, view.Rows.Select(r => r.ShownSelected));
        Assert.Equal(1, ((DeveloperMenuDropdown)f.Root.Elements[0]).SelectedOptionIndex);
        Assert.Equal("Dropdown 'D' selected with value of 'y'", f.Log[^1]);
    }

    [Fact]
    public void FlagsDropdownShowsBitsAndComposites()
    {
        DeveloperMenuDropdownEnumFlags? element = null;
        using var f = new MenuFixture(p => element = p.AddDropdownEnumFlags("F", TestFlags.C, null));
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuDropdownEnumFlagsUiComponent>(0);
        Assert.Equal(new[] { "None", "A", "B", "AB", "C" }, view.Rows.Select(r => r.Label));
        view.Rows[3].button!.OnClick.Invoke(); // AB onto C
        // Choosing AB adds its bits to C instead of replacing it, which gives 7. A, B, AB and C
        // then have all their bits in the state, so four rows show as selected.
        Assert.Equal((TestFlags)7, element!.State);
        Assert.Equal(new[] { false, true, true, true, true }, view.Rows.Select(r => r.ShownSelected));
        Assert.Equal("DropdownEnum 'F' selected with value of 'AB'", f.Log[^1]);
        // None clears the whole state, and its row shows as selected only while no bit is set.
        view.Rows[0].button!.OnClick.Invoke();
        Assert.Equal(TestFlags.None, element.State);
        Assert.Equal(new[] { true, false, false, false, false }, view.Rows.Select(r => r.ShownSelected));
    }

    [Fact]
    public void EnumDropdownSelectsOnlyTheChosenRow()
    {
        DeveloperMenuDropdownEnum? element = null;
        using var f = new MenuFixture(p => element = p.AddDropdownEnum("E", TestFlags.B, null));
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuDropdownEnumUiComponent>(0);
        // The same flags enum in a plain dropdown compares whole values: B marks one row, and
        // choosing C replaces B instead of joining it.
        Assert.Single(view.Rows, r => r.ShownSelected);
        view.Rows[4].button!.OnClick.Invoke();
        Assert.Equal(TestFlags.C, element!.State);
        Assert.Equal(new[] { false, false, false, false, true }, view.Rows.Select(r => r.ShownSelected));
    }

    [Fact]
    public void ListDeleteShowsTheShortenedListOnTheNextFrame()
    {
        var removed = new List<(int, string)>();
        using var f = new MenuFixture(p => p.AddList("L", new[] { "X", "Y", "Z" }, (i, t) => removed.Add((i, t))));
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuListUiComponent>(0);
        view.Rows[1].button!.OnClick.Invoke();
        // The callback and the log get the index and text that the element had before it was
        // removed.
        Assert.Equal(new[] { (1, "Y") }, removed);
        Assert.Equal("List 'L' deleted element 'Y' with index '1'", f.Log[^1]);
        f.Frame();
        Assert.Equal(new[] { "X", "Z" }, view.Rows.Select(r => r.Label));
        // Rows are numbered anew after the deletion: Z moves from index 2 to 1, so a later click
        // on it would name the right element.
        Assert.Equal(new[] { 0, 1 }, view.Rows.Select(r => r.Index));
    }

    [Fact]
    public void EmptyChoicesShowOnlyTheirTitle()
    {
        using var f = new MenuFixture(p => { p.AddCheckList("C", Array.Empty<string>(), null); p.AddList("L", Array.Empty<string>(), null); });
        f.Menu.OpenRoot();
        Assert.Empty(f.View<DeveloperMenuCheckListStringUiComponent>(0).Rows);
        Assert.Equal("L", f.View<DeveloperMenuListUiComponent>(1).labelText!.Text);
    }
}
