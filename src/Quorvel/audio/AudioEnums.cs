/*
 * Defines the choices an audio event is authored with and the states a voice passes through.
 */
namespace Quorvel.Audio;

public enum EPlayMode
{
    Sequential = 0,
    Probability = 1,
    RandomNoRepeat = 2,
    UserDefined = 3,
    Custom = 4,
    RandomNoRepeatGlobal = 5,
    SequentialGlobal = 6,
}

public enum ELoopMode
{
    OneShot = 0,
    LoopSingle = 1,
    LoopCycle = 2,
}

public enum EPriority
{
    Low = 0,
    Normal = 1,
    High = 2,
    Epic = 3,
}

public enum StealInstance
{
    Dont = 0,
    StealOldest = 1,
    StealNewest = 2,
}

[Flags]
public enum EAudioEventAttributes
{
    None = 0,
    AutoDelete = 1,
    StopOnSceneChange = 2,
}

/// <summary>
/// Each state is one bit, so they combine: a playing voice with a pending stop holds 1 + 16 = 17.
/// Stopped is the absence of bits and needs an equality test, not a mask.
/// </summary>
[Flags]
public enum EAudioEventState
{
    Stopped = 0,
    Playing = 1,
    Paused = 2,
    Stopping = 4,
    DelayedPlay = 8,
    DelayedStop = 16,
    DelayedFade = 32,
    CrossFade = 64,
}

public enum EFadeDirection
{
    Idle = 0,
    FadeIn = 1,
    FadeOut = 2,
}

public enum AudioEventOperation
{
    Created = 0,
    Released = 1,
}
