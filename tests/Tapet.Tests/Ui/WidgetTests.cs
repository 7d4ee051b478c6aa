/*
 * Drives buttons, a switch, a scroll view and text links with simulated pointer steps, and checks
 * which UI events they post. The constructor resets the static UI state, starts recording posted
 * events and then creates the canvas that the pointer tests build on; Dispose stops the recording.
 * Tap sends pointer steps without running a frame, so tests that need time to pass update the
 * clock and the world themselves. Two further tests check the aspect ratio fitter and the curve
 * catalogue without any pointer input.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Engine.Ui;
using Tapet.Game.Ui;
using Tapet.Game.Ui.Data;

namespace Tapet.Tests.Ui;

/// <summary>
/// Test classes in this collection change static state such as the current world, the canvases and
/// the screen size. They run one after another, and not in parallel with other collections.
/// </summary>
[CollectionDefinition("WidgetStatic", DisableParallelization = true)]
public sealed class WidgetStaticCollection { }

[Collection("WidgetStatic")]
public sealed class WidgetTests : IDisposable
{
    private readonly World _world;
    /// <summary>
    /// Every posted event in order, with its mask, so a test can check both how many were sent and
    /// what they carried.
    /// </summary>
    private readonly List<(string type, object? data, uint mask)> _posted = new();
    private readonly Canvas _canvas;

    public WidgetTests()
    {
        GameTime.Reset();
        _world = World.ResetCurrent();
        Canvas.ResetForTests();
        UiEventSystem.ResetForTests();
        UiScreen.Width = 1000;
        UiScreen.Height = 500;
        UiEvents.Posted += Record;
        // Created after the resets, so that it belongs to the fresh world and is not dropped by
        // the canvas reset.
        _canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this finished test recording the
        // events of later ones.
        UiEvents.Posted -= Record;
        Canvas.ResetForTests();
        UiEventSystem.ResetForTests();
    }

    private void Record(string type, object? data, uint mask) => _posted.Add((type, data, mask));

    /// <summary>
    /// Makes an object of a given size that can be hit by the pointer. The invisible graphic
    /// supplies the hit area, and tests switch off its RaycastTarget where the object must not take
    /// the touch.
    /// </summary>
    private GameObject Box(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        go.AddComponent<InvisibleGraphic>();
        return go;
    }

    /// <summary>
    /// Gives a 100 by 100 button that a touch at (500, 250) hits and one at x = 900 misses.
    /// Animation is off because these tests set up no curve catalogue.
    /// </summary>
    private ButtonUi MakeButton(Transform parent, string? eventType, bool interactable = true)
    {
        var go = Box("Button", parent, Vector2.Zero, new Vector2(100, 100));
        var button = go.AddComponent<ButtonUi>();
        button.EnableAnimation = false;
        button.SetEventType(eventType);
        button.Interactable = interactable;
        return button;
    }

    private static void Tap(params (PointerPhase phase, float x, float y)[] steps)
    {
        foreach (var (phase, x, y) in steps) UiEventSystem.Process(0, phase, new Vector2(x, y));
    }

    /// <summary>
    /// Leaving the button gives up the click for good, even if the pointer returns before the
    /// release. An empty event type stops only the post and not OnClick, while a button that is not
    /// interactable does neither.
    /// </summary>
    public static TheoryData<string, string?, bool, (PointerPhase, float, float)[], int, int> ClickRules => new()
    {
        // name, event type, interactable, pointer steps, events posted, OnClick raised
        { "tap posts and clicks", "Settings/Music", true, new[] { (PointerPhase.Began, 500f, 250f), (PointerPhase.Ended, 500f, 250f) }, 1, 1 },
        { "slide off and release", "Settings/Music", true, new[] { (PointerPhase.Began, 500f, 250f), (PointerPhase.Moved, 900f, 250f), (PointerPhase.Ended, 900f, 250f) }, 0, 0 },
        { "slide off and back", "Settings/Music", true, new[] { (PointerPhase.Began, 500f, 250f), (PointerPhase.Moved, 900f, 250f), (PointerPhase.Moved, 500f, 250f), (PointerPhase.Ended, 500f, 250f) }, 0, 0 },
        { "empty type still clicks", "", true, new[] { (PointerPhase.Began, 500f, 250f), (PointerPhase.Ended, 500f, 250f) }, 0, 1 },
        { "not interactable", "Settings/Music", false, new[] { (PointerPhase.Began, 500f, 250f), (PointerPhase.Ended, 500f, 250f) }, 0, 0 },
        { "cancelled", "Settings/Music", true, new[] { (PointerPhase.Began, 500f, 250f), (PointerPhase.Canceled, 500f, 250f) }, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(ClickRules))]
    public void Button_click_rules(string name, string? eventType, bool interactable, (PointerPhase, float, float)[] steps, int posted, int clicks)
    {
        // The name only labels the case in the test results; the discard marks it as used.
        _ = name;
        var button = MakeButton(_canvas.Transform, eventType, interactable);
        var clicked = 0;
        button.OnClick += () => clicked++;
        Tap(steps);
        Assert.Equal(posted, _posted.Count);
        Assert.Equal(clicks, clicked);
        // Holds for every case, so a release or a cancel must clear the hover state even when no
        // click came of it.
        Assert.False(button.IsPointerOverButton);
    }

    [Fact]
    public void A_drag_in_a_scroll_view_that_holds_the_button_posts_nothing()
    {
        var scroll = Box("Scroll", _canvas.Transform, Vector2.Zero, new Vector2(400, 400)).AddComponent<ScrollRect>();
        MakeButton(scroll.Transform, "Settings/CountrySelect");
        // Press and release both happen with the pointer near the button, but the 50 units of
        // vertical movement are enough to make this a drag and not a click.
        Tap((PointerPhase.Began, 500f, 250f), (PointerPhase.Moved, 500f, 300f), (PointerPhase.Ended, 500f, 300f));
        Assert.Empty(_posted);
    }

    [Fact]
    public void Tapping_a_switch_twice_during_its_animation_flips_it_once()
    {
        var root = Box("Switch", _canvas.Transform, Vector2.Zero, new Vector2(200, 80));
        // Kept inactive while it is put together, so that the switch does not start before
        // Configure has given it its parts.
        root.SetActive(false);
        var button = root.AddComponent<Button>();
        var knob = new GameObject("Knob", root.Transform).AddComponent<RectTransform>();
        var off = Box("Off", root.Transform, new Vector2(-50, 0), new Vector2(10, 10)).GetComponent<RectTransform>()!;
        var on = Box("On", root.Transform, new Vector2(50, 0), new Vector2(10, 10)).GetComponent<RectTransform>()!;
        // The two marks only supply positions for the knob, so they are taken out of pointer hits
        // and leave the touch to the switch.
        off.GetComponent<InvisibleGraphic>()!.RaycastTarget = false;
        on.GetComponent<InvisibleGraphic>()!.RaycastTarget = false;
        var bg = root.AddComponent<Image>();
        var toggle = root.AddComponent<ToggleUi>();
        toggle.Configure(button, knob, bg, off, on, null, null, new StateEventData("Settings/Music"), 0.5f);
        root.SetActive(true);
        _world.Update(); // starts: knob shown at the off mark
        Assert.Equal(off.Transform.Position.X, knob.Transform.Position.X, 3);

        Tap((PointerPhase.Began, 500f, 250f), (PointerPhase.Ended, 500f, 250f));
        GameTime.BeginFrame(0.1f);
        _world.Update();
        // Comes 0.1 seconds after the first tap, while the knob is still moving, and must be
        // ignored. The ten frames after it add a full second, which lets the animation end.
        Tap((PointerPhase.Began, 500f, 250f), (PointerPhase.Ended, 500f, 250f));
        for (var i = 0; i < 10; i++) { GameTime.BeginFrame(0.1f); _world.Update(); }

        Assert.True(toggle.IsOn);
        Assert.False(toggle.IsAnimating);
        Assert.Single(_posted);
        // The data is the new state, true for on, and the mask is 1.
        Assert.Equal(("Settings/Music", (object?)true, 1u), _posted[0]);
        Assert.Equal(on.Transform.Position.X, knob.Transform.Position.X, 3);
    }

    [Fact]
    public void A_text_link_posts_its_id_with_mask_zero()
    {
        var go = Box("Footer", _canvas.Transform, Vector2.Zero, new Vector2(1000, 40));
        // Lets the label receive the touch instead of the invisible graphic on the same object.
        go.GetComponent<InvisibleGraphic>()!.RaycastTarget = false;
        var label = go.AddComponent<Label>();
        label.Alignment = TextAlignment.Left;
        label.FontSize = 20;
        label.Text = "<link=\"Settings/ThirdParty\">Licences</link>";
        go.AddComponent<TextHyperlinkEventDispatcher>();
        // The box is as wide as the screen and the text is left aligned, so x = 10 falls on the
        // first letters of the link.
        Tap((PointerPhase.Began, 10f, 250f), (PointerPhase.Ended, 10f, 250f));
        Assert.Equal(new[] { ("Settings/ThirdParty", (object?)null, 0u) }, _posted);
    }

    [Fact]
    public void Aspect_ratio_fitter_interpolates_between_entries_and_clamps_past_the_widest()
    {
        UiScreen.Width = 1600; UiScreen.Height = 900;
        var go = new GameObject("Fitted");
        var fitter = new AspectRatioFitter { Adjust = AdjustState.DisableAdjust };
        fitter.entries.Add(new AspectRatioFitterEntry { widthHeight = new Vector2(2, 1), offset = new Vector3(10, 0, 0), scale = new Vector3(2, 2, 2) });
        fitter.entries.Add(new AspectRatioFitterEntry { widthHeight = new Vector2(4, 3), offset = Vector3.Zero, scale = Vector3.One });
        go.AddComponent(fitter);
        fitter.AdjustTransform();
        // The share of the way from the 4:3 entry to the 2:1 entry: (1.778 − 1.333) / (2 − 1.333)
        // = 0.667. The offset becomes 6.667 and the scale 1.667.
        var t = (1600f / 900f - 4f / 3f) / (2f - 4f / 3f);
        Assert.Equal(10f * t, go.Transform.LocalPosition.X, 3);
        Assert.Equal(1f + t, go.Transform.LocalScale.X, 3);

        // A ratio of 3.33 lies beyond the widest entry, 2:1. Its offset of 10 is used as it is and
        // not extrapolated.
        UiScreen.Width = 3000; UiScreen.Height = 900;
        fitter.AdjustTransform();
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Curve_catalog_names_a_missing_key()
    {
        var catalog = new AnimationCurveCatalog("UiCurves", new AnimationCurveDescriptor(ButtonUi.PressCurveGuid, AnimationCurve.Linear(0, 1, 1, 0.9f)));
        Assert.Equal(0.9f, catalog.GetCurveByGuid(ButtonUi.PressCurveGuid).Evaluate(1f), 3);
        var ex = Assert.Throws<KeyNotFoundException>(() => catalog.GetCurveByGuid("nope"));
        // The whole message is compared, so both the guid asked for and the name of the catalogue
        // must appear in it.
        Assert.Equal("Trying to access a custom curve by guid 'nope' which does not exists in 'UiCurves'", ex.Message);
    }
}
