/*
 * Shows developer menu pages on screen and carries the user's actions back to the page model.
 * DeveloperMenuComponent is the entry point: its Open shows the canvas, opens the page in the
 * model and has the view root render it, which instantiates one view template per page element
 * below the header. Header buttons travel the other way, through the view root's events to
 * handlers the menu subscribes while enabled. On later frames Step rebuilds or leaves the active
 * page, then the view root re-binds dirty views and restores the scroll position. Views, header
 * and settings page find the menu through the static Instance.
 */
using System.Globalization;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Loop;
using Engine.Prefs;
using Engine.Scene;
using Engine.Timing;
using Engine.Ui;
using Quorvel.DeveloperMenu.Domain;
using Quorvel.DeveloperMenu.Domain.Elements;
using Quorvel.DeveloperMenu.Presentation.FloatingText;

namespace Quorvel.DeveloperMenu.Presentation;

/// <summary>The view contract: one view shows one element and re-binds when the element turns dirty.</summary>
public abstract class DeveloperMenuElementUiComponent : Component
{
    /// <summary>
    /// Set before Bind runs, in OnBind as well as in the view root's render, so a Bind
    /// implementation can already read it. While it is null, OnUpdate has nothing to watch.
    /// </summary>
    public DeveloperMenuElement? activeBinding;

    public abstract void Bind(DeveloperMenuElement? element);
    public abstract Type GetDomainType();

    public void OnBind(DeveloperMenuElement element)
    {
        activeBinding = element;
        Bind(element);
    }

    /// <summary>Called by the view root every frame.</summary>
    public new void OnUpdate()
    {
        if (activeBinding == null || !activeBinding.IsDirty) return;
        // The flag is cleared before Bind, not after, so an element that turns dirty again while
        // it is being bound keeps its flag and is bound once more on the next frame.
        activeBinding.SetDirty(false);
        Bind(activeBinding);
    }

    /// <summary>
    /// Throws instead of returning null, so a view may read Menu or Colors only while a live menu
    /// exists.
    /// </summary>
    protected static DeveloperMenuComponent Menu =>
        DeveloperMenuComponent.Instance ?? throw new InvalidOperationException("No developer menu component exists.");

    protected static DeveloperMenuUiElementSettings Colors => Menu.DeveloperMenuUiElementSettings;
}

/// <summary>One view kind: an element view template (the view component on a template's root).</summary>
[AuthoredData]
public sealed class DeveloperMenuUiElementCollectionEntry
{
    [Authored("element")] private DeveloperMenuElementUiComponent? element;

    public DeveloperMenuUiElementCollectionEntry() { }
    public DeveloperMenuUiElementCollectionEntry(DeveloperMenuElementUiComponent element) => this.element = element;

    public DeveloperMenuElementUiComponent? Element => element;
}

/// <summary>The view templates, one per element kind, in lookup order; an authored asset.</summary>
public sealed class DeveloperMenuUiElementCollection : DataAsset
{
    [Authored("elements")] private List<DeveloperMenuUiElementCollectionEntry> elements = new();

    public List<DeveloperMenuUiElementCollectionEntry> Elements => elements;

    /// <summary>The template of the first entry whose view shows the element's exact class; a derived class does not match.</summary>
    public DeveloperMenuElementUiComponent? GetDeveloperMenuElementUiComponentTemplate(DeveloperMenuElement element)
    {
        var type = element.GetType();
        // Entries without a view are skipped, and of two entries for one class the earlier wins.
        // The view root turns a null result into an exception.
        foreach (var e in elements)
            if (e.Element != null && e.Element.GetDomainType() == type) return e.Element;
        return null;
    }
}

public sealed class DeveloperMenuNavigationHeaderUiComponent : Component
{
    [Authored] public Label? pageTitleText;
    [Authored] public Label? previousPageTitleText;
    [Authored] public Button? previousPageButton;
    [Authored] public Image? previousPageIcon;
    [Authored] public Image? settingsIcon;
    [Authored] public Image? exitIcon;
    [Authored] public Button? settingsButton;
    [Authored] public Button? exitButton;
    /// <summary>
    /// Keeps a repeated Initialize of the view root from adding the listeners again.
    /// </summary>
    private bool _hooked;

    /// <summary>The template's three buttons call the view root's handlers; hooked once.</summary>
    public void HookButtons(DeveloperMenuUiComponent root)
    {
        if (_hooked) return;
        _hooked = true;
        previousPageButton?.OnClick.AddListener(root.OnPreviousPageButtonPressed);
        settingsButton?.OnClick.AddListener(root.OnSettingsButtonPressed);
        exitButton?.OnClick.AddListener(root.OnCloseButtonPressed);
    }

