/*
 * Loads language tables through the loader held by L10n and looks up texts by key position.
 * ChangeLanguageAsync normalizes the code, releases the old table, then starts a load that fetches
 * the keys once, the language's table, and English if entries are empty. GetText finds the key's
 * index and reads the same index in the current table, then in the English one, and finally falls
 * back to the key itself. Two flags tell it whether a load is pending, done or failed, and a
 * generation counter decides which load may set them.
 */
using System.Globalization;

namespace Quorvel.Localization;

/// <summary>
/// The language state: the keys table, the current language's table and, when needed, the
/// English table for entries the language leaves empty. Main thread only.
/// </summary>
public sealed class LocalizationManager
{
    public const string Tag = "LocalizationManager";
    public const string OverriddenLanguagePreferenceKey = "LocalizationManager.OverriddenLanguage";

    /// <summary>Reads an engine preference (text); set by the host before the first use.</summary>
    public static Func<string, string> PreferenceReader { get; set; } = static _ => "";

    /// <summary>
    /// Loaded once and kept across language changes; every translation table has to match its
    /// length.
    /// </summary>
    private LocalizationAsset? _keys;
    private LocalizationAsset? _languageTranslations;
    /// <summary>
    /// Stays null until a language other than English turns out to have empty entries, then is kept
    /// for later languages.
    /// </summary>
    private LocalizationAsset? _defaultTranslations;
    private bool _isLanguageLoaded;
    private bool _loadFailed;
    /// <summary>
    /// Goes up by one per load, so a load resuming after an await can tell whether a newer one has
    /// started.
    /// </summary>
    private int _loadGeneration;
    private CultureInfo _culture = CultureInfo.InvariantCulture;

    public LocalizationManager()
    {
        // The preference is read only here; a null from the reader is stored as an empty string,
        // meaning no override.
        OverriddenLanguage = PreferenceReader(OverriddenLanguagePreferenceKey) ?? "";
        LocalizationLogger.Debug(Tag, "Initialized; OverriddenLanguage=" + OverriddenLanguage);
    }

    public string? Language { get; private set; }
    public string OverriddenLanguage { get; set; }
    public bool SwitchSpecialBracketsInArabic;
    public List<string> KeysWithRawBrackets { get; } = new();
    public bool IsLanguageLoaded => _isLanguageLoaded;

    /// <summary>The culture of the current game language: case mapping, sorting and default number formats use it.</summary>
    public CultureInfo Culture => _culture;

    internal ILocalizationLoader Loader =>
        L10n.Loader ?? throw new InvalidOperationException("Can't use any of L10n features until InitAsync() is called with a valid loader!");

    public Task ChangeLanguageAsync(string langCode)
    {
        LocalizationLogger.Verbose(Tag, "ChangeLanguage(" + langCode + ")");
        var code = LanguageCodes.Parse(langCode);
        // Compared after parsing, so asking for "pt-BR" while "pt" is current does nothing.
        if (string.Equals(code, Language, StringComparison.Ordinal)) return Task.CompletedTask;
        if (_languageTranslations != null)
        {
            // Must run before Language changes below, because the loader is told to release the
            // table under its old code.
            Loader.UnloadTranslations(Language!);
            _languageTranslations = null;
        }
        // Language and culture switch at once, before the new texts arrive.
        Language = code;
        _culture = LanguageCodes.CultureOf(code);
        LocalizationLogger.Debug(Tag, "Language changed to: " + code);
        return LoadLanguageAsync(code);
    }

