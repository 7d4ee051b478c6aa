using Engine.Diagnostics;
using Quorvel.Corvane;

namespace Quorvel.Verdane.Analytics;

public readonly partial struct BigQueryEventBuilder
{
    private static bool _warnedNoSink;

    /// <summary>The native sink; installed by <see cref="BigQueryManager"/>.</summary>
    public static IBigQueryPlugin? BigQueryPlugin { get; set; }

    static partial void HandOff(BigQueryEventData data, ReadOnlySpan<byte> bytes)
    {
        var sink = BigQueryPlugin;
        if (sink == null)
        {
            // Start-up installs the sink before anything posts; an event without one is dropped.
            if (!_warnedNoSink)
            {
                _warnedNoSink = true;
                Log.Warning($"Analytics event {data.GroupId}/{data.EventId} dropped: no analytics sink is installed.");
            }
            return;
        }
        sink.AddEvent(bytes);
    }

    static partial void ResetSink()
    {
        BigQueryPlugin = null;
        _warnedNoSink = false;
    }
}
