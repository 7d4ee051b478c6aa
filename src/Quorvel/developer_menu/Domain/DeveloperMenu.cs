/*
 * Keeps the developer menu's page tree and decides when a page's element list is built.
 * DeveloperMenu holds the active page; Open and the per-frame Update both reach RebuildIfNeeded,
 * which runs Build once a request is pending and CanBuild agrees. Build overrides fill the list
 * through the Add methods, and OnRebuild then tells listeners. Pages bound to a context look it up
 * by their id in the static ActiveContextTracker, so Initialize, which replaces that tracker, has
 * to run before contexts are set.
 */
using Quorvel.DeveloperMenu.Domain.Elements;

namespace Quorvel.DeveloperMenu.Domain;

/// <summary>Context objects of pages by id; holds them weakly so the menu never keeps a screen alive.</summary>
public sealed class ActiveContextTracker
{
    /// <summary>
    /// Ids match by exact ordinal comparison, so case matters. An entry whose object was collected
    /// stays in the dictionary until its id is registered again or removed.
    /// </summary>
    private readonly Dictionary<string, WeakReference<object>> contextDatabase = new(StringComparer.Ordinal);

    public static ActiveContextTracker Instance { get; internal set; } = new();

    /// <summary>
    /// A second registration under the same id replaces the first. The caller must keep its own
    /// strong reference to the context, or the entry soon yields nothing.
    /// </summary>
    public void Register(string id, object context) => contextDatabase[id] = new WeakReference<object>(context);

    /// <summary>
    /// Returns null both for an unknown id and for an object that has been collected; callers
    /// cannot tell the two apart.
    /// </summary>
    public object? GetContext(string id) =>
        contextDatabase.TryGetValue(id, out var weak) && weak.TryGetTarget(out var target) ? target : null;

    public void Unregister(string id) => contextDatabase.Remove(id);

    public void RemoveAllContexts() => contextDatabase.Clear();
}

/// <summary>A page that wants a call every frame while it is shown.</summary>
public interface IDeveloperMenuUpdate
{
    void Update();
}

/// <summary>The menu model: the root page, the page shown now and the built-in settings page.</summary>
public sealed class DeveloperMenu
{
    public const string SettingsPageName = "Settings";
    public const string SettingsPageId = "developer-menu-settings";

    private DeveloperMenuPage? rootPage;
    private DeveloperMenuPage? activePage;
    private DeveloperMenuPage? settingsPage;


    public DeveloperMenuPage? RootPage => rootPage;
    public DeveloperMenuPage? ActivePage => activePage;
    public DeveloperMenuPage? SettingsPage => settingsPage;

    /// <summary>
    /// Makes root active without calling its Open, so IsOpened is not set here and its elements
    /// appear on the first Update. The settings page gets root as parent but is not added to root's
    /// elements; it is reached through SettingsPage.
    /// </summary>
    public void Initialize(DeveloperMenuPage root)
    {
        // A fresh tracker drops contexts registered earlier, including those of another menu,
        // since the instance is static.
        ActiveContextTracker.Instance = new ActiveContextTracker();
        rootPage = root;
        activePage = root;
        settingsPage = new Presentation.DeveloperMenuSettingsPage(SettingsPageName, SettingsPageId);
        settingsPage.SetParent(root);
    }

    /// <summary>
    /// Builds the page at once when a build is due, so its elements are ready on return instead of
    /// after the next Update.
    /// </summary>
    public void Open(DeveloperMenuPage page)
    {
        activePage = page;
        page.Open();
        page.RebuildIfNeeded();
    }

    /// <summary>
    /// Looks at the active page alone; a rebuild requested on a hidden page waits until that page
    /// is opened.
    /// </summary>
    public void Update() => activePage?.RebuildIfNeeded();

    public void SetContext(string id, object context) => ActiveContextTracker.Instance.Register(id, context);
    public void RemoveContext(string id) => ActiveContextTracker.Instance.Unregister(id);
    public void RemoveAllContexts() => ActiveContextTracker.Instance.RemoveAllContexts();
}

/// <summary>One page of the menu: a flat list of elements, built on demand and rebuilt on request.</summary>
public abstract class DeveloperMenuPage
{
    private readonly List<DeveloperMenuElement> elements = new();
    private DeveloperMenuPage? parent;
    /// <summary>
    /// Starts raised so that a new page gets its first build without anyone requesting it.
    /// </summary>
    private bool shouldRebuild = true;
    private bool isOpened;

    protected DeveloperMenuPage(string name, string id)
    {
        Name = name;
        Id = id;
    }

    /// <summary>
    /// The id is a new GUID for each instance, so it suits pages that nobody has to find by a fixed
    /// id.
    /// </summary>
    protected DeveloperMenuPage(string name) : this(name, Guid.NewGuid().ToString("D")) { }

    public event Action<DeveloperMenuPage>? OnRebuild;

    public string Name { get; }
    public string Id { get; }
    public DeveloperMenuPage? Parent => parent;
    /// <summary>
    /// This is the live list, not a snapshot: a rebuild empties and refills it, and enumerating it
    /// across a rebuild throws.
    /// </summary>
    public IReadOnlyList<DeveloperMenuElement> Elements => elements;
    public bool IsOpened => isOpened;
    public bool RebuildRequested => shouldRebuild;

    public virtual void Open() => isOpened = true;
    /// <summary>
    /// Lowers the flag but keeps the elements, so a reopened page shows the same ones unless a
    /// rebuild was requested.
    /// </summary>
    public virtual void Close() => isOpened = false;
    public virtual bool CanBuild() => true;
    public abstract void Build();

    /// <summary>
    /// Only raises the flag; several requests before the next check collapse into one build.
    /// </summary>
    public void RequestRebuild() => shouldRebuild = true;

