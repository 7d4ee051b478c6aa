/*
 * Maps free-form device codes to the supported list and answers questions about the resulting
 * codes. Parse is the entry point: it tries an exact match, then the Chinese variants, then a
 * prefix match, and ends at English. The other helpers compare against the short codes that Parse
 * returns, so callers normalize first.
 */
using System.Globalization;

namespace Quorvel.Localization;

/// <summary>Turns a device language code into one of the supported codes.</summary>
public static class LanguageCodes
{
    private static readonly string[] BuiltIn = { "en", "zh", "zh-hant", "ru", "es", "pt", "ar", "tr", "fr", "de", "it", "ko", "ja", "hi", "vi" };
    private static readonly string[] Eastern = { "vi", "ko", "zh", "ar", "hi", "ja", "zh-hant" };

    /// <summary>
    /// The order matters: the prefix search in Parse returns the first entry that fits.
    /// </summary>
    public static List<string> Supported { get; } = new(BuiltIn);
    public static string Default => "en";

    /// <summary>Puts the built-in list back (tests).</summary>
    public static void ResetSupported()
    {
        Supported.Clear();
        Supported.AddRange(BuiltIn);
    }

    public static string Parse(string? rawLangCode)
    {
        if (rawLangCode == null) return Default;
        var code = rawLangCode.Trim().ToLowerInvariant();
        if (code.Length == 0) return Default;
        // Tested before any conversion, so a regional code added to the list wins over its base
        // language.
        if (Supported.Contains(code)) return code;
        code = ConvertChinese(code);
        // Decided before the prefix search, where "zh-tw" would otherwise match "zh". Without
        // "zh-hant" in the list the result is English, not simplified Chinese.
        if (IsTraditionalChinese(code)) return Supported.Contains("zh-hant") ? "zh-hant" : "en";
        // Drops the region: "pt-br" starts with "pt" and yields "pt".
        foreach (var s in Supported)
            if (code.StartsWith(s, StringComparison.OrdinalIgnoreCase)) return s;
        return Default;
    }

    public static string ConvertChinese(string rawLangCode)
    {
        if (rawLangCode.StartsWith("zh", StringComparison.OrdinalIgnoreCase) && rawLangCode.Contains("hant", StringComparison.OrdinalIgnoreCase)) return "zh-hant";
        if (rawLangCode.Contains("hans", StringComparison.OrdinalIgnoreCase)) return "zh";
        return rawLangCode;
    }

    public static bool IsTraditionalChinese(string rawLangCode) =>
        rawLangCode.StartsWith("zh", StringComparison.OrdinalIgnoreCase) &&
        (rawLangCode.Contains("hant", StringComparison.OrdinalIgnoreCase) || rawLangCode.Contains("tw", StringComparison.OrdinalIgnoreCase) ||
         rawLangCode.Contains("hk", StringComparison.OrdinalIgnoreCase) || rawLangCode.Contains("mo", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Exact, case-sensitive match: "zh-hant" is found, a raw "zh-TW" is not.
    /// </summary>
    public static bool IsEasternLanguage(string? langCode) => langCode != null && Array.IndexOf(Eastern, langCode) >= 0;

    /// <summary>
    /// The culture of a game language, for case mapping, sorting and number formats; the
    /// process culture (LANG) never takes part.
    /// </summary>
    public static CultureInfo CultureOf(string? langCode)
    {
        // The two Chinese codes need script-specific culture names; other codes already serve as
        // culture names.
        var name = langCode switch
        {
            null or "" => "en",
            "zh" => "zh-Hans",
            "zh-hant" => "zh-Hant",
            _ => langCode,
        };
        try { return CultureInfo.GetCultureInfo(name); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }
}
