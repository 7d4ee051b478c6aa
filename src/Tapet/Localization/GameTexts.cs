namespace Tapet.Localization;

/// <summary>
/// The translation keys of the game's own texts. Every key here (and every country key) must
/// be in the tables; the content builder checks it.
/// </summary>
public static class GameTexts
{
    // How-to-play booklet.
    public const string HowToPlayTitle = "howtoplay.title";
    public const string HowToPlayPage1 = "howtoplay.page-1";
    public const string HowToPlayPage2 = "howtoplay.page-2";
    public const string HowToPlayPage3 = "howtoplay.page-3";
    public const string HowToPlayNext = "howtoplay.next";
    public const string HowToPlayStart = "howtoplay.start";
    /// <summary>"{0}/{1}": page number and page count.</summary>
    public const string HowToPlayCounter = "howtoplay.counter";

    // Quit dialog.
    public const string QuitTitle = "quit.title";
    public const string QuitMessage = "quit.message";
    public const string QuitConfirm = "quit.confirm";
    public const string QuitCancel = "quit.cancel";

    // Mat selection.
    public const string MapFarm = "selection.map.farm";
    public const string MapCity = "selection.map.city";
    public const string MapBeach = "selection.map.beach";
    public const string SelectionPlay = "selection.play";
    public const string SelectionComingSoon = "selection.coming-soon";

    // Settings dialog: panel headers and controls.
    public const string SettingsTitle = "settings.title";
    public const string SettingsHeaderGameOptions = "settings.header.game-options";
    public const string SettingsHeaderCountry = "settings.header.country";
    public const string SettingsHeaderLegal = "settings.header.legal";
    public const string SettingsMusic = "settings.music";
    public const string SettingsSfx = "settings.sfx";
    public const string SettingsOn = "settings.on";
    public const string SettingsOff = "settings.off";
    public const string SettingsCountryButton = "settings.country";
    public const string SettingsCountryChoose = "settings.country.choose";
    public const string SettingsEula = "settings.legal.eula";
    public const string SettingsPrivacyPolicy = "settings.legal.privacy-policy";
    public const string SettingsContact = "settings.legal.contact";
    public const string SettingsAboutUs = "settings.legal.about-us";
    public const string SettingsThirdParty = "settings.legal.third-party";
    /// <summary>Shown when the desktop could not open a link.</summary>
    public const string SettingsLinkFailed = "settings.legal.link-failed";
    public const string SettingsVersion = "settings.version";

    // Settings footer.
    public const string FooterCopyrightYear = "common.settings.footer-copyright-year";
    public const string FooterCopyright = "common.settings.footer-copyright";
    public const string FooterCompanyName = "common.settings.footer-company-name";
    public const string FooterOthers = "common.settings.others";
    public const string FooterAnd = "common.settings.and-sign";

    // Shared buttons.
    public const string CommonClose = "common.close";
    public const string CommonBack = "common.back";
    public const string CommonYes = "common.yes";
    public const string CommonNo = "common.no";

    /// <summary>Every key the game shows: the constants above and the 195 country names.</summary>
    public static IEnumerable<string> RequiredKeys()
    {
        foreach (var f in typeof(GameTexts).GetFields())
            if (f.IsLiteral && f.FieldType == typeof(string)) yield return (string)f.GetRawConstantValue()!;
        foreach (var code in CountryLocaleUtils.Countries) yield return CountryLocaleUtils.KeyOf(code);
    }
}
