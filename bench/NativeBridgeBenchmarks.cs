using BenchmarkDotNet.Attributes;
using Engine.Host;
using Tapet.Utils;

namespace Bench;

/// <summary>
/// The watchdog feed (one mutex lock and one wake-up; the game feeds once a second), the
/// per-frame host-message drain with nothing queued, and number text written into a label
/// without allocating.
/// </summary>
[MemoryDiagnoser]
public class NativeBridgeBenchmarks
{
    private sealed class NullLabel : ICharArrayLabel
    {
        public int Length;
        public void SetCharArray(char[] chars, int start, int length) => Length = length;
    }

    private readonly NullLabel _label = new();
    private readonly NativeMessageQueue _queue = new();
    private long _n;

    [GlobalSetup]
    public void Setup()
    {
        _queue.Release();
        AnrWatchdog.Spawn(TimeSpan.FromHours(1));
    }

    [Benchmark]
    public void WatchdogFeed() => AnrWatchdog.Feed();

    [Benchmark]
    public void EmptyMessageDrain() => _queue.Drain();

    [Benchmark]
    public int SessionTimeLabel()
    {
        TextBuilder.Instance.SetStringToFormat("{0}:{1}").SetParam(0, _n++, ",").SetParam(1, 42, ",").Flush(_label);
        return _label.Length;
    }
}
