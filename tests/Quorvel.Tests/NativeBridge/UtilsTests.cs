using Engine.Host;
using Quorvel.Verdane.Ext;
using Quorvel.Verdane.PerformanceTracker.Utils;
using Tapet.Utils;

namespace Quorvel.Tests.NativeBridge;

[Collection(BridgeStateCollection.Name)]
public sealed class UtilsTests : BridgeTestBase
{
    private static List<string> Run(SimpleTimer timer, params float[] deltas)
    {
        var seen = new List<string>();
        timer.OnUpdate += p => seen.Add(p.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        timer.OnComplete += () => seen.Add("done");
        foreach (var d in deltas) timer.Update(d);
        return seen;
    }

    [Fact]
    public void Timer_reports_zero_first_and_one_last_then_stops()
    {
        var t = new SimpleTimer();
        t.Start(0.15f, false);
        Assert.Equal(new[] { "0", "0.667", "1", "done" }, Run(t, 0.1f, 0.1f, 0.1f, 0.1f));
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void Timer_of_zero_length_completes_on_the_first_update()
    {
        var t = new SimpleTimer();
        t.Start(0f, false);
        Assert.Equal(new[] { "1", "done" }, Run(t, 0.016f));
    }

    [Fact]
    public void Timer_delay_drops_the_overshoot()
    {
        var t = new SimpleTimer();
        t.Start(1f, 0.5f, false);
        Assert.Equal(new[] { "0" }, Run(t, 0.7f, 0.1f));
    }

    [Fact]
    public void Looping_timer_wraps_its_time()
    {
        var t = new SimpleTimer();
        t.Start(1f, true);
        Assert.Equal(new[] { "0", "0.6", "1", "0.8", "1", "1" }, Run(t, 0.6f, 0.6f, 0.6f, 0.6f, 0.6f, 0.6f));
    }

    [Fact]
    public void A_timer_handed_around_keeps_its_subscribers()
    {
        var t = new SimpleTimer();
        var hits = 0;
        t.OnComplete += () => hits++;
        var alias = t;
        alias.Start(0f, false);
        alias.Update(0f);
        Assert.Equal(1, hits);
    }

    [Theory]
    [InlineData(0L, ",", "0")]
    [InlineData(1000L, "", "1000")]
    [InlineData(-5L, ",", "-5")]
    [InlineData(999L, ",", "999")]
    [InlineData(-1234567L, ",", "-1,234,567")]
    [InlineData(long.MinValue, "", "-9223372036854775808")]
    [InlineData(1234567L, " . ", "1 . 234 . 567")]
    public void Numbers_are_written_digit_by_digit(long value, string separator, string expected)
    {
        var b = new CharBuffer(64);
        b.AppendNumber(ref value, separator);
        Assert.Equal(expected, new string(b.InternalBuffer, 0, b.Count));
    }

    [Fact]
    public void Parameters_replace_every_placeholder_of_their_index()
    {
        var text = TextBuilder.Instance.SetStringToFormat("{0}:{1} {0} {2}").SetParam(0, 12, null).SetParam(1, 5, null).Text;
        Assert.Equal("12:5 12 {2}", text);

        var small = new CharBuffer(4);
        small.AppendString("{0}");
        var big = new CharBuffer(8);
        big.AppendString("12345");
        Assert.Throws<ArgumentException>(() => small.InjectParameter(0, big));
        Assert.Throws<IndexOutOfRangeException>(() => small.AppendString("abc"));
        Assert.Equal(4, small.Count);
    }

    private sealed class FakeDisplay : IDisplayProbe
    {
        public (float X, float Y) Dpi { get; set; }
        public bool IsFullScreen { get; set; }
        public (int Width, int Height) CurrentResolution { get; set; }
        public (int Width, int Height) NativeResolution { get; set; }
    }

    [Fact]
    public void Screen_dpi_is_the_smaller_axis_and_unknown_stays_unknown_until_forced()
    {
        using var figuresAsWritten = Engine.Input.InputProfile.Use(null);
        var display = new FakeDisplay { Dpi = (0f, 0f) };
        DisplayInfo.Override = display;
        Assert.Null(ScreenExt.GetScreenDPI(false));
        Assert.Equal(160f, DeviceInfo.GetScreenDpi(160f));

        display.Dpi = (403.4f, 401f);
        Assert.Null(ScreenExt.GetScreenDPI(false));
        Assert.Equal(401f, ScreenExt.GetScreenDPI(true));

        display.IsFullScreen = true;
        display.CurrentResolution = (1080, 2340);
        display.NativeResolution = (1440, 3120);
        Assert.Equal(401f * 0.75f, ScreenExt.GetRenderDPI(false)!.Value, 3);
        Assert.Equal(401f * 0.75f, DeviceInfo.GetRenderDPI(250f), 3);
    }

    [Fact]
    public void Without_a_window_the_screen_dpi_is_unknown()
    {
        using var figuresAsWritten = Engine.Input.InputProfile.Use(null);
        _ = new Engine.Loop.GameLoop(new Engine.Loop.HeadlessPlatform());
        Assert.Null(ScreenExt.GetScreenDPI(true));
        Assert.Equal(250f, DeviceInfo.GetRenderDPI(250f));
    }

    [Theory]
    [InlineData("VmRSS:\t1000 kB\n", -1L)]
    [InlineData("VmRSS:\t1000 kB\nVmSwap:\t  24 kB\n", 1048576L)]
    public void Real_memory_needs_both_resident_and_swap(string status, long expected)
    {
        MemoryUtils.UpdateFromStatus(status);
        Assert.Equal(expected, MemoryUtils.GetProcessRealMemory());
    }

    [Fact]
    public void Proc_fields_are_taken_only_at_line_starts()
    {
        Assert.Equal(7L, MemoryUtils.ParseProcFieldEntry("XVmSize: 5\nVmSize:   7 kB", "VmSize:"));
        Assert.Null(MemoryUtils.ParseProcFieldEntry("VmSize: x\nVmSize: 7", "VmSize:"));
        Assert.Null(MemoryUtils.ParseProcFieldEntry("Other: 1", "VmSize:"));
    }

    [Fact]
    public void Stat_fields_survive_a_command_name_with_spaces_and_parentheses()
    {
        var stat = "1234 (my (odd) prog) S 1 2 3 4 5 6 7 8 42 9 10";
        Assert.Equal(42L, MemoryUtils.ParseStatEntry(stat, 11));
        Assert.Equal(1234L, MemoryUtils.ParseStatEntry(stat, 0));
        Assert.Null(MemoryUtils.ParseStatEntry(stat, 1));
        Assert.Null(MemoryUtils.ParseStatEntry(stat, 40));
        var live = MemoryUtils.GetProcessMemoryInfo(true);
        Assert.True(live.VirtualMemorySize > 0 && live.SwapInCounter >= 0);
    }

    [Theory]
    [InlineData(10.0, 10000)]
    [InlineData(0.0015, 1)]
    [InlineData(-0.0015, -1)]
    [InlineData(1e7, int.MaxValue)]
    [InlineData(-1e7, int.MinValue)]
    public void Watchdog_time_outs_are_whole_saturating_milliseconds(double seconds, int ms)
        => Assert.Equal(ms, AnrWatchdog.ToMilliseconds(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void The_gpu_core_count_is_unknown_on_the_desktop()
        => Assert.Equal(0, MaliInfoAccess.GetCoresNumber());

    [Fact]
    public void Build_facts_name_the_desktop_platform()
    {
        Assert.Equal("Linux", BuildInfo.Platform);
        Assert.False(BuildInfo.IsEditor());
#if DEBUG
        Assert.False(BuildInfo.IsReleaseBuild());
#endif
    }
}
