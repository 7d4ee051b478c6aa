/*
 * Runs the settings dialog: it instantiates panels from templates, fills them with saved values
 * and turns their events into changes. OnEvent is the hub, sending each event to a side panel, a
 * sound switch, the country panel or a link. A new panel passes through Show, Initialize and a
 * push on its stack. A country choice stays in its panel until that panel is destroyed or the
 * dialog exits, and only then reaches the override manager. Sound switches take effect at once.
 */
using Engine.Content;
using Engine.Scene;
using Engine.Timing;
using Engine.Ui;
using Quorvel.Corvane;
using Quorvel.SceneStateMachine;
using Tapet.Analytics.Events.Settings;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates.Dialog.Settings.Ui;
using Tapet.Game.SceneStates.Dialog.TapetSelection;
using Tapet.Game.Utils;
using Tapet.Localization;

namespace Tapet.Game.SceneStates.Dialog.Settings;

/// <summary>
/// The settings dialog on layer 1: a main panel with its footer and at most one side panel
/// (game options, country, legal). Writes the sound flags, the mixer and the country override.
/// </summary>
public sealed class SettingsState : StateComponent
{
    /// <summary>
    /// The side panel ids must each equal the Id of a template in _sideMenuUis, or opening that
    /// panel throws.
    /// </summary>
    public const string GameOptionsMenuId = "gameOptions";
    public const string CountryMenuId = "country";
    public const string LegalMenuId = "legal";
    public const string CountrySelectEvent = "Settings/CountrySelect";
    public const float MixerTransitionTime = 0.3f;

    [Authored("_menuPanel")] private RectTransform? _menuPanel = null;
    [Authored("_sideMenuPanel")] private RectTransform? _sideMenuPanel = null;
    [Authored("_mainMenuUi")] private SettingsMenuUi? _mainMenuUi = null;
    [Authored("_mainPanelBackground")] private GameObject? _mainPanelBackground = null;
    [Authored("_sidePanelBackground")] private GameObject? _sidePanelBackground = null;
    [Authored("_sideMenuUis")] private List<SettingsMenuUi> _sideMenuUis = new();
    /// <summary>Says on screen that a link could not be opened (the desktop may have no program for it).</summary>
    [Authored("_linkNotice")] private GameObject? _linkNotice = null;
    public const float LinkNoticeSeconds = 4f;
    /// <summary>
    /// Seconds until the link notice is hidden; zero or less means no countdown is running.
    /// </summary>
    private float _linkNoticeLeft;
    private SettingsMenuUi? _currentMainMenuUi;
    private SettingsMenuUi? _currentSideMenuUi;
    private readonly Stack<string> _mainMenuStack = new();
    /// <summary>
    /// Grows by one for each panel opened and shrinks by one for each closed. Replacing a panel
    /// does not pop, so game options followed by country gives a count of 2 with one panel on
    /// screen.
    /// </summary>
    private readonly Stack<string> _sideMenuStack = new();

    public GameObject? LinkNotice => _linkNotice;
    public SettingsMenuUi? CurrentMainMenuUi => _currentMainMenuUi;
    public SettingsMenuUi? CurrentSideMenuUi => _currentSideMenuUi;
    public int MainMenuStackCount => _mainMenuStack.Count;
    public int SideMenuStackCount => _sideMenuStack.Count;
    public GameObject? MainPanelBackground => _mainPanelBackground;
    public GameObject? SidePanelBackground => _sidePanelBackground;

    [Authored("_links")] private SettingsLinks _links = new();

    /// <summary>The legal and support pages the dialog opens; set in the dialog's content.</summary>
    public SettingsLinks Links => _links;

    public override void OnEnter(StateData? stateData)
    {
        base.OnEnter(stateData);
        _mainPanelBackground?.SetActive(false);
        _sidePanelBackground?.SetActive(false);
        OpenMenu(GameOptionsMenuId);
    }

    public override void OnExit()
    {
        // A country picked in a panel still open is written too: the panel goes with the dialog.
        if (_currentSideMenuUi is CountrySettingsMenuUi country && !country.IsDestroyed) SetSelectedCountry(country.SelectedCountry);
        // Gives the selection screen its buttons back, but only when that screen is the one on
        // layer 0.
        var machine = ManagerSystem.StateMachineManager;
        if (machine != null && machine.GetCurrentState(0).Id == SceneSM.Base.TapetSelectionState
            && machine.GetLayerState(0).CurrentSceneComponent is TapetSelectionState selection)
            selection.OnTransitionInActivateButtons();
        base.OnExit();
    }

