/*
 * Sends its one prop home when poked and stays untouchable meanwhile: OnPoke clears CanBeTouched,
 * and OnPropRespawned sets it again.
 */
using System.Numerics;
using Engine.Content;
using Engine.Physics;
using Engine.Scene;
using Tapet.Game.Utils;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>The home of one prop; poking it sends the prop home.</summary>
public class PropSpawner : TapetObject
{
    [Authored] protected PropObject? _spawnPropObject;
    [Authored] protected Transform? _spawnLocator;

    public PropObject? SpawnPropObject => _spawnPropObject;
    public Vector3 SpawnLocatorPosition => (_spawnLocator ?? Transform).Position;
    public override TapetObjectType TapetObjectType => TapetObjectType.Landmark;

    public override void OnPoke(RaycastHit hit)
    {
        PlayPokeEffects();
        // Must come before MovePropToSpawner: if that call led straight to OnPropRespawned,
        // clearing the flag afterwards would leave the spawner locked.
        CanBeTouched = false;
        AnalyticUtils.PostTapetObjectTapEvent(this, hit.Point, "PropToSpawner");
        if (_spawnPropObject != null) _spawnPropObject.MovePropToSpawner(this);
        else CanBeTouched = true;
    }

    public void OnPropRespawned() => CanBeTouched = true;
}
