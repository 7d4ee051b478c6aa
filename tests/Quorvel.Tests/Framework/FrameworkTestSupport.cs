/*
 * Supplies the shared fixtures for tests that touch static engine state. FrameworkSandbox points
 * the user data folder at a new temporary directory and records log entries until it is disposed.
 * RecordingHost stands in for the native host: direct calls and calls through its RecordingService
 * objects end in one Call method, which records them and looks up an answer. Tests that use these
 * belong in the FrameworkStatic collection, which xUnit does not run in parallel with others.
 */
using Engine.App;
using Engine.Diagnostics;
using Engine.Prefs;

namespace Quorvel.Tests.Framework;

/// <summary>Tests that touch the log, the user data folder, the lifecycle lists or the JSON chain.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkStatic
{
    /// <summary>
    /// Must stay a constant, because attributes take it as an argument.
    /// </summary>
    public const string Name = "Framework static state";
}

/// <summary>A temporary user data folder, with the log captured; everything restored on dispose.</summary>
public sealed class FrameworkSandbox : IDisposable
{
    public string Dir { get; }
    public List<(string Message, LogKind Kind)> Entries { get; } = new();

    /// <summary>
    /// The folder is switched before the engine preferences are reset, so that they are next opened
    /// from the new location.
    /// </summary>
    public FrameworkSandbox()
    {
        Dir = Path.Combine(Path.GetTempPath(), "qv-fw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        AppPaths.OverrideUserData(Dir);
        EnginePrefs.ResetForTests();
        Log.MessageReceivedThreaded += OnLog;
    }

    /// <summary>
    /// Computes the path without creating the folder; a test that plants a file there creates it
    /// first.
    /// </summary>
    public string PrefsDir => Path.Combine(Dir, "prefs");

    /// <summary>
    /// The query runs anew at each enumeration, so it also shows warnings logged after the property
    /// was read.
    /// </summary>
    public IEnumerable<string> Warnings => Entries.Where(e => e.Kind == LogKind.Warning).Select(e => e.Message);

    private void OnLog(string message, string stackTrace, LogKind kind)
    {
        lock (Entries) Entries.Add((message, kind));
    }

    public void Dispose()
    {
        Log.MessageReceivedThreaded -= OnLog;
        EnginePrefs.ResetForTests();
        AppPaths.OverrideUserData(null);
        // A folder that cannot be deleted because of an IOException is left behind instead of
        // failing the test.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>A host that answers by method name from a table and records every call.</summary>
public sealed class RecordingHost : Engine.Host.INativeHost
{
    public readonly Dictionary<string, Func<object?[], object?>> Answers = new(StringComparer.Ordinal);
    public readonly List<(string Method, object?[] Args)> Calls = new();
    public readonly Dictionary<string, RecordingService> Services = new(StringComparer.Ordinal);

    public RecordingHost()
    {
        Answers["getAppVersion"] = _ => "1.0.0";
        Answers["getStoreGroup"] = _ => "googleplay";
        Answers["getUserAgentName"] = _ => "tapet";
    }

    /// <summary>
    /// Records the call before answering, so a method with no entry in the table is still listed
    /// and returns null. The answer runs outside the lock.
    /// </summary>
    public object? Call(string method, object?[] args)
    {
        lock (Calls) Calls.Add((method, args));
        return Answers.TryGetValue(method, out var f) ? f(args) : null;
    }

    /// <summary>
    /// Creates a service at the first request for a getter and returns that same object afterwards.
    /// </summary>
    public Engine.Host.INativeService? GetService(string getter) =>
        Services.TryGetValue(getter, out var s) ? s : Services[getter] = new RecordingService(this, getter);

    public IEnumerable<string> Methods
    {
        // Copies the names while holding the lock, so the caller can enumerate them while further
        // calls are recorded.
        get { lock (Calls) return Calls.Select(c => c.Method).ToArray(); }
    }

    /// <summary>Installs a fresh host and forgets everything the bridge cached.</summary>
    public static RecordingHost Install()
    {
        var host = new RecordingHost();
        Quorvel.Corvane.CorvaneContext.ResetForTests();
        Engine.Host.NativeHost.Install(host);
        return host;
    }

    public static void Uninstall()
    {
        Quorvel.Corvane.CorvaneContext.ResetForTests();
        Engine.Host.NativeHost.Install(null);
    }
}

public sealed class RecordingService : Engine.Host.INativeService
{
    private readonly RecordingHost _host;
    private readonly string _getter;

    public RecordingService(RecordingHost host, string getter)
    {
        _host = host;
        _getter = getter;
    }

    /// <summary>
    /// Joins getter and method with a dot, so getter "getAds" and method "show" are recorded and
    /// looked up as "getAds.show".
    /// </summary>
    public object? Call(string method, object?[] args) => _host.Call(_getter + "." + method, args);
}
