using Engine.App;
using Engine.Diagnostics;
using Engine.Prefs;

namespace Quorvel.Tests.Framework;

/// <summary>Tests that touch the log, the user data folder, the lifecycle lists or the JSON chain.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkStatic
{
    public const string Name = "Framework static state";
}

/// <summary>A temporary user data folder, with the log captured; everything restored on dispose.</summary>
public sealed class FrameworkSandbox : IDisposable
{
    public string Dir { get; }
    public List<(string Message, LogKind Kind)> Entries { get; } = new();

    public FrameworkSandbox()
    {
        Dir = Path.Combine(Path.GetTempPath(), "qv-fw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        AppPaths.OverrideUserData(Dir);
        EnginePrefs.ResetForTests();
        Log.MessageReceivedThreaded += OnLog;
    }

    public string PrefsDir => Path.Combine(Dir, "prefs");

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
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
