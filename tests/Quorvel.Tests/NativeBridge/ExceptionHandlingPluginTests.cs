/*
 * Checks how ExceptionHandlingPlugin cuts a stack trace into "method;(arguments)" entries and what
 * reaches the host when a report is dispatched. The splitting tests call
 * GetMatchSeparateStacktrace directly, while the dispatch tests read the recorded calls back
 * through Host. FatalFallback is static, so it is saved before each test and put back by Dispose.
 */
using Quorvel.Corvane;

namespace Quorvel.Tests.NativeBridge;

[Collection(BridgeStateCollection.Name)]
public sealed class ExceptionHandlingPluginTests : BridgeTestBase
{
    /// <summary>
    /// xUnit builds a new instance per test, so this reads the delegate before a test body can swap
    /// it.
    /// </summary>
    private readonly Action<string> _savedFallback = ExceptionHandlingPlugin.FatalFallback;

    public override void Dispose()
    {
        ExceptionHandlingPlugin.FatalFallback = _savedFallback;
        base.Dispose();
    }

    [Fact]
    public void A_frame_with_a_source_tail_and_one_without_split_into_two_untrimmed_entries()
    {
        var trace = "Game.Boot.Start (System.Int32 x) (at Assets/Boot.cs:12)\nGame.Main ()";
        var lines = ExceptionHandlingPlugin.GetMatchSeparateStacktrace(trace);
        // The space before the parenthesis stays ahead of the semicolon and the line break stays
        // at the head of the second entry; only the "(at ...)" tail is lost.
        Assert.Equal(new[] { "Game.Boot.Start ;(System.Int32 x)", "\nGame.Main ;()" }, lines);
    }

    [Fact]
    public void Runtime_traces_still_split_into_frames()
    {
        var trace = "   at Game.Boot.Start(Int32 x) in /src/Boot.cs:line 12\n   at Game.Main()";
        var lines = ExceptionHandlingPlugin.GetMatchSeparateStacktrace(trace);
        // The source tail of the first frame is in neither entry.
        Assert.Equal(new[] { "   at Game.Boot.Start;(Int32 x)", "\n   at Game.Main;()" }, lines);
    }

    [Fact]
    public void An_empty_trace_gives_no_entries_and_the_report_is_still_sent()
    {
        Assert.Empty(ExceptionHandlingPlugin.GetMatchSeparateStacktrace(""));
        ExceptionHandlingPlugin.DispatchException("msg", "");
        var call = Host.CallsTo("reportNonFatalError").Single();
        Assert.Equal("msg", call.Args[0]);
        Assert.Empty((string[])call.Args[1]!);
    }

    [Fact]
    public void A_fatal_report_goes_to_the_host_and_never_returns_to_the_caller()
    {
        var fallbacks = new List<string>();
        ExceptionHandlingPlugin.FatalFallback = fallbacks.Add;
        // This fallback only records and returns, so it is the exception that keeps control from
        // coming back to the caller.
        Assert.Throws<InvalidOperationException>(() => ExceptionHandlingPlugin.DispatchFatalException("dead", "A.B ()"));
        var call = Host.CallsTo("dispatchException").Single();
        Assert.Equal("dead", call.Args[0]);
        Assert.Equal(new[] { "A.B ;()" }, (string[])call.Args[1]!);
        // The third argument carries the trace unsplit.
        Assert.Equal("A.B ()", call.Args[2]);
        Assert.Equal(new[] { "dead" }, fallbacks);
    }

    [Fact]
    public void InitExceptionHandling_works_without_Init()
    {
        CorvaneContext.InitExceptionHandling();
        CorvaneContext.InitExceptionHandling();
        Assert.False(CorvaneContext.IsInitialized);
        Assert.Single(ExceptionHandlingPlugin.GetMatchSeparateStacktrace("X ()"));
    }
}
