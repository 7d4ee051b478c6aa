/*
 * Lets a prop act on its own spawner and travel back to it. CanInteractWith accepts a spawner only
 * if this prop is the one it spawns, and InstigateInteraction then drops the prop there through
 * OnDrop. MovePropToSpawner is the other way home: it places the prop directly, plays the respawn
 * timeline if there is one, and ends in OnRespawned, which reports back to the spawner.
 */
using Engine.Content;
using Quorvel.Timeline;
using Tapet.Config;
using DropType = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.DropType;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>Base of the child's tools. Every prop has a home spawner and goes back to it.</summary>
public class PropObject : DynamicTapetObject
{
    [Authored] protected PropSpawner? _propSpawner;
    [Authored] protected TimelineDirector? _respawnTimeline;

    /// <summary>
    /// Read by the completion handler, so it must be set before the timeline starts.
    /// </summary>
    private PropSpawner? _respawningAt;
    /// <summary>
    /// Null while no respawn is awaited; kept in a field so that a repeated call can detach the
    /// earlier handler.
    /// </summary>
    private Action<ITimelineDirector>? _onRespawnCompleted;

    public PropSpawner? PropSpawner => _propSpawner;
    public override int TouchPriority => 2;
    public override TapetObjectType TapetObjectType => TapetObjectType.Prop;

    public override bool CanInteractWith(TapetObject other, out TapetObjectInteraction interaction, out bool staticInteraction)
    {
        interaction = 0;
        staticInteraction = true;
        var flags = other.ReceivingInteractions & _instigatingInteractions;
        if (flags == 0) return false;
        // Another prop's spawner ends here with false and never reaches the base. The out value is
        // already set by then, so callers must go by the return value.
        if (Has(flags, TapetObjectInteraction.PropToSpawner) && other is PropSpawner spawner)
        {
            interaction = TapetObjectInteraction.PropToSpawner;
            return ReferenceEquals(spawner.SpawnPropObject, this);
        }
        return base.CanInteractWith(other, out interaction, out staticInteraction);
    }

    public override void InstigateInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        if (Has(other.ReceivingInteractions & _instigatingInteractions, TapetObjectInteraction.PropToSpawner) && other is PropSpawner spawner)
        {
            DropPropToSpawner(spawner);
            return;
        }
        base.InstigateInteraction(other, interaction);
    }

    /// <summary>
    /// OnDrop is virtual, so a WateringCan sent home this way still stops pouring and waits its
    /// drop time first.
    /// </summary>
    public void DropPropToSpawner(PropSpawner spawner) => OnDrop(spawner.SpawnLocatorPosition, DropType.Default);

    /// <summary>Sent home when the home is poked: jumps to it and plays the respawn timeline; both are touchable once it completes.</summary>
    public void MovePropToSpawner(PropSpawner spawner)
    {
        // Unstacking comes first: it reparents the prop to the world parent, otherwise the prop
        // would jump home while still a child of what it rests on.
        TryUnstackFromOther();
        _isMoving = false;
        Transform.Position = spawner.SpawnLocatorPosition;
        if (_respawnTimeline == null)
        {
            OnRespawned(spawner);
            return;
        }
        var player = _respawnTimeline.Player;
        // A second call during a running respawn replaces the handler, so one completion reports
        // to one spawner, the latest.
        if (_onRespawnCompleted != null) player.Completed -= _onRespawnCompleted;
        _respawningAt = spawner;
        _onRespawnCompleted = p =>
        {
            p.Completed -= _onRespawnCompleted;
            _onRespawnCompleted = null;
            OnRespawned(_respawningAt);
        };
        player.Completed += _onRespawnCompleted;
        player.PlayFromStart();
    }

    private void OnRespawned(PropSpawner? spawner)
    {
        CanBeTouched = true;
        spawner?.OnPropRespawned();
    }
}
