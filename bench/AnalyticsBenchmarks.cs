/*
 * Measures the cost of turning game events into encoded bytes and passing them to a sink. Setup
 * fills static state that the benchmarks share (the JSON resolver chain, the event builder's
 * stamps, sink and session id, and the heartbeat clock), so it must run before them. The sink just
 * adds up lengths and the clock is moved by hand, so neither sending nor real waiting enters the
 * figures. The two heartbeat benchmarks call the same method and differ in whether the clock has
 * advanced.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Scene;
using Quorvel.Corvane;
using Quorvel.Verdane.Analytics;
using Quorvel.Verdane.Json;
using Tapet.Analytics;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using Tapet.Game.Utils;

namespace Bench;

/// <summary>
/// One typical object event (an apple dragged onto a cow) encoded and handed to the sink,
/// a bare record encoded, the heartbeat encoded and handed over, and the steady-state frame's
/// heartbeat check. The heartbeat and the check must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private sealed class CountingSink : IBigQueryPlugin
    {
        public long Bytes;
        public void AddEvent(byte[] data) => Bytes += data.Length;
        // As the game's sink is: lent the encoded event, no array made.
        public void AddEvent(ReadOnlySpan<byte> data) => Bytes += data.Length;
    }

    private sealed class Clock : IAnalyticsClock
    {
        public double UnscaledTime { get; set; }
        public TimeSpan FirstStartRunningDuration { get; set; } = TimeSpan.FromMinutes(42);
    }

    /// <summary>
    /// Being a subclass gives Setup access to the inherited id and drag start fields, so a drag
    /// event can be built without a real drag.
    /// </summary>
    private sealed class Apple : DynamicTapetObject
    {
        public override TapetObjectType TapetObjectType => TapetObjectType.Food;
        public void Setup() { _tapetObjectId = TapetObjectId.Apple; _dragStartPosition = new Vector3(-1.25f, 0, 3.5f); }
    }

    private sealed class Cow : TapetObject
    {
        public override TapetObjectType TapetObjectType => TapetObjectType.Animal;
        public void Setup() => _tapetObjectId = TapetObjectId.Cow;
    }

    private Apple _apple = null!;
    private Cow _cow = null!;
    private readonly Clock _clock = new();

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        _apple = new GameObject("Apple", null, world).AddComponent<Apple>();
        _apple.Setup();
        _apple.Transform.Position = new Vector3(4.2f, 0.5f, -7.75f);
        _cow = new GameObject("Cow", null, world).AddComponent<Cow>();
        _cow.Setup();

        JsonChain.SetDefault(TapetAnalyticsJsonResolver.Instance, VerdaneJsonResolver.Instance, StandardJsonResolver.Instance);
        BigQueryEventBuilder.Stamps = new FixedAnalyticsStampSource { NetworkReachability = 2 };
        BigQueryEventBuilder.BigQueryPlugin = new CountingSink();
        BigQueryEventBuilder.SessionId = 3;
        AnalyticUtils.Clock = _clock;
        _clock.UnscaledTime = 0;
        AnalyticUtils.InitHeartbeatEventSending();
        AnalyticUtils.TrySendHeartbeatEvent(); // the first is due at once; the next in 30 s
    }

    [Benchmark(Description = "drag event: encode and hand off")]
    public void DragEvent() =>
        AnalyticUtils.PostTapetObjectDragEvent(_apple, _cow, 0.85f, TapetObjectInteraction.Eat, false);

    [Benchmark(Description = "bare record: encode and hand off")]
    public void BareRecord() =>
        BigQueryEventBuilder.Create("screen", "screen-enter", true, false).SetElapsedTime(1500).SetP1("A").SetP2("B").Add();

    [Benchmark(Description = "heartbeat due: 15 sections encoded and handed off")]
    public void HeartbeatDue()
    {
        // Adding one full interval per call makes each heartbeat due, since this clock otherwise
        // stands still. Section i then gets 1,000,000 times i: section 0 reports 0 and section 3
        // reports 3,000,000.
        _clock.UnscaledTime += AnalyticUtils.HeartbeatIntervalSeconds;
        for (var i = 0; i < AnalyticUtils.SectionCount; i++) AnalyticUtils.AnalyticsSectionData[i].Time = 1_000_000L * i;
        AnalyticUtils.TrySendHeartbeatEvent();
    }

    /// <summary>
    /// Leaves the clock alone, so the time since the last heartbeat stays below the interval. That
    /// holds because Setup has already sent the first one.
    /// </summary>
    [Benchmark(Description = "steady frame: heartbeat not due")]
    public void HeartbeatNotDue() => AnalyticUtils.TrySendHeartbeatEvent();
}
