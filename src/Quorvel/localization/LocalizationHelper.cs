/*
 * Turns a translation entry into display text and checks whether a language's script can be drawn.
 * FormatText fills in the arguments first and then, for Arabic with right-to-left enabled, passes
 * the result through bracket swapping and the replaceable shaper. The rendering check is separate
 * and is used when the start language is picked.
 */
using System.Text;

namespace Quorvel.Localization;

/// <summary>A label used to test whether a script renders: set a text, read its width.</summary>
public interface ITextProbe
{
    string Text { get; set; }
    float RenderedWidth { get; }
}

public static class LocalizationHelper
{
    /// <summary>The Arabic shaper; none of the game's languages needs one, so text passes unchanged.</summary>
    public static Func<string, string> ArabicShaper { get; set; } = static s => s;

    public static string FormatText(IFormatProvider? formatProvider, string text, string langCode, bool rightToLeftEnabled, bool switchSpecialBrackets, params object?[]? args)
    {
        // Formatting comes before shaping, so inserted arguments are shaped and bracket-swapped
        // with the rest. Without arguments the text is not parsed as a format string.
        if (args is { Length: > 0 }) text = string.Format(formatProvider, text, args);
        return rightToLeftEnabled && langCode == "ar" ? FixArabic(text, switchSpecialBrackets) : text;
    }

    public static string FixArabic(string text, bool switchSpecialBrackets)
    {
        if (string.IsNullOrEmpty(text)) return text;
        if (!text.Contains('\n')) return Shape(text, switchSpecialBrackets);
        return FixArabicNewlineText(text, switchSpecialBrackets);
    }

    public static string FixArabicNewlineText(string str, bool switchSpecialBrackets)
    {
        // The shaper receives one line at a time; joining with the same character keeps the line
        // count, blank lines included.
        var parts = str.Split('\n');
        for (var i = 0; i < parts.Length; i++) parts[i] = Shape(parts[i], switchSpecialBrackets);
        return string.Join('\n', parts);
    }

    private static string Shape(string text, bool switchBrackets)
    {
        if (switchBrackets)
        {
            var sb = new StringBuilder(text.Length);
            // A single pass over the characters, since replacing "(" and then ")" in turn would
            // undo the first swap. "(a)" becomes ")a(".
            foreach (var c in text)
                sb.Append(c switch { '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<', _ => c });
            text = sb.ToString();
        }
        return ArabicShaper(text);
    }

    public static bool TryLanguageRendering(string langCode, ITextProbe probe)
    {
        var sample = langCode switch
        {
            "zh" or "zh-hant" => "特价",
            "ko" => "침실",
            "ja" => "ッシ",
            _ => null,
        };
        // Languages without a sample count as renderable, and the probe is left untouched.
        if (sample == null) return true;
        probe.Text = sample;
        var width = probe.RenderedWidth;
        probe.Text = "";
        // A width within 0.01 of zero means that the sample drew nothing.
        return Math.Abs(width) >= 0.01f;
    }

    public static string CheckLanguageRendering(string langCode, ITextProbe probe) => TryLanguageRendering(langCode, probe) ? langCode : "en";
}
