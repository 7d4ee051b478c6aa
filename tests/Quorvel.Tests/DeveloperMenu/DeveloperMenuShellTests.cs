/*
 * Runs the whole menu, from model to views, on a copy of the shipped template. Each MenuFixture
 * resets the process-wide world, clock, input, canvas and preferences, instantiates the template
 * and initializes it with a TestPage as root. Tests then open pages, drive views or input, and
 * call Frame to let pending work such as rebinding, rebuilding and scroll restoring happen.
 * Results are read from the views, the active page, the message log and the stored preferences.
 * Since that state is static, only one fixture may be alive at a time, and it must be disposed
 * before the next.
 */
using Engine.App;
using Engine.Content;
using Engine.Input;
using Engine.Prefs;
using Engine.Scene;
using Engine.Timing;
using Engine.Ui;
using Quorvel.DeveloperMenu.Domain;
using Quorvel.DeveloperMenu.Domain.Elements;
using Quorvel.DeveloperMenu.Presentation;
using Quorvel.DeveloperMenu.Presentation.Elements;
using Quorvel.DeveloperMenu.Presentation.Utils;
using Xunit;

namespace Quorvel.Tests.DeveloperMenu;

/// <summary>The shipped menu template (content/developer/DeveloperMenu.json), from the bundles beside the tests.</summary>
public static class ShippedMenu
{
    public const string TemplateGuid = "124f1c2899919c6e8b0e78760b9cedd8";
    /// <summary>
    /// Covers both the lookup and the load, so two threads cannot each find the template missing
    /// and load the bundles twice.
    /// </summary>
    private static readonly object Gate = new();

    public static DeveloperMenuComponent Template
    {
        get
        {
            lock (Gate)
            {
                // The pattern fails both when nothing is loaded under the guid and when the loaded
                // object was destroyed, for example by a world reset, so either case loads the
                // bundles again.
                if (AssetBundle.FindLoadedAsset(TemplateGuid) is not GameObject { IsDestroyed: false })
                    AssetBundle.LoadAllFromFolder(Path.Combine(AppPaths.StreamingAssets, "Bundles", "android"));
                var root = AssetBundle.FindLoadedAsset(TemplateGuid) as GameObject
                    ?? throw new InvalidOperationException("The shipped bundles have no developer menu template.");
                return root.GetComponent<DeveloperMenuComponent>()!;
            }
        }
    }

    /// <summary>
    /// Taken from the template itself, so colour checks follow the shipped settings instead of
    /// repeating literal values.
    /// </summary>
    public static DeveloperMenuUiElementSettings Colors => Template.DeveloperMenuUiElementSettings;
}

