namespace Quorvel.MaliGpuInfo;

/// <summary>
/// The Mali shader-core count. The mobile build reads it from a native library; the desktop never
/// loads that library, so the count is unknown (0), which the score table treats as "no data".
/// </summary>
public static class MaliGpuInfo
{
    public static int GetCoresNumber() => Engine.Host.GpuInfo.GetCoresNumber();
}
