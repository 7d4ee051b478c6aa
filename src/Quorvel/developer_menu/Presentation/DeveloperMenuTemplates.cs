/*
 * Builds the menu's scene tree in two stages. Create assembles the canvas, panel, header, scroll
 * view and floating text canvas, stores the new components in the fields of the view root and
 * header, and hands the result to the menu component at the end. The view methods are merely
 * registered at that point, as factories keyed by element class, and run later with the parent
 * transform a view is to hang under. Both stages place their parts through Node, directly or by
 * way of the label, button and icon helpers, so its anchor and size rules explain the numbers used
 * throughout.
 */
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Tweens;
using Engine.Ui;
using Quorvel.DeveloperMenu.Presentation.Elements;
using Quorvel.DeveloperMenu.Presentation.FloatingText;
using Quorvel.DeveloperMenu.Presentation.Utils;

namespace Quorvel.DeveloperMenu.Presentation;

/// <summary>
/// The menu's object template, built in code: canvas, header, scroll view, one view factory per
/// element kind and the colour set. Nothing here draws; the UI renderer draws the tree.
/// </summary>
public static class DeveloperMenuTemplates
{
    public const int CanvasLayer = 100;
    /// <summary>
    /// The floating text canvas takes this value plus one, 99, on the same layer, so the two move
    /// together.
    /// </summary>
    public const int CanvasSortOrder = 98;
    public const float PanelWidth = 560f;
    /// <summary>
    /// Also taken off the top of the scroll view, so the list starts where the header ends whatever
    /// the value.
    /// </summary>
    public const float HeaderHeight = 80f;
    /// <summary>
    /// Height of the button, toggle, label and open-page views and of one row in a button group.
    /// Text rows, sliders and choice views use heights of their own.
    /// </summary>
    public const float RowHeight = 64f;

    /// <summary>
    /// Built once. Create passes this very instance, not a copy, to a menu that is given no
    /// colours.
    /// </summary>
    public static DeveloperMenuUiElementSettings DefaultColors { get; } = new()
    {
        TextColor = new Color(0.95f, 0.95f, 0.95f),
        SelectedTextColor = new Color(1f, 1f, 1f),
        DeselectedTextColor = new Color(0.7f, 0.7f, 0.72f),
        DisabledTextColor = new Color(0.45f, 0.45f, 0.48f),
        InfoTextColor = new Color(0.6f, 0.8f, 1f),
        InfoTextDescriptionColor = new Color(0.6f, 0.6f, 0.65f),
        LabelDescriptionColor = new Color(0.65f, 0.85f, 1f),
        HeaderTextColor = new Color(1f, 0.82f, 0.4f),
        IconColor = new Color(0.9f, 0.9f, 0.92f),
        SelectedIconColor = new Color(0.4f, 0.9f, 0.5f),
        DeselectedIconColor = new Color(0.5f, 0.5f, 0.55f),
        DisabledIconColor = new Color(0.35f, 0.35f, 0.38f),
        CanvasColor = new Color(0.1f, 0.1f, 0.12f),
        BackgroundColor = new Color(0.17f, 0.17f, 0.2f),
        SelectedBackgroundColor = new Color(0.2f, 0.35f, 0.25f),
        DeselectedBackgroundColor = new Color(0.17f, 0.17f, 0.2f),
        ActionButtonColor = new Color(0.22f, 0.32f, 0.5f),
        FinalActionButtonColor = new Color(0.2f, 0.45f, 0.7f),
        DisabledButtonColor = new Color(0.2f, 0.2f, 0.22f),
        ActiveToggleBackgroundColor = new Color(0.25f, 0.7f, 0.4f),
        InactiveToggleBackgroundColor = new Color(0.35f, 0.35f, 0.38f),
    };