    private async Task LoadLanguageAsync(string code)
    {
        var generation = ++_loadGeneration;
        // This part runs synchronously inside ChangeLanguageAsync, so lookups are refused from the
        // moment the change is requested until the load ends.
        _isLanguageLoaded = false;
        _loadFailed = false;
        try
        {
            var loader = Loader;
            Task<LocalizationAsset?>? keysTask = null;
            if (_keys == null)
            {
                keysTask = loader.LoadKeysAsync();
                LocalizationLogger.Debug(Tag, "Loading localization key asset");
            }
            // Started before the keys are awaited, so the two loads can overlap.
            var tableTask = loader.LoadTranslationsAsync(code);
            LocalizationLogger.Debug(Tag, "Loading localization translation asset for language=" + code);
            if (keysTask != null) await Task.WhenAll(keysTask, tableTask);
            else await tableTask;

            // The keys are stored before the table is checked, so a bad table does not force them
            // to be loaded again.
            if (keysTask != null) _keys = keysTask.Result ?? throw new InvalidOperationException("Invalid localization key asset");
            var keys = _keys!;
            var table = tableTask.Result ?? throw new InvalidOperationException("Invalid localization translation asset for language=" + code);
            // Keys and texts are paired by index alone: with 200 keys and 199 texts, the last key
            // would have no entry to read.
            if (keys.Values.Length != table.Values.Length)
            {
                // The bad table is never held, so no lookup reads past its end.
                loader.UnloadTranslations(code);
                throw new ArgumentOutOfRangeException(null, string.Format(CultureInfo.InvariantCulture,
                    "Number of keys does not match number of translations!\nKey: {0}, {1}: {2}", keys.Values.Length, code, table.Values.Length));
            }
            _languageTranslations = table;

            // English is fetched only when it can be of use: not held yet, not the current
            // language, and at least one entry to fill.
            if (_defaultTranslations == null && code != LanguageCodes.Default && HasEmptyEntry(table))
            {
                LocalizationLogger.Debug(Tag, "Loading localization translation asset for default language");
                var en = await loader.LoadTranslationsAsync(LanguageCodes.Default)
                    ?? throw new InvalidOperationException("Invalid localization translation asset for language=" + LanguageCodes.Default);
                // A mismatch here only turns the English fallback off, while a mismatch in the
                // language's own table fails the load.
                if (en.Values.Length != keys.Values.Length)
                    LocalizationLogger.Warning(Tag, "Default translations do not match the keys; English fallbacks are off");
                else
                    _defaultTranslations = en;
            }
            // Set last, after the English table is settled, so a lookup that passes the flag sees
            // its fallback too. A superseded load leaves the flag to the newer one.
            if (generation == _loadGeneration) _isLanguageLoaded = true;
        }
        catch
        {
            // Lets lookups return keys instead of throwing; the exception still goes to whoever
            // awaits the task.
            if (generation == _loadGeneration) _loadFailed = true;
            throw;
        }
    }

    private static bool HasEmptyEntry(LocalizationAsset table)
    {
        foreach (var v in table.Values)
            if (string.IsNullOrEmpty(v)) return true;
        return false;
    }

    public string GetText(IFormatProvider? formatProvider, string key, bool rightToLeftEnabled, params object?[]? args)
    {
        // Also true before the first language change, when no load has been started; that case
        // throws as well.
        if (!_isLanguageLoaded)
        {
            if (!_loadFailed) throw new InvalidOperationException("Unable to get translation while the loading is still in progress!\nMake sure to await for async operations");
            // The load ended in failure (already reported): lookups fall back to the key.
            return Fallback(key, args);
        }
        var keys = _keys!.Values;
        // A linear, case-sensitive search; if a key is listed twice, the first position counts.
        var index = Array.IndexOf(keys, key);
        if (index < 0)
        {
            LocalizationLogger.Warning(Tag, "Translation for key '" + key + "' not found");
            return Fallback(key, args);
        }
        // Brackets are swapped for Arabic only, either for all keys through the switch or for the
        // single keys listed.
        var switchBrackets = Language == "ar" && (SwitchSpecialBracketsInArabic || KeysWithRawBrackets.Contains(key));
        // A caller's provider wins; otherwise numbers and dates in the arguments follow the game
        // language.
        var provider = formatProvider ?? _culture;
        var entry = _languageTranslations!.Values[index];
        if (!string.IsNullOrEmpty(entry))
            return LocalizationHelper.FormatText(provider, entry, Language!, rightToLeftEnabled, switchBrackets, args);
        if (Language == LanguageCodes.Default)
        {
            LocalizationLogger.Warning(Tag, "Translation for key '" + key + "' not found. Skipping default as it's the same language");
            return Fallback(key, args);
        }
        // Null when the English table was not needed or did not match the keys; the lookup then
        // ends at the key.
        var fallback = _defaultTranslations?.Values[index];
        if (!string.IsNullOrEmpty(fallback))
            return LocalizationHelper.FormatText(provider, fallback, LanguageCodes.Default, rightToLeftEnabled, switchBrackets, args);
        LocalizationLogger.Warning(Tag, "Default translation for key '" + key + "' not found");
        return Fallback(key, args);
    }

    /// <summary>The key itself, with the arguments in brackets when there are any.</summary>
    public static string Fallback(string key, object?[]? args) =>
        args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, "{0} ({1})", key, string.Join(", ", args)) : key;

    /// <summary>The keys table and the current table, for tools (glyph gathering) and tests.</summary>
    public LocalizationAsset? Keys => _keys;
    /// <summary>
    /// Null after the old table is released, until the next one has passed the length check.
    /// </summary>
    public LocalizationAsset? CurrentTranslations => _languageTranslations;
    public LocalizationAsset? DefaultTranslations => _defaultTranslations;
}