    public override bool OnEvent(StateEvent stateEvent)
    {
        switch (stateEvent.EventType)
        {
            case "Settings/GameOptionsMenu": TryOpenSideMenu(GameOptionsMenuId); return true;
            case "Settings/CountryMenu": TryOpenSideMenu(CountryMenuId); return true;
            case "Settings/LegalMenu": TryOpenSideMenu(LegalMenuId); return true;
            // The switch events must carry a bool; null or another type makes the cast throw.
            case "Settings/Music": OnMusicToggleClicked((bool)stateEvent.EventData!); return true;
            case "Settings/Sfx": OnSfxToggleClicked((bool)stateEvent.EventData!); return true;
            case CountrySelectEvent: OnCountryClick((string)stateEvent.EventData!); return true;
            case "Settings/GameVersion": OnGameVersionClick(); return true;
            case "Settings/Eula": OnEulaClick(); return true;
            case "Settings/PrivacyPolicy": OnPrivacyPolicyClick(); return true;
            case "Settings/Contact": OnContactClick(); return true;
            case "Settings/AboutUs": OnAboutUsClick(); return true;
            case "Settings/ThirdParty": OnThirdPartyClick(); return true;
            case "Settings/Company": return true;
            case "Settings/OnCloseButton": OnBackButtonPressed(); return true;
        }
        return base.OnEvent(stateEvent);
    }

    public override void OnBackButtonPressed()
    {
        // The side panel is handled first, because closing the main panel may queue the end of the
        // whole dialog.
        CloseSidePanel();
        CloseMainPanel();
    }

    // ---- panels -----------------------------------------------------------------------------

    public void InitializeView(string menuId) => OpenMenu(menuId);
    public void InitializeSidePanelView(string menuId) => OpenSideMenu(menuId);
    public void ToggleDevMenuButton() { }

    private void OpenMenu(string menuId)
    {
        ShowMenu(menuId);
        // Pushed after showing, so a panel that fails to appear leaves no id behind.
        _mainMenuStack.Push(menuId);
    }

    private void ShowMenu(string menuId)
    {
        if (_currentMainMenuUi != null) DestroyMenuUi(_currentMainMenuUi);
        _mainPanelBackground?.SetActive(true);
        _currentMainMenuUi = ObjectTemplate.Instantiate(_mainMenuUi!, _menuPanel!.Transform);
        InitializeMenuUi(_currentMainMenuUi);
    }

    private void CloseMainMenu()
    {
        // Needs at least two ids: one to remove and one to return to, as Peek throws on an empty
        // stack. CloseMainPanel checks this before calling.
        _mainMenuStack.Pop();
        _mainPanelBackground?.SetActive(false);
        ShowMenu(_mainMenuStack.Peek());
    }

    private void OpenSideMenu(string menuId)
    {
        ShowSideMenu(menuId);
        _sideMenuStack.Push(menuId);
    }

    private void ShowSideMenu(string menuId)
    {
        // The old panel goes first, and that order matters: destroying a country panel writes its
        // choice, so a legal panel opened next is initialised with the country just picked.
        if (_currentSideMenuUi != null) DestroyMenuUi(_currentSideMenuUi);
        _sidePanelBackground?.SetActive(true);
        // Throws when no template has this id; with duplicates, the first in the list wins.
        var template = _sideMenuUis.First(m => m.Id == menuId);
        _currentSideMenuUi = ObjectTemplate.Instantiate(template, _sideMenuPanel!.Transform);
        InitializeMenuUi(_currentSideMenuUi);
    }

    private void CloseSideMenu()
    {
        _sideMenuStack.Pop();
        _sidePanelBackground?.SetActive(false);
        if (_currentSideMenuUi != null) DestroyMenuUi(_currentSideMenuUi);
        // Cleared so that TryOpenSideMenu sees no open panel and the same button opens it again.
        _currentSideMenuUi = null;
    }

    public void TryOpenSideMenu(string menuId)
    {
        // Works as a toggle. With country showing, the country button closes it, while the legal
        // button replaces it. CloseSideMenu pops the stack, which holds an id whenever a panel is
        // showing.
        if (_currentSideMenuUi == null || _currentSideMenuUi.Id != menuId) OpenSideMenu(menuId);
        else CloseSideMenu();
    }

