/*
 * Runs the static localisation classes against tables held in memory. TableLoader serves keys and
 * translations by language code and logs loads and unloads, so tests can assert on text and on
 * loader traffic. L10n, LanguageCodes and LocalizationManager keep process-wide state, which the
 * constructor resets before each test and Dispose resets again after it. A test first adjusts the
 * language list, the tables or the preference reader, then calls InitAsync, and only then looks up
 * text or changes language.
 */
using System.Globalization;
using Quorvel.Localization;

namespace Quorvel.Tests.Localization;

internal sealed class TableLoader : ILocalizationLoader
{
    /// <summary>
    /// Read at the moment of each load, so a test can swap a table after InitAsync and have the
    /// next language change pick it up.
    /// </summary>
    public readonly Dictionary<string, string?[]> Tables = new();
    public string[] Keys = Array.Empty<string>();
    /// <summary>
    /// Holds "keys" for the key list and the language code for a table, in call order. The entry is
    /// added before the lookup, so a load that fails is logged too.
    /// </summary>
    public readonly List<string> Loads = new();
    public readonly List<string> Unloads = new();

    private static LocalizationAsset Asset(string?[] values) => new() { Values = values };

    public Task<LocalizationAsset?> LoadKeysAsync()
    {
        Loads.Add("keys");
        return Task.FromResult<LocalizationAsset?>(Asset(Keys));
    }

    public Task<LocalizationAsset?> LoadTranslationsAsync(string languageCode)
    {
        Loads.Add(languageCode);
        // An unknown code gives a faulted task instead of throwing from the call itself, so the
        // exception surfaces where the task is awaited.
        return Tables.TryGetValue(languageCode, out var t)
            ? Task.FromResult<LocalizationAsset?>(Asset(t))
            : Task.FromException<LocalizationAsset?>(new InvalidOperationException("Trying to load unsupported language: " + languageCode));
    }

    public void UnloadTranslations(string languageCode) => Unloads.Add(languageCode);
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which the shared statics need.
/// </summary>
[Collection("ContentStatics")]
public sealed class LocalizationTests : IDisposable
{
    private readonly TableLoader _loader = new();
    /// <summary>
    /// Field initialisers run before any test body, so this holds the culture from before a test
    /// changes it, and Dispose can put it back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public LocalizationTests()
    {
        L10n.Reset();
        LanguageCodes.ResetSupported();
        LocalizationManager.PreferenceReader = static _ => "";
        // Keys and values are paired by index, so each table needs four entries: "count" is index
        // 1 and finds "{0} of {1}" in English.
        _loader.Keys = new[] { "greet", "count", "only.en", "nothing" };
        _loader.Tables["en"] = new[] { "Hello", "{0} of {1}", "English only", "" };
        // Two kinds of gap, an empty string and a null, both covered by an English entry; the last
        // entry is empty in every table.
        _loader.Tables["de"] = new[] { "Hallo", "", null, "" };
        _loader.Tables["ja"] = new[] { "こんにちは", "{1}の{0}", "英語", "" };
    }

    public void Dispose()
    {
        L10n.Reset();
        LanguageCodes.ResetSupported();
        LocalizationManager.PreferenceReader = static _ => "";
        CultureInfo.CurrentCulture = _culture;
    }

    /// <summary>
    /// Edits the shared list in place, so it must run before Parse or InitAsync. The list has "zh"
    /// but neither "zh-hant" nor "it", which is why those codes end at "en" in the tests that call
    /// this.
    /// </summary>
    private static void UseGameLanguages()
    {
        LanguageCodes.Supported.Clear();
        LanguageCodes.Supported.AddRange(new[] { "en", "es", "ru", "ja", "de", "fr", "zh", "ko", "pt" });
    }

    /// <summary>
    /// The rows cover case, underscores, padding and Chinese scripts. A written script outranks the
    /// region: zh-Hans-TW gives "zh", while zh-TW alone counts as traditional and, with no such
    /// entry in the list, falls to "en" and not to "zh".
    /// </summary>
    [Theory]
    [InlineData("pt-BR", "pt")]
    [InlineData("EN_us", "en")]
    [InlineData("zh-Hans-CN", "zh")]
    [InlineData("zh-Hans-TW", "zh")]
    [InlineData("zh-Hant-HK", "en")]
    [InlineData("zh-TW", "en")]
    [InlineData("zh-MO", "en")]
    [InlineData("it", "en")]
    [InlineData("ar", "en")]
    [InlineData("tr", "en")]
    [InlineData("hi", "en")]
    [InlineData("vi", "en")]
    [InlineData(null, "en")]
    [InlineData("", "en")]
    [InlineData("   ", "en")]
    [InlineData(" ko-KR ", "ko")]
    [InlineData("de", "de")]
    public void Device_codes_map_to_the_game_languages(string? raw, string expected)
    {
        UseGameLanguages();
        Assert.Equal(expected, LanguageCodes.Parse(raw));
    }

    [Fact]
    public void The_built_in_list_keeps_traditional_chinese()
    {
        Assert.Equal("zh-hant", LanguageCodes.Parse("zh-TW"));
        Assert.Equal("it", LanguageCodes.Parse("it-IT"));
    }