    public void Refresh(DeveloperMenuPage page)
    {
        SetPageTitle(page.Name);
        // A page without a parent has nowhere to go back to. The label may then still hold an
        // older parent's title, but the built template places it inside this button, so it is
        // hidden too.
        previousPageButton?.GameObject.SetActive(page.Parent != null);
        var colors = DeveloperMenuComponent.Instance?.DeveloperMenuUiElementSettings;
        if (colors != null)
        {
            if (pageTitleText != null) pageTitleText.Color = colors.TextColor;
            if (previousPageTitleText != null) previousPageTitleText.Color = colors.TextColor;
            if (previousPageIcon != null) previousPageIcon.Color = colors.IconColor;
            if (exitIcon != null) exitIcon.Color = colors.IconColor;
            if (settingsIcon != null) settingsIcon.Color = colors.IconColor;
        }
        if (page.Parent != null) SetPreviousPageTitle(page.Parent.Name);
    }

    public void SetPageTitle(string title) { if (pageTitleText != null) pageTitleText.Text = title; }
    public void SetPreviousPageTitle(string title) { if (previousPageTitleText != null) previousPageTitleText.Text = title; }
}

/// <summary>Remembers each page's scroll position and restores it one frame after the page opens.</summary>
public sealed class DeveloperMenuScrollPositionAdjusterComponent : Component
{
    [Authored] public ScrollRect? scrollRect;
    /// <summary>
    /// Scroll position by page id, created on the first open and kept in memory only. The
    /// comparison is ordinal, so ids that differ in case are separate pages.
    /// </summary>
    private Dictionary<string, float>? scrollPositionMap;
    private string? currentPageId;
    /// <summary>
    /// Frame in which the last page was opened, or -1 when no restore is pending.
    /// </summary>
    private int frameIdOnPageOpen = -1;

    public void OnPageOpen(DeveloperMenuPage page)
    {
        scrollPositionMap ??= new Dictionary<string, float>(StringComparer.Ordinal);
        // Render calls this before it replaces the views, so the scroll view still shows the
        // outgoing page and its position is stored under the old id. On the first open there is no
        // old id and nothing is stored. A page opened again while current stores its own position
        // and gets it back.
        if (!string.IsNullOrEmpty(currentPageId) && scrollRect != null)
            scrollPositionMap[currentPageId] = scrollRect.VerticalNormalizedPosition;
        currentPageId = page.Id;
        frameIdOnPageOpen = GameTime.FrameCount;
    }

    public void Step()
    {
        // Waits for a later frame than the opening one: a page opened in frame 120 is skipped in
        // frame 120 and restored in frame 121. Resetting the field makes the restore happen once,
        // so the user can scroll freely afterwards.
        if (frameIdOnPageOpen < 0 || GameTime.FrameCount <= frameIdOnPageOpen) return;
        frameIdOnPageOpen = -1;
        if (scrollRect == null) return;
        // A page left at 0.4 gets 0.4 back; a page without a stored position gets 1.
        scrollRect.VerticalNormalizedPosition =
            currentPageId != null && scrollPositionMap != null && scrollPositionMap.TryGetValue(currentPageId, out var v) ? v : 1f;
    }
}

/// <summary>The canvas group that carries the menu's opacity.</summary>
public sealed class DeveloperMenuSettingsUiComponent : Component
{
    [Authored] public CanvasGroup? canvasGroup;
    /// <summary>
    /// These limits feed both the opacity slider and the clamp in DeveloperMenuSettingsPage, which
    /// repeats 0.1 and 1 as fallbacks for when this component is absent.
    /// </summary>
    [Authored] public float minOpacity = 0.1f;
    [Authored] public float maxOpacity = 1.0f;

    public float MinOpacity => minOpacity;
    public float MaxOpacity => maxOpacity;
    public GameObject? RootObject => canvasGroup?.GameObject;

    public void SetOpacity(float opacity) { if (canvasGroup != null) canvasGroup.Alpha = opacity; }

    public void SetClickThroughEnabled(bool enabled) => throw new NotImplementedException("Click-through is not available.");
}

/// <summary>The built-in page that sets the menu's opacity, kept in the engine preferences.</summary>
public sealed class DeveloperMenuSettingsPage : DeveloperMenuPage
{
    public const string OpacityKey = "developerMenuPrefs-opacity";
    public static float DefaultOpacityValue { get; private set; } = 0.8f;