    private void CloseSidePanel()
    {
        // With a single id on the stack the panel is left alone; it then goes with the dialog, and
        // OnExit writes a country picked in it.
        if (_sideMenuStack.Count > 1) CloseSideMenu();
    }

    private void CloseMainPanel()
    {
        // With only the first menu on the stack there is nothing to go back to, so the dialog
        // itself closes; with two or more, the previous menu is shown.
        if (_mainMenuStack.Count < 2)
            ManagerSystem.StateMachineManager!.QueueStateChange(SceneSM.Dialog.DefaultState, null, SceneStateLoadFlags.Default);
        else
            CloseMainMenu();
    }

    private void DestroyMenuUi(SettingsMenuUi menuUi)
    {
        // Every way of replacing or closing a side panel passes through here, which is what saves
        // the country choice without a separate confirm step.
        if (menuUi is CountrySettingsMenuUi country) SetSelectedCountry(country.SelectedCountry);
        // Hidden at once so a replaced panel is never drawn or hit again before the end of the frame.
        menuUi.GameObject.SetActive(false);
        GameObject.Destroy(menuUi.GameObject);
    }

    private void InitializeMenuUi(SettingsMenuUi? menuUi)
    {
        // Chooses the setup by the panel's type, since the values come from saved data and
        // managers rather than from the template. Null or an unlisted type is left as
        // instantiated.
        switch (menuUi)
        {
            case SettingsMenuMainUi main:
                main.Initialize();
                // The footer setting is read from the template, not from the new instance.
                main.SetFooterActive(_mainMenuUi!.ShowFooter);
                break;
            case GameOptionsMenuUi options:
                var saved = ManagerSystem.PersistentDataManager!.DiskSavedUserData;
                options.Initialize(saved.IsMusicEnabled, saved.IsSfxEnabled);
                break;
            case CountrySettingsMenuUi country:
                country.Initialize(CountryLocaleUtils.GetCountriesArray(true), CurrentCountryName(), CountrySelectEvent);
                break;
            case LegalSettingsMenuUi legal:
                legal.Initialize(CurrentCountryName(), false);
                break;
        }
    }

    /// <summary>
    /// Gives an empty name when there is no override manager or its code has no known country.
    /// </summary>
    private static string CurrentCountryName() =>
        CountryLocaleUtils.TryGetCountryNameFromCode(ManagerSystem.CountryCodeOverrideManager?.CountryCode, out var name) ? name : "";

    private static void SetSelectedCountry(string selectedCountry)
    {
        var manager = ManagerSystem.CountryCodeOverrideManager;
        if (manager == null) return;
        // Writes only a known country whose code differs from the current one, so closing the
        // panel without a change never calls the setter.
        if (CountryLocaleUtils.TryGetCountryCode(selectedCountry, out var code) && code != manager.CountryCode)
            manager.CountryCode = code;
    }

    // ---- switches ---------------------------------------------------------------------------

    private static void OnMusicToggleClicked(bool musicEnabled)
    {
        var saved = ManagerSystem.PersistentDataManager!.DiskSavedUserData;
        // Saved before the mixer call, which needs both flags because one snapshot covers music
        // and effects. Turning music off while effects are on passes false, true and a 0.3
        // transition time.
        saved.IsMusicEnabled = musicEnabled;
        SettingsSettingsChangeMusicAndSound.Create(SettingsSettingsChangeMusicAndSound.SettingsTypeEnum.Music, OnOff(musicEnabled)).Post();
        ManagerSystem.TapetAudioManager?.SetMixerSnapshot(musicEnabled, saved.IsSfxEnabled, MixerTransitionTime);
    }

    private static void OnSfxToggleClicked(bool sfxEnabled)
    {
        var saved = ManagerSystem.PersistentDataManager!.DiskSavedUserData;
        // Mirrors the music switch: the new effects flag is stored and the saved music flag is
        // passed along unchanged.
        saved.IsSfxEnabled = sfxEnabled;
        SettingsSettingsChangeMusicAndSound.Create(SettingsSettingsChangeMusicAndSound.SettingsTypeEnum.Sounds, OnOff(sfxEnabled)).Post();
        ManagerSystem.TapetAudioManager?.SetMixerSnapshot(saved.IsMusicEnabled, sfxEnabled, MixerTransitionTime);
    }

    private static SettingsSettingsChangeMusicAndSound.NewSettingEnum OnOff(bool on) =>
        on ? SettingsSettingsChangeMusicAndSound.NewSettingEnum.On : SettingsSettingsChangeMusicAndSound.NewSettingEnum.Off;

