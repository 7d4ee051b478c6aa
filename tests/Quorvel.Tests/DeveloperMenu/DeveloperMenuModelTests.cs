using Quorvel.DeveloperMenu.Domain;
using Quorvel.DeveloperMenu.Domain.Elements;
using Xunit;
using Menu = Quorvel.DeveloperMenu.Domain.DeveloperMenu;

namespace Quorvel.Tests.DeveloperMenu;

[Flags]
public enum TestFlags { None = 0, A = 1, B = 2, C = 4, AB = 3 }

/// <summary>
/// Build runs the Content delegate, so a test can change what the page holds between two rebuilds
/// by changing the delegate or a variable it captures.
/// </summary>
public sealed class TestPage : DeveloperMenuPage
{
    public int Builds;
    public Action<TestPage>? Content;
    public TestPage(string name) : base(name) { }
    public TestPage(string name, string id) : base(name, id) { }
    public override void Build() { Builds++; Content?.Invoke(this); }
}

/// <summary>
/// Builds stays at 0 until a context is set under this page's id, because CanBuild is false without
/// one.
/// </summary>
public sealed class ContextPage : DeveloperMenuPageWithContext<List<int>>
{
    public int Builds;
    public ContextPage(string id) : base("Ctx", id) { }
    public override void Build() => Builds++;
}

[Collection(DeveloperMenuCollection.Name)]
public sealed class DeveloperMenuModelTests
{
    /// <summary>
    /// A starting value outside the range moves the nearer bound instead of being clamped: 5 in
    /// 0..3 gives 0..5, and -2 gives -2..3. A new slider starts dirty.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 3, 0, 5, 5)]
    [InlineData(-2, 0, 3, -2, 3, -2)]
    [InlineData(2, 0, 3, 0, 3, 2)]
    public void SliderWidensItsRangeToTheInitialValue(int value, int min, int max, int expMin, int expMax, int expValue)
    {
        var s = new DeveloperMenuIntSlider("s", value, min, max, SliderCallbackMode.OnChange, null, 1, 1);
        Assert.Equal((expMin, expMax, expValue), (s.MinValue, s.MaxValue, s.Value));
        Assert.True(s.IsDirty);
    }

    [Fact]
    public void SliderInvokeClampsTheStoredValueButPassesTheRawOne()
    {
        var heard = new List<float>();
        var s = new DeveloperMenuFloatSlider("f", 1, 0, 20, 2, SliderCallbackMode.OnChange, heard.Add, 0.1f, 0.1f);
        s.SetDirty(false);
        // 25 is above the maximum of 20, so Value becomes 20 while the callback still gets 25.
        // Invoke does not mark the slider dirty again.
        s.Invoke(25);
        Assert.Equal(20, s.Value);
        Assert.Equal(new[] { 25f }, heard);
        Assert.False(s.IsDirty);

        var i = new DeveloperMenuIntSlider("i", 5, 0, 20, SliderCallbackMode.OnChange, null, 1, 1);
        // Narrowing the range leaves the stored value alone, so 5 survives a range of 10..20.
        i.SetRange(10, 20);
        Assert.Equal(5, i.Value);
        // With a minimum above the maximum the range collapses onto the minimum, so both 100 and
        // -100 clamp to 8.
        i.SetRange(8, 3);
        Assert.Equal(8, i.GetClampedValue(100));
        Assert.Equal(8, i.GetClampedValue(-100));
    }

    /// <summary>
    /// Any bit shared between state and choice removes all chosen bits; otherwise they are added.
    /// 0101 with 0110 shares 0100 and becomes 0001, without gaining 0010. Choosing 0 clears the
    /// state.
    /// </summary>
    [Theory]
    [InlineData(0b0101, 0b0100, 0b0001)]
    [InlineData(0b0101, 0b0010, 0b0111)]
    [InlineData(0b0101, 0b0110, 0b0001)]
    [InlineData(0b0101, 0, 0)]
    public void FlagsDropdownRule(int state, int chosen, int expected)
    {
        Enum? heard = null;
        var d = new DeveloperMenuDropdownEnumFlags(v => heard = v, "f", (TestFlags)state);
        d.Invoke((TestFlags)chosen);
        Assert.Equal((TestFlags)expected, d.State);
        Assert.Equal((TestFlags)expected, heard);
    }

    /// <summary>
    /// ByteFlags is backed by byte while TestFlags is backed by int. The constructor accepts such
    /// an enum, and the cast fails only when Invoke combines the values.
    /// </summary>
    [Fact]
    public void FlagsOfAnotherUnderlyingTypeAreRefused()
    {
        var d = new DeveloperMenuDropdownEnumFlags(null, "f", (ByteFlags)1);
        Assert.Throws<InvalidCastException>(() => d.Invoke((ByteFlags)2));
    }

    public enum ByteFlags : byte { X = 1, Y = 2 }

