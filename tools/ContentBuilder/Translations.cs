/*
 * Makes in-memory table assets from the language files and appends them to the caller's list, the
 * keys table first. Build reads the files through Read, takes key order and placeholder limits
 * from English, then fits each language's texts into rows by key index, so row i means the same
 * key in every table. Problems are collected in the BuildResult instead of thrown, so one run can
 * report many; Build returns early only where no English base or source is left to work from.
 * Placeholders is a scanner without state that Build runs over each text it keeps.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Content;
using Tapet.Localization;

namespace ContentBuilder;

/// <summary>
/// Turns the translation sources (content/localization/&lt;lang&gt;.lang.json, one key → text map
/// per language) into the keys table and one table per language, in the English source's key
/// order. Every language must have exactly the English keys, and every placeholder must be
/// well formed and known to the English text.
/// </summary>
public static class Translations
{
    public const string SourceSuffix = ".lang.json";
    public const string Folder = "localization";
    /// <summary>
    /// Each language here needs a source, and the tables are added in this order.
    /// </summary>
    public static readonly string[] Languages = { "en", "es", "ru", "ja", "de", "fr", "zh", "ko", "pt" };
    private const string TableType = "Quorvel.Localization.LocalizationAsset";

    /// <summary>
    /// KeysGuid and KeysName are required of the English source only. Texts keeps the order of the
    /// file, which for English becomes the row order.
    /// </summary>
    private sealed record Source(string File, string Language, string Guid, string Name, List<(string Key, string Text)> Texts, string? KeysGuid, string? KeysName);

    public static void Build(string contentDir, List<SourceAsset> assets, BuildResult result)
    {
        var dir = Path.Combine(contentDir, Folder);
        // Content without this folder simply has no tables; that is not an error.
        if (!Directory.Exists(dir)) return;
        var sources = new Dictionary<string, Source>(StringComparer.Ordinal);
        // Sorting fixes the order of the errors and decides which file wins when two give the same
        // language: the first is kept, the later one reported.
        foreach (var file in Directory.GetFiles(dir, "*" + SourceSuffix).Order(StringComparer.Ordinal))
        {
            var s = Read(file, "content/" + Folder + "/" + Path.GetFileName(file), result);
            if (s == null) continue;
            if (!sources.TryAdd(s.Language, s)) result.Errors.Add(new ContentError(s.File, $"language '{s.Language}' also comes from {sources[s.Language].File}"));
        }
        if (sources.Count == 0) return;
        foreach (var lang in Languages)
            if (!sources.ContainsKey(lang)) result.Errors.Add(new ContentError($"content/{Folder}/{lang}{SourceSuffix}", $"translation table for '{lang}' is missing"));
        // The loop above has already reported the missing English source.
        if (!sources.TryGetValue("en", out var en)) return;
        if (en.KeysGuid == null || en.KeysName == null)
        {
            result.Errors.Add(new ContentError(en.File, "the English source must name the keys table (\"keysGuid\", \"keysName\")"));
            return;
        }

        var keys = en.Texts.Select(t => t.Key).ToList();
        var keyIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        // Read drops repeated keys, so each key has exactly one row.
        for (var i = 0; i < keys.Count; i++) keyIndex[keys[i]] = i;
        foreach (var required in GameTexts.RequiredKeys())
            if (!keyIndex.ContainsKey(required)) result.Errors.Add(new ContentError(en.File, $"table '{en.Name}' ({en.Guid}): key '{required}' is missing"));

        // Highest placeholder index per row, -1 for none. If an English text is malformed, this is
        // the highest index found before the fault.
        var englishMax = new int[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            var (ok, max, problem) = Placeholders(en.Texts[i].Text);
            englishMax[i] = max;
            if (!ok) result.Errors.Add(new ContentError(en.File, $"table '{en.Name}' ({en.Guid}), field '{keys[i]}': {problem}"));
            if (string.IsNullOrEmpty(en.Texts[i].Text)) result.Errors.Add(new ContentError(en.File, $"table '{en.Name}' ({en.Guid}), field '{keys[i]}': the English text is empty"));
        }

        var fonts = LoadFonts(contentDir);
        // The values of this table are the key names themselves, so its row i names the text in
        // row i of each language table.
        assets.Add(Table(en.File, en.KeysGuid, en.KeysName, keys!));
        foreach (var lang in Languages)
        {
            if (!sources.TryGetValue(lang, out var s)) continue;
            // Sized by the English keys, so a missing text leaves a null in its row and the later
            // rows do not shift.
            var values = new string?[keys.Count];
            var seen = new bool[keys.Count];
            foreach (var (key, text) in s.Texts)
            {
                // A key unknown to English has no row to go into, so its text is reported and
                // dropped.
                if (!keyIndex.TryGetValue(key, out var i))
                {
                    result.Errors.Add(new ContentError(s.File, $"table '{s.Name}' ({s.Guid}), field '{key}': not a key of the English table"));
                    continue;
                }
                seen[i] = true;
                values[i] = text;
                // The list is empty when there is no fonts folder or it has no .ttf files; the
                // glyph check is then skipped.
                if (fonts.Count > 0)
                {
                    var missingGlyphs = FontCoverage.Missing(text, fonts).Distinct().ToList();
                    if (missingGlyphs.Count > 0)
                        result.Errors.Add(new ContentError(s.File, $"table '{s.Name}' ({s.Guid}), field '{key}': no shipped font has {string.Join(" ", missingGlyphs.Select(c => $"U+{c:X4}"))}"));
                }
                // English placeholders were checked above; only the glyph check had to run for
                // English here.
                if (lang == "en") continue;
                // Only the highest index is compared, so a translation may reorder or leave out
                // placeholders. With English "{0} of {1}" the limit is 1: "{1}: {0}" passes and
                // "{2}" fails.
                var (ok, max, problem) = Placeholders(text);
                if (!ok) result.Errors.Add(new ContentError(s.File, $"table '{s.Name}' ({s.Guid}), field '{key}': {problem}"));
                else if (max > englishMax[i])
                    result.Errors.Add(new ContentError(s.File, $"table '{s.Name}' ({s.Guid}), field '{key}': placeholder {{{max}}} is not in the English text"));
            }
            var missing = keys.Where((_, i) => !seen[i]).ToList();
            // With 500 keys and 3 missing the message says 497 entries. At most eight missing keys
            // are listed.
            if (missing.Count > 0)
                result.Errors.Add(new ContentError(s.File, $"table '{s.Name}' ({s.Guid}) has {keys.Count - missing.Count} entries, the keys table {keys.Count}: missing {string.Join(", ", missing.Take(8))}{(missing.Count > 8 ? ", ..." : "")}"));
            assets.Add(Table(s.File, s.Guid, s.Name, values));
        }
    }

    private static List<HashSet<int>> LoadFonts(string contentDir)
    {
        var dir = Path.Combine(contentDir, "fonts");
        if (!Directory.Exists(dir)) return new();
        return Directory.GetFiles(dir, "*.ttf").Order(StringComparer.Ordinal).Select(f => FontCoverage.Codepoints(File.ReadAllBytes(f))).ToList();
    }

    private static SourceAsset Table(string file, string guid, string name, IReadOnlyList<string?> values)
    {
        var arr = new JsonArray();
        // A null becomes a JSON null instead of being left out, which keeps the row positions.
        foreach (var v in values) arr.Add(v == null ? null : JsonValue.Create(v));
        var root = new JsonObject
        {
            ["guid"] = guid,
            ["type"] = TableType,
            ["name"] = name,
            ["fields"] = new JsonObject { ["_values"] = arr },
        };
        return new SourceAsset { File = file, Guid = guid, Type = TableType, Name = name, Bundle = Folder, Root = root };
    }

    /// <summary>
    /// Returns null, after reporting why, when the file as a whole is unusable: invalid JSON, no
    /// language, a bad GUID or no texts object. Faulty single entries are reported and left out
    /// while the rest is kept. I/O failures are not caught here and reach the caller.
    /// </summary>
    private static Source? Read(string path, string display, BuildResult result)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            // Gives null both for an absent property and for one that is not a string.
            string? Text(string key) => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var lang = Text("language");
            var guid = Text("guid");
            var name = Text("name") ?? "";
            if (lang == null) { result.Errors.Add(new ContentError(display, "field 'language': missing")); return null; }
            if (!AssetEnvelope.IsValidGuid(guid)) { result.Errors.Add(new ContentError(display, $"field 'guid': '{guid}' is not 32 lowercase hex digits")); return null; }
            if (!root.TryGetProperty("texts", out var texts) || texts.ValueKind != JsonValueKind.Object)
            {
                result.Errors.Add(new ContentError(display, $"table '{name}' ({guid}), field 'texts': missing"));
                return null;
            }
            var list = new List<(string, string)>();
            var keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in texts.EnumerateObject())
            {
                // The dropped entry later counts as missing in its language. In the English source
                // the key leaves the keys table altogether, so translations that have it are
                // reported too.
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    result.Errors.Add(new ContentError(display, $"table '{name}' ({guid}), field '{p.Name}': expected a text"));
                    continue;
                }
                // JsonDocument lists repeated properties one by one, so they have to be caught
                // here; the first text stays.
                if (!keys.Add(p.Name)) result.Errors.Add(new ContentError(display, $"table '{name}' ({guid}), field '{p.Name}': key given twice"));
                else list.Add((p.Name, p.Value.GetString()!));
            }
            // Catches misspelled top-level names, which would otherwise be ignored. "source" is
            // accepted but not read.
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("language" or "guid" or "name" or "texts" or "keysGuid" or "keysName" or "source"))
                    result.Errors.Add(new ContentError(display, $"table '{name}' ({guid}): unknown key '{p.Name}'"));
            return new Source(display, lang, guid!, name, list, Text("keysGuid"), Text("keysName"));
        }
        catch (JsonException ex)
        {
            result.Errors.Add(new ContentError(display, $"not valid JSON: {ex.Message}"));
            return null;
        }
    }

    /// <summary>
    /// Checks composite-format placeholders: "{n}", "{n,align}", "{n:format}", with "{{" and "}}"
    /// as escapes. Returns the highest index used (-1 for none).
    /// </summary>
    public static (bool Ok, int MaxIndex, string? Problem) Placeholders(string text)
    {
        var max = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '}')
            {
                // This step and the loop's own step together pass both braces. "{{0}}" is
                // therefore plain text and leaves the maximum at -1.
                if (i + 1 < text.Length && text[i + 1] == '}') { i++; continue; }
                return (false, max, $"unmatched '}}' at {i} (write '}}}}' for a brace)");
            }
            if (c != '{') continue;
            if (i + 1 < text.Length && text[i + 1] == '{') { i++; continue; }
            var start = i;
            i++;
            var digits = 0;
            var index = 0;
            while (i < text.Length && char.IsAsciiDigit(text[i]))
            {
                index = index * 10 + (text[i] - '0');
                // Tested after each digit, so a long run of digits cannot overflow the int: "{99}"
                // passes, "{100}" fails.
                if (index > 99) return (false, max, $"placeholder at {start} has an index above 99");
                i++;
                digits++;
            }
            if (digits == 0) return (false, max, $"placeholder at {start} has no index (write '{{{{' for a brace)");
            if (i < text.Length && text[i] == ',')
            {
                i++;
                // The sign alone is not enough: "{0,-8}" passes, "{0,}" and "{0,-}" fail.
                if (i < text.Length && text[i] == '-') i++;
                var alignDigits = 0;
                while (i < text.Length && char.IsAsciiDigit(text[i])) { i++; alignDigits++; }
                if (alignDigits == 0) return (false, max, $"placeholder at {start} has an empty alignment");
            }
            if (i < text.Length && text[i] == ':')
            {
                i++;
                // The format ends at the first closing brace, so "}}" is no escape inside it. If
                // the text ends first, the check below reports the placeholder as not closed.
                while (i < text.Length && text[i] != '}')
                {
                    if (text[i] == '{') return (false, max, $"placeholder at {start} has a '{{' in its format");
                    i++;
                }
            }
            // Also rejects stray characters after the index, such as the space in "{0 }". On
            // success i rests on the closing brace, and the loop steps past it.
            if (i >= text.Length || text[i] != '}') return (false, max, $"placeholder at {start} is not closed");
            // Indexes may come in any order: "{2} {0}" gives 2.
            max = Math.Max(max, index);
        }
        return (true, max, null);
    }
}
