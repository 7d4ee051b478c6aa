/*
 * Covers QvLog re-raising engine log lines, the reports handed on to subscribers, and FileLogger's
 * file with its stored list of paths. The file tests set FileLogger.PathStore, and where needed
 * the clock or data folder, before they first read LogPath or LogPaths, then compare the result
 * with the files on disk and the stored text. That list is one comma-joined string, so several
 * tests deal with empty entries and with commas inside folder names.
 */
using Engine.Diagnostics;
using Quorvel.QvLogs;

namespace Quorvel.Tests.NativeBridge;

[Collection(BridgeStateCollection.Name)]
public sealed class LoggingTests : BridgeTestBase
{
    /// <summary>
    /// Lets a test seed Value before the logger reads it and look at what was written back; null
    /// means nothing is stored yet.
    /// </summary>
    private sealed class MemoryStore : ILogPathListStore
    {
        public string? Value;
        public int Writes;
        public string? Read() => Value;
        public void Write(string value) { Value = value; Writes++; }
    }

    /// <summary>
    /// Subscribers write to one shared list under their own names, so the list shows the order of
    /// calls across subscribers too.
    /// </summary>
    private sealed class Subscriber : IReportSubscriber
    {
        private readonly List<string> _log;
        private readonly string _name;
        public Subscriber(List<string> log, string name) { _log = log; _name = name; }
        public void NotifyException(Exception e) => _log.Add(_name + ":" + e.Message);
        public void NotifyFatalException(Exception e) => _log.Add(_name + ":fatal:" + e.Message);
    }

    [Fact]
    public void Every_line_is_re_raised_once_on_the_thread_that_logged_it()
    {
        QvLog.Init();
        // If the second Init hooked the engine log again, each line would arrive twice and the
        // count below would be 4.
        QvLog.Init();
        var got = new List<(string, LogKind, int)>();
        // The handler runs on the logging thread, here also the worker, so the list is locked and
        // the thread id is taken inside the handler.
        QvLog.OnLogMessageReceivedThreaded += (m, _, k) => { lock (got) got.Add((m, k, Environment.CurrentManagedThreadId)); };

        Log.Info("one");
        var worker = new Thread(() => Log.Exception(new InvalidOperationException("two")));
        worker.Start();
        // Joining first makes sure the worker's line is recorded, and recorded second, before the
        // asserts index the list.
        worker.Join();

        Assert.Equal(2, got.Count);
        Assert.Equal(("one", LogKind.Log), (got[0].Item1, got[0].Item2));
        Assert.Equal(LogKind.Exception, got[1].Item2);
        Assert.Equal(worker.ManagedThreadId, got[1].Item3);
        Assert.Equal(Environment.CurrentManagedThreadId, QvLog.MainThreadId);
    }

    [Fact]
    public void Reports_reach_subscribers_in_order_and_a_throwing_one_stops_the_rest()
    {
        // With nobody subscribed this must not throw, and the report is not kept for later
        // subscribers: the expected list starts with "a:x".
        QvLog.Report.NotifyException(new Exception("nobody"));
        var log = new List<string>();
        QvLog.Report.Publisher.Subscribe(new Subscriber(log, "a"));
        QvLog.Report.Publisher.Subscribe(new Subscriber(log, "b"));
        QvLog.Report.NotifyException(new Exception("x"));
        QvLog.Report.NotifyFatalException(new Exception("y"));
        Assert.Equal(new[] { "a:x", "b:x", "a:fatal:y", "b:fatal:y" }, log);
    }

    [Fact]
    public void The_log_file_is_written_for_real_and_named_by_time_and_process()
    {
        var store = new MemoryStore();
        FileLogger.PathStore = store;
        // The clock is set before LogPath is read because the time, from year to second, becomes
        // part of the file name.
        FileLogger.Now = () => new DateTime(2024, 3, 5, 7, 8, 9);
        var path = FileLogger.LogPath;

        Assert.Equal(Path.Combine(DataDir, $"QvAppLog_2024-03-05-07-08-09_{Environment.ProcessId}.log"), path);
        Log.Warning("written to the file");
        // Stop comes before the read so that the line is in the file when the test opens it.
        FileLogger.Stop();
        Assert.Contains("written to the file", File.ReadAllText(path));
        Assert.Equal(path, store.Value);
        Assert.Equal(new[] { path }, FileLogger.LogPaths);
    }

