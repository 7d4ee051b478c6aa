/*
 * Puts fruit from the collection on the tree's empty locators, straight from a poke or
 * WateredGrowDelay seconds after watering. While a watered growth is pending,
 * _isSpawningFruitWithDelay makes CanSpawnFruit false, so a poke only fidgets. UnstackFruit frees
 * the locator of a fruit that leaves, which makes room for the next growth.
 */
using Engine.Content;
using Engine.Tweens;
using Engine.Physics;
using Tapet.Config;
using Tapet.Game.Utils;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>A fruit tree: grows fruit of one kind on its locators, again when watered.</summary>
public class Tree : TapetObject
{
    public const float WateredGrowDelay = 0.5f;

    [Authored] protected List<TapetObjectLocator> _entityLocators = new();
    [Authored] protected TapetObjectId _allowedFruitType;
    [Authored] protected float _fruitSpawnDelay = 0.15f;
    protected List<Fruit>? _fruitCollection;
    protected bool _isSpawningFruitWithDelay;

    public IReadOnlyList<TapetObjectLocator> EntityLocators => _entityLocators;
    public TapetObjectId AllowedFruitType => _allowedFruitType;
    public override TapetObjectType TapetObjectType => TapetObjectType.Landmark;

    public void SetFruitCollection(List<Fruit> fruits) => _fruitCollection = fruits;

    public bool CanSpawnFruit() => !_isSpawningFruitWithDelay && TapetObjectLocator.GetNextEmptyObjectLocator(_entityLocators) >= 0;

    public override void ReceiveInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        if (interaction != TapetObjectInteraction.WaterPlants) return;
        _isSpawningFruitWithDelay = true;
        Scheduler.Delay(GameObject, WateredGrowDelay, () =>
        {
            TrySpawnFruit(false);
            // Cleared only after the growth, so that pokes stay shut out until the locators have
            // been served.
            _isSpawningFruitWithDelay = false;
        });
    }

    /// <summary>Grows one fruit on every empty locator, at once or one after the other.</summary>
    public virtual void TrySpawnFruit(bool instant)
    {
        var served = 0;
        foreach (var locator in _entityLocators)
        {
            if (locator.ObjectId != TapetObjectLocator.Empty) continue;
            var fruit = Food.TakeFromPool(_fruitCollection, _allowedFruitType);
            // With no fruit to take, the locators already served keep theirs and the rest stay
            // empty for a later try.
            if (fruit == null) return;
            locator.Set(fruit);
            // The delay counts fruits served, not locators passed, so occupied places leave no
            // gap. With a delay of 0.15 and locators 0, 2 and 3 empty, they get 0, 0.15 and 0.3
            // seconds.
            fruit.SpawnOnParent(this, locator, instant ? 0f : served * _fruitSpawnDelay);
            served++;
        }
    }

    public override void OnPoke(RaycastHit hit)
    {
        PlayPokeEffects();
        if (CanSpawnFruit())
        {
            TrySpawnFruit(false);
            AnalyticUtils.PostTapetObjectTapEvent(this, hit.Point, "SpawnPlant");
        }
        else
        {
            AnalyticUtils.PostTapetObjectTapEvent(this, hit.Point, "Fidget");
        }
    }

    public void UnstackFruit(int id)
    {
        foreach (var l in _entityLocators)
            if (l.ObjectId == id) l.Clear();
    }
}
