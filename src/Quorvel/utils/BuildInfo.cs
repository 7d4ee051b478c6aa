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

/// <summary>Screen and render resolution in dots per inch, with the caller's fallback when unknown.</summary>
public static class DeviceInfo
{
    public static float GetScreenDpi(float fallbackDpi) => Quorvel.Verdane.Ext.ScreenExt.GetScreenDPI(false) ?? fallbackDpi;

    public static float GetRenderDPI(float fallbackDpi) => Quorvel.Verdane.Ext.ScreenExt.GetRenderDPI(false) ?? fallbackDpi;
}
