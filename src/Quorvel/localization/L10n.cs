/*
 * Routes static calls to one shared manager, which is created on first use. The loader is kept
 * here, and the manager reads it back from this class for each load, so InitAsync must run before
 * a language change. Text lookups only succeed once the returned task has finished.
 */
namespace Quorvel.Localization;

/// <summary>The library's static facade.</summary>
public static class L10n
{
    public static ILocalizationLoader? Loader { get; set; }
    public static LocalizationManager? LocalizationManager;

    /// <summary>
    /// Creation runs the manager's constructor, which reads the override preference, so the
    /// preference reader has to be in place before the first access.
    /// </summary>
    public static LocalizationManager LocalizationManagerInstance => LocalizationManager ??= new LocalizationManager();

    /// <summary>Forgets the loader and the manager (tests).</summary>
    public static void Reset()
    {
        Loader = null;
        LocalizationManager = null;
    }

    /// <summary>Starts the language load: the override preference when set, else the device's language.</summary>
    public static Task InitAsync(ILocalizationLoader loader, string? deviceLanguageCode, ITextProbe? probe = null)
    {
        // Set before the language change below, because the manager throws when it needs a loader
        // and finds none.
        Loader = loader;
        var manager = LocalizationManagerInstance;
        var code = !string.IsNullOrEmpty(manager.OverriddenLanguage) ? manager.OverriddenLanguage : LanguageCodes.Parse(deviceLanguageCode);
        if (probe != null) code = LocalizationHelper.CheckLanguageRendering(code, probe);
        return ChangeLanguageAsync(code);
    }

    public static Task ChangeLanguageAsync(string langCode) => LocalizationManagerInstance.ChangeLanguageAsync(langCode);

    /// <summary>
    /// Null arguments skip formatting, so braces in the translation come out as written.
    /// </summary>
    public static string GetText(string key, bool rightToLeft) => LocalizationManagerInstance.GetText(null, key, rightToLeft, null);
    public static string GetText(string key, bool rightToLeft, params object?[]? args) => LocalizationManagerInstance.GetText(null, key, rightToLeft, args);
    public static string GetText(IFormatProvider? formatProvider, string key, bool rightToLeft, params object?[]? args) =>
        LocalizationManagerInstance.GetText(formatProvider, key, rightToLeft, args);

    public static bool IsEasternLanguage => LanguageCodes.IsEasternLanguage(LocalizationManagerInstance.Language);
}
