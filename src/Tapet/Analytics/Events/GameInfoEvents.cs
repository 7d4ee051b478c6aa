using Quorvel.Verdane.Analytics;


namespace Tapet.Analytics.Events.GameInfo;

/// <summary>The periodic heartbeat with the map sections' view times.</summary>
public struct GameInfoHeartbeat
{
    public long TimeSinceFirstStartApp;
    public string? SessionId;
    public SectionData? SectionData;

    public static GameInfoHeartbeat Create(long timeSinceFirstStartApp, string? sessionId, SectionData? sectionData) => new()
    {
        TimeSinceFirstStartApp = timeSinceFirstStartApp,
        SessionId = sessionId,
        SectionData = sectionData,
    };

    public GameInfoHeartbeat SetTimeSinceFirstStartApp(long value) { TimeSinceFirstStartApp = value; return this; }
    public GameInfoHeartbeat SetSessionId(string? value) { SessionId = value; return this; }
    public GameInfoHeartbeat SetSectionData(SectionData? value) { SectionData = value; return this; }

    // One record serves every heartbeat, and the payload goes over as UTF-8 from the shared
    // payload buffer: a heartbeat makes no object. Main thread only.
    private static readonly BigQueryEventData Record = new();

    public readonly void Post() =>
        BigQueryEventBuilder.Create(Record, "game-info", "heartbeat", notOnDemand: true, immediate: true)
            .SetElapsedTime(TimeSinceFirstStartApp)
            .SetP2(SessionId)
            .SetCustomData(PayloadJson.ToUtf8(SectionData))
            .Add();
}
