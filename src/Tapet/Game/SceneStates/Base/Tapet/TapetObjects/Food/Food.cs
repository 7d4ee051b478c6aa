/*
 * Moves food through a cycle: taken from a pool, placed in the world, eaten and handed back.
 * `TakeFromPool` picks an entry, which is then started with `SpawnOnParent` for produce or
 * `SpawnHay` for hay. Eating runs from `InstigateInteraction` through a short tween to `PlayFeed`
 * and ends in `OnEaten`. `IsAlive` and `CanBeTouched` carry the state between these steps: the
 * pool skips an untouchable entry, so food that is being eaten or waiting to grow is not taken
 * again.
 */
using System.Numerics;
using Engine.Content;
using Engine.Tweens;
using Quorvel.Timeline;
using Tapet.Config;
using Tapet.Game.Managers;
using Tapet.Game.Utils;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>Fruit, veggies and hay: pooled, eaten by animals, never more than half muddy.</summary>
public class Food : DynamicTapetObject
{
    public const float FeedMoveSeconds = 0.15f;

    [Authored] protected TimelineDirector? _feedTimeline;

    /// <summary>
    /// Kept in a field so that unsubscribing in `PlayFeed` passes the very delegate that was
    /// subscribed; a new lambda on each call would not match it.
    /// </summary>
    private Action<ITimelineDirector>? _onFeedCompleted;

    /// <summary>
    /// The pool rule: the first touchable entry of the kind that is not alive; when all are
    /// alive, the one alive the longest that rests on nothing. None when nothing qualifies.
    /// </summary>
    public static T? TakeFromPool<T>(IReadOnlyList<T>? pool, TapetObjectId kind) where T : Food
    {
        if (pool == null) return null;
        var now = (float)Engine.Timing.GameTime.UnscaledTime;
        T? oldest = null;
        foreach (var food in pool)
        {
            if (food.TapetObjectId != kind || !food.CanBeTouched) continue;
            if (!food.IsAlive) return food;
            // Reached for live entries only. Requiring `AliveSince` below `now` keeps an entry
            // that came alive at this very time from being recycled at once. With `now` at 10 and
            // free entries alive since 5 and 3, the one from 3 is kept; on a tie the earlier in
            // the list stays.
            if (food.ParentObject == null && food.AliveSince < now && (oldest == null || food.AliveSince < oldest.AliveSince)) oldest = food;
        }
        return oldest;
    }

    public override float MAXMuddiness => 0.5f;
    public override int TouchPriority => 2;
    public override TapetObjectType TapetObjectType => TapetObjectType.Food;

