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
    /// <summary>
    /// The "data" text as UTF-8, used when <see cref="Data"/> is null and this is not empty. Lets a
    /// poster pass a payload it encoded into its own reused buffer; read only while the event is added.
    /// </summary>
    public ReadOnlyMemory<byte> DataUtf8;
    public int Wifi;
    public long Timestamp;
    // The record's field is spelled so.
    public int TimezomeOffset;
    public int SessionId;
    public bool OnDemand;
    public bool Immediate;

    /// <summary>Back to a new record's values, for a poster that reuses one record.</summary>
    public void Clear()
    {
        GroupId = EventId = P1 = P2 = P5 = Data = null;
        Elapsedtime = P3 = P4 = null;
        DataUtf8 = default;
        Wifi = TimezomeOffset = SessionId = 0;
        Timestamp = 0;
        OnDemand = Immediate = false;
    }
}
