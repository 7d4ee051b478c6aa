namespace Quorvel.Localization;

/// <summary>Where the library gets its tables.</summary>
public interface ILocalizationLoader
{
    Task<LocalizationAsset?> LoadKeysAsync();
    Task<LocalizationAsset?> LoadTranslationsAsync(string languageCode);
    void UnloadTranslations(string languageCode);
}
