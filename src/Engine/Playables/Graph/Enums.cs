namespace Engine.Playables;

/// <summary>Which clock drives a graph.</summary>
public enum TimeUpdateMode
{
    DspClock = 0,
    GameTime = 1,
    UnscaledGameTime = 2,
    Manual = 3,
}

/// <summary>What happens at the end of a pass of a timeline.</summary>
public enum TimelineWrapMode
{
    Hold = 0,
    Loop = 1,
    None = 2,
}

public enum NodePlayState
{
    Paused = 0,
    Playing = 1,
}

public enum OutputKind
{
    Script = 0,
    Animation = 1,
    Audio = 2,
}

[Flags]
public enum NotificationFlags : short
{
    None = 0,
    TriggerInEditMode = 1,
    Retroactive = 2,
    TriggerOnce = 4,
}

/// <summary>Clip extrapolation: what a clip gives outside its own range.</summary>
public enum ClipExtrapolation
{
    None = 0,
    Hold = 1,
    Loop = 2,
    PingPong = 3,
    Continue = 4,
}

/// <summary>What a clip asset supports.</summary>
[Flags]
public enum ClipCaps
{
    None = 0,
    Looping = 1,
    Extrapolation = 2,
    ClipIn = 4,
    SpeedMultiplier = 8,
    Blending = 16,
    All = Looping | Extrapolation | ClipIn | SpeedMultiplier | Blending,
}