    [Fact]
    public void CheckListTogglesAndKeepsSelectionOrder()
    {
        var calls = new List<(int, string)>();
        var c = new DeveloperMenuCheckListString((i, o) => calls.Add((i, o)), "c", new[] { "a", "b", "c" });
        c.Invoke(2, "c");
        c.Invoke(0, "a");
        c.Invoke(1, "b");
        c.Invoke(0, "a");
        c.Invoke(0, "a");
        // The calls select 2, 0 and 1, then drop 0, leaving 2, 1. Selecting 0 again appends it at
        // the end, so the list follows selection order, not index order.
        Assert.Equal(new[] { 2, 1, 0 }, c.SelectedIndexes);
        Assert.Equal(5, calls.Count);
    }

    [Fact]
    public void ListRemovesByIndexAndAlwaysReports()
    {
        var reported = new List<(int, string)>();
        var l = new DeveloperMenuList(new[] { "a", "b", "c" }, (i, t) => reported.Add((i, t)), "l");
        l.Invoke(1, "b");
        Assert.Equal(new[] { "a", "c" }, l.List);
        // Index 7 is past the end, so nothing is removed, yet the callback still hears about it.
        l.Invoke(7, "zz");
        Assert.Equal(new[] { "a", "c" }, l.List);
        Assert.Equal(new[] { (1, "b"), (7, "zz") }, reported);
    }

    [Fact]
    public void ToggleAndButtonInvoke()
    {
        var heard = new List<bool>();
        var t = new DeveloperMenuToggleButton("t", false, heard.Add);
        t.Invoke();
        t.Invoke();
        Assert.Equal(new[] { true, false }, heard);
        new DeveloperMenuButton("b", null).Invoke(); // no action: nothing happens
        var dd = new DeveloperMenuDropdown(new[] { "x", "y" }, null, 0, "d");
        dd.Invoke(1, "y");
        Assert.Equal(1, dd.SelectedOptionIndex);
    }

    [Fact]
    public void PageIdsAndBuilders()
    {
        Assert.NotEqual(new TestPage("P").Id, new TestPage("P").Id);
        // A page made without an id gets a fresh one of 36 characters, the length of a Guid in its
        // default text form.
        Assert.Equal(36, new TestPage("P").Id.Length);
        Assert.Equal("fixed", new TestPage("P", "fixed").Id);

        var parent = new TestPage("Parent");
        var child = new TestPage("Child");
        parent.Content = p =>
        {
            p.AddPage(child);
            p.AddHeader();
            p.AddSpacing();
            p.AddButton("b", null);
        };
        parent.Rebuild();
        Assert.Same(parent, child.Parent);
        // A header added without a label keeps null, whereas spacing is a header with an empty
        // string; that difference is what tells them apart.
        Assert.Null(((DeveloperMenuHeader)parent.Elements[1]).Label);
        Assert.Equal("", ((DeveloperMenuHeader)parent.Elements[2]).Label);
        Assert.True(((DeveloperMenuOpenPageButton)parent.Elements[0]).Interactable);
        Assert.Equal(4, parent.Elements.Count);
    }

    [Fact]
    public void RebuildReplacesTheElementsAndRaisesOnRebuild()
    {
        var page = new TestPage("P") { Content = p => p.AddLabel("l", "v") };
        var rebuilt = 0;
        page.OnRebuild += _ => rebuilt++;
        page.RebuildIfNeeded();
        var first = page.Elements[0];
        // The page has been built and no rebuild was requested, so this call does nothing.
        // RequestRebuild only marks the page, and the build happens in OnUpdate.
        page.RebuildIfNeeded();
        Assert.Equal(1, page.Builds);
        page.RequestRebuild();
        page.OnUpdate();
        Assert.Equal(2, page.Builds);
        Assert.Single(page.Elements);
        Assert.NotSame(first, page.Elements[0]);
        Assert.Equal(2, rebuilt);
    }

    [Fact]
    public void ContextPageWaitsForItsContext()
    {
        var menu = new Menu();
        var root = new TestPage("Root");
        menu.Initialize(root);
        var page = new ContextPage("ctx-" + Guid.NewGuid());
        menu.Open(page);
        Assert.False(page.CanBuild());
        Assert.Equal(0, page.Builds);

        var context = new List<int>();
        menu.SetContext(page.Id, context);
        menu.Update();
        Assert.Equal(1, page.Builds);
        Assert.Same(context, page.Context);

        // SetContext accepts any object; the type is checked only when the page reads its context,
        // so the exception comes from CanBuild.
        menu.SetContext(page.Id, "wrong type");
        Assert.Throws<InvalidCastException>(() => page.CanBuild());

        menu.SetContext(page.Id, context);
        menu.Initialize(root);
        Assert.Null(page.Context);
        // Keeps the list reachable to this point, so the null Context above must come from
        // Initialize and not from garbage collection.
        GC.KeepAlive(context);
    }

    [Fact]
    public void InitializeMakesTheSettingsPageUnderTheRoot()
    {
        var menu = new Menu();
        var root = new TestPage("Root");
        menu.Initialize(root);
        Assert.Same(root, menu.ActivePage);
        Assert.Equal("Settings", menu.SettingsPage!.Name);
        Assert.Equal("developer-menu-settings", menu.SettingsPage.Id);
        Assert.Same(root, menu.SettingsPage.Parent);
    }
}