    public override void InstigateInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        // Feeding depends on the two flag sets sharing `Eat` and on the other object being an
        // `Animal`. The `interaction` argument plays no part in that choice and only goes on to
        // the base call.
        if (!Has(other.ReceivingInteractions & _instigatingInteractions, TapetObjectInteraction.Eat) || other is not Animal animal)
        {
            base.InstigateInteraction(other, interaction);
            return;
        }
        _isMoving = false;
        CanBeTouched = false;
        // Reparenting comes before the tween because `LocalMove` aims at an offset measured from
        // the new parent. The animal is told right after the tween is started, not when the food
        // arrives.
        Transform.SetParent(animal.FeedJoint ?? animal.Transform, true);
        Tween.LocalMove(Transform, animal.FeedOffset, FeedMoveSeconds).SetEase(Ease.Default).OnComplete(PlayFeed);
        animal.ReceiveInteraction(this, TapetObjectInteraction.Eat);
    }

    private void PlayFeed()
    {
        if (_feedTimeline == null)
        {
            OnEaten();
            return;
        }
        var player = _feedTimeline.Player;
        _onFeedCompleted ??= p =>
        {
            p.Completed -= _onFeedCompleted;
            OnEaten();
        };
        // Removing before adding leaves a single subscription even if an earlier playback was
        // started and never completed; otherwise `OnEaten` could run twice for one feeding.
        player.Completed -= _onFeedCompleted;
        player.Completed += _onFeedCompleted;
        player.PlayFromStart();
    }

    private void OnEaten()
    {
        IsAlive = false;
        // Undoes the lock set when feeding began. Without it `TakeFromPool` would keep skipping
        // this entry although it is no longer alive.
        CanBeTouched = true;
        Transform.SetParent(_worldParent, true);
        Transform.LocalScale = Vector3.One;
        Transform.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>Food that grows on a parent: fruit on trees, veggies in soil.</summary>
public class Produce : Food
{
    public virtual bool ProduceIsRotated => false;

    /// <summary>
    /// Grows on <paramref name="parent"/>: pulled from wherever it is, hidden and untouchable,
    /// then shown on the locator after <paramref name="delay"/> seconds.
    /// </summary>
    public void SpawnOnParent(TapetObject parent, TapetObjectLocator locator, float delay)
    {
        // Has to run while `_parentObject` still names the old parent, so that a tree or plot
        // learns that its produce has left; the field is overwritten further down.
        TryUnstackFromOther();
        TryCancelDropTweenAndTimelines();
        TapetObjectUtils.ForceSetOriginalMaterial(this);
        ForceStopTouches = true;
        SetRenderersEnabled(false);
        _parentObject = parent;
        Transform.Position = parent.Transform.Position;
        IsAlive = true;
        CanBeTouched = false;
        // A delay smaller than 0.00001 seconds counts as none, and the second stage then runs
        // within this call instead of through the scheduler.
        if (MathF.Abs(delay) < 1e-5f) SpawnOnParent(locator);
        else Scheduler.Delay(GameObject, delay, () => SpawnOnParent(locator));
    }

    /// <summary>Second stage of growing: on the locator and shown.</summary>
    public virtual void SpawnOnParent(TapetObjectLocator locator)
    {
        if (ProduceIsRotated)
            Transform.LocalRotation = Engine.MathX.Euler(TapetRandom.Range(0f, 10f), TapetRandom.Range(0f, 10f), TapetRandom.Range(-15f, 15f));
        // Without a locator transform the produce stays under its present parent, and the zero
        // local position puts it at that parent's origin.
        if (locator.Locator != null) Transform.SetParent(locator.Locator, false);
        Transform.LocalPosition = Vector3.Zero;
        SetRenderersEnabled(true);
        TryPlaySpawnSound();
        _isMoving = false;
        CanBeTouched = true;
    }

    private void SetRenderersEnabled(bool enabled)
    {
        foreach (var r in _objectRenderers)
            if (r != null) r.Enabled = enabled;
    }

    /// <summary>Plucked: leaves its tree or plot, or the object it is stacked on.</summary>
    public override void TryUnstackFromOther()
    {
        // A tree is told by `Id` which fruit left, while a plot needs no id. Both cases end in
        // `UnstackAndScaleProduce`, which clears `_parentObject`, so calling this again returns at
        // the null case.
        switch (_parentObject)
        {
            case null:
                return;
            case Tree tree:
                tree.UnstackFruit(Id);
                UnstackAndScaleProduce();
                break;
            case SoilPlot soil:
                soil.UnstackVeggie();
                UnstackAndScaleProduce();
                break;
            default:
                base.TryUnstackFromOther();
                break;
        }
    }

    public override void OnPoke(Engine.Physics.RaycastHit hit)
    {
        PlayPokeEffects();
        if (_parentObject != null)
        {
            // Detaching comes first, so a plucked fruit or veggie is back under the world parent
            // at full scale before the drop starts from its current position.
            TryUnstackFromOther();
            ManagerSystem.DropManager?.TryDropOrBounce(this, Transform.Position);
            AnalyticUtils.PostTapetObjectTapEvent(this, hit.Point, "SpawnPlant");
        }
        else
        {
            AnalyticUtils.PostTapetObjectTapEvent(this, hit.Point, "Fidget");
        }
    }

    public virtual void UnstackAndScaleProduce()
    {
        _parentObject = null;
        Transform.SetParent(_worldParent, true);
        Transform.LocalScale = Vector3.One;
    }
}

public class Fruit : Produce
{
    [Authored] protected TimelineDirector? _fruitAppear;

    public override bool ProduceIsRotated => true;

    public override void SpawnOnParent(TapetObjectLocator locator)
    {
        base.SpawnOnParent(locator);
        TryPlayTimeline(_fruitAppear);
    }
}

public class Veggie : Produce
{
    [Authored] protected TimelineDirector? _veggieAppearTimeline;
    [Authored] protected TimelineDirector? _veggiePluckTimeline;

    public override void SpawnOnParent(TapetObjectLocator locator)
    {
        base.SpawnOnParent(locator);
        // A reused veggie may still be playing the pluck timeline from its last use, so that is
        // stopped before the appear timeline starts.
        TryStopTimeline(_veggiePluckTimeline);
        TryPlayTimeline(_veggieAppearTimeline);
    }

    public override void UnstackAndScaleProduce()
    {
        // Within `TryUnstackFromOther` only the tree and soil cases come here, so a veggie taken
        // off some other object does not play the pluck timeline.
        if (_veggiePluckTimeline != null) _veggiePluckTimeline.Player.Play();
        base.UnstackAndScaleProduce();
    }
}

public class Hay : Food
{
    [Authored] protected TimelineDirector? _swirlTimeline;
    [Authored] protected TimelineDirector? _wobbleTimeline;

    public override void OnPoke(Engine.Physics.RaycastHit hit)
    {
        TryPlayTimeline(_wobbleTimeline);
        base.OnPoke(hit);
    }

    /// <summary>Thrown out of the field: pulled from wherever it is, shown and dropped from <paramref name="position"/>.</summary>
    public void SpawnHay(Vector3 position)
    {
        // The bale may still be in use, because `Field.SpawnHayStack` can fall back to a live one.
        // It is therefore detached and its running drop cancelled before it is moved.
        TryUnstackFromOther();
        TryCancelDropTweenAndTimelines();
        TapetObjectUtils.ForceSetOriginalMaterial(this);
        ForceStopTouches = true;
        IsAlive = true;
        TryPlayTimeline(_swirlTimeline);
        TryPlaySpawnSound();
        Transform.Position = position;
        ManagerSystem.DropManager?.TryDropOrBounce(this, position);
    }
}