    /// <summary>Builds the whole menu under <paramref name="parent"/> (none: a persistent root) and returns its component.</summary>
    public static DeveloperMenuComponent Create(Transform? parent = null, DeveloperMenuUiElementSettings? colors = null)
    {
        // The menu component sits on the root and the canvas on a child, so hiding the canvas
        // object leaves the menu component active.
        var root = new GameObject("DeveloperMenu", parent);
        var menu = root.AddComponent<DeveloperMenuComponent>();

        var canvasObject = new GameObject("DeveloperMenuCanvas", root.Transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.Layer = CanvasLayer;
        canvas.SortOrder = CanvasSortOrder;
        // Placed on the canvas object so that the opacity set through settingsUi covers the whole
        // panel. Floating texts hang under a different canvas and are not dimmed with it.
        var group = canvasObject.AddComponent<CanvasGroup>();
        var settingsUi = canvasObject.AddComponent<DeveloperMenuSettingsUiComponent>();
        settingsUi.canvasGroup = group;

        // Anchored to the left edge from bottom to top: the width is fixed at PanelWidth, and a
        // height of 0 means exactly as tall as the canvas.
        var panel = Node("Panel", canvasObject.Transform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(PanelWidth, 0), Vector2.Zero);
        var body = panel.GameObject.AddComponent<Image>();
        panel.GameObject.AddComponent<DeveloperMenuUiTouchBlockerComponent>();

        var ui = root.AddComponent<DeveloperMenuUiComponent>();
        ui.developerMenuCanvas = canvas;
        ui.bodyBackground = body;
        ui.developerMenuSettingsUiComponent = settingsUi;
        ui.uiCamera = new Camera2D();

        // Header: back button with the parent's title, page title, settings and exit.
        var header = Node("Header", panel.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, HeaderHeight), Vector2.Zero);
        ui.headerBackground = header.GameObject.AddComponent<Image>();
        var nav = header.GameObject.AddComponent<DeveloperMenuNavigationHeaderUiComponent>();
        // Covers 10 to 160 units from the header's left edge.
        var back = MakeButton("PreviousPage", header.Transform, new Vector2(0, 0.5f), new Vector2(150, 56), new Vector2(10, 0), new Vector2(0, 0.5f));
        nav.previousPageButton = back;
        nav.previousPageIcon = MakeIcon("PreviousPageIcon", back.Transform, "<");
        // MakeIcon stretches an icon over its whole button, but this one shares the button with a
        // title. It is therefore re-anchored to the left edge as a 36-unit square centred at 26,
        // which covers 8 to 44.
        var backIcon = nav.previousPageIcon.GameObject.GetComponent<RectTransform>()!;
        backIcon.AnchorMin = backIcon.AnchorMax = new Vector2(0, 0.5f);
        backIcon.SizeDelta = new Vector2(36, 36);
        backIcon.AnchoredPosition = new Vector2(26, 0);
        // Starts at 30 percent of the 150-unit button, which is 45, plus an inset of 4, so the
        // text begins at 49 and clears the icon that ends at 44.
        nav.previousPageTitleText = MakeLabel("PreviousPageTitle", back.Transform, 20, TextAlignment.Left, 4, new Vector2(0.3f, 0), Vector2.One);
        // Spans the whole header, which centres the title in the panel and not in the space
        // between the buttons. A long title can therefore run across them, but it takes no clicks
        // because labels ignore raycasts.
        nav.pageTitleText = MakeLabel("PageTitle", header.Transform, 28, TextAlignment.Center);
        // Measured from the right edge, the exit button covers 10 to 66 and this one 76 to 132,
        // leaving a gap of 10 between them.
        var settingsButton = MakeButton("Settings", header.Transform, new Vector2(1, 0.5f), new Vector2(56, 56), new Vector2(-76, 0), new Vector2(1, 0.5f));
        nav.settingsIcon = MakeIcon("SettingsIcon", settingsButton.Transform, "*");
        var exitButton = MakeButton("Exit", header.Transform, new Vector2(1, 0.5f), new Vector2(56, 56), new Vector2(-10, 0), new Vector2(1, 0.5f));
        nav.exitIcon = MakeIcon("ExitIcon", exitButton.Transform, "X");
        back.OnClick.AddListener(ui.OnPreviousPageButtonPressed);
        settingsButton.OnClick.AddListener(ui.OnSettingsButtonPressed);
        exitButton.OnClick.AddListener(ui.OnCloseButtonPressed);
        ui.navigationHeaderUiComponent = nav;

        // Scroll view with the element views stacked in its content.
        var viewport = Node("Scroll", panel.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The viewport fills the panel, so it is made shorter by the header and moved down by half
        // of that. In a panel 1000 high it is 920 high and its centre sits 40 lower, so it runs
        // from the header's lower edge to the panel's bottom.
        viewport.SizeDelta = new Vector2(0, -HeaderHeight);
        viewport.AnchoredPosition = new Vector2(0, -HeaderHeight * 0.5f);
        viewport.GameObject.AddComponent<InvisibleGraphic>();
        viewport.GameObject.AddComponent<RectMask>();
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        // Hangs from the viewport's top edge with its pivot there too, so it grows downwards. The
        // height of 0 is a starting value; LayoutContent of the view root sets the real one after
        // each render.
        var content = Node("Content", viewport.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 0), Vector2.Zero);
        var layout = content.GameObject.AddComponent<LayoutGroup>();
        layout.Vertical = true;
        layout.Spacing = 6f;
        // The same constant narrows the rows in Row, so the margins at the sides match those at
        // the top and bottom.
        layout.Padding = ContentPadding;
        scroll.Content = content;
        scroll.Viewport = viewport;
        ui.content = content;
        // Does nothing by itself: the view root calls its OnPageOpen and Step, so it has to be
        // stored there as well.
        var scrollMemory = viewport.GameObject.AddComponent<DeveloperMenuScrollPositionAdjusterComponent>();
        scrollMemory.scrollRect = scroll;
        ui.developerMenuScrollPositionAdjusterComponent = scrollMemory;

        AddDefaultViews(ui.collection);

        // Floating texts sit on their own canvas above the menu and run while it is hidden.
        var floatingCanvasObject = new GameObject("FloatingTextCanvas", root.Transform);
        var floatingCanvas = floatingCanvasObject.AddComponent<Canvas>();
        floatingCanvas.Layer = CanvasLayer;
        floatingCanvas.SortOrder = CanvasSortOrder + 1;
        var floating = root.AddComponent<DeveloperMenuFloatingTextComponent>();
        floating.templatePosition = new Vector2(0, -200);
        floating.Setup(floatingCanvasObject, MakeFloatingTextItem);

        // The menu component was added before its parts existed, so it receives them here, when
        // the tree is complete. Keep this after the last assignment to ui and floating.
        menu.Setup(ui, floating, colors ?? DefaultColors);
        return menu;
    }