/// <summary>A whole menu copied from the shipped template, in a fresh world, with preferences in a temp folder.</summary>
public sealed class MenuFixture : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "devmenu-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> Log = new();
    public readonly DeveloperMenuComponent Menu;
    public readonly TestPage Root = new("Home");

    /// <summary>
    /// The order matters. The user data folder is redirected before preferences are reset and
    /// written, so a test does not touch real settings. The opacity must be stored before
    /// Initialize, which reads and clamps it. The world, clock, input and canvas are reset before
    /// the template is instantiated, and the log handler and root content are attached before
    /// Initialize so that nothing it does is missed.
    /// </summary>
    public MenuFixture(Action<TestPage>? rootContent = null, float? storedOpacity = null)
    {
        AppPaths.OverrideUserData(_dir);
        EnginePrefs.ResetForTests();
        if (storedOpacity is { } o) EnginePrefs.SetFloat(DeveloperMenuSettingsPage.OpacityKey, o);
        World.ResetCurrent();
        GameTime.Reset();
        InputState.Reset();
        Canvas.ResetForTests();
        Menu = ObjectTemplate.Instantiate(ShippedMenu.Template, null);
        Menu.OnMessageLogged += Log.Add;
        Root.Content = rootContent;
        Menu.Initialize(Root);
    }

    public IReadOnlyList<DeveloperMenuElementUiComponent> Views => Menu.UiComponent!.Elements;

    /// <summary>
    /// IsType demands the exact class, so a view of a derived type fails here as well as one of a
    /// wrong kind.
    /// </summary>
    public T View<T>(int index) where T : DeveloperMenuElementUiComponent => Assert.IsType<T>(Views[index]);

    /// <summary>
    /// Advances the global clock before stepping the menu, so both see the same frame time.
    /// </summary>
    public void Frame(float dt = 1f / 60f)
    {
        GameTime.BeginFrame(dt);
        Menu.Step(dt);
    }

    /// <summary>
    /// The menu is destroyed while its world still exists, then the shared state is reset. The
    /// folder goes last, after the override is lifted. A folder that was never created raises
    /// DirectoryNotFoundException, which is an IOException and is therefore swallowed.
    /// </summary>
    public void Dispose()
    {
        GameObject.DestroyImmediate(Menu.GameObject);
        World.ResetCurrent();
        InputState.Reset();
        Canvas.ResetForTests();
        GameTime.Reset();
        EnginePrefs.ResetForTests();
        AppPaths.OverrideUserData(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

[Collection(DeveloperMenuCollection.Name)]
public sealed class DeveloperMenuShellTests
{
    private static readonly DeveloperMenuUiElementSettings C = ShippedMenu.Colors;

    /// <summary>
    /// The elements are added in the same order as the expected view types below, so a new element
    /// kind needs an entry at the same position in both lists.
    /// </summary>
    [Fact]
    public void EveryElementKindGetsItsOwnView()
    {
        var sub = new TestPage("Sub");
        using var f = new MenuFixture(p =>
        {
            p.AddButton("b", null);
            p.AddButtonGroup(2, 4, new DeveloperMenuButton("1", null), new DeveloperMenuButton("2", null), new DeveloperMenuButton("3", null),
                new DeveloperMenuButton("4", null), new DeveloperMenuButton("5", null));
            p.AddToggle("t", false, null);
            p.AddLabel("l", "v");
            p.AddHeader("h");
            p.AddElement(new DeveloperMenuFooter("foot"));
            p.AddPage(sub);
            p.AddFloatSlider("fs", 0.5f, 0, 1, 2, SliderCallbackMode.OnChange, null);
            p.AddIntSlider("is", 3, 0, 10, SliderCallbackMode.OnChange, null);
            p.AddCheckListEnum("ce", new Enum[] { TestFlags.A, TestFlags.B }, null);
            p.AddCheckList("cs", new[] { "x" }, null);
            p.AddDropdown("d", new[] { "x" }, 0, null);
            p.AddDropdownEnum("de", TestFlags.A, null);
            p.AddDropdownEnumFlags("df", TestFlags.None, null);
            p.AddList("li", new[] { "x" }, null);
        });
        f.Menu.OpenRoot();
        var expected = new[]
        {
            typeof(DeveloperMenuButtonUiComponent), typeof(DeveloperMenuButtonGroupUiComponent), typeof(DeveloperMenuToggleButtonUiComponent),
            typeof(DeveloperMenuLabelUiComponent), typeof(DeveloperMenuHeaderUiComponent), typeof(DeveloperMenuFooterUiComponent),
            typeof(DeveloperMenuOpenPageButtonUiComponent), typeof(DeveloperMenuFloatSliderUiComponent), typeof(DeveloperMenuIntSliderUiComponent),
            typeof(DeveloperMenuCheckListEnumUiComponent), typeof(DeveloperMenuCheckListStringUiComponent), typeof(DeveloperMenuDropdownUiComponent),
            typeof(DeveloperMenuDropdownEnumUiComponent), typeof(DeveloperMenuDropdownEnumFlagsUiComponent), typeof(DeveloperMenuListUiComponent),
        };
        Assert.Equal(expected, f.Views.Select(v => v.GetType()));
        // Views and page elements share their indexes; View<T>(index) in the other tests relies on
        // this.
        for (var i = 0; i < f.Views.Count; i++) Assert.Same(f.Root.Elements[i], f.Views[i].activeBinding);

        var group = f.View<DeveloperMenuButtonGroupUiComponent>(1);
        // Five buttons at two per row fill two rows and leave one button in a third.
        Assert.Equal(new[] { 2, 2, 1 }, group.Rows.Select(r => r.Transform.ChildCount));
        // Each caption sits inside its own button, not where the button was before the row laid it out.
        Assert.All(group.Buttons, b =>
        {
            var box = b.GameObject.GetComponent<RectTransform>()!.WorldRect;
            var caption = b.label!.GameObject.GetComponent<RectTransform>()!.WorldRect;
            Assert.Equal(box.Center.X, caption.Center.X, 2);
            Assert.Equal(box.Center.Y, caption.Center.Y, 2);
        });
        Assert.True(f.Menu.Visible);
        Assert.Contains("Open page 'Home'", f.Log);
    }

    /// <summary>
    /// Elements are rendered in order and the missing template throws at the second one. The first
    /// view therefore already exists and the third is never made, which is why exactly one view
    /// remains.
    /// </summary>
    [Fact]
    public void AKindWithoutATemplateStopsTheRender()
    {
        using var f = new MenuFixture(p => { p.AddButton("first", null); p.AddElement(new UnknownElement()); p.AddButton("never", null); });
        Assert.Null(f.Menu.UiComponent!.collection!.GetDeveloperMenuElementUiComponentTemplate(new UnknownElement()));
        var ex = Assert.Throws<InvalidOperationException>(() => f.Menu.OpenRoot());
        Assert.Contains(nameof(UnknownElement), ex.Message);
        Assert.Single(f.Views);
    }

    /// <summary>
    /// A kind that the template collection has no entry for, so its lookup returns null.
    /// </summary>
    private sealed class UnknownElement : DeveloperMenuElement { }

    [Fact]
    public void ButtonViewsShowInteractableAndLogClicks()
    {
        var clicks = 0;
        var toggled = new List<bool>();
        using var f = new MenuFixture(p =>
        {
            p.AddButton("Go", () => clicks++);
            p.AddButton("Off", () => clicks += 100).Interactable = false;
            p.AddToggle("T", false, toggled.Add);
        });
        f.Menu.OpenRoot();
        var go = f.View<DeveloperMenuButtonUiComponent>(0);
        var off = f.View<DeveloperMenuButtonUiComponent>(1);
        Assert.Equal(C.FinalActionButtonColor, go.button!.TargetGraphic!.Color);
        Assert.Equal(C.TextColor, go.label!.Color);
        Assert.Equal(C.DisabledButtonColor, off.button!.TargetGraphic!.Color);
        Assert.Equal(C.DisabledTextColor, off.label!.Color);
        Assert.False(off.button.IsInteractable());

        go.Bind(f.Root.Elements[0]); // a second bind must not stack a second handler
        go.button.OnClick.Invoke();
        Assert.Equal(1, clicks);
        Assert.Contains("Button 'Go' clicked", f.Log);

        var toggle = f.View<DeveloperMenuToggleButtonUiComponent>(2);
        toggle.button!.OnClick.Invoke();
        Assert.Equal(new[] { true }, toggled);
        Assert.Contains("ToggleButton 'T' clicked, new value: 'True'", f.Log);
        // The click changes the value at once, while the switch is still moving towards its new
        // position.
        Assert.True(toggle.toggleAnimationComponent!.IsAnimating);
    }

    [Fact]
    public void OpenPageButtonOfAPageThatCannotBuildIsDisabled()
    {
        // No context is ever set under this new id, so CanBuild is false and the button leading to
        // the page is shown disabled.
        var ctx = new ContextPage("nobody-" + Guid.NewGuid());
        var sub = new TestPage("Sub");
        using var f = new MenuFixture(p => { p.AddPage(ctx); p.AddPage(sub); });
        f.Menu.OpenRoot();
        var disabled = f.View<DeveloperMenuOpenPageButtonUiComponent>(0);
        Assert.Equal(C.DisabledButtonColor, disabled.button!.TargetGraphic!.Color);
        Assert.Equal(C.DisabledIconColor, disabled.arrow!.Color);
        Assert.False(disabled.button.IsInteractable());

        var open = f.View<DeveloperMenuOpenPageButtonUiComponent>(1);
        Assert.Equal(C.ActionButtonColor, open.button!.TargetGraphic!.Color);
        open.button.OnClick.Invoke();
        Assert.Same(sub, f.Menu.ActivePage);
        Assert.Contains("Page 'Sub' opened", f.Log);
    }

    /// <summary>
    /// SetValue only marks the label dirty. The next frame binds the same view again and clears the
    /// flag, so no view is destroyed or created.
    /// </summary>
    [Fact]
    public void DirtyLabelIsReboundInTheSameViewOnTheNextFrame()
    {
        DeveloperMenuLabel? label = null;
        using var f = new MenuFixture(p => label = p.AddLabel("L", "one"));
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuLabelUiComponent>(0);
        label!.SetValue("two");
        f.Frame();
        Assert.Same(view, f.Views[0]);
        Assert.Equal("two", view.value!.Text);
        Assert.False(label.IsDirty);
    }

    [Fact]
    public void RebuildOfTheActivePageRerendersAndIgnoresOtherPages()
    {
        var other = new TestPage("Other") { Content = p => p.AddLabel("x", "y") };
        // Captured by the root content, so raising it changes what the next build adds: one label
        // plus the page button makes 2 views, and three labels plus the button make 4.
        var count = 1;
        using var f = new MenuFixture(p => { for (var i = 0; i < count; i++) p.AddLabel("l" + i, ""); p.AddPage(other); });
        f.Menu.OpenRoot();
        Assert.Equal(2, f.Views.Count);
        count = 3;
        // Only sets a request; the page is rebuilt and its views replaced during the following
        // frame.
        f.Root.RequestRebuild();
        f.Frame();
        Assert.Equal(4, f.Views.Count);

        other.Rebuild(); // not shown: must not replace the home page's views
        Assert.Equal(4, f.Views.Count);
    }

    [Fact]
    public void NavigationSettingsAndBack()
    {
        var sub = new TestPage("Sub");
        using var f = new MenuFixture(p => p.AddPage(sub));
        var ui = f.Menu.UiComponent!;
        f.Menu.OpenRoot();
        ui.OnPreviousPageButtonPressed(); // root has no parent: nothing
        Assert.Same(f.Root, f.Menu.ActivePage);

        // Settings takes the page it was opened from as its parent, so Back returns to Sub and not
        // to the root that Initialize had set. Pressing the button again on the settings page must
        // not make it its own parent, or Back could not leave it.
        f.Menu.Open(sub);
        ui.OnSettingsButtonPressed();
        var settings = f.Menu.Model.SettingsPage!;
        Assert.Same(settings, f.Menu.ActivePage);
        Assert.Same(sub, settings.Parent);
        ui.OnSettingsButtonPressed(); // from the settings page itself: the parent stays
        Assert.Same(sub, settings.Parent);
        Assert.IsType<DeveloperMenuFloatSliderUiComponent>(f.Views[0]);

        ui.OnPreviousPageButtonPressed();
        Assert.Same(sub, f.Menu.ActivePage);
        Assert.False(settings.IsOpened);

        // Closing hides the menu and marks the page as not opened, but keeps it as the active page
        // so that it can be shown again later.
        ui.OnCloseButtonPressed();
        Assert.False(f.Menu.Visible);
        Assert.False(sub.IsOpened);
        Assert.Same(sub, f.Menu.ActivePage);
        Assert.Contains("SetVisible: False", f.Log);
        f.Menu.Visible = false;
        Assert.Equal("SetVisible: False", f.Log[^1]);
    }

    [Fact]
    public void AnActivePageThatCannotBuildFallsBackToItsParent()
    {
        var ctx = new ContextPage("gone-" + Guid.NewGuid());
        using var f = new MenuFixture(p => p.AddPage(ctx));
        f.Menu.OpenRoot();
        // Opening a page that cannot build is allowed; the menu moves to its parent on the next
        // step. The parent is Home because AddPage set it.
        f.Menu.Open(ctx);
        f.Frame();
        Assert.Same(f.Root, f.Menu.ActivePage);
        f.Menu.Close();
        f.Menu.Open(ctx);
        f.Menu.Close();
        // No frame runs between opening and closing this time, so the page that cannot build is
        // still active. OpenActiveOrRoot itself has to pass it over.
        f.Menu.OpenActiveOrRoot();
        Assert.Same(f.Root, f.Menu.ActivePage);
    }

    /// <summary>
    /// The allowed range is 0.1 to 1: 0.05 rises to 0.1, 3 drops to 1 and 0.5 is kept. The result
    /// is written back to preferences as well as applied to the canvas group.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.1f)]
    [InlineData(3f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void StoredOpacityIsClampedAtStartAndStoredAgain(float stored, float expected)
    {
        using var f = new MenuFixture(storedOpacity: stored);
        Assert.Equal(expected, EnginePrefs.GetFloat(DeveloperMenuSettingsPage.OpacityKey));
        Assert.Equal(expected, f.Menu.DeveloperMenuSettingsUiComponent!.canvasGroup!.Alpha);
    }

    [Fact]
    public void OpacityDefaultsWhenNothingIsStored()
    {
        using var f = new MenuFixture();
        Assert.Equal(0.8f, f.Menu.GetOpacity());
    }

    /// <summary>
    /// InputState.Update turns fed presses into per-frame flags, so it must run before RouteBackKey
    /// reads them.
    /// </summary>
    [Fact]
    public void EscapeGoesToTheShownMenuFirstAndIsConsumed()
    {
        using var f = new MenuFixture();
        // Hidden menu: the game keeps the key.
        InputState.Feed.PressBack();
        InputState.Update();
        DeveloperMenuComponent.RouteBackKey();
        Assert.True(InputState.BackPressedThisFrame);
        InputState.Feed.ReleaseBack();
        InputState.Update();

        f.Menu.OpenRoot();
        InputState.Feed.PressBack();
        InputState.Update();
        DeveloperMenuComponent.RouteBackKey();
        // The press is consumed but the menu stays open; it closes on the release. Both halves of
        // the key stroke are therefore taken, and the game does not see a release without its
        // press.
        Assert.False(InputState.BackPressedThisFrame);
        Assert.True(f.Menu.Visible);

        InputState.Feed.ReleaseBack();
        InputState.Update();
        DeveloperMenuComponent.RouteBackKey();
        Assert.False(InputState.BackReleasedThisFrame);
        Assert.False(f.Menu.Visible);
        Assert.False(f.Root.IsOpened);
    }

    [Fact]
    public void ScrollPositionIsRememberedPerPage()
    {
        // Forty labels make both pages taller than the visible area, as a position can only be
        // kept when there is something to scroll. A normalized position of 1 is the top.
        var sub = new TestPage("Sub") { Content = p => { for (var i = 0; i < 40; i++) p.AddLabel("s" + i, ""); } };
        using var f = new MenuFixture(p => { p.AddPage(sub); for (var i = 0; i < 40; i++) p.AddLabel("l" + i, ""); });
        var scroll = f.Menu.UiComponent!.developerMenuScrollPositionAdjusterComponent!.scrollRect!;
        f.Menu.OpenRoot();
        f.Frame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        scroll.VerticalNormalizedPosition = 0.25f;
        f.Menu.Open(sub);
        f.Frame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        f.Menu.OpenRoot();
        // Reopening the page does not restore the position at once. It is applied in the next
        // frame, after which 0.25 is back.
        Assert.NotEqual(0.25f, scroll.VerticalNormalizedPosition, 3);
        f.Frame();
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Two frames run but only the first has the menu visible, so the count stays at 1.
    /// </summary>
    [Fact]
    public void IUpdatePagesAreSteppedOnlyWhileShown()
    {
        var page = new UpdatingPage();
        using var f = new MenuFixture();
        f.Menu.Open(page);
        f.Frame();
        f.Menu.Close();
        f.Frame();
        Assert.Equal(1, page.Updates);
    }

    private sealed class UpdatingPage : DeveloperMenuPage, IDeveloperMenuUpdate
    {
        public int Updates;
        public UpdatingPage() : base("U") { }
        public override void Build() { }
        public void Update() => Updates++;
    }

    [Fact]
    public void TimerReportsProgressThenStops()
    {
        var heard = new List<float>();
        var t = new DeveloperMenuAnimationTimer();
        t.Start(1f, heard.Add);
        for (var i = 0; i < 4; i++) t.Update(0.4f);
        // The first update reports 0 before any time is added, and later ones report the time
        // gathered so far: 0.4, 0.8, then 1.2 capped to 1. Reaching 1 stops the timer.
        Assert.Equal(new[] { 0f, 0.4f, 0.8f, 1f }, heard.Select(v => MathF.Round(v, 4)));
        Assert.False(t.IsPlaying);

        heard.Clear();
        // With a delay of 0.5, the first two updates add up to 0.6 and only use up the delay. The
        // excess 0.1 is not carried over, so the third update starts the progress at 0.
        t.Start(1f, 0.5f, heard.Add);
        t.Update(0.3f);
        t.Update(0.3f);
        Assert.Empty(heard);
        t.Update(0.3f);
        Assert.Equal(new[] { 0f }, heard);
    }

    [Fact]
    public void FloatingTextsArePooled()
    {
        using var f = new MenuFixture();
        var ft = f.Menu.FloatingTextComponent!;
        ft.DisplayText("one");
        ft.DisplayText("two");
        Assert.Equal(2, ft.CreatedCount);
        // 200 frames of 0.05 make 10 seconds, enough for both texts to end and return to the pool.
        // The canvas is switched off once no text is active.
        for (var i = 0; i < 200; i++) f.Frame(0.05f);
        Assert.Empty(ft.ActiveItems);
        Assert.Equal(2, ft.PooledCount);
        Assert.False(ft.floatingTextCanvas!.ActiveSelf);
        ft.DisplayText("three");
        // The third text takes a pooled item, so the created count stays at 2 and the canvas is
        // switched on again.
        Assert.Equal(2, ft.CreatedCount);
        Assert.True(ft.floatingTextCanvas.ActiveSelf);
    }
}

[Collection(DeveloperMenuCollection.Name)]
public sealed class DeveloperMenuHiddenFrameTests
{
    /// <summary>
    /// The menu is opened once before closing, so its views exist while the hidden frames run.
    /// </summary>
    [Fact]
    public void AHiddenMenuAllocatesNothingPerFrame()
    {
        using var f = new MenuFixture(p => { p.AddLabel("l", "v"); p.AddFloatSlider("s", 0.5f, 0, 1, 2, SliderCallbackMode.OnChange, null); });
        f.Menu.OpenRoot();
        f.Menu.Close();
        // Warm-up frames let one-time allocations happen before counting starts. The counter
        // covers the current thread only, so work on other threads does not disturb the result.
        for (var i = 0; i < 10; i++) { f.Frame(); DeveloperMenuComponent.RouteBackKey(); }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) { f.Frame(); DeveloperMenuComponent.RouteBackKey(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

[Collection(DeveloperMenuCollection.Name)]
public sealed class DeveloperMenuSwitchAndSettingsTests
{
    [Fact]
    public void SwitchReversedHalfwayEasesBackFromWhereItIs()
    {
        using var f = new MenuFixture(p => p.AddToggle("T", false, null));
        f.Menu.OpenRoot();
        var sw = f.View<Quorvel.DeveloperMenu.Presentation.Elements.DeveloperMenuToggleButtonUiComponent>(0).toggleAnimationComponent!;
        // Without a curve the position follows progress directly, and with a duration of 1 each
        // step's seconds equal its share of the way, which makes the positions below easy to
        // compute.
        sw.animationCurve = null; // linear
        sw.animationDuration = 1f;
        var off = sw.offPosition!.Transform.Position;
        var on = sw.onPosition!.Transform.Position;
        Assert.Equal(off, sw.knob!.Transform.Position);
        Assert.Equal(ShippedMenu.Colors.InactiveToggleBackgroundColor, sw.backgroundImage!.Color);

        sw.SetState(true, true);
        // The first step reports progress 0, so six steps of 0.1 are needed to reach 0.5.
        for (var i = 0; i < 6; i++) sw.Step(0.1f); // progress 0..0.5
        var half = sw.knob.Transform.Position;
        Assert.Equal((off.X + on.X) / 2, half.X, 3);

        // The way back starts from the knob's current position and takes the full duration again.
        // The first 0.5 step reports 0, and the second reaches progress 0.5, midway between half
        // and off. With off at 0 and on at 8, that is from 4 to 2.
        sw.SetState(false, true);
        sw.Step(0.5f);
        sw.Step(0.5f);
        Assert.Equal((half.X + off.X) / 2, sw.knob.Transform.Position.X, 3);
        sw.Step(0.5f);
        sw.Step(0.5f);
        Assert.False(sw.IsAnimating);
        Assert.Equal(off.X, sw.knob.Transform.Position.X, 3);
        Assert.Equal(ShippedMenu.Colors.InactiveToggleBackgroundColor, sw.backgroundImage.Color);

        // The knob takes its new colour immediately, while the background of the resting switch
        // keeps the colour it had.
        sw.SetOnOffColor(Engine.Color.Red, Engine.Color.Blue, Engine.Color.Green);
        Assert.Equal(Engine.Color.Green, sw.knob.Color);
        Assert.Equal(ShippedMenu.Colors.InactiveToggleBackgroundColor, sw.backgroundImage.Color);
    }

    [Fact]
    public void SettingsOpacitySliderStoresAndAppliesTheClampedValue()
    {
        using var f = new MenuFixture();
        f.Menu.OpenSettings();
        var slider = f.View<Quorvel.DeveloperMenu.Presentation.Elements.DeveloperMenuFloatSliderUiComponent>(0);
        // Setting the view's value goes through the slider callback, which stores the opacity and
        // applies it to the canvas group in the same call, so no frame is needed.
        slider.slider!.Value = 0.4f;
        Assert.Equal(0.4f, Engine.Prefs.EnginePrefs.GetFloat(DeveloperMenuSettingsPage.OpacityKey), 4);
        Assert.Equal(0.4f, f.Menu.DeveloperMenuSettingsUiComponent!.canvasGroup!.Alpha, 4);
        // 0.01 is below the minimum of 0.1, so SetOpacity applies 0.1, the same limit as for a
        // stored value at start.
        f.Menu.SetOpacity(0.01f);
        Assert.Equal(0.1f, f.Menu.DeveloperMenuSettingsUiComponent.canvasGroup.Alpha);
        Assert.IsType<Quorvel.DeveloperMenu.Presentation.Elements.DeveloperMenuToggleButtonUiComponent>(f.Views[1]);
    }
}
