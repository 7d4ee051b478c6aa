/*
 * Cuts and regrows one stalk through the IsHarvested setter, which switches the collider, the top
 * and the timeline together. A HarvestField interaction sets it and then tells the field who did
 * the cutting; setting it back to false shows the stalk again with its spawn sound.
 */
using Engine.Content;
using Engine.Scene;
using Quorvel.Timeline;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>One wheat stalk: dynamic so the tractor's path test finds it, cut by HarvestField.</summary>
public class Wheat : DynamicTapetObject
{
    [Authored] protected TimelineDirector? _disappearTimeline;
    [Authored] protected TimelineDirector? _appearTimeline;
    [Authored] protected GameObject? _top;
    [Authored] protected Field? _field;
    protected bool _isHarvested;

    public override TapetObjectType TapetObjectType => TapetObjectType.Landmark;

    /// <summary>Setting true hides the stalk, false shows it; no change when equal.</summary>
    public bool IsHarvested
    {
        get => _isHarvested;
        set
        {
            // Without this, setting the same value again would replay the timeline, and for false
            // the sound too.
            if (_isHarvested == value) return;
            _isHarvested = value;
            if (_collider != null) _collider.Enabled = !value;
            _top?.SetActive(!value);
            TryPlayTimeline(value ? _disappearTimeline : _appearTimeline);
            if (!value) TryPlaySpawnSound();
        }
    }

    public override void ReceiveInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        if (interaction != TapetObjectInteraction.HarvestField) throw TapetObjectUtils.InteractionNotSupported(this, other, interaction);
        // A stalk already cut stops here, so the field hears of each cut once.
        if (_isHarvested) return;
        IsHarvested = true;
        _field?.OnWheatHarvested(other);
    }

    public override bool CanGetBouncedByVehicle() => false;
}
