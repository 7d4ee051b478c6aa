/*
 * Builds the two events of the settings dialog, a music or sound switch and a click on a link.
 * Each Create starts from an empty struct and runs the setters, which turn an enum value into the
 * text to send by looking it up in a table. Post writes the stored texts to the builder and adds
 * one record.
 */
using Quorvel.Verdane.Analytics;

namespace Tapet.Analytics.Events.Settings;

/// <summary>Music or sounds switched in the settings dialog.</summary>
public struct SettingsSettingsChangeMusicAndSound
{
    public enum SettingsTypeEnum { Music = 0, Sounds = 1 }
    /// <summary>
    /// On is 0 and Off is 1, so a number taken from a flag where 1 means on would report the
    /// opposite.
    /// </summary>
    public enum NewSettingEnum { On = 0, Off = 1 }

    private static readonly string[] SettingsTypeTexts = { "music", "sounds" };
    private static readonly string[] NewSettingTexts = { "on", "off" };

    public string? SettingsType;
    public string? NewSetting;

    public static SettingsSettingsChangeMusicAndSound Create(SettingsTypeEnum settingsType, NewSettingEnum newSetting)
    {
        // The setters change this local in place, so the copies they return can be dropped.
        var e = new SettingsSettingsChangeMusicAndSound();
        e.SetSettingsType(settingsType);
        e.SetNewSetting(newSetting);
        return e;
    }

    public SettingsSettingsChangeMusicAndSound SetSettingsType(SettingsTypeEnum value) { SettingsType = EventTexts.Of(SettingsTypeTexts, (int)value); return this; }
    public SettingsSettingsChangeMusicAndSound SetNewSetting(NewSettingEnum value) { NewSetting = EventTexts.Of(NewSettingTexts, (int)value); return this; }

    public readonly void Post() =>
        BigQueryEventBuilder.Create("settings", "settings-change", notOnDemand: true, immediate: false)
            .SetP1(SettingsType)
            .SetP2(NewSetting)
            .Add();
}

/// <summary>A link button of the settings dialog.</summary>
public struct SettingsSettingsClick
{
    /// <summary>
    /// The numbers are table positions with a gap at 2: Website = 4 gives "website", and without
    /// the null entry it would give "third-party".
    /// </summary>
    public enum LinkTypeEnum { EULA = 0, Contact = 1, PrivacyPolicy = 3, Website = 4, ThirdParty = 5 }

    // Indexed by the value; 2 is not a link the game has.
    private static readonly string?[] LinkTypeTexts = { "EULA", "contact", null, "privacy-policy", "website", "third-party" };

    public string? LinkType;

    public static SettingsSettingsClick Create(LinkTypeEnum linkType)
    {
        var e = new SettingsSettingsClick();
        e.SetLinkType(linkType);
        return e;
    }

    public SettingsSettingsClick SetLinkType(LinkTypeEnum value) { LinkType = EventTexts.Of(LinkTypeTexts, (int)value); return this; }

    public readonly void Post() =>
        BigQueryEventBuilder.Create("settings", "settings-click", notOnDemand: true, immediate: false)
            .SetP1(LinkType)
            .Add();
}
