/*
 * Maps two-letter country codes to localized names and back. A code becomes a translation key,
 * which L10n turns into a name; the way back builds the whole list of names in the current
 * language and searches it. Both directions depend on s_countries, because position i in the
 * unsorted name array belongs to code i.
 */
using System.Globalization;
using Quorvel.Localization;

namespace Tapet.Localization;

/// <summary>The countries the settings list offers, by two-letter code, with their names in the game language.</summary>
public static class CountryLocaleUtils
{
    public const string KeyFormat = "country.plain.{0}";

    /// <summary>
    /// Entries must be upper case: lookups upper-case their input and compare exactly, so a
    /// lower-case entry would not be found.
    /// </summary>
    private static readonly List<string> s_countries = new()
    {
        "AD", "AE", "AF", "AG", "AL", "AM", "AO", "AR", "AT", "AU", "AZ", "BA", "BB", "BD", "BE", "BF", "BG", "BH", "BI", "BJ",
        "BN", "BO", "BR", "BS", "BT", "BW", "BY", "BZ", "CA", "CD", "CF", "CG", "CH", "CI", "CL", "CM", "CN", "CO", "CR", "CU",
        "CV", "CY", "CZ", "DE", "DJ", "DK", "DM", "DO", "DZ", "EC", "EE", "EG", "ER", "ES", "ET", "FI", "FJ", "FM", "FR", "GA",
        "GB", "GD", "GE", "GH", "GM", "GN", "GQ", "GR", "GT", "GW", "GY", "HN", "HR", "HT", "HU", "ID", "IE", "IL", "IN", "IQ",
        "IR", "IS", "IT", "JM", "JO", "JP", "KE", "KG", "KH", "KI", "KM", "KN", "KP", "KR", "KW", "KZ", "LA", "LB", "LC", "LI",
        "LK", "LR", "LS", "LT", "LU", "LV", "LY", "MA", "MC", "MD", "ME", "MG", "MH", "MK", "ML", "MM", "MN", "MR", "MT", "MU",
        "MV", "MW", "MX", "MY", "MZ", "NA", "NE", "NG", "NI", "NL", "NO", "NP", "NR", "NZ", "OM", "PA", "PE", "PG", "PH", "PK",
        "PL", "PS", "PT", "PW", "PY", "QA", "RO", "RS", "RU", "RW", "SA", "SB", "SC", "SD", "SE", "SG", "SI", "SK", "SL", "SM",
        "SN", "SO", "SR", "SS", "ST", "SV", "SY", "SZ", "TD", "TG", "TH", "TJ", "TL", "TM", "TN", "TO", "TR", "TT", "TV", "TZ",
        "UA", "UG", "US", "UY", "UZ", "VA", "VC", "VE", "VN", "VU", "WS", "YE", "ZA", "ZM", "ZW",
    };

    private static string[]? s_countryArray;

    public static IReadOnlyList<string> Countries => s_countries;

    /// <summary>
    /// Both "fr" and "FR" give "country.plain.FR". The code is not checked against the list.
    /// </summary>
    public static string KeyOf(string code) => string.Format(CultureInfo.InvariantCulture, KeyFormat, code.ToUpperInvariant());

    public static bool TryGetCountryNameFromCode(string? countryCode, out string countryName)
    {
        countryName = "";
        if (countryCode == null) return false;
        // Invariant casing matters here: under Turkish rules "is" would become "İS" and miss the
        // entry "IS".
        var upper = countryCode.ToUpperInvariant();
        if (!s_countries.Contains(upper)) return false;
        countryName = L10n.GetText(KeyOf(upper), true);
        return true;
    }

    /// <summary>
    /// The localized names, one per code. Unsorted, the shared array is returned (the next call
    /// overwrites it); sorted, a copy ordered by the game language's collation.
    /// </summary>
    public static string[] GetCountriesArray(bool sortByName)
    {
        if (s_countryArray == null) s_countryArray = new string[s_countries.Count];
        else Array.Clear(s_countryArray);
        for (var i = 0; i < s_countries.Count; i++)
        {
            // The result needs no check, since the code comes from the list itself.
            TryGetCountryNameFromCode(s_countries[i], out var name);
            s_countryArray[i] = name;
        }
        if (!sortByName) return s_countryArray;
        // Sorting a copy keeps the shared array in code order for anyone still holding it.
        // Positions in the sorted copy no longer match Countries, so going back to a code takes
        // TryGetCountryCode.
        var sorted = (string[])s_countryArray.Clone();
        var compare = L10n.LocalizationManagerInstance.Culture.CompareInfo;
        Array.Sort(sorted, (a, b) => compare.Compare(a, b, CompareOptions.None));
        return sorted;
    }

    /// <summary>
    /// The names are rebuilt first, so a name fetched before a language change may not be found.
    /// The match is exact, case included, and of two equal names the first in list order wins. A
    /// name found at index 3 gives "AG".
    /// </summary>
    public static bool TryGetCountryCode(string? countryName, out string countryCode)
    {
        countryCode = "";
        if (countryName == null) return false;
        var names = GetCountriesArray(false);
        var i = Array.IndexOf(names, countryName);
        if (i < 0) return false;
        countryCode = s_countries[i];
        return true;
    }

    /// <summary>
    /// Ignores case as the name lookup does, but reads no translation.
    /// </summary>
    public static bool IsCountryCodeValid(string? countryCode) => countryCode != null && s_countries.Contains(countryCode.ToUpperInvariant());
}
