namespace Engine.Host;

/// <summary>
/// The GPU-info library of the mobile build is not shipped on the desktop and is never loaded:
/// the shader-core count is unknown (0), which the quality score reads as "no data".
/// </summary>
public static class GpuInfo
{
    public static int GetCoresNumber() => 0;
}
