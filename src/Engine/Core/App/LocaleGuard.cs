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

    /// <summary>
    /// Empty, "C", "POSIX" and names like "de_DE.UTF-8@euro", "sr_RS@latin" or "es_419" are usable.
    /// A codeset or modifier that is present must not be empty ("en_US." and "en_US@" end the
    /// runtime too); a modifier is letters and digits only ("@a=b" is read as keywords and fails).
    /// </summary>
    public static bool IsUsable(string? value)
    {
        if (string.IsNullOrEmpty(value)) return true;
        var name = value;
        var at = name.IndexOf('@');
        if (at >= 0)
        {
            if (!Word(name.AsSpan(at + 1), codeset: false)) return false;
            name = name[..at];
        }
        var dot = name.IndexOf('.');
        if (dot >= 0)
        {
            if (!Word(name.AsSpan(dot + 1), codeset: true)) return false;
            name = name[..dot];
        }
        if (name is "C" or "POSIX") return true;
        var parts = name.Split('_');
        if (parts.Length > 2 || !Letters(parts[0], 2, 3)) return false;
        return parts.Length == 1 || Letters(parts[1], 2, 2) || (parts[1].Length == 3 && parts[1].All(char.IsAsciiDigit));
    }

    private static bool Word(ReadOnlySpan<char> s, bool codeset)
    {
        if (s.IsEmpty) return false;
        foreach (var c in s)
            if (!char.IsAsciiLetterOrDigit(c) && !(codeset && c is '-' or '_')) return false;
        return true;
    }

    /// <summary>
    /// Checks the process's environment before anything reads a culture or the console's
    /// encoding. On an unusable value, the unusable variables are dropped from this process
    /// (the console takes its encoding from them) and every thread gets the invariant culture.
    /// Returns the one warning to write, or null when every value can be used.
    /// </summary>
    public static string? Apply()
    {
        var env = new List<KeyValuePair<string, string?>>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            env.Add(new((string)e.Key, e.Value as string));
        env.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        var bad = FindUnusable(env);
        if (bad == null) return null;
        foreach (var (name, value) in env)
            if ((name == "LANG" || name.StartsWith("LC_", StringComparison.Ordinal)) && !IsUsable(value))
                Environment.SetEnvironmentVariable(name, null);
        UseInvariant();
        return $"warning: the locale setting {bad} is not usable; using English and the invariant culture";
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
