/*
 * Turns an error the game reports into one text file: a header, the stack entries one per line,
 * and the raw trace when there is one. DesktopHost calls it for both fatal and non-fatal errors.
 * Nothing is caught here, so a failed write reaches the caller as an exception.
 */
using System.Globalization;
using System.Text;
using Engine.App;

namespace Native.Host;

/// <summary>Crash-report files in the user data folder, beside the log files.</summary>
public static class CrashReports
{
    /// <summary>Writes one report and returns its path; the file is complete on disk before this returns.</summary>
    public static string Write(string kind, string message, IReadOnlyList<string> entries, string? rawTrace)
    {
        var folder = AppPaths.EnsureUserData();
        var stamp = DateTime.Now;
        var baseName = string.Format(CultureInfo.InvariantCulture, "QvCrash_{0:yyyy-MM-dd-HH-mm-ss}_{1}_{2}", stamp, Environment.ProcessId, kind);
        var path = Path.Combine(folder, baseName + ".txt");
        // A second report of the same kind from the same process within one second finds the name
        // taken and gets "-2", the next "-3", so the earlier report is kept.
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, baseName + "-" + n.ToString(CultureInfo.InvariantCulture) + ".txt");

        var text = new StringBuilder();
        text.Append("Kind: ").Append(kind).Append('\n');
        text.Append("Time: ").Append(stamp.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)).Append('\n');
        text.Append("Process: ").Append(Environment.ProcessId.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("Message: ").Append(message).Append("\n\n");
        text.Append("Stack entries:\n");
        // A line feed inside an entry is written as a backslash and an n, which keeps each entry
        // on its own line.
        foreach (var e in entries) text.Append(e.Replace("\n", "\\n", StringComparison.Ordinal)).Append('\n');
        if (!string.IsNullOrEmpty(rawTrace)) text.Append("\nRaw trace:\n").Append(rawTrace).Append('\n');

        SafeFile.WriteAtomically(path, new UTF8Encoding(false).GetBytes(text.ToString()));
        return path;
    }
}
