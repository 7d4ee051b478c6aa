namespace Quorvel.Verdane.Analytics;

/// <summary>
/// One analytics event as it leaves the program. Texts are absent when null, optional
/// numbers when empty; the builder fills the stamps (network, time, zone, session).
/// Holds no user or device id.
/// </summary>
public sealed class BigQueryEventData
{
    public string? GroupId;
    public string? EventId;
    public long? Elapsedtime;
    public string? P1;
    public string? P2;
    public long? P3;
    public long? P4;
    public string? P5;
    public string? Data;
    public int Wifi;
    public long Timestamp;
    // The record's field is spelled so.
    public int TimezomeOffset;
    public int SessionId;
    public bool OnDemand;
    public bool Immediate;
}
