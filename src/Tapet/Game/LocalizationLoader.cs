/*
 * Feeds the localization library with the key table and one translation table per language, taken
 * from the authored configuration. LoadAsync hands this object to the localizer, which can then
 * call back into the load and unload methods. The asset loader behind them is static, so the
 * instances share it and the first constructor decides its asset manager.
 */
using Quorvel.Localization;
using Quorvel.Packwright;
using Tapet.Localization;

namespace Tapet.Game;

/// <summary>The game's tables for the localization library, loaded through one shared asset loader.</summary>
public sealed class LocalizationLoader : ILocalizationLoader
{
    private static AssetLoader? s_assetLoader;

    private readonly IReadOnlyDictionary<string, AssetReference> _translations;
    private readonly TranslationsConfig _translationsConfig;
    private readonly string? _languageCode;
    private readonly List<string> _order = new();

    public LocalizationLoader(TranslationsConfig translationsConfig, string? languageCode, AssetManager assetManager)
    {
        _translationsConfig = translationsConfig ?? throw new ArgumentNullException(nameof(translationsConfig));
        _languageCode = languageCode;
        var map = new Dictionary<string, AssetReference>(StringComparer.Ordinal);
        foreach (var (code, table) in translationsConfig.Languages())
        {
            // A code listed twice keeps its last table here but appears twice in the order list.
            map[code] = table;
            _order.Add(code);
        }
        _translations = map;
        // Once a loader exists, the asset manager passed in is neither used nor checked for null.
        s_assetLoader ??= new AssetLoader(assetManager ?? throw new ArgumentNullException(nameof(assetManager)));
    }

    /// <summary>The shared loader (tests reset it with <see cref="ResetSharedLoader"/>).</summary>
    internal static AssetLoader? SharedLoader => s_assetLoader;
    internal static void ResetSharedLoader() => s_assetLoader = null;

    public IReadOnlyList<string> SupportedLanguages => _order;

    public async Task LoadAsync()
    {
        // The fonts depend on the current language, so they wait until the localizer has finished.
        await LoadTranslationsForSelectedLanguage();
        GameFonts.UseForCurrentLanguage();
    }

    private Task LoadTranslationsForSelectedLanguage() => Localizer.Instance.InitializeAsync(this, _languageCode, _order);

    public Task<LocalizationAsset?> LoadKeysAsync() => s_assetLoader!.LoadAsync<LocalizationAsset>(_translationsConfig.LocalizationKeys);

    /// <summary>
    /// An unknown code gives a faulted task, seen on await, while UnloadTranslations throws at the
    /// call.
    /// </summary>
    public Task<LocalizationAsset?> LoadTranslationsAsync(string languageCode) =>
        _translations.TryGetValue(languageCode, out var table)
            ? s_assetLoader!.LoadAsync<LocalizationAsset>(table)
            : Task.FromException<LocalizationAsset?>(new InvalidOperationException("Trying to load unsupported language: " + languageCode));

    public void UnloadTranslations(string languageCode)
    {
        if (!_translations.TryGetValue(languageCode, out var table)) throw new InvalidOperationException("Trying to load unsupported language: " + languageCode);
        s_assetLoader!.Unload(table);
    }
}