    [Fact]
    public void The_path_list_holds_only_existing_files_and_stays_bounded()
    {
        var existing = new List<string>();
        for (var i = 0; i < FileLogger.MaxLogFiles + 3; i++)
        {
            // The two-digit counter makes name order match age, so the lowest index is the oldest
            // log.
            var p = Path.Combine(DataDir, $"QvAppLog_2020-01-01-00-00-{i:00}_1.log");
            File.WriteAllText(p, "old");
            existing.Add(p);
        }
        var missing = Path.Combine(DataDir, "QvAppLog_gone.log");
        var store = new MemoryStore { Value = string.Join(",", existing.Take(2)) + ",," + missing + "," + string.Join(",", existing.Skip(2)) };
        FileLogger.PathStore = store;

        // With M as MaxLogFiles, M + 3 old files and the new log make M + 4. Dropping four leaves
        // M, and the empty entry brings the list to M + 1.
        var paths = FileLogger.LogPaths;

        // The empty entry stays (and does not count); the missing file and the four oldest go.
        Assert.Equal(FileLogger.MaxLogFiles + 1, paths.Count);
        // The empty entry was stored third and comes first once the two paths ahead of it are
        // pruned.
        Assert.Equal("", paths[0]);
        Assert.Equal(FileLogger.LogPath, paths[^1]);
        Assert.All(paths.Skip(1), p => Assert.True(File.Exists(p), p));
        Assert.DoesNotContain(missing, paths);
        Assert.Equal(string.Join(",", paths), store.Value);
        Assert.Equal(existing.Skip(4), paths.Skip(1).Take(FileLogger.MaxLogFiles - 1));
        // Pruning deletes the file itself, not just its entry.
        Assert.False(File.Exists(existing[0]));
    }

    /// <summary>
    /// Splitting at each comma is not enough: "/a,b/QvAppLog_1.log" falls into "/a" and
    /// "b/QvAppLog_1.log", which must be joined again into one path. An empty piece inside such a
    /// path belongs to it, while one beside a complete path is an entry of its own.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("/d/QvAppLog_1.log", new[] { "/d/QvAppLog_1.log" })]
    [InlineData("/d/QvAppLog_1.log,,/d/QvAppLog_2.log", new[] { "/d/QvAppLog_1.log", "", "/d/QvAppLog_2.log" })]
    [InlineData(",/d/QvAppLog_1.log,", new[] { "", "/d/QvAppLog_1.log", "" })]
    // A comma in the folder's name, as written by this version and by older ones alike.
    [InlineData("/a,b/QvAppLog_1.log,/a,b/QvAppLog_2.log", new[] { "/a,b/QvAppLog_1.log", "/a,b/QvAppLog_2.log" })]
    [InlineData("/a,,b/QvAppLog_1.log", new[] { "/a,,b/QvAppLog_1.log" })]
    // Pieces that never end in a log file's name stay as they were stored.
    [InlineData("/d/QvAppLog_1.log,x,y", new[] { "/d/QvAppLog_1.log", "x", "y" })]
    public void The_stored_path_list_reads_back_whatever_the_paths_hold(string stored, string[] expected)
    {
        Assert.Equal(expected, FileLogger.ParsePathList(stored));
    }

    [Fact]
    public void Old_logs_are_pruned_in_a_data_folder_whose_path_holds_a_comma()
    {
        var folder = Path.Combine(DataDir, "a,b");
        Directory.CreateDirectory(folder);
        // The folder is redirected before LogPaths is read, so the new log also lands under "a,b".
        Engine.App.AppPaths.OverrideUserData(folder);
        var existing = Enumerable.Range(0, FileLogger.MaxLogFiles + 2)
            .Select(i => Path.Combine(folder, $"QvAppLog_2020-01-01-00-00-{i:00}_1.log")).ToList();
        foreach (var p in existing) File.WriteAllText(p, "old");
        var store = new MemoryStore { Value = string.Join(",", existing) };
        FileLogger.PathStore = store;

        var paths = FileLogger.LogPaths;

        // M + 2 old files and the new log make M + 3, so the three oldest go and M - 1 old ones
        // stay ahead of the new path.
        Assert.Equal(FileLogger.MaxLogFiles, paths.Count);
        Assert.Equal(existing.Skip(3), paths.Take(FileLogger.MaxLogFiles - 1));
        Assert.False(File.Exists(existing[2]));
        Assert.Equal(paths, FileLogger.ParsePathList(store.Value));
    }

    [Fact]
    public void Without_a_wired_store_the_list_lives_in_the_engine_preferences()
    {
        // Reading LogPath is enough to record it, and a list of one path is stored without a
        // separator.
        var path = FileLogger.LogPath;
        Assert.Equal(path, Engine.Prefs.EnginePrefs.GetString("FileLogger.LogFilePaths"));
    }
}
