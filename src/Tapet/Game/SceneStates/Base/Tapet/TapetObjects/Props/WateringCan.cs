using Engine.Content;
using Quorvel.Timeline;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>The watering can: works while held over its target and pours while carried.</summary>
public class WateringCan : PropObject
{
    [Authored] protected float _wateringCanDropTime = 0.3f;
    [Authored] protected TimelineDirector? _mainWateringCanTimeline;
    [Authored] protected float _interactionTreshold = 0.5f;

    public float WateringCanDropTime => _wateringCanDropTime;
    public override bool DynamicInteractionObject => true;

    public override void Init(int id, Engine.Scene.Transform worldParent, TapetObjectMoveConfig? tapetObjectMoveConfig)
    {
        base.Init(id, worldParent, tapetObjectMoveConfig);
        InteractionTreshold = _interactionTreshold;
    }
}
