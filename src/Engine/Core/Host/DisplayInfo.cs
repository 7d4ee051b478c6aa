using Engine.Loop;
using Raylib_cs;

namespace Engine.Host;

/// <summary>
/// Facts about the screen the window is on. Dots per inch come from the monitor's pixel size
/// over its physical size; a physical size of 0 (common on some compositors) means unknown.
/// Headless, or before the window exists, everything is unknown (0).
/// </summary>
public static class DisplayInfo
{
    /// <summary>Overrides the probe; for tests.</summary>
    public static IDisplayProbe? Override { get; set; }

    public static IDisplayProbe Probe => Override ?? RaylibDisplayProbe.Instance;
}

public interface IDisplayProbe
{
    /// <summary>Horizontal and vertical dots per inch of the current monitor; 0 when unknown.</summary>
    (float X, float Y) Dpi { get; }
    bool IsFullScreen { get; }
    /// <summary>The current render resolution in pixels; 0 when unknown.</summary>
    (int Width, int Height) CurrentResolution { get; }
    /// <summary>The monitor's own resolution in pixels; 0 when unknown.</summary>
    (int Width, int Height) NativeResolution { get; }
}

internal sealed class RaylibDisplayProbe : IDisplayProbe
{
    public static readonly RaylibDisplayProbe Instance = new();

    private static bool HasWindow
    {
        get
        {
            var loop = GameLoop.Current;
            if (loop == null || loop.Platform.IsHeadless) return false;
            try { return Raylib.IsWindowReady(); }
            catch (DllNotFoundException) { return false; }
        }
    }

    public (float X, float Y) Dpi
    {
        get
        {
            if (!HasWindow) return (0f, 0f);
            var m = Raylib.GetCurrentMonitor();
            return (PerInch(Raylib.GetMonitorWidth(m), Raylib.GetMonitorPhysicalWidth(m)),
                PerInch(Raylib.GetMonitorHeight(m), Raylib.GetMonitorPhysicalHeight(m)));
        }
    }

    private static float PerInch(int pixels, int millimetres)
        => pixels > 0 && millimetres > 0 ? pixels / (float)millimetres * 25.4f : 0f;

    public bool IsFullScreen => HasWindow && Raylib.IsWindowFullscreen();

    public (int Width, int Height) CurrentResolution
        => HasWindow ? (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : (0, 0);

    public (int Width, int Height) NativeResolution
    {
        get
        {
            if (!HasWindow) return (0, 0);
            var m = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }
}