    /// <summary>
    /// Applies the remembered opacity to a live menu as soon as the page is created. This goes
    /// through SetOpacity, so with a settings component present the clamped value is also written
    /// to the preferences, even if it was the default.
    /// </summary>
    public DeveloperMenuSettingsPage(string name, string id) : base(name, id)
    {
        var menu = DeveloperMenuComponent.Instance;
        if (menu.IsAlive()) menu!.SetOpacity(GetOpacity());
    }

    /// <summary>
    /// A stored value wins over the default and is returned as it is; clamping is left to
    /// SetOpacity.
    /// </summary>
    public static float GetOpacity() => EnginePrefs.HasKey(OpacityKey) ? EnginePrefs.GetFloat(OpacityKey, DefaultOpacityValue) : DefaultOpacityValue;

    /// <summary>
    /// Clamps, stores and returns the value but does not touch the canvas; the menu's own
    /// SetOpacity applies the result. With limits 0.1 and 1, an opacity of 0.05 is stored as 0.1
    /// and 1.4 as 1.
    /// </summary>
    public static float SetOpacity(float opacity)
    {
        var ui = DeveloperMenuComponent.Instance?.DeveloperMenuSettingsUiComponent;
        var min = ui?.MinOpacity ?? 0.1f;
        var max = ui?.MaxOpacity ?? 1f;
        // A stored value that is not a number would stick forever; take the default.
        if (float.IsNaN(opacity)) opacity = DefaultOpacityValue;
        // Comparisons with NaN are false, so these two lines would let it pass; that is why it is
        // replaced first. The default goes through the limits as well.
        if (opacity < min) opacity = min;
        if (opacity > max) opacity = max;
        EnginePrefs.SetFloat(OpacityKey, opacity);
        return opacity;
    }

    /// <summary>
    /// Changes what GetOpacity returns only while no opacity is stored, so call it before the
    /// settings page is created for a live menu.
    /// </summary>
    public static void OverrideDefaultOpacity(float defaultOpacity) => DefaultOpacityValue = defaultOpacity;

    public override void Build()
    {
        var ui = DeveloperMenuComponent.Instance?.DeveloperMenuSettingsUiComponent;
        // The range uses the same limits and fallbacks as the clamp in SetOpacity, so the two
        // agree. The callback looks the menu up again when it runs and does nothing if the menu is
        // gone.
        AddFloatSlider("Opacity", GetOpacity(), ui?.MinOpacity ?? 0.1f, ui?.MaxOpacity ?? 1f, 2, SliderCallbackMode.OnChange,
            v => DeveloperMenuComponent.Instance?.SetOpacity(v), 0.1f, 0.1f);
        AddToggle("Click Through", false, null);
    }
}

/// <summary>The view root: renders the active page as a list of element views under a header.</summary>
public sealed class DeveloperMenuUiComponent : Component
{
    public event Action? OnCloseButtonPressedCallback;
    public event Action? OnPreviousPageButtonPressedCallback;
    public event Action? OnSettingsButtonPressedCallback;

    [Authored] public DeveloperMenuUiElementCollection? collection;
    [Authored] public DeveloperMenuNavigationHeaderUiComponent? navigationHeaderUiComponent;
    [Authored] public DeveloperMenuSettingsUiComponent? developerMenuSettingsUiComponent;
    [Authored] public DeveloperMenuScrollPositionAdjusterComponent? developerMenuScrollPositionAdjusterComponent;
    [Authored] public RectTransform? content;
    [Authored] public Canvas? developerMenuCanvas;
    [Authored] public Image? headerBackground;
    [Authored] public Image? bodyBackground;
    /// <summary>
    /// Views of the rendered page in the order of its elements. This class creates and destroys
    /// them.
    /// </summary>
    private List<DeveloperMenuElementUiComponent> elements = new();
    private Action<DeveloperMenuPage>? _onRebuild;
    /// <summary>
    /// The page whose OnRebuild is being listened to, remembered so that the next Render can detach
    /// from it.
    /// </summary>
    private DeveloperMenuPage? _subscribedPage;

    public Canvas? DeveloperMenuCanvas => developerMenuCanvas;
    public IReadOnlyList<DeveloperMenuElementUiComponent> Elements => elements;

    public void Initialize()
    {
        elements = new List<DeveloperMenuElementUiComponent>();
        navigationHeaderUiComponent?.HookButtons(this);
    }

