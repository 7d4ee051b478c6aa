using Engine.Content;
using Engine.Scene;
using Quorvel.Timeline;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>The tractor's garage: a building whose door opens as the tractor comes and goes.</summary>
public class VehicleGarage : Building
{
    [Authored] protected Transform? _vehicleLocator;
    [Authored] protected Transform? _vehicleInLocator;
    [Authored] protected Transform? _vehicleOutLocator;
    [Authored] protected Vehicle? _vehicle;
    [Authored] protected float _sqDistanceToOpenDoor = 9f;
    [Authored] protected TimelineDirector? _openDoorTimeline;
    [Authored] protected TimelineDirector? _closeDoorTimeline;
    [Authored] protected TimelineDirector? _onPutVehicleInGarageTimeline;
    protected bool _isDoorOpen;

    public bool HasVehicle { get; protected set; }
    public Transform? VehicleLocator => _vehicleLocator;
    public Transform? VehicleInLocator => _vehicleInLocator;
    public Transform? VehicleOutLocator => _vehicleOutLocator;
    public Vehicle? Vehicle => _vehicle;

    public void PutVehicleInGarage()
    {
        HasVehicle = true;
        TryPlayTimeline(_onPutVehicleInGarageTimeline);
    }

    public void RemoveVehicleFromGarage() => HasVehicle = false;

    /// <summary>Start-up placement of the tractor inside; the poses come with the tractor.</summary>
    public virtual void PutVehicleInGarageInstant()
    {
        _isDoorOpen = true;
        HasVehicle = true;
    }
}
