/*
 * Checks behaviour that ends the process, which cannot run inside the test runner itself. RunProbe
 * starts the probe program under dotnet with a command name and arguments, points it at the test's
 * own data folder, and returns exit code and both output streams. The tests then read the exit
 * code, the streams and the report files the child left behind.
 */
using System.Diagnostics;
using Probe;

namespace Quorvel.Tests.NativeBridge;

/// <summary>The watchdog and the fatal report end a real child process.</summary>
[Collection(BridgeStateCollection.Name)]
public sealed class ChildProcessTests : BridgeTestBase
{
    /// <summary>
    /// A process ended by signal n is reported with exit code 128 + n; SIGSEGV is 11, giving 139.
    /// </summary>
    private const int SigSegvExit = 128 + 11;

    private (int Code, string Out, string Err) RunProbe(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ProbeLocator.DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["TAPET_DATA_DIR"] = DataDir;
        psi.Environment["TAPET_WATCHDOG_VERBOSE"] = "1";
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Passing true also kills processes the probe started, so none outlives the failed
            // test.
            p.Kill(true);
            Assert.Fail("The probe did not end: " + string.Join(' ', args));
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Single makes a missing or repeated report line fail here; Trim drops a trailing carriage
    /// return.
    /// </summary>
    private static string ReportPath(string stdout)
        => stdout.Split('\n').Single(l => l.StartsWith("report:", StringComparison.Ordinal))["report:".Length..].Trim();

    [Fact]
    public void A_main_thread_that_stops_feeding_is_ended_by_a_signal_with_a_hang_report()
    {
        var (code, stdout, stderr) = RunProbe("watchdog-hang", "300");
        Assert.Equal(SigSegvExit, code);
        Assert.Contains("[_callstack_signal_handler] called from pthread_t", stderr);
        Assert.Contains("Runtime of the signal: 0", stderr);
        var report = File.ReadAllText(ReportPath(stdout));
        Assert.Contains("Application not responding", report);
        Assert.Contains("300 ms", report);
    }

    [Fact]
    public void A_hang_report_names_the_frame_phase_and_the_component_that_was_running()
    {
        var (code, stdout, _) = RunProbe("watchdog-hang-in-update", "300");
        Assert.Equal(SigSegvExit, code);
        var report = File.ReadAllText(ReportPath(stdout));
        // The closing line break pins the whole value, so a longer phase name would not match.
        Assert.Contains("Frame phase: update\n", report);
        Assert.Contains("Running: Probe.NativeCommands+HangingComponent\n", report);
    }

    [Fact]
    public void A_fed_watchdog_never_fires()
    {
        var (code, _, stderr) = RunProbe("watchdog-fed", "300", "1500");
        Assert.Equal(0, code);
        // Exit code 0 alone would not show that the watchdog was fed; this line does.
        Assert.Contains("Fed from pthread_t", stderr);
        Assert.DoesNotContain("Runtime of the signal", stderr);
    }

    [Fact]
    public void A_pause_outlasts_the_time_out_and_a_resume_starts_a_fresh_period()
    {
        var fed = RunProbe("watchdog-pause", "300", "feed");
        Assert.Equal(0, fed.Code);
        Assert.Single(fed.Err.Split('\n'), l => l.Contains("Paused from", StringComparison.Ordinal));
        Assert.Contains("Resumed from", fed.Err);

        var hung = RunProbe("watchdog-pause", "300", "hang");
        Assert.Equal(SigSegvExit, hung.Code);
        // Seeing this text proves the child lived through the pause and was ended only after
        // resuming.
        Assert.Contains("resumed", hung.Out);
    }

    [Fact]
    public void A_fatal_report_writes_its_crash_file_and_exits_with_a_failure_code()
    {
        var (code, stdout, stderr) = RunProbe("fatal-report");
        Assert.Equal(70, code);
        Assert.DoesNotContain("returned from a fatal report", stdout);
        Assert.Contains("Fatal error: probe fatal", stderr);
        // Single also demands exactly one fatal crash file in the folder.
        var crash = File.ReadAllText(Directory.GetFiles(DataDir, "QvCrash_*_fatal.txt").Single());
        Assert.Contains("Message: probe fatal", crash);
        Assert.Contains("Game.Boot.Start ;()", crash);
        Assert.Contains("Raw trace:", crash);
    }
}
