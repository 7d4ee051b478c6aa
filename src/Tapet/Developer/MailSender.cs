/*
 * Mails this run's log files to support through the native e-mail plugin, with a body that
 * describes the build and the device. SendLogs gathers the paths and the body, then hands both
 * over, or logs a warning and stops while the plugin is missing. The version and device helpers
 * also feed the developer pages.
 */
using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Quorvel.Corvane;
using Quorvel.QvLogs;
using Tapet.Game.Managers;
using Tapet.Utils;

namespace Tapet.Game.Utils;

/// <summary>Hands this run's log files to the native e-mail service.</summary>
public static class MailSender
{
    public const string Subject = "Frolicade logs";

    public static void SendLogs()
    {
        var recorded = FileLogger.LogPaths;
        var paths = new string[recorded.Count];
        for (var i = 0; i < paths.Length; i++) paths[i] = recorded[i];
        var body = GetBody();
        var plugin = CorvaneContext.EmailPlugin;
        if (plugin == null)
        {
            Log.Warning("The log mail needs the native bridge; it has not started yet.");
            return;
        }
        plugin.StartSendingLogsViaEmail(ManagerSystem.SupportEmailAddress, Subject, body, paths);
    }

    public static string GetBody()
    {
        var nl = Environment.NewLine;
        return "Platform: " + GetPlatform() + nl
            + "AppBuild: " + GetAppVersion() + nl
            + "Device: " + DeviceModel() + nl
            + "OS: " + RuntimeInformation.OSDescription + nl
            + "Uid: " + AppPlugin.Uid + nl;
    }

    /// <summary>"iOS" or "Android" on a phone; on the desktop the operating system's family, as in the editor.</summary>
    public static string GetPlatform()
    {
        // The editor check comes first so that an editor session reports its host system even if a
        // phone platform's flag is set.
        if (BuildInfo.IsEditor()) return OperatingSystemFamily();
        if (BuildInfo.IsIos()) return "iOS";
        if (BuildInfo.IsAndroid()) return "Android";
        return OperatingSystemFamily();
    }

    /// <summary>
    /// The parentheses keep the suffix choice apart from the concatenation, which binds tighter
    /// than the conditional.
    /// </summary>
    public static string GetAppVersion() => AppPlugin.AppVersion + (BuildInfo.IsProdBuild() ? " prod" : " devel");

    internal static string DeviceModel() => "Desktop " + RuntimeInformation.OSArchitecture;

    internal static string OperatingSystemFamily() =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "MacOSX" : OperatingSystem.IsLinux() ? "Linux" : "Unknown platform";
}