    private void OnCountryClick(string country)
    {
        // Expects the country panel to be the current side panel; any other panel makes the cast
        // throw. Only the panel's selection changes here.
        var panel = (CountrySettingsMenuUi)_currentSideMenuUi!;
        panel.SetSelectedCountry(country);
    }

    private void OnGameVersionClick()
    {
        // Does nothing when the main panel is of another type or has no footer.
        if (_currentMainMenuUi is SettingsMenuMainUi main) main.FooterUi?.ToggleShowUid();
    }

    // ---- links ------------------------------------------------------------------------------

    private void OnEulaClick() => OpenLink(Links.Eula, SettingsSettingsClick.LinkTypeEnum.EULA);
    private void OnPrivacyPolicyClick() => OpenLink(Links.PrivacyPolicy, SettingsSettingsClick.LinkTypeEnum.PrivacyPolicy);
    private void OnContactClick() => OpenLink(Links.Contact, SettingsSettingsClick.LinkTypeEnum.Contact);
    private void OnAboutUsClick() => OpenLink(Links.Website, SettingsSettingsClick.LinkTypeEnum.Website);
    private void OnThirdPartyClick() => OpenLink(Links.ThirdParty, SettingsSettingsClick.LinkTypeEnum.ThirdParty);
    /// <summary>
    /// Opens its page without posting a click event, unlike the links that go through OpenLink.
    /// </summary>
    public void OnCompanyClick() => OpenOrSayWhyNot(Links.Company);

    private void OpenLink(string url, SettingsSettingsClick.LinkTypeEnum linkType)
    {
        OpenOrSayWhyNot(url);
        // Posted whether or not the page could be opened, so it counts clicks and not visits.
        SettingsSettingsClick.Create(linkType).Post();
    }

    private void OpenOrSayWhyNot(string url)
    {
        if (TryOpenUrl(url)) return;
        _linkNotice?.SetActive(true);
        // Each failure restarts the full 4 seconds: a second one after 3 seconds keeps the notice
        // up for 7 in all. A later success does not hide it early.
        _linkNoticeLeft = LinkNoticeSeconds;
    }

    protected override void OnUpdate()
    {
        if (_linkNoticeLeft <= 0f) return;
        // Unscaled time keeps the countdown running when game time is slowed or paused.
        _linkNoticeLeft -= GameTime.UnscaledDeltaTime;
        // True only in the frame where the countdown runs out; after that the check at the top
        // returns first.
        if (_linkNoticeLeft <= 0f) _linkNotice?.SetActive(false);
    }

    /// <summary>
    /// Opens a web page (https only, and only with a network) or a document installed with the
    /// game (a name such as "privacy.html"); true when the desktop was asked to open it.
    /// </summary>
    public static bool TryOpenUrl(string url)
    {
        // A link left unset ends here, and the caller then shows the notice.
        if (string.IsNullOrEmpty(url)) return false;
        // Separates web addresses from installed documents. An https address parses as absolute
        // and takes this branch; "privacy.html" does not parse as absolute and goes to the
        // document lookup below, as do file addresses.
        if (Uri.TryCreate(url, UriKind.Absolute, out var web) && !web.IsFile)
        {
            // Other schemes, such as http or mailto, are refused even with a network, and they do
            // not fall through to the document lookup.
            if (web.Scheme != Uri.UriSchemeHttps || !AppPlugin.IsNetworkAvailable) return false;
            return AppPlugin.ResolveAndOpenUrl(url);
        }
        // Both steps must succeed: the name has to resolve to an installed file, and the platform
        // has to accept the request to open it.
        return InstalledDocuments.TryGetFileUrl(url, out var file) && AppPlugin.ResolveAndOpenUrl(file);
    }
}

/// <summary>The pages the settings open: installed documents by name, or https addresses.</summary>
[AuthoredData]
public sealed class SettingsLinks
{
    /// <summary>
    /// Each value goes to TryOpenUrl as it stands, so it must be a full https address or the name
    /// of an installed document.
    /// </summary>
    [Authored("eula")] public string Eula = "";
    [Authored("privacyPolicy")] public string PrivacyPolicy = "";
    [Authored("contact")] public string Contact = "";
    [Authored("website")] public string Website = "";
    [Authored("thirdParty")] public string ThirdParty = "";
    [Authored("company")] public string Company = "";
}
