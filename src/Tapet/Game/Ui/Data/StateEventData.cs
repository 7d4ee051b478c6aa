using Engine.Content;

namespace Tapet.Game.Ui.Data;

/// <summary>The UI event a widget posts: an area/action type and its lock-mask bit.</summary>
[AuthoredData]
public sealed class StateEventData
{
    [Authored("_eventType")] private string? _eventType;
    [Authored("_eventMask")] private uint _eventMask = 1;

    public StateEventData() { }

    public StateEventData(string? eventType, uint eventMask = 1)
    {
        _eventType = eventType;
        _eventMask = eventMask;
    }

    public string? EventType { get => _eventType; set => _eventType = value; }
    public uint EventMask => _eventMask;
}

/// <summary>One named curve of the catalog.</summary>
[AuthoredData]
public sealed class AnimationCurveDescriptor
{
    [Authored("_guid")] private string _guid = "";
    [Authored("_animationCurve")] private Engine.Tweens.AnimationCurve _animationCurve = new();

    public AnimationCurveDescriptor() { }

    public AnimationCurveDescriptor(string guid, Engine.Tweens.AnimationCurve curve)
    {
        _guid = guid;
        _animationCurve = curve;
    }

    public string Guid => _guid;
    public Engine.Tweens.AnimationCurve AnimationCurve => _animationCurve;
}

/// <summary>One screen shape of an aspect-ratio fitter: where and how big the object is for it.</summary>
[AuthoredData]
public sealed class AspectRatioFitterEntry
{
    [Authored] public System.Numerics.Vector2 widthHeight = new(16, 9);
    [Authored] public System.Numerics.Vector3 offset;
    [Authored] public System.Numerics.Vector3 scale = System.Numerics.Vector3.One;
    [Authored] public System.Numerics.Vector2 uiSizeOffset;
    public float aspectRatio;
}
