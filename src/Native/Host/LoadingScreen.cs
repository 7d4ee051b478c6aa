using System.Numerics;
using Engine.Loop;
using Raylib_cs;

namespace Native.Host;

/// <summary>
/// The loading screen and the post-loading dialog, drawn over the game's window. The dialog
/// closes on a click or Enter, or by itself after <see cref="AutoCloseSeconds"/>, so start-up
/// never waits for ever; without a display it closes after a couple of frames.
/// </summary>
public sealed class LoadingScreen : IFrameRenderer
{
    private int _dialogFrames;
    private double _dialogOpenedAt;

    public int Order => 100_000;

    public bool Visible { get; private set; } = true;
    public float Progress { get; private set; }
    public string ProgressText { get; private set; } = string.Empty;
    public int TextColor { get; private set; } = unchecked((int)0xFFFFFFFF);
    public int OutlineColor { get; private set; } = unchecked((int)0xFF000000);
    public bool DialogOpen { get; private set; }

    public float AutoCloseSeconds { get; set; } = 4f;
    public int HeadlessCloseFrames { get; set; } = 2;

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
        var w = platform.ScreenWidth;
        var h = platform.ScreenHeight;

        if (Visible)
        {
            Raylib.DrawRectangle(0, 0, w, h, new Color(250, 236, 200, 255));
            var barW = (int)(w * 0.5f);
            var barX = (w - barW) / 2;
            var barY = (int)(h * 0.75f);
            Raylib.DrawRectangleRounded(new Rectangle(barX - 4, barY - 4, barW + 8, 32), 0.5f, 8, new Color(120, 90, 50, 255));
            Raylib.DrawRectangleRounded(new Rectangle(barX, barY, Math.Max(8, barW * Progress), 24), 0.5f, 8, new Color(110, 190, 80, 255));
            if (ProgressText.Length > 0)
            {
                const int size = 28;
                var tw = Raylib.MeasureText(ProgressText, size);
                var tx = (w - tw) / 2;
                var ty = barY - 48;
                var outline = FromArgb(OutlineColor);
                for (var dx = -2; dx <= 2; dx += 2)
                    for (var dy = -2; dy <= 2; dy += 2)
                        if (dx != 0 || dy != 0) Raylib.DrawText(ProgressText, tx + dx, ty + dy, size, outline);
                Raylib.DrawText(ProgressText, tx, ty, size, FromArgb(TextColor));
            }
        }

        if (DialogOpen)
        {
            Raylib.DrawRectangle(0, 0, w, h, new Color(0, 0, 0, 110));
            var pw = Math.Min(480, w - 40);
            var ph = 180;
            var panel = new Rectangle((w - pw) / 2f, (h - ph) / 2f, pw, ph);
            Raylib.DrawRectangleRounded(panel, 0.2f, 12, new Color(255, 255, 255, 240));
            DrawCentered("Ready!", panel.Position + new Vector2(pw / 2f, 50), 40, new Color(60, 120, 40, 255));
            DrawCentered("Click or press Enter to play", panel.Position + new Vector2(pw / 2f, 120), 22, new Color(70, 70, 70, 255));
        }
    }

    private static void DrawCentered(string text, Vector2 centre, int size, Color color)
    {
        var tw = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (int)(centre.X - tw / 2f), (int)(centre.Y - size / 2f), size, color);
    }

    private static Color FromArgb(int argb)
    {
        var v = unchecked((uint)argb);
        return new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)(v >> 24));
    }
}
