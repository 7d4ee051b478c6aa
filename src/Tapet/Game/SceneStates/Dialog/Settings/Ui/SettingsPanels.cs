/*
 * Fills the individual settings panels and the footer with the values they display. The caller
 * passes the current values to a panel's Initialize, which hands them on to toggles, labels or the
 * country scroller. The country panel also remembers the picked name, and the footer keeps the
 * user id for later display and copying. Most child references are optional and skipped when
 * missing, but the country panel's Initialize needs its scroller.
 */
using Engine.Content;
using Engine.Scene;
using Engine.Ui;
using Tapet.Game.Ui;
using Tapet.Localization;

namespace Tapet.Game.SceneStates.Dialog.Settings.Ui;

/// <summary>The main panel: header, side-panel buttons and the footer.</summary>
public sealed class SettingsMenuMainUi : SettingsMenuUi
{
    [Authored("_footerUi")] private SettingsFooterUi? _footerUi = null;

    public SettingsFooterUi? FooterUi => _footerUi;
    public string? Uid => _footerUi?.Uid;

    /// <summary>
    /// Fills the footer only when this panel is flagged to show one; otherwise the footer's stored
    /// user id stays empty and Uid returns that. A null version or id from the plugin becomes an
    /// empty string.
    /// </summary>
    public void Initialize()
    {
        if (ShowFooter && _footerUi != null)
            _footerUi.Initialize(Quorvel.Corvane.AppPlugin.AppVersion ?? "", Quorvel.Corvane.AppPlugin.Uid ?? "");
    }

    public void SetFooterActive(bool active) => _footerUi?.GameObject.SetActive(active);
}

/// <summary>Game options: the music and sound-effect switches.</summary>
public sealed class GameOptionsMenuUi : SettingsMenuUi
{
    [Authored("_musicToggle")] private ToggleUi? _musicToggle = null;
    [Authored("_sfxToggle")] private ToggleUi? _sfxToggle = null;

    public ToggleUi? MusicToggle => _musicToggle;
    public ToggleUi? SfxToggle => _sfxToggle;

    public void Initialize(bool musicEnabled, bool sfxEnabled)
    {
        _musicToggle?.Initialize(musicEnabled);
        _sfxToggle?.Initialize(sfxEnabled);
    }
}

/// <summary>The country list; the picked name is written to the override only when the panel goes.</summary>
public sealed class CountrySettingsMenuUi : SettingsMenuUi
{
    [Authored("_countryScrollerUi")] private CountryScrollerUi? _countryScrollerUi = null;

    public string SelectedCountry { get; set; } = "";
    public CountryScrollerUi? CountryScrollerUi => _countryScrollerUi;

    public void Initialize(string[] countries, string selectedCountry, string stateEventType)
    {
        SelectedCountry = selectedCountry;
        _countryScrollerUi!.ReloadData(countries, selectedCountry, stateEventType);
        // Has to follow ReloadData, because the scroll looks the name up in the array stored
        // there. The time of 0 asks for a jump without a scroll animation; a name that is not in
        // the list leaves the position alone.
        _countryScrollerUi.ScrollToCountry(selectedCountry, 0f);
    }

    /// <summary>
    /// Keeps the remembered name and the visible mark in step. Assigning SelectedCountry directly
    /// changes the name alone and leaves the list as it was.
    /// </summary>
    public void SetSelectedCountry(string selectedCountry)
    {
        SelectedCountry = selectedCountry;
        _countryScrollerUi?.ChangeSelectedCountry(selectedCountry);
    }
}

/// <summary>Legal links and the button that shows the current country.</summary>
public sealed class LegalSettingsMenuUi : SettingsMenuUi
{
    [Authored("_countryMenuButton")] private SettingsCountryMenuButtonUi? _countryMenuButton = null;
    [Authored("_privoButton")] private GameObject? _privoButton = null;

    public SettingsCountryMenuButtonUi? CountryMenuButton => _countryMenuButton;

    public void Initialize(string selectedCountryName, bool isPrivoEnabled)
    {
        _countryMenuButton?.SetLabel(selectedCountryName);
        _privoButton?.SetActive(isPrivoEnabled);
    }
}

