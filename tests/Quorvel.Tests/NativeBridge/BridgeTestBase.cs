/*
 * Isolates tests that touch the bridge's static state. xUnit builds a new instance for every test,
 * so the constructor and Dispose bracket it: statics are cleared, a unique folder and a recording
 * host go in, and afterwards the statics are cleared again. Because that state is shared by the
 * whole process, derived classes join the non-parallel collection.
 */
using Engine.App;
using Engine.Diagnostics;
using Engine.Host;
using Engine.Prefs;
using Engine.Scene;
using Engine.Timing;
using Native.Testing;
using Quorvel.Corvane;
using Quorvel.QvLogs;
using Quorvel.Verdane.Ext;

namespace Quorvel.Tests.NativeBridge;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BridgeStateCollection
{
    public const string Name = "Native bridge static state";
}

/// <summary>Fresh bridge, log and host statics, a recording host and a temporary user data folder.</summary>
public abstract class BridgeTestBase : IDisposable
{
    protected readonly string DataDir;
    protected readonly RecordingNativeHost Host;

    protected BridgeTestBase()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "tapet-bridge-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Reset();
        AppPaths.OverrideUserData(DataDir);
        Log.EchoToStderr = false;
        Host = new RecordingNativeHost();
        NativeHost.Install(Host);
    }

    private static void Reset()
    {
        FileLogger.ResetForTests();
        QvLog.ResetForTests();
        CorvaneContext.ResetForTests();
        ScreenExt.ResetForTests();
        DisplayInfo.Override = null;
        NativeHost.ResetForTests();
        Log.ResetForTests();
        GameTime.Reset();
        World.ResetCurrent();
        EnginePrefs.ResetForTests();
    }

    public virtual void Dispose()
    {
        Reset();
        Log.EchoToStderr = true;
        AppPaths.OverrideUserData(null);
        // Only an IOException is swallowed, so a file still held open cannot fail a finished test;
        // other exceptions still surface.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
