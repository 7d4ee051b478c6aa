namespace Quorvel.Localization;

/// <summary>
/// The characters a set of tables uses, so a font can be loaded with only the glyphs the game
/// will draw (CJK fonts hold tens of thousands).
/// </summary>
public static class GlyphSet
{
    /// <summary>Printable ASCII, always loaded: numbers, versions and ids are formatted at run time.</summary>
    public static IEnumerable<int> Baseline()
    {
        for (var c = 0x20; c < 0x7F; c++) yield return c;
    }

    /// <summary>Sorted distinct code points of every entry of the tables, plus <see cref="Baseline"/>.</summary>
    public static int[] Collect(params LocalizationAsset?[] tables)
    {
        var set = new HashSet<int>(Baseline());
        foreach (var table in tables)
        {
            if (table == null) continue;
            foreach (var text in table.Values)
            {
                if (string.IsNullOrEmpty(text)) continue;
                for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
                {
                    if (char.IsSurrogate(text[i]) && !char.IsSurrogatePair(text, i)) continue;
                    var cp = char.ConvertToUtf32(text, i);
                    if (cp >= 0x20) set.Add(cp);
                }
            }
        }
        var result = set.ToArray();
        Array.Sort(result);
        return result;
    }

    /// <summary>The glyphs of the current language (and its English fallbacks).</summary>
    public static int[] ForCurrentLanguage() =>
        Collect(L10n.LocalizationManagerInstance.CurrentTranslations, L10n.LocalizationManagerInstance.DefaultTranslations);
}
