/*
 * Checks the UI toolkit without a window: canvas scaling, rectangle layout, pointer and wheel
 * dispatch, scrolling lists, link lookup in labels, and drawing order. A test builds a small tree
 * of game objects with MakeCanvas and Widget, feeds positions to UiEventSystem, then reads
 * rectangles, offsets or the calls noted by Recorder. Canvases, pointer state, the screen size and
 * the current world are static, so the constructor resets them before each test and the class runs
 * in a collection that excludes parallel runs. Expected numbers rest on a 1000x500 screen with its
 * origin at the bottom left, unless a test sets another size.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>
/// Carries only the xUnit attribute: classes naming "UiStatic" run one at a time and not alongside
/// other collections.
/// </summary>
[CollectionDefinition("UiStatic", DisableParallelization = true)]
public sealed class UiStaticCollection { }

[Collection("UiStatic")]
public sealed class UiToolkitTests : IDisposable
{
    private readonly World _world;

    /// <summary>
    /// The fixed size puts the screen centre at (500, 250), the point most tests press. Changing it
    /// would shift nearly all the expected coordinates below.
    /// </summary>
    public UiToolkitTests()
    {
        _world = World.ResetCurrent();
        Canvas.ResetForTests();
        UiEventSystem.ResetForTests();
        UiScreen.Width = 1000;
        UiScreen.Height = 500;
    }

    public void Dispose()
    {
        Canvas.ResetForTests();
        UiEventSystem.ResetForTests();
    }

    /// <summary>
    /// The layer decides which canvas is hit first and drawn last when two overlap.
    /// </summary>
    private static Canvas MakeCanvas(int layer)
    {
        var go = new GameObject($"Canvas{layer}");
        var c = go.AddComponent<Canvas>();
        c.Layer = layer;
        return c;
    }

    /// <summary>
    /// With the default anchors, anchoredPos is measured from the parent's centre to the widget's
    /// centre, so Vector2.Zero centres it. The rectangle and an invisible graphic are added first,
    /// which gives the pointer something to hit before the tested component T joins them.
    /// </summary>
    private static T Widget<T>(Transform parent, string name, Vector2 anchoredPos, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPos;
        go.AddComponent<InvisibleGraphic>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Notes each callback in order of arrival, so a test can compare the whole sequence. For an up
    /// event the drag flag is tested before the cancel flag, so an event with both set is noted as
    /// "up-drag".
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnPointerUp(PointerEventData e) => Calls.Add(e.Dragging ? "up-drag" : e.Cancelled ? "up-cancel" : "up");
        public void OnPointerExit(PointerEventData e) => Calls.Add("exit");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
    }

    [Theory]
    [InlineData(1280, 720, CanvasMatch.Expand, 0f, 1f)]
    [InlineData(640, 360, CanvasMatch.Expand, 0f, 0.5f)]
    [InlineData(800, 600, CanvasMatch.Expand, 0f, 0.625f)]   // the narrower side rules: the whole reference stays on screen
    [InlineData(800, 600, CanvasMatch.Shrink, 0f, 0.8333333f)]
    [InlineData(2560, 720, CanvasMatch.WidthOrHeight, 0f, 2f)]
    [InlineData(2560, 720, CanvasMatch.WidthOrHeight, 1f, 1f)]
    [InlineData(2560, 360, CanvasMatch.WidthOrHeight, 0.5f, 1f)] // twice as wide, half as high: the blend cancels
    public void A_canvas_scales_from_its_reference_resolution(int w, int h, CanvasMatch mode, float match, float expected)
    {
        // For 800x600 the side ratios are 0.625 and 0.833; Expand takes the smaller and Shrink the
        // larger. For 2560x360 they are 2 and 0.5, and an even blend must give 1, which a
        // geometric mean does and a plain average, 1.25, does not.
        Assert.Equal(expected, Canvas.ScaleFor(w, h, new Vector2(1280, 720), mode, match), 4);
    }

    [Fact]
    public void A_scaled_canvas_lays_out_in_reference_units_and_hits_in_screen_pixels()
    {
        UiScreen.Width = 640;
        UiScreen.Height = 360;
        var canvas = MakeCanvas(0);
        canvas.ScreenMatchMode = CanvasMatch.Expand;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        Assert.Equal(new Rect(0, 0, 1280, 720), canvas.LocalRect);
        var button = Widget<Recorder>(canvas.Transform, "Button", new Vector2(400, 200), new Vector2(200, 100));
        // The button's centre is (640 + 400, 360 + 200) = (1040, 560) in reference units. At scale
        // 0.5 that is (520, 280) on screen, and half of the 100x50 size taken off gives the corner
        // (470, 255).
        Assert.Equal(new Rect(470, 255, 100, 50), button.GetComponent<RectTransform>()!.WorldRect);

        // The window grows: the layout follows without being rebuilt.
        UiScreen.Width = 1920;
        UiScreen.Height = 1080;
        Canvas.RelayoutAll();
        // The scale is now 1.5: the centre moves to (1560, 840) and the size becomes 300x150, so
        // the corner lies at (1410, 765). The raycast point (1500, 800) is inside this rectangle
        // but far outside the earlier one.
        Assert.Equal(new Rect(1410, 765, 300, 150), button.GetComponent<RectTransform>()!.WorldRect);
        Assert.Same(button.GameObject, UiEventSystem.Raycast(new Vector2(1500, 800)));
    }

    [Fact]
    public void Layout_places_anchored_rectangles_in_bottom_left_screen_pixels()
    {
        var canvas = MakeCanvas(0);
        var panel = new GameObject("Panel", canvas.Transform).AddComponent<RectTransform>();
        panel.AnchorMin = new Vector2(0, 0);
        panel.AnchorMax = new Vector2(0, 0);
        panel.Pivot = new Vector2(0, 0);
        panel.SizeDelta = new Vector2(200, 100);
        panel.AnchoredPosition = new Vector2(10, 20);
        Assert.Equal(new Rect(10, 20, 200, 100), panel.WorldRect);

        var child = new GameObject("Child", panel.Transform).AddComponent<RectTransform>();
        // After Stretch the child has no size of its own and takes the parent's rectangle exactly.
        child.Stretch();
        Assert.Equal(new Rect(10, 20, 200, 100), child.WorldRect);

        // Moving the transform directly moves the anchored position with it.
        panel.Transform.Position = new Vector3(110, 20, 0);
        Assert.Equal(new Vector2(110, 20), panel.AnchoredPosition);
    }

    /// <summary>
    /// The button covers x 450 to 550 and y 200 to 300, so (500, 250) is on it while (900, 250) and
    /// (10, 10) are not. A tap ends with "exit" because a lifted finger no longer hovers. When the
    /// pointer leaves first, "exit" comes before "up" and no click follows.
    /// </summary>
    public static TheoryData<string, (PointerPhase phase, float x, float y)[], string[]> ClickCases => new()
    {
        { "tap", new[] { (PointerPhase.Began, 500f, 250f), (PointerPhase.Ended, 500f, 250f) }, new[] { "down", "up", "click", "exit" } },
        { "release outside", new[] { (PointerPhase.Began, 500f, 250f), (PointerPhase.Moved, 900f, 250f), (PointerPhase.Ended, 900f, 250f) }, new[] { "down", "exit", "up" } },
        { "cancelled", new[] { (PointerPhase.Began, 500f, 250f), (PointerPhase.Canceled, 500f, 250f) }, new[] { "down", "up-cancel", "exit" } },
        { "miss", new[] { (PointerPhase.Began, 10f, 10f), (PointerPhase.Ended, 10f, 10f) }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void Pointer_sequences_give_one_up_per_press_and_click_only_over_the_press(string name, (PointerPhase phase, float x, float y)[] steps, string[] expected)
    {
        _ = name;
        var canvas = MakeCanvas(0);
        var rec = Widget<Recorder>(canvas.Transform, "Button", Vector2.Zero, new Vector2(100, 100));
        foreach (var (phase, x, y) in steps) UiEventSystem.Process(0, phase, new Vector2(x, y));
        Assert.Equal(expected, rec.Calls);
    }

    [Fact]
    public void A_drag_inside_a_scroll_view_cancels_the_click_of_the_pressed_button()
    {
        var canvas = MakeCanvas(0);
        var scroll = Widget<ScrollRect>(canvas.Transform, "Scroll", Vector2.Zero, new Vector2(400, 400));
        var rec = Widget<Recorder>(scroll.Transform, "Cell", Vector2.Zero, new Vector2(100, 100));
        UiEventSystem.Process(0, PointerPhase.Began, new Vector2(500, 250));
        // The move of 30 pixels stays on the cell, which reaches up to y 300. The click is
        // therefore lost because the scroll view took over the drag, not because the pointer left
        // the cell.
        UiEventSystem.Process(0, PointerPhase.Moved, new Vector2(500, 280));
        UiEventSystem.Process(0, PointerPhase.Ended, new Vector2(500, 280));
        Assert.Equal(new[] { "down", "up-drag", "exit" }, rec.Calls);
    }

    [Fact]
    public void Upper_layer_takes_the_hit_and_reports_the_pointer_over_ui()
    {
        var lower = MakeCanvas(0);
        var upper = MakeCanvas(1);
        // Both widgets cover the same rectangle, so only the canvas layer can decide which of them
        // receives the press.
        var under = Widget<Recorder>(lower.Transform, "Under", Vector2.Zero, new Vector2(100, 100));
        var over = Widget<Recorder>(upper.Transform, "Over", Vector2.Zero, new Vector2(100, 100));
        UiEventSystem.Process(0, PointerPhase.Began, new Vector2(500, 250));
        Assert.True(UiEventSystem.IsPointerOverUi(0));
        UiEventSystem.Process(0, PointerPhase.Ended, new Vector2(500, 250));
        Assert.Empty(under.Calls);
        Assert.Contains("click", over.Calls);
        // Still answers for the frame the finger lifted, so touch dispatch can cancel it.
        Assert.True(UiEventSystem.IsPointerOverUi(0));
        // A new press beside the widgets replaces the remembered answer with false.
        UiEventSystem.Process(0, PointerPhase.Began, new Vector2(10, 10));
        Assert.False(UiEventSystem.IsPointerOverUi(0));
    }

    [Fact]
    public void A_button_hidden_while_pressed_forgets_the_press()
    {
        var canvas = MakeCanvas(0);
        var button = Widget<Button>(canvas.Transform, "B", Vector2.Zero, new Vector2(100, 100));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        UiEventSystem.Process(0, PointerPhase.Began, new Vector2(500, 250));
        Assert.True(button.IsPressed);
        // No Ended event is sent: hiding the object must clear the pressed state by itself, or the
        // button would come back still held down.
        button.GameObject.SetActive(false);
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// Describes 100 cells of 50 units, 5000 in all. GetCellView only passes the template to the
    /// view, which either reuses a cell or has a new one made, so Made counts real creations and
    /// not requests.
    /// </summary>
    private sealed class Source : IRecyclingDataSource
    {
        public RectTransform Template = null!;
        public int Made;
        public int GetCellCount(RecyclingScrollView view) => 100;
        public float GetCellSize(RecyclingScrollView view, int dataIndex) => 50f;
        public RectTransform GetCellView(RecyclingScrollView view, int dataIndex) => view.GetCellView(Template);
    }

    [Fact]
    public void Recycling_view_keeps_only_visible_cells_and_jumps_to_centre_an_index()
    {
        var canvas = MakeCanvas(0);
        var view = Widget<RecyclingScrollView>(canvas.Transform, "List", Vector2.Zero, new Vector2(300, 200));
        var content = new GameObject("Content", view.Transform).AddComponent<RectTransform>();
        view.Content = content;
        var template = new GameObject("CellTemplate").AddComponent<RectTransform>();
        // The template is only a pattern and has no parent, so it is kept inactive.
        template.GameObject.SetActive(false);
        var source = new Source { Template = template };
        // Replaces the step that copies a template, which lets the test count each new cell. It
        // must be in place before ReloadData, which asks for the first cells.
        UiTemplates.Instantiator = (t, parent) =>
        {
            source.Made++;
            return new GameObject("Cell", parent).AddComponent<RectTransform>();
        };
        view.DataSource = source;
        view.ReloadData();
        // A view 200 high holds four cells of 50; the upper bound leaves room for one extra cell
        // at either end.
        Assert.InRange(view.VisibleCellCount, 4, 6);

        view.JumpToDataIndex(50, 0.5f, 0f, 0f);
        // Cell 50 starts at 2500 px; its top edge lies at the view's middle.
        Assert.Equal(2500f - 100f, view.Offset.Y, 3);
        Assert.NotNull(view.GetVisibleCell(50));
        Assert.Null(view.GetVisibleCell(0));
        // Far below the 100 cells of the source: after the jump, the cells that left the view at
        // the top must serve again around index 50.
        Assert.True(source.Made <= 12, $"cells were made, not reused: {source.Made}");
    }

    [Fact]
    public void Label_finds_the_link_under_a_point()
    {
        var canvas = MakeCanvas(0);
        var go = new GameObject("Label", canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        // The label is as wide as the screen and aligned left, so the text starts at the
        // rectangle's left edge and the measured prefix width leads straight to the link.
        rt.SizeDelta = new Vector2(1000, 40);
        var label = go.AddComponent<Label>();
        label.Alignment = TextAlignment.Left;
        label.FontSize = 20;
        label.Text = "Read the <link=\"Settings/Eula\"><u>terms</u></link> now";
        Assert.Equal("Read the terms now", label.PlainText);
        var rect = rt.WorldRect;
        // Measured with the same font and size as the label, so the point 5 pixels further on
        // falls inside the word "terms". The trailing space belongs to the prefix.
        var before = UiMetrics.Provider.MeasureWidth(label.Font, "Read the ", 20, 0);
        var index = label.FindLinkAt(new Vector2(rect.X + before + 5, rect.Center.Y));
        Assert.Equal("Settings/Eula", label.GetLinkId(index));
        // Two pixels in, the point is on "Read", which is outside the link, and -1 reports that no
        // link was found.
        Assert.Equal(-1, label.FindLinkAt(new Vector2(rect.X + 2, rect.Center.Y)));
    }

    [Fact]
    public void Drawing_walks_canvases_in_layer_order_without_a_window()
    {
        var lower = MakeCanvas(0);
        var upper = MakeCanvas(1);
        new GameObject("A", lower.Transform).AddComponent<Image>();
        new GameObject("B", upper.Transform).AddComponent<Image>();
        var painter = new NullUiPainter();
        UiRenderer.DrawAll(painter);
        // Each canvas holds one image, and each image paints one rectangle. Upper comes last in
        // Sorted, so it is painted over lower.
        Assert.Equal(2, painter.Rects);
        Assert.Same(upper, Canvas.Sorted[^1]);
    }

    [Fact]
    public void A_canvas_of_a_world_left_behind_is_neither_hit_nor_drawn()
    {
        var old = MakeCanvas(1);
        // Centred at (1000, 500) with a size of 1000x500, the blocker starts exactly at (500,
        // 250). The raycast hits that corner, which shows that the lower edges count as inside.
        var blocker = Widget<InvisibleGraphic>(old.Transform, "Blocker", new Vector2(500, 250), new Vector2(1000, 500));
        Assert.Equal(blocker.GameObject, UiEventSystem.Raycast(new Vector2(500, 250)));
        // Only the world is replaced, without a call to Canvas.ResetForTests, so hit testing and
        // drawing must themselves pass over canvases of another world.
        World.ResetCurrent();
        Assert.Null(UiEventSystem.Raycast(new Vector2(500, 250)));
        var painter = new NullUiPainter();
        UiRenderer.DrawAll(painter);
        Assert.Equal(0, painter.Rects + painter.Texts + painter.Textures);
    }

    /// <summary>
    /// A 400x400 list of 1000 units (600 to scroll) on a canvas laid out at twice the screen's
    /// size, with a button in its first row; the list is centred, at screen (500, 250).
    /// </summary>
    private (Canvas canvas, ScrollRect list) WheelFixture()
    {
        var canvas = MakeCanvas(0);
        // 2000x1000 has the same proportions as the screen, so the scale is 0.5 whichever way the
        // sides are matched. The list then covers x 400 to 600 and y 150 to 350 in screen pixels.
        canvas.ReferenceResolution = new Vector2(2000, 1000);
        var list = Widget<ScrollRect>(canvas.Transform, "List", Vector2.Zero, new Vector2(400, 400));
        var content = new GameObject("Content", list.Transform).AddComponent<RectTransform>();
        // Anchored and pivoted at the top edge, the content hangs down from the top of the list,
        // and a growing offset moves it up. Width 0 in SizeDelta means no difference from the
        // parent's width, because the anchors stretch sideways.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        list.Content = content;
        var row = Widget<Button>(content.Transform, "Row", Vector2.Zero, new Vector2(400, 60));
        var rt = row.GetComponent<RectTransform>()!;
        // Widget has centred the row, so it is anchored to the top again and its size set anew;
        // keeping 400 as the width would add that to the stretched width. At half scale the 60
        // units fill y 320 to 350 on screen.
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 60);
        return (canvas, list);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_a_row_per_notch_within_its_range()
    {
        var (_, list) = WheelFixture();
        var top = new Vector2(500, 340); // the first row, a button
        var middle = new Vector2(500, 250);
        // Taken at offset 0. The turns below end at 0 again, so the later comparison measures a
        // single notch.
        var contentTop = list.Content!.WorldRect.YMax;

        // Towards the user: later rows; away: earlier rows; too far either way stops at the end.
        (Vector2 at, float notches, float offset)[] turns =
        [
            (top, -1, 60), (middle, -2, 180), (middle, 1, 120), (middle, -0.5f, 150),
            (middle, -20, 600), (middle, -1, 600), (middle, 50, 0), (middle, 1, 0),
        ];
        foreach (var (at, notches, offset) in turns)
        {
            UiEventSystem.Scroll(at, new Vector2(0, notches));
            Assert.Equal(offset, list.Offset.Y, 3);
        }

        // A row in layout units is half as many screen pixels on a canvas scaled by one half.
        UiEventSystem.Scroll(middle, new Vector2(0, -1));
        Assert.Equal(contentTop + 30f, list.Content.WorldRect.YMax, 3);
        // The wheel is no press: the row under it is neither pressed nor clicked.
        Assert.False(list.Content.Transform.GetChild(0).GameObject.GetComponent<Button>()!.IsPressed);
    }

    [Fact]
    public void A_dragged_list_follows_the_finger_on_a_scaled_canvas()
    {
        var (_, list) = WheelFixture();
        UiEventSystem.Process(0, PointerPhase.Began, new Vector2(500, 200));
        UiEventSystem.Process(0, PointerPhase.Moved, new Vector2(500, 230));
        // Read only after the first move, so any distance used up in recognising the drag does not
        // enter the result.
        var top = list.Content!.WorldRect.YMax;
        UiEventSystem.Process(0, PointerPhase.Moved, new Vector2(500, 260));
        UiEventSystem.Process(0, PointerPhase.Moved, new Vector2(500, 290));
        // The finger has moved 60 more screen pixels, and the content must move the same 60 on
        // screen, which is 120 layout units at half scale.
        Assert.Equal(top + 60f, list.Content.WorldRect.YMax, 3);
        UiEventSystem.Process(0, PointerPhase.Ended, new Vector2(500, 290));
    }

    [Theory]
    [InlineData("over nothing")]
    [InlineData("over a button beside the list")]
    [InlineData("over a dialog covering the list")]
    public void A_wheel_turn_that_finds_no_list_under_the_pointer_changes_nothing(string where)
    {
        var (canvas, list) = WheelFixture();
        // 700 units left of the centre at half scale puts this button at (150, 250), covering x
        // 100 to 200, clear of the list that starts at 400.
        var beside = Widget<Button>(canvas.Transform, "Beside", new Vector2(-700, 0), new Vector2(200, 200));
        var clicks = 0;
        beside.OnClick.AddListener(() => clicks++);
        var at = new Vector2(500, 250);
        switch (where)
        {
            case "over nothing": at = new Vector2(20, 20); break;
            case "over a button beside the list": at = new Vector2(150, 250); break;
            // The dialog sits on a higher layer and covers the whole screen, so the pointer is
            // still above the list but hits the dialog. The wheel must not pass through to what
            // lies beneath.
            default: Widget<InvisibleGraphic>(MakeCanvas(1).Transform, "Dialog", Vector2.Zero, new Vector2(1000, 500)); break;
        }
        UiEventSystem.Scroll(at, new Vector2(0, -3));
        Assert.Equal(Vector2.Zero, list.Offset);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_sideways_list_takes_the_up_down_wheel()
    {
        var canvas = MakeCanvas(0);
        var list = Widget<ScrollRect>(canvas.Transform, "Strip", Vector2.Zero, new Vector2(400, 100));
        list.Vertical = false;
        list.Horizontal = true;
        var content = new GameObject("Content", list.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 0); content.AnchorMax = new Vector2(0, 1); content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(1000, 0);
        list.Content = content;
        // With 1000 units of content in a view of 400 the range is 0 to 600. Starting in the
        // middle leaves room both ways, so neither turn is cut short at an end.
        list.Offset = new Vector2(300, 0);
        UiEventSystem.Scroll(new Vector2(500, 250), new Vector2(0, -1));
        Assert.Equal(new Vector2(360, 0), list.Offset);
        // The sideways component follows the same sign rule as the vertical one: a positive notch
        // takes 60 off the offset, back to 300.
        UiEventSystem.Scroll(new Vector2(500, 250), new Vector2(1, 0));
        Assert.Equal(new Vector2(300, 0), list.Offset);
    }
}