    /// <summary>
    /// An unsupported override such as "xx" still beats the device and ends at "en"; only an empty
    /// one lets "de-DE" decide.
    /// </summary>
    [Theory]
    [InlineData("ja", "de-DE", "ja")]
    [InlineData("xx", "de-DE", "en")]
    [InlineData("", "de-DE", "de")]
    public async Task The_override_preference_wins_over_the_device(string overridden, string device, string expected)
    {
        UseGameLanguages();
        // Answers for this one key only, so the test also pins the name under which the preference
        // is read.
        LocalizationManager.PreferenceReader = key => key == "LocalizationManager.OverriddenLanguage" ? overridden : "";
        await L10n.InitAsync(_loader, device);
        Assert.Equal(expected, L10n.LocalizationManagerInstance.Language);
    }

    [Fact]
    public async Task Missing_keys_and_empty_entries_fall_back()
    {
        UseGameLanguages();
        await L10n.InitAsync(_loader, "de");
        Assert.Equal("Hallo", L10n.GetText("greet", true));
        Assert.Equal("absent", L10n.GetText("absent", true));
        Assert.Equal("absent (1, a)", L10n.GetText("absent", true, 1, "a"));
        // Empty German entries take the English entry, formatted with the same arguments.
        Assert.Equal("2 of 3", L10n.GetText("count", true, 2, 3));
        Assert.Equal("English only", L10n.GetText("only.en", true));
        Assert.Equal("nothing", L10n.GetText("nothing", true));
        // English is loaded after German as the fallback table, and once only, although several
        // lookups above needed it.
        Assert.Equal(new[] { "keys", "de", "en" }, _loader.Loads);

        await L10n.ChangeLanguageAsync("en");
        Assert.Equal("nothing", L10n.GetText("nothing", true));
        Assert.Equal(new[] { "de" }, _loader.Unloads);
    }

    [Fact]
    public async Task Changing_to_the_current_language_loads_nothing()
    {
        await L10n.InitAsync(_loader, "ja");
        var loads = _loader.Loads.Count;
        // "ja-JP" reduces to "ja", the language already in use, so neither a load nor an unload
        // may follow.
        await L10n.ChangeLanguageAsync("ja-JP");
        Assert.Equal(loads, _loader.Loads.Count);
        Assert.Empty(_loader.Unloads);
        // The Japanese pattern is "{1}の{0}", so arguments 2 and 3 come out in reverse order.
        Assert.Equal("3の2", L10n.GetText("count", true, 2, 3));
    }

    [Fact]
    public async Task A_table_of_the_wrong_length_fails_by_name_and_later_lookups_do_not_crash()
    {
        await L10n.InitAsync(_loader, "en");
        // One value against four keys, which gives the 4 and the 1 in the message below.
        _loader.Tables["de"] = new[] { "Hallo" };
        var ex = await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => L10n.ChangeLanguageAsync("de"));
        Assert.Equal("Number of keys does not match number of translations!\nKey: 4, de: 1", ex.Message);
        Assert.Contains("de", _loader.Unloads); // the bad table is given back
        // After the failed change a lookup yields the key itself, with any arguments in brackets,
        // and not the English text loaded earlier.
        Assert.Equal("greet", L10n.GetText("greet", true));
        Assert.Equal("count (1, 2)", L10n.GetText("count", true, 1, 2));
    }

    [Fact]
    public async Task Lookups_before_the_load_and_without_a_loader_fail_with_the_library_texts()
    {
        Assert.Equal("Unable to get translation while the loading is still in progress!\nMake sure to await for async operations",
            Assert.Throws<InvalidOperationException>(() => L10n.GetText("greet", true)).Message);
        Assert.Equal("Can't use any of L10n features until InitAsync() is called with a valid loader!",
            (await Assert.ThrowsAsync<InvalidOperationException>(() => L10n.ChangeLanguageAsync("de"))).Message);
    }

    [Fact]
    public async Task Case_mapping_follows_the_game_language_not_the_process_culture()
    {
        // Turkish casing turns "i" into a dotted capital "İ", so "title idea" would not become
        // "TITLE IDEA" if the process culture were used.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
        _loader.Tables["en"][0] = "title idea";
        await L10n.InitAsync(_loader, "en");
        var label = new Label { AllCaps = true, Dynamic = true };
        label.Localize("greet");
        Assert.Equal("TITLE IDEA", label.TextContent);
        label.AllCaps = false;
        label.TitleCase = true;
        label.Localize("greet");
        Assert.Equal("Title Idea", label.TextContent);
    }

    [Fact]
    public async Task Asian_bold_wraps_only_eastern_languages()
    {
        await L10n.InitAsync(_loader, "ja");
        var label = new Label { AsianBold = true, Dynamic = true };
        label.Localize("greet");
        Assert.Equal("<b>こんにちは</b>", label.TextContent);
        await L10n.ChangeLanguageAsync("de");
        label.Localize("greet");
        Assert.Equal("Hallo", label.TextContent);
    }

    [Fact]
    public void Glyph_sets_hold_each_character_once_in_order()
    {
        // "こ" occurs in two entries and one entry is null, which tests merging and skipping. No
        // entry contains 'A', yet it is expected in the result.
        var glyphs = GlyphSet.Collect(new LocalizationAsset { Values = new[] { "ねこ", "こ", null, "Ω" } });
        Assert.Contains((int)'ね', glyphs);
        Assert.Contains((int)'A', glyphs);
        // Comparing with the distinct, sorted copy checks both rules at once: a repeat or a
        // misplaced code point makes the sequences differ.
        Assert.Equal(glyphs.Distinct().Order(), glyphs);
    }

    private sealed class Label : BaseLocalizer
    {
        public override string TextContent { get; set; } = "";
    }
}
