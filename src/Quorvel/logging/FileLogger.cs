using System.Globalization;
using Engine.App;
using Engine.Diagnostics;
using Engine.Prefs;

namespace Quorvel.QvLogs;

/// <summary>Where the list of log-file paths is kept across runs (the engine preference "FileLogger.LogFilePaths").</summary>
public interface ILogPathListStore
{
    /// <summary>The stored value, or null when absent.</summary>
    string? Read();
    /// <summary>Stores the value and writes it to disk.</summary>
    void Write(string value);
}

/// <summary>
/// One log file per run in the user data folder, written for real, and the list of the log
/// files of recent runs, oldest first, this run's last. The list keeps only files that still
/// exist and at most <see cref="MaxLogFiles"/> paths; older log files are deleted.
/// </summary>
public static class FileLogger
{
    public const string PrefsKey = "FileLogger.LogFilePaths";
    public const string FileNameFormat = "QvAppLog_{0:yyyy-MM-dd-HH-mm-ss}_{1}.log";
    public const int MaxLogFiles = 10;

    private static readonly object Lock = new();
    private static FileLogSink? File;
    private static bool _started;
    private static string _logPath = string.Empty;
    private static List<string> _logPaths = new();

    /// <summary>The store of the path list; the engine preferences unless set before first use.</summary>
    public static ILogPathListStore? PathStore { get; set; }

    /// <summary>Local time of this run's file name; injectable for tests.</summary>
    public static Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    public static string LogPath
    {
        get { EnsureStarted(); return _logPath; }
    }

    public static IReadOnlyList<string> LogPaths
    {
        get { EnsureStarted(); lock (Lock) return _logPaths.ToArray(); }
    }

    public static void EnsureStarted()
    {
        if (Volatile.Read(ref _started)) return;
        lock (Lock)
        {
            if (_started) return;
            CreateNewLogFile();
            _started = true;
        }
    }

    public static void CreateNewLogFile()
    {
        lock (Lock)
        {
            Stop();
            var folder = AppPaths.EnsureUserData();
            var name = string.Format(CultureInfo.InvariantCulture, FileNameFormat, Now(), Environment.ProcessId);
            var path = Path.Combine(folder, name);

            File = new FileLogSink(path);
            Log.AddSink(File);
            _logPath = path;

            var store = PathStore ??= new EnginePrefsLogPathStore();
            var stored = store.Read();
            var list = ParsePathList(stored);
            if (list.Count == 0 || !string.Equals(list[^1], path, StringComparison.Ordinal)) list.Add(path);
            _logPaths = Prune(list, path, folder);
            store.Write(string.Join(",", _logPaths));
        }
    }

    /// <summary>
    /// The stored list, split at ",", empty pieces kept. The value is the paths joined with ","
    /// unescaped, so a folder whose name holds a comma splits one path into pieces: pieces are
    /// joined again until they end in a log file's name. A run that never does stays as pieces.
    /// </summary>
    internal static List<string> ParsePathList(string? stored)
    {
        var list = new List<string>();
        if (string.IsNullOrEmpty(stored)) return list;
        string? pending = null;
        foreach (var piece in stored.Split(','))
        {
            if (pending == null && piece.Length == 0)
            {
                list.Add(piece);
                continue;
            }
            pending = pending == null ? piece : pending + "," + piece;
            if (IsLogFileName(Path.GetFileName(pending)))
            {
                list.Add(pending);
                pending = null;
            }
        }
        if (pending != null) list.AddRange(pending.Split(','));
        return list;
    }

    private static bool IsLogFileName(string name) =>
        name.StartsWith("QvAppLog_", StringComparison.Ordinal) && name.EndsWith(".log", StringComparison.Ordinal);

    /// <summary>
    /// Drops missing files and repeats, keeps the newest <see cref="MaxLogFiles"/> paths (empty
    /// entries stay where they are and do not count), and deletes our own log files that fall off.
    /// </summary>
    internal static List<string> Prune(List<string> list, string current, string folder)
    {
        var kept = new List<string>(list.Count);
        foreach (var p in list)
        {
            if (p.Length == 0) { kept.Add(p); continue; }
            if (kept.Contains(p, StringComparer.Ordinal)) continue;
            if (string.Equals(p, current, StringComparison.Ordinal) || System.IO.File.Exists(p)) kept.Add(p);
        }
        kept.Remove(current);
        kept.Add(current);
        var paths = kept.Count(p => p.Length > 0);
        while (paths > MaxLogFiles)
        {
            var at = kept.FindIndex(p => p.Length > 0);
            var old = kept[at];
            kept.RemoveAt(at);
            paths--;
            if (IsOwnLogFile(old, folder))
            {
                try { System.IO.File.Delete(old); }
                catch (IOException ex) { Log.Warning($"Could not delete old log file '{old}': {ex.Message}"); }
                catch (UnauthorizedAccessException ex) { Log.Warning($"Could not delete old log file '{old}': {ex.Message}"); }
            }
        }
        return kept;
    }

    private static bool IsOwnLogFile(string path, string folder)
    {
        return IsLogFileName(Path.GetFileName(path))
            && string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
    }

    /// <summary>Flushes and closes this run's log file.</summary>
    public static void Stop()
    {
        lock (Lock)
        {
            if (File == null) return;
            Log.RemoveSink(File);
            File.Dispose();
            File = null;
        }
    }

    internal static void ResetForTests()
    {
        lock (Lock)
        {
            Stop();
            _started = false;
            _logPath = string.Empty;
            _logPaths = new List<string>();
            PathStore = null;
            Now = static () => DateTime.Now;
        }
    }
}

/// <summary>The path list under the engine preference "FileLogger.LogFilePaths".</summary>
public sealed class EnginePrefsLogPathStore : ILogPathListStore
{
    public string? Read() => EnginePrefs.HasKey(FileLogger.PrefsKey) ? EnginePrefs.GetString(FileLogger.PrefsKey) : null;

    public void Write(string value)
    {
        EnginePrefs.SetString(FileLogger.PrefsKey, value);
        EnginePrefs.Save();
    }
}
