using Quorvel.Verdane.Json;

namespace Quorvel.Verdane.Timers;

/// <summary>The older stored form of one running time: its id and its ticks as decimal text.</summary>
public sealed class RunningTime
{
    public string? id;
    public string? time;
}

public sealed class RunningTimeFormatter : RecordFormatter<RunningTime>
{
    public RunningTimeFormatter() : base(
        Field("id", x => x.id, (x, v) => x.id = v),
        Field("time", x => x.time, (x, v) => x.time = v))
    { }

    protected override RunningTime Create() => new();
}
