/*
 * Drives the developer menu without a screen: the gate that decides whether it exists, the
 * draggable button, the page tree, the info pages, the session clock and the frame-rate readout.
 * Tests of the live menu build it with CreateInScene, then call the pointer handlers, elements and
 * header buttons directly and step the world or the menu by hand. The world, prefs, clock and
 * canvas are process-wide, so the constructor resets them before a test and Dispose does so after
 * it. For the same reason the tests share a collection that does not run in parallel;
 * MailSenderTests joins it by name.
 */
using System.Numerics;
using Engine.App;
using Engine.Prefs;
using Engine.Scene;
using Engine.Timing;
using Engine.Ui;
using Quorvel.DeveloperMenu.Domain.Elements;
using Quorvel.DeveloperMenu.Presentation;
using Quorvel.DeveloperMenu.Presentation.Elements;
using Tapet.Developer;
using Tapet.Developer.DeveloperMenu;
using Tapet.Developer.DeveloperMenu.Pages;
using Tapet.Game.SceneStates.Base.Tapet;
using Xunit;

namespace Tapet.Tests.Developer;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DeveloperToolsCollection
{
    public const string Name = "DeveloperTools";
}

/// <summary>
/// xUnit builds a new instance for each test case, theory rows included, so the constructor and
/// Dispose surround every single row and no test sees the menu of another.
/// </summary>
[Collection(DeveloperToolsCollection.Name)]
public sealed class DeveloperToolsTests : IDisposable
{
    /// <summary>
    /// The random name gives each instance its own user-data folder, so a button position stored by
    /// one test cannot be restored by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "devtools-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The screen is fixed at 1280 x 720 so that layout and clamping do not depend on the machine
    /// the tests run on.
    /// </summary>
    public DeveloperToolsTests()
    {
        AppPaths.OverrideUserData(_dir);
        EnginePrefs.ResetForTests();
        World.ResetCurrent();
        GameTime.Reset();
        Canvas.ResetForTests();
        UiScreen.Width = 1280;
        UiScreen.Height = 720;
    }

    public void Dispose()
    {
        // Instance is null in tests that built no menu; the ?. chain then skips the destroy
        // altogether. It runs before the world is replaced, while the menu still belongs to the
        // current one. Destroying the root takes the button and the menu along with it.
        DeveloperMenuInitializer.Instance?.GameObject.Transform.Root.GameObject.Let(GameObject.DestroyImmediate);
        World.ResetCurrent();
        Canvas.ResetForTests();
        GameTime.Reset();
        EnginePrefs.ResetForTests();
        AppPaths.OverrideUserData(null);
        // A test that wrote nothing leaves no folder behind. Delete then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here; other kinds
        // of exception still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The rows fix the precedence. Without an opt-in the gate opens only for a non-release build
    /// that is not replaying. An opt-in, by the flag or by the variable, opens it in a release
    /// build and even during a replay. The variable counts as an opt-in when it is "1" after
    /// trimming; "0" and "yes" are treated like no value.
    /// </summary>
    [Theory]
    [InlineData(false, null, false, false, true)]
    [InlineData(true, null, false, false, false)]
    [InlineData(true, "0", false, false, false)]
    [InlineData(true, "1", false, false, true)]
    [InlineData(true, " 1 ", false, false, true)]
    [InlineData(true, "yes", false, false, false)]
    [InlineData(true, null, true, false, true)]
    [InlineData(false, null, false, true, false)]
    [InlineData(false, "1", false, true, true)]
    [InlineData(false, null, true, true, true)]
    public void GateOpensOnlyForDevelopmentBuildsOrAnOptIn(bool release, string? env, bool flag, bool replaying, bool expected) =>
        Assert.Equal(expected, DeveloperMenuGate.IsEnabled(release, env, flag, replaying));

    /// <summary>
    /// The upper limit is the area minus the button size: 1280 - 84 = 1196 and 720 - 84 = 636. The
    /// lower limit is 0 on both axes, and a position between the two passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(-50, -50, 0, 0)]
    [InlineData(100, 200, 100, 200)]
    [InlineData(5000, 5000, 1196, 636)]
    public void ButtonIsClampedToTheSafeArea(float x, float y, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), DevMenuButtonDragger.ConstrainPositionToWithinSafeArea(new Vector2(x, y), new Vector2(1280, 720), new Vector2(84, 84)));