    /// <summary>One view factory per element kind.</summary>
    public static void AddDefaultViews(DeveloperMenuUiElementCollection collection)
    {
        // Stores the factory under the element's class without running it, so registering a kind
        // creates no objects.
        void Add<TElement>(Func<Transform, DeveloperMenuElementUiComponent> create) =>
            collection.elements.Add(new DeveloperMenuUiElementCollectionEntry(typeof(TElement), create));

        // Each class is listed once, so the order has no effect on the lookup. A new element class
        // needs its own line even if it derives from a listed one, because classes are compared
        // exactly and a page with an unlisted element fails to render.
        Add<Domain.Elements.DeveloperMenuButton>(p => MakeButtonView(p));
        Add<Domain.Elements.DeveloperMenuButtonGroup>(MakeButtonGroupView);
        Add<Domain.Elements.DeveloperMenuToggleButton>(MakeToggleView);
        Add<Domain.Elements.DeveloperMenuLabel>(MakeLabelView);
        Add<Domain.Elements.DeveloperMenuHeader>(p => MakeTextRow<DeveloperMenuHeaderUiComponent>(p, "Header", 24, (v, l) => v.label = l));
        Add<Domain.Elements.DeveloperMenuFooter>(p => MakeTextRow<DeveloperMenuFooterUiComponent>(p, "Footer", 18, (v, l) => v.label = l));
        Add<Domain.Elements.DeveloperMenuOpenPageButton>(MakeOpenPageView);
        Add<Domain.Elements.DeveloperMenuFloatSlider>(MakeSliderView<DeveloperMenuFloatSliderUiComponent>);
        Add<Domain.Elements.DeveloperMenuIntSlider>(MakeSliderView<DeveloperMenuIntSliderUiComponent>);
        Add<Domain.Elements.DeveloperMenuCheckListEnum>(p => MakeChoiceView<DeveloperMenuCheckListEnumUiComponent, DeveloperMenuCheckListItemUiComponent>(p, MakeCheckRow));
        Add<Domain.Elements.DeveloperMenuCheckListString>(p => MakeChoiceView<DeveloperMenuCheckListStringUiComponent, DeveloperMenuCheckListItemUiComponent>(p, MakeCheckRow));
        Add<Domain.Elements.DeveloperMenuDropdown>(p => MakeChoiceView<DeveloperMenuDropdownUiComponent, DeveloperMenuDropdownItemUiComponent>(p, MakeDropdownRow));
        Add<Domain.Elements.DeveloperMenuDropdownEnum>(p => MakeChoiceView<DeveloperMenuDropdownEnumUiComponent, DeveloperMenuDropdownItemUiComponent>(p, MakeDropdownRow));
        Add<Domain.Elements.DeveloperMenuDropdownEnumFlags>(p => MakeChoiceView<DeveloperMenuDropdownEnumFlagsUiComponent, DeveloperMenuDropdownItemUiComponent>(p, MakeDropdownRow));
        Add<Domain.Elements.DeveloperMenuList>(p => MakeChoiceView<DeveloperMenuListUiComponent, DeveloperMenuListItemUiComponent>(p, MakeListRow));
    }

