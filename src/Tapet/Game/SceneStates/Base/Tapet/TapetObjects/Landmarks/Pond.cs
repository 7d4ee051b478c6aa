using Engine.Physics;
using Quorvel.Timeline;
using Tapet.Game.Utils;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>Water: the pond and the river. Fills buckets and washes what is dropped in it.</summary>
public class Pond : TapetObject
{
    public override TapetObjectType TapetObjectType => TapetObjectType.Landmark;

    public override void ReceiveInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        if (interaction is not (TapetObjectInteraction.FillWithLiquid or TapetObjectInteraction.WashInWater))
            throw TapetObjectUtils.InteractionNotSupported(this, other, interaction);
    }

    public override void OnPoke(RaycastHit hit)
    {
        TryPlayAudioEvent(_onPokeAudioEvent);
        if (_onPokeTimeline != null && _onPokeTimeline.Player.State != GraphPlaybackState.Playing) _onPokeTimeline.Player.PlayFromStart();
        AnalyticUtils.PostTapetObjectTapEvent(this, hit.Point, "Fidget");
    }
}
