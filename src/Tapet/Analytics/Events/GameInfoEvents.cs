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

    public readonly void Post() =>
        BigQueryEventBuilder.Create("game-info", "heartbeat", notOnDemand: true, immediate: true)
            .SetElapsedTime(TimeSinceFirstStartApp)
            .SetP2(SessionId)
            .SetCustomData(PayloadJson.ToText(SectionData))
            .Add();
}
