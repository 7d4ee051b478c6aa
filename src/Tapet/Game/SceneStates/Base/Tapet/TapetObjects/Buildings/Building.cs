/*
 * Houses animals in a row of locators and lets one out when poked. StackFromOther gives the
 * newcomer the next empty locator, and UnstackWithOther clears it again; both adjust
 * _availableLocators and withdraw or restore the Stack interaction as the building fills up or
 * gets room. Init must recount before the counter means anything, while CanPutItemInBuilding asks
 * the locators directly and so works earlier.
 */
using System.Globalization;
using Engine.Content;
using Engine.Physics;
using Tapet.Game.Utils;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>A building with a row of locators in which animals live; it takes Stack while a locator is free.</summary>
public class Building : TapetObject
{
    [Authored] protected List<TapetObjectLocator> _entityLocators = new();
    [Authored] protected Collider? _customRoofCollider;
    protected int _availableLocators;

    public IReadOnlyList<TapetObjectLocator> EntityLocators => _entityLocators;
    public Collider? CustomRoofCollider => _customRoofCollider;
    public int AvailableLocators => _availableLocators;
    public override TapetObjectType TapetObjectType => TapetObjectType.Building;

    public override void Init(int id, Engine.Scene.Transform worldParent, TapetObjectMoveConfig? tapetObjectMoveConfig)
    {
        base.Init(id, worldParent, tapetObjectMoveConfig);
        // Count the free locators rather than all of them: an animal that moved in before this
        // building's Init already holds one.
        _availableLocators = 0;
        foreach (var l in _entityLocators)
            if (l.ObjectId == TapetObjectLocator.Empty) _availableLocators++;
        if (_availableLocators == 0) RemoveReceivingInteraction(TapetObjectInteraction.Stack);
    }

    public bool CanPutItemInBuilding(TapetObject tapetObject) =>
        tapetObject is Animal && TapetObjectLocator.GetNextEmptyObjectLocator(_entityLocators) >= 0;

    public override void ReceiveInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        switch (interaction)
        {
            case TapetObjectInteraction.Stack: StackFromOther(other); break;
            case TapetObjectInteraction.GetMudFromInstigator: GetMuddy(other); break;
            case TapetObjectInteraction.GetWashedWithWater: DissolveMud(other); break;
            default: throw TapetObjectUtils.InteractionNotSupported(this, other, interaction);
        }
    }

    public override void StackFromOther(TapetObject other)
    {
        var index = TapetObjectLocator.GetNextEmptyObjectLocator(_entityLocators);
        // Callers are expected to have asked CanPutItemInBuilding; a full building throws here
        // before any state changes.
        if (index < 0) throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Building {0} doesn't have empty locator", Id));
        var locator = _entityLocators[index];
        locator.Set(other);
        other.Transform.SetParent(locator.Locator ?? Transform, true);
        // The flip lasts until the animal's UnstackFromOther restores the scale saved in its Init.
        if (locator.FacingRight && other is Animal animal) other.Transform.LocalScale = animal.ScaledDownRight;
        _availableLocators--;
        // With two free locators the first newcomer leaves 1 and Stack stays; the second leaves 0
        // and Stack is withdrawn.
        if (_availableLocators <= 0) RemoveReceivingInteraction(TapetObjectInteraction.Stack);
        TryPlayAudioEvent(_onRecieveStackInteractionAudioEvent);
    }

    public override void UnstackWithOther(TapetObject other)
    {
        var before = _availableLocators;
        foreach (var l in _entityLocators)
        {
            if (l.ObjectId != other.Id) continue;
            l.Clear();
            _availableLocators++;
        }
        // Stack returns only on the step from full to free: 0 to 1 adds it, 1 to 2 does not. An
        // object found in no locator leaves the count alone.
        if (before <= 0 && _availableLocators > 0) AddReceivingInteraction(TapetObjectInteraction.Stack);
    }

    public override void OnPoke(RaycastHit hit)
    {
        PlayPokeEffects();
        // With no animal picked from the locators, the poke only plays its effects and is reported
        // as Fidget.
        if (TapetObjectLocator.GetRandomObjectFromLocators(_entityLocators, out var occupant) && occupant is Animal animal)
        {
            animal.SpawnAnimalFromBuilding();
            AnalyticUtils.PostTapetObjectTapEvent(this, hit.Point, "SpawnAnimal");
        }
        else
        {
            AnalyticUtils.PostTapetObjectTapEvent(this, hit.Point, "Fidget");
        }
    }
}
