using System.Diagnostics;
using System.Text;

namespace Engine.Diagnostics;

/// <summary>Kinds of log entries, in the order the log callback reports them.</summary>
public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Handler of every log entry; runs synchronously on the thread that logged.</summary>
public delegate void LogCallback(string message, string stackTrace, LogKind kind);

/// <summary>
/// The engine log. Every entry goes to the sinks (stderr, files) and then to the
/// threaded callback, synchronously on the logging thread.
/// </summary>
public static class Log
{
    private static readonly object SinkLock = new();
    private static readonly List<ILogSink> Sinks = new();
    private static ILogSink[] _sinkSnapshot = Array.Empty<ILogSink>();

    [ThreadStatic] private static int _reentry;

    /// <summary>Raised for every entry, on the logging thread, after the sinks.</summary>
    public static event LogCallback? MessageReceivedThreaded;

    /// <summary>Lowest kind written to stderr; entries of lower severity only reach sinks and callbacks.</summary>
    public static bool EchoToStderr { get; set; } = true;

    public static void AddSink(ILogSink sink)
    {
        lock (SinkLock)
        {
            Sinks.Add(sink);
            _sinkSnapshot = Sinks.ToArray();
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkLock)
        {
            Sinks.Remove(sink);
            _sinkSnapshot = Sinks.ToArray();
        }
    }

    public static void Info(string message) => Write(message, CaptureTrace(), LogKind.Log);
    public static void Warning(string message) => Write(message, CaptureTrace(), LogKind.Warning);
    public static void Error(string message) => Write(message, CaptureTrace(), LogKind.Error);

    public static void Assert(bool condition, string message)
    {
        if (!condition) Write(message, CaptureTrace(), LogKind.Assert);
    }

    public static void AssertFailed(string message) => Write(message, CaptureTrace(), LogKind.Assert);

    public static void Exception(Exception exception)
    {
        Write($"{exception.GetType().FullName}: {exception.Message}", exception.ToString(), LogKind.Exception);
    }

    /// <summary>Writes one entry. Re-entrant logging from a callback goes to the sinks only.</summary>
    public static void Write(string message, string stackTrace, LogKind kind)
    {
        var sinks = Volatile.Read(ref _sinkSnapshot);
        foreach (var sink in sinks)
        {
            try { sink.Write(message, stackTrace, kind); }
            catch { /* a broken sink must not take the log down */ }
        }

        if (EchoToStderr && kind != LogKind.Log)
        {
            try { Console.Error.WriteLine($"[{kind}] {message}"); } catch { }
        }

        if (_reentry > 0) return;
        _reentry++;
        try
        {
            MessageReceivedThreaded?.Invoke(message, stackTrace, kind);
        }
        finally
        {
            _reentry--;
        }
    }

    private static string CaptureTrace()
    {
        // Skip the Log frames themselves.
        return new StackTrace(2, false).ToString();
    }

    /// <summary>Removes every subscriber and sink; for tests.</summary>
    public static void ResetForTests()
    {
        MessageReceivedThreaded = null;
        lock (SinkLock)
        {
            Sinks.Clear();
            _sinkSnapshot = Array.Empty<ILogSink>();
        }
    }
}

public interface ILogSink
{
    void Write(string message, string stackTrace, LogKind kind);
}

/// <summary>Appends each entry to a text file, flushed per line so a crash keeps the tail.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _lock = new();
    private readonly StreamWriter _writer;

    public string Path { get; }

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _writer = new StreamWriter(Engine.App.SafeFile.OpenPrivate(path, FileMode.Append, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public void Write(string message, string stackTrace, LogKind kind)
    {
        lock (_lock)
        {
            _writer.Write(DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
            _writer.Write(" [");
            _writer.Write(kind.ToString());
            _writer.Write("] ");
            _writer.WriteLine(message);
            if (kind is LogKind.Exception or LogKind.Assert or LogKind.Error && stackTrace.Length > 0)
                _writer.WriteLine(stackTrace);
        }
    }

    public void Dispose()
    {
        lock (_lock) _writer.Dispose();
    }
}
