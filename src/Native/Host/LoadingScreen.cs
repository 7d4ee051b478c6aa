using System.Numerics;
using Engine.Loop;
using Raylib_cs;

namespace Native.Host;

/// <summary>
/// The loading screen and the post-loading dialog, drawn over the game's window in the game's
/// font. The dialog closes on a click or Enter, or by itself after <see cref="AutoCloseSeconds"/>
/// (it counts the seconds down, so it says what it will do); without a display it closes after
/// a couple of frames.
/// </summary>
public sealed class LoadingScreen : IFrameRenderer
{
    public const string DialogTitle = "Ready!";

    private int _dialogFrames;
    private double _dialogOpenedAt;
    private double _now;
    private Font? _font;
    private bool _fontTried;

    public int Order => 100_000;

    public bool Visible { get; private set; } = true;
    public float Progress { get; private set; }
    public string ProgressText { get; private set; } = string.Empty;
    public int TextColor { get; private set; } = unchecked((int)0xFFFFFFFF);
    public int OutlineColor { get; private set; } = unchecked((int)0xFF000000);
    public bool DialogOpen { get; private set; }

    public float AutoCloseSeconds { get; set; } = 4f;
    public int HeadlessCloseFrames { get; set; } = 2;

    /// <summary>The game's font file; without one (or when it cannot be read) the built-in font is used.</summary>
    public string? FontPath { get; set; }

    /// <summary>The dialog's line under its title at time <paramref name="now"/>: what a click does and when it happens anyway.</summary>
    public string DialogLine(double now)
    {
        var left = (int)Math.Ceiling(AutoCloseSeconds - (now - _dialogOpenedAt));
        if (left <= 0) return "Starting...";
        // Drawn every frame: the text is made once per second shown, not once per frame.
        if (left != _lineSeconds || _line == null)
        {
            _lineSeconds = left;
            _line = $"Starting in {left}... Click or press Enter to start now";
        }
        return _line;
    }

    private string? _line;
    private int _lineSeconds;

    public void SetProgress(float progress) => Progress = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);

    public void SetProgressText(string? text, int color, int outlineColor)
    {
        ProgressText = text ?? string.Empty;
        TextColor = color;
        OutlineColor = outlineColor;
    }

    public void Hide()
    {
        Visible = false;
    }

    public void ShowDialog(double now)
    {
        DialogOpen = true;
        _dialogFrames = 0;
        _dialogOpenedAt = now;
    }

    /// <summary>One frame of the dialog; true when it closed this frame.</summary>
    public bool Tick(bool headless, double now, bool confirmPressed)
    {
        if (!DialogOpen) return false;
        _dialogFrames++;
        _now = now;
        var close = headless
            ? _dialogFrames >= HeadlessCloseFrames
            : confirmPressed || now - _dialogOpenedAt >= AutoCloseSeconds;
        if (!close) return false;
        DialogOpen = false;
        return true;
    }

    public void Render(IPlatform platform)
    {
        if (platform.IsHeadless || (!Visible && !DialogOpen)) return;
        var font = Font();
        var w = platform.ScreenWidth;
        var h = platform.ScreenHeight;
        // Sizes follow the window's height as the game's screens do (laid out for 720 rows).
        var u = MathF.Max(0.4f, h / 720f);

        if (Visible)
        {
            Raylib.DrawRectangle(0, 0, w, h, new Color(250, 236, 200, 255));
            var barW = w * 0.5f;
            var barH = 24f * u;
            var barX = (w - barW) / 2f;
            var barY = h * 0.75f;
            var pad = 4f * u;
            Raylib.DrawRectangleRounded(new Rectangle(barX - pad, barY - pad + 4f * u, barW + 2 * pad, barH + 2 * pad), 1f, 12, new Color(0, 0, 0, 40));
            Raylib.DrawRectangleRounded(new Rectangle(barX - pad, barY - pad, barW + 2 * pad, barH + 2 * pad), 1f, 12, new Color(120, 90, 50, 255));
            Raylib.DrawRectangleRounded(new Rectangle(barX, barY, MathF.Max(barH, barW * Progress), barH), 1f, 12, new Color(110, 190, 80, 255));
            if (ProgressText.Length > 0)
            {
                var size = 30f * u;
                var centre = new Vector2(w / 2f, barY - 36f * u);
                var outline = FromArgb(OutlineColor);
                var o = MathF.Max(1f, 2f * u);
                for (var dx = -1; dx <= 1; dx++)
                    for (var dy = -1; dy <= 1; dy++)
                        if (dx != 0 || dy != 0) DrawCentered(font, ProgressText, centre + new Vector2(dx * o, dy * o), size, outline);
                DrawCentered(font, ProgressText, centre, size, FromArgb(TextColor));
            }
        }

        if (DialogOpen)
        {
            Raylib.DrawRectangle(0, 0, w, h, new Color(0, 0, 0, 110));
            var line = DialogLine(_now);
            var lineSize = 24f * u;
            var pw = MathF.Min(w - 40f * u, MathF.Max(480f * u, Measure(font, line, lineSize) + 64f * u));
            var ph = 190f * u;
            var panel = new Rectangle((w - pw) / 2f, (h - ph) / 2f, pw, ph);
            Raylib.DrawRectangleRounded(new Rectangle(panel.X, panel.Y + 8f * u, pw, ph), 0.25f, 12, new Color(0, 0, 0, 60));
            Raylib.DrawRectangleRounded(panel, 0.25f, 12, new Color(255, 250, 240, 255));
            DrawCentered(font, DialogTitle, panel.Position + new Vector2(pw / 2f, 62f * u), 48f * u, new Color(60, 120, 40, 255));
            DrawCentered(font, line, panel.Position + new Vector2(pw / 2f, 135f * u), lineSize, new Color(70, 70, 70, 255));
        }
    }

    private Font Font()
    {
        if (_font is { } f) return f;
        if (!_fontTried)
        {
            _fontTried = true;
            if (FontPath != null && File.Exists(FontPath))
            {
                // The loading screen's texts are plain ASCII; 64-pixel glyphs stay smooth when scaled.
                var loaded = Raylib.LoadFontEx(FontPath, 64, null, 0);
                if (loaded.GlyphCount > 0)
                {
                    Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                    _font = loaded;
                    return loaded;
                }
            }
        }
        return Raylib.GetFontDefault();
    }

    private static float Spacing(float size) => size / 32f;

    private static float Measure(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, Spacing(size)).X;

    private static void DrawCentered(Font font, string text, Vector2 centre, float size, Color color)
    {
        var tw = Measure(font, text, size);
        Raylib.DrawTextEx(font, text, new Vector2(centre.X - tw / 2f, centre.Y - size / 2f), size, Spacing(size), color);
    }

    private static Color FromArgb(int argb)
    {
        var v = unchecked((uint)argb);
        return new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)(v >> 24));
    }
}