    /// <summary>
    /// Here the upper limit is 100 - 120 = -20, below the lower limit of 0. The upper limit has to
    /// be applied last: 50 is first kept by the lower limit and then cut to -20. The other order
    /// would give 0, and Math.Clamp would throw because its minimum exceeds its maximum.
    /// </summary>
    [Fact]
    public void AButtonLargerThanTheSafeAreaEndsAtANegativeLimit() =>
        Assert.Equal(new Vector2(-20, -20), DevMenuButtonDragger.ConstrainPositionToWithinSafeArea(new Vector2(50, 50), new Vector2(100, 100), new Vector2(120, 120)));

    [Fact]
    public void DraggedButtonPositionIsStoredAndRestored()
    {
        var tools = DeveloperMenuInitializer.CreateInScene();
        var dragger = tools._devButton!.GetComponent<DevMenuButtonDragger>()!;
        dragger.OnBeginDrag(new PointerEventData());
        dragger.OnDrag(PointerAt(120, 220));
        dragger.OnDrag(PointerAt(142, 242));
        // Nothing is written while the button moves, only when it is let go.
        Assert.False(EnginePrefs.HasKey(DevMenuButtonDragger.KeyPosX));
        // Letting go stores the pointer position (142, 242), while the button itself stands at
        // (100, 200), which is 42 less on each axis. Stored and shown values therefore differ, and
        // a restore has to apply the same offset again.
        dragger.OnEndDrag(new PointerEventData());
        Assert.Equal(100f, dragger._dragTransform!.AnchoredPosition.X, 3);
        Assert.Equal(200f, dragger._dragTransform.AnchoredPosition.Y, 3);
        Assert.Equal(142f, EnginePrefs.GetFloat(DevMenuButtonDragger.KeyPosX));
        Assert.Equal(242f, EnginePrefs.GetFloat(DevMenuButtonDragger.KeyPosY));

        // The first menu and its world are thrown away, so the second menu can know the position
        // only from the prefs.
        GameObject.DestroyImmediate(tools.GameObject);
        World.ResetCurrent();
        var again = DeveloperMenuInitializer.CreateInScene();
        // The new dragger gets one world update before its position is read, so the restore may
        // happen in its first frame instead of during creation.
        World.Current.Update();
        var restored = again._devButton!.GetComponent<DevMenuButtonDragger>()!;
        Assert.Equal(100f, restored._dragTransform!.AnchoredPosition.X, 3);
        Assert.Equal(200f, restored._dragTransform.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Position is written through reflection, which also reaches a setter that is not public.
    /// Because the name comes from nameof, renaming the property breaks the build instead of
    /// yielding a null at run time.
    /// </summary>
    private static PointerEventData PointerAt(float x, float y)
    {
        var e = new PointerEventData();
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.Position))!.SetValue(e, new Vector2(x, y));
        return e;
    }

    /// <summary>
    /// A release counts as a click only if no drag began since the last press. OnEndDrag is not
    /// called here, so it is the next OnPointerDown that has to clear the drag mark; otherwise the
    /// second release would be ignored too.
    /// </summary>
    [Fact]
    public void PressWithoutDragClicksAndADragDoesNot()
    {
        var tools = DeveloperMenuInitializer.CreateInScene();
        var dragger = tools._devButton!.GetComponent<DevMenuButtonDragger>()!;
        var menu = tools.Menu!;
        dragger.OnBeginDrag(new PointerEventData());
        dragger.OnPointerUp(new PointerEventData());
        Assert.False(menu.Visible);
        dragger.OnPointerDown(new PointerEventData());
        dragger.OnPointerUp(new PointerEventData());
        Assert.True(menu.Visible);
        Assert.Equal("Home", menu.ActivePage!.Name);
    }