/// <summary>The legal panel's country button with the current country's name.</summary>
public sealed class SettingsCountryMenuButtonUi : Component
{
    [Authored("_selectedCountryText")] private Label? _selectedCountryText = null;

    public Label? SelectedCountryText => _selectedCountryText;

    public void Initialize(string selectedCountryName) => SetLabel(selectedCountryName);

    internal void SetLabel(string name)
    {
        if (_selectedCountryText != null) _selectedCountryText.Text = name;
    }
}

/// <summary>The footer: game version (or the user id) and the legal line with its links.</summary>
public sealed class SettingsFooterUi : Component
{
    public const string CopyrightYearLocalizationKey = "common.settings.footer-copyright-year";
    public const string CopyrightAllRightsReservedLocalizationKey = "common.settings.footer-copyright";
    public const string CompanyNameLocalizationKey = "common.settings.footer-company-name";
    public const string OthersLocalizationKey = "common.settings.others";
    public const string AndLocalizationKey = "common.settings.and-sign";
    /// <summary>
    /// These ids are written into the label text as link targets, so code that reacts to a pressed
    /// link has to compare with the same strings.
    /// </summary>
    public const string GameVersionLink = "Settings/GameVersion";
    public const string CompanyLink = "Settings/Company";
    public const string ThirdPartyLink = "Settings/ThirdParty";

    [Authored("_uidText")] private Label? _uidText = null;
    [Authored("_gameVersionText")] private Label? _gameVersionText = null;
    [Authored("_copyrightText")] private Label? _copyrightText = null;
    private string _uid = "";

    public string Uid => _uid;
    public Label? UidText => _uidText;
    public Label? GameVersionText => _gameVersionText;
    public Label? CopyrightText => _copyrightText;

    public void Initialize(string appVersion, string uid)
    {
        // Stored before SetUidText, which reads the field rather than taking a parameter.
        _uid = uid;
        SetUidText();
        SetGameVersionText(appVersion);
        SetCopyrightText();
        // The version is the text meant to be seen first, so the id label is filled but hidden;
        // the first ToggleShowUid call then reveals it.
        _uidText?.GameObject.SetActive(false);
    }

    public void SetUidText()
    {
        // Uses the same link id as the version label, so a press on either text reports the same
        // target and can drive the same toggle.
        if (_uidText != null) _uidText.Text = Link(GameVersionLink, _uid);
    }

    public void SetGameVersionText(string appVersion)
    {
        if (_gameVersionText != null) _gameVersionText.Text = Link(GameVersionLink, "Frolicade " + appVersion);
    }

    public void SetCopyrightText()
    {
        if (_copyrightText == null) return;
        var y = Text(CopyrightYearLocalizationKey);
        var c = Text(CompanyNameLocalizationKey);
        var o = Text(OthersLocalizationKey);
        var a = Text(AndLocalizationKey);
        var r = Text(CopyrightAllRightsReservedLocalizationKey);
        // Joins the parts in a fixed order: year, linked company name, and-sign, underlined
        // third-party link, rights text. The words come from the localization, but their order and
        // the spaces between them are set here for every language.
        _copyrightText.Text = y + " " + Link(CompanyLink, c) + " " + a + " <u>" + Link(ThirdPartyLink, o) + "</u> " + r;
    }

    public void ToggleShowUid()
    {
        // Both labels are required, since hiding one without the other to replace it would leave
        // the line blank.
        if (_uidText == null || _gameVersionText == null) return;
        // The state is read once before either label changes, so the two end up opposite. With the
        // id hidden, the call shows it, hides the version and copies the id to the clipboard; the
        // next call swaps them back and copies nothing.
        var wasVisible = _uidText.GameObject.ActiveSelf;
        _uidText.GameObject.SetActive(!wasVisible);
        _gameVersionText.GameObject.SetActive(wasVisible);
        if (!wasVisible) CopyUidToBuffer();
    }

    public void CopyUidToBuffer() => Clipboard.SetText(_uid);

    private static string Text(string key) => LocalizedText.TextOf(key);

    private static string Link(string id, string text) => "<link=\"" + id + "\">" + text + "</link>";

}
