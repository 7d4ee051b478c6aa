using System.Net.Mail;
using System.Reflection;

namespace Tapet.Game.Managers;

/// <summary>
/// Where crash and log mail is addressed: the TAPET_SUPPORT_EMAIL variable, else the address
/// the game was built with (the build property TapetSupportEmail), else none: the files are
/// still saved and their folder opened, but no mail program. A value that is not one plain
/// address is ignored.
/// </summary>
public static class SupportAddress
{
    public const string Variable = "TAPET_SUPPORT_EMAIL";
    public const string MetadataKey = "TapetSupportEmail";

    public static string Choose(string? fromEnvironment, string? fromBuild)
    {
        foreach (var candidate in new[] { fromEnvironment, fromBuild })
            if (IsPlainAddress(candidate)) return candidate!.Trim();
        return string.Empty;
    }

    /// <summary>The address for this process, from the environment and the entry assembly.</summary>
    public static string FromProcess() =>
        Choose(Environment.GetEnvironmentVariable(Variable),
            Assembly.GetEntryAssembly()?.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == MetadataKey)?.Value);

    public static bool IsPlainAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        if (t.IndexOfAny(new[] { ' ', ',', ';', '?', '&', '<', '>', '"', '\n', '\r' }) >= 0) return false;
        return MailAddress.TryCreate(t, out var parsed) && parsed.Address == t && parsed.Host.Contains('.');
    }
}
