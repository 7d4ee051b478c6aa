/*
 * Gives each test fresh engine statics, its own data folder and a list of captured log lines.
 * xUnit creates a new instance per test case, so the constructor sets this up and Dispose undoes
 * it. The statics belong to the whole process, so classes using this base join the collection
 * below, which turns parallel runs off.
 */
using Engine.App;
using Engine.Diagnostics;
using Engine.Host;
using Engine.Prefs;
using Engine.Scene;
using Engine.Timing;

namespace Native.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostStateCollection
{
    public const string Name = "Native host static state";
}

/// <summary>Fresh engine statics and a temporary user data folder for each test.</summary>
public abstract class HostTestBase : IDisposable
{
    protected readonly string DataDir;
    protected readonly List<(LogKind Kind, string Message)> Logged = new();
    private readonly CapturingSink _sink;

    protected HostTestBase()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "tapet-native-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        // Runs first, so that the path override and the sink are applied to fresh state.
        Reset();
        AppPaths.OverrideUserData(DataDir);
        _sink = new CapturingSink(Logged);
        Log.AddSink(_sink);
        Log.EchoToStderr = false;
    }

    private static void Reset()
    {
        GameTime.Reset();
        World.ResetCurrent();
        Log.ResetForTests();
        NativeHost.ResetForTests();
        EnginePrefs.ResetForTests();
    }

    public virtual void Dispose()
    {
        Reset();
        Log.EchoToStderr = true;
        AppPaths.OverrideUserData(null);
        // A folder that cannot be removed is left behind and does not fail the test.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    protected bool LoggedWarning(string part)
        => Logged.Any(l => l.Kind == LogKind.Warning && l.Message.Contains(part, StringComparison.Ordinal));

    private sealed class CapturingSink : ILogSink
    {
        private readonly List<(LogKind, string)> _into;
        public CapturingSink(List<(LogKind, string)> into) => _into = into;
        public void Write(string message, string stackTrace, LogKind kind)
        {
            // Lines can be logged from several threads, and List does not support concurrent adds.
            lock (_into) _into.Add((kind, message));
        }
    }
}
