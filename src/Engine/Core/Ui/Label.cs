/*
 * Turns a marked-up string into positioned, styled pieces of text and draws them through a
 * painter. Changing the text, font or size marks the label dirty, and the next draw or read of a
 * layout result goes through EnsureLayout, which parses the markup into plain text and spans and
 * then breaks those into lines of runs. Runs are stored unscaled, relative to the rectangle;
 * drawing and link lookup scale them to the screen. Parsing also registers the text's codepoints
 * with the font, and widths come from a replaceable static metrics provider.
 */
using System.Numerics;
using System.Text;
using Engine.Content;

namespace Engine.Ui;

/// <summary>A font file and the glyphs the game needs from it.</summary>
public sealed class UiFont
{
    private readonly HashSet<int> _codepoints = new();

    public UiFont(string name, string? path)
    {
        Name = name;
        Path = path;
        // Seeding printable ASCII does not touch Version, so a new font starts at 0.
        for (var c = 32; c < 127; c++) _codepoints.Add(c);
    }

    public string Name { get; }
    /// <summary>TTF/OTF file; none means the renderer's built-in font.</summary>
    public string? Path { get; }
    /// <summary>Bumped when glyphs are added, so the renderer rebuilds its atlas.</summary>
    public int Version { get; private set; }
    internal object? GpuHandle;
    /// <summary>
    /// Version starts at 0 and counts up, so -1 cannot be mistaken for one of its values.
    /// </summary>
    internal int GpuVersion = -1;

    public IReadOnlyCollection<int> Codepoints => _codepoints;

    /// <summary>Registers every glyph of <paramref name="text"/>; cheap when nothing is new.</summary>
    public void AddCodepoints(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var added = false;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            // A surrogate pair is one codepoint: D83D DE00 becomes 0x1F600, and the extra i++
            // steps over its second half. An unpaired surrogate is registered under its own code
            // unit value.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            // Control characters such as newline are left out. Add returns false for a known
            // codepoint, so repeated text leaves Version alone.
            if (cp >= 32 && _codepoints.Add(cp)) added = true;
        }
        if (added) Version++;
    }

    /// <summary>The font every label uses when none is set.</summary>
    public static UiFont Default { get; set; } = new("default", null);
}

/// <summary>
/// Values are single bits so that styles combine. Markup can switch Bold, Italic and Underline;
/// UpperCase comes from the label's FontStyle field and is applied while parsing.
/// </summary>
[Flags]
public enum FontStyles
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    UpperCase = 8,
}

/// <summary>
/// Layout reads a value twice, once for its row and once for its column; the middle row and middle
/// column are the default cases there.
/// </summary>
public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// A rich-text label. Markup: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;color=#RRGGBB&gt;, &lt;link="id"&gt;…&lt;/link&gt;.
/// Layout is computed when the text, size or rectangle changes, never per frame.
/// </summary>
public sealed class Label : Graphic
{
    /// <summary>
    /// A stretch of one laid-out line that shares style, colour and link, so it can be drawn with
    /// one call.
    /// </summary>
    internal struct Run
    {
        public int Start;       // into the plain text
        public int Length;
        public FontStyles Style;
        public Color? Color;
        public int Link;        // -1 none
        public float X, Y;      // bottom-left of the run, relative to the rect's bottom-left
        public float Width;
        /// <summary>
        /// Ends in a NUL, as the painter expects, and must be rebuilt whenever Start or Length
        /// changes.
        /// </summary>
        public byte[] Utf8;     // for drawing without allocation
    }

