/*
 * Gives analytics tests a controlled environment and objects to post events about. AnalyticsScope
 * swaps static hooks of the event builder, poster, JSON chain and log while it lives, so only one
 * may be open at a time and it must be disposed. Its Make method builds test objects in the
 * scope's own World and fills them in through ITestObject, which the test subclasses of the game
 * objects implement.
 */
using System.Numerics;
using System.Text;
using Engine.Diagnostics;
using Engine.Scene;
using Quorvel.Verdane.Analytics;
using Quorvel.Verdane.Json;
using Tapet.Analytics;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using Tapet.Game.Utils;

namespace Tapet.Tests.Analytics;

/// <summary>
/// Parallel running is off because the scope replaces process-wide static state.
/// </summary>
[CollectionDefinition("Analytics", DisableParallelization = true)]
public sealed class AnalyticsCollection { }

/// <summary>
/// Time stands still at zero until a test assigns a new value.
/// </summary>
public sealed class TestClock : IAnalyticsClock
{
    public double UnscaledTime { get; set; }
    public TimeSpan FirstStartRunningDuration { get; set; }
}

/// <summary>
/// Fixed stamps, the analytics resolver in the chain, a manual clock for the poster and a
/// capture of every encoded event and every logged error; puts all of it back on dispose.
/// </summary>
public sealed class AnalyticsScope : IDisposable
{
    /// <summary>
    /// Follows from the values set in the constructor: 12:00:00.123 UTC on 5 March 2024 is
    /// 1709640000123 in Unix milliseconds, the reachability is 2 and the session id is 5. Change
    /// them together.
    /// </summary>
    public const string Stamped = "\"wifi\":2,\"rts\":1709640000123,\"rtzo\":0,\"usid\":5";

    public readonly List<string> Events = new();
    public readonly List<string> Errors = new();
    public readonly TestClock Clock = new();
    public readonly World World = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that was added.
    /// </summary>
    private readonly LogCallback _onLog;

    public AnalyticsScope()
    {
        // Clearing comes first; after the assignments below it would wipe them.
        BigQueryEventBuilder.ResetForTests();
        AnalyticUtils.ResetForTests();
        BigQueryEventBuilder.Stamps = new FixedAnalyticsStampSource
        {
            NetworkReachability = 2,
            UtcNow = new DateTime(2024, 3, 5, 12, 0, 0, 123, DateTimeKind.Utc),
        };
        BigQueryEventBuilder.SessionId = 5;
        BigQueryEventBuilder.OnAddEvent = bytes => Events.Add(Encoding.UTF8.GetString(bytes));
        AnalyticUtils.Clock = Clock;
        // The analytics resolver leads, and types it returns null for fall to the two after it.
        JsonChain.SetDefault(TapetAnalyticsJsonResolver.Instance, VerdaneJsonResolver.Instance, StandardJsonResolver.Instance);
        _onLog = (message, _, kind) => { if (kind == LogKind.Error) Errors.Add(message); };
        Log.MessageReceivedThreaded += _onLog;
    }

    public string Single() => Assert.Single(Events);

    /// <summary>
    /// T must also implement ITestObject, which the constraint does not state; otherwise the cast
    /// throws. The id doubles as the object's name.
    /// </summary>
    public T Make<T>(TapetObjectId id, Vector3 position = default, float muddiness = 0f) where T : TapetObject, new()
    {
        var go = new GameObject(id.ToString(), null, World);
        go.Transform.Position = position;
        var o = go.AddComponent<T>();
        ((ITestObject)o).Setup(id, muddiness);
        return o;
    }

    /// <summary>
    /// Stops the log capture first, then resets each static that the constructor set.
    /// </summary>
    public void Dispose()
    {
        Log.MessageReceivedThreaded -= _onLog;
        JsonChain.ResetForTests();
        AnalyticUtils.ResetForTests();
        BigQueryEventBuilder.ResetForTests();
    }
}

/// <summary>
/// Lets Make set id and muddiness without knowing the concrete class.
/// </summary>
public interface ITestObject
{
    void Setup(TapetObjectId id, float muddiness);
}

public class TestObject : TapetObject, ITestObject
{
    /// <summary>
    /// A plain field behind the override, so a test can choose the type for each object.
    /// </summary>
    public TapetObjectType Category = TapetObjectType.None;
    public override TapetObjectType TapetObjectType => Category;
    public void Setup(TapetObjectId id, float muddiness) { _tapetObjectId = id; _currentMuddiness = muddiness; }
}

public class TestDynamicObject : DynamicTapetObject, ITestObject
{
    public TapetObjectType Category = TapetObjectType.Prop;
    public override TapetObjectType TapetObjectType => Category;
    public void Setup(TapetObjectId id, float muddiness) { _tapetObjectId = id; _currentMuddiness = muddiness; }
    /// <summary>
    /// Sets the drag origin directly, with no drag having to take place.
    /// </summary>
    public void SetDragStart(Vector3 p) => _dragStartPosition = p;
}

public class TestBucket : Bucket, ITestObject
{
    public override TapetObjectType TapetObjectType => TapetObjectType.Prop;
    public void Setup(TapetObjectId id, float muddiness) { _tapetObjectId = id; _currentMuddiness = muddiness; }
    /// <summary>
    /// Puts a liquid in the bucket without playing through a fill.
    /// </summary>
    public void Hold(TapetObjectUtils.LiquidType liquid) => CurrentLiquidType = liquid;
    public void SetDragStart(Vector3 p) => _dragStartPosition = p;
}
