using Engine.Content;

namespace Tapet.Config;

/// <summary>
/// One play-mat object's configuration: the interactions it can instigate and receive (together
/// the mat's interaction table) and the curves of its mud ramp and highlight fade. Objects copy
/// the bit sets at Init; the asset itself is never written at run time.
/// </summary>
public sealed class TapetObjectConfig : DataAsset
{
    [Authored] public TapetObjectInteraction _instigatingInteractions;
    [Authored] public TapetObjectInteraction _receivingInteractions;
    [Authored] public MudAnimationCurveConfig? _mudAnimationCurveConfig;
    [Authored] public HighlightAnimationCurveConfig? _highlightAnimationCurveConfig;
    /// <summary>Authored but unread: washing runs on the mud curve.</summary>
    [Authored] public DissolveMudAnimationCurveConfig? _dissolveMudAnimationCurveConfig;

    public TapetObjectInteraction InstigatingInteractions => _instigatingInteractions;
    public TapetObjectInteraction ReceivingInteractions => _receivingInteractions;
    public MudAnimationCurveConfig? MudAnimationCurveConfig => _mudAnimationCurveConfig;
    public HighlightAnimationCurveConfig? HighlightAnimationCurveConfig => _highlightAnimationCurveConfig;
    public DissolveMudAnimationCurveConfig? DissolveMudAnimationCurveConfig => _dissolveMudAnimationCurveConfig;
}
