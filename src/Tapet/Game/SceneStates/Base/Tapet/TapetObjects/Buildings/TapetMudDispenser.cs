/*
 * Answers a poke by playing a pour or an already-full reaction and then passing the mud on to the
 * linked pit.
 */
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Quorvel.Timeline;
using Tapet.Game.Utils;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>The mud dispenser over the pit: a poke pours mud into it.</summary>
public class TapetMudDispenser : Building
{
    [Authored] protected TimelineDirector? _timeline;
    [Authored] protected MudPit? _mudPit;
    [Authored] protected float _splashDuration = 0.5f;
    [Authored] protected ParticleSystem? _fullPitParticles;
    [Authored] protected ParticleSystem? _emptyPitParticles;

    public MudPit? MudPit => _mudPit;

    public override void OnPoke(RaycastHit hit)
    {
        PlayPokeEffects();
        // Read once, before MudAddedFromDispenser can change the pit, so that the timeline,
        // particles and event agree. Without a pit it is false and the pour plays.
        var full = _mudPit != null && _mudPit.IsFull();
        TryPlayTimelineBookmark(_timeline, full ? "Empty" : "Pour");
        (full ? _fullPitParticles : _emptyPitParticles)?.Play();
        AnalyticUtils.PostTapetObjectTapEvent(this, hit.Point, full ? "Fidget" : "FillWithMud");
        _mudPit?.MudAddedFromDispenser(this, _splashDuration);
    }
}
