/*
 * Passes text lookups on to the shared L10n class through one instance, made at first use.
 */
using Quorvel.Localization;

namespace Tapet.Localization;

/// <summary>The game's entry point to its texts.</summary>
public class Localizer
{
    private static Localizer? s_instance;

    public static Localizer Instance => s_instance ??= new Localizer();

    public Task InitializeAsync(ILocalizationLoader loader, string? rawLanguageCode, IEnumerable<string> supportedLanguages)
    {
        // The shared list is emptied and refilled before InitAsync runs, so a second call does not
        // add the codes twice.
        LanguageCodes.Supported.Clear();
        LanguageCodes.Supported.AddRange(supportedLanguages);
        return L10n.InitAsync(loader, rawLanguageCode, null);
    }

    public virtual string GetText(string key) => L10n.GetText(key, true);
    public string GetText(string key, bool rightToLeft, params object?[]? args) => L10n.GetText(key, rightToLeft, args);
}