    /// <summary>
    /// Margin around the stacked rows. Row takes it off twice, so in a panel of 560 a row is 560 -
    /// 16 = 544 wide.
    /// </summary>
    public const float ContentPadding = 8f;

    // Rows stretch across the content, inset by its padding; the content's layout stacks them.
    private static RectTransform Row(Transform parent, string name, float height) =>
        Node(name, parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-2 * ContentPadding, height), Vector2.Zero);

    /// <summary>
    /// Serves single buttons and, as the button template, those inside a button group, so a change
    /// here shows in both.
    /// </summary>
    public static DeveloperMenuButtonUiComponent MakeButtonView(Transform parent)
    {
        var row = Row(parent, "ButtonView", RowHeight);
        var box = row.GameObject.AddComponent<RoundedBox>();
        box.CornerRadius = 10f;
        var button = row.GameObject.AddComponent<Button>();
        button.TargetGraphic = box;
        var view = row.GameObject.AddComponent<DeveloperMenuButtonUiComponent>();
        view.button = button;
        view.label = MakeLabel("Label", row.Transform, 24, TextAlignment.Left, 16);
        return view;
    }

    private static DeveloperMenuElementUiComponent MakeButtonGroupView(Transform parent)
    {
        var row = Row(parent, "ButtonGroupView", RowHeight);
        // No buttons are made here. The view gets the factory and the row height, because the
        // number of buttons is not known until an element is bound.
        var view = row.GameObject.AddComponent<DeveloperMenuButtonGroupUiComponent>();
        view.rowHeight = RowHeight;
        view.buttonTemplate = MakeButtonView;
        return view;
    }

    private static DeveloperMenuElementUiComponent MakeToggleView(Transform parent)
    {
        var row = Row(parent, "ToggleView", RowHeight);
        var box = row.GameObject.AddComponent<RoundedBox>();
        box.CornerRadius = 10f;
        var button = row.GameObject.AddComponent<Button>();
        button.TargetGraphic = box;
        var view = row.GameObject.AddComponent<DeveloperMenuToggleButtonUiComponent>();
        view.button = button;
        view.label = MakeLabel("Label", row.Transform, 24, TextAlignment.Left, 16);
        // 84 by 40 units, held 16 from the row's right edge. The knob positions below are measured
        // inside this box.
        var sw = Node("Switch", row.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(84, 40), new Vector2(-16, 0));
        var anim = sw.GameObject.AddComponent<ToggleAnimationComponent>();
        anim.backgroundImage = null;
        // The two markers are invisible points that give the knob's centre for off and on. They
        // lie 20 from the left and 20 from the right edge, so at 20 and 64 in the 84-unit box, and
        // the knob travels 44 units.
        anim.offPosition = Node("Off", sw.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1, 1), new Vector2(20, 0));
        anim.onPosition = Node("On", sw.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1, 1), new Vector2(-20, 0));
        // Starts at the off position. Being 32 wide it covers 4 to 36 when off and 48 to 80 when
        // on, which leaves a margin of 4 at both ends.
        var knob = Node("Knob", sw.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(32, 32), new Vector2(20, 0));
        anim.knob = knob.GameObject.AddComponent<Image>();
        // The knob must not take the press, which is meant for the button on the row.
        anim.knob.RaycastTarget = false;
        anim.animationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        anim.animationDuration = 0.15f;
        view.toggleAnimationComponent = anim;
        anim.backgroundImage = SwitchBackground(sw.GameObject);
        return view;
    }

    // The switch's background is drawn by a plain image under the knob.
    private static Image SwitchBackground(GameObject sw)
    {
        var bg = new GameObject("Background", sw.Transform);
        var rt = bg.AddComponent<RectTransform>();
        rt.Stretch();
        // The background is created after the knob, so it has to be moved to the front of the
        // child list to be drawn beneath it.
        bg.Transform.SetAsFirstSibling();
        var image = bg.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    private static DeveloperMenuElementUiComponent MakeLabelView(Transform parent)
    {
        var row = Row(parent, "LabelView", RowHeight);
        var view = row.GameObject.AddComponent<DeveloperMenuLabelUiComponent>();
        view.background = row.GameObject.AddComponent<Image>();
        view.background.RaycastTarget = false;
        // Name and value get half of the row each. In a row of 544 a half is 272, and the inset of
        // 16 on both sides leaves 240 for the text.
        view.label = MakeLabel("Label", row.Transform, 22, TextAlignment.Left, 16, new Vector2(0, 0), new Vector2(0.5f, 1));
        view.value = MakeLabel("Value", row.Transform, 22, TextAlignment.Right, 16, new Vector2(0.5f, 0), new Vector2(1, 1));
        return view;
    }

    /// <summary>
    /// The type parameter is constrained only to the common view base, which has no label field, so
    /// the caller passes a small function that stores the label in the concrete view.
    /// </summary>
    private static T MakeTextRow<T>(Transform parent, string name, float fontSize, Action<T, Label> set) where T : DeveloperMenuElementUiComponent, new()
    {
        var row = Row(parent, name + "View", 44f);
        var view = row.GameObject.AddComponent<T>();
        set(view, MakeLabel("Label", row.Transform, fontSize, TextAlignment.Left, 16));
        return view;
    }

    private static DeveloperMenuElementUiComponent MakeOpenPageView(Transform parent)
    {
        var row = Row(parent, "OpenPageView", RowHeight);
        var box = row.GameObject.AddComponent<RoundedBox>();
        box.CornerRadius = 10f;
        var button = row.GameObject.AddComponent<Button>();
        button.TargetGraphic = box;
        var view = row.GameObject.AddComponent<DeveloperMenuOpenPageButtonUiComponent>();
        view.button = button;
        view.label = MakeLabel("Label", row.Transform, 24, TextAlignment.Left, 16);
        var arrow = Node("Arrow", row.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(24, 24), new Vector2(-16, 0));
        view.arrow = arrow.GameObject.AddComponent<Image>();
        // A press on the arrow has to reach the row's button, as anywhere else on the row.
        view.arrow.RaycastTarget = false;
        return view;
    }

    private static DeveloperMenuElementUiComponent MakeSliderView<T>(Transform parent) where T : DeveloperMenuSliderUiComponent, new()
    {
        // The row has two bands: texts fill the upper half, while buttons and track are centred at
        // a quarter of the height, 26 units above the bottom. The buttons are 44 high and so cover
        // 4 to 48, staying below the middle at 52.
        var row = Row(parent, "SliderView", 104f);
        var view = row.GameObject.AddComponent<T>();
        view.background = row.GameObject.AddComponent<Image>();
        view.background.RaycastTarget = false;
        // The name gets 70 percent of the width and the value the rest, as a number needs less
        // room.
        view.label = MakeLabel("Label", row.Transform, 22, TextAlignment.Left, 16, new Vector2(0, 0.5f), new Vector2(0.7f, 1));
        view.value = MakeLabel("Value", row.Transform, 22, TextAlignment.Right, 16, new Vector2(0.7f, 0.5f), new Vector2(1, 1));
        view.minusButton = MakeButton("Minus", row.Transform, new Vector2(0, 0.25f), new Vector2(44, 44), new Vector2(12, 0), new Vector2(0, 0.5f));
        view.minusButtonIcon = MakeIcon("MinusIcon", view.minusButton.Transform, "-");
        view.plusButton = MakeButton("Plus", row.Transform, new Vector2(1, 0.25f), new Vector2(44, 44), new Vector2(-12, 0), new Vector2(1, 0.5f));
        view.plusButtonIcon = MakeIcon("PlusIcon", view.plusButton.Transform, "+");
        // 140 narrower than the row, which is 70 at each end. The buttons end 56 from the edges,
        // so 14 units stay free on both sides; in a row of 544 the track is 404 wide.
        var track = Node("Slider", row.Transform, new Vector2(0, 0.25f), new Vector2(1, 0.25f), new Vector2(0.5f, 0.5f), new Vector2(-140, 24), Vector2.Zero);
        // One colour for track, fill and knob: the thin track, the thick fill and the tall knob tell them apart.
        track.GameObject.AddComponent<InvisibleGraphic>();
        var slider = track.GameObject.AddComponent<Slider>();
        view.uiEventBroadcaster = track.GameObject.AddComponent<DeveloperMenuUiEventBroadcaster>();
        var trackLine = Node("FillArea", track.Transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 4), Vector2.Zero);
        view.fillArea = trackLine.GameObject.AddComponent<Image>();
        view.fillArea.RaycastTarget = false;
        // The pivot is on the left edge and the width starts at 0, so the fill grows to the right
        // from the track's start once the slider sizes it.
        var fill = Node("Fill", track.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 14), Vector2.Zero);
        view.fill = fill.GameObject.AddComponent<Image>();
        view.fill.RaycastTarget = false;
        // Centred on its pivot, so its middle and not its edge marks the value.
        var handle = Node("Knob", track.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(28, 36), Vector2.Zero);
        view.knob = handle.GameObject.AddComponent<Image>();
        view.knob.RaycastTarget = false;
        // The slider gets the rects to move, while the view keeps the images on the same objects
        // for colouring.
        slider.FillRect = fill;
        slider.HandleRect = handle;
        view.slider = slider;
        return view;
    }

    /// <summary>
    /// Shared by check lists, dropdowns and the list: a title with a container for rows below it.
    /// Just the row factory and the view class differ, and no rows are made here.
    /// </summary>
    private static TView MakeChoiceView<TView, TRow>(Transform parent, Func<Transform, TRow> row)
        where TView : DeveloperMenuChoiceUiComponent<TRow>, new() where TRow : Component
    {
        // The 50 units of the title recur in titleHeight, the title's own size and the offset of
        // the rows container. Change them together, or the rows overlap the title or leave a gap.
        var root = Row(parent, typeof(TView).Name, 50f);
        var view = root.GameObject.AddComponent<TView>();
        view.titleHeight = 50f;
        view.rowHeight = 50f;
        view.labelText = MakeLabel("Title", root.Transform, 22, TextAlignment.Left, 16);
        // MakeLabel stretches the label over the whole view, which would move the title to the
        // middle once the view grows. Anchoring it to the top edge with a fixed height keeps it
        // above the rows; the width of -32 preserves the inset of 16 on both sides.
        var title = view.labelText.GameObject.GetComponent<RectTransform>()!;
        title.AnchorMin = new Vector2(0, 1);
        title.Pivot = new Vector2(0.5f, 1);
        title.SizeDelta = new Vector2(-32, 50f);
        // Begins 50 below the view's top, directly under the title, and has no height until rows
        // are added.
        view.content = Node("Rows", root.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(0, -50f));
        view.rowTemplate = row;
        return view;
    }

    private static DeveloperMenuCheckListItemUiComponent MakeCheckRow(Transform parent)
    {
        var (go, button, label, background) = ChoiceRow(parent, "CheckListItem");
        var item = go.AddComponent<DeveloperMenuCheckListItemUiComponent>();
        item.button = button;
        item.labelText = label;
        item.background = background;
        var icon = Node("Icon", go.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(28, 28), new Vector2(-12, 0));
        item.icon = icon.GameObject.AddComponent<Image>();
        item.icon.RaycastTarget = false;
        // Called once the button and the other fields are assigned; the two other row factories
        // keep the same order.
        item.HookButton();
        return item;
    }

    private static DeveloperMenuDropdownItemUiComponent MakeDropdownRow(Transform parent)
    {
        var (go, button, label, background) = ChoiceRow(parent, "DropdownItem");
        var item = go.AddComponent<DeveloperMenuDropdownItemUiComponent>();
        item.button = button;
        item.labelText = label;
        item.background = background;
        var image = Node("Image", go.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(20, 20), new Vector2(-12, 0));
        item.image = image.GameObject.AddComponent<Image>();
        item.image.RaycastTarget = false;
        item.HookButton();
        return item;
    }

    private static DeveloperMenuListItemUiComponent MakeListRow(Transform parent)
    {
        // The row itself is not clickable, so the button slot of the tuple is null and is dropped.
        // The item's button is the delete button made below.
        var (go, _, label, background) = ChoiceRow(parent, "ListItem", clickable: false);
        var item = go.AddComponent<DeveloperMenuListItemUiComponent>();
        item.labelText = label;
        item.background = background;
        // 40 units high in a row of 46, so 3 units stay free above and below.
        item.button = MakeButton("Delete", go.Transform, new Vector2(1, 0.5f), new Vector2(40, 40), new Vector2(-8, 0), new Vector2(1, 0.5f));
        MakeIcon("DeleteIcon", item.button.Transform, "X");
        item.HookButton();
        return item;
    }

    /// <summary>
    /// The common base of the three row kinds. The button is null if clickable is false, and the
    /// background then ignores raycasts as well, so the row takes no presses of its own.
    /// </summary>
    private static (GameObject, Button?, Label, Image) ChoiceRow(Transform parent, string name, bool clickable = true)
    {
        // 4 units less than the rowHeight of 50 that MakeChoiceView gives the view.
        var row = Node(name, parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 46f), Vector2.Zero);
        var background = row.GameObject.AddComponent<Image>();
        Button? button = null;
        if (clickable)
        {
            button = row.GameObject.AddComponent<Button>();
            button.TargetGraphic = background;
        }
        else background.RaycastTarget = false;
        var label = MakeLabel("Label", row.Transform, 20, TextAlignment.Left, 16);
        return (row.GameObject, button, label, background);
    }

    private static FloatingTextItem MakeFloatingTextItem(Transform parent)
    {
        var rt = Node("FloatingText", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(600, 60), Vector2.Zero);
        var item = rt.GameObject.AddComponent<FloatingTextItem>();
        item.rectTransform = rt;
        item.canvasGroup = rt.GameObject.AddComponent<CanvasGroup>();
        item.text = MakeLabel("Text", rt.Transform, 30, TextAlignment.Center);
        item.animationDuration = 1.5f;
        item.animationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        // Runs opposite to the other curve: while that one rises from 0 to 1, the opacity falls
        // from 1 to 0.
        item.alphaAnimationCurve = AnimationCurve.Linear(0, 1, 1, 0);
        // Handed out inactive, so a new item shows nothing until it is activated.
        rt.GameObject.SetActive(false);
        return item;
    }

    /// <summary>
    /// Where both anchors are equal on an axis, size is the real extent; where they differ, size is
    /// added to the distance between them, so negative values act as an inset. Row uses both: a
    /// size of (-16, 64) under a parent 560 wide gives 544 by 64. Position is the offset of the
    /// pivot from the anchor, with y pointing up, hence the negative values for parts at the top or
    /// right.
    /// </summary>
    public static RectTransform Node(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Without anchors the label fills its parent. The inset applies to the left and right only;
    /// vertically the text has the full height.
    /// </summary>
    private static Label MakeLabel(string name, Transform parent, float fontSize, TextAlignment alignment, float inset = 4f,
        Vector2? anchorMin = null, Vector2? anchorMax = null)
    {
        var rt = Node(name, parent, anchorMin ?? Vector2.Zero, anchorMax ?? Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-2 * inset, 0), Vector2.Zero);
        var label = rt.GameObject.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Alignment = alignment;
        // Markup in a text is shown as typed, and the label stays on one line.
        label.RichText = false;
        label.Wrap = false;
        // Labels lie on top of buttons, so they must let the press through.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// The argument order differs from Node: the pivot comes last here and before the size there.
    /// All of them are of the same type, so the compiler does not notice a swap.
    /// </summary>
    private static Button MakeButton(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Vector2 pivot)
    {
        // One anchor for both corners makes the size absolute, independent of the parent.
        var rt = Node(name, parent, anchor, anchor, pivot, size, position);
        var box = rt.GameObject.AddComponent<RoundedBox>();
        box.CornerRadius = 8f;
        // A fixed plate colour, not taken from the colour set.
        box.Color = new Color(0.25f, 0.25f, 0.3f);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = box;
        return button;
    }

    // An icon is a tinted plate with a dark glyph on it, so the colour set can tint it like an image.
    private static Image MakeIcon(string name, Transform parent, string glyph)
    {
        // Leaves a border of 8 on each side, so the plate is 40 units in a button of 56, 28 in one
        // of 44 and 24 in one of 40.
        var rt = Node(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-16, -16), Vector2.Zero);
        var image = rt.GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        var label = MakeLabel("Glyph", rt.Transform, 22, TextAlignment.Center, 0f);
        // The glyph keeps this dark colour whatever set Create was given, because only the plate
        // is returned for tinting. Icon colours therefore need to be light enough for it to stand
        // out.
        label.Color = new Color(0.1f, 0.1f, 0.12f);
        label.Text = glyph;
        return image;
    }
}
