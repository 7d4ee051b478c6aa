/*
 * Loads the shipped font file through raylib's CPU-side loader with sample characters from several
 * scripts, and checks that each comes back under its own code point with a non-empty image and a
 * positive advance.
 */
using Raylib_cs;
using Tapet.Localization;

namespace Tapet.Tests.Content;

/// <summary>The shipped font as the renderer reads it (CPU side, no window): every script of the nine languages has glyphs.</summary>
public sealed class GameFontTests
{
    [Fact]
    public unsafe void The_game_font_rasterizes_latin_cyrillic_kana_hanzi_and_hangul()
    {
        var bytes = File.ReadAllBytes(GameFonts.FontPath);
        // One char per code point works because these samples are single UTF-16 units; a character
        // above U+FFFF would split into two surrogates.
        var codepoints = "Aéß€Яжあアー中国한글".Select(c => (int)c).ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, 32, cps, codepoints.Length, FontType.Default);
        Assert.True(glyphs != null, "the font file did not load");
        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                Assert.Equal(codepoints[i], glyphs[i].Value);
                Assert.True(glyphs[i].Image.Width > 0 && glyphs[i].AdvanceX > 0, $"no glyph for U+{codepoints[i]:X4}");
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
