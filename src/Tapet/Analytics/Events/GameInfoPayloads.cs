using Quorvel.Verdane.Json;

namespace Tapet.Analytics.Events.GameInfo;

/// <summary>Payload of a heartbeat: the view time of every map section.</summary>
public sealed class SectionData
{
    public List<TimeInSectionData>? TimeInSection;
}

/// <summary>One map section's view time (microseconds while collecting, milliseconds when sent).</summary>
public sealed class TimeInSectionData
{
    public string? SectionId;
    public long Time;

    public TimeInSectionData() { }

    public TimeInSectionData(string? sectionId, long time)
    {
        SectionId = sectionId;
        Time = time;
    }
}

public sealed class SectionDataFormatter : RecordFormatter<SectionData>
{
    public SectionDataFormatter() : base(
        Field("timeInSection", x => x.TimeInSection, (x, v) => x.TimeInSection = v))
    { }

    protected override SectionData Create() => new();
}

public sealed class TimeInSectionDataFormatter : RecordFormatter<TimeInSectionData>
{
    public TimeInSectionDataFormatter() : base(
        Field("sectionId", x => x.SectionId, (x, v) => x.SectionId = v),
        Field("time", x => x.Time, (x, v) => x.Time = v))
    { }

    protected override TimeInSectionData Create() => new();
}