    /// <summary>
    /// The menu gets no TapetState context here, unlike in the camera slider test, and the link to
    /// that page must then be present but not clickable. Element indexes matter: 2 is the Tapet
    /// link and 3 the general page, and other tests in this class reach both pages by these
    /// numbers.
    /// </summary>
    [Fact]
    public void HomePageTreeWithTheTapetLinkDisabled()
    {
        var tools = DeveloperMenuInitializer.CreateInScene();
        var menu = tools.Menu!;
        menu.OpenRoot();
        var home = menu.ActivePage!;
        Assert.Equal(new[] { typeof(DeveloperMenuButton), typeof(DeveloperMenuHeader), typeof(DeveloperMenuOpenPageButton), typeof(DeveloperMenuOpenPageButton), typeof(DeveloperMenuHeader) },
            home.Elements.Select(e => e.GetType()));
        // The UI components stand in the same order as the page's elements, so index 2 is the view
        // of home.Elements[2].
        var tapetLink = (DeveloperMenuOpenPageButtonUiComponent)menu.UiComponent!.Elements[2];
        Assert.False(tapetLink.button!.IsInteractable());
        Assert.Equal("TapetState", ((DeveloperMenuOpenPageButton)home.Elements[2]).Page.Id);

        var general = ((DeveloperMenuOpenPageButton)home.Elements[3]).Page;
        menu.Open(general);
        Assert.Equal(new[] { "App info", "Device info", "Performance" },
            general.Elements.OfType<DeveloperMenuOpenPageButton>().Select(b => b.Page.Name));
        var speed = general.Elements.OfType<DeveloperMenuFloatSlider>().Single();
        Assert.Equal(("Game Speed", 1f, 0f, 20f), (speed.Label, speed.Value, speed.MinValue, speed.MaxValue));
        // The slider writes straight to the global time scale, and its minimum of 0 goes through
        // as it is, which stops scaled time.
        speed.Invoke(0f);
        Assert.Equal(0f, GameTime.TimeScale);

        var toggle = (DeveloperMenuButton)general.Elements.Last();
        Assert.Equal("Toggle DEV menu visibility", toggle.Label);
        // One press does two things: it hides the floating button and closes the menu that is open
        // at that moment.
        toggle.Invoke();
        Assert.False(tools._devButton!.ActiveSelf);
        Assert.False(menu.Visible);
    }

    [Fact]
    public void TheAuthoredMenuHasAViewForEveryElementKindEveryColourAndDrawnIcons()
    {
        var menu = DeveloperMenuInitializer.CreateInScene().Menu!;
        var ui = menu.UiComponent!;
        // The element kinds are found by reflection, so a new concrete element class fails this
        // test until a view template exists for it and the count below is raised.
        var kinds = typeof(DeveloperMenuElement).Assembly.GetTypes()
            .Where(t => typeof(DeveloperMenuElement).IsAssignableFrom(t) && !t.IsAbstract).OrderBy(t => t.Name).ToArray();
        Assert.Equal(15, kinds.Length);
        // Both sides are sorted by type name because the template order does not matter. Comparing
        // them as sequences catches a missing template as well as a kind that has two.
        Assert.Equal(kinds, ui.collection!.Elements.Select(e => e.Element!.GetDomainType()).OrderBy(t => t.Name));

        // A colour left out would be transparent: its texts or backgrounds would vanish.
        var colors = menu.DeveloperMenuUiElementSettings;
        var unset = typeof(DeveloperMenuUiElementSettings).GetProperties().Where(p => p.PropertyType == typeof(Engine.Color))
            .Where(p => ((Engine.Color)p.GetValue(colors)!).A <= 0f).Select(p => p.Name);
        Assert.Empty(unset);

        // Icons are tinted pictures; an image without one draws a plain square.
        var header = ui.navigationHeaderUiComponent!;
        Assert.All(new[] { header.previousPageIcon, header.settingsIcon, header.exitIcon }, icon => Assert.NotNull(icon!.Sprite));
        // The elements built here serve only to pick a template by their type; the page "p" is not
        // opened and the slider is not shown.
        var openPage = (DeveloperMenuOpenPageButtonUiComponent)ui.collection.GetDeveloperMenuElementUiComponentTemplate(new DeveloperMenuOpenPageButton(new HomePage("p")))!;
        Assert.NotNull(openPage.arrow!.Sprite);
        var slider = (DeveloperMenuSliderUiComponent)ui.collection.GetDeveloperMenuElementUiComponentTemplate(new DeveloperMenuIntSlider("s", 1, 0, 2, SliderCallbackMode.OnChange, null, 1, 1))!;
        Assert.All(new[] { slider.minusButtonIcon, slider.plusButtonIcon, slider.knob }, icon => Assert.NotNull(icon!.Sprite));
    }