    [Authored("text")] private string _text = "";
    [Authored("fontSize")] private float _fontSize = 32f;
    /// <summary>
    /// Parse and Layout read the fields from here to LineSpacingAdjustment, but writing a plain
    /// field does not invalidate the layout. Call MarkDirty afterwards to make a change take
    /// effect.
    /// </summary>
    [Authored("alignment")] public TextAlignment Alignment = TextAlignment.Center;
    [Authored("fontStyle")] public FontStyles FontStyle;
    [Authored("richText")] public bool RichText = true;
    [Authored("wrap")] public bool Wrap = true;
    [Authored("characterSpacing")] public float CharacterSpacing;
    [Authored("lineSpacing")] public float LineSpacing;
    [Authored("wordSpacing")] public float WordSpacing;
    [Authored("paragraphSpacing")] public float ParagraphSpacing;
    [Authored("lineSpacingAdjustment")] public float LineSpacingAdjustment;
    /// <summary>
    /// The gradient fields and FaceColor are read on each Draw, so changing them needs no new
    /// layout.
    /// </summary>
    [Authored("enableVertexGradient")] public bool EnableVertexGradient;
    [Authored("gradientTopLeft")] public Color GradientTopLeft = Color.White;
    [Authored("gradientTopRight")] public Color GradientTopRight = Color.White;
    [Authored("gradientBottomLeft")] public Color GradientBottomLeft = Color.White;
    [Authored("gradientBottomRight")] public Color GradientBottomRight = Color.White;
    [Authored("faceColor")] public Color FaceColor = Color.White;
    [Authored("outlineColor")] public Color OutlineColor = Color.Clear;

    private UiFont? _font;
    private readonly List<Run> _runs = new();
    private readonly List<string> _linkIds = new();
    /// <summary>
    /// The text with markup removed and upper-casing applied. Span and run offsets index into this
    /// string, not into _text.
    /// </summary>
    private string _plain = "";
    private bool _dirty = true;
    private Vector2 _laidOutSize;
    private float _preferredWidth;
    private char[]? _charBuffer;

