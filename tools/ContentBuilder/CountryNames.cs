/*
 * Rewrites the country-name entries of each language's translation source with names fetched from
 * the native ICU library. Extract binds the ICU function once through LoadIcu, then for each
 * language parses the JSON, swaps the country entries and writes the file back. Name makes one
 * native call per country and language. The source files must already exist, since only their
 * country entries and source note are replaced.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tapet.Localization;

namespace ContentBuilder;

/// <summary>
/// Refreshes the "country.plain.XX" entries of every translation source from the Unicode CLDR
/// country names the machine's ICU library carries. Run by hand when the data should be
/// updated; the build itself reads only the committed sources, so it stays reproducible.
/// </summary>
public static class CountryNames
{
    /// <summary>
    /// Language picks the source file and IcuLocale is the display locale handed to ICU. They
    /// differ only for Chinese, where "zh" asks for "zh_Hans", the simplified script.
    /// </summary>
    private static readonly (string Language, string IcuLocale)[] Locales =
    {
        ("en", "en"), ("es", "es"), ("ru", "ru"), ("ja", "ja"), ("de", "de"), ("fr", "fr"), ("zh", "zh_Hans"), ("ko", "ko"), ("pt", "pt"),
    };

    /// <summary>
    /// Both locale arguments are NUL-terminated byte strings. The result is UTF-16, capacity counts
    /// chars rather than bytes, and the return value is the name's length.
    /// </summary>
    private unsafe delegate int DisplayCountry(byte* locale, byte* displayLocale, char* result, int capacity, int* status);

    public static int Extract(string contentDir)
    {
        var display = LoadIcu(out var version);
        if (display == null)
        {
            Console.Error.WriteLine("ContentBuilder: no ICU library (libicuuc) found on this machine.");
            return 1;
        }
        var dir = Path.Combine(contentDir, Translations.Folder);
        foreach (var (lang, icu) in Locales)
        {
            var path = Path.Combine(dir, lang + Translations.SourceSuffix);
            if (!File.Exists(path))
            {
                Console.Error.WriteLine($"ContentBuilder: {path} does not exist; write its other texts first.");
                return 1;
            }
            var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            var texts = root["texts"]!.AsObject();
            // ToList takes the copy before Clear empties the object. Values are read out as
            // strings because a JsonNode can have only one parent.
            var kept = texts.Where(p => !p.Key.StartsWith("country.plain.", StringComparison.Ordinal)).Select(p => (p.Key, Value: p.Value!.GetValue<string>())).ToList();
            texts.Clear();
            foreach (var (k, v) in kept) texts[k] = v;
            foreach (var code in CountryLocaleUtils.Countries) texts[CountryLocaleUtils.KeyOf(code)] = Name(display, code, icu);
            root["source"] = $"Country names: Unicode CLDR through ICU {version}; see LICENSE-CLDR.txt.";
            var json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            File.WriteAllText(path, json + "\n", new UTF8Encoding(false));
            Console.WriteLine($"ContentBuilder: {lang}: {CountryLocaleUtils.Countries.Count} country names from ICU {version}.");
        }
        return 0;
    }

    private static unsafe string Name(DisplayCountry display, string code, string displayLocale)
    {
        // The undetermined language "und" leaves only the region to be named, so "DE" becomes
        // "und_DE".
        var locale = Encoding.ASCII.GetBytes("und_" + code + "\0");
        var dl = Encoding.ASCII.GetBytes(displayLocale + "\0");
        var buffer = new char[256];
        int status = 0, n;
        fixed (byte* l = locale)
        fixed (byte* d = dl)
        fixed (char* b = buffer)
            n = display(l, d, b, buffer.Length, &status);
        // ICU reports errors as positive status codes and warnings as negative ones, so a warning
        // with a name still passes. A name longer than the buffer arrives as an error.
        if (status > 0 || n <= 0) throw new InvalidOperationException($"ICU has no name for {code} in {displayLocale} (status {status}).");
        return new string(buffer, 0, n);
    }

    private static DisplayCountry? LoadIcu(out int version)
    {
        version = 0;
        foreach (var lib in new[] { "libicuuc.so", "libicuuc.so.72", "libicuuc.so.74", "libicuuc.so.76" })
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            // ICU suffixes its exported names with its major version.
            for (var v = 90; v >= 50; v--)
            {
                if (NativeLibrary.TryGetExport(handle, $"uloc_getDisplayCountry_{v}", out var fn))
                {
                    version = v;
                    return Marshal.GetDelegateForFunctionPointer<DisplayCountry>(fn);
                }
            }
            // A build without suffixed exports still works, but version then stays 0 and is
            // reported as such.
            if (NativeLibrary.TryGetExport(handle, "uloc_getDisplayCountry", out var plain)) return Marshal.GetDelegateForFunctionPointer<DisplayCountry>(plain);
        }
        return null;
    }
}
