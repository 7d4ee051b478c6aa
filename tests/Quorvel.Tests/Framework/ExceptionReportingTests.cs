/*
 * Checks how logged and dispatched exceptions turn into fatal or non-fatal reports, and how
 * lifecycle actions run in passes. The reporting tests reset the static log, publisher and handler
 * in the constructor, then install dispatchers that append to _reports. ManualContext plays the
 * main thread's queue: posted work waits until a test calls Pump, which lets a test tell a report
 * made at once from one that was queued. Because this state is static, both test classes share one
 * xUnit collection and reset it again on dispose.
 */
using Engine.Diagnostics;
using Quorvel.QvLogs;
using Quorvel.Verdane;
using Quorvel.Verdane.ErrorReporting;

namespace Quorvel.Tests.Framework;

/// <summary>A dispatch context a test pumps by hand.</summary>
public sealed class ManualContext : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback, object?)> _queue = new();

    /// <summary>
    /// Queues the callback and returns, whichever thread calls it. Send is not overridden, so the
    /// base version would run its callback at once on the calling thread.
    /// </summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_queue) _queue.Enqueue((d, state));
    }

    public int Pending
    {
        get { lock (_queue) return _queue.Count; }
    }

    /// <summary>
    /// Each callback runs after the lock is released, so it may post more work, and this same loop
    /// then runs that too. The pump ends when it finds the queue empty.
    /// </summary>
    public void Pump()
    {
        while (true)
        {
            (SendOrPostCallback, object?) item;
            lock (_queue)
            {
                if (_queue.Count == 0) return;
                item = _queue.Dequeue();
            }
            item.Item1(item.Item2);
        }
    }
}

[Collection(FrameworkStatic.Name)]
public class ExceptionReportingTests : IDisposable
{
    private readonly FrameworkSandbox _box = new();
    private readonly ManualContext _main = new();
    private readonly List<(bool Fatal, string Message)> _reports = new();
    /// <summary>
    /// Read by a field initializer, which runs before the constructor body turns the echo off, so
    /// Dispose can restore the earlier value.
    /// </summary>
    private readonly bool _echo = Log.EchoToStderr;

    /// <summary>
    /// Clears what an earlier test left in the static classes before initializing them again. The
    /// test thread calls Init with _main, and the dispatchers go in last, so each test starts with
    /// them in place.
    /// </summary>
    public ExceptionReportingTests()
    {
        Log.EchoToStderr = false;
        FileLogger.ResetForTests();
        QvLog.ResetForTests();
        ExceptionHandler.ResetForTests();
        QvLogSubscriber.ResetForTests();
        QvLog.Init();
        ExceptionHandler.Init(_main);
        QvLogSubscriber.Init();
        ExceptionHandler.NonFatalDispatcher = (m, _) => { lock (_reports) _reports.Add((false, m)); };
        ExceptionHandler.FatalDispatcher = (m, _) => { lock (_reports) _reports.Add((true, m)); };
    }

    public void Dispose()
    {
        ExceptionHandler.ResetForTests();
        QvLogSubscriber.ResetForTests();
        QvLog.ResetForTests();
        FileLogger.ResetForTests();
        Log.EchoToStderr = _echo;
        _box.Dispose();
    }

    [Fact]
    public void Warnings_errors_and_plain_lines_are_never_reported()
    {
        Log.Info("hello");
        Log.Warning("careful");
        Log.Error("bad but not fatal");
        _main.Pump();
        Assert.Empty(_reports);
        Assert.False(ExceptionHandler.IsClosed);
    }

    /// <summary>
    /// The report is there without a pump and nothing is pending, so on the main thread a logged
    /// exception bypasses the context.
    /// </summary>
    [Fact]
    public void An_exception_logged_on_the_main_thread_is_fatal_at_once()
    {
        Log.Exception(new InvalidOperationException("boom"));
        var r = Assert.Single(_reports);
        Assert.True(r.Fatal);
        Assert.Contains("boom", r.Message);
        Assert.Equal(0, _main.Pending);
        Assert.True(ExceptionHandler.IsClosed);
    }

    [Fact]
    public void A_lost_task_failure_from_a_worker_is_fatal_and_reaches_the_host_from_the_main_context()
    {
        // The scheduler raises this from the finalizer thread when a faulted task is collected unobserved.
        var lost = new UnobservedTaskExceptionEventArgs(new AggregateException(new InvalidOperationException("lost on a worker")));
        var worker = new Thread(() => ExceptionHandler.UnobservedTaskException(null, lost));
        worker.Start();
        worker.Join();
        Assert.Empty(_reports);
        // The handler closes on the worker, before the report has been delivered; delivery waits
        // for the pump.
        Assert.True(ExceptionHandler.IsClosed);

        _main.Pump();
        var r = Assert.Single(_reports);
        Assert.True(r.Fatal);
        Assert.Contains("lost on a worker", r.Message);

        // The latch is closed: nothing later is reported.
        ExceptionHandler.DispatchException(new FormatException("later"));
        _main.Pump();
        Assert.Single(_reports);
    }

    /// <summary>
    /// The report carries the assertion text as given, while a logged exception is prefixed with
    /// its type, as in "System.Exception: on worker".
    /// </summary>
    [Fact]
    public void A_failed_assertion_is_fatal()
    {
        Log.AssertFailed("invariant broken");
        Assert.Equal(new[] { (true, "invariant broken") }, _reports);
    }

