/*
 * Works out a language and country pair by trying the locale variables in order, then the UI
 * culture, then a fixed default. Both sources go through ParsePosix, whose null means "try the
 * next source". Nothing is cached, so each FromEnvironment call reads the variables again.
 */
using System.Globalization;

namespace Native.Host;

/// <summary>The user's language and country, from the locale variables or the UI culture, parsed invariantly.</summary>
public readonly record struct DesktopLocale(string Language, string Country)
{
    public static readonly DesktopLocale Fallback = new("en", "US");

    /// <summary>"en_US" as the host reports locales.</summary>
    public string Locale => Country.Length > 0 ? Language + "_" + Country : Language;

    public static DesktopLocale FromEnvironment(Func<string, string?>? getEnv = null, CultureInfo? uiCulture = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            // An unusable value doesn't end the search: LC_ALL=C with LANG=de_DE.UTF-8 gives (de,
            // DE).
            var parsed = ParsePosix(getEnv(name));
            if (parsed != null) return parsed.Value;
        }
        return FromCulture(uiCulture ?? CultureInfo.CurrentUICulture);
    }

    /// <summary>"de_DE.UTF-8@euro" gives (de, DE); "C", "POSIX" and malformed values give none.</summary>
    public static DesktopLocale? ParsePosix(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var v = value.Trim();
        // Cutting the suffix first lets "C.UTF-8" match the "C" check below.
        var cut = v.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) v = v[..cut];
        if (v is "C" or "POSIX") return null;
        // Splitting on '-' too lets FromCulture pass .NET names such as "de-DE".
        var parts = v.Split('_', '-');
        var lang = parts[0];
        if (!IsLetters(lang, 2, 3)) return null;
        var country = parts.Length > 1 && IsLetters(parts[1], 2, 2) ? parts[1].ToUpperInvariant() : string.Empty;
        // A missing or rejected country takes the fallback's, so "fr" gives (fr, US).
        return new DesktopLocale(lang.ToLowerInvariant(), country.Length > 0 ? country : Fallback.Country);
    }

    public static DesktopLocale FromCulture(CultureInfo culture)
    {
        // The invariant culture's name is empty.
        if (string.IsNullOrEmpty(culture.Name)) return Fallback;
        var parsed = ParsePosix(culture.Name);
        return parsed ?? Fallback;
    }

    private static bool IsLetters(string s, int min, int max)
    {
        if (s.Length < min || s.Length > max) return false;
        foreach (var c in s)
            if (!char.IsAsciiLetter(c)) return false;
        return true;
    }
}
