/*
 * Answers pokes and drops with one shared splash particle system. A poke moves the splash to the
 * hit point and plays it at once. For a fill or a wash, a dynamic object is first given a one-shot
 * handler on its LandedOnGround event, so the splash waits for the landing and plays where the
 * object then is.
 */
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Quorvel.Timeline;
using Tapet.Game.Utils;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>Water: the pond and the river. Fills buckets and washes what is dropped in it.</summary>
public class Pond : TapetObject
{
    [Authored] protected ParticleSystem? _waterSplash;

    public ParticleSystem? WaterSplash => _waterSplash;
    public override TapetObjectType TapetObjectType => TapetObjectType.Landmark;

    public override void ReceiveInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        if (interaction is not (TapetObjectInteraction.FillWithLiquid or TapetObjectInteraction.WashInWater))
            throw TapetObjectUtils.InteractionNotSupported(this, other, interaction);
        if (other is DynamicTapetObject lander) SplashOnLanding(lander);
    }

    public override void OnPoke(RaycastHit hit)
    {
        TryPlayAudioEvent(_onPokeAudioEvent);
        // A timeline that is still playing is left to run on, so quick pokes do not restart it.
        if (_onPokeTimeline != null && _onPokeTimeline.Player.State != GraphPlaybackState.Playing) _onPokeTimeline.Player.PlayFromStart();
        PlaySplashAt(hit.Point);
        AnalyticUtils.PostTapetObjectTapEvent(this, hit.Point, "Fidget");
    }

    private void PlaySplashAt(System.Numerics.Vector3 point)
    {
        if (_waterSplash == null) return;
        _waterSplash.Transform.Position = point;
        _waterSplash.Play();
    }

    private void SplashOnLanding(DynamicTapetObject lander)
    {
        Action<DynamicTapetObject>? handler = null;
        // The variable is declared first so that the lambda can unsubscribe itself; otherwise
        // every later landing of that object would splash again.
        handler = landed =>
        {
            landed.LandedOnGround -= handler;
            PlaySplashAt(landed.Transform.Position);
        };
        lander.LandedOnGround += handler;
    }
}
