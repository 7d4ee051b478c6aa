using System.Numerics;
using Engine.Content;
using Engine.Tweens;
using Quorvel.Timeline;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>Fruit, veggies and hay: pooled, eaten by animals, never more than half muddy.</summary>
public class Food : DynamicTapetObject
{
    public const float FeedMoveSeconds = 0.15f;

    [Authored] protected TimelineDirector? _feedTimeline;

    private Action<ITimelineDirector>? _onFeedCompleted;

    public override float MAXMuddiness => 0.5f;
    public override int TouchPriority => 2;
    public override TapetObjectType TapetObjectType => TapetObjectType.Food;

    public override void InstigateInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        if (!Has(other.ReceivingInteractions & _instigatingInteractions, TapetObjectInteraction.Eat) || other is not Animal animal)
        {
            base.InstigateInteraction(other, interaction);
            return;
        }
        _isMoving = false;
        CanBeTouched = false;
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
        player.Completed -= _onFeedCompleted;
        player.Completed += _onFeedCompleted;
        player.PlayFromStart();
    }

    private void OnEaten()
    {
        IsAlive = false;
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

    /// <summary>Second stage of growing: parented to the locator and shown; the growth comes with the growing cycle.</summary>
    public virtual void SpawnOnParent(TapetObjectLocator locator)
    {
        if (locator.Locator != null) Transform.SetParent(locator.Locator, false);
        Transform.LocalPosition = Vector3.Zero;
        _isMoving = false;
        CanBeTouched = true;
    }

    /// <summary>Plucked: leaves its tree or plot, or the object it is stacked on.</summary>
    public override void TryUnstackFromOther()
    {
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
}

public class Veggie : Produce
{
    [Authored] protected TimelineDirector? _veggieAppearTimeline;
    [Authored] protected TimelineDirector? _veggiePluckTimeline;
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
}
