/*
 * Loads the shipped translation tables through a real asset manager and checks the texts and
 * country names the game reads from them. The constructor clears the static localization state and
 * builds the manager on an empty download folder; a test then starts a load or a language change
 * and drives it to its end with Await, which pumps the main-thread context. The localizer, the
 * loaded bundles and the current culture outlive a test, so Dispose puts them back, and the shared
 * collection keeps these tests from running in parallel with others that use the same state.
 */
using System.Globalization;
using Engine.Threading;
using Quorvel.Localization;
using Quorvel.Packwright;
using Tapet.Game;
using Tapet.Localization;

namespace Tapet.Tests.Content;

/// <summary>The shipped translation tables, loaded from the built bundles through the asset manager.</summary>
[Collection("Shell")]
public sealed class GameTablesTests : IDisposable
{
    private readonly string _dlc = Directory.CreateTempSubdirectory("dlc-").FullName;
    /// <summary>
    /// Read before the next line installs the new context, since field initializers run in textual
    /// order; Dispose puts this one back.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly MainThreadContext _main = MainThreadContext.Install();
    private readonly AssetManager _manager;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// Each table is addressed by its asset GUID, so a table that gets a new GUID must be changed
    /// here too.
    /// </summary>
    internal static TranslationsConfig Config() => new()
    {
        _localizationKeys = new("3b08d712b1338b81879feb0e25719f8d"),
        _englishTranslations = new("c4d100bb03769c46c4de6557538a07cd"),
        _spanishTranslations = new("607410d4bdae3187643bea9ebb636af0"),
        _russianTranslations = new("8d0855b5af98104d8ab69b328111c8c5"),
        _japaneseTranslations = new("eb7d5d718af04d978ccc5d415eaeeb7d"),
        _germanTranslations = new("fcb059c3079aa68e43b54a4fc47c8909"),
        _frenchTranslations = new("4b7b327aaa14a2f75e892204e1fb3aab"),
        _chineseTranslations = new("9c3e5816a26b338bc98822102287a227"),
        _koreanTranslations = new("3fd2694a5b0eecc6092756b7d762c8bd"),
        _portugueseTranslations = new("631ed942ccbc97630b7250a93bd7caf4"),
    };

    public GameTablesTests()
    {
        L10n.Reset();
        LocalizationLoader.ResetSharedLoader();
        // A fixed answer keeps a language saved on the machine from deciding which table loads.
        LocalizationManager.PreferenceReader = static _ => "";
        _manager = new AssetManager(new AssetManager.Parameters { _dlcBundlesDirectory = _dlc, _preferences = new NoPrefs() });
    }

    public void Dispose()
    {
        L10n.Reset();
        LanguageCodes.ResetSupported();
        LocalizationLoader.ResetSharedLoader();
        Engine.Content.AssetBundle.UnloadAllAssetBundles(true);
        SynchronizationContext.SetSynchronizationContext(_previous);
        CultureInfo.CurrentCulture = _culture;
        Directory.Delete(_dlc, true);
    }

    /// <summary>
    /// Hands back the caller's default for every key, so the manager sees no stored settings.
    /// </summary>
    private sealed class NoPrefs : IAssetPreferences
    {
        public string? GetString(string key, string? defaultValue) => defaultValue;
    }

    /// <summary>
    /// Runs the task's continuations on this thread, as blocking on it would stop the thread they
    /// are posted to. The loop ends after 1000 rounds, so a task that hangs fails the assertion
    /// with its status instead of stalling the run.
    /// </summary>
    private void Await(Task task)
    {
        for (var i = 0; i < 1000 && !task.IsCompleted; i++)
        {
            _main.PumpUntilIdle();
            if (!task.IsCompleted) Thread.Sleep(1);
        }
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString() ?? task.Status.ToString());
    }

    [Fact]
    public void The_device_language_loads_and_countries_sort_in_that_language()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE"); // must not leak into sorting
        // A regional tag falls back to its base language: de-AT loads the table for de.
        Await(new LocalizationLoader(Config(), "de-AT", _manager).LoadAsync());
        Assert.Equal("de", L10n.LocalizationManagerInstance.Language);
        Assert.Equal("Musik", Localizer.Instance.GetText(GameTexts.SettingsMusic));
        Assert.Equal("Version 1.2", Localizer.Instance.GetText(GameTexts.SettingsVersion, true, "1.2"));

        var sorted = CountryLocaleUtils.GetCountriesArray(true);
        Assert.Equal(195, sorted.Length);
        var german = CultureInfo.GetCultureInfo("de").CompareInfo;
        for (var i = 1; i < sorted.Length; i++) Assert.True(german.Compare(sorted[i - 1], sorted[i]) <= 0, $"{sorted[i - 1]} before {sorted[i]}");
        // Tells German order from the others: Swedish puts Ö after Z, and an ordinal sort puts it
        // after every ASCII letter, so both would place Österreich behind Pakistan.
        Assert.True(Array.IndexOf(sorted, "Österreich") < Array.IndexOf(sorted, "Pakistan"));
        Assert.True(CountryLocaleUtils.TryGetCountryCode("Österreich", out var code));
        Assert.Equal("AT", code);
        // The lookup takes the code in lower case, although the reverse lookup above returns it in
        // capitals.
        Assert.True(CountryLocaleUtils.TryGetCountryNameFromCode("de", out var name));
        Assert.Equal("Deutschland", name);
        Assert.False(CountryLocaleUtils.TryGetCountryNameFromCode("XK", out _));
    }

    [Fact]
    public void Every_language_translates_every_key_the_game_shows()
    {
        Await(new LocalizationLoader(Config(), "en", _manager).LoadAsync());
        // Copied out before the first language change, because GetText answers from the current
        // language afterwards.
        var english = GameTexts.RequiredKeys().ToDictionary(k => k, k => L10n.GetText(k, true));
        foreach (var lang in new[] { "es", "ru", "ja", "de", "fr", "zh", "ko", "pt" })
        {
            Await(L10n.ChangeLanguageAsync(lang));
            var same = 0;
            foreach (var key in GameTexts.RequiredKeys())
            {
                var text = L10n.GetText(key, true);
                Assert.NotEqual(key, text);
                // Country names are left out of the count because many are spelled alike in
                // several languages.
                if (text == english[key] && !key.StartsWith("country.", StringComparison.Ordinal)) same++;
            }
            // Only a few UI texts (the year, the company name, "&", "{0}/{1}", "Legal", "Version {0}") stay as in English.
            Assert.True(same <= 8, $"{lang}: {same} texts are the same as in English");
        }
        // Only the current table is held: each change released the one before.
        Assert.Equal(2, _manager.LoadedBundles["localization"].ReferenceToOwnersMap.Count);
    }
}
