namespace Tapet.Utils;

/// <summary>Build facts fixed at compile time.</summary>
public static class BuildInfo
{
    public const string Platform = "Linux";

#if DEBUG
    public static bool IsReleaseBuild() => false;
#else
    public static bool IsReleaseBuild() => true;
#endif

    public static bool IsProdBuild() => false;
    public static bool IsEditor() => false;
    public static bool IsAndroid() => false;
    public static bool IsIos() => false;
    public static bool IsLinux() => true;
}

/// <summary>
/// Screen and render resolution in dots per inch, with the caller's fallback when unknown.
/// These feed touch distances only; where the platform has an input profile (the desktop),
/// its DPI stands in for the monitor's.
/// </summary>
public static class DeviceInfo
{
    public static float GetScreenDpi(float fallbackDpi) =>
        Engine.Input.InputProfile.Current?.Dpi ?? Quorvel.Verdane.Ext.ScreenExt.GetScreenDPI(false) ?? fallbackDpi;

    public static float GetRenderDPI(float fallbackDpi) =>
        Engine.Input.InputProfile.Current?.Dpi ?? Quorvel.Verdane.Ext.ScreenExt.GetRenderDPI(false) ?? fallbackDpi;

    /// <summary>Scales a touch time window written for fingers to this platform's pointer.</summary>
    public static float TouchTime(float seconds) => seconds * (Engine.Input.InputProfile.Current?.TouchTimeScale ?? 1f);
}
