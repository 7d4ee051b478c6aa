/*
 * Tracks whether the vehicle is parked inside and drives the door from that. PutVehicleInGarage
 * and RemoveVehicleFromGarage flip HasVehicle. While it is false, UpdateTapetObject compares the
 * vehicle's distance and activity each frame and starts the opening or closing timeline. While it
 * is true, the door is left as it stands.
 */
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
    /// <summary>
    /// Compared with a squared distance, so the default 9 means a radius of 3 units.
    /// </summary>
    [Authored] protected float _sqDistanceToOpenDoor = 9f;
    [Authored] protected TimelineDirector? _openDoorTimeline;
    [Authored] protected TimelineDirector? _closeDoorTimeline;
    [Authored] protected TimelineDirector? _onPutVehicleInGarageTimeline;
    /// <summary>
    /// Flips when a timeline starts, not when it ends, so it tells where the door is heading.
    /// </summary>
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

    public bool IsDoorOpen => _isDoorOpen;

    /// <summary>Start-up placement: the tractor parked inside, the door open.</summary>
    public virtual void PutVehicleInGarageInstant()
    {
        _vehicle?.PutInGarageInstant(this);
        _isDoorOpen = true;
        HasVehicle = true;
        if (_openDoorTimeline != null)
        {
            var player = _openDoorTimeline.Player;
            // Jumping to the end before playing shows the open pose without the opening movement.
            player.SetTime(player.Duration);
            player.Play();
        }
    }

    /// <summary>The door opens as the tractor comes near under way, and closes once it is gone or still.</summary>
    public override void UpdateTapetObject()
    {
        base.UpdateTapetObject();
        if (HasVehicle || _vehicle == null) return;
        var active = _vehicle.IsVehicleMovingOrParking;
        // With the door closed and the vehicle inactive neither branch below could act, so the
        // distance is not computed.
        if (!active && !_isDoorOpen) return;
        var near = System.Numerics.Vector3.DistanceSquared(_vehicle.Transform.Position, Transform.Position) <= _sqDistanceToOpenDoor;
        if (near && active)
        {
            // A door still closing must finish first; the opening is tried again next frame.
            if (!_isDoorOpen && !IsPlaying(_closeDoorTimeline))
            {
                TryPlayTimeline(_openDoorTimeline);
                _isDoorOpen = true;
            }
        }
        else if (_isDoorOpen && !IsPlaying(_openDoorTimeline))
        {
            TryPlayTimeline(_closeDoorTimeline);
            _isDoorOpen = false;
        }
    }

    /// <summary>
    /// A missing director counts as not playing, so an unset timeline never blocks the door.
    /// </summary>
    private static bool IsPlaying(TimelineDirector? director) =>
        director != null && director.Player.State == GraphPlaybackState.Playing;
}