    /// <summary>
    /// Even on the main thread a dispatched exception is posted, not reported inline, and it leaves
    /// the handler open for later reports.
    /// </summary>
    [Fact]
    public void A_dispatched_exception_is_non_fatal_and_goes_out_at_the_next_pump()
    {
        ExceptionHandler.DispatchException(new FormatException("soft"));
        Assert.Empty(_reports);
        _main.Pump();
        var r = Assert.Single(_reports);
        Assert.False(r.Fatal);
        Assert.Contains("Dispatch exception", r.Message);
        Assert.False(ExceptionHandler.IsClosed);

        // The publisher's reports go the same way.
        QvLog.Report.NotifyException(new FormatException("via publisher"));
        _main.Pump();
        Assert.Equal(2, _reports.Count(x => !x.Fatal));
    }

    /// <summary>
    /// The first exception is queued while the handler is open, then the logged one closes it and
    /// reports inline. The pump must drop the queued one, so the list of Fatal flags is just { true
    /// }.
    /// </summary>
    [Fact]
    public void After_one_fatal_report_nothing_else_is_reported()
    {
        ExceptionHandler.DispatchException(new Exception("queued before"));
        Log.Exception(new Exception("fatal"));
        ExceptionHandler.DispatchException(new Exception("after"));
        Log.Exception(new Exception("second fatal"));
        ExceptionHandler.DispatchFatalException(new Exception("third"));
        _main.Pump();
        Assert.Equal(new[] { true }, _reports.Select(r => r.Fatal));
    }

    [Fact]
    public void An_exception_on_a_worker_is_fatal_at_the_next_main_thread_dispatch()
    {
        var t = new Thread(() => Log.Exception(new Exception("on worker")));
        t.Start();
        t.Join();
        Assert.Empty(_reports);
        Assert.True(ExceptionHandler.IsClosed);
        _main.Pump();
        Assert.Equal(new[] { (true, "System.Exception: on worker") }, _reports);
    }

    [Fact]
    public void Two_threads_failing_at_once_give_exactly_one_fatal_report()
    {
        using var go = new ManualResetEventSlim();
        // The lambda parameter i is separate for each thread. All eight wait on the event, so
        // their calls come as close together as the scheduler allows.
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            go.Wait();
            Log.Exception(new Exception("t" + i));
        })).ToArray();
        foreach (var th in threads) th.Start();
        go.Set();
        foreach (var th in threads) th.Join();
        _main.Pump();
        Assert.Single(_reports);
    }

    [Fact]
    public void The_initializer_runs_once_and_leaves_the_workers_capped_at_two()
    {
        VerdaneInitializer.ResetForTests();
        VerdaneInitializer.Init();
        VerdaneInitializer.Init();
        Assert.True(VerdaneInitializer.Initialized);
        Assert.Equal(2, VerdaneInitializer.Workers.MaximumConcurrencyLevel);
        // The constructor has already called QvLogSubscriber.Init, so a single subscriber shows
        // that neither initializer call added a second one.
        Assert.Single(QvLog.Report.Publisher.Subscribers);
        VerdaneInitializer.ResetForTests();
    }
}

/// <summary>
/// The action lists are static, so they are reset both before and after each test.
/// </summary>
[Collection(FrameworkStatic.Name)]
public class LifecycleEventHandlerTests : IDisposable
{
    public LifecycleEventHandlerTests() => LifecycleEventHandler.ResetForTests();

    public void Dispose() => LifecycleEventHandler.ResetForTests();

    /// <summary>
    /// The first trigger runs "a", which registers "b" but must not run it in that pass. The second
    /// runs "a" again, with the count now 2 and so no new registration, and then "b".
    /// </summary>
    [Fact]
    public void An_action_registered_during_a_trigger_runs_from_the_next_one()
    {
        var runs = new List<string>();
        LifecycleEventHandler.RegisterOnPause(() =>
        {
            runs.Add("a");
            if (runs.Count == 1) LifecycleEventHandler.RegisterOnPause(() => runs.Add("b"));
        });
        LifecycleEventHandler.TriggerOnPauseActions();
        Assert.Equal(new[] { "a" }, runs);
        LifecycleEventHandler.TriggerOnPauseActions();
        Assert.Equal(new[] { "a", "a", "b" }, runs);
    }

    /// <summary>
    /// In the first pass "1" runs, the second action throws and "3" is skipped. All three stay
    /// registered, so the second pass adds "1", "2" and "3".
    /// </summary>
    [Fact]
    public void An_action_that_throws_skips_the_rest_of_that_pass_only()
    {
        var runs = new List<string>();
        var fail = true;
        LifecycleEventHandler.RegisterOnResume(() => runs.Add("1"));
        LifecycleEventHandler.RegisterOnResume(() =>
        {
            if (fail) { fail = false; throw new InvalidOperationException("x"); }
            runs.Add("2");
        });
        LifecycleEventHandler.RegisterOnResume(() => runs.Add("3"));
        Assert.Throws<InvalidOperationException>(LifecycleEventHandler.TriggerOnResumeActions);
        Assert.Equal(new[] { "1" }, runs);
        LifecycleEventHandler.TriggerOnResumeActions();
        Assert.Equal(new[] { "1", "1", "2", "3" }, runs);
        // No update action is registered here, and the trigger must accept that without throwing.
        LifecycleEventHandler.TriggerOnUpdateActions();
    }
}
