/*
 * Holds one authored asset reference per translation table, plus one for the table of keys and one
 * for the default font. Content fills the public fields; code reads them through the get-only
 * properties, or walks the nine language tables with their codes through Languages().
 */
using Engine.Content;
using Quorvel.Localization;
using Quorvel.Packwright;

namespace Tapet.Localization;

/// <summary>The translation tables of the game's nine languages, set on the manager system of the main template.</summary>
[AuthoredData]
public sealed class TranslationsConfig
{
    /// <summary>
    /// A raw binary asset, unlike the tables below. The references start as new objects, not null,
    /// so a field the content leaves out can still be read.
    /// </summary>
    [Authored, AssetType(typeof(BinaryAsset))] public AssetReference _defaultFontAsset = new();
    /// <summary>
    /// Not a language: Languages() leaves this table out.
    /// </summary>
    [Authored, AssetType(typeof(LocalizationAsset))] public AssetReference _localizationKeys = new();
    [Authored, AssetType(typeof(LocalizationAsset))] public AssetReference _englishTranslations = new();
    [Authored, AssetType(typeof(LocalizationAsset))] public AssetReference _spanishTranslations = new();
    [Authored, AssetType(typeof(LocalizationAsset))] public AssetReference _russianTranslations = new();
    [Authored, AssetType(typeof(LocalizationAsset))] public AssetReference _japaneseTranslations = new();
    [Authored, AssetType(typeof(LocalizationAsset))] public AssetReference _germanTranslations = new();
    [Authored, AssetType(typeof(LocalizationAsset))] public AssetReference _chineseTranslations = new();
    [Authored, AssetType(typeof(LocalizationAsset))] public AssetReference _frenchTranslations = new();
    [Authored, AssetType(typeof(LocalizationAsset))] public AssetReference _portugueseTranslations = new();
    [Authored, AssetType(typeof(LocalizationAsset))] public AssetReference _koreanTranslations = new();

    public AssetReference DefaultFontAsset => _defaultFontAsset;
    public AssetReference LocalizationKeys => _localizationKeys;
    public AssetReference EnglishTranslations => _englishTranslations;
    public AssetReference SpanishTranslations => _spanishTranslations;
    public AssetReference RussianTranslations => _russianTranslations;
    public AssetReference JapaneseTranslations => _japaneseTranslations;
    public AssetReference GermanTranslations => _germanTranslations;
    public AssetReference ChineseTranslations => _chineseTranslations;
    public AssetReference FrenchTranslations => _frenchTranslations;
    public AssetReference PortugueseTranslations => _portugueseTranslations;
    public AssetReference KoreanTranslations => _koreanTranslations;

    /// <summary>Language code → table, in the game's order of supported languages.</summary>
    public IEnumerable<(string Code, AssetReference Table)> Languages()
    {
        // The pairs are written by hand, so a new language needs a field, a property and a line
        // here. The order differs from that of the fields: French comes before Chinese. Being an
        // iterator, it reads a field only when the caller reaches it.
        yield return ("en", _englishTranslations);
        yield return ("es", _spanishTranslations);
        yield return ("ru", _russianTranslations);
        yield return ("ja", _japaneseTranslations);
        yield return ("de", _germanTranslations);
        yield return ("fr", _frenchTranslations);
        yield return ("zh", _chineseTranslations);
        yield return ("ko", _koreanTranslations);
        yield return ("pt", _portugueseTranslations);
    }
}