    public UiFont Font
    {
        get => _font ?? UiFont.Default;
        // Null goes back to the default font. The glyphs added here are those of the last parse;
        // the pending parse registers the current text again.
        set { _font = value; _dirty = true; _font?.AddCodepoints(_plain); }
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            // Assigning equal text keeps the finished layout, so setting it repeatedly costs a
            // comparison.
            if (ReferenceEquals(value, _text) || value == _text) return;
            _text = value;
            _dirty = true;
        }
    }

    /// <summary>Sets the text from part of a character buffer; allocates only when the text changes.</summary>
    public void SetText(char[] buffer, int start, int length)
    {
        // Compares characters in place, so repeated text creates no string. The first call has no
        // stored buffer and builds one regardless; the Text setter still ignores it if equal.
        if (_charBuffer != null && length == _text.Length && _text.AsSpan().SequenceEqual(buffer.AsSpan(start, length))) return;
        _charBuffer = buffer;
        Text = new string(buffer, start, length);
    }

    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; _dirty = true; } } }

    /// <summary>The text without markup, as shown.</summary>
    public string PlainText { get { EnsureLayout(); return _plain; } }

    /// <summary>Width of the laid-out text in pixels (unscaled).</summary>
    public float PreferredWidth { get { EnsureLayout(); return _preferredWidth; } }

    /// <summary>
    /// This is the live list, which the next parse clears and refills; copy it to keep the ids.
    /// </summary>
    public IReadOnlyList<string> LinkIds { get { EnsureLayout(); return _linkIds; } }

    public void MarkDirty() => _dirty = true;

    /// <summary>Index of the link under a screen point, or -1.</summary>
    public int FindLinkAt(Vector2 screenPoint)
    {
        EnsureLayout();
        var rect = RectTransform.WorldRect;
        // Screen pixels per layout unit: a 200-wide label shown 100 wide gives 0.5. The floor of 1
        // prevents division by zero.
        var scale = rect.Width / MathF.Max(1f, RectTransform.Size.X);
        var lineH = LineHeight * scale;
        foreach (var run in _runs)
        {
            if (run.Link < 0) continue;
            var x0 = rect.X + run.X * scale;
            var y0 = rect.Y + run.Y * scale;
            // The hit box is a full line high and includes its edges, so where two boxes touch the
            // earlier run wins.
            if (screenPoint.X >= x0 && screenPoint.X <= x0 + run.Width * scale && screenPoint.Y >= y0 && screenPoint.Y <= y0 + lineH)
                return run.Link;
        }
        return -1;
    }

    public string? GetLinkId(int index)
    {
        EnsureLayout();
        // Out-of-range indexes give null, so the -1 from FindLinkAt can be passed straight in.
        return index >= 0 && index < _linkIds.Count ? _linkIds[index] : null;
    }

    /// <summary>
    /// LineSpacing is in hundredths of the font size and the adjustment is added as is: size 32
    /// with LineSpacing 10 gives 32 * 1.3 = 41.6.
    /// </summary>
    internal float LineHeight => _fontSize * (1.2f + LineSpacing / 100f) + LineSpacingAdjustment;

    internal void EnsureLayout()
    {
        // Without a game object there is no rectangle, so a huge one is used and ordinary text
        // does not wrap.
        var size = GameObject != null ? RectTransform.Size : new Vector2(1e6f, 1e6f);
        // Comparing sizes catches a resized parent, which does not mark the label dirty.
        if (!_dirty && size == _laidOutSize) return;
        _dirty = false;
        _laidOutSize = size;
        // Must run before Layout, which reads the spans and plain text it produces.
        Parse();
        Layout(size);
    }

    /// <summary>
    /// A range of the plain text with one style, colour and link, before line breaking.
    /// </summary>
    private struct Span
    {
        public int Start, Length; public FontStyles Style; public Color? Color; public int Link;
    }

    private readonly List<Span> _spans = new();

    private void Parse()
    {
        _spans.Clear();
        _linkIds.Clear();
        var sb = new StringBuilder(_text.Length);
        var style = FontStyle;
        var colors = new Stack<Color>();
        var link = -1;
        var spanStart = 0;

        // Closes the range collected so far under the state still in force, so a tag must call it
        // before changing anything. Empty ranges, as between adjacent tags, add no span.
        void Flush()
        {
            if (sb.Length > spanStart)
                _spans.Add(new Span { Start = spanStart, Length = sb.Length - spanStart, Style = style, Color = colors.Count > 0 ? colors.Peek() : null, Link = link });
            spanStart = sb.Length;
        }

        var s = _text;
        for (var i = 0; i < s.Length; i++)
        {
            if (RichText && s[i] == '<')
            {
                var close = s.IndexOf('>', i + 1);
                // A '<' without a closing '>' falls through and is shown as text, as is one that
                // opens an unknown tag.
                if (close > i)
                {
                    var tag = s.AsSpan(i + 1, close - i - 1);
                    if (TryApplyTag(tag, ref style, colors, ref link, Flush))
                    {
                        // Lands on the '>', which the loop's own increment then skips.
                        i = close;
                        continue;
                    }
                }
            }
            sb.Append((style & FontStyles.UpperCase) != 0 ? char.ToUpperInvariant(s[i]) : s[i]);
        }
        // The tail of the text has no following tag to close it.
        Flush();
        _plain = sb.ToString();
        Font.AddCodepoints(_plain);
    }

    /// <summary>
    /// Tags match exactly and by case; false means the caller shows the characters literally. Bold,
    /// italic and underline are flags without depth, so one closing tag ends them even when nested
    /// or set by FontStyle.
    /// </summary>
    private bool TryApplyTag(ReadOnlySpan<char> tag, ref FontStyles style, Stack<Color> colors, ref int link, Action flush)
    {
        if (tag.SequenceEqual("b")) { flush(); style |= FontStyles.Bold; return true; }
        if (tag.SequenceEqual("/b")) { flush(); style &= ~FontStyles.Bold; return true; }
        if (tag.SequenceEqual("i")) { flush(); style |= FontStyles.Italic; return true; }
        if (tag.SequenceEqual("/i")) { flush(); style &= ~FontStyles.Italic; return true; }
        if (tag.SequenceEqual("u")) { flush(); style |= FontStyles.Underline; return true; }
        if (tag.SequenceEqual("/u")) { flush(); style &= ~FontStyles.Underline; return true; }
        if (tag.StartsWith("color="))
        {
            // Parsed before flushing, so a bad colour leaves the state untouched and the tag
            // visible.
            if (!Color.TryParseHex(tag[6..].Trim('"').ToString(), out var c)) return false;
            flush(); colors.Push(c); return true;
        }
        // Colours nest: closing an inner colour brings back the outer one. A surplus closing tag
        // is swallowed.
        if (tag.SequenceEqual("/color")) { flush(); if (colors.Count > 0) colors.Pop(); return true; }
        if (tag.StartsWith("link="))
        {
            flush();
            // Each opening tag gets its own index, even when an id repeats.
            _linkIds.Add(tag[5..].Trim('"').ToString());
            link = _linkIds.Count - 1;
            return true;
        }
        if (tag.SequenceEqual("/link")) { flush(); link = -1; return true; }
        return false;
    }

    private void Layout(Vector2 size)
    {
        _runs.Clear();
        var lines = new List<List<Run>>();
        var current = new List<Run>();
        float x = 0, maxWidth = 0;
        var wrapWidth = Wrap ? MathF.Max(1f, size.X) : float.MaxValue;

        // Stores the current line and starts another. It works on the captured x and current, so
        // the loop below continues with the fresh ones.
        void NewLine()
        {
            lines.Add(current);
            maxWidth = MathF.Max(maxWidth, x);
            current = new List<Run>();
            x = 0;
        }

        foreach (var span in _spans)
        {
            var pos = span.Start;
            var end = span.Start + span.Length;
            while (pos < end)
            {
                // The newline belongs to no run, yet it ends a line even when nothing precedes it:
                // "a\n\nb" gives three lines.
                var nl = _plain.IndexOf('\n', pos, end - pos);
                var segEnd = nl < 0 ? end : nl;
                // Break the segment into words so wrapping happens at spaces.
                var wordStart = pos;
                while (wordStart < segEnd)
                {
                    var space = _plain.IndexOf(' ', wordStart, segEnd - wordStart);
                    // A word keeps its trailing space: "ab cd" splits into "ab " and "cd".
                    var wordEnd = space < 0 ? segEnd : space + 1;
                    var w = Measure(_plain.AsSpan(wordStart, wordEnd - wordStart), span.Style);
                    // With a wrap width of 100, x at 70 and a word of 40, the word moves down. The
                    // x > 0 test keeps an overlong word from leaving an empty line before it; it
                    // overflows unsplit.
                    if (x > 0 && x + w > wrapWidth && _plain[wordStart] != ' ') NewLine();
                    AppendRun(current, span, wordStart, wordEnd - wordStart, ref x, w);
                    wordStart = wordEnd;
                }
                if (nl >= 0) { NewLine(); pos = nl + 1; }
                else pos = segEnd;
            }
        }
        // Stores the last line, so empty text still counts as one line.
        NewLine();

        _preferredWidth = maxWidth;
        var lineH = LineHeight;
        var totalH = lines.Count * lineH;
        // The y of the text block's upper edge. Centred, with height 100 and two lines of 20, it
        // is 70; the lines then sit at 50 and 30, leaving 30 free on both sides.
        float top = Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => size.Y,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => totalH,
            _ => (size.Y + totalH) * 0.5f,
        };
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var lw = 0f;
            foreach (var r in line) lw = MathF.Max(lw, r.X + r.Width);
            float offset = Alignment switch
            {
                TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => 0f,
                TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => size.X - lw,
                _ => (size.X - lw) * 0.5f,
            };
            var y = top - (li + 1) * lineH;
            foreach (var r in line)
            {
                // Run is a struct, so this shifts a copy and stores that.
                var run = r;
                run.X += offset;
                run.Y = y;
                _runs.Add(run);
            }
        }
    }

    private void AppendRun(List<Run> line, Span span, int start, int length, ref float x, float width)
    {
        if (line.Count > 0)
        {
            var last = line[^1];
            // Joins a word to the previous run when it continues it with the same look: start 0,
            // length 3 meets a word at 3. This keeps draw calls few.
            if (last.Start + last.Length == start && last.Style == span.Style && last.Color == span.Color && last.Link == span.Link)
            {
                last.Length += length;
                last.Width += width;
                last.Utf8 = Encoding.UTF8.GetBytes(_plain.Substring(last.Start, last.Length) + "\0");
                // last is a copy, so it has to be written back.
                line[^1] = last;
                x += width;
                return;
            }
        }
        line.Add(new Run
        {
            Start = start, Length = length, Style = span.Style, Color = span.Color, Link = span.Link,
            X = x, Width = width, Utf8 = Encoding.UTF8.GetBytes(_plain.Substring(start, length) + "\0"),
        });
        x += width;
    }

    private float Measure(ReadOnlySpan<char> text, FontStyles style)
    {
        var w = UiMetrics.Provider.MeasureWidth(Font, text, _fontSize, CharacterSpacing);
        var spaces = 0;
        foreach (var ch in text) if (ch == ' ') spaces++;
        // WordSpacing is in hundredths of the font size: two spaces at 10 and size 32 add 6.4.
        w += spaces * WordSpacing * _fontSize / 100f;
        // Bold is approximated as 5% wider, spacing included.
        if ((style & FontStyles.Bold) != 0) w *= 1.05f;
        return w;
    }

    internal override void Draw(IUiPainter painter, Rect rect, float alpha)
    {
        EnsureLayout();
        var size = RectTransform.Size;
        var scale = size.X > 0 ? rect.Width / size.X : 1f;
        var baseColor = DrawColor * FaceColor;
        var lineH = LineHeight;
        foreach (var run in _runs)
        {
            // A markup colour replaces the label's colour instead of tinting it.
            var c = run.Color ?? baseColor;
            if (EnableVertexGradient)
            {
                // The gradient is sampled once per run, at its vertical middle, and the left and
                // right colours are averaged, so a run has one flat colour.
                var t = size.Y > 0 ? MathX.Clamp01((run.Y + lineH * 0.5f) / size.Y) : 0.5f;
                var left = Color.Lerp(GradientBottomLeft, GradientTopLeft, t);
                var right = Color.Lerp(GradientBottomRight, GradientTopRight, t);
                c = c * Color.Lerp(left, right, 0.5f);
            }
            c = c.WithAlpha(c.A * alpha);
            if (c.A <= 0f) continue;
            var origin = new Vector2(rect.X + run.X * scale, rect.Y + run.Y * scale);
            painter.DrawText(Font, run.Utf8, origin, _fontSize * scale, CharacterSpacing * scale, c, (run.Style & FontStyles.Bold) != 0);
            // The underline sits 8% of the line height above the run's bottom and is at least one
            // pixel thick.
            if ((run.Style & FontStyles.Underline) != 0)
                painter.FillRect(new Rect(origin.X, origin.Y + lineH * scale * 0.08f, run.Width * scale, MathF.Max(1f, _fontSize * scale * 0.06f)), c);
        }
    }

    /// <summary>
    /// The whole rectangle reacts, not just the glyphs.
    /// </summary>
    internal override bool HitTest(Vector2 screenPoint, Rect rect) => rect.Contains(screenPoint);
}

/// <summary>Text measuring; the window's renderer installs real font metrics.</summary>
public interface ITextMetrics
{
    float MeasureWidth(UiFont font, ReadOnlySpan<char> text, float fontSize, float spacing);
}

public static class UiMetrics
{
    /// <summary>Headless estimate: a fixed advance per character, so layout is deterministic in tests.</summary>
    public sealed class Estimate : ITextMetrics
    {
        public float MeasureWidth(UiFont font, ReadOnlySpan<char> text, float fontSize, float spacing)
        {
            var w = 0f;
            // Works per UTF-16 unit: "Hi" at size 20 with spacing 1 is 2 * (11 + 1) = 24.
            foreach (var ch in text) w += (ch > 0x2E80 ? 1.0f : 0.55f) * fontSize + spacing;
            return w;
        }
    }

    /// <summary>
    /// Replacing this does not invalidate labels already laid out; they keep their old widths until
    /// dirty or resized.
    /// </summary>
    public static ITextMetrics Provider { get; set; } = new Estimate();
}