    /// <summary>
    /// The history is walked as Home, general, Settings and back again. Going back must return the
    /// same general page instance, not a rebuilt copy, and on Home the back button is switched off
    /// because nothing lies before it.
    /// </summary>
    [Fact]
    public void TheHeaderButtonsOfTheTemplateGoBackOpenTheSettingsAndClose()
    {
        var menu = DeveloperMenuInitializer.CreateInScene().Menu!;
        menu.OpenRoot();
        var general = ((DeveloperMenuOpenPageButton)menu.ActivePage!.Elements[3]).Page;
        menu.Open(general);
        var header = menu.UiComponent!.navigationHeaderUiComponent!;
        Assert.Equal("Home", header.previousPageTitleText!.Text);

        header.settingsButton!.OnClick.Invoke();
        Assert.Equal("Settings", menu.ActivePage!.Name);
        header.previousPageButton!.OnClick.Invoke();
        Assert.Same(general, menu.ActivePage);
        header.previousPageButton.OnClick.Invoke();
        Assert.Equal("Home", menu.ActivePage!.Name);
        Assert.False(header.previousPageButton.GameObject.ActiveSelf);
        header.exitButton!.OnClick.Invoke();
        Assert.False(menu.Visible);
    }

    [Fact]
    public void TheHiddenToolsAllocateNothingPerFrame()
    {
        var tools = DeveloperMenuInitializer.CreateInScene();
        // Opening and closing once builds the menu's views up front, so what is measured is a menu
        // that has been used and is hidden again.
        tools.Menu!.OpenRoot();
        tools.Menu.Close();
        // Runs frames with the clock advanced first, then the world update, then the back-key
        // routing, all on the calling thread.
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                GameTime.BeginFrame(1f / 60f);
                World.Current.Update();
                DeveloperMenuComponent.RouteBackKey();
            }
        }
        // Thirty warm-up frames take the one-time costs, such as first calls and lazily made
        // caches. The 600 measured frames cover ten seconds of game time, and the counter used
        // below sees only this thread, so work on other threads cannot disturb the figure.
        Frames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A frame-rate text must exist at the end. Without this check a counter that did no work
        // would also pass with zero bytes.
        Assert.False(string.IsNullOrEmpty(tools._devButton!.GetComponent<FpsCounter>()!._text!.Text));
    }

    /// <summary>
    /// The override stands in for a real device as name, vendor and version. The type label is
    /// "OpenGL " followed by the whole version text, while the shader level takes only the leading
    /// 4.6 and shows it as 46. The override is static, so it is cleared even when an assertion
    /// fails.
    /// </summary>
    [Fact]
    public void TheGpuLabelsShowTheGraphicsDevice()
    {
        Engine.Rendering.GraphicsDevice.Override = ("Test GPU 9", "Test Vendor", "4.6 (Core Profile) Test 1.0");
        try
        {
            var page = new DeviceInfoPage("Device info");
            page.Rebuild();
            string Value(string label) => page.Elements.OfType<DeveloperMenuLabel>().Single(l => l.Label == label).Value!;
            Assert.Equal("Test GPU 9", Value("Graphics device name"));
            Assert.Equal("Test Vendor", Value("Graphics device vendor"));
            Assert.Equal("OpenGL 4.6 (Core Profile) Test 1.0", Value("Graphics device type"));
            Assert.Equal("46", Value("Graphics shader level"));
        }
        finally { Engine.Rendering.GraphicsDevice.Override = null; }
    }

    /// <summary>
    /// The level is the major number times ten plus the first digit of the minor one, taken from
    /// the first such pair in the text: "3.3" gives 33 and "4.60" gives 46, not 460. Leading words
    /// are skipped. Text without a major.minor pair gives 0, and a lone "4" is such a case.
    /// </summary>
    [Theory]
    [InlineData("3.3 (Core Profile) Mesa 22.3.6", 33)]
    [InlineData("OpenGL ES 3.2 Mesa", 32)]
    [InlineData("4.60 NVIDIA 535", 46)]
    [InlineData("", 0)]
    [InlineData("unknown", 0)]
    [InlineData("4", 0)]
    public void ShaderLevelReadsTheInterfaceVersion(string version, int expected) =>
        Assert.Equal(expected, DeviceInfoPage.ShaderLevel(version));

    [Fact]
    public void DeviceInfoFigures()
    {
        // The first number is nine times the second argument divided by the first, with the
        // fraction cut off: 9 x 1080 / 2340 = 4.15 gives 4, and 9 x 2340 / 1080 = 19.5 gives 19.
        Assert.Equal("4 : 9", DeviceInfoPage.AspectRatioText(2340, 1080));
        Assert.Equal("19 : 9", DeviceInfoPage.AspectRatioText(1080, 2340));
        // A megabyte is 1024 x 1024 bytes here: 157,286,400 / 1,048,576 = 150. The expected text
        // is formatted at run time, so it uses the decimal separator of the current culture.
        Assert.Equal(150.0.ToString("F2") + "MB", DeviceInfoPage.Megabytes(157_286_400));
    }

    /// <summary>
    /// Open is called twice against a single Close. The second Open must not leave a first set of
    /// recorders running out of reach of that Close.
    /// </summary>
    [Fact]
    public void DeviceInfoPageReleasesItsRecorders()
    {
        var page = new DeviceInfoPage("Device info");
        page.Open();
        page.Open();
        Assert.True(page.RecordersRunning);
        page.Close();
        Assert.False(page.RecordersRunning);
    }

    [Fact]
    public void TheTapetPageShowsTheCameraSlidersOnlyWhileTheOverrideIsOn()
    {
        var menu = DeveloperMenuInitializer.CreateInScene().Menu!;
        var state = new GameObject("tapet").AddComponent<TapetState>();
        // The context is handed over before the root page opens, so the link at index 2 can lead
        // to a page that has a state to work on.
        menu.SetContext(TapetStatePage.ContextId, state);
        menu.OpenRoot();
        var page = ((DeveloperMenuOpenPageButton)menu.ActivePage!.Elements[2]).Page;
        menu.Open(page);
        // Reads the labels from the page's current elements at every call, because toggling the
        // override changes that list. An element of another kind shows up by its type name and so
        // fails the comparison visibly.
        string[] Labels() => page.Elements.Select(e => e switch
        {
            DeveloperMenuIntSlider i => i.Label,
            DeveloperMenuFloatSlider f => f.Label,
            DeveloperMenuToggleButton t => t.Label,
            _ => e.GetType().Name,
        }).ToArray();
        string[] basic = { "Animation FPS", "Object Y Offset * DPS", "Override Camera Config" };
        Assert.Equal(basic, Labels());

        page.Elements.OfType<DeveloperMenuToggleButton>().Single().Invoke();
        // One menu step runs before the list is read, so a rebuild may happen at the press or in
        // the step after it.
        menu.Step(1f / 60f);
        Assert.Equal(basic.Concat(new[] { "Camera Speed", "Camera Drag Speed", "Top Drag Offset * DPI", "Bottom Drag Offset * DPI" }), Labels());
        // The views must follow the rebuilt element list; a differing count would mean the menu
        // still shows the old page.
        Assert.Equal(page.Elements.Count, menu.UiComponent!.Elements.Count);

        var fps = page.Elements.OfType<DeveloperMenuIntSlider>().Single();
        fps.Invoke(30);
        // The toggle is looked up again instead of reusing the first one, since the rebuild may
        // have replaced the element.
        page.Elements.OfType<DeveloperMenuToggleButton>().Single().Invoke();
        menu.Step(1f / 60f);
        Assert.Equal(basic, Labels());
        // The page keeps its own values across rebuilds.
        Assert.Equal(30, page.Elements.OfType<DeveloperMenuIntSlider>().Single().Value);
    }

    /// <summary>
    /// The flag is set back to true between the presses. A toggle that negated its own remembered
    /// state would then write true on the second press; reading the live flag gives false both
    /// times. The flag is static, hence the finally.
    /// </summary>
    [Fact]
    public void EachLowQualityPressInvertsTheRenderFlag()
    {
        try
        {
            Quorvel.CustomRenderPipeline.SystemRenderSettings.LowQuality = true;
            var page = new PerformancePage("Performance");
            page.Rebuild();
            var toggle = page.Elements.OfType<DeveloperMenuToggleButton>().Single();
            Assert.True(toggle.State);
            toggle.Invoke();
            Assert.False(Quorvel.CustomRenderPipeline.SystemRenderSettings.LowQuality);
            Quorvel.CustomRenderPipeline.SystemRenderSettings.LowQuality = true; // changed elsewhere meanwhile
            toggle.Invoke();
            Assert.False(Quorvel.CustomRenderPipeline.SystemRenderSettings.LowQuality);
        }
        finally { Quorvel.CustomRenderPipeline.SystemRenderSettings.LowQuality = false; }
    }

    private sealed class TextTarget : Tapet.Utils.ICharArrayLabel
    {
        public string Text = "";
        /// <summary>
        /// Copies the characters into a new string, so the captured text stays as it was even if
        /// the caller reuses its buffer.
        /// </summary>
        public void SetCharArray(char[] chars, int start, int length) => Text = new string(chars, start, length);
    }

    /// <summary>
    /// Minutes do not roll over into hours and seconds get no leading zero: 3665 s is 61 x 60 + 5,
    /// shown as "61:5".
    /// </summary>
    [Theory]
    [InlineData(3665, "61:5")]
    [InlineData(307, "5:7")]
    [InlineData(59, "0:59")]
    public void SessionClockShowsMinutesAndSecondsUnpadded(int seconds, string expected)
    {
        var target = new TextTarget();
        DeveloperMenuInitializer.WriteSessionClock(TimeSpan.FromSeconds(seconds), target);
        Assert.Equal(expected, target.Text);
    }

    /// <summary>
    /// Fifteen frames together reach the cooldown of 0.25 s. In the second row they last 0.2505 s,
    /// which is 59.88 frames per second, so the readout has to round to 60 instead of cutting to
    /// 59.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f / 60f, 15, "60")]
    [InlineData(0.25f, 0.2505f / 15f, 15, "60")]
    public void FrameRateReadout(float cooldown, float frame, int frames, string expected)
    {
        var go = new GameObject("fps");
        go.AddComponent<RectTransform>();
        var label = go.AddComponent<Label>();
        var counter = go.AddComponent<FpsCounter>();
        counter._refreshCooldown = cooldown;
        counter._text = label;
        for (var i = 0; i < frames; i++) counter.Step(frame);
        Assert.Equal(expected, label.Text);
    }
}

internal static class LetExtension
{
    /// <summary>
    /// Turns a call to a static method into the last link of a ?. chain, so the call is skipped
    /// when an earlier link is null.
    /// </summary>
    public static void Let<T>(this T value, Action<T> action) => action(value);
}