    public void Render(DeveloperMenuPage page)
    {
        // Must come first: it reads the outgoing page's scroll position, and RenderInternal
        // replaces the content that position belongs to.
        developerMenuScrollPositionAdjusterComponent?.OnPageOpen(page);
        var colors = DeveloperMenuComponent.Instance?.DeveloperMenuUiElementSettings;
        if (colors != null)
        {
            if (bodyBackground != null) bodyBackground.Color = colors.CanvasColor;
            if (headerBackground != null) headerBackground.Color = colors.CanvasColor;
        }
        RenderInternal(page);
        _onRebuild ??= OnPageRebuild;
        // Detaching from the old page and also from the new one before attaching leaves a single
        // subscription, even when the same page is rendered twice in a row. A second one would
        // recreate the views twice per rebuild.
        if (_subscribedPage != null) _subscribedPage.OnRebuild -= _onRebuild;
        page.OnRebuild -= _onRebuild;
        page.OnRebuild += _onRebuild;
        _subscribedPage = page;
    }

    /// <summary>Only the page on screen re-renders; a rebuild of a page left behind is ignored.</summary>
    public void OnPageRebuild(DeveloperMenuPage page)
    {
        if (DeveloperMenuComponent.Instance?.ActivePage != page) return;
        // Bypasses Render, so the scroll memory does not treat the rebuild as a newly opened page.
        RenderInternal(page);
    }

    private void RenderInternal(DeveloperMenuPage page)
    {
        navigationHeaderUiComponent?.Refresh(page);
        // Old views are destroyed at once rather than later, so they are gone before new ones are
        // added to the same parent. Views destroyed elsewhere are skipped.
        foreach (var view in elements)
            if (view.IsAlive()) GameObject.DestroyImmediate(view.GameObject);
        elements.Clear();
        // Without a content rect the views go directly under this object, and LayoutContent then
        // leaves them unstacked.
        var parent = content != null ? content.Transform : Transform;
        foreach (var element in page.Elements)
        {
            // A missing collection and a missing entry both end in this exception, so an element
            // is not silently left out. A page without elements renders even without a collection.
            var template = collection?.GetDeveloperMenuElementUiComponentTemplate(element)
                ?? throw new InvalidOperationException($"The developer menu has no view for the element kind '{element.GetType().Name}' (page '{page.Name}').");
            var view = ObjectTemplate.Instantiate(template, parent);
            // The same two steps as OnBind. The dirty flag is not cleared here, so an element that
            // was already dirty is bound a second time on the next Step.
            view.activeBinding = element;
            view.Bind(element);
            elements.Add(view);
        }
        LayoutContent();
    }

    /// <summary>Stacks the views and sizes the scrolled content to them.</summary>
    public void LayoutContent()
    {
        if (content == null) return;
        var layout = content.GameObject.GetComponent<LayoutGroup>();
        // With padding 8, spacing 6 and three views of 64 the height becomes 16 + 64 + 70 + 70 =
        // 220. Without a layout group padding and spacing count as 0.
        float height = layout?.Padding * 2 ?? 0f;
        for (var i = 0; i < elements.Count; i++)
        {
            var rt = elements[i].GameObject.GetComponent<RectTransform>();
            // The gap is added ahead of each view except the first. SizeDelta.Y equals the view's
            // height only if its top and bottom anchors coincide, as they do for rows built by the
            // templates.
            if (rt != null) height += rt.SizeDelta.Y + (i > 0 ? layout?.Spacing ?? 0f : 0f);
        }
        content.SizeDelta = new System.Numerics.Vector2(content.SizeDelta.X, height);
        layout?.Layout();
    }

    public void Step()
    {
        // Reads Count again on each pass: a Bind that leads to a new render changes this list,
        // which would make a foreach throw.
        for (var i = 0; i < elements.Count; i++) elements[i].OnUpdate();
        developerMenuScrollPositionAdjusterComponent?.Step();
    }

    public void OnCloseButtonPressed() => OnCloseButtonPressedCallback?.Invoke();
    public void OnPreviousPageButtonPressed() => OnPreviousPageButtonPressedCallback?.Invoke();
    public void OnSettingsButtonPressed() => OnSettingsButtonPressedCallback?.Invoke();
}

