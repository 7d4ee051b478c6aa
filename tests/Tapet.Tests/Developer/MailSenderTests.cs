/*
 * Checks what MailSender hands to the native side when the logs are mailed. A recording host is
 * installed in place of the native one; MailSender.SendLogs runs against it, and the tests read
 * the recorded call's recipient, subject, body lines and attachments. The host, logger, context
 * and prefs are process-wide, so they are reset around every test and the class shares the
 * developer tools' non-parallel collection.
 */
using Engine.App;
using Engine.Host;
using Quorvel.Corvane;
using Quorvel.QvLogs;
using Tapet.Game.Managers;
using Tapet.Game.Utils;
using Xunit;

namespace Tapet.Tests.Developer;

[Collection(DeveloperToolsCollection.Name)]
public sealed class MailSenderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "devmail-" + Guid.NewGuid().ToString("N"));
    private readonly Host _host = new();

    /// <summary>
    /// Records each call before answering it, so a method without a canned answer, such as the mail
    /// call itself, is still in the list and simply returns null.
    /// </summary>
    private sealed class Host : INativeHost
    {
        public readonly List<(string Method, object?[] Args)> Calls = new();

        public object? Call(string method, object?[] args)
        {
            Calls.Add((method, args));
            return method switch
            {
                "getAppVersion" => "2.3.4",
                "getUid" => "uid-7",
                _ => null,
            };
        }

        public INativeService? GetService(string getter) => null;
    }

    /// <summary>
    /// CorvaneContext.Init is deliberately not called here: one test depends on the context not
    /// having started.
    /// </summary>
    public MailSenderTests()
    {
        AppPaths.OverrideUserData(_dir);
        Engine.Prefs.EnginePrefs.ResetForTests();
        FileLogger.ResetForTests();
        CorvaneContext.ResetForTests();
        AppPlugin.ResetForTests();
        NativeHost.Install(_host);
    }

    public void Dispose()
    {
        CorvaneContext.ResetForTests();
        AppPlugin.ResetForTests();
        NativeHost.Install(null);
        FileLogger.ResetForTests();
        Engine.Prefs.EnginePrefs.ResetForTests();
        AppPaths.OverrideUserData(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Keeps the list of log paths in memory; the paths are one comma-separated string.
    /// </summary>
    private sealed class PathStore : ILogPathListStore
    {
        public string? Value;
        public string? Read() => Value;
        public void Write(string value) => Value = value;
    }

    [Fact]
    public void TheMailCarriesTheRecordedLogsAndTheBuildFacts()
    {
        Directory.CreateDirectory(_dir);
        var earlier = new[] { Path.Combine(_dir, "QvAppLog_2026-01-01-00-00-00_1.log"), Path.Combine(_dir, "QvAppLog_2026-01-02-00-00-00_2.log") };
        foreach (var f in earlier) File.WriteAllText(f, "x");
        FileLogger.PathStore = new PathStore { Value = string.Join(",", earlier) };
        // Files and path store are in place before Init, so the logger starts with two earlier
        // logs already recorded and adds its own.
        CorvaneContext.Init();
        MailSender.SendLogs();
        var call = Assert.Single(_host.Calls, c => c.Method == "startSendingLogsViaEmail");
        Assert.Equal(ManagerSystem.SupportEmailAddress, call.Args[0]);
        Assert.Equal("Frolicade logs", call.Args[1]);
        var lines = ((string)call.Args[2]!).Split(Environment.NewLine);
        // The desktop names its operating system, as the editor does.
        Assert.Equal("Platform: Linux", lines[0]);
        // The version comes from the host's "getAppVersion" answer with the build kind appended;
        // the Uid line below likewise repeats the host's answer.
        Assert.Equal("AppBuild: 2.3.4 devel", lines[1]);
        Assert.StartsWith("Device: ", lines[2]);
        Assert.StartsWith("OS: ", lines[3]);
        Assert.Equal("Uid: uid-7", lines[4]);
        // Every recorded log in the recorded order, this run's file last.
        Assert.Equal(new[] { earlier[0], earlier[1], FileLogger.LogPath }, (string[])call.Args[3]!);
    }

    /// <summary>
    /// Without Init the send ends quietly: no exception, and no mail call reaches the host.
    /// </summary>
    [Fact]
    public void BeforeTheBridgeStartsNothingIsSent()
    {
        MailSender.SendLogs();
        Assert.DoesNotContain(_host.Calls, c => c.Method == "startSendingLogsViaEmail");
    }
}
