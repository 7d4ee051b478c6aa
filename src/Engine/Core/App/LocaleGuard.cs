using System.Globalization;

namespace Engine.App;

/// <summary>
/// The runtime builds its default culture from LANG, LC_ALL and LC_* on first use and ends the
/// process when the value is not a locale name ("en_", "-_-", stray bytes). Checked before
/// anything touches a culture: when a value is unusable, every thread gets the invariant
/// culture, so the runtime never parses it, and the game falls back to English.
/// </summary>
public static class LocaleGuard
{
    /// <summary>The first unusable variable as "NAME='value'", or null when every value can be used.</summary>
    public static string? FindUnusable(IEnumerable<KeyValuePair<string, string?>> environment)
    {
        foreach (var (name, value) in environment)
        {
            if (name != "LANG" && !name.StartsWith("LC_", StringComparison.Ordinal)) continue;
            if (!IsUsable(value)) return $"{name}='{Printable(value)}'";
        }
        return null;
    }

    /// <summary>Empty, "C", "POSIX" and names like "de_DE.UTF-8@euro", "sr_RS@latin" or "es_419" are usable.</summary>
    public static bool IsUsable(string? value)
    {
        if (string.IsNullOrEmpty(value)) return true;
        foreach (var c in value)
            if (c is < '!' or > '~') return false;
        var name = value;
        var cut = name.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) name = name[..cut];
        if (name is "C" or "POSIX") return true;
        var parts = name.Split('_');
        if (parts.Length > 2 || !Letters(parts[0], 2, 3)) return false;
        return parts.Length == 1 || Letters(parts[1], 2, 2) || (parts[1].Length == 3 && parts[1].All(char.IsAsciiDigit));
    }

    /// <summary>Checks the process's environment; on an unusable value switches to the invariant culture and writes one warning.</summary>
    public static bool Apply(TextWriter warnings)
    {
        var env = new List<KeyValuePair<string, string?>>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            env.Add(new((string)e.Key, e.Value as string));
        env.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        var bad = FindUnusable(env);
        if (bad == null) return false;
        UseInvariant();
        warnings.WriteLine($"warning: the locale setting {bad} is not usable; using English and the invariant culture");
        return true;
    }

    public static void UseInvariant()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }

    private static bool Letters(string s, int min, int max)
    {
        if (s.Length < min || s.Length > max) return false;
        foreach (var c in s)
            if (!char.IsAsciiLetter(c)) return false;
        return true;
    }

    private static string Printable(string? value)
    {
        var chars = (value ?? string.Empty).Select(c => c is < ' ' or > '~' ? '?' : c).ToArray();
        return new string(chars);
    }
}