/// <summary>
/// The developer menu in the scene: owns the model, shows and hides the canvas, opens pages,
/// drives the active page every frame and reports every menu action as one line of text.
/// </summary>
public sealed class DeveloperMenuComponent : Component
{
    [Authored] private DeveloperMenuUiComponent? developerMenuUiComponent = null;
    [Authored] private DeveloperMenuFloatingTextComponent? developerMenuFloatingTextComponent = null;
    [Authored] private DeveloperMenuUiElementSettings developerMenuUiElementSettings = new();
    private static DeveloperMenuComponent? instance;
    private Domain.DeveloperMenu developerMenu = new();
    private static bool s_backRouteInstalled;
    private Action? _close, _previous, _settings;

    public event Action<string>? OnMessageLogged;

    /// <summary>
    /// Tests for liveness and not just null, so a destroyed menu is not handed out.
    /// </summary>
    public static DeveloperMenuComponent? Instance => instance.IsAlive() ? instance : null;

    public DeveloperMenuFloatingTextComponent? FloatingTextComponent => developerMenuFloatingTextComponent;
    public DeveloperMenuUiElementSettings DeveloperMenuUiElementSettings => developerMenuUiElementSettings;
    public DeveloperMenuUiComponent? UiComponent => developerMenuUiComponent;
    public DeveloperMenuSettingsUiComponent? DeveloperMenuSettingsUiComponent => developerMenuUiComponent?.developerMenuSettingsUiComponent;
    public GameObject? RootObject => DeveloperMenuSettingsUiComponent?.RootObject;
    public Domain.DeveloperMenu Model => developerMenu;
    public DeveloperMenuPage? ActivePage => developerMenu.ActivePage;

    protected override void OnCreate()
    {
        instance = this;
        developerMenu = new Domain.DeveloperMenu();
        developerMenuUiComponent?.Initialize();
        // Only a menu at the top of the scene is made persistent; one placed under a parent is
        // left as it is.
        if (Transform.Parent == null) GameObject.Persistent = true;
        Visible = false;
        InstallBackKeyRoute();
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        var ui = developerMenuUiComponent;
        // Subscribe fills the three delegate fields together, so a null _close means none of them
        // was subscribed.
        if (ui == null || _close == null) return;
        ui.OnCloseButtonPressedCallback -= _close;
        ui.OnPreviousPageButtonPressedCallback -= _previous;
        ui.OnSettingsButtonPressedCallback -= _settings;
    }

    /// <summary>
    /// Can run repeatedly: each handler is removed before it is added, so one click calls it once.
    /// Without a view root nothing is subscribed.
    /// </summary>
    private void Subscribe()
    {
        var ui = developerMenuUiComponent;
        if (ui == null) return;
        _close ??= Close;
        _previous ??= PreviousPage;
        _settings ??= OpenSettings;
        ui.OnCloseButtonPressedCallback -= _close;
        ui.OnPreviousPageButtonPressedCallback -= _previous;
        ui.OnSettingsButtonPressedCallback -= _settings;
        ui.OnCloseButtonPressedCallback += _close;
        ui.OnPreviousPageButtonPressedCallback += _previous;
        ui.OnSettingsButtonPressedCallback += _settings;
    }

    protected override void OnDestroy()
    {
        // A menu created later may already have taken the static slot, and destroying the older
        // one must not clear it.
        if (instance == this) instance = null;
    }

    public void Initialize(DeveloperMenuPage root) => developerMenu.Initialize(root);

    /// <summary>
    /// The state is the canvas object's own active flag, so there is no copy to keep in step. Just
    /// the canvas is switched, not this component, which is why Step goes on while the menu is
    /// hidden. The setter logs even if nothing changes, and without a canvas the getter returns
    /// false.
    /// </summary>
    public bool Visible
    {
        get => developerMenuUiComponent?.DeveloperMenuCanvas?.GameObject.ActiveSelf ?? false;
        set
        {
            Log(string.Format(CultureInfo.InvariantCulture, "SetVisible: {0}", value ? "True" : "False"));
            developerMenuUiComponent?.DeveloperMenuCanvas?.GameObject.SetActive(value);
        }
    }

    /// <summary>
    /// The model opens the page before the view renders it, because rendering reads the page's
    /// elements and OnPageRebuild compares against the model's active page. Two messages are
    /// logged, "SetVisible: True" and then the page's name.
    /// </summary>
    public void Open(DeveloperMenuPage page)
    {
        Visible = true;
        developerMenu.Open(page);
        developerMenuUiComponent?.Render(page);
        Log("Open page '" + page.Name + "'");
    }

