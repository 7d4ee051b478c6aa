/*
 * Pours a randomly drawn seed into a receiver and prepares the bag for the next one. Init makes
 * the first draw; InstigateInteraction starts the pour and notifies the receiver, and
 * OnSeedsPoured sends the bag home and draws again. Interactions without a shared PlantSeed bit go
 * to PropObject.
 */
using Engine.Content;
using Engine.Scene;
using Quorvel.Timeline;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>One kind of seed the bag can hold: the icon shown on the bag and the veggie it grows.</summary>
[AuthoredData]
public sealed class SeedType
{
    [Authored] public GameObject? _icon;
    [Authored] public TapetObjectId _seedTapetObjectId;

    public GameObject? Icon => _icon;
    public TapetObjectId SeedTapetObjectId => _seedTapetObjectId;
}

/// <summary>The seed bag: holds one randomly chosen seed, pours it into empty soil and goes home.</summary>
public class Seeds : PropObject
{
    [Authored] protected TimelineDirector? _pourSeedTimeline;
    [Authored] protected List<SeedType> _allowedSeeds = new();
    /// <summary>
    /// The authored value lasts only if _allowedSeeds is empty; otherwise each draw overwrites it.
    /// </summary>
    [Authored] protected TapetObjectId _seedType;

    /// <summary>The veggie kind the current seed grows.</summary>
    public TapetObjectId SeedType => _seedType;
    public IReadOnlyList<SeedType> AllowedSeeds => _allowedSeeds;

    public override void Init(int id, Transform worldParent, TapetObjectMoveConfig? tapetObjectMoveConfig)
    {
        base.Init(id, worldParent, tapetObjectMoveConfig);
        PrepareSeedBag();
    }

    public override void InstigateInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        if (!Has(other.ReceivingInteractions & _instigatingInteractions, TapetObjectInteraction.PlantSeed))
        {
            base.InstigateInteraction(other, interaction);
            return;
        }
        // Blocks touches during the pour; OnSeedsPoured lifts this again.
        CanBeTouched = false;
        _isMoving = false;
        if (_pourSeedTimeline != null)
        {
            var player = _pourSeedTimeline.Player;
            // Declared before it is assigned so that the lambda can name itself and unsubscribe;
            // otherwise handlers would pile up with each pour.
            Action<ITimelineDirector>? done = null;
            done = p =>
            {
                p.Completed -= done;
                OnSeedsPoured();
            };
            player.Completed += done;
            player.PlayFromStart();
            other.ReceiveInteraction(this, TapetObjectInteraction.PlantSeed);
        }
        else
        {
            // The receiver comes first, because OnSeedsPoured draws a new seed and SeedType would
            // already have changed.
            other.ReceiveInteraction(this, TapetObjectInteraction.PlantSeed);
            OnSeedsPoured();
        }
    }

    private void OnSeedsPoured()
    {
        if (_propSpawner != null) MovePropToSpawner(_propSpawner);
        PrepareSeedBag();
        CanBeTouched = true;
    }

    public void PrepareSeedBag()
    {
        // With nothing to draw from, the icons and _seedType stay as they are.
        if (_allowedSeeds.Count == 0) return;
        var chosen = TapetRandom.Range(_allowedSeeds.Count);
        // One icon stays visible: with three seeds and chosen = 1, icons 0 and 2 are hidden and 1
        // is shown. The previous kind is not excluded from the draw.
        for (var i = 0; i < _allowedSeeds.Count; i++) _allowedSeeds[i]._icon?.SetActive(i == chosen);
        _seedType = _allowedSeeds[chosen]._seedTapetObjectId;
    }
}
