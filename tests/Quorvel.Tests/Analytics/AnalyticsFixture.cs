/*
 * Gives event builder tests fixed stamps and a readable record of each encoded event. The builder
 * keeps its state in statics, so the capture resets them both before and after use, and the
 * collection keeps its test classes from running in parallel.
 */
using System.Text;
using Quorvel.Verdane.Analytics;

namespace Quorvel.Tests.Analytics;

[CollectionDefinition("Analytics", DisableParallelization = true)]
public sealed class AnalyticsCollection { }

/// <summary>Fixed stamps and a capture of every encoded event; restores the builder's statics on dispose.</summary>
public sealed class AnalyticsCapture : IDisposable
{
    public readonly List<string> Events = new();
    public readonly FixedAnalyticsStampSource Stamps = new()
    {
        NetworkReachability = 2,
        UtcNow = new DateTime(2024, 3, 5, 12, 0, 0, 123, DateTimeKind.Utc),
        TimeZoneOffset = TimeSpan.FromHours(1),
    };

    /// <summary>
    /// Follows from the stamps above: 12:00:00.123 UTC as Unix milliseconds, and one hour as
    /// 3600000 ms.
    /// </summary>
    public const string Stamped = "\"wifi\":2,\"rts\":1709640000123,\"rtzo\":3600000,\"usid\":7";

    public AnalyticsCapture()
    {
        BigQueryEventBuilder.ResetForTests();
        BigQueryEventBuilder.Stamps = Stamps;
        BigQueryEventBuilder.SessionId = 7;
        BigQueryEventBuilder.OnAddEvent = bytes => Events.Add(Encoding.UTF8.GetString(bytes));
    }

    public string Single() => Assert.Single(Events);

    public void Dispose() => BigQueryEventBuilder.ResetForTests();
}