    public void OpenRoot() { if (developerMenu.RootPage != null) Open(developerMenu.RootPage); }
    public void OpenActive() { if (developerMenu.ActivePage != null) Open(developerMenu.ActivePage); }

    /// <summary>
    /// Returns to the last page if it can still be built and otherwise goes to the root. Without a
    /// root page nothing opens.
    /// </summary>
    public void OpenActiveOrRoot()
    {
        var active = developerMenu.ActivePage;
        if (active != null && active.CanBuild()) Open(active);
        else OpenRoot();
    }

    public void Close()
    {
        Visible = false;
        developerMenu.ActivePage?.Close();
    }

    /// <summary>
    /// Does nothing on a page without a parent, so going back never closes the menu.
    /// </summary>
    private void PreviousPage()
    {
        var active = developerMenu.ActivePage;
        if (active?.Parent == null) return;
        active.Close();
        Open(active.Parent);
    }

    public void OpenSettings()
    {
        var settings = developerMenu.SettingsPage;
        if (settings == null) return;
        // Makes the page the user came from the target of the back button. Skipped when settings
        // is already active, as the page would become its own parent and back would lead to
        // itself.
        if (developerMenu.ActivePage != settings) settings.SetParent(developerMenu.ActivePage);
        Open(settings);
    }

    public void Log(string message) => OnMessageLogged?.Invoke(message);

    public float GetOpacity() => DeveloperMenuSettingsPage.GetOpacity();

    /// <summary>
    /// The conditional call skips its argument too: without a settings component the value is
    /// neither clamped nor stored.
    /// </summary>
    public void SetOpacity(float opacity) => DeveloperMenuSettingsUiComponent?.SetOpacity(DeveloperMenuSettingsPage.SetOpacity(opacity));

    public static void OverrideDefaultOpacity(float defaultOpacity) => DeveloperMenuSettingsPage.OverrideDefaultOpacity(defaultOpacity);

    public void SetContext<T>(string id, T context) where T : class => developerMenu.SetContext(id, context);
    public void RemoveContext(string id) => developerMenu.RemoveContext(id);
    public void RemoveAllContexts() => developerMenu.RemoveAllContexts();

    /// <summary>
    /// Unscaled time lets floating texts move on while the game's time scale is zero.
    /// </summary>
    protected override void OnUpdate() => Step(GameTime.UnscaledDeltaTime);

    /// <summary>One frame of the menu; the floating texts advance even while it is hidden.</summary>
    public void Step(float unscaledDelta)
    {
        var visible = Visible;
        var active = developerMenu.ActivePage;
        if (visible && active != null)
        {
            active.RebuildIfNeeded();
            if (!active.CanBuild())
            {
                // A page that can no longer be built gives way to its parent, one level per frame.
                // Without a parent it stays open but gets no Update.
                if (active.Parent != null) Open(active.Parent);
            }
            else if (active is IDeveloperMenuUpdate updating) updating.Update();
        }
        if (visible) developerMenuUiComponent?.Step();
        developerMenuFloatingTextComponent?.UpdateFloatingText(unscaledDelta);
    }

    /// <summary>
    /// Escape belongs to a shown menu first: its release closes the menu, and both its press and
    /// release are taken from the game for that frame. Runs before any component.
    /// </summary>
    public static void RouteBackKey()
    {
        var menu = Instance;
        if (menu == null || !menu.Visible || !menu.GameObject.ActiveInHierarchy) return;
        if (!InputState.BackPressedThisFrame && !InputState.BackReleasedThisFrame) return;
        // Read before ConsumeBack takes the key away for this frame. A press without a release is
        // consumed but does not close the menu.
        var released = InputState.BackReleasedThisFrame;
        InputState.ConsumeBack();
        // Uses the exit button's event, so both ways of closing share one path.
        if (released) menu.developerMenuUiComponent?.OnCloseButtonPressed();
    }

    /// <summary>Set by whoever put <see cref="RouteBackKey"/> into the loop's before-update steps.</summary>
    public static bool BackKeyRouteInstalled { get => s_backRouteInstalled; set => s_backRouteInstalled = value; }

    private static void InstallBackKeyRoute()
    {
        // The route is static and looks up Instance when it runs, so one installation also serves
        // menus created later. Without a current loop the flag stays false and the next menu tries
        // again.
        if (s_backRouteInstalled) return;
        var loop = GameLoop.Current;
        if (loop == null) return;
        loop.AddBeforeUpdate(RouteBackKey);
        s_backRouteInstalled = true;
    }
}
