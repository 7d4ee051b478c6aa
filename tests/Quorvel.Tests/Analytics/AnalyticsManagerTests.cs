/*
 * Checks how the active event groups in the backend configuration reach the static event builder.
 * Make feeds grid text through a configuration manager into a BigQueryManager, and the tests then
 * read the builder's group set and count what arrives at the sink. Each test holds an
 * AnalyticsCapture, because those statics outlive a test.
 */
using Quorvel.Corvane;
using Quorvel.Verdane.Analytics;
using Quorvel.Verdane.Backend;

namespace Quorvel.Tests.Analytics;

[Collection("Analytics")]
public sealed class AnalyticsManagerTests
{
    private sealed class Grid : IGridPlugin
    {
        public string? Stored;
        public event Action<string>? OnFreshDataDownload;
        public string? LoadGridData() => Stored;
        public void Touch() => OnFreshDataDownload?.Invoke("");
    }

    private sealed class Sink : IBigQueryPlugin
    {
        public int Count;
        public void AddEvent(byte[] data) => Count++;
    }

    private static BigQueryManager Make(string? grid, Sink sink) =>
        new(sink, new BackendConfigurationManager(new Grid { Stored = grid }, new BackendSettings("", "", ""), null, TaskScheduler.Default));

    [Theory]
    [InlineData("{\"activeEventGroups\":[\"a\",\"\",\"  \",\"a\",\"b\",null]}", "a,b")]
    [InlineData("{\"activeEventGroups\":null}", "")]
    [InlineData("{\"t\":{}}", "")]
    public void Configuration_sets_exactly_the_non_blank_groups(string grid, string expected)
    {
        using var capture = new AnalyticsCapture();
        // Seeded before the manager exists, so the test fails if configuration merges into the old
        // set instead of replacing it.
        BigQueryEventBuilder.ActiveGroupIds.Add("stale");
        var sink = new Sink();
        var manager = Make(grid, sink);

        Assert.Same(sink, manager.BigQueryPlugin);
        Assert.Same(sink, BigQueryEventBuilder.BigQueryPlugin);
        Assert.Equal(expected, string.Join(",", BigQueryEventBuilder.ActiveGroupIds.Order(StringComparer.Ordinal)));

        // An on-demand event is kept only while its group is active: with groups a and b the sink
        // counts one event, with none the event stays empty and the sink counts zero.
        var onDemand = BigQueryEventBuilder.Create("a", "e", notOnDemand: false, immediate: false);
        onDemand.Add();
        Assert.Equal(expected.Length > 0, !onDemand.IsEmpty);
        Assert.Equal(expected.Length > 0 ? 1 : 0, sink.Count);
    }

    [Fact]
    public void Applying_raises_the_change_event_and_replaces_the_groups()
    {
        using var capture = new AnalyticsCapture();
        var manager = Make(null, new Sink());
        Assert.Empty(BigQueryEventBuilder.ActiveGroupIds);
        var raised = 0;
        manager.OnActiveGroupsChanged += () => raised++;
        manager.ApplyActiveGroups(new() { ActiveBqEventGroups = new() { "x" } });
        manager.ApplyActiveGroups(new() { ActiveBqEventGroups = new() { "y" } });
        Assert.Equal(2, raised);
        Assert.Equal(new[] { "y" }, BigQueryEventBuilder.ActiveGroupIds);
    }
}