    public void RebuildIfNeeded()
    {
        // When CanBuild refuses, the request stays raised and is tried again on the next call, so
        // a page can wait for its data.
        if (shouldRebuild && CanBuild()) Rebuild();
    }

    /// <summary>
    /// Called directly, it builds at once without asking CanBuild; RebuildIfNeeded is the guarded
    /// way in.
    /// </summary>
    public void Rebuild()
    {
        // Lowered before Build so that a request made during Build or by an OnRebuild listener
        // survives and leads to another build.
        shouldRebuild = false;
        // Build appends, so without this the old elements would appear twice. Element references
        // saved from an earlier build no longer belong to the page afterwards.
        elements.Clear();
        Build();
        // Raised last, so listeners see the complete new list.
        OnRebuild?.Invoke(this);
    }

    public void OnUpdate() => RebuildIfNeeded();

    public void SetParent(DeveloperMenuPage? page) => parent = page;

    /// <summary>
    /// Hands back the same instance with its concrete type, so a page can keep it and later call,
    /// for example, SetValue on a label.
    /// </summary>
    public T AddElement<T>(T element) where T : DeveloperMenuElement
    {
        elements.Add(element);
        return element;
    }

    public DeveloperMenuOpenPageButton AddPage(DeveloperMenuPage page)
    {
        // A page has a single parent, so adding it to a second page moves its Parent there. The
        // child is not built here but when it is opened.
        page.SetParent(this);
        return AddElement(new DeveloperMenuOpenPageButton(page));
    }

    public DeveloperMenuButton AddButton(string label, Action? onClick) => AddElement(new DeveloperMenuButton(label, onClick));

    public DeveloperMenuToggleButton AddToggle(string label, bool defaultState, Action<bool>? onClick) =>
        AddElement(new DeveloperMenuToggleButton(label, defaultState, onClick));

    public DeveloperMenuIntSlider AddIntSlider(string label, int value, int minValue, int maxValue, SliderCallbackMode mode,
        Action<int>? callback, int decrementStep = 1, int incrementStep = 1) =>
        AddElement(new DeveloperMenuIntSlider(label, value, minValue, maxValue, mode, callback, decrementStep, incrementStep));

    public DeveloperMenuFloatSlider AddFloatSlider(string label, float value, float minValue, float maxValue, int numDecimalPlaces,
        SliderCallbackMode mode, Action<float>? callback, float decrementStep = 0.1f, float incrementStep = 0.1f) =>
        AddElement(new DeveloperMenuFloatSlider(label, value, minValue, maxValue, numDecimalPlaces, mode, callback, decrementStep, incrementStep));

    public DeveloperMenuLabel AddLabel(string label, string? value) => AddElement(new DeveloperMenuLabel(label, value));

    public DeveloperMenuHeader AddHeader(string? label = null) => AddElement(new DeveloperMenuHeader(label));

    public DeveloperMenuHeader AddSpacing() => AddElement(new DeveloperMenuHeader(""));

    /// <summary>
    /// The buttons belong to the group and do not appear in Elements themselves. Fewer than one
    /// column throws.
    /// </summary>
    public DeveloperMenuButtonGroup AddButtonGroup(int columns, int spacing, params DeveloperMenuButton[] buttons) =>
        AddElement(new DeveloperMenuButtonGroup(columns, buttons, spacing));

    public DeveloperMenuDropdown AddDropdown(string label, string[] options, int selectedIndex, Action<int, string>? onChange) =>
        AddElement(new DeveloperMenuDropdown(options, onChange, selectedIndex, label));

    /// <summary>
    /// The value is boxed, and onChange receives it as Enum, so the handler casts it back to TEnum.
    /// </summary>
    public DeveloperMenuDropdownEnum AddDropdownEnum<TEnum>(string label, TEnum state, Action<Enum>? onChange) where TEnum : struct, Enum =>
        AddElement(new DeveloperMenuDropdownEnum(label, state, onChange));

    /// <summary>
    /// TEnum must have int as its underlying type. The constraint does not express this, and
    /// another type is refused only when an option is invoked.
    /// </summary>
    public DeveloperMenuDropdownEnumFlags AddDropdownEnumFlags<TEnum>(string label, TEnum state, Action<Enum>? onChange) where TEnum : struct, Enum =>
        AddElement(new DeveloperMenuDropdownEnumFlags(onChange, label, state));

    public DeveloperMenuCheckListString AddCheckList(string label, string[] options, Action<int, string>? onChange) =>
        AddElement(new DeveloperMenuCheckListString(onChange, label, options));

    public DeveloperMenuCheckListEnum AddCheckListEnum(string label, Enum[] options, Action<int, Enum>? onChange) =>
        AddElement(new DeveloperMenuCheckListEnum(onChange, label, options));

    public DeveloperMenuList AddList(string label, string[] list, Action<int, string>? onRemove) =>
        AddElement(new DeveloperMenuList(list, onRemove, label));
}

/// <summary>A page bound to a context object registered under its id; it builds only while that object exists.</summary>
public abstract class DeveloperMenuPageWithContext<T> : DeveloperMenuPage where T : class
{
    protected DeveloperMenuPageWithContext(string name, string id) : base(name, id) { }

    /// <summary>The registered object, or none; an object of another type is an error.</summary>
    public T? Context
    {
        get
        {
            // The tracker is asked on every read and the object may be collected between two
            // reads, so take the result into a local once and test that for null.
            var context = ActiveContextTracker.Instance.GetContext(Id);
            return context == null ? null : (T)context;
        }
    }

    /// <summary>
    /// A context registered after the page was opened is picked up by a later Update, because the
    /// refused request is still pending.
    /// </summary>
    public override bool CanBuild() => Context != null;
}
