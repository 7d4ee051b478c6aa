/*
 * Works out which Unicode code points a set of fonts can draw. Codepoints walks a font's table
 * directory to its cmap, hands each supported Unicode subtable to Format4 or Format12, and
 * collects their results in one set. Missing then compares a text with the sets of several fonts.
 * The font data is big-endian, and a code point mapped to glyph 0, the missing-glyph shape, does
 * not count as covered.
 */
using System.Buffers.Binary;
using System.Text;

namespace ContentBuilder;

/// <summary>
/// Reads the character maps of the shipped fonts (TrueType cmap formats 4 and 12) so the build
/// can check that every character of every table has a glyph in one of them.
/// </summary>
public static class FontCoverage
{
    public static HashSet<int> Codepoints(byte[] font)
    {
        var set = new HashSet<int>();
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var t = 0; t < numTables; t++)
        {
            // The directory follows a 12-byte header in 16-byte records: a four-letter tag at 0
            // and the table's offset at 8.
            var rec = 12 + 16 * t;
            if (Encoding.ASCII.GetString(font, rec, 4) != "cmap") continue;
            var cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
            var subtables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
            for (var s = 0; s < subtables; s++)
            {
                var platform = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 4 + 8 * s));
                var encoding = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 6 + 8 * s));
                // Accepts platform 0 (Unicode) and platform 3 (Windows) with encoding 1 or 10.
                // Other subtables may use code numbers that are not Unicode.
                if (!(platform == 3 && encoding is 1 or 10) && platform != 0) continue;
                var off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 8 + 8 * s));
                var format = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(off));
                if (format == 4) Format4(font, off, set);
                else if (format == 12) Format12(font, off, set);
            }
        }
        return set;
    }

    private static void Format4(byte[] f, int off, HashSet<int> set)
    {
        var segX2 = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(off + 6));
        var ends = off + 14;
        // The four arrays lie one after another with segX2 bytes each. The extra 2 skips a padding
        // word after the end codes.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var i = 0; i < segX2 / 2; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(ends + 2 * i));
            int start = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(starts + 2 * i));
            var delta = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(deltas + 2 * i));
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(ranges + 2 * i));
            // 0xFFFF is left out because it only marks the closing segment.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits. With a delta of -29, code 65 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the position of its own array entry, not from the
                    // subtable's start.
                    var at = ranges + 2 * i + rangeOffset + 2 * (c - start);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
    }

    private static void Format12(byte[] f, int off, HashSet<int> set)
    {
        var groups = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(off + 12));
        for (var g = 0; g < groups; g++)
        {
            var at = off + 16 + 12 * g;
            var start = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at));
            var end = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at + 4));
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at + 8));
            // Glyphs run in step with codes: a group from 0x1F600 with first glyph 500 maps
            // 0x1F602 to 502.
            for (var c = start; c <= end; c++) if (glyph + (uint)(c - start) != 0) set.Add(c);
        }
    }

    /// <summary>Characters of <paramref name="text"/> that no font has (spaces and controls need none).</summary>
    public static IEnumerable<int> Missing(string text, IReadOnlyList<HashSet<int>> fonts)
    {
        // A surrogate pair is one code point and takes two steps. An unpaired surrogate makes
        // ConvertToUtf32 throw.
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            var cp = char.ConvertToUtf32(text, i);
            if (cp < 0x20 || cp == 0x20 || cp == 0xA0 || cp == 0x202F) continue;
            if (!fonts.Any(f => f.Contains(cp))) yield return cp;
        }
    }
}
