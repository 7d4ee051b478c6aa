using Engine.Host;

namespace Quorvel.Verdane.Ext;

/// <summary>
/// The screen's physical dots per inch and the render resolution's effective dots per inch.
/// The first answer is kept until a caller forces a new query; unknown stays unknown (none).
/// </summary>
public static class ScreenExt
{
    private static bool queriedScreenDPI;
    private static float? cachedScreenDPI;

    public static float? GetScreenDPI(bool forceQuery)
    {
        if (forceQuery)
        {
            queriedScreenDPI = false;
            cachedScreenDPI = null;
        }
        if (!queriedScreenDPI)
        {
            float dpi;
            try
            {
                var (x, y) = DisplayInfo.Probe.Dpi;
                dpi = MathF.Min(x, y);
            }
            catch (Exception)
            {
                // A display that cannot be asked has no known density.
                dpi = 0f;
            }
            queriedScreenDPI = true;
            cachedScreenDPI = dpi > 0f ? dpi : null;
        }
        return cachedScreenDPI;
    }

    public static float? GetRenderDPI(bool forceQuery)
    {
        var screen = GetScreenDPI(forceQuery);
        if (screen == null) return null;
        var probe = DisplayInfo.Probe;
        if (!probe.IsFullScreen) return screen;
        var (cw, ch) = probe.CurrentResolution;
        var (nw, nh) = probe.NativeResolution;
        if (nw <= 0 || nh <= 0) return screen;
        return screen.Value * MathF.Min(cw / (float)nw, ch / (float)nh);
    }

    internal static void ResetForTests()
    {
        queriedScreenDPI = false;
        cachedScreenDPI = null;
    }
}
